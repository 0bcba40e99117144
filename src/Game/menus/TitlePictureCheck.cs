using Engine;

namespace Game.Menus;

/// <summary>
/// Checks title screenshots for the title animation: the last picture shows the logo's orange in the title's part
/// of the screen (the upper middle), and of the pictures kept over the second before it ("&lt;name&gt;-1.png" ...), at
/// least one shows that part otherwise, so more than one distinct picture of the title was drawn.
/// </summary>
public static class TitlePictureCheck
{
    public const int MinLogoPixels = 2000;

    /// <summary>A picture differs from another when this share of the title part's pixels changed.</summary>
    public const float MinChangedShare = 0.002f;

    private const int ChangeThreshold = 24;

    /// <summary>The series pictures kept beside a screenshot, earliest first.</summary>
    public static string SeriesFile(string screenshot, int k) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(screenshot))!, $"{Path.GetFileNameWithoutExtension(screenshot)}-{k}.png");

    public static bool Check(string path, out string report)
    {
        var last = Load(path);
        if (last == null)
        {
            report = $"{path} is missing or not a picture";
            return false;
        }
        var lines = new List<string>();
        var logo = 0;
        ForTitlePart(last, (x, y) =>
        {
            var c = last.Pixels[y * last.Width + x];
            // The logo's gradient runs from orange to yellow.
            if (c.R >= 220 && c.G is >= 120 and <= 215 && c.B <= 110) logo++;
        });
        var logoOk = logo >= MinLogoPixels;
        lines.Add($"{(logoOk ? "ok  " : "no  ")} title logo: {logo} pixels (at least {MinLogoPixels})");
        var distinct = 1;
        var series = 0;
        for (var k = 1; k <= 100; k++)
        {
            var file = SeriesFile(path, k);
            if (!File.Exists(file)) break;
            series++;
            var other = Load(file);
            if (other == null || other.Width != last.Width || other.Height != last.Height)
            {
                lines.Add($"no   {file} is not a picture of the same size");
                continue;
            }
            var changed = 0;
            var total = 0;
            ForTitlePart(last, (x, y) =>
            {
                total++;
                var a = last.Pixels[y * last.Width + x];
                var b = other.Pixels[y * other.Width + x];
                if (Math.Abs(a.R - b.R) > ChangeThreshold || Math.Abs(a.G - b.G) > ChangeThreshold || Math.Abs(a.B - b.B) > ChangeThreshold) changed++;
            });
            var share = changed / (float)Math.Max(1, total);
            if (share >= MinChangedShare) distinct++;
            lines.Add($"     {Path.GetFileName(file)}: {share:P2} of the title part differs from the last picture");
        }
        var moving = distinct > 1;
        lines.Add($"{(moving ? "ok  " : "no  ")} title animation: {distinct} distinct pictures of {series + 1}");
        var ok = logoOk && moving;
        lines.Add(ok ? "title picture: the title animation is shown" : "title picture: no moving title");
        report = string.Join(Environment.NewLine, lines);
        return ok;
    }

    private static Texture2D? Load(string path) => File.Exists(path) ? Texture2D.FromImage(File.ReadAllBytes(path)) : null;

    // The upper middle: a quarter to three quarters across, the upper half (picture rows count from the bottom).
    private static void ForTitlePart(Texture2D image, Action<int, int> visit)
    {
        for (var y = image.Height / 2; y < image.Height; y++)
            for (var x = image.Width / 4; x < image.Width * 3 / 4; x++)
                visit(x, y);
    }
}
