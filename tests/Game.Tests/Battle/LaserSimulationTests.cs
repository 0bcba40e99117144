using Engine;
using Game.Enemies;
using Game.LuaBridge;
using Game.Tests.Content;
using Game.Weapons;

namespace Game.Tests.Battle;

/// <summary>
/// The player lasers in real battles of the test bed, sent by the sample outer game with the loadouts of their
/// missions (3701 the lock-on laser, 3702 the sector laser), against the enemies the mission's brushes bring, with
/// the fire control held.
/// </summary>
[Collection("Game")]
public sealed class LaserSimulationTests(BuiltTables content) : BattleTestBase(content, outerGame: null), IClassFixture<BuiltTables>
{
    private readonly BuiltTables content = content;

    public const int LockOnStage = 3701;
    public const int SectorStage = 3702;

    // The outer game sends the battle; play starts and the fire control is held. The mission's enemies stay; the
    // collision pass is off so that only the laser hurts them (its kill step still works).
    private Weapon EnterBattleFiring(int mission)
    {
        var script = ScriptedInput.Install();
        SkeletonLibrary.LoadDirectory(Path.Combine(content.ContentDir, "skeletons"));
        Looks.LoadFolder(Path.Combine(content.ContentDir, "looks"));
        LuaResLoader.DevelopmentFolder = Path.Combine(content.ContentDir, "lua");
        Lua("require('BattleManager')");
        Lua($"BattleManager.EnterBattle({mission})");
        Frames(2);
        Assert.Equal("GameScene", SceneManager.ActiveScene.Name);
        LeaveOverlay();
        StopCollisionPass();
        var player = Gm.player!;
        // The aircraft holds still and is not worn down by rams while the test watches.
        player.playerMovement!.Enabled = false;
        player.Stats.maxHealth.Value = player.Stats.health = 1e9;
        player.Stats.criticalHitRate = 0f;
        script.KeyDown(Key.Space);
        Frames();
        return player.weapon!;
    }

    [Fact]
    public void The_lock_on_stage_burns_the_missions_enemies_down_through_the_kill_step()
    {
        var gun = EnterBattleFiring(LockOnStage);
        Assert.Equal((207, 1601), (gun.csvRow_Equipment!.Id, gun.csvRow_CatSkill!.Id));
        var burnt = new Dictionary<Enemy, double>();
        var killed = new HashSet<Enemy>();
        for (var f = 0; f < 30 * 40 && killed.Count < 2; f++)
        {
            Frames();
            foreach (var shooter in gun.LaserShooters)
            foreach (var beam in shooter.Lasers)
            {
                var e = beam.Enemy;
                if (e == null || burnt.ContainsKey(e) || !e.laserDamaging) continue;
                Assert.Contains(e, Shared.enemyList);
                burnt[e] = e.stats.health;
            }
            foreach (var e in burnt.Keys)
                if (e == null || e.isDestroyed) killed.Add(e!);
        }
        Assert.NotEmpty(burnt);
        Assert.True(killed.Count >= 2, $"{killed.Count} of {burnt.Count} burnt enemies killed");
        Assert.All(killed, e => Assert.DoesNotContain(e, Shared.enemyList));
        Assert.True(Gm.killsThisRun >= killed.Count);
        Assert.Single(gun.LaserShooters);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_sector_stage_opens_a_triangle_with_each_shot_and_hurts_the_enemies_inside()
    {
        var gun = EnterBattleFiring(SectorStage);
        Assert.Equal((208, 1701), (gun.csvRow_Equipment!.Id, gun.csvRow_CatSkill!.Id));
        var hurt = new HashSet<Enemy>();
        var drawn = 0;
        var before = new Dictionary<Enemy, double>();
        for (var f = 0; f < 30 * 40 && (hurt.Count < 2 || drawn < 2); f++)
        {
            foreach (var e in Shared.enemyList) before[e] = e.stats.health;
            Frames();
            var data = Shared;
            foreach (var shooter in gun.SectorLaserShooters)
            foreach (var beam in shooter.Lasers)
            {
                if (beam.LaserMiddle == null) continue;
                foreach (var e in data.GetEnemiesTouchLaser(beam.LaserMiddle.Transform))
                    if (before.TryGetValue(e, out var h) && (e.stats.health < h || e.isDestroyed)) hurt.Add(e);
            }
            drawn = Logs.Count(l => l.Level == LogLevel.Info && l.Text.StartsWith("distance:12   width:1.5", StringComparison.Ordinal));
        }
        Assert.True(drawn >= 2, $"{drawn} triangles drawn");
        Assert.True(hurt.Count >= 2, $"{hurt.Count} enemies hurt inside a triangle");
        Assert.Empty(Errors);
    }
}
