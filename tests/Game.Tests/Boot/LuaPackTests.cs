/*
 * Drives pack downloads from Lua chunks run in the booted game's own Lua state, then checks the
 * answers on both the Lua and the C# side. Both tests first serve the pack host and boot, because
 * the Lua state, the version list items and the saved pack bits exist after that. The download
 * test installs a small Lua probe, makes the installation forget pack 3, starts it again and
 * samples five counters per frame, first in slow and then in fast mode. The argument test compares
 * the joined answers and the exact list of warnings.
 */
using System.Globalization;
using Engine;
using Game.LuaBridge;
using Game.Startup;
using static Game.Startup.HotResManager;

namespace Game.Tests.Boot;

/// <summary>The pack operations as the outer game reaches them: through <see cref="Helper"/> from the real Lua state.</summary>
[Collection("Game")]
public sealed class LuaPackTests : BootTestBase
{
    /// <summary>
    /// Sample appends one text of five integers, and Take joins the texts with spaces and empties
    /// the table, so one run's samples do not leak into the next. The third value counts bytes
    /// still missing for the pack, the fourth bytes waiting in the queue, where -1 asks across
    /// packs.
    /// </summary>
    private const string Probe = """
        PackProbe = { samples = {} }
        function PackProbe.Sample(pack)
          PackProbe.samples[#PackProbe.samples + 1] = string.format("%d,%d,%d,%d,%d",
            Helper.GetDownloadPackStatus(pack), Helper.GetDownloadingPackLeft(pack), Helper.GetDownloadingPackLeftSize(pack),
            Helper.GetDownloadingPackSize(-1), Helper.GetDownloadQueueStatus())
        end
        function PackProbe.Take()
          local s = table.concat(PackProbe.samples, " ")
          PackProbe.samples = {}
          return s
        end
        """;

    /// <summary>
    /// Gives the chunk's first return value, or null when it returns nothing. Lua whole numbers
    /// arrive boxed as long, which is why callers compare with 0L or cast to long.
    /// </summary>
    private static object? Eval(string code) => LuaManager.Instance.LuaState_!.DoString(code, "probe") is { Length: > 0 } r ? r[0] : null;

    /// <summary>
    /// Reads the sizes from the loaded version list, so a boot must come first.
    /// </summary>
    private static int PackBytes => PackAndReportTests.PackFiles.Sum(n => (int)items_[n].size);

    /// <summary>Pack 3 as on an installation that never had it: inactive, its files missing.</summary>
    private void ForgetPack3()
    {
        // Pack n is bit n of this saved number, so pack 3 is the value 8: a saved 12 becomes 4 and
        // pack 2 keeps its bit.
        Prefs.SetInt("HotResPackActivited0", Prefs.GetInt("HotResPackActivited0", 0) & ~8);
        // The remembered answers must go together with the saved bit, or pack 3 could still count
        // as active.
        usePackCache.Clear();
        foreach (var n in PackAndReportTests.PackFiles)
        {
            items_[n].path = ePath.ePath_None;
            items_[n].downStatus = eDownStatus.eDownStatus_None;
            items_[n].urlIndex = 0;
            File.Delete(Path.Combine(Persistent, n));
        }
    }

    /// <summary>Starts pack 3 from Lua and samples status, missing count and bytes, queued bytes and the queue routine every frame.</summary>
    private string[] DownloadPack3FromLua(Bootstrap boot)
    {
        // Resetting first gives the slow and the fast run the same starting point, so their first
        // samples can be compared with the same text.
        ForgetPack3();
        // Take drops samples left from before. Start and first sample share one chunk, so no frame
        // passes between them and sample 0 shows the full queue.
        Eval("PackProbe.Take() Helper.StartDownloadPack(3, 1) PackProbe.Sample(3)");
        // The loop is bounded at 400 frames, and the short sleep gives the local server real time
        // to answer. The assertion after it turns a stalled queue into a failure. A sample follows
        // the step that ends the queue, so the last one shows the finished state.
        for (var i = 0; i < 400 && boot.downloadFileQueueBegin; i++)
        {
            Runtime.Step();
            Eval("PackProbe.Sample(3)");
            Thread.Sleep(2);
        }
        Assert.False(boot.downloadFileQueueBegin);
        return ((string)Eval("return PackProbe.Take()")!).Split(' ');
    }

    /// <summary>
    /// Runs the same download in slow and then fast mode. Status goes from 2, started with files
    /// missing, to 0, active and complete. With the mode at 0 the queued bytes shrink step by step;
    /// with 1 they reach 0 by the second sample.
    /// </summary>
    [Fact]
    public void A_pack_started_from_Lua_reports_its_state_while_it_downloads_one_file_at_a_time_or_all_at_once()
    {
        Serve(PackAndReportTests.PackHost);
        var boot = Boot(BuiltPackages.V1);
        Screen(boot).GameObject.SetActive(false);
        LuaManager.Instance.LuaState_!.DoString(Probe, "probe");
        // The sample outer game logged the state of its own pack after the hand-over.
        Assert.True(Logged(LogLevel.Info, "Main pack 0: status=0 files="), string.Join(" | ", LogsText()));

        Assert.Equal(0L, Eval("return Helper.GetFastDownloadPackStatus()"));
        var all = PackBytes;
        var slow = DownloadPack3FromLua(boot);
        // Right after the start: the pack is active with three files missing, all of them queued.
        Assert.Equal($"2,3,{all},{all},1", slow[0]);
        // One at a time: while one downloads the others wait in the queue.
        Assert.Contains(slow, s => Queued(s) > 0 && Queued(s) < all);
        Assert.Equal("0,0,0,0,0", slow[^1]);
        AssertNeverGrows(slow);

        Eval("Helper.SetFastDownloadPack(1)");
        Assert.Equal(1L, Eval("return Helper.GetFastDownloadPackStatus()"));
        var fast = DownloadPack3FromLua(boot);
        // All at once: the queue empties on the routine's first step.
        Assert.Equal($"2,3,{all},{all},1", fast[0]);
        Assert.Equal("0", fast[1].Split(',')[3]);
        Assert.Equal("0,0,0,0,0", fast[^1]);
        AssertNeverGrows(fast);

        Eval("Helper.SetFastDownloadPack(0)");
        Assert.Equal(0, boot.GetFastDownloadStatus());
        // Unlike the counts of what is left, the totals keep their values after the download:
        // still three files and the full byte sum.
        Assert.Equal((3L, (long)all), ((long)Eval("return Helper.GetDownloadingPackTotal(3)")!, (long)Eval("return Helper.GetDownloadingPackSize(3)")!));

        // Emptied first, so that Single proves the reset shows exactly one tip. With nothing
        // loaded of 2048 bytes it reads 0.00K/2.00K.
        lock (Tips) Tips.Clear();
        Eval("Helper.ResetTipDownload(2048)");
        lock (Tips) Assert.Equal("正在更新资源：0.0%  (" + Bootstrap.GetFileSizeFormat(0) + "/" + Bootstrap.GetFileSizeFormat(2048) + ")", Tips.Single());
    }

    /// <summary>
    /// Wrong argument types and packs the version list does not name must neither throw into Lua
    /// nor change state: the getters answer 0 and the starters do nothing.
    /// </summary>
    [Fact]
    public void Bad_arguments_and_unknown_packs_from_Lua_get_one_warning_and_a_neutral_answer()
    {
        Serve(PackAndReportTests.PackHost);
        var boot = Boot(BuiltPackages.V1);
        // Drops the messages of the boot, so the exact comparison below sees what these calls
        // logged.
        lock (Logs) Logs.Clear();

        // The first two calls are identical, to show that a repeated message is logged once. The
        // value -1 is accepted by GetDownloadingPackSize but is an unknown pack for
        // GetDownloadingPackLeftSize. The float 3.0 counts as whole and gives pack 3's total,
        // while 2.5 is refused.
        var answers = Eval("""
            return table.concat({ Helper.GetDownloadPackStatus(nil), Helper.GetDownloadPackStatus(nil), Helper.GetDownloadingPackLeft('3'),
              Helper.GetDownloadingPackTotal(2.5), Helper.GetDownloadingPackSize(77), Helper.GetDownloadingPackLeftSize(-1),
              Helper.GetDownloadingPackSize(-1), Helper.GetDownloadingPackTotal(3.0) }, ",")
            """);
        Assert.Equal("0,0,0,0,0,0,0,3", answers);
        // StartDownloadPack(3, nil) names a real pack, yet the bad second argument alone must keep
        // the queue empty.
        Eval("Helper.StartDownloadPack(77, 1) Helper.StartDownloadPack({}, 1) Helper.StartDownloadPack(3, nil) Helper.SetFastDownloadPack(true) Helper.ResetTipDownload('big')");
        Assert.False(IsUsePack(77));
        Assert.Equal(0, boot.GetFastDownloadStatus());
        Assert.Empty(boot.downloadQueue);

        string[] warnings;
        lock (Logs) warnings = Logs.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToArray();
        // The warnings stand in call order. StartDownloadPack appears three times because its
        // three messages differ, so repeats are judged by the message and not by the method.
        Assert.Equal(
            [
                "Helper.GetDownloadPackStatus: nPack must be a whole number, not nil; the call does nothing",
                "Helper.GetDownloadingPackLeft: nPack must be a whole number, not the text \"3\"; the call does nothing",
                "Helper.GetDownloadingPackTotal: nPack must be a whole number, not 2.5; the call does nothing",
                "Helper.GetDownloadingPackSize: no file of the version list is in pack 77; the call starts nothing and answers 0",
                "Helper.GetDownloadingPackLeftSize: no file of the version list is in pack -1; the call starts nothing and answers 0",
                "Helper.StartDownloadPack: no file of the version list is in pack 77; the call starts nothing and answers 0",
                "Helper.StartDownloadPack: nPack must be a whole number, not a table; the call does nothing",
                "Helper.StartDownloadPack: nIsStandAlone must be a whole number, not nil; the call does nothing",
                "Helper.SetFastDownloadPack: nIsFast must be a whole number, not true; the call does nothing",
                "Helper.ResetTipDownload: nTotalSize must be a whole number, not the text \"big\"; the call does nothing",
            ],
            warnings);
        lock (Logs) Assert.DoesNotContain(Logs, l => l.Level >= LogLevel.Error);
    }

    /// <summary>
    /// Takes the fourth field, the queued bytes: "2,3,90,60,1" gives 60.
    /// </summary>
    private static int Queued(string sample) => int.Parse(sample.Split(',')[3], CultureInfo.InvariantCulture);

    /// <summary>
    /// Compares the second field, the number of missing files, between neighbouring samples. Equal
    /// values pass, so 3,3,2,0 holds and 2,3 fails; the message prints the whole run.
    /// </summary>
    private static void AssertNeverGrows(string[] samples)
    {
        var left = samples.Select(s => int.Parse(s.Split(',')[1], CultureInfo.InvariantCulture)).ToArray();
        for (var i = 1; i < left.Length; i++) Assert.True(left[i] <= left[i - 1], string.Join(" ", samples));
    }
}
