using System.Numerics;
using Engine;
using Game.Enemies;
using Game.Foundation;
using Game.Presentation;
using Game.Tests.Content;

namespace Game.Tests.Enemies;

/// <summary>
/// The enemy projectiles of the battle's pools: the removal with or without its explosion, the reset at the end of
/// the frame, the water missile's launch values, its flight per frame and the shared launch step.
/// </summary>
[Collection("Game")]
public sealed class EnemyMissileTests(BuiltTables content) : CraftTestBase(content), IClassFixture<BuiltTables>
{
    // A pooled homing missile, set up as it launches; these tests look at what the base does with it.
    private static HomingMissile LaunchPlain(Vector3 at)
    {
        var m = Shared.enemyHomingMissilePool[0];
        m.isInUse = true;
        Shared.enemyMissilesInUse.Add(m);
        m.Transform.Position = at;
        m.Init();
        return m;
    }

    [Theory]
    [InlineData(ExplosionType.ExplosionTypeAir2)]
    [InlineData(ExplosionType.ExplosionTypeZulEnemy1)]
    public void A_removal_explodes_once_runs_the_end_action_once_and_resets_the_projectile_at_the_end_of_the_frame(ExplosionType kind)
    {
        var m = LaunchPlain(new Vector3(3f, 2f, 0f));
        var id = (m.tweenId, m.schedulerId);
        m.explosionType = kind;
        m.SetDamage(42);
        m.hasHit = true;
        m.radiusSQ = 9f;
        m.duration = 1f;
        m.reactToWater = false;
        m.isCollidable = false;
        var ends = 0;
        m.endFunc = () => ends++;
        m.RemoveMissile();
        Assert.Equal(1, ends);
        Assert.Null(m.endFunc);
        // Still in flight and untouched for the rest of the frame.
        Assert.Contains(m, Shared.enemyMissilesInUse);
        Assert.True(m.GameObject.ActiveSelf);
        Assert.Equal((true, 9f), (m.hasHit, m.radiusSQ));

        Frames();
        // The explosion set starts by the next frame, around the missile's last place (the Zul_ kinds come from the template pool).
        var zul = ObjectPoolManager.Instance.GetComponentsInChildren<Game.Presentation.Zul_Explosion>()
            .Any(z => z.GameObject.ActiveInHierarchy && Vector3.Distance(z.Transform.Position, new Vector3(3f, 2f, 0f)) < 2f);
        Assert.True(zul || AllExplosions.Any(e => e.IsInUse && Vector3.Distance(e.Transform.Position, new Vector3(3f, 2f, 0f)) < 2f));
        Assert.DoesNotContain(m, Shared.enemyMissilesInUse);
        Assert.False(m.GameObject.ActiveSelf);
        Assert.Equal(
            (false, true, false, 0.12f, true, 5f, false, true, false, false, true),
            (m.hasHit, m.isCollidable, m._doExplodeOnWater, m.radiusSQ, m.reactToWater, m.duration, m.isInUse, m.isDestructable, m._allowComboPoint, m.scheduleUpdate, m.createExplosion));
        Assert.Equal((kind, 42.0, id), (m.explosionType, m.GetDamage(), (m.tweenId, m.schedulerId)));
        Assert.Equal(1, ends);
    }

    [Fact]
    public void A_timeout_neither_explodes_nor_runs_the_end_action()
    {
        var m = LaunchPlain(new Vector3(3f, 2f, 0f));
        m.duration = 1f;
        var ends = 0;
        m.endFunc = () => ends++;
        m.RemoveAfterDuration();
        var explosions = ExplosionsShowing;
        Seconds(0.9f);
        Assert.True(m.GameObject.ActiveSelf);
        Seconds(0.2f);
        Assert.False(m.GameObject.ActiveSelf);
        Assert.DoesNotContain(m, Shared.enemyMissilesInUse);
        Assert.Equal((0, explosions), (ends, ExplosionsShowing));
        // The reset arms the explosion again for the next launch.
        Assert.True(m.createExplosion);
    }

    [Fact]
    public void Removing_an_inactive_projectile_does_nothing()
    {
        var m = Shared.enemyHomingMissilePool[1];
        m.hasHit = true;
        m.radiusSQ = 4f;
        m.RemoveMissile();
        Frames();
        Assert.Equal((true, 4f), (m.hasHit, m.radiusSQ));
    }

    [Fact]
    public void Launching_a_water_missile_resets_its_damage_radius_and_lifetime_so_a_launcher_sets_its_own_afterwards()
    {
        var m = Shared.enemyWaterMissilePool[0];
        m.SetDamage(35);
        m.radiusSQ = 5f;
        m.duration = 30f;
        m.Init();
        Assert.Equal((10.0, 90f / 103.632965f, 12f, 6.5f), (m.GetDamage(), m.radiusSQ, m.duration, m.gravity));
        Assert.False(m.createExplosion);
        Assert.Same(m.defaultSprite, m.missileSprite!.Sprite);
        Assert.False(m.boost!.ActiveSelf);
        m.SetDamage(35);
        Frames();
        Assert.Equal(35.0, m.GetDamage());
        Assert.StartsWith(WaterMissile.TWEEN_PREFIX, m.tweenId);
        Assert.Equal(WaterMissile.SCHEDULER_PREFIX + m.GetInstanceID(), m.schedulerId);
    }

    // dt is 1/30 s: calm, the vertical speed falls by 0.15 a frame; in attack mode it rises by 0.4 a frame; deeper
    // than 50 design units (0.48 world units) under the water it is at least 3 and rises by 0.2 a frame.
    [Theory]
    [InlineData(-1f, false, -6f, 0.25f, 3.25f)]
    [InlineData(-0.2f, false, -6f, 1f, -6.3f)]
    [InlineData(-1f, true, 0f, 1f, 0.8f)]
    [InlineData(2f, false, 1f, 1f, 0.7f)]
    public void Two_frames_of_water_missile_flight(float depth, bool attack, float gravity, float speedFactor, float gravityAfter)
    {
        var m = WaterMissile.Launch(new Vector3(0f, Globals.LOWERBOUNDARY + depth, 0f), 0f, 8f, 0f, 5f, skipHit: true)!;
        m.attackMode = attack;
        m.gravity = gravity;
        var start = Flat(m.Transform.Position);
        Frames(2);
        Assert.Equal(8f * speedFactor, m.horizontalVelocity, 4);
        Assert.Equal(gravityAfter, m.gravity, 3);
        Assert.True(m.Transform.Position.X > start.X);
    }

    [Fact]
    public void A_water_missile_that_climbs_above_the_ceiling_vanishes_without_an_explosion()
    {
        var m = WaterMissile.Launch(new Vector3(0f, Globals.UPPERBOUNDARY + 2.95f, 0f), 90f, 0f, 90f, 5f, skipHit: true)!;
        m.attackMode = true;
        m.gravity = 6f;
        var explosions = ExplosionsShowing;
        Frames();
        Assert.False(m.GameObject.ActiveSelf);
        Assert.False(m.isInUse);
        Assert.DoesNotContain(m, Shared.enemyMissilesInUse);
        Assert.Equal(explosions, ExplosionsShowing);
        Assert.False(m.IsInvoking(WaterMissile.ATTACK_MODE_CALL));
    }

    [Fact]
    public void The_shared_launch_takes_the_first_free_missile_skips_those_that_hit_when_asked_and_launches_none_from_a_full_pool()
    {
        var pool = Shared.enemyWaterMissilePool;
        Assert.Equal(Game.Scenes.PoolsScenePart.WaterMissilePoolSize, pool.Count);
        pool[0].hasHit = true;
        Assert.Same(pool[1], WaterMissile.Launch(Vector3.Zero, 270f, 0f, 90f, 5f, skipHit: true));
        Assert.Same(pool[0], WaterMissile.Launch(Vector3.Zero, 270f, 0f, -90f, 5f, skipHit: false));
        Assert.Equal(270f, pool[1].Transform.ZRotation, 2);
        for (var i = 2; i < pool.Count; i++) Assert.Same(pool[i], WaterMissile.Launch(Vector3.Zero, 270f, 0f, 90f, 5f, skipHit: true));
        var listed = Shared.enemyMissilesInUse.Count;
        Assert.Null(WaterMissile.Launch(Vector3.Zero, 270f, 0f, 90f, 5f, skipHit: false));
        Assert.Equal(listed, Shared.enemyMissilesInUse.Count);
    }
}
