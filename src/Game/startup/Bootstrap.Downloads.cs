using System.Collections;
using Engine;
using Game.Content;
using Game.Net;

namespace Game.Startup;

/// <summary>One queued download: the file's name and its address.</summary>
public readonly record struct SDownloadFileInfo(string name, string url);

/// <summary>A downloaded packed file handed to the unpacker: the output path and the file's name.</summary>
public readonly record struct SZipQueueInfo(string path, string name);

/// <summary>
/// The download queue: files are fetched from the bases of the remote list, checked against their MD5,
/// tried on the next base when they fail, written whole or unpacked, and recorded only then. During start-up
/// up to 20 downloads run at once; afterwards one at a time unless fast download is on.
/// </summary>
public sealed partial class Bootstrap
{
    /// <summary>Why a download ended without a usable file.</summary>
    public enum DownloadFailure
    {
        /// <summary>The request failed.</summary>
        Response,

        /// <summary>The body does not match the list's MD5.</summary>
        Digest,

        /// <summary>The body could not be written (full or read-only storage).</summary>
        Write,

        /// <summary>The packed body could not be unpacked.</summary>
        Unpack,

        /// <summary>The list gave no download base to try.</summary>
        NoBase,
    }

    public const int ParallelDownloads = 20;
    public const string DownloadFailedText = "部分资源更新失败（网络异常或存储空间不足），请检查后点击确定重试！";

    /// <summary>Files waiting for download, first in first out.</summary>
    public readonly Queue<SDownloadFileInfo> downloadQueue = new();

    /// <summary>Packed downloads handed to the unpacker while the loading screen shows, confirmed at the end of the queue.</summary>
    public readonly List<SZipQueueInfo> downloadZipQueuePath = new();

    /// <summary>Set while the queue routine runs.</summary>
    public bool downloadFileQueueBegin;

    /// <summary>Counter of the simulated unpack progress, 0 to 15000.</summary>
    public int fakeTipRatio;

    /// <summary>Fast download from Lua: when not 0 the queue keeps the parallel mode after start-up.</summary>
    public int fastDownload;

    /// <summary>Files of the start-up update that ended without any usable copy; offered again behind a message.</summary>
    public readonly List<string> failedDownloads = new();

    private readonly HashSet<string> failedNames = new(StringComparer.Ordinal);
    private readonly RepeatedLog failureLog = new(Log.Error, "files");
    private bool retryAsking;
    private bool handingOver;
    private int activeDownloads;

    /// <summary>The most downloads that ran at once in this run (diagnostics).</summary>
    public int MaxParallelDownloads { get; private set; }

    /// <summary>
    /// Queues <paramref name="name"/> with its next download base; false when the registry lacks it, when it is
    /// present or already queued, or when no base is left (the file then ends as failed).
    /// </summary>
    public bool AddDownloadQueue(string name)
    {
        if (!HotResManager.items_.TryGetValue(name, out var item)) return false;
        if (item.path != HotResManager.ePath.ePath_None || item.downStatus != HotResManager.eDownStatus.eDownStatus_None) return false;
        item.downStatus = HotResManager.eDownStatus.eDownStatus_Downloading;
        if (item.urlIndex >= HotResManager.url_.Count)
        {
            FinalFailure(item, string.Empty, DownloadFailure.NoBase, 0, "no download base is left to try");
            return false;
        }
        var url = HotResManager.url_[item.urlIndex] + DownloadPath(name) + (item.zipType != 0 ? PackageFormat.PackedSuffix : string.Empty);
        item.urlIndex++;
        downloadQueue.Enqueue(new SDownloadFileInfo(name, url));
        if (!downloadFileQueueBegin) StartRoutine(DownloadFileQueue());
        return true;
    }

    /// <summary>
    /// The queue routine: waits for late unpacking, works the queue (one at a time after start-up without fast
    /// download, else up to 20 at once), then confirms the unpacking of packed downloads, tells Lua that the
    /// queue drained and checks whether start-up can go on.
    /// </summary>
    public IEnumerator DownloadFileQueue()
    {
        if (downloadFileQueueBegin) yield break;
        downloadFileQueueBegin = true;
        yield return null;
        var pause = new WaitRealSeconds(0.2f);
        fakeTipRatio = 0;
        if (isLateZipping) Tips("正在加载资源");
        while (isLateZipping)
        {
            TipsRatio((int)RatioType.ZipFile, fakeTipRatio, 15000);
            AdvanceFakeRatio();
            yield return pause;
        }
        var counter = 0;
        if (loading_over && fastDownload == 0)
        {
            while (downloadQueue.Count > 0)
            {
                var info = downloadQueue.Dequeue();
                var body = LoadAssetBundleFromWWW(info.name, info.url, false);
                activeDownloads = 1;
                MaxParallelDownloads = Math.Max(MaxParallelDownloads, 1);
                while (StepDownload(body, info.name)) yield return body.Current;
                activeDownloads = 0;
                if (++counter > 30)
                {
                    GC.Collect();
                    counter = 0;
                }
            }
        }
        else
        {
            var active = new List<(IEnumerator Body, string Name)>(ParallelDownloads);
            while (true)
            {
                if (downloadQueue.Count == 0 && active.Count == 0)
                {
                    if (!handingOver) break;
                    yield return null;
                    continue;
                }
                while (downloadQueue.Count > 0 && active.Count < ParallelDownloads)
                {
                    var info = downloadQueue.Dequeue();
                    active.Add((LoadAssetBundleFromWWW(info.name, info.url, true), info.name));
                }
                activeDownloads = active.Count;
                MaxParallelDownloads = Math.Max(MaxParallelDownloads, active.Count);
                var ended = 0;
                while (ended == 0)
                {
                    for (var i = active.Count - 1; i >= 0; i--)
                    {
                        if (StepDownload(active[i].Body, active[i].Name)) continue;
                        active.RemoveAt(i);
                        ended++;
                        counter++;
                    }
                    if (ended == 0) yield return null;
                }
                activeDownloads = active.Count;
                if (counter > 30)
                {
                    GC.Collect();
                    counter = 0;
                }
            }
        }
        activeDownloads = 0;
        failureLog.Flush();
        if (!IsLoadingScreenShowing)
        {
            downloadFileQueueBegin = false;
            yield return pause;
        }
        else
        {
            Tips("正在解压资源，不消耗流量");
            fakeTipRatio = 0;
            while (ZIPWrapper.HasQueuedDecode())
            {
                TipsRatio((int)RatioType.ZipFile, fakeTipRatio, 15000);
                AdvanceFakeRatio();
                yield return pause;
            }
            TipsRatio((int)RatioType.ZipFile, 15000, 15000);
            var unpackFailed = ConfirmQueuedUnpacks();
            Tips(HotResManager.LoadingSceneText);
            downloadFileQueueBegin = false;
            // A packed body the worker could not unpack is fetched again from the next base, by a new queue.
            foreach (var (item, error) in unpackFailed)
            {
                item.path = HotResManager.ePath.ePath_None;
                if (!RetryNextBase(item, item.name)) FinalFailure(item, string.Empty, DownloadFailure.Unpack, 0, error);
            }
            failureLog.Flush();
            yield return pause;
        }
        Log.Info("loading_over---》" + (loading_over ? "True" : "False"));
        if (!loading_over && failedDownloads.Count > 0) StartRoutine(AskRetryFailedDownloads());
        CheckLoading();
        CallDownloadFinish(1, string.Empty, 0, string.Empty);
    }

    /// <summary>Downloads running now (diagnostics).</summary>
    public int ActiveDownloads => activeDownloads;

    // Records the packed downloads the unpacker finished; one that it could not unpack is not recorded but returned.
    private List<(HotResManager.Item Item, string Error)> ConfirmQueuedUnpacks()
    {
        var failed = new List<(HotResManager.Item, string)>();
        var any = false;
        foreach (var entry in downloadZipQueuePath)
        {
            if (!HotResManager.items_.TryGetValue(entry.name, out var item)) continue;
            if (!ZIPWrapper.RemoveDecodeDone(entry.path, out var error))
            {
                Log.Warning("DownloadFileQueue 文件没解压完？ " + entry.path);
                continue;
            }
            if (error != null)
            {
                item.zipStatus = HotResManager.eZipStatus.eZipStatus_None;
                failed.Add((item, error));
                continue;
            }
            item.zipStatus = HotResManager.eZipStatus.eZipStatus_Finish;
            SaveVersion(entry.name, item);
            any = true;
        }
        if (any) SavePersistentVersionList();
        downloadZipQueuePath.Clear();
        return failed;
    }

    private void AdvanceFakeRatio()
    {
        fakeTipRatio += (int)(Time.UnscaledDeltaTime * 1000f);
        if (fakeTipRatio > 15000) fakeTipRatio = 0;
    }

    // One step of a download; a fault inside ends that download as failed, never the queue.
    private bool StepDownload(IEnumerator body, string name)
    {
        try
        {
            return body.MoveNext();
        }
        catch (Exception e)
        {
            Log.Exception(e, "download " + name);
            if (HotResManager.items_.TryGetValue(name, out var item) && item.downStatus == HotResManager.eDownStatus.eDownStatus_Downloading)
                FinalFailure(item, string.Empty, DownloadFailure.Write, 0, e.Message);
            return false;
        }
    }

    /// <summary>
    /// One download: fetch, MD5 check against the list, then the file is written whole (or unpacked) in the
    /// persistent folder and recorded. A failure goes to the next base; after the last one the file keeps an
    /// older copy when one exists, else it stays missing. In the parallel mode every step polls once.
    /// </summary>
    public IEnumerator LoadAssetBundleFromWWW(string name, string url, bool parallel = false)
    {
        if (!HotResManager.items_.TryGetValue(name, out var item))
        {
            Log.Error("LoadAssetBundleFromWWW: no record of " + name);
            yield break;
        }
        using var request = WebRequest.Get(url);
        request.Send();
        var pause = parallel ? null : new WaitRealSeconds(0.1f);
        while (!request.IsDone)
        {
            if (IsLoadingScreenShowing)
                TipsRatio((int)RatioType.DownloadFile, files_updatedSize + (long)(request.DownloadProgress * item.size), files_totalSize);
            yield return pause;
        }
        TipsRatio((int)RatioType.DownloadFile, files_updatedSize + item.size, files_totalSize);
        if (!request.IsSuccess || request.Data is not { } body)
        {
            if (RetryNextBase(item, name)) yield break;
            FinalFailure(item, url, DownloadFailure.Response, request.ResponseCode, request.Error ?? string.Empty);
            ReportDownload(0, item, name);
            yield break;
        }
        var expected = item.zipType < 1 ? item.md5 : item.md5zip;
        var digest = GetStreamMd5(new MemoryStream(body, false));
        if (!string.Equals(digest, expected, StringComparison.Ordinal))
        {
            if (RetryNextBase(item, name)) yield break;
            FinalFailure(item, url, DownloadFailure.Digest, request.ResponseCode, digest);
            ReportDownload(0, item, name);
            yield break;
        }
        var outFile = PersistentPath(name);
        if (outFile == null)
        {
            FinalFailure(item, url, DownloadFailure.Write, 0, "not a file name inside the persistent folder");
            ReportDownload(0, item, name);
            yield break;
        }
        if (item.zipType != 0)
        {
            // The unpacked bytes are checked against the list's digest of the plain file before they replace
            // anything; until then an older copy stays in place and usable.
            var unpacked = false;
            if (!IsLoadingScreenShowing)
            {
                var job = ZIPWrapper.AsyncDecode(name, body, outFile, item.md5);
                while (job.MoveNext()) yield return parallel ? null : job.Current;
                unpacked = job.Succeeded;
            }
            else if (ZIPWrapper.AsyncDecodeNoCoroutine(name, body, outFile, item.md5))
            {
                downloadZipQueuePath.Add(new SZipQueueInfo(outFile, name));
                item.zipStatus = HotResManager.eZipStatus.eZipStatus_Zipping;
                unpacked = true;
            }
            // The worker takes a name once a run; a file fetched again is unpacked here.
            if (!unpacked) unpacked = ZIPWrapper.DecompressFileLZMABytes(body, outFile, item.md5);
            if (!unpacked)
            {
                if (RetryNextBase(item, name)) yield break;
                FinalFailure(item, url, DownloadFailure.Unpack, 0, "the packed file cannot be unpacked");
                ReportDownload(0, item, name);
                yield break;
            }
            if (item.zipStatus != HotResManager.eZipStatus.eZipStatus_Zipping) item.zipStatus = HotResManager.eZipStatus.eZipStatus_Finish;
        }
        else if (!WriteWhole(outFile, body, out var why))
        {
            FinalFailure(item, url, DownloadFailure.Write, 0, why);
            ReportDownload(0, item, name);
            yield break;
        }
        files_updated++;
        files_updatedSize += item.size;
        TipsRatio((int)RatioType.DownloadFile, files_updatedSize, files_totalSize);
        // A file still with the unpacker is recorded at the end of the queue, when it is whole.
        if (item.zipStatus != HotResManager.eZipStatus.eZipStatus_Zipping) SaveVersion(name, item);
        item.path = HotResManager.ePath.ePath_PersistantDataPath;
        item.downStatus = HotResManager.eDownStatus.eDownStatus_Finish;
        ReportDownload(1, item, name);
    }

    /// <summary>
    /// A listed file name as the path it is fetched under below a download base: every segment escaped, so
    /// a name such as "%2e%2e/x" or "a?b" stays one file below the base on the server as it is locally.
    /// </summary>
    public static string DownloadPath(string name) => string.Join('/', name.Split('/').Select(Uri.EscapeDataString));

    /// <summary>MD5 of a whole stream as 32 lower-case hexadecimal digits; empty text (logged) for no stream.</summary>
    public static string GetStreamMd5(Stream? stream)
    {
        if (stream == null)
        {
            Log.Error("GetStreamMd5 stream == null");
            return string.Empty;
        }
        return PackageFormat.Md5(stream);
    }

    private bool RetryNextBase(HotResManager.Item item, string name)
    {
        if (item.urlIndex >= HotResManager.url_.Count) return false;
        item.downStatus = HotResManager.eDownStatus.eDownStatus_None;
        return AddDownloadQueue(name);
    }

    /// <summary>
    /// The end of a download that gave no usable file: the tip and error line, then the file keeps its
    /// persistent copy, or the package's plain copy of a pack-0 file, when either really exists; otherwise it stays
    /// missing (nothing recorded) and, during start-up, is offered again behind a message.
    /// </summary>
    private void FinalFailure(HotResManager.Item item, string url, DownloadFailure kind, long code, string detail)
    {
        var name = item.name;
        Tips("加载文件失败：" + (url.Length > 0 ? url : name));
        // Files that fail alike (the same answer, no base left) share one line and a count.
        failureLog.Report(kind == DownloadFailure.Digest ? kind.ToString() : $"{kind} {code} {detail}", kind switch
        {
            DownloadFailure.Response => $"获取 {name} ({url})失败 request.responseCode = {code}",
            DownloadFailure.Digest => $"获取 {name} 失败 md5 = {detail} oldmd5 = {item.md5} ",
            _ => $"获取 {name} 失败 {detail}",
        });
        // The transport's reason goes on a line of its own, so the line above stays as it is for those who match it.
        if (kind == DownloadFailure.Response && detail.Length > 0) Log.Error(url + ": " + detail);
        if (item.zipStatus == HotResManager.eZipStatus.eZipStatus_Zipping) item.zipStatus = HotResManager.eZipStatus.eZipStatus_None;
        if (PersistentPath(name) is { } copy && File.Exists(copy))
        {
            item.path = HotResManager.ePath.ePath_PersistantDataPath;
            item.downStatus = HotResManager.eDownStatus.eDownStatus_Finish;
            return;
        }
        if (item.pack == 0 && items_streamingassets_.ContainsKey(name)
            && PackagedFile.PathOf(HotResManager.DecodeStreamingAssetsFileName(name)) is { } packaged && File.Exists(packaged))
        {
            item.path = HotResManager.ePath.ePath_StreamingAssets;
            item.downStatus = HotResManager.eDownStatus.eDownStatus_Finish;
            return;
        }
        item.path = HotResManager.ePath.ePath_None;
        item.downStatus = HotResManager.eDownStatus.eDownStatus_None;
        item.urlIndex = 0;
        if (!loading_over && failedNames.Add(name)) failedDownloads.Add(name);
    }

    /// <summary>
    /// Start-up could not get every file: asks the player to check the network or the storage and, once
    /// confirmed, fetches the missing files again from the first base.
    /// </summary>
    public IEnumerator AskRetryFailedDownloads()
    {
        if (retryAsking) yield break;
        retryAsking = true;
        var poll = new WaitRealSeconds(0.2f);
        if (loadingUI != null)
        {
            loadingUI.ShowMsgBox(DownloadFailedText, 1);
            while (loadingUI != null && loadingUI.GetMsgBoxSel() == 0) yield return poll;
        }
        else yield return new WaitRealSeconds(RecheckSeconds);
        retryAsking = false;
        var names = failedDownloads.ToList();
        failedDownloads.Clear();
        failedNames.Clear();
        var handed = 0;
        handingOver = true;
        var slice = TimeSlice.Start(StartupSliceMilliseconds);
        foreach (var name in names)
        {
            if (slice.Spent)
            {
                yield return null;
                slice.Restart();
            }
            if (!HotResManager.items_.TryGetValue(name, out var item) || item.path != HotResManager.ePath.ePath_None) continue;
            item.urlIndex = 0;
            item.downStatus = HotResManager.eDownStatus.eDownStatus_None;
            if (AddDownloadQueue(name)) handed++;
        }
        handingOver = false;
        failureLog.Flush();
        if (handed > 0) yield break;
        if (failedDownloads.Count > 0) StartRoutine(AskRetryFailedDownloads());
        else CheckLoading();
    }

    private void ReportDownload(int result, HotResManager.Item item, string name)
    {
        if (!loading_over) return;
        if (!IsLoadingScreenShowing) CallDownloadFinish(result, item.type, item.pack, name);
        CheckDownload(item.pack, true);
    }

    private static bool WriteWhole(string path, byte[] body, out string why)
    {
        var part = path + ".part";
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            using (var stream = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(body);
                stream.Flush(true);
            }
            File.Move(part, path, true);
            why = string.Empty;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = "cannot write " + path + ": " + e.Message;
            try
            {
                File.Delete(part);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"cannot delete the partial file {part}: {cleanup.Message}");
            }
            return false;
        }
    }
}
