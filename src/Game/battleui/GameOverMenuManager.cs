using Engine;
using Game.Foundation;

namespace Game.BattleUI;

/// <summary>Picks and shows the end screen of a battle.</summary>
public class GameOverMenuManager : Behaviour
{
    public int totalCoinsCount;
    public int totalKillsCount;
    public bool isBossDefeated;

    /// <summary>The end screen; set in the scene.</summary>
    public GameOverMobile? gameOverMobile;

    /// <summary>The menu entry selected with the keyboard or a pad.</summary>
    public int selection;

    /// <summary>Resets the selection, the result and the kill count.</summary>
    public void Init()
    {
        selection = 0;
        isBossDefeated = false;
        totalKillsCount = 0;
    }

    /// <summary>Shows the end screen of the battle's result.</summary>
    public void GameOverSequence()
    {
        GameObject.SetActive(true);
        if (gameOverMobile == null)
        {
            Log.Error("GameOverMenuManager.GameOverSequence: no end screen is set; the battle result is not shown");
            return;
        }
        gameOverMobile.Show(isBossDefeated, Globals.gameType, totalCoinsCount, totalKillsCount);
    }
}
