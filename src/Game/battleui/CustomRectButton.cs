using Engine;

namespace Game.BattleUI;

/// <summary>
/// A button whose click completes through its animation controller: a release over the button arms the click,
/// and the click runs only when the controller enters the state that carries a <see cref="CustomButtonStateManager"/>.
/// Leaving the button while it is pressed cancels the click.
/// </summary>
public class CustomRectButton : Behaviour, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler, IPointerUpHandler
{
    /// <summary>The controller's parameters.</summary>
    public const string HighlightedParameter = "Highlighted";
    public const string NormalParameter = "Normal";
    public const string PressedParameter = "Pressed";

    /// <summary>The click's listener list.</summary>
    public class MyEventType : UIEvent
    {
    }

    public MyEventType onClick = new();

    /// <summary>The controller with the "Highlighted", "Normal" and "Pressed" parameters.</summary>
    public Animator? buttonAnim;

    public bool isPressed;
    public bool isTriggered;

    protected override void Start()
    {
        isPressed = false;
        isTriggered = false;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        SetParameters(false, false, true);
        isPressed = true;
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        SetParameters(true, false, false);
        isTriggered = false;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        SetParameters(false, false, false);
        if (!isPressed) return;
        isPressed = false;
        isTriggered = true;
        if (buttonAnim != null) buttonAnim.SetBool(HighlightedParameter, true);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (isTriggered) return;
        ExecuteEvents.Execute(GameObject, new PointerEventData(EventSystem.Current), ExecuteEvents.PointerUpHandler);
        SetParameters(false, false, false);
        if (buttonAnim != null) buttonAnim.SetBool(NormalParameter, true);
        isPressed = false;
        isTriggered = false;
    }

    /// <summary>Runs the armed click once.</summary>
    public void CheckOnClick()
    {
        if (!isTriggered) return;
        isTriggered = false;
        onClick.Invoke();
    }

    private void SetParameters(bool highlighted, bool normal, bool pressed)
    {
        if (buttonAnim == null) return;
        buttonAnim.SetBool(HighlightedParameter, highlighted);
        buttonAnim.SetBool(NormalParameter, normal);
        buttonAnim.SetBool(PressedParameter, pressed);
    }
}
