using Engine;
using Game.Startup;

namespace Game.LuaBridge;

/// <summary>
/// The pack operations of the boot component offered to the scripts: each finds the <see cref="Bootstrap"/> on
/// <see cref="mainLogicObj"/> and forwards. Before the boot loading screen has set the boot object they raise an
/// error to the caller. Arguments are read untyped: nil, a value of the wrong kind, or a pack that no file of the
/// version list belongs to gives one warning naming the member and a neutral answer (0, or nothing done).
/// </summary>
public static partial class Helper
{
    /// <summary>1 while the download-queue routine runs, else 0.</summary>
    public static int GetDownloadQueueStatus() => Boot(nameof(GetDownloadQueueStatus)).GetDownloadQueueStatus() ? 1 : 0;

    /// <summary>
    /// Activates pack <paramref name="nPack"/> and queues its missing files; with <paramref name="nIsStandAlone"/> 0
    /// the inactive packs below it are started first.
    /// </summary>
    public static void StartDownloadPack(object? nPack, object? nIsStandAlone)
    {
        const string member = nameof(StartDownloadPack);
        var boot = Boot(member);
        if (!LuaArgs.Int(nPack, member, nameof(nPack), out var pack) || !LuaArgs.Int(nIsStandAlone, member, nameof(nIsStandAlone), out var standAlone)) return;
        if (!IsKnownPack(member, pack)) return;
        boot.StartDownloadPack(pack, standAlone);
    }

    /// <summary>0: nothing of the pack missing (and pack 0); 1: the pack is not active; 2: some file of it is missing.</summary>
    public static int GetDownloadPackStatus(object? nPack) =>
        PackQuery(nameof(GetDownloadPackStatus), nPack, false, static (boot, pack) => boot.GetDownloadPackStatus(pack));

    /// <summary>Bytes of the pack's files; for a negative pack, bytes of the downloads waiting in the queue.</summary>
    public static int GetDownloadingPackSize(object? nPack) =>
        PackQuery(nameof(GetDownloadingPackSize), nPack, true, static (boot, pack) => boot.GetDownloadingPackSize(pack));

    /// <summary>Bytes of the pack's missing files.</summary>
    public static int GetDownloadingPackLeftSize(object? nPack) =>
        PackQuery(nameof(GetDownloadingPackLeftSize), nPack, false, static (boot, pack) => boot.GetDownloadingPackLeftSize(pack));

    /// <summary>Number of the pack's files.</summary>
    public static int GetDownloadingPackTotal(object? nPack) =>
        PackQuery(nameof(GetDownloadingPackTotal), nPack, false, static (boot, pack) => boot.GetDownloadingPackTotal(pack));

    /// <summary>Number of the pack's missing files.</summary>
    public static int GetDownloadingPackLeft(object? nPack) =>
        PackQuery(nameof(GetDownloadingPackLeft), nPack, false, static (boot, pack) => boot.GetDownloadingPackLeft(pack));

    /// <summary>Any value but 0 lets the download queue fetch without waiting between files.</summary>
    public static void SetFastDownloadPack(object? nIsFast)
    {
        const string member = nameof(SetFastDownloadPack);
        var boot = Boot(member);
        if (LuaArgs.Int(nIsFast, member, nameof(nIsFast), out var fast)) boot.SetFastDownloadStatus(fast);
    }

    /// <summary>The value last set by <see cref="SetFastDownloadPack"/>, 0 at start.</summary>
    public static int GetFastDownloadPackStatus() => Boot(nameof(GetFastDownloadPackStatus)).GetFastDownloadStatus();

    /// <summary>Restarts the download progress at 0 of <paramref name="nTotalSize"/> bytes.</summary>
    public static void ResetTipDownload(object? nTotalSize)
    {
        const string member = nameof(ResetTipDownload);
        var boot = Boot(member);
        if (LuaArgs.Long(nTotalSize, member, nameof(nTotalSize), out var total)) boot.ResetTipDownload(total);
    }

    private static int PackQuery(string member, object? nPack, bool negativeIsQueue, Func<Bootstrap, int, int> query)
    {
        var boot = Boot(member);
        if (!LuaArgs.Int(nPack, member, nameof(nPack), out var pack)) return 0;
        if (!(negativeIsQueue && pack < 0) && !IsKnownPack(member, pack)) return 0;
        return query(boot, pack);
    }

    /// <summary>The boot component of the boot object; an error to the caller when there is none yet.</summary>
    private static Bootstrap Boot(string member)
    {
        var obj = mainLogicObj;
        var boot = EngineObject.IsAlive(obj) ? obj!.GetComponent<Bootstrap>() : null;
        return boot ?? throw new InvalidOperationException($"Helper.{member}: the boot object with its boot component is not set yet");
    }

    /// <summary>Whether a file of the version list belongs to the pack; one warning per member and pack when none does.</summary>
    private static bool IsKnownPack(string member, int pack)
    {
        foreach (var item in HotResManager.items_.Values)
            if (item.pack == pack) return true;
        Engine.Log.WarningOnce($"Helper.{member}.pack.{pack}", $"Helper.{member}: no file of the version list is in pack {pack}; the call starts nothing and answers 0");
        return false;
    }
}
