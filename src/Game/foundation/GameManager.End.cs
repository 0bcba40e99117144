using System.Collections;
using System.Numerics;
using Engine;
using Game.Player;
using Game.Presentation;

namespace Game.Foundation;

// The end of a battle: the victory with its payout, fly-out and stars, the defeat countdown, the clearing
// of the battle and the end or skip of the first-launch tutorial.
public partial class GameManager
{
    /// <summary>The rate at which the defeat ring empties, per second of game time.</summary>
    public const float EndTimerRate = 1.2f;

    /// <summary>The defeat ring's fill below which the countdown ends.</summary>
    public const float EndTimerDone = 0.01f;

    // The defeat countdown's own fill, mirrored into the ring; it also ends a countdown whose scene lacks the ring.
    private float endTimerFill;
    private bool missingRingLogged;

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
    /// </summary>
    public void GameOver()
    {
        var reward = missionManager != null ? missionManager.rewardInCoins : 0;
        var coins = CoinsByDifficulty(Globals.gameModeType, reward);
        switch (Globals.gameType)
        {
            case GameType.Arena:
                if (Globals.isBossMode) return;
                if (Globals.UPPERBOUNDARY < Globals.DesignToWorld(1500f)) Globals.SetZoomValueWhileGame(Globals.DesignToWorld(300f));
                if (player != null) player.Stats.absorb = 15000;
                if (missionManager != null && missionManager.missionType == Globals.MissionTypeBoss &&
                    missionManager.missionBossNumber == Progress.currentEvent)
                    missionManager.MissionComplete();
                Globals.isMissionComplete = true;
                Globals.bossShouldStayOnScreen = false;
                Tween.Sequence().AppendInterval(5.5f).AppendCallback(SpawnEndingDialogues)
                    .AppendInterval(0.1f).AppendCallback(MissionCompleteCall).SetId(tweenId);
                break;
            case GameType.Training:
                if (player != null) player.Stats.absorb = 15000;
                coinsThisRun += coins;
                Globals.isMissionComplete = true;
                Tween.Sequence().AppendInterval(1f).AppendCallback(MissionCompleteCall).SetId(tweenId);
                break;
            case GameType.Survival:
                if (player != null) player.Stats.absorb = 15000;
                Globals.isMissionComplete = true;
                Globals.bossShouldStayOnScreen = false;
                Tween.Sequence().AppendInterval(0.5f).AppendCallback(() => coinsThisRun += reward)
                    .AppendInterval(2.1f).AppendCallback(MissionCompleteCall).SetId(tweenId);
                break;
        }
    }

    /// <summary>Logs "Ending" and lets the story dialogue show its post-battle lines.</summary>
    public void SpawnEndingDialogues()
    {
        Log.Info("Ending");
        Observer.DispatchCustomEvent(BattleUI.DialoguePopup.EndingEvent);
    }

    /// <summary>
    /// The victory sequence: controls and fire stop, coins are collected, the craft climbs, dashes and flies off to
    /// the right, the stars are stored, and 4 s later the end screen shows the result.
    /// </summary>
    public void MissionCompleteCall()
    {
        var input = InputController.instance;
        if (input != null) input.HideMobileControlsHud();
        EndAutoShoot();
        EndAutoShootAB();
        Globals.resetControls = true;
        CallLua(LuaCloseSkillView);

        var data = GameSharedData.Instance;
        if (data != null)
        {
            for (var i = 0; i < data.coinsInUse.Count; i++)
                if (data.coinsInUse[i] != null) data.coinsInUse[i].RemoveCoin();
        }
        if (player != null)
        {
            var stats = player.Stats;
            stats.absorb = 100000;
            var max = stats.maxHealth.Value;
            if (stats.health < 0.3 * max) stats.health = 0.4 * max;
        }
        Globals.SetZoomValueWhileGame(0.2f);
        if (player != null) player.SetSideKickShoot(false);
        if (data != null)
        {
            foreach (var sidekick in data.sidekicksList)
                if (sidekick != null) sidekick.speed = 30f;
        }
        if (eFactory != null) eFactory.isEnabled = false;
        Tween.To(static () => Globals.RIGHTBOUNDARY, static v => Globals.RIGHTBOUNDARY = v, Globals.RIGHTBOUNDARY + Globals.DesignToWorld(2000f), 1f);
        ManageStars();

        Tween.Sequence().AppendInterval(1.5f).AppendCallback(() =>
        {
            var audio = AudioManager.Instance;
            audio.StopAllSoundEffects();
            PauseBattleMusic();
            audio.PlaySound(AudioType.Menu, "victory", 1f);
        }).AppendInterval(2f).AppendCallback(() =>
        {
            if (levelCompleteEnergyTransition != null) levelCompleteEnergyTransition.SetActive(true);
        }).SetId(tweenId);

        if (player != null)
        {
            var craft = player;
            craft.TurnOnBoost(true, true);
            var t = craft.Transform;
            Tween.Sequence()
                .Append(t.TweenMove(new Vector3(t.Position.X, 3f, 0f), 1f).SetEase(Ease.InOutSine))
                .AppendCallback(() => craft.TurnOnBoost(false, true))
                .AppendInterval(0.9f)
                .AppendCallback(() => ShowDash(craft))
                .AppendInterval(0.1f)
                .AppendCallback(FlyOut)
                .Append(t.TweenMoveBy(new Vector3(Globals.DesignToWorld(15000f), 0f, 0f), 2.5f))
                .SetId(craft.tweenId);
        }
        Tween.Sequence().AppendInterval(4f).AppendCallback(EndGame).SetId(tweenId);
        StartRoutine(VictoryShake());
    }

    private static void ShowDash(PlayerController craft)
    {
        var dash = craft.dashSmall;
        if (dash == null) return;
        dash.SetActive(true);
        dash.Transform.TweenScale(new Vector3(15f, 10f, 0f), 0.1f).SetId("Dash");
    }

    // The fly-out: speed lines fade in and, 0.8 s after, go with the darkening image and the craft; the right
    // bound opens, the darkening image fades to a dark grey and the pickups are collected.
    private void FlyOut()
    {
        if (speedLines != null)
        {
            speedLines.SetActive(true);
            var lines = speedLines.GetComponent<SkeletonBehaviour>();
            var fade = lines != null
                ? Tween.Fade(lines, static s => s.Color, static (s, c) => s.Color = c, 1f, 1f)
                : speedLines.GetComponent<Graphic>() is { } graphic ? graphic.TweenFade(1f, 1f) : default;
            var seq = Tween.Sequence();
            if (fade.IsActive) seq.Append(fade);
            else seq.AppendInterval(1f);
            seq.AppendInterval(0.8f).AppendCallback(() =>
            {
                if (bg != null) bg.GameObject.SetActive(false);
                if (speedLines != null) speedLines.SetActive(false);
                if (player != null) player.GameObject.SetActive(false);
            }).SetId("speedLines");
        }
        Globals.RIGHTBOUNDARY = Globals.DesignToWorld(500000f);
        if (bg != null)
        {
            bg.GameObject.SetActive(true);
            bg.TweenColor(new Color(25f / 255f, 25f / 255f, 25f / 255f, 0.5f), 2.2f);
        }
        if (physicsManager != null)
            for (var i = 0; i < 25; i++) physicsManager.PlayerCollisionCollectorUpdate();
    }

    // Grows by a small step every frame while the craft is shown and shakes the camera by it.
    private IEnumerator VictoryShake()
    {
        var intensity = 0f;
        while (player != null && player.GameObject.ActiveInHierarchy)
        {
            intensity = Math.Clamp(intensity + Globals.DesignToWorld(0.075f), 0f, Globals.DesignToWorld(50f));
            ShakeCamera(intensity, 1);
            yield return null;
        }
    }

    /// <summary>Stores the stars of the victory for the current mission when they beat the stored count.</summary>
    public void ManageStars()
    {
        var stars = StarsByDifficulty(Globals.gameModeType);
        MissionStarRecord.Store(Progress.currentMission, stars);
    }

    /// <summary>Opens the end screen of a victory.</summary>
    public void EndGame()
    {
        if (gameOverMenu == null)
        {
            Log.Error("GameManager.EndGame: no end-screen manager is set; the victory is not shown");
            return;
        }
        gameOverMenu.GameObject.SetActive(true);
        gameOverMenu.Init();
        gameOverMenu.totalCoinsCount = coinsThisRun;
        gameOverMenu.isBossDefeated = true;
        gameOverMenu.totalKillsCount = killsThisRun;
        gameOverMenu.GameOverSequence();
        xpThisRun = Progress.playerXP - Globals.sessionStartXP;
    }

    /// <summary>The defeat (the craft entered its death): an iris closes in and the countdown ring starts; once per battle.</summary>
    public void PlayPlayerLoseSequence()
    {
        if (failSequencePlayed) return;
        failSequencePlayed = true;
        Globals.zoomInForSec = 10f;
        if (levelfailIris != null)
        {
            levelfailIris.SetActive(true);
            Tween.Sequence().Append(levelfailIris.Transform.TweenScale(new Vector3(2.5f, 2.5f, 0f), 2f).SetEase(Ease.OutExpo)).SetId(tweenId);
        }
        endTimerFill = 1f;
        if (endTimer != null) endTimer.FillAmount = 1f;
        runTimerUpdate = true;
    }

    /// <summary>
    /// One frame of the defeat countdown: the ring empties at 1.2 a second; once it is below 0.01 the battle stops
    /// and, 0.12 s later, the end screen shows the defeat. A scene without the ring counts down all the same.
    /// </summary>
    public void EndTimerUpdate()
    {
        if (endTimer == null && !missingRingLogged)
        {
            missingRingLogged = true;
            Log.Error("GameManager: the scene has no defeat countdown ring; the countdown runs without it");
        }
        endTimerFill = MathF.Max(0f, endTimerFill - EndTimerRate * Time.DeltaTime);
        if (endTimer != null) endTimer.FillAmount = endTimerFill;
        if (endTimerFill >= EndTimerDone) return;
        var input = InputController.instance;
        if (input != null) input.HideMobileControlsHud();
        scheduleUpdate = false;
        runTimerUpdate = false;
        xpThisRun = Progress.playerXP - Globals.sessionStartXP;
        if (levelfailExplosionTransition != null) levelfailExplosionTransition.SetActive(true);
        Tween.Sequence().AppendInterval(0.12f).AppendCallback(ShowDefeat).SetId(tweenId);
        Tween.Sequence().AppendInterval(0.12f).AppendCallback(() =>
        {
            if (levelfailIris != null) levelfailIris.SetActive(false);
        }).SetId(tweenId);
    }

    private void ShowDefeat()
    {
        if (gameOverMenu != null)
        {
            gameOverMenu.totalCoinsCount = coinsThisRun;
            gameOverMenu.totalKillsCount = killsThisRun;
            gameOverMenu.GameOverSequence();
        }
        else Log.Error("GameManager: no end-screen manager is set; the defeat is not shown");
        var audio = AudioManager.Instance;
        audio.StopAllSoundEffects();
        PauseBattleMusic();
        audio.PlaySound(AudioType.Menu, "gameOverExplosionTransition", 0.5f);
    }

    // The Lua layer plays the music of a regular battle; the first-launch battle plays its own track.
    private void PauseBattleMusic()
    {
        if (!IsFirstLaunchBattle) CallLua(LuaPauseMusic);
        else AudioManager.Instance.PauseMusic();
    }

    /// <summary>Switches off everything that still runs in the battle (the end screen calls it).</summary>
    public void ClearAllBattle()
    {
        if (player != null) player.GameObject.SetActive(false);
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
            if (Globals.isAssistMode && controlsTutorialManager != null) controlsTutorialManager.ChangeState(BattleUI.TutorialState.SkipTutorial);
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
        else if (Globals.isAssistMode && controlsTutorialManager != null) controlsTutorialManager.ChangeState(BattleUI.TutorialState.SkipTutorial);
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
