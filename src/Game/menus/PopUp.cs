using System.Collections;
using System.Numerics;
using Engine;
using Game.BattleUI;
using Game.Data;
using Game.Foundation;
using Game.Presentation;

namespace Game.Menus;

/// <summary>
/// The modal dialogue of the menus' screens: a window with a title that shows a message, a question with yes and
/// no buttons (the yes action runs once, before the window starts to close), or an input field with an OK button.
/// A screen sets it up through one of the creation operations, which fill in the texts, choose the buttons, size
/// the window through <see cref="sizeFitter"/> and open it over a blurred copy of the screen. One object serves
/// every dialogue of its scene; it waits hidden (inactive, window at scale 0) between them.
/// </summary>
public class PopUp : Behaviour
{
    public const string PopUpSound = "popUp";
    public const float PopUpSoundVolume = 0.25f;
    public const string PointerHideEvent = "MOUSE_POINTER_HIDE";
    public const string PointerShowEvent = "MOUSE_POINTER_SHOW";
    public const string MenuDataName = "Mainmenu";
    public const string YesKey = "yes";
    public const string NoKey = "no";

    /// <summary>Window size offsets over the message text, per kind.</summary>
    public static readonly Vector2 MessageOffset = new(50f, 150f);
    public static readonly Vector2 QuestionOffset = new(50f, 200f);
    public static readonly Vector2 InputOffset = new(270f, 250f);

    /// <summary>Opening over the blurred backdrop: a short wait, then a short scale-up with the default ease.</summary>
    public const float BlurOpenWait = 0.1f;
    public const float BlurOpenDuration = 0.05f;

    /// <summary>Opening without it: a shorter wait, then an elastic scale-up.</summary>
    public const float PlainOpenWait = 0.02f;
    public const float PlainOpenDuration = 0.15f;

    public const float AttentionSpeed = 1f;

    public GameObject? mainWindowContainer;
    public CustomButton? yesButton;
    public CustomButton? noButton;
    public CustomButton? okButton;
    public NavigationButton? yesNavButton;
    public NavigationButton? okNavButton;
    public Text? main;
    public Text? message;
    public InputField? textField;
    public BlurHandlerCustom? blurHandler;
    public TextSizeFitter? sizeFitter;
    public GameObject? buttonsContainer;

    /// <summary>Not used by the dialogue itself.</summary>
    public Action? addedCloseFunction;

    /// <summary>Run on every close of the current dialogue; each set-up clears it, callers set it after the creation call.</summary>
    public Action? addedNoCallback;

    public bool isChildOfPopup;
    public int selectedButton;
    public Vector2 CONFIRM_DIALOGUE_SIZE_OFFSET = new(100f, 180f);
    public float ANIMATION_TIME = 0.25f;
    public bool BLUR_EFFECT = true;

    private Action? okAction;

    /// <summary>A message without buttons; with <paramref name="isOkButton"/> the input kind.</summary>
    public void CreateAsMessage(string title, string msg, bool isOkButton)
    {
        Log.Info("here");
        CreateAsConfirmDialogue(title, msg, null, isOkButton);
    }

    /// <summary>A question when <paramref name="YesFunc"/> is given, else a message; opens it unless the set-up failed.</summary>
    public void CreateAsConfirmDialogue(string title, string msg, Action? YesFunc, bool isOkButton)
    {
        if (CreateDialogue(title, msg, YesFunc, isOkButton, false)) Init();
    }

    /// <summary>The input kind: the title, an empty message, the input field and the OK button.</summary>
    public void CreateInputPopup(string title, string msg)
    {
        Log.Info("Input");
        if (CreateDialogue(title, msg, null, true, true)) Init();
    }

    /// <summary>
    /// Sets the dialogue up without opening it. The kind follows <paramref name="YesFunc"/> and
    /// <paramref name="isOkButton"/> alone. False (logged) when a question's labels are missing from the menu data.
    /// </summary>
    public bool CreateDialogue(string title, string msg, Action? YesFunc, bool isOkButton, bool txtField)
    {
        // A close action belongs to the dialogue it was set for.
        addedNoCallback = null;
        var audio = AudioManager.instance;
        if (audio != null) audio.PlaySound(AudioType.Menu, PopUpSound, PopUpSoundVolume);
        ResetPopup();
        if (isOkButton)
        {
            if (message != null) message.Content = string.Empty;
            Log.Info("hi");
            SetOffset(InputOffset);
        }
        else
        {
            if (message != null) message.Content = msg ?? string.Empty;
            SetOffset(MessageOffset);
            if (buttonsContainer != null) buttonsContainer.SetActive(false);
        }
        if (main != null) main.Content = title ?? string.Empty;

        if (YesFunc != null && !isOkButton)
        {
            SetOffset(QuestionOffset);
            if (buttonsContainer != null) buttonsContainer.SetActive(true);
            Show(yesButton, true);
            Show(noButton, true);
            var menu = GameData.instance != null ? GameData.instance.GetMenuData(MenuDataName) : null;
            if (menu == null || !menu.ContainsKey(YesKey) || !menu.ContainsKey(NoKey))
            {
                Log.Error($"PopUp: the menu data \"{MenuDataName}\" has no \"{YesKey}\" or \"{NoKey}\"; the question \"{title}\" is not set up");
                return false;
            }
            var pressed = new PressedMark();
            if (yesButton != null)
            {
                SetLabel(yesButton, menu.GetText(YesKey));
                yesButton.defaultAction = () => GuardedYes(pressed, YesFunc);
                yesButton.CallForAttention(AttentionSpeed);
            }
            if (noButton != null)
            {
                SetLabel(noButton, menu.GetText(NoKey));
                noButton.defaultAction = ExitCallback;
            }
            if (yesNavButton != null) NavigationButton.ChangeCurrentlySelected(yesNavButton, true);
        }

        if (isOkButton)
        {
            if (buttonsContainer != null) buttonsContainer.SetActive(true);
            Show(okButton, true);
            if (textField != null)
            {
                textField.GameObject.SetActive(true);
                Log.Info(textField.Placeholder is Text placeholder ? placeholder.Content : string.Empty);
            }
            if (okButton != null) okButton.defaultAction = okAction;
            if (okNavButton != null) NavigationButton.ChangeCurrentlySelected(okNavButton, true);
        }
        return true;
    }

    /// <summary>Opens the dialogue: the window grows from scale 0 after a short wait, over the blurred backdrop when it is on.</summary>
    public void Init()
    {
        Observer.DispatchCustomEvent(PointerHideEvent);
        selectedButton = 0;
        if (mainWindowContainer != null) mainWindowContainer.Transform.LocalScale = Vector3.Zero;
        // A question is drawn over whatever opened it.
        Transform.SetAsLastSibling();
        GameObject.SetActive(true);
        var window = mainWindowContainer != null ? mainWindowContainer.Transform : null;
        var open = Tween.Sequence();
        if (BLUR_EFFECT)
        {
            open.AppendInterval(BlurOpenWait);
            if (window != null) open.Append(window.TweenScale(Vector3.One, BlurOpenDuration));
        }
        else
        {
            open.AppendInterval(PlainOpenWait);
            if (window != null) open.Append(window.TweenScale(Vector3.One, PlainOpenDuration).SetEase(Ease.OutElastic));
        }
        if (BLUR_EFFECT && blurHandler != null)
        {
            blurHandler.BeginBlur();
            StartRoutine(WaitForCapture(blurHandler));
        }
    }

    /// <summary>Closes the dialogue: the backdrop goes, the close action runs, and the object hides after half the animation time.</summary>
    public void ExitCallback()
    {
        if (BLUR_EFFECT && blurHandler != null) blurHandler.DisableBlur();
        addedNoCallback?.Invoke();
        if (yesButton != null) yesButton.StopAttention();
        Tween.Sequence().AppendInterval(ANIMATION_TIME * 0.5f).AppendCallback(() =>
        {
            Observer.DispatchCustomEvent(PointerShowEvent);
            if (textField != null) textField.GameObject.SetActive(false);
            if (IsAlive(this)) GameObject.SetActive(false);
        });
    }

    /// <summary>Hides the yes, no and OK buttons.</summary>
    public void ResetPopup()
    {
        Show(yesButton, false);
        Show(noButton, false);
        Show(okButton, false);
    }

    /// <summary>The OK button's action for input dialogues; it reads the text and closes the dialogue itself.</summary>
    public void SetOkButtonDefaultAction(Action? action)
    {
        okAction = action;
        if (okButton != null) okButton.defaultAction = action;
    }

    public InputField? GetTextField() => textField;

    /// <summary>True while the window's horizontal scale is above 0: from the first opening frame to the end of the close delay.</summary>
    public bool IsOpen() => mainWindowContainer != null && mainWindowContainer.Transform.LocalScale.X > 0f;

    /// <summary>Opens the pop-up as it stands; the size and title are not used.</summary>
    public void Create(Vector2 size, string title, bool isChildOfPopup)
    {
        addedNoCallback = null;
        this.isChildOfPopup = isChildOfPopup;
        Init();
    }

    protected override void OnDisable()
    {
        if (mainWindowContainer != null) mainWindowContainer.Transform.LocalScale = Vector3.Zero;
    }

    private void GuardedYes(PressedMark pressed, Action yes)
    {
        if (pressed.Set) return;
        yes();
        ExitCallback();
        pressed.Set = true;
        if (yesButton != null) yesButton.StopAttention();
    }

    private static IEnumerator WaitForCapture(BlurHandlerCustom blur)
    {
        while (blur != null && !blur.capturedScreenshot) yield return null;
    }

    private void SetOffset(Vector2 offset)
    {
        if (sizeFitter != null) sizeFitter.SetOffset(offset.X, offset.Y);
    }

    private static void Show(CustomButton? button, bool shown)
    {
        if (button != null) button.GameObject.SetActive(shown);
    }

    private static void SetLabel(CustomButton button, string? text)
    {
        var label = button.defaultLabel ?? button.btn_txt;
        if (label != null) label.Content = text ?? string.Empty;
    }

    // Whether this dialogue's yes was pressed; each question has its own.
    private sealed class PressedMark
    {
        public bool Set;
    }
}

/// <summary>Keeps its rectangle (the pop-up's window) at the preferred size of a text plus an offset, every frame.</summary>
public class TextSizeFitter : Behaviour
{
    public Text? textUI;
    public float offsetX;
    public float offsetY;
    public RectTransform? rectTransform;
    public RectTransform? textRectTransform;
    public float preferredHeight;
    public float preferredWidth;

    /// <summary>The narrowest the rectangle gets, so a short text still leaves room for what sits beside it (the pop-up's buttons).</summary>
    public float minWidth;

    protected override void Awake()
    {
        rectTransform = Transform as RectTransform;
        textRectTransform = textUI != null ? textUI.RectTransform : null;
    }

    protected override void Update() => SetSize();

    public void SetOffset(float xVal, float yVal)
    {
        offsetX = xVal;
        offsetY = yVal;
    }

    /// <summary>Sets the rectangle to the text's preferred size plus the offsets.</summary>
    public void SetSize()
    {
        if (textUI == null || rectTransform == null) return;
        preferredHeight = textUI.PreferredHeight;
        preferredWidth = textUI.PreferredWidth;
        rectTransform.SizeDelta = new Vector2(MathF.Max(preferredWidth + offsetX, minWidth), preferredHeight + offsetY);
    }
}
