using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

internal partial struct SortItem
{
    public int GroupLayer;
    public int GroupOrder;
    public float GroupDepth;
    public int GroupId;
    public int Layer;
    public int Order;
    public float Depth;
    public int RendererId;
    public int SubIndex;
    public int Command;

    public static readonly Comparison<SortItem> Compare = (a, b) => CompareItems(in a, in b);

    // Fewer items than this are sorted on their keys by comparing: the byte passes cost more than they save.
    private const int RadixLength = 512;

    // Smaller parts than this are finished by insertion.
    private const int InsertionLength = 16;

    // Room made once, when drawing starts, for the items of a crowded frame: growing it in play would allocate there.
    private const int InitialLength = 4096;

    private static SortKey[] keys = new SortKey[InitialLength];

    /// <summary>
    /// Sorts the items in place (every pair of items differs in renderer or sub-index, so any correct sort gives one
    /// order), as <see cref="PutInOrder"/> orders them.
    /// </summary>
    public static void Sort(Span<SortItem> items)
    {
        var n = items.Length;
        if (n < 2) return;
        var copy = items.ToArray();
        var order = new int[n];
        PutInOrder(copy, n, order);
        for (var i = 0; i < n; i++) items[i] = copy[order[i]];
    }

    /// <summary>
    /// Writes the places of the first <paramref name="n"/> items in their sorted order into <paramref name="order"/>,
    /// leaving the items where they are. The items are sorted by keys worked out once each (layer, order and depth of
    /// the group in one number, then renderer and sub-index in another), a few bits at a time without comparing (with
    /// few depths, the bits that differ packed into one number), then the runs of one group key that hold items the
    /// keys do not fully order (grouped ones) are compared in full; when the layers or orders spread too wide for the
    /// key, or a depth is not a number, the items are compared in full.
    /// </summary>
    public static void PutInOrder(SortItem[] items, int n, Span<int> order)
    {
        if (n < 2)
        {
            if (n == 1) order[0] = 0;
            return;
        }
        if (n >= RadixLength && !KeysFirst && TrySortNarrowFromItems(items, n, order)) return;
        var span = items.AsSpan(0, n);
        if (!MakeKeys(span, out var runsInOrder, out var groupBits, out var rendererBits))
        {
            for (var i = 0; i < n; i++) order[i] = i;
            QuickSort(order[..n], new PlaceOrder(items), RecursionLimit(n));
            return;
        }
        var byKeys = new KeyOrder(items);
        if (n < RadixLength)
        {
            var few = keys.AsSpan(0, n);
            QuickSort(few, byKeys, RecursionLimit(n));
            for (var i = 0; i < n; i++) order[i] = few[i].Index;
            return;
        }
        if (TrySortNarrow(n, runsInOrder, groupBits, rendererBits, byKeys, order)) return;
        var sorted = RadixSort(n, runsInOrder, groupBits, rendererBits);
        // Items of a group, or with sorting of their own, tie on the keys with others of the same group sorting:
        // each run of one group key that holds any is put in order in full.
        for (var start = 0; start < n;)
        {
            var end = start + 1;
            var plain = sorted[start].Plain;
            while (end < n && sorted[end].Group == sorted[start].Group) plain &= sorted[end++].Plain;
            if (!plain) QuickSort(sorted[start..end], byKeys, RecursionLimit(end - start));
            start = end;
        }
        for (var i = 0; i < n; i++) order[i] = sorted[i].Index;
    }

    private static SortKey[] spare = new SortKey[InitialLength];
    private static readonly int[] counts = new int[16 * 256];

    // Sorts the keys by group key, then renderer key, a byte at a time from the lowest (each pass keeps the order of
    // the one before). Only the bytes in which some keys differ (the bits set in groupBits and rendererBits) are
    // counted and passed over, and the sub-index's not when each renderer's items already come together in order of
    // sub-index, which sorting by the rest keeps. Returns the sorted keys.
    private static Span<SortKey> RadixSort(int n, bool runsInOrder, ulong groupBits, ulong rendererBits)
    {
        if (spare.Length < keys.Length) spare = new SortKey[keys.Length];
        // The shifts of the bytes passed over, the renderer key's first (the lower), then the group key's.
        Span<int> shifts = stackalloc int[16];
        var rendererBytes = 0;
        for (var b = runsInOrder ? 4 : 0; b < 8; b++)
            if (((rendererBits >> (b * 8)) & 0xFF) != 0) shifts[rendererBytes++] = b * 8;
        var passes = rendererBytes;
        for (var b = 0; b < 8; b++)
            if (((groupBits >> (b * 8)) & 0xFF) != 0) shifts[passes++] = b * 8;
        if (passes == 0) return keys.AsSpan(0, n);
        var all = counts.AsSpan(0, passes << 8);
        all.Clear();
        for (var i = 0; i < n; i++)
        {
            ref var k = ref keys[i];
            for (var p = 0; p < rendererBytes; p++) all[(p << 8) | (int)((k.Renderer >> shifts[p]) & 0xFF)]++;
            for (var p = rendererBytes; p < passes; p++) all[(p << 8) | (int)((k.Group >> shifts[p]) & 0xFF)]++;
        }
        var from = keys;
        var to = spare;
        for (var p = 0; p < passes; p++)
        {
            var offsets = all.Slice(p << 8, 256);
            var sum = 0;
            for (var d = 0; d < 256; d++)
            {
                var c = offsets[d];
                offsets[d] = sum;
                sum += c;
            }
            var shift = shifts[p];
            if (p < rendererBytes)
            {
                for (var i = 0; i < n; i++)
                {
                    ref var k = ref from[i];
                    to[offsets[(int)((k.Renderer >> shift) & 0xFF)]++] = k;
                }
            }
            else
            {
                for (var i = 0; i < n; i++)
                {
                    ref var k = ref from[i];
                    to[offsets[(int)((k.Group >> shift) & 0xFF)]++] = k;
                }
            }
            (from, to) = (to, from);
        }
        return from.AsSpan(0, n);
    }

    // A frame's items stand on few depths (a handful of planes). With a depth's place among this frame's depths in
    // place of the depth itself, the bits in which the keys differ (the layer and order rank, the depth, the renderer)
    // mostly fit one number beside the item's place and whether it is plain, which a few passes of ten bits put in
    // order, where the byte passes over the full keys take twice as many. Renderer ids rise as a long battle makes
    // objects, so their spread widens with play: five passes still hold it after a few hundred thousand made.
    private const int MostDepths = 32;
    private const int NarrowDigit = 10;
    private const int NarrowPasses = 5;
    private static readonly uint[] depthsSeen = new uint[MostDepths];
    private static readonly int[] narrowCounts = new int[NarrowPasses << NarrowDigit];
    private static ulong[] narrow = new ulong[InitialLength];
    private static ulong[] narrowSpare = new ulong[InitialLength];

    // Sorts as RadixSort and the full comparison of grouped runs do, writing the places into order; false (having
    // written nothing) when the keys do not fit: more depths, or more bits, than the narrow keys hold.
    private static bool TrySortNarrow(int n, bool runsInOrder, ulong groupBits, ulong rendererBits, KeyOrder byKeys, Span<int> order)
    {
        var depthCount = DepthsSeen(n, (uint)(groupBits >> 8));
        if (depthCount < 0) return false;
        var placeBits = 32 - BitOperations.LeadingZeroCount((uint)(n - 1));
        VaryingSpan(runsInOrder ? rendererBits & 0xFFFFFFFF00000000ul : rendererBits, out var rendererLow, out var rendererSpan);
        VaryingSpan(groupBits >> 40, out var rankLow, out var rankSpan);
        var depthSpan = depthCount > 1 ? 32 - BitOperations.LeadingZeroCount((uint)(depthCount - 1)) : 0;
        var keyBits = rankSpan + depthSpan + rendererSpan;
        // The item's place, then whether it is plain, then the key.
        var keyShift = placeBits + 1;
        var passes = (keyBits + NarrowDigit - 1) / NarrowDigit;
        if (keyShift + keyBits > 64 || passes > NarrowPasses) return false;
        var width = passes == 0 ? 0 : (keyBits + passes - 1) / passes;
        var all = narrowCounts.AsSpan();
        all.Clear();
        ref var counts0 = ref narrowCounts[0];
        var from = narrow;
        var rendererMask = LowBits(rendererSpan);
        var rankMask = LowBits(rankSpan);
        var digitMask = LowBits(width);
        var lastDepth = ~(uint)(keys[0].Group >> 8);
        var depthRank = 0ul;
        for (var i = 0; i < n; i++)
        {
            ref var k = ref keys[i];
            if (depthSpan > 0)
            {
                var depth = (uint)(k.Group >> 8);
                if (depth != lastDepth) depthRank = DepthRank(lastDepth = depth);
            }
            var key = ((((k.Group >> 40) >> rankLow) & rankMask) << depthSpan | depthRank) << rendererSpan | ((k.Renderer >> rendererLow) & rendererMask);
            from[i] = key << keyShift | (k.Plain ? 1ul : 0ul) << placeBits | (uint)i;
            CountDigits(ref counts0, key, width, digitMask);
        }
        from = SortNarrowKeys(n, passes, width, keyShift, digitMask);
        FinishNarrow(n, from, placeBits, keyShift + rendererSpan, byKeys, order, default);
        return true;
    }

    // Writes the places of the narrow keys, sorted, into order, then puts each run of one group key that holds any
    // item that is not plain in order in full, as RadixSort's are: by the keys made, or by the keys of those runs'
    // items made now from the ranks' base when none were made.
    private static void FinishNarrow(int n, ulong[] from, int placeBits, int groupShift, KeyOrder byKeys, Span<int> order, in RankBase madeNow)
    {
        var placeMask = LowBits(placeBits);
        var plainBit = 1ul << placeBits;
        var allPlain = plainBit;
        for (var i = 0; i < n; i++)
        {
            var e = from[i];
            order[i] = (int)(e & placeMask);
            allPlain &= e;
        }
        if (allPlain != 0) return;
        for (var start = 0; start < n;)
        {
            var group = from[start] >> groupShift;
            var plain = from[start] & plainBit;
            var end = start + 1;
            while (end < n && from[end] >> groupShift == group) plain &= from[end++];
            if (plain == 0)
            {
                var run = spare.AsSpan(start, end - start);
                for (var i = start; i < end; i++) run[i - start] = madeNow.Made ? madeNow.KeyOf(byKeys.Items, order[i]) : keys[order[i]];
                QuickSort(run, byKeys, RecursionLimit(run.Length));
                for (var i = start; i < end; i++) order[i] = run[i - start].Index;
            }
            start = end;
        }
    }

    // The depths (as their keys hold them) of the first n keys, in order, into depthsSeen: how many, 0 when they
    // are all one (depthBits empty), -1 when there are more than it holds.
    private static int DepthsSeen(int n, uint depthBits)
    {
        if (depthBits == 0) return 0;
        var last = (uint)(keys[0].Group >> 8);
        depthsSeen[0] = last;
        var count = 1;
        for (var i = 1; i < n; i++)
        {
            var depth = (uint)(keys[i].Group >> 8);
            if (depth == last) continue;
            last = depth;
            if (!NoteDepth(depth, ref count)) return -1;
        }
        OrderDepthsSeen(count);
        return count;
    }

    // Files a depth the walk meets among depthsSeen unless it stands there already; false when they are full.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool NoteDepth(uint depth, ref int count)
    {
        var d = 0;
        while (d < count && depthsSeen[d] != depth) d++;
        if (d < count) return true;
        if (count == MostDepths) return false;
        depthsSeen[count++] = depth;
        return true;
    }

    // Puts the first count of depthsSeen in order (an insertion sort: they are a handful).
    private static void OrderDepthsSeen(int count)
    {
        for (var i = 1; i < count; i++)
        {
            var depth = depthsSeen[i];
            var j = i - 1;
            while (j >= 0 && depthsSeen[j] > depth)
            {
                depthsSeen[j + 1] = depthsSeen[j];
                j--;
            }
            depthsSeen[j + 1] = depth;
        }
    }

    // A depth's place among the frame's depths, which depthsSeen holds in order.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong DepthRank(uint depth)
    {
        var d = 0;
        while (depthsSeen[d] != depth) d++;
        return (ulong)d;
    }

    // Counts a narrow key's digit of every pass at once (those past the last pass go unread).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void CountDigits(ref int counts0, ulong key, int width, ulong digitMask)
    {
        Unsafe.Add(ref counts0, (int)(key & digitMask))++;
        Unsafe.Add(ref counts0, (1 << NarrowDigit) | (int)((key >> width) & digitMask))++;
        Unsafe.Add(ref counts0, (2 << NarrowDigit) | (int)((key >> (2 * width)) & digitMask))++;
        Unsafe.Add(ref counts0, (3 << NarrowDigit) | (int)((key >> (3 * width)) & digitMask))++;
        Unsafe.Add(ref counts0, (4 << NarrowDigit) | (int)((key >> (4 * width)) & digitMask))++;
    }

    // The passes over the first n narrow keys, width bits at a time from keyShift up, with the digits counted: the
    // array that then holds them in order.
    private static ulong[] SortNarrowKeys(int n, int passes, int width, int keyShift, ulong digitMask)
    {
        var all = narrowCounts.AsSpan();
        var from = narrow;
        var to = narrowSpare;
        for (var p = 0; p < passes; p++)
        {
            var offsets = all.Slice(p << NarrowDigit, 1 << NarrowDigit);
            var sum = 0;
            for (var d = 0; d < offsets.Length; d++)
            {
                var c = offsets[d];
                offsets[d] = sum;
                sum += c;
            }
            var shift = keyShift + p * width;
            ref var placed = ref offsets[0];
            for (var i = 0; i < n; i++)
            {
                var e = from[i];
                to[Unsafe.Add(ref placed, (int)((e >> shift) & digitMask))++] = e;
            }
            (from, to) = (to, from);
        }
        return from;
    }

    // Where the set bits lie: from the lowest, how many up to the highest (0 when none is set).
    private static void VaryingSpan(ulong bits, out int low, out int span)
    {
        low = bits == 0 ? 0 : BitOperations.TrailingZeroCount(bits);
        span = bits == 0 ? 0 : 64 - BitOperations.LeadingZeroCount(bits) - low;
    }

    private static ulong LowBits(int count) => count >= 64 ? ulong.MaxValue : (1ul << count) - 1;

    /// <summary>Makes room for sorting this many items without growing anything in the frame that sorts them.</summary>
    public static void Reserve(int count)
    {
        if (keys.Length < count) keys = new SortKey[Math.Max(count, keys.Length * 2)];
        if (spare.Length < keys.Length) spare = new SortKey[keys.Length];
        if (narrow.Length < keys.Length)
        {
            narrow = new ulong[keys.Length];
            narrowSpare = new ulong[keys.Length];
        }
    }

    private static int RecursionLimit(int length) => 2 * (BitOperations.Log2((uint)Math.Max(1, length)) + 1);

    // Also tells whether the items of each renderer come together, from sub-index 0 up by one: with every pair of
    // items apart in renderer or sub-index, no renderer's items can then lie in two runs; and in which bits of each key
    // some keys differ from the first.
    private static bool MakeKeys(Span<SortItem> items, out bool runsInOrder, out ulong groupBits, out ulong rendererBits)
    {
        runsInOrder = false;
        groupBits = rendererBits = 0;
        int minLayer = int.MaxValue, maxLayer = int.MinValue, minOrder = int.MaxValue, maxOrder = int.MinValue;
        for (var i = 0; i < items.Length; i++)
        {
            ref var item = ref items[i];
            if (float.IsNaN(item.GroupDepth) || float.IsNaN(item.Depth)) return false;
            minLayer = Math.Min(minLayer, item.GroupLayer);
            maxLayer = Math.Max(maxLayer, item.GroupLayer);
            minOrder = Math.Min(minOrder, item.GroupOrder);
            maxOrder = Math.Max(maxOrder, item.GroupOrder);
        }
        if ((long)maxLayer - minLayer > 0xFF || (long)maxOrder - minOrder > 0xFFFF) return false;
        Reserve(items.Length);
        // Layer and order as one rank, layer first: with few of each the rank takes fewer bytes, which the byte passes
        // then pass over. At most 256 layers of 65,536 orders: the rank fits the 24 bits above the depth.
        var orderSpan = (uint)(maxOrder - minOrder) + 1u;
        var inOrder = true;
        for (var i = 0; i < items.Length; i++)
        {
            ref var item = ref items[i];
            ref var key = ref keys[i];
            if (item.SubIndex != 0)
                inOrder &= item.SubIndex > 0 && i > 0 && items[i - 1].RendererId == item.RendererId && items[i - 1].SubIndex == item.SubIndex - 1;
            var rank = (uint)(item.GroupLayer - minLayer) * orderSpan + (uint)(item.GroupOrder - minOrder);
            key.Group = ((ulong)rank << 40) | ((ulong)FartherFirst(item.GroupDepth) << 8);
            key.Renderer = RendererKey(in item);
            key.Index = i;
            key.Plain = IsPlain(in item);
            groupBits |= key.Group ^ keys[0].Group;
            rendererBits |= key.Renderer ^ keys[0].Renderer;
        }
        runsInOrder = inOrder;
        return true;
    }

    // The renderer and sub-index of an item as one number, in their order.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong RendererKey(in SortItem item) => ((ulong)(uint)(item.RendererId ^ int.MinValue) << 32) | (uint)(item.SubIndex ^ int.MinValue);

    // An item of no group and no sorting of its own, which the group key and the renderer key order in full.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsPlain(in SortItem item) => item.GroupId == 0 && item.Layer == 0 && item.Order == 0 && item.Depth == 0f;

    // A depth as a number that orders the farther (larger) depths first; both zeros give the same number.
    private static uint FartherFirst(float depth)
    {
        var bits = BitConverter.SingleToUInt32Bits(depth == 0f ? 0f : depth);
        var ascending = (bits & 0x80000000u) != 0 ? ~bits : bits | 0x80000000u;
        return ~ascending;
    }

    // The group's layer, order and depth, then (for items of no group and no own sorting) renderer and sub-index.
    private struct SortKey
    {
        public ulong Group;
        public ulong Renderer;
        public int Index;
        public bool Plain;
    }

    private readonly struct KeyOrder(SortItem[] items) : IComparer<SortKey>
    {
        public SortItem[] Items => items;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Compare(SortKey a, SortKey b)
        {
            if (a.Group != b.Group) return a.Group < b.Group ? -1 : 1;
            if (a.Plain && b.Plain) return a.Renderer == b.Renderer ? 0 : a.Renderer < b.Renderer ? -1 : 1;
            return CompareItems(in items[a.Index], in items[b.Index]);
        }
    }

    private readonly struct PlaceOrder(SortItem[] items) : IComparer<int>
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Compare(int a, int b) => CompareItems(in items[a], in items[b]);
    }

    internal static void QuickSort<T, TOrder>(Span<T> items, TOrder order, int depth) where TOrder : struct, IComparer<T>
    {
        while (items.Length > InsertionLength)
        {
            if (depth-- == 0)
            {
                HeapSort(items, order);
                return;
            }
            var p = Partition(items, order);
            // Recurse into the smaller side, loop on the larger.
            if (p < items.Length - p - 1)
            {
                QuickSort(items[..p], order, depth);
                items = items[(p + 1)..];
            }
            else
            {
                QuickSort(items[(p + 1)..], order, depth);
                items = items[..p];
            }
        }
        InsertionSort(items, order);
    }

    // The fallback once the partitions run too deep: a heap sort through the same comparer (the library's sort would
    // box the comparer and make a delegate each time).
    private static void HeapSort<T, TOrder>(Span<T> items, TOrder order) where TOrder : struct, IComparer<T>
    {
        var n = items.Length;
        for (var i = n / 2 - 1; i >= 0; i--) SiftDown(items, i, n, order);
        for (var end = n - 1; end > 0; end--)
        {
            Swap(ref items[0], ref items[end]);
            SiftDown(items, 0, end, order);
        }
    }

    private static void SiftDown<T, TOrder>(Span<T> items, int root, int n, TOrder order) where TOrder : struct, IComparer<T>
    {
        while (true)
        {
            var child = 2 * root + 1;
            if (child >= n) return;
            if (child + 1 < n && order.Compare(items[child], items[child + 1]) < 0) child++;
            if (order.Compare(items[root], items[child]) >= 0) return;
            Swap(ref items[root], ref items[child]);
            root = child;
        }
    }

    // Median of three to the end as the pivot, then one Lomuto pass; returns the pivot's final place.
    private static int Partition<T, TOrder>(Span<T> items, TOrder order) where TOrder : struct, IComparer<T>
    {
        var hi = items.Length - 1;
        var mid = hi >> 1;
        if (order.Compare(items[mid], items[0]) < 0) Swap(ref items[mid], ref items[0]);
        if (order.Compare(items[hi], items[0]) < 0) Swap(ref items[hi], ref items[0]);
        if (order.Compare(items[mid], items[hi]) < 0) Swap(ref items[mid], ref items[hi]);
        var pivot = items[hi];
        var store = 0;
        for (var i = 0; i < hi; i++)
        {
            if (order.Compare(items[i], pivot) >= 0) continue;
            if (i != store) Swap(ref items[i], ref items[store]);
            store++;
        }
        Swap(ref items[store], ref items[hi]);
        return store;
    }

    private static void InsertionSort<T, TOrder>(Span<T> items, TOrder order) where TOrder : struct, IComparer<T>
    {
        for (var i = 1; i < items.Length; i++)
        {
            if (order.Compare(items[i - 1], items[i]) <= 0) continue;
            var x = items[i];
            var j = i - 1;
            do
            {
                items[j + 1] = items[j];
                j--;
            } while (j >= 0 && order.Compare(items[j], x) > 0);
            items[j + 1] = x;
        }
    }

    private static void Swap<T>(ref T a, ref T b) => (a, b) = (b, a);

    private static int CompareItems(in SortItem a, in SortItem b)
    {
        if (a.GroupLayer != b.GroupLayer) return a.GroupLayer < b.GroupLayer ? -1 : 1;
        if (a.GroupOrder != b.GroupOrder) return a.GroupOrder < b.GroupOrder ? -1 : 1;
        // Farther first.
        if (a.GroupDepth != b.GroupDepth) return a.GroupDepth > b.GroupDepth ? -1 : 1;
        if (a.GroupId != b.GroupId) return a.GroupId < b.GroupId ? -1 : 1;
        if (a.Layer != b.Layer) return a.Layer < b.Layer ? -1 : 1;
        if (a.Order != b.Order) return a.Order < b.Order ? -1 : 1;
        if (a.Depth != b.Depth) return a.Depth > b.Depth ? -1 : 1;
        if (a.RendererId != b.RendererId) return a.RendererId < b.RendererId ? -1 : 1;
        return a.SubIndex.CompareTo(b.SubIndex);
    }
}
