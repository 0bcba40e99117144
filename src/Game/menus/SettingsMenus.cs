/*
 * Runs the world map's settings window and the pop-ups opened from it. MainSettingsMenu swaps its
 * two panels, and SettingsGeneralMenu binds its buttons in Init and opens LanguagesMenu and
 * VideoMenu, which put themselves in front of their siblings and grow from zero scale. Control
 * arrives mostly through button delegates, so a panel's Init has to run before its buttons
 * respond. The back key enters at MainSettingsMenu.Back, which looks at the nested pop-ups before
 * it closes the window itself. The hover flag in Globals is shared: the language pop-up raises it
 * and closing the window clears it.
 */
using System.Numerics;
using Engine;
using Game.BattleUI;
using Game.Data;
using Game.Foundation;
using Game.LuaBridge;

namespace Game.Menus;

/// <summary>The settings window of the world map: two tabs, the general panel and the accessibility panel.</summary>
public class MainSettingsMenu : Behaviour
{
    public const float OpenTime = 0.2f;
    public const string GeneralTabKey = "general";
    public const string AccessibilityTabKey = "accessibility";

    public SettingsGeneralMenu? lb;
    public SettingsAccessiblityMenu? ss;
    public GameObject? generalSettingsButton;
    public GameObject? accessibilitySettingButton;
    public Image[] generalButtonImage = [];
    public Image[] accessibilitButtonImage = [];
    public Text? generalButtonlabel;
    public Text? accessibilityButtonlabel;
    public Transform? front;
    public Transform? back;
    /// <summary>
    /// Tints only the chosen tab's label; that tab's images go to plain white whatever this is set
    /// to.
    /// </summary>
    public Color active = Color.White;
    /// <summary>
    /// Tints both the images and the label of the tab that is not chosen.
    /// </summary>
    public Color deactive = new(0.6f, 0.6f, 0.6f, 1f);
    public GameObject? blur;
    public CustomButton? closeButton;

    /// <summary>Opens the window: it grows from 0 to full size, with its backdrop once grown. Nothing is paused.</summary>
    public void Init()
    {
        // The captions are written at each opening and come from two different tables, so a
        // changed caption must be edited in the table named on its own line.
        MenuTexts.Write(generalButtonlabel, MenuTexts.SettingsTable, GeneralTabKey);
        MenuTexts.Write(accessibilityButtonlabel, MenuTexts.AccessibilityTable, AccessibilityTabKey);
        var t = Transform;
        // The scale drops to zero before the object is activated; the other way round, the window
        // could be drawn at full size before the tween starts.
        t.LocalScale = Vector3.Zero;
        GameObject.SetActive(true);
        t.TweenScale(Vector3.One, OpenTime).OnComplete(() =>
        {
            if (blur != null) blur.SetActive(true);
        });
    }

    public void EnableGeneralSettingsMenu() => Switch(lb?.GameObject, ss?.GameObject, generalSettingsButton, generalButtonImage, generalButtonlabel,
        accessibilitySettingButton, accessibilitButtonImage, accessibilityButtonlabel);

    public void EnableAccessibilitySettingsMenu() => Switch(ss?.GameObject, lb?.GameObject, accessibilitySettingButton, accessibilitButtonImage,
        accessibilityButtonlabel, generalSettingsButton, generalButtonImage, generalButtonlabel);

    /// <summary>
    /// Both public tab methods end here with the two sides swapped. There is no field for the open
    /// tab: the panel's own active flag is the record, so code that toggles a panel directly also
    /// changes what the next call does.
    /// </summary>
    private void Switch(GameObject? shown, GameObject? hidden, GameObject? tab, Image[] tabImages, Text? tabLabel,
        GameObject? otherTab, Image[] otherImages, Text? otherLabel)
    {
        // A missing panel or one already open ends the call before anything changes, so clicking
        // the open tab plays no sound and leaves the colours alone.
        if (shown == null || shown.ActiveSelf) return;
        shown.SetActive(true);
        if (hidden != null) hidden.SetActive(false);
        MenuTexts.Play(MenuTexts.ClickSound);
        // The chosen tab moves under front and the other one under back, so the place in the
        // hierarchy follows the choice as well as the tint.
        if (tab != null && front != null) tab.Transform.SetParent(front, true);
        foreach (var image in tabImages) if (image != null) image.Color = Color.White;
        if (tabLabel != null) tabLabel.Color = active;
        if (otherTab != null && back != null) otherTab.Transform.SetParent(back, true);
        foreach (var image in otherImages) if (image != null) image.Color = deactive;
        if (otherLabel != null) otherLabel.Color = deactive;
    }

    /// <summary>The tabs' colours with <paramref name="shown"/> chosen, as a switch leaves them.</summary>
    public void PaintTabs(CustomButton shown, CustomButton other)
    {
        // Only colours change here: no panel is toggled, no parent is swapped and no sound plays.
        // The images come from the buttons themselves, not from the two image arrays that Switch
        // uses.
        foreach (var image in new[] { shown.mainImage, shown.baseImage }) if (image != null) image.Color = Color.White;
        if (shown.defaultLabel != null) shown.defaultLabel.Color = active;
        foreach (var image in new[] { other.mainImage, other.baseImage }) if (image != null) image.Color = deactive;
        if (other.defaultLabel != null) other.defaultLabel.Color = deactive;
    }

    public void ClosePopUp()
    {
        // LanguagesMenu.Init raises this flag and its own ClosePopUp leaves it raised, so it is
        // this line that clears it once the whole window goes.
        Globals.isMouseOverUI = false;
        GameObject.SetActive(false);
        LuaBattleBridge.Instance.PauseOrResumeBattle(1f);
    }

    /// <summary>True while the window is shown; the screen behind it then takes no keys.</summary>
    public bool IsOpen() => GameObject.ActiveInHierarchy;

    /// <summary>
    /// The back key while the window is open: it closes the topmost of what the window opened (the question, the
    /// video or the language pop-up), else the window itself. The playing story takes no back key.
    /// </summary>
    public void Back()
    {
        var general = lb;
        // The key is swallowed while the player is up, so it cannot close the pop-up underneath a
        // running story. HandleAnimEvent hides the player at the end event, after which the key
        // works again.
        if (general?.videoPopUp?.videoPlayer is { ActiveInHierarchy: true }) return;
        // One question is tested: the general panel's, or the accessibility panel's when the
        // general one has none assigned. It is left through its exit callback and not merely
        // hidden, so the key takes the pop-up's own way out.
        if ((general?.popUp ?? ss?.popUp) is { } question && question.GameObject.ActiveInHierarchy && question.IsOpen()) question.ExitCallback();
        else if (general?.languagePopUp is { } languages && languages.GameObject.ActiveInHierarchy) languages.ClosePopUp();
        else if (general?.videoPopUp is { } videos && videos.GameObject.ActiveInHierarchy) videos.ClosePopUp();
        else ClosePopUp();
    }
}

/// <summary>The general panel: music and sound switches, the reset of all progress, the video, language and support buttons.</summary>
public class SettingsGeneralMenu : Behaviour
{
    public const string MusicStateKey = "MusicState";
    public const string SoundStateKey = "SoundState";
    public const int MenuMusic = 7009;
    public const string PopUpSound = "popUp";
    public const float PopUpSoundVolume = 0.15f;
    /// <summary>
    /// The panel's canvas sorts at 5 while enabled and at 2 while disabled, so a canvas at 3 or 4
    /// in the same layer lies under it in the first case and over it in the second.
    /// </summary>
    public const int EnabledOrder = 5;
    public const int DisabledOrder = 2;
    public static readonly Color DisabledTint = Color.FromBytes(160, 160, 160);
    public static readonly Color EnabledLabel = new(1f, 0.92156863f, 0.015686275f, 1f);

    public Text? musiclbl;
    public Text? soundlbl;
    public Text? resetProgressLabel;
    public Text? lbl;
    public Image? mainButton;
    public Canvas? panelCanvas;
    public PopUp? popUp;
    public CustomButton? musicButton;
    public CustomButton? soundButton;
    public CustomButton? resetButton;
    public CustomButton? videosButton;
    public CustomButton? languageButton;
    public CustomButton? supportButton;
    /// <summary>
    /// Read at the moment of a press by Open and by the reset action, so a change takes effect
    /// without binding the buttons again. The music and sound switches do not consult it.
    /// </summary>
    public bool isEnabled;
    public VideoMenu? videoPopUp;
    public LanguagesMenu? languagePopUp;

    protected override void Start() => Init();

    /// <summary>
    /// Can be run again without harm to the bindings: each action is assigned, not added, so a
    /// second call replaces the first. It also sets isEnabled back to true, but leaves the colours
    /// and sorting order of SetEnabledNode as they are.
    /// </summary>
    public void Init()
    {
        isEnabled = true;
        MenuTexts.Write(musiclbl, MenuTexts.MainmenuTable, "music");
        MenuTexts.Write(soundlbl, MenuTexts.MainmenuTable, "sound");
        foreach (var button in new[] { musicButton, soundButton })
        {
            if (button == null) continue;
            MenuTexts.Write(button.defaultLabel, MenuTexts.MainmenuTable, "on");
            MenuTexts.Write(button.offLabel, MenuTexts.MainmenuTable, "off");
        }
        if (musicButton != null)
        {
            // The default action belongs to the on state, whose label reads "on", so pressing it
            // switches the music off; the off action does the reverse. Swapping the two would
            // invert the button.
            musicButton.defaultAction = () => PauseMenu.MusicOff(musicButton, MusicStateKey);
            musicButton.offAction = () => PauseMenu.MusicOn(musicButton, MusicStateKey, MenuMusic);
            // The switch takes its face from PauseMenu's state and keeps no copy here, so a change
            // made in the pause menu shows after the next Init.
            musicButton.SetIsOn(PauseMenu.MusicIsOn);
        }
        if (soundButton != null)
        {
            soundButton.defaultAction = () => PauseMenu.SoundOff(soundButton, SoundStateKey, MenuMusic);
            soundButton.offAction = () => PauseMenu.SoundOn(soundButton, SoundStateKey);
            soundButton.SetIsOn(PauseMenu.SoundIsOn);
        }
        MenuTexts.Write(resetProgressLabel, MenuTexts.SettingsTable, "resetProgress");
        // Checks isEnabled itself because it does not go through Open, and for the same reason
        // plays no pop-up sound from here.
        if (resetButton != null) resetButton.defaultAction = () => { if (isEnabled) ProgressReset.Ask(popUp, nameof(SettingsGeneralMenu)); };
        // The pop-up field is read when the button is pressed, not when it is bound, so it may be
        // assigned after Init. With none assigned, only the sound is heard.
        if (videosButton != null) videosButton.defaultAction = () => Open(() => videoPopUp?.Init());
        if (languageButton != null) languageButton.defaultAction = () => Open(() => languagePopUp?.Init());
        if (supportButton != null) supportButton.defaultAction = () => Open(null);
    }

    /// <summary>
    /// The common gate of the video, language and support buttons: a disabled panel stays silent
    /// and opens nothing. A null action, as the support button passes, leaves just the sound.
    /// </summary>
    private void Open(Action? open)
    {
        if (!isEnabled) return;
        MenuTexts.Play(PopUpSound, PopUpSoundVolume);
        open?.Invoke();
    }

    /// <summary>
    /// The flag is set first and regardless of the scene references, so the buttons are blocked
    /// even where an image, canvas or label is missing. The label goes to white when disabled,
    /// while the main image goes from white to grey.
    /// </summary>
    public void SetEnabledNode(bool value)
    {
        isEnabled = value;
        if (mainButton != null) mainButton.Color = value ? Color.White : DisabledTint;
        if (panelCanvas != null) panelCanvas.SortingOrder = value ? EnabledOrder : DisabledOrder;
        if (lbl != null) lbl.Color = value ? EnabledLabel : Color.White;
    }

    public bool GetEnabledNode() => isEnabled;

    public void CreateKeyBoardAndControllerSupport()
    {
    }
}

/// <summary>The language pop-up; its language buttons are bound to <see cref="GameData.SetLanguage"/>.</summary>
public class LanguagesMenu : Behaviour
{
    public const float OpenTime = 0.15f;

    public CustomButton? closeButton;
    public CustomButton[] languageButton = [];
    public Color yellow = new(1f, 0.92156863f, 0.015686275f, 1f);
    public GameObject? blur;

    public void Init()
    {
        Transform.LocalScale = Vector3.Zero;
        // Over the window that opens it.
        Transform.SetAsLastSibling();
        GameObject.SetActive(true);
        if (closeButton != null) closeButton.defaultAction = ClosePopUp;
        // The elastic ease overshoots full size and swings back before it settles, so the backdrop
        // waits for the completion callback.
        Transform.TweenScale(Vector3.One, OpenTime).SetEase(Ease.OutElastic).OnComplete(() =>
        {
            if (blur != null) blur.SetActive(true);
        });
        // Raised at once, while the pop-up is still growing, and not on completion.
        Globals.isMouseOverUI = true;
    }

    /// <summary>Binds a language button to its language code.</summary>
    public static void Bind(CustomButton button, string code)
    {
        // The game data is looked up on each click, so a button can be bound before that data
        // exists. A click without it logs a warning and leaves the language as it was.
        button.defaultAction = () =>
        {
            if (GameData.instance != null) GameData.instance.SetLanguage(code);
            else Log.Warning($"LanguagesMenu: no game data; the language {code} is not set");
        };
    }

    public void ClosePopUp() => GameObject.SetActive(false);

    /// <summary>
    /// The label comes in as an argument, so one pair of handlers serves several buttons and no
    /// hovered label has to be remembered.
    /// </summary>
    public void OnMouseEnter(Text? label)
    {
        if (label != null) label.Color = yellow;
    }

    public void OnMouseExit(Text? label)
    {
        if (label != null) label.Color = Color.White;
    }
}

/// <summary>The video pop-up: the intro and outro stories and the third video, locked below 30 completed missions.</summary>
public class VideoMenu : Behaviour
{
    public const float OpenTime = 0.15f;
    public const int ThirdVideoMissions = 30;
    public const string IntroSound = "introVideoPart1";
    public const float ThirdMusicDelay = 0.1f;
    public const int ThirdVideoMusic = 7007;
    public const string EndEvent = "end";
    public const string ExplosionEvent = "FULL_SCREEN_EXPLOSION";
    public const string BlueEvent = "BLUE_EFFECT";

    public CustomButton? video1Button;
    public CustomButton? video2Button;
    public CustomButton? video3Button;
    public CustomButton? closeButton;
    public GameObject? video3Lock;
    public SkeletonBehaviour? introVideo;
    public SkeletonBehaviour? outroVideo;
    public GameObject? videoPlayer;
    public GameObject? explosionTransition;
    public GameObject? electricTransition;
    public GameObject? blur;

    /// <summary>
    /// Holds the animation states that already have the handler. The key is the state object and
    /// not the story, so a story that gets a new state is listened to again.
    /// </summary>
    private readonly HashSet<SkeletonAnimationState> subscribed = new();

    public void Init()
    {
        Transform.LocalScale = Vector3.Zero;
        // Over the window that opens it.
        Transform.SetAsLastSibling();
        GameObject.SetActive(true);
        if (closeButton != null) closeButton.defaultAction = ClosePopUp;
        Transform.TweenScale(Vector3.One, OpenTime).SetEase(Ease.OutElastic).OnComplete(() =>
        {
            if (blur != null) blur.SetActive(true);
        });
        if (video1Button != null) video1Button.defaultAction = Video1;
        if (video2Button != null) video2Button.defaultAction = Video2;
        if (video3Button != null)
        {
            video3Button.defaultAction = Video3;
            // Off by default and switched on only in the branch that passes the check, so a
            // missing record, counted as 0 missions, leaves the third video locked.
            video3Button.SetInteractable(false);
            var record = MenuTexts.Record(nameof(VideoMenu));
            var done = record?.missionsCompleted ?? 0;
            // The limit itself unlocks: 29 completed missions keep the lock, 30 remove it. The
            // check runs at each opening, so progress made since the last one counts.
            if (done < ThirdVideoMissions)
            {
                if (video3Lock != null) video3Lock.SetActive(true);
            }
            else
            {
                if (video3Lock != null) video3Lock.SetActive(false);
                video3Button.SetInteractable(true);
            }
        }
    }

    public void Video1()
    {
        // Only the player is activated; introVideo's own active flag stays as it is, whereas
        // Video2 sets the flag of its story.
        ShowPlayer();
        MenuTexts.Play(IntroSound);
        Listen(introVideo);
    }

    public void Video2()
    {
        ShowPlayer();
        if (outroVideo != null) outroVideo.GameObject.SetActive(true);
        Listen(outroVideo);
    }

    public void Video3()
    {
        ShowPlayer();
        // The stop comes before the delayed start, so it cannot silence the track that begins 0.1
        // later.
        Globals.StopAllSounds();
        Tween.Sequence().AppendInterval(ThirdMusicDelay).AppendCallback(static () => MenuTexts.PlayMusic(ThirdVideoMusic)).SetTarget(this);
    }

    // The story plays over the pop-up that started it.
    private void ShowPlayer()
    {
        // Without a player this returns quietly but its callers carry on, so Video1 still plays
        // its sound.
        if (videoPlayer == null) return;
        videoPlayer.Transform.SetAsLastSibling();
        videoPlayer.SetActive(true);
    }

    // The handler's effects are the same however often it hears an event; it is attached once per story.
    private void Listen(SkeletonBehaviour? story)
    {
        var state = story != null ? story.AnimationState : null;
        // The null test comes first, so a story without a state is not recorded and the next play
        // tries again. Add returns false for a state already held, which prevents a second
        // subscription.
        if (state == null || !subscribed.Add(state)) return;
        state.Event += HandleAnimEvent;
    }

    public void HandleAnimEvent(TrackEntry? entry, SkeletonEvent? e)
    {
        // A null event or an unknown name matches no case and changes nothing. The end event hides
        // only the player, so the pop-up that started the story is in view again; the two
        // transitions are just switched on here.
        switch (e?.Name)
        {
            case EndEvent:
                if (videoPlayer != null) videoPlayer.SetActive(false);
                break;
            case ExplosionEvent:
                if (explosionTransition != null) explosionTransition.SetActive(true);
                break;
            case BlueEvent:
                if (electricTransition != null) electricTransition.SetActive(true);
                break;
        }
    }

    public void ClosePopUp() => GameObject.SetActive(false);

    public void AddListenertoSkeleton()
    {
    }

    public void RemoveAllVideoTexture()
    {
    }
}
