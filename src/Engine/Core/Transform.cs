using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Position, rotation and scale of a game object, relative to its parent. Positions are 3D with z
/// as depth; rotations are Euler degrees applied z, then x, then y, and z is the one 2D play uses.
/// A negative x scale flips; a zero scale axis is allowed (inverse conversions give 0 on it).
/// </summary>
public partial class Transform : Component, IEnumerable<Transform>
{
    [CloneSkip] private Transform? parentField;
    [CloneSkip] internal readonly List<Transform> children = new();

    // How many children are switched on (their own flag), kept while known: counted by DeactivateChildren, kept up
    // by the children's SetActive, and forgotten when a child is added, removed or replaced.
    [CloneSkip] internal int activeChildren;
    [CloneSkip] internal bool activeChildrenKnown;

    // A number taken from one clock for all transforms whenever a child is added, removed or replaced (0 while the
    // list has never changed): what a user found of the children stays true while the number is the one it found.
    private static long childListClock;
    [CloneSkip] private long childListStamp;

    /// <summary>
    /// Moves on whenever a child is added, removed or replaced, and no two transforms share a value other than 0:
    /// what was found of the children list holds while this is the same.
    /// </summary>
    public long ChildListStamp => childListStamp;

    // A child came, went or was replaced: the count of those switched on is forgotten, and the list takes a new stamp.
    internal void ChildListChanged()
    {
        activeChildrenKnown = false;
        childListStamp = ++childListClock;
    }

    // Every change of the local pose or the parent takes a new number from this clock; a world matrix worked out at
    // clock value N stays right while no transform up the chain has a number above N.
    private static long poseClock;
    [CloneSkip] private long poseStamp;
    [CloneSkip] private long worldStamp = -1;

    internal Transform? parent
    {
        get => parentField;
        set
        {
            parentField = value;
            // Whatever a watched transform hangs under is watched as well (see Watch).
            if (watchGroups != 0 && value is not null) value.JoinGroups(watchGroups);
            Touch();
        }
    }

    private void Touch()
    {
        poseStamp = ++poseClock;
        if (watchGroups != 0) NoteWatchedChange();
    }

    /// <summary>The pose clock now: every change of a local pose or a parent moves it on.</summary>
    public static long PoseClock => poseClock;

    /// <summary>
    /// Whether no transform from this one up to its root has changed its pose or parent since the pose clock read
    /// <paramref name="clock"/>, and none of them is destroyed: a world position read at that clock is still right.
    /// </summary>
    public bool UnchangedSince(long clock)
    {
        for (var t = this; t is not null; t = t.parentField)
            if (t.poseStamp > clock || t.destroyed) return false;
        return true;
    }

    /// <summary>
    /// The local-to-world matrix as <see cref="RenderMath.LocalToWorld"/> makes it, kept while neither this
    /// transform nor any above it changes.
    /// </summary>
    internal System.Numerics.Matrix4x4 CachedLocalToWorld()
    {
        // Read and written in that order, as the render walk's frame workers may keep one transform's matrix at once
        // (they all work out the same one): a stamp read stands for the matrix written before it.
        var stamp = Volatile.Read(ref worldStamp);
        if (stamp >= 0)
        {
            var t = this;
            while (EngineObject.IsAlive(t) && t.poseStamp <= stamp) t = t.parentField;
            if (!EngineObject.IsAlive(t)) return world;
        }
        world = RenderMath.LocalToWorldUncached(this);
        Volatile.Write(ref worldStamp, poseClock);
        return world;
    }

    /// <summary>
    /// Whether the local pose is the origin, unturned and unscaled, to the bit (every zero a positive zero): its matrix
    /// is then the identity, which a world matrix may pass over.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool HasIdentityPose()
    {
        const uint one = 0x3F800000; // 1f, the one float equal to it
        var zeros = Bits(localPosition.X) | Bits(localPosition.Y) | Bits(localPosition.Z)
            | Bits(localRotation.X) | Bits(localRotation.Y) | Bits(localRotation.Z);
        var ones = (Bits(localRotation.W) ^ one) | (Bits(localScale.X) ^ one) | (Bits(localScale.Y) ^ one) | (Bits(localScale.Z) ^ one);
        return (zeros | ones) == 0u;
    }

    private static uint Bits(float f) => BitConverter.SingleToUInt32Bits(f);

    // The pose that every world position reads first, then what is worked out from it and kept.
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private LazyEuler euler;

    // Declared after the pose, so that the parent and the local position, which every world position reads, lie
    // close together in memory rather than on either side of the matrix.
    [CloneSkip] private System.Numerics.Matrix4x4 world;
    [CloneSkip] private ZAngle zAngle;

    // The local Euler angles, worked out from the rotation only when they are read: most rotations set (a bullet
    // aimed, an enemy turned) are never read back as angles, and the conversion costs a square root and three
    // trigonometric calls. Stale while the rotation was set since they were last worked out.
    private struct LazyEuler
    {
        public Vector3 Angles;
        public bool Stale;
    }

    // The world z angle last read, with the world rotation it was read from: a parented transform works it out
    // from the rotation (an arctangent), and the same rotation is often asked for its angle several times a frame.
    private struct ZAngle
    {
        public Quaternion From;
        public float Degrees;
        public bool Known;
    }

    private Vector3 localEuler
    {
        get
        {
            if (euler.Stale)
            {
                euler.Angles = QuaternionToEuler(localRotation);
                euler.Stale = false;
            }
            return euler.Angles;
        }
    }

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public int ChildCount => children.Count;

    /// <summary>Makes room for <paramref name="count"/> children in all, so that parenting up to that many makes no room then.</summary>
    public void ReserveChildren(int count) => children.EnsureCapacity(count);

    /// <summary>
    /// Asks into the cache the list of children, which switching the object on or off walks
    /// (<see cref="FetchChildArray"/> asks for what it holds once the list has come). Changes nothing.
    /// </summary>
    public void FetchChildList() => CacheHint.FetchHead(children, CacheHint.ListHead);

    /// <summary>Asks into the cache the array that holds the children.</summary>
    public void FetchChildArray() => CacheHint.FetchItems(children);

    /// <summary>
    /// Asks into the cache the transform from its head through its local pose, every line that touches as it happens
    /// to lie: what setting the pose back and switching the object reads and writes. Changes nothing.
    /// </summary>
    public void FetchThroughPose() => CacheHint.FetchThrough(this, ref euler);

    public Transform GetChild(int index) => children[index];

    public IEnumerator<Transform> GetEnumerator() => children.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => children.GetEnumerator();

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    /// <summary>Local scale of the topmost ancestor (itself when it has no parent).</summary>
    public Vector3 RootLocalScale => Root.localScale;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            Touch();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            Touch();
        }
    }

    /// <summary>Local Euler angles in degrees, each in 0..360.</summary>
    public Vector3 LocalEulerAngles
    {
        get
        {
            var e = localEuler;
            return new(Wrap360(e.X), Wrap360(e.Y), Wrap360(e.Z));
        }
        set
        {
            euler.Angles = value;
            euler.Stale = false;
            localRotation = EulerToQuaternion(value);
            Touch();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set => KeepLocalRotation(Quaternion.Normalize(value));
    }

    private void KeepLocalRotation(Quaternion normalized)
    {
        localRotation = normalized;
        euler.Stale = true;
        Touch();
    }

    public Vector3 Position
    {
        get => parent == null ? localPosition : parent.TransformPoint(localPosition);
        set
        {
            localPosition = parent == null ? value : parent.InverseTransformPointKeeping(value, localPosition);
            Touch();
        }
    }

    public Quaternion Rotation
    {
        get => parent == null ? localRotation : parent.Rotation * localRotation;
        set
        {
            var up = parent;
            if (up == null) LocalRotation = value;
            else if (!up.TurnsNowhereUp()) LocalRotation = Quaternion.Inverse(up.Rotation) * value;
            // Under ancestors none of which turns, the parent's rotation is the identity to the bit and its inverse
            // always the same: the walk's products and the inverse's division are left out, and for the identity,
            // the rotation most often set, the product and the normalising as well.
            else if (SameBits(value, Quaternion.Identity)) KeepLocalRotation(IdentityUnderPlainParents);
            else LocalRotation = InverseOfIdentity * value;
        }
    }

    /// <summary>World Euler angles in degrees, each in 0..360.</summary>
    public Vector3 EulerAngles
    {
        get
        {
            if (parent == null) return LocalEulerAngles;
            var e = QuaternionToEuler(Rotation);
            return new Vector3(Wrap360(e.X), Wrap360(e.Y), Wrap360(e.Z));
        }
        set => Rotation = EulerToQuaternion(value);
    }

    /// <summary>World rotation about z in degrees (0..360).</summary>
    public float ZRotation
    {
        get
        {
            if (parent == null) return Wrap360(localEuler.Z);
            var q = Rotation;
            if (zAngle.Known && SameBits(q, zAngle.From)) return zAngle.Degrees;
            zAngle.From = q;
            zAngle.Degrees = Wrap360(Mathx.QuaternionToEulerZ(q));
            zAngle.Known = true;
            return zAngle.Degrees;
        }
        set => EulerAngles = new Vector3(0f, 0f, value);
    }

    /// <summary>Local rotation about z in degrees (0..360); x and y are kept.</summary>
    public float LocalZRotation
    {
        get => Wrap360(localEuler.Z);
        set
        {
            var e = localEuler;
            LocalEulerAngles = new Vector3(e.X, e.Y, value);
        }
    }

    /// <summary>Product of the scales up the hierarchy (ignores rotation skew).</summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = AimAxis(Vector3.UnitX, value, 0f);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = AimAxis(Vector3.UnitY, value, -90f);
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    private static Quaternion AimAxis(Vector3 axis, Vector3 direction, float zOffsetDegrees)
    {
        if (direction.LengthSquared() < 1e-12f) return Quaternion.Identity;
        if (MathF.Abs(direction.Z) < 1e-6f)
        {
            var angle = MathF.Atan2(direction.Y, direction.X) * (180f / MathF.PI) + zOffsetDegrees;
            return Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * (MathF.PI / 180f));
        }
        return FromTo(axis, Vector3.Normalize(direction));
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }

    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    public Vector3 TransformVector(Vector3 vector)
    {
        var v = Vector3.Transform(vector * localScale, localRotation);
        return parent == null ? v : parent.TransformVector(v);
    }

    private static float SafeDiv(float a, float b, float fallback) => b == 0f ? fallback : a / b;

    // ---- rotation helpers ----

    /// <summary>Rotates by Euler degrees in local space.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * EulerToQuaternion(eulerDegrees);

    /// <summary>Rotates about z by degrees.</summary>
    public void Rotate(float zDegrees)
    {
        var e = localEuler;
        LocalEulerAngles = new Vector3(e.X, e.Y, e.Z + zDegrees);
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * (MathF.PI / 180f));
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt2D(Vector3 target) => Right = target - Position;

    // ---- hierarchy ----

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, parent)) return;
        if (newParent is not null && (newParent.destroyed || newParent.IsChildOf(this)))
        {
            Log.Error($"cannot parent {Name} under {newParent.Name}: it is destroyed or a descendant");
            return;
        }
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        var go = GameObject;
        var oldScene = go.Scene;
        if (parent != null)
        {
            parent.children.Remove(this);
            parent.ChildListChanged();
        }
        else go.scene?.RemoveRoot(go);
        parent = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            newParent.ChildListChanged();
            go.scene = null;
        }
        else
        {
            go.scene = oldScene is { IsTemplateStore: false } ? oldScene : SceneManager.SceneForNewObjects;
            go.scene?.AddRoot(go);
        }
        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = newParent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(SafeDiv(worldScale.X, ps.X, localScale.X), SafeDiv(worldScale.Y, ps.Y, localScale.Y), SafeDiv(worldScale.Z, ps.Z, localScale.Z));
            Touch();
        }
        Runtime.RefreshActivity(go);
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public int GetSiblingIndex()
    {
        if (parent != null) return parent.children.IndexOf(this);
        return GameObject.scene?.roots.IndexOf(GameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (parent == null)
        {
            GameObject.scene?.MoveRoot(GameObject, index);
            return;
        }
        var list = parent.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Child by path of names ("A/B/C"), inactive children included.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in t.children)
            {
                if (c.GameObject.Name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>First object with this name, depth first, self included, inactive ones included.</summary>
    public Transform? FindDeep(string name)
    {
        if (GameObject.Name == name) return this;
        foreach (var c in children)
        {
            var found = c.FindDeep(name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Switches the children off one by one in order, as SetActive(false) on each would. Once the children switched
    /// on are counted, the walk ends at the last of them: the ones after it are off already.
    /// </summary>
    public void DeactivateChildren()
    {
        // All known to be off: nothing to do, and the list of children is not even looked at.
        if (activeChildrenKnown && activeChildren == 0) return;
        if (activeChildrenKnown)
        {
            // A callback may switch a child on (the count grows) or change the children (the count is forgotten).
            for (var i = 0; i < children.Count && !(activeChildrenKnown && activeChildren == 0); i++)
                SwitchOff(ref i);
            if (activeChildrenKnown) return;
        }
        else
        {
            // The children's transforms, then their objects, are asked for all at once rather than met one by one.
            for (var i = 0; i < children.Count; i++) CacheHint.Fetch(children[i], 1);
            for (var i = 0; i < children.Count; i++) CacheHint.Fetch(children[i].GameObject, 2);
            for (var i = 0; i < children.Count; i++) SwitchOff(ref i);
        }
        // Counted after the walk, while the children are still in the cache.
        var on = 0;
        for (var i = 0; i < children.Count; i++)
            if (children[i].GameObject.activeSelf) on++;
        activeChildren = on;
        activeChildrenKnown = true;
    }

    // Switches the child at i off; when a hook took a child out of the list the walk starts over (the children
    // already off are passed over at once).
    private void SwitchOff(ref int i)
    {
        var child = children[i];
        child.GameObject.SetActive(false);
        if (i >= children.Count || children[i] != child) i = -1;
    }

    /// <summary>
    /// Whether <paramref name="child"/> is switched on and known to be the only child of this transform that is, so
    /// that switching the children off would switch off that one alone. False when that is not known.
    /// </summary>
    public bool IsOnlyChildOn(Transform child) =>
        activeChildrenKnown && activeChildren == 1 && ReferenceEquals(child.parentField, this) && child.GameObject.activeSelf;

    /// <summary>
    /// Whether no child of this transform but <paramref name="child"/> is known to be switched on (none is, or that
    /// one alone). False when that is not known.
    /// </summary>
    public bool NoOtherChildOn(Transform child) => activeChildrenKnown && (activeChildren == 0 || IsOnlyChildOn(child));

    public void DetachChildren()
    {
        for (var i = children.Count - 1; i >= 0; i--) children[i].SetParent(null, true);
    }

    /// <summary>Takes the local placing of <paramref name="other"/> to the bit, as a copy of it starts with.</summary>
    public void CopyPoseFrom(Transform other)
    {
        localPosition = other.localPosition;
        euler = other.euler;
        localRotation = other.localRotation;
        localScale = other.localScale;
        Touch();
    }

    // ---- Euler conversions (z applied first, then x, then y) ----

    // The same four floats to the bit (a cached result holds for exactly the input it came from).
    private static bool SameBits(Quaternion a, Quaternion b) =>
        System.Runtime.Intrinsics.Vector128.EqualsAll(
            Unsafe.As<Quaternion, System.Runtime.Intrinsics.Vector128<uint>>(ref a),
            Unsafe.As<Quaternion, System.Runtime.Intrinsics.Vector128<uint>>(ref b));

    internal static float Wrap360(float degrees)
    {
        var r = Mathx.Repeat(degrees, 360f);
        return r >= 360f ? 0f : r;
    }

    internal static Quaternion EulerToQuaternion(Vector3 degrees) => Mathx.EulerToQuaternion(degrees);

    internal static Vector3 QuaternionToEuler(Quaternion q) => Mathx.QuaternionToEuler(q);
}
