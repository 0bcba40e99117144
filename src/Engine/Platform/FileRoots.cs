namespace Engine;

/// <summary>
/// Where the program may write: the packaged folder is read-only and the persistent folder is the only place
/// the engine writes downloaded data to.
/// </summary>
public static class FileRoots
{
    /// <summary>True for a path inside the persistent folder that is not inside the packaged folder.</summary>
    public static bool IsWritable(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return false;
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
        return IsInside(full, AppPaths.PersistentFolder) && !IsInside(full, AppPaths.PackagedFolder);
    }

    /// <summary>True when <paramref name="fullPath"/> lies below <paramref name="folder"/> (not the folder itself).</summary>
    public static bool IsInside(string fullPath, string folder)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        return fullPath.Length > root.Length + 1
            && fullPath.StartsWith(root, StringComparison.Ordinal)
            && (fullPath[root.Length] == Path.DirectorySeparatorChar || fullPath[root.Length] == Path.AltDirectorySeparatorChar);
    }

    /// <summary>Free bytes on the drive of the persistent folder (see <see cref="DeviceInfo.FreeStorageBytes"/>).</summary>
    public static long FreeStorageBytes => DeviceInfo.FreeStorageBytes(AppPaths.PersistentFolder);
}
