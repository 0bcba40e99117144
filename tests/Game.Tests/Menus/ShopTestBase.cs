using Engine;
using Game.Data;
using Game.LuaBridge;
using Game.Menus;
using Game.Scenes;
using Game.Tests.Content;

namespace Game.Tests.Menus;

/// <summary>
/// The shop scene on the built sample content with the content's own outer game (its wallet and shop calls),
/// the shipped skeletons, and the persistent game data with its progress record.
/// </summary>
public abstract class ShopTestBase : MenusTestBase
{
    protected ShopTestBase(BuiltTables content) : base(content)
    {
        var scripts = OuterGameFiles.Scripts();
        LuaResLoader.BundleSource = name => scripts.TryGetValue(name, out var text) ? System.Text.Encoding.UTF8.GetBytes(text) : null;
        LuaManager.Instance.RunLuaFile("Main");
        SkeletonLibrary.LoadDirectory(Path.Combine(OuterGameFiles.Root, "content", "skeletons"));
        MakeGameData();
        ShopSceneBuilder.Register();
        // The boot object tells the Lua layer of every scene load; there is none here.
        SceneManager.SceneLoaded += _ => LuaManager.Instance.OnSceneLoaded();
    }

    /// <summary>Runs <paramref name="code"/> with the outer game's player module as <c>PlayerData</c>.</summary>
    protected static object?[] Player(string code) => Lua("local PlayerData = package.loaded.PlayerData " + code);

    protected IEnumerable<string> Infos => Logs.Where(l => l.Level == LogLevel.Info).Select(l => l.Text);

    protected IEnumerable<string> Warnings => Logs.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text);

    /// <summary>Loads "Shop" with <paramref name="completed"/> missions done and <paramref name="lastVisit"/> at the last visit; the panel opens.</summary>
    protected void OpenShop(int completed = 1, int lastVisit = 1)
    {
        Record.missionsCompleted = completed;
        Record.lastLevelVisitingShop = lastVisit;
        Preferences.SetInt(MainMenuController.MissionsCompletedKey, completed);
        SceneManager.LoadScene(ShopSceneBuilder.SceneName);
        Frames(2);
        Assert.Equal(ShopSceneBuilder.SceneName, Active);
        Assert.NotNull(MainMenuController.instance);
    }

    protected static MainMenuController Controller => MainMenuController.instance ?? throw new InvalidOperationException("no shop");

    protected static SidekicksPanel Panel => Controller.sidekicksMenu!;

    protected static PopUp Popup => Controller.popup!;

    /// <summary>A frame with the outer game's per-frame step after it, as the boot object runs it.</summary>
    protected static void LuaFrame()
    {
        Frames();
        Lua("BattleManager.Update()");
    }

    protected static object? LuaValue(string expression) => Lua("return " + expression)[0];

    protected static long LuaInt(string expression) => Convert.ToInt64(LuaValue(expression), System.Globalization.CultureInfo.InvariantCulture);

    protected static float Alpha(MainMenuScreen screen) => screen.canvasGroup!.Alpha;

    protected static string? Playing(SkeletonBehaviour? skeleton) => skeleton?.AnimationState?.GetCurrent(0)?.Animation.Name;
}
