namespace Engine;

/// <summary>
/// Counts the work the main loop has started off its thread and not yet got back: web transfers, bundle opens,
/// background asset and file reads, unpack jobs. A fixed-step runner (a test, a scripted headless run) can wait
/// after a frame until nothing is in flight; with <see cref="Lockstep"/> on, work started in a frame does not
/// even begin before that wait, so it always lands in the next frame, however fast or loaded the machine is.
/// </summary>
public static class BackgroundWork
{
    private static readonly object Gate = new();
    private static readonly List<Action> Held = new();
    private static int inFlight;
    private static bool lockstep;
    private static long tickets;

    // Results of finished work waiting for the wait's end, in the order their work was started (Deliver).
    private static readonly List<(long Ticket, SynchronizationContext Context, SendOrPostCallback Callback, object? State)> Deliveries = new();

    /// <summary>Pieces of work that <see cref="Lockstep"/> holds back, not yet begun.</summary>
    internal static int HeldCount
    {
        get
        {
            lock (Gate) return Held.Count;
        }
    }

    /// <summary>Pieces of background work started and not yet finished.</summary>
    public static int InFlight => Volatile.Read(ref inFlight);

    /// <summary>
    /// When on, work handed to <see cref="Run{T}(Func{T})"/> or <see cref="Launch"/> is held until the next
    /// <see cref="WaitUntilIdle"/> (turning it off starts what is held). Off unless a runner turns it on.
    /// </summary>
    public static bool Lockstep
    {
        get
        {
            lock (Gate) return lockstep;
        }
        set
        {
            lock (Gate) lockstep = value;
            if (!value)
            {
                StartHeld();
                PostDeliveries();
            }
        }
    }

    /// <summary>Counts one piece of work as started; every call is matched by one <see cref="Finished"/>.</summary>
    public static void Started() => Interlocked.Increment(ref inFlight);

    /// <summary>Counts one piece of work as finished, once its result can be seen from the main loop.</summary>
    public static void Finished()
    {
        if (Interlocked.Decrement(ref inFlight) > 0) return;
        lock (Gate) Monitor.PulseAll(Gate);
    }

    /// <summary>Starts <paramref name="work"/> on the thread pool (held under <see cref="Lockstep"/>); the caller counts it.</summary>
    public static void Launch(Func<Task> work)
    {
        lock (Gate)
        {
            if (lockstep)
            {
                Held.Add(() => Task.Run(work));
                return;
            }
        }
        Task.Run(work);
    }

    /// <summary>Runs <paramref name="work"/> on the thread pool, counted until its task has completed.</summary>
    public static Task<T> Run<T>(Func<T> work) => Track(new Task<T>(work));

    /// <summary>Runs <paramref name="work"/> on the thread pool, counted until its task has completed.</summary>
    public static Task<T> Run<T>(Func<Task<T>> work)
    {
        var outer = new Task<Task<T>>(work);
        Started();
        var task = outer.Unwrap();
        task.ContinueWith(static _ => Finished(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        StartOrHold(outer);
        return task;
    }

    /// <summary>A ticket in the order work is started; take it on the main loop when the work starts.</summary>
    public static long NextTicket() => Interlocked.Increment(ref tickets);

    /// <summary>
    /// Hands a result of background work to the main loop; call it before the work counts as finished. Under
    /// <see cref="Lockstep"/> the results of a frame's work wait until all of it is done and then go to their loops
    /// in the order of their <paramref name="ticket"/>s, so two answers that land in the same frame always run in
    /// the same order, however their threads were timed; otherwise the result is posted at once.
    /// </summary>
    public static void Deliver(long ticket, SynchronizationContext context, SendOrPostCallback callback, object? state)
    {
        lock (Gate)
        {
            if (lockstep)
            {
                var at = Deliveries.Count;
                while (at > 0 && Deliveries[at - 1].Ticket > ticket) at--;
                Deliveries.Insert(at, (ticket, context, callback, state));
                return;
            }
        }
        context.Post(callback, state);
    }

    // Posts the waiting results in ticket order.
    private static void PostDeliveries()
    {
        lock (Gate)
        {
            foreach (var (_, context, callback, state) in Deliveries) context.Post(callback, state);
            Deliveries.Clear();
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> on the thread pool (held under <see cref="Lockstep"/>) and completes the returned
    /// task on <paramref name="mainLoop"/>: the completion is delivered there (<see cref="Deliver"/>) before the work
    /// counts as finished, so a runner that waits until idle always finds it queued for its next pump, in order.
    /// </summary>
    public static Task<T> RunForMainLoop<T>(Func<T> work, SynchronizationContext mainLoop)
    {
        var done = new TaskCompletionSource<T>();
        var ticket = NextTicket();
        Started();
        Launch(() =>
        {
            try
            {
                var result = work();
                Deliver(ticket, mainLoop, static s => ((Delivery<T>)s!).Complete(), new Delivery<T>(done, result, null));
            }
            catch (Exception e)
            {
                Deliver(ticket, mainLoop, static s => ((Delivery<T>)s!).Complete(), new Delivery<T>(done, default!, e));
            }
            finally
            {
                Finished();
            }
            return Task.CompletedTask;
        });
        return done.Task;
    }

    private sealed record Delivery<T>(TaskCompletionSource<T> Done, T Result, Exception? Error)
    {
        public void Complete()
        {
            if (Error != null) Done.SetException(Error);
            else Done.SetResult(Result);
        }
    }

    private static Task<T> Track<T>(Task<T> task)
    {
        Started();
        task.ContinueWith(static _ => Finished(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        StartOrHold(task);
        return task;
    }

    private static void StartOrHold(Task task)
    {
        lock (Gate)
        {
            if (lockstep)
            {
                Held.Add(() => task.Start(TaskScheduler.Default));
                return;
            }
        }
        task.Start(TaskScheduler.Default);
    }

    /// <summary>Starts what <see cref="Lockstep"/> holds now (a caller about to block on a result).</summary>
    internal static void StartHeld()
    {
        List<Action> start;
        lock (Gate)
        {
            if (Held.Count == 0) return;
            start = new List<Action>(Held);
            Held.Clear();
        }
        foreach (var s in start) s();
    }

    /// <summary>
    /// Starts any held work, then blocks until nothing is in flight or <paramref name="timeout"/> has passed;
    /// true when nothing is.
    /// </summary>
    public static bool WaitUntilIdle(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (Gate)
        {
            // Work that finished work starts is held too, and started here in turn.
            for (StartHeld(); InFlight > 0; StartHeld())
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    PostDeliveries();
                    return false;
                }
                // The wake-up is only a hint: the count is read again, and a missed pulse costs at most a few milliseconds.
                Monitor.Wait(Gate, left < TimeSpan.FromMilliseconds(5) ? left : TimeSpan.FromMilliseconds(5));
            }
            PostDeliveries();
        }
        return true;
    }
}
