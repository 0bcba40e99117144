using System.Runtime.InteropServices;

namespace Game.Desktop;

/// <summary>
/// Whether a window can be opened at all, asked before the window library is: on Linux and the BSDs the window
/// library needs an X or Wayland display, and without one it fails deep inside (a crash, not an error).
/// </summary>
public static partial class DisplayCheck
{
    public const string NoDisplayLine = "no display: run it on a desktop, under xvfb-run, or with --headless";

    public static bool Available() =>
        Available(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD(), Environment.GetEnvironmentVariable, XDisplayOpens);

    /// <summary>
    /// On systems that need one, a display is named by WAYLAND_DISPLAY, or by DISPLAY (X) when
    /// <paramref name="xDisplayOpens"/> can connect to it: a DISPLAY naming no running server makes the window
    /// library fail just as no DISPLAY does.
    /// </summary>
    public static bool Available(bool needsDisplayVariable, Func<string, string?> environment, Func<string, bool> xDisplayOpens)
    {
        if (!needsDisplayVariable || !string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY"))) return true;
        var display = environment("DISPLAY");
        return !string.IsNullOrWhiteSpace(display) && xDisplayOpens(display);
    }

    /// <summary>
    /// Connects to the X display and lets it go again. Without the X library there is no X window either, so that
    /// counts as no display.
    /// </summary>
    public static bool XDisplayOpens(string display)
    {
        try
        {
            var connection = XOpenDisplay(display);
            if (connection == IntPtr.Zero) return false;
            _ = XCloseDisplay(connection);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
