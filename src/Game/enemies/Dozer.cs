using System.Collections;
using System.Numerics;
using Engine;
using Game.BattleUI;
using Game.Foundation;
using Game.Presentation;
using Game.Weapons;

namespace Game.Enemies;

/// <summary>
/// The plain chasing plane: it turns its nose toward the player at its turn rate and flies nose first, decides at
/// fixed intervals whether to open fire, fires a bullet from its left or right gun on each gun event while its firing
/// animation loops, flips its picture so it is never upside down, and breaks apart in burning pieces when it dies.
/// The root is moved and the sprite turned. It never uses the shared chase step, so it never rams or slows down.
/// </summary>
public class Dozer : Enemy
{
    /// <summary>The sprite's animations and gun events.</summary>
    public const string IDLE_ANIMATION = "idle";
    public const string SHOOT_ANIMATION = "shootEnemyPlane3";
    public const string SHOOT_LEFT_EVENT = "shootleft";
    public const string SHOOT_RIGHT_EVENT = "shootright";

    /// <summary>Set-up values.</summary>
    public const float SCHEDULER_SPEED = 0.075f;
    public const float SCALE_FACTOR = 0.21f;
    public const float SPEED = 4f;
    public const float TURN_SPEED = 2f;
    public const double HEALTH = 100;
    public const double MAX_HEALTH = 250;
    public const double BASE_BULLET_DAMAGE = 2.5;
    public const float BULLET_SPEED = 5f;
    public const int COINS = 2;

    /// <summary>Where the set-up puts the plane: this far beside the player, up to this high (design units).</summary>
    public const float ENTRY_DISTANCE_DESIGN = 1800f;
    public const float ENTRY_HEIGHT_DESIGN = 1400f;

    /// <summary>Movement: design units per unit of speed and second; factors under water and above the ceiling.</summary>
    public const float STEP_DESIGN = 60f;
    public const float UNDER_WATER_CLIMB = 0.25f;
    public const float OUT_OF_FIELD_TURN = 3.5f;

    /// <summary>Turning: degrees per second per unit of turn speed, and the step within which the nose snaps to the heading.</summary>
    public const float TURN_RATE = 50f;
    public const float SNAP_PER_SECOND = 60f;

    /// <summary>The boost dash starts beyond this squared distance (design units, converted) and dashes half the speed a frame.</summary>
    public const float BOOST_DISTANCE_DESIGN = 625f;
    public const float BOOST_FACTOR = 0.5f;

    /// <summary>The guns: muzzle distance and bullet travel (design units), the bullets' flight-time factor and hit radius.</summary>
    public const float MUZZLE_DESIGN = 35f;
    public const float LEFT_GUN_ANGLE = 45f;
    public const float RIGHT_GUN_ANGLE = 135f;
    public const float BULLET_TRAVEL_DESIGN = 3000f;
    public const float BULLET_TIME_FACTOR = 0.25f;
    public const float BULLET_RADIUS = 1f;

    /// <summary>The health bar hangs this far below the sprite (design units).</summary>
    public const float HEALTH_BAR_DROP_DESIGN = 75f;

    /// <summary>Death: the chance of burning debris, how many pieces, their particles and force.</summary>
    public const float DEBRIS_CHANCE = 0.2f;
    public const int DEBRIS_PIECES = 3;
    public const int DEBRIS_PARTICLES = 400;
    public const float DEBRIS_FORCE = 5f;

    /// <summary>The template the screen marker is made from.</summary>
    public const string PING_TEMPLATE = "PlayerPing";

    private const float Deg = MathF.PI / 180f;

    private static readonly string[] GunEvents = [SHOOT_LEFT_EVENT, SHOOT_RIGHT_EVENT];

    // ---------------- fields, in the design's order ----------------

    public EnemyFall? enemyFallTemplate;
    public int enemyLevel;

    /// <summary>The plane is firing: its firing animation loops and its gun events fire.</summary>
    public bool allowShooting;

    /// <summary>Enables the boost dash (set only by templates).</summary>
    public bool allowBoost;

    /// <summary>The sprite's size; its sign flips the picture.</summary>
    public float scaleFactor;

    public Vector2 chaseOffset;
    public float chaseDistance;

    /// <summary>The sprite may turn.</summary>
    public bool allowRotation = true;

    public WaveStructure? _info;
    public bool _createdAsType;
    public bool _isIntroComplete;
    public Sprite? _ping;

    /// <summary>While set the plane does not start firing.</summary>
    public bool _charge;

    /// <summary>The last bullet fired.</summary>
    public Bullet? bullet;

    /// <summary>The picture of its bullets.</summary>
    public Sprite? bulletSprite;

    /// <summary>This frame's factors on the vertical movement and on the turn rate.</summary>
    public float tSpeed;
    public float rSpeed;

    /// <summary>This frame's squared distance between the sprite and the player.</summary>
    public float totalDistanceSquared;

    public Vector2 PlayerPositionToFollow;

    /// <summary>The heading in degrees the plane wants: toward the player.</summary>
    public float playerRotation;

    private SkeletonEventHandler? onSkeletonEvent;

    // ---------------- set-up ----------------

    /// <summary>The set-up, once: flags and stats, a red screen marker, the sprite facing the player, a place beside it.</summary>
    public override void Init()
    {
        if (initialized) return;
        base.Init();
        allowFollow = true;
        SetVariable();
        SetAnimationVariables();
        PlaceBesidePlayer();
    }

    /// <summary>The flags, the stats and the screen marker (none without a "PlayerPing" template).</summary>
    public void SetVariable()
    {
        scheduleUpdate = true;
        enemySchedulerSpeed = SCHEDULER_SPEED;
        scaleFactor = SCALE_FACTOR;
        allowPushBack = true;
        allowStack = false;
        allowDeathParticles = true;
        InitStats();
        var marker = GameManager.InstantiateTemplate(PING_TEMPLATE);
        var ping = marker != null ? marker.GetComponent<PlayerPing>() : null;
        if (ping != null) ping.Init(Transform, true, PlayerPing.Type.Red);
        else Log.WarningOnce("Dozer.noping", $"Dozer {Name}: there is no \"{PING_TEMPLATE}\" template; the plane has no screen marker");
    }

    /// <summary>Facing the player, drawn at its size, "idle" looping, gun events routed to <see cref="HandleSkeletonEvent"/>.</summary>
    public void SetAnimationVariables()
    {
        if (enemySprite == null) return;
        var s = enemySprite.Transform.Position;
        var p = player != null ? player.Transform.Position : s;
        enemySprite.Transform.ZRotation = MathF.Atan2(p.Y - s.Y, p.X - s.X) / Deg;
        enemySprite.Transform.LocalScale = new Vector3(-scaleFactor, scaleFactor, 0f);
        enemySprite.TimeScale = 1f;
        enemySprite.SetAnimation(0, IDLE_ANIMATION, true);
        var state = enemySprite.AnimationState;
        if (state != null)
        {
            onSkeletonEvent ??= HandleSkeletonEvent;
            state.Event -= onSkeletonEvent;
            state.Event += onSkeletonEvent;
            ReportMissingEvents(enemySprite.SkeletonData);
        }
        changeAllowFollow();
        changeBoost();
    }

    /// <summary>New stats records with the plane's own values; the spawner's level set-up replaces most of them.</summary>
    public void InitStats()
    {
        stats = NewStats();
        baseStats = NewStats();
    }

    private static Attributes NewStats()
    {
        var a = new Attributes
        {
            speed = SPEED,
            turnSpeed = TURN_SPEED,
            health = HEALTH,
            bulletDamage = Globals.difficulty + BASE_BULLET_DAMAGE + CurrentMission,
            bulletSpeed = BULLET_SPEED,
            coinAwarded = COINS,
            xp = MAX_HEALTH,
        };
        a.maxHealth.Value = MAX_HEALTH;
        return a;
    }

    private void PlaceBesidePlayer()
    {
        var random = RandomSource.Shared;
        var px = player != null ? player.Transform.Position.X : 0f;
        var side = random.Value < 0.5f ? -1f : 1f;
        var y = random.Value * Globals.DesignToWorld(ENTRY_HEIGHT_DESIGN);
        Transform.Position = new Vector3(px + side * Globals.DesignToWorld(ENTRY_DISTANCE_DESIGN), y, 0f);
    }

    private static void ReportMissingEvents(SkeletonData? data)
    {
        if (data == null) return;
        foreach (var name in GunEvents)
            if (data.FindEvent(name) == null)
                Log.WarningOnce($"Dozer.event.{data.Name}.{name}", $"Dozer: skeleton {data.Name} has no event \"{name}\"; that gun never fires");
    }

    // ---------------- the per-frame step ----------------

    protected override void Update()
    {
        if (!scheduleUpdate || stats == null || enemySprite == null) return;
        SetUpdateVariables();
        HandleRotation();
        HandleShooting();
        HandleMovement();
        SetEnemyImage();
        if (healthBar != null)
        {
            var s = enemySprite.Transform.Position;
            healthBar.Transform.Position = new Vector3(s.X, s.Y - Globals.DesignToWorld(HEALTH_BAR_DROP_DESIGN), 0f);
        }
    }

    /// <summary>This frame's distance to the player and the factors under water (slow climb, fast turn) and above the ceiling (fast turn).</summary>
    public void SetUpdateVariables()
    {
        var s = SpritePoint;
        totalDistanceSquared = Vector2.DistanceSquared(s, PlayerRoot);
        tSpeed = 1f;
        rSpeed = 1f;
        if (s.Y < Globals.LOWERBOUNDARY)
        {
            tSpeed = UNDER_WATER_CLIMB;
            rSpeed = OUT_OF_FIELD_TURN;
        }
        else if (s.Y > Globals.UPPERBOUNDARY) rSpeed = OUT_OF_FIELD_TURN;
    }

    /// <summary>
    /// The heading toward the player (1 rather than 0), brought within 200 degrees of the nose, and the nose turned
    /// toward it at the turn rate, or set to it when it is within a frame's snap.
    /// </summary>
    public void HandleRotation()
    {
        var at = Transform.Position;
        var right = Transform.Right;
        var d = PlayerRoot - new Vector2(at.X, at.Y);
        playerRotation = EnemyShots.AngleBetween(d, new Vector2(right.X, right.Y));
        if (playerRotation == 0f) playerRotation = 1f;
        if (d.Y < 0f) playerRotation = 360f - playerRotation;

        var z = enemySprite!.Transform.ZRotation;
        if (playerRotation - z > 200f) playerRotation -= (int)MathF.Truncate(playerRotation - z) / 360 * 360 + 360;
        if (playerRotation - z < -200f) playerRotation += (int)MathF.Truncate(playerRotation - z) / 360 * 360 + 360;

        if (!allowFollow || !allowRotation) return;
        var dt = Time.DeltaTime;
        var diff = playerRotation - z;
        if (MathF.Abs(diff) < SNAP_PER_SECOND * dt) enemySprite.Transform.ZRotation = playerRotation;
        else
        {
            var step = TURN_RATE * rSpeed * stats.turnSpeed * dt;
            enemySprite.Transform.ZRotation = diff > 0f ? z + step : z - step;
        }
    }

    /// <summary>
    /// At every check interval: a failed roll stops the firing; a passed one starts it while the player is inside the
    /// nose cone and the range (and no charge holds it), and stops it otherwise.
    /// </summary>
    public void HandleShooting()
    {
        curCheckStateTime += Time.DeltaTime;
        if (!(curCheckStateTime > checkStateTime)) return;
        curCheckStateTime = 0f;
        var s = SpritePoint;
        posDiff2 = PlayerRoot - s;
        shootRandom = RandomSource.Shared.Range(0, 10000);
        if (skillShootProbability < shootRandom)
        {
            enemySprite!.SetAnimation(0, IDLE_ANIMATION, true);
            allowShooting = false;
            return;
        }
        var right = enemySprite!.Transform.Right;
        var a = EnemyShots.AngleBetween(posDiff2, new Vector2(right.X, right.Y));
        if (a < angleToShoot && totalDistanceSquared < stats.distanceToShoot && !_charge)
        {
            if (allowShooting) return;
            allowShooting = true;
            enemySprite.SetAnimation(0, SHOOT_ANIMATION, true);
        }
        else if (allowShooting)
        {
            enemySprite.SetAnimation(0, IDLE_ANIMATION, true);
            allowShooting = false;
        }
    }

    /// <summary>Nose-first flight (the vertical part scaled by this frame's factor) and, with <see cref="allowBoost"/>, the dash.</summary>
    public void HandleMovement()
    {
        var v = stats.speed;
        var z = enemySprite!.Transform.ZRotation * Deg;
        var dt = Time.DeltaTime;
        var k = Globals.DesignToWorld(STEP_DESIGN);
        Transform.Position += new Vector3(v * MathF.Cos(z) * dt * k, v * MathF.Sin(z) * dt * k * tSpeed, 0f);
        if (!allowBoost) return;
        if (!(Vector2.DistanceSquared(SpritePoint, PlayerRoot) > Globals.DesignToWorld(BOOST_DISTANCE_DESIGN))) return;
        enemySprite.Transform.Position += new Vector3(BOOST_FACTOR * v * MathF.Cos(z), BOOST_FACTOR * v * MathF.Sin(z), 0f);
        if (allowFollow)
        {
            var zDeg = enemySprite.Transform.ZRotation;
            enemySprite.Transform.ZRotation = zDeg + (playerRotation - zDeg) * dt * stats.turnSpeed * BOOST_FACTOR;
        }
    }

    /// <summary>The picture upright: flipped upside down while the nose points left (90 to 270 degrees).</summary>
    public void SetEnemyImage()
    {
        var z = enemySprite!.Transform.ZRotation;
        var y = z < 90f || z > 270f ? scaleFactor : -scaleFactor;
        enemySprite.Transform.LocalScale = new Vector3(scaleFactor, y, 0f);
    }

    // ---------------- guns ----------------

    /// <summary>The gun events; which gun each fires depends on whether the picture is flipped.</summary>
    public void HandleSkeletonEvent(TrackEntry entry, SkeletonEvent e)
    {
        var upright = enemySprite != null && enemySprite.Transform.LocalScale.Y > 0f;
        switch (e.Name)
        {
            case SHOOT_RIGHT_EVENT:
                if (upright) shootLeft();
                else shootRight();
                break;
            case SHOOT_LEFT_EVENT:
                if (upright) shootRight();
                else shootLeft();
                break;
        }
    }

    /// <summary>One bullet from the left gun while firing.</summary>
    public void shootLeft() => Shoot(LEFT_GUN_ANGLE);

    /// <summary>One bullet from the right gun while firing.</summary>
    public void shootRight() => Shoot(RIGHT_GUN_ANGLE);

    // A bullet from the muzzle at the gun's angle, flying 3000 design units along the nose.
    private void Shoot(float gunAngle)
    {
        if (!allowShooting || enemySprite == null || stats == null) return;
        var b = EnemyShots.TakeBullet();
        if (b == null) return;
        bullet = b;
        b.SetSpriteFrame(bulletSprite);
        b.setDamage(stats.bulletDamage);
        var zDeg = enemySprite.Transform.ZRotation;
        var muzzle = (zDeg - gunAngle) * Deg;
        var s = SpritePoint;
        var m = Globals.DesignToWorld(MUZZLE_DESIGN);
        b.Transform.Position = new Vector3(s.X + m * MathF.Sin(muzzle), s.Y + m * MathF.Cos(muzzle), 0f);
        b.Transform.ZRotation = zDeg - 90f;
        b.GameObject.SetActive(true);
        var z = zDeg * Deg;
        var travel = Globals.DesignToWorld(BULLET_TRAVEL_DESIGN);
        var time = stats.bulletSpeed / (stats.speed * BULLET_TIME_FACTOR);
        b.PlayBulletAnim(time, new Vector2(MathF.Cos(z), MathF.Sin(z)) * travel, false, null, null, Ease.Linear);
        EnemyShots.ListInFlight(b, BULLET_RADIUS);
    }

    // ---------------- death ----------------

    /// <summary>Starts the death over three frame ends when the plane's object is active; otherwise nothing happens.</summary>
    public override void Destroy()
    {
        if (!IsAlive(this) || !GameObject.ActiveInHierarchy) return;
        StartRoutine(DestroyCoroutine());
    }

    /// <summary>At the end of the frame, sometimes three burning pieces; at the next end the base destruction, whose removal follows at the end after.</summary>
    public IEnumerator DestroyCoroutine()
    {
        yield return Wait.EndOfFrame;
        if (RandomSource.Shared.Value < DEBRIS_CHANCE && allowDeathParticles) ThrowDebris();
        yield return Wait.EndOfFrame;
        base.Destroy();
    }

    private void ThrowDebris()
    {
        var data = GameSharedData.Instance;
        if (data == null) return;
        for (var i = 0; i < DEBRIS_PIECES; i++)
        {
            var go = data.GetTemplateByType(DefaultObjectType.Debris);
            var gibs = go != null ? go.GetComponent<Gibs>() : null;
            if (gibs == null) continue;
            gibs.isInUse = true;
            gibs.CreateWithData(DEBRIS_PARTICLES, DEBRIS_FORCE, true, true);
            go!.Transform.Position = Transform.Position;
        }
    }

    // ---------------- hooks of the family ----------------

    public override void SetEnemySpecialAttributes()
    {
    }

    public void changeAllowFollow()
    {
    }

    public void changeBoost()
    {
    }

    public void initWithInfo(WaveStructure? info)
    {
    }

    public void chargeShot(float dt)
    {
    }

    public void shootWaterMissile(float dt)
    {
    }

    /// <summary>Formation spawns are not made this way; always none.</summary>
    public static Dozer? createWithInfo(WaveStructure? info) => null;

    // ---------------- points ----------------

    private Vector2 SpritePoint
    {
        get
        {
            var p = enemySprite!.Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    // The player's root, which this plane measures to and turns toward.
    private Vector2 PlayerRoot
    {
        get
        {
            if (player == null) return SpritePoint;
            var p = player.Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }
}
