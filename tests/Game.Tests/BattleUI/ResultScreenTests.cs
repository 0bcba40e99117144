/*
 * Tests the result screen and the code around it: the handover from the end of a battle, the
 * chest's payout, the reward list, the XP bar, the result string and the ways out. The base class
 * loads the content's Lua scripts, skeletons and reward atlas on top of the ordinary battle setup
 * and offers EnterBattle and Open, which are called in this order. Open skips the victory
 * sequence, so a test can call the chest, reward and button steps itself. Handover tests put a
 * recording screen in place of the real one. What the Lua side receives is read from the log.
 */
using Engine;
using Game.BattleUI;
using Game.Data;
using Game.Foundation;
using Game.LuaBridge;
using Game.Tests.Battle;
using Game.Startup;
using Game.Tests.Content;

namespace Game.Tests.Results;

/// <summary>
/// The real battle scene driven by the content's own outer game (its "BattleManager." functions answer the result
/// screen's calls and lead into the next battle).
/// </summary>
public abstract class ResultScreenTestBase : BattleTestBase
{
    /// <summary>
    /// The key of the reward atlas in HotResManager's static table; LoadOuterGame adds the entry
    /// and Dispose takes it out.
    /// </summary>
    public const string ItemsBundle = "atlas_items";

    /// <summary>
    /// Passes no outer game to the base class, because the content's own scripts are loaded right
    /// after its setup.
    /// </summary>
    protected ResultScreenTestBase(BuiltTables content) : base(content, outerGame: null) => LoadOuterGame();

    /// <summary>The content's outer game, the shipped skeletons and the reward atlas "items".</summary>
    protected static void LoadOuterGame()
    {
        var scripts = OuterGameFiles.Scripts();
        // Serves the scripts from memory and answers null for an unknown name. It has to be set
        // before Main runs, as Main is loaded through it.
        LuaResLoader.BundleSource = name => scripts.TryGetValue(name, out var text) ? System.Text.Encoding.UTF8.GetBytes(text) : null;
        LuaManager.Instance.RunLuaFile("Main");
        SkeletonLibrary.LoadDirectory(Path.Combine(OuterGameFiles.Root, "content", "skeletons"));
        using var memory = new MemoryStream();
        // The archive is closed before the bytes are taken, since a zip gets its directory only
        // when it is disposed. The final true keeps the memory stream open beyond that.
        using (var zip = new System.IO.Compression.ZipArchive(memory, System.IO.Compression.ZipArchiveMode.Create, true))
        {
            using var entry = zip.CreateEntry("items.json").Open();
            entry.Write(File.ReadAllBytes(Path.Combine(OuterGameFiles.Root, "content", "atlases", "items.json")));
        }
        HotResManager.items_[ItemsBundle] = new HotResManager.Item { name = ItemsBundle, ver = 1, ab = Bundle.LoadFromMemory(memory.ToArray()) };
    }

    /// <summary>Starts the program afresh with the content's outer game.</summary>
    protected void Restart()
    {
        StartProgram();
        LoadOuterGame();
    }

    public override void Dispose()
    {
        // The table is static and outlives the test, so the entry would otherwise be seen by the
        // tests that follow.
        HotResManager.items_.Remove(ItemsBundle);
        // Battles change the time scale by pausing and by their game speed, and it is static as
        // well.
        Time.TimeScale = 1f;
        base.Dispose();
    }

    /// <summary>The outer game enters the stage's battle; it plays at <paramref name="mode"/>.</summary>
    protected void EnterBattle(int stage, GamePlayMode mode = GamePlayMode.Medium)
    {
        Lua($"BattleManager.EnterBattle({stage})");
        // Set before the frames in which the battle starts, so the start runs with this mode, and
        // again after them in case the start has changed it.
        Globals.gameModeType = mode;
        Frames(2);
        Assert.NotNull(GameManager.instance);
        Globals.gameModeType = mode;
        LeaveOverlay();
    }

    /// <summary>
    /// Looked up through the current battle on each use. After a new battle it gives another
    /// screen, while a variable filled earlier keeps the old one.
    /// </summary>
    protected static GameOverMobile Screen => Gm.gameOverMenu!.gameOverMobile!;

    protected static FileHandler Progress => Gm.Progress;

    /// <summary>
    /// Evaluated anew on each use, so it includes lines logged since the last check.
    /// </summary>
    protected IEnumerable<string> Infos => Logs.Where(l => l.Level == LogLevel.Info).Select(l => l.Text);

    /// <summary>Opens the result screen of the current battle as won or lost, without the victory sequence.</summary>
    protected static GameOverMobile Open(bool won, int kills = 3)
    {
        // Must come before Show, which takes the outcome from this flag.
        Globals.isMissionComplete = won;
        var screen = Screen;
        screen.Show(kills, Progress.currentMission, false);
        return screen;
    }

    /// <summary>The counts shown by the reward list under a container, in order.</summary>
    protected static string[] Counts(GameOverMobile screen)
    {
        // The frame lets entries removed by a rebuild be destroyed; those still in the list are
        // filtered out, so only the current entries count.
        Frames();
        return screen._rewardList.Where(e => !e.IsDestroyed)
            .Select(e => e.Transform.Find(GameOverMobile.EntryCountChild)!.GameObject.GetComponent<Text>()!.Content).ToArray();
    }

    /// <summary>
    /// Runs one update of the outer game, which answers an advert request made before.
    /// </summary>
    protected static void AdvertAnswers() => Lua("BattleManager.Update()");
}

[Collection("Game")]
public sealed class ResultScreenTests(BuiltTables content) : ResultScreenTestBase(content), IClassFixture<BuiltTables>
{
    /// <summary>
    /// Notes the arguments of Show and does nothing else, so the handover can be checked without
    /// the screen's sequences.
    /// </summary>
    private sealed class RecordingScreen : GameOverMobile
    {
        public readonly List<(int Kills, int Mission, bool Boss)> Shows = new();

        public override void Show(int kills, int missionPlayed, bool boss) => Shows.Add((kills, missionPlayed, boss));
    }

    private RecordingScreen Record()
    {
        var screen = new GameObject("recording").AddComponent<RecordingScreen>();
        // The menu calls whatever screen it holds, so this has to happen before EndBattle.
        Gm.gameOverMenu!.gameOverMobile = screen;
        return screen;
    }

    // How the battle controller hands over: a win runs Init first, a loss does not.
    private static void EndBattle(bool won, int kills)
    {
        var menu = Gm.gameOverMenu!;
        if (won)
        {
            menu.Init();
            menu.isBossDefeated = true;
        }
        // GameOverSequence hands this count to the screen, so it must be set first.
        menu.totalKillsCount = kills;
        menu.GameOverSequence();
    }

    /// <summary>
    /// The mission number is the current one after a win and 0 after a loss. Saving needs a
    /// completed mission and a type other than Dungeon. In the Arena the boss flag is true for the
    /// plain loss and the completed win, but false for a win without completion.
    /// </summary>
    [Theory]
    [InlineData(GameType.Arena, false, false, true, 0, false)]
    [InlineData(GameType.Arena, true, true, true, 2, true)]
    [InlineData(GameType.Arena, true, false, false, 2, false)]
    [InlineData(GameType.Training, true, true, false, 2, true)]
    [InlineData(GameType.Training, false, false, false, 0, false)]
    [InlineData(GameType.Dungeon, true, true, false, 2, false)]
    [InlineData(GameType.Dungeon, false, false, false, 0, false)]
    public void The_end_choice_opens_the_result_screen_for_every_game_type_and_saves_only_a_completed_mission(
        GameType type, bool won, bool complete, bool boss, int mission, bool saves)
    {
        EnterBattle(1);
        var screen = Record();
        Progress.currentMission = 2;
        Progress.missionsCompleted = 1;
        // Starts from 0, so that a 1 below can only come from this battle's end.
        Progress.missionUnlock = 0;
        Globals.gameType = type;
        Globals.isMissionComplete = complete;

        EndBattle(won, 7);

        Assert.Equal([(7, mission, boss)], screen.Shows);
        Assert.Equal(saves ? 1 : 0, Progress.missionUnlock);
        Assert.Equal(saves ? 1 : 0, Preferences.GetInt("missionUnlock"));
        // The screen has been told already, but the menu raises its own flag later, within the 1.6
        // s waited here.
        Assert.False(Gm.gameOverMenu!.isEndScreenShown);
        Seconds(1.6f);
        Assert.True(Gm.gameOverMenu.isEndScreenShown);
    }

    /// <summary>
    /// The record stands at 59 s. A time of 59.9 is cut to 59 and does not beat it, while 60.2 is
    /// cut to 60 and does.
    /// </summary>
    [Theory]
    [InlineData(59.9f, 59)]
    [InlineData(60.2f, 60)]
    public void Survival_records_rewrite_the_kills_keep_lower_waves_and_truncate_the_time(float seconds, int best)
    {
        EnterBattle(1);
        var screen = Record();
        Globals.gameType = GameType.Survival;
        Globals.isMissionComplete = false;
        Progress.totalKillsSurvivalMode = 40;
        Progress.totalWavesSurvivalMode = 6;
        Progress.maxTimeSurvivalMode = 59;
        Globals.survivalModeWaveCounter = 4;
        Globals.timerForSurvival = seconds;
        // With the key removed, its later absence proves that the lower wave count was not written
        // at all.
        Preferences.DeleteKey("totalWavesSurvivalMode");

        EndBattle(false, 12);

        Assert.Equal((40, 6, best), (Progress.totalKillsSurvivalMode, Progress.totalWavesSurvivalMode, Progress.maxTimeSurvivalMode));
        // The kills are written even without a record, but with the old best of 40 and not with
        // this run's 12.
        Assert.Equal(40, Preferences.GetInt("totalKillsSurvivalMode"));
        Assert.False(Preferences.HasKey("totalWavesSurvivalMode"));
        Assert.Equal((0, 12), (Globals.enemiesTillLastWave, Globals.enemiesKilledInCurrentSession));
        Assert.Single(screen.Shows);

        // A better run writes its kills and waves.
        Globals.survivalModeWaveCounter = 9;
        EndBattle(false, 50);
        Assert.Equal((50, 9), (Preferences.GetInt("totalKillsSurvivalMode"), Preferences.GetInt("totalWavesSurvivalMode")));
    }

    /// <summary>
    /// Easy halves and drops the fraction, 15 to 7 and 9 to 4; Medium pays as given; Hard doubles.
    /// A mode outside these has no payout and gives null.
    /// </summary>
    [Theory]
    [InlineData(GamePlayMode.Easy, 15, 9, 7, 4)]
    [InlineData(GamePlayMode.Medium, 15, 9, 15, 9)]
    [InlineData(GamePlayMode.Hard, 15, 9, 30, 18)]
    public void The_chest_pays_by_difficulty(GamePlayMode mode, int coins, int xp, int paidCoins, int paidXp)
    {
        Assert.Equal((paidCoins, paidXp), GameOverMobile.Payout(mode, coins, xp));
        Assert.Null(GameOverMobile.Payout((GamePlayMode)7, coins, xp));
    }

    [Fact]
    public void A_chest_without_coins_unlocks_the_buttons_at_once_and_flies_no_coins_and_the_advert_free_bonus_raises_the_whole_total()
    {
        EnterBattle(1);
        // On Easy one coin is halved to 0, the smallest reward that leaves the chest empty.
        Gm.missionManager!.rewardInCoins = 1;
        Globals.gameModeType = GamePlayMode.Easy;
        var screen = Open(true);
        // Remembers the length of the log, so that the search below looks only at lines written
        // from the chest call on.
        var calls = Logs.Count;
        screen.ChestButtonCall();
        Assert.False(screen.disableMenu);
        Assert.Equal(0, screen.rewardCoins);
        Seconds(0.5f);
        Assert.Equal(0, screen.flyingCoinsLaunched);
        Assert.DoesNotContain(Logs.Skip(calls), l => l.Text.Contains("1019", StringComparison.Ordinal));

        Assert.Equal(136, GameOverMobile.WithAdFreeBonus(105));
        // The second half needs a new battle with its own unopened screen and a fresh coin total.
        Restart();
        EnterBattle(1);
        Gm.missionManager!.rewardInCoins = 100;
        // These 5 coins and Medium's full 100 make the 105 that is raised to 136 above. The bonus
        // thus covers the coins of the battle and not just the chest's.
        LuaBattleBridge.Instance.BattleAddCoin = 5;
        // Set before the screen opens, because the mission's reward is credited during the
        // opening.
        LuaBattleBridge.Instance.HadBuyADFree = true;
        screen = Open(true);
        screen.ChestButtonCall();
        Assert.Equal(136, LuaBattleBridge.Instance.BattleAddCoin);
        Assert.StartsWith("136|", screen.endBattleParams);
        Seconds(1.5f);
        Assert.InRange(screen.flyingCoinsLaunched, 20, 29);
    }

    /// <summary>
    /// Reaching the requirement is not enough: 240 + 60 = 300 stays at level 1. With 241 the sum is
    /// 301, so the level rises and 301 - 300 = 1 is left over.
    /// </summary>
    [Theory]
    [InlineData(240, 300, 1, 300)]
    [InlineData(241, 300, 2, 1)]
    public void The_chest_levels_up_only_past_the_requirement(int xpBefore, int required, int level, int xpAfter)
    {
        EnterBattle(1);
        Gm.missionManager!.rewardInXp = 60;
        Progress.playerLevel = 1;
        Progress.playerXP = xpBefore;
        Progress.xpRequiredThisLevel = required;
        var screen = Open(true);
        screen.ChestButtonCall();
        Assert.Equal((level, xpAfter), (Progress.playerLevel, Progress.playerXP));
        Assert.Equal(XPBar.LevelText(level), screen.xpbar!.GetLabel()!.Content);
    }

    [Fact]
    public void At_the_top_level_the_chest_keeps_level_and_xp_and_still_brings_the_win_buttons()
    {
        EnterBattle(1);
        // The player table ends at level 20. The sum of 10 + 60 = 70 is past the requirement of
        // 20, but without a row 21 nothing is subtracted and the level stays.
        Progress.playerLevel = 20;
        Progress.playerXP = 10;
        Progress.xpRequiredThisLevel = 20;
        var screen = Open(true);
        screen.ChestButtonCall();
        Assert.Equal((20, 70), (Progress.playerLevel, Progress.playerXP));
        Assert.Contains(Logs, l => l.Text.Contains("no player-level row 21", StringComparison.Ordinal));
        // Waits for the end of the win sequence, to show that the missing row did not break it
        // off.
        Seconds(2.3f);
        Assert.Equal(screen.hqButton!.YELLOW, screen.hqButton.mainImage!.Color);
        Assert.True(screen.ADButton!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_result_string_carries_coins_xp_difficulty_drops_and_kills_and_the_ways_out_hand_it_to_the_lua_layer()
    {
        EnterBattle(1, GamePlayMode.Hard);
        // Replaces both ways out with functions that only log, so the battle stays and one test
        // can try them all in turn.
        Lua("""
            function BattleManager.BattleEnd(won, result, destination) Helper.Log("end " .. won .. " " .. result .. " " .. destination) end
            function BattleManager.BattleEndAndNextMission(next, result) Helper.Log("next " .. next .. " " .. result) end
            """);
        LuaBattleBridge.Instance.GameDropGoodsData[101] = 2;
        var screen = Open(false, kills: 4);

        // The map action before any layout: the fallback string.
        screen.disableMenu = false;
        screen.MapCallback();
        Assert.Contains("end 0 0|0|3|101,2;|4 0", Infos);

        // Cleared so that the layout of the loss buttons has to build the string itself; it must
        // equal the fallback.
        screen.endBattleParams = null;
        // Steps past the one-second lock that each way out leaves behind; the other waits of 1.05
        // s serve the same purpose.
        Seconds(1.05f);
        screen.ShowMissionFailedButtons();
        Assert.Equal("0|0|3|101,2;|4", screen.endBattleParams);
        screen.retryButton!.Submit();
        Assert.Contains("next 0 0|0|3|101,2;|4|0", Infos);
        Seconds(1.05f);
        // The first argument tells the next stage (1) from a retry (0), and the string repeats it
        // as its last field.
        screen.NextMission();
        Assert.Contains("next 1 0|0|3|101,2;|4|1", Infos);

        // A second press within 1 s does nothing; one after that sends again.
        Seconds(1.05f);
        var before = Infos.Count(l => l.StartsWith("end ", StringComparison.Ordinal));
        screen.hqButton!.Submit();
        screen.hqButton.Submit();
        // Only 0.9 s after the accepted press, so the button below is still ignored; the further
        // 0.2 s makes 1.1 s and it goes through.
        Seconds(0.9f);
        screen.equipmentButton!.Submit();
        Assert.Equal(before + 1, Infos.Count(l => l.StartsWith("end ", StringComparison.Ordinal)));
        Seconds(0.2f);
        screen.equipmentButton.Submit();
        // The drops brought the chest step of a loss (the chest hidden): it paid Hard's coins and XP into the string.
        Assert.False(screen.chest!.GameObject.ActiveSelf);
        // Hard doubles the mission's 100 coins and 60 XP to 200 and 120. The closing 2 is the
        // destination of the equipment button, where the map sent 0.
        Assert.Contains("end 0 200|120|3|101,2;|4 2", Infos);
    }

    [Theory]
    [InlineData(GamePlayMode.Easy, 1015, 2)]
    [InlineData(GamePlayMode.Hard, 1016, 3)]
    public void The_extra_prize_of_a_challenge_stage_is_drawn_once_and_the_string_names_the_prize_the_list_shows(GamePlayMode mode, int extra, int entries)
    {
        EnterBattle(2, mode);
        // Searches for a seed whose first roll is at most 3000, the range in which the extra prize
        // is given, so the test does not depend on luck.
        var seed = Enumerable.Range(1, 1000).First(s => new RandomSource(s).Range(0, 10000) <= 3000);
        var screen = Open(true);
        // Seeded after the opening and directly before the chest, so that random numbers used
        // while opening cannot shift the roll.
        RandomSource.Seed(seed);
        screen.ChestButtonCall();
        Assert.EndsWith("|" + extra.ToString(System.Globalization.CultureInfo.InvariantCulture), screen.endBattleParams);
        screen.ShowRewards(false);
        Assert.Equal(extra, screen._challengExtrePrizeID);
        Assert.Equal(entries, Counts(screen).Length);
        Assert.Contains($"BattleManager.GetPrizeTableStr: {extra}", Infos);

        // The double-reward rebuild keeps the drawn prize, whatever the next roll is.
        RandomSource.Seed(Enumerable.Range(1, 1000).First(s => new RandomSource(s).Range(0, 10000) > 3000));
        screen.ShowRewards(true);
        Assert.Equal(extra, screen._challengExtrePrizeID);
        Assert.Equal(entries, Counts(screen).Length);
    }

    [Fact]
    public void A_lost_battle_with_drops_lists_only_the_drops_and_the_advert_answer_doubles_every_count()
    {
        EnterBattle(1);
        LuaBattleBridge.Instance.GameDropGoodsData[101] = 3;
        LuaBattleBridge.Instance.GameDropGoodsData[102] = 1;
        var screen = Open(false);
        screen.ShowRewards(false);
        // The prizes are joined by a bar and their fields by semicolons, count first. The loss
        // lists the two drops and no mission prize.
        Assert.Contains("奖励的结果3;goods;frame_green;items;items|1;goods;frame_green;items;items", Infos);
        Assert.Equal(["3", "1"], Counts(screen));

        // Turning the outcome into a win puts the mission's prizes, 15 and 1, in front of the
        // drops.
        Globals.isMissionComplete = true;
        screen.ShowRewards(false);
        Assert.Equal(["15", "1", "3", "1"], Counts(screen));
        // The test shows the button and unlocks the menu by hand, since it does not wait for the
        // screen's own layout.
        screen.ADButton!.GameObject.SetActive(true);
        screen.disableMenu = false;
        screen.ADGetDoubleReward();
        Frames();
        // The doubling happens on the answer, not on the press: 15, 1, 3 and 1 become 30, 2, 6 and
        // 2.
        AdvertAnswers();
        Assert.Equal(["30", "2", "6", "2"], Counts(screen));
        Assert.False(screen.ADButton.GameObject.ActiveSelf);

        // An answer other than 1 only hides the advert button.
        screen.ADButton.GameObject.SetActive(true);
        LuaBattleBridge.Instance.GetDoubleRewardByAD(0);
        Assert.False(screen.ADButton.GameObject.ActiveSelf);
        Assert.Equal(["30", "2", "6", "2"], Counts(screen));
    }

    [Fact]
    public void Without_a_stage_row_or_lua_answers_the_screen_shows_empty_texts_and_no_advert_or_retry_and_a_second_show_is_ignored()
    {
        EnterBattle(1);
        Globals.g_currentStageData = null;
        // Takes away two functions that the screen calls, so it has to go on without their
        // results.
        Lua("BattleManager.getGoodsNum = nil; BattleManager.SaveStageScore = nil");
        var screen = Open(false);
        Assert.Equal(string.Empty, screen.faildDesLabel!.Content);
        Seconds(1.6f);
        // Whether a retry is offered depends on the stage's row, so without one the button stays
        // hidden; the way to the map remains.
        Assert.False(screen.retryButton!.GameObject.ActiveSelf);
        Assert.False(screen.ADButton!.GameObject.ActiveSelf);
        Assert.True(screen.hqButton!.GameObject.ActiveSelf);
        // The number after the slash comes from the missing getGoodsNum and falls back to 0.
        Assert.Equal("1/0", screen.keyNum!.Content);

        var ends = Infos.Count(l => l == "BattleManager.End");
        // A second call with 9 kills must change nothing: no further End is logged, and the total
        // stays at the 3 that Open passed.
        screen.Show(9, 1, false);
        Assert.Equal(ends, Infos.Count(l => l == "BattleManager.End"));
        Assert.Equal(3, screen.totalKillsCount);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_xp_bar_shows_the_share_of_the_requirement_and_stops_refreshing_when_it_is_reached()
    {
        EnterBattle(1);
        var bar = Screen.xpbar!;
        Progress.playerXP = 50;
        Progress.xpRequiredThisLevel = 200;
        Progress.playerLevel = 3;
        bar.StartUpdateBar();
        // The bar shows 50 of 200, which is 0.25. It sets this in the call itself and then repeats
        // its refresh by a timed invoke.
        Assert.Equal(0.25f, bar.xpBar!.Value, 4);
        Assert.Equal(XPBar.LevelText(3), bar.GetLabel()!.Content);
        Assert.True(bar.sequenceStarted && bar.IsInvoking(XPBar.UpdateStep));

        Progress.playerXP = 200;
        // The next refresh finds 200 of 200, fills the bar and cancels its own repetition.
        Frames(2);
        Assert.Equal(1f, bar.xpBar.Value);
        Assert.False(bar.sequenceStarted || bar.IsInvoking(XPBar.UpdateStep));
        Progress.playerXP = 100;
        // A stopped bar does not notice new values by itself and has to be started again.
        bar.StartUpdateBar();
        Assert.True(bar.IsInvoking(XPBar.UpdateStep));
        Assert.Equal(0.5f, bar.xpBar.Value, 4);

        // A requirement of 0 shows a full bar and stops.
        Progress.xpRequiredThisLevel = 0;
        Frames(2);
        Assert.Equal(1f, bar.xpBar.Value);
        Assert.False(bar.sequenceStarted || bar.IsInvoking(XPBar.UpdateStep));

        var row = new GameObject("row").AddComponent<DifficultyRewardStats>();
        row.coinsLabel = new GameObject("c").AddComponent<Text>();
        row.xpLabel = new GameObject("x").AddComponent<Text>();
        row.Create(2, 150, 40);
        // The row stores a difficulty one below the number it was given: 2 becomes 1.
        Assert.Equal(("150", "40", 1), (row.coinsLabel.Content, row.xpLabel.Content, row.currentDifficulty));
    }

    [Fact]
    public void The_outer_games_battle_end_takes_a_number_or_a_single_argument_and_only_a_won_end_without_destination_leads_into_the_next_stage()
    {
        Game.Scenes.ShopSceneBuilder.Register();
        Game.Scenes.MainMenuSceneBuilder.Register();
        EnterBattle(1);
        // The result is given as a number here, and the function must turn it into text.
        // Destination 1 leads to the shop.
        Lua("BattleManager.BattleEnd(1, 105, 1)");
        Assert.Contains("BattleManager.BattleEnd: 1, \"105\", 1", Infos);
        Frames(3);
        Assert.Equal(Game.Scenes.ShopSceneBuilder.SceneName, SceneManager.ActiveScene.Name);
        // A single argument leaves result and destination unset; a loss then goes to the main
        // menu.
        Lua("BattleManager.BattleEnd(0)");
        Assert.Contains("BattleManager.BattleEnd: 0", Infos);
        Frames(3);
        Assert.Equal(Game.Scenes.MainMenuSceneBuilder.SceneName, SceneManager.ActiveScene.Name);
        Assert.DoesNotContain("BattleManager.EnterBattle: 2", Infos);
        // The same short call for a win has no destination either, and this is the case that
        // enters the following stage.
        Lua("BattleManager.BattleEnd(1)");
        Assert.Contains("BattleManager.EnterBattle: 2", Infos);
        Frames(3);
        Assert.Equal(2, LuaBattleBridge.Instance.StageID);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// An entry needs five fields; a sixth is ignored and fewer drop the entry. The count is read
    /// as a number only for doubling, so "x" is skipped when doubled and kept otherwise.
    /// </summary>
    [Theory]
    [InlineData("", false, 0)]
    [InlineData("3;coin", false, 0)]
    [InlineData("3;coin;frame_blue;items;items", false, 1)]
    [InlineData("3;coin;frame_blue;items;items;extra|2;part;frame_green;items;items", true, 2)]
    [InlineData("x;coin;frame_blue;items;items|2;part;frame_green;items;items", true, 1)]
    [InlineData("x;coin;frame_blue;items;items", false, 1)]
    public void Prize_strings_skip_short_entries_and_counts_that_cannot_be_doubled(string prizes, bool doubled, int entries)
    {
        Assert.Equal(entries, PrizeList.Parse(prizes, doubled).Count);
    }

    [Fact]
    public void Prize_atlases_are_opened_only_by_plain_names_of_known_bundles()
    {
        EnterBattle(1);
        // Resolves through the atlas that the base class registered. An unknown sprite or an
        // unknown atlas gives null instead of an exception.
        Assert.NotNull(PrizeList.ResolveSprite("items", "frame_blue"));
        Assert.Null(PrizeList.ResolveSprite("items", "no_such_sprite"));
        Assert.Null(PrizeList.ResolveSprite("nosuchatlas", "coin"));
        // A name with a path separator is refused even where the path would lead back to a known
        // atlas, while upper and lower case make no difference.
        Assert.False(PrizeList.IsKnownAtlas("../items"));
        Assert.False(PrizeList.IsKnownAtlas("items/../items"));
        Assert.False(PrizeList.IsKnownAtlas("sub\\items"));
        Assert.True(PrizeList.IsKnownAtlas("Items"));
    }
}
