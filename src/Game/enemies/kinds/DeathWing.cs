using System.Collections;

namespace Game.Enemies;

/// <summary>
/// The heavier boost plane: the same thrust, gravity and drag flight as <see cref="DeathBird"/> (turn step first,
/// boosting beyond its shooting distance), but its shooting animation's "shootleft" and "shootright" events fire
/// homing rockets from its left and right rocket bones, and it dies over two frame ends, now and then in pieces.
/// </summary>
[StepsOnlyWhenScheduled]
public class DeathWing : BoostPlane
{
    /// <summary>Default stats (attack speed left unset).</summary>
    public const float SPEED = 2f;
    public const double HEALTH = 1250;
    public const float TURN_SPEED = 100f;
    public const double BULLET_DAMAGE = 150;
    public const double MISSILE_DAMAGE = 150;
    public const double REGEN = 1;
    public const double XP = 1250;
    public const int COINS = 25;

    /// <summary>The y velocity lost per coasting frame.</summary>
    public const float GRAVITY = 0.05f;

    /// <summary>The speed limit and the hard limit's margin above it.</summary>
    public const float SPEED_LIMIT = 6f;
    public const float HARD_LIMIT_MARGIN = 8f;

    /// <summary>The spawn distance beside the player (design units).</summary>
    public const float ENTRY_DISTANCE_DESIGN = 1800f;

    /// <summary>Full thrust within this (its design-unit value in world units, compared with the squared distance).</summary>
    public const float FAR_DISTANCE_DESIGN = 9500f;

    /// <summary>The shooting animation, its events and rocket bones.</summary>
    public const string SHOOT_ANIMATION = "shootEnemyPlane7";
    public const string SHOOT_LEFT_EVENT = "shootleft";
    public const string SHOOT_RIGHT_EVENT = "shootright";
    public const string LEFT_ROCKET_BONE = "rocketLeft";
    public const string RIGHT_ROCKET_BONE = "rocketRight";

    /// <summary>The rockets: speed, turn factor, local scale, and hit radius squared (its design-unit value in world units).</summary>
    public const float ROCKET_SPEED = 18f;
    public const float ROCKET_HOMING = 0.5f;
    public static readonly Vector3 RocketScale = new(-0.8f, 0.8f, 0f);
    public const float ROCKET_RADIUS_SQ_DESIGN = 90f;

    // ---------------- fields ----------------

    /// <summary>The engine boosts this frame.</summary>
    public bool BoostOn;

    /// <summary>The picture of its rockets.</summary>
    public Sprite? missileSprite;

    /// <summary>The rocket bone of the current shot.</summary>
    public Bone? gun;

    /// <summary>The set-up, once: stats, limits, the place beside the player, the picture's size and looping shooting animation, the red marker and the gun events.</summary>
    public override void Init()
    {
        if (initialized) return;
        base.Init();
        stats = NewStats();
        baseStats = NewStats();
        BoostOn = false;
        StartFlight(SPEED_LIMIT);
        EnterBesidePlayer(ENTRY_DISTANCE_DESIGN);
        Picture.LocalScale = new Vector3(BoostFlight.ENEMYSCALE, BoostFlight.ENEMYSCALE, BoostFlight.ENEMYSCALE);
        if (enemySprite != null) enemySprite.SetAnimation(0, SHOOT_ANIMATION, true);
        PatrolKinds.AddRedMarker(Transform, nameof(DeathWing));
        ListenForShots();
    }

    private static Attributes NewStats()
    {
        return NewStats(new KindStats(Speed: SPEED, Health: HEALTH, TurnSpeed: TURN_SPEED, BulletDamage: BULLET_DAMAGE, MissileDamage: MISSILE_DAMAGE, Regen: REGEN, Xp: XP, Coins: COINS));
    }

    /// <summary>Shows or hides the flame.</summary>
    public void ActivateBoost(bool val)
    {
        if (boost != null) boost.SetActive(val);
    }

    protected override void Update()
    {
        if (!scheduleUpdate || stats == null || player == null) return;
        allowShooting = TurnToPlayer(SHOOT_ANIMATION);
        BoostStep();
        BoostFlight.KeepUpright(Picture);
    }

    // Boost beyond the shooting distance; quarter thrust beyond 9500 design units (compared with the squared distance).
    private void BoostStep()
    {
        var q = PlayerDistanceSquared();
        BoostOn = q > stats.distanceToShoot;
        ActivateBoost(BoostOn);
        Fly(BoostOn, q > Globals.DesignToWorld(FAR_DISTANCE_DESIGN), HARD_LIMIT_MARGIN, GRAVITY);
    }

    protected override void HandleEvent(TrackEntry entry, SkeletonEvent e)
    {
        if (e.Name == SHOOT_LEFT_EVENT) Shoot(true);
        else if (e.Name == SHOOT_RIGHT_EVENT) Shoot(false);
    }

    /// <summary>
    /// One homing rocket while shooting is allowed and the roll passes, from the left rocket bone when
    /// <paramref name="direction"/> is true, else the right one: speed 18, turn factor 0.5, homing from the
    /// picture's heading, its trail shown, removed after its duration.
    /// </summary>
    public void Shoot(bool direction)
    {
        if (!allowShooting || stats == null) return;
        if (!PatrolKinds.RollShot(this)) return;
        var boneName = direction ? LEFT_ROCKET_BONE : RIGHT_ROCKET_BONE;
        var bone = enemySprite != null ? enemySprite.FindBone(boneName) : null;
        if (bone == null)
        {
            Log.WarningOnce("DeathWing.nobone." + boneName, $"DeathWing {Name}: the skeleton has no bone \"{boneName}\"; that rocket is not fired");
            return;
        }
        gun = bone;
        var data = GameSharedData.Instance;
        if (data == null) return;
        var m = EnemyMissile.TakeFromPool(data.enemyHomingMissilePool);
        if (m == null) return;
        m.Init();
        if (m.missileSprite != null) m.missileSprite.Sprite = missileSprite;
        m.SetDamage(stats.missileDamage);
        m.SetSpeed(ROCKET_SPEED);
        m.homingMultiplier = ROCKET_HOMING;
        m.Transform.LocalScale = RocketScale;
        var picture = Picture;
        var s = picture.Position;
        var scale = picture.LocalScale;
        var rho = picture.ZRotation * Deg;
        m.Transform.Position = new Vector3(s.X + scale.X * bone.WorldX * MathF.Sin(rho), s.Y + scale.Y * bone.WorldY * MathF.Cos(rho), 0f);
        m.Transform.ZRotation = picture.ZRotation;
        m.myAngle = picture.ZRotation;
        data.enemyMissilesInUse.Add(m);
        m.radiusSQ = Globals.DesignToWorld(ROCKET_RADIUS_SQ_DESIGN);
        m.EnableTrail();
        m.RemoveAfterDuration();
    }

    /// <summary>Starts the death over two frame ends while the object is active; otherwise nothing happens.</summary>
    public override void Destroy()
    {
        if (!IsAlive(this) || !GameObject.ActiveInHierarchy) return;
        StartRoutine(DestroyRoutine());
    }

    private IEnumerator DestroyRoutine()
    {
        yield return Wait.EndOfFrame;
        if (RandomSource.Shared.Value < ChaserEnemy.DEBRIS_CHANCE && allowDeathParticles) BoostFlight.ThrowDebris(Transform.Position);
        yield return Wait.EndOfFrame;
        base.Destroy();
    }
}
