/*
 * Resets the global runtime before and after each test, as xUnit builds and disposes a new
 * instance per test case; meanwhile log messages collect in Logged, and Frames steps the runtime.
 */
namespace Engine.Tests.Input;

/// <summary>A clean runtime with a scripted input source and the log lines of the test.</summary>
public abstract class InputFixture : IDisposable
{
    protected readonly ScriptedInput Script;
    protected readonly List<(LogLevel Level, string Text)> Logged = new();

    protected InputFixture()
    {
        Runtime.Reset();
        Log.ResetOnce();
        Log.MessageLogged += Capture;
        Script = ScriptedInput.Install();
    }

    public void Dispose()
    {
        // The event is static and would otherwise keep feeding this finished instance.
        Log.MessageLogged -= Capture;
        Runtime.Reset();
    }

    private void Capture(LogLevel level, string text, string stack) => Logged.Add((level, text));

    protected IEnumerable<string> Lines(LogLevel level) => Logged.Where(l => l.Level == level).Select(l => l.Text);

    protected static void Frames(int n)
    {
        for (var i = 0; i < n; i++) Runtime.Step();
    }
}
