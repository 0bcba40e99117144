using Engine;
using Game.Player;

namespace Game.Weapons;

/// <summary>The repair sidekick: once started it repairs the player at once and then every 3 s while the player is hurt and flying.</summary>
public class Mechanic : Sidekick
{
    public const string HealCall = "CheckHeal";
    public const float HealInterval = 3f;

    /// <summary>The art's animation state; not read.</summary>
    public SkeletonAnimationState? animationState;

    /// <summary>The particles played at each repair.</summary>
    public ParticleSystem? mechParticle;

    // The mechanic keeps the base Init and sets itself up here, once.
    public override void SetUp()
    {
        if (isInitialized) return;
        base.Init();
        var state = sidekickSkeleton != null ? sidekickSkeleton.AnimationState : null;
        if (state != null) state.SetMix(SelectAnimation, IdleAnimationName, SelectToIdleMix);
        SetAnimation(MenuIdleAnimation, true);
        ApplyScale();
        SetStartingPosition();
    }

    /// <summary>"idle" looping, and the repair check at once and then every 3 s of game time.</summary>
    public override void StartSidekick()
    {
        SetAnimation(IdleAnimationName, true);
        CancelInvoke(HealCall);
        InvokeRepeating(HealCall, CheckHeal, 0f, HealInterval);
    }

    protected override void Update() => SidekicksUpdate();

    /// <summary>
    /// One repair: while the controls are not held and the player is flying below its maximum health, the player
    /// gains <see cref="Sidekick.damage"/> without its fraction (never above the maximum), with its number, the
    /// player's repair particles and the mechanic's own, and the "shoot" animation.
    /// </summary>
    public void CheckHeal()
    {
        if (Foundation.Globals.resetControls || player == null) return;
        var stats = player.Stats;
        var max = stats.maxHealth.Value;
        if (!(stats.health < max) || player.Mode != PlayerController.PLAYERMODE.PLAYER_MODE_FLYING) return;
        SetAnimation(ShootAnimation, false);
        AddAnimation(IdleAnimationName, true);
        var heal = (int)Math.Truncate(damage);
        stats.health += heal;
        player.DisplayHitText(heal);
        player.PlayMechParticle();
        if (mechParticle != null) mechParticle.Play();
        if (stats.health > max) stats.health = max;
    }

    /// <summary>Has no effect.</summary>
    public void GeneratePlayerParticles()
    {
    }
}
