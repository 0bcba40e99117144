/*
 * Ties the switches of the accessibility panel to the stored preferences and the running game's
 * flags. Start runs Init, which writes the heading and lets CreateLabels caption and wire the
 * rows; after that, changes come from the button actions. By the wiring here, defaultAction
 * answers a press while a switch is on and offAction a press while it is off. Flag rows change at
 * once through Switch, while the notifications row changes only when its question is answered with
 * yes. Running Init again replaces the actions instead of adding to them.
 */
using Engine;
using Game.BattleUI;
using Game.Foundation;

namespace Game.Menus;

/// <summary>
/// The accessibility panel of the settings window: ten rows of a label and an on/off button. Screen shake, aim
/// assist and fixed pads store their choice and set the flag the battle reads; notifications asks first; the
/// other six rows are greyed out and ignore presses.
/// </summary>
public class SettingsAccessiblityMenu : Behaviour
{
    public const string ScreenShakeKey = "screenShakeEnabled";
    public const string AssistModeKey = SplashManager.AssistModeKey;
    public const string FixDpadsKey = "fixDpadsPosition";
    public const string NotificationsKey = "notificationsEnabled";
    public static readonly Color GreyedLabel = new(0.5f, 0.5f, 0.5f, 1f);

    public Text? lbl;
    public Text? screenShakeLabel;
    public CustomButton? screenShakeButton;
    public Text? aimAssistLabel;
    public CustomButton? aimAssistButton;
    public Text? staticDpadLabel;
    public CustomButton? staticDpadButton;
    public Text? notificationsLabel;
    public CustomButton? notificationsButton;
    public Text? reducedExplosionsLabel;
    public CustomButton? reducedExplosionsButton;
    public Text? hightContrastLabel;
    public CustomButton? hightContrastButton;
    public Text? colorBlindLabel;
    public CustomButton? colorBlindButton;
    public Text? hapticFeedbackLabel;
    public CustomButton? hapticFeedbackButton;
    public Text? increasedFontSizeLabel;
    public CustomButton? increasedFontSizeButton;
    public Text? infiniteGunEnergyLabel;
    public CustomButton? infiniteGunEnergyButton;
    public PopUp? popUp;

    protected override void Start() => Init();

    public void Init()
    {
        MenuTexts.Write(lbl, MenuTexts.AccessibilityTable, "accessibility");
        CreateLabels();
    }

    /// <summary>
    /// The order matters: CreateLabels picks out the colour-blind row by its index 2, so a row
    /// inserted before it would move that special case onto another row. The list is built from the
    /// fields on each call, and an unassigned label or button comes through as null, which callers
    /// must allow for.
    /// </summary>
    private (Text? Label, CustomButton? Button, string Key)[] Greyed() =>
    [
        (reducedExplosionsLabel, reducedExplosionsButton, "reducedExplosions"),
        (hightContrastLabel, hightContrastButton, "highContrast"),
        (colorBlindLabel, colorBlindButton, "colorBlind"),
        (hapticFeedbackLabel, hapticFeedbackButton, "hapticFeedback"),
        (increasedFontSizeLabel, increasedFontSizeButton, "increasedFontSize"),
        (infiniteGunEnergyLabel, infiniteGunEnergyButton, "infiniteGunEnergy"),
    ];

    public void CreateLabels()
    {
        MenuTexts.Write(screenShakeLabel, MenuTexts.AccessibilityTable, "screenShake");
        MenuTexts.Write(aimAssistLabel, MenuTexts.AccessibilityTable, "aimAssist");
        MenuTexts.Write(staticDpadLabel, MenuTexts.AccessibilityTable, "staticDpads");
        MenuTexts.Write(notificationsLabel, MenuTexts.NotificationsTable, "allowNotificationHeading");
        var greyed = Greyed();
        foreach (var (label, _, key) in greyed) MenuTexts.Write(label, MenuTexts.AccessibilityTable, key);
        foreach (var (label, button, _) in greyed)
        {
            if (label != null) label.Color = GreyedLabel;
            // Off, so that one state label shows, then greyed.
            button?.SetIsOn(false);
            button?.SetInteractable(false);
        }
        // Live and greyed switches take the same two state captions; a null button may stand in
        // the list because OnOffLabels skips it.
        foreach (var button in new[] { screenShakeButton, aimAssistButton, staticDpadButton, notificationsButton }.Concat(greyed.Select(g => g.Button)))
            OnOffLabels(button);

        FlagRow(staticDpadButton, FixDpadsKey, static v => Globals.fixDpadsPosition = v);
        FlagRow(screenShakeButton, ScreenShakeKey, static v => Globals.screenShakeEnabled = v);
        FlagRow(aimAssistButton, AssistModeKey, static v => Globals.isAssistMode = v);

        if (notificationsButton != null)
        {
            // A press while on asks about blocking, a press while off about allowing. The switch
            // starts from the store, where a missing key reads as 0 and so shows off.
            notificationsButton.defaultAction = BlockQuestion;
            notificationsButton.offAction = AllowQuestion;
            notificationsButton.SetIsOn(Preferences.GetInt(NotificationsKey, 0) == 1);
        }
        // These actions store nothing and set no flag; they only change the switch's look and play
        // the click.
        for (var i = 0; i < greyed.Length; i++)
        {
            var button = greyed[i].Button;
            if (button == null) continue;
            // Index 2 is the colour-blind entry of Greyed: its off action only clicks, while the
            // other rows also turn their switch on.
            var colourBlind = i == 2;
            button.defaultAction = () => { button.SetIsOn(false); MenuTexts.Play(MenuTexts.ClickSound); };
            button.offAction = colourBlind
                ? static () => MenuTexts.Play(MenuTexts.ClickSound)
                : () => { button.SetIsOn(true); MenuTexts.Play(MenuTexts.ClickSound); };
        }
    }

    private static void OnOffLabels(CustomButton? button)
    {
        if (button == null) return;
        MenuTexts.Write(button.defaultLabel, MenuTexts.MainmenuTable, "on");
        MenuTexts.Write(button.offLabel, MenuTexts.MainmenuTable, "off");
    }

    /// <summary>
    /// Binds one switch to its preference key and its flag. Setup reads the store only to show the
    /// switch; the flag delegate first runs on a press.
    /// </summary>
    private static void FlagRow(CustomButton? button, string key, Action<bool> flag)
    {
        if (button == null) return;
        button.defaultAction = () => Switch(button, key, flag, false);
        button.offAction = () => Switch(button, key, flag, true);
        // Only a stored 1 shows as on; a missing key falls back to 0.
        button.SetIsOn(Preferences.GetInt(key, 0) == 1);
    }

    /// <summary>
    /// Gives flag, store and switch the same value in one call, so that they agree after a press.
    /// Pressing screen shake while it is on passes false to the flag, stores 0 and shows off.
    /// </summary>
    private static void Switch(CustomButton button, string key, Action<bool> flag, bool on)
    {
        flag(on);
        Preferences.SetInt(key, on ? 1 : 0);
        button.SetIsOn(on);
        MenuTexts.Play(MenuTexts.ClickSound);
    }

    /// <summary>
    /// Nothing is stored or switched before the callback runs, so an unconfirmed question leaves
    /// the row as it was. Without a pop-up no question opens and only the click sounds.
    /// </summary>
    public void BlockQuestion()
    {
        popUp?.CreateAsConfirmDialogue(MenuTexts.Get(MenuTexts.NotificationsTable, "allowNotificationHeading"),
            MenuTexts.TwoLines(MenuTexts.NotificationsTable, "blockNotificationText1", "blockNotificationText2"), () =>
            {
                Preferences.SetInt(NotificationsKey, 0);
                notificationsButton?.SetIsOn(false);
            }, false);
        MenuTexts.Play(MenuTexts.ClickSound);
    }

    /// <summary>
    /// The counterpart of BlockQuestion for a switch that is off: its callback stores 1 and turns
    /// the switch on, and until then the row keeps showing off.
    /// </summary>
    public void AllowQuestion()
    {
        popUp?.CreateAsConfirmDialogue(MenuTexts.Get(MenuTexts.NotificationsTable, "allowNotificationHeading"),
            MenuTexts.TwoLines(MenuTexts.NotificationsTable, "allowNotificationText1", "allowNotificationText2"), () =>
            {
                notificationsButton?.SetIsOn(true);
                Preferences.SetInt(NotificationsKey, 1);
            }, false);
        MenuTexts.Play(MenuTexts.ClickSound);
    }

    public void CreateKeyBoardAndControllerSupport()
    {
    }

    public void onExit()
    {
    }
}
