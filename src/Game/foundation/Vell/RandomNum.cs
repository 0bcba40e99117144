using Engine;

namespace Vell;

/// <summary>
/// Random numbers. Fractions are drawn as one of <c>pctBase</c> equally spaced steps:
/// ((Max - Min) * k) / pctBase + Min with 0 &lt;= k &lt; pctBase. Draws come from the engine's
/// shared random source (seeded unpredictably at start, reseedable so runs can be repeated), which
/// also needs no allocation per call: the collision pass draws one number per enemy to shuffle them.
/// </summary>
public static class RandomNum
{
    /// <summary>An integer with Min &lt;= n &lt; Max (Min when they are equal); Min above Max throws.</summary>
    public static int RandomInt(int Min = 0, int Max = int.MaxValue)
    {
        if (Min > Max) throw new ArgumentOutOfRangeException(nameof(Min), Min, "Min must not be greater than Max");
        return RandomSource.Shared.Range(Min, Max);
    }

    // A step k with 0 <= k < pctBase (0 for a base of 0); a negative base throws.
    private static int Step(int pctBase)
    {
        if (pctBase < 0) throw new ArgumentOutOfRangeException(nameof(pctBase), pctBase, "pctBase must not be negative");
        return RandomSource.Shared.Range(0, pctBase);
    }

    public static float RandomFloat(float Min = 0f, float Max = float.MaxValue, int pctBase = int.MaxValue)
    {
        var k = Step(pctBase);
        var product = (Max - Min) * k;
        if (float.IsFinite(product) || !float.IsFinite(Min) || !float.IsFinite(Max)) return product / pctBase + Min;
        // The range times the step overflowed (wide ranges such as the default maximum):
        // interpolate instead, which stays within [Min, Max].
        var t = (double)k / pctBase;
        return (float)(Min * (1.0 - t) + Max * t);
    }

    public static double RandomDouble(double Min = 0.0, double Max = double.MaxValue, int pctBase = int.MaxValue)
    {
        var k = Step(pctBase);
        var product = (Max - Min) * k;
        if (double.IsFinite(product) || !double.IsFinite(Min) || !double.IsFinite(Max)) return product / pctBase + Min;
        var t = (double)k / pctBase;
        return Min * (1.0 - t) + Max * t;
    }

    public static decimal RandomDecimal(decimal Min, decimal Max, int pctBase = int.MaxValue)
    {
        var k = Step(pctBase);
        return Min + (Max - Min) * k / pctBase;
    }
}
