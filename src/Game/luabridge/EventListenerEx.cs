using System.Numerics;
using Engine;

namespace Game.LuaBridge;

/// <summary>
/// Turns enable, disable, destroy, press, drag and release of an object into delegates that the scripts set.
/// A press that moves by no more than a hundredth of a pixel stays a click; a larger move turns it into a drag.
/// Every delegate receives the object that carries this component. One per object: <see cref="Get(GameObject)"/>
/// returns the existing one.
/// </summary>
public sealed class EventListenerEx : Behaviour
{
    public delegate void VoidDelegate(GameObject go);

    public delegate void VoidDelegateEx(GameObject go, object? parameter);

    public delegate void KeyCodeDelegate(GameObject go, Key key);

    /// <summary>Squared pointer move, in pixels, below which a press has not moved.</summary>
    public const float DragThresholdSquared = 0.0001f;

    public object? parameter;
    public VoidDelegate? onClick;
    public VoidDelegateEx? onClickEx;
    public KeyCodeDelegate? onKey;
    public VoidDelegate? onStart;
    public VoidDelegate? onEnable;
    public VoidDelegate? onDisable;
    public VoidDelegate? onDestroy;
    public VoidDelegate? onBeginDrag;
    public VoidDelegate? onDrag;
    public VoidDelegate? onEndDrag;
    public bool isClicking;
    public bool isDraging;
    public Vector3 lastMousePos;

    /// <summary>The listener of <paramref name="go"/>, added when it has none.</summary>
    public static EventListenerEx Get(GameObject go) => go.GetOrAddComponent<EventListenerEx>();

    /// <summary>The listener of <paramref name="go"/>, with <see cref="parameter"/> set to <paramref name="param"/>.</summary>
    public static EventListenerEx Get(GameObject go, object? param)
    {
        var listener = Get(go);
        listener.parameter = param;
        return listener;
    }

    protected override void OnEnable() => Raise(onEnable, nameof(onEnable));

    protected override void OnDisable() => Raise(onDisable, nameof(onDisable));

    protected override void OnDestroy() => Raise(onDestroy, nameof(onDestroy));

    /// <summary>The pointer was pressed on the object's collider.</summary>
    public void OnMouseDown() => PointerDown(PointerPosition());

    /// <summary>The pointer moved while the press on the object lasts (every frame of the press).</summary>
    public void OnMouseDrag() => PointerDrag(PointerPosition());

    /// <summary>The press on the object ended.</summary>
    public void OnMouseUp() => PointerUp();

    /// <summary>A press at <paramref name="screenPosition"/> (pixels).</summary>
    public void PointerDown(Vector3 screenPosition)
    {
        isClicking = true;
        isDraging = false;
        lastMousePos = screenPosition;
    }

    /// <summary>The pointer of the press is now at <paramref name="screenPosition"/>.</summary>
    public void PointerDrag(Vector3 screenPosition)
    {
        if (Vector3.DistanceSquared(screenPosition, lastMousePos) < DragThresholdSquared) return;
        lastMousePos = screenPosition;
        if (isClicking)
        {
            isClicking = false;
            isDraging = true;
            Raise(onBeginDrag, nameof(onBeginDrag));
        }
        if (isDraging) Raise(onDrag, nameof(onDrag));
    }

    /// <summary>The press ended: a click when it never moved, else the end of the drag.</summary>
    public void PointerUp()
    {
        if (isClicking)
        {
            Raise(onClick, nameof(onClick));
            var ex = onClickEx;
            if (ex == null) return;
            try
            {
                ex(GameObject, parameter);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"EventListenerEx.onClickEx of {Name}");
            }
        }
        else if (isDraging)
        {
            Raise(onEndDrag, nameof(onEndDrag));
        }
    }

    private static Vector3 PointerPosition()
    {
        var p = Input.MousePosition;
        return new Vector3(p.X, p.Y, 0f);
    }

    // A failing script handler is logged; the object and the frame go on.
    private void Raise(VoidDelegate? handler, string what)
    {
        if (handler == null) return;
        try
        {
            handler(GameObject);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"EventListenerEx.{what} of {Name}");
        }
    }
}
