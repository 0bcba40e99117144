/*
 * Plays two shore-base missions from entering the battle to victory, and checks that a brush row
 * spawns a working turret. GoToBattle and LeaveOverlay bring a stage to the point of play; the
 * tests then let time pass, look through the shared bullet and missile lists, and kill the targets
 * with the physics manager's DestroyEnemy. Victory is read from the log, and half a second later
 * the base must be on fire.
 */
using System.Numerics;
using Engine;
using Game.Enemies;
using Game.Foundation;
using Game.Stages;
using Game.Tests.Content;
using Game.Weapons;

namespace Game.Tests.Stages;

/// <summary>
/// The two shore-base missions played through the outer game on the built sample: the base stands with its
/// gunners firing, its towers or turrets at work and its mines afloat; shots pass through the base; destroying its
/// targets through the kill step wins, and then the base burns and its gunners run.
/// </summary>
[Collection("Game")]
public sealed class BaseMissionSimulationTests(BuiltTables content) : TowerTestBase(content), IClassFixture<BuiltTables>
{
    public const int EnemyBaseStage = 5501;
    public const int LaserBaseStage = 5502;

    // A player bullet held at a point in flight, as the collision pass sees the player's shots.
    private static Bullet PlayerBulletAt(Vector3 at, double damage)
    {
        // The in-use flag keeps the pool's other users off this bullet, and the place in
        // playerBulletInUse makes it count as a shot in flight. The caller takes it off that list
        // when done. First throws if no bullet is idle.
        var b = Shared.playerBulletPool.First(x => !x.isInUse && !x.GameObject.ActiveSelf);
        b.isInUse = true;
        b.GameObject.SetActive(true);
        b.Transform.Position = at;
        b.setDamage(damage);
        Shared.playerBulletInUse.Add(b);
        return b;
    }

    private static int SoldierShots() => Shared.enemyBulletInUse.Count;

    private static List<Mine> MinesInFlight() => Shared.enemyMissilesInUse.OfType<Mine>().ToList();

    [Fact]
    public void The_enemy_base_stands_armed_lets_shots_pass_and_its_three_towers_win_then_it_burns()
    {
        GoToBattle(EnemyBaseStage);
        LeaveOverlay();
        // Movement is switched off so that the player does not steer about during the seconds that
        // follow.
        Gm.player!.playerMovement!.Enabled = false;
        var b = Find<EnemyBase>();
        Assert.Equal(Globals.MissionTypeEnemyBase, Mm.missionType);
        Assert.Equal(ShoreBases.Place, b.Transform.Position);
        Assert.Equal(16, MinesInFlight().Count);
        Assert.All(MinesInFlight(), m => Assert.Equal(ShoreBases.MineDamage, m.damage));
        var towers = new[] { b.controlTowerLeft!, b.controlTowerMain!, b.controlTowerRight! };
        Assert.All(towers, t => Assert.True(t.isInitialized));
        Assert.False(b.healthBar!.GameObject.ActiveSelf);

        Seconds(4f);
        // The gunners fire, the side towers launch water missiles.
        Assert.Contains(Shared.enemyBulletInUse, x => x.getDamage() == Soldier.ShotDamage);
        Assert.Contains(Shared.enemyMissilesInUse, m => m is WaterMissile);

        // A heavy player shot at the base itself passes through.
        var health = b.stats.health;
        // Ten times the base's health would destroy it if the shot counted, so unchanged health
        // after two frames shows that it passed through.
        var shot = PlayerBulletAt(b.Transform.Position, health * 10);
        Frames(2);
        Assert.Equal(health, b.stats.health);
        Assert.False(b.isDestroyed);
        Assert.False(Globals.isMissionComplete);
        Shared.playerBulletInUse.Remove(shot);

        // Killing the three towers is enough to win. The base itself stays alive as an object and
        // burns, which the last assertion checks.
        foreach (var t in towers) Gm.physicsManager!.DestroyEnemy(t);
        Frames(2);
        Assert.Contains(Logs, l => l.Text == "Mission Complete");
        // The base notices the completed mission on its own shortly afterwards, so time must pass
        // before the fire is checked.
        Seconds(0.5f);
        Assert.True(b.isOnFire);
        Assert.All(b.flameAnim, f => Assert.True(f.GameObject.ActiveInHierarchy));
        Assert.All(b.soldierArray, s => Assert.Equal(Soldier.RunAnimation, s.enemySprite!.GetCurrent(0)!.Animation.Name));
        Assert.True(IsAlive(b));
    }

    private static bool IsAlive(EngineObject o) => EngineObject.IsAlive(o);

    [Fact]
    public void The_laser_base_s_four_turrets_fire_and_its_laser_tower_wins()
    {
        GoToBattle(LaserBaseStage);
        LeaveOverlay();
        Gm.player!.playerMovement!.Enabled = false;
        var b = Find<LaserBase>();
        Assert.Equal(Globals.MissionTypeEnemyLaserBase, Mm.missionType);
        Assert.Equal(16, MinesInFlight().Count);
        Assert.Equal(4, b.turret.Length);
        Assert.All(b.turret, t => Assert.False(t.isDestructable));
        // Turret 0 carries the multiplied damage and turret 3 the plain one, which the check of
        // the shots below relies on.
        Assert.Equal(Turret.BulletDamage * LaserBase.FrontTurretDamageMultiple, b.turret[0].stats.bulletDamage);
        Assert.Equal(Turret.BulletDamage, b.turret[3].stats.bulletDamage);
        var tower = b.laserTower!;
        Assert.Equal(b.Transform.Position, tower.Transform.Position);
        Assert.Equal(LaserBase.TowerBulletDamage, tower.stats.bulletDamage);

        Seconds(2.5f);
        // Bullets are matched by kind and damage only, so turrets of equal damage may be satisfied
        // by the same bullet.
        foreach (var t in b.turret)
            Assert.Contains(Shared.enemyBulletInUse, x => x.bulletType == Turret.ShotKind && x.getDamage() == t.stats.bulletDamage);

        // The generator goes first and the tower two frames later; victory is looked for only
        // after both are gone.
        Gm.physicsManager!.DestroyEnemy(tower.generator!);
        Frames(2);
        Gm.physicsManager!.DestroyEnemy(tower);
        Frames(2);
        Assert.Contains(Logs, l => l.Text == "Mission Complete");
        Seconds(0.5f);
        Assert.True(b.isOnFire);
    }

    [Fact]
    public void Mission_2s_turret_brush_spawns_the_real_turret()
    {
        GoToBattle(LaserTowerStage);
        LeaveOverlay();
        StopCollisionPass();
        // Row 203 must name the turret's template, from which the factory spawns the enemy. The
        // two flags at the end show that the turret was set up and is being updated, not merely
        // created.
        var row = Game.Data.BattleBrushEnemyScheme.Instance.GetItem(203);
        Assert.Equal(StagesTemplates.TurretName, row.EnemyName);
        Find<EnemyFactory>().GenerateEnemy(row);
        var t = Find<Turret>();
        Assert.True(t.initialized && t.scheduleUpdate);
    }
}
