using Game.Weapons;

namespace Game.Enemies;

/// <summary>
/// A boost plane that fires single bullets. It flies by a velocity that thrust, gravity and drag change every
/// frame: beyond the boost distance it lights its flame and thrusts (at a quarter of full strength while still
/// beyond its shooting distance), within it it coasts, sinks and slows. Its picture turns toward the player, and
/// each "shootleft" event of its shooting animation fires one bullet while the player is within 30° of the nose.
/// </summary>
[StepsOnlyWhenScheduled]
public class DeathBird : BoostPlane
{
    /// <summary>Default stats.</summary>
    public const float SPEED = 2f;
    public const double HEALTH = 100;
    public const float TURN_SPEED = 100f;
    public const double BULLET_DAMAGE = 7;
    public const double MISSILE_DAMAGE = 4;
    public const float ATTACK_SPEED = 1f;
    public const double REGEN = 0;
    public const double XP = 50;
    public const int COINS = 10;

    /// <summary>The y velocity lost per coasting frame.</summary>
    public const float GRAVITY = 0.1f;

    /// <summary>The speed limit before the enemy speed multiplier, and the hard limit's margin above it.</summary>
    public const float SPEED_LIMIT = 6f;
    public const float HARD_LIMIT_MARGIN = 3f;

    /// <summary>Set-up: hit radius and spawn distance beside the player, in design units.</summary>
    public const float COLLISION_RADIUS_DESIGN = 100f;
    public const float ENTRY_DISTANCE_DESIGN = 1500f;

    /// <summary>Boosting: beyond this squared distance (its design-unit value in world units, compared with the squared distance).</summary>
    public const float BOOST_DISTANCE_DESIGN = 10000f;

    /// <summary>The shooting animation, its gun event, the muzzle (design units, with the angle offset in radians), the travel (design units), flight seconds, push-back and hit radius.</summary>
    public const string SHOOT_ANIMATION = "shootEnemyPlane8";
    public const string SHOOT_EVENT = "shootleft";
    public const float MUZZLE_DESIGN = 35f;
    public const float MUZZLE_ANGLE_OFFSET = 45f;
    public const float BULLET_TRAVEL_DESIGN = 3000f;
    public const float BULLET_SECONDS = 2.5f;
    public const float BULLET_PUSH_BACK = 0.25f;
    public const float BULLET_RADIUS = 1f;

    // ---------------- fields ----------------

    /// <summary>The engine boosts this frame.</summary>
    public bool boostOn;

    /// <summary>The picture of its bullets.</summary>
    public Sprite? bulletSprite;

    /// <summary>The set-up, once: stats, limits, the place beside the player, the flame, the red marker and the gun event.</summary>
    public override void Init()
    {
        if (initialized) return;
        base.Init();
        stats = NewStats();
        baseStats = NewStats();
        boostOn = false;
        StartFlight(SPEED_LIMIT * Globals.enemySpeedMultiplier);
        allowStack = false;
        enemyCollisionRadius = Globals.DesignToWorld(COLLISION_RADIUS_DESIGN);
        jsonScale = 1f;
        EnterBesidePlayer(ENTRY_DISTANCE_DESIGN);
        HandleBoost();
        PatrolKinds.AddRedMarker(Transform, nameof(DeathBird));
        ListenForShots();
    }

    private static Attributes NewStats()
    {
        return NewStats(new KindStats(Speed: SPEED, Health: HEALTH, TurnSpeed: TURN_SPEED, BulletDamage: BULLET_DAMAGE, MissileDamage: MISSILE_DAMAGE, AttackSpeed: ATTACK_SPEED, Regen: REGEN, Xp: XP, Coins: COINS));
    }

    /// <summary>Shows the flame turned to the picture's rotation.</summary>
    public void HandleBoost()
    {
        if (boost == null) return;
        boost.SetActive(true);
        boost.Transform.ZRotation = Picture.ZRotation;
    }

    protected override void Update()
    {
        if (!scheduleUpdate || stats == null || player == null) return;
        BoostStep();
        allowShooting = TurnToPlayer(SHOOT_ANIMATION);
        BoostFlight.KeepUpright(Picture);
    }

    // Boost beyond 10000 design units (compared with the squared distance), quarter thrust beyond the shooting distance.
    private void BoostStep()
    {
        var q = PlayerDistanceSquared();
        boostOn = q > Globals.DesignToWorld(BOOST_DISTANCE_DESIGN);
        if (boost != null) boost.SetActive(boostOn);
        Fly(boostOn, q > stats.distanceToShoot, HARD_LIMIT_MARGIN, GRAVITY);
    }

    protected override void HandleEvent(TrackEntry entry, SkeletonEvent e)
    {
        if (e.Name == SHOOT_EVENT) Shoot();
    }

    /// <summary>
    /// One bullet while shooting is allowed and the roll passes: from the muzzle 35 design units off the plane (the
    /// 45 added to the angle in radians), turned a quarter off the nose, 3000 design units along it in 2.5 s.
    /// </summary>
    public void Shoot()
    {
        if (!allowShooting || stats == null) return;
        if (!PatrolKinds.RollShot(this)) return;
        var b = EnemyShots.TakeBullet();
        if (b == null) return;
        b.SetSpriteFrame(bulletSprite);
        b.setDamage(stats.bulletDamage);
        b.PushBack = BULLET_PUSH_BACK;
        var theta = Picture.ZRotation;
        var r = theta * Deg;
        var m = Globals.DesignToWorld(MUZZLE_DESIGN);
        var p = Transform.Position;
        b.Transform.Position = new Vector3(p.X + m * MathF.Sin(r + MUZZLE_ANGLE_OFFSET), p.Y + m * MathF.Cos(r - MUZZLE_ANGLE_OFFSET), 0f);
        b.Transform.ZRotation = theta - 90f;
        var travel = Globals.DesignToWorld(BULLET_TRAVEL_DESIGN);
        b.PlayBulletAnim(BULLET_SECONDS, new Vector2(travel * MathF.Cos(r), travel * MathF.Sin(r)), false, null, null, Ease.Linear);
        EnemyShots.ListInFlight(b, BULLET_RADIUS);
    }
}
