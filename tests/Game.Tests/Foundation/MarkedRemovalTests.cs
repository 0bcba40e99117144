/*
 * Checks a batched list removal against the plain way of doing it. Asks are collected first and
 * then carried out on two lists in one call, which must leave the same items in the same order as
 * removing them one by one. Random lists compare the two, a forced garbage collection in mid-call
 * checks that moved objects do not matter, and the last test measures allocation. One removal
 * object serves several batches, so each call must also clear its asks.
 */
using Game.Foundation;

namespace Game.Tests.Foundation;

public sealed class MarkedRemovalTests
{
    /// <summary>
    /// It defines no equality of its own, so two items are equal only when they are the same
    /// object, and removal by identity or by equality must give the same result. The text form is
    /// for readable failure messages.
    /// </summary>
    private sealed class Item(int id)
    {
        public override string ToString() => $"#{id}";
    }

    // What the asks must leave: one removal each, in asking order, from the first list, else from the second.
    private static (List<Item> First, List<Item> Second) OneByOne(List<Item> first, List<Item> second, List<Item> asks)
    {
        // Works on copies, because the caller passes the same lists to the code under test
        // afterwards.
        var a = first.ToList();
        var b = second.ToList();
        // Each ask takes out the first match only. An item standing once in each list and asked
        // for three times leaves the first list, then the second, and the third ask does nothing.
        foreach (var x in asks)
            if (!a.Remove(x)) b.Remove(x);
        return (a, b);
    }

    /// <summary>
    /// The rows cover empty lists, no asks, and far more asks than entries: 2000 against 100
    /// places, so that many asks find nothing left.
    /// </summary>
    public static TheoryData<int, int, int, int, bool> Cases => new()
    {
        // seed, first list's length, second list's length, asks, by identity
        { 1, 0, 0, 3, false },
        { 2, 10, 0, 4, false },
        { 3, 0, 10, 4, false },
        { 4, 40, 12, 0, false },
        { 5, 2400, 600, 186, false },
        { 6, 2400, 600, 186, true },
        { 7, 300, 300, 600, false },
        { 8, 300, 300, 600, true },
        { 9, 50, 50, 2000, false },
        { 10, 700, 20, 90, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_lists_are_left_as_one_removal_an_ask_would_leave_them(int seed, int firstCount, int secondCount, int askCount, bool byIdentity)
    {
        // A fixed seed makes each row repeatable, as long as the lists and asks are drawn in the
        // same order.
        var random = new Random(seed);
        // Half as many items as places, so on average an item is listed twice.
        var items = Enumerable.Range(0, Math.Max(8, (firstCount + secondCount) / 2)).Select(i => new Item(i)).ToList();
        // Items listed twice, in both lists, not at all, and empty places, asked for once, several times or never.
        List<Item> Fill(int n) => Enumerable.Range(0, n).Select(_ => random.Next(40) == 0 ? null! : items[random.Next(items.Count)]).ToList();
        var first = Fill(firstCount);
        var second = Fill(secondCount);
        var asks = Enumerable.Range(0, askCount).Select(_ => items[random.Next(items.Count)]).ToList();
        // Worked out before the call below, which changes both lists in place.
        var expected = OneByOne(first, second, asks);

        var removal = new MarkedRemoval<Item>();
        foreach (var x in asks) removal.Ask(x);
        removal.RemoveFrom(first, second, byIdentity);

        Assert.Equal(expected.First, first);
        Assert.Equal(expected.Second, second);

        // The asks are forgotten: a second call changes nothing, and the table serves the next batch as new.
        removal.RemoveFrom(first, second, byIdentity);
        Assert.Equal(expected.First, first);
        // Empty places are skipped, since only real items are asked for. With empty lists this is
        // an empty batch.
        var again = first.Where(x => x != null).Take(3).ToList();
        foreach (var x in again) removal.Ask(x);
        var next = OneByOne(first, second, again);
        removal.RemoveFrom(first, second, byIdentity);
        Assert.Equal(next.First, first);
        Assert.Equal(next.Second, second);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_collection_that_moves_the_items_after_their_addresses_are_taken_changes_no_result(bool collect)
    {
        // Objects made and dropped among the listed ones, so that a compacting collection moves what stays.
        var random = new Random(11);
        var items = new List<Item>();
        var litter = new List<object>();
        for (var i = 0; i < 3000; i++)
        {
            items.Add(new Item(i));
            litter.Add(new byte[random.Next(16, 200)]);
        }
        // Dropping the arrays leaves gaps between the items, which gives the compacting collection
        // a reason to move them.
        litter.Clear();
        var removal = new MarkedRemoval<Item>();
        var moves = 0;
        // The hook runs inside the removal call, so the collection falls in the middle of the work
        // and not between batches.
        removal.AfterTable = () =>
        {
            if (!collect) return;
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            moves++;
        };
        for (var batch = 0; batch < 3; batch++)
        {
            var first = items.Take(2400).ToList();
            var second = items.Skip(2400).ToList();
            var asks = Enumerable.Range(0, 150).Select(_ => items[random.Next(items.Count)]).ToList();
            // The expected lists are built before the call, so the hook's collection is the only
            // one forced between asking and removing.
            var expected = OneByOne(first, second, asks);
            foreach (var x in asks) removal.Ask(x);
            removal.RemoveFrom(first, second);
            Assert.Equal(expected.First, first);
            Assert.Equal(expected.Second, second);
        }
        // One run of the hook per batch: this proves that the collection really took place three
        // times in the collecting case.
        Assert.Equal(collect ? 3 : 0, moves);
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_batch_of_the_usual_size_allocates_nothing_once_the_table_has_grown()
    {
        var items = Enumerable.Range(0, 3000).Select(i => new Item(i)).ToList();
        // Full capacity from the start, so refilling the lists inside the measured action never
        // makes them grow.
        var first = new List<Item>(3000);
        var second = new List<Item>(3000);
        var removal = new MarkedRemoval<Item>();
        var k = 0;
        var bytes = SteadyAllocation.Least(() =>
        {
            // The previous run shortened both lists, so they are refilled to keep every run at the
            // same size.
            first.Clear();
            second.Clear();
            for (var i = 0; i < 2400; i++) first.Add(items[i]);
            for (var i = 2400; i < 3000; i++) second.Add(items[i]);
            // 37 shares no factor with 3000, so the 200 asks of a batch are all different items.
            // The counter carries on between runs, so successive runs ask for other ones.
            for (var i = 0; i < 200; i++) removal.Ask(items[(k += 37) % 3000]);
            removal.RemoveFrom(first, second);
        });
        Assert.Equal(0, bytes);
    }
}
