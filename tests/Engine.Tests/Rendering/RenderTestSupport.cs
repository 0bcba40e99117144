/*
 * Gives rendering tests a reset engine, a record of what was logged, and builders for cameras,
 * sprites and textures. The constructor resets and then starts recording; Dispose stops recording
 * and resets again, so a derived class that overrides it must call the base. Tests build a scene
 * with the helpers, build a frame, then read it back through DrawOrder or Count.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

/// <summary>Resets the engine and the drawing model, and records log lines.</summary>
public abstract class RenderTest : IDisposable
{
    protected readonly List<(LogLevel Level, string Text)> Logged = new();

    /// <summary>
    /// Recording starts after the resets, so whatever they log is not counted. Log.ResetOnce lets a
    /// warning that is given only once appear again in each test.
    /// </summary>
    protected RenderTest()
    {
        RenderPipeline.EnsureInstalled();
        Runtime.Reset();
        Log.ResetOnce();
        Log.MessageLogged += Record;
    }

    private void Record(LogLevel level, string text, string stack) => Logged.Add((level, text));

    public virtual void Dispose()
    {
        // The event is static: without this it would go on holding and calling the instances of
        // finished tests.
        Log.MessageLogged -= Record;
        Runtime.Reset();
    }

    /// <summary>
    /// Matches a case-sensitive part of the text, so a fragment should be distinctive enough not to
    /// hit other messages.
    /// </summary>
    protected int Count(LogLevel level, string fragment) => Logged.Count(l => l.Level == level && l.Text.Contains(fragment));

    protected static Camera MakeCamera(Vector3 position, bool orthographic = false, float size = 5f, float fov = 60f)
    {
        var go = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = position;
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = size;
        cam.FieldOfView = fov;
        return cam;
    }

    protected static SpriteRenderer MakeSprite(string name, Vector3 position, string layer = "Default", int order = 0, Sprite? sprite = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite ?? Sprite.FromLook(Looks.Default);
        sr.SortingLayerName = layer;
        sr.SortingOrder = order;
        return sr;
    }

    /// <summary>
    /// A crowd of sprites on orders drawn from -<paramref name="orderSpread"/> to <paramref name="orderSpread"/>: every
    /// <paramref name="tiledEvery"/>-th tiled to a few times its picture, every <paramref name="groupedEvery"/>-th
    /// under one of <paramref name="groups"/>.
    /// </summary>
    protected static List<SpriteRenderer> MixedSprites(int count, Random random, int orderSpread, int tiledEvery, int groupedEvery, IReadOnlyList<Transform> groups)
    {
        var sprites = new List<SpriteRenderer>();
        for (var i = 0; i < count; i++)
        {
            // The upper bound of Next is exclusive, hence the + 1. Sprites are built in a fixed
            // sequence of draws, so an equally seeded Random gives the same crowd.
            var sr = MakeSprite("sprite " + i, Vector3.Zero, order: random.Next(-orderSpread, orderSpread + 1));
            if (i % tiledEvery == 0)
            {
                sr.DrawMode = SpriteDrawMode.Tiled;
                sr.Size = new Vector2(random.Next(1, 4), random.Next(1, 3)) * sr.Sprite!.Size;
            }
            // Index 0 is both tiled and grouped, whatever the intervals, so groups must not be
            // empty once count is above zero.
            if (i % groupedEvery == 0) sr.Transform.SetParent(groups[random.Next(groups.Count)], false);
            sprites.Add(sr);
        }
        return sprites;
    }

    /// <summary>Names of the renderers' objects in the order the pass draws them (one entry per renderer).</summary>
    protected static List<string> DrawOrder(CameraPass pass)
    {
        var names = new List<string>();
        var frame = RenderPipeline.Frame;
        for (var i = 0; i < pass.Count; i++)
        {
            var name = frame.Commands[pass.CommandAt(i)].Renderer.Name;
            // Only neighbouring repeats are merged: a rig with two commands in a row gives one
            // name, but a renderer interrupted by another appears twice. Neighbours that share a
            // name would merge too, so tests give their objects different names.
            if (names.Count == 0 || names[^1] != name) names.Add(name);
        }
        return names;
    }

    protected static Texture2D Checker(int w, int h)
    {
        var t = new Texture2D(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                t.SetPixel(x, y, ((x + y) & 1) == 0 ? Color.White : Color.Black);
        t.Apply();
        return t;
    }
}
