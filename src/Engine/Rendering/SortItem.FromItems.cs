using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

internal partial struct SortItem
{
    /// <summary>
    /// When true, a crowded pass is sorted by way of the full keys even when its narrow keys fit (tests compare the
    /// two ways so).
    /// </summary>
    internal static bool KeysFirst { get; set; }

    // The base the ranks of layer and order count from; Made is false when the full keys were made instead.
    private readonly struct RankBase(int minLayer, int minOrder, uint orderSpan)
    {
        public bool Made { get; } = true;

        public uint Rank(in SortItem item) => (uint)(item.GroupLayer - minLayer) * orderSpan + (uint)(item.GroupOrder - minOrder);

        // The full key of one item, as MakeKeys makes it.
        public SortKey KeyOf(SortItem[] items, int index)
        {
            ref readonly var item = ref items[index];
            var key = default(SortKey);
            key.Group = ((ulong)Rank(in item) << 40) | ((ulong)FartherFirst(item.GroupDepth) << 8);
            key.Renderer = RendererKey(in item);
            key.Index = index;
            key.Plain = IsPlain(in item);
            return key;
        }
    }

    // Sorts as TrySortNarrow does, with the narrow keys made from the items themselves: one reading of the items finds
    // the spread of layers and orders, the depths and the renderer bits that differ, the next makes the narrow keys,
    // and the full keys are made only for the few runs compared in full. The layer and order rank takes the bits up to
    // the highest rank. False (having written nothing) when a depth is not a number, the layers or orders spread too
    // wide, or the narrow keys do not fit: the full keys then sort them.
    private static bool TrySortNarrowFromItems(SortItem[] items, int n, Span<int> order)
    {
        int minLayer = int.MaxValue, maxLayer = int.MinValue, minOrder = int.MaxValue, maxOrder = int.MinValue;
        var firstRenderer = RendererKey(in items[0]);
        var rendererBits = 0ul;
        var inOrder = true;
        var lastDepth = FartherFirst(items[0].GroupDepth);
        depthsSeen[0] = lastDepth;
        var depthCount = 1;
        for (var i = 0; i < n; i++)
        {
            ref var item = ref items[i];
            if (float.IsNaN(item.GroupDepth) || float.IsNaN(item.Depth)) return false;
            minLayer = Math.Min(minLayer, item.GroupLayer);
            maxLayer = Math.Max(maxLayer, item.GroupLayer);
            minOrder = Math.Min(minOrder, item.GroupOrder);
            maxOrder = Math.Max(maxOrder, item.GroupOrder);
            if (item.SubIndex != 0)
                inOrder &= item.SubIndex > 0 && i > 0 && items[i - 1].RendererId == item.RendererId && items[i - 1].SubIndex == item.SubIndex - 1;
            rendererBits |= RendererKey(in item) ^ firstRenderer;
            var depth = FartherFirst(item.GroupDepth);
            if (depth == lastDepth) continue;
            lastDepth = depth;
            if (!NoteDepth(depth, ref depthCount)) return false;
        }
        if ((long)maxLayer - minLayer > 0xFF || (long)maxOrder - minOrder > 0xFFFF) return false;
        OrderDepthsSeen(depthCount);
        var orderSpan = (uint)(maxOrder - minOrder) + 1u;
        var ranks = new RankBase(minLayer, minOrder, orderSpan);
        var highestRank = (uint)(maxLayer - minLayer) * orderSpan + (uint)(maxOrder - minOrder);
        var rankSpan = 32 - BitOperations.LeadingZeroCount(highestRank);
        var placeBits = 32 - BitOperations.LeadingZeroCount((uint)(n - 1));
        VaryingSpan(inOrder ? rendererBits & 0xFFFFFFFF00000000ul : rendererBits, out var rendererLow, out var rendererSpan);
        var depthSpan = depthCount > 1 ? 32 - BitOperations.LeadingZeroCount((uint)(depthCount - 1)) : 0;
        var keyBits = rankSpan + depthSpan + rendererSpan;
        // The item's place, then whether it is plain, then the key.
        var keyShift = placeBits + 1;
        var passes = (keyBits + NarrowDigit - 1) / NarrowDigit;
        if (keyShift + keyBits > 64 || passes > NarrowPasses) return false;
        Reserve(n);
        var width = passes == 0 ? 0 : (keyBits + passes - 1) / passes;
        var all = narrowCounts.AsSpan();
        all.Clear();
        ref var counts0 = ref narrowCounts[0];
        var from = narrow;
        var rendererMask = LowBits(rendererSpan);
        var digitMask = LowBits(width);
        lastDepth = ~FartherFirst(items[0].GroupDepth);
        var depthRank = 0ul;
        for (var i = 0; i < n; i++)
        {
            ref var item = ref items[i];
            if (depthSpan > 0)
            {
                var depth = FartherFirst(item.GroupDepth);
                if (depth != lastDepth) depthRank = DepthRank(lastDepth = depth);
            }
            var key = ((ulong)ranks.Rank(in item) << depthSpan | depthRank) << rendererSpan | ((RendererKey(in item) >> rendererLow) & rendererMask);
            from[i] = key << keyShift | (IsPlain(in item) ? 1ul : 0ul) << placeBits | (uint)i;
            CountDigits(ref counts0, key, width, digitMask);
        }
        from = SortNarrowKeys(n, passes, width, keyShift, digitMask);
        FinishNarrow(n, from, placeBits, keyShift + rendererSpan, new KeyOrder(items), order, in ranks);
        return true;
    }
}
