/*
 * Turns filled polygons and strokes into coloured triangle meshes. A LookBuilder gathers
 * positions, colours and indices in three lists that its shape calls append to, each shape
 * offsetting its indices by the vertex count found when it starts. The static outline helpers
 * return point lists in the form that Polygon and Stroke take, and Polygon asks a LookFill for the
 * colour of each vertex. Build then copies the lists into a Look, which measures its own bounding
 * box and holds the result behind get-only members.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A procedural picture: coloured triangles in world units around the look's centre, made from
/// the shapes of a look-catalogue entry. Sprites, atlas entries and skeleton attachments without
/// an image file draw as looks.
/// </summary>
public sealed class Look
{
    /// <summary>
    /// Keeps the arrays it is given without copying, so the caller must not change them afterwards.
    /// Colours run parallel to positions, and neither that nor the range of the indices is checked
    /// here.
    /// </summary>
    internal Look(string name, Vector2 size, Vector2[] positions, Color32[] colors, int[] indices, bool isDefault = false)
    {
        Name = name;
        Positions = PositionArray = positions;
        Colors = ColorArray = colors;
        Indices = IndexArray = indices;
        IsDefault = isDefault;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in positions)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        // With no points the loop leaves min above max, which would give an inverted box, so both
        // corners collapse to the origin.
        if (positions.Length == 0) min = max = Vector2.Zero;
        GeometryMin = min;
        GeometryMax = max;
        // A given size counts only when both sides are positive; (2, 0) is dropped whole in favour
        // of the geometry's extent. That extent is floored at 0.01 per side, so a flat 3 by 0
        // shape gets (3, 0.01) and the size is never zero.
        Size = size.X > 0f && size.Y > 0f ? size : Vector2.Max(max - min, new Vector2(0.01f));
    }

    public string Name { get; }

    /// <summary>The look's nominal box in world units (centred on its origin): the size a sprite of it has.</summary>
    public Vector2 Size { get; }

    /// <summary>The corners of the box around every triangle (may reach past <see cref="Size"/>).</summary>
    public Vector2 GeometryMin { get; }

    public Vector2 GeometryMax { get; }

    public IReadOnlyList<Vector2> Positions { get; }

    public IReadOnlyList<Color32> Colors { get; }

    /// <summary>Three indices per triangle.</summary>
    public IReadOnlyList<int> Indices { get; }

    // The same lists as plain arrays, for the drawing loops (no interface call per vertex).
    internal readonly Vector2[] PositionArray;
    internal readonly Color32[] ColorArray;
    internal readonly int[] IndexArray;

    /// <summary>True for the stand-in drawn for unknown names.</summary>
    public bool IsDefault { get; }

    public int VertexCount => PositionArray.Length;

    public int TriangleCount => IndexArray.Length / 3;
}

/// <summary>Builds look triangles from shapes.</summary>
internal sealed class LookBuilder
{
    private readonly List<Vector2> positions = new();
    private readonly List<Color32> colors = new();
    private readonly List<int> indices = new();

    /// <summary>
    /// ToArray copies, so shapes added later do not alter a Look already built. The lists are not
    /// cleared, so a second Build also contains the earlier shapes.
    /// </summary>
    public Look Build(string name, Vector2 size, bool isDefault = false) =>
        new(name, size, positions.ToArray(), colors.ToArray(), indices.ToArray(), isDefault);

    /// <summary>A filled polygon (convex or not, either winding); false when it has no area.</summary>
    public bool Polygon(IReadOnlyList<Vector2> points, LookFill fill)
    {
        // Besides rejecting lines and points, this keeps the list capacity (n - 2) * 3 in
        // Triangulate from going negative.
        if (points.Count < 3) return false;
        // Runs before anything is appended, so a rejected polygon leaves the builder untouched. A
        // radial fill uses the result only for this test and makes its own triangles.
        var tris = Triangulate(points);
        if (tris.Count == 0) return false;
        var (lo, hi) = Extent(points);
        var baseIndex = positions.Count;
        if (fill.Kind == LookFillKind.Radial)
        {
            // A fan from the middle gives the radial gradient an inside to blend through.
            var centre = (lo + hi) * 0.5f;
            // Half the longer side of the box. A 2 by 2 square gets radius 1 while its corners lie
            // about 1.41 from the centre; At clamps those to the outer colour. The floor keeps At
            // from dividing by zero.
            var radius = MathF.Max(1e-6f, MathF.Max(hi.X - lo.X, hi.Y - lo.Y) * 0.5f);
            positions.Add(centre);
            colors.Add(fill.At(centre, lo, hi, centre, radius));
            foreach (var p in points)
            {
                positions.Add(p);
                colors.Add(fill.At(p, lo, hi, centre, radius));
            }
            for (var i = 0; i < points.Count; i++)
            {
                indices.Add(baseIndex);
                indices.Add(baseIndex + 1 + i);
                // The modulo closes the fan: with four points the last triangle is the centre,
                // point 3 and point 0.
                indices.Add(baseIndex + 1 + (i + 1) % points.Count);
            }
            return true;
        }
        foreach (var p in points)
        {
            positions.Add(p);
            // Only radial fills read the centre and radius, so the 1 passed here has no effect on
            // the colour.
            colors.Add(fill.At(p, lo, hi, (lo + hi) * 0.5f, 1f));
        }
        foreach (var t in tris) indices.Add(baseIndex + t);
        return true;
    }

    /// <summary>A stroke along points, <paramref name="width"/> wide, with round joints; closed joins the last point to the first.</summary>
    public void Stroke(IReadOnlyList<Vector2> points, float width, Color32 color, bool closed)
    {
        if (points.Count < 2 || width <= 0f) return;
        var half = width * 0.5f;
        var segments = closed ? points.Count : points.Count - 1;
        for (var i = 0; i < segments; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Count];
            var d = b - a;
            // Coinciding points have no direction, and normalizing a zero vector would put NaN
            // into the vertices.
            if (d.LengthSquared() < 1e-12f) continue;
            // Perpendicular to the segment and half the width long, so each segment becomes a quad
            // reaching equally to both sides of its line.
            var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * half;
            var bi = positions.Count;
            positions.Add(a + n);
            positions.Add(a - n);
            positions.Add(b - n);
            positions.Add(b + n);
            for (var k = 0; k < 4; k++) colors.Add(color);
            indices.Add(bi);
            indices.Add(bi + 1);
            indices.Add(bi + 2);
            indices.Add(bi);
            indices.Add(bi + 2);
            indices.Add(bi + 3);
        }
        // Discs fill the wedge-shaped gaps between neighbouring quads. An open stroke skips its
        // two end points and so ends flat: four points give three quads and discs at points 1 and
        // 2 only. A closed one gets a disc at each point.
        var first = closed ? 0 : 1;
        var last = closed ? points.Count : points.Count - 1;
        for (var i = first; i < last; i++) Disc(points[i], half, 8, color);
    }

    /// <summary>
    /// Adds a centre and a rim as a closed fan: 8 segments make 9 vertices and 24 indices.
    /// </summary>
    private void Disc(Vector2 c, float r, int segments, Color32 color)
    {
        var bi = positions.Count;
        positions.Add(c);
        colors.Add(color);
        for (var i = 0; i < segments; i++)
        {
            var a = i * MathF.Tau / segments;
            positions.Add(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
            colors.Add(color);
        }
        for (var i = 0; i < segments; i++)
        {
            indices.Add(bi);
            indices.Add(bi + 1 + i);
            indices.Add(bi + 1 + (i + 1) % segments);
        }
    }

    public static List<Vector2> Ellipse(Vector2 c, Vector2 radii, float rotationDeg, int segments = 0)
    {
        // Without an explicit count the larger radius decides: 0.5 gives 24 points, while small
        // shapes stop at 16 and large ones at 64.
        if (segments <= 0) segments = Math.Clamp((int)(MathF.Max(radii.X, radii.Y) * 48f), 16, 64);
        var pts = new List<Vector2>(segments);
        for (var i = 0; i < segments; i++)
        {
            var a = i * MathF.Tau / segments;
            pts.Add(c + Rotate(new Vector2(MathF.Cos(a) * radii.X, MathF.Sin(a) * radii.Y), rotationDeg));
        }
        return pts;
    }

    public static List<Vector2> RoundedRect(Vector2 c, Vector2 size, float corner, float rotationDeg)
    {
        var hw = size.X * 0.5f;
        var hh = size.Y * 0.5f;
        // The radius cannot exceed half the shorter side, or neighbouring arcs would overlap. Size
        // must not be negative, since Math.Clamp throws when its maximum is below its minimum.
        corner = Math.Clamp(corner, 0f, MathF.Min(hw, hh));
        var pts = new List<Vector2>();
        if (corner <= 1e-5f)
        {
            pts.Add(new Vector2(-hw, -hh));
            pts.Add(new Vector2(hw, -hh));
            pts.Add(new Vector2(hw, hh));
            pts.Add(new Vector2(-hw, hh));
        }
        else
        {
            const int steps = 6;
            // The order must match the start angles below: bottom right, top right, top left,
            // bottom left, which walks the outline counter-clockwise.
            Span<Vector2> centres = stackalloc Vector2[]
            {
                new(hw - corner, -hh + corner), new(hw - corner, hh - corner), new(-hw + corner, hh - corner), new(-hw + corner, -hh + corner),
            };
            for (var k = 0; k < 4; k++)
            {
                // Each corner sweeps a quarter turn from here, the first from -90 to 0 degrees.
                // Both ends are included, so a corner has 7 points and the outline 28; the
                // straight sides are the gaps between arcs.
                var start = -MathF.PI / 2f + k * MathF.PI / 2f;
                for (var i = 0; i <= steps; i++)
                {
                    var a = start + i * (MathF.PI / 2f) / steps;
                    pts.Add(centres[k] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * corner);
                }
            }
        }
        // The points are still centred on the origin here, so rotating before adding c turns the
        // shape about its own middle.
        for (var i = 0; i < pts.Count; i++) pts[i] = c + Rotate(pts[i], rotationDeg);
        return pts;
    }

    public static List<Vector2> Star(Vector2 c, int points, float outer, float inner, float rotationDeg)
    {
        var pts = new List<Vector2>(points * 2);
        for (var i = 0; i < points * 2; i++)
        {
            // Even points are tips and odd ones notches, starting with a tip straight up. Five
            // tips give 10 points, 36 degrees apart.
            var r = i % 2 == 0 ? outer : inner;
            var a = MathF.PI / 2f + i * MathF.PI / points;
            pts.Add(c + Rotate(new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r), rotationDeg));
        }
        return pts;
    }

    private static Vector2 Rotate(Vector2 v, float deg) => deg == 0f ? v : Mathx.Rotate(v, deg);

    /// <summary>
    /// An empty list would return lo above hi; Polygon calls this only after its check for three
    /// points.
    /// </summary>
    private static (Vector2 Lo, Vector2 Hi) Extent(IReadOnlyList<Vector2> pts)
    {
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        foreach (var p in pts)
        {
            lo = Vector2.Min(lo, p);
            hi = Vector2.Max(hi, p);
        }
        return (lo, hi);
    }

    /// <summary>Ear clipping: triangle indices into <paramref name="pts"/>; empty for a degenerate polygon.</summary>
    internal static List<int> Triangulate(IReadOnlyList<Vector2> pts)
    {
        var n = pts.Count;
        var result = new List<int>((n - 2) * 3);
        // Sums the shoelace terms, giving twice the signed area: 2 for a counter-clockwise unit
        // square, -2 for a clockwise one.
        var area = 0f;
        for (var i = 0; i < n; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % n];
            area += a.X * b.Y - b.X * a.Y;
        }
        if (MathF.Abs(area) < 1e-9f) return result;
        var ccw = area > 0f;
        var remaining = new List<int>(n);
        // Clockwise outlines are walked backwards, so the tests below can assume counter-clockwise
        // order. The entries stay indices into pts, whichever way they are walked.
        for (var i = 0; i < n; i++) remaining.Add(ccw ? i : n - 1 - i);
        var guard = 0;
        // Each pass either clips one corner or returns, so n - 3 passes are enough and the guard
        // is only a backstop.
        while (remaining.Count > 3 && guard++ < n * n)
        {
            var clipped = false;
            for (var i = 0; i < remaining.Count; i++)
            {
                var i0 = remaining[(i + remaining.Count - 1) % remaining.Count];
                var i1 = remaining[i];
                var i2 = remaining[(i + 1) % remaining.Count];
                Vector2 a = pts[i0], b = pts[i1], c = pts[i2];
                // Only a left turn can be an ear; reflex and straight corners are passed over.
                if (Cross(b - a, c - b) <= 1e-12f) continue;
                var inside = false;
                foreach (var j in remaining)
                {
                    if (j == i0 || j == i1 || j == i2) continue;
                    // Corners are excluded by index, not position, and the test includes edges, so
                    // another vertex lying exactly on a corner or edge also blocks the ear.
                    if (InTriangle(pts[j], a, b, c))
                    {
                        inside = true;
                        break;
                    }
                }
                if (inside) continue;
                result.Add(i0);
                result.Add(i1);
                result.Add(i2);
                remaining.RemoveAt(i);
                clipped = true;
                // The removal shifts the list and changes the neighbours' angles, so the scan
                // starts again from the beginning.
                break;
            }
            if (!clipped)
            {
                // Self-touching outline: fall back to a fan over what is left.
                for (var i = 1; i + 1 < remaining.Count; i++)
                {
                    result.Add(remaining[0]);
                    result.Add(remaining[i]);
                    result.Add(remaining[i + 1]);
                }
                return result;
            }
        }
        // A triangle comes straight here. A pentagon arrives after two clips, for three triangles
        // in all.
        if (remaining.Count == 3)
        {
            result.Add(remaining[0]);
            result.Add(remaining[1]);
            result.Add(remaining[2]);
        }
        return result;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// Edges count as inside. The signs hold only for a counter-clockwise a, b, c, which the
    /// left-turn test in Triangulate ensures.
    /// </summary>
    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, p - a) >= 0f && Cross(c - b, p - b) >= 0f && Cross(a - c, p - c) >= 0f;
}

internal enum LookFillKind
{
    /// <summary>
    /// Being zero, this is the kind of a default LookFill, which At answers with From.
    /// </summary>
    Solid,
    Linear,
    Radial,
}

/// <summary>A shape's fill: one colour, a linear gradient at an angle, or a radial gradient from the middle out.</summary>
internal readonly struct LookFill
{
    public LookFill(Color32 solid)
    {
        Kind = LookFillKind.Solid;
        From = To = solid;
        Angle = 90f;
    }

    public LookFill(LookFillKind kind, Color32 from, Color32 to, float angle)
    {
        Kind = kind;
        From = from;
        To = to;
        Angle = angle;
    }

    public LookFillKind Kind { get; }

    public Color32 From { get; }

    public Color32 To { get; }

    /// <summary>Direction of a linear gradient in degrees: 90 runs from the bottom (From) to the top (To).</summary>
    public float Angle { get; }

    /// <summary>
    /// Linear fills use only the box and radial ones only the centre and radius, which must be
    /// above zero. Solid fills ignore the position.
    /// </summary>
    public Color32 At(Vector2 p, Vector2 lo, Vector2 hi, Vector2 centre, float radius)
    {
        switch (Kind)
        {
            case LookFillKind.Linear:
            {
                var dir = new Vector2(MathF.Cos(Angle * Mathx.Deg2Rad), MathF.Sin(Angle * Mathx.Deg2Rad));
                // Project the box corners to find the gradient's span along its direction.
                float min = float.MaxValue, max = float.MinValue;
                Span<Vector2> corners = stackalloc Vector2[] { lo, new(hi.X, lo.Y), hi, new(lo.X, hi.Y) };
                foreach (var c in corners)
                {
                    var d = Vector2.Dot(c, dir);
                    min = MathF.Min(min, d);
                    max = MathF.Max(max, d);
                }
                // At 45 degrees on a unit square from the origin, the corners project to 0, 0.71,
                // 1.41 and 0.71, so the middle gets 0.5. A box with no span along the direction
                // takes From throughout.
                var t = max - min > 1e-9f ? (Vector2.Dot(p, dir) - min) / (max - min) : 0f;
                return Mix(From, To, t);
            }
            case LookFillKind.Radial:
                return Mix(From, To, Mathx.Clamp01(Vector2.Distance(p, centre) / radius));
            default:
                return From;
        }
    }

    private static Color32 Mix(Color32 a, Color32 b, float t) => Color.Lerp(a, b, t).ToBytes();
}
