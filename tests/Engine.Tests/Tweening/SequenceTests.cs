/*
 * Plays tween sequences frame by frame and checks when their entries start, end and call back. A
 * test builds a sequence, moves the engine on with Steps, then compares values or the recorded
 * events. Thirty steps make one second, so an entry at 0.3 s is expected at frame 9. Mark and
 * Timed write into one shared list, whose order also shows which of two events in the same frame
 * came first.
 */
using System.Numerics;

namespace Engine.Tests.Tweening;

[Collection("Engine")]
public sealed class SequenceTests : TweenTestBase
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test case, so this list starts empty each
    /// time.
    /// </summary>
    private readonly List<(int Frame, string What)> events = new();

    private void Mark(string what) => events.Add((Time.FrameCount, what));

    /// <summary>
    /// Makes a tween that moves nothing but its own captured local, so that its start and end marks
    /// are all a test sees of it.
    /// </summary>
    private TweenHandle Timed(string name, float duration)
    {
        var x = 0f;
        return Tween.To(() => x, v => x = v, 1f, duration)
            .OnStart(() => Mark(name + " start"))
            .OnComplete(() => Mark(name + " end"));
    }

    [Fact]
    public void Append_join_insert_intervals_and_callbacks_land_on_their_times()
    {
        // PrependInterval shifts even the entries added before it: D, inserted at 0.1, starts at
        // 0.4 s, which is frame 12.
        var seq = Tween.Sequence()
            .Append(Timed("A", 0.5f))              // 0.0 .. 0.5
            .Join(Timed("B", 0.2f))                // 0.0 .. 0.2
            .Append(Timed("C", 0.4f))              // 0.5 .. 0.9
            .Insert(0.1f, Timed("D", 0.1f))        // 0.1 .. 0.2
            .InsertCallback(0.3f, () => Mark("x")) // 0.3
            .AppendInterval(0.3f)                  // end 1.2
            .AppendCallback(() => Mark("last"))    // 1.2
            .PrependInterval(0.3f)                 // everything 0.3 later, end 1.5
            .OnComplete(() => Mark("seq end"));
        Assert.Equal(1.5f, seq.Duration, 4);

        Steps(60);

        // The order inside a frame counts too: at frame 24 A must end before C starts, and at
        // frame 45 the last callback must come before the sequence's own completion.
        Assert.Equal(new (int, string)[]
        {
            (9, "A start"), (9, "B start"),
            (12, "D start"),
            (15, "B end"), (15, "D end"),
            (18, "x"),
            (24, "A end"), (24, "C start"),
            (36, "C end"),
            (45, "last"),
            (45, "seq end"),
        }, events);
        Assert.False(seq.IsActive);
        Assert.Equal(0, Logs.Problems);
    }

    [Fact]
    public void Each_tween_reads_its_start_value_when_the_sequence_reaches_it()
    {
        var t = NewTransform();
        Tween.Sequence()
            .Append(t.TweenMoveX(5f, 0.5f).SetEase(Ease.Linear))
            .Append(t.TweenMoveX(1f, 0.5f).SetEase(Ease.Linear))
            .Join(t.TweenMoveY(2f, 1f).SetEase(Ease.Linear));
        Steps(15);
        Near(new Vector3(5f, 0f, 0f), t.Position);
        // Now at 0.7 s, the second move is 0.2 / 0.5 = 0.4 of its way from 5 to 1, giving 3.4. Had
        // it read its start value of 0 when it was made, x would be 0.4.
        Steps(6);
        Near(new Vector3(5f - 4f * 0.4f, 0.4f, 0f), t.Position);
        Steps(30);
        Near(new Vector3(1f, 2f, 0f), t.Position);
    }

    [Fact]
    public void Callbacks_at_the_same_time_keep_their_order_and_an_empty_sequence_completes()
    {
        var order = new List<int>();
        Tween.Sequence().AppendCallback(() => order.Add(1)).AppendCallback(() => order.Add(2)).InsertCallback(0f, () => order.Add(3));
        var done = false;
        Tween.Sequence().OnComplete(() => done = true);
        Steps(1);
        Assert.Equal(new[] { 1, 2, 3 }, order);
        Assert.True(done);
    }

    // Entries added after a later one, and the whole moved on by an interval put in front, are reached on their
    // own times, not held back to the time of the entry added first.
    [Theory]
    [InlineData(false, 0f, 3)]
    [InlineData(true, 0f, 3)]
    [InlineData(false, 0.2f, 9)]
    [InlineData(true, 0.2f, 9)]
    public void An_entry_inserted_before_the_earlier_added_ones_plays_on_its_own_time(bool tween, float prepend, int frame)
    {
        // The late callback lies 0.4 s, or 12 frames, after the early entry. A prepended 0.2 s
        // moves both by 6 frames, so that gap stays.
        var seq = Tween.Sequence().AppendInterval(0.5f).AppendCallback(() => Mark("late"));
        if (tween) seq.Insert(0.1f, Timed("early", 0.1f));
        else seq.InsertCallback(0.1f, () => Mark("early start"));
        if (prepend > 0f) seq.PrependInterval(prepend);
        Steps(frame - 1);
        Assert.Empty(events);
        Steps(1);
        // The tween case has one event here as well, since its end mark comes 3 frames later.
        Assert.Equal((frame, "early start"), Assert.Single(events));
        Steps(40);
        Assert.Equal((frame + 12, "late"), events[^1]);
    }

    [Fact]
    public void A_sequence_is_a_timer_that_an_owner_id_can_cancel_or_finish()
    {
        var fired = new List<string>();
        Tween.Sequence().AppendInterval(1f).AppendCallback(() => fired.Add("a")).SetId("owner:7");
        Tween.Sequence().AppendInterval(1f).AppendCallback(() => fired.Add("b")).SetId("owner:7");
        Tween.Sequence().AppendInterval(1f).AppendCallback(() => fired.Add("c")).SetId("owner:8");
        Steps(10);
        // A plain kill drops the callbacks not yet reached, while complete: true below runs them
        // at once, so only "c" is recorded.
        Assert.Equal(2, Tween.Kill("owner:7"));
        Assert.Equal(1, Tween.Kill("owner:8", complete: true));
        Assert.Equal(new[] { "c" }, fired);
        Steps(40);
        Assert.Equal(new[] { "c" }, fired);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void Nested_sequences_play_inside_their_parent()
    {
        var t = NewTransform();
        var inner = Tween.Sequence()
            .Append(t.TweenMoveX(1f, 0.2f).SetEase(Ease.Linear))
            .AppendCallback(() => Mark("inner done"));
        // The inner sequence runs from 0.1 to 0.3 s. Its closing callback and the outer one both
        // fall on frame 9, inner first.
        Tween.Sequence().AppendInterval(0.1f).Append(inner).AppendCallback(() => Mark("outer done"));
        Steps(3);
        Near(0f, t.Position.X);
        Steps(6);
        Assert.Equal(1f, t.Position.X);
        Assert.Equal(new (int, string)[] { (9, "inner done"), (9, "outer done") }, events);
    }

    [Fact]
    public void A_started_sequence_and_a_nested_tween_refuse_changes_with_a_warning()
    {
        var x = 0f;
        var child = Tween.To(() => x, v => x = v, 1f, 1f);
        var seq = Tween.Sequence().Append(child);
        Steps(1);
        // Four calls are refused, with one warning each: adding to a started sequence, killing and
        // pausing a nested tween, and appending that tween to a second sequence.
        seq.AppendInterval(1f);
        child.Kill();
        child.Pause();
        Tween.Sequence().Append(child);
        Assert.Equal(4, Logs.Count(LogLevel.Warning));
        Assert.Equal(1f, seq.Duration);
        Assert.True(child.IsPlaying);
        // Step 30 completes the full second, which shows that the refused kill and pause left the
        // child running.
        Steps(29);
        Assert.Equal(1f, x);
    }
}
