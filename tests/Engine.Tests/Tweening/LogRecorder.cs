/*
 * Records log lines from construction to Dispose, with console output off in between. Log is
 * static, so Dispose must run: it unhooks the handler and restores the earlier console setting.
 */
namespace Engine.Tests.Tweening;

/// <summary>Collects log lines for the length of a test and keeps the console quiet.</summary>
public sealed class LogRecorder : IDisposable
{
    private readonly bool consoleWas;

    public LogRecorder()
    {
        consoleWas = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        Log.MessageLogged += OnMessage;
    }

    public List<(LogLevel Level, string Message)> Lines { get; } = new();

    public int Count(LogLevel level) => Lines.Count(l => l.Level == level);

    /// <summary>
    /// Counts warnings and anything above them, relying on LogLevel being ordered by severity.
    /// </summary>
    public int Problems => Lines.Count(l => l.Level >= LogLevel.Warning);

    private void OnMessage(LogLevel level, string message, string stack) => Lines.Add((level, message));

    public void Dispose()
    {
        Log.MessageLogged -= OnMessage;
        Log.ConsoleEnabled = consoleWas;
    }
}
