using System.Numerics;
using Engine;
using Game.Data;
using Game.Enemies;
using Game.LuaBridge;
using Game.Tests.Content;
using Game.Weapons;

namespace Game.Tests.Weapons;

/// <summary>
/// Skill casts through the bridge on the real battle scene of mission 1, against standing targets: once a skill
/// has been cast, a later cast makes nothing new for its activation.
/// </summary>
[Collection("Game")]
public sealed class SkillCastAllocationTests : GunTestBase, IClassFixture<BuiltTables>
{
    public SkillCastAllocationTests(BuiltTables content)
        : base(content)
    {
        Gm.player!.Stats.attack = 100;
        Gm.player.playerMovement!.Enabled = false;
        Gm.eFactory?.SetEnabled(false);
        foreach (var e in Shared.enemyList) e.canCheckDistance = false;
        var p = Gm.player.Transform.Position;
        for (var i = 0; i < 6; i++)
        {
            Enemy e = Game.Tests.Battle.StandingTarget.Spawn(new Vector2(p.X + 3f + i, p.Y + i % 3 - 1));
            e.Enabled = false;
            e.Transform.Position = new Vector3(p.X + 3f + i, p.Y + i % 3 - 1, 0f);
            e.enemyCollisionRadius = 0.4f;
            e.stats.maxHealth.Value = e.stats.health = 1e12;
        }
    }

    // The least that one round allocates over a few rounds after the first, each played out before the next.
    private static long LeastOfLaterRounds(Func<long> round)
    {
        var least = long.MaxValue;
        for (var r = 0; r < 4; r++)
        {
            var allocated = round();
            if (r > 0) least = Math.Min(least, allocated);
        }
        return least;
    }

    // Frames with the collision pass's area step run by hand (the pass itself is off here), so damage areas end.
    private static void AreaFrames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Gm.physicsManager!.SkyFireBoomUpdate();
            Frames();
        }
    }

    // What one sound of the outer game's sound table costs: the skills ask the outer game for their sounds, and what
    // its sound call allocates is its own.
    private static long OuterGameSound() => LeastOfLaterRounds(() =>
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        BattleSkillManager.HostSound(BattleSkillManager.MissileLaunchSound);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    });

    [Theory]
    [Trait("Kind", "Allocation")]
    [InlineData(3301, 0)] // the fire wheel
    [InlineData(3401, 0)] // the ice ball
    [InlineData(3802, 1)] // the hammers: their sound, then the first hammer
    [InlineData(3101, 2)] // two boomerangs, a throw sound each, with their damage areas
    [InlineData(3701, 0)] // the white cats, there since the first cast
    [InlineData(3901, 0)] // white cat B, there since the first cast
    public void A_cast_after_the_first_starts_its_activation_allocating_nothing_but_its_sounds(int skillID, int sounds)
    {
        var activations = BattleSkillManager.Instance.Activations;
        var sound = OuterGameSound();
        var least = LeastOfLaterRounds(() =>
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            LuaBattleBridge.Instance.LuaControlPlayerCallSkill(skillID);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            AreaFrames(150);
            return allocated;
        });
        Assert.InRange(least, 0, sounds * sound);
        Assert.Equal(activations + 4, BattleSkillManager.Instance.Activations);
        Assert.Empty(Errors);
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_later_multi_cannon_burst_makes_only_its_lines_new_pivots()
    {
        var row = CatSkillScheme.Instance.GetItem(3201);
        row.AttackCount = 4;
        row.DamageTime = 10000;
        var skills = BattleSkillManager.Instance;
        // A pivot goes with its line after the swing, so each burst makes its four anew; what one with its ten
        // copies under it costs:
        var children = Enumerable.Range(0, BattleSkillManager.MultiCanonCopies).Select(_ => new GameObject("child")).ToList();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var probe = new GameObject(BattleSkillManager.MultiCanonPivotName);
        foreach (var c in children) c.Transform.SetParent(probe.Transform, false);
        var pivot = GC.GetAllocatedBytesForCurrentThread() - before;
        EngineObject.Destroy(probe);
        Frames();
        var least = LeastOfLaterRounds(() =>
        {
            var start = GC.GetAllocatedBytesForCurrentThread();
            var cast = skills.AutoRunSkill(3201);
            cast.MoveNext();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - start;
            // The activation's closing frame, as its routine would run it.
            Assert.False(cast.MoveNext());
            Assert.Equal(40, Shared.skyFireBoomPool.Count);
            // The areas run out after a second, one a frame; the pivots go after their swing and hold.
            AreaFrames(200);
            Assert.Empty(Shared.skyFireBoomPool);
            return allocated;
        });
        Assert.InRange(least, 0, 4 * pivot);
        Assert.Empty(Errors);
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_later_wave_of_pulse_bolts_allocates_nothing()
    {
        var row = CatSkillScheme.Instance.GetItem(3501);
        row.AttackCount = 3;
        row.AttackRadius = 200000;
        var skills = BattleSkillManager.Instance;
        var p = Gm.player!.Transform.Position;
        var least = LeastOfLaterRounds(() =>
        {
            foreach (var e in Shared.enemyList) e.Tag = BattleSkillManager.ChainFree;
            var bolts = skills.PulseBolts;
            var before = GC.GetAllocatedBytesForCurrentThread();
            // A last wave: its bolts strike and pass nothing on.
            skills.PulseAttack(new Vector2(p.X, p.Y), 0f, 2, 2, row, 1);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(bolts + 3, skills.PulseBolts);
            Seconds(2f);
            return allocated;
        });
        Assert.Equal(0, least);
        Assert.Empty(Errors);
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_later_missile_cast_launches_flies_and_lands_its_missiles_without_allocating()
    {
        var row = CatSkillScheme.Instance.GetItem(3601);
        row.AttackCount = 1;
        row.AttackRadius = 300;
        row.DamageTime = 600;
        var skills = BattleSkillManager.Instance;
        // Each launch and each arrival asks the outer game for its sound; nothing else of the cast may allocate.
        var sound = OuterGameSound();
        var least = LeastOfLaterRounds(() =>
        {
            var arrivals = skills.MissileArrivals;
            var before = GC.GetAllocatedBytesForCurrentThread();
            LuaBattleBridge.Instance.LuaControlPlayerCallSkill(3601);
            // Two streams of two missiles: launched, flown and landed, and the launchers gone at the frame's end.
            for (var f = 0; f < 300 && skills.MissileArrivals < arrivals + 4; f++) Frames();
            Frames(2);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(arrivals + 4, skills.MissileArrivals);
            Assert.Equal(2, skills.EjecterSpareCount);
            return allocated;
        });
        Assert.InRange(least, 0, 8 * sound);
        Assert.Empty(Errors);
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void The_skills_frame_waits_are_made_with_the_battle_so_their_busiest_frame_makes_none()
    {
        // As many waits at once on the manager's token as the skills' flights, sweeps and stops may reach, each run
        // in a new battle whose waits have never been that many.
        var awaiters = new Engine.Frames.FrameWait.Awaiter[BattleSkillManager.WaitsAhead];
        var resumed = 0;
        Action resume = () => resumed++;
        var runs = AllocationRuns.Fresh(() =>
        {
            var token = BattleSkillManager.Instance.DestroyCancellationToken;
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < awaiters.Length; i++)
            {
                awaiters[i] = (i % 2 == 0 ? Engine.Frames.NextFrame(token) : Engine.Frames.EndOfFrame(token)).GetAwaiter();
                awaiters[i].UnsafeOnCompleted(resume);
            }
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Frames();
            foreach (var a in awaiters) a.GetResult();
            return allocated;
        }, anew: EnterTestBattle);
        runs.AssertClean();
        Assert.Equal(awaiters.Length * runs.Count, resumed);
        Assert.Empty(Errors);
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_later_ice_ball_fires_its_whole_fan_allocating_nothing_but_its_two_sounds()
    {
        var sound = OuterGameSound();
        var least = LeastOfLaterRounds(() =>
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            LuaBattleBridge.Instance.LuaControlPlayerCallSkill(3401);
            // The cast sound, then the ball's sound and its fan of six, one step every 0.02 s.
            Frames(60);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        });
        Assert.InRange(least, 0, 2 * sound);
        Assert.Empty(Errors);
    }
}
