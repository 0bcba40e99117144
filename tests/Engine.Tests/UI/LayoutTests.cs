/*
 * Checks the geometry that layout groups, text labels and images produce, and the pointer calls
 * that world colliders receive. Layout tests give children sizes the group should replace or keep,
 * run a rebuild or some frames, and read back corners and sizes. Text tests also look at the
 * commands in UIDrawList.Current, which need a frame to be filled, while image tests ask GetMesh()
 * directly and measure its triangles. The world test plays scripted input through a main camera
 * and compares a shared journal.
 */
using System.Numerics;

namespace Engine.Tests.UI;

[Collection("Engine")]
public sealed class LayoutTests : UIFixture
{
    private readonly Canvas canvas;

    public LayoutTests() => canvas = OverlayCanvas();

    /// <summary>
    /// Corner 1 is the upper left one. Y grows upwards, so an item 20 below the top of a 400 high
    /// box reports 380.
    /// </summary>
    private static Vector2 TopLeft(GameObject go)
    {
        var c = ((RectTransform)go.Transform).GetWorldCorners()[1];
        return new Vector2(c.X, c.Y);
    }

    private static Vector2 Size(GameObject go) => ((RectTransform)go.Transform).Rect.Size;

    [Fact]
    public void A_vertical_group_stacks_from_the_top_with_padding_and_spacing_and_a_fitter_wraps_it()
    {
        var list = Box(canvas.Transform, "list", 0, 0, 300, 400);
        var group = list.AddComponent<VerticalLayoutGroup>();
        // Top and bottom padding differ, 20 against 5, so that mixing them up would show in the
        // row positions.
        group.Padding = new RectOffset(10, 10, 20, 5);
        group.Spacing = 8;
        group.ChildControlWidth = true;
        group.ChildForceExpandHeight = false;
        // The width of 77 is a value the group must overwrite, while the heights have to survive
        // because only the width is controlled.
        var rows = new[] { 30f, 50f, 40f }.Select((h, i) => Box(list.Transform, $"row{i}", 0, 0, 77, h)).ToArray();
        var skipped = Box(list.Transform, "ignored", 0, 0, 10, 10);
        skipped.AddComponent<LayoutElement>().IgnoreLayout = true;
        // Inactive and very tall: if it were counted, the preferred height below would be far off.
        Box(list.Transform, "hidden", 0, 0, 10, 999).SetActive(false);

        // Rebuilds at once, so the rectangles can be read without running a frame.
        LayoutRebuilder.ForceRebuildLayoutImmediate((RectTransform)list.Transform);

        // Each top is the previous one less its height and the spacing: 400 - 20 = 380, 380 - 30 -
        // 8 = 342, 342 - 50 - 8 = 284.
        Assert.Equal(new Vector2(10, 380), TopLeft(rows[0]));
        Assert.Equal(new Vector2(10, 342), TopLeft(rows[1]));
        Assert.Equal(new Vector2(10, 284), TopLeft(rows[2]));
        // The list's 300 less 10 of padding on either side.
        Assert.All(rows, r => Assert.Equal(280f, Size(r).X, 3));
        Assert.Equal(new Vector2(10, 10), Size(skipped));
        // Padding 20 + 5, rows 30 + 50 + 40 and two gaps of 8 make 161; the ignored and the hidden
        // child add nothing, not even a gap.
        Assert.Equal(161f, group.PreferredHeight, 3);

        var fitter = list.AddComponent<SizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        Frames();
        Assert.Equal(161f, Size(list).Y, 3);
        // The list shrinks from 400 to 161 while its lower edge stays at 0, so the top it stacks
        // from comes down to 161.
        Assert.Equal(new Vector2(10, 161 - 20), TopLeft(rows[0]));
    }

    [Fact]
    public void A_horizontal_group_shares_extra_width_by_flexibility_and_centres_on_the_other_axis()
    {
        var bar = Box(canvas.Transform, "bar", 0, 0, 300, 60);
        var group = bar.AddComponent<HorizontalLayoutGroup>();
        group.ChildControlWidth = true;
        // Expansion is off so that spare width goes by flexibility alone; otherwise the two fixed
        // children could take a share as well.
        group.ChildForceExpandWidth = false;
        group.ChildForceExpandHeight = false;
        group.ChildAlignment = TextAnchor.MiddleLeft;
        var a = Box(bar.Transform, "a", 0, 0, 1, 20);
        a.AddComponent<LayoutElement>().PreferredWidth = 50;
        var b = Box(bar.Transform, "b", 0, 0, 1, 20);
        b.AddComponent<LayoutElement>().PreferredWidth = 100;
        var c = Box(bar.Transform, "c", 0, 0, 1, 40);
        var ce = c.AddComponent<LayoutElement>();
        ce.MinWidth = 20;
        ce.FlexibleWidth = 1;

        Frames();

        Assert.Equal(new[] { 0f, 50f, 150f }, new[] { a, b, c }.Select(g => TopLeft(g).X));
        // After 50 and 100 are handed out, 150 of the 300 remain. Only the third child is
        // flexible, so it grows from its minimum of 20 to the whole remainder.
        Assert.Equal(new[] { 50f, 100f, 150f }, new[] { a, b, c }.Select(g => Size(g).X));
        // Heights are left alone and centred: 20 high in 60 starts 20 below the top.
        Assert.Equal(40f, TopLeft(a).Y, 3);
        // A height of 40 in 60 leaves 10 above and below, so the top is at 50.
        Assert.Equal(50f, TopLeft(c).Y, 3);
    }

    [Theory]
    [InlineData(GridCorner.UpperLeft, 4, 60f, 140f)]
    [InlineData(GridCorner.UpperLeft, 6, 0f, 80f)]
    [InlineData(GridCorner.LowerRight, 0, 120f, 80f)]
    [InlineData(GridCorner.UpperRight, 3, 120f, 140f)]
    public void A_grid_fills_cells_row_by_row_from_its_start_corner(GridCorner corner, int index, float x, float y)
    {
        // Cells of 50 with gaps of 10 step by 60. From the upper left, index 4 is row 1, column 1,
        // so x = 60 and its top is 200 - 60 = 140.
        var grid = Box(canvas.Transform, "grid", 0, 0, 200, 200);
        var g = grid.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(50, 50);
        g.Spacing = new Vector2(10, 10);
        g.Constraint = GridConstraint.FixedColumnCount;
        g.ConstraintCount = 3;
        // The start corner changes the order within the block, not the block's place: the 170
        // units stay at the top left of the grid, so a first cell at the lower right has x = 120
        // and its top at 200 - 120 = 80.
        g.StartCorner = corner;
        var cells = Enumerable.Range(0, 7).Select(i => Box(grid.Transform, $"cell{i}", 0, 0, 1, 1)).ToArray();
        Frames();
        Assert.Equal(new Vector2(x, y), TopLeft(cells[index]));
        Assert.Equal(new Vector2(50, 50), Size(cells[index]));
        // Seven cells in three columns need three rows, so both directions come to 3 * 50 + 2 * 10
        // = 170.
        Assert.Equal(170f, g.PreferredWidth, 3);
        Assert.Equal(170f, g.PreferredHeight, 3);
    }

    // Ten wide glyphs (200 units at size 20) in a box of 100 by 30.
    [Theory]
    [InlineData(HorizontalWrapMode.Overflow, 1, 10)]
    [InlineData(HorizontalWrapMode.Wrap, 1, 13)]
    [InlineData(HorizontalWrapMode.Overflow, 15, 15)]
    public void Best_fit_shrinks_a_long_text_until_it_fits_its_box_and_no_further_than_its_least_size(HorizontalWrapMode mode, int least, int drawn)
    {
        var label = Box(canvas.Transform, "label", 100, 100, 100, 30).AddComponent<Text>();
        label.Font = new Font("metrics only", Array.Empty<string>());
        label.FontSize = 20;
        label.HorizontalOverflow = mode;
        label.Content = "一二三四五六七八九十";
        // Until best fit is switched on the set size is used, even though the text is too large
        // for the box.
        Assert.Equal(20, label.DrawnFontSize);
        label.ResizeTextForBestFit = true;
        label.MinFontSize = least;
        // On one line ten glyphs fit 100 units at size 10. Wrapped at 13 they take two lines of
        // seven and three, 2.15 * 13 = 27.95 high, while 14 would need 30.1. With a least size of
        // 15 the search stops there, although the text still does not fit.
        Assert.Equal(drawn, label.DrawnFontSize);
        Frames();
        var item = UIDrawList.Current.Commands.ToArray().Single(c => c.Kind == UIDrawKind.Text);
        // The layout is measured in units of the font size, and the matrix scales it up, so M11
        // carries the size really drawn.
        Assert.Equal(drawn, item.Matrix.M11, 3);
        // Skipped for the case held at 15, where the text is wider than its box by design.
        if (least == 1)
        {
            Assert.True(item.Layout!.Width * drawn <= 100.01f && item.Layout.Height * drawn <= 30.01f, $"{item.Layout.Width} x {item.Layout.Height} at {drawn}");
            Assert.Equal(float.PositiveInfinity, item.LineLimit);
        }
        // A text that fits keeps its size; a longer one is fitted again.
        label.Content = "一二";
        Assert.Equal(20, label.DrawnFontSize);
        label.Content = "一二三四五六七八九十一二三四五六七八九十";
        // Twenty glyphs need a smaller size, such as 5 on one line; the second condition excuses
        // the case that already sits at its lower limit.
        Assert.True(label.DrawnFontSize < drawn || least > 1);
    }

    [Fact]
    public void An_outlined_label_rings_its_coloured_run_in_the_outline_colour_and_draws_the_run_in_its_own()
    {
        var label = Box(canvas.Transform, "label", 100, 100, 300, 30).AddComponent<Text>();
        label.Font = new Font("metrics only", Array.Empty<string>());
        label.FontSize = 20;
        label.Color = Color.White;
        var ring = new Color(0.04f, 0.07f, 0.14f, 0.9f);
        label.OutlineColor = ring;
        label.Content = "获得了<color=#00C75B>废旧螺丝</color>";
        Frames();
        var items = UIDrawList.Current.Commands.ToArray().Where(c => c.Kind == UIDrawKind.Text).ToArray();
        // One command draws the text itself and four more draw the ring, as the count at the end
        // confirms.
        Assert.Equal(5, items.Length);
        Assert.True(Color.TryParseHtml("#00C75B", out var green));
        foreach (var item in items)
        {
            var glyphs = item.Layout!.Glyphs.ToArray();
            // Three plain glyphs and four coloured ones; the colour tags leave no glyphs behind.
            Assert.Equal(7, glyphs.Length);
            // A glyph's final colour depends on the pass: the outline pass must ignore the run's
            // colour, the other pass must keep it.
            var drawn = glyphs.Select(g => g.DrawColor(item.Tint, item.Outline)).ToArray();
            if (item.Outline) Assert.All(drawn, c => Assert.Equal(ring, c));
            else Assert.Equal([Color.White, Color.White, Color.White, green, green, green, green], drawn);
        }
        Assert.Equal(4, items.Count(i => i.Outline));
    }

    [Fact]
    public void Labels_report_their_text_size_and_wrap_and_cut_to_their_rectangle()
    {
        var label = Box(canvas.Transform, "label", 100, 100, 30, 20).AddComponent<Text>();
        label.Font = new Font("metrics only", Array.Empty<string>());
        label.FontSize = 20;
        label.Content = "abcd";
        // A Latin letter takes 0.55 of the font size, so four at size 20 are 44 wide; the Chinese
        // characters below take the full size, 20 each.
        Assert.Equal(4 * 0.55f * 20, label.PreferredWidth, 3);
        label.Content = "中文";
        Assert.Equal(40f, label.PreferredWidth, 3);
        // Each half is 22 wide and fits the 30 unit box, but the whole text does not, so it breaks
        // at the space.
        label.Content = "ab cd";
        // Wrapped at 30 units: two lines, one line height apart.
        Assert.Equal((1.15f + 1f) * 20f, label.PreferredHeight, 3);
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(20f, label.PreferredHeight, 3);

        label.HorizontalOverflow = HorizontalWrapMode.Wrap;
        label.Alignment = TextAnchor.LowerRight;
        Frames();
        var item = UIDrawList.Current.Commands.ToArray().Single(c => c.Kind == UIDrawKind.Text);
        // Two lines do not fit 20 units: what is left starts at the top and the second line is cut.
        Assert.Equal(1f + 0.01f, item.LineLimit, 3);
        // The layout's origin is its upper left corner, so transforming zero gives the place on
        // the canvas where the text starts.
        var topLeft = Vector3.Transform(Vector3.Zero, item.Matrix);
        Assert.Equal(120f, topLeft.Y, 3);
        // Right alignment puts the layout's right edge on the box's, at 100 + 30, and the width is
        // scaled from font units by 20.
        Assert.Equal(130f - item.Layout!.Width * 20f, topLeft.X, 3);

        // A fitter sizes the label to its text.
        label.Content = "abcd";
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var fit = label.GameObject.AddComponent<SizeFitter>();
        fit.HorizontalFit = FitMode.PreferredSize;
        fit.VerticalFit = FitMode.PreferredSize;
        Frames();
        // The width is the 44 of four Latin letters and the height a single line of 20; overflow
        // keeps the old width of 30 from forcing a wrap.
        Assert.Equal(new Vector2(44f, 20f), Size(label.GameObject));
    }
}

[Collection("Engine")]
public sealed class ImageTests : UIFixture
{
    private readonly Canvas canvas;

    public ImageTests() => canvas = OverlayCanvas();

    /// <summary>
    /// Adds half the absolute cross product of each triangle, so winding does not matter and an
    /// empty mesh gives 0. Overlapping triangles would count twice, which makes a doubled part show
    /// up as too large an area.
    /// </summary>
    private static float Area(UIMesh m)
    {
        var v = m.Vertices;
        var idx = m.Indices;
        var a = 0f;
        for (var i = 0; i < idx.Length; i += 3)
        {
            var p0 = v[idx[i]].Position;
            var p1 = v[idx[i + 1]].Position;
            var p2 = v[idx[i + 2]].Position;
            a += MathF.Abs((p1.X - p0.X) * (p2.Y - p0.Y) - (p2.X - p0.X) * (p1.Y - p0.Y)) * 0.5f;
        }
        return a;
    }

    /// <summary>
    /// The plain mean of the vertices, not weighted by area: exact for a rectangle, only a hint of
    /// the side for other shapes. An empty mesh would divide by zero, so the case with no fill
    /// leaves the test before this is called.
    /// </summary>
    private static Vector2 Centroid(UIMesh m)
    {
        var v = m.Vertices;
        var sum = Vector2.Zero;
        foreach (var p in v) sum += new Vector2(p.Position.X, p.Position.Y);
        return sum / v.Length;
    }

    private Image Square()
    {
        var img = ImageBox(canvas.Transform, "img", 0, 0, 100, 100);
        ((RectTransform)img.Transform).Pivot = new Vector2(0.5f, 0.5f);
        // The pivot is in the middle, so mesh positions run from -50 to 50 and the sign of the
        // centroid tells which side is filled.
        img.Type = ImageType.Filled;
        return img;
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.3f, true, 3000f, -35f, 0f)]
    [InlineData(FillMethod.Horizontal, 1, 0.3f, true, 3000f, 35f, 0f)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, true, 5000f, 0f, 25f)]
    [InlineData(FillMethod.Radial90, 0, 0.5f, true, 5000f, float.NaN, float.NaN)]
    [InlineData(FillMethod.Radial180, 0, 0.5f, false, 5000f, 1f, 0f)]
    [InlineData(FillMethod.Radial360, 0, 0.25f, true, 2500f, -1f, -1f)]
    [InlineData(FillMethod.Radial360, 0, 0.25f, false, 2500f, 1f, -1f)]
    [InlineData(FillMethod.Radial360, 2, 0.75f, true, 7500f, float.NaN, float.NaN)]
    [InlineData(FillMethod.Radial360, 0, 1f, true, 10000f, 0f, 0f)]
    [InlineData(FillMethod.Radial360, 0, 0f, true, 0f, float.NaN, float.NaN)]
    public void Filled_images_show_the_part_their_fill_amount_asks_for(FillMethod method, int origin, float amount, bool clockwise, float area,
        float signX, float signY)
    {
        var img = Square();
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        img.FillClockwise = clockwise;
        var mesh = img.GetMesh();
        // The full square has 10000 square units, so the expected area is the fill amount times
        // that, whatever the method or origin.
        Assert.Equal(area, Area(mesh), 1);
        // NaN marks the cases in which only the area is checked.
        if (float.IsNaN(signX)) return;
        var c = Centroid(mesh);
        // Exact centre for linear fills, the quadrant's side for radial ones.
        if (method is FillMethod.Horizontal or FillMethod.Vertical) Assert.Equal(new Vector2(signX, signY), c);
        else
        {
            // A zero leaves that axis unchecked. For a quarter of Radial360 from origin 0,
            // clockwise ends up at the lower left and counter-clockwise at the lower right.
            if (signX != 0f) Assert.Equal(MathF.Sign(signX), MathF.Sign(c.X));
            if (signY != 0f) Assert.Equal(MathF.Sign(signY), MathF.Sign(c.Y));
        }
    }

    [Fact]
    public void Sliced_images_keep_their_borders_and_preserved_aspects_fit_inside()
    {
        var tex = new Texture2D(40, 20);
        // Borders of 10 at the sides and 5 at the top and bottom, within a sprite of 40 by 20.
        var sprite = Sprite.Create(tex, new Rect(0, 0, 40, 20), new Vector2(0.5f, 0.5f), 100f, new Vector4(10, 5, 10, 5));
        var img = ImageBox(canvas.Transform, "panel", 0, 0, 200, 60);
        img.Sprite = sprite;
        img.Type = ImageType.Sliced;
        img.FillCenter = false;
        var mesh = img.GetMesh();
        // Nine cells without the centre leave eight quads, each with four vertices of its own.
        Assert.Equal(8 * 4, mesh.VertexCount);
        var xs = mesh.Vertices.ToArray().Select(v => v.Position.X).Distinct().OrderBy(x => x).ToArray();
        // The borders keep their 10 units while the middle stretches to fill 200; in texture terms
        // they end at 10 / 40 = 0.25 and 30 / 40 = 0.75.
        Assert.Equal(new[] { 0f, 10f, 190f, 200f }, xs);
        var us = mesh.Vertices.ToArray().Select(v => v.Uv.X).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { 0f, 0.25f, 0.75f, 1f }, us);
        // A sliced image asks only for room for its borders, 10 + 10, and not for the sprite's
        // full width of 40.
        Assert.Equal(20f, img.PreferredWidth, 3);

        img.Type = ImageType.Simple;
        img.PreserveAspect = true;
        var simple = img.GetMesh();
        var ys = simple.Vertices.ToArray().Select(v => v.Position.Y).Distinct().OrderBy(y => y).ToArray();
        var xs2 = simple.Vertices.ToArray().Select(v => v.Position.X).Distinct().OrderBy(x => x).ToArray();
        // 2:1 in 200 x 60: 120 wide, full height, placed by the pivot (bottom-left here).
        Assert.Equal(new[] { 0f, 60f }, ys);
        Assert.Equal(new[] { 0f, 120f }, xs2);
        img.SetNativeSize();
        Assert.Equal(new Vector2(40, 20), ((RectTransform)img.Transform).SizeDelta);
    }
    [Fact]
    public void A_look_sprite_fills_the_image_and_fills_cut_its_triangles()
    {
        // The look must be loaded before GetSprite can find it by name below.
        Looks.Load("""
        { "looks": { "ui_square": { "size": [2, 1], "shapes": [ { "type": "rect", "center": [0, 0], "size": [2, 1], "fill": "#10E020" } ] } } }
        """, "ui test looks");
        var img = ImageBox(canvas.Transform, "look", 10, 20, 300, 100);
        img.Sprite = Looks.GetSprite("ui_square");
        var mesh = img.GetMesh();
        var xs = mesh.Vertices.ToArray().Select(v => v.Position.X).ToArray();
        var ys = mesh.Vertices.ToArray().Select(v => v.Position.Y).ToArray();
        // The 2 by 1 shape is stretched over the full 300 by 100, and positions are relative to
        // the image, so its offset of (10, 20) does not appear.
        Assert.Equal((0f, 300f, 0f, 100f), (xs.Min(), xs.Max(), ys.Min(), ys.Max()));
        // The shape's fill colour travels in the vertices, so it has to match the hex value in the
        // look.
        Assert.All(mesh.Vertices.ToArray(), v => Assert.Equal(new Color32(0x10, 0xE0, 0x20, 255), v.Color));
        Assert.Equal(30000f, Area(mesh), 1);

        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Vertical;
        img.FillAmount = 0.25f;
        Assert.Equal(7500f, Area(img.GetMesh()), 1);
        // A quarter of the 100 units of height is filled from the bottom, so no vertex may lie
        // above 25, and the area is 0.25 * 30000.
        Assert.Equal(25f, img.GetMesh().Vertices.ToArray().Max(v => v.Position.Y), 3);
    }
}

/// <summary>Writes the world pointer calls it gets into a journal.</summary>
public sealed class MouseRecorder : Behaviour, IMouseDownHandler, IMouseDragHandler, IMouseUpHandler, IMouseUpAsButtonHandler, IMouseEnterHandler, IMouseExitHandler
{
    /// <summary>
    /// Shared between the two objects of the test, so that the order of calls across them can be
    /// checked.
    /// </summary>
    public List<string> Journal = new();

    public void OnMouseDown() => Journal.Add("down " + Name);

    public void OnMouseDrag() => Journal.Add("drag " + Name);

    public void OnMouseUp() => Journal.Add("up " + Name);

    public void OnMouseUpAsButton() => Journal.Add("button " + Name);

    public void OnMouseEnter() => Journal.Add("enter " + Name);

    public void OnMouseExit() => Journal.Add("exit " + Name);
}

[Collection("Engine")]
public sealed class WorldPointerTests : UIFixture
{
    [Fact]
    public void World_colliders_get_enter_press_drag_and_release_through_the_main_camera()
    {
        var camGo = new GameObject("cam") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.Transform.Position = new Vector3(0, 0, -10);
        var journal = new List<string>();
        var flag = new GameObject("flag");
        flag.Transform.Position = new Vector3(2, 1, 0);
        // One object has a 2D collider and the other a 3D trigger, so a single run covers both
        // kinds.
        flag.AddComponent<BoxCollider2D>();
        flag.AddComponent<MouseRecorder>().Journal = journal;
        var pick = new GameObject("pick");
        pick.Transform.Position = new Vector3(-2, 0, 0);
        pick.AddComponent<BoxCollider>().IsTrigger = true;
        pick.AddComponent<MouseRecorder>().Journal = journal;
        // Pointer input is in screen units, so world positions go through the same camera that the
        // pointer calls are expected to use.
        Vector2 Screen(Vector3 w) => RectTransformUtility.WorldToScreenPoint(cam, w);

        Script.MovePointer(Screen(new Vector3(2, 1, 0)));
        Frames();
        Script.PointerDown();
        // The first of the three frames handles the press and the other two each bring one drag,
        // even though the pointer stays still.
        Frames(3);
        Script.PointerUp();
        Frames();
        Script.MovePointer(Screen(new Vector3(-2, 0, 0))).PointerDown();
        Frames();
        // The origin lies outside both colliders. The pressed object still gets its drag and,
        // later, its release, but no "button" entry, because the pointer is no longer over it.
        Script.MovePointer(Screen(new Vector3(0, 0, 0)));
        Frames();
        Script.PointerUp();
        Frames();

        Assert.Equal(new[]
        {
            "enter flag", "down flag", "drag flag", "drag flag", "up flag", "button flag",
            "exit flag", "enter pick", "down pick", "exit pick", "drag pick", "up pick",
        }, journal);
    }
}
