namespace Game.Enemies;

/// <summary>
/// What the two boost planes share: a velocity that thrust, gravity and drag change every frame, a soft speed
/// limit with a hard one above it, a flame shown while boosting, an entry beside the player, a picture that turns
/// toward the player, and the shooting animation's events routed to the kind's handler.
/// </summary>
public abstract class BoostPlane : Enemy
{
    protected const float Deg = MathF.PI / 180f;

    /// <summary>The velocity, in units of 60 design units a second; y moves at a quarter of that.</summary>
    public Vector2 enemyAcceleration;

    /// <summary>The player is within 30° of the nose.</summary>
    public bool allowShooting;

    /// <summary>L: the soft limit of the near thrust and the base of the hard limit.</summary>
    public float speedLimit;

    /// <summary>The engine flame, shown while boosting.</summary>
    public GameObject? boost;

    private SkeletonEventHandler? onEvent;

    /// <summary>What turns and flips: the skeleton, or the plane itself without one.</summary>
    public Transform Picture => enemySprite != null ? enemySprite.Transform : Transform;

    /// <summary>The flight's start: stepping, at rest, not shooting, with the given soft limit, pushed back by hits.</summary>
    protected void StartFlight(float limit)
    {
        scheduleUpdate = true;
        enemyAcceleration = Vector2.Zero;
        allowShooting = false;
        speedLimit = limit;
        allowPushBack = true;
    }

    /// <summary>Places the plane the given distance (design units) beside the player.</summary>
    protected void EnterBesidePlayer(float distanceDesign)
    {
        var p = Transform.Position;
        Transform.Position = BoostFlight.PlaceBesidePlayer(BoostFlight.PlayerPosition(this, new Vector2(p.X, p.Y)), distanceDesign);
    }

    /// <summary>Routes the skeleton's events to <see cref="HandleEvent"/>, once.</summary>
    protected void ListenForShots()
    {
        var state = enemySprite != null ? enemySprite.AnimationState : null;
        if (state == null) return;
        onEvent ??= HandleEvent;
        state.Listen(onEvent);
    }

    /// <summary>The kind's answer to its shooting animation's events.</summary>
    protected abstract void HandleEvent(TrackEntry entry, SkeletonEvent e);

    /// <summary>The picture turns toward the player; true while the player is within 30° of the nose.</summary>
    protected bool TurnToPlayer(string shootAnimation) =>
        BoostFlight.Turn(Picture, enemySprite, BoostFlight.PlayerPosition(this, default), stats.turnSpeed, allowShooting, shootAnimation);

    /// <summary>The squared distance from the picture to the player.</summary>
    protected float PlayerDistanceSquared()
    {
        var picture = Picture;
        var at = new Vector2(picture.Position.X, picture.Position.Y);
        return Vector2.DistanceSquared(at, BoostFlight.PlayerPosition(this, at));
    }

    /// <summary>One frame of flight: moved by the velocity, the velocity changed by thrust or coasting, kept above the floor.</summary>
    protected void Fly(bool boostOn, bool far, float hardLimitMargin, float gravity)
    {
        BoostFlight.Move(Transform, enemyAcceleration, Time.DeltaTime);
        enemyAcceleration = BoostFlight.Thrust(enemyAcceleration, boostOn, far, stats.speed, Picture.ZRotation, speedLimit, speedLimit + hardLimitMargin, gravity);
        BoostFlight.HoldAboveFloor(Transform);
    }
}
