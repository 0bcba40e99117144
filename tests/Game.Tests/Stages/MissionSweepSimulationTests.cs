/*
 * Plays each listed stage to its win, with the play for a mission type written as an iterator.
 * Each MoveNext advances the battle by a step and hands control back at the yield, so the test can
 * look at isMissionComplete between steps and stop loops that have no end of their own. The
 * yielded value is not used; the outcome is read from the global battle state and the log.
 */
using System.Numerics;
using Engine;
using Game.Foundation;
using Game.Stages;
using Game.Tests.Content;

namespace Game.Tests.Stages;

/// <summary>
/// Every training mission of the sample whose objects the mission manager builds, loaded through the outer game and
/// won by scripted play: the rescues by staying at their targets, the outpost by holding out until its timer ends,
/// everything else by destroying what stands through the kill step.
/// </summary>
[Collection("Game")]
public sealed class MissionSweepSimulationTests(BuiltTables content) : RescueTestBase(content), IClassFixture<BuiltTables>
{
    /// <summary>
    /// At 30 frames a second this allows 2700 steps before a mission counts as not won.
    /// </summary>
    private const float MaxSeconds = 90f;

    [Theory]
    [InlineData(2, Globals.MissionTypeLaserTower)]
    [InlineData(StagedMission, Globals.MissionTypeStages)]
    [InlineData(5301, Globals.MissionTypeBulletTower)]
    [InlineData(5302, Globals.MissionTypeEnemyBuilding)]
    [InlineData(5401, Globals.MissionTypeElectricTower)]
    [InlineData(5402, Globals.MissionTypeElectricTower2)]
    [InlineData(5403, Globals.MissionTypeStoneTower)]
    [InlineData(5404, Globals.MissionTypeStoneTower2)]
    [InlineData(5501, Globals.MissionTypeEnemyBase)]
    [InlineData(5502, Globals.MissionTypeEnemyLaserBase)]
    [InlineData(CivilianStage, Globals.MissionTypeCivilian)]
    [InlineData(SideKickStage, Globals.MissionTypeSaveSideKick)]
    [InlineData(SaveBuildingStage, Globals.MissionTypeSaveBuilding)]
    [InlineData(ZapperStage, Globals.MissionTypeSaveZapper)]
    [InlineData(SurviveStage, Globals.MissionTypeSurvive)]
    [InlineData(BalloonBuildingStage, Globals.MissionTypeSaveBuildingFromBalloon)]
    [InlineData(KillBalloonsStage, Globals.MissionTypeKillBalloons)]
    public void Each_mission_builds_its_objects_and_is_won_by_scripted_play(int stage, string type)
    {
        Held(stage);
        // The player stays among live enemies for up to 90 seconds, so hits on it must not decide
        // the outcome.
        Gm.player!.canHit = false;
        Assert.Equal(type, Mm.missionType);
        Assert.NotEmpty(Shared.enemyList);
        // Nothing in the chosen iterator runs until the first MoveNext, so its searches for
        // targets happen inside the loop below.
        var play = type switch
        {
            Globals.MissionTypeCivilian => RescueCivilians(),
            Globals.MissionTypeSaveSideKick => RescueSideKick(),
            Globals.MissionTypeSurvive => HoldTheOutpost(),
            _ => DestroyWhatStands(),
        };
        for (var frame = 0; frame < MaxSeconds * 30 && !Globals.isMissionComplete; frame++)
        {
            // Only the civilian rescue can run out of steps. If it does so before the win, the
            // assertion below reports it.
            if (!play.MoveNext()) break;
        }
        Assert.True(Globals.isMissionComplete, $"mission {stage} ({type}) was not won in {MaxSeconds} s");
        Assert.Contains(Logs, l => l.Text == "Mission Complete");
        Assert.False(Mm.isMissionFailed);
    }

    // One frame a step: the kill step for every live enemy, twice a second.
    private static IEnumerator<bool> DestroyWhatStands()
    {
        while (true)
        {
            // Walks a copy, because destroying an enemy can change the shared list during the
            // loop. The list is read again on each pass, so enemies that appear in between are
            // caught by the next one.
            foreach (var e in Shared.enemyList.ToList())
            {
                if (e == null || e.isDestroyed || !EngineObject.IsAlive(e)) continue;
                // Marked before the kill step so that later passes skip this enemy while it is
                // still listed.
                e.isDestroyed = true;
                Gm.physicsManager!.DestroyEnemy(e);
            }
            for (var i = 0; i < 15; i++)
            {
                Frames();
                yield return true;
            }
        }
    }

    private static IEnumerator<bool> RescueCivilians()
    {
        Frames();
        foreach (var c in EngineObject.FindObjectsOfType<Civilian>().OrderBy(c => c.Transform.Position.X).ToList())
        {
            // Stays with one civilian until it is rescued; if that never happens, the caller's
            // step limit ends the wait.
            while (!c.isComplete)
            {
                PlayerBodyAt(Xy(c.bounds.Center));
                Frames();
                yield return true;
            }
        }
    }

    private static IEnumerator<bool> RescueSideKick()
    {
        var cage = EngineObject.FindObjectsOfType<CagedSideKick>().Single();
        while (true)
        {
            PlayerBodyAt(Xy(cage.enemySprite!.Transform.Position) + new Vector2(0f, 2f));
            Frames();
            yield return true;
        }
    }

    private static IEnumerator<bool> HoldTheOutpost()
    {
        var trigger = EngineObject.FindObjectsOfType<LocationEvent>().Single();
        // Read once before the player arrives, because a trigger that has fired is destroyed and
        // could no longer give its position.
        var at = Xy(trigger.Transform.Position);
        while (true)
        {
            PlayerBodyAt(at);
            // A time scale of 0 means the story has paused the battle, so it is clicked through;
            // otherwise the step runs a normal frame.
            if (Engine.Time.TimeScale == 0f) ClickThroughStory(1);
            else Frames();
            yield return true;
        }
    }
}
