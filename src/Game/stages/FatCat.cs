using Game.Enemies;
using Game.Weapons;

namespace Game.Stages;

/// <summary>
/// The large enemy of "SaveBuilding". It enters far to the right on the water line and advances on the Tesla for
/// 80 s, lobbing a bomb on every "shoot" event of its skeleton that bursts into a fan of five shots where it lands.
/// Arriving, it leaves the enemy list, wrecks the Tesla 2 s later, fails the mission, and goes off to the left;
/// destroyed before that, it completes the mission.
/// </summary>
public class FatCat : Enemy
{
    public const string TweenPrefix = "fatCat";
    public const string SchedulerPrefix = "fatCatS";

    public const string IdleAnimation = "idle";
    public const string ShootAnimation = "shoot";
    public const string ShootEventName = "shoot";
    public const string GunBone = "gunShoot";

    /// <summary>The squared reach of the hit test (design units converted), and where it enters (design units).</summary>
    public const float CollisionReachDesign = 1_000_000f;
    public const float StartX = 15000f;

    /// <summary>Its zoom area: magnitude, speed and distance (design units).</summary>
    public const float ZoomMagnitude = 2f;
    public const float ZoomSpeed = 400f;
    public const float ZoomDistance = 1300f;

    /// <summary>Stats: speed and turn speed plus a roll, health by play mode, damages, bullet speed (seconds of a bomb's flight), coins.</summary>
    public const float Speed = 7f;
    public const float TurnSpeed = 0.5f;
    public const double HealthPerMode = 0.375;
    public const double HealthBase = 0.25;
    public const double HealthScale = 8000;
    public const double BulletDamage = 60;
    public const float BulletSpeed = 2f;
    public const int MissileDamagePerLevel = 10;
    public const int Coins = 15;

    /// <summary>The advance: it stops this far right of the Tesla (design units) after this many seconds.</summary>
    public const float StopRightOfTesla = 400f;
    public const float AdvanceSeconds = 80f;

    /// <summary>The arrival: the Tesla's blast, its wreck after the blast, the removal, and the departure (design units).</summary>
    public const float TeslaBlastDelay = 2f;
    public const float TeslaWreckDelay = 0.25f;
    public const float RemovalDelay = 7f;
    public const float DepartDelay = 4f;
    public const float DepartDistance = -10000f;
    public const float DepartSeconds = 3f;
    public const string BuildingDestroySound = "enemyBuildingDestroy";

    /// <summary>The bomb: damage factor, hit radius and throw (design units), the throw's angle offset and its jump height (world units).</summary>
    public const double BombDamageFactor = 5;
    public const float BombRadiusDesign = 100f;
    public const float BombThrowDesign = 700f;
    public const float BombAngleOffset = 75f;
    public const float BombJumpHeight = 3f;
    public const float BurstLead = 0.01f;

    /// <summary>The burst: five shots from 135° in steps of 20°, thrown 700 design units over 2 s.</summary>
    public const int BurstShots = 5;
    public const float BurstFirstAngle = 135f;
    public const float BurstAngleStep = 20f;
    public const double BurstDamage = 60;
    public const float BurstRadius = 1f;
    public const float BurstScale = 0.65f;
    public const float BurstSeconds = 2f;
    public const Bullet.BulletType ShotKind = Bullet.BulletType.EnemyBulletBlueExplosion;

    // ---------------- fields ----------------

    /// <summary>The bone "gunShoot", looked up at each shot.</summary>
    public Bone? bone;

    /// <summary>The tower it advances on.</summary>
    public Tesla? tesla;

    /// <summary>The skeleton's bounding box, whose current collider is the hit shape.</summary>
    public BoundingBoxTracker? boundingBox;

    /// <summary>The picture of the bomb and of the burst shots.</summary>
    public Sprite? bulletSprite;

    public PlayerPing? missionPing;

    private SkeletonListener? listener;
    private Action? attack;
    private Action? baseDestroy;

    /// <summary>The set-up, once: stats, its squared reach, its place far right on the water line, its zoom area, its marker, its skeleton's events.</summary>
    public override void Init()
    {
        if (initialized) return;
        base.Init();
        tweenId = MissionBuildings.Id(TweenPrefix, this);
        schedulerId = MissionBuildings.Id(SchedulerPrefix, this);
        InitStats();
        allowRelocate = false;
        CancelRelocate();
        enemyCollisionRadius = Globals.DesignToWorld(CollisionReachDesign);
        explosionType = ExplosionType.ExplosionTypeBoss;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, Globals.LOWERBOUNDARY, p.Z);
        if (enemySprite != null) enemySprite.SetAnimation(0, IdleAnimation, true);
        p = Transform.Position;
        Transform.Position = new Vector3(Globals.DesignToWorld(StartX), p.Y, p.Z);
        BattleEffects.WatchZoom(enemySprite != null ? enemySprite.Transform : Transform, ZoomMagnitude,
            Globals.DesignToWorld(ZoomSpeed), Globals.DesignToWorld(ZoomDistance));
        missionPing = MissionBuildings.Marker(Transform, false);
        ListenToSkeleton();
        scheduleUpdate = true;
    }

    /// <summary>Fresh current and base stats; health 2000, 5000 or 8000 by the "GamePlayModeType" preference.</summary>
    public void InitStats()
    {
        var mode = Preferences.GetInt(Globals.GAME_PLAY_MODE_KEY, 0);
        stats = NewStats(mode);
        baseStats = NewStats(mode);
        stats.coinAwarded = Coins;
    }

    /// <summary>The health of a play mode (0 Easy, 1 Medium, 2 Hard).</summary>
    public static double HealthOfMode(int mode) => (mode * HealthPerMode + HealthBase) * HealthScale;

    private static Attributes NewStats(int mode)
    {
        var random = RandomSource.Shared;
        return NewStats(new KindStats(Speed: Speed + random.Value, TurnSpeed: TurnSpeed + random.Value, Health: HealthOfMode(mode), BulletDamage: BulletDamage, BulletSpeed: BulletSpeed, MissileDamage: MissionBuildings.TrainingLevel * MissileDamagePerLevel));
    }

    /// <summary>Binds the Tesla and starts the 80 s advance to 400 design units right of it; the arrival follows.</summary>
    public void AddTesla(Tesla? newTesla)
    {
        tesla = newTesla;
        attack ??= Attack;
        var seq = Tween.Sequence();
        if (newTesla != null && IsAlive(newTesla))
        {
            var p = Transform.Position;
            seq.Append(Transform.TweenMove(new Vector3(newTesla.Position.X + Globals.DesignToWorld(StopRightOfTesla), p.Y, p.Z), AdvanceSeconds).SetEase(Ease.Linear));
        }
        else
        {
            Log.Warning($"FatCat {Name}: bound to no Tesla; it arrives after {AdvanceSeconds} s where it stands");
            seq.AppendInterval(AdvanceSeconds);
        }
        seq.AppendCallback(attack).SetId(tweenId);
    }

    /// <summary>
    /// The arrival: "shoot" then "idle", out of the enemy list, the Tesla's blast 2 s later and its wreck 0.25 s
    /// after, the plain removal 7 s later (which completes nothing), the departure from 4 s on, and the mission failed.
    /// </summary>
    public void Attack()
    {
        PlayThenLoop(ShootAnimation, IdleAnimation);
        var data = GameSharedData.Instance;
        if (data != null) data.enemyList.Remove(this);
        var t = tesla;
        if (t != null && IsAlive(t))
        {
            Tween.Sequence()
                .AppendInterval(TeslaBlastDelay)
                .AppendCallback(CreateExplosions)
                .AppendInterval(TeslaWreckDelay)
                .AppendCallback(() => { if (IsAlive(t)) t.Destroy(); })
                .SetId(t.tweenId);
        }
        baseDestroy ??= () => base.Destroy();
        Tween.Sequence().AppendInterval(RemovalDelay).AppendCallback(baseDestroy).SetId(schedulerId);
        Tween.Sequence()
            .AppendInterval(DepartDelay)
            .Append(Transform.TweenMoveBy(new Vector3(Globals.DesignToWorld(DepartDistance), 0f, 0f), DepartSeconds))
            .SetId(tweenId);
        var mm = Mission;
        if (mm != null) mm.MissionFailed();
        else Log.Warning($"FatCat {Name}: there is no mission manager; its arrival fails no mission");
    }

    /// <summary>The Tesla's blast: the building sound and one mission-building explosion at the Tesla.</summary>
    public void CreateExplosions()
    {
        if (tesla == null || !IsAlive(tesla)) return;
        Sounds.Player?.PlaySound(AudioType.Explosion, BuildingDestroySound, 1f);
        var data = GameSharedData.Instance;
        if (data != null && data.explosions != null)
            data.explosions.GenerateParticlesAt(ExplosionType.ExplosionTypeBuildingMission, tesla.Position, false, 1, 1f, 0f);
    }

    /// <summary>A bomb from the bone "gunShoot", jumping to where it lands; it bursts there just before it ends. None without a free bullet.</summary>
    public void Shoot()
    {
        var b = EnemyShots.TakeBullet();
        if (b == null) return;
        b.setDamage(stats.bulletDamage * BombDamageFactor);
        b.SetSpriteFrame(bulletSprite);
        b.bulletType = ShotKind;
        b.Transform.SetScale(1f);
        b.duration = stats.bulletSpeed;
        var at = enemySprite != null ? enemySprite.GetBoneWorldPosition(GunBone) : Transform.Position;
        bone = enemySprite != null ? enemySprite.FindBone(GunBone) : null;
        var rotation = (bone != null ? bone.WorldRotationX : 0f) + BombAngleOffset;
        b.Transform.Position = new Vector3(at.X, at.Y, 0f);
        b.Transform.ZRotation = rotation;
        var r = b.Transform.ZRotation * MathF.PI / 180f;
        var throwLength = Globals.DesignToWorld(BombThrowDesign);
        var landing = new Vector3(at.X + throwLength * MathF.Sin(r), at.Y - throwLength * MathF.Cos(r), 0f);
        b.GameObject.SetActive(true);
        var seconds = (float)stats.bulletSpeed;
        Tween.Sequence().Append(b.Transform.TweenJump(landing, BombJumpHeight, 1, seconds)).AppendCallback(b.HasHit).SetId(b.tweenId);
        EnemyShots.ListInFlight(b, Globals.DesignToWorld(BombRadiusDesign));
        var shot = new BombShot(this, b, landing);
        Tween.Sequence().AppendInterval(seconds - BurstLead).AppendCallback(shot.Burst).SetId(schedulerId);
    }

    // A bomb and where it lands, for the burst.
    private sealed class BombShot(FatCat owner, Bullet bomb, Vector3 landing)
    {
        public Bullet Bomb => bomb;
        public void Burst() => owner.BurstAt(landing);
    }

    private void BurstAt(Vector3 at)
    {
        var throwLength = Globals.DesignToWorld(BombThrowDesign);
        for (var i = 0; i < BurstShots; i++)
        {
            var b = EnemyShots.TakeBullet();
            if (b == null) return;
            b.setDamage(BurstDamage);
            b.SetSpriteFrame(bulletSprite);
            b.bulletType = ShotKind;
            b.Transform.SetScale(BurstScale);
            b.duration = BurstSeconds;
            b.Transform.Position = at;
            b.Transform.ZRotation = BurstFirstAngle + BurstAngleStep * i;
            var r = b.Transform.ZRotation * MathF.PI / 180f;
            b.GameObject.SetActive(true);
            b.PlayBulletAnim(BurstSeconds, new Vector2(throwLength * MathF.Sin(r), throwLength * MathF.Cos(r)), false, null, null, Ease.InSine);
            EnemyShots.ListInFlight(b, BurstRadius);
        }
    }

    /// <summary>True when the point is within the squared reach of the fat cat and inside its current bounding box.</summary>
    public override bool CheckCollision(Vector2 point) => InReach(point, 0f) && MissionBuildings.InBox(boundingBox, point.X, point.Y);

    /// <summary>Shots: the same test with the box widened by the shot's radius.</summary>
    public override bool CheckCollision(Vector2 point, float radius)
    {
        if (!InReach(point, radius)) return false;
        var c = boundingBox != null ? boundingBox.CurrentCollider : null;
        if (c == null) return false;
        var b = c.Bounds;
        return point.X > b.Min.X - radius && point.X < b.Max.X + radius && point.Y > b.Min.Y - radius && point.Y < b.Max.Y + radius;
    }

    private bool InReach(Vector2 point, float radius)
    {
        var p = Transform.Position;
        var reach = MathF.Sqrt(enemyCollisionRadius) + radius;
        return Vector2.DistanceSquared(new Vector2(p.X, p.Y), point) < reach * reach;
    }

    /// <summary>The base's hit.</summary>
    public override bool TakeHit(double damage) => base.TakeHit(damage);

    /// <summary>In the training mission "SaveBuilding" its end completes the mission; then the removal.</summary>
    public override void Destroy()
    {
        var mm = Mission;
        if (mm != null && mm.missionType == Globals.MissionTypeSaveBuilding && Globals.gameType == GameType.Training) mm.MissionComplete();
        base.Destroy();
    }

    protected override void Update()
    {
    }

    private static MissionManager? Mission
    {
        get
        {
            var gm = GameManager.instance;
            return gm != null ? gm.missionManager : null;
        }
    }

    private void ListenToSkeleton()
    {
        var state = enemySprite != null ? enemySprite.AnimationState : null;
        if (state == null)
        {
            Log.WarningOnce("FatCat.noskeleton", $"FatCat {Name}: it has no skeleton; it throws no bombs");
            return;
        }
        MissionBuildings.RequireEvent(enemySprite, ShootEventName, nameof(FatCat));
        MissionBuildings.RequireBone(enemySprite, GunBone, nameof(FatCat));
        (listener ??= new SkeletonListener((entry, e) => { if (e.Name == ShootEventName) Shoot(); })).ListenTo(state);
    }

    protected override void OnDisable()
    {
        listener?.Stop();
    }
}
