using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Engine;

internal static partial class RenderSlots
{
    /// <summary>What the split walk does with a slot it went through.</summary>
    internal enum OutcomeKind : byte
    {
        /// <summary>Left to the main thread, which asks the renderer as the one-thread walk does.</summary>
        Asked,

        /// <summary>Its box of this frame was there already: only whether it is seen is new.</summary>
        Kept,

        /// <summary>Its box was worked out from the slot and the transform, for the slot to take.</summary>
        Made,

        /// <summary>The renderer worked its box out (or found it has none) on the worker, for the slot to take.</summary>
        Boxed,
    }

    /// <summary>One slot the split walk went through, in the order of the table (slots it passed over have none).</summary>
    internal struct Outcome
    {
        public Bounds Bounds;
        public int Index;
        public OutcomeKind Kind;
        public bool Seen;

        // Whether a box the renderer worked out is there (it draws something).
        public bool Valid;

        // Whether the run wrote the slot itself, and what the slot held before as whether it was seen last.
        public bool Written;
        public bool SeenBefore;

        // Where the run put the items it made for a seen sprite that draws one small look, or for a seen skeleton or
        // particle system (-1: none made).
        public int Item;
    }

    /// <summary>
    /// Hands the slot what the split walk found for it, written as the one-thread walk writes it; whether the camera
    /// may see it. The main thread takes the outcomes in order, so each slot changes when the one-thread walk would
    /// have changed it, after the drawing of everything before it. While the runs make items, only renderers that
    /// keep to themselves are drawn, which read no slot: the runs have written the slots then, and should the walk go
    /// back to this thread, <see cref="Unwrite"/> puts back those it had not reached.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Take(in Outcome o, int frame)
    {
        if (o.Written) return o.Seen;
        ref var slot = ref slots[o.Index];
        if (o.Kind == OutcomeKind.Made)
        {
            slot.BoundsFrame = frame;
            slot.BoundsValid = true;
            slot.Bounds = o.Bounds;
        }
        else if (o.Kind == OutcomeKind.Boxed)
        {
            slot.BoundsFrame = frame;
            slot.BoundsValid = o.Valid;
            slot.Bounds = o.Bounds;
        }
        return slot.SeenLast = o.Seen;
    }

    /// <summary>
    /// Puts back the slots of the outcomes the runs wrote themselves, from <paramref name="from"/> of run
    /// <paramref name="part"/> on, as they were before the walk (the box as not worked out this frame): the walk goes
    /// on on the main thread from there, as the one-thread walk would find them. Once the runs are done.
    /// </summary>
    public static void Unwrite(SplitWalk walk, int part, int from)
    {
        for (var p = part; p < walk.Parts; p++)
        {
            var found = walk.Found(p);
            for (var k = p == part ? from : 0; k < found.Length; k++)
            {
                ref readonly var o = ref found[k];
                if (!o.Written || o.Index >= count) continue;
                ref var slot = ref slots[o.Index];
                if (o.Kind != OutcomeKind.Kept) slot.BoundsFrame = -1;
                slot.SeenLast = o.SeenBefore;
            }
        }
    }

    /// <summary>
    /// The camera's walk over the table split into runs of neighbouring slots that the frame workers go through at
    /// once. A run reads the slots, the sprites' transforms and their parents, and the renderers' objects for their
    /// layers; what it finds goes into its own list, and the one thing it writes outside it is the world matrix a
    /// transform keeps, which comes out the same whichever thread works it out. Slots whose box needs the renderer
    /// itself (text, a sprite whose rectangle is to be made again) are left to the main thread; so are skeletons and
    /// particle systems, but while the runs make items (only renderers that keep to themselves are listed) they work
    /// out their own boxes in the run, which writes nothing of anyone else's, and make their items too. While they
    /// make items the runs also write their own slots' boxes, so that the slots' lines stay with the workers that
    /// read them rather than going back and forth to the main thread each frame.
    /// </summary>
    internal sealed class SplitWalk : IFrameJob
    {
        private Outcome[][] found = [];
        private int[] counts = [];
        private int[][] asked = [];
        private int[] askedCounts = [];
        // Each run's made items in a list of its own, which the run makes longer should a particle system need it.
        private DrawCommand[][] items = [];

        // Each made item's entry in the camera's pass, but for its place in the frame's list.
        private SortItem[][] sortItems = [];

        // At the first item made for a renderer, how many were made for it.
        private int[][] runs = [];
        private int[] made = [];
        private int[] filled = [];
        private bool makeItems;

        // Whether the runs write the slots' boxes themselves (while they make items): the main thread then leaves
        // the slots' lines to the workers that read them.
        private bool writeSlots;
        private int parts;
        private int total;
        private int frame;
        private CameraView view;
        private int mask;
        private bool quickCull;
        private int looksVersion;

        /// <summary>Runs the table was split into by the last <see cref="Prepare"/>.</summary>
        public int Parts => parts;

        /// <summary>
        /// Splits the table as it is now into <paramref name="partCount"/> runs for a camera; on the main thread, before
        /// the job runs. With <paramref name="withItems"/> the runs also make the items of the seen sprites that draw
        /// one small look and are not drawn yet (only while nothing the main thread does meanwhile can change them).
        /// </summary>
        public void Prepare(int partCount, int frameNumber, in CameraView cameraView, int cullingMask, bool quick, bool withItems)
        {
            parts = partCount;
            makeItems = withItems;
            writeSlots = withItems;
            total = count;
            frame = frameNumber;
            view = cameraView;
            mask = cullingMask;
            quickCull = quick;
            looksVersion = Looks.Version;
            var longest = (total + partCount - 1) / partCount + 1;
            if (partCount > 1 << (31 - ItemShift)) throw new ArgumentOutOfRangeException(nameof(partCount));
            if (made.Length < partCount)
            {
                Array.Resize(ref made, partCount);
                Array.Resize(ref filled, partCount);
                Array.Resize(ref items, partCount);
                Array.Resize(ref sortItems, partCount);
                Array.Resize(ref runs, partCount);
            }
            Array.Clear(made);
            if (withItems)
            {
                for (var p = 0; p < partCount; p++)
                {
                    if (items[p] is { } own && own.Length >= longest) continue;
                    // A sprite makes one item at most; particle systems make their lists longer as they need.
                    var length = Math.Max(longest, 2 * (items[p]?.Length ?? 0));
                    items[p] = new DrawCommand[length];
                    sortItems[p] = new SortItem[length];
                    runs[p] = new int[length];
                    filled[p] = 0;
                }
            }
            if (found.Length < partCount)
            {
                Array.Resize(ref found, partCount);
                Array.Resize(ref asked, partCount);
                counts = new int[partCount];
                askedCounts = new int[partCount];
            }
            for (var p = 0; p < partCount; p++)
            {
                if (found[p] is null || found[p].Length < longest) found[p] = new Outcome[Math.Max(longest, 2 * (found[p]?.Length ?? 0))];
                if (asked[p] is null || asked[p].Length < longest) asked[p] = new int[found[p].Length];
                counts[p] = askedCounts[p] = 0;
            }
        }

        /// <summary>
        /// The slots run <paramref name="part"/> left to the main thread, in the order of the table: what it is to ask
        /// next is then known ahead, to be fetched while it asks the one before. Valid once the run is done.
        /// </summary>
        public ReadOnlySpan<int> Asked(int part) => new(asked[part], 0, askedCounts[part]);

        // A made item is named by its run and its place in the run's list.
        private const int ItemShift = 24;
        private const int ItemPlaceMask = (1 << ItemShift) - 1;

        /// <summary>
        /// The items a run made for one renderer, by <see cref="Outcome.Item"/>, in the order its drawing adds them; valid
        /// until the next <see cref="Prepare"/>.
        /// </summary>
        public ReadOnlySpan<DrawCommand> Items(int at) => new(items[at >> ItemShift], at & ItemPlaceMask, runs[at >> ItemShift][at & ItemPlaceMask]);

        /// <summary>The pass entries of <see cref="Items"/>, all but <see cref="SortItem.Command"/>; as <see cref="Items"/>.</summary>
        public ReadOnlySpan<SortItem> SortItemsOf(int at) => new(sortItems[at >> ItemShift], at & ItemPlaceMask, runs[at >> ItemShift][at & ItemPlaceMask]);

        /// <summary>
        /// Drops the items earlier walks made past those this one made, so what they name (renderers, looks,
        /// materials) is not held once gone; on the main thread, once the job has run.
        /// </summary>
        public void DropLeftoverItems()
        {
            for (var p = 0; p < filled.Length; p++)
            {
                var n = p < parts ? made[p] : 0;
                if (filled[p] > n) Array.Clear(items[p], n, filled[p] - n);
                filled[p] = n;
            }
        }

        /// <summary>What run <paramref name="part"/> found, in the order of the table.</summary>
        public ReadOnlySpan<Outcome> Found(int part) => new(found[part], 0, counts[part]);

        public void Run(int part)
        {
            var from = (int)((long)part * total / parts);
            var to = (int)((long)(part + 1) * total / parts);
            var into = found[part];
            var left = asked[part];
            var a = 0;
            var everyLayer = mask == -1;
            var n = 0;
            var item = 0;
            PrimeRun(from, to, everyLayer);
            for (var i = from; i < to; i++)
            {
                PrefetchRun(i, to, everyLayer);
                ref var slot = ref slots[i];
                if (!slot.Published)
                {
                    if (makeItems && BoxAhead(ref into[n], i, everyLayer, out var passed))
                    {
                        if (passed) continue;
                        into[n].Written = false;
                        if (writeSlots) Write(ref into[n], ref slot);
                        if (into[n].Seen) MakeDrawnItems(ref into[n], part, ref item);
                        n++;
                        continue;
                    }
                    into[n].Index = i;
                    into[n].Item = -1;
                    into[n].Written = false;
                    into[n++].Kind = OutcomeKind.Asked;
                    left[a++] = i;
                    continue;
                }
                if (!everyLayer)
                {
                    var r = renderers[i];
                    if (r.destroyed || (mask & (1 << r.GameObject.Layer)) == 0) continue;
                }
                ref var o = ref into[n];
                o.Index = i;
                o.Item = -1;
                o.Written = false;
                if (slot.BoundsFrame == frame)
                {
                    o.Kind = OutcomeKind.Kept;
                    o.Seen = slot.BoundsValid && view.MayBeVisible(in slot.Bounds);
                    if (writeSlots) Write(ref o, ref slot);
                    if (o.Seen && makeItems) MakeItem(ref o, part, ref item);
                    n++;
                    continue;
                }
                if (slot.LooksVersion != looksVersion || slot.Sprite!.IsDestroyed || slot.Transform!.destroyed)
                {
                    o.Kind = OutcomeKind.Asked;
                    n++;
                    left[a++] = i;
                    continue;
                }
                if (quickCull && !slot.SeenLast && SurelyOutOfView(slot.Transform, slot.LocalMin, slot.LocalMax, view)) continue;
                o.Kind = OutcomeKind.Made;
                RenderMath.TransformRect(slot.Transform.CachedLocalToWorld(), slot.LocalMin, slot.LocalMax, out o.Bounds);
                o.Seen = view.MayBeVisible(in o.Bounds);
                o.Valid = true;
                if (writeSlots) Write(ref o, ref slot);
                if (o.Seen && makeItems) MakeItem(ref o, part, ref item);
                n++;
            }
            counts[part] = n;
            askedCounts[part] = a;
            made[part] = item;
        }

        // Writes the slot as taking the outcome would, keeping what it held as seen last should the walk go back to it.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void Write(ref Outcome o, ref Slot slot)
        {
            o.Written = true;
            o.SeenBefore = slot.SeenLast;
            if (o.Kind != OutcomeKind.Kept)
            {
                slot.BoundsFrame = frame;
                slot.BoundsValid = o.Valid;
                slot.Bounds = o.Bounds;
            }
            slot.SeenLast = o.Seen;
        }

        // The outcome of a renderer that works its box out itself, as the main thread's walk would find it; false when
        // it is left to the main thread. Passed over (no outcome) when it does not draw for this camera.
        private bool BoxAhead(ref Outcome o, int i, bool everyLayer, out bool passed)
        {
            var r = renderers[i];
            passed = r.destroyed || !everyLayer && (mask & (1 << r.GameObject.Layer)) == 0;
            if (passed) return true;
            ref var slot = ref slots[i];
            o.Index = i;
            o.Item = -1;
            if (slot.BoundsFrame == frame)
            {
                o.Kind = OutcomeKind.Kept;
                o.Seen = slot.BoundsValid && view.MayBeVisible(in slot.Bounds);
                return true;
            }
            var boxed = TryBoxAhead(r, out o.Bounds);
            if (boxed < 0) return false;
            o.Kind = OutcomeKind.Boxed;
            o.Valid = boxed > 0;
            o.Seen = o.Valid && view.MayBeVisible(in o.Bounds);
            return true;
        }

        // A renderer that fails here is asked again on the main thread, which then fails where the one-thread walk would.
        [MethodImpl(MethodImplOptions.NoInlining)]
        private static int TryBoxAhead(Renderer r, out Bounds bounds)
        {
            try
            {
                return r.BoxAhead(out bounds);
            }
            catch (Exception)
            {
                bounds = default;
                return -1;
            }
        }

        // The seen sprite's item, should it draw one small look and not be drawn yet (by an earlier camera).
        private void MakeItem(ref Outcome o, int part, ref int item)
        {
            // A particle system before it may have taken the room that one item a slot would have had.
            if (item == items[part].Length) Lengthen(part, item + 1);
            var own = items[part];
            if (renderers[o.Index] is not SpriteRenderer sprite || sprite.emittedFrame == frame || !sprite.TryMakeItem(ref own[item])) return;
            RenderPipeline.Entry(ref sortItems[part][item], in own[item], in view, sprite.GetInstanceID());
            runs[part][item] = 1;
            o.Item = (part << ItemShift) | item++;
        }

        // The items of a seen skeleton or particle system that worked its box out in the run, should its drawing find
        // them as the run can (not drawn yet; its looks found already); it draws itself otherwise.
        private void MakeDrawnItems(ref Outcome o, int part, ref int item)
        {
            var r = renderers[o.Index];
            if (r.emittedFrame == frame || r is not (SkeletonRenderer or ParticleSystemRenderer)) return;
            var n = TryMakeItems(r, ref items[part], item, looksVersion);
            if (n <= 0) return;
            if (item + n > sortItems[part].Length) Lengthen(part, items[part].Length);
            var own = items[part];
            var sorts = sortItems[part];
            var id = r.GetInstanceID();
            for (var k = item; k < item + n; k++) RenderPipeline.Entry(ref sorts[k], in own[k], in view, id);
            runs[part][item] = n;
            o.Item = (part << ItemShift) | item;
            item += n;
        }

        // The run's lists made at least <paramref name="length"/> long, on the run's own thread.
        private void Lengthen(int part, int length)
        {
            length = Math.Max(length, 2 * sortItems[part].Length);
            if (items[part].Length < length) Array.Resize(ref items[part], length);
            Array.Resize(ref sortItems[part], items[part].Length);
            Array.Resize(ref runs[part], items[part].Length);
        }

        // A renderer whose items fail to be made here draws itself on the main thread, which fails where the one-thread walk would.
        [MethodImpl(MethodImplOptions.NoInlining)]
        private static int TryMakeItems(Renderer r, ref DrawCommand[] into, int at, int looks)
        {
            try
            {
                return r is SkeletonRenderer skeleton ? skeleton.TryMakeItems(ref into, at) : ((ParticleSystemRenderer)r).TryMakeItems(ref into, at, looks);
            }
            catch (Exception)
            {
                // What it wrote before it failed is not held.
                Array.Clear(into, at, into.Length - at);
                return -1;
            }
        }

        // The first slots of a run, which the fetching ahead does not reach: their transforms (and renderers), then
        // the parents of the first half.
        private static void PrimeRun(int from, int to, bool everyLayer)
        {
            if (!Sse.IsSupported) return;
            var end = Math.Min(to, from + PrefetchDistance);
            for (var i = from; i < end; i++)
            {
                ref var slot = ref slots[i];
                if (slot.Published) CacheHint.Fetch(slot.Transform, TransformLines);
                if (!everyLayer) CacheHint.Fetch(renderers[i], 2);
            }
        }

        // As the one-thread walk asks ahead, within the run: the sprites' transforms, then their parents, and the
        // renderers and their objects when the layers are read.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static void PrefetchRun(int i, int to, bool everyLayer)
        {
            if (!Sse.IsSupported) return;
            var ahead = i + PrefetchDistance;
            if (ahead < to)
            {
                ref var slot = ref slots[ahead];
                if (slot.Published) CacheHint.Fetch(slot.Transform, TransformLines);
                if (!everyLayer) CacheHint.Fetch(renderers[ahead], 2);
            }
            var near = i + PrefetchDistance / 2;
            if (near < to)
            {
                ref var slot = ref slots[near];
                if (slot.Published) CacheHint.Fetch(slot.Transform!.parent, TransformLines);
                if (!everyLayer) CacheHint.Fetch(renderers[near].GameObject, 2);
            }
        }
    }
}
