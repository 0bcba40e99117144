using System.Numerics;
using Engine;
using Game.Foundation;
using Game.Presentation;

namespace Game.Player;

// The enemy missiles against the aircraft.
public partial class PhysicsManager
{
    /// <summary>The splash force of a missile that first goes under the water.</summary>
    public const float MissileSplashForce = 0.3f;

    /// <summary>The camera shake of a missile hit: intensity and shakes.</summary>
    public const float MissileHitShake = 0.8f;
    public const int MissileHitShakes = 12;

    /// <summary>
    /// The enemy missiles in flight, in list order, against the aircraft's drawn body; the scan ends at the first
    /// missile that has already hit. A missile under the water line splashes once when it reacts to water, and one
    /// that explodes on water explodes there and ends the scan. A missile within its hit radius while it is
    /// collidable and the player can be hit explodes, shakes the camera, hits the player for its damage and ends
    /// the scan. So at most one missile hits or explodes on the water per call.
    /// </summary>
    public void EnemyUpdate()
    {
        var gm = GameManager.instance;
        var data = GameSharedData.Instance;
        var player = gm != null ? gm.player : null;
        if (gm == null || data == null || player == null) return;
        var skin = player.skeletonAnimationTran != null ? player.skeletonAnimationTran : player.Transform;
        var body = new Vector2(skin.Position.X, skin.Position.Y);
        var missiles = data.enemyMissilesInUse;
        for (var i = 0; i < missiles.Count; i++)
        {
            var missile = missiles[i];
            if (missile == null) continue;
            if (missile.hasHit) return;
            var at = missile.Transform.Position;
            if (at.Y < Globals.LOWERBOUNDARY)
            {
                if (missile.reactToWater)
                {
                    gm.HitWater(at, MissileSplashForce);
                    missile.reactToWater = false;
                }
                if (missile._doExplodeOnWater)
                {
                    Explode(data, ExplosionType.ExplosionTypeZulEnemy1, at, MathF.Abs(missile.Transform.LocalScale.X * 0.5f));
                    missile.hasHit = true;
                    missile.RemoveMissile();
                    return;
                }
            }
            if (Vector2.DistanceSquared(body, new Vector2(at.X, at.Y)) < missile.radiusSQ && missile.isCollidable && player.canHit)
            {
                Explode(data, missile.explosionType, at, 1f);
                gm.ShakeCamera(MissileHitShake, MissileHitShakes);
                player.GotHit(missile.GetDamage(), true);
                missile.hasHit = true;
                missile.RemoveMissile();
                return;
            }
        }
    }

    private static void Explode(GameSharedData data, ExplosionType kind, Vector3 at, float scale)
    {
        if (data.explosions != null) data.explosions.GenerateParticlesAt(kind, at, false, 1, scale, 0f);
    }
}
