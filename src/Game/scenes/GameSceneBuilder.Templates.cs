/*
 * Defines how the battle's template objects are made and under which keys they are found.
 * RegisterTemplates first lets the weapons, player and presentation code register theirs, then
 * stores a factory for each remaining key; no object of these is made until its factory runs. The
 * factories share Sprited, which builds a scaled object with a sprite and one component, and add
 * their own settings on top; sidekicks are built separately, by index.
 */
using System.Numerics;
using Engine;
using Game.Enemies;
using Game.Foundation;
using Game.Player;
using Game.Presentation;
using Game.Weapons;

namespace Game.Scenes;

// The battle's templates: pooled projectiles, coins, missiles and explosions, the sidekicks by index, the
// filler enemies and the power-up. Each is registered under a key and built on first use.
public static partial class GameSceneBuilder
{
    /// <summary>
    /// Repeats the weapons constant so that both names hold the same string; RegisterTemplates adds
    /// no factory for it directly.
    /// </summary>
    public const string BulletKey = WeaponsTemplates.BulletKey;
    public const string CoinKey = "battle/coin";
    public const string WaterMissileKey = "battle/waterMissile";
    public const string HomingMissileKey = "battle/homingMissile";
    public const string MineKey = "battle/mine";
    public const string BombKey = "battle/bomb";
    public const string PlayerMissileKey = WeaponsTemplates.PlayerMissileKey;
    public const string ExplosionKey = PresentationTemplates.ExplosionKey;
    public const string WaterSplashKey = PresentationTemplates.WaterSplashKey;
    public const string SpecialExplosionKey = PresentationTemplates.SpecialExplosionKey;
    public const string DamagingExplosionKey = PresentationTemplates.DamagingExplosionKey;
    public const string DebrisKey = PresentationTemplates.DebrisKey;
    public const string BoomerangEffectKey = "battle/boomerangEffect";
    public const string PowerupKey = "battle/powerup";
    public const string BugBotKey = "battle/bugbot";
    public const string BugBot2Key = "battle/bugbot2";

    /// <summary>The sidekick templates by sidekick index (item group − 901), with the look each one wears.</summary>
    public static readonly string[] SidekickKeys =
    [
        "battle/sidekick/gunkitty", "battle/sidekick/rocketeer", "battle/sidekick/mechanic",
        "battle/sidekick/lyrrel", "battle/sidekick/zapper", "battle/sidekick/catnobi",
    ];

    /// <summary>Registers the battle's templates (built when a battle scene first asks for them).</summary>
    public static void RegisterTemplates()
    {
        WeaponsTemplates.Register();
        PlayerTemplates.Register();
        Templates.RegisterFactory(CoinKey, () => Sprited<Coin>("Coin", "coin", 0.35f).GameObject);
        Templates.RegisterFactory(WaterMissileKey, () => Missile<WaterMissile>("EnemyMissileWater"));
        Templates.RegisterFactory(HomingMissileKey, () => Missile<HomingMissile>("EnemyMissileHoming"));
        Templates.RegisterFactory(MineKey, () => Missile<Mine>("EnemyMissileMine"));
        Templates.RegisterFactory(BombKey, () => Missile<Bomb>("EnemyMissileBomb"));
        PresentationTemplates.Register();
        // Only the picture matters here, so EmptyComponent just fills the type parameter that
        // Sprited demands.
        Templates.RegisterFactory(BoomerangEffectKey, () => Sprited<EmptyComponent>("BoomerangEffect", "glow", 0.8f).GameObject);
        Templates.RegisterFactory(PowerupKey, () => PowerupTemplate());
        Templates.RegisterFactory(BugBotKey, () => BugBotTemplate(Globals.BUG_BOT));
        Templates.RegisterFactory(BugBot2Key, () => BugBotTemplate(Globals.BUG_BOT2));
        for (var i = 0; i < SidekickKeys.Length; i++)
        {
            // A for loop has one variable for all its passes, so a lambda capturing i would later
            // see 6, past the last sidekick index 5. The copy gives each factory its own number.
            var index = i;
            Templates.RegisterFactory(SidekickKeys[i], () => SidekickTemplate(index));
        }
    }

    /// <summary>
    /// The component is returned, not the object, so callers can set its fields without a lookup;
    /// GameObject leads back to the whole.
    /// </summary>
    private static T Sprited<T>(string name, string look, float size) where T : Component, new()
    {
        var go = Templates.Create(name);
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Sprite = Looks.GetSprite(look);
        go.Transform.LocalScale = new Vector3(size, size, 1f);
        return go.AddComponent<T>();
    }

    private static GameObject Missile<T>(string name) where T : EnemyMissile, new()
    {
        var missile = Sprited<T>(name, "missile_enemy", 0.5f);
        // Finds the renderer that Sprited has already put on the same object.
        missile.missileSprite = missile.GetComponent<SpriteRenderer>();
        return missile.GameObject;
    }

    // The power-up appears above the sea in front of the player's start.
    private static GameObject PowerupTemplate()
    {
        var go = Sprited<EmptyComponent>("Powerup", "powerup", 0.6f).GameObject;
        go.Transform.Position = new Vector3(4f, 2.5f, 0f);
        return go;
    }

    /// <summary>
    /// The key passed in is the enemy key from Globals, not the one the factory is registered
    /// under; it also names the object.
    /// </summary>
    private static GameObject BugBotTemplate(string key)
    {
        var bot = Sprited<BugBot>(key, "enemy_drone", 0.8f);
        bot.enemyKey = key;
        bot.enemyCollisionRadius = 0.4f;
        bot.enemyPoint = bot.Transform;
        EnemiesTemplates.AddHealthBar(bot);
        bot.stats.maxHealth.Value = 80;
        // Kept equal to the maximum above so the bot starts at full health; change both together.
        bot.stats.health = 80;
        bot.Transform.Position = new Vector3(9f, 3f, 0f);
        return bot.GameObject;
    }

    /// <summary>
    /// The index picks the key, the height and the component, so reordering SidekickKeys changes
    /// all three.
    /// </summary>
    private static GameObject SidekickTemplate(int index)
    {
        // Keeps what follows the last slash: "battle/sidekick/zapper" gives "sidekickzapper". The
        // look is fetched by this name too, so renaming a key needs a matching look.
        var name = "sidekick" + SidekickKeys[index][(SidekickKeys[index].LastIndexOf('/') + 1)..];
        var go = Templates.Create(name);
        go.AddComponent<SpriteRenderer>().Sprite = Looks.GetSprite(name);
        go.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        // Stacks the sidekicks in a column 0.6 apart: index 0 sits at height 0.8, index 5 at 3.8.
        go.Transform.Position = new Vector3(-3.5f, 0.8f + 0.6f * index, 0f);
        // The fifth sidekick is the zapper.
        if (index == 4) go.AddComponent<Zul_Zapper>();
        else go.AddComponent<Sidekick>();
        return go;
    }
}
