using System.Runtime;
using System.Runtime.Loader;

namespace Engine.Tests.Core;

/// <summary>
/// A warm-up started ahead on threads of its own: a later warm-up of the same assembly waits for it to end, so the
/// code it covers compiles nothing on its first call. It runs on a fresh copy of this assembly of its own, so that
/// no other test has warmed or called it before.
/// </summary>
public sealed class CodeWarmupAheadTests
{
    [Fact]
    public void A_warm_up_after_one_started_ahead_waits_for_it_and_leaves_nothing_to_first_calls()
    {
        var copy = new AssemblyLoadContext("warm-up ahead copy").LoadFromAssemblyPath(typeof(CodeWarmupAheadTests).Assembly.Location);
        var probe = (IComparer<int>)Activator.CreateInstance(copy.GetType(typeof(Probe).FullName!, throwOnError: true)!)!;

        CodeWarmup.PrepareAhead(copy);
        CodeWarmup.PrepareAhead(copy);
        // Warmed once, ahead: the later call has nothing left to compile, but only returns once that is done.
        Assert.False(CodeWarmup.Prepare(copy));

        var compiled = JitInfo.GetCompiledMethodCount(true);
        var answer = probe.Compare(2, 3);
        Assert.Equal(compiled, JitInfo.GetCompiledMethodCount(true));
        Assert.Equal(5, answer);
    }

    public sealed class Probe : IComparer<int>
    {
        private readonly Dictionary<int, int> seen = new();

        public int Compare(int x, int y)
        {
            seen[x] = y;
            var sum = 0;
            foreach (var (key, value) in seen) sum += key + value;
            return sum;
        }
    }
}
