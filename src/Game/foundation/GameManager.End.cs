using Engine;
using Game.BattleUI;
using Game.Player;

namespace Game.Foundation;

// The end of a battle: the victory with its payout, fly-out and stars, the defeat countdown, the clearing
// of the battle and the end or skip of the first-launch tutorial.
public partial class GameManager
{
    /// <summary>The rate at which the defeat ring empties, per second of game time.</summary>
    public const float EndTimerRate = 1.2f;

    /// <summary>Seconds from the tutorial boss's death to its closing lines.</summary>
    public const float FtueEndingDelay = 1f;

    /// <summary>The defeat ring's fill below which the countdown ends.</summary>
    public const float EndTimerDone = 0.01f;

    // The victory and defeat sequences of this battle, and the callbacks the victory's tweens call: made with the
    // battle (see PrepareEnding), so the deciding kill makes none of them; made on first use otherwise.
    private EndSequence? endSequence;
    private Action? spawnEndingDialoguesCall;
    private Action? missionCompleteCall;

    private EndSequence Ending => endSequence ??= new EndSequence(this);

    private Action SpawnEndingDialoguesCall => spawnEndingDialoguesCall ??= SpawnEndingDialogues;

    private Action MissionCompleteCallback => missionCompleteCall ??= MissionCompleteCall;

    private void PrepareEnding()
    {
        _ = Ending;
        _ = SpawnEndingDialoguesCall;
        _ = MissionCompleteCallback;
    }

    /// <summary>The coins of a mission reward at a difficulty: half (rounded towards zero), all or twice; 0 for any other value.</summary>
    public static int CoinsByDifficulty(GamePlayMode mode, int rewardInCoins) => mode switch
    {
        GamePlayMode.Easy => rewardInCoins / 2,
        GamePlayMode.Medium => rewardInCoins,
        GamePlayMode.Hard => rewardInCoins * 2,
        _ => 0,
    };

    /// <summary>The stars a victory earns at a difficulty: 1, 2 or 3; 0 for any other value.</summary>
    public static int StarsByDifficulty(GamePlayMode mode) => mode switch
    {
        GamePlayMode.Easy => 1,
        GamePlayMode.Medium => 2,
        GamePlayMode.Hard => 3,
        _ => 0,
    };

    /// <summary>
    /// The victory (the deciding enemy died): pays the reward by game type and difficulty and, after a delay,
    /// plays the victory sequence. A boss battle waits until its boss has ended the boss mode; a dungeon does nothing.
    /// Once a victory has started, a further call does nothing; so does a call once the battle is lost (the craft
    /// went down for good). In the first-launch tutorial whose boss died (endFtue) only the closing lines follow,
    /// and they lead into the tutorial's closing sequence.
    /// </summary>
    public void GameOver()
    {
        // One victory a battle: a second deciding kill in the same frame, or one during the victory, changes nothing.
        if (Ending.VictoryStarted) return;
        // A lost battle stays lost: a boss that dies during the defeat or behind its result screen wins nothing.
        if (failSequencePlayed)
        {
            Log.Info("GameManager.GameOver: the battle is already lost; the boss's death changes nothing");
            return;
        }
        if (IsFirstLaunchBattle && Globals.endFtue)
        {
            // The tutorial's boss is down: its closing lines lead into the closing sequence, not to a result screen.
            Ending.MarkVictory();
            Tween.Sequence().AppendInterval(FtueEndingDelay).AppendCallback(SpawnEndingDialoguesCall).SetId(tweenId);
            return;
        }
        var reward = missionManager != null ? missionManager.rewardInCoins : 0;
        var coins = CoinsByDifficulty(Globals.gameModeType, reward);
        switch (Globals.gameType)
        {
            case GameType.Arena:
                if (Globals.isBossMode) return;
                Ending.MarkVictory();
                if (Globals.UPPERBOUNDARY < Globals.DesignToWorld(1500f)) Globals.SetZoomValueWhileGame(Globals.DesignToWorld(300f));
                if (player != null) player.Stats.absorb = 15000;
                if (missionManager != null && missionManager.missionType == Globals.MissionTypeBoss &&
                    missionManager.missionBossNumber == Progress.currentEvent)
                    missionManager.MissionComplete();
                Globals.isMissionComplete = true;
                Globals.bossShouldStayOnScreen = false;
                Tween.Sequence().AppendInterval(5.5f).AppendCallback(SpawnEndingDialoguesCall)
                    .AppendInterval(0.1f).AppendCallback(MissionCompleteCallback).SetId(tweenId);
                break;
            case GameType.Training:
                Ending.MarkVictory();
                if (player != null) player.Stats.absorb = 15000;
                coinsThisRun += coins;
                Globals.isMissionComplete = true;
                Tween.Sequence().AppendInterval(1f).AppendCallback(MissionCompleteCallback).SetId(tweenId);
                break;
            case GameType.Survival:
                Ending.MarkVictory();
                if (player != null) player.Stats.absorb = 15000;
                Globals.isMissionComplete = true;
                Globals.bossShouldStayOnScreen = false;
                Tween.Sequence().AppendInterval(0.5f).AppendCallback(PayOut(reward))
                    .AppendInterval(2.1f).AppendCallback(MissionCompleteCallback).SetId(tweenId);
                break;
        }
        // This victory answers any completion the mission reported, so the frame step does not start a second one.
        if (missionManager != null) missionManager.TakeCompletionNotice();
    }

    // Apart, so the state the callback keeps is made only when it is, not on every call of the victory.
    private Action PayOut(int reward) => () => coinsThisRun += reward;

    /// <summary>Logs "Ending" and lets the story dialogue show its post-battle lines.</summary>
    public void SpawnEndingDialogues()
    {
        Log.Info("Ending");
        Observer.DispatchCustomEvent(DialoguePopup.EndingEvent);
    }

    /// <summary>
    /// The victory sequence: controls and fire stop, coins are collected, the craft climbs, dashes and flies off to
    /// the right, the stars are stored, and 4 s later the end screen shows the result.
    /// </summary>
    public void MissionCompleteCall() => Ending.PlayVictory();

    /// <summary>Stores the stars of the victory for the current mission when they beat the stored count.</summary>
    public void ManageStars()
    {
        var stars = StarsByDifficulty(Globals.gameModeType);
        MissionStarRecord.Store(Progress.currentMission, stars);
    }

    /// <summary>Opens the end screen of a victory.</summary>
    public void EndGame() => Ending.ShowVictory();

    /// <summary>The defeat (the craft entered its death): an iris closes in and the countdown ring starts; once per battle.</summary>
    public void PlayPlayerLoseSequence() => Ending.PlayDefeat();

    /// <summary>
    /// One frame of the defeat countdown: the ring empties at 1.2 a second; once it is below 0.01 the battle stops
    /// and, 0.12 s later, the end screen shows the defeat. A scene without the ring counts down all the same.
    /// </summary>
    public void EndTimerUpdate() => Ending.CountDown();

    /// <summary>Switches off everything that still runs in the battle (the end screen calls it).</summary>
    public void ClearAllBattle()
    {
        if (player != null) player.GameObject.SetActive(false);
        // The collision pass goes off too, so bullets in flight, sky fire and explosions hit nothing behind the screen.
        if (physicsManager != null) physicsManager.Enabled = false;
        if (eFactory != null) eFactory.StopAllRoutines();
        var data = GameSharedData.Instance;
        if (data == null) return;
        var scripts = data.allBattleScript;
        for (var i = 0; i < scripts.Count; i++)
        {
            var s = scripts[i];
            if (s == null || !s.GameObject.ActiveInHierarchy) continue;
            s.StopAllRoutines();
            s.CancelInvoke();
            s.GameObject.SetActive(false);
        }
        var bullets = data.enemyBulletPool;
        for (var i = 0; i < bullets.Count; i++)
        {
            var b = bullets[i];
            if (b == null) continue;
            b.StopAllRoutines();
            b.GameObject.SetActive(false);
        }
    }

    /// <summary>The end of the first-launch tutorial: the controls go off, the battle stops and the closing screen shows.</summary>
    public void FtueEnd()
    {
        var input = InputController.instance;
        if (input != null) input.Enabled = false;
        scheduleUpdate = false;
        if (deathControls != null) deathControls.Init();
        if (playerHud != null) playerHud.HideHud();
    }

    /// <summary>The tutorial's skip button.</summary>
    public void SkipButtonCall()
    {
        if (Globals.isGameInTutorialState)
        {
            if (Globals.isAssistMode && controlsTutorialManager != null) controlsTutorialManager.ChangeState(TutorialState.SkipTutorial);
            return;
        }
        if (Globals.skipFTUX) return;
        Globals.introComplete = true;
        Globals.skipFTUX = true;
        Death();
    }

    /// <summary>The escape-key skip of the first-launch battle (when the key went down in this frame).</summary>
    public void SkipTutorial()
    {
        if (!Input.GetKeyDown(Key.Escape) || !IsFirstLaunchBattle) return;
        if (!Globals.isTutorial) SkipFTUX();
        else if (Globals.isAssistMode && controlsTutorialManager != null) controlsTutorialManager.ChangeState(TutorialState.SkipTutorial);
    }

    /// <summary>Ends the intro once: the tutorial's controls hide and the intro ends.</summary>
    public void SkipFTUX()
    {
        if (Globals.skipFTUX) return;
        Globals.isTutorial = false;
        Globals.skipFTUX = true;
        Globals.unlockTapShoot = true;
        if (controlsTutorialManager != null)
        {
            controlsTutorialManager.SetJoystickFirebutton(false, string.Empty);
            controlsTutorialManager.SetMovementControls(false, string.Empty);
        }
        Globals.introComplete = true;
        Death();
    }

    /// <summary>
    /// Ends the intro: in the first-launch battle the closing screen shows; otherwise the enemies are cleared after
    /// 2 s, and the equipment of the saved progress is read back and saved.
    /// </summary>
    public void Death()
    {
        var input = InputController.instance;
        if (input != null)
        {
            input.HideMobileControlsHud();
            input.SetDash(false);
        }
        if (IsFirstLaunchBattle)
        {
            if (input != null) input.Enabled = false;
            if (deathControls != null) deathControls.Init();
            if (playerHud != null) playerHud.HideHud();
            scheduleUpdate = false;
            return;
        }
        if (timeManager != null) timeManager.SetTimescale(1f);
        if (eFactory != null) eFactory.SetEnabled(false);
        Tween.Sequence().AppendInterval(2f).AppendCallback(() =>
        {
            var data = GameSharedData.Instance;
            if (data != null)
            {
                for (var i = 0; i < data.enemyList.Count; i++)
                    if (data.enemyList[i] != null) Destroy(data.enemyList[i].GameObject);
                data.enemyList.Clear();
            }
            if (timeManager != null) timeManager.SetTimescale(1f);
        }).SetId(tweenId);
        var progress = Progress;
        progress.FrontGun = Preferences.GetInt("FrontGun", 0);
        progress.machineGunLevel = Preferences.GetInt("machineGunLevel", 0);
        progress.multiCanonLevel = Preferences.GetInt("multiCanonLevel", 0);
        progress.laserLevel = Preferences.GetInt("laserLevel", 0);
        progress.SaveData(true);
    }
}
