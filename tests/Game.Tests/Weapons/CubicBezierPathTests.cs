/*
 * Checks the path that CubicBezierPath lays through knots, using small shapes whose vertices can
 * be worked out by hand. The tests build an open or closed path and compare its vertices, points,
 * tangents and nearest parameter with written numbers, with a CubicBezierCurve over the same four
 * vertices, or with a freshly built path. Near accepts a distance below 1e-4, while the
 * comparisons with a single segment or a new path are exact. The two allocation tests keep
 * construction out of what they count, so only evaluation or rebuilding in place is measured.
 */
using System.Numerics;
using Game.Weapons;

namespace Game.Tests.Weapons;

/// <summary>The Bezier path through knots: its vertices, chord length, points, tangents and nearest parameter.</summary>
public sealed class CubicBezierPathTests
{
    private static Vector3 V(float x, float y = 0f) => new(x, y, 0f);

    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{expected} != {actual}");

    /// <summary>
    /// A row holds a label, the knots, the expected control vertices and the chord length, which is
    /// the sum of straight distances between neighbouring knots. In the last row (0, 0) to (1, 1)
    /// gives √2, the equal pair adds 0, and (1, 1) to (3, 0) gives √(4 + 1).
    /// </summary>
    public static TheoryData<string, Vector3[], Vector3[], float> OpenPaths => new()
    {
        // Two knots: one straight segment with quarter handles.
        { "two knots", [V(0), V(4)], [V(0), V(1), V(3), V(4)], 4f },
        // Three collinear knots: the inner handles lie on the line at 1 ∓ 0.25.
        { "three collinear", [V(0), V(1), V(2)], [V(0), V(0.25f), V(0.75f), V(1), V(1.25f), V(1.75f), V(2)], 2f },
        // Two equal consecutive knots: both handles of each of them are the knot itself.
        { "equal knots", [V(0), V(1, 1), V(1, 1), V(3)], [V(0), V(0.25f, 0.25f), V(1, 1), V(1, 1), V(1, 1), V(1, 1), V(1, 1), V(1, 1), V(2.5f, 0.25f), V(3)], MathF.Sqrt(2f) + MathF.Sqrt(5f) },
    };

    [Theory]
    [MemberData(nameof(OpenPaths))]
    public void An_open_path_runs_through_its_knots_with_automatic_handles_and_a_chord_length(string name, Vector3[] knots, Vector3[] vertices, float length)
    {
        var path = new CubicBezierPath(knots, CubicBezierPath.Type.Open);
        Assert.True(path.IsValid(), name);
        Assert.Equal(knots.Length - 1, path.GetNumCurveSegments());
        // Neighbouring segments share a knot, so n knots and two handles for each of the n − 1
        // segments make n + 2(n − 1) = 3n − 2 vertices: 4 for two knots, 7 for three.
        Assert.Equal(3 * knots.Length - 2, path.GetNumControlVerts());
        for (var i = 0; i < vertices.Length; i++) Near(vertices[i], path.GetControlVerts()![i]);
        Assert.Equal(length, path.ComputeApproxLength(), 4);
        // The ends are the first and last knots; parameters outside 0..1 are clamped; every point is defined.
        Near(knots[0], path.GetPointNorm(0f));
        Near(knots[^1], path.GetPointNorm(1f));
        Near(knots[0], path.GetPointNorm(-0.5f));
        Near(knots[^1], path.GetPointNorm(1.5f));
        for (var t = 0f; t <= 1f; t += 0.05f) Assert.True(float.IsFinite(path.GetPointNorm(t).X) && float.IsFinite(path.GetTangentNorm(t).Y));
    }

    [Fact]
    public void A_straight_path_has_its_points_on_the_line_and_its_tangent_is_the_first_handle_step()
    {
        var path = new CubicBezierPath([V(0), V(4)], CubicBezierPath.Type.Open);
        Near(V(2), path.GetPointNorm(0.5f));
        // The difference of the two second-level points: P1 − P0 at 0, P3 − P2 at 1.
        Near(V(1), path.GetTangent(0f));
        Near(V(1), path.GetTangent(1f));
        // By repeated halving, 0, 1, 3, 4 becomes 0.5, 2, 3.5 and then 1.25, 2.75. The tangent is
        // the difference of those last two, 1.5, so it is a third of the true derivative and its
        // length changes along a straight line.
        Near(V(1.5f), new CubicBezierCurve([V(0), V(1), V(3), V(4)]).GetTangent(0.5f));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_path_without_segments_is_not_valid_has_no_length_and_answers_the_zero_vector(int knots)
    {
        // The single knot lies at (3, 2), away from the origin, so a zero answer can't be mistaken
        // for the knot itself.
        var path = new CubicBezierPath(Enumerable.Repeat(V(3, 2), knots).ToArray(), CubicBezierPath.Type.Open);
        Assert.False(path.IsValid());
        Assert.Equal(0f, path.ComputeApproxLength());
        Assert.Equal(Vector3.Zero, path.GetPoint(0f));
        Assert.Equal(Vector3.Zero, path.GetTangentNorm(0.5f));
        Assert.Equal(0f, path.ComputeClosestNormParam(V(1), 0.001f));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    public void A_closed_path_of_n_knots_has_n_segments_3n_plus_1_vertices_and_wraps_its_parameter(int n)
    {
        // The knots stand evenly on the unit circle, starting at (1, 0).
        var knots = Enumerable.Range(0, n).Select(i => V(MathF.Cos(i * 2f * MathF.PI / n), MathF.Sin(i * 2f * MathF.PI / n))).ToArray();
        var path = new CubicBezierPath(knots, CubicBezierPath.Type.Closed);
        Assert.True(path.IsClosed());
        Assert.Equal(n, path.GetNumCurveSegments());
        // The closing segment back to the first knot makes n segments of three vertices each, plus
        // the first knot repeated at the end: 10 vertices for three knots.
        Assert.Equal(3 * n + 1, path.GetNumControlVerts());
        Near(knots[0], path.GetControlVerts()![^1]);
        // A closed path wraps its parameter where an open one clamps it. With n = 3, −0.5 stands
        // for 2.5, and 3.25 for 0.25.
        Near(path.GetPoint(n - 0.5f), path.GetPoint(-0.5f));
        Near(path.GetPoint(0.25f), path.GetPoint(n + 0.25f));
        // Smooth at the first knot: the handles on either side are in line with it.
        var cvs = path.GetControlVerts()!;
        // The last vertex repeats the first knot, so the handle arriving there is the one before
        // it, and the handle leaving is vertex 1. Opposite unit vectors have a dot product of −1.
        var before = cvs[^2] - knots[0];
        var after = cvs[1] - knots[0];
        Assert.Equal(-1f, Vector3.Dot(Vector3.Normalize(before), Vector3.Normalize(after)), 4);
    }

    [Theory]
    [InlineData(CubicBezierPath.Type.Open)]
    [InlineData(CubicBezierPath.Type.Closed)]
    [Trait("Kind", "Allocation")]
    public void Points_and_tangents_are_the_segments_own_and_allocate_nothing(CubicBezierPath.Type type)
    {
        var path = new CubicBezierPath([V(0), V(1, 2), V(3, -1), V(5)], type);
        var vertices = path.GetControlVerts()!;
        var sum = Vector3.Zero;
        // One call of each before the measured block keeps any first-use cost out of the count.
        path.GetPointNorm(0.5f);
        path.GetTangentNorm(0.5f);
        AllocationRuns.Of(() =>
        {
            for (var t = -0.25f; t <= 1.25f; t += 0.01f) sum += path.GetPointNorm(t) + path.GetTangentNorm(t);
        }).AssertClean();
        Assert.True(float.IsFinite(sum.X));
        // Segment 1 at 0.5: the point and the tangent of the segment's four vertices.
        var segment = new CubicBezierCurve(vertices[3..7]);
        Assert.Equal(segment.GetPoint(0.5f), path.GetPoint(1.5f));
        Assert.Equal(segment.GetTangent(0.5f), path.GetTangent(1.5f));
    }

    [Fact]
    public void The_closest_parameter_is_in_segment_units_and_the_normalised_one_is_a_share_of_the_path()
    {
        var path = new CubicBezierPath([V(0), V(1), V(2)], CubicBezierPath.Type.Open);
        // The nearest point of the line to (1.5, 0.3) is x = 1.5, halfway through segment 1, hence
        // 1 + 0.5. Divided by the two segments it is 0.75. Points beyond either end give 0 or 1.
        Assert.Equal(1.5f, path.ComputeClosestParam(V(1.5f, 0.3f), 0.0001f), 3);
        Assert.Equal(0.75f, path.ComputeClosestNormParam(V(1.5f, 0.3f), 0.0001f), 3);
        Assert.Equal(0f, path.ComputeClosestNormParam(V(-5f), 0.0001f), 3);
        Assert.Equal(1f, path.ComputeClosestNormParam(V(9f), 0.0001f), 3);
    }

    [Theory]
    [InlineData(CubicBezierPath.Type.Open)]
    [InlineData(CubicBezierPath.Type.Closed)]
    [Trait("Kind", "Allocation")]
    public void A_path_rebuilt_in_place_matches_a_new_one_and_keeps_its_vertices_when_their_count_holds(CubicBezierPath.Type type)
    {
        Vector3[] first = [V(0), V(1, 2), V(3, -1), V(5), V(6, 1)];
        Vector3[] second = [V(2, 2), V(0, -3), V(-1), V(4, 4), V(7)];
        // Each run rebuilds a path of its own, made anew.
        var path = new CubicBezierPath(first, type);
        AllocationRuns.Fresh(() =>
        {
            path = new CubicBezierPath(first, type);
            var kept = path.GetControlVerts();
            // The counter is read after the path is built and again right after the rebuild, so
            // the constructor's own arrays don't count.
            var before = GC.GetAllocatedBytesForCurrentThread();
            path.InterpolatePoints(second, type);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Same(kept, path.GetControlVerts());
            return allocated;
        }).AssertClean();
        Assert.Equal(new CubicBezierPath(second, type).GetControlVerts(), path.GetControlVerts());
        // Fewer knots: a vertex array of the new length, nothing left of the old path.
        path.InterpolatePoints(second.AsSpan(0, 3), type);
        Assert.Equal(new CubicBezierPath(second[..3], type).GetControlVerts(), path.GetControlVerts());
        Assert.Equal(2 + (type == CubicBezierPath.Type.Closed ? 1 : 0), path.GetNumCurveSegments());
    }
}
