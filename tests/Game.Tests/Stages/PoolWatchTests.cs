using Engine;
using Game.Enemies;
using Game.Foundation;
using Game.LuaBridge;
using Game.Scenes;
using Game.Stages;
using Game.Tests.Content;

namespace Game.Tests.Stages;

/// <summary>The enemies' pools against the content's worst case: the open bullet tower of the test bed.</summary>
[Collection("Game")]
public sealed class PoolWatchTests(BuiltTables content) : TowerTestBase(content), IClassFixture<BuiltTables>
{
    [Fact]
    public void The_open_bullet_tower_never_drains_the_enemy_bullets_and_the_battle_ends_with_the_most_in_use_of_each_pool()
    {
        InPlay(BulletTowerStage);
        Gm.player!.canHit = false;
        var tower = Find<BulletTower>();
        KillGenerator(tower.generator!);
        // A minute of the spiral with nothing hit, so every bullet lives its whole lifetime.
        Seconds(60f);
        var most = PoolWatch.Most(PoolWatch.EnemyBullets);
        Assert.InRange(most, 300, PoolsScenePart.EnemyBulletPoolSize - 1);
        Assert.False(PoolWatch.RanDry(PoolWatch.EnemyBullets));
        Assert.DoesNotContain(Logs, l => l.Text.StartsWith("pool ", StringComparison.Ordinal));

        Assert.True(tower.TakeHit(tower.stats.maxHealth.Value * 2));
        Gm.physicsManager!.DestroyEnemy(tower);
        for (var i = 0; i < 30 * 15 && !LuaBattleBridge.Instance.GameOverMovileIsShow; i++) Frames();
        Assert.True(LuaBattleBridge.Instance.GameOverMovileIsShow);
        var line = Assert.Single(Logs, l => l.Text.StartsWith(PoolWatch.EndLinePrefix, StringComparison.Ordinal)).Text;
        Assert.Contains($" {PoolWatch.EnemyBullets}={most}", line, StringComparison.Ordinal);
        Assert.Contains($" {PoolWatch.WaterMissiles}=", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_take_passes_over_a_destroyed_bullet_and_records_every_listed_one_in_use_a_destroyed_one_too()
    {
        InPlay(BulletTowerStage);
        Gm.player!.canHit = false;
        KillGenerator(Find<BulletTower>().generator!);
        Seconds(2f);
        var pool = GameSharedData.Instance!.enemyBulletPool;
        // The back half of the pool in use, one of them destroyed but still listed; the first bullet free but
        // destroyed, so the take passes over it.
        for (var i = pool.Count / 2; i < pool.Count; i++) pool[i].isInUse = true;
        EngineObject.DestroyImmediate(pool[^1].GameObject);
        var first = pool[0];
        first.isInUse = false;
        EngineObject.DestroyImmediate(first.GameObject);
        var expected = PoolWatch.InUse(pool, static x => x.isInUse) + 1;
        Assert.True(expected > PoolWatch.Most(PoolWatch.EnemyBullets));

        var taken = EnemyShots.TakeBullet();

        Assert.NotNull(taken);
        Assert.NotSame(first, taken);
        Assert.False(first.isInUse);
        Assert.Equal(expected, PoolWatch.Most(PoolWatch.EnemyBullets));

        // Fewer in use than the record: a take leaves it as it is; more again: the take counts every one.
        var back = pool.Count / 2;
        for (var i = back; i < back + 3; i++) pool[i].isInUse = false;
        Assert.True(PoolWatch.InUse(pool, static x => x.isInUse) + 1 < expected);
        Assert.NotNull(EnemyShots.TakeBullet());
        Assert.Equal(expected, PoolWatch.Most(PoolWatch.EnemyBullets));
        for (var i = back; i < back + 3; i++) pool[i].isInUse = true;
        var higher = PoolWatch.InUse(pool, static x => x.isInUse) + 1;
        Assert.True(higher > expected);
        Assert.NotNull(EnemyShots.TakeBullet());
        Assert.Equal(higher, PoolWatch.Most(PoolWatch.EnemyBullets));
    }

    [Fact]
    public void A_pool_that_runs_dry_is_named_once_and_the_shot_is_skipped()
    {
        PoolsScenePart.Sizes = new PoolsScenePart.PoolSizes { EnemyBullets = 20 };
        InPlay(BulletTowerStage);
        Gm.player!.canHit = false;
        KillGenerator(Find<BulletTower>().generator!);
        Seconds(8f);
        Assert.True(PoolWatch.RanDry(PoolWatch.EnemyBullets));
        Assert.Equal(20, PoolWatch.Most(PoolWatch.EnemyBullets));
        Assert.Single(Logs, l => l.Text.StartsWith("pool enemyBullets ran dry", StringComparison.Ordinal));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_take_gives_the_first_free_bullet_in_pool_order_after_bullets_come_back_and_the_list_changes()
    {
        InPlay(BulletTowerStage);
        Gm.player!.canHit = false;
        KillGenerator(Find<BulletTower>().generator!);
        Seconds(1f);
        var pool = GameSharedData.Instance!.enemyBulletPool;
        foreach (var b in pool) b.isInUse = true;
        Assert.Null(EnemyShots.TakeBullet());

        // Bullets given back out of order come out again in pool order.
        pool[9].isInUse = false;
        pool[4].isInUse = false;
        Assert.Same(pool[4], EnemyShots.TakeBullet());
        Assert.Same(pool[9], EnemyShots.TakeBullet());
        Assert.Null(EnemyShots.TakeBullet());

        // The same bullets listed in another order: the new order counts.
        pool[2].isInUse = false;
        pool[30].isInUse = false;
        pool.Reverse();
        var back = pool.FindIndex(b => !b.isInUse);
        Assert.Same(pool[back], EnemyShots.TakeBullet());
        Assert.True(pool.FindIndex(b => !b.isInUse) > back);

        // A bullet listed twice, and a list that is a new one: still the first free one, counted as listed.
        var twice = pool[^1];
        twice.isInUse = false;
        pool[0] = twice;
        var replaced = pool.ToList();
        GameSharedData.Instance.enemyBulletPool = replaced;
        Assert.Same(twice, EnemyShots.TakeBullet());
        Assert.Same(replaced.Find(b => !b.isInUse), EnemyShots.TakeBullet());
        Assert.Equal(replaced.Count, PoolWatch.Most(PoolWatch.EnemyBullets));
        Assert.Null(EnemyShots.TakeBullet());
    }
}
