namespace Engine;

/// <summary>Where clipboard text goes; the window backend supplies the desktop's clipboard.</summary>
public interface IClipboardHandler
{
    string GetText();

    void SetText(string text);
}

/// <summary>
/// The text clipboard. Without a handler (headless runs, tests, before a window exists) it keeps the text in
/// memory; the window backend installs the desktop clipboard once its window is up.
/// </summary>
public static class Clipboard
{
    private static readonly object Gate = new();
    private static IClipboardHandler? handler;
    private static string memory = string.Empty;

    static Clipboard() => Runtime.ResetHandlers += () =>
    {
        lock (Gate)
        {
            handler = null;
            memory = string.Empty;
        }
    };

    /// <summary>The desktop clipboard, or null for the in-memory one.</summary>
    public static IClipboardHandler? Handler
    {
        get
        {
            lock (Gate) return handler;
        }
        set
        {
            lock (Gate) handler = value;
        }
    }

    public static string Text
    {
        get
        {
            var h = Handler;
            if (h != null)
            {
                try
                {
                    return h.GetText() ?? string.Empty;
                }
                catch (Exception e)
                {
                    Log.Warning($"clipboard: reading failed ({e.Message}); using the in-memory text");
                }
            }
            lock (Gate) return memory;
        }
        set
        {
            value ??= string.Empty;
            lock (Gate) memory = value;
            var h = Handler;
            if (h == null) return;
            try
            {
                h.SetText(value);
            }
            catch (Exception e)
            {
                Log.Warning($"clipboard: writing failed ({e.Message}); the text is kept in memory only");
            }
        }
    }
}
