using System.Diagnostics;
using System.Globalization;

namespace Game.Desktop;

/// <summary>
/// The wall time of each window frame's step (input, play, drawing, the buffer swap) and the bytes the window's
/// drawer allocated in it, for --frame-times.
/// </summary>
internal sealed class FrameTimes
{
    // Frames at the start that load fonts and textures for the first time; the drawer's steady figure leaves them out.
    private const int SettlingFrames = 60;

    // How many of the allocating frames the summary names.
    private const int ListedFrames = 12;

    private readonly List<double> ms = new(4096);
    private readonly List<long> drawn = new(4096);
    private readonly List<double> drawMs = new(4096);
    private long started;

    /// <summary>A step starts now (after the previous frame's pacing wait).</summary>
    public void Begin() => started = Stopwatch.GetTimestamp();

    /// <summary>The step ended; the drawer took <paramref name="drawerTime"/> of it and allocated <paramref name="drawerBytes"/>.</summary>
    public void StepEnded(TimeSpan drawerTime, long drawerBytes)
    {
        ms.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        drawMs.Add(drawerTime.TotalMilliseconds);
        drawn.Add(drawerBytes);
    }

    public string Summary()
    {
        if (ms.Count == 0) return "frame times: no frame stepped";
        var sorted = ms.ToArray();
        Array.Sort(sorted);
        var draws = drawMs.ToArray();
        Array.Sort(draws);
        var times = string.Create(CultureInfo.InvariantCulture,
            $"frame times: {sorted.Length} frames, median {At(sorted, 0.5):0.00} ms, 95th percentile {At(sorted, 0.95):0.00} ms, largest {sorted[^1]:0.00} ms, over 33 ms {sorted.Count(t => t > 1000.0 / 30):0}");
        var drawer = string.Create(CultureInfo.InvariantCulture,
            $"drawer times: median {At(draws, 0.5):0.00} ms, 95th percentile {At(draws, 0.95):0.00} ms, largest {draws[^1]:0.00} ms");
        return times + Environment.NewLine + drawer + Environment.NewLine + DrawerSummary();
    }

    private static double At(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    private string DrawerSummary()
    {
        var steady = Math.Max(0, drawn.Count - SettlingFrames);
        int allocating = 0, largestAt = -1;
        long largest = 0, total = 0;
        var first = new System.Text.StringBuilder();
        for (var i = SettlingFrames; i < drawn.Count; i++)
        {
            if (drawn[i] <= 0) continue;
            allocating++;
            total += drawn[i];
            if (drawn[i] > largest) (largest, largestAt) = (drawn[i], i + 1);
            if (allocating <= ListedFrames) first.Append(CultureInfo.InvariantCulture, $"{(allocating > 1 ? ", " : "")}{i + 1}: {drawn[i]} B");
        }
        return allocating == 0
            ? $"drawer allocations: none in the {steady} frames after the first {SettlingFrames}"
            : $"drawer allocations: {allocating} of the {steady} frames after the first {SettlingFrames} allocated, {total} B in all, largest {largest} B (frame {largestAt}); first frames {first}";
    }
}
