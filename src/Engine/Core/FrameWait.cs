using System.Runtime.CompilerServices;

namespace Engine;

public static partial class Frames
{
    private const int Waiting = 0;
    private const int Done = 1;
    private const int Cancelled = 2;
    private const int Faulted = 3;

    // Frame waits that have ended, been taken out of the list and had their outcome read: reused by the next one.
    private static readonly Stack<Pending> FreeWaits = new();

    // A task cancelled without a token, as a cancelled wait's task was.
    private static readonly Task CancelledTask = MakeCancelledTask();

    private static readonly SendOrPostCallback RunContinuation = static s => ((Action)s!)();

    private static Task MakeCancelledTask()
    {
        var source = new TaskCompletionSource();
        source.TrySetCanceled();
        return source.Task;
    }

    // Registrations made and dropped at once by Reserve, so that the token's source keeps their room.
    private static CancellationTokenRegistration[] reserving = [];
    private static readonly Action<object?> NoCallback = static _ => { };

    /// <summary>
    /// Makes room now for <paramref name="count"/> waits under way at once, so that the frames that reach that many
    /// make nothing for them: spare waiting entries, room in the list of waits and, for a token that can be
    /// cancelled, room in its source for as many waits asked with it. Asking again for as many or fewer makes nothing.
    /// </summary>
    public static void Reserve(int count, CancellationToken token = default)
    {
        if (count <= 0) return;
        if (All.Capacity < count) All.Capacity = count;
        lock (FreeWaits)
        {
            FreeWaits.EnsureCapacity(count);
            for (var n = FreeWaits.Count + All.Count; n < count; n++) FreeWaits.Push(new Pending());
        }
        if (!token.CanBeCanceled || token.IsCancellationRequested) return;
        // A source keeps the registrations dropped from it for its later ones.
        if (reserving.Length < count) reserving = new CancellationTokenRegistration[count];
        for (var i = 0; i < count; i++) reserving[i] = token.Register(NoCallback, null);
        for (var i = 0; i < count; i++) reserving[i].Dispose();
        Array.Clear(reserving, 0, count);
    }

    // A wait in the list, its entry taken from the free ones when there is one.
    private static FrameWait Enlist(Kind kind, double due, Func<bool>? predicate, CancellationToken token)
    {
        if (token.IsCancellationRequested) return new FrameWait(token);
        Pending? p;
        lock (FreeWaits) FreeWaits.TryPop(out p);
        p ??= new Pending();
        p.Kind = kind;
        p.Frame = Time.FrameCount;
        p.Due = due;
        p.Predicate = predicate;
        if (token.CanBeCanceled) p.Registration = token.Register(static s => ((Pending)s!).End(Cancelled), p);
        All.Add(p);
        return new FrameWait(p, p.generation);
    }

    internal sealed partial class Pending
    {
        internal int generation;
        internal int ended;
        private Action? continuation;
        private SynchronizationContext? context;
        private bool removed;
        private bool read;
        private Exception? fault;

        // The await: the continuation runs when the wait ends, in the context it was awaited in, as a task's
        // continuation does (at once when the wait ends in that context, else posted to it).
        public void OnCompleted(int asOf, Action next)
        {
            if (asOf != generation) throw new InvalidOperationException("a frame wait is awaited once, at once");
            var current = SynchronizationContext.Current;
            context = current != null && current.GetType() != typeof(SynchronizationContext) ? current : null;
            Volatile.Write(ref continuation, next);
            // Ended between the check of the await and now (a cancel from another thread): resume now.
            if (Volatile.Read(ref ended) != Waiting) Resume();
        }

        // A predicate that threw: the await rethrows its exception.
        public void Fail(Exception e)
        {
            if (Volatile.Read(ref ended) != Waiting) return;
            fault = e;
            End(Faulted);
        }

        public void End(int how)
        {
            if (Interlocked.CompareExchange(ref ended, how, Waiting) != Waiting) return;
            Resume();
        }

        private void Resume()
        {
            var next = Interlocked.Exchange(ref continuation, null);
            if (next == null) return;
            var target = context;
            context = null;
            if (target == null || target == SynchronizationContext.Current) next();
            else target.Post(RunContinuation, next);
        }

        // The outcome, read once by the resumed await: whether it was cancelled, and what the predicate threw.
        public bool Read(int asOf, out Exception? thrown)
        {
            if (asOf != generation) throw new InvalidOperationException("a frame wait is awaited once, at once");
            var cancelled = ended == Cancelled;
            thrown = ended == Faulted ? fault : null;
            lock (FreeWaits) read = true;
            Recycle();
            return cancelled;
        }

        public void Removed()
        {
            lock (FreeWaits) removed = true;
            Recycle();
        }

        // Back to the free waits once both the list and the await are done with it.
        private void Recycle()
        {
            lock (FreeWaits)
            {
                if (!removed || !read) return;
                generation++;
                ended = Waiting;
                removed = read = false;
                Registration = default;
                Predicate = null;
                fault = null;
                FreeWaits.Push(this);
            }
        }

        public bool HasEnded(int asOf) => asOf != generation || Volatile.Read(ref ended) != Waiting;
    }

    /// <summary>
    /// The wait of <see cref="NextFrame"/>, <see cref="EndOfFrame"/>, the delays and <see cref="WaitUntil"/>: await it
    /// once, at once, or take <see cref="AsTask"/>. Its waiting entry is reused once the await has resumed, so a loop
    /// that waits allocates nothing.
    /// </summary>
    public readonly struct FrameWait
    {
        private readonly Pending? pending;
        private readonly int generation;
        private readonly CancellationToken cancelledBefore;

        internal FrameWait(Pending pending, int generation)
        {
            this.pending = pending;
            this.generation = generation;
            cancelledBefore = default;
        }

        // A wait asked for with a token already cancelled: done at once, and the await throws.
        internal FrameWait(CancellationToken cancelled)
        {
            pending = null;
            generation = 0;
            cancelledBefore = cancelled;
        }

        public Awaiter GetAwaiter() => new(this);

        /// <summary>A task of the wait, for combinators; it allocates, so a plain await should not use it. Take it at once, instead of an await.</summary>
        public Task AsTask()
        {
            if (pending != null) return Awaited(this);
            return cancelledBefore.IsCancellationRequested ? Task.FromCanceled(cancelledBefore) : Task.CompletedTask;
        }

        private static async Task Awaited(FrameWait wait) => await wait;

        public readonly struct Awaiter : ICriticalNotifyCompletion
        {
            private readonly FrameWait wait;

            internal Awaiter(FrameWait wait) => this.wait = wait;

            public bool IsCompleted => wait.pending == null || wait.pending.HasEnded(wait.generation);

            public void GetResult()
            {
                if (wait.pending == null)
                {
                    if (wait.cancelledBefore.IsCancellationRequested) throw new TaskCanceledException(Task.FromCanceled(wait.cancelledBefore));
                    return;
                }
                if (wait.pending.Read(wait.generation, out var thrown)) throw new TaskCanceledException(CancelledTask);
                if (thrown != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(thrown);
            }

            /// <summary>
            /// The outcome as <see cref="GetResult"/> reads it, but a cancellation answers true instead of throwing, so
            /// a kept body that waits again and again makes no exception when its wait is cancelled.
            /// </summary>
            public bool GetCancelled()
            {
                if (wait.pending == null) return wait.cancelledBefore.IsCancellationRequested;
                if (wait.pending.Read(wait.generation, out var thrown)) return true;
                if (thrown != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(thrown);
                return false;
            }

            public void OnCompleted(Action continuation) => Complete(continuation);

            public void UnsafeOnCompleted(Action continuation) => Complete(continuation);

            private void Complete(Action continuation)
            {
                if (wait.pending == null) continuation();
                else wait.pending.OnCompleted(wait.generation, continuation);
            }
        }
    }
}
