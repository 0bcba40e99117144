namespace Engine;

/// <summary>A loaded scene: its name, build index and root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();
    // How many times each object is listed in roots, by reference: lets a live object's membership be answered
    // without asking every listed object whether it equals it.
    private readonly Dictionary<GameObject, int> listed = new(ReferenceEqualityComparer.Instance);

    internal Scene(string name, int buildIndex, bool isLoaded, bool isTemplateStore = false)
    {
        Name = name;
        BuildIndex = buildIndex;
        IsLoaded = isLoaded;
        IsTemplateStore = isTemplateStore;
    }

    public string Name { get; }

    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; }

    /// <summary>The hidden holder of templates: nothing in it is ever effectively active.</summary>
    internal bool IsTemplateStore { get; }

    public IReadOnlyList<GameObject> RootObjects => roots;

    internal void AddRoot(GameObject go)
    {
        // A live object equals only itself; a destroyed one equals every destroyed one, so it takes the list search.
        var present = EngineObject.IsAlive(go) ? listed.ContainsKey(go) : roots.Contains(go);
        if (present) return;
        roots.Add(go);
        Count(go, 1);
    }

    internal void RemoveRoot(GameObject go) => RemoveRootAt(IndexOfRoot(go));

    internal void MoveRoot(GameObject go, int index)
    {
        var at = IndexOfRoot(go);
        if (!RemoveRootAt(at)) return;
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
        Count(go, 1);
    }

    internal void ClearRoots()
    {
        roots.Clear();
        listed.Clear();
    }

    // The first listed entry that equals go, as List.IndexOf finds it.
    private int IndexOfRoot(GameObject go)
    {
        if (!EngineObject.IsAlive(go)) return roots.IndexOf(go);
        if (!listed.ContainsKey(go)) return -1;
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(roots);
        for (var i = 0; i < items.Length; i++)
            if (ReferenceEquals(items[i], go)) return i;
        return -1;
    }

    private bool RemoveRootAt(int index)
    {
        if (index < 0) return false;
        var item = roots[index];
        roots.RemoveAt(index);
        Count(item, -1);
        return true;
    }

    private void Count(GameObject? go, int change)
    {
        if (go is null) return;
        var n = listed.GetValueOrDefault(go) + change;
        if (n > 0) listed[go] = n;
        else listed.Remove(go);
    }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}

/// <summary>Progress of an asynchronous scene load; finishes after the frame it was asked in.</summary>
public sealed class SceneLoadOperation : IYieldInstruction
{
    internal SceneLoadOperation(string name) => SceneName = name;

    public string SceneName { get; }

    /// <summary>0 when asked, 0.9 while activation is held back, 1 when loaded.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>When false, the load waits at 0.9 until it is set true.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public event Action<SceneLoadOperation>? Completed;

    internal void Finish()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }

    bool IYieldInstruction.KeepWaiting => !IsDone;
}
