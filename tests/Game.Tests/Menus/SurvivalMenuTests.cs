/*
 * Checks the survival menu by loading its scene with a chosen number of completed missions and
 * reading the menu's public parts. Open is the common entry: it makes sure game data exists,
 * writes the count, loads the scene and returns the live menu. The fitting tests then replace the
 * menu's canvas rectangle with one from CanvasOf, so their expected scales depend on known sizes
 * and not on the screen. The remaining tests press the buttons and follow the scene change over
 * the next frames.
 */
using System.Numerics;
using Engine;
using Game.BattleUI;
using Game.Data;
using Game.Foundation;
using Game.Menus;
using Game.Scenes;
using Game.Tests.Content;

namespace Game.Tests.Menus;

/// <summary>The survival scene on the built content: the lock at 7 missions, the focus, the tabs, the fitting and play.</summary>
[Collection("Game")]
public sealed class SurvivalMenuTests : WorldMapTestBase, IClassFixture<BuiltTables>
{
    public SurvivalMenuTests(BuiltTables content) : base(content)
    {
    }

    private static SurvivalMenu Open(int completed)
    {
        // Game data that is still alive is kept; the completed count is written after this and
        // before the load, so the menu finds it when it sets its lock.
        if (!EngineObject.IsAlive(GameData.instance)) MakeGameData();
        Record.missionsCompleted = completed;
        SceneManager.LoadScene(SurvivalSceneBuilder.SceneName);
        Frames(3);
        Assert.Equal(SurvivalSceneBuilder.SceneName, Active);
        return EngineObject.FindObjectOfType<SurvivalMenu>() ?? throw new InvalidOperationException("no survival menu");
    }

    /// <summary>A free canvas rectangle of a given size, standing in for the screen canvas.</summary>
    private static RectTransform CanvasOf(float width, float height)
    {
        var rt = (RectTransform)new GameObject("TestCanvas", true).Transform;
        // With both anchors on one point, SizeDelta is the rectangle's full size, independent of a
        // parent.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(width, height);
        return rt;
    }

    /// <summary>
    /// 6 and 7 lie on either side of the lock's limit. -3 and 99 lie outside 0 to 33: they still
    /// lock and unlock like any low or high count, but must also leave a line in the log.
    /// </summary>
    [Theory]
    [InlineData(6, true)]
    [InlineData(7, false)]
    [InlineData(0, true)]
    [InlineData(-3, true)]
    [InlineData(99, false)]
    public void Below_7_completed_missions_survival_is_locked_with_the_focus_on_the_HQ_button(int completed, bool locked)
    {
        var menu = Open(completed);
        Assert.Equal(locked, menu.locked);
        Assert.Equal(locked, menu.survivalLockedPanelRect!.GameObject.ActiveSelf);
        Assert.Equal(locked, menu.lockedButton!.GameObject.ActiveSelf);
        // Holds in both states: the locked button cannot be pressed while shown, nor while hidden.
        Assert.False(menu.lockedButton.GetInteractable());
        Assert.Equal(!locked, menu.playButton!.GameObject.ActiveSelf);
        Assert.Equal(!locked, menu.leftTabNavButton!.GameObject.ActiveSelf);
        Assert.Equal(!locked, menu.rightTabNavButton!.GameObject.ActiveSelf);
        // The focus is read only after two more frames, so that the menu has had time to settle
        // its selection.
        Frames(2);
        Assert.Same(locked ? menu.hqButton : menu.defaultNavButton, NavigationButton.currentlySelected);
        Assert.True(menu.statsTabActive!.ActiveSelf);
        Assert.False(menu.leaderboardTabActive!.ActiveSelf);
        Assert.Contains("music 7014", LuaCalls);
        if (completed is < 0 or > 33) Assert.Contains(Logs, l => l.Text.StartsWith("SurvivalMenu: the record holds", StringComparison.Ordinal));
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_tabs_show_one_content_at_a_time()
    {
        var menu = Open(7);
        menu.SelectLBTab();
        Assert.True(menu.leaderboardTabActive!.ActiveSelf);
        Assert.False(menu.statsTabActive!.ActiveSelf);
        menu.SelectStatsTab();
        Assert.True(menu.statsTabActive.ActiveSelf);
        Assert.False(menu.leaderboardTabActive.ActiveSelf);
    }

    /// <summary>
    /// At the same height the wider canvas gets the larger picture, so the width governs: 2400 /
    /// 1920 is 1.25, and so is 1.44 / 1.152. Without rounding, 2400 / 1334 is 1.7991 against 1920 /
    /// 1334 at 1.4393, which is not quite that ratio.
    /// </summary>
    [Theory]
    [InlineData(1920f, 1080f, 1.152f)]
    [InlineData(2400f, 1080f, 1.44f)]
    public void SetSize_covers_the_canvas_with_the_coarse_rounding_times_the_factor(float width, float height, float scale)
    {
        var menu = Open(7);
        menu.canvasRect = CanvasOf(width, height);
        var picture = SceneKit.Place(menu.canvasRect, "Picture", Vector2.Zero, new Vector2(100f, 100f));
        menu.SetSize(picture, new Vector2(1334f, 750f), SurvivalMenu.BackgroundFactor);
        Assert.Equal(scale, picture.LocalScale.X, 4);
        Assert.Equal(scale, picture.LocalScale.Y, 4);
        Assert.Equal(1f, picture.LocalScale.Z);
    }

    [Fact]
    public void ResizeItem_scales_by_the_horizontal_scale_and_moves_the_item_out_by_the_fit_factor()
    {
        var menu = Open(7);
        menu.canvasRect = CanvasOf(1920f, 1080f);
        var item = SceneKit.Place(menu.canvasRect, "Item", new Vector2(100f, -50f), new Vector2(10f, 10f));
        // The uneven start scale shows which axis is used: both axes end at 1.8, taken from the x
        // of 1, where scaling y by itself would give 5.4. The position grows by the same 1.8, from
        // 100 to 180 and from -50 to -90.
        item.LocalScale = new Vector3(1f, 3f, 1f);
        menu.ResizeItem(item);
        Assert.Equal(1.8f, item.LocalScale.X, 4);
        Assert.Equal(1.8f, item.LocalScale.Y, 4);
        Assert.Equal(180f, item.AnchoredPosition.X, 3);
        Assert.Equal(-90f, item.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void A_canvas_without_area_leaves_the_items_as_they_are()
    {
        var menu = Open(7);
        // A plain ratio to a canvas of zero size would shrink the item to nothing. Both methods
        // run on the same item, so the assertions below cover the two together.
        menu.canvasRect = CanvasOf(0f, 0f);
        var item = SceneKit.Place(menu.canvasRect, "Item", new Vector2(100f, -50f), new Vector2(10f, 10f));
        menu.ResizeItem(item);
        menu.SetSize(item, new Vector2(1334f, 750f), SurvivalMenu.BackgroundFactor);
        Assert.Equal(Vector3.One, item.LocalScale);
        Assert.Equal(new Vector2(100f, -50f), item.AnchoredPosition);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Play_sets_Survival_even_when_the_scene_was_reached_another_way_and_prepares_the_survival_stage()
    {
        var menu = Open(7);
        // Training and mission 8 are deliberately not what survival needs, so the button itself
        // must put both right.
        Globals.gameType = GameType.Training;
        Record.currentMission = 8;
        menu.playButton!.Submit();
        // Checked before any frame runs: the type and mission 5 have to be set by the press
        // itself, since the battle scene prepares its stage from them while loading.
        Assert.Equal(GameType.Survival, Globals.gameType);
        Assert.Equal(5, Record.currentMission);
        Frames(2);
        Assert.Equal(GameSceneBuilder.SceneName, Active);
        Assert.Equal(5, Globals.g_currentStageData!.Id);
        Assert.Equal(GameType.Survival, Globals.gameType);
    }

    [Fact]
    public void The_HQ_button_goes_back_to_the_world_map()
    {
        // With 3 completed missions the menu is locked, so this also shows that the way back works
        // in that state.
        var menu = Open(3);
        Frames(2);
        menu.hqButton!.GetComponent<CustomButton>()!.Submit();
        Frames(2);
        Assert.Equal(MainMenuSceneBuilder.SceneName, Active);
    }
}
