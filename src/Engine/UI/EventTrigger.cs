namespace Engine;

public enum EventTriggerType
{
    PointerEnter,
    PointerExit,
    PointerDown,
    PointerUp,
    PointerClick,
    Scroll,
    Select,
    Deselect,
    Move,
    InitializePotentialDrag,
    BeginDrag,
    Drag,
    EndDrag,
    Submit,
    Cancel,
}

/// <summary>One entry of an event trigger: an event kind and the callback it runs.</summary>
public sealed class EventTriggerEntry
{
    public EventTriggerType EventId { get; set; }

    public UIEvent<BaseEventData> Callback { get; set; } = new();
}

/// <summary>
/// Runs callbacks for the events its object gets: every entry whose kind matches runs, in list order. Adding
/// one makes its object catch every kind of event (a drag, for instance, stops at it rather than going to a
/// scroll view above).
/// </summary>
public sealed class EventTrigger : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IScrollHandler, ISelectHandler, IDeselectHandler, IMoveHandler, IInitializePotentialDragHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, ISubmitHandler, ICancelHandler
{
    [CloneSkip] private List<EventTriggerEntry> triggers = new();

    public List<EventTriggerEntry> Triggers
    {
        get => triggers;
        set => triggers = value ?? new List<EventTriggerEntry>();
    }

    /// <summary>Adds an entry for <paramref name="type"/> that runs <paramref name="callback"/>; returns the entry.</summary>
    public EventTriggerEntry Add(EventTriggerType type, Action<BaseEventData> callback)
    {
        var entry = new EventTriggerEntry { EventId = type };
        entry.Callback.AddListener(callback);
        triggers.Add(entry);
        return entry;
    }

    private void Run(EventTriggerType id, BaseEventData data)
    {
        for (var i = 0; i < triggers.Count; i++)
        {
            var e = triggers[i];
            if (e != null && e.EventId == id) e.Callback.Invoke(data);
        }
    }

    public void OnPointerEnter(PointerEventData eventData) => Run(EventTriggerType.PointerEnter, eventData);

    public void OnPointerExit(PointerEventData eventData) => Run(EventTriggerType.PointerExit, eventData);

    public void OnPointerDown(PointerEventData eventData) => Run(EventTriggerType.PointerDown, eventData);

    public void OnPointerUp(PointerEventData eventData) => Run(EventTriggerType.PointerUp, eventData);

    public void OnPointerClick(PointerEventData eventData) => Run(EventTriggerType.PointerClick, eventData);

    public void OnScroll(PointerEventData eventData) => Run(EventTriggerType.Scroll, eventData);

    public void OnSelect(BaseEventData eventData) => Run(EventTriggerType.Select, eventData);

    public void OnDeselect(BaseEventData eventData) => Run(EventTriggerType.Deselect, eventData);

    public void OnMove(AxisEventData eventData) => Run(EventTriggerType.Move, eventData);

    public void OnInitializePotentialDrag(PointerEventData eventData) => Run(EventTriggerType.InitializePotentialDrag, eventData);

    public void OnBeginDrag(PointerEventData eventData) => Run(EventTriggerType.BeginDrag, eventData);

    public void OnDrag(PointerEventData eventData) => Run(EventTriggerType.Drag, eventData);

    public void OnEndDrag(PointerEventData eventData) => Run(EventTriggerType.EndDrag, eventData);

    public void OnSubmit(BaseEventData eventData) => Run(EventTriggerType.Submit, eventData);

    public void OnCancel(BaseEventData eventData) => Run(EventTriggerType.Cancel, eventData);
}
