using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Engine;

/// <summary>
/// What the frame's pass reads and writes of a tween every frame, kept apart from the tween object in one array, so
/// the pass walks these and touches a tween object only for its callbacks. Each tween object owns one slot for
/// good; the fields are the tween's own (the object reaches them by reference), not copies.
/// </summary>
internal struct TweenState
{
    public Transform? Transform;
    // The target as an engine object (null for other targets): a destroyed one kills the tween.
    public EngineObject? TargetObject;
    public ValueAccess? Access;
    public double Elapsed;
    // The runner pass in which the tween was restarted; that pass leaves it alone, as it would a tween made then.
    public long HeldInPass;
    public Vector4 Start;
    public Vector4 Change;
    public Vector4 LastOffset;
    public float Duration;
    public float Delay;
    public float EaseParam;
    public float EasePeriod;
    public int Loops;
    public bool Alive;
    // Played by a sequence (it has a parent), so the pass leaves it to the sequence.
    public bool Nested;
    public bool Paused;
    public bool Started;
    public bool Unscaled;
    public bool IsSequence;
    public bool DeltaMode;
    public bool HasUpdate;
    public TweenProperty Property;
    public TweenShape Shape;
    public Ease Ease;
    public LoopMode LoopMode;
    public byte Mask;
    public byte FullMask;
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
            blocks[block] = new TweenState[BlockSize];
            Array.Resize(ref cores, (block + 1) * BlockSize);
        }
        cores[slot] = core;
        count++;
        return slot;
    }

    /// <summary>Starts loading a slot's memory (it spans up to three cache lines) before the pass reaches it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static unsafe void Fetch(int slot)
    {
        if (!Sse.IsSupported) return;
        var p = (byte*)Unsafe.AsPointer(ref At(slot));
        Sse.Prefetch0(p);
        Sse.Prefetch0(p + 64);
        Sse.Prefetch0(p + (Unsafe.SizeOf<TweenState>() - 1));
    }
}
