namespace Engine;

/// <summary>
/// Owns the pool and the list of top-level tweens and advances them in the tween phase of the frame.
/// Killed tweens are recycled at the end of a pass, never in the middle of one, so a callback that kills
/// a tween (even its own) cannot hand a half-used instance to a tween it creates.
/// </summary>
internal static partial class TweenRunner
{
    // Sequences have their own pool so their entry lists keep the size they grew to. The pools hold slots, so the
    // next tween to hand out is known (and its memory asked for) without reading the tween object.
    private static readonly Stack<int> Pool = new();
    private static readonly Stack<int> SequencePool = new();
    // The slots of the top-level tweens and sequences in the order they were made; ones killed or taken into a
    // sequence stay until the end of the pass. Each tween or sequence made is listed at most once, so this list and
    // the one of tweens to recycle are given room for every one the pools were filled with.
    private static int[] roots = [];
    private static int rootCount;
    private static readonly List<TweenCore> ToRecycle = new();
    // The pass's compaction as it walks: the slots that stay, in order (the list of slots after the pass; it changes
    // places with the list walked), and the dead to recycle. The walk is at position walkAt; droppedBehind tells
    // that a tween it had passed was dropped since, which only a compaction afresh sorts out.
    private static int[] kept = [];
    private static int keptCount;
    private static readonly List<TweenCore> Dropped = new();
    private static bool walking;
    private static int walkAt;
    private static bool droppedBehind;
    internal const int DefaultCapacity = 2000;
    internal const int DefaultSequenceCapacity = 2000;

    // Tweens and sequences made before play (or when a larger capacity is set), so that a crowded battle takes
    // them from the pools rather than making them (and their slots) as it goes; past these the pools grow one at a
    // time. Sequences get room for a few entries each, the most a sequence of play holds (a wing volley's launches
    // with its first delay).
    internal const int PreparedTweens = 4 * TweenStates.BlockSize;
    internal const int PreparedSequences = TweenStates.BlockSize;
    internal const int PreparedEntries = 8;
    // A capacity set past this makes no more up front: the pools grow as they are used.
    private const int MostPrepared = 16 * TweenStates.BlockSize;
    private static int tweensMade;
    private static int sequencesMade;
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
            pool.Push(core.slot);
        }
        var all = tweensMade + sequencesMade;
        if (roots.Length < all) Array.Resize(ref roots, all);
        if (kept.Length < all) Array.Resize(ref kept, all);
        if (ToRecycle.Capacity < all) ToRecycle.Capacity = all;
        if (Dropped.Capacity < all) Dropped.Capacity = all;
        // Every top-level tween may carry an id of its own: the id index is given room for them all, so a new id
        // never grows it in play.
        ById.EnsureCapacity(all);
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
        if (rootCount == roots.Length)
        {
            Array.Resize(ref roots, Math.Max(4, rootCount * 2));
            // The spare list is written while the walk reads this one, so it is given the same room.
            Array.Resize(ref kept, roots.Length);
        }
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
            core = TweenStates.CoreAt(pool.Pop());
            core.inPool = false;
            // Tweens are often made a few at a time: the next one to be handed out is asked for now.
            if (pool.TryPeek(out var next))
            {
                CacheHint.Fetch(TweenStates.CoreAt(next), CoreLines);
                TweenStates.Fetch(next);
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
        if (sequence) core.ClearMarks();
        AddRoot(core.slot);
        return core;
    }

    private static void Recycle(TweenCore core, bool park = false)
    {
        if (core.inPool || core.parked) return;
        Unindex(core);
        for (var i = 0; core.isSequence && i < core.entries.Count; i++)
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
        pool.Push(core.slot);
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
