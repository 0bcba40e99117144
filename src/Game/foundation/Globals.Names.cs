/*
 * Gives each string key of the game one spelling, so code that looks up or compares a key can use
 * a constant, and a mistyped name fails to compile. The compiler copies a const's value into the
 * code that uses it, so reading one does not run the static constructor of Globals, and an
 * assembly built against an old value keeps it until rebuilt. Snapshot skips these fields by its
 * IsLiteral test, so Restore leaves them alone. Plain string comparison in C# heeds case, and
 * several values differ from their constants' names, so a key cannot be derived from its name.
 */
namespace Game.Foundation;

// The name constants: scene and menu names, property-list sections, mission types, event names, item keys, the
// keys of the enemy data property list and the enemy-type keys. Compile-time values; nothing writes them.
public static partial class Globals
{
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
    /// <summary>
    /// Differs from the section name POWERUP ("PowerUp") by its final s alone. Both are plain
    /// strings, so the compiler accepts one in place of the other.
    /// </summary>
    public const string POWERUPS = "PowerUps";
    public const string SUPPORT_MENU = "SupportMenu";
    public const string CREDITS_MENU = "CreditsMenu";
    /// <summary>
    /// The name is plural but the value singular, the reverse of NOTIFICATION, whose value is
    /// "Notifications".
    /// </summary>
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
    /// <summary>
    /// The value is the plural "FillerEnemies", not a form of the constant's singular name.
    /// </summary>
    public const string FILLER_ENEMY = "FillerEnemies";

    // ---- mission types ----
    public const string MissionTypeKill = "Kill";
    public const string MissionTypeMultiplier = "Multiplier";
    public const string MissionTypeEnemyBuilding = "EnemyBuilding";
    public const string MissionTypeCivilian = "Civilian";
    public const string MissionTypeChinook = "Chinook";
    public const string MissionTypeSaveBuilding = "SaveBuilding";
    /// <summary>
    /// Begins with the whole of MissionTypeSaveBuilding's value, as "KillShips" and "KillBalloons"
    /// begin with "Kill". Mission types must therefore be compared whole: a StartsWith test for
    /// "Kill" would match three of them.
    /// </summary>
    public const string MissionTypeSaveBuildingFromBalloon = "SaveBuildingFromBalloon";
    public const string MissionTypeCollectCrates = "CollectCrates";
    public const string MissionTypeCollectBottles = "CollectBottles";
    public const string MissionTypeSnitch = "Snitch";
    public const string MissionTypeEnemyBase = "EnemyBase";
    public const string MissionTypeBoss = "Boss";
    public const string MissionTypeKillShips = "KillShips";
    public const string MissionTypeKillBalloons = "KillBalloons";
    public const string MissionTypeSaveSideKick = "SaveSideKick";
    /// <summary>
    /// From here on some values keep the MissionType prefix and others drop it: this one is
    /// "MissionTypeLaserTower", while MissionTypeEnemyLaserBase is "EnemyLaserBase". Adding or
    /// stripping the prefix by rule gives a wrong key for one group or the other.
    /// </summary>
    public const string MissionTypeLaserTower = "MissionTypeLaserTower";
    public const string MissionTypeVolcanoMission = "Volcano";
    public const string MissionTypeSurvive = "MissionTypeSurvive";
    public const string MissionTypeEnemyLaserBase = "EnemyLaserBase";
    public const string MissionTypeSaveZapper = "MissionTypeSaveZapper";
    public const string MissionTypeBulletTower = "MissionTypeBulletTower";
    public const string MissionTypeSurvivalMode = "MissionTypeSurvivalMode";
    public const string MissionTypeMeowthena = "MissionTypeMeowthena";
    public const string MissionTypeElectricTower = "MissionTypeElectricTower";
    /// <summary>
    /// A separate type from MissionTypeElectricTower, told apart by the trailing 2 alone; the stone
    /// towers follow the same pattern.
    /// </summary>
    public const string MissionTypeElectricTower2 = "MissionTypeElectricTower2";
    public const string MissionTypeStoneTower = "MissionTypeStoneTower";
    public const string MissionTypeStoneTower2 = "MissionTypeStoneTower2";
    public const string MissionTypeStages = "MissionTypeStages";

    // ---- event-bus names ----
    public const string MISSION_COMPLETE = "MissionComplete";
    public const string MISSION_END = "MissionEnd";
    /// <summary>
    /// The event names follow no common casing: this one starts in lower case, MISSION_COMPLETE is
    /// "MissionComplete" and GAME_START_EVENT is all capitals. A literal typed in another case is a
    /// different string.
    /// </summary>
    public const string ACTIVE_LASER_EVENT = "activeLaser";
    public const string DEACTIVE_LASER_EVENT = "deactiveLaser";
    public const string ACTIVATE_TURRET_EVENT = "activateTurret";
    public const string GAME_START_EVENT = "GAMESTART"; // the start overlay, when it lets the battle start

    // ---- preference keys ----
    public const string GAME_PLAY_MODE_KEY = "GamePlayModeType"; // the chosen difficulty, a GamePlayMode

    // ---- item keys of guns, sidekicks and planes ----
    public const string kMachineGun = "WARMACHINE";
    /// <summary>
    /// Gun keys do not match the enum members' names: FrontGunType.MultiCanon.ToString() gives
    /// "MultiCanon", not "LOOSECANNON". Going from the enum to a key takes an explicit mapping. The
    /// five front guns stand here in the order of the enum's values, 0 to 4.
    /// </summary>
    public const string kMultiCannon = "LOOSECANNON";
    public const string kLaser = "LASER";
    public const string kPlasmaCannon = "DEATOMIZER";
    public const string kRocket = "ROCKET";
    public const string kFlameThrower = "INCINERATOR";
    public const string kProtonCannon = "PROTONSHIELD";
    public const string kBackFire = "BACKFIRE";
    /// <summary>
    /// The sidekick keys are in mixed case, unlike the gun keys above, and this one shares no text
    /// with SidekickType.GunKitty.
    /// </summary>
    public const string kGunKitty = "PistolPaws";
    public const string kRockteer = "Rockem";
    public const string kMechanic = "FixitFeline";
    public const string kSuicideKitty = "Lyrrel";
    public const string kZapper = "Zapper";
    public const string kCatswalker = "Catswalker";
    /// <summary>
    /// The plane constants count from 1 while PlaneType counts from 0, so kplane1 stands beside
    /// PlaneType.TheRedDevil = 0 and kplane5 beside ShadowBlitz = 4.
    /// </summary>
    public const string kplane1 = "TheRedDevil";
    /// <summary>
    /// Here the key has a "The" that PlaneType.SuperSonic lacks, and "Shadowblitz" below differs
    /// from ShadowBlitz in case, so parsing a key as a PlaneType fails for the first and needs
    /// ignoreCase for the second.
    /// </summary>
    public const string kplane2 = "TheSuperSonic";
    public const string kplane3 = "BubbleWrap";
    public const string kplane4 = "Gravatron";
    public const string kplane5 = "Shadowblitz";

    // ---- keys of the enemy data property list ----
    public const string FILE_NAME = "res/EnemyDataNew.plist";
    /// <summary>
    /// A relative path with forward slashes; unlike the constants after it, it names the file and
    /// not a key inside it.
    /// </summary>
    public const string REPEATABLE = "RepeatEnemies";
    public const string ENEMY_INFO = "EnemyInfo";
    public const string STAGE_INFO = "StageInfo";
    public const string WAVE_INFO = "WaveInfo";
    /// <summary>
    /// A different key from TYPE, whose value is just "Type".
    /// </summary>
    public const string ENEMY_TYPE = "EnemyType";
    public const string DELAY_TIME = "DelayTime";
    /// <summary>
    /// The value is the bare "Count", separate from "CountOnScreen" below.
    /// </summary>
    public const string INTER_ENEMY_COUNT = "Count";
    public const string COUNT_ON_SCREEN = "CountOnScreen";
    public const string LEVEL = "Level";
    public const string TYPE = "Type";

    // ---- enemy-type keys: the keys the enemy factory and the battle controller spawn by ----
    public const string KALDORIN = "KALDORIN";
    public const string KORVATH = "KORVATH";
    public const string BOMBERKITTY = "BOMBERKITTY";
    public const string BALLOON = "BALLOON";
    /// <summary>
    /// Contains the whole of BALLOON, so a prefix test for "BALLOON" matches this key too; the BEE
    /// keys overlap in the same way.
    /// </summary>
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
    /// <summary>
    /// The TEST_ENEMY keys keep their underscores in the value, whereas FLYING_TURRETS below
    /// becomes "FLYINGTURRETS".
    /// </summary>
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
    /// <summary>
    /// A key built from a number needs zero padding to three digits: 7 formatted with D3 gives
    /// "ENEMY007", while plain joining gives "ENEMY7", which matches nothing here. A loop from 1 to
    /// 30 must also step over 3, leaving 29 keys.
    /// </summary>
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

    /// <summary>
    /// In this group the underscores exist in the constants' names and not in the values, so
    /// nameof(FLYING_TURRETS) does not yield the key.
    /// </summary>
    public const string FLYING_TURRETS = "FLYINGTURRETS";
    public const string SPIDER_CONSTANT_LASER = "SPIDERCONSTANTLASER";
    public const string SPIDER_LASER = "SPIDERLASER";
    public const string SPIDER_BULLET = "SPIDERBULLET";
    public const string BUG_BOT = "BUGBOT";

    // The second chasing-bot variant: the filler spawner and the templates use this spelling.
    public const string BUG_BOT2 = "BUGBOT2";
}
