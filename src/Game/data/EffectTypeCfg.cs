/*
 * Maps effect type ids 0 to 6 to property names written in the code, with no table file read:
 * waking fills the dictionary row by row, and only then runs the base initialisation.
 */
using Game.Foundation;

namespace Game.Data;

/// <summary>How one equipment effect type maps onto actor and smelt properties.</summary>
public sealed class PropNames
{
    public int EffectTypeID { get; set; }

    public string? Name { get; set; }

    public string? ActorProp { get; set; }

    public string? EquipSmeltProp { get; set; }

    public string? PctForName { get; set; }

    public bool PctForFinal { get; set; }
}

/// <summary>The fixed effect-type table, built when the component wakes and kept across scene loads.</summary>
public sealed class EffectTypeCfg : Singleton<EffectTypeCfg>
{
    public Dictionary<int, PropNames> dic = new();

    protected override void InitializeSingleton()
    {
        DontDestroyOnLoad(GameObject);
        Add(0, "maxHealth", "Hp", "Hp", null);
        // The one row without an ActorProp, so readers must allow for null there; its PctForName
        // "attack" equals the Name of row 3.
        Add(1, "addAttack", null, "Attack", "attack");
        Add(2, "regen", "Hp", "Defense", null);
        Add(3, "attack", "Hp", "PhysicsAttack", null);
        Add(4, "damageReduction", "Hp", "MagicAttack", null);
        Add(5, "rageModeTime", "Hp", "PhysicsDefense", null);
        Add(6, "maxEnergy", "Hp", "MagicDefense", null);
        base.InitializeSingleton();
    }

    /// <summary>
    /// Assigns through the indexer, so a repeated id silently replaces the earlier row instead of
    /// throwing; PctForFinal is false in every row built here.
    /// </summary>
    private void Add(int id, string name, string? actorProp, string equipSmeltProp, string? pctForName) =>
        dic[id] = new PropNames
        {
            EffectTypeID = id,
            Name = name,
            ActorProp = actorProp,
            EquipSmeltProp = equipSmeltProp,
            PctForName = pctForName,
            PctForFinal = false,
        };
}
