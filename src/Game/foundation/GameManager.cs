using System.Globalization;
using Engine;
using Game.BattleUI;
using Game.Bosses;
using Game.Data;
using Game.Enemies;
using Game.LuaBridge;
using Game.Player;
using Game.Presentation;
using Game.Stages;
using Game.Startup;
using Game.Weapons;

namespace Game.Foundation;

/// <summary>
/// The controller of the battle scene; one per battle scene, reached through <see cref="instance"/>. Its
/// references to the other scene parts are set by the scene builder. When the scene loads it sets the battle up and
/// opens the pre-battle overlay; leaving the overlay calls <see cref="StartGame"/>, which tells the Lua layer,
/// builds the boss or enemy factory and the mission objects and starts play. During play it spawns by name,
/// shakes the camera and records the in-battle level; at the end it pays the reward, plays the victory or the
/// defeat and opens the end screens. Every timed step of its own carries <see cref="tweenId"/>.
/// </summary>
public partial class GameManager : Behaviour
{
    /// <summary>A named template for <see cref="InstantiateTemplate"/>.</summary>
    [Serializable]
    public class TemplateData
    {
        public string name = string.Empty;
        public GameObject? template;
        public Transform? parentTransform;
    }

    /// <summary>An enemy template under the type name <see cref="SpawnEnemy"/> asks for.</summary>
    [Serializable]
    public class EnemyData
    {
        public string name = string.Empty;
        public Enemy? enemy;
    }

    /// <summary>The Lua function told that a battle starts, with the game type.</summary>
    public const string LuaStartBattle = "BattleManager.StartBattle";

    /// <summary>The Lua function that closes the skill view at the victory.</summary>
    public const string LuaCloseSkillView = "BattleManager.CloseSillView";

    /// <summary>The Lua function that pauses the music.</summary>
    public const string LuaPauseMusic = "SoundManager.HostPauseMusic";

    /// <summary>The music the Lua layer plays in a regular battle.</summary>
    public const int BattleMusicId = 5501;

    /// <summary>The preference that keeps the assist mode.</summary>
    public const string AssistModeKey = "isAssistMode";

    /// <summary>Tweens and sequences the battle expects at most, each counted apart.</summary>
    public const int BattleTweenCapacity = 1000;
    public const int BattleSequenceCapacity = 1000;

    /// <summary>The controller of the loaded battle scene; null outside a battle.</summary>
    public static GameManager? instance;

    /// <summary>
    /// Raised after the controller's destruction killed every tween of the program, so that objects which live on
    /// across scene loads can restart the timed steps they still need.
    /// </summary>
    public static event Action? AllTweensKilled;

    static GameManager() => ResetRegistry.Register(nameof(GameManager), static () => instance = null);

    public PhysicsManager? physicsManager;
    public MissionManager? missionManager;
    public PlayerController? player;
    public MinionSideKick? minionSidekick;
    public PlayerHud? playerHud;
    public ControlsTutorialManager? controlsTutorialManager;
    public PlayerDeathControls? deathControls;
    public Transform? dialoguesPanelTransform;
    public bool spawnEnemies = true;
    public bool spawnOnlyBoss;
    public Transform? playerPingParent;
    public Sidekick[] sidekickList = [];
    public CameraMovement? cameraMovement;
    public TemplateData[] templates = [];
    public Enemy[] kaldorin = [];
    public Enemy[] boss = [];
    public Enemy[] allEnemies = [];
    public EnemyData[] enemyData = [];
    public PauseMenu? pauseMenu;
    public GameObject? levelCompleteEnergyTransition;
    public GameObject? levelfailIris;
    public GameObject? levelfailExplosionTransition;
    public GameObject? speedLines;
    public Image? bg;
    public GameOverMenuManager? gameOverMenu;
    public UtilityMenu? utilityMenu;
    public WaveData[] waveData = [];
    public Image? endTimer;
    public VolcanoMission? volcanoMission;
    public TimerHUD? timerHUD;
    public CustomButton? skipButton;
    public Text? skipLabel;
    public Water[] waters = [];
    public int waveCount;
    public int bossCount;
    public List<Sidekick>? levelSidekick;
    public Enemy? bossObject;
    public EnemyFactory? eFactory;
    public int hammerheadSpawned;
    public int trackerSpawned;
    public int dozerSpawned;
    public int blastorSpawned;
    public int skyrunnerSpawned;
    public bool scheduleUpdate;
    public bool runTimerUpdate;
    public bool failSequencePlayed;
    public int randomBackgroundType;
    public bool isZoomToBoss;
    public bool zoomIn;
    public TimeManager? timeManager;
    public string tweenId = string.Empty;
    public int killsThisRun;
    public bool enableEndGame;
    public int coinsThisRun;
    public long xpThisRun;
    public SpriteRenderer? backgroundFadeLayer;
    public BackgroundController? backgroundController;
    public int _curPlayerLevelID;
    public CatsKillLevelUp.Types.Item? _curLevelData;
    public float _curExp;
    public float _curMaxExp;
    public AudioListener? audioListener;

    // The progress record used when no game data could be loaded: a fresh record (mission 0).
    private FileHandler? fallbackProgress;

    /// <summary>The progress record of the running game.</summary>
    public FileHandler Progress
    {
        get
        {
            var data = GameData.instance;
            if (data != null && data.fileHandler != null) return data.fileHandler;
            if (fallbackProgress == null)
            {
                Log.Error("GameManager: there is no progress record (no game data); the battle plays as the first-launch battle");
                fallbackProgress = new FileHandler();
            }
            return fallbackProgress;
        }
    }

    /// <summary>True in the first-launch tutorial battle.</summary>
    public bool IsFirstLaunchBattle => Progress.currentMission == 0;

    // ---------------- wake ----------------

    protected override void Awake()
    {
        Tween.SetCapacity(BattleTweenCapacity, BattleSequenceCapacity);
        timeManager = GetComponent<TimeManager>();
        if (timeManager == null)
        {
            Log.Warning("GameManager: the battle controller's object has no time manager; one is added");
            timeManager = AddComponent<TimeManager>();
        }
        instance = this;
        Globals.isMissionComplete = false;
        Globals.gameplayStarted = false;
        Globals.maxCameraZoom = Globals.DesignToWorld(1500f);
        if (audioListener != null) audioListener.Enabled = LuaBattleBridge.Instance.EquipmentID == 0;
        if (!IsAlive(GameData.instance)) new GameObject("GameData").AddComponent<GameData>();
        MissionStarRecord.CarryOverAll();
    }

    // ---------------- start ----------------

    protected override void Start() => Init();

    /// <summary>
    /// Sets the battle up (the start values of <see cref="InitVariables"/>, the mission, background, player,
    /// sidekicks or tutorial, and the filler and power-up timers) and opens the pre-battle overlay.
    /// </summary>
    public void Init()
    {
        tweenId = "GM" + GetInstanceID().ToString(CultureInfo.InvariantCulture);
        Globals.numberOfEnemies = 0;
        waters = FindObjectsOfType<Water>().ToArray();
        InitVariables();
        InitObjects();
        if (Globals.gameType == GameType.Survival)
        {
            Globals.enemiesTillLastWave = 0;
            Globals.survivalModeWaveCounter = 1;
            Globals.timerForSurvival = 0f;
            Globals.enemiesKilledInCurrentSession = 0;
            Progress.totalKillsSurvivalMode = Preferences.GetInt("totalKillsSurvivalMode", 0);
            Progress.totalWavesSurvivalMode = Preferences.GetInt("totalWavesSurvivalMode", 0);
        }
        if (!IsFirstLaunchBattle)
        {
            Globals.tutorialEnemy1Killed = false;
            Globals.tutorialEnemy2Killed = false;
            Globals.shootingEnergyTutorialExecuted = false;
            Globals.isTutorial = false;
            Globals.lockPlayerMovementForTutorial = false;
            Globals.lockTapAndHoldShoot = false;
            Globals.ftuxSidekicksSpawned = false;
            Globals.unlockTapShoot = true;
            Globals.canDropCoins = true;
            Globals.canDropOrbs = true;
        }
        Globals.resetControls = true;
        Globals.focusOnPlayer = true;
        scheduleUpdate = false;
        if (utilityMenu != null) utilityMenu.Init();
        else Log.Error("GameManager: no pre-battle overlay is set; the battle cannot be started by the player");
        if (Globals.AllowBgMusic)
        {
            if (!IsFirstLaunchBattle) AudioManager.instance?.PlayMusic(BattleMusicId);
            else AudioManager.instance?.PlayMusic(Track.gamePlayMusic, false, 0.25f);
        }
    }

    private void InitObjects()
    {
        scheduleUpdate = false;
        BattleStatics.Make();
        Coin.PrepareGoodsNotices();
        AudioManager.instance?.PrepareStandIns();
        HotResManager.PrepareSoundNames();
        PrepareEnding();
        GameSharedData.PrepareListComparers();
        Enemy.PrepareFlashes();
        var firstLaunch = IsFirstLaunchBattle;
        if (firstLaunch) Progress.currentEvent = 0;
        InitMissionManager();
        if (!firstLaunch)
        {
            Globals.tutorialExecuted = true;
            if (player != null) player.Stats.consumption = 1;
        }
        else
        {
            Globals.isTutorial = true;
            if (player != null) player.Stats.consumption = 0;
            Globals.SetZoomValueWhileGame(Globals.DesignToWorld(200f));
        }
        InitBackground();
        InitPlayer();
        Globals.playCount++;
        if (!firstLaunch) LevelSidekicks.Spawn(this);
        else
        {
            DialoguePopup.CreateAsPreBattle();
            Observer.DispatchCustomEvent(DialoguePopup.StartingEvent);
            Globals.isGameInTutorialState = true;
            if (controlsTutorialManager != null) controlsTutorialManager.Init();
            Tween.Sequence().AppendInterval(0.1f).AppendCallback(() =>
            {
                if (controlsTutorialManager != null) controlsTutorialManager.ChangeState(TutorialState.Movement);
            }).SetId(tweenId);
        }
        if (Configuration.ENEMIES && missionManager != null)
        {
            var t = missionManager.GetFillerEnemy();
            if (t != 0 && !firstLaunch) Filler.Start(t);
        }
        var p = missionManager != null ? missionManager.GetSpawnPowerUp() : 0;
        if (p != 0)
        {
            Tween.Sequence().AppendInterval(p).AppendCallback(GeneratePowerUp).SetLoops(PowerUpDrops).SetId(tweenId);
            // The drops' power-ups and their markers are copied now rather than in play.
            MakeCopiesAhead(PowerupTemplate, PowerUpDrops);
            MakeCopiesAhead(Powerup.PingTemplate, PowerUpDrops);
            Powerup.ReserveIds(PowerUpDrops);
        }
    }

    private void InitMissionManager()
    {
        if (missionManager == null)
        {
            Log.Error("GameManager: no mission manager is set; the battle has no mission");
            return;
        }
        missionManager.Init();
    }

    private void InitBackground()
    {
        var mm = missionManager;
        randomBackgroundType = mm != null ? mm.backgroundType : 0;
        if (mm != null && mm.missionType == Globals.MissionTypeVolcanoMission && Globals.gameType == GameType.Training)
        {
            if (volcanoMission == null) Log.Error("GameManager: a volcano mission without the volcano mission's objects");
            else
            {
                volcanoMission.Create();
                var background = FindObjectOfType<BackgroundController>();
                if (background == null) Log.Error("GameManager: the battle scene has no background controller for the volcano");
                volcanoMission.AddVolcanoToBg(background);
                Tween.Sequence().AppendInterval(0.5f).AppendCallback(() =>
                {
                    if (volcanoMission != null) volcanoMission.StartMission();
                    if (timerHUD == null || missionManager == null) return;
                    timerHUD.CreateWithTime(missionManager.totalPointsRequired);
                    timerHUD.StartTimer();
                }).SetId(tweenId);
            }
        }
        if (backgroundController != null) backgroundController.Init(randomBackgroundType);
        else Log.Error("GameManager: the battle scene has no background controller; no background is drawn");
        Globals.g_bgType = BackgroundController.backgroundType;
        switch (Globals.gameType)
        {
            case GameType.Training:
                Globals.spawnBoss = false;
                Globals.isBossMode = false;
                break;
            case GameType.Arena:
                Globals.allowDialogueFromBoss = false;
                Globals.spawnBoss = true;
                Globals.isBossMode = true;
                break;
        }
    }

    private void InitPlayer()
    {
        if (IsFirstLaunchBattle)
        {
            Log.Info("Setting Assist Mode");
            Preferences.SetInt(AssistModeKey, 1);
            Globals.isAssistMode = true;
            return;
        }
        if (Globals.isAssistMode && Globals.gameType != GameType.Survival)
            Observer.DispatchCustomEvent(InputController.DeactivateTouchEvent);
        if (Globals.isJoystickConnected && (!Globals.isAssistMode || Globals.gameType != GameType.Survival))
        {
            var input = InputController.instance;
            if (input != null) input.DeActivateControls();
        }
    }

    /// <summary>
    /// Starts the battle (the overlay has sent "GAMESTART"): tells the Lua layer the game type, sets zoom and time
    /// scale, starts the sidekicks, builds the factories and the mission objects, and starts play unless a boss
    /// entry of an event up to 12 starts it.
    /// </summary>
    public void StartGame()
    {
        var firstLaunch = IsFirstLaunchBattle;
        if (!firstLaunch) CallLua(LuaStartBattle, (int)Globals.gameType);
        Globals.SetZoomValueWhileGame(Globals.DesignToWorld(400f));
        Globals.resetControls = false;
        if (timeManager != null) timeManager.ResetTimescale();
        if (!firstLaunch && levelSidekick != null)
        {
            foreach (var sidekick in levelSidekick)
                if (sidekick != null) sidekick.StartSidekick();
        }
        InitSchedulersAndWaves();
        if (!Globals.isBossMode || Progress.currentEvent > 12) StartGameplay();
    }

    private void InitSchedulersAndWaves()
    {
        scheduleUpdate = true;
        var type = missionManager != null ? missionManager.missionType : null;
        if (type == Globals.MissionTypeBoss) BossFactory.Create();
        if (!Globals.ENEMIES) return;
        eFactory = EnemyFactory.Create();
        eFactory.Transform.SetParent(Transform, true);
        if (missionManager != null) missionManager.PickMission(eFactory, type);
    }

    /// <summary>Starts play: HUD, controls and the boss HUD.</summary>
    public void StartGameplay()
    {
        Globals.gameplayStarted = true;
        if (playerHud != null) playerHud.Init();
        EnableControls();
        Observer.DispatchCustomEvent(BossHud.InitEvent);
    }

    private void EnableControls()
    {
        var input = InputController.instance;
        if (input != null) input.ShowMobileControlsHud();
        Observer.DispatchCustomEvent(InputController.EnableMovementEvent);
        Observer.DispatchCustomEvent(InputController.EnableRotationEvent);
        if (IsFirstLaunchBattle && Globals.isTutorial && controlsTutorialManager != null)
            controlsTutorialManager.ChangeState(TutorialState.Movement_Start);
    }

    /// <summary>Sets the HUD up; in the first-launch battle with the white cat's portrait.</summary>
    public void InitHud()
    {
        if (playerHud == null) return;
        playerHud.Init();
        if (IsFirstLaunchBattle) playerHud.SetWhitePortrait();
    }

    /// <summary>Puts the in-battle level, the boss zoom and the camera values back to their start.</summary>
    public void InitVariables()
    {
        _curPlayerLevelID = 0;
        _curLevelData = CatsKillLevelUpScheme.Instance.TryGetItem(0, out var row) ? row : null;
        _curExp = 0;
        _curMaxExp = 0;
        Globals.movementValues = default;
        Globals.zoomValueOnBoss = Globals.DesignToWorld(430f);
        Globals.SetZoomValueWhileGame(Globals.DesignToWorld(400f));
        Globals.bossPosition = default;
        Globals.bossShouldStayOnScreen = false;
        Globals.bossShouldStayOnScreenAdditionalBoundary = 0;
        Globals.zoomToBossForSec = 0;
        Globals.zoomToBossTimeScale = 0.1f;
        Globals.backFromGame = true;
        Globals.backFromGamePlay = true;
        Globals.canGenerateLightening = false;
        if (timeManager != null) timeManager.SetTimescale(1f);
        zoomIn = false;
        Log.Info("AllowBgMusic " + Globals.AllowBgMusic);
        if (Globals.isJoystickConnected) return;
        if (skipLabel != null) skipLabel.Content = GameData.instance?.GetMenuData("Tutorial")?.GetText("escToSkip") ?? string.Empty;
        if (skipButton != null) skipButton.GameObject.SetActive(false);
    }

    // ---------------- frame steps ----------------

    protected override void Update()
    {
        if (!scheduleUpdate) return;
        if (Globals.resetControls)
        {
            Globals.thrust = false;
            Globals.allowShoot = false;
        }
        if (runTimerUpdate) EndTimerUpdate();
        // A mission completed by its own objects ends in the victory, once.
        if (missionManager != null && missionManager.TakeCompletionNotice()) GameOver();
    }

    protected override void LateUpdate()
    {
        if (scheduleUpdate) Scheduler.CallScheduledActions();
    }

    // ---------------- destruction ----------------

    protected override void OnDestroy()
    {
        // A delayed time-scale change that dies here would leave the next scene slowed or paused.
        var scalePending = timeManager != null && timeManager.schedulerID != null && Tween.IsTweening(timeManager.schedulerID);
        Tween.KillAll();
        if (scalePending) Time.TimeScale = Globals.game_speed;
        if (ReferenceEquals(instance, this)) instance = null;
        PoolWatch.EndOfBattle();
        try
        {
            AllTweensKilled?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, "GameManager.AllTweensKilled handler");
        }
    }

    // ---------------- Lua ----------------

    /// <summary>Calls a Lua function by name; a missing function or a Lua error is logged and the battle goes on.</summary>
    internal static void CallLua(string name, int? arg = null)
    {
        var lua = LuaManager.Instance;
        if (lua.LuaState_ == null)
        {
            if (!lua.SkipWithoutState(name)) Log.Error($"GameManager: there is no Lua state; {name} is not called");
            return;
        }
        var function = lua.GetFunction(name);
        if (function == null)
        {
            Log.Error($"GameManager: the Lua layer has no {name}; the battle goes on without it");
            return;
        }
        try
        {
            if (arg.HasValue) function.Call(arg.Value);
            else function.Call();
        }
        catch (LuaCallException e)
        {
            Log.Error($"GameManager: {name} failed: {e.Message}");
        }
        finally
        {
            function.Release();
        }
    }
}

/// <summary>The counts of the five kinds of one wave of the legacy wave spawner.</summary>
[Serializable]
public class WaveData
{
    public int hammerHeadCount;
    public int trackerCount;
    public int dozerCount;
    public int blastorCount;
    public int skyRunnerCount;
}
