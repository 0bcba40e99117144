/*
 * Turns channel SDK answers into messages for the SDK component. The abstract classes fix the
 * methods an answer can arrive through, and the sealed ones translate each call into a fixed
 * message. Most answers become a JSON object started by Of and sent through Callback, while some
 * video events go as a bare word through AdCallback. The listeners hold no state of their own; the
 * video listener reads and clears the order id kept on SDKManager.
 */
using Engine;

namespace Game.Net;

/// <summary>The common base of the channel SDK's answer listeners; one listener per message type.</summary>
public abstract class IListenerBase
{
    /// <summary>Hands a callback object to the channel SDK component's routing.</summary>
    protected static void Callback(SdkJson json)
    {
        // Looked up on each call, so a listener keeps no reference to a component. Without one the
        // message is logged as dropped, not queued or retried.
        var sdk = SDK.Instance;
        if (sdk == null) Log.Warning("SDK listener: no SDK component; callback dropped");
        else sdk.OnSdkCallback(json.ToString());
    }

    /// <summary>Hands a short rewarded-video text to the channel SDK component.</summary>
    protected static void AdCallback(string text)
    {
        var sdk = SDK.Instance;
        if (sdk == null) Log.Warning("SDK listener: no SDK component; ad callback dropped");
        else sdk.OnAdSdkCallback(text);
    }

    /// <summary>
    /// Starts the object with type and code, in that order, and leaves it open for further members.
    /// Of("pay", 1).Text("msg", "pay failed") gives {"type":"pay","code":1,"msg":"pay failed"}.
    /// </summary>
    protected static SdkJson Of(string type, int code) => new SdkJson().Text("type", type).Number("code", code);
}

public abstract class IAgreementListener : IListenerBase
{
    public abstract void AgreementCallBack(bool is_agree);
}

public abstract class ILoginListener : IListenerBase
{
    public abstract void login(string msg);
}

public abstract class IPayListener : IListenerBase
{
    public abstract void paySuccessful();

    public abstract void payFailed();

    public abstract void payClose();
}

public abstract class IExitListener : IListenerBase
{
    public abstract void exit();
}

public abstract class ISwitchAccountLoginListener : IListenerBase
{
    public abstract void switchAccount();
}

public abstract class ILoginOutListener : IListenerBase
{
    public abstract void logout();
}

public abstract class IRewardVideoAdListener : IListenerBase
{
    public abstract void onAdShow();

    public abstract void onVideoComplete();

    public abstract void onAdVideoBarClick();

    public abstract void onSkippedVideo();

    public abstract void onAdClose();

    public abstract void onError(string msg);
}

/// <summary>The agreement answer: the game goes on whatever the player chose.</summary>
public sealed class AgreementListener : IAgreementListener
{
    public override void AgreementCallBack(bool is_agree) => Callback(Of("agreement", 0).Text("msg", "agreement success"));
}

public sealed class LoginListener : ILoginListener
{
    /// <summary>
    /// The same text goes out under both keys; a null msg is written as JSON null in each.
    /// </summary>
    public override void login(string msg) => Callback(Of("login", 0).Text("id", msg).Text("sdkLoginParam", msg));
}

/// <summary>
/// The code tells the outcomes apart: 0 paid, 1 failed, 2 closed.
/// </summary>
public sealed class PayListener : IPayListener
{
    public override void paySuccessful() => Callback(Of("pay", 0).Text("msg", "pay success"));

    public override void payFailed() => Callback(Of("pay", 1).Text("msg", "pay failed"));

    public override void payClose() => Callback(Of("pay", 2).Text("msg", "pay close"));
}

public sealed class ExitListener : IExitListener
{
    public override void exit() => Callback(Of("exit", 0).Text("msg", "exit success"));
}

public sealed class SwitchAccountLoginListener : ISwitchAccountLoginListener
{
    /// <summary>
    /// Sends exactly what LoginOutListener sends, so the receiver cannot tell an account switch
    /// from a logout.
    /// </summary>
    public override void switchAccount() => Callback(Of("logout", 0).Text("msg", "logout success"));
}

public sealed class LoginOutListener : ILoginOutListener
{
    public override void logout() => Callback(Of("logout", 0).Text("msg", "logout success"));
}

/// <summary>The rewarded-video events; the order id is the one of the latest request (<see cref="SDKManager.luaParam"/>).</summary>
public sealed class RewardVideoListener : IRewardVideoAdListener
{
    public override void onAdShow()
    {
        // The id must go into the message before it is cleared. Without a manager, adverID is
        // written as null.
        var manager = SDKManager.Current;
        Callback(Of("ad", 1).Text("adverID", manager?.luaParam).Flag("isSucceed", true));
        if (manager != null) manager.luaParam = string.Empty;
    }

    public override void onVideoComplete() => AdCallback("complete");

    public override void onAdVideoBarClick() => AdCallback("click");

    public override void onSkippedVideo() => AdCallback("skip");

    /// <summary>
    /// Once onAdShow has cleared the id, and until another is set, adverID here is an empty string,
    /// not null.
    /// </summary>
    public override void onAdClose() => Callback(Of("ad", 0).Text("adverID", SDKManager.Current?.luaParam).Flag("isSucceed", false));

    public override void onError(string msg)
    {
        // The error detail reaches only the log; the component just gets the word "error".
        Log.Info(msg);
        AdCallback("error");
    }
}
