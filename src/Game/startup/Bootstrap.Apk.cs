using System.Collections;
using System.Globalization;
using Engine;

namespace Game.Startup;

/// <summary>
/// The whole-package update: the new package is fetched into "temp&lt;version&gt;.apk" in the persistent folder,
/// resumed with "Range" across attempts of at most 70,000,000 bytes, and handed to the installer only when the
/// file is complete and exactly as long as announced.
/// </summary>
public sealed partial class Bootstrap
{
    public const string InstallerClass = "com.android.installapk.Install";
    public const string PackageDownloadFailedText = "新版本下载失败，请检查网络后点击确定重试！";
    public const string PackageInstallFailedText = "新版本已下载，但无法自动安装，请手动安装：";

    /// <summary>Most bytes one attempt takes before it starts over with a new request.</summary>
    public double loadedBytes = 70_000_000;

    /// <summary>Shown and raw progress of the package download, fractions of the whole file.</summary>
    public float downloadProgress;
    public float realProgress;

    /// <summary>Requests sent by the package download in this run: HEAD and GET (diagnostics).</summary>
    public int PackageRequests { get; private set; }

    /// <summary>The package file for the remote package version.</summary>
    public string PackageFilePath => Path.Combine(AppPaths.PersistentFolder, "temp" + m_curRemoteMainVer.ToString(CultureInfo.InvariantCulture) + ".apk");

    /// <summary>
    /// Fetches the package at <paramref name="url"/> and installs it. Partial files of other versions are
    /// removed first. A failed attempt asks the player and resumes; a server that ignores "Range" makes the
    /// file start over instead of growing with a second copy.
    /// </summary>
    public IEnumerator DownloadApk(string url)
    {
        var target = PackageFilePath;
        RemoveOldPackages(target);
        while (true)
        {
            var attempt = new PackageAttempt();
            yield return DownloadApkAttempt(url, target, attempt);
            if (attempt.Outcome == PackageOutcome.Again) continue;
            if (attempt.Outcome == PackageOutcome.Complete)
            {
                Tips("正在下载新版本：100%");
                loadingUI?.SetBarRate(1);
                if (InstallApk(target))
                {
                    Application.Quit();
                    yield break;
                }
                loadingUI?.ShowMsgBox(PackageInstallFailedText + target, 1);
                yield break;
            }
            // A failed attempt: the partial file stays; the player decides when to go on.
            loadingUI?.ShowMsgBox(PackageDownloadFailedText, 1);
            var poll = new WaitRealSeconds(0.2f);
            while (loadingUI != null && loadingUI.GetMsgBoxSel() == 0) yield return poll;
            if (loadingUI == null) yield return new WaitRealSeconds(RecheckSeconds);
        }
    }

    private enum PackageOutcome
    {
        Failed,
        Again,
        Complete,
    }

    private sealed class PackageAttempt
    {
        public PackageOutcome Outcome = PackageOutcome.Failed;
    }

    private IEnumerator DownloadApkAttempt(string url, string target, PackageAttempt attempt)
    {
        using var head = WebRequest.Head(url);
        head.Send();
        PackageRequests++;
        yield return head;
        if (!head.IsSuccess)
        {
            Tips("资源获取失败");
            yield break;
        }
        if (!ulong.TryParse(head.GetResponseHeader("Content-Length"), NumberStyles.None, CultureInfo.InvariantCulture, out var total) || total == 0)
        {
            Log.Error($"package {url}: the answer gives no usable Content-Length; the download cannot go on");
            Tips("资源获取失败");
            yield break;
        }
        Log.Info("总大小" + total.ToString(CultureInfo.InvariantCulture));
        var start = FileLength(target);
        if (start > total)
        {
            Log.Warning($"package file {target} is longer than the package ({start} > {total}); starting it again");
            DeleteFile(target);
            start = 0;
        }
        if (start == total)
        {
            attempt.Outcome = PackageOutcome.Complete;
            yield break;
        }
        using var request = WebRequest.Get(url);
        request.DownloadToFile(target, append: true);
        request.SetRequestHeader("Range", "bytes=" + start.ToString(CultureInfo.InvariantCulture) + "-");
        request.Send();
        PackageRequests++;
        while (!request.IsDone)
        {
            // A server that ignores the range sends the whole file again: appending it would spoil the file.
            if (start > 0 && request.ResponseCode == 200)
            {
                request.Abort();
                while (!request.IsDone) yield return null;
                Log.Warning($"package {url}: the server ignores \"Range\"; the file starts over");
                DeleteFile(target);
                attempt.Outcome = PackageOutcome.Again;
                yield break;
            }
            realProgress = (float)((request.DownloadedBytes + (double)start) / total);
            downloadProgress += (realProgress - downloadProgress) * Math.Clamp(Time.UnscaledDeltaTime * 10f, 0f, 1f);
            Tips("正在下载新版本：" + (downloadProgress * 100f).ToString("0.00", CultureInfo.InvariantCulture) + "%");
            loadingUI?.SetBarRate(downloadProgress);
            // Attempts are cut where the server honours ranges; one that ignores them sends the file in one go.
            if (request.ResponseCode == 206 && request.DownloadedBytes >= loadedBytes)
            {
                request.Abort();
                while (!request.IsDone) yield return null;
                if (request.Result != WebRequestResult.Aborted && request.Error != null) Tips("下载失败" + request.Error);
                attempt.Outcome = PackageOutcome.Again;
                yield break;
            }
            yield return null;
        }
        if (start > 0 && request.ResponseCode == 200)
        {
            Log.Warning($"package {url}: the server ignores \"Range\"; the file starts over");
            DeleteFile(target);
            attempt.Outcome = PackageOutcome.Again;
            yield break;
        }
        var length = FileLength(target);
        if (request.IsSuccess && length == total)
        {
            attempt.Outcome = PackageOutcome.Complete;
            yield break;
        }
        if (request.IsSuccess && length < total)
        {
            attempt.Outcome = PackageOutcome.Again;
            yield break;
        }
        if (length > total)
        {
            Log.Warning($"package file {target} came out longer than the package; starting it again");
            DeleteFile(target);
        }
        Tips("下载失败" + (request.Error ?? string.Empty));
        Log.Error($"package download {url} failed: {request.Error} ({length} of {total} bytes)");
    }

    /// <summary>
    /// Hands a package file to the installer, only when it exists; answers the installer's answer (false when
    /// the installer is missing or fails, as on the desktop).
    /// </summary>
    public bool InstallApk(string apkPath)
    {
        var package = Application.Identifier;
        Log.Info("更新整包-包名：" + package);
        if (!File.Exists(apkPath))
        {
            Log.Error("InstallApk: no package file at " + apkPath);
            return false;
        }
        try
        {
            return JavaBridge.CallStatic<bool>(InstallerClass, "InstallApk", apkPath, package);
        }
        catch (JavaBridgeException e)
        {
            Log.Error("InstallApk failed: " + e.Message);
            return false;
        }
    }

    // Earlier versions' partial packages take space and are never resumed.
    private static void RemoveOldPackages(string keep)
    {
        try
        {
            foreach (var file in Directory.EnumerateFiles(AppPaths.PersistentFolder, "temp*.apk"))
                if (!string.Equals(Path.GetFullPath(file), Path.GetFullPath(keep), StringComparison.Ordinal)) DeleteFile(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("old package files cannot be listed: " + e.Message);
        }
    }

    private static ulong FileLength(string path)
    {
        try
        {
            return File.Exists(path) ? (ulong)new FileInfo(path).Length : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"cannot read the length of {path}: {e.Message}");
            return 0;
        }
    }

    private static void DeleteFile(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"cannot delete {path}: {e.Message}");
        }
    }
}
