using Game.Enemies;
using Game.Foundation;

namespace Game.Weapons;

/// <summary>
/// Hit tables of piercing bullets that have met more enemies than a bullet's own table holds. A bullet crossing a
/// crowd swaps its full table for a spare one of twice the room instead of growing its own, and gives the spare
/// back, empty, when it returns to its pool; so the spares settle at the sizes a crowd needs and a bullet's own
/// table stays small, and no table is made or grown once there are enough of them.
/// </summary>
internal static class PiercedTables
{
    // Room for more spares than bullets are usually crossing a crowd at once, so handing one back does not grow it.
    private const int SparesKept = 256;

    private static readonly Stack<Dictionary<Enemy, uint>> Spares = new(SparesKept);

    static PiercedTables() => ResetRegistry.Register(nameof(PiercedTables), static () => Spares.Clear());

    /// <summary>The spares waiting (tests).</summary>
    internal static int SpareCount => Spares.Count;

    /// <summary>
    /// A table with room for twice <paramref name="full"/>'s entries, holding them; <paramref name="full"/> goes
    /// back to the spares, empty, unless it is <paramref name="own"/> (the bullet's own, which it keeps).
    /// </summary>
    internal static Dictionary<Enemy, uint> Larger(Dictionary<Enemy, uint> full, Dictionary<Enemy, uint> own)
    {
        var room = full.Count * 2;
        var table = Spares.Count > 0 ? Spares.Pop() : new Dictionary<Enemy, uint>(room, ReferenceEqualityComparer.Instance);
        table.EnsureCapacity(room);
        foreach (var (enemy, time) in full) table[enemy] = time;
        if (!ReferenceEquals(full, own)) GiveBack(full);
        return table;
    }

    /// <summary>Empties <paramref name="table"/> and keeps it for the next bullet that needs the room.</summary>
    internal static void GiveBack(Dictionary<Enemy, uint> table)
    {
        table.Clear();
        Spares.Push(table);
    }
}
