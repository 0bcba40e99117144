using System.Numerics;

namespace Engine.Tests.Tweening;

// What callbacks run by the frame's pass may do besides killing: complete other tweens on either side of the
// running one, make tweens (which wait for the next pass), and lose a sequence's nested tweens to a destroyed
// target or to the sequence's own kill.
[Collection("Engine")]
public sealed class TweenPassCallbackTests : TweenTestBase
{
    public static TheoryData<int, int[]> Completions => new()
    {
        // the tween the middle one's first update completes, writes of each tween in that frame
        { 0, new[] { 2, 1, 1, 1, 1 } },
        { 4, new[] { 1, 1, 1, 1, 1 } },
        { 2, new[] { 1, 1, 2, 1, 1 } },
    };

    [Theory]
    [MemberData(nameof(Completions))]
    public void A_tween_completed_by_a_callback_of_the_pass_ends_once_and_is_not_stepped_after(int completed, int[] writes)
    {
        var values = new float[5];
        var counts = new int[5];
        var handles = new TweenHandle[5];
        var events = new List<string>();
        var done = false;
        for (var i = 0; i < 5; i++)
        {
            var k = i;
            handles[i] = Tween.Value(0f, 1f, 1f, v =>
                {
                    values[k] = v;
                    counts[k]++;
                })
                .SetEase(Ease.Linear)
                .OnComplete(() => events.Add($"complete {k}"))
                .OnKill(() => events.Add($"kill {k}"));
        }
        handles[2].OnUpdate(() =>
        {
            if (done) return;
            done = true;
            handles[completed].Complete();
        });
        Steps(1);
        Assert.Equal(writes, counts);
        Assert.Equal($"complete {completed},kill {completed}", string.Join(",", events));
        Assert.Equal(1f, values[completed]);
        for (var i = 0; i < 5; i++)
            if (i != completed) Near(Frame, values[i]);
        Assert.Equal(4, Tween.ActiveCount);
        Assert.Equal(4, TweenRunner.InUse);
        Steps(1);
        Assert.Equal(1f, values[completed]);
        Assert.Equal(writes[completed], counts[completed]);
        Assert.Equal(0, Logs.Problems);
    }

    [Theory]
    [InlineData("start", 1)]
    [InlineData("update", 1)]
    [InlineData("complete", 2)]
    [InlineData("kill", 2)]
    public void A_tween_made_by_another_tweens_callback_starts_in_the_next_pass(string callback, int madeInFrame)
    {
        var t = NewTransform();
        var made = TweenHandle.None;
        void Make()
        {
            if (!made.IsActive) made = t.TweenMoveBy(Vector3.UnitX, 1f).SetEase(Ease.Linear);
        }
        var first = t.TweenMoveBy(Vector3.UnitY, 2 * Frame).SetEase(Ease.Linear);
        switch (callback)
        {
            case "start":
                first.OnStart(Make);
                break;
            case "update":
                first.OnUpdate(Make);
                break;
            case "complete":
                first.OnComplete(Make);
                break;
            default:
                first.OnKill(Make);
                break;
        }
        Steps(madeInFrame);
        Assert.True(made.IsActive);
        Assert.Equal(0f, t.Position.X);
        Steps(1);
        Near(Frame, t.Position.X);
        Near(1f, t.Position.Y);
        Steps(30);
        Near(1f, t.Position.X);
        Assert.False(made.IsActive);
        Assert.Equal(0, TweenRunner.InUse);
        Assert.Equal(0, Logs.Problems);
    }

    [Fact]
    public void A_nested_tween_whose_target_is_destroyed_is_passed_over_and_the_sequence_plays_on()
    {
        var gone = NewTransform("gone");
        var kept = NewTransform("kept");
        var ends = new List<string>();
        var seq = Tween.Sequence()
            .Append(gone.TweenMoveX(1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => ends.Add("gone")))
            .Join(kept.TweenMoveX(1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => ends.Add("kept")))
            .AppendCallback(() => ends.Add("callback"));
        seq.OnComplete(() => ends.Add("sequence"));
        Steps(6);
        // Destroyed at the end of the frame.
        EngineObject.Destroy(gone.GameObject);
        Steps(1);
        var left = gone.Position.X;
        Assert.True(left > 0f && left < 1f);
        Steps(20);
        Assert.Equal(left, gone.Position.X);
        Near(1f, kept.Position.X);
        Assert.Equal(new[] { "kept", "callback", "sequence" }, ends);
        Assert.False(seq.IsActive);
        Assert.Equal(0, TweenRunner.InUse);
        Assert.Equal(0, TweenRunner.SequencesInUse);
        Assert.Equal(0, Logs.Problems);
    }

    [Fact]
    public void Killing_a_sequence_from_a_callback_of_the_pass_kills_its_nested_tweens_and_frees_them()
    {
        var t = NewTransform();
        var killed = new List<string>();
        var child = t.TweenMoveX(1f, 1f).SetEase(Ease.Linear).OnKill(() => killed.Add("child"));
        var seq = Tween.Sequence().Append(child).OnKill(() => killed.Add("sequence"));
        var writes = 0;
        // Made after the sequence, so the pass meets it once the sequence has stepped.
        Tween.Value(0f, 1f, 1f, _ =>
        {
            writes++;
            if (writes == 3) seq.Kill();
        });
        Steps(3);
        Assert.Equal(new[] { "sequence", "child" }, killed);
        Assert.False(child.IsActive);
        Assert.False(seq.IsActive);
        var x = t.Position.X;
        Near(3 * Frame, x);
        Assert.Equal(1, Tween.ActiveCount);
        Assert.Equal(1, TweenRunner.InUse);
        Assert.Equal(0, TweenRunner.SequencesInUse);
        Steps(5);
        Assert.Equal(x, t.Position.X);
        Assert.Equal(0, Logs.Problems);
    }

    [Fact]
    public void A_waiting_tween_a_later_callback_puts_in_a_sequence_and_frees_with_it_is_stepped_once_when_reused()
    {
        // Still in its delay, so the pass passes it over unstarted and a sequence may take it.
        var waiting = Tween.Value(0f, 1f, 1f, _ => { }).SetDelay(5f);
        var taken = false;
        Tween.Value(0f, 1f, 1f, _ =>
        {
            if (taken) return;
            taken = true;
            Tween.Sequence().Append(waiting).Kill();
        });
        Steps(1);
        Assert.False(waiting.IsActive);
        // The next tween made is handed the instance freed with the sequence.
        var t = NewTransform();
        t.TweenMoveX(1f, 1f).SetEase(Ease.Linear);
        Steps(2);
        Near(2 * Frame, t.Position.X);
        Assert.Equal(2, Tween.ActiveCount);
        Assert.Equal(0, Logs.Problems);
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_crowd_of_tweens_up_to_the_prepared_number_is_made_and_played_without_allocating()
    {
        const int perTarget = 100;
        var targets = Enumerable.Range(0, TweenRunner.PreparedTweens / perTarget).Select(i => NewTransform($"t{i}")).ToArray();
        Tween.Capacity = TweenRunner.PreparedTweens;
        // The first frames a process runs set up the modules that step with every frame (the UI's pointer, the
        // input) and allocate for that; one tween played through them first leaves only the crowd to measure.
        targets[0].TweenMoveBy(Vector3.UnitX, Frame);
        Steps(3);
        // Each run makes and plays the crowd again from the same pools; the runner's lists and tables must not grow
        // in any run, or the first would be the only one to allocate.
        var room = TweenRunner.Room;
        AllocationRuns.Fresh(() =>
        {
            var x = targets[0].Position.X;
            var before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var t in targets)
                for (var i = 0; i < perTarget; i++) t.TweenMoveBy(Vector3.UnitX, 2 * Frame);
            Steps(3);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0, Tween.ActiveCount);
            Near(x + perTarget, targets[0].Position.X);
            Assert.Equal(room, TweenRunner.Room);
            return allocated;
        }).AssertClean();
    }
}
