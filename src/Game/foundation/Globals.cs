using System.Numerics;
using Game.Data;
using Game.Enemies;
using Game.Weapons;

namespace Game.Foundation;

/// <summary>
/// The battle state every part reads without being handed it: mode and difficulty, play-field
/// bounds, camera values, movement tunables, switches flipped by the tutorial, the pause menu and
/// the Lua layer, counters of the running battle, the flags of the older menus and the name
/// constants. Values are set once at first use; each battle's controller resets what it needs.
/// </summary>
public static partial class Globals
{
    /// <summary>Skill-attribute upgrade kinds sent by the Lua layer.</summary>
    public enum UpgradeSkillAttibute
    {
        金币加成 = 0,
        攻击加成 = 1,
        生命加成 = 2,
        生命恢复 = 3,
        攻击速度 = 4,
        攻击距离 = 5,
    }

    /// <summary>Design units per world unit.</summary>
    private const float DesignUnitsPerWorldUnit = 103.632965f;

    /// <summary>Turns a design length (as written in code and data) into world units.</summary>
    public static float DesignToWorld(float v) => v / DesignUnitsPerWorldUnit;

    /// <summary>A per-ten-thousand table integer as a fraction.</summary>
    public static float PerTenThousand(int v) => v / 10000f;

    public static float PerTenThousand(float v) => v / 10000f;

    public static double PerTenThousand(double v) => v / 10000.0;

    /// <summary>Opens the horizontal bounds of the play field.</summary>
    public static void ResetBoundary()
    {
        LEFTBOUNDARY = -99999f;
        RIGHTBOUNDARY = 99999f;
    }

    // ---- sound and settings ----
    public static bool AllowMusic = true;
    public static bool AllowBgMusic = true;
    public static float g_SoundVolume = 1f;
    public static bool screenShakeEnabled;
    public static bool isAssistMode;
    public static bool fixDpadsPosition;
    public static bool mobileControls = true;
    public static int controls = 6;
    public static int controllerSetting = 1;
    public static bool isJoystickConnected;
    public static string? g_ControllerName;

    // ---- loadout of the older shop screens ----
    public static SidekickType sidekickType = SidekickType.GunKitty;
    public static FrontGunType frontGun = FrontGunType.MachineGun;
    public static RearGunType rearGun = RearGunType.FlameThrower;
    public static PlaneType playerPlane = PlaneType.TheRedDevil;

    // ---- mode, difficulty and the current stage ----
    public static GameType gameType = GameType.Training;
    public static GamePlayMode gameModeType = GamePlayMode.Easy;
    public static int difficulty = 1;
    public static int survivalModeEnemyLevel;
    public static int boosLevel;
    public static CatMainStage.Types.Item? g_currentStageData;
    public static string[]? g_currentStageDrops;
    public static string? g_currentStageName;
    public static int g_bgType = 1;
    public static bool isBossMode;
    public static bool spawnBoss;
    public static float game_speed = 1f;

    // ---- movement tunables ----
    public static float SPEEDLIMIT = 10f;
    public static float DASH_DISTANCE = 150f;
    public static float GRAVITY = 0.005f;
    public static float DRAG = 0.955f;
    public static float TURN_SPEED = 180f;
    public static float TURN_SPEED_WHILE_BOOST = 250f;
    public static float THRUST = 0.45f;
    public static float enemySpeedMultiplier = 1f;
    public static float enemyTurnSpeedMultiplier = 1f;
    public static float playerAssistDirection = 20f;
    public static float whiteCatAssistDirection = 20f;
    public static bool openMoveBuff;
    public static bool thrust;
    public static bool antiThrust;
    public static Vector2 movementValues;

    // ---- play-field bounds (world units) and ground ----
    public static float LOWERBOUNDARY = -3.27f;
    public static float UPPERBOUNDARY = 11.687f;
    public static float LEFTBOUNDARY = -50f;
    public static float RIGHTBOUNDARY = 50f;
    public static bool GROUND_ENABLED;

    // ---- camera ----
    public static float zoomValueWhileGame = DesignToWorld(400f);
    public static float zoomValueOnBoss = DesignToWorld(300f);
    public static float maxCameraZoom = 15f;
    public static float zoomToBossTimeScale = 0.1f;
    public static float zoomInForSec;
    public static float zoomToBossForSec;
    public static bool zoomOutCamera;
    public static bool bossShouldStayOnScreen;
    public static float bossShouldStayOnScreenAdditionalBoundary;
    public static Vector3 bossPosition;
    public static bool updateCameraZValueForSidekicks;
    public static bool focusOnPlayer = true;
    public static bool slowDownForBoss = true;
    public static Vector2 averageBulletDistance;

    // ---- counters and results of the running battle ----
    public static int numberOfEnemies;
    public static int _coinsThisRun;
    public static int totalEnemiesInCurrentWave;
    public static int enemiesTillLastWave;
    public static int survivalModeWaveCounter = 1;
    public static int enemiesKilledInCurrentSession;
    public static long sessionStartXP;
    public static float timerForSurvival;
    public static float allDamage;
    public static bool skillallDamage;
    public static bool isClearAllButtle;
    public static bool isMissionComplete;
    public static bool isMissionFailed;
    public static bool isManualExit;
    public static bool crateOnBoard;
    public static bool AllowAchievements = true;
    public static uint numberOfProtonBullets;
    public static int numberOfSideKicks;
    public static int numberOfWhiteCat;
    public static int didLevelUp;
    public static int playCount;
    public static bool gameplayStarted;
    public static int enemyPosInArray = -1;
    public static bool alreadyAttacking;
    public static Vector2 nearestAliveEnemy;
    public static Enemy? nearestEnemy;
    public static Vector2 blastAtPosition;
    public static List<Sidekick> sideKickList = new();

    // ---- battle switches ----
    public static bool ENEMIES = true;
    public static bool canProceedInEnemyFactory = true;
    public static bool canDropCoins = true;
    public static bool canDropOrbs = true;
    public static bool canBerserk = true;
    public static bool canRegenerateHealth = true;
    public static bool allowPlayerHit = true;
    public static bool allowShoot;
    public static bool disableShooting;
    public static bool allowSidekickShoot = true;
    public static bool beginSidekickShoot;
    public static bool resetControls;
    public static bool autoShootMode;
    public static bool antoShootRestoredEnergying;
    public static float autoShootInterval = 0.4f;
    public static float autoShootBerzerInterval = 0.2f;
    public static bool canGenerateLightening;
    public static bool allowDialogueFromBoss;
    public static bool DONTDIE;
    public static bool DIEQUICK;

    // ---- tutorial state ----
    public static bool isTutorial;
    public static bool isFTUETutorial;
    public static int enemyKilledCountInTutorial;
    public static bool lockPlayerMovementForTutorial;
    public static bool introComplete;
    public static bool skipFTUX;
    public static bool ftuxSidekicksSpawned;
    public static bool specialAbilityTutorialExecuted;
    public static bool specialAbilityUsedInTutorial;
    public static bool tutorialOrbsDropState;
    public static bool canActivateSpecialOnControllerTutorial;
    public static bool tutorialEnemy1Killed;
    public static bool tutorialEnemy2Killed;
    public static bool isGameInTutorialState;
    public static bool lockTapAndHoldShoot;
    public static bool unlockTapShoot;
    public static bool shopTutorial;
    public static bool endFtue;
    public static bool tutorialExecuted;
    public static bool popupDestroyedOnSkip;
    public static bool shootingEnergyTutorialExecuted;

    // ---- menu and world-map state of the older screens ----
    public static bool showNextMission;
    public static bool disableScroll;
    public static bool g_showDifficultyInUtilityMenu = true;
    public static bool backFromGame;
    public static bool onMapMenu = true;
    public static bool onMapController;
    public static bool onHQController;
    public static bool hqMenuEnabledController;
    public static bool hudMenuEnabledController;
    public static bool mapMenuEnabledController;
    public static bool onMap;
    public static bool isOnIsland;
    public static float worldScrollPosX;
    public static float worldScrollPosY;
    public static bool onMainHQ = true;
    public static bool isMouseOverUI;
    public static bool isTouchDragging;
    public static bool showShop;
    public static bool backFromGamePlay;

    // ---- screen and fonts ----
    public static float aspectRatio = 1.778f;
    public static float screenScaleValueX = 1f;
    public static float screenScaleValueY = 1f;
    public static string GAME_FONT = "fonts/GrilledCheese BTN Toasted.ttf";
    public static string GAME_BM_FONT = "fonts/gameFont.fnt";
    public static string HEADING_BM_FONT = "fonts/headingFont.fnt";

    // ---- scene and menu names ----
    public const string MAIN_MENU = "Mainmenu";
    public const string SHOP_SCENE = "ShopScene";
    public const string SIDEKICKS_SCENE = "SidekickScene";
    public const string TUTORIAL = "Tutorial";
    public const string PAUSE_MENU = "PauseMenu";
    public const string SETTINGS_MENU_MOBILE = "SettingsMenuMobile";
    public const string INGAME_HUD = "InGameHud";
    public const string MISSION_INFO_MENU = "MissionInfoMenu";
    public const string MAP_MENU = "MapMenu";
    public const string UNLOCK_SCENE = "UnlockScene";
    public const string POWERUPS = "PowerUps";
    public const string SUPPORT_MENU = "SupportMenu";
    public const string CREDITS_MENU = "CreditsMenu";
    public const string INGAME_MESSAGES = "InGameMessage";
    public const string NOTIFICATION = "Notifications";
    public const string SURVIVAL = "SurvivalScene";
    public const string NEW_UPDATE = "NewUpdate";
    public const string New_FTUE = "NewFTUE";
    public const string ACCESSIBILITY = "Accessibility";
    public const string SAVEGAME = "SaveGame";

    // ---- property-list section names ----
    public const string DIALOGUES = "Dialogues";
    public const string BOSS_DATA = "BossData";
    public const string MISSION_DATA = "MissionData";
    public const string SHOP_DATA = "ShopData";
    public const string POWERUP = "PowerUp";
    public const string FILLER_ENEMY = "FillerEnemies";

    // ---- mission types ----
    public const string MissionTypeKill = "Kill";
    public const string MissionTypeMultiplier = "Multiplier";
    public const string MissionTypeEnemyBuilding = "EnemyBuilding";
    public const string MissionTypeCivilian = "Civilian";
    public const string MissionTypeChinook = "Chinook";
    public const string MissionTypeSaveBuilding = "SaveBuilding";
    public const string MissionTypeSaveBuildingFromBalloon = "SaveBuildingFromBalloon";
    public const string MissionTypeCollectCrates = "CollectCrates";
    public const string MissionTypeCollectBottles = "CollectBottles";
    public const string MissionTypeSnitch = "Snitch";
    public const string MissionTypeEnemyBase = "EnemyBase";
    public const string MissionTypeBoss = "Boss";
    public const string MissionTypeKillShips = "KillShips";
    public const string MissionTypeKillBalloons = "KillBalloons";
    public const string MissionTypeSaveSideKick = "SaveSideKick";
    public const string MissionTypeLaserTower = "MissionTypeLaserTower";
    public const string MissionTypeVolcanoMission = "Volcano";
    public const string MissionTypeSurvive = "MissionTypeSurvive";
    public const string MissionTypeEnemyLaserBase = "EnemyLaserBase";
    public const string MissionTypeSaveZapper = "MissionTypeSaveZapper";
    public const string MissionTypeBulletTower = "MissionTypeBulletTower";
    public const string MissionTypeSurvivalMode = "MissionTypeSurvivalMode";
    public const string MissionTypeMeowthena = "MissionTypeMeowthena";
    public const string MissionTypeElectricTower = "MissionTypeElectricTower";
    public const string MissionTypeElectricTower2 = "MissionTypeElectricTower2";
    public const string MissionTypeStoneTower = "MissionTypeStoneTower";
    public const string MissionTypeStoneTower2 = "MissionTypeStoneTower2";
    public const string MissionTypeStages = "MissionTypeStages";

    // ---- event-bus names ----
    public const string MISSION_COMPLETE = "MissionComplete";
    public const string MISSION_END = "MissionEnd";
    public const string ACTIVE_LASER_EVENT = "activeLaser";
    public const string DEACTIVE_LASER_EVENT = "deactiveLaser";
    public const string ACTIVATE_TURRET_EVENT = "activateTurret";

    // ---- item keys of guns, sidekicks and planes ----
    public const string kMachineGun = "WARMACHINE";
    public const string kMultiCannon = "LOOSECANNON";
    public const string kLaser = "LASER";
    public const string kPlasmaCannon = "DEATOMIZER";
    public const string kRocket = "ROCKET";
    public const string kFlameThrower = "INCINERATOR";
    public const string kProtonCannon = "PROTONSHIELD";
    public const string kBackFire = "BACKFIRE";
    public const string kGunKitty = "PistolPaws";
    public const string kRockteer = "Rockem";
    public const string kMechanic = "FixitFeline";
    public const string kSuicideKitty = "Lyrrel";
    public const string kZapper = "Zapper";
    public const string kCatswalker = "Catswalker";
    public const string kplane1 = "TheRedDevil";
    public const string kplane2 = "TheSuperSonic";
    public const string kplane3 = "BubbleWrap";
    public const string kplane4 = "Gravatron";
    public const string kplane5 = "Shadowblitz";

    // ---- keys of the enemy data property list ----
    public const string FILE_NAME = "res/EnemyDataNew.plist";
    public const string REPEATABLE = "RepeatEnemies";
    public const string ENEMY_INFO = "EnemyInfo";
    public const string STAGE_INFO = "StageInfo";
    public const string WAVE_INFO = "WaveInfo";
    public const string ENEMY_TYPE = "EnemyType";
    public const string DELAY_TIME = "DelayTime";
    public const string INTER_ENEMY_COUNT = "Count";
    public const string COUNT_ON_SCREEN = "CountOnScreen";
    public const string LEVEL = "Level";
    public const string TYPE = "Type";

    // ---- enemy-type keys: the keys the enemy factory and the battle controller spawn by ----
    public const string KALDORIN = "KALDORIN";
    public const string KORVATH = "KORVATH";
    public const string BOMBERKITTY = "BOMBERKITTY";
    public const string BALLOON = "BALLOON";
    public const string BALLOONENEMY = "BALLOONENEMY";
    public const string DEATHWING = "DEATHWING";
    public const string DEATHBIRD = "DEATHBIRD";
    public const string BEE = "BEE";
    public const string BULLETFAST = "BULLETFAST";
    public const string BULLETSLOW = "BULLETSLOW";
    public const string BOMBSLOW = "BOMBSLOW";
    public const string LASERATT = "LASERATT";
    public const string THUNDERATT = "THUNDERATT";
    public const string BEEFAST = "BEEFAST";
    public const string BEESLOW = "BEESLOW";
    public const string BEENORMAL = "BEENORMAL";
    public const string BEENORMALSLOW = "BEENORMALSLOW";
    public const string BEENORMALFAST = "BEENORMALFAST";
    public const string BEEHARDSLOW = "BEEHARDSLOW";
    public const string TEST_ENEMY = "TEST_ENEMY";
    public const string TEST_ENEMY01 = "TEST_ENEMY01";
    public const string TEST_ENEMY02 = "TEST_ENEMY02";
    public const string TEST_ENEMY03 = "TEST_ENEMY03";
    public const string TEST_ENEMY04 = "TEST_ENEMY04";
    public const string TURRET = "TURRET";
    public const string SPIKY = "SPIKY";
    public const string SUGARPUFF = "SUGARPUFF";
    public const string DREVIKKORVATH = "DREVIKKORVATH";
    public const string BARKMEOW = "BARKMEOW";
    public const string MAFIAKITTY = "MAFIAKITTY";
    public const string RARORI = "RARORI";
    public const string SPIDERCAT = "SPIDERCAT";
    public const string SENTINEL = "SENTINEL";
    public const string DRAGONSISTERS = "DRAGONSISTERS";
    public const string MEOWTHENA = "MEOWTHENA";

    // The skeleton-art enemies share one prefix and a three-digit number (there is no 003);
    // the brush table and the template registry use the same spelling.
    public const string ENEMY001 = "ENEMY001";
    public const string ENEMY002 = "ENEMY002";
    public const string ENEMY004 = "ENEMY004";
    public const string ENEMY005 = "ENEMY005";
    public const string ENEMY006 = "ENEMY006";
    public const string ENEMY007 = "ENEMY007";
    public const string ENEMY008 = "ENEMY008";
    public const string ENEMY009 = "ENEMY009";
    public const string ENEMY010 = "ENEMY010";
    public const string ENEMY011 = "ENEMY011";
    public const string ENEMY012 = "ENEMY012";
    public const string ENEMY013 = "ENEMY013";
    public const string ENEMY014 = "ENEMY014";
    public const string ENEMY015 = "ENEMY015";
    public const string ENEMY016 = "ENEMY016";
    public const string ENEMY017 = "ENEMY017";
    public const string ENEMY018 = "ENEMY018";
    public const string ENEMY019 = "ENEMY019";
    public const string ENEMY020 = "ENEMY020";
    public const string ENEMY021 = "ENEMY021";
    public const string ENEMY022 = "ENEMY022";
    public const string ENEMY023 = "ENEMY023";
    public const string ENEMY024 = "ENEMY024";
    public const string ENEMY025 = "ENEMY025";
    public const string ENEMY026 = "ENEMY026";
    public const string ENEMY027 = "ENEMY027";
    public const string ENEMY028 = "ENEMY028";
    public const string ENEMY029 = "ENEMY029";
    public const string ENEMY030 = "ENEMY030";

    public const string FLYING_TURRETS = "FLYINGTURRETS";
    public const string SPIDER_CONSTANT_LASER = "SPIDERCONSTANTLASER";
    public const string SPIDER_LASER = "SPIDERLASER";
    public const string SPIDER_BULLET = "SPIDERBULLET";
    public const string BUG_BOT = "BUGBOT";

    // The second chasing-bot variant: the filler spawner and the templates use this spelling.
    public const string BUG_BOT2 = "BUGBOT2";
}
