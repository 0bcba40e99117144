/*
 * Builds the survival mode's menu in code when its scene is loaded. Register ties the scene name
 * to Build, which loads the looks if needed, makes the audio and canvas, and then creates the
 * SurvivalMenu component on an inactive object. Build places the panels, tabs and buttons and
 * hands them to that menu, and it activates the object only at the end, when the references are
 * set. The unlocked and locked versions are both built in the same spot; the choice between them
 * is not made here. The private helpers make the repeated pieces: pictures, text lines, tabs and
 * focus nodes.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Game.BattleUI;
using Game.Data;
using Game.Foundation;
using Game.Menus;
using Game.Presentation;

namespace Game.Scenes;

/// <summary>
/// The survival scene "Survival" (loaded by name): its camera and canvas, the audio manager, the background, the
/// survival and locked panels with the two tabs, the figure, the play, locked and HQ buttons and their focus
/// nodes, laid out for 960 x 600; the survival menu fits them to the canvas when it starts.
/// </summary>
public static class SurvivalSceneBuilder
{
    public const string SceneName = SceneIndexes.SurvivalName;
    public const string CameraName = "SurvivalCamera";
    public static readonly Color Background = Color.FromBytes(10, 30, 60);
    public const string BackgroundLook = "survival_bg";
    public const string PanelLook = "survival_panel";
    public const string LockedPanelLook = "survival_locked_panel";
    public const string FigureLook = "survival_merlin";
    public const string LockLook = "unlock_lock_body";

    /// <summary>The background picture's size in pixels; its box is that over the menu's factor, so the fitted picture covers.</summary>
    public static readonly Vector2 BackgroundSize = new(1334f, 750f);

    /// <summary>
    /// The normal and the locked panel both use this box, so a change here moves the two together,
    /// along with the titles, tabs and texts placed inside them.
    /// </summary>
    public static readonly Vector2 PanelAt = new(-150f, 10f), PanelSize = new(520f, 420f);
    public static readonly Vector2 FigureAt = new(300f, -10f), FigureSize = new(260f, 340f);
    /// <summary>
    /// Shared by the play button and the locked button, which lie exactly on top of each other.
    /// </summary>
    public static readonly Vector2 PlayAt = new(-150f, -245f), PlaySize = new(220f, 64f);
    public static readonly Vector2 HqAt = new(-380f, 255f), HqSize = new(160f, 56f);
    public static readonly Vector2 TitleAt = new(0f, 170f), TitleSize = new(480f, 50f);
    /// <summary>
    /// Offsets within the panel. The tabs are 240 apart and 200 wide, which leaves a gap of 40
    /// between them.
    /// </summary>
    public static readonly Vector2 LeftTabAt = new(-120f, 105f), RightTabAt = new(120f, 105f), TabSize = new(200f, 52f);
    public static readonly Vector2 TabAreaAt = new(0f, -60f), TabAreaSize = new(460f, 250f);
    public static readonly Vector2 LineSize = new(420f, 44f);
    public const float LineGap = 56f;
    public static readonly Vector2 LockAt = new(0f, 40f), LockSize = new(110f, 110f);
    public static readonly Vector2 LockTextAt = new(0f, -80f), LockTextSize = new(460f, 90f);
    public const int TitleFont = 36, TextFont = 26;

    public const string StatsText = "统计";
    public const string PlayText = "开始";
    public const string LockedText = "锁定";
    /// <summary>
    /// Formatted when the class is first used, so it cannot be a const; the number comes from the
    /// menu's own unlock count and the message follows it.
    /// </summary>
    public static readonly string LockedMessage = $"完成{SurvivalMenu.UnlockMissions.ToString(CultureInfo.InvariantCulture)}个任务后解锁生存模式";
    public const string KillsText = "击杀", WavesText = "波数", TimeText = "最长时间";
    public const string BestText = "我的最佳";

    public static void Register() => SceneIndexes.RegisterByName(SceneName, Build);

    private static void Build(Scene scene)
    {
        // The background look stands for the whole built-in set: if it is present, the set is
        // taken as loaded and no other look is checked.
        if (!Looks.Contains(BackgroundLook)) BootScene.LoadBuiltinLooks();
        AudioScenePart.Build(waitForBundles: false);
        var canvas = MenuCanvas.Build(CameraName, Background);
        // The object stays inactive while it is filled, so the menu does not wake with references
        // still unset.
        var root = SceneKit.Inactive("SurvivalMenu");
        var menu = root.AddComponent<SurvivalMenu>();
        menu.canvasRect = canvas;

        // The box is the picture size divided by the menu's factor, while bgSize below receives
        // the undivided size. Both must come from the same constant or the menu's fitting would
        // work from mismatched numbers.
        var bg = SceneKit.Place(canvas, "Background", Vector2.Zero, BackgroundSize / SurvivalMenu.BackgroundFactor);
        Picture(bg, BackgroundLook);
        menu.bgRect = bg;
        menu.bgSize = BackgroundSize;

        var panel = SceneKit.Place(canvas, "SurvivalPanel", PanelAt, PanelSize);
        Picture(panel, PanelLook);
        SceneKit.Caption(panel, "Title", MenuTexts.Get(MenuTexts.MapTable, HQMenuController.SurvivalLabelKey), TitleFont, TitleAt, TitleSize, Color.White);
        // Null when there is no game data object or it has no file handler; each figure below then
        // shows 0. The values are read once, during the build, and written into the captions as
        // plain text.
        var record = GameData.instance != null ? GameData.instance.fileHandler : null;
        var stats = SceneKit.Place(panel, "StatsTab", TabAreaAt, TabAreaSize).GameObject;
        Lines(stats.Transform,
            $"{KillsText}: {(record?.totalKillsSurvivalMode ?? 0).ToString(CultureInfo.InvariantCulture)}",
            $"{WavesText}: {(record?.totalWavesSurvivalMode ?? 0).ToString(CultureInfo.InvariantCulture)}",
            $"{TimeText}: {(record?.maxTimeSurvivalMode ?? 0).ToString(CultureInfo.InvariantCulture)}");
        // Fills the same area as the statistics tab, so only one of the two can be readable at a
        // time. Its figure is the wave total from the player's own record, the same one the
        // statistics show.
        var board = SceneKit.Place(panel, "LeaderboardTab", TabAreaAt, TabAreaSize).GameObject;
        Lines(board.Transform, BestText, $"{WavesText}: {(record?.totalWavesSurvivalMode ?? 0).ToString(CultureInfo.InvariantCulture)}");
        menu.survivalPanelRect = panel;
        menu.statsTabActive = stats;
        menu.leaderboardTabActive = board;

        var lockedPanel = SceneKit.Place(canvas, "SurvivalLockedPanel", PanelAt, PanelSize);
        Picture(lockedPanel, LockedPanelLook);
        Picture(SceneKit.Place(lockedPanel, "Lock", LockAt, LockSize), LockLook);
        SceneKit.Caption(lockedPanel, "Message", LockedMessage, TextFont, LockTextAt, LockTextSize, Color.White);
        menu.survivalLockedPanelRect = lockedPanel;

        var figure = SceneKit.Place(canvas, "Merlin", FigureAt, FigureSize);
        Picture(figure, FigureLook);
        menu.merlinRect = figure;

        // Neither this button nor the locked one gets an action here, unlike the HQ button and the
        // tabs; both are passed to the menu below. The label is assumed to exist, as a button
        // without one would throw on the next line.
        var play = MainMenuSceneBuilder.Button(canvas, "PlayButton", PlayAt, PlaySize);
        play.defaultLabel!.Content = PlayText;
        play.SetButtonColor(play.GREEN);
        var lockedButton = MainMenuSceneBuilder.Button(canvas, "LockedButton", PlayAt, PlaySize);
        lockedButton.defaultLabel!.Content = LockedText;
        var hq = MainMenuSceneBuilder.Button(canvas, "HqButton", HqAt, HqSize);
        hq.defaultLabel!.Content = MenuTexts.Get(MenuTexts.MapTable, MainMenuSceneBuilder.HQTitleKey);
        hq.defaultAction = menu.MainMenu;
        var leftTab = Tab(panel, "StatsTabButton", LeftTabAt, StatsText, menu.SelectStatsTab);
        var rightTab = Tab(panel, "LeaderboardTabButton", RightTabAt, MenuTexts.Get(HQMenuController.SurvivalTable, HQMenuController.LeaderBoardLabelKey), menu.SelectLBTab);
        menu.playButton = play;
        menu.lockedButton = lockedButton;
        // The casts rely on the buttons having been made as canvas elements; a plain transform
        // would make the scene's build throw here.
        menu.playButtonRect = (RectTransform)play.Transform;
        menu.lockedButtonRect = (RectTransform)lockedButton.Transform;
        menu.hqButtonRect = (RectTransform)hq.Transform;

        // The focus nodes: the play button first, the tabs above it, the HQ button at the top.
        var playNode = Node(play);
        // Links are one-way, so each direction is set by itself. Both tabs lead down to play and
        // up to HQ, but play's up and HQ's down go to the left tab: moving from the right tab up
        // to HQ and down again ends on the left one.
        var hqNode = Node(hq);
        var leftNode = Node(leftTab);
        var rightNode = Node(rightTab);
        playNode.onUpSelect = leftNode;
        playNode.onBackSelect = hqNode;
        leftNode.onRightSelect = rightNode;
        leftNode.onDownSelect = playNode;
        leftNode.onUpSelect = hqNode;
        rightNode.onLeftSelect = leftNode;
        rightNode.onDownSelect = playNode;
        rightNode.onUpSelect = hqNode;
        hqNode.onDownSelect = leftNode;
        menu.defaultNavButton = playNode;
        menu.hqButton = hqNode;
        menu.leftTabNavButton = leftNode;
        menu.rightTabNavButton = rightNode;
        // Must stay last: a reference assigned after this would not yet be there when the menu
        // wakes.
        root.SetActive(true);
    }

    /// <summary>
    /// Pictures are decoration, so they are taken out of ray casting and cannot catch a press meant
    /// for a button.
    /// </summary>
    private static void Picture(RectTransform box, string look)
    {
        var image = box.GameObject.AddComponent<Image>();
        image.Sprite = Looks.GetSprite(look);
        image.RaycastTarget = false;
    }

    private static void Lines(Transform parent, params string[] lines)
    {
        // Centres the block of lines on the parent, first line on top. Three lines land at y = 56,
        // 0 and -56, two at 28 and -28, and a single one at 0.
        for (var i = 0; i < lines.Length; i++)
            SceneKit.Caption(parent, "Line" + i.ToString(CultureInfo.InvariantCulture), lines[i], TextFont, new Vector2(0f, (lines.Length - 1) * LineGap / 2f - i * LineGap), LineSize, Color.White);
    }

    /// <summary>
    /// Both tabs start in the same colour; nothing here marks one as selected. The given action
    /// becomes the button's default action.
    /// </summary>
    private static CustomButton Tab(Transform parent, string name, Vector2 at, string text, Action select)
    {
        var button = MainMenuSceneBuilder.Button(parent, name, at, TabSize);
        button.defaultLabel!.Content = text;
        button.SetButtonColor(button.YELLOW);
        button.defaultAction = select;
        return button;
    }

    /// <summary>A focus node on the button; submit presses it.</summary>
    private static NavigationButton Node(CustomButton button)
    {
        // The node starts without neighbours, which the caller links afterwards. Call this once
        // per button, since a second call would add another node with its own submit listener.
        var node = button.GameObject.AddComponent<NavigationButton>();
        node.onSubmit.AddListener(button.Submit);
        return node;
    }
}
