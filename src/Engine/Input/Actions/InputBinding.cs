namespace Engine;

/// <summary>
/// One binding of an action as the definition gives it: a control path (or a composite name such
/// as "2DVector" with its parts following), the binding groups it belongs to, and the action it
/// drives. Used as a mask, any property left null matches everything.
/// </summary>
public sealed class InputBinding
{
    private string[]? groupList;

    public string? Name { get; init; }

    public string? Id { get; init; }

    public string? Path { get; init; }

    /// <summary>Binding groups separated by ';' (a control scheme's binding group selects them).</summary>
    public string? Groups { get; init; }

    /// <summary>Name of the action the binding drives.</summary>
    public string? Action { get; init; }

    public string? Interactions { get; init; }

    public string? Processors { get; init; }

    public bool IsComposite { get; init; }

    public bool IsPartOfComposite { get; init; }

    /// <summary>A mask that keeps the bindings of one group (for example the "Keyboard" scheme).</summary>
    public static InputBinding MaskByGroup(string group) => new() { Groups = group };

    public static InputBinding MaskByGroups(params string[] groups) => new() { Groups = string.Join(';', groups) };

    internal string[] GroupList => groupList ??= Split(Groups);

    internal static string[] Split(string? groups) =>
        string.IsNullOrWhiteSpace(groups)
            ? Array.Empty<string>()
            : groups.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Whether this binding passes <paramref name="mask"/>: every property the mask sets must agree.</summary>
    public bool Matches(InputBinding mask)
    {
        if (mask.Path != null && !string.Equals(mask.Path, Path, StringComparison.OrdinalIgnoreCase)) return false;
        if (mask.Action != null && !string.Equals(mask.Action, Action, StringComparison.Ordinal)) return false;
        if (mask.Name != null && !string.Equals(mask.Name, Name, StringComparison.OrdinalIgnoreCase)) return false;
        if (mask.Id != null && !string.Equals(mask.Id, Id, StringComparison.OrdinalIgnoreCase)) return false;
        if (mask.Groups != null)
        {
            var wanted = mask.GroupList;
            if (wanted.Length > 0)
            {
                var any = false;
                foreach (var g in GroupList)
                {
                    foreach (var w in wanted)
                    {
                        if (!string.Equals(g, w, StringComparison.OrdinalIgnoreCase)) continue;
                        any = true;
                        break;
                    }
                    if (any) break;
                }
                if (!any) return false;
            }
        }
        return true;
    }

    public override string ToString()
    {
        var label = string.IsNullOrEmpty(Name) ? Path : $"{Name} ({Path})";
        return string.IsNullOrEmpty(Action) ? label ?? string.Empty : $"{label} -> {Action}";
    }
}

/// <summary>A device a control scheme asks for: its path (such as "&lt;Keyboard&gt;") and how it combines with the others.</summary>
public sealed class InputDeviceRequirement
{
    public string ControlPath { get; init; } = string.Empty;

    public bool IsOptional { get; init; }

    public bool IsOR { get; init; }
}

/// <summary>A named set of devices together with the binding group of the bindings meant for them.</summary>
public sealed class InputControlScheme
{
    public string Name { get; init; } = string.Empty;

    public string BindingGroup { get; init; } = string.Empty;

    public IReadOnlyList<InputDeviceRequirement> DeviceRequirements { get; init; } = Array.Empty<InputDeviceRequirement>();

    /// <summary>The mask that keeps only this scheme's bindings.</summary>
    public InputBinding ToMask() => InputBinding.MaskByGroup(BindingGroup);

    public override string ToString() => Name;
}
