using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>The runner's pass of the frame: stepping the top-level tweens, then dropping and recycling the dead.</summary>
internal static partial class TweenRunner
{
    private static void Tick()
    {
        var scaled = Time.DeltaTime;
        var unscaled = Time.UnscaledDeltaTime;
        var count = rootCount;
        currentPass = ++passes;
        var sorted = false;
        try
        {
            sorted = Advance(count, scaled, unscaled);
        }
        finally
        {
            currentPass = 0;
            walking = false;
        }
        if (Parked.Count > 0 && callbacksRunning == 0) ShelveParked();
        if (sorted) KeepSorted(count);
        else
        {
            Dropped.Clear();
            Compact();
        }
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
    // Behind the walk, the slots that stay are written in order to the spare list and the dead are set aside to be
    // recycled, as the compaction after the pass would; true when that holds at the end (no reset, and nothing the
    // walk had passed was killed or taken into a sequence since).
    private static bool Advance(int count, float scaled, float unscaled)
    {
        FetchSlots(0, count);
        FetchSlots(FetchBatch, count);
        FetchTargets(0, count, scaled, unscaled);
        var resetsBefore = resets;
        if (kept.Length < roots.Length) Array.Resize(ref kept, roots.Length);
        keptCount = 0;
        droppedBehind = false;
        walking = true;
        // The step's failure is caught round the whole walk rather than round each step, so that the step needs no
        // frame of its own and is laid into the loop; a failed step is handled as it was and the walk goes on.
        var i = 0;
        while (true)
        {
            // The slot whose step runs, -1 between steps.
            var stepping = -1;
            try
            {
                for (; i < count && resets == resetsBefore; i++)
                {
                    if ((i & (FetchBatch - 1)) == 0)
                    {
                        FetchSlots(i + 2 * FetchBatch, count);
                        FetchTargets(i + FetchBatch, count, scaled, unscaled);
                    }
                    walkAt = i;
                    var slot = roots[i];
                    ref var s = ref TweenStates.At(slot);
                    if (s.Alive && !s.Nested && !s.Paused && s.HeldInPass != currentPass)
                    {
                        if (s.TargetObject is { destroyed: true }) TweenStates.CoreAt(slot).Kill();
                        else
                        {
                            var dt = s.Unscaled ? unscaled : scaled;
                            if (dt > 0f)
                            {
                                stepping = slot;
                                TweenCore.Advance(slot, ref s, dt);
                                stepping = -1;
                            }
                        }
                    }
                    Sort(slot, ref s);
                }
                break;
            }
            catch (Exception e) when (stepping >= 0)
            {
                var slot = stepping;
                var core = TweenStates.CoreAt(slot);
                Log.Exception(e, $"tween {core.id ?? "(no id)"} on {DescribeTarget(core.target)}; it is killed");
                core.Kill();
                Sort(slot, ref TweenStates.At(slot));
                i++;
            }
        }
        walking = false;
        return resets == resetsBefore && !droppedBehind;
    }

    // Keeps the slot in the spare list, sets it aside to be recycled (dead) or drops it (played by a sequence).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Sort(int slot, ref TweenState s)
    {
        if (s.Nested) return;
        if (s.Alive)
        {
            kept[keptCount++] = slot;
            return;
        }
        // Asked for now, the tween object has arrived by the time the rest of the walk is done and it is reset.
        var core = TweenStates.CoreAt(slot);
        CacheHint.Fetch(core, CoreLines);
        Dropped.Add(core);
    }

    // Ends the pass's compaction: the tweens made during the pass are sorted too, the spare list becomes the list of
    // top-level tweens, and the dead are recycled in list order.
    private static void KeepSorted(int count)
    {
        if (kept.Length < roots.Length) Array.Resize(ref kept, roots.Length);
        for (var r = count; r < rootCount; r++)
        {
            var slot = roots[r];
            Sort(slot, ref TweenStates.At(slot));
        }
        (roots, kept) = (kept, roots);
        rootCount = keptCount;
        for (var i = 0; i < Dropped.Count; i++) Recycle(Dropped[i]);
        Dropped.Clear();
    }

    /// <summary>
    /// Told when a tween is killed or taken into a sequence: a top-level one the walk has passed (made before the
    /// tween it is at) may already be in the spare list, so the pass compacts the list afresh instead. One played by
    /// a sequence was never kept.
    /// </summary>
    internal static void Dropping(TweenCore core)
    {
        if (!walking || droppedBehind || core.S.Nested) return;
        if (core.serial < TweenStates.CoreAt(roots[walkAt]).serial) droppedBehind = true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void FetchSlots(int from, int count)
    {
        var to = Math.Min(from + FetchBatch, count);
        for (var k = from; k < to; k++) TweenStates.Fetch(roots[k]);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void FetchTargets(int from, int count, float scaled, float unscaled)
    {
        var to = Math.Min(from + FetchBatch, count);
        for (var k = from; k < to; k++)
        {
            var slot = roots[k];
            ref var s = ref TweenStates.At(slot);
            CacheHint.Fetch(s.TargetObject, TargetLines);
            CacheHint.Fetch(s.Access, AccessLines);
            // A tween's first step (its start), its last (its completion and kill) and a sequence's step that starts
            // it with a callback or reaches an entry or a callback read the tween object too.
            var dt = s.Unscaled ? unscaled : scaled;
            if (s.Elapsed + dt + TweenCore.Eps >= TweenCore.LengthOf(ref s)
                || (s.IsSequence ? TweenCore.MayNotMoveQuietly(ref s, dt) : !s.Started))
                CacheHint.Fetch(TweenStates.CoreAt(slot), CoreLines);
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
}
