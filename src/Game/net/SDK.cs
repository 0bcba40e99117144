using Engine;
using Game.Foundation;
using Game.Startup;

namespace Game.Net;

/// <summary>
/// The channel SDK component. This part answers the device questions of start-up (the network kind, the
/// free storage and whether the device is an emulator), the installation id, the back key's exit request
/// and opening addresses. Channel 0 (the desktop default) has no channel SDK.
/// </summary>
public sealed class SDK : Behaviour
{
    static SDK() => ResetRegistry.Register(nameof(SDK), ResetStatics);

    /// <summary>Preference key of the installation id.</summary>
    public const string UuidKey = "UUID";

    /// <summary>The message type of an exit request to the channel SDK.</summary>
    public const int ExitMessageType = 5;

    private static string? uuid;

    /// <summary>The SDK component that woke last and still lives.</summary>
    public static SDK? Instance { get; private set; }

    /// <summary>Cleared when the channel SDK answers an exit request with a code other than 0 and 1; nothing sets it.</summary>
    public static bool escapeUp;

    /// <summary>
    /// The installation id: the preference "UUID", or when it is missing or empty a new random id of 32
    /// hexadecimal digits, stored at once. It identifies this installation only, never the device.
    /// </summary>
    public static string UUID
    {
        get
        {
            if (!string.IsNullOrEmpty(uuid)) return uuid;
            var stored = Preferences.GetString(UuidKey, string.Empty);
            if (string.IsNullOrEmpty(stored))
            {
                stored = Guid.NewGuid().ToString("N");
                Preferences.SetString(UuidKey, stored);
                Preferences.Save();
            }
            uuid = stored;
            return stored;
        }
    }

    /// <summary>
    /// The back key's exit request. On channel 0 the program asks the player before it quits and keeps the
    /// logged-in user; on the publisher channels the channel SDK is asked to exit ("exitSDK").
    /// </summary>
    public static void exit()
    {
        if (GameGlobal.Channel == 0)
        {
            ExitAsked?.Invoke();
            return;
        }
        Log.Info("exitSDK");
        SendToHost(ExitMessageType, "{}");
    }

    /// <summary>Raised on channel 0 when the back key asks to exit; the boot component asks the player.</summary>
    public static event Action? ExitAsked;

    /// <summary>Opens an address: nothing on channel 0; the browser (http and https only) on the publisher channels.</summary>
    public static void OpenUrl(string url)
    {
        if (GameGlobal.Channel == 0) return;
        Application.OpenUrl(url);
    }

    /// <summary>Sends a message to the host activity's message entry (channels 6 and 7); a host failure is logged.</summary>
    public static void SendToHost(int type, string json)
    {
        try
        {
            DesktopJavaHost.Activity.Call("ReceiveMessageFromGame", type, json);
        }
        catch (JavaBridgeException e)
        {
            Log.Error($"SDK message {type} not delivered: {e.Message}");
        }
    }

    /// <summary>Forgets the kept installation id and the exit handlers (tests).</summary>
    public static void ResetStatics()
    {
        uuid = null;
        escapeUp = false;
        ExitAsked = null;
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>The network kind: "WIFI" on channel 0; on channels 6 and 7 "WIFI" on a local network, "3g/4g" on a carrier network, the empty text without network.</summary>
    public static string getNetWorkType()
    {
        if (GameGlobal.Channel == 0) return "WIFI";
        return DeviceInfo.Reachability switch
        {
            NetworkReachability.ReachableViaLocalAreaNetwork => "WIFI",
            NetworkReachability.ReachableViaCarrierDataNetwork => "3g/4g",
            _ => string.Empty,
        };
    }

    /// <summary>Free bytes of internal storage: the drive of the persistent data folder, as a 64-bit count.</summary>
    public static long getAvailableInternalMemorySize() => FreeBytes(AppPaths.PersistentFolder);

    /// <summary>Free bytes of external storage; the desktop has one storage, so the same answer as internal.</summary>
    public static long getAvailableExternalMemorySize() => FreeBytes(AppPaths.PersistentFolder);

    /// <summary>False on channel 0; on channels 6 and 7 true when the processor type starts with "x86".</summary>
    public static bool isEmulator()
    {
        if (GameGlobal.Channel == 0) return false;
        return DeviceInfo.ProcessorType.StartsWith("x86", StringComparison.OrdinalIgnoreCase);
    }

    // A 64-bit count: needs above 2 GiB must be comparable, or the storage check would wait for ever.
    private static long FreeBytes(string folder) => DeviceInfo.FreeStorageBytes(folder);
}
