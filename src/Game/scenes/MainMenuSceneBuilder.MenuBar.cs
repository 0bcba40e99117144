using System.Numerics;
using Engine;
using Game.BattleUI;
using Game.Menus;

namespace Game.Scenes;

/// <summary>
/// The world map's menu bar on the screen canvas: settings and home at the top left, back-to-HQ and the island's
/// map button at the bottom left, take-off at the bottom right, the highlight rays, and the settings window the
/// bar opens. Settings and home carry focus nodes for the keyboard and gamepad; home is the HQ graph's way back.
/// </summary>
public static partial class MainMenuSceneBuilder
{
    public record MenuBar(MapMenuMobileController Menu, CustomButton BackFromIsland);

    public const string SettingsIconLook = "mapmenu_settings";
    public const string HomeIconLook = "mapmenu_home";
    public const string HqIconLook = "mapmenu_hq";
    public const string TakeOffIconLook = "mapmenu_takeoff";
    public const string MapIconLook = "mapmenu_map";
    public const string RaysSkeleton = "mapRays";
    public static readonly Vector2 BarButtonSize = new(84f, 84f), TakeOffSize = new(180f, 84f), RaysSize = new(160f, 160f);
    public static readonly Vector2 IconSize = new(64f, 64f);
    public static readonly Vector2 SettingsAt = new(-580f, 300f), HomeAt = new(-480f, 300f);
    public static readonly Vector2 BackToHqAt = new(-580f, -290f), IslandMapAt = new(-480f, -290f), TakeOffAt = new(530f, -290f);
    public static readonly Vector2 BackFromIslandAt = new(-480f, -190f);

    private static MenuBar BuildMenuBar(RectTransform canvas)
    {
        var root = SceneKit.Panel(canvas, "MapMenu", true);
        var menu = root.AddComponent<MapMenuMobileController>();

        var raysHolder = SceneKit.Place(root.Transform, "Rays", SettingsAt, RaysSize);
        var rays = raysHolder.GameObject.AddComponent<UIAnimatedSkeleton>();
        rays.DataName = RaysSkeleton;
        rays.InitialAnimation = "animation";
        menu.rays = rays;

        menu.settingsButton = IconButton(root.Transform, "SettingsButton", SettingsAt, BarButtonSize, SettingsIconLook);
        menu.homeButton = IconButton(root.Transform, "HomeButton", HomeAt, BarButtonSize, HomeIconLook);
        menu.backToMainHQButton = IconButton(root.Transform, "BackToHQButton", BackToHqAt, BarButtonSize, HqIconLook);
        menu.focusMissionButton = IconButton(root.Transform, "TakeOffButton", TakeOffAt, TakeOffSize, TakeOffIconLook);
        menu.focusMissionButton.SetButtonColor(menu.focusMissionButton.GREEN);
        menu.MapButton = IconButton(root.Transform, "MapButton", IslandMapAt, BarButtonSize, MapIconLook);

        var settingsNode = menu.settingsButton.GameObject.AddComponent<WorldMapNavController>();
        var homeNode = menu.homeButton.GameObject.AddComponent<WorldMapNavController>();
        settingsNode.objectRight = homeNode;
        homeNode.objectLeft = settingsNode;

        var backFromIsland = Button(root.Transform, "BackFromIsland", BackFromIslandAt, ButtonSize);
        backFromIsland.GameObject.SetActive(false);

        // Built last, so the window lies over the bar.
        menu.settingsMenuObj = SettingsLayout.Build(canvas);
        return new MenuBar(menu, backFromIsland);
    }

    /// <summary>The world map's focus starts on the bar's home button, the HQ graph's way back.</summary>
    private static void WireMenuBar(WorldMapController controller, MapMenuMobileController menu)
    {
        controller.homeButton = menu.homeButton;
        controller.buttonSelected = menu.homeButton?.GetComponent<WorldMapNavController>();
    }

    private static CustomButton IconButton(Transform parent, string name, Vector2 position, Vector2 size, string icon)
    {
        var button = Button(parent, name, position, size);
        var look = SceneKit.Place(button.mainImage!.Transform, "Icon", Vector2.Zero, IconSize).GameObject.AddComponent<Image>();
        look.Sprite = Looks.GetSprite(icon);
        look.RaycastTarget = false;
        return button;
    }
}
