/*
 * Runs the title scene and its start list. Start calls Init, which restores sound and battle
 * state, picks the title animation and reaches ReadyToGo, which has StartMenu.InitStartMenu fill
 * the list. Choosing the start entry runs StartMenu.StartTransition, which ends by loading the
 * world map scene. Flags that outlive the scene sit in the static Globals and Configuration and in
 * the stored Preferences, so the order in which Init reads and clears them matters. In debug mode
 * Update also listens for four keys that open cheat pop-ups or show the frame counter.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Game.BattleUI;
using Game.Foundation;
using Game.LuaBridge;

namespace Game.Menus;

/// <summary>
/// The title screen: on start it resets the sound flags from the store, plays the title music and the title
/// animation, runs the first-launch step on the first title ever, asks once about notifications and shows the
/// start list. A developer layer (four keys and a cheat panel) works only when the scene is marked as a debug
/// build: on a desktop keyboard a stray R would otherwise wipe the saved progress and C grant coins.
/// </summary>
public class MainMenu : Behaviour
{
    public const string FirstLaunchKey = SplashManager.FirstLaunchKey;
    public const string DashTutorialKey = "DashTutorial";
    public const string AskForNotificationKey = "askForNotification";
    /// <summary>
    /// Despite the names of these two constants, a stored 0 or a missing key means sound is
    /// allowed; any other value switches it off.
    /// </summary>
    public const string MusicOffKey = "xmMusic";
    public const string SoundOffKey = "xmSound";
    public const string SaveGameEvent = "SHOW_SAVE_GAME_UI";
    public const int TitleMusic = 7010;

    public const string BeforeEntry = "BeforeEntry";
    public const string Entry = "Entry";
    public const string Idle = "idle";
    public const string MenuToOptions = "MenuToOptions";
    public const string MenuToMap = "MenuToMap";
    public const string MenuToMap3 = "MenuToMap3";
    public const string MenuToMapSound = "menuToMap";
    public const float MixTime = 0.15f;

    public const float NotificationDelay = 0.5f;
    public const float SaveGameUiWait = 0.25f;

    /// <summary>The title animation's scale on screens at least twice as wide as high, and on the others.</summary>
    public static readonly Vector3 WideScale = new(0.65f, 0.55f, 0f);
    public static readonly Vector3 NarrowScale = new(0.55f, 0.55f, 0f);

    public const int QuickLoadLowest = 1;
    /// <summary>
    /// The range is also written out in QuickLoadError, and the amount of CheatCoins in
    /// CoinsQuestion; change the texts together with the numbers.
    /// </summary>
    public const int QuickLoadHighest = 32;
    public const int CheatCoins = 1000000;
    public const int RepairedCoins = 1000;
    public const string CheatTitle = "CHEAT MENU";
    public const string QuickLoadTitle = "Quick Load";
    public const string QuickLoadMessage = "Mission Number";
    public const string QuickLoadErrorTitle = "Error";
    public const string QuickLoadError = "MISSION NUMBER MUST BE \n A NUMBER BETWEEN 1-32";
    public const string ResetQuestion = "ARE YOU SURE YOU WANT \n TO RESART GAMESTATE?";
    public const string CoinsQuestion = "GET 1000000 coins?";
    public const string GodOn = "GOD MODE : ON";
    public const string GodOff = "GOD MODE : OFF";
    public const string DieQuickOnAtStart = "DIE QUICK MODE : ON";
    public const string DieQuickOn = "DIE QUICK MODE: ON";
    public const string DieQuickOff = "DIE QUICK MODE: OFF";

    /// <summary>
    /// Registers a reset that puts the default probe back, so a replaced NetworkState does not stay
    /// in this static field after the registry runs its resets.
    /// </summary>
    static MainMenu() => ResetRegistry.Register(nameof(MainMenu), static () => NetworkState = DefaultNetworkState);

    private static NetworkReachability DefaultNetworkState() => DeviceInfo.Reachability;

    /// <summary>The device's network state as the title reads it (tests put their own in).</summary>
    public static Func<NetworkReachability> NetworkState = DefaultNetworkState;

    public StartMenu? startMenu;
    public SkeletonBehaviour? titleAnimation;
    /// <summary>
    /// Read once by Init, which then clears it.
    /// </summary>
    public bool _allowContinue;
    /// <summary>
    /// Gates both the cheat layer in Init and the keys in Update.
    /// </summary>
    public bool isDebugMode;
    public GameObject? cheatLayer;
    public CustomButton? cheatButton;
    public GameObject? cheatButtonsContainer;
    public Text? godModeLabel;
    public Text? dieModeLabel;
    public PopUp? notificationPopUp;
    public PopUp? notificationPopUp2;
    public GameObject? frameCounter;

    /// <summary>How often the start list was built (the offline start builds it once too).</summary>
    public int readyCount;

    protected override void Start() => Init();

    protected override void OnDestroy()
    {
        // Leaving the title stops every tween and timed sequence of the program.
        Tween.KillAll();
    }

    public void Init()
    {
        // Sound volume and battle speed are not owned by this scene, so they are put back here
        // whatever the previous scene left in them.
        Globals.StopAllSounds();
        Globals.g_SoundVolume = 1f;
        LuaBattleBridge.Instance.PauseOrResumeBattle(1f);
        // A missing key reads as 1, so a fresh install counts as a first launch; FirstLaunch
        // stores 0 and later runs skip it.
        if (Preferences.GetInt(FirstLaunchKey, 1) == 1) FirstLaunch();
        Globals.AllowBgMusic = Preferences.GetInt(MusicOffKey, 0) == 0;
        Globals.AllowMusic = Preferences.GetInt(SoundOffKey, 0) == 0;
        if (Globals.AllowBgMusic) MenuTexts.PlayMusic(TitleMusic);
        // Screen size is read only here, so a later resize leaves the title's scale as it is.
        if (titleAnimation != null) titleAnimation.Transform.LocalScale = TitleScale(Screen.Width, Screen.Height);

        // Taken before the flag is cleared further down, because both the choice of animation and
        // the notification step depend on it.
        var firstTitle = Configuration.FIRSTTIME;
        var state = titleAnimation != null ? titleAnimation.AnimationState : null;
        if (titleAnimation != null)
        {
            // The first title plays only the drop-in here; ReadyToGo queues the entry and the idle
            // loop behind it.
            if (firstTitle) titleAnimation.SetAnimation(0, BeforeEntry, false);
            else
            {
                titleAnimation.SetAnimation(0, Entry, false);
                titleAnimation.AddAnimation(0, Idle, true);
            }
        }
        if (state != null)
        {
            // Blends from the idle loop into either exit animation over 0.15 seconds instead of
            // switching in one frame.
            state.SetMix(Idle, MenuToOptions, MixTime);
            state.SetMix(Idle, MenuToMap, MixTime);
            state.Event += (entry, e) => HandleAnimEvent(entry, e);
        }
        InitVariables();
        if (_allowContinue)
        {
            titleAnimation?.SetAnimation(0, MenuToMap3, false);
            MenuTexts.Play(MenuToMapSound);
        }
        // Runs only on the first title after the program starts, so coming back to the title later
        // does not raise the stored count. The half-second wait is a tween, so it is dropped if
        // the title is destroyed first.
        if (firstTitle) Tween.Sequence().AppendInterval(NotificationDelay).AppendCallback(NotificationStep).SetTarget(this);
        _allowContinue = false;
        if (IsOffline()) ReadyToGo();
        Globals.backFromGame = false;
        // From here on a return to the title takes the shorter path, with the entry animation at
        // once and no notification step.
        Configuration.FIRSTTIME = false;
        Observer.RegisterCustomEvent(GameObject, SaveGameEvent, static () => Tween.Sequence().AppendInterval(SaveGameUiWait));
        // Offline the list is already built above: a second build would double its entries.
        if (readyCount == 0) ReadyToGo();

        if (isDebugMode)
        {
            if (cheatLayer != null) cheatLayer.SetActive(true);
            if (cheatButton != null) cheatButton.defaultAction = ShowCheatButtonsCallBack;
            // The two cheat flags are static and may already be on when the title loads, so the
            // labels are matched to them here; when a flag is off its label keeps its scene text.
            if (Globals.DONTDIE && godModeLabel != null) godModeLabel.Content = GodOn;
            if (Globals.DIEQUICK && dieModeLabel != null) dieModeLabel.Content = DieQuickOnAtStart;
        }
        else if (cheatLayer != null) cheatLayer.SetActive(false);
    }

    /// <summary>(0.65, 0.55, 0) when the width is at least twice the height (whole quotient), else (0.55, 0.55, 0); a height of 0 gives the second.</summary>
    public static Vector3 TitleScale(int width, int height)
    {
        // Integer division drops the fraction: 2340 by 1080 gives 2 and the wide scale, while 2159
        // by 1080 gives 1 and the narrow one.
        var quotient = height == 0 ? 0 : width / height;
        return quotient >= 2 ? WideScale : NarrowScale;
    }

    private static bool IsOffline()
    {
        var state = NetworkState();
        switch (state)
        {
            case NetworkReachability.NotReachable:
                return true;
            case NetworkReachability.ReachableViaCarrierDataNetwork:
            case NetworkReachability.ReachableViaLocalAreaNetwork:
                return false;
            default:
                // An unrecognised state only logs. Online and offline both end with one list build
                // in Init, so the answer decides just how early that happens.
                Log.Warning($"MainMenu: unknown network state {(int)state}; taken as online");
                return false;
        }
    }

    /// <summary>
    /// Prepares the stored state for a new player. Init calls it before reading the sound flags and
    /// before its own InitVariables call, so the coin repair and the experience reset run twice on
    /// this path, with the same outcome.
    /// </summary>
    public void FirstLaunch()
    {
        Log.Info("first launch");
        InitVariables();
        var record = MenuTexts.Record(nameof(MainMenu));
        if (record != null) record.ResetXpRequiredThisLevel();
        Preferences.SetInt(FirstLaunchKey, 0);
        Preferences.SetInt(DashTutorialKey, 1);
        if (record != null) record.SaveData(true);
        else Preferences.Save();
    }

    /// <summary>
    /// Repairs the loaded record: a negative coin count becomes 1000, while 0 is valid and stays.
    /// Without a record it does nothing. Init, FirstLaunch and ResetYes share it.
    /// </summary>
    public void InitVariables()
    {
        var record = MenuTexts.Record(nameof(MainMenu));
        if (record == null) return;
        if (record.coins < 0) record.coins = RepairedCoins;
        record.ResetXpRequiredThisLevel();
    }

    /// <summary>
    /// Starts the entry animation and builds the start list. Each call appends to the list again,
    /// so Init checks readyCount before making its later call.
    /// </summary>
    public void ReadyToGo()
    {
        readyCount++;
        if (titleAnimation != null)
        {
            // The first title's drop-in plays to its end before the entry; setting the entry at once would cut it
            // in the frame it starts.
            var playing = titleAnimation.AnimationState?.GetCurrent(0);
            // True while the drop-in is still running, as on the first title, where Init set it
            // moments earlier. Once its time reaches the duration, or another animation is on
            // track 0, the entry is set directly.
            if (playing != null && playing.Animation.Name == BeforeEntry && playing.TrackTime < playing.Animation.Duration)
            {
                // Something already queued behind the drop-in means the pair is in place; adding
                // it again would play the entry twice.
                if (playing.Next == null)
                {
                    titleAnimation.AddAnimation(0, Entry, false);
                    titleAnimation.AddAnimation(0, Idle, true);
                }
            }
            else
            {
                titleAnimation.SetAnimation(0, Entry, false);
                titleAnimation.AddAnimation(0, Idle, true);
            }
        }
        if (startMenu != null) startMenu.InitStartMenu();
        else Log.Warning("MainMenu: no start list");
    }

    /// <summary>Counts the runs that reached the title; only the step from 1 to 2 asks about notifications.</summary>
    public void NotificationStep()
    {
        var n = Preferences.GetInt(AskForNotificationKey, 0);
        // Stored before the pop-up check, so the count rises even when there is no pop-up to show.
        // A stored 0 becomes 1 silently, 1 becomes 2 and asks, and from 2 on it stays silent.
        Preferences.SetInt(AskForNotificationKey, n + 1);
        if (n != 1) return;
        if (notificationPopUp == null)
        {
            Log.Warning("MainMenu: no notification pop-up");
            return;
        }
        notificationPopUp.CreateAsConfirmDialogue(
            MenuTexts.Get(MenuTexts.NotificationsTable, "allowNotificationHeading"),
            MenuTexts.TwoLines(MenuTexts.NotificationsTable, "allowNotificationText1", "allowNotificationText2"),
            static () => { }, false);
    }

    protected override void Update()
    {
        if (!isDebugMode) return;
        // An open pop-up swallows the shortcuts, so letters typed into its input field do not
        // trigger them.
        if (notificationPopUp != null && notificationPopUp.IsOpen()) return;
        if (Input.GetKeyUp(Key.Q)) QuickLoadCallBack();
        if (Input.GetKeyUp(Key.R)) ResetCallBack();
        if (Input.GetKeyUp(Key.C)) SetCoinsCallBack();
        if (Input.GetKeyUp(Key.F)) ShowFpsCallBack();
    }

    // ---------------- developer actions ----------------

    public void QuickLoadCallBack()
    {
        if (notificationPopUp == null) return;
        // The input pop-up's OK runs QuickLoadCheck, which reads the number back from the same
        // pop-up's text field.
        notificationPopUp.SetOkButtonDefaultAction(QuickLoadCheck);
        notificationPopUp.CreateInputPopup(QuickLoadTitle, QuickLoadMessage);
    }

    /// <summary>The quick load's OK: a whole number from 1 to 32 loads that mission's progress; anything else shows the error.</summary>
    public void QuickLoadCheck()
    {
        var text = notificationPopUp?.GetTextField()?.Text ?? string.Empty;
        var record = MenuTexts.Record(nameof(MainMenu));
        // NumberStyles.None accepts digits only: "7" and "07" both give 7, while an empty text, "
        // 7", "+7" and "-7" fail to parse. "0" and "33" parse but fall outside the range.
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= QuickLoadLowest && n <= QuickLoadHighest)
        {
            // Without a record nothing is changed, yet the pop-up still closes as it does on
            // success.
            if (record != null)
            {
                record.currentMission = n;
                record.missionsCompleted = n;
                record.missionUnlock = 0;
                record.coins = CheatCoins;
                record.SaveData(true);
            }
            notificationPopUp?.ExitCallback();
            return;
        }
        Log.Info($"MainMenu: quick load '{text}' is no mission number from {QuickLoadLowest} to {QuickLoadHighest}");
        // The error uses the second pop-up, because the first one still holds the input being
        // rejected.
        notificationPopUp2?.CreateAsMessage(QuickLoadErrorTitle, QuickLoadError, false);
    }

    public void ResetCallBack()
    {
        notificationPopUp?.CreateAsConfirmDialogue(CheatTitle, ResetQuestion, ResetYes, false);
    }

    /// <summary>
    /// Runs only after the confirm dialogue. The record is emptied, read again and saved, and then
    /// gets the same repair as at the start of the title.
    /// </summary>
    private void ResetYes()
    {
        var record = MenuTexts.Record(nameof(MainMenu));
        if (record == null) return;
        record.EmptyData();
        record.ReadData();
        record.SaveData(true);
        InitVariables();
        record.ResetXpRequiredThisLevel();
    }

    public void SetCoinsCallBack()
    {
        // The record is looked up when the player confirms, not when the dialogue opens, so the
        // callback captures nothing.
        notificationPopUp?.CreateAsConfirmDialogue(CheatTitle, CoinsQuestion, static () =>
        {
            var record = MenuTexts.Record(nameof(MainMenu));
            if (record == null) return;
            record.coins = CheatCoins;
            record.SaveData(true);
        }, false);
    }

    public void ShowFpsCallBack()
    {
        // Only switches the counter on; pressing F again has no further effect.
        if (frameCounter != null) frameCounter.SetActive(true);
    }

    public void GodModeCallBack()
    {
        // The flag is static, so the choice carries over into the scenes loaded after the title.
        Globals.DONTDIE = !Globals.DONTDIE;
        if (godModeLabel != null) godModeLabel.Content = Globals.DONTDIE ? GodOn : GodOff;
    }

    public void DieQuickCallBack()
    {
        Globals.DIEQUICK = !Globals.DIEQUICK;
        if (dieModeLabel != null) dieModeLabel.Content = Globals.DIEQUICK ? DieQuickOn : DieQuickOff;
    }

    public void ShowCheatButtonsCallBack()
    {
        // Flips the panel's own active flag, so the same button opens and closes it.
        if (cheatButtonsContainer != null) cheatButtonsContainer.SetActive(!cheatButtonsContainer.ActiveSelf);
    }

    // Hooks for scene bindings and the title animation's events; the title has no steps of its own for them.
    public void PlayButtonCallback()
    {
    }

    public void MapButtonCallback()
    {
    }

    public void ShopButtonCallback()
    {
    }

    public void PlayButtonCallbackWithValue(int value)
    {
    }

    public void ReadGameStateFile(string name)
    {
    }

    public void initController()
    {
    }

    public void updateTrackPosition(float position)
    {
    }

    public void HandleAnimEvent(TrackEntry? entry, SkeletonEvent? e)
    {
    }
}

/// <summary>The title's start list: the start entry (the transition to the world map) and the load-game entry.</summary>
public class StartMenu : BaseMenu
{
    public const int StartExitIndex = 2;
    public const float EntryMoveTime = 1.5f;
    public const float StartEntryY = 50f;
    public const float LoadEntryY = 0f;
    public const float FadeWait = 0.3f;
    public const float FadeTime = 0.1f;
    /// <summary>
    /// The scene loaded for the world map is named "MainMenu", like the title's class; do not take
    /// it for the title scene.
    /// </summary>
    public const string WorldMapScene = "MainMenu";

    public Image? fadeImage;
    public Color fadeColor = Color.Black;
    public SkeletonBehaviour? transitionAnimation;
    public MainMenuButton? gameCenterButton;
    public MainMenuButton? startButton;
    public MainMenuButton? optionsButton;
    public MainMenuButton? loadGameButton;
    public MainMenuButton? quitButton;

    /// <summary>
    /// Fills buttonsList in display order. Start comes first and load game second; a missing start
    /// button moves load game to index 0. It does not clear the list beforehand, so it must run
    /// once per title. The options and quit buttons are hidden, and the game center button gets
    /// empty actions and stays out of the list.
    /// </summary>
    public void InitStartMenu()
    {
        selectedPosition = 1;
        exitIndex = StartExitIndex;
        clickSound = DefaultClickSound;
        if (gameCenterButton != null)
        {
            gameCenterButton.InitVariables(" ", static () => { }, string.Empty, false, 0);
            gameCenterButton.SetSelectedFunc(static () => { });
            gameCenterButton.SetUnSelectedFunc(static () => { });
        }
        Add(startButton, MenuTexts.Get(MenuTexts.MainmenuTable, "start"), StartTransition, StartEntryY);
        if (optionsButton != null) optionsButton.GameObject.SetActive(false);
        Add(loadGameButton, MenuTexts.Get(MenuTexts.MainmenuTable, "loadGame"), static () => { }, LoadEntryY);
        if (quitButton != null) quitButton.GameObject.SetActive(false);
        // Index 0 is the first entry added, so the highlight drawn by UpdateSelected needs the
        // buttons to be in the list already.
        selectedPosition = 0;
        UpdateSelected();
        Init();
    }

    /// <summary>
    /// Sets up one entry, appends it to the list and slides it to height y over 1.5 seconds, fast
    /// at first and then slowing. A missing button is skipped, so the list holds no null entries.
    /// </summary>
    private void Add(MainMenuButton? button, string label, Action action, float y)
    {
        if (button == null) return;
        button.InitVariables(label, action, string.Empty, false, 0);
        buttonsList.Add(button);
        // Falls back to the transform when the button has not stored its rectangle; if that is no
        // RectTransform either, the entry is listed but does not move.
        var rect = button.rectTransform ?? button.Transform as RectTransform;
        rect?.TweenAnchorPosY(y, EntryMoveTime).SetEase(Ease.OutExpo);
    }

    /// <summary>The start entry: the list goes, the music stops, the transition plays, the screen fades and the world map loads.</summary>
    public void StartTransition()
    {
        // Hiding the list first keeps its entries from being pressed again while the transition
        // runs.
        GameObject.SetActive(false);
        var audio = Presentation.AudioManager.instance;
        if (audio != null) audio.StopMusic();
        MenuTexts.Play(MainMenu.MenuToMapSound);
        transitionAnimation?.SetAnimation(0, MainMenu.MenuToMap3, false);
        var fade = fadeImage;
        if (fade != null)
        {
            fade.GameObject.SetActive(true);
            fade.Color = fadeColor;
        }
        // The load comes 0.3 + 0.1 = 0.4 seconds after the press, or 0.3 seconds when there is no
        // fade image. The wait does not follow the length of the transition animation, so a longer
        // animation needs a longer FadeWait.
        var seq = Tween.Sequence().AppendInterval(FadeWait);
        if (fade != null) seq.Append(fade.TweenFade(1f, FadeTime));
        seq.AppendCallback(static () => SceneManager.LoadScene(WorldMapScene));
    }
}
