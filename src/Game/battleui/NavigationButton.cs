using System.Collections;
using System.Numerics;
using Engine;
using Game.Foundation;

namespace Game.BattleUI;

/// <summary>
/// A focus node of a screen driven by a gamepad or the keyboard. Each node knows its neighbours, where the focus
/// goes on submit and on back, and one node is focused for the whole program (<see cref="currentlySelected"/>).
/// Every enabled node listens to the navigate, submit and cancel actions of its own UI input map, but only the
/// focused node acts on them. A move takes effect at the end of the frame, so one press moves the focus by one
/// node however many nodes heard it. The pointer moves the focus to the node it touches.
/// </summary>
public class NavigationButton : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerMoveHandler
{
    /// <summary>Below this squared length a navigate value counts as no move.</summary>
    public const float NoMoveSquared = 1e-10f;

    static NavigationButton() => ResetRegistry.Register(nameof(NavigationButton), static () => currentlySelected = null);

    /// <summary>The focused node of the program; a node whose object no longer exists counts as none.</summary>
    public static NavigationButton? currentlySelected;

    public NavigationButton? onUpSelect;
    public NavigationButton? onDownSelect;
    public NavigationButton? onLeftSelect;
    public NavigationButton? onRightSelect;

    /// <summary>Where the focus goes on submit and on back.</summary>
    public NavigationButton? onSubmitSelect;
    public NavigationButton? onBackSelect;

    public UIEvent onPointerEnter = new();
    public UIEvent onPointerExit = new();
    public UIEvent onPointerDown = new();
    public UIEvent onPointerMove = new();
    public UIEvent onSubmit = new();
    public UIEvent onBack = new();

    /// <summary>Run on selection and deselection; only listeners set as scene data replace the event system's selection.</summary>
    public UIEvent onSelect = new();
    public UIEvent onDeselect = new();

    /// <summary>The button on the same object, taken at creation.</summary>
    public Button? button;

    /// <summary>This node's own UI input map, made at creation.</summary>
    public StandardUIActions? inputActions;

    private Action<InputActionContext>? move;
    private Action<InputActionContext>? submit;
    private Action<InputActionContext>? back;

    // The nodes a neighbour walk has passed, to end a chain that loops.
    private static readonly List<NavigationButton> Walked = new();

    private enum Direction
    {
        Up,
        Down,
        Left,
        Right,
    }

    private bool IsCurrent => currentlySelected != null && ReferenceEquals(currentlySelected, this);

    protected override void Awake()
    {
        button = GetComponent<Button>();
        move = Move;
        submit = Submit;
        back = Back;
        try
        {
            inputActions = new StandardUIActions();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{Name}: NavigationButton input map");
        }
    }

    protected override void OnEnable()
    {
        if (inputActions == null) return;
        inputActions.Navigate.Performed += move!;
        inputActions.Submit.Performed += submit!;
        inputActions.Cancel.Performed += back!;
        inputActions.Navigate.Enable();
        inputActions.Submit.Enable();
        inputActions.Cancel.Enable();
    }

    protected override void OnDisable()
    {
        if (inputActions == null) return;
        inputActions.Navigate.Performed -= move!;
        inputActions.Submit.Performed -= submit!;
        inputActions.Cancel.Performed -= back!;
        inputActions.Navigate.Disable();
        inputActions.Submit.Disable();
        inputActions.Cancel.Disable();
    }

    protected override void OnDestroy()
    {
        inputActions?.Dispose();
        inputActions = null;
    }

    // ---------------- the focus ----------------

    /// <summary>
    /// Moves the focus to <paramref name="navButton"/>, selecting it when <paramref name="select"/> is set. The
    /// node focused now is deselected first; while it is active the switch waits for the end of the frame (and is
    /// dropped, leaving it focused, if it is deactivated before then), otherwise it happens at once.
    /// </summary>
    public static void ChangeCurrentlySelected(NavigationButton? navButton, bool select)
    {
        var current = currentlySelected;
        if (current != null)
        {
            current.Deselect();
            if (current.GameObject.ActiveInHierarchy && current.StartRoutine(current.SwitchAtEndOfFrame(navButton, select)) != null) return;
        }
        Switch(navButton, select);
    }

    private IEnumerator SwitchAtEndOfFrame(NavigationButton? navButton, bool select)
    {
        yield return Wait.EndOfFrame;
        Switch(navButton, select);
    }

    private static void Switch(NavigationButton? navButton, bool select)
    {
        currentlySelected = navButton;
        if (select && navButton != null) navButton.Select();
    }

    /// <summary>Shows the focus: the scene's selection listeners, or else the event system selects the button.</summary>
    public void Select()
    {
        if (onSelect.SceneListenerCount > 0)
        {
            onSelect.Invoke();
            return;
        }
        if (button != null && EventSystem.Current is { } events) events.SetSelectedGameObject(button.GameObject);
    }

    /// <summary>Drops the focus: the scene's deselection listeners, or else the event system's selection is cleared.</summary>
    public void Deselect()
    {
        if (onDeselect.SceneListenerCount > 0)
        {
            onDeselect.Invoke();
            return;
        }
        if (button != null && EventSystem.Current is { } events) events.SetSelectedGameObject(null);
    }

    // ---------------- neighbours ----------------

    public NavigationButton? GetUp() => Walk(Direction.Up);

    public NavigationButton? GetDown() => Walk(Direction.Down);

    public NavigationButton? GetLeft() => Walk(Direction.Left);

    public NavigationButton? GetRight() => Walk(Direction.Right);

    /// <summary>Where a submit sends the focus: the submit target when it is active, else the nearest active node above or below it.</summary>
    public NavigationButton? GetNext()
    {
        var target = onSubmitSelect;
        if (target == null) return null;
        if (target.GameObject.ActiveInHierarchy) return target;
        return target.GetUp() ?? target.GetDown();
    }

    // The first active node along the links of one direction; none when the chain ends or comes back on itself.
    private NavigationButton? Walk(Direction direction)
    {
        Walked.Clear();
        try
        {
            for (var node = Link(this, direction); node != null; node = Link(node, direction))
            {
                if (Walked.Contains(node)) return null;
                if (node.GameObject.ActiveInHierarchy) return node;
                Walked.Add(node);
            }
            return null;
        }
        finally
        {
            Walked.Clear();
        }
    }

    private static NavigationButton? Link(NavigationButton node, Direction direction)
    {
        var next = direction switch
        {
            Direction.Up => node.onUpSelect,
            Direction.Down => node.onDownSelect,
            Direction.Left => node.onLeftSelect,
            _ => node.onRightSelect,
        };
        return next != null ? next : null;
    }

    public void MoveUp() => ChangeCurrentlySelected(GetUp() ?? this, true);

    public void MoveDown() => ChangeCurrentlySelected(GetDown() ?? this, true);

    public void MoveLeft() => ChangeCurrentlySelected(GetLeft() ?? this, true);

    public void MoveRight() => ChangeCurrentlySelected(GetRight() ?? this, true);

    // ---------------- input ----------------

    /// <summary>The navigate action: vertical input before horizontal; no move for a zero value.</summary>
    public void Move(InputActionContext context)
    {
        if (!IsCurrent) return;
        var value = context.ReadValue<Vector2>();
        if (value.LengthSquared() < NoMoveSquared) return;
        if (value.Y > 0f) MoveUp();
        else if (value.Y < 0f) MoveDown();
        else if (value.X > 0f) MoveRight();
        else if (value.X < 0f) MoveLeft();
    }

    /// <summary>The submit action: the focus goes to the submit target (if any), then the submit listeners run.</summary>
    public void Submit(InputActionContext context)
    {
        if (!IsCurrent) return;
        var next = GetNext();
        if (next != null) ChangeCurrentlySelected(next, true);
        onSubmit.Invoke();
    }

    /// <summary>The cancel action: the focus goes to the back target (if any), then the back listeners run.</summary>
    public void Back(InputActionContext context)
    {
        if (!IsCurrent) return;
        if (onBackSelect != null) ChangeCurrentlySelected(onBackSelect, true);
        onBack.Invoke();
    }

    // ---------------- pointer ----------------

    public void OnPointerEnter(PointerEventData eventData)
    {
        ChangeCurrentlySelected(this, false);
        onPointerEnter.Invoke();
    }

    public void OnPointerExit(PointerEventData eventData) => onPointerExit.Invoke();

    public void OnPointerDown(PointerEventData eventData)
    {
        ChangeCurrentlySelected(this, false);
        onPointerDown.Invoke();
    }

    public void OnPointerMove(PointerEventData eventData)
    {
        ChangeCurrentlySelected(this, false);
        onPointerMove.Invoke();
    }
}
