using System.Numerics;

namespace Engine;

/// <summary>
/// Tweens of UI elements: the anchored position of a rect transform, the colour and alpha of a graphic and the
/// alpha of a canvas group. Each tween's target is the element, so destroying it kills the tween and
/// <see cref="Tween.KillTarget"/> finds it. They allocate nothing.
/// </summary>
public static class UITweens
{
    /// <summary>Moves the anchored position to <paramref name="end"/>.</summary>
    public static TweenHandle TweenAnchorPos(this RectTransform rt, Vector2 end, float duration) =>
        Valid(rt, nameof(TweenAnchorPos)) ? Tween.To(rt, static r => r.AnchoredPosition, static (r, v) => r.AnchoredPosition = v, end, duration) : default;

    /// <summary>Moves the anchored x; the y is left to other tweens.</summary>
    public static TweenHandle TweenAnchorPosX(this RectTransform rt, float x, float duration) =>
        Valid(rt, nameof(TweenAnchorPosX)) ? Tween.ToAxis(rt, static r => r.AnchoredPosition, static (r, v) => r.AnchoredPosition = v, TweenAxis.X, x, duration) : default;

    /// <summary>Moves the anchored y; the x is left to other tweens.</summary>
    public static TweenHandle TweenAnchorPosY(this RectTransform rt, float y, float duration) =>
        Valid(rt, nameof(TweenAnchorPosY)) ? Tween.ToAxis(rt, static r => r.AnchoredPosition, static (r, v) => r.AnchoredPosition = v, TweenAxis.Y, y, duration) : default;

    /// <summary>Moves the anchored position and the local z.</summary>
    public static TweenHandle TweenAnchorPos3D(this RectTransform rt, Vector3 end, float duration) =>
        Valid(rt, nameof(TweenAnchorPos3D)) ? Tween.To(rt, static r => r.AnchoredPosition3D, static (r, v) => r.AnchoredPosition3D = v, end, duration) : default;

    /// <summary>
    /// Travels the anchored position to <paramref name="end"/> in <paramref name="jumps"/> hops of
    /// <paramref name="power"/> (up the y axis). The ease shapes the travel; the hops are spaced evenly in time.
    /// </summary>
    public static TweenHandle TweenJumpAnchorPos(this RectTransform rt, Vector2 end, float power, int jumps, float duration)
    {
        if (!Valid(rt, nameof(TweenJumpAnchorPos))) return default;
        if (jumps < 1)
        {
            Log.Warning($"{nameof(TweenJumpAnchorPos)}: {jumps} jumps; 1 is used");
            jumps = 1;
        }
        var h = Tween.To(rt, static r => r.AnchoredPosition, static (r, v) => r.AnchoredPosition = v, end, duration);
        if (h.core is { } c)
        {
            c.shape = TweenShape.Jump;
            c.jumpHeight = power;
            c.segments = jumps;
        }
        return h;
    }

    /// <summary>Changes the size delta to <paramref name="end"/>.</summary>
    public static TweenHandle TweenSizeDelta(this RectTransform rt, Vector2 end, float duration) =>
        Valid(rt, nameof(TweenSizeDelta)) ? Tween.To(rt, static r => r.SizeDelta, static (r, v) => r.SizeDelta = v, end, duration) : default;

    public static TweenHandle TweenColor(this Graphic g, Color end, float duration) =>
        Valid(g, nameof(TweenColor)) ? Tween.ToColor(g, static x => x.Color, static (x, c) => x.Color = c, end, duration) : default;

    /// <summary>Fades the graphic's alpha, keeping its colour.</summary>
    public static TweenHandle TweenFade(this Graphic g, float alpha, float duration) =>
        Valid(g, nameof(TweenFade)) ? Tween.Fade(g, static x => x.Color, static (x, c) => x.Color = c, alpha, duration) : default;

    public static TweenHandle TweenFade(this CanvasGroup group, float alpha, float duration) =>
        Valid(group, nameof(TweenFade)) ? Tween.To(group, static x => x.Alpha, static (x, a) => x.Alpha = a, alpha, duration) : default;

    private static bool Valid(EngineObject? target, string what)
    {
        if (target is null)
        {
            Log.Warning($"{what}: no target; no tween");
            return false;
        }
        return !target.IsDestroyed;
    }
}
