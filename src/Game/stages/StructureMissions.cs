using Engine;
using Game.Enemies;
using Game.Foundation;

namespace Game.Stages;

/// <summary>
/// The mission-type rows of the towers: each builds its tower, gives it its mission stats and points the camera's
/// dynamic zoom at it. A tower the battle's lists cannot make is logged with the mission type and builds nothing.
/// </summary>
public static class StructureMissions
{
    /// <summary>The tower missions' dynamic zoom: magnitude, speed and distance (design units unless said).</summary>
    public const float TowerZoomMagnitude = 2f;
    public const float TowerZoomSpeed = 400f;
    public const float TowerZoomDistance = 1700f;
    public const float BuildingZoomMagnitude = 1.75f;
    public const float BuildingZoomSpeedWorld = 500f;
    public const float BuildingZoomDistance = 1000f;

    /// <summary>The first battle's laser tower keeps this share of its health.</summary>
    public const double TutorialHealthShare = 0.2;

    /// <summary>Adds the rows, in the table's order.</summary>
    public static void Register()
    {
        MissionTypeTable.Add(Globals.MissionTypeEnemyBuilding, BuildControlTower);
        MissionTypeTable.Add(Globals.MissionTypeLaserTower, BuildLaserTower);
        MissionTypeTable.Add(Globals.MissionTypeBulletTower, BuildBulletTower);
    }

    // "EnemyBuilding": the control tower with its own set-up, brush stats with the difficulty even without a row,
    // and a zoom on the tower itself with the mission ping.
    private static void BuildControlTower(MissionManager manager, EnemyFactory? factory, List<Enemy> added)
    {
        var go = GameManager.InstantiateTemplate(StagesTemplates.ControlTowerName);
        var tower = go != null ? go.GetComponent<ControlTower>() : null;
        if (tower == null)
        {
            Missing(Globals.MissionTypeEnemyBuilding, StagesTemplates.ControlTowerName, go);
            return;
        }
        tower.Init();
        MissionManager.ApplyBrushStats(tower, difficultyWithoutBrush: true);
        added.Add(tower);
        var zoom = BattleEffects.WatchZoom(tower.Transform, BuildingZoomMagnitude, BuildingZoomSpeedWorld, Globals.DesignToWorld(BuildingZoomDistance));
        zoom?.SetAllowMissionPing(true);
    }

    // "MissionTypeLaserTower": in the first battle a fifth of its health, otherwise brush stats.
    private static void BuildLaserTower(MissionManager manager, EnemyFactory? factory, List<Enemy> added)
    {
        var tower = Spawn(Globals.MissionTypeLaserTower, StagesTemplates.LaserTowerName);
        if (tower == null) return;
        if (Globals.isTutorial)
        {
            tower.stats.health *= TutorialHealthShare;
            tower.stats.maxHealth.Value = tower.stats.health;
        }
        else MissionManager.ApplyBrushStats(tower);
        added.Add(tower);
        TowerZoom(tower);
    }

    // "MissionTypeBulletTower": brush stats.
    private static void BuildBulletTower(MissionManager manager, EnemyFactory? factory, List<Enemy> added)
    {
        var tower = Spawn(Globals.MissionTypeBulletTower, StagesTemplates.BulletTowerName);
        if (tower == null) return;
        MissionManager.ApplyBrushStats(tower);
        added.Add(tower);
        TowerZoom(tower);
    }

    private static Enemy? Spawn(string missionType, string name)
    {
        var gm = GameManager.instance;
        var tower = gm != null ? gm.SpawnEnemy(name) : null;
        if (tower == null) Missing(missionType, name, null);
        return tower;
    }

    private static void TowerZoom(Enemy tower) =>
        BattleEffects.WatchZoom(tower.enemySprite != null ? tower.enemySprite.Transform : tower.Transform, TowerZoomMagnitude,
            Globals.DesignToWorld(TowerZoomSpeed), Globals.DesignToWorld(TowerZoomDistance));

    private static void Missing(string missionType, string name, GameObject? made)
    {
        if (made != null) EngineObject.Destroy(made);
        Log.Error($"MissionManager: the mission type \"{missionType}\" needs \"{name}\", which the battle cannot make; the mission has no tower");
    }
}
