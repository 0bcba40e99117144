/*
 * Checks the aircraft's movement: first the angle arithmetic alone, then a built aircraft steered
 * through Hold, Frames and direct calls. In a frame the velocity comes from the stick or is
 * carried over, is limited, braked or pushed, and is then multiplied by Drag; the aircraft moves
 * by the result. The field acceleration holds that velocity, in world units per frame. The
 * movement preferences and the plane stats have to be set before Aircraft() builds the player,
 * because the tests expect them to be taken over then.
 */
using System.Numerics;
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.Player;

namespace Game.Tests.Player;

/// <summary>Headings, turning, the velocity rules, aim assist, the play field and the dash of the aircraft's movement.</summary>
[Collection("Game")]
public sealed class MovementTests : PlayerTestBase
{
    // One headless frame.
    private const float Dt = 1f / 30f;
    /// <summary>
    /// What a frame's drag leaves of the velocity: 1 / (1 + 2 / 30) = 0.9375. Expected velocities
    /// are multiplied by it last, after limits, brakes and pushes.
    /// </summary>
    private static readonly float Drag = 1f / (1f + 2f * Dt);

    private static float U(float designUnits) => Globals.DesignToWorld(designUnits);

    /// <summary>
    /// The aim assist test sets the shared instance by hand; it is cleared here so that it does not
    /// reach the next test.
    /// </summary>
    protected override void Cleanup()
    {
        GameSharedData.Instance = null;
        base.Cleanup();
    }

    /// <summary>
    /// From 350 to 10 is 20 degrees up through 0, not 340 down, so a step of 5 gives 355. A step of
    /// 100 stops at the target, and 355 + 5 wraps to 0, not 360. At exactly 180 degrees apart the
    /// sign of target minus current decides: 0 to 180 goes up, 180 to 0 goes down.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 5f, 355f)]
    [InlineData(355f, 10f, 5f, 0f)]
    [InlineData(350f, 10f, 100f, 10f)]
    [InlineData(10f, 350f, 5f, 5f)]
    [InlineData(0f, 180f, 10f, 10f)]
    [InlineData(180f, 0f, 10f, 170f)]
    [InlineData(90f, 90f, 5f, 90f)]
    [InlineData(100f, 90f, 4f, 96f)]
    public void Angles_move_the_shorter_way_and_land_exactly_on_the_target(float current, float target, float step, float expected) =>
        Assert.Equal(expected, PlayerMovement.MoveAngleTowards(current, target, step), 4);

    /// <summary>
    /// Negative angles are wrapped into the range from 0 up to 360: (1, -1) is -45 and comes out as
    /// 315.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 1f, 90f)]
    [InlineData(-1f, 0f, 180f)]
    [InlineData(0f, -1f, 270f)]
    [InlineData(1f, -1f, 315f)]
    [InlineData(0f, 0f, 0f)]
    public void Headings_run_counter_clockwise_from_plus_x_and_a_zero_vector_has_heading_0(float x, float y, float heading) =>
        Assert.Equal(heading, PlayerMovement.Heading(new Vector2(x, y)), 3);

    /// <summary>
    /// Both limits belong to the left side: 90 and 270 flip, 89.5 and 270.5 do not.
    /// </summary>
    [Theory]
    [InlineData(45f, "Idle")]
    [InlineData(89.5f, "Idle")]
    [InlineData(90f, "Flip")]
    [InlineData(180f, "Flip")]
    [InlineData(270f, "Flip")]
    [InlineData(270.5f, "Idle")]
    public void A_heading_of_90_to_270_faces_left_and_flips_the_aircraft_that_faces_right(float heading, string state)
    {
        var player = Aircraft();
        player.playerMovement!.SetPlayerRotation(heading);
        Assert.Equal(state, player.State);
        Assert.Equal(heading, (player.skeletonAnimationTran!.ZRotation % 360f + 360f) % 360f, 3);
    }

    [Fact]
    public void Turning_from_350_to_10_goes_through_0_at_the_turn_rate()
    {
        var player = Aircraft();
        var movement = player.playerMovement!;
        // SetPlayerRotation sets the heading at once, while RotatePlayer turns it by one frame's
        // share. With a turnSpeed of 1 that is 500 / 30 = 16.67 degrees, so 350 becomes 366.67 -
        // 360 = 6.67, and the second call stops at 10. The expected value needs a turn of 10 to 20
        // degrees per call, so a turnSpeed between 0.6 and 1.2.
        movement.SetPlayerRotation(350f);
        movement.RotatePlayer(10f);
        // 500 degrees a second times the turn speed and the fallback turn factor 0.5 + 0.5.
        Assert.Equal(350f + 500f * Dt * player.Stats.turnSpeed - 360f, movement.playerDir, 3);
        movement.RotatePlayer(10f);
        Assert.Equal(10f, movement.playerDir, 3);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(-0.6f, 0.8f)]
    public void Direct_movement_gives_an_eighth_of_a_unit_per_frame_at_full_stick_and_moves_the_aircraft_by_it(float x, float y)
    {
        var player = Aircraft();
        // A high speed stat keeps the speed limit out of the result, so only DirectStep and Drag
        // count: (-0.6, 0.8) gives -0.5625 and 0.75 of DirectStep.
        player.Stats.speed = 100f;
        var movement = player.playerMovement!;
        var start = player.Transform.Position;
        Hold(player, new Vector2(x, y));
        Frames(1);
        var expected = new Vector2(x, y) * PlayerMovement.DirectStep * Drag;
        Assert.Equal(expected.X, movement.acceleration.X, 5);
        Assert.Equal(expected.Y, movement.acceleration.Y, 5);
        Assert.True(movement.GotMovementInput);
        Assert.Equal(PlayerMovement.Heading(new Vector2(x, y)), movement.rotationDir, 3);
        var moved = player.Transform.Position - start;
        Assert.Equal(expected.X, moved.X, 5);
        Assert.Equal(expected.Y, moved.Y, 5);
        Assert.Equal(start.Z, player.Transform.Position.Z);

        // Let go: no heading, no input, no velocity.
        Hold(player, Vector2.Zero);
        Frames(1);
        Assert.Equal((0f, false, Vector2.Zero), (movement.rotationDir, movement.GotMovementInput, movement.acceleration));
    }

    [Fact]
    public void The_speed_limit_pulls_a_share_of_the_excess_per_frame()
    {
        var player = Aircraft();
        player.Stats.speed = 1f;
        var movement = player.playerMovement!;
        Hold(player, Vector2.UnitX);
        Frames(1);
        // Cap: the speed limit over 1.25, times speed 1 and the fallback factor 0.5 + 0.5; per axis over 1.25 again.
        var c = U(Globals.SPEEDLIMIT) / 1.25f / 1.25f;
        // 7.5 / 30 = 0.25, so one frame takes away a quarter of the excess, not the whole: a
        // velocity of c + 0.4 would become c + 0.3 before drag.
        var limited = PlayerMovement.DirectStep + 7.5f * Dt * (c - PlayerMovement.DirectStep);
        Assert.Equal(limited * Drag, movement.acceleration.X, 5);
    }

    [Fact]
    public void While_the_controls_are_off_input_is_ignored_thrust_stops_the_aircraft_and_the_heading_turns_to_0()
    {
        var player = Aircraft();
        var movement = player.playerMovement!;
        // The heading is set while the controls are still on, because SetPlayerRotation has no
        // effect once resetControls is true, as the last two lines of the test check.
        movement.SetPlayerRotation(90f);
        Globals.resetControls = true;
        Hold(player, Vector2.UnitX);
        Frames(1);
        Assert.Equal((false, Vector2.Zero), (movement.GotMovementInput, movement.acceleration));
        var step = 500f * Dt * player.Stats.turnSpeed;
        Assert.Equal(90f - step, movement.playerDir, 3);
        // One frame has already turned the heading, so this count is enough to reach 0. With a
        // turnSpeed of 1 it is 90 / 16.67 = 5.4, rounded up to 6.
        Frames((int)MathF.Ceiling(90f / step));
        Assert.Equal(0f, movement.playerDir);

        movement.SetAcceleration(new Vector2(0.3f, 0.3f));
        movement.KnockBack(1f, 45f);
        Assert.Equal(Vector2.Zero, movement.acceleration);
        movement.SetPlayerRotation(120f);
        Assert.Equal(0f, movement.playerDir);
    }

    [Fact]
    public void In_inertial_movement_the_velocity_only_drags_and_firing_without_input_brakes_it()
    {
        Preferences.SetInt(PlayerMovement.MoveBuffKey, 1);
        var player = Aircraft();
        Assert.True(Globals.openMoveBuff);
        var movement = player.playerMovement!;
        var v = new Vector2(0.1f, -0.05f);
        movement.SetAcceleration(v);
        Frames(1);
        Assert.Equal(v.X * Drag, movement.acceleration.X, 6);
        Assert.Equal(v.Y * Drag, movement.acceleration.Y, 6);

        // The start velocity is set again so that the brake is measured alone: it keeps 1 - 7.5 /
        // 30 = 0.75, and drag then leaves 0.703125 of v.
        movement.SetAcceleration(v);
        player.weapon!.isShooting = true;
        Frames(1);
        var braked = v * (1f - 7.5f * Dt) * Drag;
        Assert.Equal(braked.X, movement.acceleration.X, 6);
        Assert.Equal(braked.Y, movement.acceleration.Y, 6);
    }

    [Fact]
    public void Aim_assist_picks_the_nearest_enemy_with_a_health_bar_in_range_and_the_earlier_of_a_tie()
    {
        var player = Aircraft();
        var movement = player.playerMovement!;
        var data = Inactive("SharedData").AddComponent<GameSharedData>();
        GameSharedData.Instance = data;
        // The count adds to the base distance of 20, and the percentage is in ten-thousandths. The
        // first enemy, at 30.05, is just outside the resulting range and the next, at 29.9, just
        // inside.
        Bridge.SkillAttributeCountList[PlayerMovement.AttackDistanceAttribute] = 5;
        Bridge.SkillAttributePercentList[PlayerMovement.AttackDistanceAttribute] = 2000;
        var at = player.Transform.Position;
        var p = new Vector2(at.X, at.Y);

        // Radius (1 + 2000 / 10000) * (20 + 5) = 30.
        data.enemyList.Add(MakeEnemy(p + new Vector2(30.05f, 0f), bar: true));
        // -1 means no target, which no heading from 0 up can be mistaken for. Firing does not
        // change it while nobody is in range.
        Assert.Equal(-1f, movement.GetAssistDirection());
        player.weapon!.isShooting = true;
        Assert.Equal(-1f, movement.GetAssistDirection());
        data.enemyList.Add(MakeEnemy(p + new Vector2(0f, 29.9f), bar: true));
        Assert.Equal(90f, movement.GetAssistDirection(), 3);

        // Nearer, but without a health bar; then a tie, which the earlier entry wins; the offset counts.
        data.enemyList.Add(MakeEnemy(p + new Vector2(-3f, 0f), bar: false));
        data.enemyList.Add(MakeEnemy(p + new Vector2(0f, -10f), bar: true));
        // 12 to the right with an offset of -2 counts as 10, the same distance as the enemy below.
        // The earlier entry wins, so the answer is 270 and not 0.
        data.enemyList.Add(MakeEnemy(p + new Vector2(12f, 0f), bar: true, offset: new Vector2(-2f, 0f)));
        Assert.Equal(270f, movement.GetAssistDirection(), 3);

        Frames(1);
        Assert.Equal(270f, movement.assistDirAngle, 3);
    }

    private static Enemy MakeEnemy(Vector2 at, bool bar, Vector2 offset = default)
    {
        var go = Inactive("Enemy");
        go.Transform.Position = new Vector3(at, 0f);
        var enemy = go.AddComponent<Enemy>();
        enemy.offset = offset;
        if (bar) enemy.healthBar = Inactive("Bar").AddComponent<HealthBar>();
        return enemy;
    }

    /// <summary>
    /// Callers add their components afterwards, to an object that is already inactive.
    /// </summary>
    private static GameObject Inactive(string name)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        return go;
    }

    [Fact]
    public void Beyond_the_left_edge_by_more_than_250_units_the_aircraft_is_placed_at_250_units_and_pushed_back()
    {
        var player = Aircraft();
        var movement = player.playerMovement!;
        var edge = Globals.LEFTBOUNDARY - U(250f);
        player.Transform.Position = new Vector3(edge - 1f, 1f, 0f);
        Frames(1);
        // With no stick held and no earlier velocity, the push is the whole result. Both parts
        // point right, back into the field, and Dt * 60 is 2 at this frame length.
        var push = (Globals.GRAVITY * 5f * Dt * 60f + U(1.4f) * Dt * 60f) * Drag;
        Assert.Equal(push, movement.acceleration.X, 5);
        // Placed on the limit, then moved by this frame's velocity.
        Assert.Equal(edge + push, player.Transform.Position.X, 4);

        // Between 225 and 250 units outside, the push is softer and nothing is placed.
        player.Transform.Position = new Vector3(Globals.LEFTBOUNDARY - U(240f), 1f, 0f);
        Frames(1);
        // The first push does not add up here: in direct movement a stick at rest leaves no
        // velocity to carry over. Only the gravity factor differs from the case above, 8 instead
        // of 60.
        Assert.Equal((Globals.GRAVITY * 5f * Dt * 8f + U(1.4f) * Dt * 60f) * Drag, movement.acceleration.X, 5);
    }

    // Where the aircraft is (x, y as offsets in design units from an edge), its velocity, and the pushed velocity.
    public static TheoryData<string, float, float, float, float, float, float> Pushes()
    {
        var g = Globals.GRAVITY * 5f * Dt;
        // The start velocity of 1 is first cut to the clamp of its zone, then pushed towards the
        // field. At 251 beyond the right edge 1 becomes U(6), then loses g * 60 and U(1.4) * 2; at
        // 240 the clamp is U(4.5) and the gravity part only g * 8. On the left and low edges the
        // signs turn round. Drag is left out of the rows and applied by the test.
        return new()
        {
            { "right", 251f, 0f, 1f, 0f, U(6f) - g * 60f - U(1.4f) * 2f, 0f },
            { "right", 240f, 0f, 1f, 0f, U(4.5f) - g * 8f - U(1.4f) * 2f, 0f },
            { "left", -251f, 0f, -1f, 0f, -U(3f) + g * 60f + U(1.4f) * 2f, 0f },
            { "low", 0f, -60f, 0f, -1f, 0f, -U(10f) + g * 8f + U(1.1f) * 2f },
            { "low", 0f, -210f, 0f, -1f, 0f, -U(3f) + g * 10f + U(1.4f) * 2f },
            { "top", 0f, 110f, 0f, 1f, 0f, U(10f) - g * 8f - U(1.4f) * 2f },
        };
    }

    [Theory]
    [MemberData(nameof(Pushes))]
    public void Outside_the_play_field_the_velocity_is_clamped_and_pushed_back_with_the_left_clamps_on_the_right(
        string edge, float dx, float dy, float vx, float vy, float px, float py)
    {
        // Inertial movement keeps the velocity set below; in direct movement the resting stick
        // would bring it to zero.
        Preferences.SetInt(PlayerMovement.MoveBuffKey, 1);
        var player = Aircraft();
        var movement = player.playerMovement!;
        // The axis that is not under test gets a place inside the field, x 0 or y 1, so that only
        // one edge pushes.
        var x = edge switch { "right" => Globals.RIGHTBOUNDARY, "left" => Globals.LEFTBOUNDARY, _ => 0f } + U(dx);
        var y = edge switch { "low" => Globals.LOWERBOUNDARY, "top" => Globals.UPPERBOUNDARY, _ => 1f } + U(dy);
        player.Transform.Position = new Vector3(x, y, 0f);
        movement.SetAcceleration(new Vector2(vx, vy));
        Frames(1);
        Assert.Equal(px * Drag, movement.acceleration.X, 5);
        Assert.Equal(py * Drag, movement.acceleration.Y, 5);
        // At the top the aircraft is placed at 100 units outside, against 250 at the right. It is
        // put on that limit first and then moved by the new velocity.
        if (edge == "top") Assert.Equal(Globals.UPPERBOUNDARY + U(100f) + movement.acceleration.Y, player.Transform.Position.Y, 4);
        if (edge == "right" && dx > 250f) Assert.Equal(Globals.RIGHTBOUNDARY + U(250f) + movement.acceleration.X, player.Transform.Position.X, 4);
    }

    [Fact]
    public void The_water_latch_is_set_on_the_way_down_and_cleared_above_the_line()
    {
        var player = Aircraft();
        var movement = player.playerMovement!;
        // From here the first frame down does not set the latch and the second does, so the test
        // catches the change itself.
        player.Transform.Position = new Vector3(0f, Globals.LOWERBOUNDARY + 0.25f, 0f);
        Hold(player, -Vector2.UnitY);
        Frames(1);
        Assert.False(movement.isInWater);
        Frames(1);
        Assert.True(movement.isInWater);
        Hold(player, Vector2.UnitY);
        Frames(4);
        Assert.False(movement.isInWater);
    }

    [Fact]
    public void A_dash_goes_along_the_heading_leaves_the_aircraft_unhittable_for_half_a_second_and_is_allowed_again_after_one_and_a_half()
    {
        Progress.missionsCompleted = 2;
        var player = Aircraft();
        new GameObject("Controls").AddComponent<InputController>();
        Frames(1);
        var movement = player.playerMovement!;
        movement.SetPlayerRotation(30f);
        player.PerformDash();
        Assert.Equal(("Dash", false, true, false), (player.State, player.canHit, movement.inDash, movement.allowDash));
        Frames(1);
        Assert.Equal(30f, MathF.Atan2(movement.acceleration.Y, movement.acceleration.X) * Mathx.Rad2Deg, 2);
        Assert.Equal(U(Globals.DASH_DISTANCE) * Drag, movement.acceleration.Length(), 4);

        // With the frame above, the checks fall at about 0.13, 0.43, 0.58, 1.43 and 1.58 seconds
        // after the dash, on both sides of the 0.5 seconds without hits and the 1.5 seconds until
        // the next dash. The state Dash outlasts the dash movement and ends with that wait.
        Seconds(0.1f);
        Assert.False(movement.inDash);
        Seconds(0.3f);
        Assert.False(player.canHit);
        Seconds(0.15f);
        Assert.True(player.canHit);
        Assert.Equal("Dash", player.State);
        Seconds(0.85f);
        Assert.Equal(("Dash", false), (player.State, movement.allowDash));
        Seconds(0.15f);
        Assert.Equal(("Idle", true), (player.State, movement.allowDash));

        player.PerformDash();
        Assert.Equal("Dash", player.State);
    }

    [Fact]
    public void Without_its_routine_a_dash_is_not_entered()
    {
        Progress.missionsCompleted = 2;
        var player = Aircraft();
        new GameObject("Controls").AddComponent<InputController>();
        Frames(1);
        Globals.lockPlayerMovementForTutorial = true;
        player.PerformDash();
        Assert.Equal("Idle", player.State);
        // The lock is taken off first so that resetControls alone has to stop the dash. A refused
        // dash neither makes the aircraft unhittable nor uses up the wait.
        Globals.lockPlayerMovementForTutorial = false;
        Globals.resetControls = true;
        player.PerformDash();
        Assert.Equal(("Idle", true, true), (player.State, player.canHit, player.playerMovement!.allowDash));
    }

    [Fact]
    public void The_aircraft_factors_are_half_the_level_1_stats_of_the_chosen_plane_with_fallbacks()
    {
        var planes = GameData.instance!.GetShop()!.GetDict("Category3")!;
        planes["Gun1"] = Plane(speed: 3f, thrust: 2f, turn: 1f);
        planes["Gun2"] = Plane(speed: 4f, thrust: 5f, turn: 6f);

        // The plane's number is the preference plus 1, so 1 means Gun2. Its stats are halved to 2,
        // 3 and 2.5 in the order speed, turn, thrust, while Plane takes thrust before turn.
        Preferences.SetInt(PlayerMovement.PlaneChoiceKey, 1);
        var movement = Aircraft().playerMovement!;
        Assert.Equal((2f, 3f, 2.5f), (movement.speedFromPlist, movement.turnSpeedFromPList, movement.thrustFromPList));
        Assert.DoesNotContain(LogTexts(LogLevel.Warning), l => l.StartsWith("PlayerMovement", StringComparison.Ordinal));

        // Gun3 has no stats: Gun1 serves, with one warning.
        Preferences.SetInt(PlayerMovement.PlaneChoiceKey, 2);
        movement = Aircraft().playerMovement!;
        Assert.Equal((1.5f, 0.5f, 1f), (movement.speedFromPlist, movement.turnSpeedFromPList, movement.thrustFromPList));
        Assert.Single(LogTexts(LogLevel.Warning), l => l.Contains("Gun3", StringComparison.Ordinal) && l.Contains("Gun1 are used", StringComparison.Ordinal));

        // With Gun1 gone too, there is no plane to fall back on, so the three factors become 0.5.
        // The warning names Gun41, from 40 + 1.
        planes.Remove("Gun1");
        Preferences.SetInt(PlayerMovement.PlaneChoiceKey, 40);
        movement = Aircraft().playerMovement!;
        Assert.Equal((0.5f, 0.5f, 0.5f), (movement.speedFromPlist, movement.turnSpeedFromPList, movement.thrustFromPList));
        Assert.Single(LogTexts(LogLevel.Warning), l => l.Contains("Gun41", StringComparison.Ordinal) && l.Contains("0.5", StringComparison.Ordinal));
    }

    private static PList Plane(float speed, float thrust, float turn)
    {
        // A stat's value sits under Level and L1. The keys carry the meaning: stat1 is speed,
        // stat2 thrust and stat3 turn, so swapping them would swap the factors.
        static PList Stat(float v) => new() { ["Level"] = new PList { ["L1"] = v } };
        return new PList { ["Stats"] = new PList { ["stat1"] = Stat(speed), ["stat2"] = Stat(thrust), ["stat3"] = Stat(turn) } };
    }
}
