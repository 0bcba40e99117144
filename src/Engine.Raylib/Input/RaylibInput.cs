/*
 * Feeds keyboard, mouse, text and gamepad readings from raylib into the engine's InputState.
 * Install makes an instance the engine's input source, and Poll then copies the current readings
 * into the state it is handed, so it needs an open window and does nothing without one. Keys and
 * pad buttons go through two static pairing tables, while sticks, triggers and typed characters
 * are converted by small helpers first. Between polls the instance remembers only which pad slots
 * were connected and which triggers have moved, and PollGamepad resets the trigger part when a pad
 * appears.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineGamepadButton = Engine.GamepadButton;
using EngineMouseButton = Engine.MouseButton;
using RlGamepadButton = Raylib_cs.GamepadButton;
using RlMouseButton = Raylib_cs.MouseButton;

namespace Engine.Raylib;

/// <summary>
/// The window's input source: keyboard, mouse (which the input module turns into one finger
/// while no touch screen reports), typed text, up to four gamepads and the window size, read
/// from raylib once per frame. Raylib's screen y points down; the engine's points up.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    /// <summary>Stick travel below this is drift and reads as rest; the rest of the travel is rescaled to 0..1.</summary>
    public const float StickDeadZone = 0.15f;

    /// <summary>
    /// Built once when the type is initialised, so a poll only walks a finished array.
    /// </summary>
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    /// <summary>
    /// Face buttons are paired by position, so South is the lower one whatever its label. Raylib's
    /// LeftTrigger1 and RightTrigger1 are the shoulder buttons; the analogue triggers are read as
    /// axes in PollGamepad.
    /// </summary>
    private static readonly (EngineGamepadButton Button, RlGamepadButton Raylib)[] PadMap =
    {
        (EngineGamepadButton.South, RlGamepadButton.RightFaceDown),
        (EngineGamepadButton.East, RlGamepadButton.RightFaceRight),
        (EngineGamepadButton.West, RlGamepadButton.RightFaceLeft),
        (EngineGamepadButton.North, RlGamepadButton.RightFaceUp),
        (EngineGamepadButton.DpadUp, RlGamepadButton.LeftFaceUp),
        (EngineGamepadButton.DpadDown, RlGamepadButton.LeftFaceDown),
        (EngineGamepadButton.DpadLeft, RlGamepadButton.LeftFaceLeft),
        (EngineGamepadButton.DpadRight, RlGamepadButton.LeftFaceRight),
        (EngineGamepadButton.LeftShoulder, RlGamepadButton.LeftTrigger1),
        (EngineGamepadButton.RightShoulder, RlGamepadButton.RightTrigger1),
        (EngineGamepadButton.Start, RlGamepadButton.MiddleRight),
        (EngineGamepadButton.Select, RlGamepadButton.MiddleLeft),
        (EngineGamepadButton.LeftStickPress, RlGamepadButton.LeftThumb),
        (EngineGamepadButton.RightStickPress, RlGamepadButton.RightThumb),
    };

    /// <summary>
    /// Whether each slot had a pad at its last poll; comparing it with the present answer reveals
    /// connections and disconnections.
    /// </summary>
    private readonly bool[] padSeen = new bool[InputState.MaxGamepads];
    /// <summary>
    /// Two entries per slot, left trigger at slot * 2 and right at slot * 2 + 1, so slot 1 uses
    /// entries 2 and 3.
    /// </summary>
    private readonly bool[] triggerMoved = new bool[InputState.MaxGamepads * 2];

    /// <summary>Makes a raylib poller the engine's input source and takes the window size (call once the window is open).</summary>
    public static RaylibInput Install()
    {
        var source = new RaylibInput();
        Input.Source = source;
        // Gives code that runs before the first poll the real size; without a ready window, the
        // first working Poll sets it.
        if (IsWindowReady()) Screen.SetSize(GetScreenWidth(), GetScreenHeight());
        return source;
    }

    /// <summary>Stops reading raylib (call before the window closes).</summary>
    public static void Uninstall()
    {
        // The type test leaves a different source in place if one has replaced this one.
        if (Input.Source is RaylibInput) Input.Source = null;
    }

    public void Poll(InputState state)
    {
        if (!IsWindowReady()) return;
        var height = GetScreenHeight();
        Screen.SetSize(GetScreenWidth(), height);

        // Passes on whether each key is held, not whether it changed, and writes released keys
        // too, so a key let go is cleared at the next poll.
        foreach (var (key, raylibKey) in KeyMap) state.SetKey(key, IsKeyDown(raylibKey));
        // GetCharPressed takes one character off raylib's queue and returns 0 once it is empty, so
        // looping keeps several characters typed within one frame, in order.
        int c;
        while ((c = GetCharPressed()) != 0) AddCodepoint(state, c);

        var mouse = GetMousePosition();
        state.MousePresent = true;
        // In a 720-pixel-high window, raylib's y of 700 near the bottom becomes 20.
        state.MousePosition = new Vector2(mouse.X, height - mouse.Y);
        state.SetMouseButton(EngineMouseButton.Left, IsMouseButtonDown(RlMouseButton.Left));
        state.SetMouseButton(EngineMouseButton.Right, IsMouseButtonDown(RlMouseButton.Right));
        state.SetMouseButton(EngineMouseButton.Middle, IsMouseButtonDown(RlMouseButton.Middle));
        state.Scroll = GetMouseWheelMoveV();

        for (var i = 0; i < InputState.MaxGamepads; i++) PollGamepad(state.Gamepad(i), i);
    }

    private void PollGamepad(GamepadState pad, int slot)
    {
        if (!IsGamepadAvailable(slot))
        {
            // Clears only on the first poll after a pad vanishes; a slot that stays empty costs
            // nothing more.
            if (padSeen[slot]) pad.Clear();
            padSeen[slot] = false;
            return;
        }
        if (!padSeen[slot])
        {
            // The name is read once per connection; reading it allocates a string.
            padSeen[slot] = true;
            // A pad plugged into a reused slot must prove its triggers anew, or its initial 0
            // would read as half pulled.
            triggerMoved[slot * 2] = triggerMoved[slot * 2 + 1] = false;
            pad.Connected = true;
            var name = GetGamepadName_(slot);
            // A blank name is replaced by a number counted from one: slot 0 becomes "Gamepad 1".
            pad.Name = string.IsNullOrWhiteSpace(name) ? $"Gamepad {slot + 1}" : name;
        }
        pad.LeftStick = Stick(GetGamepadAxisMovement(slot, GamepadAxis.LeftX), GetGamepadAxisMovement(slot, GamepadAxis.LeftY));
        pad.RightStick = Stick(GetGamepadAxisMovement(slot, GamepadAxis.RightX), GetGamepadAxisMovement(slot, GamepadAxis.RightY));
        pad.LeftTrigger = Trigger(slot * 2, GetGamepadAxisMovement(slot, GamepadAxis.LeftTrigger));
        pad.RightTrigger = Trigger(slot * 2 + 1, GetGamepadAxisMovement(slot, GamepadAxis.RightTrigger));
        foreach (var (button, raylibButton) in PadMap) pad.SetButton(button, IsGamepadButtonDown(slot, raylibButton));
    }

    /// <summary>Radial dead zone, then y flipped so up is positive.</summary>
    internal static Vector2 Stick(float x, float y)
    {
        var v = new Vector2(x, -y);
        var length = v.Length();
        // Rejects NaN explicitly, since it would pass the comparison, and keeps a zero length away
        // from the division below.
        if (!float.IsFinite(length) || length <= StickDeadZone) return Vector2.Zero;
        // With x at 0.575 and y at 0, this gives (0.575 - 0.15) / 0.85 = 0.5. Travel starts from 0
        // at the dead zone's edge without a jump, and the cap holds a diagonal of (1, 1) to length
        // 1.
        var scaled = Math.Min(1f, (length - StickDeadZone) / (1f - StickDeadZone));
        return v / length * scaled;
    }

    /// <summary>Trigger axes rest at -1 and reach 1 when pulled; some drivers report 0 until the trigger first moves.</summary>
    private float Trigger(int index, float axis)
    {
        if (!float.IsFinite(axis)) return 0f;
        if (!triggerMoved[index])
        {
            // An exact 0 counts as rest only until the first other value; afterwards it is a
            // genuine half pull and returns 0.5.
            if (axis == 0f) return 0f;
            triggerMoved[index] = true;
        }
        return Math.Clamp((axis + 1f) * 0.5f, 0f, 1f);
    }

    private static void AddCodepoint(InputState state, int codepoint)
    {
        // Control characters such as backspace and tab are not text; those keys still arrive
        // through KeyMap.
        if (codepoint < 0x20 || codepoint == 0x7F) return;
        if (codepoint <= 0xFFFF)
        {
            state.AddTypedChar((char)codepoint);
            return;
        }
        if (codepoint > 0x10FFFF) return;
        // Characters above 0xFFFF need two UTF-16 units, high one first. For 0x1F600, v is 0xF600,
        // giving 0xD83D and then 0xDE00.
        var v = codepoint - 0x10000;
        state.AddTypedChar((char)(0xD800 + (v >> 10)));
        state.AddTypedChar((char)(0xDC00 + (v & 0x3FF)));
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        // Adding the same offset to both enums requires each run of letters, digits or function
        // keys to be consecutive and equally ordered in both.
        for (var i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++)
        {
            map.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
            map.Add((Key.Keypad0 + i, KeyboardKey.Kp0 + i));
        }
        for (var i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        // Keys outside those runs are paired by hand; a key missing from the map is never reported
        // by Poll.
        map.AddRange(new[]
        {
            (Key.Space, KeyboardKey.Space),
            (Key.Return, KeyboardKey.Enter),
            (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace),
            (Key.Tab, KeyboardKey.Tab),
            (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert),
            (Key.Home, KeyboardKey.Home),
            (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp),
            (Key.PageDown, KeyboardKey.PageDown),
            (Key.UpArrow, KeyboardKey.Up),
            (Key.DownArrow, KeyboardKey.Down),
            (Key.LeftArrow, KeyboardKey.Left),
            (Key.RightArrow, KeyboardKey.Right),
            (Key.LeftShift, KeyboardKey.LeftShift),
            (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl),
            (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt),
            (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.LeftMeta, KeyboardKey.LeftSuper),
            (Key.RightMeta, KeyboardKey.RightSuper),
            (Key.CapsLock, KeyboardKey.CapsLock),
            (Key.Minus, KeyboardKey.Minus),
            (Key.Equals, KeyboardKey.Equal),
            (Key.LeftBracket, KeyboardKey.LeftBracket),
            (Key.RightBracket, KeyboardKey.RightBracket),
            (Key.Backslash, KeyboardKey.Backslash),
            (Key.Semicolon, KeyboardKey.Semicolon),
            (Key.Quote, KeyboardKey.Apostrophe),
            (Key.BackQuote, KeyboardKey.Grave),
            (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period),
            (Key.Slash, KeyboardKey.Slash),
            (Key.KeypadPeriod, KeyboardKey.KpDecimal),
            (Key.KeypadDivide, KeyboardKey.KpDivide),
            (Key.KeypadMultiply, KeyboardKey.KpMultiply),
            (Key.KeypadMinus, KeyboardKey.KpSubtract),
            (Key.KeypadPlus, KeyboardKey.KpAdd),
            (Key.KeypadEnter, KeyboardKey.KpEnter),
            (Key.Pause, KeyboardKey.Pause),
            (Key.PrintScreen, KeyboardKey.PrintScreen),
            (Key.ScrollLock, KeyboardKey.ScrollLock),
            (Key.NumLock, KeyboardKey.NumLock),
            (Key.Menu, KeyboardKey.KeyboardMenu),
        });
        return map.ToArray();
    }
}
