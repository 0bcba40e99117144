using System.Collections;
using System.Numerics;
using Engine;
using Game.Content;

namespace Game.Startup;

/// <summary>
/// Background bundle opens and model reads. Their routines run on the boot component
/// (<see cref="Bootstrap.Current"/>). A background open of a bundle that belongs to a late-unpack order waits
/// until the late-unpack pass has unpacked that order. Model reads run one at a time; the others queue.
/// </summary>
public static partial class HotResManager
{
    /// <summary>A waiting model read.</summary>
    public sealed class LoadModelCache
    {
        public GameObject? parent;
        public string fileName = string.Empty;
        public Action<GameObject, object?, string>? callback;
        public object? param;
        public bool isCreature;
    }

    public const string LoadingSceneText = "正在加载场景";

    /// <summary>Bundle name to its pending background open; a synchronous open takes that request's bundle.</summary>
    public static readonly Dictionary<string, BundleRequest> loadABRequestCache = new(StringComparer.Ordinal);

    /// <summary>A model read is in progress.</summary>
    public static bool m_isReadingModel;

    /// <summary>Waiting model reads, in arrival order.</summary>
    public static readonly List<LoadModelCache> m_readModelList = new();

    /// <summary>Gives a pooled instance kept for a model path, or null (the Lua helper's model pool).</summary>
    public static Func<string, GameObject?>? TakePooledModel { get; set; }

    /// <summary>Takes an instance back into the model pool under its model path.</summary>
    public static Action<string, GameObject>? ReturnPooledModel { get; set; }

    /// <summary>Readies a pooled instance before it is placed again (its attachment is cleared).</summary>
    public static Action<GameObject>? PreparePooledModel { get; set; }

    /// <summary>Adds a placed creature (instance, parent) to the pick list of the nearest picker above it.</summary>
    public static Action<GameObject, GameObject>? RegisterPickedCreature { get; set; }

    private static void ResetAsyncLoads()
    {
        loadABRequestCache.Clear();
        m_isReadingModel = false;
        m_readModelList.Clear();
        TakePooledModel = null;
        ReturnPooledModel = null;
        PreparePooledModel = null;
        RegisterPickedCreature = null;
        ResetImageCache();
    }

    private static Bootstrap? Host(string what)
    {
        var boot = Bootstrap.Current;
        if (EngineObject.IsAlive(boot) && boot!.GameObject.ActiveInHierarchy) return boot;
        Log.Error($"{what}: no active boot component to run on");
        return null;
    }

    // ---------------- background bundle open ----------------

    /// <summary>Starts opening a registered bundle in the background; nothing when it is unknown or already open.</summary>
    public static void LoadAssetBundleAsync(string? abname)
    {
        if (string.IsNullOrEmpty(abname) || !items_.TryGetValue(abname, out var item) || item.ab != null) return;
        if (loadABRequestCache.ContainsKey(abname)) return;
        if (Host("LoadAssetBundleAsync") is not { } boot) return;
        switch (item.path)
        {
            case ePath.ePath_StreamingAssets:
                boot.StartRoutine(OpenInBackground(boot, item, true));
                break;
            case ePath.ePath_PersistantDataPath:
                UnZipNow(item, AppPaths.PersistentFolder, abname);
                boot.StartRoutine(OpenInBackground(boot, item, false));
                break;
            default:
                Log.Error("cannot find ab " + abname);
                break;
        }
    }

    /// <summary>Waits until the late-unpack pass has gone past the file's order, showing that wait's progress.</summary>
    private static IEnumerator WaitForLateUnpack(Bootstrap boot, Item item)
    {
        var order = item.zipType;
        if (order < 1) yield break;
        var current = boot.GetCurUnZipFileOrder();
        var total = boot.GetUnZipFileOrderSize(order);
        if (total > 0) ZIPWrapper.SetSleepInterval(1);
        var pause = new WaitRealSeconds(0.3f);
        while (current > 0 && order >= current)
        {
            boot.TipsRatio((int)RatioType.ZipFile, total - boot.GetUnZipFileOrderSize(order), total);
            yield return pause;
            current = boot.GetCurUnZipFileOrder();
        }
        boot.Tips(LoadingSceneText);
        if (total > 0) ZIPWrapper.SetSleepInterval(ZIPWrapper.DefaultSleepInterval);
    }

    /// <summary>Starts the background open of a record's copy: the packaged one or the persistent one; null when none can be started.</summary>
    private static IEnumerator? StartOpen(Item item, bool packaged, Action<BundleRequest?> started)
    {
        if (packaged && GameGlobal.needMix) return OpenScrambled(item.name, started);
        string? path = packaged ? PackagedFile.PathOf(DecodeStreamingAssetsFileName(item.name))
            : SafeFileName.TryJoin(AppPaths.PersistentFolder, item.name, out var p) ? p : null;
        if (path == null || !File.Exists(path))
        {
            Log.Error($"bundle {item.name}: no file to open in the background");
            started(null);
            return null;
        }
        started(Bundle.LoadFromFileAsync(path));
        return null;
    }

    private static IEnumerator OpenScrambled(string abname, Action<BundleRequest?> started)
    {
        var read = PackagedFile.Read(DecodeStreamingAssetsFileName(abname));
        yield return read;
        var bytes = PackagedFileCipher.Decode(read.bytes, false);
        if (bytes is { Length: > 0 }) started(Bundle.LoadFromMemoryAsync(bytes));
        else
        {
            Log.Error($"bundle {abname}: the packaged copy cannot be read ({read.error})");
            started(null);
        }
    }

    private static IEnumerator OpenInBackground(Bootstrap boot, Item item, bool packaged)
    {
        yield return null;
        yield return WaitForLateUnpack(boot, item);
        if (item.ab != null) yield break;
        BundleRequest? request = null;
        var startedOpen = false;
        var scrambled = StartOpen(item, packaged, r =>
        {
            request = r;
            startedOpen = true;
        });
        if (scrambled != null) yield return scrambled;
        if (!startedOpen || request == null) yield break;
        loadABRequestCache[item.name] = request;
        yield return request;
        // A synchronous open may have taken the request meanwhile; it stored the same bundle.
        if (loadABRequestCache.TryGetValue(item.name, out var still) && ReferenceEquals(still, request)) loadABRequestCache.Remove(item.name);
        item.ab ??= request.Bundle;
    }

    // ---------------- model reads ----------------

    /// <summary>
    /// Loads a model template from its bundle and places an instance under <paramref name="parent"/>, then
    /// calls <paramref name="callback"/> with (instance, param, the model path). One read runs at a time;
    /// a read asked for meanwhile is queued (true). False when the read cannot be done.
    /// </summary>
    public static bool ReadModelAsync(GameObject? parent, string? fileName, Action<GameObject, object?, string>? callback, object? param, bool isCreature)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            Log.Error("HotResManager ReadModelAsync fileName == null");
            return false;
        }
        if (m_isReadingModel)
        {
            m_readModelList.Add(new LoadModelCache { parent = parent, fileName = fileName, callback = callback, param = param, isCreature = isCreature });
            return true;
        }
        if (NamesFor(AssetKind.Model, fileName) is not var (abname, asset)) return false;
        if (!items_.TryGetValue(abname, out var item) || item.path == ePath.ePath_None) return false;
        if (Host("ReadModelAsync") is not { } boot) return false;
        var read = new LoadModelCache { parent = parent, fileName = fileName, callback = callback, param = param, isCreature = isCreature };
        if (item.ab == null)
        {
            m_isReadingModel = true;
            boot.StartRoutine(OpenModelBundle(boot, item, asset, read));
            return true;
        }
        if (!item.ab.Contains(asset)) return false;
        m_isReadingModel = true;
        var pooled = TakePooledModel?.Invoke(fileName);
        if (EngineObject.IsAlive(pooled)) boot.StartRoutine(PlacePooled(pooled!, read));
        else boot.StartRoutine(PlaceLoaded(item.ab.LoadAsync<GameObject>(asset), read));
        return true;
    }

    /// <summary>Ends the current model read and starts the next waiting one.</summary>
    internal static void OnReadModelEnd()
    {
        m_isReadingModel = false;
        while (m_readModelList.Count > 0)
        {
            var next = m_readModelList[0];
            m_readModelList.RemoveAt(0);
            if (ReadModelAsync(next.parent, next.fileName, next.callback, next.param, next.isCreature)) return;
        }
    }

    private static IEnumerator OpenModelBundle(Bootstrap boot, Item item, string asset, LoadModelCache read)
    {
        if (item.path == ePath.ePath_PersistantDataPath) UnZipNow(item, AppPaths.PersistentFolder, item.name);
        else if (item.path != ePath.ePath_StreamingAssets)
        {
            Log.Error("cannot find ab " + item.name);
            OnReadModelEnd();
            yield break;
        }
        BundleRequest? request = null;
        var scrambled = StartOpen(item, item.path == ePath.ePath_StreamingAssets, r => request = r);
        if (scrambled != null) yield return scrambled;
        if (request == null)
        {
            OnReadModelEnd();
            yield break;
        }
        loadABRequestCache[item.name] = request;
        yield return request;
        if (loadABRequestCache.TryGetValue(item.name, out var still) && ReferenceEquals(still, request)) loadABRequestCache.Remove(item.name);
        item.ab ??= request.Bundle;
        if (item.ab == null || !item.ab.Contains(asset))
        {
            OnReadModelEnd();
            yield break;
        }
        yield return PlaceLoaded(item.ab.LoadAsync<GameObject>(asset), read);
    }

    private static IEnumerator PlaceLoaded(AssetRequest<GameObject> load, LoadModelCache read)
    {
        yield return null;
        yield return load;
        OnReadModelEnd();
        if (!EngineObject.IsAlive(read.parent)) yield break;
        var template = load.Asset;
        if (template == null)
        {
            Log.Error("HotResManager ReadModelAsync: " + read.fileName + " could not be loaded");
            yield break;
        }
        var instance = EngineObject.Instantiate(template, read.parent!.Transform, false);
        Placed(instance, read);
    }

    private static IEnumerator PlacePooled(GameObject pooled, LoadModelCache read)
    {
        yield return null;
        OnReadModelEnd();
        var parentAlive = EngineObject.IsAlive(read.parent);
        if (!EngineObject.IsAlive(pooled)) yield break;
        if (!parentAlive)
        {
            ReturnPooledModel?.Invoke(read.fileName, pooled);
            yield break;
        }
        PreparePooledModel?.Invoke(pooled);
        var t = pooled.Transform;
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        t.SetParent(read.parent!.Transform, false);
        pooled.SetActive(true);
        Placed(pooled, read);
    }

    private static void Placed(GameObject instance, LoadModelCache read)
    {
        if (read.isCreature) RegisterPickedCreature?.Invoke(instance, read.parent!);
        if (read.callback == null) return;
        try
        {
            read.callback(instance, read.param, read.fileName);
        }
        catch (Exception e)
        {
            Log.Exception(e, "ReadModelAsync callback for " + read.fileName);
        }
    }
}
