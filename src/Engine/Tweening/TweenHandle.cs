namespace Engine;

/// <summary>
/// A reference to a running tween or sequence. Tweens are pooled: once a tween is killed (or has
/// completed) its handle goes stale and every call on it is a safe no-op, even after the pool has reused
/// the tween for something else. <c>default</c> is a handle to nothing. Setters return the handle so
/// calls chain: <c>t.TweenMove(p, 0.3f).SetEase(Ease.OutBack).SetId("hit")</c>.
/// </summary>
public readonly struct TweenHandle : IEquatable<TweenHandle>
{
    internal readonly TweenCore? core;
    internal readonly int version;

    internal TweenHandle(TweenCore? core)
    {
        this.core = core;
        version = core?.version ?? 0;
    }

    /// <summary>A handle to nothing.</summary>
    public static TweenHandle None => default;

    internal TweenCore? Live => core != null && core.alive && core.version == version ? core : null;

    /// <summary>True until the tween is killed or has completed.</summary>
    public bool IsActive => Live != null;

    /// <summary>Active and not paused (a tween inside a sequence follows its sequence).</summary>
    public bool IsPlaying => TweenOps.IsPlaying(Live);

    public bool IsSequence => Live?.isSequence ?? false;

    public string? Id => Live?.id;

    public object? Target => Live?.target;

    /// <summary>Seconds of one loop (for a sequence: of its whole timeline).</summary>
    public float Duration => Live?.duration ?? 0f;

    /// <summary>Seconds played since the tween began, delay included.</summary>
    public float Elapsed => Live is { } c ? (float)Math.Max(0, c.elapsed) : 0f;

    public TweenHandle SetId(string? id)
    {
        TweenOps.SetId(Live, id);
        return this;
    }

    /// <summary>The object the tween belongs to: kill by target finds it, and a destroyed engine object kills it.</summary>
    public TweenHandle SetTarget(object? target)
    {
        TweenOps.SetTarget(Live, target);
        return this;
    }

    /// <summary>Seconds to wait before the tween starts (its start value is read when the delay is over).</summary>
    public TweenHandle SetDelay(float seconds)
    {
        TweenOps.SetDelay(Live, seconds);
        return this;
    }

    /// <summary>Number of loops (1 plays once; -1 loops forever) and how each loop continues.</summary>
    public TweenHandle SetLoops(int loops, LoopMode loopMode = LoopMode.Restart)
    {
        TweenOps.SetLoops(Live, loops, loopMode);
        return this;
    }

    /// <summary>The ease; NaN parameters pick the ease's defaults (overshoot or amplitude, elastic period).</summary>
    public TweenHandle SetEase(Ease ease, float overshootOrAmplitude = float.NaN, float period = float.NaN)
    {
        TweenOps.SetEase(Live, ease, overshootOrAmplitude, period);
        return this;
    }

    /// <summary>Runs on unscaled time (keeps going when the time scale is 0) when true.</summary>
    public TweenHandle SetUpdate(bool unscaled)
    {
        TweenOps.SetUpdate(Live, unscaled);
        return this;
    }

    /// <summary>
    /// Treats the end value as an offset from the start. A relative tween applies only its change each
    /// frame, so several relative tweens on one value add up (int values are written whole instead).
    /// </summary>
    public TweenHandle SetRelative(bool relative = true)
    {
        TweenOps.SetRelative(Live, relative);
        return this;
    }

    /// <summary>Called once when the tween starts (after its delay).</summary>
    public TweenHandle OnStart(Action? action)
    {
        if (Live is { } c) c.onStart = action;
        return this;
    }

    /// <summary>Called after every step that moved the tween.</summary>
    public TweenHandle OnUpdate(Action? action)
    {
        if (Live is { } c) c.onUpdate = action;
        return this;
    }

    /// <summary>Called when the tween reaches its end (also when completed early).</summary>
    public TweenHandle OnComplete(Action? action)
    {
        if (Live is { } c) c.onComplete = action;
        return this;
    }

    /// <summary>Called when the tween is killed, which includes the end of a completed tween.</summary>
    public TweenHandle OnKill(Action? action)
    {
        if (Live is { } c) c.onKill = action;
        return this;
    }

    public TweenHandle Pause()
    {
        TweenOps.SetPaused(Live, true);
        return this;
    }

    public TweenHandle Play()
    {
        TweenOps.SetPaused(Live, false);
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and runs its completion.</summary>
    public void Kill(bool complete = false) => TweenOps.Kill(Live, complete);

    /// <summary>Jumps to the end (of the current loop when looping forever), runs the completion, kills.</summary>
    public void Complete() => TweenOps.Kill(Live, true);

    public bool Equals(TweenHandle other) => ReferenceEquals(core, other.core) && version == other.version;

    public override bool Equals(object? obj) => obj is TweenHandle h && Equals(h);

    public override int GetHashCode() => core == null ? 0 : HashCode.Combine(core, version);

    public static bool operator ==(TweenHandle a, TweenHandle b) => a.Equals(b);

    public static bool operator !=(TweenHandle a, TweenHandle b) => !a.Equals(b);

    public override string ToString() => Live is { } c ? $"tween {c.id ?? "(no id)"}" : "tween (inactive)";
}

/// <summary>
/// A timeline of tweens and callbacks. Add to it in the frame it is created (it starts at the next tween
/// step); tweens added to it are played by it and no longer on their own. Converts to a
/// <see cref="TweenHandle"/>, so a sequence can be put into another sequence.
/// </summary>
public readonly struct TweenSequence : IEquatable<TweenSequence>
{
    internal readonly TweenCore? core;
    internal readonly int version;

    internal TweenSequence(TweenCore? core)
    {
        this.core = core;
        version = core?.version ?? 0;
    }

    internal TweenCore? Live => core != null && core.alive && core.version == version ? core : null;

    public static implicit operator TweenHandle(TweenSequence s) => new(s.Live);

    public TweenHandle AsHandle => new(Live);

    public bool IsActive => Live != null;

    public bool IsPlaying => TweenOps.IsPlaying(Live);

    public string? Id => Live?.id;

    /// <summary>Seconds of the timeline (one loop).</summary>
    public float Duration => Live?.duration ?? 0f;

    public float Elapsed => Live is { } c ? (float)Math.Max(0, c.elapsed) : 0f;

    /// <summary>Adds a tween at the end of the timeline.</summary>
    public TweenSequence Append(TweenHandle tween)
    {
        TweenOps.Add(Live, tween.Live, TweenOps.Placement.Append, 0f, "Append");
        return this;
    }

    /// <summary>Adds a tween at the start time of the tween or callback added last.</summary>
    public TweenSequence Join(TweenHandle tween)
    {
        TweenOps.Add(Live, tween.Live, TweenOps.Placement.Join, 0f, "Join");
        return this;
    }

    /// <summary>Adds a tween at <paramref name="atTime"/> seconds into the timeline.</summary>
    public TweenSequence Insert(float atTime, TweenHandle tween)
    {
        TweenOps.Add(Live, tween.Live, TweenOps.Placement.Insert, atTime, "Insert");
        return this;
    }

    /// <summary>Adds an empty stretch at the end of the timeline.</summary>
    public TweenSequence AppendInterval(float seconds)
    {
        TweenOps.AppendInterval(Live, seconds);
        return this;
    }

    /// <summary>Moves everything added so far later by <paramref name="seconds"/>.</summary>
    public TweenSequence PrependInterval(float seconds)
    {
        TweenOps.PrependInterval(Live, seconds);
        return this;
    }

    /// <summary>Calls <paramref name="action"/> at the current end of the timeline.</summary>
    public TweenSequence AppendCallback(Action action)
    {
        TweenOps.AddCallback(Live, action, false, 0f);
        return this;
    }

    /// <summary>Calls <paramref name="action"/> at <paramref name="atTime"/> seconds into the timeline.</summary>
    public TweenSequence InsertCallback(float atTime, Action action)
    {
        TweenOps.AddCallback(Live, action, true, atTime);
        return this;
    }

    public TweenSequence SetId(string? id)
    {
        TweenOps.SetId(Live, id);
        return this;
    }

    public TweenSequence SetTarget(object? target)
    {
        TweenOps.SetTarget(Live, target);
        return this;
    }

    public TweenSequence SetDelay(float seconds)
    {
        TweenOps.SetDelay(Live, seconds);
        return this;
    }

    /// <summary>Loops of the whole timeline; incremental loops play like restart loops for a sequence.</summary>
    public TweenSequence SetLoops(int loops, LoopMode loopMode = LoopMode.Restart)
    {
        TweenOps.SetLoops(Live, loops, loopMode);
        return this;
    }

    /// <summary>An ease over the whole timeline (a sequence is linear unless set).</summary>
    public TweenSequence SetEase(Ease ease, float overshootOrAmplitude = float.NaN, float period = float.NaN)
    {
        TweenOps.SetEase(Live, ease, overshootOrAmplitude, period);
        return this;
    }

    public TweenSequence SetUpdate(bool unscaled)
    {
        TweenOps.SetUpdate(Live, unscaled);
        return this;
    }

    public TweenSequence OnStart(Action? action)
    {
        if (Live is { } c) c.onStart = action;
        return this;
    }

    public TweenSequence OnUpdate(Action? action)
    {
        if (Live is { } c) c.onUpdate = action;
        return this;
    }

    public TweenSequence OnComplete(Action? action)
    {
        if (Live is { } c) c.onComplete = action;
        return this;
    }

    public TweenSequence OnKill(Action? action)
    {
        if (Live is { } c) c.onKill = action;
        return this;
    }

    public TweenSequence Pause()
    {
        TweenOps.SetPaused(Live, true);
        return this;
    }

    public TweenSequence Play()
    {
        TweenOps.SetPaused(Live, false);
        return this;
    }

    /// <summary>Stops the sequence; with <paramref name="complete"/> it first plays to its end, callbacks included.</summary>
    public void Kill(bool complete = false) => TweenOps.Kill(Live, complete);

    public void Complete() => TweenOps.Kill(Live, true);

    public bool Equals(TweenSequence other) => ReferenceEquals(core, other.core) && version == other.version;

    public override bool Equals(object? obj) => obj is TweenSequence s && Equals(s);

    public override int GetHashCode() => core == null ? 0 : HashCode.Combine(core, version);

    public static bool operator ==(TweenSequence a, TweenSequence b) => a.Equals(b);

    public static bool operator !=(TweenSequence a, TweenSequence b) => !a.Equals(b);
}
