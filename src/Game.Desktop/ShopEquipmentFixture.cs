using Engine;
using Engine.Raylib;
using Game.Data;
using Game.Menus;

namespace Game.Desktop;

/// <summary>
/// The shop scene opened on its equipment screen as the headquarters opens it, for a picture of the preview plane
/// firing: the shop fixture's content, the content's property lists, and an in-memory store in which the plane
/// wears the multi-cannon at level 3 and the back fire.
/// </summary>
public static class ShopEquipmentFixture
{
    public const string Name = "shop-equipment";

    public static void Register()
    {
        ShopFixture.Register();
        Preferences.UseStore(new MemoryPreferencesStore());
        var looks = RenderFixture.FindLooksFolder();
        var plists = looks != null ? Path.Combine(Path.GetDirectoryName(looks)!, "plist") : null;
        if (plists != null && Directory.Exists(plists))
            GameData.TextSource = name =>
            {
                var file = Path.Combine(plists, name + ".plist");
                return File.Exists(file) ? File.ReadAllText(file) : null;
            };
        else Log.Error("shop equipment fixture: content/plist was not found; the items show no data");
        foreach (var (key, value) in new[] { ("firstLaunch", 0), ("missionsCompleted", 3), ("coins", 2000), ("LOOSECANNON", 3), ("BACKFIRE", 1), ("Category1", 1), ("Category2", 2) })
            Preferences.SetInt(key, value);
        var data = new GameObject(GameData.GameDataName);
        data.AddComponent<GameData>();
        EngineObject.DontDestroyOnLoad(data);
        MainMenuController.startScreen = MainScreenType.Shop;
    }
}
