/*
 * Checks the screen scaling helpers and the link between the pause switch, the sound port and the
 * audio manager. Scaling is measured against a 1334 by 750 screen. Sounds.Player and
 * AudioManager.instance must refer to the same first manager while it lives and be null without
 * one, and asking for sound must not create one.
 */
using System.Numerics;
using Engine;
using Game.Foundation;
using Game.Presentation;

namespace Game.Tests.Foundation;

[Collection("Game")]
public sealed class ScreenAndSoundTests : IDisposable
{
    public ScreenAndSoundTests() => FoundationReset.All();

    public void Dispose() => FoundationReset.All();

    /// <summary>
    /// The scale is multiplied by the smaller axis ratio over the larger. At 2668 by 750 the ratios
    /// are 2 and 1, so 0.8 becomes 0.4; at 2668 by 1500 they are equal and the scale stays.
    /// </summary>
    [Theory]
    [InlineData(1334, 750, 0.8f, 0.8f)]
    [InlineData(2668, 750, 0.8f, 0.4f)]
    [InlineData(1334, 1500, 1f, 0.5f)]
    [InlineData(2668, 1500, 1f, 1f)]
    public void Rescale_keeps_a_uniform_scale_for_the_screen(int width, int height, float scale, float expected)
    {
        Screen.SetSize(width, height);
        var go = new GameObject("panel");
        Globals.Rescale(go, scale);
        Assert.Equal(new Vector3(expected, expected, 0f), go.Transform.LocalScale);
        Assert.Equal(new Vector2(width, height), Globals.GetScreenSize());
        Assert.Equal(new Vector2(width, height), ScreenTool.ScreenSize);
    }

    [Fact]
    public void ScaleNode_stretches_each_axis_and_keeps_depth()
    {
        Screen.SetSize(2668, 375);
        var go = new GameObject("bg");
        go.Transform.LocalScale = new Vector3(5f, 5f, 3f);
        // The ratios 2668/1334 = 2 and 375/750 = 0.5 replace the old x and y of 5 instead of
        // multiplying them; z stays 3.
        Globals.ScaleNode(go);
        Assert.Equal(new Vector3(2f, 0.5f, 3f), go.Transform.LocalScale);
    }

    [Fact]
    public void Pause_sounds_mute_and_unmute_the_music()
    {
        var go = new GameObject("audio");
        var manager = go.AddComponent<AudioManager>();
        manager.musicSource = go.AddComponent<AudioSource>();

        Globals.SetPauseSounds(true);
        Assert.True(manager.musicSource.Mute);
        Globals.SetPauseSounds(false);
        Assert.False(manager.musicSource.Mute);
    }

    [Fact]
    public void Without_an_audio_manager_pausing_the_sounds_does_nothing_and_makes_none()
    {
        Assert.Null(AudioManager.instance);
        Globals.SetPauseSounds(true);
        Assert.Null(AudioManager.instance);
        Assert.Empty(GameObject.FindObjectsOfType<AudioManager>());

        var first = new GameObject("audio").AddComponent<AudioManager>();
        // A second manager must not take over the instance from the first.
        var second = new GameObject("audio 2").AddComponent<AudioManager>();
        Assert.Same(first, AudioManager.instance);
        Assert.NotSame(second, AudioManager.instance);
    }

    [Fact]
    public void The_sound_port_is_the_one_audio_manager_while_it_lives_and_nothing_without_one()
    {
        Assert.Null(Sounds.Player);
        var hum = new SoundLoop("hum");
        hum.Hold(this);
        Sounds.Player?.PlaySound(AudioType.Player, "hum");
        Assert.False(hum.IsPlaying);
        Assert.Empty(GameObject.FindObjectsOfType<AudioManager>());

        var first = new GameObject("audio").AddComponent<AudioManager>();
        // Only the first manager knows "hum", so finding it through the port shows which manager
        // answers.
        first.soundEffects = [new AudioManager.SoundEffect { name = "hum" }];
        new GameObject("audio 2").AddComponent<AudioManager>();
        Assert.Same(first, Sounds.Player);
        Assert.True(Sounds.Player!.HasSoundEffect("hum"));
        Assert.False(Sounds.Player.HasSoundEffect("buzz"));

        // With the first manager gone, both references must fall back to null; the second one is
        // not promoted.
        EngineObject.DestroyImmediate(first.GameObject);
        Assert.Null(AudioManager.instance);
        Assert.Null(Sounds.Player);
    }
}
