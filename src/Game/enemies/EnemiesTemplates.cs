using Game.BattleUI;
using Game.Presentation;

namespace Game.Enemies;

/// <summary>
/// The enemies' templates and scene settings: the pooled enemy missiles, mines and bombs, the two filler bots, the
/// enemies the battle controller spawns by name, the screen marker, the burning flame (entry 16 of the battle's
/// template list), the health bar that enemy templates carry, and the layer of chain enemies. Each template is built
/// on first use.
/// </summary>
public static partial class EnemiesTemplates
{
    public const string FlameKey = "battle/enemies/Flame";
    public const string WaterMissileKey = "battle/enemies/WaterMissile";
    public const string PlayerPingKey = "battle/enemies/PlayerPing";
    public const string LittleSpidersKey = "battle/enemies/Zul_LittleSpiders";

    /// <summary>The spawn name of the little spider; the chasers' are in EnemiesTemplates.Chasers.cs.</summary>
    public const string LittleSpidersName = Globals.ENEMY006;

    /// <summary>The enemies the battle controller spawns by name, with their template keys.</summary>
    public static readonly (string Name, string Key)[] Enemies =
    [
        (DozerName, DozerKey),
        (HammerHeadName, HammerHeadKey),
        (TrackerName, TrackerKey),
        (SkyRunnerName, SkyRunnerKey),
        (BlastorName, BlastorKey),
        (FlyBeeName, FlyBeeKey),
        (ZulBlastorName, ZulBlastorKey),
        (LittleSpidersName, LittleSpidersKey),
        // The fast gunner of the campaign's brushes: the chasing plane with the stats of its own entry.
        (Globals.BULLETFAST, DozerKey),
    ];

    /// <summary>The templates the battle controller makes by name, with their template keys.</summary>
    public static readonly (string Name, string Key)[] Named =
    [
        (ChaserEnemy.PING_TEMPLATE, PlayerPingKey),
    ];

    /// <summary>The layer the enemy factory puts chain enemies on.</summary>
    public const string ZumaEnemyLayer = "ZumaEnemy";

    /// <summary>The sorting layer of the enemies' parts, and the orders of the flame and the bar in it.</summary>
    public const string PartsSortingLayer = "Enemies";
    public const int FlameSortingOrder = 10;
    public const int HealthBarSortingOrder = 20;

    /// <summary>The flame's look and size (world units, before the enemy's own scale).</summary>
    public const string FlameLook = "flame";
    public const float FlameSize = 0.8f;

    /// <summary>The health bar: its looks, its size and how far below the enemy's centre it hangs (world units).</summary>
    public const string HealthBarLook = "white";
    public const float HealthBarWidth = 1.2f;
    public const float HealthBarHeight = 0.12f;
    public const float HealthBarDrop = 0.9f;
    public static readonly Color HealthBarFrameColor = new(0.1f, 0.1f, 0.1f, 0.8f);
    public static readonly Color HealthBarFillColor = new(0.95f, 0.2f, 0.15f, 1f);

    /// <summary>The water missile: its calm and attacking looks, its size, and the booster flame behind it.</summary>
    public const string WaterMissileLook = "missile_water";
    public const string WaterMissileAttackLook = "missile_water_attack";
    public const string BoosterLook = "booster_flame";
    public const float WaterMissileSize = 0.8f;
    public static readonly Vector3 BoosterPlace = new(-0.6f, 0f, 0f);

    /// <summary>The screen marker: its background and arrow, drawn in front of the play field.</summary>
    public const string PingBackgroundLook = "glow";
    public const string PingArrowLook = "ping_arrow";
    public const string PingRedLook = "ping_red";
    public const string PingPowerupLook = "ping_powerup";
    public const string PingSortingLayer = "EnemyBullet";
    public const int PingSortingOrder = 100;
    public static readonly Color PingBackgroundColor = new(1f, 1f, 1f, 0.5f);

    /// <summary>The little spider: its look, hit radius, bullets, beam, impact and splash.</summary>
    public const string SpiderLook = "enemy_spider";
    public const float SpiderCollisionRadius = 0.6f;
    public const string SpiderBulletLook = "bullet_spider";
    public const string SpiderBeamLook = "spider_beam";
    public const float SpiderBeamWidth = 0.5f;
    public const string SpiderImpactSkeleton = "spiderImpact";
    public const string SpiderSplashSkeleton = "spiderSplash";
    public const ExplosionType SpiderExplosion = ExplosionType.ExplosionTypeZulEnemy1;

    /// <summary>Registers the enemies' templates and defines their layer.</summary>
    public static void Register()
    {
        Templates.RegisterFactory(FlameKey, FlameTemplate);
        Templates.RegisterFactory(WaterMissileKey, WaterMissileTemplate);
        Templates.RegisterFactory(PlayerPingKey, PlayerPingTemplate);
        Templates.RegisterFactory(LittleSpidersKey, LittleSpidersTemplate);
        Layers.GetOrDefine(ZumaEnemyLayer);
        RegisterParts();
        RegisterBotsAndSpiders();
        BattleTemplates.AddEnemy(Globals.BUG_BOT, BugBotKey);
        BattleTemplates.AddEnemy(Globals.BUG_BOT2, BugBot2Key);
        RegisterChasers();
        RegisterZulChasers();
        RegisterPatrols();
        RegisterBalloons();
        foreach (var (name, key) in Enemies) BattleTemplates.AddEnemy(name, key);
        foreach (var (name, key) in Named) BattleTemplates.AddNamed(name, key);
        RegisterBotAndSpiderNames();
    }

    /// <summary>
    /// The battle's template list with the flame at entry 16 (<see cref="DefaultObjectType.FlameTemplate"/>); a list
    /// shorter than that is filled up with empty entries. The entries of <paramref name="config"/> keep their places.
    /// </summary>
    public static TemplateProperties[] PlaceFlame(TemplateProperties[] config)
    {
        var index = (int)DefaultObjectType.FlameTemplate;
        var list = new TemplateProperties[Math.Max(config.Length, index + 1)];
        for (var i = 0; i < list.Length; i++)
            list[i] = i < config.Length && config[i] != null ? config[i] : new TemplateProperties { Type = (DefaultObjectType)i };
        if (list[index].template != null && list[index].Type != DefaultObjectType.FlameTemplate)
            Log.Warning($"EnemiesTemplates: entry {index} of the template list held {list[index].Type}; the flame takes its place");
        list[index] = new TemplateProperties { Type = DefaultObjectType.FlameTemplate, template = Templates.Get(FlameKey) };
        return list;
    }

    /// <summary>
    /// Gives an enemy template a health bar hanging under it: a dark frame and a fill that shrinks toward its left
    /// end, drawn in front of the enemies.
    /// </summary>
    public static HealthBar AddHealthBar(Enemy enemy)
    {
        var go = Templates.CreateChild(enemy.GameObject, "HealthBar");
        go.Transform.LocalPosition = new Vector3(0f, -HealthBarDrop, 0f);
        var frame = go.AddComponent<SpriteRenderer>();
        frame.Sprite = Looks.GetSprite(HealthBarLook);
        frame.Color = HealthBarFrameColor;
        frame.SortingLayerName = PartsSortingLayer;
        frame.SortingOrder = HealthBarSortingOrder;
        go.Transform.LocalScale = new Vector3(HealthBarWidth, HealthBarHeight, 1f);
        // The fill's origin is the bar's left end, so scaling it shortens it from the right.
        var fill = Templates.CreateChild(go, "Bar");
        fill.Transform.LocalPosition = new Vector3(-0.5f, 0f, 0f);
        var picture = Templates.CreateChild(fill, "Fill");
        picture.Transform.LocalPosition = new Vector3(0.5f, 0f, 0f);
        var fillSprite = picture.AddComponent<SpriteRenderer>();
        fillSprite.Sprite = Looks.GetSprite(HealthBarLook);
        fillSprite.Color = HealthBarFillColor;
        fillSprite.SortingLayerName = PartsSortingLayer;
        fillSprite.SortingOrder = HealthBarSortingOrder + 1;
        var bar = go.AddComponent<HealthBar>();
        bar.health = frame;
        bar.bar = fill;
        enemy.healthBar = bar;
        return bar;
    }

    // The pooled water missile: calm sprite, attacking sprite and a booster flame that shows in the attack climb.
    private static GameObject WaterMissileTemplate()
    {
        var go = Templates.Create("EnemyMissileWater");
        var sprite = go.AddComponent<SpriteRenderer>();
        var calm = Looks.GetSprite(WaterMissileLook);
        sprite.Sprite = calm;
        go.Transform.LocalScale = new Vector3(WaterMissileSize, WaterMissileSize, 1f);
        var missile = go.AddComponent<WaterMissile>();
        missile.missileSprite = sprite;
        missile.defaultSprite = calm;
        missile.activatedSprite = Looks.GetSprite(WaterMissileAttackLook);
        var boost = Templates.CreateChild(go, "Boost");
        boost.Transform.LocalPosition = BoosterPlace;
        var flame = boost.AddComponent<SpriteRenderer>();
        flame.Sprite = Looks.GetSprite(BoosterLook);
        flame.SortingLayerName = "EnemyBullet";
        boost.SetActive(false);
        missile.boost = boost;
        return go;
    }

    // The screen marker: a soft disc with an arrow on it.
    private static GameObject PlayerPingTemplate()
    {
        var go = Templates.Create(ChaserEnemy.PING_TEMPLATE);
        var bg = go.AddComponent<SpriteRenderer>();
        bg.Sprite = Looks.GetSprite(PingBackgroundLook);
        bg.Color = PingBackgroundColor;
        bg.SortingLayerName = PingSortingLayer;
        bg.SortingOrder = PingSortingOrder;
        var arrow = Templates.CreateChild(go, "Image");
        var image = arrow.AddComponent<SpriteRenderer>();
        image.Sprite = Looks.GetSprite(PingArrowLook);
        image.SortingLayerName = PingSortingLayer;
        image.SortingOrder = PingSortingOrder + 1;
        // A marker comes with each enemy and often waits still at the screen's edge: its pictures hold their room.
        bg.HoldsStillRoom = true;
        image.HoldsStillRoom = true;
        var ping = go.AddComponent<PlayerPing>();
        ping.bgImage = bg;
        ping.image = image;
        ping.redSprite = Looks.GetSprite(PingRedLook);
        ping.powerupSprite = Looks.GetSprite(PingPowerupLook);
        return go;
    }

    // The little spider: its body, the hidden beam with the impact at its end, the splash, and the bar.
    private static GameObject LittleSpidersTemplate()
    {
        var go = Templates.Create(LittleSpidersName);
        var body = go.AddComponent<SpriteRenderer>();
        body.Sprite = Looks.GetSprite(SpiderLook);
        body.SortingLayerName = PartsSortingLayer;
        var spider = go.AddComponent<Zul_LittleSpiders>();
        spider.enemyPoint = go.Transform;
        spider.enemyCollisionRadius = SpiderCollisionRadius;
        spider.explosionType = SpiderExplosion;
        spider.bulletImage = Looks.GetSprite(SpiderBulletLook);

        var laser = Templates.CreateChild(go, "Laser");
        var beam = Templates.CreateChild(laser, "Beam");
        var length = Globals.DesignToWorld((float)Zul_LittleSpiders.LASER_LENGTH);
        beam.Transform.LocalPosition = new Vector3(length / 2f, 0f, 0f);
        beam.Transform.LocalScale = new Vector3(length, SpiderBeamWidth, 1f);
        var beamSprite = beam.AddComponent<SpriteRenderer>();
        beamSprite.Sprite = Looks.GetSprite(SpiderBeamLook);
        beamSprite.SortingLayerName = PartsSortingLayer;
        var impact = Templates.CreateChild(laser, "Impact");
        spider.laserImpact = AddSkeleton(impact, SpiderImpactSkeleton);
        spider.laser = laser;
        var splash = Templates.CreateChild(go, "WaterExplosion");
        spider.waterExplosion = AddSkeleton(splash, SpiderSplashSkeleton);
        splash.SetActive(false);
        AddHealthBar(spider);
        return go;
    }

    /// <summary>A skeleton of the named data on <paramref name="go"/>, drawn on <paramref name="layer"/> at <paramref name="order"/>.</summary>
    internal static AnimatedSkeleton AddSkeleton(GameObject go, string data, int order = 0, string layer = PartsSortingLayer)
    {
        var skeleton = go.AddComponent<AnimatedSkeleton>();
        skeleton.DataName = data;
        var renderer = SkeletonRenderer.AddTo(go);
        renderer.SortingLayerName = layer;
        renderer.SortingOrder = order;
        return skeleton;
    }

    private static GameObject FlameTemplate()
    {
        var go = Templates.Create("Flame");
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Sprite = Looks.GetSprite(FlameLook);
        sprite.SortingLayerName = PartsSortingLayer;
        sprite.SortingOrder = FlameSortingOrder;
        go.Transform.LocalScale = new Vector3(FlameSize, FlameSize, 1f);
        return go;
    }

    /// <summary>A controller of one state that shows the look of its name on the animated object's sprite.</summary>
    public static AnimatorController LookController(string name, string state, string look, float seconds, bool loop)
    {
        var controller = new AnimatorController(name);
        controller.AddState(state, seconds, loop).AddHook(new ShowLook(look));
        return controller;
    }

    private sealed class ShowLook(string look) : AnimatorStateHook
    {
        public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer)
        {
            var sprite = animator.GetComponent<SpriteRenderer>();
            if (sprite != null) sprite.Sprite = Looks.GetSprite(look);
        }
    }
}
