using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Engine;
using Game.Content;
using Game.Foundation;

namespace Game.Startup;

/// <summary>
/// The start-up settings: file names, the publishing channel, the package name, the update and report
/// bases and the switches for the log viewer and for scrambled packaged files. Every setting has a
/// built-in default; the packaged channel file "CurChannel" replaces some of them at the start of the
/// boot sequence (<see cref="ApplyChannelFile"/>), and after that only Lua writes them.
/// </summary>
public static class GameGlobal
{
    static GameGlobal() => ResetRegistry.Register(nameof(GameGlobal), Reset);

    /// <summary>Name of the version-list entry that describes the whole package.</summary>
    public const string packName = PackageFormat.SelfPackName;

    /// <summary>Stored name of the file-name map when <see cref="needMix"/> is set.</summary>
    public const string abFilePath = "hx/hx_1";

    /// <summary>Length of the packaged-file key in bytes.</summary>
    public const int AbFileKeyLength = 11;

    /// <summary>The assembly-metadata entry that carries the packaged-file key (a build setting).</summary>
    public const string AbFileKeyMetadata = "PackagedFileKey";

    private const string DefaultCdnUrl = "http://127.0.0.1:8470/" + PackageFormat.HotPath + "/";
    // Step reports are off until a report base is set (by Lua or by the program).
    private const string DefaultReportUrl = "";
    private const string HotPath = "/" + PackageFormat.HotPath + "/";

    // The key is read once from the build and never handed out as the stored array, so callers cannot change it.
    private static readonly byte[] Key = LoadKey();

    public static string channelFileName = PackageFormat.ChannelFile;
    public static string versionFileName = PackageFormat.VersionListName;
    public static string dllVersionFileName = PackageFormat.PatchRecordName;
    public static bool openConsole = true;
    public static string channelStr = "None";
    public static string curPackageName = "com.tavik.qorn";
    public static string subChannelStr = string.Empty;

    /// <summary>The stage the outer game opens with on this run (the desktop's --mission); -1 leaves it to the scripts.</summary>
    public static int startStage = -1;

    /// <summary>Where the outer game fetches its notice text (the desktop's update host); empty: it fetches none.</summary>
    public static string noticeUrl = string.Empty;
    public static string cdnUrl = DefaultCdnUrl;
    public static string url_report = DefaultReportUrl;
    public static bool needMix;

    /// <summary>
    /// Public key that signs the remote version list and the method patch: an ECDSA P-256 key as base64 of its
    /// subject-public-key-info form, from the channel file key "versionListKey". Empty: nothing verifies, so
    /// no remote list and no patch is ever used.
    /// </summary>
    public static string versionListKey = string.Empty;

    /// <summary>Host name or address of the game server, from the channel file key "gameServerIP"; empty: none.</summary>
    public static string gameServerIP = string.Empty;

    /// <summary>Port of the game server, from the channel file key "gameServerPort"; 0: none.</summary>
    public static int gameServerPort;

    /// <summary>
    /// The one-byte constant of the frame scramble shared with the game server, from the channel file key
    /// "frameKey" (0 to 255). Framing compatibility, not a secret; it is never logged.
    /// </summary>
    public static byte frameKey;

    /// <summary>
    /// Base (scheme, host and port) of channel 6's login token check, from the channel file key
    /// "tokenCheckBase"; empty: no check can run. Only https bases are used, or http on a loopback host.
    /// </summary>
    public static string tokenCheckBase = string.Empty;

    /// <summary>When set, replaces the channel file's "tokenCheckBase" (the program answers the check itself).</summary>
    public static string? TokenCheckBaseOverride { get; set; }

    /// <summary>When set, replaces the channel file's "channelStr" (the desktop's --channel).</summary>
    public static string? ChannelOverride { get; set; }

    /// <summary>
    /// The channel SDK's app key (32 lower-case hexadecimal digits) from the channel file key "sdkAppKey";
    /// empty when the file gives none or a malformed one. A secret: the scripts cannot read it and no log
    /// line shows it.
    /// </summary>
    internal static string SdkAppKey { get; private set; } = string.Empty;

    /// <summary>
    /// The Lua functions the host may name in its messages (dotted names), from the channel file key
    /// "sdkLuaFunctions", comma-separated; empty: the host may call none.
    /// </summary>
    public static IReadOnlySet<string> SdkLuaFunctions { get; private set; } = new HashSet<string>(StringComparer.Ordinal);

    /// <summary>When set, replaces the channel file's game-server address (the program runs a server of its own).</summary>
    public static (string IP, int Port)? GameServerOverride { get; set; }

    /// <summary>
    /// When set, replaces the channel file's "cdnUrl" (the program points the update base at an update host
    /// of its own). Null or empty: the channel file decides.
    /// </summary>
    public static string? CdnUrlOverride { get; set; }

    /// <summary>Hosts (host and port) of the second and third version-list addresses; build settings.</summary>
    public static string VersionHost2 { get; set; } = "127.0.0.1:8470";
    public static string VersionHost3 { get; set; } = "localhost:8470";

    /// <summary>Hosts of the three zone-list addresses; build settings.</summary>
    public static string ZoneHost1 { get; set; } = "127.0.0.1:8470";
    public static string ZoneHost2 { get; set; } = "127.0.0.1:8471";
    public static string ZoneHost3 { get; set; } = "localhost:8470";

    /// <summary>Key of the packaged-file scrambler (a copy; the build setting "PackagedFileKey").</summary>
    public static byte[] abFileKey => (byte[])Key.Clone();

    /// <summary>The key without copying, for the unscrambler only.</summary>
    internal static ReadOnlySpan<byte> KeySpan => Key;

    /// <summary>First version-list address: the content-delivery base followed directly by the list name.</summary>
    public static string url_ver_ => cdnUrl + versionFileName;

    public static string url_ver2_ => "http://" + VersionHost2 + HotPath + versionFileName + "?t=" + Ticks();

    public static string url_ver3_ => "http://" + VersionHost3 + HotPath + versionFileName + "?t=" + Ticks();

    public static string url_zone_ => ZoneUrl(ZoneHost1);

    public static string url_zone2_ => ZoneUrl(ZoneHost2);

    public static string url_zone3_ => ZoneUrl(ZoneHost3);

    /// <summary>The channel number: 6 for "Sarvo", 7 for "Lunor", 0 (no channel SDK) for anything else.</summary>
    public static int Channel => channelStr switch
    {
        "Sarvo" => 6,
        "Lunor" => 7,
        _ => 0,
    };

    /// <summary>The sub-channel number within channel 7: 1 for "TapTap", 2 for "TouTiao", 0 otherwise.</summary>
    public static int LunorChannelID => subChannelStr switch
    {
        "TapTap" => 1,
        "TouTiao" => 2,
        _ => 0,
    };

    /// <summary>The clock of the addresses' time stamps (the system's; tests put in their own).</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The current local time as 100-nanosecond ticks since the start of year 1, in decimal.</summary>
    public static string Ticks() => Clock.GetLocalNow().DateTime.Ticks.ToString(CultureInfo.InvariantCulture);

    private static string ZoneUrl(string host) => "http://" + host + "/zone.lua?t=" + Ticks();

    /// <summary>
    /// Applies the channel file: a JSON object whose keys "channelStr", "cdnUrl", "versionFileName",
    /// "isOpenConsole", "dllVersionFileName" and "curPackageName" are required, in that order, and
    /// "subChannelStr", "versionListKey", "tokenCheckBase", "sdkAppKey", "sdkLuaFunctions", "gameServerIP",
    /// "gameServerPort" and "frameKey" optional; <see cref="ChannelOverride"/> and <see cref="TokenCheckBaseOverride"/> win over their keys;
    /// <see cref="CdnUrlOverride"/> and <see cref="GameServerOverride"/>, when set, win over "cdnUrl" and the
    /// game-server address. Every value is text or a number (taken in its written decimal form); a value of another
    /// kind (an array, an object, true, false, null) is logged with its key and the setting keeps its
    /// default. A missing required key stops the reading (the settings applied before it keep their new
    /// values). Any fault is logged and makes the result false.
    /// </summary>
    public static bool ApplyChannelFile(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            Log.Error($"{channelFileName}: not a JSON object ({e.Message}); built-in settings kept");
            return false;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"{channelFileName}: not a JSON object; built-in settings kept");
                return false;
            }
            var whole = true;
            // False when the key is missing (reading stops); a value of the wrong kind gives a null text.
            bool Required(string key, out string? text)
            {
                text = null;
                if (!root.TryGetProperty(key, out var v))
                {
                    Log.Error($"{channelFileName}: the key \"{key}\" is missing; the settings from here on keep their defaults");
                    return false;
                }
                text = Take(key, v);
                return true;
            }
            string? Optional(string key) => root.TryGetProperty(key, out var v) ? Take(key, v) : null;
            string? Take(string key, JsonElement v)
            {
                string? text;
                try
                {
                    text = TextOf(v);
                }
                catch (InvalidOperationException)
                {
                    // A lone surrogate escape: not text the program can use.
                    text = null;
                }
                if (text != null) return text;
                Log.Error($"{channelFileName}: the key \"{key}\" holds {KindOf(v)}, not text or a number; its default is kept");
                whole = false;
                return null;
            }

            if (!Required("channelStr", out var channel)) return false;
            if (channel != null) channelStr = channel;
            if (!string.IsNullOrEmpty(ChannelOverride)) channelStr = ChannelOverride;
            if (!Required("cdnUrl", out var cdn)) return false;
            if (cdn != null) cdnUrl = cdn;
            ApplyCdnUrlOverride();
            if (!Required("versionFileName", out var version)) return false;
            if (version != null) versionFileName = version;
            if (!Required("isOpenConsole", out var console)) return false;
            if (console != null) openConsole = console == "1";
            if (!Required("dllVersionFileName", out var dll)) return false;
            if (dll != null) dllVersionFileName = dll;
            if (!Required("curPackageName", out var package)) return false;
            if (package != null) curPackageName = package;
            if (Optional("subChannelStr") is { } sub) subChannelStr = sub;
            if (Optional("versionListKey") is { } key) versionListKey = key.Trim();
            if (Optional("tokenCheckBase") is { } check) tokenCheckBase = check.Trim();
            ApplyTokenCheckBaseOverride();
            if (Optional("sdkAppKey") is { } appKey && !SetSdkAppKey(appKey)) whole = false;
            if (Optional("sdkLuaFunctions") is { } names && !SetSdkLuaFunctions(names)) whole = false;
            return ApplyGameServer(root) && whole;
        }
    }

    /// <summary>
    /// Reads the optional game-server keys of a channel file ("gameServerIP", "gameServerPort", "frameKey");
    /// false with the fault when one is present but not usable.
    /// </summary>
    public static bool TryReadGameServer(JsonElement root, out string ip, out int port, out byte key, out string fault)
    {
        ip = root.TryGetProperty("gameServerIP", out var i) ? TextOf(i)?.Trim() ?? string.Empty : string.Empty;
        port = 0;
        key = 0;
        fault = string.Empty;
        if (root.TryGetProperty("gameServerPort", out var p)
            && (!int.TryParse(TextOf(p) ?? string.Empty, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535))
        {
            fault = "\"gameServerPort\" is not a port number";
            return false;
        }
        if (root.TryGetProperty("frameKey", out var k))
        {
            if (!byte.TryParse(TextOf(k) ?? string.Empty, NumberStyles.None, CultureInfo.InvariantCulture, out key))
            {
                fault = "\"frameKey\" is not a number from 0 to 255";
                return false;
            }
        }
        return true;
    }

    private static bool ApplyGameServer(JsonElement root)
    {
        if (!TryReadGameServer(root, out var ip, out var port, out var key, out var fault))
        {
            Log.Error($"{channelFileName}: {fault}; the game-server settings keep their defaults");
            return false;
        }
        (gameServerIP, gameServerPort) = GameServerOverride ?? (ip, port);
        frameKey = key;
        return true;
    }

    /// <summary>Puts <see cref="TokenCheckBaseOverride"/> in place of <see cref="tokenCheckBase"/> when it is set.</summary>
    public static void ApplyTokenCheckBaseOverride()
    {
        if (!string.IsNullOrEmpty(TokenCheckBaseOverride)) tokenCheckBase = TokenCheckBaseOverride;
    }

    /// <summary>
    /// Takes the SDK app key when it is 32 lower-case hexadecimal digits; otherwise logs the fault (never the
    /// value) and keeps the empty key. The key is kept out of every log line from here on.
    /// </summary>
    internal static bool SetSdkAppKey(string key)
    {
        Game.Net.SdkSecrets.Add(key, keep: true);
        if (key.Length == 32 && key.All(static c => c is >= '0' and <= '9' or >= 'a' and <= 'f'))
        {
            SdkAppKey = key;
            return true;
        }
        SdkAppKey = string.Empty;
        Log.Error($"{channelFileName}: \"sdkAppKey\" is not 32 lower-case hexadecimal digits; the SDK starts without an app key");
        return false;
    }

    /// <summary>
    /// Takes the comma-separated Lua names the host may call; a name that is not a dotted Lua name is logged
    /// and left out (false).
    /// </summary>
    public static bool SetSdkLuaFunctions(string list)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        var whole = true;
        foreach (var part in list.Split(','))
        {
            var name = part.Trim();
            if (name.Length == 0) continue;
            if (IsLuaName(name)) names.Add(name);
            else
            {
                Log.Error($"{channelFileName}: \"sdkLuaFunctions\" holds \"{name}\", which is not a dotted Lua name; left out");
                whole = false;
            }
        }
        SdkLuaFunctions = names;
        return whole;
    }

    private static bool IsLuaName(string name)
    {
        foreach (var segment in name.Split('.'))
        {
            if (segment.Length == 0 || char.IsAsciiDigit(segment[0])) return false;
            if (!segment.All(static c => char.IsAsciiLetterOrDigit(c) || c == '_')) return false;
        }
        return true;
    }

    /// <summary>
    /// Puts <see cref="CdnUrlOverride"/> in place of <see cref="cdnUrl"/> when it is set. The channel-file
    /// reader calls it however the file went, so the program's own update host is used even without one.
    /// </summary>
    public static void ApplyCdnUrlOverride()
    {
        if (!string.IsNullOrEmpty(CdnUrlOverride)) cdnUrl = CdnUrlOverride;
    }

    /// <summary>A JSON value as text: a string unchanged, a number in its written decimal form; null for any other kind.</summary>
    private static string? TextOf(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString() ?? string.Empty,
        JsonValueKind.Number => v.GetRawText(),
        _ => null,
    };

    private static string KindOf(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => "broken text",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        _ => "null",
    };

    /// <summary>Back to the built-in defaults (tests).</summary>
    public static void Reset()
    {
        Clock = TimeProvider.System;
        startStage = -1;
        noticeUrl = string.Empty;
        channelFileName = PackageFormat.ChannelFile;
        versionFileName = PackageFormat.VersionListName;
        dllVersionFileName = PackageFormat.PatchRecordName;
        openConsole = true;
        channelStr = "None";
        curPackageName = "com.tavik.qorn";
        subChannelStr = string.Empty;
        cdnUrl = DefaultCdnUrl;
        url_report = DefaultReportUrl;
        needMix = false;
        versionListKey = string.Empty;
        gameServerIP = string.Empty;
        gameServerPort = 0;
        frameKey = 0;
        GameServerOverride = null;
        CdnUrlOverride = null;
        tokenCheckBase = string.Empty;
        TokenCheckBaseOverride = null;
        ChannelOverride = null;
        SdkAppKey = string.Empty;
        SdkLuaFunctions = new HashSet<string>(StringComparer.Ordinal);
        VersionHost2 = "127.0.0.1:8470";
        VersionHost3 = "localhost:8470";
        ZoneHost1 = "127.0.0.1:8470";
        ZoneHost2 = "127.0.0.1:8471";
        ZoneHost3 = "localhost:8470";
    }

    private static byte[] LoadKey()
    {
        // The value is checked by the build; a library built without it cannot read scrambled files.
        var text = typeof(GameGlobal).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == AbFileKeyMetadata)?.Value;
        if (text is { Length: AbFileKeyLength * 2 })
        {
            try
            {
                return Convert.FromHexString(text);
            }
            catch (FormatException)
            {
            }
        }
        throw new InvalidOperationException($"the game library was built without a valid {AbFileKeyMetadata} setting");
    }
}
