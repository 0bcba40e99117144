/*
 * Checks when the pre-battle overlay closes by itself, when it waits for the player, and what
 * leaving it changes. A test enters a mission, steps frames or taps scripted keys, then reads the
 * overlay's flags together with the global mode, time scale, zoom and stored preference. Calls
 * into the Lua side are observed through the recorded call text, and the game start event through
 * a counter. The buff tests instead call the buff creation directly, with seeded randomness or
 * replaced stage data, and read the texts and the enemy effect it leaves on the Lua bridge.
 */
using System.Numerics;
using Engine;
using Game.BattleUI;
using Game.Data;
using Game.Foundation;
using Game.LuaBridge;
using Game.Tests.Content;

namespace Game.Tests.Hud;

/// <summary>The pre-battle overlay on the battle scene: the automatic start, the waiting stages and their keys, leaving once, and the random buffs.</summary>
[Collection("Game")]
public sealed class UtilityMenuTests(BuiltTables content) : HudBattleTestBase(content), IClassFixture<BuiltTables>
{
    private static UtilityMenu Overlay => Gm.utilityMenu!;

    /// <summary>
    /// The recorded calls form one text separated by semicolons, so it is split before the entries
    /// starting with StartBattle are counted.
    /// </summary>
    private static int StartBattleCalls => LuaCalls.Split(';').Count(c => c.StartsWith("StartBattle", StringComparison.Ordinal));

    [Fact]
    public void A_regular_mission_leaves_in_the_frame_of_its_set_up_with_easy_stored_and_game_start_sent_once()
    {
        // The counter is attached before the mission is entered, because the event is sent in the
        // set-up frame and a later listener would miss it.
        var starts = Count(UtilityMenu.GameStartEvent);
        // The stored 2 here and the Hard set below are deliberately different from the expected
        // result, so the checks prove that leaving writes Easy to both places.
        Preferences.SetInt(UtilityMenu.GamePlayModeKey, 2);
        Lua("GoToBattle(1, '')");
        Globals.gameModeType = GamePlayMode.Hard;
        Frames(2);

        Assert.True(Overlay.isExit && !Overlay.isOpen);
        Assert.Equal(GamePlayMode.Easy, Globals.gameModeType);
        Assert.Equal(0, Preferences.GetInt(UtilityMenu.GamePlayModeKey));
        Assert.Equal(1, starts());
        Assert.Equal(1, StartBattleCalls);
        Assert.True(Globals.gameplayStarted && Globals.canGenerateLightening);
        Assert.Equal(Globals.game_speed, Time.TimeScale);
        Assert.Equal(Globals.DesignToWorld(400f), Globals.zoomValueWhileGame, 4);
        Assert.False(Globals.g_showDifficultyInUtilityMenu);

        // The overlay slides away in 0.15 s and the veil fades in 0.35 s, both on unscaled time.
        Time.TimeScale = 0f;
        // With the time scale at 0, only unscaled time can move the overlay. After these five
        // frames the slide is over while the veil is still fading; seven more finish the fade.
        Frames(5);
        Assert.False(Overlay.GameObject.ActiveSelf);
        Assert.Equal(UtilityMenu.LeftPosition, ((RectTransform)Overlay.Transform).AnchoredPosition);
        Assert.True(Overlay.blackOverlay!.Color.A > 0f);
        Frames(7);
        Assert.Equal(0f, Overlay.blackOverlay.Color.A, 3);
        Assert.Equal(1, starts());
    }

    [Fact]
    public void A_stage_of_front_type_3_waits_slowed_and_zoomed_and_return_with_no_starting_buttons_starts_in_mode_0()
    {
        var input = ScriptedInput.Install();
        // Entered as Hard so that the Easy found after Return must come from the overlay's own
        // start.
        GoToBattle(3, mode: GamePlayMode.Hard);
        Frames(3);
        Assert.True(Overlay.isOpen && Overlay.GameObject.ActiveSelf);
        Assert.False(Globals.gameplayStarted);
        Assert.Equal(UtilityMenu.WaitingTimeScale, Time.TimeScale, 4);
        Assert.Equal(Globals.DesignToWorld(UtilityMenu.WaitingZoom), Globals.zoomValueWhileGame, 4);
        // The opacity constant is on a 0 to 255 scale and the colour's alpha on 0 to 1, hence the
        // division.
        Assert.Equal(UtilityMenu.VeilOpacity / 255f, Overlay.blackOverlay!.Color.A, 3);
        Assert.Equal(string.Empty, Overlay.tipBuffTMP!.Content);

        // Space must not start this stage, unlike the tutorial mission, where it does.
        input.Tap(Key.Space);
        Frames(3);
        Assert.True(Overlay.isOpen);
        input.Tap(Key.Return);
        Frames(3);
        Assert.True(Overlay.isExit && Globals.gameplayStarted);
        Assert.Equal(GamePlayMode.Easy, Globals.gameModeType);
        Assert.Equal(0, Preferences.GetInt(UtilityMenu.GamePlayModeKey));
        Assert.Equal(Globals.game_speed, Time.TimeScale);
    }

    [Fact]
    public void With_starting_buttons_the_arrows_walk_them_return_runs_the_chosen_one_and_space_does_nothing()
    {
        var input = ScriptedInput.Install();
        GoToBattle(3);
        var chosen = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            // Each action needs its own copy of the index: a captured loop variable is shared, and
            // all three actions would add 3 once the loop has ended.
            var n = i;
            var button = new GameObject("start " + i, true).AddComponent<CustomButton>();
            // The selection is shown by colouring this label, so the test buttons need one.
            button.defaultLabel = new GameObject("label", true).AddComponent<Text>();
            button.defaultAction = () => chosen.Add(n);
            Overlay.startingButtons.Add(button);
        }
        input.Tap(Key.RightArrow);
        Frames(3);
        input.Tap(Key.RightArrow);
        Frames(3);
        input.Tap(Key.RightArrow);
        Frames(3);
        // Three steps to the right end on the last index, 2. The selected label takes the button's
        // font colour, and the one just left is white again.
        Assert.Equal(2, Overlay.selected);
        Assert.Equal(Overlay.startingButtons[2].fontColor, Overlay.startingButtons[2].defaultLabel!.Color);
        Assert.Equal(Color.White, Overlay.startingButtons[1].defaultLabel!.Color);
        input.Tap(Key.LeftArrow);
        Frames(3);
        Assert.Equal(1, Overlay.selected);

        input.Tap(Key.Space);
        Frames(3);
        Assert.Empty(chosen);
        input.Tap(Key.Return);
        Frames(3);
        // Only button 1 has run, and the overlay stays open because these test actions merely
        // record their number.
        Assert.Equal([1], chosen);
        Assert.True(Overlay.isOpen);
    }

    [Fact]
    public void The_tutorial_mission_waits_and_space_starts_it()
    {
        var input = ScriptedInput.Install();
        GoToBattle(0);
        Frames(3);
        Assert.True(Overlay.isOpen);
        input.Tap(Key.Space);
        Frames(3);
        Assert.True(Overlay.isExit && Globals.gameplayStarted);
    }

    [Fact]
    public void Tapping_the_exit_button_twice_sends_game_start_once()
    {
        var starts = Count(UtilityMenu.GameStartEvent);
        GoToBattle(3);
        // Three requests to leave arrive before the next frame is stepped: two clicks and a direct
        // call. Together they may send the event and call StartBattle only once.
        Overlay.exitButton!.OnClick.Invoke();
        Overlay.exitButton.OnClick.Invoke();
        Overlay.Leave();
        Frames(2);
        Assert.Equal(1, starts());
        Assert.Equal(1, StartBattleCalls);
    }

    [Fact]
    public void The_random_buff_mission_waits_and_with_one_enemy_id_always_gives_the_enemies_that_buff()
    {
        GoToBattle(CatMainStage.Types.Item.RandomBuffMission);
        Assert.True(Overlay.isOpen);
        Assert.Equal("敌人随机获得:敌军加速", Overlay.enemyBuffTMP!.Content);
        // The player's list has two buffs to draw from, so either text is valid, while the enemy
        // text is fixed by its single id.
        Assert.Contains(Overlay.playerBuffTMP!.Content, new[] { "玩家随机获得:生命强化", "玩家随机获得:火力强化" });
        Assert.Equal(UtilityMenu.BuffTip, Overlay.tipBuffTMP!.Content);
        // This is the id of the effect, not of the buff listed in the stage data: the cases below
        // show buff 2003 leading to effect 11.
        Assert.Equal(11, LuaBattleBridge.Instance.curEnemyBuffEffect!.Id);
        Assert.Matches("buff 100000[12]", LuaCalls);

        var players = new HashSet<string>();
        for (var seed = 1; seed <= 24; seed++)
        {
            RandomSource.Seed(seed);
            // Cleared before each draw so that an effect left by the previous seed cannot satisfy
            // the check.
            LuaBattleBridge.Instance.curEnemyBuffEffect = null;
            Overlay.CreateRandomBuff();
            Assert.Equal(11, LuaBattleBridge.Instance.curEnemyBuffEffect!.Id);
            players.Add(Overlay.playerBuffTMP.Content);
        }
        // Over the 24 seeds both player buffs must have turned up, which shows that the choice
        // really varies.
        Assert.Equal(2, players.Count);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The bar separates the player's list from the enemies', and semicolons separate the ids in a
    /// list. In "x;1000002|2003" the x is dropped with a warning, 1000002 remains for the player,
    /// and 2003 gives effect 11. Spaces around ids are accepted, empty items pass without a
    /// warning, and a third list is reported but not used.
    /// </summary>
    [Theory]
    // FightSkill, player text, enemy effect id (0: none), a warning expected
    [InlineData("1000001", "玩家随机获得:生命强化", 0, "names no enemy buff")]
    [InlineData("x;1000002|2003", "玩家随机获得:火力强化", 11, "\"x\" is not a whole number")]
    [InlineData("abc|2003", "", 11, "names no player buff")]
    [InlineData("1000001|999", "玩家随机获得:生命强化", 0, "the enemy buff 999 is not in the Buff table")]
    [InlineData(" 1000002 | 2003 | 7", "玩家随机获得:火力强化", 11, "more than two lists")]
    [InlineData("1000002;;|2003;", "玩家随机获得:火力强化", 11, null)]
    public void A_fight_skill_with_a_side_missing_or_unreadable_skips_that_side_with_a_line_and_the_overlay_stays_open(string fightSkill, string playerText, int enemyEffect, string? warning)
    {
        GoToBattle(3);
        // Clears the messages logged while entering the battle, so that the expected warning can
        // only come from the calls below.
        Logs.Clear();
        LuaBattleBridge.Instance.curEnemyBuffEffect = null;
        // Replaces the stage data while the overlay of mission 3 is already waiting, so each case
        // supplies its own skill text without entering another mission.
        Globals.g_currentStageData = new CatMainStage.Types.Item { Id = CatMainStage.Types.Item.RandomBuffMission, FrontType = 4, FightSkill = fightSkill };
        Overlay.CreateRandomBuff();
        Assert.Equal(playerText, Overlay.playerBuffTMP!.Content);
        // A skipped enemy side leaves the effect null, which is compared as 0.
        Assert.Equal(enemyEffect, LuaBattleBridge.Instance.curEnemyBuffEffect?.Id ?? 0);
        Assert.Equal(UtilityMenu.BuffTip, Overlay.tipBuffTMP!.Content);
        if (warning != null) Assert.Contains(Logs, l => l.Level == LogLevel.Warning && l.Text.Contains(warning, StringComparison.Ordinal));
        Assert.True(Overlay.isOpen);
        Assert.Empty(Errors);

        // With no fight skill set, the call must also clear the texts left by the previous one,
        // including the tip.
        Globals.g_currentStageData = new CatMainStage.Types.Item { Id = CatMainStage.Types.Item.RandomBuffMission, FrontType = 4 };
        Overlay.CreateRandomBuff();
        Assert.Equal((string.Empty, string.Empty, string.Empty), (Overlay.playerBuffTMP.Content, Overlay.enemyBuffTMP!.Content, Overlay.tipBuffTMP.Content));
    }
}
