namespace Engine.Tests.Tweening;

// What a callback run by the frame's pass may do to the other tweens: the pass keeps every tween once, in order,
// and recycles the ones killed or taken into a sequence at its end, whichever side of the running tween they lie on.
[Collection("Engine")]
public sealed class TweenPassTests : TweenTestBase
{
    public static TheoryData<string, int, int> Acts => new()
    {
        // act of the middle tween's first update, tweens alive after the frame, tweens in use after the frame
        { "kills an earlier one", 5, 5 },
        { "kills a later one", 5, 5 },
        { "kills itself", 5, 5 },
        { "kills every tween", 0, 0 },
        { "makes a tween and kills it", 6, 6 },
        { "makes a tween", 7, 7 },
        { "makes a tween and takes it into a sequence", 7, 7 },
        { "takes an earlier one into a sequence", 6, 6 },
        { "counts and kills an earlier one", 5, 5 },
    };

    [Theory]
    [MemberData(nameof(Acts))]
    public void A_callback_of_the_pass_leaves_the_list_whole_and_in_order(string act, int alive, int inUse)
    {
        var values = new float[5];
        var handles = new TweenHandle[5];
        var order = new List<int>();
        var counted = -1;
        var done = false;
        // Made first and paused, so it has not started when the pass meets the middle tween.
        var spare = Tween.Value(0f, 1f, 1f, _ => order.Add(9)).SetEase(Ease.Linear);
        spare.Pause();
        // Killed before the frame, so the pass meets a dead tween ahead of the others.
        var dead = Tween.Value(0f, 1f, 1f, _ => order.Add(8));
        for (var i = 0; i < 5; i++)
        {
            var k = i;
            handles[i] = Tween.Value(0f, 1f, 1f, v =>
            {
                values[k] = v;
                order.Add(k);
                if (k != 2 || done) return;
                done = true;
                switch (act)
                {
                    case "kills an earlier one":
                        handles[0].Kill();
                        break;
                    case "kills a later one":
                        handles[4].Kill();
                        break;
                    case "kills itself":
                        handles[2].Kill();
                        break;
                    case "kills every tween":
                        counted = Tween.KillAll();
                        break;
                    case "makes a tween and kills it":
                        Tween.Value(0f, 1f, 1f, _ => { }).Kill();
                        break;
                    case "makes a tween and takes it into a sequence":
                        Tween.Sequence().Append(Tween.Value(0f, 1f, 1f, _ => order.Add(7)));
                        break;
                    case "makes a tween":
                        Tween.Value(0f, 1f, 1f, _ => { });
                        break;
                    case "takes an earlier one into a sequence":
                        Tween.Sequence().Append(spare);
                        break;
                    default:
                        handles[0].Kill();
                        counted = Tween.ActiveCount;
                        break;
                }
            }).SetEase(Ease.Linear);
        }
        dead.Kill();
        Steps(1);
        Assert.Equal(alive, Tween.ActiveCount);
        Assert.Equal(inUse, TweenRunner.InUse);
        if (act == "kills every tween") Assert.Equal(6, counted);
        if (act.StartsWith("counts", StringComparison.Ordinal)) Assert.Equal(5, counted);
        // Next frame the tweens left run in the order they were made, each once.
        order.Clear();
        Steps(1);
        var expected = act switch
        {
            "kills an earlier one" or "counts and kills an earlier one" => new[] { 1, 2, 3, 4 },
            "kills a later one" => new[] { 0, 1, 2, 3 },
            "kills itself" => new[] { 0, 1, 3, 4 },
            "kills every tween" => Array.Empty<int>(),
            "takes an earlier one into a sequence" => new[] { 0, 1, 2, 3, 4, 9 },
            "makes a tween and takes it into a sequence" => new[] { 0, 1, 2, 3, 4, 7 },
            _ => new[] { 0, 1, 2, 3, 4 },
        };
        Assert.Equal(expected, order);
    }
}
