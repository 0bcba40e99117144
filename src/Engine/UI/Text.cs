using System.Numerics;

namespace Engine;

public enum HorizontalWrapMode
{
    /// <summary>Lines break at the rectangle's width.</summary>
    Wrap,

    /// <summary>Lines run past the rectangle.</summary>
    Overflow,
}

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit the rectangle's height are not drawn.</summary>
    Truncate,

    /// <summary>Lines run past the rectangle.</summary>
    Overflow,
}

/// <summary>
/// A label on a canvas: text in a font chain (the system chain when no font is set), at a size in canvas units,
/// with a colour, an alignment in the rectangle, wrapping and truncation, line spacing, and the rich-text tags
/// (<c>&lt;color=#RRGGBB&gt;</c>, <c>[RRGGBB]</c>, <c>&lt;sprite name="x"&gt;</c>). Its preferred width is the
/// width of the text on one line per line break; its preferred height is the height when wrapped at its width.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    // The content: the string, or null while the characters below are it (set as characters, made a string only
    // when asked for one).
    private string? text = string.Empty;
    private char[] chars = [];
    private int charCount;
    private Font? font;
    private int fontSize = 14;
    private TextAnchor alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    private float lineSpacing = 1f;
    private bool supportRichText = true;
    private Atlas? spriteAtlas;
    private Color outlineColor = Color.Clear;
    private float outlineWidth;
    private bool bestFit;
    private int minFontSize = 1;

    [CloneSkip] private readonly LayoutCache measured = new();
    [CloneSkip] private readonly LayoutCache drawn = new();
    [CloneSkip] internal InputField? caretOwner;

    // The size best fit chose and what it was chosen for.
    [CloneSkip] private int contentVersion;
    [CloneSkip] private int fitVersion = -1;
    [CloneSkip] private Vector2 fitBox;
    [CloneSkip] private int fitFrom, fitMin, fitSize;
    [CloneSkip] private Font? fitFont;

    /// <summary>The text shown (null is taken as empty).</summary>
    public string Content
    {
        get => TextRoom.Read(ref text, chars, charCount);
        set
        {
            // The same string again keeps what was worked out for it (the best-fit size).
            var v = value ?? string.Empty;
            if (ReferenceEquals(v, text)) return;
            text = v;
            contentVersion++;
        }
    }

    /// <summary>
    /// Shows <paramref name="value"/> as <see cref="Content"/> would, from a copy of the characters into a buffer
    /// the label keeps: a text that changes often (a counter) so makes no string each time. The same characters
    /// again change nothing.
    /// </summary>
    public void SetContent(ReadOnlySpan<char> value)
    {
        if (TextRoom.Set(ref text, ref chars, ref charCount, value)) contentVersion++;
    }

    /// <summary>Makes room for <paramref name="count"/> characters now, so that texts set as characters up to that length make none later.</summary>
    public void ReserveCharacters(int count) => TextRoom.Reserve(ref chars, charCount, count);

    // The characters shown.
    private ReadOnlySpan<char> Shown => TextRoom.Shown(text, chars, charCount);

    /// <summary>The font chain; null uses the system chain.</summary>
    public Font? Font
    {
        get => font;
        set => font = value;
    }

    /// <summary>The size of the text in canvas units (at least 1).</summary>
    public int FontSize
    {
        get => fontSize;
        set
        {
            if (value < 1)
            {
                Log.WarningOnce($"ui:font-size:{GetInstanceID()}", $"{Name}: font size {value} raised to 1");
                value = 1;
            }
            fontSize = value;
        }
    }

    /// <summary>
    /// The colour of a ring drawn round the glyphs (copies of the text under it, shifted by <see cref="OutlineWidth"/>
    /// each way) so that the text reads on any background; fully transparent (the default) draws none.
    /// </summary>
    public Color OutlineColor
    {
        get => outlineColor;
        set => outlineColor = value;
    }

    /// <summary>The outline's width in the rectangle's units; zero or less takes a twelfth of the font size (at least 1.5).</summary>
    public float OutlineWidth
    {
        get => outlineWidth;
        set => outlineWidth = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>
    /// Shrinks the text, one size at a time down to <see cref="MinFontSize"/>, until it fits its rectangle (its lines
    /// no wider and no taller than the box), so a long name or a huge number stays inside its box.
    /// </summary>
    public bool ResizeTextForBestFit
    {
        get => bestFit;
        set => bestFit = value;
    }

    /// <summary>The smallest size best fit goes down to (at least 1).</summary>
    public int MinFontSize
    {
        get => minFontSize;
        set => minFontSize = Math.Max(1, value);
    }

    /// <summary>The size the text is drawn at: <see cref="FontSize"/>, or less where best fit shrinks it.</summary>
    public int DrawnFontSize
    {
        get
        {
            if (!bestFit || Shown.Length == 0) return fontSize;
            var r = RectTransform.Rect;
            var box = new Vector2(r.Width, r.Height);
            var f = EffectiveFont;
            if (fitVersion == contentVersion && fitBox == box && fitFrom == fontSize && fitMin == minFontSize && ReferenceEquals(fitFont, f))
                return fitSize;
            var size = fontSize;
            var min = Math.Min(minFontSize, fontSize);
            while (size > min && !Fits(size, box)) size--;
            (fitVersion, fitBox, fitFrom, fitMin, fitFont, fitSize) = (contentVersion, box, fontSize, minFontSize, f, size);
            return size;
        }
    }

    private bool Fits(int size, Vector2 box)
    {
        var layout = DrawnLayout(box.X, size);
        const float slack = 0.01f;
        return layout.Width * size <= box.X + slack && layout.Height * size <= box.Y + slack;
    }

    /// <summary>The outline width drawn.</summary>
    public float EffectiveOutlineWidth => outlineWidth > 0f ? outlineWidth : MathF.Max(1.5f, fontSize / 12f);

    public TextAnchor Alignment
    {
        get => alignment;
        set => alignment = value;
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => horizontalOverflow;
        set => horizontalOverflow = value;
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => verticalOverflow;
        set => verticalOverflow = value;
    }

    /// <summary>Line distance as a multiple of the font's line height.</summary>
    public float LineSpacing
    {
        get => lineSpacing;
        set => lineSpacing = float.IsFinite(value) ? value : 1f;
    }

    public bool SupportRichText
    {
        get => supportRichText;
        set => supportRichText = value;
    }

    /// <summary>Where inline sprite tags look first (then the look catalogue).</summary>
    public Atlas? SpriteAtlas
    {
        get => spriteAtlas;
        set => spriteAtlas = value;
    }

    /// <summary>The font drawn with: <see cref="Font"/>, or the system chain.</summary>
    public Font EffectiveFont => font != null && !font.IsDestroyed ? font : Font.Default;

    /// <summary>The layout as drawn now (in units of the font size, the box's top-left corner at the origin).</summary>
    public TextLayout Layout => DrawnLayout(RectTransform.Rect.Width);

    /// <summary>The width of the text without wrapping, in canvas units.</summary>
    public float PreferredWidth => MeasuredLayout().Width * fontSize;

    /// <summary>The height of the text wrapped at the rectangle's width (when wrapping), in canvas units.</summary>
    public float PreferredHeight => DrawnLayout(RectTransform.Rect.Width).Height * DrawnFontSize;

    // ---------------- layout element ----------------

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    public float MinWidth => 0f;

    public float FlexibleWidth => -1f;

    public float MinHeight => 0f;

    public float FlexibleHeight => -1f;

    public int LayoutPriority => 0;

    // ---------------- layout ----------------

    private TextAlignment LineAlignment => ((int)alignment % 3) switch
    {
        0 => TextAlignment.Left,
        1 => TextAlignment.Center,
        _ => TextAlignment.Right,
    };

    // Plain text skips the tag parser.
    private bool Rich => supportRichText && (Shown.Contains('<') || Shown.Contains('['));

    private TextLayout MeasuredLayout()
    {
        var rich = Rich;
        return measured.Get(Shown, rich ? Content : text, EffectiveFont, rich, LineAlignment, lineSpacing, 0f, spriteAtlas);
    }

    private TextLayout DrawnLayout(float width) => DrawnLayout(width, DrawnFontSize);

    private TextLayout DrawnLayout(float width, int size)
    {
        var wrap = horizontalOverflow == HorizontalWrapMode.Wrap ? MathF.Max(width, 0.001f) / size : 0f;
        var rich = Rich;
        return drawn.Get(Shown, rich ? Content : text, EffectiveFont, rich, LineAlignment, lineSpacing, wrap, spriteAtlas);
    }

    /// <summary>Layout units to the rectangle's local space, and the depth below the box top beyond which lines are cut.</summary>
    internal Matrix4x4 LayoutToLocal(TextLayout layout, out float lineLimit)
    {
        var r = RectTransform.Rect;
        var size = (float)DrawnFontSize;
        var w = layout.Width * size;
        var h = layout.Height * size;
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var x = column switch { 0 => r.XMin, 1 => r.Center.X - w * 0.5f, _ => r.XMax - w };
        lineLimit = float.PositiveInfinity;
        float top;
        if (verticalOverflow == VerticalWrapMode.Truncate && h > r.Height + 0.01f)
        {
            // What does not fit is cut from the bottom; the rest starts at the top.
            top = r.YMax;
            lineLimit = r.Height / size + 0.01f;
        }
        else top = row switch { 0 => r.YMax, 1 => r.Center.Y + h * 0.5f, _ => r.YMin + h };
        return Matrix4x4.CreateScale(size, size, 1f) * Matrix4x4.CreateTranslation(x, top, 0f);
    }

    protected override void OnPopulateMesh(UIMesh target)
    {
        // A label draws its glyphs through the text item, not through triangles.
    }

    internal override void EmitExtra(UIDrawList list, in Matrix4x4 localToWorld, Color tint, Rect clip, bool clipped)
    {
        if (Shown.Length > 0)
        {
            var layout = DrawnLayout(RectTransform.Rect.Width);
            var local = LayoutToLocal(layout, out var limit);
            if (outlineColor.A > 0f && tint.A > 0f)
            {
                // Four diagonal copies under the text make the ring.
                var ring = outlineColor.WithAlpha(outlineColor.A * tint.A);
                var d = EffectiveOutlineWidth;
                for (var k = 0; k < 4; k++)
                {
                    var shift = Matrix4x4.CreateTranslation((k & 1) == 0 ? -d : d, (k & 2) == 0 ? -d : d, 0f);
                    list.AddText(this, layout, local * shift * localToWorld, ring, limit, clip, clipped, outline: true);
                }
            }
            list.AddText(this, layout, local * localToWorld, tint, limit, clip, clipped);
        }
        caretOwner?.EmitCaret(this, list, localToWorld, tint, clip, clipped);
    }

    /// <summary>
    /// The caret place before character <paramref name="index"/> of the shown text, in the rectangle's local
    /// space: the bottom of the caret line and its height.
    /// </summary>
    internal void CaretLocal(int index, out Vector2 bottom, out float height)
    {
        var layout = DrawnLayout(RectTransform.Rect.Width);
        var m = LayoutToLocal(layout, out _);
        var glyphs = layout.Glyphs;
        var lineStep = FontMetrics.Current.LineHeight(layout.Font) * (lineSpacing > 0f ? lineSpacing : 1f);
        var startX = LineAlignment switch { TextAlignment.Center => layout.Width * 0.5f, TextAlignment.Right => layout.Width, _ => 0f };
        var x = startX;
        var baseline = -layout.Ascent;
        var atLineStart = true;
        var g = 0;
        var text = Shown;
        var end = Math.Min(index, text.Length);
        // Glyphs follow the characters in order, without line breaks and carriage returns.
        for (var i = 0; i < end; i++)
        {
            var c = text[i];
            if (c == '\r') continue;
            if (c == '\n')
            {
                baseline -= lineStep;
                x = startX;
                atLineStart = true;
                continue;
            }
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            if (g < glyphs.Length)
            {
                x = glyphs[g].Pen.X + glyphs[g].Advance;
                baseline = glyphs[g].Pen.Y;
            }
            g++;
            atLineStart = false;
        }
        // Before a character that starts a line (after a break or a wrap), the caret goes to that character.
        if (end < text.Length && text[end] is not ('\n' or '\r') && g < glyphs.Length && (atLineStart || glyphs[g].Pen.Y != baseline))
        {
            x = glyphs[g].Pen.X;
            baseline = glyphs[g].Pen.Y;
        }
        var local = Vector3.Transform(new Vector3(x, baseline - (1f - layout.Ascent), 0f), m);
        bottom = new Vector2(local.X, local.Y);
        height = DrawnFontSize;
    }

    /// <summary>Keeps a layout and the inputs it was built from, so it is rebuilt only when they change.</summary>
    private sealed class LayoutCache
    {
        private readonly TextLayout layout = new();
        // The text laid out: the string given, or (without one) a copy of the characters.
        private string? text;
        private char[] copied = new char[MinCopied];

        // The least room of the copy: counts and short labels fit from the start.
        private const int MinCopied = 16;
        private int length = -1;
        private Font? font;
        private bool rich;
        private TextAlignment alignment;
        private float spacing = float.NaN;
        private float wrap = float.NaN;
        private Atlas? atlas;
        private FontMetrics? metrics;

        public TextLayout Get(ReadOnlySpan<char> t, string? whole, Font f, bool r, TextAlignment a, float s, float w, Atlas? at)
        {
            // A change of the measuring rules (font files found later, tests) lays out again too.
            var m = FontMetrics.Current;
            if (ReferenceEquals(font, f) && rich == r && alignment == a && spacing == s && wrap == w && ReferenceEquals(atlas, at)
                && ReferenceEquals(metrics, m) && Holds(t, whole))
                return layout;
            text = whole;
            if (whole == null)
            {
                // Room for a short text from the first copy, so that a count growing by a digit copies into it.
                if (copied.Length < t.Length) copied = new char[Math.Max(Math.Max(t.Length, copied.Length * 2), MinCopied)];
                t.CopyTo(copied);
                length = t.Length;
            }
            else length = -1;
            font = f;
            rich = r;
            alignment = a;
            spacing = s;
            wrap = w;
            atlas = at;
            metrics = m;
            layout.Build(t, f, r, a, s, w, at);
            return layout;
        }

        private bool Holds(ReadOnlySpan<char> t, string? whole) =>
            whole != null ? string.Equals(text, whole, StringComparison.Ordinal) : text == null && length == t.Length && t.SequenceEqual(copied.AsSpan(0, length));
    }
}
