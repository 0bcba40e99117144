/*
 * Drives the parts of the built world map by hand and checks what they leave behind. Most tests
 * write the progress, stars or preferences first, because the map picks them up while OpenMap
 * loads the scene, then act on a flag, the trail, the camera or the panel. Simulated time only
 * moves through Frames and Seconds, so an assertion placed between two such calls pins when
 * something happens. Results are read back from the static Globals, Preferences and Record, from
 * the sound recorder and the logs, and from the events that Listen collects.
 */
using System.Numerics;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.Menus;
using Game.Tests.Content;

namespace Game.Tests.Menus;

/// <summary>The world map's scroll layer, trail, flags and mission panel on the built scene.</summary>
[Collection("Game")]
public sealed class WorldMapPartsTests(BuiltTables content) : WorldMapTestBase(content), IClassFixture<BuiltTables>
{
    /// <summary>
    /// Each callback appends here in the order of sending and duplicates are kept, so counting a
    /// name gives the number of sends.
    /// </summary>
    private readonly List<string> events = new();

    /// <summary>
    /// Registers one listener object under every given name. It is kept across scene loads, and
    /// only events sent after this call are recorded, which keeps the sends of the map's set-up out
    /// of the counts.
    /// </summary>
    private void Listen(params string[] names)
    {
        var listener = new GameObject("listener");
        EngineObject.DontDestroyOnLoad(listener);
        // The loop variable is new in each pass, so every callback adds its own name and not the
        // last one.
        foreach (var name in names) Observer.RegisterCustomEvent(listener, name, () => events.Add(name));
    }

    /// <summary>
    /// Traces the side switch around x = -7.5: at -7.4 the camera is already on the map side, at
    /// exactly -7.5 it still counts as HQ.
    /// </summary>
    [Fact]
    public void Leaving_the_HQ_sends_the_back_button_every_frame_until_the_side_switches_and_minus_7_5_is_the_HQ_side()
    {
        var map = OpenMap(completed: 3);
        Seconds(1f);
        // Forces the HQ side, so that the move to -7.4 is a real change of side.
        Globals.onMainHQ = true;
        Listen(WorldScrollLayerController.ShowBackToHq, WorldScrollLayerController.DisableHq, WorldScrollLayerController.HideBackToHq, WorldScrollLayerController.EnableHq);
        var cam = Camera.Main!.Transform;
        cam.Position = new Vector3(-7.4f, -1.8f, -10f);
        // Seven frames give seven sends and no switch yet; the two frames after that must bring
        // it, so it falls in the eighth or ninth frame.
        Frames(7);
        Assert.Equal(7, events.Count(e => e == WorldScrollLayerController.ShowBackToHq));
        Assert.DoesNotContain(WorldScrollLayerController.DisableHq, events);
        Assert.True(Globals.onMainHQ);
        Frames(2);
        Assert.Contains(WorldScrollLayerController.DisableHq, events);
        Assert.False(Globals.onMainHQ);
        Assert.True(Globals.onMap);
        // Counted after the switch: ten more frames without growth show that the repeated send has
        // ended.
        var shown = events.Count(e => e == WorldScrollLayerController.ShowBackToHq);
        Frames(10);
        Assert.Equal(shown, events.Count(e => e == WorldScrollLayerController.ShowBackToHq));
        var scroller = map.worldScrollLayer!.GetScrollView()!;
        // The vertical scroll range follows the side: -4 to 4 on the map, -2 to -1.5 at the HQ.
        // The camera height of -1.8 used here lies inside both.
        Assert.Equal((-4f, 4f), (scroller.yMin, scroller.yMax));

        cam.Position = new Vector3(-7.5f, -1.8f, -10f);
        Frames(10);
        Assert.Contains(WorldScrollLayerController.HideBackToHq, events);
        Assert.Contains(WorldScrollLayerController.EnableHq, events);
        Assert.True(Globals.onMainHQ);
        Assert.Equal((-2f, -1.5f), (scroller.yMin, scroller.yMax));
    }

    [Fact]
    public void The_first_visit_with_30_completed_plays_the_island_unlock_and_the_next_visit_loops_the_island()
    {
        // The unlock animation needs 30 completed missions and a played key that is not yet 1;
        // once the key is 1, the same progress gives the loop instead.
        var map = OpenMap(completed: 30, current: 30);
        var island = map.worldScrollLayer!.GetMap()!.GetCurrent(WorldScrollLayerController.IslandTrack)!;
        Assert.Equal(WorldScrollLayerController.IslandUnlock1, island.Animation.Name);
        Assert.False(island.Loop);
        Seconds(2.1f);
        Assert.Equal(1, Preferences.GetInt(WorldScrollLayerController.NewIslandAnimationPlayedKey, 0));

        map = OpenMap(completed: 30, current: 30);
        // Loading the scene again builds a new map, so the track entry has to be fetched anew; the
        // old one belongs to the previous scene.
        island = map.worldScrollLayer!.GetMap()!.GetCurrent(WorldScrollLayerController.IslandTrack)!;
        Assert.Equal(WorldScrollLayerController.IslandLoop, island.Animation.Name);
        Assert.True(island.Loop);

        map = OpenMap(completed: 30, current: 30);
        // With the key back at 0 but only 10 missions completed the track stays empty, so the key
        // alone does not start the animation.
        Preferences.SetInt(WorldScrollLayerController.NewIslandAnimationPlayedKey, 0);
        map = OpenMap(completed: 10);
        Assert.Null(map.worldScrollLayer!.GetMap()!.GetCurrent(WorldScrollLayerController.IslandTrack));
    }

    [Fact]
    public void The_trail_lays_earlier_missions_and_ticks_a_new_mission_in_one_dot_at_a_time()
    {
        var map = OpenMap(completed: 0);
        var trail = map.mapTrail!;
        // Opening the map may already have laid dots. Destroying the objects does not take them
        // out of the list, hence the separate Clear.
        trail.dots.ForEach(d => EngineObject.Destroy(d));
        trail.dots.Clear();
        // The target mission is exclusive: 1 lays nothing, 3 lays the dots of missions 1 and 2.
        trail.TrailSetTo(1, null);
        Assert.Empty(trail.dots);
        trail.TrailSetTo(3, null);
        Assert.Equal(MapTrailDots(1) + MapTrailDots(2), trail.dots.Count);
        Assert.All(trail.dots, d => Assert.True(d.Name.StartsWith("mission_1_", StringComparison.Ordinal) || d.Name.StartsWith("mission_2_", StringComparison.Ordinal)));
        trail.dots.Clear();
        Assert.Equal(0, trail.TrailRunFromTo(3, 4, false, null, 0f));

        // Mission 5's trail has four dots (they lead to flag 6).
        Assert.Equal(4, MapTrailDots(5));
        trail.dots.Clear();
        // Baseline of the tick sound, so the checks below count only the ticks of this run.
        var ticks = Played("mapTrailTick");
        // The call returns 5 for four new dots, one more than it adds, while the run above with
        // false as its third argument returned 0.
        Assert.Equal(5, trail.TrailRunFromTo(5, 6, true, null, 0.5f));
        var fresh = trail.dots.Where(d => d.Name.StartsWith("mission_5_", StringComparison.Ordinal)).ToList();
        Assert.Equal(4, fresh.Count);
        // New dots exist at once but at zero scale; each becomes visible only when its own turn
        // comes.
        Assert.All(fresh, d => Assert.Equal(Vector3.Zero, d.Transform.LocalScale));
        // base = 0.5 + 1.5 s: the k-th dot ticks at base + 0.2 k.
        Seconds(2.15f);
        // The four ticks are due at 2.2, 2.4, 2.6 and 2.8 s. The checks stand at 2.15 s (none),
        // 2.25 s (one) and 2.85 s (all four); at 3.35 s every dot has grown to full size.
        Assert.Equal(ticks, Played("mapTrailTick"));
        Seconds(0.1f);
        Assert.Equal(ticks + 1, Played("mapTrailTick"));
        Seconds(0.6f);
        Assert.Equal(ticks + 4, Played("mapTrailTick"));
        Seconds(0.5f);
        Assert.All(fresh, d => Assert.Equal(1f, d.Transform.LocalScale.X, 3));
    }

    /// <summary>
    /// Counts a mission's dots by asking the skeleton for bone 1, 2, 3 and so on until one is
    /// missing, so a mission without bones gives 0 and numbering must have no gaps. It searches the
    /// loaded scene, so a map has to be open.
    /// </summary>
    private static int MapTrailDots(int mission)
    {
        var trail = EngineObject.FindObjectOfType<MapTrailController>()!.GetTrail()!;
        var n = 0;
        while (trail.FindBone(MapTrailController.DotBone(mission, n + 1)) != null) n++;
        return n;
    }

    /// <summary>
    /// Each row pairs a star count with the expected x of each shown star in design units. NaN
    /// stands for "where the template has it", which is the case for a single star; no stars means
    /// an empty array and no position check.
    /// </summary>
    [Theory]
    [InlineData(0, new float[0])]
    [InlineData(1, new[] { float.NaN })]
    [InlineData(2, new[] { -17f, 18f })]
    [InlineData(3, new[] { -35f, 0f, 35f })]
    public void A_flag_shows_its_stars_at_their_design_positions(int stars, float[] xs)
    {
        // Stored before the map opens, as the flags read their stars during set-up. Mission 2 is
        // the flag at index 1.
        Preferences.SetInt(FileHandler.MissionStarsKey(2), stars);
        var map = OpenMap(completed: 5);
        var flag = map.buttonArray[1];
        var template = SceneKitTemplateStarX();
        Assert.Equal(stars, flag.starObjects.Count(s => s!.ActiveSelf));
        for (var i = 0; i < xs.Length; i++)
        {
            var x = flag.starObjects[i]!.Transform.LocalPosition.X;
            // NaN never equals itself, so IsNaN has to pick the template case; the other values
            // are converted from design to world units first.
            Assert.Equal(float.IsNaN(xs[i]) ? template : Globals.DesignToWorld(xs[i]), x, 4);
        }
    }

    /// <summary>
    /// Read from the template and not from a flag on the map, whose stars may have been moved for
    /// its own star count.
    /// </summary>
    private static float SceneKitTemplateStarX() => Engine.SceneKit.Template<MissionButtonController>(WorldMapTemplates.MissionButtonKey).starObjects[0]!.Transform.LocalPosition.X;

    [Fact]
    public void The_star_reveal_plays_on_the_improved_mission_only_and_once()
    {
        // Missions 2 and 3 get the same two stars, so only the stored number 3 can explain why one
        // of them plays the reveal.
        Preferences.SetInt(FileHandler.MissionStarsKey(2), 2);
        Preferences.SetInt(FileHandler.MissionStarsKey(3), 2);
        Preferences.SetInt(Game.Foundation.MissionStarRecord.ShowUnlockKey, 1);
        Preferences.SetInt(Game.Foundation.MissionStarRecord.ShowUnlockNumberKey, 3);
        var map = OpenMap(completed: 5);
        Assert.True(map.buttonArray[2].showStarUnlock);
        Assert.False(map.buttonArray[1].showStarUnlock);
        // The second star is the one revealed: it starts at zero scale and rests at 0.8, while the
        // same star of mission 2 is visible from the start.
        Assert.Equal(Vector3.Zero, map.buttonArray[2].starObjects[1]!.Transform.LocalScale);
        Assert.NotEqual(Vector3.Zero, map.buttonArray[1].starObjects[1]!.Transform.LocalScale);
        // Set-up resets the key as it takes the reveal, which is why the second opening below
        // shows none.
        Assert.Equal(0, Preferences.GetInt(Game.Foundation.MissionStarRecord.ShowUnlockKey, 0));
        Seconds(2f);
        Assert.Equal(0.8f, map.buttonArray[2].starObjects[1]!.Transform.LocalScale.X, 3);

        map = OpenMap(completed: 5);
        Assert.False(map.buttonArray[2].showStarUnlock);
    }

    /// <summary>
    /// The border between the sides lies between missions 30 and 31: 31 runs only with the island
    /// in view, 30 does not run there. A pointer over the UI or a drag stops a press that would
    /// otherwise run.
    /// </summary>
    [Theory]
    [InlineData(5, false, false, false, true)]
    [InlineData(5, false, true, false, false)]
    [InlineData(5, false, false, true, false)]
    [InlineData(5, true, false, false, false)]
    [InlineData(31, false, false, false, false)]
    [InlineData(31, true, false, false, true)]
    [InlineData(30, true, false, false, false)]
    public void A_release_runs_the_press_only_for_the_map_side_in_view(int mission, bool island, bool overUi, bool dragging, bool runs)
    {
        OpenMap(completed: 2);
        var flag = new GameObject("flag").AddComponent<MissionButtonController>();
        flag.missionNumber = mission;
        var pressed = 0;
        flag.buttonListener = () => pressed++;
        Globals.isOnIsland = island;
        Globals.isMouseOverUI = overUi;
        Globals.isTouchDragging = dragging;
        // No pointer press comes before this release, so the test sets the state itself.
        flag.canInvoke = true;
        flag.Release();
        Assert.Equal(runs ? 1 : 0, pressed);
        // The static switch blocks every flag: the second release must add nothing, even in the
        // rows where the first one ran.
        MissionButtonController.canBePressed = false;
        flag.Release();
        Assert.Equal(runs ? 1 : 0, pressed);
    }

    [Fact]
    public void Pressing_flag_1_opens_its_panel_and_a_boss_flag_sets_Arena_and_the_boss_event()
    {
        var map = OpenMap(completed: 20);
        Seconds(1f);
        // Calls the listener directly, past the checks that Release makes.
        map.buttonArray[0].buttonListener!();
        var panel = map.sideMenuMobileObj!;
        Assert.True(panel.GameObject.ActiveSelf && Globals.isMouseOverUI);
        Assert.Equal((1, GameType.Training), (Record.currentMission, Globals.gameType));
        Assert.Equal("任务1", panel.missionNumber!.Content);
        Assert.Equal(GameData.instance!.GetMissionsText(1)!.GetText("Text"), panel.missionName!.Content);
        Assert.Equal(1, Played("click"));
        // The panel object is active at once, but IsOpen turns true only after the opening
        // movement.
        Seconds(0.3f);
        Assert.True(panel.IsOpen());
        Assert.False(Preferences.HasKey(SideMenuMapMobileController.CurrentEventKey));

        panel.CloseButtonCall();
        Assert.False(Globals.isMouseOverUI);
        Assert.Equal(WorldMapController.MapZoom, map.mapCameraToZ);
        Seconds(0.3f);
        Assert.False(panel.GameObject.ActiveSelf);
        // Closing a panel that is already closed must do nothing, and the unchanged sound count
        // shows it.
        var popUps = Played("popUp");
        panel.CloseButtonCall();
        Assert.Equal(popUps, Played("popUp"));

        // Zeroed first, so the 1 below can only come from the press. Index 16 is mission 17, a
        // boss mission.
        Record.currentEvent = 0;
        map.buttonArray[16].buttonListener!();
        Assert.Equal(GameType.Arena, Globals.gameType);
        Assert.Equal(1, Record.currentEvent);
        Assert.Equal(1, Preferences.GetInt(SideMenuMapMobileController.CurrentEventKey, 0));
        Assert.Equal(WorldMapController.BossFlagScale, map.buttonArray[16].Transform.LocalScale.X);
    }

    /// <summary>
    /// The expected slots are fixed places, not a count: mission 12 fills only the middle one and
    /// mission 10 only the first.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { true, true, true })]
    [InlineData(12, new[] { false, true, false })]
    [InlineData(10, new[] { true, false, false })]
    public void The_panel_uses_its_slots_for_unlocks_and_the_sidekick_and_locks_them_in_until_the_mission_is_done(int mission, bool[] shown)
    {
        var map = OpenMap(completed: 0);
        Record.currentMission = mission;
        var panel = map.sideMenuMobileObj!;
        panel.ShowMissionInfo();
        Assert.Equal(shown, panel.abilityRenderer.Select(s => s!.GameObject.ActiveSelf).ToArray());
        var used = panel.abilityRenderer.Where(s => s!.GameObject.ActiveSelf).ToList();
        Assert.All(used, s => Assert.Equal(0f, s!.Material!.GetFloat(Material.GrayscaleAmountName)));
        // With the mission not completed, the previews stay in colour until 1.3 s and are grey by
        // 1.4 s; the first child of each has reached its final scale by 2.9 s.
        Seconds(1.3f);
        Assert.All(used, s => Assert.Equal(0f, s!.Material!.GetFloat(Material.GrayscaleAmountName)));
        Seconds(0.1f);
        Assert.All(used, s => Assert.Equal(1f, s!.Material!.GetFloat(Material.GrayscaleAmountName)));
        Seconds(1.5f);
        Assert.All(used, s => Assert.Equal(0.22f, s!.Transform.GetChild(0).LocalScale.X, 2));
    }

    [Fact]
    public void A_completed_mission_shows_its_previews_in_colour_and_the_picture_keeps_its_size_over_reopenings()
    {
        var map = OpenMap(completed: 5);
        Seconds(1f);
        Record.currentMission = 1;
        var panel = map.sideMenuMobileObj!;
        panel.ShowMissionInfo();
        // Three seconds is well past the 1.4 s at which an uncompleted mission's previews have
        // turned grey.
        Seconds(3f);
        Assert.All(panel.abilityRenderer, s => Assert.Equal(0f, s!.Material!.GetFloat(Material.GrayscaleAmountName)));
        // Measured after the first showing; the two more that follow would expose a scale that is
        // multiplied each time.
        var size = panel.missionImageSkeletonObject!.Transform.LocalScale;
        panel.ShowMissionInfo();
        panel.ShowMissionInfo();
        Assert.Equal(size, panel.missionImageSkeletonObject!.Transform.LocalScale);
        Assert.Same(panel.missionImageSkeletonData[0], panel.missionImageSkeletonObject);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(49f, true)]
    [InlineData(50f, false)]
    public void The_opening_sound_plays_only_while_the_panel_sits_left_of_50(float x, bool plays)
    {
        var map = OpenMap(completed: 5);
        var panel = map.sideMenuMobileObj!;
        // Set before the call, because the position at the moment of opening decides: 49 still
        // plays, 50 does not.
        panel.rect!.AnchoredPosition = new Vector2(x, 0f);
        panel.ShowMissionInfo();
        Assert.Equal(plays ? 1 : 0, Played("popUp"));
    }

    [Fact]
    public void Missions_beyond_the_pictures_or_with_more_previews_than_slots_log_once_and_show_what_fits()
    {
        var map = OpenMap(completed: 5);
        Seconds(1f);
        var panel = map.sideMenuMobileObj!;
        // Cutting both arrays to two creates the two shortages: mission 1 has three previews for
        // two slots, and mission 5 lies beyond two pictures. Each is shown twice, yet logs one
        // message.
        panel.missionImageSkeletonData = panel.missionImageSkeletonData.Take(2).ToArray();
        panel.abilityRenderer = panel.abilityRenderer.Take(2).ToArray();
        Record.currentMission = 1;
        panel.ShowMissionInfo();
        panel.ShowMissionInfo();
        Record.currentMission = 5;
        panel.ShowMissionInfo();
        panel.ShowMissionInfo();
        Assert.Equal(1, Logs.Count(l => l.Text.Contains("more previews than", StringComparison.Ordinal)));
        Assert.Equal(1, Logs.Count(l => l.Text.Contains("has no picture", StringComparison.Ordinal)));
        Record.currentMission = 1;
        panel.ShowMissionInfo();
        Assert.All(panel.abilityRenderer, s => Assert.True(s!.GameObject.ActiveSelf));
        // Coming from mission 1, the old picture must be let go, so the reference is null and not
        // left on the previous mission.
        Record.currentMission = 5;
        panel.ShowMissionInfo();
        Assert.Null(panel.missionImageSkeletonObject);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Play_for_a_mission_without_a_stage_row_is_refused_with_an_error_and_the_map_stays()
    {
        var map = OpenMap(completed: 5);
        Seconds(1f);
        Record.currentMission = 77;
        var panel = map.sideMenuMobileObj!;
        panel.ShowMissionInfo();
        Seconds(0.3f);
        panel.OnPlayButtonCall();
        // Longer than the 0.4 s in which a valid mission's fade ends in the battle, so a wrongly
        // started load would show in the active scene.
        Seconds(0.5f);
        Assert.Equal(Game.Scenes.MainMenuSceneBuilder.SceneName, Active);
        Assert.Contains("SideMenuMapMobileController.OnPlayButtonCall: stage 77 is not in the stage table; the battle does not start", Errors);
        Assert.False(panel.playButton!.GetInteractable());
    }
}
