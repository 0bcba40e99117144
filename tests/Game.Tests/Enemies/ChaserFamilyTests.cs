/*
 * Runs the chasing planes' steps one at a time and compares each result with a value worked out in
 * the test. HeldPlane gives a plane that does not act by itself, so a test sets its fields and
 * calls SetUpdateVariables first, because the rotation, movement and shooting steps use the
 * distance and factors it stores. SpawnChaser gives a live plane for set-up and death, where
 * Frames moves the game on. Bullets are read from Flying, debris from the object pool and kills
 * from Gm, and the constructor parks the player far away so that stray bullets do not meet him.
 */
using System.Numerics;
using Engine;
using Game.BattleUI;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.Tests.Content;

namespace Game.Tests.Enemies;

/// <summary>
/// The chasing planes' shared steps on the battle scene, each run on a plane whose own per-frame step is held: the
/// members' set-up values, the heading and the turn, the firing check, the gun events with each member's muzzles,
/// flights and bullets, a speed of 0, the health bar's fill, a template without a skeleton, and the death.
/// </summary>
[Collection("Game")]
public sealed class ChaserFamilyTests : ChaserTestBase, IClassFixture<BuiltTables>
{
    public ChaserFamilyTests(BuiltTables content)
        : base(content)
    {
        // Out of the way of the planes' bullets unless a test puts it elsewhere.
        PutPlayer(-40f, 30f);
    }

    /// <summary>
    /// The nose angle and the flip live on the sprite's transform, while the plane's own transform
    /// carries the position.
    /// </summary>
    private static Transform Sprite(ChaserPlane p) => p.enemySprite!.Transform;

    /// <summary>
    /// Works out the expected damage from the difficulty and the mission. With both at 1 it gives
    /// 6.75 for the tracker, 4.5 for the hammer head, 13.5 for the sky runner and 9 from the last
    /// arm, which serves the blastor.
    /// </summary>
    private static double BulletDamage(string name)
    {
        float d = Globals.difficulty;
        float m = GameData.instance!.fileHandler!.currentMission;
        return name switch
        {
            EnemiesTemplates.TrackerName => (d + 3.5f) * 1.5f,
            EnemiesTemplates.HammerHeadName => d + 2.5f + m,
            EnemiesTemplates.SkyRunnerName => (d + 2.5f + m) * 3f,
            _ => (d + 3.5f) * 2f,
        };
    }

    [Theory]
    // name, speed, maximum health, bullet speed, coins, xp, entry distance (design units), animation speed, update flag
    [InlineData(EnemiesTemplates.TrackerName, 8.5f, 150.0, 6f, 2, 100.0, 1500f, 1.2f, true)]
    [InlineData(EnemiesTemplates.HammerHeadName, 5f, 100.0, 7f, 1, 100.0, 1500f, 0.5f, true)]
    [InlineData(EnemiesTemplates.SkyRunnerName, 10f, 350.0, 5f, 4, 100.0, 1800f, 2f, false)]
    [InlineData(EnemiesTemplates.BlastorName, 5f, 350.0, 5.5f, 3, 350.0, 1800f, 1f, true)]
    public void Set_up_gives_each_plane_its_values_a_red_marker_and_a_place_beside_the_player(
        string name, float speed, double max, float bulletSpeed, int coins, double xp, float entry, float animationSpeed, bool schedules)
    {
        // The player stands off the origin on both axes, so the first heading (about 66.8 degrees)
        // and the sideways distance cannot come out right by accident.
        PutPlayer(3f, 7f);
        var p = SpawnChaser<ChaserPlane>(name);
        // Set-up has to fill both stat sets alike. Health is 100 whatever the maximum, so a plane
        // with a maximum of 350 starts below it until something else sets its health.
        foreach (var s in new[] { p.stats, p.baseStats })
        {
            Assert.Equal((speed, 100.0, max, bulletSpeed, coins, xp), (s.speed, s.health, s.maxHealth.Value, s.bulletSpeed, s.coinAwarded, s.xp));
            Assert.Equal(BulletDamage(name), s.bulletDamage, 5);
            // A range of 0 keeps a plane from firing before its level is set; the sky runner gets
            // round this with the separate range checked below.
            Assert.Equal(0f, s.distanceToShoot);
        }
        if (p is SkyRunner runner)
        {
            // The sky runner's turn speed is checked as a span, not a fixed number, but both stat
            // sets must hold the same value.
            Assert.InRange(p.stats.turnSpeed, 1.65f, 2.15f);
            Assert.Equal(p.stats.turnSpeed, p.baseStats.turnSpeed);
            Assert.Equal(10000f / Design, runner.distanceToShoot, 4);
        }
        else Assert.Equal(p is HammerHead ? 0.85f : 2f, p.stats.turnSpeed);
        Assert.Equal((schedules, true, true, false, true), (p.scheduleUpdate, p.allowFollow, p.allowPushBack, p.allowStack, p.allowDeathParticles));
        Assert.Equal((0.075f, 0.21f), (p.enemySchedulerSpeed, p.scaleFactor));
        Assert.Equal(animationSpeed, p.enemySprite!.TimeScale);
        Assert.Equal(ChaserPlane.IDLE_ANIMATION, p.enemySprite.GetCurrent(0)!.Animation.Name);
        // Turned toward the player where the copy was made (the origin), then put beside the player.
        Assert.Equal(MathF.Atan2(7f, 3f) * 180f / MathF.PI, Sprite(p).ZRotation, 2);
        // The plane may come in on either side, hence the absolute distance.
        Assert.Equal(entry / Design, MathF.Abs(p.Transform.Position.X - 3f), 3);
        Assert.InRange(p.Transform.Position.Y, 0f, 1400f / Design);
        // Single also fails when a plane has two markers or none.
        var ping = Gm.playerPingParent!.GetComponentsInChildren<PlayerPing>().Single(g => g.target == p.Transform);
        Assert.Equal((PlayerPing.Type.Red, true), (ping.pingType, ping.isOnScreenEdge));
        if (p is Blastor)
        {
            // The instance id makes both names differ from plane to plane, so two blastors do not
            // share a tween or scheduler name.
            var id = p.GameObject.GetInstanceID();
            Assert.Equal(("Blastor" + id, "BlastorS" + id), (p.tweenId, p.schedulerId));
        }
        Assert.False(p.healthBar!.GameObject.ActiveSelf);
    }

    [Theory]
    // A player exactly on the right axis (or on the root) gives 1, which the launcher takes round to 359.
    [InlineData(EnemiesTemplates.TrackerName, 5f, 0f, 0f, 1f)]
    [InlineData(EnemiesTemplates.TrackerName, 0f, 0f, 0f, 1f)]
    [InlineData(EnemiesTemplates.BlastorName, 5f, 0f, 270f, 359f)]
    [InlineData(EnemiesTemplates.BlastorName, 0f, 0f, 270f, 359f)]
    [InlineData(EnemiesTemplates.SkyRunnerName, 0f, 5f, 90f, 90f)]
    [InlineData(EnemiesTemplates.BlastorName, -5f, 0f, 180f, 180f)]
    [InlineData(EnemiesTemplates.HammerHeadName, 3f, -3f, 300f, 315f)]
    // The heading is brought within 200 degrees of the nose.
    [InlineData(EnemiesTemplates.HammerHeadName, 5f, 0.8816f, 350f, 370f)]
    [InlineData(EnemiesTemplates.TrackerName, 5f, -0.8816f, 10f, -10f)]
    [InlineData(EnemiesTemplates.BlastorName, 5f, 0f, 0f, -1f)]
    public void The_heading_points_at_the_player_is_1_rather_than_0_and_stays_within_200_degrees_of_the_nose(
        string name, float dx, float dy, float nose, float heading)
    {
        // The plane stands at (0, 2) and the player is placed relative to it. An offset of (5,
        // 0.8816) lies at 10 degrees; seen from a nose at 350 that is 340 away, so the heading
        // becomes 370, just 20 away.
        var p = HeldPlane<ChaserPlane>(name, 0f, 2f, nose);
        PutPlayer(dx, 2f + dy);
        // With following off, HandleRotation still works out playerRotation but leaves the nose
        // alone, so the heading can be checked by itself.
        p.allowFollow = false;
        p.HandleRotation();
        Assert.Equal(heading, p.playerRotation, 1);
        Assert.Equal(nose, Sprite(p).ZRotation, 2);
    }

    [Theory]
    // height of the plane, nose before, follow, (vertical factor, turn factor), nose after; the player straight above (90)
    [InlineData(2f, 0f, true, 1f, 1f, 50f * 2f / 30f)]
    [InlineData(2f, 88.5f, true, 1f, 1f, 90f)]
    [InlineData(2f, 87.9f, true, 1f, 1f, 87.9f + 50f * 2f / 30f)]
    [InlineData(-4f, 0f, true, 0.25f, 3.5f, 50f * 2f * 3.5f / 30f)]
    [InlineData(12f, 0f, true, 1f, 3.5f, 50f * 2f * 3.5f / 30f)]
    [InlineData(2f, 0f, false, 1f, 1f, 0f)]
    public void The_nose_snaps_within_a_frame_step_else_turns_at_the_rate_with_the_bounds_factors(
        float y, float nose, bool follow, float climb, float turn, float after)
    {
        // The plain turn step is 50 × 2 / 30 = 3.33 degrees. From 88.5 the nose is 1.5 short of 90
        // and snaps; from 87.9 it is 2.1 short, does not snap, and the full step carries it past
        // to 91.23.
        var p = HeldPlane<Tracker>(EnemiesTemplates.TrackerName, 0f, y, nose);
        PutPlayer(0f, y + 10f);
        p.allowFollow = follow;
        // Picks the climb and turn factors from the plane's height: at −4 the climb falls to a
        // quarter and the turn rises to 3.5, at 12 only the turn rises. The two steps below use
        // these factors.
        p.SetUpdateVariables();
        Assert.Equal((climb, turn), (p.tSpeed, p.rSpeed));
        Assert.Equal(100f, p.totalDistanceSquared, 3);
        p.HandleRotation();
        Assert.Equal(90f, p.playerRotation, 2);
        Assert.Equal(after, Sprite(p).ZRotation, 2);

        // It flies along the nose, its climb scaled by the frame's factor.
        Sprite(p).ZRotation = 45f;
        var before = p.Transform.Position;
        p.HandleMovement();
        // Speed counts design units per sixtieth of a second: 8.5 makes 17 in a frame of a
        // thirtieth, and at 45 degrees each axis gets about 12.02 of them, turned into world units
        // by Design.
        var step = 8.5f * MathF.Sqrt(0.5f) * Dt * 60f / Design;
        Assert.Equal(step, p.Transform.Position.X - before.X, 4);
        Assert.Equal(step * climb, p.Transform.Position.Y - before.Y, 4);
    }

    [Theory]
    // name, roll chance, angle off the nose, distance, squared range set (-1: the set-up's), fires
    [InlineData(EnemiesTemplates.TrackerName, 10000, 5f, 5f, 100f, true)]
    [InlineData(EnemiesTemplates.TrackerName, 10000, 19f, 5f, 100f, true)]
    [InlineData(EnemiesTemplates.TrackerName, 10000, 21f, 5f, 100f, false)]
    // The range holds a squared distance: 9.9 is inside a range of 100, 10.1 is not.
    [InlineData(EnemiesTemplates.HammerHeadName, 10000, 0f, 9.9f, 100f, true)]
    [InlineData(EnemiesTemplates.HammerHeadName, 10000, 0f, 10.1f, 100f, false)]
    [InlineData(EnemiesTemplates.BlastorName, -1, 0f, 5f, 100f, false)]
    // Before its level is set only the long-range plane, with a range of its own, fires.
    [InlineData(EnemiesTemplates.TrackerName, 10000, 0f, 5f, -1f, false)]
    [InlineData(EnemiesTemplates.BlastorName, 10000, 0f, 5f, -1f, false)]
    [InlineData(EnemiesTemplates.SkyRunnerName, 10000, 0f, 9.5f, -1f, true)]
    [InlineData(EnemiesTemplates.SkyRunnerName, 10000, 0f, 10f, -1f, false)]
    public void A_check_fires_on_a_passed_roll_within_the_nose_cone_and_the_squared_range(
        string name, int chance, float angle, float distance, float range, bool fires)
    {
        var p = HeldPlane<ChaserPlane>(name, 0f, 2f, 0f);
        var a = angle * MathF.PI / 180f;
        // Places the player at the given distance and at the given angle off a nose that points
        // along 0.
        PutPlayer(distance * MathF.Cos(a), 2f + distance * MathF.Sin(a));
        // A negative range in the row keeps what set-up left: 0 for most planes, while the sky
        // runner's own squared range lies between 90.25 (9.5 fires) and 100 (10 does not).
        if (range >= 0f) p.stats.distanceToShoot = range;
        // Rolls run from 0 to 9999 and pass when not above the chance, so 10000 passes on any roll
        // and −1 on none.
        p.skillShootProbability = chance;
        p.SetUpdateVariables();
        // Short of the interval nothing is decided; past it the check runs and the interval starts again.
        p.curCheckStateTime = p.checkStateTime - 1.5f * Dt;
        // The timer starts 1.5 frames short: this call leaves it half a frame below the interval,
        // the next takes it half a frame past.
        p.HandleShooting();
        Assert.False(p.allowShooting);
        p.HandleShooting();
        Assert.Equal(0f, p.curCheckStateTime);
        Assert.Equal(fires, p.allowShooting);
        var playing = p.enemySprite!.GetCurrent(0)!.Animation.Name;
        // The planes' shooting animations share this prefix and differ after it, so the prefix
        // serves all members.
        if (fires) Assert.StartsWith("shootEnemyPlane", playing, StringComparison.Ordinal);
        else Assert.Equal(ChaserPlane.IDLE_ANIMATION, playing);
    }

    [Theory]
    [InlineData(5000)]
    [InlineData(0)]
    public void A_roll_passes_when_the_chance_is_not_below_it_and_a_failed_roll_restarts_the_idle_loop(int chance)
    {
        var p = HeldPlane<Tracker>(EnemiesTemplates.TrackerName, 0f, 2f, 0f);
        PutPlayer(5f, 2f);
        p.stats.distanceToShoot = 100f;
        // 5000 splits the rolls about evenly, while 0 still lets a roll of exactly 0 pass, one in
        // 10000.
        p.skillShootProbability = chance;
        var passed = 0;
        var failed = 0;
        for (var i = 0; i < 200; i++)
        {
            // The track entry is kept to tell a restarted idle loop, which is a new entry, from
            // one that simply went on.
            var before = p.enemySprite!.GetCurrent(0);
            p.SetUpdateVariables();
            p.curCheckStateTime = p.checkStateTime;
            p.HandleShooting();
            // Compared in both directions each round, so a failed roll must also end the firing
            // that an earlier round began.
            Assert.Equal(p.shootRandom <= chance, p.allowShooting);
            Assert.InRange(p.shootRandom, 0, 9999);
            if (p.allowShooting)
            {
                passed++;
                Assert.Equal(Tracker.SHOOT_ANIMATION, p.enemySprite.GetCurrent(0)!.Animation.Name);
                // Firing already, a passed roll leaves the loop running.
                p.curCheckStateTime = p.checkStateTime;
                var loop = p.enemySprite.GetCurrent(0);
                // Forces the second roll to pass whatever number comes up; the row's chance is put
                // back afterwards for the next round.
                p.skillShootProbability = 10000;
                p.HandleShooting();
                Assert.Same(loop, p.enemySprite.GetCurrent(0));
                p.skillShootProbability = chance;
            }
            else
            {
                failed++;
                var idle = p.enemySprite.GetCurrent(0)!;
                Assert.Equal(ChaserPlane.IDLE_ANIMATION, idle.Animation.Name);
                Assert.NotSame(before, idle);
            }
        }
        Assert.True(failed > 0);
        // With a chance of 0 there may well be no pass in 200 rounds, so one is demanded just for
        // the other row.
        if (chance > 0) Assert.True(passed > 0);
    }

    [Theory]
    // name, nose, event, flipped, gun
    [InlineData(EnemiesTemplates.TrackerName, 30f, ChaserPlane.SHOOT_RIGHT_EVENT, false, ChaserEnemy.LEFT_GUN_ANGLE)]
    [InlineData(EnemiesTemplates.TrackerName, 180f, ChaserPlane.SHOOT_RIGHT_EVENT, true, ChaserEnemy.RIGHT_GUN_ANGLE)]
    [InlineData(EnemiesTemplates.HammerHeadName, 0f, ChaserPlane.SHOOT_LEFT_EVENT, false, ChaserEnemy.RIGHT_GUN_ANGLE)]
    [InlineData(EnemiesTemplates.HammerHeadName, 300f, ChaserPlane.SHOOT_RIGHT_EVENT, false, ChaserEnemy.LEFT_GUN_ANGLE)]
    [InlineData(EnemiesTemplates.SkyRunnerName, 90f, ChaserPlane.SHOOT_LEFT_EVENT, true, ChaserEnemy.LEFT_GUN_ANGLE)]
    [InlineData(EnemiesTemplates.SkyRunnerName, 270f, ChaserPlane.SHOOT_RIGHT_EVENT, true, ChaserEnemy.RIGHT_GUN_ANGLE)]
    [InlineData(EnemiesTemplates.BlastorName, 60f, ChaserPlane.SHOOT_LEFT_EVENT, false, ChaserEnemy.RIGHT_GUN_ANGLE)]
    [InlineData(EnemiesTemplates.BlastorName, 200f, ChaserPlane.SHOOT_LEFT_EVENT, true, ChaserEnemy.LEFT_GUN_ANGLE)]
    public void A_gun_event_fires_the_gun_the_flip_gives_from_its_muzzle_with_the_members_flight(
        string name, float nose, string eventName, bool flipped, float gun)
    {
        // Unflipped, the right event fires the left gun and the left event the right gun; a
        // flipped sprite swaps them back. The rows flip at noses of 90, 180, 200 and 270 and not
        // at 0, 30, 60 and 300.
        var p = HeldPlane<ChaserPlane>(name, 0f, 2f, nose);
        p.stats.attackDistance = 1.5f;
        // Sets the flip from the nose, shown by the sign of the sprite's Y scale. It must run
        // before the gun event, since the flip decides which gun fires.
        p.SetEnemyImage();
        Assert.Equal(flipped ? -0.21f : 0.21f, Sprite(p).LocalScale.Y, 4);
        // Without this flag the gun events fire nothing, as the next test shows.
        p.allowShooting = true;
        var skeleton = p.enemySprite!.SkeletonData!;
        var shoot = skeleton.Animations.Select(a => a.Name).Single(n => n.StartsWith("shootEnemyPlane", StringComparison.Ordinal));
        p.HandleAnimationEvent(null!, GunEvent(skeleton.Name, shoot, eventName));

        var b = p.bullet!;
        Assert.Single(Flying);
        Assert.Contains(b, Flying);
        // The muzzle lies 35 design units from the plane. Sine goes to X and cosine to Y, so this
        // angle is counted from straight up and clockwise.
        var a = (nose - gun) * MathF.PI / 180f;
        var muzzle = new Vector2(0f, 2f) + 35f / Design * new Vector2(MathF.Sin(a), MathF.Cos(a));
        Assert.Equal(muzzle.X, b.Transform.Position.X, 4);
        Assert.Equal(muzzle.Y, b.Transform.Position.Y, 4);
        // The bullet is drawn a quarter turn behind the nose, and the sum brings the angle into 0
        // to 360: a nose of 30 gives −60 and so 300.
        Assert.Equal(((nose - 90f) % 360f + 360f) % 360f, b.Transform.ZRotation, 2);
        Assert.Equal(p is Tracker ? 1.5f : 1f, b.Transform.LocalScale.X, 4);
        Assert.Equal((p.stats.bulletDamage, 1f), (b.getDamage(), b.getRadiusEffect()));
        Assert.Same(p.bulletSprite, b.spriteRenderer!.Sprite);

        // The flight: 3000 design units along the nose (the heavy plane's times its attack distance) in the member's time.
        var s = p.stats;
        var leftGun = gun == ChaserEnemy.LEFT_GUN_ANGLE;
        // Flight time grows with bulletSpeed, so a larger value makes a slower bullet. At set-up
        // values the tracker's takes 6 / (8.5 × 0.25) = 2.82 s, the blastor's 5.5 / (5 × 0.5) =
        // 2.2 s, and the hammer head's 7 s from the right gun but 5.6 s from the left.
        var time = p switch
        {
            HammerHead when !leftGun => s.bulletSpeed,
            Blastor => s.bulletSpeed / (s.speed * 0.5f),
            _ => s.bulletSpeed / (s.speed * 0.25f),
        };
        var travel = 3000f / Design * (p is HammerHead ? 1.5f : 1f);
        var start = Flat(b.Transform.Position);
        // Fifteen frames are half a second, which is the 0.5 in the expected position below.
        Frames(15);
        var z = nose * MathF.PI / 180f;
        var expected = start + travel * 0.5f / time * new Vector2(MathF.Cos(z), MathF.Sin(z));
        Assert.Equal(expected.X, b.Transform.Position.X, 2);
        Assert.Equal(expected.Y, b.Transform.Position.Y, 2);
    }

    [Fact]
    public void A_gun_fires_nothing_while_the_plane_is_not_firing_or_without_a_free_bullet()
    {
        var p = HeldPlane<SkyRunner>(EnemiesTemplates.SkyRunnerName, 0f, 2f, 0f);
        // The first half goes through both the event and a direct call while allowShooting is
        // still off, and neither may take a bullet.
        p.HandleAnimationEvent(null!, GunEvent(EnemiesTemplates.SkyRunnerSkeleton, SkyRunner.SHOOT_ANIMATION, ChaserPlane.SHOOT_LEFT_EVENT));
        p.shootRight();
        Assert.Null(p.bullet);
        Assert.Empty(Flying);
        // The second half allows shooting but flags the whole pool as taken, so both guns must
        // cope with getting no bullet.
        foreach (var b in Shared.enemyBulletPool) b.isInUse = true;
        p.allowShooting = true;
        p.shootLeft();
        p.shootRight();
        Assert.Null(p.bullet);
        Assert.Empty(Flying);
    }

    [Fact]
    public void With_a_speed_of_0_a_plane_stands_and_its_bullets_fly_their_lifetime_instead_of_hanging_for_ever()
    {
        var p = HeldPlane<Tracker>(EnemiesTemplates.TrackerName, 0f, 2f, 0f);
        // The tracker's flight time divides by the speed, and in floating point 6 / (0 × 0.25) is
        // infinity, not an exception, so without a guard the bullet would hang in place.
        p.stats.speed = 0f;
        // Lets the held plane run its own frame step again, so that standing still is tested on a
        // live plane.
        p.Enabled = true;
        p.allowShooting = true;
        p.shootLeft();
        var b = p.bullet!;
        var start = Flat(b.Transform.Position);
        Seconds(1.5f);
        Assert.Equal(new Vector3(0f, 2f, 0f), p.Transform.Position);
        // The bullet's lifetime of 3 s stands in for the endless flight.
        Assert.Equal(start.X + 3000f / Design * 0.5f, b.Transform.Position.X, 1);
        // Brings the total to 3.2 s, just past the lifetime, by when the bullet must be out of
        // flight and free for reuse.
        Seconds(1.7f);
        Assert.DoesNotContain(b, Flying);
        Assert.False(b.isInUse);
        Assert.DoesNotContain(Errors, t => t.Contains("Exception"));
    }

    [Theory]
    [InlineData(1f, 0.99f)]
    [InlineData(1.5f, 0.99f)]
    [InlineData(0.5f, 0.49f)]
    [InlineData(0.005f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(-0.4f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void The_bar_shows_the_fraction_less_a_hundredth_and_never_less_than_empty(float fraction, float fill)
    {
        // The fraction is capped at 1, lowered by 0.01 and kept from going below 0: 1.5 shows 0.99
        // and 0.005 shows an empty bar. NaN has to end as empty too, instead of reaching the
        // scale.
        var bar = SpawnChaser<Tracker>(EnemiesTemplates.TrackerName).healthBar!;
        bar.SetDisplayHealth(fraction);
        Assert.Equal(new Vector3(fill, 1f, 0f), bar.bar!.Transform.LocalScale);
    }

    [Theory]
    [InlineData(EnemiesTemplates.TrackerName)]
    [InlineData(EnemiesTemplates.FlyBeeName)]
    public void A_template_without_skeleton_or_aiming_point_still_flies_is_hit_and_dies(string name)
    {
        // The sprite and the aiming point are taken away before InitWithPosition, which must then
        // get by without a skeleton and make a child named Point, logging one warning.
        var e = (ChaserEnemy)Gm.SpawnEnemy(name, null, true)!;
        e.enemySprite!.GameObject.SetActive(false);
        e.enemySprite = null;
        e.enemyPoint = null;
        e.InitWithPosition(new Vector2(-12f, 2f));
        Assert.Equal("Point", e.enemyPoint!.Name);
        Assert.Same(e.Transform, e.enemyPoint.Parent);
        Assert.Single(Logs, l => l.Level == LogLevel.Warning && l.Text.Contains("no aiming point", StringComparison.Ordinal));
        // Both values are set to 100 so that the hit of 10 below leaves exactly 90.
        e.stats.health = e.stats.maxHealth.Value = 100;
        var at = e.Transform.Position;
        Seconds(1f);
        Assert.True(Vector3.Distance(at, e.Transform.Position) > 0.5f);
        // Collision is tested at the point that was made as a replacement, so it must work as a
        // target and not merely exist.
        Assert.True(e.CheckCollision(Flat(e.enemyPoint.Position)));
        Assert.False(e.TakeHit(10));
        Assert.Equal(90, e.stats.health, 6);
        Gm.physicsManager!.DestroyEnemy(e);
        Frames(3);
        // The variable still holds a reference; the engine's equality reports a destroyed object
        // as null.
        Assert.True(e == null);
        Assert.DoesNotContain(Errors, t => t.Contains("Exception"));
    }

    [Theory]
    [InlineData(EnemiesTemplates.TrackerName)]
    [InlineData(EnemiesTemplates.HammerHeadName)]
    [InlineData(EnemiesTemplates.SkyRunnerName)]
    [InlineData(EnemiesTemplates.BlastorName)]
    [InlineData(EnemiesTemplates.FlyBeeName)]
    [InlineData(EnemiesTemplates.ZulBlastorName)]
    public void Killed_it_keeps_flying_two_frame_ends_then_the_base_destruction_removes_it_at_the_third(string name)
    {
        var e = SpawnChaser<ChaserEnemy>(name, at: new Vector2(-15f, 6f));
        var kills = Gm.killsThisRun;
        // The kill marks the plane as destroyed at once, but it stays listed through two frames.
        // The death sound comes with the second frame and the removal with the third.
        Gm.physicsManager!.DestroyEnemy(e);
        Assert.True(e.isDestroyed);
        Frames();
        Assert.Contains(e, Shared.enemyList);
        Assert.Equal(0, DeathSounds());
        Frames();
        Assert.Contains(e, Shared.enemyList);
        Assert.Equal(1, DeathSounds());
        Frames();
        Assert.DoesNotContain(e, Shared.enemyList);
        Assert.True(e == null);
        Assert.Equal(kills + 1, Gm.killsThisRun);
    }

    [Fact]
    public void A_dying_chaser_throws_three_burning_pieces_exactly_when_the_seeded_roll_at_its_first_frame_end_is_below_a_fifth()
    {
        // No automatic fire at the chasers, which would draw rolls of its own.
        StopCollisionPass();
        var seen = new HashSet<int>();
        // Thirty seeds are tried so that rolls on both sides of the chance come up.
        for (var seed = 1; seed <= 30; seed++)
        {
            var e = SpawnChaser<FlyBee>(EnemiesTemplates.FlyBeeName, at: new Vector2(-20f + seed, 9f));
            // Its shooting check draws no roll meanwhile.
            e.checkStateTime = 1000f;
            // Taken before the death so that pieces still flying from an earlier seed are not
            // counted again.
            var before = DebrisInUse();
            // Its own death, without the kill step's death explosions, whose staggered pieces draw rolls of their own.
            e.isDestroyed = true;
            e.Destroy();
            // Seeded after Destroy and just before the frame, so that the debris roll is the first
            // number drawn. The separate source below has the same seed and predicts that number
            // without using it up.
            RandomSource.Seed(seed);
            var expected = new RandomSource(seed).Value < ChaserEnemy.DEBRIS_CHANCE ? 3 : 0;
            Frames();
            // The place is noted after the first frame, because two frames later the chaser no
            // longer exists.
            var at = Flat(e.Transform.Position);
            Frames(2);
            var thrown = DebrisInUse().Except(before).ToList();
            Assert.Equal(expected, thrown.Count);
            Assert.All(thrown, g => Assert.InRange(Vector2.Distance(at, Flat(g.Transform.Position)), 0f, 2f));
            seen.Add(expected);
        }
        // Both outcomes, no pieces and three, must have come up, or one side of the chance would
        // have gone untested.
        Assert.Equal(2, seen.Count);
    }

    // The death's two frame ends run on a routine and a body the chaser made when it came.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void Chasers_dying_together_start_their_deaths_without_allocating_once_a_crowd_has_died()
    {
        StopCollisionPass();
        long Deaths()
        {
            var crowd = Enumerable.Range(0, 10).Select(i => SpawnChaser<FlyBee>(EnemiesTemplates.FlyBeeName, at: new Vector2(-20f + i, 9f))).ToArray();
            Frames();
            // Just the Destroy calls are measured; the frames that finish the deaths come after
            // the second reading.
            var before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var e in crowd) e.Destroy();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Frames(3);
            Assert.All(crowd, e => Assert.True(e == null));
            return bytes;
        }
        // The first crowd's count is ignored, since it may still create what later crowds reuse.
        Deaths();
        AllocationRuns.Fresh(Deaths).AssertClean();
    }

    /// <summary>
    /// Looks under the pool manager and keeps pieces that are both flagged as in use and active,
    /// since the pool's idle pieces are found there too. The list is a snapshot, which the debris
    /// test needs for its before and after.
    /// </summary>
    private static List<Game.Presentation.Gibs> DebrisInUse() =>
        ObjectPoolManager.Instance.GetComponentsInChildren<Game.Presentation.Gibs>().Where(g => g.isInUse && g.GameObject.ActiveSelf).ToList();
}
