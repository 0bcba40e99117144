/*
 * Runs whole battles frame by frame and watches the enemy list to see bug bots and spiders appear,
 * attack and go. The constructor loads looks and skeletons first, then each test enters a mission,
 * leaves the overlay and polls the shared enemy list between frames. Two tests wait for what the
 * test-bed mission brings by itself; the third observes filler bots and then spawns two spiders by
 * hand. Loops are capped at 30 frames per second of battle, so an enemy that never comes fails an
 * assertion and does not hang the run.
 */
using System.Numerics;
using Engine;
using Game.Enemies;
using Game.Foundation;
using Game.Scenes;
using Game.Startup;
using Game.Tests.Content;

namespace Game.Tests.Battle;

/// <summary>
/// Mission 1 on the sample content with its looks and skeletons, the overlay left and the collision pass running:
/// the filler loop's bug bots from 15 s on, and a laser spider and a boundary spider spawned as the enemy factory
/// spawns them.
/// </summary>
[Collection("Game")]
public sealed class BugBotsAndSpidersSimulationTests : BattleTestBase, IClassFixture<BuiltTables>
{
    public BugBotsAndSpidersSimulationTests(BuiltTables content)
        : base(content)
    {
        Looks.LoadFolder(Path.Combine(content.ContentDir, BootScene.LooksFolder));
        HotResManager.LoadBuiltinSkeletons();
    }

    [Fact]
    public void The_test_bed_mission_of_the_bots_and_spiders_brings_each_kind_through_its_brushes()
    {
        GoToBattle(4101);
        LeaveOverlay();
        var kinds = new HashSet<string>();
        // Waits at most 1200 frames, which is 40 s, and stops early once four kinds other than
        // "other" have been seen.
        for (var i = 0; i < 40 * 30 && kinds.Count(k => k != "other") < 4; i++)
        {
            Frames();
            // The set keeps a kind after its enemy has left the list, so the four need not be
            // alive together. The laser pattern has to stand before the plain LittleSpiders one,
            // which matches the remaining spider types.
            foreach (var e in Shared.enemyList)
                kinds.Add(e switch
                {
                    BugBot2 => "ring bot",
                    LittleSpiders { currentSpiderType: LittleSpiders.SpiderType.LASER } => "laser spider",
                    LittleSpiders => "gun spider",
                    BoundarySpiders => "boundary spider",
                    _ => "other",
                });
        }
        // Enemies outside the four kinds may turn up too; their entry would make the exact
        // comparison fail. The names are sorted because a hash set promises no order.
        kinds.Remove("other");
        Assert.Equal(["boundary spider", "gun spider", "laser spider", "ring bot"], kinds.Order());
        Assert.All(Shared.enemyList.OfType<BoundarySpiders>(), s => Assert.Equal(Globals.DesignToWorld(Game.Stages.EnemyFactory.BoundarySpiderPost), s.boundaryPosX, 4));
        Assert.True(!Errors.Any(), string.Join("\n", Errors));
    }

    [Fact]
    public void The_test_beds_boundary_spider_walks_to_its_post_and_raises_its_laser_wall_inside_the_play_field()
    {
        GoToBattle(4101);
        LeaveOverlay();
        BoundarySpiders? spider = null;
        for (var i = 0; i < 60 * 30 && !(spider != null && spider._currentState == BoundarySpiders.States.Shoot); i++)
        {
            // Set again before each frame so that the aircraft takes no hits during a wait of up
            // to 60 s.
            Gm.player!.canHit = false;
            Frames();
            // Keeps the first boundary spider found, so the loop condition and the assertions
            // follow one object even if others join the list.
            spider ??= Shared.enemyList.OfType<BoundarySpiders>().FirstOrDefault();
        }
        Assert.NotNull(spider);
        Assert.Equal(BoundarySpiders.States.Shoot, spider!._currentState);
        Assert.True(spider.laser!.ActiveInHierarchy);
        var x = spider.laser.Transform.Position.X;
        Assert.InRange(x, Globals.LEFTBOUNDARY, Globals.RIGHTBOUNDARY);
        // The wall stands near the aircraft, where it walls the player in.
        Assert.InRange(MathF.Abs(x - Gm.player!.Transform.Position.X), 0f, 2f * Globals.DesignToWorld(Game.Stages.EnemyFactory.BoundarySpiderPost) + 1f);
    }

    [Fact]
    public void Filler_bots_chase_the_player_and_detonate_or_end_themselves_and_factory_spiders_attack_and_die_through_the_kill_step()
    {
        GoToBattle(1);
        LeaveOverlay();
        // With the factory off, the bots counted below do not come from its spawns.
        if (Gm.eFactory != null) Gm.eFactory.SetEnabled(false);
        foreach (var skeleton in new[] { EnemiesTemplates.BugBotSkeleton, EnemiesTemplates.SpiderSkeleton, EnemiesTemplates.SpiderImpactSkeleton })
            Assert.True(SkeletonLibrary.Contains(skeleton), skeleton);
        var player = Gm.player!;
        var health = player.Stats.health;
        var kills = Gm.killsThisRun;
        // Both dictionaries are keyed by the bot itself and keep it after its end, which the
        // checks on vanished bots need: one holds the clock at first sight, the other the smallest
        // distance so far.
        var seen = new Dictionary<BugBot, float>();
        var closest = new Dictionary<BugBot, float>();
        var clock = 0f;
        for (var i = 0; i < 45 * 30; i++)
        {
            Frames();
            clock += Engine.Time.DeltaTime;
            // Distance is taken from the aircraft's skeleton, which can sit apart from its root
            // transform.
            var at = Flat(player.skeletonAnimationTran!.Position);
            foreach (var bot in Shared.enemyList.OfType<BugBot>())
            {
                seen.TryAdd(bot, clock);
                var d = Vector2.Distance(at, Flat(bot.Transform.Position));
                closest[bot] = closest.TryGetValue(bot, out var c) ? MathF.Min(c, d) : d;
            }
        }
        Assert.NotEmpty(seen);
        // The 0.1 s below the expected 15 s absorbs the rounding of summed frame times.
        Assert.True(seen.Values.Min() >= 14.9f, $"the first bot came at {seen.Values.Min()} s");
        // They fly at the player: every bot that lived a while came much closer than it started (1500 design units).
        Assert.All(seen.Where(p => clock - p.Value > 4f), p => Assert.True(closest[p.Key] < 8f, $"a bot stayed {closest[p.Key]} away"));
        // Either outcome proves contact: a bot hurt the player, or one was counted as a kill.
        Assert.True(player.Stats.health < health || Gm.killsThisRun > kills);
        // None stays: 12 s at most, plus its end.
        Assert.All(seen.Where(p => clock - p.Value > 14f), p => Assert.False(EngineObject.IsAlive(p.Key)));
        // Being destroyed and leaving the list are separate facts; a dead bot still listed would
        // be visited by code that walks the list.
        Assert.All(seen.Where(p => clock - p.Value > 14f), p => Assert.DoesNotContain(p.Key, Shared.enemyList));

        // The factory's spiders: a laser spider and a boundary spider on side 2 at 1000 design units.
        var spider = (LittleSpiders)Gm.SpawnEnemy(Globals.SPIDER_BULLET, null, true)!;
        // The last argument of SpawnEnemy leaves the enemy uninitialised and unlisted, so the
        // CreateWith call has to follow; the Contains checks below confirm that it registers the
        // enemy.
        spider.CreateWithType(LittleSpiders.SpiderType.LASER);
        spider.isBoss = false;
        var wall = (BoundarySpiders)Gm.SpawnEnemy(EnemiesTemplates.BoundarySpidersName, null, true)!;
        wall.CreateWithPosition(Globals.DesignToWorld(1000f), 2);
        Assert.Contains(spider, Shared.enemyList);
        Assert.Contains(wall, Shared.enemyList);
        var burnt = false;
        for (var i = 0; i < 12 * 30 && !burnt; i++)
        {
            // The player hovers over the spider, where its beam will rise.
            var target = spider.laser!.ActiveSelf ? spider.laser.Transform.Position.X : spider.Transform.Position.X;
            // Offset from root to skeleton. With the skeleton 0.5 to the right, the root goes to
            // target - 0.5, so the skeleton itself ends up over the target at height 2.
            var d = player.skeletonAnimationTran!.Position - player.Transform.Position;
            player.Transform.Position = new Vector3(target - d.X, 2f - d.Y, 0f);
            var before = player.Stats.health;
            Frames();
            // Health is compared across a single frame, and a loss counts only while the beam is
            // active.
            burnt = spider.laser.ActiveSelf && player.Stats.health < before;
        }
        Assert.True(burnt, "the beam never burnt the player");
        Assert.Equal(BoundarySpiders.States.Shoot, wall._currentState);
        Assert.True(wall.laser!.ActiveSelf);

        foreach (var e in new Enemy[] { spider, wall })
        {
            // The kill step is called directly here, so the dead mark that goes with a kill is set
            // by hand first.
            e.isDestroyed = true;
            Gm.physicsManager!.DestroyEnemy(e);
        }
        // Gives the removal two frames to finish before the lists and objects are checked.
        Frames(2);
        Assert.DoesNotContain(spider, Shared.enemyList);
        Assert.DoesNotContain(wall, Shared.enemyList);
        Assert.False(EngineObject.IsAlive(spider) || EngineObject.IsAlive(wall));
        Assert.True(!Errors.Any(), string.Join("\n", Errors));
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
