using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Moving a tween along, on its slot: the frame's pass calls these with the slot it walks, so a plain tween's step
/// reads and writes the slot and its target and reaches the tween object only for a callback, its start, its end
/// or a shape with settings of its own. Slots never move, so a reference to one stays good through callbacks.
/// </summary>
internal sealed partial class TweenCore
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static double LengthOf(ref TweenState s) =>
        s.Loops < 0 ? double.PositiveInfinity : s.Delay + (double)s.Duration * s.Loops;

    /// <summary>Advances a top-level tween by <paramref name="dt"/> seconds; at its end it completes and is killed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Advance(int slot, ref TweenState s, double dt)
    {
        var total = LengthOf(ref s);
        var t = s.Elapsed + dt;
        var finished = t + Eps >= total;
        if (finished) t = total;
        if (s.IsSequence)
        {
            if (!MoveSequenceQuietly(ref s, t)) TweenStates.CoreAt(slot).GotoSequence(t);
        }
        else GotoTween(slot, ref s, t);
        if (!s.Alive || !finished) return;
        var core = TweenStates.CoreAt(slot);
        core.FireComplete();
        core.Kill();
    }

    internal void Advance(double dt) => Advance(slot, ref S, dt);

    /// <summary>
    /// Whether a sequence's next step may do more than move on, so that the pass asks for its object ahead: it has a
    /// start callback still to run, an update callback, an ease or legs the guess does not follow, or a mark or its
    /// loop's end is within two steps (a sequence not started yet has its playhead before its beginning).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool MayNotMoveQuietly(ref TweenState s, double dt) =>
        s.HasUpdate || (s.HasStart && !s.Started) || s.Ease != Ease.Linear || s.LoopMode == LoopMode.Yoyo ||
        s.Playhead + 2 * dt + Eps >= Math.Min(s.FirstMark, s.Duration);

    /// <summary>
    /// A sequence's step when it only moves on: no update callback, no new loop, its playhead going forward short of
    /// its first mark (or still waiting out its delay). A sequence starting in this step without a start callback
    /// starts here too, its playhead coming from before its beginning in loop 0, as the full step starts it. It ends
    /// as the full step would, on the slot alone; false, with nothing changed, when the step has more to do.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool MoveSequenceQuietly(ref TweenState s, double t)
    {
        var tt = t - s.Delay;
        if (tt < -Eps)
        {
            if (s.Started) return false;
            s.Elapsed = t;
            return true;
        }
        if (s.HasUpdate) return false;
        double playhead;
        long sequenceLoop;
        if (s.Started)
        {
            playhead = s.Playhead;
            sequenceLoop = s.SequenceLoop;
        }
        else
        {
            if (s.HasStart) return false;
            playhead = -1;
            sequenceLoop = 0;
        }
        Locate(ref s, Math.Max(0, tt), out var loop, out var fraction);
        if (loop > sequenceLoop) return false;
        var backwards = s.LoopMode == LoopMode.Yoyo && (loop & 1) == 1;
        var f = (float)(backwards ? 1 - fraction : fraction);
        var p = Math.Clamp(EaseAt(s.Ease, f, s.EaseParam, s.EasePeriod), 0f, 1f) * (double)s.Duration;
        if (!(p >= playhead) || Reached(p, s.FirstMark)) return false;
        s.Started = true;
        s.Elapsed = t;
        s.SequenceLoop = loop;
        s.Playhead = p;
        return true;
    }

    /// <summary>Moves to <paramref name="t"/> seconds since the tween began (delay included).</summary>
    internal void Goto(double t)
    {
        if (isSequence) GotoSequence(t);
        else GotoTween(slot, ref S, t);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void GotoTween(int slot, ref TweenState s, double t)
    {
        var tt = t - s.Delay;
        if (tt < -Eps)
        {
            // Inside the delay: only a sequence playing backwards brings a started tween here.
            if (s.Started) TweenStates.CoreAt(slot).Rewind();
            else s.Elapsed = t;
            return;
        }
        s.Elapsed = t;
        if (!s.Started)
        {
            TweenStates.CoreAt(slot).Start();
            if (!s.Alive) return;
        }
        Locate(ref s, Math.Max(0, tt), out var loop, out var fraction);
        ApplyAt(slot, ref s, loop, fraction);
        if (s.Alive && s.HasUpdate)
        {
            var core = TweenStates.CoreAt(slot);
            core.Invoke(core.onUpdate, "update callback");
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Locate(ref TweenState s, double tt, out long loop, out double fraction)
    {
        if (s.Duration <= 0f)
        {
            loop = s.Loops > 0 ? s.Loops - 1 : 0;
            fraction = 1;
            return;
        }
        if (s.Loops > 0 && tt + Eps >= (double)s.Duration * s.Loops)
        {
            loop = s.Loops - 1;
            fraction = 1;
            return;
        }
        var q = tt / s.Duration;
        loop = (long)Math.Floor(q);
        fraction = q - loop;
    }

    private void Locate(double tt, out long loop, out double fraction) => Locate(ref S, tt, out loop, out fraction);

    private void ApplyAt(long loop, double fraction) => ApplyAt(slot, ref S, loop, fraction);

    /// <summary>Writes the value of <paramref name="loop"/> at <paramref name="fraction"/> (0..1) of it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void ApplyAt(int slot, ref TweenState s, long loop, double fraction)
    {
        var backwards = s.LoopMode == LoopMode.Yoyo && (loop & 1) == 1;
        var p = (float)(backwards ? 1 - fraction : fraction);
        var e = EaseAt(s.Ease, p, s.EaseParam, s.EasePeriod);
        var factor = s.LoopMode == LoopMode.Incremental ? loop + e : e;
        if (s.Property == TweenProperty.None) return;
        Vector4 offset;
        switch (s.Shape)
        {
            case TweenShape.Jump:
                offset = s.Change * factor;
                offset.Y += TweenStates.CoreAt(slot).Hop(p);
                break;
            case TweenShape.Punch:
                offset = TweenStates.CoreAt(slot).PunchOffset(e);
                break;
            case TweenShape.Shake:
                offset = TweenStates.CoreAt(slot).ShakeOffset(e);
                break;
            default:
                offset = s.Change * factor;
                break;
        }
        if (s.DeltaMode)
        {
            var d = offset - s.LastOffset;
            s.LastOffset = offset;
            if (d == Vector4.Zero) return;
            if (s.Property == TweenProperty.Position)
            {
                // A move by an offset, the most common step in a battle, without the calls that pick the property
                // and with one walk up the transform's parents for the reading and the writing.
                var m = Masked(d, s.Mask);
                s.Transform!.MoveBy(new Vector3(m.X, m.Y, m.Z));
                return;
            }
            Write(ref s, Read(ref s) + Masked(d, s.Mask));
            return;
        }
        var value = s.Start + offset;
        Write(ref s, s.Mask == s.FullMask ? value : Blend(Read(ref s), value, s.Mask));
    }

    // The ease of a progress, the linear one (most of the tweens in a battle) worked out here without the call.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float EaseAt(Ease ease, float p, float param, float period)
    {
        if (ease != Ease.Linear) return Easing.Evaluate(ease, p, param, period);
        if (!(p > 0f)) return 0f;
        return p >= 1f ? 1f : p;
    }

    // ---------------- reading and writing the value ----------------

    private Vector4 Read() => Read(ref S);

    private static Vector4 Read(ref TweenState s)
    {
        switch (s.Property)
        {
            case TweenProperty.Access:
                return s.Access!.Get();
            case TweenProperty.Position:
                return new Vector4(s.Transform!.Position, 0f);
            case TweenProperty.LocalPosition:
                return new Vector4(s.Transform!.LocalPosition, 0f);
            case TweenProperty.LocalScale:
                return new Vector4(s.Transform!.LocalScale, 0f);
            case TweenProperty.RotationZ:
                return new Vector4(s.Transform!.ZRotation, 0f, 0f, 0f);
            case TweenProperty.LocalRotationZ:
                return new Vector4(s.Transform!.LocalZRotation, 0f, 0f, 0f);
            default:
                return default;
        }
    }

    private static void Write(ref TweenState s, Vector4 v)
    {
        switch (s.Property)
        {
            case TweenProperty.Access:
                s.Access!.Set(v);
                break;
            case TweenProperty.Position:
                s.Transform!.Position = new Vector3(v.X, v.Y, v.Z);
                break;
            case TweenProperty.LocalPosition:
                s.Transform!.LocalPosition = new Vector3(v.X, v.Y, v.Z);
                break;
            case TweenProperty.LocalScale:
                s.Transform!.LocalScale = new Vector3(v.X, v.Y, v.Z);
                break;
            case TweenProperty.RotationZ:
            {
                // Keep the x and y angles (a sprite may be turned about y to face the other way).
                var t = s.Transform!;
                var e = t.EulerAngles;
                t.EulerAngles = new Vector3(e.X, e.Y, v.X);
                break;
            }
            case TweenProperty.LocalRotationZ:
                s.Transform!.LocalZRotation = v.X;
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector4 Masked(Vector4 v, byte mask) => new(
        (mask & 1) != 0 ? v.X : 0f,
        (mask & 2) != 0 ? v.Y : 0f,
        (mask & 4) != 0 ? v.Z : 0f,
        (mask & 8) != 0 ? v.W : 0f);
}
