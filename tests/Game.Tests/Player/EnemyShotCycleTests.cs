using System.Numerics;
using Engine;
using Game.Enemies;
using Game.Tests.Content;
using Game.Tests.Enemies;
using Game.Weapons;

namespace Game.Tests.Player;

/// <summary>
/// The collision pass's five-frame cycle of enemy shots against the player on the battle scene: bullets in range hit
/// on the cycle's test frame only and pass through an unhittable player; one missile at most hits per cycle, the
/// first in list order, and a missile that has hit at the head of the list stops the scan.
/// </summary>
[Collection("Game")]
public sealed class EnemyShotCycleTests(BuiltTables content) : EnemyTestBase(content), IClassFixture<BuiltTables>
{
    private static Vector3 Body => Gm.player!.skeletonAnimationTran!.Position;

    // A bullet standing on the player's body, listed in flight.
    private static Bullet BulletOnPlayer(double damage)
    {
        var b = EnemyShots.TakeBullet()!;
        b.GameObject.SetActive(true);
        b.Transform.Position = Body;
        b.setDamage(damage);
        EnemyShots.ListInFlight(b, 1f);
        return b;
    }

    private static void Hold()
    {
        Gm.player!.Transform.Position = new Vector3(0f, 4f, 0f);
        foreach (var b in Shared.enemyBulletInUse) b.Transform.Position = Body;
    }

    [Fact]
    public void A_bullet_on_the_player_hits_on_the_test_frame_of_the_cycle_and_passes_an_unhittable_player()
    {
        Hold();
        var health = Gm.player!.Stats.health;
        Gm.physicsManager!.scheduleShift = 1;
        var b = BulletOnPlayer(7);
        // Frames 1 to 4 of the cycle test nothing.
        for (var i = 0; i < 4; i++)
        {
            Hold();
            Frames();
            Assert.False(b.hasHit);
        }
        Assert.Equal(health, Gm.player.Stats.health);
        Hold();
        Frames();
        Assert.DoesNotContain(b, Shared.enemyBulletInUse);
        Assert.Equal(health - 7, Gm.player.Stats.health, 6);

        Gm.player.canHit = false;
        var c = BulletOnPlayer(7);
        for (var i = 0; i < 10; i++)
        {
            Hold();
            Frames();
        }
        Assert.False(c.hasHit);
        Assert.Contains(c, Shared.enemyBulletInUse);
        Assert.Equal(health - 7, Gm.player.Stats.health, 6);
    }

    [Fact]
    public void One_missile_at_most_hits_in_a_cycle_the_first_in_list_order_and_a_spent_one_at_the_head_stops_the_scan()
    {
        Hold();
        var health = Gm.player!.Stats.health;
        var first = WaterMissile.Launch(Body, 90f, 0f, 90f, 5f, skipHit: true)!;
        var second = WaterMissile.Launch(Body, 90f, 0f, 90f, 5f, skipHit: true)!;
        first.scheduleUpdate = second.scheduleUpdate = false;
        Gm.physicsManager!.scheduleShift = 0;
        Frames();
        Assert.Equal(health - 10, Gm.player.Stats.health, 6);
        Assert.DoesNotContain(first, Shared.enemyMissilesInUse);
        Assert.Contains(second, Shared.enemyMissilesInUse);
        Frames(4);
        Assert.Contains(second, Shared.enemyMissilesInUse);
        Frames();
        Assert.DoesNotContain(second, Shared.enemyMissilesInUse);
        Assert.Equal(health - 20, Gm.player.Stats.health, 6);

        // A missile that has hit but is still listed first holds back the one behind it.
        var spent = WaterMissile.Launch(Body, 90f, 0f, 90f, 5f, skipHit: true)!;
        var behind = WaterMissile.Launch(Body, 90f, 0f, 90f, 5f, skipHit: true)!;
        spent.scheduleUpdate = behind.scheduleUpdate = false;
        spent.hasHit = true;
        Frames(10);
        Assert.Contains(behind, Shared.enemyMissilesInUse);
        Assert.Equal(health - 20, Gm.player.Stats.health, 6);
    }
}
