namespace Engine;

/// <summary>A channel SDK on the host side that receives the game's messages (the simulated one on the desktop).</summary>
public interface IHostSdk
{
    /// <summary>The host activity's message entry: a message type and an empty or JSON text.</summary>
    void ReceiveMessageFromGame(int type, string text);

    /// <summary>The host activity's thirteen-argument payment call.</summary>
    bool Recharge(object?[] args);
}

/// <summary>
/// The desktop's stand-ins for the Java side: the host activity (reached through the static field
/// <see cref="ActivityField"/> of <see cref="PlayerClass"/>) with its message entry, payment call, screenshot
/// hand-over, battery intent and memory information; the package installer; the clipboard helper.
/// </summary>
public static class DesktopJavaHost
{
    public const string PlayerClass = "org.catpilot.host.HostPlayer";
    public const string ActivityField = "currentActivity";
    public const string InstallerClass = "com.android.installapk.Install";
    public const string ClipboardHelperClass = "com.game.ClipboardHelper";
    public const string IntentFilterClass = "android.content.IntentFilter";
    public const string MemoryInfoClass = "android.app.ActivityManager$MemoryInfo";
    public const string BatteryChangedAction = "android.intent.action.BATTERY_CHANGED";

    private static readonly object Gate = new();
    private static IHostSdk? sdk;

    static DesktopJavaHost() => Runtime.ResetHandlers += () =>
    {
        lock (Gate)
        {
            sdk = null;
            LastInstallRequest = null;
            LastScreenShotPath = null;
        }
    };

    /// <summary>The channel SDK behind the activity's message entry; null on channel 0, which has none.</summary>
    public static IHostSdk? Sdk
    {
        get
        {
            lock (Gate) return sdk;
        }
        set
        {
            lock (Gate) sdk = value;
        }
    }

    /// <summary>The host activity, as game code reaches it through the player class.</summary>
    public static JavaObject Activity => JavaBridge.GetStatic<JavaObject>(PlayerClass, ActivityField)!;

    /// <summary>The last package handed to the installer: its path and package name.</summary>
    public static (string Path, string PackageName)? LastInstallRequest { get; private set; }

    /// <summary>The last screenshot path handed to the activity.</summary>
    public static string? LastScreenShotPath { get; private set; }

    /// <summary>Registers every desktop handler with the bridge (done on first use and after each reset).</summary>
    public static void Install()
    {
        var activity = new JavaObject(PlayerClass + "$Activity")
            .Define("ReceiveMessageFromGame", ReceiveMessageFromGame)
            .Define("recharge", Recharge)
            .Define("GetScreenShot", GetScreenShot)
            .Define("registerReceiver", RegisterReceiver)
            .Define("getSystemService", GetSystemService)
            .Define("getPackageName", static _ => Application.Identifier);
        JavaBridge.DefineStaticField(PlayerClass, ActivityField, activity);
        JavaBridge.DefineStatic(InstallerClass, "InstallApk", InstallApk);
        JavaBridge.DefineConstructor(IntentFilterClass, static args =>
        {
            var action = args.Length > 0 ? args[0] as string : null;
            var filter = new JavaObject(IntentFilterClass).Set("action", action);
            return filter.Define("getAction", _ => action);
        });
        JavaBridge.DefineConstructor(MemoryInfoClass, static _ =>
            new JavaObject(MemoryInfoClass).Set("availMem", 0L).Set("totalMem", 0L).Set("lowMemory", false));
        JavaBridge.DefineConstructor(ClipboardHelperClass, static _ =>
            new JavaObject(ClipboardHelperClass).Define("copyTextToClipboard", CopyTextToClipboard));
    }

    private static void Expect(object?[] args, int count, string signature)
    {
        if (args.Length != count) throw new JavaBridgeException($"{signature} takes {count} arguments, not {args.Length}");
    }

    private static object? ReceiveMessageFromGame(object?[] args)
    {
        Expect(args, 2, "ReceiveMessageFromGame(int, String)");
        var type = JavaBridge.Convert<int>(args[0], "ReceiveMessageFromGame type");
        var text = args[1] as string ?? string.Empty;
        var target = Sdk;
        if (target == null)
        {
            Log.Info($"host: no channel SDK on this channel; message {type} dropped");
            return null;
        }
        target.ReceiveMessageFromGame(type, text);
        return null;
    }

    private static object? Recharge(object?[] args)
    {
        Expect(args, 13, "recharge");
        var target = Sdk;
        if (target != null) return target.Recharge(args);
        Log.Info("host: no channel SDK on this channel; payment refused");
        return false;
    }

    private static object? GetScreenShot(object?[] args)
    {
        Expect(args, 1, "GetScreenShot(String)");
        var path = args[0] as string ?? string.Empty;
        LastScreenShotPath = path;
        Log.Info($"host: screenshot handed over at {path}");
        return null;
    }

    private static object? RegisterReceiver(object?[] args)
    {
        Expect(args, 2, "registerReceiver(BroadcastReceiver, IntentFilter)");
        var action = (args[1] as JavaObject)?.Get<string>("action");
        if (action != BatteryChangedAction) return null;
        // The last battery intent: its level out of a scale of 100.
        var level = (int)Math.Round(DeviceInfo.BatteryPercent);
        return new JavaObject("android.content.Intent").Set("action", action).Define("getIntExtra", a =>
        {
            Expect(a, 2, "getIntExtra(String, int)");
            return (a[0] as string) switch
            {
                "level" => level,
                "scale" => 100,
                _ => JavaBridge.Convert<int>(a[1], "getIntExtra default"),
            };
        });
    }

    private static object? GetSystemService(object?[] args)
    {
        Expect(args, 1, "getSystemService(String)");
        if (args[0] as string != "activity") return null;
        return new JavaObject("android.app.ActivityManager").Define("getMemoryInfo", a =>
        {
            Expect(a, 1, "getMemoryInfo(MemoryInfo)");
            if (a[0] is not JavaObject info) throw new JavaBridgeException("getMemoryInfo needs a MemoryInfo object");
            var available = DeviceInfo.AvailableMemoryBytes;
            info.Set("availMem", available).Set("lowMemory", available < 256L << 20);
            return null;
        });
    }

    /// <summary>
    /// The desktop never installs or runs a downloaded package: it records the request and tells the player
    /// where the file is. The answer is whether the file exists.
    /// </summary>
    private static object? InstallApk(object?[] args)
    {
        Expect(args, 2, "InstallApk(String, String)");
        var path = args[0] as string ?? string.Empty;
        var package = args[1] as string ?? string.Empty;
        LastInstallRequest = (path, package);
        var exists = path.Length > 0 && File.Exists(path);
        if (exists) Log.Info($"host: the new package for {package} is at {path}; the desktop build does not install packages");
        else Log.Warning($"host: package install asked for a missing file {path}");
        return exists;
    }

    private static object? CopyTextToClipboard(object?[] args)
    {
        Expect(args, 2, "copyTextToClipboard(Activity, String)");
        Clipboard.Text = args[1] as string ?? string.Empty;
        return null;
    }
}
