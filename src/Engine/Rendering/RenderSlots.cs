using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

namespace Engine;

/// <summary>
/// The enabled renderers in walking order, each with a slot of plain data beside it: the world box worked out this
/// frame and, for a sprite, what its box is made from (its transform, picture and drawn rectangle). The walk that
/// finds what a camera sees reads the slots one after another and works a sprite's box out from its slot and its
/// transform alone, so the thousands of sprites no camera sees are never visited; other renderers, and sprites whose
/// rectangle changed, are asked for their box.
/// </summary>
internal static partial class RenderSlots
{
    internal struct Slot
    {
        public Bounds Bounds;
        public int BoundsFrame;
        public bool BoundsValid;

        // Whether the last camera that asked may have seen it: a sprite seen then most likely is again, and the quick
        // test, which cannot pass it over, is left out for it (its box is worked out at once, as the test would lead to).
        public bool SeenLast;

        // A sprite's rectangle and what it was made from, while they hold (Published): the box is then its
        // rectangle mapped by the transform's world matrix, as the sprite itself works it out.
        public bool Published;
        public int LooksVersion;
        public Vector2 LocalMin;
        public Vector2 LocalMax;
        public Transform? Transform;
        public Sprite? Sprite;
    }

    /// <summary>
    /// What the frame's draw list holds of a listed renderer, kept beside its slot rather than in the renderer, so
    /// that adding an item a frame worker made ahead never reads or writes the renderer's own object.
    /// </summary>
    internal struct Marks
    {
        public int EmittedFrame;
        public int FirstCommand;
        public int CommandCount;
        public int VisibleFrame;

        /// <summary>Never emitted nor seen.</summary>
        public static Marks None => new() { EmittedFrame = -1, VisibleFrame = -1 };
    }

    private static Renderer[] renderers = new Renderer[1024];
    private static Slot[] slots = new Slot[1024];
    private static Marks[] marks = new Marks[1024];
    private static int count;

    public static int Count => count;

    /// <summary>Moves on whenever a renderer is added, removed or hands in a new rectangle.</summary>
    public static int Version { get; private set; }

    public static Renderer RendererAt(int i) => renderers[i];

    /// <summary>The draw-list marks of the renderer at slot <paramref name="i"/>.</summary>
    public static ref Marks MarksAt(int i) => ref marks[i];

    /// <summary>
    /// Whether every listed renderer is of the engine's own kinds, whose box and drawing change nothing but their own
    /// state and the draw list (no pose, no renderer switched on or off, no looks or layers): the render walk may then
    /// draw while the frame workers still read those for the renderers after.
    /// </summary>
    public static bool AllKeepToThemselves => strangers == 0;

    private static int strangers;

    private static bool KeepsToItself(Renderer r) =>
        r is SpriteRenderer or SkeletonRenderer or ParticleSystemRenderer or WorldText or LineRenderer or TrailRenderer or MeshRenderer;

    public static void Add(Renderer r)
    {
        if (placeOffset < 0) placeOffset = OffsetOfPlace(r);
        if (!KeepsToItself(r)) strangers++;
        if (count == renderers.Length)
        {
            Array.Resize(ref renderers, count * 2);
            Array.Resize(ref slots, count * 2);
            Array.Resize(ref marks, count * 2);
        }
        Version++;
        r.registryIndex = count;
        renderers[count] = r;
        slots[count] = new Slot { BoundsFrame = -1 };
        marks[count] = r.ownMarks;
        count++;
    }

    public static void Remove(Renderer r)
    {
        var i = r.registryIndex;
        if (i < 0) return;
        Version++;
        if (!KeepsToItself(r)) strangers--;
        r.ownMarks = marks[i];
        var last = count - 1;
        if (i != last)
        {
            var moved = renderers[last];
            // Stored without the array's type check, which would read the moved renderer's header: it is seldom in
            // the cache, and only its index is written.
            Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(renderers), i) = moved;
            MoveSlot(ref slots[last], ref slots[i]);
            marks[i] = marks[last];
            moved.registryIndex = i;
        }
        renderers[last] = null!;
        slots[last] = default;
        marks[last] = default;
        count = last;
        r.registryIndex = -1;
    }

    /// <summary>
    /// Asks into the cache the renderer's entry and slot in the table, which taking it off the table writes
    /// (nothing when it is not listed). Changes nothing.
    /// </summary>
    public static unsafe void FetchPlace(Renderer r)
    {
        var i = r.registryIndex;
        if (!Sse.IsSupported || (uint)i >= (uint)count) return;
        CacheHint.FetchAt(ref renderers[i]);
        var slot = (byte*)Unsafe.AsPointer(ref slots[i]);
        Sse.Prefetch0(slot);
        Sse.Prefetch0(slot + Unsafe.SizeOf<Slot>() - 1);
    }

    /// <summary>
    /// Asks into the cache where the last <paramref name="n"/> renderers of the table keep their place: removals
    /// move the last one into the gap they leave and write its new place. Changes nothing.
    /// </summary>
    public static unsafe void FetchLast(int n)
    {
        if (!Sse.IsSupported) return;
        ref var first = ref MemoryMarshal.GetArrayDataReference(renderers);
        for (var k = Math.Min(n, count); k > 0; k--)
        {
            // The field's address worked out from the reference alone: taking it the usual way checks the renderer
            // for null by reading it, and waits for the very line the hint is meant to ask for.
            var r = Unsafe.Add(ref first, count - k);
            if (r is not null) Sse.Prefetch0((byte*)Unsafe.As<Renderer, nint>(ref r) + placeOffset);
        }
    }

    // How far a renderer's place field lies from where a reference to it points: the same for every kind of
    // renderer, found from the first one listed (every listed renderer was added after it).
    private static nint placeOffset = -1;

    private static nint OffsetOfPlace(Renderer r) =>
        Unsafe.ByteOffset(ref Unsafe.As<RawObject>(r).FirstField, ref Unsafe.As<int, byte>(ref r.registryIndex)) + IntPtr.Size;

    // An object seen as its first field, which stands one pointer after where the reference points.
    private sealed class RawObject
    {
#pragma warning disable CS0649 // never written: only its place is taken
        public byte FirstField;
#pragma warning restore CS0649
    }

    // A slot copied field by field: a copy of the whole struct is made with a string move, which waits for the
    // gap's slot, seldom in the cache, to be read in before it writes.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void MoveSlot(ref Slot from, ref Slot to)
    {
        to.Bounds = from.Bounds;
        to.BoundsFrame = from.BoundsFrame;
        to.BoundsValid = from.BoundsValid;
        to.SeenLast = from.SeenLast;
        to.Published = from.Published;
        to.LooksVersion = from.LooksVersion;
        to.LocalMin = from.LocalMin;
        to.LocalMax = from.LocalMax;
        to.Transform = from.Transform;
        to.Sprite = from.Sprite;
    }

    public static void Clear()
    {
        Version++;
        for (var i = 0; i < count; i++)
        {
            renderers[i].ownMarks = marks[i];
            renderers[i].registryIndex = -1;
        }
        Array.Clear(renderers, 0, count);
        Array.Clear(slots, 0, count);
        Array.Clear(marks, 0, count);
        count = 0;
        strangers = 0;
    }

    /// <summary>A sprite's rectangle changed (its picture, mode, size or a flip): its slot takes the new one.</summary>
    public static void Republish(SpriteRenderer r)
    {
        var i = r.registryIndex;
        if (i < 0) return;
        Version++;
        ref var slot = ref slots[i];
        slot.Published = r.Publish(ref slot);
    }

    /// <summary>
    /// Whether the camera's view may show the renderer, from its world box for this frame (worked out once a frame;
    /// none when it draws nothing). The box is read where it lies, in the slot, rather than copied whole: a copy right
    /// after the box was written in parts would wait for every store before it to reach memory.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool MayBeSeen(int i, int frame, in CameraView view, bool quickCull)
    {
        ref var slot = ref slots[i];
        if (slot.BoundsFrame != frame)
        {
            if (!slot.Published || slot.LooksVersion != Looks.Version || slot.Sprite!.IsDestroyed || slot.Transform!.destroyed)
                return AskRenderer(i, frame, view);
            if (quickCull && !slot.SeenLast && SurelyOutOfView(slot.Transform, slot.LocalMin, slot.LocalMax, view)) return false;
            slot.BoundsFrame = frame;
            slot.BoundsValid = true;
            // The transform keeps its matrix, so the drawing that follows gets it again without working it out.
            RenderMath.TransformRect(slot.Transform.CachedLocalToWorld(), slot.LocalMin, slot.LocalMax, out slot.Bounds);
        }
        return slot.SeenLast = slot.BoundsValid && view.MayBeVisible(in slot.Bounds);
    }

    /// <summary>
    /// Whether a camera view of <see cref="CanCullQuickly"/> surely misses a sprite, judged without its world matrix:
    /// its rectangle lies within a reach of its centre that the poses up its chain bound (a parent that stands at the
    /// origin, unturned and unscaled, such as a pool, changes nothing; at most two others are followed, such as the
    /// bullet a splash is on), and a box of that reach, widened well past any rounding, is out of view. A box that
    /// holds the sprite's own box is seen whenever that one is, so nothing this passes over would have been drawn;
    /// every other sprite has its box worked out as usual.
    /// </summary>
    private static bool SurelyOutOfView(Transform t, Vector2 min, Vector2 max, in CameraView view)
    {
        var corner = Vector2.Max(Vector2.Abs(min), Vector2.Abs(max));
        var scale = Vector3.Abs(t.LocalScale);
        var centre = t.LocalPosition;
        var reach = Turn(t.LocalRotation) * (scale.X * corner.X + scale.Y * corner.Y);
        // A bound on every value the exact mapping adds up, for the rounding allowance.
        var size = MaxAbs(centre) + reach;
        var followed = 0;
        for (var p = t.parent; p is not null; p = p.parent)
        {
            if (p.destroyed) return false;
            if (p.HasIdentityPose()) continue;
            var q = p.LocalRotation;
            // The centre is turned as a point, which matches the matrix only for a unit quaternion (near enough here).
            if (++followed > 2 || MathF.Abs(q.LengthSquared() - 1f) > 1e-4f) return false;
            var s = p.LocalScale;
            var stretch = Turn(q) * (MathF.Abs(s.X) + MathF.Abs(s.Y) + MathF.Abs(s.Z));
            var position = p.LocalPosition;
            centre = position + Vector3.Transform(centre * s, q);
            reach *= stretch;
            size = MaxAbs(position) + stretch * size;
        }
        reach += 1e-3f * (reach + size) + 1e-6f;
        if (!float.IsFinite(reach) || !float.IsFinite(size) || !float.IsFinite(centre.X + centre.Y + centre.Z)) return false;
        var box = default(Bounds);
        box.Center = centre;
        box.Extents = new Vector3(reach);
        return !view.MayBeVisible(in box);
    }

    // No entry of a rotation's matrix exceeds 1 + 2|q|^2, nor, for a quaternion within 1e-4 of unit length, 1.001.
    private static float Turn(Quaternion q)
    {
        var lengthSquared = q.LengthSquared();
        return MathF.Abs(lengthSquared - 1f) <= 1e-4f ? 1.001f : 1f + 2f * lengthSquared;
    }

    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>
    /// Whether a view sees every box that holds one it sees, as the quick test needs: an upright camera, whose view
    /// widens with depth (or stays as wide).
    /// </summary>
    public static bool CanCullQuickly(in CameraView view) =>
        view.IsUpright && (view.Orthographic || view.TanHalfFov > 0f && view.Aspect > 0f);

    // A renderer's own box, then, for a sprite, what the next frames may work it out from.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool AskRenderer(int i, int frame, in CameraView view)
    {
        var r = renderers[i];
        var valid = r.TryGetWorldBounds(out var bounds);
        // What the renderer did may have moved the table or this renderer's place in it.
        i = r.registryIndex;
        if (i < 0) return false;
        ref var slot = ref slots[i];
        slot.Bounds = bounds;
        slot.BoundsFrame = frame;
        slot.BoundsValid = valid;
        slot.Published = r is SpriteRenderer sprite && sprite.Publish(ref slot);
        return valid && view.MayBeVisible(in slot.Bounds);
    }

    /// <summary>Whether the renderer's box is worked out from its slot alone (its object is not read for it).</summary>
    public static bool IsPublished(int i) => slots[i].Published;

    // How far ahead of the walk the slots' transforms (and the renderers of slots not published) are asked into the
    // cache, whole: the walk over thousands of scattered objects otherwise waits on memory at each of them.
    private const int PrefetchDistance = 16;

    // The lines that hold what the walk reads, from the object's header: a transform's fields up to its kept world
    // matrix (some 225 bytes), a renderer's up to a sprite's local rectangle (some 220), wherever the object starts.
    internal const int RendererLines = 5;
    internal const int TransformLines = 5;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PrefetchAhead(int i, bool everyLayer)
    {
        if (!Sse.IsSupported) return;
        var ahead = i + PrefetchDistance;
        if (ahead < count)
        {
            ref var slot = ref slots[ahead];
            if (slot.Published) CacheHint.Fetch(slot.Transform, TransformLines);
            else CacheHint.Fetch(renderers[ahead], RendererLines);
        }
        var near = i + PrefetchDistance / 2;
        if (near < count)
        {
            ref var slot = ref slots[near];
            // A sprite's parent is read too when the object under it moves (a bullet's splash under the bullet).
            if (slot.Published) CacheHint.Fetch(slot.Transform!.parent, TransformLines);
            else renderers[near].FetchForBounds();
            if (!everyLayer) CacheHint.Fetch(renderers[near].GameObject, 2);
        }
        // Then, nearer still, what those fetched lead to (a skeleton's pose and slots, a particle system's particles).
        var nearer = i + PrefetchDistance / 4;
        if (nearer < count && !slots[nearer].Published) renderers[nearer].FetchForBoundsNear();
    }
}
