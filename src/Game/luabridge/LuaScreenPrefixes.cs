using Engine;

namespace Game.LuaBridge;

/// <summary>
/// The name prefixes by which <see cref="Helper.FillLuaComps"/> binds the nodes of a Lua-built screen. Besides
/// "Dir_" (a nested table) and "Item_" (the node without its subtree), each control prefix names the engine
/// component kinds it binds, by type name; the first kind that the node carries is bound. Names are compared
/// case-sensitively, in the order of <see cref="Controls"/>.
/// </summary>
public static class LuaScreenPrefixes
{
    public const string Folder = "Dir_";
    public const string Item = "Item_";

    /// <summary>The control prefixes in the order they are tested.</summary>
    public static IReadOnlyList<ControlPrefix> Controls { get; } =
    [
        new("Txt_", "Text"),
        new("Btn_", "Button"),
        new("Img_", "Image"),
        new("RawImg_", "RawImage"),
        new("Sld_", "Slider"),
        new("Inp_", "InputField"),
        new("Tog_", "Toggle"),
        new("TogGup_", "ToggleGroup"),
        new("Rct_", "RectTransform"),
        // Labels of either kind: screen text or text placed in the world.
        new("TMP_", "Text", "WorldText"),
    ];

    /// <summary>The first control prefix the name starts with, or null.</summary>
    public static ControlPrefix? Match(string name)
    {
        foreach (var prefix in Controls)
        {
            if (name.StartsWith(prefix.Prefix, StringComparison.Ordinal)) return prefix;
        }
        return null;
    }

    /// <summary>The live component of the prefix's kinds on the object, in the order the kinds are listed; null when it has none.</summary>
    public static Component? FindControl(GameObject go, ControlPrefix prefix)
    {
        foreach (var type in prefix.Types)
        {
            if (type.IsInstanceOfType(go.Transform)) return go.Transform;
            var component = go.GetComponent(type);
            if (component != null) return component;
        }
        return null;
    }
}

/// <summary>One control prefix and the component type names it binds.</summary>
public sealed class ControlPrefix
{
    private Type[]? types;

    public ControlPrefix(string prefix, params string[] typeNames)
    {
        Prefix = prefix;
        TypeNames = typeNames;
    }

    public string Prefix { get; }

    public IReadOnlyList<string> TypeNames { get; }

    /// <summary>The engine component types of those names that the program holds.</summary>
    public IReadOnlyList<Type> Types => types ??= Resolve(TypeNames);

    public override string ToString() => $"{Prefix} -> {string.Join(" | ", TypeNames)}";

    private static Type[] Resolve(IReadOnlyList<string> names)
    {
        var components = typeof(Component).Assembly.GetExportedTypes()
            .Where(static t => !t.IsNested && typeof(Component).IsAssignableFrom(t))
            .ToLookup(static t => t.Name, StringComparer.Ordinal);
        return names.SelectMany(n => components[n].Take(1)).ToArray();
    }
}
