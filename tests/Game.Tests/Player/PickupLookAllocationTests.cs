using Engine;
using Game.Foundation;
using Game.Player;
using Game.Tests.Battle;
using Game.Tests.Content;

namespace Game.Tests.Player;

/// <summary>The look of a pickup taken fresh from its pool in a battle of mission 1, with the sample skeletons loaded.</summary>
[Collection("Game")]
public sealed class PickupLookAllocationTests : BattleTestBase, IClassFixture<BuiltTables>
{
    public PickupLookAllocationTests(BuiltTables content)
        : base(content)
    {
        // The boot scene loads the sample skeletons; these tests go to battle without it.
        SkeletonLibrary.LoadDirectory(Path.Combine(content.ContentDir, "skeletons"));
    }

    // A drop's look: a goods box takes its quality's skin, a gold coin starts its spin; neither allocates on a copy
    // the pool has never handed out before.
    [Theory]
    [Trait("Kind", "Allocation")]
    [InlineData(DropModels.GoodsBox)]
    [InlineData(DropModels.Folder + "Coin")]
    public void A_pickup_fresh_from_its_pool_takes_its_skin_and_animation_without_allocating(string model)
    {
        GoToBattle(1);
        LeaveOverlay();
        var least = long.MaxValue;
        for (var i = 0; i < 6; i++)
        {
            // Every take is a copy never used before: the one before it stays active.
            var go = ObjectPoolManager.Instance.GetItemFromPooler(model)!;
            go.SetActive(true);
            var look = go.GetComponent<Coin>()!.coin!.GetComponent<AnimatedSkeleton>()!;
            var before = GC.GetAllocatedBytesForCurrentThread();
            look.SetSkin(PickupParts.QualitySkin(3));
            look.SetAnimation(0, Coin.CoinAnimation, true);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // The first take warms the code up.
            if (i > 0) least = Math.Min(least, bytes);
            Assert.Equal(Coin.CoinAnimation, look.GetCurrent(0)?.Animation.Name);
        }
        Assert.Equal(0, least);
    }
}
