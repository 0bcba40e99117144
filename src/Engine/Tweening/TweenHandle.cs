namespace Engine;

/// <summary>
/// A reference to a running tween or sequence. Tweens are pooled: once a tween is killed (or has
/// completed) its handle goes stale and every call on it is a safe no-op, even after the pool has reused
/// the tween for something else. <c>default</c> is a handle to nothing. Setters return the handle so
/// calls chain: <c>t.TweenMove(p, 0.3f).SetEase(Ease.OutBack).SetId("hit")</c>.
/// </summary>
public readonly struct TweenHandle : IEquatable<TweenHandle>, ITweenReference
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

    TweenCore? ITweenReference.Live => Live;

    public bool IsSequence => Live?.isSequence ?? false;

    public object? Target => Live?.target;

    /// <summary>
    /// Treats the end value as an offset from the start. A relative tween applies only its change each
    /// frame, so several relative tweens on one value add up (int values are written whole instead).
    /// </summary>
    public TweenHandle SetRelative(bool relative = true)
    {
        TweenOps.SetRelative(Live, relative);
        return this;
    }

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
public readonly struct TweenSequence : IEquatable<TweenSequence>, ITweenReference
{
    internal readonly TweenCore? core;
    internal readonly int version;

    internal TweenSequence(TweenCore? core)
    {
        this.core = core;
        version = core?.version ?? 0;
    }

    internal TweenCore? Live => core != null && core.alive && core.version == version ? core : null;

    TweenCore? ITweenReference.Live => Live;

    public static implicit operator TweenHandle(TweenSequence s) => new(s.Live);

    public TweenHandle AsHandle => new(Live);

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

    public bool Equals(TweenSequence other) => ReferenceEquals(core, other.core) && version == other.version;

    public override bool Equals(object? obj) => obj is TweenSequence s && Equals(s);

    public override int GetHashCode() => core == null ? 0 : HashCode.Combine(core, version);

    public static bool operator ==(TweenSequence a, TweenSequence b) => a.Equals(b);

    public static bool operator !=(TweenSequence a, TweenSequence b) => !a.Equals(b);
}

/// <summary>What a tween handle and a sequence both refer to: a pooled tween that may have gone stale.</summary>
public interface ITweenReference
{
    internal TweenCore? Live { get; }
}

/// <summary>
/// The controls a tween handle and a sequence share. Each returns the handle or sequence it was called on, so
/// calls chain; on a stale one every call is a safe no-op.
/// </summary>
public static class TweenControls
{
    extension<T>(T tween) where T : struct, ITweenReference
    {
        /// <summary>True until the tween or sequence is killed or has completed.</summary>
        public bool IsActive => tween.Live != null;

        /// <summary>Active and not paused (a tween inside a sequence follows its sequence).</summary>
        public bool IsPlaying => TweenOps.IsPlaying(tween.Live);

        public string? Id => tween.Live?.id;

        /// <summary>Seconds of one loop (for a sequence: of its whole timeline).</summary>
        public float Duration => tween.Live?.duration ?? 0f;

        /// <summary>Seconds played since the tween began, delay included.</summary>
        public float Elapsed => tween.Live is { } c ? (float)Math.Max(0, c.elapsed) : 0f;

        public T SetId(string? id)
        {
            TweenOps.SetId(tween.Live, id);
            return tween;
        }

        /// <summary>The object the tween belongs to: kill by target finds it, and a destroyed engine object kills it.</summary>
        public T SetTarget(object? target)
        {
            TweenOps.SetTarget(tween.Live, target);
            return tween;
        }

        /// <summary>Seconds to wait before the tween starts (its start value is read when the delay is over).</summary>
        public T SetDelay(float seconds)
        {
            TweenOps.SetDelay(tween.Live, seconds);
            return tween;
        }

        /// <summary>
        /// Number of loops (1 plays once; -1 loops forever) and how each loop continues; incremental loops play
        /// like restart loops for a sequence.
        /// </summary>
        public T SetLoops(int loops, LoopMode loopMode = LoopMode.Restart)
        {
            TweenOps.SetLoops(tween.Live, loops, loopMode);
            return tween;
        }

        /// <summary>
        /// The ease (over the whole timeline for a sequence, which is linear unless set); NaN parameters pick the
        /// ease's defaults (overshoot or amplitude, elastic period).
        /// </summary>
        public T SetEase(Ease ease, float overshootOrAmplitude = float.NaN, float period = float.NaN)
        {
            TweenOps.SetEase(tween.Live, ease, overshootOrAmplitude, period);
            return tween;
        }

        /// <summary>Runs on unscaled time (keeps going when the time scale is 0) when true.</summary>
        public T SetUpdate(bool unscaled)
        {
            TweenOps.SetUpdate(tween.Live, unscaled);
            return tween;
        }

        /// <summary>Called once when the tween starts (after its delay).</summary>
        public T OnStart(Action? action)
        {
            if (tween.Live is { } c) c.onStart = action;
            return tween;
        }

        /// <summary>Called after every step that moved the tween.</summary>
        public T OnUpdate(Action? action)
        {
            if (tween.Live is { } c) c.onUpdate = action;
            return tween;
        }

        /// <summary>Called when the tween reaches its end (also when completed early).</summary>
        public T OnComplete(Action? action)
        {
            if (tween.Live is { } c) c.onComplete = action;
            return tween;
        }

        /// <summary>Called when the tween is killed, which includes the end of a completed tween.</summary>
        public T OnKill(Action? action)
        {
            if (tween.Live is not { } c) return tween;
            c.onKill = action;
            if (action != null) Tween.KillCallbacksGiven = true;
            return tween;
        }

        public T Pause()
        {
            TweenOps.SetPaused(tween.Live, true);
            return tween;
        }

        public T Play()
        {
            TweenOps.SetPaused(tween.Live, false);
            return tween;
        }

        /// <summary>
        /// Stops the tween; with <paramref name="complete"/> it first jumps to its end (a sequence plays to its end,
        /// callbacks included) and runs its completion.
        /// </summary>
        public void Kill(bool complete = false) => TweenOps.Kill(tween.Live, complete);

        /// <summary>Jumps to the end (of the current loop when looping forever), runs the completion, kills.</summary>
        public void Complete() => TweenOps.Kill(tween.Live, true);

        /// <summary>
        /// Starts a running top-level tween or sequence over, keeping its settings, id, target and place: it plays
        /// as a new one made now with the same settings would (the start value is read again when it starts), with
        /// no callbacks run for the interrupted play. False (and nothing done) for a stale or nested tween.
        /// </summary>
        public bool Restart() => TweenOps.Restart(tween.Live);
    }
}
