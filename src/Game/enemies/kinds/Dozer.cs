using System.Collections;

namespace Game.Enemies;

/// <summary>
/// The plain chasing plane of the family (<see cref="ChaserPlane"/>): it turns its nose toward the player at its turn
/// rate and flies nose first, decides at fixed intervals whether to open fire, fires a bullet from its left or right gun
/// on each gun event while its firing animation loops, flips its picture so it is never upside down, and breaks apart in
/// burning pieces when it dies. Its own: a dash that templates may allow, a charge flag that holds its fire, a switch
/// for its turning, and a per-frame step that runs only while its update flag is set. It never uses the shared chase
/// step, so it never rams or slows down.
/// </summary>
public class Dozer : ChaserPlane
{
    /// <summary>The looping firing animation.</summary>
    public const string SHOOT_ANIMATION = "shootEnemyPlane3";

    /// <summary>Set-up values.</summary>
    public const float ANIMATION_SPEED = 1f;
    public const float SPEED = 4f;
    public const float TURN_SPEED = 2f;
    public const double HEALTH = 100;
    public const double MAX_HEALTH = 250;
    public const float BASE_BULLET_DAMAGE = 2.5f;
    public const float BULLET_SPEED = 5f;
    public const int COINS = 2;

    /// <summary>The set-up puts the plane this far beside the player (design units).</summary>
    public const float ENTRY_DISTANCE_DESIGN = 1800f;

    /// <summary>The boost dash starts beyond this squared distance (design units, converted) and dashes half the speed a frame.</summary>
    public const float BOOST_DISTANCE_DESIGN = 625f;
    public const float BOOST_FACTOR = 0.5f;

    // ---------------- fields ----------------

    public EnemyFall? enemyFallTemplate;
    public int enemyLevel;

    /// <summary>Enables the boost dash (set only by templates).</summary>
    public bool allowBoost;

    public Vector2 chaseOffset;
    public float chaseDistance;

    /// <summary>The sprite may turn.</summary>
    public bool allowRotation = true;

    public WaveStructure? _info;
    public bool _createdAsType;
    public bool _isIntroComplete;
    public Sprite? _ping;

    /// <summary>While set the plane does not start firing.</summary>
    public bool _charge;

    public Vector2 PlayerPositionToFollow;

    protected override string ShootAnimation => SHOOT_ANIMATION;
    protected override float AnimationSpeed => ANIMATION_SPEED;
    protected override float EntryDistanceDesign => ENTRY_DISTANCE_DESIGN;
    protected override bool StepsEnabled => scheduleUpdate;
    protected override bool CanTurn => allowRotation;
    protected override bool HoldsFire => _charge;

    /// <summary>New stats records with the plane's own values; the spawner's level set-up replaces most of them.</summary>
    public override void InitStats()
    {
        stats = NewStats();
        baseStats = NewStats();
    }

    private static Attributes NewStats()
    {
        return NewStats(new KindStats(Speed: SPEED, TurnSpeed: TURN_SPEED, Health: HEALTH, BulletDamage: Globals.difficulty + BASE_BULLET_DAMAGE + CurrentMission, BulletSpeed: BULLET_SPEED, Coins: COINS, Xp: MAX_HEALTH, MaxHealth: MAX_HEALTH));
    }

    /// <summary>Nose-first flight and, with <see cref="allowBoost"/>, the dash of the sprite beyond the boost distance.</summary>
    public override void HandleMovement()
    {
        base.HandleMovement();
        if (!allowBoost) return;
        var sprite = Body;
        var s = Flat(sprite.Position);
        if (!(Vector2.DistanceSquared(s, PlayerRoot(s)) > Globals.DesignToWorld(BOOST_DISTANCE_DESIGN))) return;
        var v = stats.speed;
        var z = sprite.ZRotation * Deg;
        sprite.Position += new Vector3(BOOST_FACTOR * v * MathF.Cos(z), BOOST_FACTOR * v * MathF.Sin(z), 0f);
        if (!allowFollow) return;
        var zDeg = sprite.ZRotation;
        sprite.ZRotation = zDeg + (playerRotation - zDeg) * Time.DeltaTime * stats.turnSpeed * BOOST_FACTOR;
    }

    /// <summary>The gun events; which gun each fires depends on whether the picture is flipped.</summary>
    public void HandleSkeletonEvent(TrackEntry entry, SkeletonEvent e) => HandleAnimationEvent(entry, e);

    /// <summary>The death over two frame ends of the family.</summary>
    public IEnumerator DestroyCoroutine() => DestroyRoutine();

    public override void SetEnemySpecialAttributes()
    {
    }

    /// <summary>Formation spawns are not made this way; always none.</summary>
    public static Dozer? createWithInfo(WaveStructure? info) => null;
}
