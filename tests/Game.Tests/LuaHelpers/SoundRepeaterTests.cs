/*
 * Exercises the repeating sound that Helper.StartSingleAudio and Helper.StopSingleAudio control,
 * with a Lua function that records ids instead of playing them. The constructor installs that
 * function, Runtime.Step moves time on, and Played reads the Lua record back into C#. The expected
 * counts rest on frame arithmetic: 15 frames make 500 ms.
 */
using Engine;
using Game.LuaBridge;

namespace Game.Tests.LuaHelpers;

[Collection("Game")]
public sealed class SoundRepeaterTests : Tests.LuaBridge.LuaTestBase
{
    private readonly List<long> played = new();

    public SoundRepeaterTests()
    {
        Eval("played = {} SoundManager = { HostPlaySound = function(id) played[#played + 1] = id end }");
    }

    private List<long> Played()
    {
        // The same list is cleared and refilled on each call, so an earlier result changes with
        // the next one.
        played.Clear();
        var n = Convert.ToInt32(Eval("return #played"));
        for (var i = 1; i <= n; i++) played.Add(Convert.ToInt64(Eval($"return played[{i}]")));
        return played;
    }

    private static void Frames(int n)
    {
        for (var i = 0; i < n; i++) Runtime.Step();
    }

    [Fact]
    public void A_repeat_plays_every_period_skips_paused_frames_and_a_new_start_ends_it()
    {
        // The first play waits a full period: still silent after 14 frames, heard by the 16th.
        Helper.StartSingleAudio(7, 500, true);
        Assert.Empty(Played());
        Frames(14);
        Assert.Empty(Played());
        Frames(2);
        Assert.Equal(new long[] { 7 }, Played());
        Frames(15);
        Assert.Equal(new long[] { 7, 7 }, Played());

        Time.TimeScale = 0f;
        Frames(30);
        Assert.Equal(2, Played().Count);
        Time.TimeScale = 1f;

        // A start without repeat plays at once and replaces the repeat of 7, which would have
        // sounded four more times in 60 frames.
        Helper.StartSingleAudio(8, 0, false);
        Assert.Equal(new long[] { 7, 7, 8 }, Played());
        Frames(60);
        Assert.Equal(3, Played().Count);
    }

    [Fact]
    public void A_zero_period_repeat_plays_once_and_stop_ends_a_repeat()
    {
        Helper.StartSingleAudio(5, 0, true);
        Frames(30);
        Assert.Equal(new long[] { 5 }, Played());
        Assert.True(Logged(LogLevel.Warning, "at least 1 ms"));

        Helper.StartSingleAudio(6, 100, true);
        // 100 ms is three frames, so four frames hold one play of 6.
        Frames(4);
        Helper.StopSingleAudio();
        Frames(30);
        Assert.Equal(new long[] { 5, 6 }, Played());
    }

    [Fact]
    public void The_repeat_ends_with_its_scene_and_a_failing_sound_function_ends_it_too()
    {
        SceneManager.Register("Menu", _ => { });
        SceneManager.Register("Battle", _ => { });
        SceneManager.LoadScene("Menu");
        Runtime.Step();
        Helper.StartSingleAudio(9, 100, true);
        Frames(4);
        Assert.Single(Played());
        SceneManager.LoadScene("Battle");
        Frames(30);
        Assert.Single(Played());

        Eval("SoundManager.HostPlaySound = function(id) error('no sound ' .. id) end");
        Helper.StartSingleAudio(4, 100, true);
        Frames(30);
        // Ten periods fit in 30 frames, so a single error line shows that the first failure ended
        // the repeat.
        Assert.Single(Logs, l => l.Level == LogLevel.Error && l.Text.Contains("SoundManager.HostPlaySound(4)", StringComparison.Ordinal));
    }
}
