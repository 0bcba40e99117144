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
    private static readonly List<TweenCore> Roots = new(256);
    private static readonly List<TweenCore> ToRecycle = new(64);
    internal const int DefaultCapacity = 2000;
    internal const int DefaultSequenceCapacity = 2000;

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
        }
    }

    /// <summary>Tweens alive, the tweens inside sequences included.</summary>
    internal static int InUse => inUse;

    /// <summary>Sequences alive.</summary>
    internal static int SequencesInUse => sequencesInUse;

    internal static List<TweenCore> TopLevel => Roots;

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
        }
        else
        {
            core = new TweenCore();
            core.ResetFields();
        }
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
        core.isSequence = sequence;
        core.ease = sequence ? Ease.Linear : Tween.DefaultEase;
        core.playhead = -1;
        Roots.Add(core);
        return core;
    }

    private static void Recycle(TweenCore core)
    {
        if (core.inPool) return;
        for (var i = 0; i < core.entries.Count; i++)
        {
            var child = core.entries[i].Tween;
            if (child != null) Recycle(child);
        }
        if (core.alive)
        {
            core.alive = false;
            core.version++;
        }
        var pool = core.isSequence ? SequencePool : Pool;
        if (core.isSequence) sequencesInUse--;
        else inUse--;
        core.ResetFields();
        core.inPool = true;
        pool.Push(core);
    }

    private static void Tick()
    {
        var scaled = Time.DeltaTime;
        var unscaled = Time.UnscaledDeltaTime;
        var count = Roots.Count;
        for (var i = 0; i < count; i++)
        {
            var core = Roots[i];
            if (!core.alive || core.parent != null || core.paused) continue;
            if (core.TargetDead)
            {
                core.Kill();
                continue;
            }
            var dt = core.unscaled ? unscaled : scaled;
            if (!(dt > 0f)) continue;
            try
            {
                core.Advance(dt);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"tween {core.id ?? "(no id)"} on {DescribeTarget(core.target)}; it is killed");
                core.Kill();
            }
        }
        Compact();
    }

    private static string DescribeTarget(object? target) => target switch
    {
        null => "no target",
        EngineObject eo => eo.Name,
        _ => target.GetType().Name,
    };

    // Drops killed tweens and tweens taken into a sequence from the top-level list, then recycles.
    private static void Compact()
    {
        var w = 0;
        for (var r = 0; r < Roots.Count; r++)
        {
            var core = Roots[r];
            if (core.parent != null) continue;
            if (!core.alive)
            {
                ToRecycle.Add(core);
                continue;
            }
            Roots[w++] = core;
        }
        if (w < Roots.Count) Roots.RemoveRange(w, Roots.Count - w);
        for (var i = 0; i < ToRecycle.Count; i++) Recycle(ToRecycle[i]);
        ToRecycle.Clear();
    }

    internal static void Reset()
    {
        // Every tween is forgotten without callbacks; their handles go stale.
        foreach (var core in Roots)
        {
            if (core.parent == null) ToRecycle.Add(core);
        }
        Roots.Clear();
        foreach (var core in ToRecycle) Recycle(core);
        ToRecycle.Clear();
        capacityWarned = false;
        sequenceCapacityWarned = false;
        capacity = DefaultCapacity;
        sequenceCapacity = DefaultSequenceCapacity;
        Tween.DefaultEase = Ease.OutQuad;
    }
}
