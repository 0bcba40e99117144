using Engine;
using Game.Data;
using Game.Foundation;
using Game.Presentation;

namespace Game.Menus;

/// <summary>Small helpers the title, options, settings and pause screens share: menu texts, menu sounds, the progress reset.</summary>
public static class MenuTexts
{
    public const string MainmenuTable = "Mainmenu";
    public const string NotificationsTable = "Notifications";
    public const string AccessibilityTable = "Accessibility";
    public const string SettingsTable = "SettingsMenuMobile";
    public const string PauseTable = "PauseMenu";
    public const string MapTable = "MapMenu";

    public const string ClickSound = "click";
    public const float ClickVolume = 1f;

    /// <summary>The text under <paramref name="key"/> of the menu table; empty (the data logs it) when absent or not text.</summary>
    public static string Get(string table, string key)
    {
        var data = GameData.instance != null ? GameData.instance.GetMenuData(table) : null;
        return data?.GetText(key) ?? string.Empty;
    }

    public static void Write(Text? label, string table, string key)
    {
        if (label != null) label.Content = Get(table, key);
    }

    /// <summary>A menu sound through the audio manager, when there is one.</summary>
    public static void Play(string name, float volume = ClickVolume)
    {
        var audio = AudioManager.instance;
        if (audio != null) audio.PlaySound(AudioType.Menu, name, volume);
    }

    public static void PlayMusic(int id)
    {
        var audio = AudioManager.instance;
        if (audio != null) audio.PlayMusic(id);
        else Log.Warning($"Menus: no audio manager; music {id} is not asked for");
    }

    public static void MuteMusic(bool mute)
    {
        var audio = AudioManager.instance;
        if (audio != null) audio.SetMusicActive(mute);
    }

    public static void MuteEffects(bool mute)
    {
        var audio = AudioManager.instance;
        if (audio != null) audio.SetSoundEffectsActive(mute);
    }

    /// <summary>A title and two message lines joined by a line feed (the second empty when absent).</summary>
    public static string TwoLines(string table, string first, string second) => Get(table, first) + "\n" + Get(table, second);

    /// <summary>The progress record of the game data, or null (logged).</summary>
    public static FileHandler? Record(string who)
    {
        var record = GameData.instance != null ? GameData.instance.fileHandler : null;
        if (record == null) Log.Warning($"{who}: there is no progress record");
        return record;
    }
}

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
