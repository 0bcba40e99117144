using System.Numerics;
using Engine;
using Game.BattleUI;
using Game.Foundation;
using Game.Menus;

namespace Game.Scenes;

/// <summary>
/// The title scene "Title" (loaded by name; its build index comes after the fixed ones): the sky, the title
/// animation, the start list, the options list (opened only by bindings), the fade of the start transition,
/// the cheat panel of debug builds, the frame counter and the two pop-ups; the title controller wakes last.
/// </summary>
public static class TitleScene
{
    public const string SceneName = SceneIndexes.TitleName;
    public const string SkyLook = "title_sky";
    public const string TitleSkeleton = "title";
    public const string ButtonLook = "title_button";
    public const string LogoBone = "logo";
    public static readonly Vector2 LogoAt = new(0f, 60f);
    public static readonly Vector2 LogoSize = new(760f, 260f);
    public const int NameFontSize = 110;
    public static readonly Color Background = Color.FromBytes(24, 54, 96);

    public const int EntryFontSize = 44;
    public const int StateFontSize = 36;
    public const int CheatFontSize = 24;
    public static readonly Vector2 EntrySize = new(420f, 56f);
    public static readonly Vector2 StateOffset = new(260f, 0f);
    public static readonly Vector2 StateSize = new(120f, 56f);
    public static readonly Vector2 TitleAt = new(0f, 150f);
    public static readonly Vector2 TitleSize = new(600f, 300f);
    public static readonly Vector2 StartListAt = new(0f, -200f);
    public const float EntryStartY = -400f;
    public const float OptionsHiddenY = -1200f;
    public static readonly Vector2 OptionsAt = new(0f, 280f);
    public static readonly Vector2 CheatButtonAt = new(-560f, 300f);
    public static readonly Vector2 CheatButtonSize = new(120f, 50f);
    public static readonly Vector2 CheatListAt = new(-480f, 120f);
    public static readonly Vector2 CheatEntrySize = new(260f, 40f);
    public const float CheatEntryGap = 46f;
    public static readonly Vector2 FpsAt = new(560f, 330f);
    public static readonly Vector2 FpsSize = new(160f, 40f);
    public const int FpsSortingOrder = 100;

    /// <summary>Marks the title as a debug build: the cheat panel shows and the developer keys work (the desktop's <c>--debug</c>).</summary>
    public static bool DebugBuild;

    static TitleScene() => ResetRegistry.Register(nameof(TitleScene), static () => DebugBuild = false);

    /// <summary>Registers the title and the world map scene its start entry loads.</summary>
    public static void Register()
    {
        SceneIndexes.RegisterByName(SceneName, Build);
        MainMenuSceneBuilder.Register();
    }

    private static void Build(Scene scene)
    {
        // The title's looks and skeletons ship with the built-in resources; a run that came another way loads them here.
        if (!SkeletonLibrary.Contains(TitleSkeleton) || !Looks.Contains(SkyLook)) BootScene.LoadBuiltinLooks();
        var canvas = MenuCanvas.Build("TitleCamera", Background);
        var sky = SceneKit.Stretch(canvas, "Sky").GameObject.AddComponent<Image>();
        sky.Sprite = Looks.GetSprite(SkyLook);
        sky.RaycastTarget = false;

        var titleObject = SceneKit.Place(canvas, "TitleAnimation", TitleAt, TitleSize).GameObject;
        var title = titleObject.AddComponent<UIAnimatedSkeleton>();
        title.DataName = TitleSkeleton;
        title.UseUnscaledTime = true;
        // The skeleton draws the logo and the aircraft; the game's name rides the logo's bone.
        var name = SceneKit.Caption(titleObject.Transform, "Name", Application.ProductName, NameFontSize, LogoAt, LogoSize, Color.White);
        title.UpdateWorld += s => FollowBone(s, LogoBone, name.RectTransform);

        // The start list: the start and load-game entries rise into place; the other three stay out of it.
        var startObject = SceneKit.Place(canvas, "StartMenu", StartListAt, new Vector2(EntrySize.X, 300f)).GameObject;
        var start = startObject.AddComponent<StartMenu>();
        start.gameCenterButton = Entry(startObject.Transform, "GameCenter", new Vector2(0f, EntryStartY), false);
        start.startButton = Entry(startObject.Transform, "Start", new Vector2(0f, EntryStartY), false);
        start.optionsButton = Entry(startObject.Transform, "Options", new Vector2(0f, EntryStartY), false);
        start.loadGameButton = Entry(startObject.Transform, "LoadGame", new Vector2(0f, EntryStartY), false);
        start.quitButton = Entry(startObject.Transform, "Quit", new Vector2(0f, EntryStartY), false);
        start.transitionAnimation = title;

        var optionsObject = SceneKit.Place(canvas, "OptionsMenu", OptionsAt, EntrySize).GameObject;
        var options = optionsObject.AddComponent<OptionsMenu>();
        options.optionsHeading = SceneKit.Caption(optionsObject.Transform, "Heading", string.Empty, EntryFontSize, new Vector2(0f, -OptionsHiddenY), EntrySize, Color.White);
        options.musicButton = Entry(optionsObject.Transform, "Music", new Vector2(0f, OptionsHiddenY), true);
        options.musicButtonStateLabel = options.musicButton.childLabel;
        options.soundButton = Entry(optionsObject.Transform, "Sound", new Vector2(0f, OptionsHiddenY), true);
        options.soundButtonStateLabel = options.soundButton.childLabel;
        options.upButton = Entry(optionsObject.Transform, "Up", new Vector2(0f, OptionsHiddenY), false);
        options.downButton = Entry(optionsObject.Transform, "Down", new Vector2(0f, OptionsHiddenY), false);
        options.leftButton = Entry(optionsObject.Transform, "Left", new Vector2(0f, OptionsHiddenY), false);
        options.rightButton = Entry(optionsObject.Transform, "Right", new Vector2(0f, OptionsHiddenY), false);
        options.specialButton = Entry(optionsObject.Transform, "Special", new Vector2(0f, OptionsHiddenY), false);
        options.resetButton = Entry(optionsObject.Transform, "Reset", new Vector2(0f, OptionsHiddenY), false);
        options.backButton = Entry(optionsObject.Transform, "Back", new Vector2(0f, OptionsHiddenY), false);
        options.menuAnimation = title;
        options.isEnabled = false;

        var fade = SceneKit.Stretch(canvas, "Fade").GameObject.AddComponent<Image>();
        fade.Color = new Color(0f, 0f, 0f, 0f);
        fade.RaycastTarget = false;
        fade.GameObject.SetActive(false);
        start.fadeImage = fade;
        start.fadeColor = new Color(0f, 0f, 0f, 0f);

        var menuObject = SceneKit.Inactive("MainMenu");
        var menu = menuObject.AddComponent<MainMenu>();
        BuildCheats(canvas, menu);

        // The frame counter outlives the title once shown, so it stands on a canvas of its own.
        var fpsCanvas = new GameObject("FrameCounterCanvas", true);
        fpsCanvas.AddComponent<Canvas>().SortingOrder = FpsSortingOrder;
        var fpsScaler = fpsCanvas.AddComponent<CanvasScaler>();
        fpsScaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        fpsScaler.ReferenceResolution = MenuCanvas.ReferenceResolution;
        var fpsObject = SceneKit.Place(fpsCanvas.Transform, "FrameCounter", FpsAt, FpsSize).GameObject;
        var counter = fpsObject.AddComponent<FrameCounter>();
        counter.fpsLabel = SceneKit.Caption(fpsObject, FrameCounter.LabelPrefix, CheatFontSize, Color.White);
        fpsObject.SetActive(false);

        menu.startMenu = start;
        menu.titleAnimation = title;
        menu.isDebugMode = DebugBuild;
        menu.frameCounter = fpsObject;
        menu.notificationPopUp = PopUpLayout.Build(canvas, null);
        menu.notificationPopUp2 = PopUpLayout.Build(canvas, null);
        options.popUp = menu.notificationPopUp;
        menuObject.SetActive(true);
    }

    // Places a label at a bone of the skeleton on its parent, with the bone's scale.
    private static void FollowBone(SkeletonBehaviour skeleton, string boneName, RectTransform label)
    {
        var bone = skeleton.FindBone(boneName);
        if (bone == null) return;
        label.AnchoredPosition = new Vector2(bone.WorldX, bone.WorldY);
        label.LocalScale = new Vector3(bone.WorldScaleX, bone.WorldScaleY, 1f);
    }

    /// <summary>A text entry of a keyboard list; with <paramref name="state"/> a second label beside it that shows "on" or "off".</summary>
    public static MainMenuButton Entry(Transform parent, string name, Vector2 at, bool state)
    {
        var box = SceneKit.Place(parent, name, at, EntrySize);
        var button = box.GameObject.AddComponent<MainMenuButton>();
        button.rectTransform = box;
        button.mainLabel = SceneKit.Caption(box, "Label", string.Empty, EntryFontSize, Vector2.Zero, EntrySize, Color.White);
        if (state) button.childLabel = SceneKit.Caption(box, "State", string.Empty, StateFontSize, StateOffset, StateSize, Color.White);
        return button;
    }

    // The cheat panel: a button that opens its group of developer buttons, and the two cheat labels.
    private static void BuildCheats(RectTransform canvas, MainMenu menu)
    {
        var layer = SceneKit.Panel(canvas, "CheatLayer", false);
        var toggle = CheatButton(layer.Transform, "CheatButton", CheatButtonAt, CheatButtonSize, "CHEATS");
        var list = SceneKit.Place(layer.Transform, "CheatButtons", CheatListAt, CheatEntrySize).GameObject;
        (string Name, string Label, Action Action)[] entries =
        [
            ("GodMode", MainMenu.GodOff, menu.GodModeCallBack),
            ("DieQuick", MainMenu.DieQuickOff, menu.DieQuickCallBack),
            ("QuickLoad", "QUICK LOAD", menu.QuickLoadCallBack),
            ("Reset", "RESET", menu.ResetCallBack),
            ("Coins", "COINS", menu.SetCoinsCallBack),
            ("Fps", "FPS", menu.ShowFpsCallBack),
        ];
        for (var i = 0; i < entries.Length; i++)
        {
            var button = CheatButton(list.Transform, entries[i].Name, new Vector2(0f, -i * CheatEntryGap), CheatEntrySize, entries[i].Label);
            button.defaultAction = entries[i].Action;
            if (i == 0) menu.godModeLabel = button.defaultLabel;
            if (i == 1) menu.dieModeLabel = button.defaultLabel;
        }
        list.SetActive(false);
        menu.cheatLayer = layer;
        menu.cheatButton = toggle;
        menu.cheatButtonsContainer = list;
    }

    private static CustomButton CheatButton(Transform parent, string name, Vector2 at, Vector2 size, string label)
    {
        var box = SceneKit.Place(parent, name, at, size);
        var face = SceneKit.Place(box, "Face", Vector2.Zero, size).GameObject.AddComponent<Image>();
        face.Sprite = Looks.GetSprite(ButtonLook);
        var button = box.GameObject.AddComponent<CustomButton>();
        button.mainImage = face;
        button.defaultLabel = SceneKit.Caption(face.Transform, "Label", label, CheatFontSize, Vector2.Zero, size, Color.White);
        button.SetButtonColor(ButtonPalette.Blue);
        return button;
    }
}
