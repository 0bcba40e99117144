/*
 * Gives the Lua bridge its way into the battle: module load fills the port with one stateless
 * object, whose calls look up the skill, player or mission manager each time and pass the
 * arguments on unchanged.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using Game.Foundation;
using Game.Player;
using Game.Stages;
using Game.Weapons;

namespace Game.Scenes;

/// <summary>Fills the port through which the Lua bridge drives the battle's skills, player and mission set-up.</summary>
internal static class BridgeHooks
{
#pragma warning disable CA2255 // The Lua layer may call the bridge before any scene code has run.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => BridgeCalls.Port.Fill(new Calls());

    private sealed class Calls : IBridgeCalls
    {
        /// <summary>
        /// With no skill manager the result is null instead of a routine, so a caller has to check
        /// before running it.
        /// </summary>
        public IEnumerator? AutoRunSkill(int skillID) => BattleSkillManager.TryGetInstance?.AutoRunSkill(skillID);

        public void RevivePlayer(bool isWin) => PlayerAttributeManager.Instance.RevivePlayer(isWin);

        public void UpgradeBuff(int buffId, bool isInitBuff) => PlayerAttributeManager.Instance.UpgradeBuff(buffId, isInitBuff);

        public bool SetMissionsData(int currentMission) => PrepareBattleManager.Instance.SetMissionsData(currentMission);
    }
}
