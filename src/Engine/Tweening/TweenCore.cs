using System.Numerics;

namespace Engine;

/// <summary>What a tween reads and writes.</summary>
internal enum TweenProperty : byte
{
    None,
    Access,
    Position,
    LocalPosition,
    LocalScale,
    RotationZ,
    LocalRotationZ,
}

/// <summary>How a tween turns progress into an offset from its start value.</summary>
internal enum TweenShape : byte
{
    Line,
    Angle,
    Jump,
    Punch,
    Shake,
}

internal struct SequenceEntry
{
    public TweenCore? Tween;
    public Action? Callback;
    public double Start;
    public double Length;
}

/// <summary>
/// One pooled tween or sequence. Handles refer to it by (instance, version); the version moves on when
/// the tween is killed, so a handle kept after that does nothing even once the instance is reused.
/// Time positions are "seconds since this tween began", delay included; a nested tween whose sequence
/// has not reached it (or has rewound past it) sits at -1.
/// </summary>
internal sealed partial class TweenCore
{
    internal const double Eps = 1e-6;
    private const long MaxLoopsPerStep = 1000;

    // identity and ownership
    internal int version;
    internal bool alive;
    internal bool inPool;
    internal bool isSequence;
    internal TweenCore? parent;
    internal string? id;
    internal object? target;
    // The target as an engine object (null for other targets), kept so the frame's pass asks no type of it.
    internal EngineObject? targetObject;

    // The order of renting (the top-level list's order), the id and target this tween is indexed under, and its
    // neighbours in the chains of tweens with that id and that target.
    internal long serial;
    internal string? indexedId;
    internal object? indexedTarget;
    internal TweenCore? prevWithId, nextWithId, prevWithTarget, nextWithTarget;

    // settings
    internal TweenProperty property;
    internal TweenShape shape;
    internal ValueAccess? access;
    internal Transform? transform;
    internal float duration;
    internal float delay;
    internal int loops;
    internal LoopMode loopMode;
    internal Ease ease;
    internal float easeParam;
    internal float easePeriod;
    internal bool unscaled;
    internal bool relative;
    internal bool paused;
    internal bool fixedStart;
    internal byte mask;
    internal byte fullMask;
    internal Action? onStart;
    internal Action? onUpdate;
    internal Action? onComplete;
    internal Action? onKill;
    internal Action? delayedAction;

    // values
    internal Vector4 start;
    internal Vector4 end;
    internal Vector4 change;
    internal Vector4 lastOffset;
    internal bool deltaMode;
    internal float jumpHeight;
    internal int segments;
    internal float vibrato;
    internal float shapeParam;
    internal bool fadeOut;
    internal uint seed;

    // progress
    internal double elapsed;
    internal bool started;
    internal bool completed;
    internal bool completing;

    // The runner pass in which the tween was restarted; that pass leaves it alone, as it would a tween made then.
    internal long heldInPass;

    // sequences
    internal readonly List<SequenceEntry> entries = new();
    internal double playhead;
    internal long sequenceLoop;
    internal double lastInsertStart;

    internal double TotalLength => loops < 0 ? double.PositiveInfinity : delay + (double)duration * loops;

    internal void ResetFields()
    {
        alive = false;
        isSequence = false;
        parent = null;
        id = null;
        target = null;
        targetObject = null;
        property = TweenProperty.None;
        shape = TweenShape.Line;
        access?.Release();
        access = null;
        transform = null;
        duration = 0f;
        delay = 0f;
        loops = 1;
        loopMode = LoopMode.Restart;
        ease = Ease.Linear;
        easeParam = float.NaN;
        easePeriod = float.NaN;
        unscaled = false;
        relative = false;
        paused = false;
        fixedStart = false;
        mask = fullMask = 0b1111;
        onStart = onUpdate = onComplete = onKill = delayedAction = null;
        start = end = change = lastOffset = Vector4.Zero;
        deltaMode = false;
        jumpHeight = 0f;
        segments = 0;
        vibrato = 0f;
        shapeParam = 0f;
        fadeOut = false;
        seed = 0;
        elapsed = 0;
        started = false;
        completed = false;
        completing = false;
        heldInPass = 0;
        entries.Clear();
        playhead = -1;
        sequenceLoop = 0;
        lastInsertStart = 0;
    }

    internal bool TargetDead => targetObject is { destroyed: true };

    // ---------------- callbacks ----------------

    internal void Invoke(Action? action, string what)
    {
        if (action == null) return;
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"tween {id ?? "(no id)"} {what}");
        }
    }

    // ---------------- reading and writing the value ----------------

    private Vector4 Read()
    {
        switch (property)
        {
            case TweenProperty.Access:
                return access!.Get();
            case TweenProperty.Position:
                return new Vector4(transform!.Position, 0f);
            case TweenProperty.LocalPosition:
                return new Vector4(transform!.LocalPosition, 0f);
            case TweenProperty.LocalScale:
                return new Vector4(transform!.LocalScale, 0f);
            case TweenProperty.RotationZ:
                return new Vector4(transform!.ZRotation, 0f, 0f, 0f);
            case TweenProperty.LocalRotationZ:
                return new Vector4(transform!.LocalZRotation, 0f, 0f, 0f);
            default:
                return default;
        }
    }

    private void Write(Vector4 v)
    {
        switch (property)
        {
            case TweenProperty.Access:
                access!.Set(v);
                break;
            case TweenProperty.Position:
                transform!.Position = new Vector3(v.X, v.Y, v.Z);
                break;
            case TweenProperty.LocalPosition:
                transform!.LocalPosition = new Vector3(v.X, v.Y, v.Z);
                break;
            case TweenProperty.LocalScale:
                transform!.LocalScale = new Vector3(v.X, v.Y, v.Z);
                break;
            case TweenProperty.RotationZ:
            {
                // Keep the x and y angles (a sprite may be turned about y to face the other way).
                var e = transform!.EulerAngles;
                transform.EulerAngles = new Vector3(e.X, e.Y, v.X);
                break;
            }
            case TweenProperty.LocalRotationZ:
                transform!.LocalZRotation = v.X;
                break;
        }
    }

    private static Vector4 Blend(Vector4 current, Vector4 value, byte mask)
    {
        if ((mask & 1) != 0) current.X = value.X;
        if ((mask & 2) != 0) current.Y = value.Y;
        if ((mask & 4) != 0) current.Z = value.Z;
        if ((mask & 8) != 0) current.W = value.W;
        return current;
    }

    private static Vector4 Masked(Vector4 v, byte mask) => new(
        (mask & 1) != 0 ? v.X : 0f,
        (mask & 2) != 0 ? v.Y : 0f,
        (mask & 4) != 0 ? v.Z : 0f,
        (mask & 8) != 0 ? v.W : 0f);

    // ---------------- starting ----------------

    private void Start()
    {
        started = true;
        if (!isSequence && property != TweenProperty.None)
        {
            var readable = property != TweenProperty.Access || access!.CanRead;
            if (!fixedStart) start = readable ? Read() : default;
            var integral = property == TweenProperty.Access && access!.Integral;
            deltaMode = shape is TweenShape.Punch or TweenShape.Shake || (relative && readable && !integral);
            switch (shape)
            {
                case TweenShape.Angle:
                    change = relative ? end : new Vector4(Mathx.DeltaAngle(start.X, end.X), 0f, 0f, 0f);
                    break;
                case TweenShape.Punch:
                case TweenShape.Shake:
                    change = end;
                    break;
                default:
                    change = relative ? end : end - start;
                    break;
            }
            lastOffset = Vector4.Zero;
        }
        Invoke(onStart, "start callback");
    }

    // ---------------- positioning ----------------

    private void Locate(double tt, out long loop, out double fraction)
    {
        if (duration <= 0f)
        {
            loop = loops > 0 ? loops - 1 : 0;
            fraction = 1;
            return;
        }
        if (loops > 0 && tt + Eps >= (double)duration * loops)
        {
            loop = loops - 1;
            fraction = 1;
            return;
        }
        var q = tt / duration;
        loop = (long)Math.Floor(q);
        fraction = q - loop;
    }

    /// <summary>Moves to <paramref name="t"/> seconds since the tween began (delay included).</summary>
    internal void Goto(double t)
    {
        if (isSequence) GotoSequence(t);
        else GotoTween(t);
    }

    private void GotoTween(double t)
    {
        var tt = t - delay;
        if (tt < -Eps)
        {
            // Inside the delay: only a sequence playing backwards brings a started tween here.
            if (started) Rewind();
            else elapsed = t;
            return;
        }
        elapsed = t;
        if (!started)
        {
            Start();
            if (!alive) return;
        }
        Locate(Math.Max(0, tt), out var loop, out var fraction);
        ApplyAt(loop, fraction);
        if (alive) Invoke(onUpdate, "update callback");
    }

    /// <summary>Writes the value of <paramref name="loop"/> at <paramref name="fraction"/> (0..1) of it.</summary>
    private void ApplyAt(long loop, double fraction)
    {
        var backwards = loopMode == LoopMode.Yoyo && (loop & 1) == 1;
        var p = (float)(backwards ? 1 - fraction : fraction);
        var e = Easing.Evaluate(ease, p, easeParam, easePeriod);
        var factor = loopMode == LoopMode.Incremental ? loop + e : e;
        if (property == TweenProperty.None) return;
        Vector4 offset;
        switch (shape)
        {
            case TweenShape.Jump:
                offset = change * factor;
                offset.Y += Hop(p);
                break;
            case TweenShape.Punch:
                offset = PunchOffset(e);
                break;
            case TweenShape.Shake:
                offset = ShakeOffset(e);
                break;
            default:
                offset = change * factor;
                break;
        }
        if (deltaMode)
        {
            var d = offset - lastOffset;
            lastOffset = offset;
            if (d == Vector4.Zero) return;
            Write(Read() + Masked(d, mask));
            return;
        }
        var value = start + offset;
        Write(mask == fullMask ? value : Blend(Read(), value, mask));
    }

    private float Hop(float p)
    {
        if (p <= 0f || p >= 1f) return 0f;
        var phase = p * Math.Max(1, segments);
        var f = phase - MathF.Floor(phase);
        return jumpHeight * 4f * f * (1f - f);
    }

    private Vector4 PunchOffset(float t)
    {
        if (t <= 0f || t >= 1f) return Vector4.Zero;
        var s = MathF.Sin(MathF.PI * vibrato * t);
        if (s < 0f) s *= shapeParam;
        return change * (s * (1f - t));
    }

    private Vector4 ShakeOffset(float t)
    {
        if (t <= 0f || t >= 1f) return Vector4.Zero;
        var pos = t * segments;
        var i = (int)MathF.Floor(pos);
        var f = pos - i;
        return Vector4.Lerp(ShakePoint(i), ShakePoint(i + 1), f);
    }

    // Point i of the shake path: 0 at both ends, otherwise a direction turned about half a turn from the
    // previous one, varied by the randomness (degrees), each point reproducible from the tween's seed.
    private Vector4 ShakePoint(int i)
    {
        if (i <= 0 || i >= segments) return Vector4.Zero;
        var baseAngle = Hash01(seed, -1) * 2f * MathF.PI;
        var spread = shapeParam * (MathF.PI / 180f);
        var angle = baseAngle + i * MathF.PI + (Hash01(seed, 2 * i) * 2f - 1f) * spread;
        var magnitude = fadeOut ? 1f - (float)i / segments : 1f;
        var z = (Hash01(seed, 2 * i + 1) * 2f - 1f) * change.Z;
        return new Vector4(MathF.Cos(angle) * change.X * magnitude, MathF.Sin(angle) * change.Y * magnitude, z * magnitude, 0f);
    }

    private static float Hash01(uint seed, int index)
    {
        var h = seed ^ ((uint)index * 0x9E3779B9u);
        h ^= h >> 16;
        h *= 0x85EBCA6Bu;
        h ^= h >> 13;
        h *= 0xC2B2AE35u;
        h ^= h >> 16;
        return (h >> 8) / 16777216f;
    }

    /// <summary>Back to the start value and "not reached", as a sequence rewinding past it leaves it.</summary>
    internal void Rewind()
    {
        if (started)
        {
            if (isSequence)
            {
                for (var i = entries.Count - 1; i >= 0; i--) entries[i].Tween?.Rewind();
                playhead = -1;
                sequenceLoop = 0;
            }
            else if (alive && !TargetDead) ApplyAt(0, 0);
        }
        elapsed = -1;
        completed = false;
    }

    // ---------------- driving a top-level tween ----------------

    /// <summary>Advances a top-level tween; returns false once it is finished or killed.</summary>
    internal void Advance(double dt)
    {
        var total = TotalLength;
        var t = elapsed + dt;
        var finished = t + Eps >= total;
        if (finished) t = total;
        Goto(t);
        if (!alive || !finished) return;
        FireComplete();
        Kill();
    }

    /// <summary>Completes; a failing setter is logged and the tween is killed where it stands.</summary>
    internal void CompleteSafely()
    {
        // Completing from the tween's own update or completion callback must not start over.
        if (completing) return;
        if (TargetDead || completed)
        {
            // Destroyed target: nothing to finish. Already completed: only the kill is left.
            Kill();
            return;
        }
        completing = true;
        try
        {
            Complete();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"completing tween {id ?? "(no id)"}; it is killed");
            Kill();
        }
        finally
        {
            completing = false;
        }
    }

    /// <summary>Jumps to the end (of the current loop when looping forever), runs the callbacks, kills.</summary>
    private void Complete()
    {
        if (!alive) return;
        if (loops >= 0)
        {
            Goto(TotalLength);
        }
        else
        {
            if (elapsed < delay || !started)
            {
                Goto(delay);
                if (!alive) return;
            }
            if (isSequence) MovePlayhead(LoopEnd(sequenceLoop), true);
            else
            {
                var tt = Math.Max(0, elapsed - delay);
                var loop = duration > 0f ? (long)Math.Floor(tt / duration) : 0;
                ApplyAt(loop, 1);
            }
            if (alive) Invoke(onUpdate, "update callback");
        }
        if (!alive) return;
        FireComplete();
        Kill();
    }

    private void FireComplete()
    {
        completed = true;
        Invoke(delayedAction, "delayed call");
        if (alive) Invoke(onComplete, "complete callback");
    }

    /// <summary>
    /// Back to the state of a tween just made with the same settings: not started (a start value is read again
    /// when it starts), nothing played, not paused; a sequence's nested tweens wait to be reached again.
    /// </summary>
    internal void Restart()
    {
        if (isSequence)
        {
            for (var i = 0; i < entries.Count; i++)
            {
                var c = entries[i].Tween;
                if (c == null) continue;
                c.started = false;
                c.completed = false;
                c.elapsed = -1;
                c.lastOffset = Vector4.Zero;
            }
            playhead = -1;
            sequenceLoop = 0;
        }
        started = false;
        completed = false;
        paused = false;
        elapsed = 0;
        lastOffset = Vector4.Zero;
    }

    /// <summary>Stops the tween where it is; it is recycled by the runner at the end of its next pass.</summary>
    internal void Kill()
    {
        if (!alive) return;
        alive = false;
        version++;
        Invoke(onKill, "kill callback");
        for (var i = 0; i < entries.Count; i++) entries[i].Tween?.Kill();
    }
}
