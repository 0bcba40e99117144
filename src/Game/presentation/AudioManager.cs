using System.Numerics;
using Engine;
using Game.Foundation;
using Game.LuaBridge;

namespace Game.Presentation;

/// <summary>The kind of a sound, which picks the source it plays on.</summary>
public enum AudioType
{
    Player = 0,
    Enemy = 1,
    Explosion = 2,
    Menu = 3,
    Loop = 4,
    ThreeD = 5,
}

/// <summary>The built-in music tracks.</summary>
public enum Track
{
    arenaMusic = 0,
    BarkMeow = 1,
    berserk_mode_1 = 2,
    berserk_mode_2 = 3,
    bossLoose = 4,
    creditLoop = 5,
    Korvath = 6,
    endMusic = 7,
    gamePlayMusic = 8,
    mainMenuMusic = 9,
    menuBg = 10,
    menuIntro = 11,
    shopMusic = 12,
    SugarPuff = 13,
    trainingMusic = 14,
}

/// <summary>
/// Plays the battle's music and sounds. Music by sound id goes to the Lua layer's sound manager; the built-in
/// tracks and the named sounds play on the sources set in the scene (clips are found by name).
/// </summary>
public partial class AudioManager : Singleton<AudioManager>
{
    /// <summary>The Lua function that plays music by sound id.</summary>
    public const string LuaPlayMusic = "SoundManager.HostPlayMusic";

    /// <summary>The source the music plays on; set in the scene.</summary>
    public AudioSource? musicSource;

    /// <summary>The source one-shot sounds play on; set in the scene.</summary>
    public AudioSource? effectsSource;

    /// <summary>The source looping sounds play on; set in the scene.</summary>
    public AudioSource? loopSource;

    /// <summary>Positional sources the sounds of <see cref="AudioType.ThreeD"/> take in turn; set in the scene.</summary>
    public AudioSource[] threeDSources = [];

    private int nextThreeD;

    /// <summary>The built-in track that played last, if any.</summary>
    public Track? lastPlayedTrack;

    /// <summary>Sets the music source's mute flag to <paramref name="flag"/> (true mutes).</summary>
    public void SetMusicActive(bool flag)
    {
        if (musicSource == null)
        {
            Log.Warning("AudioManager.SetMusicActive: no music source is set");
            return;
        }
        musicSource.Mute = flag;
    }

    /// <summary>Asks the Lua layer to play the music of <paramref name="soundID"/>.</summary>
    public void PlayMusic(int soundID)
    {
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

    /// <summary>Plays a built-in track on the music source, looping, at <paramref name="volume"/>.</summary>
    public void PlayMusic(Track track, bool resumeLastTrack, float volume)
    {
        if (musicSource == null)
        {
            Log.Warning($"AudioManager.PlayMusic({track}): no music source is set");
            return;
        }
        var clip = AudioClips.Get(track.ToString());
        var resume = resumeLastTrack && lastPlayedTrack == track && musicSource.Clip == clip;
        var at = resume ? musicSource.Time : 0f;
        musicSource.Clip = clip;
        musicSource.Loop = true;
        musicSource.Volume = volume;
        musicSource.Play();
        if (resume) musicSource.Time = at;
        lastPlayedTrack = track;
    }

    /// <summary>Pauses the music source.</summary>
    public void PauseMusic()
    {
        if (musicSource != null) musicSource.Pause();
    }

    /// <summary>Stops every sound effect (one-shots and loops); the music plays on.</summary>
    public void StopAllSoundEffects()
    {
        if (effectsSource != null) effectsSource.Stop();
        if (loopSource != null) loopSource.Stop();
    }

    /// <summary>Stops the looping sound <paramref name="name"/> when it is the one the loop source plays.</summary>
    public void StopSoundEffectByName(string name)
    {
        if (loopSource == null || loopSource.Clip == null || loopSource.Clip.Name != name) return;
        loopSource.Stop();
    }

    /// <summary>
    /// Plays a named sound. Nothing plays while sound effects are off. <see cref="AudioType.Loop"/> loops it on the
    /// loop source, <see cref="AudioType.ThreeD"/> plays it once at <paramref name="position"/>, the other kinds once
    /// on the effects source.
    /// </summary>
    public void PlaySound(AudioType type, string name, float volume = 1f, Vector2? position = null)
    {
        if (!Globals.AllowMusic) return;
        var clip = AudioClips.Get(name);
        switch (type)
        {
            case AudioType.Loop:
                if (loopSource == null) break;
                loopSource.Clip = clip;
                loopSource.Loop = true;
                loopSource.Volume = volume;
                loopSource.Play();
                return;
            case AudioType.ThreeD when position.HasValue && threeDSources.Length > 0:
                var source = threeDSources[nextThreeD];
                nextThreeD = (nextThreeD + 1) % threeDSources.Length;
                if (source == null) break;
                source.Transform.Position = new Vector3(position.Value, 0f);
                source.PlayOneShot(clip, volume);
                return;
            default:
                if (effectsSource == null) break;
                effectsSource.PlayOneShot(clip, volume);
                return;
        }
        Log.WarningOnce("AudioManager.source." + type, $"AudioManager.PlaySound: no source for {type} sounds is set; \"{name}\" is not played");
    }
}
