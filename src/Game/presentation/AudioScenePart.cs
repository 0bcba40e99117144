using System.Numerics;
using Engine;
using Game.Foundation;

namespace Game.Presentation;

/// <summary>What the audio part hands to the scene: the manager.</summary>
public sealed record AudioPart(AudioManager Manager);

/// <summary>
/// The audio manager's object ("AudioManager", kept across scene loads) with its sources: music, one-shot
/// music, player, menu, explosions, enemies, the positional source, the first loop source and the positional
/// sound component; and the sound table. The boot scene makes it; a battle scene started on its own makes one
/// when none exists.
/// </summary>
public static class AudioScenePart
{
    /// <summary>The music sources loop their tracks; every other source keeps the default settings.</summary>
    public const bool MusicLoops = true;

    /// <summary>One-shots each shared source has room for from the start: a battle's bursts of explosions and hits fit.</summary>
    public const int OneShotsReserved = 64;

    /// <summary>
    /// The manager, made when there is none. <paramref name="table"/> replaces the shipped table (tests);
    /// with <paramref name="waitForBundles"/> the clips load once the start-up chain lets named clips come from
    /// the sound bundles, otherwise at once.
    /// </summary>
    public static AudioPart Build(bool waitForBundles, AudioManager.SoundEffect[]? table = null)
    {
        var existing = AudioManager.instance;
        if (existing != null)
        {
            // A manager of the scenes before the hand-over took its clips from the packaged folder: once the
            // sound bundles answer, it takes theirs, so an update's sounds are heard.
            if (waitForBundles && existing.LoadedBeforeHandOver) existing.LoadSoundsWhenReady();
            return new AudioPart(existing);
        }

        var go = new GameObject("AudioManager");
        var audio = go.AddComponent<AudioManager>();
        audio.musicSource = Source(go, "Music", MusicLoops);
        audio.oneShotMusicSource = Source(go, "OneShotMusic", false);
        audio.playerSource = Source(go, "Player", false);
        audio.normalAudioSource = Source(go, "Menu", false);
        audio.explosionsAudioSource = Source(go, "Explosions", false);
        audio.enemiesAudioSource = Source(go, "Enemies", false);
        audio.audioSource3D = Positional(Source(go, "Positional", false));
        audio.loopAudioSource = [Source(go, "Loops", true)];

        var effects = new GameObject("SoundEffect3D");
        effects.Transform.SetParent(go.Transform, false);
        var effect3D = effects.AddComponent<SoundEffect3D>();
        effect3D.source = Positional(effects.AddComponent<AudioSource>());
        audio.soundEffects3D = [effect3D];

        audio.soundEffects = table ?? SoundTable.LoadBuiltin();
        if (waitForBundles) audio.LoadSoundsWhenReady();
        else audio.LoadSounds();
        return new AudioPart(audio);
    }

    /// <summary>
    /// Gives the boot root the listener a battle sent by the Lua layer expects (that battle turns its own off):
    /// a child "AudioListener" that follows the battle camera's listener, and gives way while that one is on.
    /// </summary>
    public static AudioListener BuildBootListener(Transform root)
    {
        var go = new GameObject("AudioListener");
        go.Transform.SetParent(root, false);
        go.Transform.LocalPosition = Vector3.Zero;
        var listener = go.AddComponent<AudioListener>();
        go.AddComponent<ListenerFollower>().listener = listener;
        return listener;
    }

    private static AudioSource Source(GameObject parent, string name, bool loop)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var source = go.AddComponent<AudioSource>();
        source.Loop = loop;
        if (!loop) source.ReserveOneShots(OneShotsReserved);
        return source;
    }

    private static AudioSource Positional(AudioSource source)
    {
        source.SpatialBlend = 1f;
        source.MinDistance = SoundEffect3D.FullVolumeDistance;
        source.MaxDistance = SoundEffect3D.SilentDistance;
        return source;
    }
}

/// <summary>
/// Keeps the boot root's listener at the battle camera: it takes the position of the battle's own listener
/// every frame and switches itself off while that one is on, so one listener hears the battle. It steps aside
/// while a new scene is built, so the scene's own listener never meets it.
/// </summary>
public sealed class ListenerFollower : Behaviour
{
    /// <summary>The listener it moves; set in the scene.</summary>
    public AudioListener? listener;

    protected override void OnEnable()
    {
        SceneManager.ActiveSceneChanged += StepAside;
        StartRoutine(FollowAtFrameEnd());
    }

    protected override void OnDisable() => SceneManager.ActiveSceneChanged -= StepAside;

    private void StepAside(Scene current, Scene next)
    {
        if (listener != null) listener.Enabled = false;
    }

    // The battle camera moves in the after-frame steps, so the listener takes its place once they are all done.
    private System.Collections.IEnumerator FollowAtFrameEnd()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            Follow();
        }
    }

    private void Follow()
    {
        if (listener == null) return;
        var gm = GameManager.instance;
        var battle = gm != null ? gm.audioListener : null;
        if (battle == null)
        {
            Transform.LocalPosition = Vector3.Zero;
            if (!listener.Enabled) listener.Enabled = true;
            return;
        }
        var battleHears = battle.IsActiveAndEnabled;
        if (listener.Enabled == battleHears) listener.Enabled = !battleHears;
        Transform.Position = battle.Transform.Position;
    }
}
