using System.Numerics;

namespace Game.Menus;

/// <summary>
/// The scale arithmetic the menus share to fit a picture or a screen to the canvas: inside (the smaller ratio)
/// and cover (the larger ratio, raised to the next tenth when its tenths have a fraction above one half).
/// </summary>
public static class ScreenFit
{
    /// <summary>The scale that fits <paramref name="reference"/> inside <paramref name="canvas"/>.</summary>
    public static float FitInside(Vector2 canvas, Vector2 reference) => MathF.Min(canvas.X / reference.X, canvas.Y / reference.Y);

    /// <summary>
    /// The scale at which <paramref name="picture"/> covers <paramref name="canvas"/>: the larger ratio, then
    /// <see cref="RoundUpToTenth"/>. 1000 x 600 over 800 x 600 gives 1.25; over 780 x 600 gives 1.3.
    /// </summary>
    public static float Cover(Vector2 canvas, Vector2 picture) =>
        RoundUpToTenth(MathF.Max(canvas.X / picture.X, canvas.Y / picture.Y));

    /// <summary>
    /// With c = 10 s: when c is at least 1 and its fractional part is above 0.5, the next tenth up (ceil(c) / 10);
    /// otherwise s unchanged: a fraction of 0.5 or less is not rounded, nor is a scale below 0.1.
    /// </summary>
    public static float RoundUpToTenth(float s)
    {
        var c = 10f * s;
        if (c >= 1f && c - MathF.Floor(c) > 0.5f) return MathF.Ceiling(c) / 10f;
        return s;
    }
}
