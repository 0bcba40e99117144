namespace Engine;

/// <summary>
/// The size of the drawing surface in pixels. The window backend writes it every frame; headless
/// runs keep the reference size of the game's layout (1334 x 750) unless a test sets another.
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 1334;
    public const int DefaultHeight = 750;

    public static int Width { get; private set; } = DefaultWidth;

    public static int Height { get; private set; } = DefaultHeight;

    /// <summary>Dots per inch of the display; 96 when the backend does not know.</summary>
    public static float Dpi { get; set; } = 96f;

    /// <summary>Raised after the size changed (new width, new height).</summary>
    public static event Action<int, int>? SizeChanged;

    /// <summary>Sets the surface size; sizes below 1 pixel are raised to 1.</summary>
    public static void SetSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        SizeChanged?.Invoke(width, height);
    }

    internal static void Reset()
    {
        Width = DefaultWidth;
        Height = DefaultHeight;
        Dpi = 96f;
        SizeChanged = null;
    }
}
