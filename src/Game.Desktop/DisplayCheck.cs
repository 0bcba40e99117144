namespace Game.Desktop;

/// <summary>
/// Whether a window can be opened at all, asked before the window library is: on Linux and the BSDs the window
/// library needs an X or Wayland display, and without one it fails deep inside (a crash, not an error).
/// </summary>
public static class DisplayCheck
{
    public const string NoDisplayLine = "no display: run it on a desktop, under xvfb-run, or with --headless";

    public static bool Available() => Available(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD(), Environment.GetEnvironmentVariable);

    /// <summary>On systems that need one, a display is named by DISPLAY (X) or WAYLAND_DISPLAY.</summary>
    public static bool Available(bool needsDisplayVariable, Func<string, string?> environment) =>
        !needsDisplayVariable
        || !string.IsNullOrWhiteSpace(environment("DISPLAY"))
        || !string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY"));
}
