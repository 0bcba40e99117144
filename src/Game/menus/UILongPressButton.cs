using Engine;
using Game.Foundation;
using R3;

namespace Game.Menus;

/// <summary>
/// A button of the Lua-built screens with long-press events: held past <see cref="longPressTime"/> it invokes
/// <see cref="OnBeginLongPress"/> once, <see cref="onLongPress"/> at once and then about every
/// <see cref="longPressTime"/>, and <see cref="OnEndLongPress"/> when the press ends; the ordinary click still
/// fires on release. Presses are timed on the real clock (strict comparisons: equal times do not fire) and
/// checked by a timer of a fifth of <see cref="longPressTime"/>, whose ticks do nothing while game time stands.
/// </summary>
public class UILongPressButton : Button
{
    public const float DefaultLongPressTime = 0.06f;
    public const float TickFraction = 5f;

    static UILongPressButton() => ResetRegistry.Register(nameof(UILongPressButton), static () => RealTime = DefaultRealTime);

    private static readonly Func<float> DefaultRealTime = static () => Time.RealtimeSinceStartup;

    /// <summary>The real-time clock of the presses (seconds since start, unaffected by the time scale).</summary>
    public static Func<float> RealTime { get; set; } = DefaultRealTime;

    public float longPressTime = DefaultLongPressTime;

    public ReactiveProperty<float> LastPressTime { get; } = new(0f);
    public ReactiveProperty<float> BeginTime_LongTap { get; } = new(-1f);
    public ReactiveProperty<float> LastFireTime_LongTap { get; } = new(0f);

    /// <summary>The repeated long-press event; may be absent.</summary>
    public UIEvent? onLongPress;

    public UIEvent? OnLongPress
    {
        get => onLongPress;
        set => onLongPress = value;
    }

    public UIEvent OnBeginLongPress { get; set; } = new();
    public UIEvent OnEndLongPress { get; set; } = new();

    public bool IsPress => LastPressTime.Value > 0f;
    public bool IsLongPress => BeginTime_LongTap.Value > 0f;

    protected override void Start()
    {
        base.Start();
        LastPressTime.Subscribe(v =>
        {
            if (v != 0f) return;
            if (LastFireTime_LongTap.Value > 0f) LastFireTime_LongTap.Value = 0f;
            if (BeginTime_LongTap.Value > 0f) BeginTime_LongTap.Value = 0f;
        }).DisposeWith(this);
        BeginTime_LongTap.Subscribe(v =>
        {
            if (v == 0f) OnEndLongPress.Invoke();
        }).DisposeWith(this);
        GameObservable.Interval(longPressTime / TickFraction, this, unscaled: true).Subscribe(_ => Tick()).DisposeWith(this);
    }

    /// <summary>One timer tick: begins or repeats the long press of a held press.</summary>
    public void Tick()
    {
        if (Time.DeltaTime <= 0f || !IsActiveAndEnabled || !IsInteractable() || !IsPress) return;
        var now = RealTime();
        if (IsLongPress)
        {
            if (now > LastFireTime_LongTap.Value + longPressTime)
            {
                LastFireTime_LongTap.Value = now;
                onLongPress?.Invoke();
            }
        }
        else if (now > LastPressTime.Value + longPressTime)
        {
            BeginTime_LongTap.Value = now;
            OnBeginLongPress.Invoke();
            LastFireTime_LongTap.Value = now;
            onLongPress?.Invoke();
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        LastPressTime.Value = RealTime();
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        EndPress();
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        EndPress();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        base.OnDeselect(eventData);
        EndPress();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        EndPress();
    }

    private void EndPress()
    {
        if (LastPressTime.Value > 0f) LastPressTime.Value = 0f;
    }
}
