/*
 * Checks the input chain from scripted devices through the PlayerInputActions wrapper to the
 * aircraft's shooting and dashing. The constructor installs the script before a test builds
 * anything that reads input. Some tests use the wrapper alone and read values or recorded
 * callbacks, others build an aircraft with its PlayerInput and look at the gun or the state. A key
 * change is delivered when the next frame runs, so each one is followed by Frames(1).
 */
using System.Numerics;
using Engine;
using Game.Foundation;
using Game.Player;

namespace Game.Tests.Player;

/// <summary>An aircraft that counts the shooting calls it gets.</summary>
public sealed class CountingAircraft : PlayerController
{
    /// <summary>
    /// The overrides do not call the base class, so a press raises a counter and no gun starts.
    /// </summary>
    public int Starts;
    public int Ends;

    public override void StartShooting() => Starts++;

    public override void EndShooting() => Ends++;
}

/// <summary>The battle's input definition, its typed wrapper and the aircraft's button input.</summary>
[Collection("Game")]
public sealed class InputActionsTests : PlayerTestBase
{
    private readonly ScriptedInput script;

    public InputActionsTests() => script = ScriptedInput.Install();

    [Fact]
    public void Movement_comes_from_wasd_the_dpad_and_the_left_stick_and_only_keyboard_bindings_carry_the_keyboard_group()
    {
        using var actions = new PlayerInputActions();
        var movement = actions.Player.Movement;
        actions.Player.Enable();
        Assert.True(actions.Player.enabled);

        // Two keys at once give a diagonal of length 1, about (0.71, 0.71), so flying diagonally
        // is not faster.
        script.KeyDown(Key.W).KeyDown(Key.D);
        Frames(1);
        Assert.Equal(Vector2.Normalize(new Vector2(1f, 1f)), movement.ReadValue<Vector2>());
        script.KeyUp(Key.W).KeyUp(Key.D).ConnectGamepad().GamepadButtonDown(GamepadButton.DpadLeft);
        Frames(1);
        Assert.Equal(new Vector2(-1f, 0f), movement.ReadValue<Vector2>());
        // The stick value passes through unchanged: a half push of length 0.5 is not normalized.
        script.GamepadButtonUp(GamepadButton.DpadLeft).LeftStick(new Vector2(0.3f, -0.4f));
        Frames(1);
        Assert.Equal(new Vector2(0.3f, -0.4f), movement.ReadValue<Vector2>());

        // The 26 entries include three 2DVector heads, each followed by its four parts in the
        // order up, down, left, right. The list is compared in order, so moving a binding in the
        // definition fails here.
        Assert.Equal(26, actions.bindings.Count);
        Assert.Equal(["2DVector", "<Keyboard>/w", "<Keyboard>/s", "<Keyboard>/a", "<Keyboard>/d", "2DVector", "<Gamepad>/dpad/up",
            "<Gamepad>/dpad/down", "<Gamepad>/dpad/left", "<Gamepad>/dpad/right", "<Gamepad>/leftStick", "<Keyboard>/space",
            "<Mouse>/leftButton", "<Gamepad>/rightTrigger", "<Gamepad>/buttonSouth", "<Mouse>/rightButton", "<Gamepad>/buttonEast",
            "<Gamepad>/leftTrigger", "<Keyboard>/v", "<Gamepad>/buttonNorth", "<Gamepad>/rightStick",
            "2DVector", "<Keyboard>/upArrow", "<Keyboard>/downArrow", "<Keyboard>/leftArrow", "<Keyboard>/rightArrow"], actions.bindings.Select(b => b.Path));
        // A composite head names no device, so its group is empty although its parts are keys.
        foreach (var b in actions.bindings)
            Assert.Equal(b.Path!.StartsWith("<Keyboard>", StringComparison.Ordinal) ? "Keyboard" : string.Empty, b.Groups);
        Assert.Empty(actions.asset.Errors);

        var scheme = actions.KeyboardScheme;
        Assert.Equal(("Keyboard", "Keyboard"), (scheme.Name, scheme.BindingGroup));
        Assert.Equal("<Keyboard>", Assert.Single(scheme.DeviceRequirements).ControlPath);

        // The keyboard scheme's mask leaves the controller out.
        actions.bindingMask = scheme.ToMask();
        Frames(1);
        Assert.Equal(Vector2.Zero, movement.ReadValue<Vector2>());
        script.KeyDown(Key.S);
        Frames(1);
        Assert.Equal(new Vector2(0f, -1f), movement.ReadValue<Vector2>());
    }

    [Fact]
    public void Two_wrappers_never_share_enabled_state_and_a_definition_without_an_action_fails()
    {
        using var a = new PlayerInputActions();
        using var b = new PlayerInputActions();
        // Enabling an action in one wrapper must leave the same action of the other untouched,
        // which requires each wrapper to hold its own set of actions.
        a.Player.Movement.Enable();
        Assert.True(a.Player.Movement.Enabled);
        Assert.False(b.Player.Movement.Enabled);
        Assert.True(a.Contains(a.Player.Aim));
        Assert.False(a.Contains(b.Player.Aim));
        Assert.Same(a.Player.Dash, a.FindAction("Player/Dash"));
        Assert.Equal(5, a.Count());

        // Renaming Aim keeps the definition readable but leaves the wrapper without an action it
        // looks up, so the constructor throws at once instead of failing on first use.
        var withoutAim = PlayerInputActions.Definition.Replace("\"name\": \"Aim\"", "\"name\": \"Look\"", StringComparison.Ordinal);
        Assert.Throws<ArgumentException>(() => new PlayerInputActions(withoutAim));
    }

    /// <summary>
    /// Writes its name, the action and the phase into a list shared by both receivers, so the test
    /// can see who was told and in which order.
    /// </summary>
    private sealed class Receiver(List<string> calls, string name) : PlayerInputActions.IPlayerActions
    {
        public void OnMovement(InputActionContext context) => calls.Add($"{name} movement {context.Phase}");

        public void OnShoot(InputActionContext context) => calls.Add($"{name} shoot {context.Phase}");

        public void OnDash(InputActionContext context) => calls.Add($"{name} dash {context.Phase}");

        public void OnSpecialAbility(InputActionContext context) => calls.Add($"{name} special {context.Phase}");

        public void OnAim(InputActionContext context) => calls.Add($"{name} aim {context.Phase}");
    }

    [Fact]
    public void Set_callbacks_moves_every_notice_from_the_old_receiver_to_the_new_one()
    {
        using var actions = new PlayerInputActions();
        var calls = new List<string>();
        actions.Player.SetCallbacks(new Receiver(calls, "a"));
        actions.Player.Enable();
        script.KeyDown(Key.Space);
        Frames(1);
        Assert.Equal(["a shoot Started", "a shoot Performed"], calls);

        calls.Clear();
        actions.Player.SetCallbacks(new Receiver(calls, "b"));
        // Space was pressed while receiver a was set, yet its release goes to b as Canceled,
        // because notices follow the receiver set at that moment.
        script.KeyUp(Key.Space).KeyDown(Key.V);
        Frames(1);
        Assert.Equal(["b shoot Canceled", "b special Started", "b special Performed"], calls);

        calls.Clear();
        // Null removes the receiver without setting another, so the release of V reaches nobody.
        actions.Player.SetCallbacks(null);
        script.KeyUp(Key.V);
        Frames(1);
        Assert.Empty(calls);
    }

    /// <summary>
    /// The last column follows from the others: a press reaches the gun when auto-shoot is off and
    /// either no controller is used or the assist scheme is on.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, true)]
    [InlineData(true, true, false, true)]
    [InlineData(true, false, false, false)]
    [InlineData(false, true, true, false)]
    [InlineData(true, true, true, false)]
    public void Shoot_reaches_the_aircraft_unless_a_controller_is_used_outside_the_assist_scheme_or_auto_shoot_is_on(
        bool controller, bool assist, bool autoShoot, bool reaches)
    {
        var player = Aircraft();
        Globals.unlockTapShoot = true;
        Globals.isJoystickConnected = controller;
        Globals.isAssistMode = assist;
        Globals.autoShootMode = autoShoot;
        script.KeyDown(Key.Space);
        Frames(1);
        Assert.Equal(reaches, player.IsShooting);

        // A release that the guard drops leaves the gun as it is.
        player.weapon!.isShooting = true;
        script.KeyUp(Key.Space);
        Frames(1);
        Assert.Equal(!reaches, player.IsShooting);
    }

    [Fact]
    public void Disabling_and_enabling_the_input_leaves_one_subscription_per_handler()
    {
        var go = new GameObject("Aircraft");
        // The object stays inactive while both components are added, so they wake together and the
        // input finds the aircraft already there.
        go.SetActive(false);
        var aircraft = go.AddComponent<CountingAircraft>();
        var input = go.AddComponent<PlayerInput>();
        go.SetActive(true);
        Frames(1);
        Tap(Key.Space);
        Assert.Equal((1, 1), (aircraft.Starts, aircraft.Ends));

        // While the input is off, a full tap must leave both counters alone.
        input.Enabled = false;
        Tap(Key.Space);
        Assert.Equal((1, 1), (aircraft.Starts, aircraft.Ends));
        Assert.False(input.playerInputActions!.Player.enabled);

        // A handler subscribed twice would count this tap double and give 3 instead of 2.
        input.Enabled = true;
        Tap(Key.Space);
        Assert.Equal((2, 2), (aircraft.Starts, aircraft.Ends));
    }

    [Fact]
    public void The_dash_binding_asks_the_aircraft_for_a_dash()
    {
        var player = Aircraft();
        // The progress is set before the InputController exists and gets its first frame, so the
        // dash is available when the button is pressed.
        Progress.missionsCompleted = 2;
        new GameObject("Controls").AddComponent<InputController>();
        Frames(1);
        script.PointerDown(MouseButton.Right);
        Frames(1);
        Assert.Equal("Dash", player.State);
    }

    /// <summary>
    /// Press and release need a frame each; without the one between them the press could not be
    /// seen as a separate event.
    /// </summary>
    private void Tap(Key key)
    {
        script.KeyDown(key);
        Frames(1);
        script.KeyUp(key);
        Frames(1);
    }
}
