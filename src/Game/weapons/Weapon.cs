using Engine;
using Game.Data;
using Game.Foundation;

namespace Game.Weapons;

/// <summary>The player's main gun.</summary>
public class Weapon : Behaviour
{
    /// <summary>The skill row the gun fires with.</summary>
    public CatSkill.Types.Item? skillRow;

    /// <summary>True while the gun's fire control is pressed.</summary>
    public bool isShooting;

    /// <summary>Makes skill row <paramref name="skillID"/> the gun's skill; an unknown id raises the loader's error.</summary>
    public virtual void UpdateSkill(int skillID) => skillRow = CatSkillScheme.Instance.GetItem(skillID);

    /// <summary>
    /// The fire control, pressed (true) or released (false). Ignored while the gun is disabled, while the controls are
    /// held, while the game is paused and while tap shooting is locked; otherwise the firing flag follows.
    /// </summary>
    public virtual void SetShootMode(bool val)
    {
        if (!Enabled || Globals.resetControls || Time.TimeScale == 0f || !Globals.unlockTapShoot) return;
        isShooting = val;
    }

    /// <summary>The Lua function that raises a skill to its maximum level.</summary>
    public const string LuaUpgradeSkillToMax = "BattleManager.UpgradeSkillToMax";

    /// <summary>Asks the Lua layer to raise the gun's skill (or, with false, a random skill) to its maximum level.</summary>
    public void UpdateToMax(bool isMainSkill)
    {
        var lua = LuaBridge.LuaManager.Instance;
        if (lua.LuaState_ == null)
        {
            Log.Warning($"Weapon.UpdateToMax: there is no Lua state; {LuaUpgradeSkillToMax} is not called");
            return;
        }
        try
        {
            lua.RunLuaFunction(LuaUpgradeSkillToMax, skillRow != null ? skillRow.Id : 0, isMainSkill);
        }
        catch (LuaBridge.LuaCallException e)
        {
            Log.Error($"Weapon.UpdateToMax: {LuaUpgradeSkillToMax} failed: {e.Message}");
        }
    }

    /// <summary>Does nothing (the main gun has no attachments of its own).</summary>
    public void RemoveAttachments()
    {
    }
}
