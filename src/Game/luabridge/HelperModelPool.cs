using Engine;
using Game.Startup;

namespace Game.LuaBridge;

/// <summary>One instance waiting in the model pool.</summary>
public struct SModelPoolData
{
    public EngineObject? obj;
    public string filename;
    /// <summary>Unscaled time after which the sweep may destroy it.</summary>
    public float endTime;
}

public static partial class Helper
{
    /// <summary>Longest run of destroys per model name in one sweep.</summary>
    public const int ModelPoolSweepBatch = 100;

    /// <summary>Seconds between two sweeps that do work.</summary>
    public const float ModelPoolSweepInterval = 30f;

    /// <summary>Pooled instances by model file name, oldest first.</summary>
    internal static readonly Dictionary<string, Queue<SModelPoolData>> m_modelPool = new(StringComparer.Ordinal);

    /// <summary>Unscaled time before which the sweep does nothing.</summary>
    internal static float fNextUpdateModelPoolTime;

    private static readonly List<string> EmptiedModelNames = new();

    // The engine's full reset (tests) also forgets the pool without destroying anything and ends the sound repeater.
    private static readonly bool ModelPoolResetHooked = HookModelPoolReset();

    private static bool HookModelPoolReset()
    {
        Runtime.ResetHandlers += () =>
        {
            m_modelPool.Clear();
            fNextUpdateModelPoolTime = 0f;
            m_bHideDownloadTips = false;
            cts_SingleAudio?.Cancel();
            cts_SingleAudio = null;
            singleAudioOwner = null;
        };
        return true;
    }

    /// <summary>Instances waiting under <paramref name="filename"/> (tests and diagnostics).</summary>
    public static int GetModelPoolCount(string filename) => filename != null && m_modelPool.TryGetValue(filename, out var q) ? q.Count : 0;

    /// <summary>Number of model names the pool holds a list for.</summary>
    public static int GetModelPoolNameCount() => m_modelPool.Count;

    /// <summary>
    /// Keeps <paramref name="obj"/> for a later request of the same model; it waits <see cref="fModelPoolInvalidTime"/>
    /// seconds of unscaled time before a sweep may destroy it. False when the name or a live instance is missing.
    /// The instance is neither moved nor deactivated.
    /// </summary>
    public static bool AddToModelPool(EngineObject? obj, string? filename)
    {
        if (filename == null || !EngineObject.IsAlive(obj)) return false;
        if (!m_modelPool.TryGetValue(filename, out var list))
        {
            list = new Queue<SModelPoolData>();
            m_modelPool.Add(filename, list);
        }
        list.Enqueue(new SModelPoolData { obj = obj, filename = filename, endTime = Time.UnscaledElapsed + fModelPoolInvalidTime });
        return true;
    }

    /// <summary>The oldest pooled instance of <paramref name="filename"/>, taken out of the pool; it may have been destroyed while it waited.</summary>
    public static EngineObject? GetModelPoolObj(string? filename)
    {
        if (filename == null || !m_modelPool.TryGetValue(filename, out var list) || list.Count == 0) return null;
        return list.Dequeue().obj;
    }

    /// <summary>
    /// The sweep, run every frame by the boot component: at most once every 30 s of unscaled time it destroys the
    /// instances whose time is up (from the front of each list, at most 100 per name) and forgets empty names.
    /// </summary>
    public static void UpdateModelPoolObj()
    {
        var now = Time.UnscaledElapsed;
        if (now < fNextUpdateModelPoolTime) return;
        fNextUpdateModelPoolTime = now + ModelPoolSweepInterval;
        EmptiedModelNames.Clear();
        foreach (var (name, list) in m_modelPool)
        {
            for (var i = 0; i < ModelPoolSweepBatch && list.Count > 0 && now >= list.Peek().endTime; i++)
                EngineObject.Destroy(list.Dequeue().obj);
            if (list.Count == 0) EmptiedModelNames.Add(name);
        }
        foreach (var name in EmptiedModelNames) m_modelPool.Remove(name);
        EmptiedModelNames.Clear();
    }

    /// <summary>Destroys every pooled instance and empties the pool.</summary>
    public static void ClearModelPoolObj()
    {
        foreach (var list in m_modelPool.Values)
            while (list.Count > 0) EngineObject.Destroy(list.Dequeue().obj);
        m_modelPool.Clear();
    }

    // ---------------- download packs ----------------

    /// <summary>While set, the download progress texts are not shown.</summary>
    internal static bool m_bHideDownloadTips;

    public static void SetHideDownloadTips(bool bHide) => m_bHideDownloadTips = bHide;

    public static bool GetHideDownloadTips() => m_bHideDownloadTips;

    /// <summary>
    /// Bytes of the files of packs 1 to <paramref name="nMaxPack"/>: <paramref name="nGetType"/> 1 counts the files
    /// that are present, 2 the missing ones, any other value all. Pack 0 never counts.
    /// </summary>
    public static int GetAllPackSize(int nMaxPack, int nGetType)
    {
        long sum = 0;
        foreach (var item in HotResManager.items_.Values)
        {
            if (item.pack < 1 || item.pack > nMaxPack) continue;
            var present = item.path != HotResManager.ePath.ePath_None;
            if (nGetType == 1 && !present) continue;
            if (nGetType == 2 && present) continue;
            sum += item.size;
        }
        return (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
    }
}
