using Game.Enemies;

namespace Game.Stages;

// The turrets, the two shore bases and the laser barrier. A base is a hull on the water line carrying copies of the
// tower and turret templates as children, a row of gunners and the flames it shows when it burns.
public static partial class StagesTemplates
{
    public const string TurretKey = "battle/stages/Turret";
    public const string FlyingTurretKey = "battle/stages/FlyingTurret";
    public const string EnemyBaseKey = "battle/stages/EnemyBase";
    public const string LaserBaseKey = "battle/stages/LaserBase";
    public const string LaserBoundaryKey = "battle/stages/LaserBoundary";

    /// <summary>The names the battle controller spawns them by.</summary>
    public const string TurretName = "TURRET";
    public const string FlyingTurretName = "FLYINGTURRETS";
    public const string EnemyBaseName = "ENEMYBASE";
    public const string LaserBaseName = "LASERBASE";
    public const string LaserBoundaryName = "LASERBOUNDRY";

    /// <summary>The skeletons.</summary>
    public const string TurretSkeleton = "turret";
    public const string FlyingTurretSkeleton = "flyingTurret";
    public const string SoldierSkeleton = "soldier";
    public const string BaseFlameSkeleton = "baseFlame";
    public const string LaserBoundarySkeleton = "laserBoundary";
    public const string WaterBurstSkeleton = "waterBurst";

    /// <summary>The looks of the hulls, the mines and the shots.</summary>
    public const string EnemyBaseHullLook = "structure_enemy_base";
    public const string LaserBaseHullLook = "structure_laser_base";
    public const string BaseMineLook = "base_mine";
    public const string TurretShotLook = "turret_shot";
    public const string SoldierShotLook = "soldier_shot";

    /// <summary>The hulls' size and centre (world units).</summary>
    public static readonly Vector2 HullSize = new(26f, 3f);
    public static readonly Vector3 HullCentre = new(0f, -0.9f, 0f);

    /// <summary>The hulls' hit point and radius, which the bases' own hit tests ignore.</summary>
    public const float HullHitRadius = 4f;

    /// <summary>Where the gunners stand on a hull (world units) and which way each faces (x scale).</summary>
    public static readonly Vector3[] SoldierPlaces = [new(-11f, 0.6f, 0f), new(-5f, 0.6f, 0f), new(4f, 0.6f, 0f), new(11f, 0.6f, 0f)];
    public const float SoldierScale = 1f;

    /// <summary>Where the flames burn on a hull (world units) and their size.</summary>
    public static readonly Vector3[] FlamePlaces = [new(-9f, 0.4f, 0f), new(-2f, 0.6f, 0f), new(6f, 0.4f, 0f)];
    public const float BaseFlameSize = 3f;

    /// <summary>The laser base's four turrets on its hull (world units); the first two stand in front.</summary>
    public static readonly Vector3[] TurretPlaces = [new(-12f, 0f, 0f), new(-7.5f, 0f, 0f), new(7.5f, 0f, 0f), new(12f, 0f, 0f)];

    /// <summary>The turret's muzzle and its aim (degrees about z; 0 is straight up, negative to the left).</summary>
    public static readonly Vector3 TurretMuzzle = new(0f, 1.6f, 0f);
    public const float TurretAim = -40f;

    /// <summary>The barrier's bar height and the burst's place (world units).</summary>
    public const float BoundaryBarHeight = -0.6f;
    public const int TurretOrder = -4;
    public const int SoldierOrder = -3;
    public const int HullOrder = -12;

    private static void RegisterBases()
    {
        Templates.RegisterFactory(TurretKey, TurretTemplate);
        Templates.RegisterFactory(FlyingTurretKey, FlyingTurretTemplate);
        Templates.RegisterFactory(EnemyBaseKey, EnemyBaseTemplate);
        Templates.RegisterFactory(LaserBaseKey, LaserBaseTemplate);
        Templates.RegisterFactory(LaserBoundaryKey, LaserBoundaryTemplate);
        BattleTemplates.AddEnemy(TurretName, TurretKey);
        BattleTemplates.AddEnemy(FlyingTurretName, FlyingTurretKey);
        BattleTemplates.AddEnemy(EnemyBaseName, EnemyBaseKey);
        BattleTemplates.AddEnemy(LaserBaseName, LaserBaseKey);
        BattleTemplates.AddEnemy(LaserBoundaryName, LaserBoundaryKey);
        BaseMissions.Register();
    }

    private static GameObject TurretTemplate()
    {
        var go = Templates.Create(TurretName);
        var turret = go.AddComponent<Turret>();
        var skeleton = Skeleton(go, "Body", TurretSkeleton, TurretOrder);
        skeleton.InitialAnimation = "idle";
        turret.enemySprite = skeleton;
        var muzzle = Point(go, TurretMuzzle);
        muzzle.LocalZRotation = TurretAim;
        turret.enemyPoint = muzzle;
        turret.bulletSprite = Looks.GetSprite(TurretShotLook);
        Bar(turret);
        return go;
    }

    // The flying turret's skeleton sits on its root, so placing the skeleton places the turret.
    private static GameObject FlyingTurretTemplate()
    {
        var go = Templates.Create(FlyingTurretName);
        var turret = go.AddComponent<FlyingTurret>();
        var skeleton = EnemiesTemplates.AddSkeleton(go, FlyingTurretSkeleton, TurretOrder, SortingLayer);
        turret.enemySprite = skeleton;
        turret.gunBulletSprite = Looks.GetSprite(TurretShotLook);
        EnemiesTemplates.AddHealthBar(turret);
        return go;
    }

    private static GameObject EnemyBaseTemplate()
    {
        var go = Templates.Create(EnemyBaseName);
        var b = go.AddComponent<EnemyBase>();
        Hull(b, EnemyBaseHullLook);
        b.controlTowerLeft = Child<ControlTower>(go, ControlTowerKey);
        b.controlTowerMain = Child<ControlTower>(go, ControlTowerKey);
        b.controlTowerRight = Child<ControlTower>(go, ControlTowerKey);
        b.soldierArray = Soldiers(go);
        b.flameAnim = Flames(go);
        b.mineSprite = Looks.GetSprite(BaseMineLook);
        Bar(b);
        return go;
    }

    private static GameObject LaserBaseTemplate()
    {
        var go = Templates.Create(LaserBaseName);
        var b = go.AddComponent<LaserBase>();
        Hull(b, LaserBaseHullLook);
        b.laserTower = Child<LaserTower>(go, LaserTowerKey);
        var turrets = new Turret[TurretPlaces.Length];
        for (var i = 0; i < turrets.Length; i++)
        {
            var t = Child<Turret>(go, TurretKey);
            if (t != null) t.Transform.LocalPosition = TurretPlaces[i];
            turrets[i] = t!;
        }
        b.turret = turrets;
        b.soldierArray = Soldiers(go);
        b.flameAnim = Flames(go);
        b.mineSprite = Looks.GetSprite(BaseMineLook);
        Bar(b);
        return go;
    }

    private static GameObject LaserBoundaryTemplate()
    {
        var go = Templates.Create(LaserBoundaryName);
        var boundary = go.AddComponent<LaserBoundary>();
        boundary.enemySprite = Skeleton(go, "Body", LaserBoundarySkeleton, BodyOrder);
        var burst = Skeleton(go, "WaterBurst", WaterBurstSkeleton, FireOrder);
        burst.GameObject.SetActive(false);
        boundary.waterExplosion = burst;
        var bar = EnemiesTemplates.AddHealthBar(boundary);
        bar.Transform.LocalPosition = new Vector3(0f, BoundaryBarHeight, 0f);
        return go;
    }

    // A copy of another structure's template as a child of the base.
    private static T? Child<T>(GameObject parent, string key) where T : Component
    {
        var copy = Templates.Instantiate(key, parent.Transform);
        return copy != null ? copy.GetComponent<T>() : null;
    }

    private static void Hull(Enemy owner, string look)
    {
        var parent = owner.GameObject;
        owner.enemyPoint = Point(parent, HullCentre);
        owner.enemyCollisionRadius = HullHitRadius;
        var go = Templates.CreateChild(parent, "Hull");
        go.Transform.LocalPosition = HullCentre;
        go.Transform.LocalScale = new Vector3(HullSize.X, HullSize.Y, 1f);
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Sprite = Looks.GetSprite(look);
        sprite.SortingLayerName = SortingLayer;
        sprite.SortingOrder = HullOrder;
    }

    private static List<Soldier> Soldiers(GameObject parent)
    {
        var list = new List<Soldier>();
        var shot = Looks.GetSprite(SoldierShotLook);
        for (var i = 0; i < SoldierPlaces.Length; i++)
        {
            var skeleton = Skeleton(parent, "Soldier" + i, SoldierSkeleton, SoldierOrder);
            skeleton.Transform.LocalPosition = SoldierPlaces[i];
            // The gunners face left, toward the player's side of the bay.
            skeleton.Transform.LocalScale = new Vector3(-SoldierScale, SoldierScale, 1f);
            var soldier = skeleton.GameObject.AddComponent<Soldier>();
            soldier.enemySprite = skeleton;
            soldier.bulletSprite = shot;
            skeleton.GameObject.SetActive(false);
            list.Add(soldier);
        }
        return list;
    }

    private static AnimatedSkeleton[] Flames(GameObject parent)
    {
        var flames = new AnimatedSkeleton[FlamePlaces.Length];
        for (var i = 0; i < flames.Length; i++)
        {
            var f = Skeleton(parent, "Flame" + i, BaseFlameSkeleton, FireOrder);
            f.Transform.LocalPosition = FlamePlaces[i];
            f.Transform.LocalScale = new Vector3(BaseFlameSize, BaseFlameSize, 1f);
            f.GameObject.SetActive(false);
            flames[i] = f;
        }
        return flames;
    }
}
