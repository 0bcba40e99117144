using System.Numerics;
using Engine;
using Game.Foundation;
using Game.LuaBridge;
using Game.Presentation;

namespace Game.Tests.Presentation;

/// <summary>An audio output that records every voice: its clip, how it started and what became of it.</summary>
public sealed class AudioRecorder : IAudioDevice
{
    public sealed class Voice
    {
        public required AudioClip Clip;
        public bool Loop;
        public float StartTime;
        public float Volume;
        public bool Paused;
        public bool Stopped;
        public int Resumes;
    }

    public readonly List<Voice> Voices = new();

    public string Name => "recorder";

    public int Start(AudioClip clip, float startTime, bool loop, float volume, float pitch, float pan)
    {
        Voices.Add(new Voice { Clip = clip, Loop = loop, StartTime = startTime, Volume = volume });
        return Voices.Count - 1;
    }

    public void SetParameters(int voice, float volume, float pitch, float pan) => Voices[voice].Volume = volume;

    public void Pause(int voice) => Voices[voice].Paused = true;

    public void Resume(int voice)
    {
        Voices[voice].Paused = false;
        Voices[voice].Resumes++;
    }

    public void Stop(int voice) => Voices[voice].Stopped = true;

    public void Update()
    {
    }

    /// <summary>The clip names of the voices started so far, in order.</summary>
    public IEnumerable<string> Started => Voices.Select(v => v.Clip.Name);

    public Voice Last(string clip) => Voices.Last(v => v.Clip.Name == clip);
}

/// <summary>
/// A fresh headless engine with a recording audio output, a listener in front of the play field, an in-memory
/// preferences store, the log lines of the test and the sound switches put back afterwards. <see cref="Manager"/>
/// builds the audio manager as the scenes do, on a small table of generated clips.
/// </summary>
public abstract class AudioTestBase : IDisposable
{
    protected readonly AudioRecorder Device = new();
    protected readonly List<(LogLevel Level, string Text)> Logs = new();
    private readonly bool allowMusic = Globals.AllowMusic;
    private readonly bool allowBgMusic = Globals.AllowBgMusic;
    private readonly bool consoleWas = Log.ConsoleEnabled;

    protected AudioTestBase()
    {
        Runtime.Reset();
        Runtime.Initialize();
        Log.ResetOnce();
        Log.ConsoleEnabled = false;
        Log.MessageLogged += OnLog;
        Preferences.UseStore(new MemoryPreferencesStore());
        Audio.SetDevice(Device);
        var ears = new GameObject("Listener");
        ears.Transform.Position = new Vector3(0f, 0f, -10f);
        ears.AddComponent<AudioListener>();
    }

    public virtual void Dispose()
    {
        LuaManager.Instance.Destroy();
        Runtime.Reset();
        Log.MessageLogged -= OnLog;
        Log.ConsoleEnabled = consoleWas;
        Globals.AllowMusic = allowMusic;
        Globals.AllowBgMusic = allowBgMusic;
        Preferences.UseStore(new MemoryPreferencesStore());
        GC.SuppressFinalize(this);
    }

    private void OnLog(LogLevel level, string text, string stack) => Logs.Add((level, text));

    protected IEnumerable<string> Errors => Logs.Where(l => l.Level >= LogLevel.Error).Select(l => l.Text);

    protected int Logged(string text) => Logs.Count(l => l.Text == text);

    /// <summary>A clip of <paramref name="seconds"/> of a quiet tone, registered by name.</summary>
    protected static AudioClip Clip(string name, float seconds = 0.5f)
    {
        var samples = new float[(int)(seconds * 8000)];
        for (var i = 0; i < samples.Length; i++) samples[i] = (i % 20) < 10 ? 0.2f : -0.2f;
        var clip = AudioClip.Create(name, samples, 1, 8000)!;
        AudioClips.Register(clip);
        return clip;
    }

    protected static AudioManager.SoundEffect Entry(string name, string? clip = null) => new() { name = name, clipName = clip ?? name };

    /// <summary>The manager as a scene builds it, on the entries given, after its first frame.</summary>
    protected static AudioManager Manager(params AudioManager.SoundEffect[] table)
    {
        var manager = AudioScenePart.Build(false, table).Manager;
        Frames();
        return manager;
    }

    protected static void Frames(int n = 1)
    {
        for (var i = 0; i < n; i++) Runtime.Step();
    }

    /// <summary>Steps headless frames (1/30 s each) for about <paramref name="seconds"/>.</summary>
    protected static void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds * 30f - 0.001f));
}
