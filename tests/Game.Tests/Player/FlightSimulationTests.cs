/*
 * Flies the aircraft through the battle scene with a scripted pointer, keyboard and gamepad, then
 * reads its position, state, logs and overlay. Fly installs the script, optionally connects the
 * controller, enters battle 1 and switches the enemy factory off, so it has to run before any
 * property that reads the battle. After that each test sets an input, lets frames pass and
 * compares positions. Input takes effect when a frame runs, so a press or release without a
 * following Frames or Seconds call changes nothing yet.
 */
using System.Numerics;
using Engine;
using Game.BattleUI;
using Game.Foundation;
using Game.Player;
using Game.Tests.Battle;
using Game.Tests.Content;

namespace Game.Tests.Player;

/// <summary>
/// Flying the aircraft in the real battle scene of mission 1 with scripted input: the mouse as the first finger on
/// the floating stick, and a game controller with the keyboard; the play field and the water line.
/// </summary>
[Collection("Game")]
public sealed class FlightSimulationTests(BuiltTables content) : BattleTestBase(content), IClassFixture<BuiltTables>
{
    /// <summary>
    /// Null until Fly assigns it, so a test must call Fly before it scripts any input.
    /// </summary>
    private ScriptedInput script = null!;

    /// <summary>
    /// Looked up again on each access, so it follows the player of the battle that is currently
    /// loaded.
    /// </summary>
    private static PlayerController Player => Gm.player!;

    private static PlayerMovement Movement => Player.playerMovement!;

    private static Vector3 At => Player.Transform.Position;

    /// <summary>
    /// Turns design units into world units, the unit of the positions and boundaries compared
    /// below.
    /// </summary>
    private static float U(float designUnits) => Globals.DesignToWorld(designUnits);

    /// <summary>
    /// The order matters: the script must be in place before the scene reads input, and the gamepad
    /// is connected before the battle loads so that the battle starts in controller mode. With the
    /// factory off, enemies it would create cannot disturb the measured flight. The last frame lets
    /// the scene settle before a test takes its start position.
    /// </summary>
    private void Fly(bool controller)
    {
        script = ScriptedInput.Install();
        if (controller) script.ConnectGamepad();
        GoToBattle(1);
        LeaveOverlay();
        if (Gm.eFactory != null) Gm.eFactory.SetEnabled(false);
        Frames(1);
    }

    [Fact]
    public void A_mouse_drag_on_the_left_half_moves_the_floating_stick_and_flies_the_aircraft_with_its_flame_lit_until_release()
    {
        Fly(controller: false);
        Assert.True(Globals.mobileControls);
        Assert.False(Movement.seeMouse);
        var overlay = InputController.instance!;
        var stick = overlay.movementDpad!;
        Assert.Same(stick, Movement.virtualJoystick);
        Assert.True(overlay.mobileControlsContainer!.ActiveInHierarchy);
        var canvas = ((RectTransform)overlay.mobileControlsContainer.Transform).Rect.Size;
        var start = At;

        // The press point becomes the centre of the stick. Screen pixels are rescaled to canvas
        // units for the comparison, and the value is zero because the finger has not yet left the
        // centre.
        script.MovePointer(new Vector2(300f, 250f)).PointerDown();
        Frames(1);
        Assert.NotNull(stick.movementFinger);
        var centre = stick.rectTransform!.AnchoredPosition;
        Assert.Equal(300f / Screen.Width * canvas.X, centre.X, 2);
        Assert.Equal(250f / Screen.Height * canvas.Y, centre.Y, 2);
        Assert.Equal(Vector2.Zero, stick.Value);

        // A drag of 150 pixels to the right is enough for full deflection, so X reads 1 and the
        // knob sits right of the centre.
        script.MovePointer(new Vector2(450f, 250f));
        Frames(1);
        Assert.Equal(1f, stick.Value.X, 3);
        Assert.True(stick.knobRectTransform!.AnchoredPosition.X > 0f);
        Seconds(1f);
        Assert.True(Player.isBoostOn && Player.boostTransform!.GameObject.ActiveSelf);
        Assert.True(At.X > start.X + 2.5f, $"the aircraft is at {At}");
        // A purely horizontal drag must not change the height, and the heading stays at 0, which
        // is to the right.
        Assert.Equal(start.Y, At.Y, 3);
        Assert.Equal(0f, Movement.playerDir, 3);

        // Two frames let the release reach the stick and then the aircraft. The stick forgets its
        // finger and returns to its resting place.
        script.PointerUp();
        Frames(2);
        Assert.Null(stick.movementFinger);
        Assert.Equal(ControlsScenePart.MovementPadPosition, stick.rectTransform.AnchoredPosition);
        Assert.False(Player.isBoostOn);
        // Measured after the release has been handled, so the ten frames show that no drift
        // remains.
        var stopped = At.X;
        Frames(10);
        Assert.Equal(Vector2.Zero, Movement.acceleration);
        Assert.Equal(stopped, At.X, 4);
        // The message must appear exactly once although the aircraft flew for dozens of frames.
        Assert.Single(Logs, l => l.Text == PlayerMovement.NoTargetLine);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(Key.RightArrow, 1f, 0f)]
    [InlineData(Key.LeftArrow, -1f, 0f)]
    [InlineData(Key.W, 0f, 1f)]
    [InlineData(Key.D, 1f, 0f)]
    public void Without_a_controller_the_arrows_and_WASD_steer_while_the_touch_overlay_stays(Key key, float dx, float dy)
    {
        Fly(controller: false);
        Assert.True(Globals.mobileControls);
        Assert.False(Movement.seeMouse);
        var start = At;

        script.KeyDown(key);
        Seconds(0.5f);
        Assert.True(Player.isBoostOn);
        script.KeyUp(key);
        Frames(2);
        var moved = At - start;
        // Multiplying by the expected direction makes a move the right way positive: for the left
        // arrow, -1 times -1.5 gives 1.5, which passes. The axis whose factor is 0 is checked for
        // standing still below.
        Assert.True(dx * moved.X > 1f || dy * moved.Y > 1f, $"{key} moved the aircraft by {moved}");
        if (dx == 0f) Assert.Equal(0f, moved.X, 3);
        if (dy == 0f) Assert.Equal(0f, moved.Y, 3);
        Assert.True(InputController.instance!.mobileControlsContainer!.ActiveInHierarchy);
        // The keys steer without going through the on-screen stick, whose value stays zero.
        Assert.Equal(Vector2.Zero, Movement.virtualJoystick!.Value);
        Assert.Empty(Errors);
    }

    [Fact]
    public void With_one_mission_completed_a_right_click_dashes_while_the_dash_button_waits_for_its_lesson()
    {
        // The outer game reports one mission completed after it sends the battle.
        Lua("local send = GoToBattle; function GoToBattle(stage, sidekicks) send(stage, sidekicks); LuaBattleBridge.Instance:LuaSendMissionsCompleted(1) end");
        // The wrapped Lua function must be defined before Fly enters the battle, otherwise the
        // completed mission would be reported too late for the overlay.
        Fly(controller: false);
        var overlay = InputController.instance!;
        // The two flags differ on purpose: the dash itself is available while its button is still
        // hidden.
        Assert.True(overlay.dashUnlocked);
        Assert.False(overlay.dashButton!.GameObject.ActiveSelf);
        var start = At.X;
        script.PointerDown(MouseButton.Right);
        Frames(1);
        // One frame after the press the aircraft is already in the dash, cannot be hit and has
        // moved more than one unit.
        Assert.Equal(("Dash", false), (Player.State, Player.canHit));
        Assert.True(At.X > start + 1f, $"the aircraft is at {At}");
        script.PointerUp(MouseButton.Right);
        // After 1.6 s the dash and its waiting time are both over, so the state, the hits and the
        // permission to dash are all back.
        Seconds(1.6f);
        Assert.Equal(("Idle", true, true), (Player.State, Player.canHit, Movement.allowDash));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Every_plane_the_saved_choice_can_name_has_its_level_1_factors()
    {
        Fly(controller: false);
        var planes = Game.Data.GameData.instance!.GetShop()!.GetDict(PlayerMovement.PlaneChoiceKey)!;
        Assert.True(planes.TryGetInt("Total", out var total) && total > 0);
        // Planes are numbered from 1 up to and including Total. A missing link anywhere in the
        // chain of lookups yields null, which fails the comparison with true and names the plane
        // and the stat.
        for (var n = 1; n <= total; n++)
        {
            var stats = planes.GetDict("Gun" + n)?.GetDict("Stats");
            foreach (var stat in new[] { "stat1", "stat2", "stat3" })
                Assert.True(stats?.GetDict(stat)?.GetDict("Level")?.TryGetFloat("L1", out _) == true, $"Gun{n} {stat}");
        }
        Assert.DoesNotContain(Logs, l => l.Text.StartsWith("PlayerMovement", StringComparison.Ordinal));
        // These are the factors the movement loaded for the plane in use, and the missing log
        // lines above show that it reported no trouble reading them.
        Assert.Equal((0.5f, 0.5f, 0.5f), (Movement.speedFromPlist, Movement.turnSpeedFromPList, Movement.thrustFromPList));
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void Steady_flight_on_the_touch_stick_allocates_nothing_once_warm()
    {
        Fly(controller: false);
        script.MovePointer(new Vector2(300f, 300f)).PointerDown();
        Frames(1);
        // Moves the pointer around a circle of 100 pixels about the press point, 0.1 radian a
        // frame, so the stick value changes in every frame. Sixty frames cover 6 radians, just
        // short of a full turn.
        void Steer(int frames, int from)
        {
            for (var f = from; f < from + frames; f++)
            {
                var a = f * 0.1f;
                script.MovePointer(new Vector2(300f + 100f * MathF.Cos(a), 300f + 100f * MathF.Sin(a)));
                Frames(1);
            }
        }
        // The warm-up runs past the aircraft's one-off health-bar refresh 5 s after it starts.
        Steer(180, 0);
        // Kept outside the measured action so that each run continues the circle where the last
        // one stopped, without a jump of the pointer.
        var from = 180;
        AllocationRuns.Of(() =>
        {
            Steer(60, from);
            from += 60;
        }).AssertClean();
        // Guards against an empty success: a run without steering would also allocate little.
        Assert.True(Movement.GotMovementInput);
    }

    [Fact]
    public void With_a_controller_the_left_stick_and_the_keyboard_steer_and_the_aircraft_turns_toward_the_pointer()
    {
        Fly(controller: true);
        Assert.True(Globals.isJoystickConnected);
        Assert.False(Globals.mobileControls);
        Assert.True(Movement.seeMouse);

        var start = At;
        script.LeftStick(new Vector2(0f, 1f));
        Seconds(0.5f);
        Assert.True(At.Y > start.Y + 1f, $"the aircraft is at {At}");
        Assert.Equal(start.X, At.X, 3);
        Assert.True(Player.isBoostOn);

        // The stick is centred first, so the move to the left can come from the A key alone while
        // a controller is connected.
        script.LeftStick(Vector2.Zero).KeyDown(Key.A);
        var high = At;
        Seconds(0.5f);
        Assert.True(At.X < high.X - 1f, $"the aircraft is at {At}");
        script.KeyUp(Key.A);

        // The pointer kept straight above the aircraft on the screen while the camera follows it.
        for (var f = 0; f < 30; f++)
        {
            // The aircraft's screen point is computed anew each frame, because a fixed pointer
            // would drift away from the spot above it as the camera moves. Straight up is a
            // heading of 90 degrees, with 2 degrees of tolerance.
            var screen = Camera.Main!.WorldToScreenPoint(Player.skeletonAnimationTran!.Position);
            script.MovePointer(new Vector2(screen.X, screen.Y + 150f));
            Frames(1);
        }
        Assert.InRange(Movement.playerDir, 88f, 92f);

        // Unplugged in the middle of the battle: the stick gives nothing and nothing breaks.
        script.LeftStick(new Vector2(1f, 0f));
        Frames(2);
        script.DisconnectGamepad();
        Frames(3);
        var still = At;
        Frames(5);
        Assert.Equal(still.X, At.X, 4);
        Assert.Empty(Errors);
    }

    [Fact]
    public void In_play_the_pad_s_East_dashes_without_backing_out_and_Start_pauses_after_which_the_pad_drives_the_menus()
    {
        Fly(controller: true);
        Assert.True(PlayerInput.InPlay);
        script.GamepadButtonDown(GamepadButton.East);
        Frames(2);
        // In play the East button must not also arrive as Escape, which would back out of the
        // battle while dashing.
        Assert.False(Engine.Input.GetKey(Key.Escape));
        Assert.True(Movement.inDash);
        script.GamepadButtonUp(GamepadButton.East);
        Frames(1);

        // Pausing ends InPlay, and with it the meaning of the buttons changes: South now reads as
        // Return, so the pad can confirm in a menu.
        script.TapGamepadButton(GamepadButton.Start);
        Frames(3);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Single(Logs, l => l.Text.Contains(PlayerHud.LuaOpenPauseView, StringComparison.Ordinal));
        Assert.False(PlayerInput.InPlay);
        script.GamepadButtonDown(GamepadButton.South);
        Frames(1);
        Assert.True(Engine.Input.GetKeyDown(Key.Return));
        script.GamepadButtonUp(GamepadButton.South);
        Frames(1);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_cursor_hides_in_play_while_keys_or_the_pad_steer_and_shows_for_the_mouse_and_the_pause_view(bool controller)
    {
        Fly(controller);
        Assert.True(Cursor.Visible);
        if (controller) script.LeftStick(new Vector2(1f, 0f));
        else script.KeyDown(Key.UpArrow);
        Frames(2);
        Assert.False(Cursor.Visible);
        if (controller) script.LeftStick(Vector2.Zero);
        else script.KeyUp(Key.UpArrow);
        // Letting go of the key or stick is not enough to bring the cursor back.
        Frames(2);
        Assert.False(Cursor.Visible);

        // Two positions in separate frames guarantee a real pointer movement of 20 pixels,
        // whatever the position was before.
        script.MovePointer(new Vector2(600f, 300f));
        Frames(1);
        script.MovePointer(new Vector2(620f, 300f));
        Frames(2);
        Assert.True(Cursor.Visible);

        script.KeyDown(Key.D);
        Frames(2);
        script.KeyUp(Key.D);
        Assert.False(Cursor.Visible);
        // The mouse has not moved since the key hid the cursor, so it is the pause that shows it.
        Gm.playerHud!.ClickPauseGame();
        Frames(2);
        Assert.True(Cursor.Visible);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_aircraft_stays_in_the_play_field_and_splashes_once_each_time_it_reaches_the_water_line()
    {
        Fly(controller: true);
        var splashes = Shared.waterExplosionsList;
        // Remembers for each pooled splash whether it was in use one frame earlier. A splash
        // counts when it goes from free to in use, so one that lasts many frames is counted once.
        var inUse = new bool[splashes.Count];
        var count = 0;
        var lowest = float.MaxValue;
        var splashHeight = float.MaxValue;
        // Runs frame by frame because the lowest position and the start of a splash could be
        // missed when looking only at the end.
        void Step(int frames)
        {
            for (var f = 0; f < frames; f++)
            {
                Frames(1);
                lowest = MathF.Min(lowest, At.Y);
                for (var i = 0; i < splashes.Count; i++)
                {
                    if (splashes[i].IsInUse && !inUse[i])
                    {
                        count++;
                        splashHeight = MathF.Min(splashHeight, splashes[i].Transform.Position.Y);
                    }
                    inUse[i] = splashes[i].IsInUse;
                }
            }
        }

        // Five seconds of steady diving hold the aircraft at the water, yet the splash must not
        // repeat.
        script.LeftStick(new Vector2(0f, -1f));
        Step(150);
        Assert.Equal(1, count);
        // The splash sinks with its force, which is at most 1.2.
        Assert.True(splashHeight >= Globals.LOWERBOUNDARY - 0.3f - 0.25f * PlayerMovement.MaxSplashForce - 1e-4f);
        // The deepest allowed point is the depth limit plus the distance of one frame's flight,
        // since the limit can act after the step is made.
        Assert.True(lowest >= Globals.LOWERBOUNDARY - U(PlayerMovement.DeepWaterDepth) - PlayerMovement.DirectStep, $"the aircraft sank to {lowest}");

        // The aircraft has to climb clear of the water margin before the next dive can count as a
        // new arrival and give the second splash.
        script.LeftStick(new Vector2(0f, 1f));
        Step(30);
        Assert.True(At.Y > Globals.LOWERBOUNDARY + PlayerMovement.WaterMargin);
        script.LeftStick(new Vector2(0f, -1f));
        Step(60);
        Assert.Equal(2, count);

        // Pushed back before the left edge: never farther out than 250 design units and one frame's flight.
        script.LeftStick(new Vector2(-1f, 0f));
        // Placed 200 design units outside the edge and still steering outward, so the limit is
        // reached within the 90 frames.
        Player.Transform.Position = new Vector3(Globals.LEFTBOUNDARY - U(200f), 2f, 0f);
        var leftmost = float.MaxValue;
        for (var f = 0; f < 90; f++)
        {
            Frames(1);
            leftmost = MathF.Min(leftmost, At.X);
        }
        Assert.True(leftmost >= Globals.LEFTBOUNDARY - U(PlayerMovement.SideLimitDistance) - PlayerMovement.DirectStep, $"the aircraft reached {leftmost}");
        // Confirms that the aircraft really entered the zone where it is pushed back; otherwise
        // the limit above would prove nothing.
        Assert.True(leftmost < Globals.LEFTBOUNDARY - U(PlayerMovement.SidePushDistance));
        Assert.Empty(Errors);
    }
}
