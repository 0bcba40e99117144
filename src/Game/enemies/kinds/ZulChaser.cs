namespace Game.Enemies;

/// <summary>
/// What sets one alternate-art chaser apart from another: its stats, whether it marks itself a boss, the jitter of
/// its aim, which axis of its bullet points along the shot, its bullets' hit radius, whether it announces itself with
/// the intro and building sounds, and an explosion kind that overrides its template's.
/// </summary>
public sealed record ZulChaserKind(
    bool IsBoss,
    float Speed,
    float TurnSpeed,
    double Health,
    double MaxHealth,
    float BulletSpeed,
    int Coins,
    float AimJitter,
    bool BulletRightAxis,
    float HitRadius,
    bool Announces,
    ExplosionType? Explosion = null);

/// <summary>
/// The alternate-art chasers: their art has no skeleton the code drives, so the template's aiming point carries the
/// direction and every measure runs from it to the player's drawn body. At set-up the point's up axis turns to the
/// player once; afterwards the shared chase step flies the enemy straight at the player (slowing near it and
/// ramming it), and at every check interval that passes the roll with the player in range one bullet flies from the
/// left gun at the player. The set-up does not place the enemy; its spawner does. Members differ by their
/// <see cref="ZulChaserKind"/>, and the reduced members (no screen marker, no boost turn, difficulty scaled at
/// set-up) derive from this class directly, the full ones from <see cref="ZulFullChaser"/>.
/// </summary>
public abstract class ZulChaser : ChaserEnemy
{
    /// <summary>The chase offset and distance drawn at set-up (design units, converted).</summary>
    public const float CHASE_OFFSET_DESIGN = 50f;
    public const float CHASE_DISTANCE_DESIGN = 30000f;
    public const float CHASE_DISTANCE_ROLL_DESIGN = 70000f;

    /// <summary>The bullets travel this far per unit of attack distance (world units) in their bullet speed in seconds.</summary>
    public const float BULLET_TRAVEL = 50f;

    /// <summary>The difficulty factors the reduced members scale by at set-up.</summary>
    public const float REDUCED_EASY = 0.275f;
    public const float REDUCED_HARD = 2f;

    /// <summary>The sounds of the members that announce themselves.</summary>
    public const string INTRO_SOUND = "barkMeowIntro";
    public const string LASER_LOOP_SOUND = "barkMeowLaserLoop";
    public const string DEATH_SOUND = "enemyBuildingDestroy";

    // ---------------- fields ----------------

    /// <summary>Enables the boost turn of the full members (set only by templates).</summary>
    public bool allowBoost;

    public Vector2 chaseOffset;
    public float chaseDistance;
    public bool allowRotation = true;
    public WaveStructure? _info;

    /// <summary>While set the enemy does not fire; nothing sets it.</summary>
    public bool _charge;

    public float tSpeed;
    public float rSpeed;
    public Vector2 PlayerPositionToFollow;

    /// <summary>The heading the boost turn turns to; nothing sets it.</summary>
    public float playerRotation;

    /// <summary>The member's values.</summary>
    public abstract ZulChaserKind Kind { get; }

    /// <summary>The full members add their screen marker and hooks at set-up; the reduced ones scale their difficulty.</summary>
    protected abstract bool IsReduced { get; }

    // ---------------- set-up ----------------

    /// <summary>The set-up, once: flags, draws and stats, the aiming point at the player, and the intro sound.</summary>
    public override void Init()
    {
        if (initialized) return;
        base.Init();
        if (Kind.Explosion is { } kind) explosionType = kind;
        allowFollow = true;
        SetVariable();
        SetAnimationVariables();
        if (Kind.Announces) Sound(AudioType.Enemy, INTRO_SOUND);
    }

    /// <summary>The update and chase flags, the two draws, the stats, and for the full members the screen marker.</summary>
    public void SetVariable()
    {
        scheduleUpdate = true;
        SetChaserFlags();
        var random = RandomSource.Shared;
        var x = random.Range(-CHASE_OFFSET_DESIGN, CHASE_OFFSET_DESIGN);
        var y = random.Range(-CHASE_OFFSET_DESIGN, CHASE_OFFSET_DESIGN);
        chaseOffset = new Vector2(Globals.DesignToWorld(x), Globals.DesignToWorld(y));
        chaseDistance = Globals.DesignToWorld(CHASE_DISTANCE_DESIGN) + random.Value * Globals.DesignToWorld(CHASE_DISTANCE_ROLL_DESIGN);
        InitStats();
        if (!IsReduced) CreateRedMarker();
    }

    /// <summary>New stats records with the member's values (the boss mark first); the reduced members then scale by difficulty.</summary>
    public void InitStats()
    {
        if (Kind.IsBoss) isBoss = true;
        stats = NewStats(Kind);
        baseStats = NewStats(Kind);
        if (IsReduced) SetEnemyDifficulty(REDUCED_EASY, REDUCED_HARD);
    }

    private static Attributes NewStats(ZulChaserKind k)
    {
        return NewStats(new KindStats(Speed: k.Speed, TurnSpeed: k.TurnSpeed, Health: k.Health, BulletDamage: Globals.difficulty + Dozer.BASE_BULLET_DAMAGE + CurrentMission, BulletSpeed: k.BulletSpeed, Coins: k.Coins, Xp: k.MaxHealth, MaxHealth: k.MaxHealth));
    }

    /// <summary>The aiming point's up axis toward the player's drawn body; it keeps its facing when the two coincide.</summary>
    public virtual void SetAnimationVariables() => FacePlayerPoint();

    // ---------------- per frame ----------------

    protected override void Update()
    {
        if (stats == null || player == null || enemyPoint == null) return;
        FetchHealthBar();
        // The point and the player's are read once for the distance and the firing check.
        var s = Point;
        var target = PlayerPoint(player);
        SetUpdateVariables(s, target);
        FetchHealthBarTransform();
        DecideSingleShot(s, target, _charge);
        HandleMovement();
        AfterMovement();
        PlaceHealthBar(enemyPoint.Position);
    }

    /// <summary>The full members' picture step; the reduced members have none.</summary>
    protected virtual void AfterMovement()
    {
    }

    /// <summary>This frame's distance from the point to the player's drawn body, and the climb and turn factors by the point's height.</summary>
    public void SetUpdateVariables() => SetUpdateVariables(Point, PlayerPoint(player!));

    private void SetUpdateVariables(Vector2 s, Vector2 target)
    {
        totalDistanceSquared = Vector2.DistanceSquared(s, target);
        (tSpeed, rSpeed) = FieldFactors(s.Y);
    }

    /// <summary>Every check interval one bullet when the roll passes, the player is in range and no charge holds the fire.</summary>
    public void HandleShooting() => DecideSingleShot(Point, PlayerPoint(player!), _charge);

    /// <summary>The shared chase step.</summary>
    public virtual void HandleMovement() => CheckUpdate();

    /// <summary>
    /// One bullet from the left gun at the player's drawn body: the muzzle beside the point by its facing, the aim with
    /// the member's jitter, the bullet turned along it, its attack distance × 50 world units in its bullet speed in seconds.
    /// </summary>
    public override void shootLeft()
    {
        var b = LoadAimedBullet(Kind.AimJitter, out var v);
        if (b == null) return;
        if (v != Vector2.Zero)
        {
            if (Kind.BulletRightAxis) b.Transform.Right = new Vector3(-v, 0f);
            else b.Transform.Up = new Vector3(v, 0f);
        }
        b.GameObject.SetActive(true);
        b.PlayBulletAnim(FlightTime(stats.bulletSpeed, b), v * stats.attackDistance * BULLET_TRAVEL, false, null, null, Ease.Linear);
        EnemyShots.ListInFlight(b, Kind.HitRadius);
    }

    public override void SetEnemySpecialAttributes()
    {
    }

    // ---------------- death ----------------

    /// <summary>The family's death when active; a member that announces itself stops the laser loop and plays the building sound in every case.</summary>
    public override void Destroy()
    {
        base.Destroy();
        if (!Kind.Announces) return;
        var audio = Sounds.Player;
        if (audio != null) audio.StopSoundEffectByName(LASER_LOOP_SOUND);
        Sound(AudioType.Explosion, DEATH_SOUND);
    }

    /// <summary>The death over two frame ends of the family.</summary>
    public System.Collections.IEnumerator DestroyCoroutine() => DestroyRoutine();

    private static void Sound(AudioType type, string name)
    {
        var audio = Sounds.Player;
        if (audio != null) audio.PlaySound(type, name);
    }

    protected Vector2 Point => Flat(enemyPoint!.Position);
}

/// <summary>
/// The full alternate-art chasers: besides the shared steps they carry the red screen marker, the boost turn that
/// templates may allow, the empty picture step and the empty hooks of the chaser family.
/// </summary>
public abstract class ZulFullChaser : ZulChaser
{
    /// <summary>The boost turn runs beyond this squared distance (design units converted, compared unsquared).</summary>
    public const float BOOST_DISTANCE_DESIGN = 625f;
    public const float BOOST_TURN_FACTOR = 0.5f;

    protected override bool IsReduced => false;

    public override void SetAnimationVariables()
    {
        base.SetAnimationVariables();
        changeAllowFollow();
        changeBoost();
    }

    /// <summary>The chase step, then with <see cref="ZulChaser.allowBoost"/> the point turned toward <see cref="ZulChaser.playerRotation"/>.</summary>
    public override void HandleMovement()
    {
        base.HandleMovement();
        if (!allowBoost || player == null || enemyPoint == null) return;
        if (!(Vector2.DistanceSquared(Point, PlayerPoint(player)) > Globals.DesignToWorld(BOOST_DISTANCE_DESIGN)) || !allowFollow) return;
        var z = enemyPoint.ZRotation;
        enemyPoint.Rotation = Mathx.EulerToQuaternion(0f, 0f, z + (playerRotation - z) * Time.DeltaTime * stats.turnSpeed * BOOST_TURN_FACTOR);
    }

    protected override void AfterMovement() => SetEnemyImage();

    /// <summary>Has no effect: the picture is never flipped.</summary>
    public void SetEnemyImage()
    {
    }

    public void changeAllowFollow()
    {
    }

    public void changeBoost()
    {
    }

    public void initWithInfo(WaveStructure? info)
    {
    }

    public void chargeShot(float dt)
    {
    }

    public void shootWaterMissile(float dt)
    {
    }
}

/// <summary>The reduced alternate-art chasers: no screen marker, no boost turn, no picture step; difficulty scaled at set-up.</summary>
public abstract class ZulReducedChaser : ZulChaser
{
    protected override bool IsReduced => true;
}
