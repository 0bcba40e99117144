/*
 * Drives the control overlay by direct calls, by named events dispatched on Observer and by a
 * button press, then reads back which objects are active, their scale and the flags in Globals.
 * Each test calls Build first, since the overlay and the player it reads come from there, and
 * adjusts Globals or Progress around that call. Flags change as soon as an event is dispatched,
 * but pops and shrinks run on the headless clock, so scale is read after Seconds(0.55f) for the
 * end of a tween and straight after the dispatch for its start.
 */
using System.Numerics;
using Engine;
using Game.Foundation;
using Game.Player;

namespace Game.Tests.Player;

/// <summary>The on-screen control overlay: the dash gate, its named events, its operations and the hiding at the end.</summary>
[Collection("Game")]
public sealed class OverlayTests : ControlsTestBase
{
    /// <summary>
    /// Looked up at each read, so it follows the current Overlay; a missing button throws here
    /// instead of failing an assertion.
    /// </summary>
    private GameObject ShootButton => Overlay.shootButton!.GameObject;

    private GameObject DashButton => Overlay.dashButton!.GameObject;

    /// <summary>
    /// Unlocking and showing have separate thresholds: with one mission completed the dash is
    /// unlocked and allowed, yet its button stays hidden until the second.
    /// </summary>
    [Theory]
    [InlineData(0, false, false, false)]
    [InlineData(1, true, true, false)]
    [InlineData(2, true, true, true)]
    public void The_missions_completed_unlock_the_dash_and_from_two_on_show_its_button(int completed, bool unlocked, bool allowed, bool button)
    {
        Build(missionsCompleted: completed);
        Assert.Equal((unlocked, allowed, button), (Overlay.dashUnlocked, Player.playerMovement!.allowDash, DashButton.ActiveSelf));
    }

    [Fact]
    public void At_start_the_shoot_button_shows_and_the_aim_pad_hides_and_set_shoot_swaps_them()
    {
        // In manual fire (the collision pass switches the automatic fire on when it wakes).
        Build(before: () => Globals.autoShootMode = false);
        Assert.True(Globals.isAssistMode);
        Assert.Equal((true, false), (ShootButton.ActiveSelf, Overlay.rightJoystickObj!.ActiveSelf));
        Overlay.SetShoot(false);
        Assert.Equal((false, true), (ShootButton.ActiveSelf, Overlay.rightJoystickObj.ActiveSelf));
        // With automatic fire on, SetShoot(true) still hides the aim pad but has no button to
        // show, so both end up hidden.
        Globals.autoShootMode = true;
        Overlay.SetShoot(true);
        Assert.Equal((false, false), (ShootButton.ActiveSelf, Overlay.rightJoystickObj.ActiveSelf));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Show_shoot_button_pops_the_button_in_except_in_auto_shoot(bool autoShoot, bool shown)
    {
        Build();
        // Hidden beforehand, and isShooting set, so that the results below can only come from the
        // event: it clears isShooting in both rows but shows the button only in manual fire.
        ShootButton.SetActive(false);
        Overlay.isShooting = true;
        Globals.autoShootMode = autoShoot;
        Observer.DispatchCustomEvent(InputController.ShowShootButtonEvent);
        Assert.Equal((shown, false), (ShootButton.ActiveSelf, Overlay.isShooting));
        if (!shown) return;
        // No frame has run since the dispatch, so this is the tween's starting scale.
        Assert.Equal(0f, ShootButton.Transform.LocalScale.X);
        Seconds(0.55f);
        Assert.Equal(Vector3.One, ShootButton.Transform.LocalScale);

        // Hiding by event only shrinks the button: its scale reaches 0 while the object stays
        // active.
        Observer.DispatchCustomEvent(InputController.HideShootButtonEvent);
        Seconds(0.55f);
        Assert.Equal((true, 0f), (ShootButton.ActiveSelf, ShootButton.Transform.LocalScale.X));
    }

    [Fact]
    public void The_movement_pad_pops_in_while_the_game_is_paused_and_the_shooting_events_switch_the_button()
    {
        Build();
        // At time scale 0 a tween on scaled time would stand still, so reaching full size below
        // shows that the pad's pop ignores the pause.
        Time.TimeScale = 0f;
        Observer.DispatchCustomEvent(InputController.ShowMovementDpadEvent);
        Assert.Equal(0f, Overlay.leftJoystickObj!.Transform.LocalScale.X);
        Assert.False(Overlay.rightJoystickObj!.ActiveSelf);
        Seconds(0.55f);
        Assert.Equal(1f, Overlay.leftJoystickObj.Transform.LocalScale.X);
        Time.TimeScale = 1f;

        // From here on no frame runs between a dispatch and its check, so each event has to take
        // effect at once.
        Observer.DispatchCustomEvent(InputController.DisableShootingEvent);
        Assert.Equal((false, false), (Overlay.shootButton!.Interactable, Globals.allowShoot));
        Observer.DispatchCustomEvent(InputController.EnableShootingEvent);
        Assert.Equal((true, true), (Overlay.shootButton.Interactable, Globals.allowShoot));
        Observer.DispatchCustomEvent(InputController.DisableMovementEvent);
        Observer.DispatchCustomEvent(InputController.DisableRotationEvent);
        Assert.Equal((false, false), (Overlay.movementEnabled, Overlay.rotationEnabled));
        Observer.DispatchCustomEvent(InputController.DisableDashEvent);
        Assert.False(DashButton.ActiveSelf);
        Observer.DispatchCustomEvent(InputController.EnableDashEvent);
        Assert.True(DashButton.ActiveSelf);
    }

    [Theory]
    [InlineData(3, false, false, false)]
    [InlineData(0, false, true, false)]
    [InlineData(0, true, false, true)]
    public void The_special_button_shows_only_with_a_rear_gun_or_in_the_tutorial_battle_and_on_the_console_with_a_controller(
        int mission, bool controller, bool mobile, bool console)
    {
        Build(mission);
        // With no rear gun the mission number alone decides: mission 3 shows neither button, while
        // mission 0 shows one, and the connected controller picks the console version.
        Progress.RearGun = InputController.NoRearGun;
        Globals.isJoystickConnected = controller;
        // The rear gun's start-up may already have shown a button; start from both hidden.
        Overlay.specialAbilityButtonMobile!.GameObject.SetActive(false);
        Overlay.specialAbilityButtonConsole!.GameObject.SetActive(false);
        Overlay.SetSpecialAbility(true);
        Assert.Equal((mobile, console), (Overlay.specialAbilityButtonMobile!.GameObject.ActiveSelf, Overlay.specialAbilityButtonConsole!.GameObject.ActiveSelf));
        Overlay.SetSpecialGlow(true);
        // The glow is switched on in all three rows, including those where the mobile button stays
        // hidden.
        Assert.True(Overlay.specialAbilityButtonMobileGlow!.ActiveSelf);
    }

    // The dash button goes with the rest wherever the dash is unlocked (replaying mission 1 included); where the
    // dash is locked it was never shown and stays hidden, whatever the mission number.
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 2)]
    [InlineData(1, 1)]
    [InlineData(3, 0)]
    public void Hiding_the_controls_shrinks_them_away_and_the_dash_button_by_the_dash_unlock(int mission, int completed)
    {
        Build(mission, missionsCompleted: completed);
        // Equipping a rear gun gives the special button a reason to show, so that its hiding can
        // be tested later.
        Player.secondaryWeapon!.equipped = true;
        Progress.RearGun = 1;
        Overlay.SetSpecialAbility(true);
        // The dash lesson shows the button once one mission is completed.
        if (completed == 1) Overlay.SetDash(true);
        // Two completed missions show the button from the build, one needs the SetDash call above,
        // and none leaves it hidden.
        Assert.Equal(completed > 0, DashButton.ActiveSelf);
        Assert.True(Overlay.specialAbilityButtonMobile!.GameObject.ActiveSelf);
        Overlay.HideMobileControlsHud();
        Seconds(0.55f);
        Assert.False(Overlay.leftJoystickObj!.ActiveSelf);
        Assert.False(Overlay.mobileControlsContainer!.ActiveSelf);
        Assert.False(ShootButton.ActiveSelf);
        Assert.False(Overlay.specialAbilityButtonMobile!.GameObject.ActiveSelf);
        Assert.False(DashButton.ActiveSelf);
        // Scale 0 proves the button was shrunk away and not merely switched off; with the dash
        // locked there is no shrink to check.
        if (completed > 0) Assert.Equal(0f, DashButton.Transform.LocalScale.X);
    }

    [Fact]
    public void The_dash_button_asks_for_a_dash_and_the_overlay_answers_its_queries()
    {
        Build(missionsCompleted: 2);
        // The press changes the player's state within the call, as no frame runs before the check.
        Overlay.dashButton!.Press();
        Assert.Equal("Dash", Player.State);
        Assert.Same(MovementStick, Overlay.GetMovementDpad());
        Assert.True(Overlay.CanDash() && Overlay.CheckPlayerBoundaries());
        Overlay.SetJoyStickEnabled(false);
        Assert.False(Overlay.isJoystickEnabled);
        // Only the prefix is pinned; the rest of the id is free to differ.
        Assert.StartsWith(InputController.TweenIdPrefix, Overlay.tweenId, StringComparison.Ordinal);
    }
}
