namespace Engine;

/// <summary>
/// A <see cref="TimeProvider"/> on the frame clock: <see cref="Scaled"/> follows game time (it stands still
/// while the time scale is 0) and <see cref="Unscaled"/> follows unscaled frame time. Timers made from it
/// are checked once a frame in the routine phase and are skipped on frames whose delta is zero, so a
/// timer fires at most once a frame, on the main thread. Timestamps count seconds of that clock;
/// <see cref="TimeProvider.GetUtcNow"/> stays the wall clock.
/// </summary>
public sealed class GameTimeProvider : TimeProvider
{
    /// <summary>Game time; R3's default time provider, so plain intervals and throttles use it.</summary>
    public static GameTimeProvider Scaled { get; } = new(false);

    /// <summary>Unscaled frame time (menus while the game is paused).</summary>
    public static GameTimeProvider Unscaled { get; } = new(true);

    private readonly bool unscaled;
    private readonly object gate = new();
    private readonly List<FrameTimer> pending = new();
    private readonly List<FrameTimer> timers = new(32);

    private GameTimeProvider(bool unscaled) => this.unscaled = unscaled;

    /// <summary>Seconds of this clock since start.</summary>
    public double Now => unscaled ? Time.UnscaledElapsedPrecise : Time.ElapsedPrecise;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => (long)(Now * TimeSpan.TicksPerSecond);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var timer = new FrameTimer(this, callback, state);
        lock (gate) pending.Add(timer);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Timers not yet disposed (stopped ones included).</summary>
    public int TimerCount
    {
        get
        {
            lock (gate)
            {
                var n = 0;
                foreach (var t in pending)
                    if (!t.disposed) n++;
                foreach (var t in timers)
                    if (!t.disposed) n++;
                return n;
            }
        }
    }

    internal void Tick()
    {
        lock (gate)
        {
            if (pending.Count > 0)
            {
                timers.AddRange(pending);
                pending.Clear();
            }
        }
        if (timers.Count == 0) return;
        var delta = unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
        var skip = !(delta > 0f);
        var now = Now + 1e-6;
        var disposedAny = false;
        for (var i = 0; i < timers.Count; i++)
        {
            var t = timers[i];
            if (t.disposed)
            {
                disposedAny = true;
                continue;
            }
            if (skip || t.due > now) continue;
            if (t.period > 0)
            {
                t.due += t.period;
                // A period shorter than a frame fires once a frame rather than piling up calls.
                if (t.due <= now) t.due = Now + t.period;
            }
            else t.due = double.PositiveInfinity;
            try
            {
                t.callback(t.state);
            }
            catch (Exception e)
            {
                ReactiveSetup.Report(e);
            }
        }
        if (disposedAny) timers.RemoveAll(static t => t.disposed);
    }

    internal void Reset()
    {
        lock (gate)
        {
            foreach (var t in pending) t.disposed = true;
            pending.Clear();
        }
        foreach (var t in timers) t.disposed = true;
        timers.Clear();
    }

    private sealed class FrameTimer(GameTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        internal readonly TimerCallback callback = callback;
        internal readonly object? state = state;
        internal double due = double.PositiveInfinity;
        internal double period;
        internal volatile bool disposed;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            if (dueTime < TimeSpan.Zero && dueTime != Timeout.InfiniteTimeSpan) throw new ArgumentOutOfRangeException(nameof(dueTime));
            if (period < TimeSpan.Zero && period != Timeout.InfiniteTimeSpan) throw new ArgumentOutOfRangeException(nameof(period));
            if (disposed) return false;
            this.period = period == Timeout.InfiniteTimeSpan ? 0 : period.TotalSeconds;
            due = dueTime == Timeout.InfiniteTimeSpan ? double.PositiveInfinity : owner.Now + dueTime.TotalSeconds;
            return true;
        }

        public void Dispose() => disposed = true;

        public ValueTask DisposeAsync()
        {
            disposed = true;
            return ValueTask.CompletedTask;
        }
    }
}
