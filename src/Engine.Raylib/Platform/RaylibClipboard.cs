namespace Engine.Raylib;

/// <summary>
/// The desktop clipboard through the window library. It needs an open window: install it once the window is
/// up (<see cref="Install"/>). Once the window is gone it removes itself and the in-memory clipboard serves.
/// </summary>
public sealed class RaylibClipboard : IClipboardHandler
{
    /// <summary>Makes the engine's clipboard use the desktop one; call after the window has opened.</summary>
    public static void Install() => Clipboard.Handler = new RaylibClipboard();

    public string GetText()
    {
        RequireWindow();
        return Raylib_cs.Raylib.GetClipboardText_() ?? string.Empty;
    }

    public void SetText(string text)
    {
        RequireWindow();
        Raylib_cs.Raylib.SetClipboardText(text);
    }

    private void RequireWindow()
    {
        if (Raylib_cs.Raylib.IsWindowReady()) return;
        if (ReferenceEquals(Clipboard.Handler, this)) Clipboard.Handler = null;
        throw new InvalidOperationException("the window is closed");
    }
}
