namespace Game.Foundation;

// The state of the first-launch battle's tutorial: written by the controls tutorial, the story dialogues and the
// settings pop-ups (battleui), and by the battle controller when it sets a battle up or skips the intro.
// The values live in BattleState, with a line on the writers of each; these names forward to the running battle's.
public static partial class Globals
{
    public static bool isTutorial { get => S.isTutorial; set => S.isTutorial = value; }
    public static bool isFTUETutorial { get => S.isFTUETutorial; set => S.isFTUETutorial = value; }
    public static int enemyKilledCountInTutorial { get => S.enemyKilledCountInTutorial; set => S.enemyKilledCountInTutorial = value; }
    public static bool lockPlayerMovementForTutorial { get => S.lockPlayerMovementForTutorial; set => S.lockPlayerMovementForTutorial = value; }
    public static bool introComplete { get => S.introComplete; set => S.introComplete = value; }
    public static bool skipFTUX { get => S.skipFTUX; set => S.skipFTUX = value; }
    public static bool ftuxSidekicksSpawned { get => S.ftuxSidekicksSpawned; set => S.ftuxSidekicksSpawned = value; }
    public static bool specialAbilityTutorialExecuted { get => S.specialAbilityTutorialExecuted; set => S.specialAbilityTutorialExecuted = value; }
    public static bool specialAbilityUsedInTutorial { get => S.specialAbilityUsedInTutorial; set => S.specialAbilityUsedInTutorial = value; }
    public static bool tutorialOrbsDropState { get => S.tutorialOrbsDropState; set => S.tutorialOrbsDropState = value; }
    public static bool canActivateSpecialOnControllerTutorial { get => S.canActivateSpecialOnControllerTutorial; set => S.canActivateSpecialOnControllerTutorial = value; }
    public static bool tutorialEnemy1Killed { get => S.tutorialEnemy1Killed; set => S.tutorialEnemy1Killed = value; }
    public static bool tutorialEnemy2Killed { get => S.tutorialEnemy2Killed; set => S.tutorialEnemy2Killed = value; }
    public static bool isGameInTutorialState { get => S.isGameInTutorialState; set => S.isGameInTutorialState = value; }
    public static bool lockTapAndHoldShoot { get => S.lockTapAndHoldShoot; set => S.lockTapAndHoldShoot = value; }
    public static bool unlockTapShoot { get => S.unlockTapShoot; set => S.unlockTapShoot = value; }
    public static bool shopTutorial { get => S.shopTutorial; set => S.shopTutorial = value; }
    public static bool endFtue { get => S.endFtue; set => S.endFtue = value; }
    public static bool tutorialExecuted { get => S.tutorialExecuted; set => S.tutorialExecuted = value; }
    public static bool popupDestroyedOnSkip { get => S.popupDestroyedOnSkip; set => S.popupDestroyedOnSkip = value; }
    public static bool shootingEnergyTutorialExecuted { get => S.shootingEnergyTutorialExecuted; set => S.shootingEnergyTutorialExecuted = value; }
}
