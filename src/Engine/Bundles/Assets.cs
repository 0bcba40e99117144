using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>A text or binary asset: its name and bytes, with the bytes read as UTF-8 text on demand.</summary>
public sealed class TextAsset
{
    private string? text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name ?? string.Empty;
        Bytes = bytes ?? Array.Empty<byte>();
    }

    public string Name { get; }

    public byte[] Bytes { get; }

    /// <summary>The bytes as UTF-8 text, a leading byte-order mark dropped.</summary>
    public string Text => text ??= WebRequest.DecodeText(Bytes);

    public override string ToString() => Name;
}

/// <summary>An asset that names a registered scene builder; load the scene by <see cref="SceneName"/>.</summary>
public sealed class SceneAsset(string name, string sceneName)
{
    public string Name { get; } = name;

    public string SceneName { get; } = sceneName;

    /// <summary>Loads the named scene after the current frame.</summary>
    public void Load() => SceneManager.LoadScene(SceneName);

    public override string ToString() => $"{Name} -> {SceneName}";
}

/// <summary>
/// The decoders that turn an asset's bytes into a typed asset, shared by bundles and built-in resources.
/// Bytes, text, <see cref="TextAsset"/>, JSON documents (<see cref="JsonNode"/>), templates (an asset whose
/// text is a registered template key gives that template's <see cref="GameObject"/>) and
/// <see cref="SceneAsset"/> (an asset whose text is a registered scene name) are built in; the rendering and
/// audio modules add theirs (textures from PNG bytes, atlases, clips, fonts, looks, skeleton descriptors).
/// Decoding runs on the main thread.
/// </summary>
internal static class AssetDecoders
{
    private static readonly object Gate = new();
    private static readonly Dictionary<Type, Func<string, byte[], object?>> ByType = new();

    static AssetDecoders()
    {
        Register<byte[]>(static (_, bytes) => bytes);
        Register<string>(static (_, bytes) => WebRequest.DecodeText(bytes));
        Register<TextAsset>(static (name, bytes) => new TextAsset(name, bytes));
        Register<JsonNode>(DecodeJson);
        Register<GameObject>(DecodeTemplate);
        Register<SceneAsset>(DecodeScene);
    }

    public static void Register<T>(Func<string, byte[], T?> decoder) where T : class
    {
        ArgumentNullException.ThrowIfNull(decoder);
        lock (Gate) ByType[typeof(T)] = (name, bytes) => decoder(name, bytes);
    }

    public static bool Unregister<T>() where T : class
    {
        lock (Gate) return ByType.Remove(typeof(T));
    }

    public static bool Has(Type type)
    {
        lock (Gate) return ByType.ContainsKey(type);
    }

    /// <summary>Decodes, logging (and answering null) when there is no decoder or it fails.</summary>
    public static object? Decode(Type type, string name, byte[] bytes, string where)
    {
        Func<string, byte[], object?>? decoder;
        lock (Gate) ByType.TryGetValue(type, out decoder);
        if (decoder == null)
        {
            Log.Error($"{where}: no decoder for assets of type {type.Name} (asset {name})");
            return null;
        }
        object? asset;
        try
        {
            asset = decoder(name, bytes);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{where}: decoding {name} as {type.Name}");
            return null;
        }
        if (asset == null) Log.Warning($"{where}: {name} cannot be read as {type.Name}");
        else if (!type.IsInstanceOfType(asset))
        {
            Log.Error($"{where}: the decoder for {type.Name} gave a {asset.GetType().Name} for {name}");
            return null;
        }
        return asset;
    }

    private static JsonNode? DecodeJson(string name, byte[] bytes)
    {
        try
        {
            var span = bytes.AsSpan();
            if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
            return JsonNode.Parse(span);
        }
        catch (JsonException e)
        {
            Log.Warning($"asset {name} is not valid JSON: {e.Message}");
            return null;
        }
    }

    private static GameObject? DecodeTemplate(string name, byte[] bytes)
    {
        var key = WebRequest.DecodeText(bytes).Trim();
        if (key.Length == 0)
        {
            Log.Warning($"template asset {name} names no template");
            return null;
        }
        if (Templates.TryGet(key, out var template)) return template;
        Log.Warning($"template asset {name} names the unknown template \"{key}\"");
        return null;
    }

    private static SceneAsset? DecodeScene(string name, byte[] bytes)
    {
        var scene = WebRequest.DecodeText(bytes).Trim();
        if (scene.Length > 0 && SceneManager.IsRegistered(scene)) return new SceneAsset(name, scene);
        Log.Warning($"scene asset {name} names \"{scene}\", which has no scene builder");
        return null;
    }

    /// <summary>
    /// Lets go of a loaded asset: a disposable asset is disposed, an engine object other than a game object is
    /// destroyed. Templates (game objects) belong to the template registry and are kept.
    /// </summary>
    public static void Release(object asset)
    {
        try
        {
            switch (asset)
            {
                case GameObject:
                    break;
                case EngineObject engineObject:
                    EngineObject.DestroyImmediate(engineObject);
                    break;
                case IDisposable disposable:
                    disposable.Dispose();
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, $"releasing asset {asset}");
        }
    }
}

/// <summary>
/// Loaded assets by name and type, so that loading twice gives the same object. Entries are held firmly until
/// <see cref="Weaken"/>, after which an asset nothing else references can be collected.
/// </summary>
internal sealed class AssetCache
{
    private sealed class Slot(object asset)
    {
        public object? Strong = asset;
        public readonly WeakReference<object> Weak = new(asset);
    }

    private readonly Dictionary<(string, Type), Slot> slots = new();

    public bool TryGet(string name, Type type, out object asset)
    {
        lock (slots)
        {
            if (slots.TryGetValue((name, type), out var slot) && slot.Weak.TryGetTarget(out asset!))
            {
                slot.Strong = asset;
                return true;
            }
        }
        asset = null!;
        return false;
    }

    public void Put(string name, Type type, object asset)
    {
        lock (slots) slots[(name, type)] = new Slot(asset);
    }

    /// <summary>Forgets one asset; true when it was cached.</summary>
    public bool Remove(object asset)
    {
        lock (slots)
        {
            foreach (var (key, slot) in slots)
            {
                if (!slot.Weak.TryGetTarget(out var held) || !ReferenceEquals(held, asset)) continue;
                slots.Remove(key);
                return true;
            }
        }
        return false;
    }

    /// <summary>Stops holding every asset firmly and forgets those already collected.</summary>
    public int Weaken()
    {
        var dropped = 0;
        lock (slots)
        {
            foreach (var (key, slot) in slots.ToArray())
            {
                slot.Strong = null;
                if (slot.Weak.TryGetTarget(out _)) continue;
                slots.Remove(key);
                dropped++;
            }
        }
        return dropped;
    }

    /// <summary>Empties the cache, handing each live asset to <paramref name="release"/> when given.</summary>
    public void Clear(Action<object>? release)
    {
        List<object>? live = null;
        lock (slots)
        {
            if (release != null)
                foreach (var slot in slots.Values)
                    if (slot.Weak.TryGetTarget(out var asset)) (live ??= new()).Add(asset);
            slots.Clear();
        }
        if (live == null) return;
        foreach (var asset in live.Distinct(ReferenceEqualityComparer.Instance)) release!(asset);
    }
}
