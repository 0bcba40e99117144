using System.Numerics;

namespace Engine;

/// <summary>
/// Keeps a polygon collider on its own object matched to the bounding-box attachment that a slot of a
/// skeleton shows. While the slot shows a box the collider is enabled and <see cref="CurrentCollider"/>
/// is it; while it shows none (or another kind of attachment) the collider is disabled and there is no
/// current collider. The polygon follows the skeleton's pose each after-frame step, and whenever it is
/// read in a frame that has not refreshed it yet.
/// </summary>
public sealed class BoundingBoxTracker : Behaviour
{
    /// <summary>The skeleton followed; when null, the first one on this object or an ancestor.</summary>
    public SkeletonBehaviour? Skeleton;

    /// <summary>The slot whose bounding boxes are followed.</summary>
    public string SlotName = string.Empty;

    /// <summary>Whether the made collider is a trigger.</summary>
    public bool IsTrigger = true;

    [CloneSkip] private PolygonCollider2D? collider;
    [CloneSkip] private Slot? slot;
    [CloneSkip] private Skeleton? slotOwner;
    [CloneSkip] private BoundingBoxAttachment? current;
    [CloneSkip] private Vector2[] buffer = Array.Empty<Vector2>();
    [CloneSkip] private int refreshedFrame = -1;

    /// <summary>The collider of the box the slot shows now, or null.</summary>
    public PolygonCollider2D? CurrentCollider
    {
        get
        {
            RefreshIfStale();
            return current != null ? collider : null;
        }
    }

    /// <summary>The box the slot shows now, or null.</summary>
    public BoundingBoxAttachment? CurrentAttachment
    {
        get
        {
            RefreshIfStale();
            return current;
        }
    }

    public string? CurrentAttachmentName => CurrentAttachment?.Name;

    /// <summary>Whether a world point lies inside the current box (false when there is none).</summary>
    public bool ContainsPoint(Vector2 point) => CurrentCollider?.OverlapPoint(point) ?? false;

    protected internal override void Awake() => RefreshIfStale();

    protected internal override void LateUpdate() => Refresh();

    private void RefreshIfStale()
    {
        if (refreshedFrame != Time.FrameCount || collider == null || slot?.Name != SlotName) Refresh();
    }

    /// <summary>Matches the collider to the slot's attachment and the skeleton's current pose now.</summary>
    public void Refresh()
    {
        refreshedFrame = Time.FrameCount;
        var owner = Skeleton ?? GetComponentInParent<SkeletonBehaviour>();
        var sk = owner?.Skeleton;
        if (collider == null)
        {
            collider = GetComponent<PolygonCollider2D>() ?? AddComponent<PolygonCollider2D>();
            collider.IsTrigger = IsTrigger;
        }
        if (sk == null || owner == null)
        {
            SetCurrent(null);
            return;
        }
        if (!ReferenceEquals(slotOwner, sk) || slot == null || slot.Name != SlotName)
        {
            slotOwner = sk;
            // Builders add the component before naming the slot: an empty name is not an error yet.
            slot = SlotName.Length == 0 ? null : sk.FindSlot(SlotName);
        }
        var box = slot?.Attachment as BoundingBoxAttachment;
        SetCurrent(box);
        if (box == null) return;

        var n = box.VertexCount;
        if (buffer.Length < n) buffer = new Vector2[n];
        var bone = slot!.Bone;
        var sameObject = ReferenceEquals(owner.GameObject, GameObject);
        var skeletonTransform = owner.Transform;
        var own = Transform;
        var v = box.Vertices;
        for (var i = 0; i < n; i++)
        {
            var p = bone.LocalToWorld(new Vector2(v[i * 2], v[i * 2 + 1]));
            if (!sameObject)
            {
                var world = skeletonTransform.TransformPoint(new Vector3(p, 0f));
                var local = own.InverseTransformPoint(world);
                p = new Vector2(local.X, local.Y);
            }
            buffer[i] = p;
        }
        collider.SetPoints(buffer.AsSpan(0, n));
    }

    private void SetCurrent(BoundingBoxAttachment? box)
    {
        current = box;
        var on = box != null;
        if (collider != null && collider.Enabled != on) collider.Enabled = on;
    }
}
