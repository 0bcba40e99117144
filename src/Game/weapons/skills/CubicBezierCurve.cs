using System.Numerics;

namespace Game.Weapons;

/// <summary>One cubic Bezier segment of four control vertices P0, P1, P2, P3.</summary>
public sealed class CubicBezierCurve
{
    /// <summary>The four vertices of the segment.</summary>
    public Vector3[] controlVerts;

    public CubicBezierCurve(Vector3[] cvs) => controlVerts = cvs;

    public void SetControlVerts(Vector3[] cvs) => controlVerts = cvs;

    /// <summary>The point at <paramref name="t"/> (0..1) of the Bernstein form.</summary>
    public Vector3 GetPoint(float t) => PointOf(controlVerts, t);

    /// <summary>The same for the four vertices <paramref name="v"/> (a path's segment in place, without a copy).</summary>
    internal static Vector3 PointOf(ReadOnlySpan<Vector3> v, float t)
    {
        var u = 1f - t;
        return u * u * u * v[0] + 3f * t * u * u * v[1] + 3f * t * t * u * v[2] + t * t * t * v[3];
    }

    /// <summary>The difference of the two second-level de Casteljau points at <paramref name="t"/> (neither normalised nor times 3).</summary>
    public Vector3 GetTangent(float t) => TangentOf(controlVerts, t);

    /// <summary>The same for the four vertices <paramref name="v"/>.</summary>
    internal static Vector3 TangentOf(ReadOnlySpan<Vector3> v, float t)
    {
        var p0 = v[0];
        var p1 = v[1];
        var p2 = v[2];
        var p3 = v[3];
        var q0 = p0 + t * (p1 - p0);
        var q1 = p1 + t * (p2 - p1);
        var q2 = p2 + t * (p3 - p2);
        var r0 = q0 + t * (q1 - q0);
        var r1 = q1 + t * (q2 - q1);
        return r1 - r0;
    }

    /// <summary>The parameter of the point nearest to <paramref name="pos"/>, found by bisection down to <paramref name="paramThreshold"/>.</summary>
    public float GetClosestParam(Vector3 pos, float paramThreshold = 0.000001f) => GetClosestParamRec(pos, 0f, 1f, paramThreshold);

    /// <summary>
    /// Bisection over <paramref name="beginT"/>..<paramref name="endT"/>: the half whose middle point lies nearer goes
    /// on (a tie goes to the upper half) until the range is narrower than <paramref name="thresholdT"/>.
    /// </summary>
    public float GetClosestParamRec(Vector3 pos, float beginT, float endT, float thresholdT)
    {
        // A threshold that is not above 0 could never end the search; the narrowest float step ends it.
        if (!(thresholdT > 0f)) thresholdT = float.Epsilon;
        var b = beginT;
        var e = endT;
        while (true)
        {
            var m = (b + e) / 2f;
            if (!(e - b >= thresholdT) || m == b || m == e) return m;
            var d1 = Vector3.DistanceSquared(pos, GetPoint((b + m) / 2f));
            var d2 = Vector3.DistanceSquared(pos, GetPoint((m + e) / 2f));
            if (d1 < d2) e = m;
            else b = m;
        }
    }
}
