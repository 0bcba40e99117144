using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Game.Foundation;
using Game.Startup;

namespace Game.LuaBridge;

/// <summary>
/// The static helper class offered to the Lua layer as the global <c>Helper</c>: process-wide values shared by
/// start-up, the network client and the scripts, logs with their silence switch, version values, digests,
/// bit and text helpers, device queries, and the screen binding of Lua-built screens. Main thread only.
/// </summary>
public static partial class Helper
{
    static Helper() => ResetRegistry.Register(nameof(Helper), static () =>
    {
        isEditor = false;
        mainLogicObj = null;
        ZoneChannel = 0;
        curVerStr = "V.1.1.1";
    });

    private const string InstallationIdKey = "UUID";

    // ---------------- shared values (the scripts read and write them) ----------------

    /// <summary>Step reports are skipped while set.</summary>
    public static bool isEditor;

    /// <summary>The boot object that carries the boot component; set by the boot loading screen.</summary>
    public static GameObject? mainLogicObj;

    /// <summary>The terrain object whose mesh collider ground positions are cast onto.</summary>
    public static GameObject? tTerrainGeometry_;

    public static bool tIsPoorDevice_;

    public static int tMemoryAvailable_;

    public static string tIMEI_ = "007";

    /// <summary>Storage the game needs, in bytes (from the version list).</summary>
    public static long nGameNeedSpace;

    /// <summary>Memory the game needs (from the version list).</summary>
    public static long nGameNeedRam;

    public static bool testFlag;

    /// <summary>The zone-list step adds 1; while it is not 0 and scrambling is on, the log members are silent.</summary>
    public static int ZoneChannel;

    /// <summary>The main camera of the loaded scene; set by start-up after every scene load.</summary>
    public static Camera? mainCam;

    /// <summary>The version text shown to the player.</summary>
    public static string curVerStr = "V.1.1.1";

    public static int tZoneID_;

    /// <summary>Serial byte of the next network frame; the frame writer advances it, 255 wrapping to 0.</summary>
    public static byte tPackageSerialNumber;

    /// <summary>Seconds an unused pooled model is kept.</summary>
    public static float fModelPoolInvalidTime = 60f;

    public static ApiVersion ApiVersion = ApiVersion.V1;

    // ---------------- seams that other parts of the program fill ----------------

    /// <summary>Hands a step report to the boot component of the given boot object; set by start-up.</summary>
    internal static Action<GameObject, int, string>? StepReportHandler { get; set; }

    /// <summary>Closes the open log trace, or opens the screen trace when none is open; set by the log centre.</summary>
    internal static Action? TestLogToggle { get; set; }

    // ---------------- logs ----------------

    /// <summary>True while the log members write nothing: scrambled files in use and a zone channel raised.</summary>
    public static bool LogsSilenced => GameGlobal.needMix && ZoneChannel != 0;

    public static void Log(object? message) => Write(LogLevel.Info, message);

    public static void LogWarning(object? message) => Write(LogLevel.Warning, message);

    public static void LogError(object? message) => Write(LogLevel.Error, message);

    public static void LogFormat(string format, params object?[] args) => WriteFormat(LogLevel.Info, format, args);

    public static void LogWarningFormat(string format, params object?[] args) => WriteFormat(LogLevel.Warning, format, args);

    public static void LogErrorFormat(string format, params object?[] args) => WriteFormat(LogLevel.Error, format, args);

    /// <summary>Closes the open log trace or opens the screen trace, then lets the frame rate run free.</summary>
    public static void OpenTestLog()
    {
        if (TestLogToggle != null) TestLogToggle();
        else Engine.Log.Warning("Helper.OpenTestLog: there is no log centre to open a trace");
        Time.TargetFrameRate = 0;
    }

    // ---------------- version and settings values ----------------

    /// <summary>The version number of the game-side API.</summary>
    public static int GetHostVer() => 101;

    public static string GetBigVer() => curVerStr;

    public static bool GetOpenConsole() => GameGlobal.openConsole;

    public static long GetMaxLong() => long.MaxValue;

    /// <summary>
    /// Reads the older plain-text channel file ("channel;update base;version-list name", further pieces
    /// ignored) from the packaged folder. A missing file changes nothing; a short one logs an error.
    /// </summary>
    public static void ReadChannelFile()
    {
        var name = GameGlobal.channelFileName;
        if (string.IsNullOrEmpty(name) || name.IndexOfAny(['/', '\\']) >= 0 || name.Contains("..", StringComparison.Ordinal)) return;
        var path = Path.Combine(AppPaths.PackagedFolder, name);
        if (!File.Exists(path)) return;
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error($"Helper.ReadChannelFile: {name} cannot be read ({e.Message})");
            return;
        }
        var pieces = text.Split(';');
        if (pieces.Length < 3)
        {
            Engine.Log.Error("Invalid dllVersion file format.");
            return;
        }
        GameGlobal.channelStr = pieces[0];
        GameGlobal.cdnUrl = pieces[1];
        GameGlobal.versionFileName = pieces[2];
    }

    // ---------------- digests ----------------

    /// <summary>MD5 of the UTF-8 bytes of the text, 32 lower-case hexadecimal digits.</summary>
    public static string getMD5Str(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(str)));
    }

    /// <summary>
    /// HMAC-SHA1 of the UTF-8 bytes of the text under the UTF-8 bytes of the key, in Base64 (28 characters).
    /// The key and the text come from the caller and are never logged or kept.
    /// </summary>
    public static string HmacSha1Sign(string text, string key)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(key);
        return Convert.ToBase64String(HMACSHA1.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(text)));
    }

    // ---------------- bytes, words and bits of 32-bit ints (indexes are masked) ----------------

    public static int GetDivideInt(int nValue, int nIndex) => (nValue >> ((nIndex & 3) * 8)) & 0xFF;

    public static int SetDivideInt(int nValue, int nIndex, int nSetValue)
    {
        var shift = (nIndex & 3) * 8;
        return (nValue & ~(0xFF << shift)) | ((nSetValue & 0xFF) << shift);
    }

    public static int GetDivideWord(int nValue, int nIndex) => (nValue >> ((nIndex & 1) * 16)) & 0xFFFF;

    public static int SetDivideWord(int nValue, int nIndex, int nSetValue)
    {
        var shift = (nIndex & 1) * 16;
        return (nValue & ~(0xFFFF << shift)) | ((nSetValue & 0xFFFF) << shift);
    }

    public static int GetBit(int nValue, int nIndex) => (nValue >> (nIndex & 31)) & 1;

    public static int SetBit(int nValue, int nIndex) => nValue | (1 << (nIndex & 31));

    public static int ResetBit(int nValue, int nIndex) => nValue & ~(1 << (nIndex & 31));

    // ---------------- texts (lengths and indexes count 16-bit units) and numbers ----------------

    public static int GetStringLength(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        return str.Length;
    }

    /// <summary>The unit at the index as a one-unit text; the empty text for a missing text or an index outside it.</summary>
    public static string GetStringChar(string? str, int nIndex) =>
        str == null || nIndex < 0 || nIndex >= str.Length ? string.Empty : str[nIndex].ToString();

    public static string StringInsert(string srcStr, string addStr, int nIndex) => srcStr.Insert(nIndex, addStr);

    /// <summary>The first <paramref name="nIndex"/> units.</summary>
    public static string StringRemove(string srcStr, int nIndex) => srcStr.Remove(nIndex);

    public static string StringRemoveCount(string srcStr, int nIndex, int nCount) => srcStr.Remove(nIndex, nCount);

    public static bool IsFloatEqual(float a, float b) => MathF.Abs(a - b) < 0.001f;

    /// <summary>The part after the last "/" (all of it when there is none).</summary>
    public static string GetAssetBundleName(string fn)
    {
        ArgumentNullException.ThrowIfNull(fn);
        return fn[(fn.LastIndexOf('/') + 1)..];
    }

    // ---------------- device and application ----------------

    /// <summary>
    /// Battery charge in per cent, from the phone's last battery intent: level / scale × 100, 50 when either is
    /// unknown. Off the phone, without the host activity or when any step fails: 100.
    /// </summary>
    public static float GetBatteryLevel()
    {
        if (!OnPhone()) return DeviceAnswerOffPhone;
        try
        {
            var activity = HostActivity();
            if (activity == null) return DeviceAnswerOffPhone;
            var filter = JavaBridge.New(DesktopJavaHost.IntentFilterClass, DesktopJavaHost.BatteryChangedAction);
            if (activity.Call("registerReceiver", null, filter) is not JavaObject intent) return DeviceAnswerOffPhone;
            var level = intent.Call<int>("getIntExtra", "level", -1);
            var scale = intent.Call<int>("getIntExtra", "scale", -1);
            if (level == -1 || scale == -1) return 50f;
            return (float)level / scale * 100f;
        }
        catch (Exception e) when (e is JavaBridgeException or InvalidCastException)
        {
            return DeviceAnswerOffPhone;
        }
    }

    /// <summary>
    /// Memory available to programs in MiB, from the phone's activity manager. Off the phone, without the host
    /// activity or when any step fails: 100.
    /// </summary>
    public static int GetMemeroyAvailable()
    {
        if (!OnPhone()) return (int)DeviceAnswerOffPhone;
        try
        {
            if (HostActivity()?.Call("getSystemService", "activity") is not JavaObject manager) return (int)DeviceAnswerOffPhone;
            var info = JavaBridge.New(DesktopJavaHost.MemoryInfoClass);
            manager.Call("getMemoryInfo", info);
            return (int)Math.Clamp(info.Get<long>("availMem") / 1048576L, int.MinValue, int.MaxValue);
        }
        catch (Exception e) when (e is JavaBridgeException or InvalidCastException)
        {
            return (int)DeviceAnswerOffPhone;
        }
    }

    /// <summary>0 without network, 1 on a local network, 2 on a carrier data network.</summary>
    public static int GetNetType() => DeviceInfo.Reachability switch
    {
        NetworkReachability.NotReachable => 0,
        NetworkReachability.ReachableViaLocalAreaNetwork => 1,
        NetworkReachability.ReachableViaCarrierDataNetwork => 2,
        _ => 3,
    };

    /// <summary>The network kind as the channel SDK reports it ("WIFI", "3g/4g" or the empty text).</summary>
    public static string GetNetWorkType() => ChannelSdk.getNetWorkType();

    /// <summary>The installation id: the stored "UUID", made (32 hexadecimal digits) and saved at once when missing.</summary>
    public static string GetInstallationUUID()
    {
        var id = Preferences.GetString(InstallationIdKey);
        if (!string.IsNullOrEmpty(id)) return id;
        id = Guid.NewGuid().ToString("N");
        Preferences.SetString(InstallationIdKey, id);
        Preferences.Save();
        return id;
    }

    /// <summary>Free bytes of internal storage, from the channel SDK.</summary>
    public static long GetAvailableInternalMemorySize() => ChannelSdk.getAvailableInternalMemorySize();

    /// <summary>Free bytes of external storage, from the channel SDK.</summary>
    public static long GetAvailableExternalMemorySize() => ChannelSdk.getAvailableExternalMemorySize();

    public static long GetGameNeedRam() => nGameNeedRam;

    public static string GetPackageName() => Application.Identifier;

    public static string GetProductName() => Application.ProductName;

    public static string GetCompanyName() => Application.CompanyName;

    public static string GetVersion() => Application.Version;

    public static int GetIosGeneration() => 0;

    // ---------------- actions ----------------

    /// <summary>Opens a web page; only http and https addresses are opened, anything else is refused with a log line.</summary>
    public static void OpenURL(string url)
    {
        if (Application.OpenUrl(url)) Engine.Log.Info("打开网页 url=" + url);
    }

    /// <summary>Lets go of loaded assets nothing uses and collects garbage twice around the pending finalisers.</summary>
    public static void ClearObjMemory()
    {
        BuiltinResources.UnloadUnusedAssets();
        Application.CollectGarbage();
    }

    /// <summary>Hands a step report to the boot component; an error before the boot object is set.</summary>
    public static void ReportStep(int step, string desc)
    {
        if (mainLogicObj == null) throw new InvalidOperationException("Helper.ReportStep: the boot object is not set yet");
        if (StepReportHandler == null)
        {
            Engine.Log.Warning($"Helper.ReportStep {step}: start-up has no step reporter");
            return;
        }
        StepReportHandler(mainLogicObj, step, desc ?? string.Empty);
    }

    /// <summary>Deletes the saved tutorial progress: "newGuide", "Result" and "GuideCount" followed by 4 to 12.</summary>
    public static void DeleteAllGuideStep()
    {
        for (var n = 4; n <= 12; n++)
        {
            var suffix = n.ToString(CultureInfo.InvariantCulture);
            Preferences.DeleteKey("newGuide" + suffix);
            Preferences.DeleteKey("Result" + suffix);
            Preferences.DeleteKey("GuideCount" + suffix);
        }
        Engine.Log.Info("删除所有本地引导数据");
    }

    /// <summary>What the battery and memory queries answer off the phone and when the phone cannot tell.</summary>
    public const float DeviceAnswerOffPhone = 100f;

    /// <summary>Whether the program runs on the phone (tests switch it to drive the phone's path on the host seam).</summary>
    internal static Func<bool> OnPhone { get; set; } = static () => Application.Platform == AppPlatform.Android;

    private static JavaObject? HostActivity() => JavaBridge.GetStatic<JavaObject>(DesktopJavaHost.PlayerClass, DesktopJavaHost.ActivityField);

    private static void Write(LogLevel level, object? message)
    {
        if (LogsSilenced) return;
        Engine.Log.Write(level, TextOf(message), string.Empty);
    }

    private static void WriteFormat(LogLevel level, string format, object?[]? args)
    {
        if (LogsSilenced) return;
        string text;
        try
        {
            text = string.Format(CultureInfo.InvariantCulture, format ?? string.Empty, (args ?? []).Select(TextOf).ToArray<object?>());
        }
        catch (FormatException)
        {
            text = (format ?? string.Empty) + " (the placeholders do not match the " + (args?.Length ?? 0) + " values)";
        }
        Engine.Log.Write(level, text, string.Empty);
    }

    private static string TextOf(object? value) => value switch
    {
        null => "Null",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };
}
