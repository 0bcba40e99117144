/*
 * Checks that FrameWorkers runs each numbered part of an IFrameJob exactly once, on the calling
 * thread or on workers, and that a failing part is reported only after the others have ended. Work
 * goes in either through Run, which returns when the parts are done, or through Start, then
 * WaitFor for single parts, then Finish. When Start returns false, the tests call neither WaitFor
 * nor Finish and expect the parts to be done already. The small job classes record what happened
 * to each part, and the tests read those records from the calling thread.
 */
namespace Engine.Tests.Core;

public sealed class FrameWorkersTests
{
    // Counts each part's runs and notes the thread it ran on.
    private sealed class Counting(int parts) : IFrameJob
    {
        /// <summary>
        /// Indexed by part and added up over runs, so a job run 20 times ends with 20 in each slot
        /// it used.
        /// </summary>
        public readonly int[] Runs = new int[parts];
        public readonly int[] Thread = new int[parts];

        public void Run(int part)
        {
            // Should two threads run the same part at once, both are counted; a plain increment
            // could lose one and hide the duplicate.
            Interlocked.Increment(ref Runs[part]);
            Thread[part] = Environment.CurrentManagedThreadId;
            // A little work, so other threads get to claim parts.
            var x = 0.0;
            for (var i = 0; i < 200; i++) x += Math.Sqrt(i + part);
            // A sum of square roots is never below zero, so this does not throw; it only gives the
            // loop's result a reader.
            if (x < 0) throw new InvalidOperationException();
        }
    }

    private sealed class Failing : IFrameJob
    {
        public int Ran;

        public void Run(int part)
        {
            // Counted before the throw, so the failing part is in the total too.
            Interlocked.Increment(ref Ran);
            if (part == 3) throw new InvalidOperationException("part 3");
        }
    }

    private sealed class Nesting : IFrameJob
    {
        public readonly Counting Inner = new(8 * 8);

        public void Run(int part) => FrameWorkers.Run(new Slice(Inner, part), 8);

        private sealed class Slice(Counting inner, int outer) : IFrameJob
        {
            /// <summary>
            /// Gives each pair of outer and inner part its own slot among the 64: outer 2 with part
            /// 5 is slot 21.
            /// </summary>
            public void Run(int part) => inner.Run(outer * 8 + part);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    [InlineData(64)]
    [InlineData(1000)]
    public void Every_part_runs_exactly_once_in_every_run(int parts)
    {
        // Which thread claims which part varies between runs, so a lost or doubled part might show
        // in only some of them.
        for (var run = 0; run < 200; run++)
        {
            var job = new Counting(parts);
            FrameWorkers.Run(job, parts);
            Assert.All(job.Runs, r => Assert.Equal(1, r));
        }
    }

    // Runs a job from inside the one part of an outer run, where its parts run on the calling thread.
    private sealed class Inside(IFrameJob inner, int parts) : IFrameJob
    {
        /// <summary>
        /// Ignores its own part number, so each part of the outer run does the whole inner job
        /// once.
        /// </summary>
        public void Run(int part) => FrameWorkers.Run(inner, parts);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failing_part_is_thrown_after_every_part_has_ended_and_the_next_run_is_clean(bool inPlace)
    {
        var failing = new Failing();
        void RunIt(IFrameJob job, int parts)
        {
            if (inPlace) FrameWorkers.Run(new Inside(job, parts), 2);
            else FrameWorkers.Run(job, parts);
        }
        // Assert.Throws accepts only this exact type, so the part's exception must arrive
        // unwrapped.
        var e = Assert.Throws<InvalidOperationException>(() => RunIt(failing, 16));
        Assert.Equal("part 3", e.Message);
        // In place, the outer run has 2 parts that each run all 16 inner ones, so 32 in all: a
        // failure in one outer part does not keep the other from running.
        Assert.Equal(inPlace ? 32 : 16, failing.Ran);
        var job = new Counting(16);
        RunIt(job, 16);
        Assert.All(job.Runs, r => Assert.Equal(inPlace ? 2 : 1, r));
    }

    [Fact]
    public void A_run_from_inside_a_part_runs_its_parts_in_place()
    {
        var nesting = new Nesting();
        FrameWorkers.Run(nesting, 8);
        Assert.All(nesting.Inner.Runs, r => Assert.Equal(1, r));
        // The slots of one outer part lie side by side, so each group of 8 must show a single
        // thread.
        for (var outer = 0; outer < 8; outer++)
            Assert.Single(nesting.Inner.Thread.Skip(outer * 8).Take(8).Distinct());
    }

    [Fact]
    public void Runs_from_two_threads_at_once_each_get_every_part_done()
    {
        var a = new Counting(5000);
        var b = new Counting(5000);
        var other = new Thread(() => { for (var i = 0; i < 20; i++) FrameWorkers.Run(b, 250); });
        other.Start();
        for (var i = 0; i < 20; i++) FrameWorkers.Run(a, 250);
        other.Join();
        // A run has 250 parts, so only the first 250 slots are filled, once in each of the 20
        // runs.
        Assert.All(a.Runs.Take(250), r => Assert.Equal(20, r));
        Assert.All(b.Runs.Take(250), r => Assert.Equal(20, r));
    }

    // Notes when each part has ended; parts after the first, on a thread other than the one that started the run,
    // wait for the gate (a while at most, noting that they waited in vain).
    private sealed class Gated(int parts, int caller) : IFrameJob
    {
        public readonly int[] Runs = new int[parts];
        public readonly int[] Ended = new int[parts];
        /// <summary>
        /// Starts open, so parts pass straight through unless a test resets it.
        /// </summary>
        public readonly ManualResetEventSlim Gate = new(true);
        public int TimedOut;

        public void Run(int part)
        {
            Interlocked.Increment(ref Runs[part]);
            // The caller is let through because it may run parts itself and is also the one that
            // opens the gate; held here, it could only time out.
            if (part > 0 && Environment.CurrentManagedThreadId != caller && !Gate.Wait(TimeSpan.FromSeconds(5))) Interlocked.Increment(ref TimedOut);
            var x = 0.0;
            for (var i = 0; i < 200; i++) x += Math.Sqrt(i + part);
            // Written last, so a caller that reads 1 knows the part's work is over.
            Volatile.Write(ref Ended[part], x < 0 ? 2 : 1);
        }
    }

    [Theory]
    [InlineData(2)]
    [InlineData(7)]
    [InlineData(16)]
    [InlineData(64)]
    public void A_started_run_hands_over_each_part_once_it_has_ended_and_runs_every_part_once(int parts)
    {
        for (var run = 0; run < 200; run++)
        {
            var job = new Gated(parts, Environment.CurrentManagedThreadId);
            var inHand = FrameWorkers.Start(job, parts);
            try
            {
                for (var p = 0; p < parts; p++)
                {
                    if (inHand) FrameWorkers.WaitFor(p);
                    Assert.Equal(1, Volatile.Read(ref job.Ended[p]));
                }
            }
            finally
            {
                // In a finally block, so that a failed assertion does not leave the run in hand
                // for later tests.
                if (inHand) FrameWorkers.Finish();
            }
            Assert.All(job.Runs, r => Assert.Equal(1, r));
            Assert.False(FrameWorkers.RunInHand);
        }
    }

    [Fact]
    public void The_first_part_of_a_started_run_is_handed_over_while_the_workers_are_still_at_later_ones()
    {
        var job = new Gated(8, Environment.CurrentManagedThreadId);
        // Closed before Start, so no worker can get through a later part before part 0 is handed
        // over.
        job.Gate.Reset();
        var inHand = FrameWorkers.Start(job, 8);
        try
        {
            if (inHand) FrameWorkers.WaitFor(0);
            Assert.Equal(1, job.Ended[0]);
        }
        finally
        {
            // Must come before Finish, which waits for every part; the other way round, workers
            // held at the gate would sit out their 5 seconds.
            job.Gate.Set();
            if (inHand) FrameWorkers.Finish();
        }
        // If WaitFor(0) waited for the later parts as well, a worker held at the gate would time
        // out and be counted here.
        Assert.Equal(0, job.TimedOut);
        Assert.All(job.Runs, r => Assert.Equal(1, r));
    }

    [Fact]
    public void A_failing_part_of_a_started_run_is_thrown_once_every_part_has_ended_and_the_next_run_is_clean()
    {
        var failing = new Failing();
        var e = Assert.Throws<InvalidOperationException>(() =>
        {
            // With false there is nothing to wait for or finish, and the test then passes only if
            // Start itself threw the part's exception.
            if (!FrameWorkers.Start(failing, 16)) return;
            try
            {
                for (var p = 0; p < 16; p++) FrameWorkers.WaitFor(p);
            }
            finally
            {
                // Runs even when a WaitFor throws, so the count of 16 below is read after the
                // parts have ended.
                FrameWorkers.Finish();
            }
        });
        Assert.Equal("part 3", e.Message);
        Assert.Equal(16, failing.Ran);
        Assert.False(FrameWorkers.RunInHand);
        var job = new Counting(16);
        FrameWorkers.Run(job, 16);
        Assert.All(job.Runs, r => Assert.Equal(1, r));
    }

    [Fact]
    public void Started_runs_go_on_handing_over_their_parts_however_many_have_run_before()
    {
        // More runs than a run's number wraps at: each still hands over every part once it has ended.
        var job = new Counting(2);
        var started = 0;
        // The runs get a thread of their own, so a WaitFor that never returns fails the test after
        // 60 seconds; being a background thread, it does not keep the process alive.
        var stuck = new Thread(() =>
        {
            // Only runs that Start took in hand count towards the 70,000; the limit on tries ends
            // the loop if Start keeps returning false.
            for (var tries = 0; started < 70_000 && tries < 200_000; tries++)
            {
                if (!FrameWorkers.Start(job, 2)) continue;
                try
                {
                    FrameWorkers.WaitFor(0);
                    FrameWorkers.WaitFor(1);
                }
                finally
                {
                    FrameWorkers.Finish();
                }
                started++;
            }
        }) { IsBackground = true };
        stuck.Start();
        Assert.True(stuck.Join(TimeSpan.FromSeconds(60)), $"a part was never handed over after {started} runs");
        Assert.Equal(70_000, started);
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_run_allocates_nothing_on_any_thread()
    {
        var job = new Counting(64);
        for (var i = 0; i < 200; i++) FrameWorkers.Run(job, 64);
        // Up to three windows, as the other allocation tests measure: the runtime's own first uses (a method's
        // tier-up starting its compiler thread on whichever thread calls it) can fall into one.
        (long Mine, long Workers) least = (-1, -1);
        for (var attempt = 0; attempt < 3 && least != (0, 0); attempt++)
        {
            var mine = GC.GetAllocatedBytesForCurrentThread();
            var workers = FrameWorkers.WorkerAllocatedBytes;
            for (var i = 0; i < 500; i++) FrameWorkers.Run(job, 64);
            // The pause comes before the counters are read, so what workers allocate just after
            // the last run still falls into this window.
            Thread.Sleep(20);
            var window = (GC.GetAllocatedBytesForCurrentThread() - mine, FrameWorkers.WorkerAllocatedBytes - workers);
            // Keeps the window with the smallest sum, where -1 means none yet: after (0, 96), a
            // window of (0, 0) replaces it and ends the loop.
            if (least.Mine < 0 || window.Item1 + window.Item2 < least.Mine + least.Workers) least = window;
        }
        Assert.Equal((0L, 0L), least);
    }
}
