using Game.Startup;

namespace ContentBuilder;

/// <summary>
/// The play field's art and sound in the package: the skeleton descriptors of "skeletons/" as the bundle
/// "model_skeletons" (entries "&lt;name&gt;.json", lower-cased) with built-in copies in "resources/skeletons/".
/// </summary>
public static class PlayFieldContent
{
    /// <summary>Content folder: one skeleton descriptor per file.</summary>
    public const string SkeletonsFolder = "skeletons";

    /// <summary>Adds the play field's bundles to a packaging run.</summary>
    public static void AddBundles(string content, SortedDictionary<string, SortedDictionary<string, byte[]>> bundles)
    {
        var skeletons = Path.Combine(content, SkeletonsFolder);
        if (Directory.Exists(skeletons))
            Packager.AddBundle(bundles, HotResManager.SkeletonBundleName, Packager.FilesOf(skeletons, "*" + HotResManager.SkeletonEntryExtension, null, lowerCase: true));
    }

    /// <summary>Copies what the boot scene reads before any bundle is open into the built-in resources.</summary>
    public static void CopyBuiltIns(string content, string resources)
    {
        var skeletons = Path.Combine(content, SkeletonsFolder);
        if (Directory.Exists(skeletons)) Packager.CopyTree(skeletons, Path.Combine(resources, HotResManager.SkeletonsResourceFolder));
    }
}
