using Game.Enemies;
using Game.Foundation;

namespace Game.Tests.Battle;

/// <summary>Scripted player bullets put on an enemy's aim point, for the collision pass to resolve in the next frame.</summary>
public static class BossShots
{
    /// <summary>One player bullet of <paramref name="damage"/> on the target's aim point; false when none is free or the target is gone.</summary>
    public static bool At(Enemy target, double damage)
    {
        var shared = GameSharedData.Instance!;
        if (target == null || target.isDestroyed || target.enemyPoint == null) return false;
        var b = shared.playerBulletPool.FirstOrDefault(x => !x.isInUse && !x.GameObject.ActiveSelf);
        if (b == null) return false;
        b.isInUse = true;
        b.GameObject.SetActive(true);
        b.Transform.Position = target.enemyPoint.Position with { Z = 0f };
        b.setDamage(damage);
        b.isDestroyAfterCollision = true;
        shared.playerBulletInUse.Add(b);
        return true;
    }
}
