using Engine;
using Game.Data;
using Game.Foundation;
using Game.LuaBridge;

namespace Game.Weapons;

/// <summary>The sidekicks of a battle as the Lua layer chose them, spawned for the battle controller.</summary>
public static class LevelSidekicks
{
    /// <summary>
    /// The sidekicks the Lua layer chose, in its order, into the controller's <see cref="GameManager.levelSidekick"/>:
    /// each item id names a sidekick item whose monster row gives the sidekick's stats; the template is the one at
    /// the item's group minus 901. Entries that name nothing usable are logged and skipped. Each is set up at
    /// once; the sidekicks start with the battle.
    /// </summary>
    public static void Spawn(GameManager gm)
    {
        var levelSidekick = gm.levelSidekick ??= new List<Sidekick>();
        levelSidekick.Clear();
        var ids = LuaBattleBridge.Instance.SidekickEquipmentIDs;
        if (ids == null)
        {
            Log.Error("GameManager: the Lua layer sent no battle data; the battle has no sidekicks");
            return;
        }
        var sidekickList = gm.sidekickList;
        foreach (var text in ids)
        {
            if (string.IsNullOrEmpty(text)) continue;
            if (!MonsterNewScheme.Instance.TryGetSidekickRows(text, out var item, out var monster))
            {
                Log.Error($"GameManager: sidekick item \"{text}\" names no sidekick; it is skipped");
                continue;
            }
            var index = item.SidekickIndex;
            if (index < 0 || index >= sidekickList.Length || sidekickList[index] == null)
            {
                Log.Error($"GameManager: sidekick item {text} (group {item.GroupID}) has no sidekick template; it is skipped");
                continue;
            }
            var sidekick = gm.SpawnSidekick(index);
            if (sidekick == null) continue;
            sidekick.monsterNew = monster;
            sidekick.damage = monster.PhysicsAttack;
            levelSidekick.Add(sidekick);
            if (sidekick is Zul_Zapper zapper) zapper.SetMonsterData();
            // Set up now: the battle may start it in this very frame, before its first frame would.
            sidekick.SetUp();
        }
    }
}
