using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>The kinds of platform game code tells apart.</summary>
public enum AppPlatform
{
    Desktop,
    Android,
}

/// <summary>
/// The running application: its identity, quitting, background and screen-sleep wishes, the platform check,
/// garbage collection and opening web pages.
/// </summary>
public static class Application
{
    private static volatile bool quitCalled;

    static Application() => Runtime.ResetHandlers += ResetState;

    private static void ResetState()
    {
        quitCalled = false;
        RunInBackground = false;
        ScreenNeverSleeps = false;
        Identifier = DefaultIdentifier;
        ProductName = AppPaths.DefaultAppName;
        CompanyName = DefaultCompany;
        Version = DefaultVersion;
        UrlLauncher = LaunchBrowser;
    }

    public const string DefaultIdentifier = "org.catpilot.game";
    public const string DefaultCompany = "CatPilot Makers";
    public const string DefaultVersion = "1.0.0";

    /// <summary>This build always runs on the desktop.</summary>
    public static AppPlatform Platform => AppPlatform.Desktop;

    public static bool IsMobilePlatform => false;

    /// <summary>Never running inside an editor.</summary>
    public static bool IsEditor => false;

    /// <summary>The package identifier the game reports.</summary>
    public static string Identifier { get; set; } = DefaultIdentifier;

    public static string ProductName { get; set; } = AppPaths.DefaultAppName;

    public static string CompanyName { get; set; } = DefaultCompany;

    /// <summary>The version text the game reports.</summary>
    public static string Version { get; set; } = DefaultVersion;

    /// <summary>Whether the game wants to keep running while its window is in the background (the desktop loop never pauses).</summary>
    public static bool RunInBackground { get; set; }

    /// <summary>Whether the game asks that the screen never sleeps; kept for the backend to honour.</summary>
    public static bool ScreenNeverSleeps { get; set; }

    /// <summary>Asks the frame loop to stop after the current frame.</summary>
    public static void Quit()
    {
        quitCalled = true;
        Runtime.Quit();
    }

    /// <summary>True once quitting was asked for, by the game or by closing the window.</summary>
    public static bool IsQuitting => quitCalled || Runtime.QuitRequested || Runtime.Backend.QuitRequested;

    /// <summary>A full collection, a wait for pending finalisers, and a second collection for what they freed.</summary>
    public static void CollectGarbage()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>Opens a checked http or https address in the desktop's browser; tests replace it.</summary>
    public static Func<Uri, bool> UrlLauncher { get; set; } = LaunchBrowser;

    /// <summary>
    /// Opens a web page. Only absolute http and https addresses are opened; anything else (other schemes,
    /// relative paths, blanks or control characters) is refused with a log line.
    /// </summary>
    public static bool OpenUrl(string? url)
    {
        if (!TryCheckWebAddress(url, out var uri, out var why))
        {
            Log.Warning($"open URL refused: {why}");
            return false;
        }
        try
        {
            return UrlLauncher(uri);
        }
        catch (Exception e)
        {
            Log.Warning($"open URL {uri.AbsoluteUri} failed: {e.Message}");
            return false;
        }
    }

    internal static bool TryCheckWebAddress(string? url, out Uri uri, out string why)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url))
        {
            why = "empty address";
            return false;
        }
        if (url.Any(static c => char.IsControl(c) || char.IsWhiteSpace(c)))
        {
            why = $"\"{url}\" holds blanks or control characters";
            return false;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed) || (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) || parsed.Host.Length == 0)
        {
            why = $"\"{url}\" is not an http or https address";
            return false;
        }
        uri = parsed;
        why = string.Empty;
        return true;
    }

    private static bool LaunchBrowser(Uri uri)
    {
        // The address goes as a single argument, never through a shell.
        var info = new ProcessStartInfo { UseShellExecute = false };
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows))
        {
            info.FileName = "rundll32";
            info.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else info.FileName = RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "open" : "xdg-open";
        info.ArgumentList.Add(uri.AbsoluteUri);
        using var process = Process.Start(info);
        Log.Info($"opened {uri.AbsoluteUri}");
        return process != null;
    }
}
