using Engine;
using Game.Player;
using Game.Data;
using Game.Tests.Content;

namespace Game.Tests.Player;

/// <summary>
/// Drops on the battle scene of mission 1 once its load is done: kills that fill the cap of pickups in play with
/// one model take every pickup from copies the load made, so no kill copies the model in play.
/// </summary>
[Collection("Game")]
public sealed class PickupAllocationTests(BuiltTables content) : CollisionPassTestBase(content), IClassFixture<BuiltTables>
{
    /// <summary>A pooled pickup's first drop sets up its pop-out and settle wait once (under 1 KB); a copy of the
    /// coin model made in play costs some 6 KB.</summary>
    private const long FirstDropOfACopy = 1_024;

    [Fact]
    [Trait("Kind", "Allocation")]
    public void Kills_that_fill_the_pickup_cap_with_coins_copy_no_model_in_play()
    {
        // Each run fills the cap in a battle of its own, whose pools have handed out no pickup yet.
        AllocationRuns.Fresh(() =>
        {
            var enemy = Spawn(40f, 5f);
            var kills = Pass.Kills;
            // One drop first, so that the drop path has run once; then the pickups of the cap, three coins a kill.
            kills.GenerateDrop(enemy, ThreeCoins);
            var before = GC.GetAllocatedBytesForCurrentThread();
            while (Pickups.Count < DropRules.PickupCap) kills.GenerateDrop(enemy, ThreeCoins);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(DropRules.PickupCap, Pickups.Count);
            Assert.All(Pickups, c => Assert.StartsWith("DropCoin", c.Name));
            return allocated;
        }, allowed: (DropRules.PickupCap - 3) * FirstDropOfACopy, anew: EnterTestBattle).AssertClean();
        Assert.Empty(Errors);
    }

    // Every pickup made at pool time brings what its first drop and its first removal run: the settle wait and a
    // pooled routine to run it, and the removal's end step; so pickups set up, or removed, at once for the first
    // time make none.
    [Theory]
    [Trait("Kind", "Allocation")]
    [InlineData(false)]
    [InlineData(true)]
    public void Pickups_set_up_or_removed_at_once_for_the_first_time_make_nothing(bool removal)
    {
        // Each run sets up or removes pickups of its own, made anew. No frame runs between the runs, so no routine
        // of a run before has come back to the shared pool: a run's pickups have only what they brought themselves.
        var all = new List<Coin>();
        AllocationRuns.Fresh(() =>
        {
            var pickups = new Coin[40];
            for (var i = 0; i < pickups.Length; i++)
            {
                pickups[i] = new GameObject("pickup" + i).AddComponent<Coin>();
                pickups[i].ReserveLook();
                if (removal) pickups[i].CreateWithLocation(i, 2f);
            }
            // One first, so that the path has run once.
            var first = new GameObject("first").AddComponent<Coin>();
            first.ReserveLook();
            first.CreateWithLocation(1f, 1f);
            if (removal) first.RemoveCoin();
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < pickups.Length; i++)
            {
                if (removal) pickups[i].RemoveCoin();
                else pickups[i].CreateWithLocation(i, 2f);
            }
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            all.AddRange(pickups);
            return allocated;
        }).AssertClean();
        if (removal)
        {
            Seconds(0.5f);
            Assert.All(all, c => Assert.False(c.GameObject.ActiveSelf, c.Name));
        }
        Assert.Empty(Errors);
    }
}
