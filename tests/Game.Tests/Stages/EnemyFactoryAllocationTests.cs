using Game.Foundation;
using Game.Tests.Content;

namespace Game.Tests.Stages;

/// <summary>
/// The factory's frames that make nothing: a queue waiting for room on a full screen, a brush's burst timer, the
/// queue's first waits and looks at its brushes in a fresh battle.
/// </summary>
[Collection("Game")]
public sealed class EnemyFactoryAllocationTests(BuiltTables content) : FactoryTestBase(content), IClassFixture<BuiltTables>
{
    [Fact]
    [Trait("Kind", "Allocation")]
    public void Looking_again_for_room_every_half_second_on_a_full_screen_allocates_nothing()
    {
        StartOnAFullScreen(4520);
        Run(2f, ParkBots);
        var frames = 0;
        var bytes = SteadyAllocation.Least(() =>
        {
            Run(1f / 30f);
            frames++;
        }, warmup: 30, frames: 45);
        Assert.True(Factory.HasPendingChain);
        Assert.Empty(SeenNamed(Globals.BUG_BOT));
        Assert.True(frames >= 75, $"{frames} frames run");
        Assert.Equal(0, bytes);
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_brushs_burst_after_its_delay_starts_without_allocating_and_spawns_its_enemy()
    {
        var brush = Brush(4531, 1, Globals.BUG_BOT, b =>
        {
            b.DelayTime = "0.2";
            b.CountOnScreen = 50;
        });
        FixtureBrushes(false, brush);
        StartBattle();
        // The battle's own queue runs its one brush first.
        for (var i = 0; i < 300 && SeenNamed(Globals.BUG_BOT).Count == 0; i++) Run(0.1f, ParkBots);
        Run(0.5f, ParkBots);
        Assert.False(Factory.HasPendingChain);
        var before = SeenNamed(Globals.BUG_BOT).Count;
        long Burst()
        {
            var started = GC.GetAllocatedBytesForCurrentThread();
            Factory.SetTimerOnGeneration(brush);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - started;
            Assert.True(Factory.HasPendingChain);
            Run(0.5f, ParkBots);
            return bytes;
        }
        Burst();
        var runs = AllocationRuns.Fresh(Burst);
        runs.AssertClean("a burst's timer allocated");
        // Every burst, the warm-up's included, brought its bot.
        Assert.Equal(before + 1 + runs.Count, SeenNamed(Globals.BUG_BOT).Count);
        Assert.False(Factory.HasPendingChain);
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_fresh_battles_first_waits_and_queue_looks_make_nothing()
    {
        var first = Brush(4541, 1, Globals.BUG_BOT, b => b.DelayTime = "5");
        var second = Brush(4542, 2, Globals.BUG_BOT, b => b.DelayTime = "5");
        FixtureBrushes(false, first, second);
        StartBattle();
        Assert.Equal(0u, Factory._eCount);
        // Two waits at once, as a brush's burst after its delay and the next brush's look for room overlap: the
        // second brush's, then the queue's look at its first brush and that brush's wait.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Factory.SetTimerOnGeneration(second);
        Factory.CheckQueue();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(Factory.HasPendingChain);
        Assert.Equal(0, bytes);
        Assert.Empty(Errors);
    }
}
