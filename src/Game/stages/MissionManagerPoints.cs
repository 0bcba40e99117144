using Game.Foundation;

namespace Game.Stages;

/// <summary>
/// The mission's points as the combo counter, the mission timer and the HUD use them: the points so far
/// (<c>totalPoints</c>, kept in <see cref="MissionManager.currentPoints"/>), one more point, and a point count set
/// outright. Reaching the requirement exactly completes the mission outside survival games; a complete mission
/// takes no more points.
/// </summary>
public static class MissionManagerPoints
{
    extension(MissionManager mission)
    {
        /// <summary>The points earned so far.</summary>
        public int totalPoints
        {
            get => mission.currentPoints;
            set => mission.currentPoints = value;
        }

        /// <summary>One more point; completes the mission when the points now equal the requirement (not in survival).</summary>
        public void AddPoint()
        {
            if (Globals.isMissionComplete) return;
            mission.currentPoints++;
            if (mission.currentPoints == mission.totalPointsRequired && Globals.gameType != GameType.Survival) mission.MissionComplete();
        }

        /// <summary>Sets the points; completes the mission when they equal the requirement (not in survival).</summary>
        public void SetPoint(int point)
        {
            if (Globals.isMissionComplete) return;
            mission.currentPoints = point;
            if (point == mission.totalPointsRequired && Globals.gameType != GameType.Survival) mission.MissionComplete();
        }
    }
}
