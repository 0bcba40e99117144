/*
 * Turns named events from the bus into changes to the touch controls, and clears those controls
 * away when a battle ends. The handlers are registered once from Start under this object, which is
 * how OnDestroy can remove them in one call; an event sent before Start finds no handler here.
 * Some handlers only set flags, others run scale tweens of ScaleTime seconds. Those tweens carry
 * the shared tweenId, so the end-of-battle step first kills whatever is still running and then
 * starts its own under the same id.
 */
using Engine;
using Game.Foundation;

namespace Game.Player;

// The named events the overlay answers, the pop-in and shrink animations, and the hiding of the controls at the end
// of a battle.
public partial class InputController
{
    /// <summary>
    /// These strings are the contract with whoever dispatches the events: a changed value here cuts
    /// off any sender that spells the old one out.
    /// </summary>
    public const string DisableDashEvent = "disable_dash";
    public const string EnableDashEvent = "enable_dash";
    public const string ShowMovementDpadEvent = "show_movement_dpad";
    public const string DisableRotationEvent = "disable_rotation";
    public const string EnableRotationEvent = "enable_rotation";
    public const string DisableMovementEvent = "disable_movement";
    public const string EnableMovementEvent = "enable_movement";
    public const string DeactivateAssistEvent = "DeActivate_Mobile_Assist_Controls";
    public const string ActivateAssistEvent = "Activate_Mobile_Assist_Controls";
    public const string ShowShootButtonEvent = "show_shoot_button";
    public const string HideShootButtonEvent = "hide_shoot_button";
    public const string EnableShootingEvent = "enable_shooting";
    public const string DisableShootingEvent = "disable_shooting";
    public const string ActivateControllerEvent = "Activate_Controller_Controls";
    public const string DeactivateControllerEvent = "DeActivate_Controller_Controls";
    public const string ShowRotationDpadEvent = "show_rotation_dpad";
    public const string HideRotationDpadEvent = "hide_rotation_dpad";
    public const string DeactivateTouchEvent = "DeActivate_Mobile_Touch_Controls";
    public const string ActivateTouchEvent = "Activate_Mobile_Touch_Controls";

    // In registration order.
    private void RegisterEvents()
    {
        // The lambdas read the button fields when the event arrives, not at registration, so a
        // button assigned later is still the one switched.
        var go = GameObject;
        Observer.RegisterCustomEvent(go, DisableDashEvent, () => SetActive(dashButton, false));
        Observer.RegisterCustomEvent(go, EnableDashEvent, () => SetActive(dashButton, true));
        Observer.RegisterCustomEvent(go, ShowMovementDpadEvent, ShowMovementDpad);
        Observer.RegisterCustomEvent(go, DisableRotationEvent, () => rotationEnabled = false);
        Observer.RegisterCustomEvent(go, EnableRotationEvent, () => rotationEnabled = true);
        Observer.RegisterCustomEvent(go, DisableMovementEvent, () => movementEnabled = false);
        Observer.RegisterCustomEvent(go, EnableMovementEvent, () => movementEnabled = true);
        Observer.RegisterCustomEvent(go, DeactivateAssistEvent, DeActivateControls);
        Observer.RegisterCustomEvent(go, ActivateAssistEvent, ActivateControls);
        Observer.RegisterCustomEvent(go, ShowShootButtonEvent, ShowShootButton);
        Observer.RegisterCustomEvent(go, HideShootButtonEvent, HideShootButton);
        Observer.RegisterCustomEvent(go, EnableShootingEvent, () => SetShooting(true));
        Observer.RegisterCustomEvent(go, DisableShootingEvent, () => SetShooting(false));
        Observer.RegisterCustomEvent(go, ActivateControllerEvent, ActivateControls);
        Observer.RegisterCustomEvent(go, DeactivateControllerEvent, DeActivateControls);
        Observer.RegisterCustomEvent(go, ShowRotationDpadEvent, ShowRotationDpad);
        Observer.RegisterCustomEvent(go, HideRotationDpadEvent, HideRotationDpad);
        Observer.RegisterCustomEvent(go, DeactivateTouchEvent, DeActivateControls);
        Observer.RegisterCustomEvent(go, ActivateTouchEvent, ActivateControls);
    }

    // The movement pad, and the aim pad outside the assist scheme, pop in whatever the game's time scale.
    private void ShowMovementDpad()
    {
        PopIn(leftJoystickObj, unscaled: true);
        if (!Globals.isAssistMode) PopIn(rightJoystickObj, unscaled: true);
    }

    private void ShowShootButton()
    {
        // The button is popped in first and hidden afterwards because PopIn activates its object;
        // in the other order auto-shoot mode would end with the button showing.
        if (Globals.isAssistMode)
        {
            PopIn(shootButton != null ? shootButton.GameObject : null);
            if (Globals.autoShootMode) SetActive(shootButton, false);
        }
        else PopIn(rightJoystickObj);
        isShooting = false;
    }

    /// <summary>
    /// Shrinks both controls whichever scheme is in play. Their objects stay active at scale 0,
    /// unlike after ShrinkAway.
    /// </summary>
    private void HideShootButton()
    {
        Shrink(shootButton != null ? shootButton.GameObject : null);
        Shrink(rightJoystickObj);
    }

    private void SetShooting(bool val)
    {
        // The button and the global flag change together here, but KillStep clears allowShoot on
        // its own, so the button's Interactable does not prove that shooting is allowed.
        if (shootButton != null) shootButton.Interactable = val;
        Globals.allowShoot = val;
    }

    private void ShowRotationDpad()
    {
        PopIn(rightJoystickObj);
        PopIn(dashButton != null ? dashButton.GameObject : null);
    }

    private void HideRotationDpad()
    {
        if (rightJoystickObj == null) return;
        // Hidden at once by scale alone and kept active, with no tween.
        rightJoystickObj.Transform.SetScale(0f);
        rightJoystickObj.SetActive(true);
    }

    // Scale 0, active, then grown to full size.
    private void PopIn(GameObject? go, bool unscaled = false)
    {
        if (go == null) return;
        // Scale goes to 0 before activation, so the control never shows at its old size before it
        // grows.
        go.Transform.SetScale(0f);
        go.SetActive(true);
        go.Transform.TweenScale(1f, ScaleTime).SetId(tweenId).SetUpdate(unscaled);
    }

    private void Shrink(GameObject? go)
    {
        if (go != null) go.Transform.TweenScale(0f, ScaleTime).SetId(tweenId);
    }

    /// <summary>
    /// Animates the touch controls away at the end of a battle: the movement pad shrinks and then the whole
    /// container goes; the shoot button (in the assist scheme) or the aim pad, the dash button once the dash is
    /// unlocked and the special button of an equipped rear gun shrink and go.
    /// </summary>
    public void HideMobileControlsHud()
    {
        // Must come before the sequences below: they take the same id, so a later kill would stop
        // them too, and a pop-in left running would pull against the shrink.
        Tween.Kill(tweenId);
        if (leftJoystickObj != null)
        {
            var pad = leftJoystickObj;
            // Held in locals so the callback, half a second later, acts on the objects taken now.
            // The container goes only in this callback, so without a movement pad it stays.
            var container = mobileControlsContainer;
            pad.Transform.SetScale(1f);
            Tween.Sequence().Append(pad.Transform.TweenScale(0f, ScaleTime)).AppendCallback(() =>
            {
                pad.Transform.SetScale(0f);
                pad.SetActive(false);
                if (container != null) container.SetActive(false);
            }).SetId(tweenId);
        }
        if (shootButton != null) shootButton.Transform.SetScale(1f);
        // The aim pad is shrunk from its present scale, so one already hidden at 0 does not flash
        // up to full size first.
        ShrinkAway(Globals.isAssistMode ? shootButton != null ? shootButton.GameObject : null : rightJoystickObj);
        // The same rule as the dash itself: an unlocked dash's button goes (a charge shot may have shown it anyway).
        var dash = dashButton != null ? dashButton.GameObject : null;
        // With one completed mission dashUnlocked is true although the button is hidden; with none
        // it is false, yet ShowRotationDpad may have activated the button, which ActiveSelf
        // catches.
        if (dashUnlocked || (dash != null && dash.ActiveSelf)) ShrinkAway(dash, fromFull: true);
        var gm = GameManager.instance;
        var rear = gm != null && gm.player != null ? gm.player.secondaryWeapon : null;
        if (rear != null && rear.IsEquipped()) ShrinkAway(specialAbilityButtonMobile != null ? specialAbilityButtonMobile.GameObject : null, fromFull: true);
    }

    private void ShrinkAway(GameObject? go, bool fromFull = false)
    {
        if (go == null) return;
        if (fromFull) go.Transform.SetScale(1f);
        Tween.Sequence().Append(go.Transform.TweenScale(0f, ScaleTime)).AppendCallback(() =>
        {
            // Deactivation waits for the end of the tween, as the control would otherwise vanish
            // without shrinking.
            go.Transform.SetScale(0f);
            go.SetActive(false);
        }).SetId(tweenId);
    }
}
