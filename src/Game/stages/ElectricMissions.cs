/*
 * Registers four mission types, each bound to a builder that runs when the mission table calls it.
 * A builder spawns its tower without initialising it, picks type 1 or 2, lets that set-up run,
 * then adds the tower to the caller's list and aims the camera at it. If no tower comes back, the
 * list and camera stay untouched.
 */
using Game.Enemies;

namespace Game.Stages;

/// <summary>
/// The mission-type rows of the electric and stone towers: each spawns its tower uninitialised, types and sets it
/// up, and points the camera's dynamic zoom at it with the mission ping.
/// </summary>
public static class ElectricMissions
{
    /// <summary>The dynamic zoom of these missions: magnitude, speed and distance (design units).</summary>
    public const float ZoomMagnitude = 2f;
    public const float ZoomSpeed = 500f;
    public const float ZoomDistance = 2200f;

    public static void Register()
    {
        MissionTypeTable.Add(Globals.MissionTypeElectricTower, (m, f, added) => BuildElectricTower(Globals.MissionTypeElectricTower, 1, added));
        MissionTypeTable.Add(Globals.MissionTypeElectricTower2, (m, f, added) => BuildElectricTower(Globals.MissionTypeElectricTower2, 2, added));
        MissionTypeTable.Add(Globals.MissionTypeStoneTower, (m, f, added) => BuildStoneTower(Globals.MissionTypeStoneTower, 1, added));
        MissionTypeTable.Add(Globals.MissionTypeStoneTower2, (m, f, added) => BuildStoneTower(Globals.MissionTypeStoneTower2, 2, added));
    }

    private static void BuildElectricTower(string missionType, int type, List<Enemy> added)
    {
        var tower = Spawn(missionType, StagesTemplates.ElectricTowerName) as ElectricTower;
        if (tower == null) return;
        // Either call stores the class-wide type and then runs Init, which reads it once and
        // ignores repeat calls, so the tower must arrive here uninitialised.
        if (type == 2) tower.CreateAsType2();
        else tower.CreateAsType1();
        added.Add(tower);
        Zoom(tower);
    }

    private static void BuildStoneTower(string missionType, int type, List<Enemy> added)
    {
        var tower = Spawn(missionType, StagesTemplates.StoneTowerName) as StoneTower;
        if (tower == null) return;
        // The type goes in before Init, the same order EnemyFactory keeps for its stone towers.
        tower.StoneTowerType(type);
        tower.Init();
        added.Add(tower);
        Zoom(tower);
    }

    /// <summary>
    /// Returns null, after reporting it, when there is no game manager, no enemy was spawned or the
    /// enemy is neither tower kind.
    /// </summary>
    private static Enemy? Spawn(string missionType, string name)
    {
        var gm = GameManager.instance;
        var e = gm != null ? gm.SpawnEnemy(name, null, true) : null;
        if (e is ElectricTower or StoneTower) return e;
        MissionSpawns.Missing(missionType, name, e?.GameObject, "the mission has no tower");
        return null;
    }

    private static void Zoom(Enemy tower)
    {
        // Follows the sprite when there is one, else the tower's own transform; magnitude is
        // passed unconverted.
        var zoom = BattleEffects.WatchZoom(tower.enemySprite != null ? tower.enemySprite.Transform : tower.Transform, ZoomMagnitude,
            Globals.DesignToWorld(ZoomSpeed), Globals.DesignToWorld(ZoomDistance));
        zoom?.SetAllowMissionPing(true);
    }
}
