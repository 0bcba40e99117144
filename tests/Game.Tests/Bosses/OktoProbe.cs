/*
 * Plays the octopus boss mission by itself and writes a trace instead of asserting. After the
 * story clicks it steps 2,400 frames, hits the boss at intervals, prints a line whenever the state
 * name changes, and ends with the mission result and up to 40 distinct log texts of warning level
 * or higher. The boss is looked up again after the story, and that second reference drives the
 * loop.
 */
using Engine;
using Game.Bosses;
using Game.Foundation;
using Game.Tests.Battle;
using Game.Tests.Content;
using Xunit.Abstractions;

namespace Game.Tests.Bosses;

[Collection("Game")]
public sealed class OktoProbe(BuiltTables content, ITestOutputHelper output) : BattleTestBase(content), IClassFixture<BuiltTables>
{
    [Fact]
    public void Probe()
    {
        SkeletonLibrary.LoadDirectory(Path.Combine(OuterGameFiles.Root, "content", "skeletons"));
        GoToBattle(5701);
        LeaveOverlay();
        var okto = EngineObject.FindObjectOfType<OktoPuss>();
        output.WriteLine($"okto {okto != null} state {okto?.stateMachine?.GetState()?.GetStateType()} ts {Time.TimeScale}");
        var clicked = ClickThroughStory(3);
        output.WriteLine($"clicked {clicked} started {Globals.gameplayStarted}");
        okto = EngineObject.FindObjectOfType<OktoPuss>()!;
        string last = "";
        for (var i = 0; i < 30 * 80; i++)
        {
            Frames();
            var st = okto.stateMachine!.GetState()!.GetStateType();
            // Every 15th frame may land a hit of 2% of maximum health, so a full bar needs about
            // 50 unblocked hits.
            if (i % 15 == 0 && okto.stats.health > 0 && !okto.allowDamageBlock)
            {
                var killed = okto.TakeHit(okto.stats.maxHealth.Value * 0.02);
                if (killed && !okto.isDestroyed) { okto.isDestroyed = true; Gm.physicsManager!.DestroyEnemy(okto); }
            }
            if (st != last) { output.WriteLine($"{i} {st} phase {okto.currentState} hp {okto.stats.health:F0} main y {okto.GetPosY():F2} x {okto.Transform.Position.X:F1} px {Gm.player!.Transform.Position.X:F1} tent {okto.destroyTentacleState} ts {Time.TimeScale}"); last = st; }
        }
        output.WriteLine($"complete {Globals.isMissionComplete} playerhp {Gm.player!.Stats.health}");
        foreach (var l in Logs.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text).Distinct().Take(40)) output.WriteLine("LOG " + l);
    }
}
