using System.Numerics;

namespace Engine.Tests.Rendering;

/// <summary>The pass's own sort gives the library sort's order, and tinted looks colour every vertex from its own colour.</summary>
[Collection("Engine")]
public sealed class DrawListSortTests : RenderTest
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(17, 4)]
    [InlineData(64, 5)]
    [InlineData(2000, 6)]
    public void Sort_gives_the_library_order(int count, int seed)
    {
        var random = new Random(seed);
        var items = new SortItem[count];
        for (var i = 0; i < count; i++)
        {
            // Few distinct keys, so ties fall through to every later key; renderer and sub-index keep items apart.
            items[i] = new SortItem
            {
                GroupLayer = random.Next(3),
                GroupOrder = random.Next(-1, 2),
                GroupDepth = random.Next(3) * 0.5f - (random.Next(4) == 0 ? 0f : -0f),
                GroupId = random.Next(2),
                Layer = random.Next(2),
                Order = random.Next(2),
                Depth = random.Next(3),
                RendererId = random.Next(count / 2 + 1),
                SubIndex = i,
                Command = i,
            };
        }
        AssertLibraryOrder(items);
    }

    // Partitions that run too deep end in the fallback sort, which orders through the same comparer and makes
    // nothing (the library's sort boxed the comparer and made a delegate).
    [Theory]
    [Trait("Kind", "Allocation")]
    [InlineData(17, 1)]
    [InlineData(300, 2)]
    [InlineData(2000, 3)]
    public void A_sort_whose_partitions_run_too_deep_still_orders_and_allocates_nothing(int count, int seed)
    {
        var random = new Random(seed);
        var values = new int[count];
        for (var i = 0; i < count; i++) values[i] = random.Next(count / 3 + 1);
        var expected = values.Order().ToArray();
        // A first sort of a copy runs the same paths once, so that what the runtime itself makes the first time they
        // run (their compiling) is not counted; a boxed comparer or a delegate would be made again by every sort.
        SortItem.QuickSort(values.ToArray().AsSpan(), new Ascending(), 0);
        var before = GC.GetAllocatedBytesForCurrentThread();
        SortItem.QuickSort(values.AsSpan(), new Ascending(), 0);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(expected, values);
        Assert.Equal(0, bytes);
    }

    private readonly struct Ascending : IComparer<int>
    {
        public int Compare(int a, int b) => a.CompareTo(b);
    }

    [Theory]
    [InlineData(300, 2, 140000, 0)]
    [InlineData(300, 400, 3, 0)]
    [InlineData(300, 2, 3, 1)]
    [InlineData(40, 2, 3, 2)]
    [InlineData(300, 128, 60000, 3)]
    [InlineData(2000, 128, 60000, 4)]
    public void Sort_gives_the_library_order_for_wide_layers_and_orders_and_endless_depths(int count, int layers, int orders, int seed)
    {
        // Layers and orders spread wider than the packed keys hold, and depths out to both infinities.
        var random = new Random(seed);
        var depths = new[] { float.NegativeInfinity, -1e30f, -0f, 0f, float.Epsilon, 2.5f, float.PositiveInfinity };
        var items = new SortItem[count];
        for (var i = 0; i < count; i++)
        {
            items[i] = new SortItem
            {
                GroupLayer = random.Next(layers) * (random.Next(2) == 0 ? 1 : -1),
                GroupOrder = random.Next(orders) - orders / 2,
                GroupDepth = depths[random.Next(depths.Length)],
                GroupId = random.Next(3) == 0 ? random.Next(1, 4) : 0,
                Layer = random.Next(2),
                Order = random.Next(2) * orders,
                Depth = depths[random.Next(depths.Length)],
                RendererId = random.Next(-count, count),
                SubIndex = i,
                Command = i,
            };
        }
        AssertLibraryOrder(items);
    }

    [Theory]
    [InlineData(2000, 0, 1, 3, 7)]
    [InlineData(2000, 50, 1, 3, 8)]
    [InlineData(300, 5, 1_000_003, 3, 9)]
    // Ids and orders spread as a long battle's: more bits than four passes of the narrow keys hold.
    [InlineData(2000, 0, 100_003, 3000, 10)]
    [InlineData(2000, 50, 100_003, 3000, 11)]
    public void Sort_gives_the_library_order_for_a_frame_of_mostly_ungrouped_items(int count, int groupedPercent, int idSpread, int orderSpread, int seed)
    {
        // As a frame holds them: renderers of scattered ids with a few items each, most in no group and so with no
        // sorting of their own, on a handful of layers, orders and depths.
        var items = ScatteredItems(count, groupedPercent, idSpread, new Random(seed),
            r => (r.Next(4), r.Next(-orderSpread, orderSpread), r.Next(3) * 2.5f));
        AssertLibraryOrder(items);
    }

    [Theory]
    [InlineData(1200, 11)]
    [InlineData(1800, 12)]
    public void A_crowded_pass_draws_in_the_order_the_full_comparison_gives_frame_after_frame(int count, int seed)
    {
        // Sprites of one item and tiled ones of several, on orders and depths that tie, some in sorting groups,
        // moving across the view's edges from frame to frame.
        MakeCamera(new Vector3(0, 0, -10), orthographic: true, size: 6f);
        var random = new Random(seed);
        var groups = new List<Transform>();
        for (var g = 0; g < 3; g++)
        {
            var group = new GameObject("group " + g);
            var sorting = group.AddComponent<SortingGroup>();
            sorting.SortingOrder = g - 1;
            groups.Add(group.Transform);
        }
        var sprites = MixedSprites(count, random, orderSpread: 2, tiledEvery: 4, groupedEvery: 9, groups);
        for (var frame = 0; frame < 4; frame++)
        {
            foreach (var sr in sprites)
                if (frame == 0 || random.Next(3) == 0)
                    sr.Transform.LocalPosition = new Vector3(random.Next(-40, 41) * 0.5f, random.Next(-24, 25) * 0.5f, random.Next(-2, 3));
            RenderPipeline.BuildFrame();
            var pass = RenderPipeline.Frame.Pass(0);
            Assert.InRange(pass.Count, 512, int.MaxValue);
            var expected = pass.items.AsSpan(0, pass.Count).ToArray();
            expected.AsSpan().Sort(SortItem.Compare);
            var drawn = Enumerable.Range(0, pass.Count).Select(pass.CommandAt);
            Assert.Equal(expected.Select(x => x.Command), drawn);
        }
    }

    // A crowded pass's narrow keys are made from its items, and the full keys only for the runs compared in full:
    // the order is the one the full keys give, with layers and orders of every spread (one, a few, wide), depths
    // (one, a few, more than the narrow keys rank), items in groups or not, and ids spread as a long battle's.
    [Theory]
    [InlineData(600, 1, 1, 1, 0, 1, 21)]
    [InlineData(2000, 4, 3, 3, 0, 1, 22)]
    [InlineData(2000, 4, 3000, 3, 30, 1, 23)]
    [InlineData(2000, 200, 30000, 5, 50, 7919, 24)]
    [InlineData(3000, 2, 3, 40, 10, 100_003, 25)]
    [InlineData(3000, 3, 60, 12, 100, 13, 26)]
    public void The_narrow_keys_made_from_the_items_order_as_the_full_keys(int count, int layers, int orders, int depths, int groupedPercent, int idSpread, int seed)
    {
        var items = ScatteredItems(count, groupedPercent, idSpread, new Random(seed),
            r => (r.Next(layers) - layers / 2, r.Next(orders) - orders / 3, r.Next(depths) * 1.5f - (r.Next(4) == 0 ? 0f : -0f)));
        var byKeys = SortedBy(items, keysFirst: true);
        Assert.Equal(byKeys, SortedBy(items, keysFirst: false));
        var expected = items.ToArray();
        expected.AsSpan().Sort(SortItem.Compare);
        Assert.Equal(expected.Select(x => x.Command), byKeys);
    }

    // Renderers of scattered ids with a few items each, the given share of them in sorting groups; the caller draws
    // each item's group layer, order and depth.
    private static SortItem[] ScatteredItems(int count, int groupedPercent, int idSpread, Random random, Func<Random, (int Layer, int Order, float Depth)> group)
    {
        var items = new SortItem[count];
        var renderer = 0;
        var sub = 0;
        for (var i = 0; i < count; i++)
        {
            if (i == 0 || random.Next(3) == 0)
            {
                // Scattered but each its own: a prime step through twice as many places as items.
                renderer = (int)((long)i * 7919 % (2 * count) - count) * idSpread;
                sub = 0;
            }
            var grouped = random.Next(100) < groupedPercent;
            var (layer, order, depth) = group(random);
            items[i] = new SortItem
            {
                GroupLayer = layer,
                GroupOrder = order,
                GroupDepth = depth,
                GroupId = grouped ? random.Next(1, 3) : 0,
                Layer = grouped ? random.Next(2) : 0,
                Order = grouped ? random.Next(2) : 0,
                Depth = grouped ? random.Next(2) : 0f,
                RendererId = renderer,
                SubIndex = sub++,
                Command = i,
            };
        }
        return items;
    }

    private static int[] SortedBy(SortItem[] items, bool keysFirst)
    {
        var order = new int[items.Length];
        SortItem.KeysFirst = keysFirst;
        try
        {
            SortItem.PutInOrder(items, items.Length, order);
        }
        finally
        {
            SortItem.KeysFirst = false;
        }
        return order.Select(i => items[i].Command).ToArray();
    }

    private static void AssertLibraryOrder(SortItem[] items)
    {
        var expected = items.ToArray();
        expected.AsSpan().Sort(SortItem.Compare);
        SortItem.Sort(items);
        Assert.Equal(expected.Select(x => x.Command), items.Select(x => x.Command));

        // Already sorted and reversed lists too.
        SortItem.Sort(items);
        Assert.Equal(expected.Select(x => x.Command), items.Select(x => x.Command));
        Array.Reverse(items);
        SortItem.Sort(items);
        Assert.Equal(expected.Select(x => x.Command), items.Select(x => x.Command));
    }

    [Theory]
    [InlineData(1f, 1f, 1f, 1f)]
    [InlineData(0.5f, 0.25f, 1f, 0.8f)]
    [InlineData(2f, 0f, 0.3f, 0.5f)]
    public void A_tinted_look_colours_each_vertex_from_its_own_colour(float r, float g, float b, float a)
    {
        // Shapes of three colours, the first colour again last, so runs of one colour start and end inside the look.
        Looks.Load("""
        { "looks": { "striped": { "size": [3, 1], "shapes": [
          { "type": "rect", "center": [-1, 0], "size": [1, 1], "fill": "#FF8040" },
          { "type": "circle", "center": [0, 0], "radius": 0.4, "fill": "#20C0FF80" },
          { "type": "rect", "center": [1, 0], "size": [1, 1], "fill": "#FF8040", "outline": "#000000", "width": 0.1 } ] } } }
        """, "striped.json");
        MakeCamera(new Vector3(0, 0, -10));
        var sr = MakeSprite("striped", Vector3.Zero, sprite: Sprite.FromLook(Looks.Get("striped")));
        var tint = new Color(r, g, b, a);
        sr.Color = tint;
        RenderPipeline.BuildFrame();
        var look = Looks.Get("striped");
        var frame = RenderPipeline.Frame;
        var c = frame.Commands[frame.Pass(0).CommandAt(0)];
        var vertices = frame.Vertices.Slice(c.FirstVertex, c.VertexCount);
        Assert.Equal(look.VertexCount, vertices.Length);
        for (var k = 0; k < vertices.Length; k++)
            Assert.True(DrawEmitter.Multiply(look.ColorArray[k], tint) == vertices[k].Color, $"vertex {k}: {vertices[k].Color}");
    }
}
