using System.Numerics;
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.LuaBridge;

namespace Game.Player;

/// <summary>The battle's collision pass; resolves hits, kills, drops and pickups. Every kill goes through <see cref="DestroyEnemy"/>.</summary>
public partial class PhysicsManager : Behaviour
{
    /// <summary>How far from the player coins are collected, in world units.</summary>
    public float coinCollectRadius = 1.5f;

    /// <summary>Coins collected in this battle.</summary>
    public int coinsCollected;

    /// <summary>
    /// The kill step: the kill counts for the battle; a boss's death makes the player unhittable and ends the
    /// battle in a victory; the enemy is marked destroyed and its own destruction removes it at the end of the frame.
    /// </summary>
    public void DestroyEnemy(Enemy enemy)
    {
        if (enemy == null) return;
        enemy.isDestroyed = true;
        var gm = GameManager.instance;
        if (gm != null) gm.killsThisRun++;
        if (enemy.isBoss)
        {
            Globals.allowPlayerHit = false;
            if (gm != null) gm.GameOver();
        }
        enemy.Destroy();
    }

    /// <summary>One pickup pass: the coins within reach of the player are collected while collecting is allowed (always in the first-launch battle).</summary>
    public void PlayerCollisionCollectorUpdate()
    {
        var gm = GameManager.instance;
        var data = GameSharedData.Instance;
        if (gm == null || gm.player == null || data == null) return;
        var firstLaunch = GameData.instance?.fileHandler?.currentMission == 0;
        if (!firstLaunch && !LuaBattleBridge.Instance.canCollected) return;
        var p = gm.player.Transform.Position;
        var reach2 = coinCollectRadius * coinCollectRadius;
        var coins = data.coinsInUse;
        for (var i = 0; i < coins.Count; i++)
        {
            var coin = coins[i];
            if (coin == null || coin.isRemoving) continue;
            var c = coin.Transform.Position;
            if (Vector2.DistanceSquared(new Vector2(p.X, p.Y), new Vector2(c.X, c.Y)) > reach2) continue;
            coinsCollected++;
            coin.RemoveCoin();
        }
    }
}
