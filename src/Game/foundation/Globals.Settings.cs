namespace Game.Foundation;

// Settings, the loadout of the older shop screens, and the screen and font values: written by the title, settings
// and accessibility screens (menus), the battle preparation (stages) and the game data loader (data).
public static partial class Globals
{
    // ---- sound and settings ----
    public static bool AllowMusic = true; // title screen (preference "xmSound"), settings screens, battle preparation
    public static bool AllowBgMusic = true; // title screen (preference "xmMusic"), settings screens, battle preparation
    public static float g_SoundVolume = 1f; // the defeat sequence fades it (player); the title screen sets it back
    public static bool screenShakeEnabled; // accessibility menu (preference "screenShakeEnabled")
    public static bool isAssistMode; // accessibility menu; the battle controller in the first-launch battle; player movement at its start
    public static bool fixDpadsPosition; // accessibility menu
    public static bool mobileControls = true; // battle preparation; the control overlay when the battle scene wakes (player)
    public static int controls = 6; // nothing changes it
    public static int controllerSetting = 1; // the progress reader (preference "controllerSetting")
    public static bool isJoystickConnected; // the control overlay when the battle scene wakes (player)
    public static string? g_ControllerName; // nothing in the library sets it

    // ---- loadout of the older shop screens (menus) ----
    public static SidekickType sidekickType = SidekickType.GunKitty; // shop screens
    public static FrontGunType frontGun = FrontGunType.MachineGun; // shop screens
    public static RearGunType rearGun = RearGunType.FlameThrower; // shop screens
    public static PlaneType playerPlane = PlaneType.TheRedDevil; // shop screens

    // ---- screen and fonts ----
    public static float aspectRatio = 1.778f; // nothing in the battle
    public static float screenScaleValueX = 1f; // nothing in the battle
    public static float screenScaleValueY = 1f; // nothing in the battle
    public static string GAME_FONT = "fonts/GrilledCheese BTN Toasted.ttf"; // game data loader ("GAME_FONT")
    public static string GAME_BM_FONT = "fonts/gameFont.fnt"; // game data loader ("UIFONT")
    public static string HEADING_BM_FONT = "fonts/headingFont.fnt"; // game data loader ("UIFONT")
}
