using System.Globalization;
using Engine;
using Game.Content;

namespace Game.Startup;

/// <summary>The registry of hot-update files: records built from the remote version list, packs and names.</summary>
public static partial class HotResManager
{
    /// <summary>Where a file's current copy is served from.</summary>
    public enum ePath
    {
        /// <summary>Missing: to be downloaded.</summary>
        ePath_None = 0,
        /// <summary>The packaged copy is current.</summary>
        ePath_StreamingAssets = 1,
        /// <summary>The copy in the persistent data folder is current.</summary>
        ePath_PersistantDataPath = 2,
        ePath_NotFound = 3,
    }

    public enum eDownStatus
    {
        eDownStatus_None = 0,
        eDownStatus_Downloading = 1,
        eDownStatus_Finish = 2,
    }

    public enum eZipStatus
    {
        eZipStatus_None = 0,
        /// <summary>Waiting for late unpacking.</summary>
        eZipStatus_Wait = 1,
        /// <summary>Handed to the unpacker thread.</summary>
        eZipStatus_Zipping = 2,
        eZipStatus_Finish = 3,
    }

    /// <summary>One file of the hot-update system, built from an entry of the remote version list.</summary>
    public sealed partial class Item
    {
        /// <summary>Resource pack the file belongs to.</summary>
        public int pack;

        /// <summary>0: stored plain; 1 or more: stored LZMA-packed under its name + ".zip", and the late-unpack order (1 = during start-up).</summary>
        public int zipType;

        public eDownStatus downStatus;
        public eZipStatus zipStatus;

        /// <summary>The entry's "type", passed to Lua in download reports.</summary>
        public string type = string.Empty;

        /// <summary>File name; the key of the record.</summary>
        public string name = string.Empty;

        public int ver;

        /// <summary>Bytes downloaded or unpacked: the packed size when <see cref="zipType"/> is above 0, else the plain size.</summary>
        public long size;

        /// <summary>MD5 of the plain file, 32 lower-case hex digits.</summary>
        public string md5 = string.Empty;

        /// <summary>MD5 of the packed file.</summary>
        public string md5zip = string.Empty;

        public long zipsize;

        public ePath path;

        /// <summary>Index in <see cref="url_"/> of the next download base to try.</summary>
        public int urlIndex;

        public override string ToString() => $"{name} v{ver} pack {pack} zip {zipType} {path}";
    }

    /// <summary>Preference name prefix of the pack activation bits (30 packs per preference).</summary>
    public const string PackPreferencePrefix = "HotResPackActivited";

    /// <summary>File-name map: logical name to stored name in the package.</summary>
    public static readonly Dictionary<string, string> abcodes_ = new(StringComparer.Ordinal);

    /// <summary>Download bases, in order of preference.</summary>
    public static readonly List<string> url_ = new();

    /// <summary>Factor by which download sizes are multiplied for display.</summary>
    public static double nDownloadShowRate = 1;

    /// <summary>The registry: file (bundle) name to its record, in the order of the remote list.</summary>
    public static readonly Dictionary<string, Item> items_ = new(StringComparer.Ordinal);

    /// <summary>Answers of <see cref="IsUsePack"/> already given.</summary>
    public static readonly Dictionary<int, bool> usePackCache = new();

    /// <summary>Always true: start-up takes the hot-update path.</summary>
    public static bool UseHotBundle => true;

    /// <summary>The first version-list address.</summary>
    public static string url_ver => GameGlobal.url_ver_;

    public const string resourcesDir_ = PackageFormat.ResourcesPrefix;

    /// <summary>The packaged folder in the form web requests read (a file URL ending in "/").</summary>
    public static string WWW_STREAM_ASSET_PATH
    {
        get
        {
            var uri = new Uri(Path.GetFullPath(PackagedFolder)).AbsoluteUri;
            return uri.EndsWith('/') ? uri : uri + "/";
        }
    }

    /// <summary>The packaged folder in the form the bundle-from-file loader reads.</summary>
    public static string FILE_STREAM_ASSET_PATH => Path.GetFullPath(PackagedFolder);

    /// <summary>The stored name of a packaged file: its entry in the file-name map, else the name itself.</summary>
    public static string DecodeStreamingAssetsFileName(string name) =>
        name != null && abcodes_.TryGetValue(name, out var stored) ? stored : name!;

    /// <summary>Whether pack <paramref name="n"/> is active: packs 0 and 1 always, others once activated on this installation.</summary>
    public static bool IsUsePack(int n)
    {
        if (n is 0 or 1) return true;
        if (n < 0) return false;
        if (usePackCache.TryGetValue(n, out var cached)) return cached;
        var bits = Preferences.GetInt(PackPreferenceKey(n), 0);
        var active = (bits & (1 << (n % 30))) != 0;
        usePackCache[n] = active;
        return active;
    }

    /// <summary>Activates pack <paramref name="n"/> for good.</summary>
    public static void SetUsePack(int n)
    {
        if (n < 0)
        {
            Log.Warning($"SetUsePack: pack {n} does not exist");
            return;
        }
        var key = PackPreferenceKey(n);
        Preferences.SetInt(key, Preferences.GetInt(key, 0) | (1 << (n % 30)));
        usePackCache[n] = true;
    }

    private static string PackPreferenceKey(int n) => PackPreferencePrefix + (n / 30).ToString(CultureInfo.InvariantCulture);

    /// <summary>Download base <paramref name="nIndex"/>; the empty text past the end.</summary>
    public static string GetDownloadUrl(int nIndex) => nIndex >= 0 && nIndex < url_.Count ? url_[nIndex] : string.Empty;

    /// <summary>False for no name; true for a name the registry does not hold; else whether the file has a current copy.</summary>
    public static bool IsBundleDownloaded(string? abname)
    {
        if (string.IsNullOrEmpty(abname)) return false;
        return !items_.TryGetValue(abname, out var item) || item.path != ePath.ePath_None;
    }

    /// <summary>The pack of a registered file; 0 for no name or an unregistered name.</summary>
    public static int GetBundlePackID(string? abname) =>
        !string.IsNullOrEmpty(abname) && items_.TryGetValue(abname, out var item) ? item.pack : 0;

    /// <summary>Forgets the registry, the map, the download bases and the pack answers (tests).</summary>
    public static void Reset()
    {
        abcodes_.Clear();
        url_.Clear();
        nDownloadShowRate = 1;
        items_.Clear();
        usePackCache.Clear();
        ResetTableSources();
        ResetReaders();
        ResetPackagedSounds();
    }
}
