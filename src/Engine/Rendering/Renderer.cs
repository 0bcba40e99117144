using System.Numerics;

namespace Engine;

/// <summary>
/// Base of everything drawn in the world. A renderer sorts by its sorting layer, then its order in
/// the layer, then its depth (farther first), and each frame emits its triangles or text into the
/// frame's draw list for every camera that sees it. Enabled renderers on active objects are drawn.
/// </summary>
public abstract class Renderer : Behaviour
{
    private int sortingLayerId = SortingLayers.DefaultId;
    private int sortingOrder;
    private Material? sharedMaterial;
    [CloneSkip] private bool ownsMaterial;
    [CloneSkip] internal int registryIndex = -1;

    // What the draw list holds of this renderer while it is off the table; listed, it is kept in its slot's marks.
    [CloneSkip] internal RenderSlots.Marks ownMarks = RenderSlots.Marks.None;

    /// <summary>Where this renderer's draw-list marks are kept now: its slot's while it is listed, its own otherwise.</summary>
    internal ref RenderSlots.Marks Marks => ref registryIndex >= 0 ? ref RenderSlots.MarksAt(registryIndex) : ref ownMarks;

    /// <summary>Its first item in the frame's list, when emitted in this frame.</summary>
    internal int firstCommand => Marks.FirstCommand;

    public string SortingLayerName
    {
        get => SortingLayers.IdToName(sortingLayerId);
        set => sortingLayerId = SortingLayers.NameToId(value);
    }

    public int SortingLayerID
    {
        get => sortingLayerId;
        set
        {
            if (!SortingLayers.IsValid(value))
            {
                Log.WarningOnce("sorting-layer-id:" + value, $"unknown sorting layer id {value}; drawing on \"Default\"");
                value = SortingLayers.DefaultId;
            }
            sortingLayerId = value;
        }
    }

    /// <summary>Order within the sorting layer: higher is drawn later (in front).</summary>
    public int SortingOrder
    {
        get => sortingOrder;
        set => sortingOrder = value;
    }

    /// <summary>The material shared with other renderers (null draws with the default sprite material).</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterial;
        set
        {
            sharedMaterial = value;
            ownsMaterial = false;
        }
    }

    /// <summary>This renderer's own material: on first use a copy of the shared one is made, so changes affect only this renderer.</summary>
    public Material Material
    {
        get
        {
            if (!ownsMaterial || sharedMaterial is null || sharedMaterial.IsDestroyed)
            {
                sharedMaterial = new Material(sharedMaterial is { } m && !m.IsDestroyed ? m : Material.DefaultSprite)
                {
                    Name = (sharedMaterial?.Name ?? Material.DefaultSprite.Name) + " (Instance)",
                };
                ownsMaterial = true;
            }
            return sharedMaterial;
        }
        set
        {
            sharedMaterial = value;
            ownsMaterial = value is not null;
        }
    }

    /// <summary>The material used for drawing (shared, instance or default).</summary>
    internal Material DrawMaterial => sharedMaterial is { } m && !m.IsDestroyed ? m : Material.DefaultSprite;

    /// <summary>The material used for drawing when it is there without being made (null when the default is still to make).</summary>
    internal Material? DrawMaterialIfMade => sharedMaterial is { } m && !m.IsDestroyed ? m : Material.DefaultSpriteIfMade;

    /// <summary>The world-space box around what the renderer draws (empty at the object's position when it draws nothing).</summary>
    public Bounds Bounds => TryGetWorldBounds(out var b) ? b : new Bounds(Transform.Position, Vector3.Zero);

    /// <summary>True when some camera drew this renderer in the last built frame.</summary>
    public bool IsVisible => Marks.VisibleFrame is var seen && seen >= 0 && seen == RenderPipeline.FrameNumber;

    /// <summary>The world box of what would be drawn; false when there is nothing to draw.</summary>
    protected internal abstract bool TryGetWorldBounds(out Bounds bounds);

    /// <summary>
    /// The box as <see cref="TryGetWorldBounds"/> gives it, worked out on a frame worker while the main thread draws
    /// the renderers before this one: 1 with a box, 0 with none, -1 when it is to be asked on the main thread (by
    /// default, and whenever working it out would change anything but this renderer's own state).
    /// </summary>
    internal virtual int BoxAhead(out Bounds bounds)
    {
        bounds = default;
        return -1;
    }

    /// <summary>On a frame worker, after <see cref="BoxAhead"/> gave a box some camera sees: what its drawing will read may be made now.</summary>
    internal virtual void SeenAhead()
    {
    }

    /// <summary>Writes this frame's triangles or text (world space) into the draw list.</summary>
    protected internal abstract void Emit(DrawEmitter emitter);

    /// <summary>The point whose distance from the camera sorts this renderer among equals (its position by default).</summary>
    protected internal virtual Vector3 SortPoint => Transform.Position;

    /// <summary>Asks into the cache, ahead of the render walk, what working out this renderer's box reads first.</summary>
    internal virtual void FetchForBounds() => CacheHint.Fetch(Transform, RenderSlots.TransformLines);

    /// <summary>
    /// Asks into the cache, nearer the walk than <see cref="FetchForBounds"/>, what the box reads through what that
    /// fetched (nothing by default).
    /// </summary>
    internal virtual void FetchForBoundsNear()
    {
    }

    /// <summary>Asks into the cache what switching the renderer off writes in the drawing table (nothing when it is not listed).</summary>
    public void FetchDrawingPlace() => RenderSlots.FetchPlace(this);

    /// <summary>
    /// Asks into the cache what a removal from the drawing table writes in the renderer it moves, for the last
    /// <paramref name="n"/> listed (the removal moves the last one).
    /// </summary>
    public static void FetchLastListed(int n) => RenderSlots.FetchLast(n);

    protected internal override void OnEnable() => RenderPipeline.Register(this);

    protected internal override void OnDisable() => RenderPipeline.Unregister(this);

    protected internal override void OnDestroy() => RenderPipeline.Unregister(this);
}

/// <summary>Makes the renderers below an object sort together, as one item at the group's layer and order.</summary>
public sealed class SortingGroup : Behaviour
{
    private int sortingLayerId = SortingLayers.DefaultId;

    public string SortingLayerName
    {
        get => SortingLayers.IdToName(sortingLayerId);
        set => sortingLayerId = SortingLayers.NameToId(value);
    }

    public int SortingLayerID
    {
        get => sortingLayerId;
        set => sortingLayerId = SortingLayers.IsValid(value) ? value : SortingLayers.DefaultId;
    }

    public int SortingOrder { get; set; }

    // The objects with a sorting group switched on, each once: the drawing finds a renderer's group by comparing its
    // ancestors with these rather than reading each ancestor's object.
    private static readonly List<GameObject> holders = [];

    internal static int HolderCount => holders.Count;

    /// <summary>Whether the object holds a sorting group switched on.</summary>
    internal static bool IsHolder(GameObject go)
    {
        var list = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(holders);
        for (var i = 0; i < list.Length; i++)
            if (ReferenceEquals(list[i], go)) return true;
        return false;
    }

    protected internal override void OnEnable()
    {
        var go = GameObject;
        if (++go.enabledSortingGroups == 1) holders.Add(go);
    }

    protected internal override void OnDisable()
    {
        var go = GameObject;
        if (--go.enabledSortingGroups != 0) return;
        // By reference: a destroyed object equals every other destroyed one.
        for (var i = 0; i < holders.Count; i++)
        {
            if (!ReferenceEquals(holders[i], go)) continue;
            holders.RemoveAt(i);
            return;
        }
    }
}
