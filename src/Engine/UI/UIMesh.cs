using System.Numerics;

namespace Engine;

/// <summary>One corner of a UI triangle: position, texture coordinate (v from the bottom) and colour.</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Vector2 Uv;
    public Color32 Color;

    public UIVertex(Vector3 position, Vector2 uv, Color32 color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }
}

/// <summary>
/// The triangles of a graphic in its rect transform's local space (the pivot at the origin). A graphic fills
/// it when its shape changes; the colours here are the shape's own (white, or a look's colours), the graphic's
/// colour and the fades of its canvas groups are applied when it is drawn.
/// </summary>
public sealed class UIMesh
{
    internal UIVertex[] vertices = new UIVertex[8];
    internal int vertexCount;
    internal int[] indices = new int[12];
    internal int indexCount;

    /// <summary>Goes up whenever the vertices or indices may have changed (cleared or added to).</summary>
    internal int version;

    public int VertexCount => vertexCount;

    public int IndexCount => indexCount;

    public ReadOnlySpan<UIVertex> Vertices => vertices.AsSpan(0, vertexCount);

    public ReadOnlySpan<int> Indices => indices.AsSpan(0, indexCount);

    public void Clear()
    {
        version++;
        vertexCount = 0;
        indexCount = 0;
    }

    /// <summary>Grows the buffers at once to hold at least this many vertices and indices, so filling them up to that allocates nothing.</summary>
    public void Reserve(int vertexCapacity, int indexCapacity)
    {
        if (vertices.Length < vertexCapacity) Array.Resize(ref vertices, vertexCapacity);
        if (indices.Length < indexCapacity) Array.Resize(ref indices, indexCapacity);
    }

    public int AddVertex(Vector2 position, Vector2 uv, Color32 color)
    {
        if (vertexCount == vertices.Length) Array.Resize(ref vertices, vertices.Length * 2);
        version++;
        vertices[vertexCount] = new UIVertex(new Vector3(position, 0f), uv, color);
        return vertexCount++;
    }

    public void AddTriangle(int a, int b, int c)
    {
        if (indexCount + 3 > indices.Length) Array.Resize(ref indices, indices.Length * 2);
        version++;
        indices[indexCount++] = a;
        indices[indexCount++] = b;
        indices[indexCount++] = c;
    }

    /// <summary>An axis-aligned quad from <paramref name="min"/> to <paramref name="max"/> with texture coordinates uvMin..uvMax.</summary>
    public void AddQuad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        var a = AddVertex(min, uvMin, color);
        var b = AddVertex(new Vector2(min.X, max.Y), new Vector2(uvMin.X, uvMax.Y), color);
        var c = AddVertex(max, uvMax, color);
        var d = AddVertex(new Vector2(max.X, min.Y), new Vector2(uvMax.X, uvMin.Y), color);
        AddTriangle(a, b, c);
        AddTriangle(c, d, a);
    }
}

/// <summary>A corner of a shape being cut: position (in the unit square of the shape, or any plane), texture coordinate and colour.</summary>
internal struct ClipVertex
{
    public Vector2 P;
    public Vector2 Uv;
    public Vector4 C;

    public ClipVertex(Vector2 p, Vector2 uv, Vector4 c)
    {
        P = p;
        Uv = uv;
        C = c;
    }

    public static ClipVertex Lerp(in ClipVertex a, in ClipVertex b, float t) =>
        new(Vector2.Lerp(a.P, b.P, t), Vector2.Lerp(a.Uv, b.Uv, t), Vector4.Lerp(a.C, b.C, t));

    public static Vector4 ToVector(Color32 c) => new(c.R, c.G, c.B, c.A);

    public static Color32 ToColor(Vector4 v) => new((byte)Math.Clamp((int)(v.X + 0.5f), 0, 255), (byte)Math.Clamp((int)(v.Y + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(v.Z + 0.5f), 0, 255), (byte)Math.Clamp((int)(v.W + 0.5f), 0, 255));
}

/// <summary>
/// Cuts convex polygons by half-planes (how filled images lose the unfilled part), with texture
/// coordinates and colours carried along. The buffers are reused, so cutting allocates nothing.
/// </summary>
internal sealed class PolygonClipper
{
    private ClipVertex[] a = new ClipVertex[16];
    private ClipVertex[] b = new ClipVertex[16];
    private int count;

    public ReadOnlySpan<ClipVertex> Result => a.AsSpan(0, count);

    public int Count => count;

    public void Begin(ReadOnlySpan<ClipVertex> polygon)
    {
        Ensure(polygon.Length * 2 + 4);
        polygon.CopyTo(a);
        count = polygon.Length;
    }

    /// <summary>Keeps the part where dot(p - origin, normal) is zero or more.</summary>
    public void Cut(Vector2 origin, Vector2 normal)
    {
        if (count == 0) return;
        Ensure(count * 2 + 4);
        var n = 0;
        for (var i = 0; i < count; i++)
        {
            ref var cur = ref a[i];
            ref var next = ref a[(i + 1) % count];
            var dc = Vector2.Dot(cur.P - origin, normal);
            var dn = Vector2.Dot(next.P - origin, normal);
            if (dc >= 0f) b[n++] = cur;
            if ((dc >= 0f) != (dn >= 0f))
            {
                var t = dc / (dc - dn);
                b[n++] = ClipVertex.Lerp(cur, next, t);
            }
        }
        (a, b) = (b, a);
        count = n;
    }

    /// <summary>Adds the current polygon to the mesh as a fan, its positions scaled and then offset.</summary>
    public void Emit(UIMesh mesh, Vector2 offset, Vector2 scale)
    {
        if (count < 3) return;
        var first = mesh.vertexCount;
        for (var i = 0; i < count; i++)
        {
            ref var v = ref a[i];
            mesh.AddVertex(offset + v.P * scale, v.Uv, ClipVertex.ToColor(v.C));
        }
        for (var i = 1; i < count - 1; i++) mesh.AddTriangle(first, first + i, first + i + 1);
    }

    private void Ensure(int size)
    {
        if (a.Length >= size) return;
        var n = Math.Max(size, a.Length * 2);
        Array.Resize(ref a, n);
        Array.Resize(ref b, n);
    }
}
