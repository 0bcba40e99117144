using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>One component of a vector tween.</summary>
public enum TweenAxis : byte
{
    X,
    Y,
    Z,
}

/// <summary>
/// Tweens: values moved over time by an ease, advanced in the tween phase of every frame (after
/// routines, before the after-frame steps). Tweens are pooled, so making and finishing them costs no
/// garbage once the pool has warmed up. Colours (<see cref="Color"/>, or RGBA held as a Vector4) go
/// through a getter and a setter. Transform tweens are extension methods (see <see cref="TransformTweens"/>); other modules
/// add theirs the same way over <see cref="To{TTarget}(TTarget, Func{TTarget, Vector2}, Action{TTarget, Vector2}, Vector2, float)"/>
/// and <see cref="ToAxis{TTarget}(TTarget, Func{TTarget, Vector2}, Action{TTarget, Vector2}, TweenAxis, float, float)"/>
/// with static lambdas, which allocate nothing. Use tweens from the main thread.
/// </summary>
public static class Tween
{
    /// <summary>The ease of new tweens unless they set one (sequences are linear).</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>
    /// How many tweens (the tweens inside sequences included, the sequences themselves not) may be alive
    /// before a warning; the warning is written once and the pool grows past it. Setting it fills the pool up to it
    /// (a few thousand tweens are made before play in any case), so play takes tweens without making them.
    /// </summary>
    public static int Capacity
    {
        get
        {
            TweenRunner.EnsureRegistered();
            return TweenRunner.Capacity;
        }
        set => TweenRunner.Capacity = value;
    }

    /// <summary>How many sequences may be alive before a warning; as <see cref="Capacity"/>, counted apart.</summary>
    public static int SequenceCapacity
    {
        get
        {
            TweenRunner.EnsureRegistered();
            return TweenRunner.SequenceCapacity;
        }
        set => TweenRunner.SequenceCapacity = value;
    }

    /// <summary>Sets <see cref="Capacity"/> and <see cref="SequenceCapacity"/> together.</summary>
    public static void SetCapacity(int tweens, int sequences)
    {
        Capacity = tweens;
        SequenceCapacity = sequences;
    }

    /// <summary>Top-level tweens and sequences that are alive.</summary>
    public static int ActiveCount => TweenRunner.CountActive();

    /// <summary>
    /// Makes what <paramref name="count"/> getter/setter tweens of a target kind and value kind running at once need
    /// (a battle's load, for tweens its play starts in crowds), so that starting them then makes nothing.
    /// </summary>
    public static void PrepareAccess<TTarget, T>(int count) where TTarget : class where T : struct =>
        TargetAccess<TTarget, T>.Prepare(count);

    // ---------------- creation helpers ----------------

    private static float CheckDuration(float duration, string what)
    {
        if (duration >= 0f && !float.IsInfinity(duration)) return duration;
        Log.Warning($"{what}: duration {duration} is not a finite number of seconds; 0 is used");
        return 0f;
    }

    internal static TweenCore NewCore(float duration, string what)
    {
        var c = TweenRunner.Rent(sequence: false);
        c.duration = CheckDuration(duration, what);
        return c;
    }

    private static TweenHandle AccessTween<T>(ValueAccess access, object? target, T end, float duration, string what) where T : struct
    {
        var c = NewCore(duration, what);
        c.property = TweenProperty.Access;
        c.access = access;
        TweenRunner.SetTarget(c, target);
        c.end = TweenValue.ToVector4(end);
        c.mask = c.fullMask = TweenValue.MaskOf<T>();
        return new TweenHandle(c);
    }

    private static TweenHandle GetterSetter<T>(Func<T>? getter, Action<T>? setter, T end, float duration, string what) where T : struct
    {
        if (getter == null || setter == null)
        {
            Log.Warning($"{what}: getter and setter are needed; no tween");
            return default;
        }
        return AccessTween(DelegateAccess<T>.Rent(getter, setter), null, end, duration, what);
    }

    private static TweenHandle TargetGetterSetter<TTarget, T>(TTarget? target, Func<TTarget, T>? getter, Action<TTarget, T>? setter, T end, float duration, string what)
        where TTarget : class where T : struct
    {
        if (target is null || getter == null || setter == null)
        {
            Log.Warning($"{what}: target, getter and setter are needed; no tween");
            return default;
        }
        if (target is EngineObject { IsDestroyed: true }) return default;
        return AccessTween(TargetAccess<TTarget, T>.Rent(target, getter, setter), target, end, duration, what);
    }

    private static TweenHandle ValueTween<T>(T from, T to, float duration, Action<T>? onValue, string what) where T : struct
    {
        if (onValue == null)
        {
            Log.Warning($"{what}: no value callback; no tween");
            return default;
        }
        var h = AccessTween(DelegateAccess<T>.Rent(null, onValue), null, to, duration, what);
        var c = h.core!;
        c.start = TweenValue.ToVector4(from);
        c.fixedStart = true;
        return h;
    }

    // ---------------- getter / setter tweens ----------------

    /// <summary>Moves a float from the getter's value (read when the tween starts) to <paramref name="end"/>.</summary>
    public static TweenHandle To(Func<float> getter, Action<float> setter, float end, float duration) =>
        GetterSetter(getter, setter, end, duration, "Tween.To");

    /// <summary>Moves an int; the value is rounded on every write.</summary>
    public static TweenHandle To(Func<int> getter, Action<int> setter, int end, float duration) =>
        GetterSetter(getter, setter, end, duration, "Tween.To");

    public static TweenHandle To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        GetterSetter(getter, setter, end, duration, "Tween.To");

    public static TweenHandle To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        GetterSetter(getter, setter, end, duration, "Tween.To");

    public static TweenHandle To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) =>
        GetterSetter(getter, setter, end, duration, "Tween.To");

    /// <summary>
    /// Moves a float of <paramref name="target"/> through a getter and setter that take the target, so
    /// static lambdas can be passed and nothing is allocated. The target is set as the tween's target.
    /// </summary>
    public static TweenHandle To<TTarget>(TTarget target, Func<TTarget, float> getter, Action<TTarget, float> setter, float end, float duration)
        where TTarget : class =>
        TargetGetterSetter(target, getter, setter, end, duration, "Tween.To");

    public static TweenHandle To<TTarget>(TTarget target, Func<TTarget, int> getter, Action<TTarget, int> setter, int end, float duration)
        where TTarget : class =>
        TargetGetterSetter(target, getter, setter, end, duration, "Tween.To");

    public static TweenHandle To<TTarget>(TTarget target, Func<TTarget, Vector2> getter, Action<TTarget, Vector2> setter, Vector2 end, float duration)
        where TTarget : class =>
        TargetGetterSetter(target, getter, setter, end, duration, "Tween.To");

    public static TweenHandle To<TTarget>(TTarget target, Func<TTarget, Vector3> getter, Action<TTarget, Vector3> setter, Vector3 end, float duration)
        where TTarget : class =>
        TargetGetterSetter(target, getter, setter, end, duration, "Tween.To");

    public static TweenHandle To<TTarget>(TTarget target, Func<TTarget, Vector4> getter, Action<TTarget, Vector4> setter, Vector4 end, float duration)
        where TTarget : class =>
        TargetGetterSetter(target, getter, setter, end, duration, "Tween.To");

    /// <summary>
    /// Moves one component (<paramref name="axis"/>) of a Vector2 of <paramref name="target"/>; the other
    /// component is read back and kept each step, so another tween may drive it at the same time.
    /// </summary>
    public static TweenHandle ToAxis<TTarget>(TTarget target, Func<TTarget, Vector2> getter, Action<TTarget, Vector2> setter, TweenAxis axis, float end, float duration)
        where TTarget : class
    {
        if (axis > TweenAxis.Y)
        {
            Log.Warning($"Tween.ToAxis: a Vector2 has no {axis} axis; no tween");
            return default;
        }
        return Axis(TargetGetterSetter(target, getter, setter, AxisVector<Vector2>(axis, end), duration, "Tween.ToAxis"), axis);
    }

    /// <summary>Moves one component (<paramref name="axis"/>) of a Vector3 of <paramref name="target"/>.</summary>
    public static TweenHandle ToAxis<TTarget>(TTarget target, Func<TTarget, Vector3> getter, Action<TTarget, Vector3> setter, TweenAxis axis, float end, float duration)
        where TTarget : class =>
        Axis(TargetGetterSetter(target, getter, setter, AxisVector<Vector3>(axis, end), duration, "Tween.ToAxis"), axis);

    private static T AxisVector<T>(TweenAxis axis, float value) where T : struct =>
        TweenValue.FromVector4<T>(axis switch
        {
            TweenAxis.X => new Vector4(value, 0f, 0f, 0f),
            TweenAxis.Y => new Vector4(0f, value, 0f, 0f),
            _ => new Vector4(0f, 0f, value, 0f),
        });

    private static TweenHandle Axis(TweenHandle h, TweenAxis axis)
    {
        if (h.core != null) h.core.mask = (byte)(1 << (int)axis);
        return h;
    }

    /// <summary>Runs from <paramref name="from"/> to <paramref name="to"/> and reports every value.</summary>
    public static TweenHandle Value(float from, float to, float duration, Action<float> onValue) =>
        ValueTween(from, to, duration, onValue, "Tween.Value");

    public static TweenHandle Value(int from, int to, float duration, Action<int> onValue) =>
        ValueTween(from, to, duration, onValue, "Tween.Value");

    public static TweenHandle Value(Vector2 from, Vector2 to, float duration, Action<Vector2> onValue) =>
        ValueTween(from, to, duration, onValue, "Tween.Value");

    public static TweenHandle Value(Vector3 from, Vector3 to, float duration, Action<Vector3> onValue) =>
        ValueTween(from, to, duration, onValue, "Tween.Value");

    // ---------------- colours ----------------

    /// <summary>Moves a colour to <paramref name="end"/>.</summary>
    public static TweenHandle ToColor(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        GetterSetter(getter, setter, end, duration, "Tween.ToColor");

    /// <summary>Moves a colour of <paramref name="target"/> (static lambdas allocate nothing).</summary>
    public static TweenHandle ToColor<TTarget>(TTarget target, Func<TTarget, Color> getter, Action<TTarget, Color> setter, Color end, float duration)
        where TTarget : class =>
        TargetGetterSetter(target, getter, setter, end, duration, "Tween.ToColor");

    /// <summary>Moves an RGBA colour held as a Vector4.</summary>
    public static TweenHandle ToColor(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) =>
        GetterSetter(getter, setter, end, duration, "Tween.ToColor");

    /// <summary>Moves only the alpha of a colour; red, green and blue are read back and kept each step.</summary>
    public static TweenHandle Fade(Func<Color> getter, Action<Color> setter, float alpha, float duration) =>
        AlphaOnly(GetterSetter(getter, setter, new Color(0f, 0f, 0f, alpha), duration, "Tween.Fade"));

    public static TweenHandle Fade<TTarget>(TTarget target, Func<TTarget, Color> getter, Action<TTarget, Color> setter, float alpha, float duration)
        where TTarget : class =>
        AlphaOnly(TargetGetterSetter(target, getter, setter, new Color(0f, 0f, 0f, alpha), duration, "Tween.Fade"));

    /// <summary>Moves only the alpha (W) of an RGBA colour held as a Vector4.</summary>
    public static TweenHandle Fade(Func<Vector4> getter, Action<Vector4> setter, float alpha, float duration) =>
        AlphaOnly(GetterSetter(getter, setter, new Vector4(0f, 0f, 0f, alpha), duration, "Tween.Fade"));

    public static TweenHandle Fade<TTarget>(TTarget target, Func<TTarget, Vector4> getter, Action<TTarget, Vector4> setter, float alpha, float duration)
        where TTarget : class =>
        AlphaOnly(TargetGetterSetter(target, getter, setter, new Vector4(0f, 0f, 0f, alpha), duration, "Tween.Fade"));

    private static TweenHandle AlphaOnly(TweenHandle h)
    {
        if (h.core != null) h.core.mask = 0b1000;
        return h;
    }

    // ---------------- sequences and timers ----------------

    /// <summary>A new, empty sequence; fill it in this frame.</summary>
    public static TweenSequence Sequence() => new(TweenRunner.Rent(sequence: true));

    /// <summary>
    /// Calls <paramref name="action"/> after <paramref name="seconds"/> of game time (or of unscaled time).
    /// The returned tween can be given an id and killed like any other.
    /// </summary>
    public static TweenHandle DelayedCall(float seconds, Action action, bool unscaled = false)
    {
        if (action == null)
        {
            Log.Warning("Tween.DelayedCall: no action; nothing scheduled");
            return default;
        }
        var c = NewCore(seconds, "Tween.DelayedCall");
        c.ease = Ease.Linear;
        c.unscaled = unscaled;
        c.delayedAction = action;
        return new TweenHandle(c);
    }

    // ---------------- control by id and target ----------------

    /// <summary>Kills the top-level tweens and sequences with this id; returns how many.</summary>
    public static int Kill(string id, bool complete = false) => ForEach(id, null, complete ? Op.Complete : Op.Kill);

    /// <summary>Kills the top-level tweens and sequences whose target is <paramref name="target"/>.</summary>
    public static int KillTarget(object target, bool complete = false) =>
        !complete && target is EngineObject eo ? KillObject(eo) : ForEach(null, target, complete ? Op.Complete : Op.Kill);

    /// <summary>Makes every kill of an object's tweens walk them, as if no kill before had left none alive (a test's switch).</summary>
    internal static bool WalkEveryKill;

    // Kills an object's top-level tweens. A kill that made no tween on the way leaves none of the object's alive
    // (no tween comes alive again, and none joins a target but by being given it): until one joins, a further kill,
    // such as a bullet's end after its first in a frame, knows from the object alone that it has nothing to do.
    internal static int KillObject(EngineObject target)
    {
        if (target.tweensAllKilled && !WalkEveryKill) return 0;
        var joins = TweenRunner.TargetJoins;
        var n = ForEach(null, target, Op.Kill);
        if (TweenRunner.TargetJoins == joins) target.tweensAllKilled = true;
        return n;
    }

    /// <summary>Kills the top-level tweens with this id except <paramref name="keep"/>; returns how many.</summary>
    public static int KillExcept<T>(string id, T keep) where T : struct, ITweenReference => ForEach(id, null, Op.Kill, keep: keep.Live);

    /// <summary>Kills the top-level tweens of <paramref name="target"/> except <paramref name="keep"/>; returns how many.</summary>
    public static int KillTargetExcept<T>(object target, T keep) where T : struct, ITweenReference => ForEach(null, target, Op.Kill, keep: keep.Live);

    /// <summary>Kills every tween; with <paramref name="complete"/> each first jumps to its end.</summary>
    public static int KillAll(bool complete = false) => ForEach(null, null, complete ? Op.Complete : Op.Kill, all: true);

    /// <summary>Jumps the tweens with this id to their end, runs their completion and kills them.</summary>
    public static int Complete(string id) => ForEach(id, null, Op.Complete);

    public static int Pause(string id) => ForEach(id, null, Op.Pause);

    public static int Play(string id) => ForEach(id, null, Op.Play);

    public static int PauseAll() => ForEach(null, null, Op.Pause, all: true);

    public static int PlayAll() => ForEach(null, null, Op.Play, all: true);

    /// <summary>
    /// Whether any tween has been given a kill callback: until one has, killing tweens runs no code of the caller's,
    /// so a caller may count on a kill changing nothing but the killed tweens.
    /// </summary>
    public static bool KillCallbacksGiven { get; internal set; }

    // A reset forgets every tween, and with them every kill callback.
    static Tween() => Runtime.ResetHandlers += static () => KillCallbacksGiven = false;

    /// <summary>True while a top-level tween with this id is alive.</summary>
    public static bool IsTweening(string id) => Find(id, null);

    /// <summary>True while a top-level tween of this target is alive.</summary>
    public static bool IsTweeningTarget(object target) => Find(null, target);

    private enum Op
    {
        Kill,
        Complete,
        Pause,
        Play,
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Matches(TweenCore c, string? id, object? target, bool all)
    {
        if (!c.alive || c.parent != null) return false;
        if (all) return true;
        if (id != null) return c.id == id;
        return target != null && ReferenceEquals(c.target, target);
    }

    private static bool Find(string? id, object? target) => TweenRunner.AnyAlive(id, target);

    // Scratch lists of the tweens one pass works on, one per nesting level (a callback may start another pass). The
    // outermost one has room for a busy id or target from the start, so that the first such kill grows nothing.
    private static readonly List<List<TweenCore>> Passes = [new List<TweenCore>(64)];
    private static int passDepth;

    private static int ForEach(string? id, object? target, Op op, bool all = false, TweenCore? keep = null)
    {
        if (!all && id == null && target == null) return 0;
        TweenCore? first = null;
        if (!all)
        {
            // Most kills meet a target or id with no tweens, or with only the one kept: no pass is needed.
            first = TweenRunner.FirstBut(id, target!, keep);
            if (first == null) return 0;
            // One tween under the id or target is worked on directly: a pass would hold it alone.
            if ((id != null ? first.nextWithId : first.nextWithTarget) == null)
            {
                if (ReferenceEquals(first, keep) || !Matches(first, id, target, false)) return 0;
                Apply(first, op);
                return 1;
            }
        }
        // The tweens with the id or target (in the order they were made), or every top-level tween, copied first:
        // tweens made by callbacks during this pass are left alone, and a callback may change the lists.
        if (passDepth == Passes.Count) Passes.Add(new List<TweenCore>());
        var pass = Passes[passDepth++];
        if (all) TweenRunner.CopyTopLevel(pass);
        else
        {
            for (var c = first; c != null; c = id != null ? c.nextWithId : c.nextWithTarget) pass.Add(c);
        }
        var n = 0;
        try
        {
            for (var i = 0; i < pass.Count; i++)
            {
                var c = pass[i];
                if (ReferenceEquals(c, keep) || !Matches(c, id, target, all)) continue;
                n++;
                Apply(c, op);
            }
        }
        finally
        {
            pass.Clear();
            passDepth--;
        }
        return n;
    }

    private static void Apply(TweenCore c, Op op)
    {
        switch (op)
        {
            case Op.Kill:
                c.Kill();
                break;
            case Op.Complete:
                c.CompleteSafely();
                break;
            case Op.Pause:
                c.paused = true;
                break;
            case Op.Play:
                c.paused = false;
                break;
        }
    }
}
