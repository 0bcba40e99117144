/*
 * Pins down when tweens start, update and finish, counted in frames of 1/30 s, and what values
 * they give on the way. The first tests call the easing functions directly with no tween. The
 * others make tweens, step a known number of frames and compare values, frame numbers or recorded
 * callbacks. Frame numbers such as 15 and 30 hold because each test begins on a reset runtime.
 */
using System.Numerics;

namespace Engine.Tests.Tweening;

[Collection("Engine")]
public sealed class TweenTimingTests : TweenTestBase
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        // Cases come from the enum itself, so an ease added later is tested without touching this
        // class.
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Input outside 0 to 1 is held to the nearer end, and NaN counts as 0.
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
        Assert.Equal(0f, Easing.Evaluate(ease, float.NaN));
        var mid = Easing.Evaluate(ease, 0.5f);
        // The midpoint differs from ease to ease, so here it need only be finite.
        Assert.True(float.IsFinite(mid));
    }

    /// <summary>
    /// Expected values follow from the formulas: OutQuint at 0.5 is 1 - 0.5^5 = 0.96875, and InExpo
    /// at 0.9 is 2^(9 - 10) = 0.5.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.OutSine, 1f / 3f, 0.5f)]
    [InlineData(Ease.InExpo, 0.9f, 0.5f)]
    [InlineData(Ease.OutExpo, 0.1f, 0.5f)]
    public void Eases_have_their_shape(Ease ease, float t, float expected) => Near(expected, Easing.Evaluate(ease, t));

    [Fact]
    public void Back_and_elastic_overshoot_and_take_their_parameters()
    {
        var plain = MaxOver(t => Easing.Evaluate(Ease.OutBack, t));
        // The optional third argument changes the overshoot: a larger one must push the peak
        // higher, for back here and for elastic below.
        var strong = MaxOver(t => Easing.Evaluate(Ease.OutBack, t, 4f));
        Assert.True(plain > 1.05f && strong > plain, $"back overshoot {plain} / {strong}");
        Assert.True(MaxOver(t => Easing.Evaluate(Ease.OutElastic, t)) > 1.05f);
        Assert.True(MaxOver(t => Easing.Evaluate(Ease.OutElastic, t, 2f)) > MaxOver(t => Easing.Evaluate(Ease.OutElastic, t, 1f)));
        Assert.True(MinOver(t => Easing.Evaluate(Ease.InOutBack, t)) < -0.05f);
    }

    /// <summary>
    /// Samples 0.01 to 0.99 and leaves out the ends, where every ease is exactly 0 or 1.
    /// </summary>
    private static float MaxOver(Func<float, float> f) => Enumerable.Range(1, 99).Max(i => f(i / 100f));

    private static float MinOver(Func<float, float> f) => Enumerable.Range(1, 99).Min(i => f(i / 100f));

    [Fact]
    public void A_tween_runs_its_duration_in_frames_and_completes_once()
    {
        var value = 0f;
        var completed = 0;
        var completedFrame = -1;
        var h = Tween.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear)
            .OnComplete(() =>
            {
                completed++;
                completedFrame = Time.FrameCount;
            });

        Steps(15);
        Near(5f, value);
        Assert.True(h.IsActive);
        // One second is 30 frames, so after 29 the tween must still be running and the next step
        // must finish it.
        Steps(14);
        Assert.Equal(0, completed);
        Steps(1);
        // Compared exactly, unlike the halfway value: the last step must land on the end value
        // with no rounding error.
        Assert.Equal(10f, value);
        Assert.Equal(1, completed);
        Assert.Equal(30, completedFrame);
        Assert.False(h.IsActive);
        Steps(5);
        Assert.Equal(1, completed);
        Assert.Equal(0, Logs.Problems);
    }

    [Fact]
    public void The_default_ease_applies_to_new_tweens_and_is_out_quad_unless_set()
    {
        Assert.Equal(Ease.OutQuad, Tween.DefaultEase);
        var a = 0f;
        Tween.To(() => a, v => a = v, 1f, 1f);
        // Changed before any frame runs, yet the first tween keeps OutQuad, so the default is
        // taken when a tween is made. Halfway, OutQuad gives 0.75 and InQuad 0.25.
        Tween.DefaultEase = Ease.InQuad;
        var b = 0f;
        Tween.To(() => b, v => b = v, 1f, 1f);
        Steps(15);
        Near(0.75f, a);
        Near(0.25f, b);
    }

    [Fact]
    public void Delay_postpones_the_start_and_the_start_value_is_read_after_it()
    {
        var t = NewTransform();
        var started = -1;
        t.TweenMoveX(10f, 0.5f).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => started = Time.FrameCount);
        Steps(10);
        // Moved at frame 10, inside the 15-frame delay, so the tween must start from 4 and not
        // from the 0 it had when made.
        t.Position = new Vector3(4f, 0f, 0f);
        Steps(5);
        Assert.Equal(15, started);
        Steps(8);
        // 23 frames in, 8 of the 15 moving frames are done: 4 + 6 * 8/15 = 7.2.
        Near(4f + 6f * (8f / 15f), t.Position.X, 0.01f);
        Steps(7);
        Assert.Equal(10f, t.Position.X);
    }

    [Fact]
    public void Callbacks_run_in_start_update_complete_kill_order()
    {
        var events = new List<string>();
        var x = 0f;
        Tween.To(() => x, v => x = v, 1f, 2 * Frame)
            .OnStart(() => events.Add("start"))
            .OnUpdate(() => events.Add("update"))
            .OnComplete(() => events.Add("complete"))
            .OnKill(() => events.Add("kill"));
        Steps(4);
        // Two frames give two updates, the last one ahead of complete. Kill also runs when a tween
        // ends by itself, and the two extra steps add nothing.
        Assert.Equal(new[] { "start", "update", "update", "complete", "kill" }, events);
    }

    [Fact]
    public void Zero_duration_and_delayed_calls_finish_on_time()
    {
        var x = 0f;
        Tween.To(() => x, v => x = v, 3f, 0f);
        var calledAt = -1;
        var alsoCompleted = false;
        // OnComplete here adds to the delayed action and doesn't replace it; both must run.
        var delayed = Tween.DelayedCall(0.5f, () => calledAt = Time.FrameCount).SetId("timer").OnComplete(() => alsoCompleted = true);
        Steps(1);
        Assert.Equal(3f, x);
        Assert.Equal("timer", delayed.Id);
        Steps(20);
        Assert.Equal(15, calledAt);
        Assert.True(alsoCompleted);
        Assert.False(delayed.IsActive);
    }

    [Fact]
    public void Value_tweens_report_from_a_fixed_start_and_int_values_round()
    {
        var floats = new List<float>();
        Tween.Value(2f, 4f, 2 * Frame, floats.Add).SetEase(Ease.Linear);
        var ints = new List<int>();
        Tween.Value(0, 3, 4 * Frame, ints.Add).SetEase(Ease.Linear);
        var n = 0;
        Tween.To(() => n, v => n = v, 10, 1f).SetEase(Ease.Linear);
        Steps(4);
        // The start value 2 is not reported; the first call comes after one step.
        Assert.Equal(new[] { 3f, 4f }, floats);
        // The unrounded values are 0.75, 1.5, 2.25 and 3.
        Assert.Equal(new[] { 1, 2, 2, 3 }, ints);
        // 4 of 30 frames towards 10 is 1.33, which rounds to 1.
        Assert.Equal(1, n);
        Steps(26);
        Assert.Equal(10, n);
    }

    [Fact]
    public void Bad_input_is_logged_and_harmless()
    {
        var x = 0f;
        var h = Tween.To(() => x, v => x = v, 1f, float.NaN);
        // A NaN duration still makes a live tween, which ends on the first step as a zero duration
        // does.
        Assert.True(h.IsActive);
        Assert.False(Tween.To(null!, (Action<float>)null!, 1f, 1f).IsActive);
        Assert.False(TransformTweens.TweenMove(null!, Vector3.One, 1f).IsActive);
        h.SetDelay(-1f);
        Tween.DelayedCall(1f, null!);
        Steps(1);
        Assert.Equal(1f, x);
        // One warning for each bad call: the NaN duration, the null delegates, the null transform,
        // the negative delay and the null callback.
        Assert.Equal(5, Logs.Count(LogLevel.Warning));
        // Default handles belong to no tween, and chained calls on them must simply not throw.
        default(TweenHandle).SetEase(Ease.InQuad).SetId("x").Kill(true);
        default(TweenSequence).Append(default).AppendCallback(() => { }).Kill();
    }
}
