/*
 * Drives a spawned SpiderCat through its fight and checks its phase changes, minion waves, jumps,
 * step-backs, tints and volleys. All tests but the static angle check start from NewBoss, which
 * clears the shared enemy list first, then force a situation with hits, player moves or direct
 * writes to boss fields. Simulated time runs through Frames and Seconds, so the order of hits and
 * waits is part of what is tested.
 */
using System.Numerics;
using Engine;
using Game.Bosses;
using Game.Enemies;
using Game.Foundation;
using Game.Tests.Content;

namespace Game.Tests.Bosses;

/// <summary>The tripod's phase switches, the repeating check, landing, jump test, hit tints and its guns on an empty pool.</summary>
[Collection("Game")]
public sealed class SpiderCatTests(BuiltTables content) : PhaseBossTestBase(content), IClassFixture<BuiltTables>
{
    private static float D(float design) => Globals.DesignToWorld(design);

    // A tripod with the battle's other enemies gone, the player beside it at its height.
    private SpiderCat NewBoss()
    {
        // Iterates over a copy, so a removal from the shared list during the loop cannot break the
        // enumeration.
        foreach (var e in Shared.enemyList.ToList()) e.Destroy();
        Frames();
        PutPlayer(new Vector2(0f, D(525f)));
        var boss = Spawn<SpiderCat>(SpiderCatTemplates.SpawnName);
        Assert.False(boss.isFtueBoss);
        return boss;
    }

    private static double Max(SpiderCat boss) => boss.stats.maxHealth.Value;

    /// <summary>
    /// Turns a target fraction into damage: at 81 % of the maximum, a target of 0.59 is a hit of 22
    /// % of it. The target must lie below the current health, otherwise the damage comes out zero
    /// or negative.
    /// </summary>
    private static void HitTo(SpiderCat boss, double fraction) => boss.TakeHit(boss.stats.health - Max(boss) * fraction);

    [Fact]
    public void A_hit_from_81_to_59_percent_in_the_first_phase_only_reaches_the_second_and_the_next_hit_leaves_the_field()
    {
        var boss = NewBoss();
        Assert.Equal(D(525f), boss.Transform.Position.Y, 4);
        HitTo(boss, 0.81);
        Assert.Equal(SpiderCat.TripodStates.Shoot1, boss.currentState);
        // This hit crosses both the 80 and the 60 percent marks, yet one hit makes only one
        // switch. The small hit to 58 percent below is what triggers the second.
        HitTo(boss, 0.59);
        Assert.Equal(SpiderCat.TripodStates.Shoot2, boss.currentState);
        Assert.Equal(0.6f, Globals.zoomToBossForSec);
        HitTo(boss, 0.58);
        Assert.Equal(SpiderCat.TripodStates.Spider1, boss.currentState);
        Assert.True(boss.isInAir);
        Assert.False(boss.canCheckDistance);
        Assert.False(boss.CheckCollision(new Vector2(boss.Transform.Position.X, boss.Transform.Position.Y)));
        var health = boss.stats.health;
        // In the air the boss ignores even a hit worth its whole health, and TakeHit reports no
        // kill.
        Assert.False(boss.TakeHit(Max(boss)));
        Assert.Equal(health, boss.stats.health);
    }

    [Fact]
    public void After_a_jump_or_step_back_the_80_percent_switch_waits_for_the_next_gun_event()
    {
        var boss = NewBoss();
        // Set by hand to stand for the time after a jump or step back, when the guns are held. The
        // hit to 79 percent is therefore below the mark and still changes nothing.
        boss.allowShoot = false;
        HitTo(boss, 0.79);
        Assert.Equal(SpiderCat.TripodStates.Shoot1, boss.currentState);
        boss.SCEventHandler(null!, Event(SpiderCat.SHOOT1_EVENT));
        Assert.True(boss.allowShoot);
        HitTo(boss, 0.78);
        Assert.Equal(SpiderCat.TripodStates.Shoot2, boss.currentState);
    }

    [Fact]
    public void The_repeating_check_waits_for_the_other_enemies_first_at_5_s_then_every_3_s()
    {
        var boss = NewBoss();
        // Two hits are needed because each one advances a single phase. The clock for the check
        // starts with the second: minions are counted at 4.5 s, the check at 5 s finds them alive,
        // and they die at 5.5 s.
        HitTo(boss, 0.79);
        HitTo(boss, 0.59);
        Assert.Equal(SpiderCat.TripodStates.Spider1, boss.currentState);
        Seconds(4.5f);
        var minions = Shared.enemyList.Where(e => e != boss).ToList();
        Assert.Equal(4, minions.Count);
        Assert.Contains(minions, m => m is LittleSpiders);
        Assert.Contains(minions, m => m is BoundarySpiders { _isLeft: SpiderCat.SIDE_LEFT });
        Assert.All(minions, m => Assert.False(m._allowKillPoint));
        Seconds(1f);
        Assert.Equal(SpiderCat.TripodStates.Spider1, boss.currentState);
        foreach (var m in minions) m.Destroy();
        // The check after the kill comes at 8 s.
        Frames((int)(30 * (7.8f - 5.5f)));
        // 69 frames at 30 per second bring the time to 7.8 s, so an empty field alone does not
        // land the boss. The next 0.4 s passes the check at 8 s.
        Assert.Equal(SpiderCat.TripodStates.Spider1, boss.currentState);
        Seconds(0.4f);
        Assert.Equal(SpiderCat.TripodStates.Laser1, boss.currentState);
        Assert.False(boss.isInAir);
        Assert.False(boss.IsInvoking(SpiderCat.CHECK_RE_ENTRIES_STEP));
        Assert.Equal(2, Shared.enemyList.OfType<LittleSpiders>().Count(s => !s.isDestroyed));
    }

    [Fact]
    public void Without_minion_templates_the_waves_bring_nothing_with_one_line_each_and_the_check_lands_the_lone_tripod()
    {
        var boss = NewBoss();
        // With both templates filtered out no minion can be spawned, so the first check at 5 s
        // already finds the boss alone.
        Gm.enemyData = Gm.enemyData.Where(d => d.name is not (SpiderCat.LITTLE_SPIDERS or SpiderCat.BOUNDARY_SPIDERS)).ToArray();
        HitTo(boss, 0.79);
        HitTo(boss, 0.59);
        Seconds(5.2f);
        Assert.Equal(SpiderCat.TripodStates.Laser1, boss.currentState);
        Assert.Single(Shared.enemyList);
        Assert.Single(Logs, l => l.Text.Contains("no \"LITTLESPIDERS\""));
        Assert.Single(Logs, l => l.Text.Contains("no \"BOUNDARYSPIDERS\""));
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_second_laser_phase_lands_at_the_left_bound_plus_600_when_the_player_stands_still()
    {
        var boss = NewBoss();
        // The phase, health and air state are written directly and the check is called by hand,
        // which skips the earlier phases and the wait for the first check.
        boss.currentState = SpiderCat.TripodStates.Spider2;
        boss.stats.health = Max(boss) * 0.4;
        boss.isInAir = true;
        boss.CheckReEntries();
        Assert.Equal(SpiderCat.TripodStates.Laser2, boss.currentState);
        Assert.Equal(Globals.LEFTBOUNDARY + D(600f), boss.Transform.Position.X, 3);
        Assert.Equal(-1f, boss.enemySprite!.Transform.LocalScale.X);
        Assert.Equal(2, Shared.enemyList.OfType<BoundarySpiders>().Count());
        // The check keeps running without effect.
        Seconds(9f);
        Assert.Equal(SpiderCat.TripodStates.Laser2, boss.currentState);
    }

    [Fact]
    public void Exactly_2000_from_the_player_does_not_jump_a_hair_more_does_and_the_tripod_lands_2_s_later()
    {
        var boss = NewBoss();
        Seconds(2f);
        var y = boss.Transform.Position.Y;
        // Left of the player, facing it, so that the step-back test stays quiet.
        boss.Transform.Position = new Vector3(0f, y, 0f);
        boss.Facing = -1f;
        PutPlayer(new Vector2(D(2000f), y));
        // The distance limit is exclusive: at exactly 2000 design units three frames pass without
        // a jump, and 0.01 world units more is enough for one.
        Frames(3);
        Assert.Equal(0, boss.jumps);
        PutPlayer(new Vector2(D(2000f) + 0.01f, y));
        Frames();
        Assert.Equal(1, boss.jumps);
        Assert.True(boss.isInAir && !boss.allowShoot);
        // 1.9 s and then 0.2 s more put the landing between 1.9 and 2.1 s after the jump.
        Seconds(1.9f);
        Assert.Equal(0, boss.landings);
        Seconds(0.2f);
        Assert.Equal(1, boss.landings);
        Assert.False(boss.isInAir);
        // Not moving right: behind the player, facing right.
        Assert.Equal(D(2000f) + 0.01f - D(800f), boss.Transform.Position.X, 3);
    }

    /// <summary>
    /// Both ends belong to the refused range. It runs past a full turn, so 360 is refused and the
    /// upper end is given as 410, not wrapped to 50.
    /// </summary>
    [Theory]
    [InlineData(299.9f, true)]
    [InlineData(300f, false)]
    [InlineData(360f, false)]
    [InlineData(410f, false)]
    [InlineData(410.1f, true)]
    public void The_step_back_angle_test_passes_only_outside_300_to_410(float angle, bool passes) =>
        Assert.Equal(passes, SpiderCat.AngleTest(angle));

    [Fact]
    public void A_player_steeply_above_makes_the_tripod_step_back_1400_away_in_0_45_s()
    {
        var boss = NewBoss();
        Seconds(2f);
        var b = boss.Transform.Position;
        Assert.Equal(1f, boss.Facing);
        // One unit left and eight up is about 7° off the vertical. The retreat goes to the right,
        // away from the player.
        PutPlayer(new Vector2(b.X - 1f, b.Y + 8f));
        Frames();
        Assert.Equal(1, boss.stepBacks);
        Assert.False(boss.checkBelow || boss.allowShoot);
        // Longer than the 0.45 s step, so the boss has reached its end point and looks below
        // itself again.
        Seconds(0.6f);
        Assert.Equal(b.X + D(1400f), boss.Transform.Position.X, 3);
        Assert.True(boss.checkBelow);
    }

    [Theory]
    [InlineData(SpiderCat.TripodStates.Laser1, false)]
    [InlineData(SpiderCat.TripodStates.Laser2, true)]
    [InlineData(SpiderCat.TripodStates.Final, true)]
    public void The_head_turns_red_at_a_hit_and_stays_red_in_the_second_laser_and_final_phases(SpiderCat.TripodStates state, bool staysRed)
    {
        var boss = NewBoss();
        boss.currentState = state;
        // One point of damage is enough for the tint. After half a second only the state decides
        // whether the head is white again.
        boss.TakeHit(1);
        Assert.Equal(SpiderCat.Red, boss.SlotColor(SpiderCat.HEAD_SLOT));
        Seconds(0.5f);
        Assert.Equal(staysRed ? SpiderCat.Red : Color.White, boss.SlotColor(SpiderCat.HEAD_SLOT));
    }

    [Fact]
    public void An_empty_pool_stops_a_volley_without_advancing_its_counters()
    {
        var boss = NewBoss();
        // Marking every bullet as used makes the pool look empty without removing anything, so the
        // same bullets can be freed below for the counting half.
        foreach (var b in Shared.enemyBulletPool) b.isInUse = true;
        boss.Shoot();
        boss.Shoot2();
        Assert.Equal((0f, 0, 0), (boss.Pattern1Angle, boss.numberOfFires, boss.pairsFired));
        foreach (var b in Shared.enemyBulletPool) b.isInUse = false;
        var before = Shared.enemyBulletInUse.Count;
        boss.Shoot();
        // Six calls give five fans and the one big shot, while the single Shoot above gives the
        // pair and moves the angle on by 10. Together that is 2 + 45 + 1 = 48 bullets.
        for (var i = 0; i < 6; i++) boss.Shoot2();
        Assert.Equal((10f, 6, 1), (boss.Pattern1Angle, boss.numberOfFires, boss.pairsFired));
        // A pair, five fans of nine and one big shot.
        Assert.Equal(2 + 5 * 9 + 1, Shared.enemyBulletInUse.Count - before);
        Assert.Empty(Errors);
    }
}
