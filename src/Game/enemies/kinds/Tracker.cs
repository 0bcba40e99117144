namespace Game.Enemies;

/// <summary>
/// The fast chasing plane of the family (<see cref="ChaserPlane"/>): it enters 1500 design units beside the player,
/// animates at 1.2 times speed, fires "shootEnemyPlane2" and its bullets fly half as large again.
/// </summary>
public class Tracker : ChaserPlane
{
    /// <summary>The looping firing animation.</summary>
    public const string SHOOT_ANIMATION = "shootEnemyPlane2";

    /// <summary>Set-up values.</summary>
    public const float ANIMATION_SPEED = 1.2f;
    public const float ENTRY_DISTANCE_DESIGN = 1500f;
    public const float SPEED = 8.5f;
    public const float TURN_SPEED = 2f;
    public const double HEALTH = 100;
    public const double MAX_HEALTH = 150;
    public const float BASE_BULLET_DAMAGE = 2.5f + 1f;
    public const float BULLET_DAMAGE_FACTOR = 1.5f;
    public const float BULLET_SPEED = 6f;
    public const int COINS = 2;

    /// <summary>The factor on its bullets' size.</summary>
    public const float BULLET_SCALE = 1.5f;

    protected override string ShootAnimation => SHOOT_ANIMATION;
    protected override float AnimationSpeed => ANIMATION_SPEED;
    protected override float EntryDistanceDesign => ENTRY_DISTANCE_DESIGN;
    protected override float BulletScale => BULLET_SCALE;

    /// <summary>New stats records with the plane's own values; the spawner's level set-up replaces most of them.</summary>
    public override void InitStats()
    {
        stats = NewStats();
        baseStats = NewStats();
    }

    private static Attributes NewStats()
    {
        return NewStats(new KindStats(Speed: SPEED, TurnSpeed: TURN_SPEED, Health: HEALTH, BulletDamage: (Globals.difficulty + BASE_BULLET_DAMAGE) * BULLET_DAMAGE_FACTOR, BulletSpeed: BULLET_SPEED, Coins: COINS, Xp: HEALTH, MaxHealth: MAX_HEALTH));
    }

    public override void SetEnemySpecialAttributes()
    {
    }

    /// <summary>Formation spawns are not made this way; always none.</summary>
    public static Tracker? createWithInfo(WaveStructure? info) => null;
}
