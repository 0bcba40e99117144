using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

public partial class Transform
{
    // ---- point conversions ----

    // A transform that is only moved (unturned and unscaled, to the bit) converts a finite point as the full
    // conversion would, to the bit, without the rotation and the divisions: turning by the identity and multiplying
    // by one keep every coordinate that is not zero, and only the signs of zeros need care. A point that is not
    // finite takes the full conversion. As there, a destroyed parent ends the chain.

    public Vector3 TransformPoint(Vector3 point)
    {
        var t = this;
        do
        {
            point = t.ToParentSpace(point);
            t = t.parentField;
        } while (IsAlive(t));
        return point;
    }

    /// <summary>
    /// Three points to world, each exactly as <see cref="TransformPoint"/> gives it, in one walk up the chain, so that
    /// each level is read once for all three.
    /// </summary>
    internal void TransformPoints(ref Vector3 a, ref Vector3 b, ref Vector3 c)
    {
        var t = this;
        do
        {
            a = t.ToParentSpace(a);
            b = t.ToParentSpace(b);
            c = t.ToParentSpace(c);
            t = t.parentField;
        } while (IsAlive(t));
    }

    // One level of the conversion to world. The full conversion adds the position to the turned point last: where
    // either is not zero that sum is the plain sum, and where both are, a position of positive zero gives positive
    // zero either way.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Vector3 ToParentSpace(Vector3 point) =>
        IsMovedOnly() && IsFinite(point) && NoNegativeZero(localPosition)
            ? localPosition + point
            : ToParent(point, localPosition, localRotation, localScale);

    /// <summary>
    /// Moves the world position by an offset, to the bit as <c>Position = Position + offset</c> does. Under ancestors
    /// that are all only moved, the chain is walked once for the reading and the writing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void MoveBy(Vector3 offset)
    {
        var up = parentField;
        if (up is null)
        {
            localPosition += offset;
            Touch();
            return;
        }
        if (OriginZerosPositive && up.UnderOriginsOnly())
        {
            // Under a chain of identity poses (a holder of pooled bullets, say) every level adds a positive zero on
            // the way up and takes it off on the way down: a finite point comes through as it went in, but for its
            // negative zeros, which turn positive. The sum with the offset has none left to turn (only two negative
            // zeros add up to one), so the whole walk comes to this; a sum that is not finite takes the long way.
            var moved = (Vector3.Zero + localPosition) + offset;
            if (IsFinite(moved))
            {
                localPosition = moved;
                Touch();
                return;
            }
        }
        var point = localPosition;
        var movedOnly = true;
        var t = up;
        do
        {
            movedOnly &= t.IsMovedOnly();
            point = t.ToParentSpace(point);
            t = t.parentField;
        } while (IsAlive(t));
        point += offset;
        localPosition = movedOnly ? up.FromMovedOnlyChain(point) : up.InverseTransformPointKeeping(point, localPosition);
        Touch();
    }

    // Whether this transform and every one above it has the identity pose, a destroyed one included: wherever a
    // destroyed one ends the walks up and down the chain, each level they reach is one of these.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool UnderOriginsOnly()
    {
        var t = this;
        do
        {
            if (!t.HasIdentityPose()) return false;
            t = t.parentField;
        } while (t is not null);
        return true;
    }

    // The conversion from world through this transform and every one above it, all only moved, from the topmost
    // down: what FromMovedOnly gives for the whole chain, without walking up again for each level.
    private Vector3 FromMovedOnlyChain(Vector3 point)
    {
        var above = parentField;
        if (IsAlive(above)) point = IsAlive(above.parentField) ? above.FromMovedOnlyChain(point) : above.FromMovedOnlyLevel(point);
        return FromMovedOnlyLevel(point);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Vector3 FromMovedOnlyLevel(Vector3 point)
    {
        var d = point - localPosition;
        return IsFinite(d) ? FromOrigin(d) : FromParent(point, localPosition, localRotation, localScale, Vector3.Zero);
    }

    public Vector3 InverseTransformPoint(Vector3 point) => InverseTransformPointKeeping(point, Vector3.Zero);

    // Like InverseTransformPoint, but an axis that cannot be inverted (zero scale) keeps the given local value.
    private Vector3 InverseTransformPointKeeping(Vector3 point, Vector3 keep)
    {
        var t = this;
        var levels = 0;
        while (t.IsMovedOnly())
        {
            levels++;
            t = t.parentField;
            if (!IsAlive(t)) return FromMovedOnly(point, levels);
        }
        // The first level turned or scaled, with everything above it, converts first.
        if (levels > 0) return FromMovedOnly(t.InverseTransformPointKeeping(point, Vector3.Zero), levels);
        var above = parentField;
        var p = IsAlive(above) ? above.InverseTransformPointKeeping(point, Vector3.Zero) : point;
        return FromParent(p, localPosition, localRotation, localScale, keep);
    }

    // The conversion through this transform and the levels - 1 above it, all only moved, from the topmost down. A
    // scale of one never keeps a value, and dividing by it is exact, so the full conversion of a level is the point
    // less the position, turned by the identity: the conversion from the origin of that difference while it is finite.
    private Vector3 FromMovedOnly(Vector3 point, int levels)
    {
        for (; levels > 0; levels--)
        {
            var level = this;
            for (var up = 1; up < levels; up++) level = level.parentField!;
            var d = point - level.localPosition;
            point = IsFinite(d) ? FromOrigin(d) : FromParent(point, level.localPosition, level.localRotation, level.localScale, Vector3.Zero);
        }
        return point;
    }

    /// <summary>Whether the local rotation is the identity and the local scale one, to the bit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool IsMovedOnly()
    {
        const uint one = 0x3F800000; // 1f, the one float equal to it
        var turn = Bits(localRotation.X) | Bits(localRotation.Y) | Bits(localRotation.Z) | (Bits(localRotation.W) ^ one);
        var scale = (Bits(localScale.X) ^ one) | (Bits(localScale.Y) ^ one) | (Bits(localScale.Z) ^ one);
        return (turn | scale) == 0u;
    }

    // The inverse of the identity as the long way works it out (its zeros are negative).
    private static readonly Quaternion InverseOfIdentity = Quaternion.Inverse(Quaternion.Identity);

    // The local rotation that setting the identity as the world rotation leaves under such ancestors, as the long
    // way works it out.
    private static readonly Quaternion IdentityUnderPlainParents = Quaternion.Normalize(InverseOfIdentity * Quaternion.Identity);

    /// <summary>
    /// Whether this transform's local rotation and those of all above it are the identity to the bit: their product,
    /// the world rotation, is then the identity to the bit too (every term the products add is a positive zero).
    /// </summary>
    internal bool TurnsNowhereUp()
    {
        const uint one = 0x3F800000; // 1f
        for (var t = this; t is not null; t = t.parentField)
        {
            var q = t.localRotation;
            if ((Bits(q.X) | Bits(q.Y) | Bits(q.Z) | (Bits(q.W) ^ one)) != 0u) return false;
        }
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool NoNegativeZero(Vector3 v)
    {
        const uint negativeZero = 0x80000000;
        return Bits(v.X) != negativeZero && Bits(v.Y) != negativeZero && Bits(v.Z) != negativeZero;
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
