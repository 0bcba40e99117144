namespace Engine;

/// <summary>
/// Counts the work the main loop has started off its thread and not yet got back: web transfers, bundle opens,
/// background asset and file reads. A fixed-step runner (a test, a scripted headless run) can wait after a
/// frame until nothing is in flight, so that background work lands in the same frame however fast the machine is.
/// </summary>
public static class BackgroundWork
{
    private static readonly object Gate = new();
    private static int inFlight;

    /// <summary>Pieces of background work started and not yet finished.</summary>
    public static int InFlight => Volatile.Read(ref inFlight);

    /// <summary>Counts one piece of work as started; every call is matched by one <see cref="Finished"/>.</summary>
    public static void Started() => Interlocked.Increment(ref inFlight);

    /// <summary>Counts one piece of work as finished, once its result can be seen from the main loop.</summary>
    public static void Finished()
    {
        if (Interlocked.Decrement(ref inFlight) > 0) return;
        lock (Gate) Monitor.PulseAll(Gate);
    }

    /// <summary>Runs <paramref name="work"/> on the thread pool, counted until its task has completed.</summary>
    public static Task<T> Run<T>(Func<T> work) => Track(Task.Run(work));

    /// <summary>Runs <paramref name="work"/> on the thread pool, counted until its task has completed.</summary>
    public static Task<T> Run<T>(Func<Task<T>> work) => Track(Task.Run(work));

    private static Task<T> Track<T>(Task<T> task)
    {
        Started();
        task.ContinueWith(static _ => Finished(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return task;
    }

    /// <summary>Blocks until nothing is in flight or <paramref name="timeout"/> has passed; true when nothing is.</summary>
    public static bool WaitUntilIdle(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (Gate)
        {
            while (InFlight > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                // The wake-up is only a hint: the count is read again, and a missed pulse costs at most a few milliseconds.
                Monitor.Wait(Gate, left < TimeSpan.FromMilliseconds(5) ? left : TimeSpan.FromMilliseconds(5));
            }
        }
        return true;
    }
}
