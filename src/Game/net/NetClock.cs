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

    /// <summary>The clock in use; tests drive one of their own.</summary>
    internal static NetClock Current { get; set; } = Real;

    /// <summary>Monotonic time since an arbitrary start.</summary>
    public abstract TimeSpan Elapsed { get; }

    /// <summary>The local wall time.</summary>
    public abstract DateTime Now { get; }

    private sealed class RealClock : NetClock
    {
        private readonly Stopwatch watch = Stopwatch.StartNew();

        public override TimeSpan Elapsed => watch.Elapsed;

        public override DateTime Now => DateTime.Now;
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
