/*
 * Plays the end of a battle in the real scene and checks which reveal panels open, when they
 * accept a press, and what is finally reported to the outer game. A test enters a battle through
 * the base class, adjusts the progress values, triggers the panel, then alternates timed waits
 * with scripted input. The panels ignore input until a gate opens, so the order and length of
 * those waits are part of each check. The report is observed through the log, where a battle end
 * leaves a line starting with "BattleManager.BattleEnd:".
 */
using Engine;
using Game.BattleUI;
using Game.Foundation;
using Game.Tests.Content;

namespace Game.Tests.Results;

/// <summary>The unlock reveals of a mission's first win and the sidekick reveal, in the real battle scene.</summary>
[Collection("Game")]
public sealed class UnlockScreenTests(BuiltTables content) : ResultScreenTestBase(content), IClassFixture<BuiltTables>
{
    /// <summary>
    /// Reuses the scripted source when one is already in place and installs one otherwise, so
    /// successive presses go to the same source.
    /// </summary>
    private static ScriptedInput Keys => Engine.Input.Source as ScriptedInput ?? ScriptedInput.Install();

    /// <summary>
    /// The true argument lets the search find the panel while it is inactive, and Single fails the
    /// test if the scene holds none or more than one.
    /// </summary>
    private static UnlockManager Unlocks => EngineObject.FindObjectsOfType<UnlockManager>(true).Single();

    private static SideKickUnlockManager SideKick => EngineObject.FindObjectsOfType<SideKickUnlockManager>(true).Single();

    /// <summary>
    /// The three frames let the scene react to the tap, and they also advance game time, so each
    /// press counts towards the gates the tests wait for.
    /// </summary>
    private static void Press(Key key)
    {
        Keys.Tap(key);
        Frames(3);
    }

    private int BattleEnds => Infos.Count(l => l.StartsWith("BattleManager.BattleEnd:", StringComparison.Ordinal));

    [Fact]
    public void Winning_mission_1_first_reveals_both_unlocks_in_turn_and_the_rewards_follow_the_second_however_often_the_player_presses()
    {
        Game.Scenes.MainMenuSceneBuilder.Register();
        EnterBattle(1);
        var needOpenReward = 0;
        var listener = new GameObject("listener", true);
        // The counter shows when the rewards are asked for: it must stay at 0 while the second
        // entry is open and reach exactly 1 after that entry is dismissed.
        Observer.RegisterCustomEvent(listener, GameOverMobile.NeedOpenRewardEvent, () => needOpenReward++);
        Gm.GameOver();
        var screen = Screen;
        // Steps until the chest has dropped, for at most 300 frames; the assertion that follows
        // turns a timeout into a failure.
        for (var i = 0; i < 300 && !screen.hasChestDropped; i++) Frames();
        Assert.True(screen.hasChestDropped);
        var unlock = Unlocks;
        Assert.True(unlock.GameObject.ActiveSelf);
        Assert.Equal(2, unlock.itemCount);
        var first = unlock.item[0];
        Assert.Equal("DASH", first.type);
        Assert.Equal(DashPrompt.MenuText("UnlockScene", "dashDescriptioniOS"), first.description!.Content);
        Assert.NotEqual(string.Empty, first.description.Content);
        Assert.Equal("unlock_dash", first.unlockImage!.Sprite!.Name);
        // The picture is already assigned but still hidden at this point; it appears during the
        // two-second wait below.
        Assert.False(first.unlockImage.GameObject.ActiveSelf);
        Assert.Empty(screen._rewardList);

        // Presses in the first 2.25 s change nothing.
        Press(Key.Return);
        Seconds(2.0f);
        Assert.True(first.unlockImage.GameObject.ActiveSelf);
        Press(Key.Escape);
        Assert.False(unlock.item[1].GameObject.ActiveSelf);
        Assert.Equal(1, unlock.currentItem);

        // The first dismiss reveals the second entry; the presses that follow it are ignored until its gate opens.
        Seconds(0.2f);
        // The waits alone add up to 2.0 + 0.2 = 2.2 s; the six frames stepped by the two earlier
        // presses carry the total past the 2.25 s gate.
        Assert.True(first.allowTouch);
        Press(Key.Return);
        Assert.False(first.allowTouch);
        for (var i = 0; i < 6; i++) Press(Key.Return);
        var second = unlock.item[1];
        Assert.True(second.GameObject.ActiveSelf);
        Assert.Equal("BOMB", second.type);
        Assert.Equal("unlock_bomb", second.unlockImage!.Sprite!.Name);
        Assert.Equal("炸弹会清除屏幕上的敌方子弹。", second.description!.Content);
        Assert.Equal(0, needOpenReward);
        Assert.Empty(screen._rewardList);

        // Waits out the second entry's gate, then dismisses it with the pointer to cover that
        // route too. The ten Return presses afterwards must not ask for the rewards again.
        Seconds(2.3f);
        Keys.PointerDown();
        Frames(2);
        Keys.PointerUp();
        Frames(2);
        for (var i = 0; i < 10; i++) Press(Key.Return);
        Seconds(1f);
        Assert.Equal(1, needOpenReward);
        Assert.False(unlock.GameObject.ActiveSelf);
        Assert.NotEmpty(screen._rewardList);

        // One button press, one battle end for the outer game.
        Seconds(3f);
        screen.hqButton!.Submit();
        Assert.Equal(1, BattleEnds);
        Assert.Equal(1, needOpenReward);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_mission_completed_before_shows_no_unlock_and_the_rewards_show_at_once()
    {
        EnterBattle(1);
        // Set after the battle is entered and before it ends, so that mission 1 already counts as
        // completed when the unlocks are decided.
        Progress.missionsCompleted = 1;
        Assert.False(Unlocks.Init());
        Gm.GameOver();
        var screen = Screen;
        for (var i = 0; i < 300 && !screen.hasChestDropped; i++) Frames();
        Assert.False(Unlocks.GameObject.ActiveSelf);
        Assert.NotEmpty(screen._rewardList);
    }

    [Theory]
    [InlineData(GamePlayMode.Easy, 1, 2)]
    [InlineData(GamePlayMode.Medium, 1, 1)]
    [InlineData(GamePlayMode.Hard, 2, 1)]
    public void The_first_sidekick_hands_the_outer_game_coins_XP_by_difficulty_and_the_difficulty_once(GamePlayMode mode, int times, int per)
    {
        EnterBattle(1, mode);
        // Set again after entry because the start of a regular mission can write Easy over the
        // chosen mode.
        Globals.gameModeType = mode;
        var mm = Gm.missionManager!;
        Assert.Equal(1, mm.isUnlockSideKick);
        // The reveal needs a sidekick number above the unlocked one: here 1 against 0, so Show
        // opens the panel and raises the stored progress to 1.
        Progress.sideKickUnlocked = 0;
        var sk = SideKick;
        sk.Show();
        Assert.True(sk.GameObject.ActiveSelf);
        Assert.Equal((1, 1, 1), (sk.sideKickToUnlock, Progress.sideKickUnlocked, Progress.showSkUnlockAnimation));
        Assert.Equal(DashPrompt.MenuText("UnlockScene", "sideKickUnlockedTitle"), sk.heading!.Content);
        Assert.NotEqual(string.Empty, sk.description!.Content);
        Assert.Equal("sk_gunkitty", sk.unlockImage!.Sprite!.Name);

        // A press after 1.5 s is too early and must not end the battle; 0.6 s more brings the
        // total above 2.1 s, where a press is accepted.
        Seconds(1.5f);
        Press(Key.Return);
        Assert.Equal(0, BattleEnds);
        Seconds(0.6f);
        var coins = Game.LuaBridge.LuaBattleBridge.Instance.BattleAddCoin;
        // Multiplies before dividing, as in 61 * 1 / 2 = 30, so that a half is cut off only once.
        var xp = mm.rewardInXp * times / per;
        Press(Key.Return);
        // The second press checks that closing the panel cannot report the battle end twice.
        Press(Key.Return);
        Assert.Equal(1, BattleEnds);
        // The quoted text joins coins, XP and difficulty with bars, the difficulty being the enum
        // value plus one.
        Assert.Equal($"BattleManager.BattleEnd: 1, \"{coins}|{xp}|{(int)mode + 1}\", nil", Infos.Single(l => l.StartsWith("BattleManager.BattleEnd:", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_later_sidekick_fades_and_closes_without_the_outer_game_and_an_unlocked_one_shows_nothing()
    {
        EnterBattle(1);
        var mm = Gm.missionManager!;
        var sk = SideKick;
        // The mission offers sidekick 1, which is now already unlocked, so Show must leave the
        // panel closed.
        Progress.sideKickUnlocked = 1;
        sk.Show();
        Assert.False(sk.GameObject.ActiveSelf);

        // Sidekick 2 is above the unlocked 1, so the same call now opens the panel.
        mm.isUnlockSideKick = 2;
        sk.Show();
        Assert.True(sk.GameObject.ActiveSelf);
        Assert.Equal("sk_rocketeer", sk.unlockImage!.Sprite!.Name);
        Seconds(2.1f);
        Press(Key.Return);
        Seconds(0.6f);
        Assert.False(sk.GameObject.ActiveSelf);
        Assert.Equal(0, BattleEnds);
    }

    /// <summary>
    /// The odd reward shows the rounding: half of 61 is 30.5 and gives 30, while Hard doubles it to
    /// 122. A mode outside the named ones gives 0.
    /// </summary>
    [Theory]
    [InlineData(GamePlayMode.Easy, 61, 30)]
    [InlineData(GamePlayMode.Medium, 61, 61)]
    [InlineData(GamePlayMode.Hard, 61, 122)]
    [InlineData((GamePlayMode)7, 61, 0)]
    public void Sidekick_XP_by_difficulty(GamePlayMode mode, int reward, int xp) =>
        Assert.Equal(xp, SideKickUnlockManager.XpForDifficulty(reward, mode));

    [Fact]
    public void Bad_unlock_entries_leave_empty_texts_and_the_picture_and_are_logged()
    {
        EnterBattle(1);
        var item = Unlocks.item[0];
        var before = item.unlockImage!.Sprite;
        // Two kinds of bad entry: NOPE is a string where a dictionary is expected, and HALF is a
        // dictionary that lacks its heading and names a picture that does not exist.
        var map = new Game.Data.PList { ["NOPE"] = "not a dictionary", ["HALF"] = new Game.Data.PList { ["imageName"] = "no_such_picture" } };
        item.Show("NOPE", map);
        Assert.Equal(string.Empty, item.heading!.Content);
        Assert.Same(before, item.unlockImage.Sprite);
        item.Show("HALF", map);
        Assert.Equal((string.Empty, string.Empty), (item.heading.Content, item.description!.Content));
        Assert.Same(before, item.unlockImage.Sprite);
        Assert.Contains(Errors, e => e.Contains("not a dictionary", StringComparison.Ordinal));
        Assert.Contains(Errors, e => e.Contains("has no \"heading\"", StringComparison.Ordinal));
    }
}
