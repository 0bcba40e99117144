using System.Runtime.InteropServices;

namespace Battle.Bench;

/// <summary>
/// The times the calling thread has left its core so far, as the system counts them (Linux): taken from it, when
/// the core went to another thread, and given up, when the thread waited (on a lock, say). Read just before and
/// after a frame, the difference tells a frame that lost its core for a tick of the system's clock (about 4 ms)
/// from one that had more work to do. Nothing is allocated; elsewhere the counts stay 0.
/// </summary>
public readonly record struct CoreSwitches(long Taken, long GivenUp)
{
    private const int ThisThread = 1;

    /// <summary>Whether the system gives the counts.</summary>
    public static bool Known { get; } = OperatingSystem.IsLinux();

    public static CoreSwitches Now()
    {
        if (!Known || getrusage(ThisThread, out var usage) != 0) return default;
        return new CoreSwitches(usage.Involuntary, usage.Voluntary);
    }

    public static CoreSwitches operator -(CoreSwitches after, CoreSwitches before) =>
        new(after.Taken - before.Taken, after.GivenUp - before.GivenUp);

    // The system's account of a thread's use of the machine; only the last two counts are read.
    [StructLayout(LayoutKind.Sequential)]
    private struct Usage
    {
        public long UserSeconds, UserMicroseconds, SystemSeconds, SystemMicroseconds;
        public long MaxResident, SharedSize, DataSize, StackSize, MinorFaults, MajorFaults, Swaps;
        public long BlocksIn, BlocksOut, MessagesSent, MessagesReceived, Signals;
        public long Voluntary, Involuntary;
    }

    [DllImport("libc", SetLastError = false)]
    private static extern int getrusage(int who, out Usage usage);
}
