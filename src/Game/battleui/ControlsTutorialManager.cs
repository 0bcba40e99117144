using Engine;
using Game.Bosses;
using Game.Foundation;
using Game.Player;
using Game.Weapons;

namespace Game.BattleUI;

/// <summary>
/// The first battle's controls tutorial: one step at a time it switches the shared battle flags, sends the events
/// the input overlay and the HUD listen to, darkens the battle, talks through the speech bubble, spawns practice
/// enemies and the sidekicks, and schedules its next step. Other parts of the battle report the player's actions
/// through <see cref="ChangeState"/>; the skip ends it from any step. Without a speech bubble the steps still run,
/// with their bubble work left out (logged once).
/// </summary>
public partial class ControlsTutorialManager : Behaviour
{
    public const string GunCoolDownEvent = PlayerController.GunCoolDownEvent;
    public const string GunCoolDownSecondEvent = "Gun_Cool_Down_Second";
    public const string HealthRegenCompleteEvent = "Health_Regen_Complete";
    public const string SpiderCatDialoguesEvent = "Spawn_SpiderCat_FTUE_Dialogues";
    public const string SpiderCatEvent = "Spawn_SpiderCat_FTUE";
    public const string MoveSkipButtonDownEvent = "Move_Skip_Button_Down";
    public const string MoveSkipButtonUpEvent = "Move_Skip_Button_Up";
    public const string ShowSpecialAbilityHudEvent = "Show_SpecialAbility_Hud";
    public const string HideSpecialAbilityHudEvent = "Hide_SpecialAbility_Hud";
    public const string MafiaKittyEvent = "Spawn_MafiaKitty_FTUE";
    public const string TutorialCompleteEvent = Presentation.BackgroundController.TutorialCompleteEvent;
    public const string DestroyTowerEvent = Stages.LaserTower.SkipTutorialEvent;

    public const string TutorialTable = "Tutorial";
    public const string NewFtueTable = "NewFTUE";
    public const string SkipButtonKey = "skipButton";
    public const string ControllerMoveKey = "controllerMove";
    public const string ShootingEnergyKey = "shootingEnergy";
    public const string R1Label = "R1";

    /// <summary>Every menu text the tutorial and its speech bubble read, as (menu table, key).</summary>
    public static IEnumerable<(string Table, string Key)> TextKeysRead =>
        TutorialDialogue.TextKeys.Skip(1).Select(k => (TutorialDialogue.TextTable, k))
            .Append((TutorialDialogue.JoystickTable, TutorialDialogue.JoystickMoveKey))
            .Append((TutorialDialogue.JoystickTable, TutorialDialogue.JoystickShootKey))
            .Append((TutorialTable, SkipButtonKey))
            .Append((TutorialTable, ControllerMoveKey))
            .Append((NewFtueTable, ShootingEnergyKey));

    /// <summary>The practice enemies, the balloon and the introduced sidekicks' templates.</summary>
    public const string PracticeEnemyKey = "KALDORIN2";
    public const string BalloonKey = Globals.BALLOONENEMY;
    public const int GunKittyIndex = 0, RocketeerIndex = 1, LyrrelIndex = 3;

    /// <summary>The speed of the fire hint's attention bounce.</summary>
    public const float FireButtonAttentionSpeed = 1f;

    // ---------------- scene references ----------------

    /// <summary>The controller's special-ability hint (joystick mode).</summary>
    public GameObject? specialAbilityButtonUp;
    /// <summary>The dark layer over the battle.</summary>
    public SpriteRenderer? blackOverlay;
    public TutorialDialogue? td;
    public CustomButton? fireButton;
    public CustomButton? skipButton;
    public UIAnimatedSkeleton? leftDpadTutorialHand;
    /// <summary>The appearance effects: 0 GunKitty, 1 Rocketeer, 2 Lyrrel.</summary>
    public AnimatedSkeleton?[] sidekickSpawnEffect = new AnimatedSkeleton?[3];
    public bool rightShoulderGlyph;

    // ---------------- state ----------------

    public bool isLaserTowerDestroyed;
    public TutorialState currentState = TutorialState.None;
    public bool mafiaKittySpawned;
    public double originalPlayerRegen;

    /// <summary>The boss fight's story and the SpiderCat were started (each once per battle).</summary>
    public bool spiderCatDialoguesStarted, spiderCatSpawned;
    public string tweenId = string.Empty;
    public string schedulerId = string.Empty;

    private static GameManager? Gm => GameManager.instance;
    private static PlayerController? Player => GameManager.instance?.player;

    /// <summary>Sets the tutorial up in the first battle; without a speech bubble it registers nothing.</summary>
    public virtual void Init()
    {
        if (td == null)
        {
            Log.Warning("ControlsTutorialManager: no speech bubble in the scene; the tutorial's events are not registered");
            return;
        }
        EnsureIds();
        td.HideDialogue();
        Observer.RegisterCustomEvent(GameObject, GunCoolDownEvent, OnGunCoolDown);
        Observer.RegisterCustomEvent(GameObject, HealthRegenCompleteEvent, () => ChangeState(TutorialState.Health_Regen_Complete));
        SpawnEvent();
    }

    /// <summary>The events of the energy lesson's second half and the first battle's boss fight.</summary>
    public void SpawnEvent()
    {
        Observer.RegisterCustomEvent(GameObject, GunCoolDownSecondEvent, OnGunCoolDownSecond);
        Observer.RegisterCustomEvent(GameObject, SpiderCatDialoguesEvent, OnSpiderCatDialogues);
        Observer.RegisterCustomEvent(GameObject, SpiderCatEvent, OnSpiderCat);
    }

    // A brush that cannot spawn while the boss holds the field is taken up again and sends its event again:
    // the boss fight's story and the SpiderCat start once per battle.
    private void OnSpiderCatDialogues()
    {
        if (spiderCatDialoguesStarted)
        {
            Log.Info($"ControlsTutorialManager: \"{SpiderCatDialoguesEvent}\" again; the boss fight's story has started already");
            return;
        }
        spiderCatDialoguesStarted = true;
        Observer.DispatchCustomEvent(PlayerHud.HidePlayerHudEvent);
        Observer.DispatchCustomEvent(MoveSkipButtonUpEvent);
        Observer.DispatchCustomEvent(DialoguePopup.MidEvent);
    }

    private void OnSpiderCat()
    {
        if (spiderCatSpawned)
        {
            Log.Info($"ControlsTutorialManager: \"{SpiderCatEvent}\" again; the SpiderCat has come already");
            return;
        }
        spiderCatSpawned = true;
        BossFactory.Create().SpawnFtueSpiderCat();
    }

    private void EnsureIds()
    {
        if (tweenId.Length != 0) return;
        tweenId = "CTM" + GetInstanceID();
        schedulerId = "CTMS" + GetInstanceID();
    }

    /// <summary>Moves the tutorial to a step and runs the step's entry work; ignored when unchanged or once the tutorial is over.</summary>
    public virtual void ChangeState(TutorialState next)
    {
        if (next == currentState || !Globals.isGameInTutorialState) return;
        EnsureIds();
        currentState = next;
        Log.Info(next.ToString());
        switch (next)
        {
            case TutorialState.Movement: EnterMovement(); break;
            case TutorialState.Movement_Start: EnterMovementStart(); break;
            case TutorialState.LockPlayerMovement: EnterLockPlayerMovement(); break;
            case TutorialState.Shooting: EnterShooting(); break;
            case TutorialState.Aim_Assist_Rotation: EnterAimAssistRotation(); break;
            case TutorialState.Aim_Assist_Settings: EnterAimAssistSettings(); break;
            case TutorialState.Health_Regen: EnterHealthRegen(); break;
            case TutorialState.Health_Regen_Complete: EnterHealthRegenComplete(); break;
            case TutorialState.SpawnSidekicks: EnterSpawnSidekicks(); break;
            case TutorialState.Start_Fight: EnterStartFight(); break;
            case TutorialState.Enter_Special_Ability_Mode: EnterSpecialAbilityMode(); break;
            case TutorialState.Activate_Special_Ability_Mode: EnterActivateSpecialAbility(); break;
            case TutorialState.Exit_Special_Ability_Mode: EnterExitSpecialAbility(); break;
            case TutorialState.Pre_Berserk_Mode: EnterPreBerserk(); break;
            case TutorialState.Enter_Berserk_Mode: EnterBerserk(); break;
            case TutorialState.Exit_Berserk_Mode: EnterExitBerserk(); break;
            case TutorialState.Spawn_Mafia_Kitty: EnterMafiaKitty(); break;
            case TutorialState.Spawn_Spider_Kat: HideBubble(); break;
            case TutorialState.SkipTutorial: EnterSkip(); break;
            default:
                // EndTutorial and values without a step are only recorded.
                break;
        }
    }

    // The key M does what the skip button does, once the button has been given its action.
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.M) && skipButton != null && skipButton.defaultAction != null) skipButton.defaultAction();
    }

    // ---------------- controls ----------------

    public void CreateMovementControls()
    {
        Observer.DispatchCustomEvent(InputController.EnableMovementEvent);
        Observer.DispatchCustomEvent(InputController.HideShootButtonEvent);
        var input = InputController.instance;
        if (input != null)
        {
            input.SetDash(false);
            input.SetSpecialAbility(false);
        }
        if (!Globals.isJoystickConnected) Observer.DispatchCustomEvent(InputController.ShowMovementDpadEvent);
    }

    public void CreateJoystickFirebutton()
    {
        if (!Globals.isJoystickConnected || fireButton == null) return;
        var t = fireButton.Transform;
        if (rightShoulderGlyph && t.ChildCount > 1) t.GetChild(1).GameObject.SetActive(true);
        else if (fireButton.defaultLabel != null) fireButton.defaultLabel.Content = R1Label;
        fireButton.GameObject.SetActive(true);
        fireButton.CallForAttention(FireButtonAttentionSpeed);
        fireButton.SetButtonColor(fireButton.YELLOW);
    }

    public void CreateFTUESkipButton()
    {
        Observer.RegisterCustomEvent(GameObject, MoveSkipButtonDownEvent, static () => { });
        Observer.RegisterCustomEvent(GameObject, MoveSkipButtonUpEvent, static () => { });
        if (skipButton == null) return;
        skipButton.GameObject.SetActive(true);
        if (skipButton.defaultLabel != null) skipButton.defaultLabel.Content = TutorialDialogue.MenuText(TutorialTable, SkipButtonKey);
        skipButton.SetButtonColor(skipButton.GREEN);
        var gm = Gm;
        skipButton.defaultAction = gm != null ? gm.SkipButtonCall : null;
    }

    /// <summary>Empty in this build; the steps still call it.</summary>
    public virtual void Create()
    {
    }

    /// <summary>Empty in this build; the steps still call it.</summary>
    public virtual void SetMovementControls(bool enable, string text)
    {
    }

    /// <summary>
    /// Shows or hides the controller's fire hint (joystick mode only): hidden, its bounce stops; shown, it bounces
    /// again, and a text that is not empty replaces its label.
    /// </summary>
    public virtual void SetJoystickFirebutton(bool enable, string text)
    {
        if (!Globals.isJoystickConnected || fireButton == null) return;
        if (!enable)
        {
            fireButton.StopAttention();
            fireButton.GameObject.SetActive(false);
            return;
        }
        if (!string.IsNullOrEmpty(text) && fireButton.defaultLabel != null) fireButton.defaultLabel.Content = text;
        fireButton.GameObject.SetActive(true);
        fireButton.CallForAttention(FireButtonAttentionSpeed);
    }

    // ---------------- shared step work ----------------

    private bool BubbleMissing()
    {
        if (td != null) return false;
        Log.WarningOnce("ControlsTutorialManager.td", "ControlsTutorialManager: no speech bubble; the steps go on without their texts");
        return true;
    }

    private void ShowBubble(TutorialDialogueState state)
    {
        if (!BubbleMissing()) td!.ShowDialogueWithState(state);
    }

    private void HideBubble()
    {
        if (!BubbleMissing()) td!.HideDialogue();
    }

    /// <summary>Fades the dark layer to 70/255 in 0.2 s, in real time unless <paramref name="gameTime"/>.</summary>
    private void OverlayIn(bool gameTime = false, string? id = null) => Fade(OverlayAlpha, OverlayInSeconds, !gameTime, id ?? schedulerId, null);

    /// <summary>Fades the dark layer out in 0.5 s of real time, then runs <paramref name="done"/>.</summary>
    private void OverlayOut(Action? done = null, string? id = null) => Fade(0f, OverlayOutSeconds, true, id ?? schedulerId, done);

    public const float OverlayAlpha = 70f / 255f;
    public const float OverlayInSeconds = 0.2f;
    public const float OverlayOutSeconds = 0.5f;

    private void Fade(float alpha, float seconds, bool realTime, string id, Action? done)
    {
        var overlay = blackOverlay;
        if (overlay == null)
        {
            done?.Invoke();
            return;
        }
        overlay.GameObject.SetActive(true);
        var fade = Tween.Fade(overlay, static o => o.Color, static (o, c) => o.Color = c, alpha, seconds).SetUpdate(realTime).SetId(id);
        if (done != null) fade.OnComplete(done);
    }

    /// <summary>A timer chain in game time (tagged <see cref="schedulerId"/> unless given another id).</summary>
    private TweenSequence Timer(string? id = null) => Tween.Sequence().SetId(id ?? schedulerId);

    private static void Dispatch(string name) => Observer.DispatchCustomEvent(name);

    private static void ZoomBy(float designUnits) =>
        Globals.SetZoomValueWhileGame(Globals.zoomValueWhileGame + Globals.DesignToWorld(designUnits));

    private static void ZoomTo(float designUnits) => Globals.SetZoomValueWhileGame(Globals.DesignToWorld(designUnits));

    private static void TimeScale(float scale)
    {
        var gm = Gm;
        if (gm != null && gm.timeManager != null) gm.timeManager.SetTimescale(scale);
    }

    private static void SetFactory(bool enabled)
    {
        var gm = Gm;
        if (gm != null && gm.eFactory != null) gm.eFactory.SetEnabled(enabled);
    }

    private static void PlaneIdle()
    {
        var p = Player;
        if (p != null) p.SetPlaneIdle();
    }

    private static void MainGun(bool on)
    {
        var p = Player;
        if (p != null && p.weapon != null) p.weapon.SetShootMode(on);
    }

    private static void AimRotation(bool on)
    {
        var p = Player;
        if (p != null && p.playerMovement != null) p.playerMovement.SetSeeMouse(on);
    }

    private static void StopPlayerAcceleration()
    {
        var p = Player;
        if (p != null && p.playerMovement != null) p.playerMovement.SetAcceleration(System.Numerics.Vector2.Zero);
    }

    /// <summary>Levels the plane over <paramref name="seconds"/>: toward 360 from above 180, else toward 0.</summary>
    private void LevelPlane(float seconds)
    {
        var p = Player;
        if (p == null || p.playerMovement == null) return;
        var movement = p.playerMovement;
        var from = p.RotationInDegrees;
        var to = from > 180f ? 360f : 0f;
        Tween.Value(from, to, seconds, a =>
        {
            if (movement != null) movement.RotatePlayer(a);
        }).SetId(schedulerId);
    }
}
