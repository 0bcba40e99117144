using System.Diagnostics;

namespace Engine;

/// <summary>
/// A share of a frame's time for work done in pieces over several frames. Under
/// <see cref="BackgroundWork.Lockstep"/> a slice never runs out, so the pieces fall into the same frames
/// however fast or loaded the machine is.
/// </summary>
public sealed class TimeSlice
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    private readonly double milliseconds;

    private TimeSlice(double milliseconds) => this.milliseconds = milliseconds;

    /// <summary>Starts a slice of <paramref name="milliseconds"/>.</summary>
    public static TimeSlice Start(double milliseconds) => new(milliseconds);

    /// <summary>True once the slice's time is spent (never under lockstep).</summary>
    public bool Spent => !BackgroundWork.Lockstep && watch.Elapsed.TotalMilliseconds >= milliseconds;

    /// <summary>Starts the slice of the next frame.</summary>
    public void Restart() => watch.Restart();
}
