using Engine;

namespace Game.Menus;

/// <summary>The sidekick menu panel.</summary>
public class SidekicksPanel : Behaviour
{
    /// <summary>The Lua layer's word that the sidekick purchase succeeded.</summary>
    public virtual void LuaBuySuccess()
    {
    }
}
