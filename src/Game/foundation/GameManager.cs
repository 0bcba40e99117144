using Engine;
using Game.BattleUI;
using Game.Data;
using Game.Player;

namespace Game.Foundation;

/// <summary>
/// The controller of the battle scene; one per battle scene, reached through <see cref="instance"/> while the
/// scene lives. This part holds the scene references the Lua bridge reaches and the in-battle skill level.
/// </summary>
public class GameManager : Behaviour
{
    /// <summary>The controller of the loaded battle scene; null outside a battle.</summary>
    public static GameManager? instance;

    /// <summary>The player's aircraft; set in the scene.</summary>
    public PlayerController? player;

    /// <summary>The battle HUD; set in the scene.</summary>
    public PlayerHud? playerHud;

    /// <summary>The end-screen manager; set in the scene.</summary>
    public GameOverMenuManager? gameOverMenu;

    /// <summary>The in-battle skill level the Lua layer last sent.</summary>
    public int _curPlayerLevelID;

    /// <summary>The row of that level.</summary>
    public CatsKillLevelUp.Types.Item? _curLevelData;

    /// <summary>The in-battle skill XP.</summary>
    public float _curExp;

    /// <summary>The XP of the levels 1 to the current one.</summary>
    public float _curMaxExp;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>
    /// Takes the in-battle level and XP of the Lua layer. A new level reads its row (an unknown level raises the
    /// loader's error before anything but the XP changes), sums the XP up to it and levels the player up once.
    /// </summary>
    public void AddXp(int levelID, int xp)
    {
        _curExp = xp;
        if (levelID == _curPlayerLevelID) return;
        var row = CatsKillLevelUpScheme.Instance.GetItem(levelID);
        _curPlayerLevelID = levelID;
        _curLevelData = row;
        _curMaxExp = CatsKillLevelUpScheme.Instance.SumExpSkill(levelID);
        if (player != null) player.LevelUp();
    }

    /// <summary>Ends the automatic fire of the player.</summary>
    public void EndAutoShoot()
    {
        if (player != null) player.EndShooting();
    }

    /// <summary>Ends the automatic fire of every white-cat companion.</summary>
    public void EndAutoShootAB()
    {
        var skills = Weapons.BattleSkillManager.TryGetInstance;
        var list = skills != null ? skills.whiteCatList : null;
        if (list == null) return;
        foreach (var cat in list)
            if (cat.player != null) cat.player.EndShooting();
    }
}
