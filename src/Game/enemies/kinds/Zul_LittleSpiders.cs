using Game.Weapons;

namespace Game.Enemies;

/// <summary>
/// The little spider of the alternate art set: placed on the water line close to the player, it heads for the
/// player through the shared chase step and at every shooting check that finds the player in range fires one aimed
/// bullet. It carries the pictures of a beam (beam, impact, splash), which its set-up places and hides.
/// </summary>
public class Zul_LittleSpiders : SpiderEnemy
{
    /// <summary>The beam's length in design units.</summary>
    public const double LASER_LENGTH = 2500.0;

    /// <summary>Set-up values.</summary>
    public const float SPEED = 5f;
    public const float TURN_SPEED = 0.85f;
    public const double HEALTH = 100;
    public const double BASE_BULLET_DAMAGE = 2.5;
    public const float BULLET_SPEED = 7f;
    public const int COINS = 1;

    /// <summary>Placement: the height of the water line it stands on (world units) and its spread about the player (design units).</summary>
    public const float START_Y = -2.87f;
    public const float START_BEHIND_DESIGN = 200f;
    public const float START_SPREAD_DESIGN = 400f;

    /// <summary>The beam's turn, and the heights of its impact and of the health bar (design units).</summary>
    public const float LASER_ANGLE = 90f;
    public const float IMPACT_Y_DESIGN = 64f;
    public const float HEALTH_BAR_Y_DESIGN = -50f;
    public const string IMPACT_ANIMATION = "animation";

    /// <summary>The bullet: its turn before aiming, lifetime, aim jitter divisor, travel per unit of attack distance and hit radius.</summary>
    public const float BULLET_ANGLE = -45f;
    public const float BULLET_LIFETIME = 6.5f;
    public const float AIM_JITTER = 100f;
    public const float BULLET_TRAVEL = 50f;
    public const float BULLET_RADIUS = 5f;

    // ---------------- fields ----------------

    public SpiderStates currentSpiderState = SpiderStates.Walk;
    public SpiderType currentSpiderType = SpiderType.LASER;

    /// <summary>The picture of its bullets.</summary>
    public Sprite? bulletImage;

    /// <summary>The impact at the beam's end.</summary>
    public AnimatedSkeleton? laserImpact;

    /// <summary>The splash when it lands.</summary>
    public AnimatedSkeleton? waterExplosion;

    /// <summary>A bullet was fired at the last check.</summary>
    public bool allowShooting;

    /// <summary>The squared distance to the player's drawn body at the last check.</summary>
    public float totalDistanceSquared;

    /// <summary>The last bullet fired.</summary>
    public Bullet? bullet;

    /// <summary>The set-up, once: no relocation, idle, its stats, a place on the water line near the player, the beam parts placed and hidden.</summary>
    public override void Init()
    {
        if (initialized) return;
        base.Init();
        allowRelocate = false;
        currentSpiderState = SpiderStates.Idle;
        isLittleSpider = true;
        InitStats();
        InitializeEnemyAnimationAtStart();
        SetLaserInitialParams();
        HideHealthBarAt(HEALTH_BAR_Y_DESIGN);
    }

    /// <summary>New stats records with the spider's own values; the spawner's level set-up replaces most of them.</summary>
    public void InitStats()
    {
        stats = NewStats();
        baseStats = NewStats();
    }

    private static Attributes NewStats()
    {
        return NewStats(new KindStats(Speed: SPEED, TurnSpeed: TURN_SPEED, Health: HEALTH, BulletDamage: Globals.difficulty + BASE_BULLET_DAMAGE + CurrentMission, BulletSpeed: BULLET_SPEED, Coins: COINS, Xp: HEALTH));
    }

    /// <summary>On the water line, up to 200 design units either side of the player's drawn body.</summary>
    public void InitializeEnemyAnimationAtStart()
    {
        var px = player != null ? PlayerPoint(player).X : 0f;
        var x = px - Globals.DesignToWorld(START_BEHIND_DESIGN) + RandomSource.Shared.Value * Globals.DesignToWorld(START_SPREAD_DESIGN);
        Transform.Position = new Vector3(x, START_Y, 0f);
    }

    /// <summary>The beam hidden and turned upright; the impact playing in a loop at its height.</summary>
    public void SetLaserInitialParams()
    {
        if (laser != null)
        {
            laser.SetActive(false);
            laser.Transform.ZRotation = LASER_ANGLE;
        }
        if (laserImpact != null)
        {
            laserImpact.SetAnimation(0, IMPACT_ANIMATION, true);
            laserImpact.Transform.SetWorldPositionY(Globals.DesignToWorld(IMPACT_Y_DESIGN));
        }
    }

    /// <summary>Has no effect.</summary>
    public void SetAttribute()
    {
    }

    protected override void Update()
    {
        if (!initialized || stats == null) return;
        HandleShooting();
        CheckUpdate();
    }

    /// <summary>At every check interval a passed roll with the player in range fires one bullet.</summary>
    public void HandleShooting()
    {
        if (!ShootCheckDue()) return;
        var from = GunPoint;
        var to = player != null ? PlayerPoint(player) : from;
        posDiff2 = to - from;
        allowShooting = false;
        shootRandom = RandomSource.Shared.Range(0, 10000);
        if (shootRandom > skillShootProbability) return;
        totalDistanceSquared = Vector2.DistanceSquared(from, to);
        if (!(totalDistanceSquared < stats.distanceToShoot)) return;
        allowShooting = true;
        ShootGun();
    }

    /// <summary>One bullet from the spider toward the player's drawn body; none when the pool has no free bullet.</summary>
    public void ShootGun()
    {
        var b = EnemyShots.TakeBullet();
        if (b == null) return;
        bullet = b;
        b.setDamage(stats.bulletDamage);
        b.SetSpriteFrame(bulletImage);
        b.GameObject.SetActive(true);
        b.Transform.SetScale(1f);
        var from = GunPoint;
        b.Transform.Position = new Vector3(from, 0f);
        b.Transform.ZRotation = BULLET_ANGLE;
        b.duration = BULLET_LIFETIME;
        var to = player != null ? PlayerPoint(player) : from;
        var u = EnemyShots.AimWithJitter(from, to, AIM_JITTER);
        b.Transform.Right = new Vector3(-u, 0f);
        b.PlayBulletAnim(stats.bulletSpeed, u * stats.attackDistance * BULLET_TRAVEL, false, null, null, Ease.Linear);
        EnemyShots.ListInFlight(b, BULLET_RADIUS);
    }

    private Vector2 GunPoint
    {
        get
        {
            var p = (enemyPoint != null ? enemyPoint : Transform).Position;
            return new Vector2(p.X, p.Y);
        }
    }
}
