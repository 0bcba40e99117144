using Game.Enemies;

namespace Game.Stages;

/// <summary>
/// The shore base of an "EnemyBase" mission: gunners, three control towers and a row of mines. Shots pass through
/// the base itself; its towers are the targets, each adding a mission point. Once the mission is complete it burns
/// and its gunners run. It stays in the scene to the end.
/// </summary>
public class EnemyBase : ShoreBase
{
    public const string TweenPrefix = "EnemyBase";
    public const string SchedulerPrefix = "EnemyBaseS";

    /// <summary>The camera's zoom value in the battle (design units).</summary>
    public const float ZoomValue = 400f;

    /// <summary>The towers' health factor: the single-precision 0.4 as a double.</summary>
    public const double TowerHealthShare = 0.4f;
    public const double MainTowerHealthMultiple = 5;

    /// <summary>The towers' places on the base (world units).</summary>
    public const float TowerHeight = 0.4854369f;
    public const float SideTowerX = 8f;

    // ---------------- fields ----------------

    public ControlTower? controlTowerMain;
    public ControlTower? controlTowerLeft;
    public ControlTower? controlTowerRight;

    protected override string TweenIdPrefix => TweenPrefix;
    protected override string SchedulerIdPrefix => SchedulerPrefix;
    protected override float BattleZoom => ZoomValue;

    /// <summary>Each tower set up, its inner cannons off, its health shared out, placed on the base and scaled by the difficulty.</summary>
    public override void SpawnTowers()
    {
        SetUpTower(controlTowerLeft, nameof(controlTowerLeft), -SideTowerX, leftOn: true, rightOn: false);
        SetUpTower(controlTowerMain, nameof(controlTowerMain), 0f, leftOn: false, rightOn: false);
        SetUpTower(controlTowerRight, nameof(controlTowerRight), SideTowerX, leftOn: false, rightOn: true);
    }

    /// <summary>Completes its training mission, sounds and counts off; the base stays in the scene.</summary>
    public override void Destroy() => ShoreBases.End(Globals.MissionTypeEnemyBase);

    // The left tower fires only to the left, the right one only to the right, the main one not at all.
    private void SetUpTower(ControlTower? tower, string field, float x, bool leftOn, bool rightOn)
    {
        if (tower == null)
        {
            ShoreBases.MissingPart(this, field);
            return;
        }
        tower.Init();
        var main = !leftOn && !rightOn;
        if (!leftOn) tower.allowLeftCannon = false;
        if (!rightOn) tower.allowRightCannon = false;
        var h = tower.stats.health;
        tower.stats.health = main ? h * MainTowerHealthMultiple * TowerHealthShare : (h + h) * TowerHealthShare;
        tower.stats.maxHealth.Value = tower.stats.health;
        tower.Transform.LocalPosition = new Vector3(x, TowerHeight, 0f);
        tower.SetEnemyDifficulty(MissionManager.MissionDifficultyEasy, MissionManager.MissionDifficultyHard);
    }
}
