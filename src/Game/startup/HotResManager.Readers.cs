using Engine;
using Game.Content;
using Game.Foundation;

namespace Game.Startup;

/// <summary>
/// The readers by kind. A caller's name becomes a bundle name and an asset name by the kind's rule (see
/// <see cref="NamesFor"/>); the bundle of a registered file is opened on first use from wherever its current
/// copy lives and kept open for the run. A name that no registered file carries gives nothing; only the
/// model reader logs it.
/// </summary>
public static partial class HotResManager
{
    /// <summary>The asset kinds with their own naming rule.</summary>
    public enum AssetKind
    {
        UI,
        Atlas,
        Image,
        Txt,
        Model,
        Sound,
        Fx,
        Scene,
        Tile2D,
    }

    /// <summary>Suffix the packaging step gives every object-template file.</summary>
    public const string TemplateSuffix = ".tpl";

    /// <summary>Suffix the packaging step gives every scene file.</summary>
    public const string SceneSuffix = ".scene";

    public sealed partial class Item
    {
        /// <summary>The opened bundle, owned by the reader; null until opened.</summary>
        public Bundle? ab;
    }

    /// <summary>The bundles "pb", "lua" and "res", opened once by <see cref="Cache"/>.</summary>
    public static Bundle? Pb_;
    public static Bundle? Lua_;
    public static Bundle? Resource_;

    /// <summary>A bundle slot nothing in the library fills.</summary>
    public static Bundle? UI_;

    static HotResManager()
    {
        RegisterAssetDecoders();
        ResetRegistry.Register(nameof(HotResManager), Reset);
    }

    /// <summary>
    /// Lets bundles decode the asset types the readers ask for that the engine does not decode itself:
    /// textures from PNG (or JPEG) bytes, skeleton descriptors, atlas indexes and sound clips. A decoder already registered for a type is kept.
    /// </summary>
    public static void RegisterAssetDecoders()
    {
        if (!Bundle.HasDecoder<Texture2D>()) Bundle.RegisterDecoder(static (name, bytes) => Texture2D.FromImage(bytes, name));
        if (!Bundle.HasDecoder<SkeletonData>()) Bundle.RegisterDecoder(DecodeSkeleton);
        if (!Bundle.HasDecoder<AtlasIndex>()) Bundle.RegisterDecoder(DecodeAtlasIndex);
        if (!Bundle.HasDecoder<AudioClip>()) Bundle.RegisterDecoder(DecodeSound);
    }

    private static void ResetReaders()
    {
        Pb_ = Lua_ = Resource_ = UI_ = null;
        ResetAsyncLoads();
    }

    // ---------------- naming rules ----------------

    /// <summary>
    /// The bundle and asset names a reader of <paramref name="kind"/> uses for <paramref name="fileName"/>;
    /// null when the rule cannot split the name. The asset name of <see cref="AssetKind.Scene"/> is empty.
    /// </summary>
    public static (string Bundle, string Asset)? NamesFor(AssetKind kind, string fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return null;
        switch (kind)
        {
            case AssetKind.UI:
            {
                // The first three characters are a prefix ("UI/"); the bundle is named by the next segment.
                if (fileName.Length < 4) return null;
                var rest = fileName[3..];
                var slash = rest.IndexOf('/');
                if (slash <= 0) return null;
                var last = fileName[(fileName.LastIndexOf('/') + 1)..];
                if (last.Length == 0) return null;
                return ("ui_" + rest[..slash].ToLowerInvariant(), last);
            }
            case AssetKind.Atlas:
            {
                var lower = fileName.ToLowerInvariant();
                return ("atlas_" + lower, lower);
            }
            case AssetKind.Image:
            {
                var lower = fileName.ToLowerInvariant();
                var first = lower.IndexOf('/');
                if (first < 0) return ("image_" + lower, lower);
                var second = lower.IndexOf('/', first + 1);
                if (second < 0)
                {
                    var rest = lower[(first + 1)..];
                    return ("image_" + rest, rest);
                }
                return ("image_" + lower[(first + 1)..second], lower[(second + 1)..]);
            }
            case AssetKind.Txt:
            {
                var lower = fileName.ToLowerInvariant() + ".txt";
                return ("txt_" + lower, lower);
            }
            case AssetKind.Model:
            {
                // Bundle named by the file's folder, asset by the file: the same split for synchronous and
                // background model reads, so both find the same bundle.
                var lower = WithSuffix(fileName.ToLowerInvariant(), TemplateSuffix);
                var last = lower.LastIndexOf('/');
                if (last <= 0 || last == lower.Length - 1) return null;
                var before = lower.LastIndexOf('/', last - 1);
                var folder = lower[(before + 1)..last];
                if (folder.Length == 0) return null;
                return ("model_" + folder, lower[(last + 1)..]);
            }
            case AssetKind.Sound:
            {
                if (PreparedSoundBundle(fileName) is { } prepared) return (prepared, fileName);
                var lower = fileName.ToLowerInvariant();
                return ("sound_" + lower, lower);
            }
            case AssetKind.Fx:
            {
                var lower = WithSuffix(fileName.ToLowerInvariant(), TemplateSuffix);
                return ("fx_" + lower, lower);
            }
            case AssetKind.Scene:
                return ("scene_" + WithSuffix(fileName.ToLowerInvariant(), SceneSuffix), string.Empty);
            case AssetKind.Tile2D:
            {
                var lower = fileName.ToLowerInvariant();
                var first = lower.IndexOf('/');
                var last = lower.LastIndexOf('/');
                if (first <= 0 || last == lower.Length - 1) return null;
                return ("tiles_" + lower[..first], lower[(last + 1)..]);
            }
            default:
                return null;
        }
    }

    /// <summary>The asset name inside the "res" bundle for a path under the resource directory.</summary>
    public static string ResourceAssetName(string fileName)
    {
        var name = resourcesDir_ + fileName;
        if (fileName.EndsWith(".lua", StringComparison.Ordinal)) name += ".bytes";
        return name.ToLowerInvariant();
    }

    private static string WithSuffix(string name, string suffix) => name.EndsWith(suffix, StringComparison.Ordinal) ? name : name + suffix;

    // ---------------- opening bundles ----------------

    /// <summary>
    /// The open bundle of the registered file <paramref name="abname"/>, opening it when needed; null when no
    /// copy can be opened. A name the registry does not hold raises <see cref="KeyNotFoundException"/>.
    /// </summary>
    public static Bundle? GetAssetBundle(string abname)
    {
        var item = items_[abname];
        if (item.ab != null) return item.ab;
        if (loadABRequestCache.Remove(abname, out var pending))
        {
            item.ab = pending.Bundle;
            if (item.ab != null) return item.ab;
        }
        switch (item.path)
        {
            case ePath.ePath_StreamingAssets:
                item.ab = OpenPackaged(abname);
                item.ab ??= OpenPersistent(abname);
                break;
            case ePath.ePath_PersistantDataPath:
                UnZipNow(item, AppPaths.PersistentFolder, abname);
                item.ab = OpenPersistent(abname);
                item.ab ??= OpenPackaged(abname);
                break;
            default:
                Log.Error("cannot find ab " + abname);
                return null;
        }
        if (item.ab == null) Log.Error($"bundle {abname} cannot be opened from the package or the persistent folder");
        return item.ab;
    }

    private static Bundle? OpenPackaged(string abname)
    {
        var stored = DecodeStreamingAssetsFileName(abname);
        if (!GameGlobal.needMix)
        {
            var path = PackagedFile.PathOf(stored);
            return path != null && File.Exists(path) ? Bundle.LoadFromFile(path) : null;
        }
        var bytes = PackagedFileCipher.Decode(PackagedFile.ReadNow(stored, out _), false);
        return bytes is { Length: > 0 } ? Bundle.LoadFromMemory(bytes) : null;
    }

    private static Bundle? OpenPersistent(string abname)
    {
        if (!SafeFileName.TryJoin(AppPaths.PersistentFolder, abname, out var path) || !File.Exists(path)) return null;
        return Bundle.LoadFromFile(path);
    }

    /// <summary>
    /// Makes sure a packed file is unpacked before its bundle is opened, blocking the caller: a file waiting
    /// for late unpacking is taken off that list and unpacked now; a file the worker has is waited for.
    /// False (logged) when the file could not be unpacked; a file that was waiting then stays waiting.
    /// </summary>
    public static bool UnZipNow(Item item, string path, string abname)
    {
        if (!SafeFileName.TryJoin(path, abname, out var outFile))
        {
            Log.Error($"UnZipNow: \"{abname}\" is not a file name inside {path}");
            return false;
        }
        switch (item.zipStatus)
        {
            case eZipStatus.eZipStatus_Wait:
            {
                var boot = Bootstrap.Current;
                boot?.SkipLateUnzipFile(abname);
                var bytes = PackagedFileCipher.Decode(PackagedFile.ReadNow(DecodeStreamingAssetsFileName(abname + PackageFormat.PackedSuffix), out var error), false);
                if (bytes is not { Length: > 0 })
                {
                    Log.Error($"UnZipNow {abname}: the packed copy cannot be read ({error})");
                    return false;
                }
                if (!ZIPWrapper.DecompressFileLZMABytes(bytes, outFile))
                {
                    Log.Error($"UnZipNow {abname}: the packed copy cannot be unpacked");
                    return false;
                }
                item.zipStatus = eZipStatus.eZipStatus_Finish;
                // Recorded like a late-unpacked file, so the next start serves this copy.
                boot?.SaveVersion(abname, item);
                return true;
            }
            case eZipStatus.eZipStatus_Zipping:
                while (!ZIPWrapper.TestDecodeDone(outFile))
                {
                    if (!ZIPWrapper.HasQueuedDecode() && !ZIPWrapper.TestDecodeDone(outFile))
                    {
                        Log.Error($"UnZipNow {abname}: the unpacker no longer has the file");
                        return false;
                    }
                    Thread.Sleep(50);
                }
                if (ZIPWrapper.TestDecodeSucceeded(outFile)) return true;
                Log.Error($"UnZipNow {abname}: the unpacker could not unpack it");
                return false;
            default:
                return true;
        }
    }

    /// <summary>Opens the bundles "pb", "lua" and "res"; called once, after every file is in place and before Lua starts.</summary>
    public static void Cache()
    {
        Pb_ = CacheOne("pb");
        Lua_ = CacheOne("lua");
        Resource_ = CacheOne("res");
    }

    private static Bundle? CacheOne(string abname)
    {
        if (items_.ContainsKey(abname)) return GetAssetBundle(abname);
        Log.Error($"Cache: the bundle \"{abname}\" is not registered");
        return null;
    }

    /// <summary>False for no name; true for a name the registry does not hold; else whether the bundle is open.</summary>
    public static bool IsBundleLoaded(string? abname)
    {
        if (string.IsNullOrEmpty(abname)) return false;
        return !items_.TryGetValue(abname, out var item) || item.ab != null;
    }

    // ---------------- readers ----------------

    /// <summary>The bytes of the file <paramref name="fileName"/> in the "lua" bundle; raises when it is not there.</summary>
    public static byte[] ReadLua(string fileName) => ReadFromCached(Lua_, "lua", fileName);

    private static byte[] ReadFromCached(Bundle? bundle, string which, string fileName)
    {
        if (string.IsNullOrEmpty(fileName)) throw new ArgumentException($"no file name given ({which})", nameof(fileName));
        if (bundle == null) throw new InvalidOperationException($"the \"{which}\" bundle is not open");
        return bundle.Load<TextAsset>(fileName)?.Bytes ?? throw new FileNotFoundException($"{fileName} not found in the \"{which}\" bundle", fileName);
    }

    /// <summary>An asset of the "res" bundle by its path under the resource directory; null when it is not there.</summary>
    public static T? ReadResource<T>(string? fileName) where T : class
    {
        if (string.IsNullOrEmpty(fileName))
        {
            Log.Error("HotResManager ReadResource fileName == null");
            return null;
        }
        Log.Info("__final__" + resourcesDir_ + fileName);
        if (Resource_ == null)
        {
            Log.Warning($"HotResManager ReadResource {fileName}: the \"res\" bundle is not open");
            return null;
        }
        return Resource_.Load<T>(ResourceAssetName(fileName));
    }

    /// <summary>An object template of a screen bundle ("UI/Login/Panel" opens ui_login and loads Panel).</summary>
    public static GameObject? ReadUI(string? fileName) => ReadKind<GameObject>(AssetKind.UI, fileName, "HotResManager ReadUI fileName == null");

    /// <summary>The atlas asset read as <typeparamref name="T"/>; an <see cref="Atlas"/> is made from the bundle's index.</summary>
    public static T? ReadAtlas<T>(string? fileName) where T : class =>
        typeof(T) == typeof(Atlas) ? ReadAtlas(fileName) as T : ReadKind<T>(AssetKind.Atlas, fileName, "HotResManager ReadAtlas fileName == null");

    /// <summary>A texture of an image bundle ("Image/Bg/Sky.png" opens image_bg and loads sky.png).</summary>
    public static Texture2D? ReadImage(string? fileName) => ReadImage<Texture2D>(fileName);

    /// <summary>The image asset read as <typeparamref name="T"/>.</summary>
    public static T? ReadImage<T>(string? fileName) where T : class => ReadKind<T>(AssetKind.Image, fileName, "HotResManager ReadImage fileName == null");

    /// <summary>A text asset ("Story" opens txt_story.txt and loads story.txt).</summary>
    public static TextAsset? ReadTxt(string? fileName) => ReadKind<TextAsset>(AssetKind.Txt, fileName, "HotResManager TextAsset fileName == null");

    /// <summary>A sound ("Boom" opens sound_boom and loads boom).</summary>
    public static AudioClip? ReadSound(string? fileName) => ReadKind<AudioClip>(AssetKind.Sound, fileName, "HotResManager ReadSound fileName == null");

    /// <summary>An effect template ("Spark" opens fx_spark.tpl and loads spark.tpl).</summary>
    public static GameObject? ReadFx(string? fileName) => ReadKind<GameObject>(AssetKind.Fx, fileName, "HotResManager ReadFx fileName == null");

    /// <summary>A tile texture ("Sea/Tile01" opens tiles_sea and loads tile01).</summary>
    public static Texture2D? ReadTile2D(string? fileName) => ReadTile2D<Texture2D>(fileName);

    /// <summary>The tile asset read as <typeparamref name="T"/>.</summary>
    public static T? ReadTile2D<T>(string? fileName) where T : class => ReadKind<T>(AssetKind.Tile2D, fileName, "HotResManager ReadTile2D fileName == null");

    /// <summary>
    /// A model template ("Model/Plane/Cat" opens model_plane and loads cat.tpl). Logs the split and every
    /// failure: an unregistered bundle, a bundle that cannot be opened, an asset the bundle lacks.
    /// </summary>
    public static GameObject? ReadModel(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            Log.Error("HotResManager ReadModel fileName == null");
            return null;
        }
        var lower = WithSuffix(fileName.ToLowerInvariant(), TemplateSuffix);
        var last = lower.LastIndexOf('/');
        var before = last > 0 ? lower.LastIndexOf('/', last - 1) : -1;
        Log.Info(last + "    " + before);
        if (NamesFor(AssetKind.Model, fileName) is not var (abname, asset))
        {
            Log.Error("not found abname: (no folder in " + fileName + ")");
            return null;
        }
        Log.Info(abname);
        Log.Info(asset);
        if (!items_.ContainsKey(abname))
        {
            Log.Error("not found abname:" + abname);
            return null;
        }
        var bundle = GetAssetBundle(abname);
        if (bundle == null)
        {
            Log.Error("not found ab:" + abname);
            return null;
        }
        if (!bundle.Contains(asset))
        {
            Log.Error("not found fileName:" + fileName);
            return null;
        }
        return bundle.Load<GameObject>(asset);
    }

    /// <summary>The model bundle a model path lives in (the same rule as <see cref="ReadModel"/>).</summary>
    public static string GetModelABName(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            Log.Error("HotResManager GetModelABName fileName == null");
            return string.Empty;
        }
        return NamesFor(AssetKind.Model, fileName)?.Bundle ?? string.Empty;
    }

    /// <summary>The scene bundle of a scene name.</summary>
    public static string GetSceneABName(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            Log.Error("HotResManager GetSceneABName fileName == null");
            return string.Empty;
        }
        return NamesFor(AssetKind.Scene, fileName)!.Value.Bundle;
    }

    /// <summary>Opens the scene bundle of a scene name, so that the scene can then be loaded by name.</summary>
    public static void ReadScene(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            Log.Error("HotResManager ReadScene fileName == null");
            return;
        }
        var abname = GetSceneABName(fileName);
        if (items_.TryGetValue(abname, out var item) && item.ab == null) GetAssetBundle(abname);
    }

    private static T? ReadKind<T>(AssetKind kind, string? fileName, string nullText) where T : class
    {
        if (string.IsNullOrEmpty(fileName))
        {
            Log.Error(nullText);
            return null;
        }
        if (NamesFor(kind, fileName) is not var (abname, asset)) return null;
        if (!items_.TryGetValue(abname, out var item)) return null;
        var bundle = item.ab ?? GetAssetBundle(abname);
        if (bundle == null || !bundle.Contains(asset)) return null;
        return bundle.Load<T>(asset);
    }
}
