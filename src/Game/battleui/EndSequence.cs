using System.Collections;
using System.Numerics;
using Engine;
using Game.Foundation;
using Game.Player;
using Game.Presentation;

namespace Game.BattleUI;

/// <summary>
/// The end of a battle as the player sees it, for the battle controller that owns it: the victory with its
/// fly-out and stars and the end screen, the defeat's iris and countdown ring and the end screen.
/// </summary>
public sealed class EndSequence
{
    private readonly GameManager gm;

    // The defeat countdown's own fill, mirrored into the ring; it also ends a countdown whose scene lacks the ring.
    private float endTimerFill;
    private bool missingRingLogged;

    public EndSequence(GameManager gm) => this.gm = gm;

    /// <summary>The battle's victory has started (its payout and sequence are under way); there is one a battle.</summary>
    public bool VictoryStarted { get; private set; }

    /// <summary>Marks the battle's victory as started.</summary>
    public void MarkVictory() => VictoryStarted = true;

    /// <summary>
    /// The victory sequence: controls and fire stop, coins are collected, the craft climbs, dashes and flies off to
    /// the right, the stars are stored, and 4 s later the end screen shows the result.
    /// </summary>
    public void PlayVictory()
    {
        var input = InputController.instance;
        if (input != null) input.HideMobileControlsHud();
        gm.EndAutoShoot();
        gm.EndAutoShootAB();
        Globals.resetControls = true;
        GameManager.CallLua(GameManager.LuaCloseSkillView);

        var data = GameSharedData.Instance;
        if (data != null)
        {
            for (var i = 0; i < data.coinsInUse.Count; i++)
                if (data.coinsInUse[i] != null) data.coinsInUse[i].RemoveCoin();
        }
        var player = gm.player;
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
        if (gm.eFactory != null) gm.eFactory.isEnabled = false;
        Tween.To(static () => Globals.RIGHTBOUNDARY, static v => Globals.RIGHTBOUNDARY = v, Globals.RIGHTBOUNDARY + Globals.DesignToWorld(2000f), 1f);
        gm.ManageStars();

        Tween.Sequence().AppendInterval(1.5f).AppendCallback(() =>
        {
            var audio = AudioManager.instance;
            audio?.StopAllSoundEffects();
            PauseBattleMusic();
            audio?.PlaySound(AudioType.Menu, "victory", 1f);
        }).AppendInterval(2f).AppendCallback(() =>
        {
            if (gm.levelCompleteEnergyTransition != null) gm.levelCompleteEnergyTransition.SetActive(true);
        }).SetId(gm.tweenId);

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
        Tween.Sequence().AppendInterval(4f).AppendCallback(gm.EndGame).SetId(gm.tweenId);
        gm.StartRoutine(VictoryShake());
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
        var speedLines = gm.speedLines;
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
                if (gm.bg != null) gm.bg.GameObject.SetActive(false);
                if (gm.speedLines != null) gm.speedLines.SetActive(false);
                if (gm.player != null) gm.player.GameObject.SetActive(false);
            }).SetId("speedLines");
        }
        Globals.RIGHTBOUNDARY = Globals.DesignToWorld(500000f);
        if (gm.bg != null)
        {
            gm.bg.GameObject.SetActive(true);
            gm.bg.TweenColor(new Color(25f / 255f, 25f / 255f, 25f / 255f, 0.5f), 2.2f);
        }
        if (gm.physicsManager != null)
            for (var i = 0; i < 25; i++) gm.physicsManager.PlayerCollisionCollectorUpdate();
    }

    // Grows by a small step every frame while the craft is shown and shakes the camera by it.
    private IEnumerator VictoryShake()
    {
        var intensity = 0f;
        while (gm.player != null && gm.player.GameObject.ActiveInHierarchy)
        {
            intensity = Math.Clamp(intensity + Globals.DesignToWorld(0.075f), 0f, Globals.DesignToWorld(50f));
            gm.ShakeCamera(intensity, 1);
            yield return null;
        }
    }

    /// <summary>Opens the end screen of a victory.</summary>
    public void ShowVictory()
    {
        var gameOverMenu = gm.gameOverMenu;
        if (gameOverMenu == null)
        {
            Log.Error("GameManager.EndGame: no end-screen manager is set; the victory is not shown");
            return;
        }
        gameOverMenu.GameObject.SetActive(true);
        gameOverMenu.Init();
        gameOverMenu.totalCoinsCount = gm.coinsThisRun;
        gameOverMenu.isBossDefeated = true;
        gameOverMenu.totalKillsCount = gm.killsThisRun;
        gameOverMenu.GameOverSequence();
        gm.xpThisRun = gm.Progress.playerXP - Globals.sessionStartXP;
    }

    /// <summary>The defeat: an iris closes in and the countdown ring starts; once per battle.</summary>
    public void PlayDefeat()
    {
        if (gm.failSequencePlayed) return;
        gm.failSequencePlayed = true;
        Globals.zoomInForSec = 10f;
        var iris = gm.levelfailIris;
        if (iris != null)
        {
            iris.SetActive(true);
            Tween.Sequence().Append(iris.Transform.TweenScale(new Vector3(2.5f, 2.5f, 0f), 2f).SetEase(Ease.OutExpo)).SetId(gm.tweenId);
        }
        endTimerFill = 1f;
        if (gm.endTimer != null) gm.endTimer.FillAmount = 1f;
        gm.runTimerUpdate = true;
    }

    /// <summary>
    /// One frame of the defeat countdown: the ring empties at <see cref="GameManager.EndTimerRate"/> a second; once
    /// it is below <see cref="GameManager.EndTimerDone"/> the battle stops and, 0.12 s later, the end screen shows
    /// the defeat. A scene without the ring counts down all the same.
    /// </summary>
    public void CountDown()
    {
        var endTimer = gm.endTimer;
        if (endTimer == null && !missingRingLogged)
        {
            missingRingLogged = true;
            Log.Error("GameManager: the scene has no defeat countdown ring; the countdown runs without it");
        }
        endTimerFill = MathF.Max(0f, endTimerFill - GameManager.EndTimerRate * Time.DeltaTime);
        if (endTimer != null) endTimer.FillAmount = endTimerFill;
        if (endTimerFill >= GameManager.EndTimerDone) return;
        var input = InputController.instance;
        if (input != null) input.HideMobileControlsHud();
        gm.scheduleUpdate = false;
        gm.runTimerUpdate = false;
        gm.xpThisRun = gm.Progress.playerXP - Globals.sessionStartXP;
        if (gm.levelfailExplosionTransition != null) gm.levelfailExplosionTransition.SetActive(true);
        Tween.Sequence().AppendInterval(0.12f).AppendCallback(ShowDefeat).SetId(gm.tweenId);
        Tween.Sequence().AppendInterval(0.12f).AppendCallback(() =>
        {
            if (gm.levelfailIris != null) gm.levelfailIris.SetActive(false);
        }).SetId(gm.tweenId);
    }

    private void ShowDefeat()
    {
        var gameOverMenu = gm.gameOverMenu;
        if (gameOverMenu != null)
        {
            gameOverMenu.totalCoinsCount = gm.coinsThisRun;
            gameOverMenu.totalKillsCount = gm.killsThisRun;
            gameOverMenu.GameOverSequence();
        }
        else Log.Error("GameManager: no end-screen manager is set; the defeat is not shown");
        var audio = AudioManager.instance;
        audio?.StopAllSoundEffects();
        PauseBattleMusic();
        audio?.PlaySound(AudioType.Menu, "gameOverExplosionTransition", 0.5f);
    }

    // The Lua layer plays the music of a regular battle; the first-launch battle plays its own track.
    private void PauseBattleMusic()
    {
        if (!gm.IsFirstLaunchBattle) GameManager.CallLua(GameManager.LuaPauseMusic);
        else AudioManager.instance?.PauseMusic();
    }
}
