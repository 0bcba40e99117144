/*
 * Builds a screen of buttons, focus nodes and a menu, plays scripted input on it by frame number
 * and judges the outcome. Build creates the canvas and a Watcher, then three builders add their
 * widgets and, for each, probes saying which colour must or must not show where. While frames run,
 * the Watcher records motion and focus that a single picture cannot show. Check then counts pixels
 * in the screenshot for every probe and tests the Watcher's records. Probes and watcher are
 * static, so Check judges the scene built last and needs its objects to be still there.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using Game.BattleUI;

namespace Game.Desktop;

/// <summary>
/// A screen of the game's shared widgets, driven by scripted input, and the check of a screenshot of it: toggle
/// buttons on, off, hovered, pressed (the pointer holds it down) and greyed, one calling for attention; a grid of
/// focus nodes moved by the arrow keys and a gamepad's d-pad; and a keyboard menu of text buttons whose selected
/// label pulses while the others stay white. Colours are checked where each widget is; the bounce, the pulse and
/// the focus path are watched frame by frame.
/// </summary>
public static class ButtonsFixture
{
    public const string SceneName = "ButtonsFixture";

    /// <summary>
    /// ExpectLedge also blends with this colour, so the expected ledge colours follow a change
    /// here.
    /// </summary>
    private static readonly Color Background = Color.FromBytes(18, 20, 30);
    private static readonly Color FocusOn = Color.FromBytes(40, 220, 240);
    private static readonly Color FocusOff = Color.FromBytes(60, 70, 100);
    /// <summary>
    /// Must stay further from white than the tolerance in Near, or the probes could not tell a
    /// selected label from the others.
    /// </summary>
    private static readonly Color MenuSelected = Color.FromBytes(255, 150, 30);

    /// <summary>
    /// Filled by the builders in the order they run, which is also the order of the lines in the
    /// report.
    /// </summary>
    private static readonly List<Probe> Probes = new();
    /// <summary>
    /// Null until Build has run; Check reports that as a failure.
    /// </summary>
    private static Watcher? watcher;

    /// <summary>A part of a rectangle (fractions of it) where at least <see cref="MinPixels"/> pixels pass the test, or none when <see cref="Absent"/>.</summary>
    private sealed record Probe(string Feature, RectTransform Rect, Vector2 From, Vector2 To, string What, Func<Color32, bool> Test, int MinPixels, bool Absent = false);

    public static void Register() => SceneManager.Register(SceneName, Build);

    private static void Build(Scene scene)
    {
        // Drops the probes of an earlier build, whose rectangles belong to that build's widgets.
        Probes.Clear();
        var looks = RenderFixture.FindLooksFolder();
        if (looks != null) Looks.LoadFolder(looks);
        else Log.Error("buttons fixture: content/looks was not found; the buttons show the stand-in look");

        // Needed before the builders, which schedule their key, pointer and d-pad events on it.
        var input = ScriptedInput.Install();
        input.ConnectGamepad();

        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        var cam = camera.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.BackgroundColor = Background;

        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvasObject = new GameObject("Canvas", true);
        canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        // The positions and sizes passed to Place and Centred are in units of this 1280 by 720
        // layout; the scaler adapts them to the real screen, weighing width and height equally.
        scaler.ReferenceResolution = new Vector2(1280f, 720f);
        scaler.MatchWidthOrHeight = 0.5f;
        canvasObject.AddComponent<GraphicRaycaster>();
        var root = canvasObject.Transform;

        // Added before the builders run, because they store the attention button, the menu and the
        // expected focus path in it.
        watcher = canvasObject.AddComponent<Watcher>();
        BuildButtons(root, input);
        BuildFocusGrid(root, input);
        BuildMenu(root);
    }

    // ---------------- toggle buttons ----------------

    private static void BuildButtons(Transform root, ScriptedInput input)
    {
        var on = Toggle(root, "on", 0, "开");
        on.SetIsOn(true);
        ExpectFace("on (green face)", on, on.GREEN);
        ExpectLedge("on (base darkened under the face)", on, on.GREEN);

        var off = Toggle(root, "off", 1, "关");
        off.SetIsOn(false);
        ExpectFace("off (red face)", off, off.RED);
        Probes.Add(new Probe("off (off label shown)", off.offLabel!.RectTransform, new Vector2(0.1f, 0.1f), new Vector2(0.9f, 0.9f), "white", Near(Color.White), 30));

        var hovered = Toggle(root, "hovered", 2, "悬停");
        hovered.SetButtonColor(hovered.BLUE);
        // The hover handler is called directly, which leaves the scripted pointer free for the
        // pressed button.
        input.Schedule(5, _ => hovered.OnMouseEnter());
        ExpectFace("hovered (blue face)", hovered, hovered.BLUE);
        Probes.Add(new Probe("hovered (label in the hover colour)", hovered.defaultLabel!.RectTransform, new Vector2(0.1f, 0.1f), new Vector2(0.9f, 0.9f),
            "hover colour", Near(hovered.fontColor), 30));

        // The pointer presses this one and holds it: the face dips over its ledge.
        var pressed = Toggle(root, "pressed", 3, "按下");
        pressed.SetButtonColor(pressed.PURPLE);
        // The position is worked out when frame 4 runs, not while the scene is still being built.
        // The press follows two frames later and is never released, so the button is still down
        // when the picture is taken.
        input.Schedule(4, s => s.MovePointer(ScreenCentre(pressed.mainImage!.RectTransform)));
        input.Schedule(6, s => s.PointerDown());
        ExpectLedge("pressed (face dipped over its ledge)", pressed, pressed.PURPLE, dipped: true);

        var greyed = Toggle(root, "greyed", 4, "禁用");
        greyed.greyScaleShader = Shader.Greyscale;
        greyed.SetButtonColor(greyed.GREEN);
        greyed.SetInteractable(false);
        // The grey a desaturated green face should have. The probe wants the three channels within
        // 6 of each other and red within 12 of this value.
        var grey = Luminance(greyed.GREEN);
        Probes.Add(new Probe("greyed (grey face)", greyed.mainImage!.RectTransform, new Vector2(0.15f, 0.15f), new Vector2(0.85f, 0.85f),
            $"grey of {grey}", c => Math.Abs(c.R - c.G) <= 6 && Math.Abs(c.G - c.B) <= 6 && Math.Abs(c.R - grey) <= 12, 200));
        // With Absent and a minimum of 1, a single green pixel is enough to fail.
        Probes.Add(new Probe("greyed (no green left)", greyed.mainImage.RectTransform, new Vector2(0.05f, 0.05f), new Vector2(0.95f, 0.95f),
            "green", Near(greyed.GREEN), 1, Absent: true));

        var attention = Toggle(root, "attention", 5, "注意");
        attention.SetButtonColor(attention.YELLOW);
        // Starts the bounce whose lowest and highest points the Watcher records.
        input.Schedule(5, _ => attention.CallForAttention(1f));
        Probes.Add(new Probe("attention (yellow face)", attention.mainImage!.RectTransform, new Vector2(0.15f, 0.2f), new Vector2(0.85f, 0.8f),
            "yellow", Near(attention.YELLOW), 200));
        watcher!.attention = attention;
    }

    /// <summary>
    /// Columns are 200 units apart, so column 3 starts at x = 660. The base is 80 high and centred
    /// 8 lower than the 64 high face: their tops meet and 16 units of base show below the face.
    /// That strip is the ledge.
    /// </summary>
    private static CustomButton Toggle(Transform root, string name, int column, string label)
    {
        var holder = Place(root, name, 60f + column * 200f, 60f, 180f, 96f);
        // Created before the face, so it is the earlier sibling and lies beneath it.
        var under = Centred(holder, "base", new Vector2(0f, -8f), new Vector2(196f, 80f)).GameObject.AddComponent<Image>();
        under.Sprite = Looks.GetSprite("button_base_round");
        // The base and the captions ignore the pointer, which leaves the hits to the face.
        under.RaycastTarget = false;
        var face = Centred(holder, "face", Vector2.Zero, new Vector2(180f, 64f)).GameObject.AddComponent<Image>();
        face.Sprite = Looks.GetSprite("button_face_round");
        var button = holder.GameObject.AddComponent<CustomButton>();
        button.mainImage = face;
        button.baseImage = under;
        button.defaultLabel = Caption(face.RectTransform, "label", label, Color.White);
        button.offLabel = Caption(face.RectTransform, "off label", label, Color.White);
        // Both labels carry the same text in the same place, so only one of them starts enabled.
        button.offLabel.Enabled = false;
        return button;
    }

    /// <summary>
    /// Samples a strip near the left end, 14.4 to 45 units into the 180 wide face, clear of the
    /// centred caption whose white would not match.
    /// </summary>
    private static void ExpectFace(string feature, CustomButton button, Color colour) =>
        Probes.Add(new Probe(feature, button.mainImage!.RectTransform, new Vector2(0.08f, 0.25f), new Vector2(0.25f, 0.75f), Hex(colour), Near(colour), 150));

    // The strip of the base's body just below the face at rest: the darkened colour (at 0.7 over the backdrop),
    // or the face's own colour while it is pressed down over it.
    private static void ExpectLedge(string feature, CustomButton button, Color colour, bool dipped = false)
    {
        // The shade is translucent, so what shows is its opaque colour mixed over the background
        // by its alpha: a channel of 100 over 20 at 0.7 gives 20 + 80 * 0.7 = 76. A dipped face
        // covers the strip and is expected in its own colour, unmixed.
        var shade = ButtonPalette.Shade(colour);
        var seen = dipped ? colour : Color.LerpUnclamped(Background, shade.WithAlpha(1f), shade.A);
        // Fractions count from the base's bottom edge: 0.12 to 0.18 of 80 is 9.6 to 14.4 units,
        // just under the face's resting edge at 16. Changing the sizes in Toggle means changing
        // these as well.
        Probes.Add(new Probe(feature, button.baseImage!.RectTransform, new Vector2(0.3f, 0.12f), new Vector2(0.7f, 0.18f), Hex(seen), Near(seen), 80));
    }

    // ---------------- focus nodes ----------------

    private static void BuildFocusGrid(Transform root, ScriptedInput input)
    {
        var nodes = new NavigationButton[6];
        for (var i = 0; i < nodes.Length; i++)
        {
            // Two columns and three rows, filled row by row: node D has index 3, so it is in
            // column 1, row 1, at x = 190, y = 390.
            var rt = Place(root, "node " + (char)('A' + i), 60f + (i % 2) * 130f, 260f + (i / 2) * 130f, 110f, 110f);
            var image = rt.GameObject.AddComponent<Image>();
            image.Sprite = Looks.GetSprite("focus_node");
            image.Color = FocusOff;
            var node = rt.GameObject.AddComponent<NavigationButton>();
            // The image variable is new in each pass, so every node recolours its own picture.
            node.onSelect.AddSceneListener(() => image.Color = FocusOn);
            node.onDeselect.AddSceneListener(() => image.Color = FocusOff);
            nodes[i] = node;
        }
        for (var i = 0; i < nodes.Length; i++)
        {
            // Even indices are the left column and link right, odd ones link left; up and down are
            // two indices apart. Links over the edge are not set: A leads only to B and C, and F
            // only to E and D.
            if (i % 2 == 0) nodes[i].onRightSelect = nodes[i + 1];
            else nodes[i].onLeftSelect = nodes[i - 1];
            if (i >= 2) nodes[i].onUpSelect = nodes[i - 2];
            if (i + 2 < nodes.Length) nodes[i].onDownSelect = nodes[i + 2];
        }
        // Comes after the listeners are attached and the links are set, so that selecting the
        // first node can light it.
        NavigationButton.ChangeCurrentlySelected(nodes[0], true);

        // Down and Right on the keyboard, then Down on the d-pad: A, C, D, F.
        input.Schedule(20, s => s.Tap(Key.DownArrow));
        // The inputs are 15 frames apart, which keeps each one a separate move that the Watcher
        // can record.
        input.Schedule(35, s => s.Tap(Key.RightArrow));
        // Held for three frames and then released. The move ends on F, which has no link further
        // down.
        input.Schedule(50, s => s.GamepadButtonDown(GamepadButton.DpadDown));
        input.Schedule(53, s => s.GamepadButtonUp(GamepadButton.DpadDown));
        // These must equal the object names given above, since the Watcher records names. The
        // starting node counts as the first entry.
        watcher!.expectedPath = ["node A", "node C", "node D", "node F"];

        var last = (RectTransform)nodes[5].Transform;
        // Samples the inner 60 percent of the node, clear of its edges.
        Probes.Add(new Probe("focus moved by keys and d-pad (last node lit)", last, new Vector2(0.2f, 0.2f), new Vector2(0.8f, 0.8f), Hex(FocusOn), Near(FocusOn), 500));
        Probes.Add(new Probe("focus left the first node", (RectTransform)nodes[0].Transform, new Vector2(0.2f, 0.2f), new Vector2(0.8f, 0.8f),
            Hex(FocusOn), Near(FocusOn), 1, Absent: true));
    }

    // ---------------- keyboard menu ----------------

    private static void BuildMenu(Transform root)
    {
        var panel = Place(root, "menu", 820f, 260f, 380f, 300f);
        panel.GameObject.AddComponent<Image>().Color = Color.FromBytes(34, 38, 56);
        var menu = panel.GameObject.AddComponent<BaseMenu>();
        string[] texts = ["开始游戏", "设置", "退出"];
        for (var i = 0; i < texts.Length; i++)
        {
            // Positions count from the panel's top left corner: the last row starts at 30 + 2 * 90
            // = 210 and ends at 280, inside the panel's height of 300.
            var rt = Place(panel, "item " + i, 40f, 30f + i * 90f, 300f, 70f);
            var button = rt.GameObject.AddComponent<MainMenuButton>();
            button.mainLabel = Caption(rt, "label", texts[i], Color.White, 44);
            button.selectedColor = MenuSelected;
            // List order is the order down the panel; the probes and the Watcher pick the labels
            // by index.
            menu.buttonsList.Add(button);
        }
        menu.Init();
        menu.UpdateSelected();
        watcher!.menu = menu;

        // The keys that move the focus move the menu too: Down and Right select the last item.
        var selected = menu.buttonsList[2].mainLabel!.RectTransform;
        Probes.Add(new Probe("menu (selected label in its colour)", selected, new Vector2(0f, 0f), new Vector2(1f, 1f), Hex(MenuSelected), Near(MenuSelected), 60));
        // Together with the probe before it, this shows that the whole label changed colour: one
        // white pixel left is a failure.
        Probes.Add(new Probe("menu (selected label not white)", selected, new Vector2(0f, 0f), new Vector2(1f, 1f), "white", Near(Color.White), 1, Absent: true));
        // Covers the two items that must not be selected at the end, each white and without any
        // trace of the selection colour.
        for (var i = 0; i < 2; i++)
        {
            var other = menu.buttonsList[i].mainLabel!.RectTransform;
            Probes.Add(new Probe($"menu (label {i} white)", other, new Vector2(0f, 0f), new Vector2(1f, 1f), "white", Near(Color.White), 60));
            Probes.Add(new Probe($"menu (label {i} not in the selection colour)", other, new Vector2(0f, 0f), new Vector2(1f, 1f), Hex(MenuSelected), Near(MenuSelected), 1, Absent: true));
        }
    }

    // ---------------- what is watched while the frames run ----------------

    /// <summary>Notes the bounce, the label scales and the focus path each frame.</summary>
    private sealed class Watcher : Behaviour
    {
        public CustomButton? attention;
        public BaseMenu? menu;
        public string[] expectedPath = [];
        public readonly List<string> path = new();
        /// <summary>
        /// The start values lose to any first sample. If the button never calls for attention they
        /// stay as they are, and the bounce check fails.
        /// </summary>
        public float lowest = float.MaxValue;
        public float highest = float.MinValue;
        public float largestPulse;
        public float largestOther;
        /// <summary>
        /// Once false it stays false, so one frame with a coloured unselected label is enough to
        /// fail.
        /// </summary>
        public bool othersWhite = true;

        protected override void LateUpdate()
        {
            // Samples only while the button calls for attention, so its resting position does not
            // count.
            if (attention != null && attention.isAttentive && attention.mainImage != null)
            {
                var y = attention.mainImage.RectTransform.AnchoredPosition.Y;
                lowest = MathF.Min(lowest, y);
                highest = MathF.Max(highest, y);
            }
            var current = NavigationButton.currentlySelected;
            var name = current != null ? current.Name : "none";
            // Adds a name only when the selection changes: frames showing A, A, C, C, D are
            // recorded as A, C, D.
            if (path.Count == 0 || path[^1] != name) path.Add(name);
            if (menu == null) return;
            for (var i = 0; i < menu.buttonsList.Count; i++)
            {
                var label = menu.buttonsList[i].mainLabel;
                if (label == null) continue;
                // The distance from normal size, so shrinking counts as much as growing.
                var scale = MathF.Abs(label.Transform.LocalScale.X - 1f);
                if (menu.buttonsList[i].GetIsSelected())
                {
                    // Only the last item, where the selection should end, can prove the pulse. The
                    // others pass through selection on the way, and from the frame they lose it
                    // they must be back at scale 1 and white.
                    if (i == menu.buttonsList.Count - 1) largestPulse = MathF.Max(largestPulse, scale);
                }
                else
                {
                    largestOther = MathF.Max(largestOther, scale);
                    othersWhite &= label.Color == Color.White;
                }
            }
        }
    }

    // ---------------- the check ----------------

    /// <summary>Checks a screenshot of the fixture screen and what was watched; false with the features that were not seen.</summary>
    public static bool Check(string screenshot, out string report)
    {
        var image = File.Exists(screenshot) ? Texture2D.FromImage(File.ReadAllBytes(screenshot)) : null;
        if (image == null)
        {
            report = $"{screenshot} is missing or not a picture";
            return false;
        }
        // Probe rectangles come out in screen pixels while the picture may have another size: a
        // picture 2560 wide from a screen 1280 wide gives a factor of 2.
        var sx = image.Width / (float)Screen.Width;
        var sy = image.Height / (float)Screen.Height;
        var lines = new List<string>();
        var ok = true;
        // Allocated once outside the loop, so the stack does not grow with the number of probes.
        Span<Vector3> corners = stackalloc Vector3[4];
        foreach (var p in Probes)
        {
            p.Rect.GetWorldCorners(corners);
            // Corner 0 is the bottom left, 1 the top left and 3 the bottom right, so X runs along
            // the bottom edge and Y up the side. From and To are fractions counted from the bottom
            // left.
            var a = RectTransformUtility.WorldToScreenPoint(null, Vector3.Lerp(corners[0], corners[3], p.From.X) + (corners[1] - corners[0]) * p.From.Y);
            var b = RectTransformUtility.WorldToScreenPoint(null, Vector3.Lerp(corners[0], corners[3], p.To.X) + (corners[1] - corners[0]) * p.To.Y);
            var count = Count(image, Rect.MinMaxRect(MathF.Min(a.X, b.X) * sx, MathF.Min(a.Y, b.Y) * sy, MathF.Max(a.X, b.X) * sx, MathF.Max(a.Y, b.Y) * sy), p.Test);
            // An absent probe passes below its minimum, any other probe at or above it.
            var good = p.Absent ? count < p.MinPixels : count >= p.MinPixels;
            ok &= good;
            lines.Add($"{(good ? "ok  " : "FAIL")} {p.Feature}: {count} pixels of {p.What}" + (p.Absent ? " (none expected)" : $" (at least {p.MinPixels})"));
        }
        var w = watcher;
        if (w == null)
        {
            lines.Add("FAIL the fixture scene did not run");
            report = string.Join(Environment.NewLine, lines);
            return false;
        }
        // The bounce is sampled once a frame and can miss its exact turning points, hence the
        // slack of 0.05 at both ends.
        ok &= Line(lines, w.lowest <= -CustomButton.AttentionDip + 0.05f && w.highest >= CustomButton.AttentionTop - 0.05f,
            $"attention bounce: the face went from {w.lowest:0.##} to {w.highest:0.##}");
        var path = string.Join(" > ", w.path);
        // The sequences must match exactly; a skipped, repeated or extra node fails.
        ok &= Line(lines, w.path.SequenceEqual(w.expectedPath), $"focus path: {path} (expected {string.Join(" > ", w.expectedPath)})");
        ok &= Line(lines, w.largestPulse > 0.02f, $"menu pulse: the selected label grew by {w.largestPulse:0.###}");
        // The small allowance is for rounding in the scale; a real pulse has to exceed 0.02 in the
        // check above.
        ok &= Line(lines, w.largestOther < 0.001f && w.othersWhite, $"menu: the other labels kept scale 1 and white (largest change {w.largestOther:0.###})");
        report = string.Join(Environment.NewLine, lines);
        return ok;
    }

    /// <summary>
    /// Returns the verdict it writes so that callers can fold it in with &amp;=, which does not
    /// short-circuit: later lines are still reported after a failure.
    /// </summary>
    private static bool Line(List<string> lines, bool good, string text)
    {
        lines.Add($"{(good ? "ok  " : "FAIL")} {text}");
        return good;
    }

    // Pixels that pass the test in a rectangle of the picture (pixels counted from the bottom row).
    private static int Count(Texture2D image, Rect area, Func<Color32, bool> test)
    {
        // Rounds outward, so pixels only partly covered are included: 10.4 to 20.2 covers columns
        // 10 to 20.
        int x0 = (int)MathF.Floor(area.XMin), x1 = (int)MathF.Ceiling(area.XMax);
        int y0 = (int)MathF.Floor(area.YMin), y1 = (int)MathF.Ceiling(area.YMax);
        var count = 0;
        var pixels = image.Pixels;
        // Clamped to the picture, so an area lying outside it counts 0 pixels instead of reading
        // past the array.
        for (var y = Math.Max(0, y0); y < Math.Min(image.Height, y1); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(image.Width, x1); x++)
                if (test(pixels[y * image.Width + x])) count++;
        return count;
    }

    // ---------------- helpers ----------------

    private static Func<Color32, bool> Near(Color colour)
    {
        // Allowed difference per channel, inclusive: for white, 245 passes and 244 does not. Alpha
        // is not compared.
        const int Tolerance = 10;
        var c = colour.ToBytes();
        return p => Math.Abs(p.R - c.R) <= Tolerance && Math.Abs(p.G - c.G) <= Tolerance && Math.Abs(p.B - c.B) <= Tolerance;
    }

    private static string Hex(Color colour)
    {
        // For the report only: the lit focus colour (40, 220, 240) reads #28DCF0.
        var c = colour.ToBytes();
        return $"#{c.R:X2}{c.G:X2}{c.B:X2}";
    }

    /// <summary>
    /// Weighted brightness on the 0 to 255 scale: pure red gives 0.299 * 255 = 76.2, rounded to 76.
    /// </summary>
    private static int Luminance(Color c) => (int)MathF.Round((0.299f * c.R + 0.587f * c.G + 0.114f * c.B) * 255f);

    private static Vector2 ScreenCentre(RectTransform rt)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        // Corners 0 and 2 lie diagonally opposite, so their mean is the centre.
        return RectTransformUtility.WorldToScreenPoint(null, (corners[0] + corners[2]) * 0.5f);
    }

    /// <summary>
    /// Anchor and pivot are both the parent's top left corner, and y is negated, so callers give x
    /// to the right and y downwards.
    /// </summary>
    private static RectTransform Place(Transform parent, string name, float x, float y, float w, float h)
    {
        var rt = (RectTransform)new GameObject(name, true).Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 1f);
        rt.Pivot = new Vector2(0f, 1f);
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, -y);
        return rt;
    }

    /// <summary>
    /// Offsets count from the parent's centre with y upwards, unlike in Place: -8 moves the base
    /// down.
    /// </summary>
    private static RectTransform Centred(Transform parent, string name, Vector2 at, Vector2 size)
    {
        var rt = (RectTransform)new GameObject(name, true).Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = at;
        return rt;
    }

    private static Text Caption(RectTransform parent, string name, string text, Color colour, int size = 30)
    {
        // SizeDelta is the parent's real size only because its two anchors coincide, as Place and
        // Centred set them; under a stretched parent the caption would get the wrong size.
        var rt = Centred(parent, name, Vector2.Zero, parent.SizeDelta);
        var label = rt.GameObject.AddComponent<Text>();
        label.Content = text;
        label.Color = colour;
        label.FontSize = size;
        label.Alignment = TextAnchor.MiddleCenter;
        label.RaycastTarget = false;
        return label;
    }
}
