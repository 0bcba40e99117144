/*
 * Drives a simulated channel SDK, configured by JSON, through the same desktop activity the game
 * would call. Send passes a numbered message in, the host records it and may queue a JSON answer,
 * and the answer comes back over the bridge to the HostReceiver during a later step, where Answers
 * decodes it. Delays run on unscaled time, so tests step the loop until enough answers have
 * arrived. An installed host is static state, which is why Runtime.Reset frames the tests.
 */
using System.Text.Json.Nodes;
using Engine.Tests.Storage;
using Engine.Tests.Web;

namespace Engine.Tests.Platform;

[Collection("Engine")]
public sealed class SimulatedSdkHostTests : IDisposable
{
    private readonly HostReceiver receiver;

    public SimulatedSdkHostTests()
    {
        Runtime.Reset();
        Runtime.Initialize();
        // The object has to be named SDKManager, because the host addresses its answers to that
        // name.
        receiver = new GameObject("SDKManager").AddComponent<HostReceiver>();
    }

    public void Dispose() => Runtime.Reset();

    private static void Send(int type, string text = "") => DesktopJavaHost.Activity.Call("ReceiveMessageFromGame", type, text);

    /// <summary>
    /// Keeps the order of delivery, which the tests compare. An answer without Type or Code makes
    /// the cast throw and so fails the test.
    /// </summary>
    private List<(int Type, int Code, string Msg)> Answers() => receiver.Got.Select(g =>
    {
        var o = JsonNode.Parse(g.Text)!;
        return ((int)o["Type"]!, (int)o["Code"]!, (string)o["Msg"]!);
    }).ToList();

    /// <summary>
    /// The same login data gives a different Msg by channel: channel 6 answers with the bare token,
    /// channel 7 with a JSON object holding token and userID.
    /// </summary>
    [Theory]
    [InlineData(6, "tok-9")]
    [InlineData(7, "{\"token\":\"tok-9\",\"userID\":\"u-77\"}")]
    public void AnswersTheStartUpConversation_AndRecordsEveryMessage(int channel, string loginMsg)
    {
        // With two dollar signs only {{channel}} is filled in; single braces stay plain JSON.
        var host = SimulatedSdkHost.FromJson($$"""
            { "channel": {{channel}}, "agreement": false, "initCode": 3,
              "login": { "token": "tok-9", "userID": "u-77" } }
            """)!;
        host.Install();

        Send(0);
        Send(1, "{\"gameId\":\"1214\"}");
        Send(2);
        Send(7, "{\"roleId\":\"r\"}");
        Send(12, "{}");
        // Even answers without a delay travel through the bridge queue, so nothing may arrive
        // before the next step.
        Assert.Empty(receiver.Got);
        Runtime.Step();

        // Types 0, 1 and 2 are answered, with "false" taken from agreement and 3 from initCode.
        // Types 7 and 12 are recorded but get no answer.
        Assert.Equal(new[] { (0, 0, "false"), (1, 3, ""), (2, 0, loginMsg) }, Answers());
        Assert.Equal(new[] { 0, 1, 2, 7, 12 }, host.Received.Select(m => m.Type));
        Assert.Equal("{\"gameId\":\"1214\"}", host.Received[1].Text);
    }

    [Fact]
    public void DelayedAndScriptedAnswers_ArriveInOrderAfterTheirTime()
    {
        // In rewardedVideo a bare number stands for a code without delay or text, and the whole
        // list answers one request, entry after entry.
        var host = SimulatedSdkHost.FromJson("""
            { "channel": 6, "pay": { "code": 2, "delay": 0.5 }, "exitConfirm": false, "recharge": false,
              "rewardedVideo": [ 0, { "code": 4, "msg": "no fill", "delay": 0.25 }, { "code": 5 } ] }
            """)!;
        host.Install();
        // With game time stopped, the delayed answers can only arrive if the host counts unscaled
        // time.
        Time.TimeScale = 0f;

        Send(3, "{\"cpOrderId\":\"o1\"}");
        Send(9, "{\"cp_order_id\":\"ad1\"}");
        Send(5);
        Runtime.Step();
        // The payment was sent first but waits 0.5 seconds, so the undelayed answers to types 9
        // and 5 overtake it.
        Assert.Equal(new[] { (9, 0, ""), (5, 0, "") }, Answers());

        TestLoop.StepUntil(() => receiver.Got.Count == 4);
        Assert.True(Time.UnscaledElapsed >= 0.25f);
        // Code 5 has no delay of its own, yet it must not arrive before code 4, which waits 0.25
        // seconds ahead of it in the list.
        Assert.Equal(new[] { (9, 4, "no fill"), (9, 5, "") }, Answers().Skip(2));

        TestLoop.StepUntil(() => receiver.Got.Count == 5);
        Assert.True(Time.UnscaledElapsed >= 0.5f);
        Assert.Equal((3, 2, ""), Answers()[4]);
        Assert.Equal(0, host.PendingAnswers);

        var args = new object?[] { 6, 1001L, "Gems", "60 gems", "Ann", "g1", "Guild", "", 1, 1, "http://cb", "z1", "Zone" };
        Assert.False(DesktopJavaHost.Activity.Call<bool>("recharge", args));
        var record = host.Received.Last();
        // recharge is a method of its own and not a numbered message, so its record has type -1
        // and its text is the argument list as a JSON array, where index 2 is "Gems".
        Assert.Equal(("recharge", -1), (record.Method, record.Type));
        Assert.Equal("Gems", (string)JsonNode.Parse(record.Text)![2]!);
    }

    [Fact]
    public void Injections_LogoutAndResume_AndUninstallLeavesChannelZero()
    {
        var host = SimulatedSdkHost.FromJson("""{ "channel": 7, "emulator": true, "inject": [ { "event": "logout", "after": 0.2 } ] }""")!;
        host.Install();
        Assert.StartsWith("x86", DeviceInfo.ProcessorType);
        host.InjectResume();

        TestLoop.StepUntil(() => receiver.Got.Count == 2);
        // The resume has no delay and comes first as type 13; the configured logout follows as
        // type 11 after 0.2 seconds.
        Assert.Equal(new[] { (13, 0, ""), (11, 0, "") }, Answers());

        host.Uninstall();
        Assert.Null(DesktopJavaHost.Sdk);
        Assert.Null(SimulatedSdkHost.Current);
        // With the host gone nobody answers. Two steps leave time for a queued reply to show up,
        // and the count must stay at 2.
        Send(2);
        TestLoop.Steps(2);
        Assert.Equal(2, receiver.Got.Count);

        // This config does not set emulator, so the x86 processor name of the earlier host must
        // not linger.
        SimulatedSdkHost.FromJson("""{ "channel": 6 }""")!.Install();
        Assert.False(DeviceInfo.ProcessorType.StartsWith("x86", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// A config is rejected as a whole, with null and one error, never an exception. The cases
    /// cover broken JSON, a root that is not an object, a missing or zero channel, a wrong value
    /// type, codes out of range, a negative delay and an unknown event.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{}")]
    [InlineData("{ \"channel\": 0 }")]
    [InlineData("{ \"channel\": 6, \"agreement\": \"yes\" }")]
    [InlineData("{ \"channel\": 6, \"pay\": { \"code\": 9 } }")]
    [InlineData("{ \"channel\": 6, \"login\": { \"delay\": -1 } }")]
    [InlineData("{ \"channel\": 7, \"rewardedVideo\": [ 6 ] }")]
    [InlineData("{ \"channel\": 7, \"inject\": [ { \"event\": \"explode\" } ] }")]
    public void MalformedConfigs_GiveNoHostAndAnError(string json)
    {
        using var log = new LogCapture();
        Assert.Null(SimulatedSdkHost.FromJson(json));
        Assert.Single(log.Find(LogLevel.Error, "no simulated SDK"));
    }

    [Fact]
    public void ConfigFiles_AreReadFromDisk_AndAMissingFileIsAnError()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("sdk.json"), """{ "channel": 7, "surprise": 1 }""");
        using var log = new LogCapture();
        // An unknown key only earns a warning and the config still loads, unlike a wrong value
        // under a known key.
        Assert.Equal(7, SimulatedSdkHost.FromFile(temp.File("sdk.json"))!.Channel);
        Assert.Single(log.Find(LogLevel.Warning, "unknown key surprise"));
        Assert.Null(SimulatedSdkHost.FromFile(temp.File("absent.json")));
        Assert.Single(log.Find(LogLevel.Error, "cannot be read"));
    }
}
