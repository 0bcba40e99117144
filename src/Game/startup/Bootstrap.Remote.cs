using System.Collections;
using Engine;
using Game.Content;

namespace Game.Startup;

/// <summary>
/// The start of the chain: the signed remote version list, the file-name map, the packaged list with the
/// package-version checks, the persistent list, then the classification with its checks and the hand-over
/// of the missing files to the download queue.
/// </summary>
public sealed partial class Bootstrap
{
    public const string RemoteListFailedTip = "加载服务器版本信息文件失败，网络异常或者文件不存在";
    public const string RedirectFailedTip = "加载转换服务器版本信息文件失败，网络异常或者文件不存在";
    public const string NetworkFailedText = "网络环境不佳，更新资源失败，请检查网络！";
    public const string RemoteListReadTip = "加载服务器版本信息文件完毕，开始加载本地版本信息文件";
    public const string PackageTooOldText = "您当前的游戏版本过低，请前往下载最新版本！";
    public const string ChannelFileBrokenText = "游戏安装文件已损坏，请重新安装游戏。";
    public const string FileNameMapName = PackageFormat.FileNameMap;

    /// <summary>Set while a whole-package download has taken over start-up.</summary>
    public bool packageDownload;

    /// <summary>The address the remote version list in use came from.</summary>
    public string remoteListUrl = string.Empty;

    /// <summary>Milliseconds of a frame that the classification and the hand-over to the queue may take before they wait for the next frame.</summary>
    public const double StartupSliceMilliseconds = 8;

    private bool networkBoxShown;
    private bool patchStarted;

    /// <summary>The result of one fetch of the remote version list and its signature.</summary>
    public sealed class RemoteListFetch
    {
        /// <summary>The verified list; null when the fetch, the signature or the document failed.</summary>
        public RemoteVersionList? List;

        /// <summary>The response code of the failed request (0 when no answer came).</summary>
        public long ResponseCode;

        /// <summary>Why the list is not usable; empty when it is.</summary>
        public string Why = string.Empty;
    }

    /// <summary>
    /// The remote version list: after the channel file, the three list addresses are tried in turn (a list
    /// with a "versionurl" is replaced by the document there, which is not redirected again); a list counts
    /// only when its detached signature verifies under the channel file's key; a channel file that gives no key
    /// stops start-up behind the broken-install message at once. After three failures the
    /// network message shows, and after 1 s the round starts again. Then the map and the local lists.
    /// <paramref name="versionFilePath"/> is the packaged list's path that the zone-list start passes; the
    /// boot sequence passes none, and the list is read from the package by name either way.
    /// </summary>
    public IEnumerator LoadVersionRemote(string? versionFilePath)
    {
        yield return ReadChannelFile();
        // Without the channel file's key no list can ever verify: asking the hosts again and again would only
        // bury the channel file's own fault under failed signatures.
        if (GameGlobal.versionListKey.Length == 0)
        {
            Log.Error($"{GameGlobal.channelFileName}: no \"versionListKey\", so no update list can be verified; start-up stops");
            loadingUI?.ShowMsgBox(ChannelFileBrokenText, 1);
            yield break;
        }
        var attempt = 0;
        RemoteVersionList? list = null;
        var oneSecond = new WaitRealSeconds(1f);
        while (list == null)
        {
            if (attempt >= 3)
            {
                networkBoxShown = true;
                loadingUI?.ShowMsgBox(NetworkFailedText, 1);
                yield return oneSecond;
                attempt = 0;
                continue;
            }
            var url = attempt switch
            {
                0 => GameGlobal.url_ver_,
                1 => GameGlobal.url_ver2_,
                _ => GameGlobal.url_ver3_,
            };
            attempt++;
            Log.Info("获取 " + url);
            var first = new RemoteListFetch();
            yield return FetchSignedList(url, first);
            if (first.List == null)
            {
                Tips(RemoteListFailedTip + attempt);
                LogFetchFailure(url, first);
                continue;
            }
            if (first.List.VersionUrl.Length == 0)
            {
                list = first.List;
                remoteListUrl = url;
                break;
            }
            var redirect = first.List.VersionUrl + "?t=" + GameGlobal.Ticks();
            Log.Info("获取转换地址 " + redirect);
            var redirected = new RemoteListFetch();
            yield return FetchSignedList(redirect, redirected);
            if (redirected.List == null)
            {
                Tips(RedirectFailedTip + attempt);
                LogFetchFailure(redirect, redirected);
                continue;
            }
            list = redirected.List;
            remoteListUrl = redirect;
        }
        // The network is back: a failure message still up would swallow the next question.
        if (networkBoxShown && loadingUI != null && loadingUI.IsMsgBoxShowing) loadingUI.HideMsgBox();
        networkBoxShown = false;
        ApplyRemoteVersionList(list);
        ResolveDownloadBases(remoteListUrl);
        Tips(RemoteListReadTip);
        yield return LoadABCodeUnderStreamingAssets(GameGlobal.needMix ? GameGlobal.abFilePath : FileNameMapName);
    }

    /// <summary>
    /// The failure line of a version-list fetch, then what went wrong on a line of its own (a failed signature
    /// or document leaves the response code of a request that itself succeeded).
    /// </summary>
    private static void LogFetchFailure(string url, RemoteListFetch fetch)
    {
        Log.Error("获取 " + url + " 失败 request.responseCode = " + fetch.ResponseCode);
        if (fetch.Why.Length > 0) Log.Error(url + ": " + fetch.Why);
    }

    /// <summary>
    /// Fetches a version list and its signature (the list's address with ".sig" before any query) and keeps
    /// the list in <paramref name="result"/> only when the signature verifies and the document parses.
    /// </summary>
    public IEnumerator FetchSignedList(string url, RemoteListFetch result)
    {
        using var request = WebRequest.Get(url);
        request.Send();
        yield return request;
        if (!request.IsSuccess || request.Data is not { } body)
        {
            result.ResponseCode = request.ResponseCode;
            result.Why = request.Error ?? string.Empty;
            yield break;
        }
        using var sigRequest = WebRequest.Get(ContentSignature.SignatureUrl(url));
        sigRequest.Send();
        yield return sigRequest;
        if (!sigRequest.IsSuccess)
        {
            result.ResponseCode = sigRequest.ResponseCode;
            result.Why = "no signature: " + sigRequest.Error;
            yield break;
        }
        var signature = ContentSignature.SignatureTextOf(sigRequest.Data);
        if (!ContentSignature.Verify(body, signature))
        {
            result.ResponseCode = request.ResponseCode;
            result.Why = "the signature does not verify; the list is refused";
            yield break;
        }
        var list = RemoteVersionList.Parse(body, out var error);
        if (list == null)
        {
            result.ResponseCode = request.ResponseCode;
            result.Why = "the list cannot be read: " + error;
            yield break;
        }
        list.Verify(raw => ContentSignature.Verify(raw, signature));
        result.List = list;
    }

    /// <summary>
    /// Makes every download base and the package address absolute: a relative one is taken relative to the
    /// list's own address, so a list can name bases on the host that served it. Only http and https bases
    /// are kept.
    /// </summary>
    public void ResolveDownloadBases(string listUrl)
    {
        var resolved = new List<string>();
        foreach (var b in HotResManager.url_)
        {
            if (ResolveWebAddress(b, listUrl) is { } abs) resolved.Add(abs);
            else Log.Error($"remote version list: download base \"{b}\" is not an http or https address; not used");
        }
        HotResManager.url_.Clear();
        HotResManager.url_.AddRange(resolved);
        if (m_remotePackUrl.Length > 0) m_remotePackUrl = ResolveWebAddress(m_remotePackUrl, listUrl) ?? string.Empty;
    }

    /// <summary>
    /// An absolute http or https address for <paramref name="value"/>: an address with a scheme stands as it
    /// is, anything else is taken relative to <paramref name="relativeTo"/>. Null for other schemes.
    /// </summary>
    public static string? ResolveWebAddress(string value, string relativeTo)
    {
        Uri? uri;
        if (value.Contains("://", StringComparison.Ordinal) || value.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(value, UriKind.Absolute, out uri)) return null;
        }
        else if (!Uri.TryCreate(relativeTo, UriKind.Absolute, out var baseUri) || !Uri.TryCreate(baseUri, value, out uri)) return null;
        return uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps ? uri.AbsoluteUri : null;
    }

    /// <summary>Reads the file-name map, then the packaged and persistent lists.</summary>
    public IEnumerator LoadABCodeUnderStreamingAssets(string name)
    {
        yield return LoadABCode(name);
        yield return LoadVersionUnderStreamingAssets(GameGlobal.versionFileName);
    }

    /// <summary>
    /// The packaged list with the package-version checks: an installed package older than the current one
    /// asks to fetch the new package (the whole-package download then takes over); a package entry older than
    /// the current one asks to open the package address and quits. Otherwise the persistent list, a 0.5 s
    /// pause and the classification follow.
    /// </summary>
    public IEnumerator LoadVersionUnderStreamingAssets(string name)
    {
        packageDownload = false;
        yield return LoadPackagedVersionList(name);
        var poll = new WaitRealSeconds(1f);
        if (packagedList != null)
        {
            if (packagedList.BigVersion < m_curRemoteMainVer && m_remotePackUrl.Length >= 2)
            {
                packageDownload = true;
                loadingUI?.ShowMsgBox(PackageTooOldText, 2);
                while (loadingUI != null && loadingUI.GetMsgBoxSel() == 0) yield return poll;
                StartRoutine(DownloadApk(m_remotePackUrl));
            }
            else if (packagedList.SelfPackVersion is { } own && own < m_curRemoteMainVer)
            {
                loadingUI?.ShowMsgBox(PackageTooOldText, 2);
                while (loadingUI != null && loadingUI.GetMsgBoxSel() == 0) yield return poll;
                ChannelSdk.OpenUrl(m_remotePackUrl);
                Application.Quit();
                yield break;
            }
        }
        if (packageDownload) yield break;
        Log.Info("还在往后运行中");
        LoadVersionUnderPersistantDataPath(GameGlobal.versionFileName);
        yield return new WaitRealSeconds(0.5f);
        yield return ClassifyAndQueue();
    }

    /// <summary>
    /// Places every file, runs the network and storage checks, unpacks what must be unpacked now, lines up
    /// the late unpacking and hands the missing files to the download queue; with nothing handed over the
    /// update is checked for its end at once.
    /// </summary>
    public IEnumerator ClassifyAndQueue()
    {
        var plan = new UnpackPlan();
        yield return ClassifyFiles(IsEmulator(), plan, StartupSliceMilliseconds);
        if (files_totalSize >= 1) yield return CheckNetStatus(files_totalSize);
        yield return CheckDiskSpace(NeedSpaceFor(plan));
        yield return UnZipFilesNow(plan);
        QueueLateUnzip(plan);
        files_updated = 0;
        files_updatedSize = 0;
        if (files_totalSize >= 1) TipsRatio((int)RatioType.DownloadFile, 0, files_totalSize);
        yield return new WaitRealSeconds(0.5f);
        var handed = 0;
        // Handed over in slices; the queue that starts meanwhile does not count as drained before the end.
        handingOver = true;
        var slice = TimeSlice.Start(StartupSliceMilliseconds);
        foreach (var item in HotResManager.items_.Values.ToList())
        {
            if (slice.Spent)
            {
                yield return null;
                slice.Restart();
            }
            if (item.path != HotResManager.ePath.ePath_None || !HotResManager.IsUsePack(item.pack)) continue;
            if (AddDownloadQueue(item.name)) handed++;
        }
        handingOver = false;
        failureLog.Flush();
        if (handed > 0) yield break;
        if (failedDownloads.Count > 0) StartRoutine(AskRetryFailedDownloads());
        else CheckLoading();
    }

    /// <summary>
    /// Ends the update phase when no file of an active pack is missing or being unpacked: the log viewer and
    /// its button follow the console switch, and the method patch step starts (once).
    /// </summary>
    public void CheckLoading()
    {
        if (loading_over || patchStarted) return;
        if (!IsUpdateFinished()) return;
        patchStarted = true;
        if (loadingUI != null)
        {
            if (GameGlobal.openConsole) loadingUI.OpenLogViewer();
            loadingUI.SetRepActive(GameGlobal.openConsole);
        }
        StartRoutine(LoadAssemblyPatch());
    }
}
