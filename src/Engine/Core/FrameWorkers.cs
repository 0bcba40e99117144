using System.Runtime.ExceptionServices;

namespace Engine;

/// <summary>A piece of frame work split into numbered parts that may run on several threads at once.</summary>
public interface IFrameJob
{
    /// <summary>
    /// Does part <paramref name="part"/>. Parts run in no set order and at the same time as one another, so a part
    /// only reads what no part writes and writes only what is its own (its own slice of an output, say); whoever
    /// runs the job puts the parts' results together in part order, so the outcome is the same on any thread count.
    /// </summary>
    void Run(int part);
}

/// <summary>
/// A few threads kept for the frame's own heavy passes (the draw list's culling, the collision pass's searches):
/// <see cref="Run"/> hands them the parts of one job, does parts itself meanwhile, and returns when every part is
/// done. Nothing is allocated per run. With no workers (one core, or "GAME_FRAME_WORKERS" set to 0) the parts
/// run one after the other on the calling thread, which gives the same result.
/// </summary>
public static class FrameWorkers
{
    private const int RingSize = 4;
    private const int PartBits = 24;
    private const long PartMask = (1L << PartBits) - 1;
    private const int MostParts = (int)PartMask;
    private const int GenerationShift = 2 * PartBits;
    private const long GenerationMask = (1L << (64 - GenerationShift - 1)) - 1;

    // The run in hand, in one word so a claim can be checked against it: generation (from 1, wrapping before the sign
    // bit, never 0), part count, next part.
    private static long state;
    private static readonly IFrameJob?[] Jobs = new IFrameJob?[RingSize];
    private static int remaining;
    private static ExceptionDispatchInfo? failure;
    private static readonly object Gate = new();
    private static readonly SemaphoreSlim Wake = new(0);
    private static Thread[] threads = [];
    private static long[] workerBytes = [];
    private static int running;
    [ThreadStatic] private static bool isWorker;
    [ThreadStatic] private static int workerIndex;
    [ThreadStatic] private static long workerStart;

    /// <summary>Worker threads besides the caller's (0: every part runs on the caller's thread).</summary>
    public static int WorkerCount { get; private set; } = -1;

    /// <summary>Threads a job's parts may use at once, the caller's included.</summary>
    public static int Threads
    {
        get
        {
            EnsureStarted();
            return WorkerCount + 1;
        }
    }

    /// <summary>Bytes the worker threads have allocated since they started (a frame's figure is the difference).</summary>
    public static long WorkerAllocatedBytes
    {
        get
        {
            long sum = 0;
            var all = workerBytes;
            for (var i = 0; i < all.Length; i++) sum += Volatile.Read(ref all[i]);
            return sum;
        }
    }

    /// <summary>
    /// Runs parts 0 to <paramref name="parts"/> − 1 of <paramref name="job"/> and returns when all are done. An
    /// exception from a part is thrown here once every part has ended. Called from a part (or from another thread
    /// while a run is in hand), the parts run one after the other on the calling thread.
    /// </summary>
    public static void Run(IFrameJob job, int parts)
    {
        if (Start(job, parts)) Finish();
    }

    /// <summary>
    /// Hands the workers the parts of <paramref name="job"/> and does one part on the calling thread (the next one no
    /// worker has taken, which need not be part 0: a worker already awake may take part 0 first), then returns while
    /// the workers go on, so the caller can use each part's result as soon as <see cref="WaitFor"/> says it is done.
    /// True when the parts run on the workers: the caller then ends the run with <see cref="Finish"/> (on every path,
    /// as a part may still be running), and until then changes nothing any part reads. False when every part has
    /// already run on the calling thread (no workers, one part, or a run already in hand), as <see cref="Run"/> does.
    /// </summary>
    public static bool Start(IFrameJob job, int parts)
    {
        ArgumentNullException.ThrowIfNull(job);
        if (parts <= 0) return false;
        EnsureStarted();
        if (WorkerCount == 0 || parts == 1 || parts > MostParts || isWorker || Interlocked.Exchange(ref running, 1) != 0)
        {
            RunInPlace(job, parts);
            return false;
        }
        if (partsEnded.Length < parts) partsEnded = new long[Math.Max(parts, 2 * partsEnded.Length)];
        // A part that last ended a wrapped number of runs ago must not count as ended in this one.
        else Array.Clear(partsEnded, 0, parts);
        var generation = (Volatile.Read(ref state) >> GenerationShift) + 1;
        if (generation > GenerationMask) generation = 1;
        started = generation;
        Jobs[generation & (RingSize - 1)] = job;
        Volatile.Write(ref remaining, parts);
        Volatile.Write(ref state, (generation << GenerationShift) | ((long)parts << PartBits));
        Wake.Release(Math.Min(WorkerCount, parts - 1));
        DoPart();
        return true;
    }

    /// <summary>
    /// Returns once part <paramref name="part"/> of the run <see cref="Start"/> began has ended, doing parts no worker
    /// has taken meanwhile; should any part have failed, ends the run and throws its exception.
    /// </summary>
    public static void WaitFor(int part)
    {
        var spin = new SpinWait();
        while (Volatile.Read(ref partsEnded[part]) != started)
        {
            if (!DoPart()) spin.SpinOnce(-1);
        }
        if (Volatile.Read(ref failure) is not null) Finish();
    }

    /// <summary>Ends the run <see cref="Start"/> began: does the parts left, waits for every part, and throws a part's exception.</summary>
    public static void Finish()
    {
        if (started == 0) return;
        try
        {
            DoParts();
            var spin = new SpinWait();
            while (Volatile.Read(ref remaining) != 0) spin.SpinOnce(-1);
            var failed = failure;
            failure = null;
            failed?.Throw();
        }
        finally
        {
            started = 0;
            Volatile.Write(ref running, 0);
        }
    }

    /// <summary>Whether a run <see cref="Start"/> began is still to be ended by <see cref="Finish"/>.</summary>
    internal static bool RunInHand => started != 0;

    // The generation of the run Start began and Finish has not ended (0: none); when each part of a run ended, by
    // the run's generation.
    private static long started;
    private static long[] partsEnded = [];

    // Every part on the calling thread, each even when one before it failed, as the workers run them.
    private static void RunInPlace(IFrameJob job, int parts)
    {
        ExceptionDispatchInfo? failed = null;
        for (var p = 0; p < parts; p++)
        {
            try
            {
                job.Run(p);
            }
            catch (Exception e)
            {
                failed ??= ExceptionDispatchInfo.Capture(e);
            }
        }
        failed?.Throw();
    }

    // Claims parts of the run in hand until none is left.
    private static void DoParts()
    {
        while (DoPart())
        {
        }
    }

    // Claims one part of the run in hand and does it; false when none is left. A claim is made on the whole word, so
    // a thread that read an older run's word claims nothing of a newer one, and the job read beside it is still that
    // run's.
    private static bool DoPart()
    {
        while (true)
        {
            var s = Volatile.Read(ref state);
            var parts = (int)((s >> PartBits) & PartMask);
            var next = (int)(s & PartMask);
            if (next >= parts) return false;
            var generation = s >> GenerationShift;
            var job = Jobs[generation & (RingSize - 1)];
            if (Interlocked.CompareExchange(ref state, s + 1, s) != s) continue;
            try
            {
                job!.Run(next);
            }
            catch (Exception e)
            {
                lock (Gate) failure ??= ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                // Noted before the part counts as done, so the run's caller sees its bytes when the run returns.
                if (isWorker) Volatile.Write(ref workerBytes[workerIndex], GC.GetAllocatedBytesForCurrentThread() - workerStart);
                var ended = partsEnded;
                if (next < ended.Length) Volatile.Write(ref ended[next], generation);
                Interlocked.Decrement(ref remaining);
            }
            return true;
        }
    }

    private static void EnsureStarted()
    {
        if (WorkerCount >= 0) return;
        lock (Gate)
        {
            if (WorkerCount >= 0) return;
            var count = ChosenCount();
            workerBytes = new long[count];
            threads = new Thread[count];
            for (var i = 0; i < count; i++)
            {
                var index = i;
                threads[i] = new Thread(() => WorkerLoop(index)) { IsBackground = true, Name = "frame worker " + (i + 1) };
                threads[i].Start();
            }
            WorkerCount = count;
        }
    }

    // Up to three workers, a core always left to the rest of the program; "GAME_FRAME_WORKERS" overrides (0 to 15).
    private static int ChosenCount()
    {
        var set = Environment.GetEnvironmentVariable("GAME_FRAME_WORKERS");
        if (!string.IsNullOrEmpty(set))
        {
            if (int.TryParse(set, out var n) && n is >= 0 and <= 15) return n;
            Log.Warning($"GAME_FRAME_WORKERS \"{set}\" is not a number from 0 to 15; the default is used");
        }
        return Math.Clamp(Environment.ProcessorCount - 2, 0, 3);
    }

    private static void WorkerLoop(int index)
    {
        isWorker = true;
        workerIndex = index;
        workerStart = GC.GetAllocatedBytesForCurrentThread();
        while (true)
        {
            Wake.Wait();
            DoParts();
        }
    }
}
