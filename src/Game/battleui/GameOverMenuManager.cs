using Engine;

namespace Game.BattleUI;

/// <summary>Picks and shows the end screen of a battle.</summary>
public class GameOverMenuManager : Behaviour
{
    public int totalCoinsCount;
    public int totalKillsCount;
    public bool isBossDefeated;
}
