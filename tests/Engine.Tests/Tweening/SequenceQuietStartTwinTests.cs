using System.Numerics;

namespace Engine.Tests.Tweening;

/// <summary>
/// A sequence without a start or update callback starts and moves on over its slot alone while its step reaches no
/// entry. Each case is played twice in the same frames: as it is, and with an update callback that does nothing,
/// which sends every step of the twin the full way through the sequence's object. Every frame the sequences'
/// progress (elapsed, playhead, loop, started) and the moved transforms must match to the bit, and the callbacks
/// must come in the same order and frames.
/// </summary>
[Collection("Engine")]
public sealed class SequenceQuietStartTwinTests : TweenTestBase
{
    private sealed class Twin
    {
        public required Transform Leaf;
        // The frame the callbacks name, set by the test before each step.
        public int Frame;
        public readonly List<string> Calls = new();
        public readonly List<TweenSequence> Sequences = new();
        // Started over at these frames, before the frame's step.
        public readonly HashSet<int> RestartAt = new();
    }

    private static void Arrange(string kind, bool full, Twin w)
    {
        var calls = w.Calls;
        Action Logged(string name) => () => calls.Add($"{name} at {w.Frame}");
        TweenSequence Seq(TweenSequence s, string name)
        {
            s.OnComplete(Logged(name + " complete")).OnKill(Logged(name + " kill"));
            if (full) s.OnUpdate(static () => { });
            w.Sequences.Add(s);
            return s;
        }
        var offset = new Vector3(0.83f, -1.21f, 0.07f);
        switch (kind)
        {
            case "a wait, then a callback, started over":
                Seq(Tween.Sequence().AppendInterval(0.4f).AppendCallback(Logged("hide")), "bar");
                w.RestartAt.UnionWith([3, 4, 9, 30]);
                break;
            case "delayed":
                Seq(Tween.Sequence().AppendInterval(0.3f).AppendCallback(Logged("mark")).SetDelay(0.15f), "wait");
                w.RestartAt.Add(12);
                break;
            case "a move, then a callback":
                Seq(Tween.Sequence().Append(w.Leaf.TweenMoveBy(offset, 0.2f).SetEase(Ease.OutQuad))
                    .AppendInterval(0.3f).AppendCallback(Logged("end")), "flight");
                w.RestartAt.UnionWith([5, 20, 21]);
                break;
            case "a wait, then a move":
                Seq(Tween.Sequence().AppendInterval(0.25f).Append(w.Leaf.TweenMoveBy(offset, 0.3f).SetEase(Ease.Linear))
                    .AppendCallback(Logged("end")), "late move");
                w.RestartAt.UnionWith([4, 14]);
                break;
            case "looping":
                Seq(Tween.Sequence().AppendInterval(0.1f).AppendCallback(Logged("tick")).SetLoops(4), "timer");
                Seq(Tween.Sequence().AppendInterval(0.2f).AppendCallback(Logged("forever")).SetLoops(-1), "forever");
                w.RestartAt.Add(7);
                break;
            case "unscaled":
                Seq(Tween.Sequence().AppendInterval(0.5f).AppendCallback(Logged("unscaled")).SetUpdate(true), "unscaled");
                Seq(Tween.Sequence().AppendInterval(0.5f).AppendCallback(Logged("scaled")), "scaled");
                break;
            case "a start callback":
                Seq(Tween.Sequence().AppendInterval(0.3f).AppendCallback(Logged("mark")).OnStart(Logged("start")), "started");
                Seq(Tween.Sequence().AppendInterval(0.3f).AppendCallback(Logged("mark")).SetDelay(0.1f).OnStart(Logged("late start")), "late");
                w.RestartAt.Add(15);
                break;
            case "empty":
                Seq(Tween.Sequence(), "empty");
                Seq(Tween.Sequence().AppendInterval(0.2f), "interval");
                break;
        }
    }

    [Theory]
    [InlineData("a wait, then a callback, started over")]
    [InlineData("delayed")]
    [InlineData("a move, then a callback")]
    [InlineData("a wait, then a move")]
    [InlineData("looping")]
    [InlineData("unscaled")]
    [InlineData("a start callback")]
    [InlineData("empty")]
    public void A_sequence_started_and_moved_on_its_slot_equals_the_full_step_to_the_bit(string kind)
    {
        var quiet = new Twin { Leaf = NewTransform("quiet", new Vector3(0.3f, -0f, 2f)) };
        var full = new Twin { Leaf = NewTransform("full", new Vector3(0.3f, -0f, 2f)) };
        Arrange(kind, false, quiet);
        Arrange(kind, true, full);
        for (var frame = 0; frame < 45; frame++)
        {
            // A stretch with time stopped: only unscaled sequences move.
            Time.TimeScale = frame is >= 6 and < 10 ? 0f : 1f;
            if (quiet.RestartAt.Contains(frame))
            {
                for (var i = 0; i < quiet.Sequences.Count; i++)
                {
                    quiet.Sequences[i].Restart();
                    full.Sequences[i].Restart();
                }
            }
            quiet.Frame = full.Frame = frame;
            Runtime.Step();
            for (var i = 0; i < quiet.Sequences.Count; i++)
                Assert.Equal(Progress(full.Sequences[i]), Progress(quiet.Sequences[i]));
            Assert.Equal(Bits(full.Leaf.LocalPosition), Bits(quiet.Leaf.LocalPosition));
        }
        Time.TimeScale = 1f;
        Assert.Equal(full.Calls, quiet.Calls);
        Assert.NotEmpty(quiet.Calls);
    }

    private static string Progress(TweenSequence s)
    {
        var c = s.Live;
        if (c == null) return "gone";
        ref var st = ref c.S;
        return $"{BitConverter.DoubleToInt64Bits(st.Elapsed):X16} {BitConverter.DoubleToInt64Bits(st.Playhead):X16} {st.SequenceLoop} {st.Started} {c.completed}";
    }

    private static string Bits(Vector3 v) =>
        $"{BitConverter.SingleToUInt32Bits(v.X):X8} {BitConverter.SingleToUInt32Bits(v.Y):X8} {BitConverter.SingleToUInt32Bits(v.Z):X8}";
}
