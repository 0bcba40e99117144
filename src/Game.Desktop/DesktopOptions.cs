/*
 * Turns the desktop program's command line into one checked DesktopOptions object, or into null
 * with a message for the user. Parse walks the arguments once from left to right; TryValue and
 * TryInt take the text after a flag and move the shared index past it, and the first mistake ends
 * the walk. Rules that join two options are tested after the walk, so the order of the flags does
 * not matter to them. The instance properties have private setters, so other code can only read a
 * parsed object. Start-up code such as DesktopBoot also reads the static Current, which must
 * therefore be assigned before that code runs.
 */
using System.Globalization;

namespace Game.Desktop;

/// <summary>The command line of the desktop program.</summary>
public sealed class DesktopOptions
{
    /// <summary>
    /// The indentation of the closing quotes is cut from each line of this raw string, so a new
    /// line must be indented at least that far or the file does not compile. Nothing links the text
    /// to the switch in Parse: a new option needs its case there and its lines here.
    /// </summary>
    public const string Usage =
        """
        Usage: Game.Desktop [options]

          (no options)         open the window and play until it is closed
          --headless           run without a window (fixed 1/30 s steps, 30 a second; runs until stopped unless
                               --frames is given)
          --frames N           stop after N frames
          --frame-times        (window) print how long each frame's step took: median, 95th percentile and
                               largest, in ms, once the run ends (the pacing wait not counted: the window
                               library's own frame wait is off, the program keeps 30 frames a second), the
                               same of the window's drawer, and the bytes it allocated after the first 60 frames
          --screenshot FILE    save a PNG of the window after the last frame (needs the window)
          --screenshot-series N  with --screenshot, also keep N pictures spread over the second before it
                               (the target rate's frames), as "<name>-1.png" ... "<name>-N.png", earliest first
          --content DIR        use the built content in DIR (its packaged/ and update-host/ folders, as the
                               content builder's "package" command writes them) instead of building it
          --mission N          start mission N
          --testbed            build and run the content with its test bed (content/testbed/: missions that
                               exist only for tests) into a build folder of its own; not with --content
          --debug              the title screen as a debug build: its cheat panel and keys Q, R, C, F work
          --input FILE         feed the input events of the JSON script FILE (keys, mouse, scroll, gamepad
                               axes and buttons, by frame) to the game, in headless and window runs
          --autostart          press the start key (Return) in the first frame a waiting pre-battle overlay is open
          --hold-fire          hold the fire control from the start of play
          --play-tutorial      play the first battle's tutorial (mission 0): click the story, fly to the tower with
                               the touch stick, stand in for the hits each lesson asks for, then clear the bees
                               until the SpiderCat has come
          --spawn KEY[@S],...  once play has started, spawn the enemy templates KEY (at S seconds of battle
                               time, 0 when left out), levelled from the first brush row of KEY when there is
                               one, and log "spawned KEY"
          --win S              end the battle as won at S seconds of play (the mission completes and the
                               battle controller's victory runs); with --screenshot the picture is taken
                               5 s after the result screen opens
          --seed N             seed the shared random source, so the same seed and input give the same run
          --audio-out FILE     (with --headless) mix what the run would play and write it to the WAV file FILE;
                               the summary line gains musicRms= (the music over the first battle's first 5 s),
                               soundRms= (the whole mix) and explosionSounds=
          --log-trace KIND     open the log trace KIND at start: screen (the lines over the game), file
                               ("Log.html" in the persistent folder) or console
          --channel NAME       run as the publisher channel NAME (Sarvo: 6, Lunor: 7) in place of the channel
                               file's "channelStr"
          --sim-sdk FILE       install the simulated channel SDK of the JSON config FILE (samples:
                               content/sdk/Sarvo.json and content/sdk/Lunor.json); without --channel the
                               run takes the config's channel
          --check-image FILE   exit 0 when the PNG FILE has at least two colours, 1 otherwise
          --check-background FILE  exit 0 when the battle screenshot FILE shows the sky, mountain and water
                               colours of the Day or the Rain background (it prints which), 1 otherwise
          --check-boss-bar FILE  exit 0 when the battle screenshot FILE shows the boss bar's frame and fill
                               colours at the top middle of the picture, 1 otherwise
          --check-title FILE   exit 0 when the title screenshot FILE and its series ("<name>-1.png" ...) show
                               the title's logo colours and more than one distinct picture of the title, 1 otherwise
          --fixture render|ui  show the drawing (render) or screen-controls (ui) test scene instead of the
                               game; with --screenshot the picture is checked for the colour of every
                               feature (exit 1 if one is missing)
          --fixture buttons    the same for the game's buttons, focus nodes and keyboard menus, driven
                               by scripted keys, pointer and gamepad
          --fixture water      show the battle's water strips rippling under their test drivers
          --fixture explosions every explosion kind in turn over the sea; with --screenshot the picture is
                               checked for the fire colours, the white flash and the splash
          --fixture blur       a pop-up over a battle frame with the blurred backdrop, paused; with
                               --screenshot the sharp frame is kept beside it ("<name>-sharp.png") and the
                               picture is checked for the pop-up and a softer frame around it
          --fixture shop       the shop scene's sidekick screen with the sample's store data
          --help               show this text

        Options that need a battle are accepted on every run and log one line when no battle comes. Every run
        ends with one line "run summary: frames=N scene=NAME errors=N battle=..." with the facts of the run.

        Exit codes: 0 done, 1 failed, 2 bad command line.
        """;

    /// <summary>The options the program was started with (read by later start-up code).</summary>
    public static DesktopOptions Current { get; set; } = new();

    /// <summary>
    /// Parse demands this flag when --audio-out is given, and tests for it only after all arguments
    /// are read.
    /// </summary>
    public bool Headless { get; private set; }

    /// <summary>Frames to run; -1 runs until the window is closed.</summary>
    public int Frames { get; private set; } = -1;

    /// <summary>
    /// Kept as typed: unlike ContentFolder, the path is neither made absolute nor checked for
    /// existence while parsing.
    /// </summary>
    public string? Screenshot { get; private set; }

    /// <summary>The WAV file a headless run writes its mix to.</summary>
    public string? AudioOut { get; private set; }

    /// <summary>The packaged content folder given on the command line, or null for the default.</summary>
    public string? ContentFolder { get; private set; }

    /// <summary>
    /// Null when no mission is asked for, since 0 is a real mission number and cannot mean "none".
    /// DesktopBoot.Start hands the null on as a start stage of -1.
    /// </summary>
    public int? Mission { get; private set; }

    /// <summary>Build and run the content with its test bed.</summary>
    public bool Testbed { get; private set; }

    /// <summary>Marks the title as a debug build: its cheat panel and developer keys work.</summary>
    public bool Debug { get; private set; }

    /// <summary>The input script's changes, in frame order (empty without --input).</summary>
    public IReadOnlyList<InputScriptEvent> InputScript { get; private set; } = [];

    /// <summary>The input script file, or null.</summary>
    public string? InputFile { get; private set; }

    public bool Autostart { get; private set; }

    public bool HoldFire { get; private set; }

    /// <summary>Play the first battle's tutorial (--play-tutorial).</summary>
    public bool PlayTutorial { get; private set; }

    /// <summary>The enemies to spawn once play has started, in the order given.</summary>
    public IReadOnlyList<SpawnRequest> Spawns { get; private set; } = [];

    /// <summary>The seed of the shared random source, or null for a random one.</summary>
    public int? Seed { get; private set; }

    /// <summary>Seconds of play after which the battle is won by script (--win), or null.</summary>
    public float? WinAfter { get; private set; }

    /// <summary>
    /// Null when no check is asked for. Parse only stores the path, so a file that does not exist
    /// is not noticed at this stage.
    /// </summary>
    public string? CheckImage { get; private set; }

    /// <summary>A battle screenshot to check for the Day or Rain background's colours (--check-background), or null.</summary>
    public string? CheckBackground { get; private set; }

    /// <summary>The most pictures a series keeps.</summary>
    public const int MaxScreenshotSeries = 10;

    /// <summary>A battle screenshot to check for the boss bar (--check-boss-bar), or null.</summary>
    public string? CheckBossBar { get; private set; }

    /// <summary>A title screenshot, with its series beside it, to check for the title animation (--check-title), or null.</summary>
    public string? CheckTitle { get; private set; }

    /// <summary>The window's client size at start (--window WxH); 1280×720 unless given.</summary>
    public int WindowWidth { get; private set; } = DefaultWindowWidth;

    /// <summary>
    /// Set together with WindowWidth from the single --window value, so the two are either both
    /// defaults or both from the command line.
    /// </summary>
    public int WindowHeight { get; private set; } = DefaultWindowHeight;

    /// <summary>
    /// Constants made from the engine's own constants, so the compiler copies the values in: a
    /// change there shows here only once this code is compiled again.
    /// </summary>
    public const int DefaultWindowWidth = Engine.Screen.DefaultWidth, DefaultWindowHeight = Engine.Screen.DefaultHeight;

    /// <summary>The smallest and largest window side --window takes, in pixels.</summary>
    public const int MinWindowSide = 320, MaxWindowSide = 7680;

    /// <summary>Pictures kept over the second before the screenshot (--screenshot-series); 0 for none.</summary>
    public int ScreenshotSeries { get; private set; }

    /// <summary>The log trace to open at start (--log-trace), or null.</summary>
    public Game.Net.LogTraceType? LogTrace { get; private set; }

    /// <summary>
    /// Setting this does not stop the parsing, so a bad argument after --help still makes Parse
    /// return null with an error.
    /// </summary>
    public bool Help { get; private set; }

    /// <summary>Print the window's frame-time figures at the end (--frame-times).</summary>
    public bool FrameTimes { get; private set; }

    /// <summary>The channel text that replaces the channel file's (--channel, or the simulated SDK's channel), or null.</summary>
    public string? Channel { get; private set; }

    /// <summary>The simulated channel SDK to install (--sim-sdk), or null.</summary>
    public Engine.SimulatedSdkHost? SimulatedSdk { get; private set; }

    /// <summary>The config file of <see cref="SimulatedSdk"/>, or null.</summary>
    public string? SimulatedSdkFile { get; private set; }

    /// <summary>A test scene to show instead of the game ("render"), or null.</summary>
    public string? Fixture { get; private set; }

    /// <summary>Reads the arguments; on a mistake returns null and a message for the user.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        // Starts from the defaults of the properties (no frame limit, standard window size, empty
        // lists, nulls). Every error path returns null and drops this object, so a caller does not
        // get a half-filled one.
        var o = new DesktopOptions();
        // An empty argument list skips the loop, so the out parameter needs its value here. The
        // helpers called below assign it again on each call.
        error = string.Empty;
        // The index is passed by reference to the helpers, which step it onto the value they take.
        // With "--seed 5 --debug" the flag is read at 0, TryValue moves to 1 and the loop goes on
        // at 2. A repeated option replaces its earlier value, except --spawn, which adds to it.
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // The match is exact and case-sensitive, and a value must be an argument of its own:
            // "--frames=10" matches no case and ends as an unknown option.
            switch (arg)
            {
                case "--help":
                case "-h":
                    o.Help = true;
                    break;
                case "--headless":
                    o.Headless = true;
                    break;
                case "--testbed":
                    o.Testbed = true;
                    break;
                case "--debug":
                    o.Debug = true;
                    break;
                case "--frame-times":
                    o.FrameTimes = true;
                    break;
                case "--window":
                    if (!TryValue(args, ref i, arg, out var size, out error)) return null;
                    // On failure w and h may already hold a parsed number, so they are used only
                    // after this test has passed.
                    if (!TryWindowSize(size, out var w, out var h))
                    {
                        error = $"--window: '{size}' must be WIDTHxHEIGHT in pixels, each side {MinWindowSide} to {MaxWindowSide} (e.g. 1600x900)";
                        return null;
                    }
                    (o.WindowWidth, o.WindowHeight) = (w, h);
                    break;
                case "--autostart":
                    o.Autostart = true;
                    break;
                case "--play-tutorial":
                    o.PlayTutorial = true;
                    break;
                case "--hold-fire":
                    o.HoldFire = true;
                    break;
                case "--input":
                    if (!TryValue(args, ref i, arg, out var script, out error)) return null;
                    // The type is written with its namespace because plain InputScript means the
                    // property inside this class. The script is read during parsing, so an
                    // unusable one is refused before the game starts, with the message that Load
                    // put into error.
                    var events = Desktop.InputScript.Load(script, out error);
                    if (events == null) return null;
                    o.InputFile = script;
                    o.InputScript = events;
                    break;
                case "--spawn":
                    if (!TryValue(args, ref i, arg, out var list, out error)) return null;
                    var spawns = ParseSpawns(list, out error);
                    if (spawns == null) return null;
                    // Joins the entries of repeated --spawn options in command-line order, so
                    // "--spawn A --spawn B@3" gives the same list as "--spawn A,B@3". ToList
                    // copies them at once instead of stacking a lazy query for each option.
                    o.Spawns = o.Spawns.Concat(spawns).ToList();
                    break;
                case "--win":
                    if (!TryValue(args, ref i, arg, out var winText, out error)) return null;
                    // The parser also accepts the words for infinity and not-a-number. NaN
                    // compares false with everything, so the sign test alone would let it through;
                    // IsFinite stops it. The invariant culture makes the point the decimal sign on
                    // every machine: "2.5" is read, "2,5" is refused, and 0 is allowed.
                    if (!float.TryParse(winText, NumberStyles.Float, CultureInfo.InvariantCulture, out var win) || !float.IsFinite(win) || win < 0f)
                    {
                        error = $"--win: '{winText}' must be seconds of play, 0 or more";
                        return null;
                    }
                    o.WinAfter = win;
                    break;
                case "--seed":
                    if (!TryValue(args, ref i, arg, out var seedText, out error)) return null;
                    // A leading minus is allowed, so negative seeds work, but blanks, fractions
                    // and numbers outside the int range are refused.
                    if (!int.TryParse(seedText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                    {
                        error = $"--seed: '{seedText}' is not a whole number";
                        return null;
                    }
                    o.Seed = seed;
                    break;
                case "--frames":
                    // With a minimum of 1 and no sign accepted by TryInt, the user cannot type the
                    // -1 that stands for an endless run; Frames is either that default or at least
                    // 1.
                    if (!TryInt(args, ref i, arg, 1, out var frames, out error)) return null;
                    o.Frames = frames;
                    break;
                case "--mission":
                    // The minimum is 0 because missions are counted from 0.
                    if (!TryInt(args, ref i, arg, 0, out var mission, out error)) return null;
                    o.Mission = mission;
                    break;
                case "--screenshot":
                    if (!TryValue(args, ref i, arg, out var shot, out error)) return null;
                    o.Screenshot = shot;
                    break;
                case "--audio-out":
                    if (!TryValue(args, ref i, arg, out var wav, out error)) return null;
                    o.AudioOut = wav;
                    break;
                case "--check-image":
                    if (!TryValue(args, ref i, arg, out var image, out error)) return null;
                    o.CheckImage = image;
                    break;
                case "--check-background":
                    if (!TryValue(args, ref i, arg, out var picture, out error)) return null;
                    o.CheckBackground = picture;
                    break;
                case "--check-boss-bar":
                    if (!TryValue(args, ref i, arg, out var bossPicture, out error)) return null;
                    o.CheckBossBar = bossPicture;
                    break;
                case "--check-title":
                    if (!TryValue(args, ref i, arg, out var titlePicture, out error)) return null;
                    o.CheckTitle = titlePicture;
                    break;
                case "--screenshot-series":
                    if (!TryInt(args, ref i, arg, 1, out var series, out error)) return null;
                    // TryInt knows only a lower limit, so the upper one is tested here: 10 passes
                    // and 11 is refused.
                    if (series > MaxScreenshotSeries)
                    {
                        error = $"--screenshot-series: at most {MaxScreenshotSeries} pictures";
                        return null;
                    }
                    o.ScreenshotSeries = series;
                    break;
                case "--fixture":
                    if (!TryValue(args, ref i, arg, out var fixture, out error)) return null;
                    // The pattern needs compile-time constants, so the Name members used here must
                    // stay const. The list in the message below is plain text and has to be
                    // extended by hand when a fixture is added.
                    if (fixture is not ("render" or "ui" or "buttons" or "water" or ExplosionsFixture.Name or BlurFixture.Name or ShopFixture.Name or ShopEquipmentFixture.Name))
                    {
                        error = $"--fixture: unknown fixture '{fixture}' (known: render, ui, buttons, water, explosions, blur, shop, shop-equipment)";
                        return null;
                    }
                    o.Fixture = fixture;
                    break;
                case "--log-trace":
                    if (!TryValue(args, ref i, arg, out var kind, out error)) return null;
                    // The type is nullable so that the last arm can give null for an unknown word,
                    // which the test below turns into an error. The word "console" selects the
                    // member called Control.
                    Game.Net.LogTraceType? trace = kind switch
                    {
                        "screen" => Game.Net.LogTraceType.Screen,
                        "file" => Game.Net.LogTraceType.File,
                        "console" => Game.Net.LogTraceType.Control,
                        _ => null,
                    };
                    if (trace == null)
                    {
                        error = $"--log-trace: unknown trace '{kind}' (known: screen, file, console)";
                        return null;
                    }
                    o.LogTrace = trace;
                    break;
                case "--channel":
                    if (!TryValue(args, ref i, arg, out var channel, out error)) return null;
                    // Only these two spellings pass. They must match the names that the simulated
                    // SDK's channel is turned into after the loop, because the two are compared as
                    // text.
                    if (channel is not ("Sarvo" or "Lunor"))
                    {
                        error = $"--channel: unknown channel '{channel}' (known: Sarvo, Lunor)";
                        return null;
                    }
                    o.Channel = channel;
                    break;
                case "--sim-sdk":
                    if (!TryValue(args, ref i, arg, out var config, out error)) return null;
                    // The config is loaded while parsing. A null result carries no reason, so the
                    // message sends the user to the line logged before it.
                    var sim = Engine.SimulatedSdkHost.FromFile(config);
                    if (sim == null)
                    {
                        error = $"--sim-sdk: '{config}' is not a usable simulated SDK config (the line above says why)";
                        return null;
                    }
                    o.SimulatedSdk = sim;
                    o.SimulatedSdkFile = config;
                    break;
                case "--content":
                    if (!TryValue(args, ref i, arg, out var content, out error)) return null;
                    if (!Directory.Exists(content))
                    {
                        error = $"--content: folder '{content}' does not exist";
                        return null;
                    }
                    // The absolute path keeps its meaning if the working folder changes later.
                    // DesktopBoot.FindOrBuildContent also takes the parent of this path when it
                    // looks for an update-host folder beside a packaged one.
                    o.ContentFolder = Path.GetFullPath(content);
                    break;
                default:
                    // Stray words land here too: in "--seed 5 6" the 5 is taken as the value and
                    // the 6 is refused as an unknown option.
                    error = $"unknown option '{arg}'";
                    return null;
            }
        }
        // Runs after the loop so that --channel may stand before or after --sim-sdk.
        if (o.SimulatedSdk is { } sdk)
        {
            // Channel 6 gives "Sarvo" and any other number "Lunor", in the spelling that --channel
            // accepts.
            var simulated = sdk.Channel == 6 ? "Sarvo" : "Lunor";
            // Naming the same channel twice is allowed, a contradiction is not: a config with
            // channel 6 passes with --channel Sarvo and fails with --channel Lunor.
            if (o.Channel != null && o.Channel != simulated)
            {
                error = $"--sim-sdk: '{o.SimulatedSdkFile}' simulates channel {sdk.Channel} ({simulated}), not --channel {o.Channel}";
                return null;
            }
            // Fills in the channel when --channel was left out, so Channel is never null in a
            // result that has a SimulatedSdk.
            o.Channel = simulated;
        }
        if (o.AudioOut != null && !o.Headless)
        {
            error = "--audio-out mixes a headless run; add --headless (the window plays through the sound card)";
            return null;
        }
        // A given content folder makes DesktopBoot.FindOrBuildContent skip the build, and the
        // build is the step that uses Testbed, so the two cannot both take effect.
        if (o.Testbed && o.ContentFolder != null)
        {
            error = "--testbed builds the content itself and cannot be used with --content";
            return null;
        }
        // The result is only returned: Current keeps its old value until the caller assigns it.
        return o;
    }

    /// <summary>
    /// Reads "KEY[@SECONDS],..." (a key is letters, digits and "_"; seconds of battle time, 0 or more); null with
    /// the reason for an entry that does not fit.
    /// </summary>
    public static List<SpawnRequest>? ParseSpawns(string list, out string error)
    {
        error = string.Empty;
        var result = new List<SpawnRequest>();
        // Split yields empty parts as well, so an empty list or a trailing comma, as in "A,",
        // gives an entry without a key and is refused below. One bad entry rejects the whole list.
        foreach (var part in list.Split(','))
        {
            var entry = part.Trim();
            var at = entry.IndexOf('@');
            var key = at < 0 ? entry : entry[..at];
            if (key.Length == 0 || !key.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
            {
                error = $"--spawn: '{entry}' does not start with a template key (letters, digits and _)";
                return null;
            }
            // Stays 0 for an entry without "@", where the test below is skipped. An "@" with
            // nothing after it is an error, not 0.
            var seconds = 0f;
            if (at >= 0 && (!float.TryParse(entry[(at + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) || !float.IsFinite(seconds) || seconds < 0f))
            {
                error = $"--spawn: '{entry}': the time after @ must be seconds of battle time, 0 or more";
                return null;
            }
            // Entries keep the order in which they were typed; they are not sorted by time, and
            // duplicates stay.
            result.Add(new SpawnRequest(key, seconds));
        }
        return result;
    }

    /// <summary>
    /// Reads "1600x900" as two whole numbers that must each lie within MinWindowSide and
    /// MaxWindowSide, both ends included.
    /// </summary>
    private static bool TryWindowSize(string text, out int width, out int height)
    {
        // Both out values need a value here, because the chain of && below can stop before either
        // number is parsed.
        width = height = 0;
        var parts = text.Split('x', 'X');
        // Exactly two parts are needed, so "1600" and "1600x900x2" fail. NumberStyles.None takes
        // digits only, which rules out signs and blanks, as in "1600 x 900".
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= MinWindowSide and <= MaxWindowSide && height is >= MinWindowSide and <= MaxWindowSide;
    }

    /// <summary>
    /// Takes the argument after the flag. On success the index rests on that value, so the loop's
    /// own step goes to the next flag; on failure the index is left as it was.
    /// </summary>
    private static bool TryValue(IReadOnlyList<string> args, ref int i, string flag, out string value, out string error)
    {
        value = string.Empty;
        error = string.Empty;
        // The bounds test must come first, as it guards the two reads after it. A text that begins
        // with "--" counts as the next flag, so "--screenshot --headless" reports a missing value
        // instead of writing to a file of that name. A single dash passes, which "--seed -5"
        // relies on.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
        {
            error = $"{flag} needs a value";
            return false;
        }
        value = args[++i];
        return true;
    }

    /// <summary>
    /// Builds on TryValue, so a missing value and a bad number give different messages. No sign is
    /// accepted, so the result cannot be negative, whatever the minimum.
    /// </summary>
    private static bool TryInt(IReadOnlyList<string> args, ref int i, string flag, int min, out int value, out string error)
    {
        value = 0;
        if (!TryValue(args, ref i, flag, out var text, out error)) return false;
        // A number too large for an int, such as 3000000000, fails the parse and gets the same
        // message as a text that is no number or one below the minimum.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) || value < min)
        {
            error = $"{flag}: '{text}' is not a whole number of at least {min}";
            return false;
        }
        return true;
    }
}
