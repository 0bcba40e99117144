/*
 * Walks whole launches of the game as a player would, from the splash to the title, the world map
 * and mission 1. StartAtSplash prepares a run: it registers the scenes, serves the package, starts
 * the stub game server and loads the splash. The tests then step frames until a scene is reached,
 * send keys or clicks, and compare the scenes list, the log, the store, the progress record and
 * Lua values. A second launch is made by stopping the server, calling Restart, emptying the scenes
 * list and calling StartAtSplash again, in that order.
 */
using System.Numerics;
using System.Text.Json;
using Engine;
using Game.BattleUI;
using Game.Data;
using Game.Desktop;
using Game.Foundation;
using Game.LuaBridge;
using Game.Menus;
using Game.Net;
using Game.Scenes;
using Game.Startup;
using Game.Tests.Boot;
using Packages = Game.Tests.Boot.BuiltPackages;

namespace Game.Tests.Menus;

/// <summary>
/// The new player's road on the built sample content, against the loopback update host and the stub game server:
/// from an empty store through the intro, the tutorial battle, the loading screen and the title onto the world map,
/// into mission 1 and back to the map. Input goes through <see cref="ScriptedInput"/>; only the battle's win is
/// a hook (the controller's game over).
/// </summary>
[Collection("Game")]
public sealed class NewPlayerRoadTests : BootTestBase, IDisposable
{
    /// <summary>
    /// Names of the loaded scenes in load order, filled by the handler StartAtSplash adds. A test
    /// empties it when it starts a second walk, so the expected list covers that walk alone.
    /// </summary>
    private readonly List<string> scenes = new();
    /// <summary>
    /// Owned by this class: StartGameServer creates it and StopGameServer disposes it. Null while
    /// no server runs.
    /// </summary>
    private StubGameServer? gameServer;

    /// <summary>
    /// Log lines of the first launch in the order they must appear. IndexOf compares the whole
    /// text, so they must match the logged lines exactly.
    /// </summary>
    private static readonly string[] FirstLaunchLines = ["设置0", "去战斗场景", "设置1", "去登陆场景"];

    /// <summary>
    /// Copies the matching texts while holding the lock on Logs, so the asserts work on a list that
    /// no longer changes.
    /// </summary>
    private List<string> Errors()
    {
        lock (Logs) return Logs.Where(l => l.Level >= LogLevel.Error).Select(l => l.Text).ToList();
    }

    // A call the library makes into a Lua function the scripts lack.
    private List<string> MissingLuaFunctions()
    {
        // Both forms of the line count: a function that is absent, such as "Lua function
        // SoundManager.HostPlayMusic does not exist", and one whose lookup failed.
        lock (Logs) return Logs.Select(l => l.Text).Where(t => t.StartsWith("Lua function ", StringComparison.Ordinal) &&
            (t.EndsWith(" does not exist", StringComparison.Ordinal) || t.Contains(": lookup failed:", StringComparison.Ordinal))).ToList();
    }

    private int Count(string text)
    {
        lock (Logs) return Logs.Count(l => l.Text == text);
    }

    /// <summary>
    /// Gives -1 when the line is missing. Since -1 is smaller than any real index, a caller that
    /// compares positions has to rule it out first.
    /// </summary>
    private int IndexOf(string text, int from = 0)
    {
        lock (Logs) return Logs.FindIndex(from, l => l.Text == text);
    }

    /// <summary>
    /// Asks the engine on each use and installs a scripted source if another one is set, so no
    /// source from before a Restart is held.
    /// </summary>
    private static ScriptedInput Input => Engine.Input.Source as ScriptedInput ?? ScriptedInput.Install();

    private static string Active => SceneManager.ActiveScene.Name;

    /// <summary>
    /// Read afresh on each use, because a restart builds new game data. It throws when there is
    /// none, so it is for use after the splash has started.
    /// </summary>
    private static FileHandler Record => GameData.instance!.fileHandler!;

    private void StartAtSplash()
    {
        Engine.Screen.SetSize(1280, 720);
        GameSceneBuilder.Register();
        ShopSceneBuilder.Register();
        MainMenuSceneBuilder.Register();
        Serve(Packages.V1);
        AppPaths.PackagedFolder = Packages.V1.PackagedDir;
        // The server must listen, and its address be set, before the splash loads and the road to
        // the login begins.
        StartGameServer();
        BootScene.HasFadeLogo = false;
        ScreenFitting.OnGameInit();
        SplashScene.Register();
        // Added before the load, so the splash is the first entry. If a handler from an earlier
        // call outlived Restart, the scenes would be listed twice and the exact comparisons would
        // fail.
        SceneManager.SceneLoaded += s => scenes.Add(s.Name);
        SceneManager.LoadScene(SplashScene.SceneName);
        StepFrames(1);
    }

    // The channel file names no game server, so the program's stub answers, with the file's frame constant.
    private void StartGameServer()
    {
        // Ends a server left from an earlier start, so that its port is not kept open when the
        // field is overwritten.
        StopGameServer();
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Packages.V1.PackagedDir, ContentBuilder.Packager.ChannelFile)));
        // The first two values read are discarded; the key is what the stub needs to frame its
        // messages as the client does. On failure the fault text becomes the assert's message.
        Assert.True(GameGlobal.TryReadGameServer(doc.RootElement, out _, out _, out var key, out var fault), fault);
        gameServer = new StubGameServer(key);
        // Sends the client to the loopback port the stub listens on.
        GameGlobal.GameServerOverride = ("127.0.0.1", gameServer.Port);
    }

    private void Press(Key key)
    {
        // The tap is queued for the engine, and the two frames let the scene react before the
        // caller looks.
        Input.Tap(key);
        StepFrames(2);
    }

    private void ClickAt(Vector2 screen)
    {
        // The pointer rests on the spot for two frames before the click, so that hovering is
        // handled first.
        Input.MovePointer(screen);
        StepFrames(2);
        Input.Click(screen);
        StepFrames(3);
    }

    /// <summary>The middle of a screen control as the pointer finds it.</summary>
    private static Vector2 ScreenCentre(Component control)
    {
        var rect = (RectTransform)control.Transform;
        var canvas = control.GetComponentInParent<Canvas>()!.RootCanvas;
        // An overlay canvas is already laid out in screen coordinates and takes no camera; other
        // modes are projected through the camera of the root canvas. The control must have a
        // RectTransform, or the cast above throws.
        var cam = canvas.RenderMode == CanvasRenderMode.ScreenSpaceOverlay ? null : canvas.WorldCamera;
        return RectTransformUtility.ScreenRect(rect, cam).Center;
    }

    /// <summary>The first launch from the splash to the title: Escape on the cards, the key M (the skip button's key) in the tutorial.</summary>
    private void WalkTheFirstLaunch()
    {
        StepUntil(() => Active == VideoScene.SceneName, 5);
        StepFrames(10);
        Press(Key.Escape);
        // The scene's name alone is not enough: the battle's controller must exist before the next
        // line reads it.
        StepUntil(() => GameManager.instance != null && Active == GameSceneBuilder.SceneName, 10);
        Assert.True(GameManager.instance!.IsFirstLaunchBattle);
        StepFrames(60);
        // The first press skips the lessons, a later one ends the battle with the closing.
        for (var i = 0; i < 40 && Active == GameSceneBuilder.SceneName; i++)
        {
            // A round is 30 frames, 2 in Press and 28 below, so the 40 rounds allow 1200 frames.
            // The loop ends early as soon as the battle scene is left.
            Press(Key.M);
            StepFrames(28);
        }
        StepUntil(() => Active == VideoScene.SceneName, 900);
        StepFrames(10);
        Press(Key.Escape);
        // The login scene comes in between and leads on to the title without input, hence the
        // larger limit.
        StepUntil(() => Active == TitleScene.SceneName, 1500);
        StepFrames(2);
    }

    private void WinAndWaitForButtons()
    {
        // The argument true also finds the result screen while it is inactive, as it is before the
        // battle ends.
        var screen = EngineObject.FindObjectOfType<GameOverMobile>(true)!;
        // Clears the callback for unlock screens, so none comes between the result and its
        // buttons.
        screen.openUnlockScreens = null;
        GameManager.instance!.GameOver();
        StepUntil(() => LuaBattleBridge.Instance.GameOverMovileIsShow, 300);
        StepFrames(150);
        // The buttons ignore presses while disableMenu is set, so a click sent earlier would be
        // lost.
        StepUntil(() => !screen.disableMenu, 360);
    }

    [Fact]
    public void A_new_player_walks_from_the_first_launch_through_mission_1_back_to_the_map_and_a_second_start_goes_to_the_title()
    {
        StartAtSplash();
        WalkTheFirstLaunch();
        // Compares the complete list, so an extra or repeated scene load fails as well as a
        // missing one.
        Assert.Equal([SplashScene.SceneName, VideoScene.SceneName, GameSceneBuilder.SceneName, VideoScene.SceneName, BootScene.SceneName, TitleScene.SceneName], scenes);
        var order = FirstLaunchLines.Select(l => IndexOf(l)).ToList();
        // Must come before the order check: indexes such as -1, 12, 30, 41 are ascending and would
        // pass it although the first line was never logged.
        Assert.DoesNotContain(-1, order);
        Assert.Equal(order.Order(), order);
        // The default is 1, so a key that was never written fails the check too.
        Assert.Equal(0, Prefs.GetInt(SplashManager.FirstLaunchKey, 1));
        Assert.True(IndexOf("LoginModule.OnConnected") > IndexOf("去登陆场景"), "the sample Lua did not reach the game server");
        StepUntil(() => Premier.Instance.GetServerTime() > 0, 300);
        // The whole road runs in the narrowed state, under the budget of its calls.
        Assert.Equal("nil nil nil nil nil", LuaManager.Instance.LuaState_!.DoString(
            "return table.concat({ type(io), type(debug), type(dofile), type(loadfile), type(os.remove) }, ' ')", "road")[0]);
        Assert.Equal(Game.LuaBridge.LuaGuard.DefaultBudget, LuaManager.Instance.InstructionBudget);

        // The title's start: the cloud wipe and the landing on the HQ.
        StepFrames(120);
        Press(Key.Return);
        StepUntil(() => Active == MainMenuSceneBuilder.SceneName, 300);
        StepFrames(90);
        var map = EngineObject.FindObjectOfType<WorldMapController>()!;
        Assert.Equal(1, Record.currentMission);
        // The array counts from 0, so this is the flag of mission 1 and index 1 below is flag 2.
        var flag = map.buttonArray[0];
        // The flag stands in the world and is projected by the main camera, while the panel's
        // button is a canvas control and goes through ScreenCentre.
        var flagAt = Camera.Main!.WorldToScreenPoint(flag.Transform.Position);
        ClickAt(new Vector2(flagAt.X, flagAt.Y));
        var panel = map.sideMenuMobileObj!;
        StepFrames(12);
        Assert.True(panel.IsOpen());
        ClickAt(ScreenCentre(panel.playButton!));
        StepUntil(() => Active == GameSceneBuilder.SceneName && GameManager.instance != null, 60);
        StepFrames(2);
        Assert.Equal(1, LuaBattleBridge.Instance.StageID);
        Assert.NotNull(LuaBattleBridge.Instance.SidekickEquipmentIDs);
        StepUntil(() => Count("BattleManager.StartBattle: 0") == 1, 60);
        // The player's data reached the bridge before the aircraft set up from it: it flies with its full health.
        Assert.Equal(1, Count("BattleManager.SendPreparedBattle"));
        var aircraft = EngineObject.FindObjectOfType<Game.Player.PlayerController>()!;
        Assert.True(aircraft.Stats.maxHealth.Value > 0, $"the aircraft's health is {aircraft.Stats.health}/{aircraft.Stats.maxHealth.Value}");

        // Won: the result screen's map button leads back to the map, flag 2 open and the stars of mission 1 kept.
        WinAndWaitForButtons();
        var result = EngineObject.FindObjectOfType<GameOverMobile>()!;
        ClickAt(ScreenCentre(result.hqButton!));
        StepUntil(() => Active == MainMenuSceneBuilder.SceneName, 30);
        StepFrames(40);
        // The map scene has been loaded anew, so the controller found before the battle belongs to
        // a scene that is gone.
        map = EngineObject.FindObjectOfType<WorldMapController>()!;
        Assert.Equal(1, Record.missionsCompleted);
        Assert.True(Prefs.GetInt(FileHandler.MissionStarsKey(1), 0) >= 1);
        Assert.True(map.buttonArray[1].flagObj!.ActiveSelf);
        // Skips the five scenes from the splash to the login scene, which were compared above.
        Assert.Equal([TitleScene.SceneName, MainMenuSceneBuilder.SceneName, GameSceneBuilder.SceneName, MainMenuSceneBuilder.SceneName], scenes.Skip(5));
        foreach (var scene in new[] { TitleScene.SceneName, MainMenuSceneBuilder.SceneName, GameSceneBuilder.SceneName })
            Assert.True(IndexOf($"OnLevelWasLoaded: \"{scene}\"") >= 0, scene);
        Assert.Empty(MissingLuaFunctions());
        Assert.True(Errors().Count == 0, string.Join("\n", Errors()));
        // Writes the record to the store, from which the second start below has to read the
        // completed mission.
        Record.SaveData(true);

        // A second start on the same store: the splash, the loading screen, the title.
        StopGameServer();
        Restart();
        scenes.Clear();
        StartAtSplash();
        StepUntil(() => Active == TitleScene.SceneName, 1500);
        // No video and no battle appear this time, because the first launch is marked as done in
        // the store.
        Assert.Equal([SplashScene.SceneName, BootScene.SceneName, TitleScene.SceneName], scenes);
        Assert.Equal(1, Prefs.GetInt("missionsCompleted", 0));
        Assert.True(Errors().Count == 0, string.Join("\n", Errors()));
    }

    [Fact]
    public void A_first_launch_broken_off_before_the_title_replays_from_the_splash_and_keeps_what_was_saved()
    {
        StartAtSplash();
        StepUntil(() => Active == VideoScene.SceneName, 5);
        StepFrames(10);
        Press(Key.Escape);
        StepUntil(() => GameManager.instance != null && Active == GameSceneBuilder.SceneName, 10);
        StepFrames(30);
        // The player changes a setting, and the program ends in the tutorial battle.
        Prefs.SetInt("isAssistMode", 0);
        Prefs.SetFloat("musicVolume", 0.25f);
        // Notes which keys the store holds at the break; the replay is checked against these keys
        // below.
        var saved = Prefs.Keys.ToDictionary(k => k, k => Prefs.GetString(k, Prefs.GetInt(k, int.MinValue).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // The mark may be absent or not 0 here; a 0 would mean the first launch counted as
        // finished before the title, and no replay would follow.
        Assert.False(Prefs.HasKey(SplashManager.FirstLaunchKey) && Prefs.GetInt(SplashManager.FirstLaunchKey, 1) == 0);

        StopGameServer();
        Restart();
        scenes.Clear();
        StartAtSplash();
        WalkTheFirstLaunch();
        Assert.Equal([SplashScene.SceneName, VideoScene.SceneName, GameSceneBuilder.SceneName, VideoScene.SceneName, BootScene.SceneName, TitleScene.SceneName], scenes);
        Assert.Equal(0, Prefs.GetInt(SplashManager.FirstLaunchKey, 1));
        Assert.Equal(0.25f, Prefs.GetFloat("musicVolume", 1f));
        foreach (var key in saved.Keys) Assert.True(Prefs.HasKey(key), $"the replay lost \"{key}\"");
        Assert.True(Errors().Count == 0, string.Join("\n", Errors()));
    }

    [Fact]
    public void A_progress_reset_replays_the_first_launch_in_the_same_run_up_to_the_title_with_one_start_up_chain()
    {
        // Both values must be in the store before the splash loads, so that the run skips the
        // intro and the record starts with five missions.
        Prefs.SetInt(SplashManager.FirstLaunchKey, 0);
        Prefs.SetInt("missionsCompleted", 5);
        StartAtSplash();
        StepUntil(() => Active == TitleScene.SceneName, 1500);
        var boot = Bootstrap.Current!;
        Assert.Equal(5, Record.missionsCompleted);
        StepFrames(30);

        // The settings window's reset, answered yes.
        ProgressReset.Run();
        // Emptied after the reset was requested, yet the list below begins with the splash, so
        // that load has to happen in the frames stepped next.
        scenes.Clear();
        StepFrames(1);
        WalkTheFirstLaunch();
        Assert.Equal([SplashScene.SceneName, VideoScene.SceneName, GameSceneBuilder.SceneName, VideoScene.SceneName, BootScene.SceneName, TitleScene.SceneName], scenes);
        // The reset replays the scenes within the running program: the same Bootstrap stays, and
        // the start line is logged once across both walks.
        Assert.Same(boot, Bootstrap.Current);
        Assert.Single(EngineObject.FindObjectsOfType<Bootstrap>());
        Assert.Equal(1, Count("Main_OnGameStart: " + Helper.GetBigVer()));
        Assert.Equal(0, Prefs.GetInt(SplashManager.FirstLaunchKey, 1));
        Assert.Equal(0, Record.missionsCompleted);
        // The outer game follows the emptied record.
        Assert.Equal(0L, Convert.ToInt64(LuaManager.Instance.LuaState_!.DoString("return require('PlayerData').maxStage")[0], System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(Errors().Count == 0, string.Join("\n", Errors()));
    }

    [Fact]
    public void A_store_with_a_completed_count_below_0_reaches_mission_1_and_the_battles_data_mends_the_count()
    {
        Prefs.SetInt(SplashManager.FirstLaunchKey, 0);
        // A count no finished mission can produce; the record has to read it as 0 so that mission
        // 1 is the one offered.
        Prefs.SetInt("missionsCompleted", -1);
        StartAtSplash();
        StepUntil(() => Active == TitleScene.SceneName, 1500);
        StepFrames(120);
        Press(Key.Return);
        StepUntil(() => Active == MainMenuSceneBuilder.SceneName, 300);
        StepFrames(90);
        Assert.True(Logged(LogLevel.Warning, "the store's missionsCompleted -1 is below 0; it is read as 0"));
        var map = EngineObject.FindObjectOfType<WorldMapController>()!;
        var flagAt = Camera.Main!.WorldToScreenPoint(map.buttonArray[0].Transform.Position);
        ClickAt(new Vector2(flagAt.X, flagAt.Y));
        StepFrames(12);
        ClickAt(ScreenCentre(map.sideMenuMobileObj!.playButton!));
        StepUntil(() => Active == GameSceneBuilder.SceneName && GameManager.instance != null, 60);
        StepFrames(2);
        Assert.Equal(1, LuaBattleBridge.Instance.StageID);
        Assert.NotNull(LuaBattleBridge.Instance.SidekickEquipmentIDs);
        // Checked after entering the battle, when the record and the Lua side must agree on 0.
        Assert.Equal(0, Record.missionsCompleted);
        Assert.Equal(0L, Convert.ToInt64(LuaManager.Instance.LuaState_!.DoString("return require('PlayerData').maxStage")[0], System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(Errors().Count == 0, string.Join("\n", Errors()));
    }

    [Fact]
    public void Without_a_game_server_and_with_a_hand_over_the_scripts_lack_the_road_goes_on_with_a_logged_line()
    {
        Prefs.SetInt(SplashManager.FirstLaunchKey, 0);
        StartAtSplash();
        // Nothing listens at the stub's port any more.
        StopGameServer();
        StepUntil(() => Active == TitleScene.SceneName, 1500);
        // Either outcome ends the wait, since a closed port may be refused or may time out. The
        // error line is matched by its start because more text can follow.
        StepUntil(() => Logs.Any(l => l.Text.StartsWith("LoginModule.OnConnectError", StringComparison.Ordinal) || l.Text == "LoginModule.OnConnectTimeout"), 900);
        // Removed once the title is up, so the next call for music, on the way to the map, meets a
        // missing function.
        LuaManager.Instance.LuaState_!.DoString("SoundManager.HostPlayMusic = nil");
        StepFrames(120);
        Press(Key.Return);
        StepUntil(() => Active == MainMenuSceneBuilder.SceneName, 300);
        StepFrames(30);
        Assert.Contains("Lua function SoundManager.HostPlayMusic does not exist", MissingLuaFunctions());
        Assert.NotNull(EngineObject.FindObjectOfType<WorldMapController>());
        // The only error lines are the network's own about the refused connection.
        var others = Errors().Where(e => !e.StartsWith("连接错误,已停止该次连接", StringComparison.Ordinal)).ToList();
        Assert.True(others.Count == 0, string.Join("\n", others));
    }

    /// <summary>
    /// May be called again when no server is left, as happens when a test has already stopped it
    /// and Dispose follows.
    /// </summary>
    private void StopGameServer()
    {
        gameServer?.Dispose();
        gameServer = null;
    }

    /// <summary>
    /// Hides the base method. Because the class names IDisposable again, a call through the
    /// interface reaches this one, so the stub is stopped before the base takes the engine down.
    /// </summary>
    public new void Dispose()
    {
        StopGameServer();
        base.Dispose();
    }
}
