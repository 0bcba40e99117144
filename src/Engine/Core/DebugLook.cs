using System.Numerics;

namespace Engine;

/// <summary>The placeholder shape a <see cref="DebugLook"/> draws.</summary>
public enum DebugShape
{
    /// <summary>Only the label is drawn.</summary>
    None,

    /// <summary>An ellipse whose width and height are the look's size (a circle when they are equal).</summary>
    Circle,

    /// <summary>A rectangle of the look's size, turned with the object.</summary>
    Rect,
}

/// <summary>
/// A placeholder look for an object: a plain shape of a size in world units, centred on the
/// object's world position and scaled by its world scale, with an optional text label. The
/// window draws it until real art exists for the object.
/// </summary>
public sealed class DebugLook : Component
{
    // Looks made so far in this process: while there are none, the window skips its walk over every object.
    private static int made;

    private Vector2 size = Vector2.One;

    public DebugLook() => Interlocked.Increment(ref made);

    /// <summary>Whether any debug look was ever made (none in a game that has its art).</summary>
    internal static bool AnyMade => Volatile.Read(ref made) > 0;
    private int labelFontSize = 20;

    public DebugShape Shape { get; set; } = DebugShape.Rect;

    /// <summary>Width and height in world units before the object's scale; negative parts are taken as positive.</summary>
    public Vector2 Size
    {
        get => size;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                Log.Warning($"{Name}: debug look size {value} ignored");
                return;
            }
            size = Vector2.Abs(value);
        }
    }

    public byte R { get; set; } = 255;

    public byte G { get; set; } = 255;

    public byte B { get; set; } = 255;

    public byte A { get; set; } = 255;

    /// <summary>Text drawn in the look's colour, centred below the shape (on the position when there is no shape).</summary>
    public string? Label { get; set; }

    /// <summary>Label height in screen pixels (at least 1).</summary>
    public int LabelFontSize
    {
        get => labelFontSize;
        set => labelFontSize = Math.Max(1, value);
    }

    public void SetColor(byte r, byte g, byte b, byte a = 255)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }
}
