/*
 * Drives the engine's input layer with scripted devices and checks what games read back through
 * Engine.Input, FingerTracking, Gamepad and Screen. Most tests follow one rhythm: queue device
 * changes on Script, call Frames to step the runtime, then read the state, because a queued change
 * is invisible until the next step. State is static and shared, so the base class resets the
 * runtime around each test. Keys, touches and pad buttons show their begin and end states for a
 * single frame, which is why tests sample frame by frame and why the number of steps between
 * script calls matters.
 */
using System.Numerics;

namespace Engine.Tests.Input;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which these need because they all change
/// the same static engine state.
/// </summary>
[Collection("Engine")]
public sealed class InputDeviceTests : InputFixture
{
    [Fact]
    public void Keys_go_down_stay_held_and_come_up_across_frames()
    {
        // Packs the three key queries into one string, so a whole press reads as a sequence: "DH-"
        // on the first frame, "-H-" while held, "--U" on release.
        string Probe(Key k) => $"{(Engine.Input.GetKeyDown(k) ? "D" : "-")}{(Engine.Input.GetKey(k) ? "H" : "-")}{(Engine.Input.GetKeyUp(k) ? "U" : "-")}";
        var seen = new List<string>();

        Script.KeyDown(Key.Escape);
        Assert.False(Engine.Input.GetKey(Key.Escape)); // shows from the next frame
        for (var frame = 1; frame <= 4; frame++)
        {
            Frames(1);
            seen.Add(Probe(Key.Escape));
            // Queued after frame 2 was sampled, so frame 3 reads "--U" and frame 4 reads "---".
            if (frame == 2) Script.KeyUp(Key.Escape);
        }
        // Press and release are both queued before a single step, yet the tap still gets a full
        // down frame and a separate up frame, so a quick tap is not lost.
        Script.Tap(Key.M);
        Frames(1);
        seen.Add(Probe(Key.M));
        Frames(1);
        seen.Add(Probe(Key.M));

        Assert.Equal(new[] { "DH-", "-H-", "--U", "---", "DH-", "--U" }, seen);
        Assert.False(Engine.Input.AnyKey);
    }

    [Fact]
    public void The_mouse_stands_in_for_one_finger_with_its_phases()
    {
        var events = new List<string>();
        FingerTracking.Enable();
        FingerTracking.FingerDown += f => events.Add($"down {f.Id} {f.ScreenPosition}");
        FingerTracking.FingerMove += f => events.Add($"move {f.Id} {f.ScreenPosition}");
        FingerTracking.FingerUp += f => events.Add($"up {f.Id}");
        var phases = new List<string>();
        // Steps first and reads afterwards, so each entry describes the frame that has just run.
        // The count is checked before touch 0 is described, which gives "none" once the finger has
        // gone.
        void Sample()
        {
            Frames(1);
            phases.Add(Engine.Input.TouchCount == 0 ? "none" : $"{Engine.Input.GetTouch(0).Phase} {Engine.Input.GetTouch(0).DeltaPosition}");
        }

        // The pointer moves and presses within one frame. The move belongs to the landing, so
        // Began carries a zero delta.
        Script.MovePointer(new Vector2(100, 200)).PointerDown();
        Sample();
        Sample();
        // From (100, 200) to (130, 190) gives the delta (30, -10) expected below.
        Script.MovePointer(new Vector2(130, 190));
        Sample();
        Script.PointerUp();
        Sample();
        Sample();

        Assert.Equal(new[] { "Began <0, 0>", "Stationary <0, 0>", "Moved <30, -10>", "Ended <0, 0>", "none" }, phases);
        // Five frames give only three events: the stationary frame and the empty one raise
        // nothing.
        Assert.Equal(new[] { "down 0 <100, 200>", "move 0 <130, 190>", "up 0" }, events);
        Assert.Empty(FingerTracking.ActiveFingers);

        // Switched off, the fingers are still tracked but nobody is told.
        FingerTracking.Disable();
        Script.PointerDown();
        Frames(1);
        Assert.Equal(3, events.Count);
        Assert.Single(FingerTracking.ActiveFingers);
    }

    [Fact]
    public void Source_touches_keep_their_ids_end_or_cancel_and_replace_the_mouse()
    {
        // The mouse button goes down in the same frame as two real touches, yet the count is 2:
        // the mouse finger is left out while source touches exist.
        Script.MovePointer(new Vector2(5, 5)).PointerDown();
        Script.TouchDown(7, new Vector2(10, 10)).TouchDown(3, new Vector2(900, 10));
        Frames(1);
        Assert.Equal(2, Engine.Input.TouchCount);
        // Touches are listed in the order they landed, 7 before 3, not sorted by id.
        Assert.Equal((7, TouchPhase.Began), (Engine.Input.GetTouch(0).FingerId, Engine.Input.GetTouch(0).Phase));
        Assert.Equal((3, TouchPhase.Began), (Engine.Input.GetTouch(1).FingerId, Engine.Input.GetTouch(1).Phase));

        // Finger 3 goes from (900, 10) to (880, 40), a delta of (-20, 30), while its start
        // position stays put. The cancelled finger keeps index 0 for one last frame.
        Script.TouchMove(3, new Vector2(880, 40)).TouchCancel(7);
        Frames(1);
        Assert.Equal(TouchPhase.Cancelled, Engine.Input.GetTouch(0).Phase);
        var moved = Engine.Input.GetTouch(1);
        Assert.Equal((TouchPhase.Moved, new Vector2(-20, 30), new Vector2(900, 10)), (moved.Phase, moved.DeltaPosition, moved.StartPosition));

        // The last finger lifts while the mouse is held: the mouse takes over as finger 0.
        Script.TouchUp(3);
        Frames(1);
        Assert.Equal(2, Engine.Input.TouchCount);
        Assert.Equal((3, TouchPhase.Ended), (Engine.Input.GetTouch(0).FingerId, Engine.Input.GetTouch(0).Phase));
        Assert.Equal((Engine.Input.MouseFingerId, TouchPhase.Began), (Engine.Input.GetTouch(1).FingerId, Engine.Input.GetTouch(1).Phase));
        Frames(1);
        // With the ended touch gone the mouse finger slides down to index 0, and having not moved
        // since Began it is Stationary.
        Assert.Equal(TouchPhase.Stationary, Assert.Single(new[] { Engine.Input.GetTouch(0) }).Phase);
        Assert.Equal(1, Engine.Input.TouchCount);
        // An index beyond the touch count gives a touch with the default phase instead of
        // throwing.
        Assert.Equal(default, Engine.Input.GetTouch(5).Phase);
    }

    [Fact]
    public void Gamepads_connect_report_names_and_disconnect()
    {
        var notices = new List<string>();
        Engine.Input.GamepadConnected += p => notices.Add($"+{p.Slot} {p.Name}");
        Engine.Input.GamepadDisconnected += p => notices.Add($"-{p.Slot}");
        Assert.Empty(Engine.Input.GetJoystickNames());

        // Slot 1 is used with slot 0 empty, so Current must find the pad by connection, not by
        // index 0.
        Script.ConnectGamepad(1, "Pad One").GamepadButtonDown(GamepadButton.South, 1).LeftStick(new Vector2(2f, float.NaN), 1);
        Frames(1);
        Assert.Equal(new[] { "Pad One" }, Engine.Input.GetJoystickNames());
        var pad = Gamepad.Current!;
        Assert.Equal(1, pad.Slot);
        Assert.True(pad.WasPressedThisFrame(GamepadButton.South));
        // One bad component clears the whole stick: x was scripted as 2, but it reads zero along
        // with the NaN y.
        Assert.Equal(Vector2.Zero, pad.LeftStick); // not-a-number reads as rest
        // Nothing is asserted about the motors; the test only needs both calls to return without
        // throwing.
        pad.SetMotorSpeeds(1f, 1f);
        Vibration.Vibrate();

        Script.DisconnectGamepad(1);
        Frames(1);
        Assert.Null(Gamepad.Current);
        Assert.False(Engine.Input.IsGamepadConnected);
        Assert.Equal(new[] { "+1 Pad One", "-1" }, notices);
    }

    [Theory]
    [InlineData(GamepadButton.South, Key.Return)]
    [InlineData(GamepadButton.East, Key.Escape)]
    [InlineData(GamepadButton.Start, Key.Pause)]
    [InlineData(GamepadButton.DpadUp, Key.UpArrow)]
    [InlineData(GamepadButton.DpadDown, Key.DownArrow)]
    [InlineData(GamepadButton.DpadLeft, Key.LeftArrow)]
    [InlineData(GamepadButton.DpadRight, Key.RightArrow)]
    public void A_pad_button_is_its_menu_key_down_held_and_up_but_not_for_input_actions(GamepadButton button, Key key)
    {
        // In a $$ raw string only double braces are holes, so the JSON braces stay literal and
        // {{key}} becomes the key's name, as in "<Keyboard>/Escape".
        var set = InputActionSet.FromJson($$"""
            { "maps": [ { "name": "Keys", "actions": [ { "name": "Probe", "type": "Button" } ],
              "bindings": [ { "path": "<Keyboard>/{{key}}", "action": "Probe" } ] } ] }
            """);
        var action = set.FindAction("Keys/Probe")!;
        action.Enable();
        Script.ConnectGamepad(2).GamepadButtonDown(button, 2);
        Frames(1);
        Assert.True(Engine.Input.GetKeyDown(key) && Engine.Input.GetKey(key) && Engine.Input.AnyKeyDown);
        // The key made from the pad button reaches Engine.Input but not an action bound to the
        // keyboard; otherwise one press could fire an action through both its pad and its key
        // binding.
        Assert.False(action.IsPressed());
        Frames(1);
        Assert.True(Engine.Input.GetKey(key) && !Engine.Input.GetKeyDown(key));
        Script.GamepadButtonUp(button, 2);
        Frames(1);
        Assert.True(Engine.Input.GetKeyUp(key));
        Script.DisconnectGamepad(2);
        Frames(1);
        Assert.False(Engine.Input.GetKey(key));
        // A real key press does trigger the action, which proves that the path resolves and that
        // the earlier False was not due to a dead binding.
        Script.KeyDown(key);
        Frames(1);
        Assert.True(action.IsPressed());
        set.Dispose();
    }

    [Fact]
    public void The_left_stick_leans_into_the_arrows_and_menu_keys_pause_while_the_pad_plays_except_Start()
    {
        // A lean of 0.8 counts as an arrow and 0.3 does not; below, 0.6 counts and 0.2 does not.
        Script.ConnectGamepad().LeftStick(new Vector2(0.8f, -0.3f));
        Frames(1);
        Assert.True(Engine.Input.GetKeyDown(Key.RightArrow));
        Assert.False(Engine.Input.GetKey(Key.DownArrow));
        Script.LeftStick(new Vector2(-0.2f, -0.6f));
        Frames(1);
        Assert.True(Engine.Input.GetKeyUp(Key.RightArrow) && Engine.Input.GetKeyDown(Key.DownArrow));
        Assert.False(Engine.Input.GetKey(Key.LeftArrow));
        Script.LeftStick(Vector2.Zero);

        // In play: East (held into a dialog) is no Escape until it has been let go; Start pauses throughout.
        Engine.Input.GamepadMenuKeys = false;
        Script.GamepadButtonDown(GamepadButton.East).GamepadButtonDown(GamepadButton.Start);
        Frames(1);
        Assert.False(Engine.Input.GetKey(Key.Escape));
        Assert.True(Engine.Input.GetKeyDown(Key.Pause));
        Engine.Input.GamepadMenuKeys = true;
        // East is still held from play, so switching the menu keys back on must not turn it into
        // an Escape, however many frames pass.
        Frames(2);
        Assert.False(Engine.Input.GetKey(Key.Escape));
        Script.GamepadButtonUp(GamepadButton.East);
        Frames(1);
        // After a release has been seen in its own frame, a new press counts again.
        Script.GamepadButtonDown(GamepadButton.East);
        Frames(1);
        Assert.True(Engine.Input.GetKeyDown(Key.Escape));
    }

    [Fact]
    public void Screen_size_changes_are_announced_and_bad_sizes_ignored()
    {
        Assert.Equal((1280, 720), (Screen.Width, Screen.Height));
        var changes = new List<(int, int)>();
        Screen.SizeChanged += (w, h) => changes.Add((w, h));
        // Only a real change to a valid size raises the event: this call repeats the current size,
        // the third has zero width and the fourth repeats 800 by 600, leaving one entry.
        Screen.SetSize(1280, 720);
        Screen.SetSize(800, 600);
        Screen.SetSize(0, 600);
        Screen.SetSize(800, 600);
        Assert.Equal(new[] { (800, 600) }, changes);
        Assert.Equal((800, 600), (Screen.Width, Screen.Height));
    }

    [Fact]
    public void A_failing_source_is_logged_once_per_failure_streak()
    {
        Engine.Input.Source = new ThrowingSource();
        // Three frames fail in a row, but only the first failure of the streak is logged, and the
        // exception does not escape the step.
        Frames(3);
        Assert.Single(Logged, l => l.Level == LogLevel.Exception);
    }

    private sealed class ThrowingSource : IInputSource
    {
        public void Poll(InputState state) => throw new InvalidOperationException("unplugged");
    }
}
