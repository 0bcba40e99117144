using System.Numerics;
using Engine;
using Game.Foundation;
using Game.Player;
using Game.Tests.Content;

namespace Game.Tests.Player;

/// <summary>
/// What the enemy-shot cycle does beyond its timing: a pushing bullet's heading toward the aircraft, a missile that
/// splashes on the water and still hits in the same cycle, and the nearest-enemy mark once the aircraft no longer
/// flies.
/// </summary>
[Collection("Game")]
public sealed class EnemyShotHitTests(BuiltTables content) : CollisionPassTestBase(content), IClassFixture<BuiltTables>
{
    private static Vector3 Body => Gm.player!.skeletonAnimationTran!.Position;

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 1f, 90f)]
    [InlineData(-1f, 0f, 180f)]
    [InlineData(0f, -1f, 270f)]
    [InlineData(-1f, -1f, 225f)]
    [InlineData(0f, 0f, 0f)]
    public void A_pushing_bullet_knocks_along_the_heading_from_it_to_the_aircraft(float dx, float dy, float heading) =>
        Assert.Equal(heading, PhysicsManager.PushBackDirection(new Vector2(3f, 4f), new Vector2(3f + dx, 4f + dy)), 3);

    [Fact]
    public void A_pushing_bullet_hits_once_for_its_damage()
    {
        var health = Gm.player!.Stats.health;
        var b = EnemyBullet(Body + new Vector3(0.3f, 0f, 0f), damage: 9);
        b.PushBack = 2f;
        Pass.scheduleShift = 0;
        Frames();
        Assert.Equal(health - 9, Gm.player.Stats.health, 6);
        Assert.DoesNotContain(b, Shared.enemyBulletInUse);
    }

    [Fact]
    public void A_missile_under_the_water_line_splashes_once_and_still_hits_the_aircraft_in_the_same_cycle()
    {
        PutPlayer(0f, Globals.LOWERBOUNDARY - 1f);
        var health = Gm.player!.Stats.health;
        var m = Missile(Body);
        m.SetDamage(12);
        Pass.scheduleShift = 0;
        Frames();
        Assert.Equal(1, Shared.waterExplosionsList.Count(s => s.IsInUse));
        Assert.Equal(health - 12, Gm.player.Stats.health, 6);
        Assert.DoesNotContain(m, Shared.enemyMissilesInUse);
    }

    [Fact]
    public void Once_the_aircraft_no_longer_flies_the_cycle_marks_the_nearest_destructible_enemy_without_its_offset()
    {
        var near = Spawn(6f, 4f);
        near.offset = new Vector2(0.5f, 0.5f);
        var nearer = Spawn(3f, 4f);
        nearer.isDestructable = false;
        Spawn(50f, 4f);
        Globals.averageBulletDistance = new Vector2(3f, 3f);
        Globals.nearestAliveEnemy = new Vector2(-9f, -9f);
        // While it flies the mark changes nothing (the target search, off here, would set its own aim point).
        Pass.scheduleShift = 1;
        Globals.autoShootMode = false;
        Time.TimeScale = 1f;
        Pass.HeadOnCollision();
        Assert.Equal((new Vector2(3f, 3f), new Vector2(-9f, -9f)), (Globals.averageBulletDistance, Globals.nearestAliveEnemy));

        Gm.player!.Mode = PlayerController.PLAYERMODE.PLAYER_MODE_ENDMISSION;
        Pass.HeadOnCollision();
        Assert.Equal((Vector2.Zero, new Vector2(6f, 4f)), (Globals.averageBulletDistance, Globals.nearestAliveEnemy));
    }
}
