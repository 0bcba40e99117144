/*
 * Tests the two shore bases apart from their full missions: a case spawns a base into a running
 * stage with SpawnBase and checks what its set-up, its watch or its end has done. InPlay or
 * GoToBattle must come first, because the spawn goes through the running battle and the base draws
 * its mines from the shared pool. A test that has to damage a base before set-up spawns it
 * uninitialised and calls Init itself. Results are read from the shared lists, the logs and
 * Globals.
 */
using System.Numerics;
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.Stages;
using Game.Tests.Content;

namespace Game.Tests.Stages;

/// <summary>The shore bases' rules on the real battle scene: hit tests, stats, towers, mines, the burning watch and bad templates.</summary>
[Collection("Game")]
public sealed class BaseTests(BuiltTables content) : TowerTestBase(content), IClassFixture<BuiltTables>
{
    /// <summary>
    /// Lets one theory run against both bases; the value picks the template in SpawnBase.
    /// </summary>
    public enum Kind
    {
        EnemyBase,
        LaserBase,
    }

    /// <summary>
    /// SpawnEnemy's last argument is the reverse of initialise: true leaves Init to the caller, who
    /// can first take parts off the base.
    /// </summary>
    private static Enemy SpawnBase(Kind k, bool initialise = true) =>
        Gm.SpawnEnemy(k == Kind.EnemyBase ? StagesTemplates.EnemyBaseName : StagesTemplates.LaserBaseName, null, !initialise)!;

    private static int MinesLaid() => Shared.enemyMissilesInUse.OfType<Mine>().Count();

    [Theory]
    [InlineData(Kind.EnemyBase)]
    [InlineData(Kind.LaserBase)]
    public void Both_hit_tests_of_a_base_reject_every_point(Kind k)
    {
        InPlay(BulletTowerStage);
        var b = SpawnBase(k);
        var at = b.Transform.Position;
        // The points are the base's own place, one beside it and the origin. The second test adds
        // a radius of 50, so even a wide blast on the spot must not count as a hit on the base.
        foreach (var p in new[] { new Vector2(at.X, at.Y), new Vector2(at.X + 3f, at.Y + 1f), Vector2.Zero })
        {
            Assert.False(b.CheckCollision(p));
            Assert.False(b.CheckCollision(p, 50f));
        }
    }

    [Theory]
    [InlineData(Kind.EnemyBase)]
    [InlineData(Kind.LaserBase)]
    public void A_base_s_stats_follow_the_training_level(Kind k)
    {
        InPlay(BulletTowerStage);
        // The level is set before the spawn, because the base takes its stats while it is set up.
        // Level 3 gives a bullet damage of 3 and a missile damage of 30.
        GameData.instance!.fileHandler!.TrainingLevel = 3;
        var b = SpawnBase(k);
        Assert.Equal(2100, b.stats.health);
        Assert.Equal(2100, b.stats.maxHealth.Value);
        Assert.Equal(3, b.stats.bulletDamage);
        Assert.Equal(30, b.stats.missileDamage);
        Assert.Equal(1050, b.stats.xp);
        Assert.Equal(b.stats.health, b.baseStats.health);
        Assert.Equal(ShoreBases.Place, b.Transform.Position);
        Assert.Equal(ShoreBases.Explosion, b.explosionType);
    }

    [Fact]
    public void The_enemy_base_shares_out_its_towers_health_and_switches_off_their_inner_cannons()
    {
        InPlay(BulletTowerStage);
        var b = (EnemyBase)SpawnBase(Kind.EnemyBase);
        // Widening the float 0.4f gives about 0.400000006, not the double 0.4. The towers' health
        // is compared without tolerance below, so the expected value must use the same widened
        // number.
        var share = (double)0.4f;
        Assert.NotEqual(0.4, share);
        // The medium play mode leaves the difficulty pass without a factor, so the shares stand as set.
        Assert.Equal((ControlTower.Health + ControlTower.Health) * share, b.controlTowerLeft!.stats.health);
        Assert.Equal((ControlTower.Health + ControlTower.Health) * share, b.controlTowerRight!.stats.maxHealth.Value);
        Assert.Equal(ControlTower.Health * 5 * share, b.controlTowerMain!.stats.health);
        // In round figures, with a ControlTower.Health of 1500, a side tower gets 2 * 1500 * 0.4 =
        // 1200 and the main tower 5 * 1500 * 0.4 = 3000. The tolerance absorbs the widened float.
        Assert.Equal(1200, b.controlTowerLeft.stats.health, 3);
        Assert.Equal(3000, b.controlTowerMain.stats.health, 3);
        // A side tower keeps only its outward cannon, left on the left tower and right on the
        // right one; the main tower has both switched off.
        Assert.True(b.controlTowerLeft.allowLeftCannon);
        Assert.False(b.controlTowerLeft.allowRightCannon);
        Assert.False(b.controlTowerMain.allowLeftCannon || b.controlTowerMain.allowRightCannon);
        Assert.False(b.controlTowerRight.allowLeftCannon);
        Assert.True(b.controlTowerRight.allowRightCannon);
        Assert.Equal(new Vector3(-EnemyBase.SideTowerX, EnemyBase.TowerHeight, 0f), b.controlTowerLeft.Transform.LocalPosition);
        Assert.Equal(new Vector3(EnemyBase.SideTowerX, EnemyBase.TowerHeight, 0f), b.controlTowerRight.Transform.LocalPosition);
    }

    [Fact]
    public void In_the_hard_mode_the_towers_shares_are_scaled_by_the_difficulty()
    {
        // The battle is entered step by step here because the play mode has to be chosen, and it
        // must be hard before the base spawns.
        GoToBattle(BulletTowerStage, mode: GamePlayMode.Hard);
        LeaveOverlay();
        StopCollisionPass();
        var b = (EnemyBase)SpawnBase(Kind.EnemyBase);
        // The expected factor comes from the game's own rule, fed with the current stage, mission
        // and player level. It must differ from 1, or the test could not tell a scaled share from
        // an unscaled one.
        var factor = StageRules.DifficultyCoefficient(Globals.g_currentStageData, MissionBuildings.CurrentMission, GamePlayMode.Hard,
            MissionManager.MissionDifficultyEasy, MissionManager.MissionDifficultyHard, Gm.player!.baseStats.level);
        Assert.NotEqual(1.0, factor);
        Assert.Equal(ControlTower.Health * 2 * (double)0.4f * factor, b.controlTowerLeft!.stats.health, 6);
        Assert.Equal(ControlTower.Health * 5 * (double)0.4f * factor, b.controlTowerMain!.stats.maxHealth.Value, 6);
    }

    [Theory]
    [InlineData(Kind.EnemyBase)]
    [InlineData(Kind.LaserBase)]
    public void A_base_lays_as_many_mines_as_the_pool_has_free_up_to_sixteen(Kind k)
    {
        InPlay(BulletTowerStage);
        var pool = Shared.enemyMinePool;
        Assert.True(pool.Count >= 20);
        // Marking everything past the first ten mines as taken leaves ten to hand out, so the base
        // must settle for ten instead of sixteen.
        foreach (var m in pool.Skip(10)) m.isInUse = true;
        var b = SpawnBase(k);
        var mines = Shared.enemyMissilesInUse.OfType<Mine>().ToList();
        Assert.Equal(10, mines.Count);
        for (var i = 0; i < mines.Count; i++)
        {
            var m = mines[i];
            // Mine i stands i spacings to the right of the first, so x can be checked closely,
            // while y need only lie in a band that starts at the lower boundary.
            Assert.Equal(b.Transform.Position.X - W(ShoreBases.MinesStart) + ShoreBases.MineSpacing * i, m.Transform.Position.X, 3);
            Assert.InRange(m.Transform.Position.Y, Globals.LOWERBOUNDARY, Globals.LOWERBOUNDARY + ShoreBases.MineHeightSpread);
            Assert.Equal(ShoreBases.MineSeconds, m.duration);
            Assert.Equal(ShoreBases.MineDamage, m.damage);
        }
        // The spin is stopped.
        var turn = mines[0].Transform.ZRotation;
        // A mine that still spun would show another angle after a second. The wait also shows that
        // the mines stay in play.
        Seconds(1f);
        Assert.Equal(turn, mines[0].Transform.ZRotation);
        Assert.All(mines, m => Assert.True(m.isInUse && m.GameObject.ActiveSelf));
    }

    [Fact]
    public void The_burning_watch_acts_once_after_completion_and_the_soldiers_run()
    {
        InPlay(BulletTowerStage);
        var b = (EnemyBase)SpawnBase(Kind.EnemyBase);
        Assert.All(b.soldierArray, s => Assert.True(s.GameObject.ActiveInHierarchy));
        Assert.All(b.soldierArray, s => Assert.Equal(Soldier.FireAnimation, s.enemySprite!.GetCurrent(0)!.Animation.Name));
        Assert.Equal(Soldier.FireTimeScale, b.soldierArray[0].enemySprite!.GetCurrent(0)!.TimeScale);
        // A second without completion shows first that the watch does not fire early.
        Seconds(1f);
        Assert.False(b.isOnFire);
        Assert.All(b.flameAnim, f => Assert.False(f.GameObject.ActiveSelf));

        // Setting the global flag is enough, as the watch follows it and not the towers. The base
        // has 0.35 s to react.
        Globals.isMissionComplete = true;
        Seconds(0.35f);
        Assert.True(b.isOnFire);
        Assert.All(b.flameAnim, f => Assert.Equal(ShoreBases.FlameAnimation, f.GetCurrent(0)!.Animation.Name));
        // The flames need not burn at one common speed; a time scale may lie up to 20 % either
        // side of 1.
        Assert.All(b.flameAnim, f => Assert.InRange(f.GetCurrent(0)!.TimeScale, 0.8f, 1.2f));
        Assert.All(b.soldierArray, s => Assert.Equal(Soldier.RunAnimation, s.enemySprite!.GetCurrent(0)!.Animation.Name));
        // Once: a flame put out and a soldier set firing again stay so.
        b.flameAnim[0].GameObject.SetActive(false);
        b.soldierArray[0].enemySprite!.SetAnimation(0, Soldier.FireAnimation, true);
        // Had the watch acted a second time within this second, the flame would be lit and the
        // soldier running again.
        Seconds(1f);
        Assert.False(b.flameAnim[0].GameObject.ActiveSelf);
        Assert.Equal(Soldier.FireAnimation, b.soldierArray[0].enemySprite!.GetCurrent(0)!.Animation.Name);
    }

    [Fact]
    public void The_soldiers_fire_on_their_gunShoot_events_and_skip_shots_without_a_free_bullet()
    {
        InPlay(BulletTowerStage);
        var b = (EnemyBase)SpawnBase(Kind.EnemyBase);
        Seconds(2f);
        // The damage tells the gunners' bullets from others in flight. ToList takes a copy, since
        // the shared list changes as frames run.
        var shots = Shared.enemyBulletInUse.Where(x => x.getDamage() == Soldier.ShotDamage).ToList();
        Assert.NotEmpty(shots);
        var s = shots[0];
        Assert.Equal(Soldier.ShotScale, s.Transform.LocalScale.X);
        Assert.Equal(Soldier.ShotRadius, s._radiusEffect);
        // The gunners face the bay: their shots climb to the left.
        var from = s.Transform.Position;
        // Position is a value, so "from" keeps the old place while the bullet moves on.
        Frames(3);
        Assert.True(s.Transform.Position.X < from.X && s.Transform.Position.Y > from.Y);

        // With the whole pool marked as taken, Shoot finds no bullet and must return without
        // adding one to the list.
        foreach (var x in Shared.enemyBulletPool) x.isInUse = true;
        var before = Shared.enemyBulletInUse.Count;
        b.soldierArray[0].Shoot();
        Assert.Equal(before, Shared.enemyBulletInUse.Count);
    }

    [Fact]
    public void A_base_template_without_a_tower_or_soldiers_logs_each_and_sets_up_the_rest_once()
    {
        InPlay(BulletTowerStage);
        var b = (EnemyBase)SpawnBase(Kind.EnemyBase, initialise: false);
        b.controlTowerMain = null;
        b.soldierArray = new List<Soldier>();
        // Read after the spawn but before Init, because it is Init that counts the enemy. Both
        // calls of Init are measured against this number.
        var enemies = Globals.numberOfEnemies;
        b.Init();
        Assert.Single(Logs, l => l.Text.Contains("controlTowerMain", StringComparison.Ordinal));
        Assert.Single(Logs, l => l.Text.Contains("soldierArray", StringComparison.Ordinal));
        // The missing main tower must not stop the set-up: the side towers and the sixteen mines
        // still have to be there.
        Assert.True(b.controlTowerLeft!.isInitialized && b.controlTowerRight!.isInitialized);
        Assert.Equal(16, MinesLaid());
        Assert.Equal(enemies + 1, Globals.numberOfEnemies);

        // A second Init must have no effect, or the base would be counted twice and draw more
        // mines from the pool.
        b.Init();
        Assert.Equal(16, MinesLaid());
        Assert.Equal(enemies + 1, Globals.numberOfEnemies);

        var l = (LaserBase)SpawnBase(Kind.LaserBase, initialise: false);
        l.laserTower = null;
        // One turret is left of the four, so the log must give the count as "1 of 4", and the
        // remaining turret must still be set up.
        l.turret = [l.turret[0]];
        l.Init();
        Assert.Single(Logs, x => x.Text.Contains("laserTower", StringComparison.Ordinal));
        Assert.Single(Logs, x => x.Text.Contains("turret", StringComparison.Ordinal) && x.Text.Contains("1 of 4", StringComparison.Ordinal));
        Assert.True(l.turret[0].initialized);
    }

    [Fact]
    public void A_base_s_end_completes_only_its_own_mission_and_only_the_laser_base_leaves()
    {
        InPlay(BulletTowerStage);
        var enemyBase = (EnemyBase)SpawnBase(Kind.EnemyBase);
        // The running stage is neither base's own mission, so both can fall without completing it.
        var laserBase = (LaserBase)SpawnBase(Kind.LaserBase);
        var enemies = Globals.numberOfEnemies;
        // A location other than zero makes clearing visible: it must survive the first round and
        // become zero only when the mission completes.
        Mm.Location = new Vector2(5f, 5f);
        enemyBase.Destroy();
        laserBase.Destroy();
        Frames(2);
        Assert.False(Globals.isMissionComplete);
        Assert.Equal(new Vector2(5f, 5f), Mm.Location);
        // The count was taken with both bases in play, so each end must lower it by one, even for
        // the base that stays standing.
        Assert.Equal(enemies - 2, Globals.numberOfEnemies);
        Assert.Equal(2, Sounds.Count(MissionBuildings.DestroySound));
        // The enemy base remains active and is not marked as destroyed, so Destroy can be called
        // on it again below.
        Assert.True(EngineObject.IsAlive(enemyBase) && enemyBase.GameObject.ActiveInHierarchy && !enemyBase.isDestroyed);
        Assert.True(laserBase.isDestroyed);

        // Only the mission type changes here, which shows that it decides whether the same call
        // completes the mission.
        Mm.missionType = Globals.MissionTypeEnemyBase;
        enemyBase.Destroy();
        Frames(2);
        Assert.True(Globals.isMissionComplete);
        Assert.Equal(Vector2.Zero, Mm.Location);
    }
}
