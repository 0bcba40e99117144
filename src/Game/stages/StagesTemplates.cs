using Game.Enemies;

namespace Game.Stages;

/// <summary>
/// The templates of the mission structures and the mission-type rows that build them. Each building is a root on
/// the water line with its skeleton, its hit outlines, its fire and its health bar; a guarded building carries its
/// generator as a child, so the generator moves along when a staged mission moves the building. Each template is
/// built on first use.
/// </summary>
public static partial class StagesTemplates
{
    public const string BulletTowerKey = "battle/stages/BulletTower";
    public const string LaserTowerKey = "battle/stages/LaserTower";
    public const string ControlTowerKey = "battle/stages/ControlTower";

    /// <summary>The names the battle controller spawns and instantiates them by.</summary>
    public const string BulletTowerName = "BULLETTOWER";
    public const string LaserTowerName = "LASERTOWER";
    public const string ControlTowerName = "ControlTower";

    /// <summary>The skeletons.</summary>
    public const string BulletTowerSkeleton = "bulletTower";
    public const string LaserTowerSkeleton = "laserTower";
    public const string ControlTowerSkeleton = "controlTower";
    public const string FireSkeleton = "towerFire";

    /// <summary>The laser tower's and the control tower's hit-box slots.</summary>
    public const string ShieldBoxSlot = "shieldBox";
    public const string OpenBoxSlot = "openBox";
    public const string ControlBoxSlot = "box";

    /// <summary>The looks of the generator and of the bullet tower's bullets.</summary>
    public const string GeneratorLook = "structure_generator";
    public const string BulletLook = "bullet_tower";

    /// <summary>Where structures draw: behind the enemies' parts, in front of the sea.</summary>
    public const string SortingLayer = EnemiesTemplates.PartsSortingLayer;
    public const int BodyOrder = -10;
    public const int GeneratorOrder = -5;
    public const int FireOrder = 5;

    /// <summary>Sizes in world units: the tower's hit point and radius for bullets, its two outlines, the generator.</summary>
    public static readonly Vector3 TowerHitPoint = new(0f, 4.75f, 0f);
    public const float TowerHitRadius = 2.2f;
    public static readonly Vector2 ShieldSize = new(7f, 11f);
    public static readonly Vector2 ShieldOffset = new(0f, 5.15f);
    public static readonly Vector2 TowerSize = new(4f, 9.5f);
    public static readonly Vector2 TowerOffset = new(0f, 4.75f);
    public const float GeneratorSize = 2.2f;
    public static readonly Vector3 GeneratorCentre = new(0f, 1.1f, 0f);
    public const float BarHeight = -1.2f;

    /// <summary>The laser tower's fire and the control tower's, and where the control tower is hit by bullets.</summary>
    public static readonly Vector3 LaserFirePlace = new(0.6f, 5.5f, 0f);
    public static readonly Vector3 ControlFirePlace = new(0.5f, 3.2f, 0f);
    public const float FireSize = 2.5f;
    public static readonly Vector3 ControlHitPoint = new(0f, 2f, 0f);
    public const float ControlHitRadius = 2f;

    /// <summary>Registers the templates, their names in the battle's lists, and the mission-type rows.</summary>
    public static void Register()
    {
        Templates.RegisterFactory(BulletTowerKey, BulletTowerTemplate);
        Templates.RegisterFactory(LaserTowerKey, LaserTowerTemplate);
        Templates.RegisterFactory(ControlTowerKey, ControlTowerTemplate);
        BattleTemplates.AddEnemy(BulletTowerName, BulletTowerKey);
        BattleTemplates.AddEnemy(LaserTowerName, LaserTowerKey);
        BattleTemplates.AddNamed(ControlTowerName, ControlTowerKey);
        StructureMissions.Register();
        RegisterElectric();
        RegisterBases();
        RegisterRescue();
    }

    private static GameObject BulletTowerTemplate()
    {
        var go = Templates.Create(BulletTowerName);
        var tower = go.AddComponent<BulletTower>();
        tower.enemySprite = Skeleton(go, "Body", BulletTowerSkeleton, BodyOrder);
        tower.enemyPoint = Point(go, TowerHitPoint);
        tower.enemyCollisionRadius = TowerHitRadius;
        tower.shieldCollider = Box(go, "ShieldCollider", ShieldSize, ShieldOffset);
        tower.towerCollider = Box(go, "TowerCollider", TowerSize, TowerOffset);
        tower.generator = GeneratorChild(go, true);
        var fire = Skeleton(go, "Fire", FireSkeleton, FireOrder);
        fire.GameObject.SetActive(false);
        tower.flameSkeletonAnimation = fire;
        Bar(tower);
        tower.creepyBullet = Looks.GetSprite(BulletLook);
        return go;
    }

    private static GameObject LaserTowerTemplate()
    {
        var go = Templates.Create(LaserTowerName);
        var tower = go.AddComponent<LaserTower>();
        var skeleton = Skeleton(go, "Body", LaserTowerSkeleton, BodyOrder);
        tower.enemySprite = skeleton;
        tower.enemyPoint = Point(go, TowerHitPoint);
        tower.enemyCollisionRadius = TowerHitRadius;
        tower.colliderShield = Tracker(skeleton, "ColliderShield", ShieldBoxSlot);
        tower.colliderShieldOff = Tracker(skeleton, "ColliderShieldOff", OpenBoxSlot);
        tower.colliderShield.GameObject.SetActive(false);
        tower.colliderShieldOff.GameObject.SetActive(false);
        tower.flames = Fire(go, LaserFirePlace);
        tower.generator = GeneratorChild(go, false);
        Bar(tower);
        return go;
    }

    private static GameObject ControlTowerTemplate()
    {
        var go = Templates.Create(ControlTowerName);
        var tower = go.AddComponent<ControlTower>();
        var skeleton = Skeleton(go, "Body", ControlTowerSkeleton, BodyOrder);
        skeleton.InitialAnimation = "idle";
        tower.enemySprite = skeleton;
        tower.enemyPoint = Point(go, ControlHitPoint);
        tower.enemyCollisionRadius = ControlHitRadius;
        tower.boundingBox = Tracker(skeleton, "BoundingBox", ControlBoxSlot);
        tower.flame = Fire(go, ControlFirePlace);
        Bar(tower);
        return go;
    }

    // The guard of a building: a sprite with its own hit point and bar, standing beside the building.
    private static Generator GeneratorChild(GameObject building, bool active)
    {
        var go = Templates.CreateChild(building, "Generator");
        go.Transform.LocalPosition = new Vector3(Globals.DesignToWorld(MissionBuildings.GeneratorGap), 0f, 0f);
        var art = Templates.CreateChild(go, "Art");
        art.Transform.LocalPosition = GeneratorCentre;
        art.Transform.LocalScale = new Vector3(GeneratorSize, GeneratorSize, 1f);
        var sprite = art.AddComponent<SpriteRenderer>();
        sprite.Sprite = Looks.GetSprite(GeneratorLook);
        sprite.SortingLayerName = SortingLayer;
        sprite.SortingOrder = GeneratorOrder;
        var generator = go.AddComponent<Generator>();
        generator.enemyPoint = art.Transform;
        var bar = EnemiesTemplates.AddHealthBar(generator);
        bar.Transform.LocalPosition = new Vector3(0f, BarHeight + GeneratorCentre.Y, 0f);
        go.SetActive(active);
        return generator;
    }

    private static AnimatedSkeleton Skeleton(GameObject parent, string name, string data, int order)
    {
        return EnemiesTemplates.AddSkeleton(Templates.CreateChild(parent, name), data, order, SortingLayer);
    }

    private static Transform Point(GameObject parent, Vector3 at)
    {
        var go = Templates.CreateChild(parent, "HitPoint");
        go.Transform.LocalPosition = at;
        return go.Transform;
    }

    private static BoxCollider2D Box(GameObject parent, string name, Vector2 size, Vector2 offset)
    {
        var go = Templates.CreateChild(parent, name);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.Offset = offset;
        box.IsTrigger = true;
        return box;
    }

    private static BoundingBoxTracker Tracker(AnimatedSkeleton skeleton, string name, string slot)
    {
        var go = Templates.CreateChild(skeleton.GameObject.Transform.Parent!.GameObject, name);
        var tracker = go.AddComponent<BoundingBoxTracker>();
        tracker.Skeleton = skeleton;
        tracker.SlotName = slot;
        return tracker;
    }

    private static GameObject Fire(GameObject parent, Vector3 at)
    {
        var fire = Skeleton(parent, "Fire", FireSkeleton, FireOrder);
        fire.InitialAnimation = "idle";
        fire.Transform.LocalPosition = at;
        fire.Transform.LocalScale = new Vector3(FireSize, FireSize, 1f);
        fire.GameObject.SetActive(false);
        return fire.GameObject;
    }

    // The bar hangs under the building's base.
    private static void Bar(Enemy building)
    {
        var bar = EnemiesTemplates.AddHealthBar(building);
        bar.Transform.LocalPosition = new Vector3(0f, BarHeight, 0f);
    }
}
