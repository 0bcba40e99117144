/*
 * Polls input in Process and sends what it finds to UI objects through ExecuteEvents. Process
 * picks touch or mouse handling; both fetch a PointerEventData with GetPointer, find its front hit
 * with Cast, then run the press, hover, move and drag steps on it, and navigation comes last. The
 * pointers dictionary keeps this data between frames, so a press can be matched with its later
 * drag and release. OnEnable and OnDisable maintain the static Systems list, whose first entry is
 * Current. Handlers run in the middle of these steps and may change the selection or pointer
 * fields, so several steps read that state again after sending an event.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Turns the pointer, touches and the UI navigation actions into events on UI objects, once a frame before the
/// components' frame steps: enter, move and exit as the pointer moves over objects, down, up and click, the drag
/// events once the pointer moved <see cref="PixelDragThreshold"/> pixels, scroll, and move, submit and cancel on
/// the selected object. The first enabled event system is <see cref="Current"/>; disabling it stops all events.
/// The mouse is used while no finger touches the screen; real touches each drive a pointer of their own.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private const float DoubleClickTime = 0.3f;
    private const float RepeatDelay = 0.5f;
    private const float MovesPerSecond = 10f;
    /// <summary>
    /// Compared only with the larger axis of the move vector, see MoveDirectionOf.
    /// </summary>
    private const float MoveDeadZone = 0.6f;

    /// <summary>
    /// Enabled event systems in the order they were enabled, unless the setter of Current moved one
    /// to the front.
    /// </summary>
    private static readonly List<EventSystem> Systems = new();
    private static readonly Comparison<RaycastResult> FrontFirst = CompareHits;

    /// <summary>
    /// Keyed by pointer id: -1, -2 and -3 for the mouse buttons, 0 and up for fingers. Finger
    /// entries go when the touch ends; mouse entries stay until the event system is disabled.
    /// </summary>
    [CloneSkip] private readonly Dictionary<int, PointerEventData> pointers = new();
    /// <summary>
    /// Scratch list for Cast, empty again once it returns.
    /// </summary>
    [CloneSkip] private readonly List<RaycastResult> hits = new(32);
    /// <summary>
    /// Scratch list of finger ids to drop, shared by ProcessTouches and RemoveTouchPointers, which
    /// both clear it before filling it.
    /// </summary>
    [CloneSkip] private readonly List<int> endedTouches = new(4);
    /// <summary>
    /// May point to a destroyed object until the next Process, so read it through
    /// CurrentSelectedGameObject.
    /// </summary>
    [CloneSkip] private GameObject? selected;
    [CloneSkip] private bool selecting;
    /// <summary>
    /// Set when a finger touches, cleared by ProcessTouches once no finger is live; the mouse is
    /// not processed while it is set.
    /// </summary>
    [CloneSkip] private bool usingTouches;
    /// <summary>
    /// False from OnEnable until the first Process after it, which then applies
    /// FirstSelectedGameObject.
    /// </summary>
    [CloneSkip] private bool activated;
    [CloneSkip] private BaseEventData? baseData;
    [CloneSkip] private AxisEventData? axisData;
    [CloneSkip] private StandardUIActions? actions;
    /// <summary>
    /// Vector of the last move sent; zero means no direction is being held, so the next move goes
    /// out without a wait.
    /// </summary>
    [CloneSkip] private Vector2 lastMove;
    /// <summary>
    /// Moves sent in a row in roughly the same direction. At 1 the long RepeatDelay applies,
    /// otherwise the short repeat interval.
    /// </summary>
    [CloneSkip] private int consecutiveMoves;
    [CloneSkip] private float lastMoveTime;

    /// <summary>The event system that sends events (the first enabled one unless set).</summary>
    public static EventSystem? Current
    {
        get => Systems.Count > 0 ? Systems[0] : null;
        set
        {
            // Null, a destroyed system and one that is not enabled are ignored. The setter only
            // reorders the list and never enables anything.
            if (value is null || value.IsDestroyed) return;
            var i = Systems.IndexOf(value);
            if (i < 0) return;
            Systems.RemoveAt(i);
            Systems.Insert(0, value);
        }
    }

    /// <summary>Pixels a pointer must move before a press becomes a drag.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>Whether move, submit and cancel are sent to the selected object.</summary>
    public bool SendNavigationEvents { get; set; } = true;

    /// <summary>Selected when the event system starts while nothing is selected.</summary>
    public GameObject? FirstSelectedGameObject { get; set; }

    public GameObject? CurrentSelectedGameObject => selected != null && selected ? selected : null;

    /// <summary>True while a selection change is being sent (selecting again from a select handler is refused).</summary>
    public bool AlreadySelecting => selecting;

    /// <summary>
    /// Makes <paramref name="go"/> the selected object: the old one gets a deselect event, the new one a select event.
    /// Null clears the selection.
    /// </summary>
    public void SetSelectedGameObject(GameObject? go, BaseEventData? eventData = null)
    {
        // A select or deselect handler that selects something else would nest one change inside
        // another, so the inner call is logged and dropped.
        if (selecting)
        {
            Log.Error($"{go?.Name ?? "nothing"} cannot be selected while a selection change is being sent");
            return;
        }
        var old = CurrentSelectedGameObject;
        // A destroyed target counts as null, so asking for it clears the selection.
        if (go != null && go.IsDestroyed) go = null;
        if (ReferenceEquals(go, old)) return;
        selecting = true;
        // The finally block resets the flag even if an exception gets out; otherwise every later
        // selection would be refused.
        try
        {
            eventData ??= BaseData();
            // Sent before the field changes, so a deselect handler still sees the old object as
            // the selected one, while a select handler sees the new one.
            if (old != null) ExecuteEvents.Execute(old, eventData, ExecuteEvents.DeselectHandler);
            selected = go;
            if (go != null) ExecuteEvents.Execute(go, eventData, ExecuteEvents.SelectHandler);
        }
        finally
        {
            selecting = false;
        }
    }

    /// <summary>Whether the pointer (-1 for the mouse, a finger id for a touch) is over an object a ray caster hits.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1)
    {
        // Answers from the hover state of the last processing and casts no new ray.
        var data = PointerData(pointerId);
        return data != null && data.PointerEnter != null && data.PointerEnter;
    }

    /// <summary>The pointer data of a pointer that is being tracked, or null.</summary>
    public PointerEventData? PointerData(int pointerId)
    {
        if (pointers.TryGetValue(pointerId, out var data)) return data;
        // The mouse stands in for finger 0 on the desktop.
        if (pointerId == Input.MouseFingerId && !usingTouches && pointers.TryGetValue(-1, out data)) return data;
        return null;
    }

    /// <summary>Every hit under the pointer's position from every enabled ray caster, front first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        raycastResults.Clear();
        if (eventData == null) return;
        UISystem.RefreshOrder();
        var casters = UISystem.Raycasters;
        for (var i = 0; i < casters.Count; i++)
        {
            var caster = casters[i];
            if (caster.IsDestroyed || !caster.IsActiveAndEnabled) continue;
            // A ray caster that throws is logged and the rest are still asked; hits it had already
            // added stay in the list.
            try
            {
                caster.Raycast(eventData, raycastResults);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{caster.Name}: {caster.GetType().Name}.Raycast");
            }
        }
        // Sorts the list in place. This sort is not stable, so CompareHits ends on the hit's Index
        // to settle ties.
        CollectionsMarshal.AsSpan(raycastResults).Sort(FrontFirst);
    }

    /// <summary>A fresh event of no particular kind from this event system.</summary>
    public BaseEventData BaseData()
    {
        // One instance is reused for every call. A handler that keeps it will see Used go back to
        // false, for example when a submit handler changes the selection and that change asks for
        // base data too.
        baseData ??= new BaseEventData(this);
        baseData.Reset();
        return baseData;
    }

    public override string ToString() => $"{Name} (EventSystem), selected {CurrentSelectedGameObject?.Name ?? "nothing"}";

    protected internal override void OnEnable()
    {
        // Added at the end, so a system enabled later does not displace the one that is Current.
        Systems.Add(this);
        UISystem.EnsureInstalled();
        activated = false;
    }

    protected internal override void OnDisable()
    {
        // Leaves the list first, so handlers called below already see the next enabled system, or
        // null, as Current.
        Systems.Remove(this);
        // Let go of everything a pointer held, as a release would.
        foreach (var data in pointers.Values)
        {
            if (data.PointerDrag != null && data.Dragging) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
            if (data.PointerPress != null) ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            ExitAll(data);
        }
        pointers.Clear();
        // Only switched off here; ProcessNavigation enables the same actions again if the system
        // comes back.
        actions?.Disable();
    }

    protected internal override void OnDestroy()
    {
        actions?.Dispose();
        actions = null;
    }

    /// <summary>
    /// Empties the static list without sending any events or disabling the systems in it.
    /// </summary>
    internal static void ResetAll() => Systems.Clear();

    // ---------------- the frame's processing ----------------

    internal void Process()
    {
        if (!activated)
        {
            activated = true;
            if (CurrentSelectedGameObject == null && FirstSelectedGameObject != null) SetSelectedGameObject(FirstSelectedGameObject);
        }
        // Drops a destroyed object without a deselect event.
        if (selected is not null && selected.IsDestroyed) selected = null;
        UISystem.RefreshOrder();
        // The flag outlives the contact count: when the last finger lifts, ProcessTouches still
        // runs and can deliver the release.
        if (Input.State.TouchContactCount > 0) usingTouches = true;
        if (usingTouches) ProcessTouches();
        else ProcessMouse();
        if (SendNavigationEvents) ProcessNavigation();
    }

    /// <summary>
    /// Returns the same object for an id on every frame, so press, drag and hover state carry over;
    /// only Used is reset. With created true, Position holds no earlier value to take a delta from.
    /// </summary>
    private PointerEventData GetPointer(int id, out bool created)
    {
        created = !pointers.TryGetValue(id, out var data);
        if (created)
        {
            data = new PointerEventData(this) { PointerId = id };
            pointers[id] = data;
        }
        data!.Reset();
        return data;
    }

    private void Cast(PointerEventData data)
    {
        // The list is consumed before any handler runs, and clearing it afterwards keeps it from
        // holding on to UI objects.
        RaycastAll(data, hits);
        var first = default(RaycastResult);
        for (var i = 0; i < hits.Count; i++)
        {
            // Skips hits whose object is null; if none is left, the default result stands for
            // nothing under the pointer.
            if (hits[i].GameObject == null) continue;
            first = hits[i];
            break;
        }
        data.PointerCurrentRaycast = first;
        hits.Clear();
    }

    private void ProcessMouse()
    {
        // Once the mouse pointer is tracked it is still processed when no mouse is present.
        if (!Input.MousePresent && !pointers.ContainsKey(-1)) return;
        var left = GetPointer(-1, out var created);
        var position = Input.MousePosition;
        // A new pointer has no previous position, so its first delta is zero instead of a jump
        // from the origin.
        left.Delta = created ? Vector2.Zero : position - left.Position;
        left.Position = position;
        left.ScrollDelta = Input.MouseScroll;
        left.Button = PointerButton.Left;
        Cast(left);
        // Copied before handlers run: the other buttons and the scroll event use this hit without
        // casting again.
        var current = left.PointerCurrentRaycast;

        ProcessPress(left, Input.GetMouseButtonDown(MouseButton.Left), Input.GetMouseButtonUp(MouseButton.Left), touch: false);
        HandlePointerExitAndEnter(left, left.PointerCurrentRaycast.GameObject);
        SendMove(left);
        ProcessDrag(left);

        ProcessOtherButton(-2, PointerButton.Right, MouseButton.Right, left, current);
        ProcessOtherButton(-3, PointerButton.Middle, MouseButton.Middle, left, current);

        if (left.ScrollDelta != Vector2.Zero && current.GameObject != null)
            ExecuteEvents.ExecuteHierarchy(current.GameObject, left, ExecuteEvents.ScrollHandler);
    }

    private void ProcessOtherButton(int id, PointerButton button, MouseButton mouseButton, PointerEventData left, RaycastResult current)
    {
        var down = Input.GetMouseButtonDown(mouseButton);
        var up = Input.GetMouseButtonUp(mouseButton);
        // A button costs nothing until it is first used; from then on its pointer is tracked and
        // updated each frame.
        if (!down && !up && !Input.GetMouseButton(mouseButton) && !pointers.ContainsKey(id)) return;
        var data = GetPointer(id, out _);
        data.Position = left.Position;
        data.Delta = left.Delta;
        data.ScrollDelta = Vector2.Zero;
        data.Button = button;
        data.PointerCurrentRaycast = current;
        // Hover belongs to the left pointer, which alone sends enter, move and exit for the mouse.
        // With the copied value, a release normally finds no difference from the current hit and
        // leaves hover alone.
        data.PointerEnter = left.PointerEnter;
        ProcessPress(data, down, up, touch: false);
        ProcessDrag(data);
    }

    private void ProcessTouches()
    {
        var count = Input.TouchCount;
        var live = 0;
        endedTouches.Clear();
        for (var i = 0; i < count; i++)
        {
            var touch = Input.GetTouch(i);
            var data = GetPointer(touch.FingerId, out var created);
            // A finger first seen in a later phase still counts as pressed, so it gets a pointer
            // down. One that begins and ends within a frame is both pressed and released, and
            // ProcessPress handles the two in that order.
            var pressed = touch.Phase == TouchPhase.Began || created;
            var released = touch.Phase is TouchPhase.Ended or TouchPhase.Cancelled;
            data.Delta = pressed ? Vector2.Zero : touch.Position - data.Position;
            data.Position = touch.Position;
            data.ScrollDelta = Vector2.Zero;
            data.Button = PointerButton.Left;
            Cast(data);
            // For a finger the enter event comes before the pointer down. The call further down
            // then finds the same object and returns early, unless a handler changed something.
            if (pressed) HandlePointerExitAndEnter(data, data.PointerCurrentRaycast.GameObject);
            ProcessPress(data, pressed, released, touch: true);
            if (!released)
            {
                live++;
                HandlePointerExitAndEnter(data, data.PointerCurrentRaycast.GameObject);
                SendMove(data);
                ProcessDrag(data);
            }
            else
            {
                // A lifted finger hovers over nothing, so everything it entered gets an exit.
                ExitAll(data);
                endedTouches.Add(touch.FingerId);
            }
        }
        for (var i = 0; i < endedTouches.Count; i++) pointers.Remove(endedTouches[i]);
        // No finger is left down, so the next Process goes back to the mouse unless a new contact
        // appears.
        if (live == 0)
        {
            usingTouches = false;
            // Pointers of fingers that vanished without an end report.
            foreach (var data in pointers.Values)
                if (data.PointerId >= 0) ExitAll(data);
            RemoveTouchPointers();
        }
    }

    private void RemoveTouchPointers()
    {
        // Gathers the ids first, so the dictionary is not changed while its keys are enumerated.
        endedTouches.Clear();
        foreach (var id in pointers.Keys)
            if (id >= 0) endedTouches.Add(id);
        for (var i = 0; i < endedTouches.Count; i++) pointers.Remove(endedTouches[i]);
        endedTouches.Clear();
    }

    /// <summary>
    /// Handles the press first and the release second, so a click that fits into one frame sends
    /// both. The release uses the targets stored by the press, which may be many frames old.
    /// </summary>
    private void ProcessPress(PointerEventData data, bool pressed, bool released, bool touch)
    {
        var current = data.PointerCurrentRaycast.GameObject;
        if (pressed)
        {
            data.EligibleForClick = true;
            data.Delta = Vector2.Zero;
            data.Dragging = false;
            // Set before the potential drag event below, so that handler can turn the threshold
            // off for this press.
            data.UseDragThreshold = true;
            data.PressPosition = data.Position;
            data.PointerPressRaycast = data.PointerCurrentRaycast;
            // Runs before the pointer down, so a selection made by a pointer down handler is not
            // cleared again.
            DeselectIfSelectionChanged(current, data);

            var newPressed = ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.PointerDownHandler);
            var newClick = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
            // An object that only handles clicks becomes the press target too, so it is counted
            // for double clicks and is the target of the pointer up.
            newPressed ??= newClick;
            var now = Time.RealtimeSinceStartup;
            // Time is measured from the previous press, not the first: presses on one object at
            // 10.0, 10.2 and 10.4 seconds count 1, 2 and 3, and one at 10.9 starts again at 1.
            if (newPressed != null && ReferenceEquals(newPressed, data.lastPress) && now - data.ClickTime < DoubleClickTime) data.ClickCount++;
            else data.ClickCount = 1;
            data.ClickTime = now;
            data.PointerPress = newPressed;
            data.RawPointerPress = current;
            data.PointerClick = newClick;
            data.lastPress = newPressed;
            data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
            if (data.PointerDrag != null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
        }
        if (!released) return;

        if (data.PointerPress != null) ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        // A click needs the release to resolve to the same click handler as the press. ProcessDrag
        // clears EligibleForClick when the dragged object is not the pressed one, which rules the
        // click out.
        if (data.PointerClick != null && ReferenceEquals(data.PointerClick, clickHandler) && data.EligibleForClick)
            ExecuteEvents.Execute(data.PointerClick, data, ExecuteEvents.PointerClickHandler);
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerClick = null;
        if (data.PointerDrag != null && data.Dragging) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
        data.Dragging = false;
        data.PointerDrag = null;
        // Touches are left out because ProcessTouches sends their enter and exit itself. For the
        // mouse, PointerEnter is still last frame's object here, as hover is updated after the
        // press.
        if (!touch && !ReferenceEquals(current, data.PointerEnter))
        {
            // The release may land on another object: redo enter and exit from scratch.
            HandlePointerExitAndEnter(data, null);
            HandlePointerExitAndEnter(data, current);
        }
    }

    private void ProcessDrag(PointerEventData data)
    {
        // Drag events are sent only in frames where the pointer moved; a held but resting pointer
        // sends none.
        if (!data.IsPointerMoving() || data.PointerDrag == null) return;
        if (!data.PointerDrag)
        {
            data.PointerDrag = null;
            return;
        }
        // The frame that starts the drag sends both the begin and the first drag event.
        if (!data.Dragging && ShouldStartDrag(data))
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
            data.Dragging = true;
        }
        // Checked again because a begin handler may have cleared PointerDrag or Dragging.
        if (!data.Dragging || data.PointerDrag == null) return;
        // Typical for a button inside a scrolling list. PointerPress becomes null here, so later
        // frames of the drag and the release send no second pointer up.
        if (!ReferenceEquals(data.PointerPress, data.PointerDrag))
        {
            // A drag handed to another object ends the press and any click.
            if (data.PointerPress != null) ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
    }

    private bool ShouldStartDrag(PointerEventData data)
    {
        if (!data.UseDragThreshold) return true;
        var threshold = (float)PixelDragThreshold;
        // Compares squares to avoid a square root. With a threshold of 10, a move of (6, 8) from
        // the press gives 36 + 64 = 100 and starts the drag.
        return (data.PressPosition - data.Position).LengthSquared() >= threshold * threshold;
    }

    /// <summary>
    /// Keeps the selection if the press resolves to the selected object itself; any other press
    /// clears it, including one that finds no select handler. It never selects the new object.
    /// </summary>
    private void DeselectIfSelectionChanged(GameObject? current, BaseEventData data)
    {
        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(current);
        if (!ReferenceEquals(selectable, CurrentSelectedGameObject)) SetSelectedGameObject(null, data);
    }

    // A moving pointer tells every object it is over, the one under it first.
    private static void SendMove(PointerEventData data)
    {
        if (!data.IsPointerMoving()) return;
        var hovered = data.Hovered;
        for (var i = 0; i < hovered.Count; i++) ExecuteEvents.Execute(hovered[i], data, ExecuteEvents.PointerMoveHandler);
    }

    private static void ExitAll(PointerEventData data)
    {
        var hovered = data.Hovered;
        for (var i = 0; i < hovered.Count; i++) ExecuteEvents.Execute(hovered[i], data, ExecuteEvents.PointerExitHandler);
        hovered.Clear();
        data.PointerEnter = null;
    }

    /// <summary>
    /// Sends exits and enters only for the part of the hierarchy that changed. Moving from C to D,
    /// both children of B, exits C and enters D, while B and its ancestors hear nothing. A null
    /// newEnter exits everything.
    /// </summary>
    private static void HandlePointerExitAndEnter(PointerEventData data, GameObject? newEnter)
    {
        if (newEnter != null && newEnter.IsDestroyed) newEnter = null;
        // Without a usable old object there is no path to compare, so everything in Hovered is
        // exited and the new object's whole chain is entered.
        if (newEnter == null || data.PointerEnter == null || !data.PointerEnter)
        {
            ExitAll(data);
            if (newEnter == null) return;
        }
        if (ReferenceEquals(data.PointerEnter, newEnter)) return;
        var common = CommonRoot(data.PointerEnter, newEnter);
        if (data.PointerEnter != null)
        {
            for (var t = data.PointerEnter.Transform; t != null; t = t.parent)
            {
                if (common != null && ReferenceEquals(common.Transform, t)) break;
                ExecuteEvents.Execute(t.GameObject, data, ExecuteEvents.PointerExitHandler);
                data.Hovered.Remove(t.GameObject);
            }
        }
        data.PointerEnter = newEnter;
        // The object under the pointer first, then its ancestors up to the ones already entered.
        for (var t = newEnter.Transform; t != null; t = t.parent)
        {
            if (common != null && ReferenceEquals(common, t.GameObject)) break;
            ExecuteEvents.Execute(t.GameObject, data, ExecuteEvents.PointerEnterHandler);
            data.Hovered.Add(t.GameObject);
        }
    }

    /// <summary>
    /// Walks up from a and, for each step, up from b, so the first match is the nearest shared
    /// ancestor, which may be a or b itself. Null if either is null or they share no root.
    /// </summary>
    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a == null || b == null) return null;
        for (var ta = a.Transform; ta != null; ta = ta.parent)
            for (var tb = b.Transform; tb != null; tb = tb.parent)
                if (ReferenceEquals(ta, tb)) return ta.GameObject;
        return null;
    }

    private void ProcessNavigation()
    {
        // If creation fails the field stays null and the next call tries again.
        actions ??= CreateActions();
        if (actions == null) return;
        if (!actions.UI.Enabled) actions.Enable();
        var target = CurrentSelectedGameObject;
        if (target == null) return;
        // A text box that takes typing uses the keys itself (W, A, S, D and Return are typing there).
        if (target.GetComponent<InputField>() is { IsFocused: true })
        {
            // Forgetting the held direction lets the first move after typing go out without a
            // repeat delay. The return also holds back submit and cancel.
            lastMove = Vector2.Zero;
            consecutiveMoves = 0;
            return;
        }

        var move = actions.Navigate.ReadValue<Vector2>();
        var dir = MoveDirectionOf(move);
        if (dir == MoveDirection.None)
        {
            consecutiveMoves = 0;
            lastMove = Vector2.Zero;
        }
        else
        {
            var now = Time.RealtimeSinceStartup;
            var allow = lastMove == Vector2.Zero;
            if (!allow)
            {
                var similar = Vector2.Dot(move, lastMove) > 0f;
                // Holding one direction from time 0 sends moves at 0, just after 0.5, then about
                // every 0.1 seconds, as frames allow. A turn of 90 degrees or more has a dot
                // product of zero or less, so it waits only 0.1 seconds after the last move.
                allow = similar && consecutiveMoves == 1 ? now > lastMoveTime + RepeatDelay : now > lastMoveTime + 1f / MovesPerSecond;
                // Restarts the count, so the first move in the new direction brings it to 1 and
                // the long delay applies again.
                if (!similar) consecutiveMoves = 0;
            }
            if (allow)
            {
                axisData ??= new AxisEventData(this);
                axisData.Reset();
                axisData.MoveVector = move;
                axisData.MoveDir = dir;
                ExecuteEvents.Execute(target, axisData, ExecuteEvents.MoveHandler);
                consecutiveMoves++;
                lastMoveTime = now;
                lastMove = move;
            }
        }

        // Read again before each action, because the handler just called may have moved or cleared
        // the selection; submit then goes to the newly selected object.
        target = CurrentSelectedGameObject;
        if (target != null && actions.Submit.WasPressedThisFrame()) ExecuteEvents.Execute(target, BaseData(), ExecuteEvents.SubmitHandler);
        target = CurrentSelectedGameObject;
        if (target != null && actions.Cancel.WasPressedThisFrame()) ExecuteEvents.Execute(target, BaseData(), ExecuteEvents.CancelHandler);
    }

    private static StandardUIActions? CreateActions()
    {
        // A failure is logged and becomes null, so pointer events keep working without navigation.
        try
        {
            return new StandardUIActions();
        }
        catch (Exception e)
        {
            Log.Exception(e, "UI navigation actions");
            return null;
        }
    }

    /// <summary>
    /// The larger axis decides and must pass the dead zone: (0.7, 0.5) is Right, (0.5, 0.4) is
    /// None. Equal sizes count as vertical, so (0.7, 0.7) is Up.
    /// </summary>
    internal static MoveDirection MoveDirectionOf(Vector2 v)
    {
        if (v == Vector2.Zero) return MoveDirection.None;
        if (MathF.Abs(v.X) > MathF.Abs(v.Y))
        {
            if (v.X > MoveDeadZone) return MoveDirection.Right;
            if (v.X < -MoveDeadZone) return MoveDirection.Left;
        }
        else
        {
            if (v.Y > MoveDeadZone) return MoveDirection.Up;
            if (v.Y < -MoveDeadZone) return MoveDirection.Down;
        }
        return MoveDirection.None;
    }

    /// <summary>
    /// A negative result puts a in front of b. Each test decides only if the two values differ,
    /// otherwise the next one is asked. Hits from different ray casters need Module set, because it
    /// is dereferenced.
    /// </summary>
    private static int CompareHits(RaycastResult a, RaycastResult b)
    {
        if (!ReferenceEquals(a.Module, b.Module))
        {
            var ca = a.Module!.EventCamera;
            var cb = b.Module!.EventCamera;
            // Camera depth counts only if both casters have a camera; the higher depth comes
            // first.
            if (ca != null && cb != null && ca.Depth != cb.Depth) return cb.Depth.CompareTo(ca.Depth);
            if (a.Module.SortOrderPriority != b.Module.SortOrderPriority) return b.Module.SortOrderPriority.CompareTo(a.Module.SortOrderPriority);
            if (a.Module.RenderOrderPriority != b.Module.RenderOrderPriority) return b.Module.RenderOrderPriority.CompareTo(a.Module.RenderOrderPriority);
        }
        if (a.SortingLayer != b.SortingLayer) return b.SortingLayer.CompareTo(a.SortingLayer);
        if (a.SortingOrder != b.SortingOrder) return b.SortingOrder.CompareTo(a.SortingOrder);
        // Depth is a drawing order within a canvas, so its numbers are compared only under a
        // shared sorting root; otherwise the nearer hit wins.
        if (a.Depth != b.Depth && SameSortingRoot(a.Module, b.Module)) return b.Depth.CompareTo(a.Depth);
        if (a.Distance != b.Distance) return a.Distance.CompareTo(b.Distance);
        if (!ReferenceEquals(a.Module, b.Module)) return UISystem.RegistrationOrder(a.Module!).CompareTo(UISystem.RegistrationOrder(b.Module!));
        return a.Index.CompareTo(b.Index);
    }

    /// <summary>
    /// True for the same ray caster, or for two graphic ray casters whose canvases share a
    /// SortingRoot. Other kinds of caster, or a missing canvas, give false.
    /// </summary>
    private static bool SameSortingRoot(BaseRaycaster? a, BaseRaycaster? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a is not GraphicRaycaster ga || b is not GraphicRaycaster gb) return false;
        var ca = ga.Canvas;
        var cb = gb.Canvas;
        return ca != null && cb != null && ReferenceEquals(ca.SortingRoot, cb.SortingRoot);
    }
}
