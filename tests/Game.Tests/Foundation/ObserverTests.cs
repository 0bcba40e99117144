/*
 * Checks Observer, which keeps entries of owner, name and action in one static list and dispatches
 * a name by walking that list in order. Actions append labels to calls, and each test compares the
 * labels with the expected sequence. The later tests change the list, dispatch again or throw from
 * inside an action, which fixes how a running walk reacts. Because the list is static, it is reset
 * around each test, and the class joins the "Game" collection so that it does not run beside
 * others of that collection.
 */
using Engine;
using Game.Foundation;

namespace Game.Tests.Foundation;

[Collection("Game")]
public sealed class ObserverTests : IDisposable
{
    private readonly List<string> calls = new();

    public ObserverTests() => FoundationReset.All();

    public void Dispose() => FoundationReset.All();

    private Action Note(string what) => () => calls.Add(what);

    [Fact]
    public void Actions_run_in_registration_order_and_duplicates_run_twice()
    {
        var owner = new GameObject("owner");
        var other = new GameObject("other");
        var twice = Note("twice");
        Observer.RegisterCustomEvent(owner, "Heal", twice);
        Observer.RegisterCustomEvent(other, "Heal", Note("other"));
        // Names are compared with regard to case, so this entry stays silent when "Heal" is
        // dispatched. The action registered twice keeps both places, one on each side of the other
        // owner's.
        Observer.RegisterCustomEvent(owner, "heal", Note("lower-case"));
        Observer.RegisterCustomEvent(owner, "Heal", twice);

        Observer.DispatchCustomEvent("Heal");

        Assert.Equal(new[] { "twice", "other", "twice" }, calls);
    }

    [Fact]
    public void Dead_owners_are_removed_by_the_next_dispatch_of_any_name()
    {
        var dead = new GameObject("dead");
        var alive = new GameObject("alive");
        Observer.RegisterCustomEvent(dead, "A", Note("dead"));
        Observer.RegisterCustomEvent(alive, "B", Note("alive"));
        EngineObject.DestroyImmediate(dead);

        // Destroying the owner does not touch the list by itself; both entries are still there.
        // Dispatching "B" then drops the dead owner's "A" entry too, although its name was not
        // asked for.
        Assert.Equal(2, Observer.eventsList.Count);
        Observer.DispatchCustomEvent("B");

        Assert.Equal(new[] { "alive" }, calls);
        Assert.Single(Observer.eventsList);
        Observer.DispatchCustomEvent("A");
        Assert.Equal(new[] { "alive" }, calls);
    }

    [Fact]
    public void Unregistering_matches_the_very_owner_and_the_exact_name()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        Observer.RegisterCustomEvent(a, "Go", Note("a-go"));
        Observer.RegisterCustomEvent(a, "Go", Note("a-go-2"));
        Observer.RegisterCustomEvent(a, "Stop", Note("a-stop"));
        Observer.RegisterCustomEvent(b, "Go", Note("b-go"));

        // A different object with the same name "a" and the right owner with "go" in lower case
        // both match nothing, so all four entries remain.
        Observer.UnregisterCustomEvent(new GameObject("a"), "Go");
        Observer.UnregisterCustomEvent(a, "go");
        Assert.Equal(4, Observer.eventsList.Count);

        // One call removes both "Go" entries of this owner, but neither its "Stop" nor the other
        // owner's "Go".
        Observer.UnregisterCustomEvent(a, "Go");
        Observer.DispatchCustomEvent("Go");
        Observer.DispatchCustomEvent("Stop");
        Assert.Equal(new[] { "b-go", "a-stop" }, calls);

        Observer.UnregisterAllCustomEventsOnObject(a);
        Observer.UnregisterAllCustomEventsWithName("Go");
        Assert.Empty(Observer.eventsList);
    }

    [Fact]
    public void A_handler_registering_during_dispatch_has_its_entry_run_in_the_same_walk()
    {
        var owner = new GameObject("owner");
        Observer.RegisterCustomEvent(owner, "Wave", () =>
        {
            calls.Add("first");
            // The new entry goes to the end of the list, where the walk in progress still reaches
            // it. The count check limits this to one addition.
            if (calls.Count == 1) Observer.RegisterCustomEvent(owner, "Wave", Note("added"));
        });
        Observer.RegisterCustomEvent(owner, "Wave", Note("second"));

        Observer.DispatchCustomEvent("Wave");

        Assert.Equal(new[] { "first", "second", "added" }, calls);
    }

    [Fact]
    public void A_handler_unregistering_during_dispatch_does_not_break_the_walk()
    {
        var owner = new GameObject("owner");
        var other = new GameObject("other");
        Observer.RegisterCustomEvent(owner, "Boss", () =>
        {
            calls.Add("self-removing");
            // Removing entry 0 shifts the others down: "skipped" moves to 0 and "third" to 1. The
            // walk goes on at 1, so "third" runs next.
            Observer.UnregisterCustomEvent(owner, "Boss");
        });
        Observer.RegisterCustomEvent(other, "Boss", Note("skipped"));
        Observer.RegisterCustomEvent(other, "Boss", Note("third"));

        Observer.DispatchCustomEvent("Boss");

        // The entry that moved into the removed one's place is passed over in this walk only.
        Assert.Equal(new[] { "self-removing", "third" }, calls);
        calls.Clear();
        Observer.DispatchCustomEvent("Boss");
        Assert.Equal(new[] { "skipped", "third" }, calls);
    }

    [Fact]
    public void Handlers_may_clear_the_list_or_dispatch_again_from_inside()
    {
        var owner = new GameObject("owner");
        Observer.RegisterCustomEvent(owner, "Outer", () =>
        {
            calls.Add("outer");
            Observer.DispatchCustomEvent("Inner");
            // The nested dispatch has finished by now, so "inner" is recorded. Emptying the list
            // must end the outer walk quietly, before it gets to "never".
            Observer.UnregisterAllCustomEvents();
        });
        Observer.RegisterCustomEvent(owner, "Inner", Note("inner"));
        Observer.RegisterCustomEvent(owner, "Outer", Note("never"));

        Observer.DispatchCustomEvent("Outer");

        Assert.Equal(new[] { "outer", "inner" }, calls);
        Assert.Empty(Observer.eventsList);
    }

    [Fact]
    public void A_throwing_action_ends_the_dispatch_there()
    {
        var owner = new GameObject("owner");
        Observer.RegisterCustomEvent(owner, "X", Note("before"));
        Observer.RegisterCustomEvent(owner, "X", () => throw new InvalidOperationException("boom"));
        Observer.RegisterCustomEvent(owner, "X", Note("after"));
        // Added straight to the list without an action, so that the later dispatch of "Y" proves
        // that such an entry is tolerated.
        Observer.eventsList.Add(new Observer.eventParam { obj = owner, eventName = "Y" });

        // The exception reaches the caller of the dispatch, and entries behind the throwing one do
        // not run.
        Assert.Throws<InvalidOperationException>(() => Observer.DispatchCustomEvent("X"));
        Assert.Equal(new[] { "before" }, calls);

        Observer.DispatchCustomEvent("Y");
        Observer.DispatchCustomEvent("nobody");
    }
}
