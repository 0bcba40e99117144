using System.Numerics;
using Engine;
using Game.Foundation;

namespace Game.Player;

/// <summary>The screen half on which a touch may start a stick.</summary>
public enum JoyStickType
{
    Left = 0,
    Right = 1,
}

/// <summary>
/// The on-screen touch stick: it follows one finger on its half of the screen and turns the finger's offset from
/// the stick's centre into <see cref="Value"/>, a vector of length 0 to 1 (no dead zone). A floating stick jumps to
/// where the finger lands; a fixed one reacts only to touches on itself. Positions are canvas units of
/// <see cref="parentRectTransform"/>; a <see cref="JoyStickType.Right"/> stick is placed from the bottom-right corner.
/// </summary>
/// <remarks>
/// A stick switched off before its first start keeps its laid-out place: the place it goes back to is taken at the
/// start, so until then there is none to go back to.
/// </remarks>
public class FloatingJoystick : Behaviour
{
    /// <summary>Below this offset (canvas units) the stick has no direction.</summary>
    public const float MinOffset = 1e-5f;

    public JoyStickType type;
    public RectTransform? parentRectTransform;
    public RectTransform? knobRectTransform;
    public bool isFloating = true;
    public Action? onDownEvent;
    public Action? onUpEvent;
    public RectTransform? rectTransform;
    public CanvasGroup? canvasGroup;
    public Finger? movementFinger;
    public Vector2 movementAmount;
    public Vector2 initialPosition;

    private Action<Finger>? fingerDown;
    private Action<Finger>? fingerMove;
    private Action<Finger>? fingerUp;
    private bool started;

    /// <summary>The stick's deflection: length 0 to 1.</summary>
    public Vector2 Value => movementAmount;

    protected override void Awake()
    {
        canvasGroup = GetComponent<CanvasGroup>();
        rectTransform = Transform as RectTransform;
        fingerDown = HandleFingerDown;
        fingerMove = HandleMovedFinger;
        fingerUp = HandleLostFinger;
    }

    protected override void Start()
    {
        if (canvasGroup != null)
        {
            canvasGroup.Alpha = 1f;
            canvasGroup.BlocksRaycasts = !isFloating;
            canvasGroup.Interactable = !isFloating;
        }
        if (rectTransform != null) initialPosition = rectTransform.AnchoredPosition;
        started = true;
    }

    // Each stick holds the finger tracking on while it is enabled; the tracking counts its users.
    protected override void OnEnable()
    {
        FingerTracking.Enable();
        FingerTracking.FingerDown += fingerDown;
        FingerTracking.FingerUp += fingerUp;
        FingerTracking.FingerMove += fingerMove;
    }

    protected override void OnDisable()
    {
        FingerTracking.FingerDown -= fingerDown;
        FingerTracking.FingerUp -= fingerUp;
        FingerTracking.FingerMove -= fingerMove;
        FingerTracking.Disable();
        Release();
    }

    public void HandleFingerDown(Finger touchedFinger)
    {
        if (rectTransform == null || parentRectTransform == null) return;
        var position = touchedFinger.ScreenPosition;
        var hits = Globals.PointerOverUIObjects(position);
        if (hits.Count == 0)
        {
            if (!isFloating) return;
        }
        else
        {
            var top = hits[0].GameObject;
            if (top == null || top.Name != GameObject.Name) return;
        }
        if (movementFinger != null || !OnOwnHalf(position.X)) return;

        movementFinger = touchedFinger;
        SetKnob(Vector2.Zero);
        movementAmount = Vector2.Zero;
        onDownEvent?.Invoke();
        if (isFloating)
        {
            var canvas = ToCanvas(position);
            var w = type == JoyStickType.Right ? CanvasSize.X : 0f;
            rectTransform.AnchoredPosition = ClampStartPosition(new Vector2(canvas.X - w, canvas.Y));
        }
        else Deflect(touchedFinger);
    }

    public void HandleMovedFinger(Finger movedFinger)
    {
        if (movementFinger == null || !ReferenceEquals(movedFinger, movementFinger)) return;
        Deflect(movedFinger);
    }

    public void HandleLostFinger(Finger lostFinger)
    {
        if (movementFinger == null || !ReferenceEquals(lostFinger, movementFinger)) return;
        onUpEvent?.Invoke();
        Release();
    }

    /// <summary>Keeps a floating stick's centre inside the canvas by half its size (a right stick: from the right edge).</summary>
    public Vector2 ClampStartPosition(Vector2 canvasPosition)
    {
        var p = canvasPosition;
        var size = rectTransform != null ? rectTransform.Rect.Size : Vector2.Zero;
        if (type == JoyStickType.Right)
        {
            if (p.X > -size.X / 2f) p.X = -size.X / 2f;
        }
        else if (p.X < size.X / 2f) p.X = size.X / 2f;
        if (p.Y < size.Y / 2f) p.Y = size.Y / 2f;
        else if (p.Y > CanvasSize.Y - size.Y / 2f) p.Y = CanvasSize.Y - size.Y / 2f;
        return p;
    }

    // The half width is whole pixels; a touch on it belongs to neither half.
    private bool OnOwnHalf(float x)
    {
        var half = Screen.Width / 2;
        return type == JoyStickType.Right ? x > half : x < half;
    }

    private Vector2 CanvasSize => parentRectTransform != null ? parentRectTransform.Rect.Size : Vector2.Zero;

    private Vector2 ToCanvas(Vector2 screen)
    {
        var canvas = CanvasSize;
        return new Vector2(screen.X / Screen.Width * canvas.X, screen.Y / Screen.Height * canvas.Y);
    }

    private Vector2 Centre
    {
        get
        {
            var anchored = rectTransform!.AnchoredPosition;
            return type == JoyStickType.Right ? new Vector2(CanvasSize.X + anchored.X, anchored.Y) : anchored;
        }
    }

    private void Deflect(Finger finger)
    {
        if (rectTransform == null || parentRectTransform == null) return;
        var d = ToCanvas(finger.ScreenPosition) - Centre;
        var l = d.Length();
        var direction = l > MinOffset ? d / l : Vector2.Zero;
        var r = rectTransform.Rect.Width / 2f;
        var clamped = MathF.Min(l, r);
        SetKnob(direction * clamped);
        movementAmount = direction * clamped / r;
    }

    private void Release()
    {
        movementFinger = null;
        SetKnob(Vector2.Zero);
        movementAmount = Vector2.Zero;
        if (started && rectTransform != null) rectTransform.AnchoredPosition = initialPosition;
    }

    private void SetKnob(Vector2 position)
    {
        if (knobRectTransform != null) knobRectTransform.AnchoredPosition = position;
    }
}
