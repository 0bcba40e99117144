namespace Engine;

/// <summary>
/// Scenes by name and build index. A scene is built by its registered builder, which creates the
/// scene's objects and wires them. Loading replaces the active scene after the current frame;
/// objects marked to survive loads live in a persistent scene that is never unloaded.
/// </summary>
public static class SceneManager
{
    private sealed record Entry(string Name, int BuildIndex, Action<Scene> Build);

    private static readonly List<Entry> Registry = new();
    private static Scene active = new("Untitled", -1, true);
    private static Scene persistent = new("DontDestroyOnLoad", -1, true);
    private static readonly Scene templateStore = new("Templates", -1, false, isTemplateStore: true);
    private static Entry? pending;
    private static SceneLoadOperation? pendingOperation;
    private static bool buildingTemplates;

    /// <summary>Raised after a scene was built (its objects have woken, none has started).</summary>
    public static event Action<Scene>? SceneLoaded;

    /// <summary>Raised with the old and the new active scene.</summary>
    public static event Action<Scene, Scene>? ActiveSceneChanged;

    public static Scene ActiveScene => active;

    public static int ActiveSceneIndex => active.BuildIndex;

    public static int SceneCountInBuild => Registry.Count;

    internal static Scene TemplateStore => templateStore;

    internal static Scene SceneForNewObjects => buildingTemplates ? templateStore : active;

    /// <summary>Registers a builder; the build index is the order of registration unless given.</summary>
    public static void Register(string name, Action<Scene> build, int buildIndex = -1)
    {
        if (buildIndex < 0) buildIndex = Registry.Count == 0 ? 0 : Registry.Max(e => e.BuildIndex) + 1;
        Registry.RemoveAll(e => e.Name == name || e.BuildIndex == buildIndex);
        Registry.Add(new Entry(name, buildIndex, build));
    }

    public static bool IsRegistered(string name) => Registry.Exists(e => e.Name == name);

    public static string? NameOfIndex(int buildIndex) => Registry.Find(e => e.BuildIndex == buildIndex)?.Name;

    /// <summary>Replaces the active scene after the current frame.</summary>
    public static void LoadScene(string name) => Request(Registry.Find(e => e.Name == name), name);

    public static void LoadScene(int buildIndex) => Request(Registry.Find(e => e.BuildIndex == buildIndex), $"#{buildIndex}");

    public static SceneLoadOperation? LoadSceneAsync(string name) => RequestAsync(Registry.Find(e => e.Name == name), name);

    public static SceneLoadOperation? LoadSceneAsync(int buildIndex) => RequestAsync(Registry.Find(e => e.BuildIndex == buildIndex), $"#{buildIndex}");

    private static void Request(Entry? entry, string what)
    {
        if (entry == null)
        {
            Log.Error($"scene {what} is not registered; load ignored");
            return;
        }
        pending = entry;
        pendingOperation = null;
    }

    private static SceneLoadOperation? RequestAsync(Entry? entry, string what)
    {
        Request(entry, what);
        if (entry == null) return null;
        pendingOperation = new SceneLoadOperation(entry.Name);
        return pendingOperation;
    }

    /// <summary>Runs code with new objects going into the template store (inactive copies' source).</summary>
    public static T BuildTemplate<T>(Func<T> build)
    {
        var was = buildingTemplates;
        buildingTemplates = true;
        try
        {
            return build();
        }
        finally
        {
            buildingTemplates = was;
        }
    }

    internal static void MoveToPersistent(GameObject root)
    {
        if (root.scene == persistent || root.scene?.IsTemplateStore == true) return;
        root.scene?.RemoveRoot(root);
        root.scene = persistent;
        persistent.AddRoot(root);
    }

    internal static void MoveToTemplateStore(GameObject root)
    {
        if (root.Transform.parent != null) root.Transform.SetParent(null, false);
        root.scene?.RemoveRoot(root);
        root.scene = templateStore;
        templateStore.AddRoot(root);
        Runtime.RefreshActivity(root);
    }

    /// <summary>Roots of the loaded scenes: the active scene, then the persistent one.</summary>
    internal static IEnumerable<GameObject> AllRoots()
    {
        for (var i = 0; i < active.roots.Count; i++) yield return active.roots[i];
        for (var i = 0; i < persistent.roots.Count; i++) yield return persistent.roots[i];
    }

    /// <summary>
    /// Visits every effectively active object of the loaded scenes (the active scene, then the
    /// persistent one), each root before its children, children in order. Inactive objects and
    /// everything below them are skipped. Allocates nothing when the visitor is a cached delegate.
    /// The visitor must not add, remove or reparent objects.
    /// </summary>
    public static void ForEachActiveObject(Action<GameObject> visit)
    {
        VisitRoots(active.roots, visit);
        VisitRoots(persistent.roots, visit);
    }

    private static void VisitRoots(List<GameObject> roots, Action<GameObject> visit)
    {
        for (var i = 0; i < roots.Count; i++) VisitActive(roots[i], visit);
    }

    private static void VisitActive(GameObject go, Action<GameObject> visit)
    {
        if (go.destroyed || !go.activeInHierarchy) return;
        visit(go);
        var children = go.Transform.children;
        for (var i = 0; i < children.Count; i++) VisitActive(children[i].GameObject, visit);
    }

    /// <summary>Called by the frame loop after the frame's destroys.</summary>
    internal static void ProcessPending()
    {
        if (pending == null) return;
        if (pendingOperation is { AllowSceneActivation: false })
        {
            pendingOperation.Progress = 0.9f;
            return;
        }
        var entry = pending;
        var operation = pendingOperation;
        pending = null;
        pendingOperation = null;
        Load(entry);
        operation?.Finish();
    }

    private static void Load(Entry entry)
    {
        var old = active;
        old.IsLoaded = false;
        foreach (var root in old.roots.ToArray()) Runtime.DestroyNow(root);
        old.ClearRoots();
        var scene = new Scene(entry.Name, entry.BuildIndex, true);
        active = scene;
        Invoke(() => ActiveSceneChanged?.Invoke(old, scene), "active-scene-changed handler");
        try
        {
            entry.Build(scene);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"building scene {entry.Name}");
        }
        Invoke(() => SceneLoaded?.Invoke(scene), "scene-loaded handler");
    }

    private static void Invoke(Action a, string what)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            Log.Exception(e, what);
        }
    }

    /// <summary>Forgets every scene and object (tests and shutdown).</summary>
    internal static void Reset()
    {
        foreach (var s in new[] { active, persistent, templateStore })
        {
            foreach (var root in s.roots.ToArray()) Runtime.DestroyNow(root);
            s.ClearRoots();
        }
        Registry.Clear();
        pending = null;
        pendingOperation = null;
        buildingTemplates = false;
        active = new Scene("Untitled", -1, true);
        persistent = new Scene("DontDestroyOnLoad", -1, true);
        SceneLoaded = null;
        ActiveSceneChanged = null;
    }
}
