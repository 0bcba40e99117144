/*
 * Drives one real battle from its Lua entry into the running fight, then checks the aircraft
 * through both its scene objects and the captured info log, where the health reports appear. The
 * single test is a chain: each stage starts from the clock and health the previous one left, so
 * its steps cannot be reordered or run alone.
 */
using Engine;
using Game.LuaBridge;
using Game.Tests.Battle;
using Game.Tests.Content;

namespace Game.Tests.Player;

/// <summary>The aircraft in the real battle scene, sent by the sample outer game.</summary>
[Collection("Game")]
public sealed class PlayerBattleTests(BuiltTables content) : BattleTestBase(content, outerGame: null), IClassFixture<BuiltTables>
{
    private const string HealthReport = "BattleManager.UpdatePlayerHealth: 1.0, \"110/110\"";

    /// <summary>
    /// Filtered anew from Logs on each read, so an assertion sees lines logged since the previous
    /// one.
    /// </summary>
    private List<string> InfoLines => Logs.Where(l => l.Level == LogLevel.Info).Select(l => l.Text).ToList();

    [Fact]
    public void Mission_one_flies_the_sent_aircraft_which_regenerates_once_a_second_while_the_battle_runs()
    {
        SkeletonLibrary.LoadDirectory(Path.Combine(OuterGameFiles.Root, "content", "skeletons"));
        LuaResLoader.DevelopmentFolder = Path.Combine(OuterGameFiles.Root, "content", "lua");
        Lua("require('BattleManager')");
        Lua("BattleManager.EnterBattle(1)");
        Frames(2);
        Assert.Equal("GameScene", SceneManager.ActiveScene.Name);

        var player = Gm.player!;
        Assert.Equal(101, LuaBattleBridge.Instance.AircraftSkinID);
        Assert.Equal("plane_reddevil", player.skeletonAnimationTran!.Name);
        Assert.Equal("plane_reddevil", player.skeletonAnimation!.Skeleton!.Skin!.Name);
        Assert.Equal(5, player.planeIndex);
        Assert.Equal((110.0, 110.0, 100.0, 1.0), (player.Stats.maxHealth.Value, player.Stats.health, player.Stats.maxEnergy, player.Stats.regen));
        Assert.Equal("Idle", player.State);
        Assert.Equal("idle6", player.LastAnimationName);
        // The waiter is the component on the aircraft's parent object, not on the aircraft itself.
        Assert.Same(player.GameObject.Transform.Parent!.GameObject.GetComponent<Game.Foundation.EmptyComponent>(), player.TaskWaiter);
        LeaveOverlay();
        // No brush's bees ram the aircraft while its health is watched.
        if (Gm.eFactory != null) Gm.eFactory.SetEnabled(false);
        Assert.Contains("BattleManager.StartBattle: 0", InfoLines);

        // The first health-bar refresh reports the full health 5 s after the aircraft started.
        Seconds(4.8f);
        // The two waits bracket the report: absent after 4.8 s, present after 5.1 s.
        Assert.DoesNotContain(HealthReport, InfoLines);
        Seconds(0.3f);
        Assert.Contains(HealthReport, InfoLines);
        Assert.Equal(new System.Numerics.Vector3(1f, 1f, 0f), player.healthBarRect!.LocalScale);

        // Below the maximum, one point a second; none while the battle is paused.
        player.Stats.health = 100;
        var seen = new List<double>();
        for (var i = 0; i < 90; i++)
        {
            Frames(1);
            // Only changes are recorded, so the exact list below also fails on a skipped value or
            // a double step.
            if (seen.Count == 0 || seen[^1] != player.Stats.health) seen.Add(player.Stats.health);
        }
        Assert.Equal([100.0, 101.0, 102.0, 103.0], seen);
        // 103/110 is 0.93636..., so only the leading digits and the text are matched.
        Assert.Contains(InfoLines, l => l.StartsWith("BattleManager.UpdatePlayerHealth: 0.936", StringComparison.Ordinal) && l.EndsWith(", \"103/110\"", StringComparison.Ordinal));
        Assert.Contains(player.GetComponentsInChildren<WorldText>(), t => t.Text == "+1");

        LuaBattleBridge.Instance.PauseOrResumeBattle(0);
        // As many frames as gave three points above.
        Frames(90);
        Assert.Equal(103.0, player.Stats.health);
        LuaBattleBridge.Instance.PauseOrResumeBattle(1);
        Seconds(1.05f);
        // One point only: the paused time is not made up afterwards, which would read about 107.
        Assert.Equal(104.0, player.Stats.health);
        Assert.DoesNotContain(Errors, e => e.Contains("PlayerController"));
    }
}
