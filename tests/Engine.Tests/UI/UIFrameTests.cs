/*
 * Checks whole UI frames: overlay labels, failures in user code that must not stop the frame, and
 * screens that must run without allocating managed memory. The failure tests provoke exceptions,
 * then look at the captured log and at whether later work still happens. The allocation tests
 * build a screen, run warm-up frames outside the count, and then measure further frames through
 * AllocationRuns. What a measured frame needs, such as strings and styles, is made beforehand so
 * that the test's own work does not count.
 */
using System.Numerics;

namespace Engine.Tests.UI;

/// <summary>Throws from its frame step and from a click, to show the frame goes on.</summary>
public sealed class Faulty : Behaviour, IPointerClickHandler, ICanvasRaycastFilter
{
    /// <summary>
    /// Off at first, so that the filter accepts the point and a click can reach the throwing
    /// handler; switched on later to make the raycast itself fail.
    /// </summary>
    public bool FilterThrows;

    public void OnPointerClick(PointerEventData eventData) => throw new InvalidOperationException("click handler failed");

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        FilterThrows ? throw new InvalidOperationException("filter failed") : true;
}

/// <summary>
/// Kept in the shared collection because the static Runtime, log and overlay state cannot serve two
/// tests at once.
/// </summary>
[Collection("Engine")]
public sealed class UIFrameTests : UIFixture
{
    [Fact]
    public void Overlay_labels_come_from_the_pass_handlers_of_the_frame()
    {
        var style = new OverlayStyle(14, Color.Red);
        var rows = 0;
        // Held in a variable because -= below must be given the same delegate to remove it.
        Action draw = () =>
        {
            OverlayGUI.Label(new Rect(20, 50, 760, 14), "第一行 first row", style);
            OverlayGUI.Label(new Rect(20, 64, 760, 14), "second", null);
            // Counts passes that got through both labels.
            rows++;
        };
        OverlayGUI.Pass += draw;
        // Added after draw, and stays subscribed to the end of the test; its exception must not
        // cost the labels already made in the same pass.
        OverlayGUI.Pass += () => throw new InvalidOperationException("overlay failed");
        Frames(3);

        Assert.Equal(3, rows);
        var labels = OverlayGUI.Labels.ToArray();
        // Three frames ran and two labels remain, so the labels are those of the last frame and do
        // not pile up.
        Assert.Equal(2, labels.Length);
        Assert.Equal("第一行 first row", labels[0].Text);
        Assert.Equal(Color.Red, labels[0].Color);
        // The second label was given no style and gets a font size of 14.
        Assert.Equal(14, labels[1].FontSize);
        Assert.Equal(new Rect(20, 64, 760, 14), labels[1].Rect);
        // A failing handler is reported once, not every frame.
        Assert.Single(Logged, l => l.Text.Contains("overlay failed"));

        // Called outside a pass: it logs a warning, and after the next frame no label is left.
        OverlayGUI.Label(new Rect(0, 0, 10, 10), "outside", style);
        Assert.Contains(Logged, l => l.Level == LogLevel.Warning && l.Text.Contains("overlay pass"));
        OverlayGUI.Pass -= draw;
        Frames();
        Assert.Empty(OverlayGUI.Labels.ToArray());
    }

    [Fact]
    public void Failing_handlers_and_filters_are_logged_and_the_frame_goes_on()
    {
        var canvas = OverlayCanvas();
        var go = Box(canvas.Transform, "bad", 0, 0, 100, 100);
        go.AddComponent<Image>();
        var faulty = go.AddComponent<Faulty>();
        var clicks = 0;
        var ok = Box(canvas.Transform, "ok", 200, 0, 100, 100);
        ok.AddComponent<Image>();
        ok.AddComponent<Button>().OnClick.AddListener(() => clicks++);

        // The filter accepts this click, so the handler throws. On the second click the filter
        // throws during the raycast. The third goes to the other button and must count although
        // the filter is still set to throw.
        Click(new Vector2(50, 50));
        faulty.FilterThrows = true;
        Click(new Vector2(50, 50));
        Click(new Vector2(250, 50));

        Assert.Equal(1, clicks);
        Assert.Contains(Logged, l => l.Text.Contains("click handler failed"));
        Assert.Contains(Logged, l => l.Text.Contains("filter failed"));
        // The frame counter must advance by exactly one per step even after the failures.
        var before = Time.FrameCount;
        Frames(2);
        Assert.Equal(before + 2, Time.FrameCount);
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void Steady_frames_of_a_busy_screen_allocate_nothing()
    {
        var cam = new GameObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.Transform.Position = new Vector3(0, 0, -10);
        new GameObject("flag").AddComponent<BoxCollider2D>();

        var canvas = OverlayCanvas();
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        // 800 x 600 pixels against 400 x 300 gives a scale of 2 on both axes, so positions below
        // are in units of two pixels, while the scripted pointer works in pixels.
        scaler.ReferenceResolution = new Vector2(400, 300);
        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        var font = new Font("metrics only", Array.Empty<string>());

        var list = Box(canvas.Transform, "list", 0, 0, 150, 200);
        var layout = list.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 4;
        list.AddComponent<RectMask2D>();
        var buttons = new List<Button>();
        for (var i = 0; i < 5; i++)
        {
            var row = Box(list.Transform, $"row{i}", 0, 0, 150, 30);
            row.AddComponent<Image>();
            buttons.Add(row.AddComponent<Button>());
            var label = Box(row.Transform, "label", 0, 0, 150, 30).AddComponent<Text>();
            label.Font = font;
            label.Content = $"行 {i} <color=#FF0000>red</color>";
        }
        var view = Box(canvas.Transform, "view", 200, 0, 150, 150);
        view.AddComponent<Image>();
        view.AddComponent<Mask>();
        var scroll = view.AddComponent<ScrollRect>();
        var content = (RectTransform)Box(view.Transform, "content", 0, 0, 150, 600).Transform;
        scroll.Content = content;
        var dial = ImageBox(canvas.Transform, "dial", 50, 220, 60, 60);
        dial.Type = ImageType.Filled;
        var sliced = ImageBox(canvas.Transform, "sliced", 120, 220, 60, 60);
        sliced.Sprite = Sprite.Create(new Texture2D(16, 16), new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 100f, new Vector4(4, 4, 4, 4));
        sliced.Type = ImageType.Sliced;
        var counter = Box(canvas.Transform, "counter", 300, 250, 100, 30).AddComponent<Text>();
        counter.Font = font;
        // Two ready-made strings to alternate between: the counter's text changes on each frame
        // without a new string being made.
        var texts = new[] { "12", "345" };
        var style = new OverlayStyle();
        OverlayGUI.Pass += () => OverlayGUI.Label(new Rect(0, 0, 100, 14), "trace", style);

        void Frame(int i)
        {
            // The pointer sweeps over the buttons and drags the scroll view now and then.
            var over = new Vector2(30 + i % 7 * 40, 40 + i % 5 * 60);
            Script.MovePointer(over);
            // The view covers 400 to 700 by 0 to 300 pixels, so (500, 100) presses inside it. The
            // button stays down until frame 10 of each 40, and the pointer keeps moving in
            // between, which drags the content.
            if (i % 40 == 0) Script.MovePointer(new Vector2(500, 100)).PointerDown();
            if (i % 40 == 5) Script.MovePointer(new Vector2(500, 160));
            if (i % 40 == 10) Script.PointerUp();
            dial.FillAmount = i % 20 / 20f;
            counter.Content = texts[i % 2];
            // Switches between 0.5 and 1, so the whole canvas changes its alpha on each frame.
            group.Alpha = 0.5f + i % 2 * 0.5f;
            Runtime.Step();
        }

        var frame = 0;
        while (frame < 120) Frame(frame++);
        AllocationRuns.Of(() =>
        {
            // Goes on from the shared frame number, so a further run continues the animation
            // instead of starting over; 200 frames are five full cycles.
            for (var end = frame + 200; frame < end;) Frame(frame++);
        }).AssertClean();

        // Makes sure that the measured frames really drew the screen; an empty one would allocate
        // nothing too.
        Assert.True(UIDrawList.Current.Commands.Length > 10);
        Assert.Empty(Errors);
    }

    [Theory]
    [Trait("Kind", "Allocation")]
    [InlineData("a look's radial fill growing from nothing")]
    [InlineData("a plain radial fill growing from nothing")]
    [InlineData("a label's first coloured texts")]
    [InlineData("a label's first text")]
    [InlineData("a notice's look picture switched on")]
    [InlineData("a label switched on")]
    public void What_a_battle_shows_first_in_steady_frames_allocates_nothing(string shown)
    {
        // The looks are registered once, outside the measured function, and fetched by name in
        // each run.
        var b = new LookBuilder();
        b.Polygon([new Vector2(-0.5f, -0.5f), new Vector2(0.5f, -0.5f), new Vector2(0.5f, 0.5f), new Vector2(-0.5f, 0.5f)], new LookFill(new Color32(255, 255, 255, 255)));
        Looks.Add(b.Build("alloc_fill_square", Vector2.One));
        var ring = new LookBuilder();
        ring.Polygon(Enumerable.Range(0, 24).Select(k => new Vector2(MathF.Cos(k * MathF.Tau / 24), MathF.Sin(k * MathF.Tau / 24)) * 0.5f).ToArray(),
            new LookFill(new Color32(255, 255, 255, 255)));
        Looks.Add(ring.Build("alloc_notice_ring", Vector2.One));
        // Each run shows it on a screen of its own, made anew, and takes that screen away after.
        AllocationRuns.Fresh(() =>
        {
            var canvas = OverlayCanvas();
            var fill = ImageBox(canvas.Transform, "fill", 50, 50, 80, 80);
            fill.Type = ImageType.Filled;
            fill.FillAmount = 0f;
            // Words in the row's name choose the setup. The notice row contains "look" as well, so
            // its fill also uses the look sprite.
            if (shown.Contains("look")) fill.Sprite = Sprite.FromLook(Looks.Get("alloc_fill_square"));
            // A coloured label drawn from the start: what every label shares is made before the count.
            var font = new Font("metrics only", Array.Empty<string>());
            var probeLabel = Box(canvas.Transform, "probe label", 200, 200, 300, 40).AddComponent<Text>();
            probeLabel.Font = font;
            probeLabel.Content = "<color=#FFFFFF>0</color>";
            var label = Box(canvas.Transform, "label", 200, 50, 300, 40).AddComponent<Text>();
            label.Font = font;
            // The coloured row starts from a plain "0", the others from an empty label, so that
            // the first real text appears within the count.
            label.Content = shown.Contains("coloured") ? "0" : string.Empty;
            var texts = shown.Contains("coloured")
                ? new[] { "got <color=#00C75B>scrap</color>", "[FF8000]+1[-] <color=red>hit</color>", "<color=#ABC>x</color> [80FF80FF]y[-]" }
                : new[] { "combo 12", "combo 13" };
            // Built with the screen and switched off until play shows it.
            var notice = ImageBox(canvas.Transform, "notice", 50, 200, 80, 80);
            notice.Sprite = Sprite.FromLook(Looks.Get("alloc_notice_ring"));
            notice.GameObject.SetActive(!shown.Contains("notice"));
            if (shown.Contains("switched")) label.GameObject.SetActive(false);
            // Warm-up for the screen as it stands, with the fill at 0 and the switched item still
            // hidden.
            Frames(30);

            // Counts bytes allocated by this thread alone, so work on other threads does not
            // disturb the result.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 1; i <= 60; i++)
            {
                // Frame 30 is the middle of the count, so the item's first appearance and the
                // frames after it are both measured.
                if (i == 30 && shown.Contains("switched")) (shown.Contains("notice") ? notice.GameObject : label.GameObject).SetActive(true);
                fill.FillAmount = i / 60f;
                // The text changes every 20 frames. With three texts, frames 1 to 19 show the
                // first, 20 to 39 the second, 40 to 59 the third and 60 the first again. Fill rows
                // leave the label alone.
                if (!shown.Contains("fill")) label.Content = texts[i / 20 % texts.Length];
                Runtime.Step();
            }
            // Read before the checks below, which may allocate themselves.
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            // The fill has reached 1 and must have a mesh, and the ring needs at least one vertex
            // for each of its 24 corners. This shows that the items were really built.
            Assert.True(fill.GetMesh().VertexCount > 0);
            Assert.True(notice.GetMesh().VertexCount >= 24);
            Assert.Empty(Errors);
            // Removed at once, so the next run does not start with this screen still in place.
            EngineObject.DestroyImmediate(canvas.GameObject);
            return allocated;
        }).AssertClean();
    }

    // An animation swaps an image's looks in play: a shown image finds the room its first look's shape left (as the
    // mesh would have grown by itself), and one hidden makes nothing for looks it never draws.
    [Theory]
    [Trait("Kind", "Allocation")]
    [InlineData(true)]
    [InlineData(false)]
    public void Looks_swapped_onto_an_image_in_play_allocate_nothing(bool shown)
    {
        // Builds and registers a regular polygon of radius 0.5; more corners give more vertices,
        // which is what tells the two looks apart.
        Look Ring(string name, int corners)
        {
            var b = new LookBuilder();
            b.Polygon(Enumerable.Range(0, corners).Select(k => new Vector2(MathF.Cos(k * MathF.Tau / corners), MathF.Sin(k * MathF.Tau / corners)) * 0.5f).ToArray(),
                new LookFill(new Color32(255, 255, 255, 255)));
            var look = b.Build(name, Vector2.One);
            Looks.Add(look);
            return look;
        }
        var small = Sprite.FromLook(Ring("alloc_light_off", 20));
        var large = Sprite.FromLook(Ring("alloc_light_on", 28));
        // The test depends on this: the swap has to ask for more room than the first look used.
        Assert.True(large.Look!.VertexCount > small.Look!.VertexCount);
        // Each run swaps them onto an image of its own, made anew, and takes its screen away after.
        AllocationRuns.Fresh(() =>
        {
            var canvas = OverlayCanvas();
            var light = ImageBox(canvas.Transform, "light", 50, 50, 40, 40);
            light.Sprite = small;
            // Hidden by a zero alpha instead of being switched off, so the image stays active and
            // its sprite still changes.
            if (!shown) light.Color = light.Color.WithAlpha(0f);
            Frames(30);

            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 20; i++)
            {
                // Starts with the large look at i = 0, the first time it is used on this image,
                // and ends with the small one at i = 19, which the vertex count below relies on.
                light.Sprite = i % 2 == 0 ? large : small;
                Runtime.Step();
            }
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(small.Look.VertexCount, light.GetMesh().VertexCount);
            Assert.Empty(Errors);
            EngineObject.DestroyImmediate(canvas.GameObject);
            return allocated;
        }).AssertClean();
    }
}
