/*
 * Opens the win and lose screens directly in a running battle scene and checks which buttons they
 * offer and what those do. Each test enters a battle, sets the progress values that decide the
 * layout, calls Show, then moves with scripted keys or a gamepad. Results are read from the log:
 * leaving for the map writes a BattleManager.BattleEnd line, and loading an unregistered scene
 * writes an error and leaves the battle in place. Progress must be set before Show, which picks
 * the buttons from it.
 */
using Engine;
using Game.BattleUI;
using Game.Foundation;
using Game.Scenes;
using Game.Tests.Content;

namespace Game.Tests.Results;

/// <summary>The keyboard end screens, opened directly in the battle scene and driven by scripted keys.</summary>
[Collection("Game")]
public sealed class DesktopEndScreenTests(BuiltTables content) : ResultScreenTestBase(content), IClassFixture<BuiltTables>
{
    /// <summary>
    /// Reuses a scripted source that is already installed, so repeated reads within a test reach
    /// the same key state instead of replacing it.
    /// </summary>
    private static ScriptedInput Keys => Engine.Input.Source as ScriptedInput ?? ScriptedInput.Install();

    /// <summary>
    /// Looked up through the current game manager each time, so it needs EnterBattle first and
    /// follows a rebuilt battle.
    /// </summary>
    private static GameOverWinDesktop Win => Gm.gameOverMenu!.gameOverWinDesktop!;

    private static GameOverLoseDesktop Lose => Gm.gameOverMenu!.gameOverLoseDesktop!;

    private static void Press(Key key)
    {
        // The extra frames let the press be handled and a resulting focus change settle before the
        // next key or check.
        Keys.Tap(key);
        Frames(3);
    }

    /// <summary>
    /// Follows buttonsList, the order that selectedPosition counts in, so the expected arrays also
    /// tell how many Down presses reach a button.
    /// </summary>
    private static string[] Labels(BaseMenu menu) => menu.buttonsList.Select(b => b.mainLabel!.Content).ToArray();

    private static string Menu(string menu, string key) => DashPrompt.MenuText(menu, key);

    [Fact]
    public void The_win_screen_of_mission_1_before_the_shop_tutorial_shows_map_and_shop_and_a_second_show_changes_nothing()
    {
        EnterBattle(1);
        Preferences.SetInt(DesktopEndScreens.ShopTutorialKey, 0);
        Win.Show();
        Assert.Equal([Menu("MapMenu", "headQuarters"), Menu("PauseMenu", "visitShop")], Labels(Win));
        Assert.False(Win.nextMissionButton!.GameObject.ActiveSelf || Win.exitButton!.GameObject.ActiveSelf);
        Assert.True(Win.hqButton!.GetIsSelected());
        Press(Key.DownArrow);
        Assert.Equal(1, Win.selectedPosition);
        Win.Show();
        // The selection was moved to 1 beforehand, so a second Show that added buttons again or
        // reset the focus would fail here.
        Assert.Equal((2, 1), (Win.buttonsList.Count, Win.selectedPosition));

        // Mission 1 won for the first time: the unlock screens open over it.
        Assert.True(Win.unlockManager!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Winning_mission_30_with_12_completed_sets_30_and_asks_for_the_sidekick_screen_with_all_four_buttons()
    {
        EnterBattle(1);
        // Mission 30 against 12 completed shows that winning sets the count to the mission's
        // number; adding one would give 13.
        Progress.currentMission = 30;
        Progress.missionsCompleted = 12;
        Progress.sideKickUnlocked = 0;
        Gm.missionManager!.isUnlockSideKick = 1;
        Win.Show();
        Assert.Equal(30, Progress.missionsCompleted);
        Assert.True(Win.sideKickUnlockManager!.GameObject.ActiveSelf);
        Assert.Equal(3, Preferences.GetInt(DesktopEndScreens.ShopTutorialKey, 0));
        Assert.Equal([Menu("MapMenu", "headQuarters"), DesktopEndScreens.NextMissionLabel, Menu("PauseMenu", "visitShop"), Menu("Mainmenu", "exitPopupHeading")], Labels(Win));
    }

    [Fact]
    public void Escape_on_the_win_screen_runs_the_map_action_and_the_outer_game_hears_it_once()
    {
        EnterBattle(1);
        Progress.missionsCompleted = 1;
        Time.TimeScale = 0.3f;
        Win.Show();
        Press(Key.Escape);
        // The prefix check counts reports with any result, so a second report with a different
        // value would fail as well. The next line then pins the result to 1.
        Assert.Single(Infos, l => l.StartsWith("BattleManager.BattleEnd:", StringComparison.Ordinal));
        Assert.Contains("BattleManager.BattleEnd: 1", Infos);
        Assert.False(Globals.showNextMission);
    }

    [Fact]
    public void A_gamepad_moves_over_the_won_mission_s_screen_and_its_East_runs_the_map_action()
    {
        EnterBattle(1);
        Progress.missionsCompleted = 1;
        // The gamepad is connected before the screen opens, and frames run between the presses so
        // that each is handled on its own.
        Keys.ConnectGamepad();
        Globals.isMissionComplete = true;
        Win.Show();
        Frames(2);
        Keys.TapGamepadButton(GamepadButton.DpadDown);
        Frames(3);
        Assert.Equal(1, Win.selectedPosition);
        Keys.TapGamepadButton(GamepadButton.East);
        Frames(4);
        Assert.Contains("BattleManager.BattleEnd: 1", Infos);
    }

    [Fact]
    public void The_lose_screen_with_nothing_completed_shows_retry_and_map_ignores_Escape_and_retry_rebuilds_the_battle()
    {
        EnterBattle(1);
        Progress.missionsCompleted = 0;
        Lose.Show();
        Assert.Equal([Menu("PauseMenu", "retryButton"), Menu("MapMenu", "headQuarters")], Labels(Lose));
        Assert.False(Lose.shopButton!.GameObject.ActiveSelf || Lose.difficultyButton!.GameObject.ActiveSelf);
        // With no exit index there is no action for Escape, which is why the press below must
        // leave the log without a battle end.
        Assert.Equal(-1, Lose.exitIndex);
        Press(Key.Escape);
        Assert.DoesNotContain(Infos, l => l.StartsWith("BattleManager.BattleEnd", StringComparison.Ordinal));

        // Kept to compare with the manager after the reload. Retry is first in the list, so Return
        // reaches it without an arrow press.
        var battle = Gm;
        Press(Key.Return);
        Frames(2);
        Assert.NotSame(battle, GameManager.instance);
        Assert.Equal(GameSceneBuilder.SceneName, SceneManager.ActiveScene.Name);
        Assert.Equal(GameSceneBuilder.SceneName, SceneManager.NameOfIndex(SceneIndexes.GameScene));
    }

    [Fact]
    public void The_lose_map_action_sends_the_coins_and_the_shop_loads_index_3_which_is_not_there_yet()
    {
        EnterBattle(1);
        Progress.missionsCompleted = 2;
        Lose.Show();
        Assert.Equal([Menu("PauseMenu", "retryButton"), Menu("PauseMenu", "visitShop"), Menu("MapMenu", "headQuarters")], Labels(Lose));
        var battle = Gm;
        // The order is retry, shop, map. One Down reaches the shop, and since its load is ignored
        // the screen stays open, so a second Down reaches the map.
        Press(Key.DownArrow);
        Press(Key.Return);
        Frames(2);
        Assert.True(Globals.showShop);
        Assert.Contains("scene #3 is not registered; load ignored", Errors);
        Assert.Same(battle, GameManager.instance);
        Press(Key.DownArrow);
        Press(Key.Return);
        // Read from the bridge rather than written as a number, because the report must carry
        // whatever the battle has added, as quoted text.
        var coins = Game.LuaBridge.LuaBattleBridge.Instance.BattleAddCoin;
        Assert.Contains($"BattleManager.BattleEnd: 0, \"{coins}\", 0", Infos);
    }

    [Fact]
    public void The_win_screens_next_mission_and_shop_load_indexes_2_and_3()
    {
        EnterBattle(1);
        Progress.missionsCompleted = 3;
        Progress.currentMission = 4;
        Win.Show();
        Assert.Equal(4, Win.buttonsList.Count);
        // The four buttons are map, next mission, shop and exit, so the first Down lands on index
        // 1 and the one further below on index 2.
        Press(Key.DownArrow);
        Press(Key.Return);
        Assert.True(Globals.showNextMission);
        Assert.Contains("scene #2 is not registered; load ignored", Errors);
        Press(Key.DownArrow);
        Press(Key.Return);
        Assert.Contains("scene #3 is not registered; load ignored", Errors);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    [InlineData(Globals.kplane1, "playerPlane1", "flying1")]
    [InlineData(Globals.kplane3, "playerPlane3", "flying3")]
    [InlineData(Globals.kplane5, "playerPlane5", "flying5")]
    [InlineData("NoSuchPlane", null, null)]
    public void The_plane_takes_its_skin_and_flight_from_the_table(string plane, string? skin, string? animation)
    {
        EnterBattle(1);
        Progress.missionsCompleted = 1;
        // Set before Show, which dresses the plane. The unknown name checks that a missing table
        // row leaves the plane without a skin or flight instead of failing.
        Progress._currentPlane = plane;
        var player = Win.player!;
        Win.Show();
        // A skin named "default" counts as none, so the unknown plane passes whether the skeleton
        // has no skin or only its default one.
        Assert.Equal(skin, player.Skeleton?.Skin?.Name is "default" ? null : player.Skeleton?.Skin?.Name);
        Assert.Equal(animation, player.AnimationState?.GetCurrent(0)?.Animation.Name);
    }
}
