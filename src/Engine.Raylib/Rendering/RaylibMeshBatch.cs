using System.Numerics;
using System.Runtime.InteropServices;
using Rlgl = Raylib_cs.Rlgl;

namespace Engine.Raylib;

/// <summary>
/// Indexed textured triangles gathered in memory and sent to the device in one upload a flush: each item's vertices
/// once however many triangles share them, its indices after them, and one draw for each run of items of one texture.
/// The vertex and index buffers are made once on the device and written over at each flush. Draws as the window
/// library's own batch does (its current shader, its matrices, a white diffuse colour, texture unit 0), so the
/// pictures are the same.
/// </summary>
internal sealed unsafe class RaylibMeshBatch : IDisposable
{
    /// <summary>The most vertices one flush holds (indices are 16-bit).</summary>
    public const int MaxVertices = 32768;

    private const int MaxIndices = MaxVertices * 3;
    private const int MaxRuns = 256;

    // Shader location slots of the window library (position, texture coordinates, colour; the matrix, the diffuse
    // colour and the first texture).
    private const int LocPosition = 0;
    private const int LocTexCoord = 1;
    private const int LocColour = 5;
    private const int LocMvp = 6;
    private const int LocDiffuse = 12;
    private const int LocTexture0 = 15;

    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    private const int UniformVec4 = (int)Raylib_cs.ShaderUniformDataType.Vec4;
    private const int UniformInt = (int)Raylib_cs.ShaderUniformDataType.Int;

    [StructLayout(LayoutKind.Sequential)]
    private struct Vertex
    {
        public float X, Y, Z;
        public float U, V;
        public Color32 Colour;
    }

    private struct Run
    {
        public uint Texture;
        public int FirstIndex;
        public int IndexCount;
    }

    private readonly Vertex* vertices;
    private readonly ushort* indices;
    private readonly Run[] runs = new Run[MaxRuns];
    private int vertexCount;
    private int indexCount;
    private int runCount;
    private uint vao;
    private uint vbo;
    private uint ebo;
    private bool made;

    public RaylibMeshBatch()
    {
        vertices = (Vertex*)NativeMemory.Alloc(MaxVertices, (nuint)sizeof(Vertex));
        indices = (ushort*)NativeMemory.Alloc(MaxIndices, sizeof(ushort));
    }

    /// <summary>True while triangles wait for the next flush.</summary>
    public bool Pending => indexCount > 0;

    /// <summary>Whether an item of this size fits a flush at all.</summary>
    public static bool Fits(int vertexCount, int indexCount) => vertexCount <= MaxVertices && indexCount <= MaxIndices;

    /// <summary>
    /// Adds one item: its vertices (in target pixels, with texture coordinates and final colours) and its triangles
    /// as indices into them. Flushes first when the item does not fit in what is left.
    /// </summary>
    public void Add(uint texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color32> colours, ReadOnlySpan<int> items, uint shader, int* locs)
    {
        var n = points.Length;
        if (vertexCount + n > MaxVertices || indexCount + items.Length > MaxIndices || (runCount == MaxRuns && runs[runCount - 1].Texture != texture))
            Flush(shader, locs);
        var first = vertexCount;
        var v = vertices + first;
        for (var k = 0; k < n; k++)
        {
            v[k].X = points[k].X;
            v[k].Y = points[k].Y;
            // Any depth inside the target's range: the window library's 2D drawing keeps no depth.
            v[k].Z = -0.5f;
            v[k].U = uvs[k].X;
            v[k].V = uvs[k].Y;
            v[k].Colour = colours[k];
        }
        vertexCount += n;
        var at = indices + indexCount;
        for (var k = 0; k < items.Length; k++) at[k] = (ushort)(first + items[k]);
        if (runCount == 0 || runs[runCount - 1].Texture != texture)
            runs[runCount++] = new Run { Texture = texture, FirstIndex = indexCount, IndexCount = 0 };
        runs[runCount - 1].IndexCount += items.Length;
        indexCount += items.Length;
    }

    /// <summary>Uploads what was added and draws it with the given shader, in the order it was added.</summary>
    public void Flush(uint shader, int* locs)
    {
        if (indexCount == 0) return;
        Make();
        Rlgl.EnableVertexArray(vao);
        Rlgl.UpdateVertexBuffer(vbo, vertices, vertexCount * sizeof(Vertex), 0);
        Rlgl.UpdateVertexBufferElements(ebo, indices, indexCount * sizeof(ushort), 0);
        Rlgl.EnableShader(shader);
        var modelView = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        // The window library's order of the product (its matrices are the transposes of these).
        Rlgl.SetUniformMatrix(locs[LocMvp], modelView.IsIdentity ? projection : projection * modelView);
        var white = new Vector4(1f, 1f, 1f, 1f);
        Rlgl.SetUniform(locs[LocDiffuse], &white, UniformVec4, 1);
        var unit = 0;
        Rlgl.SetUniform(locs[LocTexture0], &unit, UniformInt, 1);
        Rlgl.ActiveTextureSlot(0);
        for (var i = 0; i < runCount; i++)
        {
            ref readonly var run = ref runs[i];
            Rlgl.EnableTexture(run.Texture);
            Rlgl.DrawVertexArrayElements(run.FirstIndex, run.IndexCount, null);
        }
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        vertexCount = indexCount = runCount = 0;
    }

    // The device's vertex array and buffers, made at the first flush (inside the window's drawing).
    private void Make()
    {
        if (made) return;
        made = true;
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        vbo = Rlgl.LoadVertexBuffer(null, MaxVertices * sizeof(Vertex), true);
        var defaults = Rlgl.GetShaderLocsDefault();
        Attribute(defaults[LocPosition], 3, GlFloat, false, 0);
        Attribute(defaults[LocTexCoord], 2, GlFloat, false, 12);
        Attribute(defaults[LocColour], 4, GlUnsignedByte, true, 20);
        ebo = Rlgl.LoadVertexBufferElement(null, MaxIndices * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
    }

    private static void Attribute(int location, int size, int type, bool normalised, int offset)
    {
        if (location < 0) return;
        Rlgl.SetVertexAttribute((uint)location, size, type, normalised, sizeof(Vertex), offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    public void Dispose()
    {
        if (made)
        {
            Rlgl.UnloadVertexArray(vao);
            Rlgl.UnloadVertexBuffer(vbo);
            Rlgl.UnloadVertexBuffer(ebo);
            made = false;
        }
        NativeMemory.Free(vertices);
        NativeMemory.Free(indices);
    }
}
