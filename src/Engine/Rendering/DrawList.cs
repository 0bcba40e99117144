using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>One corner of a drawn triangle: world position, texture coordinate (v from the bottom) and colour.</summary>
public struct DrawVertex
{
    public Vector3 Position;
    public Vector2 Uv;
    public Color32 Color;

    public DrawVertex(Vector3 position, Vector2 uv, Color32 color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }
}

public enum DrawCommandKind : byte
{
    /// <summary>Indexed triangles from the frame's vertex list.</summary>
    Triangles,

    /// <summary>A world text, laid out and drawn by the backend's font system.</summary>
    Text,
}

/// <summary>One item of the frame's draw list: what the drawer reads (how it sorts is kept beside it, by the frame).</summary>
public struct DrawCommand
{
    public DrawCommandKind Kind;

    /// <summary>The texture sampled (null: plain vertex colours).</summary>
    public Texture? Texture;

    public Material Material;

    /// <summary>First vertex in the frame's vertex list and count; indices count from <see cref="FirstVertex"/>.</summary>
    public int FirstVertex;
    public int VertexCount;
    public int FirstIndex;
    public int IndexCount;

    /// <summary>
    /// The text of a <see cref="DrawCommandKind.Text"/> item, its text-to-world matrix and colour; for an item of a
    /// look, the look-to-world matrix and the tint its vertices are made with.
    /// </summary>
    public WorldText? Text;
    public Matrix4x4 Matrix;
    public Color Tint;

    public Renderer Renderer;

    /// <summary>The look a <see cref="DrawEmitter.AddLook"/> item draws; null for other items.</summary>
    public Look? Look;

    // A look's item whose world vertices, or indices, are written into the frame's lists when they are first read.
    internal bool VerticesPending;
    internal bool IndicesPending;
}

/// <summary>What one camera draws this frame: its view and its sorted draw-list items.</summary>
public sealed class CameraPass
{
    internal SortItem[] items = new SortItem[256];
    internal int count;

    // The places in items of the sorted items, from the first drawn.
    private int[] order = new int[256];

    public Camera Camera { get; internal set; } = null!;

    public CameraView View { get; internal set; }

    /// <summary>The render texture the camera draws into, or null for the screen.</summary>
    public RenderTexture? Target { get; internal set; }

    public int Count => count;

    /// <summary>The index (into <see cref="RenderFrame.Commands"/>) of the item drawn at a place in order.</summary>
    public int CommandAt(int i) => items[order[i]].Command;

    /// <summary>The sort entry of the item drawn at a place in order.</summary>
    internal ref readonly SortItem ItemAt(int i) => ref items[order[i]];

    /// <summary>The next item to fill in (every field is set by the caller).</summary>
    internal ref SortItem Next()
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        return ref items[count++];
    }

    internal void Sort()
    {
        if (order.Length < items.Length) order = new int[items.Length];
        SortItem.PutInOrder(items, count, order);
    }

    internal void Reserve(int itemCount)
    {
        if (items.Length < itemCount) Array.Resize(ref items, itemCount);
        if (order.Length < items.Length) order = new int[items.Length];
        SortItem.Reserve(itemCount);
    }
}

/// <summary>The frame's draw list: shared world-space vertices and items, and one pass per camera in drawing order.</summary>
public sealed class RenderFrame
{
    internal DrawVertex[] vertices = new DrawVertex[4096];
    internal int vertexCount;
    internal int[] indices = new int[8192];
    internal int indexCount;
    internal DrawCommand[] commands = new DrawCommand[1024];

    // Beside each item, how it sorts (read only when it is put in a camera's pass).
    internal DrawEmitter.ItemSorting[] sortings = new DrawEmitter.ItemSorting[1024];
    internal int commandCount;
    internal CameraPass[] passes = new CameraPass[4];
    internal int passCount;

    /// <summary>The frame number the list was built for.</summary>
    public int FrameNumber { get; internal set; } = -1;

    // The first item that may have vertices or indices still to write (commandCount when none).
    internal int pendingFrom;

    public ReadOnlySpan<DrawVertex> Vertices
    {
        get
        {
            WritePending();
            return vertices.AsSpan(0, vertexCount);
        }
    }

    public ReadOnlySpan<int> Indices
    {
        get
        {
            WritePending();
            return indices.AsSpan(0, indexCount);
        }
    }

    public ReadOnlySpan<DrawCommand> Commands => commands.AsSpan(0, commandCount);

    public int PassCount => passCount;

    public CameraPass Pass(int i) => passes[i];

    // The end of the items the last list filled: those the next list does not fill again are cleared once it is built.
    private int filledTo;

    internal void Clear()
    {
        // Each item is cleared as it is filled again, so only the ones left over are cleared, by DropLeftovers.
        filledTo = Math.Max(filledTo, commandCount);
        vertexCount = indexCount = commandCount = pendingFrom = 0;
        for (var i = 0; i < passCount; i++) passes[i].count = 0;
        passCount = 0;
    }

    /// <summary>Drops the references the items of the last list left past this list's end, so destroyed assets are not held.</summary>
    internal void DropLeftovers()
    {
        if (filledTo > commandCount) Array.Clear(commands, commandCount, filledTo - commandCount);
        filledTo = 0;
    }

    /// <summary>
    /// Makes room for a list of this many vertices, indices and items (each pass's items too), so that a frame up to
    /// that size never grows the buffers while it is built; a battle reserves its largest frame when it loads.
    /// </summary>
    public void Reserve(int vertexCount, int indexCount, int itemCount)
    {
        if (vertices.Length < vertexCount) Array.Resize(ref vertices, vertexCount);
        if (indices.Length < indexCount) Array.Resize(ref indices, indexCount);
        if (commands.Length < itemCount) Array.Resize(ref commands, itemCount);
        if (sortings.Length < commands.Length) Array.Resize(ref sortings, commands.Length);
        reservedItems = Math.Max(reservedItems, itemCount);
        for (var i = 0; i < passes.Length; i++) passes[i]?.Reserve(reservedItems);
    }

    // Items each pass makes room for when it is first used.
    private int reservedItems;

    /// <summary>
    /// Writes what look items left for their first reading. A look's world vertices are made from the look, the
    /// matrix and the tint the item keeps, so they come out as they would have when the item was added; a drawer
    /// that reads item by item writes them as it goes, and a frame nobody draws never makes them.
    /// </summary>
    internal void WritePending()
    {
        for (var i = pendingFrom; i < commandCount; i++)
        {
            ref var c = ref commands[i];
            WriteVertices(ref c);
            if (c.IndicesPending)
            {
                c.IndicesPending = false;
                c.Look!.IndexArray.CopyTo(indices.AsSpan(c.FirstIndex, c.IndexCount));
            }
        }
        pendingFrom = commandCount;
    }

    /// <summary>Writes an item's world vertices if they are still to write.</summary>
    internal void WriteVertices(ref DrawCommand c)
    {
        if (!c.VerticesPending) return;
        c.VerticesPending = false;
        DrawEmitter.TransformLook(c.Look!, vertices.AsSpan(c.FirstVertex, c.VertexCount), c.Matrix, c.Tint);
    }

    /// <summary>A triangles item's indices (counted from its first vertex): its look's own while they are not copied.</summary>
    internal ReadOnlySpan<int> ItemIndices(in DrawCommand c) => c.IndicesPending ? c.Look!.IndexArray : indices.AsSpan(c.FirstIndex, c.IndexCount);

    internal CameraPass NextPass()
    {
        if (passCount == passes.Length) Array.Resize(ref passes, passes.Length * 2);
        ref var pass = ref passes[passCount++];
        if (pass == null)
        {
            pass = new CameraPass();
            pass.Reserve(reservedItems);
        }
        return pass;
    }

    /// <summary>
    /// Adds an item made ahead by <see cref="DrawEmitter.MakeLookItem"/>, in the place and with the room the emitter
    /// would have given it.
    /// </summary>
    internal void AddMade(in DrawCommand made, in DrawEmitter.ItemSorting sorting)
    {
        ref var c = ref NextCommand();
        c = made;
        LastSorting = sorting;
        ReserveVertices(c.VertexCount, out c.FirstVertex);
        ReserveIndices(c.IndexCount, out c.FirstIndex);
        pendingFrom = Math.Min(pendingFrom, commandCount - 1);
    }

    /// <summary>The next item (its sorting, beside it, is <see cref="LastSorting"/>).</summary>
    internal ref DrawCommand NextCommand()
    {
        if (commandCount == commands.Length)
        {
            Array.Resize(ref commands, commands.Length * 2);
            Array.Resize(ref sortings, commands.Length);
        }
        return ref commands[commandCount++];
    }

    /// <summary>The sorting of the item <see cref="NextCommand"/> gave last.</summary>
    internal ref DrawEmitter.ItemSorting LastSorting => ref sortings[commandCount - 1];

    internal Span<DrawVertex> ReserveVertices(int n, out int first)
    {
        if (vertexCount + n > vertices.Length) Array.Resize(ref vertices, Math.Max(vertices.Length * 2, vertexCount + n));
        first = vertexCount;
        vertexCount += n;
        return vertices.AsSpan(first, n);
    }

    internal Span<int> ReserveIndices(int n, out int first)
    {
        if (indexCount + n > indices.Length) Array.Resize(ref indices, Math.Max(indices.Length * 2, indexCount + n));
        first = indexCount;
        indexCount += n;
        return indices.AsSpan(first, n);
    }
}

/// <summary>
/// What a renderer writes its drawing through. Sorting (layer, order, depth) comes from the
/// renderer and its sorting group; <see cref="SetSorting"/> overrides it for the items that follow
/// (a skeleton's slots, for instance).
/// </summary>
public sealed class DrawEmitter
{
    private RenderFrame frame = null!;
    private Renderer renderer = null!;
    private ItemSorting sorting;

    internal void Begin(RenderFrame target, Renderer source)
    {
        frame = target;
        renderer = source;
        sorting = ItemSorting.Of(source);
    }

    /// <summary>How a renderer's items sort: its layer, order and point, then its sorting group's (its own without one).</summary>
    internal struct ItemSorting
    {
        public int LayerValue;
        public int Order;
        public Vector3 SortPoint;
        public int GroupLayerValue;
        public int GroupOrder;
        public int GroupId;
        public Vector3 GroupSortPoint;

        /// <summary>The sorting the renderer's items start with; reads only.</summary>
        public static ItemSorting Of(Renderer source)
        {
            var s = default(ItemSorting);
            s.LayerValue = SortingLayers.ValueOf(source.SortingLayerID);
            s.Order = source.SortingOrder;
            s.SortPoint = source.SortPoint;
            var group = FindGroup(source.Transform);
            if (group != null)
            {
                s.GroupLayerValue = SortingLayers.ValueOf(group.SortingLayerID);
                s.GroupOrder = group.SortingOrder;
                s.GroupId = group.GetInstanceID();
                s.GroupSortPoint = group.Transform.Position;
            }
            else
            {
                s.GroupLayerValue = s.LayerValue;
                s.GroupOrder = s.Order;
                s.GroupId = 0;
                s.GroupSortPoint = s.SortPoint;
            }
            return s;
        }
    }

    // The nearest sorting group on the renderer's object or above it. With few objects holding one, each ancestor is
    // compared with those: the ancestors' own objects, seldom in the cache, are then not read.
    private static SortingGroup? FindGroup(Transform t)
    {
        var holders = SortingGroup.HolderCount;
        if (holders == 0) return null;
        for (var p = t; p != null; p = p.parent)
        {
            var go = p.GameObject;
            if (holders <= FewHolders ? !SortingGroup.IsHolder(go) : go.enabledSortingGroups <= 0) continue;
            var comps = go.components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is SortingGroup g && g.IsActiveAndEnabled) return g;
        }
        return null;
    }

    private const int FewHolders = 8;

    /// <summary>The renderer being emitted.</summary>
    public Renderer Renderer => renderer;

    /// <summary>Sorting of the following items: a sorting layer id, an order and the point whose depth sorts them.</summary>
    public void SetSorting(int sortingLayerId, int sortingOrder, Vector3 point)
    {
        sorting.LayerValue = SortingLayers.ValueOf(sortingLayerId);
        sorting.Order = sortingOrder;
        sorting.SortPoint = point;
        if (sorting.GroupId == 0)
        {
            sorting.GroupLayerValue = sorting.LayerValue;
            sorting.GroupOrder = sorting.Order;
            sorting.GroupSortPoint = point;
        }
    }

    /// <summary>Adds an item of <paramref name="vertexCount"/> vertices and <paramref name="indexCount"/> indices (counted from the item's first vertex) to fill in.</summary>
    public Span<DrawVertex> AddTriangles(Texture? texture, Material? material, int vertexCount, int indexCount, out Span<int> indices)
    {
        ref var c = ref NewCommand(DrawCommandKind.Triangles, material);
        c.Texture = texture;
        c.Matrix = default;
        c.Tint = Color.White;
        var v = frame.ReserveVertices(vertexCount, out c.FirstVertex);
        c.VertexCount = vertexCount;
        indices = frame.ReserveIndices(indexCount, out c.FirstIndex);
        c.IndexCount = indexCount;
        return v;
    }

    /// <summary>A textured (or plain) quad: the local rectangle min..max mapped by a matrix, with texture coordinates uvMin..uvMax.</summary>
    public void AddQuad(Texture? texture, Material? material, in Matrix4x4 m, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        var v = AddTriangles(texture, material, 4, 6, out var idx);
        var map = new PointMap(m);
        v[0] = new DrawVertex(map.Apply(min), uvMin, color);
        v[1] = new DrawVertex(map.Apply(new Vector2(max.X, min.Y)), new Vector2(uvMax.X, uvMin.Y), color);
        v[2] = new DrawVertex(map.Apply(max), uvMax, color);
        v[3] = new DrawVertex(map.Apply(new Vector2(min.X, max.Y)), new Vector2(uvMin.X, uvMax.Y), color);
        idx[0] = 0;
        idx[1] = 1;
        idx[2] = 2;
        idx[3] = 0;
        idx[4] = 2;
        idx[5] = 3;
    }

    /// <summary>A look mapped by a matrix (look units in, world out), its colours multiplied by a tint.</summary>
    public void AddLook(Look look, Material? material, in Matrix4x4 m, Color tint)
    {
        AddLookItem(look, material, m, tint, out _).VerticesPending = true;
    }

    /// <summary>A look as <see cref="AddLook(Look, Material?, in Matrix4x4, Color)"/>, its world vertices copied from the cache while the look, matrix and tint stay the same.</summary>
    internal void AddLook(Look look, Material? material, in Matrix4x4 m, Color tint, ref LookVertexCache cache)
    {
        ref var c = ref AddLookItem(look, material, m, tint, out var v);
        // Builds counted from 1, so that the cache's 0 names none.
        var build = frame.FrameNumber + 1;
        if (cache.TryCopy(look, m, tint, v, build, c.FirstVertex)) return;
        // Vertices are made now only when the cache is to keep them (the second frame alike); otherwise on reading.
        if (!cache.Matches(look, m, tint))
        {
            cache.Note(look, m, tint, default, build, c.FirstVertex);
            c.VerticesPending = true;
            return;
        }
        TransformLook(look, v, m, tint);
        cache.Note(look, m, tint, v, build, c.FirstVertex);
    }

    // A look's item with its room in the frame's lists.
    private ref DrawCommand AddLookItem(Look look, Material? material, in Matrix4x4 m, Color tint, out Span<DrawVertex> vertices)
    {
        ref var c = ref NewCommand(DrawCommandKind.Triangles, material);
        SetLook(ref c, look, m, tint);
        vertices = frame.ReserveVertices(c.VertexCount, out c.FirstVertex);
        frame.ReserveIndices(c.IndexCount, out c.FirstIndex);
        frame.pendingFrom = Math.Min(frame.pendingFrom, frame.commandCount - 1);
        return ref c;
    }

    /// <summary>
    /// Writes the item <see cref="AddLook(Look, Material?, in Matrix4x4, Color)"/> adds as the first of a renderer's
    /// items, all but its place in the frame's lists, and reads only: made ahead of the drawing, it is then added by
    /// <see cref="RenderFrame.AddMade"/>.
    /// </summary>
    internal static void MakeLookItem(ref DrawCommand c, ref ItemSorting sorting, Renderer source, Material material, Look look, in Matrix4x4 m, Color tint)
    {
        StartItem(ref c, DrawCommandKind.Triangles, material, source);
        sorting = ItemSorting.Of(source);
        SetLook(ref c, look, m, tint);
        c.VerticesPending = true;
    }

    // A look's item, but for its room in the frame's lists: its indices are the look's own, copied into the frame's
    // list when that is read.
    private static void SetLook(ref DrawCommand c, Look look, in Matrix4x4 m, Color tint)
    {
        c.Look = look;
        c.Matrix = m;
        c.Tint = tint;
        c.VertexCount = look.PositionArray.Length;
        c.IndexCount = look.IndexArray.Length;
        c.IndicesPending = true;
    }

    internal static void TransformLook(Look look, Span<DrawVertex> v, in Matrix4x4 m, Color tint)
    {
        var n = v.Length;
        ref var p = ref MemoryMarshal.GetArrayDataReference(look.PositionArray);
        ref var colors = ref MemoryMarshal.GetArrayDataReference(look.ColorArray);
        ref var o = ref MemoryMarshal.GetReference(v);
        var map = new PointMap(m);
        if (tint == Color.White)
        {
            for (var i = 0; i < n; i++)
            {
                ref var d = ref Unsafe.Add(ref o, i);
                d.Position = map.Apply(Unsafe.Add(ref p, i));
                d.Uv = default;
                d.Color = Unsafe.Add(ref colors, i);
            }
            return;
        }
        // Neighbouring vertices mostly share their shape's colour: tint each run of one colour once.
        var from = n > 0 ? colors : default;
        var to = Multiply(from, tint);
        for (var i = 0; i < n; i++)
        {
            var c = Unsafe.Add(ref colors, i);
            if (c != from)
            {
                from = c;
                to = Multiply(c, tint);
            }
            ref var d = ref Unsafe.Add(ref o, i);
            d.Position = map.Apply(Unsafe.Add(ref p, i));
            d.Uv = default;
            d.Color = to;
        }
    }

    /// <summary>A text item: the backend lays it out with its fonts and maps it by the matrix.</summary>
    public void AddText(WorldText text, in Matrix4x4 m, Color tint)
    {
        ref var c = ref NewCommand(DrawCommandKind.Text, null);
        c.Text = text;
        c.Matrix = m;
        c.Tint = tint;
        c.FirstVertex = frame.vertexCount;
        c.VertexCount = 0;
        c.FirstIndex = frame.indexCount;
        c.IndexCount = 0;
    }

    public static Color32 Multiply(Color32 c, Color tint) => new(
        (byte)Math.Clamp((int)(c.R * tint.R + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.G * tint.G + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * tint.B + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.A * tint.A + 0.5f), 0, 255));

    private ref DrawCommand NewCommand(DrawCommandKind kind, Material? material)
    {
        ref var c = ref frame.NextCommand();
        StartItem(ref c, kind, material ?? renderer.DrawMaterial, renderer);
        frame.LastSorting = sorting;
        return ref c;
    }

    // Starts an item in a slot an earlier list may have used: every field but the ranges, the matrix and the tint is
    // written here, and those by the caller, which fills them for its kind (a look or a text writes its matrix and tint
    // over the defaults anyway, so they are not cleared first).
    private static void StartItem(ref DrawCommand c, DrawCommandKind kind, Material material, Renderer source)
    {
        c.Kind = kind;
        c.Texture = null;
        c.Material = material;
        c.Text = null;
        c.Renderer = source;
        c.Look = null;
        c.VerticesPending = false;
        c.IndicesPending = false;
    }
}
