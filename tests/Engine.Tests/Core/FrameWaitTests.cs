/*
 * Steps the engine by hand with Runtime.Step and checks the awaitable waits of Frames: next frame,
 * end of frame, delays and predicates. Tests initialize the runtime, start async methods that run
 * up to their first wait before returning, step a fixed number of frames and compare what was
 * recorded. Loop and Cancellable write strings to a shared list, which shows the order of the
 * resumes as well as their frame, phase or outcome. The allocation tests count turns instead,
 * since building strings would itself allocate. The runtime is static state, so the constructor
 * resets it before each test.
 */
namespace Engine.Tests.Core;

/// <summary>The awaitable next-frame and end-of-frame waits: where they resume, how they cancel, what they cost.</summary>
[Collection("Engine")]
public sealed class FrameWaitTests
{
    // The loops capture the context they are started in: the test's own thread runs the main loop.
    public FrameWaitTests() => Runtime.Reset();

    /// <summary>
    /// Posts to the runtime's context from Update, so its entries show where posted work runs among
    /// the resumed waits of the same frame.
    /// </summary>
    private sealed class Poster : Behaviour
    {
        /// <summary>
        /// Must be set before the first step, because the posted callback adds to it without a null
        /// check.
        /// </summary>
        public List<string> Seen = null!;

        protected internal override void Update() => Runtime.Context.Post(static s => ((Poster)s!).Seen.Add($"posted {Time.FrameCount}"), this);
    }

    private static void Steps(int n)
    {
        for (var i = 0; i < n; i++) Runtime.Step();
    }

    /// <summary>
    /// Runs on the caller's stack up to its first wait, so the order of the Loop calls is the order
    /// in which the waits are asked for. A turn adds one entry, or two for the same frame when
    /// withEnd is set.
    /// </summary>
    private static async Task Loop(string name, List<string> seen, int turns, bool withEnd, CancellationToken token = default)
    {
        for (var i = 0; i < turns; i++)
        {
            await Frames.NextFrame(token);
            seen.Add($"{name} {Time.FrameCount} {Runtime.Phase}");
            if (!withEnd) continue;
            await Frames.EndOfFrame(token);
            seen.Add($"{name} end {Time.FrameCount} {Runtime.Phase}");
        }
    }

    [Fact]
    public void Waits_resume_inline_in_the_order_asked_before_work_posted_that_frame_and_ends_after_rendering()
    {
        Runtime.Initialize();
        var seen = new List<string>();
        new GameObject("poster").AddComponent<Poster>().Seen = seen;
        // The waits below are asked for before any step, so they first resume in the frame that
        // the next Step counts up to.
        var first = Time.FrameCount + 1;
        var a = Loop("a", seen, 2, false);
        var b = Loop("b", seen, 2, true);
        var c = Loop("c", seen, 2, false);
        Steps(3);
        Assert.True(a.IsCompletedSuccessfully && b.IsCompletedSuccessfully && c.IsCompletedSuccessfully);
        // In the first frame a and c ask for their next wait during Routines, while b waits for
        // the frame's end and asks after them. The order therefore changes from a, b, c to a, c, b
        // in the second frame. Two turns use up the loops, which leaves the poster alone in the
        // third.
        string[] expected =
        [
            $"a {first} Routines", $"b {first} Routines", $"c {first} Routines", $"posted {first}", $"b end {first} EndOfFrame",
            $"a {first + 1} Routines", $"c {first + 1} Routines", $"b {first + 1} Routines", $"posted {first + 1}", $"b end {first + 1} EndOfFrame",
            $"posted {first + 2}",
        ];
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void A_cancel_on_the_main_thread_resumes_the_await_inside_the_cancel_and_a_cancelled_token_at_once()
    {
        Runtime.Initialize();
        var seen = new List<string>();
        using var cancel = new CancellationTokenSource();
        var waiting = Cancellable(cancel.Token, seen, end: false);
        var ending = Cancellable(cancel.Token, seen, end: true);
        seen.Add("cancel");
        // Both pending waits reach their catch blocks before Cancel returns, so two entries stand
        // between "cancel" and "after". The two read the same, so the list does not tell which
        // wait came first.
        cancel.Cancel();
        seen.Add("after");
        // The token is already cancelled, so the wait throws before Cancellable yields to its
        // caller, and the entry comes before "returned".
        var late = Cancellable(cancel.Token, seen, end: false);
        seen.Add("returned");
        // Two more frames show that a cancelled wait is not resumed a second time.
        Steps(2);
        Assert.Equal(["cancel", "cancelled TaskCanceledException", "cancelled TaskCanceledException", "after", "cancelled TaskCanceledException", "returned"], seen);
        Assert.True(waiting.IsCompletedSuccessfully && ending.IsCompletedSuccessfully && late.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_cancel_from_another_thread_resumes_the_await_on_the_main_loop()
    {
        Runtime.Initialize();
        var seen = new List<string>();
        using var cancel = new CancellationTokenSource();
        var main = Environment.CurrentManagedThreadId;
        // The delegate is called in the catch block, so it names the thread that resumed the
        // await, not the one that cancelled.
        var waiting = Cancellable(cancel.Token, seen, end: false, () => Environment.CurrentManagedThreadId == main ? "main" : "other");
        var other = new Thread(cancel.Cancel);
        other.Start();
        other.Join();
        // Join has made sure that Cancel returned, so an empty list means the cancelling thread
        // did not resume the await itself.
        Assert.Empty(seen);
        Steps(1);
        Assert.Equal(["cancelled TaskCanceledException main"], seen);
        Assert.True(waiting.IsCompletedSuccessfully);
    }

    /// <summary>
    /// Records a cancellation and swallows it, so the returned task completes successfully whether
    /// the wait ended or was cancelled.
    /// </summary>
    private static async Task Cancellable(CancellationToken token, List<string> seen, bool end, Func<string>? where = null)
    {
        try
        {
            if (end) await Frames.EndOfFrame(token);
            else await Frames.NextFrame(token);
            seen.Add("resumed");
        }
        catch (OperationCanceledException e)
        {
            // Without a delegate the joined text ends in a space, which TrimEnd removes.
            seen.Add(("cancelled " + e.GetType().Name + " " + where?.Invoke()).TrimEnd());
        }
    }

    [Fact]
    public void A_reset_drops_the_waits()
    {
        Runtime.Initialize();
        var seen = new List<string>();
        var loop = Loop("a", seen, 3, true);
        Runtime.Reset();
        Runtime.Initialize();
        Steps(3);
        Assert.Empty(seen);
        // A dropped wait is neither resumed nor cancelled, so the loop's task is still pending
        // after three more frames.
        Assert.False(loop.IsCompleted);
        // Waits made after the reset work as before.
        var again = Loop("b", seen, 1, true);
        // One step carries a whole turn, the next-frame wait and the end-of-frame wait, hence two
        // entries.
        Steps(1);
        Assert.Equal(2, seen.Count);
        Assert.True(again.IsCompletedSuccessfully);
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_loop_that_waits_frame_by_frame_allocates_nothing()
    {
        Runtime.Initialize();
        using var cancel = new CancellationTokenSource();
        var turns = 0;
        var stop = false;
        async Task Run(CancellationToken token)
        {
            while (true)
            {
                await Frames.NextFrame(token);
                await Frames.EndOfFrame(token);
                turns++;
            }
        }
        async Task Plain()
        {
            while (!stop) await Frames.NextFrame();
        }
        var loops = new[] { Run(cancel.Token), Run(cancel.Token) };
        var plain = Plain();
        // These frames run before measuring, so the costs of first use stay out of the measured
        // windows.
        Steps(20);

        var allocated = AllocationRuns.Of(() => Steps(60));

        allocated.AssertClean();
        // Each of the two loops finishes one turn a frame: 2 * 20 = 40 before measuring and 2 * 60
        // = 120 in each window.
        Assert.Equal(40 + 120 * allocated.Count, turns);
        cancel.Cancel();
        // Plain has no token, so it ends only when it is resumed and reads this flag; the step
        // below resumes it.
        stop = true;
        Steps(1);
        Assert.True(plain.IsCompletedSuccessfully);
        // Run does not catch the cancellation, which leaves its task cancelled rather than
        // completed.
        Assert.All(loops, l => Assert.True(l.IsCanceled));
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void Loops_that_wait_on_delays_and_predicates_allocate_nothing()
    {
        Runtime.Initialize();
        using var cancel = new CancellationTokenSource();
        var delays = 0;
        var realtime = 0;
        var until = 0;
        async Task Delays(CancellationToken token)
        {
            while (true)
            {
                await Frames.Delay(0.05f, token);
                delays++;
            }
        }
        async Task Realtime(CancellationToken token)
        {
            while (true)
            {
                // Even a delay of zero lasts until another frame, so this loop counts 60 turns in
                // 60 frames.
                await Frames.DelayRealtime(0f, token);
                realtime++;
            }
        }
        async Task Until(CancellationToken token)
        {
            while (true)
            {
                // The predicate holds on even frames and the NextFrame below moves on to an odd
                // one, so the loop counts every second frame: 30 in a window of 60.
                await Frames.WaitUntil(static () => Time.FrameCount % 2 == 0, token);
                until++;
                await Frames.NextFrame(token);
            }
        }
        var loops = new[] { Delays(cancel.Token), Realtime(cancel.Token), Until(cancel.Token) };
        Steps(20);

        var counts = (delays, realtime, until);
        // The counts are of the last window, the one that allocated nothing or the last tried.
        var allocated = AllocationRuns.Of(() =>
        {
            counts = (delays, realtime, until);
            Steps(60);
        });

        allocated.AssertClean();
        // How many delays fit into 60 frames depends on the frame time, so that count must only
        // have grown, while the other two are exact.
        Assert.True(delays > counts.delays && realtime - counts.realtime == 60 && until - counts.until == 30, $"{delays} {realtime} {until}");
        cancel.Cancel();
        Assert.All(loops, l => Assert.True(l.IsCanceled));
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void Waits_reserved_ahead_run_that_many_at_once_without_allocating()
    {
        // More waits at once than the engine has had: with and without a token, a frame's and a frame end's.
        const int Many = 40;
        var awaiters = new Frames.FrameWait.Awaiter[Many];
        var resumed = 0;
        Action resume = () => resumed++;
        var cancel = new CancellationTokenSource();
        var runs = AllocationRuns.Fresh(() =>
        {
            Runtime.Initialize();
            // Room is made before the first byte count is read, so what Initialize and Reserve
            // allocate is not measured.
            Frames.Reserve(Many, cancel.Token);
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < Many; i++)
            {
                // The remainder deals out the four kinds evenly, ten of each in 40 waits.
                var wait = (i % 4) switch
                {
                    0 => Frames.NextFrame(cancel.Token),
                    1 => Frames.EndOfFrame(cancel.Token),
                    2 => Frames.NextFrame(),
                    _ => Frames.EndOfFrame(),
                };
                awaiters[i] = wait.GetAwaiter();
                // Using the awaiters directly keeps async state machines out of the count; the
                // array and the one shared delegate were made beforehand.
                awaiters[i].UnsafeOnCompleted(resume);
            }
            // A single step resumes all 40, as next-frame and end-of-frame waits both fall within
            // it.
            Steps(1);
            foreach (var a in awaiters) a.GetResult();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }, anew: () =>
        {
            // A new engine and a new source: neither has room from the run before.
            cancel.Dispose();
            // The measured lambda captures the variable and not its value, so the next run uses
            // this new source.
            cancel = new CancellationTokenSource();
            Runtime.Reset();
        });

        runs.AssertClean();
        Assert.Equal(Many * runs.Count, resumed);
        cancel.Dispose();
    }

    [Fact]
    public void A_predicate_wait_ends_on_the_first_true_frame_and_rethrows_what_the_predicate_throws()
    {
        Runtime.Initialize();
        var seen = new List<string>();
        // Three frames ahead, so both predicates are first asked on frames where they answer
        // false.
        var due = Time.FrameCount + 3;
        async Task Watch(Func<bool> predicate, string name)
        {
            try
            {
                await Frames.WaitUntil(predicate);
                seen.Add($"{name} {Time.FrameCount}");
            }
            catch (InvalidOperationException e)
            {
                seen.Add($"{name} threw {e.Message}");
            }
        }
        var waits = new[]
        {
            Watch(() => Time.FrameCount >= due, "due"),
            Watch(() => Time.FrameCount >= due ? throw new InvalidOperationException("bad") : false, "faulty"),
        };
        Steps(5);
        // Both waits end in the same frame, in the order they were started, and the exception
        // surfaces at the await where Watch catches it.
        Assert.Equal([$"due {due}", "faulty threw bad"], seen);
        Assert.All(waits, w => Assert.True(w.IsCompletedSuccessfully));
        // The entries are reused: a later wait is not disturbed by the fault.
        seen.Clear();
        // The predicates share this variable; it can be moved now because both earlier waits have
        // ended.
        due = Time.FrameCount + 1;
        var again = Watch(() => Time.FrameCount >= due, "again");
        Steps(2);
        Assert.Equal([$"again {due}"], seen);
        Assert.True(again.IsCompletedSuccessfully);
    }
}
