using Engine;
using Game.Foundation;

namespace Game.Weapons;

/// <summary>The rocket sidekick: once started, each "shoot" event of its animation launches one homing player missile.</summary>
public class Rocketeer : Sidekick
{
    /// <summary>The time scale of its art.</summary>
    public const float ArtTimeScale = 0.7f;

    /// <summary>Outside missions a missile deals the player's attack × this.</summary>
    public const double TutorialAttackFactor = 3.5;

    public const string ShootSound = "rocketeerShoot";
    public const float ShootVolume = 0.3f;

    private SkeletonEventHandler? onEvent;
    private SkeletonAnimationState? listened;

    public override void Init()
    {
        if (isInitialized) return;
        base.Init();
        SetAnimation(MenuIdleAnimation, true);
        SetStartingPosition();
        var state = sidekickSkeleton != null ? sidekickSkeleton.AnimationState : null;
        if (state != null) state.TimeScale = ArtTimeScale;
        ApplyScale();
    }

    /// <summary>"select", then "idle" queued after it; fires on the animations' "shoot" events from now on.</summary>
    public override void StartSidekick()
    {
        var state = sidekickSkeleton != null ? sidekickSkeleton.AnimationState : null;
        if (state == null)
        {
            ReportNoArt();
            return;
        }
        SetAnimation(SelectAnimation, true);
        AddAnimation(IdleAnimationName, true);
        onEvent ??= ShootEvent;
        if (listened != null) listened.Event -= onEvent;
        state.Event += onEvent;
        listened = state;
    }

    protected override void Update() => SidekicksUpdate();

    /// <summary>The handler of the art's events: "shoot" launches a missile.</summary>
    public void ShootEvent(TrackEntry entry, SkeletonEvent e)
    {
        if (e.Name == ShootEventName) Shoot();
    }

    /// <summary>The sound, then the first free player missile from the sidekick (none when all are in use).</summary>
    public void Shoot()
    {
        if (!SidekickShots.Allowed) return;
        SidekickShots.PlaySound(ShootSound, ShootVolume);
        var missile = SidekickShots.FreeMissile();
        if (missile == null) return;
        missile.Init();
        var attack = player != null ? player.Stats.attack : 0;
        SidekickShots.Fly(this, missile, InMission ? damage : attack * TutorialAttackFactor, Transform.Position);
    }

    protected override void OnDisable()
    {
        if (listened != null && onEvent != null) listened.Event -= onEvent;
        listened = null;
    }
}
