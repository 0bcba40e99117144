using System.Collections;
using System.Globalization;
using Game.BattleUI;
using Game.Weapons;

namespace Game.Enemies;

/// <summary>
/// What every chasing aircraft shares, whether it turns a skeleton and flies along its nose (<see cref="ChaserPlane"/>)
/// or moves by the base chase step and turns only its aiming point: its last bullet and bullet picture, the firing
/// flag, this frame's squared distance to its target, the red screen marker, the heading toward the player with its
/// turn, the muzzle and flight of a single bullet, the health bar placement, and the death that waits two frame ends
/// and now and then throws three burning pieces.
/// </summary>
public abstract class ChaserEnemy : Enemy
{
    /// <summary>The template the screen marker is made from.</summary>
    public const string PING_TEMPLATE = "PlayerPing";

    /// <summary>The scheduler speed every chaser's set-up writes.</summary>
    public const float SCHEDULER_SPEED = 0.075f;

    /// <summary>Turning: degrees per second per unit of turn speed, and the step per second within which the nose snaps to the heading.</summary>
    public const float TURN_RATE = 50f;
    public const float SNAP_PER_SECOND = 60f;

    /// <summary>A heading further than this from the nose (degrees) is brought round by a full turn.</summary>
    public const float HEADING_WRAP = 200f;

    /// <summary>Factors of a frame under water (vertical movement) and beyond the lower or upper bound (turn rate).</summary>
    public const float UNDER_WATER_CLIMB = 0.25f;
    public const float OUT_OF_FIELD_TURN = 3.5f;

    /// <summary>The guns: muzzle distance (design units), the left and right gun's angles off the nose, the bullets' travel (design units) and hit radius.</summary>
    public const float MUZZLE_DESIGN = 35f;
    public const float LEFT_GUN_ANGLE = 45f;
    public const float RIGHT_GUN_ANGLE = 135f;
    public const float BULLET_TRAVEL_DESIGN = 3000f;
    public const float BULLET_RADIUS = 1f;

    /// <summary>The health bar hangs this far below the aiming point (design units).</summary>
    public const float HEALTH_BAR_DROP_DESIGN = 75f;

    /// <summary>Death: the chance of burning debris, how many pieces, their particles and force.</summary>
    public const float DEBRIS_CHANCE = 0.2f;
    public const int DEBRIS_PIECES = 3;
    public const int DEBRIS_PARTICLES = 400;
    public const float DEBRIS_FORCE = 5f;

    /// <summary>Water missiles: the seconds between two launches (and before the first), the heading at launch (down), the heading they turn to (up) and the seconds of the turn.</summary>
    public const float WATER_MISSILE_INTERVAL = 2f;
    public const float WATER_MISSILE_HEADING = 270f;
    public const float WATER_MISSILE_TURN_TO = 90f;
    public const float WATER_MISSILE_TURN_SECONDS = 5f;

    protected const float Deg = MathF.PI / 180f;

    // ---------------- fields ----------------

    /// <summary>The aircraft is firing: a passed shooting check, for the planes the firing loop.</summary>
    public bool allowShooting;

    /// <summary>The last bullet fired.</summary>
    public Bullet? bullet;

    /// <summary>The picture of its bullets.</summary>
    public Sprite? bulletSprite;

    /// <summary>This frame's squared distance to what the aircraft measures its range to (world units squared).</summary>
    public float totalDistanceSquared;

    // ---------------- set-up ----------------

    /// <summary>The base set-up, and an aiming point of its own when the template gave none (logged once per kind).</summary>
    public override void Init()
    {
        if (initialized) return;
        base.Init();
        if (enemyPoint != null) return;
        var kind = GetType().Name;
        Log.WarningOnce("Chaser.nopoint." + kind, $"{kind} {Name}: the template has no skeleton and no aiming point; it flies and is hit at a bare point");
        var point = new GameObject("Point");
        point.Transform.SetParent(Transform, false);
        enemyPoint = point.Transform;
    }

    /// <summary>A red marker on the view's edge bound to the aircraft; none (logged once) without a "PlayerPing" template.</summary>
    protected void CreateRedMarker()
    {
        var marker = GameManager.InstantiateTemplate(PING_TEMPLATE);
        var ping = marker != null ? marker.GetComponent<PlayerPing>() : null;
        if (ping != null) ping.Init(Transform, true, PlayerPing.Type.Red);
        else Log.WarningOnce("Chaser.noping", $"{GetType().Name} {Name}: there is no \"{PING_TEMPLATE}\" template; the aircraft has no screen marker");
    }

    /// <summary>The flags every chaser's set-up writes: its scheduler speed, pushed back by bullets, never stacked, debris at death.</summary>
    protected void SetChaserFlags()
    {
        enemySchedulerSpeed = SCHEDULER_SPEED;
        allowPushBack = true;
        allowStack = false;
        allowDeathParticles = true;
    }

    /// <summary>The aiming point's up axis toward the player's drawn body; it keeps its facing when the two coincide.</summary>
    protected void FacePlayerPoint()
    {
        if (player == null || enemyPoint == null) return;
        var d = PlayerPoint(player) - Flat(enemyPoint.Position);
        var length = d.Length();
        if (length > EnemyShots.NO_AIM) enemyPoint.Up = new Vector3(d / length, 0f);
    }

    /// <summary>
    /// The climb and turn factors at height <paramref name="y"/>: under the lower bound a slow climb and a fast turn,
    /// above the upper bound a fast turn, else 1 and 1.
    /// </summary>
    public static (float Climb, float Turn) FieldFactors(float y)
    {
        var climb = 1f;
        var turn = 1f;
        if (y < Globals.LOWERBOUNDARY)
        {
            climb = UNDER_WATER_CLIMB;
            turn = OUT_OF_FIELD_TURN;
        }
        if (y > Globals.UPPERBOUNDARY) turn = OUT_OF_FIELD_TURN;
        return (climb, turn);
    }

    /// <summary>"prefix" followed by the decimal instance id of the enemy's object.</summary>
    protected string IdOf(string prefix) => prefix + GameObject.GetInstanceID().ToString(CultureInfo.InvariantCulture);

    // ---------------- heading ----------------

    /// <summary>
    /// The heading in degrees from <paramref name="root"/> toward <paramref name="target"/>: the angle between the root's
    /// right axis and the way to the target (1 rather than 0), taken round the other way (360 less) while the target is
    /// lower (or, with <paramref name="flipWhenLevel"/>, not higher), then brought within 200 degrees of the nose
    /// <paramref name="z"/> by a full turn.
    /// </summary>
    public static float HeadingToward(Transform root, Vector2 target, float z, bool flipWhenLevel)
    {
        var at = root.Position;
        var right = root.Right;
        var d = target - new Vector2(at.X, at.Y);
        var heading = EnemyShots.AngleBetween(d, new Vector2(right.X, right.Y));
        if (heading == 0f) heading = 1f;
        if (flipWhenLevel ? target.Y <= at.Y : target.Y < at.Y) heading = 360f - heading;
        if (heading - z > HEADING_WRAP) heading -= (int)MathF.Truncate(heading - z) / 360 * 360 + 360;
        if (heading - z < -HEADING_WRAP) heading += (int)MathF.Truncate(heading - z) / 360 * 360 + 360;
        return heading;
    }

    /// <summary>
    /// Turns <paramref name="node"/> toward <paramref name="heading"/>: onto it when it is within 60 degrees a second of
    /// frame time, else by 50 degrees a second times <paramref name="rate"/> (the frame's factor times the turn speed).
    /// </summary>
    public static void TurnToward(Transform node, float heading, float rate)
    {
        var dt = Time.DeltaTime;
        var z = node.ZRotation;
        var diff = heading - z;
        if (MathF.Abs(diff) < SNAP_PER_SECOND * dt)
        {
            node.ZRotation = heading;
            return;
        }
        var step = TURN_RATE * dt * rate;
        node.ZRotation = diff > 0f ? z + step : z - step;
    }

    // ---------------- shots ----------------

    /// <summary>Fires the left gun once.</summary>
    public abstract void shootLeft();

    /// <summary>
    /// The decision of the aircraft that fire without a firing loop: every check interval the firing flag clears, and a
    /// roll that passes with the target in range sets it and fires the left gun once. No angle is tested; with
    /// <paramref name="holdFire"/> (a charge in progress) the check passes nothing.
    /// </summary>
    protected void DecideSingleShot(Vector2 from, Vector2 target, bool holdFire = false)
    {
        if (!ShootCheckDue()) return;
        allowShooting = false;
        posDiff2 = target - from;
        shootRandom = RandomSource.Shared.Range(0, 10000);
        if (skillShootProbability < shootRandom || !(totalDistanceSquared < stats.distanceToShoot) || holdFire) return;
        allowShooting = true;
        shootLeft();
    }

    /// <summary>The first free enemy bullet, taken, kept in <see cref="bullet"/>, with the picture and damage; none when all fly.</summary>
    protected Bullet? LoadBullet()
    {
        var b = EnemyShots.TakeBullet();
        if (b == null) return null;
        bullet = b;
        b.SetSpriteFrame(bulletSprite);
        b.setDamage(stats.bulletDamage);
        return b;
    }

    /// <summary>
    /// For an aimed single shot: the first free bullet, loaded and placed at the left gun's muzzle beside the aiming
    /// point, and <paramref name="aim"/> toward the player's drawn body with the given jitter; none while the aircraft
    /// is not firing, lacks its stats, point or player, or all bullets fly.
    /// </summary>
    protected Bullet? LoadAimedBullet(float jitter, out Vector2 aim)
    {
        aim = Vector2.Zero;
        if (!allowShooting || stats == null || enemyPoint == null || player == null) return null;
        var b = LoadBullet();
        if (b == null) return null;
        var from = Flat(enemyPoint.Position);
        b.Transform.Position = Muzzle(from, enemyPoint.ZRotation, LEFT_GUN_ANGLE);
        aim = EnemyShots.AimWithJitter(from, PlayerPoint(player), jitter);
        return b;
    }

    /// <summary>The muzzle of a gun <paramref name="gunAngle"/> degrees off the nose <paramref name="z"/>: 35 design units from the point, z 0.</summary>
    public static Vector3 Muzzle(Vector2 from, float z, float gunAngle)
    {
        var a = (z - gunAngle) * Deg;
        var m = Globals.DesignToWorld(MUZZLE_DESIGN);
        return new Vector3(from.X + m * MathF.Sin(a), from.Y + m * MathF.Cos(a), 0f);
    }

    /// <summary>
    /// A flight time, or the bullet's lifetime when the stats make it no time at all (a speed of 0 divides to infinity),
    /// so a bullet never hangs in the air.
    /// </summary>
    public static float FlightTime(float seconds, Bullet b) => float.IsFinite(seconds) && seconds >= 0f ? seconds : b.duration;

    /// <summary>Sends the bullet by <paramref name="offset"/> over <paramref name="time"/> seconds and lists it in flight with hit radius 1.</summary>
    protected static void Launch(Bullet b, float time, Vector2 offset)
    {
        b.PlayBulletAnim(FlightTime(time, b), offset, false, null, null, Ease.Linear);
        EnemyShots.ListInFlight(b, BULLET_RADIUS);
    }

    /// <summary>
    /// Asks for the health bar at the start of a step that ends by placing it, and for its transform once the bar
    /// has had the step's first part to load, so that the placing finds both loaded. Changes nothing.
    /// </summary>
    protected void FetchHealthBar() => CacheHint.Fetch(healthBar, 1);

    protected void FetchHealthBarTransform()
    {
        if (healthBar != null) CacheHint.Fetch(healthBar.Transform, 2);
    }

    /// <summary>The health bar, when there is one, 75 design units below the point.</summary>
    protected void PlaceHealthBar(Vector3 point)
    {
        if (healthBar == null) return;
        healthBar.Transform.Position = new Vector3(point.X, point.Y - Globals.DesignToWorld(HEALTH_BAR_DROP_DESIGN), 0f);
    }

    /// <summary>Launches a water missile from the root, pointing down and turning up over 5 s; none when the pool has no free one.</summary>
    protected WaterMissile? LaunchWaterMissile() =>
        WaterMissile.Launch(Transform.Position, WATER_MISSILE_HEADING, 0f, WATER_MISSILE_TURN_TO, WATER_MISSILE_TURN_SECONDS, skipHit: true);

    /// <summary>Every 2 s after a first 2 s, one launch, until the enemy is marked destroyed.</summary>
    protected IEnumerator WaterMissileVolleys(Action launch)
    {
        yield return volleyWait;
        while (!isDestroyed)
        {
            launch();
            yield return volleyWait;
        }
    }

    // The wait between two volleys, one for every volley (the routine reads its seconds when it waits).
    private readonly WaitSeconds volleyWait = new(WATER_MISSILE_INTERVAL);

    // ---------------- points ----------------

    /// <summary>The player's root: what the planes measure to and turn toward; the point itself without a player.</summary>
    protected Vector2 PlayerRoot(Vector2 fallback)
    {
        if (player == null) return fallback;
        var p = player.Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    protected static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    // ---------------- death ----------------

    /// <summary>Starts the death over two frame ends when the aircraft's object is active; otherwise nothing happens.</summary>
    public override void Destroy()
    {
        if (!IsAlive(this) || !GameObject.ActiveInHierarchy) return;
        // The steps of DestroyRoutine, run again by every death; a second death while they run gets its own.
        if (destroySteps == null || destroySteps.Running) destroySteps = new EndOfFrameSteps(MaybeThrowDebris, DestroyNow);
        StartPooledRoutine(destroySteps.Begin());
    }

    // Made when the enemy wakes (a spawn's frame), so that a death makes none.
    private EndOfFrameSteps? destroySteps;

    protected override void Awake()
    {
        base.Awake();
        destroySteps ??= new EndOfFrameSteps(MaybeThrowDebris, DestroyNow);
    }

    private void MaybeThrowDebris()
    {
        if (RandomSource.Shared.Value < DEBRIS_CHANCE && allowDeathParticles) ThrowDebris();
    }

    private void DestroyNow() => base.Destroy();

    /// <summary>At the end of the frame, sometimes three burning pieces; at the next end the base destruction, whose removal follows at the end after.</summary>
    public IEnumerator DestroyRoutine()
    {
        yield return Wait.EndOfFrame;
        MaybeThrowDebris();
        yield return Wait.EndOfFrame;
        base.Destroy();
    }

    private void ThrowDebris()
    {
        BattleEffects.ThrowDebris(Transform.Position, DEBRIS_PIECES, DEBRIS_PARTICLES, DEBRIS_FORCE);
    }
}
