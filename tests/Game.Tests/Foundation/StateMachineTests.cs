/*
 * Pins down how StateMachine registers, finds, switches and updates its states, and which hooks
 * run in what order. The logging states write each hook call to the shared Log, together with the
 * state the machine reports as current at that moment. Machine() empties Log and builds a machine
 * with Idle and Flying registered but none current; tests clear Log again after their own
 * preparation, so only the step under test is compared. The Plain states show the base class's
 * answers, and Still and Moving serve the byte count.
 */
using Game.Foundation;

namespace Game.Tests.Foundation;

public sealed class StateMachineTests
{
    /// <summary>
    /// Static, so that states made inside AddState can reach it; xunit runs the tests of one class
    /// one after another, so they don't mix their lines.
    /// </summary>
    private static readonly List<string> Log = new();

    private abstract class Logged : State
    {
        public string Kind = "";
        /// <summary>
        /// Read on the current state when a switch away from it is asked for, not on the state to
        /// be entered.
        /// </summary>
        public bool Accepts = true;

        public override string GetStateType() => Kind;

        public override bool IsValidNextState(State state) => Accepts;

        /// <summary>
        /// The machine is read inside the hook, so the line shows whether the switch had already
        /// taken effect. The state needs its stateMachine set by then.
        /// </summary>
        public override void DidEnterWithPreviousState(State? previousState) =>
            Log.Add($"{GetType().Name}.enter(from {previousState?.GetType().Name ?? "none"}, current {stateMachine!.GetState()?.GetType().Name ?? "none"})");

        public override void WillExitWithNextState(State nextState) =>
            Log.Add($"{GetType().Name}.exit(to {nextState.GetType().Name}, current {stateMachine!.GetState()?.GetType().Name})");

        public override void UpdateState() => Log.Add($"{GetType().Name}.update");
    }

    private sealed class Idle : Logged
    {
        public Idle() => Kind = "Idle";
    }

    private sealed class Flying : Logged
    {
        public Flying() => Kind = "Flying";
    }

    private sealed class Unregistered : Logged
    {
    }

    // States that log nothing, for counting bytes.
    private sealed class Still : State
    {
        public override string GetStateType() => "Still";

        public override bool IsValidNextState(State state) => true;
    }

    private sealed class Moving : State
    {
        public override string GetStateType() => "Moving";

        public override bool IsValidNextState(State state) => true;
    }

    /// <summary>
    /// Overrides nothing, so its kind is the base's empty one, shared with PlainB, and it refuses
    /// each next state.
    /// </summary>
    private sealed class PlainA : State
    {
    }

    private sealed class PlainB : State
    {
    }

    private static StateMachine Machine()
    {
        Log.Clear();
        var m = StateMachine.Create();
        m.AddState<Idle>();
        m.AddState<Flying>();
        return m;
    }

    [Fact]
    public void First_switch_makes_the_state_current_before_its_enter_hook()
    {
        foreach (var useSet in new[] { false, true })
        {
            var m = Machine();
            Assert.True(useSet ? m.SetState<Idle>() : m.EnterState<Idle>());
            Assert.Equal(new[] { "Idle.enter(from none, current Idle)" }, Log);
            Assert.IsType<Idle>(m.GetState());
        }
    }

    /// <summary>
    /// During both hooks GetState still answers the old state, unlike on a first switch, where the
    /// entering state already finds itself current. An enter hook must not take GetState for
    /// itself.
    /// </summary>
    [Fact]
    public void Later_switch_exits_then_enters_while_the_old_state_is_still_current()
    {
        foreach (var useSet in new[] { false, true })
        {
            var m = Machine();
            m.SetState<Idle>();
            Log.Clear();
            Assert.True(useSet ? m.SetState<Flying>() : m.EnterState<Flying>());
            Assert.Equal(new[]
            {
                "Idle.exit(to Flying, current Idle)",
                "Flying.enter(from Idle, current Idle)",
            }, Log);
            Assert.IsType<Flying>(m.GetState());
        }
    }

    /// <summary>
    /// Idle's refusal stops EnterState before any hook runs, while SetState goes through with the
    /// same refusal in place.
    /// </summary>
    [Fact]
    public void EnterState_asks_the_current_state_and_SetState_does_not()
    {
        var m = Machine();
        m.SetState<Idle>();
        m.FindState<Idle>()!.Accepts = false;
        Log.Clear();

        Assert.False(m.CanEnterState<Flying>());
        Assert.False(m.EnterState<Flying>());
        Assert.Empty(Log);
        Assert.IsType<Idle>(m.GetState());

        Assert.True(m.SetState<Flying>());
        Assert.IsType<Flying>(m.GetState());
    }

    [Fact]
    public void Base_states_refuse_every_validated_switch()
    {
        var m = StateMachine.Create();
        m.AddState<PlainA>();
        m.AddState<PlainB>();
        // The first entry succeeds because there is no current state to ask; the second asks
        // PlainA, whose base answer is no.
        Assert.True(m.EnterState<PlainA>());
        Assert.False(m.EnterState<PlainB>());
        Assert.IsType<PlainA>(m.GetState());
    }

    /// <summary>
    /// Sameness is judged by GetStateType, not by class, and a refused switch runs no hooks.
    /// </summary>
    [Fact]
    public void SetState_refuses_the_same_kind_of_state()
    {
        var m = Machine();
        m.SetState<Idle>();
        Log.Clear();
        Assert.False(m.SetState<Idle>());
        Assert.Empty(Log);

        // Two classes that keep the empty base kind cannot be switched between.
        var plain = StateMachine.Create();
        plain.AddState<PlainA>();
        plain.AddState<PlainB>();
        Assert.True(plain.SetState<PlainA>());
        Assert.False(plain.SetState<PlainB>());
        Assert.IsType<PlainA>(plain.GetState());
    }

    [Fact]
    public void Unregistered_states_are_refused_on_empty_and_filled_machines()
    {
        var empty = StateMachine.Create();
        Assert.Null(empty.FindState<Idle>());
        Assert.False(empty.SetState<Idle>());
        Assert.False(empty.EnterState<Idle>());
        Assert.Null(empty.GetState());
        // With no current state any state may be entered, registered or not.
        Assert.True(empty.CanEnterState<Idle>());

        var m = Machine();
        m.SetState<Idle>();
        Log.Clear();
        Assert.Null(m.FindState<Unregistered>());
        Assert.False(m.SetState<Unregistered>());
        Assert.False(m.EnterState<Unregistered>());
        // Idle accepts everything here, so this refusal comes from the state not being registered.
        Assert.False(m.CanEnterState<Unregistered>());
        Assert.Empty(Log);
        Assert.IsType<Idle>(m.GetState());
    }

    // The runtime may let go of what it keeps of a class (its name among it) at a collection; finding a state, and
    // switching to it, must not make that again.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void Finding_and_switching_states_after_a_collection_allocates_nothing()
    {
        var m = StateMachine.Create();
        m.AddState<Still>();
        m.AddState<Moving>();
        m.SetState<Moving>();
        m.SetState<Still>();
        AllocationRuns.Fresh(() =>
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var before = GC.GetAllocatedBytesForCurrentThread();
            // The round starts and ends in Still, so SetState never meets its own kind and the
            // next round can repeat it. The && chain stops at the first false, so the assertion on
            // found also proves that all four calls ran and were measured.
            var found = m.FindState<Moving>() != null && m.CanEnterState<Still>() && m.SetState<Moving>() && m.EnterState<Still>();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(found);
            return bytes;
        }).AssertClean("finding states allocated");
    }

    [Fact]
    public void Registering_a_class_twice_fails_and_keeps_the_first()
    {
        var m = Machine();
        var first = m.FindState<Idle>();
        // The failed second registration must leave the first instance in place, still tied to its
        // machine.
        Assert.Throws<ArgumentException>(() => m.AddState<Idle>());
        Assert.Same(first, m.FindState<Idle>());
        Assert.Same(m, first!.GetStateMachine());
    }

    [Fact]
    public void Update_reaches_only_the_current_state()
    {
        var m = Machine();
        // With no current state an update does nothing and does not throw.
        m.UpdateWithDeltaTime();
        Assert.Empty(Log);
        m.SetState<Flying>();
        Log.Clear();
        m.UpdateWithDeltaTime();
        Assert.Equal(new[] { "Flying.update" }, Log);
    }
}
