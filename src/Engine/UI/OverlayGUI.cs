namespace Engine;

/// <summary>How an overlay label looks: its font size in pixels and its colour.</summary>
public sealed class OverlayStyle
{
    public OverlayStyle()
    {
    }

    public OverlayStyle(int fontSize, Color textColor)
    {
        FontSize = fontSize;
        TextColor = textColor;
    }

    public int FontSize { get; set; } = 14;

    public Color TextColor { get; set; } = Color.White;
}

/// <summary>One label of the overlay: text in a pixel rectangle measured from the screen's top-left corner.</summary>
public readonly struct OverlayLabel
{
    internal OverlayLabel(Rect rect, string text, int fontSize, Color color)
    {
        Rect = rect;
        Text = text;
        FontSize = fontSize;
        Color = color;
    }

    /// <summary>Pixels from the top-left corner of the screen, y down; the text starts at its top-left and is cut to it.</summary>
    public Rect Rect { get; }

    public string Text { get; }

    public int FontSize { get; }

    public Color Color { get; }
}

/// <summary>
/// Immediate-mode drawing over everything else (the screen log): once a frame, after the UI is laid out, every
/// handler of <see cref="Pass"/> runs and calls <see cref="Label"/> for what it wants shown in that frame; the
/// window draws those labels last. Labels asked for outside the pass are ignored.
/// </summary>
public static class OverlayGUI
{
    private static readonly List<Action> Handlers = new();
    private static readonly HashSet<Action> Failed = new();
    private static OverlayLabel[] labels = new OverlayLabel[64];
    private static int labelCount;
    private static bool inPass;

    /// <summary>Run in every overlay pass, in the order they were added.</summary>
    public static event Action Pass
    {
        add
        {
            if (value != null) Handlers.Add(value);
        }
        remove => Handlers.Remove(value);
    }

    /// <summary>The labels of the last pass, in the order they were asked for (later ones drawn on top).</summary>
    public static ReadOnlySpan<OverlayLabel> Labels => labels.AsSpan(0, labelCount);

    /// <summary>Shows <paramref name="text"/> in a pixel rectangle (from the top-left corner) for this frame.</summary>
    public static void Label(Rect position, string? text, OverlayStyle? style = null)
    {
        if (!inPass)
        {
            Log.WarningOnce("overlay:outside-pass", "OverlayGUI.Label is only drawn when called from an overlay pass handler; ignored");
            return;
        }
        if (string.IsNullOrEmpty(text)) return;
        if (labelCount == labels.Length) Array.Resize(ref labels, labels.Length * 2);
        var size = style?.FontSize ?? 14;
        labels[labelCount++] = new OverlayLabel(position, text, size > 0 ? size : 14, style?.TextColor ?? Color.White);
    }

    internal static void RunPass()
    {
        Array.Clear(labels, 0, labelCount);
        labelCount = 0;
        inPass = true;
        try
        {
            for (var i = 0; i < Handlers.Count; i++)
            {
                var h = Handlers[i];
                try
                {
                    h();
                    Failed.Remove(h);
                }
                catch (Exception e)
                {
                    // One report per failure streak, not one per frame.
                    if (Failed.Add(h)) Log.Exception(e, "overlay pass");
                }
            }
        }
        finally
        {
            inPass = false;
        }
    }

    internal static void Reset()
    {
        Handlers.Clear();
        Failed.Clear();
        Array.Clear(labels, 0, labelCount);
        labelCount = 0;
        inPass = false;
    }
}
