using System.Buffers.Binary;

namespace Engine;

public enum AudioClipFormat
{
    /// <summary>No sound data: a stand-in for a clip that could not be found.</summary>
    None,

    /// <summary>Float samples in memory, interleaved by channel.</summary>
    Samples,

    /// <summary>A RIFF/WAVE file.</summary>
    Wav,

    /// <summary>An Ogg Vorbis file.</summary>
    Ogg,
}

/// <summary>
/// A sound asset: float samples, or the bytes of a WAV or Ogg Vorbis file with its length read
/// from the headers. The audio device decodes the bytes when it plays them.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private AudioClip(string name, AudioClipFormat format)
    {
        Name = name;
        Format = format;
    }

    public AudioClipFormat Format { get; }

    /// <summary>Length in seconds.</summary>
    public float Length { get; private set; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; private set; }

    public int Channels { get; private set; }

    /// <summary>Length in sample frames.</summary>
    public long SampleFrames { get; private set; }

    /// <summary>Interleaved float samples (for <see cref="AudioClipFormat.Samples"/>).</summary>
    public float[]? SampleData { get; private set; }

    /// <summary>The file bytes (for <see cref="AudioClipFormat.Wav"/> and <see cref="AudioClipFormat.Ogg"/>).</summary>
    public byte[]? EncodedData { get; private set; }

    /// <summary>True for the silent stand-in of a clip that was asked for by name and not found.</summary>
    public bool IsMissing { get; private init; }

    /// <summary>Whether there is anything to hear.</summary>
    public bool HasAudio => Format != AudioClipFormat.None && Length > 0f;

    public override string ToString() => $"{Name} ({Format}, {Length:0.###} s)";

    /// <summary>A clip from interleaved float samples; null (with an error) when the arguments do not describe a sound.</summary>
    public static AudioClip? Create(string name, float[] samples, int channels, int frequency)
    {
        if (samples is null || channels < 1 || frequency < 1 || samples.Length % channels != 0)
        {
            Log.Error($"audio clip '{name}': {samples?.Length ?? 0} samples in {channels} channels at {frequency} Hz do not make a clip");
            return null;
        }
        var frames = samples.Length / channels;
        return new AudioClip(name, AudioClipFormat.Samples)
        {
            SampleData = samples,
            Channels = channels,
            Frequency = frequency,
            SampleFrames = frames,
            Length = (float)((double)frames / frequency),
        };
    }

    /// <summary>A clip from WAV or Ogg Vorbis file bytes, told apart by their signature.</summary>
    public static AudioClip? FromBytes(string name, byte[] data)
    {
        if (data is { Length: >= 4 })
        {
            if (data[0] == 'R' && data[1] == 'I' && data[2] == 'F' && data[3] == 'F') return FromWav(name, data);
            if (data[0] == 'O' && data[1] == 'g' && data[2] == 'g' && data[3] == 'S') return FromOgg(name, data);
        }
        Log.Error($"audio clip '{name}': the data is neither WAV nor Ogg");
        return null;
    }

    /// <summary>A clip from a WAV file; the length comes from the format and data chunks (or the fact chunk for compressed data).</summary>
    public static AudioClip? FromWav(string name, byte[] data)
    {
        if (!TryReadWav(data, out var channels, out var rate, out var frames, out var problem))
        {
            Log.Error($"audio clip '{name}': not a usable WAV file: {problem}");
            return null;
        }
        return new AudioClip(name, AudioClipFormat.Wav)
        {
            EncodedData = data,
            Channels = channels,
            Frequency = rate,
            SampleFrames = frames,
            Length = (float)((double)frames / rate),
        };
    }

    /// <summary>A clip from an Ogg Vorbis file; the length is the last page's granule position over the sample rate.</summary>
    public static AudioClip? FromOgg(string name, byte[] data)
    {
        if (!TryReadOgg(data, out var channels, out var rate, out var frames, out var problem))
        {
            Log.Error($"audio clip '{name}': not a usable Ogg Vorbis file: {problem}");
            return null;
        }
        return new AudioClip(name, AudioClipFormat.Ogg)
        {
            EncodedData = data,
            Channels = channels,
            Frequency = rate,
            SampleFrames = frames,
            Length = (float)((double)frames / rate),
        };
    }

    /// <summary>The silent stand-in for a clip that is not there.</summary>
    internal static AudioClip Missing(string name) => new(name, AudioClipFormat.None) { IsMissing = true };

    // ---------------- headers ----------------

    internal static bool TryReadWav(byte[] data, out int channels, out int rate, out long frames, out string problem)
    {
        channels = rate = 0;
        frames = 0;
        problem = string.Empty;
        if (data is null || data.Length < 12 || data[0] != 'R' || data[1] != 'I' || data[2] != 'F' || data[3] != 'F' ||
            data[8] != 'W' || data[9] != 'A' || data[10] != 'V' || data[11] != 'E')
        {
            problem = "no RIFF/WAVE header";
            return false;
        }
        var format = -1;
        var blockAlign = 0;
        var bits = 0;
        long dataBytes = -1;
        long factFrames = -1;
        var pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(data, pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(pos + 4, 4));
            var body = pos + 8;
            var available = Math.Min(size, data.Length - body);
            switch (id)
            {
                case "fmt ":
                    if (available < 16)
                    {
                        problem = "format chunk too short";
                        return false;
                    }
                    format = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body, 2));
                    channels = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 2, 2));
                    rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(body + 4, 4)));
                    blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 12, 2));
                    bits = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 14, 2));
                    break;
                case "fact":
                    if (available >= 4) factFrames = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(body, 4));
                    break;
                case "data":
                    // A truncated file (or a streaming size of 0xFFFFFFFF) counts the bytes that are there.
                    dataBytes = available;
                    break;
            }
            if (dataBytes >= 0 && format >= 0) break;
            pos = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
            if (pos < body) break;
        }
        if (format < 0)
        {
            problem = "no format chunk";
            return false;
        }
        if (dataBytes < 0)
        {
            problem = "no data chunk";
            return false;
        }
        if (channels < 1 || rate < 1)
        {
            problem = $"{channels} channels at {rate} Hz";
            return false;
        }
        // 1 integer PCM, 3 float PCM, 0xFFFE extensible (PCM inside): frames follow from the block size.
        if (format is 1 or 3 or 0xFFFE)
        {
            if (blockAlign < 1) blockAlign = channels * Math.Max(1, bits / 8);
            frames = dataBytes / blockAlign;
            return true;
        }
        if (factFrames >= 0)
        {
            frames = factFrames;
            return true;
        }
        problem = $"compressed format {format} without a fact chunk";
        return false;
    }

    internal static bool TryReadOgg(byte[] data, out int channels, out int rate, out long frames, out string problem)
    {
        channels = rate = 0;
        frames = 0;
        problem = string.Empty;
        var pos = 0;
        var firstSerial = -1L;
        long lastGranule = -1;
        var pages = 0;
        while (pos + 27 <= data.Length)
        {
            if (data[pos] != 'O' || data[pos + 1] != 'g' || data[pos + 2] != 'g' || data[pos + 3] != 'S')
            {
                if (pages == 0)
                {
                    problem = "no Ogg page at the start";
                    return false;
                }
                break;
            }
            var granule = BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(pos + 6, 8));
            long serial = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(pos + 14, 4));
            int segments = data[pos + 26];
            var header = pos + 27;
            if (header + segments > data.Length) break;
            var bodySize = 0;
            for (var i = 0; i < segments; i++) bodySize += data[header + i];
            var body = header + segments;
            if (pages == 0)
            {
                firstSerial = serial;
                // Vorbis identification packet: type 1, "vorbis", version, channels, rate.
                if (body + 16 > data.Length || data[body] != 1 || data[body + 1] != 'v' || data[body + 2] != 'o' ||
                    data[body + 3] != 'r' || data[body + 4] != 'b' || data[body + 5] != 'i' || data[body + 6] != 's')
                {
                    problem = "the first packet is not a Vorbis identification header";
                    return false;
                }
                channels = data[body + 11];
                rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(body + 12, 4)));
            }
            pages++;
            if (serial == firstSerial && granule >= 0) lastGranule = granule;
            pos = body + bodySize;
        }
        if (pages == 0)
        {
            problem = "no Ogg page";
            return false;
        }
        if (channels < 1 || rate < 1)
        {
            problem = $"{channels} channels at {rate} Hz";
            return false;
        }
        if (lastGranule <= 0)
        {
            problem = "no audio pages";
            return false;
        }
        frames = lastGranule;
        return true;
    }
}
