using System.Numerics;

namespace Engine.Tests.Tweening;

// Tweens are pooled with their slots and the frame's pass asks for their memory ahead of its steps. Whatever the
// pools' history (which tweens and slots a play is handed, in what order), a play gives the same values on every
// frame and runs the same callbacks in the same order.
[Collection("Engine")]
public sealed class TweenPoolHistoryTests : TweenTestBase
{
    private const int Objects = 40;
    private const int Frames = 150;

    [Theory]
    [InlineData(11)]
    [InlineData(29)]
    public void A_play_after_a_churn_of_the_pools_matches_a_play_on_fresh_ones(int seed)
    {
        var reference = Play(seed);
        Runtime.Reset();
        Churn(seed);
        Runtime.Reset();
        var played = Play(seed);
        Assert.Equal(reference.Count, played.Count);
        for (var i = 0; i < reference.Count; i++)
            Assert.True(reference[i] == played[i], $"line {i}: expected \"{reference[i]}\", got \"{played[i]}\"");
    }

    // Many tweens and sequences made, killed in a mixed order and recycled, so the pools hand tweens out in another
    // order.
    private static void Churn(int seed)
    {
        var rng = new Random(seed * 7 + 1);
        var t = NewTransform("churn");
        var made = new List<TweenHandle>();
        for (var round = 0; round < 6; round++)
        {
            for (var i = 0; i < 900; i++)
            {
                made.Add(rng.Next(5) == 0
                    ? Tween.Sequence().Append(t.TweenMoveX(1f, 1f)).AppendInterval(0.5f)
                    : t.TweenMoveBy(new Vector3(1f, 0f, 0f), 0.2f + rng.NextSingle()));
            }
            for (var i = 0; i < made.Count; i++)
                if (rng.Next(3) != 0) made[i].Kill();
            made.Clear();
            Steps(1 + rng.Next(8));
        }
    }

    // A seeded play of moves, sequences, value tweens, kills, pauses, restarts and destroyed targets; every
    // frame's positions and values (as bits) and every callback go into the returned lines.
    private static List<string> Play(int seed)
    {
        var rng = new Random(seed);
        var lines = new List<string>();
        var objects = new Transform[Objects];
        for (var i = 0; i < objects.Length; i++) objects[i] = NewTransform("o" + i, new Vector3(i, -i, 0f));
        var values = new float[8];
        var handles = new TweenHandle[Objects];
        var eases = new[] { Ease.Linear, Ease.OutQuad, Ease.InCubic, Ease.InOutSine };

        void Move(int k)
        {
            var t = objects[k];
            if (t.IsDestroyed) return;
            var dur = 0.1f + rng.Next(40) / 40f;
            var by = new Vector3(rng.Next(-50, 50) / 7f, rng.Next(-50, 50) / 9f, 0f);
            handles[k] = rng.Next(3) switch
            {
                0 => t.TweenMoveBy(by, dur),
                1 => t.TweenMove(t.Position + by, dur),
                _ => t.TweenMoveY(by.Y, dur),
            };
            handles[k].SetEase(eases[rng.Next(eases.Length)]).SetId("m" + k).OnComplete(() =>
            {
                lines.Add($"complete {k}");
                // A callback of the pass makes the next move, so tweens are taken from the pools mid-pass.
                if (rng.Next(4) != 0) Move(k);
            });
        }

        void Sequence(int k)
        {
            var t = objects[k];
            if (t.IsDestroyed) return;
            Tween.Sequence()
                .Append(t.TweenMoveX(rng.Next(-20, 20) / 3f, 0.2f + rng.Next(10) / 20f))
                .AppendInterval(rng.Next(5) / 10f)
                .AppendCallback(() => lines.Add($"sequence callback {k}"))
                .Join(t.TweenScale(1f + rng.Next(5) / 4f, 0.3f))
                .SetTarget(t)
                .OnComplete(() => lines.Add($"sequence complete {k}"));
        }

        for (var k = 0; k < Objects; k++) Move(k);
        for (var f = 0; f < Frames; f++)
        {
            for (var a = 0; a < 4; a++)
            {
                var k = rng.Next(Objects);
                switch (rng.Next(9))
                {
                    case 0:
                        lines.Add($"killed {k}: {objects[k].KillTweens()}");
                        Move(k);
                        break;
                    case 1:
                        Sequence(k);
                        break;
                    case 2:
                        Tween.Pause("m" + k);
                        break;
                    case 3:
                        Tween.Play("m" + k);
                        break;
                    case 4:
                        lines.Add($"restarted {k}: {handles[k].Restart()}");
                        break;
                    case 5:
                        var v = rng.Next(values.Length);
                        Tween.Value(0f, rng.Next(100), 0.1f + rng.Next(10) / 10f, x => values[v] = x).SetDelay(rng.Next(3) / 10f);
                        break;
                    case 6:
                        lines.Add($"completed {k}: {Tween.Complete("m" + k)}");
                        break;
                    case 7:
                        if (rng.Next(6) == 0) EngineObject.Destroy(objects[k].GameObject);
                        break;
                    default:
                        Move(k);
                        break;
                }
            }
            Steps(1);
            var line = new System.Text.StringBuilder($"frame {f}:");
            foreach (var t in objects)
            {
                var p = t.IsDestroyed ? Vector3.Zero : t.Position;
                var s = t.IsDestroyed ? Vector3.Zero : t.LocalScale;
                line.Append($" {Bits(p.X)} {Bits(p.Y)} {Bits(p.Z)} {Bits(s.X)}");
            }
            foreach (var v in values) line.Append($" {Bits(v)}");
            line.Append($" active {Tween.ActiveCount} in use {TweenRunner.InUse}");
            lines.Add(line.ToString());
        }
        return lines;
    }

    private static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8");
}
