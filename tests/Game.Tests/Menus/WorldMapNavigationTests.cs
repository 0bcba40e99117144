/*
 * Steers the world map with scripted keys and a scripted gamepad and checks where the selection or
 * the focus lands. There are two modes: on the mission map the input moves a zero-based flag
 * index, and on the HQ it walks a graph of linked nodes. OnMissionMap brings a test into the first
 * mode and waits until the unlock key is stored and the view lock has ended; the HQ tests open the
 * map and stay where it starts. Tap and Pad step frames after each input, so a test can assert
 * straight after them.
 */
using System.Numerics;
using Engine;
using Game.BattleUI;
using Game.Foundation;
using Game.Menus;
using Game.Scenes;
using Game.Tests.Content;

namespace Game.Tests.Menus;

/// <summary>The world map driven by keyboard and gamepad through the UI map, on the built scene.</summary>
[Collection("Game")]
public sealed class WorldMapNavigationTests : WorldMapTestBase, IClassFixture<BuiltTables>
{
    private readonly ScriptedInput input;

    /// <summary>
    /// The scripted source is installed before any test opens a map, since one test needs its
    /// gamepad to be present when the map wakes.
    /// </summary>
    public WorldMapNavigationTests(BuiltTables content) : base(content) => input = ScriptedInput.Install();

    private void Tap(Key key)
    {
        input.Tap(key);
        Frames(2);
    }

    /// <summary>
    /// A frame runs between down and up, so the press is seen as held for a frame before it is
    /// released.
    /// </summary>
    private void Pad(GamepadButton button)
    {
        input.GamepadButtonDown(button);
        Frames();
        input.GamepadButtonUp(button);
        Frames();
    }

    /// <summary>The map opened and the view taken to the mission map, as the take-off button does; the lock has passed.</summary>
    private static WorldMapController OnMissionMap(int completed)
    {
        // Holds the current mission within the main map's flags 1 to 30 whatever the completed
        // count: -2 gives 1, 31 and 40 give 30.
        var map = OpenMap(completed: completed, current: Math.Min(Math.Max(completed, 1), 30));
        // Both waits are needed: 2.2 s lets the scroll layer store the island's key, and 1.1 s
        // after the take-off outlasts its one-second lock.
        Seconds(2.2f);
        map.mobileMenu!.FocusButtonCall();
        Seconds(1.1f);
        Assert.False(Globals.onHQController);
        return map;
    }

    [Fact]
    public void The_arrows_and_the_letters_move_the_selection_between_the_first_and_the_completed_flag()
    {
        var map = OnMissionMap(3);
        // With 3 completed, index 3 (flag 4) is the furthest one open, so the next press to the
        // right has nowhere to go.
        map.currentSelected = 3;
        Tap(Key.RightArrow);
        Assert.Equal(3, map.currentSelected);
        Tap(Key.A);
        Assert.Equal(2, map.currentSelected);
        Assert.Equal(WorldMapController.SelectedFlagScale, map.buttonArray[2].Transform.LocalScale.X, 3);
        Assert.Equal(1f, map.buttonArray[3].Transform.LocalScale.X, 3);
        // The pointer is made a child of the selected flag, so its parent tells which flag it
        // marks.
        Assert.Same(map.buttonArray[2].Transform, map.pointerObject!.Transform.Parent);
        // Flags lie on one line for the keys: up leaves the index alone, only left and right
        // change it.
        Tap(Key.UpArrow);
        Assert.Equal(2, map.currentSelected);
        Tap(Key.LeftArrow);
        Tap(Key.LeftArrow);
        Assert.Equal(0, map.currentSelected);
        // A further press at index 0 must stay there and not wrap round or go negative.
        Tap(Key.LeftArrow);
        Assert.Equal(0, map.currentSelected);
        Tap(Key.D);
        Assert.Equal(1, map.currentSelected);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Right_from_29_opens_the_island_on_the_completed_count_and_left_back_to_29_leaves_it()
    {
        var map = OnMissionMap(31);
        // 30 or more completed: the take-off opened the island; back on the main map at index 29.
        Assert.True(Globals.isOnIsland);
        map.mobileMenu!.MapButton!.defaultAction!();
        Seconds(0.6f);
        Assert.False(Globals.isOnIsland);
        Assert.Equal(29, map.currentSelected);

        Tap(Key.RightArrow);
        Assert.True(Globals.isOnIsland);
        // Crossing from 29 jumps to the completed count, 31, and skips index 30; the way back goes
        // one at a time, 31, 30, 29.
        Assert.Equal(31, map.currentSelected);
        var flag = map.buttonArray[31].Transform.Position;
        Assert.Equal(flag.Y - WorldMapController.PointerBelow, map.pointerObject!.Transform.Position.Y, 3);
        // Gives the switch guard time to end, because the second press to the left below has to be
        // accepted as an exit.
        Seconds(0.3f);
        Tap(Key.LeftArrow);
        Assert.Equal(30, map.currentSelected);
        Assert.True(Globals.isOnIsland);
        // Index 30 is the island's first flag, so this step crosses the border: the selection is
        // 29 at once, while the view needs the wait that follows.
        Tap(Key.LeftArrow);
        Assert.Equal(29, map.currentSelected);
        Seconds(0.6f);
        Assert.False(Globals.isOnIsland);
        var flag30 = map.buttonArray[29].Transform.Position;
        Assert.Equal(flag30.X - WorldMapController.FocusOffset, Camera.Main!.Transform.Position.X, 2);
        Assert.Empty(Errors);
    }

    [Fact]
    public void With_the_island_locked_right_from_29_moves_to_30_and_the_view_stays()
    {
        var map = OnMissionMap(31);
        map.mobileMenu!.MapButton!.defaultAction!();
        Seconds(0.6f);
        // The key can be removed only now, since the set-up has already stored it and used it for
        // the take-off to the island.
        Engine.Preferences.DeleteKey(WorldScrollLayerController.IslandUnlockedKey);
        Tap(Key.RightArrow);
        // With the key gone, the step from 29 is an ordinary move by one, not the jump to the
        // completed count.
        Assert.Equal(30, map.currentSelected);
        Assert.False(Globals.isOnIsland);
        // Cancel from a flag on the locked island: the island-exit action, which refuses, and the pointer on flag 30.
        Tap(Key.Escape);
        Assert.False(Globals.isOnIsland);
        Assert.Equal(map.buttonArray[29].Transform.Position.X, map.pointerObject!.Transform.Position.X, 3);
    }

    [Theory]
    [InlineData(-2)]
    [InlineData(40)]
    public void A_completed_count_outside_the_campaign_moves_nothing_past_the_flags(int completed)
    {
        // The two cases lie below and above the campaign. The set-up must open the map with both,
        // and the index must stay valid for the flag array.
        var map = OnMissionMap(completed);
        var start = map.currentSelected;
        Tap(Key.RightArrow);
        Tap(Key.RightArrow);
        Assert.InRange(map.currentSelected, 0, map.buttonArray.Count - 1);
        // A negative count leaves no flag to move on to, so both presses to the right must be
        // ignored; for 40 only the range is checked.
        if (completed < 0) Assert.Equal(start, map.currentSelected);
        Tap(Key.LeftArrow);
        Assert.InRange(map.currentSelected, 0, map.buttonArray.Count - 1);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_gamepad_at_wake_switches_the_touch_controls_off_and_a_slow_stick_moves_once_per_report()
    {
        // Connected before the map opens, because the map reads the pad at wake to decide on the
        // touch controls.
        input.ConnectGamepad(0, "Test Pad");
        var map = OnMissionMap(8);
        Assert.True(Globals.isJoystickConnected);
        Assert.False(Globals.mobileControls);
        map.currentSelected = 0;
        // Each of the three stick reports moves the selection by one, 0 to 1 to 2 to 3, although
        // the stick never returns to the centre between them.
        foreach (var x in new[] { 0.2f, 0.35f, 0.5f })
        {
            input.LeftStick(new Vector2(x, 0f));
            Frames();
        }
        Assert.Equal(3, map.currentSelected);
        // Letting the stick go is a report as well, but one that must not move anything.
        input.LeftStick(Vector2.Zero);
        Frames();
        Assert.Equal(3, map.currentSelected);
        Pad(GamepadButton.DpadLeft);
        Assert.Equal(2, map.currentSelected);
        // The pad goes away while the map runs: the keyboard goes on.
        input.DisconnectGamepad(0);
        Frames();
        Tap(Key.RightArrow);
        Assert.Equal(3, map.currentSelected);
        Assert.Empty(Errors);
    }

    [Fact]
    public void On_the_HQ_the_focus_follows_the_graph_keeps_itself_without_a_neighbour_and_cancel_goes_home()
    {
        var map = OpenMap(completed: 2);
        Seconds(1f);
        Assert.True(Globals.onHQController && Globals.onMainHQ);
        var log = new List<string>();
        // Builds a focusable part that logs its callbacks and has no neighbours until the test
        // links it, so the order of exit and enter can be compared exactly.
        HQCustomButton Part(string name)
        {
            var go = new GameObject(name);
            var part = go.AddComponent<HQCustomButton>();
            part.onEnter = () => log.Add("enter " + name);
            part.onExit = () => log.Add("exit " + name);
            part.onClick = () => log.Add("click " + name);
            go.AddComponent<WorldMapNavController>();
            return part;
        }
        var shop = Part("shop").GetComponent<WorldMapNavController>()!;
        var survival = Part("survival").GetComponent<WorldMapNavController>()!;
        var top = Part("top").GetComponent<WorldMapNavController>()!;
        // Links are set one way at a time. Only the directions used here are filled in; survival
        // has nothing to its right, which the second press below relies on.
        shop.objectRight = survival;
        survival.objectLeft = shop;
        survival.objectTop = top;
        map.buttonSelected = shop;

        Tap(Key.RightArrow);
        Assert.Same(survival, map.buttonSelected);
        Tap(Key.RightArrow);
        Assert.Same(survival, map.buttonSelected);
        Tap(Key.W);
        Assert.Same(top, map.buttonSelected);
        // The exit of the old node comes before the enter of the new one, and the press without a
        // neighbour logs neither.
        Assert.Equal(["exit shop", "enter survival", "exit survival", "enter top"], log);
        Tap(Key.Return);
        Assert.Equal("click top", log[^1]);

        var home = map.homeButton!;
        // The resting height is read before the focus moves, since the hover lifts the image by
        // HoverLift.
        var rest = home.mainImage!.RectTransform.AnchoredPosition.Y;
        Tap(Key.Escape);
        Assert.Same(home.GetComponent<WorldMapNavController>(), map.buttonSelected);
        Assert.Equal(rest + CustomButton.HoverLift, home.mainImage.RectTransform.AnchoredPosition.Y, 3);
        // The node left keeps its hover: no exit was sent to it.
        Assert.Equal("click top", log[^1]);
        // Submit acts on the newly focused home button and so leaves for the login scene.
        Tap(Key.Return);
        Frames(2);
        Assert.Equal(BootScene.SceneName, Active);
    }

    [Fact]
    public void Submit_on_a_flag_opens_its_panel_and_with_the_panel_open_starts_the_mission()
    {
        var map = OnMissionMap(2);
        // Index 1 is mission 2, which is why the record below must read 2 once the panel is open.
        map.currentSelected = 1;
        Tap(Key.Return);
        Seconds(0.4f);
        var panel = map.sideMenuMobileObj!;
        Assert.True(panel.IsOpen());
        Assert.Equal(2, Record.currentMission);
        // The same key now means something else: with the panel open it starts the mission instead
        // of opening the panel.
        Tap(Key.Return);
        Seconds(0.6f);
        Frames(2);
        Assert.Equal(GameSceneBuilder.SceneName, Active);
        Assert.Equal(GameType.Training, Globals.gameType);
    }

    [Fact]
    public void Cancel_on_the_map_closes_an_open_panel_first_then_brings_the_HQ_back()
    {
        var map = OnMissionMap(4);
        map.currentSelected = 2;
        // Calls the flag's listener directly to open the panel, so the test depends on the cancel
        // key alone.
        map.buttonArray[2].buttonListener!();
        Seconds(0.4f);
        Assert.True(map.sideMenuMobileObj!.IsOpen());
        Tap(Key.Escape);
        Seconds(0.4f);
        Assert.False(map.sideMenuMobileObj.IsOpen());
        // The first cancel is used up by the panel and must leave the view on the map; only the
        // next one reaches the HQ.
        Assert.True(Globals.onMap);
        Tap(Key.Escape);
        Assert.True(Globals.onHQController);
        Assert.False(Globals.onMap);
    }

    [Fact]
    public void On_the_real_HQ_the_arrows_walk_from_home_into_the_building_and_submit_opens_the_part()
    {
        var map = OpenMap(completed: 7);
        Seconds(1f);
        var hq = EngineObject.FindObjectOfType<HQMenuController>()!;
        var home = map.homeButton!.GetComponent<WorldMapNavController>()!;
        // Focus starts on the home button, so every walk below counts its steps from there.
        Assert.Same(home, map.buttonSelected);

        Tap(Key.S);
        Assert.Same(hq.sidekicksButton!.GetComponent<WorldMapNavController>(), map.buttonSelected);
        Tap(Key.D);
        Assert.Same(hq.shopButton!.GetComponent<WorldMapNavController>(), map.buttonSelected);
        Tap(Key.W);
        Assert.Same(hq.leaderBoardButton!.GetComponent<WorldMapNavController>(), map.buttonSelected);
        Tap(Key.W);
        Assert.Same(home, map.buttonSelected);
        // From home again: down to the sidekicks, right to the shop and right once more to
        // survival.
        Tap(Key.S);
        Tap(Key.D);
        Tap(Key.D);
        Assert.Same(hq.surviveButton!.GetComponent<WorldMapNavController>(), map.buttonSelected);
        Tap(Key.Return);
        Frames(2);
        Assert.Equal(SurvivalSceneBuilder.SceneName, Active);
        Assert.Equal(GameType.Survival, Globals.gameType);
    }
}
