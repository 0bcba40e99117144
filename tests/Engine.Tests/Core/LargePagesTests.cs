using System.Runtime.CompilerServices;

namespace Engine.Tests.Core;

// After a full collection the frame loop has the heap's memory asked onto large pages: on Linux the mappings that
// hold managed objects then carry the system's mark for it.
[Collection("Engine")]
public sealed class LargePagesTests : IDisposable
{
    public LargePagesTests() => Runtime.Reset();

    public void Dispose() => Runtime.Reset();

    [Fact]
    public void A_frame_after_a_full_collection_asks_large_pages_for_the_heap()
    {
        // Only where the system offers large pages at all (a kernel set to "never" may refuse the request).
        const string enabled = "/sys/kernel/mm/transparent_hugepage/enabled";
        if (!OperatingSystem.IsLinux() || !File.Exists(enabled) || File.ReadAllText(enabled).Contains("[never]")
            || Environment.GetEnvironmentVariable("GAME_LARGE_PAGES") == "0") return;
        var before = LargePages.Settles;
        GC.Collect();
        Runtime.Step();
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (LargePages.Settles == before && waited.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(10);
        Assert.NotEqual(before, LargePages.Settles);

        var held = new object[64];
        var at = (long)Unsafe.As<object[], nint>(ref held);
        Assert.Contains("hg", FlagsOfMappingAt(at));
        GC.KeepAlive(held);
    }

    // The VmFlags of the mapping holding the address, from the process's own list of mappings.
    private static string[] FlagsOfMappingAt(long address)
    {
        var inside = false;
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            var dash = line.IndexOf('-');
            var space = line.IndexOf(' ');
            if (dash > 0 && space > dash && IsHex(line.AsSpan(0, dash)))
            {
                var start = Convert.ToInt64(line[..dash], 16);
                var end = Convert.ToInt64(line[(dash + 1)..space], 16);
                inside = address >= start && address < end;
                continue;
            }
            if (inside && line.StartsWith("VmFlags:", StringComparison.Ordinal))
                return line["VmFlags:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        }
        return [];
    }

    private static bool IsHex(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
            if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }
}
