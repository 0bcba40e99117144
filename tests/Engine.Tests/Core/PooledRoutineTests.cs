using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;

namespace Engine.Tests.Core;

/// <summary>Routines started through handles, on bodies of end-of-frame steps that run again: when they run, what a handle stops, what they cost.</summary>
[Collection("Engine")]
public sealed class PooledRoutineTests
{
    public PooledRoutineTests() => Runtime.Reset();

    private sealed class Host : Behaviour
    {
    }

    private static void Steps(int n)
    {
        for (var i = 0; i < n; i++) Runtime.Step();
    }

    private static IEnumerator Iterator(List<string> seen, string name, Action? then = null)
    {
        yield return Wait.EndOfFrame;
        seen.Add($"{name} a {Time.FrameCount} {Runtime.Phase}");
        yield return Wait.EndOfFrame;
        seen.Add($"{name} b {Time.FrameCount} {Runtime.Phase}");
        then?.Invoke();
    }

    // Steps that start a second run from their last step, as a death's last step starts the removal.
    private static (List<string> Seen, int Frame) Run(bool pooled)
    {
        Runtime.Reset();
        Runtime.Initialize();
        var host = new GameObject("host").AddComponent<Host>();
        var seen = new List<string>();
        EndOfFrameSteps? second = null;
        var first = new EndOfFrameSteps(
            () => seen.Add($"first a {Time.FrameCount} {Runtime.Phase}"),
            () =>
            {
                seen.Add($"first b {Time.FrameCount} {Runtime.Phase}");
                host.StartPooledRoutine(second!.Begin());
            });
        second = new EndOfFrameSteps(() => seen.Add($"second a {Time.FrameCount} {Runtime.Phase}"), () => seen.Add($"second b {Time.FrameCount} {Runtime.Phase}"));
        var frame = Time.FrameCount;
        host.StartRoutine(Iterator(seen, "before"));
        if (pooled) host.StartPooledRoutine(first.Begin());
        else host.StartRoutine(Iterator(seen, "first", () => host.StartRoutine(Iterator(seen, "second"))));
        host.StartRoutine(Iterator(seen, "after"));
        Steps(6);
        return (seen, frame);
    }

    [Fact]
    public void Steps_run_at_the_ends_of_frames_in_the_order_an_iterator_routine_keeps()
    {
        var (iterator, frame) = Run(pooled: false);
        var (steps, stepsFrame) = Run(pooled: true);
        Assert.Equal(frame, stepsFrame);
        Assert.Equal(iterator, steps);
        Assert.Equal(8, steps.Count);
        Assert.Equal($"first a {frame + 1} EndOfFrame", steps[1]);
        Assert.Equal($"second b {frame + 4} EndOfFrame", steps[^1]);
    }

    [Fact]
    public void A_handle_stops_its_own_run_and_no_later_run_of_the_same_routine()
    {
        Runtime.Initialize();
        var host = new GameObject("host").AddComponent<Host>();
        var ran = 0;
        var steps = new EndOfFrameSteps(() => ran++);
        var stopped = host.StartPooledRoutine(steps.Begin());
        Assert.True(stopped.IsRunning);
        Assert.Throws<InvalidOperationException>(() => steps.Begin());
        stopped.Stop();
        steps.Abandon();
        Steps(2);
        Assert.Equal(0, ran);
        Assert.False(stopped.IsRunning);

        // The ended routine's object serves the next start; the old handle no longer reaches it.
        var next = host.StartPooledRoutine(steps.Begin());
        stopped.Stop();
        Assert.True(next.IsRunning);
        Steps(2);
        Assert.Equal(1, ran);
        Assert.False(next.IsRunning);
        Assert.False(steps.Running);
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void Routines_of_end_of_frame_steps_started_every_frame_allocate_nothing()
    {
        Runtime.Initialize();
        var host = new GameObject("host").AddComponent<Host>();
        var ran = 0;
        var bodies = new EndOfFrameSteps[8];
        for (var i = 0; i < bodies.Length; i++) bodies[i] = new EndOfFrameSteps(() => ran++, () => ran++);
        var frame = 0;
        void StartDue()
        {
            // Each frame the bodies that have ended start again, a few at a time, as deaths come.
            for (var i = frame % 3; i < bodies.Length; i += 3)
                if (!bodies[i].Running) host.StartPooledRoutine(bodies[i].Begin());
            frame++;
        }
        for (var i = 0; i < 20; i++)
        {
            StartDue();
            Runtime.Step();
        }
        var ranBefore = ran;
        AllocationRuns.Of(() =>
        {
            ranBefore = ran;
            for (var i = 0; i < 60; i++)
            {
                StartDue();
                Runtime.Step();
            }
        }).AssertClean();
        Assert.True(ran - ranBefore > 100, $"{ran - ranBefore} steps ran");
    }

    // A named wait run again and again: it ends on the frame an iterator's wait of the same seconds ends, a start
    // under the name stops the run before it, and once warm the runs allocate nothing.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_delayed_step_restarted_under_its_name_ends_as_an_iterator_wait_and_allocates_nothing()
    {
        Runtime.Initialize();
        var host = new GameObject("host").AddComponent<Host>();
        var steps = new List<int>(16);
        var iterated = new List<int>(16);
        IEnumerator Iterator()
        {
            yield return new WaitSeconds(0.2f);
            iterated.Add(Time.FrameCount);
        }
        var delayed = new DelayedStep(() => steps.Add(Time.FrameCount));
        void Start()
        {
            host.StopRoutine("settle");
            delayed.Abandon();
            host.StartPooledRoutine("settle", delayed.Begin(0.2f));
        }

        host.StartRoutine(Iterator());
        Start();
        Steps(10);
        Assert.Single(steps);
        Assert.Equal(iterated, steps);

        // Started again before it ends: the first run's step never comes, the second's as late as a new wait.
        Start();
        Steps(2);
        Start();
        host.StartRoutine(Iterator());
        Steps(10);
        Assert.Equal(2, steps.Count);
        Assert.Equal(iterated, steps);

        var allocated = AllocationRuns.Of(() =>
        {
            for (var i = 0; i < 5; i++)
            {
                Start();
                Steps(2);
                Start();
                Steps(10);
            }
        });
        allocated.AssertClean();
        Assert.Equal(2 + 5 * allocated.Count, steps.Count);
    }

    // Owners that will run more pooled routines at once reserve them ahead: the first starts of that many make none.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void Reserved_pooled_routines_serve_as_many_more_starts_at_once_without_making_any()
    {
        const int More = 12;
        // Each run starts from a reset engine, whose pool of routines is empty, so every run meets the reserve anew.
        AllocationRuns.Fresh(() =>
        {
            Runtime.Reset();
            Runtime.Initialize();
            var host = new GameObject("host").AddComponent<Host>();
            var ran = 0;
            var bodies = new DelayedStep[More + 1];
            for (var i = 0; i < bodies.Length; i++) bodies[i] = new DelayedStep(() => ran++);
            // The start path and the list of running routines are warmed first: as many iterators at once, one pooled run.
            for (var i = 0; i < bodies.Length; i++) host.StartRoutine(Iterator(new List<string>(), "warm"));
            host.StartPooledRoutine(bodies[0].Begin(0f));
            Steps(8);
            ran = 0;

            Behaviour.ReservePooledRoutines(More);
            var handles = new RoutineHandle[bodies.Length];
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < bodies.Length; i++) handles[i] = host.StartPooledRoutine(bodies[i].Begin(0.1f));
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.All(handles, h => Assert.True(h.IsRunning));
            handles[0].Stop();
            bodies[0].Abandon();
            Steps(10);
            Assert.Equal(More, ran);
            Assert.All(handles, h => Assert.False(h.IsRunning));
            return bytes;
        }).AssertClean();
    }

    // The reserve makes room in the list of running routines too: however few routines ran at once before, that many
    // more starts at once do not grow it (the first death of a crowded battle starts its removal in play).
    [Fact]
    [Trait("Kind", "Allocation")]
    public void Reserved_pooled_routines_start_at_once_without_growing_the_running_list()
    {
        AllocationRuns.Fresh(() =>
        {
            Runtime.Reset();
            Runtime.Initialize();
            var host = new GameObject("host").AddComponent<Host>();
            var ran = 0;
            var warm = new DelayedStep(() => ran++);
            host.StartPooledRoutine(warm.Begin(0f));
            Steps(4);
            // One more than the running list has room for now, so that starting them all would have to grow it.
            var more = RunningRoom() + 1;
            var bodies = new DelayedStep[more];
            for (var i = 0; i < more; i++) bodies[i] = new DelayedStep(() => ran++);
            ran = 0;

            Behaviour.ReservePooledRoutines(more);
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < more; i++) host.StartPooledRoutine(bodies[i].Begin(0f));
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Steps(4);
            Assert.Equal(more, ran);
            return bytes;
        }).AssertClean();
    }

    private static int RunningRoom() =>
        ((List<Routine>)typeof(Runtime).Assembly.GetType("Engine.Routines", throwOnError: true)!
            .GetField("All", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null)!).Capacity;

    // The end-of-frame wait is made with the scheduler: the first routine to wait for an end of frame makes nothing.
    // The engine is loaded afresh, where neither has been used yet.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void Once_the_scheduler_is_made_the_first_end_of_frame_wait_makes_nothing()
    {
        var context = new AssemblyLoadContext(nameof(PooledRoutineTests), isCollectible: true);
        try
        {
            var engine = context.LoadFromAssemblyPath(typeof(Runtime).Assembly.Location);
            RuntimeHelpers.RunClassConstructor(engine.GetType("Engine.Routines", throwOnError: true)!.TypeHandle);
            var wait = engine.GetType(typeof(WaitEndOfFrame).FullName!, throwOnError: true)!.TypeHandle;
            var before = GC.GetAllocatedBytesForCurrentThread();
            RuntimeHelpers.RunClassConstructor(wait);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        finally
        {
            context.Unload();
        }
    }

    private sealed class Repeater : Behaviour
    {
        public int Calls;
        private Action? call;

        protected internal override void Update() => Invoke("call", call ??= () => Calls++, 0f);
    }

    // A delayed call made every frame: the entry of one that has run serves the next.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void Delayed_calls_made_every_frame_reuse_the_entries_of_those_that_ran()
    {
        Runtime.Initialize();
        var host = new GameObject("host").AddComponent<Repeater>();
        Steps(10);
        var allocated = AllocationRuns.Of(() => Steps(100));
        allocated.AssertClean();
        Assert.InRange(host.Calls, 8 + 100 * allocated.Count, 10 + 100 * allocated.Count);
    }
}
