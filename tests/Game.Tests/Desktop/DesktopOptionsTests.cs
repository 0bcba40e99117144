/*
 * Feeds argument lists to the option parser and checks either the parsed values or the refusal
 * text, then follows input scripts and the display check a step further. A successful parse
 * returns an options object and an empty error; a refused one returns null and a message. Script
 * tests write JSON to a temporary folder first, because the parser takes a path and reads the file
 * itself. The last script test skips the command line and plays parsed events into an input state
 * frame by frame. The display tests replace the environment and the X connection with delegates,
 * so most cases need no real display.
 */
using Engine;
using Game.Desktop;

namespace Game.Tests.Desktop;

/// <summary>The desktop program's command line: what it takes, and every mistake refused with a message before anything runs.</summary>
public sealed class DesktopOptionsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every theory row has its own folder and
    /// the fixed script name never collides.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("options-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private string Script(string json)
    {
        var path = Path.Combine(dir, "script.json");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void TheTestDriveOptionsAreRead()
    {
        // The text deliberately holds a comment, trailing commas, mixed letter case and entries
        // out of frame order, all of which the parser has to accept.
        var script = Script("""
        [
          { "frame": 3, "keyDown": "d" },       // names ignore case
          { "frame": 0, "mouseMove": [10, 20] },
          { "frame": 9, "keyUp": "D" },
          { "frame": 4, "leftStick": [0.5, -1], "pad": 1 },
          { "frame": 5, "buttonDown": "Right" },
          { "frame": 6, "scroll": [0, -2] },
          { "frame": 7, "triggers": [0, 1] },
          { "frame": 8, "gamepadButtonDown": "south" },
          { "frame": 8, "gamepadConnect": "Pad" },
          { "frame": 9, "gamepadDisconnect": true },
        ]
        """);
        // The repeated --spawn adds to the list rather than replacing it, commas split one value
        // into several requests, and -7 is taken as the seed's value despite its leading dash.
        var o = DesktopOptions.Parse(["--headless", "--frames", "600", "--mission", "1", "--autostart", "--hold-fire",
            "--spawn", "KALDORIN2@2,BUGBOT", "--spawn", "Tracker@0.5", "--seed", "-7", "--input", script, "--testbed"], out var error)!;
        Assert.Equal(string.Empty, error);
        Assert.True(o.Autostart && o.HoldFire && o.Testbed && o.Headless);
        Assert.Equal(-7, o.Seed);
        // The number after @ is the request's time, and a key without one gets 0, as BUGBOT does.
        Assert.Equal([new SpawnRequest("KALDORIN2", 2f), new SpawnRequest("BUGBOT", 0f), new SpawnRequest("Tracker", 0.5f)], o.Spawns);
        // In frame order; entries of one frame keep the order they were written in.
        Assert.Equal([0, 3, 4, 5, 6, 7, 8, 8, 9, 9], o.InputScript.Select(e => e.Frame));
        // After sorting, indexes 6 and 7 are the two entries of frame 8 in written order. The
        // button entry names no pad, so pad 0 is assumed, and "south" is reported by its proper
        // name.
        Assert.Equal("frame 8: pad 0 South down", o.InputScript[6].Description);
        Assert.Equal("frame 9: key D up", o.InputScript[8].Description);
        Assert.True(TestDrive.IsWanted(o));

        Assert.Equal("mix.wav", DesktopOptions.Parse(["--headless", "--audio-out", "mix.wav"], out _)!.AudioOut);
        // Headless alone leaves the switches off and the optional values null or empty, and that
        // is not enough to ask for a test drive.
        var plain = DesktopOptions.Parse(["--headless"], out _)!;
        Assert.False(plain.Autostart || plain.HoldFire || plain.Testbed);
        Assert.Null(plain.Seed);
        Assert.Empty(plain.Spawns);
        Assert.Null(plain.AudioOut);
        Assert.False(TestDrive.IsWanted(plain));
    }

    /// <summary>
    /// Each row gives a flag, its value and the start of the expected message. In the --autostart
    /// and --testbed rows the second string is not a value but a further argument, which is the one
    /// refused. A comma list is refused for one bad piece: "A,,B" fails on the empty text between
    /// its commas.
    /// </summary>
    [Theory]
    [InlineData("--seed", "x", "--seed: 'x' is not a whole number")]
    [InlineData("--seed", null, "--seed needs a value")]
    [InlineData("--spawn", "", "--spawn needs a value")]
    [InlineData("--spawn", "KALDORIN2@-1", "--spawn: 'KALDORIN2@-1': the time after @")]
    [InlineData("--spawn", "KALDORIN2@soon", "--spawn: 'KALDORIN2@soon': the time after @")]
    [InlineData("--spawn", "A,,B", "--spawn: '' does not start with a template key")]
    [InlineData("--spawn", "@3", "--spawn: '@3' does not start with a template key")]
    [InlineData("--spawn", "A/../B", "--spawn: 'A/../B' does not start with a template key")]
    [InlineData("--input", "missing.json", "--input missing.json: cannot be read")]
    [InlineData("--autostart", "--content", "--content needs a value")]
    [InlineData("--testbed", "--fast", "unknown option '--fast'")]
    [InlineData("--log-trace", "disk", "--log-trace: unknown trace 'disk' (known: screen, file, console)")]
    [InlineData("--log-trace", null, "--log-trace needs a value")]
    [InlineData("--audio-out", "mix.wav", "--audio-out mixes a headless run; add --headless")]
    [InlineData("--audio-out", null, "--audio-out needs a value")]
    [InlineData("--window", "1600", "--window: '1600' must be WIDTHxHEIGHT in pixels, each side 320 to 7680")]
    [InlineData("--window", "100x600", "--window: '100x600' must be WIDTHxHEIGHT")]
    [InlineData("--window", "800x-600", "--window: '800x-600' must be WIDTHxHEIGHT")]
    [InlineData("--window", "99999999999x600", "--window: '99999999999x600' must be WIDTHxHEIGHT")]
    [InlineData("--window", null, "--window needs a value")]
    [InlineData("--fixture", "fog", "--fixture: unknown fixture 'fog' (known: render, ui, buttons, water, explosions, blur, shop, shop-equipment)")]
    public void ABadCommandLineIsRefusedWithItsReason(string flag, string? value, string message)
    {
        // A null value stands for a flag that ends the command line, which differs from passing an
        // empty string after it.
        var args = value == null ? new[] { flag } : new[] { flag, value };
        Assert.Null(DesktopOptions.Parse(args, out var error));
        // Only the start is compared, so rows may leave out the tail of a longer message.
        Assert.StartsWith(message, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Without the option the size is 1280 by 720; the separator may be a small or a capital X.
    /// </summary>
    [Theory]
    [InlineData(null, 1280, 720)]
    [InlineData("800x600", 800, 600)]
    [InlineData("2560X1080", 2560, 1080)]
    public void TheWindowOpensAtTheGivenSize(string? size, int width, int height)
    {
        var o = DesktopOptions.Parse(size == null ? [] : ["--window", size], out var error);
        // The parser's error is passed as the assertion message, so a failure shows why the size
        // was refused.
        Assert.True(o != null, error);
        Assert.Equal((width, height), (o.WindowWidth, o.WindowHeight));
    }

    [Theory]
    [InlineData("screen", Game.Net.LogTraceType.Screen)]
    [InlineData("file", Game.Net.LogTraceType.File)]
    [InlineData("console", Game.Net.LogTraceType.Control)]
    public void TheLogTraceIsNamedByItsKind(string kind, Game.Net.LogTraceType trace)
    {
        Assert.Equal(trace, DesktopOptions.Parse(["--log-trace", kind], out _)!.LogTrace);
        // Without the option the trace is null rather than one of the kinds, so callers can tell
        // that nothing was chosen.
        Assert.Null(DesktopOptions.Parse([], out _)!.LogTrace);
    }

    [Theory]
    [InlineData("render")]
    [InlineData("ui")]
    [InlineData("buttons")]
    [InlineData("water")]
    [InlineData("explosions")]
    public void EachTestSceneIsAFixture(string name) => Assert.Equal(name, DesktopOptions.Parse(["--fixture", name], out _)!.Fixture);

    [Fact]
    public void TheTestBedCannotBeLaidOverBuiltContent()
    {
        // Each option is valid alone; it is the pair that is refused, and the message has to name
        // --testbed.
        Assert.Null(DesktopOptions.Parse(["--testbed", "--content", dir], out var error));
        Assert.Contains("--testbed", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Entries are counted from 0, so the bad second entry is reported as "entry 1". The digit
    /// string "9" is refused as a key name, although a plain Enum.TryParse would accept it as a
    /// number.
    /// </summary>
    [Theory]
    [InlineData("{ \"frame\": 1 }", "not JSON", "must be a JSON array")]
    [InlineData("[ { \"frame\": 1, \"keyDown\": \"Spce\" } ]", "entry 0", "\"keyDown\" names the unknown Key \"Spce\"")]
    [InlineData("[ { \"frame\": 1, \"keyDown\": \"Space\" }, { \"frame\": -2, \"keyUp\": \"Space\" } ]", "entry 1", "the frame -2 is negative")]
    [InlineData("[ { \"frame\": 1, \"keyDown\": \"9\" } ]", "entry 0", "\"keyDown\" names the unknown Key \"9\"")]
    [InlineData("[ { \"frame\": 1, \"keyDown\": \"None\" } ]", "entry 0", "\"keyDown\" names the unknown Key \"None\"")]
    [InlineData("[ { \"frame\": 1.5, \"keyDown\": \"A\" } ]", "entry 0", "\"frame\" must be a whole number")]
    [InlineData("[ { \"keyDown\": \"A\" } ]", "entry 0", "no \"frame\"")]
    [InlineData("[ { \"frame\": 1 } ]", "entry 0", "no change")]
    [InlineData("[ { \"frame\": 1, \"keyDown\": \"A\", \"keyUp\": \"A\" } ]", "entry 0", "two changes")]
    [InlineData("[ { \"frame\": 1, \"jump\": true } ]", "entry 0", "unknown change \"jump\"")]
    [InlineData("[ { \"frame\": 1, \"leftStick\": [2, 0] } ]", "entry 0", "\"leftStick\" values must lie in -1..1")]
    [InlineData("[ { \"frame\": 1, \"mouseMove\": [1] } ]", "entry 0", "\"mouseMove\" must be [x, y]")]
    [InlineData("[ { \"frame\": 1, \"buttonDown\": \"Back\" } ]", "entry 0", "\"buttonDown\" names the unknown MouseButton \"Back\"")]
    [InlineData("[ { \"frame\": 1, \"gamepadButtonDown\": \"A\", \"pad\": 4 } ]", "entry 0", "\"pad\" must be 0 to 3")]
    [InlineData("[ 3 ]", "entry 0", "an entry must be an object")]
    [InlineData("[ { \"frame\": 1, \"keyDown\": \"A\" ", "not JSON", "")]
    public void AMalformedInputScriptIsRefusedNamingTheEntry(string json, string where, string reason)
    {
        var path = Script(json);
        Assert.Null(DesktopOptions.Parse(["--input", path], out var error));
        Assert.StartsWith($"--input {path}: ", error, StringComparison.Ordinal);
        // Rows marked "not JSON" concern the whole file, so no entry number is expected. Their
        // reason is looked for by itself, and when it is empty the words "not JSON" are looked for
        // instead.
        if (where != "not JSON") Assert.Contains(where + ": " + reason, error, StringComparison.Ordinal);
        else Assert.Contains(reason.Length > 0 ? reason : "not JSON", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// These are composite format strings: doubled braces become single ones, and {0} takes the
    /// huge text. The rows place it as a key name, as a change name, as a second change and inside
    /// an array of the wrong type.
    /// </summary>
    [Theory]
    [InlineData("{{ \"frame\": 1, \"keyDown\": \"{0}\" }}")]
    [InlineData("{{ \"frame\": 1, \"{0}\": true }}")]
    [InlineData("{{ \"frame\": 1, \"keyDown\": \"A\", \"{0}\": true }}")]
    [InlineData("{{ \"frame\": 1, \"keyDown\": [\"{0}\"] }}")]
    public void ARefusedEntryRepeatsOnlyTheStartOfAHugeText(string entry)
    {
        // This is 1,048,576 characters, so a message repeating it in full could not pass the
        // length check below.
        var huge = new string('Q', 1 << 20);
        var path = Script("[ " + string.Format(System.Globalization.CultureInfo.InvariantCulture, entry, huge) + " ]");

        Assert.Null(DesktopOptions.Parse(["--input", path], out var error));

        Assert.Contains("entry 0: ", error, StringComparison.Ordinal);
        // The echo has to keep a useful beginning of the text, at least two characters short of
        // the limit.
        Assert.Contains(new string('Q', InputScript.EchoLimit - 2), error, StringComparison.Ordinal);
        // The path is part of the message and varies by machine, so its length is added to the
        // fixed allowance of 600.
        Assert.True(error.Length < path.Length + 600, $"the refusal is {error.Length} characters long");
    }

    [Fact]
    public void AScriptChangesTheInputInTheFramesItNames()
    {
        // The stick entry for frame 3 is written after the one for frame 4, so the result also
        // depends on frames being respected over written order.
        var events = InputScript.Parse("""[ { "frame": 2, "keyDown": "Space" }, { "frame": 4, "keyUp": "Space" }, { "frame": 3, "leftStick": [1, 0] } ]""", "s", out _)!;
        var source = new ScriptedInput();
        foreach (var e in events) source.Schedule(e.Frame, e.Apply);
        var state = new InputState();
        var seen = new List<(bool Space, bool Pad)>();
        for (var frame = 1; frame <= 4; frame++)
        {
            // Each poll advances the source by one frame, the first poll being frame 1. Space is
            // therefore down in polls 2 and 3 and up in poll 4, while the stick set in poll 3
            // keeps its value.
            source.Poll(state);
            seen.Add((state.IsKeyDown(Key.Space), state.Gamepad(0).Connected && state.Gamepad(0).LeftStick.X == 1f));
        }
        // A stick entry connects its pad when the script has not.
        Assert.Equal([(false, false), (true, false), (true, true), (false, true)], seen);
    }
}

/// <summary>Whether the program may ask the window library for a window.</summary>
public sealed class DisplayCheckTests
{
    /// <summary>
    /// Columns are: display needed, DISPLAY, WAYLAND_DISPLAY, whether X answers, and the expected
    /// result. Blank text counts as unset, a named Wayland display suffices without X, and a system
    /// needing no display passes with both unset.
    /// </summary>
    [Theory]
    [InlineData(true, null, null, true, false)]
    [InlineData(true, "", "  ", true, false)]
    [InlineData(true, ":99", null, true, true)]
    [InlineData(true, ":99", null, false, false)]
    [InlineData(true, null, "wayland-0", false, true)]
    [InlineData(false, null, null, false, true)]
    public void A_window_is_asked_for_only_where_a_display_is_named_and_an_X_display_answers(bool needsDisplay, string? display,
        string? wayland, bool xAnswers, bool available)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        var asked = new List<string>();
        Assert.Equal(available, DisplayCheck.Available(needsDisplay, name => env.GetValueOrDefault(name), d =>
        {
            // Recording each probe lets the test prove that X was left alone, which the returned
            // result by itself cannot show.
            asked.Add(d);
            return xAnswers;
        }));
        // Only an X display is connected to, and only where the system needs one and Wayland is not named.
        string[] expected = needsDisplay && string.IsNullOrWhiteSpace(wayland) && !string.IsNullOrWhiteSpace(display) ? [display!] : [];
        Assert.Equal(expected, asked);
    }

    [Fact]
    public void An_X_display_with_no_server_behind_it_does_not_open()
    {
        // Display 9997 has no server on any test machine; without the X library it does not open either.
        if (OperatingSystem.IsLinux()) Assert.False(DisplayCheck.XDisplayOpens(":9997"));
    }
}
