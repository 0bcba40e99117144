/*
 * Exercises the two ways into the channel SDK component. OnSdkCallback is called directly with a
 * JSON text and acts before it returns, while ToSdk sends a named message to the boot object and
 * steps a frame to deliver it. Both end in recorded Lua calls, changes to the user id and login
 * parameter, step reports or log lines, which the tests compare. State such as the channel and the
 * user id is set before the call, because the routing depends on it or must leave it alone.
 */
using Engine;
using Game.Net;
using Game.Startup;

namespace Game.Tests.Net;

/// <summary>The callback routing of the channel SDK component and the host's entries on the boot object.</summary>
[Collection("Game")]
public sealed class SdkCallbackTests : SdkTestBase
{
    /// <summary>
    /// The same type can act differently by channel and code. Login code 0 is ignored on "None",
    /// while logout acts there and on "Lunor" whatever the code. Numbers and strings are
    /// interchangeable in a login: code "0" counts as 0 and the numeric userID 42 becomes the id
    /// "42". Ad and login callbacks hand Lua the received text unchanged.
    /// </summary>
    public static TheoryData<string, string, string[], string?> Routes => new()
    {
        // channel, callback text: the Lua calls and the user id afterwards ("u1" before)
        { "Lunor", """{"type":"login","code":1,"sdkLoginParam":"{\"token\":\"tk-one\",\"userID\":\"9\"}"}""", [], "u1" },
        { "None", """{"type":"login","code":0,"sdkLoginParam":"{\"token\":\"tk-zero\",\"userID\":\"9\"}"}""", [], "u1" },
        { "Lunor", """{"type":"logout","code":5}""", ["LoginModule.Logout"], "" },
        { "None", """{"type":"logout","code":0}""", ["LoginModule.Logout"], "" },
        { "Lunor", """{"type":"pay","code":2,"msg":"pay close"}""", ["HelperL.RechargeCallback|0"], "u1" },
        { "Lunor", """{"type":"pay","code":1}""", ["HelperL.RechargeCallback|0"], "u1" },
        { "Lunor", """{"type":"exit","code":1}""", ["LoginModule.Exit"], "u1" },
        { "Lunor", """{"type":"exit","code":2}""", [], "u1" },
        { "Lunor", """{"type":"ad","code":7,"x":1}""", ["""AdvertisementManager.AdCallbackFunction|{"type":"ad","code":7,"x":1}"""], "u1" },
        { "Lunor", """{"type":"other","code":0}""", [], "u1" },
        { "Lunor", """{"type":"login","code":"0","sdkLoginParam":"{\"token\":\"tk-text\",\"userID\":42}"}""",
            ["""LoginModule.LoginOK|{"type":"login","code":"0","sdkLoginParam":"{\"token\":\"tk-text\",\"userID\":42}"}"""], "42" },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void CallbacksAreRoutedByType(string channel, string callback, string[] calls, string? uid)
    {
        GameGlobal.channelStr = channel;
        GameLuaAPI.Uid = "u1";
        // The flag starts as true because lowering it is the effect to detect: an exit callback
        // with code 2 sets it to false, and the other rows leave it alone.
        SDK.escapeUp = true;
        Sdk.OnSdkCallback(callback);
        Assert.Equal(calls, LuaCalls());
        Assert.Equal(uid, GameLuaAPI.Uid);
        Assert.Equal(!callback.Contains("\"exit\",\"code\":2", StringComparison.Ordinal), SDK.escapeUp);
        Assert.False(Application.IsQuitting);
    }

    [Fact]
    public void AgreementAndInitReportStepOneOnceAndAPaymentWithoutARequestPassesZero()
    {
        GameGlobal.channelStr = "Sarvo";
        Sdk.OnSdkCallback("""{"type":"agreement","code":0}""");
        Sdk.OnSdkCallback("""{"type":"init","code":"0"}""");
        Sdk.OnSdkCallback("""{"type":"init","code":3}""");
        // No payment was requested, so there is no goods id to pass. Lua still gets its callback,
        // with "0", and a warning explains why.
        Sdk.OnSdkCallback("""{"type":"pay","code":0}""");
        Assert.Equal(["HelperL.RechargeCallback|0"], LuaCalls());
        Assert.True(Logged(LogLevel.Warning, "no payment was requested in this run"));
        Assert.True(LoggedExactly(SDK.PaidText));
        // A later step marks where the reports of this test end.
        ToSdk("OnIOSInit", "1");
        ToSdk("OnIOSLogin", "host-user");
        StepUntil(() => StepReports(5) == 1 && StepReports(1) >= 1, "the step reports");
        // Agreement, two init callbacks and OnIOSInit have all run by now, yet step 1 may reach
        // the server just once.
        Assert.Equal(1, StepReports(1));
        Assert.Equal(("host-user", string.Empty), (GameLuaAPI.Uid, GameLuaAPI.SdkLoginParam));
        // OnIOSLogin calls LoginOK without an argument, which is why the recorded entry has no "|"
        // part. It takes its text as the user id and empties the login parameter.
        Assert.Equal(["HelperL.RechargeCallback|0", "LoginModule.LoginOK"], LuaCalls());
    }

    /// <summary>
    /// The rows go from unreadable text and JSON that is no object, through a missing or null type
    /// and a missing or non-integer code, to logins whose parameter is absent, is no JSON object,
    /// or lacks a token or a user id.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("\"login\"")]
    [InlineData("""{"code":0}""")]
    [InlineData("""{"type":null,"code":0}""")]
    [InlineData("""{"type":"logout"}""")]
    [InlineData("""{"type":"logout","code":"zero"}""")]
    [InlineData("""{"type":"logout","code":0.5}""")]
    [InlineData("""{"type":"login","code":0}""")]
    [InlineData("""{"type":"login","code":0,"sdkLoginParam":"plain token"}""")]
    [InlineData("""{"type":"login","code":0,"sdkLoginParam":"[1]"}""")]
    [InlineData("""{"type":"login","code":0,"sdkLoginParam":"{\"token\":\"tk-alone\"}"}""")]
    [InlineData("""{"type":"login","code":0,"sdkLoginParam":"{\"userID\":\"9\"}"}""")]
    [InlineData("""{"type":"login","code":0,"sdkLoginParam":"{\"token\":\"tk-x\",\"userID\":null}"}""")]
    public void ABrokenCallbackOrLoginIsLoggedAndChangesNothing(string callback)
    {
        GameGlobal.channelStr = "Lunor";
        GameLuaAPI.Uid = "u1";
        GameLuaAPI.SdkLoginParam = "earlier";
        Sdk.OnSdkCallback(callback);
        Assert.Empty(LuaCalls());
        // Both values must keep what they held before, so a login has to be checked completely
        // before either is assigned. A token without a userID, for example, may not replace
        // "earlier".
        Assert.Equal(("u1", "earlier"), (GameLuaAPI.Uid, GameLuaAPI.SdkLoginParam));
        Assert.True(Logs.Exists(l => l.Level == LogLevel.Error && l.Text.StartsWith("SDK: ", StringComparison.Ordinal)));
        Assert.Equal(0, Prefs.GetInt("Step", 0));
    }

    [Fact]
    public void TheHostMayCallOnlyTheLuaFunctionsOfTheSetting()
    {
        // Names are trimmed and empty entries skipped. One unusable entry, here "os.execute(1)",
        // makes the second call return false, but the usable names around it still take effect.
        // The names are sorted for comparison so that their stored order does not matter.
        GameGlobal.SetSdkLuaFunctions(" LoginModule.OnImage , Main_OnConnectClose,,");
        Assert.False(GameGlobal.SetSdkLuaFunctions("LoginModule.OnImage, os.execute(1), Main_OnConnectClose"));
        Assert.Equal(["LoginModule.OnImage", "Main_OnConnectClose"], GameGlobal.SdkLuaFunctions.Order(StringComparer.Ordinal));

        ToSdk("RunLuaFunction", "Main_OnConnectClose");
        ToSdk("RunLuaFunction", "LoginModule.Logout");
        ToSdk("ImageHandle", """{"path":"/pics/a.png","func":"LoginModule.OnImage"}""");
        ToSdk("ImageHandle", """{"path":"/pics/b.png","func":"LoginModule.Exit"}""");
        ToSdk("ImageHandle", """{"path":1,"func":"LoginModule.OnImage"}""");
        ToSdk("ImageHandle", """{"func":"LoginModule.OnImage"}""");
        ToSdk("ImageHandle", "not json");
        Assert.Equal(["Main_OnConnectClose", "LoginModule.OnImage|/pics/a.png"], LuaCalls());
        Assert.True(Logged(LogLevel.Warning, "may not call the Lua function \"LoginModule.Logout\""));
        Assert.True(Logged(LogLevel.Warning, "may not call the Lua function \"LoginModule.Exit\""));
        // The three dropped messages are the numeric path, the missing path and the text that is
        // not JSON. A function outside the setting is a different case: it gives a warning and no
        // error.
        Assert.Equal(3, Logs.Count(l => l.Level == LogLevel.Error && l.Text.StartsWith("SDK.ImageHandle: dropped", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheOtherHostEntries()
    {
        ToSdk("GetSdkStringToken", "abc");
        ToSdk("GetSdkTwoStr", "a|b");
        ToSdk("OnAdSdkCallback", "complete");
        ToSdk("SetLoginType", "3");
        // A text that is no integer is logged and leaves the earlier login type, 3, in place.
        ToSdk("SetLoginType", "three");
        Assert.Equal(3, GameLuaAPI.LoginType);
        ToSdk("SetSdkParam", "host-token-1");
        Assert.Equal("host-token-1", GameLuaAPI.SdkLoginParam);
        // The init text is compared exactly: "01" and " 1" are not "1", so no step is stored.
        ToSdk("OnIOSInit", "01");
        ToSdk("OnIOSInit", " 1");
        Assert.Equal(["LoginModule.GetSdkStr|abc", "LoginModule.GetSdkTwoStr|a|b", "Main_OnAdvertiseVideoPlayComplete|complete"], LuaCalls());
        Assert.Equal(0, Prefs.GetInt("Step", 0));
        Assert.True(Logged(LogLevel.Error, "\"three\" is not a 32-bit integer"));

        ToSdk("ScreenShot", "ignored");
        Assert.Equal(Persistent + "/Screenshot.png", DesktopJavaHost.LastScreenShotPath);
    }

    [Fact]
    public void TheBackKeysExitKeepsTheUserWhileThePlayerDecides()
    {
        GameGlobal.channelStr = "None";
        var asked = 0;
        SDK.ExitAsked += () => asked++;
        GameLuaAPI.Uid = "u1";
        // On channel 0 the exit only raises ExitAsked and keeps the user id, because the player
        // may still decide to stay. A logout empties the id at once.
        SDK.exit();
        Assert.Equal((1, "u1"), (asked, GameLuaAPI.Uid));
        SDK.logout();
        Assert.Equal(string.Empty, GameLuaAPI.Uid);
        SDK.ExitGoesAhead();
        Assert.Equal(string.Empty, GameLuaAPI.Uid);
    }

    [Fact]
    public void DeviceQueriesAnswerTheDrivesRealCounts()
    {
        Assert.Equal(DeviceInfo.TotalStorageBytes(Persistent), SDK.getTotalInternalMemorySize());
        // The internal and external queries give the same total, that of the drive holding the
        // persistent folder. The comparison with int.MaxValue guards against sizes capped to 32
        // bits.
        Assert.Equal(SDK.getTotalInternalMemorySize(), SDK.getTotalExternalMemorySize());
        Assert.True(SDK.getTotalInternalMemorySize() >= SDK.getAvailableInternalMemorySize());
        Assert.NotEqual(int.MaxValue, SDK.getTotalInternalMemorySize());
        Assert.Equal(string.Empty, SDK.GetJavaManifestValue("any"));
    }

    [Fact]
    public void TheClipboardGoesThroughTheHostsHelperOnChannelZero()
    {
        GameGlobal.channelStr = "None";
        // Text outside ASCII has to survive the way from Lua through the host's helper to the
        // clipboard.
        Eval("GameLuaAPI.CopyToClipboard('复制 zero')");
        Assert.Equal("复制 zero", Clipboard.Text);
        GameGlobal.channelStr = "Lunor";
        Eval("GameLuaAPI.CopyToClipboard('seven')");
        Assert.Equal("seven", Clipboard.Text);
    }
}
