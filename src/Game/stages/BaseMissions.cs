using Game.Enemies;

namespace Game.Stages;

/// <summary>
/// The mission-type rows of the shore bases: each spawns its base and gives it its brush stats; the laser base's
/// mission also points the camera's dynamic zoom at it. A base the battle's lists cannot make is logged with the
/// mission type and builds nothing.
/// </summary>
public static class BaseMissions
{
    /// <summary>The laser base's dynamic zoom: magnitude, speed and distance (design units).</summary>
    public const float LaserBaseZoomMagnitude = 2f;
    public const float LaserBaseZoomSpeed = 400f;
    public const float LaserBaseZoomDistance = 2500f;

    public static void Register()
    {
        MissionTypeTable.Add(Globals.MissionTypeEnemyBase, BuildEnemyBase);
        MissionTypeTable.Add(Globals.MissionTypeEnemyLaserBase, BuildLaserBase);
    }

    private static void BuildEnemyBase(MissionManager manager, EnemyFactory? factory, List<Enemy> added)
    {
        var b = Spawn(Globals.MissionTypeEnemyBase, StagesTemplates.EnemyBaseName);
        if (b == null) return;
        MissionManager.ApplyBrushStats(b);
        added.Add(b);
    }

    private static void BuildLaserBase(MissionManager manager, EnemyFactory? factory, List<Enemy> added)
    {
        var b = Spawn(Globals.MissionTypeEnemyLaserBase, StagesTemplates.LaserBaseName);
        if (b == null) return;
        MissionManager.ApplyBrushStats(b);
        added.Add(b);
        BattleEffects.WatchZoom(b.Transform, LaserBaseZoomMagnitude, Globals.DesignToWorld(LaserBaseZoomSpeed), Globals.DesignToWorld(LaserBaseZoomDistance));
    }

    private static Enemy? Spawn(string missionType, string name) => MissionSpawns.Spawn(missionType, name, "the mission has no base");
}
