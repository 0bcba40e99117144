using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>
/// Keeps the managed heap on large memory pages where the system gives them on request (Linux). A crowded frame
/// reads thousands of scattered objects, and on small pages many of those reads first wait for the processor to
/// look up where the page lies. A worker thread looks a few times a second whether a full collection has run (it
/// may have moved the objects), and after one asks the system to gather the heap's pages into large ones and to
/// give large pages to the heap's memory from then on. The frame's threads neither wait for it nor signal it.
/// Nothing else changes: no value, no order, nothing allocated on the frame's threads. Elsewhere, or with
/// "GAME_LARGE_PAGES" set to 0, it does nothing.
/// </summary>
internal static class LargePages
{
    private const int AdviseHugePage = 14;
    private const int AdviseCollapse = 25;
    private const long Large = 2L << 20;

    private static readonly bool Supported = OperatingSystem.IsLinux()
        && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64
        && Environment.GetEnvironmentVariable("GAME_LARGE_PAGES") != "0";

    // How often the worker looks at the count of full collections.
    private const int LookMilliseconds = 250;

    private static Thread? worker;

    // Where the heap lies, as one of its objects shows: any object the collector placed will do.
    private static readonly object Anchor = new();

    /// <summary>How many times the worker has gathered the heap (tests wait on it).</summary>
    internal static int Settles => Volatile.Read(ref settles);
    private static int settles;

    // The count of full collections that the last finished gathering followed (-1: none yet).
    private static int settledFor = -1;

    // The pause after each large page gathered. While the system gathers one, the process's other threads wait on
    // any page fault of their own (the mappings are locked), so the heap is gathered a piece at a time: a frame
    // then waits at most for one piece, never for the whole heap.
    private const int PieceRestMilliseconds = 1;

    /// <summary>
    /// Waits until the heap has been gathered after the last full collection, or <paramref name="timeout"/> has
    /// passed; at once where large pages are not used. A measurement that starts right after a collection waits
    /// here, so that it measures play on the settled heap rather than the gathering.
    /// </summary>
    /// <remarks>
    /// The caller's thread stays busy while it waits rather than sleeping. A frame thread that naps in short
    /// sleeps while the worker gathers has the system put the threads it then wakes (the runtime's compile worker
    /// among them) on its own core for a while afterwards, and each of those holds the core for a whole tick
    /// (about 4 ms) in the middle of a frame.
    /// </remarks>
    internal static bool WaitSettled(TimeSpan timeout)
    {
        if (!Supported || worker == null) return true;
        var target = GC.CollectionCount(2);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (Volatile.Read(ref settledFor) < target)
        {
            if (waited.Elapsed >= timeout) return false;
            Thread.SpinWait(SpinsPerLook);
        }
        return true;
    }

    // A few microseconds of spinning between two looks at the worker's progress.
    private const int SpinsPerLook = 1000;

    /// <summary>Starts the worker, once: when the loop is bound, or else after the first frame.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Start()
    {
        if (Supported && worker == null) StartWorker();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void StartWorker()
    {
        lock (Anchor)
        {
            if (worker != null) return;
            worker = new Thread(Work) { IsBackground = true, Name = "large pages" };
            worker.Start();
        }
    }

    private static void Work()
    {
        var buffer = new byte[1 << 20];
        var settledAfter = -1;
        while (true)
        {
            var full = GC.CollectionCount(2);
            if (full != settledAfter)
            {
                settledAfter = full;
                try
                {
                    Settle(buffer);
                }
                catch (Exception)
                {
                    // Only a hint to the system: a failure leaves the pages as they were.
                }
                Volatile.Write(ref settledFor, full);
                Interlocked.Increment(ref settles);
            }
            Thread.Sleep(LookMilliseconds);
        }
    }

    // Finds the mappings around the heap's object that follow on one another without a gap and have no file behind
    // them (the collector's reservation, in committed and reserved pieces), asks for large pages over all of them
    // and has the committed ones gathered into large pages now.
    private static void Settle(byte[] buffer)
    {
        var length = ReadMaps(buffer);
        if (length <= 0) return;
        var at = (long)Unsafe.As<object, nint>(ref Unsafe.AsRef(in Anchor));
        var text = buffer.AsSpan(0, length);
        // First pass: the run of adjacent unnamed mappings that holds the object.
        long runStart = -1, runEnd = -1, lastEnd = -1;
        var found = false;
        foreach (var m in new Mappings(text))
        {
            var joins = m.Anonymous && m.Start == lastEnd && runStart >= 0;
            if (!joins)
            {
                if (found) break;
                runStart = m.Anonymous ? m.Start : -1;
            }
            lastEnd = m.Anonymous ? m.End : -1;
            if (runStart >= 0) runEnd = m.End;
            if (runStart >= 0 && at >= m.Start && at < m.End) found = true;
        }
        if (!found) return;
        Advise(runStart, runEnd, AdviseHugePage);
        foreach (var m in new Mappings(text))
            if (m.Writable && m.Start >= runStart && m.End <= runEnd) Gather(m.Start, m.End);
    }

    // Has the large pages within a mapping gathered one by one, resting after each.
    private static void Gather(long start, long end)
    {
        var (from, to) = Whole(start, end);
        for (var at = from; at < to; at += Large)
        {
            _ = madvise((nint)at, (nuint)Large, AdviseCollapse);
            Thread.Sleep(PieceRestMilliseconds);
        }
    }

    private static void Advise(long start, long end, int advice)
    {
        var (from, to) = Whole(start, end);
        if (to > from) _ = madvise((nint)from, (nuint)(to - from), advice);
    }

    // The whole large pages within a range.
    private static (long From, long To) Whole(long start, long end) => ((start + Large - 1) & ~(Large - 1), end & ~(Large - 1));

    private static int ReadMaps(byte[] buffer)
    {
        using SafeFileHandle file = File.OpenHandle("/proc/self/maps");
        var total = 0;
        while (total < buffer.Length)
        {
            var n = RandomAccess.Read(file, buffer.AsSpan(total), total);
            if (n <= 0) break;
            total += n;
        }
        // A list longer than the buffer is cut at its last whole line.
        if (total == buffer.Length) total = buffer.AsSpan().LastIndexOf((byte)'\n') + 1;
        return total;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int madvise(nint address, nuint length, int advice);

    // One line of the list of mappings: "start-end perms offset dev inode [path]".
    private readonly ref struct Mapping(long start, long end, bool writable, bool anonymous)
    {
        public readonly long Start = start;
        public readonly long End = end;
        public readonly bool Writable = writable;
        public readonly bool Anonymous = anonymous;
    }

    private ref struct Mappings(ReadOnlySpan<byte> text)
    {
        private ReadOnlySpan<byte> rest = text;
        private Mapping current;

        public readonly Mappings GetEnumerator() => this;

        public readonly Mapping Current => current;

        public bool MoveNext()
        {
            while (!rest.IsEmpty)
            {
                var eol = rest.IndexOf((byte)'\n');
                var line = eol < 0 ? rest : rest[..eol];
                rest = eol < 0 ? default : rest[(eol + 1)..];
                if (TryParse(line, out current)) return true;
            }
            return false;
        }

        private static bool TryParse(ReadOnlySpan<byte> line, out Mapping mapping)
        {
            mapping = default;
            var i = 0;
            if (!Hex(line, ref i, out var start) || i >= line.Length || line[i++] != '-') return false;
            if (!Hex(line, ref i, out var end) || i + 5 > line.Length) return false;
            var writable = line[i + 1] == 'r' && line[i + 2] == 'w';
            // Five fields before the path: with nothing after them the mapping has no file (nor a name) behind it.
            var fields = 0;
            var inField = false;
            for (; i < line.Length; i++)
            {
                var space = line[i] == ' ';
                if (!space && !inField) fields++;
                inField = !space;
            }
            mapping = new Mapping(start, end, writable, fields <= 4);
            return true;
        }

        private static bool Hex(ReadOnlySpan<byte> line, ref int i, out long value)
        {
            value = 0;
            var from = i;
            for (; i < line.Length; i++)
            {
                var c = line[i];
                int d = c is >= (byte)'0' and <= (byte)'9' ? c - '0' : c is >= (byte)'a' and <= (byte)'f' ? c - 'a' + 10 : -1;
                if (d < 0) break;
                value = (value << 4) | (uint)d;
            }
            return i > from;
        }
    }
}
