using System.Numerics;

namespace Engine;

public partial class Transform
{
    // ---- point conversions ----

    // A transform whose pose is exactly the origin (see HasIdentityPose) hands a finite point on as the full
    // conversion would, to the bit, without the rotation and the divisions: multiplying by one and adding zeros are
    // exact, and only the signs of zeros need care. A point that is not finite takes the full conversion. As there, a
    // destroyed parent ends the chain.

    public Vector3 TransformPoint(Vector3 point)
    {
        var t = this;
        if (IsFinite(point) && t.HasIdentityPose())
        {
            // The full conversion adds the position last, so any number of such levels only turns negative zeros
            // positive.
            point = Vector3.Zero + point;
            do
            {
                t = t.parentField;
                if (!IsAlive(t)) return point;
            } while (t.HasIdentityPose());
        }
        point = ToParent(point, t.localPosition, t.localRotation, t.localScale);
        return t.parent == null ? point : t.parent.TransformPoint(point);
    }

    public Vector3 InverseTransformPoint(Vector3 point) => InverseTransformPointKeeping(point, Vector3.Zero);

    // Like InverseTransformPoint, but an axis that cannot be inverted (zero scale) keeps the given local value.
    private Vector3 InverseTransformPointKeeping(Vector3 point, Vector3 keep)
    {
        if (IsFinite(point) && HasIdentityPose())
        {
            var levels = 1;
            var t = parentField;
            for (; IsAlive(t) && t.HasIdentityPose(); t = t.parentField) levels++;
            if (!IsAlive(t))
            {
                for (; levels > 0; levels--) point = FromOrigin(point);
                return point;
            }
        }
        var p = parent == null ? point : parent.InverseTransformPointKeeping(point, Vector3.Zero);
        return HasIdentityPose() && IsFinite(p) ? FromOrigin(p) : FromParent(p, localPosition, localRotation, localScale, keep);
    }

    /// <summary>A point in the space a pose sits in, from the pose's own space: scaled, turned, then moved.</summary>
    internal static Vector3 ToParent(Vector3 point, Vector3 position, Quaternion rotation, Vector3 scale) =>
        position + Vector3.Transform(point * scale, rotation);

    /// <summary>
    /// A point in a pose's own space, from the space it sits in; an axis of zero scale gives <paramref name="keep"/>.
    /// </summary>
    internal static Vector3 FromParent(Vector3 point, Vector3 position, Quaternion rotation, Vector3 scale, Vector3 keep)
    {
        var r = Vector3.Transform(point - position, Quaternion.Conjugate(rotation));
        return new Vector3(SafeDiv(r.X, scale.X, keep.X), SafeDiv(r.Y, scale.Y, keep.Y), SafeDiv(r.Z, scale.Z, keep.Z));
    }

    // The full conversion from a pose at the origin keeps every coordinate that is not zero. A zero comes out as the
    // sum of zeros, each the point's coordinate times a zero of the turn, so its sign hangs on the signs alone: these
    // are the full conversion's answers for the eight points of signed zeros, indexed by the sign bits (x, y, z).
    private static readonly Vector3[] OriginZeros = MakeOriginZeros();

    // Whether every one of those zeros comes out positive, when adding a positive zero gives the same.
    private static readonly bool OriginZerosPositive =
        Array.TrueForAll(OriginZeros, static z => (Bits(z.X) | Bits(z.Y) | Bits(z.Z)) == 0u);

    private static Vector3[] MakeOriginZeros()
    {
        var zeros = new Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) != 0 ? -0f : 0f, (i & 2) != 0 ? -0f : 0f, (i & 4) != 0 ? -0f : 0f);
            zeros[i] = FromParent(p, Vector3.Zero, Quaternion.Identity, Vector3.One, Vector3.Zero);
        }
        return zeros;
    }

    private static Vector3 FromOrigin(Vector3 p) => OriginZerosPositive ? Vector3.Zero + p : FromOriginBySigns(p);

    /// <summary>The full conversion of a finite point from a pose at the origin, zeros looked up by their signs.</summary>
    internal static Vector3 FromOriginBySigns(Vector3 p)
    {
        var signs = (Bits(p.X) >> 31) | (Bits(p.Y) >> 30 & 2u) | (Bits(p.Z) >> 29 & 4u);
        var z = OriginZeros[signs];
        return new Vector3(p.X != 0f ? p.X : z.X, p.Y != 0f ? p.Y : z.Y, p.Z != 0f ? p.Z : z.Z);
    }

    private static bool IsFinite(Vector3 p) => float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z);
}
