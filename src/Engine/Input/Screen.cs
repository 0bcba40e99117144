namespace Engine;

/// <summary>
/// The size of the screen (the window's client area) in pixels. The window backend sets it every
/// frame; headless runs keep 1280 by 720 unless a test sets another size.
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    private static Action<int, int>? sizeChanged;

    static Screen() => Runtime.ResetHandlers += Reset;

    public static int Width { get; private set; } = DefaultWidth;

    public static int Height { get; private set; } = DefaultHeight;

    /// <summary>Raised with the new width and height when the size changes.</summary>
    public static event Action<int, int>? SizeChanged
    {
        add => sizeChanged += value;
        remove => sizeChanged -= value;
    }

    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            Log.WarningOnce($"screen-size:{width}x{height}", $"screen size {width}x{height} ignored; both sides must be positive");
            return;
        }
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        var handlers = sizeChanged;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<int, int>)d)(width, height);
            }
            catch (Exception e)
            {
                Log.Exception(e, "screen size handler");
            }
        }
    }

    internal static void Reset()
    {
        Width = DefaultWidth;
        Height = DefaultHeight;
        sizeChanged = null;
    }
}
