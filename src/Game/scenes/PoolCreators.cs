/*
 * Turns pool settings into ready lists of copies for coins, bullets and enemy missiles.
 * PoolsScenePart fills in the templates, limits and containers before the shared data object is
 * activated, so the settings must be complete by then. Each creator clones its template through
 * GameSharedData.PoolCopy until the limit is reached, then sets up the copy for its kind. A
 * missing template yields an empty list, never null. Nothing is cached here: a second call makes a
 * second set of copies.
 */
using System.Numerics;
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.Player;
using Game.Presentation;
using Game.Weapons;

namespace Game.Scenes;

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
        // A negative limit would make the list constructor throw, so the capacity is held at zero
        // or more; the loop below then makes no copies.
        var pool = new List<Coin>(Math.Max(0, coinPoolLimit));
        if (coinTemplate == null)
        {
            // Only a positive limit makes a missing template an error; with a limit of 0 the empty
            // pool is returned silently.
            if (coinPoolLimit > 0) Log.Error("GameSharedData: the coin pool has no template; there are no coins");
            return pool;
        }
        for (var i = 0; i < coinPoolLimit; i++)
        {
            var coin = GameSharedData.PoolCopy(coinTemplate, coinContainer, true);
            coin.isRemovable = true;
            coin.ReserveLook();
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
    /// <summary>
    /// The name is stored on each bullet and also used as its sprite's sorting layer, so it has to
    /// be a layer the renderer knows.
    /// </summary>
    public string playerBulletLayer = "PlayerBullet";
    public string enemyBulletLayer = "EnemyBullet";

    /// <summary>Builds the player's or the enemies' bullets: removable, each with its layer and its index as its order.</summary>
    public List<Bullet> GetBulletPool(bool isPlayerPool = false)
    {
        // One template serves both sides; the flag picks only the limit, container and layer, plus
        // the extra step for enemy bullets in the loop.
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
            bullet.PrepareForPlay();
            // Enemy bullets alone take this step, and it runs before the layer and order are
            // assigned below.
            if (!isPlayerPool) bullet.KeepPoolDefaults();
            bullet.layerName = layer;
            // The order is kept on the bullet even when it has no renderer. A limit of 480 gives
            // orders 0 to 479, so no two bullets of one pool share an order.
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
    /// The layer is passed in by the caller, whereas the bullet creator holds its layers as fields.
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
            // Orders restart at 0 in each pool, so pools given the same layer overlap: the fourth
            // bomb and the fourth mine both get order 3.
            var missile = GameSharedData.PoolCopy(template, parent, true);
            missile.KeepPoolScale();
            if (missile.missileSprite != null)
            {
                missile.missileSprite.SortingLayerName = layer;
                missile.missileSprite.SortingOrder = i;
            }
            pool.Add(missile);
        }
        return pool;
    }
}
