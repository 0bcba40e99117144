using System.Diagnostics;

namespace Engine;

/// <summary>Frame time of the running program. Scaled values stop when <see cref="TimeScale"/> is 0.</summary>
public static class Time
{
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static double elapsed;
    private static double unscaledElapsed;
    private static float timeScale = 1f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Seconds of the current frame regardless of the time scale.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start.</summary>
    public static float Elapsed => (float)elapsed;

    /// <summary>Unscaled seconds since start.</summary>
    public static float UnscaledElapsed => (float)unscaledElapsed;

    /// <summary>Scaled seconds since start, unrounded: the clock delayed destroys are due by.</summary>
    public static double ElapsedPrecise => elapsed;

    internal static double UnscaledElapsedPrecise => unscaledElapsed;

    /// <summary>Real seconds since start; under a fixed-step runner it follows the simulated clock.</summary>
    public static float RealtimeSinceStartup => UseWallClock ? (float)Clock.Elapsed.TotalSeconds : (float)unscaledElapsed;

    /// <summary>Frames stepped so far; the first frame is 1.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>Global time scale; 0 pauses scaled routines, delayed calls and tweens.</summary>
    public static float TimeScale
    {
        get => timeScale;
        set
        {
            if (float.IsNaN(value) || float.IsInfinity(value))
            {
                Log.Warning($"time scale {value} ignored");
                return;
            }
            timeScale = Math.Max(0f, value);
        }
    }

    /// <summary>Frames a second the window paces to (30 unless set).</summary>
    public static int TargetFrameRate { get; set; } = 30;

    /// <summary>Longest frame the clock accepts (a stall does not jump the game forward).</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>The step of the headless runner.</summary>
    public const float HeadlessStep = 1f / 30f;

    internal static bool UseWallClock { get; set; }

    internal static void Advance(float unscaledDelta)
    {
        if (float.IsNaN(unscaledDelta) || unscaledDelta < 0f) unscaledDelta = 0f;
        unscaledDelta = Math.Min(unscaledDelta, MaximumDeltaTime);
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * timeScale;
        elapsed += DeltaTime;
        unscaledElapsed += unscaledDelta;
        FrameCount++;
        var slot = FrameCount & (PastFrames - 1);
        pastFrame[slot] = FrameCount;
        pastDelta[slot] = DeltaTime;
        pastUnscaledDelta[slot] = UnscaledDeltaTime;
    }

    /// <summary>How many of the last frames' deltas <see cref="TryPastDelta"/> still knows.</summary>
    public const int PastFrames = 256;

    // The deltas of the last frames, so that a behaviour that skipped steps which only count time can count them later.
    private static readonly int[] pastFrame = new int[PastFrames];
    private static readonly float[] pastDelta = new float[PastFrames];
    private static readonly float[] pastUnscaledDelta = new float[PastFrames];

    /// <summary>The delta a frame's steps were given (scaled or not); false once the frame is too far back.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static bool TryPastDelta(int frame, bool unscaled, out float delta)
    {
        var slot = frame & (PastFrames - 1);
        if (frame <= 0 || pastFrame[slot] != frame)
        {
            delta = 0f;
            return false;
        }
        delta = unscaled ? pastUnscaledDelta[slot] : pastDelta[slot];
        return true;
    }

    internal static void Reset()
    {
        elapsed = 0;
        unscaledElapsed = 0;
        timeScale = 1f;
        DeltaTime = 0f;
        UnscaledDeltaTime = 0f;
        FrameCount = 0;
        Array.Clear(pastFrame);
        TargetFrameRate = 30;
        MaximumDeltaTime = 1f / 3f;
        UseWallClock = false;
    }
}
