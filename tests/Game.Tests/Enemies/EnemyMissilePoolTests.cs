/*
 * Takes enemy missiles from the shared pools, removes them and lets frames pass to see what state
 * they return in. Removal has two stages: RemoveMissile leaves the missile marked as in use, and a
 * later reset frees it. Both tests stop the collision pass first, so a collision cannot end a
 * flight early.
 */
using System.Numerics;
using Engine;
using Game.Bosses;
using Game.Enemies;
using Game.Foundation;
using Game.Tests.Content;

namespace Game.Tests.Enemies;

/// <summary>The enemies' missile pools on the battle scene: what one flight leaves on a pooled missile does not reach the next.</summary>
[Collection("Game")]
public sealed class EnemyMissilePoolTests(BuiltTables content) : CraftTestBase(content), IClassFixture<BuiltTables>
{
    [Fact]
    public void A_water_missile_relaunched_in_the_frame_of_its_removal_goes_to_another_missile_and_keeps_flying()
    {
        StopCollisionPass();
        PutPlayer(0f, 3f);
        var at = new Vector3(5f, -2f, 0f);
        var first = WaterMissile.Launch(at, 90f, 0f, 90f, 5f, skipHit: true)!;
        Frames(3);
        first.RemoveMissile();
        // Being still in use makes the next launch pass over it. Were it free already, the same
        // object could be launched again and then switched off by its own pending reset.
        Assert.True(first.isInUse, "the removed missile was freed before its reset");
        var second = WaterMissile.Launch(at, 90f, 0f, 90f, 5f, skipHit: true)!;
        Assert.NotSame(first, second);
        Frames(2);
        Assert.False(first.isInUse);
        Assert.False(first.GameObject.ActiveSelf);
        Assert.True(second.isInUse && second.GameObject.ActiveSelf);
        Assert.Contains(second, Shared.enemyMissilesInUse);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_homing_missile_mirrored_like_the_octopus_rocket_goes_back_to_the_pools_scale()
    {
        StopCollisionPass();
        var pool = Shared.enemyHomingMissilePool;
        var missile = EnemyMissile.TakeFromPool(pool)!;
        var scale = missile.Transform.LocalScale;
        missile.Init();
        // The negative X mirrors the missile; left in place, it would carry over to the next
        // launch.
        missile.Transform.LocalScale = new Vector3(-OktoPuss.RocketScale, OktoPuss.RocketScale, 0f);
        Shared.enemyMissilesInUse.Add(missile);
        Frames();
        missile.RemoveMissile();
        Frames(2);
        Assert.False(missile.isInUse);
        Assert.Equal(scale, missile.Transform.LocalScale);
        // Getting the same object back shows that the restored scale is what the next user
        // receives.
        Assert.Same(missile, EnemyMissile.TakeFromPool(pool));
        Assert.Empty(Errors);
    }
}
