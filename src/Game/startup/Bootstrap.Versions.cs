using System.Collections;
using System.Text;
using System.Xml;
using System.Xml.Linq;
using Engine;
using Game.Content;

namespace Game.Startup;

/// <summary>The channel file, the version lists and the file-name map.</summary>
public sealed partial class Bootstrap
{
    /// <summary>Main (package) version of the remote list.</summary>
    public int m_curRemoteMainVer;

    /// <summary>Minor version of the remote list.</summary>
    public int m_curRemoteSmaleVer;

    /// <summary>Address of the whole package from the remote list.</summary>
    public string m_remotePackUrl = string.Empty;

    /// <summary>Packaged version per file name (0 for pack 1).</summary>
    public readonly Dictionary<string, int> items_streamingassets_ = new(StringComparer.Ordinal);

    /// <summary>Version of the persistent copy per file name.</summary>
    public readonly Dictionary<string, int> items_persistantdatapath_ = new(StringComparer.Ordinal);

    /// <summary>"zipDone" of the persistent copy per file name.</summary>
    public readonly Dictionary<string, int> items_persistantdatapath_ziptype = new(StringComparer.Ordinal);

    /// <summary>The persistent version list document; null until it was read or started.</summary>
    public XDocument? doc_;

    /// <summary>The "file" element of each recorded name in <see cref="doc_"/>.</summary>
    public readonly Dictionary<string, XElement> docMap = new(StringComparer.Ordinal);

    /// <summary>The packaged version list as read by <see cref="LoadPackagedVersionList"/>; null when it could not be read.</summary>
    public PackagedVersionList? packagedList;

    /// <summary>
    /// Reads the packaged channel file and applies it to <see cref="GameGlobal"/>; the built-in defaults stay
    /// when it cannot be read, except for the program's own update base, which applies in every case. Ends
    /// one frame after the read.
    /// </summary>
    public IEnumerator ReadChannelFile()
    {
        var read = PackagedFile.Read(GameGlobal.channelFileName);
        yield return read;
        if (read.bytes != null) GameGlobal.ApplyChannelFile(DecodeUtf8(read.bytes));
        else Log.Error("Failed to read culchannel file from StreamingAssets.");
        // The program's own update host holds however the file went.
        GameGlobal.ApplyCdnUrlOverride();
        yield return null;
    }

    /// <summary>
    /// Puts a verified remote version list into effect: the download bases, the display factor, the needed
    /// storage and memory, the versions and package address, and one record per file name (the first entry of
    /// a name wins); every pack the list names is activated. An unverified list is refused.
    /// </summary>
    public bool ApplyRemoteVersionList(RemoteVersionList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (!list.IsVerified)
        {
            Log.Error("remote version list not verified; not used");
            return false;
        }
        HotResManager.url_.Clear();
        HotResManager.url_.AddRange(list.Urls);
        HotResManager.nDownloadShowRate = list.DownShowRate;
        nGameNeedSpace = list.NeedSpace;
        nGameNeedRam = list.NeedRam;
        m_curRemoteSmaleVer = list.SmallVersion;
        m_curRemoteMainVer = list.MainVersion;
        m_remotePackUrl = list.PackUrl;
        Log.Info("远程version版本=1." + m_curRemoteMainVer + "." + m_curRemoteSmaleVer);
        foreach (var item in list.Entries)
        {
            HotResManager.items_.TryAdd(item.name, item);
            if (!HotResManager.IsUsePack(item.pack)) HotResManager.SetUsePack(item.pack);
        }
        return true;
    }

    /// <summary>
    /// Reads the file-name map <paramref name="name"/> (not itself mapped) from the package: one
    /// "logical,stored" pair per line; lines without exactly one comma are skipped, and the first entry of a
    /// logical name wins. A map that cannot be read is logged and every packaged name is then used as it is.
    /// </summary>
    public IEnumerator LoadABCode(string name)
    {
        var read = PackagedFile.Read(name);
        yield return read;
        var bytes = PackagedFileCipher.Decode(read.bytes, true);
        if (bytes == null)
        {
            Log.Error("获取 " + read.path + " 失败 error = " + read.error);
            yield break;
        }
        ApplyFileNameMap(DecodeUtf8(bytes));
    }

    /// <summary>Adds the entries of a file-name map text to <see cref="HotResManager.abcodes_"/>.</summary>
    public static void ApplyFileNameMap(string text) => ApplyFileNameMap(text, HotResManager.abcodes_);

    /// <summary>Adds the entries of a file-name map text to <paramref name="map"/>.</summary>
    public static void ApplyFileNameMap(string text, Dictionary<string, string> map)
    {
        foreach (var line in text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries))
        {
            var fields = line.Split(',');
            if (fields.Length != 2) continue;
            if (!map.TryAdd(fields[0], fields[1]))
                Log.Warning($"file-name map: \"{fields[0]}\" is mapped twice; the first entry is kept");
        }
    }

    /// <summary>
    /// Reads the packaged version list <paramref name="name"/> (through the file-name map) into
    /// <see cref="packagedList"/> and <see cref="items_streamingassets_"/>, and sets the version text.
    /// When it cannot be read, no file is taken from the package.
    /// </summary>
    public IEnumerator LoadPackagedVersionList(string name)
    {
        packagedList = null;
        var read = PackagedFile.Read(HotResManager.DecodeStreamingAssetsFileName(name));
        yield return read;
        var bytes = PackagedFileCipher.Decode(read.bytes, true);
        if (bytes == null)
        {
            Tips("加载本地版本信息文件失败");
            Log.Error("获取 " + read.path + " 失败 error = " + read.error);
            yield break;
        }
        Tips("本地版本信息文件加载成功，开始比较版本信息");
        var list = PackagedVersionList.Parse(bytes, out var error);
        if (list == null)
        {
            Tips("加载本地版本信息文件失败");
            Log.Error("获取 " + read.path + " 失败 error = " + error);
            yield break;
        }
        packagedList = list;
        Log.Info("服务器的big " + m_curRemoteMainVer);
        Log.Info("服务器的kUrl " + m_remotePackUrl);
        Log.Info("本地的big " + list.BigVersion);
        Log.Info("apk " + list.Apk);
        curVerStr = "V.1." + m_curRemoteMainVer + "." + m_curRemoteSmaleVer;
        Log.Info("当前的版本号 " + curVerStr);
        foreach (var (file, ver) in list.Files) items_streamingassets_[file] = ver;
    }

    /// <summary>
    /// Reads the persistent version list <paramref name="name"/> from the persistent folder; without a usable
    /// file a new document with an empty "root" is started.
    /// </summary>
    public void LoadVersionUnderPersistantDataPath(string name)
    {
        doc_ = null;
        docMap.Clear();
        items_persistantdatapath_.Clear();
        items_persistantdatapath_ziptype.Clear();
        if (PersistentListPath(name) is { } path && File.Exists(path) && new FileInfo(path).Length > 0)
        {
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"persistent version list {path} cannot be read: {e.Message}; starting a new one");
                bytes = [];
            }
            if (VersionXml.ParseRoot(bytes, out var error) is { } root)
            {
                doc_ = root.Document;
                foreach (var e in root.Elements())
                {
                    var file = VersionXml.Text(e, "name");
                    if (file.Length == 0) continue;
                    // A version that is not a number counts as no copy, so the file is fetched again.
                    if (VersionXml.TryInt(e, "ver", 0, out var ver) && e.Attribute("ver") != null) items_persistantdatapath_[file] = ver;
                    docMap[file] = e;
                    items_persistantdatapath_ziptype[file] = VersionXml.IntOrZero(e, "zipDone");
                }
            }
            else if (bytes.Length > 0) Log.Error($"persistent version list {path} is unreadable ({error}); starting a new one");
        }
        doc_ ??= new XDocument(new XElement("root"));
    }

    /// <summary>Records <paramref name="item"/> under <paramref name="name"/> in the persistent list in memory.</summary>
    public void SaveVersion(string name, HotResManager.Item item)
    {
        if (doc_?.Root == null)
        {
            Log.Error("persistentDataPath/version.xml failed to open");
            return;
        }
        var zipDone = item.zipStatus == HotResManager.eZipStatus.eZipStatus_Finish ? "1" : "0";
        if (docMap.TryGetValue(name, out var e))
        {
            e.SetAttributeValue("ver", item.ver);
            e.SetAttributeValue("md5", item.md5);
            e.SetAttributeValue("pack", item.pack);
            e.SetAttributeValue("zipDone", zipDone);
            return;
        }
        e = new XElement("file",
            new XAttribute("name", name),
            new XAttribute("ver", item.ver),
            new XAttribute("md5", item.md5),
            new XAttribute("pack", item.pack),
            new XAttribute("zipDone", zipDone));
        doc_.Root.Add(e);
        docMap[name] = e;
    }

    /// <summary>Writes the persistent version list to its file, replacing it whole; false (logged) when it cannot.</summary>
    public bool SavePersistentVersionList()
    {
        if (doc_ == null)
        {
            Log.Error("persistentDataPath/version.xml failed to open");
            return false;
        }
        if (PersistentListPath(GameGlobal.versionFileName) is not { } path) return false;
        var part = path + ".part";
        try
        {
            var settings = new XmlWriterSettings { OmitXmlDeclaration = true, Indent = true, Encoding = new UTF8Encoding(false) };
            using (var stream = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = XmlWriter.Create(stream, settings)) doc_.Save(writer);
                stream.Flush(true);
            }
            File.Move(part, path, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or XmlException)
        {
            Log.Error($"persistent version list {path} cannot be written: {e.Message}");
            try
            {
                File.Delete(part);
            }
            catch (IOException)
            {
            }
            return false;
        }
    }

    private static string? PersistentListPath(string name)
    {
        if (SafeFileName.TryJoin(AppPaths.PersistentFolder, name, out var path)) return path;
        Log.Error($"version list name \"{name}\" is not a plain file name");
        return null;
    }

    internal static string DecodeUtf8(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
