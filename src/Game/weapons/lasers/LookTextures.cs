using System.Numerics;
using Engine;

namespace Game.Weapons;

/// <summary>
/// Pictures of catalogue looks as textures, for bodies drawn as meshes (the sector beam): the look's triangles painted
/// in order over its box, each over what is below. One texture per look name, made on first use.
/// </summary>
public static class LookTextures
{
    /// <summary>Texture pixels per look unit, and the smallest side.</summary>
    public const int PixelsPerUnit = 64;
    public const int MinSide = 4;

    private static readonly Dictionary<string, Texture2D> Made = new(StringComparer.Ordinal);

    static LookTextures() => Game.Foundation.ResetRegistry.Register(nameof(LookTextures), static () => Made.Clear());

    /// <summary>The texture of the look <paramref name="name"/>; none when the catalogue has no such look.</summary>
    public static Texture2D? Get(string name)
    {
        if (Made.TryGetValue(name, out var made) && !made.IsDestroyed) return made;
        if (!Looks.TryGet(name, out var look) || look.IsDefault) return null;
        var texture = Paint(look);
        texture.Name = name;
        Made[name] = texture;
        return texture;
    }

    private static Texture2D Paint(Look look)
    {
        var w = Math.Max(MinSide, (int)MathF.Ceiling(look.Size.X * PixelsPerUnit));
        var h = Math.Max(MinSide, (int)MathF.Ceiling(look.Size.Y * PixelsPerUnit));
        var pixels = new Color[w * h];
        var positions = look.Positions;
        var colors = look.Colors;
        var indices = look.Indices;
        var half = look.Size * 0.5f;
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var p = new Vector2((x + 0.5f) / w * look.Size.X - half.X, (y + 0.5f) / h * look.Size.Y - half.Y);
            var c = new Color(0f, 0f, 0f, 0f);
            for (var i = 0; i + 2 < indices.Count; i += 3)
            {
                int i0 = indices[i], i1 = indices[i + 1], i2 = indices[i + 2];
                if (!Barycentric(p, positions[i0], positions[i1], positions[i2], out var a, out var b, out var g)) continue;
                var src = Mix(colors[i0], colors[i1], colors[i2], a, b, g);
                c = Over(src, c);
            }
            pixels[y * w + x] = c;
        }
        var texture = new Texture2D(w, h);
        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }

    private static bool Barycentric(Vector2 p, Vector2 v0, Vector2 v1, Vector2 v2, out float a, out float b, out float g)
    {
        var d = (v1.Y - v2.Y) * (v0.X - v2.X) + (v2.X - v1.X) * (v0.Y - v2.Y);
        a = b = g = 0f;
        if (MathF.Abs(d) < 1e-12f) return false;
        a = ((v1.Y - v2.Y) * (p.X - v2.X) + (v2.X - v1.X) * (p.Y - v2.Y)) / d;
        b = ((v2.Y - v0.Y) * (p.X - v2.X) + (v0.X - v2.X) * (p.Y - v2.Y)) / d;
        g = 1f - a - b;
        return a >= 0f && b >= 0f && g >= 0f;
    }

    private static Color Mix(Color32 c0, Color32 c1, Color32 c2, float a, float b, float g) => new(
        (c0.R * a + c1.R * b + c2.R * g) / 255f,
        (c0.G * a + c1.G * b + c2.G * g) / 255f,
        (c0.B * a + c1.B * b + c2.B * g) / 255f,
        (c0.A * a + c1.A * b + c2.A * g) / 255f);

    // The source colour laid over the destination.
    private static Color Over(Color s, Color d)
    {
        var a = s.A + d.A * (1f - s.A);
        if (a <= 0f) return new Color(0f, 0f, 0f, 0f);
        return new Color(
            (s.R * s.A + d.R * d.A * (1f - s.A)) / a,
            (s.G * s.A + d.G * d.A * (1f - s.A)) / a,
            (s.B * s.A + d.B * d.A * (1f - s.A)) / a,
            a);
    }
}
