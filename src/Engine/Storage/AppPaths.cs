using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>
/// Where the program reads its content and keeps its data. Each writable folder is created when first asked
/// for. Tests and CI point <see cref="PersistentFolder"/> and <see cref="CacheFolder"/> elsewhere (by setting
/// them or through GAME_PERSISTENT_DIR / GAME_CACHE_DIR) so the user's own folders are never touched.
/// Setting a folder to null goes back to its default.
/// </summary>
public static class AppPaths
{
    public const string DefaultAppName = "CatPilot";
    public const string PersistentDirVariable = "GAME_PERSISTENT_DIR";
    public const string CacheDirVariable = "GAME_CACHE_DIR";

    private static readonly object Gate = new();
    private static readonly HashSet<string> Ensured = new(StringComparer.Ordinal);

    private static string appName = DefaultAppName;
    private static string? packaged;
    private static string? persistent;
    private static string? cache;
    private static string? temporary;

    /// <summary>Folder name used under the per-user data, cache and temp folders.</summary>
    public static string AppName
    {
        get
        {
            lock (Gate) return appName;
        }
        set
        {
            if (string.IsNullOrWhiteSpace(value) || value.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || value is "." or "..")
            {
                Log.Warning($"AppPaths.AppName: \"{value}\" is not a usable folder name; kept \"{AppName}\"");
                return;
            }
            lock (Gate) appName = value;
        }
    }

    /// <summary>The built content (read-only). Default: "content-built" next to the program.</summary>
    [AllowNull]
    public static string PackagedFolder
    {
        get
        {
            lock (Gate) return packaged ?? Path.Combine(AppContext.BaseDirectory, "content-built");
        }
        set
        {
            lock (Gate) packaged = Full(value);
        }
    }

    /// <summary>Per-user lasting data: GAME_PERSISTENT_DIR, else $XDG_DATA_HOME/&lt;app&gt;, else ~/.local/share/&lt;app&gt;.</summary>
    [AllowNull]
    public static string PersistentFolder
    {
        get
        {
            lock (Gate) return Ensure(persistent ?? FromEnvironment(PersistentDirVariable) ?? UnderXdg("XDG_DATA_HOME", ".local/share"));
        }
        set
        {
            lock (Gate) persistent = Full(value);
        }
    }

    /// <summary>Per-user cache: GAME_CACHE_DIR, else $XDG_CACHE_HOME/&lt;app&gt;, else ~/.cache/&lt;app&gt;.</summary>
    [AllowNull]
    public static string CacheFolder
    {
        get
        {
            lock (Gate) return Ensure(cache ?? FromEnvironment(CacheDirVariable) ?? UnderXdg("XDG_CACHE_HOME", ".cache"));
        }
        set
        {
            lock (Gate) cache = Full(value);
        }
    }

    /// <summary>Scratch files: &lt;system temp&gt;/&lt;app&gt;-&lt;user&gt;.</summary>
    [AllowNull]
    public static string TemporaryFolder
    {
        get
        {
            lock (Gate) return Ensure(temporary ?? Path.Combine(Path.GetTempPath(), appName + "-" + SafeUserName()));
        }
        set
        {
            lock (Gate) temporary = Full(value);
        }
    }

    /// <summary>The preferences file inside <see cref="PersistentFolder"/>.</summary>
    public static string PreferencesFile => Path.Combine(PersistentFolder, "prefs.json");

    /// <summary>Forgets every override and the app name (tests).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            appName = DefaultAppName;
            packaged = persistent = cache = temporary = null;
            Ensured.Clear();
        }
    }

    private static string? Full(string? path) => string.IsNullOrEmpty(path) ? null : Path.GetFullPath(path);

    private static string? FromEnvironment(string variable)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        return string.IsNullOrEmpty(value) ? null : Path.GetFullPath(value);
    }

    private static string UnderXdg(string variable, string homeRelative)
    {
        // Relative XDG values are invalid by the base-directory rules and are ignored.
        var xdg = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, appName);
        return Path.Combine(Home(), homeRelative, appName);
    }

    private static string Home()
    {
        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(home)) return home;
        Log.WarningOnce("apppaths-no-home", "AppPaths: no home folder known; using the temp folder instead");
        return Path.GetTempPath();
    }

    private static string SafeUserName()
    {
        var name = Environment.UserName;
        if (string.IsNullOrEmpty(name) || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return "user";
        return name;
    }

    private static string Ensure(string folder)
    {
        if (Ensured.Contains(folder)) return folder;
        try
        {
            Directory.CreateDirectory(folder);
            Ensured.Add(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.WarningOnce("apppaths-create:" + folder, $"AppPaths: cannot create {folder}: {e.Message}");
        }
        return folder;
    }
}
