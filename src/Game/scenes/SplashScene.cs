using System.Numerics;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.LuaBridge;
using Game.Menus;
using Game.Startup;

namespace Game.Scenes;

/// <summary>
/// The first scene, "Splash" (build index 0): the splash picture, the persistent game data object and the
/// persistent "report" object, and the splash controller, which decides between the first-launch flow and the
/// login scene. The scenes it leads to before the hand-over run on the packaged content alone: the property lists
/// come from their built-in copies and calls into the not yet created Lua state are skipped.
/// </summary>
public static class SplashScene
{
    public const string SceneName = SceneIndexes.SplashName;
    public const int BuildIndex = SceneIndexes.Splash;

    public const string LogoLook = "splash_logo";
    public const string ReportName = "report";
    public const int TitleFontSize = 56;
    public static readonly Color Background = Color.FromBytes(14, 28, 48);
    public static readonly Vector2 LogoPosition = new(0f, 60f);
    public static readonly Vector2 LogoSize = new(320f, 200f);
    public static readonly Vector2 TitlePosition = new(0f, -110f);
    public static readonly Vector2 TitleSize = new(700f, 80f);

    /// <summary>The table reader of the scenes before the hand-over: the built-in copies.</summary>
    public static readonly Func<string, byte[]> BuiltinTables = static name => HotResManager.ReadPbFromResources(name);

    /// <summary>
    /// At the boot scene: when the scenes before it ran on the built-in copies, the table reader goes back to the
    /// "pb" bundle and the loaders kept from those scenes are dropped, so later battles read the full tables; the
    /// clips taken from the packaged folder are let go, so the sound bundles of the update give them.
    /// </summary>
    public static void EndBuiltinContent()
    {
        var clips = HotResManager.EndPackagedSounds();
        if (clips > 0) Log.Info($"{SceneName}: {clips} sound clips of the packaged folder are let go; the sound bundles give them from now on");
        if (!ReferenceEquals(HotResManager.PbSource, BuiltinTables)) return;
        HotResManager.PbSource = null;
        var dropped = KeptTableLoaders.DropAll();
        Log.Info($"{SceneName}: the tables are read from the pb bundle again; {dropped} kept table loaders of the built-in copies are dropped");
    }

    /// <summary>Registers the splash and the scenes of the first-launch flow it leads to.</summary>
    public static void Register()
    {
        if (!SceneManager.IsRegistered(SceneName)) SceneManager.Register(SceneName, Build, BuildIndex);
        VideoScene.Register();
        BootScene.Register();
        TitleScene.Register();
    }

    private static void Build(Scene scene)
    {
        var beforeHandOver = LuaManager.Instance.LuaState_ == null;
        LuaManager.Instance.StatelessScenes = beforeHandOver;
        GameData.TextSource = Bootstrap.ReadListText;
        // The "pb" bundle opens at the hand-over; until then the tables come from their built-in copies.
        if (beforeHandOver) HotResManager.PbSource = BuiltinTables;
        // The sound bundles are registered at the hand-over too; the packaged folder gives the clips until then.
        if (beforeHandOver) HotResManager.InstallPackagedSoundResolver();
        BootScene.LoadBuiltinLooks();

        var canvas = MenuCanvas.Build("SplashCamera", Background);
        var screen = SceneKit.Stretch(canvas, "SplashScreen");
        SceneKit.Fill(screen.GameObject, Background).RaycastTarget = false;
        var logo = SceneKit.Place(screen, "Logo", LogoPosition, LogoSize).GameObject.AddComponent<Image>();
        logo.Sprite = Looks.GetSprite(LogoLook);
        logo.PreserveAspect = true;
        logo.RaycastTarget = false;
        SceneKit.Caption(screen, "Title", Application.ProductName, TitleFontSize, TitlePosition, TitleSize, Color.White);

        // A splash loaded again in the run (after a reset) keeps the report object that survived.
        var report = GameObject.Find(ReportName) ?? new GameObject(ReportName);
        if (!EngineObject.IsAlive(GameData.instance))
        {
            var data = new GameObject(GameData.GameDataName);
            data.AddComponent<GameData>();
            EngineObject.DontDestroyOnLoad(data);
        }

        var managerObject = SceneKit.Inactive("SplashManager");
        var manager = managerObject.AddComponent<SplashManager>();
        manager.report = report;
        managerObject.SetActive(true);
    }
}
