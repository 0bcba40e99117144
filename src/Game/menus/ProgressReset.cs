using Engine;
using Game.BattleUI;

namespace Game.Menus;

/// <summary>
/// The reset of all progress of the settings panel and the title's options list: the tutorial flags go back,
/// the store is emptied but for "firstLaunch" 1, the record in memory is read back from the emptied store (so
/// the splash's save cannot write the old progress again), and the splash loads.
/// </summary>
public static class ProgressReset
{
    public const string FirstLaunchKey = SplashManager.FirstLaunchKey;
    public const string QuestionKey1 = "resetQuestion1";
    public const string QuestionKey2 = "resetQuestion2";
    public const string TitleKey = "back";

    /// <summary>Opens the reset question on <paramref name="popUp"/>; yes runs <see cref="Run"/>.</summary>
    public static void Ask(PopUp? popUp, string who)
    {
        if (popUp == null)
        {
            Log.Warning($"{who}: no pop-up for the reset question; nothing is reset");
            return;
        }
        popUp.CreateAsConfirmDialogue(MenuTexts.Get(MenuTexts.MainmenuTable, TitleKey),
            MenuTexts.TwoLines(MenuTexts.SettingsTable, QuestionKey1, QuestionKey2), Run, false);
    }

    public static void Run()
    {
        Foundation.Globals.canRegenerateHealth = true;
        Foundation.Globals.introComplete = false;
        Foundation.Globals.skipFTUX = false;
        Foundation.Globals.ftuxSidekicksSpawned = false;
        Foundation.Globals.specialAbilityTutorialExecuted = false;
        Foundation.Globals.specialAbilityUsedInTutorial = false;
        Foundation.Globals.tutorialOrbsDropState = false;
        Foundation.Globals.canActivateSpecialOnControllerTutorial = false;
        var record = MenuTexts.Record("ProgressReset");
        if (record != null)
        {
            record.ReadData();
            record.SaveData(true);
        }
        Preferences.DeleteAll();
        if (record != null)
        {
            // The record in memory takes the starting values; reading seeds a few keys, which go again.
            record.ReadData();
            Preferences.DeleteAll();
        }
        Preferences.SetInt(FirstLaunchKey, 1);
        Preferences.Save();
        if (record != null) record.ResetXpRequiredThisLevel();
        Foundation.Globals.StopAllSounds();
        Log.Info("ProgressReset: all progress is deleted; back to the splash");
        SceneManager.LoadScene(Foundation.SceneIndexes.SplashName);
    }
}
