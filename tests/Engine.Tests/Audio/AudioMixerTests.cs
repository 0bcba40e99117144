/*
 * Plays clips through an audio source into an AudioMixer at 8000 Hz, set as the engine's device,
 * and measures what it collected. Each test makes a square tone of known loudness, starts it on
 * the speaker and lets Seconds step the runtime at 30 frames a second, so that the mix grows with
 * the frames. Then it compares the RMS of time windows, or of the written WAV, with the tone's
 * amplitude.
 */
using System.Buffers.Binary;

namespace Engine.Tests.Audio;

/// <summary>The headless mix: what the sources would send to a device, heard and measured.</summary>
[Collection("Engine")]
public sealed class AudioMixerTests : IDisposable
{
    private readonly AudioMixer mixer = new(8000);
    private readonly AudioSource source;

    public AudioMixerTests()
    {
        Runtime.Reset();
        Log.ResetOnce();
        // Inside this namespace the bare name Audio means Engine.Tests.Audio, so the engine's
        // class needs its full name.
        Engine.Audio.SetDevice(mixer);
        new GameObject("listener").AddComponent<AudioListener>();
        source = new GameObject("speaker").AddComponent<AudioSource>();
    }

    public void Dispose() => Runtime.Reset();

    private static void Seconds(float s)
    {
        for (var i = 0; i < (int)MathF.Round(s * 30f); i++) Runtime.Step();
    }

    // A square tone of the given amplitude: its RMS is the amplitude.
    private static float[] Square(float seconds, float amplitude, int rate = 8000, int channels = 1)
    {
        var samples = new float[(int)(seconds * rate) * channels];
        // The sign flips every 20 sample frames, which makes 200 Hz at a rate of 8000; dividing by
        // the channel count first gives the samples of one frame the same sign.
        for (var i = 0; i < samples.Length; i++) samples[i] = (i / channels / 20) % 2 == 0 ? amplitude : -amplitude;
        return samples;
    }

    /// <summary>
    /// Builds a mono 16-bit PCM file in memory: a 44-byte header, then the samples, which must lie
    /// within -1 to 1 to fit a short after scaling.
    /// </summary>
    private static byte[] Wav16(float[] samples, int rate)
    {
        var data = new byte[44 + samples.Length * 2];
        "RIFF"u8.CopyTo(data);
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(4), (uint)(data.Length - 8));
        "WAVEfmt "u8.CopyTo(data.AsSpan(8));
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(22), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(24), (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(28), (uint)rate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(32), 2);
        BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(34), 16);
        "data"u8.CopyTo(data.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(40), (uint)samples.Length * 2);
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(44 + i * 2), (short)MathF.Round(samples[i] * 32767f));
        return data;
    }

    [Theory]
    [InlineData(1f, 0.4)]
    [InlineData(0.5f, 0.2)]
    public void A_looping_track_is_heard_at_its_volume_and_counts_as_music(float volume, double rms)
    {
        var track = AudioClip.Create("track", Square(0.5f, 0.4f), 1, 8000)!;
        mixer.IsMusic = c => c.Name == "track";
        source.Clip = track;
        source.Loop = true;
        source.Volume = volume;
        source.Play();
        Seconds(2f);
        // Looped four times over: the whole two seconds carry it.
        Assert.InRange(mixer.Seconds, 1.99, 2.01);
        // A window is a start and a length in seconds; 0.1 to 1.9 keeps clear of both ends. A
        // volume of 0.5 halves the tone's 0.4 to 0.2.
        Assert.Equal(rms, mixer.Rms(0.1, 1.8), 2);
        Assert.Equal(rms, mixer.MusicRms(0.1, 1.8), 2);
        Assert.Equal(1, mixer.Heard("track")!.Voices);
    }

    [Fact]
    public void A_one_shot_adds_its_sound_while_it_lasts_and_a_pause_holds_it()
    {
        // Square makes 4000 samples for a rate of 8000; labelled as 16000 Hz they last 0.25 s,
        // from about second 1 to 1.25.
        var boom = AudioClip.FromWav("boom", Wav16(Square(0.5f, 0.5f), 16000))!;
        Seconds(1f);
        source.PlayOneShot(boom);
        Seconds(1f);
        // Before it: silence; then its half second at double rate is a quarter second, then silence again.
        Assert.Equal(0, mixer.Rms(0, 0.95), 6);
        Assert.Equal(0.5, mixer.Rms(1.05, 0.15), 2);
        Assert.Equal(0, mixer.Rms(1.4, 0.5), 6);
        var heard = mixer.Heard("boom")!;
        Assert.Equal(0.5, heard.Rms, 2);
        Assert.InRange(heard.FirstFrame / 8000.0, 0.99, 1.04);
        Assert.Equal(0, mixer.MusicRms());

        source.Clip = AudioClip.Create("hum", Square(4f, 0.3f), 1, 8000);
        source.Play();
        Seconds(0.5f);
        source.Pause();
        Seconds(0.5f);
        source.UnPause();
        Seconds(0.5f);
        // The hum starts at second 2, rests from 2.5 to 3 and goes on to 3.5; each window stays
        // 0.05 s inside its part.
        Assert.Equal(0.3, mixer.Rms(2.05, 0.4), 2);
        Assert.Equal(0, mixer.Rms(2.55, 0.4), 6);
        Assert.Equal(0.3, mixer.Rms(3.05, 0.4), 2);
    }

    [Fact]
    public void The_mix_is_written_as_a_stereo_wav_that_reads_back_at_its_length()
    {
        source.Clip = AudioClip.Create("track", Square(1f, 0.25f, channels: 2), 2, 8000);
        source.Play();
        Seconds(1f);
        var path = Path.Combine(Path.GetTempPath(), $"mix-{Guid.NewGuid():N}.wav");
        try
        {
            mixer.WriteWav(path);
            var back = AudioClip.FromWav("back", File.ReadAllBytes(path))!;
            Assert.Equal((2, 8000), (back.Channels, back.Frequency));
            Assert.Equal(mixer.FrameCount, back.SampleFrames);
            var samples = AudioMixer.WavSamples(back.EncodedData!, out _, out _, out _)!;
            // Samples are interleaved, so skipping 800 leaves out 400 frames, or 0.05 s, and 4000
            // cover the next 0.25 s.
            Assert.Equal(0.25, Math.Sqrt(samples.Skip(800).Take(4000).Average(s => (double)s * s)), 2);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
