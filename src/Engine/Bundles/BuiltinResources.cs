namespace Engine;

/// <summary>
/// Built-in resources: files below the "resources" folder of the packaged content, loaded by their path relative
/// to that folder ("/" between parts) with or without the last extension, ignoring letter case
/// ("Lua/Main.lua" finds "lua/main.lua.bytes"). The bytes become a typed asset through the same decoders as
/// bundle assets; loading again gives the same object until the asset is unloaded.
/// </summary>
public static class BuiltinResources
{
    public const string FolderName = "resources";

    private static readonly object Gate = new();
    private static readonly AssetCache Cache = new();
    private static string? root;
    private static string? indexedRoot;
    private static Dictionary<string, string>? exact;
    private static Dictionary<string, string>? stems;

    static BuiltinResources() => Runtime.ResetHandlers += () =>
    {
        Root = null;
        Cache.Clear(null);
    };

    /// <summary>The folder read; defaults to "resources" inside the packaged folder. Null goes back to the default.</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static string Root
    {
        get
        {
            lock (Gate) return root ?? Path.Combine(AppPaths.PackagedFolder, FolderName);
        }
        set
        {
            lock (Gate)
            {
                root = string.IsNullOrEmpty(value) ? null : Path.GetFullPath(value);
                indexedRoot = null;
            }
            Cache.Clear(null);
        }
    }

    public static bool Exists(string name) => Resolve(name, quiet: true) != null;

    /// <summary>Loads a resource by name and type; null with a log line when it is missing or unreadable.</summary>
    public static T? Load<T>(string name) where T : class => (T?)Load(name, typeof(T));

    public static object? Load(string name, Type type)
    {
        var path = Resolve(name, quiet: false);
        if (path == null) return null;
        var key = path.ToLowerInvariant();
        if (Cache.TryGet(key, type, out var cached)) return cached;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"built-in resource {name} cannot be read: {e.Message}");
            return null;
        }
        var file = Path.GetFileName(path);
        var dot = file.LastIndexOf('.');
        var asset = AssetDecoders.Decode(type, dot > 0 ? file[..dot] : file, bytes, "built-in resources");
        if (asset != null) Cache.Put(key, type, asset);
        return asset;
    }

    /// <summary>Lets go of one loaded resource (disposed or destroyed as bundle assets are).</summary>
    public static void UnloadAsset(object? asset)
    {
        if (asset == null || !Cache.Remove(asset)) return;
        AssetDecoders.Release(asset);
    }

    /// <summary>
    /// Releases the loaded assets that nothing references any more: built-in resources and the assets of open
    /// bundles are no longer held by their caches, so the next garbage collection frees those no one uses.
    /// Answers how many already-collected entries were dropped.
    /// </summary>
    public static int UnloadUnusedAssets() => Cache.Weaken() + Bundle.WeakenAll();

    private static string? Resolve(string? name, bool quiet)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            if (!quiet) Log.Warning("built-in resource without a name");
            return null;
        }
        var relative = name.Replace('\\', '/').Trim('/');
        if (relative.Split('/').Any(static p => p is "" or "." or "..") || Path.IsPathRooted(name))
        {
            if (!quiet) Log.Warning($"built-in resource name \"{name}\" is not a plain relative path");
            return null;
        }
        string? found;
        lock (Gate)
        {
            EnsureIndex();
            if (!exact!.TryGetValue(relative, out found)) stems!.TryGetValue(relative, out found);
        }
        if (found == null && !quiet) Log.Warning($"built-in resource {name} not found in {Root}");
        return found;
    }

    private static void EnsureIndex()
    {
        var folder = root ?? Path.Combine(AppPaths.PackagedFolder, FolderName);
        if (indexedRoot == folder && exact != null) return;
        exact = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        stems = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        indexedRoot = folder;
        if (!Directory.Exists(folder)) return;
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var relative = Path.GetRelativePath(folder, file).Replace('\\', '/');
                exact.TryAdd(relative, file);
                var slash = relative.LastIndexOf('/');
                var dot = relative.LastIndexOf('.');
                if (dot > slash + 1) stems.TryAdd(relative[..dot], file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"built-in resources in {folder} cannot be listed: {e.Message}");
        }
    }
}
