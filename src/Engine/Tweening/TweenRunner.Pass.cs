namespace Engine;

// The tween phase of the frame: one walk that advances the top-level tweens and, as it goes, packs the ones that
// stay to the front of the list, so that dropping the killed ones needs no second walk over thousands of tweens.
internal static partial class TweenRunner
{
    // While the walk runs: the tweens before passWrite are kept, the ones from passRead to passEnd are still to be
    // met (the ones after passEnd were made during the walk), and the places between passWrite and passRead are stale.
    private static bool passing;
    private static int passRead, passWrite, passEnd;

    // The tween being advanced; its own kill (or its taking into a sequence) is seen by the walk when it comes back.
    private static TweenCore? passCurrent;

    // Set when another top-level tween is killed or taken into a sequence during the walk: it may be one the walk
    // has kept already, so the list is walked once more at the end. Tweens made during the walk (numbered after
    // passSerials) lie after passEnd, where the end of the walk looks at each anyway.
    private static bool removedBehind;
    private static long passSerials;

    /// <summary>Told when a top-level tween is killed or taken into a sequence.</summary>
    internal static void NoteRemoval(TweenCore core)
    {
        if (passing && core.serial <= passSerials && !ReferenceEquals(core, passCurrent)) removedBehind = true;
    }

    // Closes the stale places, so that the list holds every top-level tween once, in order.
    private static void ClosePassGap()
    {
        var gap = passRead - passWrite;
        if (gap <= 0 || passRead > Roots.Count) return;
        Roots.RemoveRange(passWrite, gap);
        passRead = passWrite;
        passEnd -= gap;
    }

    private static void Tick()
    {
        var scaled = Time.DeltaTime;
        var unscaled = Time.UnscaledDeltaTime;
        currentPass = ++passes;
        passRead = passWrite = 0;
        passEnd = Roots.Count;
        removedBehind = false;
        passSerials = serials;
        passing = true;
        try
        {
            Advance(scaled, unscaled);
        }
        finally
        {
            passing = false;
            passCurrent = null;
            currentPass = 0;
            FinishPass();
        }
    }

    // How far ahead of the walk the next tweens and their targets are fetched into the cache, and how much of each.
    private const int FetchAhead = 8;
    private const int TweenLines = 6;
    // A transform's pose lies up to 120 bytes in; three lines from its header reach it wherever the object starts.
    private const int TargetLines = 3;

    private static void Advance(float scaled, float unscaled)
    {
        for (; passRead < passEnd; passRead++)
        {
            var i = passRead;
            // The tween a few places on is loaded first, its target once the tween itself has arrived.
            if (i + FetchAhead < passEnd) CacheHint.Fetch(Roots[i + FetchAhead], TweenLines);
            if (i + FetchAhead / 2 < passEnd) CacheHint.Fetch(Roots[i + FetchAhead / 2].target, TargetLines);
            var core = Roots[i];
            if (!core.alive || core.parent != null)
            {
                Drop(core);
                continue;
            }
            if (!core.paused && core.heldInPass != currentPass)
            {
                passCurrent = core;
                if (core.TargetDead) core.Kill();
                else
                {
                    var dt = core.unscaled ? unscaled : scaled;
                    if (dt > 0f) Step(core, dt);
                }
                passCurrent = null;
                if (!core.alive || core.parent != null)
                {
                    Drop(core);
                    continue;
                }
            }
            Roots[passWrite++] = core;
        }
    }

    private static void Step(TweenCore core, float dt)
    {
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

    // A tween taken into a sequence leaves the list; a killed one is recycled once the walk is over.
    private static void Drop(TweenCore core)
    {
        if (core.parent == null) ToRecycle.Add(core);
    }

    private static string DescribeTarget(object? target) => target switch
    {
        null => "no target",
        EngineObject eo => eo.Name,
        _ => target.GetType().Name,
    };

    // Packs what the walk did not meet (the tweens made during it) behind the kept ones, walks the list once more
    // when a kept tween may have been killed since, then recycles.
    private static void FinishPass()
    {
        ClosePassGap();
        var w = passRead;
        for (var r = passRead; r < Roots.Count; r++)
        {
            var core = Roots[r];
            if (!core.alive || core.parent != null)
            {
                Drop(core);
                continue;
            }
            Roots[w++] = core;
        }
        if (w < Roots.Count) Roots.RemoveRange(w, Roots.Count - w);
        passRead = passWrite = passEnd = 0;
        if (removedBehind) Compact();
        for (var i = 0; i < ToRecycle.Count; i++) Recycle(ToRecycle[i]);
        ToRecycle.Clear();
    }

    // The walk that drops dead tweens reads two marks of each and does little else, so it asks for them further
    // ahead than the pass does: enough tweens in flight from memory to keep it from waiting on each in turn.
    private const int CompactFetchAhead = 24;

    // Drops killed tweens and tweens taken into a sequence from the top-level list; they are recycled after.
    private static void Compact()
    {
        var w = 0;
        for (var r = 0; r < Roots.Count; r++)
        {
            // The pass has moved on since it met these tweens: the marks further on are fetched again.
            if (r + CompactFetchAhead < Roots.Count)
            {
                var ahead = Roots[r + CompactFetchAhead];
                CacheHint.Fetch(ahead, 1);
                CacheHint.FetchAt(ref ahead.alive);
            }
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
    }
}
