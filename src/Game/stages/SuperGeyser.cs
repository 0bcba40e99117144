using Game.Enemies;
using Game.Weapons;

namespace Game.Stages;

/// <summary>
/// A geyser just below the water line beside the electric tower. It stays closed until the player comes within
/// about 9.82 world units; then it opens and, every 3.5 s, plays its attack, whose "Attack" event shoots an electric
/// ball straight up that bursts into a ring of 12 shots when it ends. The player can shoot it down through its
/// bounding-box outline.
/// </summary>
public class SuperGeyser : Enemy
{
    public const string TweenPrefix = "SuperG";
    public const string SchedulerPrefix = "SuperGS";

    /// <summary>The skeleton's animations and the event that shoots the ball.</summary>
    public const string ClosedAnimation = "closed";
    public const string OpenAnimation = "open";
    public const string AttackAnimation = "attack";
    public const string IdleAnimation = "idle";
    public const string AttackEventName = "Attack";

    /// <summary>The geyser opens when the squared distance to the player falls below this (design units, converted).</summary>
    public const float OpenReachSquaredDesign = 10000f;

    /// <summary>Seconds between two attacks.</summary>
    public const float AttackPeriod = 3.5f;

    /// <summary>Where it stands until the tower moves it: this far below the water line and at this x (design units).</summary>
    public const float SinkDepth = 30f;
    public const float FirstX = 800f;

    /// <summary>The electric ball (design units unless said): damage, lifetime, muzzle, start scale, rise, hit radius.</summary>
    public const double BallDamage = 200;
    public const float BallLifetime = 1.5f;
    public const float BallMuzzle = 200f;
    public static readonly Vector3 BallStartScale = new(0.5f, 2f, 0f);
    public static readonly Vector3 BallScale = new(1f, 1f, 0f);
    public const float BallGrowSeconds = 2f;
    public const float BallRise = 600f;
    public const float BallTurn = 360f;
    public const float BallTurnSeconds = 5f;
    public const float BallRadius = 170f;

    /// <summary>The burst: shots, first angle and step (degrees), radius (world units), damage, scale, lifetime, travel.</summary>
    public const int BurstShots = 12;
    public const float BurstFirstAngle = 135f;
    public const float BurstStep = 30f;
    public const float BurstRadius = 1f;
    public const double BurstDamage = 60;
    public const float BurstScale = 0.65f;
    public const float BurstSeconds = 2f;
    public const float BurstTravel = 700f;

    /// <summary>Stats: speed, turn speed, the health above the player's, per difficulty step, damages, coins, xp.</summary>
    public const float Speed = 2f;
    public const float TurnSpeed = 2f;
    public const double HealthAbovePlayer = 20;
    public const double HealthPerDifficulty = 5;
    public const double Damage = 4;
    public const int Coins = 10;
    public const double Xp = 50;

    // ---------------- fields ----------------

    /// <summary>The outline whose current collider is the hit shape.</summary>
    public BoundingBoxTracker? boundingBox;

    /// <summary>The picture of the burst shots.</summary>
    public Sprite? bulletSprite;

    /// <summary>Set once the geyser has opened.</summary>
    public bool isActivated;

    private Action? attack;
    private Action<Bullet>? burst;
    private SkeletonListener? listener;

    /// <summary>Switches the geyser on (the electric tower calls it after detaching it).</summary>
    public void Create() => Init();

    /// <summary>The set-up, once: ids, stats, closed, below the water line, listening to its skeleton.</summary>
    public override void Init()
    {
        if (initialized) return;
        tweenId = MissionBuildings.Id(TweenPrefix, this);
        schedulerId = MissionBuildings.Id(SchedulerPrefix, this);
        base.Init();
        isDestructable = false;
        InitStats();
        if (enemySprite != null) enemySprite.SetAnimation(0, ClosedAnimation, true);
        allowRelocate = false;
        CancelRelocate();
        Transform.Position = new Vector3(Globals.DesignToWorld(FirstX), Globals.LOWERBOUNDARY - Globals.DesignToWorld(SinkDepth), Transform.Position.Z);
        MissionBuildings.RequireEvent(enemySprite, AttackEventName, nameof(SuperGeyser));
        var state = enemySprite != null ? enemySprite.AnimationState : null;
        if (state != null) (listener ??= new SkeletonListener(HandleEvent)).ListenTo(state);
        scheduleUpdate = true;
    }

    /// <summary>Fresh current and base stats; the health is the player's maximum plus 20 and 5 per difficulty step.</summary>
    public void InitStats()
    {
        stats = NewStats();
        baseStats = NewStats();
    }

    private Attributes NewStats()
    {
        var playerMax = player != null ? player.Stats.maxHealth.Value : 0;
        var health = playerMax + HealthAbovePlayer + HealthPerDifficulty * Globals.difficulty;
        return NewStats(new KindStats(Speed: Speed, TurnSpeed: TurnSpeed, Health: health, BulletDamage: Damage, MissileDamage: Damage, Coins: Coins, Xp: Xp));
    }

    /// <summary>Plays the attack once and queues the idle loop; its "Attack" event shoots.</summary>
    public void Attack()
    {
        PlayThenLoop(AttackAnimation, IdleAnimation);
    }

    /// <summary>Whether the current bounding-box collider holds the point; none is a miss.</summary>
    public override bool CheckCollision(Vector2 point) => MissionBuildings.InBox(boundingBox, point.X, point.Y);

    // Opens once, when the player first comes within reach; from then on it attacks every 3.5 s for good.
    protected override void Update()
    {
        if (!scheduleUpdate || isActivated || player == null) return;
        var d = player.Transform.Position - Transform.Position;
        if (d.X * d.X + d.Y * d.Y >= Globals.DesignToWorld(OpenReachSquaredDesign)) return;
        isActivated = true;
        if (enemySprite != null) enemySprite.SetAnimation(0, OpenAnimation, false);
        attack ??= Attack;
        Tween.Sequence().AppendInterval(AttackPeriod).AppendCallback(attack).SetLoops(-1).SetId(schedulerId);
    }

    protected override void OnDisable()
    {
        listener?.Stop();
    }

    private void HandleEvent(TrackEntry entry, SkeletonEvent e)
    {
        if (e.Name == AttackEventName) ShootBall();
    }

    // The electric ball: it grows and turns while it rises, and bursts when its pool takes it back.
    private void ShootBall()
    {
        var b = EnemyShots.TakeBullet();
        if (b == null) return;
        b.setDamage(BallDamage);
        var sprite = b.GetSpriteRendererComponent();
        if (sprite != null) sprite.Enabled = false;
        b.SetBulletChild(BulletChild.ElectricBall);
        b.duration = BallLifetime;
        var at = enemySprite != null ? enemySprite.Transform.Position : Transform.Position;
        b.Transform.Position = new Vector3(at.X, at.Y + Globals.DesignToWorld(BallMuzzle), 0f);
        b.Transform.ZRotation = 0f;
        b.Transform.LocalScale = BallStartScale;
        Tween.Sequence().Append(b.Transform.TweenScale(BallScale, BallGrowSeconds).SetEase(Ease.OutElastic)).SetId(b.tweenId);
        burst ??= Burst;
        b.PlayBulletAnim(BallLifetime, new Vector2(0f, Globals.DesignToWorld(BallRise)), false, burst, null, Ease.OutExpo);
        Tween.Sequence().Append(b.Transform.TweenRotateZBy(BallTurn, BallTurnSeconds)).SetId(b.tweenId);
        var data = GameSharedData.Instance;
        if (data != null) data.enemyBulletInUse.Add(b);
        b.setRadiusEffectSquared(Globals.DesignToWorld(BallRadius));
        b.SetBulletType(Bullet.BulletType.EnemyBulletBlueExplosion);
    }

    /// <summary>The ring of 12 shots from where the ball ended, 30 degrees apart from 135, flying outward.</summary>
    public void Burst(Bullet ball)
    {
        var at = ball.Transform.Position;
        for (var i = 0; i < BurstShots; i++)
        {
            var b = EnemyShots.TakeBullet();
            if (b == null) return;
            b.setRadiusEffectSquared(BurstRadius);
            b.setDamage(BurstDamage);
            b.SetSpriteFrame(bulletSprite);
            b.SetBulletType(Bullet.BulletType.EnemyBulletBlueExplosion);
            b.Transform.LocalScale = new Vector3(BurstScale, BurstScale, BurstScale);
            b.duration = BurstSeconds;
            b.Transform.Position = new Vector3(at.X, at.Y, 0f);
            var deg = BurstFirstAngle + BurstStep * i;
            b.Transform.ZRotation = deg;
            var r = deg * MathF.PI / 180f;
            var travel = Globals.DesignToWorld(BurstTravel);
            b.PlayBulletAnim(BurstSeconds, new Vector2(-travel * MathF.Sin(r), -travel * MathF.Cos(r)), false, null, null, Ease.OutCirc);
            var data = GameSharedData.Instance;
            if (data != null) data.enemyBulletInUse.Add(b);
        }
    }
}
