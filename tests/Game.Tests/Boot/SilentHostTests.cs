using Engine;
using Game.Content;
using Game.Startup;
using static Game.Startup.HotResManager;

namespace Game.Tests.Boot;

/// <summary>
/// Hosts that take the connection and then say nothing, or stop sending midway, count as failed requests
/// within the request timeouts, and start-up takes its usual failure path instead of waiting for ever.
/// </summary>
[Collection("Game")]
public sealed class SilentHostTests : BootTestBase
{
    private const double Limit = 0.4;

    private static void ShortTimeouts()
    {
        WebRequest.DefaultAnswerTimeout = Limit;
        WebRequest.DefaultStallTimeout = Limit;
    }

    [Fact]
    public void AListHostThatNeverAnswersLeadsToTheTipsAndTheNetworkMessageUntilAHostAnswers()
    {
        using var silent = new StallingHost();
        var working = Serve(BuiltPackages.V2);
        ShortTimeouts();
        GameGlobal.CdnUrlOverride = silent.Origin + "/" + PackageFormat.HotPath + "/";
        GameGlobal.VersionHost2 = GameGlobal.VersionHost3 = "127.0.0.1:" + silent.Port;

        var boot = Boot(BuiltPackages.V1, untilHandOver: false);
        var screen = Screen(boot);
        var frames = Time.FrameCount;
        StepUntil(() => screen.IsMsgBoxShowing, 5000);

        Assert.True(Time.FrameCount > frames);
        Assert.Equal(Bootstrap.NetworkFailedText, screen.MsgBoxText);
        Assert.Equal(3, silent.Requests);
        foreach (var attempt in new[] { "1", "2", "3" }) Assert.Contains(Bootstrap.RemoteListFailedTip + attempt, Tips);
        Assert.True(Logged(LogLevel.Error, "request.responseCode = 0"));
        Assert.True(Logged(LogLevel.Error, ": Request timeout: no answer"));
        Assert.Empty(items_);

        // The message stays and the round starts again until an address answers.
        GameGlobal.VersionHost3 = "127.0.0.1:" + working.Port;
        StepUntil(() => boot.loading_over, 5000);
        Assert.Equal(2, LuaNumber("Main.version"));
    }

    [Fact]
    public void DownloadsThatStopMidwayFailOnEveryBaseAndStartUpAsksToRetry()
    {
        using var stalling = new StallingHost { SendBefore = 10 };
        var list = BuiltPackages.SignedList(BuiltPackages.V2, root =>
        {
            root.SetAttributeValue("url", stalling.Origin + "/");
            root.SetAttributeValue("url2", stalling.Origin + "/mirror/");
        });
        Serve(BuiltPackages.V2).Intercept = r => BuiltPackages.ServeList(r, list);
        ShortTimeouts();

        var boot = Boot(BuiltPackages.V1, untilHandOver: false);
        var screen = Screen(boot);
        StepUntil(() => screen.IsMsgBoxShowing, 5000);

        Assert.Equal(Bootstrap.DownloadFailedText, screen.MsgBoxText);
        // Three files, each tried once on each base.
        Assert.Equal(6, stalling.Requests);
        Assert.True(Logged(LogLevel.Error, "request.responseCode = 200"));
        Assert.True(Logged(LogLevel.Error, ": Request timeout: no data"));
        Assert.Contains("加载文件失败：" + stalling.Origin + "/mirror/" + BuiltPackages.NotesBundle, Tips);
        // The package's copies serve the files it has; the one without a copy waits behind the message.
        Assert.Equal(ePath.ePath_StreamingAssets, items_["lua"].path);
        Assert.Equal(ePath.ePath_None, items_[BuiltPackages.NotesBundle].path);
        Assert.False(boot.downloadFileQueueBegin);
        Assert.False(boot.loading_over);
    }
}
