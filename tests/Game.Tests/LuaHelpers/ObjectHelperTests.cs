/*
 * Tests Helper functions that work on engine objects and settings: value tweens, screen scaling,
 * notch detection, flat turning, hierarchy changes and clip length. Each test starts from a
 * freshly initialised runtime, sets up the objects or screen size it needs and calls Helper
 * directly. Tweens, animators and destroys move on with Runtime.Step, so their results are read
 * after stepping. Several tests also pass null, which those helpers have to accept without
 * throwing.
 */
using System.Numerics;
using Engine;
using Game.LuaBridge;

namespace Game.Tests.LuaHelpers;

[Collection("Game")]
public sealed class ObjectHelperTests : IDisposable
{
    public ObjectHelperTests()
    {
        Runtime.Reset();
        Runtime.Initialize();
    }

    public void Dispose() => Runtime.Reset();

    [Fact]
    public void A_value_tween_runs_on_unscaled_time_and_ends_on_the_end_value()
    {
        Time.TimeScale = 0f;
        var seen = new List<float>();
        Helper.TweenTo(0f, 1f, 2f, seen.Add);
        for (var i = 0; i < 30; i++) Runtime.Step();
        Assert.NotEmpty(seen);
        // The bounds are loose because the easing curve is not fixed here: after 30 frames the
        // value must be well under way, and it must not fall between calls.
        Assert.InRange(seen[^1], 0.05f, 0.95f);
        Assert.All(seen.Zip(seen.Skip(1)), p => Assert.True(p.Second >= p.First));
        for (var i = 0; i < 45; i++) Runtime.Step();
        // The end value is compared exactly, so the last call has to deliver the target itself and
        // not a value close to it.
        Assert.Equal(1f, seen[^1]);
        var count = seen.Count;
        Runtime.Step();
        // Once the end value has been delivered, further frames must not call back again.
        Assert.Equal(count, seen.Count);
        Helper.TweenTo(3f, 4f, 0.5f, null); // no callback is fine
        for (var i = 0; i < 20; i++) Runtime.Step();
        // The tween without a callback must also run out and be removed, not linger as active.
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Theory]
    [InlineData(1080, 2340, 1, 1f)]
    [InlineData(1080, 2340, 2, 1.21875f)]
    [InlineData(1080, 2340, 3, 1f)]
    [InlineData(1080, 2340, 4, 1.21875f)]
    [InlineData(1080, 2340, 5, 1f / 1.21875f)]
    [InlineData(1080, 2340, 6, 1.21875f)]
    [InlineData(1080, 2340, 0, 1f)]
    [InlineData(2160, 1920, 1, 1f)]
    public void Adapt_scale_compares_the_screen_with_the_reference(int w, int h, int type, float expected)
    {
        Screen.SetSize(w, h);
        // For 1080 by 2340 the factor is (2340 / 1080) / (16 / 9) = 1.21875. Types 2, 4 and 6
        // return it, 5 returns its inverse, and 1, 3 and 0 leave the scale at 1.
        Assert.Equal(expected, Helper.GetAdaptScale(type), 5);
    }

    /// <summary>
    /// 2160 is exactly twice 1080 and does not count, so the comparison is strict; 2340 / 1080 is
    /// about 2.17 and does.
    /// </summary>
    [Theory]
    [InlineData(1080, 2160, false)]
    [InlineData(1080, 2340, true)]
    [InlineData(1280, 720, false)]
    public void A_notch_screen_is_more_than_twice_as_tall_as_wide(int w, int h, bool expected)
    {
        Screen.SetSize(w, h);
        Assert.Equal(expected, Helper.IsNotchDetection());
    }

    [Fact]
    public void Flat_look_turns_only_about_the_vertical_axis()
    {
        var src = new GameObject("src").Transform;
        var tar = new GameObject("tar").Transform;
        src.Position = new Vector3(1f, 0f, 1f);
        // The offset to the target is (3, 7, 0). Dropping the height leaves the X direction, so
        // forward must become (1, 0, 0).
        tar.Position = new Vector3(4f, 7f, 1f);
        Helper.FlatLookat(src, tar);
        var e = src.LocalEulerAngles;
        Assert.Equal(0f, e.X, 3);
        Assert.Equal(0f, e.Z, 3);
        var f = src.Forward;
        Assert.Equal(1f, f.X, 4);
        Assert.Equal(0f, f.Y, 4);
        Assert.Equal(0f, f.Z, 4);
        // If either end is missing, the call does nothing.
        Helper.FlatLookat(src, null);
        Helper.FlatLookat(null, tar);
    }

    [Fact]
    public void Tree_helpers_reset_relayer_and_clear_children()
    {
        var root = new GameObject("root");
        for (var i = 0; i < 5; i++)
        {
            var child = new GameObject("c" + i);
            child.Transform.SetParent(root.Transform);
            // The grandchildren show that SetLayer goes down the whole tree and not just one
            // level.
            new GameObject("g" + i).Transform.SetParent(child.Transform);
        }
        Helper.SetLayer(root, 9);
        Assert.All(root.GetComponentsInChildren<Transform>(true), t => Assert.Equal(9, t.GameObject.Layer));
        Helper.SetLayer(null, 3);

        var t0 = root.Transform.GetChild(0);
        t0.LocalPosition = new Vector3(1, 2, 3);
        // The negative scale and the rotation make sure that the reset replaces each part and does
        // not rely on defaults.
        t0.LocalScale = new Vector3(-1, 2, 1);
        t0.LocalEulerAngles = new Vector3(0, 0, 45);
        Helper.ResetTransform(t0);
        Assert.Equal((Vector3.Zero, Vector3.One, Quaternion.Identity), (t0.LocalPosition, t0.LocalScale, t0.LocalRotation));
        Helper.ResetTransform(null);

        Helper.DestroyObjAllChild(root);
        Assert.Equal(5, root.Transform.ChildCount); // removed at the end of the frame
        Runtime.Step();
        Assert.Equal(0, root.Transform.ChildCount);
        Assert.True(root);
        Helper.DestroyTransAllChild(null);
    }

    [Fact]
    public void The_walkable_mask_and_clip_length()
    {
        Assert.Equal(1, Helper.GetWalkableLayer());
        Assert.Equal(0f, Helper.GetCurAnimationClipLength(null));
        var controller = new AnimatorController("c");
        controller.AddState("Idle", 1.25f, loop: true);
        controller.AddState("Jump", 0.5f);
        var animator = new GameObject("a").AddComponent<Animator>();
        animator.Controller = controller;
        // Jump is not the first state added, so 0.5 instead of Idle's 1.25 shows that the length
        // comes from the state being played.
        animator.Play("Jump", 0, 0f);
        Runtime.Step();
        Assert.Equal(0.5f, Helper.GetCurAnimationClipLength(animator));
    }
}
