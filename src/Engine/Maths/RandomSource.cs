using System.Numerics;

namespace Engine;

/// <summary>
/// A seedable pseudo-random source (xoshiro128**), so simulations repeat exactly for a seed.
/// One instance is not thread-safe; <see cref="Shared"/> is meant for the main loop.
/// </summary>
public sealed class RandomSource
{
    private static RandomSource shared = new();

    private uint s0, s1, s2, s3;

    /// <summary>A source seeded from the clock.</summary>
    public RandomSource() : this(Environment.TickCount ^ System.Random.Shared.Next())
    {
    }

    public RandomSource(int seed) => Reseed(seed);

    /// <summary>The default source used by game code. Tests may replace or reseed it.</summary>
    public static RandomSource Shared
    {
        get => shared;
        set
        {
            if (value is null)
            {
                Log.Warning("RandomSource.Shared: null ignored, keeping the current source");
                return;
            }
            shared = value;
        }
    }

    /// <summary>Reseeds <see cref="Shared"/>.</summary>
    public static void Seed(int seed) => shared.Reseed(seed);

    /// <summary>Restarts this source's sequence from a seed.</summary>
    public void Reseed(int seed)
    {
        // Spread the seed over the state with splitmix32 so nearby seeds give unrelated sequences.
        var x = (uint)seed;
        s0 = SplitMix(ref x);
        s1 = SplitMix(ref x);
        s2 = SplitMix(ref x);
        s3 = SplitMix(ref x);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    private static uint SplitMix(ref uint x)
    {
        var z = x += 0x9E3779B9u;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return z ^ (z >> 16);
    }

    private uint NextUInt()
    {
        var result = BitOperations.RotateLeft(s1 * 5u, 7) * 9u;
        var t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 11);
        return result;
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => (NextUInt() >> 8) / 16777215f;

    /// <summary>An int in [min, maxExclusive); min itself when maxExclusive is not above min.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        var range = (uint)((long)maxExclusive - minInclusive);
        // Multiply-shift with rejection of the biased low band.
        var m = (ulong)NextUInt() * range;
        var low = (uint)m;
        if (low < range)
        {
            var threshold = (0u - range) % range;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * range;
                low = (uint)m;
            }
        }
        return (int)(minInclusive + (long)(m >> 32));
    }

    /// <summary>A float between min and max, both included (order of the ends does not matter).</summary>
    public float Range(float min, float max)
    {
        var v = min + (max - min) * Value;
        var lo = MathF.Min(min, max);
        var hi = MathF.Max(min, max);
        return v < lo ? lo : v > hi ? hi : v;
    }

    /// <summary>A point inside or on the unit circle, uniform over its area.</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            var angle = Value * (2f * MathF.PI);
            var radius = MathF.Sqrt(Value);
            var (s, c) = MathF.SinCos(angle);
            return new Vector2(c * radius, s * radius);
        }
    }

    /// <summary>A point on the unit circle, uniform over its angle.</summary>
    public Vector2 OnUnitCircle
    {
        get
        {
            var (s, c) = MathF.SinCos(Value * (2f * MathF.PI));
            return new Vector2(c, s);
        }
    }

    /// <summary>A point inside or on the unit sphere, uniform over its volume.</summary>
    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Value * 2f - 1f, Value * 2f - 1f, Value * 2f - 1f);
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }
}
