namespace Engine;

/// <summary>
/// The sound output the audio model drives. The model keeps the timeline of every source (so
/// headless runs behave the same); the device only makes it audible. A voice is one playing
/// clip; handles are small non-negative integers, -1 when a voice could not be started.
/// Pan runs from -1 (left) to 1 (right).
/// </summary>
public interface IAudioDevice
{
    string Name { get; }

    /// <summary>Starts <paramref name="clip"/> at <paramref name="startTime"/> seconds; a looping voice repeats until stopped.</summary>
    int Start(AudioClip clip, float startTime, bool loop, float volume, float pitch, float pan);

    void SetParameters(int voice, float volume, float pitch, float pan);

    void Pause(int voice);

    void Resume(int voice);

    /// <summary>Stops a voice and frees its handle.</summary>
    void Stop(int voice);

    /// <summary>Once per frame, after the sources were updated (streams refill here).</summary>
    void Update();
}
