namespace Engine.Tests.Core;

public sealed class FrameWorkersTests
{
    // Counts each part's runs and notes the thread it ran on.
    private sealed class Counting(int parts) : IFrameJob
    {
        public readonly int[] Runs = new int[parts];
        public readonly int[] Thread = new int[parts];

        public void Run(int part)
        {
            Interlocked.Increment(ref Runs[part]);
            Thread[part] = Environment.CurrentManagedThreadId;
            // A little work, so other threads get to claim parts.
            var x = 0.0;
            for (var i = 0; i < 200; i++) x += Math.Sqrt(i + part);
            if (x < 0) throw new InvalidOperationException();
        }
    }

    private sealed class Failing : IFrameJob
    {
        public int Ran;

        public void Run(int part)
        {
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
        var e = Assert.Throws<InvalidOperationException>(() => RunIt(failing, 16));
        Assert.Equal("part 3", e.Message);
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
        Assert.All(a.Runs.Take(250), r => Assert.Equal(20, r));
        Assert.All(b.Runs.Take(250), r => Assert.Equal(20, r));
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
            Thread.Sleep(20);
            var window = (GC.GetAllocatedBytesForCurrentThread() - mine, FrameWorkers.WorkerAllocatedBytes - workers);
            if (least.Mine < 0 || window.Item1 + window.Item2 < least.Mine + least.Workers) least = window;
        }
        Assert.Equal((0L, 0L), least);
    }
}
