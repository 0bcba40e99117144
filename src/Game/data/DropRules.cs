using Engine;

namespace Game.Data;

/// <summary>One entry of a drop row: a roll below <see cref="Threshold"/> makes <see cref="Count"/> pickups of <see cref="ItemId"/>.</summary>
public readonly record struct DropEntry(int ItemId, int Count, int Threshold);

public sealed partial class CatDrop
{
    public static partial class Types
    {
        public sealed partial class Item
        {
            private string? parsedGoods;
            private DropEntry[] entries = [];

            /// <summary>
            /// The entries of "Goods" ("any;item;count;threshold|..."), in order. Entries with fewer than four fields or
            /// a field that is not a whole number are left out with a warning; empty pieces are left out silently.
            /// </summary>
            public IReadOnlyList<DropEntry> Entries
            {
                get
                {
                    if (!ReferenceEquals(parsedGoods, Goods))
                    {
                        entries = ParseGoods(Id, Goods, false, out _);
                        parsedGoods = Goods;
                    }
                    return entries;
                }
            }

            /// <summary>
            /// Reads the entries ahead of the first drop, at a battle's load; a row with a malformed entry is left to
            /// its first read, which warns of it as it would have.
            /// </summary>
            internal void PrepareEntries()
            {
                if (ReferenceEquals(parsedGoods, Goods)) return;
                var parsed = ParseGoods(Id, Goods, true, out var clean);
                if (!clean) return;
                entries = parsed;
                parsedGoods = Goods;
            }

            /// <summary>
            /// Rolls the drop: "Limit" uniform rolls of 0 to 9999 are drawn first, then taken as
            /// <see cref="ApplyRolls"/> says.
            /// </summary>
            /// <returns>The number of pickups made.</returns>
            public int Roll(RandomSource random, int pickupsInPlay, List<int> itemIds, int cap = DropRules.PickupCap)
            {
                ArgumentNullException.ThrowIfNull(random);
                return ApplyRolls(DropRules.DrawRolls(random, Limit, Id), pickupsInPlay, itemIds, cap);
            }

            /// <summary>
            /// Each roll takes the first entry whose threshold is above it and adds that entry's item to
            /// <paramref name="itemIds"/> once per pickup; a roll no entry takes makes nothing. Before each pickup,
            /// when <paramref name="pickupsInPlay"/> plus those made reach <paramref name="cap"/>, the whole drop ends.
            /// </summary>
            /// <returns>The number of pickups made.</returns>
            public int ApplyRolls(ReadOnlySpan<int> rolls, int pickupsInPlay, List<int> itemIds, int cap = DropRules.PickupCap)
            {
                ArgumentNullException.ThrowIfNull(itemIds);
                var list = Entries;
                var made = 0;
                foreach (var roll in rolls)
                {
                    for (var e = 0; e < list.Count; e++)
                    {
                        var entry = list[e];
                        if (entry.Threshold <= roll) continue;
                        for (var n = 0; n < entry.Count; n++)
                        {
                            if (pickupsInPlay + made >= cap) return made;
                            itemIds.Add(entry.ItemId);
                            made++;
                        }
                        break;
                    }
                }
                return made;
            }

            private static DropEntry[] ParseGoods(int id, string goods, bool quiet, out bool clean)
            {
                clean = true;
                var result = new List<DropEntry>();
                foreach (var piece in goods.Split('|'))
                {
                    if (piece.Length == 0) continue;
                    var f = piece.Split(';');
                    if (f.Length >= 4 && RecordText.TryInt(f[1], out var item) && RecordText.TryInt(f[2], out var count)
                        && RecordText.TryInt(f[3], out var threshold))
                    {
                        result.Add(new DropEntry(item, count, threshold));
                        continue;
                    }
                    clean = false;
                    if (!quiet) Log.WarningOnce($"CatDrop.{id}.{piece}", $"CatDrop {id}: entry \"{piece}\" is not \"any;item;count;threshold\"; left out");
                }
                return result.ToArray();
            }
        }
    }
}

/// <summary>The drop roll of a killed enemy.</summary>
public static class DropRules
{
    /// <summary>No drop makes a pickup while this many are in play.</summary>
    public const int PickupCap = 300;

    /// <summary>Most rolls one drop makes; a larger "Limit" is cut down with a warning.</summary>
    public const int MaxRolls = 1000;

    private static int[] rollBuffer = new int[16];

    /// <summary>
    /// Rolls the drop row <paramref name="dropId"/> into <paramref name="itemIds"/>. An id below 1 makes nothing and
    /// reads no row; an id the table lacks makes nothing (logged).
    /// </summary>
    /// <returns>The number of pickups made.</returns>
    public static int RollDrop(int dropId, RandomSource random, int pickupsInPlay, List<int> itemIds)
    {
        if (dropId < 1) return 0;
        if (!CatDropScheme.Instance.TryGetItem(dropId, out var row))
        {
            Log.WarningOnce("DropRules.missing." + dropId, $"DropRules: {CatDropScheme.MissingKey}:{dropId}; the kill drops nothing");
            return 0;
        }
        return row.Roll(random, pickupsInPlay, itemIds);
    }

    /// <summary>The rolls of one drop, all drawn before any is used. Main thread only: the buffer is shared.</summary>
    internal static ReadOnlySpan<int> DrawRolls(RandomSource random, int limit, int dropId)
    {
        if (limit <= 0) return ReadOnlySpan<int>.Empty;
        if (limit > MaxRolls)
        {
            Log.WarningOnce("DropRules.limit." + dropId, $"CatDrop {dropId}: \"Limit\" {limit} is cut to {MaxRolls} rolls");
            limit = MaxRolls;
        }
        if (rollBuffer.Length < limit) rollBuffer = new int[Math.Max(limit, rollBuffer.Length * 2)];
        for (var i = 0; i < limit; i++) rollBuffer[i] = random.Range(0, 10000);
        return rollBuffer.AsSpan(0, limit);
    }
}
