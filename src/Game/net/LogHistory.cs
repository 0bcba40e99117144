using Game.Foundation;

namespace Game.Net;

/// <summary>
/// The latest log entries, kept whether a trace is open or not, so that the screen trace the sample's key opens
/// during play starts with what came before (as a trace opened at start shows it). Holds at most
/// <see cref="Capacity"/> entries, the oldest dropped first; entries may come from any thread.
/// </summary>
public static class LogHistory
{
    static LogHistory() => ResetRegistry.Register(nameof(LogHistory), Clear);

    /// <summary>More entries than the screen trace has rows on the tallest screen the window allows.</summary>
    public const int Capacity = 512;

    private static readonly object Gate = new();
    private static readonly LogTraceNode[] Ring = new LogTraceNode[Capacity];
    private static int start;
    private static int count;

    public static int Count
    {
        get
        {
            lock (Gate) return count;
        }
    }

    public static void Add(LogTraceNode node)
    {
        lock (Gate)
        {
            if (count < Capacity)
            {
                Ring[(start + count) % Capacity] = node;
                count++;
            }
            else
            {
                Ring[start] = node;
                start = (start + 1) % Capacity;
            }
        }
    }

    /// <summary>Hands every kept entry, oldest first, to <paramref name="trace"/>.</summary>
    public static void ReplayInto(LogTrace trace)
    {
        LogTraceNode[] copy;
        lock (Gate)
        {
            copy = new LogTraceNode[count];
            for (var i = 0; i < count; i++) copy[i] = Ring[(start + i) % Capacity];
        }
        foreach (var node in copy) trace.AddLog(node);
    }

    public static void Clear()
    {
        lock (Gate)
        {
            Array.Clear(Ring);
            start = 0;
            count = 0;
        }
    }
}
