namespace ContentBuilder;

/// <summary>How one hot-update file is versioned and packed.</summary>
public sealed record FileRule(int Version = 1, int Pack = 0, int Zip = 0);

/// <summary>What the packaging step writes and how.</summary>
public sealed record PackageOptions
{
    /// <summary>Environment variable naming a PEM file with the signing key.</summary>
    public const string SigningKeyFileVariable = "CONTENT_SIGNING_KEY_FILE";

    /// <summary>Environment variable holding the signing key itself as PEM text.</summary>
    public const string SigningKeyVariable = "CONTENT_SIGNING_KEY";

    /// <summary>The content folder (tables, plist, lua, looks, bundles, CurChannel).</summary>
    public required string ContentDir { get; init; }

    /// <summary>The output folder: "packaged", "update-host" and, for a development key, "signing" below it.</summary>
    public required string OutDir { get; init; }

    /// <summary>
    /// A PEM file with the ECDSA P-256 private key that signs the remote list and the patch. Null: the
    /// environment variables are asked, and without them a development key is made in the output folder.
    /// </summary>
    public string? SigningKeyFile { get; init; }

    /// <summary>
    /// Download bases written into the remote list ("url", "url2", "url3"). A relative base is taken against the
    /// list's own address, so the same content serves from any host and port.
    /// </summary>
    public IReadOnlyList<string> Bases { get; init; } = ["./"];

    /// <summary>The package's main version ("bigVer") and the list's minor version ("ver").</summary>
    public int BigVersion { get; init; } = 1;
    public int SmallVersion { get; init; } = 1;

    /// <summary>The main version the packaged list states; the same as <see cref="BigVersion"/> when null.</summary>
    public int? PackagedBigVersion { get; init; }

    /// <summary>Address of the whole package ("apk"); empty for none.</summary>
    public string ApkUrl { get; init; } = string.Empty;

    /// <summary>"needspace", "needram" and "downshowsize" of the remote list.</summary>
    public long NeedSpace { get; init; }
    public long NeedRam { get; init; }
    public double DownShowSize { get; init; } = 1;

    /// <summary>Per-file versions, packs and packing; files without a rule are version 1, pack 0, stored plain.</summary>
    public IReadOnlyDictionary<string, FileRule> Files { get; init; } = new Dictionary<string, FileRule>();

    /// <summary>Extra bundles by name, each a set of asset names and bytes (tests and tools).</summary>
    public IReadOnlyDictionary<string, IReadOnlyDictionary<string, byte[]>> ExtraBundles { get; init; } =
        new Dictionary<string, IReadOnlyDictionary<string, byte[]>>();

    /// <summary>
    /// Lays the content's test bed ("testbed/" inside the content folder) over the content before building: the
    /// tests' builds and the desktop program's "--testbed" runs; never the shipped package.
    /// </summary>
    public bool Testbed { get; init; }

    /// <summary>A method patch to offer from the update host, with its version; none when null.</summary>
    public string? PatchFile { get; init; }
    public int PatchVersion { get; init; } = 2;

    /// <summary>The rule of a file.</summary>
    public FileRule RuleOf(string name) => Files.TryGetValue(name, out var rule) ? rule : new FileRule();
}
