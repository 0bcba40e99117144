using Engine;
using Game.Foundation;
using Game.Presentation;

namespace Game.BattleUI;

/// <summary>
/// The base of the menus driven by the keyboard and the mouse: a list of text buttons of which one is selected,
/// moved with the arrow keys (stopping at both ends), pressed with Return and left with Escape. A menu fills
/// <see cref="buttonsList"/>, may set <see cref="selectedPosition"/>, <see cref="exitIndex"/> and
/// <see cref="clickSound"/>, then calls <see cref="Init"/> and <see cref="UpdateSelected"/>.
/// </summary>
public class BaseMenu : Behaviour
{
    /// <summary>The menu sounds <see cref="Init"/> sets, and their volumes.</summary>
    public const string DefaultClickSound = "click";
    public const string DefaultHoverSound = "cursorClick";
    public const float HoverVolume = 1f;
    public const float ClickVolume = 0.5f;

    /// <summary>How long a re-enabled menu keeps ignoring keys and the mouse.</summary>
    public const float EnableDelay = 0.2f;

    /// <summary>The button whose main action Escape runs; -1 for none.</summary>
    public int exitIndex;

    public List<MainMenuButton> buttonsList = new();
    public string clickSound = string.Empty;
    public string hoverSound = string.Empty;
    public int selectedPosition;

    /// <summary>A backdrop switched by <see cref="SetBlurScene"/>.</summary>
    public GameObject? blurObject;

    /// <summary>Set until the first selection, which plays no hover sound.</summary>
    public bool firstSound = true;

    /// <summary>While false the menu ignores keys and the mouse.</summary>
    public bool isEnabled = true;

    public bool foundTouch;

    private TweenSequence pendingEnable;

    protected override void OnDestroy() => pendingEnable.Kill();

    public void Init()
    {
        clickSound = DefaultClickSound;
        hoverSound = DefaultHoverSound;
    }

    /// <summary>
    /// Applies <see cref="selectedPosition"/>, clamped to the list: when that button is not selected yet, every
    /// button is deselected, the hover sound plays (not for the menu's first selection) and the button is selected.
    /// </summary>
    public void UpdateSelected()
    {
        if (buttonsList.Count == 0) return;
        selectedPosition = Math.Clamp(selectedPosition, 0, buttonsList.Count - 1);
        var selected = buttonsList[selectedPosition];
        if (selected == null)
        {
            Log.Error($"{Name}: menu button {selectedPosition} is missing; the selection is not changed");
            return;
        }
        if (selected.GetIsSelected()) return;
        foreach (var button in buttonsList)
            if (button != null) button.SetIsSelected(false);
        if (firstSound) firstSound = false;
        else PlayMenuSound(hoverSound, HoverVolume);
        selected.SetIsSelected(true);
    }

    /// <summary>Disabling takes effect at once; enabling after <see cref="EnableDelay"/> seconds.</summary>
    public void SetEnable(bool enable)
    {
        // A disable also drops an enable still waiting, so the menu cannot wake under what disabled it.
        pendingEnable.Kill();
        if (!enable)
        {
            isEnabled = false;
            return;
        }
        pendingEnable = Tween.Sequence().AppendInterval(EnableDelay).AppendCallback(() => isEnabled = true).SetTarget(this);
    }

    /// <summary>Places the button, appends it to the menu and applies the selection.</summary>
    public void AddNewGameLabel(MainMenuButton button, float x, float y)
    {
        if (button == null)
        {
            Log.Error($"{Name}: AddNewGameLabel without a button");
            return;
        }
        var rect = button.rectTransform ?? button.Transform as RectTransform;
        if (rect != null) rect.AnchoredPosition = new System.Numerics.Vector2(x, y);
        buttonsList.Add(button);
        UpdateSelected();
    }

    public List<MainMenuButton> GetButtonList() => buttonsList;

    public void SetBlurScene(bool on)
    {
        if (blurObject != null) blurObject.SetActive(on);
    }

    /// <summary>Selects each button the pointer is over, from the first one on.</summary>
    public void OnMouseMoveOver()
    {
        if (!isEnabled) return;
        for (var i = 0; i < buttonsList.Count; i++)
        {
            var button = buttonsList[i];
            if (button == null || !button.GetPointerOver()) continue;
            selectedPosition = i;
            UpdateSelected();
        }
    }

    public void OnExit()
    {
    }

    protected override void Update() => OnKeyPressed();

    /// <summary>
    /// The keys of one frame, in order: Escape (released) runs the exit button, Down or Right moves the selection
    /// on, Up or Left moves it back, Return plays the click and presses the selected button.
    /// </summary>
    public void OnKeyPressed()
    {
        if (!isEnabled || buttonsList.Count == 0) return;
        // An exit index that names no entry (such as the title's 2 of two entries) leaves Escape doing nothing.
        if (Input.GetKeyUp(Key.Escape) && exitIndex >= 0 && exitIndex < buttonsList.Count) Press(exitIndex);
        if (buttonsList.Count == 0) return;
        if (Input.GetKeyDown(Key.DownArrow) || Input.GetKeyDown(Key.RightArrow))
        {
            selectedPosition++;
            UpdateSelected();
        }
        if (Input.GetKeyDown(Key.UpArrow) || Input.GetKeyDown(Key.LeftArrow))
        {
            selectedPosition--;
            UpdateSelected();
        }
        if (Input.GetKeyDown(Key.Return))
        {
            PlayMenuSound(clickSound, ClickVolume);
            if (buttonsList.Count > 0) Press(Math.Clamp(selectedPosition, 0, buttonsList.Count - 1));
        }
    }

    private void Press(int index)
    {
        if (index < 0 || index >= buttonsList.Count || buttonsList[index] == null)
        {
            Log.Error($"{Name}: there is no menu button {index} to press");
            return;
        }
        buttonsList[index].CallMainFunc();
    }

    private static void PlayMenuSound(string name, float volume)
    {
        if (string.IsNullOrEmpty(name)) return;
        var audio = AudioManager.instance;
        if (audio != null) audio.PlaySound(AudioType.Menu, name, volume);
    }
}
