using System.Numerics;

namespace Engine;

/// <summary>
/// Keyboard, pointer, touches and gamepads of the current frame. At the start of every frame
/// (the input phase) the module asks its <see cref="Source"/> for the raw state, works out what
/// went down and up, the touch phases (the left mouse button stands in for one finger when the
/// source reports no touches), gamepad connections, finger notifications and then the input
/// actions. Screen positions are pixels with the origin at the bottom-left corner, y up.
/// Headless runs have no source: nothing is pressed.
/// </summary>
/// <remarks>
/// The key queries (<see cref="GetKey"/>, <see cref="GetKeyDown"/>, <see cref="GetKeyUp"/>, <see cref="AnyKey"/>)
/// also take any connected gamepad as the desktop's standard menu keys: South is Return, East is Escape, the d-pad
/// and the left stick are the arrow keys (while <see cref="GamepadMenuKeys"/> is on), Start is the Pause key. Input
/// actions read the keyboard alone, since they bind the pad's own controls.
/// </remarks>
public static class Input
{
    /// <summary>The finger id the mouse uses when it stands in for a touch.</summary>
    public const int MouseFingerId = 0;

    /// <summary>How far the left stick leans along an axis before it holds that arrow key.</summary>
    public const float StickKeyThreshold = 0.5f;

    // The key each gamepad button stands for in the key queries.
    private static readonly (GamepadButton Button, Key Key)[] GamepadKeys =
    [
        (GamepadButton.South, Key.Return), (GamepadButton.East, Key.Escape),
        (GamepadButton.DpadUp, Key.UpArrow), (GamepadButton.DpadDown, Key.DownArrow),
        (GamepadButton.DpadLeft, Key.LeftArrow), (GamepadButton.DpadRight, Key.RightArrow),
    ];

    private static readonly InputState Raw = new();
    private static readonly bool[] Keys = new bool[InputCounts.Keys];
    private static readonly bool[] PreviousKeys = new bool[InputCounts.Keys];
    private static readonly bool[] BoardKeys = new bool[InputCounts.Keys];
    private static readonly bool[] PadKeys = new bool[InputCounts.Keys];
    private static readonly bool[] PadKeysHeldOver = new bool[InputCounts.Keys];
    private static bool padKeysWereOn = true;
    private static readonly bool[] Mouse = new bool[InputCounts.MouseButtons];
    private static readonly bool[] PreviousMouse = new bool[InputCounts.MouseButtons];
    private static readonly Touch[] Touches = new Touch[InputState.MaxTouches];
    private static readonly Touch[] PreviousTouches = new Touch[InputState.MaxTouches];
    private static readonly TouchContact[] Emulated = new TouchContact[1];
    private static readonly HandlerList<Gamepad> Connected = new("gamepad connected handler");
    private static readonly HandlerList<Gamepad> Disconnected = new("gamepad disconnected handler");
    private static int touchCount;
    private static IInputSource? source;
    private static bool sourceFailing;
    private static bool anyKey;
    private static bool anyKeyDown;
    private static bool hadPointer;
    private static string inputString = string.Empty;

    static Input()
    {
        Runtime.AddPhaseHandler(FramePhase.Input, Update);
        Runtime.ResetHandlers += Reset;
    }

    /// <summary>Makes sure the module takes part in the frame loop (touching any member does the same).</summary>
    internal static void EnsureInstalled()
    {
    }

    /// <summary>
    /// Where the raw input comes from: the window's poller, a <see cref="ScriptedInput"/>, or null
    /// for none. Changing it releases everything that was held.
    /// </summary>
    public static IInputSource? Source
    {
        get => source;
        set
        {
            if (ReferenceEquals(source, value)) return;
            source = value;
            sourceFailing = false;
            Raw.Clear();
        }
    }

    /// <summary>How many input updates have run; "this frame" queries compare against it.</summary>
    public static int UpdateCount { get; private set; }

    /// <summary>
    /// Whether the connected pads stand for the menu keys this frame. A game turns it off while the pad plays (its
    /// buttons then drive only the game's own actions, so a button that also means Escape does not back out).
    /// </summary>
    public static bool GamepadMenuKeys { get; set; } = true;

    /// <summary>Whether the left mouse button acts as finger <see cref="MouseFingerId"/> while the source reports no touches.</summary>
    public static bool SimulateTouchWithMouse { get; set; } = true;

    // ---------------- keyboard ----------------

    public static bool GetKey(Key key) => Index(key) is var i && i >= 0 && Keys[i];

    /// <summary>True in the frame the key went down.</summary>
    public static bool GetKeyDown(Key key) => Index(key) is var i && i >= 0 && Keys[i] && !PreviousKeys[i];

    /// <summary>True in the frame the key was released.</summary>
    public static bool GetKeyUp(Key key) => Index(key) is var i && i >= 0 && !Keys[i] && PreviousKeys[i];

    /// <summary>Any key or mouse button is held.</summary>
    public static bool AnyKey => anyKey;

    /// <summary>Any key or mouse button went down this frame.</summary>
    public static bool AnyKeyDown => anyKeyDown;

    /// <summary>The characters typed this frame (empty when none).</summary>
    public static string InputString => inputString;

    // ---------------- pointer ----------------

    public static bool MousePresent => Raw.MousePresent;

    public static Vector2 MousePosition { get; private set; }

    /// <summary>Pointer movement since the previous frame, in pixels.</summary>
    public static Vector2 MouseDelta { get; private set; }

    /// <summary>Wheel movement of this frame.</summary>
    public static Vector2 MouseScroll { get; private set; }

    public static bool GetMouseButton(MouseButton button) => Index(button) is var i && i >= 0 && Mouse[i];

    public static bool GetMouseButtonDown(MouseButton button) => Index(button) is var i && i >= 0 && Mouse[i] && !PreviousMouse[i];

    public static bool GetMouseButtonUp(MouseButton button) => Index(button) is var i && i >= 0 && !Mouse[i] && PreviousMouse[i];

    public static bool GetMouseButton(int button) => GetMouseButton((MouseButton)button);

    public static bool GetMouseButtonDown(int button) => GetMouseButtonDown((MouseButton)button);

    public static bool GetMouseButtonUp(int button) => GetMouseButtonUp((MouseButton)button);

    // ---------------- touches ----------------

    /// <summary>Fingers reported this frame, including those that ended or were cancelled this frame.</summary>
    public static int TouchCount => touchCount;

    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)touchCount)
        {
            Log.WarningOnce("input:touch-index", $"touch index {index} is out of range ({touchCount} touches this frame); an empty touch is returned");
            return default;
        }
        return Touches[index];
    }

    // ---------------- gamepads ----------------

    public static bool IsGamepadConnected => Gamepad.All.Count > 0;

    /// <summary>Names of the connected gamepads in slot order (a new array each call).</summary>
    public static string[] GetJoystickNames()
    {
        var all = Gamepad.All;
        var names = new string[all.Count];
        for (var i = 0; i < names.Length; i++) names[i] = all[i].Name;
        return names;
    }

    public static event Action<Gamepad> GamepadConnected
    {
        add => Connected.Add(value);
        remove => Connected.Remove(value);
    }

    public static event Action<Gamepad> GamepadDisconnected
    {
        add => Disconnected.Add(value);
        remove => Disconnected.Remove(value);
    }

    // ---------------- frame update ----------------

    internal static InputState State => Raw;

    internal static bool KeyHeld(int index) => BoardKeys[index];

    internal static bool MouseHeld(int index) => Mouse[index];

    private static int Index(Key key)
    {
        var i = (int)key;
        return (uint)i < (uint)Keys.Length && key != Key.None ? i : -1;
    }

    private static int Index(MouseButton button)
    {
        var i = (int)button;
        return (uint)i < (uint)Mouse.Length ? i : -1;
    }

    internal static void Update()
    {
        UpdateCount++;
        Raw.ClearFrameEvents();
        if (source != null)
        {
            try
            {
                source.Poll(Raw);
                sourceFailing = false;
            }
            catch (Exception e)
            {
                // One line per failure streak, not one per frame.
                if (!sourceFailing) Log.Exception(e, $"input source {source.GetType().Name}");
                sourceFailing = true;
            }
        }

        Array.Copy(Keys, PreviousKeys, Keys.Length);
        Array.Copy(Raw.keys, Keys, Keys.Length);
        Array.Copy(Raw.keys, BoardKeys, BoardKeys.Length);
        UpdatePadKeys();
        Array.Copy(Mouse, PreviousMouse, Mouse.Length);
        Array.Copy(Raw.mouseButtons, Mouse, Mouse.Length);
        anyKey = false;
        anyKeyDown = false;
        for (var i = 1; i < Keys.Length; i++)
        {
            if (!Keys[i]) continue;
            anyKey = true;
            if (!PreviousKeys[i]) anyKeyDown = true;
        }
        for (var i = 0; i < Mouse.Length; i++)
        {
            if (!Mouse[i]) continue;
            anyKey = true;
            if (!PreviousMouse[i]) anyKeyDown = true;
        }
        UpdateTyped();

        var position = Raw.MousePosition;
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y)) position = MousePosition;
        MouseDelta = hadPointer && Raw.MousePresent ? position - MousePosition : Vector2.Zero;
        MousePosition = position;
        hadPointer = Raw.MousePresent;
        var scroll = Raw.Scroll;
        MouseScroll = float.IsFinite(scroll.X) && float.IsFinite(scroll.Y) ? scroll : Vector2.Zero;

        UpdateTouches();
        Gamepad.Update(Raw, Connected, Disconnected);
        for (var i = 0; i < touchCount; i++) FingerTracking.Process(Touches[i]);
        InputActionSystem.Update();
    }

    // The pads' menu keys join the keyboard's. A button still held from play when they come back on counts only once
    // it has been released, so the shot held into a dialog does not also press its entry.
    private static void UpdatePadKeys()
    {
        Array.Clear(PadKeys);
        for (var p = 0; p < InputState.MaxGamepads; p++) AddPadKeys(Raw.Gamepad(p));
        var on = GamepadMenuKeys;
        for (var i = 0; i < PadKeys.Length; i++)
        {
            if (!PadKeys[i]) PadKeysHeldOver[i] = false;
            else if (on && !padKeysWereOn) PadKeysHeldOver[i] = true;
            if (on && PadKeys[i] && !PadKeysHeldOver[i]) Keys[i] = true;
        }
        padKeysWereOn = on;
        // Start is no button of play, so it is the Pause key at all times.
        for (var p = 0; p < InputState.MaxGamepads; p++)
        {
            var pad = Raw.Gamepad(p);
            if (pad.Connected && pad.IsButtonDown(GamepadButton.Start)) Keys[(int)Key.Pause] = true;
        }
    }

    private static void AddPadKeys(GamepadState pad)
    {
        if (!pad.Connected) return;
        foreach (var (button, key) in GamepadKeys)
            if (pad.IsButtonDown(button)) PadKeys[(int)key] = true;
        var stick = pad.LeftStick;
        if (!float.IsFinite(stick.X) || !float.IsFinite(stick.Y)) return;
        if (stick.X >= StickKeyThreshold) PadKeys[(int)Key.RightArrow] = true;
        if (stick.X <= -StickKeyThreshold) PadKeys[(int)Key.LeftArrow] = true;
        if (stick.Y >= StickKeyThreshold) PadKeys[(int)Key.UpArrow] = true;
        if (stick.Y <= -StickKeyThreshold) PadKeys[(int)Key.DownArrow] = true;
    }

    private static void UpdateTyped()
    {
        // Typing makes a new string only in the frames that typed something.
        inputString = Raw.typedCount == 0 ? string.Empty : new string(Raw.typed, 0, Raw.typedCount);
    }

    private static void UpdateTouches()
    {
        ReadOnlySpan<TouchContact> contacts;
        if (Raw.contactCount > 0 || !SimulateTouchWithMouse) contacts = Raw.contacts.AsSpan(0, Raw.contactCount);
        else if (Mouse[(int)MouseButton.Left])
        {
            Emulated[0] = new TouchContact(MouseFingerId, MousePosition);
            contacts = Emulated;
        }
        else contacts = ReadOnlySpan<TouchContact>.Empty;

        var previousCount = touchCount;
        Array.Copy(Touches, PreviousTouches, previousCount);
        touchCount = 0;

        // Fingers already down keep their order; those that ended last frame are gone now.
        for (var p = 0; p < previousCount; p++)
        {
            var old = PreviousTouches[p];
            if (old.Phase is TouchPhase.Ended or TouchPhase.Cancelled) continue;
            var found = -1;
            for (var c = 0; c < contacts.Length; c++)
            {
                if (contacts[c].Id != old.FingerId) continue;
                found = c;
                break;
            }
            if (found < 0)
            {
                var phase = Raw.WasCancelled(old.FingerId) ? TouchPhase.Cancelled : TouchPhase.Ended;
                Touches[touchCount++] = new Touch(old.FingerId, old.Position, Vector2.Zero, old.StartPosition, phase);
                continue;
            }
            var position = Finite(contacts[found].Position, old.Position);
            var delta = position - old.Position;
            Touches[touchCount++] = new Touch(old.FingerId, position, delta, old.StartPosition,
                delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved);
        }

        for (var c = 0; c < contacts.Length && touchCount < Touches.Length; c++)
        {
            var id = contacts[c].Id;
            var known = false;
            for (var p = 0; p < previousCount; p++)
            {
                var old = PreviousTouches[p];
                if (old.FingerId != id || old.Phase is TouchPhase.Ended or TouchPhase.Cancelled) continue;
                known = true;
                break;
            }
            if (known) continue;
            var position = Finite(contacts[c].Position, Vector2.Zero);
            Touches[touchCount++] = new Touch(id, position, Vector2.Zero, position, TouchPhase.Began);
        }
    }

    private static Vector2 Finite(Vector2 v, Vector2 fallback) => float.IsFinite(v.X) && float.IsFinite(v.Y) ? v : fallback;

    internal static void Reset()
    {
        source = null;
        sourceFailing = false;
        Raw.Clear();
        Array.Clear(Keys);
        Array.Clear(PreviousKeys);
        Array.Clear(BoardKeys);
        Array.Clear(PadKeys);
        Array.Clear(PadKeysHeldOver);
        padKeysWereOn = true;
        Array.Clear(Mouse);
        Array.Clear(PreviousMouse);
        touchCount = 0;
        anyKey = anyKeyDown = false;
        hadPointer = false;
        MousePosition = MouseDelta = MouseScroll = Vector2.Zero;
        inputString = string.Empty;
        SimulateTouchWithMouse = true;
        GamepadMenuKeys = true;
        Connected.Clear();
        Disconnected.Clear();
        Gamepad.Reset();
        InputActionSystem.Reset();
    }
}
