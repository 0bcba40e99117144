/*
 * Checks the transform tweens (move, rotate, scale, jump, punch, shake) and the getter and setter
 * tweens for colours and vectors. A test starts one or more tweens, steps frames of 1/30 s until
 * they are partway or done, and compares the result with values worked out by hand. Several tests
 * run tweens on the same object at once, to show that relative ones add up and that single-axis or
 * alpha-only ones leave the other components alone.
 */
using System.Numerics;

namespace Engine.Tests.Tweening;

[Collection("Engine")]
public sealed class TransformTweenTests : TweenTestBase
{
    [Fact]
    public void Relative_moves_and_turns_running_together_add_up()
    {
        var t = NewTransform(position: new Vector3(1f, 1f, 5f));
        t.TweenMoveBy(new Vector3(1f, 0f, 0f), 0.5f);
        t.TweenMoveBy(new Vector3(1f, 0f, 0f), 1f).SetEase(Ease.InCubic);
        t.TweenMoveY(2f, 0.3f).SetRelative();
        t.TweenRotateZBy(90f, 0.4f);
        t.TweenRotateZBy(90f, 0.6f);
        // A punch ends where it began, so it adds nothing to the final sum: X is 1 + 1 + 1, Y is 1
        // + 2, and the turns make 180.
        t.TweenPunchPosition(new Vector3(0f, 3f, 0f), 0.5f);
        Steps(10);
        // Only shows that something moved by frame 10; the sum can be checked once the longest
        // tween, 1 s, has ended at frame 30.
        Assert.NotEqual(new Vector3(1f, 1f, 5f), t.Position);
        Steps(20);
        Near(new Vector3(3f, 3f, 5f), t.Position);
        Near(180f, t.ZRotation, 0.01f);
    }

    [Fact]
    public void Absolute_moves_cover_world_local_and_single_axes()
    {
        var parent = NewTransform("parent", new Vector3(10f, 0f, 0f));
        var child = NewTransform("child");
        child.SetParent(parent, false);
        child.LocalPosition = new Vector3(1f, 1f, 1f);
        child.TweenLocalMove(new Vector3(2f, 3f, 4f), 0.5f);
        // The child's local move runs under a moving parent, so its world position is the sum of
        // both ends: (20, 5, 0) + (2, 3, 4) = (22, 8, 4). The two-component target leaves the
        // parent's Z at 0.
        parent.TweenMove(new Vector2(20f, 5f), 0.5f);
        var solo = NewTransform("solo", new Vector3(1f, 2f, 3f));
        solo.TweenMoveZ(9f, 0.5f);
        // Two single-axis tweens share one transform; Y stays at 2 because neither writes it.
        solo.TweenLocalMoveX(-1f, 0.5f);
        Steps(15);
        Near(new Vector3(2f, 3f, 4f), child.LocalPosition);
        Near(new Vector3(22f, 8f, 4f), child.Position);
        Near(new Vector3(-1f, 2f, 9f), solo.Position);
    }

    [Fact]
    public void Scale_tweens_uniform_and_per_axis()
    {
        var t = NewTransform();
        // The negative X scale has to be interpolated as a plain number, from -1 to -2, with its
        // sign kept.
        t.LocalScale = new Vector3(-1f, 1f, 1f);
        t.TweenScale(new Vector3(-2f, 3f, 1f), 0.5f);
        var u = NewTransform("u");
        u.TweenScale(0.5f, 0.5f).SetEase(Ease.OutBack);
        Steps(15);
        Near(new Vector3(-2f, 3f, 1f), t.LocalScale);
        Near(new Vector3(0.5f, 0.5f, 0.5f), u.LocalScale);
    }

    /// <summary>
    /// The third column is the angle at half time. From 350 to 10 the turn is +20 through 0, not
    /// -340; an exact half turn from 90 to 270 goes upwards through 180; and 765 is the same
    /// heading as 45, so halfway is 22.5.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0f)]
    [InlineData(10f, 350f, 0f)]
    [InlineData(90f, 270f, 180f)]
    [InlineData(0f, 720f + 45f, 22.5f)]
    public void Turning_to_an_angle_takes_the_short_way(float from, float to, float halfway)
    {
        var t = NewTransform();
        t.LocalZRotation = from;
        t.TweenLocalRotateZ(to, 1f).SetEase(Ease.Linear);
        Steps(15);
        // Comparing through DeltaAngle makes 360 and 0 count as the same angle, so the test
        // doesn't depend on which of them the transform reports.
        Near(0f, Mathx.DeltaAngle(halfway, t.LocalZRotation), 0.01f);
        Steps(15);
        Near(0f, Mathx.DeltaAngle(to, t.LocalZRotation), 0.01f);
    }

    [Fact]
    public void Turning_by_many_degrees_makes_whole_turns_and_keeps_the_other_axes()
    {
        var t = NewTransform();
        t.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        var quarterTurns = new List<float>();
        // Records the angle once per frame. The turn covers 720 degrees in 36 frames, 20 per
        // frame, so index 8, the ninth update, is 180 degrees.
        t.TweenRotateZBy(720f, 1.2f).SetEase(Ease.Linear).OnUpdate(() => quarterTurns.Add(t.LocalZRotation));
        Steps(36);
        Near(180f, t.LocalEulerAngles.Y, 0.01f);
        Near(0f, Mathx.DeltaAngle(0f, t.ZRotation), 0.05f);
        Near(0f, Mathx.DeltaAngle(180f, quarterTurns[8]), 0.05f);
    }

    [Fact]
    public void A_jump_hops_the_given_times_and_lands_on_the_end()
    {
        var t = NewTransform();
        var heights = new List<float>();
        // Two hops in 1 s take 15 frames each. Frame 8 is just past the top of the first, and
        // frame 15 is the landing between them, halfway along X.
        t.TweenJump(new Vector3(6f, 0f, 0f), 2f, 2, 1f).SetEase(Ease.Linear).OnUpdate(() => heights.Add(t.Position.Y));
        Steps(8);
        Assert.True(t.Position.Y > 1.5f, $"first hop at {t.Position.Y}");
        Steps(7);
        Near(new Vector3(3f, 0f, 0f), t.Position, 0.01f);
        Steps(15);
        Assert.Equal(new Vector3(6f, 0f, 0f), t.Position);
        Assert.InRange(heights.Max(), 1.9f, 2.001f);
        // Touching the ground exactly twice, at frames 15 and 30, proves the number of hops.
        Assert.Equal(2, heights.Count(h => h < 1e-3f));
    }

    [Fact]
    public void Punch_and_shake_stay_within_their_strength_and_come_back_to_rest()
    {
        RandomSource.Seed(42);
        var t = NewTransform(position: new Vector3(5f, 5f, 0f));
        var offsets = new List<Vector3>();
        t.TweenShakePosition(1f, new Vector3(0.5f, 0.25f, 0f), vibrato: 20).OnUpdate(() => offsets.Add(t.Position - new Vector3(5f, 5f, 0f)));
        Steps(30);
        Near(new Vector3(5f, 5f, 0f), t.Position, 1e-5f);
        Assert.True(offsets.Max(o => MathF.Abs(o.X)) > 0.1f);
        Assert.All(offsets, o => Assert.True(MathF.Abs(o.X) <= 0.5001f && MathF.Abs(o.Y) <= 0.2501f && o.Z == 0f, o.ToString()));

        // The same seed has to be set again before the second shake, since the first has already
        // drawn from the random source; only then can the offsets match one for one.
        RandomSource.Seed(42);
        var again = NewTransform("again", new Vector3(5f, 5f, 0f));
        var replay = new List<Vector3>();
        again.TweenShakePosition(1f, new Vector3(0.5f, 0.25f, 0f), vibrato: 20).OnUpdate(() => replay.Add(again.Position - new Vector3(5f, 5f, 0f)));
        Steps(30);
        Assert.Equal(offsets, replay);

        var p = NewTransform("punch");
        var peak = 0f;
        var wentBack = false;
        // With an elasticity of 0 the punch must not swing past its rest position, so X may not go
        // below zero beyond rounding.
        p.TweenPunchPosition(new Vector3(1f, 0f, 0f), 0.5f, vibrato: 4, elasticity: 0f).OnUpdate(() =>
        {
            peak = MathF.Max(peak, p.Position.X);
            wentBack |= p.Position.X < -1e-4f;
        });
        Steps(15);
        Near(Vector3.Zero, p.Position, 1e-5f);
        Assert.InRange(peak, 0.5f, 1f);
        Assert.False(wentBack);
    }

    [Fact]
    public void Colour_and_fade_tweens_go_through_getter_and_setter()
    {
        var colour = new Vector4(1f, 0f, 0f, 1f);
        Tween.ToColor(() => colour, c => colour = c, new Vector4(0f, 0f, 1f, 1f), 0.5f).SetEase(Ease.Linear);
        Steps(15);
        Assert.Equal(new Vector4(0f, 0f, 1f, 1f), colour);

        var tint = new Vector4(1f, 1f, 1f, 1f);
        Tween.Fade(() => tint, c => tint = c, 0f, 0.5f).SetEase(Ease.Linear);
        Steps(5);
        // Changed from outside while the fade runs. The new X survives to the end because the fade
        // takes the current colour from the getter and alters only its alpha.
        tint.X = 0.25f;
        Steps(10);
        Assert.Equal(new Vector4(0.25f, 1f, 1f, 0f), tint);

        var box = new ColourBox();
        Tween.Fade(box, static b => b.Rgba, static (b, c) => b.Rgba = c, 0.5f, 0.5f);
        Tween.ToColor(box, static b => b.Tint, static (b, c) => b.Tint = c, Color.Red, 0.5f).SetEase(Ease.Linear);
        Tween.Fade(box, static b => b.Glow, static (b, c) => b.Glow = c, 0f, 0.5f);
        // Stops partway to show that the alpha is moving while green stays untouched.
        Steps(8);
        Assert.Equal(1f, box.Glow.G);
        Assert.InRange(box.Glow.A, 0.01f, 0.99f);
        Steps(7);
        Assert.Equal(new Vector4(1f, 1f, 1f, 0.5f), box.Rgba);
        Assert.Equal(Color.Red, box.Tint);
        Assert.Equal(new Color(0f, 1f, 0f, 0f), box.Glow);
    }

    private sealed class ColourBox
    {
        public Vector4 Rgba = Vector4.One;
        public Color Tint = Color.White;
        public Color Glow = Color.Green;
    }

    /// <summary>
    /// A plain class, neither component nor transform, which shows that an ordinary object can
    /// serve as a tween's target.
    /// </summary>
    private sealed class Panel
    {
        public Vector2 Anchored;
    }

    [Fact]
    public void Module_tweens_over_a_target_getter_setter_move_vectors_one_axis_or_relatively()
    {
        var panel = new Panel { Anchored = new Vector2(1f, 1f) };
        Tween.ToAxis(panel, static p => p.Anchored, static (p, v) => p.Anchored = v, TweenAxis.X, 5f, 0.5f);
        Tween.ToAxis(panel, static p => p.Anchored, static (p, v) => p.Anchored = v, TweenAxis.Y, 2f, 0.5f).SetRelative();
        // Adds to the same field as the two axis tweens: Y ends at 1 + 2 + 1 = 4, while X gets a
        // relative 0 and so still reaches 5.
        Tween.To(panel, static p => p.Anchored, static (p, v) => p.Anchored = v, new Vector2(0f, 1f), 0.5f).SetRelative();
        Assert.True(Tween.IsTweeningTarget(panel));
        // A two-component vector has no Z axis, so the call gives back a handle that isn't active.
        Assert.False(Tween.ToAxis(panel, static p => p.Anchored, static (p, v) => p.Anchored = v, TweenAxis.Z, 1f, 1f).IsActive);
        Steps(15);
        Assert.Equal(5f, panel.Anchored.X);
        Near(4f, panel.Anchored.Y, 1e-5f);

        var t = NewTransform();
        t.TweenMoveX(3f, 1f);
        t.TweenScale(2f, 1f);
        Steps(2);
        // Completing on kill puts both at their end values after only two frames, and the count
        // covers both tweens of the transform.
        Assert.Equal(2, t.KillTweens(complete: true));
        Assert.Equal(3f, t.Position.X);
        Assert.Equal(Vector3.One * 2f, t.LocalScale);
    }
}
