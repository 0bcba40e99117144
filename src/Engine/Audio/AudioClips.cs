namespace Engine;

/// <summary>
/// Clips by name. Bundles and built-in resources register their sounds here, or answer through
/// <see cref="Resolver"/> on demand. Asking <see cref="Get"/> for a clip that is nowhere gives a
/// silent stand-in and logs once per name, so callers can play it without checks.
/// </summary>
public static class AudioClips
{
    private static readonly Dictionary<string, AudioClip> Clips = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, AudioClip> MissingClips = new(StringComparer.Ordinal);

    static AudioClips() => Runtime.ResetHandlers += Reset;

    /// <summary>Looks a name up when it is not registered (for example in the loaded sound bundles); its answer is kept.</summary>
    public static Func<string, AudioClip?>? Resolver { get; set; }

    public static int Count => Clips.Count;

    /// <summary>Registers a clip under its name, replacing one of the same name.</summary>
    public static void Register(AudioClip? clip)
    {
        if (clip is null || clip.IsMissing) return;
        if (string.IsNullOrEmpty(clip.Name))
        {
            Log.Warning("an audio clip without a name cannot be registered");
            return;
        }
        Clips[clip.Name] = clip;
        MissingClips.Remove(clip.Name);
    }

    /// <summary>Decodes WAV or Ogg bytes and registers the clip; null (with an error) when the bytes are not a sound.</summary>
    public static AudioClip? Load(string name, byte[] data)
    {
        var clip = AudioClip.FromBytes(name, data);
        Register(clip);
        return clip;
    }

    public static bool Unregister(string name) => Clips.Remove(name);

    public static bool Contains(string name) => Clips.ContainsKey(name);

    /// <summary>The clip of this name, or null; logs nothing.</summary>
    public static AudioClip? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (Clips.TryGetValue(name, out var clip)) return clip;
        var resolver = Resolver;
        if (resolver is null) return null;
        try
        {
            clip = resolver(name);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"audio clip resolver for '{name}'");
            return null;
        }
        if (clip is null || clip.IsMissing) return null;
        Clips[name] = clip;
        return clip;
    }

    /// <summary>The clip of this name, or a silent stand-in (logged once per name) when there is none.</summary>
    public static AudioClip Get(string? name)
    {
        var clip = Find(name);
        if (clip != null) return clip;
        var key = name ?? string.Empty;
        if (MissingClips.TryGetValue(key, out var missing)) return missing;
        missing = AudioClip.Missing(key);
        MissingClips[key] = missing;
        Log.WarningOnce($"audio-clip:{key}", $"audio clip '{key}' not found; it plays as silence");
        return missing;
    }

    internal static void Reset()
    {
        Clips.Clear();
        MissingClips.Clear();
        Resolver = null;
    }
}
