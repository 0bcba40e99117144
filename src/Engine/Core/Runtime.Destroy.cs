/*
 * Ends engine objects, either at once or in the frame's Destroy phase. A delayed target waits in
 * DelayedDestroys until due, then joins DestroyQueue, and queued targets end through DestroyNow.
 * For a whole object, the hooks of its subtree run first; only then is it detached and the subtree
 * marked destroyed, so the hooks still find the hierarchy in place.
 */
namespace Engine;

/// <summary>Destruction: queued, delayed and immediate, with the end of each behaviour and object.</summary>
public static partial class Runtime
{
    internal static void QueueDestroy(EngineObject? obj, float delay)
    {
        if (obj is null || obj.destroyed) return;
        if (obj is Transform)
        {
            Log.Error($"a transform cannot be destroyed on its own ({obj.Name}); destroy its object instead");
            return;
        }
        if (delay > 0f)
        {
            // A delayed target is not marked pending, so it can still be queued or destroyed
            // sooner; the entry left here is then dropped by the destroyed check once due.
            DelayedDestroys.Add((obj, Time.ElapsedPrecise + delay));
            return;
        }
        if (obj.destroyPending) return;
        obj.destroyPending = true;
        DestroyQueue.Add(obj);
    }

    private static void ProcessDestroys()
    {
        if (DelayedDestroys.Count > 0)
        {
            var now = Time.ElapsedPrecise + 1e-6;
            // Walked backwards so that RemoveAt shifts only entries already looked at; targets
            // falling due together are therefore queued last added first.
            for (var i = DelayedDestroys.Count - 1; i >= 0; i--)
            {
                var (target, due) = DelayedDestroys[i];
                if (due > now) continue;
                DelayedDestroys.RemoveAt(i);
                QueueDestroy(target, 0f);
            }
        }
        // The count is read again each round, so what a hook queues meanwhile is destroyed in this
        // same pass, before the list is cleared.
        for (var i = 0; i < DestroyQueue.Count; i++) DestroyNow(DestroyQueue[i]);
        DestroyQueue.Clear();
    }

    internal static void DestroyNow(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        EngineObject.destroys++;
        switch (obj)
        {
            case GameObject go:
                DestroyObject(go);
                break;
            case Transform:
                Log.Error($"a transform cannot be destroyed on its own ({obj.Name})");
                break;
            case Component c:
                DestroyComponent(c);
                break;
            default:
                obj.destroyed = true;
                break;
        }
    }

    private static void DestroyComponent(Component c)
    {
        if (AsBehaviour(c) is { } b) EndBehaviour(b);
        c.GameObject.components.Remove(c);
        c.destroyed = true;
    }

    /// <summary>
    /// OnDestroy runs only if Awake did. Routines and calls are stopped again after it, since
    /// DoDisable skips a behaviour that was not enabled and the hook may start new ones.
    /// </summary>
    private static void EndBehaviour(Behaviour b)
    {
        DoDisable(b);
        if (b.awoken) Hook(b, HookKind.OnDestroy);
        Routines.StopAll(b);
        Invokes.Cancel(b, null);
        b.destroyCts?.Cancel();
    }

    // The behaviours of the objects being destroyed, one list a level: a hook may destroy another object at once.
    // The first level's list has room for a large object's behaviours from the start.
    private static readonly Stack<List<Behaviour>> DestroyLists = new([new List<Behaviour>(64)]);

    private static void DestroyObject(GameObject go)
    {
        if (!DestroyLists.TryPop(out var list)) list = new List<Behaviour>();
        try
        {
            CollectBehaviours(go, list);
            EndBehaviours(list);
        }
        finally
        {
            list.Clear();
            DestroyLists.Push(list);
        }
        // Detaching must come before MarkDestroyed, which clears the scene a root is removed from.
        var t = go.Transform;
        if (t.parent != null)
        {
            t.parent.children.Remove(t);
            t.parent.ChildListChanged();
            t.parent = null;
        }
        else go.scene?.RemoveRoot(go);
        MarkDestroyed(go);
    }

    /// <summary>
    /// Two passes: every OnDisable in the subtree comes before the first OnDestroy. A behaviour
    /// that a hook destroyed on the way has had its end already and is skipped.
    /// </summary>
    private static void EndBehaviours(List<Behaviour> list)
    {
        for (var i = 0; i < list.Count; i++) DoDisable(list[i]);
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.destroyed) continue;
            if (b.awoken) Hook(b, HookKind.OnDestroy);
            Routines.StopAll(b);
            Invokes.Cancel(b, null);
            b.destroyCts?.Cancel();
        }
    }

    /// <summary>
    /// Lists parents before children, as a copy, so hooks may change the component and child lists
    /// while the behaviours are being ended.
    /// </summary>
    private static void CollectBehaviours(GameObject go, List<Behaviour> into)
    {
        foreach (var c in go.components)
            if (AsBehaviour(c) is { } b) into.Add(b);
        foreach (var child in go.Transform.children) CollectBehaviours(child.GameObject, into);
    }

    private static void MarkDestroyed(GameObject go)
    {
        go.destroyed = true;
        go.Transform.NoteDestroyed();
        go.activeInHierarchy = false;
        go.scene = null;
        foreach (var c in go.components) c.destroyed = true;
        foreach (var child in go.Transform.children) MarkDestroyed(child.GameObject);
    }
}
