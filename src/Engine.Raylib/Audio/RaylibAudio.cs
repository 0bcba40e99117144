/*
 * Turns the engine's audio calls into raylib sounds and music streams. Open installs the single
 * instance as the engine's device; Start then prepares the clip once, picks an alias or a stream
 * and returns a slot index that the other voice methods take as their handle. Update has to run
 * regularly while streams play, because it refills their buffers. Clip data is cached until Close,
 * which releases voices before clips and clips before the output, since each depends on the next.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The audio device on raylib. Short clips played from the start become sound aliases of one
/// decoded buffer per clip (many can overlap); looping clips, long clips and starts part-way
/// through play as streams from a copy of the file kept in native memory. The engine's audio
/// model owns the timeline; this class only makes it heard.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioDevice
{
    /// <summary>Clips longer than this stream instead of being decoded whole.</summary>
    public const float StreamAboveSeconds = 10f;

    /// <summary>
    /// Set only after the output has opened, so a failed Open can be tried again and IsOpen stays
    /// false.
    /// </summary>
    private static RaylibAudio? instance;

    /// <summary>
    /// Keyed by object identity, so two clip objects with equal contents get separate entries.
    /// Failed clips stay in here too, which stops them from being decoded again on each Start.
    /// </summary>
    private readonly Dictionary<AudioClip, ClipData> clips = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// A handle is an index into this list, so entries are never removed or moved while the device
    /// is open; stopped slots go to freeVoices instead.
    /// </summary>
    private readonly List<Voice> voices = new();
    private readonly Stack<int> freeVoices = new();

    private sealed class ClipData
    {
        public bool Failed;
        public bool HasSound;
        public Sound Sound;
        /// <summary>
        /// Stopped aliases of Sound, ready for reuse. They share its sample data and must be
        /// unloaded before it.
        /// </summary>
        public readonly Stack<Sound> SpareAliases = new();
        /// <summary>
        /// Native copy owned by this entry and freed in ReleaseAll. Open streams read from it, so
        /// it must outlive them.
        /// </summary>
        public byte* File;
        public int FileLength;
        public bool FileIsOgg;
    }

    private sealed class Voice
    {
        public bool InUse;
        /// <summary>
        /// Decides which handle is valid: Music when true, Alias when false.
        /// </summary>
        public bool IsStream;
        public ClipData? Clip;
        public Sound Alias;
        public Music Music;
        public bool Paused;
    }

    private RaylibAudio()
    {
    }

    public string Name => "raylib";

    /// <summary>True while a raylib audio device is open and installed.</summary>
    public static bool IsOpen => instance != null;

    /// <summary>
    /// Opens the default audio output and makes it the engine's device. Without one (no sound
    /// card, no server) it logs a warning and the game runs silent.
    /// </summary>
    public static bool Open()
    {
        // A second call keeps the open device and reports success.
        if (instance != null) return true;
        try
        {
            InitAudioDevice();
            if (!IsAudioDeviceReady())
            {
                Log.Warning("no audio output could be opened; the game runs silent");
                return false;
            }
        }
        catch (Exception e)
        {
            // A native raylib library that cannot be loaded surfaces here as an exception, and the
            // caller just gets false.
            Log.Exception(e, "opening the audio output");
            return false;
        }
        instance = new RaylibAudio();
        Audio.SetDevice(instance);
        return true;
    }

    /// <summary>Stops every voice, frees the decoded clips and closes the output.</summary>
    public static void Close()
    {
        var device = instance;
        if (device == null) return;
        // Detached only if it is still the engine's current device, so a device installed later is
        // left in place.
        if (ReferenceEquals(Audio.Device, device)) Audio.SetDevice(null);
        device.ReleaseAll();
        instance = null;
        CloseAudioDevice();
    }

    // ---------------- voices ----------------

    public int Start(AudioClip clip, float startTime, bool loop, float volume, float pitch, float pan)
    {
        // Returns -1 when the clip cannot be played; Get rejects that value, so passing it to the
        // other voice methods does nothing.
        var data = Prepare(clip);
        if (data == null) return -1;
        // Long clips, and short ones whose decoding gave no valid sound, have HasSound false and
        // so fall through to streaming.
        var useStream = loop || startTime > 0.001f || !data.HasSound;
        Music music = default;
        if (useStream)
        {
            if (data.File == null) return -1;
            music = OpenStream(data);
            if (!IsMusicValid(music))
            {
                Log.WarningOnce($"raylib-audio-stream:{clip.Name}", $"audio clip '{clip.Name}' could not be streamed; it stays silent");
                return -1;
            }
            // Raylib opens music with looping on, so false has to be written too. Music is a
            // struct, so this must happen before it is copied into the voice.
            music.Looping = loop;
        }
        // Taken only after the stream has opened, so a failed start does not use up a slot.
        var handle = TakeSlot();
        var voice = voices[handle];
        voice.InUse = true;
        voice.Paused = false;
        voice.Clip = data;
        voice.IsStream = useStream;
        if (useStream)
        {
            voice.Music = music;
            // Applied before playback starts, so the first audible samples already have the right
            // volume, pitch and pan.
            Apply(voice, volume, pitch, pan);
            PlayMusicStream(music);
            // The seek stays at least a millisecond before the end: a start at 5 in a 3-second
            // clip goes to 2.999.
            if (startTime > 0.001f) SeekMusicStream(music, Math.Min(startTime, Math.Max(0f, clip.Length - 0.001f)));
        }
        else
        {
            // An alias has its own playback state, so overlapping plays do not cut each other off.
            // A reused one still carries its last settings, which Apply overwrites.
            voice.Alias = data.SpareAliases.Count > 0 ? data.SpareAliases.Pop() : LoadSoundAlias(data.Sound);
            Apply(voice, volume, pitch, pan);
            PlaySound(voice.Alias);
        }
        return handle;
    }

    public void SetParameters(int voice, float volume, float pitch, float pan)
    {
        if (Get(voice) is { } v) Apply(v, volume, pitch, pan);
    }

    public void Pause(int voice)
    {
        if (Get(voice) is not { } v || v.Paused) return;
        v.Paused = true;
        if (v.IsStream) PauseMusicStream(v.Music);
        else PauseSound(v.Alias);
    }

    public void Resume(int voice)
    {
        if (Get(voice) is not { } v || !v.Paused) return;
        v.Paused = false;
        if (v.IsStream) ResumeMusicStream(v.Music);
        else ResumeSound(v.Alias);
    }

    public void Stop(int voice)
    {
        if (Get(voice) is not { } v) return;
        // Release clears InUse, so a second Stop on the same handle returns early and the slot is
        // not pushed twice. Once pushed, the index can be handed out again by a later Start, so
        // callers must drop the old handle.
        Release(v);
        freeVoices.Push(voice);
    }

    public void Update()
    {
        // Sound aliases need no refilling, and paused streams are skipped. A voice that has played
        // to its end keeps its slot until Stop or Close.
        for (var i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (v.InUse && v.IsStream && !v.Paused) UpdateMusicStream(v.Music);
        }
    }

    /// <summary>
    /// The unsigned cast turns -1 into a huge number, so one comparison rejects both negative and
    /// too large handles.
    /// </summary>
    private Voice? Get(int voice) => (uint)voice < (uint)voices.Count && voices[voice].InUse ? voices[voice] : null;

    /// <summary>A free voice slot; the voice objects are kept and reused.</summary>
    private int TakeSlot()
    {
        if (freeVoices.Count > 0) return freeVoices.Pop();
        voices.Add(new Voice());
        return voices.Count - 1;
    }

    private static void Apply(Voice v, float volume, float pitch, float pan)
    {
        // Raylib pans from 1 (full left) to 0 (full right), centred at 0.5.
        var raylibPan = Math.Clamp(0.5f - pan * 0.5f, 0f, 1f);
        // Keeps zero or negative pitches at a small positive rate.
        var safePitch = Math.Max(0.01f, pitch);
        if (v.IsStream)
        {
            SetMusicVolume(v.Music, volume);
            SetMusicPitch(v.Music, safePitch);
            SetMusicPan(v.Music, raylibPan);
        }
        else
        {
            SetSoundVolume(v.Alias, volume);
            SetSoundPitch(v.Alias, safePitch);
            SetSoundPan(v.Alias, raylibPan);
        }
    }

    private static void Release(Voice v)
    {
        // ReleaseAll also visits free slots; without this check their streams would be unloaded
        // twice and their aliases pushed twice.
        if (!v.InUse) return;
        v.InUse = false;
        if (v.IsStream)
        {
            StopMusicStream(v.Music);
            UnloadMusicStream(v.Music);
        }
        else
        {
            StopSound(v.Alias);
            v.Clip?.SpareAliases.Push(v.Alias);
        }
    }

    // ---------------- clips ----------------

    private ClipData? Prepare(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var data)) return data.Failed ? null : data;
        data = new ClipData();
        // Stored before decoding, so a failure is remembered and any file memory already allocated
        // is still found by ReleaseAll.
        clips[clip] = data;
        try
        {
            Decode(clip, data);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"decoding audio clip '{clip.Name}'");
            data.Failed = true;
        }
        // A file copy alone is enough to succeed, because the clip can still be streamed.
        if (!data.HasSound && data.File == null) data.Failed = true;
        if (data.Failed) Log.WarningOnce($"raylib-audio-clip:{clip.Name}", $"audio clip '{clip.Name}' could not be decoded; it stays silent");
        return data.Failed ? null : data;
    }

    private static void Decode(AudioClip clip, ClipData data)
    {
        byte[]? file = clip.Format switch
        {
            AudioClipFormat.Wav or AudioClipFormat.Ogg => clip.EncodedData,
            AudioClipFormat.Samples => EncodeWav(clip),
            _ => null,
        };
        if (file == null || file.Length == 0) return;
        // Streams read the file while they play, so it lives in native memory until the device closes.
        data.File = (byte*)NativeMemory.Alloc((nuint)file.Length);
        data.FileLength = file.Length;
        data.FileIsOgg = clip.Format == AudioClipFormat.Ogg;
        file.AsSpan().CopyTo(new Span<byte>(data.File, file.Length));
        // Leaves HasSound false, which sends the clip to streaming; a clip of exactly 10 seconds
        // is still decoded whole.
        if (clip.Length > StreamAboveSeconds) return;

        var wave = DecodeWave(data);
        if (!IsWaveValid(wave)) return;
        data.Sound = LoadSoundFromWave(wave);
        // The sound holds its own copy of the samples, so the wave can go at once.
        UnloadWave(wave);
        data.HasSound = IsSoundValid(data.Sound);
    }

    private static Wave DecodeWave(ClipData data)
    {
        // Raylib picks the decoder from this zero-terminated extension.
        ReadOnlySpan<byte> type = data.FileIsOgg ? ".ogg\0"u8 : ".wav\0"u8;
        fixed (byte* t = type) return LoadWaveFromMemory((sbyte*)t, data.File, data.FileLength);
    }

    private static Music OpenStream(ClipData data)
    {
        ReadOnlySpan<byte> type = data.FileIsOgg ? ".ogg\0"u8 : ".wav\0"u8;
        fixed (byte* t = type) return LoadMusicStreamFromMemory((sbyte*)t, data.File, data.FileLength);
    }

    /// <summary>Float samples as a 16-bit PCM WAV file, the form raylib decodes and streams.</summary>
    internal static byte[] EncodeWav(AudioClip clip)
    {
        var samples = clip.SampleData ?? Array.Empty<float>();
        var channels = Math.Max(1, clip.Channels);
        // Two bytes per sample, with channels already interleaved in the count. Three samples give
        // 6 data bytes, a 50-byte file and a RIFF size of 42, which leaves out the first 8 bytes.
        var dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BitConverter.TryWriteBytes(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BitConverter.TryWriteBytes(s[16..], 16);
        BitConverter.TryWriteBytes(s[20..], (short)1);
        BitConverter.TryWriteBytes(s[22..], (short)channels);
        BitConverter.TryWriteBytes(s[24..], clip.Frequency);
        // Bytes per second: 44,100 Hz stereo gives 176,400, with a block size of 4.
        BitConverter.TryWriteBytes(s[28..], clip.Frequency * channels * 2);
        BitConverter.TryWriteBytes(s[32..], (short)(channels * 2));
        BitConverter.TryWriteBytes(s[34..], (short)16);
        "data"u8.CopyTo(s[36..]);
        BitConverter.TryWriteBytes(s[40..], dataBytes);
        for (var i = 0; i < samples.Length; i++)
        {
            // Non-finite samples become silence and the rest are clamped, so the cast to short
            // cannot overflow; -1 maps to -32767.
            var v = float.IsFinite(samples[i]) ? Math.Clamp(samples[i], -1f, 1f) : 0f;
            BitConverter.TryWriteBytes(s[(44 + i * 2)..], (short)MathF.Round(v * 32767f));
        }
        return bytes;
    }

    private void ReleaseAll()
    {
        // Comes first because it closes the streams that read the file copies and returns playing
        // aliases to their spare stacks, where the loop below unloads them before their sound.
        foreach (var v in voices) Release(v);
        voices.Clear();
        freeVoices.Clear();
        foreach (var data in clips.Values)
        {
            while (data.SpareAliases.Count > 0) UnloadSoundAlias(data.SpareAliases.Pop());
            if (data.HasSound) UnloadSound(data.Sound);
            if (data.File != null) NativeMemory.Free(data.File);
            data.File = null;
        }
        clips.Clear();
    }
}
