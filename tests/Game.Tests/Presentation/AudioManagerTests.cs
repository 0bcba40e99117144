/*
 * Checks how AudioManager turns a name and a kind of sound into a playing source, and what keeps a
 * sound from playing. The tests register clips, build a manager over table entries and read the
 * outcome from its sources, from the voices started on the test device and from the log. One-shot
 * kinds have a source each, loops use a list that grows up to a cap, and positional sounds go
 * through SoundEffect3D and its pool of voices. Globals.AllowMusic is looked at on each request,
 * whereas the stored switches mute the sources as the manager is built, so a preference must be
 * written before Manager is called.
 */
using System.Numerics;
using Engine;
using Game.Foundation;
using Game.LuaBridge;
using Game.Presentation;

namespace Game.Tests.Presentation;

/// <summary>Named sounds: the source each kind plays on, the table lookups, the loop sources and the switches.</summary>
[Collection("Game")]
public sealed class AudioManagerTests : AudioTestBase
{
    /// <summary>
    /// Attribute arguments must be constants, so the test data names a source by a string and this
    /// turns it into the object. The loop case reads the first loop source, which the manager has
    /// from the start. An unknown name throws, so a mistyped case cannot pass unnoticed.
    /// </summary>
    private static AudioSource? SourceOf(AudioManager m, string field) => field switch
    {
        "player" => m.playerSource,
        "enemies" => m.enemiesAudioSource,
        "explosions" => m.explosionsAudioSource,
        "normal" => m.normalAudioSource,
        "loop" => m.loopAudioSource[0],
        _ => throw new ArgumentException(field),
    };

    [Theory]
    [InlineData(AudioType.Player, "player", false)]
    [InlineData(AudioType.Enemy, "enemies", false)]
    [InlineData(AudioType.Explosion, "explosions", false)]
    [InlineData(AudioType.Menu, "normal", false)]
    [InlineData(AudioType.Loop, "loop", true)]
    public void Each_kind_plays_on_its_own_source_and_the_entry_keeps_it(AudioType type, string field, bool loops)
    {
        Clip("beep");
        var m = Manager(Entry("beep"));
        var entry = m.GetSoundEffect("beep")!;

        // Half volume tells the two rules apart: a one-shot takes over the 0.5, while a loop stays
        // at its source's 1.
        m.PlaySound(type, "beep", 0.5f);
        Frames();

        var source = SourceOf(m, field)!;
        Assert.Same(source, entry.source);
        Assert.True(source.IsPlaying);
        var voice = Assert.Single(Device.Voices);
        Assert.Equal(("beep", loops), (voice.Clip.Name, voice.Loop));
        // A one-shot plays at the volume asked for; a loop at its source's own volume.
        Assert.Equal(loops ? 1f : 0.5f, voice.Volume, 3);
        // The other four sources must be silent; the name passed along shows which one was not.
        foreach (var other in new[] { "player", "enemies", "explosions", "normal", "loop" }.Where(f => f != field))
            Assert.False(SourceOf(m, other)!.IsPlaying, other);
    }

    [Fact]
    public void A_positional_sound_plays_at_its_point_by_distance_and_leaves_the_entry_alone()
    {
        Clip("boom");
        var m = Manager(Entry("boom"));
        m.PlaySound(AudioType.ThreeD, "boom", 1f, new Vector2(0f, 0f));
        m.PlaySound(AudioType.ThreeD, "boom", 1f, new Vector2(40f, 0f));
        Frames();
        Assert.Null(m.GetSoundEffect("boom")!.source);
        // The second request comes while the first sound still plays, so it needs a second voice.
        Assert.Equal(2, m.soundEffects3D[0].VoiceCount);
        // In front of the listener at full volume; far to the side, fainter.
        Assert.Equal(1f, Device.Voices[0].Volume, 3);
        Assert.InRange(Device.Voices[1].Volume, 0.01f, 0.5f);

        // Once they end, the voices play the next sounds: no new ones are made.
        Seconds(0.6f);
        m.PlaySound(AudioType.ThreeD, "boom", 1f, new Vector2(1f, 2f));
        Assert.Equal(2, m.soundEffects3D[0].VoiceCount);
        // VoiceCount is the size of the pool, while Device.Voices gains an item with each start:
        // two pooled voices have made three starts.
        Assert.Equal(3, Device.Voices.Count);
    }

    [Fact]
    public void With_every_positional_voice_busy_a_sound_is_dropped_until_a_voice_stops_even_within_the_frame()
    {
        // Two seconds keep every voice busy until the test itself stops one or lets the time pass.
        Clip("boom", 2f);
        var m = Manager(Entry("boom"));
        var positional = m.soundEffects3D[0];
        void Boom() => m.PlaySound(AudioType.ThreeD, "boom", 1f, Vector2.Zero);
        // Three requests more than there are voices: the three are dropped, yet logged only once.
        for (var i = 0; i < SoundEffect3D.MaxVoices + 3; i++) Boom();
        Assert.Equal(SoundEffect3D.MaxVoices, positional.VoiceCount);
        Assert.Equal(SoundEffect3D.MaxVoices, Device.Voices.Count);
        Assert.Equal(1, Logged($"SoundEffect3D: all {SoundEffect3D.MaxVoices} positional voices are playing; a further sound does not play"));

        // A voice stopped, or paused and let go on, in the same frame takes the next sound at once; the one after
        // is dropped again.
        var parent = positional.Transform.Parent!;
        // The pooled voices are siblings of the positional component, so they are looked up under
        // its parent by the start of their name.
        var voices = Enumerable.Range(0, parent.ChildCount).Select(i => parent.GetChild(i).GameObject.GetComponent<AudioSource>())
            .Where(a => a != null && a.Name.StartsWith("Voice", StringComparison.Ordinal)).ToList();
        Assert.Equal(SoundEffect3D.MaxVoices, voices.Count);
        // No frame is stepped between the stop and the next request, so a free voice has to be
        // noticed at once and not by a per-frame update.
        voices[3]!.Stop();
        Boom();
        Boom();
        Assert.Equal(SoundEffect3D.MaxVoices + 1, Device.Voices.Count);
        Assert.True(voices[3]!.IsPlaying);
        // A paused voice still counts as busy: the request that follows is dropped and the number
        // of starts stays the same. Only the Stop after it frees the voice.
        voices[5]!.Pause();
        Boom();
        Assert.Equal(SoundEffect3D.MaxVoices + 1, Device.Voices.Count);
        voices[5]!.Stop();
        Boom();
        Assert.Equal(SoundEffect3D.MaxVoices + 2, Device.Voices.Count);

        // Once the clips have ended, the voices play again.
        Seconds(2.2f);
        Boom();
        Assert.Equal(SoundEffect3D.MaxVoices + 3, Device.Voices.Count);
        Assert.Equal(SoundEffect3D.MaxVoices, positional.VoiceCount);
    }

    // A hit's sound is asked for with the bullet's transform: it sounds where the transform stands when a voice
    // takes it, exactly as one asked for at that point, and is dropped, or reported missing, the same way.
    [Fact]
    public void A_sound_at_a_transform_plays_as_one_at_its_point_and_is_dropped_while_every_voice_is_busy()
    {
        Clip("boom", 2f);
        var m = Manager(Entry("boom"));
        var positional = m.soundEffects3D[0];
        var at = new GameObject("at").Transform;
        // The depth of 2 has no counterpart in the point (40, 3) used for comparison, so equal
        // volumes show that it does not count.
        at.Position = new Vector3(40f, 3f, 2f);
        m.PlaySoundAt("boom", at);
        m.PlaySound(AudioType.ThreeD, "boom", 1f, new Vector2(40f, 3f));
        Frames();
        Assert.Equal(2, Device.Voices.Count);
        Assert.Equal(Device.Voices[1].Volume, Device.Voices[0].Volume, 5);
        Assert.InRange(Device.Voices[0].Volume, 0.01f, 0.9f);

        // Two voices are playing already, so the last two of these requests are dropped: with a
        // cap of 8, six start and two do not.
        for (var i = 0; i < SoundEffect3D.MaxVoices; i++) m.PlaySoundAt("boom", at);
        Assert.Equal(SoundEffect3D.MaxVoices, positional.VoiceCount);
        Assert.Equal(SoundEffect3D.MaxVoices, Device.Voices.Count);
        Assert.True(positional.AllVoicesBusy);
        Assert.Equal(1, Logged($"SoundEffect3D: all {SoundEffect3D.MaxVoices} positional voices are playing; a further sound does not play"));

        // A voice stopped takes the next sound where the transform stands by then.
        var parent = positional.Transform.Parent!;
        var voice = Enumerable.Range(0, parent.ChildCount).Select(i => parent.GetChild(i).GameObject.GetComponent<AudioSource>())
            .First(a => a != null && a.Name.StartsWith("Voice", StringComparison.Ordinal))!;
        voice.Stop();
        Assert.False(positional.AllVoicesBusy);
        at.Position = new Vector3(-5f, 1f, 7f);
        m.PlaySoundAt("boom", at);
        Assert.Equal(SoundEffect3D.MaxVoices + 1, Device.Voices.Count);
        // The voice takes x and y from the transform and is placed at depth 0, not at the
        // transform's 7.
        Assert.Equal(new Vector3(-5f, 1f, 0f), voice.Transform.Position);
        m.PlaySoundAt("boom", at);
        Assert.Equal(SoundEffect3D.MaxVoices + 1, Device.Voices.Count);

        // Every voice is busy again here, and the unknown name is reported all the same: a full
        // pool must not hide a missing entry.
        m.PlaySoundAt("nope", at);
        Assert.Equal(1, Logged("Sound : nope not found."));
    }

    [Fact]
    public void Unknown_names_log_and_play_nothing_and_the_switch_silences_every_kind()
    {
        Clip("beep");
        var m = Manager(Entry("beep"));

        m.PlaySound(AudioType.Player, "nope", 1f);
        m.StopSoundEffectByName("nope");
        // Playing and stopping each report the unknown name, which makes two lines.
        Assert.Equal(2, Logged("Sound : nope not found."));
        Assert.Null(m.GetSoundEffect("nope"));

        // Bad requests play nothing: a kind outside the six, a positional sound without a point.
        m.PlaySound((AudioType)9, "beep", 1f);
        m.PlaySound(AudioType.ThreeD, "beep", 1f);
        Frames();
        Assert.Empty(Device.Voices);

        // A clip the bundles lack plays as silence, reported once by its name.
        m.soundEffects = [.. m.soundEffects, Entry("mute", "gone")];
        m.PlaySound(AudioType.Menu, "mute", 1f);
        m.PlaySound(AudioType.Menu, "mute", 1f);
        Assert.Single(Logs, l => l.Text == "audio clip 'gone' not found; it plays as silence");
        // Without a loop source a looping sound plays nothing.
        m.loopAudioSource.Clear();
        m.PlaySound(AudioType.Loop, "beep", 1f);
        Frames();
        Assert.Empty(Device.Voices);

        Globals.AllowMusic = false;
        // Marks the end of the log so far, so that the reports from the earlier steps are not
        // counted again.
        var before = Logs.Count;
        // A point is passed for every kind, so the positional sound cannot be silent merely for
        // want of one.
        foreach (var type in Enum.GetValues<AudioType>()) m.PlaySound(type, "beep", 1f, Vector2.Zero);
        m.PlaySound(AudioType.Player, "nope", 1f);
        Frames();
        Assert.Empty(Device.Voices);
        // A name the table lacks is still reported; the others are silent without a word.
        Assert.Equal(["Sound : nope not found."], Logs.Skip(before).Select(l => l.Text));
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_positional_components_own_source_loops_at_a_point_until_stopped_or_plays_once_and_comes_free()
    {
        var hum = Clip("hum", 0.5f);
        var m = Manager();
        var positional = m.soundEffects3D[0];
        // PlayAudio is given the clip itself, so the manager needs no table entry. The clip lasts
        // 0.5 s, and still playing after a whole second proves the loop.
        positional.PlayAudio(new Vector2(3f, 1f), hum, 0.5f, true);
        Seconds(1f);
        Assert.True(positional.isInUse && positional.source!.IsPlaying && positional.source.Loop);
        Assert.Equal(new Vector3(3f, 1f, 0f), positional.Transform.Position);
        positional.StopLooping();
        Assert.False(positional.isInUse || positional.source.IsPlaying || positional.source.Loop);

        positional.PlayAudio(Vector2.Zero, hum, 1f, false);
        Frames();
        Assert.True(positional.isInUse);
        // The 0.6 s outlast the clip, after which the component must mark itself free without a
        // call to StopLooping.
        Seconds(0.6f);
        Assert.False(positional.isInUse);
        // PlayAudio uses the component's own source, so the pool of voices was never touched.
        Assert.Equal(0, positional.VoiceCount);
    }

    [Fact]
    public void Of_two_entries_with_one_name_the_first_plays()
    {
        Clip("first");
        Clip("second");
        // The entries share a name but not a clip, so the clip started on the device tells which
        // of them was chosen.
        var m = Manager(Entry("dup", "first"), Entry("dup", "second"));
        m.PlaySound(AudioType.Menu, "dup", 1f);
        Assert.Equal(["first"], Device.Started);
        Assert.Same(m.soundEffects[0], m.GetSoundEffect("dup"));
    }

    [Fact]
    public void Loop_sources_are_reused_once_free_and_never_grow_past_the_cap()
    {
        Clip("hum");
        Clip("buzz");
        var m = Manager(Entry("hum"), Entry("buzz"));

        m.PlaySound(AudioType.Loop, "hum", 1f);
        m.PlaySound(AudioType.Loop, "buzz", 1f);
        // The first loop takes the source the manager began with; the second finds it busy and
        // adds another.
        Assert.Equal(2, m.loopAudioSource.Count);
        var first = m.loopAudioSource[0];
        Assert.Same(first, m.GetSoundEffect("hum")!.source);

        // The stopped source keeps its clip, yet the next loop takes it instead of adding a source.
        m.StopSoundEffectByName("hum");
        Assert.False(first.IsPlaying);
        m.PlaySound(AudioType.Loop, "buzz", 1f);
        Assert.Equal(2, m.loopAudioSource.Count);
        // The entry now points at the reused source, although the earlier buzz still plays on the
        // second one.
        Assert.Same(first, m.GetSoundEffect("buzz")!.source);
        Assert.True(first.IsPlaying && first.Loop);

        // The source went to another sound: stopping the old name leaves it playing.
        m.StopSoundEffectByName("hum");
        Assert.True(first.IsPlaying);

        // Two loops are playing already. With a cap of 16, fourteen of these requests would add a
        // source and the other twenty-six would each take over a playing one.
        for (var i = 0; i < 40; i++) m.PlaySound(AudioType.Loop, "hum", 1f);
        Assert.Equal(AudioManager.MaxLoopSources, m.loopAudioSource.Count);
        Assert.All(m.loopAudioSource, s => Assert.True(s.IsPlaying && s.Loop));
        Assert.Single(Logs, l => l.Text.Contains("loop sources are playing", StringComparison.Ordinal));
        // A loop that takes over a source must also end the voice it replaces, or more looping
        // voices than sources would run on the device.
        Assert.Equal(AudioManager.MaxLoopSources, Device.Voices.Count(v => v.Loop && !v.Stopped));
    }

    [Fact]
    public void The_looping_sounds_stop_by_name_and_all_effects_stop_only_while_allowed()
    {
        Clip("hum");
        Clip("beep");
        var m = Manager(Entry("hum"), Entry("beep"));
        m.PlaySound(AudioType.Loop, "hum", 1f);
        m.PlaySound(AudioType.Player, "beep", 1f);

        Globals.AllowMusic = false;
        m.StopAllSoundEffects();
        // With the switch off the call does nothing: sounds already started play on, both the loop
        // and the one-shot.
        Assert.True(m.loopAudioSource[0].IsPlaying && m.playerSource!.IsPlaying);

        Globals.AllowMusic = true;
        m.StopAllSoundEffects();
        Assert.False(m.loopAudioSource[0].IsPlaying || m.playerSource!.IsPlaying);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void The_stored_sound_switch_mutes_every_effect_the_positional_ones_included(int? stored, bool muted)
    {
        // A null case stores nothing and so tests the default, which is unmuted. A stored 1 mutes
        // and a 0 does not.
        if (stored is { } v) Preferences.SetInt(AudioManager.SoundPreference, v);
        Clip("boom");
        var m = Manager(Entry("boom"));

        Assert.Equal(muted, m.playerSource!.Mute);
        Assert.Equal(muted, m.normalAudioSource!.Mute);
        Assert.Equal(muted, m.loopAudioSource[0].Mute);
        Assert.Equal(muted, m.explosionsAudioSource!.Mute);
        Assert.Equal(muted, m.enemiesAudioSource!.Mute);
        // The music sources follow a preference of their own and are not touched by this one.
        Assert.False(m.musicSource!.Mute || m.oneShotMusicSource!.Mute);
        // Each of the five sources' flags is written to the log.
        Assert.Equal(stored == null ? 0 : 5, Logged(muted ? "True" : "False"));

        m.PlaySound(AudioType.ThreeD, "boom", 1f, Vector2.Zero);
        m.PlaySound(AudioType.Explosion, "boom", 1f);
        // A loop source added later is muted like the first.
        m.PlaySound(AudioType.Loop, "boom", 1f);
        m.PlaySound(AudioType.Loop, "boom", 1f);
        Frames();
        // One positional voice, one explosion and two loops, the second of them on an added
        // source. Muted sounds start as well, but at volume 0.
        Assert.Equal(4, Device.Voices.Count);
        Assert.All(Device.Voices, voice => Assert.Equal(muted, voice.Volume == 0f));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void The_stored_music_switch_mutes_the_music_and_the_tracks_played_once(int? stored, bool muted)
    {
        if (stored is { } v) Preferences.SetInt(AudioManager.MusicPreference, v);
        var m = Manager();
        Assert.Equal((muted, muted), (m.musicSource!.Mute, m.oneShotMusicSource!.Mute));
        Assert.False(m.playerSource!.Mute);
        m.SetMusicActive(!muted);
        // In each case Mute ends up equal to the argument: with 0 stored the call passes true and
        // both sources become muted.
        Assert.Equal((!muted, !muted), (m.musicSource.Mute, m.oneShotMusicSource.Mute));
    }

    [Fact]
    public void Music_by_sound_id_goes_to_the_Lua_sound_manager_once_and_a_missing_function_is_skipped()
    {
        var m = Manager();
        Assert.True(LuaManager.Instance.Create());
        // The script function notes each id in a Lua table, which shows both that the call arrived
        // and how often.
        LuaManager.Instance.LuaState_!.DoString("calls = {} SoundManager = { HostPlayMusic = function(id) calls[#calls + 1] = id end }", "test");
        m.PlayMusic(5501);
        Assert.Equal(["5501"], LuaCalls());

        LuaManager.Instance.LuaState_.DoString("SoundManager.HostPlayMusic = nil", "test");
        m.PlayMusic(7000);
        // The list is unchanged: the call without a function to go to is passed over and logs no
        // error.
        Assert.Equal(["5501"], LuaCalls());
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Joins the noted ids into one string in Lua and splits it here. Dropping empty parts turns an
    /// empty table into no items instead of one empty string.
    /// </summary>
    private static IEnumerable<string> LuaCalls() =>
        ((string)LuaManager.Instance.LuaState_!.DoString("return table.concat(calls, ',')", "test")[0]).Split(',', StringSplitOptions.RemoveEmptyEntries);
}
