using System.Numerics;

namespace Engine;

/// <summary>Told when the pointer is pressed over the object's collider (2D, or a 3D box).</summary>
public interface IMouseDownHandler
{
    void OnMouseDown();
}

/// <summary>Told every frame after the press while a press that began over the object's collider lasts.</summary>
public interface IMouseDragHandler
{
    void OnMouseDrag();
}

/// <summary>Told when a press that began over the object's collider ends, wherever the pointer is.</summary>
public interface IMouseUpHandler
{
    void OnMouseUp();
}

/// <summary>Told when a press that began over the object's collider ends over it again.</summary>
public interface IMouseUpAsButtonHandler
{
    void OnMouseUpAsButton();
}

public interface IMouseEnterHandler
{
    void OnMouseEnter();
}

public interface IMouseExitHandler
{
    void OnMouseExit();
}

/// <summary>
/// Pointer events on world objects: each frame the pointer (the mouse, or the first finger) is cast through the
/// main camera against the 2D colliders and the 3D colliders on the camera's layers, and the nearest object hit
/// gets enter, exit, down, drag and up calls on its components. The UI does not block these; code that must
/// ignore presses over the UI checks the event system.
/// </summary>
public static class WorldPointer
{
    private static readonly List<Collider2D> Colliders = new(16);
    private static readonly Stack<List<Component>> ListPool = new();
    private static GameObject? hover;
    private static GameObject? pressed;
    private static bool wasDown;

    /// <summary>Switches the world pointer events on and off (on by default).</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>The object under the pointer as of this frame, or null.</summary>
    public static GameObject? Hovered => hover != null && hover ? hover : null;

    /// <summary>The object the current press began on, or null.</summary>
    public static GameObject? Pressed => pressed != null && pressed ? pressed : null;

    internal static void Process()
    {
        if (!Enabled)
        {
            Release(null);
            return;
        }
        var cam = Camera.Main;
        if (!ReadPointer(out var position, out var down))
        {
            Release(null);
            return;
        }
        var hit = cam != null ? Pick(cam, position) : null;
        if (!ReferenceEquals(hit, hover))
        {
            var old = hover;
            hover = hit;
            if (old != null && old) Send<IMouseExitHandler>(old, static h => h.OnMouseExit());
            if (hit != null) Send<IMouseEnterHandler>(hit, static h => h.OnMouseEnter());
        }
        if (down && !wasDown)
        {
            pressed = hit;
            if (hit != null) Send<IMouseDownHandler>(hit, static h => h.OnMouseDown());
        }
        else if (down && pressed != null)
        {
            if (pressed) Send<IMouseDragHandler>(pressed, static h => h.OnMouseDrag());
            else pressed = null;
        }
        else if (!down && wasDown) Release(hit);
        wasDown = down;
    }

    private static void Release(GameObject? over)
    {
        var p = pressed;
        pressed = null;
        if (!wasDown) return;
        wasDown = false;
        if (p == null || !p) return;
        Send<IMouseUpHandler>(p, static h => h.OnMouseUp());
        if (ReferenceEquals(p, over)) Send<IMouseUpAsButtonHandler>(p, static h => h.OnMouseUpAsButton());
    }

    private static bool ReadPointer(out Vector2 position, out bool down)
    {
        if (Input.State.TouchContactCount > 0 || (Input.TouchCount > 0 && !Input.MousePresent))
        {
            var t = Input.GetTouch(0);
            position = t.Position;
            down = t.Phase is not (TouchPhase.Ended or TouchPhase.Cancelled);
            return true;
        }
        position = Input.MousePosition;
        down = Input.GetMouseButton(MouseButton.Left);
        return Input.MousePresent;
    }

    /// <summary>
    /// The nearest object with a collider under a screen point, seen through <paramref name="cam"/>. 2D colliders
    /// are looked up where the ray crosses the plane z = 0 and then tested at their own depth, which is exact for
    /// orthographic cameras and for 2D colliders at z = 0.
    /// </summary>
    public static GameObject? Pick(Camera cam, Vector2 screenPoint)
    {
        var ray = cam.ScreenPointToRay(new Vector3(screenPoint, 0f));
        var mask = cam.CullingMask;
        GameObject? best = null;
        var bestDistance = float.PositiveInfinity;
        if (Physics.Raycast(ray.Origin, ray.Direction, out var hit3, float.PositiveInfinity, mask) && hit3.Collider != null)
        {
            best = hit3.Collider.GameObject;
            bestDistance = hit3.Distance;
        }
        if (MathF.Abs(ray.Direction.Z) < 1e-6f) return best;
        var atZero = ray.GetPoint(-ray.Origin.Z / ray.Direction.Z);
        Physics2D.GetCollidersAtPoint(new Vector2(atZero.X, atZero.Y), Colliders, mask);
        for (var i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            var z = c.Transform.Position.Z;
            var distance = (z - ray.Origin.Z) / ray.Direction.Z;
            if (distance < 0f || distance >= bestDistance) continue;
            var p = ray.GetPoint(distance);
            if (!c.OverlapPoint(new Vector2(p.X, p.Y))) continue;
            best = c.GameObject;
            bestDistance = distance;
        }
        Colliders.Clear();
        return best;
    }

    private static void Send<T>(GameObject go, Action<T> call) where T : class
    {
        var list = ListPool.Count > 0 ? ListPool.Pop() : new List<Component>(4);
        try
        {
            var comps = go.components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i] is Behaviour { IsActiveAndEnabled: true }) list.Add(comps[i]);
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i].IsDestroyed) continue;
                try
                {
                    call((T)(object)list[i]);
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"{go.Name}: {list[i].GetType().Name}.{typeof(T).Name}");
                }
            }
        }
        finally
        {
            list.Clear();
            ListPool.Push(list);
        }
    }

    internal static void Reset()
    {
        hover = null;
        pressed = null;
        wasDown = false;
        Enabled = true;
        Colliders.Clear();
    }
}
