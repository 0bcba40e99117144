using Game.Content;

namespace ContentBuilder;

/// <summary>Where things live in the content folder and in the built folder.</summary>
public static class ContentLayout
{
    /// <summary>Content folder: one "&lt;Table&gt;.json" per table and the built-in copy list.</summary>
    public const string TablesFolder = "tables";

    /// <summary>Content folder: one "&lt;Name&gt;.plist" per property list.</summary>
    public const string PListFolder = "plist";

    /// <summary>Content file in <see cref="TablesFolder"/> naming the rows copied to the built-in resources.</summary>
    public const string BuiltInFileName = "builtin.json";

    public const string TableFileExtension = ".json";

    public const string PListFileExtension = ".plist";

    /// <summary>Built folder: the table files of the "pb" bundle, "&lt;Table&gt;.pb".</summary>
    public const string PbFolder = PackageFormat.PbFolder;

    /// <summary>Built folder: the built-in resources (tutorial table copies and property lists).</summary>
    public const string ResourcesFolder = PackageFormat.ResourcesFolder;

    public const string PbFileExtension = PackageFormat.PbFileExtension;

    public static string TablesDir(string contentDir) => Path.Combine(contentDir, TablesFolder);

    public static string PListDir(string contentDir) => Path.Combine(contentDir, PListFolder);

    public static string PbDir(string outDir) => Path.Combine(outDir, PbFolder);

    public static string ResourcesDir(string outDir) => Path.Combine(outDir, ResourcesFolder);
}
