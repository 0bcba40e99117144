using System.Diagnostics;
using System.Runtime.CompilerServices;
using Engine;

namespace Game.Net;

/// <summary>
/// The clock of the network side: a monotonic elapsed time, which a change of the device clock does not move
/// (heartbeat timer, idle test, server clock, dispatch budget), and the local wall time (the stamps shown as
/// <see cref="TcpRcClient.LastActiveTime"/> and the server clock before it is first set).
/// </summary>
public abstract class NetClock
{
    /// <summary>The machine's clocks.</summary>
    public static NetClock Real { get; } = new RealClock();

    /// <summary>
    /// The clocks of a repeatable run: both follow the frames' unscaled time, the wall time counted from
    /// <see cref="FrameClockStart"/>, so timers, stamps and the server time do not depend on the machine.
    /// </summary>
    public static NetClock Frames { get; } = new FrameClock();

    /// <summary>The wall time at the first frame of a repeatable run.</summary>
    public static readonly DateTime FrameClockStart = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Puts the frame clock in use for the rest of the run (a seeded desktop run).</summary>
    public static void UseFrameClock() => Current = Frames;

    /// <summary>Puts the machine's clocks back in use (the end of a repeatable run inside a longer process).</summary>
    public static void UseRealClock() => Current = Real;

    /// <summary>The clock in use; tests drive one of their own.</summary>
    internal static NetClock Current { get; set; } = Real;

    /// <summary>Monotonic time since an arbitrary start.</summary>
    public abstract TimeSpan Elapsed { get; }

    /// <summary>The local wall time.</summary>
    public abstract DateTime Now { get; }

    /// <summary>The wall time in UTC.</summary>
    public virtual DateTime UtcNow => Now.ToUniversalTime();

    private sealed class RealClock : NetClock
    {
        private readonly Stopwatch watch = Stopwatch.StartNew();

        public override TimeSpan Elapsed => watch.Elapsed;

        public override DateTime Now => DateTime.Now;

        public override DateTime UtcNow => DateTime.UtcNow;
    }

    private sealed class FrameClock : NetClock
    {
        public override TimeSpan Elapsed => TimeSpan.FromSeconds(Time.RealtimeSinceStartup);

        public override DateTime Now => UtcNow;

        public override DateTime UtcNow => FrameClockStart + Elapsed;
    }
}

/// <summary>Awaiting it continues on the main loop: at once when already there, else at the loop's next pump.</summary>
internal readonly struct MainLoopHop : INotifyCompletion
{
    public static MainLoopHop Continue() => default;

    public MainLoopHop GetAwaiter() => this;

    public bool IsCompleted => Runtime.Context.IsMainThread;

    public void OnCompleted(Action continuation) => Runtime.Context.Post(static s => ((Action)s!)(), continuation);

    public void GetResult()
    {
    }
}
