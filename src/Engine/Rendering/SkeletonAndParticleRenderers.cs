using System.Numerics;

namespace Engine;

/// <summary>
/// Draws the world skeleton on the same object: every visible look attachment in the skeleton's
/// draw order, at the sorting layer and order of this renderer. A material override set on the
/// skeleton for this renderer's material is honoured.
/// </summary>
public sealed class SkeletonRenderer : Renderer
{
    [CloneSkip] private SkeletonBehaviour? skeleton;

    // By place in the skeleton's item list: the look its attachment name gave (looked up again when the name at that
    // place or the look catalogue changes) and, for the list being built, the world matrix and colour its bounds were
    // made from, which the drawing that follows in the same build uses instead of posing the slots again. One array,
    // so a skeleton's bounds and drawing read one object for all of it.
    [CloneSkip] private Piece[] pieces = [];
    [CloneSkip] private int pieceCount;
    [CloneSkip] private int piecesFrame = -1;
    [CloneSkip] private int looksVersion = -1;

    private struct Piece
    {
        public string? Name;
        public Look Look;
        public Matrix4x4 World;
        public Color Color;
    }

    // What the first drawing item read last time (its slot and the slot's bone and attachment), asked into the cache
    // ahead of the next box; only hints, so one that no longer holds costs a wasted fetch. Kept here rather than
    // by piece, so that the pieces of a skeleton seen for the first time take no more room.
    [CloneSkip] private Slot? slotHint;
    [CloneSkip] private Bone? boneHint;
    [CloneSkip] private Attachment? attachmentHint;

    // The skeleton, then the pieces, are what the box reads after the transform.
    internal override void FetchForBounds()
    {
        base.FetchForBounds();
        CacheHint.Fetch(skeleton, 3);
        CacheHint.Fetch(pieces, 2);
    }

    // The skeleton's own objects, named by what the fetch above brought: the pose, the draw order and the list the
    // items go to, and last time's first slot, bone and attachment, then the transform above (the box maps through it).
    internal override void FetchForBoundsNear()
    {
        skeleton?.FetchForDrawItems();
        CacheHint.Fetch(slotHint, 2);
        CacheHint.Fetch(boneHint, 3);
        CacheHint.Fetch(attachmentHint, 2);
        CacheHint.Fetch(Transform.parent, RenderSlots.TransformLines);
    }

    /// <summary>Adds a skeleton renderer to an object (or returns the one it has).</summary>
    public static SkeletonRenderer AddTo(GameObject go) => go.GetComponent<SkeletonRenderer>() ?? go.AddComponent<SkeletonRenderer>();

    private SkeletonBehaviour? Source
    {
        get
        {
            if (skeleton is null || skeleton.IsDestroyed) skeleton = GetComponent<SkeletonBehaviour>();
            return skeleton is { IsUI: false, IsActiveAndEnabled: true } ? skeleton : null;
        }
    }

    protected internal override bool TryGetWorldBounds(out Bounds bounds) => Box(out bounds, ahead: false) > 0;

    // On a frame worker, only a skeleton already built whose pieces hold their looks: building one, or looking a name
    // up in the catalogue, is left to the main thread.
    internal override int BoxAhead(out Bounds bounds) =>
        skeleton is { IsDestroyed: false, BuiltSkeleton: not null } && looksVersion == Looks.Version ? Box(out bounds, ahead: true) : Left(out bounds);

    private static int Left(out Bounds bounds)
    {
        bounds = default;
        return -1;
    }

    // 1 with a box, 0 with none, -1 (ahead only) when the box is left to the main thread.
    private int Box(out Bounds bounds, bool ahead)
    {
        bounds = default;
        var building = RenderPipeline.Building;
        if (building) piecesFrame = -1;
        var s = Source;
        if (s == null) return 0;
        var items = s.CollectDrawItems();
        if (items.Length == 0) return 0;
        if (ahead && pieces.Length < items.Length) return -1;
        MakeRoom(items.Length, s);
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            ref var piece = ref pieces[i];
            if (ahead && !ReferenceEquals(piece.Name, item.Look)) return -1;
            var look = LookAt(ref piece, item.Look);
            var world = LookToWorld(item, look);
            var b = RenderMath.TransformRect(world, look.GeometryMin, look.GeometryMax);
            if (i > 0) bounds.Encapsulate(b);
            else bounds = b;
            if (!building) continue;
            piece.World = world;
            piece.Color = item.Color;
            if (i == 0) NoteHints(item.Slot);
        }
        if (building)
        {
            pieceCount = items.Length;
            piecesFrame = RenderPipeline.FrameNumber;
        }
        return 1;
    }

    // Written only when changed: the same objects frame after frame then cost a compare, not a store into the heap.
    private void NoteHints(Slot slot)
    {
        if (!ReferenceEquals(slotHint, slot)) slotHint = slot;
        var bone = slot.Bone;
        if (!ReferenceEquals(boneHint, bone)) boneHint = bone;
        var attachment = slot.Attachment;
        if (!ReferenceEquals(attachmentHint, attachment)) attachmentHint = attachment;
    }

    protected internal override void Emit(DrawEmitter e)
    {
        var s = Source;
        if (s == null) return;
        var material = s.GetMaterialOverride(DrawMaterial) as Material ?? DrawMaterial;
        if (RenderPipeline.Building && piecesFrame == RenderPipeline.FrameNumber)
        {
            for (var i = 0; i < pieceCount; i++)
            {
                ref readonly var p = ref pieces[i];
                e.AddLook(p.Look, material, p.World, p.Color);
            }
            return;
        }
        var items = s.CollectDrawItems();
        MakeRoom(items.Length, s);
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            var look = LookAt(ref pieces[i], item.Look);
            e.AddLook(look, material, LookToWorld(item, look), item.Color);
        }
    }

    // Room for every slot at once: a skeleton that shows more attachments later in its animation then does not grow
    // the pieces in play.
    private void MakeRoom(int count, SkeletonBehaviour s)
    {
        if (pieces.Length < count) Array.Resize(ref pieces, Math.Max(count, Math.Max(pieces.Length * 2, s.Skeleton?.DrawOrderSlots.Length ?? 0)));
    }

    /// <summary>Room for a skeleton of that many slots, made when the skeleton is built rather than at its first drawing.</summary>
    internal void MakeRoomFor(int slots)
    {
        if (pieces.Length < slots) Array.Resize(ref pieces, slots);
    }

    /// <summary>The look named by the draw item at a place in the list, resolved once while the name and the catalogue stay.</summary>
    private Look LookAt(ref Piece piece, string name)
    {
        if (looksVersion != Looks.Version)
        {
            for (var i = 0; i < pieces.Length; i++) pieces[i].Name = null;
            looksVersion = Looks.Version;
        }
        if (ReferenceEquals(piece.Name, name)) return piece.Look;
        var look = Looks.Get(name);
        piece.Name = name;
        piece.Look = look;
        return look;
    }

    /// <summary>Look units to world for one draw item of a skeleton (the world and the UI variants draw alike).</summary>
    internal static Matrix4x4 LookToWorld(in SkeletonDrawItem item, Look look)
    {
        var w = item.World;
        var m = new Matrix4x4(w.M11, w.M12, 0f, 0f, w.M21, w.M22, 0f, 0f, 0f, 0f, 1f, 0f, w.M31, w.M32, item.Z, 1f);
        if (item.Width > 0f || item.Height > 0f)
        {
            var sx = item.Width > 0f ? item.Width / look.Size.X : 1f;
            var sy = item.Height > 0f ? item.Height / look.Size.Y : 1f;
            m = Matrix4x4.CreateScale(sx, sy, 1f) * m;
        }
        return m;
    }
}

/// <summary>
/// Draws the living particles of the particle system on the same object, each as its look scaled so
/// its larger side is the particle's size, turned by its rotation and tinted by its colour.
/// A system without a look draws soft round dots.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    [CloneSkip] private ParticleSystem? system;

    // The frame number of the list whose bounds last read the system's items: its drawing then uses them as they are.
    [CloneSkip] private int itemsFrame = -1;

    // The system is what the box reads after the transform, then its particles and the list their items go to.
    internal override void FetchForBounds()
    {
        base.FetchForBounds();
        CacheHint.Fetch(system, 4);
    }

    internal override void FetchForBoundsNear() => system?.FetchForDrawItems();

    /// <summary>Adds a particle renderer to an object (or returns the one it has).</summary>
    public static ParticleSystemRenderer AddTo(GameObject go) => go.GetComponent<ParticleSystemRenderer>() ?? go.AddComponent<ParticleSystemRenderer>();

    private ParticleSystem? Source
    {
        get
        {
            if (system is null || system.IsDestroyed) system = GetComponent<ParticleSystem>();
            return system is { IsActiveAndEnabled: true } ? system : null;
        }
    }

    private static Look LookOf(string name) => string.IsNullOrEmpty(name) ? Looks.Dot : Looks.Get(name);

    protected internal override bool TryGetWorldBounds(out Bounds bounds)
    {
        bounds = default;
        if (RenderPipeline.Building) itemsFrame = -1;
        var s = Source;
        if (s == null || s.ParticleCount == 0) return false;
        if (BoxEveryItem) return BoxFromItems(s, out bounds);
        // The box is worked out from the particles; their items are made only for a system some camera sees.
        if (!s.DrawBounds(out var lo, out var hi)) return false;
        bounds.SetMinMax(lo, hi);
        return true;
    }

    /// <summary>Set, the box is worked out from the items, made for every system boxed (the tests' way to compare with the shortcut).</summary>
    internal static bool BoxEveryItem;

    private bool BoxFromItems(ParticleSystem s, out Bounds bounds)
    {
        bounds = default;
        var items = s.CollectDrawItems();
        if (RenderPipeline.Building) itemsFrame = RenderPipeline.FrameNumber;
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (ref readonly var p in items)
        {
            var r = new Vector3(p.Size, p.Size, 0f);
            lo = Vector3.Min(lo, p.Position - r);
            hi = Vector3.Max(hi, p.Position + r);
        }
        if (items.Length == 0) return false;
        bounds.SetMinMax(lo, hi);
        return true;
    }

    // A system seen on a frame worker has its items made there, for its drawing to take as they are.
    internal override void SeenAhead()
    {
        if (!RenderPipeline.Building || itemsFrame == RenderPipeline.FrameNumber) return;
        var s = Source;
        if (s == null) return;
        s.CollectDrawItems();
        itemsFrame = RenderPipeline.FrameNumber;
    }

    // On a frame worker, only with the system found already (finding it reads the object's components).
    internal override int BoxAhead(out Bounds bounds)
    {
        if (system is null || system.IsDestroyed)
        {
            bounds = default;
            return -1;
        }
        return TryGetWorldBounds(out bounds) ? 1 : 0;
    }

    protected internal override void Emit(DrawEmitter e)
    {
        var s = Source;
        if (s == null) return;
        var building = RenderPipeline.Building;
        ReadOnlySpan<ParticleDrawItem> items;
        if (building && itemsFrame == RenderPipeline.FrameNumber) items = s.LastDrawItems;
        else
        {
            items = s.CollectDrawItems();
            // Another camera of the frame draws the same items.
            if (building) itemsFrame = RenderPipeline.FrameNumber;
        }
        if (items.Length == 0) return;
        var look = LookOf(s.Look);
        var fit = 1f / MathF.Max(1e-6f, MathF.Max(look.Size.X, look.Size.Y));
        foreach (ref readonly var p in items)
        {
            var k = p.Size * fit;
            var m = Matrix4x4.CreateScale(k, k, 1f) * Matrix4x4.CreateRotationZ(p.Rotation * Mathx.Deg2Rad) * Matrix4x4.CreateTranslation(p.Position);
            e.AddLook(look, null, m, p.Color);
        }
    }
}
