using Game.Enemies;

namespace Game.Stages;

/// <summary>
/// What the mission-type rows share when they make their pieces: an enemy made by the battle by its template name,
/// and the error line naming the mission type and the missing piece when the battle cannot make it.
/// </summary>
internal static class MissionSpawns
{
    /// <summary>The enemy <paramref name="name"/> made by the battle; none, with the error line, when it cannot be made.</summary>
    public static Enemy? Spawn(string missionType, string name, string without)
    {
        var gm = GameManager.instance;
        var e = gm != null ? gm.SpawnEnemy(name) : null;
        if (e == null) Missing(missionType, name, null, without);
        return e;
    }

    /// <summary>Destroys what was made of a piece that cannot serve and logs that the mission type lacks it.</summary>
    public static void Missing(string missionType, string name, GameObject? made, string without)
    {
        if (made != null) EngineObject.Destroy(made);
        Log.Error($"MissionManager: the mission type \"{missionType}\" needs \"{name}\", which the battle cannot make; {without}");
    }
}
