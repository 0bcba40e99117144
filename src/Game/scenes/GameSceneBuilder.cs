using System.Numerics;
using Engine;
using Game.BattleUI;
using Game.Enemies;
using Game.Foundation;
using Game.Player;
using Game.Presentation;
using Game.Stages;
using Game.Weapons;

namespace Game.Scenes;

/// <summary>
/// Builds the battle scene "GameScene": the camera rig, the sea and sky, the battle's shared data with its pools,
/// the player, the collision pass, the controls, the mission manager, the HUD and the end screens, and the battle
/// controller with every reference it expects to be set in the scene.
/// </summary>
public static partial class GameSceneBuilder
{
    public const string SceneName = "GameScene";

    /// <summary>Pool sizes of the battle.</summary>
    public const int PlayerBulletPoolSize = 80;
    public const int EnemyBulletPoolSize = 80;
    public const int CoinPoolSize = 40;
    public const int EnemyMissilePoolSize = 8;
    public const int PlayerMissilePoolSize = 12;
    public const int ExplosionPoolSize = PresentationTemplates.ExplosionPoolSize;
    public const int WaterSplashPoolSize = PresentationTemplates.WaterSplashPoolSize;
    public const int SpecialExplosionPoolSize = PresentationTemplates.SpecialExplosionPoolSize;

    /// <summary>The camera's distance in front of the play field and its height.</summary>
    public const float CameraDistance = 10f;
    public const float CameraHeight = 1.5f;

    /// <summary>Registers the templates and the scene builder.</summary>
    public static void Register()
    {
        RegisterTemplates();
        EnemiesTemplates.Register();
        SceneManager.Register(SceneName, Build);
    }

    private static T Template<T>(string key) where T : Component
    {
        var go = Templates.Get(key) ?? throw new InvalidOperationException($"the battle template {key} is missing");
        return go.GetComponent<T>() ?? throw new InvalidOperationException($"the battle template {key} has no {typeof(T).Name}");
    }

    private static void Build(Scene scene)
    {
        new GameObject("ObjectPoolManager").AddComponent<ObjectPoolManager>();
        BuildAudio();
        var (cameraMovement, listener) = BuildCamera();
        var scenery = BuildSeaAndSky();
        EffectsScenePart.Build();

        var battle = new GameObject("Battle");
        BuildSharedData(battle.Transform);

        var player = PlayerScenePart.Build().Player;
        var physics = new GameObject("PhysicsManager").AddComponent<PhysicsManager>();
        var input = new GameObject("InputController").AddComponent<InputController>();
        var missionManager = new GameObject("MissionManager").AddComponent<MissionManager>();
        var volcano = Inactive("VolcanoMission").AddComponent<VolcanoMission>();
        var timer = Inactive("TimerHUD").AddComponent<TimerHUD>();
        var tutorial = new GameObject("ControlsTutorialManager").AddComponent<ControlsTutorialManager>();
        var deathControls = Inactive("PlayerDeathControls").AddComponent<PlayerDeathControls>();

        var ui = BuildUI();
        input.mobileControlsHud = ui.MobileControls;

        // The controller wakes last, when everything it refers to is in place.
        var gmObject = Inactive("GameManager");
        gmObject.AddComponent<TimeManager>();
        var gm = gmObject.AddComponent<GameManager>();
        gm.physicsManager = physics;
        gm.missionManager = missionManager;
        gm.player = player;
        gm.playerHud = ui.Hud;
        player.playerHud = ui.Hud;
        gm.controlsTutorialManager = tutorial;
        gm.deathControls = deathControls;
        gm.dialoguesPanelTransform = ui.DialoguePanel;
        gm.playerPingParent = battle.Transform;
        gm.sidekickList = SidekickKeys.Select(Template<Sidekick>).ToArray();
        gm.cameraMovement = cameraMovement;
        gm.templates =
        [
            new GameManager.TemplateData { name = GameManager.PowerupTemplate, template = Templates.Get(PowerupKey), parentTransform = battle.Transform },
        ];
        gm.enemyData =
        [
            new GameManager.EnemyData { name = Globals.BUG_BOT, enemy = Template<Enemy>(BugBotKey) },
            new GameManager.EnemyData { name = Globals.BUG_BOT2, enemy = Template<Enemy>(BugBot2Key) },
        ];
        gm.allEnemies = [Template<Enemy>(BugBotKey), Template<Enemy>(BugBot2Key)];
        gm.pauseMenu = ui.Pause;
        gm.levelCompleteEnergyTransition = ui.EnergyTransition;
        gm.levelfailIris = ui.Iris;
        gm.levelfailExplosionTransition = ui.ExplosionTransition;
        gm.speedLines = ui.SpeedLines;
        gm.bg = ui.Darkening;
        gm.gameOverMenu = ui.GameOver;
        gm.utilityMenu = ui.Overlay;
        gm.endTimer = ui.EndTimer;
        gm.volcanoMission = volcano;
        gm.timerHUD = timer;
        gm.skipButton = ui.SkipButton;
        gm.skipLabel = ui.SkipLabel;
        gm.audioListener = listener;
        gm.backgroundFadeLayer = scenery.Fade;
        ui.SkipButton.action = gm.SkipButtonCall;
        gmObject.SetActive(true);
    }

    private static GameObject Inactive(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        if (parent != null) go.Transform.SetParent(parent, false);
        return go;
    }

    private static void BuildAudio()
    {
        var go = new GameObject("AudioManager");
        var audio = go.AddComponent<AudioManager>();
        audio.musicSource = Child(go, "Music").AddComponent<AudioSource>();
        audio.effectsSource = Child(go, "Effects").AddComponent<AudioSource>();
        audio.loopSource = Child(go, "Loops").AddComponent<AudioSource>();
        var positional = new AudioSource[4];
        for (var i = 0; i < positional.Length; i++)
        {
            positional[i] = Child(go, "Positional" + i).AddComponent<AudioSource>();
            positional[i].SpatialBlend = 1f;
            positional[i].MaxDistance = 40f;
        }
        audio.threeDSources = positional;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    private static (CameraMovement Movement, AudioListener Listener) BuildCamera()
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = new Vector3(0f, CameraHeight, -CameraDistance);
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.BackgroundColor = new Color(0.36f, 0.62f, 0.86f, 1f);
        var listener = go.AddComponent<AudioListener>();
        var movement = go.AddComponent<CameraMovement>();
        return (movement, listener);
    }

    private sealed record Scenery(Water[] Waters, SpriteRenderer Fade);

    private static Scenery BuildSeaAndSky()
    {
        var background = new GameObject("Background");
        background.AddComponent<BackgroundController>();
        // Look sizes (world units): sky 1 x 1, mountains 8 x 3, island 6 x 2.6, cloud 4 x 1.6, water strip 4 x 0.5.
        Sprite(background.Transform, "Sky", "sky_day", new Vector3(0f, 6f, 40f), new Vector3(160f, 70f, 1f), "BgMountains", 0);
        // Far objects stand on the sea line as the camera sees it at their depth.
        Sprite(background.Transform, "Mountains", "mountain_far", new Vector3(-14f, SeaLineAt(25f) + 7.5f, 25f), new Vector3(5f, 5f, 1f), "BgMountains", 1);
        Sprite(background.Transform, "Island", "island", new Vector3(12f, SeaLineAt(8f) + 1.2f, 8f), Vector3.One, "Props", 0);
        Sprite(background.Transform, "Cloud", "cloud", new Vector3(-4f, 7f, 15f), Vector3.One, "Props", 1);
        Sprite(background.Transform, "CloudFar", "cloud_far", new Vector3(8f, 9f, 22f), Vector3.One, "Props", 2);
        var sea = Sprite(null, "Sea", "water_top", new Vector3(0f, Globals.LOWERBOUNDARY - 1.5f, 0f), new Vector3(30f, 6f, 1f), "Foreground", 0);
        var water = sea.GameObject.AddComponent<Water>();
        water.width = 120f;
        var fade = Sprite(null, "BackgroundFade", "white", new Vector3(0f, 2f, 1f), new Vector3(80f, 40f, 1f), "Foreground", 10);
        fade.Color = new Color(0f, 0f, 0f, 0f);
        background.SetLayer(GameManager.BackgroundLayer);
        return new Scenery([water], fade);
    }

    // The height at depth z whose projection meets the water line of the play field (z = 0).
    private static float SeaLineAt(float z) =>
        CameraHeight + (Globals.LOWERBOUNDARY - CameraHeight) * (z + CameraDistance) / CameraDistance;

    private static SpriteRenderer Sprite(Transform? parent, string name, string look, Vector3 position, Vector3 scale, string layer, int order)
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Sprite = Looks.GetSprite(look);
        sprite.SortingLayerName = layer;
        sprite.SortingOrder = order;
        return sprite;
    }

    private static void BuildSharedData(Transform battle)
    {
        Transform Container(string name) => Child(battle.GameObject, name).Transform;

        var go = Inactive("GameSharedData", battle);
        var data = go.AddComponent<GameSharedData>();
        data.bulletPoolProperties = new BulletPoolCreator
        {
            bulletTemplate = Template<Bullet>(BulletKey),
            playerBulletPoolLimit = PlayerBulletPoolSize,
            enemyBulletPoolLimit = EnemyBulletPoolSize,
            playerBulletContainer = Container("PlayerBullets"),
            enemyBulletContainer = Container("EnemyBullets"),
            playerBulletLayer = "PlayerBullet",
            enemyBulletLayer = "EnemyBullet",
        };
        data.coinPoolProperties = new CoinPoolCreator
        {
            coinTemplate = Template<Coin>(CoinKey),
            coinPoolLimit = CoinPoolSize,
            coinContainer = Container("Coins"),
        };
        data.enemyMissilePoolProperties = new EnemyMissilePoolCreator
        {
            waterMissileTemplate = Template<WaterMissile>(WaterMissileKey),
            waterMissilePoolLimit = EnemyMissilePoolSize,
            waterMissilePoolParent = Container("WaterMissiles"),
            homingMissileTemplate = Template<HomingMissile>(HomingMissileKey),
            homingMissilePoolLimit = EnemyMissilePoolSize,
            homingMissilePoolParent = Container("HomingMissiles"),
            bombTemplate = Template<Bomb>(BombKey),
            bombPoolLimit = EnemyMissilePoolSize,
            bombPoolParent = Container("Bombs"),
            mineTemplate = Template<Mine>(MineKey),
            minePoolLimit = EnemyMissilePoolSize,
            minePoolParent = Container("Mines"),
        };
        data.enemyMissileLayer = "EnemyBullet";
        data.playerMissileLayer = "PlayerBullet";
        data.playerMissileLimit = PlayerMissilePoolSize;
        data.playerMissileTemplate = Template<PlayerMissile>(PlayerMissileKey);
        data.playerMissileContainer = Container("PlayerMissiles").GameObject;
        data.explosions = Child(battle.GameObject, "Explosions").AddComponent<Explosions>();
        data.explosionsLimit = ExplosionPoolSize;
        data.explosionTemplate = Template<Explosion>(ExplosionKey);
        data.explosionsContainer = Container("ExplosionPool").GameObject;
        data.zulExplosionAttackTemplate = Template<Zul_ExplosionAttack>(DamagingExplosionKey);
        data.zulExplosionAttackContainer = Container("DamagingExplosions").GameObject;
        data.waterExplosionsLimit = WaterSplashPoolSize;
        data.waterExplosionTemplate = Template<Explosion>(WaterSplashKey);
        data.specialExplosionsLimit = SpecialExplosionPoolSize;
        data.specialExplosionTemplate = Template<Explosion>(SpecialExplosionKey);
        data.debrisTemplate = Template<Gibs>(DebrisKey);
        data.debrisPoolContainer = Container("Debris");
        data.templateConfig =
        [
            new TemplateProperties { Type = DefaultObjectType.Bullet, template = Templates.Get(BulletKey) },
            new TemplateProperties { Type = DefaultObjectType.Coin, template = Templates.Get(CoinKey) },
            new TemplateProperties { Type = DefaultObjectType.BoomerangEffect, template = Templates.Get(BoomerangEffectKey) },
            new TemplateProperties { Type = DefaultObjectType.Debris, template = Templates.Get(DebrisKey) },
        ];
        data.templateConfig = EnemiesTemplates.PlaceFlame(data.templateConfig);
        data.templateConfig = PresentationTemplates.PlaceZulExplosions(data.templateConfig);
        go.SetActive(true);
    }

    private sealed class BattleUI
    {
        public required PlayerHud Hud;
        public required UtilityMenu Overlay;
        public required GameOverMenuManager GameOver;
        public required Image EndTimer;
        public required GameObject Iris;
        public required GameObject ExplosionTransition;
        public required GameObject EnergyTransition;
        public required GameObject SpeedLines;
        public required Image Darkening;
        public required CustomButton SkipButton;
        public required Text SkipLabel;
        public required Transform DialoguePanel;
        public required PauseMenu Pause;
        public required GameObject MobileControls;
    }

    private static BattleUI BuildUI()
    {
        var canvasObject = new GameObject("Canvas", true);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1334f, 750f);
        var root = canvasObject.Transform;

        var hudObject = Panel(root, "PlayerHud", false);
        var hudLabel = Label(hudObject.Transform, "Label", "击落敌机，保护海湾！", 28, new Vector2(0f, 330f), new Vector2(800f, 50f));
        hudLabel.Alignment = TextAnchor.MiddleCenter;
        var hud = Panel(root, "HudController", true);
        var playerHud = hud.AddComponent<PlayerHud>();
        playerHud.hudRoot = hudObject;
        hud.AddComponent<BossHud>();

        var mobileControls = Panel(root, "MobileControls", false);

        var dialogue = Panel(root, "Dialogues", true);

        var overlayObject = Panel(root, "UtilityMenu", true);
        var overlayPanel = Panel(overlayObject.Transform, "Panel", false);
        FullScreen(overlayPanel).AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.55f);
        Label(overlayPanel.Transform, "Title", Globals.g_currentStageName ?? "准备出击", 48, new Vector2(0f, 80f), new Vector2(900f, 80f)).Alignment = TextAnchor.MiddleCenter;
        Label(overlayPanel.Transform, "Hint", "点击或按任意键开始战斗", 30, new Vector2(0f, -40f), new Vector2(900f, 60f)).Alignment = TextAnchor.MiddleCenter;
        var overlay = overlayObject.AddComponent<UtilityMenu>();
        overlay.panel = overlayPanel;

        var darkening = FullScreen(Panel(root, "Darkening", false)).AddComponent<Image>();
        darkening.Color = new Color(0f, 0f, 0f, 0f);
        var speedLines = FullScreen(Panel(root, "SpeedLines", false));
        speedLines.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0f);
        var energy = FullScreen(Panel(root, "LevelCompleteEnergyTransition", false));
        energy.AddComponent<Image>().Color = new Color(1f, 0.95f, 0.6f, 0.6f);

        var iris = Panel(root, "LevelFailIris", false);
        Size(iris, new Vector2(400f, 400f));
        var irisImage = iris.AddComponent<Image>();
        irisImage.Sprite = Looks.GetSprite("glow");
        irisImage.Color = new Color(0.1f, 0f, 0f, 0.7f);
        var ringObject = Panel(root, "EndTimer", true);
        Size(ringObject, new Vector2(160f, 160f));
        var ring = ringObject.AddComponent<Image>();
        ring.Color = new Color(1f, 0.3f, 0.2f, 0.9f);
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillAmount = 0f;
        var explosion = FullScreen(Panel(root, "LevelFailExplosionTransition", false));
        explosion.AddComponent<Image>().Color = new Color(1f, 0.55f, 0.2f, 0.7f);

        var gameOverObject = Panel(root, "GameOverMenu", false);
        var gameOver = gameOverObject.AddComponent<GameOverMenuManager>();
        var mobile = Panel(gameOverObject.Transform, "GameOverMobile", false);
        FullScreen(mobile).AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.6f);
        var endScreen = mobile.AddComponent<GameOverMobile>();
        endScreen.resultLabel = Label(mobile.Transform, "Result", string.Empty, 44, Vector2.Zero, new Vector2(900f, 200f));
        endScreen.resultLabel.Alignment = TextAnchor.MiddleCenter;
        gameOver.gameOverMobile = endScreen;

        var skip = Panel(root, "SkipButton", false);
        Size(skip, new Vector2(160f, 60f));
        ((RectTransform)skip.Transform).AnchoredPosition = new Vector2(560f, 320f);
        skip.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.3f);
        var skipButton = skip.AddComponent<CustomButton>();
        var skipLabel = Label(skip.Transform, "Label", "跳过", 26, Vector2.Zero, new Vector2(160f, 60f));
        skipLabel.Alignment = TextAnchor.MiddleCenter;

        var pause = Panel(root, "PauseMenu", false).AddComponent<PauseMenu>();

        return new BattleUI
        {
            Hud = playerHud,
            Overlay = overlay,
            GameOver = gameOver,
            EndTimer = ring,
            Iris = iris,
            ExplosionTransition = explosion,
            EnergyTransition = energy,
            SpeedLines = speedLines,
            Darkening = darkening,
            SkipButton = skipButton,
            SkipLabel = skipLabel,
            DialoguePanel = dialogue.Transform,
            Pause = pause,
            MobileControls = mobileControls,
        };
    }

    // A panel covers its parent unless it is given a size.
    private static GameObject Panel(Transform parent, string name, bool active)
    {
        var go = new GameObject(name, true);
        go.Transform.SetParent(parent, false);
        FullScreen(go);
        go.SetActive(active);
        return go;
    }

    private static GameObject FullScreen(GameObject go)
    {
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
        return go;
    }

    // A centred box of the given size.
    private static void Size(GameObject go, Vector2 size)
    {
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = Vector2.Zero;
    }

    private static Text Label(Transform parent, string name, string content, int fontSize, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, true);
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        var text = go.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = Color.White;
        return text;
    }
}
