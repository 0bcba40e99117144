using System.Collections;

namespace Game.Enemies;

/// <summary>
/// The launcher of the family (<see cref="ChaserPlane"/>): beside its two guns ("shootEnemyPlane4", bullets in half the
/// family's time) it launches a water missile from where it is every 2 seconds from its set-up until it is destroyed,
/// far from the player or not. It takes the heading round the other way also while the player is level with it.
/// </summary>
public class Blastor : ChaserPlane
{
    /// <summary>The looping firing animation.</summary>
    public const string SHOOT_ANIMATION = "shootEnemyPlane4";

    /// <summary>The prefixes of its tween and timer ids.</summary>
    public const string TWEEN_PREFIX = "Blastor";
    public const string SCHEDULER_PREFIX = "BlastorS";

    /// <summary>Set-up values.</summary>
    public const float ANIMATION_SPEED = 1f;
    public const float ENTRY_DISTANCE_DESIGN = 1800f;
    public const float SPEED = 5f;
    public const float TURN_SPEED = 2f;
    public const double HEALTH = 100;
    public const double HEALTH_TO_MAX = 3.5;
    public const float BASE_BULLET_DAMAGE = 2.5f + 1f;
    public const float BULLET_DAMAGE_FACTOR = 2f;
    public const float BULLET_SPEED = 5.5f;
    public const int COINS = 3;

    /// <summary>Its bullets take their bullet speed over this share of the speed, in seconds.</summary>
    public const float BLASTOR_BULLET_TIME_FACTOR = 0.5f;

    /// <summary>The water missile taken by the latest launch.</summary>
    public WaterMissile? missile;

    protected override string ShootAnimation => SHOOT_ANIMATION;
    protected override float AnimationSpeed => ANIMATION_SPEED;
    protected override float EntryDistanceDesign => ENTRY_DISTANCE_DESIGN;
    protected override bool SchedulesInSetVariable => false;
    protected override bool MarksInSetVariable => false;
    protected override bool FlipsWhenLevel => true;
    protected override float BulletTime(bool leftGun) => stats.bulletSpeed / (stats.speed * BLASTOR_BULLET_TIME_FACTOR);

    protected override void BeforeSetVariable()
    {
        isDestroyed = false;
        scheduleUpdate = true;
        tweenId = IdOf(TWEEN_PREFIX);
        schedulerId = IdOf(SCHEDULER_PREFIX);
    }

    // The launches start, then the marker comes, before the plane is placed.
    protected override void AfterAnimationVariables()
    {
        StartRoutine(MissileShootingRoutine());
        CreateRedMarker();
    }

    /// <summary>New stats records with the plane's own values; the spawner's level set-up replaces most of them.</summary>
    public override void InitStats()
    {
        stats = StartingStats();
        baseStats = StartingStats();
    }

    /// <summary>The starting stats of a water-missile launcher (its alternate-art form takes the same).</summary>
    public static Attributes StartingStats()
    {
        return NewStats(new KindStats(Speed: SPEED, TurnSpeed: TURN_SPEED, Health: HEALTH, BulletDamage: (Globals.difficulty + BASE_BULLET_DAMAGE) * BULLET_DAMAGE_FACTOR, BulletSpeed: BULLET_SPEED, Coins: COINS, Xp: HEALTH * HEALTH_TO_MAX, MaxHealth: HEALTH * HEALTH_TO_MAX));
    }

    /// <summary>After 2 s, and then every 2 s until the plane is marked destroyed, one water missile.</summary>
    public IEnumerator MissileShootingRoutine() => WaterMissileVolleys(ShootWaterMissile);

    /// <summary>One water missile from the plane's root, pointing down and turning up; none when the pool has no free one.</summary>
    public void ShootWaterMissile()
    {
        var m = LaunchWaterMissile();
        if (m != null) missile = m;
    }

    /// <summary>Formation spawns are not made this way; always none.</summary>
    public static Blastor? createWithInfo(WaveStructure? info) => null;
}
