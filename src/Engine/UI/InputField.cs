using System.Numerics;
using System.Text;

namespace Engine;

public enum InputContentType
{
    /// <summary>Any characters.</summary>
    Standard,

    /// <summary>Digits with an optional leading minus.</summary>
    IntegerNumber,

    /// <summary>Digits, one decimal point and an optional leading minus.</summary>
    DecimalNumber,

    /// <summary>Letters and digits.</summary>
    Alphanumeric,

    /// <summary>Letters, spaces and apostrophes; each word starts with a capital.</summary>
    Name,

    /// <summary>The characters of an e-mail address, one at sign.</summary>
    EmailAddress,

    /// <summary>Any characters, shown as asterisks.</summary>
    Password,

    /// <summary>Digits, shown as asterisks.</summary>
    Pin,
}

public enum InputLineType
{
    /// <summary>One line; Return ends the edit.</summary>
    SingleLine,

    /// <summary>Long text wraps; Return ends the edit.</summary>
    MultiLineSubmit,

    /// <summary>Return starts a new line.</summary>
    MultiLineNewline,
}

/// <summary>
/// A text box: selected or clicked it takes keyboard typing into <see cref="Text"/> at a blinking caret
/// (arrows, Home and End move it, Backspace and Delete remove), limited to <see cref="CharacterLimit"/> characters
/// of its <see cref="ContentType"/>. Return ends the edit (or starts a line), Escape restores the text the edit
/// began with; leaving the box ends the edit too. The text shows in <see cref="TextComponent"/>, and
/// <see cref="Placeholder"/> shows while the text is empty.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, ISubmitHandler
{
    private string text = string.Empty;
    private Text? textComponent;
    private int characterLimit;
    [CloneSkip] private UIEvent<string> onValueChanged = new();
    [CloneSkip] private UIEvent<string> onEndEdit = new();
    [CloneSkip] private bool focused;
    [CloneSkip] private bool focusedThisFrame;
    [CloneSkip] private int caret;
    [CloneSkip] private string originalText = string.Empty;
    [CloneSkip] private float blinkStart;
    [CloneSkip] private string? shown;

    public string Text
    {
        get => text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string? value) => SetText(value, false);

    /// <summary>The label that shows the text.</summary>
    public Text? TextComponent
    {
        get => textComponent;
        set
        {
            if (textComponent != null && ReferenceEquals(textComponent.caretOwner, this)) textComponent.caretOwner = null;
            textComponent = value;
            if (value != null)
            {
                value.caretOwner = this;
                value.SupportRichText = false;
            }
            shown = null;
            UpdateLabel();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>The most characters the text may have; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            characterLimit = Math.Max(0, value);
            if (characterLimit > 0 && text.Length > characterLimit) SetText(text[..characterLimit], true);
        }
    }

    public InputContentType ContentType { get; set; }

    public InputLineType LineType { get; set; }

    public bool ReadOnly { get; set; }

    public char AsteriskChar { get; set; } = '*';

    /// <summary>Caret blinks per second.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    /// <summary>Caret width in canvas units.</summary>
    public int CaretWidth { get; set; } = 1;

    /// <summary>The caret's colour; the label's colour when null.</summary>
    public Color? CaretColor { get; set; }

    public UIEvent<string> OnValueChanged
    {
        get => onValueChanged;
        set => onValueChanged = value ?? new UIEvent<string>();
    }

    /// <summary>Told the text when an edit ends.</summary>
    public UIEvent<string> OnEndEdit
    {
        get => onEndEdit;
        set => onEndEdit = value ?? new UIEvent<string>();
    }

    public bool IsFocused => focused;

    /// <summary>The caret's place: the number of characters before it.</summary>
    public int CaretPosition
    {
        get => caret;
        set
        {
            caret = Math.Clamp(value, 0, text.Length);
            blinkStart = Time.RealtimeSinceStartup;
        }
    }

    public bool MultiLine => LineType != InputLineType.SingleLine;

    /// <summary>Starts taking typing (when usable).</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable() || focused) return;
        focused = true;
        focusedThisFrame = true;
        originalText = text;
        caret = text.Length;
        blinkStart = Time.RealtimeSinceStartup;
    }

    /// <summary>Stops taking typing and tells the end-edit listeners.</summary>
    public void DeactivateInputField()
    {
        if (!focused) return;
        focused = false;
        onEndEdit.Invoke(text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        ActivateInputField();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        // Return while typing is handled by the typing itself.
        if (!focused) ActivateInputField();
    }

    protected internal override void Update()
    {
        if (!focused || focusedThisFrame)
        {
            focusedThisFrame = false;
            return;
        }
        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }
        if (Input.GetKeyDown(Key.Escape))
        {
            var before = text;
            text = originalText;
            caret = Math.Min(caret, text.Length);
            if (!string.Equals(before, text, StringComparison.Ordinal))
            {
                UpdateLabel();
                onValueChanged.Invoke(text);
            }
            DeactivateInputField();
            return;
        }
        if (Input.GetKeyDown(Key.LeftArrow)) CaretPosition = caret - 1;
        if (Input.GetKeyDown(Key.RightArrow)) CaretPosition = caret + 1;
        if (Input.GetKeyDown(Key.Home)) CaretPosition = 0;
        if (Input.GetKeyDown(Key.End)) CaretPosition = text.Length;
        if (ReadOnly)
        {
            if (EndKeyPressed()) DeactivateInputField();
            return;
        }
        var edited = false;
        StringBuilder? sb = null;
        if (Input.GetKeyDown(Key.Backspace)) edited |= Backspace(ref sb);
        if (Input.GetKeyDown(Key.Delete)) edited |= DeleteForward(ref sb);
        var typed = Input.InputString;
        for (var i = 0; i < typed.Length; i++)
        {
            var c = typed[i];
            if (c == '\b')
            {
                edited |= Backspace(ref sb);
                continue;
            }
            if (c is '\n' or '\r')
            {
                if (LineType == InputLineType.MultiLineNewline) edited |= Insert(ref sb, '\n');
                continue;
            }
            edited |= Insert(ref sb, c);
        }
        var returnPressed = Input.GetKeyDown(Key.Return) || Input.GetKeyDown(Key.KeypadEnter);
        if (returnPressed && LineType == InputLineType.MultiLineNewline && !TypedNewline(typed)) edited |= Insert(ref sb, '\n');
        if (edited && sb != null)
        {
            text = sb.ToString();
            UpdateLabel();
            onValueChanged.Invoke(text);
        }
        if (returnPressed && LineType != InputLineType.MultiLineNewline) DeactivateInputField();
    }

    private static bool TypedNewline(string typed) => typed.Contains('\n') || typed.Contains('\r');

    private bool EndKeyPressed() => Input.GetKeyDown(Key.Return) || Input.GetKeyDown(Key.KeypadEnter);

    private StringBuilder Builder(ref StringBuilder? sb) => sb ??= new StringBuilder(text);

    private bool Backspace(ref StringBuilder? sb)
    {
        if (caret <= 0) return false;
        var b = Builder(ref sb);
        b.Remove(caret - 1, 1);
        caret--;
        blinkStart = Time.RealtimeSinceStartup;
        return true;
    }

    private bool DeleteForward(ref StringBuilder? sb)
    {
        var b = Builder(ref sb);
        if (caret >= b.Length) return false;
        b.Remove(caret, 1);
        blinkStart = Time.RealtimeSinceStartup;
        return true;
    }

    private bool Insert(ref StringBuilder? sb, char c)
    {
        if (char.IsControl(c) && c != '\n') return false;
        var b = Builder(ref sb);
        if (characterLimit > 0 && b.Length >= characterLimit) return false;
        c = Validate(b, caret, c);
        if (c == '\0') return false;
        b.Insert(caret, c);
        caret++;
        blinkStart = Time.RealtimeSinceStartup;
        return true;
    }

    /// <summary>The character to insert at <paramref name="pos"/>, or '\0' when the content type refuses it.</summary>
    private char Validate(StringBuilder b, int pos, char c)
    {
        switch (ContentType)
        {
            case InputContentType.IntegerNumber:
                if (char.IsAsciiDigit(c)) return c;
                return c == '-' && pos == 0 && !Contains(b, '-') ? c : '\0';
            case InputContentType.DecimalNumber:
                if (char.IsAsciiDigit(c)) return c;
                if (c == '-' && pos == 0 && !Contains(b, '-')) return c;
                return (c == '.' || c == ',') && !Contains(b, '.') && !Contains(b, ',') ? '.' : '\0';
            case InputContentType.Pin:
                return char.IsAsciiDigit(c) ? c : '\0';
            case InputContentType.Alphanumeric:
                return char.IsLetterOrDigit(c) ? c : '\0';
            case InputContentType.Name:
                if (char.IsLetter(c))
                {
                    var startOfWord = pos == 0 || b[pos - 1] == ' ';
                    return startOfWord ? char.ToUpperInvariant(c) : char.ToLowerInvariant(c);
                }
                if (c == ' ') return pos > 0 && b[pos - 1] != ' ' ? c : '\0';
                return c == '\'' && !Contains(b, '\'') ? c : '\0';
            case InputContentType.EmailAddress:
                if (char.IsAsciiLetterOrDigit(c)) return c;
                if (c == '@') return Contains(b, '@') ? '\0' : c;
                if (c == '.') return pos > 0 && b[pos - 1] != '.' && (pos >= b.Length || b[pos] != '.') ? c : '\0';
                return "!#$%&'*+-/=?^_`{|}~".IndexOf(c) >= 0 ? c : '\0';
            default:
                return c;
        }
    }

    private static bool Contains(StringBuilder b, char c)
    {
        for (var i = 0; i < b.Length; i++)
            if (b[i] == c) return true;
        return false;
    }

    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        if (!MultiLine && value.Contains('\n')) value = value.Replace("\r", string.Empty).Replace('\n', ' ');
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        if (string.Equals(value, text, StringComparison.Ordinal)) return;
        text = value;
        caret = Math.Min(caret, text.Length);
        UpdateLabel();
        if (notify) onValueChanged.Invoke(text);
    }

    private bool Masked => ContentType is InputContentType.Password or InputContentType.Pin;

    private void UpdateLabel()
    {
        if (Placeholder != null) Placeholder.Enabled = text.Length == 0;
        if (textComponent == null) return;
        var display = Masked ? new string(AsteriskChar, text.Length) : text;
        if (string.Equals(display, shown, StringComparison.Ordinal)) return;
        shown = display;
        textComponent.Content = display;
    }

    /// <summary>Draws the caret through the label while the box takes typing.</summary>
    internal void EmitCaret(Text label, UIDrawList list, in Matrix4x4 localToWorld, Color tint, Rect clip, bool clipped)
    {
        if (!focused || !IsActiveAndEnabled || !ReferenceEquals(label, textComponent)) return;
        if (CaretBlinkRate > 0f)
        {
            var period = 1f / CaretBlinkRate;
            var phase = (Time.RealtimeSinceStartup - blinkStart) % period;
            if (phase > period * 0.5f) return;
        }
        label.CaretLocal(caret, out var bottom, out var height);
        var colour = CaretColor ?? tint;
        var half = MathF.Max(1, CaretWidth) * 0.5f;
        list.AddQuad(label, localToWorld, new Vector2(bottom.X - half, bottom.Y), new Vector2(bottom.X + half, bottom.Y + height), colour, clip, clipped);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (textComponent != null) textComponent.caretOwner = this;
        shown = null;
        UpdateLabel();
    }

    protected internal override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }
}
