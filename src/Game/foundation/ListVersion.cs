using System.Runtime.CompilerServices;

namespace Game.Foundation;

/// <summary>
/// A list's own change counter: every List method that adds, removes, replaces or reorders entries moves it on
/// (writes through a span of its storage do not). Where the runtime's list has no such counter, <see cref="Readable"/>
/// turns false and callers compare what they need instead.
/// </summary>
internal static class ListVersion<T>
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_version")]
    private static extern ref int Field(List<T> list);

    /// <summary>False once the counter could not be read; <see cref="Of"/> then gives 0.</summary>
    public static bool Readable { get; private set; } = true;

    public static int Of(List<T> list)
    {
        if (!Readable) return 0;
        try
        {
            return Field(list);
        }
        catch (MissingFieldException)
        {
            Readable = false;
            return 0;
        }
    }
}
