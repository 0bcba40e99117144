using System.Globalization;
using Engine;
using Game.Foundation;
using Game.Presentation;

namespace Game.Desktop;

/// <summary>
/// <c>--audio-out FILE</c>: a headless run mixes what it would play (there is no sound card) and writes the mix to
/// FILE at its end. The summary line gains the music's RMS over the first seconds of the run's first battle, the
/// RMS of the whole mix and how many explosion sounds played.
/// </summary>
public static class AudioOut
{
    /// <summary>The seconds of the first battle that <c>musicRms</c> covers.</summary>
    public const double BattleSeconds = 5;

    private static AudioMixer? mixer;
    private static string? file;
    private static double battleStart = -1;

    /// <summary>Installs the mix as the audio output when the options ask for it.</summary>
    public static void Start(DesktopOptions options)
    {
        if (options.AudioOut is not { } path) return;
        file = path;
        mixer = new AudioMixer { IsMusic = AudioManager.IsTrackClip };
        Audio.SetDevice(mixer);
        RunSummary.Register("musicRms", static () => mixer is { } m && battleStart >= 0 ? Figure(m.MusicRms(battleStart, BattleSeconds)) : null);
        RunSummary.Register("soundRms", static () => mixer is { } m ? Figure(m.Rms()) : null);
        RunSummary.Register("explosionSounds", static () => mixer is { } m
            ? m.HeardClips.Where(static c => c.StartsWith("explosion", StringComparison.OrdinalIgnoreCase)).Sum(c => m.Heard(c)!.Voices).ToString(CultureInfo.InvariantCulture)
            : null);
    }

    /// <summary>After every frame: notes when the first battle began.</summary>
    public static void AfterFrame()
    {
        if (mixer != null && battleStart < 0 && GameManager.instance != null) battleStart = mixer.Seconds;
    }

    /// <summary>Writes the mix; a file that cannot be written is an error line.</summary>
    public static void Finish()
    {
        if (mixer == null || file == null) return;
        try
        {
            mixer.WriteWav(file);
            Log.Info($"audio mix: {mixer.Seconds.ToString("0.0", CultureInfo.InvariantCulture)} s written to {file}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"audio mix: {file} cannot be written: {e.Message}");
        }
    }

    private static string Figure(double rms) => rms.ToString("0.0000", CultureInfo.InvariantCulture);
}
