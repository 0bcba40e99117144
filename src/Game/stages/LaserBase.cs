using System.Numerics;
using Engine;
using Game.Enemies;
using Game.Foundation;

namespace Game.Stages;

/// <summary>
/// The shore base of an "EnemyLaserBase" mission: gunners, a laser tower, four turrets and a row of mines. Shots pass
/// through the base itself; destroying its laser tower completes the mission, and then it burns and its gunners run.
/// </summary>
public class LaserBase : Enemy
{
    public const string TweenPrefix = "LaserBase";
    public const string SchedulerPrefix = "LaserBaseS";

    /// <summary>The camera's zoom value in the battle (design units).</summary>
    public const float ZoomValue = 500f;

    /// <summary>The laser tower's bullet damage on the base; the first two turrets' damage multiple.</summary>
    public const double TowerBulletDamage = 5;
    public const double FrontTurretDamageMultiple = 1.5;
    public const int Turrets = 4;
    public const int FrontTurrets = 2;

    // ---------------- fields, in the design's order ----------------

    public List<Soldier> soldierArray = new();
    public Sprite? mineSprite;
    public LaserTower? laserTower;
    public Turret[] turret = [];
    public AnimatedSkeleton[] flameAnim = [];
    public bool isOnFire;

    private Action? updateBounds;

    /// <summary>The set-up, once: place, stats, gunners, tower and turrets, mines, the zoom and the burning watch.</summary>
    public override void Init()
    {
        if (initialized) return;
        base.Init();
        tweenId = MissionBuildings.Id(TweenPrefix, this);
        schedulerId = MissionBuildings.Id(SchedulerPrefix, this);
        allowRelocate = false;
        CancelRelocate();
        Transform.Position = ShoreBases.Place;
        InitStats();
        Globals.numberOfEnemies++;
        if (healthBar != null) healthBar.GameObject.SetActive(false);
        explosionType = ShoreBases.Explosion;
        InitSoldiers();
        SpawnTowers();
        SpawnMines();
        Globals.SetZoomValueWhileGame(Globals.DesignToWorld(ZoomValue));
        updateBounds ??= UpdateBounds;
        Tween.Sequence().AppendInterval(ShoreBases.WatchPeriod).AppendCallback(updateBounds).SetLoops(-1).SetId(schedulerId);
    }

    public void InitStats()
    {
        stats = ShoreBases.NewStats();
        baseStats = ShoreBases.NewStats();
    }

    public void InitSoldiers() => ShoreBases.InitSoldiers(this, soldierArray);

    /// <summary>The laser tower at the base's origin with a light beam damage, and the four turrets, none destructible.</summary>
    public void SpawnTowers()
    {
        if (laserTower == null) ShoreBases.MissingPart(this, nameof(laserTower));
        else
        {
            laserTower.GameObject.SetActive(true);
            laserTower.player = player;
            laserTower.Init();
            laserTower.stats.bulletDamage = TowerBulletDamage;
            laserTower.Transform.LocalPosition = Vector3.Zero;
        }
        if (turret == null || turret.Length < Turrets) ShoreBases.MissingPart(this, nameof(turret) + $" (it has {(turret?.Length ?? 0)} of {Turrets})");
        if (turret == null) return;
        for (var i = 0; i < turret.Length && i < Turrets; i++)
        {
            var t = turret[i];
            if (t == null)
            {
                ShoreBases.MissingPart(this, $"turret {i}");
                continue;
            }
            t.Init();
            if (i < FrontTurrets) t.stats.bulletDamage *= FrontTurretDamageMultiple;
            t.isDestructable = false;
        }
    }

    public int SpawnMines() => ShoreBases.SpawnMines(this, mineSprite);

    /// <summary>The burning watch: once the mission is complete, the flames and the running gunners.</summary>
    public void UpdateBounds() => ShoreBases.Burn(ref isOnFire, flameAnim, soldierArray);

    /// <summary>Shots pass through the base itself.</summary>
    public override bool CheckCollision(Vector2 point) => false;

    /// <summary>Bullets pass through the base itself too.</summary>
    public override bool CheckCollision(Vector2 point, float radius) => false;

    /// <summary>Completes its training mission, sounds and counts off, then leaves the scene.</summary>
    public override void Destroy()
    {
        ShoreBases.End(Globals.MissionTypeEnemyLaserBase);
        base.Destroy();
    }
}
