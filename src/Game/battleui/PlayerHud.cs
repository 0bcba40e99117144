using Engine;

namespace Game.BattleUI;

/// <summary>The battle HUD.</summary>
public class PlayerHud : Behaviour
{
    /// <summary>Shows a notice with <paramref name="text"/>.</summary>
    public virtual void ShowAutoUpgradeView(string text)
    {
    }

    /// <summary>Shows the battle's silver total in the silver label.</summary>
    public virtual void UpdateYinBi()
    {
    }
}
