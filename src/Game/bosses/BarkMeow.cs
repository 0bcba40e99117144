using Game.Data;
using Game.Presentation;

namespace Game.Bosses;

/// <summary>
/// The dark bat-winged gunship of boss event 4. It chases with the enemy base's step, turns its whole body toward
/// the player, fires its two guns on the events of its shooting animation while the player is within its window,
/// and on an 8-second cycle charges and fires its laser or, having lost a quarter and later three quarters of its
/// health, stops for 3.5 s and releases 30 homing rockets.
/// </summary>
public class BarkMeow : BarkMeowCraft
{
    public const float ENEMYSCALE = 1.2f;

    /// <summary>Animations, events and bones.</summary>
    public const string SHOOT_ANIMATION = "shoot";
    public const string IDLE_ANIMATION = "idle";
    public const string LASER_SHOOT_ANIMATION = "laserShoot";
    public const string LASER_ON_ANIMATION = "LaserOn";
    public const string GUN1_EVENT = "gunshoot1";
    public const string GUN2_EVENT = "gunshoot2";
    public const string LASER_EVENT = "laserShoot";
    public const string ROOT_BONE = "root";
    public const string GUN1_BONE = "gun1";
    public const string GUN2_BONE = "gun2";

    /// <summary>The boss entry it reads.</summary>
    public const int BOSS_ENTRY = 4;

    /// <summary>The laser's damage per second of contact.</summary>
    public const double LASER_DAMAGE = 2;

    /// <summary>The shooting window: the body's turn minus the bearing lies strictly within ±210 degrees.</summary>
    public const float SHOOT_WINDOW = 210f;

    /// <summary>Bullets leave this many degrees off the body's rotation, fly this far (design units) in this many seconds, hit within this radius (design units).</summary>
    public const float BULLET_ROTATION = 92f;
    public const float BULLET_TRAVEL_DESIGN = 2500f;
    public const float BULLET_SECONDS = 2f;
    public const float BULLET_RADIUS_DESIGN = 50f;

    // ---------------- fields ----------------

    public Transform? laserPosLeft;
    public Transform? laserPosRight;
    public GameObject? flame;

    /// <summary>The bone "root", looked up every frame; its vertical scale flips the body.</summary>
    public Bone? gun;
    public Bone? gun1;
    public Bone? gun2;

    private SkeletonEventHandler? onEvent;

    // ---------------- set-up ----------------

    public override void Init()
    {
        if (initialized) return;
        base.Init();
        InitStats();
        SetBaseValues();
        explosionType = ExplosionType.ExplosionTypeAir2;
        enemySprite?.SetAnimation(0, SHOOT_ANIMATION, true);
        InitLaser(LASER_DAMAGE);
        onEvent ??= HandleSkeletonEvent;
        if (!PhaseBoss.Subscribe(enemySprite, onEvent))
            Log.WarningOnce("BarkMeow.noskeleton", $"BarkMeow {Name}: the craft has no skeleton; its guns and laser never fire");
        scheduleUpdate = true;
        var body = Body;
        body.ZRotation = AngleToPlayer() + 180f;
        targetAngle = body.ZRotation;
        WriteBossPosition(START_POSITION_DROP_DESIGN);
        gun1 = PhaseBoss.FindBone(enemySprite, GUN1_BONE, nameof(BarkMeow));
        gun2 = PhaseBoss.FindBone(enemySprite, GUN2_BONE, nameof(BarkMeow));
        StartCycle();
        if (GameManager.instance?.missionManager?.missionType == Globals.MissionTypeBoss) Boss();
        PhaseBoss.Sound(AudioType.Enemy, INTRO_SOUND);
    }

    /// <summary>The boss stats rule with entry 4 by default.</summary>
    public void InitStats() => BossStats.Init(this, BossStatsOptions.BarkMeow);

    /// <summary>A boss: entry 4 into the current stats alone, whatever entry gave the base stats.</summary>
    public void Boss()
    {
        isBoss = true;
        var entry = GameData.instance?.GetBoss(BOSS_ENTRY)?.GetDict(BossStats.StatsKey);
        if (entry == null)
        {
            Log.Error($"BarkMeow {Name}: boss entry \"boss{BOSS_ENTRY}\" has no \"{BossStats.StatsKey}\"; the stats stay as read");
            return;
        }
        float Read(string key) => entry.GetDict(key) is { } d && d.TryGetFloat(BossStats.ValueKey, out var v) ? v : 0f;
        stats.speed = Read("moveSpeed");
        stats.health = Read("health");
        stats.turnSpeed = Read("turnSpeed");
        stats.bulletDamage = Read("attack");
        stats.regen = Read("regen");
        stats.xp = Read("xp");
        stats.coinAwarded = (int)Read("coins");
        stats.maxHealth.Value = stats.health;
        prizeID = entry.GetDict(BossStats.PrizeKey) is { } prize && prize.TryGetFloat(BossStats.ValueKey, out var id) ? (int)id : 0;
    }

    // ---------------- the per-frame step ----------------

    protected override void Update()
    {
        if (!scheduleUpdate || stats == null) return;
        if (isDead)
        {
            DeadStep(ExplosionType.ExplosionTypeBuildingMission);
            return;
        }
        if (isLaserActivated) LaserLogic();
        MovementLogic(dist);
        gun = enemySprite != null ? enemySprite.FindBone(ROOT_BONE) : null;
        RotationLogic();
        BoostLogic();
        if (isBoss) WriteBossPosition(BOSS_POSITION_DROP_DESIGN);
        var z = Body.ZRotation;
        if (gun != null) gun.ScaleY = z < 90f || z > 270f ? 1f : -1f;
        CheckUpdate();
    }

    /// <summary>The beam sits at the muzzle of the body's orientation.</summary>
    public void LaserLogic()
    {
        if (laser == null) return;
        var muzzle = gun != null && gun.ScaleY < 0f ? laserPosLeft : laserPosRight;
        if (muzzle != null) laser.Transform.Position = muzzle.Position;
    }

    /// <summary>
    /// The aim turns toward the player at 130° a second and the body is drawn half a turn from it; unless the laser
    /// charges or fires, the guns may fire while the body's turn lies within ±210° of the bearing.
    /// </summary>
    public void RotationLogic()
    {
        var t = AngleToPlayer();
        targetAngle = Globals.MoveAngleTowards(targetAngle, t, TURN_SPEED_D * Time.DeltaTime);
        var body = Body;
        body.ZRotation = targetAngle + 180f;
        if (chargingLaser || isLaserActivated) return;
        var z = body.ZRotation % 360f;
        if (z < 0f) z += 360f;
        var within = z - t > -SHOOT_WINDOW && z - t < SHOOT_WINDOW;
        if (within == allowShooting) return;
        allowShooting = within;
        enemySprite?.SetAnimation(0, within ? SHOOT_ANIMATION : IDLE_ANIMATION, true);
    }

    protected override void BackToShooting()
    {
        if (enemySprite == null) return;
        enemySprite.SetAnimation(0, IDLE_ANIMATION, false);
        enemySprite.AddAnimation(0, SHOOT_ANIMATION, true, 0f);
    }

    protected override void StartCharge()
    {
        if (enemySprite == null) return;
        enemySprite.SetAnimation(0, LASER_SHOOT_ANIMATION, false);
        enemySprite.AddAnimation(0, LASER_ON_ANIMATION, true, 0f);
    }

    // ---------------- attacks ----------------

    /// <summary>"gunshoot1" and "gunshoot2" fire the guns; "laserShoot" fires the laser.</summary>
    public void HandleSkeletonEvent(TrackEntry trackEntry, SkeletonEvent e)
    {
        if (isDead || isDestroyed) return;
        switch (e.Name)
        {
            case GUN1_EVENT:
                Shoot(true);
                break;
            case GUN2_EVENT:
                Shoot(false);
                break;
            case LASER_EVENT:
                isLaserActivated = true;
                if (laser != null) laser.SetIsActive(true);
                if (Globals.AllowMusic) PhaseBoss.Sound(AudioType.Loop, LASER_LOOP_SOUND);
                chargingLaser = false;
                break;
        }
    }

    /// <summary>One bullet from the left or right gun, 2° anticlockwise of the aim, 2500 design units in 2 s.</summary>
    public void Shoot(bool shootLeft)
    {
        if (!allowShooting) return;
        var bone = shootLeft ? gun1 : gun2;
        if (bone == null || enemySprite == null) return;
        var b = PhaseBoss.TakeBullet(stats.bulletDamage, bulletSprite);
        if (b == null) return;
        PhaseBoss.Sound(AudioType.Enemy, SHOOT_SOUND);
        var rho = Body.ZRotation + BULLET_ROTATION;
        b.Transform.LocalScale = Vector3.One;
        b.Transform.Position = bone.GetWorldPosition(enemySprite.Transform) with { Z = 0f };
        b.Transform.ZRotation = rho;
        b.GameObject.SetActive(true);
        var travel = Globals.DesignToWorld(BULLET_TRAVEL_DESIGN);
        var r = rho * Deg;
        b.PlayBulletAnim(BULLET_SECONDS, new Vector2(-travel * MathF.Sin(r), travel * MathF.Cos(r)), false, null, null, Ease.Linear);
        Game.Enemies.EnemyShots.ListInFlight(b, Globals.DesignToWorld(BULLET_RADIUS_DESIGN));
    }

    protected override float? MissileRotation() => Body.ZRotation + (gun != null && gun.ScaleY < 0f ? -90f : 90f);

    // ---------------- death ----------------

    /// <summary>The laser and boost off, the routines stopped, the flame shown, a boss explosion, the base removal, the zoom and bounds reset.</summary>
    public override void Destroy()
    {
        StartDeath();
        Body.ZRotation = 0f;
        if (flame != null) flame.SetActive(true);
        var p = Transform.Position;
        PhaseBoss.Explode(ExplosionType.ExplosionTypeBoss, new Vector3(p.X + EXPLOSION_OFFSET, p.Y + EXPLOSION_OFFSET, 0f), 1, EXPLOSION_SCALE);
        base.Destroy();
        Globals.ResetZoomValue();
        Globals.ResetBoundary();
    }

    /// <summary>The body that turns: the skeleton, or the aim point without one.</summary>
    protected Transform Body => enemySprite != null ? enemySprite.Transform : enemyPoint ?? Transform;
}
