using Engine;
using Engine.Raylib;

namespace Game.Tests.Desktop;

[Collection("Game")]
public sealed class GlyphPictureTests
{
    private const string Latin = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string Chinese = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    // Under load the thread's allocation count can jump by the unused rest of its allocation buffer (a few kilobytes,
    // in one lump) when another thread's collection retires that buffer, with no allocation made. So the scene is
    // played up to three times, each time with a new font and a new glyph cache, and one clean run is enough: an
    // allocation of the cache's own shows in every run, since every run starts from nothing.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void Characters_first_drawn_in_play_are_rasterised_and_packed_without_allocating()
    {
        var said = "";
        for (var run = 1; run <= 3; run++)
        {
            var (allocated, collections) = RasteriseLaterCharacters();
            if (allocated == 0) return;
            said += $"run {run}: {allocated} B, {collections} collections meanwhile; ";
        }
        Assert.Fail($"every run allocated: {said}");
    }

    private static (long Allocated, int Collections) RasteriseLaterCharacters()
    {
        var font = new Font("glyph pictures", new[] { Latin, Chinese });
        Assert.True(font.Faces.Count == 2, $"the test needs {Latin} and {Chinese} (fonts-dejavu-core, fonts-droid-fallback)");
        var fonts = new RaylibFonts();
        try
        {
            // The first frame with text: the files are read and the tables made.
            font.Request("Wave 1 \u654c\u673a");
            fonts.Refresh(font, false);
            // Characters met later in play: the Chinese face is rasterised again and packed anew.
            const string later = "\u51fb\u843d\u5168\u90e8\u6218\u673a\u7b2c\u4e8c\u6ce2";
            font.Request(later);
            var collectionsBefore = GC.CollectionCount(0);
            var before = GC.GetAllocatedBytesForCurrentThread();
            fonts.Refresh(font, false);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            var collections = GC.CollectionCount(0) - collectionsBefore;

            var face = fonts.Held(font.Faces[1])!;
            var picture = fonts.Picture;
            foreach (var c in later + "\u654c")
            {
                Assert.True(face.Glyphs.TryGetValue(c, out var g), $"U+{(int)c:X4} was not packed");
                Assert.True(Covers(picture, fonts.PictureWidth, g), $"U+{(int)c:X4} left its place in the picture empty");
            }
            return (allocated, collections);
        }
        finally
        {
            fonts.Clear();
        }
    }

    private static bool Covers(ReadOnlySpan<Color32> picture, int width, RaylibFonts.Glyph g)
    {
        for (var y = g.Y; y < g.Y + g.Height; y++)
            for (var x = g.X; x < g.X + g.Width; x++)
                if (picture[y * width + x].A > 0) return true;
        return false;
    }
}
