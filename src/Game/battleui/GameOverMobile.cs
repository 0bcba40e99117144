using System.Globalization;
using System.Numerics;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.LuaBridge;
using Game.Presentation;

namespace Game.BattleUI;

/// <summary>
/// The result screen that ends every battle: it stops the battle, tells the Lua layer, shows the outcome, the kill
/// counter, the coins and the XP bar, runs the chest and the reward lists, and offers the buttons through which the
/// player leaves; every way out hands the battle's result string to a "BattleManager." function.
/// </summary>
public partial class GameOverMobile : Behaviour
{
    // Lua functions of the outer game.
    public const string LuaEnd = "BattleManager.End";
    public const string LuaEndStage = "BattleManager.EndStage";
    public const string LuaSaveStageScore = "BattleManager.SaveStageScore";
    public const string LuaBattleEndShowBtn = "BattleManager.BattleEndShowBtn";
    public const string LuaGetGoodsNum = "BattleManager.getGoodsNum";
    public const string LuaBattleEndAndNextMission = "BattleManager.BattleEndAndNextMission";
    public const string LuaBattleEnd = "BattleManager.BattleEnd";
    public const string LuaGetDoubleRewardByAD = "BattleManager.GetDoubleRewardByAD";

    /// <summary>The event the unlock screens send when they close.</summary>
    public const string NeedOpenRewardEvent = "needOpenReward";

    /// <summary>The child path of the challenge tip under the next-mission button.</summary>
    public const string ChallengTipPath = "BottomButtonsContainer/LayoutGroup/NextButton/ChallengTip";

    /// <summary>The key goods whose count the challenge tip shows.</summary>
    public const int KeyGoodsId = 1001;

    public const string PanelFadeInTrigger = "FadeIn";
    public const string ChestIdleAnimation = "chestIdle";
    public const string ChestOpenAnimation = "chestOpen";
    public const string ChestRaysAnimation = "rays";
    public const string LostDescription = "好可惜，离通关仅一步之遥";
    public const string LostProgressHint = "飞机升星、装备升级、更换伙伴能让你通关更轻松";
    public const string GameOverLogLine = "-------游戏结束-------";

    // Destinations of "BattleManager.BattleEnd".
    public const int DestinationMap = 0;
    public const int DestinationPlane = 1;
    public const int DestinationEquipment = 2;
    public const int DestinationShop = 3;

    // Timeline of the screen, seconds after Show.
    public const float XpFadeAt = 0.5f;
    public const float XpFadeSeconds = 0.5f;
    public const float XpStartAt = 0.9f;
    public const float CoinsFadeAt = 1f;
    public const float CoinsFadeSeconds = 0.5f;
    public const float ChallengeFadeAt = 1.5f;
    public const float ChallengeFadeSeconds = 0.5f;
    public const float KillsCountAt = 2f;
    public const float KillsCountSeconds = 1.5f;
    public const float PanelFadeInAt = 1f;
    public const float ChestDropWait = 1.6f;
    public const float ChestShowWait = 0.4f;
    public const float ChestScaleSeconds = 0.2f;
    public const float LossButtonsAt = 1.5f;
    public const float WinButtonsExtra = 1.25f;
    public const float ButtonLockSeconds = 1f;
    // A reward list (a win's, or a loss's dropped goods) lowers the button row under it to -298, wholly on the screen
    // (the row of a loss without drops stands at -210).
    public const float WonButtonsDrop = 88f;
    public const float ChestShakeDesign = 30f;
    public const int ChestShakes = 5;
    public const float BossImageDelay = 2f;

    /// <summary>The layout the screen's art is drawn for.</summary>
    public const float DesignWidth = 1920f;
    public const float DesignHeight = 1080f;

    public GameObject? missionMenu, bossMenu, bossLoseMenu;
    public Animator? objectContainer, bossContainer;
    public Image? fadeLayer;
    public Text? defeatedLabel, killsLabel, coinsLabel, bossCoinsLabel, descLabel, progressLabel;
    public Text? faildDesLabel;
    public XPBar? xpbar, bossXpBar;
    public SkeletonBehaviour? bossCoin, chest, bossChest;
    public GameObject? buttonsContainer;
    public CustomButton? shopButton, equipmentButton, airPlaneButton, hqButton, retryButton, nextButton, ADButton;
    public GameObject? chestButton, chestButtonBoss;
    public SkeletonBehaviour?[] bossAnimation = [];
    public GameObject? item, coinItem;
    public RectTransform? itemContent, itemContent2;
    public Text? challengDes;
    public GameObject? title_bg_01, title_bg_02, Txt_FaildTip, ChallengTipGo;
    public Text? keyNum;

    public int currentMissionPlayed;
    public List<CustomButton> buttonList = new();
    public int selectedButton;
    public bool disableMenu;
    public int xpReceivedFromMission;
    public int rewardCoins;
    public bool hasChestDropped;
    public string tweenId = "GOM";
    public string schedulerId = "GOMS";
    public int totalKillsCount;
    public bool missionSequencePlayed;
    public float incrementorTime = 1f;
    public Vector3 initButtonsContainerLocalPosition;
    public string? endBattleParams;
    public int _prizeID;
    public int _challengExtrePrizeID;
    public bool isBossMenu;
    public List<GameObject> _rewardList = new();
    public TweenSequence _disableMenuSeq;

    /// <summary>Whether the battle was won when the screen opened.</summary>
    public bool isWin;

    /// <summary>
    /// Opens the scene's unlock screens on the first win of a mission that unlocks something; answers whether they
    /// opened (they send "needOpenReward" when they close). Without it the reward list shows at once.
    /// </summary>
    public Func<bool>? openUnlockScreens;

    private bool awoken;
    private bool shown;

    private static FileHandler? Progress => GameManager.instance?.Progress ?? GameData.instance?.fileHandler;

    private static bool Won => Globals.isMissionComplete;

    private static CatMainStage.Types.Item? Stage => Globals.g_currentStageData;

    private static int StageKind => Stage?.FrontType ?? 0;

    protected override void Awake() => Wake();

    private void Wake()
    {
        if (awoken) return;
        awoken = true;
        var id = GetInstanceID().ToString(CultureInfo.InvariantCulture);
        tweenId = "GOM" + id;
        schedulerId = "GOMS" + id;
        if (buttonsContainer != null) initButtonsContainerLocalPosition = buttonsContainer.Transform.LocalPosition;
        var tip = Transform.Find(ChallengTipPath);
        if (tip != null)
        {
            ChallengTipGo = tip.GameObject;
            keyNum = tip.GameObject.GetComponentInChildren<Text>(true);
        }
    }

    protected override void Update() => CheckInput();

    /// <summary>
    /// Opens the screen: the bridge learns that it is up and stops taking skills, the battle is switched off, the
    /// screen shows its timeline and the Lua layer hears that the battle ended. A second call is ignored.
    /// </summary>
    public virtual void Show(int kills, int missionPlayed, bool boss)
    {
        if (shown)
        {
            Log.Warning("GameOverMobile.Show: the result screen is already shown; the second call is ignored");
            return;
        }
        shown = true;
        isWin = Won;
        var bridge = LuaBattleBridge.Instance;
        bridge.gameOver = this;
        bridge.GameOverMovileIsShow = true;
        GameManager.instance?.ClearAllBattle();
        bridge.stopSendSkill = true;
        // From here on the outer game hears nothing more of the battle and no skill casts.
        var hud = GameManager.instance != null ? GameManager.instance.playerHud : null;
        if (hud != null) hud.StopReports();
        bridge.StopSkillRoutines();
        Game.Weapons.BattleSkillManager.TryGetInstance?.StopSkills();
        PoolWatch.EndOfBattle();
        isBossMenu = boss;
        totalKillsCount = kills;
        currentMissionPlayed = missionPlayed;
        ShowInHierarchy();
        Wake();
        Init();
        // A win's payout is credited and saved now, before the chest shows it.
        if (isWin) CreditPayout();
        Log.Info(GameOverLogLine);
        LuaManager.Instance.RunLuaFunction(LuaEnd);
        LuaManager.Instance.RunLuaFunction(LuaEndStage, Won);
    }

    // The loss path calls the end-screen manager without activating its object; the screen shows all the same.
    private void ShowInHierarchy()
    {
        for (var t = Transform; t != null; t = t.Parent)
            if (!t.GameObject.ActiveSelf) t.GameObject.SetActive(true);
    }

    /// <summary>The screen's timeline (t = 0 is the call): texts, fades, the XP bar, the chest or the loss buttons.</summary>
    public void Init()
    {
        isBossMenu = false;
        Observer.RegisterCustomEvent(GameObject, NeedOpenRewardEvent, () => ShowRewards(false));
        if (buttonsContainer != null) buttonsContainer.SetActive(false);
        AudioManager.instance?.StopAllSoundEffects();
        if (missionMenu != null) missionMenu.SetActive(true);

        if (coinsLabel != null)
        {
            coinsLabel.Content = string.Empty;
            coinsLabel.Color = new Color(1f, 1f, 1f, 0f);
            var label = coinsLabel;
            Tween.Sequence().AppendInterval(CoinsFadeAt).Append(label.TweenFade(1f, CoinsFadeSeconds)).SetId(tweenId);
        }
        if (challengDes != null)
        {
            var label = challengDes;
            Tween.Sequence().AppendInterval(ChallengeFadeAt).Append(label.TweenFade(1f, ChallengeFadeSeconds)).SetId(tweenId);
        }
        if (xpbar != null)
        {
            var bar = xpbar;
            Tween.Sequence().AppendInterval(XpFadeAt).AppendCallback(() => bar.FadeXpBar(1f, XpFadeSeconds)).SetId(schedulerId);
        }

        if (killsLabel != null) killsLabel.Content = string.Empty;
        WriteBlackLevelLabel();
        if (xpbar != null)
        {
            var bar = xpbar;
            Tween.Sequence().AppendInterval(XpStartAt).AppendCallback(bar.StartUpdateBar).SetId(schedulerId);
        }

        if (missionMenu != null) missionMenu.SetActive(true);
        if (buttonsContainer != null)
        {
            var p = buttonsContainer.Transform.LocalPosition;
            // The reward list of a win, or of a loss with dropped goods, stands where the loss row would be.
            buttonsContainer.Transform.LocalPosition = Won || LuaBattleBridge.Instance.GameDropGoodsData.Count > 0
                ? new Vector3(p.X, initButtonsContainerLocalPosition.Y - WonButtonsDrop, p.Z)
                : initButtonsContainerLocalPosition;
        }

        InitGameEnd();

        if (killsLabel != null)
        {
            var label = killsLabel;
            var kills = totalKillsCount;
            Tween.Sequence().AppendInterval(KillsCountAt)
                .Append(Tween.Value(0, kills, KillsCountSeconds, v => label.Content = v.ToString(CultureInfo.InvariantCulture)))
                .SetId(tweenId);
        }
        if (objectContainer != null)
        {
            var panel = objectContainer;
            Tween.Sequence().AppendInterval(PanelFadeInAt).AppendCallback(() => panel.SetTrigger(PanelFadeInTrigger)).SetId(tweenId);
        }
        if (coinsLabel != null)
        {
            var label = coinsLabel;
            Tween.Sequence().AppendInterval(PanelFadeInAt)
                .AppendCallback(() => label.Content = BalanceBeforePayout.ToString(CultureInfo.InvariantCulture)).SetId(tweenId);
        }

        selectedButton = 1;
        if (title_bg_01 != null) title_bg_01.SetActive(!Won);
        if (title_bg_02 != null) title_bg_02.SetActive(Won);
        if (killsLabel?.Transform.Parent is { } killsParent) killsParent.GameObject.SetActive(Won);
        if (coinsLabel?.Transform.Parent is { } coinsParent) coinsParent.GameObject.SetActive(Won);
        if (faildDesLabel != null) faildDesLabel.Content = Stage?.Desc2 ?? string.Empty;

        Globals.game_speed = 1f;
        var timeManager = GameManager.instance?.timeManager;
        if (timeManager != null) timeManager.SetTimescale(1f);
        else Time.TimeScale = 1f;

        if (Globals.isManualExit || Won || StageKind != CatMainStage.Types.Item.FailureRewardStage)
        {
            if (Txt_FaildTip != null) Txt_FaildTip.SetActive(true);
            if (itemContent2 != null) itemContent2.GameObject.SetActive(false);
        }
        else
        {
            if (Txt_FaildTip != null) Txt_FaildTip.SetActive(false);
            ShowFailRewards(false);
        }

        LuaManager.Instance.RunLuaFunction(LuaSaveStageScore, StageScore());
    }

    /// <summary>The mission's points less those that kills earned by themselves.</summary>
    public static int StageScore()
    {
        var mm = GameManager.instance?.missionManager;
        return mm == null ? 0 : mm.totalPoints - mm.autoKillPoints;
    }

    private void WriteBlackLevelLabel()
    {
        if (xpbar?.GetLabel() is not { } level) return;
        level.Content = XPBar.LevelText(Progress?.playerLevel ?? 0);
        level.Color = new Color(0f, 0f, 0f, 1f);
    }

    /// <summary>The outcome texts, then the chest (won, or lost with drops) or the loss buttons.</summary>
    public void InitGameEnd()
    {
        DestroyChildren(itemContent);
        disableMenu = true;
        var won = Won;
        var stageText = Stage?.Desc2 ?? string.Empty;
        if (descLabel != null) descLabel.Content = won ? stageText : LostDescription;
        if (challengDes != null)
        {
            challengDes.Content = stageText;
            challengDes.GameObject.SetActive(won);
        }
        if (progressLabel != null) progressLabel.Content = ProgressText(won);

        var drops = LuaBattleBridge.Instance.GameDropGoodsData.Count > 0;
        if (won || drops)
        {
            if (descLabel != null) descLabel.Content = string.Empty;
            if (progressLabel != null) progressLabel.Content = string.Empty;
            var audio = AudioManager.instance;
            if (won && audio != null)
            {
                audio.PlaySound(AudioType.Menu, "chestIdle", 1f);
                audio.PlaySound(AudioType.Menu, "chest_drop", 1f);
            }
            var seq = Tween.Sequence().AppendInterval(ChestDropWait);
            if (won) seq.AppendCallback(() => AudioManager.instance?.PlaySound(AudioType.Menu, "chest_drop", 1f));
            seq.AppendInterval(ChestShowWait);
            if (won && chest != null)
            {
                var c = chest;
                seq.AppendCallback(() =>
                {
                    c.GameObject.SetActive(true);
                    c.AnimationState?.SetAnimation(0, ChestIdleAnimation, true);
                });
                seq.Append(c.Transform.TweenScale(new Vector3(1f, 1f, 1f), ChestScaleSeconds).SetEase(Ease.OutElastic));
            }
            else seq.AppendInterval(ChestScaleSeconds);
            seq.AppendCallback(ChestStep).SetId(tweenId);
        }
        if (!won)
        {
            AudioManager.instance?.PlayMusic(GameOverMenuManager.DefeatMusic);
            Tween.Sequence().AppendInterval(LossButtonsAt).AppendCallback(ShowMissionFailedButtons).SetId(tweenId);
        }
    }

    private static string ProgressText(bool won)
    {
        var mm = GameManager.instance?.missionManager;
        var points = mm?.totalPoints ?? 0;
        var required = mm?.totalPointsRequired ?? 0;
        string I(int v) => v.ToString(CultureInfo.InvariantCulture);
        if (Globals.gameType == GameType.Arena) return won ? I(required) + "/" + I(required) : "0/" + I(required);
        return won ? I(points) + "/" + I(required) : LostProgressHint;
    }

    /// <summary>The chest step: it pays, and the reward list shows (or waits for the unlock screens).</summary>
    public void ChestStep()
    {
        hasChestDropped = true;
        if (chestButton != null) chestButton.SetActive(true);
        ChestButtonCall();
        if (Won) GameManager.instance?.ShakeCamera(Globals.DesignToWorld(ChestShakeDesign), ChestShakes);
        var progress = Progress;
        var mission = progress == null ? null : GameData.instance?.GetMissions(progress.currentMission);
        // Only a win unlocks: a lost battle's drops show at once, without the unlock screens.
        if (Won && progress != null && mission != null && mission.ContainsKey("Unlock") && progress.missionsCompleted < progress.currentMission)
        {
            if (openUnlockScreens != null && openUnlockScreens()) return;
            Log.Info("GameOverMobile: this scene has no unlock screens; the rewards show at once");
        }
        ShowRewards(false);
    }

    /// <summary>The result string: coins|XP|difficulty + 1|dropped goods|kills.</summary>
    public string BuildResultString() =>
        string.Join('|',
            LuaBattleBridge.Instance.BattleAddCoin.ToString(CultureInfo.InvariantCulture),
            xpReceivedFromMission.ToString(CultureInfo.InvariantCulture),
            ((int)Globals.gameModeType + 1).ToString(CultureInfo.InvariantCulture),
            LuaBattleBridge.Instance.GetDropGoodsStr(),
            totalKillsCount.ToString(CultureInfo.InvariantCulture));

    /// <summary>The result string the map action sends when none was built: no coins and no XP.</summary>
    public string BuildFallbackResultString() =>
        "0|0|" + ((int)Globals.gameModeType + 1).ToString(CultureInfo.InvariantCulture) + "|" +
        LuaBattleBridge.Instance.GetDropGoodsStr() + "|" + totalKillsCount.ToString(CultureInfo.InvariantCulture);

    // ---- buttons ----

    /// <summary>The loss layout: the buttons unlock, the result string is built and the loss actions assigned.</summary>
    public void ShowMissionFailedButtons()
    {
        disableMenu = false;
        endBattleParams = BuildResultString();
        if (hqButton != null) hqButton.defaultAction = MapCallback;
        if (retryButton != null) retryButton.defaultAction = RetryPlayCallback;
        if (equipmentButton != null) equipmentButton.defaultAction = GoEquipmentCallBack;
        if (airPlaneButton != null) airPlaneButton.defaultAction = GoAirPlaneCallBack;
        if (shopButton != null)
        {
            shopButton.defaultAction = ShopCallback;
            shopButton.SetButtonColor(shopButton.BLUE);
        }
        TempContrlButton();
    }

    /// <summary>The win layout: the win actions are assigned (the lock and the string stay as they are).</summary>
    public void ShowMissionCompleteButtons()
    {
        if (hqButton != null)
        {
            hqButton.defaultAction = MapCallback;
            hqButton.SetButtonColor(hqButton.YELLOW);
        }
        if (ADButton != null) ADButton.defaultAction = ADGetDoubleReward;
        if (equipmentButton != null) equipmentButton.defaultAction = GoEquipmentCallBack;
        if (shopButton != null)
        {
            shopButton.defaultAction = ShopCallback;
            shopButton.SetButtonColor(shopButton.BLUE);
        }
        TempContrlButton();
    }

    /// <summary>Shows the buttons the outcome and the stage allow, and the challenge tip with its key count.</summary>
    public void TempContrlButton()
    {
        var won = Won;
        var stage = Stage;
        var kind = StageKind;
        var plainStage = stage != null && kind != CatMainStage.Types.Item.LevelScaledStage && kind != CatMainStage.Types.Item.LevelScaledStage2;
        if (hqButton != null) hqButton.GameObject.SetActive(true);
        if (ADButton != null) ADButton.GameObject.SetActive(won && plainStage);
        if (retryButton != null) retryButton.GameObject.SetActive(!won && plainStage);
        if (equipmentButton != null) equipmentButton.GameObject.SetActive(!won);
        if (airPlaneButton != null) airPlaneButton.GameObject.SetActive(!won);
        if (shopButton != null) shopButton.GameObject.SetActive(!won && (Progress?.missionsCompleted ?? 0) > 5);
        var lua = LuaManager.Instance;
        lua.RunLuaFunction(LuaBattleEndShowBtn, Progress?.currentMission ?? 0);
        if (ChallengTipGo != null) ChallengTipGo.SetActive(kind == CatMainStage.Types.Item.ChallengeStage);
        var keys = lua.InvokeLuaFunction<long, int>(LuaGetGoodsNum, KeyGoodsId);
        if (keyNum != null) keyNum.Content = "1/" + Math.Max(0L, keys - 1).ToString(CultureInfo.InvariantCulture);
    }

    private void Guarded(Action operation)
    {
        if (disableMenu) return;
        operation();
        disableMenu = true;
        ResetDisableMenu();
    }

    /// <summary>Unlocks the buttons 1 s after the last action.</summary>
    public void ResetDisableMenu()
    {
        _disableMenuSeq.Kill();
        _disableMenuSeq = Tween.Sequence().AppendInterval(ButtonLockSeconds).AppendCallback(() => disableMenu = false);
    }

    /// <summary>Reads the equipment back and saves the progress record.</summary>
    public static void ResetValues()
    {
        var progress = Progress;
        if (progress == null) return;
        progress.ReadGuns();
        progress.SaveData(true);
    }

    private static int WonFlag => Won ? 1 : 0;

    private string ResultString => endBattleParams ?? string.Empty;

    public void RetryPlayCallback() => Guarded(() =>
    {
        ResetValues();
        LuaManager.Instance.RunLuaFunction(LuaBattleEndAndNextMission, 0, ResultString + "|0");
    });

    public void NextMission() => Guarded(() =>
    {
        ResetValues();
        // The world map lands on the next mission's flag.
        Globals.showNextMission = true;
        LuaManager.Instance.RunLuaFunction(LuaBattleEndAndNextMission, 1, ResultString + "|1");
    });

    public void ShopCallback()
    {
        if (Preferences.GetInt("shopTutorial", 0) == 0) Preferences.SetInt("shopTutorial", 1);
        Guarded(() =>
        {
            ResetValues();
            LuaManager.Instance.RunLuaFunction(LuaBattleEnd, WonFlag, ResultString, DestinationShop);
        });
    }

    public void MapCallback() => Guarded(RunMap);

    private void RunMap()
    {
        ResetValues();
        Globals.showNextMission = false;
        endBattleParams ??= BuildFallbackResultString();
        LuaManager.Instance.RunLuaFunction(LuaBattleEnd, WonFlag, endBattleParams, DestinationMap);
    }

    public void GoEquipmentCallBack() => Guarded(() =>
    {
        ResetValues();
        Globals.showNextMission = true;
        // The shop scene the Lua layer loads opens on its equipment screen.
        MenuRequests.RequestShop(planesTab: false);
        LuaManager.Instance.RunLuaFunction(LuaBattleEnd, WonFlag, ResultString, DestinationEquipment);
    });

    public void GoAirPlaneCallBack() => Guarded(() =>
    {
        ResetValues();
        Globals.showNextMission = true;
        // The shop scene the Lua layer loads opens on the equipment screen's plane tab.
        MenuRequests.RequestShop(planesTab: true);
        LuaManager.Instance.RunLuaFunction(LuaBattleEnd, WonFlag, ResultString, DestinationPlane);
    });

    public void ADGetDoubleReward() => Guarded(() => LuaManager.Instance.RunLuaFunction(LuaGetDoubleRewardByAD));

    public void CloseButtonClick() => Guarded(RunMap);

    /// <summary>The advert's answer: the advert button hides; on success the rewards show doubled.</summary>
    public virtual void ADGetDoubleCallback(bool succ)
    {
        if (ADButton != null) ADButton.GameObject.SetActive(false);
        if (succ) ShowRewards(true);
    }

    /// <summary>Return opens the chest while it shows, else presses the selected keyboard target.</summary>
    public void CheckInput()
    {
        if (!Input.GetKeyUp(Key.Return)) return;
        if (chest != null && chest.GameObject.ActiveSelf)
        {
            ChestButtonCall();
            return;
        }
        if (selectedButton >= 0 && selectedButton < buttonList.Count) buttonList[selectedButton]?.defaultAction?.Invoke();
    }

    /// <summary>Shows the current boss event's picture after 2 s.</summary>
    public void ShowBossImage()
    {
        var index = (Progress?.currentEvent ?? 0) - 1;
        Tween.Sequence().AppendInterval(BossImageDelay).AppendCallback(() =>
        {
            if (index >= 0 && index < bossAnimation.Length && bossAnimation[index] is { } anim) anim.GameObject.SetActive(true);
        }).SetId(tweenId);
    }

    /// <summary>The scale that fits a skeleton of the given width to the screen's width.</summary>
    public static Vector3 GetSkeletonScale(float width, float height)
    {
        var s = Screen.Width / (Screen.Height / DesignHeight * DesignWidth) * DesignWidth / width;
        return new Vector3(s, s, 1f);
    }

    public void SetXpLabel() { }

    private static void DestroyChildren(Transform? parent)
    {
        if (parent == null) return;
        for (var i = parent.ChildCount - 1; i >= 0; i--) Destroy(parent.GetChild(i).GameObject);
    }
}
