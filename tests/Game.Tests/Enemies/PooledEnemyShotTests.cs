using System.Numerics;
using Engine;
using Game.Enemies;
using Game.Foundation;
using Game.Tests.Content;
using Game.Weapons;

namespace Game.Tests.Enemies;

/// <summary>The enemies' shared bullet pool hands every shooter a bullet as the pool made it, whoever fired it before.</summary>
[Collection("Game")]
public sealed class PooledEnemyShotTests(BuiltTables content) : CraftTestBase(content), IClassFixture<BuiltTables>
{
    [Fact]
    public void A_chasers_shot_after_a_jellyfishs_ring_flies_the_pools_lifetime_and_kind()
    {
        StopCollisionPass();
        PutPlayer(0f, 3f);
        var first = Shared.enemyBulletPool[0];
        var (lifetime, kind) = (first.duration, first.bulletType);
        Assert.NotEqual(JellyFish.RING_LIFETIME, lifetime);

        // A jellyfish bursts into its ring of slow blue bullets, which live out their lifetime.
        var jelly = Templates.Instantiate(EnemiesTemplates.JellyFishKey)!.GetComponent<JellyFish>()!;
        jelly.GameObject.SetActive(true);
        jelly.Init();
        Frames();
        jelly.isDestroyed = true;
        Gm.physicsManager!.DestroyEnemy(jelly);
        Frames();
        Assert.True(first.isInUse);
        Assert.Equal(JellyFish.RING_LIFETIME, first.duration);
        Assert.Equal(Bullet.BulletType.EnemyBulletBlueExplosion, first.bulletType);
        Seconds(JellyFish.RING_LIFETIME + 1f);
        Assert.False(first.isInUse);

        // The next shooter takes the same bullet: a chasing plane beside the player.
        SpawnDozer(4f, 3f);
        for (var i = 0; i < 30 * 10 && !first.isInUse; i++)
        {
            PutPlayer(0f, 3f);
            Frames();
        }
        Assert.True(first.isInUse, "the chaser never fired");
        Assert.Equal(lifetime, first.duration);
        Assert.Equal(kind, first.bulletType);
        Assert.Empty(Errors);
    }

    // The record of the pool's free bullets is made with the pool, so the battle's first enemy shot makes nothing.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void The_battle_s_first_enemy_shot_allocates_nothing()
    {
        // Each run is the first enemy shot of a battle of its own.
        AllocationRuns.Fresh(() =>
        {
            var pool = Shared.enemyBulletPool;
            Assert.DoesNotContain(pool, static b => b.isInUse);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var taken = EnemyShots.TakeBullet();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Same(pool[0], taken);
            Assert.True(taken!.isInUse);
            Assert.Same(pool[1], EnemyShots.TakeBullet());
            return allocated;
        }, anew: () => EnterTestBattle()).AssertClean();
    }
}
