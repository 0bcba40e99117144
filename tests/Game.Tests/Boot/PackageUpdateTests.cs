/*
 * Offers an application package newer than the running one and follows its download up to the
 * installer. The single test runs against a server that honours ranges, one that ignores them and
 * one that fails the package request. It plants a partial file first, confirms the message box,
 * then compares the Range headers, the file on disk and the recorded installs.
 */
using Engine;
using Game.Content;
using Game.Startup;

namespace Game.Tests.Boot;

[Collection("Game")]
public sealed class PackageUpdateTests : BootTestBase
{
    public enum Host
    {
        HonoursRange,
        IgnoresRange,
        FailsTheDownload,
    }

    /// <summary>
    /// The values repeat every 251 bytes, and 1000 is no multiple of that, so byte 1000 (223)
    /// differs from byte 0 (0). A body joined at the wrong offset therefore fails the comparison.
    /// </summary>
    private static readonly byte[] Package = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7 % 251)).ToArray();

    /// <summary>
    /// The package reaches the installer once its file is complete; a failed download keeps the
    /// 1000 bytes already there and installs nothing.
    /// </summary>
    [Theory]
    [InlineData(Host.HonoursRange)]
    [InlineData(Host.IgnoresRange)]
    [InlineData(Host.FailsTheDownload)]
    public void ANewerPackageIsResumedAndHandedOverOnlyWhenWhole(Host kind)
    {
        var host = BuiltPackages.Get("apk", o => o with { BigVersion = 2, ApkUrl = "app.apk" }, null);
        File.WriteAllBytes(Path.Combine(host.HostFilesDir, "app.apk"), Package);
        var target = Path.Combine(Persistent, "temp2.apk");
        // A partial file of this version: the right first bytes, or (against a server that ignores ranges) bytes
        // that must not survive; and an older version's file.
        File.WriteAllBytes(target, kind == Host.IgnoresRange ? new byte[1000] : Package[..1000]);
        File.WriteAllBytes(Path.Combine(Persistent, "temp1.apk"), [1, 2, 3]);
        var server = Serve(host);
        server.IgnoreRange = kind == Host.IgnoresRange;
        // Fails just the GET of the package. Null lets the server answer normally, so the version
        // list still loads.
        if (kind == Host.FailsTheDownload) server.Intercept = r => r.Method == "GET" && r.Path.EndsWith("app.apk", StringComparison.Ordinal) ? new HostResponse(500, []) : null;

        var boot = Boot(BuiltPackages.V1, untilHandOver: false);
        var screen = Screen(boot);
        StepUntil(() => screen.IsMsgBoxShowing);
        Assert.Equal(Bootstrap.PackageTooOldText, screen.MsgBoxText);
        screen.OnClickMsgBtn1();
        // The text is checked as well, because the earlier box must not be taken for the failure
        // message.
        StepUntil(() => Installs.Count > 0 || (screen.IsMsgBoxShowing && screen.MsgBoxText == Bootstrap.PackageDownloadFailedText));

        Assert.False(File.Exists(Path.Combine(Persistent, "temp1.apk")));
        var ranges = server.Requests.Where(r => r.Method == "GET" && r.Path.EndsWith("app.apk", StringComparison.Ordinal)).Select(r => r.Header("Range")).ToList();
        switch (kind)
        {
            case Host.HonoursRange:
                Assert.Equal(["bytes=1000-"], ranges);
                break;
            case Host.IgnoresRange:
                // The server ignored the first range, so the download starts over from 0 and the
                // 1000 planted zero bytes disappear.
                Assert.Equal(["bytes=1000-", "bytes=0-"], ranges);
                break;
            default:
                Assert.Empty(Installs);
                Assert.Equal(Package[..1000], File.ReadAllBytes(target));
                // Start-up does not go on with the old package after a failed download.
                Assert.False(boot.loading_over);
                return;
        }
        Assert.Equal(Package, File.ReadAllBytes(target));
        Assert.Equal((target, Application.Identifier), Assert.Single(Installs));
        // The desktop installer declines: the player is told where the package is, and the program stays.
        StepUntil(() => screen.IsMsgBoxShowing);
        Assert.StartsWith(Bootstrap.PackageInstallFailedText, screen.MsgBoxText);
        Assert.False(Application.IsQuitting);
        Assert.False(boot.loading_over);
    }
}
