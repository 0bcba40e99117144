/*
 * Resolves binding paths to controls and reads their current values. TryParse splits a path into
 * device, control and optional part, and stores the outcome as a small immutable value, so no text
 * is handled when reading. Read then switches on the stored kind: keyboard and mouse controls ask
 * Input directly, while gamepad controls go through ReadPad for each pad. The tables of key and
 * button names are built once and shared by all parsing.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A path's layout name selects the kind; both "Mouse" and "Pointer" give Mouse.
/// </summary>
public enum InputDeviceKind
{
    Keyboard,
    Mouse,
    Gamepad,
}

/// <summary>What a control yields: a digital button, an analog axis, or a two-axis value.</summary>
internal enum ControlValueType
{
    Button,
    Axis,
    Vector2,
}

/// <summary>
/// Selects the branch in Read or ReadPad and tells what Index means. A new pad kind needs a case in
/// ReadPad, or it reads as zero.
/// </summary>
internal enum ControlKind
{
    Key,
    AnyKey,
    MouseButton,
    MousePosition,
    MouseDelta,
    MouseScroll,
    PadButton,
    PadStick,
    PadStickPart,
    PadTrigger,
    PadDpad,
}

/// <summary>
/// One control named by a binding path ("&lt;Keyboard&gt;/w", "&lt;Gamepad&gt;/leftStick/up") and how to
/// read it from the current input frame. Gamepad controls read the connected pad on which the
/// control is actuated most.
/// </summary>
internal readonly struct InputControl
{
    // Parts of a stick or the d-pad below the control name.
    public const int Up = 0, Down = 1, Left = 2, Right = 3, AxisX = 4, AxisY = 5;

    /// <summary>
    /// Private, so meaningful values come from TryParse. A default struct looks like Key with index
    /// 0, which is why callers have to heed TryParse's result before reading.
    /// </summary>
    private InputControl(InputDeviceKind device, ControlKind kind, int index, int part, ControlValueType type)
    {
        Device = device;
        Kind = kind;
        Index = index;
        Part = part;
        Type = type;
    }

    public InputDeviceKind Device { get; }

    public ControlKind Kind { get; }

    /// <summary>
    /// Depends on Kind: a Key or GamepadButton number, mouse button 0 to 2 (left, right, middle),
    /// or 0 for left and 1 for right with sticks and triggers. Other kinds leave it 0.
    /// </summary>
    public int Index { get; }

    /// <summary>
    /// Read only for PadStickPart, where it is one of the constants above; the other kinds store 0.
    /// </summary>
    public int Part { get; }

    public ControlValueType Type { get; }

    public bool IsVector => Type == ControlValueType.Vector2;

    /// <summary>The value: a float control answers in X (Y is 0).</summary>
    public Vector2 Read()
    {
        switch (Kind)
        {
            case ControlKind.Key:
                return Input.KeyHeld(Index) ? Vector2.UnitX : Vector2.Zero;
            case ControlKind.AnyKey:
                return Input.AnyKey ? Vector2.UnitX : Vector2.Zero;
            case ControlKind.MouseButton:
                return Input.MouseHeld(Index) ? Vector2.UnitX : Vector2.Zero;
            case ControlKind.MousePosition:
                return Input.MousePosition;
            case ControlKind.MouseDelta:
                return Input.MouseDelta;
            case ControlKind.MouseScroll:
                return Input.MouseScroll;
        }
        // Only pad kinds get this far, as the cases above return for keyboard and mouse. With no
        // pads, the result is zero.
        var pads = Gamepad.All;
        var best = Vector2.Zero;
        var bestMagnitude = 0f;
        for (var i = 0; i < pads.Count; i++)
        {
            var v = ReadPad(pads[i]);
            // Squared length is enough for comparing vectors and spares the square root. Single
            // values use the absolute value, so an axis at -0.8 on one pad beats 0.5 on another
            // and keeps its sign.
            var m = IsVector ? v.LengthSquared() : Math.Abs(v.X);
            // On a tie the earlier pad wins, and a pad at rest never replaces the zero start
            // value.
            if (m <= bestMagnitude) continue;
            bestMagnitude = m;
            best = v;
        }
        return best;
    }

    private Vector2 ReadPad(Gamepad pad)
    {
        switch (Kind)
        {
            case ControlKind.PadButton:
                return pad.IsDown((GamepadButton)Index) ? Vector2.UnitX : Vector2.Zero;
            case ControlKind.PadTrigger:
                return new Vector2(Index == 0 ? pad.LeftTrigger : pad.RightTrigger, 0f);
            case ControlKind.PadStick:
                return Index == 0 ? pad.LeftStick : pad.RightStick;
            case ControlKind.PadDpad:
                return pad.Dpad;
            case ControlKind.PadStickPart:
                var v = Index == 0 ? pad.LeftStick : pad.RightStick;
                // The four directions keep only their own half of the axis: with Y at -0.5, Up
                // gives 0 and Down gives 0.5. AxisX and AxisY pass the signed value through.
                return new Vector2(Part switch
                {
                    Up => Math.Max(0f, v.Y),
                    Down => Math.Max(0f, -v.Y),
                    Left => Math.Max(0f, -v.X),
                    Right => Math.Max(0f, v.X),
                    AxisX => v.X,
                    _ => v.Y,
                }, 0f);
            default:
                return Vector2.Zero;
        }
    }

    // ---------------- paths ----------------

    private static readonly Dictionary<string, Key> KeyNames = BuildKeyNames();

    /// <summary>
    /// Position names and letter names lead to the same buttons, so "buttonSouth" and "a" are
    /// interchangeable in a path.
    /// </summary>
    private static readonly Dictionary<string, GamepadButton> PadButtons = new(StringComparer.OrdinalIgnoreCase)
    {
        ["buttonSouth"] = GamepadButton.South,
        ["buttonEast"] = GamepadButton.East,
        ["buttonWest"] = GamepadButton.West,
        ["buttonNorth"] = GamepadButton.North,
        ["a"] = GamepadButton.South,
        ["b"] = GamepadButton.East,
        ["x"] = GamepadButton.West,
        ["y"] = GamepadButton.North,
        ["leftShoulder"] = GamepadButton.LeftShoulder,
        ["rightShoulder"] = GamepadButton.RightShoulder,
        ["start"] = GamepadButton.Start,
        ["select"] = GamepadButton.Select,
        ["leftStickPress"] = GamepadButton.LeftStickPress,
        ["rightStickPress"] = GamepadButton.RightStickPress,
    };

    /// <summary>
    /// Starts from the Key enum's own names and then adds aliases. Assignment through the indexer
    /// lets a later entry replace an earlier one of the same name, so the order of the steps
    /// counts. Lookups ignore case.
    /// </summary>
    private static Dictionary<string, Key> BuildKeyNames()
    {
        var names = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase);
        foreach (var key in Enum.GetValues<Key>())
        {
            // None is left out, so a path cannot name it as a key.
            if (key != Key.None) names[key.ToString()] = key;
        }
        for (var i = 0; i < 10; i++)
        {
            // Relies on the digit keys being consecutive in the enum: "7" and "digit7" give Alpha0
            // + 7, and "numpad7" gives Keypad0 + 7.
            names[i.ToString(System.Globalization.CultureInfo.InvariantCulture)] = Key.Alpha0 + i;
            names["digit" + i] = Key.Alpha0 + i;
            names["numpad" + i] = Key.Keypad0 + i;
        }
        names["enter"] = Key.Return;
        names["leftCtrl"] = Key.LeftControl;
        names["rightCtrl"] = Key.RightControl;
        names["leftWindows"] = Key.LeftMeta;
        names["rightWindows"] = Key.RightMeta;
        names["leftCommand"] = Key.LeftMeta;
        names["rightCommand"] = Key.RightMeta;
        names["numpadEnter"] = Key.KeypadEnter;
        names["numpadPeriod"] = Key.KeypadPeriod;
        names["numpadDivide"] = Key.KeypadDivide;
        names["numpadMultiply"] = Key.KeypadMultiply;
        names["numpadMinus"] = Key.KeypadMinus;
        names["numpadPlus"] = Key.KeypadPlus;
        names["contextMenu"] = Key.Menu;
        return names;
    }

    /// <summary>Resolves a binding path. False when the device or control is not one this engine has.</summary>
    public static bool TryParse(string path, out InputControl control)
    {
        control = default;
        var text = path.Trim();
        if (text.Length < 3 || text[0] != '<') return false;
        var close = text.IndexOf('>');
        // Requires a layout of at least one character and a slash straight after the bracket. The
        // length test comes first, so a path ending in the bracket fails without reading past the
        // end.
        if (close < 2 || close + 2 > text.Length || text[close + 1] != '/') return false;
        var layout = text[1..close];
        var rest = text[(close + 2)..];
        // Only the first slash splits: "<Gamepad>/leftStick/up" gives name "leftStick" and sub
        // "up". A further slash stays in sub, which then matches no part and is refused.
        var slash = rest.IndexOf('/');
        var name = slash < 0 ? rest : rest[..slash];
        var sub = slash < 0 ? null : rest[(slash + 1)..];

        if (layout.Equals("Keyboard", StringComparison.OrdinalIgnoreCase))
        {
            if (sub != null) return false;
            if (name.Equals("anyKey", StringComparison.OrdinalIgnoreCase))
            {
                control = new InputControl(InputDeviceKind.Keyboard, ControlKind.AnyKey, 0, 0, ControlValueType.Button);
                return true;
            }
            if (!KeyNames.TryGetValue(name, out var key)) return false;
            control = new InputControl(InputDeviceKind.Keyboard, ControlKind.Key, (int)key, 0, ControlValueType.Button);
            return true;
        }

        if (layout.Equals("Mouse", StringComparison.OrdinalIgnoreCase) || layout.Equals("Pointer", StringComparison.OrdinalIgnoreCase))
        {
            if (sub != null) return false;
            var button = name.ToLowerInvariant() switch
            {
                "leftbutton" or "press" => 0,
                "rightbutton" => 1,
                "middlebutton" => 2,
                _ => -1,
            };
            if (button >= 0)
            {
                control = new InputControl(InputDeviceKind.Mouse, ControlKind.MouseButton, button, 0, ControlValueType.Button);
                return true;
            }
            // Key serves as the no-match marker here, since it cannot be a mouse control.
            var kind = name.ToLowerInvariant() switch
            {
                "position" => ControlKind.MousePosition,
                "delta" => ControlKind.MouseDelta,
                "scroll" => ControlKind.MouseScroll,
                _ => ControlKind.Key,
            };
            if (kind == ControlKind.Key) return false;
            control = new InputControl(InputDeviceKind.Mouse, kind, 0, 0, ControlValueType.Vector2);
            return true;
        }

        if (!layout.Equals("Gamepad", StringComparison.OrdinalIgnoreCase)) return false;
        if (PadButtons.TryGetValue(name, out var padButton))
        {
            if (sub != null) return false;
            control = new InputControl(InputDeviceKind.Gamepad, ControlKind.PadButton, (int)padButton, 0, ControlValueType.Button);
            return true;
        }
        var lower = name.ToLowerInvariant();
        if (lower is "lefttrigger" or "righttrigger")
        {
            if (sub != null) return false;
            control = new InputControl(InputDeviceKind.Gamepad, ControlKind.PadTrigger, lower == "lefttrigger" ? 0 : 1, 0, ControlValueType.Axis);
            return true;
        }
        // Keeps two cases apart: -1 means no part was given, so the whole stick or d-pad is meant,
        // and -2 means a part that is not known.
        var part = sub?.ToLowerInvariant() switch
        {
            null => -1,
            "up" => Up,
            "down" => Down,
            "left" => Left,
            "right" => Right,
            "x" => AxisX,
            "y" => AxisY,
            _ => -2,
        };
        if (part == -2) return false;
        if (lower is "leftstick" or "rightstick")
        {
            var stick = lower == "leftstick" ? 0 : 1;
            // A whole stick is a vector, while one part of it is an axis and can therefore feed a
            // float action or a composite part.
            control = part < 0
                ? new InputControl(InputDeviceKind.Gamepad, ControlKind.PadStick, stick, 0, ControlValueType.Vector2)
                : new InputControl(InputDeviceKind.Gamepad, ControlKind.PadStickPart, stick, part, ControlValueType.Axis);
            return true;
        }
        if (lower == "dpad")
        {
            if (part < 0)
            {
                control = new InputControl(InputDeviceKind.Gamepad, ControlKind.PadDpad, 0, 0, ControlValueType.Vector2);
                return true;
            }
            // The d-pad has four directions but no x or y, so "<Gamepad>/dpad/x" is refused.
            if (part >= AxisX) return false;
            // A single d-pad direction becomes an ordinary pad button and is read as digital,
            // unlike a stick direction, which stays analog.
            var dir = part switch
            {
                Up => GamepadButton.DpadUp,
                Down => GamepadButton.DpadDown,
                Left => GamepadButton.DpadLeft,
                _ => GamepadButton.DpadRight,
            };
            control = new InputControl(InputDeviceKind.Gamepad, ControlKind.PadButton, (int)dir, 0, ControlValueType.Button);
            return true;
        }
        return false;
    }
}
