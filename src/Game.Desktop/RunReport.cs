using Engine;
using Game.Foundation;

namespace Game.Desktop;

/// <summary>
/// What a run of the program reports at its end: it counts the frames and the error lines of the whole run,
/// steps the test drive after every frame, and gives the summary line (<see cref="RunSummary"/>).
/// </summary>
public static class RunReport
{
    private static int errors;
    private static bool counting;

    /// <summary>Frames run so far.</summary>
    public static int Frames { get; private set; }

    /// <summary>Error lines (errors and exceptions) logged so far.</summary>
    public static int Errors => Volatile.Read(ref errors);

    /// <summary>The run's test drive, when its options script one.</summary>
    public static TestDrive? Drive { get; private set; }

    /// <summary>Starts counting error lines; call before anything can log.</summary>
    public static void Begin()
    {
        if (counting) return;
        counting = true;
        Log.MessageLogged += static (level, _, _) =>
        {
            if (level >= LogLevel.Error) Interlocked.Increment(ref errors);
        };
    }

    /// <summary>Seeds the random source and lays the scripted input over the device's; call once the engine runs.</summary>
    public static void StartDrive(DesktopOptions options) => Drive = TestDrive.Install(options);

    /// <summary>Runs after every frame.</summary>
    public static void AfterFrame()
    {
        Frames++;
        Drive?.AfterFrame();
        AudioOut.AfterFrame();
    }

    /// <summary>Ends the drive (its unused options log their line) and gives the summary line.</summary>
    public static string End()
    {
        Drive?.Finish();
        return RunSummary.Line(Frames, Errors);
    }
}
