using System.Numerics;
using System.Text;
using Engine;

namespace Game.Tests.Pictures;

/// <summary>
/// What the player sees in the last stepped frame, read from the headless draw lists (no window): call
/// <see cref="Capture"/> after <c>Runtime.Step()</c>. <see cref="Items"/> lists every item drawn on the screen in
/// drawing order: each camera's world, then the camera's and world canvases seen by that camera, then the overlay
/// canvases and the overlay labels. Each item has its screen rectangle in pixels (origin bottom-left, as pointer
/// positions), its order, its average colour with alpha, its texture or look name, its text and the component and
/// object it came from. Cameras that draw into a texture are left out (their picture reaches the screen through a
/// raw image).
/// The queries read as a player's checks. An object stands for itself and everything below it:
/// <list type="bullet">
/// <item><see cref="Visible"/>: drawn, on the screen, alpha above a small threshold, not hidden by opaque items drawn after it.</item>
/// <item><see cref="OnScreen"/>: drawn with some of its area inside the screen (whatever its alpha).</item>
/// <item><see cref="Covers"/>: the share of b's drawn area that opaque items of a drawn after it hide.</item>
/// <item><see cref="TextLegible(string)"/>: a text against what is drawn under it (the items beneath composited
/// over the camera's clear colour, averaged over its rectangle) has a contrast of at least 3:1, or an outline or
/// shadow (a copy of the text drawn just before it, close by, in a contrasting colour).</item>
/// </list>
/// Areas are measured on a grid of sample points inside each item's own triangles, so a round look does not hide
/// the corners of its box. Colours are vertex colours (a texture counts by its average colour and, when it has
/// transparent pixels, as not opaque).
/// </summary>
public sealed class DrawnFrame
{
    /// <summary>Alpha at or below which an item counts as not seen.</summary>
    public const float SeenAlpha = 0.05f;

    /// <summary>Alpha from which an item hides what lies under it.</summary>
    public const float OpaqueAlpha = 0.98f;

    /// <summary>The contrast ratio a text needs against its background.</summary>
    public const float LegibleContrast = 3f;

    private const int Grid = 12;

    private readonly List<DrawnItem> items = new();
    private static readonly Dictionary<Texture, (Color Average, bool Opaque)> TextureLooks = new(ReferenceEqualityComparer.Instance);

    private DrawnFrame(int width, int height, Color clear)
    {
        Width = width;
        Height = height;
        ClearColour = clear;
    }

    /// <summary>Screen width and height in pixels.</summary>
    public int Width { get; }

    public int Height { get; }

    /// <summary>The colour the first screen camera clears to (black without one).</summary>
    public Color ClearColour { get; }

    /// <summary>Every drawn item, in drawing order.</summary>
    public IReadOnlyList<DrawnItem> Items => items;

    /// <summary>The frame number of the world list read.</summary>
    public int FrameNumber { get; private set; }

    public Rect Screen => new(0f, 0f, Width, Height);

    /// <summary>Reads the draw lists of the last stepped frame.</summary>
    public static DrawnFrame Capture()
    {
        var world = RenderPipeline.Frame;
        var ui = UIDrawList.Current;
        var clear = Color.Black;
        for (var i = 0; i < world.PassCount; i++)
        {
            var p = world.Pass(i);
            if (p.Target != null) continue;
            if (p.Camera.ClearFlags == CameraClearFlags.SolidColor) clear = p.Camera.BackgroundColor.WithAlpha(1f);
            break;
        }
        var frame = new DrawnFrame(Engine.Screen.Width, Engine.Screen.Height, clear) { FrameNumber = world.FrameNumber };
        for (var i = 0; i < world.PassCount; i++)
        {
            var pass = world.Pass(i);
            if (pass.Target != null) continue;
            frame.AddWorldPass(world, pass);
            for (var k = 0; k < ui.PassCount; k++)
            {
                var p = ui.Pass(k);
                if (p.RenderMode == CanvasRenderMode.ScreenSpaceOverlay || !ReferenceEquals(p.Camera, pass.Camera)) continue;
                if (p.RenderMode == CanvasRenderMode.WorldSpace && !pass.Camera.DrawsLayer(p.Canvas.GameObject.Layer)) continue;
                frame.AddCanvasPass(ui, p, DrawnPass.CameraCanvas, pass.View);
            }
        }
        for (var k = 0; k < ui.PassCount; k++)
        {
            var p = ui.Pass(k);
            if (p.RenderMode == CanvasRenderMode.ScreenSpaceOverlay) frame.AddCanvasPass(ui, p, DrawnPass.Overlay, null);
        }
        frame.AddLabels();
        return frame;
    }

    // ---------------- queries ----------------

    /// <summary>The items <paramref name="obj"/> (a game object or a component, standing for its object) or anything below it drew.</summary>
    public IReadOnlyList<DrawnItem> Of(object obj)
    {
        var root = TransformOf(obj);
        var found = new List<DrawnItem>();
        foreach (var item in items)
            if (item.Object != null && item.Object.Transform.IsChildOf(root)) found.Add(item);
        return found;
    }

    /// <summary>Items whose text contains <paramref name="text"/>.</summary>
    public IReadOnlyList<DrawnItem> TextItems(string text) => items.Where(i => i.Text != null && i.Text.Contains(text, StringComparison.Ordinal)).ToList();

    /// <summary>Drawn, on the screen, alpha above <see cref="SeenAlpha"/>, and not entirely hidden by opaque items drawn after it.</summary>
    public bool Visible(object obj) => VisibleShare(obj) > 0f;

    /// <summary>The share (0 to 1) of the object's drawn area, seen on the screen, that nothing opaque drawn later hides.</summary>
    public float VisibleShare(object obj)
    {
        var own = Of(obj).Where(i => i.Colour.A > SeenAlpha).ToList();
        var total = 0;
        var seen = 0;
        foreach (var item in own)
        {
            foreach (var p in item.SamplePoints())
            {
                if (!Screen.Contains(p)) continue;
                total++;
                if (!HiddenAt(p, item.Order, null)) seen++;
            }
        }
        return total == 0 ? 0f : (float)seen / total;
    }

    /// <summary>Drawn with some of its area inside the screen, whatever its alpha or what lies over it.</summary>
    public bool OnScreen(object obj) => Of(obj).Any(i => i.SamplePoints().Any(Screen.Contains));

    /// <summary>The share (0 to 1) of b's drawn area that opaque items of a, drawn after b's, hide.</summary>
    public float Covers(object a, object b)
    {
        var cover = Of(a).Where(i => i.Opaque).ToList();
        var total = 0;
        var hidden = 0;
        foreach (var item in Of(b))
        {
            foreach (var p in item.SamplePoints())
            {
                total++;
                if (HiddenAt(p, item.Order, cover)) hidden++;
            }
        }
        return total == 0 ? 0f : (float)hidden / total;
    }

    /// <summary>True when every drawn item with this text is legible (and at least one is drawn).</summary>
    public bool TextLegible(string text)
    {
        var found = TextItems(text);
        return found.Count > 0 && found.All(TextLegible);
    }

    /// <summary>A text item against what lies under it: contrast of at least 3:1, or an outline or shadow.</summary>
    public bool TextLegible(DrawnItem text) => Contrast(text) >= LegibleContrast || HasOutline(text);

    /// <summary>The contrast ratio (1 to 21) of a text item's colour, laid over its background, against that background.</summary>
    public float Contrast(DrawnItem text)
    {
        var under = Beneath(text);
        var fore = Over(text.Colour, under);
        return ContrastRatio(fore, under);
    }

    /// <summary>The lowest contrast of the drawn items with this text (0 when none is drawn).</summary>
    public float Contrast(string text)
    {
        var found = TextItems(text);
        return found.Count == 0 ? 0f : found.Min(Contrast);
    }

    /// <summary>The average colour drawn under an item's rectangle before it (the items composited over the clear colour).</summary>
    public Color Beneath(DrawnItem item)
    {
        var r = item.DrawnRect;
        if (r.Width <= 0f || r.Height <= 0f) return ClearColour;
        Vector3 sum = default;
        var n = 0;
        for (var gy = 0; gy < Grid; gy++)
        {
            for (var gx = 0; gx < Grid; gx++)
            {
                var p = new Vector2(r.XMin + (gx + 0.5f) * r.Width / Grid, r.YMin + (gy + 0.5f) * r.Height / Grid);
                var c = ColourAt(p, item.Order);
                sum += new Vector3(c.R, c.G, c.B);
                n++;
            }
        }
        sum /= n;
        return new Color(sum.X, sum.Y, sum.Z, 1f);
    }

    /// <summary>The colour on the screen at a point after the items drawn before <paramref name="beforeOrder"/> (all items: <see cref="int.MaxValue"/>).</summary>
    public Color ColourAt(Vector2 point, int beforeOrder = int.MaxValue)
    {
        var c = ClearColour;
        foreach (var item in items)
        {
            if (item.Order >= beforeOrder) break;
            if (item.Text != null || !item.Contains(point)) continue;
            c = Over(item.Colour, c);
        }
        return c;
    }

    /// <summary>The WCAG contrast ratio of two opaque colours.</summary>
    public static float ContrastRatio(Color a, Color b)
    {
        var la = Luminance(a);
        var lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>A line per item, for failure messages.</summary>
    public string Describe(Func<DrawnItem, bool>? filter = null)
    {
        var sb = new StringBuilder();
        sb.Append($"frame {FrameNumber}, {Width}x{Height}, {items.Count} items\n");
        foreach (var i in items)
            if (filter == null || filter(i)) sb.Append(i).Append('\n');
        return sb.ToString();
    }

    public override string ToString() => Describe();

    // ---------------- building ----------------

    private void AddWorldPass(RenderFrame frame, CameraPass pass)
    {
        var view = pass.View;
        var vertices = frame.Vertices;
        var indices = frame.Indices;
        for (var i = 0; i < pass.Count; i++)
        {
            ref readonly var c = ref frame.Commands[pass.CommandAt(i)];
            var source = (Component)c.Renderer;
            Vector2[] tris;
            Color colour;
            if (c.Kind == DrawCommandKind.Text)
            {
                if (c.Text == null) continue;
                var layout = c.Text.Layout;
                var m = c.Matrix;
                tris = Box(new Vector2(0f, -layout.Height), new Vector2(layout.Width, 0f), p => Project(view, Vector3.Transform(p, m)));
                colour = c.Tint;
            }
            else
            {
                if (c.IndexCount == 0) continue;
                var corners = new (Vector3, Color32)[c.IndexCount];
                for (var k = 0; k < corners.Length; k++)
                {
                    ref readonly var v = ref vertices[c.FirstVertex + indices[c.FirstIndex + k]];
                    corners[k] = (v.Position, v.Color);
                }
                tris = Corners(corners, p => Project(view, p), out colour);
                if (c.Material != null && !c.Material.IsDestroyed) colour = Multiply(colour, c.Material.Color);
            }
            var opaque = colour.A >= OpaqueAlpha && c.Kind == DrawCommandKind.Triangles;
            ApplyTexture(c.Texture, ref colour, ref opaque);
            var look = c.Look?.Name ?? LookOf(source);
            items.Add(new DrawnItem(items.Count, DrawnPass.World, pass.Camera, source, tris, null, colour, opaque,
                c.Texture?.Name, look, c.Kind == DrawCommandKind.Text ? c.Text!.Text : null));
        }
    }

    private void AddCanvasPass(UIDrawList list, UICanvasPass pass, DrawnPass kind, CameraView? view)
    {
        var vertices = list.Vertices;
        var indices = list.Indices;
        var commands = list.Commands;
        var end = pass.FirstCommand + pass.CommandCount;
        Vector2 ToScreen(Vector3 p) => view is { } v ? Project(v, p) : new Vector2(p.X, p.Y);
        for (var i = pass.FirstCommand; i < end; i++)
        {
            ref readonly var c = ref commands[i];
            var source = c.Source ?? c.Graphic;
            Vector2[] tris;
            Color colour;
            string? text = null;
            if (c.Kind == UIDrawKind.Text)
            {
                if (c.Layout == null) continue;
                var layout = c.Layout;
                var h = MathF.Min(layout.Height, c.LineLimit);
                var m = c.Matrix;
                tris = Box(new Vector2(0f, -h), new Vector2(layout.Width, 0f), p => ToScreen(Vector3.Transform(p, m)));
                colour = c.Tint;
                text = source is Text t ? t.Content : string.Empty;
            }
            else
            {
                if (c.IndexCount == 0) continue;
                var corners = new (Vector3, Color32)[c.IndexCount];
                for (var k = 0; k < corners.Length; k++)
                {
                    ref readonly var v = ref vertices[c.FirstVertex + indices[c.FirstIndex + k]];
                    corners[k] = (v.Position, v.Color);
                }
                tris = Corners(corners, ToScreen, out colour);
            }
            if (c.Material != null && !c.Material.IsDestroyed) colour = Multiply(colour, c.Material.Color);
            var opaque = colour.A >= OpaqueAlpha && c.Kind == UIDrawKind.Triangles;
            ApplyTexture(c.Texture, ref colour, ref opaque);
            Rect? clip = c.Clipped ? c.Clip : null;
            items.Add(new DrawnItem(items.Count, kind, pass.Camera, source, tris, clip, colour, opaque,
                c.Texture?.Name, c.Look?.Name ?? LookOf(source), text));
        }
    }

    private void AddLabels()
    {
        var labels = OverlayGUI.Labels;
        for (var i = 0; i < labels.Length; i++)
        {
            ref readonly var l = ref labels[i];
            // Label rectangles count from the top-left.
            var r = new Rect(l.Rect.X, Height - l.Rect.YMax, l.Rect.Width, l.Rect.Height);
            var tris = Box(r.Min, r.Max, p => new Vector2(p.X, p.Y));
            items.Add(new DrawnItem(items.Count, DrawnPass.Labels, null, null, tris, r, l.Color, false, null, null, l.Text));
        }
    }

    // The triangles' corners on the screen, and their average colour.
    private static Vector2[] Corners((Vector3 Position, Color32 Colour)[] corners, Func<Vector3, Vector2> toScreen, out Color colour)
    {
        var tris = new Vector2[corners.Length];
        Vector4 sum = default;
        for (var k = 0; k < corners.Length; k++)
        {
            tris[k] = toScreen(corners[k].Position);
            Color vc = corners[k].Colour;
            sum += new Vector4(vc.R, vc.G, vc.B, vc.A);
        }
        sum /= Math.Max(1, corners.Length);
        colour = new Color(sum.X, sum.Y, sum.Z, sum.W);
        return tris;
    }

    private static Vector2 Project(CameraView view, Vector3 world)
    {
        var s = view.WorldToScreen(world);
        return new Vector2(s.X, s.Y);
    }

    private static Vector2[] Box(Vector2 min, Vector2 max, Func<Vector3, Vector2> map)
    {
        var a = map(new Vector3(min.X, min.Y, 0f));
        var b = map(new Vector3(max.X, min.Y, 0f));
        var c = map(new Vector3(max.X, max.Y, 0f));
        var d = map(new Vector3(min.X, max.Y, 0f));
        return [a, b, c, a, c, d];
    }

    private static string? LookOf(Component? source) => source switch
    {
        Image img => img.ActiveSprite?.Look?.Name ?? img.ActiveSprite?.Name,
        SpriteRenderer sr => sr.Sprite?.Look?.Name ?? sr.Sprite?.Name,
        _ => null,
    };

    private static void ApplyTexture(Texture? texture, ref Color colour, ref bool opaque)
    {
        if (texture is not Texture2D t || t.IsDestroyed) return;
        if (!TextureLooks.TryGetValue(t, out var look))
        {
            var pixels = t.Pixels;
            Vector4 sum = default;
            var allOpaque = true;
            foreach (var p in pixels)
            {
                Color c = p;
                sum += new Vector4(c.R, c.G, c.B, c.A);
                if (p.A < 250) allOpaque = false;
            }
            var avg = pixels.Length > 0 ? sum / pixels.Length : Vector4.One;
            look = (new Color(avg.X, avg.Y, avg.Z, avg.W), allOpaque);
            TextureLooks[t] = look;
        }
        colour = Multiply(colour, look.Average);
        opaque &= look.Opaque;
    }

    private static Transform TransformOf(object obj) => obj switch
    {
        GameObject go => go.Transform,
        Component c => c.Transform,
        _ => throw new ArgumentException($"not a game object or component: {obj}", nameof(obj)),
    };

    // Whether an opaque item drawn after `order` (of `cover`, or of any item) holds the point.
    private bool HiddenAt(Vector2 p, int order, List<DrawnItem>? cover)
    {
        IEnumerable<DrawnItem> candidates = cover ?? (IEnumerable<DrawnItem>)items;
        foreach (var c in candidates)
            if (c.Order > order && c.Opaque && c.Contains(p)) return true;
        return false;
    }

    private static Color Over(Color top, Color under)
    {
        var a = Math.Clamp(top.A, 0f, 1f);
        return new Color(top.R * a + under.R * (1f - a), top.G * a + under.G * (1f - a), top.B * a + under.B * (1f - a), 1f);
    }

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private static float Luminance(Color c)
    {
        static float Channel(float v)
        {
            v = Math.Clamp(v, 0f, 1f);
            return v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        }
        return 0.2126f * Channel(c.R) + 0.7152f * Channel(c.G) + 0.0722f * Channel(c.B);
    }

    // A copy of the text drawn just before it, within a tenth of its height, in a colour that stands out from it.
    private bool HasOutline(DrawnItem text)
    {
        var r = text.Rect;
        var near = MathF.Max(2f, r.Height * 0.1f);
        foreach (var other in items)
        {
            if (other.Order >= text.Order) break;
            if (other.Text != text.Text || other.Text == null) continue;
            var o = other.Rect;
            if (MathF.Abs(o.Center.X - r.Center.X) > near || MathF.Abs(o.Center.Y - r.Center.Y) > near) continue;
            if (other.Colour.A > 0.5f && ContrastRatio(other.Colour.WithAlpha(1f), text.Colour.WithAlpha(1f)) >= LegibleContrast) return true;
        }
        return false;
    }
}

public enum DrawnPass
{
    /// <summary>A camera's world (sprites, skeletons, meshes, world texts).</summary>
    World,

    /// <summary>A camera or world canvas seen by a camera, drawn right after that camera's world.</summary>
    CameraCanvas,

    /// <summary>An overlay canvas, drawn after every camera.</summary>
    Overlay,

    /// <summary>An immediate-mode overlay label, drawn last.</summary>
    Labels,
}

/// <summary>One drawn item of a <see cref="DrawnFrame"/>.</summary>
public sealed class DrawnItem
{
    private readonly Vector2[] triangles;

    internal DrawnItem(int order, DrawnPass pass, Camera? camera, Component? source, Vector2[] triangles, Rect? clip, Color colour, bool opaque, string? texture, string? look, string? text)
    {
        Order = order;
        Pass = pass;
        Camera = camera;
        Source = source;
        this.triangles = triangles;
        Clip = clip;
        Colour = colour;
        Opaque = opaque;
        Texture = texture;
        Look = look;
        Text = text;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in triangles)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        Rect = triangles.Length == 0 ? default : Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
        var drawn = Rect;
        if (clip is { } c) drawn = Intersect(drawn, c);
        DrawnRect = drawn;
    }

    /// <summary>Place in drawing order (0 is drawn first).</summary>
    public int Order { get; }

    public DrawnPass Pass { get; }

    /// <summary>The camera that sees it; null for overlay canvases and labels.</summary>
    public Camera? Camera { get; }

    /// <summary>The renderer, graphic or UI skeleton that drew it (null for an overlay label).</summary>
    public Component? Source { get; }

    public GameObject? Object => Source?.GameObject;

    /// <summary>Bounds of what it draws on the screen, in pixels (origin bottom-left), before masks.</summary>
    public Rect Rect { get; }

    /// <summary>The mask rectangle it is cut to, if any.</summary>
    public Rect? Clip { get; }

    /// <summary><see cref="Rect"/> cut to <see cref="Clip"/>.</summary>
    public Rect DrawnRect { get; }

    /// <summary>Average colour, alpha included (canvas-group fades and tints applied).</summary>
    public Color Colour { get; }

    public float Alpha => Colour.A;

    /// <summary>Whether it hides what lies under its triangles.</summary>
    public bool Opaque { get; }

    /// <summary>Name of the texture sampled, if any.</summary>
    public string? Texture { get; }

    /// <summary>Name of the look (or sprite) drawn, if known.</summary>
    public string? Look { get; }

    /// <summary>The text of a text item; null for shapes.</summary>
    public string? Text { get; }

    /// <summary>Screen-space triangles (three points each).</summary>
    public ReadOnlySpan<Vector2> Triangles => triangles;

    /// <summary>Whether the item paints the screen point (inside one of its triangles and its mask).</summary>
    public bool Contains(Vector2 p)
    {
        if (Clip is { } c && !c.Contains(p)) return false;
        for (var i = 0; i + 2 < triangles.Length; i += 3)
            if (InTriangle(p, triangles[i], triangles[i + 1], triangles[i + 2])) return true;
        return false;
    }

    /// <summary>Points of a grid over the drawn rectangle that the item paints (its triangles' centres when the grid misses them all).</summary>
    public IEnumerable<Vector2> SamplePoints()
    {
        var r = DrawnRect;
        if (r.Width <= 0f || r.Height <= 0f) yield break;
        const int n = 12;
        var any = false;
        for (var gy = 0; gy < n; gy++)
        {
            for (var gx = 0; gx < n; gx++)
            {
                var p = new Vector2(r.XMin + (gx + 0.5f) * r.Width / n, r.YMin + (gy + 0.5f) * r.Height / n);
                if (!Contains(p)) continue;
                any = true;
                yield return p;
            }
        }
        if (any) yield break;
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            var centre = (triangles[i] + triangles[i + 1] + triangles[i + 2]) / 3f;
            if (Contains(centre)) yield return centre;
        }
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        var d1 = Cross(p, a, b);
        var d2 = Cross(p, b, c);
        var d3 = Cross(p, c, a);
        var neg = d1 < 0f || d2 < 0f || d3 < 0f;
        var pos = d1 > 0f || d2 > 0f || d3 > 0f;
        if (neg && pos) return false;
        // A degenerate triangle paints nothing.
        return Cross(a, b, c) != 0f;
    }

    private static float Cross(Vector2 p, Vector2 a, Vector2 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    private static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Max(Vector2.Min(a.Max, b.Max), min);
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }

    public override string ToString()
    {
        var what = Text != null ? $"text \"{Text}\"" : Look ?? Texture ?? "shape";
        var r = DrawnRect;
        return $"#{Order} {Pass} {Object?.Name ?? "-"} ({Source?.GetType().Name ?? "label"}) {what} at ({r.XMin:0},{r.YMin:0})-({r.XMax:0},{r.YMax:0}) colour {Colour.R:0.00},{Colour.G:0.00},{Colour.B:0.00} a {Colour.A:0.00}{(Opaque ? " opaque" : string.Empty)}";
    }
}
