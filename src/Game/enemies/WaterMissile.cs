namespace Game.Enemies;

/// <summary>
/// The missile that rises out of the sea, arcs, and five seconds after its launch switches into an accelerating
/// attack climb. Its speeds count in design units per 1/60 s, so it flies alike at any frame rate. It lives 12 s
/// and vanishes without an explosion when it times out or leaves the top of the play field.
/// </summary>
public class WaterMissile : EnemyMissile
{
    /// <summary>Prefixes of the tween and timer ids.</summary>
    public const string TWEEN_PREFIX = "WaterM";
    public const string SCHEDULER_PREFIX = "WaterMS";

    /// <summary>The name of the delayed call that starts the attack climb, and its delay after the turn starts.</summary>
    public const string ATTACK_MODE_CALL = "TurnOnAttackMode";
    public const float ATTACK_MODE_DELAY = 5f;

    /// <summary>Launch values: vertical speed, lifetime (s), damage and hit radius (design units).</summary>
    public const float LAUNCH_GRAVITY = 6.5f;
    public const float LIFETIME = 12f;
    public const double LAUNCH_DAMAGE = 10;
    public const float LAUNCH_RADIUS_SQ_DESIGN = 90f;

    /// <summary>The speeds count per 1/60 s; a step moves this many design units per unit of speed and second.</summary>
    public const float STEPS_PER_SECOND = 60f;
    public const float STEP_DESIGN = 60f;

    /// <summary>Change of the vertical speed per 1/60 s in the attack climb and while calm.</summary>
    public const float ATTACK_CLIMB = 0.2f;
    public const float CALM_SINK = -0.075f;

    /// <summary>Deeper than this under the water line (design units) the missile bobs back up.</summary>
    public const float DEEP_DIVE_DESIGN = 50f;
    public const float DEEP_MIN_GRAVITY = 3f;
    public const float DEEP_RISE = 0.1f;

    /// <summary>How far above the ceiling (world units) the missile vanishes.</summary>
    public const float LEAVE_ABOVE_CEILING = 3f;

    /// <summary>Seconds between trail pieces in the attack climb.</summary>
    public const float TRAIL_WAIT = 0.034f;

    // ---------------- fields ----------------

    /// <summary>Vertical speed in design units per 1/60 s, up positive.</summary>
    public float gravity;

    /// <summary>Horizontal speed in design units per 1/60 s.</summary>
    public float horizontalVelocity;

    /// <summary>Trail particles wanted in the attack climb.</summary>
    public bool _particles;

    /// <summary>The attack climb is on.</summary>
    public bool attackMode;

    public SpriteRenderer[] trail = [];

    /// <summary>The booster flame shown in the attack climb.</summary>
    public GameObject? boost;

    /// <summary>The calm and the attacking missile.</summary>
    public Sprite? defaultSprite;
    public Sprite? activatedSprite;

    private Action? turnOnAttackMode;

    /// <summary>
    /// The launch set-up: pending calls and turns stopped; vertical speed 6.5, lifetime 12 s, damage 10, the radius of
    /// 90 design units, calm (booster off, calm sprite); then active with its 12 s lifetime, which ends it without an
    /// explosion. A launcher that wants another damage or radius sets it afterwards.
    /// </summary>
    public override void Init()
    {
        CancelInvoke();
        Transform.KillTweens();
        gravity = LAUNCH_GRAVITY;
        duration = LIFETIME;
        SetDamage(LAUNCH_DAMAGE);
        radiusSQ = Globals.DesignToWorld(LAUNCH_RADIUS_SQ_DESIGN);
        attackMode = false;
        if (boost != null) boost.SetActive(false);
        if (missileSprite != null) missileSprite.Sprite = defaultSprite;
        base.Init();
        RemoveAfterDuration();
    }

    /// <summary>
    /// Stops its tweens and timers and the flight and shows it calm again; then the base removal, whose reset at the
    /// end of the frame frees it. Until then it stays in use, so no launch of the same frame takes it and has its
    /// flight ended by that reset. A missile whose object is off is freed at once (no reset follows).
    /// </summary>
    public override void RemoveMissile()
    {
        if (!string.IsNullOrEmpty(tweenId)) Tween.Kill(tweenId);
        if (!string.IsNullOrEmpty(schedulerId)) Tween.Kill(schedulerId);
        scheduleUpdate = false;
        if (boost != null) boost.SetActive(false);
        if (missileSprite != null) missileSprite.Sprite = defaultSprite;
        if (!IsAlive(this) || !GameObject.ActiveInHierarchy)
        {
            isInUse = false;
            hasHit = false;
        }
        base.RemoveMissile();
    }

    public void SetHorizontalVelocity(float val) => horizontalVelocity = val;

    /// <summary>Turns the missile to (0, 0, <paramref name="rotateBy"/>) over the duration and starts the attack climb 5 s later.</summary>
    public void PlayRotateAnim(float rotateBy, float duration)
    {
        turnOnAttackMode ??= TurnOnAttackMode;
        Invoke(ATTACK_MODE_CALL, turnOnAttackMode, ATTACK_MODE_DELAY);
        Transform.TweenRotateZ(rotateBy, duration).SetId(tweenId);
    }

    /// <summary>Shows the attacking missile and its booster and starts the climb (with its trail when particles are on).</summary>
    public void TurnOnAttackMode()
    {
        if (missileSprite != null) missileSprite.Sprite = activatedSprite;
        if (boost != null) boost.SetActive(true);
        attackMode = true;
        if (_particles) MakeTrail(TRAIL_WAIT);
    }

    public void TurnOnParticles(bool val) => _particles = val;

    /// <summary>The trail pieces of the attack climb; this missile draws none.</summary>
    public void MakeTrail(float waitTime)
    {
    }

    public void DisableTrailObject()
    {
    }

    /// <summary>
    /// The launch that every launcher shares: the first water missile of the pool that is not in use (and, with
    /// <paramref name="skipHit"/>, has not hit) is taken, listed in flight, placed at the point turned to
    /// <paramref name="heading"/> degrees, set up, given its horizontal speed and turned to
    /// <paramref name="rotateBy"/> over <paramref name="rotateDuration"/> seconds. None when the pool has no free one.
    /// </summary>
    public static WaterMissile? Launch(Vector3 position, float heading, float horizontalVelocity, float rotateBy, float rotateDuration, bool skipHit)
    {
        var data = GameSharedData.Instance;
        if (data == null) return null;
        var pool = data.enemyWaterMissilePool;
        WaterMissile? missile = null;
        for (var i = 0; i < pool.Count; i++)
        {
            var m = pool[i];
            if (m == null || m.isInUse || (skipHit && m.hasHit)) continue;
            missile = m;
            break;
        }
        if (missile == null)
        {
            PoolWatch.Dry(PoolWatch.WaterMissiles, pool.Count);
            return null;
        }
        missile.isInUse = true;
        PoolWatch.Taken(PoolWatch.WaterMissiles, PoolWatch.InUse(pool, static x => x.isInUse));
        data.enemyMissilesInUse.Add(missile);
        missile.Transform.Position = position;
        missile.Transform.ZRotation = heading;
        missile.Init();
        missile.SetHorizontalVelocity(horizontalVelocity);
        missile.PlayRotateAnim(rotateBy, rotateDuration);
        return missile;
    }

    protected override void MakeIds() => MakeIds(TWEEN_PREFIX, SCHEDULER_PREFIX);

    // The flight: climbing in attack mode, else sinking slowly and bobbing up from deep under the water (the horizontal
    // speed halves on every such frame); gone without an explosion above the ceiling.
    protected override void Update()
    {
        if (!scheduleUpdate) return;
        var dt = Time.DeltaTime;
        if (attackMode) gravity += dt * ATTACK_CLIMB * STEPS_PER_SECOND;
        else
        {
            gravity += dt * CALM_SINK * STEPS_PER_SECOND;
            if (Transform.Position.Y < Globals.LOWERBOUNDARY - Globals.DesignToWorld(DEEP_DIVE_DESIGN))
            {
                gravity = MathF.Max(gravity, DEEP_MIN_GRAVITY);
                horizontalVelocity *= 0.5f;
                gravity += dt * DEEP_RISE * STEPS_PER_SECOND;
            }
        }
        var k = Globals.DesignToWorld(STEP_DESIGN);
        Transform.Position += new Vector3(horizontalVelocity * dt * k, gravity * dt * k, 0f);
        if (Transform.Position.Y > Globals.UPPERBOUNDARY + LEAVE_ABOVE_CEILING)
        {
            createExplosion = false;
            RemoveMissile();
        }
    }
}
