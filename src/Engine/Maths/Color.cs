/*
 * Holds colours in two forms, float channels for arithmetic and byte channels for storage and hex
 * text, and converts between them. Float to byte runs through ToBytes, which clamps and rounds;
 * byte to float runs through FromBytes, which divides by 255. Hex parsing and formatting both work
 * on the byte form, so text carries 8 bits per channel. The float fields themselves are not
 * range-checked, and values outside [0, 1] survive until a conversion to bytes.
 */
using System.Globalization;

namespace Engine;

/// <summary>An RGBA colour with float channels, normally in [0, 1].</summary>
public struct Color : IEquatable<Color>
{
    public float R;
    public float G;
    public float B;
    public float A;

    public Color(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Color White => new(1f, 1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f, 1f);
    public static Color Red => new(1f, 0f, 0f, 1f);
    public static Color Green => new(0f, 1f, 0f, 1f);
    public static Color Blue => new(0f, 0f, 1f, 1f);
    public static Color Yellow => new(1f, 1f, 0f, 1f);
    public static Color Cyan => new(0f, 1f, 1f, 1f);
    public static Color Magenta => new(1f, 0f, 1f, 1f);
    public static Color Grey => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color Gray => Grey;
    public static Color Clear => new(0f, 0f, 0f, 0f);

    /// <summary>The same colour with another alpha.</summary>
    public readonly Color WithAlpha(float alpha) => new(R, G, B, alpha);

    /// <summary>Interpolates every channel, with t clamped to [0, 1].</summary>
    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Mathx.Clamp01(t));

    /// <summary>
    /// A t outside [0, 1] extrapolates: from 0 to 1 with t = 1.5 a channel becomes 1.5.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>Byte form, channels clamped to [0, 1] and rounded.</summary>
    public readonly Color32 ToBytes() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    public static Color FromBytes(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => FromBytes(new Color32(r, g, b, a));

    /// <summary>
    /// Implicit because each byte value comes back unchanged from ToBytes; the opposite direction
    /// is explicit because it clamps and rounds.
    /// </summary>
    public static implicit operator Color(Color32 c) => FromBytes(c);

    public static explicit operator Color32(Color c) => c.ToBytes();

    /// <summary>
    /// Clamping comes first because the cast needs a value within 0..255. MathF.Round sends halves
    /// to the even neighbour, so 0.5 gives 127.5 and then 128, which reads back as about 0.502.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(Mathx.Clamp01(v) * 255f);

    /// <summary>
    /// Parses "#RRGGBB" or "#RRGGBBAA" (hex digits in either case; alpha is opaque when left out).
    /// On failure returns false and <paramref name="color"/> is clear.
    /// </summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        // Set before the null test, since the && below skips the other overload for null and the
        // out value must still be assigned.
        color = Clear;
        return text is not null && TryParseHtml(text.AsSpan(), out color);
    }

    /// <summary>The same for characters that are not a string of their own (a part of a longer text).</summary>
    public static bool TryParseHtml(ReadOnlySpan<char> text, out Color color)
    {
        color = Clear;
        // Seven or nine characters leave six or eight digits, which always fit in a uint.
        if (text.Length is not (7 or 9) || text[0] != '#') return false;
        var digits = text[1..];
        // AllowHexSpecifier alone admits no spaces, sign or 0x prefix, so those fail here.
        if (!uint.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits lack the alpha byte, so the value moves up one byte: "#FF8000" becomes
        // 0xFF8000FF and then splits into 255, 128, 0, 255.
        if (digits.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>"#RRGGBBAA" in upper case.</summary>
    public readonly string ToHtml()
    {
        var c = ToBytes();
        // Two digits per channel, zero-padded, keep the text at nine characters, a length
        // TryParseHtml accepts.
        return $"#{c.R:X2}{c.G:X2}{c.B:X2}{c.A:X2}";
    }

    /// <summary>
    /// Exact comparison without tolerance, so a colour that went through bytes can differ from its
    /// source, as Grey does.
    /// </summary>
    public readonly bool Equals(Color other) => R == other.R && G == other.G && B == other.B && A == other.A;

    public override readonly bool Equals(object? obj) => obj is Color other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);

    public static bool operator ==(Color a, Color b) => a.Equals(b);

    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.000}, {G:0.000}, {B:0.000}, {A:0.000})");
}

/// <summary>An RGBA colour with byte channels.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte R;
    public byte G;
    public byte B;
    public byte A;

    /// <summary>
    /// Alpha defaults to opaque here, whereas default(Color32) has alpha 0.
    /// </summary>
    public Color32(byte r, byte g, byte b, byte a = 255)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public readonly bool Equals(Color32 other) => R == other.R && G == other.G && B == other.B && A == other.A;

    public override readonly bool Equals(object? obj) => obj is Color32 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);

    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);

    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);

    public override readonly string ToString() => $"RGBA({R}, {G}, {B}, {A})";
}
