using System.Runtime;
using System.Runtime.Loader;

namespace Engine.Tests.Core;

/// <summary>
/// Code that no call in a body names, reached through a type's table: the warm-up compiles it too, so its first
/// call compiles nothing. The cases run on a fresh copy of this assembly (its own types, never called before),
/// warmed once, so the check does not depend on which test warmed or called what first.
/// </summary>
public sealed class CodeWarmupReachTests
{
    private static readonly Lazy<System.Reflection.Assembly> WarmedCopy = new(() =>
    {
        var copy = new AssemblyLoadContext("warm-up copy").LoadFromAssemblyPath(typeof(CodeWarmupReachTests).Assembly.Location);
        CodeWarmup.Prepare(copy);
        return copy;
    });

    [Theory]
    [InlineData(nameof(Fixtures.ThroughInterface))]
    [InlineData(nameof(Fixtures.ThroughOverride))]
    [InlineData(nameof(Fixtures.IteratorStep))]
    [InlineData(nameof(Fixtures.ValueEnumeratorDispose))]
    [InlineData(nameof(Fixtures.EnumKeyComparer))]
    [InlineData(nameof(Fixtures.AsyncBox))]
    public void A_warmed_method_reached_through_a_table_compiles_nothing_on_its_first_call(string fixture)
    {
        var type = WarmedCopy.Value.GetType(typeof(Fixtures).FullName + "+" + fixture, throwOnError: true)!;
        var probe = (IComparer<int>)Activator.CreateInstance(type)!;

        var compiled = JitInfo.GetCompiledMethodCount(true);
        var answer = probe.Compare(2, 3);
        var after = JitInfo.GetCompiledMethodCount(true);

        Assert.Equal(5, answer);
        Assert.Equal(compiled, after);
    }

    // Each probe answers 5 for (2, 3) through code that only a type's table leads to.
    public static class Fixtures
    {
        public sealed class ThroughInterface : IComparer<int>
        {
            private readonly IComparer<int> inner = new Adder();

            public int Compare(int x, int y) => inner.Compare(x, y);

            private sealed class Adder : IComparer<int>
            {
                public int Compare(int x, int y) => x + y;
            }
        }

        public sealed class ThroughOverride : IComparer<int>
        {
            private readonly Step step = new Sum();

            public int Compare(int x, int y) => step.Apply(x, y);

            private class Step
            {
                public virtual int Apply(int x, int y) => 0;
            }

            private sealed class Sum : Step
            {
                public override int Apply(int x, int y) => x + y;
            }
        }

        public sealed class IteratorStep : IComparer<int>
        {
            public int Compare(int x, int y)
            {
                var sum = 0;
                foreach (var v in Both(x, y)) sum += v;
                return sum;
            }

            private static IEnumerable<int> Both(int x, int y)
            {
                yield return x;
                yield return y;
            }
        }

        public sealed class ValueEnumeratorDispose : IComparer<int>
        {
            private readonly List<Cell> cells = new(4);

            public int Compare(int x, int y)
            {
                cells.Clear();
                cells.Add(new Cell(x));
                cells.Add(new Cell(y));
                var sum = 0;
                foreach (var c in cells) sum += c.Value;
                return sum;
            }

            private readonly record struct Cell(int Value);
        }

        public sealed class EnumKeyComparer : IComparer<int>
        {
            private readonly Dictionary<Shade, int> byShade = new();

            public int Compare(int x, int y)
            {
                byShade[Shade.Dark] = x;
                byShade[Shade.Light] = y;
                return byShade[Shade.Dark] + byShade[Shade.Light];
            }

            private enum Shade
            {
                Dark,
                Light,
            }
        }

        public sealed class AsyncBox : IComparer<int>
        {
            // The step after the wait runs at once on this thread when no context of the test runner's asks for it.
            public int Compare(int x, int y)
            {
                var context = SynchronizationContext.Current;
                SynchronizationContext.SetSynchronizationContext(null);
                try
                {
                    var gate = new TaskCompletionSource();
                    var result = new int[1];
                    _ = AddLater(gate.Task, x, y, result);
                    gate.SetResult();
                    return result[0];
                }
                finally
                {
                    SynchronizationContext.SetSynchronizationContext(context);
                }
            }

            private static async Task AddLater(Task gate, int x, int y, int[] result)
            {
                await gate.ConfigureAwait(false);
                result[0] = x + y;
            }
        }
    }
}
