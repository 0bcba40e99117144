using System.Numerics;

namespace Game.Weapons;

/// <summary>
/// A chain of cubic Bezier segments through a list of knots, open or closed, its inner handles chosen so that the
/// chain is smooth at every knot. Vertices run knot, handle, handle, knot, ...: segment s uses vertices 3s to 3s + 3,
/// knot i is vertex 3i. The missile skill rebuilds one in place every frame of a flight.
/// </summary>
/// <remarks>
/// A path without segments answers the zero vector to point and tangent queries (there is no segment to ask), and
/// <see cref="ComputeClosestNormParam"/> answers a normalised parameter, not one in segment units.
/// </remarks>
public sealed class CubicBezierPath
{
    public enum Type
    {
        Open = 0,
        Closed = 1,
    }

    /// <summary>Handles are this share of the knots' neighbouring distances long; end handles a quarter of the first or last span.</summary>
    public const float HandleShare = 0.125f;
    public const float EndHandleShare = 0.25f;

    /// <summary>A handle direction not longer than this is taken as no direction.</summary>
    public const float MinDirectionLength = 0.00001f;

    public Type type = Type.Open;
    public int numCurveSegments;
    public int numControlVerts;
    public Vector3[]? controlVerts;

    public CubicBezierPath(ReadOnlySpan<Vector3> knots, Type t) => InterpolatePoints(knots, t);

    public Type GetPathType() => type;

    public bool IsClosed() => type == Type.Closed;

    public bool IsValid() => numCurveSegments > 0;

    public void Clear()
    {
        controlVerts = null;
        type = Type.Open;
        numCurveSegments = 0;
        numControlVerts = 0;
    }

    /// <summary>Takes the vertices as they are.</summary>
    public void SetControlVerts(Vector3[] cvs, Type t)
    {
        Clear();
        controlVerts = cvs;
        type = t;
        numCurveSegments = (cvs.Length - 1) / 3;
        numControlVerts = cvs.Length;
    }

    public int GetNumCurveSegments() => numCurveSegments;

    public float GetMaxParam() => numCurveSegments;

    public int GetNumControlVerts() => numControlVerts;

    public Vector3[]? GetControlVerts() => controlVerts;

    /// <summary>
    /// Rebuilds the path through <paramref name="knots"/>; a type other than open or closed leaves it empty. The
    /// vertex array is kept when the new path needs as many vertices, so a path rebuilt every frame allocates nothing.
    /// </summary>
    public void InterpolatePoints(ReadOnlySpan<Vector3> knots, Type t)
    {
        var previous = controlVerts;
        Clear();
        type = t;
        var n = knots.Length;
        if (t == Type.Open)
        {
            if (n < 1) return;
            numCurveSegments = n - 1;
            numControlVerts = 3 * n - 2;
            var cvs = Vertices(previous, numControlVerts);
            controlVerts = cvs;
            for (var i = 0; i < n; i++) cvs[3 * i] = knots[i];
            if (n < 2) return;
            cvs[1] = knots[0] + EndHandleShare * (knots[1] - knots[0]);
            cvs[numControlVerts - 2] = knots[n - 1] + EndHandleShare * (knots[n - 2] - knots[n - 1]);
            for (var k = 1; k <= n - 2; k++)
            {
                var (before, after) = Handles(knots[k - 1], knots[k], knots[k + 1]);
                cvs[3 * k - 1] = before;
                cvs[3 * k + 1] = after;
            }
        }
        else if (t == Type.Closed)
        {
            if (n < 1) return;
            numCurveSegments = n;
            numControlVerts = 3 * n + 1;
            var cvs = Vertices(previous, numControlVerts);
            controlVerts = cvs;
            for (var i = 0; i < n; i++) cvs[3 * i] = knots[i];
            cvs[numControlVerts - 1] = knots[0];
            for (var k = 1; k <= n; k++)
            {
                var (before, after) = Handles(knots[k - 1], knots[k % n], knots[(k + 1) % n]);
                cvs[3 * k - 1] = before;
                cvs[(3 * k + 1) % (numControlVerts - 1)] = after;
            }
        }
    }

    // The kept vertex array when it has the length asked for (every entry is written again), else a new one.
    private static Vector3[] Vertices(Vector3[]? previous, int length) =>
        previous != null && previous.Length == length ? previous : new Vector3[length];

    // The two handles of a knot between two neighbours: along the bisecting direction, an eighth of the two spans
    // long; both are the knot itself when a neighbour coincides with it.
    private static (Vector3 Before, Vector3 After) Handles(Vector3 previous, Vector3 knot, Vector3 next)
    {
        var a = previous - knot;
        var b = next - knot;
        var la = a.Length();
        var lb = b.Length();
        if (!(la > 0f) || !(lb > 0f)) return (knot, knot);
        var d = b / lb - a / la;
        var ld = d.Length();
        d = ld > MinDirectionLength ? d / ld : Vector3.Zero;
        var h = (la + lb) * HandleShare;
        return (knot - h * d, knot + h * d);
    }

    /// <summary>The chord length: the sum of the straight distances between consecutive knots; 0 without a segment.</summary>
    public float ComputeApproxLength()
    {
        if (!IsValid() || controlVerts == null) return 0f;
        var length = 0f;
        for (var k = 1; k <= numCurveSegments; k++) length += Vector3.Distance(controlVerts[3 * k - 3], controlVerts[3 * k]);
        return length;
    }

    public float ComputeApproxParamPerUnitLength() => numCurveSegments / ComputeApproxLength();

    public float ComputeApproxNormParamPerUnitLength() => 1f / ComputeApproxLength();

    /// <summary>The point at <paramref name="t"/> in segment units (wrapped on a closed path, clamped on an open one).</summary>
    public Vector3 GetPoint(float t) => Segment(ref t, out var first) ? CubicBezierCurve.PointOf(controlVerts.AsSpan(first, 4), t) : Vector3.Zero;

    /// <summary>The tangent at <paramref name="t"/> in segment units.</summary>
    public Vector3 GetTangent(float t) => Segment(ref t, out var first) ? CubicBezierCurve.TangentOf(controlVerts.AsSpan(first, 4), t) : Vector3.Zero;

    public Vector3 GetPointNorm(float t) => GetPoint(t * numCurveSegments);

    public Vector3 GetTangentNorm(float t) => GetTangent(t * numCurveSegments);

    // The first control vertex of the segment of parameter t, with t made local to it; false on a path without
    // segments. The segment is read in place (a flight asks for a point every frame).
    private bool Segment(ref float t, out int first)
    {
        first = 0;
        if (!IsValid() || controlVerts == null || float.IsNaN(t)) return false;
        var max = (float)numCurveSegments;
        if (type == Type.Closed)
        {
            if (float.IsInfinity(t)) return false;
            // The remainder wraps far parameters in one step; the loops mend what rounding leaves.
            if (t < 0f || t > max) t %= max;
            while (t < 0f) t += max;
            while (t > max) t -= max;
        }
        else t = Math.Clamp(t, 0f, max);
        var s = (int)t;
        if (s >= numCurveSegments) s = numCurveSegments - 1;
        first = 3 * s;
        t -= s;
        return true;
    }

    /// <summary>
    /// The parameter (segment units) of the point nearest to <paramref name="pos"/>: each segment's nearest parameter
    /// by bisection, the strictly nearest segment winning (the first on a tie); 0 without a segment.
    /// </summary>
    public float ComputeClosestParam(Vector3 pos, float paramThreshold)
    {
        if (controlVerts == null) return 0f;
        var best = float.MaxValue;
        var result = 0f;
        for (var i = 0; i < numControlVerts - 1 && i + 3 < numControlVerts; i += 3)
        {
            var curve = new CubicBezierCurve([controlVerts[i], controlVerts[i + 1], controlVerts[i + 2], controlVerts[i + 3]]);
            var t = curve.GetClosestParam(pos, paramThreshold);
            var d = Vector3.DistanceSquared(pos, curve.GetPoint(t));
            if (d < best)
            {
                best = d;
                result = i / 3 + t;
            }
        }
        return result;
    }

    /// <summary>The nearest parameter as a share of the path (0..1); 0 without a segment.</summary>
    public float ComputeClosestNormParam(Vector3 pos, float paramThreshold)
    {
        if (!IsValid()) return 0f;
        return ComputeClosestParam(pos, paramThreshold * numCurveSegments) / numCurveSegments;
    }
}
