using System.Numerics;

namespace Engine.Raylib;

/// <summary>
/// A small scene that shows each drawing feature once in a colour of its own — layered looks, a
/// sliced sprite, a trail, a textured generated mesh, world text with Chinese and a colour tag,
/// particles, a skeleton, a camera drawing into a render texture and a greyscale material — and
/// the check of a screenshot of it: each feature's colour must be found where the feature is.
/// </summary>
public static class RenderFixture
{
    public const string SceneName = "RenderFixture";
    private const string HiddenLayer = "FixtureTexture";

    private static readonly List<ProbeSpec> Probes = new();
    private static Camera? mainCamera;

    private const string LooksJson = """
    {
      "looks": {
        "fixture_back": { "size": [2.4, 2.4], "shapes": [ { "type": "rect", "center": [0, 0], "size": [2.4, 2.4], "fill": "#2060FF" } ] },
        "fixture_front": { "size": [1.6, 1.6], "shapes": [ { "type": "circle", "center": [0, 0], "radius": 0.8, "fill": "#FFC000" } ] },
        "fixture_dot": { "size": [1, 1], "shapes": [ { "type": "circle", "center": [0, 0], "radius": 0.5, "fill": "#FF40A0" } ] },
        "fixture_body": { "size": [1.5, 1.0], "shapes": [ { "type": "rect", "center": [0, 0], "size": [1.5, 1.0], "corner": 0.2, "fill": "#80FF00" } ] },
        "fixture_arm": { "size": [1.2, 0.3], "shapes": [ { "type": "rect", "center": [0, 0], "size": [1.2, 0.3], "fill": "#00A0A0" } ] },
        "fixture_square": { "size": [1, 1], "shapes": [ { "type": "rect", "center": [0, 0], "size": [1, 1], "fill": "#A000FF" } ] }
      }
    }
    """;

    private const string SkeletonJson = """
    {
      "name": "fixture_skeleton",
      "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "x": 0.6, "y": 0.3, "rotation": 30 } ],
      "slots": [
        { "name": "body", "bone": "root", "attachment": "body" },
        { "name": "arm", "bone": "arm", "attachment": "arm" }
      ],
      "skins": { "default": {
        "body": { "body": { "look": "fixture_body" } },
        "arm": { "arm": { "look": "fixture_arm", "x": 0.5 } }
      } },
      "animations": { "wave": { "duration": 1, "bones": { "arm": { "rotate": [ [0, 20], [0.5, 40], [1, 20] ] } } } }
    }
    """;

    private readonly record struct ProbeSpec(string Feature, Vector3 World, Vector2 HalfSize, Color32 Colour, int Tolerance, int MinPixels);

    public static void Register() => SceneManager.Register(SceneName, Build);

    /// <summary>The content pack's look folder (content/looks above the program or the working folder), or null.</summary>
    public static string? FindLooksFolder()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content", "looks");
                if (Directory.Exists(candidate)) return candidate;
            }
        }
        return null;
    }

    /// <summary>Also shows the sample art of a look folder beside the fixture (not checked).</summary>
    public static string? SampleLooksFolder { get; set; }

    private static void Build(Scene scene)
    {
        Probes.Clear();
        Looks.Load(LooksJson, "fixture looks");
        if (SampleLooksFolder != null) Looks.LoadFolder(SampleLooksFolder);
        SkeletonLibrary.LoadJson(SkeletonJson, "fixture skeleton");

        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camGo.Transform.Position = new Vector3(0, 0, -10);
        mainCamera = camGo.AddComponent<Camera>();
        mainCamera.FieldOfView = 60f;
        mainCamera.BackgroundColor = Color.FromBytes(20, 32, 64);
        mainCamera.HideLayer(HiddenLayer);

        // Layered looks: the circle is farther away but on a later sorting layer, so it is drawn on top.
        Look("back", "fixture_back", new Vector3(-7, 3, 0), "BgMountains", 0);
        Look("front", "fixture_front", new Vector3(-7, 3, 0.5f), "Player", 0);
        Probe("layered looks (front)", new Vector3(-7, 3, 0.5f), 0.2f, "#FFC000", 4, 20);
        Probe("layered looks (back)", new Vector3(-7.95f, 3.95f, 0), 0.1f, "#2060FF", 4, 4);

        // Sliced sprite: a red frame around green, stretched wide; the frame keeps its width.
        var frame = new Texture2D(16, 16) { Name = "frame", FilterMode = FilterMode.Point };
        for (var y = 0; y < 16; y++)
            for (var x = 0; x < 16; x++)
                frame.SetPixel(x, y, x < 3 || y < 3 || x > 12 || y > 12 ? Color.FromBytes(224, 0, 0) : Color.FromBytes(0, 192, 0));
        frame.Apply();
        var sliced = new GameObject("sliced");
        sliced.Transform.Position = new Vector3(-2, 3, 0);
        var sr = sliced.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Create(frame, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 16f, new Vector4(3, 3, 3, 3));
        sr.DrawMode = SpriteDrawMode.Sliced;
        sr.Size = new Vector2(4f, 1.2f);
        Probe("sliced sprite (middle)", new Vector3(-2, 3, 0), 0.3f, "#00C000", 4, 20);
        Probe("sliced sprite (border)", new Vector3(-3.9f, 3, 0), 0.04f, "#E00000", 4, 2);

        // Trail: an object sweeping right leaves a cyan band behind it.
        var mover = new GameObject("trail");
        mover.Transform.Position = new Vector3(2, 3.2f, 0);
        var trail = mover.AddComponent<TrailRenderer>();
        trail.Time = 30f;
        trail.MinVertexDistance = 0.05f;
        trail.StartWidth = trail.EndWidth = 0.35f;
        trail.StartColor = trail.EndColor = Color.FromBytes(0, 224, 224);
        mover.AddComponent<FixtureMover>().Step = new Vector3(0.15f, 0, 0);
        Probe("trail", new Vector3(2.8f, 3.2f, 0), 0.1f, "#00E0E0", 6, 6);

        // Generated mesh: a textured triangle (the sector laser's shape).
        var orange = new Texture2D(4, 4) { Name = "orange" };
        orange.SetPixels32(Enumerable.Repeat(new Color32(255, 128, 0, 255), 16).ToArray());
        orange.Apply();
        var meshGo = new GameObject("mesh");
        meshGo.Transform.Position = new Vector3(5, -1, 0);
        var mesh = new Mesh { Name = "sector" };
        mesh.Vertices = new[] { Vector3.Zero, new Vector3(3, 0.9f, 0), new Vector3(3, -0.9f, 0) };
        mesh.Uv = new[] { new Vector2(0.1f, 0.5f), new Vector2(1, 1), new Vector2(1, 0) };
        mesh.Triangles = new[] { 0, 1, 2 };
        meshGo.AddComponent<MeshFilter>().Mesh = mesh;
        meshGo.AddComponent<MeshRenderer>().Material.MainTexture = orange;
        Probe("generated mesh", new Vector3(7, -1, 0), 0.15f, "#FF8000", 4, 20);

        // World text: Chinese from the fallback font, and a colour tag set from characters (as a hit's label is).
        var chinese = Text("chinese", "中文字体", new Vector3(-3.5f, -1.5f, 0), Color.FromBytes(255, 255, 0), 1.2f);
        Probe("world text (Chinese)", new Vector3(-3.5f, -1.5f, 0), chinese / 2f, "#FFFF00", 8, 150);
        var rich = Text("rich", "得分 <color=#00FF80>+88</color>", new Vector3(-3.5f, -3.3f, 0), Color.White, 0.9f, fromCharacters: true);
        Probe("world text (colour tag)", new Vector3(-3.5f, -3.3f, 0), rich / 2f, "#00FF80", 8, 40);

        // Particles: a burst of pink dots that stay where they are.
        var ps = new GameObject("particles");
        ps.Transform.Position = new Vector3(-8, -3, 0);
        ps.SetActive(false);
        var system = ps.AddComponent<ParticleSystem>();
        system.Look = "fixture_dot";
        system.EmissionRate = 0f;
        system.Bursts = new[] { new ParticleBurst(0f, 12) };
        system.StartSpeed = 0f;
        system.ShapeRadius = 1f;
        system.StartLifetime = 1000f;
        system.StartSize = 0.35f;
        system.Seed = 5;
        ps.AddComponent<ParticleSystemRenderer>().SortingLayerName = "Foreground";
        ps.SetActive(true);
        Probe("particles", new Vector3(-8, -3, 0), new Vector2(1.3f, 1.3f), "#FF40A0", 4, 60);

        // Skeleton: a body and an arm on a turned bone.
        var skel = new GameObject("skeleton");
        skel.Transform.Position = new Vector3(2, -3, 0);
        skel.SetActive(false);
        var sk = skel.AddComponent<AnimatedSkeleton>();
        sk.DataName = "fixture_skeleton";
        sk.InitialAnimation = "wave";
        skel.AddComponent<SkeletonRenderer>().SortingLayerName = "Enemies";
        skel.SetActive(true);
        Probe("skeleton (body)", new Vector3(2, -3, 0), 0.3f, "#80FF00", 4, 20);

        // Render texture: a second camera sees only a purple square and draws it into a texture
        // that a quad in the main view shows.
        var rt = new RenderTexture(64, 64) { Name = "fixture target" };
        var rtCamGo = new GameObject("texture camera");
        rtCamGo.Transform.Position = new Vector3(100, 0, -10);
        var rtCam = rtCamGo.AddComponent<Camera>();
        rtCam.Orthographic = true;
        rtCam.OrthographicSize = 1f;
        rtCam.CullingMask = 1 << Layers.GetOrDefine(HiddenLayer);
        rtCam.TargetTexture = rt;
        rtCam.BackgroundColor = Color.Black;
        var square = Look("rt square", "fixture_square", new Vector3(100, 0, 0), "Default", 0);
        square.GameObject.LayerName = HiddenLayer;
        square.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);
        var quadGo = new GameObject("rt quad");
        quadGo.Transform.Position = new Vector3(7, 3, 0);
        var quad = new Mesh { Name = "quad" };
        quad.Vertices = new[] { new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(1, 1, 0), new Vector3(-1, 1, 0) };
        quad.Uv = new[] { Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY };
        quad.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        quadGo.AddComponent<MeshFilter>().Mesh = quad;
        quadGo.AddComponent<MeshRenderer>().Material.MainTexture = rt;
        Probe("render texture", new Vector3(7, 3, 0), 0.2f, "#A000FF", 6, 20);

        // Greyscale material: a red picture drawn fully grey.
        var red = new Texture2D(4, 4) { Name = "red" };
        red.SetPixels32(Enumerable.Repeat(new Color32(255, 0, 0, 255), 16).ToArray());
        red.Apply();
        var redSprite = Sprite.Create(red, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 4f);
        void RedSquare(string name, float x, int order, float greyAmount)
        {
            var go = new GameObject(name);
            go.Transform.Position = new Vector3(x, 0, 0);
            go.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1f);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = redSprite;
            sr.SortingOrder = order;
            if (greyAmount <= 0f) return;
            sr.SharedMaterial = new Material(Shader.Greyscale);
            sr.Material.SetFloat(Material.EffectAmountName, greyAmount);
        }
        RedSquare("grey", -7f, 0, 1f);
        Probe("greyscale material", new Vector3(-7, 0, 0), 0.2f, "#4C4C4C", 6, 20);
        // Drawn right after it: a half-grey copy, then a plain red one over the copy's right side. Each grey
        // amount and the plain picture after the grey run must keep their own colours.
        RedSquare("half grey", -5.7f, 1, 0.5f);
        Probe("half greyscale material after a grey one", new Vector3(-6.0f, 0, 0), 0.15f, "#A62626", 8, 12);
        RedSquare("plain red", -5.0f, 2, 0f);
        Probe("plain picture over a grey one", new Vector3(-5.3f, 0, 0), 0.15f, "#FF0000", 6, 12);

        // A crowd of 2,000 small sprites in three sorting layers, as busy as a battle.
        var speck = Looks.GetSprite("fixture_dot");
        for (var i = 0; i < 2000; i++)
        {
            var go = new GameObject("crowd");
            go.Transform.Position = new Vector3(7.8f + (i % 50) * 0.05f, -5.6f + (i / 50) * 0.05f, 0f);
            go.Transform.LocalScale = new Vector3(0.04f, 0.04f, 1f);
            var s = go.AddComponent<SpriteRenderer>();
            s.Sprite = speck;
            s.SortingLayerName = i % 3 == 0 ? "Player" : i % 3 == 1 ? "Enemies" : "PlayerBullet";
            s.Color = Color.FromBytes(255, 255, 255, 200);
        }

        if (SampleLooksFolder == null) return;
        // The sample art, for a person looking at the picture.
        Look("cat", "player_cat", new Vector3(1.5f, 0.8f, 0), "Player", 0).Transform.LocalScale = new Vector3(1.6f, 1.6f, 1f);
        Look("enemy", "enemy_fighter", new Vector3(4.5f, 1.2f, 0), "Enemies", 0).Transform.LocalScale = new Vector3(-1, 1, 1);
        Look("coin", "coin", new Vector3(-0.5f, -0.2f, 0), "Default", 0);
        Look("explosion", "explosion", new Vector3(8.6f, 1.0f, 0), "Foreground", 0);
        Look("island", "island", new Vector3(-3, -5.5f, 8), "Props", 0);
        Look("cloud", "cloud", new Vector3(4, 4.8f, 12), "BgMountains", 1);
    }

    private static SpriteRenderer Look(string name, string look, Vector3 position, string layer, int order) =>
        SceneKit.Sprite(null, name, look, position, Vector3.One, layer, order);

    private static Vector2 Text(string name, string text, Vector3 position, Color colour, float size, bool fromCharacters = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var t = go.AddComponent<WorldText>();
        if (fromCharacters) t.SetText(text.AsSpan());
        else t.Text = text;
        t.Color = colour;
        t.FontSize = size;
        t.SortingLayerName = "Foreground";
        return t.PreferredSize;
    }

    private static void Probe(string feature, Vector3 world, float half, string colour, int tolerance, int min) =>
        Probe(feature, world, new Vector2(half), colour, tolerance, min);

    private static void Probe(string feature, Vector3 world, Vector2 half, string colour, int tolerance, int min)
    {
        Color.TryParseHtml(colour, out var c);
        Probes.Add(new ProbeSpec(feature, world, half, c.ToBytes(), tolerance, min));
    }

    /// <summary>
    /// Checks a screenshot of the fixture: every feature's colour must cover enough pixels in the
    /// feature's area, and the last frames must have drawn without allocating. Returns false with
    /// the features that failed.
    /// </summary>
    public static bool Check(string screenshot, RaylibRenderer? renderer, out string report)
    {
        var image = File.Exists(screenshot) ? Texture2D.FromImage(File.ReadAllBytes(screenshot)) : null;
        if (image == null)
        {
            report = $"{screenshot} is missing or not a picture";
            return false;
        }
        if (mainCamera == null)
        {
            report = "the fixture scene was not built";
            return false;
        }
        var view = mainCamera.View;
        var sx = image.Width / (float)view.TargetWidth;
        var sy = image.Height / (float)view.TargetHeight;
        var lines = new List<string>();
        var ok = true;
        foreach (var p in Probes)
        {
            var a = view.WorldToScreen(p.World - new Vector3(p.HalfSize, 0f));
            var b = view.WorldToScreen(p.World + new Vector3(p.HalfSize, 0f));
            int x0 = (int)MathF.Floor(MathF.Min(a.X, b.X) * sx), x1 = (int)MathF.Ceiling(MathF.Max(a.X, b.X) * sx);
            int y0 = (int)MathF.Floor(MathF.Min(a.Y, b.Y) * sy), y1 = (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) * sy);
            var count = 0;
            for (var y = Math.Max(0, y0); y <= Math.Min(image.Height - 1, y1); y++)
            {
                for (var x = Math.Max(0, x0); x <= Math.Min(image.Width - 1, x1); x++)
                {
                    var c = image.Pixels[y * image.Width + x];
                    if (Math.Abs(c.R - p.Colour.R) <= p.Tolerance && Math.Abs(c.G - p.Colour.G) <= p.Tolerance && Math.Abs(c.B - p.Colour.B) <= p.Tolerance) count++;
                }
            }
            var good = count >= p.MinPixels;
            ok &= good;
            lines.Add($"{(good ? "ok  " : "FAIL")} {p.Feature}: {count} pixels of {ToHex(p.Colour)} (at least {p.MinPixels})");
        }
        if (renderer != null)
        {
            var steady = renderer.AllocatedRecently == 0 && renderer.FramesDrawn >= 20;
            ok &= steady;
            lines.Add($"{(steady ? "ok  " : "FAIL")} drawing allocates nothing per frame: at most {renderer.AllocatedRecently} bytes in the last frames, "
                + $"{renderer.ItemsDrawn} items in the last frame");
        }
        report = string.Join(Environment.NewLine, lines);
        return ok;
    }

    private static string ToHex(Color32 c) => $"#{c.R:X2}{c.G:X2}{c.B:X2}";

    /// <summary>Moves its object by a fixed step every frame.</summary>
    public sealed class FixtureMover : Behaviour
    {
        public Vector3 Step;

        protected internal override void Update()
        {
            if (Time.FrameCount < 40) Transform.Position += Step;
        }
    }
}
