/*
 * Checks where looping tweens and sequences stand after a given number of frames, for the Restart,
 * Yoyo and Incremental modes. Steps advances the frames, at 30 to the second unless a test changes
 * the backend's step, so 15 frames are half a second. The expected values follow from the elapsed
 * time, the loop length and the direction of the current loop.
 */
namespace Engine.Tests.Tweening;

[Collection("Engine")]
public sealed class LoopTests : TweenTestBase
{
    /// <summary>
    /// At 1.2 s the second loop is 0.2 done: Restart gives 0.2, Yoyo runs back to 0.8, Incremental
    /// adds to the finished loop for 1.2. Three is odd, so Yoyo ends at the far value.
    /// </summary>
    [Theory]
    //                      frame 36 (1.2 s)  frame 45 (1.5 s)  end (3 loops)
    [InlineData(LoopMode.Restart, 0.2f, 0.5f, 1f)]
    [InlineData(LoopMode.Yoyo, 0.8f, 0.5f, 1f)]
    [InlineData(LoopMode.Incremental, 1.2f, 1.5f, 3f)]
    public void Three_loops_continue_by_their_type(LoopMode type, float at12, float at15, float atEnd)
    {
        var x = 0f;
        var completes = 0;
        Tween.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(3, type).OnComplete(() => completes++);
        Steps(36);
        Near(at12, x);
        Steps(9);
        Near(at15, x);
        Steps(45);
        Assert.Equal(atEnd, x, 4);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void An_even_number_of_yoyo_loops_ends_at_the_start_and_eases_mirror_on_the_way_back()
    {
        var x = 0f;
        Tween.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.InQuad).SetLoops(2, LoopMode.Yoyo);
        Steps(15);
        Near(0.25f, x);
        Steps(30);
        // 1.5 s is halfway back. The ease is mirrored, so the value is 0.5 squared again; easing
        // the way back afresh would give 0.75.
        Near(0.25f, x);
        Steps(15);
        Assert.Equal(0f, x);
    }

    [Fact]
    public void Infinite_loops_never_complete_and_complete_stops_them_at_a_loop_end()
    {
        var x = 0f;
        var completes = 0;
        var h = Tween.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopMode.Yoyo).OnComplete(() => completes++);
        Steps(300);
        Assert.True(h.IsActive);
        Assert.Equal(0, completes);
        Assert.InRange(x, 0f, 1f);
        // 10.5 s is halfway through the eleventh loop, which runs forward, so Complete lands on 1
        // and not on 0.
        Steps(15);
        Near(0.5f, x);
        h.Complete();
        Assert.Equal(1f, x);
        Assert.Equal(1, completes);
        Assert.False(h.IsActive);

        var y = 0f;
        var inc = Tween.To(() => y, v => y = v, 2f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopMode.Incremental);
        Steps(60);
        // 2 s hold four loops of 0.5 s, each adding 2.
        Near(8f, y);
        inc.Kill();
    }

    [Fact]
    public void Sequence_loops_replay_callbacks_and_yoyo_runs_the_timeline_back()
    {
        var calls = 0;
        var x = 0f;
        Tween.Sequence()
            .AppendCallback(() => calls++)
            .Append(Tween.To(() => x, v => x = v, 1f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(3, LoopMode.Restart);
        // 20 frames are 0.667 s: the second loop has fired its callback and is a third through.
        Steps(20);
        Assert.Equal(2, calls);
        Near(1f / 3f, x);
        // 50 frames pass the 1.5 s end, yet the callback count stops at three.
        Steps(30);
        Assert.Equal(3, calls);
        Assert.Equal(1f, x);

        var t = NewTransform();
        var ends = 0;
        Tween.Sequence()
            .Append(t.TweenMoveX(2f, 0.5f).SetEase(Ease.Linear))
            .Append(t.TweenMoveY(1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => ends++))
            .SetLoops(2, LoopMode.Yoyo);
        Steps(30);
        Near(new System.Numerics.Vector3(2f, 1f, 0f), t.Position);
        // 0.3 s into the way back, the Y move is undone first: 1 - 0.3 / 0.5 = 0.4, with X still
        // at 2.
        Steps(9);
        Near(new System.Numerics.Vector3(2f, 0.4f, 0f), t.Position);
        Steps(21);
        Near(System.Numerics.Vector3.Zero, t.Position);
        // The inner OnComplete fires on the way out only.
        Assert.Equal(1, ends);
    }

    [Fact]
    public void Restart_loops_of_a_relative_tween_go_back_before_replaying()
    {
        var t = NewTransform();
        t.TweenMoveBy(new System.Numerics.Vector3(1f, 0f, 0f), 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopMode.Restart);
        Steps(20);
        // The second loop starts again from 0; without going back, X would be 4/3.
        Near(1f / 3f, t.Position.X);
        Steps(10);
        Assert.Equal(1f, t.Position.X, 4);
    }

    [Fact]
    public void A_looping_timer_sequence_ticks_for_every_loop_even_on_a_long_frame()
    {
        var ticks = 0;
        Tween.Sequence().AppendInterval(0.1f).AppendCallback(() => ticks++).SetLoops(-1).SetId("repeat");
        Steps(3);
        Assert.Equal(1, ticks);
        ((HeadlessBackend)Runtime.Backend).Step = 0.3f;
        // One frame of 0.3 s spans three loops of 0.1 s, and each one ticks: 1 + 3 = 4.
        Steps(1);
        Assert.Equal(4, ticks);
        Tween.Kill("repeat");
        Steps(1);
        Assert.Equal(4, ticks);
    }
}
