using System.Globalization;

namespace Game.Desktop;

/// <summary>The command line of the desktop program.</summary>
public sealed class DesktopOptions
{
    public const string Usage =
        """
        Usage: Game.Desktop [options]

          (no options)         open the window and play until it is closed
          --headless           run without a window (fixed 1/30 s steps, 30 a second; runs until stopped unless
                               --frames is given)
          --frames N           stop after N frames
          --screenshot FILE    save a PNG of the window after the last frame (needs the window)
          --content DIR        use the built content in DIR (its packaged/ and update-host/ folders, as the
                               content builder's "package" command writes them) instead of building it
          --mission N          start mission N
          --check-image FILE   exit 0 when the PNG FILE has at least two colours, 1 otherwise
          --fixture render|ui  show the drawing (render) or screen-controls (ui) test scene instead of the
                               game; with --screenshot the picture is checked for the colour of every
                               feature (exit 1 if one is missing); --fixture water shows the water strips rippling
          --help               show this text

        Exit codes: 0 done, 1 failed, 2 bad command line.
        """;

    /// <summary>The options the program was started with (read by later start-up code).</summary>
    public static DesktopOptions Current { get; set; } = new();

    public bool Headless { get; private set; }

    /// <summary>Frames to run; -1 runs until the window is closed.</summary>
    public int Frames { get; private set; } = -1;

    public string? Screenshot { get; private set; }

    /// <summary>The packaged content folder given on the command line, or null for the default.</summary>
    public string? ContentFolder { get; private set; }

    public int? Mission { get; private set; }

    public string? CheckImage { get; private set; }

    public bool Help { get; private set; }

    /// <summary>A test scene to show instead of the game ("render"), or null.</summary>
    public string? Fixture { get; private set; }

    /// <summary>Reads the arguments; on a mistake returns null and a message for the user.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        var o = new DesktopOptions();
        error = string.Empty;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--help":
                case "-h":
                    o.Help = true;
                    break;
                case "--headless":
                    o.Headless = true;
                    break;
                case "--frames":
                    if (!TryInt(args, ref i, arg, 1, out var frames, out error)) return null;
                    o.Frames = frames;
                    break;
                case "--mission":
                    if (!TryInt(args, ref i, arg, 0, out var mission, out error)) return null;
                    o.Mission = mission;
                    break;
                case "--screenshot":
                    if (!TryValue(args, ref i, arg, out var shot, out error)) return null;
                    o.Screenshot = shot;
                    break;
                case "--check-image":
                    if (!TryValue(args, ref i, arg, out var image, out error)) return null;
                    o.CheckImage = image;
                    break;
                case "--fixture":
                    if (!TryValue(args, ref i, arg, out var fixture, out error)) return null;
                    if (fixture is not ("render" or "ui" or "water"))
                    {
                        error = $"--fixture: unknown fixture '{fixture}' (known: render, ui, water)";
                        return null;
                    }
                    o.Fixture = fixture;
                    break;
                case "--content":
                    if (!TryValue(args, ref i, arg, out var content, out error)) return null;
                    if (!Directory.Exists(content))
                    {
                        error = $"--content: folder '{content}' does not exist";
                        return null;
                    }
                    o.ContentFolder = Path.GetFullPath(content);
                    break;
                default:
                    error = $"unknown option '{arg}'";
                    return null;
            }
        }
        return o;
    }

    private static bool TryValue(IReadOnlyList<string> args, ref int i, string flag, out string value, out string error)
    {
        value = string.Empty;
        error = string.Empty;
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
        {
            error = $"{flag} needs a value";
            return false;
        }
        value = args[++i];
        return true;
    }

    private static bool TryInt(IReadOnlyList<string> args, ref int i, string flag, int min, out int value, out string error)
    {
        value = 0;
        if (!TryValue(args, ref i, flag, out var text, out error)) return false;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) || value < min)
        {
            error = $"{flag}: '{text}' is not a whole number of at least {min}";
            return false;
        }
        return true;
    }
}
