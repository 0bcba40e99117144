namespace Engine;

/// <summary>
/// Listeners called in order of adding. Each call is guarded, so one failing listener neither
/// stops the others nor escapes into the frame loop. Adding or removing while the list runs
/// takes effect on the next call; calling allocates nothing.
/// </summary>
internal sealed class HandlerList<T>
{
    private readonly List<Action<T>> handlers = new();
    private Action<T>[] snapshot = Array.Empty<Action<T>>();
    private int snapshotCount;
    private bool dirty;
    private int depth;
    private readonly string what;

    public HandlerList(string what) => this.what = what;

    public int Count => handlers.Count;

    public void Add(Action<T>? handler)
    {
        if (handler is null) return;
        handlers.Add(handler);
        dirty = true;
    }

    public void Remove(Action<T>? handler)
    {
        if (handler is null) return;
        // The last added copy goes first, as with events.
        var i = handlers.LastIndexOf(handler);
        if (i < 0) return;
        handlers.RemoveAt(i);
        dirty = true;
    }

    public void Clear()
    {
        handlers.Clear();
        dirty = true;
    }

    public void Invoke(T arg)
    {
        if (handlers.Count == 0 && !dirty) return;
        if (dirty)
        {
            // A running outer call keeps reading the old array, so it is never rewritten under it.
            if (depth > 0 || snapshot.Length < handlers.Count) snapshot = new Action<T>[Math.Max(4, handlers.Count * 2)];
            handlers.CopyTo(snapshot);
            for (var i = handlers.Count; i < Math.Min(snapshotCount, snapshot.Length); i++) snapshot[i] = null!;
            snapshotCount = handlers.Count;
            dirty = false;
        }
        var local = snapshot;
        var n = snapshotCount;
        depth++;
        try
        {
            for (var i = 0; i < n; i++)
            {
                try
                {
                    local[i](arg);
                }
                catch (Exception e)
                {
                    Log.Exception(e, what);
                }
            }
        }
        finally
        {
            depth--;
        }
    }
}
