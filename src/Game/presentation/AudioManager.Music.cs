using System.Collections;
using Engine;
using Game.Foundation;
using Game.LuaBridge;

namespace Game.Presentation;

/// <summary>Music, the switches, stopping, and the stored settings.</summary>
public partial class AudioManager
{
    /// <summary>The Lua function that plays music by sound id.</summary>
    public const string LuaPlayMusic = "SoundManager.HostPlayMusic";

    /// <summary>The stored music switch (written by the Lua layer): non-zero is off.</summary>
    public const string MusicPreference = "xmMusic";

    /// <summary>The stored sound-effects switch (written by the Lua layer): non-zero is off.</summary>
    public const string SoundPreference = "xmSound";

    /// <summary>Reads the stored switches; a key that is not stored changes nothing.</summary>
    public void CheckSoundAndMusic()
    {
        if (Preferences.HasKey(MusicPreference)) SetMusicActive(Preferences.GetInt(MusicPreference) != 0);
        if (Preferences.HasKey(SoundPreference)) SetSoundEffectsActive(Preferences.GetInt(SoundPreference) != 0);
    }

    // ---------------- music ----------------

    private static readonly HashSet<string> TrackClipNames = new(Enum.GetNames<Track>(), StringComparer.OrdinalIgnoreCase);

    /// <summary>Whether a clip is one of the built-in tracks (clips from the bundles carry lower-cased names).</summary>
    public static bool IsTrackClip(AudioClip clip) => TrackClipNames.Contains(clip.Name);

    /// <summary>Asks the Lua layer's sound manager to play the music of <paramref name="soundID"/>; nothing when it has no such function.</summary>
    public void PlayMusic(int soundID)
    {
        CancelPendingResume();
        if (LuaManager.Instance.LuaState_ == null)
        {
            Log.Warning($"AudioManager.PlayMusic({soundID}): there is no Lua state; no music");
            return;
        }
        try
        {
            LuaManager.Instance.RunLuaFunction(LuaPlayMusic, soundID);
        }
        catch (LuaCallException e)
        {
            Log.Error($"AudioManager.PlayMusic({soundID}): {e.Message}");
        }
    }

    /// <summary>
    /// Plays a track on the music source from its start at <paramref name="volume"/>; with
    /// <paramref name="resumeLastTrack"/> it plays once over the paused music instead (<see cref="PlayOneShotMusic"/>).
    /// </summary>
    public void PlayMusic(Track track, bool resumeLastTrack, float volume)
    {
        if (resumeLastTrack)
        {
            PlayOneShotMusic(track, volume);
            return;
        }
        if (musicSource == null)
        {
            Log.Warning($"AudioManager.PlayMusic({track}): no music source is set");
            return;
        }
        var clip = TrackClip(track);
        if (clip == null) return;
        CancelPendingResume();
        musicSource.Stop();
        musicSource.Clip = null;
        musicSource.Volume = volume;
        musicSource.Clip = clip;
        musicSource.Play();
        lastPlayedTrack = track;
    }

    /// <summary>The same with the track as its number (0 to 14).</summary>
    public void PlayMusic(int track, bool resumeLastTrack, float volume) => PlayMusic((Track)track, resumeLastTrack, volume);

    /// <summary>
    /// Pauses the music and plays <paramref name="track"/> once on the one-shot source (its volume stays the
    /// source's); the music goes on where it was after the clip's length of game time.
    /// </summary>
    public void PlayOneShotMusic(Track track, float volume)
    {
        if (oneShotMusicSource == null)
        {
            Log.Warning($"AudioManager.PlayOneShotMusic({track}): no one-shot music source is set");
            return;
        }
        var clip = TrackClip(track);
        if (clip == null) return;
        if (musicSource != null) musicSource.Pause();
        oneShotMusicSource.Clip = clip;
        oneShotMusicSource.Play();
        CancelPendingResume();
        pendingResume = StartRoutine(ResumeLastPlayedMusic(clip.Length));
    }

    /// <summary>Whether music paused under a track played once is still to go on by itself.</summary>
    public bool ResumePending => pendingResume is { IsFinished: false };

    // Paused, stopped or replaced music stays so: the go-on after a track played once is called off.
    private void CancelPendingResume()
    {
        if (pendingResume == null) return;
        StopRoutine(pendingResume);
        pendingResume = null;
    }

    /// <summary>Waits <paramref name="delay"/> seconds of game time, then lets the music source play on from where it was paused.</summary>
    public IEnumerator ResumeLastPlayedMusic(float delay)
    {
        yield return Wait.Seconds(delay);
        if (musicSource == null) yield break;
        if (musicSource.IsPaused) musicSource.UnPause();
        else if (!musicSource.IsPlaying && musicSource.Clip != null) musicSource.Play();
    }

    public void SetMusicVolume(float volume)
    {
        if (musicSource != null) musicSource.Volume = volume;
    }

    /// <summary>Puts the music volume back to 1 whenever the active scene changes.</summary>
    public void ResetMusicVolume(Scene current, Scene next)
    {
        if (musicSource != null) musicSource.Volume = 1f;
    }

    public void PauseMusic()
    {
        CancelPendingResume();
        if (musicSource != null) musicSource.Pause();
    }

    /// <summary>Stops the music, only while background music is allowed; a pending go-on after a track played once is called off in any case.</summary>
    public void StopMusic()
    {
        CancelPendingResume();
        if (Globals.AllowBgMusic && musicSource != null) musicSource.Stop();
    }

    // The clip of a track; nothing (logged) for a number outside the tracks, a silent stand-in for a track without a clip.
    private AudioClip? TrackClip(Track track)
    {
        var index = (int)track;
        if (index < 0 || index >= TrackCount)
        {
            Log.Warning($"AudioManager: {index} is not a track; no music");
            return null;
        }
        if (tracks.Length != TrackCount) Array.Resize(ref tracks, TrackCount);
        return tracks[index] ??= AudioClips.Get(track.ToString());
    }

    // ---------------- switches ----------------

    /// <summary>True mutes the music (and a track playing once over it), false lets it be heard.</summary>
    public void SetMusicActive(bool isActive)
    {
        if (musicSource == null)
        {
            Log.Warning("AudioManager.SetMusicActive: no music source is set");
            return;
        }
        musicSource.Mute = isActive;
        if (oneShotMusicSource != null) oneShotMusicSource.Mute = isActive;
    }

    /// <summary>
    /// True mutes the sound effects, false lets them be heard: the player, menu, loop, explosion and enemy
    /// sources (each source's flag is logged) and the positional sounds.
    /// </summary>
    public void SetSoundEffectsActive(bool isActive)
    {
        Mute(playerSource, isActive);
        Mute(normalAudioSource, isActive);
        foreach (var loop in loopAudioSource) Mute(loop, isActive);
        Mute(explosionsAudioSource, isActive);
        Mute(enemiesAudioSource, isActive);
        foreach (var positional in soundEffects3D)
            if (positional != null) positional.Muted = isActive;
    }

    private static void Mute(AudioSource? source, bool mute)
    {
        if (source == null) return;
        source.Mute = mute;
        Log.Info(source.Mute ? "True" : "False");
    }

    // ---------------- stopping ----------------

    /// <summary>Stops the source the named sound last played on, when it still has it.</summary>
    public void StopSoundEffectByName(string name)
    {
        var entry = GetSoundEffect(name);
        if (entry?.source != null) entry.source.Stop();
    }

    /// <summary>The same as <see cref="StopSoundEffectByName"/>.</summary>
    public void Stop3DSoundEffectByName(string name) => StopSoundEffectByName(name);

    /// <summary>Stops the player, menu, loop, explosion and enemy sources, only while sound effects are allowed.</summary>
    public void StopAllSoundEffects()
    {
        if (!Globals.AllowMusic) return;
        if (playerSource != null) playerSource.Stop();
        if (normalAudioSource != null) normalAudioSource.Stop();
        foreach (var loop in loopAudioSource)
            if (loop != null) loop.Stop();
        if (explosionsAudioSource != null) explosionsAudioSource.Stop();
        if (enemiesAudioSource != null) enemiesAudioSource.Stop();
    }

    // ---------------- debug queries ----------------

    /// <summary>Whether the music source plays <paramref name="musicTrack"/>.</summary>
    public bool IsMusicPlaying(Track musicTrack)
    {
        var playing = musicSource != null && musicSource.IsPlaying;
        Log.Info("DEBUG: <color=white>AudioManager.IsMusicPlaying( " + musicTrack + " ), last: " + lastPlayedTrack + ", isPlaying? " + playing + "</color>");
        return playing && lastPlayedTrack == musicTrack;
    }

    /// <summary>Sets the music's playback position to <see cref="lastTrackPlaybackTime"/>.</summary>
    public void ResumeAllSounds()
    {
        Log.Info("DEBUG: <color=magenta>AudioManager.ResumeAllSounds.</color>");
        if (musicSource != null) musicSource.Time = lastTrackPlaybackTime;
    }
}
