using Engine;
using Game.Foundation;
using Game.Startup;

namespace Game.LuaBridge;

/// <summary>
/// The Lua state's file loader: every file the state runs or requires is read through it. It asks its places
/// in order and takes the first that has the file:
/// <list type="number">
/// <item>loose files below <see cref="DevelopmentFolder"/>, only when that development setting is given, so
/// that files on disk never stand in for the verified bundles in a normal run;</item>
/// <item>the downloadable "res" bundle, as the resource "Lua/&lt;name&gt;.lua" read through
/// <see cref="Helper.LoadResource{T}"/> (<see cref="ReadResourceFile"/>), so a script updated there wins;</item>
/// <item>the "lua" bundle, under the name as passed (<see cref="HotResManager.ReadLua"/>).</item>
/// </list>
/// </summary>
public sealed class LuaResLoader
{
    static LuaResLoader() => ResetRegistry.Register(nameof(LuaResLoader), ResetPlaces);

    public const string ResourceFolder = "Lua/";
    public const string Extension = ".lua";

    private static string? developmentFolder;

    /// <summary>Makes the loader the one the state reads through.</summary>
    public LuaResLoader() => Instance = this;

    /// <summary>The loader in use (the last one made).</summary>
    public static LuaResLoader? Instance { get; private set; }

    /// <summary>
    /// Development setting: a folder of loose Lua files that are read before every other place. Null or
    /// empty (the default) turns the loose-file place off.
    /// </summary>
    public static string? DevelopmentFolder
    {
        get => developmentFolder;
        set => developmentFolder = string.IsNullOrWhiteSpace(value) ? null : Path.GetFullPath(value);
    }

    /// <summary>
    /// Reads a resource of the "res" bundle by its path under the resource directory ("Lua/Main.lua"); null when
    /// the bundle lacks it. By default it is <see cref="ReadFromResBundle"/>; null leaves the place empty.
    /// </summary>
    public static Func<string, byte[]?>? ResourceSource { get; set; } = ReadFromResBundle;

    /// <summary>
    /// Reads a Lua file from the "lua" bundle by the name as passed; null when the bundle lacks it. By default
    /// it is <see cref="ReadFromLuaBundle"/>; null leaves the place empty.
    /// </summary>
    public static Func<string, byte[]?>? BundleSource { get; set; } = ReadFromLuaBundle;

    /// <summary>The resource from the "res" bundle once start-up has opened it; null before, or when the bundle lacks it.</summary>
    public static byte[]? ReadFromResBundle(string resourcePath) =>
        HotResManager.Resource_ is { IsUnloaded: false } bundle && bundle.Contains(HotResManager.ResourceAssetName(resourcePath))
            ? Helper.LoadResource<TextAsset>(resourcePath)?.Bytes
            : null;

    /// <summary>The file from the resource reader's "lua" bundle once start-up has opened it; null before, or when the bundle lacks it.</summary>
    public static byte[]? ReadFromLuaBundle(string fileName) =>
        HotResManager.Lua_ is { IsUnloaded: false } bundle && bundle.Contains(fileName) ? HotResManager.ReadLua(fileName) : null;

    /// <summary>The places in the order they are asked, each with its name (for log lines).</summary>
    public IReadOnlyList<(string Place, Func<string, byte[]?> Read)> Places
    {
        get
        {
            var places = new List<(string, Func<string, byte[]?>)>(3);
            if (developmentFolder != null) places.Add(("development folder", ReadLooseFile));
            places.Add(("res bundle", ReadResourceFile));
            places.Add(("lua bundle", ReadBundleFile));
            return places;
        }
    }

    /// <summary>Back to the normal places: no development folder, the resource reader's bundles (tests).</summary>
    public static void ResetPlaces()
    {
        developmentFolder = null;
        ResourceSource = ReadFromResBundle;
        BundleSource = ReadFromLuaBundle;
    }

    /// <summary>The bytes of a Lua file from the first place that holds it, or null.</summary>
    public byte[]? ReadFile(string fileName)
    {
        if (string.IsNullOrWhiteSpace(fileName))
        {
            Log.Warning("Lua file without a name");
            return null;
        }
        foreach (var (place, read) in Places)
        {
            byte[]? bytes;
            try
            {
                bytes = read(fileName);
            }
            catch (Exception e)
            {
                Log.Warning($"Lua file {fileName}: the {place} failed ({e.GetType().Name}: {e.Message})");
                continue;
            }
            if (bytes != null) return bytes;
        }
        return null;
    }

    /// <summary>The resource "Lua/" + name (".lua" appended unless present) of the "res" bundle.</summary>
    public byte[]? ReadResourceFile(string fileName) => ResourceSource?.Invoke(ResourceFolder + WithExtension(fileName));

    /// <summary>The file from the "lua" bundle, when start-up has set its reader.</summary>
    public byte[]? ReadBundleFile(string fileName) => BundleSource?.Invoke(fileName);

    /// <summary>A loose file below the development folder; names that would leave the folder are refused.</summary>
    public byte[]? ReadLooseFile(string fileName)
    {
        var folder = developmentFolder;
        if (folder == null) return null;
        var relative = WithExtension(fileName).Replace('\\', '/');
        if (Path.IsPathRooted(relative) || relative.Split('/').Any(static p => p is "" or "." or ".."))
        {
            Log.Warning($"Lua file name \"{fileName}\" is not a plain relative path; the development folder is not asked");
            return null;
        }
        var path = Path.GetFullPath(Path.Combine(folder, relative));
        if (!path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(path)) return null;
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Lua file {path} cannot be read: {e.Message}");
            return null;
        }
    }

    private static string WithExtension(string name) =>
        name.EndsWith(Extension, StringComparison.OrdinalIgnoreCase) ? name : name + Extension;
}
