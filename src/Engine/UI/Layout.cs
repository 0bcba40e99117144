using System.Numerics;

namespace Engine;

/// <summary>Something with sizes for layout: minimum, preferred and flexible (share of the extra space) per axis; -1 means no opinion.</summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();

    void CalculateLayoutInputVertical();

    float MinWidth { get; }

    float PreferredWidth { get; }

    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }

    /// <summary>Among several elements on one object, the values of the highest priority that has an opinion win.</summary>
    int LayoutPriority { get; }
}

/// <summary>Sets sizes and positions: its own (a self controller) or its children's (a layout group).</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}

public interface ILayoutGroup : ILayoutController
{
}

public interface ILayoutSelfController : ILayoutController
{
}

/// <summary>Left out of its parent's layout group when <see cref="IgnoreLayout"/> is set.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}

/// <summary>Padding of a layout group, in canvas units.</summary>
public struct RectOffset
{
    public int Left;
    public int Right;
    public int Top;
    public int Bottom;

    public RectOffset(int left, int right, int top, int bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public readonly int Horizontal => Left + Right;

    public readonly int Vertical => Top + Bottom;
}

/// <summary>Overrides the layout sizes of its object, or takes it out of the parent's layout group.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement, ILayoutIgnorer
{
    public bool IgnoreLayout { get; set; }

    public float MinWidth { get; set; } = -1f;

    public float MinHeight { get; set; } = -1f;

    public float PreferredWidth { get; set; } = -1f;

    public float PreferredHeight { get; set; } = -1f;

    public float FlexibleWidth { get; set; } = -1f;

    public float FlexibleHeight { get; set; } = -1f;

    public int LayoutPriority { get; set; } = 1;

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }
}

/// <summary>Reads the layout sizes of an object from its layout elements.</summary>
public static class LayoutUtility
{
    private enum Property
    {
        MinWidth,
        PreferredWidth,
        FlexibleWidth,
        MinHeight,
        PreferredHeight,
        FlexibleHeight,
    }

    public static float GetMinWidth(RectTransform rect) => Get(rect, Property.MinWidth, 0f);

    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(Get(rect, Property.MinWidth, 0f), Get(rect, Property.PreferredWidth, 0f));

    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, Property.FlexibleWidth, 0f);

    public static float GetMinHeight(RectTransform rect) => Get(rect, Property.MinHeight, 0f);

    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(Get(rect, Property.MinHeight, 0f), Get(rect, Property.PreferredHeight, 0f));

    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, Property.FlexibleHeight, 0f);

    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    private static float Get(RectTransform rect, Property property, float fallback)
    {
        if (rect is null || rect.IsDestroyed) return fallback;
        var best = fallback;
        var bestPriority = int.MinValue;
        var comps = rect.GameObject.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || !Live(comps[i])) continue;
            var value = property switch
            {
                Property.MinWidth => e.MinWidth,
                Property.PreferredWidth => e.PreferredWidth,
                Property.FlexibleWidth => e.FlexibleWidth,
                Property.MinHeight => e.MinHeight,
                Property.PreferredHeight => e.PreferredHeight,
                _ => e.FlexibleHeight,
            };
            if (!(value >= 0f)) continue;
            var priority = e.LayoutPriority;
            if (priority > bestPriority)
            {
                best = value;
                bestPriority = priority;
            }
            else if (priority == bestPriority && value > best) best = value;
        }
        return best;
    }

    internal static bool Live(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);
}

/// <summary>
/// Runs layouts. Every canvas is laid out before it is drawn; <see cref="ForceRebuildLayoutImmediate"/> lays out
/// one subtree at once, for code that needs the sizes and positions in the same frame. A layout computes the
/// children's sizes before their parents', then lets controllers place from the top down: widths first, then heights.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out <paramref name="layoutRoot"/> and everything below it now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform? layoutRoot)
    {
        if (layoutRoot is null || layoutRoot.IsDestroyed)
        {
            Log.Warning("ForceRebuildLayoutImmediate: no rect transform; nothing laid out");
            return;
        }
        layoutRoot.Sync();
        Rebuild(layoutRoot);
    }

    internal static void Rebuild(RectTransform root)
    {
        if (!root.GameObject.ActiveInHierarchy) return;
        // A tree with nothing to lay out (no controller, no element with a size step) only has its rectangles
        // brought up to date, which the first walk does; the walks after it would find nothing to do.
        if (!AlwaysWalk && !SyncFindingWork(root)) return;
        Calculate(root, horizontal: true);
        Control(root, horizontal: true);
        Calculate(root, horizontal: false);
        Control(root, horizontal: false);
    }

    /// <summary>Makes every layout walk all four passes, as a check on the shortcut for trees with nothing to lay out.</summary>
    internal static bool AlwaysWalk;

    // Brings the active tree's rectangles up to date from the top down, as the layout's walks do, and tells
    // whether any part in it has layout work.
    private static bool SyncFindingWork(Transform t)
    {
        if (!t.GameObject.ActiveInHierarchy) return false;
        if (t is RectTransform rt) rt.SyncSelf();
        var comps = t.GameObject.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if ((LayoutRoles.Of(comps[i]) & LayoutRoles.Work) == 0) continue;
            // Work found: the passes that follow bring the rest of the tree up to date.
            return true;
        }
        var children = t.children;
        for (var i = 0; i < children.Count; i++)
            if (SyncFindingWork(children[i])) return true;
        return false;
    }

    private static void Calculate(Transform t, bool horizontal)
    {
        if (!t.GameObject.ActiveInHierarchy) return;
        if (t is RectTransform rt) rt.SyncSelf();
        var children = t.children;
        for (var i = 0; i < children.Count; i++) Calculate(children[i], horizontal);
        var comps = t.GameObject.components;
        // Elements whose size steps are empty are passed over (unless every step is to be walked).
        var wanted = AlwaysWalk ? LayoutRoles.Element : LayoutRoles.Sizing;
        for (var i = 0; i < comps.Count; i++)
        {
            if ((LayoutRoles.Of(comps[i]) & wanted) == 0) continue;
            if (comps[i] is not ILayoutElement e || !LayoutUtility.Live(comps[i])) continue;
            try
            {
                if (horizontal) e.CalculateLayoutInputHorizontal();
                else e.CalculateLayoutInputVertical();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"{t.Name}: {comps[i].GetType().Name} layout sizes");
            }
        }
    }

    private static void Control(Transform t, bool horizontal)
    {
        if (!t.GameObject.ActiveInHierarchy) return;
        if (t is RectTransform rt) rt.SyncSelf();
        var comps = t.GameObject.components;
        // Self controllers size the object before groups place its children.
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < comps.Count; i++)
            {
                var role = LayoutRoles.Of(comps[i]);
                if ((role & LayoutRoles.Controller) == 0 || ((role & LayoutRoles.SelfController) != 0) != (pass == 0)) continue;
                if (comps[i] is not ILayoutController c || !LayoutUtility.Live(comps[i])) continue;
                try
                {
                    if (horizontal) c.SetLayoutHorizontal();
                    else c.SetLayoutVertical();
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, $"{t.Name}: {comps[i].GetType().Name} layout");
                }
            }
        }
        var children = t.children;
        for (var i = 0; i < children.Count; i++) Control(children[i], horizontal);
    }
}

public enum FitMode
{
    /// <summary>The size is left alone on this axis.</summary>
    Unconstrained,

    MinSize,

    PreferredSize,
}

/// <summary>Sizes its object to the minimum or preferred size of its content (its layout group or text) per axis.</summary>
public sealed class SizeFitter : Behaviour, ILayoutSelfController
{
    public FitMode HorizontalFit { get; set; }

    public FitMode VerticalFit { get; set; }

    public void SetLayoutHorizontal() => Fit(0, HorizontalFit);

    public void SetLayoutVertical() => Fit(1, VerticalFit);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || Transform is not RectTransform rt) return;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((RectAxis)axis, size);
    }

    protected internal override void Awake() => Canvas.EnsureRectTransform(this);
}

/// <summary>
/// Base of the layout groups: places the active children that do not ignore layout inside its rectangle, less
/// the padding, aligned by <see cref="ChildAlignment"/>, and reports the sizes its children need as its own.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutGroup
{
    [CloneSkip] private protected readonly List<RectTransform> rectChildren = new();
    [CloneSkip] private Vector2 totalMin;
    [CloneSkip] private Vector2 totalPreferred;
    [CloneSkip] private Vector2 totalFlexible;

    public RectOffset Padding { get; set; }

    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The children being laid out, as of the last layout.</summary>
    public IReadOnlyList<RectTransform> RectChildren => rectChildren;

    public virtual void CalculateLayoutInputHorizontal()
    {
        rectChildren.Clear();
        var children = Transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform child || !child.GameObject.ActiveInHierarchy) continue;
            if (Ignored(child)) continue;
            rectChildren.Add(child);
        }
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    public float MinWidth => totalMin.X;

    public float PreferredWidth => totalPreferred.X;

    public float FlexibleWidth => totalFlexible.X;

    public float MinHeight => totalMin.Y;

    public float PreferredHeight => totalPreferred.Y;

    public float FlexibleHeight => totalFlexible.Y;

    public int LayoutPriority => 0;

    private static bool Ignored(RectTransform child)
    {
        var comps = child.GameObject.components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutIgnorer { IgnoreLayout: true } && LayoutUtility.Live(comps[i])) return true;
        return false;
    }

    protected float GetTotalMinSize(int axis) => axis == 0 ? totalMin.X : totalMin.Y;

    protected float GetTotalPreferredSize(int axis) => axis == 0 ? totalPreferred.X : totalPreferred.Y;

    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? totalFlexible.X : totalFlexible.Y;

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0)
        {
            totalMin.X = min;
            totalPreferred.X = preferred;
            totalFlexible.X = flexible;
        }
        else
        {
            totalMin.Y = min;
            totalPreferred.Y = preferred;
            totalFlexible.Y = flexible;
        }
    }

    /// <summary>0 for the start (left, top), 0.5 for the middle, 1 for the end (right, bottom).</summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? (int)ChildAlignment % 3 * 0.5f : (int)ChildAlignment / 3 * 0.5f;

    /// <summary>Where content of <paramref name="requiredSpaceWithoutPadding"/> starts along an axis, from the left or top edge.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        var available = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        var surplus = available - required;
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child <paramref name="pos"/> from the left (axis 0) or top (axis 1) edge, keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos)
    {
        var size = axis == 0 ? rect.SizeDelta.X : rect.SizeDelta.Y;
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, pos, size);
    }

    /// <summary>Places and sizes a child along an axis.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size) =>
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, pos, size);

    protected internal override void Awake() => Canvas.EnsureRectTransform(this);
}
