/*
 * Checks colour parsing, conversion between float and byte channels, blending and text output.
 * Colours hold floats, so most checks convert to Color32 bytes, where a round trip can be exact.
 */
using System.Globalization;

namespace Engine.Tests.Maths;

public class ColorTests
{
    [Theory]
    [InlineData("#FF0000", 255, 0, 0, 255)]
    [InlineData("#00ff0080", 0, 255, 0, 128)]
    [InlineData("#12345678", 0x12, 0x34, 0x56, 0x78)]
    [InlineData("#aBcDeF", 0xAB, 0xCD, 0xEF, 255)]
    [InlineData("#00000000", 0, 0, 0, 0)]
    public void TryParseHtml_Accepts(string text, int r, int g, int b, int a)
    {
        Assert.True(Color.TryParseHtml(text, out var c));
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), c.ToBytes());
        // Seven characters means "#RRGGBB" with no alpha, which reads as opaque; nine characters
        // carry it, so 80 hex gives 128 / 255, about 0.502.
        Assert.Equal(text.Length == 7 ? 1f : a / 255f, c.A);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("FF0000")]
    [InlineData("#FFF")]
    [InlineData("#GG0000")]
    [InlineData("#FF00001")]
    [InlineData("#+F0000")]
    [InlineData("# F0000")]
    [InlineData("#FF0000FF00")]
    public void TryParseHtml_Rejects(string? text)
    {
        Assert.False(Color.TryParseHtml(text, out var c));
        // A failed parse still sets the out value, to Clear. That covers null, a missing hash,
        // wrong lengths and a sign or blank in place of a digit.
        Assert.Equal(Color.Clear, c);
    }

    [Fact]
    public void Bytes_RoundTripEveryLevelAndClampOutOfRange()
    {
        for (var i = 0; i < 256; i++)
        {
            var b = (byte)i;
            var c32 = new Color32(b, (byte)(255 - i), b, (byte)(i / 2));
            Assert.Equal(c32, Color.FromBytes(c32).ToBytes());
        }
        // Channels clamp before conversion, so 1.2 gives 255 and -0.1 gives 0, while 0.5 * 255 =
        // 127.5 rounds up to 128.
        Assert.Equal(new Color32(255, 0, 128, 255), new Color(1.2f, -0.1f, 0.5f, 1f).ToBytes());
        Color fromImplicit = new Color32(0, 0, 255, 255);
        Assert.Equal(Color.Blue, fromImplicit);
    }

    [Fact]
    public void LerpWithAlphaEqualityAndText()
    {
        var mid = Color.Lerp(Color.Black, Color.White, 0.5f);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), mid);
        Assert.Equal(Color.Grey, mid);
        Assert.Equal(Color.Gray, Color.Grey);
        Assert.Equal(Color.White, Color.Lerp(Color.Black, Color.White, 4f));
        Assert.Equal(new Color(1f, 0f, 0f, 0.25f), Color.Red.WithAlpha(0.25f));
        Assert.True(Color.Red != Color.Magenta);
        Assert.Equal("#FF00FFFF", Color.Magenta.ToHtml());
        // Alpha 0.2 becomes byte 51, written as 33 hex; the comparison is in bytes because text
        // keeps only 8 bits per channel.
        Assert.True(Color.TryParseHtml(Color.Cyan.WithAlpha(0.2f).ToHtml(), out var back));
        Assert.Equal(Color.Cyan.WithAlpha(0.2f).ToBytes(), back.ToBytes());

        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German number format uses a decimal comma, so this fails if ToString follows the
            // current culture.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal("RGBA(1.000, 0.500, 0.000, 1.000)", new Color(1f, 0.5f, 0f).ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
