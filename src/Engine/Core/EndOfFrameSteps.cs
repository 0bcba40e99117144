using System.Collections;

namespace Engine;

/// <summary>
/// A routine body that waits for the end of the frame before each of its steps: the first step runs at the end of
/// the frame it was started in, each next one at the end of the frame after. Unlike an iterator it can be run again
/// once it has ended, so a routine that runs often (an enemy's removal) makes no body each time.
/// </summary>
public sealed class EndOfFrameSteps : IEnumerator
{
    private readonly Action[] steps;

    // The number of the step the next resume runs (0: the first wait has not been given yet); -1 when not running.
    private int next = -1;

    public EndOfFrameSteps(params Action[] steps)
    {
        if (steps.Length == 0) throw new ArgumentException("a routine of end-of-frame steps needs at least one step", nameof(steps));
        this.steps = steps;
    }

    /// <summary>True from <see cref="Begin"/> until the last step has run or <see cref="Abandon"/> is called.</summary>
    public bool Running => next >= 0;

    /// <summary>The body, from its start, for a routine to run; only when it is not <see cref="Running"/>.</summary>
    public EndOfFrameSteps Begin()
    {
        if (Running) throw new InvalidOperationException("the steps are still running in another routine");
        next = 0;
        return this;
    }

    /// <summary>Forgets the run (its routine was stopped and will never resume it), so the body may begin again.</summary>
    public void Abandon() => next = -1;

    public object? Current => Running ? Wait.EndOfFrame : null;

    public bool MoveNext()
    {
        var at = next;
        if (at < 0) return false;
        if (at == steps.Length)
        {
            // Ended before the last step runs: the step may begin the body again for a routine of its own.
            next = -1;
            steps[at - 1]();
            return false;
        }
        next = at + 1;
        if (at > 0)
        {
            try
            {
                steps[at - 1]();
            }
            catch
            {
                next = -1;
                throw;
            }
        }
        return true;
    }

    public void Reset() => throw new NotSupportedException("begin the steps again instead");
}

/// <summary>
/// A routine body that waits the given seconds of game time, then runs its step; like <see cref="EndOfFrameSteps"/>
/// it can be run again once it has ended, so a wait started often (a pickup settling) makes no body each time.
/// </summary>
public sealed class DelayedStep : IEnumerator
{
    private readonly Action step;
    private readonly WaitSeconds wait = new(0f);

    // -1 not running, 0 begun, 1 waiting.
    private int state = -1;

    public DelayedStep(Action step) => this.step = step;

    /// <summary>True from <see cref="Begin"/> until the step has run or <see cref="Abandon"/> is called.</summary>
    public bool Running => state >= 0;

    /// <summary>The body, waiting <paramref name="seconds"/>, for a routine to run; only when it is not <see cref="Running"/>.</summary>
    public DelayedStep Begin(float seconds)
    {
        if (Running) throw new InvalidOperationException("the step is still waiting in another routine");
        wait.Seconds = seconds;
        state = 0;
        return this;
    }

    /// <summary>Forgets the run (its routine was stopped and will never resume it), so the body may begin again.</summary>
    public void Abandon() => state = -1;

    public object? Current => state == 1 ? wait : null;

    public bool MoveNext()
    {
        switch (state)
        {
            case 0:
                state = 1;
                return true;
            case 1:
                state = -1;
                step();
                return false;
            default:
                return false;
        }
    }

    public void Reset() => throw new NotSupportedException("begin the step again instead");
}
