using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Owns the pool and the list of top-level tweens and advances them in the tween phase of the frame.
/// Killed tweens are recycled at the end of a pass, never in the middle of one, so a callback that kills
/// a tween (even its own) cannot hand a half-used instance to a tween it creates.
/// </summary>
internal static class TweenRunner
{
    // Sequences have their own pool so their entry lists keep the size they grew to.
    private static readonly Stack<TweenCore> Pool = new();
    private static readonly Stack<TweenCore> SequencePool = new();
    // The slots of the top-level tweens and sequences in the order they were made; ones killed or taken into a
    // sequence stay until the end of the pass. Each tween or sequence made is listed at most once, so this list and
    // the one of tweens to recycle are given room for every one the pools were filled with.
    private static int[] roots = [];
    private static int rootCount;
    private static readonly List<TweenCore> ToRecycle = new();
    internal const int DefaultCapacity = 2000;
    internal const int DefaultSequenceCapacity = 2000;

    // Tweens and sequences made before play (or when a larger capacity is set), so that a crowded battle takes
    // them from the pools rather than making them (and their slots) as it goes; past these the pools grow one at a
    // time. Sequences get room for a few entries each, the most a sequence of play holds.
    internal const int PreparedTweens = 4 * TweenStates.BlockSize;
    internal const int PreparedSequences = TweenStates.BlockSize;
    private const int PreparedEntries = 4;
    // A capacity set past this makes no more up front: the pools grow as they are used.
    private const int MostPrepared = 16 * TweenStates.BlockSize;
    private static int tweensMade;
    private static int sequencesMade;

    // Top-level tweens by id and by target, each a chain through the tweens in the order they were made, so
    // that killing or finding by id or target walks only those tweens and keeping the chains allocates nothing.
    // A tween leaves its chains when it is recycled, taken into a sequence or given another id or target;
    // killed tweens stay until they are recycled.
    private static readonly Dictionary<string, TweenChain> ById = new(StringComparer.Ordinal);
    // An engine object keeps the chain of tweens that target it in a field of its own, so a kill or a search by
    // such a target reads no table; other targets are looked up here.
    private static readonly Dictionary<object, TweenChain> ByTarget = new(ReferenceEqualityComparer.Instance);
    private static long serials;

    // The number of the pass that Tick is in, 0 between passes.
    private static long passes;
    private static long currentPass;

    // Moves on at every reset: a pass that sees it move stops, its list of tweens being another's by then.
    private static long resets;
    // Callbacks of tweens running now (a callback may step or complete other tweens, and so run more).
    internal static int callbacksRunning;
    // Tweens a reset forgot while a pass or a callback was still stepping them: dead, but kept out of the pools
    // until nothing can read them any more, so that a tween made after the reset never gets one of them.
    private static readonly List<TweenCore> Parked = new();

    private static int inUse;
    private static int sequencesInUse;
    private static bool capacityWarned;
    private static bool sequenceCapacityWarned;
    private static int capacity = DefaultCapacity;
    private static int sequenceCapacity = DefaultSequenceCapacity;

    static TweenRunner()
    {
        Runtime.AddPhaseHandler(FramePhase.Tweens, Tick);
        Runtime.ResetHandlers += Reset;
        Prepare(PreparedTweens, sequence: false);
        Prepare(PreparedSequences, sequence: true);
    }

    // Tops a pool up until this many of its kind have been made.
    private static void Prepare(int total, bool sequence)
    {
        var pool = sequence ? SequencePool : Pool;
        ref var made = ref sequence ? ref sequencesMade : ref tweensMade;
        while (made < total)
        {
            var core = Make(sequence);
            core.inPool = true;
            pool.Push(core);
        }
        var all = tweensMade + sequencesMade;
        if (roots.Length < all) Array.Resize(ref roots, all);
        if (ToRecycle.Capacity < all) ToRecycle.Capacity = all;
    }

    private static TweenCore Make(bool sequence)
    {
        var core = new TweenCore();
        core.ResetFields();
        if (sequence)
        {
            core.entries.Capacity = PreparedEntries;
            sequencesMade++;
        }
        else tweensMade++;
        return core;
    }

    /// <summary>Called so the static constructor has run (and the phase handler is in) before a tween exists.</summary>
    internal static void EnsureRegistered()
    {
    }

    internal static int Capacity
    {
        get => capacity;
        set
        {
            if (value < 1)
            {
                Log.Warning($"tween capacity {value} ignored; it must be at least 1");
                return;
            }
            capacity = value;
            capacityWarned = false;
            Prepare(Math.Min(value, MostPrepared), sequence: false);
        }
    }

    internal static int SequenceCapacity
    {
        get => sequenceCapacity;
        set
        {
            if (value < 1)
            {
                Log.Warning($"sequence capacity {value} ignored; it must be at least 1");
                return;
            }
            sequenceCapacity = value;
            sequenceCapacityWarned = false;
            Prepare(Math.Min(value, MostPrepared), sequence: true);
        }
    }

    /// <summary>
    /// What the runner has room for: tweens and sequences made, the root and recycle lists, the slot table. Checks
    /// compare it before and after play to see that none of them grew.
    /// </summary>
    internal static (int Tweens, int Sequences, int Roots, int Recycle, (int Blocks, int Cores) Slots) Room =>
        (tweensMade, sequencesMade, roots.Length, ToRecycle.Capacity, TweenStates.Room);

    /// <summary>Tweens alive, the tweens inside sequences included.</summary>
    internal static int InUse => inUse;

    /// <summary>Sequences alive.</summary>
    internal static int SequencesInUse => sequencesInUse;

    /// <summary>Copies the top-level tweens and sequences, in making order, into <paramref name="into"/>.</summary>
    internal static void CopyTopLevel(List<TweenCore> into)
    {
        for (var i = 0; i < rootCount; i++)
        {
            var slot = roots[i];
            if (!TweenStates.At(slot).Nested) into.Add(TweenStates.CoreAt(slot));
        }
    }

    /// <summary>Top-level tweens and sequences that are alive.</summary>
    internal static int CountActive()
    {
        var n = 0;
        for (var i = 0; i < rootCount; i++)
        {
            ref var s = ref TweenStates.At(roots[i]);
            if (s.Alive && !s.Nested) n++;
        }
        return n;
    }

    private static void AddRoot(int slot)
    {
        if (rootCount == roots.Length) Array.Resize(ref roots, Math.Max(4, rootCount * 2));
        roots[rootCount++] = slot;
    }

    /// <summary>A shake's seed, from the engine's shared random source so a seeded run repeats.</summary>
    internal static uint NextSeed() => (uint)RandomSource.Shared.Range(int.MinValue, int.MaxValue);

    internal static TweenCore Rent(bool sequence)
    {
        TweenCore core;
        var pool = sequence ? SequencePool : Pool;
        if (pool.Count > 0)
        {
            core = pool.Pop();
            core.inPool = false;
            // Tweens are often made a few at a time: the next one to be handed out is asked for now.
            if (pool.TryPeek(out var next))
            {
                CacheHint.Fetch(next, CoreLines);
                TweenStates.Fetch(next.slot);
            }
        }
        else core = Make(sequence);
        if (sequence)
        {
            sequencesInUse++;
            if (sequencesInUse > sequenceCapacity && !sequenceCapacityWarned)
            {
                sequenceCapacityWarned = true;
                Log.Warning($"more than {sequenceCapacity} tween sequences are alive ({sequencesInUse}); the pool keeps growing. " +
                            "Raise Tween.SequenceCapacity if this many are expected, otherwise look for sequences that are never killed");
            }
        }
        else
        {
            inUse++;
            if (inUse > capacity && !capacityWarned)
            {
                capacityWarned = true;
                Log.Warning($"more than {capacity} tweens are alive ({inUse}); the pool keeps growing. " +
                            "Raise Tween.Capacity if this many are expected, otherwise look for tweens that are never killed");
            }
        }
        core.alive = true;
        core.serial = ++serials;
        core.isSequence = sequence;
        core.ease = sequence ? Ease.Linear : Tween.DefaultEase;
        core.playhead = -1;
        AddRoot(core.slot);
        return core;
    }

    /// <summary>
    /// The oldest top-level tween indexed under this id or (without an id) this target; null when there is none but
    /// <paramref name="keep"/>, so that a pass over them would touch nothing. The rest follow through
    /// <see cref="TweenCore.nextWithId"/> or <see cref="TweenCore.nextWithTarget"/>, in making order.
    /// </summary>
    internal static TweenCore? FirstBut(string? id, object target, TweenCore? keep)
    {
        // The kept tween alone in its chain of this id or target: the chain is that tween only, so no table is read
        // (and an id is not hashed).
        if (keep != null && AloneInChain(keep, id, target)) return null;
        if (id != null)
        {
            if (!ById.TryGetValue(id, out var chain)) return null;
            var first = chain.First;
            return first == null || (ReferenceEquals(first, keep) && first.nextWithId == null) ? null : first;
        }
        var own = FirstWithTarget(target);
        return own == null || (ReferenceEquals(own, keep) && own.nextWithTarget == null) ? null : own;
    }

    private static bool AloneInChain(TweenCore keep, string? id, object target)
    {
        if (id != null)
            return keep.prevWithId == null && keep.nextWithId == null && keep.indexedId is { } kept
                   && (ReferenceEquals(kept, id) || string.Equals(kept, id, StringComparison.Ordinal));
        return keep.prevWithTarget == null && keep.nextWithTarget == null && ReferenceEquals(keep.indexedTarget, target);
    }

    // The oldest top-level tween indexed under this target, null when there is none.
    private static TweenCore? FirstWithTarget(object target)
    {
        if (target is EngineObject eo) return OwnFirst(eo);
        return ByTarget.TryGetValue(target, out var chain) ? chain.First : null;
    }

    // An object's first tween; one left behind by a reset (indexed elsewhere since) is dropped.
    private static TweenCore? OwnFirst(EngineObject eo)
    {
        var first = eo.firstTween;
        if (first != null && !ReferenceEquals(first.indexedTarget, eo)) eo.firstTween = first = null;
        return first;
    }

    // An object keeps only its first tween; while its chain changes, the chain with its last tween is held here
    // and the first written back after.
    private static TweenChain objectChain;

    // The chain of this target: the object's (written back by the caller), or the table's entry (added when asked to).
    private static ref TweenChain TargetChain(object target, bool add)
    {
        if (target is EngineObject eo)
        {
            var last = OwnFirst(eo);
            objectChain.First = last;
            while (last?.nextWithTarget != null) last = last.nextWithTarget;
            objectChain.Last = last;
            return ref objectChain;
        }
        if (add) return ref CollectionsMarshal.GetValueRefOrAddDefault(ByTarget, target, out _);
        return ref CollectionsMarshal.GetValueRefOrNullRef(ByTarget, target);
    }

    /// <summary>The first alive top-level tween with this id or (without an id) this target.</summary>
    internal static bool AnyAlive(string? id, object? target)
    {
        if (id != null)
        {
            if (!ById.TryGetValue(id, out var chain)) return false;
            for (var c = chain.First; c != null; c = c.nextWithId)
                if (c.alive && c.parent == null) return true;
            return false;
        }
        if (target == null) return false;
        for (var c = FirstWithTarget(target); c != null; c = c.nextWithTarget)
            if (c.alive && c.parent == null) return true;
        return false;
    }

    internal static void SetId(TweenCore core, string? id)
    {
        if (core.indexedId != null && !string.Equals(core.indexedId, id, StringComparison.Ordinal)) LeaveIdChain(core);
        core.id = id;
        if (id == null || core.indexedId != null || core.parent != null || core.inPool) return;
        ref var chain = ref CollectionsMarshal.GetValueRefOrAddDefault(ById, id, out var existed);
        core.indexedId = id;
        if (!existed)
        {
            chain.First = chain.Last = core;
            return;
        }
        // Nearly always the newest tween; an older one given its id late goes to its place in making order.
        var after = chain.Last;
        while (after != null && after.serial > core.serial) after = after.prevWithId;
        core.prevWithId = after;
        core.nextWithId = after != null ? after.nextWithId : chain.First;
        if (core.prevWithId != null) core.prevWithId.nextWithId = core;
        else chain.First = core;
        if (core.nextWithId != null) core.nextWithId.prevWithId = core;
        else chain.Last = core;
    }

    internal static void SetTarget(TweenCore core, object? target)
    {
        if (core.indexedTarget != null && !ReferenceEquals(core.indexedTarget, target)) LeaveTargetChain(core);
        core.target = target;
        core.targetObject = target as EngineObject;
        if (target == null || core.indexedTarget != null || core.parent != null || core.inPool) return;
        ref var chain = ref TargetChain(target, add: true);
        core.indexedTarget = target;
        if (chain.First == null) chain.First = chain.Last = core;
        else
        {
            var after = chain.Last;
            while (after != null && after.serial > core.serial) after = after.prevWithTarget;
            core.prevWithTarget = after;
            core.nextWithTarget = after != null ? after.nextWithTarget : chain.First;
            if (core.prevWithTarget != null) core.prevWithTarget.nextWithTarget = core;
            else chain.First = core;
            if (core.nextWithTarget != null) core.nextWithTarget.prevWithTarget = core;
            else chain.Last = core;
        }
        if (target is EngineObject eo) eo.firstTween = chain.First;
    }

    /// <summary>Takes the tween out of its id and target chains (it is recycled or played by a sequence).</summary>
    internal static void Unindex(TweenCore core)
    {
        if (core.indexedId != null) LeaveIdChain(core);
        if (core.indexedTarget != null) LeaveTargetChain(core);
    }

    private static void LeaveIdChain(TweenCore core)
    {
        ref var chain = ref CollectionsMarshal.GetValueRefOrNullRef(ById, core.indexedId!);
        if (!Unsafe.IsNullRef(ref chain))
        {
            if (core.prevWithId != null) core.prevWithId.nextWithId = core.nextWithId;
            else chain.First = core.nextWithId!;
            if (core.nextWithId != null) core.nextWithId.prevWithId = core.prevWithId;
            else chain.Last = core.prevWithId!;
            if (chain.First == null) ById.Remove(core.indexedId!);
        }
        core.prevWithId = core.nextWithId = null;
        core.indexedId = null;
    }

    private static void LeaveTargetChain(TweenCore core)
    {
        var target = core.indexedTarget!;
        ref var chain = ref TargetChain(target, add: false);
        if (!Unsafe.IsNullRef(ref chain))
        {
            if (core.prevWithTarget != null) core.prevWithTarget.nextWithTarget = core.nextWithTarget;
            else chain.First = core.nextWithTarget;
            if (core.nextWithTarget != null) core.nextWithTarget.prevWithTarget = core.prevWithTarget;
            else chain.Last = core.prevWithTarget;
            if (target is EngineObject eo) eo.firstTween = chain.First;
            else if (chain.First == null) ByTarget.Remove(target);
        }
        core.prevWithTarget = core.nextWithTarget = null;
        core.indexedTarget = null;
    }

    private static void Recycle(TweenCore core, bool park = false)
    {
        if (core.inPool || core.parked) return;
        Unindex(core);
        for (var i = 0; i < core.entries.Count; i++)
        {
            var child = core.entries[i].Tween;
            if (child != null) Recycle(child, park);
        }
        if (core.alive)
        {
            core.alive = false;
            core.version++;
        }
        if (core.isSequence) sequencesInUse--;
        else inUse--;
        if (park)
        {
            core.parked = true;
            Parked.Add(core);
            return;
        }
        Shelve(core);
    }

    private static void Shelve(TweenCore core)
    {
        var pool = core.isSequence ? SequencePool : Pool;
        core.ResetFields();
        core.parked = false;
        core.inPool = true;
        pool.Push(core);
    }

    /// <summary>Called when the outermost tween callback returns: tweens a reset forgot in it go back to the pools.</summary>
    internal static void CallbacksEnded()
    {
        if (currentPass == 0 && Parked.Count > 0) ShelveParked();
    }

    private static void ShelveParked()
    {
        for (var i = 0; i < Parked.Count; i++) Shelve(Parked[i]);
        Parked.Clear();
    }

    /// <summary>
    /// Starts a top-level tween over in place. Restarted inside a pass, it waits for the next one, as a tween
    /// made there would (a new tween joins the list after the pass has counted it).
    /// </summary>
    internal static void Restart(TweenCore core)
    {
        core.Restart();
        core.heldInPass = currentPass;
    }

    private static void Tick()
    {
        var scaled = Time.DeltaTime;
        var unscaled = Time.UnscaledDeltaTime;
        var count = rootCount;
        currentPass = ++passes;
        try
        {
            Advance(count, scaled, unscaled);
        }
        finally
        {
            currentPass = 0;
        }
        if (Parked.Count > 0 && callbacksRunning == 0) ShelveParked();
        Compact();
    }

    // The walk asks for memory a batch at a time: at the start of each batch of this many tweens, the slots of the
    // batch after next and the targets of the next batch (whose slots the previous batch asked for). Requests made
    // back to back are served side by side, where a request between two steps would wait for the one before.
    private const int FetchBatch = 8;
    // A transform's pose lies up to 120 bytes in; three lines from its header reach it wherever the object starts.
    private const int TargetLines = 3;
    // A getter and setter pair keeps its target and delegates in its first line; a tween object's fields fill four.
    private const int AccessLines = 1;
    private const int CoreLines = 4;

    // Walks the slots only: a tween paused, waiting out its delay or played by a sequence is passed over without
    // its object being read, and a plain tween's step reads its object only for a callback. Callbacks may make
    // tweens (the list of slots may grow and move), so the list is read afresh at every step.
    private static void Advance(int count, float scaled, float unscaled)
    {
        FetchSlots(0, count);
        FetchSlots(FetchBatch, count);
        FetchTargets(0, count);
        var resetsBefore = resets;
        for (var i = 0; i < count && resets == resetsBefore; i++)
        {
            if ((i & (FetchBatch - 1)) == 0)
            {
                FetchSlots(i + 2 * FetchBatch, count);
                FetchTargets(i + FetchBatch, count);
            }
            var slot = roots[i];
            ref var s = ref TweenStates.At(slot);
            if (!s.Alive || s.Nested || s.Paused) continue;
            if (s.HeldInPass == currentPass) continue;
            if (s.TargetObject is { destroyed: true })
            {
                TweenStates.CoreAt(slot).Kill();
                continue;
            }
            var dt = s.Unscaled ? unscaled : scaled;
            if (!(dt > 0f)) continue;
            try
            {
                TweenCore.Advance(slot, ref s, dt);
            }
            catch (Exception e)
            {
                var core = TweenStates.CoreAt(slot);
                Log.Exception(e, $"tween {core.id ?? "(no id)"} on {DescribeTarget(core.target)}; it is killed");
                core.Kill();
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void FetchSlots(int from, int count)
    {
        var to = Math.Min(from + FetchBatch, count);
        for (var k = from; k < to; k++) TweenStates.Fetch(roots[k]);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void FetchTargets(int from, int count)
    {
        var to = Math.Min(from + FetchBatch, count);
        for (var k = from; k < to; k++)
        {
            var slot = roots[k];
            ref var s = ref TweenStates.At(slot);
            CacheHint.Fetch(s.TargetObject, TargetLines);
            CacheHint.Fetch(s.Access, AccessLines);
            // A tween's first step (its start) and every step of a sequence read the tween object too.
            if (!s.Started || s.IsSequence) CacheHint.Fetch(TweenStates.CoreAt(slot), CoreLines);
        }
    }

    private static string DescribeTarget(object? target) => target switch
    {
        null => "no target",
        EngineObject eo => eo.Name,
        _ => target.GetType().Name,
    };

    // The walk that drops dead tweens reads two marks of each slot and does little else, so it asks for them
    // further ahead than the pass does.
    private const int CompactFetchAhead = 24;

    // Drops killed tweens and tweens taken into a sequence from the top-level list, then recycles.
    private static void Compact()
    {
        var w = 0;
        var n = rootCount;
        for (var r = 0; r < n; r++)
        {
            if (r + CompactFetchAhead < n) CacheHint.FetchAt(ref TweenStates.At(roots[r + CompactFetchAhead]).Alive);
            var slot = roots[r];
            ref var s = ref TweenStates.At(slot);
            if (s.Nested) continue;
            if (!s.Alive)
            {
                // Asked for now, the tween object has arrived by the time the rest of the walk is done and it is reset.
                var core = TweenStates.CoreAt(slot);
                CacheHint.Fetch(core, CoreLines);
                ToRecycle.Add(core);
                continue;
            }
            roots[w++] = slot;
        }
        rootCount = w;
        for (var i = 0; i < ToRecycle.Count; i++) Recycle(ToRecycle[i]);
        ToRecycle.Clear();
    }

    internal static void Reset()
    {
        resets++;
        // Every tween is forgotten without callbacks; their handles go stale. A reset from a tween's callback (or
        // in the pass) parks them instead: the step that ran the callback still reads them, finding them dead.
        var park = currentPass != 0 || callbacksRunning > 0;
        for (var i = 0; i < rootCount; i++)
        {
            var slot = roots[i];
            if (!TweenStates.At(slot).Nested) ToRecycle.Add(TweenStates.CoreAt(slot));
        }
        rootCount = 0;
        foreach (var core in ToRecycle) Recycle(core, park);
        ToRecycle.Clear();
        // Nothing is left indexed once every tween is recycled; clear all the same in case a tween escaped.
        ById.Clear();
        ByTarget.Clear();
        objectChain = default;
        capacityWarned = false;
        sequenceCapacityWarned = false;
        capacity = DefaultCapacity;
        sequenceCapacity = DefaultSequenceCapacity;
        Tween.DefaultEase = Ease.OutQuad;
    }
}
