/*
 * Gathers fixed values under one static class, split into nested classes so that a caller names
 * the group as well as the value. There is no control flow and no changing state: numbers and
 * texts are compile-time constants, and the colours are read-only fields built at run time. The
 * scene names alone are not spelled out here but taken from Globals. Because the compiler copies a
 * const into the code that uses it, an assembly built against an old value keeps it until it is
 * rebuilt.
 */
using Engine;

namespace Game.Foundation;

/// <summary>Name constants and values of the older code, grouped by role.</summary>
public static class Constants
{
    public static class GameConstants
    {
        public const float cloudTransitionDelay = 2.2f;
        public const float CAMERA_HEIGHT_ISLAND = 275f;
        public const float CAMERA_HEIGHT_ISLAND_BUTTON = 275f;
        /// <summary>
        /// This height, the two scroll limits and the button-press height are separate literals
        /// that happen to be equal, so changing one leaves the others behind. With both limits at
        /// 700, clamping any height between them gives 700: 275 and 900 both end there.
        /// </summary>
        public const float CAMERA_HEIGHT = 700f;
        public const float CAMERA_MAX_SCROLL_HEIGHT = 700f;
        public const float CAMERA_MIN_SCROLL_HEIGHT = 700f;
        public const float CAMERA_BUTTON_PRESS_HEIGHT = 700f;
        public const float MAC_MOUSE_SCROLL_HEIGHT = 59f;
        public const float MAC_MOUSE_SCROLL_SPEED = 1.5f;
        public const float ZOOM_SCALE = 1f;
    }

    /// <summary>
    /// The texts, not the constant names, identify the clips, and they are easy to mix up: the tap
    /// is "click" while the hover is "cursorClick".
    /// </summary>
    public static class AudioClips
    {
        public const string SOUND_BUTTON_TAP = "click";
        public const string SOUND_HOVER = "cursorClick";
        public const string SOUND_OPEN_ITEM = "openShopItem";
    }

    public static class Colors
    {
        /// <summary>
        /// Channels run from 0 to 1, so this blue is 51, 153, 255 in 8-bit terms. A colour built
        /// with new cannot be const, hence static readonly; it therefore cannot serve as a case
        /// label or a default argument.
        /// </summary>
        public static readonly Color BLUE = new(0.2f, 0.6f, 1f);
        public static readonly Color GREEN = new(0.3f, 0.85f, 0.3f);
        public static readonly Color YELLOW = new(1f, 0.85f, 0.2f);
        public static readonly Color RED = new(0.9f, 0.2f, 0.2f);
        public static readonly Color MUTED_GREEN = new(0.45f, 0.6f, 0.45f);
        public static readonly Color PURPLE = new(0.6f, 0.3f, 0.8f);
    }

    /// <summary>The scene and menu names, as in <see cref="Globals"/>.</summary>
    public static class GAME_DATA_SCENE
    {
        /// <summary>
        /// Each alias compiles only while its Globals counterpart is itself a const, so a text is
        /// changed there and both names follow.
        /// </summary>
        public const string MAIN_MENU = Globals.MAIN_MENU;
        public const string SHOP_SCENE = Globals.SHOP_SCENE;
        public const string SIDEKICKS_SCENE = Globals.SIDEKICKS_SCENE;
        public const string TUTORIAL = Globals.TUTORIAL;
        public const string PAUSE_MENU = Globals.PAUSE_MENU;
        public const string SETTINGS_MENU_MOBILE = Globals.SETTINGS_MENU_MOBILE;
        public const string INGAME_HUD = Globals.INGAME_HUD;
        public const string MISSION_INFO_MENU = Globals.MISSION_INFO_MENU;
        public const string MAP_MENU = Globals.MAP_MENU;
        public const string UNLOCK_SCENE = Globals.UNLOCK_SCENE;
        public const string POWERUPS = Globals.POWERUPS;
        public const string SUPPORT_MENU = Globals.SUPPORT_MENU;
        public const string CREDITS_MENU = Globals.CREDITS_MENU;
        public const string INGAME_MESSAGES = Globals.INGAME_MESSAGES;
        public const string NOTIFICATION = Globals.NOTIFICATION;
        public const string SURVIVAL = Globals.SURVIVAL;
        public const string NEW_UPDATE = Globals.NEW_UPDATE;
        public const string New_FTUE = Globals.New_FTUE;
        public const string ACCESSIBILITY = Globals.ACCESSIBILITY;
        public const string SAVEGAME = Globals.SAVEGAME;
    }

    public static class GAME_TEXT
    {
        public const string DIALOGUES = "Dialogues";
        public const string BOSS_DATA = "BossData";
        public const string MISSION_DATA = "MissionData";
        public const string SHOP_DATA = "ShopData";
    }

    /// <summary>Keys of the property-list stats.</summary>
    public static class STATS
    {
        public const string HEALTH = "health";
        public const string ATTACK = "attack";
        public const string SPEED = "speed";
        public const string TIME_SCALE = "timeScale";
        /// <summary>
        /// This is a text key, unlike the TURN_SPEED of BattleState, which is a number.
        /// </summary>
        public const string TURN_SPEED = "turnSpeed";
    }

    /// <summary>Keys inside one property-list stat.</summary>
    public static class STATS_DATA
    {
        /// <summary>
        /// These keys apply one level below those in STATS: first the stat, such as "health", then
        /// "value" within it.
        /// </summary>
        public const string VALUE = "value";
        public const string MULTIPLIER = "multiplier";
        public const string RANDOM = "random";
    }
}

/// <summary>Holder of audio constants; the clip names live in <see cref="Constants.AudioClips"/>.</summary>
public static class Constants_Audio
{
}
