using Engine;

namespace Game.Startup;

/// <summary>
/// Skeleton descriptors in the content pack. They travel in one model bundle, "model_skeletons" (the model
/// rule's bundle of the folder "Model/Skeletons"), one JSON entry per skeleton named by the lower-cased
/// skeleton name ("player.json"); built-in copies lie in the "skeletons" folder of the built-in resources,
/// which the boot scene loads before anything else, and the hand-over registers the bundle's copies over them.
/// </summary>
public static partial class HotResManager
{
    /// <summary>The model path the skeleton bundle is named by.</summary>
    public const string SkeletonModelFolder = "Model/Skeletons";

    /// <summary>The folder of the built-in skeleton copies inside the built-in resources.</summary>
    public const string SkeletonsResourceFolder = "skeletons";

    /// <summary>The extension of a descriptor entry.</summary>
    public const string SkeletonEntryExtension = ".json";

    /// <summary>The bundle every skeleton descriptor lives in: "model_skeletons".</summary>
    public static string SkeletonBundleName => GetModelABName(SkeletonModelFolder + "/skeleton");

    /// <summary>The entry name of a skeleton in its bundle ("Player" gives "player.json").</summary>
    public static string SkeletonEntryName(string skeletonName) => skeletonName.ToLowerInvariant() + SkeletonEntryExtension;

    /// <summary>Turns the bytes of a descriptor entry into skeleton data; a broken entry is reported by the reader with the entry's name.</summary>
    private static SkeletonData? DecodeSkeleton(string name, byte[] bytes) =>
        SkeletonData.FromJson(new TextAsset(name, bytes).Text, name + SkeletonEntryExtension);

    /// <summary>
    /// The data of one skeleton from the skeleton bundle, or null: no name (logged), no such bundle, no such entry,
    /// or an entry that is not a usable descriptor (logged by the reader with the file and the entry).
    /// </summary>
    public static SkeletonData? ReadSkeleton(string? skeletonName)
    {
        if (string.IsNullOrEmpty(skeletonName))
        {
            Log.Error("HotResManager ReadSkeleton skeletonName == null");
            return null;
        }
        var bundle = OpenSkeletonBundle();
        var entry = SkeletonEntryName(skeletonName);
        if (bundle == null || !bundle.Contains(entry)) return null;
        return bundle.Load<SkeletonData>(entry);
    }

    /// <summary>
    /// Registers every descriptor of the skeleton bundle with the skeleton library, replacing the built-in copies
    /// of the same names; returns how many loaded. A broken entry is logged and skipped, the rest load.
    /// </summary>
    public static int LoadSkeletonBundle()
    {
        var bundle = OpenSkeletonBundle();
        if (bundle == null) return 0;
        var loaded = 0;
        foreach (var path in bundle.GetAllAssetNames().Order(StringComparer.Ordinal))
        {
            if (!path.EndsWith(SkeletonEntryExtension, StringComparison.OrdinalIgnoreCase)) continue;
            var data = bundle.Load<SkeletonData>(path);
            if (data == null) continue;
            SkeletonLibrary.Register(data);
            loaded++;
        }
        return loaded;
    }

    /// <summary>Loads the built-in skeleton copies (the boot scene calls this); a missing folder loads nothing.</summary>
    public static int LoadBuiltinSkeletons()
    {
        var folder = Path.Combine(BuiltinResources.Root, SkeletonsResourceFolder);
        return Directory.Exists(folder) ? SkeletonLibrary.LoadDirectory(folder) : 0;
    }

    private static Bundle? OpenSkeletonBundle()
    {
        var name = SkeletonBundleName;
        if (!items_.TryGetValue(name, out var item)) return null;
        return item.ab ?? GetAssetBundle(name);
    }
}
