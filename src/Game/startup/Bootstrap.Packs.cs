using Engine;

namespace Game.Startup;

/// <summary>Files of a started pack that finished since its start, and the files queued when it started.</summary>
public sealed class SDownloadPackInfo
{
    public int nUpdateFile;
    public int nTotalFile;
}

/// <summary>Packs on demand: starting a pack's download after start-up, its counters and the pack queries for Lua.</summary>
public sealed partial class Bootstrap
{
    /// <summary>Per-pack download counters of this run.</summary>
    public readonly Dictionary<int, SDownloadPackInfo> m_downloadPackInfo = new();

    /// <summary>
    /// Activates pack <paramref name="nPack"/> and queues its missing files; unless <paramref name="nStandAlone"/>
    /// is set, the inactive packs below it (down to 1) are started first, each on its own. Only after start-up.
    /// </summary>
    public void StartDownloadPack(int nPack, int nStandAlone)
    {
        if (nPack == 0 || !loading_over)
        {
            Log.Warning("StartDownloadPack !loading_over " + nPack);
            return;
        }
        if (nStandAlone == 0)
        {
            for (var m = nPack - 1; m >= 1; m--)
                if (!HotResManager.IsUsePack(m)) StartDownloadPack(m, 1);
        }
        if (HotResManager.IsUsePack(nPack))
        {
            Log.Warning("StartDownloadPack already used " + nPack);
            return;
        }
        HotResManager.SetUsePack(nPack);
        var queued = 0;
        foreach (var item in HotResManager.items_.Values.ToList())
        {
            if (item.pack != nPack || item.path != HotResManager.ePath.ePath_None) continue;
            if (AddDownloadQueue(item.name)) queued++;
        }
        failureLog.Flush();
        m_downloadPackInfo[nPack] = new SDownloadPackInfo { nUpdateFile = 0, nTotalFile = queued };
        CheckDownload(nPack, false);
        CallDownloadFinish(1, string.Empty, nPack, string.Empty);
    }

    /// <summary>Counts a finished file of a started pack; the persistent list is saved when the pack's last file ends.</summary>
    public void CheckDownload(int nPack, bool isAdd)
    {
        if (!m_downloadPackInfo.TryGetValue(nPack, out var info))
        {
            Log.Error("CheckDownload m_downloadPackInfo not contain " + nPack);
            return;
        }
        if (!isAdd) return;
        info.nUpdateFile++;
        if (info.nUpdateFile == info.nTotalFile) SavePersistentVersionList();
    }

    /// <summary>0: pack 0 or nothing of the pack missing; 1: the pack is not active; 2: a file of the pack is missing.</summary>
    public int GetDownloadPackStatus(int nPack)
    {
        if (nPack == 0) return 0;
        if (!HotResManager.IsUsePack(nPack)) return 1;
        foreach (var item in HotResManager.items_.Values)
            if (item.pack == nPack && item.path == HotResManager.ePath.ePath_None) return 2;
        return 0;
    }

    /// <summary>Total size of the pack's files; for a negative pack the size of what waits in the download queue.</summary>
    public int GetDownloadingPackSize(int nPack)
    {
        var total = 0;
        if (nPack < 0)
        {
            foreach (var info in downloadQueue)
                if (HotResManager.items_.TryGetValue(info.name, out var queued)) total += (int)queued.size;
            return total;
        }
        foreach (var item in HotResManager.items_.Values)
            if (item.pack == nPack) total += (int)item.size;
        return total;
    }

    /// <summary>Total size of the pack's missing files.</summary>
    public int GetDownloadingPackLeftSize(int nPack)
    {
        var total = 0;
        foreach (var item in HotResManager.items_.Values)
            if (item.pack == nPack && item.path == HotResManager.ePath.ePath_None) total += (int)item.size;
        return total;
    }

    /// <summary>Number of the pack's files.</summary>
    public int GetDownloadingPackTotal(int nPack) => HotResManager.items_.Values.Count(i => i.pack == nPack);

    /// <summary>Number of the pack's missing files.</summary>
    public int GetDownloadingPackLeft(int nPack) =>
        HotResManager.items_.Values.Count(i => i.pack == nPack && i.path == HotResManager.ePath.ePath_None);

    /// <summary>Whether the download queue routine runs.</summary>
    public bool GetDownloadQueueStatus() => downloadFileQueueBegin;

    public int GetFastDownloadStatus() => fastDownload;

    public void SetFastDownloadStatus(int nStatus) => fastDownload = nStatus;
}
