using System.Collections;
using System.Globalization;
using Engine;

namespace Game.Startup;

/// <summary>The network and storage checks, the progress bar with its texts and the size format.</summary>
public sealed partial class Bootstrap
{
    public const string MobileDataQuestion = "当前未使用Wifi，需更新资源才能进游戏，是否使用手机流量下载资源？<color=#00FF00>(约{0})</color>";
    public const string DiskSpaceLine1 = "<color=#E71F19>剩余存储空间不足{0}！</color>";
    public const string DiskSpaceLine2 = "请清理存储空间后，再进入游戏。";
    public const string DiskSpaceLine3 = "<color=#8CFF68>提示：删除垃圾文件等可清理存储空间。</color>";

    /// <summary>Seconds between the re-checks of the network and the storage.</summary>
    public const float RecheckSeconds = 3f;

    /// <summary>The value last put on the progress bar; it follows the real ratio smoothly.</summary>
    public float curTotal;

    /// <summary>A byte count for display: above 1048576 in "M", else in "K", with two decimals.</summary>
    public static string GetFileSizeFormat(long nSize)
    {
        if (nSize > 1048576) return ((float)nSize / 1048576f).ToString("0.00", CultureInfo.InvariantCulture) + "M";
        return ((float)nSize / 1024f).ToString("0.00", CultureInfo.InvariantCulture) + "K";
    }

    /// <summary>A ratio as a percentage with <paramref name="decimals"/> decimals and a percent sign.</summary>
    public static string Percent(double ratio, int decimals) =>
        (ratio * 100).ToString(decimals == 1 ? "0.0" : "0.00", CultureInfo.InvariantCulture) + "%";

    /// <summary>
    /// Moves the bar toward <paramref name="nCurValue"/> / <paramref name="nMaxValue"/> (1 for a maximum below 1)
    /// by ten times the last frame's duration, and writes the progress text of the kind: the unpack text, or
    /// the download text with the display factor applied to both sizes unless the download tips are hidden.
    /// </summary>
    public void TipsRatio(int nType, long nCurValue, long nMaxValue)
    {
        RatioShown?.Invoke((RatioType)nType, nCurValue, nMaxValue);
        var ratio = nMaxValue < 1 ? 1.0 : (double)nCurValue / nMaxValue;
        var t = Math.Clamp(Time.UnscaledDeltaTime * 10f, 0f, 1f);
        curTotal += (float)(ratio - curTotal) * t;
        loadingUI?.SetBarRate(curTotal);
        switch ((RatioType)nType)
        {
            case RatioType.ZipFile:
                Tips("正在解压资源，不消耗流量[00FF00](" + Percent(ratio, 2) + ")");
                break;
            case RatioType.DownloadFile when !DownloadTipsHidden():
                var rate = HotResManager.nDownloadShowRate;
                Tips("正在更新资源：" + Percent(ratio, 1) + "  (" + GetFileSizeFormat((long)(nCurValue * rate)) + "/" + GetFileSizeFormat((long)(nMaxValue * rate)) + ")");
                break;
        }
    }

    /// <summary>The Lua layer's reset of the download progress to a new total.</summary>
    public void ResetTipDownload(long nTotalSize)
    {
        files_updatedSize = 0;
        files_totalSize = nTotalSize;
        TipsRatio((int)RatioType.DownloadFile, 0, nTotalSize);
    }

    /// <summary>
    /// Before downloading <paramref name="nDownSize"/> bytes away from wifi: asks whether to use mobile data and
    /// waits until the player confirms or the device is on wifi, re-checking every 3 s.
    /// </summary>
    public IEnumerator CheckNetStatus(long nDownSize)
    {
        if (nDownSize < 1 || IsWifi()) yield break;
        var question = string.Format(CultureInfo.InvariantCulture, MobileDataQuestion, GetFileSizeFormat((long)(nDownSize * HotResManager.nDownloadShowRate)));
        var wait = new WaitRealSeconds(RecheckSeconds);
        while (true)
        {
            loadingUI?.ShowMsgBox(question, 2);
            yield return wait;
            if ((loadingUI != null && loadingUI.GetMsgBoxSel() == 1) || IsWifi())
            {
                loadingUI?.HideMsgBox();
                yield break;
            }
        }
    }

    /// <summary>
    /// Waits until the free storage is at least <paramref name="nNeedSpace"/> bytes, showing the storage message
    /// and re-checking every 3 s; confirming only hides the message until the next check.
    /// </summary>
    public IEnumerator CheckDiskSpace(long nNeedSpace)
    {
        if (nNeedSpace < 1 || ChannelSdk.getAvailableInternalMemorySize() >= nNeedSpace) yield break;
        var message = string.Format(CultureInfo.InvariantCulture, DiskSpaceLine1, GetFileSizeFormat(nNeedSpace)) + "\n" + DiskSpaceLine2 + "\n" + DiskSpaceLine3;
        var wait = new WaitRealSeconds(RecheckSeconds);
        while (true)
        {
            loadingUI?.ShowMsgBox(message, 1);
            yield return wait;
            if (ChannelSdk.getAvailableInternalMemorySize() >= nNeedSpace)
            {
                loadingUI?.HideMsgBox();
                yield break;
            }
        }
    }

    /// <summary>A looping bar from 0 in steps of 0.1 every 0.1 s, ending at a wrap once start-up is over.</summary>
    public IEnumerator LoadingProgress()
    {
        var value = 0f;
        var wait = new WaitRealSeconds(0.1f);
        while (true)
        {
            loadingUI?.SetBarRate(value);
            yield return wait;
            value += 0.1f;
            if (value <= 1f) continue;
            value = 0f;
            if (loading_over) yield break;
        }
    }

    // A kind that cannot be read counts as not wifi.
    private static bool IsWifi() => string.Equals(ChannelSdk.getNetWorkType(), "wifi", StringComparison.OrdinalIgnoreCase);
}
