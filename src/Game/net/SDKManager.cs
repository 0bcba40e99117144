using System.Globalization;
using System.Text.Json;
using Engine;
using Game.Foundation;
using Game.Startup;

namespace Game.Net;

/// <summary>
/// The message bridge to the channel SDK of channels 6 and 7. The channel SDK component forwards operation names
/// and values (<see cref="callSdkApi"/>); they go to the host activity's entry "ReceiveMessageFromGame" as a typed
/// message with a compact JSON body. The host answers on this object's "recieveMessageFromAndroid" with a JSON
/// text {"Type", "Code", "Msg"}, which the listener of its type turns into a callback of the channel SDK
/// component. Channel 0 has no channel SDK: nothing reaches a host.
/// </summary>
public sealed class SDKManager : Behaviour
{
    static SDKManager() => ResetRegistry.Register(nameof(SDKManager), static () => instance = null);

    /// <summary>The name of the object the host addresses.</summary>
    public const string ObjectName = "SDKManager";

    /// <summary>The game id of the init body: a JSON string, not a number.</summary>
    public const string InitGameId = "1214";

    public const string ReceivedPrefix = "-------接收android消息------";

    private static SDKManager? instance;

    /// <summary>The order id of the latest rewarded-video request; emptied once its ad has been shown.</summary>
    public string? luaParam;

    /// <summary>The listener of each message type; an entry, once set, stays.</summary>
    public readonly Dictionary<int, IListenerBase?> sdk_callback_list = new();

    /// <summary>The manager; made on an object "SDKManager" of its own when there is none.</summary>
    public static SDKManager Instance
    {
        get
        {
            if (instance == null || instance.IsDestroyed) new GameObject(ObjectName).AddComponent<SDKManager>();
            return instance!;
        }
    }

    /// <summary>The manager when there is one; null otherwise (makes none).</summary>
    internal static SDKManager? Current => instance is { IsDestroyed: false } ? instance : null;

    /// <summary>The first manager to wake is the one and lives across scenes; a later one removes its object.</summary>
    protected override void Awake()
    {
        if (instance == null || instance.IsDestroyed)
        {
            instance = this;
            DontDestroyOnLoad(GameObject);
        }
        else
        {
            Destroy(GameObject);
        }
        RegistCallback((int)Define.SendAndroid.Logout, new LoginOutListener());
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Asks the channel SDK for the user agreement, then starts it, without waiting for the agreement's answer.</summary>
    public void InitSDK()
    {
        if (GameLuaAPI.Channel == GameLuaAPI.eChannel.eChannel_None) Log.Info("SDKManager: channel 0 has no channel SDK");
        callSdkApi("agreement");
        callSdkApi("init");
    }

    /// <summary>
    /// One SDK operation by name with its positional values (texts unless the operation reads an integer). Answers
    /// whether a message went to the host. Too few values, or a value that should be an integer and is not, is
    /// refused with an <see cref="ArgumentException"/> before anything is stored, registered or sent.
    /// </summary>
    public bool callSdkApi(string apiName, params object?[]? args)
    {
        Log.Info("apiName:" + apiName);
        args ??= [];
        switch (apiName)
        {
            case "agreement":
                RegistCallback((int)Define.SendAndroid.Agreement, new AgreementListener());
                return SendToAndroid((int)Define.SendAndroid.Agreement, string.Empty);
            case "init":
                return SendToAndroid((int)Define.SendAndroid.Init, new SdkJson()
                    .Text("gameId", InitGameId).Text("appKey", GameGlobal.SdkAppKey).Text("gameVersion", Application.Version).ToString());
            case "sdkDoLogin":
                RegistCallback((int)Define.SendAndroid.Login, new LoginListener());
                return SendToAndroid((int)Define.SendAndroid.Login, string.Empty);
            case "SdkLoginOut":
                RegistCallback((int)Define.SendAndroid.SwitchAccountLogin, new SwitchAccountLoginListener());
                return SendToAndroid((int)Define.SendAndroid.SwitchAccountLogin, string.Empty);
            case "exitSDK":
                RegistCallback((int)Define.SendAndroid.Exit, new ExitListener());
                return SendToAndroid((int)Define.SendAndroid.Exit, string.Empty);
            case "recharge":
            {
                Need(args, 10, apiName);
                var level = Int(args[8], apiName, "level");
                var body = new SdkJson()
                    .Text("cpOrderId", Text(args[0])).Text("amount", Text(args[1])).Text("goodsId", Text(args[2]))
                    .Text("goodsName", CutColourTag(Text(args[3]))).Text("roleId", Text(args[4])).Text("roleName", Text(args[5]))
                    .Text("serverId", Text(args[6])).Text("serverName", Text(args[7])).Number("level", level)
                    .Text("extendParams", Text(args[9])).ToString();
                RegistCallback((int)Define.SendAndroid.Pay, new PayListener());
                return SendToAndroid((int)Define.SendAndroid.Pay, body);
            }
            case "submitRoleData":
            {
                Need(args, 6, apiName);
                var level = Int(args[4], apiName, "level");
                Log.Info(string.Join("   ", args.Take(6).Select(Text)));
                return SendToAndroid((int)Define.SendAndroid.CreateRole, new SdkJson()
                    .Text("roleId", Text(args[0])).Text("roleName", Text(args[1])).Text("serverId", Text(args[2]))
                    .Text("serverName", Text(args[3])).Number("level", level).Text("extendParams", Text(args[5])).ToString());
            }
            case "showRewordAd":
            {
                Need(args, 8, apiName);
                var body = new SdkJson()
                    .Text("cp_order_id", Text(args[0])).Text("goods_id", Text(args[1])).Text("goods_name", Text(args[2]))
                    .Text("role_id", Text(args[3])).Text("role_name", Text(args[4])).Text("server_id", Text(args[5]))
                    .Text("server_name", Text(args[6])).Text("extendParams", Text(args[7])).ToString();
                luaParam = Text(args[0]);
                RegistCallback((int)Define.SendAndroid.RewardVideoAd, new RewardVideoListener());
                return SendToAndroid((int)Define.SendAndroid.RewardVideoAd, body);
            }
            case "UMeng":
                Need(args, 4, apiName);
                return SendToAndroid((int)Define.SendAndroid.UMengEvent, new SdkJson()
                    .Text("action_name", Text(args[0])).Text("param1", Text(args[1])).Text("param2", Text(args[2]))
                    .Text("param3", Text(args[3])).ToString());
            default:
                return false;
        }
    }

    /// <summary>
    /// A type without a listener gets this one; a type that has one keeps it, except that registering none clears it.
    /// </summary>
    public void RegistCallback(int key, IListenerBase? listener)
    {
        if (!sdk_callback_list.ContainsKey(key)) sdk_callback_list[key] = listener;
        else if (listener == null) sdk_callback_list[key] = null;
    }

    /// <summary>
    /// Sends a typed message to the host activity; nothing on channel 0. A host that fails is logged and the
    /// answer is false.
    /// </summary>
    public static bool SendToAndroid(int type, string msg)
    {
        if (GameLuaAPI.Channel == GameLuaAPI.eChannel.eChannel_None) return false;
        try
        {
            DesktopJavaHost.Activity.Call("ReceiveMessageFromGame", type, msg ?? string.Empty);
            return true;
        }
        catch (JavaBridgeException e)
        {
            Log.Error($"SDKManager: message {type.ToString(CultureInfo.InvariantCulture)} not delivered: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// A goods name wrapped in a colour tag loses both tags: what lies between its first "&gt;" and its last "&lt;"
    /// is sent. A name without "&lt;/color&gt;", or with no "&gt;" before its last "&lt;", is sent unchanged.
    /// </summary>
    public static string? CutColourTag(string? name)
    {
        if (name == null || !name.Contains("</color>", StringComparison.Ordinal)) return name;
        var open = name.IndexOf('>');
        var close = name.LastIndexOf('<');
        return open >= 0 && open < close ? name[(open + 1)..close] : name;
    }

    // ---------------- answers of the host ----------------

    /// <summary>
    /// The host's answer: a JSON object with "Type", "Code" (decimal 32-bit integers, as numbers or digit strings)
    /// and "Msg" (passed on as text), none of them null. Anything else is logged and dropped without a change.
    /// </summary>
    public void recieveMessageFromAndroid(string data)
    {
        var read = TryRead(data, out var type, out var code, out var msg, out var fault);
        // The login answer carries the login token: it is kept out of this line and of every later one.
        if (read && type == (int)Define.SendAndroid.Login) SdkSecrets.AddLoginResult(msg);
        Log.Info(ReceivedPrefix + (read && type == (int)Define.SendAndroid.Login ? SdkSecrets.RedactMembers(data, "Msg") : data));
        if (!read)
        {
            Log.Error("SDKManager: host message dropped: " + fault);
            return;
        }
        sdk_callback_list.TryGetValue(type, out var listener);
        switch ((Define.SendAndroid)type)
        {
            case Define.SendAndroid.Agreement:
                Log.Info("Agreement");
                if (!TryBool(msg, out var agreed))
                {
                    Log.Error("SDKManager: an agreement answer whose \"Msg\" is not true or false was dropped");
                    return;
                }
                (listener as IAgreementListener)?.AgreementCallBack(agreed);
                break;
            case Define.SendAndroid.Init:
                Log.Info("Init");
                GameLuaAPI.SDKLogin();
                break;
            case Define.SendAndroid.Login:
                Log.Info("Login");
                if (code == 0) (listener as ILoginListener)?.login(msg);
                break;
            case Define.SendAndroid.Pay:
                Log.Info("Pay");
                if (listener is not IPayListener pay) break;
                if (code == 0) pay.paySuccessful();
                else if (code == 1) pay.payFailed();
                else if (code == 2) pay.payClose();
                break;
            case Define.SendAndroid.Exit:
                Log.Info("Exit");
                if (code == 1) (listener as IExitListener)?.exit();
                break;
            case Define.SendAndroid.SwitchAccountLogin:
                Log.Info("SwitchAccountLogin");
                if (code == 2) (listener as ISwitchAccountLoginListener)?.switchAccount();
                break;
            case Define.SendAndroid.RewardVideoAd:
                Log.Info("RewardVideoAd");
                if (listener is IRewardVideoAdListener ad) RewardVideo(ad, code, msg);
                break;
            case Define.SendAndroid.Logout:
                Log.Info("Logout");
                if (code == 0) (listener as ILoginOutListener)?.logout();
                break;
            case Define.SendAndroid.OnResume:
                Log.Info("OnResume");
                SDK.CallLua("Main_OnConnectClose");
                break;
            case Define.SendAndroid.LevelLog or Define.SendAndroid.CreateRole or Define.SendAndroid.LoginRole or Define.SendAndroid.ActionReport:
                Log.Info(((Define.SendAndroid)type).ToString());
                break;
        }
    }

    private static void RewardVideo(IRewardVideoAdListener ad, int code, string msg)
    {
        switch (code)
        {
            case 0: ad.onAdShow(); break;
            case 1: ad.onVideoComplete(); break;
            case 2: ad.onAdVideoBarClick(); break;
            case 3: ad.onSkippedVideo(); break;
            case 4: ad.onError(msg); break;
            case 5: ad.onAdClose(); break;
        }
    }

    private static bool TryRead(string? data, out int type, out int code, out string msg, out string fault)
    {
        type = code = 0;
        msg = string.Empty;
        if (!SdkJson.TryObject(data, out var doc, out fault)) return false;
        using (doc)
        {
            var root = doc!.RootElement;
            foreach (var key in new[] { "Type", "Code", "Msg" })
            {
                if (!root.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null)
                {
                    fault = $"\"{key}\" is missing or null";
                    return false;
                }
            }
            if (!SdkJson.TryInt(SdkJson.Member(root, "Type"), out type) || !SdkJson.TryInt(SdkJson.Member(root, "Code"), out code))
            {
                fault = "\"Type\" or \"Code\" is not a 32-bit integer";
                return false;
            }
            msg = SdkJson.Member(root, "Msg") ?? string.Empty;
            return true;
        }
    }

    private static bool TryBool(string text, out bool value)
    {
        var t = text.Trim();
        value = string.Equals(t, "true", StringComparison.OrdinalIgnoreCase);
        return value || string.Equals(t, "false", StringComparison.OrdinalIgnoreCase);
    }

    private static void Need(object?[] args, int count, string apiName)
    {
        if (args.Length < count)
            throw new ArgumentException($"SDKManager.callSdkApi: \"{apiName}\" needs {count} values, not {args.Length}; nothing was sent");
    }

    private static string? Text(object? value) => value switch
    {
        null => null,
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };

    private static int Int(object? value, string apiName, string name) => value switch
    {
        int i => i,
        long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
        double d when d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue => (int)d,
        string s when SdkJson.TryInt(s, out var parsed) => parsed,
        _ => throw new ArgumentException($"SDKManager.callSdkApi: \"{apiName}\": {name} must be a whole number; nothing was sent"),
    };
}
