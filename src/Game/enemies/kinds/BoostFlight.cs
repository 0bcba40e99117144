namespace Game.Enemies;

/// <summary>
/// The flight the two boost planes share: a velocity that thrust, gravity and drag change every frame, a picture
/// that turns toward the player and may fire only inside a ±30° window, the upright flip of the picture, and the
/// placement beside the player and the debris both use. Gravity and drag are fixed steps per frame.
/// </summary>
public static class BoostFlight
{
    /// <summary>The size of the plane's picture.</summary>
    public const float ENEMYSCALE = 0.23f;

    /// <summary>The x velocity kept per coasting frame.</summary>
    public const float DRAG = 0.99f;

    /// <summary>Velocity units: design units per second per unit; the vertical part moves at this share.</summary>
    public const float STEP_DESIGN = 60f;
    public const float VERTICAL_SHARE = 0.25f;

    /// <summary>The far thrust's share of full strength, the near pull-back per frame beyond the soft limit, the coasting sink limit (× L).</summary>
    public const float FAR_THRUST = 0.25f;
    public const float PULL_BACK = 0.4f;
    public const float SINK_LIMIT = 1.5f;

    /// <summary>The lowest height a plane may fly at, in design units.</summary>
    public const float FLOOR_DESIGN = 1f;

    /// <summary>The nose window (degrees either side) within which a plane may fire.</summary>
    public const float SHOOT_WINDOW = 30f;

    /// <summary>The looping animation of a plane that may not fire.</summary>
    public const string IDLE_ANIMATION = "idle";

    /// <summary>The spawn height: a random share of this plus the base, in design units.</summary>
    public const float ENTRY_HEIGHT_DESIGN = 100f;
    public const float ENTRY_BASE_DESIGN = 50f;

    private const float Deg = MathF.PI / 180f;

    /// <summary>
    /// One frame's velocity change. Boosting far away: a quarter-strength thrust along the nose, clamped to ±H.
    /// Boosting near: full thrust (the vertical term mirrored), 0.4 pulled back beyond ±L, then clamped to ±H.
    /// Coasting: gravity down to −1.5 L and drag on x.
    /// </summary>
    public static Vector2 Thrust(Vector2 v, bool boostOn, bool far, float speed, float thetaDeg, float limit, float hardLimit, float gravity)
    {
        if (!boostOn)
        {
            var sink = SINK_LIMIT * limit;
            return new Vector2(v.X * DRAG, Math.Clamp(v.Y - gravity, -sink, sink));
        }
        if (far)
        {
            v.X = Math.Clamp(v.X + FAR_THRUST * speed * MathF.Sin((thetaDeg + 90f) * Deg), -hardLimit, hardLimit);
            v.Y = Math.Clamp(v.Y + FAR_THRUST * speed * MathF.Cos((thetaDeg - 90f) * Deg), -hardLimit, hardLimit);
            return v;
        }
        v.X = PullBack(v.X + speed * MathF.Sin((thetaDeg + 90f) * Deg), limit);
        v.Y = PullBack(v.Y + speed * MathF.Cos((thetaDeg + 90f) * Deg), limit);
        return new Vector2(Math.Clamp(v.X, -hardLimit, hardLimit), Math.Clamp(v.Y, -hardLimit, hardLimit));
    }

    private static float PullBack(float c, float limit)
    {
        if (c > limit) return c - PULL_BACK;
        if (c < -limit) return c + PULL_BACK;
        return c;
    }

    /// <summary>Moves the plane by its velocity for this frame (the vertical part at a quarter), z 0.</summary>
    public static void Move(Transform plane, Vector2 v, float dt)
    {
        var k = Globals.DesignToWorld(STEP_DESIGN);
        var p = plane.Position;
        plane.Position = new Vector3(p.X + v.X * dt * k, p.Y + v.Y * dt * k * VERTICAL_SHARE, 0f);
    }

    /// <summary>Holds the plane at or above the height floor.</summary>
    public static void HoldAboveFloor(Transform plane)
    {
        var floor = Globals.DesignToWorld(FLOOR_DESIGN);
        if (plane.Position.Y < floor) plane.SetWorldPositionY(floor);
    }

    /// <summary>
    /// The turn step: the picture turns toward the player at the turn speed; inside the ±30° window the shooting
    /// animation starts once and shooting is allowed, outside it "idle" starts once and shooting stops. Answers the
    /// new shooting flag.
    /// </summary>
    public static bool Turn(Transform picture, AnimatedSkeleton? skeleton, Vector2 target, float turnSpeed, bool allowShooting, string shootAnimation)
    {
        Globals.rotateNodeToPointLerp(turnSpeed, picture.GameObject, target);
        var p = picture.Position;
        var heading = Globals.getAngleOfTwoVectors(new Vector2(p.X, p.Y), target);
        var d = Globals.getAngleDifference(heading, Globals.getCurrentAngle(picture.GameObject));
        if (d > -SHOOT_WINDOW && d < SHOOT_WINDOW)
        {
            if (!allowShooting && skeleton != null) skeleton.SetAnimation(0, shootAnimation, true);
            return true;
        }
        if (allowShooting && skeleton != null) skeleton.SetAnimation(0, IDLE_ANIMATION, true);
        return false;
    }

    /// <summary>The picture's y scale: 0.23 while its z rotation is below 90° or above 270°, else −0.23.</summary>
    public static void KeepUpright(Transform picture)
    {
        var z = picture.ZRotation;
        var s = picture.LocalScale;
        picture.LocalScale = new Vector3(s.X, z < 90f || z > 270f ? ENEMYSCALE : -ENEMYSCALE, s.Z);
    }

    /// <summary>The spawn place: the given distance to a random side of the player, 50 to 150 design units up.</summary>
    public static Vector3 PlaceBesidePlayer(Vector2 player, float distanceDesign)
    {
        var random = RandomSource.Shared;
        var d = Globals.DesignToWorld(distanceDesign);
        var x = random.Value < 0.5f ? player.X - d : player.X + d;
        var y = random.Value * Globals.DesignToWorld(ENTRY_HEIGHT_DESIGN) + Globals.DesignToWorld(ENTRY_BASE_DESIGN);
        return new Vector3(x, y, 0f);
    }

    /// <summary>Three burning pieces from the debris pool at a point.</summary>
    public static void ThrowDebris(Vector3 at)
    {
        BattleEffects.ThrowDebris(at, ChaserEnemy.DEBRIS_PIECES, ChaserEnemy.DEBRIS_PARTICLES, ChaserEnemy.DEBRIS_FORCE);
    }

    /// <summary>The player's position, or the fallback without a player.</summary>
    public static Vector2 PlayerPosition(Enemy enemy, Vector2 fallback)
    {
        if (enemy.player == null) return fallback;
        var p = enemy.player.Transform.Position;
        return new Vector2(p.X, p.Y);
    }
}
