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
        public bool Opaque;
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
    /// as indices into them. Flushes first when the item does not fit in what is left. An <paramref name="opaque"/>
    /// item (every pixel it covers is drawn at full alpha) is drawn without blending: blended at full alpha a pixel
    /// becomes the item's own colour anyway, and a software rasteriser then skips reading the target.
    /// </summary>
    public void Add(uint texture, bool opaque, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color32> colours, ReadOnlySpan<int> items, uint shader, int* locs)
    {
        var n = points.Length;
        var newRun = runCount == 0 || runs[runCount - 1].Texture != texture || runs[runCount - 1].Opaque != opaque;
        if (vertexCount + n > MaxVertices || indexCount + items.Length > MaxIndices || (runCount == MaxRuns && newRun))
        {
            Flush(shader, locs);
            newRun = true;
        }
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
        if (newRun) runs[runCount++] = new Run { Texture = texture, Opaque = opaque, FirstIndex = indexCount, IndexCount = 0 };
        runs[runCount - 1].IndexCount += items.Length;
        indexCount += items.Length;
    }

    // Items with the window library's white picture are drawn by a shader that leaves the sampling out: the white
    // texel is exactly one, so the colour is the vertex colour either way, and a software rasteriser skips the lookup.
    private const string PlainFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = colDiffuse*fragColor;
        }
        """;

    private Raylib_cs.Shader plain;
    private bool plainTried;
    private bool plainValid;

    /// <summary>Uploads what was added and draws it with the given shader, in the order it was added.</summary>
    public void Flush(uint shader, int* locs)
    {
        if (indexCount == 0) return;
        Make();
        Rlgl.EnableVertexArray(vao);
        Rlgl.UpdateVertexBuffer(vbo, vertices, vertexCount * sizeof(Vertex), 0);
        Rlgl.UpdateVertexBufferElements(ebo, indices, indexCount * sizeof(ushort), 0);
        var modelView = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        // The window library's order of the product (its matrices are the transposes of these).
        var mvp = modelView.IsIdentity ? projection : projection * modelView;
        var white = new Vector4(1f, 1f, 1f, 1f);
        var defaultTexture = Rlgl.GetTextureIdDefault();
        var plainShader = shader == Rlgl.GetShaderIdDefault() && HasPlain();
        var plainSet = false;
        Rlgl.EnableShader(shader);
        Rlgl.SetUniformMatrix(locs[LocMvp], mvp);
        Rlgl.SetUniform(locs[LocDiffuse], &white, UniformVec4, 1);
        var unit = 0;
        Rlgl.SetUniform(locs[LocTexture0], &unit, UniformInt, 1);
        Rlgl.ActiveTextureSlot(0);
        var blending = true;
        var usingPlain = false;
        for (var i = 0; i < runCount; i++)
        {
            ref readonly var run = ref runs[i];
            if (run.Opaque == blending)
            {
                blending = !run.Opaque;
                if (blending) Rlgl.EnableColorBlend();
                else Rlgl.DisableColorBlend();
            }
            var wantPlain = plainShader && run.Texture == defaultTexture;
            if (wantPlain != usingPlain)
            {
                usingPlain = wantPlain;
                Rlgl.EnableShader(usingPlain ? plain.Id : shader);
                if (usingPlain && !plainSet)
                {
                    plainSet = true;
                    Rlgl.SetUniformMatrix(plain.Locs[LocMvp], mvp);
                    Rlgl.SetUniform(plain.Locs[LocDiffuse], &white, UniformVec4, 1);
                }
            }
            Rlgl.EnableTexture(run.Texture);
            Rlgl.DrawVertexArrayElements(run.FirstIndex, run.IndexCount, null);
        }
        if (!blending) Rlgl.EnableColorBlend();
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        vertexCount = indexCount = runCount = 0;
    }

    // The plain shader, compiled at the first flush; without it the default shader draws every run.
    private bool HasPlain()
    {
        if (plainTried) return plainValid;
        plainTried = true;
        plain = Raylib_cs.Raylib.LoadShaderFromMemory(null, PlainFragment);
        plainValid = Raylib_cs.Raylib.IsShaderValid(plain) && plain.Locs[LocMvp] >= 0;
        if (!plainValid) Log.Warning("the plain colour shader did not compile; plain items sample the white picture");
        return plainValid;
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
        if (plainValid) Raylib_cs.Raylib.UnloadShader(plain);
        plainTried = plainValid = false;
        NativeMemory.Free(vertices);
        NativeMemory.Free(indices);
    }
}
