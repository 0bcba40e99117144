using Game.Foundation;

namespace Game.Stages;

// The point that the kill step gives a mission.
public partial class MissionManager
{
    /// <summary>One point more, unless the mission is complete; the mission completes when the points reach the requirement (never in survival).</summary>
    public void AddPoint()
    {
        if (Globals.isMissionComplete) return;
        currentPoints++;
        if (currentPoints == totalPointsRequired && Globals.gameType != GameType.Survival) MissionComplete();
    }
}
