using System.Collections;
using System.Numerics;
using Engine;
using Game.Foundation;
using Game.LuaBridge;

namespace Game.Player;

// The pickup step: pickups that have settled are collected when they touch the player.
public partial class PhysicsManager
{
    /// <summary>A settled pickup is collected below this squared distance to the player.</summary>
    public const float CollectDistanceSquared = 0.2f;

    /// <summary>The wide follow's interval in seconds.</summary>
    public const float AutoCollectInterval = 2f;

    /// <summary>
    /// Collects every settled pickup of both pickup lists that touches the player; nothing while collecting is not
    /// allowed in a mission.
    /// </summary>
    public void PlayerCollisionCollectorUpdate()
    {
        if (!LuaBattleBridge.Instance.canCollected && Coin.InMission) return;
        var data = GameSharedData.Instance;
        var aircraft = Aircraft;
        if (data == null || aircraft == null) return;
        var p = aircraft.Transform.Position;
        var at = new Vector2(p.X, p.Y);
        Collect(data.coinsInUse, at);
        Collect(data.extenCoinsInUse, at);
    }

    private static void Collect(List<Coin> coins, Vector2 player)
    {
        for (var i = 0; i < coins.Count; i++)
        {
            var coin = coins[i];
            if (coin == null) continue;
            var c = coin.Transform.Position;
            if (Vector2.DistanceSquared(player, new Vector2(c.X, c.Y)) < CollectDistanceSquared && !coin.IsCollected() && coin.IsMoved())
                coin.Collected();
        }
    }

    /// <summary>Every 2 s while collecting is allowed in a mission, every pickup not yet collected follows the player from any distance.</summary>
    public IEnumerator AutoPlayerCollisionCollectorUpdate()
    {
        var wait = new WaitSeconds(AutoCollectInterval);
        while (true)
        {
            yield return wait;
            if (!LuaBattleBridge.Instance.canCollected || !Coin.InMission) continue;
            var data = GameSharedData.Instance;
            if (data == null) continue;
            FollowAll(data.coinsInUse);
            FollowAll(data.extenCoinsInUse);
        }
    }

    private static void FollowAll(List<Coin> coins)
    {
        var distance = Globals.DesignToWorld(Coin.SettledFollowDesign);
        for (var i = 0; i < coins.Count; i++)
            if (coins[i] != null && !coins[i].IsCollected()) coins[i].SetDistanceFollow(distance);
    }
}
