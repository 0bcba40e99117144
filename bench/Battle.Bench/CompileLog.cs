using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Battle.Bench;

/// <summary>
/// The methods the runtime compiled during the measured frames, read from the runtime's own compile events: on
/// the measuring thread, to tell which code a slow frame stopped to compile (a method met for the first time, a
/// long loop moved to optimised code in the middle of its run, a stub); on the others, how much of the window the
/// background compiles of hot methods still ran in (until they end, the frames run quick or instrumented code).
/// Listening costs a little on each compile and the frames' clock readings, so it is only on when asked for.
/// </summary>
public sealed partial class CompileLog : EventListener
{
    private const string RuntimeSource = "Microsoft-Windows-DotNETRuntime";
    private const EventKeywords JitKeyword = (EventKeywords)0x10;
    // The events that open and close a compile; the closing one names the method and carries its flags.
    private const int MethodJittingStarted = 145;
    private const int MethodLoadVerbose = 143;

    /// <summary>How many of the largest frames are listed.</summary>
    public const int FramesListed = 5;

    // How long the events of the last frames may take to arrive after the window.
    private static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(500);

    private readonly record struct Compile(DateTime At, bool Measuring, string Method, string Tier, double Ms);

    private readonly ConcurrentQueue<Compile> compiles = new();
    // When each compile in progress started, by the method's id and the thread compiling it.
    private readonly ConcurrentDictionary<(ulong Method, long Thread), DateTime> started = new();
    // The kernel's id of the measuring thread, as the events carry it; set before a log is made, since the base
    // constructor already enables the runtime's source.
    private static long measuringThread;
    private readonly List<DateTime> starts;
    private readonly List<DateTime> ends;

    private CompileLog(int frames)
    {
        starts = new List<DateTime>(frames);
        ends = new List<DateTime>(frames);
    }

    /// <summary>A log of the compiles over up to <paramref name="frames"/> frames measured on the calling thread.</summary>
    public static CompileLog Start(int frames)
    {
        try
        {
            measuringThread = gettid();
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            throw new BenchException("--compiles needs the system's thread ids, which this system does not give: " + e.Message);
        }
        return new CompileLog(frames);
    }

    public void FrameStarts() => starts.Add(DateTime.UtcNow);

    public void FrameEnds() => ends.Add(DateTime.UtcNow);

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name != RuntimeSource) return;
        EnableEvents(source, EventLevel.Verbose, JitKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventId is not (MethodJittingStarted or MethodLoadVerbose) || e.Payload == null) return;
        var names = e.PayloadNames;
        string Field(string name)
        {
            var i = names?.IndexOf(name) ?? -1;
            return i >= 0 && i < e.Payload!.Count ? Convert.ToString(e.Payload[i], CultureInfo.InvariantCulture) ?? "" : "";
        }
        var at = e.TimeStamp.ToUniversalTime();
        var id = (ulong.TryParse(Field("MethodID"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var m) ? m : 0, e.OSThreadId);
        if (e.EventId == MethodJittingStarted)
        {
            started[id] = at;
            return;
        }
        var ms = started.TryRemove(id, out var from) ? (at - from).TotalMilliseconds : 0;
        var flags = uint.TryParse(Field("MethodFlags"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) ? f : 0;
        compiles.Enqueue(new Compile(at, e.OSThreadId == measuringThread, Field("MethodNamespace") + "::" + Field("MethodName"), TierOf(flags), ms));
    }

    // The code's kind sits in bits 7-9 of the method's flags.
    private static string TierOf(uint flags) => ((flags >> 7) & 7) switch
    {
        1 => "unoptimised",
        2 => "optimised",
        3 => "quick",
        4 => "optimised tier",
        5 => "optimised in its loop",
        6 => "quick, instrumented",
        7 => "optimised, instrumented",
        _ => "compiled",
    };

    /// <summary>
    /// The largest frames of <paramref name="frameMs"/>, each with the compiles that fell in it, then the other
    /// threads' compiles in the window.
    /// </summary>
    public List<string> Lines(IReadOnlyList<double> frameMs)
    {
        Thread.Sleep(Settle);
        var all = compiles.ToArray();
        var lines = new List<string>();
        var n = Math.Min(frameMs.Count, Math.Min(starts.Count, ends.Count));
        foreach (var k in Enumerable.Range(0, n).OrderByDescending(k => frameMs[k]).Take(FramesListed))
        {
            var inFrame = all.Where(c => c.Measuring && c.At >= starts[k] && c.At <= ends[k]).OrderBy(c => c.At).ToList();
            lines.Add(FormattableString.Invariant($"compiled in measured frame {k + 1} ({frameMs[k]:0.000} ms): {inFrame.Count} methods"));
            lines.AddRange(inFrame.Select(c => FormattableString.Invariant($"  {c.Tier} ({c.Ms:0.000} ms): {c.Method}")));
        }
        if (n > 0) lines.Add(Others(all.Where(c => !c.Measuring && c.At >= starts[0] && c.At <= ends[n - 1]).OrderBy(c => c.At).ToList(), n));
        return lines;
    }

    // The other threads' compiles (the background compiles of methods called often, a worker's own first calls)
    // by kind, and the frames by which half of them and the last had ended. The window's own length is given with
    // them: frames played back to back pass in much less time than their play, and the background compiles need
    // the time, not the frames.
    private string Others(List<Compile> others, int n)
    {
        var window = (ends[n - 1] - starts[0]).TotalMilliseconds;
        var line = FormattableString.Invariant($"compiled on other threads in the window ({window:0} ms): {others.Count} methods in {others.Sum(c => c.Ms):0} ms");
        if (others.Count == 0) return line;
        var kinds = others.GroupBy(c => c.Tier).OrderByDescending(g => g.Count()).Select(g => FormattableString.Invariant($"{g.Key} {g.Count()}"));
        return line + FormattableString.Invariant($" ({string.Join(", ", kinds)}); half by measured frame {FrameOf(others[others.Count / 2].At, n)}, the last in {FrameOf(others[^1].At, n)}");
    }

    // The measured frame in progress (or the last begun) at the time.
    private int FrameOf(DateTime at, int n)
    {
        var k = starts.BinarySearch(0, n, at, null);
        return k >= 0 ? k + 1 : Math.Max(1, ~k);
    }

    [LibraryImport("libc")]
    private static partial int gettid();
}
