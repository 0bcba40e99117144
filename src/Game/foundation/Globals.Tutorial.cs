namespace Game.Foundation;

// The state of the first-launch battle's tutorial: written by the controls tutorial, the story dialogues and the
// settings pop-ups (battleui), and by the battle controller when it sets a battle up or skips the intro.
public static partial class Globals
{
    public static bool isTutorial; // battle controller (first-launch battle, skip), controls tutorial
    public static bool isFTUETutorial; // controls tutorial
    public static int enemyKilledCountInTutorial; // collision pass, controls tutorial
    public static bool lockPlayerMovementForTutorial; // battle controller (reset), controls tutorial
    public static bool introComplete; // battle controller (skip), story dialogues
    public static bool skipFTUX; // battle controller (skip), settings pop-ups
    public static bool ftuxSidekicksSpawned; // battle controller (reset), controls tutorial
    public static bool specialAbilityTutorialExecuted; // controls tutorial
    public static bool specialAbilityUsedInTutorial; // controls tutorial
    public static bool tutorialOrbsDropState; // controls tutorial
    public static bool canActivateSpecialOnControllerTutorial; // controls tutorial
    public static bool tutorialEnemy1Killed; // battle controller (reset), collision pass
    public static bool tutorialEnemy2Killed; // battle controller (reset), collision pass
    public static bool isGameInTutorialState; // battle controller (first-launch battle), controls tutorial
    public static bool lockTapAndHoldShoot; // battle controller (reset), controls tutorial
    public static bool unlockTapShoot; // battle controller (reset, skip), controls tutorial
    public static bool shopTutorial; // controls tutorial
    public static bool endFtue; // controls tutorial
    public static bool tutorialExecuted; // battle controller, controls tutorial
    public static bool popupDestroyedOnSkip; // settings pop-ups
    public static bool shootingEnergyTutorialExecuted; // battle controller (reset), controls tutorial
}
