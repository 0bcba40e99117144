namespace Engine.Tests.Storage;

/// <summary>A fresh folder under the system temp folder, deleted on dispose.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Collects log lines while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Message)> lines = new();

    public LogCapture() => Log.MessageLogged += OnLine;

    private void OnLine(LogLevel level, string message, string stack)
    {
        lock (lines) lines.Add((level, message));
    }

    /// <summary>Lines of a level that mention <paramref name="text"/> (other tests may log at the same time).</summary>
    public List<string> Find(LogLevel level, string text)
    {
        lock (lines) return lines.Where(l => l.Level == level && l.Message.Contains(text, StringComparison.Ordinal)).Select(l => l.Message).ToList();
    }

    public void Dispose() => Log.MessageLogged -= OnLine;
}
