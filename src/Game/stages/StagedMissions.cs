using System.Globalization;
using Game.Data;
using Game.Enemies;

namespace Game.Stages;

/// <summary>
/// The chain of stages of "MissionTypeStages": each stage record of the enemy factory ("Stage" followed by the
/// mission manager's <see cref="MissionManager.stage"/>) names a mission type whose first object is the stage's
/// target. The target is put ahead of the player and the right boundary beyond it; its removal earns a point and,
/// while points are missing, builds the next stage. A record that cannot make a stage that ends is logged with the
/// mission and the stage, and the chain stops there.
/// </summary>
public static class StagedMissions
{
    /// <summary>The area damage a stage that destroys everything requests.</summary>
    public const float DestroyAllDamage = 200000f;

    /// <summary>The record field values that leave the boundary follow and the brushes as they are.</summary>
    public const int Keep = -1;

    /// <summary>The stage records are keyed by this followed by the stage number.</summary>
    public const string StageKeyPrefix = "Stage";

    public static void Register() => MissionTypeTable.Add(Globals.MissionTypeStages, (m, f, added) => BuildStage(m, f));

    /// <summary>Builds the manager's current stage; false (logged) when the chain stops.</summary>
    public static bool BuildStage(MissionManager manager, EnemyFactory? factory)
    {
        var key = StageKeyPrefix + manager.stage.ToString(CultureInfo.InvariantCulture);
        var mission = "Mission" + MissionBuildings.CurrentMission.ToString(CultureInfo.InvariantCulture);
        if (factory == null)
        {
            Log.Error($"MissionManager: the staged mission \"{mission}\" has no enemy factory to hold its stages; the chain stops before \"{key}\"");
            return false;
        }
        if (factory._sInfo == null || !factory._sInfo.TryGetValue(key, out var record))
        {
            Log.Error($"MissionManager: the staged mission \"{mission}\" has no stage record \"{key}\"; the chain stops there");
            return false;
        }
        if (record.Mission == Globals.MissionTypeStages)
        {
            Log.Error($"MissionManager: the staged mission \"{mission}\" stage \"{key}\" is itself a chain of stages; it is refused and the chain stops there");
            return false;
        }
        if (record.Mission == Globals.MissionTypeEnemyBase)
        {
            Log.Error($"MissionManager: the staged mission \"{mission}\" stage \"{key}\" is \"{record.Mission}\", whose target is never removed; it is refused and the chain stops there");
            return false;
        }

        var objects = manager.PickMission(factory, record.Mission);
        Globals.RIGHTBOUNDARY += Globals.DesignToWorld(record.SpawnDistance) + Globals.DesignToWorld(record.BoundaryDistance);
        if (record.AllowBoundaryFollow != Keep)
        {
            manager._boundaryFollowDistance = record.AllowBoundaryFollow;
            manager.updateBoundary = record.AllowBoundaryFollow != 0;
        }
        if (record.DestroyAll) Globals.allDamage = DestroyAllDamage;
        factory.SetEnabled(false);
        factory.Reset();
        if (record.EnemyInfoID != Keep)
        {
            factory._eInfo?.Clear();
            factory.SetAllEnemyInfoDataByID(record.EnemyInfoID);
        }
        factory.SetEnabled(true);

        if (objects.Count == 0)
        {
            Log.Error($"MissionManager: the staged mission \"{mission}\" stage \"{key}\" (\"{record.Mission}\") built no target; the chain stops there");
            return false;
        }
        var target = objects[0];
        objects.Clear();
        target.allowRelocate = false;
        var px = manager.player != null ? manager.player.Transform.Position.X : 0f;
        var p = target.Transform.Position;
        target.Transform.Position = p with { X = px + Globals.DesignToWorld(record.SpawnDistance) };
        Globals.RIGHTBOUNDARY = target.Transform.Position.X + Globals.DesignToWorld(record.BoundaryDistance);
        target.additionalOnDestroy += () => TargetRemoved(manager, factory);
        return true;
    }

    // A point, the next stage number, and the next stage while points are missing.
    private static void TargetRemoved(MissionManager manager, EnemyFactory factory)
    {
        if (!EngineObject.IsAlive(manager)) return;
        manager.AddPoint();
        manager.stage += 1;
        if (manager.totalPoints < manager.totalPointsRequired && EngineObject.IsAlive(factory))
            manager.PickMission(factory, Globals.MissionTypeStages);
    }
}
