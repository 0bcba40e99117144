/*
 * Fills the screen, lets the battle settle for 2 s, then measures frames in which a waiting chain
 * looks for room and must allocate nothing.
 */
using Game.Foundation;
using Game.Tests.Content;

namespace Game.Tests.Stages;

/// <summary>The factory's frames that make nothing: a queue waiting for room on a full screen.</summary>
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
        // The chain still waits and no bug bot has come, so the measured frames really were
        // waiting ones.
        Assert.True(Factory.HasPendingChain);
        Assert.Empty(SeenNamed(Globals.BUG_BOT));
        // 30 warm-up and 45 measured frames make 75; the 45 last 1.5 s, time for three looks.
        Assert.True(frames >= 75, $"{frames} frames run");
        Assert.Equal(0, bytes);
    }
}
