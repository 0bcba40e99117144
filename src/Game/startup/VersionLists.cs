using System.Globalization;
using System.Xml;
using System.Xml.Linq;
using Engine;
using Game.Content;

namespace Game.Startup;

/// <summary>Reading the version-list documents: XML with the element "root" and one child element per entry.</summary>
public static class VersionXml
{
    /// <summary>Parses a document and gives its "root" element; null with <paramref name="error"/> when it is not XML or has no "root".</summary>
    public static XElement? ParseRoot(byte[]? bytes, out string error)
    {
        if (bytes == null || bytes.Length == 0)
        {
            error = "no data";
            return null;
        }
        try
        {
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreComments = true };
            using var reader = XmlReader.Create(new MemoryStream(bytes, false), settings);
            var doc = XDocument.Load(reader);
            var root = doc.Root;
            if (root == null || root.Name.LocalName != "root")
            {
                error = "the document has no element \"root\"";
                return null;
            }
            error = string.Empty;
            return root;
        }
        catch (XmlException e)
        {
            error = e.Message;
            return null;
        }
    }

    public static string Text(XElement e, string name) => e.Attribute(name)?.Value ?? string.Empty;

    /// <summary>A decimal integer attribute: <paramref name="value"/> is <paramref name="absent"/> when the attribute is missing; false when present but not a number.</summary>
    public static bool TryInt(XElement e, string name, int absent, out int value)
    {
        var a = e.Attribute(name);
        if (a == null)
        {
            value = absent;
            return true;
        }
        return int.TryParse(a.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    public static bool TryLong(XElement e, string name, long absent, out long value)
    {
        var a = e.Attribute(name);
        if (a == null)
        {
            value = absent;
            return true;
        }
        return long.TryParse(a.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>An integer attribute, 0 when missing or not a number.</summary>
    public static int IntOrZero(XElement e, string name) => TryInt(e, name, 0, out var v) ? v : 0;
}

/// <summary>
/// The remote version list as parsed, before anything from it is used. It changes no state of the program:
/// the start-up chain first checks <see cref="RawBytes"/> (<see cref="Verify"/>) and only then hands a
/// verified list to <see cref="Bootstrap.ApplyRemoteVersionList"/>. Entries with a name that could leave the
/// persistent folder, or with a numeric attribute that is not a decimal integer, are logged and left out.
/// </summary>
public sealed class RemoteVersionList
{
    private RemoteVersionList(byte[] raw) => RawBytes = raw;

    /// <summary>The document bytes exactly as received (what a signature covers).</summary>
    public byte[] RawBytes { get; }

    /// <summary>Whether <see cref="Verify"/> accepted the list.</summary>
    public bool IsVerified { get; private set; }

    /// <summary>"versionurl": the address of the list to use instead; empty for none.</summary>
    public string VersionUrl { get; private set; } = string.Empty;

    /// <summary>Download bases from "url", "url2", "url3", in that order.</summary>
    public IReadOnlyList<string> Urls { get; private set; } = [];

    /// <summary>Display factor of download sizes; 1 when absent, not a number, or not above 0.</summary>
    public double DownShowRate { get; private set; } = 1;

    public long NeedSpace { get; private set; }

    public long NeedRam { get; private set; }

    /// <summary>Minor version ("ver").</summary>
    public int SmallVersion { get; private set; }

    /// <summary>Main (package) version: "bigVer", or the "selfpackname" channel entry's "ver".</summary>
    public int MainVersion { get; private set; }

    /// <summary>Address of the whole package: "apk", or the "selfpackname" channel entry's "url".</summary>
    public string PackUrl { get; private set; } = string.Empty;

    /// <summary>The file entries in document order (a repeated name appears again; the first one is registered).</summary>
    public IReadOnlyList<HotResManager.Item> Entries { get; private set; } = [];

    /// <summary>How many entries were left out as unusable.</summary>
    public int RejectedEntries { get; private set; }

    /// <summary>Runs the check over <see cref="RawBytes"/>; a list that fails stays unusable.</summary>
    public bool Verify(Func<byte[], bool> check)
    {
        ArgumentNullException.ThrowIfNull(check);
        bool ok;
        try
        {
            ok = check(RawBytes);
        }
        catch (Exception e)
        {
            Log.Error($"remote version list check failed: {e.Message}");
            ok = false;
        }
        IsVerified = ok;
        return ok;
    }

    /// <summary>Parses a remote version list; null with <paramref name="error"/> when the document is unusable.</summary>
    public static RemoteVersionList? Parse(byte[]? bytes, out string error)
    {
        var root = VersionXml.ParseRoot(bytes, out error);
        if (root == null) return null;
        var list = new RemoteVersionList(bytes!);
        list.VersionUrl = VersionXml.Text(root, "versionurl");

        var urls = new List<string>();
        foreach (var key in new[] { "url", "url2", "url3" })
        {
            var a = root.Attribute(key);
            if (a != null) urls.Add(a.Value);
        }
        list.Urls = urls;

        var rate = double.TryParse(VersionXml.Text(root, "downshowsize"), NumberStyles.Float, CultureInfo.InvariantCulture, out var r) ? r : 0;
        list.DownShowRate = rate > 0 && double.IsFinite(rate) ? rate : 1;
        list.NeedSpace = VersionXml.TryLong(root, "needspace", 0, out var space) ? space : 0;
        list.NeedRam = VersionXml.TryLong(root, "needram", 0, out var ram) ? ram : 0;
        list.SmallVersion = VersionXml.IntOrZero(root, "ver");
        list.MainVersion = VersionXml.IntOrZero(root, "bigVer");
        list.PackUrl = VersionXml.Text(root, "apk");

        var entries = new List<HotResManager.Item>();
        var rejected = new RepeatedLog(Log.Error, "entries");
        foreach (var e in root.Elements())
        {
            var type = VersionXml.Text(e, "type");
            var name = VersionXml.Text(e, "name");
            if (type == PackageFormat.ChannelEntryType)
            {
                if (name == GameGlobal.packName && e.Attribute("url") is { } url && e.Attribute("ver") != null
                    && VersionXml.TryInt(e, "ver", 0, out var packVer))
                {
                    list.MainVersion = packVer;
                    list.PackUrl = url.Value;
                }
                continue;
            }
            var item = ParseEntry(e, type, name, out var why);
            if (item == null)
            {
                list.RejectedEntries++;
                rejected.Report(why, $"remote version list: entry \"{name}\" left out: {why}");
                continue;
            }
            entries.Add(item);
        }
        rejected.Flush();
        list.Entries = entries;
        return list;
    }

    private static HotResManager.Item? ParseEntry(XElement e, string type, string name, out string why)
    {
        if (!SafeFileName.IsSafe(name))
        {
            why = "its name is not a plain relative file name";
            return null;
        }
        if (!VersionXml.TryInt(e, "pack", 0, out var pack) || pack < 0) return Bad("pack", out why);
        if (!VersionXml.TryInt(e, "zip", 0, out var zip) || zip < 0) return Bad("zip", out why);
        if (!VersionXml.TryInt(e, "ver", 0, out var ver)) return Bad("ver", out why);
        if (!VersionXml.TryLong(e, "size", 0, out var size) || size < 0) return Bad("size", out why);
        if (!VersionXml.TryLong(e, "zipsize", 0, out var zipsize) || zipsize < 0) return Bad("zipsize", out why);
        why = string.Empty;
        return new HotResManager.Item
        {
            pack = pack,
            zipType = zip,
            type = type,
            name = name,
            md5 = VersionXml.Text(e, "md5"),
            md5zip = VersionXml.Text(e, "md5zip"),
            ver = ver,
            zipsize = zipsize,
            size = zip > 0 ? zipsize : size,
        };
    }

    private static HotResManager.Item? Bad(string attribute, out string why)
    {
        why = $"\"{attribute}\" is not a usable decimal integer";
        return null;
    }
}

/// <summary>The packaged version list: the package's own versions and the versions of the files it carries.</summary>
public sealed class PackagedVersionList
{
    /// <summary>The installed package's main version ("bigVer"), 0 when it does not parse.</summary>
    public int BigVersion { get; private set; }

    public string Apk { get; private set; } = string.Empty;

    /// <summary>The "selfpackname" channel entry's "ver", when present and a number.</summary>
    public int? SelfPackVersion { get; private set; }

    /// <summary>File name to packaged version; 0 for files of pack 1, which are never taken from the package.</summary>
    public IReadOnlyDictionary<string, int> Files { get; private set; } = new Dictionary<string, int>();

    /// <summary>Parses the (already unscrambled) list; null with <paramref name="error"/> when unusable.</summary>
    public static PackagedVersionList? Parse(byte[]? bytes, out string error)
    {
        var root = VersionXml.ParseRoot(bytes, out error);
        if (root == null) return null;
        var list = new PackagedVersionList();
        foreach (var required in new[] { "bigVer", "apk", "ver" })
            if (root.Attribute(required) == null) Log.Warning($"packaged version list: \"root\" lacks \"{required}\"");
        list.BigVersion = VersionXml.IntOrZero(root, "bigVer");
        list.Apk = VersionXml.Text(root, "apk");
        var files = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var e in root.Elements())
        {
            var name = VersionXml.Text(e, "name");
            if (VersionXml.Text(e, "type") == PackageFormat.ChannelEntryType)
            {
                if (name == GameGlobal.packName && e.Attribute("ver") != null && VersionXml.TryInt(e, "ver", 0, out var v)) list.SelfPackVersion = v;
                continue;
            }
            if (name.Length == 0 || e.Attribute("ver") == null || e.Attribute("pack") == null
                || !VersionXml.TryInt(e, "ver", 0, out var ver) || !VersionXml.TryInt(e, "pack", 0, out var pack))
            {
                Log.Warning($"packaged version list: entry \"{name}\" left out: it needs a name and decimal \"ver\" and \"pack\"");
                continue;
            }
            files[name] = pack == 1 ? 0 : ver;
        }
        list.Files = files;
        return list;
    }
}
