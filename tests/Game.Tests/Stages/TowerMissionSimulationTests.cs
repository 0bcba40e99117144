/*
 * Plays whole tower battles from entry to victory, one test for each kind of tower, and checks
 * that the first battle starts with its laser tower already open. InPlay holds the player and
 * switches the collision pass off, so damage to a tower comes from the test's own TakeHit calls
 * and its removal from DestroyEnemy. Shielded towers first lose their generator, then need a frame
 * to open. AssertVictory closes each won battle, following it from the log line to the call that
 * returns to the outer game.
 */
using System.Numerics;
using Engine;
using Game.BattleUI;
using Game.Foundation;
using Game.Stages;
using Game.Tests.Content;

namespace Game.Tests.Stages;

/// <summary>
/// The tower missions played through the outer game on the built sample: each tower stands on the water line, is
/// made vulnerable the way its mission asks, and its destruction by the kill step wins the battle.
/// </summary>
[Collection("Game")]
public sealed class TowerMissionSimulationTests(BuiltTables content) : TowerTestBase(content), IClassFixture<BuiltTables>
{
    /// <summary>
    /// Call this right after the kill step: two frames are enough for the mission to complete, and
    /// the 10 s after that give the victory time to play out.
    /// </summary>
    private void AssertVictory()
    {
        Frames(2);
        Assert.Contains(Logs, l => l.Text == "Mission Complete");
        Assert.True(Globals.isMissionComplete);
        // The controller answers with its victory and hands the player back to the outer game.
        Seconds(10f);
        Assert.Contains("CloseSillView", LuaCalls);
    }

    [Fact]
    public void The_bullet_tower_ignores_hits_until_its_generator_falls_then_spirals_and_its_end_wins()
    {
        InPlay(BulletTowerStage);
        var tower = Find<BulletTower>();
        Assert.Equal(Globals.MissionTypeBulletTower, Mm.missionType);
        Assert.Equal(Globals.LOWERBOUNDARY, tower.Transform.Position.Y);
        Assert.InRange(tower.Transform.Position.X, W(3000f), W(4000f));
        var generator = tower.generator!;
        Assert.Equal(tower.Transform.Position.X + W(600f), generator.Transform.Position.X, 4);
        Assert.Equal(BulletTower.ShieldAnimation, tower.enemySprite!.GetCurrent(0)!.Animation.Name);

        var health = tower.stats.health;
        // TakeHit returns true when the hit finishes the tower. False with unchanged health
        // therefore means that even 1e9 damage was ignored, not merely survived.
        Assert.False(tower.TakeHit(1e9));
        // Four seconds is longer than one 3 s pass of the shooting loop, so an unshielded tower
        // would have fired by now.
        Seconds(4f);
        Assert.Equal(health, tower.stats.health);
        Assert.Empty(Shared.enemyBulletInUse);

        KillGenerator(generator);
        Frames(1);
        Assert.Equal(BulletTower.BulletTowerType.unshielded, tower.currentState);
        Assert.Equal(BulletTower.ShootAnimation, tower.enemySprite.GetCurrent(0)!.Animation.Name);
        Seconds(1f);
        Assert.NotEmpty(Shared.enemyBulletInUse);
        Assert.True(tower.TakeHit(health));
        // TakeHit brings the health down but does not remove the tower; the mission's step comes
        // with the kill step.
        Gm.physicsManager!.DestroyEnemy(tower);
        AssertVictory();
    }

    [Fact]
    public void Mission_2s_laser_tower_opens_when_its_generator_falls_and_its_end_wins()
    {
        InPlay(LaserTowerStage);
        var tower = Find<LaserTower>();
        Assert.Equal(Globals.MissionTypeLaserTower, Mm.missionType);
        Assert.Equal(Globals.LOWERBOUNDARY, tower.Transform.Position.Y);
        Assert.InRange(tower.Transform.Position.X, W(3000f), W(4000f));
        // The tower swaps its outline by pointing bounds at another collider, so the test compares
        // references: the shielded one here, the open one once the generator is gone.
        Assert.Same(tower.colliderShield, tower.bounds);
        var generator = tower.generator!;
        Assert.True(generator.GameObject.ActiveInHierarchy && generator.initialized);
        // The shielded outline is the wide one; the laser finds the tower but does no harm.
        Assert.True(tower.CheckCollision(Inside(tower)));
        var health = tower.stats.health;
        Assert.False(tower.TakeHit(1e9));
        Assert.Equal(health, tower.stats.health);

        KillGenerator(generator);
        Frames(1);
        Assert.Equal(LaserTower.LaserTowerType.Unshielded, tower._currentState);
        Assert.Same(tower.colliderShieldOff, tower.bounds);
        Assert.True(tower.healthBar!.GameObject.ActiveSelf);
        Assert.Equal(LaserTower.OpenAnimation, tower.enemySprite!.GetCurrent(0)!.Animation.Name);
        Assert.True(tower.CheckCollision(Inside(tower)));
        // A point 3 world units to the side now misses, because the open outline is narrower than
        // the shielded one.
        Assert.False(tower.CheckCollision(Inside(tower) + new Vector2(3f, 0f)));
        // Its beam's events come and go without harm.
        var playerHealth = Gm.player!.Stats.health;
        Seconds(3.5f);
        Assert.Equal(playerHealth, Gm.player.Stats.health);
        Assert.True(tower.TakeHit(health + 1));
        Gm.physicsManager!.DestroyEnemy(tower);
        AssertVictory();
    }

    [Fact]
    public void The_control_tower_fires_water_missiles_every_3_s_and_its_end_wins_the_EnemyBuilding_mission()
    {
        InPlay(ControlTowerStage);
        var tower = Find<ControlTower>();
        Assert.Equal(Globals.MissionTypeEnemyBuilding, Mm.missionType);
        Assert.True(tower.isInitialized);
        Assert.Equal(new Vector3(Gm.player!.Transform.Position.X + W(5000f), Globals.LOWERBOUNDARY, 0f), tower.Transform.Position);
        Assert.Empty(Shared.enemyMissilesInUse);
        Seconds(3.1f);
        // Each of the two cannons has sent the first missile of its burst at 3 s. The second ones
        // are due at 3.5 s, so the count at 3.1 s is 2.
        Assert.Equal(2, Shared.enemyMissilesInUse.Count);
        Assert.True(tower.CheckCollision(Inside(tower)));
        tower.stats.health = -1;
        Gm.physicsManager!.DestroyEnemy(tower);
        AssertVictory();
    }

    [Fact]
    public void The_first_launch_battle_builds_its_laser_tower_open()
    {
        GoToBattle(0);
        // Stage 0 opens with two story messages, which have to be clicked away before the overlay
        // can be left and play begins.
        ClickThroughStory(2);
        LeaveOverlay();
        var tower = Find<LaserTower>();
        Assert.Equal(LaserTower.LaserTowerType.Unshielded, tower._currentState);
        Assert.Same(tower.colliderShieldOff, tower.bounds);
        Assert.True(tower.CheckCollision(Inside(tower)));
        // This tower starts without its shield, so its generator exists but is switched off.
        Assert.False(tower.generator!.GameObject.ActiveSelf);
        Assert.Empty(Errors);
    }
}
