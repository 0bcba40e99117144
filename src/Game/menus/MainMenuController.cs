using System.Collections;
using System.Numerics;
using Engine;
using Game.BattleUI;
using Game.Data;
using Game.LuaBridge;

namespace Game.Menus;

/// <summary>The screens of the shop scene by their place in its list.</summary>
public enum MainScreenType
{
    Shop = 0,
    Sidekick = 1,
}

/// <summary>
/// The controller of the shop scene: one of its full-screen screens shows at a time, the sidekick screen first;
/// a switch fades out, swaps the screens a third of a second in and lets the fade finish. It owns the scene's
/// pop-up, fits screens and backgrounds to the canvas, records the completed missions of the visit and leaves
/// through the Lua layer, which decides where the player goes.
/// </summary>
public class MainMenuController : Behaviour
{
    public const string LastVisitKey = "lastLevelVisitingShop";
    public const string MissionsCompletedKey = "missionsCompleted";
    public const string LuaGoToMain = "BattleManager.goToMain";
    public const string FadeSpeedParameter = "Speed";
    public const string FadeState = "Fade";
    public const float FadeSpeed = 3f;

    /// <summary>The delay handed to the switch routine; the swap happens after half of it.</summary>
    public const float SwitchDelay = 2f / 3f;

    /// <summary>The canvas size the screens are laid out for.</summary>
    public static readonly Vector2 ScreenLayoutSize = new(960f, 600f);

    private static MainScreenType requestedScreen = MainScreenType.Shop;
    private static bool screenRequested;
    private static Shop.TabType? requestedTab;

    static MainMenuController() => Foundation.ResetRegistry.Register(nameof(MainMenuController), static () =>
    {
        requestedScreen = MainScreenType.Shop;
        screenRequested = false;
        requestedTab = null;
    });

    /// <summary>Asks for the equipment screen on the next load, on <paramref name="tab"/> when one is given.</summary>
    public static void RequestShop(Shop.TabType? tab)
    {
        startScreen = MainScreenType.Shop;
        requestedTab = tab;
    }

    /// <summary>
    /// Written by the headquarters menu before it loads the scene. A write asks for that screen on the next load
    /// only; every other entry (the Lua layer's loads among them) opens the sidekick screen.
    /// </summary>
    public static MainScreenType startScreen
    {
        get => requestedScreen;
        set
        {
            requestedScreen = value;
            screenRequested = true;
        }
    }

    public static MainMenuController? instance;

    public Camera? Mycamera;
    public RectTransform? canvasRect;
    public Animator? fadeScreenAnim;
    public Shop? shopMenu;
    public PlayerShop? player;
    public SidekicksPanel? sidekicksMenu;
    public PopUp? popup;
    public MainMenuScreen? currentScreen;
    public MainMenuScreen? nextScreen;
    public MainMenuScreen[] mainScreens = [];
    public Text? planeStat1Text, planeStat2Text, planeStat3Text, planeStat4Text;

    private Routine? switchRoutine;

    // The completed count this visit stored under "lastLevelVisitingShop": a save of the record during the visit
    // (the panel saves on every equip) writes the previous visit's value over it.
    private int? visitCompleted;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        if (Mycamera != null) Mycamera.CullingMask = -1;
        visitCompleted = Preferences.GetInt(MissionsCompletedKey, 0);
        Preferences.SetInt(LastVisitKey, visitCompleted.Value);
        var toShop = screenRequested && requestedScreen == MainScreenType.Shop;
        var tab = requestedTab;
        screenRequested = false;
        requestedTab = null;
        var shopScreen = mainScreens.Length > 0 ? mainScreens[(int)MainScreenType.Shop] : null;
        if (toShop && (shopScreen == null || shopScreen.GetComponent<Shop>() == null))
        {
            Log.Error("MainMenuController: the scene has no equipment screen at index 0; the sidekick screen opens");
            toShop = false;
        }
        if (mainScreens.Length > (int)MainScreenType.Sidekick && mainScreens[(int)MainScreenType.Sidekick] != null)
        {
            currentScreen = mainScreens[(int)MainScreenType.Sidekick];
            if (!toShop) currentScreen.OpenScreen();
        }
        else Log.Error("MainMenuController: the scene has no sidekick screen at index 1");
        if (sidekicksMenu != null) sidekicksMenu.Init();
        if (shopMenu != null) shopMenu.StopPlayerShoot();
        if (!toShop) return;
        // The headquarters asked for the equipment screen: it opens as a switch would open it.
        currentScreen = shopScreen;
        shopScreen!.OpenScreen();
        var shop = shopScreen.GetComponent<Shop>()!;
        shop.Init();
        if (tab is { } asked) shop.ChangeTab((int)asked);
        if (sidekicksMenu != null) sidekicksMenu.ShowSidekickWithPlayer(shop.GetPlayerPosition);
    }

    protected override void OnDestroy()
    {
        if (visitCompleted is { } visit) Preferences.SetInt(LastVisitKey, visit);
        var record = GameData.instance?.fileHandler;
        if (record != null)
        {
            record.lastLevelVisitingShop = Preferences.GetInt(LastVisitKey, 0);
            record.SaveData(true);
        }
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Fades to <paramref name="screen"/>; a second call before the swap restarts the switch with the newer target.</summary>
    public void ChangeScreen(MainMenuScreen screen)
    {
        nextScreen = screen;
        if (fadeScreenAnim != null)
        {
            fadeScreenAnim.SetFloat(FadeSpeedParameter, FadeSpeed);
            fadeScreenAnim.Play(FadeState, 0, 0f);
        }
        StopRoutine(switchRoutine);
        switchRoutine = StartRoutine(Switch(SwitchDelay));
    }

    private IEnumerator Switch(float delay)
    {
        yield return Wait.Seconds(delay * 0.5f);
        switchRoutine = null;
        if (currentScreen != null)
        {
            if (currentScreen.GetComponent<SidekicksPanel>() is { } leaving) leaving.HideSidekick();
            else if (currentScreen.GetComponent<Shop>() is { } shop)
            {
                shop.StopPlayerShoot();
                if (sidekicksMenu != null) sidekicksMenu.HideSidekickWithPlayer();
            }
            currentScreen.CloseScreen();
        }
        currentScreen = nextScreen;
        if (currentScreen == null) yield break;
        currentScreen.OpenScreen();
        if (currentScreen.GetComponent<SidekicksPanel>() is { } entering) entering.Init();
        else if (currentScreen.GetComponent<Shop>() is { } shopScreen)
        {
            shopScreen.Init();
            if (sidekicksMenu != null) sidekicksMenu.ShowSidekickWithPlayer(shopScreen.GetPlayerPosition);
        }
    }

    /// <summary>A question whose yes runs <paramref name="callback"/>.</summary>
    public void CreatePopup(string title, string msg, Action callback)
    {
        if (popup == null) { Log.Warning($"MainMenuController: no pop-up in the scene; \"{msg}\" is not asked"); return; }
        popup.CreateAsConfirmDialogue(title, msg, callback, false);
    }

    /// <summary>A message; with <paramref name="isOkButton"/> the pop-up's input kind.</summary>
    public void CreateMessagePopup(string title, string msg, bool isOkButton)
    {
        if (popup == null) { Log.Warning($"MainMenuController: no pop-up in the scene; \"{msg}\" is not shown"); return; }
        popup.CreateAsMessage(title, msg, isOkButton);
    }

    /// <summary>Leaves the shop: clears the focus node and lets the Lua layer decide where to go.</summary>
    public void LoadMainMenu()
    {
        NavigationButton.currentlySelected = null;
        LuaManager.Instance.RunLuaFunction(LuaGoToMain, 0);
    }

    private Vector2 Canvas => canvasRect != null ? canvasRect.Rect.Size : new Vector2(Screen.Width, Screen.Height);

    /// <summary>Scales a screen laid out for 960 x 600 to fit inside the canvas.</summary>
    public void SetScreenSize(RectTransform? screenRect)
    {
        if (screenRect == null) return;
        var s = ScreenFit.FitInside(Canvas, ScreenLayoutSize);
        screenRect.LocalScale = new Vector3(s, s, 1f);
    }

    /// <summary>Scales a background picture of <paramref name="imgSizeInPixels"/> to cover the canvas and places it.</summary>
    public void SetSize(RectTransform? imgRect, Vector2 imgSizeInPixels)
    {
        if (imgRect == null || imgSizeInPixels.X <= 0f || imgSizeInPixels.Y <= 0f) return;
        var canvas = Canvas;
        var s = ScreenFit.Cover(canvas, imgSizeInPixels);
        imgRect.LocalScale = new Vector3(s, s, 1f);
        imgRect.AnchoredPosition = new Vector2((imgSizeInPixels.X * s - canvas.X) / 3f, 0f);
    }
}

/// <summary>One full-screen screen of the shop scene; it closes itself when it wakes.</summary>
public class MainMenuScreen : Behaviour
{
    public CanvasGroup? canvasGroup;
    public GraphicRaycaster[] graphicRaycasters = [];

    protected override void Awake()
    {
        canvasGroup = GetComponent<CanvasGroup>();
        graphicRaycasters = GetComponentsInChildren<GraphicRaycaster>(true).ToArray();
        CloseScreen();
    }

    public void OpenScreen() => Set(true);

    public void CloseScreen() => Set(false);

    private void Set(bool open)
    {
        if (canvasGroup != null)
        {
            canvasGroup.Alpha = open ? 1f : 0f;
            canvasGroup.Interactable = open;
            canvasGroup.BlocksRaycasts = open;
        }
        foreach (var caster in graphicRaycasters)
            if (caster != null) caster.Enabled = open;
    }
}
