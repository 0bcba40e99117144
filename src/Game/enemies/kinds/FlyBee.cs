namespace Game.Enemies;

/// <summary>
/// The chaser that flies by the shared chase step: it heads for the player through its body (slowing once near it and
/// ramming it on contact), turns its aiming point toward the player as the planes turn their nose, and at every check
/// interval that passes the roll with the player in range fires one bullet along that point's heading, whether the
/// player is ahead of it or behind. It has no firing animation, no screen marker, and stays where its spawner puts it.
/// </summary>
public class FlyBee : ChaserEnemy
{
    /// <summary>Set-up values.</summary>
    public const float SPEED = 5f;
    public const float TURN_SPEED = 0.85f;
    public const double HEALTH = 100;
    public const double MAX_HEALTH = 100;
    public const float BASE_BULLET_DAMAGE = 2.5f;
    public const float BULLET_SPEED = 7f;
    public const int COINS = 1;

    /// <summary>This frame's factor on the turn rate.</summary>
    public float rSpeed;

    /// <summary>The heading in degrees the point wants: toward the player.</summary>
    public float playerRotation;

    /// <summary>The set-up, once: flags and stats, and the aiming point facing the player.</summary>
    public override void Init()
    {
        if (initialized) return;
        base.Init();
        allowFollow = true;
        SetVariable();
        SetAnimationVariables();
    }

    /// <summary>The flags and the stats.</summary>
    public void SetVariable()
    {
        scheduleUpdate = true;
        SetChaserFlags();
        InitStats();
    }

    /// <summary>The aiming point turned to face the player; no animation.</summary>
    public void SetAnimationVariables()
    {
        var s = enemyPoint!.Position;
        var p = player != null ? player.Transform.Position : s;
        enemyPoint.ZRotation = MathF.Atan2(p.Y - s.Y, p.X - s.X) / Deg;
    }

    /// <summary>New stats records with the bee's own values, then its own difficulty scaling.</summary>
    public void InitStats()
    {
        stats = NewStats();
        baseStats = NewStats();
        SetEnemyDifficulty(DIFFICULTY_EASY, DIFFICULTY_HARD);
    }

    private static Attributes NewStats()
    {
        return NewStats(new KindStats(Speed: SPEED, TurnSpeed: TURN_SPEED, Health: HEALTH, BulletDamage: Globals.difficulty + BASE_BULLET_DAMAGE + CurrentMission, BulletSpeed: BULLET_SPEED, Coins: COINS, Xp: MAX_HEALTH, MaxHealth: MAX_HEALTH));
    }

    protected override void Update()
    {
        if (stats == null || player == null || enemyPoint == null) return;
        FetchHealthBar();
        // The point is read once for the three steps: turning it does not move it.
        var s = Point;
        SetUpdateVariables(s);
        HandleRotation(s);
        FetchHealthBarTransform();
        DecideSingleShot(s, PlayerRoot(s));
        HandleMovement();
        PlaceHealthBar(enemyPoint.Position);
    }

    /// <summary>This frame's distance from the point to the player, and the fast turn beyond the lower or upper bound.</summary>
    public void SetUpdateVariables() => SetUpdateVariables(Point);

    private void SetUpdateVariables(Vector2 s)
    {
        totalDistanceSquared = Vector2.DistanceSquared(s, PlayerRoot(s));
        rSpeed = FieldFactors(s.Y).Turn;
    }

    /// <summary>The heading toward the player, and the point turned toward it while the bee follows.</summary>
    public void HandleRotation() => HandleRotation(Point);

    private void HandleRotation(Vector2 s)
    {
        playerRotation = HeadingToward(Transform, PlayerRoot(s), enemyPoint!.ZRotation, false);
        if (allowFollow) TurnToward(enemyPoint, playerRotation, rSpeed * stats.turnSpeed);
    }

    /// <summary>Every check interval one bullet when the roll passes and the player is in range.</summary>
    public void HandleShooting() => DecideSingleShot(Point, PlayerRoot(Point));

    /// <summary>The shared chase step.</summary>
    public void HandleMovement() => CheckUpdate();

    /// <summary>One bullet from the left gun, along the point's heading, its attack distance times 3000 design units in its bullet speed in seconds.</summary>
    public override void shootLeft()
    {
        if (!allowShooting || stats == null || enemyPoint == null) return;
        var b = LoadBullet();
        if (b == null) return;
        var zDeg = enemyPoint.ZRotation;
        b.Transform.Position = Muzzle(Point, zDeg, LEFT_GUN_ANGLE);
        b.Transform.ZRotation = zDeg - 90f;
        b.GameObject.SetActive(true);
        var z = zDeg * Deg;
        var travel = Globals.DesignToWorld(BULLET_TRAVEL_DESIGN) * stats.attackDistance;
        Launch(b, stats.bulletSpeed, new Vector2(MathF.Cos(z), MathF.Sin(z)) * travel);
    }

    public override void SetEnemySpecialAttributes()
    {
    }

    /// <summary>Formation spawns are not made this way; always none.</summary>
    public static FlyBee? createWithInfo(WaveStructure? info) => null;

    private Vector2 Point => Flat(enemyPoint!.Position);
}
