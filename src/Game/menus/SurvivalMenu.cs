using System.Globalization;
using System.Numerics;
using Engine;
using Game.BattleUI;
using Game.Data;
using Game.Foundation;

namespace Game.Menus;

/// <summary>
/// The survival screen: fits its background and panels to the canvas, starts the survival music, shows the
/// survival panel with its play button or, before 7 completed missions, the locked panel, and offers the stats
/// and leaderboard tabs. Play starts a survival battle; the HQ button goes back to the world map.
/// </summary>
public class SurvivalMenu : Behaviour
{
    public const int UnlockMissions = 7;
    public const int Music = 7014;
    public const float BackgroundFactor = 0.8f;
    public const int StatsTab = 0, LeaderboardTab = 1;

    /// <summary>The canvas size the items are laid out for.</summary>
    public static readonly Vector2 LayoutSize = new(960f, 600f);

    public RectTransform? canvasRect;
    public RectTransform? bgRect;
    public Vector2 bgSize;
    public RectTransform? survivalPanelRect, survivalLockedPanelRect, merlinRect, playButtonRect, lockedButtonRect, hqButtonRect;
    public CustomButton? playButton;
    public CustomButton? lockedButton;
    public NavigationButton? defaultNavButton, hqButton, leftTabNavButton, rightTabNavButton;
    public GameObject? statsTabActive, leaderboardTabActive;

    /// <summary>Whether the start found survival locked.</summary>
    public bool locked;

    protected override void Start()
    {
        SetSize(bgRect, bgSize, BackgroundFactor);
        ResizeItem(survivalPanelRect);
        ResizeItem(survivalLockedPanelRect);
        ResizeItem(merlinRect);
        ResizeItem(playButtonRect);
        ResizeItem(lockedButtonRect);
        ResizeItem(hqButtonRect);
        MenuTexts.PlayMusic(Music);

        locked = CompletedMissions() < UnlockMissions;
        if (lockedButton != null)
        {
            lockedButton.SetInteractable(false);
            lockedButton.GameObject.SetActive(locked);
        }
        if (survivalLockedPanelRect != null) survivalLockedPanelRect.GameObject.SetActive(locked);
        if (leftTabNavButton != null) leftTabNavButton.GameObject.SetActive(!locked);
        if (rightTabNavButton != null) rightTabNavButton.GameObject.SetActive(!locked);
        if (playButton != null)
        {
            playButton.defaultAction = StartSurvivalMode;
            playButton.GameObject.SetActive(!locked);
        }

        var focus = locked ? hqButton : defaultNavButton;
        NavigationButton.currentlySelected = focus;
        NavigationButton.ChangeCurrentlySelected(focus, true);
        ChangeTab(StatsTab);
    }

    /// <summary>The record's completed missions; a count outside 0 to the campaign is logged and taken as it stands.</summary>
    private static int CompletedMissions()
    {
        var record = MenuTexts.Record("SurvivalMenu");
        if (record == null) return 0;
        var completed = record.missionsCompleted;
        var missions = Math.Max(0, (GameData.instance?.GetMissions()?.Count ?? 0) - WorldMapController.NonMissionEntries);
        if (completed < 0 || (missions > 0 && completed > missions))
            Log.Info($"SurvivalMenu: the record holds {completed.ToString(CultureInfo.InvariantCulture)} completed missions, outside 0 to {missions.ToString(CultureInfo.InvariantCulture)}; survival is {(completed >= UnlockMissions ? "open" : "locked")} by that count");
        return completed;
    }

    private Vector2 Canvas => canvasRect != null ? canvasRect.Rect.Size : new Vector2(Engine.Screen.Width, Engine.Screen.Height);

    /// <summary>Scales the picture of <paramref name="imgSizeInPixels"/> to cover the canvas, times <paramref name="factor"/>.</summary>
    public void SetSize(RectTransform? imgRect, Vector2 imgSizeInPixels, float factor)
    {
        if (imgRect == null) return;
        var canvas = Canvas;
        if (!(canvas.X > 0f && canvas.Y > 0f) || !(imgSizeInPixels.X > 0f && imgSizeInPixels.Y > 0f))
        {
            Log.Info($"SurvivalMenu.SetSize: canvas {canvas} or picture {imgSizeInPixels} has no area; {imgRect.Name} keeps its scale");
            return;
        }
        var s = ScreenFit.Cover(canvas, imgSizeInPixels) * factor;
        imgRect.LocalScale = new Vector3(s, s, 1f);
    }

    /// <summary>Scales an item laid out for 960 x 600 to fit inside the canvas and moves it as far out.</summary>
    public void ResizeItem(RectTransform? itemRect)
    {
        if (itemRect == null) return;
        var canvas = Canvas;
        if (!(canvas.X > 0f && canvas.Y > 0f))
        {
            Log.Info($"SurvivalMenu.ResizeItem: the canvas {canvas} has no area; {itemRect.Name} keeps its scale and place");
            return;
        }
        var k = ScreenFit.FitInside(canvas, LayoutSize);
        var x = itemRect.LocalScale.X * k;
        itemRect.LocalScale = new Vector3(x, x, 1f);
        itemRect.AnchoredPosition *= k;
    }

    /// <summary>The play button: a survival battle on the content's survival stage.</summary>
    public void StartSurvivalMode()
    {
        Globals.gameType = GameType.Survival;
        PrepareSurvivalStage();
        SceneManager.LoadScene(SceneIndexes.GameSceneName);
    }

    /// <summary>
    /// The battle reads its stage from the record's current mission, as a battle from the map does: the first
    /// stage that makes a survival battle becomes it, and the battle's set-up prepares it.
    /// </summary>
    public static void PrepareSurvivalStage()
    {
        var record = MenuTexts.Record("SurvivalMenu.StartSurvivalMode");
        if (record == null) return;
        var stage = SurvivalStage();
        if (stage < 0)
        {
            Log.Warning("SurvivalMenu.StartSurvivalMode: no stage of the stage table makes a survival battle; the record's mission stays");
            return;
        }
        record.currentMission = stage;
    }

    /// <summary>The first mission number whose stage makes a survival battle, or -1.</summary>
    public static int SurvivalStage()
    {
        var missions = GameData.instance?.GetMissions()?.Count ?? 0;
        var stages = CatMainStageScheme.Instance;
        for (var n = 1; n < missions; n++)
            if (stages.TryGetItem(n, out var row) && row.MakesSurvival(n)) return n;
        return -1;
    }

    /// <summary>The HQ button: back to the world map.</summary>
    public void MainMenu() => SceneManager.LoadScene(SceneIndexes.MainMenuName);

    public void SelectStatsTab() => ChangeTab(StatsTab);

    public void SelectLBTab() => ChangeTab(LeaderboardTab);

    public void ChangeTab(int tabIndex)
    {
        if (statsTabActive != null) statsTabActive.SetActive(tabIndex == StatsTab);
        if (leaderboardTabActive != null) leaderboardTabActive.SetActive(tabIndex != StatsTab);
    }
}
