namespace Game.Desktop;

/// <summary>
/// A lock file that lets one program at a time build a content folder: runs started side by side on a stale build
/// would otherwise write the same files (the signing key among them) at once and leave a broken build behind.
/// </summary>
public sealed class BuildLock : IDisposable
{
    private readonly FileStream stream;

    private BuildLock(FileStream stream) => this.stream = stream;

    /// <summary>Waits until no other holder has the lock file, at most <paramref name="timeout"/>; null when it stays taken.</summary>
    public static BuildLock? Acquire(string path, TimeSpan timeout)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return new BuildLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            }
            catch (IOException) when (clock.Elapsed < timeout)
            {
                Thread.Sleep(100);
            }
            catch (IOException)
            {
                return null;
            }
        }
    }

    public void Dispose() => stream.Dispose();
}
