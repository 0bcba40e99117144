using System.Numerics;
using RlDrawMode = Raylib_cs.DrawMode;
using RlShader = Raylib_cs.Shader;
using RlUniform = Raylib_cs.ShaderUniformDataType;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Engine.Raylib;

/// <summary>
/// Draws the UI draw list in the window: the camera and world canvases of each camera right after that
/// camera's world, then, after every camera, the overlay canvases and last the overlay labels. Triangles are
/// sent as textured triangles; labels draw their glyphs from the font chain's glyph pictures; masks become
/// scissor rectangles.
/// </summary>
public sealed class RaylibUIDrawer : RaylibBatchDrawer, IRaylibCameraDrawer, IRaylibDrawer, IDisposable
{
    // Textures shared with the world renderer, so a raw image shows what a camera drew into its render texture; glyph
    // pictures shared too, so a face is read and packed once.
    private bool ownsTextures = true;
    private readonly List<TextLayout> labelLayouts = new();
    private readonly List<string?> labelTexts = new();
    private RaylibRenderer? renderer;
    private bool overlayProjection;
    private int targetHeight;
    private bool scissored;
    private Rect cameraRect;
    private bool cameraRectFull = true;
    private int countedFrame = int.MinValue;

    /// <summary>Adds a UI drawer to a renderer's camera and overlay drawers (once).</summary>
    public static RaylibUIDrawer Install(RaylibRenderer renderer)
    {
        foreach (var d in renderer.OverlayDrawers)
            if (d is RaylibUIDrawer existing) return existing;
        var drawer = new RaylibUIDrawer { renderer = renderer, textures = renderer.Textures, fonts = renderer.Fonts, ownsTextures = false };
        renderer.CameraDrawers.Add(drawer);
        renderer.OverlayDrawers.Add(drawer);
        return drawer;
    }

    /// <summary>UI items drawn in the last frame.</summary>
    public int ItemsDrawn { get; private set; }

    // ---------------- camera and world canvases ----------------

    public void DrawCamera(RaylibRenderer target, CameraPass pass)
    {
        renderer = target;
        var list = UIDrawList.Current;
        BeginFrame(list);
        var camera = pass.Camera;
        overlayProjection = false;
        targetHeight = target.TargetHeight;
        var view = pass.View;
        cameraRect = view.PixelRect;
        cameraRectFull = cameraRect.X <= 0.5f && cameraRect.Y <= 0.5f && cameraRect.Width >= view.TargetWidth - 0.5f && cameraRect.Height >= view.TargetHeight - 0.5f;
        for (var i = 0; i < list.PassCount; i++)
        {
            var p = list.Pass(i);
            if (p.RenderMode == CanvasRenderMode.ScreenSpaceOverlay || !ReferenceEquals(p.Camera, camera)) continue;
            if (p.RenderMode == CanvasRenderMode.WorldSpace && !camera.DrawsLayer(p.Canvas.GameObject.Layer)) continue;
            DrawPass(list, p);
        }
    }

    // Once a frame, whichever pass comes first.
    private void BeginFrame(UIDrawList list)
    {
        if (list.FrameNumber == countedFrame) return;
        countedFrame = list.FrameNumber;
        ItemsDrawn = 0;
        if (ownsTextures) textures.Sweep();
    }

    // ---------------- overlay canvases and labels ----------------

    public void Draw(RaylibBackend backend)
    {
        var list = UIDrawList.Current;
        BeginFrame(list);
        overlayProjection = true;
        targetHeight = Math.Max(1, Rl.GetScreenHeight());
        cameraRectFull = true;
        for (var i = 0; i < list.PassCount; i++)
        {
            var p = list.Pass(i);
            if (p.RenderMode == CanvasRenderMode.ScreenSpaceOverlay) DrawPass(list, p);
        }
        DrawLabels();
    }

    private void DrawPass(UIDrawList list, UICanvasPass pass)
    {
        var commands = list.Commands;
        var end = pass.FirstCommand + pass.CommandCount;
        for (var i = pass.FirstCommand; i < end; i++)
        {
            ref readonly var c = ref commands[i];
            SetClip(c.Clipped, c.Clip);
            if (c.Kind == UIDrawKind.Text) DrawText(c);
            else DrawTriangles(list, c);
            ItemsDrawn++;
        }
        EndGrey();
        SetClip(false, default);
        Rlgl.SetTexture(0);
        Flush();
    }

    public override Vector2 Project(Vector3 world) =>
        overlayProjection || renderer == null ? new Vector2(world.X, targetHeight - world.Y) : renderer.Project(world);

    // Masks cut to a screen rectangle (pixels, origin bottom-left); a camera's own part of the screen stays cut too.
    private void SetClip(bool clipped, Rect clip)
    {
        if (!clipped && !scissored) return;
        Flush();
        if (scissored)
        {
            Rl.EndScissorMode();
            scissored = false;
        }
        var area = clip;
        if (!cameraRectFull) area = clipped ? Intersect(clip, cameraRect) : cameraRect;
        else if (!clipped) return;
        var x = (int)MathF.Floor(area.XMin);
        var y = (int)MathF.Floor(targetHeight - area.YMax);
        var w = Math.Max(0, (int)MathF.Ceiling(area.XMax) - x);
        var h = Math.Max(0, (int)MathF.Ceiling(targetHeight - area.YMin) - y);
        Rl.BeginScissorMode(x, y, w, h);
        scissored = true;
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Max(Vector2.Min(a.Max, b.Max), min);
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }

    private void DrawTriangles(UIDrawList list, in UIDrawCommand c)
    {
        if (c.IndexCount == 0) return;
        var material = c.Material;
        var grey = material != null && !material.IsDestroyed ? material.GreyscaleAmount : 0f;
        var materialTint = material != null && !material.IsDestroyed ? material.Color : Color.White;
        var texture = c.Texture is { } t && !t.IsDestroyed ? t : null;
        var texId = texture != null ? textures.Resolve(texture).Id : Rlgl.GetTextureIdDefault();
        if (!(grey > 0f && texture != null && BeginGrey(grey))) EndGrey();
        var vertices = list.Vertices.Slice(c.FirstVertex, c.VertexCount);
        ReserveItem(vertices.Length);
        var white = materialTint == Color.White;
        var greyPlain = grey > 0f && texture == null;
        for (var k = 0; k < vertices.Length; k++)
        {
            ref readonly var v = ref vertices[k];
            var col = v.Color;
            if (!white) col = DrawEmitter.Multiply(col, materialTint);
            if (greyPlain) col = Grey(col, grey);
            itemColours[k] = col;
            itemUvs[k] = v.Uv;
            itemPoints[k] = Project(v.Position);
        }
        SendItem(texId, vertices.Length, list.Indices.Slice(c.FirstIndex, c.IndexCount));
    }

    // ---------------- text ----------------

    private void DrawText(in UIDrawCommand c)
    {
        var layout = c.Layout;
        if (layout == null) return;
        var font = layout.Font;
        fonts.Refresh(font);
        DrawLayout(layout, c.Matrix, c.Tint, c.LineLimit, c.Outline);
    }

    // ---------------- overlay labels ----------------

    private void DrawLabels()
    {
        var labels = OverlayGUI.Labels;
        if (labels.Length == 0) return;
        var font = Font.Default;
        while (labelLayouts.Count < labels.Length)
        {
            labelLayouts.Add(new TextLayout());
            labelTexts.Add(null);
        }
        // Lay out first, so every glyph is asked for before the glyph pictures are refreshed.
        for (var i = 0; i < labels.Length; i++)
        {
            var text = labels[i].Text;
            if (ReferenceEquals(labelTexts[i], text) && ReferenceEquals(labelLayouts[i].Font, font)) continue;
            labelLayouts[i].Build(text, font, false, TextAlignment.Left, 1f);
            labelTexts[i] = text;
        }
        fonts.Refresh(font);
        var screenHeight = (float)targetHeight;
        for (var i = 0; i < labels.Length; i++)
        {
            ref readonly var label = ref labels[i];
            var r = label.Rect;
            // Label rectangles count from the top-left; the clip and the drawing count from the bottom-left.
            var clip = new Rect(r.X, screenHeight - r.YMax, r.Width, r.Height);
            SetClip(true, clip);
            var size = (float)label.FontSize;
            var m = Matrix4x4.CreateScale(size, size, 1f) * Matrix4x4.CreateTranslation(r.X, screenHeight - r.Y, 0f);
            DrawLayout(labelLayouts[i], m, label.Color, float.PositiveInfinity);
            ItemsDrawn++;
        }
        EndGrey();
        SetClip(false, default);
        Rlgl.SetTexture(0);
        Flush();
    }

    public void Dispose()
    {
        if (ownsTextures)
        {
            textures.Clear();
            fonts.Clear();
        }
        UnloadGrey();
    }
}
