using Game.Enemies;
using Game.Weapons;

namespace Game.Stages;

/// <summary>
/// A gun on the water line. Its skeleton's looping animation drives it: "shoot" fires one fireball along the aim
/// point's rotation, "changeAnim" toggles its state. It chases and rams like any enemy while its step runs. A mission
/// can sink it below the sea with <see cref="Disable"/>; the event "activateTurret" then lets it rise.
/// </summary>
public class Turret : MissionGun
{
    public enum State
    {
        idle = 0,
        shoot = 1,
    }

    public const string TweenPrefix = "Turret";
    public const string SchedulerPrefix = "TurretS";

    /// <summary>Hit radius (design units); the shot's travel (design units) and hit radius (world units).</summary>
    public const float HitRadiusDesign = 100f;
    public const float ShotTravel = 2600f;
    public const float ShotRadius = 1.2f;
    public const Bullet.BulletType ShotKind = Bullet.BulletType.EnemyBulletFireballTrail;

    /// <summary>Waiting depth (design units) and the rise's length (seconds).</summary>
    public const float SunkY = -4000f;
    public const float RiseSeconds = 0.35f;

    public const float Speed = 1.5f;
    public const float TurnSpeed = 0.5f;
    public const double Health = 2400;
    public const double BulletDamage = 55;
    public const double MissileDamage = 140;
    public const float BulletSpeed = 2.5f;
    public const int Coins = 15;

    // ---------------- fields ----------------

    /// <summary>The picture of its shots.</summary>
    public Sprite? bulletSprite;

    public State currentState;

    protected override void Awake()
    {
        base.Awake();
        tweenId = MissionBuildings.Id(TweenPrefix, this);
        schedulerId = MissionBuildings.Id(SchedulerPrefix, this);
    }

    /// <summary>The set-up, once: not destructible, a wide hit radius, fresh stats, idle, stepping, listening to its skeleton.</summary>
    public override void Init()
    {
        if (initialized) return;
        base.Init();
        isDestructable = false;
        allowRelocate = false;
        CancelRelocate();
        enemyCollisionRadius = Globals.DesignToWorld(HitRadiusDesign);
        enemySchedulerSpeed = 0f;
        InitStats();
        currentState = State.idle;
        Globals.numberOfEnemies++;
        scheduleUpdate = true;
        // The skeleton's events are what make the turret fire, so the set-up subscribes its handler.
        ListenToSkeleton();
    }

    /// <summary>Fresh current and base stats.</summary>
    public void InitStats()
    {
        stats = NewStats(BulletDamage);
        baseStats = NewStats(BulletDamage);
    }

    /// <summary>The stats of a mission gun with the given bullet damage.</summary>
    public static Attributes NewStats(double bulletDamage)
    {
        var random = RandomSource.Shared;
        return NewStats(new KindStats(Speed: Speed + random.Value, TurnSpeed: TurnSpeed + random.Value, Health: Health, BulletDamage: bulletDamage, MissileDamage: MissileDamage, BulletSpeed: BulletSpeed, Coins: Coins, Xp: Health));
    }

    /// <summary>"shoot" fires, "changeAnim" toggles the state; other events are ignored.</summary>
    public void TurretEventHandler(TrackEntry entry, SkeletonEvent e) => HandleGunEvent(entry, e);

    /// <summary>One fireball from the aim point along its rotation; none without a free bullet.</summary>
    public override void Shoot()
    {
        if (!GameObject.ActiveInHierarchy) return;
        var b = EnemyShots.TakeBullet();
        if (b == null) return;
        var aim = enemyPoint ?? Transform;
        b.setDamage(stats.bulletDamage);
        b.duration = stats.bulletSpeed;
        b.bulletType = ShotKind;
        b.SetSpriteFrame(bulletSprite);
        b.GameObject.SetActive(true);
        b.Transform.ZRotation = aim.ZRotation;
        b.Transform.Position = aim.Position;
        var r = b.Transform.ZRotation * MathF.PI / 180f;
        var travel = Globals.DesignToWorld(ShotTravel);
        b.PlayBulletAnim(stats.bulletSpeed, new Vector2(travel * MathF.Sin(r), travel * MathF.Cos(r)), false, null, null, Ease.Linear);
        EnemyShots.ListInFlight(b, ShotRadius);
    }

    public override void ChangeAnimation() => currentState = currentState == State.idle ? State.shoot : State.idle;

    /// <summary>Stops its step, sinks it below the sea and waits for "activateTurret".</summary>
    public void Disable()
    {
        if (!GameObject.ActiveInHierarchy) return;
        scheduleUpdate = false;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, Globals.DesignToWorld(SunkY), p.Z);
        WaitForActivation();
    }

    /// <summary>Steps again and rises to the water line.</summary>
    public override void Activate()
    {
        if (!GameObject.ActiveInHierarchy) return;
        scheduleUpdate = true;
        Transform.TweenMove(new Vector2(Transform.Position.X, Globals.LOWERBOUNDARY), RiseSeconds).SetId(tweenId);
    }

    protected override void Update()
    {
        if (!scheduleUpdate) return;
        CheckUpdate();
    }
}
