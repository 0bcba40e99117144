using Engine;
using Game.Foundation;
using Game.Presentation;
using Game.Scenes;
using Game.Tests.Boot;
using Packages = Game.Tests.Boot.BuiltPackages;

namespace Game.Tests.Presentation;

/// <summary>
/// The sample outer game's effect show on the real first battle: booted through the update host, the overlay left
/// with a key, the show's effects created, followed, reused and removed, and the follow flight's end reported.
/// </summary>
[Collection("Game")]
public sealed class ScriptEffectsBattleTests : BootTestBase
{
    [Fact]
    public void The_first_battle_start_runs_the_effect_show_of_the_outer_game()
    {
        GameSceneBuilder.Register();
        Serve(Packages.V1);
        Boot(Packages.V1);
        StepUntil(() => GameManager.instance != null && SceneManager.ActiveScene.Name == GameSceneBuilder.SceneName, 30);
        StepFrames(3);
        var input = ScriptedInput.Install();
        input.KeyDown(Key.Space);
        StepFrames(1);
        input.KeyUp(Key.Space);
        Assert.True(Globals.gameplayStarted);

        // The spark at a point, the ring on the aircraft, the trail in flight, and the spark made again from the cache.
        Assert.Contains(LogsText(), l => l.EndsWith("FxDemo.Run: true, true, true, true, 5", StringComparison.Ordinal));
        var player = GameObject.Find("Players/Player")!;
        var ring = Assert.Single(FxManager.fxList[1], f => f.fxName == "Ring");
        Assert.Same(player.Transform, ring.parent_);
        var trail = Assert.Single(FxManager.fxList[2]);
        Assert.Single(FxManager.fxList[3]);

        StepUntil(() => LogsText().Any(l => l.Contains("AIModule.OnFollowEffectExplode", StringComparison.Ordinal)), 200);
        Assert.Contains(LogsText(), l => l.EndsWith("AIModule.OnFollowEffectExplode: \"demoTrail\", 7", StringComparison.Ordinal));
        Assert.False(trail.GameObject.ActiveSelf);
        Assert.Contains(trail, FxManager.fxCache["Trail"]);
        var impact = Assert.Single(FxManager.fxList[0]);
        Assert.Equal("Spark", impact.fxName);

        // The sparks end by their lifetime and wait in the cache for the next request.
        StepFrames(60);
        Assert.DoesNotContain(FxManager.fxList[1], f => f.fxName == "Spark");
        Assert.True(FxManager.fxCache["Spark"].Count >= 1);
        Assert.DoesNotContain(Logs, l => l.Level >= LogLevel.Error);
    }
}
