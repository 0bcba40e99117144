using Engine;

namespace Game.Weapons;

/// <summary>
/// One named wait of a pooled projectile, stepped by its owner once a frame. It keeps the timing of a routine
/// that waits seconds of game time (it runs out on a later frame than the one it started in, once that much
/// game time has passed) without making a routine object, so a battle that keeps firing allocates nothing.
/// Starting it again replaces the running wait, as restarting a named routine stops the running one.
/// </summary>
internal struct ProjectileWait
{
    // A routine wait counts as over within a microsecond of its due time.
    private const double Tolerance = Runtime.WaitTolerance;

    private bool running;
    private int startFrame;
    private double remaining;

    public readonly bool IsRunning => running;

    /// <summary>Seconds still to wait (0 when not running).</summary>
    public readonly double Remaining => running ? remaining : 0d;

    /// <summary>(Re)starts the wait for <paramref name="seconds"/> of game time; 0 waits for the next frame.</summary>
    public void Start(float seconds)
    {
        running = true;
        startFrame = Time.FrameCount;
        remaining = Math.Max(0f, seconds);
    }

    public void Stop() => running = false;

    /// <summary>True when a step in <paramref name="frame"/> counts no time: the wait is not running or started in it.</summary>
    public readonly bool CountsNoTimeIn(int frame) => !running || startFrame >= frame;

    /// <summary>Takes the smaller of <paramref name="first"/> and the seconds still to wait, when running.</summary>
    public readonly void Earliest(ref double first)
    {
        if (running && remaining < first) first = remaining;
    }

    /// <summary>
    /// As <see cref="Earliest"/>, for a count that starts with <paramref name="frame"/> rather than after it: a wait
    /// started in that frame, which counts no time in it, is taken as longer by the frame's
    /// <paramref name="delta"/>. False when taking the delta off that does not give back exactly the time left.
    /// </summary>
    public readonly bool EarliestFromFrameBefore(int frame, double delta, ref double first)
    {
        if (!running) return true;
        var left = remaining;
        if (startFrame >= frame)
        {
            left = remaining + delta;
            if (left - delta != remaining) return false;
        }
        if (left < first) first = left;
        return true;
    }

    /// <summary>
    /// Counts, as <see cref="Step"/> would have, the frames after <paramref name="from"/> up to
    /// <paramref name="through"/> that its owner was not stepped in; the owner is woken on the frame that would end
    /// the earliest of its waits, so none ends within these frames.
    /// </summary>
    public void CountPassedFrames(int from, int through)
    {
        for (var frame = from + 1; running && frame <= through; frame++)
        {
            if (frame <= startFrame) continue;
            if (!Time.TryPastDelta(frame, false, out var delta)) return;
            remaining -= delta;
        }
    }

    /// <summary>Counts this frame's time; true once, on the frame the wait runs out (the wait then stops).</summary>
    public bool Step()
    {
        if (!running || Time.FrameCount <= startFrame) return false;
        remaining -= Time.DeltaTime;
        if (remaining > Tolerance) return false;
        running = false;
        return true;
    }
}
