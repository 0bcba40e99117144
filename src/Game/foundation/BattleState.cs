using System.Numerics;
using System.Reflection;

namespace Game.Foundation;

/// <summary>
/// The state of one battle: its kind, stage and difficulty, its counters and results, its switches, the movement
/// tunables and play-field bounds, and the first-launch tutorial's flags. <see cref="Globals"/> keeps every name
/// as a static property that forwards to <see cref="Current"/>. The stage row, a table type, is declared with the
/// tables (data/BattleState.Stage.cs).
/// The battle scene's builder starts each battle on a new state (<see cref="NextBattle"/>): what the battle itself
/// writes starts from its initial value, and what is chosen before the battle (by the menus, the battle
/// preparation, the Lua layer, the progress reader) or kept from battle to battle is carried over.
/// </summary>
public sealed partial class BattleState
{
    static BattleState() => ResetRegistry.Register(nameof(BattleState), static () => Current = new BattleState());

    /// <summary>The running battle's state; before the first battle, the one the menus and the preparation fill.</summary>
    public static BattleState Current { get; set; } = new();

    // The kind, difficulty and stage of the battle, its counters and results, and its switches: written by the battle
    // preparation (stages), the bridge (luabridge), the battle controller, the collision pass (player), the enemy
    // factory, bosses and the controls tutorial, as each line says.
    // ---- mode, difficulty and the current stage ----
    [Carried] public GameType gameType = GameType.Training; // battle preparation, world map, survival menu; a boss (Arena)
    [Carried] public GamePlayMode gameModeType = GamePlayMode.Easy; // the pre-battle overlay (battleui)
    [Carried] public int difficulty = 1; // nothing in the library changes it
    [Carried] public int survivalModeEnemyLevel; // nothing in the library changes it
    public int boosLevel; // enemy factory
    [Carried] public string[]? g_currentStageDrops; // battle preparation
    [Carried] public string? g_currentStageName; // battle preparation
    public int g_bgType = 1; // battle controller, from the background at the start
    public bool isBossMode; // bridge, battle controller, bosses when hit
    public bool spawnBoss; // battle controller
    [Carried] public float game_speed = 1f; // bridge, result screen

    // ---- counters and results of the running battle ----
    public int numberOfEnemies; // battle controller (reset), structures, enemy base
    public int _coinsThisRun; // coin pickups (player)
    public int totalEnemiesInCurrentWave; // enemy factory
    public int enemiesTillLastWave; // battle controller (survival reset), collision pass
    public int survivalModeWaveCounter = 1; // battle controller (survival reset), collision pass
    public int enemiesKilledInCurrentSession; // battle controller (survival reset), collision pass
    public long sessionStartXP; // nothing in the library changes it
    public float timerForSurvival; // battle controller (survival reset), the HUD's survival clock
    public float allDamage; // a stage record (stages), the rear gun's special (weapons); the collision pass takes it back to 0
    public bool skillallDamage; // a cat skill (weapons); the collision pass clears it
    public bool isClearAllButtle; // the rear gun's special (weapons); the collision pass clears it
    public bool isMissionComplete; // battle controller, mission manager
    public bool isMissionFailed; // mission manager
    public bool isManualExit; // bridge, when the Lua layer ends the battle
    public bool crateOnBoard; // mission manager
    [Carried] public bool AllowAchievements = true; // nothing in the library changes it
    public uint numberOfProtonBullets; // nothing in the library writes it
    [Carried] public int numberOfSideKicks; // each sidekick when it initialises; kept across battles
    public int numberOfWhiteCat; // each white-cat helper when it is placed (weapons)
    public int didLevelUp; // player, on a level-up
    [Carried] public int playCount; // battle controller, once per battle; kept across battles
    public bool gameplayStarted; // battle controller
    public int enemyPosInArray = -1; // nothing reads it
    public bool alreadyAttacking; // nothing reads it
    public Vector2 nearestAliveEnemy; // collision pass
    public Vector2 blastAtPosition; // a sidekick when it initialises

    // ---- battle switches ----
    // The enemy factory's switch: the controller creates the enemy factory and the mission objects only while it is
    // true. Configuration.ENEMIES is the other one: it gates the filler enemies.
    [Carried] public bool ENEMIES = true; // nothing in the library changes it
    public bool canProceedInEnemyFactory = true; // controls tutorial
    public bool canDropCoins = true; // battle controller, controls tutorial
    public bool canDropOrbs = true; // battle controller, controls tutorial
    public bool canBerserk = true; // controls tutorial
    [Carried] public bool canRegenerateHealth = true; // controls tutorial
    public bool allowPlayerHit = true; // controls tutorial
    public bool allowShoot; // battle controller, input overlay, controls tutorial, collision pass
    public bool disableShooting; // controls tutorial
    public bool allowSidekickShoot = true; // controls tutorial
    public bool beginSidekickShoot; // player, copied from its main weapon
    public bool resetControls; // battle controller, pause menu, player death; cleared when player movement wakes
    [Carried] public bool autoShootMode; // bridge
    public bool antoShootRestoredEnergying; // player, while the energy refills
    public float autoShootInterval = 0.4f; // nothing in the library changes it
    public float autoShootBerzerInterval = 0.2f; // nothing in the library changes it
    public bool canGenerateLightening; // battle controller
    [Carried] public bool allowDialogueFromBoss; // battle controller
    [Carried] public bool DONTDIE; // the title screen's debug menu
    [Carried] public bool DIEQUICK; // the title screen's debug menu

    // The movement tunables of the player's aircraft and the enemies, and the play-field bounds: written by the progress
    // reader (data), player movement, the background (presentation), the mission manager, the factories and bosses.
    // ---- movement tunables ----
    [Carried] public float SPEEDLIMIT = 10f; // progress reader (preference "SPEEDLIMIT")
    [Carried] public float DASH_DISTANCE = 150f; // nothing in the library changes it
    [Carried] public float GRAVITY = 0.005f; // nothing in the library changes it
    [Carried] public float DRAG = 0.955f; // progress reader (preference "DRAG")
    [Carried] public float TURN_SPEED = 180f; // progress reader (preference "TURN_SPEED")
    [Carried] public float TURN_SPEED_WHILE_BOOST = 250f; // progress reader (preference "TURN_SPEED_WHILE_BOOST")
    [Carried] public float THRUST = 0.45f; // progress reader (preference "THRUST")
    [Carried] public float enemySpeedMultiplier = 1f; // nothing changes it
    [Carried] public float enemyTurnSpeedMultiplier = 1f; // nothing changes it
    [Carried] public float playerAssistDirection = 20f; // nothing changes it
    [Carried] public float whiteCatAssistDirection = 20f; // nothing changes it
    public bool openMoveBuff; // player movement
    public bool thrust; // input; the battle controller clears it while the controls are released
    public bool antiThrust; // input
    public Vector2 movementValues; // camera follow (presentation); the controller sets it to zero

    // ---- play-field bounds (world units) and ground ----
    public float LOWERBOUNDARY = -3.27f; // nothing changes it
    public float UPPERBOUNDARY = 11.687f; // mission manager, boss factory
    public float LEFTBOUNDARY = -50f; // factories, missions, bosses; ResetBoundary
    public float RIGHTBOUNDARY = 50f; // factories, missions, bosses, the victory fly-out; ResetBoundary
    public bool GROUND_ENABLED; // background (presentation)

    // The state of the first-launch battle's tutorial: written by the controls tutorial, the story dialogues and the
    // settings pop-ups (battleui), and by the battle controller when it sets a battle up or skips the intro.
    [Carried] public bool isTutorial; // battle controller (first-launch battle, skip), controls tutorial
    public bool isFTUETutorial; // controls tutorial
    public int enemyKilledCountInTutorial; // collision pass, controls tutorial
    public bool lockPlayerMovementForTutorial; // battle controller (reset), controls tutorial
    [Carried] public bool introComplete; // battle controller (skip), story dialogues
    [Carried] public bool skipFTUX; // battle controller (skip), settings pop-ups
    [Carried] public bool ftuxSidekicksSpawned; // battle controller (reset), controls tutorial
    [Carried] public bool specialAbilityTutorialExecuted; // controls tutorial
    [Carried] public bool specialAbilityUsedInTutorial; // controls tutorial
    [Carried] public bool tutorialOrbsDropState; // controls tutorial
    [Carried] public bool canActivateSpecialOnControllerTutorial; // controls tutorial
    public bool tutorialEnemy1Killed; // battle controller (reset), collision pass
    public bool tutorialEnemy2Killed; // battle controller (reset), collision pass
    public bool isGameInTutorialState; // battle controller (first-launch battle), controls tutorial
    public bool lockTapAndHoldShoot; // battle controller (reset), controls tutorial
    public bool unlockTapShoot; // battle controller (reset, skip), controls tutorial
    [Carried] public bool shopTutorial; // controls tutorial
    [Carried] public bool endFtue; // controls tutorial
    [Carried] public bool tutorialExecuted; // battle controller, controls tutorial
    public bool popupDestroyedOnSkip; // settings pop-ups
    public bool shootingEnergyTutorialExecuted; // battle controller (reset), controls tutorial

    /// <summary>
    /// A fresh state for the next battle: the fields marked <see cref="CarriedAttribute"/> (written before a battle
    /// starts, or kept across battles: the sidekick count, the play count, the tutorial's progress, the movement
    /// tunables from the preferences) keep their values; every other field is at its initial value.
    /// </summary>
    public BattleState NextBattle()
    {
        var next = new BattleState();
        foreach (var field in CarriedFields) field.SetValue(next, field.GetValue(this));
        return next;
    }

    /// <summary>The fields <see cref="NextBattle"/> carries over.</summary>
    public static readonly IReadOnlyList<FieldInfo> CarriedFields =
        typeof(BattleState).GetFields(BindingFlags.Instance | BindingFlags.Public)
            .Where(f => f.IsDefined(typeof(CarriedAttribute), false)).ToArray();
}

/// <summary>Marks a field of <see cref="BattleState"/> that the next battle's state takes over.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class CarriedAttribute : Attribute;
