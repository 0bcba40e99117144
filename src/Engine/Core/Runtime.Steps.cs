using System.Runtime.CompilerServices;

namespace Engine;

// The lists of behaviours the frame walks step, the walks themselves, and the pause a behaviour may take from its
// frame steps.
public static partial class Runtime
{
    // How far ahead of the update walks the next behaviours are fetched into the cache, and how much of each: far
    // enough that paused and empty slots between still leave the loads time, and enough of an enemy or a skeleton
    // for the fields its step reads first.
    private const int FetchAhead = 16;
    private const int BehaviourLines = 4;

    // The behaviour whose step the walk is in, named in the log line should that step throw.
    private static Behaviour? stepping;

    // A behaviour listed when the walk starts has its one step a frame at its slot. Only one listed during the walk,
    // after the walk passed its old slot, may have had its step already: those are asked. A step that throws is
    // logged and the walk goes on after it; the catch stands outside the walk's loop, so that the loop keeps its
    // counters in registers.
    private static void RunUpdates() => RunWalk(updaters, ref updatersHoles, late: false);

    private static void RunLateUpdates() => RunWalk(laters, ref latersHoles, late: true);

    private static void RunWalk(StepList list, ref int holes, bool late)
    {
        var frame = Time.FrameCount;
        var delta = Time.DeltaTime;
        var listed = list.Count;
        var from = 0;
        while (true)
        {
            try
            {
                if (late) WalkLateUpdates(from, listed, frame);
                else WalkUpdates(from, listed, frame, delta);
                break;
            }
            catch (Exception e)
            {
                var b = stepping!;
                Log.Exception(e, $"{b.Name}: {b.GetType().Name}.{(late ? "LateUpdate" : "Update")}");
                from = list.Walked + 1;
            }
        }
        stepping = null;
        list.Walked = -1;
        if (DueForCompacting(list, holes)) Compact(list, ref holes);
    }

    private static void WalkUpdates(int from, int listed, int frame, float delta)
    {
        var list = updaters;
        for (var i = from; i < list.Count; i++)
        {
            // Read again each time round: a step may list more behaviours and so grow the array.
            var slots = list.Slots;
            // A paused behaviour is passed over without reading it, nor fetching it ahead, unless its pause ends
            // this frame.
            if (i + FetchAhead < list.Count)
            {
                ref var ahead = ref slots[i + FetchAhead];
                if (ahead.Until == 0 || PauseEnds(ref ahead, frame, delta)) CacheHint.Fetch(ahead.Item, BehaviourLines);
            }
            ref var slot = ref slots[i];
            var b = slot.Item;
            if (b is null) continue;
            if (slot.Until != 0 && PassOver(ref slot, frame, delta)) continue;
            if (i >= listed && b.lastUpdateFrame == frame) continue;
            list.Walked = i;
            stepping = b;
            b.Update();
        }
    }

    private static void WalkLateUpdates(int from, int listed, int frame)
    {
        var list = laters;
        for (var i = from; i < list.Count; i++)
        {
            var slots = list.Slots;
            // A paused behaviour is passed over without reading it, nor fetching it ahead.
            if (i + FetchAhead < list.Count)
            {
                ref var ahead = ref slots[i + FetchAhead];
                if (ahead.Until == 0) CacheHint.Fetch(ahead.Item, BehaviourLines);
            }
            ref var slot = ref slots[i];
            var b = slot.Item;
            if (b is null || slot.Until != 0 || (i >= listed && b.lastLateFrame == frame)) continue;
            list.Walked = i;
            stepping = b;
            b.LateUpdate();
        }
    }

    private static bool DueForCompacting(StepList list, int holes) => holes > 0 && holes * HoleShare >= list.Count;

    private static void Compact(StepList list, ref int holes)
    {
        var slots = list.Slots.AsSpan(0, list.Count);
        var keys = list.Keys;
        var places = list.Places;
        // Up to the first hole every behaviour already sits at its slot. Only the list and its tables are read and
        // written, never the behaviours themselves.
        var w = 0;
        while (w < slots.Length && slots[w].Item is not null) w++;
        for (var r = w; r < slots.Length; r++)
        {
            if (slots[r].Item is null) continue;
            var key = keys[r];
            places[key] = w;
            keys[w] = key;
            slots[w++] = slots[r];
        }
        slots[w..].Clear();
        list.Count = w;
        holes = 0;
    }

    // A slot of a step list: its behaviour (null once it stopped updating) and its pause: the first frame whose walk
    // steps the behaviour again (0: not paused; in the after-frame list any other value pauses until resumed), and,
    // for one that also ends with a wait of game time, the wait counted down from the frame after the one it started
    // in (From < 0: none). The behaviour and its pause sit together, so that the walk reads one array in order; and
    // a struct's reference is stored without the check an array of a class type makes on every store.
    private struct StepSlot
    {
        public Behaviour? Item;
        public double Left;
        public int Until;
        public int From;
    }

    /// <summary>A wait of game time counts as over within a microsecond of its due time, as a routine's does.</summary>
    public const double WaitTolerance = 1e-6;

    // Behaviours and their pauses in slots, and the walk's place among them (-1 outside it). A listed behaviour
    // holds a key, and its slot is found in the table of places under that key: closing up the list then writes
    // that dense table, not a field of every behaviour it moves. Key 0 stands for none, its place -1.
    private sealed class StepList(int capacity)
    {
        public StepSlot[] Slots = new StepSlot[capacity];
        public int[] Keys = new int[capacity];
        public int[] Places = NewPlaces(capacity + 1);
        public int Count;
        public int Walked = -1;
        // Keys given back by behaviours that left the list, and the next never given.
        private int[] freeKeys = new int[capacity];
        private int freeCount;
        private int nextKey = 1;

        private static int[] NewPlaces(int length)
        {
            var places = new int[length];
            places[0] = -1;
            return places;
        }

        public int Add(Behaviour b)
        {
            if (Count == Slots.Length)
            {
                Array.Resize(ref Slots, Slots.Length * 2);
                Array.Resize(ref Keys, Slots.Length);
            }
            int key;
            if (freeCount > 0) key = freeKeys[--freeCount];
            else
            {
                key = nextKey++;
                if (key == Places.Length) Array.Resize(ref Places, Places.Length * 2);
            }
            Slots[Count] = new StepSlot { Item = b };
            Keys[Count] = key;
            Places[key] = Count;
            Count++;
            return key;
        }

        // Empties the behaviour's slot and takes its key back.
        public int Remove(int key)
        {
            var at = Places[key];
            Slots[at].Item = null;
            Places[key] = -1;
            if (freeCount == freeKeys.Length) Array.Resize(ref freeKeys, freeKeys.Length * 2);
            freeKeys[freeCount++] = key;
            return at;
        }

        public void Clear()
        {
            Array.Clear(Slots, 0, Count);
            Count = 0;
            Walked = -1;
            freeCount = 0;
            nextKey = 1;
        }
    }

    // The slot of a behaviour in the update walk and in the after-frame walk (-1: not listed).
    private static int UpdatePlace(Behaviour b) => updaters.Places[b.updateKey];

    private static int LatePlace(Behaviour b) => laters.Places[b.lateKey];

    /// <summary>
    /// Leaves a listed behaviour out of the update walk until the frame <paramref name="wakeFrame"/>, keeping its
    /// place in the order; it is not read while paused. False (nothing changed) when it is not listed.
    /// </summary>
    internal static bool PauseUpdates(Behaviour b, int wakeFrame)
    {
        var at = UpdatePlace(b);
        if (at < 0) return false;
        ref var pause = ref updaters.Slots[at];
        pause.Until = Math.Max(wakeFrame, Time.FrameCount + 1);
        pause.From = -1;
        return true;
    }

    /// <summary>
    /// Leaves a listed behaviour out of the update walk, keeping its place in the order, until
    /// <see cref="ResumeUpdates"/>; for one whose step has nothing to do until something wakes it. It is not read
    /// while paused. False (nothing changed) when it is not listed.
    /// </summary>
    public static bool PauseUpdatesUntilResumed(Behaviour b) => PauseUpdates(b, int.MaxValue);

    /// <summary>
    /// Leaves a listed behaviour out of the update walk while a wait of <paramref name="seconds"/> of game time runs,
    /// for at most half the frames whose deltas <see cref="Time.TryPastDelta"/> keeps: from the next frame on, the
    /// walk takes each frame's delta off the wait at the behaviour's place, and steps the behaviour again on the
    /// frame that would end it, before taking that frame's delta off, so that the behaviour's own step ends it.
    /// The behaviour counts the frames passed over itself (up to <see cref="LastWalkedFrame"/>) when it is stepped
    /// again or resumed. False (nothing changed) when it is not listed.
    /// </summary>
    public static bool PauseUpdatesFor(Behaviour b, double seconds) => PauseUpdatesFor(b, seconds, Time.FrameCount);

    /// <summary>
    /// The same, with the wait counted down from the frame after <paramref name="countedThrough"/>: the frame
    /// before this one for a behaviour this frame's walk has yet to come to, whose deltas the walk then counts from
    /// this frame's on.
    /// </summary>
    public static bool PauseUpdatesFor(Behaviour b, double seconds, int countedThrough)
    {
        var at = UpdatePlace(b);
        if (at < 0) return false;
        ref var pause = ref updaters.Slots[at];
        pause.Until = Math.Max(countedThrough + Time.PastFrames / 2, Time.FrameCount + 1);
        pause.From = countedThrough;
        pause.Left = seconds;
        return true;
    }

    /// <summary>
    /// Leaves a listed behaviour out of the after-frame walk, keeping its place in the order, until
    /// <see cref="ResumeLateUpdates"/>; for one whose after-frame step has nothing to do until something wakes it.
    /// It is not read while paused. False (nothing changed) when it is not listed.
    /// </summary>
    public static bool PauseLateUpdates(Behaviour b)
    {
        var at = LatePlace(b);
        if (at < 0) return false;
        laters.Slots[at].Until = int.MaxValue;
        return true;
    }

    /// <summary>Steps a behaviour paused in the after-frame walk again from the walk's next visit of its place.</summary>
    public static void ResumeLateUpdates(Behaviour b)
    {
        var at = LatePlace(b);
        if (at >= 0) laters.Slots[at].Until = 0;
    }

    /// <summary>Whether the after-frame walk passes a listed behaviour over (false for one not listed).</summary>
    internal static bool LateUpdatesPaused(Behaviour b) => LatePlace(b) is var at && at >= 0 && laters.Slots[at].Until != 0;

    /// <summary>True while the update walk is in the behaviour's own step.</summary>
    public static bool InOwnStep(Behaviour b) =>
        InFrame && Phase == FramePhase.Update && UpdatePlace(b) is var at && at >= 0 && at == updaters.Walked;

    /// <summary>True when this frame's update walk has yet to come to the listed behaviour's place.</summary>
    public static bool StepComesLaterThisFrame(Behaviour b) =>
        InFrame && (Phase == FramePhase.Start || Phase == FramePhase.Update) && UpdatePlace(b) > updaters.Walked;

    /// <summary>Whether the update walk passes a listed behaviour over for now (false for one not listed).</summary>
    internal static bool UpdatesPaused(Behaviour b) => UpdatePlace(b) is var at && at >= 0 && updaters.Slots[at].Until != 0;

    /// <summary>
    /// Asks into the cache the listed behaviour's place in the update walk, which switching it off, pausing it and
    /// waking it write (nothing when it is not listed). Changes nothing.
    /// </summary>
    public static void FetchStepPlace(Behaviour b)
    {
        var slots = updaters.Slots;
        var i = UpdatePlace(b);
        if ((uint)i < (uint)slots.Length) CacheHint.FetchAt(ref slots[i]);
    }

    /// <summary>Steps a paused behaviour again from the walk's next visit of its place.</summary>
    public static void ResumeUpdates(Behaviour b)
    {
        var at = UpdatePlace(b);
        if (at >= 0) updaters.Slots[at].Until = 0;
    }

    // Whether the walk passes over a paused slot this frame; a wait is counted down here, and ends the pause on the
    // frame its delta would bring it to its end. Both checks sit in the walk's loop, met at thousands of slots.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool PassOver(ref StepSlot pause, int frame, float delta)
    {
        if (frame >= pause.Until)
        {
            pause.Until = 0;
            return false;
        }
        if (pause.From < 0 || frame <= pause.From) return true;
        var left = pause.Left - delta;
        if (left > WaitTolerance)
        {
            pause.Left = left;
            return true;
        }
        pause.Until = 0;
        return false;
    }

    // Whether the walk will step a paused slot this frame, as PassOver finds it, without changing it: the walk asks
    // this a few slots ahead, to fetch the behaviour before it gets there.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool PauseEnds(ref StepSlot pause, int frame, float delta) =>
        frame >= pause.Until || (pause.From >= 0 && frame > pause.From && pause.Left - delta <= WaitTolerance);

    /// <summary>
    /// The last frame whose update walk has reached the behaviour's place: the current one once the walk has passed
    /// it (or the behaviour left the list after the walk had passed it), else the one before.
    /// </summary>
    public static int LastWalkedFrame(Behaviour b)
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
                // One that left the list after its step this frame and came back is not stepped again in it.
                if (b.lastUpdateFrame == frame) return frame;
                var at = UpdatePlace(b);
                return at >= 0 && updaters.Walked >= 0 && at < updaters.Walked ? frame : frame - 1;
            default:
                return frame;
        }
    }
}
