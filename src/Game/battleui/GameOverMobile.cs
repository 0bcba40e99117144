using Engine;
using Game.Foundation;
using Game.LuaBridge;

namespace Game.BattleUI;

/// <summary>The end screen of a battle.</summary>
public class GameOverMobile : Behaviour
{
    /// <summary>What the screen shows: the result, the kind of battle, coins and kills.</summary>
    public bool isWin;
    public GameType gameType;
    public int coins;
    public int kills;

    /// <summary>The label that shows the result; set in the scene.</summary>
    public Text? resultLabel;

    /// <summary>
    /// Shows the screen: the bridge learns that the end screen is up (it stops sending skills) and the battle
    /// controller switches the battle off.
    /// </summary>
    public virtual void Show(bool win, GameType type, int coinCount, int killCount)
    {
        isWin = win;
        gameType = type;
        coins = coinCount;
        kills = killCount;
        GameObject.SetActive(true);
        if (resultLabel != null)
            resultLabel.Content = (win ? "胜利" : "失败") + "\n金币 " + coinCount.ToString(System.Globalization.CultureInfo.InvariantCulture) +
                                  "   击落 " + killCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var bridge = LuaBattleBridge.Instance;
        bridge.gameOver = this;
        bridge.GameOverMovileIsShow = true;
        bridge.stopSendSkill = true;
        var gm = GameManager.instance;
        if (gm != null) gm.ClearAllBattle();
    }

    /// <summary>The advert's result for the doubled reward.</summary>
    public virtual void ADGetDoubleCallback(bool succ)
    {
    }
}
