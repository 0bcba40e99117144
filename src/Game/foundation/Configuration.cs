namespace Game.Foundation;

/// <summary>Static switches of the older code.</summary>
public static class Configuration
{
    public static bool AllowAchievements = true;
    public static bool DEATHMODE;
    public static bool DIEQUICK;
    public static bool DONTDIE;
    public static bool ENEMIES = true;
    public static bool FORCE_MOVIE;
    public static bool HIDEHUD;
    public static float GAMESPEED = 1f;
    public static bool FIRSTTIME = true;
    public static string GAME_FONT = "fonts/GrilledCheese BTN Toasted.ttf";
    public static string GAME_BM_FONT = "fonts/gameFont.fnt";
    public static string HEADING_BM_FONT = "fonts/headingFont.fnt";
}
