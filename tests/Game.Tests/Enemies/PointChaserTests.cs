/*
 * Checks bees and launchers in a running test battle against values worked out by hand. Spawning,
 * frame stepping and the lists of flying bullets come from inherited helpers. Some tests let
 * frames run and watch the enemy, while others switch it off with Enabled and call its methods
 * directly, so that a single turn or shot is measured. The constructor places the player, and a
 * test that moves it does so before working out the expected direction.
 */
using System.Numerics;
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.Tests.Content;
using Game.Weapons;

namespace Game.Tests.Enemies;

/// <summary>
/// The bee and the alternate-art launcher, which fly by the shared chase step and fire single bullets: their set-up,
/// one bullet per check whether the player is ahead or behind, the bee's turn and shot, the launcher's fixed facing and
/// its aimed shot.
/// </summary>
[Collection("Game")]
public sealed class PointChaserTests : ChaserTestBase, IClassFixture<BuiltTables>
{
    public PointChaserTests(BuiltTables content)
        : base(content)
    {
        PutPlayer(0f, 2f);
    }

    /// <summary>
    /// Read anew at each use from the drawn body, not the player's root, so a test must take it
    /// after the player's last move.
    /// </summary>
    private static Vector2 PlayerBody => Flat(Gm.player!.skeletonAnimationTran!.Position);

    [Fact]
    public void Set_up_leaves_them_where_they_are_put_facing_the_player_with_their_values_and_no_marker()
    {
        // Seen from the origin the player is at atan2(7, 3), about 66.8 degrees; from the bee's
        // place at (-9, 2) it would be about 22.6, so the angle checked below tells the two apart.
        PutPlayer(3f, 7f);
        var bee = SpawnChaser<FlyBee>(EnemiesTemplates.FlyBeeName, at: new Vector2(-9f, 2f));
        var zul = SpawnChaser<Zul_Blastor>(EnemiesTemplates.ZulBlastorName, at: new Vector2(-9f, 5f));
        Assert.Equal(new Vector3(-9f, 2f, 0f), bee.Transform.Position);
        Assert.Equal(new Vector3(-9f, 5f, 0f), zul.Transform.Position);
        Assert.Empty(Gm.playerPingParent!.GetComponentsInChildren<Game.Enemies.PlayerPing>());
        var m = GameData.instance!.fileHandler!.currentMission;
        Assert.Equal((5f, 0.85f, 100.0, 100.0, 7f, 1, 100.0), (bee.stats.speed, bee.stats.turnSpeed, bee.stats.health, bee.stats.maxHealth.Value, bee.stats.bulletSpeed, bee.stats.coinAwarded, bee.stats.xp));
        Assert.Equal(Globals.difficulty + 2.5 + m, bee.stats.bulletDamage, 5);
        Assert.Equal((5f, 2f, 100.0, 350.0, 5.5f, 3, 350.0), (zul.stats.speed, zul.stats.turnSpeed, zul.stats.health, zul.stats.maxHealth.Value, zul.stats.bulletSpeed, zul.stats.coinAwarded, zul.stats.xp));
        Assert.Equal((Globals.difficulty + 3.5) * 2, zul.stats.bulletDamage, 5);
        Assert.Equal((true, true, true, false, true), (bee.scheduleUpdate, bee.allowFollow, bee.allowPushBack, bee.allowStack, bee.allowDeathParticles));
        Assert.Equal((true, true, true, false, true), (zul.scheduleUpdate, zul.allowFollow, zul.allowPushBack, zul.allowStack, zul.allowDeathParticles));
        var id = zul.GameObject.GetInstanceID();
        Assert.Equal(("Blastor" + id, "BlastorS" + id), (zul.tweenId, zul.schedulerId));
        // The bee's point was turned where the copy was made (the origin), the launcher's up axis where it was placed... also the origin.
        Assert.Equal(MathF.Atan2(7f, 3f) * 180f / MathF.PI, bee.enemyPoint!.ZRotation, 2);
        // From the origin, the body's position is itself the direction to it and only needs
        // scaling to length 1.
        var toBody = Vector2.Normalize(PlayerBody);
        Assert.Equal(toBody.X, zul.enemyPoint!.Up.X, 3);
        Assert.Equal(toBody.Y, zul.enemyPoint.Up.Y, 3);
        // No water missiles: its routine is never started.
        Seconds(4.5f);
        Assert.Empty(Shared.enemyMissilesInUse);
    }

    [Theory]
    [InlineData(EnemiesTemplates.FlyBeeName)]
    [InlineData(EnemiesTemplates.ZulBlastorName)]
    public void Before_their_level_is_set_neither_fires(string name)
    {
        var e = SpawnChaser<ChaserEnemy>(name, at: new Vector2(-6f, 2f));
        Seconds(3f);
        Assert.Empty(Flying);
        Assert.False(e.allowShooting);
    }

    [Theory]
    [InlineData(EnemiesTemplates.FlyBeeName)]
    [InlineData(EnemiesTemplates.ZulBlastorName)]
    public void Every_check_fires_one_bullet_with_the_player_in_range_even_behind_it(string name)
    {
        var e = SpawnChaser<ChaserEnemy>(name, level: true, at: new Vector2(-14f, 2f));
        // The count below needs every check to fire, so the probability is raised, and the enemy
        // is held still 14 units from the player to keep the range constant.
        e.skillShootProbability = 10000;
        e.checkStateTime = 0.5f;
        e.stats.speed = 0f;
        e.allowFollow = false;
        // Facing away from the player, which stays behind it.
        if (e is FlyBee) e.enemyPoint!.ZRotation = 180f;
        else e.enemyPoint!.Up = new Vector3(-1f, 0f, 0f);
        // A bullet that hit the player is back in its pool and may be fired again: count what is new in each frame.
        var fired = 0;
        var checks = 0;
        var last = new List<Bullet>();
        for (var i = 0; i < 90; i++)
        {
            // The timer counts up and falls back when a check runs, so a lower value after the
            // frame marks one check.
            var before = e.curCheckStateTime;
            Frames();
            if (e.curCheckStateTime < before) checks++;
            var fresh = NewBullets(last);
            Assert.True(fresh.Count <= 1);
            fired += fresh.Count;
            last = Flying.ToList();
        }
        // 90 frames are 3 seconds, room for six checks of 0.5 s; five also passes, as the last may
        // fall just outside.
        Assert.InRange(checks, 5, 6);
        Assert.Equal(checks, fired);

        // Out of range no check fires.
        e.stats.distanceToShoot = 1f;
        for (var i = 0; i < 45; i++)
        {
            Frames();
            Assert.Empty(NewBullets(last));
            last = Flying.ToList();
        }
    }

    [Fact]
    public void The_bee_turns_its_point_toward_the_player_and_fires_along_it_its_attack_distance_times_3000_design_units_in_its_bullet_speed()
    {
        var bee = SpawnChaser<FlyBee>(EnemiesTemplates.FlyBeeName, at: new Vector2(0f, 2f));
        // Switched off, the bee turns only when called here. SetUpdateVariables goes first because
        // it sets rSpeed, which scales the turn HandleRotation makes.
        bee.Enabled = false;
        PutPlayer(0f, 12f);
        bee.enemyPoint!.ZRotation = 0f;
        bee.SetUpdateVariables();
        bee.HandleRotation();
        Assert.Equal(90f, bee.playerRotation, 2);
        // One step turns at 50 × 0.85 = 42.5 degrees a second, far short of the 90 degrees at
        // which the player stands straight above.
        Assert.Equal(50f * 0.85f * Dt, bee.enemyPoint.ZRotation, 3);
        // Below the lower bound the point turns 3.5 times as fast.
        bee.Transform.Position = new Vector3(0f, -4f, 0f);
        bee.enemyPoint.ZRotation = 0f;
        bee.SetUpdateVariables();
        Assert.Equal(3.5f, bee.rSpeed);
        bee.HandleRotation();
        Assert.Equal(50f * 0.85f * 3.5f * Dt, bee.enemyPoint.ZRotation, 3);

        bee.Transform.Position = new Vector3(0f, 2f, 0f);
        bee.enemyPoint.ZRotation = 30f;
        bee.stats.attackDistance = 2f;
        bee.stats.bulletSpeed = 4f;
        bee.allowShooting = true;
        bee.shootLeft();
        var b = bee.bullet!;
        var z = 30f * MathF.PI / 180f;
        // The muzzle offset is measured from the up axis, hence sine for X and cosine for Y: at 30
        // - 45 = -15 degrees, 35 design units become about (-9.1, 33.8).
        var a = (30f - 45f) * MathF.PI / 180f;
        var muzzle = new Vector2(0f, 2f) + 35f / Design * new Vector2(MathF.Sin(a), MathF.Cos(a));
        Assert.Equal(muzzle.X, b.Transform.Position.X, 4);
        Assert.Equal(muzzle.Y, b.Transform.Position.Y, 4);
        // The bullet flies along its up axis, 90 degrees ahead of its rotation: 30 - 90 = -60,
        // read as 300.
        Assert.Equal(300f, b.Transform.ZRotation, 2);
        Assert.Equal(1f, b.Transform.LocalScale.X);
        Assert.Equal(1f, b.getRadiusEffect());
        Frames(30);
        // The full flight is 6000 design units in 4 seconds, so after 30 frames, one second, the
        // bullet has covered 1500 of them.
        var expected = muzzle + 2f * 3000f / Design / 4f * new Vector2(MathF.Cos(z), MathF.Sin(z));
        Assert.Equal(expected.X, b.Transform.Position.X, 2);
        Assert.Equal(expected.Y, b.Transform.Position.Y, 2);
    }

    [Fact]
    public void The_launcher_never_turns_and_fires_at_the_players_body_its_attack_distance_times_50_units_in_its_bullet_speed_over_half_its_speed()
    {
        var zul = SpawnChaser<Zul_Blastor>(EnemiesTemplates.ZulBlastorName, level: true, at: new Vector2(-10f, 2f));
        // Puts the next check far beyond the second that is run, so only facing and chase are
        // watched.
        zul.checkStateTime = 1000f;
        var facing = zul.enemyPoint!.ZRotation;
        PutPlayer(0f, 8f);
        Seconds(1f);
        Assert.Equal(facing, zul.enemyPoint.ZRotation, 3);
        // It chases through its body meanwhile.
        Assert.True(zul.rigid!.Velocity.Length() > 0f);

        zul.Enabled = false;
        zul.stats.speed = 2f;
        zul.stats.bulletSpeed = 3f;
        zul.stats.attackDistance = 0.5f;
        zul.allowShooting = true;
        zul.shootLeft();
        var b = zul.bullet!;
        // The shot is aimed from enemyPoint, so the expected direction must start there, not at
        // the launcher's root.
        var from = Flat(zul.enemyPoint.Position);
        var aim = Vector2.Normalize(PlayerBody - from);
        Assert.Equal(aim.X, b.Transform.Up.X, 2);
        Assert.Equal(aim.Y, b.Transform.Up.Y, 2);
        var start = Flat(b.Transform.Position);
        // 3 / (2 × 0.5) = 3 s for 0.5 × 50 units.
        Frames(30);
        var moved = Flat(b.Transform.Position) - start;
        Assert.Equal(25f / 3f, moved.Length(), 1);
        // Rounding can lift the dot product of two unit vectors just above 1, where Acos gives NaN
        // and the range check would fail.
        Assert.InRange(MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(moved), aim), -1f, 1f)) * 180f / MathF.PI, 0f, 1f);
    }

    [Fact]
    public void With_the_players_body_on_its_aiming_point_the_launchers_bullet_still_flies_roughly_up_and_right()
    {
        var zul = SpawnChaser<Zul_Blastor>(EnemiesTemplates.ZulBlastorName, at: new Vector2(4f, 4f));
        zul.Enabled = false;
        // Aiming point and body now coincide, so their difference is a zero vector, which has no
        // direction to normalise.
        zul.enemyPoint!.Position = new Vector3(PlayerBody, 0f);
        zul.allowShooting = true;
        zul.shootLeft();
        var up = zul.bullet!.Transform.Up;
        // At exactly 45 degrees both parts are about 0.707; a bound of 0.6 leaves some 8 degrees
        // to either side.
        Assert.True(up.X > 0.6f && up.Y > 0.6f);
    }
}
