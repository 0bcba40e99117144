using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

public enum RectAxis
{
    Horizontal = 0,
    Vertical = 1,
}

public enum RectEdge
{
    Left,
    Right,
    Top,
    Bottom,
}

/// <summary>
/// The transform of a UI element: a rectangle placed inside its parent's rectangle by anchors (fractions of
/// the parent rectangle), a pivot (a fraction of its own rectangle), an anchored position (the pivot's offset
/// from the anchor point) and a size delta (its size minus the anchor span). The local position follows from
/// these; moving the object through its local or world position changes the anchored position, and the
/// anchored position is kept when the object moves to another parent without keeping its world pose.
/// A parent that is not a rect transform counts as an empty rectangle at its origin.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100f, 100f);
    private Rect rect = new(-50f, -50f, 100f, 100f);

    // The x and y last written to the local position, and the parent the layout was computed for:
    // a different local position means the object was moved directly; a different parent, that it was re-parented.
    private Vector2 writtenLocal;
    private Transform? layoutParent;
    private bool bound;

    /// <summary>Created by <c>new GameObject(name, true)</c>: the element starts at its anchor point.</summary>
    internal void BindAtOrigin() => bound = true;

    public Vector2 AnchorMin
    {
        get
        {
            Sync();
            return anchorMin;
        }
        set => SetLayout(value, anchorMax, pivot, sizeDelta, anchoredPosition);
    }

    public Vector2 AnchorMax
    {
        get
        {
            Sync();
            return anchorMax;
        }
        set => SetLayout(anchorMin, value, pivot, sizeDelta, anchoredPosition);
    }

    /// <summary>The point the element turns and scales about, as a fraction of its rectangle (0,0 bottom-left).</summary>
    public Vector2 Pivot
    {
        get
        {
            Sync();
            return pivot;
        }
        set => SetLayout(anchorMin, anchorMax, value, sizeDelta, anchoredPosition);
    }

    /// <summary>The pivot's offset from the anchor point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Sync();
            return anchoredPosition;
        }
        set
        {
            Sync();
            if (!Finite(value, "anchored position") || value == anchoredPosition) return;
            anchoredPosition = value;
            ApplyLocal();
        }
    }

    /// <summary>The anchored position with the local z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get
        {
            var a = AnchoredPosition;
            return new Vector3(a.X, a.Y, LocalPosition.Z);
        }
        set
        {
            AnchoredPosition = new Vector2(value.X, value.Y);
            var lp = LocalPosition;
            LocalPosition = new Vector3(lp.X, lp.Y, value.Z);
        }
    }

    /// <summary>The size minus the span between the anchors; the size itself when both anchors meet.</summary>
    public Vector2 SizeDelta
    {
        get
        {
            Sync();
            return sizeDelta;
        }
        set => SetLayout(anchorMin, anchorMax, pivot, value, anchoredPosition);
    }

    /// <summary>The bottom-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get
        {
            Sync();
            return anchoredPosition - sizeDelta * pivot;
        }
        set
        {
            Sync();
            var offset = value - (anchoredPosition - sizeDelta * pivot);
            SetLayout(anchorMin, anchorMax, pivot, sizeDelta - offset, anchoredPosition + offset * (Vector2.One - pivot));
        }
    }

    /// <summary>The top-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get
        {
            Sync();
            return anchoredPosition + sizeDelta * (Vector2.One - pivot);
        }
        set
        {
            Sync();
            var offset = value - (anchoredPosition + sizeDelta * (Vector2.One - pivot));
            SetLayout(anchorMin, anchorMax, pivot, sizeDelta + offset, anchoredPosition + offset * pivot);
        }
    }

    /// <summary>The rectangle in local space: its origin is the bottom-left corner relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            Sync();
            return rect;
        }
    }

    /// <summary>Width and height of the rectangle.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        Sync();
        var i = (int)axis;
        var parentSize = ParentRect.Size;
        var d = sizeDelta;
        var span = i == 0 ? parentSize.X * (anchorMax.X - anchorMin.X) : parentSize.Y * (anchorMax.Y - anchorMin.Y);
        if (i == 0) d.X = size - span;
        else d.Y = size - span;
        SetLayout(anchorMin, anchorMax, pivot, d, anchoredPosition);
    }

    /// <summary>
    /// Anchors the element to one edge of its parent along that edge's axis, <paramref name="inset"/> away from
    /// it and <paramref name="size"/> long (how layout groups place their children).
    /// </summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        Sync();
        var vertical = edge is RectEdge.Top or RectEdge.Bottom;
        var end = edge is RectEdge.Top or RectEdge.Right;
        var anchor = end ? 1f : 0f;
        var min = anchorMin;
        var max = anchorMax;
        var d = sizeDelta;
        var a = anchoredPosition;
        if (vertical)
        {
            min.Y = max.Y = anchor;
            d.Y = size;
            a.Y = end ? -inset - size * (1f - pivot.Y) : inset + size * pivot.Y;
        }
        else
        {
            min.X = max.X = anchor;
            d.X = size;
            a.X = end ? -inset - size * (1f - pivot.X) : inset + size * pivot.X;
        }
        SetLayout(min, max, pivot, d, a);
    }

    /// <summary>The four corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            Log.Warning("GetLocalCorners needs room for four corners");
            return;
        }
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0f);
        corners[1] = new Vector3(r.XMin, r.YMax, 0f);
        corners[2] = new Vector3(r.XMax, r.YMax, 0f);
        corners[3] = new Vector3(r.XMax, r.YMin, 0f);
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            Log.Warning("GetWorldCorners needs room for four corners");
            return;
        }
        GetLocalCorners(corners);
        for (var i = 0; i < 4; i++) corners[i] = TransformPoint(corners[i]);
    }

    /// <summary>The four world corners in a new array (bottom-left, top-left, top-right, bottom-right).</summary>
    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    /// <summary>The world position of the rectangle's centre.</summary>
    public Vector3 WorldCenter
    {
        get
        {
            var c = Rect.Center;
            return TransformPoint(new Vector3(c.X, c.Y, 0f));
        }
    }

    // ---------------- keeping the local position in step ----------------

    private Rect ParentRect => parent is RectTransform p ? p.rect : default;

    private Vector2 AnchorReference()
    {
        var pr = ParentRect;
        var a = anchorMin + (anchorMax - anchorMin) * pivot;
        return pr.Position + pr.Size * a;
    }

    private Rect ComputeRect()
    {
        var size = ParentRect.Size * (anchorMax - anchorMin) + sizeDelta;
        return new Rect(-pivot * size, size);
    }

    /// <summary>Brings this element and its ancestors up to date with direct moves and re-parenting.</summary>
    internal void Sync()
    {
        if (parent is RectTransform p) p.Sync();
        SyncSelf();
    }

    /// <summary>Like <see cref="Sync"/> for an element whose parent is known to be up to date.</summary>
    internal void SyncSelf()
    {
        var lp = LocalPosition;
        var local = new Vector2(lp.X, lp.Y);
        if (!bound || !ReferenceEquals(parent, layoutParent))
        {
            var keepAnchored = bound && local == writtenLocal;
            bound = true;
            layoutParent = parent;
            PrepareChildren();
            var old = rect;
            rect = ComputeRect();
            if (keepAnchored) ApplyLocal();
            else
            {
                anchoredPosition = local - AnchorReference();
                writtenLocal = local;
            }
            if (rect != old) PropagateToChildren();
            return;
        }
        if (local != writtenLocal)
        {
            anchoredPosition = local - AnchorReference();
            writtenLocal = local;
        }
    }

    private void ApplyLocal()
    {
        var p = AnchorReference() + anchoredPosition;
        var lp = LocalPosition;
        LocalPosition = new Vector3(p.X, p.Y, lp.Z);
        writtenLocal = p;
    }

    private void SetLayout(Vector2 min, Vector2 max, Vector2 newPivot, Vector2 delta, Vector2 anchored)
    {
        Sync();
        if (!Finite(min, "anchor") || !Finite(max, "anchor") || !Finite(newPivot, "pivot") || !Finite(delta, "size") || !Finite(anchored, "anchored position"))
            return;
        if (min == anchorMin && max == anchorMax && newPivot == pivot && delta == sizeDelta && anchored == anchoredPosition) return;
        PrepareChildren();
        anchorMin = min;
        anchorMax = max;
        pivot = newPivot;
        sizeDelta = delta;
        anchoredPosition = anchored;
        var old = rect;
        rect = ComputeRect();
        ApplyLocal();
        if (rect != old) PropagateToChildren();
    }

    // Children take in direct moves made under the current rectangle before it changes.
    private void PrepareChildren()
    {
        var list = children;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is RectTransform c) c.SyncSelf();
    }

    private void PropagateToChildren()
    {
        var list = children;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is RectTransform c) c.OnParentRectChanged();
    }

    private void OnParentRectChanged()
    {
        PrepareChildren();
        var old = rect;
        rect = ComputeRect();
        ApplyLocal();
        if (rect != old) PropagateToChildren();
    }

    private bool Finite(Vector2 v, string what, [CallerMemberName] string member = "")
    {
        if (float.IsFinite(v.X) && float.IsFinite(v.Y)) return true;
        Log.Warning($"{Name}: {member} ignored a {what} that is not a finite number ({v})");
        return false;
    }
}
