using System.Numerics;

namespace Engine.Raylib;

/// <summary>
/// A screen that shows each UI control once in a colour of its own — a sliced panel, a button with a Chinese
/// label, a toggle, a slider, an input field with its caret, a masked scroll view, a radial fill, a raw image,
/// a camera canvas, a UI skeleton half cut by a mask and an overlay label — and the check of a screenshot of it: each control's colour must be
/// found where the control is, and what the mask cuts away must not be.
/// </summary>
public static class UIFixture
{
    public const string SceneName = "UIFixture";

    private static readonly List<Probe> Probes = new();

    /// <summary>A part of a rectangle (fractions of it) that must show a colour, or must not when <see cref="Absent"/>.</summary>
    private sealed record Probe(string Feature, RectTransform Rect, Camera? Camera, Vector2 From, Vector2 To, Color32 Colour, int MinPixels, bool Absent = false);

    public static void Register() => SceneManager.Register(SceneName, Build);

    private static Color32 Hex(string html)
    {
        Color.TryParseHtml(html, out var c);
        return c.ToBytes();
    }

    private static Texture2D Solid(string name, Color32 colour, int w = 8, int h = 8)
    {
        var t = new Texture2D(w, h) { Name = name };
        t.SetPixels32(Enumerable.Repeat(colour, w * h).ToArray());
        t.Apply();
        return t;
    }

    private static RectTransform Place(Transform parent, string name, float x, float y, float w, float h) =>
        SceneKit.PlaceFromTopLeft(parent, name, new Vector2(x, y), new Vector2(w, h));

    private static Image Fill(RectTransform rt, string html) => SceneKit.Fill(rt.GameObject, Color.FromBytes(Hex(html)));

    private static Text Label(RectTransform rt, string text, string html, int size, TextAnchor alignment = TextAnchor.MiddleCenter) =>
        SceneKit.Caption(rt.GameObject, text, size, Color.FromBytes(Hex(html)), alignment);

    private static void Expect(string feature, RectTransform rt, Camera? cam, Vector2 from, Vector2 to, string html, int min) =>
        Probes.Add(new Probe(feature, rt, cam, from, to, Hex(html), min));

    private static void Build(Scene scene)
    {
        Probes.Clear();
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.BackgroundColor = Color.FromBytes(16, 16, 24);

        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvasGo = new GameObject("Canvas", true);
        var canvas = canvasGo.AddComponent<Canvas>();
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0.5f;
        canvasGo.AddComponent<GraphicRaycaster>();
        var root = canvas.Transform;

        // A sliced panel: a light frame that keeps its width around a dark middle.
        var frame = new Texture2D(16, 16) { Name = "panel frame", FilterMode = FilterMode.Point };
        for (var y = 0; y < 16; y++)
            for (var x = 0; x < 16; x++)
                frame.SetPixel(x, y, x < 4 || y < 4 || x > 11 || y > 11 ? Color.FromBytes(230, 230, 230) : Color.FromBytes(40, 60, 90));
        frame.Apply();
        var panel = Place(root, "panel", 20, 20, 600, 680);
        var panelImage = panel.GameObject.AddComponent<Image>();
        panelImage.Sprite = Sprite.Create(frame, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 100f, new Vector4(4, 4, 4, 4));
        panelImage.Type = ImageType.Sliced;
        panelImage.RaycastTarget = false;
        Expect("sliced panel (frame)", panel, null, new Vector2(0.001f, 0.3f), new Vector2(0.005f, 0.7f), "#E6E6E6", 20);
        Expect("sliced panel (middle)", panel, null, new Vector2(0.45f, 0.02f), new Vector2(0.55f, 0.05f), "#283C5A", 40);

        // A button with a Chinese label.
        var button = Place(panel, "button", 40, 40, 260, 70);
        Fill(button, "#2080FF");
        button.GameObject.AddComponent<Button>();
        var buttonLabel = Place(button, "label", 0, 0, 260, 70);
        Label(buttonLabel, "开始游戏", "#FFFFFF", 40);
        Expect("button", button, null, new Vector2(0.02f, 0.05f), new Vector2(0.1f, 0.95f), "#2080FF", 40);
        Expect("button label (Chinese)", button, null, new Vector2(0.2f, 0.2f), new Vector2(0.8f, 0.8f), "#FFFFFF", 60);

        // A toggle that is on: its check mark shows.
        var toggle = Place(panel, "toggle", 340, 40, 70, 70);
        Fill(toggle, "#606060");
        var check = Place(toggle, "check", 15, 15, 40, 40);
        var mark = Fill(check, "#00E060");
        var t = toggle.GameObject.AddComponent<Toggle>();
        t.Graphic = mark;
        t.IsOn = true;
        Expect("toggle check mark", check, null, new Vector2(0.2f, 0.2f), new Vector2(0.8f, 0.8f), "#00E060", 60);

        // A slider at 70 %: the orange fill stops before the end.
        var slider = Place(panel, "slider", 40, 150, 400, 30);
        Fill(slider, "#303030");
        var fillArea = Place(slider, "fill area", 0, 0, 400, 30);
        var fill = Place(fillArea, "fill", 0, 0, 0, 30);
        fill.SizeDelta = Vector2.Zero;
        Fill(fill, "#FF8000").RaycastTarget = false;
        var s = slider.GameObject.AddComponent<Slider>();
        s.FillRect = fill;
        s.Value = 0.7f;
        Expect("slider fill", slider, null, new Vector2(0.05f, 0.2f), new Vector2(0.65f, 0.8f), "#FF8000", 200);
        Expect("slider track", slider, null, new Vector2(0.8f, 0.2f), new Vector2(0.95f, 0.8f), "#303030", 40);

        // An input field with typed text and its caret.
        var field = Place(panel, "input", 40, 220, 400, 50);
        Fill(field, "#101010");
        var fieldText = Label(Place(field, "text", 10, 0, 380, 50), string.Empty, "#FFFF00", 32, TextAnchor.MiddleLeft);
        var placeholder = Label(Place(field, "placeholder", 10, 0, 380, 50), "名字", "#808080", 32, TextAnchor.MiddleLeft);
        var input = field.GameObject.AddComponent<InputField>();
        input.TextComponent = fieldText;
        input.Placeholder = placeholder;
        input.CaretBlinkRate = 0f;
        input.CaretWidth = 3;
        input.Text = "Ann 安";
        input.ActivateInputField();
        Expect("input text", field, null, new Vector2(0.02f, 0.15f), new Vector2(0.3f, 0.85f), "#FFFF00", 30);

        // A scroll view: rows inside the mask show, the part below it is cut away.
        var view = Place(panel, "scroll view", 40, 310, 400, 160);
        Fill(view, "#202020");
        view.GameObject.AddComponent<RectMask2D>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        var content = Place(view, "content", 0, 0, 400, 300);
        scroll.Content = content;
        scroll.Horizontal = false;
        var rows = content.GameObject.AddComponent<VerticalLayoutGroup>();
        rows.Spacing = 10;
        rows.ChildControlWidth = true;
        rows.ChildForceExpandHeight = false;
        var first = Place(content, "row 1", 0, 0, 400, 90);
        Fill(first, "#C000C0");
        var second = Place(content, "row 2", 0, 0, 400, 90);
        Fill(second, "#00C0C0");
        Expect("scroll row", view, null, new Vector2(0.1f, 0.6f), new Vector2(0.9f, 0.9f), "#C000C0", 200);
        Expect("scroll row under the first", view, null, new Vector2(0.1f, 0.02f), new Vector2(0.9f, 0.3f), "#00C0C0", 100);
        Probes.Add(new Probe("mask cuts the second row", view, null, new Vector2(0.1f, -0.3f), new Vector2(0.9f, -0.05f), Hex("#00C0C0"), 1, Absent: true));

        // A radial fill at 60 %.
        var dial = Place(panel, "dial", 470, 150, 100, 100);
        var dialImage = Fill(dial, "#FF2060");
        dialImage.Type = ImageType.Filled;
        dialImage.FillMethod = FillMethod.Radial360;
        dialImage.FillAmount = 0.6f;
        Expect("radial fill", dial, null, new Vector2(0.1f, 0.1f), new Vector2(0.4f, 0.4f), "#FF2060", 30);

        // A raw image of a texture.
        var raw = Place(panel, "raw image", 470, 300, 100, 100);
        raw.GameObject.AddComponent<RawImage>().Texture = Solid("raw", Hex("#FFE000"));
        Expect("raw image", raw, null, new Vector2(0.2f, 0.2f), new Vector2(0.8f, 0.8f), "#FFE000", 100);

        // A group fades its children: black, then white over it, each at half strength over the panel.
        var faded = Place(panel, "faded", 40, 520, 120, 100);
        faded.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var fadedFill = Place(faded, "fill", 0, 0, 120, 100);
        Fill(fadedFill, "#000000");
        var fadedTop = Place(faded, "top", 0, 0, 120, 100);
        Fill(fadedTop, "#FFFFFF");
        Probes.Add(new Probe("canvas group alpha (no full white)", faded, null, new Vector2(0.2f, 0.2f), new Vector2(0.8f, 0.8f), Hex("#FFFFFF"), 1, Absent: true));
        Probes.Add(new Probe("canvas group alpha (no black)", faded, null, new Vector2(0.2f, 0.2f), new Vector2(0.8f, 0.8f), Hex("#000000"), 1, Absent: true));

        // A camera canvas: seen through the camera, drawn after the world.
        var camCanvasGo = new GameObject("Camera Canvas", true);
        var camCanvas = camCanvasGo.AddComponent<Canvas>();
        camCanvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        camCanvas.WorldCamera = cam;
        camCanvas.PlaneDistance = 5f;
        var camScaler = camCanvasGo.AddComponent<CanvasScaler>();
        camScaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        camScaler.ReferenceResolution = new Vector2(1280, 720);
        camScaler.MatchWidthOrHeight = 0.5f;
        var camBox = Place(camCanvas.Transform, "camera canvas box", 700, 60, 240, 120);
        Fill(camBox, "#8040FF");
        Label(Place(camBox, "label", 0, 0, 240, 120), "相机画布", "#FFFFFF", 36);
        Expect("camera canvas", camBox, cam, new Vector2(0.02f, 0.05f), new Vector2(0.1f, 0.95f), "#8040FF", 30);

        // A UI skeleton: a teal square on a bone, centred on the right edge of a mask that cuts its right half away.
        var skeletonWindow = Place(root, "skeleton window", 700, 260, 200, 200);
        skeletonWindow.GameObject.AddComponent<RectMask2D>();
        var square = new LookBuilder();
        square.Polygon([new Vector2(-0.5f, -0.5f), new Vector2(0.5f, -0.5f), new Vector2(0.5f, 0.5f), new Vector2(-0.5f, 0.5f)], new LookFill(Hex("#20D0B0")));
        Looks.Add(square.Build("fixture_skeleton_square", Vector2.One));
        var skeletonData = SkeletonData.FromJson(SkeletonJson, "fixture_skeleton.json");
        var skeletonBox = Place(skeletonWindow, "skeleton", 200, 100, 0, 0);
        skeletonBox.LocalScale = new Vector3(100f, 100f, 1f);
        skeletonBox.GameObject.AddComponent<UIAnimatedSkeleton>().SkeletonData = skeletonData;
        Expect("UI skeleton", skeletonWindow, null, new Vector2(0.55f, 0.2f), new Vector2(0.95f, 0.8f), "#20D0B0", 200);
        Probes.Add(new Probe("mask cuts the UI skeleton", skeletonWindow, null, new Vector2(1.05f, 0.2f), new Vector2(1.4f, 0.8f), Hex("#20D0B0"), 1, Absent: true));

        // An overlay label in red, like a screen log row.
        var style = new OverlayStyle(28, Color.FromBytes(255, 40, 40));
        OverlayGUI.Pass += () => OverlayGUI.Label(new Rect(700, 640, 560, 40), "日志 log line", style);
        overlayProbe = new Rect(700, 640, 300, 40);
    }

    private static Rect overlayProbe;

    private const string SkeletonJson = """
        {
          "name": "fixture_skeleton",
          "bones": [ { "name": "root" }, { "name": "body", "parent": "root" } ],
          "slots": [ { "name": "body", "bone": "body", "attachment": "body" } ],
          "skins": { "default": { "body": { "body": { "look": "fixture_skeleton_square", "width": 2, "height": 2 } } } }
        }
        """;

    /// <summary>Checks a screenshot of the fixture screen; false with the controls that were not found.</summary>
    public static bool Check(string screenshot, out string report)
    {
        var image = File.Exists(screenshot) ? Texture2D.FromImage(File.ReadAllBytes(screenshot)) : null;
        if (image == null)
        {
            report = $"{screenshot} is missing or not a picture";
            return false;
        }
        var sx = image.Width / (float)Screen.Width;
        var sy = image.Height / (float)Screen.Height;
        var lines = new List<string>();
        var ok = true;
        Span<Vector3> corners = stackalloc Vector3[4];
        foreach (var p in Probes)
        {
            p.Rect.GetWorldCorners(corners);
            var a = RectTransformUtility.WorldToScreenPoint(p.Camera, Vector3.Lerp(corners[0], corners[3], p.From.X) + (corners[1] - corners[0]) * p.From.Y);
            var b = RectTransformUtility.WorldToScreenPoint(p.Camera, Vector3.Lerp(corners[0], corners[3], p.To.X) + (corners[1] - corners[0]) * p.To.Y);
            var count = Count(image, Rect.MinMaxRect(MathF.Min(a.X, b.X) * sx, MathF.Min(a.Y, b.Y) * sy, MathF.Max(a.X, b.X) * sx, MathF.Max(a.Y, b.Y) * sy), p.Colour);
            var good = p.Absent ? count < p.MinPixels : count >= p.MinPixels;
            ok &= good;
            lines.Add($"{(good ? "ok  " : "FAIL")} {p.Feature}: {count} pixels of #{p.Colour.R:X2}{p.Colour.G:X2}{p.Colour.B:X2}"
                + (p.Absent ? " (none expected)" : $" (at least {p.MinPixels})"));
        }
        // The overlay label's rectangle counts from the top-left.
        var o = overlayProbe;
        var labelCount = Count(image, new Rect(o.X * sx, (Screen.Height - o.YMax) * sy, o.Width * sx, o.Height * sy), new Color32(255, 40, 40, 255));
        var labelOk = labelCount >= 40;
        ok &= labelOk;
        lines.Add($"{(labelOk ? "ok  " : "FAIL")} overlay label: {labelCount} pixels of #FF2828 (at least 40)");
        report = string.Join(Environment.NewLine, lines);
        return ok;
    }

    // Pixels close to a colour in a rectangle of the picture (pixels counted from the bottom row).
    private static int Count(Texture2D image, Rect area, Color32 colour)
    {
        const int Tolerance = 10;
        int x0 = (int)MathF.Floor(area.XMin), x1 = (int)MathF.Ceiling(area.XMax);
        int y0 = (int)MathF.Floor(area.YMin), y1 = (int)MathF.Ceiling(area.YMax);
        var count = 0;
        var pixels = image.Pixels;
        for (var y = Math.Max(0, y0); y < Math.Min(image.Height, y1); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(image.Width, x1); x++)
            {
                var c = pixels[y * image.Width + x];
                if (Math.Abs(c.R - colour.R) <= Tolerance && Math.Abs(c.G - colour.G) <= Tolerance && Math.Abs(c.B - colour.B) <= Tolerance) count++;
            }
        }
        return count;
    }
}
