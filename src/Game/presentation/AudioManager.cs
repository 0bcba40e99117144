using Engine;
using Game.Foundation;

namespace Game.Presentation;

/// <summary>Plays the battle's music and sounds.</summary>
public class AudioManager : Singleton<AudioManager>
{
    /// <summary>The source the music plays on; set in the scene.</summary>
    public AudioSource? musicSource;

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
}
