using System.Numerics;
using Engine;
using Game.Foundation;

namespace Game.BattleUI;

/// <summary>The tutorial steps that have a text of their own in the speech bubble.</summary>
public enum TutorialDialogueState
{
    None = 0,
    Movement_Start = 1,
    LockPlayerMovement = 2,
    Aim_Assist_Rotation = 3,
    Health_Regen = 4,
    SpawnSidekicks = 5,
    Start_Fight = 6,
    Activate_Special_Ability_Mode = 7,
    Enter_Berserk_Mode = 8,
    Building_Destroyed = 9,
    Pre_Berserk_Mode = 10,
    Aim_Assist_Settings = 11,
}

/// <summary>
/// The controls tutorial's speech bubble: picks the text of a step, and pulses a text that is still up 10 s of game
/// time later (the timer checks the step when it fires, so a hide does not stop it).
/// </summary>
public class TutorialDialogue : Behaviour
{
    public const string TextTable = "NewFTUE";
    public const string JoystickTable = "Tutorial";
    public const float AttentionDelay = 10f;

    /// <summary>The "NewFTUE" key of each step with a text (index = step value).</summary>
    public static readonly string[] TextKeys =
        ["", "blueStick", "orangeStick", "autoAim", "health", "sidekicks", "startFight", "specialAbility", "collectOrbs", "congrats", "berserkMode", "autoAimSettings"];

    /// <summary>The "Tutorial" texts that replace steps 1 and 2 in joystick mode.</summary>
    public const string JoystickMoveKey = "controllerMove";
    public const string JoystickShootKey = "controllerShoot";

    public TutorialDialogueState currentState = TutorialDialogueState.None;
    public TutorialDialoguePopup? tdp;
    public bool canCallAttention = true;
    public string schedulerId = string.Empty;

    protected override void Start() => EnsureIds();

    private void EnsureIds()
    {
        if (schedulerId.Length == 0) schedulerId = "TDS" + GetInstanceID();
    }

    /// <summary>The text of a menu table's key; a missing key or a value that is not a text reads as empty.</summary>
    public static string MenuText(string table, string key) =>
        Game.Data.GameData.instance?.GetMenuData(table)?.GetText(key) ?? string.Empty;

    /// <summary>Shows a step's text; the step is stored even when it has none. Nothing while the tutorial is off.</summary>
    public void ShowDialogueWithState(TutorialDialogueState state)
    {
        if (!Globals.isGameInTutorialState) return;
        currentState = state;
        var value = (int)state;
        if (value < 1 || value >= TextKeys.Length) return;
        ShowDialogueWithString(MenuText(TextTable, TextKeys[value]));
        if (!Globals.isJoystickConnected) return;
        if (state == TutorialDialogueState.Movement_Start) ShowDialogueWithString(MenuText(JoystickTable, JoystickMoveKey));
        else if (state == TutorialDialogueState.LockPlayerMovement) ShowDialogueWithString(MenuText(JoystickTable, JoystickShootKey));
    }

    /// <summary>Shows a text without changing the step, and arms the attention check 10 s of game time later.</summary>
    public void ShowDialogueWithString(string text)
    {
        EnsureIds();
        if (tdp != null) tdp.ShowPopup(text);
        var shown = currentState;
        Tween.Sequence().AppendInterval(AttentionDelay).AppendCallback(() =>
        {
            if (this == null || tdp == null) return;
            if (currentState == shown && shown != TutorialDialogueState.Aim_Assist_Rotation && canCallAttention) tdp.CallAttention();
        }).SetId(schedulerId);
    }

    /// <summary>Hides the bubble unless the skip has torn it down.</summary>
    public void HideDialogue()
    {
        if (Globals.popupDestroyedOnSkip) return;
        currentState = TutorialDialogueState.None;
        if (tdp != null) tdp.HidePopup();
    }
}

/// <summary>The bubble's panel: pops in and out and pulses on real time, so it also works while the battle is frozen.</summary>
public class TutorialDialoguePopup : Behaviour
{
    public const float ShowDelay = 0.3f;
    public const float ShowScaleSeconds = 1f;
    public const float ShowFadeSeconds = 0.5f;
    public const float HideSeconds = 0.3f;
    public const float PulseScale = 0.8f;
    public const float PulseHalfSeconds = 0.3f;

    public Transform? dialoguePopUp;
    public Image?[] popUpImage = new Image?[2];
    public Text? textLabel;
    public UIAnimatedSkeleton? character;
    public string tweenId = string.Empty;
    public string schedulerId = string.Empty;

    /// <summary>True while a pulse loop runs.</summary>
    public bool IsPulsing { get; private set; }

    protected override void Awake() => EnsureIds();

    private void EnsureIds()
    {
        if (tweenId.Length != 0) return;
        tweenId = "TDP" + GetInstanceID();
        schedulerId = "TDPS" + GetInstanceID();
    }

    private void KillTweens()
    {
        EnsureIds();
        Tween.Kill(tweenId);
        Tween.Kill(schedulerId);
        IsPulsing = false;
    }

    public void ShowPopup(string text)
    {
        if (textLabel != null) textLabel.Content = text ?? string.Empty;
        if (character != null) character.GameObject.SetActive(true);
        KillTweens();
        Tween.Sequence().AppendInterval(ShowDelay).AppendCallback(() =>
        {
            if (this == null) return;
            if (dialoguePopUp != null) dialoguePopUp.TweenScale(1f, ShowScaleSeconds).SetEase(Ease.OutElastic).SetUpdate(true).SetId(tweenId);
            FadeAll(1f, ShowFadeSeconds);
        }).SetUpdate(true).SetId(tweenId);
    }

    public void HidePopup()
    {
        if (Globals.popupDestroyedOnSkip) return;
        if (character != null) character.GameObject.SetActive(false);
        KillTweens();
        if (dialoguePopUp != null) dialoguePopUp.TweenScale(0f, HideSeconds).SetEase(Ease.OutElastic).SetUpdate(true).SetId(tweenId);
        FadeAll(0f, HideSeconds);
    }

    /// <summary>Pulses the panel until the next show or hide.</summary>
    public void CallAttention()
    {
        KillTweens();
        if (dialoguePopUp == null) return;
        var panel = dialoguePopUp;
        IsPulsing = true;
        Tween.Sequence()
            .Append(panel.TweenScale(PulseScale, PulseHalfSeconds).SetUpdate(true))
            .Append(panel.TweenScale(1f, PulseHalfSeconds).SetUpdate(true))
            .SetLoops(-1).SetUpdate(true).SetId(tweenId);
    }

    private void FadeAll(float alpha, float seconds)
    {
        foreach (var image in popUpImage)
            if (image != null) image.TweenFade(alpha, seconds).SetUpdate(true).SetId(tweenId);
        if (textLabel != null) textLabel.TweenFade(alpha, seconds).SetUpdate(true).SetId(tweenId);
    }

    /// <summary>The panel's scale now (1 shown, 0 hidden).</summary>
    public float PanelScale => dialoguePopUp != null ? dialoguePopUp.LocalScale.X : 0f;

    /// <summary>Sets the panel hidden at once (the scene's starting look).</summary>
    public void SetHiddenNow()
    {
        if (dialoguePopUp != null) dialoguePopUp.LocalScale = new Vector3(0f, 0f, 1f);
        foreach (var image in popUpImage)
            if (image != null) image.Color = image.Color with { A = 0f };
        if (textLabel != null) textLabel.Color = textLabel.Color with { A = 0f };
        if (character != null) character.GameObject.SetActive(false);
    }
}
