namespace Engine;

/// <summary>
/// The ears of the scene, usually on the main camera. Positional sources are heard relative to
/// the most recently enabled listener; with no listener enabled everything is silent.
/// </summary>
public sealed class AudioListener : Behaviour
{
    private static readonly List<AudioListener> Listening = new();
    private static float volume = 1f;

    /// <summary>The listener sources are heard by, or null when none is enabled.</summary>
    public static AudioListener? Current => Listening.Count > 0 ? Listening[^1] : null;

    /// <summary>Master volume 0..1.</summary>
    public static float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : volume;
    }

    /// <summary>Pauses every source while true; they continue where they were when it turns false.</summary>
    public static bool Pause { get; set; }

    protected internal override void OnEnable()
    {
        Audio.EnsureInstalled();
        if (Listening.Contains(this)) return;
        Listening.Add(this);
        if (Listening.Count == 2)
            Log.WarningOnce("audio:two-listeners", $"more than one audio listener is enabled ({Listening[0].Name}, {Name}); the last one enabled is used");
    }

    protected internal override void OnDisable() => Listening.Remove(this);

    internal static void ResetStatics()
    {
        Listening.Clear();
        volume = 1f;
        Pause = false;
    }
}
