using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

namespace Engine;

/// <summary>
/// Asks the processor to start loading an object's memory before a loop reaches it. Walks over thousands of
/// scattered objects (tweens, behaviours) otherwise wait for each one in turn once the rest of the frame has pushed
/// them out of the cache; a hint changes no value and costs a few instructions. If the garbage collector moves the
/// object in between, the hint merely loads the wrong memory (a prefetch never faults).
/// </summary>
public static class CacheHint
{
    private const int Line = 64;

    /// <summary>Prefetches the first <paramref name="lines"/> cache lines of the object (its header included).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Fetch(object? o, int lines)
    {
        if (!Sse.IsSupported || o is null) return;
        var p = (byte*)Unsafe.As<object, nint>(ref o) - IntPtr.Size;
        for (var k = 0; k < lines; k++) Sse.Prefetch0(p + k * Line);
    }

    /// <summary>Prefetches the cache line holding <paramref name="location"/> (a field deep inside a large object).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void FetchAt<T>(ref T location)
    {
        if (Sse.IsSupported) Sse.Prefetch0(Unsafe.AsPointer(ref location));
    }

    /// <summary>
    /// Prefetches the array that holds a list's items, as far as the items in use reach (its header included). Only
    /// the list is read: a span over the items would check them against the array's length, and wait for the very
    /// line the hint is meant to ask for.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void FetchItems<T>(List<T> list) where T : class
    {
        if (!Sse.IsSupported) return;
        var count = list.Count;
        var items = ListItems<T>.Of(list);
        if (count == 0 || items is null) return;
        // A reference points at the array's method table; its length, then its items, follow.
        var start = (byte*)Unsafe.As<T[], nint>(ref items);
        var end = start + (count + 2) * IntPtr.Size;
        for (var p = start; p < end; p += Line) Sse.Prefetch0(p);
        Sse.Prefetch0(end - 1);
    }

    // The array a list keeps its items in.
    private static class ListItems<T>
    {
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_items")]
        public static extern ref T[] Of(List<T> list);
    }

    /// <summary>Prefetches the first tween of <paramref name="target"/>, which a kill of its tweens reads first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void FetchTweensOf(EngineObject? target, int lines)
    {
        if (target is not null) Fetch(target.firstTween, lines);
    }

    /// <summary>Prefetches the tween a handle stands for (nothing for an empty handle).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Fetch(in TweenHandle tween, int lines) => Fetch(tween.core, lines);

    /// <summary>Prefetches the sequence a handle stands for (nothing for an empty handle).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Fetch(in TweenSequence sequence, int lines) => Fetch(sequence.core, lines);
}
