using System.Numerics;
using Engine;
using Game.Foundation;
using Game.Startup;

namespace Game.Presentation;

/// <summary>How an entry of the sound table is meant to be played (kept with the entry; playback does not read it).</summary>
public enum SoundEffectType
{
    PlayOnce = 0,
    Loop = 1,
    StartLoopEnd = 2,
    Random = 3,
    PitchShift = 4,
}

/// <summary>
/// The program's one audio component, kept for the whole run: named sounds of the sound table through a fixed
/// source per <see cref="AudioType"/>, the built-in tracks on the music source (or once over the paused music),
/// music by sound id through the Lua layer's sound manager, the stored music and sound switches, and muting,
/// pausing and stopping on request. The first manager keeps itself; a later one removes its own object.
/// </summary>
public partial class AudioManager : Behaviour, ISoundPlayer
{
    /// <summary>One entry of the sound table.</summary>
    public sealed class SoundEffect
    {
        /// <summary>The key the program plays it by.</summary>
        public string name = string.Empty;

        public SoundEffectType type;

        /// <summary>Its clips; playback uses the first.</summary>
        public AudioClip[] clips = [];

        public float volume = 1f;
        public float pitch = 1f;

        /// <summary>The source it last played on (written by playback; not for positional sounds).</summary>
        public AudioSource? source;

        public float lastPitchShiftTime;

        /// <summary>The name its clip has in the sound bundles ("sound_" + the name).</summary>
        public string clipName = string.Empty;

        // The clips it takes at its first play when it has none: its stand-in, made ahead.
        internal AudioClip[]? standIn;

        /// <summary>The name its clip is looked up by.</summary>
        public string ClipKey => clipName.Length > 0 ? clipName : name;
    }

    public const float PITCH_SHIFT_THRESHOLD = 1.5f;
    public const float PITCH_SHIFT = 0.05f;

    /// <summary>The most loop sources there are at once; a loop request beyond them takes the oldest voice of its sound (see <see cref="StartLoop"/>).</summary>
    public const int MaxLoopSources = 16;

    /// <summary>The number of built-in tracks.</summary>
    public static readonly int TrackCount = Enum.GetValues<Track>().Length;

    private static AudioManager? current;

    /// <summary>The single manager, or null while there is none; it is never made on demand.</summary>
    public static AudioManager? instance => IsAlive(current) ? current : null;

    /// <summary>Plays the battle tracks; set in the scene.</summary>
    public AudioSource? musicSource;

    /// <summary>Plays a track once over the paused music; set in the scene.</summary>
    public AudioSource? oneShotMusicSource;

    /// <summary>The sources of <see cref="AudioType.Player"/>, <see cref="AudioType.Menu"/>, <see cref="AudioType.Explosion"/>, <see cref="AudioType.Enemy"/> and <see cref="AudioType.ThreeD"/> requests; set in the scene.</summary>
    public AudioSource? playerSource, normalAudioSource, explosionsAudioSource, enemiesAudioSource, audioSource3D;

    /// <summary>The sources of <see cref="AudioType.Loop"/> requests; the scene sets at least one, more are added as needed.</summary>
    public List<AudioSource> loopAudioSource = new();

    /// <summary>Not used.</summary>
    public AudioSource? muteAudioSource;

    /// <summary>One clip per <see cref="Track"/> value; null where the track has none.</summary>
    public AudioClip?[] tracks = new AudioClip?[TrackCount];

    /// <summary>The track the music source was last given.</summary>
    public Track? lastPlayedTrack;

    /// <summary>Read by <see cref="ResumeAllSounds"/>; nothing writes them.</summary>
    public float lastTrackPlaybackTime, lastTrackVol;

    /// <summary>The sound table.</summary>
    public SoundEffect[] soundEffects = [];

    /// <summary>Positional sound components; the first plays the <see cref="AudioType.ThreeD"/> requests.</summary>
    public SoundEffect3D[] soundEffects3D = [];

    private SoundEffect[]? indexedTable;
    private readonly Dictionary<string, SoundEffect> byName = new(StringComparer.Ordinal);
    private bool waitingForBundles;
    private bool subscribed;
    private Routine? pendingResume;

    // ---------------- lifetime ----------------

    // The first manager stays for the whole run; a later one (another scene's) goes away at once.
    protected override void Awake()
    {
        var first = instance;
        if (first != null && first != this)
        {
            Destroy(GameObject);
            return;
        }
        current = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        CheckSoundAndMusic();
        SceneManager.ActiveSceneChanged += ResetMusicVolume;
        SceneManager.ActiveSceneChanged += NewBattleWarnings;
        subscribed = true;
    }

    protected override void Update()
    {
        // The boot scene's manager loads its clips once the start-up chain lets named clips come from the bundles.
        if (waitingForBundles && AudioClips.Resolver != null) LoadSounds();
    }

    protected override void OnDestroy()
    {
        if (subscribed)
        {
            SceneManager.ActiveSceneChanged -= ResetMusicVolume;
            SceneManager.ActiveSceneChanged -= NewBattleWarnings;
        }
        subscribed = false;
    }

    // ---------------- the table and the tracks ----------------

    /// <summary>
    /// Loads the clips of the sound table and the tracks from the sound bundles (a clip registered by name is
    /// taken first) and logs how many there are. A clip that is not there plays as silence, logged once by name
    /// when it is first played.
    /// </summary>
    public void LoadSounds()
    {
        waitingForBundles = false;
        LoadedBeforeHandOver = HotResManager.PackagedSoundsInstalled;
        // The names are indexed with the load, so that the battle's first sound builds nothing.
        Reindex();
        foreach (var entry in soundEffects)
        {
            if (entry == null) continue;
            var clip = FindClip(entry.clipName.Length > 0 ? entry.clipName : entry.name);
            entry.clips = clip != null ? [clip] : [];
        }
        if (tracks.Length != TrackCount) Array.Resize(ref tracks, TrackCount);
        var found = 0;
        for (var i = 0; i < TrackCount; i++)
        {
            tracks[i] = FindClip(((Track)i).ToString());
            if (tracks[i] != null) found++;
        }
        Log.Info($"AudioManager: {soundEffects.Length} sounds, {found} tracks");
    }

    /// <summary>Whether the clips were last loaded from the packaged folder, before the hand-over.</summary>
    public bool LoadedBeforeHandOver { get; private set; }

    /// <summary>Loads the clips as soon as named clips can come from the sound bundles (at once when they can).</summary>
    public void LoadSoundsWhenReady()
    {
        if (AudioClips.Resolver != null) LoadSounds();
        else waitingForBundles = true;
    }

    // A clip by name, quietly: registered, else from its sound bundle.
    private static AudioClip? FindClip(string name)
    {
        var clip = AudioClips.Find(name) ?? HotResManager.ReadSound(name);
        return clip is { IsMissing: false } ? clip : null;
    }

    // The first clip of an entry; a silent stand-in (logged once by name) when it has none.
    private static AudioClip FirstClip(SoundEffect entry)
    {
        if (entry.clips.Length > 0 && entry.clips[0] is { } clip) return clip;
        var missing = AudioClips.Get(entry.ClipKey);
        entry.clips = entry.standIn is { } ahead && ReferenceEquals(ahead[0], missing) ? ahead : [missing];
        return missing;
    }

    /// <summary>
    /// Makes the silent stand-ins of the entries without a clip ahead (a battle's load), so that the battle's first
    /// play of such a sound makes nothing. Their warnings are still logged at that first play.
    /// </summary>
    public void PrepareStandIns()
    {
        foreach (var entry in soundEffects)
        {
            if (entry == null || (entry.clips.Length > 0 && entry.clips[0] != null)) continue;
            if (AudioClips.PrepareStandIn(entry.ClipKey) is { } standIn && !ReferenceEquals(entry.standIn?[0], standIn)) entry.standIn = [standIn];
        }
    }

    /// <summary>The first entry named <paramref name="name"/>; none logs "Sound : name not found.".</summary>
    public SoundEffect? GetSoundEffect(string name)
    {
        var entry = Find(name);
        if (entry == null) Log.Warning("Sound : " + name + " not found.");
        return entry;
    }

    /// <summary>The sound table.</summary>
    public SoundEffect[] GetAllSoundEffects() => soundEffects;

    /// <summary>Whether an entry of the sound table is named <paramref name="name"/>.</summary>
    public bool HasSoundEffect(string name)
    {
        foreach (var s in soundEffects)
            if (s != null && s.name == name) return true;
        return false;
    }

    internal SoundEffect? Find(string? name)
    {
        if (name == null) return null;
        if (!ReferenceEquals(indexedTable, soundEffects)) Reindex();
        // Hits ask for the same few names (the same strings) many times a frame: the last answer is kept until the
        // table is indexed again.
        if (ReferenceEquals(name, lastName)) return lastFound;
        var found = byName.GetValueOrDefault(name);
        lastName = name;
        lastFound = found;
        return found;
    }

    // The name last looked up in the index and the entry it found (null when none).
    private string? lastName;
    private SoundEffect? lastFound;

    // The first entry of each name wins.
    private void Reindex()
    {
        byName.Clear();
        lastName = null;
        lastFound = null;
        foreach (var entry in soundEffects)
            if (entry != null) byName.TryAdd(entry.name, entry);
        indexedTable = soundEffects;
    }

    // ---------------- named sounds ----------------

    /// <summary>
    /// Plays the named sound: on the source of <paramref name="audioType"/> once at <paramref name="volume"/>,
    /// looping on a loop source for <see cref="AudioType.Loop"/> (the volume is the source's), or once at
    /// <paramref name="position"/> (world x, y) for <see cref="AudioType.ThreeD"/>. Nothing plays while sound
    /// effects are off.
    /// </summary>
    public void PlaySound(AudioType audioType, string name, float volume = 1f, Vector2? position = null)
    {
        var entry = GetSoundEffect(name);
        if (entry == null) return;
        if (!Globals.AllowMusic) return;
        if (audioType == AudioType.ThreeD)
        {
            if (position == null)
            {
                Log.WarningOnce("AudioManager.3d-position", $"AudioManager.PlaySound: the positional sound \"{name}\" has no position; nothing plays");
                return;
            }
            Positional(name)?.PlayAudio(FirstClip(entry), position.Value, volume);
            return;
        }
        if (audioType == AudioType.Loop)
        {
            PlayLoop(entry, null);
            return;
        }
        var source = SetSourceType(audioType);
        if (source == null) return;
        entry.source = source;
        source.PlayOneShot(FirstClip(entry), volume);
    }

    /// <summary>
    /// Plays the named sound once where <paramref name="at"/> stands, as <see cref="PlaySound"/> plays a positional
    /// sound at a point; the place is read only once a voice is free to take the sound, so a crowd's hits with
    /// every voice busy do not work their places out for nothing.
    /// </summary>
    public void PlaySoundAt(string name, Transform at, float volume = 1f)
    {
        var entry = GetSoundEffect(name);
        if (entry == null || !Globals.AllowMusic) return;
        var positional = Positional(name);
        if (positional == null) return;
        var clip = FirstClip(entry);
        if (positional.AllVoicesBusy) return;
        var p = at.Position;
        positional.PlayAudio(clip, new Vector2(p.X, p.Y), volume);
    }

    // The component that plays the positional sounds; without one the sound is not played, said once.
    private SoundEffect3D? Positional(string name)
    {
        var positional = soundEffects3D.Length > 0 ? soundEffects3D[0] : null;
        if (positional == null)
            Log.WarningOnce("AudioManager.3d-none", $"AudioManager.PlaySound: there is no positional sound component; \"{name}\" is not played");
        return positional;
    }

    /// <summary>
    /// The source of a kind of sound. <see cref="AudioType.Loop"/>: the first loop source that is not playing,
    /// else a new one while there are fewer than <see cref="MaxLoopSources"/>; none beyond that (a looping sound
    /// then takes a busy voice, see <see cref="StartLoop"/>).
    /// </summary>
    public AudioSource? SetSourceType(AudioType audioType)
    {
        switch (audioType)
        {
            case AudioType.Player: return Fixed(playerSource, audioType);
            case AudioType.Enemy: return Fixed(enemiesAudioSource, audioType);
            case AudioType.Explosion: return Fixed(explosionsAudioSource, audioType);
            case AudioType.Menu: return Fixed(normalAudioSource, audioType);
            case AudioType.ThreeD: return Fixed(audioSource3D, audioType);
            case AudioType.Loop:
                foreach (var loop in loopAudioSource)
                    if (loop != null && !loop.IsPlaying && !loop.IsPaused) return loop;
                if (loopAudioSource.Count == 0 || loopAudioSource[0] == null)
                {
                    Log.WarningOnce("AudioManager.no-loop", "AudioManager: there is no loop source; looping sounds do not play");
                    return null;
                }
                if (loopAudioSource.Count >= MaxLoopSources) return null;
                return AddNewSource();
            default:
                Log.WarningOnce("AudioManager.type." + (int)audioType, $"AudioManager: {(int)audioType} is not a kind of sound; nothing plays");
                return null;
        }
    }

    /// <summary>
    /// Adds a loop source to the object of the first one, with the first one's settings (looping, volume, pitch,
    /// mute and roll-off), and returns it.
    /// </summary>
    public AudioSource AddNewSource()
    {
        var first = loopAudioSource.Count > 0 ? loopAudioSource[0] : null;
        var carrier = first != null ? first.GameObject : GameObject;
        var source = carrier.AddComponent<AudioSource>();
        if (first != null)
        {
            source.Loop = first.Loop;
            source.Volume = first.Volume;
            source.Pitch = first.Pitch;
            source.Mute = first.Mute;
            source.SpatialBlend = first.SpatialBlend;
            source.MinDistance = first.MinDistance;
            source.MaxDistance = first.MaxDistance;
            source.Spread = first.Spread;
        }
        else source.Loop = true;
        loopAudioSource.Add(source);
        return source;
    }

    private static AudioSource? Fixed(AudioSource? source, AudioType audioType)
    {
        if (source != null) return source;
        Log.WarningOnce("AudioManager.source." + audioType, $"AudioManager: no source for {audioType} sounds is set; they do not play");
        return null;
    }
}
