using Engine;
using Game.Data;
using Game.Foundation;
using Game.Player;
using Game.Presentation;
using Game.Scenes;
using Game.Tests.Battle;
using Game.Tests.Content;

namespace Game.Tests.Player;

/// <summary>
/// Copies taken fresh from the battle's pools in mission 1 (the sample skeletons loaded): what a first take does in
/// play was made at the battle's load.
/// </summary>
[Collection("Game")]
public sealed class PooledCopyAllocationTests : BattleTestBase, IClassFixture<BuiltTables>
{
    private readonly string skeletons;

    public PooledCopyAllocationTests(BuiltTables content)
        : base(content)
    {
        skeletons = Path.Combine(content.ContentDir, "skeletons");
        // The boot scene loads the sample skeletons; these tests go to battle without it.
        SkeletonLibrary.LoadDirectory(skeletons);
    }

    // A run of a battle's first use measured again starts the program anew, as the test did: its statics, tables
    // and pools are made again, so the run meets that first use again.
    private void StartAgain()
    {
        StartProgram();
        SkeletonLibrary.LoadDirectory(skeletons);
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

    [Fact]
    [Trait("Kind", "Allocation")]
    public void The_player_bullet_kind_holds_a_loadouts_bullets_in_flight_from_the_load_without_growing()
    {
        AllocationRuns.Fresh(() =>
        {
            GoToBattle(1);
            LeaveOverlay();
            var data = GameSharedData.Instance!;
            // The copies the battle has in use now stay taken too; the take of each further one is measured.
            var taken = new List<GameObject>(PoolsScenePart.PlayerBulletKindPoolSize);
            data.GetBulletTemplate(DefaultObjectType.Bullet)!.SetActive(true);
            var bytes = 0L;
            while (taken.Count < PoolsScenePart.PlayerBulletKindPoolSize - 30)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                var go = data.GetBulletTemplate(DefaultObjectType.Bullet)!;
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                go.SetActive(true);
                taken.Add(go);
            }
            Assert.Equal(taken.Count, taken.Distinct().Count());
            return bytes;
        }, anew: StartAgain).AssertClean();
    }

    // A launch's move to its end, then its scale-down or splash to the bullet's reset, each end run at once.
    [Theory]
    [Trait("Kind", "Allocation")]
    [InlineData(true)]
    [InlineData(false)]
    public void A_bullet_fresh_from_its_pool_launched_to_its_end_allocates_nothing(bool scaleDown)
    {
        GoToBattle(1);
        LeaveOverlay();
        var data = GameSharedData.Instance!;
        var least = long.MaxValue;
        for (var i = 0; i < 6; i++)
        {
            // Every take is a copy never launched before: the one before it stays taken.
            var bullet = data.GetBulletTemplate(DefaultObjectType.Bullet)!.GetComponent<Game.Weapons.Bullet>()!;
            var before = GC.GetAllocatedBytesForCurrentThread();
            bullet.PlayBulletAnim(0.3f, new System.Numerics.Vector2(1f, 0f), scaleDown, null, null);
            bullet.Transform.KillTweens(complete: true);
            bullet.Transform.KillTweens(complete: true);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // The first take warms the code up.
            if (i > 0) least = Math.Min(least, bytes);
            if (scaleDown) Assert.Equal(System.Numerics.Vector3.Zero, bullet.Transform.LocalScale);
        }
        Assert.Equal(0, least);
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_battles_first_drop_reads_its_row_and_entries_without_allocating()
    {
        var said = new List<string>();
        AllocationRuns.Fresh(() =>
        {
            // The boot loads the drop tables for the whole run.
            CatDropScheme.Instance.initScheme();
            MedicamentScheme.Instance.initScheme();
            GoToBattle(1);
            LeaveOverlay();
            // The look-up code warmed on rows no battle has; then the sample's boss drop and an item it gives.
            Assert.False(CatDropScheme.Instance.TryGetItem(-1, out _));
            Assert.False(MedicamentScheme.Instance.TryGetItem(-1, out _));
            var before = GC.GetAllocatedBytesForCurrentThread();
            var drop = CatDropScheme.Instance.GetItem(8);
            var mid = GC.GetAllocatedBytesForCurrentThread();
            var item = MedicamentScheme.Instance.GetItem(drop.Entries[0].ItemId);
            var after = GC.GetAllocatedBytesForCurrentThread();
            Assert.Equal(drop.Entries[0].ItemId, item.Id);
            said.Add($"{mid - before} B for the drop, {after - mid} B for the item");
            return after - before;
        }, anew: StartAgain).AssertClean($"read with allocations ({string.Join("; ", said)})");
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void An_explosion_fresh_from_its_pool_wakes_and_plays_without_allocating()
    {
        GoToBattle(1);
        LeaveOverlay();
        var fresh = Shared.explosionsList.Where(e => !e.IsInUse && !e.GameObject.ActiveSelf).Take(6).ToList();
        Assert.Equal(6, fresh.Count);
        var least = long.MaxValue;
        for (var i = 0; i < fresh.Count; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            fresh[i].PlayAnimation(Explosions.ExplosionAnimations[1]);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // The first play warms the code up.
            if (i > 0) least = Math.Min(least, bytes);
            Assert.True(fresh[i].GameObject.ActiveSelf);
        }
        Assert.Equal(0, least);
    }

    // A kill's debris takes pieces the pool has never handed out: their trails' buffers were made at the load.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_debris_piece_fresh_from_its_pool_is_thrown_and_trails_without_allocating()
    {
        GoToBattle(1);
        LeaveOverlay();
        var least = long.MaxValue;
        for (var i = 0; i < 6; i++)
        {
            // The pieces thrown before stay in flight, so every throw takes a fresh one.
            var before = GC.GetAllocatedBytesForCurrentThread();
            BattleEffects.ThrowDebris(new System.Numerics.Vector3(i, 5f, 0f), 1, Gibs.SmallTrailCount, 5f);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (i > 0) least = Math.Min(least, bytes);
        }
        Assert.Equal(0, least);
        Assert.Equal(6, EngineObject.FindObjectsOfType<Gibs>().Count(p => p.isInUse));
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_battles_first_sound_is_found_in_the_index_made_with_the_sounds_load()
    {
        AllocationRuns.Fresh(() =>
        {
            GoToBattle(1);
            LeaveOverlay();
            var audio = AudioManager.instance!;
            var entry = audio.soundEffects.First(s => s != null);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var found = audio.Find(entry.name);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Same(entry, found);
            return bytes;
        }, anew: StartAgain).AssertClean();
    }

    // A swarm's kills can leave every coin of the pool in play at once: the draw list has room from the load for
    // all of them drawn on top of the rest of the battle's frame, so such a frame does not make its buffers anew.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void The_draw_lists_room_from_the_load_holds_every_coin_of_the_pool_on_top_of_the_battles_frame()
    {
        GoToBattle(1);
        LeaveOverlay();
        StopCollisionPass();
        Frames(20);
        var frame = RenderPipeline.Frame;
        var (vertices, commands) = (frame.vertices, frame.commands);
        var (vertexCount, commandCount) = (frame.vertexCount, frame.commandCount);
        var p = Gm.player!.Transform.Position;
        var coins = Shared.coinsPool;
        for (var i = 0; i < coins.Count; i++)
        {
            coins[i].GameObject.SetActive(true);
            coins[i].CreateWithLocation(p.X + (i % 20) * 0.3f - 3f, p.Y + (i / 20) * 0.2f);
        }
        Frames(20);
        Assert.All(coins, c => Assert.True(c.GameObject.ActiveInHierarchy));
        var perCoin = (frame.vertexCount - vertexCount) / (double)coins.Count;
        var itemsPerCoin = (frame.commandCount - commandCount) / (double)coins.Count;
        Assert.True(perCoin > 10, $"{perCoin} vertices a coin");
        Assert.True(frame.vertices.Length >= PoolsScenePart.DrawListVertices + coins.Count * perCoin, $"{frame.vertices.Length} vertices of room, {perCoin} a coin");
        Assert.True(frame.commands.Length >= PoolsScenePart.DrawListItems + coins.Count * itemsPerCoin, $"{frame.commands.Length} items of room, {itemsPerCoin} a coin");
        Assert.Same(vertices, frame.vertices);
        Assert.Same(commands, frame.commands);
    }

    // A bullet that ends its flight unhit shows its splash: the splash's animation was bound at pool time.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_bullet_fresh_from_its_pool_shows_its_splash_without_allocating()
    {
        GoToBattle(1);
        LeaveOverlay();
        var fresh = Shared.playerBulletPool.Where(b => !b.isInUse && !b.GameObject.ActiveSelf).Take(4).ToList();
        Assert.Equal(4, fresh.Count);
        var least = long.MaxValue;
        foreach (var b in fresh)
        {
            b.GameObject.SetActive(true);
            var before = GC.GetAllocatedBytesForCurrentThread();
            b.RemoveWithSplash();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // The first splash warms the code up.
            if (!ReferenceEquals(b, fresh[0])) least = Math.Min(least, bytes);
            Assert.True(b.splashAnim!.GameObject.ActiveSelf);
        }
        Assert.Equal(0, least);
    }
}
