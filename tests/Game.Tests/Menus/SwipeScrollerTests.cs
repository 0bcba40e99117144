/*
 * Tests how the map scroller turns touches into camera movement, glide and bounds. Scroller builds
 * a camera with the component and fixed limits, and Drag plays a finger's path one step a frame,
 * returning the camera position just after the release and again 30 frames later. The difference
 * between those two positions is the glide, which is what most checks compare. Input goes through
 * one scripted source, and the dragging state is read from the shared Globals flag.
 */
using System.Numerics;
using Engine;
using Game.Foundation;
using Game.Menus;
using Game.Tests.Content;

namespace Game.Tests.Menus;

/// <summary>The world map's drag scroller driven by scripted touches, frame by frame.</summary>
[Collection("Game")]
public sealed class SwipeScrollerTests(BuiltTables content) : MenusTestBase(content), IClassFixture<BuiltTables>
{
    private SwipeScrollerWorldSpace Scroller()
    {
        var go = new GameObject("MapCamera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = go.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 4f;
        var s = go.AddComponent<SwipeScrollerWorldSpace>();
        s.Camera = camera;
        (s.xMin, s.xMax, s.yMin, s.yMax) = (-20f, 20f, -10f, 10f);
        // One frame lets the component start with the camera and limits set above, before a test
        // sends touches.
        Frames(1);
        return s;
    }

    private static Vector3 Cam(SwipeScrollerWorldSpace s) => s.Camera!.Transform.Position;

    /// <summary>A finger down at <paramref name="start"/>, moved by <paramref name="steps"/> (one a frame), held still, released; the camera at release and 1 s later.</summary>
    private static (Vector3 AtRelease, Vector3 Later, bool DraggingAtRelease) Drag(SwipeScrollerWorldSpace s, Vector2 start, Vector2[] steps, int stillFrames)
    {
        // An installed source is reused, so two drags in one test go through the same input.
        var input = Engine.Input.Source as ScriptedInput ?? ScriptedInput.Install();
        input.TouchDown(0, start);
        // The touch begins in a frame of its own, apart from the first movement.
        Frames(1);
        var p = start;
        foreach (var step in steps)
        {
            p += step;
            input.TouchMove(0, p);
            Frames(1);
        }
        // No movement is reported in these frames. At 30 frames a second, 6 of them are 0.2 s,
        // enough to cancel the glide.
        Frames(stillFrames);
        // Read before the finger lifts, because the flag is cleared after the release.
        var dragging = Globals.isTouchDragging;
        input.TouchUp(0);
        Frames(1);
        var atRelease = Cam(s);
        Frames(30);
        return (atRelease, Cam(s), dragging);
    }

    private static Vector2[] Steps(int n, Vector2 step) => Enumerable.Repeat(step, n).ToArray();

    public static TheoryData<string, int, int, bool, bool> Scripts => new()
    {
        // name, moved reports, still frames, camera moves, glides
        { "tap with four moved reports", 4, 0, false, false },
        { "drag released at once", 10, 0, true, true },
        { "drag held still over 0.1 s", 10, 6, true, false },
    };

    /// <summary>
    /// Four steps of 20 pixels make 80 pixels and still count as a tap; ten make 200 and drag. The
    /// finger goes left, so the camera moves right and x grows. Differences up to 0.01 count as
    /// standing still.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scripts))]
    public void Touch_scripts_move_and_glide_as_their_phases_say(string name, int moves, int still, bool moves_, bool glides)
    {
        var s = Scroller();
        var (atRelease, later, dragging) = Drag(s, new Vector2(640f, 360f), Steps(moves, new Vector2(-20f, 0f)), still);
        Assert.True(moves_ == (atRelease.X > 0.01f), name);
        Assert.Equal(moves_, dragging);
        Assert.True(glides == (later.X - atRelease.X > 0.01f), name);
        Assert.Equal(-10f, later.Z);
        Frames(3);
        Assert.False(Globals.isTouchDragging);
    }

    [Fact]
    public void A_release_at_the_start_position_does_not_glide()
    {
        var s = Scroller();
        // The finger ends 20 pixels left of where it touched down, yet the camera is back at 0.
        // The first four reports, -5 each, do not move it, as in the tap script; the other eight,
        // -80 and +80, cancel out.
        var steps = Steps(4, new Vector2(-5f, 0f)).Concat(Steps(4, new Vector2(-20f, 0f))).Concat(Steps(4, new Vector2(20f, 0f))).ToArray();
        var (atRelease, later, _) = Drag(s, new Vector2(640f, 360f), steps, 0);
        Assert.Equal(0f, atRelease.X, 4);
        Assert.Equal(atRelease, later);
    }

    [Fact]
    public void The_same_drag_glides_farther_near_the_top_right_than_near_the_bottom_left()
    {
        var s = Scroller();
        var steps = Steps(10, new Vector2(-10f, 0f));
        var (r1, l1, _) = Drag(s, new Vector2(1200f, 650f), steps, 0);
        // Puts the camera back to the middle so that the second drag starts under the same
        // conditions and the limit at x = 20 stays far off.
        s.Camera!.Transform.Position = new Vector3(0f, 0f, -10f);
        Frames(1);
        var (r2, l2, _) = Drag(s, new Vector2(200f, 60f), steps, 0);
        Assert.True(l1.X - r1.X > l2.X - r2.X, $"{l1.X - r1.X} vs {l2.X - r2.X}");
    }

    [Fact]
    public void Bounds_pull_the_camera_back_with_z_at_minus_10_but_not_while_a_move_runs_which_ignores_touches()
    {
        var s = Scroller();
        // Beyond both limits and with a wrong z: x is cut from 100 to 20, y from -100 to -10, and
        // z returns to -10.
        s.Camera!.Transform.Position = new Vector3(100f, -100f, 0f);
        Frames(1);
        Assert.Equal(new Vector3(20f, -10f, -10f), Cam(s));

        // The target x of 30 lies outside the limit of 20 on purpose, to show that the limits wait
        // until the move is over.
        s.ScrollToTarget(new Vector3(30f, 0f, 0f), 0.1f, true);
        Assert.True(s.movingCamera);
        var input = Engine.Input.Source as ScriptedInput ?? ScriptedInput.Install();
        input.TouchDown(0, new Vector2(640f, 360f));
        Frames(1);
        // The touch time stays at 0 although a finger is down, which shows that the running move
        // ignores it.
        Assert.Equal(0f, s.elapsedTouchTime);
        input.TouchUp(0);
        Seconds(0.4f);
        Assert.False(s.movingCamera);
        // The move ended outside the bounds; the next step pulls it back.
        Frames(1);
        Assert.Equal(new Vector3(20f, 0f, -10f), Cam(s));

        // This target lies inside the limits, so x and y are kept exactly and only z is forced to
        // -10.
        s.JumpToTarget(new Vector3(1f, 2f, 0f), 4f);
        Seconds(0.15f);
        Frames(1);
        Assert.Equal(new Vector3(1f, 2f, -10f), Cam(s));
    }
}
