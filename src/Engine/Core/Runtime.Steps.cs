namespace Engine;

// The lists of behaviours the frame walks step, and the pause a behaviour may take from its frame steps.
public static partial class Runtime
{
    // Behaviours in slots, the walk's place among them (-1 outside it), and per slot the first frame whose walk
    // steps it again (0: every frame).
    private sealed class StepList(int capacity)
    {
        public Behaviour?[] Items = new Behaviour?[capacity];
        public int[] WakeFrames = new int[capacity];
        public int Count;
        public int Walked = -1;

        public int Add(Behaviour b)
        {
            if (Count == Items.Length)
            {
                Array.Resize(ref Items, Items.Length * 2);
                Array.Resize(ref WakeFrames, Items.Length);
            }
            Items[Count] = b;
            WakeFrames[Count] = 0;
            return Count++;
        }

        public void Clear()
        {
            Array.Clear(Items, 0, Count);
            Count = 0;
            Walked = -1;
        }
    }

    /// <summary>
    /// Leaves a listed behaviour out of the update walk until the frame <paramref name="wakeFrame"/>, keeping its
    /// place in the order; it is not read while paused. False (nothing changed) when it is not listed.
    /// </summary>
    internal static bool PauseUpdates(Behaviour b, int wakeFrame)
    {
        if (b.updateSlot < 0) return false;
        updaters.WakeFrames[b.updateSlot] = wakeFrame;
        return true;
    }

    /// <summary>Steps a paused behaviour again from the walk's next visit of its place.</summary>
    internal static void ResumeUpdates(Behaviour b)
    {
        if (b.updateSlot >= 0) updaters.WakeFrames[b.updateSlot] = 0;
    }

    /// <summary>
    /// The last frame whose update walk has reached the behaviour's place: the current one once the walk has passed
    /// it (or the behaviour left the list after the walk had passed it), else the one before.
    /// </summary>
    internal static int LastWalkedFrame(Behaviour b)
    {
        var frame = Time.FrameCount;
        if (!InFrame) return frame;
        switch (Phase)
        {
            case FramePhase.Input:
                // The clock moves on only after the input.
                return frame;
            case FramePhase.Time:
            case FramePhase.Start:
                return frame - 1;
            case FramePhase.Update:
                if (b.updateSlot >= 0) return updaters.Walked >= 0 && b.updateSlot < updaters.Walked ? frame : frame - 1;
                return b.lastUpdateFrame == frame ? frame : frame - 1;
            default:
                return frame;
        }
    }
}
