using System.Collections.Concurrent;
using System.Text;
using ContentBuilder;
using Game.Content;
using Game.Startup;

namespace Game.Tests.Boot;

/// <summary>
/// Content built once per run with the real packaging step from the repository's content folder and its test
/// bed: "v1" is what the package ships (with the test bed's missions); variants are update hosts built from edited copies with the same signing key.
/// </summary>
public static class BuiltPackages
{
    private static readonly ConcurrentDictionary<string, Lazy<PackageResult>> Builds = new();
    private static readonly string Root = Path.Combine(Path.GetTempPath(), "boot-content-" + Environment.ProcessId);

    static BuiltPackages() => AppDomain.CurrentDomain.ProcessExit += (_, _) =>
    {
        try
        {
            if (Directory.Exists(Root)) Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    };

    /// <summary>The repository's content folder.</summary>
    public static string Source { get; } = FindSource();

    /// <summary>The shipped package: every file version 1, pack 0, stored plain.</summary>
    public static PackageResult V1 => Get("v1", null, null);

    /// <summary>The signing key of every build.</summary>
    public static string KeyFile => SigningKeys.DevelopmentKeyPath(Path.Combine(Root, "v1"));

    /// <summary>
    /// A build named <paramref name="name"/>: a copy of the content changed by <paramref name="edit"/>, packaged
    /// with <paramref name="options"/> (content and output folders and the key are filled in).
    /// </summary>
    public static PackageResult Get(string name, Func<PackageOptions, PackageOptions>? options, Action<string>? edit) =>
        Builds.GetOrAdd(name, n => new Lazy<PackageResult>(() => Build(n, options, edit))).Value;

    /// <summary>The update host of the next version: a new entry script (version 2), "res" version 2 packed, and a
    /// text bundle the package does not have; two download bases.</summary>
    public static PackageResult V2 => Get("v2", null, null);

    private static PackageResult Build(string name, Func<PackageOptions, PackageOptions>? options, Action<string>? edit)
    {
        if (name != "v1") _ = V1;
        var content = Source;
        if (edit != null || name == "v2")
        {
            content = Path.Combine(Root, name + "-content");
            CopyTree(Source, content);
            if (name == "v2") EditV2(content);
            edit?.Invoke(content);
        }
        var o = new PackageOptions
        {
            ContentDir = content,
            OutDir = Path.Combine(Root, name),
            SigningKeyFile = name == "v1" ? null : KeyFile,
            // The tests run on the campaign with the test bed's missions.
            Testbed = true,
        };
        if (name == "v2") o = V2Options(o);
        if (options != null) o = options(o);
        var result = Packager.Build(o);
        // The second base of a build is a copy of the host folder below "mirror/".
        if (o.Bases.Count > 1 && o.Bases[1] == MirrorBase)
        {
            foreach (var file in Directory.GetFiles(result.HostFilesDir))
            {
                Directory.CreateDirectory(Path.Combine(result.HostFilesDir, "mirror"));
                File.Copy(file, Path.Combine(result.HostFilesDir, "mirror", Path.GetFileName(file)));
            }
        }
        return result;
    }

    public const string MirrorBase = "./mirror/";

    public const string NotesBundle = "txt_notes.txt";

    /// <summary>The changes of the next version, for builds that start from it.</summary>
    public static void EditV2(string content)
    {
        var main = Path.Combine(content, "lua", "Main.lua");
        File.AppendAllText(main, "\nMain.version = 2\n");
    }

    public static PackageOptions V2Options(PackageOptions o) => o with
    {
        Bases = ["./", MirrorBase],
        Files = new Dictionary<string, FileRule> { ["lua"] = new(2), ["res"] = new(2, 0, 1), [NotesBundle] = new(1) },
        ExtraBundles = new Dictionary<string, IReadOnlyDictionary<string, byte[]>>
        {
            [NotesBundle] = new Dictionary<string, byte[]> { ["notes.txt"] = Encoding.UTF8.GetBytes("notes of version 2") },
        },
    };

    /// <summary>
    /// The remote list of <paramref name="host"/> changed by <paramref name="edit"/> (given its "root"), with a
    /// signature by the build key, as an update host that changed its list would serve them.
    /// </summary>
    public static (byte[] List, byte[] Signature) SignedList(PackageResult host, Action<System.Xml.Linq.XElement> edit)
    {
        var doc = System.Xml.Linq.XDocument.Load(Path.Combine(host.HostFilesDir, PackageFormat.VersionListName));
        edit(doc.Root!);
        var bytes = Encoding.UTF8.GetBytes(doc.Root!.ToString());
        var sig = Encoding.ASCII.GetBytes(Packager.Sign(bytes, new PackageOptions { ContentDir = Source, OutDir = host.HostDir, SigningKeyFile = KeyFile }));
        return (bytes, sig);
    }

    /// <summary>An answer of the list or its signature from <paramref name="signed"/>, null for any other path.</summary>
    public static HostResponse? ServeList(HostRequest r, (byte[] List, byte[] Signature) signed) =>
        r.Path.EndsWith("/" + PackageFormat.VersionListName, StringComparison.Ordinal) ? new HostResponse(200, signed.List)
        : r.Path.EndsWith("/" + PackageFormat.VersionListName + PackageSignature.SignatureSuffix, StringComparison.Ordinal) ? new HostResponse(200, signed.Signature)
        : null;

    private static string FindSource()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, PackageFormat.ChannelFile))) return candidate;
        }
        throw new InvalidOperationException("the repository's content folder was not found");
    }

    public static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }
}
