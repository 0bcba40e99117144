using System.Collections;
using System.Diagnostics;
using Engine;
using Game.Content;

namespace Game.Startup;

/// <summary>A file waiting for late unpacking and its order (the record's zip type).</summary>
public readonly record struct LastUnzipOrderData(string name, int order);

/// <summary>What the classification found: the files to unpack now and later, with their sizes.</summary>
public sealed class UnpackPlan
{
    /// <summary>Files to unpack during start-up, in the order found, with their sizes.</summary>
    public readonly List<KeyValuePair<string, long>> unpackNow = new();

    /// <summary>Files to unpack after start-up, in the order found.</summary>
    public readonly List<LastUnzipOrderData> late = new();

    public long unpackNowTotal;
    public long lateTotal;

    /// <summary>A file was put on the unpack-now list only because the device is an emulator.</summary>
    public bool emulatorTip;
}

/// <summary>File classification, the unpacking during start-up and the late unpacking.</summary>
public sealed partial class Bootstrap
{
    public const string EmulatorUnpackText = "根据当前设备情况，首次安装游戏需解压全部资源，用时较久，请耐心等待！";
    private const int LateSleepInterval = 20;
    private const int LateSaveEvery = 200;

    /// <summary>Number and total size of the files to download.</summary>
    public int files_total;
    public long files_totalSize;

    /// <summary>Download progress in files and bytes.</summary>
    public int files_updated;
    public long files_updatedSize;

    /// <summary>Names waiting for late unpacking, highest order first (the last entry is the next one).</summary>
    public readonly List<string> lateUnZipList = new();

    /// <summary>Set for the whole run of <see cref="LateUnZipFiles"/>.</summary>
    public bool isLateZipping;

    /// <summary>The order of the file being unpacked late; 0 when late unpacking is not running.</summary>
    public int nCurUnZipFileOrder;

    /// <summary>Set once start-up has handed over to the game.</summary>
    public bool loading_over;

    /// <summary>
    /// Places every file of an active pack (rules in order, the first that fits):
    /// A packaged at a version of at least the remote one, pack 0, stored plain: served from the package;
    /// B as A but packed and its unpacking finished before: served from the persistent folder;
    /// C as A but packed, not unpacked, and of zip type 1 or on an emulator: unpacked during start-up;
    /// D as C but of zip type 2 or more and no emulator: unpacked late;
    /// E a persistent copy of at least the remote version: served from the persistent folder;
    /// F anything else: to be downloaded (counted in <see cref="files_total"/> and <see cref="files_totalSize"/>).
    /// The persistent copies of C and D files are deleted first.
    /// </summary>
    public UnpackPlan ClassifyFiles(bool isEmulator)
    {
        var plan = new UnpackPlan();
        var steps = ClassifyFiles(isEmulator, plan, double.PositiveInfinity);
        while (steps.MoveNext())
        {
        }
        return plan;
    }

    /// <summary>
    /// <see cref="ClassifyFiles(bool)"/> as a routine that fills <paramref name="plan"/> and waits for the
    /// next frame whenever a slice of work has taken <paramref name="sliceMilliseconds"/>, so a list of
    /// many thousand files does not hold up the frame loop.
    /// </summary>
    public IEnumerator ClassifyFiles(bool isEmulator, UnpackPlan plan, double sliceMilliseconds)
    {
        files_total = 0;
        files_totalSize = 0;
        var slice = TimeSlice.Start(sliceMilliseconds);
        foreach (var item in HotResManager.items_.Values.ToList())
        {
            if (slice.Spent)
            {
                yield return null;
                slice.Restart();
            }
            Classify(item, isEmulator, plan);
        }
    }

    private void Classify(HotResManager.Item item, bool isEmulator, UnpackPlan plan)
    {
        if (!HotResManager.IsUsePack(item.pack)) return;
        var packagedCurrent = items_streamingassets_.TryGetValue(item.name, out var packagedVer) && packagedVer >= item.ver && item.pack == 0;
        if (packagedCurrent && item.zipType == 0)
        {
            item.path = HotResManager.ePath.ePath_StreamingAssets;
            return;
        }
        if (packagedCurrent)
        {
            if (items_persistantdatapath_ziptype.TryGetValue(item.name, out var zipDone) && zipDone != 0)
            {
                item.path = HotResManager.ePath.ePath_PersistantDataPath;
                return;
            }
            DeletePersistentCopy(item.name);
            if (item.zipType == 1 || isEmulator)
            {
                plan.unpackNow.Add(new KeyValuePair<string, long>(item.name, item.size));
                plan.unpackNowTotal += item.size;
                if (item.zipType != 1) plan.emulatorTip = true;
            }
            else
            {
                plan.late.Add(new LastUnzipOrderData(item.name, item.zipType));
                plan.lateTotal += item.size;
                item.zipStatus = HotResManager.eZipStatus.eZipStatus_Wait;
            }
            item.path = HotResManager.ePath.ePath_PersistantDataPath;
            return;
        }
        if (items_persistantdatapath_.TryGetValue(item.name, out var persistentVer) && persistentVer >= item.ver)
        {
            item.path = HotResManager.ePath.ePath_PersistantDataPath;
            return;
        }
        files_total++;
        files_totalSize += item.size;
    }

    /// <summary>The storage start-up needs: "needspace" of the remote list, else everything it downloads and unpacks.</summary>
    public long NeedSpaceFor(UnpackPlan plan)
    {
        if (nGameNeedSpace < 1) nGameNeedSpace = files_totalSize + plan.unpackNowTotal + plan.lateTotal;
        return nGameNeedSpace;
    }

    /// <summary>
    /// Unpacks the start-up files one by one from their packed copies in the package, showing the progress.
    /// A file that cannot be read or unpacked is logged and left unrecorded, so the next start tries again.
    /// </summary>
    public IEnumerator UnZipFilesNow(UnpackPlan plan)
    {
        if (plan.unpackNow.Count == 0) yield break;
        if (plan.emulatorTip) BarText(EmulatorUnpackText);
        var counter = 0;
        long unpacked = 0;
        foreach (var (name, size) in plan.unpackNow)
        {
            TipsRatio((int)RatioType.ZipFile, unpacked, plan.unpackNowTotal);
            var read = PackagedFile.Read(HotResManager.DecodeStreamingAssetsFileName(name + PackageFormat.PackedSuffix));
            yield return read;
            var bytes = PackagedFileCipher.Decode(read.bytes, false);
            if (bytes is { Length: > 0 } && HotResManager.items_.TryGetValue(name, out var item))
            {
                if (PersistentPath(name) is { } outFile && ZIPWrapper.DecompressFileLZMABytes(bytes, outFile))
                {
                    unpacked += size;
                    item.zipStatus = HotResManager.eZipStatus.eZipStatus_Finish;
                    SaveVersion(name, item);
                }
            }
            else Log.Error("LoadVersionUnderStreamingAssets readfile.bytes==null name=" + name + "  err=" + read.error);
            if (++counter >= 31)
            {
                counter = 0;
                GC.Collect();
            }
        }
    }

    /// <summary>Appends the late files, highest order first, to <see cref="lateUnZipList"/>.</summary>
    public void QueueLateUnzip(UnpackPlan plan)
    {
        if (plan.late.Count == 0) return;
        // A stable sort keeps files of one order in the order found.
        foreach (var entry in plan.late.OrderByDescending(static e => e.order)) lateUnZipList.Add(entry.name);
    }

    /// <summary>
    /// Unpacks the late files on the unpacker's worker, one at a time, lowest order first, while the game
    /// runs. A file is recorded as done only once the worker has written it whole; one that fails stays
    /// waiting for this run and is tried again at the next start.
    /// </summary>
    public IEnumerator LateUnZipFiles()
    {
        ZIPWrapper.SetSleepInterval(LateSleepInterval);
        isLateZipping = true;
        var counter = 0;
        var pause = new WaitRealSeconds(0.05f);
        while (lateUnZipList.Count > 0)
        {
            while (ZIPWrapper.HasQueuedDecode()) yield return pause;
            if (lateUnZipList.Count == 0) break;
            var name = lateUnZipList[^1];
            lateUnZipList.RemoveAt(lateUnZipList.Count - 1);
            if (!HotResManager.items_.TryGetValue(name, out var item))
            {
                Log.Error("LateUnZipFiles not items_.ContainsKey(name)");
                continue;
            }
            nCurUnZipFileOrder = item.zipType;
            var read = PackagedFile.Read(HotResManager.DecodeStreamingAssetsFileName(name + PackageFormat.PackedSuffix));
            yield return read;
            var bytes = PackagedFileCipher.Decode(read.bytes, false);
            if (bytes is not { Length: > 0 })
            {
                Log.Error("LateUnZipFiles readfile.bytes==null name=" + name + "  err=" + read.error);
                continue;
            }
            if (PersistentPath(name) is not { } outFile) continue;
            item.zipStatus = HotResManager.eZipStatus.eZipStatus_Zipping;
            var job = ZIPWrapper.AsyncDecode(name, bytes, outFile);
            yield return job;
            if (!job.Succeeded)
            {
                item.zipStatus = HotResManager.eZipStatus.eZipStatus_Wait;
                Log.Error("LateUnZipFiles unpack failed name=" + name + "  err=" + job.Error);
                continue;
            }
            item.zipStatus = HotResManager.eZipStatus.eZipStatus_Finish;
            SaveVersion(name, item);
            if (++counter > LateSaveEvery)
            {
                counter = 0;
                SavePersistentVersionList();
            }
        }
        SavePersistentVersionList();
        ZIPWrapper.SetSleepInterval(ZIPWrapper.DefaultSleepInterval);
        nCurUnZipFileOrder = 0;
        isLateZipping = false;
    }

    /// <summary>Takes <paramref name="name"/> off the late list (the resource reader unpacks it at once).</summary>
    public void SkipLateUnzipFile(string name) => lateUnZipList.Remove(name);

    /// <summary>The order of the file being unpacked late, 0 when late unpacking is not running.</summary>
    public int GetCurUnZipFileOrder() => nCurUnZipFileOrder;

    /// <summary>The total size of the waiting late files of order up to <paramref name="nTargetOrder"/>, taken from the next one on.</summary>
    public long GetUnZipFileOrderSize(int nTargetOrder)
    {
        long total = 0;
        for (var i = lateUnZipList.Count - 1; i >= 0; i--)
        {
            if (!HotResManager.items_.TryGetValue(lateUnZipList[i], out var item)) continue;
            if (item.zipType > nTargetOrder) break;
            total += item.size;
        }
        return total;
    }

    /// <summary>True when no file of an active pack is missing or being unpacked by the worker.</summary>
    public static bool IsUpdateFinished()
    {
        foreach (var item in HotResManager.items_.Values)
        {
            if (!HotResManager.IsUsePack(item.pack)) continue;
            if (item.path == HotResManager.ePath.ePath_None || item.zipStatus == HotResManager.eZipStatus.eZipStatus_Zipping) return false;
        }
        return true;
    }

    /// <summary>Whether the device counts as an emulator for the start-up unpacking.</summary>
    public static bool IsEmulator() => ChannelSdk.isEmulator();

    private static string? PersistentPath(string name)
    {
        if (SafeFileName.TryJoin(AppPaths.PersistentFolder, name, out var path)) return path;
        Log.Error($"\"{name}\" is not a file name inside the persistent folder");
        return null;
    }

    private static void DeletePersistentCopy(string name)
    {
        if (PersistentPath(name) is not { } path) return;
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"cannot delete the old copy {path}: {e.Message}");
        }
    }
}
