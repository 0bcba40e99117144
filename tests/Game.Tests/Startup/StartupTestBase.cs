/*
 * Builds a closed world around each start-up test: the constructor resets the registered state,
 * starts the engine and points paths and preferences at throw-away stores, and Dispose takes it
 * down again. xUnit makes a new instance for each test, so this pair runs once per test. Tests
 * advance the engine by hand through StepUntil and read captured messages through LogTexts.
 */
using Engine;
using Game.Foundation;

namespace Game.Tests.Startup;

/// <summary>A fresh engine, start-up state and throw-away packaged and persistent folders for each test, with a log capture.</summary>
public abstract class StartupTestBase : IDisposable
{
    protected readonly string Root = Path.Combine(Path.GetTempPath(), "startup-" + Guid.NewGuid().ToString("N"));
    protected readonly List<(LogLevel Level, string Text)> Logs = new();
    private readonly bool consoleWas;

    protected StartupTestBase()
    {
        ResetRegistry.ResetAll();
        Runtime.Initialize();
        Directory.CreateDirectory(Packaged);
        Directory.CreateDirectory(Persistent);
        AppPaths.PackagedFolder = Packaged;
        AppPaths.PersistentFolder = Persistent;
        Preferences.UseStore(new MemoryPreferencesStore());
        consoleWas = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        Log.MessageLogged += OnLog;
    }

    protected string Packaged => Path.Combine(Root, "packaged");

    protected string Persistent => Path.Combine(Root, "persistent");

    public void Dispose()
    {
        Log.MessageLogged -= OnLog;
        Log.ConsoleEnabled = consoleWas;
        ResetRegistry.ResetAll();
        AppPaths.Reset();
        try
        {
            // A file still held open raises IOException here; left-over temporary files must not
            // fail a test that has passed.
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }

    private void OnLog(LogLevel level, string text, string stack)
    {
        lock (Logs) Logs.Add((level, text));
    }

    protected IEnumerable<string> LogTexts(LogLevel level)
    {
        // ToList copies inside the lock; a lazy query would run after its release and could meet
        // an append from another thread.
        lock (Logs) return Logs.Where(l => l.Level == level).Select(l => l.Text).ToList();
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; fails after <paramref name="maxFrames"/>.</summary>
    protected void StepUntil(Func<bool> done, int maxFrames = 3000)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            // The sleep gives background threads time to do the work the condition may wait for,
            // so the default limit allows at least about three seconds.
            Runtime.Step();
            Thread.Sleep(1);
        }
        Assert.True(done(), "the awaited state was not reached; log: " + string.Join(" | ", LogTexts(LogLevel.Info).Concat(LogTexts(LogLevel.Warning)).Concat(LogTexts(LogLevel.Error)).Concat(LogTexts(LogLevel.Exception))));
    }
}

/// <summary>A component that only hosts routines in tests.</summary>
public sealed class RoutineHost : Behaviour
{
    public static RoutineHost Create() => new GameObject("host").AddComponent<RoutineHost>();
}
