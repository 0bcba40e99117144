using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// The audio output of headless runs: instead of a sound card it mixes the voices it is given into a stereo
/// buffer at <see cref="SampleRate"/>, as a device would play them (volume, pan, pitch, loops, pauses), one
/// frame's share of unscaled time at every <see cref="Update"/>. What it heard can be measured (the RMS of the
/// whole mix or of a window, the part that the music clips gave, what each clip gave) and written as a WAV file.
/// It decodes in-memory samples and PCM or float WAV files; an Ogg clip stays silent, logged once by name.
/// </summary>
public sealed class AudioMixer : IAudioDevice
{
    public const int DefaultSampleRate = 22050;

    private readonly List<Voice> voices = new();
    private readonly Stack<int> free = new();
    private readonly Dictionary<AudioClip, Decoded?> decoded = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, ClipHeard> heard = new(StringComparer.Ordinal);
    private float[] mix = new float[DefaultSampleRate * 2];
    private float[] music = new float[DefaultSampleRate * 2];
    private long frames;
    private double owed;

    private sealed class Decoded
    {
        public required float[] Samples;
        public required int Channels;
        public required int Rate;
        public long Frames => Samples.Length / Channels;
    }

    private sealed class Voice
    {
        public bool InUse;
        public bool Paused;
        public bool Loop;
        public bool IsMusic;
        public Decoded? Sound;
        public ClipHeard? Heard;
        public double Position;
        public float Volume;
        public float Pitch;
        public float Pan;
    }

    /// <summary>What one clip gave the mix.</summary>
    public sealed class ClipHeard
    {
        /// <summary>Voices started with it.</summary>
        public int Voices { get; internal set; }

        /// <summary>The first sample frame of the mix at which it started; -1 before it did.</summary>
        public long FirstFrame { get; internal set; } = -1;

        /// <summary>The last sample frame at which it was heard.</summary>
        public long LastFrame { get; internal set; } = -1;

        internal double Energy;
        internal long HeardFrames;

        /// <summary>The root mean square of its own part over the frames it was heard (both channels' mean).</summary>
        public double Rms => HeardFrames > 0 ? Math.Sqrt(Energy / HeardFrames) : 0;
    }

    public AudioMixer(int sampleRate = DefaultSampleRate)
    {
        if (sampleRate < 1000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "a mix needs at least 1000 sample frames a second");
        SampleRate = sampleRate;
    }

    public string Name => "mixer";

    /// <summary>Sample frames per second of the mix.</summary>
    public int SampleRate { get; }

    /// <summary>Tells the music clips apart: their part is kept on its own as well (see <see cref="MusicRms"/>).</summary>
    public Func<AudioClip, bool>? IsMusic { get; set; }

    /// <summary>Sample frames mixed so far.</summary>
    public long FrameCount => frames;

    /// <summary>Seconds mixed so far.</summary>
    public double Seconds => (double)frames / SampleRate;

    /// <summary>Voices that are heard now (paused ones included).</summary>
    public int ActiveVoices
    {
        get
        {
            var n = 0;
            foreach (var v in voices)
                if (v.InUse && v.Sound != null) n++;
            return n;
        }
    }

    /// <summary>What the clip of this name gave the mix, or null when it never played.</summary>
    public ClipHeard? Heard(string clipName) => heard.GetValueOrDefault(clipName);

    /// <summary>The names of the clips that played, in no particular order.</summary>
    public IEnumerable<string> HeardClips => heard.Keys;

    /// <summary>The RMS of the whole mix from <paramref name="fromSeconds"/> for <paramref name="seconds"/> (to the end when not given).</summary>
    public double Rms(double fromSeconds = 0, double seconds = double.PositiveInfinity) => RmsOf(mix, fromSeconds, seconds);

    /// <summary>The RMS of the music clips' part of the mix over the same kind of window.</summary>
    public double MusicRms(double fromSeconds = 0, double seconds = double.PositiveInfinity) => RmsOf(music, fromSeconds, seconds);

    // ---------------- the device ----------------

    public int Start(AudioClip clip, float startTime, bool loop, float volume, float pitch, float pan)
    {
        var sound = Decode(clip);
        if (sound == null) return -1;
        var handle = free.Count > 0 ? free.Pop() : Add();
        var v = voices[handle];
        if (!heard.TryGetValue(clip.Name, out var h)) heard[clip.Name] = h = new ClipHeard();
        h.Voices++;
        if (h.FirstFrame < 0) h.FirstFrame = frames;
        v.InUse = true;
        v.Paused = false;
        v.Loop = loop;
        v.IsMusic = IsMusic?.Invoke(clip) == true;
        v.Sound = sound;
        v.Heard = h;
        v.Position = Math.Clamp((double)startTime * sound.Rate, 0, Math.Max(0, sound.Frames - 1));
        Set(v, volume, pitch, pan);
        return handle;
    }

    public void SetParameters(int voice, float volume, float pitch, float pan)
    {
        if (Get(voice) is { } v) Set(v, volume, pitch, pan);
    }

    public void Pause(int voice)
    {
        if (Get(voice) is { } v) v.Paused = true;
    }

    public void Resume(int voice)
    {
        if (Get(voice) is { } v) v.Paused = false;
    }

    public void Stop(int voice)
    {
        if (Get(voice) is not { } v) return;
        Release(voice, v);
    }

    /// <summary>Mixes the frame's share of unscaled time.</summary>
    public void Update() => Advance(Time.UnscaledDeltaTime);

    /// <summary>Mixes <paramref name="seconds"/> more of every playing voice.</summary>
    public void Advance(double seconds)
    {
        if (!(seconds > 0) || !double.IsFinite(seconds)) return;
        owed += seconds * SampleRate;
        var n = (long)owed;
        owed -= n;
        if (n <= 0) return;
        Grow(frames + n);
        var start = frames;
        for (var i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (!v.InUse || v.Paused || v.Sound == null) continue;
            // A voice that played to its end keeps its handle until the audio model stops it, so a handle is
            // never given to a new voice while the model may still stop the old one.
            if (!MixVoice(v, start, n)) v.Sound = null;
        }
        frames += n;
    }

    /// <summary>Writes the mix so far as a 16-bit stereo WAV file.</summary>
    public void WriteWav(string path)
    {
        var dataBytes = frames * 4;
        using var file = File.Create(path);
        Span<byte> header = stackalloc byte[44];
        "RIFF"u8.CopyTo(header);
        BinaryPrimitives.WriteUInt32LittleEndian(header[4..], (uint)(36 + dataBytes));
        "WAVEfmt "u8.CopyTo(header[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(header[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(header[22..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(header[24..], (uint)SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(header[28..], (uint)(SampleRate * 4));
        BinaryPrimitives.WriteUInt16LittleEndian(header[32..], 4);
        BinaryPrimitives.WriteUInt16LittleEndian(header[34..], 16);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[40..], (uint)dataBytes);
        file.Write(header);
        var buffer = new byte[4096];
        var used = 0;
        for (long i = 0; i < frames * 2; i++)
        {
            var s = (short)Math.Clamp(MathF.Round(mix[i] * short.MaxValue), short.MinValue, short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(buffer.AsSpan(used), s);
            used += 2;
            if (used < buffer.Length) continue;
            file.Write(buffer, 0, used);
            used = 0;
        }
        file.Write(buffer, 0, used);
    }

    // ---------------- mixing ----------------

    // False when a voice that does not loop has played to its end.
    private bool MixVoice(Voice v, long start, long n)
    {
        var sound = v.Sound!;
        var step = (double)sound.Rate / SampleRate * v.Pitch;
        var left = v.Volume * Math.Min(1f, 1f - v.Pan);
        var right = v.Volume * Math.Min(1f, 1f + v.Pan);
        var length = sound.Frames;
        var samples = sound.Samples;
        var channels = sound.Channels;
        var h = v.Heard!;
        double energy = 0;
        long mixed = 0;
        for (long k = 0; k < n; k++)
        {
            if (v.Position >= length)
            {
                if (!v.Loop || length == 0) break;
                v.Position %= length;
            }
            var at = (long)v.Position;
            var frac = (float)(v.Position - at);
            var next = at + 1 < length ? at + 1 : v.Loop ? 0 : at;
            float l, r;
            if (channels == 1)
            {
                l = r = samples[at] + (samples[next] - samples[at]) * frac;
            }
            else
            {
                var a = at * channels;
                var b = next * channels;
                l = samples[a] + (samples[b] - samples[a]) * frac;
                r = samples[a + 1] + (samples[b + 1] - samples[a + 1]) * frac;
            }
            l *= left;
            r *= right;
            var o = (start + k) * 2;
            mix[o] += l;
            mix[o + 1] += r;
            if (v.IsMusic)
            {
                music[o] += l;
                music[o + 1] += r;
            }
            energy += (l * l + r * r) * 0.5;
            mixed++;
            v.Position += step;
        }
        if (mixed > 0)
        {
            h.Energy += energy;
            h.HeardFrames += mixed;
            h.LastFrame = start + mixed - 1;
        }
        return v.Loop || v.Position < length;
    }

    private double RmsOf(float[] buffer, double fromSeconds, double seconds)
    {
        var from = (long)Math.Clamp(fromSeconds * SampleRate, 0, frames);
        var to = double.IsPositiveInfinity(seconds) ? frames : (long)Math.Clamp((fromSeconds + seconds) * SampleRate, from, frames);
        if (to <= from) return 0;
        double sum = 0;
        for (var i = from * 2; i < to * 2; i++) sum += buffer[i] * (double)buffer[i];
        return Math.Sqrt(sum / ((to - from) * 2));
    }

    private void Grow(long neededFrames)
    {
        var needed = neededFrames * 2;
        if (needed <= mix.Length) return;
        var size = (long)mix.Length;
        while (size < needed) size *= 2;
        if (size > Array.MaxLength) throw new InvalidOperationException("the mix has grown past what one buffer holds");
        Array.Resize(ref mix, (int)size);
        Array.Resize(ref music, (int)size);
    }

    private static void Set(Voice v, float volume, float pitch, float pan)
    {
        v.Volume = float.IsFinite(volume) ? Math.Max(0f, volume) : 0f;
        v.Pitch = float.IsFinite(pitch) ? Math.Clamp(pitch, 0f, 3f) : 1f;
        v.Pan = float.IsFinite(pan) ? Math.Clamp(pan, -1f, 1f) : 0f;
    }

    private int Add()
    {
        voices.Add(new Voice());
        return voices.Count - 1;
    }

    private Voice? Get(int voice) => voice >= 0 && voice < voices.Count && voices[voice].InUse ? voices[voice] : null;

    private void Release(int handle, Voice v)
    {
        v.InUse = false;
        v.Sound = null;
        v.Heard = null;
        free.Push(handle);
    }

    // ---------------- decoding ----------------

    private Decoded? Decode(AudioClip clip)
    {
        if (decoded.TryGetValue(clip, out var known)) return known;
        Decoded? result = null;
        switch (clip.Format)
        {
            case AudioClipFormat.Samples when clip.SampleData is { } data:
                result = new Decoded { Samples = data, Channels = clip.Channels, Rate = clip.Frequency };
                break;
            case AudioClipFormat.Wav when clip.EncodedData is { } bytes:
                result = DecodeWav(bytes, out var problem);
                if (result == null) Log.WarningOnce($"mixer-wav:{clip.Name}", $"audio mixer: the WAV clip '{clip.Name}' cannot be mixed ({problem}); it stays silent");
                break;
            case AudioClipFormat.Ogg:
                Log.WarningOnce($"mixer-ogg:{clip.Name}", $"audio mixer: the Ogg clip '{clip.Name}' has no decoder here; it stays silent");
                break;
        }
        if (result is { Channels: > 2 }) result = Downmix(result);
        decoded[clip] = result;
        return result;
    }

    // More than two channels: the first two are kept.
    private static Decoded Downmix(Decoded d)
    {
        var frames = d.Frames;
        var two = new float[frames * 2];
        for (long i = 0; i < frames; i++)
        {
            two[i * 2] = d.Samples[i * d.Channels];
            two[i * 2 + 1] = d.Samples[i * d.Channels + 1];
        }
        return new Decoded { Samples = two, Channels = 2, Rate = d.Rate };
    }

    /// <summary>Integer PCM (8, 16, 24 or 32 bits) or 32-bit float samples of a RIFF/WAVE file, as floats in -1..1.</summary>
    internal static float[]? WavSamples(byte[] data, out int channels, out int rate, out string problem)
    {
        channels = rate = 0;
        if (!AudioClip.TryReadWav(data, out channels, out rate, out _, out problem)) return null;
        int format = -1, bits = 0;
        var pos = 12;
        while (pos + 8 <= data.Length)
        {
            var size = (long)BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(pos + 4, 4));
            var body = pos + 8;
            if (data[pos] == 'f' && data[pos + 1] == 'm' && data[pos + 2] == 't' && data[pos + 3] == ' ' && body + 16 <= data.Length)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body, 2));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 14, 2));
                if (format == 0xFFFE && size >= 26 && body + 26 <= data.Length) format = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 24, 2));
            }
            else if (data[pos] == 'd' && data[pos + 1] == 'a' && data[pos + 2] == 't' && data[pos + 3] == 'a')
            {
                var count = (int)Math.Min(size, data.Length - body);
                return Samples(data.AsSpan(body, count), format, bits, out problem);
            }
            var next = body + size + (size & 1);
            if (next > data.Length) break;
            pos = (int)next;
        }
        problem = "no data chunk";
        return null;
    }

    private static float[]? Samples(ReadOnlySpan<byte> data, int format, int bits, out string problem)
    {
        problem = string.Empty;
        var width = bits / 8;
        if (!(format == 1 && width is 1 or 2 or 3 or 4) && !(format == 3 && width == 4))
        {
            problem = $"format {format} with {bits} bits";
            return null;
        }
        var count = data.Length / width;
        var samples = new float[count];
        for (var i = 0; i < count; i++)
        {
            var s = data.Slice(i * width, width);
            samples[i] = format == 3
                ? BinaryPrimitives.ReadSingleLittleEndian(s)
                : width switch
                {
                    1 => (s[0] - 128) / 128f,
                    2 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    3 => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                    _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                };
        }
        return samples;
    }

    private static Decoded? DecodeWav(byte[] bytes, out string problem)
    {
        var samples = WavSamples(bytes, out var channels, out var rate, out problem);
        if (samples == null) return null;
        // A partial last frame is dropped.
        var whole = samples.Length - samples.Length % channels;
        if (whole != samples.Length) Array.Resize(ref samples, whole);
        return new Decoded { Samples = samples, Channels = channels, Rate = rate };
    }
}
