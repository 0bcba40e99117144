using System.Numerics;
using Engine;
using Game.Enemies;
using Game.Foundation;
using Game.Stages;
using Game.Tests.Content;

namespace Game.Tests.Stages;

/// <summary>
/// The sample's enemy-factory missions sent by the outer game and played on the real battle scene with the player
/// held in place: stage 7 (three chasing planes, four columns of little spiders on two spiral paths, two bug bots
/// with the dash hint) and stage 8 (columns on a zigzag path and two chasing planes, repeating).
/// </summary>
[Collection("Game")]
public sealed class EnemyFactorySimulationTests(BuiltTables content) : FactoryTestBase(content), IClassFixture<BuiltTables>
{
    private static readonly Vector2 Hold = new(0f, 2f);

    private void HoldPlayer()
    {
        Gm.player!.playerMovement!.Enabled = false;
        Gm.player.Transform.Position = new Vector3(Hold, 0f);
    }

    private List<Enemy> Kind<T>() => Seen.Select(s => s.Enemy).Where(e => e is T).ToList();

    [Fact]
    public void Stage_7_brings_its_chasers_brush_by_brush_within_their_limits_and_its_spiders_wind_in_and_close_a_gap()
    {
        StartBattle(7);
        HoldPlayer();
        Assert.Equal(("Mission7", 13), (Factory.MissionKey, Gm.missionManager!.totalPointsRequired));
        var dash = new List<float>();
        Observer.RegisterCustomEvent(new GameObject("probe"), "DashTutorial", () => dash.Add(Clock));
        var mostPlanes = 0;
        var mostAlive = 0;
        void Watch()
        {
            mostPlanes = Math.Max(mostPlanes, Shared.enemyList.Count(e => e is Dozer));
            mostAlive = Math.Max(mostAlive, Shared.enemyList.Count);
        }

        // The chasing planes, one after the other, close around the player; the camera backs off to the brush's depth.
        Run(6f, Watch);
        var planes = Kind<Dozer>();
        Assert.Equal(3, planes.Count);
        Assert.Empty(Kind<Zul_LittleSpiders>());
        // Each queueing of a brush starts the 3 s move again from where the camera is.
        Assert.InRange(Gm.cameraMovement!.GetCamera()!.Transform.LocalPosition.Z, -10f, -9.5f);
        Assert.All(planes, p => Assert.Equal(701, p.monsterData!.Id));

        // Then the spiders: four columns a 0.8 s apart, one spider on each of the two spiral paths per column.
        Run(5f, Watch);
        var spiders = Kind<Zul_LittleSpiders>().Cast<Enemy>().ToList();
        Assert.Equal(8, spiders.Count);
        Assert.True(Seen.First(s => s.Enemy is Zul_LittleSpiders).Time > Seen.First(s => s.Enemy == planes[2]).Time);
        Assert.Equal(2, Shared.ZumaPathsPosList.Count);
        foreach (var chain in Shared.ZumaEnemies)
            Assert.Equal([0, 1, 2, 3], chain.Select(e => e.ZumaQueneIndex));
        Assert.All(spiders, s => Assert.Equal(Layers.GetOrDefine(EnemiesTemplates.ZumaEnemyLayer), s.GameObject.Layer));
        // The paths were built around the player when the spiders' brush came up: each ends 15 away at most.
        Assert.All(Shared.ZumaPathsPosList, p => Assert.InRange(Vector2.Distance(p[0], Hold), 8.5f, 8.8f));

        // They wind in, round and round, slowly nearer to the player; each spider is on its path.
        var chain0 = Shared.ZumaEnemies[0];
        var head = chain0[0];
        var d0 = Vector2.Distance(Flat(head.Transform.Position), Hold);
        Run(1f, Watch);
        Assert.True(Vector2.Distance(Flat(head.Transform.Position), Hold) < d0 - 0.1f);
        Assert.All(chain0, s => Assert.True(s.ZumaPathPosIndex > 0));
        Assert.True(chain0[0].ZumaPathPosIndex > chain0[1].ZumaPathPosIndex && chain0[1].ZumaPathPosIndex > chain0[2].ZumaPathPosIndex);

        // One in the middle of a chain dies: the spider ahead of the gap backs down the path until it meets the one behind.
        var ahead = chain0[1];
        var behind = chain0[3];
        var killed = chain0[2];
        killed.isDestroyed = true;
        Gm.physicsManager!.DestroyEnemy(killed);
        Run(0.1f, Watch);
        Assert.Equal(3, chain0.Count);
        Assert.Equal(1, ahead.CheckZumaMoveBackIndex());
        var from = ahead.ZumaPathPosIndex;
        Run(0.5f, Watch);
        Assert.True(ahead.ZumaPathPosIndex < from);
        var closed = false;
        Run(3f, () =>
        {
            Watch();
            closed |= ahead.CheckZumaMoveBackIndex() == -1 && ahead.ZumaPathPosIndex - behind.ZumaPathPosIndex <= 1;
        });
        Assert.True(closed);

        // Last the bug bots, after the dash hint their brush sends as it starts.
        Run(6f, Watch);
        var bots = Kind<BugBot>();
        Assert.Equal(2, bots.Count);
        var hint = Assert.Single(dash);
        Assert.True(hint < Seen.First(s => s.Enemy is BugBot).Time);
        // Sent in the frame of the last spiders' burst (which the watch notes at the frame's end).
        Assert.InRange(Seen.Last(s => s.Enemy is Zul_LittleSpiders).Time - hint, 0f, 0.05f);
        Assert.Equal(13, Seen.Count);
        Assert.InRange(mostPlanes, 1, 3);
        Assert.InRange(mostAlive, 1, 12);

        // The plan repeats, so a kill lost to the water or a ram still leaves the 13 points within reach: after
        // the bug bots the queue starts again at its planes once the field has room.
        foreach (var e in Shared.enemyList.Where(e => e != null && !e.isDestroyed).ToList())
        {
            e.isDestroyed = true;
            Gm.physicsManager!.DestroyEnemy(e);
        }
        Run(8f, Watch);
        var again = Seen.Skip(13).Select(s => s.Enemy).ToList();
        Assert.NotEmpty(again);
        Assert.IsType<Dozer>(again[0]);
        Assert.Equal(701, again[0].monsterData!.Id);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Stage_8_runs_its_spiders_along_a_zigzag_and_its_second_cycle_gives_no_rewards()
    {
        StartBattle(8);
        HoldPlayer();
        Run(1.4f);
        var path = Assert.Single(Shared.ZumaPathsPosList);
        Assert.Equal(25, path.Count);
        Assert.Equal(Hold, path[^1]);
        Run(30f, () =>
        {
            // The player keeps clear of the path's end and of the planes, so nothing rams it.
            Gm.player!.Transform.Position = new Vector3(Hold.X, Hold.Y + 40f, 0f);
        });
        Assert.True(Factory.disableReward >= 2);
        var firstCycle = Seen.Take(6).Select(s => s.Enemy).ToList();
        Assert.Equal(4, firstCycle.Count(e => e is Zul_LittleSpiders));
        Assert.Equal(2, firstCycle.Count(e => e is Dozer));
        Assert.All(firstCycle, e => Assert.True(e.stats.xp > 0 && e.stats.coinAwarded > 0));
        var later = Seen.Skip(6).Select(s => s.Enemy).ToList();
        Assert.NotEmpty(later);
        Assert.All(later, e => Assert.Equal((0.0, 0), (e.stats.xp, e.stats.coinAwarded)));
        // The second cycle's columns reuse the path and walk it toward where the player was.
        Assert.Same(path, Shared.ZumaPathsPosList[0]);
        var walker = later.OfType<Zul_LittleSpiders>().First();
        Assert.True(walker.ZumaPathPosIndex > 0);
        Assert.Empty(Errors);
    }
}
