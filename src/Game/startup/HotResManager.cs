using System.Diagnostics.CodeAnalysis;
using Game.Content;

namespace Game.Startup;

/// <summary>
/// The resource reader. This file serves the bytes of configuration-table files: from the "pb" bundle
/// (<see cref="ReadPb"/>) and from the built-in resources (<see cref="ReadPbFromResources"/>).
/// Until <see cref="Cache"/> has opened the "pb" bundle, and unless a reader was installed through
/// <see cref="PbSource"/> or <see cref="PbResourcesSource"/>, the default readers take loose files
/// "&lt;name&gt;.pb" from the "pb" and "resources" folders of <see cref="PackagedFolder"/>.
/// A file that cannot be found is an error raised to the caller; the table loaders turn it into their own failure.
/// </summary>
public static partial class HotResManager
{
    public const string PbFolderName = PackageFormat.PbFolder;
    public const string ResourcesFolderName = PackageFormat.ResourcesFolder;
    public const string PbFileExtension = PackageFormat.PbFileExtension;

    // Every table of the "pb" bundle holds rows, so an empty file there is a broken one (a built-in copy may be
    // empty by design: an empty table is no bytes at all).
    private static readonly Func<string, byte[]> DefaultPbSource = name =>
        Pb_ != null ? NotEmpty(ReadFromCached(Pb_, PbFolderName, name), name) : ReadLooseTableFile(PbFolderName, name);
    private static readonly Func<string, byte[]> DefaultResourcesSource = name => ReadLooseTableFile(ResourcesFolderName, name);

    private static Func<string, byte[]> pbSource = DefaultPbSource;
    private static Func<string, byte[]> resourcesSource = DefaultResourcesSource;
    private static string? packagedFolder;

    /// <summary>The packaged (read-only) content folder. Null goes back to the engine's packaged folder.</summary>
    [AllowNull]
    public static string PackagedFolder
    {
        get => packagedFolder ?? Engine.AppPaths.PackagedFolder;
        set => packagedFolder = string.IsNullOrEmpty(value) ? null : Path.GetFullPath(value);
    }

    /// <summary>Gives the bytes of a table file of the "pb" bundle, or throws. Null restores the default reader.</summary>
    [AllowNull]
    public static Func<string, byte[]> PbSource
    {
        get => pbSource;
        set => pbSource = value ?? DefaultPbSource;
    }

    /// <summary>Gives the bytes of a table file of the built-in resources, or throws. Null restores the default reader.</summary>
    [AllowNull]
    public static Func<string, byte[]> PbResourcesSource
    {
        get => resourcesSource;
        set => resourcesSource = value ?? DefaultResourcesSource;
    }

    /// <summary>The bytes of the table file <paramref name="fileName"/> in the "pb" bundle.</summary>
    public static byte[] ReadPb(string fileName) => Read(pbSource, fileName, PbFolderName);

    /// <summary>The bytes of the table file <paramref name="fileName"/> in the built-in resources.</summary>
    public static byte[] ReadPbFromResources(string fileName) => Read(resourcesSource, fileName, ResourcesFolderName);

    /// <summary>Back to the default readers and folder (tests).</summary>
    public static void ResetTableSources()
    {
        pbSource = DefaultPbSource;
        resourcesSource = DefaultResourcesSource;
        packagedFolder = null;
    }

    private static byte[] NotEmpty(byte[] bytes, string name) =>
        bytes.Length > 0 ? bytes : throw new InvalidDataException($"the file {name}{PbFileExtension} of the \"{PbFolderName}\" bundle is empty");

    private static byte[] Read(Func<string, byte[]> source, string fileName, string where)
    {
        if (string.IsNullOrEmpty(fileName)) throw new ArgumentException($"no table file name given ({where})", nameof(fileName));
        return source(fileName) ?? throw new FileNotFoundException($"table file {fileName} not found in {where}", fileName);
    }

    private static byte[] ReadLooseTableFile(string folder, string name)
    {
        // Names come from the table list; anything that could leave the folder is refused.
        if (name.IndexOfAny(['/', '\\']) >= 0 || name.Contains("..", StringComparison.Ordinal))
            throw new ArgumentException($"table file name {name} is not a plain name", nameof(name));
        var path = Path.Combine(PackagedFolder, folder, name + PbFileExtension);
        if (!File.Exists(path)) throw new FileNotFoundException($"table file {name} not found in {folder} ({path})", path);
        return File.ReadAllBytes(path);
    }
}
