using System.Collections;

namespace Game.Foundation;

/// <summary>The battle's parts that the Lua bridge drives when the Lua layer calls it (the skills, the player, the mission set-up).</summary>
public interface IBridgeCalls
{
    /// <summary>The activation of battle skill row <paramref name="skillID"/>; null while no battle skills are running.</summary>
    IEnumerator? AutoRunSkill(int skillID);

    /// <summary>The answer of the revive dialog: true revives the player.</summary>
    void RevivePlayer(bool isWin);

    /// <summary>Adds the player buff <paramref name="buffId"/>.</summary>
    void UpgradeBuff(int buffId, bool isInitBuff);

    /// <summary>Prepares the battle of stage <paramref name="currentMission"/>; false (logged) when it cannot.</summary>
    bool SetMissionsData(int currentMission);
}

/// <summary>Where the Lua bridge reaches the battle's parts; the scene floor, which wires them, fills <see cref="Port"/> when the library loads.</summary>
public static class BridgeCalls
{
    public static readonly Port<IBridgeCalls> Port = new("BridgeCalls");
}
