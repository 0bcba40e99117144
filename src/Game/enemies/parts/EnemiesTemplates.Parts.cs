namespace Game.Enemies;

// The enemies' shared attack parts: the pooled homing missile, mine and bomb, and the beam, thunder beam and
// lightning strike that enemy kinds, bosses and structures copy into their own templates.
public static partial class EnemiesTemplates
{
    public const string HomingMissileKey = "battle/enemies/HomingMissile";
    public const string MineKey = "battle/enemies/Mine";
    public const string BombKey = "battle/enemies/Bomb";
    public const string EnemyLaserKey = "battle/enemies/EnemyLaser";
    public const string ThunderAttackKey = "battle/enemies/ThunderAttack";
    public const string LightningAttackKey = "battle/enemies/LightningAttack";

    /// <summary>The sorting layer of the enemies' projectiles.</summary>
    public const string ProjectileSortingLayer = "EnemyBullet";

    /// <summary>The homing missile: its look, its smoke trail (look, seconds, width, colour, place) and its engine flame.</summary>
    public const string HomingMissileLook = "missile_homing";
    public const string HomingSmokeLook = "homing_smoke";
    public const float HomingTrailSeconds = 0.5f;
    public const float HomingTrailWidth = 0.2f;
    public static readonly Color HomingTrailColor = new(0.75f, 0.75f, 0.78f, 0.7f);
    public static readonly Vector3 HomingTrailPlace = new(-0.4f, 0f, 0f);
    public const string HomingFlameLook = "homing_flame";

    /// <summary>The mine's and the bomb's looks.</summary>
    public const string MineLook = "mine_enemy";
    public const string BombLook = "bomb_enemy";

    /// <summary>The beam's skeleton, the slot of its hit box and its place among the enemies' parts.</summary>
    public const string EnemyLaserSkeleton = "enemyLaser";
    public const string EnemyLaserBoxSlot = "laserBox";
    public const int EnemyLaserSortingOrder = 30;

    /// <summary>The thunder beam's lightning picture and the spark skeleton at the player.</summary>
    public const string ThunderLightningLook = "thunder_lightning";
    public const string ZapperSkeleton = "zapperAttack";

    /// <summary>The strike: the bolt's skeleton, the column's look, the column's own colour and the warning colour it turns to.</summary>
    public const string LightningBoltSkeleton = "lightningBolt";
    public const string LightningAlertLook = "lightning_alert";
    public static readonly Color LightningAlertColor = new(1f, 1f, 1f, 0.15f);
    public static readonly Color LightningWarningColor = new(1f, 0.25f, 0.2f, 0.55f);
    public const int LightningAlertSortingOrder = -10;

    private static void RegisterParts()
    {
        Templates.RegisterFactory(HomingMissileKey, HomingMissileTemplate);
        Templates.RegisterFactory(MineKey, MineTemplate);
        Templates.RegisterFactory(BombKey, BombTemplate);
        Templates.RegisterFactory(EnemyLaserKey, () => AddEnemyLaser(Templates.Create("EnemyLaser")).GameObject);
        Templates.RegisterFactory(ThunderAttackKey, ThunderAttackTemplate);
        Templates.RegisterFactory(LightningAttackKey, LightningAttackTemplate);
    }

    /// <summary>
    /// Makes an object an enemy beam: the beam's skeleton drawn among the enemies' parts, the polygon that follows
    /// its hit box, and the beam component. Owners that carry a beam as a child build it with this.
    /// </summary>
    public static Laser AddEnemyLaser(GameObject go)
    {
        var skeleton = AddSkeleton(go, EnemyLaserSkeleton, EnemyLaserSortingOrder);
        var tracker = go.AddComponent<BoundingBoxTracker>();
        tracker.Skeleton = skeleton;
        tracker.SlotName = EnemyLaserBoxSlot;
        var laser = go.AddComponent<Laser>();
        laser.laser = skeleton;
        laser.boundingBoxfollower = tracker;
        return laser;
    }

    // The homing missile: its picture, a smoke trail at its tail and an engine flame behind it, both hidden. The
    // flame hangs under a mirrored holder, so its place counts backward from the missile's centre.
    private static GameObject HomingMissileTemplate()
    {
        var go = Templates.Create("EnemyMissileHoming");
        var sprite = ProjectileSprite(go, HomingMissileLook);
        var missile = go.AddComponent<HomingMissile>();
        missile.missileSprite = sprite;
        missile.defaultSprite = sprite.Sprite;

        var trail = Templates.CreateChild(go, "Trail");
        trail.Transform.LocalPosition = HomingTrailPlace;
        var smoke = trail.AddComponent<TrailRenderer>();
        smoke.Time = HomingTrailSeconds;
        smoke.StartWidth = HomingTrailWidth;
        smoke.StartColor = HomingTrailColor;
        smoke.EndColor = HomingTrailColor.WithAlpha(0f);
        smoke.SortingLayerName = ProjectileSortingLayer;
        ProjectileSprite(trail, HomingSmokeLook);
        trail.SetActive(false);
        missile.trail = trail;

        var engine = Templates.CreateChild(go, "Engine");
        engine.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        var boost = Templates.CreateChild(engine, "Boost");
        ProjectileSprite(boost, HomingFlameLook);
        boost.SetActive(false);
        missile.boost = boost;
        missile.ResetBoostPosition();
        return go;
    }

    private static GameObject MineTemplate()
    {
        var go = Templates.Create("EnemyMissileMine");
        var sprite = ProjectileSprite(go, MineLook);
        go.AddComponent<Mine>().missileSprite = sprite;
        return go;
    }

    private static GameObject BombTemplate()
    {
        var go = Templates.Create("EnemyMissileBomb");
        var sprite = ProjectileSprite(go, BombLook);
        var bomb = go.AddComponent<Bomb>();
        bomb.missileSprite = sprite;
        bomb.defaultSprite = sprite.Sprite;
        return go;
    }

    // The thunder beam: its beam, the lightning picture (laid along the beam when armed) and the spark, both hidden.
    private static GameObject ThunderAttackTemplate()
    {
        var go = Templates.Create("ThunderAttack");
        var thunder = go.AddComponent<ThunderAttack>();
        thunder.laserObj = AddEnemyLaser(Templates.CreateChild(go, "Laser"));
        var lightning = Templates.CreateChild(go, "Lightning");
        var picture = lightning.AddComponent<SpriteRenderer>();
        picture.Sprite = Looks.GetSprite(ThunderLightningLook);
        picture.SortingLayerName = PartsSortingLayer;
        picture.SortingOrder = EnemyLaserSortingOrder;
        lightning.SetActive(false);
        thunder.lightning = lightning;
        var spark = Templates.CreateChild(go, "ZapperEffect");
        thunder.endEffect = AddSkeleton(spark, ZapperSkeleton);
        spark.SetActive(false);
        return go;
    }

    // The strike: hidden until it is started, with the bolt and the warning column hidden under it.
    private static GameObject LightningAttackTemplate()
    {
        var go = Templates.Create("LightningAttack");
        var strike = go.AddComponent<LightningAttack>();
        strike.lightningColor = LightningWarningColor;
        var bolt = Templates.CreateChild(go, "Bolt");
        strike.lightning = AddSkeleton(bolt, LightningBoltSkeleton);
        bolt.SetActive(false);
        var column = Templates.CreateChild(go, "Alert");
        var alert = column.AddComponent<SpriteRenderer>();
        alert.Sprite = Looks.GetSprite(LightningAlertLook);
        alert.Color = LightningAlertColor;
        alert.SortingLayerName = PartsSortingLayer;
        alert.SortingOrder = LightningAlertSortingOrder;
        column.SetActive(false);
        strike.alert = alert;
        go.SetActive(false);
        return go;
    }

    private static SpriteRenderer ProjectileSprite(GameObject go, string look)
    {
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Sprite = Looks.GetSprite(look);
        sprite.SortingLayerName = ProjectileSortingLayer;
        return sprite;
    }
}
