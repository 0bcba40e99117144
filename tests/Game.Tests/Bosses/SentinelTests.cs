/*
 * Checks the Sentinel boss from its tentacle phase through bomber release, laser attacks and droid
 * patterns. Tests take a fresh boss from NewBoss, set its health, tentacle or state fields, and
 * call ChangeStates or another step directly. Where timing matters, Record steps the battle and
 * notes each state change. NewBoss cancels the boss's pending steps, so what runs afterwards was
 * started by the test. Enemies, explosions and zoom are static state shared with the battle.
 */
using System.Numerics;
using Engine;
using Game.Bosses;
using Game.Enemies;
using Game.Foundation;
using Game.Tests.Content;
using S = Game.Bosses.Sentinel.SentinelStates;

namespace Game.Tests.Bosses;

/// <summary>The Sentinel's tentacles under beams and bullets, its bombers, its state table and the laser droids.</summary>
[Collection("Game")]
public sealed class SentinelTests(BuiltTables content) : PhaseBossTestBase(content), IClassFixture<BuiltTables>
{
    /// <summary>
    /// The length of one step of Frames in seconds, used to turn frame counts into times.
    /// </summary>
    private const float Frame = 1f / 30f;

    /// <summary>
    /// Leaves the boss as the only enemy, which the tests that count enemies need, and makes the
    /// player unhittable so that a long run is not cut short.
    /// </summary>
    private Sentinel NewBoss()
    {
        // Works on a copy, because destroying enemies can change the list during the loop. The
        // frame after it lets the removals finish before the boss is spawned.
        foreach (var e in Shared.enemyList.ToList()) e.Destroy();
        Frames();
        var boss = Spawn<Sentinel>(Globals.SENTINEL);
        boss.KillSteps();
        Gm.player!.canHit = false;
        return boss;
    }

    private static Vector2 At(Enemy e) => new(e.Transform.Position.X, e.Transform.Position.Y);

    // The states the boss passes through over the seconds, with the time (s) each began.
    private static List<(float T, S State)> Record(Sentinel boss, float seconds)
    {
        var seen = new List<(float, S)> { (0f, boss.enemyState) };
        // States are compared once per frame, so a state that comes and goes within a frame is not
        // recorded, and each time is that of the frame's end.
        for (var i = 1; i <= (int)(seconds * 30f); i++)
        {
            Frames();
            if (boss.enemyState != seen[^1].Item2) seen.Add((i * Frame, boss.enemyState));
        }
        return seen;
    }

    /// <summary>
    /// The overload with a radius answers for bullets, and the boss's own health takes their damage
    /// even while tentacles are left. After the hit of 10, a hit of the full maximum goes below
    /// zero and kills.
    /// </summary>
    [Fact]
    public void Bullets_wear_its_health_in_the_tentacle_phase_and_can_kill_it()
    {
        var boss = NewBoss();
        Assert.Equal(S.Normal, boss.enemyState);
        Assert.True(boss.CheckCollision(At(boss), 0.5f));
        Assert.False(boss.TakeHit(10));
        Assert.Equal(boss.stats.maxHealth.Value - 10, boss.stats.health);
        Assert.True(boss.TakeHit(boss.stats.maxHealth.Value));
    }

    /// <summary>
    /// The overload without a radius is the beam's probe. Three probes fall within 200 design units
    /// and one at 1.01 times that misses, so the first tentacle drops from 333 to 303 and the
    /// others stay whole.
    /// </summary>
    [Fact]
    public void Each_beam_probe_within_200_takes_10_from_the_first_tentacle_left_and_the_sixth_refills_the_health()
    {
        var boss = NewBoss();
        var c = At(boss);
        var d = Globals.DesignToWorld(200f);
        Assert.True(boss.CheckCollision(c));
        Assert.True(boss.CheckCollision(c + new Vector2(d * 0.9f, 0f)));
        Assert.True(boss.CheckCollision(c - new Vector2(0f, d * 0.5f)));
        Assert.False(boss.CheckCollision(c + new Vector2(d * 1.01f, 0f)));
        Assert.Equal([303f, 333f, 333f, 333f, 333f, 333f], boss.hpTentArray);

        // Stages the last moment of the phase: five tentacles are gone and the sixth has 10 left,
        // exactly one probe's damage. Health starts at a third so that the refill can be seen.
        boss.hpTentArray = [0f, 0f, 0f, 0f, 0f, 10f];
        boss.tentDestroyed = 5;
        boss.stats.health = boss.stats.maxHealth.Value / 3;
        Assert.True(boss.CheckCollision(c));
        Assert.Equal(6, boss.tentDestroyed);
        Assert.Equal(boss.stats.maxHealth.Value, boss.stats.health);
        Assert.Equal(S.SpawnBugBombers, boss.enemyState);
        Assert.Null(boss.enemySprite!.FindSlot("tentacle6")!.Attachment);
        Assert.Null(boss.enemySprite.FindSlot("tentHolderTop6")!.Attachment);
        Assert.NotNull(boss.enemySprite.FindSlot("tentacle5")!.Attachment);
        // Now only the face answers: near the boss and inside its box.
        Assert.True(boss.CheckCollision(c));
        Assert.False(boss.CheckCollision(c + new Vector2(1.3f, 0f)));
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_lash_hurts_only_in_its_window_through_the_boxes_of_tentacles_with_health()
    {
        var boss = NewBoss();
        var player = Gm.player!;
        player.canHit = true;
        var box = boss.attackBoundingBox[0]!;
        // The bounding box has to follow the skeleton for a frame before its collider can be read.
        Frames();
        var inside = box.CurrentCollider!.Bounds.Center;
        // Stops the boss from drifting away from the player, who is put in the middle of the
        // tentacle's box.
        boss.displacementSpeed = Vector2.Zero;
        player.Transform.Position = inside with { Z = 0f };
        var h = player.Stats.health;
        Frames(3);
        Assert.Equal(h, player.Stats.health);
        boss.tentAttack = true;
        Frames(3);
        Assert.True(player.Stats.health < h);
        // The window is still open here, so it is the missing tentacle health that stops the
        // damage.
        for (var i = 0; i < 6; i++) boss.hpTentArray[i] = 0f;
        h = player.Stats.health;
        Frames(3);
        Assert.Equal(h, player.Stats.health);
    }

    [Fact]
    public void No_bomber_is_released_while_more_than_15_enemies_live()
    {
        var boss = NewBoss();
        boss.enemyState = S.idle;
        // Only the length of the list matters, so the boss itself serves as filler. With its own
        // entry that makes 16, which blocks the release; removing one leaves 15, which allows it.
        for (var i = 0; i < 15; i++) Shared.enemyList.Add(boss);
        boss.SpawnBombers();
        Assert.Equal(Sentinel.NUMBER_OF_BOMBER_DROIDS, boss.bombersCount);
        Shared.enemyList.RemoveAt(Shared.enemyList.Count - 1);
        boss.SpawnBombers();
        Assert.Equal(Sentinel.NUMBER_OF_BOMBER_DROIDS - 1, boss.bombersCount);
        var bot = Shared.enemyList.OfType<BugBot>().Single();
        Assert.False(bot._allowKillPoint);
        Assert.Equal(boss.stats.bulletDamage, bot.stats.bulletDamage);
    }

    [Fact]
    public void When_the_last_tentacle_goes_the_end_explosions_go_off_where_the_tentacles_hung_on_the_boss()
    {
        var boss = NewBoss();
        // Moved well away from its spawn point, so explosions that ignored the boss's position
        // would miss the expected area.
        boss.Transform.SetWorldPosition(40f, 6f);
        var before = Shared.explosionsList.Where(e => e.IsInUse).ToHashSet();
        boss.tentDestroyed = Sentinel.NUMBER_OF_TENTICLES;
        boss.ChangeStates();
        Frames();
        var fresh = Shared.explosionsList.Where(e => e.IsInUse && !before.Contains(e)).ToList();
        Assert.Equal(Sentinel.TENTACLES_END_EXPLOSIONS, fresh.Count);
        var end = new Vector2(40f + Globals.DesignToWorld(-180f), 6f + Globals.DesignToWorld(100f));
        // The spread is a full width, so half of it lies on each side of the centre; 0.001 allows
        // for rounding.
        var reach = Globals.DesignToWorld(Sentinel.TENTACLES_END_SPREAD) / 2f + 0.001f;
        Assert.All(fresh, e =>
        {
            Assert.InRange(e.Transform.Position.X, end.X - reach, end.X + reach);
            Assert.InRange(e.Transform.Position.Y, end.Y - reach, end.Y + reach);
        });
    }

    [Fact]
    public void The_state_table_runs_as_a_sequence_with_its_delays_and_zooms()
    {
        var boss = NewBoss();
        boss.ChangeStates();
        Assert.Equal(Globals.DesignToWorld(1000f), Globals.zoomValueWhileGame, 4);
        Assert.Equal(S.Normal, boss.enemyState);
        Assert.Equal(Sentinel.ATTACK_ANIMATION, boss.enemySprite!.GetCurrent(0)!.Animation.Name);
        // Cancels what the first call scheduled, so that only the chain started below is timed.
        boss.KillSteps();
        boss.tentDestroyed = Sentinel.NUMBER_OF_TENTICLES;
        boss.ChangeStates();
        Assert.Equal(S.SpawnBugBombers, boss.enemyState);
        boss.bombersCount = 0;
        var seen = Record(boss, 12f);
        var states = seen.Select(s => s.State).ToList();
        Assert.Equal([S.SpawnBugBombers, S.idle, S.AttackLaser, S.idle, S.AttackLaser], states.Take(5));
        // Bombers after 1 s; with none to release, the beam 0.2 + 1.4 s later; then wind-up 1.4 s, firing 3.5 s.
        float[] expected = [1f, 1f + 0.2f + 1.4f, 1f + 1.6f + 1.4f, 1f + 3f + 3.5f];
        // Entry 0 of the record is the starting state at time 0, hence i + 1. The expected times
        // are 1, 2.6, 4 and 7.5 s, with a tolerance of one and a half frames.
        for (var i = 0; i < expected.Length; i++) Assert.InRange(seen[i + 1].T, expected[i] - 0.05f, expected[i] + 0.05f);
        Assert.Equal(Globals.DesignToWorld(800f), Globals.zoomValueWhileGame, 4);
    }

    /// <summary>
    /// Falling below 35 percent switches to the fast cycle while a bomber step is still pending.
    /// The test makes sure that the two do not run on as two chains, which would show as repeated
    /// states or short gaps.
    /// </summary>
    [Fact]
    public void Below_35_percent_while_the_bombers_are_released_one_fast_chain_goes_on_after_the_last_bomber()
    {
        var boss = NewBoss();
        boss.tentDestroyed = Sentinel.NUMBER_OF_TENTICLES;
        boss.enemyState = S.SpawnBugBombers;
        boss.ChangeStates();
        Assert.Equal(S.idle, boss.enemyState);
        Assert.True(boss.IsInvoking(Sentinel.SPAWN_BOMBERS_STEP));
        boss.bombersCount = 2;
        boss.stats.health = boss.stats.maxHealth.Value * 0.3;
        Frames();
        Assert.True(boss.InFastCycle);
        Seconds(1f);
        // Clears the released bots, so the limit on living enemies cannot hold back the remaining
        // bombers.
        foreach (var bot in Shared.enemyList.OfType<BugBot>().ToList()) bot.Destroy();
        Frames(2);
        Assert.Equal(0, boss.bombersCount);
        var seen = Record(boss, 14f);
        Assert.False(boss.IsInvoking(Sentinel.SPAWN_BOMBERS_STEP));
        // One chain: the states alternate and every gap is the wind-up (1.4 s) or the fast firing (1.25 s).
        Assert.True(seen.Count >= 8, $"{seen.Count} states");
        for (var i = 1; i < seen.Count; i++)
        {
            Assert.NotEqual(seen[i - 1].State, seen[i].State);
            Assert.Contains(seen[i].State, new[] { S.idle2, S.AttackLaser2 });
            // The first gap is measured from the start of the recording, not from a state change,
            // so it has no fixed length.
            if (i < 2) continue;
            var gap = seen[i].T - seen[i - 1].T;
            var want = seen[i].State == S.idle2 ? 1.4f : 1.25f;
            Assert.InRange(gap, want - 0.05f, want + 0.05f);
        }
    }

    [Theory]
    [InlineData(1, 6.55f)]
    [InlineData(2, 6.55f)]
    [InlineData(3, 7f)]
    [InlineData(4, 5f)]
    [InlineData(5, 7.2f)]
    public void The_droid_patterns_pair_each_droid_with_its_partner_17_on_at_the_tables_delays(int p, float next)
    {
        var want = new List<(int, float)>();
        void Pair(int i, float delay)
        {
            want.Add((i, delay));
            want.Add((i + 17, delay));
        }
        switch (p)
        {
            // Case 1 runs up the column, while case 2 runs down it: droid 16 fires at 2.55 − 2.4 =
            // 0.15 s and droid 2 last, at 2.25 s. Case 5 closes in from both ends and leaves
            // droids 7 to 9 silent.
            case 1: for (var i = 0; i <= 14; i++) Pair(i, 0.15f * i); break;
            case 2: for (var i = 2; i <= 16; i++) Pair(i, 2.55f - 0.15f * i); break;
            case 3: for (var i = 0; i <= 16; i++) Pair(i, i <= 7 ? 0.5f : 3f); break;
            case 4: foreach (var i in new[] { 0, 3, 6, 9, 12, 15 }) Pair(i, 1f); break;
            case 5: for (var i = 0; i <= 6; i++) { Pair(i, 0.15f * i); Pair(16 - i, 0.15f * i); } break;
        }
        var pattern = Sentinel.Pattern(p);
        Assert.Equal(next, pattern.Next);
        // Sorted by droid, so the order in which a pattern lists its shots is free. The delays are
        // compared exactly, so a formula that rounds differently fails.
        Assert.Equal(want.OrderBy(w => w.Item1), pattern.Shots.OrderBy(s => s.Droid).Select(s => (s.Droid, s.Delay)));
    }

    [Fact]
    public void The_droids_stand_in_two_columns_fire_by_pattern_and_give_way_to_30_bombers_after_the_eighth_run()
    {
        var boss = NewBoss();
        boss.CreateLaserDroid();
        // Two columns of 17: indexes 0 to 16 and 17 to 33, so a droid's partner stands at its
        // index plus 17.
        Assert.Equal(34, boss.laserDroidArray.Count);
        Assert.Equal("laserbot0", boss.laserDroidArray[0].GameObject.Name);
        Assert.Equal("laserbotright16", boss.laserDroidArray[33].GameObject.Name);
        Assert.All(boss.laserDroidArray, d => Assert.True(d.isLaserDroid && !d._allowKillPoint && d.healthBar == null));
        Assert.Equal(new Vector2(Globals.DesignToWorld(600f), Globals.UPPERBOUNDARY + Globals.DesignToWorld(200f)), boss.laserDroidArray[0].stickyPos);
        Assert.True(boss.laserDroidArray[17].isLeft);
        Assert.Equal(Globals.UPPERBOUNDARY + Globals.DesignToWorld(200f - 110f * 16f), boss.laserDroidArray[16].stickyPos.Y, 4);

        // Pattern 4 fires every third droid after 1 s. At 1.1 s droid 3 and its partner 20 are
        // loading, while droid 4 is not.
        boss.LaserPattern(4);
        Seconds(1.1f);
        string Anim(int i) => boss.laserDroidArray[i].enemySprite!.GetCurrent(0)!.Animation.Name;
        Assert.Equal(BugBot.LASER_LOAD_ANIMATION, Anim(3));
        Assert.Equal(BugBot.LASER_LOAD_ANIMATION, Anim(20));
        Assert.NotEqual(BugBot.LASER_LOAD_ANIMATION, Anim(4));
        // Together with the run above this makes seven runs, one short of the limit, so the next
        // call is the eighth.
        for (var n = 2; n < Sentinel.PATTERN_RUN_LIMIT; n++) boss.LaserPattern(1);
        Assert.Equal(7, boss._numberOfPatternsLoaded);
        // Copied because the eighth run empties the boss's list, while the droids themselves are
        // checked for death 2 s later.
        var droids = boss.laserDroidArray.ToList();
        boss.LaserPattern(2);
        Assert.Empty(boss.laserDroidArray);
        Assert.Equal(30, boss.bombersCount);
        Assert.True(boss.IsInvoking(Sentinel.SPAWN_BOMBERS_STEP));
        Seconds(2f);
        Assert.All(droids, d => Assert.True(d.isDead));
        Assert.Equal("strobe", boss.enemySprite!.FindSlot("damage")!.Attachment!.Name);
    }
}
