using Engine;
using Game.Foundation;
using Game.Menus;
using Game.Presentation;

namespace Game.Scenes;

/// <summary>
/// The shop scene "Shop" (build index 3): its camera and canvas, the audio manager the menus play through, and
/// the screens of <see cref="ShopLayout"/> with the sidekick screen first. The Lua layer hears of every load
/// through "OnLevelWasLoaded" and sends its store data then, before the panel opens.
/// </summary>
public static class ShopSceneBuilder
{
    public const string SceneName = SceneIndexes.ShopName;
    public const int BuildIndex = SceneIndexes.Shop;
    public const string CameraName = "ShopCamera";

    public static void Register()
    {
        if (!SceneManager.IsRegistered(SceneName)) SceneManager.Register(SceneName, Build, BuildIndex);
    }

    private static void Build(Scene scene)
    {
        if (!Looks.Contains(ShopLayout.BackgroundLook)) BootScene.LoadBuiltinLooks();
        AudioScenePart.Build(false);
        var canvas = MenuCanvas.Build(CameraName, ShopLayout.Background);
        var parts = ShopLayout.Build(canvas, Camera.Main);
        ShopLayout.LinkScreens(parts);
    }
}
