/*
 * Checks the JSON writer and colour-tag cutter on their own, then the SDK manager's traffic with
 * its host in both directions. Requests are read from the simulated host's Received list, where
 * the type number names the request; answers are injected with Host, which queues a Type/Code/Msg
 * message and steps one frame. Effects are read from the Lua calls recorded by the base class, the
 * user id in GameLuaAPI and the log. An answer is handled by the listener registered under its
 * type, so a test that injects answers usually makes the matching request or registers the
 * listener first.
 */
using Engine;
using Game.Net;
using Game.Startup;

namespace Game.Tests.Net;

/// <summary>The compact JSON of the SDK's bodies and callbacks, and the goods name's colour tags.</summary>
public sealed class SdkJsonTests
{
    [Fact]
    public void TextsAreWrittenCompactWithUpperCaseEscapesOutsidePrintableAscii()
    {
        var json = new SdkJson().Text("a", "q\"b\\s/ \b\t\n\f\r\u0001\u007F~é钻石😀").Number("n", -12).Flag("t", true).Flag("f", false).Text("none", null);
        Assert.Equal(
            """{"a":"q\"b\\s/ \b\t\n\f\r\u0001\u007F~\u00E9\u94BB\u77F3\uD83D\uDE00","n":-12,"t":true,"f":false,"none":null}""",
            json.ToString());
        Assert.Equal("{}", new SdkJson().ToString());
    }

    /// <summary>
    /// The cut needs a closing tag at the end and an earlier "&gt;": everything up to the first
    /// "&gt;" goes, whatever it is, so "x&gt;y&lt;/color&gt;" gives "y". A lone "&lt;/color&gt;"
    /// has no "&gt;" before its closing tag and stays whole. Inner tags such as &lt;b&gt; survive
    /// because the cut stops at the first "&gt;".
    /// </summary>
    [Theory]
    [InlineData("<color=#FFD700>Gold</color>", "Gold")]
    [InlineData("<color=red><b>Gold</b></color>", "<b>Gold</b>")]
    [InlineData("x>y</color>", "y")]
    [InlineData("<b>Gold</b>", "<b>Gold</b>")]
    [InlineData("Gold</color>", "Gold</color>")]
    [InlineData("</color>", "</color>")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void AGoodsNameInOneColourTagLosesBothTagsAndAnyOtherNameIsSentUnchanged(string? name, string? sent) =>
        Assert.Equal(sent, SDKManager.CutColourTag(name));
}

/// <summary>The message bridge against the simulated host: bodies, the start-up road and the answers by type and code.</summary>
[Collection("Game")]
public sealed class SdkBridgeTests : SdkTestBase
{
    [Fact]
    public void TheStartUpRoadRunsAgreementInitAndLoginAndReportsStepsOneAndFiveOnce()
    {
        var host = Install("""{ "channel": 7, "login": { "token": "tok-7-abcdef", "userID": "70001" } }""");
        GameGlobal.channelStr = "Lunor";
        SDKManager.Instance.InitSDK();
        StepUntil(() => LuaCalls().Count > 0, "the login");

        // The three requests go out as types 0 (agreement), 1 (init) and 2 (login). Just the init
        // request carries a body; the other two send an empty text.
        Assert.Equal([(0, ""), (1, $$"""{"gameId":"1214","appKey":"{{AppKey}}","gameVersion":"{{Application.Version}}"}"""), (2, "")],
            host.Received.Select(m => (m.Type, m.Text)));
        Assert.Equal(("70001", "tok-7-abcdef"), (GameLuaAPI.Uid, GameLuaAPI.SdkLoginParam));
        var login = Assert.Single(LuaCalls());
        // The host's login text is itself JSON, so it appears as an escaped string inside the
        // callback, once under "id" and once under "sdkLoginParam".
        Assert.Equal("""LoginModule.LoginOK|{"type":"login","code":0,"id":"{\"token\":\"tok-7-abcdef\",\"userID\":\"70001\"}","sdkLoginParam":"{\"token\":\"tok-7-abcdef\",\"userID\":\"70001\"}"}""", login);
        // The reports travel over real sockets and may arrive after the Lua call. The wait accepts
        // one or more reports of step 1, so a duplicate that has arrived fails the exact
        // comparison below instead of running into the timeout.
        StepUntil(() => StepReports(5) == 1 && StepReports(1) >= 1, "the step reports");
        Assert.Equal((1, 1), (StepReports(1), StepReports(5)));
        Assert.Equal(5, Prefs.GetInt("Step", 0));
    }

    [Fact]
    public void ChannelZeroStartsNoSdkButStillRegistersItsListener()
    {
        var host = Install("""{ "channel": 6 }""");
        GameGlobal.channelStr = "None";
        SDKManager.Instance.InitSDK();
        Runtime.Step();
        // A host is installed all the same, so an empty list proves that nothing was sent and not
        // merely that nobody listened.
        Assert.Empty(host.Received);
        Assert.True(LoggedExactly("SDKManager: channel 0 has no channel SDK"));
        Assert.True(LoggedExactly("apiName:agreement") && LoggedExactly("apiName:init"));
        // The list index is the message type: slot 0 belongs to the agreement and slot 11 to the
        // logout.
        Assert.IsType<AgreementListener>(SDKManager.Instance.sdk_callback_list[0]);
        Assert.IsType<LoginOutListener>(SDKManager.Instance.sdk_callback_list[11]);
    }

    [Fact]
    public void APaymentKeepsItsRequestAndSendsTheBodyWithAChineseNameEscapedAndItsTagsCut()
    {
        var host = Install("""{ "channel": 6 }""");
        GameGlobal.channelStr = "Sarvo";
        // The call starts in Lua so that the binding is covered too. The callback address is
        // missing from the body sent to the host and is found in payParam, where the later pay
        // callback can read it.
        Eval("GameLuaAPI.Recharge('o-1', '6', 'g1', '<color=#FFD700>钻石</color>', 'r1', '猫', 's1', 'server \"1\"', 3, 'https://pay.example/cb?sig=1', 'x')");
        var sent = Assert.Single(host.Received);
        Assert.Equal(3, sent.Type);
        Assert.Equal("""{"cpOrderId":"o-1","amount":"6","goodsId":"g1","goodsName":"\u94BB\u77F3","roleId":"r1","roleName":"\u732B","serverId":"s1","serverName":"server \"1\"","level":3,"extendParams":"x"}""", sent.Text);
        Assert.Equal(("o-1", "https://pay.example/cb?sig=1", 3), (SDK.payParam!.cpOrderId, SDK.payParam.callbackUrl, SDK.payParam.level));

        // The fourteen-value payment goes to the host's own call and keeps nothing.
        var kept = SDK.payParam;
        Assert.True(SDK.recharge(600, 9_000_000_000, "t", "d", "p", "g", "gn", "x", 0, 1, "https://pay.example/cb", "z", "zn", "ios"));
        Assert.Equal("recharge", host.Received[^1].Method);
        // Thirteen of the fourteen values arrive, each as a string; the last one, "ios", is not
        // forwarded. The second value, 9000000000, is beyond the 32-bit range and must come
        // through uncut.
        Assert.Equal("""["600","9000000000","t","d","p","g","gn","x","0","1","https://pay.example/cb","z","zn"]""", host.Received[^1].Text);
        Assert.Same(kept, SDK.payParam);
    }

    [Theory]
    [InlineData("recharge", 9)]
    [InlineData("submitRoleData", 5)]
    [InlineData("showRewordAd", 1)]
    [InlineData("UMeng", 3)]
    public void TooFewValuesAreRefusedBeforeAnythingIsRegisteredOrSent(string api, int count)
    {
        var host = Install("""{ "channel": 6 }""");
        GameGlobal.channelStr = "Sarvo";
        var manager = SDKManager.Instance;
        // The count is taken before the call because the value check has to come first: a listener
        // or luaParam left behind by a refused call would change how later answers are handled.
        var before = manager.sdk_callback_list.Count;
        var values = Enumerable.Repeat<object?>("v", count).ToArray();
        Assert.Throws<ArgumentException>(() => manager.callSdkApi(api, values));
        Assert.Equal(before, manager.sdk_callback_list.Count);
        Assert.Null(manager.luaParam);
        Assert.Empty(host.Received);
    }

    [Fact]
    public void TheOneValueRewardedVideoIsRefusedOnThePublisherChannelsAsALuaError()
    {
        var host = Install("""{ "channel": 7 }""");
        GameGlobal.channelStr = "Lunor";
        // The refusal is raised beneath the Lua call and reaches C# as a LuaCallException, whose
        // message still names the api and the number of values it needs.
        var error = Assert.Throws<Game.LuaBridge.LuaCallException>(() => Lua.RunLuaStatement("GameLuaAPI.ShowRewardAd('only')")).LuaMessage;
        Assert.Contains("\"showRewordAd\" needs 8 values", error, StringComparison.Ordinal);
        Assert.Empty(host.Received);
    }

    [Fact]
    public void AHostThatFailsIsLoggedAndTheEarlierPaymentStaysTheLatest()
    {
        GameGlobal.channelStr = "Sarvo";
        SDK.recharge("o-1", "6", "g1", "gold", "r", "role", "s", "server", 1, "https://pay.example/cb?x=1", "");
        var first = SDK.payParam;
        Assert.NotNull(first);
        // Replacing the host's receiving method with one that throws makes the second payment fail
        // in delivery. The request is kept only when the message got through, so order o-1 must
        // still be the same object afterwards.
        DesktopJavaHost.Activity.Define("ReceiveMessageFromGame", static _ => throw new InvalidOperationException("host down"));
        SDK.recharge("o-2", "6", "g2", "gold", "r", "role", "s", "server", 1, "https://pay.example/cb?x=1", "");
        Assert.Same(first, SDK.payParam);
        Assert.True(Logged(LogLevel.Error, "message 3 not delivered"));
    }

    /// <summary>
    /// Each row is a label for the failure text, the answer's type and code, and the expected Lua
    /// calls. For a payment, code 0 passes the goods id "g1", codes 1 and 2 pass "0", and an
    /// unknown code such as 7 calls nothing. Type 5 with code 1 is left out because it quits the
    /// application.
    /// </summary>
    public static TheoryData<string, int, int, string[]> Answers => new()
    {
        // type, code: the Lua calls that follow
        { "exit stays", 5, 0, [] },
        { "exit stays", 5, 2, [] },
        { "switch account", 6, 2, ["LoginModule.Logout"] },
        { "switch account ignored", 6, 0, [] },
        { "logout", 11, 0, ["LoginModule.Logout"] },
        { "logout ignored", 11, 1, [] },
        { "paid", 3, 0, ["HelperL.RechargeCallback|g1"] },
        { "failed", 3, 1, ["HelperL.RechargeCallback|0"] },
        { "closed", 3, 2, ["HelperL.RechargeCallback|0"] },
        { "unknown pay code", 3, 7, [] },
        { "login failed", 2, 1, [] },
        { "resume", 13, 5, ["Main_OnConnectClose"] },
        { "level log", 4, 0, [] },
        { "unknown type", 14, 0, [] },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void EachAnswerActsByTypeAndCode(string what, int type, int code, string[] calls)
    {
        // The requests register their listeners; without a host nothing answers them but the test.
        GameGlobal.channelStr = "Lunor";
        SDK.logout();
        SDK.exit();
        SDK.recharge("o-1", "6", "g1", "gold", "r", "role", "s", "server", 1, "https://pay.example/cb?x=1", "");
        // The user id is set after the requests, since a logout request may empty it. Any change
        // seen below therefore comes from the answer.
        GameLuaAPI.Uid = "u1";
        Host(type, code);
        Assert.True(calls.SequenceEqual(LuaCalls()), what + ": " + string.Join(",", LuaCalls()));
        // The id is emptied in exactly the rows that call LoginModule.Logout, type 6 with code 2
        // and type 11 with code 0.
        Assert.Equal(calls.Contains("LoginModule.Logout") ? string.Empty : "u1", GameLuaAPI.Uid);
        Assert.False(Application.IsQuitting);
    }

    [Fact]
    public void AnyInitAnswerAsksForTheLoginAndTheExitConfirmationQuitsWithoutTheUser()
    {
        var host = Install("""{ "channel": 6, "exitConfirm": false }""");
        GameGlobal.channelStr = "Sarvo";
        // Code 7 is no success code, yet the init answer is still followed by the login request,
        // type 2.
        Host(1, 7);
        Assert.Equal(2, Assert.Single(host.Received).Type);

        // The exit request leaves the user logged in while the player decides; the host's answer 0 is "stay".
        GameLuaAPI.Uid = "u1";
        SDK.exit();
        Runtime.Step();
        Assert.Equal(("u1", false), (GameLuaAPI.Uid, Application.IsQuitting));
        // Code 1 confirms the exit. Both effects belong together: the user id is emptied and the
        // application starts to quit.
        Host(5, 1);
        Assert.Equal((string.Empty, true), (GameLuaAPI.Uid, Application.IsQuitting));
    }

    [Fact]
    public void RewardedVideoEventsReportTheLatestOrderOnceShown()
    {
        var host = Install("""{ "channel": 7, "rewardedVideo": [] }""");
        GameGlobal.channelStr = "Lunor";
        SDK.ShowRewardAdvertisement("order-A", "g", "gn", "r", "rn", "s", "sn", "");
        // The second request replaces the first, so the success report further down must name
        // order-B and not order-A.
        SDK.ShowRewardAdvertisement("order-B", "g", "gn", "r", "rn", "s", "sn", "");
        Assert.Equal("""{"cp_order_id":"order-B","goods_id":"g","goods_name":"gn","role_id":"r","role_name":"rn","server_id":"s","server_name":"sn","extendParams":""}""", host.Received[^1].Text);
        Host(9, 0);
        Host(9, 5);
        Host(9, 1);
        Host(9, 2);
        Host(9, 3);
        Host(9, 4, "no fill");
        Host(9, 6);
        // Seven answers produce six Lua calls. The successful report carries the order id, while
        // the failed one carries an empty id, so Lua cannot credit an order for it.
        Assert.Equal(
        [
            """AdvertisementManager.AdCallbackFunction|{"type":"ad","code":1,"adverID":"order-B","isSucceed":true}""",
            """AdvertisementManager.AdCallbackFunction|{"type":"ad","code":0,"adverID":"","isSucceed":false}""",
            "Main_OnAdvertiseVideoPlayComplete|complete",
            "Main_OnAdvertiseVideoPlayComplete|click",
            "Main_OnAdvertiseVideoPlayComplete|skip",
            "Main_OnAdvertiseVideoPlayComplete|error",
        ], LuaCalls());
        Assert.True(LoggedExactly("no fill"));
    }

    [Fact]
    public void TypeTwelveIsSilentAndAgreementAnswersAreReadAsBooleans()
    {
        GameGlobal.channelStr = "Lunor";
        SDKManager.Instance.callSdkApi("agreement");
        int Lines()
        {
            lock (Logs) return Logs.Count;
        }
        var before = Lines();
        Host(12, 0);
        // One line is allowed for the whole delivery, so the handling of type 12 adds none of its
        // own.
        Assert.Equal(before + 1, Lines());
        // Spaces and letter case are ignored when the text is read as a boolean, and a false
        // answer still goes on as code 0. A text that is no boolean, such as "maybe", is dropped
        // in the broken-message test.
        Host(0, 0, " FALSE ");
        Assert.True(LoggedExactly("Agreement"));
        Assert.True(LoggedExactly(" OnSdkCallback {\"type\":\"agreement\",\"code\":0,\"msg\":\"agreement success\"}"));
    }

    /// <summary>
    /// The rows cover text that is not JSON, JSON that is no object, a missing or null member, a
    /// type that is no number, a fraction, a code beyond 32 bits, and an agreement text that is no
    /// boolean.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[0, 0, \"\"]")]
    [InlineData("""{"Type":2,"Code":0}""")]
    [InlineData("""{"Type":null,"Code":0,"Msg":""}""")]
    [InlineData("""{"Type":2,"Code":0,"Msg":null}""")]
    [InlineData("""{"Type":"two","Code":0,"Msg":"t"}""")]
    [InlineData("""{"Type":2,"Code":1.5,"Msg":"t"}""")]
    [InlineData("""{"Type":2,"Code":99999999999,"Msg":"t"}""")]
    [InlineData("""{"Type":0,"Code":0,"Msg":"maybe"}""")]
    public void ABrokenHostMessageIsLoggedAndDroppedWithoutAChange(string data)
    {
        var host = Install("""{ "channel": 7 }""");
        GameGlobal.channelStr = "Lunor";
        var manager = SDKManager.Instance;
        // Listeners for types 0 and 2 are in place, so a message that has no effect was rejected
        // for its content and not for want of a listener.
        manager.RegistCallback(0, new AgreementListener());
        manager.RegistCallback(2, new LoginListener());
        Host(data);
        lock (Logs) Assert.Contains(Logs, l => l.Level == LogLevel.Error && l.Text.StartsWith("SDKManager:", StringComparison.Ordinal));
        Assert.Empty(LuaCalls());
        Assert.Null(GameLuaAPI.Uid);
        Assert.Empty(host.Received);
    }

    [Fact]
    public void DigitStringsServeAsTypeAndCode()
    {
        GameGlobal.channelStr = "Lunor";
        SDKManager.Instance.callSdkApi("sdkDoLogin");
        // Both numbers arrive as strings and the code has a leading space; they are still read as
        // 2 and 0, and the login goes through.
        Host("""{"Type":"2","Code":" 0","Msg":"{\"token\":\"tk-digits\",\"userID\":\"8\"}"}""");
        Assert.Equal("8", GameLuaAPI.Uid);
    }

    [Fact]
    public void TheFirstManagerStaysTheOneAndALaterObjectRemovesItself()
    {
        var first = SDKManager.Instance;
        var second = new GameObject("SDKManager 2").AddComponent<SDKManager>();
        // The later component is gone after one frame, so the check for its removal has to follow
        // a step.
        Runtime.Step();
        Assert.Same(first, SDKManager.Instance);
        Assert.True(second.IsDestroyed);
        first.RegistCallback(2, new LoginListener());
        var login = first.sdk_callback_list[2];
        // Registering again under a taken type keeps the first listener. Passing null is the way
        // to empty a slot, after which the list still has that index.
        first.RegistCallback(2, new LoginListener());
        Assert.Same(login, first.sdk_callback_list[2]);
        first.RegistCallback(2, null);
        Assert.Null(first.sdk_callback_list[2]);
    }
}
