namespace Vell;

/// <summary>
/// Random numbers from a fresh, unpredictable generator. Fractions are drawn as one of
/// <c>pctBase</c> equally spaced steps: ((Max - Min) * k) / pctBase + Min with 0 &lt;= k &lt; pctBase.
/// </summary>
public static class RandomNum
{
    // The process-wide generator is seeded unpredictably and needs no allocation per call, which
    // matters because the collision pass draws one number per enemy when it shuffles them.
    private static Random Generator => Random.Shared;

    /// <summary>An integer with Min &lt;= n &lt; Max (Min when they are equal).</summary>
    public static int RandomInt(int Min = 0, int Max = int.MaxValue) => Generator.Next(Min, Max);

    public static float RandomFloat(float Min = 0f, float Max = float.MaxValue, int pctBase = int.MaxValue)
    {
        var k = Generator.Next(pctBase);
        var product = (Max - Min) * k;
        if (float.IsFinite(product) || !float.IsFinite(Min) || !float.IsFinite(Max)) return product / pctBase + Min;
        // The range times the step overflowed (wide ranges such as the default maximum):
        // interpolate instead, which stays within [Min, Max].
        var t = (double)k / pctBase;
        return (float)(Min * (1.0 - t) + Max * t);
    }

    public static double RandomDouble(double Min = 0.0, double Max = double.MaxValue, int pctBase = int.MaxValue)
    {
        var k = Generator.Next(pctBase);
        var product = (Max - Min) * k;
        if (double.IsFinite(product) || !double.IsFinite(Min) || !double.IsFinite(Max)) return product / pctBase + Min;
        var t = (double)k / pctBase;
        return Min * (1.0 - t) + Max * t;
    }

    public static decimal RandomDecimal(decimal Min, decimal Max, int pctBase = int.MaxValue)
    {
        var k = Generator.Next(pctBase);
        return Min + (Max - Min) * k / pctBase;
    }
}
