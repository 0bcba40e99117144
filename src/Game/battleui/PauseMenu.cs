using Engine;

namespace Game.BattleUI;

/// <summary>The in-battle pause menu.</summary>
public class PauseMenu : Behaviour
{
}
