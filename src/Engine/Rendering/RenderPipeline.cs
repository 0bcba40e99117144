using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

namespace Engine;

/// <summary>
/// Builds the frame's draw list in the render phase, before the backend draws: for each enabled
/// camera in order of depth, the renderers on its culling layers whose bounds it may see, emitted
/// once per frame and sorted by sorting layer, order in layer and depth. The backend then draws each
/// pass: the world, then the UI of that camera, then, after all cameras, the overlay.
/// </summary>
public static class RenderPipeline
{
    private static readonly DrawEmitter Emitter = new();
    private static Camera[] cameraScratch = new Camera[8];
    private const int VisibleBatch = 256;
    private static readonly Renderer[] visible = new Renderer[VisibleBatch];

    // For each gathered renderer, where the split walk's runs made its item (-1: it draws itself).
    private static readonly int[] visibleItem = new int[VisibleBatch];

    // For each gathered renderer whose item the runs made, its slot in the table (whose marks it takes).
    private static readonly int[] visibleSlot = new int[VisibleBatch];
    private static bool installed;

    /// <summary>The list built in this frame's render phase.</summary>
    public static RenderFrame Frame { get; } = new();

    /// <summary>Number of the last built frame (one per built list, from 0).</summary>
    public static int FrameNumber { get; private set; } = -1;

    /// <summary>True while the draw list is being built: transforms stand still, so bounds and drawing may share their matrices.</summary>
    internal static bool Building { get; private set; }

    /// <summary>When false, no list is built (the frame draws nothing).</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Raised after the draw list is built (layout of later drawing modules).</summary>
    public static event Action<RenderFrame>? FrameBuilt;

    /// <summary>Enabled renderers on active objects.</summary>
    public static int RendererCount => RenderSlots.Count;

    /// <summary>Hooks the frame loop (once; done by the first camera or renderer enabled).</summary>
    public static void EnsureInstalled()
    {
        if (installed) return;
        installed = true;
        Runtime.AddPhaseHandler(FramePhase.Render, BuildFrame);
        Runtime.ResetHandlers += ResetAll;
    }

    internal static void Register(Renderer r)
    {
        EnsureInstalled();
        if (r.registryIndex >= 0) return;
        RenderSlots.Add(r);
    }

    internal static void Unregister(Renderer r) => RenderSlots.Remove(r);

    /// <summary>
    /// Makes room ahead for the kept vertices of <paramref name="count"/> still look sprites of up to
    /// <paramref name="vertexCount"/> vertices (scenery, bars and markers that stand still), so that the first time
    /// each stands still makes nothing; a battle reserves them when it loads.
    /// </summary>
    public static void ReserveStillLooks(int vertexCount, int count) => LookVertexBuffers.Reserve(vertexCount, count);

    /// <summary>Builds the draw list now (the frame loop does this in its render phase).</summary>
    public static void BuildFrame()
    {
        Building = true;
        try
        {
            Build();
        }
        finally
        {
            Building = false;
        }
    }

    private static void Build()
    {
        RenderTexture.TrimTemporaries();
        var frame = Frame;
        frame.Clear();
        FrameNumber++;
        frame.FrameNumber = FrameNumber;
        try
        {
            if (Enabled) BuildPasses(frame);
        }
        finally
        {
            frame.DropLeftovers();
        }
        if (Enabled) FrameBuilt?.Invoke(frame);
    }

    private static void BuildPasses(RenderFrame frame)
    {
        var cameras = SortedCameras(out var cameraCount);
        for (var ci = 0; ci < cameraCount; ci++)
        {
            var camera = cameras[ci];
            var pass = frame.NextPass();
            pass.Camera = camera;
            var target = camera.TargetTexture;
            pass.Target = target is not null && !target.IsDestroyed ? target : null;
            var view = camera.View;
            pass.View = view;
            var mask = camera.CullingMask;
            var quickCull = RenderSlots.CanCullQuickly(view);
            if (SplitsWalk()) WalkSplit(frame, pass, mask, quickCull);
            else AddVisible(frame, pass, Walk(frame, pass, 0, 0, mask, quickCull));
            pass.Sort();
        }
    }

    /// <summary>
    /// Whether the camera's walk is split over the frame workers: null (as it comes) when there are workers and
    /// renderers enough to share; tests set it either way.
    /// </summary>
    internal static bool? SplitWalk { get; set; }

    // Below this many renderers the walk is not worth sharing.
    private const int SplitFrom = 1024;
    private const int SlotsPerPart = 128;
    private const int MostParts = 16;
    private static readonly RenderSlots.SplitWalk Split = new();

    private static bool SplitsWalk() => SplitWalk ?? (RenderSlots.Count >= SplitFrom && FrameWorkers.Threads > 1);

    // The camera's walk from slot <paramref name="start"/> to the end of the table, on this thread: first a batch of
    // the renderers the camera may see, then their drawing, so that what the drawing reads next is known far enough
    // ahead to be fetched while the one before is emitted. Gives the renderers gathered and not yet drawn.
    private static int Walk(RenderFrame frame, CameraPass pass, int start, int visibleCount, int mask, bool quickCull)
    {
        var view = pass.View;
        var everyLayer = mask == -1;
        for (var ri = start; ri < RenderSlots.Count; ri++)
        {
            RenderSlots.PrefetchAhead(ri, everyLayer);
            if (!MayDraw(ri, mask) || !RenderSlots.MayBeSeen(ri, FrameNumber, view, quickCull)) continue;
            if (Gather(frame, pass, RenderSlots.RendererAt(ri), ri, -1, ref visibleCount)) visibleCount = 0;
        }
        return visibleCount;
    }

    // Whether the renderer is alive and on a layer the camera draws. A sprite whose box comes from its slot lives on
    // a live object (its transform is checked), so with every layer drawn it is not read here.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool MayDraw(int ri, int mask)
    {
        var everyLayer = mask == -1;
        if (everyLayer && RenderSlots.IsPublished(ri)) return true;
        var r = RenderSlots.RendererAt(ri);
        return !r.destroyed && (everyLayer || (mask & (1 << r.GameObject.Layer)) != 0);
    }

    // Adds a seen renderer (and the item made for it, if any) to the batch, and draws the batch once it is full (true then).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Gather(RenderFrame frame, CameraPass pass, Renderer seen, int slot, int item, ref int visibleCount)
    {
        // The first of a batch are emitted before the emitting's own fetching ahead reaches them (their
        // transforms were just read). A renderer whose item the runs made is not read at all.
        if (visibleCount < RendererPrefetchDistance && item < 0) CacheHint.Fetch(seen, RenderSlots.RendererLines);
        visibleItem[visibleCount] = item;
        visibleSlot[visibleCount] = slot;
        // Stored without the array's type check, which would wait here for the renderer's header: a sprite's
        // box came from its slot, so the renderer itself is not in the cache yet.
        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(visible), visibleCount++) = seen;
        if (visibleCount < VisibleBatch) return false;
        AddVisible(frame, pass, visibleCount);
        return true;
    }

    /// <summary>
    /// The camera's walk with the sprites' boxes worked out by the frame workers, run by run, ahead of the drawing:
    /// this thread then takes what they found in the order of the table, asks the renderers left to it, and draws
    /// each batch where the one-thread walk would. With only renderers that keep to themselves listed, it takes each
    /// run as soon as that run is done, while the workers go on with the runs after it, and the runs make the items of
    /// the seen sprites that draw one small look, which this thread then only adds. Should a renderer's box or
    /// drawing change what the runs read (a transform moved, a renderer added or removed, a layer or the looks
    /// changed), what they found from there on is dropped and the walk goes on on this thread.
    /// </summary>
    private static void WalkSplit(RenderFrame frame, CameraPass pass, int mask, bool quickCull)
    {
        var parts = Math.Clamp(RenderSlots.Count / SlotsPerPart, 1, MostParts);
        var alone = RenderSlots.AllKeepToThemselves;
        Split.Prepare(parts, FrameNumber, pass.View, mask, quickCull, withItems: alone);
        var held = new Held();
        var inHand = false;
        try
        {
            if (alone) inHand = FrameWorkers.Start(Split, parts);
            else FrameWorkers.Run(Split, parts);
            // The last batch too is drawn while the runs' items are still there.
            AddVisible(frame, pass, TakeRuns(frame, pass, parts, mask, quickCull, held, inHand));
        }
        finally
        {
            if (inHand) FrameWorkers.Finish();
            Split.DropLeftoverItems();
        }
    }

    // Takes the runs' outcomes in order (each once its run is done, when the workers are still at them), as above.
    private static int TakeRuns(RenderFrame frame, CameraPass pass, int parts, int mask, bool quickCull, Held held, bool inHand)
    {
        var view = pass.View;
        var everyLayer = mask == -1;
        var number = FrameNumber;
        var visibleCount = 0;
        for (var p = 0; p < parts; p++)
        {
            if (inHand) FrameWorkers.WaitFor(p);
            var found = Split.Found(p);
            var asked = Split.Asked(p);
            for (var j = 0; j < AskedAhead && j < asked.Length; j++) PrefetchAsked(asked, j, everyLayer);
            var nextAsked = 0;
            for (var k = 0; k < found.Length; k++)
            {
                ref readonly var o = ref found[k];
                var ri = o.Index;
                if (o.Kind != RenderSlots.OutcomeKind.Asked)
                {
                    if (!RenderSlots.Take(o, number)) continue;
                }
                else
                {
                    PrefetchAsked(asked, nextAsked++ + AskedAhead, everyLayer);
                    // As the one-thread walk does it.
                    if (!MayDraw(ri, mask)) continue;
                    var seen = RenderSlots.MayBeSeen(ri, number, view, quickCull);
                    if (!held.Holds())
                    {
                        if (inHand) FrameWorkers.Finish();
                        // What the runs made may no longer hold either: the renderers gathered draw themselves.
                        Array.Fill(visibleItem, -1, 0, visibleCount);
                        if (seen && Gather(frame, pass, RenderSlots.RendererAt(ri), ri, -1, ref visibleCount)) visibleCount = 0;
                        return Walk(frame, pass, ri + 1, visibleCount, mask, quickCull);
                    }
                    if (!seen) continue;
                }
                if (!Gather(frame, pass, RenderSlots.RendererAt(ri), ri, o.Item, ref visibleCount)) continue;
                visibleCount = 0;
                if (held.Holds()) continue;
                if (inHand) FrameWorkers.Finish();
                return Walk(frame, pass, ri + 1, 0, mask, quickCull);
            }
        }
        return visibleCount;
    }

    // How many of the renderers left to this thread are asked into the cache ahead of the one it asks: each is
    // asked for in three steps, what a step names coming from the one before.
    private const int AskedAhead = 3;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void PrefetchAsked(ReadOnlySpan<int> asked, int j, bool everyLayer)
    {
        if (!Sse.IsSupported) return;
        if (j < asked.Length) CacheHint.Fetch(RenderSlots.RendererAt(asked[j]), RenderSlots.RendererLines);
        if (j - 1 < asked.Length && j >= 1)
        {
            var r = RenderSlots.RendererAt(asked[j - 1]);
            r.FetchForBounds();
            if (!everyLayer) CacheHint.Fetch(r.GameObject, 2);
        }
        if (j - 2 < asked.Length && j >= 2) RenderSlots.RendererAt(asked[j - 2]).FetchForBoundsNear();
    }

    // What the split walk's runs read that a renderer's box or drawing could change, as it stood when they ran.
    private readonly struct Held
    {
        private readonly int table = RenderSlots.Version;
        private readonly long poses = Transform.PoseClock;
        private readonly int looks = Looks.Version;
        private readonly int layers = GameObject.LayerChanges;

        public Held()
        {
        }

        public bool Holds() => table == RenderSlots.Version && poses == Transform.PoseClock && looks == Looks.Version && layers == GameObject.LayerChanges;
    }

    // Emits the gathered renderers that are not emitted yet and adds the items of each to the camera's pass.
    private static void AddVisible(RenderFrame frame, CameraPass pass, int visibleCount)
    {
        var view = pass.View;
        var number = FrameNumber;
        for (var vi = 0; vi < visibleCount; vi++)
        {
            PrefetchVisible(vi, visibleCount);
            var made = visibleItem[vi];
            if (made >= 0)
            {
                // The run made its item and pass entry; the renderer's marks are in its slot, which the runs' table
                // still holds (the items would have been dropped otherwise).
                ref var marks = ref RenderSlots.MarksAt(visibleSlot[vi]);
                if (marks.EmittedFrame != number)
                {
                    marks.EmittedFrame = number;
                    marks.FirstCommand = frame.commandCount;
                    marks.CommandCount = 1;
                    marks.VisibleFrame = number;
                    frame.AddMade(in Split.Item(made), in Split.SortingOf(made));
                    ref var entry = ref pass.Next();
                    entry = Split.SortItemOf(made);
                    entry.Command = marks.FirstCommand;
                    continue;
                }
            }
            var r = visible[vi];
            if (r.Marks.EmittedFrame != number) Emit(frame, r);
            // Read where they are after the drawing, which may have moved the renderer's slot.
            ref var drawn = ref r.Marks;
            drawn.VisibleFrame = number;
            var id = r.GetInstanceID();
            var end = drawn.FirstCommand + drawn.CommandCount;
            for (var index = drawn.FirstCommand; index < end; index++)
            {
                ref var item = ref pass.Next();
                // A renderer's items follow one another from its first, sub-index 0.
                Entry(ref item, in frame.sortings[index], in view, id, index - drawn.FirstCommand);
                item.Command = index;
            }
        }
        // Dropped, so a renderer destroyed later is not held here.
        Array.Clear(visible, 0, visibleCount);
    }

    /// <summary>An item's entry in a camera's pass, all but its place in the frame's list.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Entry(ref SortItem item, in DrawEmitter.ItemSorting c, in CameraView view, int rendererId, int subIndex)
    {
        item.GroupLayer = c.GroupLayerValue;
        item.GroupOrder = c.GroupOrder;
        item.GroupDepth = view.WorldToCamera(c.GroupSortPoint).Z;
        item.GroupId = c.GroupId;
        if (c.GroupId != 0)
        {
            item.Layer = c.LayerValue;
            item.Order = c.Order;
            item.Depth = view.WorldToCamera(c.SortPoint).Z;
        }
        else
        {
            item.Layer = 0;
            item.Order = 0;
            item.Depth = 0f;
        }
        item.RendererId = rendererId;
        item.SubIndex = subIndex;
    }

    // Emitting reads the renderer, then its transform (the sorting group is found from the transforms up the chain,
    // which the walk just read, not from their objects). Each is asked for once what names it has come: the renderer
    // first, its transform nearer (read from the renderer asked for earlier, not waited for).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void PrefetchVisible(int vi, int count)
    {
        if (!Sse.IsSupported) return;
        // A renderer whose item the split walk's runs made is not read here, nor its transform.
        if (vi + RendererPrefetchDistance < count && visibleItem[vi + RendererPrefetchDistance] < 0) CacheHint.Fetch(visible[vi + RendererPrefetchDistance], RenderSlots.RendererLines);
        if (vi + VisiblePrefetchDistance < count && visibleItem[vi + VisiblePrefetchDistance] < 0) CacheHint.Fetch(visible[vi + VisiblePrefetchDistance].Transform, RenderSlots.TransformLines);
    }

    private const int RendererPrefetchDistance = 16;
    private const int VisiblePrefetchDistance = 8;

    private static void Emit(RenderFrame frame, Renderer r)
    {
        ref var marks = ref r.Marks;
        marks.EmittedFrame = FrameNumber;
        var first = marks.FirstCommand = frame.commandCount;
        Emitter.Begin(frame, r);
        try
        {
            r.Emit(Emitter);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{r.Name}: {r.GetType().Name} drawing");
        }
        // Its marks are found again: the drawing may have moved its slot or taken it off the table.
        r.Marks.CommandCount = frame.commandCount - first;
    }

    /// <summary>Enabled cameras, by depth (cameras with a target texture first, so their pictures are ready for the screen cameras).</summary>
    private static Camera[] SortedCameras(out int count)
    {
        var all = Camera.AllCameras;
        count = all.Count;
        if (cameraScratch.Length < count) cameraScratch = new Camera[Math.Max(count, cameraScratch.Length * 2)];
        for (var i = 0; i < count; i++) cameraScratch[i] = all[i];
        // Insertion sort: stable, no allocation, few cameras.
        for (var i = 1; i < count; i++)
        {
            var c = cameraScratch[i];
            var j = i - 1;
            while (j >= 0 && Before(c, cameraScratch[j]))
            {
                cameraScratch[j + 1] = cameraScratch[j];
                j--;
            }
            cameraScratch[j + 1] = c;
        }
        return cameraScratch;
    }

    private static bool Before(Camera a, Camera b)
    {
        var at = a.TargetTexture is not null;
        var bt = b.TargetTexture is not null;
        if (at != bt) return at;
        return a.Depth < b.Depth;
    }

    private static void ResetAll()
    {
        RenderSlots.Clear();
        Frame.Clear();
        Frame.DropLeftovers();
        Camera.ResetAll();
        SortingLayers.Reset();
        Atlases.Reset();
        Looks.Reset();
        RenderTexture.ResetPool();
        LookVertexBuffers.Clear();
        FontLibrary.ResetRequests();
        FrameBuilt = null;
        Enabled = true;
    }
}
