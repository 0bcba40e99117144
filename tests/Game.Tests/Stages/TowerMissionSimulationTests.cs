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
        Assert.False(tower.TakeHit(1e9));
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
        Gm.physicsManager!.DestroyEnemy(tower);
        AssertVictory();
    }
}
