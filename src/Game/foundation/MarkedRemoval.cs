using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Game.Foundation;

/// <summary>
/// Removals asked for one by one and carried out together over two long lists, keeping the order of what stays:
/// an item asked for k times leaves at its first k places in the first list, and what is left of its count at its
/// first places in the second, as k single removals from the first list, else from the second, would leave them.
/// The pass compares the lists' slots with a small table of the asked-for items, keyed by where each lies in memory,
/// so it reads only the lists' own arrays, never the items. A collection that moves objects while the pass runs is
/// seen at its end (the pass changes nothing before then); the removals are then worked out again through a table
/// keyed by identity, which reads each item's header.
/// </summary>
internal sealed class MarkedRemoval<T> where T : class
{
    // The asks, in order, one entry per ask.
    private readonly List<T> asked = new(64);

    // The address table: open addressing on a power-of-two size, at most half full, sized to each call's asks;
    // before it a filter of a few bits a slot, so that the walk looks at the slots of only the few listed items
    // whose filter bit is set, found for a stretch of the list at a time without a branch per item.
    private nint[] keys = new nint[MinSlots];
    private Owner[] owners = new Owner[MinSlots];
    private int[] counts = new int[MinSlots];
    private ulong[] filter = new ulong[(MinSlots << FilterBits) / 64];
    private int[] used = new int[MinSlots];
    private readonly int[] candidates = new int[Stretch];

    /// <summary>Run once the address table is built, before the lists are walked (a test's collection goes here).</summary>
    internal Action? AfterTable;

    private readonly Dictionary<T, int> byIdentity = new(64, ReferenceEqualityComparer.Instance);
    private readonly List<int> firstHits = new(64);
    private readonly List<int> secondHits = new(64);

    /// <summary>Asks for one more removal of <paramref name="item"/>.</summary>
    public void Ask(T item) => asked.Add(item);

    /// <summary>
    /// Carries out every asked-for removal, first from <paramref name="first"/>, the rest from
    /// <paramref name="second"/>, and forgets the asks; <paramref name="byIdentity"/> takes the slower search, which
    /// the fast one falls back on.
    /// </summary>
    public void RemoveFrom(List<T> first, List<T> second, bool byIdentity = false)
    {
        if (asked.Count == 0) return;
        try
        {
            if (byIdentity || !TryFindByAddress(first, second)) FindByIdentity(first, second);
            RemoveAt(first, firstHits);
            RemoveAt(second, secondHits);
        }
        finally
        {
            asked.Clear();
            firstHits.Clear();
            secondHits.Clear();
        }
    }

    /// <summary>
    /// Finds the places to remove through the address table; false, with nothing found, when a collection ran
    /// meanwhile (addresses taken before it no longer hold).
    /// </summary>
    private bool TryFindByAddress(List<T> first, List<T> second)
    {
        firstHits.Clear();
        secondHits.Clear();
        var bits = BitsFor(asked.Count);
        firstHits.EnsureCapacity(asked.Count);
        secondHits.EnsureCapacity(asked.Count);
        var collections = GC.CollectionCount(0);
        var shift = 64 - bits - FilterBits;
        var mask = (1 << bits) - 1;
        var usedCount = 0;
        for (var i = 0; i < asked.Count; i++)
        {
            var item = asked[i];
            var key = AddressOf(item);
            var f = Hash(key, shift);
            filter[f >> 6] |= 1UL << (int)f;
            var h = (int)(f >> FilterBits);
            while (keys[h] != 0 && !ReferenceEquals(owners[h].Item, item)) h = (h + 1) & mask;
            if (keys[h] == 0)
            {
                keys[h] = key;
                owners[h].Item = item;
                used[usedCount++] = h;
            }
            counts[h]++;
        }
        AfterTable?.Invoke();
        var left = asked.Count;
        ScanByAddress(first, firstHits, ref left, shift, mask);
        ScanByAddress(second, secondHits, ref left, shift, mask);
        var moved = GC.CollectionCount(0) != collections;
        for (var i = 0; i < usedCount; i++)
        {
            var h = used[i];
            filter[Hash(keys[h], shift) >> 6] = 0;
            keys[h] = 0;
            owners[h].Item = null;
            counts[h] = 0;
        }
        if (!moved) return true;
        firstHits.Clear();
        secondHits.Clear();
        return false;
    }

    private void ScanByAddress(List<T> list, List<int> hits, ref int left, int shift, int mask)
    {
        var slots = CollectionsMarshal.AsSpan(list);
        ref var filterAt = ref MemoryMarshal.GetArrayDataReference(filter);
        ref var candidateAt = ref MemoryMarshal.GetArrayDataReference(candidates);
        for (var start = 0; start < slots.Length && left > 0; start += Stretch)
        {
            // The stretch's places whose filter bit is set, in order: each place is written, and kept by moving on.
            var end = Math.Min(start + Stretch, slots.Length);
            var n = 0;
            for (var i = start; i < end; i++)
            {
                var f = Hash(Unsafe.As<T, nint>(ref slots[i]), shift);
                Unsafe.Add(ref candidateAt, n) = i;
                n += (int)((Unsafe.Add(ref filterAt, (nint)(f >> 6)) >> (int)f) & 1);
            }
            for (var k = 0; k < n && left > 0; k++)
            {
                var i = candidates[k];
                var key = Unsafe.As<T, nint>(ref slots[i]);
                if (key == 0) continue;
                var h = (int)(Hash(key, shift) >> FilterBits);
                while (keys[h] != 0 && keys[h] != key) h = (h + 1) & mask;
                // Equal addresses with no collection in between are one object; the owner check keeps a moved one out.
                if (keys[h] == 0 || counts[h] == 0 || !ReferenceEquals(owners[h].Item, slots[i])) continue;
                counts[h]--;
                left--;
                hits.Add(i);
            }
        }
    }

    /// <summary>Finds the places to remove through a table keyed by identity; always right, slower on long lists.</summary>
    private void FindByIdentity(List<T> first, List<T> second)
    {
        firstHits.Clear();
        secondHits.Clear();
        for (var i = 0; i < asked.Count; i++)
        {
            ref var n = ref CollectionsMarshal.GetValueRefOrAddDefault(byIdentity, asked[i], out _);
            n++;
        }
        var left = asked.Count;
        ScanByIdentity(first, firstHits, ref left);
        ScanByIdentity(second, secondHits, ref left);
        byIdentity.Clear();
    }

    private void ScanByIdentity(List<T> list, List<int> hits, ref int left)
    {
        var slots = CollectionsMarshal.AsSpan(list);
        for (var i = 0; i < slots.Length && left > 0; i++)
        {
            var item = slots[i];
            if (item is null) continue;
            ref var n = ref CollectionsMarshal.GetValueRefOrNullRef(byIdentity, item);
            if (Unsafe.IsNullRef(ref n) || n == 0) continue;
            n--;
            left--;
            hits.Add(i);
        }
    }

    // Takes out the places (ascending), moving the rest up in one pass.
    private static void RemoveAt(List<T> list, List<int> hits)
    {
        if (hits.Count == 0) return;
        var slots = CollectionsMarshal.AsSpan(list);
        var w = hits[0];
        for (var k = 0; k < hits.Count; k++)
        {
            var from = hits[k] + 1;
            var to = k + 1 < hits.Count ? hits[k + 1] : slots.Length;
            slots[from..to].CopyTo(slots[w..]);
            w += to - from;
        }
        list.RemoveRange(w, slots.Length - w);
    }

    // The table's size for this many asks (at most half full), the arrays grown to it when they are smaller.
    private int BitsFor(int entries)
    {
        var bits = MinBits;
        while ((1 << bits) < entries * 2) bits++;
        if (keys.Length < 1 << bits)
        {
            keys = new nint[1 << bits];
            owners = new Owner[1 << bits];
            counts = new int[1 << bits];
            used = new int[1 << bits];
            filter = new ulong[(1 << (bits + FilterBits)) / 64];
        }
        return bits;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static nint AddressOf(T item) => Unsafe.As<T, nint>(ref item);

    // An array of references checks each store against its element type, reading the object stored; a field of a
    // struct in an array does not.
    private struct Owner
    {
        public T? Item;
    }

    private const int MinBits = 7;
    private const int MinSlots = 1 << MinBits;
    // Filter bits a table slot: the top bits of an item's hash pick its filter bit, and the top of those its slot.
    private const int FilterBits = 5;
    // How many places of a list are filtered before their candidates are looked up.
    private const int Stretch = 256;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Hash(nint key, int shift) => ((ulong)key >> 3) * 0x9E3779B97F4A7C15UL >> shift;
}
