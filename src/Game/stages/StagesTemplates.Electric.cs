using Game.Enemies;

namespace Game.Stages;

/// <summary>
/// The electric structures: the electric tower with its two super geysers, beams and effect pools, and the stone
/// tower with its beams, geyser template, ball pictures, the two animation controllers of its balls and splashes,
/// and the trail material of its rings.
/// </summary>
public static partial class StagesTemplates
{
    public const string ElectricTowerKey = "battle/stages/ElectricTower";
    public const string StoneTowerKey = "battle/stages/StoneTower";

    /// <summary>The names the battle spawns them by.</summary>
    public const string ElectricTowerName = "ELECTRICTOWER";
    public const string StoneTowerName = "STONETOWER";

    /// <summary>The skeletons and their hit-box slots.</summary>
    public const string ElectricTowerSkeleton = "electricTower";
    public const string StoneTowerSkeleton = "stoneTower";
    public const string SuperGeyserSkeleton = "superGeyser";
    public const string ElectricGeyserSkeleton = "electricGeyser";
    public const string PlasmaBlastSkeleton = "plasmaBlast";
    public const string ElectricBoxSlot = "box";

    /// <summary>The looks of the balls, splashes and decorations.</summary>
    public const string BallLook = "ElectricityBall";
    public const string SplashLook = "On";
    public const string BlueBlastLook = "BlueBlastAnim";
    public const string OrbLook = "electric_orb";
    public const string MineLook = "electric_mine";

    /// <summary>Sizes of the pools and beams each tower carries.</summary>
    public const int ElectricTowerBeams = 7;
    public const int StoneTowerBeams = 8;
    public const int BlastPool = 4;
    public const int DecorationPool = 4;

    /// <summary>Hit points and radii for bullets (world units), decoration sizes, the trail colour and animation lengths.</summary>
    public static readonly Vector3 ElectricHitPoint = new(0f, 4.75f, 0f);
    public static readonly Vector3 GeyserHitPoint = new(0f, 0.5f, 0f);
    public const float GeyserHitRadius = 1.4f;
    public const float OrbSize = 1.6f;
    public const float MineSize = 1f;
    public const float BlastSize = 3f;
    public static readonly Color TrailColor = new(0.4f, 0.8f, 1f, 0.8f);
    public const float BallStateSeconds = 0.5f;
    public const float BlueBlastSeconds = 0.27f;
    public const int EffectOrder = 20;

    // The electric structures' templates and names, and their mission-type rows.
    private static void RegisterElectric()
    {
        Templates.RegisterFactory(ElectricTowerKey, ElectricTowerTemplate);
        Templates.RegisterFactory(StoneTowerKey, StoneTowerTemplate);
        BattleTemplates.AddEnemy(ElectricTowerName, ElectricTowerKey);
        BattleTemplates.AddEnemy(StoneTowerName, StoneTowerKey);
        ElectricMissions.Register();
    }

    private static GameObject ElectricTowerTemplate()
    {
        var go = Templates.Create(ElectricTowerName);
        var tower = TowerBody<ElectricTower>(go, ElectricTowerSkeleton, ElectricTower.IdleAnimation);
        tower.missileSprite = Looks.GetSprite(BallLook);
        tower.geyserLeft = SuperGeyserChild(go, "GeyserLeft");
        tower.geyserRight = SuperGeyserChild(go, "GeyserRight");
        tower.blueBlast = Pool(go, "BlueBlast", BlastPool, o => BlueBlast(o));
        tower.plasmaBlast = Pool(go, "PlasmaBlast", BlastPool, o => PlasmaBlast(o));
        tower.orbsDefault = Pool(go, "OrbDefault", DecorationPool, o => Picture(o, OrbLook, OrbSize, Color.White));
        tower.orbsAdditive = Pool(go, "OrbAdditive", DecorationPool, o => Picture(o, OrbLook, OrbSize, TrailColor));
        tower.electricMine = Pool(go, "ElectricMine", DecorationPool, o => Picture(o, MineLook, MineSize, Color.White));
        tower.thunderAttack = Beams(go, ElectricTowerBeams);
        Bar(tower);
        return go;
    }

    // A water-line tower on the object: its body skeleton starting on its idle, its hit point and radius, its box.
    private static T TowerBody<T>(GameObject go, string skeletonName, string idle) where T : WaterLineTower, new()
    {
        var tower = go.AddComponent<T>();
        var skeleton = Skeleton(go, "Body", skeletonName, BodyOrder);
        skeleton.InitialAnimation = idle;
        tower.enemySprite = skeleton;
        tower.enemyPoint = Point(go, ElectricHitPoint);
        tower.enemyCollisionRadius = TowerHitRadius;
        tower.boundingBox = Tracker(skeleton, "BoundingBox", ElectricBoxSlot);
        return tower;
    }

    private static GameObject StoneTowerTemplate()
    {
        var go = Templates.Create(StoneTowerName);
        var tower = TowerBody<StoneTower>(go, StoneTowerSkeleton, StoneTower.IdleAnimation);
        tower.thunderAttack = Beams(go, StoneTowerBeams);
        tower.electricGeyserPrefab = ElectricGeyserTemplate();
        tower.electricBall = Looks.GetSprite(BallLook);
        tower.blueBlast = Looks.GetSprite(SplashLook);
        tower.animatorController = EnemiesTemplates.LookController("ElectricityBall", StoneTower.BallState, BallLook, BallStateSeconds, loop: true);
        tower.blueBlastAnimatorController = EnemiesTemplates.LookController("BlueSplash", Weapons.Bullet.SplashState, SplashLook, Weapons.Bullet.SplashSeconds, loop: false);
        tower.bulletTrailMaterial = new Material { Name = "StoneTowerTrail", Color = TrailColor };
        Bar(tower);
        return go;
    }

    // The geyser the stone tower copies into its rows: a skeleton with both skins, its shot picture and its one orb
    // effect of two spinning children. It is no template of its own; the tower keeps the original, inactive.
    private static GameObject ElectricGeyserTemplate()
    {
        var go = Templates.Create("ElectricGeyser");
        var geyser = go.AddComponent<ElectricGeyser>();
        var skeleton = Skeleton(go, "Body", ElectricGeyserSkeleton, BodyOrder);
        skeleton.InitialSkin = ElectricGeyser.Type1Skin;
        skeleton.InitialAnimation = ElectricGeyser.IdleAnimation;
        geyser.enemySprite = skeleton;
        geyser.enemyPoint = Point(go, GeyserHitPoint);
        geyser.enemyCollisionRadius = GeyserHitRadius;
        geyser.bulletSprite = Looks.GetSprite(BallLook);
        var orb = Templates.CreateChild(go, "OrbEffect");
        Picture(Templates.CreateChild(orb, "Spin1"), OrbLook, OrbSize, Color.White);
        Picture(Templates.CreateChild(orb, "Spin2"), OrbLook, OrbSize, TrailColor);
        orb.SetActive(false);
        geyser.orbEffectPrefab = orb;
        go.SetActive(false);
        return go;
    }

    // A super geyser standing inactive under the electric tower until the tower raises it.
    private static SuperGeyser SuperGeyserChild(GameObject tower, string name)
    {
        var go = Templates.CreateChild(tower, name);
        var geyser = go.AddComponent<SuperGeyser>();
        var skeleton = Skeleton(go, "Body", SuperGeyserSkeleton, BodyOrder);
        skeleton.InitialAnimation = SuperGeyser.ClosedAnimation;
        geyser.enemySprite = skeleton;
        geyser.enemyPoint = Point(go, GeyserHitPoint);
        geyser.enemyCollisionRadius = GeyserHitRadius;
        geyser.boundingBox = Tracker(skeleton, "BoundingBox", ElectricBoxSlot);
        geyser.bulletSprite = Looks.GetSprite(BallLook);
        var bar = EnemiesTemplates.AddHealthBar(geyser);
        bar.Transform.LocalPosition = new Vector3(0f, BarHeight, 0f);
        go.SetActive(false);
        return geyser;
    }

    private static ThunderAttack[] Beams(GameObject parent, int count)
    {
        var beams = new List<ThunderAttack>(count);
        for (var i = 0; i < count; i++)
        {
            var go = Templates.Instantiate(EnemiesTemplates.ThunderAttackKey, parent.Transform);
            var beam = go != null ? go.GetComponent<ThunderAttack>() : null;
            if (beam == null)
            {
                Log.WarningOnce("StagesTemplates.thunder", "StagesTemplates: there is no thunder-beam template; the electric towers have no beams");
                break;
            }
            go!.SetActive(false);
            beams.Add(beam);
        }
        return beams.ToArray();
    }

    private static GameObject[] Pool(GameObject parent, string name, int count, Action<GameObject> build)
    {
        var pool = new GameObject[count];
        for (var i = 0; i < count; i++)
        {
            var go = Templates.CreateChild(parent, name);
            build(go);
            go.SetActive(false);
            pool[i] = go;
        }
        return pool;
    }

    private static void BlueBlast(GameObject go)
    {
        Picture(go, BlueBlastLook, BlastSize, Color.White);
        go.AddComponent<Animator>().Controller = EnemiesTemplates.LookController("BlueBlast", ElectricTower.BlueBlastState, BlueBlastLook, BlueBlastSeconds, loop: false);
    }

    private static void PlasmaBlast(GameObject go) => EnemiesTemplates.AddSkeleton(go, PlasmaBlastSkeleton, EffectOrder, SortingLayer);

    private static void Picture(GameObject go, string look, float size, Color color)
    {
        go.Transform.LocalScale = new Vector3(size, size, 1f);
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Sprite = Looks.GetSprite(look);
        sprite.Color = color;
        sprite.SortingLayerName = EnemiesTemplates.PartsSortingLayer;
        sprite.SortingOrder = EffectOrder;
    }
}
