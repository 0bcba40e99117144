namespace Engine;

/// <summary>A named sorting layer: its stable id and its place in the drawing order.</summary>
public readonly struct SortingLayer
{
    internal SortingLayer(int id, string name, int value)
    {
        Id = id;
        Name = name;
        Value = value;
    }

    public int Id { get; }

    public string Name { get; }

    /// <summary>Place in the drawing order: lower values are drawn first (further back).</summary>
    public int Value { get; }

    public override string ToString() => $"{Name} (#{Value})";
}

/// <summary>
/// The sorting layers in one fixed order, back to front. Renderers sort by layer, then by order in
/// layer, then by depth. "Default" has id 0; an unknown name is reported once and means "Default".
/// </summary>
public static class SortingLayers
{
    /// <summary>The built-in order, back to front.</summary>
    public static readonly IReadOnlyList<string> BuiltIn = new[]
    {
        "BgMountains", "Props", "Terrain", "Default", "Foreground", "Player", "Enemies", "PlayerBullet", "EnemyBullet",
    };

    private static readonly List<string> Names = new();
    private static readonly List<int> Ids = new();
    private static readonly Dictionary<string, int> IdByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<int, int> ValueById = new();

    // The same places by id (ids count up from 0), read by every item drawn; -1 where no layer has the id.
    private static int[] valueOfId = [];
    private static int nextId;

    static SortingLayers() => Reset();

    public const int DefaultId = 0;

    public const string DefaultName = "Default";

    public static int Count => Names.Count;

    /// <summary>The layer at a place in the order.</summary>
    public static SortingLayer At(int value) => new(Ids[value], Names[value], value);

    public static bool IsValid(int id) => ValueById.ContainsKey(id);

    public static bool Exists(string name) => IdByName.ContainsKey(name);

    /// <summary>The id of a layer name, or 0 ("Default") with a one-time warning for an unknown name.</summary>
    public static int NameToId(string? name)
    {
        // The two names found last, by reference: most callers pass the same few strings again and again (every
        // pooled bullet's own layer name), and a comparison of references reads neither string. Only the main thread
        // keeps and reads them, so that a name and its id are never seen half written.
        var kept = name is not null && Runtime.Context.IsMainThread;
        if (kept)
        {
            if (ReferenceEquals(name, lastName)) return lastId;
            if (ReferenceEquals(name, otherName)) return otherId;
        }
        if (name != null && IdByName.TryGetValue(name, out var id))
        {
            if (!kept) return id;
            otherName = lastName;
            otherId = lastId;
            lastName = name;
            lastId = id;
            return id;
        }
        Log.WarningOnce("sorting-layer:" + name, $"unknown sorting layer \"{name}\"; drawing on \"Default\"");
        return DefaultId;
    }

    public static string IdToName(int id) => ValueById.TryGetValue(id, out var v) ? Names[v] : DefaultName;

    /// <summary>The place of a layer in the drawing order (an unknown id counts as "Default").</summary>
    public static int ValueOf(int id)
    {
        var places = valueOfId;
        if ((uint)id < (uint)places.Length && places[id] >= 0) return places[id];
        return places[DefaultId];
    }

    public static int ValueOf(string name) => ValueOf(NameToId(name));

    /// <summary>Adds a layer in front of all others (or returns the id it already has).</summary>
    public static int Add(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Warning("a sorting layer needs a name");
            return DefaultId;
        }
        if (IdByName.TryGetValue(name, out var existing)) return existing;
        var id = name == DefaultName ? DefaultId : ++nextId;
        IdByName[name] = id;
        ValueById[id] = Names.Count;
        if (id >= valueOfId.Length)
        {
            var from = valueOfId.Length;
            Array.Resize(ref valueOfId, Math.Max(id + 1, from * 2));
            Array.Fill(valueOfId, -1, from, valueOfId.Length - from);
        }
        valueOfId[id] = Names.Count;
        Names.Add(name);
        Ids.Add(id);
        return id;
    }

    // The names found last and their ids; a reset forgets them, as it forgets every layer.
    private static string? lastName;
    private static int lastId;
    private static string? otherName;
    private static int otherId;

    internal static void Reset()
    {
        lastName = otherName = null;
        Names.Clear();
        Ids.Clear();
        IdByName.Clear();
        ValueById.Clear();
        Array.Fill(valueOfId, -1);
        nextId = 0;
        foreach (var n in BuiltIn) Add(n);
    }
}
