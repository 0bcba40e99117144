namespace Game.Enemies;

/// <summary>
/// A bomb dropped by a flying enemy: it falls under gravity by fixed steps per frame, tips with its vertical speed
/// (held at −50° facing left and 70° facing right), and can hit the player only from 0.2 s after its release, so
/// it never hurts the plane that drops it.
/// </summary>
public class Bomb : EnemyMissile
{
    /// <summary>Release values: gravity, vertical step per frame, damage, lifetime (s) and tilt (degrees).</summary>
    public const float RELEASE_GRAVITY = 0.005f;
    public const float RELEASE_VERTICAL_VELOCITY = -0.03f;
    public const double RELEASE_DAMAGE = 10;
    public const float RELEASE_TILT = 20f;
    public static readonly Vector3 ReleaseScale = new(-1f, 1f, 0f);

    /// <summary>The named delayed call that makes it collidable, and its delay.</summary>
    public const string COLLISION_MODE_CALL = nameof(ChangeCollisionMode);
    public const float COLLISION_DELAY = 0.2f;

    /// <summary>Gravity's pull on the vertical step per second.</summary>
    public const float GRAVITY_PULL = -0.6f;

    /// <summary>Degrees of tilt per unit of vertical step, and the tilts it is held at facing left and right.</summary>
    public const float TILT_PER_VELOCITY = 7.5f;
    public const float LEFT_TILT_LIMIT = -50f;
    public const float RIGHT_TILT_LIMIT = 70f;

    // ---------------- fields ----------------

    /// <summary>Sideways step, world units per frame.</summary>
    public float horizontalVelocity;

    /// <summary>Vertical step, world units per frame; down is negative.</summary>
    public float verticleVelocity;

    public float gravity;

    /// <summary>The picture put back at removal.</summary>
    public Sprite? defaultSprite;

    private Action? changeCollisionMode;

    /// <summary>
    /// The release: not collidable, gravity 0.005, falling 0.03 a frame, damage 10, lifetime 5 s, tilted 20° and
    /// facing left; then shown and stepping, collidable 0.2 s later (a removal before then cancels that).
    /// Nothing for a bomb that has hit.
    /// </summary>
    public override void Init()
    {
        if (hasHit) return;
        isCollidable = false;
        gravity = RELEASE_GRAVITY;
        verticleVelocity = RELEASE_VERTICAL_VELOCITY;
        SetDamage(RELEASE_DAMAGE);
        duration = DEFAULT_DURATION;
        Transform.ZRotation = RELEASE_TILT;
        Transform.LocalScale = ReleaseScale;
        base.Init();
        changeCollisionMode ??= ChangeCollisionMode;
        Invoke(COLLISION_MODE_CALL, changeCollisionMode, COLLISION_DELAY);
    }

    public void ChangeCollisionMode() => isCollidable = true;

    public void SetVerticleVelocity(float velocity) => verticleVelocity = velocity;

    public void SetHorizontalVelocity(float velocity) => horizontalVelocity = velocity;

    public void SetGravity(float val) => gravity = val;

    /// <summary>Shows the default picture untilted, then the base removal.</summary>
    public override void RemoveMissile()
    {
        if (missileSprite != null)
        {
            missileSprite.Sprite = defaultSprite;
            missileSprite.Transform.Rotation = Quaternion.Identity;
        }
        base.RemoveMissile();
    }

    /// <summary>The bomb makes no smoke.</summary>
    public void CreateSmoke()
    {
    }

    /// <summary>The bomb leaves nothing to remove.</summary>
    public void RemoveObject(GameObject obj)
    {
    }

    // Fixed steps per frame: gravity pulls the vertical step down, the bomb moves by both steps and tips with its
    // vertical step, held at the limit of the way it faces.
    protected override void Update()
    {
        if (!scheduleUpdate) return;
        verticleVelocity += gravity * Time.DeltaTime * GRAVITY_PULL;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X + horizontalVelocity, p.Y + verticleVelocity, 0f);
        var right = Transform.Right;
        var a = MathF.Atan2(right.Y, right.X) * Mathx.Rad2Deg;
        var facingLeft = Transform.LocalScale.X < 0f;
        Transform.ZRotation = facingLeft ? a + TILT_PER_VELOCITY * verticleVelocity : a - TILT_PER_VELOCITY * verticleVelocity;
        if (a < LEFT_TILT_LIMIT && facingLeft) Transform.ZRotation = LEFT_TILT_LIMIT;
        else if (a > RIGHT_TILT_LIMIT && !facingLeft) Transform.ZRotation = RIGHT_TILT_LIMIT;
    }
}
