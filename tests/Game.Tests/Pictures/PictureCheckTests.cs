/*
 * Feeds the boss bar check and the title check with small painted pictures whose right answer is
 * known. Sky gives the empty background, Paint adds rectangles, Bar and Title compose the
 * subjects, and Save writes them as PNG files, since the checks read from a path. The files live
 * in a temporary folder made for the test instance and deleted by Dispose, so numbered pictures of
 * one case do not reach another.
 */
using Engine;
using Game.BattleUI;
using Game.Menus;

namespace Game.Tests.Pictures;

/// <summary>The program's picture checks of CI on painted pictures: each says yes only to what it must find.</summary>
[Collection("Game")]
public sealed class PictureCheckTests : IDisposable
{
    private const int W = 320, H = 180;
    private readonly string dir = Directory.CreateTempSubdirectory("picture-check-").FullName;

    public void Dispose()
    {
        Directory.Delete(dir, true);
        GC.SuppressFinalize(this);
    }

    private static Color32[] Sky()
    {
        var p = new Color32[W * H];
        Array.Fill(p, new Color32(120, 180, 235));
        return p;
    }

    // A rectangle given from the top-left corner (rows of the picture count from the bottom).
    private static void Paint(Color32[] p, int x, int y, int w, int h, Color32 c)
    {
        // Row 0 of the picture is the last row of the array: the point x 100, y 20 lands at (180 -
        // 1 - 20) * 320 + 100 = 50980. Nothing is clipped, so the rectangle must fit the picture.
        for (var row = y; row < y + h; row++)
            for (var col = x; col < x + w; col++)
                p[(H - 1 - row) * W + col] = c;
    }

    private string Save(string name, Color32[] pixels)
    {
        var t = new Texture2D(W, H);
        t.SetPixels32(pixels);
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, t.EncodeToPNG());
        return path;
    }

    /// <summary>
    /// Painted from the outside in, as later rectangles cover earlier ones: the frame, the inside
    /// set 3 px in from it, then the narrow fill.
    /// </summary>
    private static Color32[] Bar(int top, float glow)
    {
        var p = Sky();
        // Moves a channel towards 255 by the share t: 120 at 0.4 becomes 174, and 0 leaves the
        // colour as it is.
        static Color32 Lit(Color32 c, float t) => new((byte)(c.R + (255 - c.R) * t), (byte)(c.G + (255 - c.G) * t), (byte)(c.B + (255 - c.B) * t));
        var skin = new Color32(0x9A, 0x4A, 0xE0);
        Paint(p, 100, top, 120, 18, Lit(skin, glow));
        Paint(p, 103, top + 3, 114, 12, Lit(BossBarPictureCheck.Inside(skin), glow / 2));
        Paint(p, 150, top + 2, 8, 14, Lit(BossBarPictureCheck.Fill, glow));
        return p;
    }

    [Theory]
    [InlineData(20, 0f, true)]
    [InlineData(20, 0.4f, true)]
    [InlineData(120, 0f, false)]
    public void The_boss_bar_check_finds_the_bar_only_at_its_place_under_its_glow(int top, float glow, bool shown)
    {
        // The third case paints the same bar at row 120 instead of 20, so the place alone must
        // make the check refuse it.
        Assert.Equal(shown, BossBarPictureCheck.Check(Save("boss.png", Bar(top, glow)), out var report));
        Assert.Contains(shown ? "the bar is shown" : "no boss bar", report);
        Assert.False(BossBarPictureCheck.Check(Save("sky.png", Sky()), out _));
        Assert.False(BossBarPictureCheck.Check(Path.Combine(dir, "missing.png"), out var missing));
        Assert.Contains("missing", missing);
    }

    private static Color32[] Title(int logoTop)
    {
        var p = Sky();
        Paint(p, 110, logoTop, 100, 40, new Color32(240, 160, 50));
        return p;
    }

    [Theory]
    [InlineData(new[] { 20, 20, 20 }, false)]
    [InlineData(new[] { 20, 24, 20 }, true)]
    [InlineData(new int[0], false)]
    public void The_title_check_needs_the_logo_and_more_than_one_distinct_picture_of_it(int[] earlier, bool moving)
    {
        var last = Save("title.png", Title(20));
        // The earlier pictures are numbered from 1 beside the last one, and the check is given
        // only the path of the last.
        for (var k = 0; k < earlier.Length; k++) Save($"title-{k + 1}.png", Title(earlier[k]));
        Assert.Equal(moving, TitlePictureCheck.Check(last, out var report));
        // The last picture counts too: three earlier ones make "of 4", and none makes "of 1".
        Assert.Contains($"distinct pictures of {earlier.Length + 1}", report);
        // Without the logo nothing passes, however it moves.
        File.WriteAllBytes(last, File.ReadAllBytes(Save("sky.png", Sky())));
        Assert.False(TitlePictureCheck.Check(last, out _));
    }
}
