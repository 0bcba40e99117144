/*
 * Keeps hover, press and selection flags for a control and turns them into one visible state and
 * into moves between controls. Pointer and selection handlers change a flag and call Evaluate,
 * which derives CurrentSelectionState and passes it to DoStateTransition when it differs from the
 * state last shown or an instant redraw is asked for. OnEnable and OnDisable maintain the static
 * list that FindSelectable searches and RefreshAll sweeps, so overrides of those two must call the
 * base. A move runs from OnMove through FindFor, which picks the explicit target or a search, to
 * Select on the control found.
 */
using System.Numerics;

namespace Engine;

public enum SelectionTransition
{
    None,

    /// <summary>The target graphic is tinted by the colour of the state.</summary>
    ColorTint,

    /// <summary>The target image shows the sprite of the state.</summary>
    SpriteSwap,
}

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

/// <summary>The tints of a control's states.</summary>
public struct ColorBlock
{
    public Color NormalColor;
    public Color HighlightedColor;
    public Color PressedColor;
    public Color SelectedColor;
    public Color DisabledColor;

    /// <summary>Multiplies every tint.</summary>
    public float ColorMultiplier;

    /// <summary>Seconds a tint change takes.</summary>
    public float FadeDuration;

    /// <summary>
    /// Start from this value when changing single tints: a plain new ColorBlock() has a
    /// ColorMultiplier of 0, which turns every tint into transparent black.
    /// </summary>
    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1f),
        PressedColor = new Color(0.7843137f, 0.7843137f, 0.7843137f, 1f),
        SelectedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1f),
        DisabledColor = new Color(0.7843137f, 0.7843137f, 0.7843137f, 0.5019608f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };
}

/// <summary>The sprites of a control's states for <see cref="SelectionTransition.SpriteSwap"/>.</summary>
public struct SpriteState
{
    public Sprite? HighlightedSprite;
    public Sprite? PressedSprite;
    public Sprite? SelectedSprite;
    public Sprite? DisabledSprite;
}

public enum NavigationMode
{
    /// <summary>
    /// Besides stopping moves from the control, this keeps FindSelectable from offering it to
    /// others and keeps a pointer press from selecting it.
    /// </summary>
    None,
    Horizontal,
    Vertical,

    /// <summary>The nearest control in the direction of a move.</summary>
    Automatic,

    /// <summary>The controls named in <see cref="Navigation"/>.</summary>
    Explicit,
}

/// <summary>Where moves from a control go.</summary>
public struct Navigation
{
    public NavigationMode Mode;
    public Selectable? SelectOnUp;
    public Selectable? SelectOnDown;
    public Selectable? SelectOnLeft;
    public Selectable? SelectOnRight;

    /// <summary>
    /// A zeroed Navigation has Mode None, the first enum value, so Automatic has to be set here.
    /// </summary>
    public static Navigation Default => new() { Mode = NavigationMode.Automatic };
}

/// <summary>
/// Base of the controls: interactable or not (also through canvas groups), the pointer's hover and press, the
/// event system's selection, a visual transition between those states, and keyboard or gamepad moves to the
/// neighbouring control.
/// </summary>
public class Selectable : Behaviour, IMoveHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler
{
    /// <summary>
    /// Order carries no meaning, because OnDisable fills a gap with the last entry.
    /// </summary>
    private static readonly List<Selectable> All = new();

    private bool interactable = true;
    [CloneSkip] private bool pointerInside;
    [CloneSkip] private bool pointerDown;
    [CloneSkip] private bool hasSelection;
    /// <summary>
    /// Only meaningful while shown is true; Evaluate compares the current state with it to skip
    /// needless redraws.
    /// </summary>
    [CloneSkip] private SelectionState shownState = SelectionState.Normal;
    /// <summary>
    /// False makes the next Evaluate draw whatever the state is.
    /// </summary>
    [CloneSkip] private bool shown;
    /// <summary>
    /// This control's slot in All, or -1 when it is not listed. While listed, All[allIndex] is this
    /// control, which lets OnDisable remove it without a search.
    /// </summary>
    [CloneSkip] private int allIndex = -1;

    public SelectionTransition Transition { get; set; } = SelectionTransition.ColorTint;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public SpriteState SpriteState { get; set; }

    public Navigation Navigation { get; set; } = Navigation.Default;

    private Graphic? targetGraphic;
    /// <summary>
    /// Tells a graphic set to null, meaning no graphic at all, from one never set, where the getter
    /// looks up the component on each read.
    /// </summary>
    private bool targetGraphicSet;

    /// <summary>The graphic the transition changes: the one set, or else the first graphic on the same object.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphicSet ? targetGraphic : GetComponent<Graphic>();
        set
        {
            targetGraphic = value;
            targetGraphicSet = true;
        }
    }

    /// <summary>The target graphic as an image, when it is one.</summary>
    public Image? Image
    {
        get => TargetGraphic as Image;
        set => TargetGraphic = value;
    }

    /// <summary>Whether the control takes input (canvas groups above can still switch it off).</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            // A control that stops taking input gives up the selection, but not while the event
            // system is in the middle of changing it.
            if (!value && EventSystem.Current is { } es && ReferenceEquals(es.CurrentSelectedGameObject, GameObject) && !es.AlreadySelecting)
                es.SetSelectedGameObject(null);
            Evaluate(false);
        }
    }

    /// <summary>The enabled controls on active objects.</summary>
    public static IReadOnlyList<Selectable> AllSelectables => All;

    public bool IsInteractable() => interactable && CanvasGroup.AllowsInteraction(GameObject);

    public bool IsPointerInside => pointerInside;

    /// <summary>
    /// The press flag survives the pointer leaving the control and is dropped by a left-button
    /// release or by disabling, so a press dragged outside still counts.
    /// </summary>
    public bool IsPressed => pointerDown && IsInteractable();

    /// <summary>
    /// The order of the tests is the priority when several flags hold: a selected control under the
    /// pointer reports Selected, not Highlighted, and a non-interactable one reports Disabled even
    /// while held.
    /// </summary>
    public SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (pointerDown) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (pointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Makes this the event system's selected object.</summary>
    public virtual void Select()
    {
        var es = EventSystem.Current;
        if (es == null || es.AlreadySelecting) return;
        es.SetSelectedGameObject(GameObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        // Selection comes before the press flag is set, so the Evaluate below has the last word
        // and shows Pressed over Selected.
        if (IsInteractable() && Navigation.Mode != NavigationMode.None && EventSystem.Current is { } es)
            es.SetSelectedGameObject(GameObject, eventData);
        pointerDown = true;
        Evaluate(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        pointerDown = false;
        Evaluate(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        pointerInside = true;
        Evaluate(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        pointerInside = false;
        Evaluate(false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        hasSelection = true;
        Evaluate(false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        hasSelection = false;
        Evaluate(false);
    }

    public virtual void OnMove(AxisEventData eventData)
    {
        var next = eventData.MoveDir switch
        {
            MoveDirection.Right => FindSelectableOnRight(),
            MoveDirection.Left => FindSelectableOnLeft(),
            MoveDirection.Up => FindSelectableOnUp(),
            MoveDirection.Down => FindSelectableOnDown(),
            _ => null,
        };
        // The search returns only listed controls, but an explicit target may be disabled. Without
        // a usable target the event stays unused and the selection stays where it is.
        if (next == null || !next.IsActiveAndEnabled) return;
        eventData.Use();
        next.Select();
    }

    public virtual Selectable? FindSelectableOnLeft() => FindFor(NavigationMode.Horizontal, Navigation.SelectOnLeft, -Vector3.UnitX);

    public virtual Selectable? FindSelectableOnRight() => FindFor(NavigationMode.Horizontal, Navigation.SelectOnRight, Vector3.UnitX);

    public virtual Selectable? FindSelectableOnUp() => FindFor(NavigationMode.Vertical, Navigation.SelectOnUp, Vector3.UnitY);

    public virtual Selectable? FindSelectableOnDown() => FindFor(NavigationMode.Vertical, Navigation.SelectOnDown, -Vector3.UnitY);

    /// <summary>
    /// The axis mode is what the calling direction belongs to: with Mode Horizontal, left and right
    /// search while up and down give null. An explicit target is returned unchecked, even null. The
    /// direction is turned by the control's rotation, so "right" on a rotated control follows its
    /// own right side.
    /// </summary>
    private Selectable? FindFor(NavigationMode axisMode, Selectable? explicitTarget, Vector3 localDirection)
    {
        var mode = Navigation.Mode;
        if (mode == NavigationMode.Explicit) return explicitTarget;
        if (mode == NavigationMode.Automatic || mode == axisMode) return FindSelectable(Vector3.Transform(localDirection, Transform.Rotation));
        return null;
    }

    /// <summary>The control that lies best in a world direction from this one: far along it and close to it.</summary>
    public Selectable? FindSelectable(Vector3 direction)
    {
        // Too short to normalise without producing garbage or NaN.
        if (direction.LengthSquared() < 1e-12f) return null;
        direction = Vector3.Normalize(direction);
        var localDir = Vector3.Transform(direction, Quaternion.Inverse(Transform.Rotation));
        // Distances are measured from the control's edge on the side of the move, not from its
        // middle, so a wide control does not distort the choice.
        var from = Transform.TransformPoint(EdgePoint(Transform as RectTransform, new Vector2(localDir.X, localDir.Y)));
        Selectable? best = null;
        var bestScore = float.NegativeInfinity;
        for (var i = 0; i < All.Count; i++)
        {
            var s = All[i];
            if (ReferenceEquals(s, this) || !s.IsInteractable() || s.Navigation.Mode == NavigationMode.None) continue;
            var centre = s.Transform is RectTransform rt ? rt.WorldCenter : s.Transform.Position;
            var v = centre - from;
            var dot = Vector3.Dot(direction, v);
            // Skips what lies behind or exactly sideways. It also skips a centre that coincides
            // with the start point, which would otherwise divide by zero below.
            if (dot <= 0f) continue;
            // Equals the cosine of the angle divided by the distance, so both straying and
            // remoteness cost. Moving right, a control at (100, 0) scores 100/10000 = 0.01 and one
            // at (60, 60) scores 60/7200 = 0.0083, so the straight one wins. On a tie the one
            // earlier in All stays.
            var score = dot / v.LengthSquared();
            if (score <= bestScore) continue;
            bestScore = score;
            best = s;
        }
        return best;
    }

    /// <summary>
    /// Dividing by the larger component pushes the direction out to the border of the box. For a
    /// 100 by 40 rectangle centred on the origin, (0.6, 0.8) becomes (0.75, 1) and gives (37.5, 20)
    /// on the top edge. A zero direction, as when the move points along local Z, gives the centre;
    /// without a rectangle the transform's origin is used.
    /// </summary>
    private static Vector3 EdgePoint(RectTransform? rect, Vector2 dir)
    {
        if (rect == null) return Vector3.Zero;
        if (dir != Vector2.Zero) dir /= MathF.Max(MathF.Abs(dir.X), MathF.Abs(dir.Y));
        var r = rect.Rect;
        var p = r.Center + dir * r.Size * 0.5f;
        return new Vector3(p, 0f);
    }

    /// <summary>Shows the state now, or with the transition's fade.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (!IsActiveAndEnabled) return;
        switch (Transition)
        {
            case SelectionTransition.ColorTint:
                var graphic = TargetGraphic;
                if (graphic == null) return;
                var c = Colors;
                var tint = state switch
                {
                    SelectionState.Highlighted => c.HighlightedColor,
                    SelectionState.Pressed => c.PressedColor,
                    SelectionState.Selected => c.SelectedColor,
                    SelectionState.Disabled => c.DisabledColor,
                    _ => c.NormalColor,
                };
                var m = c.ColorMultiplier;
                // The multiplier scales alpha too, so a value above 1 also makes a
                // half-transparent disabled tint more opaque.
                graphic.CrossFadeColor(new Color(tint.R * m, tint.G * m, tint.B * m, tint.A * m), instant ? 0f : c.FadeDuration, true, true);
                break;
            case SelectionTransition.SpriteSwap:
                if (TargetGraphic is not Image image) return;
                var s = SpriteState;
                // Normal, like a state with no sprite assigned, clears the override.
                image.OverrideSprite = state switch
                {
                    SelectionState.Highlighted => s.HighlightedSprite,
                    SelectionState.Pressed => s.PressedSprite,
                    SelectionState.Selected => s.SelectedSprite,
                    SelectionState.Disabled => s.DisabledSprite,
                    _ => null,
                };
                break;
        }
    }

    /// <summary>Shows the current state if it changed.</summary>
    protected void Evaluate(bool instant)
    {
        if (!IsActiveAndEnabled) return;
        var state = CurrentSelectionState;
        // RefreshAll comes through here for every listed control, so an unchanged state must cost
        // no new fade.
        if (shown && state == shownState && !instant) return;
        shown = true;
        shownState = state;
        DoStateTransition(state, instant);
    }

    /// <summary>Shows a state for a moment (a submit's press flash) and then the current one again.</summary>
    protected void FlashState(SelectionState state)
    {
        DoStateTransition(state, false);
        // Recording the flashed state makes the delayed Evaluate see a difference and draw the
        // real state again; if the control is really in the flashed state by then, nothing is
        // redrawn.
        shownState = state;
        // The minimum keeps the flash visible for a moment when the fade time is zero.
        var delay = MathF.Max(0.01f, Colors.FadeDuration);
        Tween.DelayedCall(delay, () => Evaluate(false), unscaled: true).SetTarget(this);
    }

    protected internal override void Awake() => Canvas.EnsureRectTransform(this);

    protected internal override void OnEnable()
    {
        if (allIndex < 0)
        {
            allIndex = All.Count;
            All.Add(this);
        }
        UISystem.EnsureInstalled();
        // OnDisable cleared the flag, yet the event system may already hold this object as
        // selected, so it is read back before the first draw.
        hasSelection = EventSystem.Current is { } es && ReferenceEquals(es.CurrentSelectedGameObject, GameObject);
        shown = false;
        Evaluate(true);
    }

    protected internal override void OnDisable()
    {
        if (allIndex >= 0)
        {
            // Removes in constant time by moving the last entry into the gap: disabling B in [A,
            // B, C, D] gives [A, D, C] with D's index set to 1. This control's index is reset
            // last, because when it is itself the last entry, the line for the moved one writes to
            // it as well.
            var last = All.Count - 1;
            var moved = All[last];
            All[allIndex] = moved;
            moved.allIndex = allIndex;
            All.RemoveAt(last);
            allIndex = -1;
        }
        pointerInside = false;
        pointerDown = false;
        hasSelection = false;
        // The graphic is put back to its untinted, unswapped look directly, since Evaluate and
        // DoStateTransition do nothing for an inactive control.
        var graphic = TargetGraphic;
        if (graphic != null && Transition == SelectionTransition.ColorTint) graphic.CrossFadeColor(Color.White, 0f, true, true);
        if (graphic is Image image && Transition == SelectionTransition.SpriteSwap) image.OverrideSprite = null;
        shown = false;
    }

    /// <summary>Brings every control's look up to date with changes it is not told about (canvas groups).</summary>
    internal static void RefreshAll()
    {
        for (var i = 0; i < All.Count; i++)
        {
            var s = All[i];
            if (s.IsDestroyed) continue;
            s.Evaluate(false);
        }
    }

    internal static void ResetAll()
    {
        // With the index back at -1, a later OnDisable skips the removal from the emptied list and
        // a later OnEnable adds the control again.
        foreach (var s in All) s.allIndex = -1;
        All.Clear();
    }
}
