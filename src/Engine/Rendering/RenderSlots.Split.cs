using System.Numerics;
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

        // Where the run put the item it made for a seen sprite that draws one small look (-1: none made).
        public int Item;
    }

    /// <summary>
    /// Hands the slot what the split walk found for it, written as the one-thread walk writes it; whether the camera
    /// may see it. The main thread takes the outcomes in order, so each slot changes when the one-thread walk would
    /// have changed it, after the drawing of everything before it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Take(in Outcome o, int frame)
    {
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
    /// The camera's walk over the table split into runs of neighbouring slots that the frame workers go through at
    /// once. A run only reads: the slots, the sprites' transforms and their parents, and the renderers' objects for
    /// their layers; what it finds goes into its own list, and the one thing it writes outside it is the world matrix
    /// a transform keeps, which comes out the same whichever thread works it out. Slots whose box needs the renderer
    /// itself (text, a sprite whose rectangle is to be made again) are left to the main thread; so are skeletons and
    /// particle systems, but while the runs make items (only renderers that keep to themselves are listed) they work
    /// out their own boxes in the run, which writes nothing of anyone else's.
    /// </summary>
    internal sealed class SplitWalk : IFrameJob
    {
        private Outcome[][] found = [];
        private int[] counts = [];
        private int[][] asked = [];
        private int[] askedCounts = [];
        private DrawCommand[] items = [];

        // Each made item's sorting, as the frame keeps it beside the item.
        private DrawEmitter.ItemSorting[] sortings = [];

        // Each made item's entry in the camera's pass, but for its place in the frame's list.
        private SortItem[] sortItems = [];
        private int itemsPerPart;
        private int[] made = [];
        private int[] filled = [];
        private bool makeItems;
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
            total = count;
            frame = frameNumber;
            view = cameraView;
            mask = cullingMask;
            quickCull = quick;
            looksVersion = Looks.Version;
            var longest = (total + partCount - 1) / partCount + 1;
            if (made.Length < partCount)
            {
                Array.Resize(ref made, partCount);
                Array.Resize(ref filled, partCount);
            }
            Array.Clear(made);
            // Each run's items lie in a stretch of their own; a new layout starts from a clean array.
            if (withItems && (itemsPerPart < longest || items.Length < partCount * itemsPerPart))
            {
                if (itemsPerPart < longest) itemsPerPart = Math.Max(longest, 2 * itemsPerPart);
                items = new DrawCommand[partCount * itemsPerPart];
                sortItems = new SortItem[items.Length];
                sortings = new DrawEmitter.ItemSorting[items.Length];
                Array.Clear(filled);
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

        /// <summary>The item a run made, by <see cref="Outcome.Item"/>; valid until the next <see cref="Prepare"/>.</summary>
        public ref readonly DrawCommand Item(int at) => ref items[at];

        /// <summary>The pass entry of the item a run made, all but <see cref="SortItem.Command"/>; as <see cref="Item"/>.</summary>
        public ref readonly SortItem SortItemOf(int at) => ref sortItems[at];

        /// <summary>The sorting of the item a run made; as <see cref="Item"/>.</summary>
        public ref readonly DrawEmitter.ItemSorting SortingOf(int at) => ref sortings[at];

        /// <summary>
        /// Drops the items earlier walks made past those this one made, so what they name (renderers, looks,
        /// materials) is not held once gone; on the main thread, once the job has run.
        /// </summary>
        public void DropLeftoverItems()
        {
            for (var p = 0; p < filled.Length; p++)
            {
                var n = p < parts ? made[p] : 0;
                if (filled[p] > n) Array.Clear(items, p * itemsPerPart + n, filled[p] - n);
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
            var item = part * itemsPerPart;
            PrimeRun(from, to, everyLayer);
            for (var i = from; i < to; i++)
            {
                PrefetchRun(i, to, everyLayer);
                ref var slot = ref slots[i];
                if (!slot.Published)
                {
                    if (makeItems && BoxAhead(ref into[n], i, everyLayer, out var passed))
                    {
                        if (!passed) n++;
                        continue;
                    }
                    into[n].Index = i;
                    into[n].Item = -1;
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
                if (slot.BoundsFrame == frame)
                {
                    o.Kind = OutcomeKind.Kept;
                    o.Seen = slot.BoundsValid && view.MayBeVisible(in slot.Bounds);
                    if (o.Seen && makeItems) MakeItem(ref o, ref item);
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
                var world = slot.Transform.CachedLocalToWorld();
                RenderMath.TransformRect(world, slot.LocalMin, slot.LocalMax, out o.Bounds);
                o.Seen = view.MayBeVisible(in o.Bounds);
                if (o.Seen && makeItems) MakeItem(ref o, ref item, in world);
                n++;
            }
            counts[part] = n;
            askedCounts[part] = a;
            made[part] = item - part * itemsPerPart;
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
            if (o.Seen) r.SeenAhead();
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
        private void MakeItem(ref Outcome o, ref int item)
        {
            if (renderers[o.Index] is not SpriteRenderer sprite || marks[o.Index].EmittedFrame == frame || !sprite.TryMakeItem(ref items[item], ref sortings[item])) return;
            Made(ref o, ref item, sprite);
        }

        // As above, for a sprite whose box was just mapped by its transform's world matrix: the item takes that one.
        private void MakeItem(ref Outcome o, ref int item, in Matrix4x4 world)
        {
            if (renderers[o.Index] is not SpriteRenderer sprite || marks[o.Index].EmittedFrame == frame || !sprite.TryMakeItem(ref items[item], ref sortings[item], in world)) return;
            Made(ref o, ref item, sprite);
        }

        private void Made(ref Outcome o, ref int item, SpriteRenderer sprite)
        {
            RenderPipeline.Entry(ref sortItems[item], in sortings[item], in view, sprite.GetInstanceID(), 0);
            o.Item = item++;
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
