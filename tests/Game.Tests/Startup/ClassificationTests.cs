/*
 * Checks how Bootstrap decides which copy of a file to use and how packed files are unpacked
 * afterwards. Tests fill the shared items_ table, while a Bootstrap instance holds the version
 * tables, the totals and the late list. ClassifyFiles turns these into item paths and an
 * UnpackPlan; UnZipFilesNow then works on the start-up part, and QueueLateUnzip has to hand over
 * the rest before LateUnZipFiles runs. The last test follows that path on real files and reloads
 * the saved list to see what was recorded.
 */
using System.Text;
using Engine;
using Game.Content;
using Game.Startup;
using static Game.Startup.HotResManager;

namespace Game.Tests.Startup;

[Collection("Game")]
public sealed class ClassificationTests : StartupTestBase
{
    public enum Outcome
    {
        Package,
        Persistent,
        UnpackNow,
        UnpackLate,
        Download,
        Skipped,
    }

    /// <summary>pack, zip, packaged version (-1: not packaged), remote version, persistent version (-1: none), zipDone (-1: absent), emulator.</summary>
    public static TheoryData<string, int, int, int, int, int, int, bool, Outcome> Rules => new()
    {
        { "A packaged copy current", 0, 0, 5, 5, -1, -1, false, Outcome.Package },
        { "A newer packaged copy", 0, 0, 6, 5, -1, -1, false, Outcome.Package },
        { "A fails for pack 2", 2, 0, 5, 5, 5, -1, false, Outcome.Persistent },
        { "F pack 2 without a copy", 2, 0, 5, 5, -1, -1, false, Outcome.Download },
        { "E older package, current persistent copy", 0, 0, 4, 5, 5, -1, false, Outcome.Persistent },
        { "B unpacked before, version not compared", 0, 3, 5, 5, 1, 1, false, Outcome.Persistent },
        { "C zip 1 not unpacked", 0, 1, 5, 5, 5, 0, false, Outcome.UnpackNow },
        { "C zip 3 on an emulator", 0, 3, 5, 5, -1, -1, true, Outcome.UnpackNow },
        { "D zip 3 no emulator", 0, 3, 5, 5, -1, 0, false, Outcome.UnpackLate },
        { "F nothing current", 0, 0, 4, 5, 4, -1, false, Outcome.Download },
        { "F pack 1 is never packaged", 1, 0, 5, 5, -1, -1, false, Outcome.Download },
        { "inactive pack skipped", 7, 0, 5, 5, -1, -1, false, Outcome.Skipped },
    };

    /// <summary>
    /// Rows put several rules in competition. With zip 1, persistent version 5 and remote 5 but
    /// zipDone 0, the file is still unpacked now; with zipDone 1, a persistent version of 1 is
    /// accepted against remote 5.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rules))]
    public void EachFileTakesTheFirstRuleThatFits(string rule, int pack, int zip, int packagedVer, int remoteVer, int persistentVer, int zipDone, bool emulator, Outcome expected)
    {
        var boot = new GameObject("boot").AddComponent<Bootstrap>();
        if (pack is not (0 or 1 or 7)) SetUsePack(pack);
        var item = new Item { name = "f", pack = pack, zipType = zip, ver = remoteVer, size = 100 };
        items_[item.name] = item;
        // For pack 1 the table gets version 0, which cannot match remote version 5, so that row
        // ends as a download.
        if (packagedVer >= 0) boot.items_streamingassets_["f"] = pack == 1 ? 0 : packagedVer;
        if (persistentVer >= 0) boot.items_persistantdatapath_["f"] = persistentVer;
        if (zipDone >= 0) boot.items_persistantdatapath_ziptype["f"] = zipDone;
        // An old copy lies in the persistent folder in all rows, so the later check can tell that
        // only the two unpack outcomes delete it.
        var copy = Path.Combine(Persistent, "f");
        File.WriteAllText(copy, "old");

        var plan = boot.ClassifyFiles(emulator);

        // Arm order matters: both unpack outcomes and Persistent share a path that is neither
        // packaged nor none, so the plan's lists must be asked before the fallback. A path of none
        // is a download only if the file was counted in files_total.
        var actual = item.path switch
        {
            ePath.ePath_StreamingAssets => Outcome.Package,
            ePath.ePath_None when boot.files_total == 1 => Outcome.Download,
            ePath.ePath_None => Outcome.Skipped,
            _ when plan.unpackNow.Count == 1 => Outcome.UnpackNow,
            _ when plan.late.Count == 1 => Outcome.UnpackLate,
            _ => Outcome.Persistent,
        };
        Assert.True(expected == actual, $"{rule}: {actual}");
        var unpacks = expected is Outcome.UnpackNow or Outcome.UnpackLate;
        Assert.Equal(!unpacks, File.Exists(copy));
        Assert.Equal(expected == Outcome.UnpackLate ? eZipStatus.eZipStatus_Wait : eZipStatus.eZipStatus_None, item.zipStatus);
        Assert.Equal(expected == Outcome.Download ? 100 : 0, boot.files_totalSize);
        Assert.Equal(expected == Outcome.UnpackNow && zip != 1, plan.emulatorTip);
    }

    /// <summary>
    /// Orders 3, 2, 5, 2 become c, a, b, d: the highest order stands first in the list, and equal
    /// orders keep the sequence in which they were added.
    /// </summary>
    [Fact]
    public void LateFilesRunLowestOrderFirstAndSizesAddUpByOrder()
    {
        var boot = new GameObject("boot").AddComponent<Bootstrap>();
        var plan = new UnpackPlan();
        foreach (var (name, order, size) in new[] { ("a", 3, 10L), ("b", 2, 100L), ("c", 5, 1L), ("d", 2, 50L) })
        {
            items_[name] = new Item { name = name, zipType = order, size = size };
            plan.late.Add(new LastUnzipOrderData(name, order));
        }
        boot.QueueLateUnzip(plan);
        Assert.Equal(["c", "a", "b", "d"], boot.lateUnZipList);
        // The size counts queued files whose order is at most the argument: 100 + 50 for 2,
        // another 10 for 4, and nothing for 1.
        Assert.Equal(150, boot.GetUnZipFileOrderSize(2));
        Assert.Equal(160, boot.GetUnZipFileOrderSize(4));
        Assert.Equal(0, boot.GetUnZipFileOrderSize(1));
        boot.SkipLateUnzipFile("a");
        Assert.Equal(["c", "b", "d"], boot.lateUnZipList);
        Assert.Equal(151, boot.GetUnZipFileOrderSize(9));

        Bootstrap.nGameNeedSpace = 0;
        boot.files_totalSize = 1000;
        plan.unpackNowTotal = 5;
        plan.lateTotal = 161;
        Assert.Equal(1166, boot.NeedSpaceFor(plan));
    }

    [Fact]
    public void StartUpAndLateUnpackingRecordOnlyFilesWrittenWhole()
    {
        // Late unpacking has to put this interval back to the default, which the end of the test
        // checks.
        ZIPWrapper.SetSleepInterval(1);
        var boot = new GameObject("boot").AddComponent<Bootstrap>();
        boot.LoadVersionUnderPersistantDataPath(GameGlobal.versionFileName);
        byte[] Plain(string name) => Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat(name + " content ", 300)));
        void Pack(string name, byte[] packed) => File.WriteAllBytes(Path.Combine(Packaged, name + ".zip"), packed);
        Pack("now_ok", LzmaAlone.Pack(Plain("now_ok")));
        var corrupt = LzmaAlone.Pack(Plain("late_bad"));
        // Cutting 40 bytes off the end leaves an incomplete stream, so unpacking fails and no
        // partial file may remain.
        Pack("late_bad", corrupt[..(corrupt.Length - 40)]);
        Pack("late_ok", LzmaAlone.Pack(Plain("late_ok")));
        // now_missing is listed as packaged although no zip was written for it. Zip 1 goes to the
        // start-up part, 2 and 3 to the late part.
        foreach (var (name, zip) in new[] { ("now_ok", 1), ("now_missing", 1), ("late_bad", 2), ("late_ok", 3) })
        {
            items_[name] = new Item { name = name, zipType = zip, ver = 1, size = 10 };
            boot.items_streamingassets_[name] = 1;
        }
        var plan = boot.ClassifyFiles(false);
        var ratios = new List<(RatioType, long, long)>();
        boot.RatioShown += (t, c, m) => ratios.Add((t, c, m));
        var done = false;
        IEnumerator<object?> Run()
        {
            yield return boot.UnZipFilesNow(plan);
            boot.QueueLateUnzip(plan);
            yield return boot.LateUnZipFiles();
            done = true;
        }
        boot.StartRoutine(Run());
        StepUntil(() => done);

        // Progress is shown before a file is unpacked, and the missing file counts too: 0 of 20,
        // then 10 of 20. Late files add no reports.
        Assert.Equal([(RatioType.ZipFile, 0L, 20L), (RatioType.ZipFile, 10L, 20L)], ratios);
        Assert.Equal(Plain("now_ok"), File.ReadAllBytes(Path.Combine(Persistent, "now_ok")));
        Assert.Equal(Plain("late_ok"), File.ReadAllBytes(Path.Combine(Persistent, "late_ok")));
        Assert.False(File.Exists(Path.Combine(Persistent, "late_bad")));
        Assert.Equal(eZipStatus.eZipStatus_Finish, items_["now_ok"].zipStatus);
        Assert.Equal(eZipStatus.eZipStatus_None, items_["now_missing"].zipStatus);
        Assert.Equal(eZipStatus.eZipStatus_Wait, items_["late_bad"].zipStatus);
        Assert.Equal(eZipStatus.eZipStatus_Finish, items_["late_ok"].zipStatus);
        Assert.Contains("LoadVersionUnderStreamingAssets readfile.bytes==null name=now_missing  err=file not found", LogTexts(LogLevel.Error));
        Assert.Equal((0, false, ZIPWrapper.DefaultSleepInterval), (boot.nCurUnZipFileOrder, boot.isLateZipping, ZIPWrapper.SleepInterval));

        // The list on disk holds exactly the files written whole.
        var again = new GameObject("boot2").AddComponent<Bootstrap>();
        again.LoadVersionUnderPersistantDataPath(GameGlobal.versionFileName);
        Assert.Equal(new Dictionary<string, int> { ["now_ok"] = 1, ["late_ok"] = 1 }, again.items_persistantdatapath_ziptype);
        // Finished does not mean that all files are unpacked: late_bad still waits. An item added
        // without going through ClassifyFiles turns the answer to false.
        Assert.True(Bootstrap.IsUpdateFinished());
        items_["x"] = new Item { name = "x" };
        Assert.False(Bootstrap.IsUpdateFinished());
    }
}
