using Engine;
using Game.BattleUI;
using Game.Bosses;
using Game.Enemies;
using Game.Foundation;
using Game.Player;
using Game.Presentation;
using Game.Stages;
using Game.Weapons;

namespace Game.Scenes;

/// <summary>
/// Builds the battle scene "GameScene" from the parts of the subsystem folders, in the order they wake: the
/// presentation (audio, camera, sea and sky), the shared data with its pools, the player side, the stages and the
/// battle UI; then the battle controller, last, with every reference it expects to be set in the scene.
/// </summary>
public static class GameSceneBuilder
{
    public const string SceneName = SceneIndexes.GameSceneName;

    /// <summary>Registers each folder's templates and the scene builder, and the scene the first battle ends in.</summary>
    public static void Register()
    {
        WeaponsTemplates.Register();
        PlayerTemplates.Register();
        EnemiesTemplates.Register();
        StagesTemplates.Register();
        BossesTemplates.Register();
        PresentationTemplates.Register();
        BattleUITemplates.Register();
        SceneManager.Register(SceneName, Build, SceneIndexes.GameScene);
        VideoScene.Register();
    }

    // The battle's code, compiled before the battle's first frame (once a process), not in the frames that first meet it.
    private static System.Reflection.Assembly[] BattleCode => [typeof(GameSceneBuilder).Assembly, typeof(Runtime).Assembly];

    /// <summary>
    /// Starts compiling the battle's code ahead, on threads of its own, for a program that has other work and screens
    /// before its first battle: that battle's load then waits only for what is left of it.
    /// </summary>
    public static void PrepareCodeAhead() => CodeWarmup.PrepareAhead(BattleCode);

    /// <summary>Children the battle's object has room for from its load: its parts and what play parents under it.</summary>
    public const int BattleChildrenReserved = 64;

    private static void Build(Scene scene)
    {
        CodeWarmup.Prepare(BattleCode);
        // Each battle starts on a fresh state; what was chosen before it and what outlives a battle comes along.
        var state = BattleState.Current = BattleState.Current.NextBattle();
        RecordMissionStart.PrepareIfChanged();
        RecordMissionStart.AskForPlayerData();
        new GameObject("ObjectPoolManager").AddComponent<ObjectPoolManager>();
        var presentation = PresentationScenePart.Build();
        EffectsScenePart.Build();
        var battle = new GameObject("Battle");
        // What play parents under the battle (pickups, their markers) finds room among its children.
        battle.Transform.ReserveChildren(BattleChildrenReserved);
        PoolsScenePart.Build(battle.Transform).Data.battleState = state;
        var player = PlayerScenePart.Build();
        var weapons = WeaponsScenePart.Build(player.Player);
        var stages = StagesScenePart.Build();
        var ui = BattleUIScenePart.Build();
        BlurScenePart.Build(ui.Canvas);
        ControlsScenePart.Build(player.Input, ui.MobileControls, player.Player);
        ui.Tutorial.leftDpadTutorialHand = player.Input.leftDpadTutorialHand;
        presentation.CameraMovement.player = player.Player;
        presentation.Background.playerTransform = player.Player.Transform;
        stages.MissionManager.player = player.Player;
        stages.MissionManager.tHud = ui.Timer;

        // The controller wakes last, when everything it refers to is in place.
        var gmObject = SceneKit.Inactive("GameManager");
        gmObject.AddComponent<TimeManager>();
        var gm = gmObject.AddComponent<GameManager>();
        gm.physicsManager = player.Physics;
        gm.missionManager = stages.MissionManager;
        gm.player = player.Player;
        gm.playerHud = ui.Hud;
        player.Player.playerHud = ui.Hud;
        gm.controlsTutorialManager = ui.Tutorial;
        gm.deathControls = player.DeathControls;
        gm.dialoguesPanelTransform = ui.DialoguePanel;
        gm.playerPingParent = battle.Transform;
        gm.sidekickList = weapons.Sidekicks;
        gm.cameraMovement = presentation.CameraMovement;
        gm.templates = BattleTemplates.Named.Select(e => new GameManager.TemplateData { name = e.Name, template = Templates.Get(e.Key), parentTransform = e.Name == BossFactoryNames.BossHud ? ui.Canvas : battle.Transform }).ToArray();
        gm.enemyData = BattleTemplates.Enemies.Select(e => new GameManager.EnemyData { name = e.Name, enemy = SceneKit.Template<Enemy>(e.Key) }).ToArray();
        gm.allEnemies = gm.enemyData.Select(e => e.enemy!).ToArray();
        gm.kaldorin = EnemiesTemplates.KaldorinKeys.Select(SceneKit.Template<Enemy>).ToArray();
        gm.pauseMenu = ui.Pause;
        gm.levelCompleteEnergyTransition = ui.EnergyTransition;
        gm.levelfailIris = ui.Iris;
        gm.levelfailExplosionTransition = ui.ExplosionTransition;
        gm.speedLines = ui.SpeedLines;
        gm.bg = ui.Darkening;
        gm.gameOverMenu = ui.GameOver;
        gm.utilityMenu = ui.Overlay;
        gm.endTimer = ui.EndTimer;
        gm.volcanoMission = stages.Volcano;
        gm.timerHUD = ui.Timer;
        gm.skipButton = ui.SkipButton;
        gm.skipLabel = ui.SkipLabel;
        gm.audioListener = presentation.Listener;
        gm.backgroundFadeLayer = presentation.BackgroundFade;
        gm.backgroundController = presentation.Background;
        ui.SkipButton.defaultAction = gm.SkipButtonCall;
        // What the battle spawns is made ready to copy now, not on its first spawn.
        foreach (var t in gm.templates) Templates.PrepareCopies(t.template);
        foreach (var e in gm.allEnemies) Templates.PrepareCopies(e?.GameObject);
        foreach (var e in gm.kaldorin) Templates.PrepareCopies(e?.GameObject);
        gmObject.SetActive(true);
    }
}
