using System.Numerics;
using Game.Data;

namespace Game.Foundation;

// The kind, difficulty and stage of the battle, its counters and results, and its switches: written by the battle
// preparation (stages), the bridge (luabridge), the battle controller, the collision pass (player), the enemy
// factory, bosses and the controls tutorial, as each line says.
public static partial class Globals
{
    // ---- mode, difficulty and the current stage ----
    public static GameType gameType = GameType.Training; // battle preparation, world map, survival menu; a boss (Arena)
    public static GamePlayMode gameModeType = GamePlayMode.Easy; // the pre-battle overlay (battleui)
    public static int difficulty = 1; // nothing in the library changes it
    public static int survivalModeEnemyLevel; // nothing in the library changes it
    public static int boosLevel; // enemy factory
    public static CatMainStage.Types.Item? g_currentStageData; // battle preparation
    public static string[]? g_currentStageDrops; // battle preparation
    public static string? g_currentStageName; // battle preparation
    public static int g_bgType = 1; // battle controller, from the background at the start
    public static bool isBossMode; // bridge, battle controller, bosses when hit
    public static bool spawnBoss; // battle controller
    public static float game_speed = 1f; // bridge, result screen

    // ---- counters and results of the running battle ----
    public static int numberOfEnemies; // battle controller (reset), structures, enemy base
    public static int _coinsThisRun; // coin pickups (player)
    public static int totalEnemiesInCurrentWave; // enemy factory
    public static int enemiesTillLastWave; // battle controller (survival reset), collision pass
    public static int survivalModeWaveCounter = 1; // battle controller (survival reset), collision pass
    public static int enemiesKilledInCurrentSession; // battle controller (survival reset), collision pass
    public static long sessionStartXP; // nothing in the library changes it
    public static float timerForSurvival; // battle controller (survival reset), the HUD's survival clock
    public static float allDamage; // a stage record (stages), the rear gun's special (weapons); the collision pass takes it back to 0
    public static bool skillallDamage; // a cat skill (weapons); the collision pass clears it
    public static bool isClearAllButtle; // the rear gun's special (weapons); the collision pass clears it
    public static bool isMissionComplete; // battle controller, mission manager
    public static bool isMissionFailed; // mission manager
    public static bool isManualExit; // bridge, when the Lua layer ends the battle
    public static bool crateOnBoard; // mission manager
    public static bool AllowAchievements = true; // nothing in the library changes it
    public static uint numberOfProtonBullets; // nothing in the library writes it
    public static int numberOfSideKicks; // each sidekick when it initialises; kept across battles
    public static int numberOfWhiteCat; // each white-cat helper when it is placed (weapons)
    public static int didLevelUp; // player, on a level-up
    public static int playCount; // battle controller, once per battle; kept across battles
    public static bool gameplayStarted; // battle controller
    public static int enemyPosInArray = -1; // nothing reads it
    public static bool alreadyAttacking; // nothing reads it
    public static Vector2 nearestAliveEnemy; // collision pass
    public static Vector2 blastAtPosition; // a sidekick when it initialises

    // ---- battle switches ----
    // The enemy factory's switch: the controller creates the enemy factory and the mission objects only while it is
    // true. Configuration.ENEMIES is the other one: it gates the filler enemies.
    public static bool ENEMIES = true; // nothing in the library changes it
    public static bool canProceedInEnemyFactory = true; // controls tutorial
    public static bool canDropCoins = true; // battle controller, controls tutorial
    public static bool canDropOrbs = true; // battle controller, controls tutorial
    public static bool canBerserk = true; // controls tutorial
    public static bool canRegenerateHealth = true; // controls tutorial
    public static bool allowPlayerHit = true; // controls tutorial
    public static bool allowShoot; // battle controller, input overlay, controls tutorial, collision pass
    public static bool disableShooting; // controls tutorial
    public static bool allowSidekickShoot = true; // controls tutorial
    public static bool beginSidekickShoot; // player, copied from its main weapon
    public static bool resetControls; // battle controller, pause menu, player death; cleared when player movement wakes
    public static bool autoShootMode; // bridge
    public static bool antoShootRestoredEnergying; // player, while the energy refills
    public static float autoShootInterval = 0.4f; // nothing in the library changes it
    public static float autoShootBerzerInterval = 0.2f; // nothing in the library changes it
    public static bool canGenerateLightening; // battle controller
    public static bool allowDialogueFromBoss; // battle controller
    public static bool DONTDIE; // the title screen's debug menu
    public static bool DIEQUICK; // the title screen's debug menu
}
