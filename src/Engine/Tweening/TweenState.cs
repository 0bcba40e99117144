using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

namespace Engine;

/// <summary>
/// What the frame's pass reads and writes of a tween every frame, kept apart from the tween object in one array, so
/// the pass walks these and touches a tween object only for its callbacks. Each tween object owns one slot for
/// good; the fields are the tween's own (the object reaches them by reference), not copies. A slot is two cache
/// lines: the first holds what decides whether and how far the tween steps, the second its values. A sequence has
/// no values of its own, so its playhead, loop and first mark take the place of the start and change.
/// </summary>
[StructLayout(LayoutKind.Explicit, Size = 128)]
internal struct TweenState
{
    [FieldOffset(0)] public Transform? Transform;
    // The target as an engine object (null for other targets): a destroyed one kills the tween.
    [FieldOffset(8)] public EngineObject? TargetObject;
    [FieldOffset(16)] public ValueAccess? Access;
    [FieldOffset(24)] public double Elapsed;
    // The runner pass in which the tween was restarted; that pass leaves it alone, as it would a tween made then.
    [FieldOffset(32)] public long HeldInPass;
    [FieldOffset(40)] public float Duration;
    [FieldOffset(44)] public float Delay;
    [FieldOffset(48)] public int Loops;
    [FieldOffset(52)] public bool Alive;
    // Played by a sequence (it has a parent), so the pass leaves it to the sequence.
    [FieldOffset(53)] public bool Nested;
    [FieldOffset(54)] public bool Paused;
    [FieldOffset(55)] public bool Started;
    [FieldOffset(56)] public bool Unscaled;
    [FieldOffset(57)] public bool IsSequence;
    [FieldOffset(58)] public bool DeltaMode;
    [FieldOffset(59)] public bool HasUpdate;
    [FieldOffset(60)] public TweenProperty Property;
    [FieldOffset(61)] public TweenShape Shape;
    [FieldOffset(62)] public Ease Ease;
    [FieldOffset(63)] public LoopMode LoopMode;
    [FieldOffset(64)] public float EaseParam;
    [FieldOffset(68)] public float EasePeriod;
    [FieldOffset(72)] public byte Mask;
    [FieldOffset(73)] public byte FullMask;
    // A start callback is set, so the step that starts the tween reaches its object to run it.
    [FieldOffset(74)] public bool HasStart;
    // A sequence holding a tween (not callbacks only), whose restart sends its tweens back to wait too.
    [FieldOffset(75)] public bool HasTweens;
    [FieldOffset(80)] public Vector4 Start;
    [FieldOffset(96)] public Vector4 Change;
    [FieldOffset(112)] public Vector4 LastOffset;

    // A sequence's own (over the start and change, which a sequence never has).
    [FieldOffset(80)] public double Playhead;
    [FieldOffset(88)] public long SequenceLoop;
    // The earliest start of an entry (infinite while there is none): a playhead moving forward short of it reaches
    // nothing, so the step reads no entry.
    [FieldOffset(96)] public double FirstMark;
}

/// <summary>
/// The slots of every tween object ever made, in blocks that never move once made (a reference into one stays good
/// while callbacks make more tweens), and the object of each slot.
/// </summary>
internal static class TweenStates
{
    private const int BlockBits = 10;
    internal const int BlockSize = 1 << BlockBits;
    private const int BlockMask = BlockSize - 1;

    private static TweenState[][] blocks = [];
    private static TweenCore[] cores = [];
    private static int count;

    /// <summary>How many slots there are (one per tween object made).</summary>
    internal static int Count => count;

    /// <summary>The blocks and the core table the slots live in; checks use it to see that nothing grew.</summary>
    internal static (int Blocks, int Cores) Room => (blocks.Length, cores.Length);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ref TweenState At(int slot) => ref blocks[slot >> BlockBits][slot & BlockMask];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static TweenCore CoreAt(int slot) => cores[slot];

    /// <summary>Gives a new tween object its slot.</summary>
    internal static int Register(TweenCore core)
    {
        var slot = count;
        var block = slot >> BlockBits;
        if (block == blocks.Length)
        {
            Array.Resize(ref blocks, block + 1);
            blocks[block] = NewBlock();
            Array.Resize(ref cores, (block + 1) * BlockSize);
        }
        cores[slot] = core;
        count++;
        return slot;
    }

    private const int Line = 64;
    // Tries at putting a block on a line's start before taking one as it comes.
    private const int AlignTries = 4;

    /// <summary>
    /// A block whose slots each start on a cache line, so that a slot is two lines (a pair the memory system fetches
    /// together) rather than three. Pinned arrays never move and are laid one after the other, so a block that came
    /// out off a line's start is followed by a filler that moves the next one onto it; a block that still is not
    /// aligned after a few tries is used as it is (slower, the same otherwise).
    /// </summary>
    private static unsafe TweenState[] NewBlock()
    {
        TweenState[] block = null!;
        for (var attempt = 0; attempt < AlignTries; attempt++)
        {
            block = GC.AllocateArray<TweenState>(BlockSize, pinned: true);
            var off = (int)((nint)Unsafe.AsPointer(ref block[0]) & (Line - 1));
            if (off == 0) break;
            // The filler's own header and length take 24 bytes; past this block's end the next one lands where
            // this one would have with the filler's size added.
            var end = (off + Unsafe.SizeOf<TweenState>() * BlockSize + ArrayOverhead) & (Line - 1);
            var filler = (Line - end) & (Line - 1);
            if (filler < ArrayOverhead) filler += Line;
            lastFiller = GC.AllocateUninitializedArray<byte>(filler - ArrayOverhead, pinned: true);
        }
        return block;
    }

    // What a pinned array takes besides its items: the object's header, its type and its length.
    private const int ArrayOverhead = 24;
    // Held so that the filler is a real allocation on the pinned heap.
    private static byte[]? lastFiller;

    /// <summary>Starts loading a slot's memory (two cache lines once aligned) before the pass reaches it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static unsafe void Fetch(int slot)
    {
        if (!Sse.IsSupported) return;
        var p = (byte*)Unsafe.AsPointer(ref At(slot));
        Sse.Prefetch0(p);
        Sse.Prefetch0(p + (Unsafe.SizeOf<TweenState>() - 1));
    }
}
