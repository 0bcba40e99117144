using Game.Enemies;

namespace Game.Stages;

/// <summary>
/// What the two mission guns share: their skeleton's events drive them ("shoot" fires, "changeAnim" switches the
/// state), listened to while the gun is shown, and a gun a mission has put away comes back on "activateTurret".
/// </summary>
public abstract class MissionGun : Enemy
{
    public const string ShootEventName = "shoot";
    public const string ChangeEventName = "changeAnim";
    public const string ActivateEvent = "activateTurret";

    private SkeletonListener? listener;
    private Action? activate;

    /// <summary>Fires one shot.</summary>
    public abstract void Shoot();

    /// <summary>Switches between idle and shooting.</summary>
    public abstract void ChangeAnimation();

    /// <summary>Brings the gun back after a mission put it away.</summary>
    public abstract void Activate();

    /// <summary>"shoot" fires, "changeAnim" switches the state; other events are ignored.</summary>
    protected void HandleGunEvent(TrackEntry entry, SkeletonEvent e)
    {
        if (e.Name == ShootEventName) Shoot();
        else if (e.Name == ChangeEventName) ChangeAnimation();
    }

    /// <summary>The gun comes back on the next "activateTurret".</summary>
    protected void WaitForActivation()
    {
        activate ??= Activate;
        Observer.RegisterCustomEvent(GameObject, ActivateEvent, activate);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        listener?.Stop();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (initialized && listener?.Listened == null) ListenToSkeleton();
    }

    /// <summary>Subscribes the event handler to the skeleton once; a skeleton without the "shoot" event is reported.</summary>
    protected void ListenToSkeleton()
    {
        var state = enemySprite != null ? enemySprite.AnimationState : null;
        MissionBuildings.RequireEvent(enemySprite, ShootEventName, GetType().Name);
        if (state != null) (listener ??= new SkeletonListener(HandleGunEvent)).ListenTo(state);
    }
}
