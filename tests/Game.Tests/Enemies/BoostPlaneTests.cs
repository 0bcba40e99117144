/*
 * Checks the flight and fire of the two boost planes, the bird and the wing, frame by frame.
 * BoostFlight.Thrust is tested alone as a table, and the flight tests then call it with a plane's
 * own speed and heading to get the value enemyAcceleration must have after one frame; that field
 * carries the velocity from step to step. Kind makes a plane from its template, SetEnemyLevel
 * loads its figures where a test depends on them, and Hold sets the places of plane and player
 * before each frame. Boost and range thresholds are compared with squared distances.
 */
using System.Numerics;
using Engine;
using Game.Enemies;
using Game.Foundation;
using Game.Tests.Content;

namespace Game.Tests.Enemies;

/// <summary>
/// The boost planes in the battle of mission 1 with the sample skeletons: the velocity step as a table, the boost and
/// far thresholds of each plane, the height floor, the ±30° shooting window with its animations, the upright flip,
/// the shot roll, and the death wing's rockets.
/// </summary>
[Collection("Game")]
public sealed class BoostPlaneTests(BuiltTables content) : CraftTestBase(content), IClassFixture<BuiltTables>
{
    private static float Design(float d) => Globals.DesignToWorld(d);

    /// <summary>
    /// Takes the first template whose enemy is a T, copies it and runs Init, without a level. First
    /// throws if there is no such template. Tests that rely on range or damage from the data call
    /// SetEnemyLevel afterwards.
    /// </summary>
    internal static T Kind<T>() where T : Enemy
    {
        var template = Gm.enemyData.First(d => d.enemy is T).enemy!;
        var e = (T)EngineObject.Instantiate(template);
        e.Init();
        return e;
    }

    /// <summary>
    /// L is 6 and H is 9 in each row. Order matters near the limits: 5.9 + 2 = 7.9 is beyond 6 and
    /// loses 0.4, giving 7.5, while 8.8 + 2 = 10.8 loses 0.4 and is then cut from 10.4 to 9. When
    /// coasting, −8.95 − 0.1 = −9.05 stops at −9.
    /// </summary>
    [Theory]
    // boosting far: a quarter of the thrust along the nose, held at ±H
    [InlineData(0f, 0f, true, true, 2f, 0f, 0.1f, 0.5f, 0f)]
    [InlineData(0f, 0f, true, true, 2f, 90f, 0.1f, 0f, 0.5f)]
    [InlineData(8.8f, 0f, true, true, 2f, 0f, 0.1f, 9f, 0f)]
    // boosting near: full thrust, the vertical term mirrored, 0.4 pulled back beyond ±L, then held at ±H
    [InlineData(1f, 1f, true, false, 2f, 0f, 0.1f, 3f, 1f)]
    [InlineData(5.9f, 0f, true, false, 2f, 0f, 0.1f, 7.5f, 0f)]
    [InlineData(0f, 0f, true, false, 2f, 90f, 0.1f, 0f, -2f)]
    [InlineData(0f, -5f, true, false, 2f, 90f, 0.1f, 0f, -6.6f)]
    [InlineData(8.8f, 0f, true, false, 2f, 0f, 0.1f, 9f, 0f)]
    // coasting: gravity per frame down to −1.5 L, drag 0.99 on x
    [InlineData(2f, 0f, false, true, 2f, 0f, 0.1f, 1.98f, -0.1f)]
    [InlineData(2f, -8.95f, false, false, 2f, 0f, 0.1f, 1.98f, -9f)]
    [InlineData(0f, 0f, false, true, 2f, 0f, 0.05f, 0f, -0.05f)]
    // a speed of 0 from a row: the plane coasts on what it has
    [InlineData(3f, 1f, true, false, 0f, 45f, 0.1f, 3f, 1f)]
    public void The_velocity_step_boosts_far_and_near_or_coasts(float vx, float vy, bool boost, bool far, float s, float theta, float gravity, float ex, float ey)
    {
        var v = BoostFlight.Thrust(new Vector2(vx, vy), boost, far, s, theta, 6f, 9f, gravity);
        Assert.Equal(ex, v.X, 4);
        Assert.Equal(ey, v.Y, 4);
    }

    /// <summary>
    /// Must be called again before each frame that is measured, since the plane flies on and would
    /// change the distance and the direction to the player.
    /// </summary>
    private static void Hold(Enemy plane, Vector2 planeAt, Vector2 playerAt)
    {
        plane.Transform.Position = new Vector3(planeAt, 0f);
        PutPlayer(playerAt.X, playerAt.Y);
    }

    /// <summary>
    /// 10000 design units are about 96.5 in world units, and the distance is squared: 10.2 gives
    /// 104 and boosts, 9.6 gives 92.2 and does not.
    /// </summary>
    [Fact]
    public void The_bird_boosts_beyond_10000_design_units_squared_thrusts_near_within_its_range_and_keeps_above_the_floor()
    {
        var bird = Kind<DeathBird>();
        bird.SetEnemyLevel(1, Globals.DEATHBIRD, 4001);
        Assert.Equal(400f, bird.stats.distanceToShoot);
        Assert.Equal(6f, bird.speedLimit);
        // 10.2 away: 104 > 96.5 boosts, within 400 the near thrust.
        foreach (var (d, boost) in new[] { (10.2f, true), (9.6f, false) })
        {
            // With the velocity at zero, the value after the frame is the result of a single step.
            bird.enemyAcceleration = Vector2.Zero;
            Hold(bird, new Vector2(0f, 5f), new Vector2(d, 5f));
            // The heading is read before the frame, as the frame may also turn the nose.
            var theta = bird.Picture.ZRotation;
            Frames();
            Assert.Equal(boost, bird.boostOn);
            Assert.Equal(boost, bird.boost!.ActiveSelf);
            var expected = BoostFlight.Thrust(Vector2.Zero, boost, false, bird.stats.speed, theta, 6f, 9f, DeathBird.GRAVITY);
            Assert.Equal(expected.X, bird.enemyAcceleration.X, 4);
            Assert.Equal(expected.Y, bird.enemyAcceleration.Y, 4);
        }
        // Beyond its range of 20 the quarter thrust.
        bird.enemyAcceleration = Vector2.Zero;
        // 25 squared is 625, beyond the range of 400, so the far flag is set and the plane gets a
        // quarter of its speed along the nose.
        Hold(bird, new Vector2(0f, 5f), new Vector2(25f, 5f));
        var nose = bird.Picture.ZRotation;
        Frames();
        Assert.Equal(BoostFlight.Thrust(Vector2.Zero, true, true, bird.stats.speed, nose, 6f, 9f, 0.1f).X, bird.enemyAcceleration.X, 4);
        // Sinking fast just above the sea, it is held at the floor.
        bird.enemyAcceleration = new Vector2(0f, -9f);
        // Plane and player share one point, so the distance is 0 and there is no boost; the fall
        // alone would take the bird far below the floor of one design unit.
        Hold(bird, new Vector2(0f, 0.001f), new Vector2(0f, 0.001f));
        Frames();
        Assert.Equal(Design(1f), bird.Transform.Position.Y, 6);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The range here is 9500 design units, about 91.7 squared, so the border lies near 9.57: 5 and
    /// 9 are inside and coast, 10.2 and 30 are outside and boost.
    /// </summary>
    [Fact]
    public void The_wing_with_the_game_data_range_boosts_only_where_it_thrusts_far_and_never_uses_the_near_thrust()
    {
        Bridge.EquipmentID = 0;
        var wing = Kind<DeathWing>();
        wing.SetEnemyLevel(1, Globals.DEATHWING, 202);
        Assert.Equal(Design(9500f), wing.stats.distanceToShoot, 4);
        foreach (var d in new[] { 5f, 9f, 10.2f, 30f })
        {
            wing.enemyAcceleration = Vector2.Zero;
            Hold(wing, new Vector2(0f, 5f), new Vector2(d, 5f));
            Frames();
            var far = d * d > Design(9500f);
            Assert.Equal(far, wing.BoostOn);
            // The far flag can stay true for all four distances, because Thrust ignores it when
            // the boost is off. The wing's outer limit is 14, where the bird's is 9.
            var expected = BoostFlight.Thrust(Vector2.Zero, far, true, wing.stats.speed, wing.Picture.ZRotation, 6f, 14f, DeathWing.GRAVITY);
            Assert.Equal(expected.X, wing.enemyAcceleration.X, 4);
            Assert.Equal(expected.Y, wing.enemyAcceleration.Y, 4);
        }
    }

    /// <summary>
    /// The turn speed is set by hand so that the frames can be counted: 90° at 100° a second takes
    /// 27 frames of the 40, and the window opens 30° before the end.
    /// </summary>
    [Fact]
    public void The_nose_window_switches_the_animations_once_each_way()
    {
        var bird = Kind<DeathBird>();
        bird.stats.turnSpeed = 100f;
        var seen = new List<string>();
        void Watch(Vector2 player, int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                // Zero velocity and a fixed place keep the player exactly above or below, so only
                // the nose turns.
                bird.enemyAcceleration = Vector2.Zero;
                Hold(bird, new Vector2(0f, 5f), player);
                Frames();
                var name = bird.enemySprite!.GetCurrent(0)?.Animation.Name;
                // A name is noted only when it differs from the last, so the list shows each
                // switch once; an animation restarted under the same name would not show.
                if (name != null && (seen.Count == 0 || seen[^1] != name)) seen.Add(name);
            }
        }
        bird.Picture.ZRotation = 0f;
        // The player straight above: the nose turns 100° a second and enters the window at 60°.
        Watch(new Vector2(0f, 15f), 40);
        Assert.True(bird.allowShooting);
        Assert.Equal(90f, bird.Picture.ZRotation, 3);
        // Straight below: it leaves the window at once and idles.
        Watch(new Vector2(0f, -5f), 10);
        Assert.False(bird.allowShooting);
        Assert.Equal([DeathBird.SHOOT_ANIMATION, BoostFlight.IDLE_ANIMATION], seen);
    }

    /// <summary>
    /// The vertical scale turns negative while the nose points left. Straight up and straight down,
    /// 90 and 270, both belong to the mirrored side.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.23f)]
    [InlineData(89.9f, 0.23f)]
    [InlineData(90f, -0.23f)]
    [InlineData(270f, -0.23f)]
    [InlineData(270.1f, 0.23f)]
    public void The_picture_is_never_drawn_upside_down(float z, float yScale)
    {
        var go = new GameObject("picture");
        go.Transform.ZRotation = z;
        BoostFlight.KeepUpright(go.Transform);
        Assert.Equal(yScale, go.Transform.LocalScale.Y, 5);
    }

    /// <summary>
    /// The bird's own update is off, so nothing else fires and allowShooting keeps the value set
    /// here. A chance of 0 still lets a roll of 0 through, so the roll is compared as not above the
    /// chance.
    /// </summary>
    [Fact]
    public void A_shot_chance_of_0_fires_only_on_a_roll_of_0_and_one_of_10000_always()
    {
        var bird = Kind<DeathBird>();
        bird.scheduleUpdate = false;
        bird.allowShooting = true;
        bird.skillShootProbability = 0;
        var zeros = 0;
        // Two zeros are waited for, to see the shot more than once. The cap on the rolls makes a
        // roll that never gives 0 fail at the count below instead of looping for ever.
        for (var i = 0; i < 300000 && zeros < 2; i++)
        {
            var before = Flying.Count;
            bird.Shoot();
            var fired = Flying.Count > before;
            Assert.Equal(bird.shootRandom == 0, fired);
            if (fired) zeros++;
        }
        Assert.Equal(2, zeros);
        bird.skillShootProbability = 10000;
        // No frame runs between the shots, so no bullet can end and the count must grow by exactly
        // five.
        var count = Flying.Count;
        for (var i = 0; i < 5; i++) bird.Shoot();
        Assert.Equal(count + 5, Flying.Count);
        var b = Flying[^1];
        Assert.Equal(bird.stats.bulletDamage, b.getDamage());
        Assert.Equal(DeathBird.BULLET_PUSH_BACK, b.PushBack);
        Assert.Equal(1f, b.getRadiusEffectSquared());
    }

    [Fact]
    public void The_wing_fires_its_rockets_from_alternate_bones_homing_from_its_heading_and_they_end_after_5_seconds()
    {
        StopCollisionPass();
        var wing = Kind<DeathWing>();
        wing.SetEnemyLevel(1, Globals.DEATHWING, 4002);
        wing.skillShootProbability = 10000;
        var bones = new List<string>();
        var rockets = new List<HomingMissile>();
        // Handlers run in the order they were added. The wing's own must already be in place,
        // since this one expects the rocket to be launched and gun to name the bone it left from.
        wing.enemySprite!.AnimationState!.Event += (_, e) =>
        {
            if (e.Name is not (DeathWing.SHOOT_LEFT_EVENT or DeathWing.SHOOT_RIGHT_EVENT) || !wing.allowShooting) return;
            bones.Add(wing.gun!.Name);
            // The rocket just fired is the last in the list, so it has to be read here, before
            // another missile is added.
            var m = (HomingMissile)Shared.enemyMissilesInUse[^1];
            rockets.Add(m);
            var picture = wing.Picture;
            Assert.Equal(picture.ZRotation, m.Transform.ZRotation, 3);
            Assert.Equal(picture.ZRotation, m.myAngle, 3);
            var rho = picture.ZRotation * MathF.PI / 180f;
            var s = picture.LocalScale;
            var expected = new Vector2(picture.Position.X + s.X * wing.gun.WorldX * MathF.Sin(rho), picture.Position.Y + s.Y * wing.gun.WorldY * MathF.Cos(rho));
            Assert.Equal(expected.X, m.Transform.Position.X, 4);
            Assert.Equal(expected.Y, m.Transform.Position.Y, 4);
            Assert.Equal((18f, 0.5f), (m._speed, m.homingMultiplier));
            Assert.Equal(Design(90f), m.radiusSQ, 5);
            Assert.Equal(new Vector3(-0.8f, 0.8f, 0f), m.Transform.LocalScale);
            Assert.True(m.trail!.ActiveSelf);
            Assert.Equal(wing.stats.missileDamage, m.GetDamage());
        };
        // The player ahead of the nose; the wing held where it is.
        for (var i = 0; i < 75; i++)
        {
            // The wing is stopped and put back for each of the 75 frames, which keeps the player
            // ahead and inside the shooting window.
            wing.enemyAcceleration = Vector2.Zero;
            Hold(wing, new Vector2(0f, 5f), new Vector2(12f, 5f));
            Frames();
        }
        // Only the first four are compared, as the loop may bring more.
        Assert.Equal(["rocketLeft", "rocketRight", "rocketLeft", "rocketRight"], bones.Take(4));
        var first = rockets[0];
        // The first rocket left at 0.3 s, so after 2.5 s it has flown 2.2 s. The wait that follows
        // is 2.9 s and takes it to 5.1 s, just past its end.
        Assert.True(first.isInUse);
        // 0.3 s into the loop, then 5 s of flight.
        Seconds(5f - (75 / 30f - 0.3f) + 0.1f);
        Assert.False(first.isInUse);
        Assert.False(first.GameObject.ActiveSelf);
        Assert.Empty(Errors);
    }
}
