using System.Numerics;

namespace Engine;

/// <summary>A posed bone. Local values belong to the parent's space; world values to skeleton space.</summary>
public sealed class Bone
{
    internal readonly List<Bone> children = new();

    internal Bone(BoneData data, Skeleton skeleton, Bone? parent)
    {
        Data = data;
        Skeleton = skeleton;
        Parent = parent;
        SetToSetupPose();
    }

    public BoneData Data { get; }
    public Skeleton Skeleton { get; }
    public Bone? Parent { get; }
    public IReadOnlyList<Bone> Children => children;
    public string Name => Data.Name;

    // Local pose (degrees for angles). Setting any of it tells the skeleton that its next world pass has work to do.
    private LocalPose local;

    public float X { get => local.X; set => Set(ref local.X, value); }

    public float Y { get => local.Y; set => Set(ref local.Y, value); }

    public float Rotation { get => local.Rotation; set => Set(ref local.Rotation, value); }

    public float ScaleX { get => local.ScaleX; set => Set(ref local.ScaleX, value); }

    public float ScaleY { get => local.ScaleY; set => Set(ref local.ScaleY, value); }

    public float ShearX { get => local.ShearX; set => Set(ref local.ShearX, value); }

    public float ShearY { get => local.ShearY; set => Set(ref local.ShearY, value); }

    private void Set(ref float field, float value)
    {
        field = value;
        Skeleton.MarkDue();
    }

    internal float GetChannel(BoneChannel c) => ChannelField(c);

    /// <summary>Sets one local value; the same bits again leave the skeleton's world pass with nothing to do.</summary>
    internal void SetChannel(BoneChannel c, float value)
    {
        ref var field = ref ChannelField(c);
        if (Same(field, value)) return;
        field = value;
        Skeleton.MarkDue();
    }

    private ref float ChannelField(BoneChannel c)
    {
        switch (c)
        {
            case BoneChannel.Rotation: return ref local.Rotation;
            case BoneChannel.X: return ref local.X;
            case BoneChannel.Y: return ref local.Y;
            case BoneChannel.ScaleX: return ref local.ScaleX;
            case BoneChannel.ScaleY: return ref local.ScaleY;
            case BoneChannel.ShearX: return ref local.ShearX;
            default: return ref local.ShearY;
        }
    }

    // World transform in skeleton space: point = (A x + B y + WorldX, C x + D y + WorldY).
    public float A { get; private set; }
    public float B { get; private set; }
    public float C { get; private set; }
    public float D { get; private set; }
    public float WorldX { get; private set; }
    public float WorldY { get; private set; }

    /// <summary>Direction of the bone's x axis in skeleton space, degrees.</summary>
    public float WorldRotationX => MathF.Atan2(C, A) * Mathx.Rad2Deg;

    /// <summary>Direction of the bone's y axis in skeleton space, degrees.</summary>
    public float WorldRotationY => MathF.Atan2(D, B) * Mathx.Rad2Deg;

    public float WorldScaleX => MathF.Sqrt(A * A + C * C);

    public float WorldScaleY => MathF.Sqrt(B * B + D * D);

    /// <summary>The bone's world x axis expressed in its parent's space, degrees (its applied local rotation).</summary>
    public float WorldToLocalRotationX => WorldToLocalRotation(WorldRotationX);

    public Vector2 WorldPosition => new(WorldX, WorldY);

    public void SetToSetupPose()
    {
        X = Data.X;
        Y = Data.Y;
        Rotation = Data.Rotation;
        ScaleX = Data.ScaleX;
        ScaleY = Data.ScaleY;
        ShearX = Data.ShearX;
        ShearY = Data.ShearY;
    }

    public void SetLocalPosition(Vector2 position)
    {
        X = position.X;
        Y = position.Y;
    }

    public void SetScale(float x, float y)
    {
        ScaleX = x;
        ScaleY = y;
    }

    // The parent's matrix, or the skeleton's own scale for the root.
    private void ParentMatrix(out float pa, out float pb, out float pc, out float pd, out float px, out float py)
    {
        if (Parent != null)
        {
            pa = Parent.A;
            pb = Parent.B;
            pc = Parent.C;
            pd = Parent.D;
            px = Parent.WorldX;
            py = Parent.WorldY;
            return;
        }
        pa = Skeleton.ScaleX;
        pb = 0f;
        pc = 0f;
        pd = Skeleton.ScaleY;
        px = Skeleton.X;
        py = Skeleton.Y;
    }

    // What the world transform was last worked out from: the local values, and the parent's world version (for the
    // root, the skeleton's scale and offset); not known after the world transform was set from outside.
    private LocalPose madeFrom;
    private Vector4 rootFrom;
    private int parentVersionUsed;
    private bool madeFromKnown;

    /// <summary>Goes up by one whenever this bone's world transform is written.</summary>
    internal int WorldVersion { get; private set; }

    private struct LocalPose
    {
        public float X, Y, Rotation, ScaleX, ScaleY, ShearX, ShearY;

        public readonly bool SameBits(in LocalPose o) =>
            Same(X, o.X) && Same(Y, o.Y) && Same(Rotation, o.Rotation) && Same(ScaleX, o.ScaleX) && Same(ScaleY, o.ScaleY)
            && Same(ShearX, o.ShearX) && Same(ShearY, o.ShearY);
    }

    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    private Vector4 RootInput => new(Skeleton.ScaleX, Skeleton.ScaleY, Skeleton.X, Skeleton.Y);

    /// <summary>Whether working the world transform out again would give what it holds now.</summary>
    internal bool WorldIsCurrent()
    {
        if (!madeFromKnown || !madeFrom.SameBits(local)) return false;
        if (Parent != null) return Parent.WorldVersion == parentVersionUsed;
        var r = RootInput;
        return Same(r.X, rootFrom.X) && Same(r.Y, rootFrom.Y) && Same(r.Z, rootFrom.Z) && Same(r.W, rootFrom.W);
    }

    /// <summary>Computes this bone's world transform from its local values and its parent's world transform.</summary>
    public void UpdateWorldTransform()
    {
        // The bones below now hang from a new world transform: the skeleton's next pass has to look at them.
        Skeleton.MarkDue();
        Compute();
    }

    /// <summary>The world transform worked out in the skeleton's own pass.</summary>
    internal void Compute()
    {
        madeFrom = local;
        if (Parent != null) parentVersionUsed = Parent.WorldVersion;
        else rootFrom = RootInput;
        madeFromKnown = true;
        WorldVersion++;
        Skeleton.PoseWritten();
        ParentMatrix(out var pa, out var pb, out var pc, out var pd, out var px, out var py);
        var (sx, cx) = MathF.SinCos((Rotation + ShearX) * Mathx.Deg2Rad);
        var (sy, cy) = MathF.SinCos((Rotation + 90f + ShearY) * Mathx.Deg2Rad);
        var la = cx * ScaleX;
        var lb = cy * ScaleY;
        var lc = sx * ScaleX;
        var ld = sy * ScaleY;
        A = pa * la + pb * lc;
        B = pa * lb + pb * ld;
        C = pc * la + pd * lc;
        D = pc * lb + pd * ld;
        WorldX = pa * X + pb * Y + px;
        WorldY = pc * X + pd * Y + py;
    }

    /// <summary>Overrides the world transform (path constraints).</summary>
    internal void SetWorld(float a, float b, float c, float d, float x, float y)
    {
        madeFromKnown = false;
        WorldVersion++;
        Skeleton.PoseWritten();
        A = a;
        B = b;
        C = c;
        D = d;
        WorldX = x;
        WorldY = y;
    }

    /// <summary>A point in this bone's space to skeleton space.</summary>
    public Vector2 LocalToWorld(Vector2 local) => new(A * local.X + B * local.Y + WorldX, C * local.X + D * local.Y + WorldY);

    /// <summary>A point in skeleton space to this bone's space (zero when the bone is squashed flat).</summary>
    public Vector2 WorldToLocal(Vector2 world)
    {
        var det = A * D - B * C;
        if (det == 0f) return Vector2.Zero;
        var x = world.X - WorldX;
        var y = world.Y - WorldY;
        return new Vector2((x * D - y * B) / det, (y * A - x * C) / det);
    }

    /// <summary>The world (skeleton-space) direction, in degrees, that a local rotation of this bone would give its x axis.</summary>
    public float LocalToWorldRotation(float localDegrees)
    {
        ParentMatrix(out var pa, out var pb, out var pc, out var pd, out _, out _);
        var (s, c) = MathF.SinCos((localDegrees + ShearX) * Mathx.Deg2Rad);
        return MathF.Atan2(pc * c + pd * s, pa * c + pb * s) * Mathx.Rad2Deg;
    }

    /// <summary>The local rotation, in degrees, that would point this bone's x axis in a skeleton-space direction.</summary>
    public float WorldToLocalRotation(float worldDegrees)
    {
        ParentMatrix(out var pa, out var pb, out var pc, out var pd, out _, out _);
        var (s, c) = MathF.SinCos(worldDegrees * Mathx.Deg2Rad);
        var det = pa * pd - pb * pc;
        if (det == 0f) return Rotation;
        var lx = (c * pd - s * pb) / det;
        var ly = (s * pa - c * pc) / det;
        return MathF.Atan2(ly, lx) * Mathx.Rad2Deg - ShearX;
    }

    /// <summary>The bone's origin in world space, through the transform that shows the skeleton.</summary>
    public Vector3 GetWorldPosition(Transform skeletonTransform) => skeletonTransform.TransformPoint(new Vector3(WorldX, WorldY, 0f));

    public override string ToString() => Name;
}
