/*
 * Names the keys and buttons whose numeric values InputState and GamepadState use directly as
 * indexes into their held-state arrays, and supplies the lengths of those arrays.
 */
namespace Engine;

/// <summary>Keyboard keys, named by their position on a US layout. Escape doubles as the back key.</summary>
public enum Key
{
    /// <summary>
    /// Takes slot 0 of the key array, but SetKey refuses it, so it never reads as held.
    /// </summary>
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space,
    Return,
    Escape,
    Backspace,
    Tab,
    Delete,
    Insert,
    Home,
    End,
    PageUp,
    PageDown,
    UpArrow,
    DownArrow,
    LeftArrow,
    RightArrow,
    LeftShift,
    RightShift,
    LeftControl,
    RightControl,
    LeftAlt,
    RightAlt,
    LeftMeta,
    RightMeta,
    CapsLock,
    Minus,
    Equals,
    LeftBracket,
    RightBracket,
    Backslash,
    Semicolon,
    Quote,
    BackQuote,
    Comma,
    Period,
    Slash,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPeriod,
    KeypadDivide,
    KeypadMultiply,
    KeypadMinus,
    KeypadPlus,
    KeypadEnter,
    Pause,
    PrintScreen,
    ScrollLock,
    NumLock,
    Menu,
}

public enum MouseButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>Gamepad buttons by position: the four face buttons are named by compass direction.</summary>
public enum GamepadButton
{
    South = 0,
    East,
    West,
    North,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
    LeftShoulder,
    RightShoulder,
    Start,
    Select,
    LeftStickPress,
    RightStickPress,
}

internal static class InputCounts
{
    /// <summary>
    /// Counts the names, None included, so it fits as an array length only while the values run
    /// from 0 without gaps or duplicates; a key numbered past the end would be ignored by SetKey.
    /// </summary>
    public static readonly int Keys = Enum.GetValues<Key>().Length;
    /// <summary>
    /// Written by hand, so a new mouse button needs this raised too, or SetMouseButton drops it.
    /// </summary>
    public const int MouseButtons = 3;
    public static readonly int GamepadButtons = Enum.GetValues<GamepadButton>().Length;
}
