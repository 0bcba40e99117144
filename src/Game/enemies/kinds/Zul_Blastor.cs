using System.Collections;

namespace Game.Enemies;

/// <summary>
/// The launcher of the alternate art set, flying by the shared chase step: it points its aiming point's up axis at the
/// player's drawn body once at set-up and never turns again, and at every check interval that passes the roll with the
/// player in range fires one bullet straight at the player's drawn body (with a small jitter), whether the player is
/// ahead of it or behind. It has the launcher's starting stats; its water-missile routine is never started.
/// </summary>
public class Zul_Blastor : ChaserEnemy
{
    /// <summary>The divisor of the aim's jitter, the bullets' time factor and their travel per unit of attack distance (world units).</summary>
    public const float AIM_JITTER = 100f;
    public const float BULLET_TIME_FACTOR = 0.5f;
    public const float BULLET_TRAVEL = 50f;

    /// <summary>The water missile taken by the latest launch.</summary>
    public WaterMissile? missile;

    /// <summary>The set-up, once: flags, ids and stats, and the aiming point's up axis at the player's drawn body.</summary>
    public override void Init()
    {
        if (initialized) return;
        base.Init();
        isDestroyed = false;
        allowFollow = true;
        scheduleUpdate = true;
        tweenId = IdOf(Blastor.TWEEN_PREFIX);
        schedulerId = IdOf(Blastor.SCHEDULER_PREFIX);
        SetVariable();
        SetAnimationVariables();
    }

    /// <summary>The flags and the stats.</summary>
    public void SetVariable()
    {
        SetChaserFlags();
        InitStats();
    }

    /// <summary>The aiming point's up axis toward the player's drawn body; it keeps its facing when the two coincide.</summary>
    public void SetAnimationVariables() => FacePlayerPoint();

    /// <summary>The launcher's starting stats in new records.</summary>
    public void InitStats()
    {
        stats = Blastor.StartingStats();
        baseStats = Blastor.StartingStats();
    }

    protected override void Update()
    {
        if (stats == null || player == null || enemyPoint == null) return;
        FetchHealthBar();
        // The point and the player's are read once for the distance and the firing check.
        var s = Point;
        var target = PlayerPoint(player);
        totalDistanceSquared = Vector2.DistanceSquared(s, target);
        FetchHealthBarTransform();
        DecideSingleShot(s, target);
        HandleMovement();
        SetEnemyImage();
        PlaceHealthBar(enemyPoint.Position);
    }

    /// <summary>This frame's distance from the point to the player's drawn body.</summary>
    public void SetUpdateVariables() => totalDistanceSquared = Vector2.DistanceSquared(Point, PlayerPoint(player!));

    /// <summary>Every check interval one bullet when the roll passes and the player is in range.</summary>
    public void HandleShooting() => DecideSingleShot(Point, PlayerPoint(player!));

    /// <summary>The shared chase step.</summary>
    public void HandleMovement() => CheckUpdate();

    /// <summary>Has no effect: the picture is never flipped.</summary>
    public void SetEnemyImage()
    {
    }

    /// <summary>
    /// One bullet from the left gun at the player's drawn body: the aim moved by a small jitter, the bullet's up axis
    /// along it, its attack distance times 50 world units in its bullet speed over half its speed in seconds.
    /// </summary>
    public override void shootLeft()
    {
        var b = LoadAimedBullet(AIM_JITTER, out var v);
        if (b == null) return;
        if (v != Vector2.Zero) b.Transform.Up = new Vector3(v, 0f);
        b.GameObject.SetActive(true);
        Launch(b, stats.bulletSpeed / (stats.speed * BULLET_TIME_FACTOR), v * stats.attackDistance * BULLET_TRAVEL);
    }

    /// <summary>One water missile from the root, pointing down and turning up; none when the pool has no free one.</summary>
    public void ShootWaterMissile()
    {
        var m = LaunchWaterMissile();
        if (m != null) missile = m;
    }

    /// <summary>After 2 s, and then every 2 s until destroyed, one water missile. Nothing starts it.</summary>
    public IEnumerator MissileShootingCoroutine() => WaterMissileVolleys(ShootWaterMissile);

    /// <summary>Formation spawns are not made this way; always none.</summary>
    public static Zul_Blastor? createWithInfo(WaveStructure? info) => null;

    private Vector2 Point => Flat(enemyPoint!.Position);
}
