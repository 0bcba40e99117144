/*
 * Turns a sequence's time into a playhead position and brings its nested tweens and callbacks
 * there. GotoSequence takes off the delay, starts the sequence if needed, plays out loops that
 * ended since the last step, then passes the eased position to MovePlayhead. That compares the old
 * and new playhead to find the callbacks crossed, and steps tweens through GotoNested, which
 * re-enters GotoSequence for a nested sequence. A playhead of -1 lies before the beginning, so a
 * mark at 0 still counts as unreached. Callbacks can kill the sequence, hence the repeated alive
 * checks.
 */
using System.Numerics;

namespace Engine;

/// <summary>A sequence's steps: which of its nested tweens a position has reached, and moving them there.</summary>
internal sealed partial class TweenCore
{
    private static bool Reached(double position, double mark) => position + Eps >= mark;

    private double LoopEnd(long loop) => loopMode == LoopMode.Yoyo && (loop & 1) == 1 ? 0 : duration;

    private void GotoSequence(double t)
    {
        var tt = t - delay;
        if (tt < -Eps)
        {
            if (started) Rewind();
            else elapsed = t;
            return;
        }
        elapsed = t;
        if (!started)
        {
            started = true;
            playhead = -1;
            sequenceLoop = 0;
            Invoke(onStart, "start callback");
            if (!alive) return;
        }
        Locate(Math.Max(0, tt), out var loop, out var fraction);
        if (loop > sequenceLoop)
        {
            MovePlayhead(LoopEnd(sequenceLoop), true);
            // Every loop passed within one step plays its callbacks (a long frame must not drop timer ticks),
            // up to a bound that keeps a tiny looping sequence from stalling the frame.
            var next = Math.Max(sequenceLoop + 1, loop - MaxLoopsPerStep);
            // With sequenceLoop 0 and loop 3, loops 1 and 2 are begun and played to their ends;
            // loop 3 is only begun, and the eased move below places the playhead in it.
            for (var l = next; l <= loop && alive; l++)
            {
                BeginLoop(l);
                if (l < loop) MovePlayhead(LoopEnd(l), true);
            }
            if (!alive) return;
        }
        sequenceLoop = loop;
        var backwards = loopMode == LoopMode.Yoyo && (loop & 1) == 1;
        var f = (float)(backwards ? 1 - fraction : fraction);
        var e = Math.Clamp(EaseAt(ease, f, easeParam, easePeriod), 0f, 1f);
        MovePlayhead(e * (double)duration, true);
        if (alive) Invoke(onUpdate, "update callback");
    }

    private void BeginLoop(long loop)
    {
        sequenceLoop = loop;
        if (loopMode == LoopMode.Yoyo)
        {
            // A forward leg passes its callbacks again from the very start.
            if ((loop & 1) == 0) playhead = -1;
            return;
        }
        // Last to first, so that where tweens share a value, the earliest entry's start value is
        // written last and stays.
        for (var i = entries.Count - 1; i >= 0; i--) entries[i].Tween?.Rewind();
        playhead = -1;
    }

    private void MovePlayhead(double p, bool fire)
    {
        var cur = playhead;
        playhead = p;
        if (p >= cur)
        {
            if (!Reached(p, firstMark)) return;
            for (var i = 0; i < entries.Count && alive; i++)
            {
                var e = entries[i];
                if (!Reached(p, e.Start)) continue;
                if (e.Callback != null)
                {
                    if (fire && !Reached(cur, e.Start)) Invoke(e.Callback, "sequence callback");
                    continue;
                }
                var c = e.Tween!;
                if (c.TargetDead) continue;
                var ct = Math.Clamp(p - e.Start, 0, e.Length);
                // An entry with Start 2 and Length 3 clamps to 3 at both p 6 and p 7, so a
                // finished tween is not stepped again.
                if (c.elapsed == ct) continue;
                c.GotoNested(ct, e.Length);
            }
        }
        else
        {
            for (var i = entries.Count - 1; i >= 0 && alive; i--)
            {
                var e = entries[i];
                if (e.Callback != null)
                {
                    // Going backwards, a callback runs when p drops below its mark; one at 0 stays
                    // reached and waits for the next forward leg.
                    if (fire && Reached(cur, e.Start) && !Reached(p, e.Start)) Invoke(e.Callback, "sequence callback");
                    continue;
                }
                var c = e.Tween!;
                if (c.elapsed < 0 || c.TargetDead) continue;
                if (!Reached(p, e.Start))
                {
                    c.Rewind();
                    continue;
                }
                var ct = Math.Clamp(p - e.Start, 0, e.Length);
                if (c.elapsed == ct) continue;
                c.GotoNested(ct, e.Length);
            }
        }
    }

    private void GotoNested(double t, double length)
    {
        Goto(t);
        if (!alive) return;
        // Goto does not fire the tween's completion, so it happens here, once until the tween is
        // moved back short of its length or rewound.
        if (t + Eps >= length)
        {
            if (completed) return;
            FireComplete();
        }
        else completed = false;
    }
}
