namespace Game.Content;

/// <summary>
/// Checks for file names that come from outside the program (the remote version list, Lua) before they are
/// joined to a folder and used to delete, write or open files. A usable name is relative, uses "/" between
/// its segments, and has no empty, "." or ".." segment, no backslash, colon or control character; the
/// joined path must stay inside the folder.
/// </summary>
public static class SafeFileName
{
    /// <summary>Whether <paramref name="name"/> is a relative name that cannot leave the folder it is joined to.</summary>
    public static bool IsSafe(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 1024) return false;
        if (name[0] == '/' || Path.IsPathRooted(name)) return false;
        foreach (var c in name)
        {
            if (c < ' ' || c == '\\' || c == ':' || c == 0x7f) return false;
        }
        foreach (var segment in name.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
        }
        return true;
    }

    /// <summary>
    /// Joins a safe name to <paramref name="folder"/>; false (and no path) when the name is not safe or the
    /// result would not lie inside the folder.
    /// </summary>
    public static bool TryJoin(string folder, string? name, out string path)
    {
        path = string.Empty;
        if (!IsSafe(name)) return false;
        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, name!));
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal)) return false;
        path = full;
        return true;
    }
}
