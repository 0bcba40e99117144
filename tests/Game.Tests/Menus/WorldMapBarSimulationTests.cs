/*
 * Runs the game from the splash scene to the world map on the sample packages, then presses two
 * buttons of the map's bar. LaunchToMap stores the progress, registers the scenes, serves the
 * package and steps frames until the map is active; both tests start with it. One test goes home
 * and uses the recorded scene names and the captured log to check that the start chain ran once.
 * The other takes off with 30 missions completed and checks what the island view shows and hides.
 */
using Engine;
using Game.Data;
using Game.Foundation;
using Game.LuaBridge;
using Game.Menus;
using Game.Scenes;
using Game.Startup;
using Game.Tests.Boot;
using Packages = Game.Tests.Boot.BuiltPackages;

namespace Game.Tests.Menus;

/// <summary>
/// The world map's menu bar in a later launch on the built sample content with the sample Lua, against the loopback
/// update host: from the title to the map, then home back through the login scene, or take-off onto the island.
/// </summary>
[Collection("Game")]
public sealed class WorldMapBarSimulationTests : BootTestBase
{
    private readonly List<string> scenes = new();

    /// <summary>
    /// Holds the lock during the whole LINQ walk, so code that logs under the same lock cannot
    /// change the list midway.
    /// </summary>
    private int Count(string text)
    {
        lock (Logs) return Logs.Count(l => l.Text == text);
    }

    private List<string> Errors()
    {
        lock (Logs) return Logs.Where(l => l.Level >= LogLevel.Error).Select(l => l.Text).ToList();
    }

    /// <summary>A later launch with <paramref name="completed"/> missions in the store, up to the world map by the title's start.</summary>
    private WorldMapController LaunchToMap(int completed)
    {
        Prefs.SetInt(SplashManager.FirstLaunchKey, 0);
        Prefs.SetInt("missionsCompleted", completed);
        // The current mission is the one after the completed count, held at 33: 3 completed gives
        // 4, 30 gives 31, and 33 stays 33.
        Prefs.SetInt("currentMission", Math.Min(completed + 1, 33));
        GameSceneBuilder.Register();
        MainMenuSceneBuilder.Register();
        Serve(Packages.V1);
        AppPaths.PackagedFolder = Packages.V1.PackagedDir;
        BootScene.HasFadeLogo = false;
        ScreenFitting.OnGameInit();
        SplashScene.Register();
        // Subscribed before the first load, so the list holds the scene names in load order from
        // the splash on.
        SceneManager.SceneLoaded += s => scenes.Add(s.Name);
        SceneManager.LoadScene(SplashScene.SceneName);
        StepFrames(1);
        StepUntil(() => SceneManager.ActiveScene.Name == TitleScene.SceneName, 1600);
        StepFrames(10);
        var input = Engine.Input.Source as ScriptedInput ?? ScriptedInput.Install();
        input.Tap(Key.Return);
        StepUntil(() => SceneManager.ActiveScene.Name == MainMenuSceneBuilder.SceneName, 300);
        StepFrames(75);
        Assert.Equal(completed, GameData.instance!.fileHandler!.missionsCompleted);
        return EngineObject.FindObjectOfType<WorldMapController>()!;
    }

    [Fact]
    public void The_home_button_goes_back_through_the_login_scene_to_the_title_without_a_second_start_chain()
    {
        var map = LaunchToMap(3);
        var boot = Bootstrap.Current!;
        var started = "Main_OnGameStart: " + Helper.GetBigVer();
        Assert.Equal(1, Count(started));

        map.mobileMenu!.homeButton!.Submit();
        StepUntil(() => SceneManager.ActiveScene.Name == TitleScene.SceneName, 120);
        // Compares the last three loads only, because the launch has already put earlier names in
        // the same list.
        Assert.Equal([MainMenuSceneBuilder.SceneName, BootScene.SceneName, TitleScene.SceneName], scenes.Skip(scenes.Count - 3));
        Assert.Same(boot, Bootstrap.Current);
        Assert.Single(EngineObject.FindObjectsOfType<Bootstrap>());
        // The count was 1 before the press, so passing through the login scene must not have
        // logged another start.
        Assert.Equal(1, Count(started));
        Assert.Equal(1, Count("OnLevelWasLoaded: \"GameStart\""));
        Assert.True(Errors().Count == 0, string.Join("\n", Errors()));
    }

    [Fact]
    public void With_30_completed_the_take_off_button_opens_the_island_and_shows_flags_31_to_33()
    {
        var map = LaunchToMap(30);
        var bar = map.mobileMenu!;
        Assert.True(bar.focusMissionButton!.GetInteractable());
        bar.focusMissionButton.Submit();
        StepFrames(30);
        Assert.True(Globals.isOnIsland);
        // The selection is a zero-based index: 30 stands for flag 31, the first one on the island.
        Assert.Equal(30, map.currentSelected);
        Assert.True(bar.MapButton!.GameObject.ActiveSelf && bar.MapButton.GetInteractable());
        Assert.Equal(1.5f, map.mapCamera!.OrthographicSize, 1);
        var camera = map.mapCamera;
        foreach (var flag in map.buttonArray.Skip(30))
        {
            Assert.Equal(1f, flag.skeletonAnimation!.Color.A, 2);
            // Viewport coordinates run from 0 to 1 across the view, so both values in range mean
            // that the flag's position is on screen.
            var v = camera.WorldToViewportPoint(flag.Transform.Position);
            Assert.InRange(v.X, 0f, 1f);
            Assert.InRange(v.Y, 0f, 1f);
        }
        Assert.All(map.buttonArray.Take(30), f => Assert.Equal(0f, f.skeletonAnimation!.Color.A, 2));
        Assert.True(map.buttonArray[30].flagObj!.ActiveSelf);
        Assert.Equal(1f, map.islandSkeleton!.Color.A, 2);
        Assert.True(Errors().Count == 0, string.Join("\n", Errors()));
    }
}
