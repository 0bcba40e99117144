using System.Globalization;
using System.Numerics;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.LuaBridge;
using Game.Player;
using Game.Stages;

namespace Game.BattleUI;

/// <summary>
/// The battle HUD: one panel of the battle canvas that waits off screen at its hidden x and slides in when play
/// starts (<see cref="Init"/>). Other parts push values into it (coins, silver, diamonds, the special charge,
/// combo kills, notices, the full-screen flash); it pulls the mission progress every 0.5 s and the player's
/// energy every 0.03 s, reports the progress and the pause to the Lua layer, and hosts the pause button, the
/// auto-shoot switch, the combo lights that lead into berserk mode, the dash prompt and the attack-range ring.
/// Its timed steps carry <see cref="tweenId"/> and <see cref="schedulerId"/>.
/// </summary>
public partial class PlayerHud : Behaviour, IHudReports
{
    public const string EVENT_COMBO = ComboManager.EVENT_COMBO;
    public const string NewWaveEvent = "newWave";
    public const string ShowPlayerHudEvent = "show_player_hud";
    public const string HidePlayerHudEvent = "hide_player_hud";

    /// <summary>The Lua functions the HUD calls.</summary>
    public const string LuaGameProgress = "BattleManager.GameProgress";
    public const string LuaOpenPauseView = "BattleManager.OpenPauseView";
    public const string LuaUpgradeSkillHandle = "BattleManager.UpgradeSkillHandle";

    /// <summary>Seconds between progress refreshes and between energy refreshes.</summary>
    public const float ProgressInterval = 0.5f;

    /// <summary>The largest requirement whose progress lines are all made at once.</summary>
    public const int PreparedLinesMost = 1000;
    public const float EnergyInterval = 0.03f;

    /// <summary>Seconds of the slide in at the start of play, and of the slides out and back.</summary>
    public const float SlideInSeconds = 0.5f;
    public const float SlideSeconds = 0.1f;

    /// <summary>The mission whose HUD shows no progress text.</summary>
    public const int NoProgressMission = 28;

    /// <summary>The progress text's menu and key.</summary>
    public const string ProgressMenu = "InGameHud";
    public const string ProgressKey = "progress";

    /// <summary>The combo lights.</summary>
    public const int ComboLightCount = 10;

    /// <summary>The ring's sprite width in pixels is divided by this to give <see cref="atio"/>, and its scale takes this long.</summary>
    public const float RingPixelsPerAtio = 100f;
    public const float RingScaleSeconds = 0.5f;

    /// <summary>The full-screen flash: the sounds before and after it, its wait, fades and hold (unscaled seconds).</summary>
    public const int FlashStartSound = 5008;
    public const int FlashEndSound = 5009;
    public const float FlashSoundWait = 1.7f;
    public const float FlashFadeTime = 0.3f;
    public const float FlashHoldTime = 0.4f;

    public const string TweenIdPrefix = "PH";
    public const string SchedulerIdPrefix = "PHS";
    public const string ProgressIdPrefix = "PHP";

    // The id of the half-second progress loop; one loop runs however often play starts.
    private string progressId = string.Empty;

    // Set once the result screen is up: the HUD reports nothing more to the outer game.
    private bool reportsStopped;

    /// <summary>The HUD's panel; set in the scene (the HUD's own object).</summary>
    public GameObject? hudRoot;

    /// <summary>True once the HUD has been set up for play.</summary>
    public bool isInitialised;

    /// <summary>True when the portrait shows the white cat (the first-launch battle).</summary>
    public bool whitePortrait;

    public PlayerController? player;
    public Text? levelLabel;
    public Text? SkillNumLabel;
    public Text? coinsLabel;
    public Text? yinbiLabel;
    public Text? progressLabel;
    public Text? diamondLabel;
    public Image? diamondImg;
    public RectTransform? progressBarRect;
    public Image? xpBarFill;
    public Image? specialButtonFill;
    public Slider? progressBarFill;
    public GameObject? specialLabel;
    public CustomButton? desktopSpecialAbility;
    public Animator?[] comboAnims = new Animator?[ComboLightCount];
    public ComboManager? comboManagerObj;
    public GameObject? dashButtonContainer;
    public CustomButton? dashButtonConsole;
    public CustomButton? dashButtonConsoleGlyph;
    public Image? dashButtonDesktop;
    public Text? dashLabel;
    public Text? nextWaveTimerLabel;
    public GameObject? pauseButton;
    public GameObject? switchAutoShootButton;
    public Image? FlashImage;
    public RectTransform? notice;
    public Image? noticeBg;
    public Text? noticText;
    public TweenSequence noticSeq;
    public Text? LevelText;

    public bool canShowSpecialLabel;
    public bool allowSpecialGlow = true;
    public int comboLevel;
    public float initialX;
    public float initPosX;
    public float initPosY;
    public string tweenId = string.Empty;
    public string schedulerId = string.Empty;

    /// <summary>The survival kill count shown; the kill step writes it.</summary>
    public int survivalCurPoint;

    /// <summary>The special-ability charge last shown, as the rear gun sent it.</summary>
    public float specialBarValue;

    /// <summary>The attack-range ring around the player, and its sprite's width in pixels / 100.</summary>
    public Transform? attackCircle;
    public float atio = 0.1f;

    /// <summary>The looks of the auto-shoot switch, on and off.</summary>
    public Sprite? autoShootOnSprite;
    public Sprite? autoShootOffSprite;

    private RectTransform? rect;
    private bool created;
    private LuaFunctionHandle? gameProgress;
    private bool gameProgressMissing;
    private int shownTotal = -1;
    private int shownRequired = -1;
    private int shownAuto = -1;
    private string[] progressLines = [];
    private string? progressLinesLabel;
    private int progressLinesOf;
    private Action? updateProgress;
    private Action? updateEnergy;

    private RectTransform? Panel => rect ??= Transform as RectTransform;

    // ---------------- creation ----------------

    protected override void Start() => Create();

    // The steps of the HUD's start; run at most once, also when play starts before the HUD's own start.
    private void Create()
    {
        if (created) return;
        created = true;
        var id = GetInstanceID().ToString(CultureInfo.InvariantCulture);
        tweenId = TweenIdPrefix + id;
        schedulerId = SchedulerIdPrefix + id;
        progressId = ProgressIdPrefix + id;
        if (Panel != null) initialX = Panel.AnchoredPosition.X;
        if (comboManagerObj != null) comboManagerObj.Init();
        RegisterEvents();
        if (diamondLabel != null) diamondLabel.GameObject.SetActive(false);
        if (diamondImg != null) diamondImg.GameObject.SetActive(false);
    }

    private void RegisterEvents()
    {
        Observer.RegisterCustomEvent(GameObject, NewWaveEvent, OnNewWave);
        Observer.RegisterCustomEvent(GameObject, ShowPlayerHudEvent, static () => { });
        Observer.RegisterCustomEvent(GameObject, HidePlayerHudEvent, HideHud);
        Observer.RegisterCustomEvent(GameObject, DashPrompt.EndControllerDashTutorialEvent, () => DashPrompt.End(DashParts));
        Observer.RegisterCustomEvent(GameObject, DashPrompt.DashTutorialEvent, () => DashPrompt.Show(DashParts, player));
    }

    protected override void OnDestroy()
    {
        gameProgress?.Release();
        gameProgress = null;
        Observer.UnregisterAllCustomEventsOnObject(GameObject);
        if (tweenId.Length > 0) Tween.Kill(tweenId);
        if (schedulerId.Length > 0) Tween.Kill(schedulerId);
        if (progressId.Length > 0) Tween.Kill(progressId);
    }

    private DashPrompt.Parts DashParts => new(dashButtonContainer, dashButtonConsole, dashButtonConsoleGlyph, dashButtonDesktop, dashLabel);

    // ---------------- start of play ----------------

    /// <summary>Sets the HUD up at the start of play and slides it in.</summary>
    public virtual void Init()
    {
        Create();
        isInitialised = true;
        if (hudRoot != null) hudRoot.SetActive(true);
        var mission = CurrentMission;
        if (mission == 0) HideProgressBar();
        updateProgress ??= UpdateProgress;
        Tween.Kill(progressId);
        if (!reportsStopped)
        {
            Tween.Sequence().AppendCallback(updateProgress).AppendInterval(ProgressInterval).SetLoops(-1).SetId(progressId);
            // The handle the reports call through is taken now, so that the first report in play makes nothing.
            HoldGameProgress();
        }
        if (specialLabel != null) specialLabel.SetActive(false);
        var gm = GameManager.instance;
        if (gm != null) gm.SetSpecialGlow(false);
        player = gm != null ? gm.player : null;
        if (player == null) Log.Warning("PlayerHud.Init: there is no player; the HUD shows no energy, combo lights or ring");
        var progress = Progress;
        UpdateLevel(progress != null ? progress.playerLevel : 0);
        UpdateXpBar();
        UpdateHealthBar(100f);
        UpdateEnergyBar();
        UpdateComboBar(0);
        // Room for the counters' numbers and the points beside the progress line, which are set as characters.
        foreach (var label in (ReadOnlySpan<Text?>)[coinsLabel, yinbiLabel, diamondLabel]) label?.ReserveCharacters(CountChars);
        SkillNumLabel?.ReserveCharacters(2 * CountChars + 1);
        UpdateCoins();
        UpdateYinBi();
        InitSwitchAutoShoot();
        ShowSwitchState();
        updateEnergy ??= UpdateEnergyBar;
        Tween.Sequence().AppendCallback(updateEnergy).AppendInterval(EnergyInterval).SetLoops(-1);
        canShowSpecialLabel = true;
        // The ready label's callback, made with the HUD rather than when the special first fills.
        showReadyLabel ??= ShowReadyLabel;
        var panel = Panel;
        if (panel != null) initialX = panel.AnchoredPosition.X;
        InitProgressLabel();
        PrepareProgressLines();
        if (LevelText != null) LevelText.Content = Globals.g_currentStageName ?? string.Empty;
        if (panel != null)
        {
            panel.KillTweens();
            panel.TweenAnchorPos(new Vector2(0f, panel.AnchoredPosition.Y), SlideInSeconds).SetUpdate(true);
        }
        if (pauseButton != null) pauseButton.SetActive(mission != 0);
        var ringSprite = attackCircle != null ? attackCircle.GameObject.GetComponent<SpriteRenderer>() : null;
        if (ringSprite != null && ringSprite.Sprite != null && ringSprite.Sprite.Rect.Width > 0f) atio = ringSprite.Sprite.Rect.Width / RingPixelsPerAtio;
        SetAttributeSkillAddDistance();
    }

    protected override void LateUpdate()
    {
        // The ring stays on the player.
        if (attackCircle == null || player == null) return;
        var p = player.Transform.Position;
        attackCircle.Position = new Vector3(p.X, p.Y, attackCircle.Position.Z);
    }

    /// <summary>Switches the portrait to the white cat.</summary>
    public virtual void SetWhitePortrait() => whitePortrait = true;

    // ---------------- figures ----------------

    public void UpdateLevel(int level)
    {
        if (levelLabel != null) levelLabel.Content = level.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The XP fill: the XP over the XP this level needs (an empty bar when it needs none).</summary>
    public void UpdateXpBar()
    {
        if (xpBarFill == null) return;
        var progress = Progress;
        var needed = progress != null ? progress.xpRequiredThisLevel : 0;
        xpBarFill.FillAmount = needed > 0 ? Math.Clamp((float)progress!.playerXP / needed, 0f, 1f) : 0f;
    }

    /// <summary>The aircraft's energy bar from its stats.</summary>
    public void UpdateEnergyBar()
    {
        if (player == null) return;
        var s = player.Stats;
        if (s.maxEnergy > 0) player.SetEnergyhBar((float)(s.energy / s.maxEnergy * 100));
    }

    public void UpdateCoins()
    {
        var progress = Progress;
        if (coinsLabel != null) ShowCount(coinsLabel, progress != null ? progress.coins : 0);
    }

    /// <summary>Shows the battle's silver total in the silver label.</summary>
    public virtual void UpdateYinBi()
    {
        if (yinbiLabel != null) ShowCount(yinbiLabel, LuaBattleBridge.Instance.totalYinBi);
    }

    // The most characters of a number shown.
    private const int CountChars = 11;

    // A counter's number, written as characters: a pickup changes it, and that makes no string.
    private static void ShowCount(Text label, int count)
    {
        Span<char> digits = stackalloc char[CountChars];
        count.TryFormat(digits, out var written, default, CultureInfo.InvariantCulture);
        label.SetContent(digits[..written]);
    }

    /// <summary>Shows the diamond counter (hidden until the first diamond) with the battle's diamonds.</summary>
    public void UpdateDiamonds()
    {
        if (diamondImg != null && !diamondImg.GameObject.ActiveSelf) diamondImg.GameObject.SetActive(true);
        if (diamondLabel == null) return;
        if (!diamondLabel.GameObject.ActiveSelf) diamondLabel.GameObject.SetActive(true);
        ShowCount(diamondLabel, LuaBattleBridge.Instance.totalDiamond);
    }

    // ---------------- progress ----------------

    /// <summary>The first progress text: the points of the requirement, and the automatic points beside it.</summary>
    public void InitProgressLabel()
    {
        if (CurrentMission == NoProgressMission || Globals.isBossMode || progressLabel == null) return;
        if (progressBarFill != null) progressBarFill.Value = 0f;
        if (InSurvival)
        {
            UpdateSurvivalProgress();
            return;
        }
        var mission = Mission;
        var total = ShownPoints(mission);
        var auto = mission != null ? mission.autoKillPoints : 0;
        var required = mission != null ? mission.totalPointsRequired : 0;
        ShowProgressTexts(progressLabel, total, auto, required);
    }

    /// <summary>Every 0.5 s: the progress text and bar, and the progress (points over the requirement) to the Lua layer.</summary>
    public void UpdateProgress()
    {
        if (progressLabel == null) return;
        if (InSurvival)
        {
            UpdateSurvivalProgress();
            return;
        }
        var mission = Mission;
        var total = ShownPoints(mission);
        var required = mission != null ? mission.totalPointsRequired : 0;
        var auto = mission != null ? mission.autoKillPoints : 0;
        // The texts are made again only when a number changed, so the steady battle makes no garbage.
        if (total != shownTotal || required != shownRequired || auto != shownAuto)
        {
            shownTotal = total;
            shownRequired = required;
            shownAuto = auto;
            ShowProgressTexts(progressLabel, total, auto, required);
        }
        // A mission that requires no points shows no progress rather than a quotient that is no number.
        var fraction = required != 0 ? (float)total / required : 0f;
        ReportProgress(fraction);
        if (progressBarFill != null) progressBarFill.Value = fraction;
    }

    // "BattleManager.GameProgress" through a handle kept for the battle; a missing function is looked up (and
    // logged) once.
    private void ReportProgress(float fraction)
    {
        var progress = HoldGameProgress();
        if (progress == null) return;
        try
        {
            progress.Call(fraction);
        }
        catch (LuaCallException e)
        {
            Log.Error($"PlayerHud: {LuaGameProgress} failed: {e.Message}");
        }
    }

    // The handle of the progress function, looked up while the reports go on and there is a Lua state; none else.
    private LuaFunctionHandle? HoldGameProgress()
    {
        if (gameProgressMissing || reportsStopped) return null;
        var lua = LuaManager.Instance;
        if (lua.LuaState_ == null) return null;
        if (gameProgress == null || !gameProgress.IsAlive)
        {
            gameProgress = lua.GetFunction(LuaGameProgress);
            if (gameProgress == null) gameProgressMissing = true;
        }
        return gameProgress;
    }

    /// <summary>The result screen is up: the progress loop ends and the HUD reports nothing more to the outer game.</summary>
    public void StopReports()
    {
        reportsStopped = true;
        if (progressId.Length > 0) Tween.Kill(progressId);
    }

    public void HideProgressBar()
    {
        if (progressBarRect != null) progressBarRect.GameObject.SetActive(false);
    }

    // A chain of stages counts the stages done (a kill inside a stage is no stage); other missions their points.
    private static int ShownPoints(MissionManager? mission)
    {
        if (mission == null) return 0;
        return mission.missionType == Globals.MissionTypeStages ? Math.Max(0, mission.stage - 1) : mission.totalPoints;
    }

    private static string ProgressText() => DashPrompt.MenuText(ProgressMenu, ProgressKey);

    // ---------------- showing and hiding ----------------

    /// <summary>Slides the panel out to its hidden x (a slide under way stops: the last slide asked for wins).</summary>
    public virtual void HideHud()
    {
        var panel = Panel;
        if (panel == null) return;
        panel.KillTweens();
        panel.TweenAnchorPosX(initialX, SlideSeconds).SetUpdate(true);
    }

    /// <summary>Slides the panel back in and shows the pause button.</summary>
    public void ShowHud()
    {
        var panel = Panel;
        if (panel != null)
        {
            panel.KillTweens();
            panel.TweenAnchorPosX(0f, SlideSeconds).SetUpdate(true);
        }
        if (pauseButton != null) pauseButton.SetActive(true);
    }

    public void SetInitialPosition(Vector2 pos)
    {
        initPosX = pos.X;
        initPosY = pos.Y;
    }

    public Vector2 GetInitialPosition() => new(initPosX, initPosY);

    // ---------------- attack range ----------------

    /// <summary>Scales the ring over 0.5 s to the attack range with its in-battle upgrade (attribute 5).</summary>
    public virtual void SetAttributeSkillAddDistance()
    {
        if (attackCircle == null) return;
        var bridge = LuaBattleBridge.Instance;
        const int range = (int)Globals.UpgradeSkillAttibute.攻击距离;
        var count = bridge.GetSkillAttributeCount(range);
        var percent = bridge.GetSkillAttributePercent(range);
        var scale = (percent / 10000f + 1f) * (Globals.whiteCatAssistDirection + count) * 2f / atio;
        attackCircle.KillTweens();
        attackCircle.TweenScale(new Vector3(scale, scale, 1f), RingScaleSeconds);
    }

    // ---------------- doing nothing ----------------

    /// <summary>The HUD's own health bar takes no part in the battle: the aircraft's small bar shows health.</summary>
    public virtual void UpdateHealthBar(float percentage)
    {
    }

    /// <summary>Refreshes the battle figures; they come with the HUD's figure panel.</summary>
    public virtual void UpdateBattleUI()
    {
    }

    public void InitSwitchAutoShoot()
    {
    }

    // ---------------- helpers ----------------

    private static FileHandler? Progress => GameData.instance?.fileHandler;

    private static int CurrentMission => Progress?.currentMission ?? 0;

    private static MissionManager? Mission
    {
        get
        {
            var gm = GameManager.instance;
            return gm != null ? gm.missionManager : null;
        }
    }

    private static string Number(int v) => v.ToString(CultureInfo.InvariantCulture);

    // A Lua call of the HUD: skipped without a Lua state; a missing function is skipped by the Lua manager and a
    // failing one is logged, and the battle goes on.
    private static void CallLua<T>(string name, T arg)
    {
        var lua = LuaManager.Instance;
        if (lua.LuaState_ == null) return;
        try
        {
            lua.RunLuaFunction(name, arg);
        }
        catch (LuaCallException e)
        {
            Log.Error($"PlayerHud: {name} failed: {e.Message}");
        }
    }

    private static void CallLua(string name)
    {
        var lua = LuaManager.Instance;
        if (lua.LuaState_ == null) return;
        try
        {
            lua.RunLuaFunction(name);
        }
        catch (LuaCallException e)
        {
            Log.Error($"PlayerHud: {name} failed: {e.Message}");
        }
    }
}
