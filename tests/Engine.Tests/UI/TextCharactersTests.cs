/*
 * Sets the same text on two labels, one through Content and one through SetContent with
 * characters, and compares what the frame's draw list holds for each. Label makes the pair alike
 * but for height, and Drawn turns a label's text items into a string with that height taken off.
 * Two further tests change a counter through SetContent and check that the change and its frame
 * allocate nothing.
 */
using System.Globalization;
using System.Text;

namespace Engine.Tests.UI;

/// <summary>A label given its text as characters measures and draws as one given the same text as a string.</summary>
[Collection("Engine")]
public sealed class TextCharactersTests : UIFixture
{
    private readonly Canvas canvas;

    public TextCharactersTests() => canvas = OverlayCanvas();

    private Text Label(string name, float y, bool bestFit, bool wrap)
    {
        var label = Box(canvas.Transform, name, 10, y, 120, 40).AddComponent<Text>();
        label.Font = new Font("metrics only", Array.Empty<string>());
        label.FontSize = 20;
        label.SupportRichText = true;
        label.ResizeTextForBestFit = bestFit;
        label.MinFontSize = 6;
        label.HorizontalOverflow = wrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
        return label;
    }

    // What the frame drew of a label, apart from its place on the screen: each text item's matrix (its shift
    // taken off), line limit, tint and glyphs.
    private static string Drawn(Text label, float shiftY)
    {
        var s = new StringBuilder();
        foreach (var c in UIDrawList.Current.Commands.ToArray())
        {
            // Keeps the text items that came from this label, since the list holds the other
            // label's items as well.
            if (c.Kind != UIDrawKind.Text || c.Source != label) continue;
            var m = c.Matrix;
            // Taking shiftY from M42 cancels the height between the labels: one stands at y 300
            // and the other at 100, so the first is read with a shift of 200 and the second with
            // 0.
            s.Append(CultureInfo.InvariantCulture, $"{m.M11} {m.M22} {m.M41} {m.M42 - shiftY} {c.LineLimit} {c.Tint} {c.Outline} {c.Layout!.Width} {c.Layout.Height}:");
            foreach (var g in c.Layout.Glyphs) s.Append(CultureInfo.InvariantCulture, $" {g.Codepoint} {g.Face} {g.Pen} {g.Advance} {g.Color}");
            s.Append('\n');
        }
        return s.ToString();
    }

    [Theory]
    [InlineData("进度 1234/5678", "进度 1235/5678", false, false)]
    [InlineData("a long line that wraps round", "a longer line that wraps round", false, true)]
    [InlineData("一二三四五六七八九十", "一二三四五六七八九十一", true, false)]
    [InlineData("<color=#ff0000>12</color>/34", "<color=#00ff00>13</color>/34", false, false)]
    public void A_label_set_by_characters_draws_and_measures_as_one_set_by_the_string(string first, string second, bool bestFit, bool wrap)
    {
        var byString = Label("string", 300, bestFit, wrap);
        var byChars = Label("chars", 100, bestFit, wrap);
        // Going back to the first text checks that nothing of the second lingers in either label.
        foreach (var text in new[] { first, second, first })
        {
            byString.Content = text;
            byChars.SetContent(text.AsSpan());
            Frames();
            Assert.Equal(Drawn(byString, 200f), Drawn(byChars, 0f));
            // Two labels that drew nothing would also compare equal, so one of them must have
            // drawn something.
            Assert.NotEmpty(Drawn(byChars, 0f));
            Assert.Equal((byString.PreferredWidth, byString.PreferredHeight, byString.DrawnFontSize), (byChars.PreferredWidth, byChars.PreferredHeight, byChars.DrawnFontSize));
            Assert.Equal(text, byChars.Content);
        }
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_counter_written_as_characters_into_a_label_allocates_nothing_as_it_changes()
    {
        var label = Label("counter", 100, bestFit: false, wrap: false);
        // An int takes at most 11 characters, sign included, so TryFormat always fits in 16 and
        // its result needs no check.
        var buffer = new char[16];
        var n = 1000;
        void Next()
        {
            n++;
            n.TryFormat(buffer, out var written, default, CultureInfo.InvariantCulture);
            label.SetContent(buffer.AsSpan(0, written));
            Frames();
        }
        AllocationRuns.Steady(Next).AssertClean("a changing counter allocated");
        // The local function and this line share n, so the label must show the last number
        // written.
        Assert.Equal(n.ToString(CultureInfo.InvariantCulture), label.Content);
    }

    // A count that gains a digit (9 to 10, 99 to 100) in a label with room for its characters is laid out again
    // from a copy that already has room too.
    [Theory]
    [Trait("Kind", "Allocation")]
    [InlineData("9", "10")]
    [InlineData("99", "100")]
    [InlineData("9999999", "10000000")]
    public void A_counter_gaining_a_digit_allocates_nothing(string before, string after)
    {
        var label = Label("counter", 100, bestFit: false, wrap: false);
        // Room for 16 characters covers the longest case, the 8 digits of 10000000. It is
        // reserved, and the shorter text drawn, before the measurement begins.
        label.ReserveCharacters(16);
        label.SetContent(before.AsSpan());
        Frames();
        Frames();
        // The array is made before the first reading of the byte count, so that it is not charged
        // to the label.
        var chars = after.ToCharArray();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        label.SetContent(chars);
        Frames();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Assert.Equal(after, label.Content);
        Assert.Equal(0, bytes);
    }
}
