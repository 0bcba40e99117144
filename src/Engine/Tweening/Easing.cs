namespace Engine;

/// <summary>Shapes of a tween's progress over time.</summary>
public enum Ease : byte
{
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    OutQuint,
    InExpo,
    OutExpo,
    OutCirc,
    OutElastic,
    OutBack,
    InOutBack,
}

/// <summary>How a looping tween continues after each loop.</summary>
public enum LoopMode : byte
{
    /// <summary>Every loop starts again from the start value.</summary>
    Restart,

    /// <summary>Loops alternate forwards and backwards.</summary>
    Yoyo,

    /// <summary>Every loop continues from where the previous one ended, adding the same change again.</summary>
    Incremental,
}

/// <summary>The ease curves: progress 0..1 in, eased progress out (0 at 0 and 1 at 1 for every ease).</summary>
public static class Easing
{
    /// <summary>Overshoot of the back eases when none is given.</summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>Amplitude of the elastic ease when none is given.</summary>
    public const float DefaultAmplitude = 1f;

    /// <summary>Period of the elastic ease (as a fraction of the duration) when none is given.</summary>
    public const float DefaultPeriod = 0.3f;

    /// <summary>
    /// Evaluates an ease at <paramref name="t"/> (clamped to 0..1). <paramref name="overshootOrAmplitude"/> is
    /// the overshoot of the back eases or the amplitude of the elastic one; <paramref name="period"/> is the
    /// elastic period. NaN picks the defaults.
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshootOrAmplitude = float.NaN, float period = float.NaN)
    {
        if (!(t > 0f)) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InSine:
                return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine:
                return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine:
                return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return t * (2f - t);
            case Ease.InOutQuad:
                return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
            {
                var u = t - 1f;
                return u * u * u + 1f;
            }
            case Ease.InOutCubic:
            {
                if (t < 0.5f) return 4f * t * t * t;
                var u = 2f * t - 2f;
                return 0.5f * u * u * u + 1f;
            }
            case Ease.OutQuint:
            {
                var u = 1f - t;
                return 1f - u * u * u * u * u;
            }
            case Ease.InExpo:
                return MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo:
                return 1f - MathF.Pow(2f, -10f * t);
            case Ease.OutCirc:
            {
                var u = t - 1f;
                return MathF.Sqrt(1f - u * u);
            }
            case Ease.OutElastic:
                return OutElastic(t, float.IsNaN(overshootOrAmplitude) ? DefaultAmplitude : overshootOrAmplitude,
                    float.IsNaN(period) || period <= 0f ? DefaultPeriod : period);
            case Ease.OutBack:
            {
                var s = float.IsNaN(overshootOrAmplitude) ? DefaultOvershoot : overshootOrAmplitude;
                var u = t - 1f;
                return u * u * ((s + 1f) * u + s) + 1f;
            }
            case Ease.InOutBack:
            {
                var s = (float.IsNaN(overshootOrAmplitude) ? DefaultOvershoot : overshootOrAmplitude) * 1.525f;
                var u = 2f * t;
                if (u < 1f) return 0.5f * (u * u * ((s + 1f) * u - s));
                u -= 2f;
                return 0.5f * (u * u * ((s + 1f) * u + s) + 2f);
            }
            default:
                return t;
        }
    }

    private static float OutElastic(float t, float amplitude, float period)
    {
        // An amplitude below 1 would not reach the end value; it is raised to 1 like a plain spring.
        float shift;
        if (amplitude < 1f)
        {
            amplitude = 1f;
            shift = period / 4f;
        }
        else shift = period / (2f * MathF.PI) * MathF.Asin(1f / amplitude);
        return amplitude * MathF.Pow(2f, -10f * t) * MathF.Sin((t - shift) * (2f * MathF.PI) / period) + 1f;
    }
}
