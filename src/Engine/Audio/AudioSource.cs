using System.Numerics;

namespace Engine;

/// <summary>
/// Plays clips on its object: one main clip (play, delayed play, pause and resume keeping the
/// position, stop, loop, time) plus any number of one-shots over it. Volume, pitch and mute
/// apply to everything it plays; with a spatial blend above 0 it is heard from its position,
/// fading linearly from full at <see cref="MinDistance"/> to silent at <see cref="MaxDistance"/>
/// from the listener and panned by the side it is on (less so the wider the <see cref="Spread"/>).
/// The playback position advances with unscaled frame time times the pitch.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? clip;
    private float volume = 1f;
    private float pitch = 1f;
    private bool loop;
    private bool mute;
    private float spatialBlend;
    private float minDistance = 1f;
    private float maxDistance = 500f;
    private float spread;

    private const int OneShotsKept = 4;

    [CloneSkip] internal bool tracked;
    [CloneSkip] private bool playing;
    [CloneSkip] private bool paused;
    [CloneSkip] private bool heldByListener;
    [CloneSkip] private bool seekPending;
    [CloneSkip] private double delay;
    [CloneSkip] private double time;
    [CloneSkip] private int startFrame = -1;
    [CloneSkip] private int voice = -1;
    [CloneSkip] private int voiceGeneration;
    // Room for a few one-shots at once from the source's making, so its first one in play grows nothing.
    [CloneSkip] private readonly List<OneShot> oneShots = new(OneShotsKept);
    [CloneSkip] private float sentVolume = -1f;
    [CloneSkip] private float sentPitch = -1f;
    [CloneSkip] private float sentPan;
    [CloneSkip] private bool destroyWhenDone;
    [CloneSkip] private bool noClipLogged;
    [CloneSkip] private bool disabledLogged;
    [CloneSkip] private bool failureLogged;

    private struct OneShot
    {
        public AudioClip Clip;
        public float Scale;
        public double Elapsed;
        public int StartFrame;
        public int Voice;
        public int Generation;
    }

    // ---------------- settings ----------------

    /// <summary>The main clip. Changing it stops the main clip.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            if (playing) StopMain();
            clip = value;
        }
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : volume;
    }

    /// <summary>Playback speed, 0..3 (0 holds the position).</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : pitch;
    }

    public bool Loop
    {
        get => loop;
        set
        {
            if (loop == value) return;
            loop = value;
            // The device voice repeats on its own, so it is restarted with the new setting.
            if (playing && delay <= 0 && voice >= 0) RestartMainVoice();
        }
    }

    public bool Mute
    {
        get => mute;
        set => mute = value;
    }

    /// <summary>0 heard everywhere alike, 1 fully positional.</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set => spatialBlend = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : spatialBlend;
    }

    /// <summary>Within this distance from the listener the source is at full volume.</summary>
    public float MinDistance
    {
        get => minDistance;
        set => minDistance = float.IsFinite(value) ? Math.Max(0f, value) : minDistance;
    }

    /// <summary>At this distance from the listener the source is silent.</summary>
    public float MaxDistance
    {
        get => maxDistance;
        set => maxDistance = float.IsFinite(value) ? Math.Max(0f, value) : maxDistance;
    }

    /// <summary>Degrees 0..360: 0 pans fully by side, 180 not at all, 360 mirrored.</summary>
    public float Spread
    {
        get => spread;
        set => spread = float.IsFinite(value) ? Math.Clamp(value, 0f, 360f) : spread;
    }

    // ---------------- state ----------------

    /// <summary>True while the main clip or a one-shot plays (including the wait of a delayed play); false while paused.</summary>
    public bool IsPlaying => (playing || oneShots.Count > 0) && !paused;

    public bool IsPaused => paused;

    /// <summary>Position of the main clip in seconds. Setting it while playing continues from there.</summary>
    public float Time
    {
        get => (float)time;
        set
        {
            if (!float.IsFinite(value)) return;
            var length = clip?.Length ?? 0f;
            time = Math.Clamp(value, 0f, length);
            // Set before Play, the next Play starts from here.
            seekPending = !playing;
            if (playing && delay <= 0 && voice >= 0) RestartMainVoice();
        }
    }

    /// <summary>Volume as heard this frame after mute, master volume and distance (0 without a listener).</summary>
    internal float HeardVolume { get; private set; }

    /// <summary>Pan as heard this frame, -1 left to 1 right.</summary>
    internal float HeardPan { get; private set; }

    // ---------------- playback ----------------

    /// <summary>Plays the main clip from the start (restarting it when it already plays), or from <see cref="Time"/> when that was set while stopped.</summary>
    public void Play()
    {
        if (!CanPlay() || !HasClip(clip)) return;
        StopMain();
        ResumeIfPaused();
        playing = true;
        delay = 0;
        time = TakeStartTime();
        startFrame = Engine.Time.FrameCount;
        StartMainVoice();
        Audio.Track(this);
    }

    /// <summary>Plays the main clip from the start after <paramref name="seconds"/> of unscaled time.</summary>
    public void PlayDelayed(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds <= 0f)
        {
            Play();
            return;
        }
        if (!CanPlay() || !HasClip(clip)) return;
        StopMain();
        ResumeIfPaused();
        playing = true;
        delay = seconds;
        time = TakeStartTime();
        Audio.Track(this);
    }

    /// <summary>Makes room for <paramref name="count"/> one-shots sounding at once, so that a busy source's bursts grow nothing in play.</summary>
    public void ReserveOneShots(int count) => oneShots.EnsureCapacity(count);

    /// <summary>Plays <paramref name="oneShotClip"/> once over whatever plays, at <paramref name="volumeScale"/> of the source volume.</summary>
    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1f)
    {
        if (!CanPlay() || !HasClip(oneShotClip)) return;
        var shot = new OneShot
        {
            Clip = oneShotClip!,
            Scale = float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 1f,
            StartFrame = Engine.Time.FrameCount,
            Voice = -1,
        };
        StartShotVoice(ref shot);
        oneShots.Add(shot);
        Audio.Track(this);
    }

    /// <summary>Holds the main clip and the one-shots where they are.</summary>
    public void Pause()
    {
        if (paused || (!playing && oneShots.Count == 0)) return;
        paused = true;
        if (!heldByListener) PauseVoices(true);
    }

    /// <summary>Continues after <see cref="Pause"/> from the same position.</summary>
    public void UnPause() => ResumeIfPaused();

    /// <summary>Stops the main clip (back to time 0) and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        time = 0;
        seekPending = false;
        paused = false;
        var device = Audio.Device;
        for (var i = 0; i < oneShots.Count; i++) StopVoice(device, oneShots[i].Voice, oneShots[i].Generation);
        oneShots.Clear();
    }

    /// <summary>Plays a clip once at a point from a temporary positional source that removes itself when done.</summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip is null)
        {
            Log.Warning("a clip played at a point was null; nothing plays");
            return null;
        }
        var go = new GameObject("One shot audio");
        go.Transform.Position = position;
        var source = go.AddComponent<AudioSource>();
        source.clip = clip;
        source.SpatialBlend = 1f;
        source.Volume = volume;
        source.destroyWhenDone = true;
        source.Play();
        if (!source.IsPlaying) Destroy(go);
        return source;
    }

    protected internal override void OnDisable() => Stop();

    // ---------------- internals ----------------

    private bool CanPlay()
    {
        if (IsActiveAndEnabled && !destroyed) return true;
        if (!disabledLogged)
        {
            disabledLogged = true;
            Log.Warning($"audio source on '{Name}' is disabled or inactive; it cannot play");
        }
        return false;
    }

    private bool HasClip(AudioClip? c)
    {
        if (c is not null)
        {
            if (c.HasAudio) Audio.NoteSilent();
            return true;
        }
        if (!noClipLogged)
        {
            noClipLogged = true;
            Log.Warning($"audio source on '{Name}' was asked to play without a clip; nothing plays");
        }
        return false;
    }

    private double TakeStartTime()
    {
        var start = seekPending ? time : 0;
        seekPending = false;
        return start;
    }

    private void ResumeIfPaused()
    {
        if (!paused) return;
        paused = false;
        Audio.NoteRelease();
        if (!heldByListener) PauseVoices(false);
    }

    private void StopMain()
    {
        Audio.NoteRelease();
        StopVoice(Audio.Device, voice, voiceGeneration);
        voice = -1;
        playing = false;
        delay = 0;
    }

    private void StartMainVoice()
    {
        voiceGeneration = Audio.Generation;
        voice = -1;
        var device = Audio.Device;
        if (device == null || clip is null || !clip.HasAudio) return;
        var p = Parameters(AudioListener.Current);
        voice = AudioVoices.Start(device, clip, (float)time, loop, p.Volume, pitch, p.Pan);
        if (voice >= 0 && (paused || heldByListener)) AudioVoices.Pause(device, voice);
    }

    private void RestartMainVoice()
    {
        StopVoice(Audio.Device, voice, voiceGeneration);
        StartMainVoice();
    }

    private void StartShotVoice(ref OneShot shot)
    {
        shot.Generation = Audio.Generation;
        shot.Voice = -1;
        var device = Audio.Device;
        if (device == null || !shot.Clip.HasAudio) return;
        var p = Parameters(AudioListener.Current);
        shot.Voice = AudioVoices.Start(device, shot.Clip, (float)shot.Elapsed, false, p.Volume * shot.Scale, pitch, p.Pan);
        if (shot.Voice >= 0 && (paused || heldByListener)) AudioVoices.Pause(device, shot.Voice);
    }

    private static void StopVoice(IAudioDevice? device, int handle, int generation)
    {
        if (device == null || handle < 0 || generation != Audio.Generation) return;
        AudioVoices.Stop(device, handle);
    }

    private void PauseVoices(bool pause)
    {
        var device = Audio.Device;
        if (device == null) return;
        if (voice >= 0 && voiceGeneration == Audio.Generation) AudioVoices.PauseOrResume(device, voice, pause);
        for (var i = 0; i < oneShots.Count; i++)
        {
            var s = oneShots[i];
            if (s.Voice >= 0 && s.Generation == Audio.Generation) AudioVoices.PauseOrResume(device, s.Voice, pause);
        }
    }

    /// <summary>One frame of playback. False when nothing is left to play.</summary>
    internal bool Advance(float dt, int frame, bool listenerPause, AudioListener? listener)
    {
        if (!playing && oneShots.Count == 0) return false;
        if (listenerPause != heldByListener)
        {
            heldByListener = listenerPause;
            if (!paused) PauseVoices(listenerPause);
        }
        var device = Audio.Device;
        if (!paused && !heldByListener)
        {
            var step = (double)dt * pitch;
            if (playing) AdvanceMain(dt, step, frame);
            for (var i = 0; i < oneShots.Count; i++)
            {
                var s = oneShots[i];
                if (s.StartFrame == frame) continue;
                s.Elapsed += step;
                if (s.Elapsed >= s.Clip.Length)
                {
                    StopVoice(device, s.Voice, s.Generation);
                    oneShots.RemoveAt(i--);
                    continue;
                }
                oneShots[i] = s;
            }
        }

        // A device that arrived while this source played picks the sound up where the timeline is.
        if (device != null)
        {
            if (playing && delay <= 0 && voiceGeneration != Audio.Generation) StartMainVoice();
            for (var i = 0; i < oneShots.Count; i++)
            {
                var s = oneShots[i];
                if (s.Generation == Audio.Generation) continue;
                StartShotVoice(ref s);
                oneShots[i] = s;
            }
        }
        ApplyParameters(listener, device);
        return playing || oneShots.Count > 0;
    }

    private void AdvanceMain(float dt, double step, int frame)
    {
        if (delay > 0)
        {
            delay -= dt;
            if (delay > 0) return;
            delay = 0;
            startFrame = frame;
            StartMainVoice();
            return;
        }
        if (startFrame == frame) return;
        time += step;
        var length = clip?.Length ?? 0f;
        if (time < length) return;
        if (loop)
        {
            time = length > 0f ? time % length : 0;
            return;
        }
        StopMain();
        time = 0;
    }

    private (float Volume, float Pan) Parameters(AudioListener? listener)
    {
        if (listener is null || mute) return (0f, 0f);
        var gain = volume * AudioListener.Volume;
        var pan = 0f;
        if (spatialBlend > 0f)
        {
            var offset = Transform.Position - listener.Transform.Position;
            var distance = offset.Length();
            gain *= 1f + (Rolloff(distance) - 1f) * spatialBlend;
            if (distance > 1e-6f)
            {
                var side = Vector3.Dot(offset / distance, listener.Transform.Right);
                pan = Math.Clamp(side * spatialBlend * MathF.Cos(spread * MathF.PI / 360f), -1f, 1f);
            }
        }
        return (gain, pan);
    }

    private float Rolloff(float distance)
    {
        if (distance <= minDistance) return 1f;
        if (distance >= maxDistance || maxDistance <= minDistance) return 0f;
        return 1f - (distance - minDistance) / (maxDistance - minDistance);
    }

    private void ApplyParameters(AudioListener? listener, IAudioDevice? device)
    {
        if (listener is null && device != null && (playing || oneShots.Count > 0))
            Log.WarningOnce("audio:no-listener", "no audio listener is enabled; sounds are silent");
        var (v, p) = Parameters(listener);
        HeardVolume = v;
        HeardPan = p;
        if (device == null) return;
        if (v == sentVolume && p == sentPan && pitch == sentPitch) return;
        sentVolume = v;
        sentPan = p;
        sentPitch = pitch;
        if (voice >= 0 && voiceGeneration == Audio.Generation) AudioVoices.SetParameters(device, voice, v, pitch, p);
        for (var i = 0; i < oneShots.Count; i++)
        {
            var s = oneShots[i];
            if (s.Voice >= 0 && s.Generation == Audio.Generation) AudioVoices.SetParameters(device, s.Voice, v * s.Scale, pitch, p);
        }
    }

    /// <summary>Stops this source's voices on a device that is going away.</summary>
    internal void ReleaseVoices(IAudioDevice device)
    {
        if (voice >= 0 && voiceGeneration == Audio.Generation) AudioVoices.Stop(device, voice);
        voice = -1;
        for (var i = 0; i < oneShots.Count; i++)
        {
            var s = oneShots[i];
            if (s.Voice >= 0 && s.Generation == Audio.Generation) AudioVoices.Stop(device, s.Voice);
            s.Voice = -1;
            oneShots[i] = s;
        }
        sentVolume = -1f;
    }

    internal void ReportFailure(Exception e)
    {
        Audio.NoteRelease();
        if (!failureLogged)
        {
            failureLogged = true;
            Log.Exception(e, $"audio source on '{Name}'");
        }
        playing = false;
        paused = false;
        delay = 0;
        time = 0;
        voice = -1;
        oneShots.Clear();
    }

    internal void OnFinished()
    {
        sentVolume = -1f;
        if (destroyWhenDone && !destroyed) Destroy(GameObject);
    }
}

/// <summary>Device calls guarded so a failing device is logged once and never breaks the frame.</summary>
internal static class AudioVoices
{
    private static int failedGeneration;

    public static int Start(IAudioDevice device, AudioClip clip, float startTime, bool loop, float volume, float pitch, float pan)
    {
        try
        {
            return device.Start(clip, startTime, loop, volume, pitch, pan);
        }
        catch (Exception e)
        {
            Fail(device, e);
            return -1;
        }
    }

    public static void Stop(IAudioDevice device, int voice)
    {
        try
        {
            device.Stop(voice);
        }
        catch (Exception e)
        {
            Fail(device, e);
        }
    }

    public static void Pause(IAudioDevice device, int voice) => PauseOrResume(device, voice, true);

    public static void PauseOrResume(IAudioDevice device, int voice, bool pause)
    {
        try
        {
            if (pause) device.Pause(voice);
            else device.Resume(voice);
        }
        catch (Exception e)
        {
            Fail(device, e);
        }
    }

    public static void SetParameters(IAudioDevice device, int voice, float volume, float pitch, float pan)
    {
        try
        {
            device.SetParameters(voice, volume, pitch, pan);
        }
        catch (Exception e)
        {
            Fail(device, e);
        }
    }

    private static void Fail(IAudioDevice device, Exception e)
    {
        if (failedGeneration == Audio.Generation) return;
        failedGeneration = Audio.Generation;
        Log.Exception(e, $"audio device {device.Name}");
    }
}
