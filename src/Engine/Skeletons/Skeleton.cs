using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// One posed instance of a <see cref="SkeletonData"/>: bones with local values that animations and game
/// code set, their world transforms in skeleton space (computed by <see cref="UpdateWorldTransform"/>),
/// slots with colour and attachment, the active skin and path constraints. Skeleton space is the local
/// space of the object that shows the skeleton.
/// </summary>
public sealed class Skeleton
{
    private readonly Bone[] bones;
    private readonly Slot[] slots;
    private readonly PathConstraint[] paths;
    private readonly PathConstraint?[] pathOfBone;

    public Skeleton(SkeletonData data)
    {
        Data = data;
        data.IndexBones();
        bones = new Bone[data.bones.Count];
        for (var i = 0; i < bones.Length; i++)
        {
            var bd = data.bones[i];
            var parent = bd.Parent == null ? null : bones[bd.Parent.Index];
            bones[i] = new Bone(bd, this, parent);
            parent?.children.Add(bones[i]);
        }
        slots = new Slot[data.slots.Count];
        for (var i = 0; i < slots.Length; i++) slots[i] = new Slot(data.slots[i], this, bones[data.slots[i].Bone.Index]);
        DrawOrder = slots;
        paths = new PathConstraint[data.paths.Count];
        pathOfBone = new PathConstraint?[bones.Length];
        for (var i = 0; i < paths.Length; i++)
        {
            paths[i] = new PathConstraint(data.paths[i], this);
            foreach (var b in data.paths[i].Bones) pathOfBone[b.Index] ??= paths[i];
        }
        hasPaths = paths.Length > 0;
        SetSlotsToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }

    public IReadOnlyList<Bone> Bones => bones;

    public IReadOnlyList<Slot> Slots => slots;

    /// <summary>Slots in the order they are drawn, back to front.</summary>
    public IReadOnlyList<Slot> DrawOrder { get; }

    /// <summary>The same slots as a plain array, for the drawing paths that read them every frame.</summary>
    internal Slot[] DrawOrderSlots => slots;

    public IReadOnlyList<PathConstraint> PathConstraints => paths;

    public Bone RootBone => bones[0];

    /// <summary>The active skin, or null for the default skin only.</summary>
    public Skin? Skin { get; private set; }

    /// <summary>Tint of the whole skeleton, multiplied with slot and attachment colours.</summary>
    public Color Color = Color.White;

    // Whether a bone's local values or the skeleton's scale or offset were set since the last world pass, or a
    // bone worked its world transform out on its own: until then the pass would change nothing.
    internal bool passDue = true;
    private readonly bool hasPaths;

    private float scaleX = 1f;
    private float scaleY = 1f;
    private float x;
    private float y;

    /// <summary>Scale of skeleton space; a negative value mirrors.</summary>
    public float ScaleX { get => scaleX; set => Set(ref scaleX, value); }

    public float ScaleY { get => scaleY; set => Set(ref scaleY, value); }

    /// <summary>Offset of the root bone in skeleton space.</summary>
    public float X { get => x; set => Set(ref x, value); }

    public float Y { get => y; set => Set(ref y, value); }

    private void Set(ref float field, float value)
    {
        field = value;
        MarkDue();
    }

    // The behaviour whose after-frame step is paused while the world pass would find nothing to do, and whether
    // its own frame step is posing the skeleton (that step's world pass comes after its changes).
    internal SkeletonBehaviour? lateWaiter;
    internal bool posing;

    // The behaviour whose frame step is paused while it is idle and the world pass would find nothing to do.
    internal SkeletonBehaviour? stepWaiter;

    internal bool HasPaths => hasPaths;

    // Goes up with every change a pose could undo or depend on: a bone's local values, the skeleton's placement, a
    // slot's attachment, the skin. An animation state keeps its last pose while this stands still.
    internal int changes;

    // A change the world pass has yet to work out; the paused after-frame step is woken for it.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void MarkDue()
    {
        passDue = true;
        changes++;
        if (lateWaiter is not null && !posing) WakeLateStep();
        if (stepWaiter is not null) stepWaiter.WakeStep();
    }

    internal void WakeLateStep()
    {
        var b = lateWaiter;
        lateWaiter = null;
        if (b is not null) Runtime.ResumeLateUpdates(b);
    }

    /// <summary>Mirrored horizontally (negative <see cref="ScaleX"/>).</summary>
    public bool FlipX
    {
        get => ScaleX < 0f;
        set
        {
            if (FlipX != value) ScaleX = -ScaleX;
        }
    }

    public bool FlipY
    {
        get => ScaleY < 0f;
        set
        {
            if (FlipY != value) ScaleY = -ScaleY;
        }
    }

    internal Bone BoneAt(int index) => bones[index];

    // Asks for every bone at once before a step poses them one by one, so that their loads overlap.
    internal void FetchBones()
    {
        var all = bones;
        for (var i = 0; i < all.Length; i++) CacheHint.Fetch(all[i], BoneLines);
    }

    private const int BoneLines = 3;

    // Asks for the array of the bones, ahead of a step that reads them.
    internal void FetchBoneArray() => CacheHint.Fetch(bones, 2);

    internal Slot SlotAt(int index) => slots[index];

    /// <summary>The first bone of a name (through the data's name table), or null with a warning once per name.</summary>
    public Bone? FindBone(string name)
    {
        var i = Data.IndexedBone(name);
        if ((uint)i < (uint)bones.Length) return bones[i];
        Data.ReportMissing("bone", name);
        return null;
    }

    /// <summary>The slot of a name, or null with a warning once per name.</summary>
    public Slot? FindSlot(string name)
    {
        foreach (var s in slots)
            if (s.Data.Name == name) return s;
        Data.ReportMissing("slot", name);
        return null;
    }

    public PathConstraint? FindPathConstraint(string name)
    {
        foreach (var p in paths)
            if (p.Data.Name == name) return p;
        Data.ReportMissing("path constraint", name);
        return null;
    }

    /// <summary>An attachment of a slot by name from the active skin, then the default skin.</summary>
    public Attachment? GetAttachment(int slotIndex, string name)
    {
        var a = Skin?.GetAttachment(slotIndex, name);
        return a ?? Data.DefaultSkin.GetAttachment(slotIndex, name);
    }

    public Attachment? GetAttachment(string slotName, string name)
    {
        var slot = FindSlot(slotName);
        return slot == null ? null : GetAttachment(slot.Data.Index, name);
    }

    /// <summary>
    /// Shows an attachment in a slot; null or empty clears the slot. A missing slot or attachment
    /// logs once and changes nothing.
    /// </summary>
    public bool SetAttachment(string slotName, string? attachmentName)
    {
        var slot = FindSlot(slotName);
        if (slot == null) return false;
        if (string.IsNullOrEmpty(attachmentName))
        {
            slot.Attachment = null;
            return true;
        }
        var a = GetAttachment(slot.Data.Index, attachmentName);
        if (a == null)
        {
            Data.ReportMissing($"attachment in slot {slotName}", attachmentName);
            return false;
        }
        slot.Attachment = a;
        return true;
    }

    /// <summary>
    /// Switches the skin by name (null or empty: default skin only). Every slot looks its current
    /// attachment name up again in the new skin. A missing skin logs once and changes nothing.
    /// </summary>
    public bool SetSkin(string? skinName)
    {
        Skin? skin = null;
        if (!string.IsNullOrEmpty(skinName))
        {
            skin = Data.FindSkin(skinName);
            if (skin == null)
            {
                Data.ReportMissing("skin", skinName);
                return false;
            }
        }
        Skin = skin;
        changes++;
        foreach (var slot in slots)
        {
            var name = slot.Attachment?.Name ?? slot.Data.AttachmentName;
            if (name == null) continue;
            var a = GetAttachment(slot.Data.Index, name);
            if (a != null) slot.Attachment = a;
        }
        return true;
    }

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        foreach (var b in bones) b.SetToSetupPose();
        foreach (var p in paths) p.Position = p.Data.Position;
    }

    public void SetSlotsToSetupPose()
    {
        foreach (var s in slots) s.SetToSetupPose();
    }

    /// <summary>Goes up by one whenever a bone's world transform is written.</summary>
    internal int PoseVersion { get; private set; }

    internal void PoseWritten() => PoseVersion++;

    /// <summary>
    /// Computes every bone's transform in skeleton space from the local values, parents first, then the path
    /// constraints. Without path constraints a bone whose local values and parent are as they were when its world
    /// transform was last worked out keeps it: the same values give the same world transform.
    /// </summary>
    public void UpdateWorldTransform()
    {
        if (!hasPaths)
        {
            if (!passDue) return;
            for (var i = 0; i < bones.Length; i++)
            {
                var b = bones[i];
                if (!b.WorldIsCurrent()) b.Compute();
            }
            passDue = false;
            return;
        }
        for (var i = 0; i < bones.Length; i++)
        {
            bones[i].Compute();
            var path = pathOfBone[i];
            if (path != null) path.ApplyTo(bones[i]);
        }
    }

    /// <summary>The point at a fraction along the path attachment a slot shows, in skeleton space; false when it shows none.</summary>
    public bool GetPathPoint(string slotName, float fraction, out Vector2 point, out float tangentDegrees)
    {
        point = default;
        tangentDegrees = 0f;
        var slot = FindSlot(slotName);
        return slot != null && slot.GetPathPoint(fraction, out point, out tangentDegrees);
    }
}

/// <summary>A posed slot: which attachment it shows and its colour.</summary>
public sealed class Slot
{
    private Attachment? attachment;

    internal Slot(SlotData data, Skeleton skeleton, Bone bone)
    {
        Data = data;
        Skeleton = skeleton;
        Bone = bone;
    }

    public SlotData Data { get; }
    public Skeleton Skeleton { get; }
    public Bone Bone { get; }
    public string Name => Data.Name;

    public Color Color = Color.White;

    /// <summary>The attachment shown, or null.</summary>
    public Attachment? Attachment
    {
        get => attachment;
        set
        {
            attachment = value;
            Skeleton.changes++;
        }
    }

    public void SetToSetupPose()
    {
        Color = Data.Color;
        Skeleton.changes++;
        attachment = Data.AttachmentName == null ? null : Skeleton.GetAttachment(Data.Index, Data.AttachmentName);
    }

    /// <summary>Shows an attachment by name from the skins; null clears. Unknown names log once and change nothing.</summary>
    public bool SetAttachment(string? name) => Skeleton.SetAttachment(Data.Name, name);

    /// <summary>The point at a fraction along this slot's path attachment, in skeleton space.</summary>
    public bool GetPathPoint(float fraction, out Vector2 point, out float tangentDegrees)
    {
        point = default;
        tangentDegrees = 0f;
        if (attachment is not PathAttachment path) return false;
        path.PointAt(fraction, out var x, out var y, out var t);
        point = Bone.LocalToWorld(new Vector2(x, y));
        var (s, c) = MathF.SinCos(t * Mathx.Deg2Rad);
        tangentDegrees = MathF.Atan2(Bone.C * c + Bone.D * s, Bone.A * c + Bone.B * s) * Mathx.Rad2Deg;
        return true;
    }

    public override string ToString() => Name;
}

/// <summary>Places bones along the path attachment shown by a slot, at a fraction of its length.</summary>
public sealed class PathConstraint
{
    private readonly Skeleton skeleton;

    internal PathConstraint(PathConstraintData data, Skeleton skeleton)
    {
        Data = data;
        this.skeleton = skeleton;
        Position = data.Position;
        Spacing = data.Spacing;
    }

    public PathConstraintData Data { get; }

    /// <summary>Where along the path, as a fraction of its length (0 start, 1 end).</summary>
    public float Position;

    public float Spacing;

    /// <summary>Whether the constraint acts.</summary>
    public bool Active = true;

    internal void ApplyTo(Bone bone)
    {
        if (!Active) return;
        var order = 0;
        var bonesList = Data.Bones;
        for (var i = 0; i < bonesList.Count; i++)
        {
            if (bonesList[i].Index != bone.Data.Index) continue;
            order = i;
            break;
        }
        var slot = skeleton.SlotAt(Data.Target.Index);
        if (!slot.GetPathPoint(Position + Spacing * order, out var p, out var tangent)) return;
        if (!Data.Rotate)
        {
            bone.SetWorld(bone.A, bone.B, bone.C, bone.D, p.X, p.Y);
            return;
        }
        // Turn the bone's axes by the angle between its x axis and the path direction.
        var delta = (tangent - bone.WorldRotationX) * Mathx.Deg2Rad;
        var (s, c) = MathF.SinCos(delta);
        bone.SetWorld(c * bone.A - s * bone.C, c * bone.B - s * bone.D, s * bone.A + c * bone.C, s * bone.B + c * bone.D, p.X, p.Y);
    }
}
