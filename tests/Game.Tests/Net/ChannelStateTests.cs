/*
 * Checks GameLuaAPI and GameGlobal mostly from the script side: Eval runs Lua text, and the C#
 * statics are compared with what the script saw or wrote. The settings are static, so the tests of
 * gated calls set GameGlobal.channelStr before they call. Where traffic matters, Install sets up a
 * host first and host.Received shows what reached it. The host's own channel and channelStr are
 * separate, which lets a test close the gates while a host is listening.
 */
using Engine;
using Game.Net;
using Game.Startup;

namespace Game.Tests.Net;

/// <summary>The channel the scripts see, the gates of channel 0 and the guide keys a created role forgets.</summary>
[Collection("Game")]
public sealed class ChannelStateTests : SdkTestBase
{
    [Theory]
    [InlineData("Sarvo", 6)]
    [InlineData("Lunor", 7)]
    [InlineData("sarvo", 0)]
    [InlineData("Sarvo ", 0)]
    [InlineData("LUNOR", 0)]
    [InlineData("", 0)]
    [InlineData("None", 0)]
    public void TheChannelIsTheExactChannelTextWorkedOutAtEveryRead(string text, int channel)
    {
        // Reading 6 first means that a channel remembered from the first read would fail the other
        // rows. The text is compared as it stands, without trimming or case folding: "sarvo" and
        // "Sarvo " both give 0.
        GameGlobal.channelStr = "Sarvo";
        Assert.Equal(6L, Eval("return GameLuaAPI.ChannelID"));
        GameGlobal.channelStr = text;
        Assert.Equal((GameLuaAPI.eChannel)channel, GameLuaAPI.Channel);
        Assert.Equal((long)channel, Eval("return GameLuaAPI.ChannelID"));
        Assert.Equal(channel == 6, Eval("return GameLuaAPI.Channel == GameLuaAPI.eChannel.eChannel_Sarvo"));
    }

    [Theory]
    [InlineData("TapTap", 1)]
    [InlineData("TouTiao", 2)]
    [InlineData("DouYin", 0)]
    [InlineData("taptap", 0)]
    [InlineData("", 0)]
    public void TheSubChannelOfChannelSeven(string text, int id)
    {
        // The id follows subChannelStr by exact text: "TapTap" gives 1, while "taptap" and
        // "DouYin" fall to 0.
        GameGlobal.subChannelStr = text;
        Assert.Equal((long)id, Eval("return GameLuaAPI.LunorChannelID"));
    }

    [Fact]
    public void ChannelNamesAndTheFixedAnswers()
    {
        // A number with no channel name falls back to "None". The argument may be a plain number
        // or the enum value, as the calls below show.
        Assert.Equal("None", Eval("return GameLuaAPI.GetChannelString(5)"));
        Assert.Equal("Sarvo", Eval("return GameLuaAPI.GetChannelString(6)"));
        Assert.Equal("Lunor", Eval("return GameLuaAPI.GetChannelString(GameLuaAPI.eChannel.eChannel_Lunor)"));
        Assert.Equal("android", Eval("return GameLuaAPI.GetPlatform()"));
        Assert.Equal(1L, Eval("return GameLuaAPI.GetPlatformtype()"));
        Assert.Equal(false, Eval("return GameLuaAPI.IsIPhoneX()"));
        Assert.Equal(SDK.UUID, Eval("return GameLuaAPI.getUUID()"));
        Assert.Matches("^[0-9a-f]{32}$", SDK.UUID);
        // The login state starts empty and the scripts write it.
        Assert.Equal(true, Eval("return GameLuaAPI.Uid == nil and GameLuaAPI.LoginType == 0"));
        Eval("GameLuaAPI.Fauth = 'f' GameLuaAPI.LoginUserJson = '{}' GameLuaAPI.GameChannelID = 'g'");
        Assert.Equal(("f", "{}", "g"), (GameLuaAPI.Fauth, GameLuaAPI.LoginUserJson, GameLuaAPI.GameChannelID));
    }

    [Fact]
    public void OnChannelZeroTheGatedOperationsSendNothingAndTheQueriesAnswerTheirFixedValues()
    {
        // The host is installed for channel 6 and could receive messages, so its empty list at the
        // end comes from channelStr being "None" and not from a missing host.
        var host = Install("""{ "channel": 6 }""");
        GameGlobal.channelStr = "None";
        // A marker value: the test fails if a login or logout call in the script below replaces or
        // clears it.
        GameLuaAPI.Uid = "stays";
        // Recharge is called with 11 and with 14 arguments, ShowRewardAd with 1 and with 8,
        // because the binding picks a method by its arguments and a gate in one overload does not
        // cover another.
        Eval("""
            GameLuaAPI.SDKLogin() GameLuaAPI.SDKLogOut() GameLuaAPI.SDKLoginOut() GameLuaAPI.SDKLoginWX() GameLuaAPI.QuitGame()
            GameLuaAPI.SDKRecordtEvent('e', 'p', 'c')
            GameLuaAPI.Recharge('o1', '6', 'g1', 'gold', 'r', 'role', 's', 'server', 3, 'https://pay.example/cb?x=1', '')
            GameLuaAPI.Recharge(600, 1, 't', 'd', 'p', 'g', 'gn', 'x', 0, 1, 'https://pay.example/cb', 'z', 'zn', 'ios')
            GameLuaAPI.ShowRewardAd('one value') GameLuaAPI.ShowRewardAd('ad1', 'g', 'gn', 'r', 'rn', 's', 'sn', '')
            GameLuaAPI.SendUMengEvent('a', '1', '2', '3') GameLuaAPI.ShowSplashAd() GameLuaAPI.ShowBannerAd() GameLuaAPI.HideBannerAd()
            GameLuaAPI.OpenUrl('https://example.com/') GameLuaAPI.EnterCenter() GameLuaAPI.SelectImage('f') GameLuaAPI.SendDataToSdk('d')
            """);
        Assert.Equal("stays", GameLuaAPI.Uid);
        Assert.Null(SDK.payParam);
        // The joined text is empty only if each of the three answers is an empty string; a nil
        // would make Lua's .. raise an error.
        Assert.Equal(string.Empty, Eval("return GameLuaAPI.SDKGetPhoneInfo() .. GameLuaAPI.GetJavaManifestValue('x') .. GameLuaAPI.GetDeviceModel()"));
        Assert.Equal(false, Eval("return GameLuaAPI.IsAndroidEmulator()"));
        Assert.Empty(host.Received);
        Assert.Empty(SdkCalls());

        // Channel 6 answers the device questions from the platform.
        GameGlobal.channelStr = "Sarvo";
        Assert.Equal(DeviceInfo.DeviceName, Eval("return GameLuaAPI.SDKGetPhoneInfo()"));
        Assert.Equal(DeviceInfo.DeviceModel, Eval("return GameLuaAPI.GetDeviceModel()"));
    }

    /// <summary>
    /// The rows cover one argument too many (12 against 11), too few (3), a count between the two
    /// ShowRewardAd forms (2), and a SetPosition call whose count of 4 is right but whose first
    /// argument is a number instead of an object.
    /// </summary>
    [Theory]
    [InlineData("GameLuaAPI.Recharge('o1', '6', 'g1', 'gold', 'r', 'role', 's', 'server', 3, 'https://pay.example/cb?x=1', '', 'twelfth')", "Recharge")]
    [InlineData("GameLuaAPI.Recharge('o1', '6', 'g1')", "Recharge")]
    [InlineData("GameLuaAPI.ShowRewardAd('a', 'b')", "ShowRewardAd")]
    [InlineData("GameLuaAPI.SetPosition(1, 2, 3, 4)", "SetPosition")]
    public void WrongArgumentCountsRaiseTheBindingsErrorAndSendNothing(string call, string member)
    {
        var host = Install("""{ "channel": 7 }""");
        // On channel 7 the gate of channel 0 is out of the way, so the silence of the host comes
        // from the failed argument match.
        GameGlobal.channelStr = "Lunor";
        var error = Assert.Throws<Game.LuaBridge.LuaCallException>(() => Lua.RunLuaStatement(call)).LuaMessage;
        Assert.Contains("invalid arguments to method: GameLuaAPI." + member, error, StringComparison.OrdinalIgnoreCase);
        Assert.Empty(host.Received);
        Assert.Null(SDK.payParam);
    }

    [Fact]
    public void SetPositionPlacesAnObjectOrItsTransform()
    {
        var thing = new GameObject("thing");
        Lua.LuaState_!["Thing"] = thing;
        Eval("GameLuaAPI.SetPosition(Thing, 1, 2, 3)");
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), thing.Transform.Position);
        Eval("GameLuaAPI.SetPosition(Thing.Transform, -4, 5.5, 0)");
        Assert.Equal(new System.Numerics.Vector3(-4, 5.5f, 0), thing.Transform.Position);
    }

    /// <summary>
    /// Each caller replaces %KEY% with the key under test. The spaces around the tokenCheckBase
    /// address and after the comma in sdkLuaFunctions belong to the input: the loaded values must
    /// come out without them.
    /// </summary>
    private const string ChannelFile = """
        { "channelStr": "Sarvo", "cdnUrl": "http://127.0.0.1:1/", "versionFileName": "versionName", "isOpenConsole": "0",
          "dllVersionFileName": "dllVersion", "curPackageName": "p", "tokenCheckBase": " https://check.example ",
          "sdkAppKey": "%KEY%", "sdkLuaFunctions": "Main_OnConnectClose, LoginModule.OnImage" }
        """;

    [Fact]
    public void TheChannelFileGivesTheSdkSettingsAndAMalformedAppKeyIsRefusedWithoutShowingIt()
    {
        Assert.True(GameGlobal.ApplyChannelFile(ChannelFile.Replace("%KEY%", "ffeeddccbbaa99887766554433221100")));
        Assert.Equal(("Sarvo", "https://check.example", "ffeeddccbbaa99887766554433221100"), (GameGlobal.channelStr, GameGlobal.tokenCheckBase, GameGlobal.SdkAppKey));
        Assert.Equal(["LoginModule.OnImage", "Main_OnConnectClose"], GameGlobal.SdkLuaFunctions.Order(StringComparer.Ordinal));
        // The scripts cannot read the key.
        Assert.Contains("Unknown member name SdkAppKey", Assert.ThrowsAny<Exception>(() => Eval("return GameGlobal.SdkAppKey")).Message, StringComparison.Ordinal);

        // Overrides win over the file, which still says "Sarvo" and names another address.
        GameGlobal.ChannelOverride = "Lunor";
        GameGlobal.TokenCheckBaseOverride = "http://127.0.0.1:9";
        // The accepted key's digits in upper case: the length is right, and the case alone gets it
        // refused.
        const string bad = "FFEEDDCCBBAA99887766554433221100";
        // A bad key makes the load return false, yet channelStr and tokenCheckBase still take
        // their new values, and the key of the first load gives way to an empty one instead of
        // staying in use.
        Assert.False(GameGlobal.ApplyChannelFile(ChannelFile.Replace("%KEY%", bad)));
        Assert.Equal(("Lunor", "http://127.0.0.1:9", string.Empty), (GameGlobal.channelStr, GameGlobal.tokenCheckBase, GameGlobal.SdkAppKey));
        Assert.True(Logged(LogLevel.Error, "\"sdkAppKey\" is not 32 lower-case hexadecimal digits"));
        lock (Logs) Assert.DoesNotContain(Logs, l => l.Text.Contains(bad, StringComparison.Ordinal));
    }

    /// <summary>
    /// Nine guide numbers, 4 to 12, with three keys each give the 27 keys expected when nothing is
    /// deleted.
    /// </summary>
    private static string[] GuideKeys() =>
        Enumerable.Range(4, 9).SelectMany(n => new[] { "newGuide" + n, "Result" + n, "GuideCount" + n }).ToArray();

    [Theory]
    [InlineData("createrole", true)]
    [InlineData("CreateRole", false)]
    [InlineData("", false)]
    public void OnlyCreateroleForgetsTheGuideAndChannelZeroSendsNothing(string keyName, bool deleted)
    {
        var host = Install("""{ "channel": 6 }""");
        // With the channel gate closed, the deletion is shown to work without a channel.
        GameGlobal.channelStr = "None";
        foreach (var key in GuideKeys()) Prefs.SetInt(key, 1);
        // 3 lies just below the range, so this key must outlive the deletion.
        Prefs.SetInt("newGuide3", 1);
        Eval($"GameLuaAPI.submitRoleData('{keyName}', 'z1', 'zone', 'r1', 'role', 5, 100, 0, 0, 'party', 200, 'evt')");
        Assert.Equal(deleted ? 0 : 27, GuideKeys().Count(Prefs.HasKey));
        Assert.True(Prefs.HasKey("newGuide3"));
        Assert.Equal(deleted, LoggedExactly("删除所有本地引导数据"));
        Assert.Empty(host.Received);
    }

    [Fact]
    public void OnChannelSixACreatedRoleIsReportedWithTheZoneAsTheServer()
    {
        var host = Install("""{ "channel": 6 }""");
        GameGlobal.channelStr = "Sarvo";
        Eval("GameLuaAPI.submitRoleData('createrole', 'z1', '一区', 'r1', 'role', 5, 100, 0, 0, 'party', 200, 'evt')");
        // The same call with "levelup" sends nothing, so the single message is the one for
        // "createrole".
        Eval("GameLuaAPI.submitRoleData('levelup', 'z1', 'zone', 'r1', 'role', 6, 100, 0, 0, 'party', 200, 'evt')");
        var sent = Assert.Single(host.Received);
        Assert.Equal(7, sent.Type);
        Assert.Equal("""{"roleId":"r1","roleName":"role","serverId":"z1","serverName":"\u4E00\u533A","level":5,"extendParams":"evt"}""", sent.Text);
        Assert.True(LoggedExactly("r1   role   z1   一区   5   evt"));
    }
}
