using Engine;
using Game.Bosses;
using Game.Enemies;
using Game.Tests.Content;

namespace Game.Tests.Bosses;

/// <summary>
/// The portal in its test-bed fight: each hit shows its health bar for a while, its lightning run schedules its
/// strikes, and its boundary checks start; none of them makes anything.
/// </summary>
[Collection("Game")]
public sealed class PortalHitAllocationTests(BuiltTables content) : SwarmTestBase(content), IClassFixture<BuiltTables>
{
    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_hit_shows_the_portals_health_bar_for_a_while_without_allocating()
    {
        var portal = Started(Held());
        // Health enough that no hit here takes the portal into its next phase.
        portal.stats!.maxHealth.Value = portal.stats.health = 1e12;
        var bar = portal.healthBar!;
        for (var i = 0; i < 3; i++)
        {
            portal.TakeHit(1);
            Frames(2);
        }
        AllocationRuns.Fresh(() =>
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 5; i++) portal.TakeHit(1);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(bar.GameObject.ActiveSelf);
            Frames(2);
            Assert.True(bar.GameObject.ActiveSelf);
            return bytes;
        }).AssertClean();
        // The last hit's show time runs out: the bar goes.
        for (var f = 0; f < 600 && bar.GameObject.ActiveSelf; f++) Frames();
        Assert.False(bar.GameObject.ActiveSelf);
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_lightning_run_after_the_first_schedules_its_strikes_without_allocating()
    {
        var portal = Started(Held());
        portal._currentState = PortalStates.CUTUES_FORM_L;
        var first = portal.lightningCount;
        portal.PortalEventHandler("shootLightning");
        Seconds(2f);
        // The run's seven strikes went round the portal's seven bolts.
        Assert.Equal(first, portal.lightningCount);
        SequenceRoom.Make(2 * Portal.LIGHTNING_RUN);
        Frames();
        AllocationRuns.Fresh(() =>
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            portal.PortalEventHandler("shootLightning");
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Seconds(2f);
            return bytes;
        }).AssertClean();
    }

    // More strikes at once in each run than in any run before, up to the column fades the portal's creation made
    // room for: their colour access was made then.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void More_lightning_strikes_at_once_than_ever_before_allocate_nothing()
    {
        // The portal waits for its start, and no strike of its own comes between the runs.
        var portal = Held().portal!;
        SequenceRoom.Make(2 * Portal.LIGHTNING_RUN);
        Frames();
        var run = 0;
        AllocationRuns.Fresh(() =>
        {
            var count = LightningAttack.AlertFadesPrepared * ++run / AllocationRuns.Most;
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < count; i++) portal.lightning[i % portal.lightning.Length]!.PlayLightningAnim();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.All(portal.lightning.Take(count), l => Assert.True(l!.alert!.GameObject.ActiveSelf));
            // The columns fade out and the bolts end.
            Seconds(3f);
            Assert.All(portal.lightning.Take(count), l => Assert.False(l!.GameObject.ActiveSelf));
            return bytes;
        }).AssertClean();
    }

    // Two seconds into the fight the portal starts checking for the player near it: the start and the checks'
    // step came with the portal's creation.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void The_portals_boundary_checks_start_without_allocating()
    {
        var portal = Held().portal!;
        // The HUD's bars have started by then.
        Seconds(3f);
        portal.StartPortal();
        // Its phases stopped; the start of the checks stays on the portal's schedule. The player keeps far from it.
        Tween.Kill(Portal.tweenID);
        Gm.player!.Transform.Position = portal.Transform.Position + new System.Numerics.Vector3(-100f, 0f, 0f);
        Seconds(1.8f);
        Assert.False(portal.checkToActivateBoundary.IsActive);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Seconds(0.4f);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(portal.checkToActivateBoundary.IsActive);
        Assert.Equal(0, bytes);
    }

    // The phase steps a hit starts take callbacks made with the portal: once the path has run, a hit that moves the
    // portal on makes none, and the phase it starts still comes (the spider phase's checks after 5 s).
    [Theory]
    [Trait("Kind", "Allocation")]
    [InlineData(PortalStates.CUTUES_FORM_L, Portal.BOMBERS_BELOW, PortalStates.SENTINEL_BOTS)]
    [InlineData(PortalStates.FIREBALL_1, Portal.SPIDERS_BELOW, PortalStates.SPIDER_LASER)]
    public void A_hit_that_moves_the_portal_on_allocates_nothing(PortalStates from, double below, PortalStates to)
    {
        var portal = Started(Held());
        var max = portal.stats.maxHealth.Value;
        long Hit()
        {
            Tween.Kill(Portal.tweenID);
            portal._currentState = from;
            portal.isInvulnerable = false;
            portal.stats.health = below * max;
            var before = GC.GetAllocatedBytesForCurrentThread();
            portal.TakeHit(1e-6);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(to, portal._currentState);
            return bytes;
        }
        Hit();
        AllocationRuns.Fresh(Hit).AssertClean();
        if (to != PortalStates.SPIDER_LASER) return;
        Seconds(5.2f);
        Assert.True(portal.checkForSpiderLaser.IsActive);
    }
}
