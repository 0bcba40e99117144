using System.Numerics;
using Engine;
using Game.Foundation;
using Game.Net;
using Game.Presentation;
using Game.Startup;

namespace Game.Scenes;

/// <summary>
/// The boot scene "GameStart": the camera ("UIRoot"), the loading screen's canvas ("UIRoot/Canvas") with the
/// logo, the loading picture, the tips line, the progress bar and its caption, the message box and the log
/// viewer at "UIRoot/Canvas/rep", the listener at "UIRoot/AudioListener", the audio manager, the input event
/// object, and the boot object ("MainLogic", inactive until the logo time is over) with its boot component.
/// </summary>
public static class BootScene
{
    static BootScene() => ResetRegistry.Register(nameof(BootScene), static () =>
    {
        HasFadeLogo = true;
        LoadingPictures = [];
        PictureInterval = 3f;
    });

    public const string SceneName = SceneIndexes.GameStartName;
    public const int BuildIndex = SceneIndexes.GameStart;

    /// <summary>The folder of the look catalogue inside the built-in resources.</summary>
    public const string LooksFolder = "looks";

    /// <summary>Show the 4 s logo first (tests switch it off to start at once).</summary>
    public static bool HasFadeLogo { get; set; } = true;

    /// <summary>Names of the loading pictures (each in a bundle "image_&lt;name&gt;.png"); none by default.</summary>
    public static string[] LoadingPictures { get; set; } = [];

    /// <summary>Seconds between loading pictures.</summary>
    public static float PictureInterval { get; set; } = 3f;

    private const string LogoLooks = """
    {
      "looks": {
        "boot_logo": { "size": [3.2, 2.0], "shapes": [
          { "type": "circle", "center": [0, 0.2], "radius": 0.8, "fill": { "radial": ["#FFE08A", "#F08A24"] } },
          { "type": "rect", "center": [0, -0.55], "size": [3.2, 0.5], "corner": 0.1, "fill": { "linear": ["#1E5A9A", "#3FA0E0"], "angle": 90 } },
          { "type": "polygon", "points": [[-0.9, 0.1], [0.9, 0.3], [0.6, 0.0], [-0.7, -0.05]], "fill": "#FFFFFF" }
        ] }
      }
    }
    """;

    /// <summary>Registers the scene builder once.</summary>
    public static void Register()
    {
        if (!SceneManager.IsRegistered(SceneName)) SceneManager.Register(SceneName, Build, BuildIndex);
    }

    /// <summary>
    /// Loads the look catalogue and the skeleton descriptors that ship with the built-in resources (the scenes
    /// before the hand-over draw with them too).
    /// </summary>
    public static void LoadBuiltinLooks()
    {
        var looks = Path.Combine(BuiltinResources.Root, LooksFolder);
        if (Directory.Exists(looks)) Looks.LoadFolder(looks);
        HotResManager.LoadBuiltinSkeletons();
    }

    private static void Build(Scene scene)
    {
        // From here on the Lua layer leads; a call that finds no Lua state is an error again.
        LuaBridge.LuaManager.Instance.StatelessScenes = false;
        SplashScene.EndBuiltinContent();
        // A later load in the same run (after a reset, or the map's home button) keeps the boot object and its
        // loading screen, which survive scene loads; the Lua layer hears of the load through "OnLevelWasLoaded".
        if (Bootstrap.Current is { IsBooted: true } running && !running.IsDestroyed)
        {
            Log.Info($"{SceneName}: loaded again; the running boot object is kept and start-up is not run again");
            return;
        }
        if (!Looks.Contains("boot_logo")) Looks.Load(LogoLooks, "boot logo");
        LoadBuiltinLooks();

        var uiRoot = new GameObject("UIRoot") { Tag = Camera.MainCameraTag };
        uiRoot.Transform.Position = new Vector3(0, 0, -10);
        var camera = uiRoot.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.BackgroundColor = Color.FromBytes(14, 28, 48);
        // The root survives the scene loads; its listener hears a battle that the Lua layer sent.
        AudioScenePart.BuildBootListener(uiRoot.Transform);
        AudioScenePart.Build(waitForBundles: true);

        var canvasGo = new GameObject("Canvas", true);
        canvasGo.Transform.SetParent(uiRoot.Transform, false);
        canvasGo.AddComponent<Canvas>();
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0.5f;
        canvasGo.AddComponent<GraphicRaycaster>();
        var canvas = (RectTransform)canvasGo.Transform;

        var screenRect = Stretch(canvas, "LoadingScreen");
        screenRect.GameObject.SetActive(false);
        var screen = screenRect.GameObject.AddComponent<ScreenFitting>();

        var loading = Stretch(screenRect, "Loading");
        loading.GameObject.SetActive(false);

        var picture = Stretch(loading, "LoadingPic");
        picture.GameObject.SetActive(false);
        var pictureImage = picture.GameObject.AddComponent<RawImage>();
        pictureImage.Color = Color.FromBytes(24, 56, 92);
        pictureImage.RaycastTarget = false;

        var logo = Place(loading, "Logo", 0, 40, 320, 200);
        logo.GameObject.SetActive(false);
        var logoImage = logo.GameObject.AddComponent<Image>();
        logoImage.Sprite = Sprite.FromLook(Looks.Get("boot_logo"));
        logoImage.PreserveAspect = true;
        logoImage.RaycastTarget = false;
        Label(logo, "Title", Application.ProductName, 0, -150, 600, 70, 56, Color.White);

        var tips = Label(loading, "Txt_Tips", string.Empty, 0, -260, 1100, 40, 26, Color.White);
        tips.GameObject.SetActive(false);

        var bar = Place(screenRect, "Sld_ProgressBar", 0, -310, 900, 22);
        bar.GameObject.SetActive(false);
        Fill(bar.GameObject, Color.FromBytes(40, 40, 56));
        var fillArea = Stretch(bar, "Fill Area");
        var fill = Stretch(fillArea, "Fill");
        Fill(fill.GameObject, Color.FromBytes(90, 200, 120));
        var slider = bar.GameObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.Interactable = false;
        slider.Value = 0f;
        Label(bar, "Txt_BarTip", string.Empty, 0, 32, 1100, 30, 22, Color.FromBytes(220, 220, 220));

        var box = Place(screenRect, "MsgBox", 0, 0, 800, 360);
        box.GameObject.SetActive(false);
        Fill(box.GameObject, Color.FromBytes(20, 24, 36, 235));
        var boxText = Label(box, "Txt_Msg", string.Empty, 0, 50, 720, 220, 30, Color.White);
        var buttonRect = Place(box, "Btn_Confirm", 0, -120, 220, 70);
        Fill(buttonRect.GameObject, Color.FromBytes(60, 150, 230));
        var button = buttonRect.GameObject.AddComponent<Button>();
        var buttonLabel = Label(buttonRect, "Txt_Label", string.Empty, 0, 0, 220, 70, 30, Color.White);

        // The log viewer sits at UIRoot/Canvas/rep; its button is what the console switch shows or hides.
        var repRoot = Place(canvas, "rep", 560, 310, 110, 46);
        var repButton = Stretch(repRoot, "Btn_Log");
        Fill(repButton.GameObject, Color.FromBytes(80, 80, 96));
        Label(repButton, "Txt_Label", "LOG", 0, 0, 110, 46, 22, Color.White);
        var reporter = repButton.GameObject.AddComponent<ReporterControl>();
        repButton.GameObject.AddComponent<Button>().OnClick.AddListener(reporter.OpenReproter);

        var eventSystem = new GameObject("EventSystem");
        eventSystem.SetActive(false);
        eventSystem.AddComponent<EventSystem>();

        var logic = new GameObject("MainLogic");
        logic.SetActive(false);
        var boot = logic.AddComponent<Bootstrap>();
        boot.loadingUI = screen;

        screen.logicObj = logic;
        screen.loadingObj = loading.GameObject;
        screen.selfComps = [logo.GameObject, picture.GameObject, bar.GameObject, tips.GameObject];
        screen.textLabel = tips;
        screen.loadingBar = slider;
        screen.rep = reporter;
        screen.msgBoxObj = box.GameObject;
        screen.msgBoxText = boxText;
        screen.msgBoxBtn1 = button;
        screen.msgBoxBtn1Text = buttonLabel;
        screen.eventSystem = eventSystem;
        screen.hasFadeLogo = HasFadeLogo;
        screen.loadingPicList = (string[])LoadingPictures.Clone();
        screen.loadingPicChangeInterval = PictureInterval;
        screenRect.GameObject.SetActive(true);
    }

    // A child centred on its parent at (x, y) reference pixels with a size.
    private static RectTransform Place(RectTransform parent, string name, float x, float y, float w, float h) =>
        SceneKit.Place(parent, name, new Vector2(x, y), new Vector2(w, h));

    // A child that fills its parent.
    private static RectTransform Stretch(RectTransform parent, string name) => SceneKit.Stretch(parent, name);

    private static void Fill(GameObject go, Color colour) => SceneKit.Fill(go, colour);

    private static Text Label(RectTransform parent, string name, string text, float x, float y, float w, float h, int size, Color colour) =>
        SceneKit.Caption(parent, name, text, size, new Vector2(x, y), new Vector2(w, h), colour);
}
