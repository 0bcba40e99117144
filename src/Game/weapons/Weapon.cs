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

    /// <summary>Does nothing (the main gun has no attachments of its own).</summary>
    public void RemoveAttachments()
    {
    }
}
