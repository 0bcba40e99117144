namespace Engine;

/// <summary>
/// A named node of a scene: a transform, ordered children and components. Activity is the object's
/// own flag; the effective activity also needs every ancestor active and the object to live in a
/// loaded scene (objects in the template store are never effectively active).
/// </summary>
public sealed class GameObject : EngineObject
{
    [CloneSkip] internal readonly List<Component> components = new(4);
    [CloneSkip] internal Scene? scene;
    [CloneSkip] internal bool activeSelf = true;
    // Sorting groups of this object whose OnEnable ran without an OnDisable since: draw-list building looks for
    // a group only on objects that may hold an active one.
    [CloneSkip] internal int enabledSortingGroups;
    [CloneSkip] internal bool activeInHierarchy;
    [CloneSkip] private Transform transform;

    /// <summary>Creates an active object at the root of the active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, SceneManager.SceneForNewObjects, rectTransform: false)
    {
    }

    /// <summary>Creates an object, optionally with a rect transform (UI), at the root of the active scene.</summary>
    public GameObject(string name, bool rectTransform) : this(name, SceneManager.SceneForNewObjects, rectTransform)
    {
    }

    internal GameObject(string name, Scene? scene, bool rectTransform)
    {
        Name = name;
        transform = rectTransform ? CreateRectTransform() : new Transform();
        transform.Attach(this);
        components.Add(transform);
        this.scene = scene;
        scene?.AddRoot(this);
        activeInHierarchy = ComputeActiveInHierarchy();
    }

    /// <summary>Made by the UI module so a plain object can be created with a rect transform.</summary>
    internal static Func<Transform>? RectTransformFactory;

    private static Transform CreateRectTransform() =>
        RectTransformFactory?.Invoke() ?? throw new InvalidOperationException("no rect transform type is registered");

    public Transform Transform => transform;

    public string Tag { get; set; } = "Untagged";

    public bool CompareTag(string tag) => Tag == tag;

    private int layer;

    /// <summary>Layer number (0..31).</summary>
    public int Layer
    {
        get => layer;
        set
        {
            layer = value;
            LayerChanges++;
        }
    }

    /// <summary>How many times any object's layer was set: a walk that read layers ahead sees whether they still hold.</summary>
    internal static int LayerChanges { get; private set; }

    /// <summary>Layer by name; unknown names are defined on first use.</summary>
    public string LayerName
    {
        get => Layers.LayerToName(Layer);
        set => Layer = Layers.GetOrDefine(value);
    }

    /// <summary>Sets the layer of this object and, when asked, of every descendant.</summary>
    public void SetLayer(string layerName, bool recursive = true) => SetLayer(Layers.GetOrDefine(layerName), recursive);

    public void SetLayer(int layer, bool recursive = true)
    {
        Layer = layer;
        if (!recursive) return;
        foreach (var child in transform.children) child.GameObject.SetLayer(layer, true);
    }

    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// Asks into the cache the part of the object that holds its own activity flag alone: a walk that only looks at
    /// whether many objects are switched on loads one cache line of each, not the whole object.
    /// </summary>
    public void FetchActiveSelf() => CacheHint.FetchAt(ref activeSelf);

    /// <summary>
    /// Asks into the cache the list of the object's parts, which switching it on or off walks (<see
    /// cref="FetchPartArray"/> asks for what it holds once the list has come). Changes nothing.
    /// </summary>
    public void FetchPartList() => CacheHint.FetchHead(components, CacheHint.ListHead);

    /// <summary>
    /// Asks into the cache what switching the object on or off reads of it first: its header, whether it is
    /// destroyed and its own activity flag, which may lie a line past the header. Changes nothing.
    /// </summary>
    public void FetchActivity()
    {
        CacheHint.Fetch(this, 1);
        CacheHint.FetchAt(ref activeSelf);
    }

    /// <summary>Asks into the cache the array that holds the object's parts.</summary>
    public void FetchPartArray() => CacheHint.FetchItems(components);

    public bool ActiveInHierarchy => activeInHierarchy;

    public Scene? Scene => transform.Root.GameObject.scene;

    public void SetActive(bool value)
    {
        // The flag first: most calls that change nothing (a bar shown again at every hit, a trail switched off at
        // every reset) then read the one field, which may lie a line past the destroyed flag.
        if (activeSelf == value || destroyed) return;
        activeSelf = value;
        Runtime.activitySwitches++;
        transform.NoteSwitched();
        if (transform.parent is { activeChildrenKnown: true } up) up.activeChildren += value ? 1 : -1;
        Runtime.RefreshActivity(this);
    }

    internal bool ComputeActiveInHierarchy()
    {
        if (!activeSelf) return false;
        var parent = transform.parent;
        if (parent != null) return parent.GameObject.activeInHierarchy;
        return scene != null && scene.IsLoaded;
    }

    public IReadOnlyList<Component> Components => components;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        if (destroyed) throw new InvalidOperationException($"cannot add {type.Name} to destroyed object {Name}");
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (type.IsInstanceOfType(transform)) return transform;
            return ReplaceTransform((Transform)Activator.CreateInstance(type)!);
        }
        var component = (Component)Activator.CreateInstance(type)!;
        component.Attach(this);
        components.Add(component);
        Runtime.OnComponentAdded(component);
        return component;
    }

    internal Transform ReplaceTransform(Transform replacement)
    {
        replacement.Attach(this);
        replacement.CopyPoseFrom(transform);
        var old = transform;
        var parent = old.parent;
        var index = parent?.children.IndexOf(old) ?? -1;
        foreach (var c in old.children) c.parent = replacement;
        replacement.children.AddRange(old.children);
        old.children.Clear();
        replacement.ChildListChanged();
        old.ChildListChanged();
        replacement.parent = parent;
        if (parent != null)
        {
            parent.children[index] = replacement;
            parent.ChildListChanged();
        }
        components[0] = replacement;
        transform = replacement;
        for (var i = 0; i < components.Count; i++) components[i].ForgetTransform();
        old.ForgetTransform();
        old.destroyed = true;
        old.NoteDestroyed();
        return replacement;
    }

    /// <summary>Adds a component of the type unless one is already there.</summary>
    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in components)
            if (c is T t && !c.destroyed) results.Add(t);
    }

    /// <summary>Self first, then descendants depth first; inactive objects are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !IsInTemplateStore) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list, append: true);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results, bool append = false) where T : class
    {
        if (!append) results.Clear();
        if (!includeInactive && !activeInHierarchy && !IsInTemplateStore) return;
        foreach (var c in components)
            if (c is T t && !c.destroyed) results.Add(t);
        foreach (var child in transform.children)
            child.GameObject.GetComponentsInChildren(includeInactive, results, append: true);
    }

    /// <summary>Self first, then each ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    internal bool IsInTemplateStore => transform.Root.GameObject.scene?.IsTemplateStore == true;

    /// <summary>
    /// Finds an active object by name in the loaded scenes; a name with "/" is a path from a root.
    /// </summary>
    public static GameObject? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (name.Contains('/'))
        {
            var path = name.TrimStart('/');
            var slash = path.IndexOf('/');
            var rootName = slash < 0 ? path : path[..slash];
            foreach (var root in SceneManager.AllRoots())
            {
                if (root.Name != rootName || !root.activeInHierarchy) continue;
                if (slash < 0) return root;
                var t = root.Transform.Find(path[(slash + 1)..]);
                if (t != null && t.GameObject.activeInHierarchy) return t.GameObject;
            }
            return null;
        }
        foreach (var root in SceneManager.AllRoots())
        {
            var found = FindActive(root, name);
            if (found != null) return found;
        }
        return null;
    }

    private static GameObject? FindActive(GameObject go, string name)
    {
        if (!go.activeInHierarchy) return null;
        if (go.Name == name) return go;
        foreach (var child in go.transform.children)
        {
            var found = FindActive(child.GameObject, name);
            if (found != null) return found;
        }
        return null;
    }

    public static GameObject? FindWithTag(string tag)
    {
        foreach (var root in SceneManager.AllRoots())
        {
            var found = FindTag(root, tag);
            if (found != null) return found;
        }
        return null;
    }

    private static GameObject? FindTag(GameObject go, string tag)
    {
        if (!go.activeInHierarchy) return null;
        if (go.Tag == tag) return go;
        foreach (var child in go.transform.children)
        {
            var found = FindTag(child.GameObject, tag);
            if (found != null) return found;
        }
        return null;
    }
}
