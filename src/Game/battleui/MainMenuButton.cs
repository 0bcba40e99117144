using System.Numerics;
using Engine;

namespace Game.BattleUI;

/// <summary>
/// A text button of a keyboard menu (<see cref="BaseMenu"/>): a label, the action it runs when pressed, actions
/// run when it is selected and deselected, and a slow pulse of the label while it is selected. The scripts use
/// it too.
/// </summary>
public class MainMenuButton : Behaviour
{
    /// <summary>The selection pulse: the label grows to this scale and back, each way in this many seconds.</summary>
    public const float PulseScale = 1.05f;
    public const float PulseHalfPeriod = 0.35f;

    /// <summary>The button's layout rectangle (its own, unless the scene gives another).</summary>
    public RectTransform? rectTransform;

    public Action? mainFunc;

    /// <summary>The label colour while selected.</summary>
    public Color selectedColor = ButtonPalette.HoverText;

    public Action? selectedFunc;
    public Action? unselectedFunc;
    public Action? mouseOverFunc;
    public bool isSelected;
    public bool childColors;
    public float renderFontSize = 50f;
    public Text? mainLabel;

    /// <summary>A second label that takes the selection colours with the main one while <see cref="setChildColor"/> is set.</summary>
    public Text? childLabel;

    public bool isPointerOver;

    /// <summary>The running selection pulse.</summary>
    public TweenSequence seq;

    public bool setChildColor;

    protected override void Awake() => rectTransform ??= Transform as RectTransform;

    protected override void OnDestroy() => seq.Kill();

    /// <summary>Sets the label and the main action; the font settings are kept by the label itself.</summary>
    public void InitVariables(string label, Action? func, string fontName, bool useNewFont, int fontSize)
    {
        if (mainLabel != null) mainLabel.Content = label ?? string.Empty;
        mainFunc = func;
        Init();
    }

    public void Init()
    {
    }

    public void OnMouseDown()
    {
    }

    public void SetMainFunc(Action? func) => mainFunc = func;

    public void SetSelectedFunc(Action? func) => selectedFunc = func;

    public void SetUnSelectedFunc(Action? func) => unselectedFunc = func;

    public void SetMouseOverFunc(Action? func) => mouseOverFunc = func;

    public void SetChildColorEnabled(bool enabled) => setChildColor = enabled;

    /// <summary>
    /// Selecting (when not selected yet) runs the selection action, colours the label and starts its pulse, which
    /// runs on real time; deselecting always stops the pulse, whitens the label and runs the deselection action.
    /// </summary>
    public void SetIsSelected(bool val)
    {
        if (val)
        {
            if (isSelected) return;
            selectedFunc?.Invoke();
            Colour(selectedColor);
            seq.Kill();
            if (mainLabel != null)
            {
                var label = mainLabel.Transform;
                seq = Tween.Sequence()
                    .Append(label.TweenScale(new Vector3(PulseScale, PulseScale, 0f), PulseHalfPeriod).SetEase(Ease.InOutSine))
                    .Append(label.TweenScale(new Vector3(1f, 1f, 0f), PulseHalfPeriod).SetEase(Ease.InOutSine))
                    .SetLoops(-1)
                    .SetUpdate(true)
                    .SetTarget(label);
            }
            isSelected = true;
            return;
        }
        seq.Kill();
        if (mainLabel != null) mainLabel.Transform.LocalScale = Vector3.One;
        Colour(Color.White);
        unselectedFunc?.Invoke();
        isSelected = false;
    }

    private void Colour(Color color)
    {
        if (mainLabel != null) mainLabel.Color = color;
        if (setChildColor && childLabel != null) childLabel.Color = color;
    }

    public bool GetIsSelected() => isSelected;

    public bool CheckMouseOver() => true;

    /// <summary>Stores whether the pointer is over the button; entering runs the pointer-over action.</summary>
    public void SetPointerEnter(bool over)
    {
        isPointerOver = over;
        if (over) mouseOverFunc?.Invoke();
    }

    public bool GetPointerOver() => isPointerOver;

    public void CallMainFunc() => mainFunc?.Invoke();

    public Text? GetMainLabel() => mainLabel;
}
