namespace Engine;

/// <summary>
/// Base of every object the engine owns (game objects, components, assets). A destroyed instance
/// compares equal to null, so game code can test liveness with <c>x == null</c> or <c>if (x)</c>.
/// Note that <c>is null</c> and <c>?.</c> bypass this and see the raw reference.
/// </summary>
public abstract class EngineObject
{
    private static int nextInstanceId;

    [CloneSkip] private int instanceId;

    // While a copy is made ahead, the objects made, which take their numbers only when the copy is taken.
    [ThreadStatic] internal static List<EngineObject>? unnumbered;
    [CloneSkip] internal bool destroyed;
    [CloneSkip] internal bool destroyPending;
    // The oldest of the top-level tweens that target this object, the head of their chain (kept by the tween runner).
    [CloneSkip] internal TweenCore? firstTween;
    // Set by a kill of this object's tweens that left none of them alive, cleared when a tween joins them again:
    // until then a further kill has nothing to find (kept by the tween runner).
    [CloneSkip] internal bool tweensAllKilled;

    protected EngineObject()
    {
        if (unnumbered != null) unnumbered.Add(this);
        else instanceId = Interlocked.Increment(ref nextInstanceId);
    }

    // The next number, for an object of a copy made ahead as it is taken (as it would have taken it made then).
    internal void TakeNumber() => instanceId = Interlocked.Increment(ref nextInstanceId);

    // The last number handed out, and a run of the next ones taken at once (answers the first of them).
    internal static int LastNumber => Volatile.Read(ref nextInstanceId);

    internal static int TakeNumbers(int count) => Interlocked.Add(ref nextInstanceId, count) - count + 1;

    internal void SetNumber(int number) => instanceId = number;

    public virtual string Name { get; set; } = string.Empty;

    public int GetInstanceID() => instanceId;

    /// <summary>True once the object has been destroyed (at the end of the frame it was destroyed in).</summary>
    public bool IsDestroyed => destroyed;

    // How many objects were destroyed so far: moves on before each one is.
    internal static long destroys;

    /// <summary>Moves on whenever an object or component is destroyed: while it is the same, every object alive then still is.</summary>
    public static long Destroys => destroys;

    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? o) => o is not null && !o.destroyed;

    // Inlined: against a literal null, as nearly every use is, it folds to a null and a destroyed check.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aNull = a is null || a.destroyed;
        var bNull = b is null || b.destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => IsAlive(o);

    public override bool Equals(object? obj)
    {
        if (obj is null) return destroyed;
        return obj is EngineObject other && this == other;
    }

    /// <summary>
    /// Takes the first entry of <paramref name="list"/> that is <paramref name="item"/> out, as
    /// <see cref="List{T}.Remove"/> does. For a live object only the same reference equals it, so the references
    /// alone are compared; <see cref="List{T}.Remove"/> asks every listed object, reading each one from memory.
    /// A destroyed object (equal to every destroyed one) goes through <see cref="List{T}.Remove"/>.
    /// </summary>
    public static bool RemoveFrom<T>(List<T> list, T item) where T : EngineObject
    {
        if (item is null || item.destroyed) return list.Remove(item!);
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        for (var i = 0; i < items.Length; i++)
        {
            if (!ReferenceEquals(items[i], item)) continue;
            list.RemoveAt(i);
            return true;
        }
        return false;
    }

    public override int GetHashCode() => instanceId;

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys a game object (with its children) or a component at the end of this frame.</summary>
    public static void Destroy(EngineObject? obj) => Runtime.QueueDestroy(obj, 0f);

    /// <summary>Destroys after <paramref name="delay"/> seconds of game time, at the end of that frame.</summary>
    public static void Destroy(EngineObject? obj, float delay) => Runtime.QueueDestroy(obj, delay);

    /// <summary>Destroys at once, outside the frame order (tests, shutdown).</summary>
    public static void DestroyImmediate(EngineObject? obj) => Runtime.DestroyNow(obj);

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.GameObject;
        if (!IsAlive(go)) return;
        SceneManager.MoveToPersistent(go!.Transform.Root.GameObject);
    }

    public static GameObject Instantiate(GameObject original) => Cloner.Instantiate(original, null, false);

    public static GameObject Instantiate(GameObject original, Transform? parent, bool worldPositionStays = false) =>
        Cloner.Instantiate(original, parent, worldPositionStays);

    public static GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var copy = Cloner.Instantiate(original, parent, false);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        return copy;
    }

    /// <summary>
    /// A copy of <paramref name="original"/> made now for a later <see cref="TakeCopyAhead"/>: built as a copy is,
    /// kept asleep (its parts neither woken nor enabled) under an object switched off, and its objects without
    /// instance numbers until it is taken.
    /// </summary>
    public static GameObject InstantiateAhead(GameObject original) => Cloner.InstantiateAhead(original);

    /// <summary>
    /// Takes a copy made ahead as <see cref="Instantiate(GameObject)"/> would make it now: its objects take their
    /// instance numbers in the order a copy makes them, it stands at the root of the active scene and its parts
    /// wake. False (nothing done) for any other object.
    /// </summary>
    public static bool TakeCopyAhead(GameObject copy) => Cloner.TakeAhead(copy);

    /// <summary>Copies the component's whole object and returns the matching component of the copy.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : Component
    {
        var copy = Cloner.Instantiate(original.GameObject, parent, worldPositionStays, out var map);
        return (T)map[original];
    }

    /// <summary>First active and enabled component of a type in the loaded scenes (depth first, scene order).</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in SceneManager.AllRoots())
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>All active components of a type in the loaded scenes.</summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var root in SceneManager.AllRoots())
            root.GetComponentsInChildren(includeInactive, result, append: true);
        return result;
    }
}

/// <summary>Marks an engine-internal field that the template copier leaves alone.</summary>
[AttributeUsage(AttributeTargets.Field)]
internal sealed class CloneSkipAttribute : Attribute
{
}
