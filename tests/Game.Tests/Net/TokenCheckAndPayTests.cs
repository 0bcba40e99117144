/*
 * Runs channel 6's two web requests against the loopback server, which the constructor scripts by
 * token: the login token check and the pay callback. A login stores its token at once, but the
 * user id and the LoginOK call wait for the server's reply, so tests step frames until an effect
 * or a log line shows. A pay callback needs a payment request, then the host's paid answer, then
 * BeginCallback, in that order. The last test runs both flows with a log file open and searches
 * the lines and the file for sensitive values.
 */
using Engine;
using Game.Net;
using Game.Startup;

namespace Game.Tests.Net;

/// <summary>Channel 6's login token check and the pay callback request against a loopback server, and the log's redaction.</summary>
[Collection("Game")]
public sealed class TokenCheckAndPayTests : SdkTestBase
{
    public TokenCheckAndPayTests()
    {
        Answer = call =>
        {
            if (call.Path != SDK.TokenCheckPath) return (200, "paid-ok");
            // The token is the first query pair. The query is split before unescaping, so an
            // escaped "&" inside a token could not break it: "oauth_token=tok+good%2F1%2B" gives
            // "tok good/1+".
            var token = WebRequest.UnescapeUrl(call.Query.Split('&')[0]["oauth_token=".Length..]);
            // The token selects the reply. "tok first" is held back until the test completes
            // Server.Release, and an unlisted token such as "tok broken" gets status 500.
            return token switch
            {
                "tok good/1+" => (200, """{"code":0,"data":{"cp_uid":"u42"}}"""),
                "tok first" => (HttpLoopback.Held, """{"code":0,"data":{"cp_uid":"first"}}"""),
                "tok refused" => (200, """{"code":1,"msg":"bad token"}"""),
                "tok no uid" => (200, """{"code":0,"data":{}}"""),
                "tok empty" => (200, ""),
                "tok junk" => (200, "<html>"),
                _ => (500, "broken"),
            };
        };
        GameGlobal.channelStr = "Sarvo";
        GameGlobal.tokenCheckBase = Server.Url(string.Empty);
    }

    private void LoginWith(string token) => Sdk.OnSdkCallback(new SdkJson().Text("type", "login").Number("code", 0).Text("sdkLoginParam", token).ToString());

    private int TokenChecks() => SdkCalls().Count(c => c.Path == SDK.TokenCheckPath);

    [Fact]
    public void AnAcceptedTokenSetsTheUserCallsLoginOkWithTheReplyAndReportsStepFiveOnce()
    {
        LoginWith("tok good/1+");
        // The parameter is set as soon as the callback is handled, before the check has been
        // answered.
        Assert.Equal("tok good/1+", GameLuaAPI.SdkLoginParam);
        StepUntil(() => LuaCalls().Count == 1, "the login");
        var check = Assert.Single(SdkCalls());
        // The encoding matters because a raw "+" would be read back as a space: the space is sent
        // as "+", the slash as %2F and the plus as %2B.
        Assert.Equal(("GET", "oauth_token=tok+good%2F1%2B&game_id=1244"), (check.Method, check.Query));
        Assert.Equal("u42", GameLuaAPI.Uid);
        Assert.Equal(["""LoginModule.LoginOK|{"code":0,"data":{"cp_uid":"u42"}}"""], LuaCalls());

        LoginWith("tok good/1+");
        StepUntil(() => LuaCalls().Count == 2 && StepReports(5) >= 1, "the second login");
        Assert.Equal(1, StepReports(5));
    }

    [Theory]
    [InlineData("tok refused", "the token was refused (code 1)")]
    [InlineData("tok no uid", "\"data\" holds no \"cp_uid\"")]
    [InlineData("tok empty", "an empty answer")]
    [InlineData("tok junk", "not JSON")]
    [InlineData("tok broken", "500")]
    public void ARefusedUnreadableOrFailedCheckChangesNothing(string token, string why)
    {
        GameLuaAPI.Uid = "before";
        LoginWith(token);
        // A rejected check makes no Lua call to wait for, so the log line marks its end. One more
        // frame then lets a late effect show up.
        StepUntil(() => Logs.Exists(l => l.Text.Contains(why, StringComparison.Ordinal)), why);
        Runtime.Step();
        Assert.Equal("before", GameLuaAPI.Uid);
        Assert.Empty(LuaCalls());
        Assert.Equal(0, Prefs.GetInt("Step", 0));
    }

    [Fact]
    public void OnlyTheLatestLoginsCheckDecidesTheUser()
    {
        LoginWith("tok first");
        // The first check must have reached the server before the second login starts; otherwise
        // the two would not overlap.
        StepUntil(() => TokenChecks() == 1, "the first check");
        LoginWith("tok good/1+");
        StepUntil(() => LuaCalls().Count == 1, "the second login");
        // The older reply is let go after the newer login has finished. Twenty frames give it time
        // to arrive, and it must be discarded: the id stays "u42" and does not become "first".
        Server.Release.TrySetResult();
        for (var i = 0; i < 20; i++) Runtime.Step();
        Assert.Equal("u42", GameLuaAPI.Uid);
        Assert.Single(LuaCalls());
    }

    /// <summary>
    /// The bases refused here are an empty one, plain http to a remote host, another scheme even on
    /// loopback, and https with a path or a query. Plain http to loopback is accepted, which the
    /// other tests rely on.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("http://example.com")]
    [InlineData("ftp://127.0.0.1")]
    [InlineData("https://example.com/path")]
    [InlineData("https://example.com/?q=1")]
    public void AMissingOrPlainRemoteBaseSendsNoCheck(string setting)
    {
        GameGlobal.tokenCheckBase = setting;
        LoginWith("tok good/1+");
        for (var i = 0; i < 5; i++) Runtime.Step();
        Assert.Empty(SdkCalls());
        Assert.True(Logged(LogLevel.Error, "SDK: no token check: the token-check base"));
    }

    /// <summary>
    /// The log file is read after this wait, since lines could still be missing from it before the
    /// trace reports itself closed.
    /// </summary>
    private static void WaitClosed(LogFileTrace trace) =>
        Assert.True(trace.Closed.Wait(TimeSpan.FromSeconds(20)), "the log file was never closed");

    /// <summary>
    /// The values are pasted into single-quoted Lua strings, so they must not contain a quote or a
    /// backslash. "g&amp;1" and "x=y" are chosen because they would break a query if sent
    /// unescaped.
    /// </summary>
    private static void Pay(string callbackUrl, string order = "order 1") =>
        Eval($"GameLuaAPI.Recharge('{order}', '6', 'g&1', 'gold', 'r1', 'role', 's1', 'server', 3, '{callbackUrl}', 'x=y')");

    [Fact]
    public void ThePayCallbackGoesOnceForThePaidLatestOrderWithItsPairsEncoded()
    {
        Install("""{ "channel": 6, "pay": { "code": 0 } }""");
        GameLuaAPI.Uid = "u 42";
        ToSdk("BeginCallback");
        Assert.True(Logged(LogLevel.Warning, "no payment was requested"));

        // BeginCallback is called directly after this payment and not through ToSdk, whose frame
        // step would deliver the paid answer too early for the warning to appear.
        Pay(Server.Url("/pay/cb?sig=1"));
        // The host's answer (paid) is delivered in the next frame; until then the order has no success callback.
        Sdk.BeginCallback();
        Assert.True(Logged(LogLevel.Warning, "order order 1 has no success callback"));
        Runtime.Step();
        Assert.Equal(["HelperL.RechargeCallback|g&1"], LuaCalls());

        ToSdk("BeginCallback");
        ToSdk("BeginCallback");
        StepUntil(() => LoggedExactly(SDK.PayCallbackReplyText + "paid-ok"), "the pay callback's reply");
        var call = Assert.Single(SdkCalls());
        // The address already has a query, so the pairs are joined with "&". Escaping keeps each
        // value in one piece: "g&1" becomes g%261 and "x=y" becomes x%3Dy.
        Assert.Equal("/pay/cb?sig=1&cpOrderId=order+1&cp_uid=u+42&goodsId=g%261&amount=6&roleId=r1&serverId=s1&extendParams=x%3Dy", call.Target);
        Assert.True(Logged(LogLevel.Warning, "the pay callback of order order 1 went out already"));

        // A new order without its success callback sends nothing, and neither does one to a plain remote address.
        Install("""{ "channel": 6, "pay": { "code": 1 } }""");
        Pay(Server.Url("/pay/cb?sig=2"), "order 2");
        Runtime.Step();
        Sdk.BeginCallback();
        Install("""{ "channel": 6, "pay": { "code": 0 } }""");
        Pay("http://pay.example/cb?sig=3", "order 3");
        Runtime.Step();
        Sdk.BeginCallback();
        Assert.True(Logged(LogLevel.Error, "is not an https address"));
        // A wrongly sent request would need frames to reach the server, so a few are stepped
        // before checking that the count is still one.
        for (var i = 0; i < 5; i++) Runtime.Step();
        Assert.Single(SdkCalls());
    }

    [Fact]
    public void ALoginAndAPaymentLeaveNoTokenQueryValueOrAppKeyInTheLinesOrTheLogFile()
    {
        LogCenter.Create();
        Assert.True(LogCenter.OpenTrace(LogTraceType.File));
        var trace = Assert.IsType<LogFileTrace>(LogCenter.OpenedTrace);
        const string token = "tok good/1+";
        var host = Install("""{ "channel": 6, "login": { "token": "tok good/1+", "userID": "u42" }, "pay": { "code": 0 } }""");
        SDKManager.Instance.InitSDK();
        StepUntil(() => GameLuaAPI.Uid == "u42", "the login");
        Pay(Server.Url("/pay/cb?sig=1"));
        Runtime.Step();
        Sdk.BeginCallback();
        StepUntil(() => LoggedExactly(SDK.PayCallbackReplyText + "paid-ok"), "the pay callback's reply");
        // A failed login carries the token too, so its callback text has to be masked like that of
        // a successful one.
        Sdk.OnSdkCallback(new SdkJson().Text("type", "login").Number("code", 1).Text("sdkLoginParam", token).ToString());
        Log.Info("a line that quotes " + token + " and " + AppKey);
        // Masking applies to the log alone: the host must still receive the real app key.
        Assert.Contains(host.Received, m => m.Text.Contains(AppKey, StringComparison.Ordinal));
        LogCenter.Release();
        WaitClosed(trace);

        var page = File.ReadAllText(Path.Combine(Persistent, LogFileTrace.FileName));
        Assert.Contains("-------接收android消息------", page, StringComparison.Ordinal);
        Assert.Contains("LoginOK", string.Join('\n', LuaCalls()), StringComparison.Ordinal);
        // The token is searched for in each form it can take on its way: plain, form-encoded with
        // "+", percent-encoded with %20, and as JSON with an escaped slash. The query name is
        // included so that no line shows the check's query.
        string[] secrets = [token, WebRequest.EscapeUrl(token), Uri.EscapeDataString(token), "tok good\\/1+", AppKey, "oauth_token="];
        lock (Logs)
        {
            foreach (var secret in secrets)
            {
                Assert.DoesNotContain(Logs, l => l.Text.Contains(secret, StringComparison.Ordinal));
                Assert.DoesNotContain(secret, page, StringComparison.Ordinal);
            }
        }
        // Finding the masked line proves that the file was really written, so the absence checks
        // above do not pass on an empty page.
        Assert.Contains("a line that quotes *** and ***", page, StringComparison.Ordinal);
    }
}
