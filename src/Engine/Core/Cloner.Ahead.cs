namespace Engine;

// Copies made ahead of their use: made while a frame has time (a battle's set-up), taken in play as a new copy
// would be made there, so that the frame that takes one makes nothing.
internal static partial class Cloner
{
    // The copies made ahead and not taken, with the objects each made, in the order they were made.
    private static readonly Dictionary<GameObject, List<EngineObject>> Ahead = new(ReferenceEqualityComparer.Instance);
    private static readonly List<GameObject> Gone = new();
    private static GameObject? aheadHolder;
    private static bool aheadHooked;

    public static GameObject InstantiateAhead(GameObject original)
    {
        if (!EngineObject.IsAlive(original)) throw new ArgumentException("cannot copy a destroyed object", nameof(original));
        if (!aheadHooked)
        {
            aheadHooked = true;
            Runtime.ResetHandlers += ForgetAhead;
        }
        ForgetDead();
        var made = new List<EngineObject>();
        var outer = EngineObject.unnumbered;
        EngineObject.unnumbered = made;
        GameObject copy;
        try
        {
            copy = Instantiate(original, Holder(made), false);
        }
        finally
        {
            EngineObject.unnumbered = outer;
        }
        Ahead[copy] = made;
        return copy;
    }

    public static bool TakeAhead(GameObject copy)
    {
        if (!EngineObject.IsAlive(copy) || !Ahead.Remove(copy, out var made)) return false;
        foreach (var o in made) o.TakeNumber();
        var t = copy.Transform;
        var holder = t.parent;
        if (holder is not null)
        {
            holder.children.Remove(t);
            holder.ChildListChanged();
            t.parent = null;
        }
        Place(copy, null, false);
        return true;
    }

    // The object switched off that copies made ahead wait under, in the active scene; made without a number (it
    // takes none) and left out of the copy's objects.
    private static Transform Holder(List<EngineObject> made)
    {
        if (!EngineObject.IsAlive(aheadHolder) || aheadHolder.scene != SceneManager.SceneForNewObjects)
        {
            aheadHolder = new GameObject("CopiesAhead");
            aheadHolder.SetActive(false);
            made.Clear();
        }
        return aheadHolder.Transform;
    }

    private static void ForgetDead()
    {
        foreach (var (copy, _) in Ahead)
            if (!EngineObject.IsAlive(copy)) Gone.Add(copy);
        foreach (var copy in Gone) Ahead.Remove(copy);
        Gone.Clear();
    }

    private static void ForgetAhead()
    {
        Ahead.Clear();
        aheadHolder = null;
    }
}
