using Engine;
using Game.Data;
using Game.Foundation;

namespace Game.Enemies;

/// <summary>The small chasing bot; the filler timer spawns it with filler stats.</summary>
public class BugBot : Enemy
{
    /// <summary>The game-data enemy entry the stats come from ("BUGBOT" or "BUGBOT2").</summary>
    public string enemyKey = Globals.BUG_BOT;

    /// <summary>A bot has its stats records from the start (the filler timer writes them right after the spawn).</summary>
    public BugBot()
    {
        stats = new Attributes();
        baseStats = new Attributes();
    }

    /// <summary>
    /// Gives the bot its filler stats from the enemy entry's "Stats": each of health, attack, speed and turn speed
    /// is its "value" plus "multiplier" times the player's level; entries that are missing keep the stat.
    /// </summary>
    public void Restat()
    {
        var entry = GameData.instance?.GetEnemy(enemyKey)?.GetDict("Stats");
        if (entry == null) return;
        var level = Math.Max(1, FileHandler.PlayerLevel);
        if (TryStat(entry, "health", level, out var health))
        {
            stats.maxHealth.Value = health;
            stats.health = health;
        }
        if (TryStat(entry, "attack", level, out var attack)) stats.bulletDamage = attack;
        if (TryStat(entry, "speed", level, out var speed)) stats.speed = (float)speed;
        if (TryStat(entry, "turnSpeed", level, out var turn)) stats.turnSpeed = (float)turn;
    }

    private static bool TryStat(PList stats, string key, int level, out double value)
    {
        value = 0;
        var stat = stats.GetDict(key);
        if (stat == null || !stat.TryGetFloat("value", out var v)) return false;
        stat.TryGetFloat("multiplier", out var m);
        value = v + (double)m * level;
        return true;
    }
}
