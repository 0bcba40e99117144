/*
 * Checks pack downloads and step reports by calling Bootstrap directly and reading what reached
 * the local server, the saved preferences and the log. The pack test boots against PackHost,
 * rewinds the saved bits and list items to a state without pack 3, and follows one start through
 * queue, counters and Lua reports. The step tests read the query strings the collector received
 * and the highest step saved. PackFiles and PackHost also serve LuaPackTests, so a change to them
 * alters its expected counts.
 */
using System.Globalization;
using System.Text;
using ContentBuilder;
using Engine;
using Game.Content;
using Game.LuaBridge;
using Game.Net;
using Game.Startup;
using static Game.Startup.HotResManager;

namespace Game.Tests.Boot;

[Collection("Game")]
public sealed class PackAndReportTests : BootTestBase
{
    /// <summary>
    /// The order matters: requests and Lua reports are expected in this sequence.
    /// </summary>
    internal static readonly string[] PackFiles = ["p3a", "p3b", "p3c"];

    /// <summary>The update host of the first version with a pack 3 of three small files.</summary>
    internal static PackageResult PackHost => BuiltPackages.Get("packs", o => o with
    {
        Files = PackFiles.ToDictionary(n => n, _ => new FileRule(1, 3)),
        ExtraBundles = PackFiles.ToDictionary(n => n, n => (IReadOnlyDictionary<string, byte[]>)new Dictionary<string, byte[]> { [n + ".txt"] = Encoding.UTF8.GetBytes(n) }),
    }, null);

    /// <summary>
    /// Starting pack 4 must also start the inactive packs 3 and 2 below it. Pack 3 is the one with
    /// files here, so it supplies the whole queue, while 2 and 4 finish with counters of 0 of 0.
    /// </summary>
    [Fact]
    public void APackStartedAfterStartUpActivatesItsBitsQueuesItsFilesOneAfterAnotherAndCountsThem()
    {
        Serve(PackHost);
        var boot = Boot(BuiltPackages.V1);
        // Every pack the list names is active after a start, and its files are in place.
        Assert.Equal(8, Prefs.GetInt("HotResPackActivited0", 0) & 8);
        // Status 0 means active with nothing missing, so starting the pack again yields just a
        // warning.
        Assert.Equal(0, boot.GetDownloadPackStatus(3));
        boot.StartDownloadPack(3, 1);
        Assert.True(Logged(LogLevel.Warning, "StartDownloadPack already used 3"));

        // As on an installation that never had pack 3.
        Prefs.SetInt("HotResPackActivited0", Prefs.GetInt("HotResPackActivited0", 0) & ~8);
        // Without this, an answer remembered from the boot could hide the cleared bit.
        usePackCache.Clear();
        foreach (var n in PackFiles)
        {
            items_[n].path = ePath.ePath_None;
            items_[n].downStatus = eDownStatus.eDownStatus_None;
            items_[n].urlIndex = 0;
            File.Delete(Path.Combine(Persistent, n));
        }
        // Status 1 is a pack that is not active; its three files count as missing before any
        // start.
        Assert.Equal(1, boot.GetDownloadPackStatus(3));
        Assert.Equal(3, boot.GetDownloadingPackLeft(3));
        Assert.Equal(PackFiles.Sum(n => (int)items_[n].size), boot.GetDownloadingPackLeftSize(3));
        // Requests and log are emptied here because both are later compared as complete lists.
        Server.Requests.Clear();
        lock (Logs) Logs.Clear();
        // The Lua layer has taken over the screen: downloads report to it.
        Screen(boot).GameObject.SetActive(false);

        // Packs 3 and 2 are inactive: each starts on its own, below pack 4.
        boot.StartDownloadPack(4, 0);
        // Packs 2 and 4 add no bytes, so the sum over the whole queue equals the sum of pack 3's
        // files.
        Assert.Equal(PackFiles.Sum(n => (int)items_[n].size), boot.GetDownloadingPackSize(-1));
        StepUntil(() => !boot.downloadFileQueueBegin);
        // Some more frames after the queue has ended let the closing reports reach Lua.
        StepFrames(10);

        Assert.Equal((3, 3), (boot.m_downloadPackInfo[3].nUpdateFile, boot.m_downloadPackInfo[3].nTotalFile));
        Assert.Equal((0, 0), (boot.m_downloadPackInfo[2].nUpdateFile, boot.m_downloadPackInfo[2].nTotalFile));
        Assert.Equal((0, 0), (boot.m_downloadPackInfo[4].nUpdateFile, boot.m_downloadPackInfo[4].nTotalFile));
        // Bits 2, 3 and 4, together 28, must all be set: packs without files are activated too.
        Assert.Equal(4 | 8 | 16, Prefs.GetInt("HotResPackActivited0", 0) & (4 | 8 | 16));
        Assert.Equal(0, boot.GetDownloadPackStatus(3));
        Assert.Equal(PackFiles.Select(HostPath), Server.Requests.Select(r => r.Path));
        // The packs report in the order they start, 3, 2, 4, with an empty type and name. Then
        // come the three bundles, and the line with pack 0 closes the queue.
        var reports = LuaLines();
        Assert.Equal(
            [
                "result=1 type= pack=3 name=", "result=1 type= pack=2 name=", "result=1 type= pack=4 name=",
                "result=1 type=bundle pack=3 name=p3a", "result=1 type=bundle pack=3 name=p3b", "result=1 type=bundle pack=3 name=p3c",
                "result=1 type= pack=0 name=",
            ],
            reports);
        // The third finished file of the pack saved the persistent list.
        Assert.Contains("p3c", File.ReadAllText(Path.Combine(Persistent, GameGlobal.versionFileName)));
    }

    /// <summary>
    /// Uses a bare component without a boot, so loading_over is still false. Requests are refused
    /// with a log line, pack 2 stays inactive, and an unknown counter key logs an error instead of
    /// throwing.
    /// </summary>
    [Fact]
    public void PackRequestsBeforeTheHandOverAndUnknownCountersAreRefused()
    {
        var boot = new GameObject("boot").AddComponent<Bootstrap>();
        boot.StartDownloadPack(2, 0);
        boot.StartDownloadPack(0, 0);
        boot.CheckDownload(6, true);
        Assert.True(Logged(LogLevel.Warning, "StartDownloadPack !loading_over 2"));
        Assert.True(Logged(LogLevel.Warning, "StartDownloadPack !loading_over 0"));
        Assert.True(Logged(LogLevel.Error, "CheckDownload m_downloadPackInfo not contain 6"));
        Assert.False(IsUsePack(2));
    }

    [Fact]
    public void StepReportsCarryTheInstallationIdAndGoOutOncePerInstallation()
    {
        Serve(BuiltPackages.V1);
        // Set after Serve, which supplies the address, and before Boot, during which the steps are
        // reported.
        GameGlobal.url_report = Server.Origin;
        Boot(BuiltPackages.V1);
        StepFrames(10);
        var sent = StepRequests();
        // Sent at once, they may arrive in any order.
        sent = sent.OrderBy(q => q["step"], StringComparer.Ordinal).ToList();
        Assert.Equal(["2", "3", "4"], sent.Select(q => q["step"]));
        Assert.All(sent, q => Assert.Equal(SDK.UUID, q["uuid"]));
        Assert.Matches("^[0-9a-f]{32}$", SDK.UUID);
        Assert.All(sent, q => Assert.Equal("0", q["channelID"]));
        Assert.Equal("create+lua+state+ok", sent[0]["desc"]);
        // The saved highest step is what silences the second start.
        Assert.Equal(4, Prefs.GetInt(Bootstrap.StepKey, 0));

        var id = SDK.UUID;
        Restart();
        Serve(BuiltPackages.V1);
        // The address is given again, so the silence that follows comes from the saved step and
        // not from a missing base.
        GameGlobal.url_report = Server.Origin;
        Boot(BuiltPackages.V1);
        StepFrames(10);
        Assert.Empty(StepRequests());
        Assert.Equal(id, SDK.UUID);
    }

    /// <summary>
    /// With 2 already saved, step 3 goes out, the late 2 is dropped and 5 goes out although 4 was
    /// skipped. In the editor or without an address nothing is sent and the saved step stays at 2.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void StepReportsRiseOnlyAndStayOffInTheEditorOrWithoutABase(bool editor, bool withBase)
    {
        using var collector = new UpdateHostServer(Root);
        GameGlobal.url_report = withBase ? collector.Origin : string.Empty;
        Helper.isEditor = editor;
        Prefs.SetInt(Bootstrap.StepKey, 2);
        var boot = new GameObject("boot").AddComponent<Bootstrap>();
        boot.ReportStep(3, "三 步 ok");
        boot.ReportStep(2, "late");
        boot.ReportStep(5, "five");
        // In the silent cases this is true at once; the five frames after it give an unwanted
        // report time to show up.
        StepUntil(() => !withBase || editor || collector.Requests.Count == 2);
        StepFrames(5);

        var steps = collector.Requests.Select(r => Query(r.Query)).OrderBy(q => q.GetValueOrDefault("step"), StringComparer.Ordinal).ToList();
        if (editor || !withBase)
        {
            Assert.Empty(steps);
            Assert.Equal(2, Prefs.GetInt(Bootstrap.StepKey, 0));
            return;
        }
        Assert.Equal(["3", "5"], steps.Select(q => q["step"]));
        // Query does not unescape values, so the comparison is with the escaped text.
        Assert.Equal(WebRequest.EscapeUrl("三 步 ok"), steps[0]["desc"]);
        Assert.Equal(5, Prefs.GetInt(Bootstrap.StepKey, 0));
    }

    private List<Dictionary<string, string>> StepRequests() =>
        Server.Requests.Where(r => r.Path == "/collector/StepRecord").Select(r => Query(r.Query)).ToList();

    /// <summary>
    /// Splits at the first equals sign, so "a=b=c" gives a the value "b=c", and a part without one
    /// gets an empty value. A repeated key would throw.
    /// </summary>
    private static Dictionary<string, string> Query(string query) =>
        query.Split('&').Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p.Length > 1 ? p[1] : string.Empty);

    /// <summary>
    /// Collects what the Lua callback logged, in log order and without its prefix. The lock is the
    /// one the tests take around every use of Logs.
    /// </summary>
    private List<string> LuaLines()
    {
        lock (Logs)
        {
            return Logs.Where(l => l.Text.StartsWith("Main_OnDownloadFinish: ", StringComparison.Ordinal))
                .Select(l => l.Text["Main_OnDownloadFinish: ".Length..]).ToList();
        }
    }
}
