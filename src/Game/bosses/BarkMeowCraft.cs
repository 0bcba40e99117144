using System.Collections;
using System.Globalization;
using Game.Enemies;
using Game.Presentation;

namespace Game.Bosses;

/// <summary>
/// What the dark bat-winged gunship and its alternate-art form share: the beam, the boost flame and exhaust trail,
/// the looks of its bullets and rockets, the 8-second cycle of laser charge, laser off and rocket volleys, the
/// volleys of 30 homing rockets with the per-frame step suspended, and the operations nothing in the fight starts.
/// </summary>
public abstract class BarkMeowCraft : Enemy
{
    public const float THRUST_D = 0.35f;
    public const float SPEEDLIMIT_D = 6.0f;
    public const float GRAVITY_D = 0.1f;
    public const float DRAG_D = 0.99f;
    public const float TURN_SPEED_D = 130f;
    public const float TURN_SPEED_WHILE_BOOST_D = 130f;

    /// <summary>Set-up values: hit radius (world units), configured size, the id prefixes.</summary>
    public const float COLLISION_RADIUS = 1.5f;
    public const float JSON_SCALE = 0.22f;
    public const string SCHEDULER_PREFIX = "BM";
    public const string TWEEN_PREFIX = "BMS";

    /// <summary>The cycle's period, the charge's reach (design units) and the volleys' health thresholds.</summary>
    public const float CYCLE_SECONDS = 8f;
    public const float LASER_REACH_DESIGN = 1200f;
    public const double FIRST_VOLLEY_HEALTH = 0.75;
    public const double SECOND_VOLLEY_HEALTH = 0.25;

    /// <summary>A volley: rockets, the first one's delay and the gap between them, the pause of the per-frame step.</summary>
    public const int VOLLEY_ROCKETS = 30;
    public const float VOLLEY_FIRST = 1.0f;
    public const float VOLLEY_GAP = 0.1f;
    public const float VOLLEY_PAUSE = 3.5f;

    /// <summary>Rockets: damage factor, speed, homing factor, lifetime, hit value (90 design units as a length), sound and volume.</summary>
    public const double ROCKET_DAMAGE = 3;
    public const float ROCKET_SPEED = 12f;
    public const float ROCKET_HOMING = 3f;
    public const float ROCKET_DURATION = 15f;
    public const float ROCKET_RADIUS_SQ = 0.8684495f;
    public const string ROCKET_SOUND = "deatomizerSound";
    public const float ROCKET_VOLUME = 0.85f;

    /// <summary>The missile nothing fires: damage factor and speed.</summary>
    public const double MISSILE_DAMAGE = 2.5;
    public const float MISSILE_SPEED = 18f;

    /// <summary>The beam: scale and width.</summary>
    public const float LASER_LENGTH = 55f;
    public const float LASER_WIDTH = 2.5f;

    /// <summary>Boost beyond this squared distance (1444 design units converted as a length), and the lowest height (world units).</summary>
    public const float BOOST_DISTANCE_SQ = 13.93379f;
    public const float LOWEST_Y = -1f;

    /// <summary>The trail: the horizontal distance (design units) beyond which it plays, and its place behind the craft (design units).</summary>
    public const int TRAIL_DISTANCE = 300;
    public const float TRAIL_X_DESIGN = 90f;
    public const float TRAIL_X_SPREAD_DESIGN = 45f;
    public const float TRAIL_Y_DESIGN = -10f;
    public const float TRAIL_Y_SPREAD_DESIGN = 20f;

    /// <summary>The boss position is this far below the craft (design units); at set-up a little lower.</summary>
    public const float BOSS_POSITION_DROP_DESIGN = 30f;
    public const float START_POSITION_DROP_DESIGN = 100f;

    /// <summary>Explosion offsets (world units) and scales; the dead craft's splash height above the water line.</summary>
    public const float EXPLOSION_OFFSET = 0.025f;
    public const float EXPLOSION_SCALE = 2f;
    public const float SPLASH_SCALE = 0.5f;
    public const float WATER_MARGIN = 0.1f;

    /// <summary>Sounds.</summary>
    public const string INTRO_SOUND = "barkMeowIntro";
    public const string LASER_ON_SOUND = "barkMeowLaserOn";
    public const string LASER_OFF_SOUND = "backMeowLaserOff";
    public const string LASER_LOOP_SOUND = "barkMeowLaserLoop";
    public const string SHOOT_SOUND = "spikyShoot";

    protected const float Deg = MathF.PI / 180f;

    // ---------------- fields ----------------

    /// <summary>The craft's own beam (the base field of that name is the player's beam holding an enemy).</summary>
    public new Laser? laser;
    public GameObject? boost;
    public Sprite? bulletSprite;
    public Sprite? missileSprite;
    public ParticleSystem? trail;

    public bool BoostOn;
    public bool allowShooting = true;
    public float targetAngle;
    public bool chargingLaser;
    public bool isLaserActivated;
    public int crazyRocketState;
    public bool isDead;
    public int dist = TRAIL_DISTANCE;

    private Action? cycleStep;
    private Action? resume;

    // ---------------- shared steps ----------------

    /// <summary>The ids, hit radius, flags and size every set-up writes.</summary>
    protected void SetBaseValues()
    {
        SetObjectIds(TWEEN_PREFIX, SCHEDULER_PREFIX);
        enemyCollisionRadius = COLLISION_RADIUS;
        BoostOn = false;
        allowShooting = true;
        allowRelocate = false;
        _jsonScale = JSON_SCALE;
    }

    /// <summary>The beam: its set-up, the damage per second of contact, its scale, sound and shrinking on, off.</summary>
    protected void InitLaser(double damage)
    {
        if (laser == null)
        {
            Log.WarningOnce(GetType().Name + ".nolaser", $"{GetType().Name} {Name}: the template has no laser; it never fires one");
            return;
        }
        laser.Init();
        laser.setDamage = damage;
        laser.SetLaserScale(LASER_LENGTH, LASER_WIDTH);
        laser.setAllowSound = true;
        laser.SetAllowShrink(true);
        laser.SetIsActive(false);
    }

    /// <summary>The cycle: <see cref="ChangeAnimation"/> now and every 8 s after, under the scheduler id.</summary>
    protected void StartCycle()
    {
        cycleStep ??= ChangeAnimation;
        Tween.Sequence().AppendCallback(cycleStep).AppendInterval(CYCLE_SECONDS).SetLoops(-1).SetId(schedulerId);
    }

    /// <summary>The exhaust trail plays while the craft is more than <paramref name="distance"/> design units left or right of the player.</summary>
    public void MovementLogic(int distance)
    {
        if (trail == null || player == null) return;
        var dx = Transform.Position.X - player.Transform.Position.X;
        var d = Globals.DesignToWorld(distance);
        if (dx < -d || dx > d)
        {
            var random = RandomSource.Shared;
            var r1 = random.Value;
            var r2 = random.Value;
            trail.Transform.LocalPosition = new Vector3(Globals.DesignToWorld(TRAIL_X_DESIGN + r1 * TRAIL_X_SPREAD_DESIGN),
                Globals.DesignToWorld(TRAIL_Y_DESIGN + r2 * TRAIL_Y_SPREAD_DESIGN), 0f);
            if (!trail.IsPlaying) trail.Play();
        }
        else trail.Stop();
    }

    /// <summary>The boost flame shows beyond the boost distance; the craft never sinks below y = −1.</summary>
    public void BoostLogic()
    {
        var p = Transform.Position;
        var q = player != null ? player.Transform.Position : p;
        BoostOn = Vector2.DistanceSquared(new Vector2(p.X, p.Y), new Vector2(q.X, q.Y)) > BOOST_DISTANCE_SQ;
        if (boost != null) boost.SetActive(BoostOn);
        if (p.Y < LOWEST_Y) Transform.Position = p with { Y = LOWEST_Y };
    }

    /// <summary>The boss position, a little below the craft.</summary>
    protected void WriteBossPosition(float dropDesign)
    {
        var p = Transform.Position;
        Globals.bossPosition = new Vector3(p.X, p.Y - Globals.DesignToWorld(dropDesign), 0f);
    }

    /// <summary>The angle in 0..360 from +x toward the player; 0 when they coincide.</summary>
    protected float AngleToPlayer()
    {
        var p = Transform.Position;
        var q = player != null ? player.Transform.Position : p;
        var dx = q.X - p.X;
        var dy = q.Y - p.Y;
        if (dx == 0f && dy == 0f) return 0f;
        var a = MathF.Atan2(dy, dx) / Deg;
        return a < 0f ? a + 360f : a;
    }

    /// <summary>
    /// The cycle step: with the player down, out of reach or the laser firing, the laser goes off and a due volley
    /// starts (or the craft goes back to shooting); otherwise the laser charges.
    /// </summary>
    public void ChangeAnimation()
    {
        if (isDead || !IsAlive(this) || !GameObject.ActiveInHierarchy) return;
        var p = player;
        var far = p == null || Vector2.Distance(Flat(Transform.Position), Flat(p.Transform.Position)) > Globals.DesignToWorld(LASER_REACH_DESIGN);
        if (PhaseBoss.PlayerDown(p) || far || isLaserActivated)
        {
            isLaserActivated = false;
            if (laser != null) laser.SetIsActive(false);
            var share = stats.maxHealth.Value > 0 ? stats.health / stats.maxHealth.Value : 1;
            if (crazyRocketState == 1 && share < SECOND_VOLLEY_HEALTH) CrazyRockets(2);
            else if (crazyRocketState == 0 && share < FIRST_VOLLEY_HEALTH) CrazyRockets(1);
            else
            {
                PhaseBoss.StopSound(LASER_LOOP_SOUND);
                PhaseBoss.Sound(AudioType.Enemy, LASER_OFF_SOUND);
                BackToShooting();
            }
            return;
        }
        PhaseBoss.Sound(AudioType.Enemy, LASER_ON_SOUND);
        StartCharge();
        chargingLaser = true;
    }

    /// <summary>The craft's animations on going back to shooting (none for the alternate art).</summary>
    protected virtual void BackToShooting()
    {
    }

    /// <summary>The craft's animations when it starts charging (none for the alternate art).</summary>
    protected virtual void StartCharge()
    {
    }

    // A volley: the per-frame step suspended, the announcement, 30 rockets from 1.0 s, the step back after 3.5 s.
    private void CrazyRockets(int state)
    {
        crazyRocketState = state;
        scheduleUpdate = false;
        PhaseBoss.Sound(AudioType.Enemy, INTRO_SOUND);
        Observer.DispatchCustomEvent(PhaseBoss.ChangeBossStateEvent);
        for (var i = 0; i < VOLLEY_ROCKETS; i++) StartRoutine(ShootCrazyRockets(VOLLEY_FIRST + VOLLEY_GAP * i));
        resume ??= ReturnToNormalStates;
        Tween.Sequence().AppendInterval(VOLLEY_PAUSE).AppendCallback(resume).SetId(schedulerId);
    }

    /// <summary>Ends a volley's pause: the per-frame step runs again.</summary>
    public void ReturnToNormalStates() => scheduleUpdate = true;

    /// <summary>After <paramref name="interval"/> seconds one homing rocket in a random direction; nothing for a dead craft.</summary>
    public IEnumerator ShootCrazyRockets(float interval)
    {
        if (isDead) yield break;
        yield return Wait.Seconds(interval);
        if (isDead || isDestroyed) yield break;
        var m = TakeRocket();
        if (m == null) yield break;
        m.Transform.ZRotation = RandomSource.Shared.Value * 360f;
        m.Transform.Position = Transform.Position with { Z = 0f };
        m.Init();
        m.myAngle = m.Transform.ZRotation;
        m.SetDamage(stats.bulletDamage * ROCKET_DAMAGE);
        m.SetSpeed(ROCKET_SPEED);
        m.homingMultiplier = ROCKET_HOMING;
        m.duration = ROCKET_DURATION;
        PhaseBoss.Sound(AudioType.Enemy, ROCKET_SOUND, ROCKET_VOLUME);
        ListRocket(m);
    }

    /// <summary>One homing missile along the body's side; no operation of the fight fires it.</summary>
    public void ShootMissile()
    {
        if (!allowShooting || isDead) return;
        var m = TakeRocket();
        if (m == null) return;
        m.Transform.Position = Transform.Position with { Z = 0f };
        var rotation = MissileRotation();
        if (rotation is { } r) m.Transform.ZRotation = r;
        m.Init();
        m.myAngle = m.Transform.ZRotation;
        m.SetDamage(stats.bulletDamage * MISSILE_DAMAGE);
        m.SetSpeed(MISSILE_SPEED);
        m.homingMultiplier = ROCKET_HOMING;
        PhaseBoss.Sound(AudioType.Enemy, ROCKET_SOUND, ROCKET_VOLUME);
        ListRocket(m);
    }

    /// <summary>The rotation of the missile nothing fires; none for the alternate art.</summary>
    protected virtual float? MissileRotation() => null;

    private HomingMissile? TakeRocket()
    {
        var data = GameSharedData.Instance;
        if (data == null) return null;
        var m = EnemyMissile.TakeFromPool(data.enemyHomingMissilePool);
        if (m != null && m.missileSprite != null && missileSprite != null) m.missileSprite.Sprite = missileSprite;
        return m;
    }

    private static void ListRocket(HomingMissile m)
    {
        GameSharedData.Instance?.enemyMissilesInUse.Add(m);
        m.radiusSQ = ROCKET_RADIUS_SQ;
        m.EnableTrail();
        m.RemoveAfterDuration();
    }

    /// <summary>After <paramref name="interval"/> seconds an explosion beside the craft on the player's side; nothing starts it.</summary>
    public IEnumerator ParticlesRoutine(float interval)
    {
        yield return Wait.Seconds(interval);
        var p = Transform.Position;
        var left = player != null && player.Transform.Position.X < p.X;
        PhaseBoss.Explode(ParticlesKind, new Vector3(left ? p.X - EXPLOSION_OFFSET : p.X + EXPLOSION_OFFSET, p.Y + EXPLOSION_OFFSET, 0f), 1, EXPLOSION_SCALE);
    }

    protected virtual ExplosionType ParticlesKind => ExplosionType.ExplosionTypeAir2;

    /// <summary>At the end of the frame off the live list, then after <paramref name="interval"/> seconds a boss explosion; nothing starts it.</summary>
    public IEnumerator DeathExplosion(float interval)
    {
        yield return Wait.EndOfFrame;
        GameSharedData.Instance?.enemyList.Remove(this);
        yield return Wait.Seconds(interval);
        var p = Transform.Position;
        PhaseBoss.Explode(ExplosionType.ExplosionTypeBoss, new Vector3(p.X + EXPLOSION_OFFSET, p.Y + EXPLOSION_OFFSET, 0f), 1, EXPLOSION_SCALE);
    }

    /// <summary>The dead craft: at the water line it splashes once and hides.</summary>
    protected void DeadStep(ExplosionType splash)
    {
        var p = Transform.Position;
        if (!(p.Y < Globals.LOWERBOUNDARY + WATER_MARGIN)) return;
        PhaseBoss.Explode(splash, p, 1, SPLASH_SCALE);
        if (enemySprite != null) enemySprite.GameObject.SetActive(false);
        scheduleUpdate = false;
    }

    /// <summary>The death's common part: bar hidden, laser off, boost hidden, loop stopped, the dead branch on, routines stopped.</summary>
    protected void StartDeath()
    {
        if (healthBar != null) healthBar.GameObject.SetActive(false);
        if (laser != null) laser.SetIsActive(false);
        if (boost != null) boost.SetActive(false);
        PhaseBoss.StopSound(LASER_LOOP_SOUND);
        scheduleUpdate = true;
        isDead = true;
        StopAllRoutines();
    }

    public void Create()
    {
    }

    public void CreateAsBoss()
    {
    }

    protected static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
