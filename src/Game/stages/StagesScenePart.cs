using System.Globalization;
using Game.Enemies;

namespace Game.Stages;

/// <summary>
/// The stages' part of the battle scene: the mission manager and the volcano mission's objects (inactive), with the
/// volcano art as a hidden child drawn with the background.
/// </summary>
public static class StagesScenePart
{
    /// <summary>What the other parts of the scene refer to.</summary>
    public sealed record Parts(MissionManager MissionManager, VolcanoMission Volcano);

    /// <summary>The volcano art's skeleton, and where it is drawn: behind the play field, in front of the far mountains.</summary>
    public const string VolcanoSkeleton = "volcano";
    public const string VolcanoLayer = "BgMountains";
    public const int VolcanoOrder = 2;

    /// <summary>The volcano countdown's id starts with this, followed by the mission's instance id.</summary>
    public const string VolcanoSchedulerPrefix = "VM";

    /// <summary>Builds the mission manager, then the volcano mission with its art.</summary>
    public static Parts Build()
    {
        var missionManager = new GameObject("MissionManager").AddComponent<MissionManager>();
        var volcano = SceneKit.Inactive("VolcanoMission").AddComponent<VolcanoMission>();
        var art = SceneKit.Inactive("Volcano", volcano.Transform);
        var skeleton = EnemiesTemplates.AddSkeleton(art, VolcanoSkeleton, VolcanoOrder, VolcanoLayer);
        art.SetLayer(GameManager.BackgroundLayer);
        volcano.volcano = skeleton;
        volcano.schedulerId = VolcanoSchedulerPrefix + volcano.GetInstanceID().ToString(CultureInfo.InvariantCulture);
        return new Parts(missionManager, volcano);
    }
}
