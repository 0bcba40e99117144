using System.Globalization;
using Engine.Tests.Core;

namespace Engine.Tests.Particles;

/// <summary>
/// A particle system paused, or stopped with no particle left, is passed over by the update walk until something
/// gives its step work again. It is compared frame by frame, particle by particle, with a twin stepped every frame,
/// whatever is done to the two and whether that comes between frames or from a step before or after theirs.
/// </summary>
[Collection("Engine")]
public sealed class ParticleIdlePauseTests
{
    public ParticleIdlePauseTests() => Runtime.Reset();

    public enum ActedBy
    {
        BetweenFrames,
        StepBeforeTheSystems,
        StepAfterTheSystems,
    }

    private static ParticleSystem Make(bool loop)
    {
        var go = new GameObject("fx");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Seed = 11;
        ps.StartLifetime = new ParticleRange(0.2f, 0.6f);
        ps.EmissionRate = 20f;
        ps.Duration = 0.5f;
        ps.Loop = loop;
        ps.GravityModifier = 0.3f;
        go.SetActive(true);
        return ps;
    }

    // Frame:action pairs; the actions are play, stop, stop-clear, pause, emit, clear and restart.
    [Theory]
    [InlineData(ActedBy.BetweenFrames, false, "30:play,50:emit,70:restart")]
    [InlineData(ActedBy.StepBeforeTheSystems, false, "30:play,50:emit,70:restart")]
    [InlineData(ActedBy.StepAfterTheSystems, false, "30:play,50:emit,70:restart")]
    [InlineData(ActedBy.BetweenFrames, true, "5:pause,20:play,25:stop,45:emit,60:play,62:stop-clear,70:emit")]
    [InlineData(ActedBy.StepBeforeTheSystems, true, "5:pause,20:play,25:stop,45:emit,60:play,62:stop-clear,70:emit")]
    [InlineData(ActedBy.StepAfterTheSystems, true, "5:pause,20:play,25:stop,45:emit,60:play,62:stop-clear,70:emit")]
    [InlineData(ActedBy.StepAfterTheSystems, true, "4:pause,15:stop,30:pause,40:stop,55:clear,56:play,65:pause,66:emit")]
    [InlineData(ActedBy.StepBeforeTheSystems, true, "4:pause,15:stop,30:pause,40:stop,55:clear,56:play,65:pause,66:emit")]
    public void An_idle_system_passed_over_by_the_walk_runs_as_one_stepped_every_frame(ActedBy by, bool loop, string script)
    {
        var before = by == ActedBy.StepBeforeTheSystems ? new GameObject("actor").AddComponent<Recorder>() : null;
        var passedOver = Make(loop);
        var everyFrame = Make(loop);
        var after = by == ActedBy.StepAfterTheSystems ? new GameObject("actor").AddComponent<Recorder>() : null;
        var actions = script.Split(',').Select(s => s.Split(':')).ToDictionary(p => int.Parse(p[0], CultureInfo.InvariantCulture), p => p[1]);
        var wasPassedOver = false;
        for (var frame = 0; frame < 90; frame++)
        {
            if (actions.TryGetValue(frame, out var action))
            {
                void Act()
                {
                    Do(passedOver, action);
                    Do(everyFrame, action);
                }
                if (by == ActedBy.BetweenFrames) Act();
                else (before ?? after)!.OnUpdate = r =>
                {
                    r.OnUpdate = null;
                    Act();
                };
            }
            // The twin is stepped every frame, as the walk stepped every listed system.
            Runtime.ResumeUpdates(everyFrame);
            wasPassedOver |= Runtime.UpdatesPaused(passedOver);
            Runtime.Step();
            Assert.Equal(Look(everyFrame), Look(passedOver));
        }
        Assert.True(wasPassedOver, "the idle system was passed over");
    }

    private static void Do(ParticleSystem ps, string action)
    {
        switch (action)
        {
            case "play":
                ps.Play();
                break;
            case "stop":
                ps.Stop();
                break;
            case "stop-clear":
                ps.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
                break;
            case "pause":
                ps.Pause();
                break;
            case "emit":
                ps.Emit(3);
                break;
            case "clear":
                ps.Clear();
                break;
            case "restart":
                ps.Restart();
                break;
            default:
                throw new ArgumentException(action);
        }
    }

    // The system's state and every living particle, to the last bit.
    private static string Look(ParticleSystem ps)
    {
        var lines = new List<string>
        {
            FormattableString.Invariant($"playing {ps.IsPlaying}, paused {ps.IsPaused}, emitting {ps.IsEmitting}, stopped {ps.IsStopped}, time {ps.Time:R}, count {ps.ParticleCount}"),
        };
        foreach (var p in ps.Particles)
            lines.Add(FormattableString.Invariant($"{p.Position.X:R} {p.Position.Y:R} {p.Velocity.X:R} {p.Velocity.Y:R} {p.Age:R} {p.Lifetime:R} {p.Size:R} {p.Rotation:R}"));
        return string.Join("\n", lines);
    }
}
