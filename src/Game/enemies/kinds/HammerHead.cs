namespace Game.Enemies;

/// <summary>
/// The slow, heavy chasing plane of the family (<see cref="ChaserPlane"/>): it animates at half speed, fires
/// "shootEnemyPlane1", gets its red marker after its skeleton is set up, scales its own difficulty at set-up, sends its
/// bullets its attack distance times as far, and its right gun's bullets take the whole bullet speed in seconds.
/// </summary>
public class HammerHead : ChaserPlane
{
    /// <summary>The looping firing animation.</summary>
    public const string SHOOT_ANIMATION = "shootEnemyPlane1";

    /// <summary>Set-up values.</summary>
    public const float ANIMATION_SPEED = 0.5f;
    public const float ENTRY_DISTANCE_DESIGN = 1500f;
    public const float SPEED = 5f;
    public const float TURN_SPEED = 0.85f;
    public const double HEALTH = 100;
    public const double MAX_HEALTH = 100;
    public const float BASE_BULLET_DAMAGE = 2.5f;
    public const float BULLET_SPEED = 7f;
    public const int COINS = 1;

    protected override string ShootAnimation => SHOOT_ANIMATION;
    protected override float AnimationSpeed => ANIMATION_SPEED;
    protected override float EntryDistanceDesign => ENTRY_DISTANCE_DESIGN;
    protected override bool MarksInSetVariable => false;
    protected override float TravelFactor => stats.attackDistance;

    // The right gun's bullets are not sped up by the plane's speed.
    protected override float BulletTime(bool leftGun) => leftGun ? base.BulletTime(true) : stats.bulletSpeed;

    protected override void AfterAnimationVariables() => CreateRedMarker();

    /// <summary>New stats records with the plane's own values, then its own difficulty scaling.</summary>
    public override void InitStats()
    {
        stats = NewStats();
        baseStats = NewStats();
        SetEnemyDifficulty(DIFFICULTY_EASY, DIFFICULTY_HARD);
    }

    private static Attributes NewStats()
    {
        return NewStats(new KindStats(Speed: SPEED, TurnSpeed: TURN_SPEED, Health: HEALTH, BulletDamage: Globals.difficulty + BASE_BULLET_DAMAGE + CurrentMission, BulletSpeed: BULLET_SPEED, Coins: COINS, Xp: MAX_HEALTH, MaxHealth: MAX_HEALTH));
    }

    public override void SetEnemySpecialAttributes()
    {
    }

    /// <summary>Formation spawns are not made this way; always none.</summary>
    public static HammerHead? createWithInfo(WaveStructure? info) => null;
}
