namespace Engine;

/// <summary>
/// An event of a control (a click, a value change) with an ordered listener list. Listeners run in the order
/// they were added; one that throws is logged and the rest still run. Listeners added or removed while the
/// event runs take effect from the next run.
/// </summary>
/// <remarks>
/// Listeners that a scene builder wires up as part of the scene (<see cref="AddSceneListener"/>) are kept
/// apart from those added at run time: they run first, stay when the run-time listeners are removed, and
/// <see cref="SceneListenerCount"/> tells whether the scene gave the event any.
/// </remarks>
public class UIEvent
{
    private readonly List<Action> sceneListeners = new();
    private readonly List<Action> listeners = new();
    private Action[] running = Array.Empty<Action>();
    private bool changed;

    /// <summary>Every listener, scene and run-time ones.</summary>
    public int ListenerCount => sceneListeners.Count + listeners.Count;

    /// <summary>The listeners set as scene data.</summary>
    public int SceneListenerCount => sceneListeners.Count;

    public void AddListener(Action listener)
    {
        if (listener == null) return;
        listeners.Add(listener);
        changed = true;
    }

    /// <summary>Adds a listener that belongs to the scene data (a scene builder's wiring).</summary>
    public void AddSceneListener(Action listener)
    {
        if (listener == null) return;
        sceneListeners.Add(listener);
        changed = true;
    }

    /// <summary>Removes the first entry of the listener among the run-time listeners.</summary>
    public void RemoveListener(Action listener)
    {
        if (listener != null && listeners.Remove(listener)) changed = true;
    }

    /// <summary>Removes the run-time listeners; the scene's stay.</summary>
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
            running = ListenerCount == 0 ? Array.Empty<Action>() : [.. sceneListeners, .. listeners];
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
