/*
 * Scrolls a content rectangle behind a view by writing the content's anchored position, in answer
 * to drags, wheel steps and normalized values. UpdateBounds measures both rectangles in the view's
 * local space, and CalculateOffset reads that result, so the bounds must be refreshed after a move
 * before an offset is taken. Drag handlers place the content relative to the pose stored when the
 * drag began. LateUpdate glides or springs the content when no drag is active, samples a velocity
 * while one is, and raises the change event by comparing with the values it last recorded.
 */
using System.Numerics;

namespace Engine;

public enum ScrollMovementType
{
    /// <summary>The content moves freely.</summary>
    Unrestricted,

    /// <summary>The content can be pulled past its edges and springs back.</summary>
    Elastic,

    /// <summary>The content stops at its edges.</summary>
    Clamped,
}

/// <summary>
/// A scroll view: dragging (or the wheel) moves <see cref="Content"/> inside <see cref="Viewport"/> (its own
/// rectangle when unset), horizontally and/or vertically. Released, the content keeps gliding with inertia and,
/// when elastic, springs back inside the view. <see cref="NormalizedPosition"/> is (0, 0) at the content's
/// bottom-left and (1, 1) at its top-right.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private float elasticity = 0.1f;
    private float decelerationRate = 0.135f;
    [CloneSkip] private UIEvent<Vector2> onValueChanged = new();
    /// <summary>
    /// Pointer position in the view's local space at the start of a drag. It pairs with
    /// contentStartPosition, and OnDrag measures from both.
    /// </summary>
    [CloneSkip] private Vector2 pointerStartLocal;
    [CloneSkip] private Vector2 contentStartPosition;
    [CloneSkip] private bool dragging;
    /// <summary>
    /// Set by a wheel step and cleared at the end of LateUpdate, where it makes the elastic spring
    /// slower for that pass.
    /// </summary>
    [CloneSkip] private bool scrolling;
    [CloneSkip] private Vector2 velocity;
    [CloneSkip] private Rect viewBounds;
    [CloneSkip] private Rect contentBounds;
    [CloneSkip] private Rect prevViewBounds;
    [CloneSkip] private Rect prevContentBounds;
    [CloneSkip] private Vector2 prevPosition;
    /// <summary>
    /// False until LateUpdate has recorded a first set of values, which keeps that first pass from
    /// raising the change event.
    /// </summary>
    [CloneSkip] private bool hasPrev;

    public RectTransform? Content { get; set; }

    /// <summary>The visible area; the scroll view's own rectangle when null.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Elastic;

    /// <summary>Seconds the content takes to spring back (elastic movement).</summary>
    public float Elasticity
    {
        get => elasticity;
        // A non-finite value keeps the current setting, and a negative one becomes 0.
        set => elasticity = MathF.Max(0f, float.IsFinite(value) ? value : elasticity);
    }

    public bool Inertia { get; set; } = true;

    /// <summary>The share of the gliding speed kept after one second (0 stops at once, 1 never slows).</summary>
    public float DecelerationRate
    {
        get => decelerationRate;
        set => decelerationRate = Mathx.Clamp01(float.IsFinite(value) ? value : decelerationRate);
    }

    /// <summary>Canvas units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 1f;

    /// <summary>Content units per second the content glides at.</summary>
    public Vector2 Velocity
    {
        get => velocity;
        set => velocity = value;
    }

    /// <summary>Told the normalized position whenever the content or the view moved or changed size.</summary>
    public UIEvent<Vector2> OnValueChanged
    {
        get => onValueChanged;
        // Null is swapped for an empty event, so LateUpdate can invoke it without a check.
        set => onValueChanged = value ?? new UIEvent<Vector2>();
    }

    public bool IsDragging => dragging;

    /// <summary>
    /// A viewport that is not null but tests false counts as unset. The cast needs this object's
    /// own transform to be a RectTransform, which is why Awake calls EnsureRectTransform.
    /// </summary>
    public RectTransform ViewRect => Viewport != null && Viewport ? Viewport : (RectTransform)Transform;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    /// <summary>Stops the gliding.</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    private static float Along(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void SetAlong(ref Vector2 v, int axis, float x)
    {
        if (axis == 0) v.X = x;
        else v.Y = x;
    }

    /// <summary>
    /// Gives the hidden length below or left of the view as a share of the whole hidden length.
    /// With a view from -50 to 50 and content from -150 to 150, that is (-50 + 150) / (300 - 100) =
    /// 0.5.
    /// </summary>
    private float GetNormalized(int axis)
    {
        UpdateBounds();
        var contentSize = Along(contentBounds.Size, axis);
        var viewSize = Along(viewBounds.Size, axis);
        var contentMin = Along(contentBounds.Min, axis);
        var viewMin = Along(viewBounds.Min, axis);
        // With nothing hidden the division would be by zero or close to it, so the answer is only
        // which side of the view's lower edge the content starts on.
        if (contentSize <= viewSize || Mathx.Approximately(contentSize, viewSize)) return viewMin > contentMin ? 1f : 0f;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    /// <summary>
    /// Inverse of GetNormalized: with the view's lower edge at -50 and 200 units hidden, 0.5 puts
    /// the content's lower edge at -150. The value is not clamped, and the Horizontal and Vertical
    /// switches are not consulted.
    /// </summary>
    private void SetNormalized(float value, int axis)
    {
        var content = Content;
        if (content == null || !content) return;
        UpdateBounds();
        var hidden = Along(contentBounds.Size, axis) - Along(viewBounds.Size, axis);
        var wantedMin = Along(viewBounds.Min, axis) - value * hidden;
        var shift = wantedMin - Along(contentBounds.Min, axis);
        // Shifts of up to 0.01 units are dropped, which also leaves the velocity on this axis
        // untouched.
        if (MathF.Abs(shift) <= 0.01f) return;
        var p = content.AnchoredPosition;
        SetAlong(ref p, axis, Along(p, axis) + shift);
        content.AnchoredPosition = p;
        SetAlong(ref velocity, axis, 0f);
        UpdateBounds();
    }

    private void UpdateBounds()
    {
        var view = ViewRect;
        var vr = view.Rect;
        viewBounds = vr;
        var content = Content;
        if (content == null || !content)
        {
            contentBounds = default;
            return;
        }
        // The corners go through world space, so a scaled or rotated content is measured by the
        // box around it in the view's space.
        Span<Vector3> corners = stackalloc Vector3[4];
        content.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var p = view.InverseTransformPoint(corners[i]);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        var size = max - min;
        var centre = (min + max) * 0.5f;
        // Content smaller than the view counts as the view's size, placed by the content's pivot.
        var pivot = content.Pivot;
        var excess = vr.Size - size;
        if (excess.X > 0f)
        {
            // Moves the centre so that growing the box keeps the pivot's point in place. A content
            // 40 wide at -20 to 20 with pivot 0, in a view 100 wide, has its centre moved by 30
            // and becomes -20 to 80.
            centre.X -= excess.X * (pivot.X - 0.5f);
            size.X = vr.Width;
        }
        if (excess.Y > 0f)
        {
            centre.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = vr.Height;
        }
        contentBounds = new Rect(centre - size * 0.5f, size);
    }

    /// <summary>
    /// Returns the correction that closes a gap between content and view once the content has moved
    /// by delta; zero means no gap. With the view from -50 to 50 and the content from -30 to 170, X
    /// is -20. An axis that is switched off gets no correction.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == ScrollMovementType.Unrestricted) return offset;
        var min = contentBounds.Min + delta;
        var max = contentBounds.Max + delta;
        if (Horizontal)
        {
            var maxOffset = viewBounds.XMax - max.X;
            var minOffset = viewBounds.XMin - min.X;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (Vertical)
        {
            var maxOffset = viewBounds.YMax - max.Y;
            var minOffset = viewBounds.YMin - min.Y;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    /// <summary>
    /// Turns an overshoot into a smaller one that grows ever more slowly and stays below the view
    /// size. An overshoot of 100 in a view of 100 gives (1 - 1 / 1.55) * 100, about 35.5.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// Callers must have checked Content first. An axis that is switched off keeps its current
    /// position, whatever the caller computed for it.
    /// </summary>
    private void SetContentAnchoredPosition(Vector2 position)
    {
        var content = Content!;
        var current = content.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position == current) return;
        content.AnchoredPosition = position;
        UpdateBounds();
    }

    private bool CanScroll => IsActiveAndEnabled && Content != null && Content;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        // A press alone stops the glide, even if no drag follows.
        velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !CanScroll) return;
        UpdateBounds();
        // If the pointer cannot be mapped onto the view, dragging stays false and OnDrag ignores
        // the rest of the gesture.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out pointerStartLocal)) return;
        contentStartPosition = Content!.AnchoredPosition;
        dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        // The velocity is kept, so LateUpdate carries on with the glide.
        dragging = false;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!dragging || eventData.Button != PointerButton.Left || !CanScroll) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var local)) return;
        UpdateBounds();
        // Measured from the start of the drag rather than the last event, so the resistance
        // applied below does not build up between events.
        var position = contentStartPosition + (local - pointerStartLocal);
        var offset = CalculateOffset(position - Content!.AnchoredPosition);
        // This puts the content back at the edge; for elastic movement the next step lets it out
        // again by the reduced amount.
        position += offset;
        if (MovementType == ScrollMovementType.Elastic)
        {
            if (offset.X != 0f) position.X -= RubberDelta(offset.X, viewBounds.Width);
            if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, viewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!CanScroll) return;
        UpdateBounds();
        var delta = eventData.ScrollDelta;
        // Wheel up shows what lies above.
        delta.Y = -delta.Y;
        if (Vertical && !Horizontal)
        {
            // With one axis enabled, the stronger wheel direction drives it, so a sideways wheel
            // can still scroll a vertical list.
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0f;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0f;
        }
        if (eventData.IsScrolling()) scrolling = true;
        var position = Content!.AnchoredPosition + delta * ScrollSensitivity;
        // Elastic content may pass its edge here, and LateUpdate brings it back.
        if (MovementType == ScrollMovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    protected internal override void LateUpdate()
    {
        var content = Content;
        if (content == null || !content) return;
        UpdateBounds();
        var dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // A non-zero offset is enough to enter, so content left out of place by a resize is
        // corrected without any velocity.
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero) && dt > 0f)
        {
            var position = content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                if (MovementType == ScrollMovementType.Elastic && Along(offset, axis) != 0f)
                {
                    var speed = Along(velocity, axis);
                    var smooth = elasticity;
                    if (scrolling) smooth *= 3f;
                    var start = Along(content.AnchoredPosition, axis);
                    // The spring's speed is stored in velocity between frames. The lower limit
                    // keeps the smoothing time above zero when elasticity is 0.
                    SetAlong(ref position, axis, Mathx.SmoothDamp(start, start + Along(offset, axis), ref speed, MathF.Max(smooth, 1e-4f), float.PositiveInfinity, dt));
                    if (MathF.Abs(speed) < 1f) speed = 0f;
                    SetAlong(ref velocity, axis, speed);
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the slowdown independent of frame rate. At
                    // 0.135 and a dt of 0.02, a speed of 1000 falls to about 961 and moves the
                    // content about 19 units.
                    var v = Along(velocity, axis) * MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    SetAlong(ref velocity, axis, v);
                    SetAlong(ref position, axis, Along(position, axis) + v * dt);
                }
                else SetAlong(ref velocity, axis, 0f);
            }
            if (MovementType == ScrollMovementType.Clamped) position += CalculateOffset(position - content.AnchoredPosition);
            SetContentAnchoredPosition(position);
        }
        if (dragging && Inertia && dt > 0f)
        {
            var newVelocity = (content.AnchoredPosition - prevPosition) / dt;
            // Blends towards the measured speed to even out jerky pointer movement: 20% of the way
            // at a dt of 0.02, and all the way from 0.1 up.
            velocity = Vector2.Lerp(velocity, newVelocity, MathF.Min(1f, dt * 10f));
        }
        // Read before the event is raised, so if a listener moves the content, the next pass sees
        // a difference and reports it.
        var position2 = content.AnchoredPosition;
        if (!hasPrev || viewBounds != prevViewBounds || contentBounds != prevContentBounds || position2 != prevPosition)
        {
            if (hasPrev) onValueChanged.Invoke(NormalizedPosition);
            hasPrev = true;
            prevViewBounds = viewBounds;
            prevContentBounds = contentBounds;
            prevPosition = position2;
        }
        scrolling = false;
    }

    protected internal override void OnDisable()
    {
        dragging = false;
        scrolling = false;
        velocity = Vector2.Zero;
        // The first pass after enabling records a fresh baseline instead of reporting what changed
        // meanwhile.
        hasPrev = false;
    }

    protected internal override void Awake() => Canvas.EnsureRectTransform(this);
}
