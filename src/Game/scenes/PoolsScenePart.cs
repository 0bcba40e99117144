using Engine;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.Player;
using Game.Presentation;
using Game.Weapons;

namespace Game.Scenes;

/// <summary>
/// The battle's shared data with its pools: the templates of each folder, the pool sizes, the containers the
/// pooled objects live under and their layers, and the battle's template list by kind.
/// </summary>
public static class PoolsScenePart
{
    /// <summary>What the other parts of the scene refer to.</summary>
    public sealed record Parts(GameSharedData Data);

    /// <summary>Pool sizes of the battle.</summary>
    public const int PlayerBulletPoolSize = 80;
    // The open bullet tower keeps up to 416 in flight (60 every 3 s, living 20 s; measured over 60 s with nothing hit),
    // and the enemies around it fire too; a type-1 electric tower's attack alone is 60 balls for 5.5 s.
    public const int EnemyBulletPoolSize = 480;
    public const int CoinPoolSize = DropRules.PickupCap; // as many coins as the drops may have in play
    public const int EnemyMissilePoolSize = 8;
    public const int MinePoolSize = 20; // a shore base lays 16 at once
    public const int WaterMissilePoolSize = 24; // a control tower's two cannons fire 6 every 3 s, each living up to 12 s
    public const int HomingMissilePoolSize = 40; // the octopus's barrage takes up to 90 in 4.45 s
    public const int PlayerMissilePoolSize = 12;
    public const int ExplosionPoolSize = PresentationTemplates.ExplosionPoolSize;
    public const int WaterSplashPoolSize = PresentationTemplates.WaterSplashPoolSize;
    public const int SpecialExplosionPoolSize = PresentationTemplates.SpecialExplosionPoolSize;

    /// <summary>
    /// The draw list's room made when a battle loads: vertices, indices and items of the largest frame a campaign
    /// mission draws (about 16,000 vertices and 38,000 indices with the coins of a wave's end), with room to spare.
    /// </summary>
    public const int DrawListVertices = 32768;
    public const int DrawListIndices = 81920;
    public const int DrawListItems = 2048;

    /// <summary>
    /// Still look sprites whose kept vertices a battle makes room for when it loads, by their size in vertices: a
    /// mission's islands, clouds and bars, its markers, and the debris and missiles of its pools.
    /// </summary>
    public static readonly (int Vertices, int Count)[] StillLooks = [(128, 16), (256, 32), (512, 32), (1024, 4)];

    /// <summary>
    /// The sizes the next battle's pools are built with: the battle's own by default; a crowded-battle run raises
    /// them before the scene is built. Pools never grow during a battle.
    /// </summary>
    public sealed record PoolSizes
    {
        public int PlayerBullets { get; init; } = PlayerBulletPoolSize;
        public int EnemyBullets { get; init; } = EnemyBulletPoolSize;
        public int Coins { get; init; } = CoinPoolSize;
        public int EnemyMissiles { get; init; } = EnemyMissilePoolSize;
        public int Mines { get; init; } = MinePoolSize;
        public int WaterMissiles { get; init; } = WaterMissilePoolSize;
        public int HomingMissiles { get; init; } = HomingMissilePoolSize;
        public int PlayerMissiles { get; init; } = PlayerMissilePoolSize;
        public int Explosions { get; init; } = ExplosionPoolSize;
        public int WaterSplashes { get; init; } = WaterSplashPoolSize;
        public int SpecialExplosions { get; init; } = SpecialExplosionPoolSize;
        /// <summary>Debris pieces: a kill throws up to three, each flying five seconds.</summary>
        public int Debris { get; init; } = ObjectPool.DefaultSize;
        /// <summary>Critical-hit texts: each shows for half a second.</summary>
        public int CriticalTexts { get; init; } = ObjectPool.DefaultSize;
    }

    /// <summary>The pool sizes of the next battle built.</summary>
    public static PoolSizes Sizes { get; set; } = new();

    static PoolsScenePart() => ResetRegistry.Register(nameof(PoolsScenePart), static () => Sizes = new PoolSizes());

    /// <summary>Builds the shared data under the battle object; it wakes and fills its pools at the end.</summary>
    public static Parts Build(Transform battle)
    {
        Transform Container(string name) => SceneKit.Child(battle.GameObject, name).Transform;

        var sizes = Sizes;
        // The draw list grows to its largest frame now, so no frame of the battle makes its buffers anew.
        RenderPipeline.Frame.Reserve(DrawListVertices, DrawListIndices, DrawListItems);
        foreach (var (vertices, count) in StillLooks) RenderPipeline.ReserveStillLooks(vertices, count);
        var go = SceneKit.Inactive("GameSharedData", battle);
        var data = go.AddComponent<GameSharedData>();
        data.bulletPoolProperties = new BulletPoolCreator
        {
            bulletTemplate = SceneKit.Template<Bullet>(WeaponsTemplates.BulletKey),
            playerBulletPoolLimit = sizes.PlayerBullets,
            enemyBulletPoolLimit = sizes.EnemyBullets,
            playerBulletContainer = Container("PlayerBullets"),
            enemyBulletContainer = Container("EnemyBullets"),
            playerBulletLayer = "PlayerBullet",
            enemyBulletLayer = "EnemyBullet",
        };
        data.coinPoolProperties = new CoinPoolCreator
        {
            coinTemplate = SceneKit.Template<Coin>(PlayerTemplates.CoinKey),
            coinPoolLimit = sizes.Coins,
            coinContainer = Container("Coins"),
        };
        data.enemyMissilePoolProperties = new EnemyMissilePoolCreator
        {
            waterMissileTemplate = SceneKit.Template<WaterMissile>(EnemiesTemplates.WaterMissileKey),
            waterMissilePoolLimit = sizes.WaterMissiles,
            waterMissilePoolParent = Container("WaterMissiles"),
            homingMissileTemplate = SceneKit.Template<HomingMissile>(EnemiesTemplates.HomingMissileKey),
            homingMissilePoolLimit = sizes.HomingMissiles,
            homingMissilePoolParent = Container("HomingMissiles"),
            bombTemplate = SceneKit.Template<Bomb>(EnemiesTemplates.BombKey),
            bombPoolLimit = sizes.EnemyMissiles,
            bombPoolParent = Container("Bombs"),
            mineTemplate = SceneKit.Template<Mine>(EnemiesTemplates.MineKey),
            minePoolLimit = sizes.Mines,
            minePoolParent = Container("Mines"),
        };
        data.enemyMissileLayer = "EnemyBullet";
        data.playerMissileLayer = "PlayerBullet";
        data.playerMissileLimit = sizes.PlayerMissiles;
        data.playerMissileTemplate = SceneKit.Template<PlayerMissile>(WeaponsTemplates.PlayerMissileKey);
        data.playerMissileContainer = Container("PlayerMissiles").GameObject;
        data.explosions = SceneKit.Child(battle.GameObject, "Explosions").AddComponent<Explosions>();
        data.explosionsLimit = sizes.Explosions;
        data.explosionTemplate = SceneKit.Template<Explosion>(PresentationTemplates.ExplosionKey);
        data.explosionsContainer = Container("ExplosionPool").GameObject;
        data.zulExplosionAttackTemplate = SceneKit.Template<Zul_ExplosionAttack>(PresentationTemplates.DamagingExplosionKey);
        data.zulExplosionAttackContainer = Container("DamagingExplosions").GameObject;
        data.waterExplosionsLimit = sizes.WaterSplashes;
        data.waterExplosionTemplate = SceneKit.Template<Explosion>(PresentationTemplates.WaterSplashKey);
        data.specialExplosionsLimit = sizes.SpecialExplosions;
        data.specialExplosionTemplate = SceneKit.Template<Explosion>(PresentationTemplates.SpecialExplosionKey);
        data.debrisTemplate = SceneKit.Template<Gibs>(PresentationTemplates.DebrisKey);
        data.debrisPoolContainer = Container("Debris");
        data.templateConfig = KeepPlacedEntriesFree(BattleTemplates.ByKind.Select(e => new TemplateProperties { Type = e.Name, template = Templates.Get(e.Key) }));
        data.templateConfig = EnemiesTemplates.PlaceFlame(data.templateConfig);
        data.templateConfig = PresentationTemplates.PlaceZulExplosions(data.templateConfig);
        go.SetActive(true);
        ReserveForPickups(data);
        PrepareTemplatePools(data, sizes);
        ReserveInFlight(data, sizes);
        PrepareDropTables();
        return new Parts(data);
    }

    /// <summary>
    /// The kinds of the template list whose pools every battle takes from early (the sidekicks' bullets, hit texts,
    /// kill debris and explosions) or whose first take would copy a large template 20 times in play (the hammers);
    /// their pools, and those of the drop models, are made at the battle's load instead of at their first take in
    /// play, where copying a template 20 times costs a frame of 10 to 25 ms.
    /// </summary>
    public static readonly DefaultObjectType[] PreparedKinds =
    [
        DefaultObjectType.Bullet, DefaultObjectType.CriticalText, DefaultObjectType.Debris,
        DefaultObjectType.ExplosionTypeZulEnemy1, DefaultObjectType.ExplosionTypeZulEnemy1 + 1, DefaultObjectType.ExplosionTypeZulEnemy1 + 2,
        DefaultObjectType.Hammer, DefaultObjectType.HammerMax,
    ];

    /// <summary>
    /// The copies the player-side bullet kind's pool starts with: the main gun's volleys in flight, the rear gun's
    /// rounds and the sidekicks' shots all take from it, and together they pass the usual 20 within a mission's first
    /// seconds; each copy a take adds in play costs a frame about 16 KB.
    /// </summary>
    public const int PlayerBulletKindPoolSize = 64;

    private static void PrepareTemplatePools(GameSharedData data, PoolSizes sizes)
    {
        var pools = ObjectPoolManager.Instance;
        foreach (var kind in PreparedKinds)
        {
            foreach (var entry in data.templateConfig)
            {
                if (entry == null || entry.Type != kind || entry.template == null) continue;
                pools.Prepare(entry.template, kind switch
                {
                    DefaultObjectType.Bullet => PlayerBulletKindPoolSize,
                    DefaultObjectType.Debris => sizes.Debris,
                    DefaultObjectType.CriticalText => sizes.CriticalTexts,
                    _ => ObjectPool.DefaultSize,
                });
                break;
            }
        }
        // Any model the drop table makes may fill the whole cap of pickups in play (a swarm's kills leave 200 and
        // more), so its pool starts with that many copies and no kill copies its model in play. A battle before the
        // boot's hand-over (the first launch's tutorial) has no tables to read yet; its pools keep the usual size.
        var dropped = Game.LuaBridge.LuaManager.Instance.StatelessScenes && !CatDropScheme.Instance.IsLoaded ? [] : DropModels.Dropped();
        foreach (var model in DropModels.Models)
        {
            var path = DropModels.Folder + model.Name;
            pools.Prepare(path, dropped.Contains(path) ? DropRules.PickupCap : ObjectPool.DefaultSize);
        }
        data.coinsInUse.EnsureCapacity(DropRules.PickupCap);
        // The thousands of copies just made would all be copied by the first collection in play (some 30 ms in one
        // frame); collected now, at the load, they are out of the young generations before play starts.
        Application.CollectGarbage();
    }

    /// <summary>
    /// Makes the draw list's room for the pickups too: every copy of the coin pool in play at once (a swarm's kills
    /// leave 200 and more), each drawing the pieces of its pooled look, on top of the rest of the battle's frame.
    /// </summary>
    private static void ReserveForPickups(GameSharedData data)
    {
        var pool = data.coinsPool;
        if (pool.Count == 0 || pool[0] == null || pool[0].coin == null) return;
        var look = pool[0].coin!.GetComponent<AnimatedSkeleton>();
        if (look == null) return;
        int vertices = 0, indices = 0, items = 0;
        foreach (var item in look.CollectDrawItems())
        {
            var piece = Looks.Get(item.Look);
            vertices += piece.VertexCount;
            indices += piece.TriangleCount * 3;
            items++;
        }
        RenderPipeline.Frame.Reserve(Doubled(DrawListVertices, pool.Count * vertices), Doubled(DrawListIndices, pool.Count * indices),
            Doubled(DrawListItems, pool.Count * items));
    }
    /// <summary>
    /// Gives the lists of what is in flight room for every copy of their pools, and the kinds' template map room for
    /// every kind, and makes the piercing bullets' spare hit tables, so that the first volleys of a battle, and each
    /// later larger one, grow none of them in play.
    /// </summary>
    private static void ReserveInFlight(GameSharedData data, PoolSizes sizes)
    {
        data.playerBulletInUse.EnsureCapacity(sizes.PlayerBullets + PlayerBulletKindPoolSize);
        data.enemyBulletInUse.EnsureCapacity(sizes.EnemyBullets);
        data.enemyMissilesInUse.EnsureCapacity(sizes.EnemyMissiles + sizes.Mines + sizes.WaterMissiles + sizes.HomingMissiles);
        data.playerMissilesInUse.EnsureCapacity(sizes.PlayerMissiles);
        data.TemplateMap ??= new Dictionary<DefaultObjectType, GameObject>(data.templateConfig.Length);
        PiercedTables.MakeSparesAhead();
    }

    // The room for the rest of the frame and that much more, doubled as the draw list grows: a frame that needs
    // more still grows it to a size it would have grown to from the first reserve.
    private static int Doubled(int reserve, int more)
    {
        var size = reserve;
        while (size < reserve + more) size *= 2;
        return size;
    }

    // The drop rows' entries, read at the load from the drop table the boot loaded, rather than at the first kills.
    // A battle entered without the boot reads its tables where it reads them.
    private static void PrepareDropTables() => CatDropScheme.Instance.PrepareEntries();

    // The entries that are looked up by their place (the flame at 16, the Zul_ explosions at 21 to 23) are left
    // empty for their own templates, so that the other kinds, found by kind, keep their order and none is overwritten.
    private static TemplateProperties[] KeepPlacedEntriesFree(IEnumerable<TemplateProperties> byKind)
    {
        var list = new List<TemplateProperties>();
        foreach (var entry in byKind)
        {
            while (IsPlaced(list.Count)) list.Add(new TemplateProperties { Type = (DefaultObjectType)list.Count });
            list.Add(entry);
        }
        return list.ToArray();
    }

    private static bool IsPlaced(int index) => index == (int)DefaultObjectType.FlameTemplate
        || (index >= (int)DefaultObjectType.ExplosionTypeZulEnemy1 && index < (int)DefaultObjectType.ExplosionTypeZulEnemy1 + PresentationTemplates.ZulExplosionKeys.Length);
}
