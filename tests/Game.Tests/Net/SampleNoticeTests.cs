/*
 * Boots the sample outer game from a served package and steps it frame by frame. One test counts
 * the requests for the notice file and uses F12 to open and close the on-screen log trace; the
 * other boots without a notice address and expects no request.
 */
using ContentBuilder;
using Engine;
using Game.Net;
using Game.Startup;
using Game.Tests.Boot;

namespace Game.Tests.Net;

/// <summary>The sample outer game's use of the HTTP helpers and the log toggle, on the real boot.</summary>
[Collection("Game")]
public sealed class SampleNoticeTests : BootTestBase
{
    [Fact]
    public void TheSampleFetchesTheHostsNoticeAndTogglesTheScreenTraceOnItsKey()
    {
        Serve(BuiltPackages.V1);
        GameGlobal.noticeUrl = Server.Origin + "/" + Packager.HotPath + "/" + Packager.NoticeFile;
        Boot(BuiltPackages.V1);
        var notice = File.ReadAllText(Path.Combine(BuiltPackages.Source, Packager.NoticeFile)).Trim();
        StepUntil(() => Logged(LogLevel.Info, "notice: " + notice));
        Assert.Equal(1, Server.CountOf(Packager.HotPath + "/" + Packager.NoticeFile));

        // The script replaces real keys, and each tap is followed by three frames so that the game
        // can read it before the assertions.
        var keys = ScriptedInput.Install();
        Assert.False(LogCenter.IsOpen());
        keys.Tap(Key.F12);
        StepFrames(3);
        Assert.IsType<LogScreenTrace>(LogCenter.OpenedTrace);
        Assert.Equal(30, Time.TargetFrameRate);
        keys.Tap(Key.F12);
        StepFrames(3);
        Assert.False(LogCenter.IsOpen());
    }

    [Fact]
    public void WithoutANoticeAddressTheSampleFetchesNone()
    {
        Serve(BuiltPackages.V1);
        Boot(BuiltPackages.V1);
        // Nothing signals a fetch that did not happen, so ten frames give one the chance to start.
        StepFrames(10);
        Assert.Equal(0, Server.CountOf(Packager.HotPath + "/" + Packager.NoticeFile));
        Assert.False(Logged(LogLevel.Info, "notice: "));
    }
}
