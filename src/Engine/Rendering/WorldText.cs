using System.Numerics;

namespace Engine;

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>One placed character or inline sprite of a laid-out text, in units of the text size.</summary>
public struct LaidGlyph
{
    /// <summary>The character (0 for an inline sprite).</summary>
    public int Codepoint;

    /// <summary>Index of the font face that draws it (-1: the backend's built-in font).</summary>
    public int Face;

    /// <summary>Pen position on the baseline (x right, y up; the text box's top-left corner is the origin).</summary>
    public Vector2 Pen;

    public float Advance;

    /// <summary>The run's colour, when the rich text gave one.</summary>
    public bool HasColor;
    public Color Color;

    /// <summary>The inline sprite drawn instead of a character.</summary>
    public Sprite? Sprite;

    /// <summary>
    /// The colour this glyph draws in under <paramref name="tint"/>: its run's colour with the tint's alpha, or the
    /// tint itself. An outline copy takes the tint for every glyph, so a coloured run keeps its ring.
    /// </summary>
    public readonly Color DrawColor(Color tint, bool outline) => HasColor && !outline ? Color.WithAlpha(Color.A * tint.A) : tint;
}

/// <summary>
/// Lays text out in lines (explicit line breaks, optional wrapping at a width) with the current
/// <see cref="FontMetrics"/>, in units of the text size: the box spans x 0..Width and y -Height..0.
/// Measuring and drawing use the same layout, so preferred sizes match what is drawn.
/// </summary>
public sealed class TextLayout
{
    // Made with room for a few runs and lines, so the first layout of a short text allocates nothing.
    private readonly List<RichTextRun> runs = new(4);
    private LaidGlyph[] glyphs = new LaidGlyph[32];
    private int glyphCount;
    private readonly List<float> lineWidths = new(4);

    public TextLayout() => RichText.Prepare();

    public ReadOnlySpan<LaidGlyph> Glyphs => glyphs.AsSpan(0, glyphCount);

    public float Width { get; private set; }

    public float Height { get; private set; }

    public int LineCount => lineWidths.Count;

    public float Ascent { get; private set; }

    public Font Font { get; private set; } = null!;

    /// <summary>
    /// Lays out <paramref name="text"/>. <paramref name="wrapWidth"/> (in size units, 0 for none)
    /// breaks lines at spaces, or anywhere between wide characters. Inline sprites come from the
    /// atlas when it has the name, else from the look catalogue.
    /// </summary>
    public void Build(string? text, Font font, bool rich, TextAlignment alignment, float lineSpacing, float wrapWidth = 0f, Atlas? spriteAtlas = null) =>
        Build(text.AsSpan(), font, rich, alignment, lineSpacing, wrapWidth, spriteAtlas);

    /// <summary>The same for the characters <paramref name="text"/>, wherever they are kept.</summary>
    public void Build(ReadOnlySpan<char> text, Font font, bool rich, TextAlignment alignment, float lineSpacing, float wrapWidth = 0f,
        Atlas? spriteAtlas = null)
    {
        Font = font;
        glyphCount = 0;
        lineWidths.Clear();
        var metrics = FontMetrics.Current;
        Ascent = metrics.Ascent(font);
        var lineHeight = metrics.LineHeight(font) * (lineSpacing > 0f ? lineSpacing : 1f);
        if (rich) RichText.Parse(text, runs);
        else
        {
            runs.Clear();
            if (text.Length > 0) runs.Add(new RichTextRun(0, text.Length, false, Color.White, null));
        }
        var x = 0f;
        var line = 0;
        var lineStart = 0;
        var lastBreak = -1;
        foreach (var run in runs)
        {
            if (run.IsSprite)
            {
                var sprite = ResolveSprite(run.SpriteName!, spriteAtlas);
                var aspect = sprite.Size.Y > 0f ? sprite.Size.X / sprite.Size.Y : 1f;
                var adv = aspect * Ascent;
                if (wrapWidth > 0f && x > 0f && x + adv > wrapWidth) NewLine(ref x, ref line, ref lineStart, ref lastBreak);
                Add(new LaidGlyph { Face = -1, Pen = new Vector2(x, 0f), Advance = adv, HasColor = run.HasColor, Color = run.Color, Sprite = sprite }, line);
                x += adv;
                continue;
            }
            for (var i = run.Start; i < run.Start + run.Length; i++)
            {
                int cp = text[i];
                if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                {
                    cp = char.ConvertToUtf32(text[i], text[i + 1]);
                    i++;
                }
                if (cp == '\r') continue;
                if (cp == '\n')
                {
                    NewLine(ref x, ref line, ref lineStart, ref lastBreak);
                    continue;
                }
                var face = font.Request(cp);
                var advance = metrics.Advance(font, cp);
                if (wrapWidth > 0f && x > 0f && x + advance > wrapWidth && cp != ' ')
                {
                    if (lastBreak > lineStart && !FixedAdvanceMetrics.IsWide(cp)) Rewrap(ref x, ref line, ref lineStart, ref lastBreak);
                    else NewLine(ref x, ref line, ref lineStart, ref lastBreak);
                }
                if (cp == ' ' || FixedAdvanceMetrics.IsWide(cp)) lastBreak = glyphCount + (cp == ' ' ? 1 : 0);
                Add(new LaidGlyph { Codepoint = cp, Face = face, Pen = new Vector2(x, 0f), Advance = advance, HasColor = run.HasColor, Color = run.Color }, line);
                x += advance;
            }
        }
        EndLine(x);
        Width = 0f;
        foreach (var w in lineWidths) Width = MathF.Max(Width, w);
        var lines = Math.Max(1, lineWidths.Count);
        Height = (lines - 1) * lineHeight + 1f;
        // Place lines: baseline of line k at -(ascent + k * lineHeight); shift for alignment.
        var current = -1;
        var shift = 0f;
        for (var g = 0; g < glyphCount; g++)
        {
            ref var gl = ref glyphs[g];
            var k = (int)gl.Pen.Y;
            if (k != current)
            {
                current = k;
                var free = Width - lineWidths[Math.Min(k, lineWidths.Count - 1)];
                shift = alignment switch { TextAlignment.Center => free * 0.5f, TextAlignment.Right => free, _ => 0f };
            }
            gl.Pen = new Vector2(gl.Pen.X + shift, -(Ascent + k * lineHeight));
        }
    }

    private static Sprite ResolveSprite(string name, Atlas? atlas)
    {
        if (atlas != null && atlas.Contains(name)) return atlas.GetSprite(name)!;
        return Looks.GetSprite(name);
    }

    // While laying out, Pen.Y holds the line number.
    private void Add(LaidGlyph g, int line)
    {
        g.Pen.Y = line;
        if (glyphCount == glyphs.Length) Array.Resize(ref glyphs, glyphs.Length * 2);
        glyphs[glyphCount++] = g;
    }

    private void EndLine(float width)
    {
        // Trailing spaces do not count toward the line's width.
        var w = width;
        for (var g = glyphCount - 1; g >= 0 && (int)glyphs[g].Pen.Y == lineWidths.Count; g--)
        {
            if (glyphs[g].Codepoint != ' ') break;
            w = glyphs[g].Pen.X;
        }
        lineWidths.Add(w);
    }

    private void NewLine(ref float x, ref int line, ref int lineStart, ref int lastBreak)
    {
        EndLine(x);
        line++;
        x = 0f;
        lineStart = glyphCount;
        lastBreak = -1;
    }

    // Moves the glyphs after the last break opportunity to a new line.
    private void Rewrap(ref float x, ref int line, ref int lineStart, ref int lastBreak)
    {
        var from = lastBreak;
        var offset = from < glyphCount ? glyphs[from].Pen.X : x;
        var saved = glyphCount;
        glyphCount = from;
        EndLine(offset);
        glyphCount = saved;
        line++;
        for (var g = from; g < glyphCount; g++)
        {
            glyphs[g].Pen = new Vector2(glyphs[g].Pen.X - offset, line);
        }
        x -= offset;
        lineStart = from;
        lastBreak = -1;
    }
}

/// <summary>
/// Text in the world (hit numbers, critical-hit labels, map labels): a string with rich colour and
/// sprite tags, a colour, a size (line height in world units), an anchor and an alignment.
/// Chinese text draws through the font chain's Chinese font.
/// </summary>
public sealed class WorldText : Renderer
{
    // The text as set; null while the characters set last by SetText are kept only in chars, until Text is read.
    private string? text = string.Empty;
    // Characters set without a string (a hit's number shown every hit): copied here, so showing them makes nothing.
    // A clone gets its own copy of them.
    private char[] chars = [];
    private int charCount;
    private Color color = Color.White;
    private float fontSize = 0.5f;
    private Font? font;
    private TextAnchor anchor = TextAnchor.MiddleCenter;
    private TextAlignment alignment = TextAlignment.Center;
    private bool richText = true;
    private float lineSpacing = 1f;
    private float wrapWidth;
    private Atlas? spriteAtlas;
    // Made with the renderer (a pooled hit number is made with its pool), so the first showing makes nothing.
    [CloneSkip] private readonly TextLayout layout = new();
    [CloneSkip] private bool dirty = true;

    public string Text
    {
        get => TextRoom.Read(ref text, chars, charCount);
        set
        {
            value ??= string.Empty;
            var same = Shown.SequenceEqual(value);
            text = value;
            if (!same) dirty = true;
        }
    }

    /// <summary>
    /// Sets the text from characters kept in the renderer's own room (see <see cref="ReserveCharacters"/>): no
    /// string is made until <see cref="Text"/> is read. The same characters again change nothing.
    /// </summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (TextRoom.Set(ref text, ref chars, ref charCount, value)) dirty = true;
    }

    /// <summary>Makes room for texts of up to <paramref name="length"/> characters set by <see cref="SetText"/>.</summary>
    public void ReserveCharacters(int length) => TextRoom.Reserve(ref chars, charCount, length);

    private ReadOnlySpan<char> Shown => TextRoom.Shown(text, chars, charCount);

    public Color Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>Line height in world units (before the object's scale).</summary>
    public float FontSize
    {
        get => fontSize;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Log.Warning($"{Name}: text size {value} ignored; it must be positive");
                return;
            }
            fontSize = value;
        }
    }

    /// <summary>The font chain; the system default when null.</summary>
    public Font? Font
    {
        get => font;
        set
        {
            font = value;
            dirty = true;
        }
    }

    public TextAnchor Anchor
    {
        get => anchor;
        set => anchor = value;
    }

    public TextAlignment Alignment
    {
        get => alignment;
        set
        {
            alignment = value;
            dirty = true;
        }
    }

    public bool RichText
    {
        get => richText;
        set
        {
            richText = value;
            dirty = true;
        }
    }

    public float LineSpacing
    {
        get => lineSpacing;
        set
        {
            lineSpacing = value;
            dirty = true;
        }
    }

    /// <summary>Width in world units at which lines wrap; 0 for no wrapping.</summary>
    public float WrapWidth
    {
        get => wrapWidth;
        set
        {
            wrapWidth = MathF.Max(0f, value);
            dirty = true;
        }
    }

    /// <summary>Where inline sprite tags look first (then the look catalogue).</summary>
    public Atlas? SpriteAtlas
    {
        get => spriteAtlas;
        set
        {
            spriteAtlas = value;
            dirty = true;
        }
    }

    /// <summary>The layout of the current text (in units of the size).</summary>
    public TextLayout Layout
    {
        get
        {
            if (dirty || !ReferenceEquals(layout.Font, font ?? Font.Default))
            {
                layout.Build(Shown, font ?? Font.Default, richText, alignment, lineSpacing, wrapWidth / fontSize, spriteAtlas);
                dirty = false;
            }
            return layout;
        }
    }

    /// <summary>Width and height of the text in world units (before the object's scale).</summary>
    public Vector2 PreferredSize
    {
        get
        {
            var l = Layout;
            return new Vector2(l.Width, l.Height) * fontSize;
        }
    }

    /// <summary>Text-to-world matrix: layout units scaled by the size, the box placed by the anchor.</summary>
    public Matrix4x4 TextToWorld()
    {
        var l = Layout;
        var (ax, ay) = AnchorFactors(anchor);
        var offset = new Vector2(-ax * l.Width, ay * l.Height);
        return Matrix4x4.CreateTranslation(offset.X, offset.Y, 0f) * Matrix4x4.CreateScale(fontSize, fontSize, 1f) * RenderMath.LocalToWorld(Transform);
    }

    private static (float X, float Y) AnchorFactors(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => (0f, 0f),
        TextAnchor.UpperCenter => (0.5f, 0f),
        TextAnchor.UpperRight => (1f, 0f),
        TextAnchor.MiddleLeft => (0f, 0.5f),
        TextAnchor.MiddleCenter => (0.5f, 0.5f),
        TextAnchor.MiddleRight => (1f, 0.5f),
        TextAnchor.LowerLeft => (0f, 1f),
        TextAnchor.LowerCenter => (0.5f, 1f),
        _ => (1f, 1f),
    };

    protected internal override bool TryGetWorldBounds(out Bounds bounds)
    {
        var l = Layout;
        if (l.Glyphs.Length == 0)
        {
            bounds = default;
            return false;
        }
        bounds = RenderMath.TransformRect(TextToWorld(), new Vector2(0f, -l.Height), new Vector2(l.Width, 0f));
        return true;
    }

    protected internal override void Emit(DrawEmitter e)
    {
        if (Layout.Glyphs.Length == 0) return;
        e.AddText(this, TextToWorld(), color);
    }
}
