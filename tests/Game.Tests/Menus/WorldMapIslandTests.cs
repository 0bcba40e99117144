/*
 * Checks the switch between the main map and the second island by calling the controller's
 * transitions directly and letting game time pass. OpenUnlocked waits until the unlock key is
 * stored, which the entries here depend on; the locked test looks before that happens. Some state
 * changes at once (selection, scroll lock) and some only when the tweens end (colours, camera,
 * clouds), so the asserts are placed before or after a wait on purpose. The remaining tests cover
 * the last flag's index, repeated switching and the scroll limits after an exit that began from
 * the HQ side.
 */
using System.Numerics;
using Engine;
using Game.Foundation;
using Game.Menus;
using Game.Tests.Content;

namespace Game.Tests.Menus;

/// <summary>The second island's view on the built scene: the lock, the switch guard, the selection and the one water loop.</summary>
[Collection("Game")]
public sealed class WorldMapIslandTests(BuiltTables content) : WorldMapTestBase(content), IClassFixture<BuiltTables>
{
    /// <summary>
    /// Read afresh at each use, so a value kept in a local, such as the one taken before the press,
    /// can be compared with a later one.
    /// </summary>
    private static Vector3 CameraAt => Camera.Main!.Transform.Position;

    /// <summary>The map with the island's keys stored (the set-up stores them 0.5 s in, the scroll layer 2 s in).</summary>
    private static WorldMapController OpenUnlocked(int completed)
    {
        // The current mission is held at 30, the last flag of the main map: 31 or 33 completed
        // both open with 30.
        var map = OpenMap(completed: completed, current: Math.Min(completed, 30));
        // Has to be longer than the 2 s after which the scroll layer stores its key; with a
        // shorter wait the unlock check below would fail.
        Seconds(2.2f);
        Assert.Equal(1, Preferences.GetInt(WorldScrollLayerController.IslandUnlockedKey, 0));
        return map;
    }

    [Fact]
    public void Locked_the_island_press_does_nothing_and_the_exit_action_only_points_at_flag_30_and_scrolls_to_the_selection()
    {
        var map = OpenMap(completed: 29, current: 29);
        Seconds(1f);
        Assert.Equal(0, Preferences.GetInt(WorldScrollLayerController.IslandUnlockedKey, 0));
        var before = CameraAt;
        // Calls the island's press action directly, so no pointer position or hit test takes part
        // in the result.
        map.islandSkeleton!.GetComponent<Game.Menus.EventHandler>()!.action!();
        Seconds(0.5f);
        Assert.False(Globals.isOnIsland);
        Assert.Equal(before, CameraAt);
        Assert.Equal(WorldMapController.MapZoom, map.mapCameraToZ);

        // The selection and both menu flags are set to differ from what the action leaves behind,
        // so the asserts below show a real change and not the opening state.
        map.currentSelected = 12;
        Globals.hudMenuEnabledController = true;
        Globals.mapMenuEnabledController = false;
        map.mobileMenu!.MapButton!.defaultAction!();
        // Index 29 is flag 30. The pointer goes there while the selection stays at 12, so pointer
        // and selection disagree after this action.
        var flag30 = map.buttonArray[29].Transform.Position;
        Assert.Equal(flag30.X, map.pointerObject!.Transform.Position.X, 3);
        Assert.Equal(flag30.Y - WorldMapController.PointerBelow, map.pointerObject.Transform.Position.Y, 3);
        Assert.False(Globals.hudMenuEnabledController);
        Assert.True(Globals.mapMenuEnabledController);
        Assert.Equal(12, map.currentSelected);
        Seconds(0.5f);
        var flag13 = map.buttonArray[12].Transform.Position;
        // The camera follows the selection and not the pointer: index 12 is flag 13, and the view
        // centres FocusOffset to the left of it.
        Assert.Equal(flag13.X - WorldMapController.FocusOffset, CameraAt.X, 2);
        Assert.False(Globals.isOnIsland);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Entering_fades_the_map_in_to_the_island_and_a_second_switch_within_the_water_shrink_is_refused()
    {
        var map = OpenUnlocked(31);
        // Taken as a baseline, since clicks may have been played before; only the difference
        // counts.
        var clicks = Played("click");
        map.IslandTransitionEnter(0f, 0f);
        Assert.True(Globals.isOnIsland && Globals.disableScroll && map._islandTransition);
        Assert.Equal(WorldMapController.IslandZoom, map.mapCameraToZ);
        Assert.True(map.mobileMenu!.MapButton!.GameObject.ActiveSelf);
        Assert.Contains(map.mobileMenu.MapButton, map.mobileMenu.activebuttonArray);
        Assert.Same(map.islandSkeleton!.Transform, map.kitCurrentMission!.Transform.Parent);
        // With 31 completed the entry selects index 31, which is flag 32, the next one to play.
        Assert.Equal(31, map.currentSelected);

        Seconds(0.1f);
        // Only 0.1 s has passed, so the guard still holds: neither the second entry nor the exit
        // may act, and the click count below must grow by one only.
        map.IslandTransitionEnter(0f, 0f);
        map.IslandTransitionExit(0f, 0f, 0f);
        Assert.True(Globals.isOnIsland);
        Frames();
        Assert.Equal(clicks + 1, Played("click"));

        Seconds(0.6f);
        Assert.False(map._islandTransition);
        Assert.Equal(WorldMapController.WaterShrink, map.worldScrollLayer!.water!.Transform.LocalScale.X, 2);
        Assert.Equal(WorldMapController.IslandCameraTarget, CameraAt);
        // On the island the map's own slot for it is empty, because the separate island skeleton
        // is shown instead; the exit puts the attachment back.
        Assert.Null(map.worldScrollLayer.map!.FindSlot(WorldMapController.IslandBone)!.Attachment);
        Assert.Equal(0f, map.worldMapMat!.Color.A, 3);
        Assert.Equal(1f, map.islandMat[0]!.Color.A, 3);
        // Index 5 stands for the main map's flags and index 31 for the island's; the two groups
        // fade in opposite directions.
        Assert.Equal(0f, map.buttonArray[5].skeletonAnimation!.Color.A, 3);
        Assert.Equal(1f, map.buttonArray[31].skeletonAnimation!.Color.A, 3);
        Assert.Equal(WorldMapController.CloudsIn, map.cloudBL!.Transform.LocalScale.X, 3);

        map.IslandTransitionExit(0f, 0f, 0f);
        // The exit has only begun. The scroll lock and the selection change in the same call, but
        // isOnIsland stays true until the transition has run.
        Assert.True(Globals.isOnIsland);
        Assert.False(Globals.disableScroll);
        Assert.Equal(29, map.currentSelected);
        Seconds(0.6f);
        Assert.False(Globals.isOnIsland || map._islandTransition);
        Assert.False(map.mobileMenu.MapButton.GameObject.ActiveSelf);
        Assert.Equal(1f, map.worldMapMat.Color.A, 3);
        Assert.Equal(0f, map.islandMat[0]!.Color.A, 3);
        Assert.Equal(1f, map.buttonArray[5].skeletonAnimation!.Color.A, 3);
        Assert.Equal(0f, map.buttonArray[31].skeletonAnimation!.Color.A, 3);
        Assert.Equal(1f, map.cloudBL.Transform.LocalScale.X, 3);
        Assert.Equal(WorldMapController.IslandAttachment, map.worldScrollLayer.map.FindSlot(WorldMapController.IslandBone)!.Attachment?.Name);
        // Opened straight from the HQ side, the scroller's HQ bounds hold the height on the way back.
        Assert.Equal(WorldMapController.MapCameraTarget.X, CameraAt.X, 3);
        Assert.Equal(SwipeScrollerWorldSpace.CameraZ, CameraAt.Z);
        Assert.Empty(Errors);
    }

    [Fact]
    public void With_33_of_33_completed_the_selection_is_index_32_and_the_camera_stays_where_the_jump_put_it()
    {
        var map = OpenUnlocked(33);
        Assert.Equal(33, map.TotalMissions);
        map.IslandTransitionEnter(0f, 0f);
        // The index is held at the last flag: 31 completed gives 31, but 33 completed gives 32,
        // since the 33 flags have indexes 0 to 32.
        Assert.Equal(32, map.currentSelected);
        var flag = map.buttonArray[32].Transform.Position;
        Assert.Equal(flag.Y - WorldMapController.PointerBelowIsland, map.pointerObject!.Transform.Position.Y, 3);
        Seconds(1f);
        Assert.Equal(WorldMapController.IslandCameraTarget, CameraAt);
        // The island's zoom target rests at the smallest size.
        Assert.Equal(WorldMapController.ZoomMin, map.mapCamera!.OrthographicSize, 2);
    }

    [Fact]
    public void Repeated_entries_and_exits_keep_one_water_loop()
    {
        var map = OpenUnlocked(30);
        for (var i = 0; i < 3; i++)
        {
            map.IslandTransitionEnter(0f, 0f);
            // Long enough for the switch guard to end; an exit sent too early would be refused and
            // the round would test nothing.
            Seconds(0.4f);
            Assert.True(Tween.IsTweening(WorldScrollLayerController.WaterTweenId));
            map.IslandTransitionExit(0f, 0f, 0f);
            Seconds(0.6f);
        }
        map.IslandTransitionEnter(0f, 0f);
        Seconds(0.4f);
        // Kill returns how many tweens it stopped, so 1 after four entries shows that the earlier
        // loops did not pile up under the same id.
        Assert.Equal(1, Tween.Kill(WorldScrollLayerController.WaterTweenId));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Leaving_the_island_opened_from_the_HQ_side_gives_the_map_its_own_limits_and_the_camera_reaches_the_map()
    {
        var map = OpenUnlocked(31);
        var scroll = map.worldScrollLayer!.GetScrollView()!;
        // An X of 2 below the threshold puts the view on the HQ side, where the scroller takes the
        // HQ's height limit. The wait and the two asserts make sure of this before the island is
        // opened.
        scroll.JumpToTarget(new Vector3(WorldScrollLayerController.HqThreshold - 2f, -1.75f, SwipeScrollerWorldSpace.CameraZ), WorldMapController.MapZoom);
        Seconds(1f);
        Assert.True(Globals.onMainHQ);
        Assert.Equal(WorldScrollLayerController.HqYMax, scroll.yMax);

        map.IslandTransitionEnter(0f, 0f);
        Seconds(1.5f);
        Assert.True(Globals.isOnIsland);
        map.IslandTransitionExit(0f, 0f, 0f);
        Seconds(1.5f);
        Assert.False(Globals.isOnIsland);
        // The exit must swap the HQ limits for the map's. With the HQ limits still in force, the
        // scroller would hold the camera away from the map target's height checked next.
        Assert.Equal((WorldScrollLayerController.MapYMin, WorldScrollLayerController.MapYMax), (scroll.yMin, scroll.yMax));
        Assert.Equal(WorldMapController.MapCameraTarget.Y, CameraAt.Y, 2);
        Assert.Equal(WorldMapController.MapCameraTarget.X, CameraAt.X, 2);
        Assert.Empty(Errors);
    }
}
