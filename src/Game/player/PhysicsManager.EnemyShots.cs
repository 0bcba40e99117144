using System.Numerics;
using Engine;
using Game.Foundation;
using Game.Presentation;

namespace Game.Player;

// The enemy shots against the player on a five-frame cycle: one frame tests the enemy bullets and missiles, the
// next marks the nearest enemy while the aircraft is not flying, three do nothing.
public partial class PhysicsManager
{
    /// <summary>Enemy missiles that splash on the water push it with this force.</summary>
    public const float MISSILE_WATER_FORCE = 0.3f;

    /// <summary>A missile that hits the player shakes the camera this hard, this many times.</summary>
    public const float MISSILE_SHAKE_INTENSITY = 0.8f;
    public const int MISSILE_SHAKES = 12;

    /// <summary>A missile exploding on the water does so at this share of its size.</summary>
    public const float WATER_EXPLOSION_SCALE = 0.5f;

    /// <summary>While the aircraft is not flying, the nearest destructible enemy within this distance (design units) is marked.</summary>
    public const float HEAD_ON_RANGE_DESIGN = 4000f;

    /// <summary>The cycle's position, 0 at the start of the battle.</summary>
    public int scheduleShift;

    protected override void Update() => ScheduleShift();

    /// <summary>One step of the five-frame cycle: the enemy shots, then the nearest-enemy mark, then three idle frames.</summary>
    public void ScheduleShift()
    {
        switch (scheduleShift)
        {
            case 0:
                EnemyUpdate();
                scheduleShift = 1;
                break;
            case 1:
                HeadOnCollision();
                scheduleShift = 2;
                break;
            case 2:
                scheduleShift = 3;
                break;
            case 3:
                scheduleShift = 4;
                break;
            default:
                scheduleShift = 0;
                break;
        }
    }

    /// <summary>
    /// Every enemy bullet in range of the aircraft's body hits it; then the enemy missiles in list order until the
    /// first that has hit, one of them at most exploding on the water or on the player.
    /// </summary>
    public void EnemyUpdate()
    {
        var gm = GameManager.instance;
        var data = GameSharedData.Instance;
        var player = gm != null ? gm.player : null;
        if (player == null || data == null) return;
        var body = Body(player);
        var bullets = data.enemyBulletInUse;
        for (var i = 0; i < bullets.Count; i++)
        {
            var b = bullets[i];
            if (b == null || b.hasHit || !player.canHit) continue;
            var at = b.Transform.Position;
            if (!(Vector2.DistanceSquared(body, new Vector2(at.X, at.Y)) < b.getRadiusEffectSquared())) continue;
            b.hasHit = true;
            b.HasHit();
            player.GotHit(b.getDamage(), true);
        }
        var missiles = data.enemyMissilesInUse;
        for (var i = 0; i < missiles.Count; i++)
        {
            var m = missiles[i];
            if (m == null) continue;
            if (m.hasHit) return;
            var at = m.Transform.Position;
            if (at.Y < Globals.LOWERBOUNDARY)
            {
                if (m.reactToWater)
                {
                    gm!.HitWater(at, MISSILE_WATER_FORCE);
                    m.reactToWater = false;
                }
                if (m._doExplodeOnWater)
                {
                    Explode(data, ExplosionType.ExplosionTypeZulEnemy1, at, MathF.Abs(m.Transform.LocalScale.X * WATER_EXPLOSION_SCALE));
                    m.hasHit = true;
                    m.RemoveMissile();
                    return;
                }
            }
            if (!(Vector2.DistanceSquared(body, new Vector2(at.X, at.Y)) < m.radiusSQ) || !m.isCollidable || !player.canHit) continue;
            Explode(data, m.explosionType, at, 1f);
            gm!.ShakeCamera(MISSILE_SHAKE_INTENSITY, MISSILE_SHAKES);
            player.GotHit(m.GetDamage(), true);
            m.hasHit = true;
            m.RemoveMissile();
            return;
        }
    }

    /// <summary>While the aircraft is not flying: no bullet offset for the camera, and the nearest destructible enemy within 4000 design units as the aim point.</summary>
    public void HeadOnCollision()
    {
        var gm = GameManager.instance;
        var data = GameSharedData.Instance;
        var player = gm != null ? gm.player : null;
        if (player == null || data == null || player.Mode == PlayerController.PLAYERMODE.PLAYER_MODE_FLYING) return;
        Globals.averageBulletDistance = Vector2.Zero;
        var best = Globals.DesignToWorld(HEAD_ON_RANGE_DESIGN);
        var p = player.Transform.Position;
        var enemies = data.enemyList;
        for (var i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (e == null || !e.isDestructable) continue;
            var at = e.Transform.Position;
            var d = Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(at.X, at.Y) + e.offset);
            if (!(d < best)) continue;
            Globals.nearestAliveEnemy = new Vector2(at.X, at.Y);
            best = d;
        }
    }

    private static Vector2 Body(PlayerController player)
    {
        var t = player.skeletonAnimationTran != null ? player.skeletonAnimationTran : player.Transform;
        var v = t.Position;
        return new Vector2(v.X, v.Y);
    }

    private static void Explode(GameSharedData data, ExplosionType kind, Vector3 at, float scale)
    {
        if (data.explosions != null) data.explosions.GenerateParticlesAt(kind, at, false, 1, scale, 0f);
    }
}
