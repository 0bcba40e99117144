/*
 * Builds and drives the two end-of-battle menus worked by keyboard, one for a win and one for a
 * loss, both on top of BaseMenu. Show activates the screen and calls InitChild, which refills
 * buttonsList with the buttons that apply and only then calls Init and UpdateSelected. The static
 * class holds what both screens share: button set-up, the pulsing shop badge, and CommonSteps,
 * which each action apart from quitting runs before it loads a scene or calls Lua. Choices travel
 * onwards through flags in Globals and through preferences, so those are written before the scene
 * load or the Lua call.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.LuaBridge;
using Game.Presentation;

namespace Game.BattleUI;

/// <summary>What the keyboard-driven end screens share: the scene loads by index, the common steps of an action and the shop highlight.</summary>
public static class DesktopEndScreens
{
    public const int MapScene = SceneIndexes.MainMenu, ShopScene = SceneIndexes.Shop, RetryScene = SceneIndexes.GameScene;
    public const string ShopTutorialKey = "shopTutorial";
    public const string HighlightId = "highlight";
    /// <summary>
    /// The badge swings between these two scales, 0.75 s each way, so a full pulse takes 1.5 s.
    /// </summary>
    public const float HighlightBig = 1.87f, HighlightSmall = 1.75f, HighlightSeconds = 0.75f;
    public const int ButtonFont = 50;
    public const string NextMissionLabel = "NEXT MISSION";

    /// <summary>The plane looks of the win screen: skin and looping animation by plane name.</summary>
    public static readonly IReadOnlyDictionary<string, (string Skin, string Animation)> PlaneLooks = new Dictionary<string, (string, string)>
    {
        [Globals.kplane1] = ("playerPlane1", "flying1"),
        [Globals.kplane2] = ("playerPlane2", "flying2"),
        [Globals.kplane3] = ("playerPlane3", "flying3"),
        [Globals.kplane4] = ("playerPlane4", "flying4"),
        [Globals.kplane5] = ("playerPlane5", "flying5"),
    };

    internal static FileHandler? Progress => UnlockManager.Progress;

    public static string MenuText(string menu, string key) => DashPrompt.MenuText(menu, key);

    /// <summary>Reads the guns, saves the progress and puts the time scale back to 1.</summary>
    internal static void CommonSteps()
    {
        // Without a progress object the two calls are skipped and only the time scale is restored.
        var progress = Progress;
        progress?.ReadGuns();
        progress?.SaveData(true);
        var time = EngineObject.FindObjectsOfType<TimeManager>().FirstOrDefault();
        if (time != null) time.SetTimescale(1f);
        else Time.TimeScale = 1f;
    }

    /// <summary>
    /// The order of calls is the order of buttonsList, so it decides which button selectedPosition
    /// 0 stands for. A missing button is skipped and takes no position. The caller clears the list
    /// first, since this only appends.
    /// </summary>
    internal static void SetUp(MainMenuButton? button, string label, Action action, BaseMenu menu)
    {
        if (button == null) return;
        button.GameObject.SetActive(true);
        button.InitVariables(label, action, string.Empty, false, ButtonFont);
        menu.buttonsList.Add(button);
    }

    internal static void Hide(MainMenuButton? button) => button?.GameObject.SetActive(false);

    /// <summary>Shows the number of shop items waiting to be unlocked on a pulsing badge, when there are any.</summary>
    internal static void Highlight(GameObject? badge, Text? label)
    {
        // Missing game data counts as 0 items, which leaves the badge untouched.
        var n = GameData.instance?.CalculateShopItemsToBeUnlocked() ?? 0;
        if (n <= 0 || badge == null) return;
        badge.SetActive(true);
        if (label != null) label.Content = n.ToString(CultureInfo.InvariantCulture);
        // The pulse loops for ever, so an earlier one under the same id is ended first; otherwise
        // two sequences would scale the badge at once. The new one runs on unscaled time and keeps
        // pulsing while the battle is slowed.
        Tween.Kill(HighlightId);
        Tween.Sequence().Append(badge.Transform.TweenScale(HighlightBig, HighlightSeconds).SetEase(Ease.InOutSine))
            .Append(badge.Transform.TweenScale(HighlightSmall, HighlightSeconds).SetEase(Ease.InOutSine))
            .SetLoops(-1).SetUpdate(true).SetId(HighlightId);
    }
}

/// <summary>The keyboard end screen of a won battle: the plane, the rays, the ways on and the unlock screens.</summary>
public class GameOverWinDesktop : BaseMenu
{
    public static readonly Vector2 PlaneAt = new(0f, -230f);
    public const float PlaneSeconds = 1f, OverlaySeconds = 0.5f;
    public const int CompletedAfterFinal = 30;

    public Image? blackOverlay;
    public SkeletonBehaviour? player;
    public SkeletonBehaviour? rayEffect;
    public MainMenuButton? hqButton, nextMissionButton, shopButton, exitButton;
    public GameObject? shopHighlight;
    public Text? shopHighlightText;
    public UnlockManager? unlockManager;
    public SideKickUnlockManager? sideKickUnlockManager;

    /// <summary>
    /// A screen that is already active is left alone, so a second call neither rebuilds the list
    /// nor moves the selection.
    /// </summary>
    public void Show()
    {
        if (GameObject.ActiveSelf) return;
        GameObject.SetActive(true);
        selectedPosition = 0;
        InitChild();
    }

    public void InitChild()
    {
        var progress = DesktopEndScreens.Progress;
        if (progress != null && progress.currentMission == SideKickUnlockManager.FinalMission)
        {
            sideKickUnlockManager?.Show();
            // Raises the count to 30 from 29 or less and never lowers it: 12 becomes 30, 31 stays.
            // The change is in memory only until an action saves through CommonSteps.
            if (progress.missionsCompleted <= CompletedAfterFinal - 1) progress.missionsCompleted = CompletedAfterFinal;
            if (blackOverlay != null)
                Tween.Sequence().Append(blackOverlay.TweenFade(1f, OverlaySeconds)).AppendCallback(() => { }).Append(blackOverlay.TweenFade(0f, OverlaySeconds));
        }
        if (player != null)
        {
            // A dictionary lookup throws on a null key, hence the fallback. A plane name outside
            // the table keeps the skin and animation the skeleton already has.
            if (progress != null && DesktopEndScreens.PlaneLooks.TryGetValue(progress._currentPlane ?? string.Empty, out var look))
            {
                player.SetSkin(look.Skin);
                player.SetAnimation(0, look.Animation, true);
            }
            if (player.Transform is RectTransform rect) rect.TweenAnchorPos(PlaneAt, PlaneSeconds).SetEase(Ease.OutExpo);
        }
        if (rayEffect != null)
        {
            rayEffect.SetAnimation(0, UnlockItem.LightsAnimation, true);
            rayEffect.TimeScale = UnlockItem.LightsSpeed;
            rayEffect.Transform.TweenScale(new Vector3(UnlockItem.LightsScale, UnlockItem.LightsScale, 0f), UnlockItem.LightsSeconds);
        }
        // Must come before the read below. On any mission but 1, and also without progress (null
        // is not 1), the preference becomes 3 and the tutorial counts as done. On mission 1 a
        // stored 0 stays 0, so next mission and exit are hidden and only headquarters and the shop
        // are offered.
        if (progress?.currentMission != 1) Preferences.SetInt(DesktopEndScreens.ShopTutorialKey, 3);
        var tutorialDone = Preferences.GetInt(DesktopEndScreens.ShopTutorialKey, 0) != 0;

        buttonsList.Clear();
        DesktopEndScreens.SetUp(hqButton, DesktopEndScreens.MenuText("MapMenu", "headQuarters"), MapAction, this);
        if (tutorialDone) DesktopEndScreens.SetUp(nextMissionButton, DesktopEndScreens.NextMissionLabel, NextMissionAction, this);
        else DesktopEndScreens.Hide(nextMissionButton);
        DesktopEndScreens.SetUp(shopButton, DesktopEndScreens.MenuText("PauseMenu", "visitShop"), ShopAction, this);
        DesktopEndScreens.Highlight(shopHighlight, shopHighlightText);
        if (tutorialDone) DesktopEndScreens.SetUp(exitButton, DesktopEndScreens.MenuText("Mainmenu", "exitPopupHeading"), QuitAction, this);
        else DesktopEndScreens.Hide(exitButton);

        Init();
        UpdateSelected();
        // With no game or mission manager the comparison is null against 1, which is false, so
        // nothing is unlocked.
        if (GameManager.instance?.missionManager?.isUnlockSideKick == 1) UnlockSideKick();
        CheckItemUnlock();
    }

    public void UnlockSideKick() => sideKickUnlockManager?.Show();

    public void CheckItemUnlock() => unlockManager?.Show();

    public void MapAction()
    {
        // Both ways to the map write this flag, so a true left by an earlier choice of the next
        // mission cannot carry over.
        Globals.showNextMission = false;
        DesktopEndScreens.CommonSteps();
        // The first argument is 1 for a win; the lose screen passes 0. No scene is loaded here,
        // unlike in the other actions that leave this screen.
        LuaManager.Instance.RunLuaFunction(GameOverMobile.LuaBattleEnd, 1);
    }

    public void NextMissionAction()
    {
        Globals.showNextMission = true;
        DesktopEndScreens.CommonSteps();
        SceneManager.LoadScene(DesktopEndScreens.MapScene);
    }

    public void ShopAction()
    {
        // Only a stored 0 starts the shop tutorial, and it moves to 1 at once, so a later visit
        // just opens the shop. InitChild has already stored 3 on missions other than 1.
        if (Preferences.GetInt(DesktopEndScreens.ShopTutorialKey, 0) == 0)
        {
            Preferences.SetInt(DesktopEndScreens.ShopTutorialKey, 1);
            Globals.shopTutorial = true;
        }
        DesktopEndScreens.CommonSteps();
        SceneManager.LoadScene(DesktopEndScreens.ShopScene);
    }

    public void QuitAction() => Application.Quit();
}

/// <summary>The keyboard end screen of a lost battle: retry, the shop once a mission is done, and the map.</summary>
public class GameOverLoseDesktop : BaseMenu
{
    public Image? blackOverlay;
    public MainMenuButton? retryButton, difficultyButton, shopButton, hqButton;
    public GameObject? shopHighlight;
    public Text? shopHighlightText;

    public void Show()
    {
        if (GameObject.ActiveSelf) return;
        GameObject.SetActive(true);
        selectedPosition = 0;
        InitChild();
    }

    public void InitChild()
    {
        AudioManager.instance?.PlayMusic(GameOverMenuManager.DefeatMusic);
        exitIndex = -1;
        // Missing progress counts as 0, which gives retry and headquarters with the shop hidden.
        // From 1 completed mission on, the order is retry, shop, headquarters, and position 0 is
        // retry whenever that button exists.
        var completed = DesktopEndScreens.Progress?.missionsCompleted ?? 0;
        buttonsList.Clear();
        DesktopEndScreens.SetUp(retryButton, DesktopEndScreens.MenuText("PauseMenu", "retryButton"), RetryAction, this);
        DesktopEndScreens.Hide(difficultyButton);
        if (completed < 1) DesktopEndScreens.Hide(shopButton);
        else
        {
            DesktopEndScreens.SetUp(shopButton, DesktopEndScreens.MenuText("PauseMenu", "visitShop"), ShopAction, this);
            DesktopEndScreens.Highlight(shopHighlight, shopHighlightText);
        }
        // Holds for 0 as well, so headquarters is offered even before the first completed mission.
        if (completed >= 0) DesktopEndScreens.SetUp(hqButton, DesktopEndScreens.MenuText("MapMenu", "headQuarters"), MapAction, this);
        Init();
        selectedPosition = 0;
        UpdateSelected();
    }

    public void RetryAction()
    {
        DesktopEndScreens.CommonSteps();
        SceneManager.LoadScene(DesktopEndScreens.RetryScene);
    }

    public void ShopAction()
    {
        DesktopEndScreens.CommonSteps();
        Globals.showShop = true;
        SceneManager.LoadScene(DesktopEndScreens.ShopScene);
    }

    public void MapAction()
    {
        // Set ahead of the Lua call so that the flag is already in place when the function runs.
        Globals.backFromGamePlay = true;
        DesktopEndScreens.CommonSteps();
        LuaManager.Instance.RunLuaFunction(GameOverMobile.LuaBattleEnd, 0, LuaBattleBridge.Instance.BattleAddCoin, 0);
    }
}
