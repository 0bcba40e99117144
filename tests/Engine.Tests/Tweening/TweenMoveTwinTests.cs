/*
 * Plays a case in two sets of transforms that live in the same runtime, so a single step advances
 * both by the same time. Build makes the parents and the two moved transforms, and Arrange puts
 * the tweens of the named case on them, with a flag choosing how MoveBy and MoveXBy make a move.
 * The test then steps 75 frames, comparing local positions after each, and compares the two
 * callback logs at the end. The order in which Arrange makes its tweens matters, because the pass
 * steps them in that order.
 */
using System.Numerics;

namespace Engine.Tests.Tweening;

/// <summary>
/// A move by an offset steps its transform in one walk up the parents. Each case is played twice in the same
/// frames: by transform tweens (that walk) and by tweens of the same settings that read and set the world position
/// through a getter and a setter (the long way). The local positions must match to the bit every frame, and the
/// callbacks must come in the same order.
/// </summary>
[Collection("Engine")]
public sealed class TweenMoveTwinTests : TweenTestBase
{
    private sealed class World
    {
        public required Transform Leaf;
        public required Transform Other;
        public readonly List<string> Calls = new();
        public readonly List<TweenHandle> Moves = new();
    }

    // Parents of the moved transform: none, two pools at the origin (a battle's bullets), moved ones (signed zeros and
    // fractions), a turned one, and one scaled flat on an axis (the local value is kept there).
    private static World Build(int chain)
    {
        var leaf = new GameObject("leaf").Transform;
        var other = new GameObject("other").Transform;
        if (chain > 0)
        {
            var root = new GameObject("root").Transform;
            var pool = new GameObject("pool").Transform;
            pool.SetParent(root, false);
            switch (chain)
            {
                case 2:
                    // Adding 0 to -0 gives +0, so a sign lost or kept at the wrong parent shows in
                    // the bits. With both parents the leaf starts near world (3, 0.1, 3), and 2.7
                    // + 0.3 must round alike in both plays.
                    root.LocalPosition = new Vector3(-0f, 0.1f, 3f);
                    pool.LocalPosition = new Vector3(2.7f, -0f, -0f);
                    break;
                case 3:
                    pool.LocalPosition = new Vector3(1f, 2f, 0f);
                    pool.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
                    break;
                case 4:
                    root.LocalScale = new Vector3(1f, 0f, 1f);
                    break;
            }
            leaf.SetParent(pool, false);
            other.SetParent(pool, false);
        }
        // Set after parenting, so the local start is the same for every chain, whatever the
        // parents hold.
        leaf.LocalPosition = new Vector3(0.3f, -0f, 0f);
        // In chain 2 the tiny Y is added to the root's 0.1, where neighbouring floats lie about
        // 7.5e-9 apart, so 1e-7 keeps barely 13 steps of precision and the rounding becomes
        // visible.
        other.LocalPosition = new Vector3(-5f, 1e-7f, 2f);
        return new World { Leaf = leaf, Other = other };
    }

    /// <summary>
    /// Without SetRelative the long way would take the offset as a world position to end at. The
    /// static lambdas capture nothing and get the transform as an argument.
    /// </summary>
    private static TweenHandle MoveBy(bool walk, Transform t, Vector3 offset, float seconds) => walk
        ? t.TweenMoveBy(offset, seconds)
        : Tween.To(t, static x => x.Position, static (x, v) => x.Position = v, offset, seconds).SetRelative();

    private static TweenHandle MoveXBy(bool walk, Transform t, float x, float seconds) => walk
        ? t.TweenMoveX(x, seconds).SetRelative()
        : Tween.ToAxis(t, static x => x.Position, static (x, v) => x.Position = v, TweenAxis.X, x, seconds).SetRelative();

    private static void Arrange(string kind, bool walk, World w)
    {
        var calls = w.Calls;
        var offset = new Vector3(1.37f, -0.61f, 0.05f);
        // The log belongs to the world passed in, while the names are the same in both, so the two
        // lists can be compared entry by entry.
        TweenHandle Logged(TweenHandle h, string name) =>
            h.OnStart(() => calls.Add(name + " start")).OnComplete(() => calls.Add(name + " complete")).OnKill(() => calls.Add(name + " kill"));
        switch (kind)
        {
            case "plain":
                w.Moves.Add(Logged(MoveBy(walk, w.Leaf, offset, 0.5f).SetEase(Ease.Linear), "a"));
                break;
            case "eased, added up":
                // These overlap on one transform, so each step must build on what the others wrote
                // in that frame. The first two add up to minus one offset, -1.37 in X, before the
                // X move's share.
                w.Moves.Add(Logged(MoveBy(walk, w.Leaf, offset, 0.7f).SetEase(Ease.OutQuad), "a"));
                w.Moves.Add(Logged(MoveBy(walk, w.Leaf, -2f * offset, 0.4f).SetEase(Ease.InCubic), "b"));
                w.Moves.Add(Logged(MoveXBy(walk, w.Leaf, 3.3f, 0.6f).SetEase(Ease.Linear), "x"));
                break;
            case "loops":
                w.Moves.Add(Logged(MoveBy(walk, w.Leaf, offset, 0.3f).SetLoops(3).SetEase(Ease.Linear), "a"));
                w.Moves.Add(Logged(MoveBy(walk, w.Other, offset, 0.3f).SetLoops(-1).SetEase(Ease.OutQuad), "b"));
                break;
            case "yoyo":
                w.Moves.Add(Logged(MoveBy(walk, w.Leaf, offset, 0.25f).SetLoops(5, LoopMode.Yoyo).SetEase(Ease.InOutSine), "a"));
                break;
            case "incremental":
                w.Moves.Add(Logged(MoveBy(walk, w.Leaf, offset, 0.2f).SetLoops(4, LoopMode.Incremental).SetEase(Ease.OutBack), "a"));
                break;
            case "delay, unscaled":
                w.Moves.Add(Logged(MoveBy(walk, w.Leaf, offset, 0.5f).SetDelay(0.15f).SetEase(Ease.Linear), "a"));
                // Runs on unscaled time, so it goes on through the frames with a time scale of 0
                // while the delayed tween stands still.
                w.Moves.Add(Logged(MoveBy(walk, w.Other, offset, 0.5f).SetUpdate(true).SetEase(Ease.OutQuad), "b"));
                break;
            case "sequence":
                // One run lasts 0.6 s: a until 0.3, a gap until 0.4, then b and x side by side,
                // and the mark at the end. As b undoes a, the leaf is back at its start before the
                // yoyo plays it all in reverse.
                var seq = Tween.Sequence()
                    .Append(Logged(MoveBy(walk, w.Leaf, offset, 0.3f).SetEase(Ease.Linear), "a"))
                    .AppendInterval(0.1f)
                    .Append(Logged(MoveBy(walk, w.Leaf, -offset, 0.2f).SetEase(Ease.InQuad), "b"))
                    .Join(Logged(MoveXBy(walk, w.Other, 1.5f, 0.2f).SetEase(Ease.Linear), "x"))
                    .AppendCallback(() => calls.Add("sequence mark"))
                    .SetLoops(2, LoopMode.Yoyo);
                w.Moves.Add(Logged(seq, "sequence"));
                break;
            case "killed in the pass":
                // A tween made first ends and kills one made after it before that one steps; the one it ends with
                // is killed after its own step.
                TweenHandle later = default, earlier = default;
                // Made before its victim, which it reaches through the captured variable. That
                // variable is filled in below, before any frame runs.
                var killer = MoveBy(walk, w.Other, offset, 0.2f).SetEase(Ease.Linear).OnComplete(() =>
                {
                    calls.Add("killer complete");
                    later.Kill();
                });
                earlier = Logged(MoveBy(walk, w.Leaf, offset, 1f).SetEase(Ease.Linear), "earlier");
                // Both moves add 1.37 per second to a leaf that starts at X 0.3, so 0.6 is passed
                // after about 0.11 s of scaled time. That is before the killer ends at 0.2 s, so
                // both kills take place, first of the earlier tween and then of this one.
                later = Logged(MoveBy(walk, w.Leaf, offset, 1f).SetEase(Ease.Linear).OnUpdate(() =>
                {
                    if (w.Leaf.LocalPosition.X > 0.6f) earlier.Kill();
                }), "later");
                w.Moves.Add(killer);
                break;
        }
    }

    [Theory]
    [InlineData("plain", 0)]
    [InlineData("plain", 1)]
    [InlineData("eased, added up", 1)]
    [InlineData("eased, added up", 2)]
    [InlineData("eased, added up", 4)]
    [InlineData("loops", 1)]
    [InlineData("loops", 3)]
    [InlineData("yoyo", 2)]
    [InlineData("incremental", 1)]
    [InlineData("incremental", 3)]
    [InlineData("delay, unscaled", 1)]
    [InlineData("delay, unscaled", 0)]
    [InlineData("sequence", 1)]
    [InlineData("sequence", 4)]
    [InlineData("killed in the pass", 1)]
    [InlineData("killed in the pass", 2)]
    public void A_move_by_an_offset_equals_reading_and_setting_the_world_position_to_the_bit(string kind, int chain)
    {
        var walk = Build(chain);
        var longWay = Build(chain);
        Arrange(kind, true, walk);
        Arrange(kind, false, longWay);
        // Two plays that both stood still would match as well, so frames in which the leaf really
        // moved are counted and a minimum is asked for.
        var moved = 0;
        for (var frame = 0; frame < 75; frame++)
        {
            // A stretch with time stopped: only unscaled tweens move.
            Time.TimeScale = frame is >= 6 and < 11 ? 0f : 1f;
            var before = walk.Leaf.LocalPosition;
            Runtime.Step();
            if (walk.Leaf.LocalPosition != before) moved++;
            // Checked inside the loop, so a failure names the first frame that differs and not a
            // later result of it.
            Same(walk.Leaf, longWay.Leaf, $"{kind}, frame {frame}, leaf");
            Same(walk.Other, longWay.Other, $"{kind}, frame {frame}, other");
        }
        Time.TimeScale = 1f;
        Assert.True(moved >= 5, $"the leaf moved in only {moved} frames");
        Assert.Equal(longWay.Calls, walk.Calls);
    }

    private static void Same(Transform a, Transform b, string where)
    {
        var x = a.LocalPosition;
        var y = b.LocalPosition;
        // Comparing the vectors themselves would take 0 and -0 as equal, and a NaN as different
        // from itself.
        Assert.True(Bits(x) == Bits(y), $"{where}: {Bits(x)} against the long way's {Bits(y)}");
    }

    /// <summary>
    /// Writes the raw bits of X, Y and Z in hex: 1 is 3F800000, 0 is 00000000 and -0 is 80000000.
    /// </summary>
    private static string Bits(Vector3 v) =>
        $"{BitConverter.SingleToUInt32Bits(v.X):X8} {BitConverter.SingleToUInt32Bits(v.Y):X8} {BitConverter.SingleToUInt32Bits(v.Z):X8}";
}
