using System.Runtime;

namespace Engine.Tests.Core;

public sealed class CodeWarmupTests
{
    [Fact]
    public void Warming_compiles_ahead_once_and_runs_no_static_constructor()
    {
        var assembly = typeof(CodeWarmupTests).Assembly;
        var before = CodeWarmup.Prepared;
        Assert.True(CodeWarmup.Prepare(assembly));
        Assert.True(CodeWarmup.Prepared > before);
        // Nothing of the assembly ran: a type's static state is set up on its first use, as without warming.
        Assert.False(Seen.ConstructorRan);

        // A warmed method is not compiled on its first call.
        JitInfo.GetCompiledMethodCount(true);
        var compiled = JitInfo.GetCompiledMethodCount(true);
        var twice = Watched.Twice(21);
        Assert.Equal(compiled, JitInfo.GetCompiledMethodCount(true));
        Assert.Equal(42, twice);
        Assert.True(Seen.ConstructorRan);

        // An assembly is warmed once a process.
        var after = CodeWarmup.Prepared;
        Assert.False(CodeWarmup.Prepare(assembly));
        Assert.Equal(after, CodeWarmup.Prepared);
    }

    private static class Seen
    {
        public static bool ConstructorRan;
    }

    private static class Watched
    {
        private static readonly int Factor;

        static Watched()
        {
            Seen.ConstructorRan = true;
            Factor = 2;
        }

        public static int Twice(int x) => x * Factor;
    }
}
