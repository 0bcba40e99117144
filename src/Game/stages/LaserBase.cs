using Game.Enemies;

namespace Game.Stages;

/// <summary>
/// The shore base of an "EnemyLaserBase" mission: gunners, a laser tower, four turrets and a row of mines. Shots pass
/// through the base itself; destroying its laser tower completes the mission, and then it burns and its gunners run.
/// </summary>
public class LaserBase : ShoreBase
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

    // ---------------- fields ----------------

    public LaserTower? laserTower;
    public Turret[] turret = [];

    protected override string TweenIdPrefix => TweenPrefix;
    protected override string SchedulerIdPrefix => SchedulerPrefix;
    protected override float BattleZoom => ZoomValue;

    /// <summary>The laser tower at the base's origin with a light beam damage, and the four turrets, none destructible.</summary>
    public override void SpawnTowers()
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

    /// <summary>Completes its training mission, sounds and counts off, then leaves the scene.</summary>
    public override void Destroy()
    {
        ShoreBases.End(Globals.MissionTypeEnemyLaserBase);
        base.Destroy();
    }
}
