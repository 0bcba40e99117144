using System.Globalization;
using System.Numerics;
using Engine;
using Game.Foundation;
using Game.LuaBridge;
using Game.Presentation;
using Game.Stages;

namespace Game.BattleUI;

public partial class PlayerHud
{
    /// <summary>The special charge: full at 100; above 99 the glow label shows after a short wait.</summary>
    public const float SpecialFull = 100f;
    public const float SpecialReady = 99f;
    public const float SpecialLabelDelay = 0.25f;
    public const string SpecialLabelTween = "SpecialLabelTween";
    public const string SpecialReadySound = "powerUpCollected2";

    /// <summary>The attention bounce of the keyboard special button.</summary>
    public const float DesktopSpecialBounceSpeed = 1f;

    /// <summary>A survival wave's coins, counted up over this many seconds.</summary>
    public const int NewWaveCoins = 100;
    public const float NewWaveCoinSeconds = 1f;

    /// <summary>The preference the outer game reads for the auto-shoot switch.</summary>
    public const string AutoShootKey = "SYSTEM_AUTO_SHOOT";

    /// <summary>The notice: seconds it stands, then how far (UI units) and how long it rises before it goes.</summary>
    public const float NoticeHoldSeconds = 1.5f;
    public const float NoticeRise = 100f;
    public const float NoticeRiseSeconds = 1f;

    /// <summary>The next-wave countdown's texts, one a second.</summary>
    public static readonly string[] NextWaveTexts =
        ["NEXT WAVE IN:\n00:03", "NEXT WAVE IN:\n00:02", "NEXT WAVE IN:\n00:01", "NEXT WAVE IN:\n00:00"];

    private Action? refreshCoins;

    protected override void Update()
    {
        AdvanceSurvivalTime();
        // The Pause key (a pad's Start) presses the pause button while it is shown and the battle runs.
        if (Input.GetKeyDown(Key.Pause) && Game.Player.PlayerInput.InPlay && pauseButton != null && pauseButton.ActiveInHierarchy) ClickPauseGame();
        if (!DashPrompt.RightReleased()) return;
        if (tweenId.Length > 0) Tween.Kill(tweenId);
        if (schedulerId.Length > 0) Tween.Kill(schedulerId);
        DashPrompt.Hide(DashParts);
    }

    // ---------------- special charge ----------------

    /// <summary>
    /// Shows the special charge (clamped to 0..100; not a number shows as 0). Above 99 it fires the special at once
    /// in auto-shoot mode, and the first time since the glow went out it shows the glow label after 0.25 s with its
    /// sound (and moves the first-launch tutorial on); below 99 the glow and its label go out. A charge of exactly
    /// 99 changes neither.
    /// </summary>
    public void UpdateSpecialBar(float val)
    {
        specialBarValue = val;
        var v = float.IsNaN(val) ? 0f : Math.Clamp(val, 0f, SpecialFull);
        if (specialButtonFill != null) specialButtonFill.FillAmount = v / SpecialFull;
        if (v > SpecialReady && Globals.autoShootMode)
        {
            var gm = GameManager.instance;
            var rear = gm != null && gm.player != null ? gm.player.secondaryWeapon : null;
            if (rear != null) rear.ActivateSpecialAbility();
        }
        if (v > SpecialReady && allowSpecialGlow && canShowSpecialLabel)
        {
            // The label as it is now shows after the delay, through one kept callback rather than a new closure.
            readyLabel = specialLabel;
            showReadyLabel ??= ShowReadyLabel;
            Tween.Sequence().AppendInterval(SpecialLabelDelay).AppendCallback(showReadyLabel).SetId(SpecialLabelTween);
            allowSpecialGlow = false;
            var audio = AudioManager.instance;
            if (audio != null) audio.PlaySound(AudioType.Player, SpecialReadySound, 1f);
            if (Globals.isFTUETutorial && !Globals.specialAbilityTutorialExecuted)
            {
                var gm = GameManager.instance;
                if (gm != null && gm.controlsTutorialManager != null) gm.controlsTutorialManager.ChangeState(TutorialState.Activate_Special_Ability_Mode);
                Globals.specialAbilityTutorialExecuted = true;
            }
        }
        else if (v < SpecialReady && !allowSpecialGlow && canShowSpecialLabel)
        {
            // The ready label goes with the glow, so a spent charge no longer reads as ready.
            Tween.Kill(SpecialLabelTween);
            if (specialLabel != null) specialLabel.SetActive(false);
            allowSpecialGlow = true;
            DisableSpecialAbilityButton();
        }
    }

    private GameObject? readyLabel;
    private Action? showReadyLabel;

    private void ShowReadyLabel()
    {
        if (readyLabel != null) readyLabel.SetActive(true);
    }

    /// <summary>The special button's call for attention: the touch button's glow, or the keyboard button bouncing.</summary>
    public void EnableSpecialAbilityButton()
    {
        if (Globals.mobileControls)
        {
            var gm = GameManager.instance;
            if (gm != null) gm.SetSpecialGlow(true);
            return;
        }
        if (desktopSpecialAbility == null) return;
        desktopSpecialAbility.GameObject.SetActive(true);
        desktopSpecialAbility.CallForAttention(DesktopSpecialBounceSpeed);
    }

    public void DisableSpecialAbilityButton()
    {
        if (Globals.mobileControls)
        {
            var gm = GameManager.instance;
            if (gm != null) gm.SetSpecialGlow(false);
            return;
        }
        if (desktopSpecialAbility == null) return;
        desktopSpecialAbility.StopAttention();
        desktopSpecialAbility.GameObject.SetActive(false);
    }

    // ---------------- combo lights ----------------

    /// <summary>
    /// Lights combo light <paramref name="val"/> when it is above the lights already lit; at ten the lights reset
    /// and the player goes berserk; 0 resets them. Nothing without a player or while berserk mode lasts.
    /// </summary>
    public void UpdateComboBar(int val)
    {
        if (player == null || player.IsInBerzerk) return;
        if (val >= 1 && val <= ComboLightCount && val > comboLevel)
        {
            var light = comboAnims.Length >= val ? comboAnims[val - 1] : null;
            if (light != null) ComboLights.Light(light);
        }
        comboLevel = val;
        if (val == 0)
        {
            foreach (var light in comboAnims)
                if (light != null) ComboLights.Release(light);
        }
        if (val != ComboLightCount) return;
        UpdateComboBar(0);
        player.EnterBerzerkMode();
    }

    public void AddComboPoint() => UpdateComboBar(comboLevel + 1);

    /// <summary>One kill for the combo counter.</summary>
    public void AddKillToComboManager()
    {
        if (comboManagerObj != null) comboManagerObj.AddKill();
    }

    public int GetKillCombo() => comboManagerObj != null ? comboManagerObj.killComboCounter : 0;

    // ---------------- survival waves ----------------

    // A new survival wave: 100 coins counted into the saved coins over a second (the label follows a second
    // later), the player's fire stopped, and the skill choice asked for when the mission's wave table has the wave.
    private void OnNewWave()
    {
        var progress = Progress;
        if (progress != null)
        {
            // Counted in as steps added to the coins, so coins paid meanwhile (the ended wave's reward, which the
            // enemy factory pays on the same event, and kills) are kept rather than written over.
            var counted = 0;
            Tween.Value(0, NewWaveCoins, NewWaveCoinSeconds, v =>
            {
                progress.coins += v - counted;
                counted = v;
            });
        }
        refreshCoins ??= UpdateCoins;
        Tween.Sequence().AppendInterval(NewWaveCoinSeconds).AppendCallback(refreshCoins).SetId(schedulerId);
        var gm = GameManager.instance;
        if (gm != null && gm.player != null) gm.player.EndShooting();
        var key = "Wave" + (Globals.survivalModeWaveCounter + 1).ToString(CultureInfo.InvariantCulture);
        Log.Info("下一波的key" + key);
        Log.Info("_wInfo总数量" + (wInfo?.Count ?? 0).ToString(CultureInfo.InvariantCulture));
        if (wInfo != null && wInfo.ContainsKey(key))
        {
            LuaBattleBridge.Instance.StopShoot();
            Log.Info("请求打开");
            CallLua(LuaUpgradeSkillHandle);
        }
        else Log.Info("_wInfo中不存在" + key);
    }

    /// <summary>The three-second next-wave countdown.</summary>
    public void UpdateNextWaveTimer()
    {
        if (nextWaveTimerLabel == null) return;
        var label = nextWaveTimerLabel;
        label.Content = NextWaveTexts[0];
        var seq = Tween.Sequence();
        for (var i = 1; i < NextWaveTexts.Length; i++)
        {
            var text = NextWaveTexts[i];
            seq.AppendInterval(1f).AppendCallback(() => label.Content = text);
        }
        seq.SetId(schedulerId);
    }

    // ---------------- pause and the auto-shoot switch ----------------

    /// <summary>The pause button: the battle stops and the Lua layer opens its pause view with "coins|points|automatic points".</summary>
    public void ClickPauseGame()
    {
        var bridge = LuaBattleBridge.Instance;
        bridge.PauseOrResumeBattle(0f);
        CallLua(LuaOpenPauseView, PauseText(bridge.BattleAddCoin));
    }

    /// <summary>"coins|points beyond the automatic ones (not clamped)|automatic points".</summary>
    public static string PauseText(int coins)
    {
        var gm = GameManager.instance;
        var mission = gm != null ? gm.missionManager : null;
        var total = mission != null ? mission.totalPoints : 0;
        var auto = mission != null ? mission.autoKillPoints : 0;
        return Number(coins) + "|" + Number(total - auto) + "|" + Number(auto);
    }

    /// <summary>
    /// The auto-shoot switch: on, it stores 0 and stops the automatic fire of the player and the white-cat
    /// companions, and the mode stays off; off, it stores 1 and switches the mode on. The shoot button follows.
    /// </summary>
    public void ClickSwitchAutoShoot()
    {
        var gm = GameManager.instance;
        if (Globals.autoShootMode)
        {
            Preferences.SetInt(AutoShootKey, 0);
            if (gm != null)
            {
                gm.EndAutoShoot();
                gm.EndAutoShootAB();
            }
            Globals.autoShootMode = false;
        }
        else
        {
            Preferences.SetInt(AutoShootKey, 1);
            LuaBattleBridge.Instance.CheckAutoShootMode();
        }
        var input = Player.InputController.instance;
        if (input != null) input.SetShootButton(true);
        ShowSwitchState();
    }

    // The switch shows whether the mode is on.
    private void ShowSwitchState()
    {
        var image = switchAutoShootButton != null ? switchAutoShootButton.GetComponent<Image>() : null;
        var look = Globals.autoShootMode ? autoShootOnSprite : autoShootOffSprite;
        if (image != null && look != null) image.Sprite = look;
    }

    // ---------------- flash and notices ----------------

    /// <summary>
    /// Flashes the full-screen image on unscaled time (with <paramref name="playMusic"/> after its sound and a wait),
    /// then asks for the skill's strike on every enemy.
    /// </summary>
    public virtual void FullScreenDamage(bool playMusic)
    {
        if (playMusic) CallLua(Helper.HostPlaySoundFunction, FlashStartSound);
        var image = FlashImage;
        var seq = Tween.Sequence().SetUpdate(true);
        if (image != null)
        {
            image.GameObject.SetActive(true);
            image.Color = image.Color with { A = 0f };
        }
        if (playMusic) seq.AppendInterval(FlashSoundWait);
        if (image != null)
        {
            seq.Append(Tween.Fade(image, static i => i.Color, static (i, c) => i.Color = c, 1f, FlashFadeTime))
                .AppendInterval(FlashHoldTime)
                .Append(Tween.Fade(image, static i => i.Color, static (i, c) => i.Color = c, 0f, FlashFadeTime));
        }
        else seq.AppendInterval(FlashFadeTime + FlashHoldTime + FlashFadeTime);
        seq.AppendCallback(() =>
        {
            CallLua(Helper.HostPlaySoundFunction, FlashEndSound);
            Globals.skillallDamage = true;
        });
    }

    /// <summary>Shows a floating notice with <paramref name="result"/>; it stands 1.5 s, rises and goes. A new notice replaces a running one.</summary>
    public virtual void ShowAutoUpgradeView(string result)
    {
        noticSeq.Kill();
        if (noticText != null) noticText.Content = result ?? string.Empty;
        if (notice == null) return;
        LayoutRebuilder.ForceRebuildLayoutImmediate(notice);
        notice.LocalPosition = Vector3.Zero;
        if (noticeBg != null) noticeBg.Color = Color.White;
        if (noticText != null) noticText.Color = Color.White;
        notice.GameObject.SetActive(true);
        // One kept callback hides the box shown: a new notice kills the last one's sequence, so only one waits.
        shownNotice = notice;
        noticSeq = Tween.Sequence()
            .AppendInterval(NoticeHoldSeconds)
            .Append(notice.TweenLocalMoveY(NoticeRise, NoticeRiseSeconds))
            .AppendCallback(hideNotice);
    }

    private RectTransform? shownNotice;
    private readonly Action hideNotice;

    public PlayerHud() => hideNotice = HideNotice;

    private void HideNotice() => shownNotice!.GameObject.SetActive(false);
}
