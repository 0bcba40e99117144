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

    /// <summary>
    /// Prefetches the first <paramref name="bytes"/> of the object, its header included, every line they touch as the
    /// object happens to lie across them. <see cref="Fetch(object?, int)"/> with as many whole lines leaves out the
    /// end of those bytes whenever the object starts late in its line.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void FetchHead(object? o, int bytes)
    {
        if (!Sse.IsSupported || o is null) return;
        var p = (byte*)Unsafe.As<object, nint>(ref o) - IntPtr.Size;
        for (var k = 0; k < bytes - 1; k += Line) Sse.Prefetch0(p + k);
        Sse.Prefetch0(p + bytes - 1);
    }

    /// <summary>
    /// Prefetches the object from its header to the end of its field <paramref name="last"/>, every line that touches,
    /// as the object happens to lie across them.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void FetchThrough<T>(object o, ref T last)
    {
        if (!Sse.IsSupported) return;
        var p = (byte*)Unsafe.As<object, nint>(ref o) - IntPtr.Size;
        FetchLines(p, (byte*)Unsafe.AsPointer(ref last) + Unsafe.SizeOf<T>() - 1);
    }

    /// <summary>
    /// Prefetches every line from the field <paramref name="first"/> to the end of the field <paramref name="last"/>
    /// of one object, the one laid out after the other: a stretch of a large object that a step reads, between
    /// stretches it does not.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void FetchSpan<T, TLast>(ref T first, ref TLast last)
    {
        if (!Sse.IsSupported) return;
        FetchLines((byte*)Unsafe.AsPointer(ref first), (byte*)Unsafe.AsPointer(ref last) + Unsafe.SizeOf<TLast>() - 1);
    }

    // The lines from one byte to another; a stretch that is no short stretch of one object (the collector moved it
    // between the two reads of its place) is left alone.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void FetchLines(byte* p, byte* end)
    {
        if ((nuint)(end - p) > MaxSpan) return;
        for (; p < end; p += Line) Sse.Prefetch0(p);
        Sse.Prefetch0(end);
    }

    private const int MaxSpan = 4096;

    /// <summary>The bytes of a list that reading its items reads, its header included: up to its count.</summary>
    public const int ListHead = 3 * 8 + sizeof(int);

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

    /// <summary>
    /// Where the frame-pass state of the tween a handle stands for lies (-1 for none): a number to keep beside the
    /// handle and give to <see cref="FetchTweenState"/> later, which then waits on no load of the tween itself.
    /// </summary>
    public static int TweenStateOf(in TweenSequence sequence) => sequence.core?.slot ?? -1;

    /// <inheritdoc cref="TweenStateOf(in TweenSequence)"/>
    public static int TweenStateOf(in TweenHandle tween) => tween.core?.slot ?? -1;

    /// <summary>Prefetches the frame-pass state that <see cref="TweenStateOf(in TweenSequence)"/> named (nothing for -1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void FetchTweenState(int state)
    {
        if (!Sse.IsSupported || (uint)state >= (uint)TweenStates.Count) return;
        var p = (byte*)Unsafe.AsPointer(ref TweenStates.At(state));
        Sse.Prefetch0(p);
        Sse.Prefetch0(p + Line);
        Sse.Prefetch0(p + Unsafe.SizeOf<TweenState>() - 1);
    }

    /// <summary>
    /// Prefetches the frame-pass state of the first tween of <paramref name="target"/>, which a kill of its tweens
    /// marks; the tween itself (<see cref="FetchTweensOf"/> with three lines) is best asked for a while before.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void FetchTweenStateOf(EngineObject? target)
    {
        if (target?.firstTween is { } first) FetchAt(ref TweenStates.At(first.slot).Alive);
    }

    /// <summary>Prefetches the tween a handle stands for (nothing for an empty handle).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Fetch(in TweenHandle tween, int lines) => Fetch(tween.core, lines);

    /// <summary>Prefetches the sequence a handle stands for (nothing for an empty handle).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Fetch(in TweenSequence sequence, int lines) => Fetch(sequence.core, lines);
}
