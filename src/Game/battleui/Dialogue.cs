using System.Numerics;
using Engine;
using Game.Foundation;

namespace Game.BattleUI;

/// <summary>
/// The story line's box: it rises from below the screen on unscaled time, freezes the battle while it shows, and
/// a tap (primary pointer press or a touch) closes it; once it has slid out the time runs again and the next line
/// comes.
/// </summary>
public class Dialogue : Behaviour
{
    /// <summary>The line being shown.</summary>
    public struct DialogueConfig
    {
        public string heading;
        public string path;
        public string battleString;
        public bool alignLeft;
        public bool exitButton;
        public bool pauseAll;
    }

    /// <summary>How long the box takes to rise or sink, in unscaled seconds.</summary>
    public const float SlideSeconds = 0.2f;

    /// <summary>The hidden y: this share of the reference height below the middle, plus this share of height and box.</summary>
    public const float HiddenHalf = 0.5f;
    public const float HiddenShare = 0.55f;

    /// <summary>The arrow sits this share of (reference width + box width) off the middle, this part of the height up.</summary>
    public const float ArrowShare = 0.125f;
    public const float ArrowHeightDivisor = 35f;

    public Action? onCloseDialogue;
    public Action? closeFaceDialogue;
    public RectTransform? arrowRect;
    public Text? headingTMP;
    public Text? dialogueTMP;
    public Vector3 initialPosition;
    public Vector2 referenceResolution;
    public DialogueConfig dialogueConfig;
    public bool dialogueShowing;
    public float targetX;
    public float targetY;

    private RectTransform? rect;

    // The boxes up now, from the start of their rise to the end of their fall.
    private static readonly HashSet<Dialogue> Up = new();

    static Dialogue() => ResetRegistry.Register(nameof(Dialogue), Up.Clear);

    /// <summary>True while a story line's box is up: its tap is the box's alone.</summary>
    public static bool AnyUp
    {
        get
        {
            Up.RemoveWhere(d => d == null);
            return Up.Count > 0;
        }
    }

    protected override void OnDestroy() => Up.Remove(this);

    /// <summary>Closes every box that is up (as a tap would), after the popups have dropped their lines still to show.</summary>
    public static void CloseAll()
    {
        foreach (var popup in FindObjectsOfType<DialoguePopup>()) popup.End();
        Up.RemoveWhere(d => d == null);
        foreach (var box in Up.ToArray()) box.CloseDialogue();
    }

    protected override void Start() => TakeLayout(true);

    private void TakeLayout(bool moveDown)
    {
        if (rect != null) return;
        rect = Transform as RectTransform;
        if (rect == null) return;
        initialPosition = new Vector3(rect.AnchoredPosition.X, rect.AnchoredPosition.Y, 0f);
        var scaler = GetComponentInParent<CanvasScaler>();
        referenceResolution = scaler != null ? scaler.ReferenceResolution : BattleUIScenePart.ReferenceResolution;
        targetY = HiddenY();
        if (moveDown) rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, targetY);
    }

    private float HiddenY() => -HiddenHalf * referenceResolution.Y - HiddenShare * (referenceResolution.Y + BoxSize.Y);

    private Vector2 BoxSize => rect != null ? rect.SizeDelta : Vector2.Zero;

    /// <summary>Shows a line: heading and text, the box at its side's x below the screen rising, the arrow on the side; time stops.</summary>
    public void Init(string heading, string path, string battleString, bool alignLeft, bool pauseAll, bool exitButton)
    {
        dialogueConfig = new DialogueConfig
        {
            heading = heading, path = path, battleString = battleString, alignLeft = alignLeft, pauseAll = pauseAll, exitButton = exitButton,
        };
        dialogueShowing = false;
        Up.Add(this);
        if (headingTMP != null) headingTMP.Content = heading;
        if (dialogueTMP != null) dialogueTMP.Content = battleString;
        TakeLayout(false);
        targetX = alignLeft ? initialPosition.X : -initialPosition.X;
        targetY = HiddenY();
        if (rect != null)
        {
            rect.KillTweens();
            rect.AnchoredPosition = new Vector2(targetX, targetY);
        }
        if (arrowRect != null)
        {
            var anchor = alignLeft ? new Vector2(1f, 0f) : Vector2.Zero;
            arrowRect.AnchorMin = anchor;
            arrowRect.AnchorMax = anchor;
            var size = BoxSize;
            arrowRect.AnchoredPosition = new Vector2((referenceResolution.X + size.X) * (alignLeft ? -ArrowShare : ArrowShare),
                (referenceResolution.Y + size.Y) / ArrowHeightDivisor);
            var s = arrowRect.LocalScale;
            arrowRect.LocalScale = new Vector3(alignLeft ? -MathF.Abs(s.X) : MathF.Abs(s.X), s.Y, s.Z);
        }
        if (rect != null)
            rect.TweenAnchorPos(new Vector2(targetX, initialPosition.Y), SlideSeconds).SetUpdate(true).OnComplete(() => dialogueShowing = true);
        else dialogueShowing = true;
        GameManager.instance?.timeManager?.SetTimescale(0f);
    }

    protected override void Update()
    {
        if (!dialogueShowing) return;
        if (Input.GetMouseButtonDown(MouseButton.Left) || TouchBegan()) CloseDialogue();
    }

    private static bool TouchBegan()
    {
        for (var i = 0; i < Input.TouchCount; i++)
            if (Input.GetTouch(i).Phase == TouchPhase.Began) return true;
        return false;
    }

    /// <summary>Closes the box: the face slides out, the box sinks; then time runs again and the next line comes.</summary>
    public void CloseDialogue()
    {
        dialogueShowing = false;
        closeFaceDialogue?.Invoke();
        void Done()
        {
            Up.Remove(this);
            GameManager.instance?.timeManager?.SetTimescale(1f);
            onCloseDialogue?.Invoke();
        }
        if (rect == null)
        {
            Done();
            return;
        }
        rect.KillTweens();
        rect.TweenAnchorPos(new Vector2(targetX, targetY), SlideSeconds).SetUpdate(true).OnComplete(Done);
    }
}
