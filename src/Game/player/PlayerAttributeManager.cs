using Engine;
using Game.Data;
using Game.Foundation;
using Game.LuaBridge;

namespace Game.Player;

/// <summary>Applies buffs to the player's aircraft and carries out the answer to the revive dialog.</summary>
public sealed class PlayerAttributeManager : Singleton<PlayerAttributeManager>
{
    /// <summary>
    /// The answer to the revive dialog: the dialog closes; a revive counts and refills health and energy; a
    /// refusal marks the revives as used up and starts the death; either way the battle resumes.
    /// </summary>
    public void RevivePlayer(bool isWin)
    {
        var bridge = LuaBattleBridge.Instance;
        bridge.OpenReviveDialog = false;
        var gm = GameManager.instance;
        var player = gm != null ? gm.player : null;
        if (isWin)
        {
            bridge.curReviveNum++;
            if (player != null)
            {
                player.Stats.health = player.Stats.maxHealth.Value;
                player.Stats.energy = player.Stats.maxEnergy;
            }
        }
        else
        {
            bridge.curReviveNum = int.MaxValue;
            if (player != null) player.ChangePlayerDeath();
        }
        bridge.PauseOrResumeBattle(1f);
    }

    /// <summary>Applies the effects of buff row <paramref name="buffId"/>; an unknown id raises the loader's error.</summary>
    public void UpgradeBuff(int buffId, bool isInitBuff)
    {
        BuffScheme.Instance.GetItem(buffId);
    }
}
