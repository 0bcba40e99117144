using Game.Enemies;

namespace Game.Stages;

/// <summary>
/// What the two shore bases share: gunners, mines and flames, the start-up in its fixed order, the burning watch and
/// shots passing through the base itself. Each base brings its own towers, ids and zoom.
/// </summary>
public abstract class ShoreBase : Enemy
{
    public List<Soldier> soldierArray = new();
    public Sprite? mineSprite;
    public AnimatedSkeleton[] flameAnim = [];
    public bool isOnFire;

    private Action? updateBounds;

    /// <summary>The prefixes of the base's tween and scheduler ids, and the camera's zoom value (design units).</summary>
    protected abstract string TweenIdPrefix { get; }
    protected abstract string SchedulerIdPrefix { get; }
    protected abstract float BattleZoom { get; }

    /// <summary>The set-up, once: place, stats, gunners, towers, mines, the zoom and the burning watch.</summary>
    public override void Init()
    {
        if (initialized) return;
        base.Init();
        tweenId = MissionBuildings.Id(TweenIdPrefix, this);
        schedulerId = MissionBuildings.Id(SchedulerIdPrefix, this);
        allowRelocate = false;
        CancelRelocate();
        Transform.Position = ShoreBases.Place;
        InitStats();
        Globals.numberOfEnemies++;
        if (healthBar != null) healthBar.GameObject.SetActive(false);
        explosionType = ShoreBases.Explosion;
        InitSoldiers();
        SpawnTowers();
        SpawnMines();
        Globals.SetZoomValueWhileGame(Globals.DesignToWorld(BattleZoom));
        updateBounds ??= UpdateBounds;
        Tween.Sequence().AppendInterval(ShoreBases.WatchPeriod).AppendCallback(updateBounds).SetLoops(-1).SetId(schedulerId);
    }

    public void InitStats()
    {
        stats = ShoreBases.NewStats();
        baseStats = ShoreBases.NewStats();
    }

    public void InitSoldiers() => ShoreBases.InitSoldiers(this, soldierArray);

    /// <summary>The base's own towers (and turrets), set up and placed on it.</summary>
    public abstract void SpawnTowers();

    public int SpawnMines() => ShoreBases.SpawnMines(this, mineSprite);

    /// <summary>The burning watch: once the mission is complete, the flames and the running gunners.</summary>
    public void UpdateBounds() => ShoreBases.Burn(ref isOnFire, flameAnim, soldierArray);

    /// <summary>Shots pass through the base itself.</summary>
    public override bool CheckCollision(Vector2 point) => false;

    /// <summary>Bullets pass through the base itself too.</summary>
    public override bool CheckCollision(Vector2 point, float radius) => false;
}
