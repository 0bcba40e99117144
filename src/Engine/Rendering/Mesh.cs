using System.Numerics;

namespace Engine;

/// <summary>
/// Generated geometry: vertices, texture coordinates, colours and triangles (three indices each),
/// readable back. Setting vertices with fewer entries than the triangles use drops the triangles
/// at draw time; texture coordinates or colours of another length than the vertices are ignored.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] vertices = Array.Empty<Vector3>();
    private int vertexCount;
    private Vector2[] uv = Array.Empty<Vector2>();
    private int uvCount;
    private Color32[] colors = Array.Empty<Color32>();
    private int colorCount;
    private int[] triangles = Array.Empty<int>();
    private int indexCount;
    private Bounds bounds;

    public Mesh()
    {
    }

    /// <summary>A copy of another mesh.</summary>
    public Mesh(Mesh source)
    {
        Name = source.Name;
        SetVertices(source.VertexSpan);
        SetUVs(source.UvSpan);
        SetColors(source.ColorSpan);
        SetTriangles(source.TriangleSpan);
        bounds = source.bounds;
    }

    public int VertexCount => vertexCount;

    /// <summary>A copy of the vertices; setting replaces them and recomputes the bounds.</summary>
    public Vector3[] Vertices
    {
        get => VertexSpan.ToArray();
        set => SetVertices(value);
    }

    public Vector2[] Uv
    {
        get => UvSpan.ToArray();
        set => SetUVs(value);
    }

    public Color[] Colors
    {
        get
        {
            var c = new Color[colorCount];
            for (var i = 0; i < colorCount; i++) c[i] = colors[i];
            return c;
        }
        set
        {
            if (value == null)
            {
                colorCount = 0;
                return;
            }
            Ensure(ref colors, value.Length);
            for (var i = 0; i < value.Length; i++) colors[i] = value[i].ToBytes();
            colorCount = value.Length;
        }
    }

    public Color32[] Colors32
    {
        get => ColorSpan.ToArray();
        set => SetColors(value);
    }

    public int[] Triangles
    {
        get => TriangleSpan.ToArray();
        set => SetTriangles(value);
    }

    public ReadOnlySpan<Vector3> VertexSpan => vertices.AsSpan(0, vertexCount);

    public ReadOnlySpan<Vector2> UvSpan => uv.AsSpan(0, uvCount);

    public ReadOnlySpan<Color32> ColorSpan => colors.AsSpan(0, colorCount);

    public ReadOnlySpan<int> TriangleSpan => triangles.AsSpan(0, indexCount);

    /// <summary>The box around the vertices in the mesh's own space.</summary>
    public Bounds Bounds
    {
        get => bounds;
        set => bounds = value;
    }

    public void SetVertices(ReadOnlySpan<Vector3> value)
    {
        Ensure(ref vertices, value.Length);
        value.CopyTo(vertices);
        vertexCount = value.Length;
        RecalculateBounds();
    }

    public void SetVertices(List<Vector3> value) => SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(value));

    public void SetUVs(ReadOnlySpan<Vector2> value)
    {
        Ensure(ref uv, value.Length);
        value.CopyTo(uv);
        uvCount = value.Length;
    }

    public void SetColors(ReadOnlySpan<Color32> value)
    {
        Ensure(ref colors, value.Length);
        value.CopyTo(colors);
        colorCount = value.Length;
    }

    /// <summary>Replaces the triangles; a count that is not a multiple of 3 or an index outside the vertices is refused with an error.</summary>
    public void SetTriangles(ReadOnlySpan<int> value)
    {
        if (value.Length % 3 != 0)
        {
            Log.Error($"mesh {Name}: {value.Length} triangle indices is not a multiple of 3; triangles unchanged");
            return;
        }
        foreach (var i in value)
        {
            if (i < 0 || i >= vertexCount)
            {
                Log.Error($"mesh {Name}: triangle index {i} is outside the {vertexCount} vertices; triangles unchanged");
                return;
            }
        }
        Ensure(ref triangles, value.Length);
        value.CopyTo(triangles);
        indexCount = value.Length;
    }

    public void GetVertices(List<Vector3> into)
    {
        into.Clear();
        for (var i = 0; i < vertexCount; i++) into.Add(vertices[i]);
    }

    public void GetTriangles(List<int> into)
    {
        into.Clear();
        for (var i = 0; i < indexCount; i++) into.Add(triangles[i]);
    }

    /// <summary>Removes every vertex, coordinate, colour and triangle (the arrays are kept for reuse).</summary>
    public void Clear()
    {
        vertexCount = uvCount = colorCount = indexCount = 0;
        bounds = default;
    }

    public void RecalculateBounds()
    {
        if (vertexCount == 0)
        {
            bounds = default;
            return;
        }
        var lo = vertices[0];
        var hi = vertices[0];
        for (var i = 1; i < vertexCount; i++)
        {
            lo = Vector3.Min(lo, vertices[i]);
            hi = Vector3.Max(hi, vertices[i]);
        }
        bounds.SetMinMax(lo, hi);
    }

    private static void Ensure<T>(ref T[] array, int n)
    {
        if (array.Length < n) array = new T[Math.Max(n, array.Length * 2)];
    }
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? sharedMesh;
    [CloneSkip] private bool ownsMesh;

    /// <summary>The mesh shared with other filters (copies of a template share it).</summary>
    public Mesh? SharedMesh
    {
        get => sharedMesh is not null && sharedMesh.IsDestroyed ? null : sharedMesh;
        set
        {
            sharedMesh = value;
            ownsMesh = false;
        }
    }

    /// <summary>This filter's own mesh: the shared one is copied on first use, so edits touch only this object. Null when there is none.</summary>
    public Mesh? Mesh
    {
        get
        {
            var shared = SharedMesh;
            if (shared == null) return null;
            if (!ownsMesh)
            {
                sharedMesh = new Mesh(shared) { Name = shared.Name };
                ownsMesh = true;
            }
            return sharedMesh;
        }
        set
        {
            sharedMesh = value;
            ownsMesh = value is not null;
        }
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its material's main texture and colour.</summary>
public sealed class MeshRenderer : Renderer
{
    [CloneSkip] private MeshFilter? filter;

    private Mesh? DrawnMesh()
    {
        if (filter is null || filter.IsDestroyed) filter = GetComponent<MeshFilter>();
        return filter?.SharedMesh;
    }

    protected internal override bool TryGetWorldBounds(out Bounds bounds)
    {
        var mesh = DrawnMesh();
        if (mesh == null || mesh.VertexCount == 0 || mesh.TriangleSpan.Length == 0)
        {
            bounds = default;
            return false;
        }
        bounds = RenderMath.TransformBounds(RenderMath.LocalToWorld(Transform), mesh.Bounds);
        return true;
    }

    protected internal override void Emit(DrawEmitter e)
    {
        var mesh = DrawnMesh();
        if (mesh == null) return;
        var verts = mesh.VertexSpan;
        var tris = mesh.TriangleSpan;
        var n = verts.Length;
        var k = 0;
        // Triangles that point past the vertices (vertices shrunk after the triangles were set) are skipped.
        for (var i = 0; i + 2 < tris.Length; i += 3)
            if (tris[i] < n && tris[i + 1] < n && tris[i + 2] < n) k += 3;
        if (n == 0 || k == 0) return;
        var world = RenderMath.LocalToWorld(Transform);
        var material = DrawMaterial;
        var uvs = mesh.UvSpan.Length == n ? mesh.UvSpan : default;
        var cols = mesh.ColorSpan.Length == n ? mesh.ColorSpan : default;
        var v = e.AddTriangles(material.MainTexture, null, n, k, out var idx);
        var white = new Color32(255, 255, 255, 255);
        for (var i = 0; i < n; i++)
            v[i] = new DrawVertex(Vector3.Transform(verts[i], world), uvs.IsEmpty ? default : uvs[i], cols.IsEmpty ? white : cols[i]);
        var w = 0;
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            if (tris[i] >= n || tris[i + 1] >= n || tris[i + 2] >= n) continue;
            idx[w++] = tris[i];
            idx[w++] = tris[i + 1];
            idx[w++] = tris[i + 2];
        }
    }
}
