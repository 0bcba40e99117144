using System.Numerics;
using Engine;
using Game.Enemies;
using Game.Foundation;
using Game.Presentation;
using Game.Tests.Content;

namespace Game.Tests.Enemies;

/// <summary>
/// The pooled homing missile, mine and bomb on the battle of mission 1: the homing turn and its end, the launch
/// values a pooled missile gets back, the mine's buoyant fall and its climb, the bomb's late arming, its tilt and
/// its cancelled arming when it is removed early.
/// </summary>
[Collection("Game")]
public sealed class EnemyProjectilePartsTests(BuiltTables content) : CraftTestBase(content), IClassFixture<BuiltTables>
{
    private const float Dt = 1f / 30f;

    private static T Take<T>(List<T> pool, Vector3 at, float heading = 0f) where T : EnemyMissile
    {
        var m = EnemyMissile.TakeFromPool(pool)!;
        Shared.enemyMissilesInUse.Add(m);
        m.Transform.Position = at;
        m.Transform.ZRotation = heading;
        return m;
    }

    // The player far above: the bearing stays well ahead of the turn, so every frame turns by the full step.
    [Theory]
    [InlineData(0.5f, 30, 25f)]
    [InlineData(3f, 15, 75f)]
    [InlineData(1f, 30, 50f)]
    public void A_homing_missile_turns_toward_the_player_by_fifty_degrees_a_second_times_its_factor(float factor, int frames, float turned)
    {
        var m = Take(Shared.enemyHomingMissilePool, new Vector3(0f, 0f, 0f));
        m.homingMultiplier = factor;
        m.Init();
        Assert.Equal((2f, true, true, 0f), (m.radiusSQ, m.isHoming, m.allowPing, m.myAngle));
        for (var i = 0; i < frames; i++)
        {
            PutPlayer(-2f, 40f);
            Frames();
        }
        Assert.Equal(turned, m.myAngle, 2);
        Assert.Equal(turned, m.Transform.ZRotation, 2);
        // One frame more: it moves 14 × 0.6 world units a second along its new heading.
        var before = Flat(m.Transform.Position);
        Frames();
        var moved = Flat(m.Transform.Position) - before;
        Assert.Equal(14f * 0.6f * Dt, moved.Length(), 4);
        var heading = m.Transform.ZRotation * MathF.PI / 180f;
        Assert.Equal(MathF.Cos(heading), moved.X / moved.Length(), 3);
        Assert.Equal(0f, m.Transform.Position.Z);
    }

    [Fact]
    public void A_homing_missile_stops_turning_at_its_homing_time_and_flies_straight_on_its_heading()
    {
        var m = Take(Shared.enemyHomingMissilePool, new Vector3(0f, 0f, 0f));
        m.CreateWithHomingDuration(1f);
        Assert.Equal((0.7f, 1f), (m.radiusSQ, m._homingDuration));
        for (var i = 0; i < 29; i++)
        {
            PutPlayer(-2f, 40f);
            Frames();
        }
        Assert.True(m.isHoming);
        // The frame that reaches the homing time still turns, then homing ends.
        Frames();
        Assert.False(m.isHoming);
        Assert.Equal(50f, m.myAngle, 2);
        var start = Flat(m.Transform.Position);
        for (var i = 0; i < 30; i++)
        {
            PutPlayer(-20f, -2f);
            Frames();
        }
        Assert.Equal(50f, m.Transform.ZRotation, 2);
        var moved = Flat(m.Transform.Position) - start;
        Assert.Equal(14f * 0.6f, moved.Length(), 2);
        Assert.Equal(50f, MathF.Atan2(moved.Y, moved.X) * 180f / MathF.PI, 2);
    }

    [Fact]
    public void A_homing_missile_back_from_its_pool_has_its_launch_speed_turn_factor_and_homing_time_again()
    {
        var pool = Shared.enemyHomingMissilePool;
        var m = Take(pool, new Vector3(0f, 0f, 0f));
        // A boost plane's missile: faster, slower to turn, its own homing time, trail and flame showing, another picture.
        m.SetSpeed(18f);
        m.homingMultiplier = 0.5f;
        m.CreateWithHomingDuration(0.5f);
        m.EnableTrail();
        m.EnableBoost();
        m.ResetBoostPosition();
        Assert.Equal(new Vector3(m.missileSprite!.LocalBounds.Size.X / 2f + 0.35f, 0f, 0f), m.boost!.Transform.LocalPosition);
        m.missileSprite.Sprite = Looks.GetSprite("missile_enemy");
        Assert.True(m.trail!.ActiveSelf && m.boost.ActiveSelf);
        m.RemoveMissile();
        Frames();
        Assert.Equal((14f, 1f, 2f), (m._speed, m.homingMultiplier, m._homingDuration));
        Assert.Equal((false, false, 0.12f), (m.isInUse, m.trail.ActiveSelf, m.radiusSQ));
        Assert.Same(m.defaultSprite, m.missileSprite.Sprite);
        Assert.DoesNotContain(m, Shared.enemyMissilesInUse);

        // A patrol ship's missile sets none of them: it homes for 2 s at 50° a second and flies at 14.
        Assert.Same(m, Take(pool, Vector3.Zero));
        m.Init();
        var before = Flat(m.Transform.Position);
        Frames();
        Assert.Equal(14f * 0.6f * Dt, (Flat(m.Transform.Position) - before).Length(), 4);
        Seconds(1.8f);
        Assert.True(m.isHoming);
        Seconds(0.3f);
        Assert.False(m.isHoming);

        // A firer that sets them after the set-up keeps its values.
        m.RemoveMissile();
        Frames();
        Take(pool, Vector3.Zero).Init();
        m.SetSpeed(18f);
        before = Flat(m.Transform.Position);
        Frames();
        Assert.Equal(18f * 0.6f * Dt, (Flat(m.Transform.Position) - before).Length(), 4);
    }

    [Fact]
    public void A_mine_falls_ever_faster_then_bobs_about_its_float_depth_and_spins_35_degrees_a_second()
    {
        var m = Take(Shared.enemyMinePool, new Vector3(4f, Globals.LOWERBOUNDARY + 2f, 0f));
        m.SetInitialSpeed(5f);
        m.Init();
        Assert.Equal(0f, m.gravity);
        Assert.Equal((12f, 300f / 103.632965f, ExplosionType.ExplosionTypeBuilding, false), (m.duration, m.radiusSQ, m.explosionType, m.isDestructable));
        Assert.Equal(Gm.player!.Stats.maxHealth.Value / 4, m.GetDamage(), 6);
        var k = 60f / 103.632965f;
        var speeds = new List<float>();
        for (var i = 0; i < 10; i++)
        {
            Frames();
            speeds.Add(m.gravity);
        }
        // Above the float depth each frame takes 3 × dt × k from the speed.
        for (var i = 1; i < speeds.Count; i++) Assert.Equal(speeds[i - 1] - 3f * Dt * k, speeds[i], 4);
        Assert.Equal(4f, m.Transform.Position.X);
        Assert.Equal(35f / 3f, m.Transform.ZRotation, 2);
        var depths = new List<float>();
        for (var i = 0; i < 30 * 7; i++)
        {
            Frames();
            depths.Add(Globals.LOWERBOUNDARY - m.Transform.Position.Y);
        }
        Assert.All(depths.Skip(30 * 4), d => Assert.InRange(d, 0.4f, 0.8f));
        Assert.Contains(depths.Skip(30 * 4), d => d > 0.65f);
        Assert.Contains(depths.Skip(30 * 4), d => d < 0.6f);
        Assert.Equal(4f, m.Transform.Position.X);
        // 7.3 s of spin at 35° a second.
        Assert.Equal((35f * 220f / 30f) % 360f, m.Transform.ZRotation, 0);
    }

    [Fact]
    public void A_mine_with_a_negative_acceleration_slows_its_fall_turns_and_climbs_ever_faster()
    {
        var m = Take(Shared.enemyMinePool, new Vector3(0f, 40f, 0f));
        m.Init();
        m.SetVerticalAcceleration(-7f);
        m.SetInitialSpeed(-18f);
        var ys = new List<float> { m.Transform.Position.Y };
        var speeds = new List<float> { m.gravity };
        for (var i = 0; i < 30 * 7; i++)
        {
            Frames();
            ys.Add(m.Transform.Position.Y);
            speeds.Add(m.gravity);
        }
        for (var i = 1; i < speeds.Count; i++) Assert.True(speeds[i] > speeds[i - 1]);
        var lowest = ys.IndexOf(ys.Min());
        Assert.InRange(lowest, 100, 160);
        Assert.True(speeds[lowest - 1] <= 0f && speeds[lowest + 1] > 0f);
        var steps = ys.Zip(ys.Skip(1), (a, b) => b - a).ToList();
        for (var i = lowest + 1; i < steps.Count; i++) Assert.True(steps[i] > steps[i - 1]);
        Assert.True(ys[^1] > ys[lowest] + 1f);
    }

    [Fact]
    public void A_bomb_can_hit_only_from_its_fifth_of_a_second_and_a_bomb_removed_before_then_never_does()
    {
        var pool = Shared.enemyBombPool;
        var b = Take(pool, new Vector3(0f, 8f, 0f));
        b.SetDamage(40);
        b.Init();
        Assert.Equal((false, 10.0, 5f), (b.isCollidable, b.GetDamage(), b.duration));
        Assert.Equal(20f, b.Transform.ZRotation, 3);
        Assert.Equal(new Vector3(-1f, 1f, 0f), b.Transform.LocalScale);
        Assert.True(b.IsInvoking(Bomb.COLLISION_MODE_CALL));
        Frames(5);
        Assert.False(b.isCollidable);
        Frames(2);
        Assert.True(b.isCollidable);

        var early = Take(pool, new Vector3(3f, 8f, 0f));
        early.Init();
        Frames(3);
        early.missileSprite!.Sprite = Looks.GetSprite("missile_enemy");
        early.RemoveMissile();
        Assert.False(early.IsInvoking(Bomb.COLLISION_MODE_CALL));
        Assert.False(early.isCollidable);
        Assert.Same(early.defaultSprite, early.missileSprite.Sprite);
        Assert.Equal(0f, early.Transform.ZRotation);
        Frames();
        Assert.DoesNotContain(early, Shared.enemyMissilesInUse);
        // Out again: the cancelled call of its first flight does not arm it early.
        Assert.Same(early, Take(pool, new Vector3(3f, 8f, 0f)));
        early.Init();
        Frames(5);
        Assert.False(early.isCollidable);
        Frames(2);
        Assert.True(early.isCollidable);
    }

    // Facing left (x scale −1) a falling bomb tips clockwise ever faster and is held at −50°; facing right it
    // tips the other way and is held at 70°. Its steps are per frame.
    [Theory]
    [InlineData(-1f, -50f)]
    [InlineData(1f, 70f)]
    public void A_falling_bomb_tips_with_its_vertical_step_and_is_held_at_its_limit(float facing, float limit)
    {
        var b = Take(Shared.enemyBombPool, new Vector3(0f, 10f, 0f));
        b.Init();
        b.Transform.LocalScale = new Vector3(facing, 1f, 0f);
        b.SetGravity(1f);
        b.SetHorizontalVelocity(0.05f);
        var angles = new List<float> { Signed(b.Transform.ZRotation) };
        var xs = new List<float> { b.Transform.Position.X };
        var vs = new List<float> { b.verticleVelocity };
        for (var i = 0; i < 45; i++)
        {
            Frames();
            angles.Add(Signed(b.Transform.ZRotation));
            xs.Add(b.Transform.Position.X);
            vs.Add(b.verticleVelocity);
        }
        for (var i = 1; i < vs.Count; i++)
        {
            Assert.Equal(vs[i - 1] + 1f * Dt * -0.6f, vs[i], 5);
            Assert.Equal(xs[i - 1] + 0.05f, xs[i], 4);
        }
        var free = angles.TakeWhile(a => facing < 0 ? a >= limit : a <= limit).Count();
        Assert.InRange(free, 5, 40);
        // While free it tips by 7.5° per unit of its vertical step, each frame a little more.
        for (var i = 1; i < free; i++)
        {
            Assert.Equal(angles[i - 1] - facing * 7.5f * vs[i], angles[i], 0.01f);
            if (i > 1) Assert.True(MathF.Abs(angles[i] - angles[i - 1]) > MathF.Abs(angles[i - 1] - angles[i - 2]));
        }
        // A frame that starts beyond the limit ends exactly on it.
        for (var i = free; i < angles.Count; i++)
            if (facing < 0 ? angles[i - 1] < limit : angles[i - 1] > limit) Assert.Equal(limit, angles[i], 3);
        Assert.Contains(angles.Skip(free), a => MathF.Abs(a - limit) < 0.001f);
    }

    [Fact]
    public void A_bomb_that_hits_early_keeps_no_timer_that_could_end_its_next_flight_early()
    {
        var pool = Shared.enemyBombPool;
        var b = Take(pool, new Vector3(0f, 40f, 0f));
        b.Init();
        b.RemoveAfterDuration();
        Seconds(1f);
        b.hasHit = true;
        b.RemoveMissile();
        Seconds(1f);
        Assert.Same(b, Take(pool, new Vector3(0f, 40f, 0f)));
        b.Init();
        b.RemoveAfterDuration();
        // The first flight's timer would have ended it at 5 s; the second flight lasts until 7 s.
        Seconds(4f);
        Assert.True(b.isInUse);
        Assert.Contains(b, Shared.enemyMissilesInUse);
        Seconds(1.1f);
        Assert.False(b.isInUse);
        Assert.StartsWith(EnemyMissile.BASE_TWEEN_PREFIX, b.tweenId);
    }

    [Fact]
    public void An_exhausted_pool_gives_nothing()
    {
        var pool = Shared.enemyMinePool;
        for (var i = 0; i < pool.Count; i++) Assert.Same(pool[i], EnemyMissile.TakeFromPool(pool));
        Assert.Null(EnemyMissile.TakeFromPool(pool));
    }

    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    // A timed-out projectile's removal (no explosion) runs steps it made when it woke, on a routine object that an
    // earlier removal has given back.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_timed_out_projectiles_removal_allocates_nothing_and_frees_it_at_the_end_of_the_frame()
    {
        var pool = Shared.enemyHomingMissilePool;
        var first = Take(pool, new Vector3(0f, 0f, 0f));
        first.Init();
        first.RemoveMissile();
        Frames(2);
        // Each run times out a projectile of its own, taken anew.
        AllocationRuns.Fresh(() =>
        {
            var m = Take(pool, new Vector3(1f, 0f, 0f));
            m.Init();
            Frames();
            m.createExplosion = false;
            var before = GC.GetAllocatedBytesForCurrentThread();
            m.RemoveMissile();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(m.GameObject.ActiveSelf);
            Frames();
            Assert.False(m.GameObject.ActiveSelf);
            Assert.DoesNotContain(m, Shared.enemyMissilesInUse);
            return bytes;
        }).AssertClean();
    }
}
