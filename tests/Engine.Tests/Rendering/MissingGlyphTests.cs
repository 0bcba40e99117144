namespace Engine.Tests.Rendering;

// A character no font of the chain has is drawn as a box and said once; a text laid out again every frame (a timer,
// a counter) asks for it every time.
[Collection("Engine")]
public sealed class MissingGlyphTests : RenderTest
{
    // In a private-use plane: no system font has it.
    private const int Missing = 0x10FFFD;
    private const int OtherMissing = 0x10FFFC;

    [SystemFontsFact(Chinese = false)]
    public void A_missing_character_is_said_once_for_each_character_and_again_after_the_log_forgets()
    {
        FontLibrary.UseSystemFonts();
        var font = Font.Default;
        Assert.False(font.HasGlyph(Missing));
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(0, font.Request(Missing));
            font.Request(OtherMissing);
        }
        Assert.Equal(1, Count(LogLevel.Warning, $"U+{Missing:X4}"));
        Assert.Equal(1, Count(LogLevel.Warning, $"U+{OtherMissing:X4}"));
        Log.ResetOnce();
        font.Request(Missing);
        font.Request(Missing);
        Assert.Equal(2, Count(LogLevel.Warning, $"U+{Missing:X4}"));
    }

    [SystemFontsFact(Chinese = false)]
    [Trait("Kind", "Allocation")]
    public void Asking_again_for_a_missing_character_allocates_nothing()
    {
        FontLibrary.UseSystemFonts();
        var font = Font.Default;
        font.Request(Missing);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) font.Request(Missing);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1, Count(LogLevel.Warning, $"U+{Missing:X4}"));
    }
}
