/*
 * Checks that RandomSource repeats exactly for a given seed and that its ranges keep to their
 * limits. Seeds are fixed, so a failure repeats on each run. Integer ranges exclude the maximum
 * and return the minimum when empty or reversed, while float ranges accept bounds in either order.
 */
using System.Numerics;

namespace Engine.Tests.Maths;

/// <summary>
/// RandomSource.Shared is static, so these tests must not run beside others that use the engine's
/// shared state.
/// </summary>
[Collection("Engine")]
public class RandomSourceTests
{
    /// <summary>
    /// Mixes four kinds of draw in 50 rounds, so equal lists show that the kinds also advance the
    /// generator in step with one another.
    /// </summary>
    private static List<float> Draw(RandomSource r)
    {
        var list = new List<float>();
        for (var i = 0; i < 50; i++)
        {
            list.Add(r.Value);
            list.Add(r.Range(-1000, 1000));
            list.Add(r.Range(-2f, 3f));
            list.Add(r.InsideUnitCircle.X);
        }
        return list;
    }

    [Fact]
    public void SameSeed_SameSequence_DifferentSeed_Different()
    {
        var a = Draw(new RandomSource(42));
        Assert.Equal(a, Draw(new RandomSource(42)));
        Assert.NotEqual(a, Draw(new RandomSource(43)));

        var r = new RandomSource(7);
        var first = Draw(r);
        // Reseeding a used generator must match a fresh one, so nothing may carry over from the
        // earlier draws.
        r.Reseed(7);
        Assert.Equal(first, Draw(r));
    }

    [Fact]
    public void Shared_CanBeReseededAndReplaced()
    {
        var saved = RandomSource.Shared;
        try
        {
            RandomSource.Seed(99);
            var a = Draw(RandomSource.Shared);
            RandomSource.Seed(99);
            Assert.Equal(a, Draw(RandomSource.Shared));

            var mine = new RandomSource(5);
            RandomSource.Shared = mine;
            Assert.Same(mine, RandomSource.Shared);
            // Assigning null is ignored and the previous source stays in place.
            RandomSource.Shared = null!;
            Assert.Same(mine, RandomSource.Shared);
        }
        finally
        {
            RandomSource.Shared = saved;
        }
    }

    /// <summary>
    /// In the last row the 32-bit difference max - min wraps round to 1, so a size check on that
    /// difference alone would miss the reversal.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 3)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void IntRange_EmptyOrReversedGivesMin(int min, int max)
    {
        var r = new RandomSource(1);
        for (var i = 0; i < 20; i++) Assert.Equal(min, r.Range(min, max));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(int.MaxValue - 1, int.MaxValue)]
    public void IntRange_MaxIsExclusiveAndEveryValueComesUp(int min, int max)
    {
        var r = new RandomSource(3);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            var v = r.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // With 2000 draws over at most four values each one turns up; -2 to 2 yields -2, -1, 0 and
        // 1.
        Assert.Equal(max - min, seen.Count);
    }

    [Fact]
    public void IntRange_FullSpanStaysInside()
    {
        var r = new RandomSource(11);
        // Held as long because 2000 full-range values can overflow an int.
        long sum = 0;
        for (var i = 0; i < 2000; i++)
        {
            var v = r.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, v);
            sum += v;
        }
        // Both halves come up (a shifted or truncated range would sit on one side).
        Assert.InRange(sum / 2000, int.MinValue / 4, int.MaxValue / 4);
    }

    [Fact]
    public void Floats_StayInTheirRanges()
    {
        var r = new RandomSource(21);
        // Started at the opposite ends, so the first draw replaces both.
        float lo = 1f, hi = 0f;
        for (var i = 0; i < 5000; i++)
        {
            var v = r.Value;
            Assert.InRange(v, 0f, 1f);
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);
            Assert.InRange(r.Range(0.1f, 0.7f), 0.1f, 0.7f);
            Assert.InRange(r.Range(3f, 1f), 1f, 3f);
            // The circle point is allowed a little rounding above length 1; the sphere point below
            // is not.
            Assert.InRange(r.InsideUnitCircle.LengthSquared(), 0f, 1.000001f);
            Assert.Equal(1f, r.OnUnitCircle.Length(), 5);
            Assert.InRange(r.InsideUnitSphere.LengthSquared(), 0f, 1f);
        }
        Assert.Equal(2f, r.Range(2f, 2f));
        Assert.True(lo < 0.01f && hi > 0.99f);
    }
}
