/*
 * Checks when Tomas can be hurt, how one hit can carry him through several phases, how he aims,
 * and how his two minions follow, detach and die. BossAt replays the fight up to a named point,
 * and the tests go on from there with hits and waits. Damage is switched off for a while after
 * each phase change, so a hit that comes too early does nothing and the waits before hits are
 * essential.
 */
using System.Numerics;
using Engine;
using Game.Bosses;
using Game.Enemies;
using Game.Foundation;
using Game.Tests.Content;
using M = Game.Bosses.TomasScratcher.MK_States;

namespace Game.Tests.Bosses;

/// <summary>Tomas's damage windows and cascading phases, his aimed gun, and his minions' formation, hits and release.</summary>
[Collection("Game")]
public sealed class TomasTests(BuiltTables content) : PhaseBossTestBase(content), IClassFixture<BuiltTables>
{
    /// <summary>
    /// Counts the boss's state announcements; the probe that raises it is registered before the
    /// spawn, so none is missed.
    /// </summary>
    private int changes;

    private TomasScratcher NewBoss()
    {
        foreach (var e in Shared.enemyList.ToList()) e.Destroy();
        Frames();
        Observer.RegisterCustomEvent(new GameObject("probe"), PhaseBoss.ChangeBossStateEvent, () => changes++);
        var boss = Spawn<TomasScratcher>(BossEvents.TomasKey);
        Gm.player!.canHit = false;
        return boss;
    }

    // Drives a new boss to the named point: "spawn", "left Aim1", "State2", "State3" or "State4".
    private TomasScratcher BossAt(string point)
    {
        var boss = NewBoss();
        if (point == "spawn") return boss;
        var max = boss.stats.maxHealth.Value;
        // The waits of 3.2 and 6.3 s outlast the damage-off windows. The hits of 11, 25 and 30
        // percent of the maximum add up to 66, so a boss that began at full health reaches State3
        // with 34 percent left.
        Seconds(3.2f);
        boss.TakeHit(max * 0.11);
        Assert.Equal(M.idle, boss._currentState);
        if (point == "left Aim1") return boss;
        Seconds(6.3f);
        Assert.Equal(M.Aim2, boss._currentState);
        boss.TakeHit(max * 0.25);
        Assert.Equal(M.State2, boss._currentState);
        if (point == "State2") return boss;
        Seconds(3.2f);
        boss.TakeHit(max * 0.3);
        Assert.Equal(M.State3, boss._currentState);
        if (point == "State3") return boss;
        // State3 ends through the loss of the minions, not through damage to the boss.
        foreach (var m in Shared.enemyList.OfType<TomasMinnion>().ToList()) m.Destroy();
        Frames(2);
        Assert.Equal(M.State4, boss._currentState);
        return boss;
    }

    /// <summary>
    /// Pairs such as 2.8 and 3.2 s enclose the end of a window. State3 is still closed after 6 s,
    /// and a spawned boss is closed at first too.
    /// </summary>
    [Theory]
    // where the boss is, seconds on → a hit counts
    [InlineData("spawn", 1f, false)]
    [InlineData("spawn", 3.2f, true)]
    [InlineData("left Aim1", 2.9f, false)]
    [InlineData("left Aim1", 5.8f, false)]
    [InlineData("left Aim1", 6.3f, true)]
    [InlineData("State2", 2.8f, false)]
    [InlineData("State2", 3.2f, true)]
    [InlineData("State3", 6f, false)]
    [InlineData("State4", 2.8f, false)]
    [InlineData("State4", 3.2f, true)]
    public void Hits_count_only_outside_the_damage_off_windows(string point, float after, bool counts)
    {
        var boss = BossAt(point);
        Seconds(after);
        var health = boss.stats.health;
        var state = boss._currentState;
        // One point is too little to reach another phase, so the health tells whether the hit
        // counted and the state must stay as it was.
        Assert.False(boss.TakeHit(1));
        Assert.Equal(counts ? health - 1 : health, boss.stats.health);
        Assert.Equal(state, boss._currentState);
    }

    [Fact]
    public void One_large_hit_in_Aim2_passes_State1_State2_and_State3_with_three_announcements_and_releases_the_minions()
    {
        var boss = BossAt("left Aim1");
        Seconds(6.3f);
        Assert.Equal(M.Aim2, boss._currentState);
        Assert.Equal(1, changes);
        var turbo = boss._turbo!;
        var sparky = boss._sparky!;
        Assert.Same(boss.GameObject, turbo.nodeToFollow);
        // After the earlier 11 percent this makes 71 in total, which passes every remaining mark
        // in one call. The announcements go from 1 to 4, one for each state passed.
        Assert.False(boss.TakeHit(boss.stats.maxHealth.Value * 0.6));
        Assert.Equal(M.State3, boss._currentState);
        Assert.Equal(4, changes);
        Assert.Null(turbo.nodeToFollow);
        Assert.Null(sparky.nodeToFollow);
        Assert.False(boss.allowDamage);
        Assert.False(turbo.isCheckCollision);
        var x = boss.Transform.Position.X;
        // Released minions take no collisions at first. After this wait they do, and the boss has
        // retreated 1300 design units to the right.
        Seconds(3.5f);
        Assert.True(turbo.isCheckCollision && sparky.isCheckCollision);
        Assert.Equal(x + Globals.DesignToWorld(1300f), boss.Transform.Position.X, 2);
    }

    [Fact]
    public void A_hit_that_leaves_Aim1_and_kills_ends_the_boss_without_minions()
    {
        var boss = NewBoss();
        Seconds(3.2f);
        // Twice the maximum kills at once. The state still leaves Aim1 with one announcement, but
        // does not run on through the later phases.
        Assert.True(boss.TakeHit(boss.stats.maxHealth.Value * 2));
        Assert.Equal(M.idle, boss._currentState);
        Assert.Equal(1, changes);
        Assert.False(Globals.isBossMode);
        Gm.physicsManager!.DestroyEnemy(boss);
        // Gives any step left over from the phase change time to run; none may bring in minions
        // after the boss is gone.
        Seconds(4f);
        Assert.Empty(EngineObject.FindObjectsOfType<TomasMinnion>());
    }

    [Fact]
    public void A_minion_reported_dead_is_neither_released_nor_given_a_new_cycle()
    {
        var boss = BossAt("left Aim1");
        Seconds(6.3f);
        var turbo = boss._turbo!;
        var sparky = boss._sparky!;
        // Only the report is sent; the minion object itself stays alive. This separates the boss's
        // flag from the existence of the minion.
        Observer.DispatchCustomEvent(TomasScratcher.TURBO_DEAD_EVENT);
        Assert.True(boss.isTurboDead);
        // Both bars are switched on as markers. A released minion starts a new cycle that hides
        // its bar, so the bar still showing on turbo proves that it was left out.
        turbo.healthBar!.GameObject.SetActive(true);
        sparky.healthBar!.GameObject.SetActive(true);
        boss.TakeHit(boss.stats.maxHealth.Value * 0.6);
        Assert.Equal(M.State3, boss._currentState);
        Assert.Same(boss.GameObject, turbo.nodeToFollow);
        Assert.Null(sparky.nodeToFollow);
        Seconds(3.5f);
        Assert.True(turbo.healthBar.GameObject.ActiveSelf);
        Assert.False(sparky.healthBar.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The circle has its centre at (50, -10) and radius 150, and an offset of 90 points right. For
    /// 120 that gives x = 50 + 150·cos 30° = 179.904 and y = -10 + 150·sin 30° = 65.
    /// </summary>
    [Theory]
    // the formation point from the node (design units): TURBO 150 right of the point 50 right of and 10 below it,
    // SPARKY on the same circle 30° higher
    [InlineData(TomasMinnion.MinionType.TURBO, 90f, 200f, -10f)]
    [InlineData(TomasMinnion.MinionType.SPARKY, 120f, 179.904f, 65f)]
    public void The_minions_fly_to_their_formation_points_around_the_boss(TomasMinnion.MinionType type, float angle, float dx, float dy)
    {
        // The boss is removed first, so that the minion follows only the bare node.
        NewBoss().Destroy();
        Frames();
        var node = new GameObject("node");
        node.Transform.Position = new Vector3(0f, 3f, 0f);
        var minion = Spawn<TomasMinnion>(TomasScratcher.MINION_KEY);
        minion.nodeToFollow = node;
        minion.SetMinionType(type);
        minion.angleOffset = angle;
        Seconds(8f);
        var p = minion.Transform.Position;
        Assert.Equal(Globals.DesignToWorld(dx), p.X, 2);
        Assert.Equal(3f + Globals.DesignToWorld(dy), p.Y, 2);
    }

    [Fact]
    public void Minions_take_six_times_the_damage_score_no_kill_and_report_their_death()
    {
        var boss = BossAt("left Aim1");
        Seconds(6.3f);
        var turbo = boss._turbo!;
        Assert.Equal(boss.stats.maxHealth.Value, turbo.stats.maxHealth.Value);
        Assert.Equal(boss.stats.bulletDamage, turbo.stats.bulletDamage);
        var h = turbo.stats.health;
        Assert.False(turbo.TakeHit(10));
        Assert.Equal(h - 60, turbo.stats.health);
        Assert.True(turbo.healthBar!.GameObject.ActiveSelf);
        var kills = Gm.killsThisRun;
        // The remaining health is h - 60 and a hit of h counts six times, so this surely kills.
        Assert.True(turbo.TakeHit(h));
        Gm.physicsManager!.DestroyEnemy(turbo);
        Frames(2);
        Assert.Equal(kills, Gm.killsThisRun);
        Assert.True(boss.isTurboDead);
        Assert.False(boss.isSparkyDead);
        Assert.DoesNotContain(turbo, Shared.enemyList);
    }

    [Fact]
    public void A_minion_destroyed_before_the_retreat_leaves_the_other_released_and_the_retreat_running()
    {
        var boss = BossAt("left Aim1");
        Seconds(6.3f);
        var turbo = boss._turbo!;
        var sparky = boss._sparky!;
        // Here the minion is really destroyed, unlike the case with only a report, so the retreat
        // has to cope with a dead object.
        Gm.physicsManager!.DestroyEnemy(turbo);
        Frames(2);
        Assert.False(EngineObject.IsAlive(turbo));
        boss.TakeHit(boss.stats.maxHealth.Value * 0.6);
        Assert.Equal(M.State3, boss._currentState);
        Assert.Null(sparky.nodeToFollow);
        Seconds(3.5f);
        Assert.True(sparky.isCheckCollision);
        Assert.Empty(Errors);
    }

    [Fact]
    public void In_Aim1_the_gun_arm_points_at_the_player_and_the_shots_fly_at_it()
    {
        var boss = NewBoss();
        Seconds(3.2f);
        var player = Gm.player!;
        var b = boss.Transform.Position;
        player.Transform.Position = new Vector3(b.X - 12f, b.Y - 3f, 0f);
        Frames(2);
        var arm = boss.enemySprite!.FindBone(TomasScratcher.GUN_ARM_BONE)!;
        // The arm's rotation mirrors the angle between player and boss and adds a fixed 16°,
        // compared to three decimals.
        Assert.Equal(180f - Globals.CalcAngle(player.Transform.Position, Globals.bossPosition) + 16f, arm.Rotation, 3);
        var before = Shared.enemyBulletInUse.Count;
        boss.Shoot();
        var shot = Fired(before).Single();
        var from = shot.Transform.Position;
        // Six frames are 0.2 s of flight, enough to read a direction from the distance moved.
        Frames(6);
        var moved = shot.Transform.Position - from;
        var toPlayer = player.Transform.Position - from;
        var cos = Vector3.Dot(Vector3.Normalize(moved), Vector3.Normalize(toPlayer));
        // A larger cosine means a smaller angle, so the shot may stray less than 12° from the line
        // to the player.
        Assert.True(cos > MathF.Cos(12f * MathF.PI / 180f), $"the shot flies {MathF.Acos(cos) * 180f / MathF.PI}° off the player");
    }
}
