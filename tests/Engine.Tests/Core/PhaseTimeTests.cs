/*
 * Checks the engine's per-phase timing by making one phase slow on purpose: a Recorder spins in
 * its update, and the ticks of the other phases are compared with that. The engine is static, so
 * it is reset before and after.
 */
using System.Diagnostics;

namespace Engine.Tests.Core;

[Collection("Engine")]
public sealed class PhaseTimeTests : IDisposable
{
    public PhaseTimeTests() => Runtime.Reset();

    public void Dispose() => Runtime.Reset();

    [Fact]
    public void Each_step_of_the_last_frame_keeps_its_own_time()
    {
        var go = new GameObject("busy");
        var r = go.AddComponent<Recorder>();
        r.OnUpdate = _ =>
        {
            // Frequency / 50 is a fiftieth of a second, 20 ms; the lower bound of 19.5 leaves half
            // a millisecond for rounding.
            var until = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 50;
            while (Stopwatch.GetTimestamp() < until)
            {
            }
        };
        Runtime.Step();
        Runtime.Step();
        var update = Runtime.LastPhaseTicks(FramePhase.Update) * 1000.0 / Stopwatch.Frequency;
        var late = Runtime.LastPhaseTicks(FramePhase.LateUpdate) * 1000.0 / Stopwatch.Frequency;
        Assert.InRange(update, 19.5, 10_000);
        Assert.True(late < update, $"late update {late} ms, update {update} ms");
        // A phase before the update and one after it took their own, short, times.
        Assert.True(Runtime.LastPhaseTicks(FramePhase.Start) < Runtime.LastPhaseTicks(FramePhase.Update));
        foreach (var phase in Enum.GetValues<FramePhase>()) Assert.True(Runtime.LastPhaseTicks(phase) >= 0, $"{phase}");
    }
}
