namespace Game.Foundation;

/// <summary>
/// The template keys that the battle scene hands to its controller and its shared data: the spawn names of
/// <see cref="GameManager.enemyData"/>, the names of <see cref="GameManager.templates"/> and the kinds of
/// <see cref="GameSharedData.templateConfig"/>. Each subsystem folder's templates <c>Register()</c> adds its own
/// entries; an entry added again under the same name or kind replaces the older one in its place.
/// </summary>
public static class BattleTemplates
{
    /// <summary>A name or kind and the template key it stands for.</summary>
    public readonly record struct Entry<TName>(TName Name, string Key);

    private static readonly List<Entry<string>> EnemyEntries = new();
    private static readonly List<Entry<string>> NamedEntries = new();
    private static readonly List<Entry<DefaultObjectType>> KindEntries = new();

    static BattleTemplates() => ResetRegistry.Register(nameof(BattleTemplates), Clear);

    /// <summary>The enemies the controller spawns by name, in the order they were added.</summary>
    public static IReadOnlyList<Entry<string>> Enemies => EnemyEntries;

    /// <summary>The named templates of the controller, in the order they were added.</summary>
    public static IReadOnlyList<Entry<string>> Named => NamedEntries;

    /// <summary>The templates the shared data looks up by kind, in the order they were added.</summary>
    public static IReadOnlyList<Entry<DefaultObjectType>> ByKind => KindEntries;

    /// <summary>An enemy template the controller spawns under <paramref name="spawnName"/>.</summary>
    public static void AddEnemy(string spawnName, string key) => Put(EnemyEntries, spawnName, key);

    /// <summary>A template the controller instantiates by <paramref name="name"/>.</summary>
    public static void AddNamed(string name, string key) => Put(NamedEntries, name, key);

    /// <summary>A template the shared data hands out for a kind.</summary>
    public static void AddByKind(DefaultObjectType kind, string key) => Put(KindEntries, kind, key);

    private static void Put<TName>(List<Entry<TName>> list, TName name, string key)
    {
        var entry = new Entry<TName>(name, key);
        var at = list.FindIndex(e => EqualityComparer<TName>.Default.Equals(e.Name, name));
        if (at >= 0) list[at] = entry;
        else list.Add(entry);
    }

    private static void Clear()
    {
        EnemyEntries.Clear();
        NamedEntries.Clear();
        KindEntries.Clear();
    }
}
