using Engine;
using Game.Foundation;

namespace Game.Player;

// Energy, the boost flame, the shooting hand-off and the dash.
public partial class PlayerController
{
    /// <summary>Seconds after the last paid shot before energy regenerates.</summary>
    public const float EnergyRegenDelay = 0.15f;

    /// <summary>Energy regeneration is written per sixtieth of a second.</summary>
    public const float EnergyRegenFrameRate = 60f;

    /// <summary>The tutorial refill's fixed step per frame, whatever the frame time.</summary>
    public const float TutorialRefillStep = 0.009f;

    /// <summary>Scale of the lit boost flame and the seconds it takes to grow or shrink.</summary>
    public const float BoostFlameScale = 4f;
    public const float BoostFlameTime = 0.15f;

    public const string BoostStartId = "BoostStart";
    public const string BoostEndId = "BoostEnd";
    public const string BoostStartSound = "playerBoostStart";
    public const string BoostLoopSound = "planeBoostLoop";
    public const float BoostStartVolume = 0.15f;
    public const float BoostLoopVolume = 0.25f;

    /// <summary>The camera shake when the flame lights with a shake.</summary>
    public const float BoostShakeIntensity = 0.25f;
    public const int BoostShakes = 1;

    /// <summary>The energy tutorial: the backdrop fade and the delay of "Gun_Cool_Down".</summary>
    public const string GunCoolDownEvent = "Gun_Cool_Down";
    public const float EnergyTutorialFade = 0.2f;
    public const float GunCoolDownDelay = 0.3f;

    /// <summary>The dash effect's animator state.</summary>
    public const string DashState = "Main";

    private Action? hideBoostFlame;
    private Action? dispatchGunCoolDown;

    // Step 4 and 5 of the frame step: regeneration after the cool-down, and the tutorial's fixed refill.
    private void RegenerateEnergy(float dt)
    {
        var stats = Stats;
        if (!Globals.allowShoot && !IsShooting)
        {
            energyCooldownDt += dt;
            if (energyCooldownDt < 0f) energyCooldownDt = 0f;
            else
            {
                if (energyCooldownDt > 1f) energyCooldownDt = 1f;
                if (energyCooldownDt > EnergyRegenDelay)
                {
                    stats.energy += stats.energyRegen * dt * EnergyRegenFrameRate;
                    UpdateEnergyBar();
                }
            }
        }
        if (isTutorialGunCooldownUpdate && !Globals.allowShoot)
        {
            energyCooldownDt += TutorialRefillStep;
            if (energyCooldownDt > EnergyRegenDelay)
            {
                stats.energy += stats.energyRegen * (double)TutorialRefillStep * EnergyRegenFrameRate;
                UpdateEnergyBar();
            }
        }
    }

    /// <summary>
    /// Lights or puts out the boost flame. Companions ignore it; while the aircraft is not flying every request
    /// shrinks the flame and leaves <see cref="isBoostOn"/> as it is.
    /// </summary>
    public virtual void TurnOnBoost(bool val, bool shake)
    {
        if (isWhiteCatType) return;
        if (Mode != PLAYERMODE.PLAYER_MODE_FLYING)
        {
            ShrinkBoostFlame();
            return;
        }
        var audio = Sounds.Player;
        if (val && !isBoostOn)
        {
            if (boostStartingParticle != null) boostStartingParticle.Play();
            if (boostTransform != null)
            {
                boostTransform.KillTweens();
                Tween.Kill(BoostEndId);
                boostTransform.GameObject.SetActive(true);
                Tween.Sequence().Append(boostTransform.TweenScale(BoostFlameScale, BoostFlameTime)).SetId(BoostStartId);
            }
            if (shake)
            {
                var gm = GameManager.instance;
                if (gm != null) gm.ShakeCamera(BoostShakeIntensity, BoostShakes);
            }
            if (audio != null)
            {
                audio.PlaySound(AudioType.Player, BoostStartSound, BoostStartVolume);
                audio.PlaySound(AudioType.Loop, BoostLoopSound, BoostLoopVolume);
            }
        }
        else if (!val && isBoostOn)
        {
            if (audio != null) audio.StopSoundEffectByName(BoostLoopSound);
            ShrinkBoostFlame();
        }
        isBoostOn = val;
    }

    private void ShrinkBoostFlame()
    {
        if (boostTransform == null) return;
        boostTransform.KillTweens();
        Tween.Kill(BoostStartId);
        hideBoostFlame ??= () =>
        {
            if (boostTransform != null) boostTransform.GameObject.SetActive(false);
        };
        Tween.Sequence().Append(boostTransform.TweenScale(0f, BoostFlameTime)).AppendCallback(hideBoostFlame).SetId(BoostEndId);
    }

    /// <summary>
    /// Pays for one shot; true lets the gun fire. A refused run of shots is silent once, then clicks. The shot that
    /// empties the tank fires, and the first time in a battle it starts the energy tutorial.
    /// </summary>
    public bool ConsumeEnergy(double energy)
    {
        if (isWhiteCatType) return true;
        var stats = Stats;
        var gm = GameManager.instance;
        if (stats.energy <= 0 && Globals.autoShootMode)
        {
            Globals.antoShootRestoredEnergying = true;
            if (gm != null)
            {
                gm.EndAutoShoot();
                gm.EndAutoShootAB();
            }
        }
        if (stats.energy <= 0)
        {
            if (allowDryShot)
            {
                allowDryShot = false;
                return false;
            }
            var audio = Sounds.Player;
            if (audio != null) audio.PlaySound(AudioType.Player, "empty", 1f);
            return false;
        }
        stats.energy -= stats.consumption * energy;
        if (stats.energy < 0) stats.energy = 0;
        if (stats.energy == 0 && !Globals.shootingEnergyTutorialExecuted) StartEnergyTutorial(gm);
        energyCooldownDt = 0f;
        UpdateEnergyBar();
        allowDryShot = !Globals.autoShootMode;
        return true;
    }

    private void StartEnergyTutorial(GameManager? gm)
    {
        var fade = gm != null ? gm.backgroundFadeLayer : null;
        if (fade != null) Tween.Fade(fade, static s => s.Color, static (s, c) => s.Color = c, 0f, EnergyTutorialFade);
        Globals.shootingEnergyTutorialExecuted = true;
        Globals.allowShoot = false;
        dispatchGunCoolDown ??= static () => Observer.DispatchCustomEvent(GunCoolDownEvent);
        Tween.Sequence().AppendInterval(GunCoolDownDelay).AppendCallback(dispatchGunCoolDown).SetId(schedulerId);
    }

    /// <summary>Keeps energy within 0 and the tank (it sizes no bar); full in berserk mode.</summary>
    public void UpdateEnergyBar()
    {
        if (isWhiteCatType) return;
        var stats = Stats;
        if (!(stats.maxEnergy >= 0))
        {
            Log.Warning($"PlayerController: the energy tank {stats.maxEnergy} is not usable; it is set to 0");
            stats.maxEnergy = 0;
        }
        stats.energy = double.IsNaN(stats.energy) ? 0 : Math.Clamp(stats.energy, 0, stats.maxEnergy);
        if (Globals.autoShootMode && Globals.antoShootRestoredEnergying && stats.energy == stats.maxEnergy)
            Globals.antoShootRestoredEnergying = false;
        if (isBerzerkMode) stats.energy = stats.maxEnergy;
    }

    /// <summary>Sizes the small energy bar over the aircraft to the percentage (0 to 100).</summary>
    public void SetEnergyhBar(float percentage)
    {
        var f = BarFraction(percentage);
        if (!float.IsNaN(f) && energyBarRect != null) energyBarRect.LocalScale = new System.Numerics.Vector3(f, 1f, 0f);
    }

    // The percentage clamped to 0..100, divided by 100, clamped again; NaN stays NaN.
    private static float BarFraction(float percentage) => Math.Clamp(Math.Clamp(percentage, 0f, 100f) / 100f, 0f, 1f);

    /// <summary>Switches the main gun on; the sidekicks fire while it does.</summary>
    public virtual void StartShooting()
    {
        if (weapon != null) weapon.SetShootMode(true);
        else Log.WarningOnce("player-noweapon", "PlayerController: the aircraft has no main gun; it cannot shoot");
        if (!isWhiteCatType) Globals.beginSidekickShoot = IsShooting;
    }

    /// <summary>Switches the main gun off and re-arms the silent dry shot.</summary>
    public virtual void EndShooting()
    {
        if (weapon != null) weapon.SetShootMode(false);
        allowDryShot = true;
        if (!isWhiteCatType) Globals.beginSidekickShoot = IsShooting;
    }

    /// <summary>
    /// Asks for a dash. A waiting dash lesson first gets the time back to game speed; the dash state follows when
    /// the aircraft flies, movement allows a dash and could start its routine now, and the control overlay has the
    /// dash unlocked. The routine is what ends the dash state, so without it the state is not entered.
    /// </summary>
    public void PerformDash()
    {
        if (Preferences.GetInt(DashTutorialKey, 0) == 1)
        {
            var gm = GameManager.instance;
            if (gm != null && gm.timeManager != null) gm.timeManager.SetTimescale(1f);
            Preferences.SetInt(DashTutorialKey, 0);
        }
        var input = InputController.instance;
        if (Mode == PLAYERMODE.PLAYER_MODE_FLYING && playerMovement != null && playerMovement.allowDash && playerMovement.CanStartDash &&
            input != null && input.dashUnlocked)
            SetState<PlayerDash>();
    }

    /// <summary>The dash effect, run when the dash state is entered.</summary>
    public void PlayerDash()
    {
        var audio = Sounds.Player;
        if (audio != null) audio.PlaySound(AudioType.Player, BoostStartSound, 1f);
        if (dashTransform != null && playerMovement != null) dashTransform.SetRotation(playerMovement.rotationDir + 90f);
        if (dashAnimator != null) dashAnimator.Play(DashState, 0, 0f);
    }
}
