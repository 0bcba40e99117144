/*
 * Fills the title's options list, runs its entries and clears it away. InitOptionsMenu empties
 * buttonsList, refills it through Add, which gives each button its text, its action and a tween to
 * its row, and only then calls Init and UpdateSelected on the finished list. The music and sound
 * entries flip a stored state together with its label, a Globals flag and the mute. The back entry
 * runs SlideOut, which disables the menu, staggers the entries upwards and, on a separate timed
 * sequence, dispatches BackEvent and restarts the title animation.
 */
using System.Numerics;
using Engine;
using Game.BattleUI;
using Game.Foundation;

namespace Game.Menus;

/// <summary>
/// The title's keyboard options list: a heading and nine entries that slide in from below (music, sound, five
/// control entries, reset, back). Each opening rebuilds the nine entries; the back entry slides them out and
/// hands the title its animation back.
/// </summary>
public class OptionsMenu : BaseMenu
{
    public const string MusicStateKey = "MusicState";
    public const string SoundStateKey = "SoundState";
    public const int MusicOnTrack = 7008;
    public const float MoveTime = 1f;
    /// <summary>
    /// Used as a divisor: one slide lasts 1 / 1.5, about 0.67 seconds.
    /// </summary>
    public const float SlideSpeed = 1.5f;
    public const float SlideDistance = 5500f;
    /// <summary>
    /// Entry i starts (i + 1) * 0.03 seconds after SlideOut: the first at 0.03, the ninth at 0.27,
    /// so the last one is gone at about 0.94 seconds.
    /// </summary>
    public const float SlideStep = 0.03f;
    public const float HandBackWait = 0.5f;
    public const float SettleWait = 0.8f;
    public const string WhooshSound = "whoosh2";
    public const string BackEvent = "backFromOptions";
    public const string OptionsToMenu = "OptionsToMenu";
    public const int BackIndex = 8;

    public static readonly Vector2 HeadingAt = Vector2.Zero;
    /// <summary>
    /// Anchored y of each entry, indexed by the slot passed to Add. A further entry needs a further
    /// row here, or Add reads past the end.
    /// </summary>
    public static readonly float[] EntryY = [-100f, -150f, -250f, -300f, -350f, -400f, -450f, -500f, -550f];

    public Text? optionsHeading;
    public MainMenuButton? musicButton;
    public MainMenuButton? soundButton;
    public MainMenuButton? upButton;
    public MainMenuButton? downButton;
    public MainMenuButton? leftButton;
    public MainMenuButton? rightButton;
    public MainMenuButton? specialButton;
    public MainMenuButton? resetButton;
    public MainMenuButton? backButton;
    public Text? musicButtonStateLabel;
    public Text? soundButtonStateLabel;
    public SkeletonBehaviour? menuAnimation;
    public PopUp? popUp;
    public TweenSequence seq;

    public void InitOptionsMenu()
    {
        SetEnable(true);
        MenuTexts.Write(optionsHeading, MenuTexts.MainmenuTable, "options");
        if (optionsHeading != null) optionsHeading.RectTransform.TweenAnchorPos(HeadingAt, MoveTime).SetEase(Ease.OutExpo);
        // A second opening starts from an empty list: the nine entries, not eighteen.
        foreach (var old in buttonsList) if (old != null) old.SetIsSelected(false);
        buttonsList.Clear();

        ShowState(musicButtonStateLabel, "on");
        ShowState(musicButtonStateLabel, PauseMenu.MusicIsOn ? "on" : "off");
        Add(musicButton, "music", MusicSwitch, 0);
        ShowState(soundButtonStateLabel, "on");
        ShowState(soundButtonStateLabel, PauseMenu.SoundIsOn ? "on" : "off");
        Add(soundButton, "sound", SoundSwitch, 1);
        // The five control entries carry an empty action: choosing one changes nothing.
        Add(upButton, "up", static () => { }, 2);
        Add(downButton, "down", static () => { }, 3);
        Add(leftButton, "left", static () => { }, 4);
        Add(rightButton, "right", static () => { }, 5);
        Add(specialButton, "special", static () => { }, 6);
        Add(resetButton, "reset", () => ProgressReset.Ask(popUp, nameof(OptionsMenu)), 7);
        MenuTexts.Play(WhooshSound);
        // Read before the back entry is added, so it is the index that entry is about to take: 8
        // with all the others present, lower when Add skipped one.
        exitIndex = buttonsList.Count;
        Add(backButton, "back", SlideOut, 8);
        Init();
        UpdateSelected();
    }

    /// <summary>
    /// A missing button is logged and left out of buttonsList. The later entries then move up one
    /// index in the list but keep their place on screen, because the row comes from the slot and
    /// not from the list position.
    /// </summary>
    private void Add(MainMenuButton? button, string key, Action action, int slot)
    {
        if (button == null)
        {
            Log.Warning($"OptionsMenu: the entry \"{key}\" is missing");
            return;
        }
        button.InitVariables(MenuTexts.Get(MenuTexts.MainmenuTable, key), action, string.Empty, false, 0);
        button.SetChildColorEnabled(true);
        buttonsList.Add(button);
        var rect = button.rectTransform ?? button.Transform as RectTransform;
        rect?.TweenAnchorPos(new Vector2(0f, EntryY[slot]), MoveTime).SetEase(Ease.OutExpo);
    }

    private static void ShowState(Text? label, string key) => MenuTexts.Write(label, MenuTexts.MainmenuTable, key);

    /// <summary>
    /// The branch follows PauseMenu.MusicIsOn. Switching on also starts MusicOnTrack after the
    /// unmute; switching off only mutes.
    /// </summary>
    public void MusicSwitch()
    {
        if (PauseMenu.MusicIsOn)
        {
            ShowState(musicButtonStateLabel, "off");
            Globals.AllowBgMusic = false;
            MenuTexts.MuteMusic(true);
            Preferences.SetInt(MusicStateKey, 0);
        }
        else
        {
            ShowState(musicButtonStateLabel, "on");
            Globals.AllowBgMusic = true;
            MenuTexts.MuteMusic(false);
            MenuTexts.PlayMusic(MusicOnTrack);
            Preferences.SetInt(MusicStateKey, 1);
        }
    }

    /// <summary>
    /// Same pattern as MusicSwitch, but through Globals.AllowMusic and the effects mute, and with
    /// no track to start.
    /// </summary>
    public void SoundSwitch()
    {
        if (PauseMenu.SoundIsOn)
        {
            ShowState(soundButtonStateLabel, "off");
            Preferences.SetInt(SoundStateKey, 0);
            Globals.AllowMusic = false;
            MenuTexts.MuteEffects(true);
        }
        else
        {
            ShowState(soundButtonStateLabel, "on");
            Preferences.SetInt(SoundStateKey, 1);
            Globals.AllowMusic = true;
            MenuTexts.MuteEffects(false);
        }
    }

    /// <summary>The back entry: the heading and the entries slide up out of sight, then the title takes over again.</summary>
    public void SlideOut()
    {
        SetEnable(false);
        var slide = 1f / SlideSpeed;
        if (optionsHeading != null)
        {
            var rect = optionsHeading.RectTransform;
            rect.TweenAnchorPosY(rect.AnchoredPosition.Y + SlideDistance, slide).SetEase(Ease.InExpo);
        }
        for (var i = 0; i < buttonsList.Count; i++)
        {
            var button = buttonsList[i];
            if (button == null) continue;
            var rect = button.rectTransform ?? button.Transform as RectTransform;
            if (rect == null) continue;
            // The wait sits in front of a callback, so each entry's target is worked out from
            // where it stands when its own turn comes, not from where it stood when back was
            // chosen.
            seq = Tween.Sequence().AppendInterval((i + 1) * SlideStep)
                .AppendCallback(() => rect.TweenAnchorPos(new Vector2(0f, rect.AnchoredPosition.Y + SlideDistance), slide).SetEase(Ease.InExpo))
                .SetTarget(this);
        }
        // Runs beside the slides, not after them: the title gets its event at 0.5 seconds, while
        // the lower entries are still moving, and the closing callback comes at 1.3 seconds, after
        // the last slide has ended.
        Tween.Sequence().AppendInterval(HandBackWait).AppendCallback(() =>
        {
            Observer.DispatchCustomEvent(BackEvent);
            if (menuAnimation != null)
            {
                // The transition plays once, and the looping idle is queued behind it on the same
                // track.
                menuAnimation.SetAnimation(0, OptionsToMenu, false);
                menuAnimation.AddAnimation(0, MainMenu.Idle, true);
            }
            MenuTexts.Play(WhooshSound);
        }).AppendInterval(SettleWait).AppendCallback(() =>
        {
            SetEnable(false);
            seq.Kill();
        }).SetTarget(this);
    }
}
