using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace ContentBuilder;

/// <summary>
/// The sample sounds, synthesized from recipes: short effects and music loops as mono 16-bit PCM WAV at
/// <see cref="SampleRate"/> Hz. The arithmetic uses no library functions that could round differently from one
/// machine to the next, and the noise comes from a generator seeded by the clip's name, so a recipe gives the
/// same bytes on every build.
/// <para>A recipe file ("sound/*.json") is a JSON object of clip name to recipe:</para>
/// <code>
/// "coin":  { "wave": "square", "seconds": 0.2, "from": 988, "to": 1976, "volume": 0.4 }       an effect: a tone
///          sliding from one pitch to another ("to" defaults to "from"), "attack" seconds (default 0.005), fading to
///          silence at the end; "noise" 0..1 mixes in white noise
/// "music": { "wave": "triangle", "beat": 0.25, "notes": ["C4", "E4", "-", "G4"], "bass": ["C2", "G2"] }   a loop:
///          one note (or "-", a rest) per beat, the bass cycling beside it; it lasts notes × beat seconds
/// </code>
/// Waves: sine, square, triangle, saw, noise. "volume" is 0..1 (default 0.5); a clip lasts at most
/// <see cref="MaxSeconds"/> seconds; pitches lie in 20..<see cref="MaxFrequency"/> Hz.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 8000;
    public const float MaxSeconds = 8f;
    public const float MaxFrequency = SampleRate / 2f;

    private static readonly string[] Waves = ["sine", "square", "triangle", "saw", "noise"];
    private static readonly HashSet<string> EffectKeys = ["wave", "seconds", "from", "to", "attack", "noise", "volume"];
    private static readonly HashSet<string> MusicKeys = ["wave", "beat", "notes", "bass", "volume"];

    /// <summary>The clips of one recipe file by name, as WAV bytes.</summary>
    /// <exception cref="ContentException">The file is not a JSON object of recipes, or a recipe breaks a rule; the message names the file and the clip.</exception>
    public static SortedDictionary<string, byte[]> SynthesizeFile(string json, string file)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new ContentException($"{file}: not valid JSON (line {e.LineNumber + 1}): {e.Message}", e);
        }
        var clips = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new ContentException($"{file}: must hold a JSON object of clip name to recipe");
            foreach (var recipe in doc.RootElement.EnumerateObject())
            {
                if (clips.ContainsKey(recipe.Name)) throw new ContentException($"{file}: the clip \"{recipe.Name}\" is given twice");
                try
                {
                    clips.Add(recipe.Name, Synthesize(recipe.Name, recipe.Value));
                }
                catch (FormatException e)
                {
                    throw new ContentException($"{file}: clip \"{recipe.Name}\": {e.Message}");
                }
            }
        }
        return clips;
    }

    /// <summary>The WAV bytes of one recipe.</summary>
    /// <exception cref="FormatException">The recipe breaks a rule.</exception>
    public static byte[] Synthesize(string name, JsonElement recipe)
    {
        if (recipe.ValueKind != JsonValueKind.Object) throw new FormatException("a recipe must be an object");
        var music = recipe.TryGetProperty("notes", out _);
        foreach (var p in recipe.EnumerateObject())
            if (!(music ? MusicKeys : EffectKeys).Contains(p.Name))
                throw new FormatException($"unknown field \"{p.Name}\" in {(music ? "a music" : "an effect")} recipe");
        var wave = recipe.TryGetProperty("wave", out var w) ? w.GetString() ?? string.Empty : "sine";
        var waveIndex = Array.IndexOf(Waves, wave);
        if (waveIndex < 0) throw new FormatException($"unknown wave \"{wave}\" (known: {string.Join(", ", Waves)})");
        var volume = Number(recipe, "volume", 0.5f, 0f, 1f);
        var noise = new Noise(name);
        var samples = music ? Music(recipe, waveIndex, volume, noise) : Effect(recipe, waveIndex, volume, noise);
        return Wav(samples);
    }

    private static float[] Effect(JsonElement r, int wave, float volume, Noise noise)
    {
        if (!r.TryGetProperty("seconds", out _)) throw new FormatException("an effect needs \"seconds\"");
        var seconds = Number(r, "seconds", 0f, 1f / SampleRate, MaxSeconds);
        var from = Number(r, "from", 440f, 20f, MaxFrequency);
        var to = Number(r, "to", from, 20f, MaxFrequency);
        var attack = Number(r, "attack", 0.005f, 0f, seconds);
        var noiseAmount = Number(r, "noise", 0f, 0f, 1f);
        var count = (int)(seconds * SampleRate);
        var samples = new float[Math.Max(1, count)];
        var phase = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / samples.Length;
            var frequency = from + (to - from) * t;
            phase = Advance(phase, frequency);
            var tone = Wave(wave, phase, noise);
            if (noiseAmount > 0f) tone = tone * (1f - noiseAmount) + noise.Next() * noiseAmount;
            samples[i] = tone * Envelope(i, samples.Length, attack * SampleRate) * volume;
        }
        return samples;
    }

    private static float[] Music(JsonElement r, int wave, float volume, Noise noise)
    {
        var beat = Number(r, "beat", 0.25f, 0.05f, 2f);
        var notes = Notes(r, "notes");
        if (notes.Length == 0) throw new FormatException("\"notes\" is empty");
        var bass = r.TryGetProperty("bass", out _) ? Notes(r, "bass") : [];
        if (notes.Length * beat > MaxSeconds) throw new FormatException($"{notes.Length} notes of {beat} s last longer than {MaxSeconds} s");
        var perBeat = (int)(beat * SampleRate);
        var samples = new float[notes.Length * perBeat];
        float melodyPhase = 0f, bassPhase = 0f;
        for (var n = 0; n < notes.Length; n++)
        {
            var lead = notes[n];
            var low = bass.Length > 0 ? bass[n % bass.Length] : 0f;
            for (var i = 0; i < perBeat; i++)
            {
                var envelope = Envelope(i, perBeat, 0.01f * SampleRate);
                var value = 0f;
                if (lead > 0f)
                {
                    melodyPhase = Advance(melodyPhase, lead);
                    value += Wave(wave, melodyPhase, noise) * 0.7f;
                }
                if (low > 0f)
                {
                    bassPhase = Advance(bassPhase, low);
                    // The bass is a soft triangle whatever the lead's wave.
                    value += Wave(2, bassPhase, noise) * 0.3f;
                }
                samples[n * perBeat + i] = value * envelope * volume;
            }
        }
        return samples;
    }

    private static float Advance(float phase, float frequency)
    {
        phase += frequency / SampleRate;
        return phase >= 1f ? phase - (int)phase : phase;
    }

    // One cycle of each wave over a phase of 0..1, in -1..1.
    private static float Wave(int wave, float phase, Noise noise) => wave switch
    {
        0 => Sine(phase),
        1 => phase < 0.5f ? 1f : -1f,
        2 => phase < 0.5f ? 4f * phase - 1f : 3f - 4f * phase,
        3 => 2f * phase - 1f,
        _ => noise.Next(),
    };

    // A parabolic sine: only additions and multiplications, so it is the same everywhere.
    private static float Sine(float phase)
    {
        var x = phase < 0.5f ? phase * 4f - 1f : 3f - phase * 4f;   // -1..1 over each half, a triangle
        var s = phase < 0.5f ? 1f : -1f;
        var u = 1f - x * x;                                        // 0 at the ends of the half, 1 in its middle
        var y = u * (0.775f + 0.225f * u);
        return s * y;
    }

    // A quick rise over the attack, then a straight fade to silence at the end, so every clip starts and ends at 0.
    private static float Envelope(int i, int length, float attackSamples)
    {
        var rise = attackSamples > 0f ? Math.Min(1f, i / attackSamples) : 1f;
        var fall = 1f - (float)i / length;
        return rise * fall;
    }

    private static float Number(JsonElement r, string key, float fallback, float min, float max)
    {
        if (!r.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number) throw new FormatException($"\"{key}\" must be a number");
        var f = v.GetSingle();
        if (!float.IsFinite(f) || f < min || f > max)
            throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"\"{key}\" must lie in {min}..{max}, not {f}"));
        return f;
    }

    private static float[] Notes(JsonElement r, string key)
    {
        var v = r.GetProperty(key);
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException($"\"{key}\" must be a list of notes");
        return v.EnumerateArray().Select(n => n.ValueKind == JsonValueKind.String ? Pitch(n.GetString()!) : throw new FormatException($"\"{key}\": {n.GetRawText()} is not a note")).ToArray();
    }

    private static readonly float[] Semitones = [0, 2, 3, 5, 7, 8, 10];   // A B C D E F G from A

    /// <summary>The frequency of a note name ("A4" 440 Hz, "C#5", "Bb2"), or 0 for a rest ("-").</summary>
    public static float Pitch(string note)
    {
        if (note == "-") return 0f;
        var letter = note.Length > 0 ? char.ToUpperInvariant(note[0]) - 'A' : -1;
        if (letter is < 0 or > 6) throw new FormatException($"\"{note}\" is not a note (C4, F#3, Bb2 or - for a rest)");
        var at = 1;
        var semitone = Semitones[letter];
        if (at < note.Length && note[at] == '#') { semitone++; at++; }
        else if (at < note.Length && note[at] == 'b') { semitone--; at++; }
        if (!int.TryParse(note.AsSpan(at), NumberStyles.None, CultureInfo.InvariantCulture, out var octave) || octave > 8)
            throw new FormatException($"\"{note}\" is not a note (C4, F#3, Bb2 or - for a rest)");
        // Octaves count from C: the letters below C belong to the octave under it.
        var fromA4 = semitone + 12 * (octave - 4) + (letter >= 2 ? -12 : 0);
        var frequency = 440f;
        for (var i = 0; i < Math.Abs(fromA4); i++) frequency = fromA4 > 0 ? frequency * 1.0594631f : frequency / 1.0594631f;
        if (frequency < 20f || frequency > MaxFrequency) throw new FormatException($"\"{note}\" lies outside 20..{MaxFrequency} Hz");
        return frequency;
    }

    /// <summary>Mono 16-bit PCM WAV bytes of samples in -1..1.</summary>
    public static byte[] Wav(float[] samples)
    {
        var data = samples.Length * 2;
        var bytes = new byte[44 + data];
        var span = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF").CopyTo(span);
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], (uint)(36 + data));
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(span[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteUInt32LittleEndian(span[24..], SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(span[28..], SampleRate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], 16);
        Encoding.ASCII.GetBytes("data").CopyTo(span[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[40..], (uint)data);
        for (var i = 0; i < samples.Length; i++)
        {
            var v = (int)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + 2 * i)..], (short)v);
        }
        return bytes;
    }

    // A xorshift generator seeded by the clip's name (FNV-1a), giving values in -1..1.
    private sealed class Noise
    {
        private uint state;

        public Noise(string name)
        {
            var hash = 2166136261u;
            foreach (var c in name) hash = (hash ^ c) * 16777619u;
            state = hash == 0 ? 1u : hash;
        }

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state >> 8) / 8388608f - 1f;
        }
    }
}
