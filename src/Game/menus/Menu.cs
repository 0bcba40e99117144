using System.Numerics;
using Engine;
using Game.BattleUI;
using Game.Foundation;

namespace Game.Menus;

/// <summary>
/// A panel that opens and closes through its animation state machine (a boolean "Open", states "Open" and
/// "Close" on layer 0) and its canvas group: an open panel's controls react and catch the pointer, a closed
/// one lets the pointer through at once, while its closing animation still plays.
/// </summary>
public class Menu : Behaviour
{
    public const string OpenParameter = "Open";
    public const string OpenState = "Open";
    public const string CloseState = "Close";

    public Animator? myAnim;
    public CanvasGroup? canvasGroup;

    protected override void Awake()
    {
        myAnim = GetComponent<Animator>();
        canvasGroup = GetComponent<CanvasGroup>();
    }

    /// <summary>Shows the end pose of "Open" in this frame; the controls react at once.</summary>
    public void OpenImmediately() => Set(true, OpenState);

    /// <summary>Shows the end pose of "Close" in this frame; the pointer goes through.</summary>
    public void CloseImmediately() => Set(false, CloseState);

    /// <summary>Plays the opening; the controls react at once.</summary>
    public void OpenPanel() => Set(true, null);

    /// <summary>Plays the closing; the pointer goes through at once.</summary>
    public void ClosePanel() => Set(false, null);

    private void Set(bool open, string? jumpTo)
    {
        if (myAnim != null)
        {
            myAnim.SetBool(OpenParameter, open);
            if (jumpTo != null) myAnim.Play(jumpTo, 0, 1f);
        }
        if (canvasGroup != null)
        {
            canvasGroup.Interactable = open;
            canvasGroup.BlocksRaycasts = open;
        }
    }
}

/// <summary>
/// A text button that pulses while selected, on the scaled game time: the newer twin of the menu base's
/// <see cref="MainMenuButton"/>, without the child label colour or the pointer-over action. Scene bindings drive it.
/// </summary>
public class MainMenuButtonNew : Behaviour
{
    public const float PulseScale = 1.05f;
    public const float PulseHalfPeriod = 0.35f;

    public Text? mainLabel;
    public Color selectedColor = ButtonPalette.HoverText;
    public RectTransform? rectTransform;
    public Action? mainFunc;
    public Action? selectedFunc;
    public Action? unselectedFunc;
    public bool isSelected;
    public bool isPointerOver;
    public TweenSequence seq;

    /// <summary>Sets the label and the press action; selection and deselection then do nothing. The font arguments have no effect.</summary>
    public void InitVariables(string label, Action? action, string fontName, bool useNewFont, int fontSize)
    {
        if (mainLabel != null) mainLabel.Content = label ?? string.Empty;
        mainFunc = action;
        selectedFunc = null;
        unselectedFunc = null;
    }

    /// <summary>
    /// Selecting (when not selected yet) runs the selection action, colours the label and starts its endless pulse;
    /// deselecting stops the pulse, puts the label's scale back to 1, whitens it and runs the deselection action.
    /// </summary>
    public void SetIsSelected(bool val)
    {
        if (val)
        {
            if (isSelected) return;
            selectedFunc?.Invoke();
            if (mainLabel != null)
            {
                mainLabel.Color = selectedColor;
                var label = mainLabel.Transform;
                seq.Kill();
                seq = Tween.Sequence()
                    .Append(label.TweenScale(new Vector3(PulseScale, PulseScale, 0f), PulseHalfPeriod).SetEase(Ease.InOutSine))
                    .Append(label.TweenScale(new Vector3(1f, 1f, 0f), PulseHalfPeriod).SetEase(Ease.InOutSine))
                    .SetLoops(-1)
                    .SetTarget(label);
            }
            isSelected = true;
            return;
        }
        seq.Kill();
        if (mainLabel != null)
        {
            ExtentionMethods.SetScale(mainLabel.Transform, 1f);
            mainLabel.Color = Color.White;
        }
        unselectedFunc?.Invoke();
        isSelected = false;
    }

    public bool GetIsSelected() => isSelected;

    public bool CheckMouseOver() => true;

    public void SetMainFunc(Action? action) => mainFunc = action;

    public void SetSelectedFunc(Action? action) => selectedFunc = action;

    public void SetUnSelectedFunc(Action? action) => unselectedFunc = action;

    public Text? GetMainLabel() => mainLabel;

    public void SetChildColorEnabled(bool enabled)
    {
    }

    public void SetPointerEnter(bool over) => isPointerOver = over;

    public void CallMainFunc() => mainFunc?.Invoke();

    public void Init()
    {
    }

    public void OnPointerDown()
    {
    }

    protected override void OnDestroy() => seq.Kill();
}
