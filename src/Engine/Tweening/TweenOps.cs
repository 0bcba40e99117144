/*
 * Applies the settings, controls and timeline edits requested through tween handles and sequences
 * to the core behind them. Callers pass a handle's Live core, so a null core means a stale handle
 * and is skipped silently, while a refused request on a live core logs a warning and changes
 * nothing. Timeline edits pass through CanEdit, then keep the entries, duration, lastInsertStart
 * and firstMark in step. Once Add gives a tween a parent, restarting, pausing, killing and
 * changing its clock are refused on it and belong to the outermost sequence.
 */
namespace Engine;

/// <summary>The checked operations behind the handle types.</summary>
internal static class TweenOps
{
    internal enum Placement
    {
        Append,
        Join,
        Insert,
    }

    private static string Name(TweenCore c) => c.id ?? (c.isSequence ? "(sequence)" : "(tween)");

    /// <summary>
    /// Walks up through the parents, so a tween whose own flags are fine still reports false while
    /// a sequence around it is paused.
    /// </summary>
    internal static bool IsPlaying(TweenCore? c)
    {
        for (var t = c; t != null; t = t.parent)
        {
            ref var s = ref t.S;
            if (!s.Alive || s.Paused) return false;
        }
        // A null core skips the loop and must still answer false.
        return c != null;
    }

    /// <summary>
    /// Serves as a guard: true means the warning is already logged and the caller should just
    /// return.
    /// </summary>
    private static bool Nested(TweenCore c, string what)
    {
        if (c.parent == null) return false;
        Log.Warning($"{what} on {Name(c)} ignored: it is played by a sequence; control the sequence instead");
        return true;
    }

    internal static bool Restart(TweenCore? c)
    {
        if (c == null || Nested(c, "Restart")) return false;
        TweenRunner.Restart(c);
        return true;
    }

    /// <summary>
    /// Goes through the runner because the id is also an index key; assigning the field alone would
    /// leave the tween listed under its old id.
    /// </summary>
    internal static void SetId(TweenCore? c, string? id)
    {
        if (c != null) TweenRunner.SetId(c, id);
    }

    internal static void SetTarget(TweenCore? c, object? target)
    {
        if (c != null) TweenRunner.SetTarget(c, target);
    }

    internal static void SetDelay(TweenCore? c, float seconds)
    {
        if (c == null) return;
        // Add measures a tween's length once and stores it in the sequence's entry, so settings
        // that shape timing are closed once there is a parent.
        if (c.started || c.parent != null)
        {
            Log.Warning($"delay of {Name(c)} ignored: set it before the tween starts or is added to a sequence");
            return;
        }
        // Written as a negated comparison so that NaN is refused too; a plain "less than zero"
        // test would let it through.
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
        {
            Log.Warning($"delay {seconds} of {Name(c)} ignored");
            return;
        }
        c.delay = seconds;
    }

    internal static void SetLoops(TweenCore? c, int loops, LoopMode loopMode)
    {
        if (c == null) return;
        if (c.parent != null)
        {
            Log.Warning($"loops of {Name(c)} ignored: set them before the tween is added to a sequence");
            return;
        }
        // Leaves loops either positive or exactly -1: 0 becomes 1, and -5 becomes -1.
        if (loops == 0) loops = 1;
        if (loops < 0) loops = -1;
        if (c.isSequence && loopMode == LoopMode.Incremental)
        {
            Log.Warning($"incremental loops of sequence {Name(c)} play as restart loops");
            loopMode = LoopMode.Restart;
        }
        c.loops = loops;
        c.loopMode = loopMode;
    }

    /// <summary>
    /// The parameters are stored unchecked because NaN is meaningful here: it selects the ease's
    /// defaults.
    /// </summary>
    internal static void SetEase(TweenCore? c, Ease ease, float overshootOrAmplitude, float period)
    {
        if (c == null) return;
        c.ease = ease;
        c.easeParam = overshootOrAmplitude;
        c.easePeriod = period;
    }

    internal static void SetUpdate(TweenCore? c, bool unscaled)
    {
        if (c == null || Nested(c, "SetUpdate")) return;
        c.unscaled = unscaled;
    }

    internal static void SetRelative(TweenCore? c, bool relative)
    {
        if (c == null) return;
        if (c.started)
        {
            Log.Warning($"SetRelative on {Name(c)} ignored: it has started");
            return;
        }
        c.relative = relative;
    }

    internal static void SetPaused(TweenCore? c, bool paused)
    {
        if (c == null || Nested(c, paused ? "Pause" : "Play")) return;
        c.paused = paused;
    }

    internal static void Kill(TweenCore? c, bool complete)
    {
        if (c == null || Nested(c, complete ? "Complete" : "Kill")) return;
        if (complete) c.CompleteSafely();
        else c.Kill();
    }

    /// <summary>
    /// True guarantees a non-null sequence that has not started, which is what lets callers write
    /// seq! afterwards.
    /// </summary>
    private static bool CanEdit(TweenCore? seq, string what)
    {
        if (seq == null) return false;
        if (!seq.isSequence)
        {
            Log.Warning($"{what} ignored: {Name(seq)} is not a sequence");
            return false;
        }
        if (seq.started)
        {
            Log.Warning($"{what} on sequence {Name(seq)} ignored: it has started; build a sequence in the frame it is made");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Keeps the parent links free of cycles. If A holds B, adding A to B walks from B up to A and
    /// finds a match; without this, walks up the parents would never end.
    /// </summary>
    private static bool IsAncestorOrSelf(TweenCore candidate, TweenCore of)
    {
        for (var t = of; t != null; t = t.parent)
            if (ReferenceEquals(t, candidate)) return true;
        return false;
    }

    internal static void Add(TweenCore? seq, TweenCore? tween, Placement placement, float atTime, string what)
    {
        if (!CanEdit(seq, what)) return;
        if (tween == null)
        {
            Log.Warning($"{what} on sequence {Name(seq!)} ignored: the tween is not active");
            return;
        }
        if (tween.parent != null || tween.started || IsAncestorOrSelf(tween, seq!))
        {
            Log.Warning($"{what} of {Name(tween)} into sequence {Name(seq!)} ignored: it has started or is in a sequence already");
            return;
        }
        if (placement == Placement.Insert && (!(atTime >= 0f) || float.IsInfinity(atTime)))
        {
            Log.Warning($"{what} at {atTime} s on sequence {Name(seq!)} ignored");
            return;
        }
        // Must come before TotalLength is read, since an entry needs a finite length to place
        // whatever follows it.
        if (tween.loops < 0)
        {
            Log.Warning($"{Name(tween)} loops forever; inside sequence {Name(seq!)} it plays one loop");
            tween.loops = 1;
        }
        var s = seq!;
        // With a duration of 2 and the last entry starting at 1.5, Append starts at 2, Join at 1.5
        // and Insert at the given time.
        double start = placement switch
        {
            Placement.Append => s.duration,
            Placement.Join => s.lastInsertStart,
            _ => atTime,
        };
        var length = tween.TotalLength;
        // From here a search by id or target no longer finds the tween itself, only its sequence
        // if that is indexed.
        TweenRunner.Unindex(tween);
        tween.parent = s;
        // An earlier pause is dropped because Play is refused on a nested tween, so nothing could
        // lift it later.
        tween.paused = false;
        tween.elapsed = -1;
        s.entries.Add(new SequenceEntry { Tween = tween, Start = start, Length = length });
        s.S.HasTweens = true;
        if (start < s.firstMark) s.firstMark = start;
        s.lastInsertStart = start;
        // Only ever grows: with a duration of 2, a tween of length 1 inserted at 0.5 leaves it at
        // 2, and one inserted at 1.5 makes it 2.5.
        s.duration = (float)Math.Max(s.duration, start + length);
    }

    internal static void AddCallback(TweenCore? seq, Action? action, bool insert, float atTime)
    {
        var what = insert ? "InsertCallback" : "AppendCallback";
        if (!CanEdit(seq, what)) return;
        if (action == null)
        {
            Log.Warning($"{what} on sequence {Name(seq!)} ignored: no action");
            return;
        }
        if (insert && (!(atTime >= 0f) || float.IsInfinity(atTime)))
        {
            Log.Warning($"{what} at {atTime} s on sequence {Name(seq!)} ignored");
            return;
        }
        var s = seq!;
        double start = insert ? atTime : s.duration;
        s.entries.Add(new SequenceEntry { Callback = action, Start = start });
        if (start < s.firstMark) s.firstMark = start;
        // A callback counts as the last addition, so a following Join starts at the callback's
        // time.
        s.lastInsertStart = start;
        // A callback has no length, but one placed past the end still stretches the timeline up to
        // it.
        s.duration = (float)Math.Max(s.duration, start);
    }

    internal static void AppendInterval(TweenCore? seq, float seconds)
    {
        if (!CanEdit(seq, "AppendInterval")) return;
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
        {
            Log.Warning($"AppendInterval {seconds} on sequence {Name(seq!)} ignored");
            return;
        }
        // Adds no entry and leaves lastInsertStart alone: the next Append starts after the gap,
        // while a Join still lines up with the last entry.
        seq!.duration += seconds;
    }

    internal static void PrependInterval(TweenCore? seq, float seconds)
    {
        if (!CanEdit(seq, "PrependInterval")) return;
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
        {
            Log.Warning($"PrependInterval {seconds} on sequence {Name(seq!)} ignored");
            return;
        }
        var s = seq!;
        for (var i = 0; i < s.entries.Count; i++)
        {
            var e = s.entries[i];
            e.Start += seconds;
            s.entries[i] = e;
        }
        // These marks shift with the entries, or a later Join would miss its partner: an entry at
        // 1 moved by 0.5 starts at 1.5, and so must the Join.
        s.lastInsertStart += seconds;
        s.firstMark += seconds;
        s.duration += seconds;
    }
}
