using System.Numerics;
using Engine;
using Game.Foundation;

namespace Game.Enemies;

/// <summary>
/// The enemies' battle templates: the pooled enemy missiles, mines and bombs, and the two filler bots with the
/// names the controller spawns them by. Each is built on first use.
/// </summary>
public static class EnemiesTemplates
{
    public const string WaterMissileKey = "battle/enemies/WaterMissile";
    public const string HomingMissileKey = "battle/enemies/HomingMissile";
    public const string MineKey = "battle/enemies/Mine";
    public const string BombKey = "battle/enemies/Bomb";
    public const string BugBotKey = "battle/enemies/BugBot";
    public const string BugBot2Key = "battle/enemies/BugBot2";

    /// <summary>The filler bots' health before the filler timer gives them their stats.</summary>
    public const int BugBotHealth = 80;

    public const float BugBotCollisionRadius = 0.4f;

    /// <summary>Where a bot template stands: ahead of the player's start, above the sea.</summary>
    public static readonly Vector3 BugBotPosition = new(9f, 3f, 0f);

    private const float MissileSize = 0.5f;
    private const float BugBotSize = 0.8f;

    /// <summary>Registers the templates and the bots' spawn names in the battle's template lists.</summary>
    public static void Register()
    {
        Templates.RegisterFactory(WaterMissileKey, () => Missile<WaterMissile>("EnemyMissileWater"));
        Templates.RegisterFactory(HomingMissileKey, () => Missile<HomingMissile>("EnemyMissileHoming"));
        Templates.RegisterFactory(MineKey, () => Missile<Mine>("EnemyMissileMine"));
        Templates.RegisterFactory(BombKey, () => Missile<Bomb>("EnemyMissileBomb"));
        Templates.RegisterFactory(BugBotKey, () => BugBotTemplate(Globals.BUG_BOT));
        Templates.RegisterFactory(BugBot2Key, () => BugBotTemplate(Globals.BUG_BOT2));
        BattleTemplates.AddEnemy(Globals.BUG_BOT, BugBotKey);
        BattleTemplates.AddEnemy(Globals.BUG_BOT2, BugBot2Key);
    }

    private static GameObject Missile<T>(string name) where T : EnemyMissile, new()
    {
        var missile = SceneKit.SpriteTemplate<T>(name, "missile_enemy", MissileSize);
        missile.missileSprite = missile.GetComponent<SpriteRenderer>();
        return missile.GameObject;
    }

    private static GameObject BugBotTemplate(string key)
    {
        var bot = SceneKit.SpriteTemplate<BugBot>(key, "enemy_drone", BugBotSize);
        bot.enemyKey = key;
        bot.enemyCollisionRadius = BugBotCollisionRadius;
        bot.stats.maxHealth.Value = BugBotHealth;
        bot.stats.health = BugBotHealth;
        bot.Transform.Position = BugBotPosition;
        return bot.GameObject;
    }
}
