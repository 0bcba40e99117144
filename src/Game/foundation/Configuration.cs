using System.Reflection;

namespace Game.Foundation;

/// <summary>Static switches of the older code; nothing in the library writes them but developer settings.</summary>
public static class Configuration
{
    private static readonly Dictionary<FieldInfo, object?> StartValues;

    static Configuration()
    {
        StartValues = Globals.Snapshot(typeof(Configuration));
        ResetRegistry.Register(nameof(Configuration), () => Globals.Restore(StartValues));
    }

    public static bool AllowAchievements = true;
    public static bool DEATHMODE;
    public static bool DIEQUICK;
    public static bool DONTDIE;

    // The filler enemies' switch: the battle controller starts the filler loop only while it is true.
    // Globals.ENEMIES is the other one: it gates the enemy factory.
    public static bool ENEMIES = true;
    public static bool FORCE_MOVIE;
    public static bool HIDEHUD;
    public static float GAMESPEED = 1f;
    public static bool FIRSTTIME = true;
    public static string GAME_FONT = "fonts/GrilledCheese BTN Toasted.ttf";
    public static string GAME_BM_FONT = "fonts/gameFont.fnt";
    public static string HEADING_BM_FONT = "fonts/headingFont.fnt";
}
