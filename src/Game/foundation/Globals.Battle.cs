/*
 * Gives the rest of the game one static name for each value of the battle in progress, so callers
 * need no reference to the state object. The properties store nothing themselves: each read and
 * write is passed on at the moment of access, and a value read earlier and kept by a caller does
 * not follow later changes. The camera values in this same class differ, being plain static fields
 * that hold their own data. No property here checks a range or updates another, so related values
 * have to be kept consistent by the code that writes them.
 */
using System.Numerics;

namespace Game.Foundation;

// The kind, difficulty and stage of the battle, its counters and results, and its switches: written by the battle
// preparation (stages), the bridge (luabridge), the battle controller, the collision pass (player), the enemy
// factory, bosses and the controls tutorial, as each line says.
// The values live in BattleState, with a line on the writers of each; these names forward to the running battle's.
public static partial class Globals
{
    public static GameType gameType { get => S.gameType; set => S.gameType = value; }
    public static GamePlayMode gameModeType { get => S.gameModeType; set => S.gameModeType = value; }
    public static int difficulty { get => S.difficulty; set => S.difficulty = value; }
    public static int survivalModeEnemyLevel { get => S.survivalModeEnemyLevel; set => S.survivalModeEnemyLevel = value; }
    public static int boosLevel { get => S.boosLevel; set => S.boosLevel = value; }
    /// <summary>
    /// Hands out the array itself, not a copy: writing to an element changes what every other
    /// reader sees, while assigning the property swaps the whole array. Null is a legal value, so
    /// check before indexing.
    /// </summary>
    public static string[]? g_currentStageDrops { get => S.g_currentStageDrops; set => S.g_currentStageDrops = value; }
    public static string? g_currentStageName { get => S.g_currentStageName; set => S.g_currentStageName = value; }
    public static int g_bgType { get => S.g_bgType; set => S.g_bgType = value; }
    public static bool isBossMode { get => S.isBossMode; set => S.isBossMode = value; }
    public static bool spawnBoss { get => S.spawnBoss; set => S.spawnBoss = value; }
    /// <summary>
    /// Passed through without clamping, so zero and negative values reach the readers, and one that
    /// divides by it must allow for zero.
    /// </summary>
    public static float game_speed { get => S.game_speed; set => S.game_speed = value; }

    /// <summary>
    /// As a property it cannot be passed by ref, and a step such as numberOfEnemies-- is a read
    /// followed by a separate write: 3 is fetched, then 2 is stored. There is no floor here, so one
    /// more decrement at 0 stores -1.
    /// </summary>
    public static int numberOfEnemies { get => S.numberOfEnemies; set => S.numberOfEnemies = value; }
    public static int _coinsThisRun { get => S._coinsThisRun; set => S._coinsThisRun = value; }
    public static int totalEnemiesInCurrentWave { get => S.totalEnemiesInCurrentWave; set => S.totalEnemiesInCurrentWave = value; }
    public static int enemiesTillLastWave { get => S.enemiesTillLastWave; set => S.enemiesTillLastWave = value; }
    public static int survivalModeWaveCounter { get => S.survivalModeWaveCounter; set => S.survivalModeWaveCounter = value; }
    public static int enemiesKilledInCurrentSession { get => S.enemiesKilledInCurrentSession; set => S.enemiesKilledInCurrentSession = value; }
    public static long sessionStartXP { get => S.sessionStartXP; set => S.sessionStartXP = value; }
    public static float timerForSurvival { get => S.timerForSurvival; set => S.timerForSurvival = value; }
    public static float allDamage { get => S.allDamage; set => S.allDamage = value; }
    /// <summary>
    /// A switch, not an amount, unlike the float allDamage; setting either leaves the other as it
    /// was.
    /// </summary>
    public static bool skillallDamage { get => S.skillallDamage; set => S.skillallDamage = value; }
    public static bool isClearAllButtle { get => S.isClearAllButtle; set => S.isClearAllButtle = value; }
    /// <summary>
    /// Completion, failure and manual exit are three separate flags. Raising one does not lower the
    /// others here, so a writer that changes the outcome must clear the old flag too.
    /// </summary>
    public static bool isMissionComplete { get => S.isMissionComplete; set => S.isMissionComplete = value; }
    public static bool isMissionFailed { get => S.isMissionFailed; set => S.isMissionFailed = value; }
    public static bool isManualExit { get => S.isManualExit; set => S.isManualExit = value; }
    public static bool crateOnBoard { get => S.crateOnBoard; set => S.crateOnBoard = value; }
    public static bool AllowAchievements { get => S.AllowAchievements; set => S.AllowAchievements = value; }
    /// <summary>
    /// Unsigned, so test for zero before subtracting: in unchecked arithmetic 0 - 1 wraps to
    /// 4294967295, and a "less than zero" test never succeeds.
    /// </summary>
    public static uint numberOfProtonBullets { get => S.numberOfProtonBullets; set => S.numberOfProtonBullets = value; }
    public static int numberOfSideKicks { get => S.numberOfSideKicks; set => S.numberOfSideKicks = value; }
    public static int numberOfWhiteCat { get => S.numberOfWhiteCat; set => S.numberOfWhiteCat = value; }
    /// <summary>
    /// An int despite the yes-or-no name, so callers must compare it with a number.
    /// </summary>
    public static int didLevelUp { get => S.didLevelUp; set => S.didLevelUp = value; }
    public static int playCount { get => S.playCount; set => S.playCount = value; }
    public static bool gameplayStarted { get => S.gameplayStarted; set => S.gameplayStarted = value; }
    public static int enemyPosInArray { get => S.enemyPosInArray; set => S.enemyPosInArray = value; }
    public static bool alreadyAttacking { get => S.alreadyAttacking; set => S.alreadyAttacking = value; }
    /// <summary>
    /// Holds only a position, not a reference to an enemy, so it cannot show whether that enemy
    /// still lives or has moved since the write. Being a struct returned by value, it is changed by
    /// assigning a whole new vector, not by setting X or Y.
    /// </summary>
    public static Vector2 nearestAliveEnemy { get => S.nearestAliveEnemy; set => S.nearestAliveEnemy = value; }
    public static Vector2 blastAtPosition { get => S.blastAtPosition; set => S.blastAtPosition = value; }

    public static bool ENEMIES { get => S.ENEMIES; set => S.ENEMIES = value; }
    public static bool canProceedInEnemyFactory { get => S.canProceedInEnemyFactory; set => S.canProceedInEnemyFactory = value; }
    public static bool canDropCoins { get => S.canDropCoins; set => S.canDropCoins = value; }
    public static bool canDropOrbs { get => S.canDropOrbs; set => S.canDropOrbs = value; }
    public static bool canBerserk { get => S.canBerserk; set => S.canBerserk = value; }
    public static bool canRegenerateHealth { get => S.canRegenerateHealth; set => S.canRegenerateHealth = value; }
    public static bool allowPlayerHit { get => S.allowPlayerHit; set => S.allowPlayerHit = value; }
    /// <summary>
    /// Opposite in sense to disableShooting but stored apart from it: both can be true at once, and
    /// changing one does not flip the other.
    /// </summary>
    public static bool allowShoot { get => S.allowShoot; set => S.allowShoot = value; }
    public static bool disableShooting { get => S.disableShooting; set => S.disableShooting = value; }
    public static bool allowSidekickShoot { get => S.allowSidekickShoot; set => S.allowSidekickShoot = value; }
    public static bool beginSidekickShoot { get => S.beginSidekickShoot; set => S.beginSidekickShoot = value; }
    public static bool resetControls { get => S.resetControls; set => S.resetControls = value; }
    public static bool autoShootMode { get => S.autoShootMode; set => S.autoShootMode = value; }
    public static bool antoShootRestoredEnergying { get => S.antoShootRestoredEnergying; set => S.antoShootRestoredEnergying = value; }
    public static float autoShootInterval { get => S.autoShootInterval; set => S.autoShootInterval = value; }
    public static float autoShootBerzerInterval { get => S.autoShootBerzerInterval; set => S.autoShootBerzerInterval = value; }
    public static bool canGenerateLightening { get => S.canGenerateLightening; set => S.canGenerateLightening = value; }
    public static bool allowDialogueFromBoss { get => S.allowDialogueFromBoss; set => S.allowDialogueFromBoss = value; }
    /// <summary>
    /// Independent of DIEQUICK, so all four combinations can occur and neither takes precedence
    /// here.
    /// </summary>
    public static bool DONTDIE { get => S.DONTDIE; set => S.DONTDIE = value; }
    public static bool DIEQUICK { get => S.DIEQUICK; set => S.DIEQUICK = value; }
}
