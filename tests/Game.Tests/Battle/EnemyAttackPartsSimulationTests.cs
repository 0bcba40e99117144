using System.Numerics;
using Engine;
using Game.Enemies;
using Game.Scenes;
using Game.Startup;
using Game.Tests.Content;

namespace Game.Tests.Battle;

/// <summary>
/// The battle of mission 1 with the sample's looks and the built-in skeletons loaded as the boot scene loads them,
/// the overlay left and the enemy factory off. A homing missile, a mine and a bomb taken from their pools and a beam
/// and a lightning strike made from their templates are fired at the player one after another; the collision pass
/// tests the missiles on its five-frame cycle.
/// </summary>
[Collection("Game")]
public sealed class EnemyAttackPartsSimulationTests : BattleTestBase, IClassFixture<BuiltTables>
{

    public EnemyAttackPartsSimulationTests(BuiltTables content)
        : base(content)
    {
        // The sample's looks (the package copies them into the built-in resources) and the built-in skeletons.
        Looks.LoadFolder(Path.Combine(content.ContentDir, BootScene.LooksFolder));
        HotResManager.LoadBuiltinSkeletons();
        GoToBattle(1);
        LeaveOverlay();
        if (Gm.eFactory != null) Gm.eFactory.SetEnabled(false);
        // Every hit costs what it asks for (at least 1), and nothing heals between hits.
        var stats = Gm.player!.Stats;
        stats.damageReductionPoint = 0;
        stats.damageReduction = 0;
        stats.regen = 0;
    }

    private static double Health => Gm.player!.Stats.health;

    private static Vector3 Skin => Gm.player!.skeletonAnimationTran!.Position;

    // One frame with the player held at a point; the collision pass tests the enemy missiles on one frame in five.
    private static void Step(float x, float y)
    {
        Gm.player!.Transform.Position = new Vector3(x, y, 0f);
        Frames();
    }

    // Steps with the player held until the missile is back in its pool.
    private void UntilBack(EnemyMissile m, float seconds)
    {
        for (var i = 0; i < seconds * 30 && m.isInUse; i++) Step(0f, 3f);
        Assert.False(m.isInUse, $"{m.Name} is still flying");
    }

    private static T Fire<T>(List<T> pool, Vector3 at, float heading = 0f) where T : EnemyMissile
    {
        var m = EnemyMissile.TakeFromPool(pool)!;
        m.Transform.Position = at;
        m.Transform.ZRotation = heading;
        m.Init();
        Shared.enemyMissilesInUse.Add(m);
        return m;
    }

    [Fact]
    public void Missiles_a_beam_and_a_strike_fired_at_the_player_cost_what_the_collision_pass_and_their_steps_deal_and_the_missiles_return_to_their_pools()
    {
        foreach (var look in new[] { "missile_homing", "homing_flame", "mine_enemy", "bomb_enemy", "thunder_lightning", "lightning_alert" })
            Assert.True(Looks.Contains(look), look);
        foreach (var skeleton in new[] { "enemyLaser", "zapperAttack", "lightningBolt" })
            Assert.True(SkeletonLibrary.Contains(skeleton), skeleton);
        Step(0f, 3f);
        var start = Health;
        var maxHealth = Gm.player!.Stats.maxHealth.Value;

        // A homing missile from 8 units behind, with its trail and flame.
        var homing = Fire(Shared.enemyHomingMissilePool, Skin - new Vector3(8f, 0f, 0f));
        homing.SetDamage(20);
        homing.EnableTrail();
        homing.EnableBoost();
        homing.ResetBoostPosition();
        homing.RemoveAfterDuration();
        UntilBack(homing, 3f);
        Assert.Equal(20, start - Health, 6);

        // A mine above the player, worth a quarter of its maximum health.
        var before = Health;
        var mine = Fire(Shared.enemyMinePool, Skin + new Vector3(0f, 2.5f, 0f));
        UntilBack(mine, 4f);
        Assert.Equal(maxHealth / 4, before - Health, 6);

        // A bomb dropped just above the player.
        before = Health;
        var bomb = Fire(Shared.enemyBombPool, Skin + new Vector3(0f, 1.5f, 0f));
        bomb.RemoveAfterDuration();
        UntilBack(bomb, 4f);
        Assert.Equal(10, before - Health, 6);

        // A beam on the player for a second: 0.25 a frame, raised to 1.
        before = Health;
        var beam = Templates.Instantiate(EnemiesTemplates.EnemyLaserKey)!.GetComponent<Laser>()!;
        beam.Transform.Position = Skin - new Vector3(6f, 0f, 0f);
        beam.Init();
        beam.setDamage = 7.5;
        beam.SetLaserScale(20f, 1f);
        beam.setAllowSound = true;
        beam.SetIsActive(false);
        beam.SetIsActive(true);
        for (var i = 0; i < 30; i++) Step(0f, 3f);
        beam.SetIsActive(false);
        Assert.Equal(30, before - Health, 3);

        // A lightning strike under which the player waits: 15 hits of 1.
        before = Health;
        var strike = Templates.Instantiate(EnemiesTemplates.LightningAttackKey)!.GetComponent<LightningAttack>()!;
        strike.PlayLightningAnim();
        var x = strike.mainPosX;
        for (var i = 0; i < 30 * 3; i++) Step(x, 3f);
        Assert.False(strike.GameObject.ActiveSelf);
        Assert.Equal(15, before - Health, 6);

        Assert.Equal(20 + maxHealth / 4 + 10 + 30 + 15, start - Health, 3);
        Assert.Empty(Shared.enemyMissilesInUse);
        Assert.All(Shared.enemyHomingMissilePool.Concat<EnemyMissile>(Shared.enemyMinePool).Concat(Shared.enemyBombPool), m =>
        {
            Assert.False(m.isInUse || m.hasHit);
            Assert.False(m.GameObject.ActiveSelf);
        });
        Assert.Empty(Errors);
    }
}
