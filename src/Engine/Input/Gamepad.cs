using System.Numerics;

namespace Engine;

/// <summary>
/// One gamepad slot as the game sees it this frame. Sticks have y up and run -1..1 per axis;
/// triggers run 0..1. The slots exist for the whole run; <see cref="IsConnected"/> tells whether
/// a pad is plugged into one.
/// </summary>
public sealed class Gamepad
{
    private static readonly Gamepad[] Slots = CreateSlots();
    private static readonly List<Gamepad> Connected = new(InputState.MaxGamepads);
    private static bool motorNoticeLogged;

    internal readonly GamepadState state = new();
    internal readonly bool[] previous = new bool[InputCounts.GamepadButtons];

    private Gamepad(int slot) => Slot = slot;

    private static Gamepad[] CreateSlots()
    {
        var slots = new Gamepad[InputState.MaxGamepads];
        for (var i = 0; i < slots.Length; i++) slots[i] = new Gamepad(i);
        return slots;
    }

    /// <summary>The first connected pad, or null when none is connected.</summary>
    public static Gamepad? Current => Connected.Count > 0 ? Connected[0] : null;

    /// <summary>Connected pads in slot order.</summary>
    public static IReadOnlyList<Gamepad> All => Connected;

    public static Gamepad Get(int slot) => Slots[Math.Clamp(slot, 0, Slots.Length - 1)];

    public int Slot { get; }

    public bool IsConnected => state.Connected;

    public string Name => state.Name;

    public Vector2 LeftStick => state.LeftStick;

    public Vector2 RightStick => state.RightStick;

    public float LeftTrigger => state.LeftTrigger;

    public float RightTrigger => state.RightTrigger;

    /// <summary>The d-pad as a vector: right and up are positive.</summary>
    public Vector2 Dpad => DpadOf(state);

    public bool IsDown(GamepadButton button) => state.IsButtonDown(button);

    public bool WasPressedThisFrame(GamepadButton button) => state.IsButtonDown(button) && !Previous(button);

    public bool WasReleasedThisFrame(GamepadButton button) => !state.IsButtonDown(button) && Previous(button);

    /// <summary>Rumble is not available on this platform; the request is logged once and dropped.</summary>
    public void SetMotorSpeeds(float lowFrequency, float highFrequency)
    {
        if (motorNoticeLogged) return;
        motorNoticeLogged = true;
        Log.Info("gamepad rumble is not supported here; requests are ignored");
    }

    public void ResetHaptics()
    {
    }

    public override string ToString() => IsConnected ? $"gamepad {Slot} ({Name})" : $"gamepad {Slot} (not connected)";

    private bool Previous(GamepadButton button)
    {
        var i = (int)button;
        return (uint)i < (uint)previous.Length && previous[i];
    }

    internal static Vector2 DpadOf(GamepadState s) => new(
        (s.IsButtonDown(GamepadButton.DpadRight) ? 1f : 0f) - (s.IsButtonDown(GamepadButton.DpadLeft) ? 1f : 0f),
        (s.IsButtonDown(GamepadButton.DpadUp) ? 1f : 0f) - (s.IsButtonDown(GamepadButton.DpadDown) ? 1f : 0f));

    /// <summary>Takes this frame's raw slot states; raises connect and disconnect notices.</summary>
    internal static void Update(InputState raw, HandlerList<Gamepad> connected, HandlerList<Gamepad> disconnected)
    {
        for (var i = 0; i < Slots.Length; i++)
        {
            var pad = Slots[i];
            var wasConnected = pad.state.Connected;
            Array.Copy(pad.state.buttons, pad.previous, pad.previous.Length);
            raw.Gamepad(i).CopyTo(pad.state);
            Sanitize(pad.state);
            if (pad.state.Connected && string.IsNullOrEmpty(pad.state.Name)) pad.state.Name = "Gamepad";
            if (!pad.state.Connected)
            {
                // A pad that is gone reads as all released.
                pad.state.Clear();
            }
            if (pad.state.Connected == wasConnected) continue;
            RebuildConnected();
            if (pad.state.Connected)
            {
                Log.Info($"gamepad connected in slot {i}: {pad.state.Name}");
                connected.Invoke(pad);
            }
            else
            {
                Log.Info($"gamepad disconnected from slot {i}");
                disconnected.Invoke(pad);
            }
        }
    }

    private static void Sanitize(GamepadState s)
    {
        s.LeftStick = ClampStick(s.LeftStick);
        s.RightStick = ClampStick(s.RightStick);
        s.LeftTrigger = float.IsFinite(s.LeftTrigger) ? Math.Clamp(s.LeftTrigger, 0f, 1f) : 0f;
        s.RightTrigger = float.IsFinite(s.RightTrigger) ? Math.Clamp(s.RightTrigger, 0f, 1f) : 0f;
    }

    private static Vector2 ClampStick(Vector2 v)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) return Vector2.Zero;
        return new Vector2(Math.Clamp(v.X, -1f, 1f), Math.Clamp(v.Y, -1f, 1f));
    }

    private static void RebuildConnected()
    {
        Connected.Clear();
        foreach (var pad in Slots)
            if (pad.state.Connected) Connected.Add(pad);
    }

    internal static void Reset()
    {
        foreach (var pad in Slots)
        {
            pad.state.Clear();
            Array.Clear(pad.previous);
        }
        Connected.Clear();
    }
}

/// <summary>Device vibration: not available on the desktop, so a request is logged once and dropped.</summary>
public static class Vibration
{
    private static bool logged;

    public static void Vibrate()
    {
        if (logged) return;
        logged = true;
        Log.Info("device vibration is not supported here; requests are ignored");
    }
}
