/*
 * Runs the entry work of most tutorial steps, one Enter method per step, called by ChangeState. An
 * entry sets battle flags in Globals and sends events at once, then queues later work on Timer
 * sequences tagged schedulerId. Some steps chain themselves: Aim_Assist_Settings leads through
 * Health_Regen to SpawnSidekicks, Start_Fight to Enter_Special_Ability_Mode, and
 * Exit_Special_Ability_Mode to Pre_Berserk_Mode; others, such as Movement and Shooting, wait for a
 * ChangeState call from elsewhere. Several entries undo what an earlier one changed (regen, input,
 * overlay, time scale, enemy factory), so the order of steps matters.
 */
using System.Numerics;
using Engine;
using Game.Enemies;
using Game.Foundation;
using Game.Player;

namespace Game.BattleUI;

public partial class ControlsTutorialManager
{
    // Camera zooms of the steps, design units.
    public const float LockMovementZoom = 600f;
    /// <summary>
    /// Added to the current zoom by ZoomBy, as LockMovementZoom is, so the two steps' zooms
    /// accumulate.
    /// </summary>
    public const float TowerDownZoom = 200f;
    /// <summary>
    /// Absolute, unlike the two above: ZoomTo replaces whatever zoom the earlier steps built up.
    /// </summary>
    public const float BalloonZoom = 700f;
    public const float SkipZoom = 900f;

    // Timings of the steps, seconds of game time from the entry unless chained.
    public const float MovementBubbleDelay = 1f;
    public const float LockMovementBubbleDelay = 2f;
    public const float ShootButtonDelay = 1f;
    public const float FlyByDelay = 2f;
    public const float CongratsDelay = 1f;
    public const float CongratsShown = 6f;
    /// <summary>
    /// Counted from the step's entry on its own timer, so it must stay above CongratsDelay +
    /// CongratsShown (1 + 6 = 7 s); otherwise the congratulation's HideBubble would close the
    /// aim-assist bubble.
    /// </summary>
    public const float AutoAimDelay = 8.5f;
    public const float PracticeDelay = 3f;
    public const float PracticeInterval = 0.75f;
    /// <summary>
    /// Total count, including the enemy spawned directly before the interval loop, which therefore
    /// adds nine.
    /// </summary>
    public const int PracticeEnemies = 10;
    public const float SettingsBubbleDelay = 2f;
    public const float SettingsShown = 5f;
    public const float RegenBubbleDelay = 1.5f;
    public const float RegenShown = 2f;
    public const double RegenBoost = 5;
    public const float StartFightShown = 8f;
    /// <summary>
    /// Chained after StartFightShown, so the next step comes 8 + 3 = 11 s after entry.
    /// </summary>
    public const float StartFightNext = 3f;
    public const float SpecialSlowDelay = 1f;
    public const float SpecialSlowScale = 0.6f;
    public const int SpecialBlinks = 3;
    public const float SpecialBlinkSeconds = 1f;
    public const float PreBerserkDelay = 6f;
    /// <summary>
    /// Times the Pre_Berserk_Mode bubble, counted from that step's entry.
    /// </summary>
    public const float BerserkBubbleShown = 5f;
    public const float BerserkSlowDelay = 1f;
    public const float BerserkSlowScale = 0.7f;
    public const float BerserkEndScaleDelay = 3f;
    public const float BerserkEndHudDelay = 10f;
    public const float MafiaKittyDelay = 7f;

    // The fly-by after the tower falls.
    public const float FlyBySeconds = 1f;
    public const float FlyByRight = 0.3f;
    public const float FlyByUp = 0.2f;
    public const float LevelSeconds = 0.5f;

    // The practice enemies' and the balloon's changed stats.
    public const double PracticeHealthShare = 0.25;
    public const double PracticeAttackFactor = 2;
    public const double PracticeBulletFactor = 2.5;
    public const double BalloonHealthShare = 0.4;
    public const int BalloonCoins = 13;

    /// <summary>
    /// Sets the flags the later steps build on. canBerserk has to be false here because
    /// EnterBerserk returns at once when it is already true; EnterExitBerserk clears isFTUETutorial
    /// again.
    /// </summary>
    private void EnterMovement()
    {
        Globals.canBerserk = false;
        Globals.allowSidekickShoot = false;
        Globals.allowShoot = false;
        Globals.canDropOrbs = false;
        Globals.isFTUETutorial = true;
        Globals.disableShooting = true;
        AimRotation(false);
    }

    private void EnterMovementStart()
    {
        OverlayIn();
        CreateMovementControls();
        SetMovementControls(true, TutorialDialogue.MenuText(TutorialTable, ControllerMoveKey));
        if (!Globals.isJoystickConnected) CreateFTUESkipButton();
        Timer().AppendInterval(MovementBubbleDelay).AppendCallback(() => ShowBubble(TutorialDialogueState.Movement_Start));
    }

    private void EnterLockPlayerMovement()
    {
        HideBubble();
        ZoomBy(LockMovementZoom);
        Globals.disableShooting = false;
        StopPlayerAcceleration();
        if (!Globals.isJoystickConnected && leftDpadTutorialHand != null) leftDpadTutorialHand.GameObject.SetActive(false);
        Timer().AppendInterval(LockMovementBubbleDelay).AppendCallback(() => ShowBubble(TutorialDialogueState.LockPlayerMovement));
    }

    /// <summary>
    /// Turns aiming back on after EnterMovement switched it off. The two input modes get separate
    /// hints: CreateJoystickFirebutton returns at once without a controller, and the delayed event
    /// is sent only without one.
    /// </summary>
    private void EnterShooting()
    {
        AimRotation(true);
        Globals.lockTapAndHoldShoot = true;
        Globals.unlockTapShoot = true;
        StopPlayerAcceleration();
        CreateJoystickFirebutton();
        Timer().AppendInterval(ShootButtonDelay).AppendCallback(() =>
        {
            if (!Globals.isJoystickConnected) Dispatch(InputController.ShowShootButtonEvent);
        });
    }

    /// <summary>
    /// Starts three independent timers, all counted from entry: the bubble shows at 1 s and hides
    /// at 7 s, the fly-by starts at 2 s, and aim assist begins at 8.5 s. The first practice enemy
    /// follows at 11.5 s and the tenth at 11.5 + 9 × 0.75 = 18.25 s.
    /// </summary>
    private void EnterAimAssistRotation()
    {
        SetJoystickFirebutton(false, string.Empty);
        var input = InputController.instance;
        if (!Globals.isJoystickConnected)
        {
            HideBubble();
            if (input != null && input.rightDpadTutorialHand1 != null) input.rightDpadTutorialHand1.GameObject.SetActive(false);
            if (input != null && input.enemyTarget != null) input.enemyTarget.SetActive(false);
        }
        ZoomBy(TowerDownZoom);
        var p = Player;
        if (p != null && p.secondaryWeapon != null) p.secondaryWeapon.SetShootMode(false);
        PlaneIdle();
        if (Globals.isJoystickConnected)
        {
            SetMovementControls(false, string.Empty);
            SetJoystickFirebutton(false, string.Empty);
            if (input != null && input.enemyTarget != null) input.enemyTarget.SetActive(false);
        }
        Timer().AppendInterval(FlyByDelay).AppendCallback(FlyBy);
        Timer().AppendInterval(CongratsDelay).AppendCallback(() => ShowBubble(TutorialDialogueState.Building_Destroyed))
            .AppendInterval(CongratsShown).AppendCallback(HideBubble);
        Timer().AppendInterval(AutoAimDelay).AppendCallback(() =>
            {
                ShowBubble(TutorialDialogueState.Aim_Assist_Rotation);
                Globals.canRegenerateHealth = false;
                // The empty text leaves the button's label as it is; only a non-empty one replaces
                // it.
                if (Globals.isJoystickConnected) SetJoystickFirebutton(true, string.Empty);
                Dispatch(InputController.EnableRotationEvent);
            })
            .AppendInterval(PracticeDelay).AppendCallback(() =>
            {
                Dispatch(MoveSkipButtonDownEvent);
                Dispatch(PlayerHud.ShowPlayerHudEvent);
                if (!Globals.isJoystickConnected) Dispatch(InputController.ShowShootButtonEvent);
                SpawnPracticeEnemy();
                // A fresh sequence made inside the callback, so its intervals count from the first
                // enemy's spawn.
                var rest = Timer();
                for (var i = 1; i < PracticeEnemies; i++) rest.AppendInterval(PracticeInterval).AppendCallback(SpawnPracticeEnemy);
            });
    }

    // Boost with a shake, the plane levelled, a short climb to the right, then the boost off.
    private void FlyBy()
    {
        var p = Player;
        if (p == null) return;
        p.TurnOnBoost(true, true);
        LevelPlane(FlyBySeconds);
        var t = p.Transform;
        var start = t.Position;
        var end = start + new Vector3(FlyByRight, FlyByUp, 0f);
        Tween.Sequence()
            .Append(Tween.Value(0f, 1f, FlyBySeconds, f =>
            {
                // Adds only the progress since the last update instead of setting the position, so
                // movement from other sources during the climb is kept. Going from f = 0.4 to 0.5
                // adds a tenth of the way, (0.03, 0.02).
                if (t != null) t.Position = t.Position + (Vector3.Lerp(start, end, f) - Vector3.Lerp(start, end, lastFlyBy));
                lastFlyBy = f;
            }).SetEase(Ease.InOutSine))
            .AppendCallback(() =>
            {
                // The next fly-by measures its first difference from this field, so it must start
                // from zero.
                lastFlyBy = 0f;
                if (p != null) p.TurnOnBoost(false, true);
            })
            .SetId(p.tweenId);
    }

    /// <summary>
    /// Eased progress, 0 to 1, already applied to the plane by the running fly-by.
    /// </summary>
    private float lastFlyBy;

    private void SpawnPracticeEnemy()
    {
        var gm = Gm;
        var enemy = gm != null ? gm.SpawnEnemy(PracticeEnemyKey) : null;
        if (enemy == null)
        {
            Log.WarningOnce("ControlsTutorialManager.practice", $"ControlsTutorialManager: no \"{PracticeEnemyKey}\" template; the practice enemy is skipped");
            return;
        }
        // Init comes before the changes so that they scale the stats it leaves behind.
        enemy.Init();
        var s = enemy.stats;
        s.health *= PracticeHealthShare;
        // Maximum follows the reduced health, so the enemy starts at full: health 100 becomes 25
        // of 25.
        s.maxHealth.Value = s.health;
        s.attack *= PracticeAttackFactor;
        s.bulletDamage *= PracticeBulletFactor;
    }

    private void EnterAimAssistSettings()
    {
        HideBubble();
        Timer().AppendInterval(SettingsBubbleDelay).AppendCallback(() => ShowBubble(TutorialDialogueState.Aim_Assist_Settings))
            .AppendInterval(SettingsShown).AppendCallback(() => ChangeState(TutorialState.Health_Regen));
    }

    /// <summary>
    /// Lifts the regeneration ban set in the aim-assist step and boosts the rate while shooting is
    /// off. The bubble comes at 1.5 s and the completing event at 3.5 s.
    /// </summary>
    private void EnterHealthRegen()
    {
        HideBubble();
        LevelPlane(LevelSeconds);
        Globals.canRegenerateHealth = true;
        Dispatch(InputController.HideShootButtonEvent);
        Dispatch(InputController.DisableShootingEvent);
        var p = Player;
        if (p != null)
        {
            // Saved before the boost so EnterHealthRegenComplete can put it back: a rate of 2 is
            // stored, runs at 10, then returns to 2. ChangeState ignores a repeat of the current
            // step, which keeps a second report from storing the boosted rate.
            originalPlayerRegen = p.Stats.regen;
            p.Stats.regen *= RegenBoost;
        }
        MainGun(false);
        PlaneIdle();
        Timer().AppendInterval(RegenBubbleDelay).AppendCallback(() =>
            {
                OverlayIn();
                ShowBubble(TutorialDialogueState.Health_Regen);
            })
            .AppendInterval(RegenShown).AppendCallback(() =>
            {
                // Ends the step through the event; the handler registered in Init turns it into
                // Health_Regen_Complete.
                if (Globals.isTutorial) Dispatch(HealthRegenCompleteEvent);
            });
    }

    private void EnterHealthRegenComplete()
    {
        OverlayOut();
        HideBubble();
        var p = Player;
        if (p != null) p.Stats.regen = originalPlayerRegen;
        ChangeState(TutorialState.SpawnSidekicks);
    }

    private void EnterStartFight()
    {
        ShowBubble(TutorialDialogueState.Start_Fight);
        Timer().AppendInterval(StartFightShown).AppendCallback(HideBubble)
            .AppendInterval(StartFightNext).AppendCallback(() => ChangeState(TutorialState.Enter_Special_Ability_Mode));
    }

    /// <summary>
    /// Queues no follow-up, so the tutorial stays here until ChangeState is called from elsewhere.
    /// EnterExitBerserk sets canProceedInEnemyFactory back to true.
    /// </summary>
    private void EnterSpecialAbilityMode()
    {
        Globals.canDropCoins = false;
        if (!Globals.isJoystickConnected) Dispatch(ShowSpecialAbilityHudEvent);
        Dispatch(Weapons.SecondaryWeapon.StartRearShootEvent);
        Globals.canProceedInEnemyFactory = false;
    }

    /// <summary>
    /// Takes away movement, shooting and rotation, darkens the battle and slows time to 0.6 after a
    /// second. EnterExitSpecialAbility reverses each of these, so a change to one needs its
    /// counterpart there.
    /// </summary>
    private void EnterActivateSpecialAbility()
    {
        Globals.canActivateSpecialOnControllerTutorial = true;
        OverlayIn();
        Dispatch(InputController.DisableMovementEvent);
        Dispatch(InputController.DisableShootingEvent);
        Dispatch(InputController.DisableRotationEvent);
        if (Globals.isJoystickConnected && specialAbilityButtonUp != null) specialAbilityButtonUp.DoBlink(SpecialBlinkSeconds, SpecialBlinks);
        ShowBubble(TutorialDialogueState.Activate_Special_Ability_Mode);
        Timer().AppendInterval(SpecialSlowDelay).AppendCallback(() => TimeScale(SpecialSlowScale));
    }

    private void EnterExitSpecialAbility()
    {
        HideBubble();
        TimeScale(1f);
        OverlayOut();
        // The factory stays off through the berserk steps until EnterExitBerserk enables it; the
        // balloon is spawned directly through the game manager.
        SetFactory(false);
        Dispatch(InputController.EnableMovementEvent);
        Dispatch(InputController.EnableShootingEvent);
        Dispatch(InputController.EnableRotationEvent);
        if (Globals.isJoystickConnected && specialAbilityButtonUp != null) specialAbilityButtonUp.SetActive(false);
        Timer().AppendInterval(PreBerserkDelay).AppendCallback(() => ChangeState(TutorialState.Pre_Berserk_Mode));
    }

    private void EnterPreBerserk()
    {
        Globals.allowShoot = false;
        SetFactory(false);
        Globals.canDropOrbs = true;
        Globals.tutorialOrbsDropState = true;
        if (!Globals.isJoystickConnected) Dispatch(HideSpecialAbilityHudEvent);
        ShowBubble(TutorialDialogueState.Pre_Berserk_Mode);
        Timer().AppendInterval(0f).AppendCallback(() =>
        {
            ZoomTo(BalloonZoom);
            SpawnBalloon();
        });
        Timer().AppendInterval(BerserkBubbleShown).AppendCallback(HideBubble);
    }

    private void SpawnBalloon()
    {
        var gm = Gm;
        var balloon = gm != null ? gm.SpawnEnemy(BalloonKey) : null;
        if (balloon == null)
        {
            Log.WarningOnce("ControlsTutorialManager.balloon", $"ControlsTutorialManager: no \"{BalloonKey}\" template; the balloon is skipped");
            return;
        }
        balloon.Init();
        var s = balloon.stats;
        // Here the maximum is scaled first and health filled from it afterwards, so the balloon
        // starts full: a maximum of 50 gives 20 of 20.
        s.maxHealth.Value *= BalloonHealthShare;
        s.coinAwarded = BalloonCoins;
        s.health = s.maxHealth.Value;
    }

    private void EnterBerserk()
    {
        // ChangeState has already recorded the step by now; only the entry work is skipped.
        if (Globals.canBerserk) return;
        ShowBubble(TutorialDialogueState.Enter_Berserk_Mode);
        // Fades in game time under tweenId, and EnterExitBerserk fades out under the same id; the
        // other steps' fades use schedulerId.
        OverlayIn(gameTime: true, id: tweenId);
        Globals.canBerserk = true;
        Globals.canProceedInEnemyFactory = false;
        Timer().AppendInterval(BerserkSlowDelay).AppendCallback(() => TimeScale(BerserkSlowScale));
    }

    private void EnterExitBerserk()
    {
        OverlayOut(id: tweenId);
        HideBubble();
        Globals.tutorialOrbsDropState = false;
        Globals.canDropOrbs = false;
        Globals.isFTUETutorial = false;
        Globals.canProceedInEnemyFactory = true;
        SetFactory(true);
        TimeScale(1f);
        // While this is false ChangeState ignores every request, so the timers below act directly
        // instead of changing step.
        Globals.isGameInTutorialState = false;
        // Restores normal speed a second time: if berserk ends within a second of starting,
        // EnterBerserk's pending timer can still slow the game after the reset above.
        Timer().AppendInterval(BerserkEndScaleDelay).AppendCallback(() => TimeScale(1f));
        Timer().AppendInterval(BerserkEndHudDelay).AppendCallback(() =>
        {
            if (!Globals.isJoystickConnected) Dispatch(ShowSpecialAbilityHudEvent);
        });
    }

    private void EnterMafiaKitty()
    {
        // ChangeState filters only immediate repeats, so this flag keeps the event to one dispatch
        // even if another step came between.
        if (mafiaKittySpawned) return;
        mafiaKittySpawned = true;
        Dispatch(MafiaKittyEvent);
        Timer().AppendInterval(MafiaKittyDelay).AppendCallback(() =>
        {
            Dispatch(HideSpecialAbilityHudEvent);
            Globals.introComplete = true;
        });
    }
}
