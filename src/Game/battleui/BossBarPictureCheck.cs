using Engine;

namespace Game.BattleUI;

/// <summary>
/// Checks a battle screenshot for the boss bar at its place at the top middle of the picture: the red of its fill marker, the
/// outline of its frame in one of the bosses' bar colours (the frame skins of the sample's bar skeleton) and the
/// frame's dark blue inside. The bar's glow lays up to half white over all of it, so the colours are matched with
/// that much white mixed in.
/// </summary>
public static class BossBarPictureCheck
{
    /// <summary>The fill marker's red.</summary>
    public static readonly Color32 Fill = new(0xE8, 0x3A, 0x2A);

    /// <summary>The frame colours of the bar's skins (the frame's white outline takes them).</summary>
    public static readonly Color32[] Frames =
    [
        new(0xE0, 0x5A, 0x2A), new(0x4A, 0x7A, 0xDA), new(0xE0, 0x7A, 0xC0), new(0x8A, 0x5A, 0x3A),
        new(0x3A, 0xA0, 0x7A), new(0x9A, 0x4A, 0xE0), new(0xFF, 0xE0, 0x7A), new(0x5A, 0xA8, 0xE0),
    ];

    /// <summary>The frame's inside before its skin tints it (its alpha lets a little of the sky through).</summary>
    public static readonly Color32 InsideBase = new(0x20, 0x24, 0x30);

    public const int MinFillPixels = 60;
    public const int MinFramePixels = 1000;
    public const int MinInsidePixels = 1000;
    private const int Tolerance = 20;
    // The inside is an eighth see-through: whatever lies behind it (sky, cloud, a boss) moves it by up to 30.
    private const int InsideTolerance = 30;
    private static readonly float[] Glow = [0f, 0.125f, 0.25f, 0.375f, 0.5f];
    // The glow is brightest at the frame's edge; over the dark inside it lays at most a quarter white.
    private static readonly float[] InsideGlow = [0f, 0.125f, 0.25f];

    /// <summary>True when the bar's colours are where the bar stands, with a line per colour.</summary>
    public static bool Check(string path, out string report)
    {
        var image = File.Exists(path) ? Texture2D.FromImage(File.ReadAllBytes(path)) : null;
        if (image == null)
        {
            report = $"{path} is missing or not a picture";
            return false;
        }
        // The bar's place: 30 % to 70 % across, 8 % to 20 % down from the top (picture rows count from the bottom).
        int x0 = image.Width * 3 / 10, x1 = image.Width * 7 / 10;
        int y0 = image.Height * 80 / 100, y1 = image.Height * 92 / 100;
        var pixels = image.Pixels;
        int fill = 0, frame = 0, inside = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var c = pixels[y * image.Width + x];
                if (Glowing(c, Fill)) fill++;
                else if (IsInside(c)) inside++;
                else if (Array.Exists(Frames, f => Glowing(c, f))) frame++;
            }
        }
        var ok = fill >= MinFillPixels && frame >= MinFramePixels && inside >= MinInsidePixels;
        report = string.Join(Environment.NewLine,
            Line("fill", fill, MinFillPixels),
            Line("frame", frame, MinFramePixels),
            Line("inside", inside, MinInsidePixels),
            ok ? "boss bar picture: the bar is shown" : "boss bar picture: no boss bar at the top of the picture");
        return ok;
    }

    private static string Line(string part, int count, int min) =>
        $"{(count >= min ? "ok  " : "no  ")} boss bar {part}: {count} pixels (at least {min})";

    /// <summary>The frame's inside as a skin colour tints it.</summary>
    public static Color32 Inside(Color32 frame) =>
        new((byte)(frame.R * InsideBase.R / 255), (byte)(frame.G * InsideBase.G / 255), (byte)(frame.B * InsideBase.B / 255));

    // The frame's inside: its dark fill tinted by one of the skins, under the glow, over whatever lies behind.
    private static bool IsInside(Color32 c) => Array.Exists(Frames, f => Glowing(c, Inside(f), InsideGlow, InsideTolerance));

    private static bool Glowing(Color32 c, Color32 colour) => Glowing(c, colour, Glow, Tolerance);

    private static bool Glowing(Color32 c, Color32 colour, float[] glow, int tolerance)
    {
        foreach (var t in glow)
        {
            var r = colour.R + (255 - colour.R) * t;
            var g = colour.G + (255 - colour.G) * t;
            var b = colour.B + (255 - colour.B) * t;
            if (Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance) return true;
        }
        return false;
    }
}
