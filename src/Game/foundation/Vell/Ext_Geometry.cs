using System.Numerics;
using Engine;

namespace Vell.Extension;

/// <summary>Distance from a point to a circle; sorts nearest circle edge first. A value, so tests over many enemies allocate nothing.</summary>
public readonly struct DistancePointToCircle : IComparable<DistancePointToCircle>
{
    /// <summary>Distance from the point to the circle's centre.</summary>
    public float DistanceToCenter { get; init; }

    /// <summary>Distance from the point to the circle's edge; 0 when the point is on or inside the circle.</summary>
    public float DistanceToEdge { get; init; }

    /// <summary>
    /// Outside its circle and with a different edge distance, the smaller edge distance comes first;
    /// otherwise (inside, or equal edge distances) the centre distances decide.
    /// </summary>
    public int CompareTo(DistancePointToCircle other)
    {
        if (DistanceToEdge > 0f && DistanceToEdge != other.DistanceToEdge)
            return DistanceToEdge < other.DistanceToEdge ? -1 : 1;
        return CompareToCenter(other);
    }

    public int CompareToCenter(DistancePointToCircle other)
    {
        if (DistanceToCenter > other.DistanceToCenter) return 1;
        return DistanceToCenter == other.DistanceToCenter ? 0 : -1;
    }
}

/// <summary>Rotation of points and circle tests of the skills and the collision pass.</summary>
public static class Ext_Geometry
{
    /// <summary>The point turned by <paramref name="angle"/> degrees about <paramref name="axis"/> through <paramref name="center"/> (right-hand rule).</summary>
    public static Vector3 RotateAround(Vector3 me, Vector3 center, Vector3 axis, float angle)
    {
        // A zero axis names no rotation.
        if (axis.LengthSquared() == 0f) return me;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * (MathF.PI / 180f));
        return center + Vector3.Transform(me - center, q);
    }

    /// <summary>Whether a circle (centre p, radius r) touches the rectangle of centre me and half size d.</summary>
    public static bool RectCircleIntersect2D(Vector2 me, Vector2 d, Vector2 p, float r)
    {
        var ex = MathF.Max(0f, MathF.Abs(p.X - me.X) - MathF.Abs(d.X));
        var ey = MathF.Max(0f, MathF.Abs(p.Y - me.Y) - MathF.Abs(d.Y));
        return ex * ex + ey * ey <= r * r;
    }

    /// <summary>
    /// Whether a circle touches a beam that starts at the transform and runs <paramref name="width"/>
    /// along its local x, <paramref name="height"/> thick; the circle's centre is taken into the
    /// transform's local frame and its radius is not scaled.
    /// </summary>
    public static bool LaserToCircleIntersect2D(Transform me, float width, float height, Vector2 point, float radius)
    {
        ArgumentNullException.ThrowIfNull(me);
        var local = me.InverseTransformPoint(new Vector3(point.X, point.Y, 0f));
        return RectCircleIntersect2D(new Vector2(width / 2f, 0f), new Vector2(width / 2f, height / 2f), new Vector2(local.X, local.Y), radius);
    }

    /// <summary>Distances from a point (its z counts) to a circle in the plane z = 0.</summary>
    public static DistancePointToCircle CalcDistance2D_PointToCircle(Vector3 me, Vector2 point, float radius)
    {
        var d = Vector3.Distance(me, new Vector3(point.X, point.Y, 0f));
        var edge = d - radius;
        return new DistancePointToCircle { DistanceToCenter = d, DistanceToEdge = edge > 0f ? edge : 0f };
    }
}
