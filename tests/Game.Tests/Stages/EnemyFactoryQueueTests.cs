using Engine;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.Stages;
using Game.Tests.Content;

namespace Game.Tests.Stages;

/// <summary>
/// The factory's queue on the real battle scene with fixture brushes of bug bots: the order and end of the brush
/// list, the repeating list's reward cut, the brush events, the wait for room, the bursts and the enemy-count factor,
/// and the switch.
/// </summary>
[Collection("Game")]
public sealed class EnemyFactoryQueueTests(BuiltTables content) : FactoryTestBase(content), IClassFixture<BuiltTables>
{
    private const string DashEvent = "DashTutorial";

    [Fact]
    public void A_non_repeating_list_of_three_queues_its_brushes_in_turn_and_then_stops()
    {
        FixtureBrushes(false,
            Brush(4501, 1, Globals.BUG_BOT, b => b.Count = 2),
            Brush(4502, 2, EnemyFactory.BugBot2BrushName),
            Brush(4503, 3, Globals.BUG_BOT, b => b.DelayTime = "0.5"));
        StartBattle();
        Assert.Equal((FixtureMission, false, 3), (Factory.MissionKey, Factory._repeatable, Factory._eInfo!.Count));
        // Nothing before the queue's first look 1.2 s after the start.
        Run(1.1f);
        Assert.Empty(Seen);
        Run(5f);
        Assert.Equal([Globals.BUG_BOT, Globals.BUG_BOT, Globals.BUG_BOT2, Globals.BUG_BOT], Seen.Select(s => s.Enemy.Name));
        // Each spawn waits for its brush's delay after the one before.
        Assert.InRange(Seen[0].Time, 1.2f, 1.4f);
        Assert.InRange(Seen[3].Time - Seen[2].Time, 0.45f, 0.65f);
        Assert.Equal(3u, Factory._eCount);
        Assert.False(Factory.HasPendingChain);
        Run(5f);
        Assert.Equal(4, Seen.Count);
        Assert.Equal(0, Factory.disableReward);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_repeating_list_counts_its_cycles_and_from_the_second_on_its_enemies_give_no_xp_or_coins()
    {
        FixtureBrushes(true,
            Brush(4504, 1, Globals.BEE, b =>
            {
                b.Count = 2;
                b.CountOnScreen = 5;
            }),
            Brush(4505, 2, Globals.BEE, b => b.CountOnScreen = 5));
        StartBattle();
        AddTestEnemy(Globals.BEE);
        Run(1.3f);
        Assert.Equal(1, Factory.disableReward);
        Assert.Single(Seen);
        // Enemy1 twice, Enemy2 once: the third spawn ends the first cycle; the fourth starts the second, whose
        // Enemy2 then waits for room under the limit of 5.
        Run(3f);
        Assert.Equal(5, Seen.Count);
        Assert.Equal(2, Factory.disableReward);
        var rewards = Seen.Select(s => (s.Enemy.stats.xp, s.Enemy.stats.coinAwarded)).ToList();
        Assert.All(rewards.Take(3), r => Assert.Equal((StandingEnemy.Xp, StandingEnemy.Coins), r));
        Assert.All(rewards.Skip(3), r => Assert.Equal((0.0, 0), r));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_brush_with_an_event_sends_it_once_when_it_is_queued_before_its_delay()
    {
        FixtureBrushes(false,
            Brush(4506, 1, Globals.BUG_BOT),
            Brush(4507, 2, Globals.BUG_BOT2, b =>
            {
                b.EnemyName = EnemyFactory.BugBot2BrushName;
                b.EventID = 11;
                b.Count = 3;
                b.DelayTime = "1";
            }));
        StartBattle();
        var sent = new List<(float Time, int Bots)>();
        Observer.RegisterCustomEvent(new GameObject("probe"), DashEvent, () => sent.Add((Clock, SeenNamed(Globals.BUG_BOT2).Count)));
        Run(8f);
        Assert.Equal(3, SeenNamed(Globals.BUG_BOT2).Count);
        var (time, bots) = Assert.Single(sent);
        Assert.Equal(0, bots);
        // Sent as the brush is queued right after the first bot, a second before its first spawn.
        var first = Seen.First(s => s.Enemy.Name == Globals.BUG_BOT2).Time;
        Assert.InRange(first - time, 0.95f, 1.1f);
    }

    [Fact]
    public void With_the_screen_full_the_factory_spawns_nothing_and_looks_again_every_half_second()
    {
        var crowd = StartOnAFullScreen(4508);
        Run(4f, ParkBots);
        Assert.Empty(SeenNamed(Globals.BUG_BOT));
        Assert.Equal((0u, 0), (Factory._eCount, Factory._interEnemyCount));
        Assert.True(Factory.HasPendingChain);
        // One dies: the next look, at most half a second later, finds room for one.
        crowd[0].isDestroyed = true;
        Gm.physicsManager!.DestroyEnemy(crowd[0]);
        var killedAt = Clock;
        Run(0.6f, ParkBots);
        var spawned = Assert.Single(SeenNamed(Globals.BUG_BOT));
        var at = Seen.Single(s => s.Enemy == spawned).Time;
        Assert.InRange(at - killedAt, 0.03f, 0.55f);
        Run(2f, ParkBots);
        Assert.Single(SeenNamed(Globals.BUG_BOT));
        Assert.Equal(8, Shared.enemyList.Count);
    }

    [Fact]
    public void A_burst_passes_its_brush_after_Count_steps_and_its_later_steps_count_toward_the_next_brush()
    {
        // Count 3 with bursts of 2: the second burst's first step passes the brush, its second step still spawns
        // a bot of this brush but counts for the next, which therefore starts without its event.
        FixtureBrushes(false,
            Brush(4509, 1, Globals.BUG_BOT, b =>
            {
                b.Count = 3;
                b.BrushNum = 2;
            }),
            Brush(4510, 2, EnemyFactory.BugBot2BrushName, b =>
            {
                b.Count = 2;
                b.EventID = 11;
            }));
        StartBattle();
        var events = 0;
        Observer.RegisterCustomEvent(new GameObject("probe"), DashEvent, () => events++);
        Run(1.3f, ParkBots);
        Assert.Equal(2, Seen.Count);
        Assert.Equal((0u, 2), (Factory._eCount, Factory._interEnemyCount));
        Run(2f, ParkBots);
        Assert.Equal([Globals.BUG_BOT, Globals.BUG_BOT, Globals.BUG_BOT, Globals.BUG_BOT, Globals.BUG_BOT2], Seen.Select(s => s.Enemy.Name));
        Assert.Equal(2u, Factory._eCount);
        Assert.Equal(0, events);
        // The second bot kind counts no kill outside survival and comes 1500 design units beside the player.
        var bot2 = (BugBot)Seen[4].Enemy;
        Assert.False(bot2._allowKillPoint);
        Assert.True(((BugBot)Seen[0].Enemy)._allowKillPoint);
        // (A bot may fly one frame toward the player before it is held.)
        Assert.InRange(MathF.Abs(bot2.Transform.Position.X - PlayerAt.X), Globals.DesignToWorld(1500f) - 0.3f, Globals.DesignToWorld(1500f) + 0.01f);
        Assert.InRange(bot2.Transform.Position.Y, 0f, Globals.DesignToWorld(1000f));
    }

    [Fact]
    public void A_repeating_burst_that_runs_past_the_last_brush_is_named_at_load_and_the_queue_wraps_on()
    {
        // Enemy2's burst of 3 passes Enemy2, then Enemy1 and Enemy2 of the next cycle: the queue goes on at the
        // brush those steps reached instead of looking for an "Enemy5".
        FixtureBrushes(true,
            Brush(4520, 1, Globals.BUG_BOT),
            Brush(4521, 2, Globals.BUG_BOT, b => b.BrushNum = 4));
        StartBattle();
        Run(6f, ParkBots);
        Assert.Empty(Errors);
        var warning = Assert.Single(Lines(LogLevel.Warning), l => l.Contains("brush 4521"));
        Assert.Contains("\"Enemy2\"", warning);
        Assert.Contains("BrushNum", warning);
        Assert.True(Seen.Count >= 8, $"only {Seen.Count} spawns");
        Assert.True(Factory.HasPendingChain);
        Assert.InRange(Factory._eCount, 0u, 1u);
    }

    [Fact]
    public void A_queue_held_by_the_tutorial_repeats_its_second_brush_and_never_reaches_the_boss_brush_after_it()
    {
        // The first battle's order: bees, more bees, then the brush whose event brings the boss.
        FixtureBrushes(false,
            Brush(4522, 1, Globals.BUG_BOT),
            Brush(4523, 2, Globals.BUG_BOT, b =>
            {
                b.Count = 2;
                b.DelayTime = "0.3";
            }),
            Brush(4524, 3, Globals.BUG_BOT2, b =>
            {
                b.EnemyName = EnemyFactory.BugBot2BrushName;
                b.EventID = 11;
                b.CountOnScreen = 100;
            }));
        StartBattle();
        Globals.canProceedInEnemyFactory = false;
        try
        {
            var events = 0;
            Observer.RegisterCustomEvent(new GameObject("probe"), DashEvent, () => events++);
            Run(4f, ParkBots);
            Assert.Equal(0, events);
            Assert.Empty(SeenNamed(Globals.BUG_BOT2));
            Assert.True(SeenNamed(Globals.BUG_BOT).Count >= 6, $"only {SeenNamed(Globals.BUG_BOT).Count} bees");
            // Let go, the queue finishes the second brush's pass and goes on to the boss brush.
            Globals.canProceedInEnemyFactory = true;
            Run(1.5f, ParkBots);
            Assert.Equal(1, events);
            Assert.Single(SeenNamed(Globals.BUG_BOT2));
        }
        finally
        {
            Globals.canProceedInEnemyFactory = true;
        }
    }

    [Theory]
    [InlineData(1.5f, 4, 6)]
    [InlineData(1f, 4, 4)]
    [InlineData(2f, 1, 2)]
    public void The_players_enemy_count_factor_scales_the_steps_a_brush_takes(float factor, int count, int steps)
    {
        FixtureBrushes(false,
            Brush(4511, 1, Globals.BUG_BOT, b => b.Count = count),
            Brush(4512, 2, EnemyFactory.BugBot2BrushName));
        StartBattle(beforeStart: () => Gm.player!.enemyCountMulte = factor);
        Assert.Equal(factor, Gm.player!.enemyCountMulte);
        Run(1.2f + 0.12f * (steps + 3));
        Assert.Equal(steps, SeenNamed(Globals.BUG_BOT).Count);
        Assert.Equal((int)MathF.Ceiling(factor), SeenNamed(Globals.BUG_BOT2).Count);
    }

    [Fact]
    public void Switching_on_while_a_chain_is_pending_does_not_start_a_second_one()
    {
        FixtureBrushes(false, Brush(4513, 1, Globals.BUG_BOT, b =>
        {
            b.Count = 4;
            b.DelayTime = "1";
        }));
        StartBattle();
        for (var i = 0; i < 5; i++) Factory.SetEnabled(true);
        Run(1.3f);
        for (var i = 0; i < 5; i++) Factory.SetEnabled(true);
        Run(1.2f);
        // One chain: one bot a second from the first look at 1.2 s.
        Assert.Single(Seen);
        Run(1f);
        Assert.Equal(2, Seen.Count);

        // Off stops every timer; on again takes the next brush at once and the spawning goes on from the counts.
        Factory.SetEnabled(false);
        Assert.False(Factory.HasPendingChain);
        Run(3f);
        Assert.Equal(2, Seen.Count);
        Factory.SetEnabled(true);
        Factory.SetEnabled(true);
        Run(1.1f);
        Assert.Equal(3, Seen.Count);
        Run(1f);
        Assert.Equal(4, Seen.Count);
        Run(2f);
        Assert.Equal(4, Seen.Count);

        // The battle's end stops the timers and keeps the switch.
        Factory._eCount = 0;
        Factory.CheckQueue();
        Gm.ClearAllBattle();
        Assert.True(Factory.isEnabled);
        Assert.False(Factory.HasPendingChain);
    }

    [Fact]
    public void The_first_launch_battle_reads_its_built_in_mission_and_waits_switched_off_for_the_tutorial()
    {
        StartBattle(0);
        // The first battle's laser tower stands from the start; it is the mission's, not the factory's.
        Assert.IsType<Game.Stages.LaserTower>(Assert.Single(Seen).Enemy);
        Seen.Clear();
        AddTestEnemy(Globals.BEE);
        Assert.Equal((StageRules.TutorialMissionKey, true, false), (Factory.MissionKey, Factory.readFromResources, Factory.isEnabled));
        Assert.Equal(4, Factory._eInfo!.Count);
        Run(4f);
        Assert.Empty(Seen);
        // Switched on, the bees come two at a time, 12 world units from the player.
        Factory.SetEnabled(true);
        Run(1.6f);
        Assert.Equal(2, Seen.Count);
        Assert.All(Seen, s => Assert.Equal(Globals.BEE, s.Enemy.Name));
        Assert.All(Seen, s => Assert.Equal(12f, System.Numerics.Vector2.Distance(Flat(s.Enemy.Transform.Position), PlayerAt), 1));
    }

    [Fact]
    public void A_kaldorin_brush_spawns_the_kaldorin_of_its_type_and_a_type_3_brush_makes_a_boss()
    {
        FixtureBrushes(false,
            Brush(4514, 1, Globals.KALDORIN, b => b.Type = 3),
            Brush(4515, 2, Globals.KALDORIN, b => b.Type = 1));
        StartBattle();
        AddTestEnemy(Globals.KALDORIN + "3");
        Run(2f);
        Assert.Equal([Globals.KALDORIN + "3", EnemiesTemplates.DozerName], Seen.Select(s => s.Enemy.Name));
        Assert.True(Seen[0].Enemy.isBoss);
        Assert.False(Seen[1].Enemy.isBoss);
        Assert.IsType<Dozer>(Seen[1].Enemy);
        // Levelled from its brush row.
        Assert.Equal(BattleBrushEnemyScheme.Instance.GetItem(4515), Seen[1].Enemy.monsterData);
        Assert.Equal(0, Globals.boosLevel);
    }
}
