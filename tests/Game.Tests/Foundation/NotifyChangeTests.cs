/*
 * Checks how a single-value cell (NotifyChangeProperty), its owner, the component form of the
 * owner and NotifyChangeList announce their changes. A change passes a changing stage that can
 * refuse it, then the store, then a changed stage. The tests attach handlers that write text or
 * counts, make a change, and compare the record with the stored value, so order and content are
 * both covered. Property tests mostly start from Make; list tests mostly start from Five and
 * Recorder, and two theories run the same Operations table, once letting changes through and once
 * cancelling them.
 */
using Engine;
using Vell.NotifyChange;
using Game.Foundation;

namespace Game.Tests.Foundation;

public sealed class NotifyPropertyTests
{
    /// <summary>
    /// Writes from both self handlers into the Log that outside handlers also use, so one sequence
    /// shows where the self calls fall between the cell's own handlers and the owner's subscribers.
    /// </summary>
    private sealed class Owner : NotifyPropertyChange
    {
        public readonly List<string> Log = new();

        public override bool Me_PropertyChanging(object me, PropertyChangeEventArgs e)
        {
            Log.Add($"self-changing {e.PropertyName} {e.OriginalValue}->{e.NewValue}");
            return false;
        }

        public override void Me_PropertyChanged(object me, PropertyChangeEventArgs e) => Log.Add($"self-changed {e.PropertyName}");
    }

    /// <summary>
    /// Passing the owner to the cell's constructor is what links the two: an assignment to hp then
    /// reaches the owner's handlers as well. Each handler writes its own prefix, so an entry such
    /// as "cell-changing hp 0-&gt;5" tells both the source and the stage.
    /// </summary>
    private static (Owner owner, NotifyChangeProperty<int> hp) Make()
    {
        var owner = new Owner();
        var hp = new NotifyChangeProperty<int>("hp", owner);
        hp.Changing += (n, o, v) =>
        {
            owner.Log.Add($"cell-changing {n} {o}->{v}");
            return false;
        };
        hp.Changed += (n, o, v) => owner.Log.Add($"cell-changed {n} {o}->{v}");
        owner.PropertyChanging += (_, e) =>
        {
            owner.Log.Add("owner-changing");
            return false;
        };
        owner.PropertyChanged += (_, _) => owner.Log.Add("owner-changed");
        return (owner, hp);
    }

    [Fact]
    public void Assignment_notifies_cell_then_owner_around_the_store()
    {
        var (owner, hp) = Make();
        hp.Value = 5;
        Assert.Equal(new[]
        {
            "cell-changing hp 0->5", "self-changing hp 0->5", "owner-changing",
            "cell-changed hp 0->5", "self-changed hp", "owner-changed",
        }, owner.Log);

        // Clearing the log leaves only the second assignment to be judged. Putting 5 over a stored
        // 5 must raise neither stage.
        owner.Log.Clear();
        hp.Value = 5;
        Assert.Empty(owner.Log);
    }

    [Fact]
    public void A_missing_stored_value_takes_the_first_assignment()
    {
        // A cell works without an owner. Its null start counts as no value, so HasValue is false
        // until "cat" is stored, and going from null to "cat" counts as one change.
        var name = new NotifyChangeProperty<string?>("name", null);
        var changes = 0;
        name.Changed += (_, _, _) => changes++;
        Assert.False(name.HasValue);
        name.Value = "cat";
        Assert.Equal("cat", name.Value);
        Assert.True(name.HasValue);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void Cell_suspension_switches()
    {
        var (owner, hp) = Make();
        // Suspending the changing stage does more than silence it: the assignment is refused, so
        // the value stays 0 and no handler of either stage runs.
        hp.ChangingSuspend = true;
        hp.Value = 3;
        Assert.Equal(0, hp.Value);
        Assert.Empty(owner.Log);

        hp.ChangingSuspend = false;
        // Suspending the changed stage still lets 4 be stored. The search for "changed" covers the
        // cell, self and owner entries of that stage, but does not match "changing", whose entries
        // may be present.
        hp.ChangedSuspend = true;
        hp.Value = 4;
        Assert.Equal(4, hp.Value);
        Assert.DoesNotContain(owner.Log, l => l.Contains("changed"));
    }

    [Fact]
    public void Owner_suspension_lists_block_or_silence_cells()
    {
        var (owner, hp) = Make();
        var mp = new NotifyChangeProperty<int>("mp", owner);

        // "ALL" on the owner's changing list blocks the assignments of both cells, not just their
        // events. It has to be resumed under the same name before the later assignments can be
        // stored.
        owner.EventSuspend_PropertyChanging("ALL");
        hp.Value = 1;
        mp.Value = 1;
        Assert.Equal(0, hp.Value);
        Assert.Equal(0, mp.Value);
        owner.EventSuspend_PropertyChanging("ALL", Resume: true);

        // The name is suspended twice on purpose: the single resume further down must leave the
        // list empty, so suspensions are not counted.
        owner.EventSuspend_PropertyChanged("hp");
        owner.EventSuspend_PropertyChanged("hp");
        owner.Log.Clear();
        // The old value is still 0 because the earlier 1 was refused. The changed list only
        // silences, so hp stores 2 without its changed entry, while mp, which is not listed, still
        // reports.
        hp.Value = 2;
        mp.Value = 2;
        Assert.Equal(2, hp.Value);
        Assert.DoesNotContain("cell-changed hp 0->2", owner.Log);
        Assert.Contains("self-changed mp", owner.Log);

        owner.EventSuspend_PropertyChanged("hp", Resume: true);
        Assert.Empty(owner.__EventSuspend_PropertyChanged);
    }

    [Fact]
    public void Owner_level_changing_reports_cancellation()
    {
        var owner = new Owner();
        owner.PropertyChanging += (_, e) =>
        {
            // The handler returns true for 5 and for 50 alike, yet only 50 is reported as
            // cancelled. The outcome therefore follows e.Cancel, not the handler's return value.
            e.Cancel = (int)e.NewValue! > 10;
            return true;
        };
        Assert.False(owner.FirePropertyChanging("x", 0, 5));
        Assert.True(owner.FirePropertyChanging("x", 0, 50));
        Assert.True(owner.OnPropertyChanging("x", 0, 50));

        // With "x" suspended, firing directly reports no cancellation even for 50, although the
        // handler would have cancelled it.
        owner.EventSuspend_PropertyChanging("x");
        Assert.False(owner.FirePropertyChanging("x", 0, 50));

        // The cell is named "y", so the suspension of "x" does not touch it. The owner's handler
        // refuses 50, leaving 0, and lets 7 through.
        var cell = new NotifyChangeProperty<int>("y", owner);
        cell.Value = 50;
        Assert.Equal(0, cell.Value);
        cell.Value = 7;
        Assert.Equal(7, cell.Value);
    }

    [Fact]
    public void Disposing_twice_unsubscribes_the_self_handlers_once()
    {
        var owner = new Owner();
        var outside = 0;
        owner.PropertyChanged += (_, _) => outside++;
        // Dispose detaches the owner's self handlers only. The later event therefore leaves Log
        // empty but still reaches the outside subscriber once, and the second Dispose must change
        // nothing.
        owner.Dispose();
        owner.Dispose();
        owner.FirePropertyChanged("a", 1, 2);
        Assert.Empty(owner.Log);
        Assert.Equal(1, outside);
    }

    [Fact]
    public void Suspension_names_any_or_all_in_any_case()
    {
        // The keyword matches in any letter case, while a property name must match exactly: "aNy"
        // covers "hp", but "HP" does not.
        Assert.True(NotifyPropertyChange.EventSuspendList_Contains(new List<string> { "aNy" }, "hp"));
        Assert.True(NotifyPropertyChange.EventSuspendList_Contains(new List<string> { "hp" }, "hp"));
        Assert.False(NotifyPropertyChange.EventSuspendList_Contains(new List<string> { "HP" }, "hp"));
    }

    /// <summary>
    /// xUnit does not run test classes of one collection in parallel. These tests need that, since
    /// they reset shared state before and after each test.
    /// </summary>
    [Collection("Game")]
    public sealed class Component : IDisposable
    {
        private sealed class Watched : NotifyPropertyChangeComponent
        {
            public int SelfCalls;

            public override void Me_PropertyChanged(object me, PropertyChangeEventArgs e) => SelfCalls++;
        }

        public Component() => FoundationReset.All();

        public void Dispose() => FoundationReset.All();

        [Fact]
        public void Component_notifies_with_itself_as_sender_until_destroyed()
        {
            var c = new GameObject("w").AddComponent<Watched>();
            object? sender = null;
            c.PropertyChanged += (s, _) => sender = s;
            c.OnPropertyChanged("speed", 1f, 2f);
            Assert.Same(c, sender);
            Assert.Equal(1, c.SelfCalls);

            // The self handler has run once by now. Firing the suspended name must leave the count
            // at 1.
            c.EventSuspend_PropertyChanged("speed");
            c.FirePropertyChanged("speed", 2f, 3f);
            Assert.Equal(1, c.SelfCalls);

            EngineObject.DestroyImmediate(c);
            // "other" was never suspended, so a count that stays at 1 here comes from the
            // destruction and not from the suspension above.
            c.FirePropertyChanged("other", 2f, 3f);
            Assert.Equal(1, c.SelfCalls);
        }
    }
}

public sealed class NotifyListTests
{
    private sealed class Recorder
    {
        public readonly List<string> Changing = new();
        public readonly List<string> Changed = new();
        public bool Cancel;

        public Recorder(NotifyChangeList<string> list)
        {
            list.ListChanging += e =>
            {
                Changing.Add(Describe(e));
                // Cancel is read when the event arrives, not when the handler is attached, so a
                // test can set it in an object initializer after the constructor has subscribed.
                e.Cancel = Cancel;
                return false;
            };
            list.ListChanged += e => Changed.Add(Describe(e));
        }

        /// <summary>
        /// Renders an event as its type, the deleted items and the inserted items, each as
        /// index:value. Adding "x" to five items gives "ItemAdded -[] +[5:x]" once stored.
        /// </summary>
        private static string Describe(NotifyChangeListEventArgs<string> e) =>
            $"{e.ChangeType} -[{string.Join(",", e.Deleted.Select(d => $"{d.Index}:{d.Value}"))}] +[{string.Join(",", e.Inserted.Select(d => $"{d.Index}:{d.Value}"))}]";
    }

    private static NotifyChangeList<string> Five() => new(new[] { "a", "b", "c", "d", "e" });

    /// <summary>
    /// Each row holds a label, the operation, the expected changing text, the expected changed text
    /// and the final contents, starting from a,b,c,d,e. Inserted items carry index -1 in the
    /// changing stage and get their real index only in the changed stage.
    /// </summary>
    public static IEnumerable<object[]> Operations()
    {
        yield return new object[] { "set", (Action<NotifyChangeList<string>>)(l => l[1] = "B"), "ItemChanged -[1:b] +[1:B]", "ItemChanged -[1:b] +[1:B]", "a,B,c,d,e" };
        yield return new object[] { "clear", (Action<NotifyChangeList<string>>)(l => l.Clear()), "Reset -[0:a,1:b,2:c,3:d,4:e] +[]", "Reset -[0:a,1:b,2:c,3:d,4:e] +[]", "" };
        yield return new object[] { "add-range", (Action<NotifyChangeList<string>>)(l => l.AddRange(new[] { "x", "y" })), "ItemAdded -[] +[-1:x,-1:y]", "ItemAdded -[] +[5:x,6:y]", "a,b,c,d,e,x,y" };
        yield return new object[] { "add", (Action<NotifyChangeList<string>>)(l => l.Add("x")), "ItemAdded -[] +[-1:x]", "ItemAdded -[] +[5:x]", "a,b,c,d,e,x" };
        yield return new object[] { "insert-range", (Action<NotifyChangeList<string>>)(l => l.InsertRange(1, new[] { "x", "y" })), "ItemAdded -[] +[-1:x,-1:y]", "ItemAdded -[] +[1:x,2:y]", "a,x,y,b,c,d,e" };
        yield return new object[] { "insert", (Action<NotifyChangeList<string>>)(l => l.Insert(5, "x")), "ItemAdded -[] +[-1:x]", "ItemAdded -[] +[5:x]", "a,b,c,d,e,x" };
        // Deleted indexes are positions before the removal: d is reported at 3, not at the 2 it
        // would have once b is gone.
        yield return new object[] { "remove-all", (Action<NotifyChangeList<string>>)(l => l.RemoveAll(s => s is "b" or "d")), "ItemDeleted -[1:b,3:d] +[]", "ItemDeleted -[1:b,3:d] +[]", "a,c,e" };
        yield return new object[] { "remove-at", (Action<NotifyChangeList<string>>)(l => l.RemoveAt(2)), "ItemDeleted -[2:c] +[]", "ItemDeleted -[2:c] +[]", "a,b,d,e" };
        // The count is clipped at the end of the list: five items from index 3 come down to d and
        // e, with no exception.
        yield return new object[] { "remove-range-past-end", (Action<NotifyChangeList<string>>)(l => l.RemoveRange(3, 5)), "ItemDeleted -[3:d,4:e] +[]", "ItemDeleted -[3:d,4:e] +[]", "a,b,c" };
        // The assertion inside the operation also runs in the cancelling theory, so Remove must
        // return true there too.
        yield return new object[] { "remove", (Action<NotifyChangeList<string>>)(l => Assert.True(l.Remove("e"))), "ItemDeleted -[4:e] +[]", "ItemDeleted -[4:e] +[]", "a,b,c,d" };
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_reports_what_it_changes(string name, Action<NotifyChangeList<string>> op, string changing, string changed, string after)
    {
        var list = Five();
        var rec = new Recorder(list);
        op(list);
        // Comparing with a one-element array also proves that the stage was raised exactly once,
        // even for operations on several items.
        Assert.True(rec.Changing.SequenceEqual(new[] { changing }), $"{name}: {string.Join(" | ", rec.Changing)}");
        Assert.True(rec.Changed.SequenceEqual(new[] { changed }), $"{name}: {string.Join(" | ", rec.Changed)}");
        Assert.Equal(after, string.Join(",", list));
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void A_cancelled_change_leaves_the_list_untouched(string name, Action<NotifyChangeList<string>> op, string changing, string changed, string after)
    {
        // Both theories share one table, so this one must accept the expected texts too; the
        // discard marks them as deliberately unused.
        _ = (changing, changed, after);
        var list = Five();
        var rec = new Recorder(list) { Cancel = true };
        op(list);
        Assert.Single(rec.Changing);
        Assert.True(rec.Changed.Count == 0, name);
        Assert.Equal("a,b,c,d,e", string.Join(",", list));
    }

    [Fact]
    public void Operations_that_change_nothing_raise_nothing()
    {
        var list = Five();
        var rec = new Recorder(list);
        list[0] = "a";
        list.AddRange(Array.Empty<string>());
        list.InsertRange(2, Array.Empty<string>());
        Assert.Equal(0, list.RemoveAll(s => s == "z"));
        // Index 5 equals Count, so nothing is left to remove and the call is silent instead of
        // throwing.
        list.RemoveRange(5, 1);
        list.RemoveRange(0, 0);
        Assert.False(list.Remove("z"));
        Assert.Empty(rec.Changing);
        Assert.Empty(rec.Changed);

        var empty = new NotifyChangeList<string>();
        var rec2 = new Recorder(empty);
        // Clear is the exception to the rule above: on an empty list it still raises both stages,
        // with nothing deleted.
        empty.Clear();
        Assert.Equal(new[] { "Reset -[] +[]" }, rec2.Changing);
        Assert.Equal(new[] { "Reset -[] +[]" }, rec2.Changed);
    }

    [Fact]
    public void Cancelled_removals_still_report_their_match()
    {
        var list = Five();
        _ = new Recorder(list) { Cancel = true };
        // The return values describe what matched, not what was removed: 2 and true come back
        // although all five items stay.
        Assert.Equal(2, list.RemoveAll(s => s is "a" or "b"));
        Assert.True(list.Remove("c"));
        Assert.Equal(5, list.Count);
    }

    [Fact]
    public void A_changing_handler_may_edit_what_is_added()
    {
        var list = new NotifyChangeList<string>();
        list.ListChanging += e =>
        {
            // The list stores what Inserted holds after the handlers have run: "keep" and "drop"
            // go in, "drop" is taken out, "extra" is added, and "keep", "extra" is stored.
            e.Inserted.RemoveAll(i => i.Value == "drop");
            e.Inserted.Add(new ListItemChanged<string> { Value = "extra" });
            return false;
        };
        list.AddRange(new[] { "keep", "drop" });
        Assert.Equal(new[] { "keep", "extra" }, list);
    }

    [Fact]
    public void Reached_as_a_plain_list_it_still_notifies()
    {
        var list = Five();
        var rec = new Recorder(list);
        // Calling through the interface would expose a list that notifies only in members hidden
        // from IList. One add and one removal must give two changed events.
        IList<string> plain = list;
        plain.Add("f");
        plain.RemoveAt(0);
        Assert.Equal(2, rec.Changed.Count);
    }
}
