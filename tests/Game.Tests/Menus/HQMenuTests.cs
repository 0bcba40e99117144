/*
 * Checks the HQ building of the world map at the level of its controller. A test opens the map
 * through OpenHq, picks a part by its tag and calls its pointer handlers directly, without going
 * through scripted input. The outcome is read from the Spine tracks, the label colours, the sounds
 * counted by Played, the active scene and static state such as Globals and
 * MainMenuController.startScreen. The fades and the controller focus are driven by Observer events
 * instead of the pointer. Scene loads and fades need stepped frames, while track, colour and start
 * screen changes are expected within the handler call itself.
 */
using Engine;
using Game.Foundation;
using Game.Menus;
using Game.Scenes;
using Game.Tests.Content;

namespace Game.Tests.Menus;

/// <summary>The HQ building of the real world map: its parts, their pointer reactions, the label fades and the loads.</summary>
[Collection("Game")]
public sealed class HQMenuTests : WorldMapTestBase, IClassFixture<BuiltTables>
{
    /// <summary>
    /// Registers a silent clip of 400 samples at 8000 Hz, 0.05 seconds, under the name the hover
    /// tests count with Played.
    /// </summary>
    public HQMenuTests(BuiltTables content) : base(content)
    {
        AudioClips.Register(AudioClip.Create("cursorClick", new float[400], 1, 8000));
    }

    /// <summary>
    /// Looked up on each use and throws when the scene holds no HQ, so a failed map load shows here
    /// and not as a null further on.
    /// </summary>
    private static HQMenuController Hq => EngineObject.FindObjectOfType<HQMenuController>() ?? throw new InvalidOperationException("no HQ");

    private static HQMenuController OpenHq()
    {
        OpenMap(7, current: 8);
        Frames(2);
        return Hq;
    }

    /// <summary>
    /// Gives null for a track with no current entry, so a comparison with an animation name fails
    /// with a readable message.
    /// </summary>
    private static string? Playing(HQMenuController hq, int track) => hq.mainHQ!.AnimationState!.GetCurrent(track)?.Animation.Name;

    /// <summary>
    /// Single makes a missing or doubled tag throw, so the tags in helpArray must be unique.
    /// </summary>
    private static HQCustomButton Part(HQMenuController hq, int tag) => hq.helpArray.Single(b => b.tag == tag);

    [Fact]
    public void The_seven_idle_tracks_keep_looping_past_their_lengths()
    {
        var hq = OpenHq();
        var longest = HQMenuController.IdleTracks.Max(n => hq.mainHQ!.GetAnimationDuration(n));
        // The waits add up. With a longest track of 2 seconds the checks fall at 0.5, 3 and 9
        // seconds, so by the second check the longest track has passed its end and a track that
        // did not loop would show.
        foreach (var seconds in new[] { 0.5f, longest + 0.5f, 3f * longest })
        {
            Seconds(seconds);
            for (var track = 0; track < HQMenuController.IdleTracks.Length; track++)
            {
                var current = hq.mainHQ!.AnimationState!.GetCurrent(track);
                Assert.Equal(HQMenuController.IdleTracks[track], current?.Animation.Name);
                Assert.True(current!.Loop);
            }
        }
        Assert.Empty(Errors);
    }

    [Fact]
    public void Start_plays_the_seven_idle_tracks_labels_the_parts_and_registers_them_in_order()
    {
        var hq = OpenHq();
        for (var track = 0; track < HQMenuController.IdleTracks.Length; track++)
            Assert.Equal(HQMenuController.IdleTracks[track], Playing(hq, track));
        // The array order is not the tag order: index 0 has tag 2 and index 2 has tag 1. This is
        // why Part searches by tag instead of indexing.
        Assert.Equal(new[] { hq.shopButton, hq.sidekicksButton, hq.leaderBoardButton, hq.surviveButton }, hq.helpArray.ToArray());
        Assert.Equal([2, 3, 1, 4], hq.helpArray.Select(b => b.tag));
        // The label order differs from helpArray too, and holds five texts for four parts; index 3
        // is the label that belongs to none of them.
        Assert.Equal(["排行榜", "商店", "僚机", "指挥部", "生存模式"], hq.labelArray.Select(l => l!.Text));
        Assert.Equal(3, hq.currentSelected);
        Assert.True(Globals.onMainHQ && Globals.onHQController);
        // Every part takes the pointer through its collider and is a node of the map's focus graph.
        foreach (var part in hq.helpArray)
        {
            Assert.NotNull(part.GetComponent<BoxCollider2D>());
            // The loop includes surviveButton, so its own default is itself.
            Assert.Same(hq.surviveButton!.GetComponent<WorldMapNavController>(), part.GetComponent<WorldMapNavController>()!.objectDefault);
        }
        // The focus starts on the bar's home button, whose default lands on the tower.
        Assert.Same(Map.homeButton!.GetComponent<WorldMapNavController>(), Map.buttonSelected);
        Assert.Same(hq.surviveButton!.GetComponent<WorldMapNavController>(), Map.buttonSelected!.objectDefault);
    }

    /// <summary>
    /// A row holds the part's tag, its Spine track, the animations on entering and leaving, and the
    /// index in labelArray. The survival part's idle is named "buildingidle", without a digit,
    /// unlike the other two.
    /// </summary>
    [Theory]
    [InlineData(HQMenuController.ShopTag, 4, "building2", "building2idle", 1)]
    [InlineData(HQMenuController.SidekicksTag, 3, "building1", "building1idle", 2)]
    [InlineData(HQMenuController.SurvivalTag, 2, "building4", "buildingidle", 4)]
    public void Pointing_at_a_part_plays_its_animation_and_lights_its_label_and_leaving_undoes_both(int tag, int track, string enter, string exit, int label)
    {
        var hq = OpenHq();
        var part = Part(hq, tag);
        var before = Played("cursorClick");
        part.OnPointerEnter();
        Assert.Equal(before + 1, Played("cursorClick"));
        Assert.Equal(enter, Playing(hq, track));
        Assert.Equal(Color.FromBytes(255, 235, 4), hq.labelArray[label]!.Color);
        part.OnPointerExit();
        Assert.Equal(exit, Playing(hq, track));
        Assert.Equal(Color.White, hq.labelArray[label]!.Color);
    }

    [Fact]
    public void Hovering_from_the_map_side_or_over_a_panel_or_a_drag_plays_nothing_and_changes_no_label()
    {
        var hq = OpenHq();
        var shop = Part(hq, HQMenuController.ShopTag);
        var before = Played("cursorClick");
        // An action takes true to block and false to restore. onMainHQ is inverted because
        // hovering is blocked when it is false. One flag is changed at a time, so a failing check
        // points at a single condition.
        foreach (var block in new Action<bool>[] { v => Globals.onMap = v, v => Globals.onMainHQ = !v, v => Globals.isMouseOverUI = v, v => Globals.isTouchDragging = v })
        {
            block(true);
            shop.OnPointerEnter();
            Assert.Equal(before, Played("cursorClick"));
            Assert.Equal("building2idle", Playing(hq, 4));
            Assert.Equal(Color.White, hq.shopLabel!.Color);
            shop.OnPointerRelease();
            Assert.Equal(MainMenuSceneBuilder.SceneName, Active);
            block(false);
        }
    }

    [Fact]
    public void The_leaderboard_only_clicks_and_the_scene_stays()
    {
        var hq = OpenHq();
        // Set to a known value first, so that a leaderboard click that touched the start screen
        // would show below.
        MainMenuController.startScreen = MainScreenType.Sidekick;
        var before = Played("click");
        var board = Part(hq, HQMenuController.LeaderBoardTag);
        board.OnPointerEnter();
        board.OnPointerRelease();
        Frames(2);
        Assert.Equal(before + 1, Played("click"));
        Assert.Equal(MainMenuSceneBuilder.SceneName, Active);
        Assert.Equal(MainScreenType.Sidekick, MainMenuController.startScreen);
        Assert.All(HQMenuController.IdleTracks.Select((name, track) => (name, track)), t => Assert.Equal(t.name, Playing(hq, t.track)));
    }

    [Fact]
    public void Survival_sets_the_game_type_before_the_survival_scene_loads()
    {
        var hq = OpenHq();
        Globals.gameType = GameType.Training;
        GameType? atLoad = null;
        // Records the game type at the moment the survival scene reports its load; a check after
        // the load could not tell which came first. atLoad stays null if that scene never loads.
        void Seen(Scene scene)
        {
            if (scene.Name == SurvivalSceneBuilder.SceneName) atLoad = Globals.gameType;
        }
        SceneManager.SceneLoaded += Seen;
        try
        {
            Part(hq, HQMenuController.SurvivalTag).OnPointerRelease();
            Frames(2);
        }
        finally
        {
            // The event is static, so the handler is removed even when a step above throws.
            SceneManager.SceneLoaded -= Seen;
        }
        Assert.Equal(GameType.Survival, atLoad);
        Assert.Equal(SurvivalSceneBuilder.SceneName, Active);
    }

    [Theory]
    [InlineData(HQMenuController.ShopTag, MainScreenType.Shop)]
    [InlineData(HQMenuController.SidekicksTag, MainScreenType.Sidekick)]
    public void Shop_and_sidekicks_set_the_start_screen_and_load_the_shop(int tag, MainScreenType screen)
    {
        ShopSceneBuilder.Register();
        var hq = OpenHq();
        // Starts from the other screen, so the value asserted below can come from nothing but the
        // click.
        MainMenuController.startScreen = screen == MainScreenType.Shop ? MainScreenType.Sidekick : MainScreenType.Shop;
        var before = Played("click");
        Part(hq, tag).OnPointerRelease();
        Assert.Equal(screen, MainMenuController.startScreen);
        Assert.Equal(before + 1, Played("click"));
        Frames(2);
        Assert.Equal(ShopSceneBuilder.SceneName, Active);
    }

    [Fact]
    public void Labels_fade_out_on_disable_and_back_in_over_a_quarter_second_with_the_building_dimmed_between()
    {
        var hq = OpenHq();
        Observer.DispatchCustomEvent(HQMenuController.DisableEvent);
        // The animator parameter changes within the dispatch, while the labels need frames to
        // fade.
        Assert.Equal(1, hq.mainHQMat!.GetInteger(HQMenuController.FadeParameter));
        Frames(4);
        // Four frames land inside the quarter second, so the alpha must be strictly between its
        // ends; a label that jumped to 0 fails here.
        Assert.All(hq.labelArray, l => Assert.InRange(l!.Color.A, 0.01f, 0.99f));
        Seconds(0.25f);
        Assert.All(hq.labelArray, l => Assert.Equal(0f, l!.Color.A, 3));
        Assert.True(hq.mainHQMat.GetCurrentStateInfo(0).IsName(MainMenuSceneBuilder.HQDimmedState));
        // Pointing while the map is in view changes nothing; the labels stay transparent.
        Globals.onMainHQ = false;
        hq.shopButton!.OnPointerEnter();
        Assert.Equal(0f, hq.shopLabel!.Color.A, 3);

        // Pointer reactions are allowed again before the event brings the labels back.
        Globals.onMainHQ = true;
        Observer.DispatchCustomEvent(HQMenuController.EnableEvent);
        Assert.Equal(0, hq.mainHQMat.GetInteger(HQMenuController.FadeParameter));
        Frames(4);
        Assert.All(hq.labelArray, l => Assert.InRange(l!.Color.A, 0.01f, 0.99f));
        Seconds(0.25f);
        Assert.All(hq.labelArray, l => Assert.Equal(1f, l!.Color.A, 3));
        Assert.True(hq.mainHQMat.GetCurrentStateInfo(0).IsName(MainMenuSceneBuilder.HQShownState));
    }

    [Fact]
    public void Controller_support_resets_the_selection_to_3_and_asks_for_the_focus()
    {
        var hq = OpenHq();
        var focus = 0;
        Observer.RegisterCustomEvent(hq.GameObject, WorldMapController.FocusButtonEvent, () => focus++);
        // Moved off 3 first, so the reset can be seen. Both results are checked with no frame
        // stepped, so the event must be handled within the dispatch.
        hq.currentSelected = 0;
        Observer.DispatchCustomEvent(HQMenuController.ActivateControllerSupportEvent);
        Assert.Equal(3, hq.currentSelected);
        Assert.Equal(1, focus);
    }
}
