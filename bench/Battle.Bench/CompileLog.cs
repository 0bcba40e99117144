using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Battle.Bench;

/// <summary>
/// The methods the runtime compiled on the measuring thread during each measured frame, read from the runtime's
/// own compile events: to tell which code a slow frame stopped to compile (a method met for the first time, a
/// long loop moved to optimised code in the middle of its run, a stub). Listening costs a little on each compile
/// and the frames' clock readings, so it is only on when asked for.
/// </summary>
public sealed partial class CompileLog : EventListener
{
    private const string RuntimeSource = "Microsoft-Windows-DotNETRuntime";
    private const EventKeywords JitKeyword = (EventKeywords)0x10;
    // The event that closes a compile; its payload names the method and carries its flags.
    private const int MethodLoadVerbose = 143;

    /// <summary>How many of the largest frames are listed.</summary>
    public const int FramesListed = 5;

    // How long the events of the last frames may take to arrive after the window.
    private static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(500);

    private readonly ConcurrentQueue<(DateTime At, string Method, string Tier)> compiles = new();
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

    /// <summary>A log of the calling thread's compiles over up to <paramref name="frames"/> frames.</summary>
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
        if (e.EventId != MethodLoadVerbose || e.OSThreadId != measuringThread || e.Payload == null) return;
        var names = e.PayloadNames;
        string Field(string name)
        {
            var i = names?.IndexOf(name) ?? -1;
            return i >= 0 && i < e.Payload!.Count ? Convert.ToString(e.Payload[i], CultureInfo.InvariantCulture) ?? "" : "";
        }
        var flags = uint.TryParse(Field("MethodFlags"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) ? f : 0;
        compiles.Enqueue((e.TimeStamp.ToUniversalTime(), Field("MethodNamespace") + "::" + Field("MethodName"), TierOf(flags)));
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

    /// <summary>The largest frames of <paramref name="frameMs"/>, each with the compiles that fell in it.</summary>
    public List<string> Lines(IReadOnlyList<double> frameMs)
    {
        Thread.Sleep(Settle);
        var all = compiles.ToArray();
        var lines = new List<string>();
        var n = Math.Min(frameMs.Count, Math.Min(starts.Count, ends.Count));
        foreach (var k in Enumerable.Range(0, n).OrderByDescending(k => frameMs[k]).Take(FramesListed))
        {
            var inFrame = all.Where(c => c.At >= starts[k] && c.At <= ends[k]).OrderBy(c => c.At).ToList();
            lines.Add(FormattableString.Invariant($"compiled in measured frame {k + 1} ({frameMs[k]:0.000} ms): {inFrame.Count} methods"));
            lines.AddRange(inFrame.Select(c => $"  {c.Tier}: {c.Method}"));
        }
        return lines;
    }

    [LibraryImport("libc")]
    private static partial int gettid();
}
