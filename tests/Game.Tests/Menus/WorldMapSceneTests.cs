/*
 * Opens the built map with different progress values and checks what set-up and the landing make
 * of them: the flags, the clamped record, the camera, the transition, the trail and the drop of a
 * newly won flag. OpenMap fills the record and the static flags before loading, since the map
 * consumes some of them, such as showNextMission and missionUnlock, on the way. Later effects are
 * pinned by stepping to just before and just after their moment. Flags are indexed from 0 and
 * missions from 1, so mission 5 is index 4.
 */
using System.Numerics;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.Menus;
using Game.Scenes;
using Game.Tests.Content;

namespace Game.Tests.Menus;

/// <summary>The world map's set-up, landings, flags and zoom on the built scene.</summary>
[Collection("Game")]
public sealed class WorldMapSceneTests(BuiltTables content) : WorldMapTestBase(content), IClassFixture<BuiltTables>
{
    [Fact]
    public void A_first_visit_lands_on_the_HQ_with_33_flags_and_points_at_mission_1()
    {
        var map = OpenMap(completed: 0, current: 0);
        Assert.Equal(33, map.TotalMissions);
        Assert.Equal(33, map.buttonArray.Count);
        Assert.Equal(1, Record.currentMission);
        // Flag 1 keeps the template's state; the others are locked.
        Assert.True(map.buttonArray[0].flagObj!.ActiveSelf);
        Assert.True(map.buttonArray[0].GetComponent<Collider2D>()!.Enabled);
        // A locked flag lacks both its cloth and its collider; the condition fails if either one
        // is on.
        Assert.All(map.buttonArray.Skip(1), f => Assert.False(f.flagObj!.ActiveSelf || f.GetComponent<Collider2D>()!.Enabled));
        // Index 3 is mission 4, a boss mission, which gets its own scale; the object carries the
        // mission number as its name.
        Assert.Equal(WorldMapController.BossFlagScale, map.buttonArray[3].Transform.LocalScale.X);
        Assert.Equal(1f, map.buttonArray[0].Transform.LocalScale.X);
        Assert.Equal("4", map.buttonArray[3].GameObject.Name);

        Seconds(0.5f);
        Assert.Equal(0, map.currentSelected);
        var flag = map.buttonArray[0].Transform.Position;
        Assert.Equal(flag.Y - WorldMapController.PointerBelow, map.pointerObject!.Transform.Position.Y, 3);
        var camera = Camera.Main!.Transform.Position;
        // The landing at x = -12 lies left of -7.5, where the HQ side begins.
        Assert.Equal(new Vector3(-12f, -1.8f, -10f), camera);
        Assert.True(Globals.onHQController && Globals.onMapMenu);
        Assert.False(Globals.backFromGame);
        Assert.Contains("music 7009", LuaCalls);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Values below 1 become 1 and values above the 33 flags become 33; the result is written back
    /// to the record, not just used for display.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(40, 33)]
    [InlineData(12, 12)]
    public void The_current_mission_is_clamped_into_the_campaign(int current, int expected)
    {
        OpenMap(completed: 5, current: current);
        Assert.Equal(expected, Record.currentMission);
    }

    [Fact]
    public void Coming_back_from_a_battle_fades_the_black_screen_and_from_the_title_the_wipe_plays_and_hides()
    {
        var map = OpenMap(completed: 2, backFromGame: true);
        Assert.False(map.cloudTransition!.GameObject.ActiveSelf);
        Assert.True(map.blackScreen!.GameObject.ActiveSelf);
        // The black screen has faded out fully within 1.1 s, and the flag that chose it is
        // cleared, so the return counts once.
        Seconds(1.1f);
        Assert.Equal(0f, map.blackScreen.Color.A, 3);
        Assert.False(Globals.backFromGame);

        map = OpenMap(completed: 2);
        Assert.True(map.cloudTransition!.GameObject.ActiveSelf);
        Assert.Equal(WorldMapController.IntroWipe, map.cloudTransition.GetCurrent(0)!.Animation.Name);
        Assert.False(map.blackScreen!.GameObject.ActiveSelf);
        // The wipe is still shown at 3.7 s and gone at 4.0 s, so its object is switched off only
        // after the animation has had its time.
        Seconds(3.7f);
        Assert.True(map.cloudTransition.GameObject.ActiveSelf);
        Seconds(0.3f);
        Assert.False(map.cloudTransition.GameObject.ActiveSelf);
    }

    [Fact]
    public void Thirty_completed_clears_the_unlock_lays_the_trail_to_30_and_stores_the_island_keys()
    {
        var map = OpenMap(completed: 30, current: 30, unlock: 1);
        Assert.Equal(0, Record.missionUnlock);
        // Names are enough here: the trail is laid in more than one step, and neither order nor
        // repeats matter.
        var dots = map.mapTrail!.dots.Select(d => d.Name).ToHashSet();
        // The set-up lays the trail to mission 30, the HQ landing then up to the next mission, 31.
        Assert.Contains(MapTrailController.DotBone(29, 1), dots);
        Assert.Contains(MapTrailController.DotBone(30, 1), dots);
        Assert.DoesNotContain(MapTrailController.DotBone(31, 1), dots);
        // The island keys are stored shortly after the landing, not in the frame that sets up the
        // map.
        Seconds(0.6f);
        Assert.Equal(1, Preferences.GetInt(WorldScrollLayerController.IslandUnlockedKey, 0));
        Assert.Equal(1, Preferences.GetInt(WorldScrollLayerController.NewIslandAnimationPlayedKey, 0));
    }

    /// <summary>
    /// Targets outside the range rest at its nearer end: 1.4 at 1.5 and 8 at 6, while 4 is reached
    /// as it is.
    /// </summary>
    [Theory]
    [InlineData(1.4f, 1.5f)]
    [InlineData(8f, 6f)]
    [InlineData(4f, 4f)]
    public void The_zoom_eases_to_its_target_within_1_5_to_6(float target, float rests)
    {
        var map = OpenMap(completed: 3);
        Seconds(0.3f);
        map.mapCameraToZ = target;
        Seconds(3f);
        Assert.Equal(rests, map.mapCamera!.OrthographicSize, 2);
    }

    [Fact]
    public void The_first_visit_event_is_sent_2_s_after_set_up_and_only_while_the_key_is_1()
    {
        var sent = 0;
        OpenMap(completed: 1);
        // Registering after the opening is early enough, as the event comes about 2 s later. The
        // listener survives the second load and would count a send there too.
        var listener = new GameObject("listener");
        EngineObject.DontDestroyOnLoad(listener);
        Observer.RegisterCustomEvent(listener, WorldMapController.FirstVisitEvent, () => sent++);
        Seconds(1.9f);
        Assert.Equal(0, sent);
        Seconds(0.2f);
        Assert.Equal(1, sent);
        Seconds(3f);
        Assert.Equal(1, sent);

        // With the key at 0 the count must stay at 1 through 2.5 s, past the moment of the first
        // send.
        Preferences.SetInt(WorldMapController.FirstTimeKey, 0);
        OpenMap(completed: 1);
        Seconds(2.5f);
        Assert.Equal(1, sent);
    }

    /// <summary>
    /// The usual place is three units left of the flag: 0.5 - 3 = -2.5. For a flag at -2 that would
    /// be -5, so the camera goes to the other side instead: -2 + 3 = 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, -2.5f)]
    [InlineData(-2f, 1f)]
    public void FocusButton_scrolls_3_left_of_the_flag_or_3_right_near_the_left_end(float flagX, float cameraX)
    {
        var map = OpenMap(completed: 10);
        Seconds(1f);
        var flag = map.buttonArray[5];
        // The flag is moved to a chosen spot, so the expected camera position does not depend on
        // the map's layout.
        flag.Transform.Position = new Vector3(flagX, 0.5f, 0f);
        map.currentSelected = 5;
        map.FocusButton(true);
        Seconds(0.5f);
        Assert.Equal(cameraX, Camera.Main!.Transform.Position.X, 3);

        var before = Camera.Main.Transform.Position;
        // Index 30 is mission 31, far beyond the 10 completed; focusing it leaves the camera where
        // it was.
        map.currentSelected = 30;
        map.FocusButton(true);
        Seconds(0.5f);
        Assert.Equal(before, Camera.Main.Transform.Position);
    }

    [Fact]
    public void Next_mission_landing_runs_the_trail_drops_the_new_flag_once_and_opens_its_panel_after_5_s()
    {
        // Mission 4, a boss mission, was just won: flag 5 drops with the boss sound after it.
        var map = OpenMap(completed: 4, current: 5, showNext: true, unlock: 1);
        Assert.False(Globals.showNextMission);
        var cloth = map.buttonArray[4].flagObj!;
        Assert.False(cloth.ActiveSelf);
        // The unlock stays pending until the flag really drops; only then does the record go back
        // to 0.
        Assert.Equal(1, Record.missionUnlock);
        // The wait read the dot count before the trail run stored its own: 0 + 1.5 + 0.2.
        Seconds(1.6f);
        // The drop is due at 1.7 s, so the cloth is still hidden at 1.6 s and shown at 1.8 s.
        Assert.False(cloth.ActiveSelf);
        Seconds(0.2f);
        Assert.True(cloth.ActiveSelf);
        Assert.Equal(0, Record.missionUnlock);
        // The drop's sound; the marker over the same flag plays it as well.
        Assert.InRange(Played("mapButtonActivate"), 1, 2);
        Seconds(0.2f);
        Assert.Equal(1, Played("specialClick05"));
        Assert.True(map._numberOfDots > 0);
        // Brings the total to 5.3 s, just past the 5 s after which the panel opens by itself.
        Seconds(3.3f);
        var panel = map.sideMenuMobileObj!;
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.Equal(5, Record.currentMission);
        Assert.Equal(GameType.Training, Globals.gameType);
    }

    [Fact]
    public void A_drop_after_a_boss_mission_plays_the_boss_sound_and_after_another_mission_none()
    {
        var map = OpenMap(completed: 17, current: 18, showNext: true, unlock: 1);
        Assert.Equal("Boss", GameData.instance!.GetMissions(17)!.GetText("Type"));
        // At 1.2 s the flag has not dropped yet, so the boss sound must not have played; by 2.7 s
        // both have happened.
        Seconds(1.2f);
        Assert.Equal(0, Played("specialClick05"));
        Seconds(1.5f);
        Assert.Equal(1, Played("specialClick05"));
        Assert.True(map.buttonArray[17].flagObj!.ActiveSelf);

        map = OpenMap(completed: 2, current: 3, showNext: true, unlock: 1);
        Seconds(2.7f);
        // The recorder keeps its counts over both openings, so 1 is still the sound of the first
        // landing and mission 2 has added none.
        Assert.Equal(1, Played("specialClick05"));
        Assert.True(map.buttonArray[2].flagObj!.ActiveSelf);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Both ends of the range run with and without the next-mission landing. Six seconds covers the
    /// drop and the panel's opening at 5 s, so a bad index in a delayed step would show up as an
    /// error too.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(40, false)]
    [InlineData(40, true)]
    [InlineData(-1, true)]
    public void Completed_counts_out_of_range_land_without_a_fault(int completed, bool showNext)
    {
        var map = OpenMap(completed: completed, current: 3, showNext: showNext, unlock: 1);
        Seconds(6f);
        Assert.Equal(33, map.buttonArray.Count);
        Assert.Empty(Errors);
    }
}
