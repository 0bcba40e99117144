using Engine;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.Player;
using Game.Presentation;
using Game.Weapons;

namespace Game.Scenes;

/// <summary>
/// The battle's shared data with its pools: the templates of each folder, the pool sizes, the containers the
/// pooled objects live under and their layers, and the battle's template list by kind.
/// </summary>
public static class PoolsScenePart
{
    /// <summary>What the other parts of the scene refer to.</summary>
    public sealed record Parts(GameSharedData Data);

    /// <summary>Pool sizes of the battle.</summary>
    public const int PlayerBulletPoolSize = 80;
    public const int EnemyBulletPoolSize = 150; // two overlapping bullet-tower bursts are 120
    public const int CoinPoolSize = DropRules.PickupCap; // as many coins as the drops may have in play
    public const int EnemyMissilePoolSize = 8;
    public const int MinePoolSize = 20; // a shore base lays 16 at once
    public const int WaterMissilePoolSize = 24; // a control tower's two cannons fire 6 every 3 s, each living up to 12 s
    public const int HomingMissilePoolSize = 40; // the octopus's barrage takes up to 90 in 4.45 s
    public const int PlayerMissilePoolSize = 12;
    public const int ExplosionPoolSize = PresentationTemplates.ExplosionPoolSize;
    public const int WaterSplashPoolSize = PresentationTemplates.WaterSplashPoolSize;
    public const int SpecialExplosionPoolSize = PresentationTemplates.SpecialExplosionPoolSize;

    /// <summary>Builds the shared data under the battle object; it wakes and fills its pools at the end.</summary>
    public static Parts Build(Transform battle)
    {
        Transform Container(string name) => SceneKit.Child(battle.GameObject, name).Transform;

        var go = SceneKit.Inactive("GameSharedData", battle);
        var data = go.AddComponent<GameSharedData>();
        data.bulletPoolProperties = new BulletPoolCreator
        {
            bulletTemplate = SceneKit.Template<Bullet>(WeaponsTemplates.BulletKey),
            playerBulletPoolLimit = PlayerBulletPoolSize,
            enemyBulletPoolLimit = EnemyBulletPoolSize,
            playerBulletContainer = Container("PlayerBullets"),
            enemyBulletContainer = Container("EnemyBullets"),
            playerBulletLayer = "PlayerBullet",
            enemyBulletLayer = "EnemyBullet",
        };
        data.coinPoolProperties = new CoinPoolCreator
        {
            coinTemplate = SceneKit.Template<Coin>(PlayerTemplates.CoinKey),
            coinPoolLimit = CoinPoolSize,
            coinContainer = Container("Coins"),
        };
        data.enemyMissilePoolProperties = new EnemyMissilePoolCreator
        {
            waterMissileTemplate = SceneKit.Template<WaterMissile>(EnemiesTemplates.WaterMissileKey),
            waterMissilePoolLimit = WaterMissilePoolSize,
            waterMissilePoolParent = Container("WaterMissiles"),
            homingMissileTemplate = SceneKit.Template<HomingMissile>(EnemiesTemplates.HomingMissileKey),
            homingMissilePoolLimit = HomingMissilePoolSize,
            homingMissilePoolParent = Container("HomingMissiles"),
            bombTemplate = SceneKit.Template<Bomb>(EnemiesTemplates.BombKey),
            bombPoolLimit = EnemyMissilePoolSize,
            bombPoolParent = Container("Bombs"),
            mineTemplate = SceneKit.Template<Mine>(EnemiesTemplates.MineKey),
            minePoolLimit = MinePoolSize,
            minePoolParent = Container("Mines"),
        };
        data.enemyMissileLayer = "EnemyBullet";
        data.playerMissileLayer = "PlayerBullet";
        data.playerMissileLimit = PlayerMissilePoolSize;
        data.playerMissileTemplate = SceneKit.Template<PlayerMissile>(WeaponsTemplates.PlayerMissileKey);
        data.playerMissileContainer = Container("PlayerMissiles").GameObject;
        data.explosions = SceneKit.Child(battle.GameObject, "Explosions").AddComponent<Explosions>();
        data.explosionsLimit = ExplosionPoolSize;
        data.explosionTemplate = SceneKit.Template<Explosion>(PresentationTemplates.ExplosionKey);
        data.explosionsContainer = Container("ExplosionPool").GameObject;
        data.zulExplosionAttackTemplate = SceneKit.Template<Zul_ExplosionAttack>(PresentationTemplates.DamagingExplosionKey);
        data.zulExplosionAttackContainer = Container("DamagingExplosions").GameObject;
        data.waterExplosionsLimit = WaterSplashPoolSize;
        data.waterExplosionTemplate = SceneKit.Template<Explosion>(PresentationTemplates.WaterSplashKey);
        data.specialExplosionsLimit = SpecialExplosionPoolSize;
        data.specialExplosionTemplate = SceneKit.Template<Explosion>(PresentationTemplates.SpecialExplosionKey);
        data.debrisTemplate = SceneKit.Template<Gibs>(PresentationTemplates.DebrisKey);
        data.debrisPoolContainer = Container("Debris");
        data.templateConfig = BattleTemplates.ByKind.Select(e => new TemplateProperties { Type = e.Name, template = Templates.Get(e.Key) }).ToArray();
        data.templateConfig = EnemiesTemplates.PlaceFlame(data.templateConfig);
        data.templateConfig = PresentationTemplates.PlaceZulExplosions(data.templateConfig);
        go.SetActive(true);
        return new Parts(data);
    }
}
