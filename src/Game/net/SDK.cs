using Engine;
using Game.Foundation;
using Game.LuaBridge;
using Game.Startup;

namespace Game.Net;

/// <summary>
/// The channel SDK component on the boot object. Its static operations are the game's requests to the channel
/// SDK and its questions to the device; its instance entries receive the host's callbacks (SDK.Callbacks.cs).
/// Every operation looks at the channel first: channel 0 (the desktop default) has no channel SDK, so requests
/// are dropped and device questions get fixed answers; channels 6 and 7 send typed messages through
/// <see cref="SDKManager"/> and ask the platform.
/// </summary>
public sealed partial class SDK : Behaviour
{
    static SDK() => ResetRegistry.Register(nameof(SDK), ResetStatics);

    /// <summary>Preference key of the installation id.</summary>
    public const string UuidKey = "UUID";

    /// <summary>The message type of an exit request to the channel SDK.</summary>
    public const int ExitMessageType = (int)Define.SendAndroid.Exit;

    private static string uuid_ = string.Empty;

    /// <summary>The SDK component that woke last and still lives.</summary>
    public static SDK? Instance { get; private set; }

    /// <summary>While set, the back key does not ask to exit. Nothing sets it; an exit callback with an unknown code clears it.</summary>
    public static bool escapeUp;

    /// <summary>The latest payment request of channels 6 and 7; null before the first. Replaced by each, never cleared.</summary>
    public static PayParam? payParam;

    private static bool IsChannelZero => GameLuaAPI.Channel == GameLuaAPI.eChannel.eChannel_None;

    /// <summary>
    /// The installation id: the preference "UUID", or when it is missing or empty a new random 128-bit id of 32
    /// lower-case hexadecimal digits, stored at once. It identifies this installation only, never the device.
    /// </summary>
    public static string UUID
    {
        get
        {
            if (!string.IsNullOrEmpty(uuid_)) return uuid_;
            var stored = Preferences.GetString(UuidKey, string.Empty);
            if (string.IsNullOrEmpty(stored))
            {
                stored = DeviceInfo.NewInstallId();
                Preferences.SetString(UuidKey, stored);
                Preferences.Save();
            }
            uuid_ = stored;
            return stored;
        }
    }

    /// <summary>Raised on channel 0 when the back key asks to exit; the boot component asks the player.</summary>
    public static event Action? ExitAsked;

    /// <summary>Forgets the kept installation id, the payment, the token check and the exit handlers (tests).</summary>
    public static void ResetStatics()
    {
        uuid_ = string.Empty;
        escapeUp = false;
        payParam = null;
        ExitAsked = null;
        ResetCallbackState();
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private static SDKManager Manager => SDKManager.Instance;

    // ---------------- requests ----------------

    /// <summary>Asks the channel SDK to log in (type 2).</summary>
    public static void login()
    {
        if (IsChannelZero) return;
        Manager.callSdkApi("sdkDoLogin");
    }

    public static void loginWx()
    {
        if (IsChannelZero) return;
        Manager.callSdkApi("sdkDoLoginWX");
    }

    public static void RecordEvent(string eventName, string eventParam, string eventContent)
    {
        if (IsChannelZero) return;
        Manager.callSdkApi("RecordEvent", eventName, eventParam, eventContent);
    }

    /// <summary>Forgets the user, then asks the channel SDK to switch the account (type 6).</summary>
    public static void logout()
    {
        GameLuaAPI.Uid = string.Empty;
        if (IsChannelZero) return;
        Manager.callSdkApi("SdkLoginOut");
    }

    /// <summary>
    /// The back key's exit request. On channel 0 the program asks the player before it quits; on the publisher
    /// channels the channel SDK is asked ("exitSDK", type 5). The user stays logged in until the exit goes ahead
    /// (<see cref="ExitGoesAhead"/>), so a player who stays is still logged in.
    /// </summary>
    public static void exit()
    {
        if (IsChannelZero)
        {
            ExitAsked?.Invoke();
            return;
        }
        Manager.callSdkApi("exitSDK");
    }

    /// <summary>The exit is going ahead (the player confirmed it): the user is forgotten before the program quits.</summary>
    public static void ExitGoesAhead() => GameLuaAPI.Uid = string.Empty;

    /// <summary>A created role is reported (type 7) on channels 6 and 7, only for the key name "createrole".</summary>
    public static void submitRoleData(string keyName, string zoneId, string zoneName, string roleId, string roleName, int roleLevel,
        long roleCTime, int balance, int vip, string partyName, long roleLevelMTime, string eventType)
    {
        if (IsChannelZero || keyName != "createrole") return;
        Manager.callSdkApi("submitRoleData", roleId, roleName, zoneId, zoneName, roleLevel, eventType);
    }

    public static void setRoleData(string roleId, string roleName, string roleLevel, string zoneId, string zoneName)
    {
    }

    /// <summary>
    /// A payment (type 3): the request is kept as the latest (its <paramref name="url"/> is the pay callback's
    /// address) and sent without the address. When the host cannot take it, the earlier request stays the latest.
    /// </summary>
    public static void recharge(string cpOrderId, string amount, string goodsId, string goodsName, string roleId, string roleName,
        string serverId, string serverName, int level, string url, string extendParams)
    {
        if (IsChannelZero) return;
        var earlier = payParam;
        payParam = new PayParam(cpOrderId, amount, goodsId, goodsName, roleId, roleName, serverId, serverName, level, url, extendParams);
        if (!Manager.callSdkApi("recharge", cpOrderId, amount, goodsId, goodsName, roleId, roleName, serverId, serverName, level, extendParams))
            payParam = earlier;
    }

    /// <summary>
    /// The thirteen-argument payment call of the host activity (all values but <paramref name="iosID"/>); its answer.
    /// True at once on channel 0; false with an error line when the host fails.
    /// </summary>
    public static bool recharge(int moneyAmount, long playerId, string title, string orderDesc, string playerName, string guildID,
        string guildName, string extraParam, int lenovoID, int count, string callbackUrl, string zoneID, string zoneName, string iosID)
    {
        if (IsChannelZero) return true;
        try
        {
            return DesktopJavaHost.Activity.Call<bool>("recharge", moneyAmount, playerId, title, orderDesc, playerName, guildID, guildName,
                extraParam, lenovoID, count, callbackUrl, zoneID, zoneName);
        }
        catch (JavaBridgeException e)
        {
            Log.Error("SDK: the host's payment call failed: " + e.Message);
            return false;
        }
    }

    /// <summary>The one-value rewarded video: on channels 6 and 7 refused (it lacks the order's values).</summary>
    public static void ShowRewardAdvertisement(string param)
    {
        if (IsChannelZero) return;
        Manager.callSdkApi("showRewordAd", param);
    }

    /// <summary>A rewarded video (type 9); <paramref name="eventType"/> is the order id.</summary>
    public static void ShowRewardAdvertisement(string eventType, string goodsId, string goodsName, string roleId, string roleName,
        string serverId, string serverName, string extendParams)
    {
        if (IsChannelZero) return;
        Manager.callSdkApi("showRewordAd", eventType, goodsId, goodsName, roleId, roleName, serverId, serverName, extendParams);
    }

    public static void ShowSplashAdvertisement()
    {
        if (IsChannelZero) return;
        Manager.callSdkApi("showSplashAd");
    }

    public static void ShowBannerAdvertisement()
    {
        if (IsChannelZero) return;
        Manager.callSdkApi("showBannerAd");
    }

    public static void HideBannerAdvertisement()
    {
        if (IsChannelZero) return;
        Manager.callSdkApi("hideBannerAd");
    }

    /// <summary>An analytics event (type 12).</summary>
    public static void SendUMengEvent(string action_name, string param1, string param2, string param3)
    {
        if (IsChannelZero) return;
        Manager.callSdkApi("UMeng", action_name, param1, param2, param3);
    }

    public static void QuitGame()
    {
        if (IsChannelZero) return;
        Manager.callSdkApi("QuitGame");
    }

    public static void SendDataToSdk(string data)
    {
    }

    public static void SelectImage(string mParam)
    {
    }

    public static void I4EnterCenter()
    {
    }

    /// <summary>Opens an address: nothing on channel 0; the browser (http and https only) on the publisher channels.</summary>
    public static void OpenUrl(string url)
    {
        if (IsChannelZero) return;
        Application.OpenUrl(url);
    }

    /// <summary>
    /// Puts a text on the clipboard: on channels 6 and 7 directly; on channel 0 through the host's clipboard helper
    /// (on the desktop, the desktop clipboard); nothing when there is no host activity.
    /// </summary>
    public static void CopyToClipboard(string text)
    {
        if (!IsChannelZero)
        {
            Clipboard.Text = text ?? string.Empty;
            return;
        }
        try
        {
            var activity = DesktopJavaHost.Activity;
            if (activity == null) return;
            JavaBridge.New(DesktopJavaHost.ClipboardHelperClass).Call("copyTextToClipboard", activity, text ?? string.Empty);
        }
        catch (JavaBridgeException e)
        {
            Log.Info("SDK: no clipboard helper on this host (" + e.Message + ")");
        }
    }

    // ---------------- device queries ----------------

    /// <summary>False on channel 0; on channels 6 and 7 true when the processor type starts with "x86".</summary>
    public static bool isEmulator()
    {
        if (IsChannelZero) return false;
        return DeviceInfo.ProcessorType.StartsWith("x86", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The device's name; empty on channel 0.</summary>
    public static string getPhoneInfo() => IsChannelZero ? string.Empty : DeviceInfo.DeviceName;

    /// <summary>The network kind: "WIFI" on channel 0; on channels 6 and 7 "WIFI" on a local network, "3g/4g" on a carrier network, the empty text without network.</summary>
    public static string getNetWorkType()
    {
        if (IsChannelZero) return "WIFI";
        return DeviceInfo.Reachability switch
        {
            NetworkReachability.ReachableViaLocalAreaNetwork => "WIFI",
            NetworkReachability.ReachableViaCarrierDataNetwork => "3g/4g",
            _ => string.Empty,
        };
    }

    // 64-bit byte counts of the persistent folder's drive: needs above 2 GiB must be comparable, or the storage
    // check would wait for ever. The desktop has one storage, so internal and external answer the same.

    /// <summary>Free bytes of internal storage.</summary>
    public static long getAvailableInternalMemorySize() => DeviceInfo.FreeStorageBytes(AppPaths.PersistentFolder);

    /// <summary>Free bytes of external storage.</summary>
    public static long getAvailableExternalMemorySize() => DeviceInfo.FreeStorageBytes(AppPaths.PersistentFolder);

    /// <summary>Total bytes of internal storage.</summary>
    public static long getTotalInternalMemorySize() => DeviceInfo.TotalStorageBytes(AppPaths.PersistentFolder);

    /// <summary>Total bytes of external storage.</summary>
    public static long getTotalExternalMemorySize() => DeviceInfo.TotalStorageBytes(AppPaths.PersistentFolder);

    /// <summary>A value of the host's manifest: always empty.</summary>
    public static string GetJavaManifestValue(string name) => string.Empty;
}
