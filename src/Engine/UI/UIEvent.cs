namespace Engine;

/// <summary>
/// An event of a control (a click, a value change) with an ordered listener list. Listeners run in the order
/// they were added; one that throws is logged and the rest still run. Listeners added or removed while the
/// event runs take effect from the next run.
/// </summary>
public class UIEvent
{
    private readonly List<Action> listeners = new();
    private Action[] running = Array.Empty<Action>();
    private bool changed;

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener)
    {
        if (listener == null) return;
        listeners.Add(listener);
        changed = true;
    }

    /// <summary>Removes the first entry of the listener.</summary>
    public void RemoveListener(Action listener)
    {
        if (listener != null && listeners.Remove(listener)) changed = true;
    }

    public void RemoveAllListeners()
    {
        if (listeners.Count == 0) return;
        listeners.Clear();
        changed = true;
    }

    public void Invoke()
    {
        if (changed)
        {
            changed = false;
            running = listeners.Count == 0 ? Array.Empty<Action>() : listeners.ToArray();
        }
        var list = running;
        for (var i = 0; i < list.Length; i++)
        {
            try
            {
                list[i]();
            }
            catch (Exception e)
            {
                Log.Exception(e, "UI event listener");
            }
        }
    }
}

/// <summary>An event with an argument (a toggle's state, a slider's value, a text); see <see cref="UIEvent"/>.</summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> listeners = new();
    private Action<T>[] running = Array.Empty<Action<T>>();
    private bool changed;

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener)
    {
        if (listener == null) return;
        listeners.Add(listener);
        changed = true;
    }

    public void RemoveListener(Action<T> listener)
    {
        if (listener != null && listeners.Remove(listener)) changed = true;
    }

    public void RemoveAllListeners()
    {
        if (listeners.Count == 0) return;
        listeners.Clear();
        changed = true;
    }

    public void Invoke(T value)
    {
        if (changed)
        {
            changed = false;
            running = listeners.Count == 0 ? Array.Empty<Action<T>>() : listeners.ToArray();
        }
        var list = running;
        for (var i = 0; i < list.Length; i++)
        {
            try
            {
                list[i](value);
            }
            catch (Exception e)
            {
                Log.Exception(e, "UI event listener");
            }
        }
    }
}
