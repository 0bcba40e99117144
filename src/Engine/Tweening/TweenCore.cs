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
/// has not reached it (or has rewound past it) sits at -1. What the frame's pass reads every frame lives in the
/// tween's slot (<see cref="TweenState"/>); the members named like fields below reach it by reference.
/// </summary>
internal sealed partial class TweenCore
{
    internal const double Eps = 1e-6;
    private const long MaxLoopsPerStep = 1000;

    // The slot of the state the frame's pass works on; the fields below that name it live there.
    internal readonly int slot;

    internal TweenCore() => slot = TweenStates.Register(this);

    internal ref TweenState S => ref TweenStates.At(slot);

    // identity and ownership
    internal int version;
    // Forgotten by a reset while still being stepped: out of use, not yet back in its pool.
    internal bool parked;
    internal ref bool alive => ref S.Alive;
    internal bool inPool;
    internal ref bool isSequence => ref S.IsSequence;
    private TweenCore? parentCore;

    internal TweenCore? parent
    {
        get => parentCore;
        set
        {
            if (value != null) TweenRunner.Dropping(this);
            S.Nested = (parentCore = value) != null;
        }
    }

    internal string? id;
    internal object? target;
    // The target as an engine object (null for other targets), kept so the frame's pass asks no type of it.
    internal ref EngineObject? targetObject => ref S.TargetObject;

    // The order of renting (the top-level list's order), the id and target this tween is indexed under, and its
    // neighbours in the chains of tweens with that id and that target.
    internal long serial;
    internal string? indexedId;
    internal object? indexedTarget;
    internal TweenCore? prevWithId, nextWithId, prevWithTarget, nextWithTarget;

    // settings
    internal ref TweenProperty property => ref S.Property;
    internal ref TweenShape shape => ref S.Shape;
    internal ref ValueAccess? access => ref S.Access;
    internal ref Transform? transform => ref S.Transform;
    internal ref float duration => ref S.Duration;
    internal ref float delay => ref S.Delay;
    internal ref int loops => ref S.Loops;
    internal ref LoopMode loopMode => ref S.LoopMode;
    internal ref Ease ease => ref S.Ease;
    internal ref float easeParam => ref S.EaseParam;
    internal ref float easePeriod => ref S.EasePeriod;
    internal ref bool unscaled => ref S.Unscaled;
    internal bool relative;
    internal ref bool paused => ref S.Paused;
    internal bool fixedStart;
    internal ref byte mask => ref S.Mask;
    internal ref byte fullMask => ref S.FullMask;
    private Action? onStartAction;
    private Action? onUpdateAction;

    // The slot tells whether there is one, so that a sequence without one starts without its object.
    internal Action? onStart
    {
        get => onStartAction;
        set => S.HasStart = (onStartAction = value) != null;
    }

    // The pass asks the slot whether there is one, so that a tween without one is stepped without its object.
    internal Action? onUpdate
    {
        get => onUpdateAction;
        set => S.HasUpdate = (onUpdateAction = value) != null;
    }

    internal Action? onComplete;
    internal Action? onKill;
    internal Action? delayedAction;

    // values
    internal ref Vector4 start => ref S.Start;
    internal Vector4 end;
    internal ref Vector4 change => ref S.Change;
    internal ref Vector4 lastOffset => ref S.LastOffset;
    internal ref bool deltaMode => ref S.DeltaMode;
    internal float jumpHeight;
    internal int segments;
    internal float vibrato;
    internal float shapeParam;
    internal bool fadeOut;
    internal uint seed;

    // progress
    internal ref double elapsed => ref S.Elapsed;
    internal ref bool started => ref S.Started;
    internal bool completed;
    internal bool completing;

    // The runner pass in which the tween was restarted; that pass leaves it alone, as it would a tween made then.
    internal ref long heldInPass => ref S.HeldInPass;

    // sequences
    internal readonly List<SequenceEntry> entries = new();
    internal ref double playhead => ref S.Playhead;
    internal ref long sequenceLoop => ref S.SequenceLoop;
    internal double lastInsertStart;
    internal ref double firstMark => ref S.FirstMark;

    internal double TotalLength => LengthOf(ref S);

    internal void ResetFields()
    {
        // The slot is reached once: it is cleared whole and the settings that do not start at zero are set again.
        ref var s = ref S;
        if (s.IsSequence) entries.Clear();
        s.Access?.Release();
        s = default;
        s.Loops = 1;
        s.LoopMode = LoopMode.Restart;
        s.Ease = Ease.Linear;
        s.EaseParam = float.NaN;
        s.EasePeriod = float.NaN;
        s.Mask = s.FullMask = 0b1111;
        parentCore = null;
        id = null;
        target = null;
        relative = false;
        fixedStart = false;
        onStartAction = onUpdateAction = onComplete = onKill = delayedAction = null;
        end = Vector4.Zero;
        jumpHeight = 0f;
        segments = 0;
        vibrato = 0f;
        shapeParam = 0f;
        fadeOut = false;
        seed = 0;
        completed = false;
        completing = false;
        lastInsertStart = 0;
    }

    /// <summary>A sequence's playhead, loop and first mark as a new one has them (they share room with a tween's values).</summary>
    internal void ClearMarks()
    {
        ref var s = ref S;
        s.Playhead = -1;
        s.SequenceLoop = 0;
        s.FirstMark = double.PositiveInfinity;
    }

    internal bool TargetDead => targetObject is { destroyed: true };

    // ---------------- callbacks ----------------

    internal void Invoke(Action? action, string what)
    {
        if (action == null) return;
        TweenRunner.callbacksRunning++;
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"tween {id ?? "(no id)"} {what}");
        }
        finally
        {
            if (--TweenRunner.callbacksRunning == 0) TweenRunner.CallbacksEnded();
        }
    }

    // ---------------- starting ----------------

    private void Start()
    {
        started = true;
        if (!isSequence && property != TweenProperty.None)
        {
            var readable = property != TweenProperty.Access || access!.CanRead;
            var integral = property == TweenProperty.Access && access!.Integral;
            var byOffsets = shape is TweenShape.Punch or TweenShape.Shake || (relative && readable && !integral);
            deltaMode = byOffsets;
            // A tween stepped by offsets never reads its start value back, so a transform's (a new bullet's flight,
            // most often) is not worked out; a getter of another value is still called, as code of its own.
            if (!fixedStart && !(byOffsets && property != TweenProperty.Access))
                start = readable ? Read() : default;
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

    // ---------------- shapes ----------------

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
            // A sequence of waits and callbacks only has no tween to send back: its list is not read.
            for (var i = 0; S.HasTweens && i < entries.Count; i++)
            {
                var c = entries[i].Tween;
                if (c == null) continue;
                ref var cs = ref c.S;
                cs.Started = false;
                c.completed = false;
                cs.Elapsed = -1;
                cs.LastOffset = Vector4.Zero;
            }
            playhead = -1;
            sequenceLoop = 0;
        }
        // The slot is reached once for all its fields.
        ref var s = ref S;
        s.Started = false;
        completed = false;
        s.Paused = false;
        s.Elapsed = 0;
        s.LastOffset = Vector4.Zero;
    }

    /// <summary>Stops the tween where it is; it is recycled by the runner at the end of its next pass.</summary>
    internal void Kill()
    {
        if (!alive) return;
        alive = false;
        version++;
        TweenRunner.Dropping(this);
        Invoke(onKill, "kill callback");
        // Only a sequence has entries: a plain tween's kill leaves its empty list unread.
        if (!isSequence) return;
        for (var i = 0; i < entries.Count; i++) entries[i].Tween?.Kill();
    }
}
