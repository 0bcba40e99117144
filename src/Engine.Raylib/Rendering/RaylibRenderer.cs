using System.Numerics;
using RlColor = Raylib_cs.Color;
using RlDrawMode = Raylib_cs.DrawMode;
using RlRectangle = Raylib_cs.Rectangle;
using RlRenderTexture = Raylib_cs.RenderTexture2D;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;
using RlUniform = Raylib_cs.ShaderUniformDataType;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Engine.Raylib;

/// <summary>Drawing that runs for each camera after its world items (the UI canvases of that camera).</summary>
public interface IRaylibCameraDrawer
{
    void DrawCamera(RaylibRenderer renderer, CameraPass pass);
}

/// <summary>
/// Draws the frame's draw list in the window. Every camera pass draws in turn (passes into render
/// textures first): its rectangle is cleared, its world items are drawn in sorted order, then the
/// <see cref="CameraDrawers"/> (UI) of that camera; after every camera the <see cref="OverlayDrawers"/>
/// draw. The frame is drawn into an off-screen picture that is then shown, so the finished frame
/// can be captured after the drawing. Items are projected per vertex through their camera and gathered
/// as indexed textured triangles, sent in one upload a flush with one draw for each run of one texture.
/// </summary>
public sealed class RaylibRenderer : RaylibBatchDrawer, IRaylibDrawer, IGraphicsDevice, IDisposable
{

    /// <summary>The device textures of the frame (shared with the screen-canvas drawer).</summary>
    internal RaylibTextures Textures => textures;

    /// <summary>The glyph pictures of the frame (shared with the screen-canvas drawer, so each face is packed once).</summary>
    internal RaylibFonts Fonts => fonts;
    private RlRenderTexture frameTarget;
    private bool hasFrame;
    private bool frameDrawn;
    private int targetWidth;
    private int targetHeight;
    private CameraView view;

    /// <summary>Drawn for each camera after its world (the UI toolkit adds its canvas drawer here).</summary>
    public List<IRaylibCameraDrawer> CameraDrawers { get; } = new();

    /// <summary>Drawn once after every camera (screen overlays such as the log view).</summary>
    public List<IRaylibDrawer> OverlayDrawers { get; } = new();

    /// <summary>Items drawn in the last frame.</summary>
    public int ItemsDrawn { get; private set; }

    /// <summary>Items left out in the last frame because part of them was behind a camera.</summary>
    public int ItemsClipped { get; private set; }

    /// <summary>Bytes the last drawn frame allocated (0 in steady state; growing font or texture sets allocate once).</summary>
    public long AllocatedLastFrame { get; private set; }

    /// <summary>The most bytes allocated by one of the last 10 drawn frames.</summary>
    public long AllocatedRecently
    {
        get
        {
            long max = 0;
            foreach (var a in recentAllocations) max = Math.Max(max, a);
            return max;
        }
    }

    /// <summary>Frames drawn so far.</summary>
    public int FramesDrawn { get; private set; }

    private readonly long[] recentAllocations = new long[10];

    /// <summary>Puts a renderer first in the window's drawers and makes it the graphics device.</summary>
    public static RaylibRenderer Install(RaylibBackend backend)
    {
        foreach (var d in backend.Drawers)
            if (d is RaylibRenderer existing) return existing;
        var r = new RaylibRenderer();
        backend.Drawers.Insert(0, r);
        Graphics.Device = r;
        return r;
    }

    /// <summary>The pixel size of what is being drawn into (the window or a render texture).</summary>
    public int TargetHeight => targetHeight;

    /// <summary>The view of the camera being drawn.</summary>
    public CameraView CurrentView => view;

    /// <summary>How long the last frame's drawing took on this thread (the graphics driver may finish it later).</summary>
    public TimeSpan DrawTimeLastFrame { get; private set; }

    public void Draw(RaylibBackend backend)
    {
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        DrawFrame(backend);
        DrawTimeLastFrame = System.Diagnostics.Stopwatch.GetElapsedTime(started);
        AllocatedLastFrame = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        recentAllocations[FramesDrawn % recentAllocations.Length] = AllocatedLastFrame;
        FramesDrawn++;
    }

    private void DrawFrame(RaylibBackend backend)
    {
        var w = Math.Max(1, Rl.GetScreenWidth());
        var h = Math.Max(1, Rl.GetScreenHeight());
        EnsureFrameTarget(w, h);
        textures.Sweep();
        var frame = RenderPipeline.Frame;
        RefreshFonts(frame);
        ItemsDrawn = 0;
        ItemsClipped = 0;
        Flush();
        Rlgl.DisableBackfaceCulling();
        try
        {
            // Cameras that draw into render textures first, so the screen passes can show them.
            for (var i = 0; i < frame.PassCount; i++)
            {
                var pass = frame.Pass(i);
                if (pass.Target is not { } rt) continue;
                Rl.BeginTextureMode(textures.Target(rt));
                targetWidth = rt.Width;
                targetHeight = rt.Height;
                DrawPass(frame, pass);
                Rl.EndTextureMode();
                textures.MarkDrawn(rt);
            }
            Rl.BeginTextureMode(frameTarget);
            targetWidth = w;
            targetHeight = h;
            var (r, g, b, a) = backend.ClearColor;
            Rl.ClearBackground(new RlColor(r, g, b, a));
            for (var i = 0; i < frame.PassCount; i++)
            {
                var pass = frame.Pass(i);
                if (pass.Target is null) DrawPass(frame, pass);
            }
            for (var i = 0; i < OverlayDrawers.Count; i++) RunSafely(OverlayDrawers[i], backend);
            Rl.EndTextureMode();
            frameDrawn = true;
        }
        finally
        {
            Rlgl.EnableBackfaceCulling();
        }
        Flush();
        frameCopy.Show(frameTarget.Texture, w, h);
    }

    private readonly RaylibFrameCopy frameCopy = new();

    private void RunSafely(IRaylibDrawer drawer, RaylibBackend backend)
    {
        try
        {
            drawer.Draw(backend);
        }
        catch (Exception e)
        {
            Log.WarningOnce("overlay:" + drawer.GetType().Name, $"overlay drawer {drawer.GetType().Name} failed: {e.Message}");
        }
    }

    private void EnsureFrameTarget(int w, int h)
    {
        if (hasFrame && frameTarget.Texture.Width == w && frameTarget.Texture.Height == h) return;
        if (hasFrame) Rl.UnloadRenderTexture(frameTarget);
        frameTarget = Rl.LoadRenderTexture(w, h);
        hasFrame = true;
        frameDrawn = false;
    }

    private void RefreshFonts(RenderFrame frame)
    {
        var commands = frame.Commands;
        Font? last = null;
        for (var i = 0; i < commands.Length; i++)
        {
            if (commands[i].Kind != DrawCommandKind.Text || commands[i].Text is not { } text) continue;
            var font = text.Layout.Font;
            if (ReferenceEquals(font, last)) continue;
            fonts.Refresh(font);
            last = font;
        }
    }

    private void DrawPass(RenderFrame frame, CameraPass pass)
    {
        view = pass.View;
        var camera = pass.Camera;
        var rect = view.PixelRect;
        var full = rect.X <= 0.5f && rect.Y <= 0.5f && rect.Width >= view.TargetWidth - 0.5f && rect.Height >= view.TargetHeight - 0.5f;
        if (!full)
        {
            Flush();
            Rl.BeginScissorMode((int)rect.X, (int)(targetHeight - rect.YMax), (int)rect.Width, (int)rect.Height);
        }
        if (camera.ClearFlags == CameraClearFlags.SolidColor) Rl.ClearBackground(ToRl(camera.BackgroundColor.ToBytes()));
        var commands = frame.commands;
        for (var i = 0; i < pass.Count; i++)
        {
            ref var c = ref commands[pass.CommandAt(i)];
            if (c.Kind == DrawCommandKind.Text)
            {
                DrawText(c);
                continue;
            }
            // A look's vertices are written as the item is sent, while they are still in the cache.
            frame.WriteVertices(ref c);
            DrawTriangles(frame, c);
        }
        EndGrey();
        Rlgl.SetTexture(0);
        Flush();
        for (var i = 0; i < CameraDrawers.Count; i++)
        {
            try
            {
                CameraDrawers[i].DrawCamera(this, pass);
            }
            catch (Exception e)
            {
                Log.WarningOnce("camera-drawer:" + CameraDrawers[i].GetType().Name, $"camera drawer {CameraDrawers[i].GetType().Name} failed: {e.Message}");
            }
        }
        if (!full) Rl.EndScissorMode();
    }

    // ---------------- triangles ----------------

    private void DrawTriangles(RenderFrame frame, in DrawCommand c)
    {
        if (c.IndexCount == 0) return;
        var material = c.Material;
        var grey = material.GreyscaleAmount;
        var tint = material.Color;
        var texture = c.Texture is { } t && !t.IsDestroyed ? t : null;
        var texId = texture != null ? textures.Resolve(texture).Id : Rlgl.GetTextureIdDefault();
        var offset = material.MainTextureOffset;
        var scale = material.MainTextureScale;
        var uvPlain = texture == null || (offset == Vector2.Zero && scale == Vector2.One);
        if (!(grey > 0f && texture != null && BeginGrey(grey))) EndGrey();
        var vertices = frame.vertices;
        var first = c.FirstVertex;
        // Leave out items that reach behind the camera rather than drawing them torn.
        if (!view.Orthographic)
        {
            for (var k = 0; k < c.VertexCount; k++)
            {
                if (view.WorldToCamera(vertices[first + k].Position).Z >= view.Near) continue;
                ItemsClipped++;
                return;
            }
        }
        var n = c.VertexCount;
        ReserveItem(n);
        var white = tint == Color.White;
        var greyPlain = grey > 0f && texture == null;
        var low = new Vector2(float.PositiveInfinity);
        var high = new Vector2(float.NegativeInfinity);
        for (var k = 0; k < n; k++)
        {
            ref readonly var v = ref vertices[first + k];
            var col = v.Color;
            if (!white) col = DrawEmitter.Multiply(col, tint);
            if (greyPlain) col = Grey(col, grey);
            itemColours[k] = col;
            itemUvs[k] = uvPlain ? v.Uv : v.Uv * scale + offset;
            var p = Project(v.Position);
            itemPoints[k] = p;
            low = Vector2.Min(low, p);
            high = Vector2.Max(high, p);
        }
        // An item wholly beside the target covers none of its pixels (a pixel's margin kept for safety).
        var beside = high.X < -1f || high.Y < -1f || low.X > targetWidth + 1f || low.Y > targetHeight + 1f;
        if (SendItem(texId, n, frame.ItemIndices(c), beside)) ItemsDrawn++;
    }

    /// <summary>A world point in the pixels of the current target (x right, y down from the top).</summary>
    public override Vector2 Project(Vector3 world)
    {
        var s = view.WorldToScreen(world);
        return new Vector2(s.X, targetHeight - s.Y);
    }

    // ---------------- text ----------------

    private void DrawText(in DrawCommand c)
    {
        DrawLayout(c.Text!.Layout, c.Matrix, c.Tint, float.PositiveInfinity);
        ItemsDrawn++;
    }

    private static RlColor ToRl(Color32 c) => new(c.R, c.G, c.B, c.A);

    // ---------------- graphics device ----------------

    void IGraphicsDevice.Download(RenderTexture texture, Color32[] into) => textures.Download(texture, into);

    void IGraphicsDevice.Release(Texture texture) => textures.Release(texture);

    bool IGraphicsDevice.TryCaptureFrame(out Color32[] pixels, out int width, out int height)
    {
        if (!hasFrame || !frameDrawn)
        {
            pixels = Array.Empty<Color32>();
            width = height = 0;
            return false;
        }
        width = frameTarget.Texture.Width;
        height = frameTarget.Texture.Height;
        pixels = new Color32[width * height];
        ReadTexture(frameTarget.Texture, pixels);
        return true;
    }

    private static unsafe void ReadTexture(RlTexture texture, Color32[] into)
    {
        var image = Rl.LoadImageFromTexture(texture);
        try
        {
            var colors = Rl.LoadImageColors(image);
            try
            {
                new ReadOnlySpan<Color32>(colors, Math.Min(into.Length, image.Width * image.Height)).CopyTo(into);
            }
            finally
            {
                Rl.UnloadImageColors(colors);
            }
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        textures.Clear();
        fonts.Clear();
        if (hasFrame) Rl.UnloadRenderTexture(frameTarget);
        hasFrame = false;
        UnloadGrey();
        frameCopy.Dispose();
        if (ReferenceEquals(Graphics.Device, this)) Graphics.Device = new HeadlessGraphicsDevice();
    }
}
