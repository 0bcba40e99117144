namespace Engine;

/// <summary>
/// The audio module: the current output device and the per-frame update of the playing sources.
/// Sources advance by unscaled frame time just before rendering, so headless runs see playback
/// start and end on the same timeline as the window. Without a device everything stays silent
/// (logged once).
/// </summary>
public static class Audio
{
    // Room for more sources playing at once than a battle has, so a sound that starts in play grows nothing.
    private static readonly List<AudioSource> Playing = new(128);
    private static IAudioDevice? device;
    private static bool silentNoticeLogged;

    static Audio()
    {
        Runtime.AddPhaseHandler(FramePhase.Render, Update);
        Runtime.ResetHandlers += Reset;
    }

    internal static void EnsureInstalled()
    {
    }

    /// <summary>The output device, or null for silence.</summary>
    public static IAudioDevice? Device => device;

    /// <summary>Changes with every device change, so voices of an old device are never reused.</summary>
    internal static int Generation { get; private set; } = 1;

    /// <summary>Sets the output device (null for none). Voices on the old device are stopped; playing sources continue on the new one.</summary>
    public static void SetDevice(IAudioDevice? newDevice)
    {
        if (ReferenceEquals(device, newDevice)) return;
        var old = device;
        if (old != null)
        {
            foreach (var s in Playing) s.ReleaseVoices(old);
        }
        device = newDevice;
        Generation++;
        Releases++;
        if (newDevice != null) Log.Info($"audio output: {newDevice.Name}");
    }

    /// <summary>
    /// Changes whenever a source may have stopped playing: at every audio update, stop, failure, resume and reset.
    /// While it stays the same, a source found playing is still playing.
    /// </summary>
    public static long Releases { get; private set; }

    internal static void NoteRelease() => Releases++;

    /// <summary>Sources that are playing, paused or waiting for a delayed start.</summary>
    public static int ActiveSourceCount => Playing.Count;

    internal static void NoteSilent()
    {
        if (device != null || silentNoticeLogged) return;
        silentNoticeLogged = true;
        Log.Info("audio: no audio device; sounds are silent");
    }

    internal static void Track(AudioSource source)
    {
        EnsureInstalled();
        if (source.tracked) return;
        source.tracked = true;
        Playing.Add(source);
    }

    internal static void Update()
    {
        Releases++;
        var dt = Time.UnscaledDeltaTime;
        var frame = Time.FrameCount;
        var paused = AudioListener.Pause;
        var listener = AudioListener.Current;
        for (var i = 0; i < Playing.Count; i++)
        {
            var s = Playing[i];
            var keep = false;
            try
            {
                keep = s.Advance(dt, frame, paused, listener);
            }
            catch (Exception e)
            {
                s.ReportFailure(e);
            }
            if (keep) continue;
            s.tracked = false;
            Playing[i] = Playing[^1];
            Playing.RemoveAt(Playing.Count - 1);
            i--;
            s.OnFinished();
        }
        if (device == null) return;
        try
        {
            device.Update();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"audio device {device.Name}");
        }
    }

    internal static void Reset()
    {
        foreach (var s in Playing)
        {
            if (device != null) s.ReleaseVoices(device);
            s.tracked = false;
        }
        Playing.Clear();
        device = null;
        // A fresh engine says again, once, that it has no device.
        silentNoticeLogged = false;
        Generation++;
        Releases++;
        AudioListener.ResetStatics();
    }
}
