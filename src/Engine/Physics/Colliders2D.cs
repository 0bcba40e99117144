using System.Numerics;

namespace Engine;

/// <summary>
/// A 2D shape on an object for point and area tests. Enabled colliders on active objects take part in
/// the <see cref="Physics2D"/> queries; the shape tests work on any collider. Shapes follow the
/// object's transform (position, z rotation, scale). Bounds have the object's z and no depth.
/// </summary>
public abstract class Collider2D : Behaviour, ISwapRemoveEntry
{
    /// <summary>Shift of the shape in the object's local space.</summary>
    public Vector2 Offset;

    /// <summary>A trigger only reports overlaps; queries include triggers unless <see cref="Physics2D.QueriesHitTriggers"/> is off.</summary>
    public bool IsTrigger;

    [CloneSkip] internal int registryIndex = -1;

    int ISwapRemoveEntry.RegistryIndex { get => registryIndex; set => registryIndex = value; }

    protected internal override void OnEnable() => Physics2D.Register(this);

    protected internal override void OnDisable() => Physics2D.Unregister(this);

    /// <summary>The world-space box around the shape.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Whether a world point lies inside the shape (edges included).</summary>
    public abstract bool OverlapPoint(Vector2 point);

    /// <summary>Whether a world-space circle touches the shape.</summary>
    public abstract bool OverlapCircle(Vector2 center, float radius);

    /// <summary>The body this collider moves with (on its object or an ancestor), or null.</summary>
    public PhysicsBody2D? AttachedBody => GetComponentInParent<PhysicsBody2D>();

    protected Vector2 ToWorld(Vector2 local)
    {
        var p = Transform.TransformPoint(new Vector3(local, 0f));
        return new Vector2(p.X, p.Y);
    }

    protected Vector2 ToLocal(Vector2 world)
    {
        var t = Transform;
        var p = t.InverseTransformPoint(new Vector3(world, t.Position.Z));
        return new Vector2(p.X, p.Y);
    }

    protected Bounds BoundsOf(Vector2 min, Vector2 max) =>
        new(new Vector3((min + max) * 0.5f, Transform.Position.Z), new Vector3(max - min, 0f));

    // Point in a polygon given by world corners (even-odd rule, edges count as inside).
    internal static bool PolygonContains(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        var n = poly.Length;
        if (n < 3) return false;
        var inside = false;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            if (OnSegment(a, b, p)) return true;
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    private static bool OnSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        var cross = ab.X * (p.Y - a.Y) - ab.Y * (p.X - a.X);
        var scale = MathF.Max(1f, ab.LengthSquared());
        if (MathF.Abs(cross) > 1e-6f * scale) return false;
        var dot = Vector2.Dot(p - a, ab);
        return dot >= 0f && dot <= ab.LengthSquared();
    }

    internal static float SegmentDistanceSquared(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        var t = len > 0f ? Mathx.Clamp01(Vector2.Dot(p - a, ab) / len) : 0f;
        return Vector2.DistanceSquared(a + ab * t, p);
    }

    internal static bool PolygonTouchesCircle(ReadOnlySpan<Vector2> poly, Vector2 c, float r)
    {
        if (PolygonContains(poly, c)) return true;
        var r2 = r * r;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if (SegmentDistanceSquared(poly[j], poly[i], c) <= r2) return true;
        return false;
    }
}

/// <summary>A circle; the radius scales with the larger of the object's x and y scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float Radius = 0.5f;

    public Vector2 WorldCenter => ToWorld(Offset);

    public float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    public override Bounds Bounds
    {
        get
        {
            var c = WorldCenter;
            var r = WorldRadius;
            return BoundsOf(c - new Vector2(r), c + new Vector2(r));
        }
    }

    public override bool OverlapPoint(Vector2 point)
    {
        var r = WorldRadius;
        return Vector2.DistanceSquared(point, WorldCenter) <= r * r;
    }

    public override bool OverlapCircle(Vector2 center, float radius)
    {
        var r = WorldRadius + radius;
        return Vector2.DistanceSquared(center, WorldCenter) <= r * r;
    }
}

/// <summary>A rectangle of <see cref="Size"/> centred on the offset, turned and scaled with the object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size = Vector2.One;

    /// <summary>Writes the four world corners, counter-clockwise from the bottom left.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var h = Size * 0.5f;
        corners[0] = ToWorld(Offset + new Vector2(-h.X, -h.Y));
        corners[1] = ToWorld(Offset + new Vector2(h.X, -h.Y));
        corners[2] = ToWorld(Offset + new Vector2(h.X, h.Y));
        corners[3] = ToWorld(Offset + new Vector2(-h.X, h.Y));
    }

    public override Bounds Bounds
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return BoundsOf(min, max);
        }
    }

    public override bool OverlapPoint(Vector2 point)
    {
        var s = Transform.LossyScale;
        if (s.X == 0f || s.Y == 0f) return false;
        var local = ToLocal(point) - Offset;
        var h = Size * 0.5f;
        const float eps = 1e-5f;
        return MathF.Abs(local.X) <= MathF.Abs(h.X) + eps && MathF.Abs(local.Y) <= MathF.Abs(h.Y) + eps;
    }

    public override bool OverlapCircle(Vector2 center, float radius)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        GetWorldCorners(c);
        return PolygonTouchesCircle(c, center, radius);
    }
}

/// <summary>A polygon given by points in the object's local space (before the offset).</summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] points = Array.Empty<Vector2>();
    private int count;

    public int PointCount => count;

    /// <summary>A copy of the points; setting copies them in.</summary>
    public Vector2[] Points
    {
        get => points.AsSpan(0, count).ToArray();
        set => SetPoints(value ?? Array.Empty<Vector2>());
    }

    public Vector2 GetPoint(int index) => points[index];

    /// <summary>Replaces the points without allocating once the buffer is large enough.</summary>
    public void SetPoints(ReadOnlySpan<Vector2> newPoints)
    {
        if (points.Length < newPoints.Length) points = new Vector2[newPoints.Length];
        newPoints.CopyTo(points);
        count = newPoints.Length;
    }

    public override Bounds Bounds
    {
        get
        {
            if (count == 0) return BoundsOf(ToWorld(Offset), ToWorld(Offset));
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (var i = 0; i < count; i++)
            {
                var w = ToWorld(points[i] + Offset);
                min = Vector2.Min(min, w);
                max = Vector2.Max(max, w);
            }
            return BoundsOf(min, max);
        }
    }

    public override bool OverlapPoint(Vector2 point)
    {
        if (count < 3) return false;
        var s = Transform.LossyScale;
        if (s.X == 0f || s.Y == 0f) return false;
        return PolygonContains(points.AsSpan(0, count), ToLocal(point) - Offset);
    }

    public override bool OverlapCircle(Vector2 center, float radius)
    {
        if (count < 3) return false;
        Span<Vector2> world = count <= 64 ? stackalloc Vector2[count] : new Vector2[count];
        for (var i = 0; i < count; i++) world[i] = ToWorld(points[i] + Offset);
        return PolygonTouchesCircle(world, center, radius);
    }
}
