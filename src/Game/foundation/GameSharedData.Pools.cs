/*
 * Holds the settings that the battle's object pools are filled from, and builds the lists of
 * coins, bullets and enemy missiles. The builders share one path: size a list from the limit,
 * return it empty if the template is missing, otherwise take copies from GameSharedData.PoolCopy
 * one by one, set each up and add it. Nothing is cached here, so a second call builds a second set
 * of objects, and the caller has to keep the list it gets. The entries of the template list are
 * plain data that pair a kind with its template.
 */
using System.Numerics;
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Player;
using Game.Presentation;
using Game.Weapons;

namespace Game.Foundation;

/// <summary>The kinds of object the battle's template list holds.</summary>
public enum DefaultObjectType
{
    /// <summary>
    /// The values are written out, so a new kind can go anywhere without shifting the others;
    /// anything that stores a kind as a number depends on them staying as they are.
    /// </summary>
    Bullet = 0,
    Boomerang = 1,
    Coin = 2,
    IceBall = 3,
    IceBullet = 4,
    FireWell = 5,
    Zapline = 6,
    Zapper = 7,
    ZaplineMax = 8,
    UAV = 9,
    BoomerangEffect = 10,
    WhiteCat = 11,
    BoomerangMax = 12,
    Hammer = 13,
    HammerMax = 14,
    LighthningTemplate = 15,
    FlameTemplate = 16,
    LaserLine = 17,
    Debris = 18,
    CriticalText = 19,
    AddCoinText = 20,
    ExplosionTypeZulEnemy1 = 21,
    ExplosionTypeZulEnemy2 = 22,
    ExplosionTypeZulEnemy3 = 23,
    ZulExplosionAttack = 24,
}

/// <summary>One entry of the battle's template list: a kind and the template pooled for it.</summary>
[Serializable]
public class TemplateProperties
{
    public DefaultObjectType Type;
    /// <summary>
    /// May be null, so a lookup by kind has to allow for no template, as HammerHit does.
    /// </summary>
    public GameObject? template;
}

/// <summary>The settings of the coin pool.</summary>
[Serializable]
public class CoinPoolCreator
{
    public Coin? coinTemplate;
    public int coinPoolLimit;
    public Transform? coinContainer;

    /// <summary>Builds the coins: <see cref="coinPoolLimit"/> inactive copies under the container, each removable.</summary>
    public List<Coin> GetCoinPool()
    {
        // The list constructor throws on a negative capacity, so a limit of -1 is raised to 0
        // here; the loop below then makes no pass and the pool is empty.
        var pool = new List<Coin>(Math.Max(0, coinPoolLimit));
        if (coinTemplate == null)
        {
            // A limit of zero or less without a template counts as a pool that is not wanted and
            // is not logged.
            if (coinPoolLimit > 0) Log.Error("GameSharedData: the coin pool has no template; there are no coins");
            return pool;
        }
        for (var i = 0; i < coinPoolLimit; i++)
        {
            var coin = GameSharedData.PoolCopy(coinTemplate, coinContainer, true);
            coin.isRemovable = true;
            pool.Add(coin);
        }
        return pool;
    }
}

/// <summary>The settings of the player's and the enemies' bullet pools.</summary>
[Serializable]
public class BulletPoolCreator
{
    public Bullet? bulletTemplate;
    public int playerBulletPoolLimit;
    public int enemyBulletPoolLimit;
    public Transform? playerBulletContainer;
    public Transform? enemyBulletContainer;
    public string playerBulletLayer = "PlayerBullet";
    public string enemyBulletLayer = "EnemyBullet";

    /// <summary>Builds the player's or the enemies' bullets: removable, each with its layer and its index as its order.</summary>
    public List<Bullet> GetBulletPool(bool isPlayerPool = false)
    {
        // Without an argument this builds the enemies' pool; both pools copy the same template and
        // differ in limit, container and layer.
        var limit = isPlayerPool ? playerBulletPoolLimit : enemyBulletPoolLimit;
        var pool = new List<Bullet>(Math.Max(0, limit));
        if (bulletTemplate == null)
        {
            if (limit > 0) Log.Error("GameSharedData: the bullet pool has no template; there are no bullets");
            return pool;
        }
        var parent = isPlayerPool ? playerBulletContainer : enemyBulletContainer;
        var layer = isPlayerPool ? playerBulletLayer : enemyBulletLayer;
        for (var i = 0; i < limit; i++)
        {
            var bullet = GameSharedData.PoolCopy(bulletTemplate, parent, true);
            bullet.isRemovable = true;
            // The layer and order are kept on the bullet as well as on its renderer, so they are
            // set even when it has no renderer.
            bullet.layerName = layer;
            bullet.orderInLayer = i;
            if (bullet.spriteRenderer != null)
            {
                bullet.spriteRenderer.SortingLayerName = layer;
                bullet.spriteRenderer.SortingOrder = i;
            }
            pool.Add(bullet);
        }
        return pool;
    }
}

/// <summary>The settings of the four enemy missile pools.</summary>
[Serializable]
public class EnemyMissilePoolCreator
{
    public WaterMissile? waterMissileTemplate;
    public int waterMissilePoolLimit;
    public Transform? waterMissilePoolParent;
    public HomingMissile? homingMissileTemplate;
    public int homingMissilePoolLimit;
    public Transform? homingMissilePoolParent;
    public Bomb? bombTemplate;
    public int bombPoolLimit;
    public Transform? bombPoolParent;
    public Mine? mineTemplate;
    public int minePoolLimit;
    public Transform? minePoolParent;

    /// <summary>
    /// The layer comes from the caller, and sorting orders start at 0 in each pool, so two missile
    /// pools given the same layer repeat each other's orders.
    /// </summary>
    public List<WaterMissile> GetWaterMissilePool(string layer) => Build(waterMissileTemplate, waterMissilePoolLimit, waterMissilePoolParent, layer);

    public List<HomingMissile> GetHomingMissilePool(string layer) => Build(homingMissileTemplate, homingMissilePoolLimit, homingMissilePoolParent, layer);

    public List<Mine> GetMinePool(string layer) => Build(mineTemplate, minePoolLimit, minePoolParent, layer);

    public List<Bomb> GetBombPool(string layer) => Build(bombTemplate, bombPoolLimit, bombPoolParent, layer);

    // Each missile's sprite takes the pool's layer and its index as its order.
    private static List<T> Build<T>(T? template, int limit, Transform? parent, string layer) where T : EnemyMissile
    {
        var pool = new List<T>(Math.Max(0, limit));
        if (template == null)
        {
            if (limit > 0) Log.Error($"GameSharedData: the {typeof(T).Name} pool has no template; there are none");
            return pool;
        }
        for (var i = 0; i < limit; i++)
        {
            var missile = GameSharedData.PoolCopy(template, parent, true);
            // A missile without a sprite skips the sorting but still joins the pool, so the list's
            // length matches the limit.
            if (missile.missileSprite != null)
            {
                missile.missileSprite.SortingLayerName = layer;
                // With a limit of 3 the orders are 0, 1 and 2, so no two missiles of one pool
                // share an order.
                missile.missileSprite.SortingOrder = i;
            }
            pool.Add(missile);
        }
        return pool;
    }
}
