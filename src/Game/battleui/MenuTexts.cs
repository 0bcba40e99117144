using Engine;
using Game.Data;
using Game.Foundation;
using Game.Presentation;

namespace Game.BattleUI;

/// <summary>Small helpers the title, options, settings and pause screens share: menu texts and menu sounds.</summary>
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
