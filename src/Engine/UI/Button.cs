namespace Engine;

/// <summary>A control that runs <see cref="OnClick"/> when clicked with the left button or tapped, or on submit while selected.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    [CloneSkip] private UIEvent onClick = new();

    public UIEvent OnClick
    {
        get => onClick;
        set => onClick = value ?? new UIEvent();
    }

    /// <summary>Runs the click when the button is usable.</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        Press();
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        FlashState(SelectionState.Pressed);
    }
}

public enum ToggleTransition
{
    None,

    /// <summary>The check mark fades in and out.</summary>
    Fade,
}

/// <summary>An on/off control: a click or submit flips it; in a group, turning one on turns the others off.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool isOn;
    private ToggleGroup? group;
    [CloneSkip] private UIEvent<bool> onValueChanged = new();

    /// <summary>The check mark, shown while on.</summary>
    public Graphic? Graphic { get; set; }

    public ToggleTransition ToggleTransition { get; set; } = ToggleTransition.Fade;

    public UIEvent<bool> OnValueChanged
    {
        get => onValueChanged;
        set => onValueChanged = value ?? new UIEvent<bool>();
    }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    /// <summary>Sets the state without telling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public ToggleGroup? Group
    {
        get => group;
        set => SetGroup(value, true);
    }

    private void SetGroup(ToggleGroup? newGroup, bool setMember)
    {
        group?.UnregisterToggle(this);
        if (setMember) group = newGroup;
        if (newGroup != null && IsActiveAndEnabled)
        {
            newGroup.RegisterToggle(this);
            if (isOn) newGroup.NotifyToggleOn(this);
        }
    }

    private void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        isOn = value;
        if (group != null && group.IsActiveAndEnabled && IsActiveAndEnabled)
        {
            if (isOn || (!group.AnyTogglesOn() && !group.AllowSwitchOff))
            {
                isOn = true;
                group.NotifyToggleOn(this, notify);
            }
        }
        PlayEffect(ToggleTransition == ToggleTransition.None);
        if (notify) onValueChanged.Invoke(isOn);
    }

    private void PlayEffect(bool instant)
    {
        if (Graphic == null) return;
        Graphic.CrossFadeAlpha(isOn ? 1f : 0f, instant ? 0f : 0.1f, true);
    }

    private void Flip()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !isOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        Flip();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Flip();

    protected internal override void OnEnable()
    {
        base.OnEnable();
        SetGroup(group, false);
        PlayEffect(true);
    }

    protected internal override void OnDisable()
    {
        group?.UnregisterToggle(this);
        base.OnDisable();
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public class ToggleGroup : Behaviour
{
    [CloneSkip] private readonly List<Toggle> toggles = new();

    /// <summary>Whether all toggles may be off.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles;

    internal void RegisterToggle(Toggle toggle)
    {
        if (!toggles.Contains(toggle)) toggles.Add(toggle);
    }

    internal void UnregisterToggle(Toggle toggle) => toggles.Remove(toggle);

    /// <summary>Turns every other toggle of the group off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        if (!toggles.Contains(toggle))
        {
            Log.Warning($"{Name}: toggle {toggle?.Name} is not in this group");
            return;
        }
        for (var i = 0; i < toggles.Count; i++)
        {
            var t = toggles[i];
            if (ReferenceEquals(t, toggle)) continue;
            if (sendCallback) t.IsOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn()
    {
        for (var i = 0; i < toggles.Count; i++)
            if (toggles[i].IsOn) return true;
        return false;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with the toggles that are on.</summary>
    public void ActiveToggles(List<Toggle> into)
    {
        into.Clear();
        for (var i = 0; i < toggles.Count; i++)
            if (toggles[i].IsOn) into.Add(toggles[i]);
    }

    public Toggle? GetFirstActiveToggle()
    {
        for (var i = 0; i < toggles.Count; i++)
            if (toggles[i].IsOn) return toggles[i];
        return null;
    }

    /// <summary>Turns every toggle off, even when switching off is not allowed.</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var old = AllowSwitchOff;
        AllowSwitchOff = true;
        try
        {
            for (var i = 0; i < toggles.Count; i++)
            {
                if (sendCallback) toggles[i].IsOn = false;
                else toggles[i].SetIsOnWithoutNotify(false);
            }
        }
        finally
        {
            AllowSwitchOff = old;
        }
    }

    protected internal override void Start()
    {
        // A group that may not be all off starts with its first toggle on.
        if (!AllowSwitchOff && !AnyTogglesOn() && toggles.Count > 0) toggles[0].IsOn = true;
    }
}
