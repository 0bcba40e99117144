using System.Numerics;

namespace Engine;

/// <summary>
/// The raw input of one frame as an input source reports it: held keys and buttons, the pointer,
/// touch contacts, gamepads and typed text. Screen positions are pixels with the origin at the
/// bottom-left corner of the screen and y up. The state persists between polls; scroll, typed
/// text and touch cancellations count for one poll only.
/// </summary>
public sealed class InputState
{
    public const int MaxGamepads = 4;
    public const int MaxTouches = 10;
    public const int MaxTypedChars = 64;

    internal readonly bool[] keys = new bool[InputCounts.Keys];
    internal readonly bool[] mouseButtons = new bool[InputCounts.MouseButtons];
    internal readonly TouchContact[] contacts = new TouchContact[MaxTouches];
    internal int contactCount;
    internal readonly int[] cancelled = new int[MaxTouches];
    internal int cancelledCount;
    internal readonly char[] typed = new char[MaxTypedChars];
    internal int typedCount;
    private readonly GamepadState[] gamepads = new GamepadState[MaxGamepads];

    public InputState()
    {
        for (var i = 0; i < gamepads.Length; i++) gamepads[i] = new GamepadState();
    }

    // ---------------- keyboard ----------------

    public void SetKey(Key key, bool down)
    {
        var i = (int)key;
        if ((uint)i < (uint)keys.Length && key != Key.None) keys[i] = down;
    }

    public bool IsKeyDown(Key key)
    {
        var i = (int)key;
        return (uint)i < (uint)keys.Length && keys[i];
    }

    /// <summary>Adds a character typed during this poll (kept for one frame; extra characters beyond the buffer are dropped).</summary>
    public void AddTypedChar(char c)
    {
        if (typedCount < typed.Length) typed[typedCount++] = c;
    }

    public int TypedCount => typedCount;

    // ---------------- pointer ----------------

    /// <summary>Pointer position in screen pixels, origin bottom-left, y up.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Wheel movement of this poll (y up is away from the user).</summary>
    public Vector2 Scroll { get; set; }

    /// <summary>Whether a pointer device exists (false in headless runs until a source says otherwise).</summary>
    public bool MousePresent { get; set; }

    public void SetMouseButton(MouseButton button, bool down)
    {
        var i = (int)button;
        if ((uint)i < (uint)mouseButtons.Length) mouseButtons[i] = down;
    }

    public bool IsMouseButtonDown(MouseButton button)
    {
        var i = (int)button;
        return (uint)i < (uint)mouseButtons.Length && mouseButtons[i];
    }

    // ---------------- touches ----------------

    public int TouchContactCount => contactCount;

    /// <summary>Puts a finger down or moves it. Returns false when all contact slots are taken.</summary>
    public bool SetTouch(int fingerId, Vector2 position)
    {
        for (var i = 0; i < contactCount; i++)
        {
            if (contacts[i].Id != fingerId) continue;
            contacts[i].Position = position;
            return true;
        }
        if (contactCount >= contacts.Length) return false;
        contacts[contactCount++] = new TouchContact(fingerId, position);
        return true;
    }

    /// <summary>Lifts a finger; a cancelled contact ends with the cancelled phase instead of ended.</summary>
    public void EndTouch(int fingerId, bool cancel = false)
    {
        for (var i = 0; i < contactCount; i++)
        {
            if (contacts[i].Id != fingerId) continue;
            contacts[i] = contacts[contactCount - 1];
            contactCount--;
            if (cancel && cancelledCount < cancelled.Length) cancelled[cancelledCount++] = fingerId;
            return;
        }
    }

    public bool HasTouch(int fingerId)
    {
        for (var i = 0; i < contactCount; i++)
            if (contacts[i].Id == fingerId) return true;
        return false;
    }

    internal bool WasCancelled(int fingerId)
    {
        for (var i = 0; i < cancelledCount; i++)
            if (cancelled[i] == fingerId) return true;
        return false;
    }

    // ---------------- gamepads ----------------

    public GamepadState Gamepad(int slot) => gamepads[Math.Clamp(slot, 0, MaxGamepads - 1)];

    // ---------------- whole state ----------------

    /// <summary>Forgets what counts for one poll only.</summary>
    public void ClearFrameEvents()
    {
        Scroll = Vector2.Zero;
        typedCount = 0;
        cancelledCount = 0;
    }

    /// <summary>Everything up, no pointer, no touches, no gamepads.</summary>
    public void Clear()
    {
        Array.Clear(keys);
        Array.Clear(mouseButtons);
        contactCount = 0;
        MousePosition = Vector2.Zero;
        MousePresent = false;
        ClearFrameEvents();
        foreach (var pad in gamepads) pad.Clear();
    }

    public void CopyTo(InputState target)
    {
        Array.Copy(keys, target.keys, keys.Length);
        Array.Copy(mouseButtons, target.mouseButtons, mouseButtons.Length);
        Array.Copy(contacts, target.contacts, contactCount);
        target.contactCount = contactCount;
        Array.Copy(cancelled, target.cancelled, cancelledCount);
        target.cancelledCount = cancelledCount;
        Array.Copy(typed, target.typed, typedCount);
        target.typedCount = typedCount;
        target.MousePosition = MousePosition;
        target.Scroll = Scroll;
        target.MousePresent = MousePresent;
        for (var i = 0; i < gamepads.Length; i++) gamepads[i].CopyTo(target.gamepads[i]);
    }
}

internal struct TouchContact(int id, Vector2 position)
{
    public int Id = id;
    public Vector2 Position = position;
}

/// <summary>The raw state of one gamepad slot. Sticks have y up; triggers run 0..1.</summary>
public sealed class GamepadState
{
    internal readonly bool[] buttons = new bool[InputCounts.GamepadButtons];

    public bool Connected { get; set; }

    public string Name { get; set; } = string.Empty;

    public Vector2 LeftStick { get; set; }

    public Vector2 RightStick { get; set; }

    public float LeftTrigger { get; set; }

    public float RightTrigger { get; set; }

    public void SetButton(GamepadButton button, bool down)
    {
        var i = (int)button;
        if ((uint)i < (uint)buttons.Length) buttons[i] = down;
    }

    public bool IsButtonDown(GamepadButton button)
    {
        var i = (int)button;
        return (uint)i < (uint)buttons.Length && buttons[i];
    }

    public void Clear()
    {
        Connected = false;
        Name = string.Empty;
        LeftStick = RightStick = Vector2.Zero;
        LeftTrigger = RightTrigger = 0f;
        Array.Clear(buttons);
    }

    public void CopyTo(GamepadState target)
    {
        target.Connected = Connected;
        target.Name = Name;
        target.LeftStick = LeftStick;
        target.RightStick = RightStick;
        target.LeftTrigger = LeftTrigger;
        target.RightTrigger = RightTrigger;
        Array.Copy(buttons, target.buttons, buttons.Length);
    }
}

/// <summary>Fills the input state once per frame: the window's poller, a scripted source, or nothing.</summary>
public interface IInputSource
{
    void Poll(InputState state);
}
