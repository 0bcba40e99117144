using Game.Presentation;

namespace Game.Bosses;

/// <summary>
/// The gunship in the alternate art, spawned by the enemy factory from a table row that gives its numbers. It
/// chases with the enemy base's step and, at its check interval, a roll within its shooting chance with the player
/// in range switches its laser on along the line to the player, where it stays until the craft dies.
/// </summary>
public class Zul_BarkMeow : BarkMeowCraft
{
    /// <summary>The sound of its destruction.</summary>
    public const string DESTROY_SOUND = "enemyBuildingDestroy";

    public float totalDistanceSquared;

    public override void Init()
    {
        if (initialized) return;
        base.Init();
        InitStats();
        SetBaseValues();
        scheduleUpdate = true;
        targetAngle = enemyPoint != null ? enemyPoint.ZRotation : 0f;
        WriteBossPosition(START_POSITION_DROP_DESIGN);
        if (GameManager.instance?.missionManager?.missionType == Globals.MissionTypeBoss) Boss();
        PhaseBoss.Sound(AudioType.Enemy, INTRO_SOUND);
    }

    /// <summary>New empty stats: the table row gives the numbers.</summary>
    public void InitStats() => BossStats.Init(this, BossStatsOptions.Zul_BarkMeow);

    /// <summary>In a boss mission it only counts as a boss.</summary>
    public void Boss() => isBoss = true;

    /// <summary>After the level set-up: the laser with the row's bullet damage per second.</summary>
    public override void InitSkill()
    {
        base.InitSkill();
        InitLaser(stats.bulletDamage);
    }

    protected override void Update()
    {
        if (!scheduleUpdate || stats == null) return;
        if (isDead)
        {
            DeadStep(ExplosionType.ExplosionTypeZulEnemy1);
            return;
        }
        MovementLogic(dist);
        BoostLogic();
        if (isBoss) WriteBossPosition(BOSS_POSITION_DROP_DESIGN);
        HandleShooting();
        CheckUpdate();
    }

    /// <summary>Every check interval a roll; within the chance and the range the laser comes on toward the player.</summary>
    public void HandleShooting()
    {
        if (!ShootCheckDue()) return;
        var at = AimPoint;
        var p = player != null ? Flat(player.Transform.Position) : at;
        posDiff2 = p - at;
        allowShooting = false;
        shootRandom = RandomSource.Shared.Range(0, 10000);
        Decide(shootRandom);
    }

    /// <summary>The shooting decision for a roll in 0..9999.</summary>
    public void Decide(int roll)
    {
        if (roll > skillShootProbability) return;
        var at = AimPoint;
        var p = player != null ? Flat(player.Transform.Position) : at;
        totalDistanceSquared = Vector2.DistanceSquared(at, p);
        if (!(totalDistanceSquared < stats.distanceToShoot)) return;
        allowShooting = true;
        isLaserActivated = true;
        if (laser != null)
        {
            laser.SetIsActive(true);
            // The beam runs back along its right axis, so that axis points from the player to the craft.
            var d = at - p;
            if (d.LengthSquared() > 1e-10f) laser.Transform.ZRotation = MathF.Atan2(d.Y, d.X) / Deg;
            laser.SetLaserScale(totalDistanceSquared, LASER_WIDTH);
        }
        chargingLaser = false;
    }

    /// <summary>Only turns the aim point half a turn from the aim; no shooting window.</summary>
    public void RotationLogic()
    {
        if (enemyPoint != null) enemyPoint.ZRotation = targetAngle + 180f;
    }

    /// <summary>One bullet from the aim point along its rotation; nothing in the fight fires it.</summary>
    public void Shoot(bool shootLeft)
    {
        if (!allowShooting || enemyPoint == null) return;
        var b = PhaseBoss.TakeBullet(stats.bulletDamage, bulletSprite);
        if (b == null) return;
        PhaseBoss.Sound(AudioType.Enemy, SHOOT_SOUND);
        var rho = enemyPoint.ZRotation + BarkMeow.BULLET_ROTATION;
        b.Transform.LocalScale = Vector3.One;
        b.Transform.Position = enemyPoint.Position with { Z = 0f };
        b.Transform.ZRotation = rho;
        b.GameObject.SetActive(true);
        var travel = Globals.DesignToWorld(BarkMeow.BULLET_TRAVEL_DESIGN);
        var r = rho * Deg;
        b.PlayBulletAnim(BarkMeow.BULLET_SECONDS, new Vector2(-travel * MathF.Sin(r), travel * MathF.Cos(r)), false, null, null, Ease.Linear);
        Game.Enemies.EnemyShots.ListInFlight(b, ZUL_BULLET_RADIUS);
    }

    /// <summary>The hit radius of the bullet nothing fires.</summary>
    public const float ZUL_BULLET_RADIUS = 3f;

    protected override ExplosionType ParticlesKind => ExplosionType.ExplosionTypeZulEnemy1;

    /// <summary>The laser and boost off, the loop stopped, the destruction sound, the explosion and the base removal.</summary>
    public override void Destroy()
    {
        StartDeath();
        PhaseBoss.Sound(AudioType.Explosion, DESTROY_SOUND);
        if (enemyPoint != null) enemyPoint.ZRotation = 0f;
        var p = Transform.Position;
        PhaseBoss.Explode(ExplosionType.ExplosionTypeZulEnemy1, new Vector3(p.X + EXPLOSION_OFFSET, p.Y + EXPLOSION_OFFSET, 0f), 1, EXPLOSION_SCALE);
        base.Destroy();
        Globals.ResetZoomValue();
        Globals.ResetBoundary();
    }

    private Vector2 AimPoint => Flat((enemyPoint ?? Transform).Position);
}
