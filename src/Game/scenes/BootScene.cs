using System.Numerics;
using Engine;
using Game.Net;
using Game.Startup;

namespace Game.Scenes;

/// <summary>
/// The boot scene "GameStart": the camera of the loading screen ("UIRoot"), the loading screen with its logo,
/// picture, tips, progress bar, message box and log viewer button ("UIRoot/Canvas/…"), the input event object,
/// and the boot object ("MainLogic", inactive until the logo time is over) with its boot component.
/// </summary>
public static class BootScene
{
    public const string SceneName = "GameStart";
    public const int BuildIndex = 1;
    public const string UiLayer = "Foreground";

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

    /// <summary>Registers the scene builder (once; registering again keeps the settings current).</summary>
    public static void Register()
    {
        if (!SceneManager.IsRegistered(SceneName)) SceneManager.Register(SceneName, Build, BuildIndex);
    }

    private static void Build(Scene scene)
    {
        if (!Looks.Contains("boot_logo")) Looks.Load(LogoLooks, "boot logo");
        var white = WhiteSprite();

        var uiRoot = new GameObject("UIRoot") { Tag = Camera.MainCameraTag };
        uiRoot.Transform.Position = new Vector3(0, 0, -10);
        var camera = uiRoot.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 3.6f;
        camera.BackgroundColor = Color.FromBytes(14, 28, 48);

        var canvas = Child(uiRoot, "Canvas", new Vector3(0, 0, 10));
        var screenGo = Child(canvas, "LoadingScreen", Vector3.Zero);
        screenGo.SetActive(false);
        var screen = screenGo.AddComponent<ScreenFitting>();

        var loading = Child(screenGo, "Loading", Vector3.Zero);
        loading.SetActive(false);

        var logo = Child(loading, "Logo", new Vector3(0, 0.4f, 0));
        logo.SetActive(false);
        var logoSprite = logo.AddComponent<SpriteRenderer>();
        logoSprite.Sprite = Sprite.FromLook(Looks.Get("boot_logo"));
        Sorting(logoSprite, 40);
        Text(logo, "Title", Application.ProductName, new Vector3(0, -1.6f, 0), 0.6f, Color.White, 41);

        var picture = Child(loading, "LoadingPic", Vector3.Zero);
        picture.SetActive(false);
        var pictureSprite = picture.AddComponent<SpriteRenderer>();
        pictureSprite.Sprite = white;
        pictureSprite.Color = Color.FromBytes(24, 56, 92);
        picture.Transform.LocalScale = new Vector3(12.8f, 7.2f, 1);
        Sorting(pictureSprite, 0);

        var tips = Child(loading, "Txt_Tips", new Vector3(0, -2.6f, 0));
        tips.SetActive(false);
        var tipsText = tips.AddComponent<WorldText>();
        tipsText.FontSize = 0.26f;
        tipsText.Color = Color.White;
        Sorting(tipsText, 20);

        var bar = Child(screenGo, "Sld_ProgressBar", new Vector3(0, -3.1f, 0));
        bar.SetActive(false);
        var back = Rect(bar, "Background", white, new Vector2(9f, 0.22f), Color.FromBytes(40, 40, 56), 10);
        _ = back;
        var fill = Rect(bar, "Fill", white, new Vector2(9f, 0.22f), Color.FromBytes(90, 200, 120), 11);
        var loadingBar = bar.AddComponent<LoadingBar>();
        loadingBar.fill = fill.Transform;
        loadingBar.width = 9f;
        fill.Transform.LocalScale = new Vector3(0f, 0.22f, 1);
        Text(bar, "Txt_BarTip", string.Empty, new Vector3(0, 0.35f, 0), 0.22f, Color.FromBytes(220, 220, 220), 20);

        var box = Child(screenGo, "MsgBox", new Vector3(0, 0, 0));
        box.SetActive(false);
        Rect(box, "Panel", white, new Vector2(8f, 3.6f), Color.FromBytes(20, 24, 36, 235), 30);
        var boxText = Text(box, "Txt_Msg", string.Empty, new Vector3(0, 0.5f, 0), 0.3f, Color.White, 31);
        boxText.WrapWidth = 7.2f;
        var buttonGo = Child(box, "Btn_Confirm", new Vector3(0, -1.1f, 0));
        Rect(buttonGo, "Face", white, new Vector2(2.2f, 0.7f), Color.FromBytes(60, 150, 230), 32);
        var button = buttonGo.AddComponent<ConfirmButton>();
        button.size = new Vector2(2.2f, 0.7f);
        var buttonLabel = Text(buttonGo, "Txt_Label", string.Empty, Vector3.Zero, 0.3f, Color.White, 33);

        // The log viewer sits at UIRoot/Canvas/rep; its button is what the console switch shows or hides.
        var repRoot = Child(canvas, "rep", new Vector3(5.6f, 3.1f, 0));
        var repButton = Child(repRoot, "Btn_Log", Vector3.Zero);
        Rect(repButton, "Face", white, new Vector2(1.1f, 0.45f), Color.FromBytes(80, 80, 96), 50);
        Text(repButton, "Txt_Label", "LOG", Vector3.Zero, 0.22f, Color.White, 51);
        var reporter = repButton.AddComponent<ReporterControl>();

        var eventSystem = new GameObject("EventSystem");
        eventSystem.SetActive(false);

        var logic = new GameObject("MainLogic");
        logic.SetActive(false);
        var boot = logic.AddComponent<Bootstrap>();
        boot.loadingUI = screen;

        screen.logicObj = logic;
        screen.loadingObj = loading;
        screen.selfComps = [logo, picture, bar, tips];
        screen.textLabel = tipsText;
        screen.loadingBar = loadingBar;
        screen.rep = reporter;
        screen.msgBoxObj = box;
        screen.msgBoxText = boxText;
        screen.msgBoxBtn1 = button;
        screen.msgBoxBtn1Text = buttonLabel;
        screen.eventSystem = eventSystem;
        screen.hasFadeLogo = HasFadeLogo;
        screen.loadingPicList = (string[])LoadingPictures.Clone();
        screen.loadingPicChangeInterval = PictureInterval;
        screenGo.SetActive(true);
    }

    private static GameObject Child(GameObject parent, string name, Vector3 local)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = local;
        return go;
    }

    private static GameObject Rect(GameObject parent, string name, Sprite white, Vector2 size, Color colour, int order)
    {
        var go = Child(parent, name, Vector3.Zero);
        go.Transform.LocalScale = new Vector3(size.X, size.Y, 1);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = white;
        sr.Color = colour;
        Sorting(sr, order);
        return go;
    }

    private static WorldText Text(GameObject parent, string name, string text, Vector3 local, float size, Color colour, int order)
    {
        var go = Child(parent, name, local);
        var t = go.AddComponent<WorldText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = colour;
        Sorting(t, order);
        return t;
    }

    private static void Sorting(Renderer r, int order)
    {
        r.SortingLayerName = UiLayer;
        r.SortingOrder = order;
    }

    private static Sprite WhiteSprite()
    {
        var texture = new Texture2D(1, 1) { Name = "boot_white" };
        texture.SetPixel(0, 0, Color.White);
        texture.Apply();
        return Sprite.Create(texture, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 1f);
    }
}
