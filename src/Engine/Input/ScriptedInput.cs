using System.Numerics;

namespace Engine;

/// <summary>
/// An input source driven by code, for tests and demos: change keys, the pointer, touches,
/// gamepads and typed text between frames, or schedule changes for later frames. Each change
/// shows in the frame after it is made, through the same path the window's input takes.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly InputState pending = new();
    private readonly List<(int Poll, Action<ScriptedInput> Change)> scheduled = new();
    private int polls;

    public ScriptedInput() => pending.MousePresent = true;

    /// <summary>Creates a scripted source and makes it the input source.</summary>
    public static ScriptedInput Install()
    {
        var source = new ScriptedInput();
        Input.Source = source;
        return source;
    }

    /// <summary>The state the next frame will see (for changes the helpers below do not cover).</summary>
    public InputState State => pending;

    // ---------------- keyboard ----------------

    public ScriptedInput KeyDown(Key key)
    {
        pending.SetKey(key, true);
        return this;
    }

    public ScriptedInput KeyUp(Key key)
    {
        pending.SetKey(key, false);
        return this;
    }

    /// <summary>Down in the next frame, up in the frame after.</summary>
    public ScriptedInput Tap(Key key)
    {
        KeyDown(key);
        return Schedule(2, s => s.KeyUp(key));
    }

    public ScriptedInput Type(string text)
    {
        foreach (var c in text) pending.AddTypedChar(c);
        return this;
    }

    // ---------------- pointer ----------------

    public ScriptedInput MovePointer(Vector2 position)
    {
        pending.MousePosition = position;
        return this;
    }

    public ScriptedInput PointerDown(MouseButton button = MouseButton.Left)
    {
        pending.SetMouseButton(button, true);
        return this;
    }

    public ScriptedInput PointerUp(MouseButton button = MouseButton.Left)
    {
        pending.SetMouseButton(button, false);
        return this;
    }

    /// <summary>Moves there and presses in the next frame, releases in the frame after.</summary>
    public ScriptedInput Click(Vector2 position, MouseButton button = MouseButton.Left)
    {
        MovePointer(position).PointerDown(button);
        return Schedule(2, s => s.PointerUp(button));
    }

    public ScriptedInput Scroll(Vector2 amount)
    {
        pending.Scroll += amount;
        return this;
    }

    // ---------------- touches ----------------

    public ScriptedInput TouchDown(int fingerId, Vector2 position)
    {
        if (!pending.SetTouch(fingerId, position)) Log.Warning($"scripted touch {fingerId} dropped: {InputState.MaxTouches} fingers are down already");
        return this;
    }

    public ScriptedInput TouchMove(int fingerId, Vector2 position)
    {
        if (!pending.HasTouch(fingerId))
        {
            Log.Warning($"scripted touch {fingerId} moved without being down; ignored");
            return this;
        }
        pending.SetTouch(fingerId, position);
        return this;
    }

    public ScriptedInput TouchUp(int fingerId)
    {
        pending.EndTouch(fingerId);
        return this;
    }

    public ScriptedInput TouchCancel(int fingerId)
    {
        pending.EndTouch(fingerId, cancel: true);
        return this;
    }

    // ---------------- gamepads ----------------

    public ScriptedInput ConnectGamepad(int slot = 0, string name = "Scripted Gamepad")
    {
        var pad = pending.Gamepad(slot);
        pad.Connected = true;
        pad.Name = name;
        return this;
    }

    public ScriptedInput DisconnectGamepad(int slot = 0)
    {
        pending.Gamepad(slot).Clear();
        return this;
    }

    public ScriptedInput LeftStick(Vector2 value, int slot = 0)
    {
        pending.Gamepad(slot).LeftStick = value;
        return this;
    }

    public ScriptedInput RightStick(Vector2 value, int slot = 0)
    {
        pending.Gamepad(slot).RightStick = value;
        return this;
    }

    public ScriptedInput Triggers(float left, float right, int slot = 0)
    {
        var pad = pending.Gamepad(slot);
        pad.LeftTrigger = left;
        pad.RightTrigger = right;
        return this;
    }

    public ScriptedInput GamepadButtonDown(GamepadButton button, int slot = 0)
    {
        pending.Gamepad(slot).SetButton(button, true);
        return this;
    }

    public ScriptedInput GamepadButtonUp(GamepadButton button, int slot = 0)
    {
        pending.Gamepad(slot).SetButton(button, false);
        return this;
    }

    /// <summary>The button down in the next frame, up in the frame after.</summary>
    public ScriptedInput TapGamepadButton(GamepadButton button, int slot = 0)
    {
        GamepadButtonDown(button, slot);
        return Schedule(2, s => s.GamepadButtonUp(button, slot));
    }

    // ---------------- timeline ----------------

    /// <summary>Runs <paramref name="change"/> for a later frame: 1 is the next frame, 2 the one after, and so on.</summary>
    public ScriptedInput Schedule(int framesFromNow, Action<ScriptedInput> change)
    {
        scheduled.Add((polls + Math.Max(1, framesFromNow), change));
        return this;
    }

    public void Poll(InputState state)
    {
        polls++;
        for (var i = 0; i < scheduled.Count; i++)
        {
            var (due, change) = scheduled[i];
            if (due > polls) continue;
            scheduled.RemoveAt(i--);
            try
            {
                change(this);
            }
            catch (Exception e)
            {
                Log.Exception(e, "scripted input change");
            }
        }
        pending.CopyTo(state);
        pending.ClearFrameEvents();
    }
}
