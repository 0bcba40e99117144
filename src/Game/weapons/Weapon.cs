using Engine;
using Game.Data;

namespace Game.Weapons;

/// <summary>The player's main gun.</summary>
public class Weapon : Behaviour
{
    /// <summary>The skill row the gun fires with.</summary>
    public CatSkill.Types.Item? skillRow;

    /// <summary>Makes skill row <paramref name="skillID"/> the gun's skill; an unknown id raises the loader's error.</summary>
    public virtual void UpdateSkill(int skillID) => skillRow = CatSkillScheme.Instance.GetItem(skillID);
}
