using Engine;

namespace Game.Stages;

/// <summary>The stages' part of the battle scene: the mission manager and the volcano mission's objects (inactive).</summary>
public static class StagesScenePart
{
    /// <summary>What the other parts of the scene refer to.</summary>
    public sealed record Parts(MissionManager MissionManager, VolcanoMission Volcano);

    /// <summary>Builds the mission manager, then the volcano mission.</summary>
    public static Parts Build()
    {
        var missionManager = new GameObject("MissionManager").AddComponent<MissionManager>();
        var volcano = SceneKit.Inactive("VolcanoMission").AddComponent<VolcanoMission>();
        return new Parts(missionManager, volcano);
    }
}
