/*
 * Checks the chasing plane by calling its step methods directly and comparing the results with
 * figures worked out by hand. The constructor spawns one plane, lets one frame run, then clears
 * `scheduleUpdate` so that the plane moves, turns and shoots when a test calls the step. A test
 * places sprite and player, calls `SetUpdateVariables` where the step needs fresh per-frame
 * values, then calls the handler it is about. The bullet test instead runs real time after the
 * shot, and the set-up test spawns a second plane.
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
/// The chasing plane's steps on the battle scene, run one at a time on a plane whose own per-frame step is held:
/// the heading, the shooting check, the speeds under water and above the ceiling, the flip and the guns, the dash.
/// </summary>
[Collection("Game")]
public sealed class DozerTests : CraftTestBase, IClassFixture<BuiltTables>
{
    /// <summary>
    /// Length of one battle frame in seconds; the expected turns and moves are rates multiplied by
    /// this.
    /// </summary>
    private const float Dt = 1f / 30f;
    /// <summary>
    /// Design units in one world unit, so 35 design units come to about 0.338 world units.
    /// </summary>
    private const float Design = 103.632965f;

    private readonly Dozer d;

    public DozerTests(BuiltTables content)
        : base(content)
    {
        // Player and plane start on one level, five units apart. The tests move both again before
        // they measure.
        PutPlayer(0f, 2f);
        d = SpawnDozer(-5f, 2f);
        d.enemySprite!.Transform.ZRotation = 0f;
        Frames();
        // Holding the plane comes after the first frame, which still runs its own step. Left on,
        // that step would add movement and turning to the calls the tests make by hand.
        d.scheduleUpdate = false;
        // Round figures replace the levelled stats, because the expected values below are built on
        // a turn speed of 2 and a speed of 4.
        d.stats.turnSpeed = 2f;
        d.stats.speed = 4f;
    }

    private Transform Sprite => d.enemySprite!.Transform;

    /// <summary>
    /// Places the plane and its sprite together. The sprite is a child that the dash moves on its
    /// own, so its local offset is cleared first; otherwise the nose would not sit at the given
    /// point.
    /// </summary>
    private void PutSprite(float x, float y, float z)
    {
        Sprite.LocalPosition = Vector3.Zero;
        d.Transform.Position = new Vector3(x, y, 0f);
        Sprite.ZRotation = z;
    }

    /// <summary>
    /// An offset of (5, 0.8816) lies at 10 degrees. Against a nose of 350 that is 340 away, so a
    /// full turn is added and the heading becomes 370; with the nose at 10 and the player at 350 a
    /// turn is taken off, giving -10. At (3, -3) the heading 315 is 15 from the nose and stays.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(5f, 0f, 0f, 1f)]
    [InlineData(0f, 5f, 90f, 90f)]
    [InlineData(-5f, 0f, 180f, 180f)]
    [InlineData(0f, -5f, 270f, 270f)]
    [InlineData(3f, -3f, 300f, 315f)]
    // The heading is brought within 200 degrees of the nose.
    [InlineData(5f, 0.8816f, 350f, 370f)]
    [InlineData(5f, -0.8816f, 10f, -10f)]
    public void The_heading_points_at_the_player_and_is_1_rather_than_0(float dx, float dy, float nose, float heading)
    {
        PutSprite(0f, 2f, nose);
        PutPlayer(dx, 2f + dy);
        // With rotation forbidden the heading is still worked out but the nose stays put, so the
        // two can be checked apart.
        d.allowRotation = false;
        d.HandleRotation();
        Assert.Equal(heading, d.playerRotation, 1);
        Assert.Equal(nose, Sprite.ZRotation, 2);
    }

    /// <summary>
    /// The player straight above gives a heading of 90. One step turns 50 × 2 / 30 = 3.33 degrees,
    /// so from 88.5 the remaining 1.5 is less than a step and the nose lands on 90 without
    /// overshooting.
    /// </summary>
    [Fact]
    public void The_nose_turns_at_the_turn_rate_and_snaps_to_the_heading_within_a_frame_step()
    {
        PutSprite(0f, 2f, 0f);
        PutPlayer(0f, 12f);
        Frames();
        d.SetUpdateVariables();
        d.HandleRotation();
        Assert.Equal(50f * 2f * Dt, Sprite.ZRotation, 3);
        Sprite.ZRotation = 88.5f;
        d.HandleRotation();
        Assert.Equal(90f, Sprite.ZRotation, 3);
    }

    /// <summary>
    /// Where the player stands relative to a plane whose nose points right.
    /// </summary>
    public enum Target
    {
        /// <summary>
        /// At (5, 1) the player is about 11 degrees off the nose and 5.1 units away.
        /// </summary>
        InCone,
        /// <summary>
        /// At (3, 4) the player is 5 units away, well in range, but 53 degrees off the nose, so the
        /// angle alone decides.
        /// </summary>
        OutsideCone,
        /// <summary>
        /// Straight ahead at 10 units, whose square equals the limit of 100 set below; the limit
        /// itself is already out of range.
        /// </summary>
        AtRange,
    }

    /// <summary>
    /// The probabilities 10000 and -1 take chance out of the check: the first lets it pass, the
    /// second makes it fail. A failed check also ends firing that is under way, which the rows
    /// starting with `firing` true show.
    /// </summary>
    [Theory]
    [InlineData(10000, Target.InCone, false, true)]
    [InlineData(10000, Target.InCone, true, true)]
    [InlineData(-1, Target.InCone, true, false)]
    [InlineData(10000, Target.OutsideCone, true, false)]
    [InlineData(10000, Target.AtRange, true, false)]
    [InlineData(10000, Target.OutsideCone, false, false)]
    public void The_shooting_check_starts_and_stops_the_firing_loop(int probability, Target target, bool firing, bool firesAfter)
    {
        PutSprite(0f, 2f, 0f);
        var (dx, dy) = target switch
        {
            Target.InCone => (5f, 1f),
            Target.OutsideCone => (3f, 4f),
            _ => (10f, 0f),
        };
        PutPlayer(dx, 2f + dy);
        d.stats.distanceToShoot = 100f;
        d.skillShootProbability = probability;
        d.allowShooting = firing;
        // The animation has to agree with the firing flag at the start, since the last assertion
        // reads the animation to see whether the state changed.
        d.enemySprite!.SetAnimation(0, firing ? Dozer.SHOOT_ANIMATION : Dozer.IDLE_ANIMATION, true);
        d.SetUpdateVariables();
        // Time short of the interval changes nothing; past it the check runs and the interval starts again.
        d.curCheckStateTime = d.checkStateTime - 1.5f * Dt;
        d.HandleShooting();
        Assert.Equal(firing, d.allowShooting);
        d.HandleShooting();
        Assert.Equal(0f, d.curCheckStateTime);
        Assert.Equal(firesAfter, d.allowShooting);
        Assert.Equal(firesAfter ? Dozer.SHOOT_ANIMATION : Dozer.IDLE_ANIMATION, d.enemySprite.GetCurrent(0)!.Animation.Name);
    }

    /// <summary>
    /// The rows stand for below the water, the open field and above the ceiling. The faster turn
    /// holds at both extremes, the quarter climb only under water.
    /// </summary>
    [Theory]
    [InlineData(-4f, 0.25f, 3.5f)]
    [InlineData(2f, 1f, 1f)]
    [InlineData(12f, 1f, 3.5f)]
    public void Under_water_the_plane_turns_three_and_a_half_times_faster_and_climbs_at_a_quarter(float y, float climb, float turn)
    {
        PutSprite(0f, y, 45f);
        // The player is far up and to the left, at a heading of about 117 degrees. The gap of 71
        // degrees is wider than the fastest step of 11.7, so the nose can't snap to the heading
        // and hide the rate.
        PutPlayer(-20f, y + 40f);
        Frames();
        d.SetUpdateVariables();
        Assert.Equal((climb, turn), (d.tSpeed, d.rSpeed));
        d.HandleRotation();
        Assert.Equal(45f + 50f * turn * 2f * Dt, Sprite.ZRotation, 2);
        var before = d.Transform.Position;
        // The turn just checked has moved the nose, so it is put back to 45, where the sideways
        // and upward shares of the speed are equal and differ only by `climb`.
        Sprite.ZRotation = 45f;
        d.HandleMovement();
        // Speed counts 60 design units for each unit of `speed` per second, so 4 at 45 degrees
        // gives about 0.055 world units a frame.
        var k = 60f / Design;
        var step = 4f * MathF.Sqrt(0.5f) * Dt * k;
        Assert.Equal(step, d.Transform.Position.X - before.X, 4);
        Assert.Equal(step * climb, d.Transform.Position.Y - before.Y, 4);
    }

    /// <summary>
    /// From a nose of 90 to 270 the picture is mirrored, which puts each gun on the other side. The
    /// gun angle an event uses is therefore swapped as well, so that the shot leaves from the side
    /// the event stands for.
    /// </summary>
    [Theory]
    [InlineData(0f, Dozer.SHOOT_RIGHT_EVENT, false, Dozer.LEFT_GUN_ANGLE)]
    [InlineData(0f, Dozer.SHOOT_LEFT_EVENT, false, Dozer.RIGHT_GUN_ANGLE)]
    [InlineData(30f, Dozer.SHOOT_RIGHT_EVENT, false, Dozer.LEFT_GUN_ANGLE)]
    [InlineData(90f, Dozer.SHOOT_RIGHT_EVENT, true, Dozer.RIGHT_GUN_ANGLE)]
    [InlineData(180f, Dozer.SHOOT_RIGHT_EVENT, true, Dozer.RIGHT_GUN_ANGLE)]
    [InlineData(180f, Dozer.SHOOT_LEFT_EVENT, true, Dozer.LEFT_GUN_ANGLE)]
    [InlineData(270f, Dozer.SHOOT_LEFT_EVENT, true, Dozer.LEFT_GUN_ANGLE)]
    public void Facing_left_flips_the_picture_and_swaps_the_gun_each_event_fires(float nose, string eventName, bool flipped, float gun)
    {
        PutSprite(0f, 2f, nose);
        d.SetEnemyImage();
        Assert.Equal(flipped ? -0.21f : 0.21f, Sprite.LocalScale.Y, 4);
        Assert.Equal(0.21f, Sprite.LocalScale.X, 4);
        d.allowShooting = true;
        // The handler is called with no track entry; the event's name is enough for it to pick the
        // gun.
        d.HandleSkeletonEvent(null!, GunEvent(eventName));
        var b = d.bullet!;
        Assert.Contains(b, Flying);
        Assert.True(b.isInUse);
        // The muzzle angle runs clockwise from straight up, hence sine for X and cosine for Y.
        var a = (nose - gun) * MathF.PI / 180f;
        var muzzle = new Vector2(0f, 2f) + 35f / Design * new Vector2(MathF.Sin(a), MathF.Cos(a));
        Assert.Equal(muzzle.X, b.Transform.Position.X, 4);
        Assert.Equal(muzzle.Y, b.Transform.Position.Y, 4);
        // The bullet is turned 90 degrees back from the nose and kept within 0 to 360. The
        // remainder of a negative number is negative in C#, so a turn is added first: nose 0 gives
        // -90, then 270.
        Assert.Equal(((nose - 90f) % 360f + 360f) % 360f, b.Transform.ZRotation, 2);
        Assert.Equal((d.stats.bulletDamage, 1f), (b.getDamage(), b.getRadiusEffect()));
        Assert.Same(d.bulletSprite, b.spriteRenderer!.Sprite);
    }

    /// <summary>
    /// The whole way is 3000 design units, about 28.9 world units, so after half the flight time
    /// the bullet should be about 14.5 units from its start at 30 degrees.
    /// </summary>
    [Fact]
    public void A_bullet_flies_3000_design_units_along_the_nose_in_the_bullet_speed_over_a_quarter_of_the_speed()
    {
        PutSprite(0f, 2f, 30f);
        d.stats.bulletSpeed = 2f;
        d.allowShooting = true;
        d.shootLeft();
        var b = d.bullet!;
        var start = Flat(b.Transform.Position);
        // 2 / (4 × 0.25) = 2 s for the whole way; the bullet's lifetime of 3 s does not end it first.
        Seconds(1f);
        var travel = 3000f / Design;
        var expected = start + 0.5f * travel * new Vector2(MathF.Cos(MathF.PI / 6f), MathF.Sin(MathF.PI / 6f));
        Assert.Equal(expected.X, b.Transform.Position.X, 2);
        Assert.Equal(expected.Y, b.Transform.Position.Y, 2);
    }

    [Fact]
    public void A_gun_fires_nothing_while_not_firing_or_without_a_free_bullet()
    {
        PutSprite(0f, 2f, 0f);
        d.shootLeft();
        Assert.Null(d.bullet);
        // Marking the pool as used leaves the list of flying bullets alone, so that list must
        // still be empty after the failed shot.
        foreach (var b in Shared.enemyBulletPool) b.isInUse = true;
        d.allowShooting = true;
        d.shootRight();
        Assert.Null(d.bullet);
        Assert.Empty(Flying);
    }

    /// <summary>
    /// The dash is measured as the sprite's offset from the plane, which leaves out the plane's own
    /// move in the same call. It is 0.5 × 4 = 2 units per call, not scaled by the frame time, while
    /// the sprite's turn is: 10 × 2 × 0.5 / 30 = 0.33 degrees.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_dash_moves_the_sprite_half_the_speed_a_frame_only_with_the_boost_allowed(bool boost)
    {
        PutSprite(0f, 2f, 0f);
        PutPlayer(20f, 2f);
        d.allowBoost = boost;
        // The heading is set by hand because `HandleRotation` is not called here, and the dash
        // turns the sprite in proportion to it.
        d.playerRotation = 10f;
        d.SetUpdateVariables();
        d.HandleMovement();
        Assert.Equal(boost ? 0.5f * 4f : 0f, Sprite.Position.X - d.Transform.Position.X, 4);
        Assert.Equal(boost ? 10f * Dt * 2f * 0.5f : 0f, Sprite.ZRotation, 3);
    }

    [Fact]
    public void Set_up_turns_the_sprite_to_the_player_and_marks_the_plane_with_a_red_marker()
    {
        // The player must be in place before the spawn, since set-up reads its position at once.
        PutPlayer(3f, 7f);
        var fresh = (Dozer)Gm.SpawnEnemy(EnemiesTemplates.DozerName)!;
        var s = fresh.enemySprite!.Transform;
        Assert.Equal((true, true, false, true, true), (fresh.scheduleUpdate, fresh.allowPushBack, fresh.allowStack, fresh.allowDeathParticles, fresh.allowFollow));
        Assert.Equal((0.075f, 0.21f, -0.21f), (fresh.enemySchedulerSpeed, fresh.scaleFactor, s.LocalScale.X));
        Assert.Equal((4f, 2f, 100.0, 250.0, 5f, 250.0), (fresh.stats.speed, fresh.stats.turnSpeed, fresh.stats.health, fresh.stats.maxHealth.Value, fresh.stats.bulletSpeed, fresh.stats.xp));
        Assert.Equal(Globals.difficulty + 2.5 + GameData.instance!.fileHandler!.currentMission, fresh.stats.bulletDamage);
        Assert.Equal(Dozer.IDLE_ANIMATION, fresh.enemySprite.GetCurrent(0)!.Animation.Name);
        // The sprite was turned where the copy was made (the origin), before the plane was put beside the player.
        Assert.Equal(MathF.Atan2(7f, 3f) * 180f / MathF.PI, s.ZRotation, 2);
        // The plane appears 1800 design units, about 17.4 world units, to either side of the
        // player, so the distance is compared without its sign.
        Assert.Equal(1800f / Design, MathF.Abs(fresh.Transform.Position.X - 3f), 3);
        Assert.InRange(fresh.Transform.Position.Y, 0f, 1400f / Design);
        // The constructor's plane is in the battle too, so the marker is looked up by its target.
        var ping = Gm.playerPingParent!.GetComponentsInChildren<Game.Enemies.PlayerPing>().Single(p => p.target == fresh.Transform);
        Assert.Equal(Game.Enemies.PlayerPing.Type.Red, ping.pingType);
        Assert.True(ping.isOnScreenEdge);
    }

    /// <summary>
    /// Takes the event from the loaded shooting animation, so a name the skeleton lacks makes the
    /// test throw rather than pass unnoticed.
    /// </summary>
    private static SkeletonEvent GunEvent(string name) =>
        SkeletonLibrary.Get(EnemiesTemplates.DozerSkeleton)!.FindAnimation(Dozer.SHOOT_ANIMATION)!.Events.First(e => e.Name == name);
}
