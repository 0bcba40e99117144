namespace Game.Enemies;

/// <summary>
/// A rocket that turns toward the player for a limited time after its launch and then flies straight on its last
/// heading. It can show a smoke trail and an engine flame. Its speed, turn factor and homing time are given back
/// their launch values when it returns to its pool, so a firer that sets none of them never inherits the last
/// firer's.
/// </summary>
public class HomingMissile : EnemyMissile
{
    /// <summary>Prefixes of the tween and timer ids.</summary>
    public const string TWEEN_PREFIX = "Homing";
    public const string SCHEDULER_PREFIX = "HomingS";

    /// <summary>Values of a missile that no firer has changed.</summary>
    public const float DEFAULT_SPEED = 14f;
    public const float DEFAULT_HOMING_MULTIPLIER = 1f;
    public const float DEFAULT_HOMING_DURATION = 2f;

    /// <summary>Squared hit radii after <see cref="Init"/> and after <see cref="CreateWithHomingDuration"/>.</summary>
    public const float HOMING_RADIUS_SQ = 2f;
    public const float TIMED_RADIUS_SQ = 0.7f;

    /// <summary>Degrees per second it turns at a turn factor of 1.</summary>
    public const float TURN_RATE = 50f;

    /// <summary>World units per second per unit of speed.</summary>
    public const float SPEED_SCALE = 0.6f;

    /// <summary>How far behind the sprite's half width the engine flame sits.</summary>
    public const float BOOST_GAP = 0.35f;

    // ---------------- fields ----------------

    /// <summary>Speed factor; it flies <see cref="_speed"/> × 0.6 world units per second.</summary>
    public float _speed = DEFAULT_SPEED;

    /// <summary>Turn-rate factor.</summary>
    public float homingMultiplier = DEFAULT_HOMING_MULTIPLIER;

    /// <summary>Seconds it homes after <see cref="Init"/>.</summary>
    public float _homingDuration = DEFAULT_HOMING_DURATION;

    /// <summary>True from <see cref="Init"/> until the homing time has passed.</summary>
    public bool isHoming;

    /// <summary>The heading while homing, degrees 0..360.</summary>
    public float myAngle;

    /// <summary>The smoke trail, shown on request.</summary>
    public GameObject? trail;

    /// <summary>The engine flame, shown and placed on request.</summary>
    public GameObject? boost;

    /// <summary>The picture put back at removal.</summary>
    public Sprite? defaultSprite;

    private Action? stopHoming;

    /// <summary>
    /// The launch: shown and stepping, squared hit radius 2, the heading taken from the rotation, a screen marker
    /// allowed, homing until <see cref="_homingDuration"/> seconds have passed. Nothing for a missile that has hit.
    /// </summary>
    public override void Init()
    {
        if (hasHit) return;
        base.Init();
        radiusSQ = HOMING_RADIUS_SQ;
        myAngle = Transform.ZRotation;
        allowPing = true;
        stopHoming ??= StopHoming;
        Tween.Sequence().AppendInterval(_homingDuration).AppendCallback(stopHoming).SetId(schedulerId);
        isHoming = true;
    }

    /// <summary>The launch with its own homing time and the smaller squared hit radius 0.7.</summary>
    public void CreateWithHomingDuration(float homingDuration)
    {
        if (hasHit) return;
        myAngle = Transform.ZRotation;
        _homingDuration = homingDuration;
        allowPing = true;
        Init();
        radiusSQ = TIMED_RADIUS_SQ;
    }

    public void StopHoming() => isHoming = false;

    public void SetSpeed(float spd) => _speed = spd;

    public void EnableTrail()
    {
        if (trail != null) trail.SetActive(true);
    }

    public void EnableBoost()
    {
        if (boost != null) boost.SetActive(true);
    }

    public void DisableBoost()
    {
        if (boost != null) boost.SetActive(false);
    }

    /// <summary>Puts the flame half the sprite's width and 0.35 further from the missile's centre.</summary>
    public void ResetBoostPosition()
    {
        if (boost == null) return;
        var half = missileSprite != null ? missileSprite.LocalBounds.Size.X * 0.5f : 0f;
        boost.Transform.LocalPosition = new Vector3(half + BOOST_GAP, 0f, 0f);
    }

    /// <summary>Hides the trail, shows the default picture, gives back the launch values of speed, turn factor and homing time, then the base removal.</summary>
    public override void RemoveMissile()
    {
        if (trail != null) trail.SetActive(false);
        if (missileSprite != null) missileSprite.Sprite = defaultSprite;
        _speed = DEFAULT_SPEED;
        homingMultiplier = DEFAULT_HOMING_MULTIPLIER;
        _homingDuration = DEFAULT_HOMING_DURATION;
        base.RemoveMissile();
    }

    protected override void MakeIds() => MakeIds(TWEEN_PREFIX, SCHEDULER_PREFIX);

    // While homing it turns toward the player by at most 50 × the turn factor degrees per second; it always flies
    // along its rotation.
    protected override void Update()
    {
        if (!scheduleUpdate) return;
        var dt = Time.DeltaTime;
        if (isHoming && player != null)
        {
            var p = player.Transform.Position;
            var m = Transform.Position;
            var target = MathF.Atan2(p.Y - m.Y, p.X - m.X) * Mathx.Rad2Deg;
            if (target < 0f) target += 360f;
            myAngle = Globals.MoveAngleTowards(myAngle, target, dt * TURN_RATE * homingMultiplier);
            Transform.ZRotation = myAngle;
        }
        var (s, c) = MathF.SinCos(Transform.ZRotation * Mathx.Deg2Rad);
        var step = _speed * dt * SPEED_SCALE;
        var pos = Transform.Position;
        Transform.Position = new Vector3(pos.X + c * step, pos.Y + s * step, 0f);
    }
}
