using System.Diagnostics;
using System.Globalization;

namespace Game.Desktop;

/// <summary>The wall time of each window frame's step (input, play, drawing, the buffer swap), for --frame-times.</summary>
internal sealed class FrameTimes
{
    private readonly List<double> ms = new(4096);
    private long started;

    /// <summary>A step starts now (after the previous frame's pacing wait).</summary>
    public void Begin() => started = Stopwatch.GetTimestamp();

    public void StepEnded() => ms.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);

    public string Summary()
    {
        if (ms.Count == 0) return "frame times: no frame stepped";
        var sorted = ms.ToArray();
        Array.Sort(sorted);
        double At(double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
        return string.Create(CultureInfo.InvariantCulture,
            $"frame times: {sorted.Length} frames, median {At(0.5):0.00} ms, 95th percentile {At(0.95):0.00} ms, largest {sorted[^1]:0.00} ms, over 33 ms {sorted.Count(t => t > 1000.0 / 30):0}");
    }
}
