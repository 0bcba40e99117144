using System.Numerics;

namespace Engine.Tests.Tweening;

/// <summary>
/// Crowds larger than any the runner met before: what a tween needs when it is handed back or given an id is made
/// room for when the tweens are, so playing such a crowd out allocates nothing.
/// </summary>
public class TweenRoomTests : TweenTestBase
{
    private interface IProbe
    {
        float Value { get; set; }
    }

    // Each kind of target has a pool of value accesses of its own, met here for the first time.
    private sealed class WarmProbe : IProbe { public float Value { get; set; } }
    private sealed class ProbeA : IProbe { public float Value { get; set; } }
    private sealed class ProbeB : IProbe { public float Value { get; set; } }
    private sealed class ProbeC : IProbe { public float Value { get; set; } }

    // Makes the crowd (its accesses are made then), then measures only its playing out: every access goes back to a
    // pool that never held that many.
    private static long PlayOut<TProbe>(int count) where TProbe : class, IProbe, new()
    {
        var probes = new TProbe[count];
        for (var i = 0; i < count; i++)
        {
            probes[i] = new TProbe();
            Tween.To(probes[i], static p => p.Value, static (p, v) => p.Value = v, 1f, 2 * Frame);
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        Steps(3);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, Tween.ActiveCount);
        Assert.Equal(1f, probes[^1].Value);
        return allocated;
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void Handing_back_more_value_accesses_than_ever_before_allocates_nothing()
    {
        PlayOut<WarmProbe>(8);
        var run = 0;
        AllocationRuns.Fresh(() => run++ switch
        {
            0 => PlayOut<ProbeA>(100),
            1 => PlayOut<ProbeB>(100),
            _ => PlayOut<ProbeC>(100),
        }).AssertClean();
    }

    // Sequences of eight steps (a volley's launches), more of them at once in each run than in any run before, so
    // that each run takes free sequences no run has used: each one already holds room for the steps.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void Sequences_of_eight_steps_allocate_nothing_on_sequences_never_used_before()
    {
        Action nothing = static () => { };
        const int perRun = TweenRunner.PreparedSequences / 8;
        var held = new List<TweenSequence>(AllocationRuns.Most * perRun);
        var run = 0;
        AllocationRuns.Fresh(() =>
        {
            var count = perRun * ++run;
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var n = 0; n < count; n++)
            {
                var seq = Tween.Sequence();
                for (var i = 0; i < 8; i++) seq.AppendCallback(nothing);
                held.Add(seq);
            }
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            foreach (var seq in held) seq.Kill();
            held.Clear();
            Steps(1);
            return bytes;
        }).AssertClean();
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_crowd_each_with_an_id_of_its_own_allocates_nothing_up_to_the_prepared_number()
    {
        var transforms = Enumerable.Range(0, 16).Select(i => NewTransform($"t{i}")).ToArray();
        // The ids are made ahead, as a game makes them once per object; each run has more alive at once than the
        // one before, so each would meet a table too small for them.
        var ids = new[] { 500, 1000, 2000 }.Select((n, r) => Enumerable.Range(0, n).Select(i => $"r{r}-{i}").ToArray()).ToArray();
        transforms[0].TweenMoveBy(Vector3.UnitX, Frame).SetId("warm");
        Steps(3);
        var run = 0;
        AllocationRuns.Fresh(() =>
        {
            var own = ids[run++];
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < own.Length; i++) transforms[i % transforms.Length].TweenMoveBy(Vector3.UnitX, 2 * Frame).SetId(own[i]);
            Steps(3);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0, Tween.ActiveCount);
            return allocated;
        }).AssertClean();
    }
}
