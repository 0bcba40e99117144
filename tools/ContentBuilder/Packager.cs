using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Xml;
using System.Xml.Linq;
using Game.Content;

namespace ContentBuilder;

/// <summary>What a packaging run wrote.</summary>
public sealed class PackageResult
{
    /// <summary>The packaged folder (what ships with the game).</summary>
    public required string PackagedDir { get; init; }

    /// <summary>The update-host folder, served as the root of the update host.</summary>
    public required string HostDir { get; init; }

    /// <summary>The folder below the host root that holds the lists and files ("tavik/hot/android").</summary>
    public required string HostFilesDir { get; init; }

    /// <summary>The public key written into the packaged channel file.</summary>
    public required string PublicKey { get; init; }

    /// <summary>Where the signing key came from (a path or an environment variable).</summary>
    public required string KeySource { get; init; }

    /// <summary>The hot-update files by name with their rules.</summary>
    public required IReadOnlyDictionary<string, FileRule> Files { get; init; }
}

/// <summary>
/// The packaging step. From a content folder it writes
/// <list type="bullet">
/// <item>the packaged folder: the channel file (with the public key of the signing key), the packaged version
/// list, the file-name map, the patch version record, the bundles of pack 0 ("pb", "lua", "res" and the kind
/// bundles; packed ones as "&lt;name&gt;.zip") and the built-in resources;</item>
/// <item>the update-host folder: below "tavik/hot/android/", the signed remote version list, the remote patch
/// record, every file plain and LZMA-packed, with their MD5s and sizes in the list.</item>
/// </list>
/// Bundles are written by <see cref="BundleArchive"/>, so unchanged content gives the same bytes and digests.
/// </summary>
public static class Packager
{
    public const string PackagedFolder = "packaged";
    public const string HostFolder = "update-host";
    public const string LuaFolder = "lua";
    public const string ResFolder = "res";
    public const string LooksFolder = "looks";
    public const string BundlesFolder = "bundles";

    // The desktop program's start-up reads these two through the packager; they are the package format's.
    public const string HotPath = PackageFormat.HotPath;
    public const string ChannelFile = PackageFormat.ChannelFile;

    /// <summary>A short text of the content folder that the update host serves beside its files, for the outer game's notice.</summary>
    public const string NoticeFile = "notice.txt";

    /// <summary>Builds the packaged and update-host folders; the content is refused with a <see cref="ContentException"/>.</summary>
    public static PackageResult Build(PackageOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var content = Path.GetFullPath(options.ContentDir);
        if (!Directory.Exists(content)) throw new ContentException($"content folder {content} does not exist");
        var outDir = Path.GetFullPath(options.OutDir);
        var packaged = Path.Combine(outDir, PackagedFolder);
        var host = Path.Combine(outDir, HostFolder);
        var hostFiles = Path.Combine(host, PackageFormat.HotPath.Replace('/', Path.DirectorySeparatorChar));
        using var key = SigningKeys.Load(options, out var keySource);
        var publicKey = PackageSignature.PublicKeyText(key);

        var built = new SortedDictionary<string, FileRule>(StringComparer.Ordinal);
        var staging = Path.Combine(outDir, ".staging");
        Recreate(staging);
        Recreate(packaged);
        Recreate(host);
        Directory.CreateDirectory(hostFiles);
        try
        {
            if (options.Testbed)
            {
                // The test bed laid over a copy of the content; the copy is built in its place.
                var merged = Path.Combine(staging, "content");
                TestbedMerge.Merge(content, merged);
                content = merged;
            }
            TableBuilder.Build(content, staging);
            if (Directory.Exists(ContentLayout.PListDir(content))) PListContent.Build(content, staging);

            var bundles = new SortedDictionary<string, SortedDictionary<string, byte[]>>(StringComparer.Ordinal)
            {
                ["pb"] = FilesOf(ContentLayout.PbDir(staging), "*" + ContentLayout.PbFileExtension, null),
                ["lua"] = FilesOf(Path.Combine(content, LuaFolder), "*.lua", null),
                ["res"] = FilesOf(Path.Combine(content, ResFolder), "*", PackageFormat.ResourcesPrefix.ToLowerInvariant(), lowerCase: true),
            };
            var bundleRoot = Path.Combine(content, BundlesFolder);
            if (Directory.Exists(bundleRoot))
            {
                foreach (var dir in Directory.GetDirectories(bundleRoot).Order(StringComparer.Ordinal))
                    AddBundle(bundles, Path.GetFileName(dir), FilesOf(dir, "*", null));
            }
            PlayFieldContent.AddBundles(content, bundles);
            foreach (var (name, assets) in options.ExtraBundles)
                AddBundle(bundles, name, new SortedDictionary<string, byte[]>(assets.ToDictionary(a => a.Key, a => a.Value), StringComparer.Ordinal));
            if (bundles["lua"].Count == 0) throw new ContentException($"no Lua files in {Path.Combine(content, LuaFolder)}");

            var rules = built;
            foreach (var name in bundles.Keys) rules[name] = options.RuleOf(name);
            foreach (var name in options.Files.Keys)
                if (!bundles.ContainsKey(name)) throw new ContentException($"a file rule names \"{name}\", which is not built");

            var remoteRoot = RemoteRoot(options);
            var packagedRoot = PackagedRoot(options);
            var mapLines = new StringBuilder();
            foreach (var (name, assets) in bundles)
            {
                var rule = rules[name];
                if (rule.Version < 0 || rule.Pack < 0 || rule.Zip < 0) throw new ContentException($"file rule of \"{name}\" has a negative number");
                var plain = BundleArchive.Write(assets);
                var packed = Packed(plain);
                WriteFile(Path.Combine(hostFiles, name), plain);
                WriteFile(Path.Combine(hostFiles, name + PackageFormat.PackedSuffix), packed);
                var entry = new XElement("file",
                    new XAttribute("type", PackageFormat.FileType),
                    new XAttribute("name", name),
                    new XAttribute("ver", rule.Version),
                    new XAttribute("pack", rule.Pack),
                    new XAttribute("zip", rule.Zip),
                    new XAttribute("md5", PackageFormat.Md5(plain)),
                    new XAttribute("size", plain.Length));
                if (rule.Zip > 0)
                {
                    entry.Add(new XAttribute("md5zip", PackageFormat.Md5(packed)));
                    entry.Add(new XAttribute("zipsize", packed.Length));
                }
                remoteRoot.Add(entry);
                // Only pack 0 ships in the package; the other packs come from the update host.
                if (rule.Pack != 0) continue;
                var stored = rule.Zip > 0 ? name + PackageFormat.PackedSuffix : name;
                WriteFile(Path.Combine(packaged, stored), rule.Zip > 0 ? packed : plain);
                mapLines.Append(stored).Append(',').Append(stored).Append('\n');
                packagedRoot.Add(new XElement("file", new XAttribute("type", PackageFormat.FileType), new XAttribute("name", name),
                    new XAttribute("ver", rule.Version), new XAttribute("pack", rule.Pack)));
            }

            var remoteList = XmlBytes(remoteRoot);
            WriteFile(Path.Combine(hostFiles, PackageFormat.VersionListName), remoteList);
            WriteFile(Path.Combine(hostFiles, PackageFormat.VersionListName + PackageSignature.SignatureSuffix), Encoding.ASCII.GetBytes(PackageSignature.Sign(remoteList, key)));
            WriteFile(Path.Combine(packaged, PackageFormat.VersionListName), XmlBytes(packagedRoot));
            WriteFile(Path.Combine(packaged, PackageFormat.FileNameMap), Encoding.UTF8.GetBytes(mapLines.ToString()));
            WriteFile(Path.Combine(packaged, PackageFormat.ChannelFile), ChannelFileWithKey(content, publicKey));
            WriteFile(Path.Combine(packaged, PackageFormat.PatchRecordName), Json(new JsonObject { ["dllVersionUrl"] = PackageFormat.PatchRecordName, ["dllVersionNumber"] = "1" }));
            WriteFile(Path.Combine(hostFiles, PackageFormat.PatchRecordName), RemotePatchRecord(options, hostFiles, key));
            var notice = Path.Combine(content, NoticeFile);
            if (File.Exists(notice)) WriteFile(Path.Combine(hostFiles, NoticeFile), File.ReadAllBytes(notice));

            var resources = Path.Combine(packaged, PackageFormat.ResourcesFolder);
            CopyTree(ContentLayout.ResourcesDir(staging), resources);
            var looks = Path.Combine(content, LooksFolder);
            if (Directory.Exists(looks)) CopyTree(looks, Path.Combine(resources, LooksFolder));
            PlayFieldContent.CopyBuiltIns(content, resources);
        }
        finally
        {
            TryDeleteTree(staging);
        }
        return new PackageResult
        {
            PackagedDir = packaged,
            HostDir = host,
            HostFilesDir = hostFiles,
            PublicKey = publicKey,
            KeySource = keySource,
            Files = built,
        };
    }

    // Packing is the slow step of a build and depends on the bytes alone, so a process that builds several
    // packages (the tests do) packs each distinct file once.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte[]> PackedFiles = new(StringComparer.Ordinal);

    private static byte[] Packed(byte[] plain) =>
        PackedFiles.GetOrAdd(PackageFormat.Md5(plain) + ":" + plain.Length.ToString(CultureInfo.InvariantCulture), _ => LzmaAlone.Pack(plain));

    /// <summary>Signs a document with the key of a finished build (tests that write a list of their own).</summary>
    public static string Sign(byte[] data, PackageOptions options)
    {
        using var key = SigningKeys.Load(options, out _);
        return PackageSignature.Sign(data, key);
    }

    private static XElement RemoteRoot(PackageOptions o)
    {
        var root = new XElement("root");
        for (var i = 0; i < o.Bases.Count && i < 3; i++) root.Add(new XAttribute(i == 0 ? "url" : "url" + (i + 1).ToString(CultureInfo.InvariantCulture), o.Bases[i]));
        root.Add(new XAttribute("downshowsize", o.DownShowSize.ToString(CultureInfo.InvariantCulture)));
        root.Add(new XAttribute("needspace", o.NeedSpace));
        root.Add(new XAttribute("needram", o.NeedRam));
        root.Add(new XAttribute("ver", o.SmallVersion));
        root.Add(new XAttribute("bigVer", o.BigVersion));
        root.Add(new XAttribute("apk", o.ApkUrl));
        return root;
    }

    private static XElement PackagedRoot(PackageOptions o)
    {
        var big = o.PackagedBigVersion ?? o.BigVersion;
        return new XElement("root",
            new XAttribute("bigVer", big),
            new XAttribute("apk", string.Empty),
            new XAttribute("ver", o.SmallVersion),
            new XElement("file", new XAttribute("type", PackageFormat.ChannelEntryType), new XAttribute("name", PackageFormat.SelfPackName), new XAttribute("ver", big)));
    }

    private static byte[] RemotePatchRecord(PackageOptions o, string hostFiles, ECDsa key)
    {
        if (o.PatchFile == null) return Json(new JsonObject { ["dllVersionNumber"] = "1", ["dllUrl"] = string.Empty });
        if (!File.Exists(o.PatchFile)) throw new ContentException($"patch file {o.PatchFile} does not exist");
        var patch = File.ReadAllBytes(o.PatchFile);
        WriteFile(Path.Combine(hostFiles, PackageFormat.PatchFileName), patch);
        return Json(new JsonObject
        {
            ["dllVersionUrl"] = PackageFormat.PatchRecordName,
            ["dllVersionNumber"] = o.PatchVersion.ToString(CultureInfo.InvariantCulture),
            ["dllUrl"] = PackageFormat.PatchFileName,
            ["dllSig"] = PackageSignature.Sign(patch, key),
        });
    }

    private static byte[] ChannelFileWithKey(string content, string publicKey)
    {
        var path = Path.Combine(content, PackageFormat.ChannelFile);
        if (!File.Exists(path)) throw new ContentException($"the channel file {path} is missing");
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new ContentException($"{path}: not JSON ({e.Message})", e);
        }
        if (node is not JsonObject channel) throw new ContentException($"{path}: not a JSON object");
        foreach (var required in new[] { "channelStr", "cdnUrl", "versionFileName", "isOpenConsole", "dllVersionFileName", "curPackageName" })
            if (!channel.ContainsKey(required)) throw new ContentException($"{path}: the key \"{required}\" is missing");
        if (channel["versionFileName"]?.GetValue<string>() != PackageFormat.VersionListName || channel["dllVersionFileName"]?.GetValue<string>() != PackageFormat.PatchRecordName)
            throw new ContentException($"{path}: \"versionFileName\" must be \"{PackageFormat.VersionListName}\" and \"dllVersionFileName\" \"{PackageFormat.PatchRecordName}\", the names this builder writes");
        channel["versionListKey"] = publicKey;
        return Json(channel);
    }

    // Written as read: Chinese text and base64 keys stay unescaped.
    private static byte[] Json(JsonNode node) =>
        Encoding.UTF8.GetBytes(node.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n");

    private static byte[] XmlBytes(XElement root)
    {
        using var memory = new MemoryStream();
        var settings = new XmlWriterSettings { OmitXmlDeclaration = true, Indent = true, Encoding = new UTF8Encoding(false) };
        using (var writer = XmlWriter.Create(memory, settings)) new XDocument(root).Save(writer);
        return memory.ToArray();
    }

    internal static void AddBundle(SortedDictionary<string, SortedDictionary<string, byte[]>> bundles, string name, SortedDictionary<string, byte[]> assets)
    {
        if (!SafeFileName.IsSafe(name) || name.Contains('/')) throw new ContentException($"bundle name \"{name}\" is not a plain file name");
        if (name.EndsWith(".zip", StringComparison.Ordinal)) throw new ContentException($"bundle name \"{name}\" ends in \".zip\", which names packed copies");
        if (!bundles.TryAdd(name, assets)) throw new ContentException($"the bundle \"{name}\" is given twice");
    }

    // Files below a folder by their relative path ("/" between folders), with an optional prefix.
    internal static SortedDictionary<string, byte[]> FilesOf(string folder, string pattern, string? prefix, bool lowerCase = false)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        if (!Directory.Exists(folder)) return files;
        foreach (var path in Directory.GetFiles(folder, pattern, SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(folder, path).Replace(Path.DirectorySeparatorChar, '/');
            if (relative.StartsWith('.') || relative.Contains("/.", StringComparison.Ordinal)) continue;
            var name = (prefix ?? string.Empty) + relative;
            if (lowerCase) name = name.ToLowerInvariant();
            if (!files.TryAdd(name, File.ReadAllBytes(path))) throw new ContentException($"{folder}: two files give the asset name \"{name}\"");
        }
        return files;
    }

    private static void WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    internal static void CopyTree(string from, string to)
    {
        if (!Directory.Exists(from)) return;
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }

    private static void Recreate(string dir)
    {
        TryDeleteTree(dir);
        Directory.CreateDirectory(dir);
    }

    private static void TryDeleteTree(string dir)
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }
}
