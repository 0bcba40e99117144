using System.Numerics;
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Weapons;

namespace Game.Tests.Enemies;

// The chaser kinds on the battle scene: each spawned by its name and levelled from its sample brush row closes in on
// the player, turns to it and shoots it, the collision pass taking the player's health; one killed through the kill
// step; the legacy spawner's order; the test-drive spawn levelled from the first row of its key.
public sealed partial class ChaserSimulationTests
{
    private const float Design = 103.632965f;

    private void LoadSkeletons() => SkeletonLibrary.LoadDirectory(Path.Combine(content.ContentDir, "skeletons"));

    private static void HoldPlayer(Vector3 at)
    {
        Gm.player!.Transform.Position = at;
        Gm.player.canHit = true;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private static float DeltaAngle(float a, float b) => ((b - a) % 360f + 540f) % 360f - 180f;

    [Theory]
    [InlineData(EnemiesTemplates.HammerHeadName)]
    [InlineData(EnemiesTemplates.TrackerName)]
    [InlineData(EnemiesTemplates.SkyRunnerName)]
    [InlineData(EnemiesTemplates.BlastorName)]
    [InlineData(EnemiesTemplates.FlyBeeName)]
    [InlineData(EnemiesTemplates.ZulBlastorName)]
    public void Every_kind_levelled_from_its_brush_closes_in_turns_and_shoots_the_player_whose_health_the_collision_pass_takes(string name)
    {
        LoadSkeletons();
        Bridge.EquipmentID = 5;
        var hold = new Vector3(0f, 4f, 0f);
        HoldPlayer(hold);
        // The planes place themselves beside the player; the point chasers stay where they are put.
        var planes = name is not (EnemiesTemplates.FlyBeeName or EnemiesTemplates.ZulBlastorName);
        var e = (ChaserEnemy)Gm.SpawnEnemy(name, planes ? null : new Vector2(-15f, 6f))!;
        var row = BattleBrushEnemyScheme.Instance.GetItem(ChaserTestBase.BrushOf(name));
        Assert.Equal(name, row.SpawnKey);
        e.SetEnemyLevel(1, row.EnemyName, row.Id);
        Assert.Same(row, e.monsterData);
        Assert.Equal((row.MoveSpeed / 10000f, (float)row.PhysicsDefense, row.AttackRate / 1000f, (double)row.CriticalStrike),
            (e.stats.speed, e.stats.distanceToShoot, e.checkStateTime, e.skillShootProbability));
        Assert.InRange(e.stats.bulletDamage, row.PhysicsAttack * 0.9, row.PhysicsAttack * 1.1);

        var point = e.enemyPoint!;
        var start = Vector2.Distance(Flat(point.Position), Flat(hold));
        var closest = start;
        var turnedTo = float.MaxValue;
        var mine = new HashSet<Bullet>();
        var health = Gm.player!.Stats.health;
        var hitBy = -1.0;
        for (var frame = 0; frame < 30 * 25 && hitBy < 0; frame++)
        {
            HoldPlayer(hold);
            var before = Gm.player.Stats.health;
            Frames();
            if (e.bullet != null) mine.Add(e.bullet);
            var at = Flat(point.Position);
            closest = MathF.Min(closest, Vector2.Distance(at, Flat(hold)));
            var bearing = MathF.Atan2(hold.Y - at.Y, hold.X - at.X) * 180f / MathF.PI;
            turnedTo = MathF.Min(turnedTo, MathF.Abs(DeltaAngle(point.ZRotation, bearing)));
            if (Gm.player.Stats.health < before) hitBy = before - Gm.player.Stats.health;
        }
        Assert.True(hitBy > 0, $"{name} never hit the player");
        // Bullets, not a ram: the chaser lives on, and the test's cycle cost about its bullet damage (both guns' bullets may land in one).
        Assert.False(e.isDestroyed);
        Assert.NotEmpty(mine);
        Assert.True(Gm.player.Stats.health < health);
        Assert.InRange(hitBy, 1, 2 * e.stats.bulletDamage + 2);
        Assert.True(closest < start - 1f || start < 12f, $"{name} did not close in ({start} to {closest})");
        // The planes and the bee turn their nose to the player; the launcher keeps the facing its set-up gave it.
        if (e is not Zul_Blastor) Assert.InRange(turnedTo, 0f, 20f);
        Assert.DoesNotContain(Errors, t => t.Contains("Exception"));
    }

    [Fact]
    public void A_chaser_killed_through_the_kill_step_pays_the_kill_and_leaves_the_lists_after_its_two_frame_ends()
    {
        LoadSkeletons();
        Bridge.EquipmentID = 5;
        var e = EnemySpawning.SpawnLevelled(Gm, EnemiesTemplates.BlastorName)!;
        Assert.Equal(3303, e.monsterData!.Id);
        var kills = Gm.killsThisRun;
        var hits = 0;
        while (!e.TakeHit(50)) hits++;
        Assert.True(hits > 0);
        Assert.True(e.healthBar!.GameObject.ActiveSelf);
        Assert.Equal(0f, e.healthBar.bar!.Transform.LocalScale.X);
        Gm.physicsManager!.DestroyEnemy(e);
        Frames(2);
        Assert.Contains(e, Shared.enemyList);
        Frames();
        Assert.DoesNotContain(e, Shared.enemyList);
        Assert.True(e == null);
        Assert.Equal(kills + 1, Gm.killsThisRun);
        Assert.Equal(1, DeathSounds());
        // Its water missiles stop with it.
        var launched = Shared.enemyMissilesInUse.Count;
        Seconds(4f);
        Assert.True(Shared.enemyMissilesInUse.Count <= launched);
    }

    [Fact]
    public void The_legacy_spawner_lists_the_kinds_in_its_order_and_the_test_drive_spawn_takes_the_first_brush_of_its_key()
    {
        Assert.Equal(
            new[] { typeof(HammerHead), typeof(Tracker), typeof(Dozer), typeof(Blastor), typeof(SkyRunner), typeof(FlyBee) },
            Gm.kaldorin.Select(k => k.GetType()).ToArray());
        foreach (var key in new[] { "KALDORIN0", "KALDORIN1", "KALDORIN2", "KALDORIN4", "KALDORIN5", "KALDORIN6", "ZULBLASTOR" })
            Assert.Contains(Gm.enemyData, d => d.name == key && d.enemy is ChaserEnemy);
        Assert.DoesNotContain(Gm.enemyData, d => d.name == "KALDORIN3");

        // The test-bed mission of the chasers lists a brush of every kind.
        var brushes = MissionInfoScheme.Instance.GetItem("Mission3301").EnemyInfoes.Select(id => BattleBrushEnemyScheme.Instance.GetItem(id).SpawnKey);
        Assert.Equal(new[] { "KALDORIN2", "KALDORIN0", "KALDORIN4", "KALDORIN5", "KALDORIN6", "ZULBLASTOR" }, brushes.ToArray());

        Bridge.EquipmentID = 5;
        var tracker = EnemySpawning.SpawnLevelled(Gm, EnemiesTemplates.TrackerName)!;
        Assert.Equal(204, tracker.monsterData!.Id);
        Assert.Equal(900f, tracker.stats.distanceToShoot);
        // Without an equipment id the level comes from the game data's entry of the brush's kind.
        Bridge.EquipmentID = 0;
        var bee = (FlyBee)EnemySpawning.SpawnLevelled(Gm, EnemiesTemplates.FlyBeeName)!;
        Assert.Null(bee.monsterData);
        Assert.Equal(9500f / Design, bee.stats.distanceToShoot, 3);
        Assert.Null(EnemySpawning.SpawnLevelled(Gm, "KALDORIN3"));
    }
}
