using System.IO.Compression;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// A bundle: a zip archive of named assets, opened from a file, from bytes or in the background, and read by
/// name and type. An asset is found by its path in the archive, by its file name, or by either without the
/// last extension, ignoring letter case (the first entry wins where names repeat). The bytes become a typed
/// asset through the decoder registered for the type (<see cref="RegisterDecoder{T}"/>); loading the same
/// name and type again gives the same object. Use bundles from the main thread; the background loads read
/// bytes on a worker thread and decode on the main loop.
/// </summary>
public sealed class Bundle
{
    /// <summary>Largest single asset read (512 MiB).</summary>
    public const long MaxAssetBytes = 512L << 20;

    private static readonly List<WeakReference<Bundle>> OpenBundles = new();

    private readonly object gate = new();
    private readonly Dictionary<string, ZipArchiveEntry> byPath = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, ZipArchiveEntry> byPathStem = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, ZipArchiveEntry> byFile = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, ZipArchiveEntry> byFileStem = new(StringComparer.OrdinalIgnoreCase);
    private readonly string[] names;
    private readonly AssetCache cache = new();
    private ZipArchive? archive;

    private Bundle(string name, ZipArchive archive)
    {
        Name = name;
        this.archive = archive;
        var list = new List<string>();
        foreach (var entry in archive.Entries)
        {
            var path = entry.FullName.Replace('\\', '/');
            if (path.Length == 0 || path.EndsWith('/')) continue;
            list.Add(path);
            var file = path[(path.LastIndexOf('/') + 1)..];
            byPath.TryAdd(path, entry);
            byPathStem.TryAdd(Stem(path), entry);
            byFile.TryAdd(file, entry);
            byFileStem.TryAdd(Stem(file), entry);
        }
        names = list.ToArray();
    }

    private static string Stem(string name)
    {
        var slash = name.LastIndexOf('/');
        var dot = name.LastIndexOf('.');
        return dot > slash + 1 ? name[..dot] : name;
    }

    /// <summary>The bundle's file name, or "(memory)" for one opened from bytes.</summary>
    public string Name { get; }

    public bool IsUnloaded
    {
        get
        {
            lock (gate) return archive == null;
        }
    }

    // ---------------- decoders ----------------

    /// <summary>Adds (or replaces) how assets of type <typeparamref name="T"/> are made from their name and bytes.</summary>
    public static void RegisterDecoder<T>(Func<string, byte[], T?> decoder) where T : class => AssetDecoders.Register(decoder);

    public static bool UnregisterDecoder<T>() where T : class => AssetDecoders.Unregister<T>();

    public static bool HasDecoder<T>() where T : class => AssetDecoders.Has(typeof(T));

    // ---------------- opening ----------------

    /// <summary>Opens a bundle file; null with an error line when it is missing, truncated or not an archive.</summary>
    public static Bundle? LoadFromFile(string path)
    {
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"bundle {path} cannot be opened: {e.Message}");
            return null;
        }
        return Open(stream, Path.GetFileName(path), path);
    }

    /// <summary>Opens a bundle held in memory (the bundle keeps reading the array: do not change it).</summary>
    public static Bundle? LoadFromMemory(byte[]? data)
    {
        if (data == null || data.Length == 0)
        {
            Log.Error("bundle from memory: no bytes");
            return null;
        }
        return Open(new MemoryStream(data, writable: false), "(memory)", "bundle from memory");
    }

    /// <summary>Opens a bundle file in the background.</summary>
    public static BundleRequest LoadFromFileAsync(string path) => new(BackgroundWork.Run(() => LoadFromFile(path)));

    /// <summary>Opens a bundle held in memory in the background.</summary>
    public static BundleRequest LoadFromMemoryAsync(byte[]? data) => new(BackgroundWork.Run(() => LoadFromMemory(data)));

    private static Bundle? Open(Stream stream, string name, string what)
    {
        try
        {
            var bundle = new Bundle(name, new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false));
            lock (OpenBundles)
            {
                OpenBundles.RemoveAll(static w => !w.TryGetTarget(out var b) || b.IsUnloaded);
                OpenBundles.Add(new WeakReference<Bundle>(bundle));
            }
            return bundle;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or NotSupportedException)
        {
            stream.Dispose();
            Log.Error($"{what} is not a readable bundle: {e.Message}");
            return null;
        }
    }

    // ---------------- reading ----------------

    public bool Contains(string name) => Find(name) != null;

    /// <summary>Paths of every asset in the archive, as stored.</summary>
    public string[] GetAllAssetNames() => (string[])names.Clone();

    private ZipArchiveEntry? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        name = name.Replace('\\', '/');
        lock (gate)
        {
            if (archive == null) return null;
            if (byPath.TryGetValue(name, out var e) || byFile.TryGetValue(name, out e) ||
                byPathStem.TryGetValue(name, out e) || byFileStem.TryGetValue(name, out e)) return e;
        }
        return null;
    }

    private static string KeyOf(ZipArchiveEntry entry) => entry.FullName;

    private static string AssetName(ZipArchiveEntry entry) => Stem(entry.Name);

    /// <summary>Loads an asset by name and type; null with a log line when it is missing or unreadable.</summary>
    public T? Load<T>(string name) where T : class => (T?)Load(name, typeof(T));

    public object? Load(string name, Type type)
    {
        var entry = Locate(name);
        if (entry == null) return null;
        if (cache.TryGet(KeyOf(entry), type, out var cached)) return cached;
        var bytes = ReadBytes(entry);
        return bytes == null ? null : DecodeAndCache(entry, type, bytes);
    }

    /// <summary>Loads an asset in the background: the bytes are read on a worker, the asset made on the main loop.</summary>
    public AssetRequest<T> LoadAsync<T>(string name) where T : class
    {
        var entry = Locate(name);
        if (entry == null) return new AssetRequest<T>(null);
        if (cache.TryGet(KeyOf(entry), typeof(T), out var cached)) return new AssetRequest<T>((T)cached);
        return new AssetRequest<T>(this, entry, Task.Run(() => ReadBytes(entry)));
    }

    private ZipArchiveEntry? Locate(string name)
    {
        if (IsUnloaded)
        {
            Log.Error($"bundle {Name} is unloaded; {name} not loaded");
            return null;
        }
        var entry = Find(name);
        if (entry == null) Log.Warning($"bundle {Name} has no asset {name}");
        return entry;
    }

    internal byte[]? ReadBytes(ZipArchiveEntry entry)
    {
        lock (gate)
        {
            if (archive == null)
            {
                Log.Error($"bundle {Name} was unloaded before {entry.FullName} was read");
                return null;
            }
            try
            {
                if (entry.Length > MaxAssetBytes)
                {
                    Log.Error($"bundle {Name}: {entry.FullName} is {entry.Length} bytes, more than the {MaxAssetBytes} an asset may have");
                    return null;
                }
                var bytes = new byte[entry.Length];
                using var stream = entry.Open();
                var read = 0;
                while (read < bytes.Length)
                {
                    var n = stream.Read(bytes, read, bytes.Length - read);
                    if (n == 0) break;
                    read += n;
                }
                if (read != bytes.Length || stream.ReadByte() != -1) throw new InvalidDataException($"the entry holds other than its {bytes.Length} bytes");
                if (Crc32.Of(bytes) != entry.Crc32) throw new InvalidDataException("its checksum does not match");
                return bytes;
            }
            catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException)
            {
                Log.Error($"bundle {Name}: {entry.FullName} is corrupt: {e.Message}");
                return null;
            }
        }
    }

    internal object? DecodeAndCache(ZipArchiveEntry entry, Type type, byte[] bytes)
    {
        if (cache.TryGet(KeyOf(entry), type, out var cached)) return cached;
        var asset = AssetDecoders.Decode(type, AssetName(entry), bytes, $"bundle {Name}");
        if (asset != null && !IsUnloaded) cache.Put(KeyOf(entry), type, asset);
        return asset;
    }

    /// <summary>
    /// Closes the archive. With <paramref name="unloadAllLoadedObjects"/> the assets loaded from it are let go
    /// as well (disposed or destroyed; templates stay with the template registry); without it they stay usable.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        ZipArchive? closing;
        lock (gate)
        {
            closing = archive;
            archive = null;
        }
        if (closing == null) return;
        closing.Dispose();
        cache.Clear(unloadAllLoadedObjects ? AssetDecoders.Release : null);
    }

    /// <summary>Stops every open bundle from holding its loaded assets firmly (see <see cref="BuiltinResources.UnloadUnusedAssets"/>).</summary>
    internal static int WeakenAll()
    {
        List<Bundle> open = new();
        lock (OpenBundles)
        {
            OpenBundles.RemoveAll(static w => !w.TryGetTarget(out var b) || b.IsUnloaded);
            foreach (var w in OpenBundles)
                if (w.TryGetTarget(out var b)) open.Add(b);
        }
        var dropped = 0;
        foreach (var b in open) dropped += b.cache.Weaken();
        return dropped;
    }

    public override string ToString() => $"bundle {Name}";
}

/// <summary>The zip checksum (CRC-32, reflected polynomial 0xEDB88320).</summary>
internal static class Crc32
{
    private static readonly uint[] Table = MakeTable();

    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    public static uint Of(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFFu;
    }
}

/// <summary>A bundle being opened in the background: poll <see cref="IsDone"/>, yield it from a routine, or await it.</summary>
public sealed class BundleRequest : IYieldInstruction
{
    private readonly Task<Bundle?> task;

    internal BundleRequest(Task<Bundle?> task) => this.task = task;

    public bool IsDone => task.IsCompleted;

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The bundle, or null when it could not be opened; reading it before the end waits for the open.</summary>
    public Bundle? Bundle
    {
        get
        {
            // A held open would never come: blocking on it starts it.
            if (!task.IsCompleted) BackgroundWork.StartHeld();
            return task.GetAwaiter().GetResult();
        }
    }

    bool IYieldInstruction.KeepWaiting => !IsDone;

    public TaskAwaiter<Bundle?> GetAwaiter() => task.GetAwaiter();
}

/// <summary>
/// An asset being loaded in the background. It is done once the main loop has made the asset from the bytes;
/// reading <see cref="Asset"/> before then finishes the load at once.
/// </summary>
public sealed class AssetRequest<T> : IYieldInstruction where T : class
{
    private readonly Bundle? bundle;
    private readonly ZipArchiveEntry? entry;
    private readonly Task<byte[]?>? read;
    private readonly TaskCompletionSource<T?> completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool done;
    private T? asset;
    private readonly long ticket;

    internal AssetRequest(T? ready)
    {
        asset = ready;
        done = true;
        completion.SetResult(ready);
    }

    internal AssetRequest(Bundle bundle, ZipArchiveEntry entry, Task<byte[]?> read)
    {
        this.bundle = bundle;
        this.entry = entry;
        this.read = read;
        // Counted until the asset's making is queued on the main loop: the next frame makes it, in the order asked.
        ticket = BackgroundWork.NextTicket();
        BackgroundWork.Started();
        read.ContinueWith(static (_, state) =>
        {
            BackgroundWork.Deliver(((AssetRequest<T>)state!).ticket, Runtime.Context, static s => ((AssetRequest<T>)s!).Finish(), state);
            BackgroundWork.Finished();
        }, this, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public bool IsDone => done;

    public float Progress => done ? 1f : read is { IsCompleted: true } ? 0.9f : 0f;

    /// <summary>The asset, or null when it was missing or could not be read.</summary>
    public T? Asset
    {
        get
        {
            if (!done) Finish();
            return asset;
        }
    }

    bool IYieldInstruction.KeepWaiting => !done;

    public TaskAwaiter<T?> GetAwaiter() => completion.Task.GetAwaiter();

    private void Finish()
    {
        if (done) return;
        var bytes = read!.GetAwaiter().GetResult();
        if (done) return;
        asset = bytes == null ? null : (T?)bundle!.DecodeAndCache(entry!, typeof(T), bytes);
        done = true;
        completion.TrySetResult(asset);
    }
}
