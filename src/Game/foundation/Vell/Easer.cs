/*
 * Turns linear progress into eased progress by a pure calculation: Evaluate picks a formula by
 * EaseType and keeps no state between calls. Curves run from 0 at x = 0 to 1 at x = 1, up to float
 * rounding, though the Back and Elastic ones leave that range on the way. The In forms start at
 * the gentle or oscillating end, the Out forms mirror them, and the InOut forms join two half-size
 * copies at x = 0.5.
 */
namespace Vell;

/// <summary>The easing curves; the numbering is fixed (the Back family is ordered InOut, In, Out).</summary>
public enum EaseType
{
    Linear = 0,
    InSine = 1,
    OutSine = 2,
    InOutSine = 3,
    InQuad = 4,
    OutQuad = 5,
    InOutQuad = 6,
    InCubic = 7,
    OutCubic = 8,
    InOutCubic = 9,
    InQuart = 10,
    OutQuart = 11,
    InOutQuart = 12,
    InQuint = 13,
    OutQuint = 14,
    InOutQuint = 15,
    InExpo = 16,
    OutExpo = 17,
    InOutExpo = 18,
    InCirc = 19,
    OutCirc = 20,
    InOutCirc = 21,
    InOutBack = 22,
    InBack = 23,
    OutBack = 24,
    InBounce = 25,
    OutBounce = 26,
    InOutBounce = 27,
    InElastic = 28,
    OutElastic = 29,
    InOutElastic = 30,
}

/// <summary>Maps a progress value (meant to run 0..1, not clamped) through an easing curve.</summary>
public static class Easer
{
    private const float C1 = 1.70158f;
    /// <summary>
    /// Larger overshoot for InOutBack, whose halves are each scaled down by two.
    /// </summary>
    private const float C2 = C1 * 1.525f;
    /// <summary>
    /// One more than C1, so that InBack ends at C3 - C1 = 1.
    /// </summary>
    private const float C3 = C1 + 1f;
    /// <summary>
    /// Radians per unit of 10x in the single elastic curves: one oscillation spans 3 units, or 0.3
    /// of x.
    /// </summary>
    private const float C4 = 2f * MathF.PI / 3f;
    /// <summary>
    /// The same for InOutElastic, which uses 20x: one oscillation spans 4.5 units, or 0.225 of x.
    /// </summary>
    private const float C5 = 2f * MathF.PI / 4.5f;
    /// <summary>
    /// Equals BounceQ squared, so the first arc reaches exactly 1 at x = 1 / BounceQ; changing one
    /// without the other breaks the joins.
    /// </summary>
    private const float BounceM = 7.5625f;
    private const float BounceQ = 2.75f;

    public static float Evaluate(EaseType type, float x)
    {
        switch (type)
        {
            case EaseType.InSine: return 1f - MathF.Cos(x * MathF.PI / 2f);
            case EaseType.OutSine: return MathF.Sin(x * MathF.PI / 2f);
            case EaseType.InOutSine: return -(MathF.Cos(MathF.PI * x) - 1f) / 2f;
            case EaseType.InQuad: return x * x;
            case EaseType.OutQuad: return 1f - (1f - x) * (1f - x);
            case EaseType.InOutQuad: return x < 0.5f ? 2f * x * x : 1f - 2f * (1f - x) * (1f - x);
            case EaseType.InCubic: return x * x * x;
            // An odd power of x - 1 is negative below 1 and is added; the even Quart is positive
            // and is subtracted.
            case EaseType.OutCubic: return 1f + Cube(x - 1f);
            // The factor 4 makes both halves meet at 0.5: 4 * 0.125 = 0.5. Quart needs 8 and Quint
            // 16 for the same reason.
            case EaseType.InOutCubic: return x < 0.5f ? 4f * x * x * x : 1f + 4f * Cube(x - 1f);
            case EaseType.InQuart: return x * x * x * x;
            case EaseType.OutQuart: return 1f - Quart(x - 1f);
            case EaseType.InOutQuart: return x < 0.5f ? 8f * x * x * x * x : 1f - 8f * Quart(x - 1f);
            case EaseType.InQuint: return x * x * x * x * x;
            case EaseType.OutQuint: return 1f + Quint(x - 1f);
            case EaseType.InOutQuint: return x < 0.5f ? 16f * Quint(x) : 1f + 16f * Quint(x - 1f);
            // Without the test, x = 0 would give 2^-10, about 0.001, instead of 0; OutExpo has the
            // matching gap at x = 1.
            case EaseType.InExpo: return x == 0f ? 0f : MathF.Pow(2f, 10f * x - 10f);
            case EaseType.OutExpo: return x == 1f ? 1f : 1f - MathF.Pow(2f, -10f * x);
            case EaseType.InOutExpo:
                if (x == 0f) return 0f;
                if (x == 1f) return 1f;
                return x < 0.5f ? MathF.Pow(2f, 20f * x - 10f) / 2f : (2f - MathF.Pow(2f, -20f * x + 10f)) / 2f;
            // Beyond x = 1 the root's argument turns negative and the result is NaN; OutCirc does
            // the same below 0.
            case EaseType.InCirc: return 1f - MathF.Sqrt(1f - x * x);
            case EaseType.OutCirc: return MathF.Sqrt(1f - (x - 1f) * (x - 1f));
            case EaseType.InOutCirc:
                return x < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * x * x)) / 2f
                    : (MathF.Sqrt(1f - 4f * (x - 1f) * (x - 1f)) + 1f) / 2f;
            case EaseType.InOutBack:
                return x < 0.5f
                    ? 2f * x * 2f * x * ((C2 + 1f) * 2f * x - C2) / 2f
                    : ((2f * x - 2f) * (2f * x - 2f) * ((C2 + 1f) * (2f * x - 2f) + C2) + 2f) / 2f;
            case EaseType.InBack: return C3 * x * x * x - C1 * x * x;
            case EaseType.OutBack: return 1f + C3 * Cube(x - 1f) + C1 * (x - 1f) * (x - 1f);
            // Plays OutBounce backwards and upside down, so the small bounces come first.
            case EaseType.InBounce: return 1f - OutBounce(1f - x);
            case EaseType.OutBounce: return OutBounce(x);
            // At x = 0.25 this gives (1 - OutBounce(0.5)) / 2 = (1 - 0.765625) / 2, about 0.117.
            case EaseType.InOutBounce: return x < 0.5f ? (1f - OutBounce(1f - 2f * x)) / 2f : (1f + OutBounce(2f * x - 1f)) / 2f;
            case EaseType.InElastic:
                if (x == 0f) return 0f;
                if (x == 1f) return 1f;
                return -MathF.Pow(2f, 10f * x - 10f) * MathF.Sin((10f * x - 10.75f) * C4);
            case EaseType.OutElastic:
                if (x == 0f) return 0f;
                if (x == 1f) return 1f;
                // The shift of 0.75 is a quarter oscillation, so the sine starts at -1 and the
                // curve at 0; the decaying power then shrinks the swings around 1.
                return MathF.Pow(2f, -10f * x) * MathF.Sin((10f * x - 0.75f) * C4) + 1f;
            case EaseType.InOutElastic:
                if (x == 0f) return 0f;
                if (x == 1f) return 1f;
                // At x = 0.5 the sine is -1 and the power 1, so both branches give 0.5.
                return x < 0.5f
                    ? -(MathF.Pow(2f, 20f * x - 10f) * MathF.Sin((20f * x - 11.125f) * C5)) / 2f
                    : MathF.Pow(2f, -20f * x + 10f) * MathF.Sin((20f * x - 11.125f) * C5) / 2f + 1f;
            // Linear lands here, as does a number outside the enum.
            default:
                return x;
        }
    }

    private static float Cube(float v) => v * v * v;

    private static float Quart(float v) => v * v * v * v;

    private static float Quint(float v) => v * v * v * v * v;

    /// <summary>
    /// Four parabolas of equal steepness, each shifted to its own centre and raised so that
    /// neighbours meet at 1. Their low points are 0, 0.75, 0.9375 and 0.984375. For x = 0.5 the
    /// second applies: x becomes about -0.045 and the result is 0.015625 + 0.75 = 0.765625.
    /// </summary>
    private static float OutBounce(float x)
    {
        if (x < 1f / BounceQ) return BounceM * x * x;
        if (x < 2f / BounceQ)
        {
            x -= 1.5f / BounceQ;
            return BounceM * x * x + 0.75f;
        }
        if (x < 2.5f / BounceQ)
        {
            x -= 2.25f / BounceQ;
            return BounceM * x * x + 0.9375f;
        }
        x -= 2.625f / BounceQ;
        return BounceM * x * x + 0.984375f;
    }
}
