/*
 * Starts the game through the boot base, lets it run into the first mission's battle and checks
 * the sound there. One test sets an AudioMixer as the audio device and measures the loudness of
 * the music and of a kill; the other inspects the managers, listeners, sources and log. In both,
 * the battle scene is registered and the package served before Boot, and frames are stepped until
 * a GameManager exists and the battle scene is active. Statics outlive a test, so the constructor
 * snapshots them and Dispose writes them back.
 */
using System.Reflection;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.LuaBridge;
using Game.Presentation;
using Game.Scenes;
using Game.Tests.Boot;
using Packages = Game.Tests.Boot.BuiltPackages;

namespace Game.Tests.Presentation;

/// <summary>The audio of a real start: the boot scene's manager and listener carried into the first mission's battle.</summary>
[Collection("Game")]
public sealed class AudioBootTests : BootTestBase, IDisposable
{
    /// <summary>
    /// The values are kept by reference: a field gets its earlier object back, not that object's
    /// earlier contents.
    /// </summary>
    private readonly Dictionary<FieldInfo, object?> globals = new();

    public AudioBootTests()
    {
        // Constants and readonly fields are left out because reflection could not write them back
        // in Dispose.
        foreach (var type in new[] { typeof(Globals), typeof(Configuration) })
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                if (!f.IsLiteral && !f.IsInitOnly) globals[f] = f.GetValue(null);
        // A GameManager left by an earlier test would already meet half of the condition the tests
        // wait for.
        ResetBattleStatics();
    }

    // Re-implemented so the battle's statics are put back after the boot base has ended the run.
    public new void Dispose()
    {
        base.Dispose();
        foreach (var (f, v) in globals) f.SetValue(null, v);
        ResetBattleStatics();
        // The time scale belongs to neither snapshotted type, so it is set back by hand; a changed
        // scale would carry over into the next test.
        Time.TimeScale = 1f;
    }

    /// <summary>
    /// Runs before and after each test, so that neither a battle's singletons nor its event
    /// handlers and scheduled actions reach the next one.
    /// </summary>
    private static void ResetBattleStatics()
    {
        GameData.instance = null;
        GameManager.instance = null;
        GameSharedData.Instance = null;
        Observer.UnregisterAllCustomEvents();
        Scheduler.scheduledActions.Clear();
    }

    [Fact]
    public void The_first_missions_first_seconds_carry_its_music_and_a_kill_adds_an_explosion_in_the_headless_mix()
    {
        var mixer = new AudioMixer { IsMusic = AudioManager.IsTrackClip };
        GameSceneBuilder.Register();
        Serve(Packages.V1);
        Boot(Packages.V1);
        Audio.SetDevice(mixer);
        StepUntil(() => GameManager.instance != null && SceneManager.ActiveScene.Name == GameSceneBuilder.SceneName, 30);
        var start = mixer.Seconds;
        // Ninety frames at thirty a second make the three seconds that MusicRms measures from
        // start.
        StepFrames(3 * 30);
        var music = mixer.MusicRms(start, 3);
        Assert.True(music > Menus.FirstLaunchSimulationTests.AudibleRms, $"mission 1's music has an RMS of {music:0.0000}");
        // No explosion may be heard before the kill, or the one found later could not be put down
        // to it.
        Assert.Null(mixer.HeardClips.FirstOrDefault(IsExplosion));

        var gm = GameManager.instance!;
        var enemy = gm.SpawnEnemy("KALDORIN1", new System.Numerics.Vector2(gm.player!.Transform.Position.X + 5f, gm.player.Transform.Position.Y))!;
        StepFrames(2);
        var killedAt = mixer.Seconds;
        // The enemy is destroyed by a direct call, so the moment of the kill does not hang on a
        // bullet's flight.
        enemy.stats.health = -1;
        gm.physicsManager!.DestroyEnemy(enemy);
        StepFrames(30);
        var explosion = mixer.HeardClips.Where(IsExplosion).Select(mixer.Heard).FirstOrDefault();
        Assert.NotNull(explosion);
        // FirstFrame counts sample frames, so the kill's time is multiplied by the rate: at 48000
        // a second, a kill at 5 s gives 240000.
        Assert.True(explosion.FirstFrame >= killedAt * mixer.SampleRate && explosion.Rms > 0.01, $"the explosion began at {explosion.FirstFrame} with an RMS of {explosion.Rms:0.0000}");
        Assert.True(mixer.Rms(killedAt, 0.5) > mixer.Rms(start, 3), "the kill made the mix louder");
    }

    private static bool IsExplosion(string clip) => clip.StartsWith("explosion", StringComparison.OrdinalIgnoreCase);

    [Fact]
    public void The_boot_scenes_manager_plays_on_in_the_battle_heard_by_the_boot_roots_listener()
    {
        GameSceneBuilder.Register();
        Serve(Packages.V1);
        Boot(Packages.V1);
        var manager = AudioManager.instance!;
        Assert.NotNull(manager);

        StepUntil(() => GameManager.instance != null && SceneManager.ActiveScene.Name == GameSceneBuilder.SceneName, 30);
        StepFrames(3);
        // It loaded its clips once the update had brought the sound bundles, and only then.
        string[] loaded;
        // Copied out under the lock, so that a line logged meanwhile from another thread cannot
        // disturb the enumeration.
        lock (Logs) loaded = Logs.Where(l => l.Text.StartsWith("AudioManager: ", StringComparison.Ordinal)).Select(l => l.Text).ToArray();
        // Comparing the whole list also fails on a second load, which would log a second line.
        Assert.Equal([$"AudioManager: {manager.soundEffects.Length} sounds, {AudioManager.TrackCount} tracks"], loaded);
        Assert.True(manager.soundEffects.Length >= 136);
        Assert.All(manager.tracks, t => Assert.True(t is { HasAudio: true }));
        var gm = GameManager.instance!;
        Assert.Same(manager, AudioManager.instance);
        Assert.Single(EngineObject.FindObjectsOfType<AudioManager>(true));

        // The battle was sent with equipment, so its own listener is off and the boot root's hears it from the camera.
        var ears = GameObject.Find("UIRoot/AudioListener")!.GetComponent<AudioListener>()!;
        Assert.False(gm.audioListener!.Enabled);
        Assert.True(ears.Enabled);
        Assert.Same(ears, AudioListener.Current);
        Assert.Equal(gm.audioListener.Transform.Position, ears.Transform.Position);

        // The battle music came through the outer game's sound manager, on its own source.
        Assert.Equal(5501d, LuaNumber("SoundManager.music"));
        // DoString returns the script's results as an array; the first is the source object
        // itself, so its state can be read directly.
        var music = (AudioSource)LuaManager.Instance.LuaState_!.DoString("return SoundManager.MusicSource()", "test")[0];
        Assert.True(music.IsPlaying && music.Loop);
        Assert.Equal("gameplaymusic", music.Clip!.Name);

        lock (Logs)
        {
            Assert.DoesNotContain(Logs, l => l.Text.StartsWith("Sound : ", StringComparison.Ordinal));
            Assert.DoesNotContain(Logs, l => l.Text.Contains("no decoder", StringComparison.Ordinal));
            Assert.DoesNotContain(Logs, l => l.Level >= LogLevel.Error);
        }
    }
}
