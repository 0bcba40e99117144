using Engine;

namespace Game.Presentation;

/// <summary>
/// Checks a screenshot of a battle for the sky, mountain and water colours of the Day or the Rain background of the
/// sample content: each needs a share of the picture's pixels. Reports which background it found, if any.
/// </summary>
public static class BackgroundPictureCheck
{
    private readonly record struct Feature(string Name, Func<Color32, bool> Matches, float MinShare);

    private static readonly (string Name, Feature[] Features)[] Palettes =
    [
        ("Day",
        [
            new("sky", c => c.B >= 200 && c.R < 200 && c.B - c.R >= 40 && c.G >= 120 && c.B >= c.G + 15, 0.05f),
            new("mountains", c => c.R is >= 90 and <= 180 && c.G is >= 130 and <= 205 && c.B is >= 160 and <= 225 && c.B - c.R is >= 40 and <= 80, 0.003f),
            new("water", c => c.G >= 150 && c.G + 5 >= c.B && c.R <= 140 && c.G >= c.R + 60, 0.05f),
        ]),
        ("Rain",
        [
            new("sky", c => Math.Abs(c.R - c.G) <= 20 && c.B - c.R is >= 5 and <= 30 && c.R is >= 55 and <= 180, 0.05f),
            new("mountains", c => c.R is >= 45 and <= 100 && c.G is >= 75 and <= 125 && c.B is >= 100 and <= 145 && c.B - c.R >= 30, 0.003f),
            new("water", c => c.R <= 25 && c.G is >= 15 and <= 80 && c.B is >= 30 and <= 100 && c.B > c.G, 0.05f),
        ]),
    ];

    /// <summary>The background whose colours the picture shows (null when none), with a line per feature.</summary>
    public static string? Check(string path, out string report)
    {
        var image = File.Exists(path) ? Texture2D.FromImage(File.ReadAllBytes(path)) : null;
        if (image == null)
        {
            report = $"{path} is missing or not a picture";
            return null;
        }
        var pixels = image.Pixels;
        var lines = new List<string>();
        string? found = null;
        foreach (var (name, features) in Palettes)
        {
            var all = true;
            foreach (var f in features)
            {
                var count = 0;
                foreach (var p in pixels)
                    if (f.Matches(p)) count++;
                var share = count / (float)Math.Max(1, pixels.Length);
                var good = share >= f.MinShare;
                all &= good;
                lines.Add($"{(good ? "ok  " : "no  ")} {name} {f.Name}: {share:P1} of the picture (at least {f.MinShare:P1})");
            }
            if (all && found == null) found = name;
        }
        lines.Add(found != null ? $"background picture: {found}" : "background picture: neither the Day nor the Rain colours");
        report = string.Join(Environment.NewLine, lines);
        return found;
    }
}
