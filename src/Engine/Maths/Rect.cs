using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>An axis-aligned 2D rectangle: position is the minimum corner, size the extent along x and y.</summary>
public struct Rect : IEquatable<Rect>
{
    public float X;
    public float Y;
    public float Width;
    public float Height;

    public Rect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y)
    {
    }

    public static Rect Zero => default;

    /// <summary>Rectangle spanning from (xMin, yMin) to (xMax, yMax).</summary>
    public static Rect MinMaxRect(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    /// <summary>Moving the minimum edge keeps the maximum edge where it is.</summary>
    public float XMin
    {
        readonly get => X;
        set
        {
            var max = XMax;
            X = value;
            Width = max - value;
        }
    }

    public float YMin
    {
        readonly get => Y;
        set
        {
            var max = YMax;
            Y = value;
            Height = max - value;
        }
    }

    public float XMax
    {
        readonly get => X + Width;
        set => Width = value - X;
    }

    public float YMax
    {
        readonly get => Y + Height;
        set => Height = value - Y;
    }

    public Vector2 Position
    {
        readonly get => new(X, Y);
        set
        {
            X = value.X;
            Y = value.Y;
        }
    }

    public Vector2 Size
    {
        readonly get => new(Width, Height);
        set
        {
            Width = value.X;
            Height = value.Y;
        }
    }

    /// <summary>Setting the centre moves the rectangle and keeps its size.</summary>
    public Vector2 Center
    {
        readonly get => new(X + Width * 0.5f, Y + Height * 0.5f);
        set
        {
            X = value.X - Width * 0.5f;
            Y = value.Y - Height * 0.5f;
        }
    }

    public readonly Vector2 Min => new(MathF.Min(X, X + Width), MathF.Min(Y, Y + Height));

    public readonly Vector2 Max => new(MathF.Max(X, X + Width), MathF.Max(Y, Y + Height));

    /// <summary>Minimum edges inclusive, maximum edges exclusive; a negative size is read as its mirror.</summary>
    public readonly bool Contains(Vector2 point)
    {
        var min = Min;
        var max = Max;
        return point.X >= min.X && point.X < max.X && point.Y >= min.Y && point.Y < max.Y;
    }

    /// <summary>True when the interiors share an area; touching edges do not overlap.</summary>
    public readonly bool Overlaps(Rect other)
    {
        Vector2 aMin = Min, aMax = Max, bMin = other.Min, bMax = other.Max;
        return bMax.X > aMin.X && bMin.X < aMax.X && bMax.Y > aMin.Y && bMin.Y < aMax.Y;
    }

    public readonly bool Equals(Rect other) => X == other.X && Y == other.Y && Width == other.Width && Height == other.Height;

    public override readonly bool Equals(object? obj) => obj is Rect other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);

    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"(x:{X:0.00}, y:{Y:0.00}, width:{Width:0.00}, height:{Height:0.00})");
}
