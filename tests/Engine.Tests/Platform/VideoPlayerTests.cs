/*
 * Plays a half-second text card on a VideoPlayer and checks which events come, in what order, and
 * when the card is showing. The constructor turns the player's events into strings in one shared
 * list, so a test compares a whole run at once. Play only starts the process; the events are
 * raised as the loop is stepped.
 */
using Engine.Tests.Storage;
using Engine.Tests.Web;

namespace Engine.Tests.Platform;

[Collection("Engine")]
public sealed class VideoPlayerTests : IDisposable
{
    private readonly List<string> events = new();
    private readonly VideoPlayer player;

    public VideoPlayerTests()
    {
        Runtime.Reset();
        player = new GameObject("video").AddComponent<VideoPlayer>();
        player.Clip = new VideoClip("intro", "Long ago, in a sky far away", 0.5f, Color.Black);
        // The strings include the player's state at the moment of the event: IsPrepared is already
        // true in Prepared, and IsPlaying already false in EndReached.
        player.Prepared += p => events.Add($"prepared:{p.IsPrepared}");
        player.Started += _ => events.Add("started");
        player.FrameReady += (_, f) => events.Add($"frame:{f}");
        player.EndReached += p => events.Add($"end:{p.IsPlaying}");
    }

    public void Dispose() => Runtime.Reset();

    [Fact]
    public void PlaysTheCardInUnscaledTime_RaisingItsEventsInOrder()
    {
        // Frame events are off unless requested. The handler added below runs after the
        // constructor's, so frame 0 is still recorded before the flag is cleared.
        player.SendFrameReadyEvents = true;
        // The scene turns frame events off after the first one.
        player.FrameReady += (p, _) => p.SendFrameReadyEvents = false;
        Time.TimeScale = 0f;

        player.Play();
        Assert.Empty(events);
        Runtime.Step();
        Assert.True(player.IsPlaying);
        Assert.Same(player.Clip, player.ShowingCard);

        TestLoop.StepUntil(() => !player.IsPlaying);
        Assert.Equal(new[] { "prepared:True", "started", "frame:0", "end:False" }, events);
        Assert.True(Time.UnscaledElapsed >= 0.5f);
        Assert.Null(player.ShowingCard);
    }

    [Fact]
    public void FrameEvents_CountEveryShownFrame()
    {
        player.SendFrameReadyEvents = true;
        player.Play();
        TestLoop.StepUntil(() => events.Contains("end:False"));
        var frames = events.Where(e => e.StartsWith("frame:")).Select(e => long.Parse(e[6..])).ToList();
        // Frame numbers must start at 0 and have no gaps or repeats.
        Assert.Equal(Enumerable.Range(0, frames.Count).Select(i => (long)i), frames);
        // At about thirty steps a second the 0.5 second clip shows 15 frames; one either way is
        // allowed for rounding at the ends.
        Assert.InRange(frames.Count, 14, 16);
    }

    [Fact]
    public void Stop_SkipsTheRestWithoutTheEndEvent_AndPlayStartsOver()
    {
        player.Play();
        TestLoop.Steps(4);
        player.Stop();
        Assert.False(player.IsPlaying);
        // Thirty steps run well past the clip's length, so a late end event would have appeared by
        // now.
        TestLoop.Steps(30);
        Assert.Equal(new[] { "prepared:True", "started" }, events);

        player.Play();
        TestLoop.StepUntil(() => events.Count == 5);
        Assert.Equal(new[] { "prepared:True", "started", "prepared:True", "started", "end:False" }, events);
    }

    [Fact]
    public void WithoutAClip_NothingPlays()
    {
        player.Clip = null;
        using var log = new LogCapture();
        player.Play();
        TestLoop.Steps(3);
        Assert.Empty(events);
        Assert.False(player.IsPlaying);
        Assert.Single(log.Find(LogLevel.Warning, "no clip"));
    }
}
