namespace Engine;

/// <summary>
/// The mouse cursor over the window: shown or hidden. The window applies the wish once a frame; runs without a
/// window keep it only as a value.
/// </summary>
public static class Cursor
{
    static Cursor() => Runtime.ResetHandlers += () => Visible = true;

    /// <summary>Whether the cursor shows over the window (true at start).</summary>
    public static bool Visible { get; set; } = true;
}
