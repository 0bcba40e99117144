using Game.Presentation;

namespace Game.Enemies;

/// <summary>
/// A spinning mine that moves only up and down under a constant acceleration. Once it is 0.65 below the water line
/// it is lifted to at least one unit of upward speed, so with the default acceleration it sinks ever faster and
/// then bobs about that depth; with a negative acceleration its fall slows, turns and becomes a climb. A hit costs
/// the player a quarter of its maximum health; player weapons cannot shoot it down.
/// </summary>
public class Mine : EnemyMissile
{
    /// <summary>Prefixes of the tween and timer ids.</summary>
    public const string TWEEN_PREFIX = "Mine";
    public const string SCHEDULER_PREFIX = "MineS";

    /// <summary>Launch values: lifetime (s), squared hit radius (design units), share of the player's maximum health a hit costs.</summary>
    public const float LIFETIME = 12f;
    public const float RADIUS_SQ_DESIGN = 300f;
    public const double HEALTH_SHARE = 0.25;
    public const ExplosionType EXPLOSION = ExplosionType.ExplosionTypeBuilding;

    /// <summary>The spin: degrees per loop and seconds per loop.</summary>
    public const float SPIN_DEGREES = 35f;
    public const float SPIN_SECONDS = 1f;

    /// <summary>Speeds count in this many design units per second.</summary>
    public const float SPEED_UNIT_DESIGN = 60f;

    /// <summary>Depth under the water line (world units) below which it is pushed up, and the least upward speed there.</summary>
    public const float FLOAT_DEPTH = 0.65f;
    public const float FLOAT_MIN_SPEED = 1f;

    public const float DEFAULT_VERTICAL_ACCELERATION = 3f;

    // ---------------- fields ----------------

    /// <summary>The vertical speed in units of 60 design units per second; up is positive.</summary>
    public float gravity;

    /// <summary>Change of <see cref="gravity"/> per second, in the same units.</summary>
    public float verticalAcceleration = DEFAULT_VERTICAL_ACCELERATION;

    /// <summary>
    /// The launch: the player taken, standing still, lifetime 12 s, the squared hit radius of 300 design units,
    /// the building explosion, a quarter of the player's maximum health as its damage, not destructible, spinning
    /// 35° a second without end; then shown and stepping. Nothing for a mine that has hit. A firer sets its
    /// acceleration and starting speed afterwards.
    /// </summary>
    public override void Init()
    {
        if (hasHit) return;
        var gm = GameManager.instance;
        player = gm != null ? gm.player : null;
        gravity = 0f;
        duration = LIFETIME;
        radiusSQ = Globals.DesignToWorld(RADIUS_SQ_DESIGN);
        explosionType = EXPLOSION;
        SetDamage(player != null ? player.Stats.maxHealth.Value * HEALTH_SHARE : 0);
        isDestructable = false;
        Transform.TweenRotateZBy(SPIN_DEGREES, SPIN_SECONDS).SetEase(Ease.Linear).SetLoops(-1, LoopMode.Incremental).SetId(tweenId);
        base.Init();
    }

    public void SetVerticalAcceleration(float val) => verticalAcceleration = val;

    public void SetInitialSpeed(float val) => gravity = val;

    protected override void MakeIds() => MakeIds(TWEEN_PREFIX, SCHEDULER_PREFIX);

    // Vertical only: the acceleration changes the speed; deeper than 0.65 under the water line the speed is at least
    // 1 upward and the acceleration acts once more.
    protected override void Update()
    {
        if (!scheduleUpdate) return;
        var dt = Time.DeltaTime;
        var k = Globals.DesignToWorld(SPEED_UNIT_DESIGN);
        gravity -= verticalAcceleration * dt * k;
        var p = Transform.Position;
        if (p.Y < Globals.LOWERBOUNDARY - FLOAT_DEPTH)
        {
            gravity = MathF.Max(gravity, FLOAT_MIN_SPEED);
            gravity += verticalAcceleration * dt * k;
        }
        Transform.Position = new Vector3(p.X, p.Y + gravity * dt * k, 0f);
    }
}
