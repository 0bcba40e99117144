using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Engine;

/// <summary>A half line: origin and unit direction.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        var len = direction.Length();
        Direction = len > 0f ? direction / len : Vector3.Zero;
    }

    public Vector3 Origin { get; }

    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    public override string ToString() => $"Origin: {Origin}, Dir: {Direction}";
}

/// <summary>Matrix helpers of the drawing model (row vectors: p' = p x M).</summary>
public static class RenderMath
{
    /// <summary>Local-to-world matrix of a transform, exact through the whole hierarchy (scale, then rotation, then position, per level).</summary>
    public static Matrix4x4 LocalToWorld(Transform t) => t.CachedLocalToWorld();

    internal static Matrix4x4 LocalToWorldUncached(Transform t)
    {
        var m = Local(t);
        // Times the identity once is as many times: a run of parents at the origin is passed over with one.
        var timesIdentity = false;
        for (var p = t.parent; EngineObject.IsAlive(p); p = p.parent)
        {
            if (!IdentityPoseGivesIdentity || !p.HasIdentityPose())
            {
                m *= Local(p);
                timesIdentity = false;
            }
            else if (!timesIdentity)
            {
                m = TimesIdentity(m);
                timesIdentity = true;
            }
        }
        return m;
    }

    // The matrix of an unmoved, unturned, unscaled pose is the identity to the bit (checked, not assumed).
    private static readonly bool IdentityPoseGivesIdentity = IsIdentity(Matrix4x4.CreateFromQuaternion(Quaternion.Identity));

    /// <summary>Whether a matrix is the identity to the bit (every zero a positive zero).</summary>
    internal static bool IsIdentity(in Matrix4x4 m)
    {
        ref var rows = ref Unsafe.As<Matrix4x4, Vector128<uint>>(ref Unsafe.AsRef(in m));
        return Vector128.EqualsAll(rows, Vector128.Create(0x3F800000u, 0u, 0u, 0u))
            && Vector128.EqualsAll(Unsafe.Add(ref rows, 1), Vector128.Create(0u, 0x3F800000u, 0u, 0u))
            && Vector128.EqualsAll(Unsafe.Add(ref rows, 2), Vector128.Create(0u, 0u, 0x3F800000u, 0u))
            && Vector128.EqualsAll(Unsafe.Add(ref rows, 3), Vector128.Create(0u, 0u, 0u, 0x3F800000u));
    }

    /// <summary>
    /// <paramref name="m"/> times the identity, to the bit what the product gives, without multiplying: each entry is
    /// its own value plus products that are zeros, so a finite entry stays as it is, except a negative zero, which
    /// stays negative only when the other three zeros added to it are negative too, that is when the whole row is
    /// of negative sign; otherwise it comes out a positive zero.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Matrix4x4 TimesIdentity(Matrix4x4 m)
    {
        ref var rows = ref Unsafe.As<Matrix4x4, Vector128<uint>>(ref m);
        var r0 = rows;
        var r1 = Unsafe.Add(ref rows, 1);
        var r2 = Unsafe.Add(ref rows, 2);
        var r3 = Unsafe.Add(ref rows, 3);
        var exponent = Vector128.Create(0x7F800000u);
        // An infinite or not-a-number entry makes not-a-numbers of the zero products: those take the real product.
        var max = Vector128.Max(Vector128.Max(r0 & exponent, r1 & exponent), Vector128.Max(r2 & exponent, r3 & exponent));
        if (Vector128.EqualsAny(max, exponent)) return m * Matrix4x4.Identity;
        rows = PositiveZeros(r0);
        Unsafe.Add(ref rows, 1) = PositiveZeros(r1);
        Unsafe.Add(ref rows, 2) = PositiveZeros(r2);
        Unsafe.Add(ref rows, 3) = PositiveZeros(r3);
        return m;
    }

    // A row's negative zeros made positive, unless every entry of the row is of negative sign.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<uint> PositiveZeros(Vector128<uint> row)
    {
        var negativeZero = Vector128.Create(0x80000000u);
        if (Vector128.GreaterThanOrEqualAll(row, negativeZero)) return row;
        return Vector128.AndNot(row, Vector128.Equals(row, negativeZero));
    }

    internal static Matrix4x4 Local(Transform t)
    {
        var m = Matrix4x4.CreateFromQuaternion(t.LocalRotation);
        var s = t.LocalScale;
        m.M11 *= s.X;
        m.M12 *= s.X;
        m.M13 *= s.X;
        m.M21 *= s.Y;
        m.M22 *= s.Y;
        m.M23 *= s.Y;
        m.M31 *= s.Z;
        m.M32 *= s.Z;
        m.M33 *= s.Z;
        var p = t.LocalPosition;
        m.M41 = p.X;
        m.M42 = p.Y;
        m.M43 = p.Z;
        return m;
    }

    /// <summary>World-space box around a local rectangle mapped by a matrix.</summary>
    public static Bounds TransformRect(in Matrix4x4 m, Vector2 min, Vector2 max)
    {
        TransformRect(m, min, max, out var bounds);
        return bounds;
    }

    /// <summary>
    /// As <see cref="TransformRect(in Matrix4x4, Vector2, Vector2)"/>, written straight into the caller's box: a box
    /// returned through a temporary is read back whole right after being written in parts, and that read waits for
    /// every store before it to reach memory.
    /// </summary>
    public static void TransformRect(in Matrix4x4 m, Vector2 min, Vector2 max, out Bounds bounds)
    {
        var map = new PointMap(m);
        var a = map.Apply(min);
        var b = map.Apply(new Vector2(max.X, min.Y));
        var c = map.Apply(max);
        var d = map.Apply(new Vector2(min.X, max.Y));
        var lo = Vector3.Min(Vector3.Min(a, b), Vector3.Min(c, d));
        var hi = Vector3.Max(Vector3.Max(a, b), Vector3.Max(c, d));
        var extents = (hi - lo) * 0.5f;
        bounds.Center = lo + extents;
        bounds.Extents = extents;
    }

    /// <summary>World-space box around a local box mapped by a matrix.</summary>
    public static Bounds TransformBounds(in Matrix4x4 m, in Bounds local)
    {
        var c = Vector3.Transform(local.Center, m);
        var e = local.Extents;
        // The extents of a mapped box are the absolute matrix applied to the extents.
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        var b = default(Bounds);
        b.Center = c;
        b.Extents = ext;
        return b;
    }
}

/// <summary>
/// Maps flat points (z = 0) by one matrix, to the bit what <see cref="Vector3.Transform(Vector3, Matrix4x4)"/> gives
/// (row x times x, plus row y times y fused, plus the z row times 0, plus the translation), with the rows
/// loaded once for a run of points instead of once a point.
/// </summary>
internal readonly struct PointMap
{
    private readonly Vector128<float> x;
    private readonly Vector128<float> y;
    private readonly Vector128<float> z;
    private readonly Vector128<float> w;
    private readonly Matrix4x4 m;

    public PointMap(in Matrix4x4 matrix)
    {
        m = matrix;
        x = Vector128.Create(matrix.M11, matrix.M12, matrix.M13, matrix.M14);
        y = Vector128.Create(matrix.M21, matrix.M22, matrix.M23, matrix.M24);
        // The z row times 0 is exact (a signed zero, or not a number for an infinite entry), so it is added as is.
        z = Vector128.Create(matrix.M31, matrix.M32, matrix.M33, matrix.M34) * 0f;
        w = Vector128.Create(matrix.M41, matrix.M42, matrix.M43, matrix.M44);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector3 Apply(Vector2 p)
    {
        if (!Fma.IsSupported) return Vector3.Transform(new Vector3(p.X, p.Y, 0f), m);
        var acc = x * p.X;
        acc = Fma.MultiplyAdd(y, Vector128.Create(p.Y), acc);
        acc += z;
        acc += w;
        return acc.AsVector3();
    }
}
