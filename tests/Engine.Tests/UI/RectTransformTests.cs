/*
 * Checks how anchors, pivot, offsets and size place a rectangle, and how screen points map into it
 * and back. Most tests build a small parent and child with the helpers, change one thing and
 * compare positions worked out by hand from the parent's edges. Placement is read straight after a
 * change, without stepping a frame; frames are stepped just where time or a new screen size
 * matters, as with tweens and the canvas scaler. Overlay cases pass a null camera, while the world
 * case projects through a real one.
 */
using System.Numerics;

namespace Engine.Tests.UI;

/// <summary>
/// The shared collection keeps xUnit from running this class beside others that use the same static
/// Runtime and Screen.
/// </summary>
[Collection("Engine")]
public sealed class RectTransformTests : UIFixture
{
    /// <summary>
    /// Makes a root rectangle. With the default centre pivot its edges lie at plus and minus half
    /// its size around its position, e.g. 400 x 300 gives x -200 to 200 and y -150 to 150; a zero
    /// pivot puts its bottom-left corner on the position instead.
    /// </summary>
    private static RectTransform Parent(Vector2 size, Vector2? pivot = null)
    {
        var rt = (RectTransform)new GameObject("parent", true).Transform;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        return rt;
    }

    private static RectTransform Child(RectTransform parent, string name = "child")
    {
        var rt = (RectTransform)new GameObject(name, true).Transform;
        // False keeps the local values instead of the world pose, so the child starts from its
        // defaults relative to the parent.
        rt.SetParent(parent, false);
        return rt;
    }

    /// <summary>
    /// Compares by distance, because the expected values come out of single-precision arithmetic;
    /// eps is in the units of the vectors compared.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float eps = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    // Parent: 400 x 300 centred on its pivot, at (100, 50) with scale 2. Corners are given in the parent's space.
    [Theory]
    [InlineData("stretched with offsets", 0f, 0f, 1f, 1f, 0.5f, 0.5f, 10f, 20f, -30f, -40f, -190f, -130f, 170f, 110f)]
    [InlineData("top-right corner", 1f, 1f, 1f, 1f, 1f, 1f, -55f, -25f, -5f, -5f, 145f, 125f, 195f, 145f)]
    [InlineData("left middle", 0f, 0.5f, 0f, 0.5f, 0f, 0.5f, 12f, -20f, 112f, 20f, -188f, -20f, -88f, 20f)]
    [InlineData("bottom band", 0.25f, 0f, 0.75f, 0f, 0.5f, 0f, -10f, 10f, 10f, 40f, -110f, -140f, 110f, -110f)]
    public void Anchors_pivot_and_offsets_place_the_rectangle(string what, float minX, float minY, float maxX, float maxY, float px, float py,
        float offMinX, float offMinY, float offMaxX, float offMaxY, float blX, float blY, float trX, float trY)
    {
        var parent = Parent(new Vector2(400f, 300f));
        parent.Position = new Vector3(100f, 50f, 0f);
        parent.LocalScale = new Vector3(2f, 2f, 1f);
        // Offsets are measured from the anchors, so anchors and pivot are set first. For the
        // stretched row the anchors are the parent's corners, giving a left edge of -200 + 10 =
        // -190 and a right edge of 200 - 30 = 170.
        var child = Child(parent);
        child.AnchorMin = new Vector2(minX, minY);
        child.AnchorMax = new Vector2(maxX, maxY);
        child.Pivot = new Vector2(px, py);
        child.OffsetMin = new Vector2(offMinX, offMinY);
        child.OffsetMax = new Vector2(offMaxX, offMaxY);

        // Reads both offsets back after both were written, which shows that setting OffsetMax
        // leaves OffsetMin alone.
        Near(new Vector2(offMinX, offMinY), child.OffsetMin);
        Near(new Vector2(offMaxX, offMaxY), child.OffsetMax);
        Near(new Vector2(trX - blX, trY - blY), child.Rect.Size);
        // Corners run from bottom-left to top-left to top-right. World values are the parent's
        // position plus twice the local ones: the stretched row's left edge is 100 + 2 * -190 =
        // -280.
        var corners = child.GetWorldCorners();
        Near(new Vector3(100f + 2f * blX, 50f + 2f * blY, 0f), corners[0]);
        Near(new Vector3(100f + 2f * blX, 50f + 2f * trY, 0f), corners[1]);
        Near(new Vector3(100f + 2f * trX, 50f + 2f * trY, 0f), corners[2]);
        // The pivot sits at its fraction of the rectangle.
        var pivotLocal = new Vector2(blX + px * (trX - blX), blY + py * (trY - blY));
        Near(new Vector3(pivotLocal, 0f), child.LocalPosition);
        // Uses the row's label, which otherwise serves just to name the case in the test output.
        Assert.True(what.Length > 0);
    }

    [Fact]
    public void A_parent_resize_carries_down_and_keeps_anchored_positions()
    {
        var parent = Parent(new Vector2(400f, 300f));
        var panel = Child(parent, "panel");
        // Stretched over the parent with a margin of 10 on each side, so the panel's size follows
        // the parent's: 600 - 20 = 580 by 500 - 20 = 480 after the resize.
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.One;
        panel.OffsetMin = new Vector2(10f, 10f);
        panel.OffsetMax = new Vector2(-10f, -10f);
        var badge = Child(panel, "badge");
        // Anchors and pivot all at the top-right, so the anchored position is the distance between
        // the badge's own corner and the panel's.
        badge.AnchorMin = badge.AnchorMax = badge.Pivot = Vector2.One;
        badge.SizeDelta = new Vector2(20f, 20f);
        badge.AnchoredPosition = new Vector2(-2f, -3f);

        parent.SizeDelta = new Vector2(600f, 500f);

        Near(new Vector2(580f, 480f), panel.Rect.Size);
        Near(new Vector2(10f, 10f), panel.OffsetMin);
        Near(new Vector2(-2f, -3f), badge.AnchoredPosition);
        // The badge's top-right corner stays 2 and 3 units inside the panel's, 10 inside the parent's.
        Near(new Vector3(300f - 12f, 250f - 13f, 0f), badge.GetWorldCorners()[2]);
    }

    [Fact]
    public void Direct_moves_and_re_parenting_keep_the_anchored_position_in_step()
    {
        var a = Parent(new Vector2(400f, 300f));
        var b = Parent(new Vector2(100f, 100f), pivot: Vector2.Zero);
        // b has its pivot at its bottom-left corner, so that corner is at (1000, 0); a's is at
        // (-200, -150).
        b.Position = new Vector3(1000f, 0f, 0f);
        var child = Child(a);
        child.AnchorMin = child.AnchorMax = Vector2.Zero;
        child.AnchoredPosition = new Vector2(30f, 40f);
        // From a's bottom-left corner: -200 + 30 = -170 and -150 + 40 = -110.
        Near(new Vector3(-170f, -110f, 0f), child.Position);

        // A world move (what a position tween does) shows in the anchored position.
        child.Position = new Vector3(-150f, -100f, 0f);
        Near(new Vector2(50f, 50f), child.AnchoredPosition);

        // Without keeping the world pose the anchored position is kept under the new parent.
        child.SetParent(b, false);
        Near(new Vector2(50f, 50f), child.AnchoredPosition);
        Near(new Vector3(1050f, 50f, 0f), child.Position);

        // Keeping the world pose changes the anchored position instead.
        child.SetParent(a, true);
        Near(new Vector3(1050f, 50f, 0f), child.Position);
        // The distance from a's corner to the unchanged world position: 1050 + 200 = 1250 and 50 +
        // 150 = 200.
        Near(new Vector2(1250f, 200f), child.AnchoredPosition);
    }

    [Fact]
    public void Copies_of_a_template_keep_their_anchored_position_under_any_parent()
    {
        var template = Templates.Create("row", rectTransform: true);
        var rt = (RectTransform)template.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 1f);
        rt.Pivot = new Vector2(0f, 1f);
        rt.SizeDelta = new Vector2(80f, 20f);
        // Set while the template has no parent, so the value has to survive being copied and
        // placed under one.
        rt.AnchoredPosition = new Vector2(5f, -7f);
        Templates.Register("row", template);
        var list = Parent(new Vector2(200f, 100f), pivot: Vector2.Zero);

        var copy = (RectTransform)Templates.Instantiate("row", list)!.Transform;

        Near(new Vector2(5f, -7f), copy.AnchoredPosition);
        // The anchor is the list's top-left corner at (0, 100), so the copy's pivot lands at x = 5
        // and y = 100 - 7 = 93.
        Near(new Vector3(5f, 93f, 0f), copy.Position);
    }

    [Fact]
    public void Edge_insets_and_sizes_along_an_axis()
    {
        var parent = Parent(new Vector2(400f, 300f));
        var child = Child(parent);
        // Each call settles one axis. The top edge is at 150 - 15 = 135 and the bottom 40 below at
        // 95; the left edge is at -200 + 25 = -175 and the right at -175 + 60 = -115.
        child.SetInsetAndSizeFromParentEdge(RectEdge.Top, 15f, 40f);
        child.SetInsetAndSizeFromParentEdge(RectEdge.Left, 25f, 60f);
        var c = child.GetWorldCorners();
        Near(new Vector3(-175f, 95f, 0f), c[0]);
        Near(new Vector3(-115f, 135f, 0f), c[2]);

        child.AnchorMin = new Vector2(0f, 0f);
        child.AnchorMax = new Vector2(0.5f, 1f);
        child.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 150f);
        Assert.Equal(150f, child.Rect.Width, 3);
        // The anchors span half of the parent's 400, so SizeDelta holds the difference between the
        // wanted width and that span: 150 - 200 = -50.
        Assert.Equal(-50f, child.SizeDelta.X, 3);
    }

    [Theory]
    [InlineData(400f, 300f)]
    [InlineData(13f, 577f)]
    [InlineData(790f, 2f)]
    public void Screen_points_round_trip_through_an_overlay_rectangle(float sx, float sy)
    {
        var canvas = OverlayCanvas();
        canvas.GameObject.AddComponent<CanvasScaler>().ScaleFactor = 2f;
        var child = Child(canvas.RectTransform);
        child.SizeDelta = new Vector2(120f, 60f);
        child.AnchoredPosition = new Vector2(-30f, 20f);
        // Turn and uneven scale make the mapping back depend on the full inverse transform, not
        // just on an offset.
        child.LocalZRotation = 30f;
        child.LocalScale = new Vector3(1.5f, 0.5f, 1f);
        var screen = new Vector2(sx, sy);

        // True means the point could be mapped onto the rectangle's plane, not that it lies
        // inside: (790, 2) is far outside and still has to round trip.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(child, screen, null, out var local));
        var back = child.TransformPoint(new Vector3(local, 0f));
        Near(screen, new Vector2(back.X, back.Y));

        // The rectangle's centre is at the screen centre moved by the anchored position in canvas units (x2 pixels).
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(child, new Vector2(400f - 60f, 300f + 40f), null, out var centre));
        Near(Vector2.Zero, centre);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(child, new Vector2(340f, 340f), null));
        // 200 pixels to the right is about (173, -100) along the turned axes. Divided by the
        // canvas scale 2 and the local scale this is (57.7, -100): within the half width of 60 but
        // far beyond the half height of 30.
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(child, new Vector2(340f + 200f, 340f), null));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(0f, 0f)]
    public void A_rectangle_or_its_parent_squashed_to_nothing_holds_no_screen_point(float sx, float sy)
    {
        // A button hidden by scaling it to 0 must not catch the pointer anywhere on the screen.
        var canvas = OverlayCanvas();
        var holder = Child(canvas.RectTransform);
        var button = Child(holder);
        button.SizeDelta = new Vector2(120f, 60f);
        button.AnchoredPosition = new Vector2(300f, -200f);
        // Shows that the button does catch its own centre at full scale, so the refusals below
        // come from the squashing.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(button, RectTransformUtility.ScreenRect(button, null).Center, null));

        foreach (var squashed in new[] { button, holder })
        {
            squashed.LocalScale = new Vector3(sx, sy, 1f);
            // The first point is the holder's centre, where a squashed holder gathers its
            // contents; the second is the button's own centre, 400 + 300 and 300 - 200.
            foreach (var point in new[] { new Vector2(400f, 300f), new Vector2(700f, 100f), Vector2.Zero })
            {
                Assert.False(RectTransformUtility.RectangleContainsScreenPoint(button, point, null));
                Assert.False(RectTransformUtility.ScreenPointToLocalPointInRectangle(button, point, null, out _));
            }
            // Restored so that the holder is tried next with the button at full scale.
            squashed.LocalScale = Vector3.One;
        }
    }

    [Fact]
    public void Screen_points_round_trip_through_a_camera_onto_a_turned_world_rectangle()
    {
        var camGo = new GameObject("cam") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        var world = (RectTransform)new GameObject("board", true).Transform;
        world.SizeDelta = new Vector2(4f, 2f);
        world.Position = new Vector3(1f, 0.5f, 2f);
        world.LocalEulerAngles = new Vector3(0f, 30f, 10f);

        // All three points lie inside the 4 x 2 board, whose half size is 2 by 1; 2.5 along x,
        // used below, is past its edge.
        foreach (var local in new[] { Vector2.Zero, new Vector2(1.5f, -0.8f), new Vector2(-1.9f, 0.9f) })
        {
            var p = world.TransformPoint(new Vector3(local, 0f));
            var screen = RectTransformUtility.WorldToScreenPoint(cam, p);
            Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(world, screen, cam, out var back));
            // The tolerance is wider here because the point goes through the camera's projection
            // and back in single precision.
            Near(local, back, 1e-2f);
            Assert.True(RectTransformUtility.RectangleContainsScreenPoint(world, screen, cam));
        }
        var outside = RectTransformUtility.WorldToScreenPoint(cam, world.TransformPoint(new Vector3(2.5f, 0f, 0f)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(world, outside, cam));
    }

    [Theory]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0f, 2f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 1f, 1f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1.4142135f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.Expand, 0f, 1f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.Shrink, 0f, 2f)]
    [InlineData(CanvasScaleMode.ConstantPixelSize, ScreenMatchMode.MatchWidthOrHeight, 0f, 1.25f)]
    public void The_scaler_sizes_the_canvas_from_the_reference_resolution(CanvasScaleMode mode, ScreenMatchMode match, float factor, float scale)
    {
        // An 800 x 600 screen against a 400 x 600 reference: twice the width, the same height.
        var canvas = OverlayCanvas();
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = mode;
        scaler.ReferenceResolution = new Vector2(400f, 600f);
        scaler.ScreenMatchMode = match;
        scaler.MatchWidthOrHeight = factor;
        scaler.ScaleFactor = 1.25f;

        // The ratios are 800 / 400 = 2 in width and 600 / 600 = 1 in height. Match 0 takes the
        // width and 1 the height; 0.5 gives the geometric mean, the square root of 2. Expand takes
        // the smaller ratio and Shrink the larger, while ConstantPixelSize ignores the reference
        // and uses 1.25.
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Near(new Vector2(800f / scale, 600f / scale), canvas.Size);
        Near(new Vector3(400f, 300f, 0f), canvas.Transform.Position);

        Screen.SetSize(1600, 600);
        // The new screen size is checked after a step. The scale is read anew, since it may change
        // too: matching the width gives 1600 / 400 = 4 and a canvas of 400 x 150.
        Frames();
        Near(new Vector2(1600f / canvas.ScaleFactor, 600f / canvas.ScaleFactor), canvas.Size);
    }

    [Fact]
    public void Anchored_position_tweens_move_the_element_and_die_with_it()
    {
        var parent = Parent(new Vector2(400f, 300f));
        var child = Child(parent);
        child.TweenAnchorPos(new Vector2(100f, -50f), 0.5f).SetEase(Ease.Linear);
        child.TweenSizeDelta(new Vector2(10f, 10f), 0.5f);
        Frames(8);
        // A step lasts 1/30 s here, so 8 frames are 0.267 s of 0.5 s, or 53.3 % of the way on a
        // linear ease. The size tween sets no ease and is compared just at its end.
        Near(new Vector2(53.333f, -26.667f), child.AnchoredPosition, 0.01f);
        Frames(10);
        Near(new Vector2(100f, -50f), child.AnchoredPosition);
        Near(new Vector2(10f, 10f), child.SizeDelta);

        // The tween lasts 1 s and the element is destroyed after two frames, so it cannot have
        // ended by itself when the last check runs.
        child.TweenAnchorPosY(0f, 1f);
        Frames(2);
        EngineObject.Destroy(child.GameObject);
        Frames(2);
        Assert.False(Tween.IsTweeningTarget(child));
    }
    [Fact]
    public void An_anchored_jump_hops_up_and_lands_on_its_end()
    {
        var parent = Parent(new Vector2(400f, 300f));
        var child = Child(parent);
        child.AnchoredPosition = new Vector2(0f, -10f);
        child.TweenJumpAnchorPos(Vector2.Zero, 12f, 1, 0.5f).SetEase(Ease.Linear);
        var highest = float.MinValue;
        // The jump takes 15 frames; the sixteenth makes sure it has ended.
        for (var i = 0; i < 16; i++)
        {
            Frames(1);
            highest = MathF.Max(highest, child.AnchoredPosition.Y);
        }
        // The top of -10 + 10 t + 48 t (1 - t), a little after half way: 7.52.
        Assert.InRange(highest, 7.3f, 7.53f);
        Near(Vector2.Zero, child.AnchoredPosition);
    }
}
