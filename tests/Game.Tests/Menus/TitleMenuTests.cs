/*
 * Checks the title scene from its first set-up to the load of the world map. OpenTitle is the
 * common entry: it creates the game data and audio if they are missing, sets the static switches
 * the title depends on, loads the scene and returns the menu. Preferences and Record carry state
 * from one title to the next, which the test of three runs relies on. Input comes through the
 * scripted source in Keys, and the waits in frames or seconds let pop-ups, fades and scene loads
 * finish before the result is read.
 */
using System.Numerics;
using Engine;
using Game.Foundation;
using Game.Menus;
using Game.Presentation;
using Game.Scenes;
using Game.Tests.Content;

namespace Game.Tests.Menus;

/// <summary>The title scene on the built sample content: its set-up over several runs, the start list and the developer layer.</summary>
[Collection("Game")]
public sealed class TitleMenuTests(BuiltTables content) : MenusTestBase(content), IClassFixture<BuiltTables>
{
    private MainMenu OpenTitle(bool debug = false, bool firstTitleOfRun = true)
    {
        // Game data and audio are created only when absent, so values a test wrote beforehand, and
        // those left by an earlier run in the same test, survive another opening.
        if (Game.Data.GameData.instance == null) MakeGameData();
        if (AudioManager.instance == null) AudioScenePart.Build(false);
        // Both switches are static and have to be set before the load, as the title is set up
        // during the frames that follow it.
        Configuration.FIRSTTIME = firstTitleOfRun;
        TitleScene.DebugBuild = debug;
        TitleScene.Register();
        SceneManager.LoadScene(TitleScene.SceneName);
        Frames(2);
        Assert.Equal(TitleScene.SceneName, Active);
        return EngineObject.FindObjectOfType<MainMenu>() ?? throw new InvalidOperationException("no title");
    }



    /// <summary>
    /// Installs a scripted source on first use and returns the same one afterwards, so a connected
    /// gamepad is still there at the next access.
    /// </summary>
    private static ScriptedInput Keys => Engine.Input.Source as ScriptedInput ?? ScriptedInput.Install();

    [Fact]
    public void Three_runs_on_one_store_launch_once_prompt_on_the_second_and_count_the_runs()
    {
        var prompts = new List<bool>();
        for (var run = 1; run <= 3; run++)
        {
            var title = OpenTitle();
            Assert.Equal(run == 1 ? 1 : 0, Lines("first launch"));
            // The default of 1 differs from the expected 0, so a key that was never written fails
            // the check. The tutorial key below does the same the other way round.
            Assert.Equal(0, Preferences.GetInt(MainMenu.FirstLaunchKey, 1));
            Assert.Equal(1, Preferences.GetInt(MainMenu.DashTutorialKey, 0));
            Assert.True(Preferences.HasKey("coins"), "the record is saved");
            // The run count and the prompt are read only after this wait, since the prompt does
            // not have to be open as soon as the scene is.
            Seconds(0.6f);
            Assert.Equal(run, Preferences.GetInt(MainMenu.AskForNotificationKey, 0));
            prompts.Add(title.notificationPopUp!.IsOpen());
            Assert.Contains("music 7010", LuaCalls);
            // Without this the next run would still count the line of the first launch and find
            // the music call's neighbours in an old log.
            Logs.Clear();
            // The next run: a new program start reaches the title again.
            SceneManager.LoadScene(SceneIndexes.GameStart);
            Frames(2);
        }
        // The prompt opens only when the stored count reaches 2; the runs with 1 and 3 stay
        // without it.
        Assert.Equal([false, true, false], prompts);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_later_title_of_the_run_skips_the_prompt_plays_entry_and_repairs_negative_coins()
    {
        // Made here and not left to OpenTitle, because the negative coins have to be in the record
        // before the title loads.
        MakeGameData();
        Record.coins = -5;
        // With 1 stored, a first title of the run would count up to 2 and open the prompt. That
        // the value stays 1 shows that a later title skips the whole step.
        Preferences.SetInt(MainMenu.AskForNotificationKey, 1);
        Preferences.SetInt(MainMenu.MusicOffKey, 1);
        var title = OpenTitle(firstTitleOfRun: false);
        Seconds(1f);
        Assert.Equal(1000, Record.coins);
        Assert.Equal(1, Preferences.GetInt(MainMenu.AskForNotificationKey, 0));
        Assert.False(title.notificationPopUp!.IsOpen());
        Assert.False(Globals.AllowBgMusic);
        Assert.DoesNotContain("music 7010", LuaCalls);
        Assert.Equal(MainMenu.Idle, title.titleAnimation!.AnimationState!.GetCurrent(0)!.Animation.Name);
    }

    /// <summary>
    /// The aspect counts in whole numbers: 2340 / 1080 gives 2 and the wider 0.65, 1920 / 1080
    /// gives 1 and 0.55. A height of 0 must not divide and falls back to 0.55.
    /// </summary>
    [Theory]
    [InlineData(2340, 1080, 0.65f)]
    [InlineData(1920, 1080, 0.55f)]
    [InlineData(1280, 0, 0.55f)]
    public void The_title_animation_scales_by_the_whole_aspect_of_the_screen(int width, int height, float x)
    {
        Assert.Equal(new Vector3(x, 0.55f, 0f), MainMenu.TitleScale(width, height));
        // The live screen gets a height of at least 1, so the last row compares the scene against
        // the scale for 1280 by 1, not for a height of 0.
        Screen.SetSize(width, Math.Max(1, height));
        var title = OpenTitle();
        Assert.Equal(MainMenu.TitleScale(width, Math.Max(1, height)), title.titleAnimation!.Transform.LocalScale);
    }

    /// <summary>
    /// 1 and 32 are the ends of the accepted range, 0 and 33 their neighbours outside. The empty
    /// text and the letters are no numbers, and 99999999999 is too large for an int, so parsing has
    /// to refuse it without an exception.
    /// </summary>
    [Theory]
    [InlineData("32", true)]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("33", false)]
    [InlineData("", false)]
    [InlineData("abc", false)]
    [InlineData("99999999999", false)]
    [InlineData("-3", false)]
    public void Quick_load_takes_a_mission_from_1_to_32_and_else_shows_the_error(string entry, bool taken)
    {
        var title = OpenTitle(debug: true);
        // Kept to show that a refused entry leaves the coins alone, where an accepted one sets
        // them to 1000000.
        var coins = Record.coins;
        title.QuickLoadCallBack();
        Frames(10);
        title.notificationPopUp!.GetTextField()!.Text = entry;
        title.notificationPopUp.okButton!.Submit();
        Frames(10);
        if (taken)
        {
            var n = int.Parse(entry);
            Assert.Equal((n, n, 0, 1000000), (Record.currentMission, Record.missionsCompleted, Record.missionUnlock, Record.coins));
            // The default of -9 is no mission, so this passes only if the choice was also stored
            // and not just set in the record.
            Assert.Equal(n, Preferences.GetInt("currentMission", -9));
            Assert.False(title.notificationPopUp.IsOpen());
            Assert.False(title.notificationPopUp2!.IsOpen());
        }
        else
        {
            Assert.Equal(coins, Record.coins);
            // The error uses the second pop-up, so the first can stay open beneath it and the
            // player can correct the entry.
            Assert.True(title.notificationPopUp2!.IsOpen());
            Assert.Equal(MainMenu.QuickLoadError, title.notificationPopUp2.message!.Content);
            Assert.True(title.notificationPopUp.IsOpen(), "the input stays open");
        }
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The counterpart of the next test, where F shows the frame counter and C opens the coins
    /// question once debug mode is on.
    /// </summary>
    [Fact]
    public void The_developer_keys_do_nothing_outside_debug_mode()
    {
        var title = OpenTitle(debug: false);
        Frames(20);
        foreach (var key in new[] { Key.Q, Key.R, Key.C, Key.F })
        {
            Keys.Tap(key);
            Frames(4);
        }
        Assert.False(title.notificationPopUp!.IsOpen());
        Assert.False(title.frameCounter!.ActiveSelf);
        Assert.False(title.cheatLayer!.ActiveSelf);
    }

    [Fact]
    public void In_debug_mode_the_keys_wait_for_the_notification_pop_up_but_not_for_the_error()
    {
        // Set before the title opens, because the label of the god mode is expected to show it
        // from the start.
        Globals.DONTDIE = true;
        var title = OpenTitle(debug: true);
        Assert.True(title.cheatLayer!.ActiveSelf);
        Assert.Equal(MainMenu.GodOn, title.godModeLabel!.Content);
        Frames(20);
        // While this pop-up is open, F must do nothing. After it is closed the test waits 15
        // frames, so that the closing is over before the key is tried again.
        title.notificationPopUp!.CreateAsMessage("x", "y", false);
        Frames(10);
        Keys.Tap(Key.F);
        Frames(4);
        Assert.False(title.frameCounter!.ActiveSelf);
        title.notificationPopUp.ExitCallback();
        Frames(15);
        // The error pop-up is the second one and does not hold the keys back: the same F now shows
        // the counter, and C opens the question in the first pop-up.
        title.notificationPopUp2!.CreateAsMessage("Error", "e", false);
        Frames(10);
        Keys.Tap(Key.F);
        Frames(4);
        Assert.True(title.frameCounter.ActiveSelf);
        Keys.Tap(Key.C);
        Frames(10);
        Assert.True(title.notificationPopUp.IsOpen());
        Assert.Equal(MainMenu.CoinsQuestion, title.notificationPopUp.message!.Content);
        title.notificationPopUp.yesButton!.Submit();
        Assert.Equal(1000000, Record.coins);
        // The shown frame counter stays across scene loads; the title's own canvas does not.
        var canvas = title.startMenu!.Transform.Root.GameObject;
        SceneManager.LoadScene(SceneIndexes.GameStart);
        Frames(2);
        Assert.False(EngineObject.IsAlive(canvas));
        Assert.True(EngineObject.IsAlive(title.frameCounter));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// 42 is no named state: it must give the same list as the others and add one line to the log.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.NotReachable)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData((NetworkReachability)42)]
    public void The_start_list_holds_two_entries_online_offline_and_in_an_unknown_network_state(NetworkReachability state)
    {
        // The state is read through a replaceable function, which has to be in place before the
        // title builds its list.
        MainMenu.NetworkState = () => state;
        var title = OpenTitle();
        var start = title.startMenu!;
        Assert.Equal(2, start.buttonsList.Count);
        // The entries have the indices 0 and 1, so an exit index of 2 points past the end. That is
        // why Escape, tapped below, starts nothing.
        Assert.Equal(2, start.exitIndex);
        Assert.Equal([start.startButton!, start.loadGameButton!], start.buttonsList);
        Assert.True(start.startButton!.GetIsSelected());
        Assert.Equal("开始游戏", start.startButton.mainLabel!.Content);
        Assert.False(start.optionsButton!.GameObject.ActiveSelf);
        Assert.Equal((int)state == 42 ? 1 : 0, Logs.Count(l => l.Text.StartsWith("MainMenu: unknown network state")));
        // Escape names no entry: nothing starts.
        Keys.Tap(Key.Escape);
        Seconds(1f);
        Assert.Equal(TitleScene.SceneName, Active);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Return_on_the_start_entry_fades_out_and_loads_the_world_map_without_leaving_tweens()
    {
        var title = OpenTitle();
        var start = title.startMenu!;
        // Waits for the entrance of the list to end; only then does the button rest at its final
        // height of 50.
        Seconds(1.6f);
        Assert.Equal(50f, start.startButton!.rectTransform!.AnchoredPosition.Y, 2);
        Keys.Tap(Key.Return);
        Frames(3);
        // The list disappears within three frames of the key, while the scene changes only after
        // the fade, hence the further 0.6 s.
        Assert.False(start.GameObject.ActiveSelf);
        Assert.Equal(MainMenu.MenuToMap3, title.titleAnimation!.AnimationState!.GetCurrent(0)!.Animation.Name);
        Seconds(0.6f);
        Assert.Equal(MainMenuSceneBuilder.SceneName, Active);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_gamepad_moves_over_the_start_list_and_its_South_loads_the_world_map()
    {
        var title = OpenTitle();
        var start = title.startMenu!;
        Keys.ConnectGamepad();
        Seconds(1.6f);
        var entries = start.buttonsList.Count;
        Keys.TapGamepadButton(GamepadButton.DpadDown);
        Frames(3);
        // Down moves from index 0 to 1. The limit keeps the expectation right for a list of one
        // entry, where the selection would have to stay at 0.
        Assert.Equal(Math.Min(1, entries - 1), start.selectedPosition);
        Keys.LeftStick(new Vector2(0f, 1f));
        Frames(2);
        // The stick returns to the centre so that no direction is held when South confirms the
        // entry at index 0.
        Keys.LeftStick(Vector2.Zero);
        Frames(2);
        Assert.Equal(0, start.selectedPosition);
        Keys.TapGamepadButton(GamepadButton.South);
        Frames(3);
        Assert.False(start.GameObject.ActiveSelf);
        Seconds(0.6f);
        Assert.Equal(MainMenuSceneBuilder.SceneName, Active);
        Assert.Empty(Errors);
    }
}
