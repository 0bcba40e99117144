/*
 * Checks how audio sources keep time, log, load clips and drive a device, mostly with no device
 * set, since a source's position moves on with the frames alone. The constructor resets the static
 * runtime, starts capturing log messages and makes a listener and a speaker; Dispose ends the
 * capture. Tests start sounds, step whole frames of 1/30 s and read the source's state.
 * RecordingDevice notes what a device is told, and Wav and Ogg build small files in memory for the
 * loading test.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Engine.Tests.Audio;

[Collection("Engine")]
public sealed class AudioTests : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> logged = new();
    private readonly AudioSource source;

    public AudioTests()
    {
        Runtime.Reset();
        Log.ResetOnce();
        Log.MessageLogged += Capture;
        new GameObject("listener").AddComponent<AudioListener>();
        source = new GameObject("speaker").AddComponent<AudioSource>();
    }

    public void Dispose()
    {
        // The log's event is static: without this the handler would keep this instance alive and
        // go on filling its list during later tests.
        Log.MessageLogged -= Capture;
        Runtime.Reset();
    }

    private void Capture(LogLevel level, string text, string stack) => logged.Add((level, text));

    private static void Frames(int n)
    {
        for (var i = 0; i < n; i++) Runtime.Step();
    }

    /// <summary>
    /// Silent mono samples at 1000 Hz, so that the length in seconds is the sample count over 1000:
    /// 0.2 s is 200 samples.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => AudioClip.Create(name, new float[(int)(seconds * 1000)], 1, 1000)!;

    private const float Frame = 1f / 30f;

    [Theory]
    [InlineData(1f, 30)]
    [InlineData(2f, 15)]
    [InlineData(0.5f, 60)]
    public void Playback_ends_when_the_clip_length_has_passed_at_the_pitch(float pitch, int frames)
    {
        source.Clip = Clip("beep", 1f);
        source.Pitch = pitch;
        source.Play();
        // Checking two frames before the end and one frame past it leaves room for rounding in the
        // summed times. At pitch 2 the second of sound takes 15 frames: after 13 the position is
        // 13/30 × 2 = 0.867 s, and after 16 it has ended.
        Frames(frames - 2);
        Assert.True(source.IsPlaying);
        Assert.Equal((frames - 2) * Frame * pitch, source.Time, 3);
        Frames(3);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        Assert.Equal(0, Engine.Audio.ActiveSourceCount);
    }

    [Fact]
    public void Pause_holds_the_position_and_unpause_continues_from_it_even_at_time_scale_zero()
    {
        source.Clip = Clip("music", 10f);
        source.Play();
        Frames(9);
        source.Pause();
        Engine.Time.TimeScale = 0f; // sources run on unscaled time
        Frames(20);
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        Assert.Equal(9 * Frame, source.Time, 3);
        source.UnPause();
        Frames(6);
        Assert.True(source.IsPlaying);
        Assert.Equal(15 * Frame, source.Time, 3);

        // A position set while stopped is where the next play starts.
        source.Stop();
        source.Time = 4f;
        source.Play();
        Frames(3);
        Assert.Equal(4f + 3 * Frame, source.Time, 3);
    }

    [Fact]
    public void A_looping_clip_wraps_and_one_shots_play_over_it_until_their_own_end()
    {
        source.Clip = Clip("loop", 0.5f);
        source.Loop = true;
        source.Play();
        source.PlayOneShot(Clip("shot", 0.2f));
        source.PlayOneShot(Clip("long shot", 2f), 0.5f);
        Frames(20);
        Assert.True(source.IsPlaying);
        // 20 frames are 0.667 s, so the 0.5 s clip has wrapped once and stands at 0.167 s.
        Assert.Equal(20 * Frame - 0.5f, source.Time, 3);

        source.Loop = false;
        Frames(30); // the main clip ends; the long one-shot still plays
        Assert.True(source.IsPlaying);
        // The 2 s one-shot needs 60 frames; these bring the count to 65.
        Frames(15);
        Assert.False(source.IsPlaying);

        source.PlayOneShot(Clip("again", 5f));
        source.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_delayed_play_waits_then_starts_from_the_beginning()
    {
        source.Clip = Clip("late", 1f);
        source.PlayDelayed(0.5f);
        // The delay is 15 frames. One frame before its end the source already counts as playing,
        // though its position is still 0; after 20 frames about 5/30 s = 0.167 s have been played,
        // hence the limit of 0.2.
        Frames(14);
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        Frames(6);
        Assert.True(source.Time is > 0f and < 0.2f, $"time {source.Time}");
    }

    [Fact]
    public void Without_a_device_the_first_sound_says_so_once_and_again_once_after_a_reset()
    {
        for (var run = 0; run < 2; run++)
        {
            var speaker = new GameObject("speaker").AddComponent<AudioSource>();
            speaker.PlayOneShot(Clip("beep", 0.5f));
            speaker.PlayOneShot(Clip("boop", 0.5f));
            Frames(2);
            // Two sounds give one line per round, and the list keeps the lines of both rounds,
            // hence run + 1. Runtime.Reset alone makes the message due again: Log.ResetOnce is not
            // called in the loop.
            Assert.Equal(run + 1, logged.Count(l => l.Text == "audio: no audio device; sounds are silent"));
            Runtime.Reset();
        }
    }

    [Fact]
    public void A_missing_clip_is_logged_once_and_plays_as_a_short_silence()
    {
        var clip = AudioClips.Get("ghost");
        Assert.Same(clip, AudioClips.Get("ghost"));
        Assert.True(clip.IsMissing);
        Assert.Single(logged, l => l.Text.Contains("'ghost'"));

        source.Clip = clip;
        source.Play();
        source.PlayOneShot(AudioClips.Get("ghost"));
        Assert.True(source.IsPlaying);
        // One frame is enough to end the silence of a missing clip, so the source doesn't stay
        // busy with it.
        Frames(1);
        Assert.False(source.IsPlaying);
        Assert.Single(logged, l => l.Text.Contains("'ghost'"));

        source.Clip = null;
        source.Play();
        source.PlayOneShot(null);
        Assert.False(source.IsPlaying);
        Assert.Single(logged, l => l.Text.Contains("without a clip"));
    }

    [Fact]
    public void Clips_register_from_wav_and_ogg_bytes_with_their_length()
    {
        var wav = AudioClips.Load("wav", Wav(channels: 2, rate: 22050, bits: 16, frames: 11025))!;
        Assert.Equal((AudioClipFormat.Wav, 2, 22050, 0.5f), (wav.Format, wav.Channels, wav.Frequency, wav.Length));
        Assert.Same(wav, AudioClips.Get("wav"));

        // The Ogg length comes from the last page's granule position: 88200 / 44100 = 2 s.
        var ogg = AudioClip.FromBytes("ogg", Ogg(rate: 44100, lastGranule: 88200))!;
        Assert.Equal((AudioClipFormat.Ogg, 2f), (ogg.Format, ogg.Length));

        // Cut after 30 bytes, the file ends inside its format chunk; bad data gives null and an
        // error line, not an exception.
        Assert.Null(AudioClip.FromBytes("broken", Wav(2, 22050, 16, 100).AsSpan(0, 30).ToArray()));
        Assert.Null(AudioClip.FromBytes("noise", new byte[] { 1, 2, 3, 4, 5 }));
        Assert.Equal(2, logged.Count(l => l.Level == LogLevel.Error));

        AudioClips.Resolver = name => name == "from bundle" ? Clip(name, 1f) : null;
        Assert.False(AudioClips.Get("from bundle").IsMissing);
    }

    [Theory]
    [InlineData(0f, 1f, 0f)] // on the listener
    [InlineData(2f, 1f, 1f)] // within the minimum distance, to the right
    [InlineData(-6f, 0.5f, -1f)] // half way out, to the left
    [InlineData(12f, 0f, 1f)] // beyond the maximum distance
    public void Positional_sources_fade_linearly_and_pan_by_side(float x, float expectedVolume, float expectedPan)
    {
        var device = new RecordingDevice();
        Engine.Audio.SetDevice(device);
        source.Transform.Position = new Vector3(x, 0f, 0f);
        source.SpatialBlend = 1f;
        source.MinDistance = 2f;
        source.MaxDistance = 10f;
        source.Clip = Clip("engine", 5f);
        source.Play();
        Frames(1);
        // Volume falls in a straight line from 1 at the minimum distance to 0 at the maximum: at x
        // = -6 it is (10 - 6) / (10 - 2) = 0.5. The pan does not fade with it and is still 1 at x
        // = 12, where nothing is heard.
        Assert.Equal(expectedVolume, source.HeardVolume, 4);
        Assert.Equal(expectedPan, source.HeardPan, 4);
        Assert.Equal(expectedVolume, device.Volume, 4);

        source.Spread = 180f; // a wide source no longer pans
        Frames(1);
        Assert.Equal(0f, source.HeardPan, 4);
        Assert.Equal(expectedVolume, device.Volume, 4);
        source.Mute = true;
        Frames(1);
        Assert.Equal(0f, device.Volume);
    }

    [Fact]
    public void The_device_follows_the_timeline_and_picks_up_sources_that_play_before_it_opens()
    {
        source.Clip = Clip("song", 2f);
        source.Loop = true;
        source.Play();
        Frames(3);
        var device = new RecordingDevice();
        Engine.Audio.SetDevice(device);
        Frames(1);
        source.Pause();
        source.UnPause();
        source.Loop = false;
        source.Stop();
        var startedAt = device.Calls[0];
        Assert.StartsWith("start song loop", startedAt);
        // The source had played 3 frames, 0.1 s, before the device came; a start above 0.09 shows
        // that the device joins in at the current position, not at the beginning.
        Assert.True(float.Parse(startedAt.Split(' ')[^1]) > 0.09f, startedAt);
        // Changing Loop during play ends voice 0 and starts the sound anew as voice 1; of the
        // device's calls only Start carries the loop flag. The slice keeps the 15 characters of
        // "start song once" and drops the start time.
        Assert.Equal(new[] { "pause 0", "resume 0", "stop 0", "start song once", "stop 1" }, device.Calls.Skip(1).Select(c => c.StartsWith("start") ? c[..15] : c));
    }

    private static byte[] Wav(int channels, int rate, int bits, int frames)
    {
        var block = channels * bits / 8;
        var data = frames * block;
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * block);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)block);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), (short)bits);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        return b;
    }

    /// <summary>Three Ogg pages: the Vorbis identification header, one audio page, the last audio page.</summary>
    private static byte[] Ogg(int rate, long lastGranule)
    {
        var ident = new byte[30];
        ident[0] = 1;
        "vorbis"u8.CopyTo(ident.AsSpan(1));
        ident[11] = 2;
        BinaryPrimitives.WriteInt32LittleEndian(ident.AsSpan(12), rate);
        var pages = new List<byte>();
        // Writes a page with a single segment: 27 header bytes, then a one-entry segment table
        // holding the body length, so a body must stay below 255 bytes.
        void Page(long granule, byte[] body)
        {
            var header = new byte[28];
            "OggS"u8.CopyTo(header);
            BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(6), granule);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(14), 77);
            header[26] = 1;
            header[27] = (byte)body.Length;
            pages.AddRange(header);
            pages.AddRange(body);
        }
        Page(0, ident);
        // Carries half the final granule, so a reader that stopped at this page would report 1 s
        // rather than 2.
        Page(lastGranule / 2, new byte[40]);
        Page(lastGranule, new byte[12]);
        return pages.ToArray();
    }

    // Sources are made with the scene; the first sounds of a battle start on them in play.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void Sources_made_ahead_start_their_first_one_shots_without_allocating()
    {
        var clip = Clip("hit", 0.2f);
        // One sound has played before: the way in is known.
        source.PlayOneShot(clip);
        Frames(10);
        Assert.False(source.IsPlaying);

        // Each run starts its first sounds on sources of its own, made anew, once those of the run before have ended.
        AllocationRuns.Fresh(() =>
        {
            var speakers = Enumerable.Range(0, 40).Select(i => new GameObject("voice" + i).AddComponent<AudioSource>()).ToArray();
            // Only the starts lie between the two readings; making the speakers before and
            // asserting after keep their own allocations out of the result.
            var before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var s in speakers)
            {
                s.PlayOneShot(clip);
                s.PlayOneShot(clip, 0.5f);
            }
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // A source counts once, however many one-shots it plays: 40 here, not 80.
            Assert.Equal(speakers.Length, Engine.Audio.ActiveSourceCount);
            Assert.All(speakers, s => Assert.True(s.IsPlaying));
            Frames(10);
            Assert.Equal(0, Engine.Audio.ActiveSourceCount);
            return allocated;
        }).AssertClean();
    }

    private sealed class RecordingDevice : IAudioDevice
    {
        private int next;
        public readonly List<string> Calls = new();
        /// <summary>
        /// Starts at a value no test expects, so that an expected 0 proves the device was told a
        /// volume.
        /// </summary>
        public float Volume = -1f;

        public string Name => "recording";

        public int Start(AudioClip clip, float startTime, bool loop, float volume, float pitch, float pan)
        {
            Calls.Add($"start {clip.Name} {(loop ? "loop" : "once")} at {startTime:0.000}");
            Volume = volume;
            // Voices are numbered from 0 in the order they start, which lets a test name them in
            // the expected calls.
            return next++;
        }

        /// <summary>
        /// Not listed in Calls, as volume updates would get in between the starts, pauses and stops
        /// being compared.
        /// </summary>
        public void SetParameters(int voice, float volume, float pitch, float pan) => Volume = volume;

        public void Pause(int voice) => Calls.Add($"pause {voice}");

        public void Resume(int voice) => Calls.Add($"resume {voice}");

        public void Stop(int voice) => Calls.Add($"stop {voice}");

        public void Update()
        {
        }
    }
}
