using Engine;
using Game.Net;

namespace Game.Desktop;

/// <summary>
/// A seeded run (<c>--seed</c>) repeats: the frame loop does not count the time it waits on the program's own
/// update host and stub game server. Work a frame starts off the main thread (downloads, file reads, the
/// connection to the game server, the Lua layer's web requests) is held until the frame is over and waited for
/// before the next one, and the stub answers what the client sent between the same two frames; the network's
/// timers, the server time and the stored first-start time follow the frames' own clock. The same build,
/// content, seed and input script then give the same frames, log and store, headless or in the window.
/// </summary>
public static class SeededRun
{
    /// <summary>How long one frame's outside work may take before the run goes on without it.</summary>
    public static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(60);

    /// <summary>True once a seeded run has begun.</summary>
    public static bool On { get; private set; }

    /// <summary>Switches a seeded run to lockstep and the frame clock; call before the boot scene starts.</summary>
    public static void Begin(DesktopOptions options)
    {
        On = options.Seed != null;
        if (!On) return;
        BackgroundWork.Lockstep = true;
        NetClock.UseFrameClock();
    }

    /// <summary>Between two frames: the outside work of the frame is done and the stub game server has answered.</summary>
    public static void AfterFrame(DesktopBoot? boot)
    {
        if (!On) return;
        if (!BackgroundWork.WaitUntilIdle(WaitLimit))
            Log.WarningOnce("seeded-run-wait", $"seeded run: outside work took longer than {WaitLimit.TotalSeconds} s; the frames go on without it");
        boot?.SettleGameServer();
    }
}
