/*
 * Checks what skeletons placed under a canvas leave in the shared UI draw list, and what a ray at
 * a point hits. A test builds a canvas, adds skeletons through Badge, lets frames run, and then
 * reads UIDrawList.Current, mostly through ItemsOf and Bounds. The draw list reflects the last
 * frame, so a changed component needs another frame before the next assertion. The skeleton data
 * is parsed once and shared by the tests, while the look that its attachments name is registered
 * by the constructor for each test.
 */
using System.Numerics;
using Engine.Tests.Skeletons;

namespace Engine.Tests.UI;

/// <summary>Skeletons under a canvas are drawn by the canvas pass like its graphics, and catch rays only when asked.</summary>
[Collection("Engine")]
public sealed class UISkeletonTests : UIFixture
{
    // A bar on a bone that an animation moves, a second slot, and a skin that paints the bar blue.
    private const string Json = """
    {
      "name": "badge",
      "bones": [ { "name": "root" }, { "name": "bar", "parent": "root" } ],
      "slots": [
        { "name": "back", "bone": "root", "attachment": "back" },
        { "name": "bar", "bone": "bar", "attachment": "bar", "color": "#FFFFFF80" }
      ],
      "skins": {
        "default": {
          "back": { "back": { "look": "test_square", "width": 2, "height": 2 } },
          "bar": { "bar": { "look": "test_square", "width": 1, "height": 0.5 } }
        },
        "blue": { "bar": { "bar": { "look": "test_square", "width": 1, "height": 0.5, "color": "#0000FFFF" } } }
      },
      "animations": {
        "slide": { "duration": 1, "bones": { "bar": { "translate": [ [0, 0, 0], [1, 1, 0] ] } } }
      }
    }
    """;

    /// <summary>
    /// Shared by every badge of every test, so a test changes the component (skin, colour,
    /// animation) and leaves this object as it is.
    /// </summary>
    private static readonly SkeletonData Data;

    /// <summary>
    /// Runs once, before the first test instance exists. The null-forgiving mark does no check: a
    /// failed parse would only show up later, in the tests that use the data.
    /// </summary>
    static UISkeletonTests() => Data = SkeletonData.FromJson(Json, "badge.json")!;

    public UISkeletonTests()
    {
        // xUnit creates a new instance for each test, so the look is there before a test body
        // starts. The polygon is a square of side 1 round the origin, which lets an attachment's
        // width and height be read directly as its size in skeleton units.
        var b = new LookBuilder();
        b.Polygon([new Vector2(-0.5f, -0.5f), new Vector2(0.5f, -0.5f), new Vector2(0.5f, 0.5f), new Vector2(-0.5f, 0.5f)], new LookFill(new Color32(255, 255, 255, 255)));
        // The name must equal the "look" in the JSON, since that string is the link between
        // attachment and look.
        Looks.Add(b.Build("test_square", Vector2.One));
    }

    /// <summary>A skeleton centred at a point, 50 canvas units per skeleton unit, in a box that spans its back (100 x 100 units).</summary>
    private static UIAnimatedSkeleton Badge(Transform parent, string name, float x, float y)
    {
        // The box is 2 x 2 in skeleton units, the size of the back attachment; the scale set below
        // turns that into 100 x 100 canvas units.
        var go = Box(parent, name, x, y, 2, 2);
        var s = go.AddComponent<UIAnimatedSkeleton>();
        s.SkeletonData = Data;
        ((RectTransform)go.Transform).Pivot = new Vector2(0.5f, 0.5f);
        // With the pivot in the middle, the scale grows the box evenly round the given point: a
        // badge at (200, 200) covers 150 to 250 on both axes.
        go.Transform.LocalScale = new Vector3(50f, 50f, 1f);
        return s;
    }

    /// <summary>
    /// Filters by reference and keeps the order of the list, so index 0 is the back slot and index
    /// 1 the bar. The result is empty when the component drew nothing.
    /// </summary>
    private static UIDrawCommand[] ItemsOf(Component source) =>
        UIDrawList.Current.Commands.ToArray().Where(c => ReferenceEquals(c.Source, source)).ToArray();

    private static (Vector2 Min, Vector2 Max) Bounds(in UIDrawCommand c)
    {
        // Takes the vertices that belong to this command alone. Min and Max throw on an empty
        // sequence, so the command must have at least one vertex.
        var v = UIDrawList.Current.Vertices.Slice(c.FirstVertex, c.VertexCount).ToArray();
        return (new Vector2(v.Min(p => p.Position.X), v.Min(p => p.Position.Y)), new Vector2(v.Max(p => p.Position.X), v.Max(p => p.Position.Y)));
    }

    [Fact]
    public void A_ui_skeleton_is_drawn_in_sibling_order_with_its_slots_in_draw_order_and_nested_canvases_after()
    {
        var canvas = OverlayCanvas();
        var below = ImageBox(canvas.Transform, "below", 0, 0, 400, 400);
        var badge = Badge(canvas.Transform, "badge", 200, 200);
        var above = ImageBox(canvas.Transform, "above", 0, 0, 10, 10);
        var nestedGo = Box(canvas.Transform, "nested", 0, 0, 800, 600);
        var nested = nestedGo.AddComponent<Canvas>();
        nested.OverrideSorting = true;
        nested.SortingOrder = 5;
        var top = Badge(nestedGo.Transform, "top", 400, 300);
        Frames();

        var commands = UIDrawList.Current.Commands.ToArray();
        var order = commands.Select(c => c.Source).ToList();
        // Each skeleton gives two commands, one per slot, although both slots use the same look.
        // The badge sits between its two siblings, and the skeleton of the nested canvas comes
        // last.
        Assert.Equal(new Component[] { below, badge, badge, above, top, top }, order);
        Assert.Equal(new[] { "test_square", "test_square" }, ItemsOf(badge).Select(c => c.Look!.Name));
        Assert.True(badge.Depth > below.Depth && badge.Depth < above.Depth);
        // The back (2 x 2 skeleton units) spans 100 x 100 canvas units round the box's centre.
        var (min, max) = Bounds(ItemsOf(badge)[0]);
        Assert.Equal(new Vector2(150f, 150f), min);
        Assert.Equal(new Vector2(250f, 250f), max);
        // The nested canvas is a pass of its own, drawn after.
        Assert.Equal(2, UIDrawList.Current.PassCount);
        Assert.Same(nested, UIDrawList.Current.Pass(1).Canvas);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_animation_moves_the_drawn_slot_and_the_skin_colour_and_canvas_group_alpha_tint_it()
    {
        var canvas = OverlayCanvas();
        // Alpha is set at three levels here (slot, component and group) so that the test sees
        // whether they multiply.
        canvas.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var badge = Badge(canvas.Transform, "badge", 200, 200);
        badge.SetSkin("blue");
        badge.Color = new Color(1f, 1f, 1f, 0.8f);
        Frames();
        var bar = ItemsOf(badge)[1];
        // Taken before the animation starts, as the reference for the shift measured below.
        var start = Bounds(bar).Min.X;
        var colour = UIDrawList.Current.Vertices[bar.FirstVertex].Color;
        // The blue comes from the skin. The alpha is slot 0x80 (about 0.5) times group 0.5 times
        // component 0.8: 255 * 0.2 = 51.
        Assert.Equal(new Color32(0, 0, 255, (byte)MathF.Round(255 * 0.5f * 0.5f * 0.8f)), colour);

        badge.SetAnimation(0, "slide", false);
        Frames(15);
        var moved = Bounds(ItemsOf(badge)[1]).Min.X;
        // The slide moves the bar 1 skeleton unit in 1 second, which is 50 canvas units. A shift
        // of 15 to 35 is therefore 0.3 to 0.7 of the way, a range wide enough not to depend on the
        // exact time of a frame.
        Assert.InRange(moved - start, 15f, 35f);
    }

    [Fact]
    public void A_mask_cuts_a_ui_skeleton_and_a_mask_of_no_size_or_a_zero_scale_draws_nothing_quietly()
    {
        var canvas = OverlayCanvas();
        var window = Box(canvas.Transform, "window", 100, 100, 200, 150);
        window.AddComponent<RectMask2D>();
        // The badge is centred in the window and covers 150 to 250 by 125 to 225 on the canvas,
        // wholly inside the mask. The clip must be recorded even though it cuts nothing off.
        var badge = Badge(window.Transform, "badge", 100, 75);
        Frames();
        var items = ItemsOf(badge);
        Assert.Equal(2, items.Length);
        Assert.All(items, c => Assert.True(c.Clipped && c.Clip == new Rect(100, 100, 200, 150)));

        ((RectTransform)window.Transform).SizeDelta = Vector2.Zero;
        Frames();
        Assert.Empty(ItemsOf(badge));

        ((RectTransform)window.Transform).SizeDelta = new Vector2(200, 150);
        // The mask has its size back by now, so an empty result can only come from the zero scale.
        badge.Transform.LocalScale = Vector3.Zero;
        Frames();
        Assert.Empty(ItemsOf(badge));
        // Looks at the whole log and not just errors: neither case may leave so much as a warning.
        Assert.Empty(Logged);
    }

    [Fact]
    public void A_missing_animation_or_skin_leaves_the_setup_pose_drawn_and_warns_once_naming_both()
    {
        var canvas = OverlayCanvas();
        var badge = Badge(canvas.Transform, "badge", 200, 200);
        // Neither name exists in the JSON. Both are set before the first frame, so the component
        // meets them when it starts up.
        badge.InitialAnimation = "dance";
        badge.InitialSkin = "gold";
        // Several frames show that the warning does not come back each frame, and the explicit
        // SetAnimation after them shows that asking again for the same missing name adds no second
        // one.
        Frames(3);
        badge.SetAnimation(0, "dance", true);
        Frames();

        Assert.Equal(2, ItemsOf(badge).Length);
        Assert.Equal(new Vector2(150f, 150f), Bounds(ItemsOf(badge)[0]).Min);
        // Assert.Single with a predicate fails on no match as well as on two, so it checks both
        // that the warning came and that it came once.
        Assert.Single(Logged, l => l.Level == LogLevel.Warning && l.Text.Contains("badge") && l.Text.Contains("\"dance\""));
        Assert.Single(Logged, l => l.Level == LogLevel.Warning && l.Text.Contains("badge") && l.Text.Contains("\"gold\""));
    }

    [Fact]
    public void Rays_pass_through_a_ui_skeleton_unless_it_takes_them_and_then_its_filters_count()
    {
        var canvas = OverlayCanvas();
        // The button covers 150 to 350 and the badge 200 to 300 on both axes. So (250, 250) lies
        // in both, and (160, 160) in the button alone.
        ImageBox(canvas.Transform, "button", 150, 150, 200, 200);
        var badge = Badge(canvas.Transform, "badge", 250, 250);
        Frames();
        Assert.Equal(["button"], HitNames(new Vector2(250, 250)));

        badge.RaycastTarget = true;
        Frames();
        // Hits are listed front to back: the badge is the later sibling and comes first.
        Assert.Equal(["badge", "button"], HitNames(new Vector2(250, 250)));
        Assert.Equal(["button"], HitNames(new Vector2(160, 160)));

        // RaycastTarget stays true here; the group on the same object is what lets the ray through
        // again.
        badge.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Frames();
        Assert.Equal(["button"], HitNames(new Vector2(250, 250)));
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void Steady_frames_of_animated_ui_skeletons_under_a_mask_and_a_fading_group_allocate_nothing()
    {
        var canvas = OverlayCanvas();
        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        var window = Box(canvas.Transform, "window", 100, 100, 300, 300);
        window.AddComponent<RectMask2D>();
        var badges = Enumerable.Range(0, 6).Select(i => Badge(window.Transform, "badge" + i, 60 + i * 40, 150)).ToArray();
        foreach (var b in badges) b.SetAnimation(0, "slide", true);
        badges[0].RaycastTarget = true;

        void Frame(int i)
        {
            // Alternates between 0.5 and 1, so the tint of every badge changes each frame and
            // cannot be kept from the frame before.
            group.Alpha = 0.5f + i % 2 * 0.5f;
            Script.MovePointer(new Vector2(60 + i % 5 * 40, 150));
            Runtime.Step();
        }

        // The first 120 frames are outside the measurement, which leaves buffers and caches time
        // to reach their final size.
        var frame = 0;
        while (frame < 120) Frame(frame++);
        AllocationRuns.Of(() =>
        {
            // The end is worked out from the running counter, so each run of the delegate steps
            // 200 further frames.
            for (var end = frame + 200; frame < end;) Frame(frame++);
        }).AssertClean();
        // Six badges with two slots each. This guards against a clean result that comes from
        // drawing nothing.
        Assert.Equal(12, UIDrawList.Current.Commands.Length);
        Assert.Empty(Errors);
    }
}
