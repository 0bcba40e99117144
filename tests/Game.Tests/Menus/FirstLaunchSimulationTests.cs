using Engine;
using Game.Data;
using Game.Foundation;
using Game.LuaBridge;
using Game.Menus;
using Game.Presentation;
using Game.Scenes;
using Game.Startup;
using Game.Tests.Boot;
using Packages = Game.Tests.Boot.BuiltPackages;

namespace Game.Tests.Menus;

/// <summary>
/// The first launch on the built sample content, against the loopback update host: the splash, the story video,
/// the tutorial battle with its closing, the second clip and the login scene, where the Lua layer takes over.
/// </summary>
[Collection("Game")]
public sealed class FirstLaunchSimulationTests : BootTestBase
{
    private readonly List<string> scenes = new();

    private List<string> Errors()
    {
        lock (Logs) return Logs.Where(l => l.Level >= LogLevel.Error).Select(l => l.Text).ToList();
    }

    private int Count(string text)
    {
        lock (Logs) return Logs.Count(l => l.Text == text);
    }

    private int IndexOf(string text)
    {
        lock (Logs) return Logs.FindIndex(l => l.Text == text);
    }

    private void StartAtSplash()
    {
        GameSceneBuilder.Register();
        Serve(Packages.V1);
        AppPaths.PackagedFolder = Packages.V1.PackagedDir;
        BootScene.HasFadeLogo = false;
        ScreenFitting.OnGameInit();
        SplashScene.Register();
        SceneManager.SceneLoaded += s => scenes.Add(s.Name);
        SceneManager.LoadScene(SplashScene.SceneName);
        StepFrames(1);
    }

    private ScriptedInput Press(Key key)
    {
        var input = Engine.Input.Source as ScriptedInput ?? ScriptedInput.Install();
        input.Tap(key);
        StepFrames(2);
        return input;
    }

    [Fact]
    public void An_empty_store_plays_the_intro_the_tutorial_battle_the_second_clip_and_hands_over_at_the_login_scene()
    {
        StartAtSplash();
        StepUntil(() => SceneManager.ActiveScene.Name == VideoScene.SceneName, 5);
        Assert.Equal(1, Preferences.GetInt(SplashManager.AssistModeKey, 0));
        Assert.True(Globals.isAssistMode);
        Assert.Equal(0, GameData.instance!.fileHandler!.currentMission);
        StepFrames(10);
        Press(Key.Escape);

        StepUntil(() => GameManager.instance != null && SceneManager.ActiveScene.Name == GameSceneBuilder.SceneName, 10);
        var gm = GameManager.instance!;
        Assert.True(gm.IsFirstLaunchBattle);
        // Before the hand-over the packaged folder gives the tutorial its music and sounds.
        var audio = AudioManager.instance!;
        var loaded = $"AudioManager: {audio.soundEffects.Length} sounds, {AudioManager.TrackCount} tracks";
        Assert.Equal(1, Count(loaded));
        Assert.All(audio.tracks, t => Assert.True(t is { HasAudio: true }));
        StepFrames(40);
        Assert.True(audio.musicSource!.IsPlaying);
        Assert.Equal("gameplaymusic", audio.musicSource.Clip!.Name);
        // The tutorial's skip ends the intro; the closing of the first battle leads to the second clip.
        gm.SkipFTUX();
        Assert.True(Globals.introComplete);
        StepUntil(() => SceneManager.ActiveScene.Name == VideoScene.SceneName, 900);
        StepFrames(10);
        Press(Key.Escape);
        StepUntil(() => SceneManager.ActiveScene.Name == BootScene.SceneName, 5);
        StepUntil(() => Bootstrap.Current is { loading_over: true }, 1500);

        Assert.Equal([SplashScene.SceneName, VideoScene.SceneName, GameSceneBuilder.SceneName, VideoScene.SceneName, BootScene.SceneName], scenes.Take(5));
        var order = new[] { "设置0", "去战斗场景", "设置1", "去登陆场景" }.Select(IndexOf).ToList();
        Assert.DoesNotContain(-1, order);
        Assert.Equal(order.OrderBy(i => i), order);
        Assert.Equal(1, Count("Main_OnGameStart: " + Helper.GetBigVer()));
        // The outer game shows the title, whose first-launch step ends the first launch.
        StepUntil(() => SceneManager.ActiveScene.Name == TitleScene.SceneName, 60);
        Assert.Equal(TitleScene.SceneName, scenes[5]);
        StepFrames(2);
        Assert.Equal(1, Count("first launch"));
        Assert.Equal(0, Prefs.GetInt(SplashManager.FirstLaunchKey, 1));
        StepFrames(30);
        Assert.True(Errors().Count == 0, string.Join("\n", Errors()));
        // After the hand-over the sound bundles give the clips again; no sound of the whole road was silent.
        Assert.Equal(2, Count(loaded));
        lock (Logs) Assert.DoesNotContain(Logs, l => l.Text.EndsWith("not found; it plays as silence", StringComparison.Ordinal));
    }

    [Fact]
    public void The_tutorial_battles_first_seconds_carry_its_music_in_the_headless_mix()
    {
        var mixer = new AudioMixer { IsMusic = AudioManager.IsTrackClip };
        StartAtSplash();
        Audio.SetDevice(mixer);
        StepUntil(() => SceneManager.ActiveScene.Name == VideoScene.SceneName, 5);
        StepFrames(10);
        Press(Key.Escape);
        StepUntil(() => GameManager.instance != null && SceneManager.ActiveScene.Name == GameSceneBuilder.SceneName, 10);
        var start = mixer.Seconds;
        StepFrames(4 * 30);
        var music = mixer.MusicRms(start, 4);
        Assert.True(music > AudibleRms, $"the tutorial's music has an RMS of {music:0.0000}");
        Assert.True(mixer.Heard("gameplaymusic") is { Voices: 1 });
        lock (Logs) Assert.DoesNotContain(Logs, l => l.Text.Contains("plays as silence", StringComparison.Ordinal) || l.Text.StartsWith("audio mixer:", StringComparison.Ordinal));
    }

    /// <summary>The RMS above which a mix counts as heard.</summary>
    public const double AudibleRms = 0.01;

    [Fact]
    public void A_later_launch_goes_from_the_splash_to_the_login_scene_and_a_second_load_of_it_starts_no_second_chain()
    {
        Prefs.SetInt(SplashManager.FirstLaunchKey, 0);
        StartAtSplash();
        StepUntil(() => SceneManager.ActiveScene.Name == BootScene.SceneName, 5);
        StepUntil(() => Bootstrap.Current is { loading_over: true }, 1500);
        var boot = Bootstrap.Current!;
        Assert.Equal([SplashScene.SceneName, BootScene.SceneName], scenes.Take(2));
        Assert.Equal(0, Count("设置0"));
        var started = "Main_OnGameStart: " + Helper.GetBigVer();
        Assert.Equal(1, Count(started));

        // The outer game shows the title, with its music; the map's home button loads build index 1 again,
        // and the outer game goes on to the title once more.
        StepUntil(() => SceneManager.ActiveScene.Name == TitleScene.SceneName, 60);
        Assert.Equal([SplashScene.SceneName, BootScene.SceneName, TitleScene.SceneName], scenes.Take(3));
        StepFrames(2);
        Assert.Equal(1, Count("SoundManager.HostPlayMusic: 7010"));
        Assert.Equal(0, Count("first launch"));
        // The pause request of a battle finds no battle here: logged, nothing opens.
        LuaManager.Instance.LuaState_!.DoString("BattleManager.OpenPauseView('0|0|0')");
        Assert.Equal(1, Count("BattleManager.OpenPauseView: no battle pause window; the battle goes on"));
        SceneManager.LoadScene(SceneIndexes.GameStart);
        StepFrames(30);
        Assert.Equal(TitleScene.SceneName, SceneManager.ActiveScene.Name);
        Assert.Equal([BootScene.SceneName, TitleScene.SceneName], scenes.Skip(3).Take(2));
        Assert.Same(boot, Bootstrap.Current);
        Assert.Single(EngineObject.FindObjectsOfType<Bootstrap>());
        Assert.Equal(1, Count(started));
        // The Lua layer hears of the second load (the first came before its state).
        Assert.Equal(1, Count("OnLevelWasLoaded: \"GameStart\""));
        Assert.True(Errors().Count == 0, string.Join("\n", Errors()));
    }

    [Fact]
    public void A_start_stage_still_enters_its_battle_from_the_login_scene()
    {
        Prefs.SetInt(SplashManager.FirstLaunchKey, 0);
        GameGlobal.startStage = 1;
        StartAtSplash();
        StepUntil(() => SceneManager.ActiveScene.Name == GameSceneBuilder.SceneName && GameManager.instance != null, 1600);
        Assert.Equal([SplashScene.SceneName, BootScene.SceneName, GameSceneBuilder.SceneName], scenes.Take(3));
        Assert.DoesNotContain(TitleScene.SceneName, scenes);
        Assert.True(Errors().Count == 0, string.Join("\n", Errors()));
    }
}
