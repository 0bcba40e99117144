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

    /// <summary>
    /// The beam test's quick reject for one beam against many circles: the transform's frame is taken once as a
    /// matrix, so a circle well clear of the beam is passed over without taking its centre through every transform
    /// above the beam. It passes over only circles the exact test misses (with a wide allowance for rounding); every
    /// other circle still takes <see cref="LaserToCircleIntersect2D"/>.
    /// </summary>
    public readonly struct BeamReach
    {
        // The rounding allowance per unit of each size in play, once carried into the beam's own units: each level
        // of the exact conversion loses a few float steps of the point's size there, and the matrix as little.
        private const double Slack = 1e-4;

        private readonly bool usable;
        // The beam's origin in the world, and the rows of the world-to-beam map that give the beam's local x and y.
        private readonly double ox, oy, oz;
        private readonly double xx, xy, xz, yx, yy, yz;
        // The allowance: so much per world unit of the circle's centre, per beam unit of its local place, and fixed.
        private readonly double perWorld, perLocal, fixedPart;
        private readonly double middle, halfLength, halfWidth;

        private BeamReach(Transform me, float width, float height)
        {
            this = default;
            middle = width / 2f;
            halfLength = MathF.Abs(width / 2f);
            halfWidth = MathF.Abs(height / 2f);
            // Walking up: how far a beam unit shrinks a unit of each level (the smallest scales below it multiplied
            // up), which carries a rounding made there into the beam; and, for the way back out, the largest scales.
            // A destroyed transform ends the exact test's walk, so such a chain takes the exact test.
            var down = 1.0;
            var grow = 1.0;
            var positionsIn = 0.0;
            var positionsOut = 0.0;
            for (var t = me; t is not null; t = t.Parent)
            {
                if (!EngineObject.IsAlive(t)) return;
                var sc = t.LocalScale;
                double big = Math.Max(Math.Abs(sc.X), Math.Max(Math.Abs(sc.Y), Math.Abs(sc.Z)));
                double small = Math.Min(Math.Abs(sc.X), Math.Min(Math.Abs(sc.Y), Math.Abs(sc.Z)));
                if (!(small > 0.0) || !double.IsFinite(big)) return;
                down /= small;
                grow *= big;
                var p = t.LocalPosition;
                var size = Math.Abs((double)p.X) + Math.Abs((double)p.Y) + Math.Abs((double)p.Z);
                positionsIn += size * down;
                positionsOut += size / grow;
            }
            var o = me.TransformPoint(Vector3.Zero);
            var a = me.TransformVector(Vector3.UnitX);
            var b = me.TransformVector(Vector3.UnitY);
            var c = me.TransformVector(Vector3.UnitZ);
            // The inverse's first two rows: (b x c) / det and (c x a) / det.
            double bcx = (double)b.Y * c.Z - (double)b.Z * c.Y, bcy = (double)b.Z * c.X - (double)b.X * c.Z, bcz = (double)b.X * c.Y - (double)b.Y * c.X;
            double cax = (double)c.Y * a.Z - (double)c.Z * a.Y, cay = (double)c.Z * a.X - (double)c.X * a.Z, caz = (double)c.X * a.Y - (double)c.Y * a.X;
            var det = a.X * bcx + a.Y * bcy + a.Z * bcz;
            double la = a.Length(), lb = b.Length(), lc = c.Length();
            var lengths = la * lb * lc;
            // Axes well off square (a skewed chain) make the map too sensitive to trust.
            if (!double.IsFinite(det) || !double.IsFinite(lengths) || !(Math.Abs(det) > 0.5 * lengths)) return;
            xx = bcx / det; xy = bcy / det; xz = bcz / det;
            yx = cax / det; yy = cay / det; yz = caz / det;
            ox = o.X; oy = o.Y; oz = o.Z;
            // How much the matrix magnifies a small error of its axes: their spread in length over how square they are.
            var magnify = Math.Max(la, Math.Max(lb, lc)) / Math.Min(la, Math.Min(lb, lc)) * (lengths / Math.Abs(det));
            perWorld = Slack * down;
            perLocal = Slack * magnify;
            // The exact walk's roundings on the positions, and those of the origin worked out to the world and back.
            fixedPart = Slack * (1.0 + magnify + positionsIn + down * grow * positionsOut);
            usable = double.IsFinite(fixedPart) && double.IsFinite(perWorld) && double.IsFinite(perLocal)
                && double.IsFinite(xx + xy + xz + yx + yy + yz + ox + oy + oz);
        }

        /// <summary>The reject for a beam that starts at the transform and runs <paramref name="width"/> along its local x, <paramref name="height"/> thick.</summary>
        public static BeamReach Of(Transform me, float width, float height) => new(me, width, height);

        /// <summary>Whether the circle surely misses the beam; false when it may touch it (or the reject cannot tell).</summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public bool Misses(Vector2 point, float radius)
        {
            if (!usable) return false;
            var dx = point.X - ox;
            var dy = point.Y - oy;
            var lx = xx * dx + xy * dy - xz * oz;
            var ly = yx * dx + yy * dy - yz * oz;
            var allowance = Math.Abs((double)radius) + fixedPart
                + perWorld * (Math.Abs((double)point.X) + Math.Abs((double)point.Y))
                + perLocal * (Math.Abs(lx) + Math.Abs(ly));
            // Comparisons with a value that is not a number are false, so such a circle takes the exact test.
            return Math.Abs(lx - middle) - halfLength > allowance || Math.Abs(ly) - halfWidth > allowance;
        }
    }

    /// <summary>Distances from a point (its z counts) to a circle in the plane z = 0.</summary>
    public static DistancePointToCircle CalcDistance2D_PointToCircle(Vector3 me, Vector2 point, float radius)
    {
        var d = Vector3.Distance(me, new Vector3(point.X, point.Y, 0f));
        var edge = d - radius;
        return new DistancePointToCircle { DistanceToCenter = d, DistanceToEdge = edge > 0f ? edge : 0f };
    }
}
