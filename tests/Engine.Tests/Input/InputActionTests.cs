/*
 * Tests input actions from scripted devices through to the values, phases and callbacks a listener
 * sees. Each test loads a set from the player JSON or creates the standard UI actions, enables
 * what it needs, queues device changes on Script and calls Frames to have them processed. Order
 * matters: a change shows up in an action only after a frame, and several changes queued before
 * one frame are seen together. The log kept by the fixture is checked where bad definitions,
 * failing listeners or mistyped reads are expected to be reported.
 */
using System.Numerics;

namespace Engine.Tests.Input;

[Collection("Engine")]
public sealed class InputActionTests : InputFixture
{
    /// <summary>
    /// One over the square root of two: two perpendicular keys give a vector of length 1, not (1,
    /// 1).
    /// </summary>
    private const float Diagonal = 0.70710677f;

    private static void AssertVector(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// A script is a list of steps split at commas, each a device word and its arguments split at
    /// spaces. All steps are held together in one frame, which is how opposite keys come to cancel
    /// out and an arrow plus W still reads 1.
    /// </summary>
    public static TheoryData<string, string, float, float> MovementSources => new()
    {
        // input script, action, expected x, expected y
        { "key W", "Player/Movement", 0f, 1f },
        { "key A", "Player/Movement", -1f, 0f },
        { "key W,key D", "Player/Movement", Diagonal, Diagonal },
        { "key S,key A", "Player/Movement", -Diagonal, -Diagonal },
        { "key W,key S", "Player/Movement", 0f, 0f },
        { "stick 0.3 -0.4", "Player/Movement", 0.3f, -0.4f },
        { "dpad up,dpad left", "Player/Movement", -Diagonal, Diagonal },
        { "rstick -1 0", "Player/Aim", -1f, 0f },
        { "key UpArrow", "UI/Navigate", 0f, 1f },
        { "key LeftArrow,key DownArrow", "UI/Navigate", -Diagonal, -Diagonal },
        { "key UpArrow,key W", "UI/Navigate", 0f, 1f },
        { "stick 0 -0.5", "UI/Navigate", 0f, -0.5f },
    };

    [Theory]
    [MemberData(nameof(MovementSources))]
    public void Two_axis_actions_read_keys_arrows_sticks_and_the_dpad(string script, string action, float x, float y)
    {
        var player = InputActionSet.FromJson(PlayerActionsDefinition.Json);
        var ui = new StandardUIActions();
        Assert.Empty(player.Errors);
        Assert.Empty(ui.Set.Errors);
        player.Enable();
        ui.Enable();
        Script.ConnectGamepad();
        foreach (var step in script.Split(','))
        {
            var parts = step.Split(' ');
            switch (parts[0])
            {
                case "key": Script.KeyDown(Enum.Parse<Key>(parts[1])); break;
                case "stick": Script.LeftStick(new Vector2(float.Parse(parts[1]), float.Parse(parts[2]))); break;
                case "rstick": Script.RightStick(new Vector2(float.Parse(parts[1]), float.Parse(parts[2]))); break;
                // The script knows two directions here: anything other than "up" presses left.
                case "dpad": Script.GamepadButtonDown(parts[1] == "up" ? GamepadButton.DpadUp : GamepadButton.DpadLeft); break;
            }
        }
        Frames(1);
        // Both sets are enabled and hear the same devices; the map name before the slash decides
        // which one is read.
        var target = action.StartsWith("UI/") ? ui.Set.FindAction(action)! : player.FindAction(action, throwIfNotFound: true)!;
        AssertVector(new Vector2(x, y), target.ReadValue<Vector2>());
    }

    [Fact]
    public void Movement_reports_started_performed_and_canceled_in_order_with_values()
    {
        var set = InputActionSet.FromJson(PlayerActionsDefinition.Json);
        var movement = set.FindAction("Movement", throwIfNotFound: true)!;
        var calls = new List<string>();
        // Stores phase and value as text, so one list comparison checks order, phases and values
        // together.
        void Record(InputActionContext c) => calls.Add($"{c.Phase} {c.ReadValue<Vector2>().X:0.00},{c.ReadValue<Vector2>().Y:0.00}");
        movement.Started += Record;
        movement.Performed += Record;
        movement.Canceled += Record;
        set.FindActionMap("Player")!.Enable();

        Script.KeyDown(Key.W);
        Frames(1);
        Frames(1); // held without change: no notice
        Script.KeyDown(Key.D);
        Frames(1);
        // Both keys go up before the same frame, so there is one Canceled and no step through a
        // single-key value.
        Script.KeyUp(Key.W).KeyUp(Key.D);
        Frames(1);
        Script.ConnectGamepad().LeftStick(new Vector2(0.5f, 0f));
        Frames(1);
        // The stick is already away from zero, so this change brings another Performed without a
        // new Started.
        Script.LeftStick(new Vector2(0.8f, 0f));
        Frames(1);
        Script.LeftStick(Vector2.Zero);
        Frames(1);

        Assert.Equal(new[]
        {
            "Started 0.00,1.00", "Performed 0.00,1.00",
            "Performed 0.71,0.71",
            "Canceled 0.00,0.00",
            "Started 0.50,0.00", "Performed 0.50,0.00",
            "Performed 0.80,0.00",
            "Canceled 0.00,0.00",
        }, calls);
        // Waiting, not Disabled: after a cancel the action is still enabled and ready for the next
        // input.
        Assert.Equal(InputActionPhase.Waiting, movement.Phase);
    }

    [Fact]
    public void A_button_action_is_pressed_this_frame_only_once_and_cancels_on_release()
    {
        var set = InputActionSet.FromJson(PlayerActionsDefinition.Json);
        var shoot = set.FindAction("Player/Shoot")!;
        var calls = new List<string>();
        shoot.Started += c => calls.Add("started");
        shoot.Performed += c => calls.Add($"performed {c.ReadValue<float>()}");
        shoot.Canceled += c => calls.Add("canceled");
        shoot.Enable();

        Script.KeyDown(Key.Space);
        Frames(1);
        Assert.True(shoot.WasPressedThisFrame());
        Assert.True(shoot.Triggered);
        Assert.True(shoot.IsPressed());

        // A second frame with the key still down: the this-frame flags must drop while IsPressed
        // stays true.
        Frames(1);
        Assert.False(shoot.WasPressedThisFrame());
        Assert.False(shoot.Triggered);
        Assert.True(shoot.IsPressed());

        Script.KeyUp(Key.Space);
        Frames(1);
        Assert.True(shoot.WasReleasedThisFrame());
        Assert.False(shoot.IsPressed());
        Assert.Equal(new[] { "started", "performed 1", "canceled" }, calls);

        // An analog trigger starts below the press point and performs only past it.
        calls.Clear();
        Script.ConnectGamepad().Triggers(0f, 0.3f);
        Frames(1);
        Assert.Equal(new[] { "started" }, calls);
        Assert.False(shoot.WasPressedThisFrame());
        // The two trigger values lie on either side of the press point: 0.3 merely starts the
        // action, 0.9 performs it. No second "started" is due, since the action never went back to
        // rest.
        Script.Triggers(0f, 0.9f);
        Frames(1);
        Assert.True(shoot.WasPressedThisFrame());
        Script.Triggers(0f, 0f);
        Frames(1);
        Assert.Equal(new[] { "started", "performed 0.9", "canceled" }, calls);
    }

    [Fact]
    public void Enabling_disabling_masks_and_separate_sets_are_independent()
    {
        var first = InputActionSet.FromJson(PlayerActionsDefinition.Json);
        var second = InputActionSet.FromJson(PlayerActionsDefinition.Json);
        var shoot1 = first.FindAction("Shoot")!;
        var shoot2 = second.FindAction("Shoot")!;
        var canceled = 0;
        shoot1.Canceled += _ => canceled++;
        shoot1.Enable();

        // Held while the action is enabled: a button waits for a new press, a value reads at once.
        Script.KeyDown(Key.V).KeyDown(Key.A);
        // The frame passes before the two actions are enabled, so both keys count as already held
        // when they are.
        Frames(1);
        var special = first.FindAction("SpecialAbility")!;
        var movement = first.FindAction("Movement")!;
        special.Enable();
        movement.Enable();
        Frames(1);
        Assert.False(special.IsPressed());
        AssertVector(new Vector2(-1f, 0f), movement.ReadValue<Vector2>());
        // The key has to be seen up for a frame before going down again, or there would be no new
        // press to report.
        Script.KeyUp(Key.V);
        Frames(1);
        Script.KeyDown(Key.V);
        Frames(1);
        Assert.True(special.WasPressedThisFrame());

        // Disabling while held cancels; the other set never saw anything.
        Script.KeyDown(Key.Space);
        Frames(1);
        Assert.True(shoot1.IsPressed());
        Assert.False(shoot2.IsPressed());
        shoot1.Disable();
        // Checked without running a frame: Disable itself raises the cancel.
        Assert.Equal(1, canceled);
        Assert.Equal(InputActionPhase.Disabled, shoot1.Phase);
        // The map still counts as enabled because SpecialAbility and Movement are on.
        Assert.True(first.FindActionMap("Player")!.Enabled);
        first.Disable();
        Assert.False(first.Enabled);

        // The keyboard scheme's mask keeps WASD and drops the stick.
        var scheme = second.ControlSchemes[second.FindControlSchemeIndex("Keyboard")];
        Assert.Equal("Keyboard", scheme.BindingGroup);
        Assert.Equal("<Keyboard>", Assert.Single(scheme.DeviceRequirements).ControlPath);
        var move2 = second.FindAction("Movement")!;
        second.BindingMask = scheme.ToMask();
        second.Enable();
        // A is still down from earlier and belongs to the keyboard, so it must be released for the
        // masked read to be zero.
        Script.KeyUp(Key.A).ConnectGamepad().LeftStick(new Vector2(0f, 1f));
        Frames(1);
        Assert.Equal(Vector2.Zero, move2.ReadValue<Vector2>());
        Script.KeyDown(Key.D);
        Frames(1);
        AssertVector(Vector2.UnitX, move2.ReadValue<Vector2>());
        Assert.Equal(1, second.FindBinding(InputBinding.MaskByGroup("Keyboard"), out var found));
        Assert.Same(move2, found);
    }

    [Fact]
    public void Navigate_performs_on_every_change_and_submit_and_cancel_press()
    {
        var ui = new StandardUIActions();
        var values = new List<Vector2>();
        var submits = 0;
        var cancels = 0;
        ui.Navigate.Performed += c => values.Add(c.ReadValue<Vector2>());
        ui.Submit.Performed += _ => submits++;
        ui.Cancel.Performed += _ => cancels++;
        ui.Enable();

        // A tap needs two frames, one for the press and one for the release, and so gives the
        // first two values.
        Script.Tap(Key.UpArrow);
        Frames(2);
        Script.ConnectGamepad();
        // Five positions give four notices: the repeated 0.5 is no change. Going back to 0 is
        // reported through Performed with a zero value, and the list expects it.
        foreach (var x in new[] { 0.2f, 0.5f, 0.5f, 0.8f, 0f })
        {
            Script.LeftStick(new Vector2(x, 0f));
            Frames(1);
        }
        Script.Tap(Key.Return);
        Frames(2);
        Script.GamepadButtonDown(GamepadButton.East);
        // Held for three frames yet counted once; the Escape tap below makes the second cancel.
        Frames(3);
        Script.GamepadButtonUp(GamepadButton.East);
        Frames(1);
        Script.Tap(Key.Escape);
        Frames(2);

        Assert.Equal(new[]
        {
            new Vector2(0f, 1f), Vector2.Zero,
            new Vector2(0.2f, 0f), new Vector2(0.5f, 0f), new Vector2(0.8f, 0f), Vector2.Zero,
        }, values);
        Assert.Equal(1, submits);
        Assert.Equal(2, cancels);
    }

    [Fact]
    public void A_malformed_definition_names_what_is_wrong_and_the_rest_still_works()
    {
        // Four separate faults: an unknown key, a binding to a missing action, a misspelt
        // composite part and an unknown action type. Replace does nothing when its text is not
        // found, so changing the layout or ids of the JSON makes the checks below fail.
        var json = PlayerActionsDefinition.Json
            .Replace("\"path\": \"<Keyboard>/v\"", "\"path\": \"<Keyboard>/notAKey\"")
            .Replace("\"action\": \"Dash\"", "\"action\": \"Dahs\"")
            .Replace("\"name\": \"left\",\n          \"id\": \"00000000-0000-0000-0000-000000000103\"", "\"name\": \"lfet\",\n          \"id\": \"00000000-0000-0000-0000-000000000103\"")
            .Replace("\"type\": \"Value\",\n          \"id\": \"00000000-0000-0000-0000-000000000014\"", "\"type\": \"Sometimes\",\n          \"id\": \"00000000-0000-0000-0000-000000000014\"");
        var set = InputActionSet.FromJson(json);

        var errors = Lines(LogLevel.Error).ToList();
        Assert.Contains(errors, e => e.Contains("'Player/Aim'") && e.Contains("Sometimes"));
        Assert.Contains(errors, e => e.Contains("unknown action 'Dahs'") && e.Contains("<Mouse>/rightButton"));
        Assert.Contains(errors, e => e.Contains("'lfet'") && e.Contains("<Keyboard>/a"));
        // What is logged as an error is also kept on the set. The unknown key is logged as a
        // warning, so it is not in this count.
        Assert.Equal(errors.Count, set.Errors.Count);
        // An action whose type cannot be read is left out entirely, so the lookup finds nothing.
        Assert.Null(set.FindAction("Aim"));
        Assert.Single(Lines(LogLevel.Warning), w => w.Contains("<Keyboard>/notAKey"));

        // The same unknown path in a second set is not logged again.
        InputActionSet.FromJson(json);
        Assert.Single(Lines(LogLevel.Warning), w => w.Contains("<Keyboard>/notAKey"));

        var movement = set.FindAction("Movement")!;
        set.Enable();
        Script.KeyDown(Key.W).KeyDown(Key.A);
        Frames(1);
        // With the "left" part intact, W and A together would read as a diagonal.
        AssertVector(new Vector2(0f, 1f), movement.ReadValue<Vector2>()); // "left" was dropped
        Script.KeyDown(Key.Space);
        Frames(1);
        Assert.True(set.FindAction("Shoot")!.WasPressedThisFrame());

        Assert.Throws<ArgumentException>(() => set.FindAction("Aim", throwIfNotFound: true));
        // Text that cannot be parsed still returns a set that carries errors, with no exception.
        Assert.NotEmpty(InputActionSet.FromJson("{ not json").Errors);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_hear_the_action()
    {
        var set = InputActionSet.FromJson(PlayerActionsDefinition.Json);
        var shoot = set.FindAction("Shoot")!;
        var heard = 0;
        // Subscribed first, so the counting listener is reached only if the exception is
        // contained.
        shoot.Performed += _ => throw new InvalidOperationException("boom");
        shoot.Performed += _ => heard++;
        shoot.Enable();
        Script.KeyDown(Key.Space);

        Frames(1);

        Assert.Equal(1, heard);
        Assert.Contains(Logged, l => l.Level == LogLevel.Exception && l.Text.Contains("boom"));
        // Space is still down, so the action does hold a value; zero comes from asking a button
        // for a Vector2.
        Assert.Equal(0f, shoot.ReadValue<Vector2>().X); // wrong type: default, with one warning
        Assert.Single(Lines(LogLevel.Warning), w => w.Contains("Player/Shoot"));
    }
}
