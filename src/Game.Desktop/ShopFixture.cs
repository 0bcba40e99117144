using Engine;
using Engine.Raylib;
using Game.LuaBridge;
using Game.Scenes;

namespace Game.Desktop;

/// <summary>
/// The shop scene on its own, for a picture of the sidekick screen: the content's looks and skeletons, and the
/// store data and the owned sidekicks that the Lua layer would send (the fixture runs without one).
/// </summary>
public static class ShopFixture
{
    public const string Name = "shop";

    /// <summary>The sample's store: item id, price, price type (1 diamonds, 2 coins).</summary>
    private static readonly (int Item, int Price, int Type)[] Store =
        [(1001, 1500, 2), (1002, 2500, 2), (1003, 80, 1), (1004, 100, 1), (1005, 3000, 2), (1006, 150, 1)];

    public const int EquippedSidekick = 0;
    public const string OwnedSidekicks = "401,405";

    public static void Register()
    {
        // The scene's sounds come from the sound table of the built content.
        DesktopBoot.UseBuiltContentFor(Name);
        ShopSceneBuilder.Register();
        var looks = RenderFixture.FindLooksFolder();
        if (looks != null)
        {
            Looks.LoadFolder(looks);
            var skeletons = Path.Combine(Path.GetDirectoryName(looks)!, "skeletons");
            if (Directory.Exists(skeletons)) SkeletonLibrary.LoadDirectory(skeletons);
        }
        else Log.Error("shop fixture: content/looks was not found; the screen shows the stand-in look");
        // Calls into the Lua layer are skipped: there is none here.
        LuaManager.Instance.StatelessScenes = true;
        var bridge = LuaBattleBridge.Instance;
        foreach (var (item, price, type) in Store) bridge.LuaSendStoreData(item, price, type);
        bridge.CurrentSidekickID = EquippedSidekick;
        bridge.AllHadBuyEquipmentID.Clear();
        bridge.AllHadBuyEquipmentID.AddRange([10001, 10005]);
    }
}
