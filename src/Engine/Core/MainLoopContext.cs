using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The synchronization context of the main loop: work posted from any thread runs on the main
/// thread when the frame loop pumps it (once a frame), so <c>await</c> continuations come back here.
/// </summary>
public sealed class MainLoopContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> queue = new();
    private int mainThreadId = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    internal void BindToCurrentThread() => mainThreadId = Environment.CurrentManagedThreadId;

    public override void Post(SendOrPostCallback d, object? state) => queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        queue.Enqueue((_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception e)
            {
                error = e;
            }
            finally
            {
                done.Set();
            }
        }, null));
        done.Wait();
        if (error != null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs the queued work; work queued while pumping runs too, up to a safety cap.</summary>
    public void Pump()
    {
        var budget = 100_000;
        while (budget-- > 0 && queue.TryDequeue(out var item))
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                Log.Exception(e, "main-loop continuation");
            }
        }
    }

    internal void Clear()
    {
        while (queue.TryDequeue(out _))
        {
        }
    }
}

/// <summary>Awaitable waits on the main loop, with cancellation.</summary>
public static partial class Frames
{
    internal enum Kind
    {
        Frame,
        EndOfFrame,
        Scaled,
        Real,
        Until,
    }

    // A wait in the list, of a frame, the frame's end, a delay or a predicate.
    internal sealed partial class Pending
    {
        public Kind Kind;
        public int Frame;
        public double Due;
        public Func<bool>? Predicate;
        public CancellationTokenRegistration Registration;

        public bool IsCompleted => ended != Waiting;
    }

    private static readonly List<Pending> All = new();

    /// <summary>
    /// Completes in the next frame's routine step. Await it at once; it allocates nothing, and resumes (or throws
    /// <see cref="TaskCanceledException"/>) where and when a task of the same wait would.
    /// </summary>
    public static FrameWait NextFrame(CancellationToken token = default) => Enlist(Kind.Frame, 0, null, token);

    /// <summary>Completes at the end of the current frame, after rendering; awaited as <see cref="NextFrame"/>.</summary>
    public static FrameWait EndOfFrame(CancellationToken token = default) => Enlist(Kind.EndOfFrame, 0, null, token);

    /// <summary>Completes after the given seconds of game (scaled) time, in a later frame; awaited as <see cref="NextFrame"/>.</summary>
    public static FrameWait Delay(float seconds, CancellationToken token = default) =>
        Enlist(Kind.Scaled, Time.ElapsedPrecise + seconds, null, token);

    /// <summary>Completes after the given seconds of unscaled time, in a later frame; awaited as <see cref="NextFrame"/>.</summary>
    public static FrameWait DelayRealtime(float seconds, CancellationToken token = default) =>
        Enlist(Kind.Real, Time.UnscaledElapsedPrecise + seconds, null, token);

    /// <summary>
    /// Completes on the first frame the predicate is true; awaited as <see cref="NextFrame"/>, and an exception of the
    /// predicate is thrown by the await.
    /// </summary>
    public static FrameWait WaitUntil(Func<bool> predicate, CancellationToken token = default) => Enlist(Kind.Until, 0, predicate, token);

    /// <summary>
    /// An awaitable wait of the given seconds of game (scaled) time that allocates nothing: the continuation
    /// resumes in the routine step of the first later frame at or past that time, on the main thread, as
    /// <see cref="Delay"/> does. It cannot be cancelled; a reset of the engine drops it.
    /// </summary>
    public static GameTimeWait Seconds(float seconds) => new(seconds);

    // The continuations of the game-time waits, with their due times and the frames they were made in.
    private static readonly List<(Action Continuation, double Due, int Frame)> Waits = new(64);
    private static readonly List<(Action Continuation, double Due, int Frame)> ReadyWaits = new(64);

    internal static void AddWait(float seconds, Action continuation) =>
        Waits.Add((continuation, Time.ElapsedPrecise + seconds, Time.FrameCount));

    internal static void Tick(bool endOfFrame)
    {
        if (!endOfFrame) TickWaits();
        if (All.Count == 0) return;
        var frame = Time.FrameCount;
        for (var i = 0; i < All.Count; i++)
        {
            var p = All[i];
            if (p.IsCompleted) continue;
            bool ready;
            try
            {
                ready = p.Kind switch
                {
                    Kind.EndOfFrame => endOfFrame,
                    Kind.Frame => !endOfFrame && frame > p.Frame,
                    Kind.Scaled => !endOfFrame && frame > p.Frame && Time.ElapsedPrecise + 1e-6 >= p.Due,
                    Kind.Real => !endOfFrame && frame > p.Frame && Time.UnscaledElapsedPrecise + 1e-6 >= p.Due,
                    _ => !endOfFrame && p.Predicate!(),
                };
            }
            catch (Exception e)
            {
                // Only the predicate waits can throw here.
                p.Fail(e);
                continue;
            }
            if (!ready) continue;
            p.End(Done);
        }
        for (var i = All.Count - 1; i >= 0; i--)
        {
            var p = All[i];
            if (!p.IsCompleted) continue;
            p.Registration.Dispose();
            All.RemoveAt(i);
            p.Removed();
        }
    }

    // Takes the due waits out first, so that a continuation that waits again is seen only in a later frame.
    private static void TickWaits()
    {
        if (Waits.Count == 0) return;
        var frame = Time.FrameCount;
        var now = Time.ElapsedPrecise + 1e-6;
        for (var i = 0; i < Waits.Count; i++)
        {
            var w = Waits[i];
            if (frame <= w.Frame || now < w.Due) continue;
            ReadyWaits.Add(w);
            Waits.RemoveAt(i--);
        }
        for (var i = 0; i < ReadyWaits.Count; i++)
        {
            try
            {
                ReadyWaits[i].Continuation();
            }
            catch (Exception e)
            {
                Log.Exception(e, "game-time wait");
            }
        }
        ReadyWaits.Clear();
    }

    internal static void Reset()
    {
        foreach (var p in All) p.Registration.Dispose();
        All.Clear();
        FreeWaits.Clear();
        Waits.Clear();
        ReadyWaits.Clear();
    }
}

/// <summary>An allocation-free wait of game time, made by <see cref="Frames.Seconds"/>; await it on the main thread.</summary>
public readonly struct GameTimeWait(float seconds)
{
    public Awaiter GetAwaiter() => new(seconds);

    public readonly struct Awaiter(float seconds) : System.Runtime.CompilerServices.ICriticalNotifyCompletion
    {
        /// <summary>Never done at once: even a wait of 0 resumes in the next frame.</summary>
        public bool IsCompleted => false;

        public void GetResult()
        {
        }

        public void OnCompleted(Action continuation) => Frames.AddWait(seconds, continuation);

        public void UnsafeOnCompleted(Action continuation) => Frames.AddWait(seconds, continuation);
    }
}

public static class TaskExtensions
{
    /// <summary>Runs a task without awaiting it; a failure is logged instead of lost.</summary>
    /// <remarks>
    /// Not an async void: such a method tells the caller's synchronization context that an operation started, and a
    /// context that waits for its operations (a test runner's) would then wait for a task that may never end.
    /// </remarks>
    public static void Forget(this Task task, string? what = null) => _ = Observe(task, what);

    private static async Task Observe(Task task, string? what)
    {
        try
        {
            await task;
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            Log.Exception(e, what ?? "background task");
        }
    }
}
