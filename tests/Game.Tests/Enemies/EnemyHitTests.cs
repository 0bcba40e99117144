/*
 * Spawns enemies at chosen distances, sets the fields a case needs, calls one step such as
 * TakeHit, CheckUpdate or CheckSpeed, and reads the outcome from the enemy, the player's stats and
 * the static state in Globals, Bridge and Shared. Some results are there as soon as the call
 * returns, such as health, the flash colour and the kill result. Others come from tweens, chain
 * movement or removal, and need Frames or Seconds to pass first. Chain builds the paths and the
 * linked enemies that the two chain tests share.
 */
using System.Numerics;
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.Tests.Content;

namespace Game.Tests.Enemies;

/// <summary>Hits and their bar, life steal and flash; the hit and contact tests; the chain walk, the slow-down near the player and the ram.</summary>
[Collection("Game")]
public sealed class EnemyHitTests(BuiltTables content) : EnemyTestBase(content), IClassFixture<BuiltTables>
{
    /// <summary>
    /// Read anew on each use, so it follows the player; it needs a battle scene with a player in
    /// it.
    /// </summary>
    private static Vector2 PlayerAt => new(Gm.player!.Transform.Position.X, Gm.player.Transform.Position.Y);

    /// <summary>
    /// Health 30 hit for 30 ends at exactly 0 and survives, while 30.5 leaves -0.5 and kills.
    /// Damage of 0 or -5 still flashes red but leaves 30, so a negative hit cannot heal. With
    /// absorb 0.05, 30 damage gives 1.5, of which the player gains 1.
    /// </summary>
    [Theory]
    [InlineData(30, 30, true, false, 0, false, 0, "red", 0)]
    [InlineData(30, 30.5, true, false, 0, true, -0.5, "red", 0)]
    [InlineData(30, 100, false, false, 0, false, 30, "white", 0)]
    [InlineData(30, 0, true, false, 0, false, 30, "red", 0)]
    [InlineData(30, -5, true, false, 0, false, 30, "red", 0)]
    [InlineData(100, 30, true, false, 0.05, false, 70, "red", 1)]
    [InlineData(30, 10, true, true, 0, false, 20, "blue", 0)]
    public void A_hit_needs_a_bar_takes_at_least_nothing_steals_life_and_kills_only_below_zero(
        double health, double damage, bool bar, bool slowed, double absorb, bool killed, double after, string colour, int playerGain)
    {
        var e = Spawn(60f, 1f, health: health);
        // Without a bar the hit is ignored altogether: health stays at 30 and the body stays
        // white.
        if (!bar)
        {
            EngineObject.Destroy(e.healthBar!.GameObject);
            e.healthBar = null;
        }
        if (slowed) e.ApplyBuff(SlowBuff);
        var p = Gm.player!.Stats;
        p.health = 500;
        p.AbsorbHP = absorb;
        Assert.Equal(killed, e.TakeHit(damage));
        Assert.Equal(after, e.stats.health, 9);
        Assert.Equal(500 + playerGain, p.health);
        var expected = colour switch { "red" => Color.Red, "blue" => Color.Blue, _ => Color.White };
        // No frame has run since the hit, so this is the flash at full strength, before any
        // blending; a slowed body shows its blue instead of red.
        Assert.Equal(expected, BodyColor(e));
        if (bar)
        {
            Assert.True(e.healthBar!.GameObject.ActiveSelf);
            // An empty bar shows no fill rather than a sliver mirrored about its origin.
            Assert.Equal(Math.Max(0, Math.Clamp(after / health, 0, 1) - 0.01), e.healthBar.bar!.Transform.LocalScale.X, 5);
        }
        Seconds(0.3f);
        Assert.Equal(slowed ? Color.Blue : Color.White, BodyColor(e));
        // Health at exactly 0 survives; the next positive hit kills.
        if (after == 0) Assert.True(e.TakeHit(0.01));
    }

    [Fact]
    public void The_bar_stays_up_three_seconds_after_the_last_hit_and_a_killed_boss_ends_boss_mode()
    {
        var e = Spawn(60f, 1f, health: 100);
        e.TakeHit(1);
        Seconds(2f);
        e.TakeHit(1);
        // This is 4.9 s after the first hit but 2.9 s after the second. A hide still timed from
        // the first hit would have come at 3 s.
        Seconds(2.9f);
        Assert.True(e.healthBar!.GameObject.ActiveSelf);
        Seconds(0.2f);
        Assert.False(e.healthBar.GameObject.ActiveSelf);

        // Boss mode, the update flag and a non-zero position are set first, so that the kill has
        // something to clear.
        e.isBoss = true;
        e.scheduleUpdate = true;
        Globals.isBossMode = true;
        Globals.bossPosition = new Vector3(4f, 2f, 0f);
        Assert.True(e.TakeHit(1000));
        Assert.False(Globals.isBossMode || e.scheduleUpdate);
        Assert.Equal(Vector3.Zero, Globals.bossPosition);
        // Once the flag is set even a lethal hit returns false, so a caller cannot count the same
        // enemy as killed twice.
        e.isDestroyed = true;
        Assert.False(e.TakeHit(1000));
    }

    [Theory]
    [InlineData(1.99f, 0f, true)]
    [InlineData(2f, 0f, false)]
    [InlineData(2.49f, 0.5f, true)]
    [InlineData(2.5f, 0.5f, false)]
    public void The_hit_tests_are_strict_circles_around_the_hit_point(float distance, float radius, bool hit)
    {
        // The two radii add up and the edge itself is outside: 2 + 0.5 reaches 2.49 but not 2.5. A
        // radius of 0 takes the overload without one.
        var e = Spawn(60f, 1f);
        e.enemyCollisionRadius = 2f;
        var point = new Vector2(60f + distance, 1f);
        Assert.Equal(hit, radius == 0f ? e.CheckCollision(point) : e.CheckCollision(point, radius));
        // With no hit point both tests answer false, even with a radius of 100 that would cover
        // the enemy.
        e.enemyPoint = null;
        Assert.False(e.CheckCollision(point, 100f) || e.CheckCollidePlayer());
    }

    [Fact]
    public void Contact_rams_the_player_once_for_three_times_the_bullet_damage()
    {
        var p = PlayerAt;
        // 3.39 here and 3.41 below lie on either side of the contact distance.
        var e = Spawn(p.X + 3.39f, p.Y);
        e.stats.bulletDamage = 10;
        var before = Gm.player!.Stats.health;
        var kills = Gm.killsThisRun;
        e.CheckUpdate();
        // The second call falls in the same frame, before the enemy is gone, and must not add
        // another 30 damage, point or kill.
        e.CheckUpdate();
        Assert.True(e.isDestroyed);
        Assert.Equal(before - 30, Gm.player.Stats.health);
        Assert.Equal(1, Gm.missionManager!.autoKillPoints);
        Assert.Equal(kills + 1, Gm.killsThisRun);
        Frames();
        // The variable still holds the object; the engine's equality reports a destroyed object as
        // null.
        Assert.True(e == null);
        Assert.Equal(1, DeathSounds());

        var far = Spawn(p.X + 3.41f, p.Y);
        far.CheckUpdate();
        Assert.False(far.isDestroyed);
        // While controls are being reset, contact does nothing, even at a distance of 1.
        Globals.resetControls = true;
        far.Transform.Position = new Vector3(p.X + 1f, p.Y, 0f);
        far.CheckUpdate();
        Assert.False(far.isDestroyed);
    }

    [Theory]
    [InlineData(0, 0, 19.9f, true)]
    [InlineData(0, 0, 20.1f, false)]
    [InlineData(10, 5000, 44.9f, true)]
    [InlineData(10, 5000, 45.1f, false)]
    public void The_slow_down_starts_inside_the_attack_range_widened_by_its_upgrade(int count, int percent, float distance, bool slows)
    {
        // The count is added before the percentage applies, and 5000 acts as half as much again:
        // (20 + 10) × 1.5 = 45, the edge that 44.9 and 45.1 test.
        Bridge.SkillAttributeCountList[Enemy.ATTACK_DISTANCE_UPGRADE] = count;
        Bridge.SkillAttributePercentList[Enemy.ATTACK_DISTANCE_UPGRADE] = percent;
        var e = Spawn(PlayerAt.X + distance, PlayerAt.Y, speed: 5f);
        e.CheckSpeed(PlayerAt);
        Assert.Equal(slows, e.isReduceSpeed);
        Seconds(2f);
        Assert.Equal(slows ? 2f : 5f, e.stats.speed, 4);
    }

    [Fact]
    public void The_slow_down_takes_twice_the_range_times_0_12_over_both_speeds_and_happens_once()
    {
        var e = Spawn(PlayerAt.X + 10f, PlayerAt.Y, speed: 5f);
        e.CheckSpeed(PlayerAt);
        // 2 × 20 × 0.12 / (5 + 2) = 0.686 s.
        Seconds(0.63f);
        // At 0.63 s the speed is still just above 2, and by 0.73 s the ramp is over.
        Assert.InRange(e.stats.speed, 2.001f, 2.2f);
        Seconds(0.1f);
        Assert.Equal(2f, e.stats.speed, 4);
        // Putting the speed back to 5 shows the once-only rule: a second ramp would have brought
        // it down to 2 within the second.
        e.stats.speed = 5f;
        e.CheckSpeed(PlayerAt);
        Seconds(1f);
        Assert.Equal(5f, e.stats.speed);
    }

    /// <summary>
    /// Adds enemies to one path, each standing on its given point, in the order listed. Missing
    /// paths are made with 11 points, 0 to 10, spaced 2 apart; paths already present are kept as
    /// they are.
    /// </summary>
    private List<TestChaser> Chain(int path, params (int Queue, int Point)[] members)
    {
        var row = BattleBrushEnemyScheme.Instance.GetItem(ChainBrush);
        while (Shared.ZumaPathsPosList.Count <= path)
            Shared.ZumaPathsPosList.Add(Enumerable.Range(0, 11).Select(i => new Vector2(2f * i, 6f + 3f * Shared.ZumaPathsPosList.Count)).ToList());
        while (Shared.ZumaEnemies.Count <= path) Shared.ZumaEnemies.Add([]);
        var list = new List<TestChaser>();
        foreach (var (queue, point) in members)
        {
            var at = Shared.ZumaPathsPosList[path][point];
            var e = Spawn(at.X, at.Y, chase: true, speed: 6f);
            e.monsterData = row;
            e.zumaPathIndex = path;
            e.ZumaQueneIndex = queue;
            e.ZumaPathPosIndex = point;
            Shared.ZumaEnemies[path].Add(e);
            list.Add(e);
        }
        return list;
    }

    [Fact]
    public void A_gap_in_a_chain_sends_the_front_back_and_the_rear_forward_until_the_rear_has_caught_up()
    {
        var c = Chain(0, (0, 6), (1, 4), (2, 2), (3, 0));
        Frames();
        // -1 means there is no gap to close; otherwise the result is the index of the last member
        // in front of the gap.
        Assert.Equal(-1, c[0].CheckZumaMoveBackIndex());
        c[1].Destroy();
        Frames(2);
        Assert.Equal(0, c[0].CheckZumaMoveBackIndex());
        Assert.Equal(c[0].ZumaPathPosIndex - 1, c[0].ZumaMoveTargetPosIndex);
        Assert.Equal(c[2].ZumaPathPosIndex + 1, c[2].ZumaMoveTargetPosIndex);
        Assert.Equal(c[3].ZumaPathPosIndex + 1, c[3].ZumaMoveTargetPosIndex);
        // The limit turns a chain that never closes into a failed assertion instead of an endless
        // loop.
        var frames = 0;
        while (c[0].CheckZumaMoveBackIndex() != -1 && frames++ < 300) Frames();
        Assert.True(frames < 300);
        Assert.True(c[2].ZumaPathPosIndex >= c[0].ZumaPathPosIndex);
        Frames();
        Assert.Equal(c[0].ZumaPathPosIndex + 1, c[0].ZumaMoveTargetPosIndex);
        // Chain enemies never slow down near the player.
        Assert.All([c[0], c[2], c[3]], e => Assert.False(e.isReduceSpeed));
    }

    [Fact]
    public void A_chain_enemy_heading_off_either_end_of_its_path_stays_on_it()
    {
        // Queue number 2 is missing, so the front must fall back, yet its first member is already
        // on point 0. The tail stands on point 10, the last one, with nothing ahead.
        var back = Chain(0, (0, 0), (1, 2), (3, 1));
        var tail = Chain(1, (0, 10));
        // Zero speed keeps them on those end points, so the targets must stop at 0 and 10 and not
        // become -1 or 11.
        foreach (var e in back.Concat(tail)) e.stats.speed = 0f;
        Frames();
        Assert.Equal(1, back[0].CheckZumaMoveBackIndex());
        Assert.Equal(0, back[0].ZumaMoveTargetPosIndex);
        Assert.Equal(10, tail[0].ZumaMoveTargetPosIndex);
        Frames(5);
        Assert.DoesNotContain(Logs, l => l.Level >= LogLevel.Warning && l.Text.Contains("chain"));
    }

    [Theory]
    [InlineData(5f, true)]
    [InlineData(0f, false)]
    public void A_stop_mode_enemy_enters_2000_design_units_to_a_random_side_of_the_player(float seconds, bool placed)
    {
        var e = Spawn(60f, 1.5f);
        e.timeOfStopMode = seconds;
        e.StartTimeOfStopMode();
        Assert.Equal(placed, e.startMove);
        // The side is random, so the expected sign is taken from isBorthRight; with 0 seconds the
        // enemy is not moved at all.
        var dx = e.Transform.Position.X - PlayerAt.X;
        if (placed) Assert.Equal(Globals.DesignToWorld(2000f) * (e.isBorthRight ? 1f : -1f), dx, 3);
        else Assert.Equal(60f, e.Transform.Position.X);
        Assert.Equal(1.5f, e.Transform.Position.Y);
    }
}
