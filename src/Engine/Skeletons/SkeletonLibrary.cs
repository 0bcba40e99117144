namespace Engine;

/// <summary>Skeleton data by name, loaded from descriptors. A missing name logs once and gives null.</summary>
public static class SkeletonLibrary
{
    private static readonly Dictionary<string, SkeletonData> ByName = new(StringComparer.Ordinal);
    private static readonly HashSet<string> ReportedMissing = new(StringComparer.Ordinal);

    static SkeletonLibrary() => Runtime.ResetHandlers += Clear;

    public static int Count => ByName.Count;

    public static IEnumerable<string> Names => ByName.Keys;

    /// <summary>Adds or replaces data under its name.</summary>
    public static void Register(SkeletonData data)
    {
        if (data is null) return;
        ByName[data.Name] = data;
        ReportedMissing.Remove(data.Name);
    }

    /// <summary>Reads one descriptor and registers it; null (with the reader's error) when the file is unusable.</summary>
    public static SkeletonData? LoadJson(string json, string fileName)
    {
        var data = SkeletonData.FromJson(json, fileName);
        if (data != null) Register(data);
        return data;
    }

    /// <summary>Loads every *.json file of a folder; returns how many loaded. Unreadable files are reported and skipped.</summary>
    public static int LoadDirectory(string folder)
    {
        if (!Directory.Exists(folder))
        {
            Log.Error($"skeleton folder {folder} does not exist");
            return 0;
        }
        var loaded = 0;
        foreach (var path in Directory.GetFiles(folder, "*.json").OrderBy(p => p, StringComparer.Ordinal))
        {
            string text;
            try
            {
                text = File.ReadAllText(path);
            }
            catch (IOException e)
            {
                Log.Error($"skeleton file {path}: cannot be read: {e.Message}");
                continue;
            }
            if (LoadJson(text, Path.GetFileName(path)) != null) loaded++;
        }
        return loaded;
    }

    public static bool Contains(string name) => ByName.ContainsKey(name);

    public static bool TryGet(string name, out SkeletonData data) => ByName.TryGetValue(name, out data!);

    /// <summary>The data of a name, or null with a warning the first time that name is asked for.</summary>
    public static SkeletonData? Get(string? name)
    {
        if (name != null && ByName.TryGetValue(name, out var data)) return data;
        var key = name ?? string.Empty;
        if (ReportedMissing.Add(key)) Log.Warning($"no skeleton data named \"{key}\"");
        return null;
    }

    public static void Remove(string name) => ByName.Remove(name);

    public static void Clear()
    {
        ByName.Clear();
        ReportedMissing.Clear();
    }
}
