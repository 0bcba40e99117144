// Shared by both test projects (the engine's tests compile this file too), so it stands in no namespace.

/// <summary>
/// Bytes a piece of work allocates on the test's thread, measured in up to three runs. Under load the thread's count
/// can jump by a few kilobytes in one lump (the unused rest of its allocation buffer, or the runtime's own work on the
/// thread, such as moving a hot method to optimised code) with no allocation made by the work, and that can fall in
/// any one run; an allocation the work makes itself shows in every run. So a run that allocates nothing ends the
/// measuring, and the figure is the least of the runs. For a first use, each run must build what it measures anew,
/// so that every run meets that first use again (<c>anew</c> runs before every run after the first, for a set-up
/// that only a reset can give again). Where the work may allocate up to a known amount, a run within that ends it.
/// </summary>
public sealed class AllocationRuns
{
    public const int Most = 3;

    private readonly long[] bytes;
    private readonly int[] collections;

    private AllocationRuns(int most, long allowed)
    {
        bytes = new long[most];
        collections = new int[most];
        Allowed = allowed;
    }

    /// <summary>What a clean run may allocate.</summary>
    public long Allowed { get; }

    /// <summary>How many runs were measured.</summary>
    public int Count { get; private set; }

    /// <summary>The least any run allocated.</summary>
    public long Least { get; private set; } = long.MaxValue;

    /// <summary>Runs that each build their set-up anew and give back the bytes of their own measured window.</summary>
    public static AllocationRuns Fresh(Func<long> run, long allowed = 0, Action? anew = null, int most = Most)
    {
        var runs = new AllocationRuns(most, allowed);
        while (runs.Count < most && runs.Least > allowed)
        {
            if (runs.Count > 0) anew?.Invoke();
            var collected = GC.CollectionCount(0);
            var allocated = run();
            runs.collections[runs.Count] = GC.CollectionCount(0) - collected;
            runs.bytes[runs.Count++] = allocated;
            runs.Least = Math.Min(runs.Least, allocated);
        }
        return runs;
    }

    /// <summary>Runs of the same work, each measured whole: steady frames after their warm-up.</summary>
    public static AllocationRuns Of(Action window, int most = Most) => Fresh(() =>
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        window();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }, most: most);

    /// <summary>After a warm-up, windows of a number of frames each.</summary>
    public static AllocationRuns Steady(Action frame, int warmup = 30, int frames = 30, int windows = Most)
    {
        for (var i = 0; i < warmup; i++) frame();
        return Of(() =>
        {
            for (var i = 0; i < frames; i++) frame();
        }, windows);
    }

    /// <summary>Fails unless a run allocated no more than it may, saying what every run measured.</summary>
    public void AssertClean(string what = "allocated")
    {
        if (Least > Allowed) Assert.Fail($"{what} {(Allowed == 0 ? "" : $"more than {Allowed} B ")}in every run: {this}");
    }

    public override string ToString()
    {
        var said = new System.Text.StringBuilder();
        for (var i = 0; i < Count; i++)
            said.Append(i == 0 ? "" : "; ").Append($"run {i + 1}: {bytes[i]} B, {collections[i]} collections meanwhile");
        return said.ToString();
    }
}
