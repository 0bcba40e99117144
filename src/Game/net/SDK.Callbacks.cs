using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;
using Game.LuaBridge;
using Game.Startup;

namespace Game.Net;

/// <summary>
/// The receiving side of the channel SDK component: the callbacks that the listeners of <see cref="SDKManager"/>
/// build, the entries the host calls by message on the boot object, the login token check of channel 6 and the
/// pay callback request.
/// </summary>
/// <remarks>
/// None of this proves who the player is or that a payment was made: a user id set here is the client's own
/// belief, and a paid callback is only the SDK's word. The game server verifies the login token with the
/// publisher and decides the user id; goods are credited only on the publisher's signed notice to the game
/// server. The login token never appears in a log line.
/// </remarks>
public sealed partial class SDK
{
    /// <summary>The channel's game id in the token check.</summary>
    public const int TokenCheckGameId = 1244;

    public const string TokenCheckPath = "/api/mobile/v1/cp/user";

    /// <summary>Seconds a token check or a pay callback request may take.</summary>
    public const int RequestTimeoutSeconds = 10;

    public const int SdkStartStep = 1;
    public const string SdkStartText = "sdk start ok";
    public const int UserLoginStep = 5;
    public const string UserLoginText = "user loin ok";

    public const string PaidText = "充值成功！";
    public const string PayFailedText = "充值失败！";
    public const string PayCallbackReplyText = "充值回调返回：";

    public const string LoginOkFunction = "LoginModule.LoginOK";
    public const string LogoutFunction = "LoginModule.Logout";
    public const string ExitFunction = "LoginModule.Exit";
    public const string RechargeFunction = "HelperL.RechargeCallback";
    public const string AdFunction = "AdvertisementManager.AdCallbackFunction";
    public const string AdVideoFunction = "Main_OnAdvertiseVideoPlayComplete";
    public const string SdkStrFunction = "LoginModule.GetSdkStr";
    public const string SdkTwoStrFunction = "LoginModule.GetSdkTwoStr";

    public const string ScreenShotFile = "Screenshot.png";

    // The token check in flight: only the latest login's check may decide the user.
    private static int checkSerial;
    private static WebRequest? runningCheck;

    // The order whose success callback came, and the orders whose pay callback went out.
    private static PayParam? paidOrder;
    private static readonly HashSet<string> CalledBackOrders = new(StringComparer.Ordinal);

    private static void ResetCallbackState()
    {
        checkSerial = 0;
        runningCheck?.Abort();
        runningCheck = null;
        paidOrder = null;
        CalledBackOrders.Clear();
    }

    // ---------------- callback routing ----------------

    /// <summary>
    /// A callback text {"type", "code", ...}: start-up step 1 for "agreement" and "init", the login, the logout,
    /// the payment's outcome, the exit and the rewarded-video events. A text that is not such an object is logged
    /// and dropped.
    /// </summary>
    public void OnSdkCallback(string jsonstr)
    {
        LogCenter.Log("OnSdkCallback:" + SdkSecrets.RedactMembers(jsonstr, "id", "sdkLoginParam"));
        if (!SdkJson.TryObject(jsonstr, out var doc, out var fault))
        {
            Log.Error("SDK: callback dropped: " + fault);
            return;
        }
        using (doc)
        {
            var root = doc!.RootElement;
            var type = SdkJson.Member(root, "type");
            if (type == null || !SdkJson.TryInt(SdkJson.Member(root, "code"), out var code))
            {
                Log.Error("SDK: callback dropped: \"type\" is missing or \"code\" is not a 32-bit integer");
                return;
            }
            switch (type)
            {
                case "agreement":
                case "init":
                    Log.Info(" OnSdkCallback " + jsonstr);
                    if (code == 0) ReportStep(SdkStartStep, SdkStartText);
                    break;
                case "login":
                    if (code == 0) Login(root, jsonstr);
                    break;
                case "logout":
                    GameLuaAPI.Uid = string.Empty;
                    CallLua(LogoutFunction);
                    break;
                case "pay":
                    Paid(code);
                    break;
                case "exit":
                    if (code == 1) CallLua(ExitFunction);
                    else if (code == 0)
                    {
                        ExitGoesAhead();
                        Application.Quit();
                    }
                    else escapeUp = false;
                    break;
                case "ad":
                    CallLua(AdFunction, jsonstr);
                    break;
            }
        }
    }

    private void Login(JsonElement root, string jsonstr)
    {
        var channel = GameLuaAPI.Channel;
        if (channel == GameLuaAPI.eChannel.eChannel_None) return;
        var param = SdkJson.Member(root, "sdkLoginParam");
        if (string.IsNullOrEmpty(param))
        {
            Log.Error("SDK: a login callback without \"sdkLoginParam\" was dropped");
            return;
        }
        SdkSecrets.AddLoginResult(param);
        if (channel == GameLuaAPI.eChannel.eChannel_Sarvo)
        {
            GameLuaAPI.SdkLoginParam = param;
            startCheckToken(TokenCheckGameId, string.Empty, param, string.Empty);
            return;
        }
        // Channel 7: the login result is a JSON text with the token and the user id; both or nothing is taken.
        if (!SdkJson.TryObject(param, out var inner, out var fault))
        {
            Log.Error("SDK: a login whose \"sdkLoginParam\" is " + fault + " was dropped");
            return;
        }
        string? token, user;
        using (inner)
        {
            token = SdkJson.Member(inner!.RootElement, "token");
            user = SdkJson.Member(inner.RootElement, "userID");
        }
        if (token == null || string.IsNullOrEmpty(user))
        {
            Log.Error($"SDK: a login without {(token == null ? "\"token\"" : "\"userID\"")} was dropped; nothing is stored");
            return;
        }
        GameLuaAPI.SdkLoginParam = token;
        GameLuaAPI.Uid = user;
        CallLua(LoginOkFunction, jsonstr);
        ReportStep(UserLoginStep, UserLoginText);
    }

    private void Paid(int code)
    {
        if (code != 0)
        {
            Log.Info(PayFailedText);
            CallLua(RechargeFunction, "0");
            return;
        }
        Log.Info(PaidText);
        var order = payParam;
        if (order == null) Log.Warning("SDK: a payment succeeded, but no payment was requested in this run; the goods id passed is \"0\"");
        paidOrder = order;
        CallLua(RechargeFunction, order?.goodsId ?? "0");
    }

    // ---------------- host entries ----------------

    /// <summary>The rewarded video's short events ("complete", "click", "skip", "error").</summary>
    public void OnAdSdkCallback(string str) => CallLua(AdVideoFunction, str);

    /// <summary>A picture the host chose: {"path", "func"}; the Lua function must be one the settings let the host call.</summary>
    public void ImageHandle(string info)
    {
        LogCenter.Log(info);
        if (!SdkJson.TryObject(info, out var doc, out var fault))
        {
            Log.Error("SDK.ImageHandle: dropped: " + fault);
            return;
        }
        string? path, func;
        using (doc)
        {
            var root = doc!.RootElement;
            path = root.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;
            func = root.TryGetProperty("func", out var f) && f.ValueKind == JsonValueKind.String ? f.GetString() : null;
        }
        if (path == null || func == null)
        {
            Log.Error("SDK.ImageHandle: dropped: \"path\" and \"func\" must both be texts");
            return;
        }
        if (!HostMayCall(func, nameof(ImageHandle))) return;
        CallLua(func, path);
    }

    /// <summary>Captures the screen into "Screenshot.png" of the persistent folder and hands its path to the host.</summary>
    public void ScreenShot(string name)
    {
        var path = AppPaths.PersistentFolder.TrimEnd('/', '\\') + "/" + ScreenShotFile;
        ScreenCapture.CaptureScreenshot(path);
        try
        {
            DesktopJavaHost.Activity.Call("GetScreenShot", path);
        }
        catch (JavaBridgeException e)
        {
            Log.Error("SDK.ScreenShot: the host did not take the path: " + e.Message);
        }
    }

    public void GetSdkStringToken(string str) => CallLua(SdkStrFunction, str);

    public void GetSdkTwoStr(string str) => CallLua(SdkTwoStrFunction, str);

    /// <summary>The host's start: exactly "1" reports start-up step 1.</summary>
    public void OnIOSInit(string message)
    {
        LogCenter.Log(message);
        if (message == "1") ReportStep(SdkStartStep, SdkStartText);
    }

    /// <summary>A user id from the host: taken as it comes (the game server decides who the player is).</summary>
    public void OnIOSLogin(string uid)
    {
        LogCenter.Log(uid);
        ReportStep(UserLoginStep, UserLoginText);
        GameLuaAPI.Uid = uid;
        GameLuaAPI.SdkLoginParam = string.Empty;
        CallLua(LoginOkFunction);
    }

    /// <summary>Calls a Lua function the host names, when the settings let the host call it.</summary>
    public void RunLuaFunction(string message)
    {
        LogCenter.Log(message);
        if (!HostMayCall(message, nameof(RunLuaFunction))) return;
        CallLua(message);
    }

    public void SetLoginType(string type)
    {
        if (!SdkJson.TryInt(type, out var value))
        {
            Log.Error("SDK.SetLoginType: \"" + type + "\" is not a 32-bit integer; the login type is kept");
            return;
        }
        GameLuaAPI.LoginType = value;
    }

    /// <summary>The login token from the host.</summary>
    public void SetSdkParam(string param)
    {
        SdkSecrets.Add(param);
        GameLuaAPI.SdkLoginParam = param;
    }

    private static bool HostMayCall(string? name, string entry)
    {
        if (!string.IsNullOrEmpty(name) && GameGlobal.SdkLuaFunctions.Contains(name)) return true;
        Log.Warning($"SDK.{entry}: the host may not call the Lua function \"{name}\"; refused");
        return false;
    }

    // ---------------- the login token check ----------------

    /// <summary>
    /// Starts channel 6's check of a login token against the token-check base (a setting; https, or http on a
    /// loopback host). A check still running is cancelled: only the latest login decides the user.
    /// <paramref name="umid"/> and <paramref name="sig"/> are not part of the request.
    /// </summary>
    public void startCheckToken(int appid, string umid, string token, string sig)
    {
        var serial = ++checkSerial;
        runningCheck?.Abort();
        runningCheck = null;
        if (!TryBase(GameGlobal.tokenCheckBase, out var origin, out var fault))
        {
            Log.Error("SDK: no token check: the token-check base " + fault);
            return;
        }
        SdkSecrets.Add(token);
        var shown = origin + TokenCheckPath;
        var url = shown + "?oauth_token=" + WebRequest.EscapeUrl(token) + "&game_id=" + appid.ToString(CultureInfo.InvariantCulture);
        StartRoutine(CheckToken(serial, url, shown));
    }

    private IEnumerator CheckToken(int serial, string url, string shown)
    {
        var request = WebRequest.Get(url);
        request.Timeout = RequestTimeoutSeconds;
        runningCheck = request;
        Log.Info("SDK: checking the login token at " + shown);
        try
        {
            request.Send();
            yield return request;
            if (serial != checkSerial)
            {
                Log.Info("SDK: a newer login replaced this token check; its answer is ignored");
                yield break;
            }
            runningCheck = null;
            var reply = request.IsSuccess ? request.Text : string.Empty;
            Log.Info(reply);
            if (reply.Length == 0)
            {
                var why = request.IsSuccess ? "an empty answer" : (request.Error ?? "no answer").Replace(url, shown, StringComparison.Ordinal);
                Log.Warning("SDK: the token check ended without a user: " + why);
                yield break;
            }
            if (!TryUser(reply, out var user, out var fault))
            {
                Log.Error("SDK: the token check's answer was dropped: " + fault);
                yield break;
            }
            GameLuaAPI.Uid = user;
            CallLua(LoginOkFunction, reply);
            ReportStep(UserLoginStep, UserLoginText);
        }
        finally
        {
            if (ReferenceEquals(runningCheck, request)) runningCheck = null;
            request.Dispose();
        }
    }

    private static bool TryUser(string reply, out string user, out string fault)
    {
        user = string.Empty;
        if (!SdkJson.TryObject(reply, out var doc, out fault)) return false;
        using (doc)
        {
            var root = doc!.RootElement;
            if (!SdkJson.TryInt(SdkJson.Member(root, "code"), out var code))
            {
                fault = "its \"code\" is not an integer";
                return false;
            }
            if (code != 0)
            {
                fault = "the token was refused (code " + code.ToString(CultureInfo.InvariantCulture) + ")";
                return false;
            }
            var id = root.TryGetProperty("data", out var data) ? SdkJson.Member(data, "cp_uid") : null;
            if (string.IsNullOrEmpty(id))
            {
                fault = "\"data\" holds no \"cp_uid\"";
                return false;
            }
            user = id;
            return true;
        }
    }

    // ---------------- the pay callback ----------------

    /// <summary>
    /// Sends the pay callback request of the latest order: only after its success callback, once per order, to an
    /// https address (or http on a loopback host). Anything else is logged and sends nothing. The reply is logged.
    /// </summary>
    public void BeginCallback()
    {
        var order = payParam;
        if (order == null)
        {
            Log.Warning("SDK.BeginCallback: no payment was requested; nothing is sent");
            return;
        }
        if (!ReferenceEquals(order, paidOrder))
        {
            Log.Warning($"SDK.BeginCallback: order {order.cpOrderId} has no success callback; nothing is sent");
            return;
        }
        var id = order.cpOrderId ?? string.Empty;
        if (CalledBackOrders.Contains(id))
        {
            Log.Warning($"SDK.BeginCallback: the pay callback of order {id} went out already; nothing is sent");
            return;
        }
        if (!Uri.TryCreate(order.callbackUrl, UriKind.Absolute, out var target) || !IsAllowed(target))
        {
            Log.Error($"SDK.BeginCallback: the callback address of order {id} is not an https address; nothing is sent");
            return;
        }
        CalledBackOrders.Add(id);
        var url = new StringBuilder(order.callbackUrl)
            .Append("&cpOrderId=").Append(WebRequest.EscapeUrl(order.cpOrderId))
            .Append("&cp_uid=").Append(WebRequest.EscapeUrl(GameLuaAPI.Uid))
            .Append("&goodsId=").Append(WebRequest.EscapeUrl(order.goodsId))
            .Append("&amount=").Append(WebRequest.EscapeUrl(order.amount))
            .Append("&roleId=").Append(WebRequest.EscapeUrl(order.roleId))
            .Append("&serverId=").Append(WebRequest.EscapeUrl(order.serverId))
            .Append("&extendParams=").Append(WebRequest.EscapeUrl(order.extendParams)).ToString();
        StartRoutine(PayCallback(url));
    }

    private static IEnumerator PayCallback(string url)
    {
        using var request = WebRequest.Get(url);
        request.Timeout = RequestTimeoutSeconds;
        request.Send();
        yield return request;
        Log.Info(PayCallbackReplyText + (request.IsSuccess ? request.Text : string.Empty));
    }

    // ---------------- shared steps ----------------

    /// <summary>https, or http on a loopback host (tests and the desktop's own host).</summary>
    private static bool IsAllowed(Uri uri) =>
        uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback);

    private static bool TryBase(string? text, out string origin, out string fault)
    {
        origin = string.Empty;
        fault = string.Empty;
        if (string.IsNullOrWhiteSpace(text))
        {
            fault = "is not set";
            return false;
        }
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0
            || uri.AbsolutePath.Trim('/').Length > 0)
        {
            fault = "is not a scheme and host";
            return false;
        }
        if (!IsAllowed(uri))
        {
            fault = "is not https (plain http is taken only on a loopback host)";
            return false;
        }
        origin = uri.GetLeftPart(UriPartial.Authority);
        return true;
    }

    /// <summary>A start-up step report through the boot component on this object.</summary>
    private void ReportStep(int step, string desc)
    {
        var boot = GetComponent<Bootstrap>();
        if (boot != null) boot.ReportStep(step, desc);
        else Log.Warning($"SDK: step {step.ToString(CultureInfo.InvariantCulture)} not reported: no boot component on {GameObject.Name}");
    }

    /// <summary>Calls a Lua function by name (skipped when it or the Lua state is missing); a Lua error is logged.</summary>
    internal static void CallLua(string name) => CallLua(name, null, false);

    internal static void CallLua(string name, string? arg) => CallLua(name, arg, true);

    private static void CallLua(string name, string? arg, bool withArg)
    {
        var lua = LuaManager.Instance;
        if (lua.LuaState_ == null)
        {
            Log.Warning($"SDK: no Lua state; {name} is not called");
            return;
        }
        try
        {
            if (withArg) lua.RunLuaFunction(name, arg ?? string.Empty);
            else lua.RunLuaFunction(name);
        }
        catch (LuaCallException e)
        {
            Log.Error(e.Message + (e.LuaTraceback.Length > 0 ? "\n" + e.LuaTraceback : string.Empty));
        }
    }
}
