using System.Numerics;

namespace Engine;

// The simulation: the cycle's emission by rate and bursts, the particles' ageing and each new particle's start.
public sealed partial class ParticleSystem
{
    private void EnsureCapacity()
    {
        var cap = Math.Max(0, MaxParticles);
        if (particles.Length != cap) Array.Resize(ref particles, cap);
        if (count > cap)
        {
            count = cap;
            boxKept = false;
        }
    }

    /// <summary>Advances this system alone by <paramref name="dt"/> seconds (the frame step calls this).</summary>
    public void Simulate(float dt)
    {
        if (paused || !(dt > 0f)) return;
        Age(dt);
        if (!playing) return;
        if (delayLeft > 0f)
        {
            delayLeft -= dt;
            if (delayLeft > 0f) return;
            dt = -delayLeft;
            delayLeft = 0f;
            EmitBursts(-1f, 0f);
        }
        if (!emitting)
        {
            if (count == 0 && !Loop) playing = false;
            return;
        }
        var duration = Duration > 0f ? Duration : 0.0001f;
        var remaining = dt;
        while (remaining > 0f)
        {
            var step = MathF.Min(remaining, duration - time);
            EmitRate(step);
            var before = time;
            time += step;
            remaining -= step;
            EmitBursts(before, time);
            if (time < duration) break;
            if (!Loop)
            {
                emitting = false;
                break;
            }
            time = 0f;
            EmitBursts(-1f, 0f);
        }
    }

    private void EmitRate(float step)
    {
        if (EmissionRate <= 0f) return;
        emitCarry += step * EmissionRate;
        var n = (int)emitCarry;
        emitCarry -= n;
        for (var i = 0; i < n && count < particles.Length; i++) Spawn();
    }

    // Fires the burst repeats whose times fall in (after, upTo].
    private void EmitBursts(float after, float upTo)
    {
        var bursts = Bursts;
        if (bursts == null) return;
        // A list's length never changes: while the list is the one last read, its length is taken from the system
        // (a copy holds a list of its own, most often empty, that the step would otherwise read every frame).
        if (!ReferenceEquals(bursts, burstsRead))
        {
            burstsRead = bursts;
            burstCount = bursts.Length;
        }
        if (burstCount == 0) return;
        for (var b = 0; b < bursts.Length; b++)
        {
            var burst = bursts[b];
            var cycles = Math.Max(1, burst.Cycles);
            for (var c = 0; c < cycles; c++)
            {
                var t = burst.Time + c * MathF.Max(0f, burst.Interval);
                if (t > after && t <= upTo && t < MathF.Max(Duration, 0.0001f))
                    for (var i = 0; i < burst.Count && count < particles.Length; i++) Spawn();
            }
        }
    }

    // The buffer, the count and the frame's pull of gravity are held in locals, so that the loop does not read them
    // again from the system after every particle it writes. In the world, the drawn box of the particles left is
    // worked out on the way (see DrawBounds): the loop meets the survivors in the order they then stand in.
    private void Age(float dt)
    {
        var pull = new Vector3(0f, -9.81f * GravityModifier, 0f) * dt;
        // A pull of zeros leaves every velocity as it was, but for a zero of minus sign where the pull's is plus,
        // which it makes plus: with none such among the particles, the add is left out.
        var addPull = !(pull.X == 0f && pull.Y == 0f && pull.Z == 0f) || signedZeroVelocity || AddNoPull;
        var keep = SimulationSpace == ParticleSimulationSpace.World;
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        var all = particles;
        var n = count;
        var i = 0;
        while (i < n)
        {
            ref var p = ref all[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                p = all[--n];
                continue;
            }
            if (addPull) p.Velocity += pull;
            p.Position += p.Velocity * dt;
            // A world system's particles are drawn at their own size.
            if (keep) Widen(ref lo, ref hi, p.Position, p.Size);
            i++;
        }
        count = n;
        if (n == 0) signedZeroVelocity = false;
        boxLo = lo;
        boxHi = hi;
        boxKept = keep;
    }

    // A particle's place widened by its size across, as a drawer widens each item into the box.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void Widen(ref Vector3 lo, ref Vector3 hi, Vector3 pos, float size)
    {
        var r = new Vector3(size, size, 0f);
        lo = Vector3.Min(lo, pos - r);
        hi = Vector3.Max(hi, pos + r);
    }

    // A new particle at the end of the buffer widens the box kept for the ones before it; the first starts it anew.
    private void KeepBoxWith(in Particle p)
    {
        if (SimulationSpace != ParticleSimulationSpace.World)
        {
            boxKept = false;
            return;
        }
        if (count == 0)
        {
            boxLo = new Vector3(float.MaxValue);
            boxHi = new Vector3(float.MinValue);
            boxKept = true;
        }
        else if (!boxKept) return;
        Widen(ref boxLo, ref boxHi, p.Position, p.Size);
    }

    private static bool HasSignedZero(Vector3 v) =>
        BitConverter.SingleToInt32Bits(v.X) == int.MinValue || BitConverter.SingleToInt32Bits(v.Y) == int.MinValue ||
        BitConverter.SingleToInt32Bits(v.Z) == int.MinValue;

    private void Spawn()
    {
        var r = Random;
        var dirDegrees = ShapeAngle + (r.Value - 0.5f) * ShapeArc;
        var (s, c) = MathF.SinCos(dirDegrees * Mathx.Deg2Rad);
        var dir = new Vector3(c, s, 0f);
        var offset = ShapeRadius > 0f ? new Vector3(r.InsideUnitCircle * ShapeRadius, 0f) : Vector3.Zero;
        var speed = StartSpeed.Evaluate(r);
        var p = new Particle
        {
            Lifetime = MathF.Max(0.0001f, StartLifetime.Evaluate(r)),
            Size = StartSize.Evaluate(r),
            Rotation = StartRotation.Evaluate(r),
            Color = StartColor.Evaluate(r),
            Position = offset,
            Velocity = dir * speed,
        };
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            var t = Transform;
            p.Position = t.TransformPoint(offset);
            p.Velocity = t.TransformDirection(p.Velocity);
        }
        p.Velocity += EmitterVelocity;
        if (HasSignedZero(p.Velocity)) signedZeroVelocity = true;
        KeepBoxWith(p);
        particles[count++] = p;
    }
}
