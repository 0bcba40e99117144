namespace Engine;

/// <summary>A named group of actions with their bindings, enabled and disabled together or one by one.</summary>
public sealed class InputActionMap
{
    private readonly List<InputAction> actions = new();
    private readonly List<InputBinding> bindings = new();
    private InputBinding? bindingMask;
    private int enabledCount;

    internal InputActionMap(InputActionSet set, string name, string id)
    {
        Set = set;
        Name = name;
        Id = id;
    }

    public string Name { get; }

    public string Id { get; }

    public InputActionSet Set { get; }

    public IReadOnlyList<InputAction> Actions => actions;

    /// <summary>All bindings of the map in definition order.</summary>
    public IReadOnlyList<InputBinding> Bindings => bindings;

    /// <summary>True while any of its actions is enabled.</summary>
    public bool Enabled => enabledCount > 0;

    public InputBinding? BindingMask
    {
        get => bindingMask;
        set
        {
            bindingMask = value;
            foreach (var a in actions) a.RefreshActive();
        }
    }

    public void Enable()
    {
        foreach (var a in actions) a.Enable();
    }

    public void Disable()
    {
        foreach (var a in actions) a.Disable();
    }

    /// <summary>The action with this name or id, or null (or an exception when asked for).</summary>
    public InputAction? FindAction(string nameOrId, bool throwIfNotFound = false)
    {
        foreach (var a in actions)
        {
            if (string.Equals(a.Name, nameOrId, StringComparison.OrdinalIgnoreCase) ||
                (a.Id.Length > 0 && string.Equals(a.Id, nameOrId, StringComparison.OrdinalIgnoreCase)))
                return a;
        }
        if (throwIfNotFound) throw new ArgumentException($"no action '{nameOrId}' in input action map '{Name}'", nameof(nameOrId));
        return null;
    }

    public override string ToString() => Name;

    internal void AddAction(InputAction action) => actions.Add(action);

    internal void AddBinding(InputBinding binding) => bindings.Add(binding);

    internal void OnActionEnabledChanged()
    {
        var n = 0;
        foreach (var a in actions)
            if (a.Enabled) n++;
        enabledCount = n;
    }
}
