namespace Game.Enemies;

/// <summary>
/// The long-range chasing plane of the family (<see cref="ChaserPlane"/>): it enters 1800 design units beside the
/// player, animates at twice speed, fires "shootEnemyPlane5", turns at a rate of its own roll, and fires within a range
/// of its own that the level set-up leaves alone, so it fires even before it is levelled. It never sets its update flag.
/// </summary>
public class SkyRunner : ChaserPlane
{
    /// <summary>The looping firing animation.</summary>
    public const string SHOOT_ANIMATION = "shootEnemyPlane5";

    /// <summary>Set-up values; the turn speed is the base plus the spread times a roll in 0..1.</summary>
    public const float ANIMATION_SPEED = 2f;
    public const float ENTRY_DISTANCE_DESIGN = 1800f;
    public const float SPEED = 10f;
    public const float TURN_SPEED = 1.65f;
    public const float TURN_SPEED_SPREAD = 0.5f;
    public const double HEALTH = 100;
    public const double MAX_HEALTH = 350;
    public const float BASE_BULLET_DAMAGE = 2.5f;
    public const float BULLET_DAMAGE_FACTOR = 3f;
    public const float BULLET_SPEED = 5f;
    public const int COINS = 4;

    /// <summary>Its own squared shooting range (design units, converted).</summary>
    public const float SHOOTING_RANGE_DESIGN = 10000f;

    /// <summary>The squared range within which it fires.</summary>
    public float distanceToShoot;

    protected override string ShootAnimation => SHOOT_ANIMATION;
    protected override float AnimationSpeed => ANIMATION_SPEED;
    protected override float EntryDistanceDesign => ENTRY_DISTANCE_DESIGN;
    protected override bool SchedulesInSetVariable => false;
    protected override float ShootingRange => distanceToShoot;

    /// <summary>Its own range first, then the family's flags, stats and marker.</summary>
    public override void SetVariable()
    {
        distanceToShoot = Globals.DesignToWorld(SHOOTING_RANGE_DESIGN);
        base.SetVariable();
    }

    /// <summary>New stats records with the plane's own values and one turn-speed roll for both.</summary>
    public override void InitStats()
    {
        var turn = TURN_SPEED + TURN_SPEED_SPREAD * RandomSource.Shared.Value;
        stats = NewStats(turn);
        baseStats = NewStats(turn);
    }

    private static Attributes NewStats(float turnSpeed)
    {
        return NewStats(new KindStats(Speed: SPEED, TurnSpeed: turnSpeed, Health: HEALTH, BulletDamage: (Globals.difficulty + BASE_BULLET_DAMAGE + CurrentMission) * BULLET_DAMAGE_FACTOR, BulletSpeed: BULLET_SPEED, Coins: COINS, Xp: HEALTH, MaxHealth: MAX_HEALTH));
    }

    public override void SetEnemySpecialAttributes()
    {
    }

    /// <summary>Formation spawns are not made this way; always none.</summary>
    public static SkyRunner? createWithInfo(WaveStructure? info) => null;
}
