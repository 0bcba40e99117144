using System.Collections;

namespace Engine;

/// <summary>Something a routine can wait on; polled once a frame until it stops waiting.</summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}

/// <summary>Waits the given seconds of game (scaled) time.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>Waits the given seconds of unscaled time.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>Waits until the end of the current frame (after rendering).</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Waits until the predicate is true.</summary>
public sealed class WaitUntil(Func<bool> predicate) : IYieldInstruction
{
    public bool KeepWaiting => !predicate();
}

/// <summary>Waits while the predicate is true.</summary>
public sealed class WaitWhile(Func<bool> predicate) : IYieldInstruction
{
    public bool KeepWaiting => predicate();
}

/// <summary>Shorthands for routine waits. <c>yield return null</c> waits one frame.</summary>
public static class Wait
{
    public static WaitSeconds Seconds(float s) => new(s);

    public static WaitRealSeconds RealSeconds(float s) => new(s);

    public static WaitEndOfFrame EndOfFrame => WaitEndOfFrame.Instance;

    public static WaitUntil Until(Func<bool> predicate) => new(predicate);

    public static WaitWhile While(Func<bool> predicate) => new(predicate);
}

/// <summary>A running iterator routine owned by a component.</summary>
public sealed class Routine : IYieldInstruction
{
    internal enum WaitKind
    {
        Frame,
        Scaled,
        Real,
        EndOfFrame,
        Instruction,
        Routine,
        Task,
    }

    // The body running now, and the bodies it was started from (a routine that yields another body runs it
    // before going on); most routines never nest, so the stack is made on the first nesting.
    private IEnumerator? current;
    private Stack<IEnumerator>? outer;
    internal WaitKind kind;
    internal double due;
    internal int waitFrame;
    // An end-of-frame wait asked for while the end of a frame is being run waits for the next frame's end.
    internal bool waitsForNextEnd;
    internal IYieldInstruction? instruction;
    internal Routine? child;
    internal Task? task;

    // A routine started through a handle goes back to the scheduler's free ones once it has ended and left the
    // list; its generation tells a handle of an earlier run from one of the run now.
    internal bool pooled;
    internal int generation;

    // A free pooled routine made ahead of its first start.
    internal Routine()
    {
        Owner = null!;
        pooled = true;
        IsFinished = true;
    }

    internal Routine(Behaviour owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Name = name;
        current = body;
    }

    public Behaviour Owner { get; private set; }

    public string? Name { get; private set; }

    // A pooled routine's next run, for another owner and body.
    internal void Reuse(Behaviour owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Name = name;
        current = body;
        IsFinished = false;
        kind = WaitKind.Frame;
        due = 0;
        waitFrame = 0;
        waitsForNextEnd = false;
    }

    // Back to the free ones: nothing of the run is held.
    internal void Recycle()
    {
        generation++;
        Owner = null!;
        current = null;
        outer?.Clear();
        instruction = null;
        child = null;
        task = null;
    }

    public bool IsFinished { get; private set; }

    bool IYieldInstruction.KeepWaiting => !IsFinished;

    public void Stop()
    {
        if (IsFinished) return;
        IsFinished = true;
        Owner.routineCount--;
        current = null;
        outer?.Clear();
        child = null;
        instruction = null;
        task = null;
    }

    internal bool Ready(bool endOfFrame)
    {
        if (kind == WaitKind.EndOfFrame) return endOfFrame && (!waitsForNextEnd || Time.FrameCount > waitFrame);
        if (endOfFrame) return false;
        var frame = Time.FrameCount;
        return kind switch
        {
            WaitKind.Frame => frame > waitFrame,
            WaitKind.Scaled => frame > waitFrame && Time.ElapsedPrecise + 1e-6 >= due,
            WaitKind.Real => frame > waitFrame && Time.UnscaledElapsedPrecise + 1e-6 >= due,
            WaitKind.Instruction => !instruction!.KeepWaiting,
            WaitKind.Routine => child!.IsFinished,
            WaitKind.Task => task!.IsCompleted,
            _ => true,
        };
    }

    /// <summary>Runs the body until its next wait or its end.</summary>
    internal void Advance()
    {
        while (!IsFinished)
        {
            var top = current!;
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"routine {Name ?? "(unnamed)"} on {Owner.Name}");
                Stop();
                return;
            }
            if (IsFinished) return;
            if (!moved)
            {
                if (outer == null || outer.Count == 0)
                {
                    Stop();
                    return;
                }
                current = outer.Pop();
                continue;
            }
            waitFrame = Time.FrameCount;
            instruction = null;
            child = null;
            task = null;
            switch (top.Current)
            {
                case null:
                    kind = WaitKind.Frame;
                    return;
                case WaitSeconds s:
                    kind = WaitKind.Scaled;
                    due = Time.ElapsedPrecise + s.Seconds;
                    return;
                case WaitRealSeconds r:
                    kind = WaitKind.Real;
                    due = Time.UnscaledElapsedPrecise + r.Seconds;
                    return;
                case WaitEndOfFrame:
                    kind = WaitKind.EndOfFrame;
                    waitsForNextEnd = Runtime.Phase == FramePhase.EndOfFrame;
                    return;
                case Routine other:
                    kind = WaitKind.Routine;
                    child = other;
                    if (other.IsFinished) continue;
                    return;
                case IEnumerator nested:
                    (outer ??= new Stack<IEnumerator>(2)).Push(top);
                    current = nested;
                    continue;
                case IYieldInstruction i:
                    kind = WaitKind.Instruction;
                    instruction = i;
                    if (!i.KeepWaiting) continue;
                    return;
                case Task t:
                    kind = WaitKind.Task;
                    task = t;
                    if (t.IsCompleted) continue;
                    return;
                default:
                    kind = WaitKind.Frame;
                    return;
            }
        }
    }
}

/// <summary>
/// A routine started to be forgotten (<see cref="Behaviour.StartPooledRoutine"/>): its object serves another start
/// once it has ended, so the handle answers and stops only the run it was given for.
/// </summary>
public readonly struct RoutineHandle
{
    private readonly Routine? routine;
    private readonly int generation;

    internal RoutineHandle(Routine r)
    {
        routine = r;
        generation = r.generation;
    }

    /// <summary>True while the run this handle was given for goes on.</summary>
    public bool IsRunning => routine != null && routine.generation == generation && !routine.IsFinished;

    /// <summary>Stops the run, when it still goes on.</summary>
    public void Stop()
    {
        if (IsRunning) routine!.Stop();
    }
}

/// <summary>The scheduler of all routines, resumed by the frame loop.</summary>
internal static class Routines
{
    private static readonly List<Routine> All = new();
    private static bool anyFinished;

    // Ended routines started through handles, for the next such start.
    private static readonly Stack<Routine> Free = new();

    // The end-of-frame wait is made with the scheduler, at load, so that the first routine to wait for an end of
    // frame in play (an enemy's removal after its death) makes nothing.
    internal static readonly WaitEndOfFrame EndOfFrameWait = WaitEndOfFrame.Instance;

    public static Routine? Start(Behaviour owner, IEnumerator? body, string? name) => Start(owner, body, name, false);

    /// <summary>Starts a routine whose object is reused once it has ended; the caller keeps only the handle.</summary>
    public static RoutineHandle StartPooled(Behaviour owner, IEnumerator? body, string? name = null)
    {
        var r = Start(owner, body, name, true);
        return r != null ? new RoutineHandle(r) : default;
    }

    /// <summary>
    /// Makes <paramref name="count"/> more free pooled routines, so that as many more may run at once without a start
    /// making one; the running list gets room for them all as well, so such a start does not grow it either.
    /// </summary>
    public static void ReservePooled(int count)
    {
        for (var i = 0; i < count; i++) Free.Push(new Routine());
        All.EnsureCapacity(All.Count + Free.Count);
    }

    private static Routine? Start(Behaviour owner, IEnumerator? body, string? name, bool pooled)
    {
        if (body == null) return null;
        if (!EngineObject.IsAlive(owner) || !owner.GameObject.activeInHierarchy)
        {
            Log.Warning($"routine {name ?? body.GetType().Name} not started: {owner.Name} is inactive or destroyed");
            return null;
        }
        Routine r;
        if (pooled && Free.TryPop(out var kept))
        {
            r = kept;
            r.Reuse(owner, body, name);
        }
        else r = new Routine(owner, body, name) { pooled = pooled };
        owner.routineCount++;
        All.Add(r);
        r.Advance();
        if (r.IsFinished) anyFinished = true;
        return r;
    }

    public static void StopByName(Behaviour owner, string name)
    {
        if (owner.routineCount == 0) return;
        foreach (var r in All)
        {
            if (!r.IsFinished && ReferenceEquals(r.Owner, owner) && r.Name == name)
            {
                r.Stop();
                anyFinished = true;
            }
        }
    }

    public static bool IsRunning(Behaviour owner, string name)
    {
        if (owner.routineCount == 0) return false;
        foreach (var r in All)
            if (!r.IsFinished && ReferenceEquals(r.Owner, owner) && r.Name == name) return true;
        return false;
    }

    public static void StopAll(Behaviour owner)
    {
        if (owner.routineCount == 0) return;
        foreach (var r in All)
        {
            if (!r.IsFinished && ReferenceEquals(r.Owner, owner))
            {
                r.Stop();
                anyFinished = true;
            }
        }
    }

    public static int Count => All.Count;

    public static void Tick(bool endOfFrame)
    {
        for (var i = 0; i < All.Count; i++)
        {
            var r = All[i];
            if (r.IsFinished)
            {
                anyFinished = true;
                continue;
            }
            if (!r.Ready(endOfFrame)) continue;
            r.Advance();
            if (r.IsFinished) anyFinished = true;
        }
        if (anyFinished)
        {
            RemoveFinished();
            anyFinished = false;
        }
    }

    // Takes the ended routines out, keeping the order of the rest; the pooled ones go back to the free ones.
    private static void RemoveFinished()
    {
        var w = 0;
        for (var i = 0; i < All.Count; i++)
        {
            var r = All[i];
            if (!r.IsFinished)
            {
                All[w++] = r;
                continue;
            }
            if (!r.pooled) continue;
            r.Recycle();
            Free.Push(r);
        }
        All.RemoveRange(w, All.Count - w);
    }

    public static void Reset()
    {
        All.Clear();
        Free.Clear();
        anyFinished = false;
    }
}

/// <summary>Named delayed and repeating calls per component, on game time.</summary>
internal static class Invokes
{
    private sealed class Entry
    {
        public Behaviour Owner = null!;
        public string Name = string.Empty;
        public Action Action = null!;
        public double Due;
        public float Period;
        public bool Done;
    }

    private static readonly List<Entry> All = new();
    private static bool anyDone;

    // Entries of ended calls, for the next ones: a delayed call made often (a shot's arming) makes no entry each time.
    private static readonly Stack<Entry> Free = new();

    public static void Add(Behaviour owner, string name, Action action, float delay, float period)
    {
        if (!EngineObject.IsAlive(owner)) return;
        owner.invokeCount++;
        var e = Free.TryPop(out var kept) ? kept : new Entry();
        e.Owner = owner;
        e.Name = name;
        e.Action = action;
        e.Due = Time.ElapsedPrecise + Math.Max(0f, delay);
        e.Period = period;
        e.Done = false;
        All.Add(e);
    }

    public static void Cancel(Behaviour owner, string? name)
    {
        if (owner.invokeCount == 0) return;
        foreach (var e in All)
        {
            if (e.Done || !ReferenceEquals(e.Owner, owner) || (name != null && e.Name != name)) continue;
            Finish(e);
        }
    }

    private static void Finish(Entry e)
    {
        e.Done = true;
        e.Owner.invokeCount--;
        anyDone = true;
    }

    public static bool IsPending(Behaviour owner, string? name)
    {
        if (owner.invokeCount == 0) return false;
        foreach (var e in All)
            if (!e.Done && ReferenceEquals(e.Owner, owner) && (name == null || e.Name == name)) return true;
        return false;
    }

    public static void Tick()
    {
        var now = Time.ElapsedPrecise + 1e-6;
        for (var i = 0; i < All.Count; i++)
        {
            var e = All[i];
            if (e.Done || e.Due > now) continue;
            if (e.Period > 0f) e.Due += e.Period;
            else Finish(e);
            try
            {
                e.Action();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"delayed call {e.Name} on {e.Owner.Name}");
            }
        }
        if (anyDone)
        {
            RemoveDone();
            anyDone = false;
        }
    }

    // Closes up the list over the ended entries, in order, and keeps them for later calls.
    private static void RemoveDone()
    {
        var w = 0;
        for (var r = 0; r < All.Count; r++)
        {
            var e = All[r];
            if (!e.Done)
            {
                All[w++] = e;
                continue;
            }
            e.Owner = null!;
            e.Action = null!;
            Free.Push(e);
        }
        All.RemoveRange(w, All.Count - w);
    }

    public static void Reset()
    {
        foreach (var e in All)
            if (!e.Done) e.Owner.invokeCount--;
        All.Clear();
        anyDone = false;
    }
}
