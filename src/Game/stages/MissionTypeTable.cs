using Game.Enemies;

namespace Game.Stages;

/// <summary>
/// The mission types whose objects <see cref="MissionManager.PickMission"/> builds in a training battle, in the
/// order they are tested. Each mission structure adds its own row when its folder registers (a row added again
/// under the same type replaces the old one where it stands). Types without a row ("Kill", "Boss", "Volcano" and the
/// others that other parts test) build nothing.
/// </summary>
public static class MissionTypeTable
{
    /// <summary>Builds a mission type's objects; those that take part in the difficulty pass go into <paramref name="added"/>.</summary>
    public delegate void Builder(MissionManager manager, EnemyFactory? factory, List<Enemy> added);

    private static readonly List<(string Type, Builder Build)> Rows = new();

    static MissionTypeTable() => ResetRegistry.Register(nameof(MissionTypeTable), static () => Rows.Clear());

    /// <summary>Adds the row of <paramref name="missionType"/>, or replaces it where it stands.</summary>
    public static void Add(string missionType, Builder build)
    {
        ArgumentException.ThrowIfNullOrEmpty(missionType);
        ArgumentNullException.ThrowIfNull(build);
        var at = Rows.FindIndex(r => r.Type == missionType);
        if (at >= 0) Rows[at] = (missionType, build);
        else Rows.Add((missionType, build));
    }

    /// <summary>The mission types with a row, in the order they are tested.</summary>
    public static IReadOnlyList<string> Types => Rows.Select(r => r.Type).ToList();

    /// <summary>Tests <paramref name="missionType"/> against every row in order and builds each row it matches.</summary>
    public static void Build(MissionManager manager, EnemyFactory? factory, string? missionType, List<Enemy> added)
    {
        for (var i = 0; i < Rows.Count; i++)
            if (string.Equals(Rows[i].Type, missionType, StringComparison.Ordinal)) Rows[i].Build(manager, factory, added);
    }
}
