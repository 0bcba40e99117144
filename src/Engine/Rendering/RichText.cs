namespace Engine;

/// <summary>One piece of parsed rich text: a stretch of the source text in one colour, or an inline sprite.</summary>
public readonly struct RichTextRun
{
    internal RichTextRun(int start, int length, bool hasColor, Color color, string? spriteName)
    {
        Start = start;
        Length = length;
        HasColor = hasColor;
        Color = color;
        SpriteName = spriteName;
    }

    /// <summary>Where the run's characters start in the source text.</summary>
    public int Start { get; }

    public int Length { get; }

    /// <summary>False when the run uses the text's own colour.</summary>
    public bool HasColor { get; }

    public Color Color { get; }

    /// <summary>The name of an inline sprite (then the run has no characters).</summary>
    public string? SpriteName { get; }

    public bool IsSprite => SpriteName != null;
}

/// <summary>
/// Parses the colour and sprite tags the game's texts use: <c>&lt;color=#RRGGBB&gt;…&lt;/color&gt;</c>
/// (also #RRGGBBAA and colour names, nested), <c>[RRGGBB]…</c> (until <c>[-]</c> or the end) and
/// <c>&lt;sprite name="x"&gt;</c>. Anything else, unknown tags included, stays as text.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White,
        ["black"] = Color.Black,
        ["red"] = Color.Red,
        ["green"] = new(0f, 0.5f, 0f, 1f),
        ["lime"] = Color.Green,
        ["blue"] = Color.Blue,
        ["yellow"] = new(1f, 0.92f, 0.016f, 1f),
        ["cyan"] = Color.Cyan,
        ["magenta"] = Color.Magenta,
        ["grey"] = Color.Grey,
        ["gray"] = Color.Grey,
        ["orange"] = new(1f, 0.65f, 0f, 1f),
        ["purple"] = new(0.5f, 0f, 0.5f, 1f),
        ["brown"] = new(0.65f, 0.16f, 0.16f, 1f),
    };

    private static readonly Dictionary<string, Color>.AlternateLookup<ReadOnlySpan<char>> NamedBySpan = Named.GetAlternateLookup<ReadOnlySpan<char>>();

    // The open colour tags while parsing, kept between calls (one a thread) so a parse allocates nothing.
    [ThreadStatic] private static List<Color>? colourStack;

    /// <summary>
    /// Sets up the colour names and this thread's scratch now (each layout made ahead of play asks), so the first
    /// text parsed in play makes nothing.
    /// </summary>
    internal static void Prepare()
    {
        if (Named.Count > 0) colourStack ??= new List<Color>(4);
    }

    /// <summary>Parses <paramref name="text"/> into runs (appended to <paramref name="runs"/> after clearing it).</summary>
    public static void Parse(ReadOnlySpan<char> text, List<RichTextRun> runs)
    {
        runs.Clear();
        if (text.IsEmpty) return;
        var stack = colourStack ??= new List<Color>(4);
        stack.Clear();
        var runStart = 0;
        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            int consumed;
            if (ch == '<' && TryTag(text, i, out consumed, out var kind, out var color, out var sprite))
            {
                Flush(text, runs, runStart, i, stack);
                switch (kind)
                {
                    case TagKind.ColorOpen:
                        stack.Add(color);
                        break;
                    case TagKind.ColorClose:
                        if (stack.Count > 0) stack.RemoveAt(stack.Count - 1);
                        break;
                    case TagKind.Sprite:
                        runs.Add(new RichTextRun(i, 0, stack.Count > 0, stack.Count > 0 ? stack[^1] : Color.White, sprite));
                        break;
                }
                i += consumed;
                runStart = i;
                continue;
            }
            if (ch == '[' && TryBracket(text, i, out consumed, out var pop, out var bracketColor))
            {
                Flush(text, runs, runStart, i, stack);
                if (pop)
                {
                    if (stack.Count > 0) stack.RemoveAt(stack.Count - 1);
                }
                else stack.Add(bracketColor);
                i += consumed;
                runStart = i;
                continue;
            }
            i++;
        }
        Flush(text, runs, runStart, text.Length, stack);
    }

    /// <summary>The text without its tags (inline sprites left out).</summary>
    public static string StripTags(string? text)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        var runs = new List<RichTextRun>();
        Parse(text, runs);
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (var r in runs)
            if (!r.IsSprite) sb.Append(text, r.Start, r.Length);
        return sb.ToString();
    }

    private static void Flush(ReadOnlySpan<char> text, List<RichTextRun> runs, int start, int end, List<Color> stack)
    {
        if (end <= start) return;
        var has = stack.Count > 0;
        var color = has ? stack[^1] : Color.White;
        // Join with the previous run when nothing changed in between.
        if (runs.Count > 0)
        {
            var last = runs[^1];
            if (!last.IsSprite && last.Start + last.Length == start && last.HasColor == has && last.Color == color)
            {
                runs[^1] = new RichTextRun(last.Start, last.Length + end - start, has, color, null);
                return;
            }
        }
        runs.Add(new RichTextRun(start, end - start, has, color, null));
    }

    private enum TagKind
    {
        ColorOpen,
        ColorClose,
        Sprite,
    }

    private static bool TryTag(ReadOnlySpan<char> text, int at, out int consumed, out TagKind kind, out Color color, out string? sprite)
    {
        consumed = 0;
        kind = default;
        color = default;
        sprite = null;
        var close = text[(at + 1)..].IndexOf('>');
        if (close < 0) return false;
        close += at + 1;
        var inner = text.Slice(at + 1, close - at - 1).Trim();
        consumed = close - at + 1;
        if (inner.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            kind = TagKind.ColorClose;
            return true;
        }
        if (inner.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var value = Unquote(inner[6..].Trim());
            if (!ParseColor(value, out color)) return false;
            kind = TagKind.ColorOpen;
            return true;
        }
        if (inner.StartsWith("sprite", StringComparison.OrdinalIgnoreCase))
        {
            var rest = inner[6..].Trim();
            if (!rest.StartsWith("name", StringComparison.OrdinalIgnoreCase)) return false;
            rest = rest[4..].TrimStart();
            if (rest.Length == 0 || rest[0] != '=') return false;
            var name = Unquote(rest[1..].Trim());
            if (name.Length == 0) return false;
            sprite = name.ToString();
            kind = TagKind.Sprite;
            return true;
        }
        return false;
    }

    private static bool TryBracket(ReadOnlySpan<char> text, int at, out int consumed, out bool pop, out Color color)
    {
        consumed = 0;
        pop = false;
        color = default;
        if (at + 2 < text.Length && text[at + 1] == '-' && text[at + 2] == ']')
        {
            consumed = 3;
            pop = true;
            return true;
        }
        Span<char> html = stackalloc char[9];
        html[0] = '#';
        foreach (var len in HexLengths)
        {
            if (at + len + 1 >= text.Length || text[at + len + 1] != ']') continue;
            var hex = text.Slice(at + 1, len);
            if (!IsHex(hex)) continue;
            hex.CopyTo(html[1..]);
            if (!Color.TryParseHtml(html[..(len + 1)], out color)) continue;
            consumed = len + 2;
            return true;
        }
        return false;
    }

    private static readonly int[] HexLengths = { 6, 8 };

    private static bool IsHex(ReadOnlySpan<char> s)
    {
        foreach (var c in s)
            if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> s)
    {
        if (s.Length >= 2 && (s[0] == '"' || s[0] == '\'') && s[^1] == s[0]) return s[1..^1];
        return s;
    }

    private static bool ParseColor(ReadOnlySpan<char> value, out Color color)
    {
        if (value.Length > 0 && value[0] == '#')
        {
            if (value.Length == 4)
            {
                // #RGB
                Span<char> full = stackalloc char[7];
                full[0] = '#';
                for (var k = 0; k < 3; k++) full[1 + k * 2] = full[2 + k * 2] = value[1 + k];
                return Color.TryParseHtml(full, out color);
            }
            return Color.TryParseHtml(value, out color);
        }
        return NamedBySpan.TryGetValue(value, out color);
    }
}
