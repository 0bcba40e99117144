using System.Numerics;
using RlDrawMode = Raylib_cs.DrawMode;
using RlShader = Raylib_cs.Shader;
using RlUniform = Raylib_cs.ShaderUniformDataType;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Engine.Raylib;

/// <summary>
/// What the world renderer and the screen-canvas drawer share: textured quads, looks, glyphs and inline
/// sprites written into raylib's batch, placed by each drawer's own projection.
/// </summary>
public abstract class RaylibBatchDrawer
{
    private const string GreyscaleFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float amount;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(c.rgb, vec3(l), amount), c.a);
        }
        """;

    private protected RaylibTextures textures = new();
    private protected RaylibFonts fonts = new();

    private RlShader greyShader;
    private int greyAmountLoc = -1;
    private bool greyTried;

    // The greyscale amount the shader is set to while a run of grey items draws; 0 when the default shader draws.
    private float greyActive;

    // Greyscale textured drawing through a small shader, compiled on first use. Consecutive grey items of one
    // amount stay in one run of the shader (and one batch); the run ends at the first other item or the pass's end.
    private protected bool BeginGrey(float amount)
    {
        if (!greyTried)
        {
            greyTried = true;
            greyShader = Rl.LoadShaderFromMemory(null, GreyscaleFragment);
            if (Rl.IsShaderValid(greyShader)) greyAmountLoc = Rl.GetShaderLocation(greyShader, "amount");
            else Log.Warning("the greyscale shader did not compile; grey pictures are drawn in colour");
        }
        if (greyAmountLoc < 0) return false;
        if (greyActive == amount) return true;
        Flush();
        if (greyActive == 0f) Rl.BeginShaderMode(greyShader);
        Rl.SetShaderValue(greyShader, greyAmountLoc, amount, RlUniform.Float);
        greyActive = amount;
        return true;
    }

    /// <summary>Ends a run of grey items, if one is drawing: what follows draws with the default shader.</summary>
    private protected void EndGrey()
    {
        if (greyActive == 0f) return;
        Flush();
        Rl.EndShaderMode();
        greyActive = 0f;
    }

    private protected void UnloadGrey()
    {
        EndGrey();
        mesh.Dispose();
        if (greyAmountLoc >= 0) Rl.UnloadShader(greyShader);
        greyAmountLoc = -1;
        greyTried = false;
    }

    /// <summary>A point of the drawer's space in the pixels of the current target (x right, y down from the top).</summary>
    public abstract Vector2 Project(Vector3 world);

    // Items' triangles, gathered apart from the window library's batch; whichever of the two holds drawing is sent
    // before the other takes more, so everything reaches the target in the order it was drawn.
    private readonly RaylibMeshBatch mesh = new();
    private bool batchPending;

    /// <summary>Sends everything drawn so far to the target (before a change of target, clip, shader or blending).</summary>
    private protected void Flush()
    {
        if (mesh.Pending) FlushMesh();
        Rlgl.DrawRenderBatchActive();
        batchPending = false;
    }

    // Adds the item arrays' first vertices and their triangles to the drawer's own buffers.
    private unsafe void AddToMesh(uint textureId, int vertexCount, ReadOnlySpan<int> indices)
    {
        if (batchPending)
        {
            Rlgl.DrawRenderBatchActive();
            batchPending = false;
        }
        var points = itemPoints.AsSpan(0, vertexCount);
        var uvs = itemUvs.AsSpan(0, vertexCount);
        var colours = itemColours.AsSpan(0, vertexCount);
        if (greyActive != 0f) mesh.Add(textureId, false, points, uvs, colours, indices, greyShader.Id, greyShader.Locs);
        else mesh.Add(textureId, Opaque(textureId, colours), points, uvs, colours, indices, Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
    }

    // Whether every pixel of an item is drawn at full alpha: the window library's own white picture (opaque) with
    // opaque vertex colours. Pictures of the game may hold see-through pixels, so they always blend.
    private static bool Opaque(uint textureId, ReadOnlySpan<Color32> colours)
    {
        if (textureId != Rlgl.GetTextureIdDefault()) return false;
        foreach (var c in colours)
            if (c.A != 255) return false;
        return true;
    }

    private unsafe void FlushMesh()
    {
        if (greyActive != 0f) mesh.Flush(greyShader.Id, greyShader.Locs);
        else mesh.Flush(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
    }

    // Starts triangles with a texture in the window library's batch. The batch starts a new draw when the texture
    // changes, without setting that draw's primitive, and a change of primitive resets the texture; setting the
    // texture before and after the start covers both (and is free when nothing changes).
    private protected void Begin(uint textureId)
    {
        if (mesh.Pending) FlushMesh();
        batchPending = true;
        Rlgl.SetTexture(textureId);
        Rlgl.Begin((int)RlDrawMode.Triangles);
        Rlgl.SetTexture(textureId);
    }

    private protected static Color32 Grey(Color32 c, float amount)
    {
        var l = c.R * 0.299f + c.G * 0.587f + c.B * 0.114f;
        return new Color32((byte)(c.R + (l - c.R) * amount), (byte)(c.G + (l - c.G) * amount), (byte)(c.B + (l - c.B) * amount), c.A);
    }

    private protected void DrawGlyph(RaylibFonts.LoadedFace face, in RaylibFonts.Glyph glyph, Vector2 pen, in Matrix4x4 m, Color colour)
    {
        if (glyph.Width <= 0 || glyph.Height <= 0) return;
        const float px = 1f / RaylibFonts.BaseSize;
        // The face's line box starts its ascent above the baseline; bitmap offsets count down from there.
        var top = pen.Y + face.AscentRatio;
        var x0 = pen.X + glyph.OffsetX * px;
        var y0 = top - glyph.OffsetY * px;
        var x1 = x0 + glyph.Width * px;
        var y1 = y0 - glyph.Height * px;
        float tw = face.Texture.Width, th = face.Texture.Height;
        // The glyph picture's rows run top down, so v grows downward here.
        Quad(face.Texture.Id, m, new Vector2(x0, y0), new Vector2(x1, y1), new Vector2(glyph.X / tw, glyph.Y / th),
            new Vector2((glyph.X + glyph.Width) / tw, (glyph.Y + glyph.Height) / th), colour.ToBytes());
    }

    private protected unsafe void DrawBuiltInGlyph(int codepoint, Vector2 pen, in Matrix4x4 m, Color colour)
    {
        var font = fonts.BuiltIn;
        var index = Rl.GetGlyphIndex(font, codepoint);
        if (index < 0 || index >= font.GlyphCount) return;
        var info = font.Glyphs[index];
        var rec = font.Recs[index];
        var px = 1f / font.BaseSize;
        var top = pen.Y + 0.8f;
        var x0 = pen.X + info.OffsetX * px;
        var y0 = top - info.OffsetY * px;
        float tw = font.Texture.Width, th = font.Texture.Height;
        Quad(font.Texture.Id, m, new Vector2(x0, y0), new Vector2(x0 + rec.Width * px, y0 - rec.Height * px), new Vector2(rec.X / tw, rec.Y / th),
            new Vector2((rec.X + rec.Width) / tw, (rec.Y + rec.Height) / th), colour.ToBytes());
    }

    private protected void DrawInlineSprite(Sprite sprite, in LaidGlyph g, float ascent, in Matrix4x4 m, Color colour)
    {
        var size = new Vector2(g.Advance, ascent);
        var centre = new Vector2(g.Pen.X + size.X * 0.5f, g.Pen.Y + size.Y * 0.5f);
        if (sprite.Look is { } look)
        {
            var sx = size.X / MathF.Max(1e-6f, look.Size.X);
            var sy = size.Y / MathF.Max(1e-6f, look.Size.Y);
            var lm = Matrix4x4.CreateScale(sx, sy, 1f) * Matrix4x4.CreateTranslation(centre.X, centre.Y, 0f) * m;
            DrawLook(look, lm, colour);
            return;
        }
        if (sprite.Texture is not { } tex || tex.Width <= 0 || tex.Height <= 0) return;
        var r = sprite.Rect;
        Quad(textures.Resolve(tex).Id, m, new Vector2(g.Pen.X, g.Pen.Y + size.Y), new Vector2(g.Pen.X + size.X, g.Pen.Y),
            new Vector2(r.X / tex.Width, r.YMax / tex.Height), new Vector2(r.XMax / tex.Width, r.Y / tex.Height), colour.ToBytes());
    }

    /// <summary>Draws a look mapped by a matrix into the current target (used for inline sprites and by UI drawers).</summary>
    public void DrawLook(Look look, in Matrix4x4 m, Color tint)
    {
        EndGrey();
        var positions = look.PositionArray;
        var count = positions.Length;
        if (RaylibMeshBatch.Fits(count, look.IndexArray.Length))
        {
            ReserveItem(count);
            var colours = look.ColorArray;
            for (var i = 0; i < count; i++)
            {
                itemPoints[i] = Project(Vector3.Transform(new Vector3(positions[i], 0f), m));
                itemColours[i] = DrawEmitter.Multiply(colours[i], tint);
                itemUvs[i] = Vector2.Zero;
            }
            AddToMesh(Rlgl.GetTextureIdDefault(), count, look.IndexArray);
            return;
        }
        var n = look.IndexArray.Length;
        Rlgl.CheckRenderBatchLimit(n);
        Begin(Rlgl.GetTextureIdDefault());
        var colors = look.ColorArray;
        var indices = look.IndexArray;
        // Each run of one look colour is tinted once.
        var stream = default(VertexStream);
        Color32 from = default, to = default;
        for (var k = 0; k < n; k++)
        {
            var i = indices[k];
            var c = colors[i];
            if (k == 0 || c != from)
            {
                from = c;
                to = DrawEmitter.Multiply(c, tint);
            }
            stream.Put(to, Vector2.Zero, Project(Vector3.Transform(new Vector3(positions[i], 0f), m)));
        }
        Rlgl.End();
    }

    // A quad given by two opposite corners in the matrix's space and their texture coordinates.
    private protected void Quad(uint textureId, in Matrix4x4 m, Vector2 a, Vector2 b, Vector2 uvA, Vector2 uvB, Color32 col)
    {
        EndGrey();
        // Fully transparent: no pixel would change.
        if (col.A == 0) return;
        var p0 = Project(Vector3.Transform(new Vector3(a.X, a.Y, 0f), m));
        var p1 = Project(Vector3.Transform(new Vector3(b.X, a.Y, 0f), m));
        var p2 = Project(Vector3.Transform(new Vector3(b.X, b.Y, 0f), m));
        var p3 = Project(Vector3.Transform(new Vector3(a.X, b.Y, 0f), m));
        itemPoints[0] = p0;
        itemPoints[1] = p1;
        itemPoints[2] = p2;
        itemPoints[3] = p3;
        itemUvs[0] = uvA;
        itemUvs[1] = new Vector2(uvB.X, uvA.Y);
        itemUvs[2] = uvB;
        itemUvs[3] = new Vector2(uvA.X, uvB.Y);
        for (var k = 0; k < 4; k++) itemColours[k] = col;
        AddToMesh(textureId, 4, QuadIndices);
    }

    // The quad's two triangles, as the window library's batch drew them: (0, 1, 2) and (0, 2, 3).
    private static readonly int[] QuadIndices = [0, 1, 2, 0, 2, 3];

    // One item's vertices in target pixels with their final colours and texture coordinates, filled by a drawer
    // once per vertex however many triangles share it. Made with room for the game's largest looks, so they do not
    // grow in play (a larger item grows them once).
    private protected Vector2[] itemPoints = new Vector2[ItemRoom];
    private protected Color32[] itemColours = new Color32[ItemRoom];
    private protected Vector2[] itemUvs = new Vector2[ItemRoom];
    private const int ItemRoom = 4096;

    /// <summary>Makes room for an item of <paramref name="vertexCount"/> vertices in the item arrays.</summary>
    private protected void ReserveItem(int vertexCount)
    {
        if (itemPoints.Length >= vertexCount) return;
        var n = Math.Max(vertexCount, itemPoints.Length * 2);
        itemPoints = new Vector2[n];
        itemColours = new Color32[n];
        itemUvs = new Vector2[n];
    }

    /// <summary>
    /// Sends the item's triangles (indices into its <paramref name="vertexCount"/> vertices in the item arrays) with a
    /// texture; returns false when nothing was sent. An item whose every vertex has alpha 0 is left out: blended
    /// over the target it would change no pixel, yet the driver would still fill its area; so is one the drawer found
    /// wholly <paramref name="outside"/> the target.
    /// </summary>
    private protected unsafe bool SendItem(uint textureId, int vertexCount, ReadOnlySpan<int> indices, bool outside = false)
    {
        foreach (var i in indices)
        {
            if ((uint)i < (uint)vertexCount) continue;
            Log.WarningOnce("item-index", $"a drawn item of {vertexCount} vertices names vertex {i}; such items are left out");
            return false;
        }
        if (outside || Transparent(itemColours.AsSpan(0, vertexCount))) return false;
        if (RaylibMeshBatch.Fits(vertexCount, indices.Length))
        {
            AddToMesh(textureId, vertexCount, indices);
            return true;
        }
        // An item larger than a whole flush goes through the window library's batch, vertex by vertex.
        Rlgl.CheckRenderBatchLimit(indices.Length);
        Begin(textureId);
        var stream = default(VertexStream);
        for (var k = 0; k < indices.Length; k++)
        {
            var i = indices[k];
            stream.Put(itemColours[i], itemUvs[i], itemPoints[i]);
        }
        Rlgl.End();
        return true;
    }

    private static bool Transparent(ReadOnlySpan<Color32> colours)
    {
        foreach (var c in colours)
            if (c.A != 0) return false;
        return true;
    }

    /// <summary>
    /// Sends one item's vertices into the batch. The batch keeps the last colour and texture coordinate for the
    /// vertices that follow, so each is sent only when it differs from the item's previous vertex.
    /// </summary>
    private protected struct VertexStream
    {
        private Color32 colour;
        private Vector2 uv;
        private bool started;

        public void Put(Color32 c, Vector2 texCoord, Vector2 p)
        {
            if (!started || c != colour)
            {
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                colour = c;
            }
            if (!started || !SameBits(texCoord, uv))
            {
                Rlgl.TexCoord2f(texCoord.X, texCoord.Y);
                uv = texCoord;
            }
            started = true;
            Rlgl.Vertex2f(p.X, p.Y);
        }

        private static bool SameBits(Vector2 a, Vector2 b) =>
            BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y);
    }

    /// <summary>Draws a laid-out text; lines whose bottom lies below <paramref name="lineLimit"/> (from the box top) are skipped.</summary>
    private protected void DrawLayout(TextLayout layout, in Matrix4x4 m, Color tint, float lineLimit, bool outline = false)
    {
        var font = layout.Font;
        var glyphs = layout.Glyphs;
        var noFaces = font.Faces.Count == 0;
        var descent = 1f - layout.Ascent;
        for (var i = 0; i < glyphs.Length; i++)
        {
            ref readonly var g = ref glyphs[i];
            // The line's bottom, counted down from the top of the box.
            if (-g.Pen.Y + descent > lineLimit) continue;
            var colour = g.DrawColor(tint, outline);
            if (g.Sprite is { } sprite)
            {
                DrawInlineSprite(sprite, g, layout.Ascent, m, colour);
                continue;
            }
            if (g.Codepoint <= ' ') continue;
            if (noFaces)
            {
                DrawBuiltInGlyph(g.Codepoint, g.Pen, m, colour);
                continue;
            }
            var face = fonts.Face(font, g.Face);
            if (face == null || !face.Glyphs.TryGetValue(g.Codepoint, out var glyph)) continue;
            DrawGlyph(face, glyph, g.Pen, m, colour);
        }
    }
}
