using System.Numerics;
using Engine;
using Game.Enemies;
using Game.Foundation;

namespace Game.Weapons;

/// <summary>
/// Hit tables of piercing bullets that have met more enemies than a bullet's own table holds. A bullet crossing a
/// crowd swaps its full table for a spare one of twice the room instead of growing its own, and gives the spare
/// back, empty, when it returns to its pool; so the spares settle at the sizes a crowd needs and a bullet's own
/// table stays small, and no table is made or grown once there are enough of them. Rooms are powers of two, so a
/// few sizes serve every bullet, and a battle's load makes the spares a crowd crossing it needs at once.
/// </summary>
internal static class PiercedTables
{
    // Room for more spares than bullets are usually crossing a crowd at once, so handing one back does not grow it.
    private const int SparesKept = 256;

    private static readonly List<Dictionary<Enemy, uint>> Spares = new(SparesKept);

    static PiercedTables() => ResetRegistry.Register(nameof(PiercedTables), static () => Spares.Clear());

    /// <summary>The spares waiting (tests).</summary>
    internal static int SpareCount => Spares.Count;

    /// <summary>
    /// A table with room for twice <paramref name="full"/>'s entries, holding them; <paramref name="full"/> goes
    /// back to the spares, empty, unless it is <paramref name="own"/> (the bullet's own, which it keeps).
    /// </summary>
    internal static Dictionary<Enemy, uint> Larger(Dictionary<Enemy, uint> full, Dictionary<Enemy, uint> own)
    {
        var room = RoomFor(full.Count * 2);
        var table = TakeSpare(room) ?? new Dictionary<Enemy, uint>(room, ReferenceEqualityComparer.Instance);
        foreach (var (enemy, time) in full) table[enemy] = time;
        if (!ReferenceEquals(full, own)) GiveBack(full);
        return table;
    }

    /// <summary>
    /// Takes the enemies that are gone out of a full table: a gone enemy stays gone, and the throttle never reads
    /// the entry of one. True when that leaves at least a quarter of the room free, so the table is kept; a table
    /// still mostly full is better swapped for a larger one than thinned again on the next new enemy.
    /// </summary>
    internal static bool ForgetGone(Dictionary<Enemy, uint> table)
    {
        var room = table.Count;
        foreach (var (enemy, _) in table)
            if (!EngineObject.IsAlive(enemy)) table.Remove(enemy);
        return table.Count * 4 <= room * 3;
    }

    // The smallest spare with room for the entries, taken out of the spares; none when every spare is smaller. A
    // smaller spare is left as it is, for a bullet that needs only its room, rather than grown.
    private static Dictionary<Enemy, uint>? TakeSpare(int room)
    {
        var best = -1;
        var bestRoom = int.MaxValue;
        for (var i = 0; i < Spares.Count; i++)
        {
            var has = Spares[i].EnsureCapacity(0);
            if (has < room || has >= bestRoom) continue;
            best = i;
            bestRoom = has;
        }
        if (best < 0) return null;
        var table = Spares[best];
        Spares[best] = Spares[^1];
        Spares.RemoveAt(Spares.Count - 1);
        return table;
    }

    // The room a spare is made with for at least that many entries: the next power of two.
    private static int RoomFor(int entries) => (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(entries, 1));

    // The spares a battle's load makes, by room: more bullets cross a crowd with a few dozen enemies met than with
    // more. A crowd of 300 enemies and 2,400 bullets needed about this many at its busiest moments.
    private static readonly (int Room, int Count)[] AheadRooms = [(32, 8), (64, 24), (128, 8), (256, 4), (512, 1)];

    /// <summary>
    /// Makes the spares a crowded battle's piercing bullets take at once, where they are missing (the spares kept
    /// from an earlier battle count), so that no bullet makes a table in play.
    /// </summary>
    internal static void MakeSparesAhead()
    {
        foreach (var (room, count) in AheadRooms)
        {
            var have = 0;
            for (var i = 0; i < Spares.Count; i++)
                if (Spares[i].EnsureCapacity(0) >= room && Spares[i].EnsureCapacity(0) < room * 2) have++;
            for (; have < count; have++) Spares.Add(new Dictionary<Enemy, uint>(room, ReferenceEqualityComparer.Instance));
        }
    }

    /// <summary>Empties <paramref name="table"/> and keeps it for the next bullet that needs the room.</summary>
    internal static void GiveBack(Dictionary<Enemy, uint> table)
    {
        table.Clear();
        Spares.Add(table);
    }
}
