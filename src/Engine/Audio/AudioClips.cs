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

    // Stand-ins made ahead (see PrepareStandIn), each with the key and the text of its warning, not yet asked for.
    private static readonly Dictionary<string, StandIn> StandInsAhead = new(StringComparer.Ordinal);
    private static readonly List<EngineObject> Unnumbered = new();

    private sealed record StandIn(AudioClip Clip, string WarningKey, string Warning);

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
        if (StandInsAhead.Remove(key, out var ahead))
        {
            // Numbered now, as a stand-in made here would be.
            missing = ahead.Clip;
            missing.TakeNumber();
            MissingClips[key] = missing;
            Log.WarningOnce(ahead.WarningKey, ahead.Warning, reserved: true);
            return missing;
        }
        missing = AudioClip.Missing(key);
        MissingClips[key] = missing;
        Log.WarningOnce(WarningKey(key), Warning(key));
        return missing;
    }

    /// <summary>
    /// Makes the silent stand-in of a name that may have no clip ahead of its first <see cref="Get"/> (a battle's
    /// load, for the sounds its play may ask for), with the text of its warning and room for both, so that the
    /// first <see cref="Get"/> that finds no clip makes nothing. Nothing is said here: that <see cref="Get"/> still
    /// looks the name up first and logs the warning as it would have. The stand-in of the name, or null when the
    /// name has one already.
    /// </summary>
    public static AudioClip? PrepareStandIn(string? name)
    {
        var key = name ?? string.Empty;
        if (MissingClips.ContainsKey(key)) return null;
        if (StandInsAhead.TryGetValue(key, out var made)) return made.Clip;
        // Made without a number, which it takes when it is asked for.
        var outer = EngineObject.unnumbered;
        EngineObject.unnumbered = Unnumbered;
        AudioClip clip;
        try
        {
            clip = AudioClip.Missing(key);
        }
        finally
        {
            EngineObject.unnumbered = outer;
            Unnumbered.Clear();
        }
        StandInsAhead[key] = new StandIn(clip, WarningKey(key), Warning(key));
        MissingClips.EnsureCapacity(MissingClips.Count + StandInsAhead.Count);
        Log.ReserveOnce(1);
        return clip;
    }

    private static string WarningKey(string name) => $"audio-clip:{name}";

    private static string Warning(string name) => $"audio clip '{name}' not found; it plays as silence";

    internal static void Reset()
    {
        Clips.Clear();
        MissingClips.Clear();
        StandInsAhead.Clear();
        Resolver = null;
    }
}
