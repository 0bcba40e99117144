/*
 * Checks what keeps a looping sound alive and what ends it. Laser beams hold a SoundLoop, shared
 * or their own, and the AudioManager plays the held loops on a capped list of sources. Two tests
 * switch beams, or the object above them, on and off and count the playing sources by clip name.
 * The third fills every source with holds and follows which voice has to give way, and when the
 * warning about it is logged.
 */
using Engine;
using Game.Enemies;
using Game.Foundation;
using Game.Presentation;

namespace Game.Tests.Presentation;

/// <summary>Looping sounds owned by what started them: beams that share a loop or own one, and loop sources that run out.</summary>
[Collection("Game")]
public sealed class AudioLoopTests : AudioTestBase
{
    /// <summary>
    /// With null for the shared loop the beam sounds through one of its own. It is switched off at
    /// the end, so that the test decides when the sound starts.
    /// </summary>
    private static Laser Beam(string name, SoundLoop? shared)
    {
        var beam = new GameObject(name).AddComponent<Laser>();
        beam.setAllowSound = true;
        beam.sharedLoop = shared;
        beam.SetIsActive(false);
        return beam;
    }

    /// <summary>
    /// The clip name alone would not do, since a stopped source can keep its clip.
    /// </summary>
    private static int Playing(AudioManager m, string clip) => m.loopAudioSource.Count(s => s.IsPlaying && s.Clip?.Name == clip);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Two_beams_one_ends_the_others_loop_plays_on_and_when_all_end_no_loop_is_left(bool shareOne)
    {
        Clip(Laser.SOUND_LOOP);
        var m = Manager(Entry(Laser.SOUND_LOOP));
        var shared = shareOne ? new SoundLoop(Laser.SOUND_LOOP) : null;
        var first = Beam("first", shared);
        var second = Beam("second", shared);

        first.SetIsActive(true);
        second.SetIsActive(true);
        Frames();
        // Two holders of one shared loop need one source; two beams with their own loops need two.
        Assert.Equal(shareOne ? 1 : 2, Playing(m, Laser.SOUND_LOOP));

        first.SetIsActive(false);
        Frames();
        // One source is left in both cases: the shared loop still has its second holder, while of
        // two separate loops only the first has stopped.
        Assert.Equal(1, Playing(m, Laser.SOUND_LOOP));
        Assert.True(second.HoldsLoop && !first.HoldsLoop);
        // Another beam switched on and off meanwhile leaves the second one sounding too.
        var third = Beam("third", null);
        third.SetIsActive(true);
        third.SetIsActive(false);
        Assert.Equal(1, Playing(m, Laser.SOUND_LOOP));

        second.SetIsActive(false);
        Frames();
        Assert.Equal(0, Playing(m, Laser.SOUND_LOOP));
        // The device is checked too, since a voice could run on there after its source had let go.
        Assert.All(Device.Voices, v => Assert.True(v.Stopped));
    }

    [Fact]
    public void A_sounding_beam_whose_object_goes_off_lets_its_loop_go_and_takes_it_up_when_it_comes_back()
    {
        Clip(Laser.SOUND_LOOP);
        var m = Manager(Entry(Laser.SOUND_LOOP));
        var holder = new GameObject("tower");
        var beam = Beam("beam", null);
        // Under the tower, the beam goes off and on with its parent, without a SetIsActive call of
        // its own.
        beam.Transform.SetParent(holder.Transform, false);
        beam.SetIsActive(true);
        Assert.Equal(1, Playing(m, Laser.SOUND_LOOP));

        holder.SetActive(false);
        Assert.Equal(0, Playing(m, Laser.SOUND_LOOP));
        holder.SetActive(true);
        Assert.Equal(1, Playing(m, Laser.SOUND_LOOP));
        EngineObject.Destroy(holder);
        Frames();
        Assert.Equal(0, Playing(m, Laser.SOUND_LOOP));
    }

    [Fact]
    public void With_every_loop_source_busy_a_loop_takes_the_oldest_voice_of_its_sound_warned_once_a_battle_never_the_music()
    {
        Clip("hum");
        Clip("buzz");
        Clip(nameof(Track.gamePlayMusic), 4f);
        var m = Manager(Entry("hum"), Entry("buzz"));
        m.PlayMusic(Track.gamePlayMusic, false, 0.25f);
        var buzz = new SoundLoop("buzz");
        // The test object stands as the holder; the same object must be given to Release.
        buzz.Hold(this);
        // One buzz and MaxLoopSources - 1 hums fill the list exactly: with a cap of 8, one and
        // seven. The buzz was held first, so it is the oldest loop of all.
        var hums = Enumerable.Range(0, AudioManager.MaxLoopSources - 1).Select(_ => new SoundLoop("hum")).ToList();
        foreach (var h in hums) h.Hold(this);
        Assert.Equal(AudioManager.MaxLoopSources, m.PlayingLoopCount);
        Assert.DoesNotContain(Logs, l => l.Level >= LogLevel.Warning);

        // One more hum takes the oldest hum voice, not the older buzz.
        var late = new SoundLoop("hum");
        late.Hold(this);
        Assert.True(late.IsPlaying && buzz.IsPlaying);
        Assert.False(hums[0].IsPlaying);
        Assert.True(hums.Skip(1).All(h => h.IsPlaying));
        Assert.Single(Logs, l => l.Text == $"AudioManager: all {AudioManager.MaxLoopSources} loop sources are playing; \"hum\" takes the oldest voice playing it");
        // The loop that lost its voice lets go without stopping the one that took it.
        hums[0].Release(this);
        Assert.True(late.IsPlaying);

        // A sound with no voice of its own takes the oldest loop voice; the music plays on; no second warning.
        var buzz2 = new SoundLoop("buzz");
        // The first buzz has the only voice with this clip, which is also the oldest loop still
        // playing, so it gives way.
        buzz2.Hold(this);
        Assert.True(buzz2.IsPlaying);
        Assert.False(buzz.IsPlaying);
        Assert.Equal(AudioManager.MaxLoopSources, m.PlayingLoopCount);
        Assert.True(m.musicSource!.IsPlaying);
        Assert.Single(Device.Voices, v => v.Clip.Name == nameof(Track.gamePlayMusic) && !v.Stopped);
        Assert.Single(Logs, l => l.Text.Contains("loop sources are playing", StringComparison.Ordinal));

        // The next battle says it again.
        SceneManager.Register("Next", _ => { });
        SceneManager.LoadScene("Next");
        Frames(2);
        // This can only warn if every source is still playing, so the held loops must have lasted
        // through the scene load.
        new SoundLoop("hum").Hold(this);
        Assert.Equal(2, Logs.Count(l => l.Text.Contains("loop sources are playing", StringComparison.Ordinal)));
    }
}
