using System.Numerics;

namespace Game.Foundation;

/// <summary>
/// What the battle's parts ask of the program's audio: named sounds, looping sounds held by their owner, and the
/// music. The audio manager is the one player; a part below presentation plays through <see cref="Sounds.Player"/>
/// and so needs nothing of the folder that mixes the sound.
/// </summary>
public interface ISoundPlayer
{
    /// <summary>Plays the named sound on the source of its kind (once at <paramref name="position"/> for a positional one).</summary>
    void PlaySound(AudioType audioType, string name, float volume = 1f, Vector2? position = null);

    /// <summary>Stops the source the named sound last played on.</summary>
    void StopSoundEffectByName(string name);

    /// <summary>Whether the sound table has an entry of that name.</summary>
    bool HasSoundEffect(string name);

    /// <summary>Plays the music of a sound id through the Lua layer's sound manager.</summary>
    void PlayMusic(int soundID);

    /// <summary>Plays a built-in track on the music source.</summary>
    void PlayMusic(Track track, bool resumeLastTrack, float volume);

    void SetMusicVolume(float volume);

    /// <summary>True mutes the music, false lets it play again.</summary>
    void SetMusicActive(bool isActive);

    /// <summary>Starts a held loop on a loop source; true when it plays.</summary>
    bool StartLoop(SoundLoop loop);

    /// <summary>Stops a held loop when its source still belongs to it.</summary>
    void StopLoop(SoundLoop loop);
}

/// <summary>Where the battle's parts find the program's sound player.</summary>
public static class Sounds
{
    private static Func<ISoundPlayer?>? current;

    /// <summary>The sound player, or null while there is none; nothing plays then.</summary>
    public static ISoundPlayer? Player => current?.Invoke();

    /// <summary>Sets how the player is found (presentation gives the audio manager's single instance, or null without one).</summary>
    public static void Register(Func<ISoundPlayer?> player) => current = player;
}
