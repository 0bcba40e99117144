/*
 * Drives the splash controller and the video controller through real scene loads, then checks the
 * scene that follows, the preference store and the log. State is static, so a test first writes
 * Preferences, Globals, Record or GameGlobal, then loads the scene and steps frames until the
 * controller has acted on it. RunSplash enters the splash that way and EnterVideo the video scene.
 * A requested scene becomes the active one only after a further frame, which is why frames run
 * between an action and the check of Active.
 */
using Engine;
using Game.Data;
using Game.Foundation;
using Game.Menus;
using Game.Scenes;
using Game.Startup;
using Game.Tests.Content;

namespace Game.Tests.Menus;

[Collection("Game")]
public sealed class SplashAndVideoTests(BuiltTables content) : MenusTestBase(content), IClassFixture<BuiltTables>
{
    private void RunSplash()
    {
        SplashScene.Register();
        SceneManager.LoadScene(SplashScene.SceneName);
        // The scene is built after this frame, the controller starts in the next and its load follows that frame.
        Frames(2);
    }

    /// <summary>
    /// A null leaves the key out of the store. With no first-launch key the splash goes to the
    /// video; with 0 or 7 stored it goes to the boot scene, so in these rows the key's presence
    /// decides and not its value. A stored assist value of 1 turns the mode on, while 2 or a
    /// missing value on a later launch leaves it off.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, VideoScene.SceneName)]
    [InlineData(0, 2, false, BootScene.SceneName)]
    [InlineData(0, null, false, BootScene.SceneName)]
    [InlineData(0, 1, true, BootScene.SceneName)]
    [InlineData(7, 1, true, BootScene.SceneName)]
    public void The_splash_reads_the_first_launch_and_assist_mode_from_the_store(int? firstLaunch, int? assist, bool assistOn, string next)
    {
        if (firstLaunch is { } f) Preferences.SetInt(SplashManager.FirstLaunchKey, f);
        if (assist is { } a) Preferences.SetInt(SplashManager.AssistModeKey, a);
        // Starting from the opposite of the expected value makes the later assertion fail unless
        // the splash really writes the flag.
        Globals.isAssistMode = !assistOn;

        RunSplash();

        Assert.Equal(next, Active);
        Assert.Equal(assistOn, Globals.isAssistMode);
        Assert.True(Globals.mobileControls);
        Assert.NotNull(GameData.instance);
        Assert.NotNull(GameObject.Find("report"));
        if (firstLaunch == null)
        {
            Assert.Equal(1, Preferences.GetInt(SplashManager.AssistModeKey, 0));
            Assert.Equal(0, Record.currentMission);
            // The record's save wrote its own completed count over the -1.
            Assert.Equal(Record.missionsCompleted, Preferences.GetInt(SplashManager.MissionsCompletedKey, -5));
        }
        else
        {
            // A later launch stores nothing.
            Assert.Equal(assist.HasValue, Preferences.HasKey(SplashManager.AssistModeKey));
            // For the row with 0 and null the key is still absent, so this reads the default 0;
            // for the row with 2 it shows that the 2 is kept as stored although the mode came out
            // as off.
            Assert.Equal(assist ?? 0, Preferences.GetInt(SplashManager.AssistModeKey, 0));
            Assert.False(Preferences.HasKey(SplashManager.MissionsCompletedKey));
        }
    }

    /// <summary>
    /// The empty store alone would lead to the video, as the first row of the theory above shows;
    /// the start stage of 3 takes precedence and also keeps the three keys unwritten.
    /// </summary>
    [Fact]
    public void A_start_that_names_its_mission_goes_to_the_login_scene_on_an_empty_store_and_stores_nothing()
    {
        GameGlobal.startStage = 3;
        RunSplash();
        Assert.Equal(BootScene.SceneName, Active);
        Assert.False(Globals.isAssistMode);
        foreach (var key in new[] { SplashManager.FirstLaunchKey, SplashManager.AssistModeKey, SplashManager.MissionsCompletedKey })
            Assert.False(Preferences.HasKey(key), key);
    }

    [Fact]
    public void The_tutorial_step_runs_once_and_the_end_of_the_splash_only_from_its_start_state()
    {
        MakeGameData();
        var splash = new GameObject("Splash").AddComponent<SplashManager>();
        splash.LoadFTUX();
        Assert.True(splash.didEnd);
        Assert.Equal(0, Record.currentMission);
        // 42 and 5 are markers: a second run of the step would put the mission back to 0, so their
        // survival shows that didEnd stops it.
        Preferences.SetInt(SplashManager.MissionsCompletedKey, 42);
        Record.currentMission = 5;
        splash.LoadFTUX();
        Assert.Equal(42, Preferences.GetInt(SplashManager.MissionsCompletedKey, 0));
        Assert.Equal(5, Record.currentMission);
        // The first LoadFTUX call only requested the video scene; a frame has to run before it is
        // active.
        Frames();
        Assert.Equal(VideoScene.SceneName, Active);

        // After the start step the state is END or FTUX: a later end of the splash does nothing.
        foreach (var state in new[] { SplashState.END, SplashState.FTUX, SplashState.APPLE })
        {
            // A new component each round starts with didEnd false, so the refusal checked below
            // can only come from the state.
            var again = new GameObject("Splash").AddComponent<SplashManager>();
            again.currentState = state;
            again.EndOfSplash();
            Assert.Equal(state, again.currentState);
            Assert.False(again.didEnd);
        }
        // Gives a wrongly requested load the time to show itself before the active scene is
        // checked again.
        Frames();
        Assert.Equal(VideoScene.SceneName, Active);
    }

    /// <summary>
    /// The mission and the intro flag are written before the load, because the controller picks its
    /// clip from them within the single frame run here.
    /// </summary>
    private VideoPlayerSceneManager EnterVideo(int mission, bool introComplete)
    {
        MakeGameData();
        Record.currentMission = mission;
        Globals.introComplete = introComplete;
        SceneManager.LoadScene(VideoScene.SceneName);
        Frames();
        return EngineObject.FindObjectOfType<VideoPlayerSceneManager>() ?? throw new InvalidOperationException("no video controller");
    }

    [Theory]
    [InlineData(false, "intro", "设置0", "去战斗场景", GameSceneBuilder.SceneName)]
    [InlineData(true, "after_tutorial", "设置1", "去登陆场景", BootScene.SceneName)]
    public void Mission_0_plays_the_clip_of_the_intro_flag_and_its_end_loads_the_scene_of_that_flag(bool intro, string clip, string chosen, string going, string next)
    {
        var video = EnterVideo(0, intro);
        var player = video.videoPlayer!;
        Assert.Equal(clip, player.Clip!.Name);
        Assert.Equal(1, Lines(chosen));
        Assert.Equal(1, Lines("False"));
        Assert.Equal((1280f, 720f), (video.VideoBG_TRF!.SizeDelta.X, video.VideoBG_TRF.SizeDelta.Y));
        Assert.False(video.blackScreen!.ActiveSelf);
        Frames(3);
        // The playing card is drawn full screen in its colour, with its text.
        var card = GameObject.Find("Canvas/Card")!;
        Assert.Equal(player.Clip.Background, card.GetComponent<Image>()!.Color);
        Assert.Equal(player.Clip.Text, card.Transform.Find("Text")!.GameObject.GetComponent<Text>()!.Content);

        // The card has already played for a few frames; 0.2 s beyond its full length leaves room
        // for the end to be noticed and the next scene to load.
        Seconds(StoryClips.CardSeconds + 0.2f);
        Assert.Equal(next, Active);
        Assert.Equal(1, Lines(going));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Escape_and_the_skip_button_in_one_frame_request_the_next_scene_once()
    {
        var video = EnterVideo(0, false);
        var input = ScriptedInput.Install();
        // The key stays down over the whole frame, so the controller sees Escape in the same frame
        // in which SkipVideo has been called directly.
        input.KeyDown(Key.Escape);
        video.SkipVideo();
        Frames();
        input.KeyUp(Key.Escape);
        // Either outcome is accepted: the controller went away with its scene, or it is still
        // there and marked as ended.
        Assert.True(video == null || video.HasEnded);
        Assert.Equal(1, Lines("播放结束了"));
        Assert.Equal(1, Lines("去战斗场景"));
        Assert.Equal(GameSceneBuilder.SceneName, Active);
    }

    [Fact]
    public void Another_mission_than_0_reads_no_clip_and_ends_the_scene()
    {
        var video = EnterVideo(5, false);
        Assert.Equal(1, Lines("设置玩-1clip,判断是否为空"));
        Assert.Null(video.videoPlayer!.Clip);
        // The end is already reached in the frame run by EnterVideo, while the battle scene needs
        // the frame below. It is the battle scene because the intro flag is false, as for mission
        // 0.
        Assert.True(video.HasEnded);
        Assert.Contains(Logs, l => l.Level == LogLevel.Warning && l.Text.Contains("current mission 5 has no clip", StringComparison.Ordinal));
        Frames();
        Assert.Equal(GameSceneBuilder.SceneName, Active);
        Assert.Equal(1, Lines("播放结束了"));
        Assert.Empty(Errors);
    }
}
