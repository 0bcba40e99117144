namespace Engine.Tests.Tweening;

/// <summary>
/// A kill of an object's tweens that left none alive lets the next kill of them answer from the object alone, until
/// a tween joins them again. Each story is played twice from a fresh runtime, once as the runtime does and once with
/// every kill walking the object's tweens, and what every kill returned, which tweens were still alive after and
/// what their callbacks did must match, and match the counts written down.
/// </summary>
[Collection("Engine")]
public sealed class KillAgainTests : TweenTestBase
{
    private sealed class Holder : Behaviour
    {
        public float Value;
    }

    [Theory]
    // Killed, then killed again: nothing is left the second time.
    [InlineData("again", "kill 1, kill 0, kill 0, alive False")]
    // A tween made after the kill joins the object's tweens: the next kill finds it.
    [InlineData("made after", "kill 1, kill 1, kill 0, alive False")]
    // A kill callback makes a tween on the same object during the kill: the next kill finds that one.
    [InlineData("made by the kill", "made, kill 1, alive True, kill 1, kill 0")]
    // A kill callback makes a tween on another object: this one's tweens are all dead all the same.
    [InlineData("made elsewhere", "made, kill 1, kill 0, other alive True")]
    // A kill callback kills the object's tweens again while the first kill goes on.
    [InlineData("kill inside the kill", "inner 1, kill 1, kill 0, alive False")]
    // A tween of another object given this one as its target after the kill.
    [InlineData("given the object", "kill 1, kill 1, kill 0")]
    // A tween on the object played by a sequence is the sequence's: no kill of the object reaches it.
    [InlineData("in a sequence", "kill 1, kill 0, sequence alive True, kill 0")]
    // The killed tween goes back to its pool and comes out again for the same object.
    [InlineData("from the pool", "kill 1, kill 1, kill 0")]
    // Completing after a kill finds nothing either, and a kill after completing nothing.
    [InlineData("complete", "complete 1, kill 0, kill 1, complete 0, kill 0")]
    // A component as the target, through the kill by target.
    [InlineData("component", "kill 1, kill 0, kill 1, kill 0")]
    public void A_kill_after_a_kill_finds_what_walking_the_tweens_finds(string story, string expected)
    {
        var walked = Play(story, walkEveryKill: true);
        var played = Play(story, walkEveryKill: false);
        Assert.Equal(expected, walked);
        Assert.Equal(walked, played);
    }

    private static string Play(string story, bool walkEveryKill)
    {
        Runtime.Reset();
        Tween.WalkEveryKill = walkEveryKill;
        var log = new List<string>();
        try
        {
            var t = NewTransform();
            var other = NewTransform("other");
            // Each kill of the object's tweens is written down with what it returned.
            void Kill() => log.Add($"kill {t.KillTweens()}");
            switch (story)
            {
                case "again":
                    t.TweenMoveX(1f, 1f);
                    Steps(2);
                    Kill();
                    Kill();
                    Steps(1);
                    Kill();
                    log.Add($"alive {Tween.IsTweeningTarget(t)}");
                    break;
                case "made after":
                    t.TweenMoveX(1f, 1f);
                    Kill();
                    t.TweenMoveY(1f, 1f);
                    Kill();
                    Kill();
                    log.Add($"alive {Tween.IsTweeningTarget(t)}");
                    break;
                case "made by the kill":
                    t.TweenMoveX(1f, 1f).OnKill(() =>
                    {
                        t.TweenMoveY(1f, 1f);
                        log.Add("made");
                    });
                    Kill();
                    log.Add($"alive {Tween.IsTweeningTarget(t)}");
                    Kill();
                    Kill();
                    break;
                case "made elsewhere":
                    t.TweenMoveX(1f, 1f).OnKill(() =>
                    {
                        other.TweenMoveY(1f, 1f);
                        log.Add("made");
                    });
                    Kill();
                    Kill();
                    log.Add($"other alive {Tween.IsTweeningTarget(other)}");
                    break;
                case "kill inside the kill":
                    t.TweenMoveX(1f, 1f).OnKill(() => log.Add($"inner {t.KillTweens()}"));
                    t.TweenMoveY(1f, 1f);
                    Kill();
                    Kill();
                    log.Add($"alive {Tween.IsTweeningTarget(t)}");
                    break;
                case "given the object":
                {
                    var holder = other.GameObject.AddComponent<Holder>();
                    t.TweenMoveX(1f, 1f);
                    var moved = Tween.To(holder, static h => h.Value, static (h, v) => h.Value = v, 1f, 1f);
                    Kill();
                    moved.SetTarget(t);
                    Kill();
                    Kill();
                    break;
                }
                case "in a sequence":
                {
                    t.TweenMoveX(1f, 1f);
                    Kill();
                    var sequence = Tween.Sequence().Append(t.TweenMoveY(1f, 1f));
                    Kill();
                    Steps(2);
                    log.Add($"sequence alive {sequence.IsActive}");
                    Kill();
                    break;
                }
                case "from the pool":
                    t.TweenMoveX(1f, 1f);
                    Kill();
                    Steps(2);
                    t.TweenMoveX(2f, 1f);
                    Kill();
                    Kill();
                    break;
                case "complete":
                    t.TweenMoveX(1f, 1f);
                    log.Add($"complete {t.KillTweens(complete: true)}");
                    Kill();
                    t.TweenMoveX(2f, 1f);
                    Kill();
                    log.Add($"complete {t.KillTweens(complete: true)}");
                    Kill();
                    break;
                case "component":
                {
                    var holder = t.GameObject.AddComponent<Holder>();
                    void KillHolder() => log.Add($"kill {Tween.KillTarget(holder)}");
                    Tween.To(holder, static h => h.Value, static (h, v) => h.Value = v, 1f, 1f);
                    KillHolder();
                    KillHolder();
                    Tween.To(holder, static h => h.Value, static (h, v) => h.Value = v, 2f, 1f);
                    KillHolder();
                    KillHolder();
                    break;
                }
                default:
                    throw new ArgumentOutOfRangeException(nameof(story), story, null);
            }
        }
        finally
        {
            Tween.WalkEveryKill = false;
        }
        return string.Join(", ", log);
    }
}
