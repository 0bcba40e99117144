using Game.BattleUI;
using Game.Enemies;

namespace Game.Stages;

/// <summary>
/// The small structure that keeps a building's shield up. It is hit, counted and killed through the enemy base; its
/// only outward effect is <see cref="_isDead"/>, which its owner polls every frame. Its end plays the building
/// sound and sets the flag at once; its object goes 0.2 s later.
/// </summary>
public class Generator : Enemy
{
    public const string SchedulerPrefix = "GeneratorS";

    /// <summary>The named delayed call that removes the generator's object after its end.</summary>
    public const string DelayedDestroyCall = "DelayedDestroy";
    public const float DelayedDestroySeconds = 0.2f;

    /// <summary>Sent when a generator ends (nothing in the game listens).</summary>
    public const string DestroyedEvent = "GeneratorDestroyed";

    /// <summary>Hit radius (world units).</summary>
    public const float CollisionRadius = 2.25f;

    /// <summary>Stats.</summary>
    public const float Speed = 3.5f;
    public const float TurnSpeed = 0.5f;
    public const double Health = 1000;
    public const float BulletSpeed = 7f;
    public const int Coins = 5;

    /// <summary>False until the generator ends; its owner opens from the first frame in which it is true.</summary>
    public bool _isDead;

    /// <summary>The generator's screen marker.</summary>
    public PlayerPing? missionPing;

    private Action? delayedDestroy;
    private Action? makeMarkers;

    protected override void Awake() => schedulerId = MissionBuildings.Id(SchedulerPrefix, this);

    /// <summary>Stats, count, markers after 1 s, explosion kind and radius, then the base's set-up without relocation.</summary>
    public override void Init()
    {
        if (initialized) return;
        isBoss = false;
        InitStats();
        Globals.numberOfEnemies++;
        makeMarkers ??= MakeMarkers;
        MissionBuildings.MarkersAhead();
        Tween.Sequence().AppendInterval(MissionBuildings.MarkerDelay).AppendCallback(makeMarkers).SetId(schedulerId);
        explosionType = MissionBuildings.GeneratorExplosion;
        enemyCollisionRadius = CollisionRadius;
        base.Init();
        CancelRelocate();
    }

    /// <summary>Fresh current and base stats.</summary>
    public void InitStats()
    {
        stats = NewStats();
        baseStats = NewStats();
    }

    private static Attributes NewStats()
    {
        var random = RandomSource.Shared;
        return NewStats(new KindStats(Speed: Speed + random.Value, TurnSpeed: TurnSpeed + random.Value, Health: Health, BulletSpeed: BulletSpeed, Coins: Coins, Xp: Health / 2));
    }

    /// <summary>The base's point test.</summary>
    public override bool CheckCollision(System.Numerics.Vector2 point) => base.CheckCollision(point);

    /// <summary>Count, sound and flag at once; the base's removal 0.2 s later; then the event.</summary>
    public override void Destroy()
    {
        Globals.numberOfEnemies--;
        MissionBuildings.PlayDestroySound();
        _isDead = true;
        delayedDestroy ??= DelayedDestroy;
        Invoke(DelayedDestroyCall, delayedDestroy, DelayedDestroySeconds);
        Observer.DispatchCustomEvent(DestroyedEvent);
    }

    /// <summary>The enemy base's end: its death sound and its removal at the end of the frame.</summary>
    public void DelayedDestroy() => base.Destroy();

    private void MakeMarkers() => missionPing = MissionBuildings.MarkerPair(Transform);

    protected override void Update()
    {
    }
}
