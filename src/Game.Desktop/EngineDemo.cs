using System.Numerics;
using Engine;

namespace Game.Desktop;

/// <summary>
/// A scene made only of engine parts: placeholder shapes over a strip of sea, some of them moving,
/// so the window (and its screenshot) shows the loop, the hierarchy and the drawing at work.
/// </summary>
public static class EngineDemo
{
    public const string SceneName = "EngineDemo";

    public static void Register() => SceneManager.Register(SceneName, Build);

    private static void Build(Scene scene)
    {
        Look("Sky", DebugShape.Rect, new Vector2(0f, 1.5f), new Vector2(18f, 7f), (28, 60, 96));
        Look("Sea", DebugShape.Rect, new Vector2(0f, -3.5f), new Vector2(18f, 3f), (20, 90, 160));
        Look("Island", DebugShape.Circle, new Vector2(4f, -2.1f), new Vector2(3.2f, 1.1f), (214, 190, 120));

        var craft = Look("Craft", DebugShape.Rect, new Vector2(-4f, 0.5f), new Vector2(1.4f, 0.45f), (240, 150, 40));
        var canopy = Look("Canopy", DebugShape.Circle, Vector2.Zero, new Vector2(0.4f, 0.4f), (250, 240, 200));
        canopy.Transform.SetParent(craft.Transform, false);
        canopy.Transform.LocalPosition = new Vector3(0.2f, 0.25f, 0f);
        var motion = craft.AddComponent<DemoMotion>();
        motion.BobHeight = 0.8f;
        motion.BobSpeed = 1.5f;
        motion.Sway = 6f;
        craft.GetComponent<DebugLook>()!.Label = "player";

        for (var i = 0; i < 3; i++)
        {
            var enemy = Look($"Enemy {i + 1}", DebugShape.Circle, new Vector2(2f + i * 2.5f, 1.5f - i), new Vector2(0.7f, 0.7f), (220, 60, 60));
            var m = enemy.AddComponent<DemoMotion>();
            m.Velocity = new Vector2(-2f - i * 0.5f, 0f);
            m.WrapX = 9f;
            m.BobHeight = 0.3f;
            m.BobSpeed = 2f + i;
        }

        var spinner = Look("Spinner", DebugShape.Rect, new Vector2(6.5f, 2.8f), new Vector2(0.9f, 0.9f), (120, 220, 120));
        spinner.AddComponent<DemoMotion>().Spin = 90f;

        var title = Look("Title", DebugShape.None, new Vector2(0f, 4.3f), Vector2.Zero, (255, 255, 255));
        var titleLook = title.GetComponent<DebugLook>()!;
        titleLook.Label = "Engine demo";
        titleLook.LabelFontSize = 32;

        // Inactive objects are never drawn.
        Look("Hidden", DebugShape.Rect, Vector2.Zero, new Vector2(20f, 20f), (255, 0, 255)).SetActive(false);
    }

    private static GameObject Look(string name, DebugShape shape, Vector2 position, Vector2 size, (byte R, byte G, byte B) colour)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(position, 0f);
        var look = go.AddComponent<DebugLook>();
        look.Shape = shape;
        look.Size = size;
        look.SetColor(colour.R, colour.G, colour.B);
        return go;
    }
}

/// <summary>Moves its object: a constant velocity (wrapping around at ±WrapX), a vertical bob, a side sway and a spin.</summary>
public sealed class DemoMotion : Behaviour
{
    private Vector3 origin;

    public Vector2 Velocity { get; set; }

    /// <summary>Half width of the strip the object wraps around in; 0 never wraps.</summary>
    public float WrapX { get; set; }

    public float BobHeight { get; set; }

    /// <summary>Radians a second of the bob (and of the sway, at half the rate).</summary>
    public float BobSpeed { get; set; } = 1f;

    /// <summary>Sideways travel of the sway in world units (0 for none).</summary>
    public float Sway { get; set; }

    /// <summary>Degrees a second, counter-clockwise.</summary>
    public float Spin { get; set; }

    protected override void Start() => origin = Transform.Position;

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        origin += new Vector3(Velocity * dt, 0f);
        if (WrapX > 0f && origin.X < -WrapX) origin.X += 2f * WrapX;
        if (WrapX > 0f && origin.X > WrapX) origin.X -= 2f * WrapX;
        var t = Time.Elapsed;
        var sway = Sway * 0.5f * MathF.Sin(t * BobSpeed * 0.5f);
        Transform.Position = origin + new Vector3(sway, BobHeight * MathF.Sin(t * BobSpeed), 0f);
        if (Spin != 0f) Transform.Rotate(Spin * dt);
    }
}
