using System.Numerics;
using Engine;

namespace Game.LuaBridge;

/// <summary>Screen-layout helpers for Lua-built screens: placing one rectangle over another, label widths and layout rebuilds.</summary>
public static partial class Helper
{
    /// <summary>
    /// The anchored position at which <paramref name="to"/> would sit over <paramref name="from"/> (both on
    /// screen-space overlays): the screen point of <paramref name="from"/>'s rectangle centre, taken into
    /// <paramref name="to"/>'s rectangle and corrected by <paramref name="to"/>'s own pivot offset. Zero, with a
    /// warning, when either is missing.
    /// </summary>
    public static Vector2 UISwitchToRectTransform(object? from, object? to)
    {
        const string member = nameof(UISwitchToRectTransform);
        if (!LuaArgs.Object<RectTransform>(from, member, nameof(from), out var source) || !LuaArgs.Object<RectTransform>(to, member, nameof(to), out var target))
            return Vector2.Zero;
        var screen = RectTransformUtility.WorldToScreenPoint(null, source.Position) + PivotOffset(source);
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(target, screen, null, out var local))
        {
            Engine.Log.Warning($"Helper.{member}: {target.Name} is turned edge-on to the screen; the answer is its anchored position");
            return target.AnchoredPosition;
        }
        return target.AnchoredPosition + local - PivotOffset(target);
    }

    /// <summary>The preferred width of the label's current text, unwrapped; 0 for no label.</summary>
    public static float GetTextPreferredWidth(object? text)
    {
        if (!LuaArgs.Object<Text>(text, nameof(GetTextPreferredWidth), nameof(text), out var label)) return 0f;
        return label.PreferredWidth;
    }

    /// <summary>Lays out <paramref name="rt"/> and its children now instead of at the end of the frame.</summary>
    public static void RebuilRT(object? rt)
    {
        if (LuaArgs.Object<RectTransform>(rt, nameof(RebuilRT), nameof(rt), out var rect)) LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
    }

    /// <summary>From the pivot to the rectangle's centre: half the size plus the rectangle's minimum corner.</summary>
    private static Vector2 PivotOffset(RectTransform rt)
    {
        var r = rt.Rect;
        return new Vector2(r.Width * 0.5f + r.XMin, r.Height * 0.5f + r.YMin);
    }
}
