using System.Collections;
using System.Numerics;
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.LuaBridge;
using Game.Tests.Content;
using Game.Weapons;

namespace Game.Tests.Weapons;

/// <summary>
/// The pulse chain lightning and the missile streams on the real battle scene of mission 1 (the collision pass off),
/// against standing targets. The sample rows are changed where a test needs other numbers.
/// </summary>
[Collection("Game")]
public sealed class PulseAndMissileSkillTests : GunTestBase, IClassFixture<BuiltTables>
{
    public PulseAndMissileSkillTests(BuiltTables content)
        : base(content)
    {
        Lua("SkillSounds = {} function SoundManager.HostPlaySound(id) SkillSounds[#SkillSounds + 1] = id end");
        Gm.player!.Stats.attack = 100;
        Gm.player.Stats.criticalHitRate = 0f;
        Gm.player.playerMovement!.Enabled = false;
        // Only the test's targets: the mission sends no enemies, and none it sent may be chosen.
        Gm.eFactory?.SetEnabled(false);
        foreach (var e in Shared.enemyList) e.canCheckDistance = false;
    }

    private static BattleSkillManager Skills => BattleSkillManager.Instance;

    private static CatSkill.Types.Item SampleRow(int id) => CatSkillScheme.Instance.GetItem(id);

    private static int Sounds(int id) => Convert.ToInt32(Lua($"local n = 0 for _, s in ipairs(SkillSounds) do if s == {id} then n = n + 1 end end return n")[0]);

    private static Vector3 P => Gm.player!.Transform.Position;

    private static Enemy Target(float dx, float dy, double health = 1e6, float radius = 0.4f)
    {
        Enemy e = Game.Tests.Battle.StandingTarget.Spawn(new Vector2(P.X + dx, P.Y + dy));
        e.Enabled = false;
        e.Transform.Position = new Vector3(P.X + dx, P.Y + dy, 0f);
        e.enemyCollisionRadius = radius;
        e.stats.maxHealth.Value = health;
        e.stats.health = health;
        return e;
    }

    private static IEnumerator Begin(int id)
    {
        var routine = Skills.AutoRunSkill(id);
        routine.MoveNext();
        return routine;
    }

    private static bool Struck(Enemy e, double health = 1e6) => e.stats.health < health;

    private static List<GameObject> PoolOf(DefaultObjectType kind) =>
        ObjectPoolManager.Instance.AllObjectPool.TryGetValue(Shared.templateConfig.First(t => t.Type == kind).template!.Name, out var pool)
            ? pool.copies.ToList()
            : [];

    // ---------------- the pulse ----------------

    [Fact]
    public void Three_bolts_strike_the_three_nearest_each_passes_up_to_three_on_and_no_enemy_is_struck_twice()
    {
        var row = SampleRow(3501);
        row.AttackCount = 3;
        row.AttackRadius = 200000;
        var enemies = Enumerable.Range(0, 10).Select(i => Target(2.5f + i * 0.7f, 0.3f * i)).ToList();
        Begin(3501);
        // The first wave marks the three nearest at once; their bolts are on the way.
        Assert.Equal(enemies.Take(3), enemies.Where(e => e.Tag == BattleSkillManager.ChainStruck));
        Assert.Equal(3, Skills.PulseBolts);
        Assert.DoesNotContain(enemies, e => Struck(e));
        Seconds(2f);
        // Three from the player, then 3 + 3 + 1 from the first three: every enemy once, ten strikes of at most twelve.
        Assert.Equal(10, Skills.PulseBolts);
        var d = Helper.GetPlayerBulletRealDamage(row.AttackValue, row.DamageCoe / 10000f);
        Assert.All(enemies, e => Assert.Equal(1e6 - d, e.stats.health, 6));
        Assert.Equal(10 * d, LuaBattleBridge.Instance.SkillTypeToDamageMap[BattleSkillManager.PulseChainType], 6);
        Assert.Equal(1, Sounds(BattleSkillManager.PulseSound));

        // The marks stay until the next pulse clears them; then the chain strikes again.
        Assert.All(enemies, e => Assert.Equal(BattleSkillManager.ChainStruck, e.Tag));
        Begin(3501);
        Seconds(2f);
        Assert.Equal(20, Skills.PulseBolts);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Second_waves_leave_the_struck_enemy_with_radius_0_a_circle_holding_the_start_qualifies_and_tag_2_is_never_struck()
    {
        var row = SampleRow(3501);
        row.AttackCount = 3;
        row.AttackRadius = 10000;
        // Within 1 of the player's circle.
        var a = Target(3f, 0f);
        // 2.05 beyond the player's circle, 0.8 from a's centre: only the second wave reaches it.
        var b = Target(4.2f, 0f);
        // 2.1 from a's centre: it would qualify from a circle of the player's radius, not from a point.
        var c = Target(3f, 2.5f);
        // A balloon beside the player.
        var balloon = Target(-2f, 0f);
        balloon.Tag = BattleSkillManager.ChainNever;
        Begin(3501);
        Seconds(1.5f);
        Assert.True(Struck(a));
        Assert.True(Struck(b));
        Assert.False(Struck(c));
        Assert.False(Struck(balloon));
        Assert.Equal(BattleSkillManager.ChainNever, balloon.Tag);

        // No range at all: only a circle holding the start point (edge distance 0) qualifies.
        row.AttackRadius = 0;
        var holding = Target(0.5f, -3f, radius: 4f);
        var outside = Target(0f, -4.5f);
        Begin(3501);
        Seconds(1.5f);
        Assert.True(Struck(holding));
        Assert.False(Struck(outside));
    }

    [Fact]
    public void Each_line_hides_when_its_bolt_arrives_so_the_pool_reuses_it_and_a_speed_of_0_arrives_at_once()
    {
        var row = SampleRow(3501);
        row.AttackCount = 4;
        row.AttackRadius = 200000;
        row.NextLv = 1;
        var enemies = Enumerable.Range(0, 8).Select(i => Target(2f + i, i % 2 == 0 ? 1f : -1f)).ToList();
        Begin(3501);
        Frames();
        Assert.Contains(PoolOf(DefaultObjectType.Zapline), l => l.ActiveSelf);
        for (var f = 0; f < 90 && enemies.Any(e => !Struck(e)); f++) Frames();
        Assert.Equal(8, Skills.PulseBolts);
        Frames();
        // No line outlives its bolt (the lines' own hold would keep them 0.3 s longer).
        Assert.DoesNotContain(PoolOf(DefaultObjectType.Zapline), l => l.ActiveSelf);
        Assert.DoesNotContain(PoolOf(DefaultObjectType.Zapper), l => l.ActiveSelf);
        var made = PoolOf(DefaultObjectType.Zapline).Count;
        for (var cast = 0; cast < 4; cast++)
        {
            Begin(3501);
            Seconds(1f);
        }
        Assert.Equal(made, PoolOf(DefaultObjectType.Zapline).Count);

        // The player's bullet speed at 0: the bolts arrive at once, with finite damage.
        Gm.player!.Stats.bulletSpeedAddRate = 0f;
        var health = enemies.Select(e => e.stats.health).ToList();
        Begin(3501);
        Frames(3);
        Assert.All(enemies.Take(4), e => Assert.True(double.IsFinite(e.stats.health)));
        Assert.Equal(8, enemies.Select((e, i) => e.stats.health < health[i]).Count(s => s));
        Assert.Equal(0f, BattleSkillManager.BoltTime(5f, 0f));
        Assert.Equal(0f, BattleSkillManager.BoltTime(0f, 0f));
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_instant_chain_strikes_every_free_enemy_in_reach_once_and_passes_on_from_the_first_three()
    {
        var row = SampleRow(3501);
        row.AttackRadius = 30000;
        // A line of enemies 2 apart: only the first is in reach of the start; each passes the chain on.
        var enemies = Enumerable.Range(0, 6).Select(i => Target(2f + 2f * i, 0f)).ToList();
        var far = Target(30f, 0f);
        Skills.AttackLikeLightning(new Vector2(P.X, P.Y), false, row);
        var d = Helper.GetPlayerBulletRealDamage(row.AttackValue, row.DamageCoe / 10000f);
        Assert.All(enemies, e => Assert.Equal(1e6 - d, e.stats.health, 6));
        Assert.All(enemies, e => Assert.Equal(BattleSkillManager.ChainStruck, e.Tag));
        Assert.False(Struck(far));
        Assert.Equal(6 * d, LuaBattleBridge.Instance.SkillTypeToDamageMap[BattleSkillManager.PulseChainType], 6);
        Assert.Empty(Errors);
    }

    // ---------------- the missiles ----------------

    private static List<GameObject> Ejecters => Gm.player!.Transform.ToList().Where(c => c.Name == BattleSkillManager.MissileEjecterName).Select(c => c.GameObject).ToList();

    private static CatSkill.Types.Item MissileRow(int count = 2, int interval = 300, int time = 1000)
    {
        var row = SampleRow(3601);
        row.AttackCount = count;
        row.AttackRadius = interval;
        row.DamageTime = time;
        return row;
    }

    [Fact]
    public void Two_rounds_make_four_streams_of_four_missiles_launched_300_ms_apart_after_their_delays_and_the_launchers_go()
    {
        MissileRow();
        var target = Target(8f, 1f);
        Begin(3601);
        Frames();
        Assert.Equal(4, Ejecters.Count);
        var launches = new List<int>();
        for (var f = 1; f <= 90; f++)
        {
            var before = Skills.MissilesLaunched;
            Frames();
            for (var i = before; i < Skills.MissilesLaunched; i++) launches.Add(f);
        }
        Assert.Equal(16, launches.Count);
        Assert.Equal(16, Sounds(BattleSkillManager.MissileLaunchSound));
        // In four groups of four: group k between 100 + 300 k ms and 150 + 300 k ms plus a frame for each wait.
        for (var k = 0; k < 4; k++)
        {
            var group = launches.Skip(4 * k).Take(4).Select(f => f * 1000f / 30f).ToList();
            Assert.All(group, ms => Assert.InRange(ms, 100f + 300f * k - 1f, 150f + 300f * k + 34f * (k + 2)));
        }
        for (var f = 0; f < 150 && Skills.MissileArrivals < 16; f++) Frames();
        Frames(2);
        Assert.Equal(16, Skills.MissileArrivals);
        Assert.Equal(16, Sounds(BattleSkillManager.MissileArrivalSound));
        Assert.True(target.stats.health < 1e6);
        Assert.Empty(Ejecters);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Upper_and_lower_streams_curl_out_on_either_side_of_the_aim_line()
    {
        MissileRow(count: 1, interval: 300, time: 300);
        Target(9f, 0f);
        Begin(3601);
        Frames();
        var ejecters = Ejecters;
        Assert.Equal(2, ejecters.Count);
        var extreme = new float[2];
        for (var f = 0; f < 90; f++)
        {
            Frames();
            for (var s = 0; s < 2; s++)
            {
                if (ejecters[s] == null) continue;
                foreach (var m in ejecters[s].Transform.ToList().Where(c => c.Name == BattleSkillManager.MissileObjectName))
                {
                    var y = ejecters[s].Transform.InverseTransformPoint(m.Position).Y;
                    if (MathF.Abs(y) > MathF.Abs(extreme[s])) extreme[s] = y;
                }
            }
        }
        // The middle key point stands 2 to 4 above the aim line for the upper stream and as far below for the lower.
        Assert.InRange(extreme[0], 1.5f, 4.5f);
        Assert.InRange(extreme[1], -4.5f, -1.5f);
        Assert.Empty(Errors);
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void Missiles_in_flight_allocate_nothing_from_frame_to_frame()
    {
        MissileRow(count: 1, interval: 300, time: 300);
        var row = SampleRow(3601);
        // Slow missiles, so that the flights outlast the measured frames.
        row.AttackSpeed = 10000;
        Target(8f, 1f);
        Begin(3601);
        // Both streams launch their one missile and finish their last wait; the missiles are still on their way.
        for (var f = 0; f < 40 && Skills.MissilesLaunched < 2; f++) Frames();
        Frames(12);
        Assert.Equal((2, 0), (Skills.MissilesLaunched, Skills.MissileArrivals));
        var allocated = AllocationRuns.Of(() => Frames(10));
        Assert.Equal(0, Skills.MissileArrivals);
        allocated.AssertClean();
        Assert.Empty(Errors);
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_later_rounds_missiles_fly_as_the_objects_of_the_arrived_ones_standing_as_new_ones_would()
    {
        MissileRow(count: 1, interval: 300, time: 300);
        Target(8f, 1f);
        var flown = new List<GameObject>();
        var least = long.MaxValue;
        for (var round = 0; round < 4; round++)
        {
            var launched = Skills.MissilesLaunched;
            var before = GC.GetAllocatedBytesForCurrentThread();
            Begin(3601);
            var objects = new List<GameObject>();
            for (var f = 0; f < 40 && Skills.MissilesLaunched < launched + 2; f++) Frames();
            if (round > 0) least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            foreach (var e in Ejecters)
                objects.AddRange(e.Transform.ToList().Where(c => c.Name == BattleSkillManager.MissileObjectName).Select(c => c.GameObject));
            Assert.Equal(2, objects.Count);
            Assert.All(objects, m => Assert.Equal((Vector3.One, BattleSkillManager.MissileLayer), (m.Transform.LocalScale, m.GetComponent<SpriteRenderer>()!.SortingLayerName)));
            if (round == 0) flown.AddRange(objects);
            else Assert.Equal(flown.OrderBy(g => g.GetInstanceID()), objects.OrderBy(g => g.GetInstanceID()));
            for (var f = 0; f < 150 && Skills.MissileArrivals < launched + 2; f++) Frames();
            Frames(2);
            Assert.Equal(2, Skills.MissileSpareCount);
        }
        // Two new objects with their pictures cost about 1.5 KB more than the round's flights and waits alone.
        Assert.InRange(least, 0, 3_600);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_target_that_dies_mid_flight_takes_nothing_more_and_a_target_gone_before_the_first_launch_leaves_no_launcher()
    {
        MissileRow();
        var target = Target(8f, 1f);
        Begin(3601);
        Frames(10);
        Assert.InRange(Skills.MissilesLaunched, 4, 8);
        target.isDestroyed = true;
        var health = target.stats.health;
        var launched = Skills.MissilesLaunched;
        Seconds(4f);
        Assert.Equal(launched, Skills.MissilesLaunched);
        Assert.Equal(launched, Skills.MissileArrivals);
        Assert.Equal(health, target.stats.health);
        Assert.Empty(Ejecters);

        // Gone before the delay is over: no missile, and each stream takes its launcher with it when it ends.
        var second = Target(-6f, 2f);
        Begin(3601);
        Frames();
        Assert.Equal(4, Ejecters.Count);
        second.isDestroyed = true;
        Seconds(1.5f);
        Assert.Equal(launched, Skills.MissilesLaunched);
        Assert.Empty(Ejecters);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_launch_interval_of_0_says_so_launches_nothing_and_no_target_in_range_does_nothing()
    {
        MissileRow(interval: 0);
        Target(7f, 0f);
        Begin(3601);
        Seconds(0.5f);
        Assert.Equal(0, Skills.MissilesLaunched);
        Assert.Equal(4, Errors.Count(e => e == "技能配置错误:[ID=3601] AttackRadius用于发射间隔时长,应该大于0"));
        Assert.Empty(Ejecters);

        Logs.Clear();
        foreach (var e in Shared.enemyList.ToList()) e.isDestroyed = true;
        Target(60f, 0f);
        MissileRow();
        Begin(3601);
        Seconds(0.5f);
        Assert.Empty(Ejecters);
        Assert.Equal(0, Skills.MissilesLaunched);
        Assert.Empty(Errors);
    }
}
