using Engine;
using Game.Content;

namespace Game.Startup;

/// <summary>
/// A read of a file in the packaged (read-only) folder, in the background: a routine yields it and then
/// looks at <see cref="bytes"/> and <see cref="error"/>. Names are stored names (already mapped) relative to
/// the packaged folder; a name that could leave the folder is refused.
/// </summary>
public sealed class PackagedFile : IYieldInstruction
{
    private readonly Task<byte[]>? task;
    private readonly string? refused;

    private PackagedFile(string path, Task<byte[]>? task, string? refused)
    {
        this.path = path;
        this.task = task;
        this.refused = refused;
    }

    /// <summary>The full path read (or the name when it was refused).</summary>
    public readonly string path;

    public bool isDone => task == null || task.IsCompleted;

    bool IYieldInstruction.KeepWaiting => !isDone;

    /// <summary>The file's bytes once read; null while reading and after a failure.</summary>
    public byte[]? bytes => task is { IsCompletedSuccessfully: true } ? task.Result : null;

    /// <summary>Why the read failed; the empty text while reading and after success.</summary>
    public string error
    {
        get
        {
            if (refused != null) return refused;
            if (task is not { IsCompleted: true } || task.IsCompletedSuccessfully) return string.Empty;
            var e = task.Exception?.GetBaseException();
            return e is FileNotFoundException or DirectoryNotFoundException ? "file not found" : e?.Message ?? "cancelled";
        }
    }

    /// <summary>Starts reading the packaged file <paramref name="storedName"/>.</summary>
    public static PackagedFile Read(string storedName)
    {
        if (!SafeFileName.TryJoin(HotResManager.PackagedFolder, storedName, out var full))
            return new PackagedFile(storedName ?? string.Empty, null, "not a name inside the packaged folder");
        // Opening the file happens off the main thread too; a missing file becomes a failed read, which error reports.
        // A read whose reader has gone away is not an unobserved fault.
        var read = BackgroundWork.Run(() => File.ReadAllBytesAsync(full));
        read.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return new PackagedFile(full, read, null);
    }

    /// <summary>Reads the packaged file <paramref name="storedName"/> now; null with <paramref name="error"/> on failure.</summary>
    public static byte[]? ReadNow(string storedName, out string error)
    {
        if (!SafeFileName.TryJoin(HotResManager.PackagedFolder, storedName, out var full))
        {
            error = "not a name inside the packaged folder";
            return null;
        }
        try
        {
            error = string.Empty;
            return File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            error = "file not found";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = e.Message;
        }
        return null;
    }

    /// <summary>Full path of the packaged file <paramref name="storedName"/>, or null when the name could leave the folder.</summary>
    public static string? PathOf(string storedName) =>
        SafeFileName.TryJoin(HotResManager.PackagedFolder, storedName, out var full) ? full : null;

    public override string ToString() => path;
}
