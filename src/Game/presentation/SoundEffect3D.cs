using System.Collections;
using System.Numerics;
using Engine;

namespace Game.Presentation;

/// <summary>
/// Sounds at points of the play field, heard from the listener by distance (linear roll-off) and side. A
/// one-shot plays on a positional voice of its own that is free again when its clip ends; the voices are kept
/// and reused, so a battle full of hit sounds makes no new objects. The component's own source serves the
/// looping form and the two test toggles, and its settings are those the voices take.
/// </summary>
public class SoundEffect3D : Behaviour
{
    /// <summary>The most one-shots that sound at once; a further one is not played.</summary>
    public const int MaxVoices = 16;

    /// <summary>Within this distance from the listener a positional sound is at full volume (world units).</summary>
    public const float FullVolumeDistance = 15f;

    /// <summary>At this distance from the listener a positional sound is silent (world units).</summary>
    public const float SilentDistance = 45f;

    /// <summary>Its audio source; set in the scene.</summary>
    public AudioSource? source;

    /// <summary>A clip for the test toggle at the origin; set in the scene.</summary>
    public AudioClip? clip;

    public bool isInUse;
    public bool flip = true;
    public bool flip2 = true;

    private readonly List<AudioSource> voices = new(MaxVoices);
    // Voices made at the start, each taken into use in turn when one more is wanted, so that a battle's first
    // overlapping sounds make no objects.
    private readonly AudioSource?[] reserved = new AudioSource?[MaxVoices];
    private bool muted;
    private bool voicesFullLogged;

    /// <summary>Mutes its source and every voice, the ones playing now included.</summary>
    public bool Muted
    {
        get => muted;
        set
        {
            muted = value;
            if (source != null) source.Mute = value;
            foreach (var voice in voices)
                if (voice != null) voice.Mute = value;
        }
    }

    /// <summary>The voices made so far.</summary>
    public int VoiceCount => voices.Count;

    protected override void Start() => ReserveVoices();

    /// <summary>Makes the voices not made yet, idle, for <see cref="PlayAudio(AudioClip?, Vector2, float)"/> to take later.</summary>
    public void ReserveVoices()
    {
        for (var i = voices.Count; i < MaxVoices; i++)
            if (!EngineObject.IsAlive(reserved[i])) reserved[i] = MakeVoice(i);
    }

    /// <summary>Plays <paramref name="audioClip"/> once at (x, y, 0) at <paramref name="volume"/>.</summary>
    public void PlayAudio(AudioClip? audioClip, Vector2 position, float volume)
    {
        if (audioClip == null) return;
        var voice = FreeVoice();
        if (voice == null) return;
        voice.Transform.Position = new Vector3(position, 0f);
        voice.Clip = audioClip;
        voice.Volume = volume;
        voice.Mute = muted;
        voice.Play();
    }

    /// <summary>Moves here to (x, y, 0) and plays <paramref name="audioClip"/> on its own source, looping until <see cref="StopLooping"/> or once.</summary>
    public void PlayAudio(Vector2 position, AudioClip? audioClip, float volume, bool isLooping)
    {
        if (source == null) return;
        Transform.Position = new Vector3(position, 0f);
        source.Volume = volume;
        source.Clip = audioClip;
        source.Loop = isLooping;
        source.Play();
        isInUse = true;
        if (!isLooping) StartRoutine(ClearWhenStopped());
    }

    public void StopLooping()
    {
        if (source == null) return;
        source.Loop = false;
        isInUse = false;
        source.Stop();
    }

    /// <summary>Plays its source, and stops it on the next call.</summary>
    public void TestAudioLoop()
    {
        if (source == null) return;
        if (flip)
        {
            source.Play();
            flip = false;
        }
        else
        {
            source.Stop();
            flip = true;
        }
    }

    /// <summary>Plays <see cref="clip"/> once at the origin, and stops its source on the next call.</summary>
    public void TestAudioLoopAtPoint()
    {
        if (flip2)
        {
            PlayAudio(clip, Vector2.Zero, 1f);
            flip2 = false;
        }
        else
        {
            if (source != null) source.Stop();
            flip2 = true;
        }
    }

    private IEnumerator ClearWhenStopped()
    {
        while (source != null && (source.IsPlaying || source.IsPaused)) yield return null;
        isInUse = false;
    }

    // Every voice was last found busy at this count of audio releases; until a source may have stopped, each
    // stays busy, so a battle full of hit sounds does not look them all over again for every hit.
    private long allBusyAt = -1;

    /// <summary>Whether every voice is known to be busy still: a one-shot asked for now would not play.</summary>
    public bool AllVoicesBusy => allBusyAt == Audio.Releases && voicesFullLogged;

    private AudioSource? FreeVoice()
    {
        if (AllVoicesBusy) return null;
        foreach (var voice in voices)
            if (voice != null && !voice.IsPlaying && !voice.IsPaused) return voice;
        if (voices.Count >= MaxVoices)
        {
            if (!voicesFullLogged) Log.Warning($"SoundEffect3D: all {MaxVoices} positional voices are playing; a further sound does not play");
            voicesFullLogged = true;
            allBusyAt = Audio.Releases;
            return null;
        }
        var made = reserved[voices.Count];
        reserved[voices.Count] = null;
        if (!EngineObject.IsAlive(made)) made = MakeVoice(voices.Count);
        // Beside this component, not under it, so that moving it for the looping form leaves the voices where they sound.
        var beside = Transform.Parent ?? Transform;
        if (made!.Transform.Parent != beside) made.Transform.SetParent(beside, false);
        made.SpatialBlend = 1f;
        made.MinDistance = source != null ? source.MinDistance : FullVolumeDistance;
        made.MaxDistance = source != null ? source.MaxDistance : SilentDistance;
        made.Spread = source != null ? source.Spread : 0f;
        made.Pitch = source != null ? source.Pitch : 1f;
        voices.Add(made);
        return made;
    }

    private AudioSource MakeVoice(int index)
    {
        var go = new GameObject("Voice" + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        go.Transform.SetParent(Transform.Parent ?? Transform, false);
        return go.AddComponent<AudioSource>();
    }
}
