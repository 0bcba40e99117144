/*
 * Turns presses, drags and directional moves into a clamped number and shows it by moving the
 * anchors of a fill and a handle. Pointer input goes through UpdateDrag, which converts the
 * position along the track to a fraction for NormalizedValue; moves add or subtract a step. Both
 * end in Set, which clamps, stores, updates the visuals and then notifies. Selectable's part
 * supplies the press, selection and interactable state, and takes over moves the slider does not
 * use itself.
 */
using System.Numerics;

namespace Engine;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> shown by a fill and a handle and set by
/// pressing or dragging along it. The fill rectangle stretches from the start to the value (a filled image's
/// fill amount follows the value instead); the handle is anchored at the value.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private RectTransform? fillRect;
    private RectTransform? handleRect;
    private SliderDirection direction;
    private float minValue;
    private float maxValue = 1f;
    private bool wholeNumbers;
    /// <summary>
    /// Each write passes through Clamp, so it stays within the current bounds.
    /// </summary>
    private float value;
    [CloneSkip] private UIEvent<float> onValueChanged = new();
    /// <summary>
    /// The point where the handle was gripped, in the handle's local space; zero when the track was
    /// pressed.
    /// </summary>
    [CloneSkip] private Vector2 offset;

    public RectTransform? FillRect
    {
        get => fillRect;
        set
        {
            fillRect = value;
            UpdateVisuals();
        }
    }

    public RectTransform? HandleRect
    {
        get => handleRect;
        set
        {
            handleRect = value;
            UpdateVisuals();
        }
    }

    public SliderDirection Direction
    {
        get => direction;
        set
        {
            direction = value;
            UpdateVisuals();
        }
    }

    /// <summary>
    /// Changing a bound re-clamps at once and may notify. Going from 0..1 to 10..20 with a value of
    /// 0 stores 1 after MinValue (the range is briefly 1..10) and 10 after MaxValue, with an event
    /// for each.
    /// </summary>
    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            Set(this.value, true);
            // Set returns early when the value is unchanged, yet its fraction may have moved: 5 in
            // 0..10 is 0.5, but 0.75 once the minimum is -10.
            UpdateVisuals();
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Set(this.value, true);
            UpdateVisuals();
        }
    }

    /// <summary>The value is rounded to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            Set(this.value, true);
            UpdateVisuals();
        }
    }

    public float Value
    {
        get => wholeNumbers ? MathF.Round(value) : value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float NormalizedValue
    {
        // An empty range has no fraction, so it reads as 0 instead of dividing by zero.
        get => Mathx.Approximately(minValue, maxValue) ? 0f : Mathx.InverseLerp(minValue, maxValue, Value);
        // Here value is the incoming fraction, not the field: 0.25 in 10..20 gives 12.5, which
        // whole numbers round to 12, as MathF.Round takes halves to the even number.
        set => Value = Mathx.Lerp(minValue, maxValue, value);
    }

    public UIEvent<float> OnValueChanged
    {
        get => onValueChanged;
        set => onValueChanged = value ?? new UIEvent<float>();
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    private int Axis => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private bool Reverse => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>
    /// NaN and infinities become the minimum. The bounds are sorted first, so a minimum above the
    /// maximum is accepted.
    /// </summary>
    private float Clamp(float input)
    {
        if (!float.IsFinite(input)) input = minValue;
        var lo = MathF.Min(minValue, maxValue);
        var hi = MathF.Max(minValue, maxValue);
        var v = Mathx.Clamp(input, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float input, bool notify)
    {
        var v = Clamp(input);
        if (value == v) return;
        value = v;
        // Comes before the event, so listeners already find the fill and handle in their new
        // place.
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = Axis;
        if (fillRect != null && fillRect)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // A filled image keeps full anchors and shows the fraction by its fill amount.
            // Otherwise one anchor edge moves: at 0.3, left to right sets the maximum to 0.3,
            // while right to left sets the minimum to 0.7.
            if (fillRect.GetComponent<Image>() is { Type: ImageType.Filled } fill) fill.FillAmount = n;
            else if (Reverse) SetAxis(ref min, axis, 1f - n);
            else SetAxis(ref max, axis, n);
            fillRect.AnchorMin = min;
            fillRect.AnchorMax = max;
        }
        if (handleRect != null && handleRect)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            var at = Reverse ? 1f - n : n;
            // Both anchors share one point along the axis, so the handle sits at the value, while
            // on the other axis it stays anchored across the whole parent.
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            handleRect.AnchorMin = min;
            handleRect.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float x)
    {
        if (axis == 0) v.X = x;
        else v.Y = x;
    }

    private static float Along(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    /// <summary>
    /// The track is the parent of the handle, or else of the fill. The parts themselves cannot
    /// serve as the measure because they move with the value. With neither, pointer input leaves
    /// the value alone.
    /// </summary>
    private RectTransform? ClickRect()
    {
        if (handleRect != null && handleRect && handleRect.Parent is RectTransform hc) return hc;
        if (fillRect != null && fillRect && fillRect.Parent is RectTransform fc) return fc;
        return null;
    }

    private bool MayDrag(PointerEventData e) => IsActiveAndEnabled && IsInteractable() && e.Button == PointerButton.Left;

    private void UpdateDrag(PointerEventData e, Camera? cam)
    {
        var clickRect = ClickRect();
        if (clickRect == null) return;
        var r = clickRect.Rect;
        var length = Along(r.Size, Axis);
        if (length <= 0f) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(clickRect, e.Position, cam, out var local)) return;
        // Makes the point relative to the rectangle's corner instead of its pivot. On a track 200
        // long, a point at 50 with a grip offset of 10 gives 40/200 = 0.2, or 0.8 when reversed.
        local -= r.Position;
        var t = Mathx.Clamp01(Along(local - offset, Axis) / length);
        NormalizedValue = Reverse ? 1f - t : t;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        // Returning before the base call means a refused press neither selects the slider nor
        // marks it as pressed.
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        offset = Vector2.Zero;
        var cam = eventData.PressEventCamera;
        // A press on the handle leaves the value as it is until a drag follows; a press elsewhere
        // on the track jumps to the pointer at once.
        if (handleRect != null && handleRect && RectTransformUtility.RectangleContainsScreenPoint(handleRect, eventData.Position, cam))
        {
            // Pressing the handle keeps the grip point under the pointer.
            if (RectTransformUtility.ScreenPointToLocalPointInRectangle(handleRect, eventData.Position, cam, out var local)) offset = local;
        }
        else UpdateDrag(eventData, cam);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData, eventData.PressEventCamera);
    }

    /// <summary>
    /// Lets a drag start with the first movement, so small adjustments are not swallowed by the
    /// threshold.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public override void OnMove(AxisEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            base.OnMove(eventData);
            return;
        }
        // A tenth of the range, for example 5 in 0..50.
        var step = wholeNumbers ? 1f : (maxValue - minValue) * 0.1f;
        var horizontal = Axis == 0;
        var sign = Reverse ? -1f : 1f;
        switch (eventData.MoveDir)
        {
            // Moves along the slider's axis change the value and use up the event, even at the end
            // of the range. Those across it go to the base and look for a neighbour, as do moves
            // along it when Navigation is limited to the other axis, where the base finds none.
            case MoveDirection.Left when horizontal && Navigation.Mode != NavigationMode.Vertical:
            case MoveDirection.Down when !horizontal && Navigation.Mode != NavigationMode.Horizontal:
                Set(Value - step * sign, true);
                eventData.Use();
                break;
            case MoveDirection.Right when horizontal && Navigation.Mode != NavigationMode.Vertical:
            case MoveDirection.Up when !horizontal && Navigation.Mode != NavigationMode.Horizontal:
                Set(Value + step * sign, true);
                eventData.Use();
                break;
            default:
                base.OnMove(eventData);
                break;
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Stored directly, so correcting the value on enabling raises no event.
        value = Clamp(value);
        UpdateVisuals();
    }
}
