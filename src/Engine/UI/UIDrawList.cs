using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

public enum UIDrawKind : byte
{
    /// <summary>Indexed triangles from the list's vertices.</summary>
    Triangles,

    /// <summary>A laid-out text, drawn by the backend's fonts through <see cref="UIDrawCommand.Matrix"/>.</summary>
    Text,
}

/// <summary>One item of the UI draw list.</summary>
public struct UIDrawCommand
{
    public UIDrawKind Kind;

    /// <summary>The texture sampled (null: plain vertex colours).</summary>
    public Texture? Texture;

    public Material? Material;

    /// <summary>First vertex and count; indices count from <see cref="FirstVertex"/>.</summary>
    public int FirstVertex;
    public int VertexCount;
    public int FirstIndex;
    public int IndexCount;

    /// <summary>Whether <see cref="Clip"/> applies.</summary>
    public bool Clipped;

    /// <summary>The screen rectangle (pixels, origin bottom-left) the item is cut to, from the masks above it.</summary>
    public Rect Clip;

    /// <summary>The text of a <see cref="UIDrawKind.Text"/> item.</summary>
    public TextLayout? Layout;

    /// <summary>Text layout units to world (for an overlay canvas the world is the screen in pixels).</summary>
    public Matrix4x4 Matrix;

    /// <summary>The text's colour; rich-text colours keep their own and take its alpha.</summary>
    public Color Tint;

    /// <summary>Text lines whose bottom lies farther below the top than this (in layout units) are not drawn.</summary>
    public float LineLimit;

    /// <summary>Whether the text item is one of the shifted copies of an outline: its glyphs all take <see cref="Tint"/>.</summary>
    public bool Outline;

    /// <summary>The graphic that drew the item; null for a UI skeleton's item.</summary>
    public Graphic Graphic;

    /// <summary>The component that drew the item: the graphic, or the UI skeleton.</summary>
    public Component Source;

    /// <summary>The look a UI skeleton's item draws; null for other items.</summary>
    public Look? Look;
}

/// <summary>The items of one canvas drawn as a unit (a root canvas, or a nested one that overrides sorting).</summary>
public sealed class UICanvasPass
{
    public Canvas Canvas { get; internal set; } = null!;

    public CanvasRenderMode RenderMode { get; internal set; }

    /// <summary>The camera that sees the canvas; null for an overlay, whose positions are screen pixels.</summary>
    public Camera? Camera { get; internal set; }

    public int FirstCommand { get; internal set; }

    public int CommandCount { get; internal set; }
}

/// <summary>
/// What the UI draws this frame, built before the backend draws: one pass per drawn canvas, in drawing order
/// (world canvases, then camera canvases, then overlays, each by sorting order), with the canvas's graphics
/// in hierarchy order. Positions are in world space; an overlay canvas's world is the screen in pixels.
/// </summary>
public sealed class UIDrawList
{
    internal UIVertex[] vertices = new UIVertex[1024];
    internal int vertexCount;
    internal int[] indices = new int[2048];
    internal int indexCount;
    internal UIDrawCommand[] commands = new UIDrawCommand[256];
    internal int commandCount;
    private UICanvasPass[] passes = new UICanvasPass[8];
    private int passCount;
    private int depth;

    // Builds of every list, counted together, so that a build's number also tells the list; this list's build in
    // hand and the one before (0: none).
    private static int buildsMade;
    private int build;
    private int lastBuild;

    /// <summary>The list of the current frame.</summary>
    public static UIDrawList Current { get; } = new();

    public int FrameNumber { get; private set; } = -1;

    public ReadOnlySpan<UIVertex> Vertices => vertices.AsSpan(0, vertexCount);

    public ReadOnlySpan<int> Indices => indices.AsSpan(0, indexCount);

    public ReadOnlySpan<UIDrawCommand> Commands => commands.AsSpan(0, commandCount);

    public int PassCount => passCount;

    public UICanvasPass Pass(int i) => passes[i];

    internal void Clear()
    {
        Array.Clear(commands, 0, commandCount);
        vertexCount = indexCount = commandCount = 0;
        for (var i = 0; i < passCount; i++)
        {
            passes[i].Canvas = null!;
            passes[i].Camera = null;
        }
        passCount = 0;
    }

    internal void Build(IReadOnlyList<Canvas> sortingRoots)
    {
        Clear();
        lastBuild = build;
        build = ++buildsMade;
        FrameNumber = Time.FrameCount;
        for (var i = 0; i < sortingRoots.Count; i++)
        {
            var canvas = sortingRoots[i];
            if (canvas.IsDestroyed || !canvas.IsActiveAndEnabled) continue;
            if (passCount == passes.Length) Array.Resize(ref passes, passes.Length * 2);
            var pass = passes[passCount++] ??= new UICanvasPass();
            var root = canvas.RootCanvas;
            pass.Canvas = canvas;
            pass.RenderMode = root.RenderMode;
            pass.Camera = root.RenderMode switch
            {
                CanvasRenderMode.ScreenSpaceOverlay => null,
                CanvasRenderMode.ScreenSpaceCamera => root.WorldCamera != null ? root.WorldCamera : null,
                _ => root.WorldCamera != null ? root.WorldCamera : Camera.Main,
            };
            if (pass.RenderMode == CanvasRenderMode.ScreenSpaceCamera && pass.Camera == null) pass.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
            pass.FirstCommand = commandCount;
            depth = 0;
            var parent = canvas.Transform.parent;
            var alpha = parent != null ? CanvasGroup.EffectiveAlpha(parent.GameObject) : 1f;
            Visit(canvas.Transform, pass.Camera, alpha, default, false, true);
            pass.CommandCount = commandCount - pass.FirstCommand;
        }
    }

    private void Visit(Transform t, Camera? cam, float alpha, Rect clip, bool clipped, bool isRoot)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        if (t is RectTransform rt) rt.SyncSelf();
        else rt = null!;
        var comps = go.components;
        var hideOwnGraphic = false;
        var masked = false;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas c when c.IsActiveAndEnabled:
                    if (!isRoot && c.OverrideSorting) return;
                    break;
                case CanvasGroup g when g.IsActiveAndEnabled:
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    break;
                case Mask m when m.IsActiveAndEnabled:
                    masked = true;
                    if (!m.ShowMaskGraphic) hideOwnGraphic = true;
                    break;
                case RectMask2D r when r.IsActiveAndEnabled:
                    masked = true;
                    break;
            }
        }
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Graphic g when g.IsActiveAndEnabled:
                    g.depth = depth++;
                    if (!hideOwnGraphic) Emit(g, alpha, clip, clipped);
                    break;
                case UIAnimatedSkeleton s when s.IsActiveAndEnabled:
                    s.depth = depth++;
                    if (!hideOwnGraphic) EmitSkeleton(s, alpha, clip, clipped);
                    break;
            }
        }
        if (masked && rt != null)
        {
            var r = RectTransformUtility.ScreenRect(rt, cam);
            clip = clipped ? Intersect(clip, r) : r;
            clipped = true;
        }
        var children = t.children;
        for (var i = 0; i < children.Count; i++) Visit(children[i], cam, alpha, clip, clipped, false);
    }

    private void Emit(Graphic g, float alpha, Rect clip, bool clipped)
    {
        var colour = g.DrawColor;
        colour.A *= alpha;
        if (colour.A <= 0f) return;
        var mesh = g.GetMesh();
        var m = RenderMath.LocalToWorld(g.Transform);
        if (mesh.vertexCount > 0 && mesh.indexCount > 0)
        {
            ref var c = ref NextCommand(UIDrawKind.Triangles, g, clip, clipped);
            c.Texture = g.MainTexture;
            c.Tint = colour;
            var n = mesh.vertexCount;
            EnsureVertices(n);
            c.FirstVertex = vertexCount;
            c.VertexCount = n;
            var k = mesh.indexCount;
            EnsureIndices(k);
            c.FirstIndex = indexCount;
            c.IndexCount = k;
            // The list writes from its start on at each build, so what the graphic wrote in the build before, where
            // it writes now, is still there: nothing written since reached that far.
            var inPlace = g.placedBuild == lastBuild && g.placedVertex == vertexCount;
            var indicesInPlace = inPlace && g.placedIndex == indexCount && ReferenceEquals(g.emittedMesh, mesh) && g.emittedVersion == mesh.version;
            PlaceVertices(g, mesh, m, colour, vertices.AsSpan(vertexCount, n), inPlace);
            if (!indicesInPlace) Array.Copy(mesh.indices, 0, indices, indexCount, k);
            g.placedBuild = build;
            g.placedVertex = vertexCount;
            g.placedIndex = indexCount;
            vertexCount += n;
            indexCount += k;
        }
        try
        {
            g.EmitExtra(this, m, colour, clip, clipped);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{g.Name}: {g.GetType().Name} drawing");
        }
    }

    // The mesh's vertices placed by the matrix and tinted by the colour; what the graphic placed last time when the
    // mesh, the matrix and the colour are bit for bit the same (a still HUD places nothing again), left as they are
    // when they are still where they go (<paramref name="inPlace"/>).
    private static void PlaceVertices(Graphic g, UIMesh mesh, in Matrix4x4 m, Color colour, Span<UIVertex> into, bool inPlace)
    {
        var n = into.Length;
        if (ReferenceEquals(g.emittedMesh, mesh) && g.emittedVersion == mesh.version && SameBits(g.emittedMatrix, m) && SameBits(g.emittedColour, colour))
        {
            if (!inPlace) g.emitted.AsSpan(0, n).CopyTo(into);
            return;
        }
        var white = colour == Color.White;
        for (var i = 0; i < n; i++)
        {
            ref readonly var v = ref mesh.vertices[i];
            into[i] = new UIVertex(Vector3.Transform(v.Position, m), v.Uv, white ? v.Color : DrawEmitter.Multiply(v.Color, colour));
        }
        if (g.emitted.Length < n) g.emitted = new UIVertex[mesh.vertices.Length];
        into.CopyTo(g.emitted);
        g.emittedMesh = mesh;
        g.emittedVersion = mesh.version;
        g.emittedMatrix = m;
        g.emittedColour = colour;
    }

    private static bool SameBits<T>(in T a, in T b) where T : unmanaged =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in b)));

    // A UI skeleton draws one item per visible look attachment, in the skeleton's draw order, tinted by the
    // skeleton, slot and attachment colours and the canvas groups above it. Inside a mask of no area, or
    // squashed to a zero scale, it draws nothing.
    private void EmitSkeleton(UIAnimatedSkeleton s, float alpha, Rect clip, bool clipped)
    {
        if (clipped && (clip.Width <= 0f || clip.Height <= 0f)) return;
        ReadOnlySpan<SkeletonDrawItem> items;
        try
        {
            items = s.CollectDrawItems();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{s.Name}: {s.GetType().Name} drawing");
            return;
        }
        foreach (ref readonly var item in items)
        {
            var w = item.World;
            var det = w.M11 * w.M22 - w.M12 * w.M21;
            if (det == 0f || !float.IsFinite(det)) continue;
            var colour = item.Color;
            colour.A *= alpha;
            if (colour.A <= 0f) continue;
            var look = Looks.Get(item.Look);
            var m = SkeletonRenderer.LookToWorld(item, look);
            ref var c = ref NextCommand(UIDrawKind.Triangles, null!, s, clip, clipped);
            c.Material = null;
            c.Look = look;
            c.Tint = colour;
            var n = look.VertexCount;
            EnsureVertices(n);
            c.FirstVertex = vertexCount;
            c.VertexCount = n;
            var positions = look.PositionArray;
            var colours = look.ColorArray;
            var white = colour == Color.White;
            for (var k = 0; k < n; k++)
            {
                var p = positions[k];
                var col = white ? colours[k] : DrawEmitter.Multiply(colours[k], colour);
                vertices[vertexCount + k] = new UIVertex(Vector3.Transform(new Vector3(p.X, p.Y, 0f), m), Vector2.Zero, col);
            }
            vertexCount += n;
            var li = look.IndexArray;
            var count = li.Length;
            EnsureIndices(count);
            c.FirstIndex = indexCount;
            c.IndexCount = count;
            for (var k = 0; k < count; k++) indices[indexCount + k] = li[k];
            indexCount += count;
        }
    }

    /// <summary>Adds a text item (used by labels).</summary>
    internal void AddText(Graphic g, TextLayout layout, in Matrix4x4 layoutToWorld, Color tint, float lineLimit, Rect clip, bool clipped, bool outline = false)
    {
        ref var c = ref NextCommand(UIDrawKind.Text, g, clip, clipped);
        c.Layout = layout;
        c.Matrix = layoutToWorld;
        c.Tint = tint;
        c.LineLimit = lineLimit;
        c.Outline = outline;
        c.FirstVertex = vertexCount;
        c.FirstIndex = indexCount;
    }

    /// <summary>Adds plain triangles given in the graphic's local space (used for the caret of an input field).</summary>
    internal void AddQuad(Graphic g, in Matrix4x4 localToWorld, Vector2 min, Vector2 max, Color colour, Rect clip, bool clipped)
    {
        ref var c = ref NextCommand(UIDrawKind.Triangles, g, clip, clipped);
        c.Tint = colour;
        EnsureVertices(4);
        EnsureIndices(6);
        c.FirstVertex = vertexCount;
        c.VertexCount = 4;
        c.FirstIndex = indexCount;
        c.IndexCount = 6;
        var col = colour.ToBytes();
        vertices[vertexCount] = new UIVertex(Vector3.Transform(new Vector3(min, 0f), localToWorld), Vector2.Zero, col);
        vertices[vertexCount + 1] = new UIVertex(Vector3.Transform(new Vector3(min.X, max.Y, 0f), localToWorld), Vector2.Zero, col);
        vertices[vertexCount + 2] = new UIVertex(Vector3.Transform(new Vector3(max, 0f), localToWorld), Vector2.Zero, col);
        vertices[vertexCount + 3] = new UIVertex(Vector3.Transform(new Vector3(max.X, min.Y, 0f), localToWorld), Vector2.Zero, col);
        vertexCount += 4;
        ReadOnlySpan<int> quad = [0, 1, 2, 2, 3, 0];
        quad.CopyTo(indices.AsSpan(indexCount));
        indexCount += 6;
    }

    private ref UIDrawCommand NextCommand(UIDrawKind kind, Graphic g, Rect clip, bool clipped) => ref NextCommand(kind, g, g, clip, clipped);

    private ref UIDrawCommand NextCommand(UIDrawKind kind, Graphic? g, Component source, Rect clip, bool clipped)
    {
        if (commandCount == commands.Length) Array.Resize(ref commands, commands.Length * 2);
        ref var c = ref commands[commandCount++];
        c = default;
        c.Kind = kind;
        c.Graphic = g!;
        c.Source = source;
        c.Material = g?.Material;
        c.Clipped = clipped;
        c.Clip = clip;
        c.LineLimit = float.PositiveInfinity;
        return ref c;
    }

    private void EnsureVertices(int n)
    {
        if (vertexCount + n > vertices.Length) Array.Resize(ref vertices, Math.Max(vertices.Length * 2, vertexCount + n));
    }

    private void EnsureIndices(int n)
    {
        if (indexCount + n > indices.Length) Array.Resize(ref indices, Math.Max(indices.Length * 2, indexCount + n));
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Min(a.Max, b.Max);
        max = Vector2.Max(max, min);
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }
}
