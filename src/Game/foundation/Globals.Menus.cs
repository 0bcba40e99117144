namespace Game.Foundation;

// The menu and world-map state of the older screens: written by the world map, the HQ, the shop and the menus'
// controller navigation (menus); the battle controller sets the two "back from" flags when a battle starts.
public static partial class Globals
{
    public static bool showNextMission; // world map
    public static bool disableScroll; // world map
    public static bool g_showDifficultyInUtilityMenu = true; // world map
    public static bool backFromGame; // battle controller, world map
    public static bool onMapMenu = true; // world map
    public static bool onMapController; // menus' controller navigation
    public static bool onHQController; // menus' controller navigation
    public static bool hqMenuEnabledController; // menus' controller navigation
    public static bool hudMenuEnabledController; // menus' controller navigation
    public static bool mapMenuEnabledController; // menus' controller navigation
    public static bool onMap; // world map
    public static bool isOnIsland; // world map
    public static float worldScrollPosX; // world map
    public static float worldScrollPosY; // world map
    public static bool onMainHQ = true; // HQ
    public static bool isMouseOverUI; // menus
    public static bool isTouchDragging; // world map
    public static bool showShop; // HQ, shop
    public static bool backFromGamePlay; // battle controller, world map
}
