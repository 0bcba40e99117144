using System.Numerics;

namespace Engine;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Cancelled,
}

/// <summary>One finger on the screen in this frame. Positions are screen pixels, origin bottom-left, y up.</summary>
public readonly struct Touch
{
    internal Touch(int fingerId, Vector2 position, Vector2 delta, Vector2 start, TouchPhase phase)
    {
        FingerId = fingerId;
        Position = position;
        DeltaPosition = delta;
        StartPosition = start;
        Phase = phase;
    }

    public int FingerId { get; }

    public Vector2 Position { get; }

    /// <summary>Movement since the previous frame's report.</summary>
    public Vector2 DeltaPosition { get; }

    /// <summary>Where the finger came down.</summary>
    public Vector2 StartPosition { get; }

    public TouchPhase Phase { get; }

    public override string ToString() => $"finger {FingerId} {Phase} at {Position}";
}

/// <summary>A finger followed from the moment it touches until it lifts; the same object is reused for the same finger id.</summary>
public sealed class Finger
{
    internal Finger(int id) => Id = id;

    public int Id { get; }

    /// <summary>True from the frame it came down until the frame it lifted.</summary>
    public bool IsActive { get; internal set; }

    /// <summary>The finger's report of the latest frame it was seen in.</summary>
    public Touch CurrentTouch { get; internal set; }

    public Vector2 ScreenPosition => CurrentTouch.Position;

    public override string ToString() => $"finger {Id}";
}

/// <summary>
/// Finger-down, finger-move and finger-up notifications, delivered in the input phase of the frame
/// while at least one user has switched the tracking on (each <see cref="Enable"/> needs a matching
/// <see cref="Disable"/>).
/// </summary>
public static class FingerTracking
{
    private static int users;
    private static readonly HandlerList<Finger> Down = new("finger down handler");
    private static readonly HandlerList<Finger> Move = new("finger move handler");
    private static readonly HandlerList<Finger> Up = new("finger up handler");
    private static readonly Dictionary<int, Finger> Fingers = new();
    private static readonly List<Finger> Active = new(InputState.MaxTouches);

    static FingerTracking()
    {
        Input.EnsureInstalled();
        Runtime.ResetHandlers += Reset;
    }

    public static bool Enabled => users > 0;

    public static void Enable() => users++;

    public static void Disable()
    {
        if (users == 0)
        {
            Log.Warning("finger tracking switched off more often than on; ignored");
            return;
        }
        users--;
    }

    public static event Action<Finger> FingerDown
    {
        add => Down.Add(value);
        remove => Down.Remove(value);
    }

    public static event Action<Finger> FingerMove
    {
        add => Move.Add(value);
        remove => Move.Remove(value);
    }

    public static event Action<Finger> FingerUp
    {
        add => Up.Add(value);
        remove => Up.Remove(value);
    }

    /// <summary>Fingers on the screen now, in the order they came down.</summary>
    public static IReadOnlyList<Finger> ActiveFingers => Active;

    internal static void Process(Touch touch)
    {
        if (!Fingers.TryGetValue(touch.FingerId, out var finger))
        {
            finger = new Finger(touch.FingerId);
            Fingers[touch.FingerId] = finger;
        }
        finger.CurrentTouch = touch;
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                finger.IsActive = true;
                if (!Active.Contains(finger)) Active.Add(finger);
                if (Enabled) Down.Invoke(finger);
                break;
            case TouchPhase.Moved:
                if (Enabled) Move.Invoke(finger);
                break;
            case TouchPhase.Ended:
            case TouchPhase.Cancelled:
                finger.IsActive = false;
                Active.Remove(finger);
                if (Enabled) Up.Invoke(finger);
                break;
        }
    }

    internal static void Reset()
    {
        users = 0;
        Down.Clear();
        Move.Clear();
        Up.Clear();
        Fingers.Clear();
        Active.Clear();
    }
}
