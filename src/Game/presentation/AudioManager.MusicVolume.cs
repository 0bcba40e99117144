/*
 * Passes the given volume on to the music source as it stands, and without a source warns once and
 * changes nothing.
 */
using Engine;

namespace Game.Presentation;

public partial class AudioManager
{
    /// <summary>Sets the music source's volume.</summary>
    public void SetMusicVolume(float volume)
    {
        if (musicSource == null)
        {
            Log.WarningOnce("AudioManager.SetMusicVolume.nosource", "AudioManager.SetMusicVolume: no music source is set");
            return;
        }
        musicSource.Volume = volume;
    }
}
