/*
 * Hangs a full runtime reset on one chosen callback, with other tweens made on either side of the
 * one that runs it. The test steps until the reset has happened, notes how often the neighbours
 * were updated, and steps on to see that those counts stay put. If the callback also made tweens,
 * they are followed to their end. Last, the pools must be empty and a new tween must play through.
 */
namespace Engine.Tests.Tweening;

// A tween's callback may reset the whole runtime (a return to the title does): the pass in progress must end
// quietly, every tween is gone, nothing after it is stepped, and tweens made afterwards play as usual.
[Collection("Engine")]
public sealed class TweenResetFromCallbackTests : TweenTestBase
{
    public static TheoryData<string, bool> Callbacks()
    {
        // Pairs each callback with both choices, so seven callbacks give fourteen cases.
        var data = new TheoryData<string, bool>();
        foreach (var callback in new[] { "start", "update", "complete", "kill", "sequence callback", "sequence complete", "complete called by the game" })
        {
            data.Add(callback, false);
            data.Add(callback, true);
        }
        return data;
    }

    // The callback may go on to make tweens of its own after the reset (the new screen's); they wait for the next
    // pass and play to their end.
    [Theory]
    [MemberData(nameof(Callbacks))]
    public void A_reset_from_a_callback_of_the_pass_ends_the_pass_quietly(string callback, bool makesTweens)
    {
        var before = 0;
        var after = 0;
        var reset = false;
        var made = new Transform[3];
        var madeEnded = new bool[3];
        void Reset()
        {
            if (reset) return;
            // Set before the reset, so a callback run while it is in progress returns at once and
            // cannot reset again.
            reset = true;
            Runtime.Reset();
            if (!makesTweens) return;
            for (var i = 0; i < 3; i++)
            {
                var k = i;
                made[k] = NewTransform("made" + k);
                made[k].TweenMoveX(1f, 2 * Frame).SetEase(Ease.Linear).OnComplete(() => madeEnded[k] = true);
            }
        }

        Tween.Value(0f, 1f, 1f, _ => before++);
        // Two frames long, so its start and its end fall in different passes.
        var running = Tween.Value(0f, 1f, 2 * Frame, _ => { });
        switch (callback)
        {
            case "start":
                running.OnStart(Reset);
                break;
            case "update":
                running.OnUpdate(Reset);
                break;
            case "complete":
                running.OnComplete(Reset);
                break;
            case "kill":
                running.OnKill(Reset);
                break;
            case "complete called by the game":
                running.OnComplete(Reset);
                break;
            case "sequence callback":
                running.Kill();
                // The trailing second keeps the sequence unfinished when its callback runs, which
                // sets this case apart from the sequence's own completion.
                Tween.Sequence().AppendInterval(Frame).AppendCallback(Reset).AppendInterval(1f);
                break;
            default:
                running.Kill();
                Tween.Sequence().Append(Tween.Value(0f, 1f, Frame, _ => { })).OnComplete(Reset);
                break;
        }
        Tween.Value(0f, 1f, 1f, _ => after++);
        Tween.Sequence().Append(Tween.Value(0f, 1f, 1f, _ => after++));
        // Here the reset comes from outside a pass, before any frame, so the loop below has
        // nothing to step.
        if (callback == "complete called by the game") running.Complete();

        // Stops at the frame of the reset, so tweens made by the callback have not met a pass yet.
        for (var i = 0; i < 4 && !reset; i++) Runtime.Step();
        Assert.True(reset);
        var stepped = (before, after);
        if (makesTweens)
        {
            for (var i = 0; i < 3; i++) Assert.Equal(0f, made[i].Position.X);
            Steps(1);
            // One frame of a two-frame linear move from 0 to 1 gives 0.5. A tween stepped already
            // in the pass that was reset would be further on.
            for (var i = 0; i < 3; i++) Near(0.5f, made[i].Position.X);
        }
        Steps(2);

        Assert.Equal(stepped, (before, after));
        for (var i = 0; i < (makesTweens ? 3 : 0); i++)
        {
            Assert.True(madeEnded[i]);
            Near(1f, made[i].Position.X);
        }
        Assert.Equal(0, Tween.ActiveCount);
        Assert.Equal(0, TweenRunner.InUse);
        Assert.Equal(0, TweenRunner.SequencesInUse);
        Assert.Equal(0, Logs.Problems);
        // The counters could read zero with the pools or the pass left unusable, so one more tween
        // is played to its end.
        var t = NewTransform();
        var ended = false;
        t.TweenMoveX(1f, 2 * Frame).SetEase(Ease.Linear).OnComplete(() => ended = true);
        Steps(3);
        Assert.True(ended);
        Near(1f, t.Position.X);
        Assert.Equal(0, TweenRunner.InUse);
        Assert.Equal(0, Logs.Problems);
    }
}
