using Engine;

namespace Game.Weapons;

/// <summary>The zapper sidekick, whose lightning jumps from enemy to enemy.</summary>
public class Zul_Zapper : Sidekick
{
    /// <summary>How many enemies one lightning reaches.</summary>
    public int chainLimit = 3;

    /// <summary>Takes the chain limit from the monster row's skill value (kept when the row has none).</summary>
    public void SetMonsterData()
    {
        if (monsterNew == null)
        {
            Log.Warning($"Zul_Zapper on \"{Name}\": no monster row; the chain limit stays {chainLimit}");
            return;
        }
        if (monsterNew.Skill > 0) chainLimit = monsterNew.Skill;
    }
}
