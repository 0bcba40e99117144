/*
 * Checks two missions that carry on after their first event: a chain whose next target appears
 * when the last one is removed, and an outpost that rests until the player arrives. Both start
 * from Held, which enters the battle and switches the player's own movement off, so its position
 * can serve as a fixed origin. The tests then call the kill step or move the player, let a few
 * frames pass, and read the mission manager, the enemy factory and the globals. Distances in the
 * chain come from the factory's stage records, so that test follows the table and not fixed
 * numbers.
 */
using System.Numerics;
using Engine;
using Game.BattleUI;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.Stages;
using Game.Tests.Content;

namespace Game.Tests.Stages;

/// <summary>
/// Mission 3's chain of three stages (control tower, bullet tower, stone tower) and the survival outpost of mission
/// 10018, played through the outer game on the built sample.
/// </summary>
[Collection("Game")]
public sealed class StagedMissionSimulationTests(BuiltTables content) : RescueTestBase(content), IClassFixture<BuiltTables>
{
    private static EnemyFactory Factory => Gm.eFactory!;

    // The stage's target stands ahead of the player by its spawn distance, the right boundary beyond it.
    private static void AssertPlaced(Enemy target, float playerX, int spawn, int boundary)
    {
        // The target is measured from the player and the boundary from the target, so the two
        // distances are checked apart from each other.
        Assert.Equal(playerX + W(spawn), target.Transform.Position.X, 3);
        Assert.Equal(target.Transform.Position.X + W(boundary), Globals.RIGHTBOUNDARY, 3);
        Assert.False(target.allowRelocate);
    }

    [Fact]
    public void Mission_3_runs_its_three_stages_each_removal_a_point_and_the_next_target_until_the_third_completes()
    {
        Held(StagedMission);
        Assert.Equal(Globals.MissionTypeStages, Mm.missionType);
        Assert.Equal(3, Mm.totalPointsRequired);
        var stages = Factory._sInfo!;
        var x = Gm.player!.Transform.Position.X;

        var control = Find<ControlTower>();
        AssertPlaced(control, x, stages["Stage1"].SpawnDistance, stages["Stage1"].BoundaryDistance);
        Assert.False(Mm.updateBoundary);
        // The kill step is called directly, without a hit before it. The two frames after it let
        // the removal count and the next stage set itself up.
        Gm.physicsManager!.DestroyEnemy(control);
        Frames(2);
        Assert.Equal((1, 2), (Mm.totalPoints, Mm.stage));
        Assert.False(Globals.isMissionComplete);

        var bullet = Find<BulletTower>();
        AssertPlaced(bullet, Gm.player.Transform.Position.X, stages["Stage2"].SpawnDistance, stages["Stage2"].BoundaryDistance);
        // Stage 2 keeps its boundary fixed: the follow distance is 0 and updateBoundary stays off.
        // Stage 3 below takes the distance from its record and turns the update on.
        Assert.Equal(0, Mm._boundaryFollowDistance);
        Assert.False(Mm.updateBoundary);
        Gm.physicsManager.DestroyEnemy(bullet);
        Frames(2);
        Assert.Equal((2, 3), (Mm.totalPoints, Mm.stage));

        var stone = Find<StoneTower>();
        AssertPlaced(stone, Gm.player.Transform.Position.X, stages["Stage3"].SpawnDistance, stages["Stage3"].BoundaryDistance);
        Assert.Equal(stages["Stage3"].AllowBoundaryFollow, Mm._boundaryFollowDistance);
        Assert.True(Mm.updateBoundary);
        Gm.physicsManager.DestroyEnemy(stone);
        Frames(2);
        Assert.Equal(3, Mm.totalPoints);
        Assert.Contains(Logs, l => l.Text == "Mission Complete");
        Frames(3);
        // The counter still steps past the last stage, from 3 to 4, so the checks below make sure
        // that this leaves no stone or control tower standing.
        Assert.Equal(4, Mm.stage);
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<StoneTower>(), t => !t.isDestroyed);
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<ControlTower>(), t => !t.isDestroyed);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(Globals.MissionTypeStages, "is itself a chain of stages")]
    [InlineData(Globals.MissionTypeEnemyBase, "is never removed")]
    [InlineData(null, "has no stage record \"Stage2\"")]
    public void A_second_stage_that_cannot_end_is_refused_with_a_line_and_the_chain_stops(string? mission, string text)
    {
        Held(StagedMission);
        // The table is changed after stage 1 has been placed, so the first tower is a normal one
        // and the change is met when its removal asks for stage 2.
        var stages = Factory._sInfo!;
        if (mission == null) stages.Remove("Stage2");
        else stages["Stage2"] = stages["Stage2"] with { Mission = mission };
        Gm.physicsManager!.DestroyEnemy(Find<ControlTower>());
        Frames(2);
        // The first tower's point still counts. The refusal comes after it and leaves neither a
        // second target nor a completed mission.
        Assert.Equal(1, Mm.totalPoints);
        Assert.Contains(Errors, e => e.Contains("\"Mission3\"") && e.Contains(text));
        Assert.Empty(EngineObject.FindObjectsOfType<BulletTower>());
        Assert.Empty(EngineObject.FindObjectsOfType<EnemyBase>());
        Assert.False(Globals.isMissionComplete);
    }

    [Fact]
    public void The_outpost_sinks_its_turrets_its_arrival_shows_the_message_and_timer_and_the_signal_starts_them_once()
    {
        Held(SurviveStage);
        Assert.Equal(Globals.MissionTypeSurvive, Mm.missionType);
        var turrets = EngineObject.FindObjectsOfType<Turret>().OrderBy(t => t.Transform.Position.X).ToList();
        // The layout is symmetric about 4000 design units, where the trigger stands: the turrets
        // are 1100 to either side of it and the laser boundaries 1400.
        Assert.Equal(new[] { W(2900f), W(5100f) }, turrets.Select(t => t.Transform.Position.X));
        Assert.All(turrets, t => Assert.Equal(W(Turret.SunkY), t.Transform.Position.Y));
        var boundaries = EngineObject.FindObjectsOfType<LaserBoundary>().OrderBy(b => b.Transform.Position.X).ToList();
        Assert.Equal(new[] { W(2600f), W(5400f) }, boundaries.Select(b => b.Transform.Position.X));
        Assert.Equal(W(850f), Globals.zoomValueWhileGame);
        Seconds(0.3f);
        Assert.False(Factory._isEnabled);
        Assert.Empty(EngineObject.FindObjectsOfType<DialoguePopup>());

        var trigger = Find<LocationEvent>();
        Assert.Equal(new Vector2(W(4000f), W(500f)), Xy(trigger.Transform.Position));
        Gm.player!.Transform.Position = trigger.Transform.Position;
        Frames(2);
        Assert.Single(EngineObject.FindObjectsOfType<DialoguePopup>());
        Assert.Equal(W(1000f), Globals.zoomValueWhileGame);
        var timer = Mm.tHud!;
        Assert.True(timer.GameObject.ActiveSelf);
        Assert.True(Factory._isEnabled);
        Assert.True(Tween.IsTweening(timer.schedulerId));
        // The message holds the battle until it is clicked away.
        Assert.Equal(1, ClickThroughStory(1));
        HoldAt(Xy(trigger.Transform.Position), 2f);
        // The timer runs down from the required points, so after about 2 s it should read that
        // number less 2, with a second of slack either way.
        Assert.InRange(timer.time, Mm.totalPointsRequired - 3, Mm.totalPointsRequired - 1);
        // Risen from the sea, the turrets close in on the player.
        Assert.All(turrets, t => Assert.InRange(t.Transform.Position.Y, Globals.LOWERBOUNDARY - 0.1f, Globals.LOWERBOUNDARY + 3f));
        Assert.All(boundaries, b => Assert.Equal(Globals.LOWERBOUNDARY, b.Transform.Position.Y, 3));

        // A second signal starts nothing again.
        Factory.SetEnabled(false);
        // The factory was switched off by hand just before, so a second start would show as
        // _isEnabled turning true again.
        Observer.DispatchCustomEvent(DialoguePopup.InvestigateSignal);
        Assert.False(Factory._isEnabled);
    }
}
