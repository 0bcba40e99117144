/*
 * Drives the audio manager through its music calls and checks the result from two sides: the state
 * of its two sources, and the voices the recording device saw start, pause, resume and stop. Each
 * track test registers clips under track names, builds the manager with Manager(), then lets
 * headless frames run, since the music goes on after a one-shot only as time passes. The
 * scene-load test instead builds managers inside registered scenes and compares the static
 * instance before and after. Globals changed here are put back by the base class.
 */
using Engine;
using Game.Foundation;
using Game.Presentation;

namespace Game.Tests.Presentation;

/// <summary>The built-in tracks: the music source, a track played once over it, volumes and the manager's lifetime.</summary>
[Collection("Game")]
public sealed class AudioMusicTests : AudioTestBase
{
    [Fact]
    public void A_track_played_once_pauses_the_music_which_goes_on_where_it_was_after_the_clips_length()
    {
        Clip(nameof(Track.gamePlayMusic), 4f);
        Clip(nameof(Track.berserk_mode_1), 2f);
        var m = Manager();
        var music = m.musicSource!;

        m.PlayMusic(Track.gamePlayMusic, false, 0.25f);
        // With the second argument false the track goes to the looping music source; with true, as
        // below, it goes to the one-shot source and pauses the music.
        Assert.Equal((Track.gamePlayMusic, 0.25f, true), (m.lastPlayedTrack!.Value, music.Volume, music.Loop));
        Seconds(1f);
        var at = music.Time;
        Assert.InRange(at, 0.9f, 1.1f);

        m.PlayMusic(Track.berserk_mode_1, true, 1f);
        Assert.True(music.IsPaused);
        Assert.Equal(nameof(Track.berserk_mode_1), m.oneShotMusicSource!.Clip!.Name);
        // The one-shot keeps its source's volume, and the music's track is not replaced.
        Assert.Equal((1f, Track.gamePlayMusic, 0.25f), (m.oneShotMusicSource.Volume, m.lastPlayedTrack!.Value, music.Volume));
        Seconds(0.5f);
        // Stopped early, the one-shot still holds the music for its whole length.
        m.oneShotMusicSource.Stop();
        // 0.5 s and 1.3 s make 1.8 s, still inside the 2 s clip, so the music must be held at the
        // position it was paused at.
        Seconds(1.3f);
        Assert.True(music.IsPaused);
        Assert.Equal(at, music.Time, 3);
        // 0.3 s more makes 2.1 s, just past the clip's length. The music has then run for about
        // 0.1 s, hence the narrow range above the old position.
        Seconds(0.3f);
        Assert.True(music.IsPlaying);
        Assert.InRange(music.Time, at, at + 0.2f);
        var voice = Device.Last(nameof(Track.gamePlayMusic));
        // One resume on the same voice, together with the single voice counted next, shows that
        // the music went on and was not started anew.
        Assert.Equal((1, false, false), (voice.Resumes, voice.Paused, voice.Stopped));
        Assert.Single(Device.Voices, v => v.Clip.Name == nameof(Track.gamePlayMusic));
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("stop")]
    [InlineData("new track")]
    [InlineData("music by id")]
    public void A_pause_a_stop_or_new_music_calls_off_the_go_on_after_a_track_played_once(string change)
    {
        Clip(nameof(Track.gamePlayMusic), 4f);
        Clip(nameof(Track.berserk_mode_1), 1f);
        Clip(nameof(Track.arenaMusic), 4f);
        var m = Manager();
        var music = m.musicSource!;
        m.PlayMusic(Track.gamePlayMusic, false, 0.25f);
        Seconds(0.5f);
        m.PlayMusic(Track.berserk_mode_1, true, 1f);
        Assert.True(m.ResumePending);
        // The change comes 0.3 s into a 1 s one-shot, while the go-on is still pending.
        Seconds(0.3f);
        switch (change)
        {
            case "pause": m.PauseMusic(); break;
            case "stop": m.StopMusic(); break;
            case "new track": m.PlayMusic(Track.arenaMusic, false, 0.25f); break;
            // Music by id is the case that leaves the track paused on its source, so it shares the
            // last check with "pause".
            default: m.PlayMusic(7002); break;
        }
        Assert.False(m.ResumePending);
        // Well past the one-shot's end the music is as the change left it.
        Seconds(1.5f);
        var battle = Device.Voices.Where(v => v.Clip.Name == nameof(Track.gamePlayMusic)).ToList();
        Assert.Single(battle);
        // A go-on that had survived the change would show up here as a resume of the first track's
        // voice.
        Assert.Equal(0, battle[0].Resumes);
        if (change == "new track") Assert.Equal((true, nameof(Track.arenaMusic)), (music.IsPlaying, music.Clip!.Name));
        else if (change == "stop") Assert.False(music.IsPlaying || music.IsPaused);
        else Assert.True(music.IsPaused);
    }

    [Fact]
    public void A_track_starts_from_its_beginning_and_a_number_outside_the_tracks_plays_nothing()
    {
        Clip(nameof(Track.arenaMusic), 3f);
        var m = Manager();
        m.PlayMusic(Track.arenaMusic, false, 0.25f);
        Seconds(1f);
        // Number 0 stands for the same track as arenaMusic. Playing it again opens a second voice
        // at 0 and does not carry on from the 1 s already played.
        m.PlayMusic(0, false, 0.5f);
        Assert.Equal(0f, m.musicSource!.Time);
        Assert.Equal(2, Device.Voices.Count(v => v.Clip.Name == nameof(Track.arenaMusic)));
        Assert.Equal(0f, Device.Voices[1].StartTime);

        // One number above the tracks and one below, on the music path and on the one-shot path.
        // Both are only logged: no voice starts and the running music is left alone.
        m.PlayMusic(15, false, 1f);
        m.PlayMusic((Track)(-1), true, 1f);
        Assert.Equal(2, Device.Voices.Count);
        Assert.Equal(2, Logs.Count(l => l.Text.Contains("is not a track", StringComparison.Ordinal)));
        Assert.True(m.IsMusicPlaying(Track.arenaMusic));
        Assert.False(m.IsMusicPlaying(Track.shopMusic));
        // The logged flag is the state of the source, so it reads True even though the answer for
        // shopMusic is false.
        Assert.Contains("DEBUG: <color=white>AudioManager.IsMusicPlaying( shopMusic ), last: arenaMusic, isPlaying? True</color>", Logs.Select(l => l.Text));
    }

    [Fact]
    public void StopMusic_does_nothing_while_background_music_is_off()
    {
        Clip(nameof(Track.shopMusic), 2f);
        var m = Manager();
        m.PlayMusic(Track.shopMusic, false, 1f);
        Globals.AllowBgMusic = false;
        m.StopMusic();
        Assert.True(m.musicSource!.IsPlaying);
        Globals.AllowBgMusic = true;
        m.StopMusic();
        Assert.False(m.musicSource.IsPlaying);
    }

    [Fact]
    public void One_manager_lives_through_scene_loads_a_later_one_removes_itself_and_each_change_resets_the_music_volume()
    {
        // The scene's builder runs later, inside the load, so the second manager is caught in a
        // captured variable.
        var second = (AudioManager?)null;
        SceneManager.Register("First", _ => AudioScenePart.Build(false, [Entry("beep")]));
        SceneManager.Register("Second", _ => second = new GameObject("AudioManager").AddComponent<AudioManager>());
        SceneManager.LoadScene("First");
        Frames(2);
        var m = AudioManager.instance!;
        Assert.NotNull(m);
        Assert.Single(Logs, l => l.Text == "AudioManager: 1 sounds, 0 tracks");
        // A volume other than 1 makes the reset by the next scene change visible.
        m.SetMusicVolume(0.2f);

        SceneManager.LoadScene("Second");
        Frames(2);
        Assert.Same(m, AudioManager.instance);
        // A destroyed component is still a non-null reference, so its end is checked with IsAlive.
        Assert.True(EngineObject.IsAlive(m) && !EngineObject.IsAlive(second));
        Assert.Equal(1f, m.musicSource!.Volume);
        // The battle's audio part keeps the manager there is.
        Assert.Same(m, AudioScenePart.Build(false).Manager);
        // The summary line was logged once in all, so neither the second manager nor the later
        // Build set up a table again.
        Assert.Single(Logs, l => l.Text.StartsWith("AudioManager: ", StringComparison.Ordinal) && l.Text.EndsWith(" tracks", StringComparison.Ordinal));
    }
}
