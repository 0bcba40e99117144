/*
 * Checks text from markup to measured glyphs: the rich text parser, the chain of fonts behind the
 * default font, the layout, and what drawing text allocates. A text that is measured lays itself
 * out, asks the current metrics for advances and requests its characters from the face that has
 * them, so most font tests set a text, read its size or bounds, then look at the faces. The font
 * chain and the current metrics are static and shared, so a test that swaps them puts the system
 * fonts and file metrics back in a finally block. The allocation tests warm the code with one text
 * and count the bytes of the next.
 */
namespace Engine.Tests.Rendering;

public sealed class RichTextTests
{
    /// <summary>
    /// Flattens the runs into tuples that compare by value. A run holds a start and a length into
    /// the input, so the text is cut from the same string that was parsed; a sprite run has its
    /// text given as empty and is known by its name.
    /// </summary>
    private static List<(string Text, string? Color, string? Sprite)> Parse(string s)
    {
        var runs = new List<RichTextRun>();
        RichText.Parse(s, runs);
        return runs.Select(r => (r.IsSprite ? "" : s.Substring(r.Start, r.Length), r.HasColor ? r.Color.ToHtml() : null, r.SpriteName)).ToList();
    }

    [Fact]
    public void Colour_tags_nest_and_close()
    {
        // Colours behave as a stack: the inner close tag brings back the outer green for "!", and
        // the outer one brings back no colour for " end". Six digits gain an alpha of FF, while
        // eight digits keep their own, here 80.
        Assert.Equal(new[]
        {
            ("获得了", (string?)null, (string?)null),
            ("金币", "#00C75BFF", null),
            ("x", "#FF000080", null),
            ("!", "#00C75BFF", null),
            (" end", null, null),
        }, Parse("获得了<color=#00C75B>金币<color=#FF000080>x</color>!</color> end"));
        Assert.Equal(new[] { ("DEBUG: ", (string?)null, (string?)null), ("on", "#FFFFFFFF", null) }, Parse("DEBUG: <color=white>on</color>"));
    }

    [Fact]
    public void Bracket_colours_run_to_the_end_or_to_a_pop()
    {
        // Nothing closes the bracket colour here, so it holds to the end of the string.
        Assert.Equal(new[] { ("正在解压资源，不消耗流量", (string?)null, (string?)null), ("(12.50%)", "#00FF00FF", null) },
            Parse("正在解压资源，不消耗流量[00FF00](12.50%)"));
        // Lower-case digits are read too, and [-] drops back to no colour, so "b" has null.
        Assert.Equal(new[] { ("a", "#FF0000FF", (string?)null), ("b", null, null) }, Parse("[ff0000]a[-]b"));
        // Not six or eight hex digits: plain text.
        Assert.Equal(new[] { ("[1] [GGGGGG] [-x", (string?)null, (string?)null) }, Parse("[1] [GGGGGG] [-x"));
    }

    [Fact]
    public void Sprite_tags_become_sprite_runs_and_unknown_tags_stay_text()
    {
        // A sprite name may stand in quotes or without them. The unknown <b> tags do not even
        // split the run: they stay in one piece with the "K " before them.
        Assert.Equal(new[]
        {
            ("", (string?)null, (string?)"1"),
            ("", null, ","),
            ("", null, "5"),
            ("K <b>x</b>", null, null),
        }, Parse("<sprite name=\"1\"><sprite name=\",\"><sprite name=5>K <b>x</b>"));
        // Two digits make no colour, so the tag stays in the text and the run is not split; the
        // next line does the same for a tag with no closing bracket.
        Assert.Equal(new[] { ("a <color=#12>b", (string?)null, (string?)null) }, Parse("a <color=#12>b"));
        Assert.Equal(new[] { ("<color=#FF0000", (string?)null, (string?)null) }, Parse("<color=#FF0000"));
        // Stripping drops a sprite tag whole, leaving nothing in its place, so only the space
        // written after it remains before "K".
        Assert.Equal("获得了金币 K", RichText.StripTags("获得了<color=#00C75B>金币</color><sprite name=\"x\"> K"));
    }
}

/// <summary>
/// Tests of one xUnit collection do not run side by side, which matters here because the font
/// chain, the metrics and the log are shared.
/// </summary>
[Collection("Engine")]
public sealed class FontTests : RenderTest
{
    [SystemFontsFact]
    public void The_system_chain_draws_latin_from_the_first_font_and_chinese_from_the_fallback()
    {
        FontLibrary.UseSystemFonts();
        var font = Font.Default;
        Assert.True(font.Faces.Count >= 2, "a Latin font and a Chinese font are installed (fonts-dejavu-core, fonts-droid-fallback)");
        // With a Chinese font in the chain, the warning that the next test expects must not
        // appear.
        Assert.Equal(0, Count(LogLevel.Warning, "Chinese"));
        Assert.All(font.Faces, f => Assert.DoesNotContain(".ttc", f.Path, StringComparison.OrdinalIgnoreCase));
        var latin = font.FaceFor('A');
        var chinese = font.FaceFor('暴');
        Assert.Equal(0, latin);
        Assert.True(chinese > 0, "Chinese characters come from a later face of the chain");
        // Both characters must share one face, since the checks below look for both in that face's
        // requests.
        Assert.Equal(chinese, font.FaceFor('击'));

        // The version is read before the text exists, so a rise can only come from laying out this
        // text.
        var before = font.Faces[chinese].RequestVersion;
        var text = new GameObject("crit").AddComponent<WorldText>();
        text.Text = "暴击+120";
        var size = text.PreferredSize;
        Assert.True(font.Faces[chinese].RequestVersion > before);
        var requested = new List<int>();
        font.Faces[chinese].GetRequested(requested);
        Assert.Contains((int)'暴', requested);
        Assert.Contains((int)'击', requested);
        // The list is filled again without being cleared here. The last check holds only because
        // GetRequested replaces what the list held, as the Chinese character was in it a moment
        // ago.
        font.Faces[0].GetRequested(requested);
        Assert.Contains((int)'+', requested);
        Assert.DoesNotContain((int)'暴', requested);

        // The measured width is the sum of the real advances, and Chinese glyphs are wider than digits.
        var metrics = FontMetrics.Current;
        // An advance is measured for a font size of 1, so the sum is scaled by the text's size.
        // Any extra spacing between glyphs would break this equality.
        var expected = "暴击+120".Sum(c => metrics.Advance(font, c)) * text.FontSize;
        Assert.Equal(expected, size.X, 4);
        Assert.True(metrics.Advance(font, '暴') > 1.2f * metrics.Advance(font, '1'));
    }

    [SystemFontsFact(Chinese = false)]
    public void A_chain_without_a_chinese_font_says_so_once_naming_the_package_and_still_draws_the_rest()
    {
        // The first font found is the Latin one, so a chain of it alone has no face for the
        // Chinese characters below.
        var latin = FontLibrary.FindSystemFonts()[0];
        FontLibrary.UseFiles(latin);
        try
        {
            var font = Font.Default;
            // Asking twice must give the same font: a second one built on the way could bring a
            // second warning.
            Assert.Same(font, Font.Default);
            var text = new GameObject("crit").AddComponent<WorldText>();
            text.Text = "暴击+120 中文";
            Assert.True(text.PreferredSize.X > 0f);
            var requested = new List<int>();
            font.Faces[0].GetRequested(requested);
            Assert.Contains((int)'+', requested);
            var warnings = Logged.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
            // Exactly one warning of any kind may be in the log, though the text has four Chinese
            // characters in two places.
            var line = Assert.Single(warnings);
            Assert.Contains("apt-get install fonts-droid-fallback", line);
            Assert.Contains("Chinese", line);
        }
        finally
        {
            FontLibrary.UseSystemFonts();
        }
    }

    [Fact]
    public void Layout_breaks_lines_aligns_and_anchors()
    {
        // An empty chain leaves the layout to the fixed metrics, where a Latin letter is 0.55
        // wide, so the numbers below do not depend on the machine's fonts. It also causes the
        // warning counted at the end.
        FontLibrary.UseFiles();
        FontMetrics.Current = new FixedAdvanceMetrics();
        try
        {
            var layout = new TextLayout();
            layout.Build("ab\nabcd", Font.Default, rich: false, TextAlignment.Right, 1f);
            Assert.Equal(2, layout.LineCount);
            // The wider line sets the width: 4 x 0.55 = 2.2. The height is one line step of 1.15
            // plus 1 for the last line, 2.15.
            Assert.Equal(4 * 0.55f, layout.Width, 4);
            Assert.Equal(1.15f + 1f, layout.Height, 4);
            var g = layout.Glyphs;
            // Right-aligned, "ab" is 1.1 wide in a block of 2.2, so its first pen starts at 1.1. Y
            // runs down from the top of the block: -0.8 for the first line, -1.95 for the second.
            Assert.Equal(2 * 0.55f, g[0].Pen.X, 4);
            Assert.Equal(-0.8f, g[0].Pen.Y, 4);
            Assert.Equal(-0.8f - 1.15f, g[2].Pen.Y, 4);

            // Two words with their space take 5 x 0.55 = 2.75, over the limit of 2, so each word
            // gets a line of its own.
            layout.Build("aa aa aa", Font.Default, rich: false, TextAlignment.Left, 1f, wrapWidth: 2f);
            Assert.Equal(3, layout.LineCount);
            // There are no spaces here, so the lines can only break between the characters
            // themselves.
            layout.Build("暴击暴击", Font.Default, rich: false, TextAlignment.Left, 1f, wrapWidth: 2.5f);
            Assert.Equal(2, layout.LineCount);

            var text = new GameObject("t").AddComponent<WorldText>();
            text.Text = "ab";
            text.FontSize = 2f;
            text.Anchor = TextAnchor.LowerLeft;
            // Anchored at the lower left, the box starts at the origin and grows right and up. Two
            // letters at size 2 reach 2 x 2 x 0.55 = 2.2.
            var b = text.Bounds;
            Assert.Equal(0f, b.Min.X, 4);
            Assert.Equal(0f, b.Min.Y, 4);
            Assert.Equal(2f * 2 * 0.55f, b.Max.X, 4);
        }
        finally
        {
            FontMetrics.Current = new FontFileMetrics();
            FontLibrary.UseSystemFonts();
        }
        // The default font was used by several layouts above, yet the warning comes only once.
        Assert.Equal(1, Count(LogLevel.Warning, "no usable font"));
    }

    [Fact]
    public void A_font_collection_or_a_broken_file_is_skipped()
    {
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            var ttc = Path.Combine(dir.FullName, "x.ttc");
            File.WriteAllBytes(ttc, new byte[64]);
            var junk = Path.Combine(dir.FullName, "junk.ttf");
            File.WriteAllBytes(junk, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 });
            // One path each for a collection, a file with no font in it and a file that is not
            // there. Each is skipped with a warning of its own and none throws, which leaves a
            // font with no faces and -1 as the face of any character asked for.
            var font = new Font("f", new[] { ttc, junk, Path.Combine(dir.FullName, "missing.ttf") });
            Assert.Empty(font.Faces);
            Assert.Equal(3, Count(LogLevel.Warning, "font"));
            Assert.Equal(-1, font.FaceFor('A'));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    // A score's new digit or a notice's first letters come in play: the font's sets have room for them ahead.
    [SystemFontsFact(Chinese = false)]
    [Trait("Kind", "Allocation")]
    public void Characters_first_drawn_in_play_grow_nothing_of_the_font()
    {
        var latin = FontLibrary.FindSystemFonts()[0];
        var probe = new Font("probe", new[] { latin });
        // Takes up to 300 characters from 0x21 to 0x17F that the font really has, in rising order.
        // The probe is a separate font, so the ones measured below start unused.
        var shown = Enumerable.Range(0x21, 0x180 - 0x21).Where(probe.HasGlyph).Take(300).ToArray();
        Assert.True(shown.Length >= 200);
        // Each run requests them of a font of its own, made anew.
        AllocationRuns.Fresh(() =>
        {
            var font = new Font("play", new[] { latin });
            // The first request warms the path before counting starts, so what is measured is the
            // growth from the characters after it.
            font.Request(shown[0]);

            var before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var cp in shown) font.Request(cp);
            // The bytes are taken before the list below is made, so the check's own memory is not
            // counted. That check also shows that the first character, requested twice, is listed
            // once.
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            var requested = new List<int>();
            font.Faces[0].GetRequested(requested);
            Assert.Equal(shown, requested);
            return bytes;
        }).AssertClean();
    }

    // A hit number is made with its pool and first shown in play.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_world_text_made_ahead_lays_out_its_first_text_without_allocating()
    {
        // Each run lays out texts of its own, made anew with their font.
        AllocationRuns.Fresh(() =>
        {
            // A font with no files has no faces, so the run measures layout alone and not the
            // loading of a font.
            var font = new Font("metrics only", Array.Empty<string>());
            var shownBefore = new GameObject("shown before").AddComponent<WorldText>();
            shownBefore.Font = font;
            shownBefore.Text = "<color=#FF8000>12</color>";
            // The first text takes the cost of first use, tags included. The second object is made
            // before counting too, so only setting its text and laying it out are measured.
            Assert.True(shownBefore.TryGetWorldBounds(out _));
            var number = new GameObject("number").AddComponent<WorldText>();
            number.Font = font;

            var before = GC.GetAllocatedBytesForCurrentThread();
            number.Text = "<color=#FF8000>345</color>";
            Assert.True(number.TryGetWorldBounds(out _));
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // The tags make no glyphs: only 3, 4 and 5 are left.
            Assert.Equal(3, number.Layout.Glyphs.Length);
            return bytes;
        }).AssertClean();
    }

    // A label written into the text's own room (a hit's number) lays out as the same string would, makes no string
    // until its text is read, and goes with a copy of the text.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void Characters_set_into_a_world_text_lay_out_as_their_string_and_make_none()
    {
        const string shown = "<color=#FF8000>暴击+345</color>";
        // Declared outside the runs so that the checks below can compare the texts and bounds of
        // the last one.
        WorldText byString = null!, byChars = null!;
        var bounds = default(Bounds);
        // Each run sets its characters into texts made anew with their font, so every run meets the first use.
        AllocationRuns.Fresh(() =>
        {
            var font = new Font("metrics only", Array.Empty<string>());
            byString = new GameObject("by string").AddComponent<WorldText>();
            byString.Font = font;
            byString.Text = shown;
            byChars = new GameObject("by chars").AddComponent<WorldText>();
            byChars.Font = font;
            byChars.ReserveCharacters(32);
            // A shorter text is laid out first, so the measured one has to replace characters
            // already there. The 32 reserved are enough for the 29 of the full label, tags
            // included.
            byChars.SetText("暴击+1");
            Assert.True(byChars.TryGetWorldBounds(out _));

            // The label sits on the stack, so passing it in adds nothing to the heap count.
            Span<char> label = stackalloc char[32];
            shown.CopyTo(label);
            var before = GC.GetAllocatedBytesForCurrentThread();
            byChars.SetText(label[..shown.Length]);
            Assert.True(byChars.TryGetWorldBounds(out bounds));
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }).AssertClean();

        Assert.True(byString.TryGetWorldBounds(out var expected));
        Assert.Equal(expected, bounds);
        // Glyphs are compared before the text is read, since reading it is what makes the string.
        Assert.Equal(byString.Layout.Glyphs.ToArray().Select(g => (g.Codepoint, g.Pen, g.Color)), byChars.Layout.Glyphs.ToArray().Select(g => (g.Codepoint, g.Pen, g.Color)));
        Assert.Equal(shown, byChars.Text);
        var copy = EngineObject.Instantiate(byChars.GameObject).GetComponent<WorldText>()!;
        // The source is changed after copying: the copy keeps the old label only if it has
        // characters of its own.
        byChars.SetText("暴击+9");
        Assert.Equal(shown, copy.Text);
        Assert.Equal("暴击+9", byChars.Text);
    }
}
