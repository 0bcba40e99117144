namespace Game.Enemies;

// The bug bots and the spiders: a bot is a root that flies, a skeleton child that turns, a hidden beam and a blast;
// a spider is a root on the ground line with its skeleton, its beam or wall, the beam's impact glow, a hidden splash
// and a health bar; the boundary spider also has the box whose bounds are its hit box.
public static partial class EnemiesTemplates
{
    public const string BugBotKey = "battle/enemies/BugBot";
    public const string BugBot2Key = "battle/enemies/BugBot2";
    public const string LittleSpidersKindKey = "battle/enemies/LittleSpiders";
    public const string BoundarySpidersKey = "battle/enemies/BoundarySpiders";

    /// <summary>The spawn names: the filler loop's "BUGBOT2" and the brush table's "BUTBOT2" both make the ring-burst bot.</summary>
    public const string BugBot2BrushName = "BUTBOT2";
    public const string LittleSpidersBossName = "LITTLESPIDERS";
    public const string BoundarySpidersName = "BOUNDARYSPIDERS";

    /// <summary>Where a bot template stands before the spawner places it: above the sea.</summary>
    public static readonly Vector3 BugBotPosition = new(0f, 3f, 0f);

    /// <summary>The bots' and spiders' skeletons and looks.</summary>
    public const string BugBotSkeleton = "bugbot";
    public const string SpiderSkeleton = "littlespider";
    public const string BugBotBlastLook = "bugbot_blast";
    public const string BugBotRingBulletLook = "bullet_bugbot_ring";
    public const string SpiderWallLook = "spider_wall";
    public const float BugBotBlastSize = 1f;

    /// <summary>The spiders' beam picture starts as thin as it is drawn across (world units); the wall's length and width.</summary>
    public const float SpiderBeamStartWidth = 0.5f;
    public const float SpiderWallLength = 30f;
    public const float SpiderWallWidth = 0.6f;

    /// <summary>The boundary spider's hit box (world units) around its root.</summary>
    public static readonly Vector2 BoundarySpiderBox = new(1.8f, 1.4f);
    public static readonly Vector2 BoundarySpiderBoxOffset = new(0f, 0.5f);

    private static void RegisterBotsAndSpiders()
    {
        Templates.RegisterFactory(BugBotKey, () => BugBotTemplate<BugBot>(Globals.BUG_BOT));
        Templates.RegisterFactory(BugBot2Key, () => BugBotTemplate<BugBot2>(Globals.BUG_BOT2));
        Templates.RegisterFactory(LittleSpidersKindKey, LittleSpidersKindTemplate);
        Templates.RegisterFactory(BoundarySpidersKey, BoundarySpidersTemplate);
    }

    // Registered after every other enemy, so that the places of the earlier entries stay as they are.
    private static void RegisterBotAndSpiderNames()
    {
        BattleTemplates.AddEnemy(BugBot2BrushName, BugBot2Key);
        BattleTemplates.AddEnemy(Globals.SPIDER_BULLET, LittleSpidersKindKey);
        BattleTemplates.AddEnemy(LittleSpidersBossName, LittleSpidersKindKey);
        BattleTemplates.AddEnemy(BoundarySpidersName, BoundarySpidersKey);
    }

    private static GameObject BugBotTemplate<T>(string name) where T : BugBot, new()
    {
        var go = Templates.Create(name);
        go.Transform.Position = BugBotPosition;
        var bot = go.AddComponent<T>();
        var body = Templates.CreateChild(go, "Body");
        var skeleton = AddSkeleton(body, BugBotSkeleton);
        skeleton.InitialAnimation = BugBot.IDLE_ANIMATION;
        bot.enemySprite = skeleton;
        bot.enemyPoint = body.Transform;
        bot.laserObj = AddEnemyLaser(Templates.CreateChild(go, "Laser"));
        var blast = Templates.CreateChild(go, "Blast");
        var flash = blast.AddComponent<SpriteRenderer>();
        flash.Sprite = Looks.GetSprite(BugBotBlastLook);
        flash.SortingLayerName = PartsSortingLayer;
        blast.Transform.LocalScale = new Vector3(BugBotBlastSize, BugBotBlastSize, 1f);
        blast.SetActive(false);
        bot.blast = blast;
        if (bot is BugBot2 ring) ring.bulletSprite = Looks.GetSprite(BugBotRingBulletLook);
        AddHealthBar(bot);
        return go;
    }

    // A spider's root with its skeleton on a child, its splash and its bar.
    private static T Spider<T>(string name, out GameObject go) where T : Enemy, new()
    {
        go = Templates.Create(name);
        var spider = go.AddComponent<T>();
        var body = Templates.CreateChild(go, "Body");
        var skeleton = AddSkeleton(body, SpiderSkeleton);
        spider.enemySprite = skeleton;
        spider.enemyPoint = body.Transform;
        spider.enemyCollisionRadius = SpiderCollisionRadius;
        AddHealthBar(spider);
        return spider;
    }

    // The beam: a holder turned upright by the spider, the picture starting at the holder and the impact past its end.
    private static GameObject SpiderBeam(GameObject owner, string look, float length, float width, out AnimatedSkeleton impact)
    {
        var laser = Templates.CreateChild(owner, "Laser");
        var beam = Templates.CreateChild(laser, "Beam");
        var picture = beam.AddComponent<SpriteRenderer>();
        picture.Sprite = Looks.GetSprite(look);
        picture.DrawMode = SpriteDrawMode.Sliced;
        picture.Size = new Vector2(length, width);
        picture.SortingLayerName = PartsSortingLayer;
        beam.Transform.LocalPosition = new Vector3(length / 2f, 0f, 0f);
        var glow = Templates.CreateChild(laser, "LaserImpact");
        glow.Transform.LocalPosition = new Vector3(length, 0f, 0f);
        impact = AddSkeleton(glow, SpiderImpactSkeleton);
        laser.SetActive(false);
        return laser;
    }

    private static GameObject LittleSpidersKindTemplate()
    {
        var spider = Spider<LittleSpiders>(Globals.SPIDER_BULLET, out var go);
        spider.bulletImage = Looks.GetSprite(SpiderBulletLook);
        spider.laser = SpiderBeam(go, SpiderBeamLook, Globals.DesignToWorld(LittleSpiders.BEAM_LENGTH_DESIGN), SpiderBeamStartWidth, out var impact);
        spider.laserImpact = impact;
        var splash = Templates.CreateChild(go, "WaterExplosion");
        spider.waterExplosion = AddSkeleton(splash, SpiderSplashSkeleton);
        splash.SetActive(false);
        return go;
    }

    private static GameObject BoundarySpidersTemplate()
    {
        var spider = Spider<BoundarySpiders>(BoundarySpidersName, out var go);
        // The wall rises from the bone the holder is put at.
        var wall = Templates.CreateChild(go, "Laser");
        var column = Templates.CreateChild(wall, "Wall");
        column.Transform.LocalPosition = new Vector3(0f, SpiderWallLength / 2f, 0f);
        var picture = column.AddComponent<SpriteRenderer>();
        picture.Sprite = Looks.GetSprite(SpiderWallLook);
        picture.DrawMode = SpriteDrawMode.Sliced;
        picture.Size = new Vector2(SpiderWallWidth, SpiderWallLength);
        picture.SortingLayerName = PartsSortingLayer;
        wall.SetActive(false);
        spider.laser = wall;
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = BoundarySpiderBox;
        box.Offset = BoundarySpiderBoxOffset;
        spider.boundsCollider = box;
        return go;
    }
}
