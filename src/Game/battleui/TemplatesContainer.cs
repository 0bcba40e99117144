using Engine;
using Game.Foundation;

namespace Game.BattleUI;

/// <summary>A small data asset: named object templates, looked up by exact name.</summary>
public sealed class TemplatesContainer
{
    /// <summary>One named template.</summary>
    public sealed record TemplateInfo(string name, GameObject? templateObject);

    public List<TemplateInfo> templates = new();

    private static readonly Dictionary<string, Func<TemplatesContainer>> Builtin = new(StringComparer.Ordinal);

    static TemplatesContainer() => ResetRegistry.Register(nameof(TemplatesContainer), Builtin.Clear);

    /// <summary>The template of the first entry named <paramref name="name"/>, or null.</summary>
    public GameObject? GetObject(string name)
    {
        foreach (var t in templates)
            if (string.Equals(t.name, name, StringComparison.Ordinal)) return t.templateObject;
        return null;
    }

    /// <summary>Registers a built-in container, made on load.</summary>
    public static void Register(string resourceName, Func<TemplatesContainer> build) => Builtin[resourceName] = build;

    /// <summary>The built-in container of that name; null (logged) when there is none.</summary>
    public static TemplatesContainer? Load(string resourceName)
    {
        if (Builtin.TryGetValue(resourceName, out var build)) return build();
        Log.Error($"TemplatesContainer: there is no built-in container \"{resourceName}\"");
        return null;
    }
}
