/*
 * Checks the particle system's emission, bursts, lifetimes, playback controls, start values,
 * simulation spaces, child systems and allocation. Most tests build a system through Make, which
 * configures it before activation, then move it by hand with Simulate and compare its particles
 * with figures worked out from the rate, the bursts and the elapsed time. Where two systems must
 * agree, both get the same random seed, so their particles match one by one and not only in
 * number. The tests work on the engine's static runtime, which the constructor resets first.
 */
using System.Numerics;

namespace Engine.Tests.Particles;

/// <summary>
/// xUnit runs the classes of one collection one after another; the runtime is static, so a reset
/// made by a class running alongside would disturb a test halfway.
/// </summary>
[Collection("Engine")]
public sealed class ParticleSystemTests
{
    public ParticleSystemTests() => Runtime.Reset();

    /// <summary>
    /// The fixed seed makes random ranges repeatable, and the ten-second lifetime outlasts the
    /// tests that only count, so there ParticleCount equals the number emitted. The setup runs
    /// after these defaults and may replace them. With PlayOnAwake left on, a burst at time 0 has
    /// already fired when this returns.
    /// </summary>
    private static ParticleSystem Make(string name = "fx", Action<ParticleSystem>? setup = null)
    {
        var go = new GameObject(name);
        go.SetActive(false); // configure before it plays on activation
        var ps = go.AddComponent<ParticleSystem>();
        ps.Seed = 7;
        ps.StartLifetime = 10f;
        setup?.Invoke(ps);
        go.SetActive(true);
        return ps;
    }

    /// <summary>
    /// The expected count is the rate times the time spent emitting, which ends at the duration.
    /// Three steps of 0.5 at 4 a second give 1.5 s and 6 particles; eight steps of 0.25 make 2 s,
    /// but only the first second counts, so 10.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f, 0.25f, 4, 10)]
    [InlineData(10f, 1f, 0.25f, 8, 10)] // a single cycle emits nothing more
    [InlineData(4f, 2f, 0.5f, 3, 6)]
    [InlineData(0f, 1f, 0.5f, 4, 0)]
    public void Rate_emission_counts_follow_the_rate_over_one_cycle(float rate, float duration, float step, int steps, int expected)
    {
        var ps = Make(setup: p =>
        {
            p.EmissionRate = rate;
            p.Duration = duration;
            p.Loop = false;
        });
        for (var i = 0; i < steps; i++) ps.Simulate(step);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void Bursts_fire_at_their_times_repeat_by_cycles_and_again_each_loop()
    {
        var ps = Make(setup: p =>
        {
            p.EmissionRate = 0f;
            p.Duration = 1f;
            // The second burst fires 3 at 0.5 and 3 more at 0.6. The checks fall at 0.45, 0.55,
            // 0.65 and 1.05, well between the due times, so rounding in the summed steps cannot
            // carry a burst across a check.
            p.Bursts = new[] { new ParticleBurst(0f, 5), new ParticleBurst(0.5f, 3, cycles: 2, interval: 0.1f) };
        });
        Assert.Equal(5, ps.ParticleCount); // time 0 fires on play
        ps.Simulate(0.45f);
        Assert.Equal(5, ps.ParticleCount);
        ps.Simulate(0.1f);
        Assert.Equal(8, ps.ParticleCount);
        ps.Simulate(0.1f);
        Assert.Equal(11, ps.ParticleCount);
        ps.Simulate(0.4f); // wraps to the next cycle
        Assert.Equal(16, ps.ParticleCount);
        Assert.True(ps.IsEmitting);
    }

    [Fact]
    public void Particles_expire_by_lifetime_and_a_finished_single_cycle_stops()
    {
        var ps = Make(setup: p =>
        {
            p.EmissionRate = 0f;
            p.Loop = false;
            p.Duration = 0.2f;
            p.StartLifetime = new ParticleRange(0.5f, 0.7f);
            p.Bursts = new[] { new ParticleBurst(0f, 20) };
        });
        // At 0.3 s the 0.2 s cycle is over but the shortest lifetime, 0.5, is not: emitting has
        // ended while playing goes on. At 0.6 s some particles must have died and some must
        // remain, and 0.75 s is past the longest lifetime.
        ps.Simulate(0.3f);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        Assert.True(ps.IsAlive());
        ps.Simulate(0.3f);
        Assert.InRange(ps.ParticleCount, 1, 19); // lifetimes spread over 0.5..0.7
        ps.Simulate(0.15f);
        Assert.Equal(0, ps.ParticleCount);
        ps.Simulate(0.01f);
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void Stop_pause_clear_and_restart()
    {
        var ps = Make(setup: p =>
        {
            p.EmissionRate = 10f;
            p.Bursts = new[] { new ParticleBurst(0f, 2) };
        });
        // The burst gives 2 and half a second at 10 a second gives 5, so 7.
        ps.Simulate(0.5f);
        Assert.Equal(7, ps.ParticleCount);

        ps.Pause();
        // A paused system ignores the step: had the second counted, ten more particles would show.
        // Half a second after resuming adds just 5, making 12.
        ps.Simulate(1f);
        Assert.Equal((7, 0.5f), (ps.ParticleCount, ps.Time));
        Assert.True(ps.IsPaused);
        ps.Play();
        ps.Simulate(0.5f);
        Assert.Equal(12, ps.ParticleCount);

        ps.Stop();
        ps.Simulate(0.5f);
        Assert.Equal(12, ps.ParticleCount); // living ones play out, none are added
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsAlive());

        // The twelve living particles go, time returns to 0 and the burst fires within the call,
        // so the count is 2 with no step in between.
        ps.Restart();
        Assert.Equal((2, 0f), (ps.ParticleCount, ps.Time));
        Assert.True(ps.IsEmitting);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        ps.Stop(behavior: ParticleStopBehavior.StopEmittingAndClear);
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void Start_values_are_constants_or_seeded_ranges()
    {
        void Setup(ParticleSystem p)
        {
            p.EmissionRate = 0f;
            p.StartSize = new ParticleRange(1f, 2f);
            p.StartRotation = 30f;
            p.StartSpeed = 2f;
            // With no angle and no arc the shape has no spread, so each velocity can be compared
            // exactly with speed 2 along X.
            p.ShapeAngle = 0f;
            p.ShapeArc = 0f;
            p.StartColor = new ParticleColorRange(Color.Red, Color.Blue);
            p.Bursts = new[] { new ParticleBurst(0f, 50) };
        }
        // Both systems keep the seed from Make, so equal setups must draw equal sizes in the same
        // order.
        var a = Make("a", Setup);
        var b = Make("b", Setup);
        var sizes = a.Particles.ToArray().Select(p => p.Size).ToArray();
        Assert.All(sizes, s => Assert.InRange(s, 1f, 2f));
        // Fifty equal sizes would pass the range check above, so the spread is tested as well.
        Assert.True(sizes.Max() - sizes.Min() > 0.5f);
        Assert.Equal(sizes, b.Particles.ToArray().Select(p => p.Size));
        Assert.All(a.Particles.ToArray(), p =>
        {
            Assert.Equal(30f, p.Rotation);
            Assert.Equal(new Vector3(2f, 0f, 0f), p.Velocity);
            // A blend of red and blue by t has R = 1 - t and B = t, so the sum stays 1 wherever
            // the random blend falls.
            Assert.Equal(1f, p.Color.R + p.Color.B, 4);
        });
        // The range 1..2 reads as 2 through Constant, hence 1.5 here; assigning a plain number
        // replaces the range, which turns Random off.
        a.StartSize = a.StartSize.Constant - 0.5f; // constants convert in place
        Assert.Equal(1.5f, a.StartSize.Constant);
        Assert.False(a.StartSize.Random);
    }

    [Fact]
    public void Local_particles_move_with_the_object_and_world_particles_stay_behind()
    {
        // The one motionless particle is born on activation, while the object is still at the
        // origin. The object moves only afterwards and nothing is simulated, so the draw items
        // alone show which space the particle lives in.
        ParticleSystem Spawn(ParticleSimulationSpace space) => Make(space.ToString(), p =>
        {
            p.EmissionRate = 0f;
            p.StartSpeed = 0f;
            p.SimulationSpace = space;
            p.Look = "spark";
            p.Bursts = new[] { new ParticleBurst(0f, 1) };
        });
        var local = Spawn(ParticleSimulationSpace.Local);
        var world = Spawn(ParticleSimulationSpace.World);
        local.Transform.Position = new Vector3(5f, 0f, 0f);
        world.Transform.Position = new Vector3(5f, 0f, 0f);

        var l = Assert.Single(local.CollectDrawItems().ToArray());
        var w = Assert.Single(world.CollectDrawItems().ToArray());
        Assert.Equal(new Vector3(5f, 0f, 0f), l.Position);
        Assert.Equal(Vector3.Zero, w.Position);
        Assert.Equal("spark", l.Look);
    }

    [Fact]
    public void Child_systems_follow_play_stop_and_the_alive_test()
    {
        // The parent emits nothing of its own, so whatever life it reports later comes from the
        // child.
        var parent = Make("parent", p => { p.PlayOnAwake = false; p.EmissionRate = 0f; });
        var childGo = new GameObject("child");
        childGo.SetActive(false);
        var child = childGo.AddComponent<ParticleSystem>();
        child.PlayOnAwake = false;
        child.EmissionRate = 0f;
        child.StartLifetime = 1f;
        child.Bursts = new[] { new ParticleBurst(0f, 3) };
        childGo.Transform.SetParent(parent.Transform, false);
        childGo.SetActive(true);

        Assert.False(parent.IsAlive());
        parent.Play(withChildren: false);
        Assert.False(child.IsPlaying);
        // Ends the play that left the child out, so that the next one, with the default argument,
        // starts both.
        parent.Stop();
        parent.Play();
        Assert.True(child.IsPlaying);
        Assert.Equal(3, child.ParticleCount);
        parent.Stop();
        Assert.False(parent.IsAlive(withChildren: false));
        Assert.True(parent.IsAlive());
        // The stop reached the child too, so no new burst comes; the steps only have to outlast
        // its particles' lifetime of one second.
        for (var i = 0; i < 31; i++) Runtime.Step();
        Assert.False(parent.IsAlive());
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void Steady_simulation_allocates_nothing()
    {
        var ps = Make(setup: p =>
        {
            p.EmissionRate = 200f;
            p.StartLifetime = 0.5f;
            p.MaxParticles = 500;
        });
        // Two seconds are four lifetimes: the count has settled near 200 * 0.5 = 100, below the
        // cap of 500, and buffers have done their growing before anything is measured.
        for (var i = 0; i < 60; i++)
        {
            ps.Simulate(1 / 30f);
            ps.CollectDrawItems();
        }
        AllocationRuns.Of(() =>
        {
            for (var i = 0; i < 300; i++)
            {
                ps.Simulate(1 / 30f);
                ps.CollectDrawItems();
                ps.IsAlive();
            }
        }).AssertClean();
    }

    // A pooled system made ready ahead: its first play allocates nothing, and it takes its seed from the shared
    // sequence at that play, as one not made ready does, so both draw the same particles.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_reserved_system_plays_without_allocating_and_draws_as_one_not_reserved()
    {
        void Setup(ParticleSystem p)
        {
            // Zero replaces the seed from Make and has the system take one from the shared
            // sequence.
            p.Seed = 0;
            p.PlayOnAwake = false;
            p.EmissionRate = 0f;
            p.StartSize = new ParticleRange(1f, 2f);
            p.MaxParticles = 64;
        }
        // Runs the measured calls once, so that first-use costs of the runtime, such as compiling,
        // stay out of the count.
        var warm = Make("warm", Setup);
        warm.Reserve();
        warm.Emit(1);
        warm.CollectDrawItems();

        // Each run plays systems of its own, made anew.
        AllocationRuns.Fresh(() =>
        {
            var plain = Make("plain", Setup);
            var reserved = Make("reserved", Setup);
            reserved.Reserve();
            RandomSource.Seed(5);
            plain.Emit(20);
            // The first Emit advanced the shared sequence, so it is set back for the second system
            // to get the same seed. This comes before the byte count starts.
            RandomSource.Seed(5);
            var before = GC.GetAllocatedBytesForCurrentThread();
            reserved.Emit(20);
            reserved.CollectDrawItems();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

            // The comparison makes arrays of its own, so it must come after the bytes are taken.
            Assert.Equal(plain.Particles.ToArray().Select(p => p.Size), reserved.Particles.ToArray().Select(p => p.Size));
            // The seed taken for the play is not written back to the property.
            Assert.Equal(0, reserved.Seed);
            return bytes;
        }).AssertClean();
    }
    // A burst list swapped for another while the system plays (before any burst of either is due) fires as the new
    // list set from the start does.
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(2, 0)]
    public void A_burst_list_swapped_while_playing_fires_as_the_new_list_set_from_the_start(int before, int after)
    {
        // Burst i is due at 0.3 + 0.2i with 3 + i particles: two bursts give 3 at 0.3 and 4 at
        // 0.5, and zero gives an empty list.
        ParticleBurst[] List(int n) => Enumerable.Range(0, n).Select(i => new ParticleBurst(0.3f + 0.2f * i, 3 + i)).ToArray();
        ParticleSystem Playing(string name, int bursts) => Make(name, p =>
        {
            p.EmissionRate = 2f;
            p.Duration = 1f;
            p.StartSize = new ParticleRange(0.5f, 1f);
            p.Bursts = List(bursts);
        });
        var swapped = Playing("swapped", before);
        var fromStart = Playing("from start", after);
        swapped.Simulate(0.1f);
        fromStart.Simulate(0.1f);
        swapped.Bursts = List(after);
        for (var i = 0; i < 30; i++)
        {
            swapped.Simulate(0.1f);
            fromStart.Simulate(0.1f);
        }
        // The 31 steps make 3.1 s: 6 particles from the rate, plus three full loops of bursts, the
        // fourth loop being short of its first one. Two bursts give 7 a loop, so 6 + 21 = 27; none
        // gives 6. No particle has reached its ten seconds.
        Assert.Equal(6 + 3 * (3 * after + after * (after - 1) / 2), fromStart.ParticleCount);
        // One random draw too many or too few after the swap would shift the later sizes, even
        // with the count right.
        Assert.Equal(fromStart.Particles.ToArray().Select(p => p.Size), swapped.Particles.ToArray().Select(p => p.Size));
    }
}
