/*
 * Checks LogCenter and the three traces it can open: rows on the screen, an HTML page in a file,
 * and the console. LogCenterTestBase resets the engine, sends the persistent folder to a temporary
 * directory, records the engine's log lines in Logs and creates the log centre. A test opens a
 * trace with OpenTrace, logs through LogCenter or the engine's Log, and inspects the rows, the
 * drawn labels, the page or the captured output. The file trace writes in the background, so a
 * test must release or close it and wait for Closed before reading the page.
 */
using Engine;
using Game.Foundation;
using Game.Net;

namespace Game.Tests.Net;

/// <summary>A fresh engine and log centre, a throw-away persistent folder and the test's log lines.</summary>
public abstract class LogCenterTestBase : IDisposable
{
    /// <summary>
    /// The random part gives each test its own folder, so log files from different tests never meet
    /// on one path.
    /// </summary>
    protected readonly string Persistent = Path.Combine(Path.GetTempPath(), "logcentre-" + Guid.NewGuid().ToString("N"));
    protected readonly List<(LogLevel Level, string Text)> Logs = new();
    private readonly bool consoleWas;

    protected LogCenterTestBase()
    {
        // State left by an earlier test is cleared before the engine starts. The persistent folder
        // is set further down but before the log centre is created, so no trace can open a file
        // anywhere else.
        ResetRegistry.ResetAll();
        Runtime.Initialize();
        consoleWas = Log.ConsoleEnabled;
        // Turned off so that only a trace writes to the console, which the console test relies on
        // when it compares the whole output. Dispose puts the old setting back.
        Log.ConsoleEnabled = false;
        Log.MessageLogged += OnLog;
        Directory.CreateDirectory(Persistent);
        AppPaths.PersistentFolder = Persistent;
        LogCenter.Create();
    }

    protected string LogFile => Path.Combine(Persistent, LogFileTrace.FileName);

    public void Dispose()
    {
        ResetRegistry.ResetAll();
        Log.MessageLogged -= OnLog;
        Log.ConsoleEnabled = consoleWas;
        AppPaths.Reset();
        try
        {
            // A folder that cannot be removed, for example because a file in it is still open on
            // Windows, is left behind and does not fail the test.
            Directory.Delete(Persistent, true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>Closes the open trace and waits (bounded) for a file trace's writer to close its file.</summary>
    protected static void CloseAndWait()
    {
        // Fetched before Close because the wait needs the trace itself: its writer may still be
        // busy after Close has returned. For a screen or console trace the cast gives null and
        // there is nothing to wait for.
        var open = LogCenter.OpenedTrace as LogFileTrace;
        LogCenter.Close();
        if (open != null) WaitClosed(open);
    }

    /// <summary>A bounded wait for the writer of <paramref name="trace"/> to close its file.</summary>
    protected static void WaitClosed(LogFileTrace trace) =>
        Assert.True(trace.Closed.Wait(TimeSpan.FromSeconds(20)), "the log file was never closed");

    private void OnLog(LogLevel level, string text, string stack)
    {
        // The lock keeps two threads that log at the same moment from adding to the list together,
        // which List does not allow.
        lock (Logs) Logs.Add((level, text));
    }
}

[Collection("Game")]
public sealed class LogScreenTraceTests : LogCenterTestBase
{
    private static LogScreenTrace OpenScreen()
    {
        Assert.True(LogCenter.OpenTrace(LogTraceType.Screen));
        return Assert.IsType<LogScreenTrace>(LogCenter.OpenedTrace);
    }

    /// <summary>
    /// Runs one overlay pass with the log centre hooked in and returns the visible rows without
    /// their dark copies. The hook is removed again in the finally block; left in place, the next
    /// call would draw each row twice.
    /// </summary>
    private static OverlayLabel[] Draw()
    {
        OverlayGUI.Pass += LogCenter.DrawOverlay;
        try
        {
            OverlayGUI.RunPass();
            var all = OverlayGUI.Labels.ToArray();
            // Each row comes with its dark copy drawn just before it, a pixel down and right.
            var rows = all.Where(l => l.Color != LogScreenTrace.ShadowColour).ToArray();
            // The labels alternate: two rows give four labels, with the dark copies at 0 and 2 and
            // the rows at 1 and 3. The loop uses this to pair row i with label 2 × i.
            Assert.Equal(2 * rows.Length, all.Length);
            for (var i = 0; i < rows.Length; i++)
            {
                Assert.Equal(rows[i].Text, all[2 * i].Text);
                Assert.Equal(LogScreenTrace.ShadowColour, all[2 * i].Color);
                Assert.Equal(rows[i].Rect.X + LogScreenTrace.ShadowOffset, all[2 * i].Rect.X);
            }
            return rows;
        }
        finally
        {
            OverlayGUI.Pass -= LogCenter.DrawOverlay;
        }
    }

    /// <summary>
    /// Only the line feed separates rows. A text that ends with one gives an empty last row, and a
    /// carriage return stays at the end of its row.
    /// </summary>
    [Theory]
    [InlineData("one", new[] { "one" })]
    [InlineData("one\ntwo\nthree", new[] { "one", "two", "three" })]
    [InlineData("last\n", new[] { "last", "" })]
    [InlineData("a\r\nb", new[] { "a\r", "b" })]
    public void ATextOfKLinesGivesKRows(string text, string[] rows)
    {
        var screen = OpenScreen();
        LogCenter.Log(text);
        Assert.Equal(rows, screen.Rows.Select(r => r.msg));
    }

    [Fact]
    public void AnExceptionShowsItsStackRowsUnlessItIsALuaException()
    {
        var screen = OpenScreen();
        // The first text takes three rows, one for itself and two for its stack. A text starting
        // with LuaException shows no stack, and neither does a plain error, whatever stack is
        // passed in.
        LogCenter.Push(LogCenter.LevelException, "Boom: it broke", "at A()\nat B()");
        LogCenter.Push(LogCenter.LevelException, "LuaException: script failed", "at C()");
        LogCenter.Push(LogCenter.LevelError, "plain error", "at D()");
        Assert.Equal(["Boom: it broke", "at A()", "at B()", "LuaException: script failed", "plain error"], screen.Rows.Select(r => r.msg));
        // Stack rows take the level of their exception, so they are drawn in the same colour.
        Assert.All(screen.Rows.Take(3), r => Assert.Equal(LogCenter.LevelException, r.type));

        // The engine's exceptions arrive the same way, with the stack trace the engine gives.
        LogCenter.Close();
        screen = OpenScreen();
        try
        {
            // Thrown rather than just created, because .NET fills in the stack trace only on a
            // throw, and the check below looks for this method's name in it.
            throw new InvalidOperationException("deep");
        }
        catch (InvalidOperationException e)
        {
            Log.Exception(e);
        }
        Assert.Equal("InvalidOperationException: deep", screen.Rows[0].msg);
        Assert.Contains(screen.Rows.Skip(1), r => r.msg.Contains(nameof(AnExceptionShowsItsStackRowsUnlessItIsALuaException), StringComparison.Ordinal));
    }

    [Fact]
    public void RowsAreLaidOutOnceInTheMiddleFiveSixthsWithTheColourOfTheirLevel()
    {
        Screen.SetSize(1280, 720);
        var screen = OpenScreen();
        // trunc(720 × 0.8333333 / 14) rows of 14 px, starting a twelfth of the height down.
        Assert.Equal(42, screen.RowCount);
        Assert.Equal(new Rect(20, 60.000015f, 1240, 14), screen.Rects[0], RectComparer.Instance);
        // Row 41 starts at 60 + 14 × 41 = 634 and ends at 648, inside the band that ends at 660.
        // One more row would end at 662 and not fit. The width is 1280 less 20 on each side.
        Assert.Equal(new Rect(20, 60.000015f + 14 * 41, 1240, 14), screen.Rects[41], RectComparer.Instance);

        LogCenter.LogError("error");
        LogCenter.Push(LogCenter.LevelAssert, "assert", null);
        LogCenter.LogWarning("warning");
        LogCenter.Log("information");
        LogCenter.Push(LogCenter.LevelException, "exception", null);
        // Resized after the trace was opened and before anything is drawn, to show that the layout
        // is fixed when the trace opens.
        Screen.SetSize(640, 360);
        var labels = Draw();
        Assert.Equal(["error", "assert", "warning", "information", "exception"], labels.Select(l => l.Text));
        var red = new Color(1, 0, 0, 1);
        var green = new Color(0, 1, 0, 1);
        // Errors and exceptions are red and warnings yellow; asserts share green with plain
        // information.
        Assert.Equal([red, green, new Color(1, 1, 0, 1), green, red], labels.Select(l => l.Color));
        Assert.All(labels, l => Assert.Equal(14, l.FontSize));
        // The resize moved nothing.
        Assert.Equal(screen.Rects.Take(5), labels.Select(l => l.Rect));
    }

    [Fact]
    public void ABurstShowsTheOldestRowsThenScrollsBySevenAFrame()
    {
        Screen.SetSize(1280, 720);
        var screen = OpenScreen();
        var n = screen.RowCount;
        for (var i = 0; i < n + 18; i++) LogCenter.Log("line " + i);

        Assert.Equal("line 0", Draw()[0].Text);
        // A second pass without an Update shows as many rows as fit: drawing does not scroll, only
        // Update does.
        Assert.Equal(n, Draw().Length);
        var firsts = new List<string>();
        for (var frame = 0; frame < 4; frame++)
        {
            LogCenter.Update();
            var labels = Draw();
            Assert.Equal(n, labels.Length);
            firsts.Add(labels[0].Text);
        }
        Assert.Equal(["line 7", "line 14", "line 18", "line 18"], firsts);
        Assert.Equal("line " + (n + 17), Draw()[^1].Text);
    }

    [Fact]
    public void OpeningRulesBaseAndMaxAreRefusedAndReopeningGivesAnEmptyScreen()
    {
        // With no trace open, texts are discarded without an error, and logging does not open a
        // trace by itself.
        LogCenter.Log("dropped");
        LogCenter.LogWarning("dropped");
        LogCenter.LogError("dropped");
        Assert.False(LogCenter.IsOpen());

        var screen = OpenScreen();
        LogCenter.Log("kept");
        // Counted so that the refusals below can be shown to be silent: an invalid type returns
        // false, logs nothing and leaves the open trace in place.
        var logged = Logs.Count;
        Assert.False(LogCenter.OpenTrace(LogTraceType.Base));
        Assert.False(LogCenter.OpenTrace(LogTraceType.Max));
        Assert.False(LogCenter.OpenTrace(7));
        Assert.Same(screen, LogCenter.OpenedTrace);
        Assert.Equal(logged, Logs.Count);

        // Opening the type that is already open still makes a new trace, and the replaced one is
        // emptied.
        var again = OpenScreen();
        Assert.NotSame(screen, again);
        Assert.Empty(again.Rows);
        Assert.Empty(screen.Rows);
        Assert.Equal(LogTraceType.Screen, again.Type);
    }

    private sealed class RectComparer : IEqualityComparer<Rect>
    {
        public static readonly RectComparer Instance = new();

        /// <summary>
        /// Positions come out of float arithmetic, as in 60.000015 for 60, so rectangles count as
        /// equal when each value is within a hundredth of a pixel.
        /// </summary>
        public bool Equals(Rect a, Rect b) =>
            Math.Abs(a.X - b.X) < 0.01f && Math.Abs(a.Y - b.Y) < 0.01f && Math.Abs(a.Width - b.Width) < 0.01f && Math.Abs(a.Height - b.Height) < 0.01f;

        /// <summary>
        /// Rectangles that differ slightly can be equal here, and equal values must share a hash
        /// code; a constant is the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Rect r) => 0;
    }
}

[Collection("Game")]
public sealed class LogFileAndConsoleTraceTests : LogCenterTestBase
{
    /// <summary>
    /// Builds the markup expected for one entry. The text goes in as it is, so callers pass it
    /// already escaped.
    /// </summary>
    private static string Div(string colour, string text) => $"<div style=\"color:#{colour}\">{text}</div>";

    [Fact]
    public void EntriesAreWrittenEscapedByLevelAndTheLastLinesBeforeReleaseAreInTheFile()
    {
        Assert.True(LogCenter.OpenTrace(LogTraceType.File));
        var trace = Assert.IsType<LogFileTrace>(LogCenter.OpenedTrace);
        Log.Error("<script>alert('x')</script>");
        Log.Warning("a & b \"quoted\"");
        Log.Info("中文日志 ok");
        // A NUL and a lone surrogate cannot stand in the page, so each is written as U+FFFD while
        // the letters around them are kept.
        Log.Info("nul\0and\uD800lone");
        // The assert and the exception below are logged but have no place in the page: the file
        // trace writes only errors, warnings and information.
        LogCenter.Push(LogCenter.LevelAssert, "an assert", null);
        Log.Exception(new InvalidOperationException("an exception"));
        for (var i = 0; i < 100; i++) LogCenter.Log("tail " + i);
        // Released as the program ends: the lines just logged are in the file.
        LogCenter.Release();
        WaitClosed(trace);

        var page = File.ReadAllText(LogFile);
        var expected = LogFileTrace.Header
            + Div("FF0000", "&lt;script&gt;alert(&#39;x&#39;)&lt;/script&gt;")
            + Div("FF00FF", "a &amp; b &quot;quoted&quot;")
            + Div("0000FF", "中文日志 ok")
            + Div("0000FF", "nul\uFFFDand\uFFFDlone")
            + string.Concat(Enumerable.Range(0, 100).Select(i => Div("0000FF", "tail " + i)))
            + LogFileTrace.Footer;
        Assert.Equal(expected, page);
        Assert.DoesNotContain("assert", page, StringComparison.Ordinal);
        Assert.DoesNotContain("exception", page, StringComparison.Ordinal);
    }

    [Fact]
    public void AFolderThatCannotTakeTheFileFailsWithTheErrorLineAndTheOpenTraceStays()
    {
        Assert.True(LogCenter.OpenTrace(LogTraceType.Screen));
        var screen = LogCenter.OpenedTrace;
        // A directory with the log file's name makes it impossible to create the file, whatever
        // rights the test runs with.
        Directory.CreateDirectory(LogFile);

        Assert.False(LogCenter.OpenTrace(LogTraceType.File));
        // The new trace has to start successfully before the old one is given up, so a failed
        // switch does not leave the program without a trace.
        Assert.Same(screen, LogCenter.OpenedTrace);
        Assert.Contains((LogLevel.Error, "LogCenter::OpenTrace init error, type=File"), Logs);
    }

    [Fact]
    public void ANewFileTraceOnTheSamePathStartsAfterTheOldWriterClosedItsFile()
    {
        Assert.True(LogCenter.OpenTrace(LogTraceType.File));
        var old = Assert.IsType<LogFileTrace>(LogCenter.OpenedTrace);
        // Enough text to make it likely that the first writer is still busy when the second trace
        // opens the same path.
        for (var i = 0; i < 5000; i++) LogCenter.Log("old line " + i + " with some text to make the page longer");

        Assert.True(LogCenter.OpenTrace(LogTraceType.File));
        var current = Assert.IsType<LogFileTrace>(LogCenter.OpenedTrace);
        Assert.NotSame(old, current);
        LogCenter.LogWarning("new one");
        LogCenter.Log("new two");
        CloseAndWait();
        // Only the new trace was waited for. The old one must have closed by then, because the new
        // writer starts on the file after it.
        Assert.True(old.Closed.IsCompleted);

        Assert.Equal(LogFileTrace.Header + Div("FF00FF", "new one") + Div("0000FF", "new two") + LogFileTrace.Footer, File.ReadAllText(LogFile));
    }

    [Fact]
    public void AFullQueueDropsItsOldestEntriesAndThePageSaysHowMany()
    {
        // The second trace on the path holds its entries until the first one has closed the file.
        var first = new LogFileTrace();
        Assert.True(first.Init());
        var second = new LogFileTrace();
        Assert.True(second.Init());
        // The first trace still has the file, so nothing leaves this queue while it fills. Five
        // entries too many push out the five oldest, "entry 0" to "entry 4".
        for (var i = 0; i < LogFileTrace.MaxQueued + 5; i++) second.AddLog(new LogTraceNode(LogCenter.LevelInfo, "entry " + i, null));
        // Releasing the first trace frees the path. The second is released right after it and must
        // still write all it has queued before it closes.
        first.Release();
        second.Release();
        WaitClosed(second);

        var page = File.ReadAllText(LogFile);
        // The notice about dropped entries is written in the error colour ahead of the entries
        // that survived, so a reader sees the gap where it happened.
        Assert.StartsWith(LogFileTrace.Header + Div("FF0000", "LogFileTrace: 5 entries were dropped, the queue was full") + Div("0000FF", "entry 5"), page);
        Assert.EndsWith(Div("0000FF", "entry " + (LogFileTrace.MaxQueued + 4)) + LogFileTrace.Footer, page);
        // Compared with the closing tag included, so that "entry 40" and the like do not match.
        Assert.DoesNotContain(Div("0000FF", "entry 4"), page, StringComparison.Ordinal);
        Assert.Equal(5, second.DroppedTotal);
    }

    [Fact]
    public void AWriteFailureStopsTheTraceWithOneConsoleLine()
    {
        // /dev/full is a Linux device that can be opened but fails each write as if the disk were
        // full. Where it does not exist, the test ends here and passes.
        if (!File.Exists("/dev/full")) return;
        // The link makes opening the log file succeed and only the writing fail, which is the case
        // wanted here.
        File.CreateSymbolicLink(LogFile, "/dev/full");
        var errors = new StringWriter();
        var was = Console.Error;
        Console.SetError(errors);
        try
        {
            Assert.True(LogCenter.OpenTrace(LogTraceType.File));
            var trace = Assert.IsType<LogFileTrace>(LogCenter.OpenedTrace);
            for (var i = 0; i < 200; i++)
            {
                LogCenter.Log("line " + i);
                // The short pauses let the writer run between batches, so a trace that went on
                // after its first failure would report more than once.
                if (i % 50 == 0) Thread.Sleep(5);
            }
            CloseAndWait();
            // A trace that stopped on an error must still complete Closed, or anyone waiting for
            // it would hang.
            Assert.True(trace.Closed.IsCompleted);
        }
        finally
        {
            Console.SetError(was);
        }
        Assert.Single(errors.ToString().Split('\n'), l => l.StartsWith("LogFileTrace: writing", StringComparison.Ordinal));
    }

    [Fact]
    public void TheConsoleTraceWritesByLevelAndNothingComesBack()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var (outWas, errWas) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(errors);
        try
        {
            Assert.True(LogCenter.OpenTrace(LogTraceType.Control));
            Log.Info("information");
            Log.Warning("warning");
            Log.Error("error");
            LogCenter.Push(LogCenter.LevelAssert, "an assert", null);
            Log.Exception(new InvalidOperationException("an exception"));
        }
        finally
        {
            Console.SetOut(outWas);
            Console.SetError(errWas);
        }
        // Information and warnings go to the standard output and errors to the error output, while
        // the assert and the exception appear in neither. Carriage returns are removed so that the
        // texts match on each platform.
        Assert.Equal("[info] information\n[warn] warning\n", output.ToString().Replace("\r", string.Empty));
        Assert.Equal("[error] error\n", errors.ToString().Replace("\r", string.Empty));
        // Each engine line reached the log once (the assert went to the trace alone): what the trace wrote did not come back.
        Assert.Equal(4, Logs.Count);
    }
}
