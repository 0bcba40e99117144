using System.Numerics;
using Engine;
using Game.Foundation;
using Game.Presentation;

namespace Game.Player;

// The enemy shots against the player on a five-frame cycle: one frame tests the enemy bullets and missiles, the
// next marks the nearest enemy while the aircraft is not flying, three do nothing. Shots are tested against the
// aircraft's drawn body; a fast shot may pass between two tests.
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

    /// <summary>Vectors shorter than this have no direction for the push-back of a bullet.</summary>
    public const double NO_DIRECTION = 1e-15;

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
    /// Every enemy bullet in range of the aircraft's body hits it (a bullet with push-back knocks it back); then the
    /// enemy missiles in list order until the first that has hit, one of them at most exploding on the water or on
    /// the player.
    /// </summary>
    public void EnemyUpdate()
    {
        var data = GameSharedData.Instance;
        var aircraft = Aircraft;
        if (aircraft == null || data == null) return;
        var body = Body(aircraft);
        var bullets = data.enemyBulletInUse;
        for (var i = 0; i < bullets.Count; i++)
        {
            var b = bullets[i];
            if (!IsAlive(b) || b.hasHit || !aircraft.canHit) continue;
            var at = b.Transform.Position;
            var from = new Vector2(at.X, at.Y);
            if (!(Vector2.DistanceSquared(body, from) < b.getRadiusEffectSquared())) continue;
            b.hasHit = true;
            b.HasHit();
            aircraft.GotHit(b.getDamage(), true);
            if (b.PushBack > 0f) aircraft.Knockback(PushBackDirection(from, body), b.PushBack, 0f);
        }
        var missiles = data.enemyMissilesInUse;
        for (var i = 0; i < missiles.Count; i++)
        {
            var m = missiles[i];
            if (!IsAlive(m)) continue;
            if (m.hasHit) return;
            var at = m.Transform.Position;
            if (at.Y < Globals.LOWERBOUNDARY)
            {
                if (m.reactToWater)
                {
                    var gm = GameManager.instance;
                    if (gm != null) gm.HitWater(at, MISSILE_WATER_FORCE);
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
            if (!(Vector2.DistanceSquared(body, new Vector2(at.X, at.Y)) < m.radiusSQ) || !m.isCollidable || !aircraft.canHit) continue;
            Explode(data, m.explosionType, at, 1f);
            Shake(MISSILE_SHAKE_INTENSITY, MISSILE_SHAKES);
            aircraft.GotHit(m.GetDamage(), true);
            m.hasHit = true;
            m.RemoveMissile();
            return;
        }
    }

    /// <summary>
    /// The heading, in degrees 0 to 360 counter-clockwise from +x, from a bullet to the aircraft's body; 0 when the
    /// two are too close to have one.
    /// </summary>
    public static float PushBackDirection(Vector2 bullet, Vector2 body)
    {
        var v = body - bullet;
        if (v.Length() < NO_DIRECTION) return 0f;
        var angle = MathF.Atan2(v.Y, v.X) * 180f / MathF.PI;
        return angle < 0f ? angle + 360f : angle;
    }

    /// <summary>While the aircraft is not flying: no bullet offset for the camera, and the nearest destructible enemy within 4000 design units as the aim point.</summary>
    public void HeadOnCollision()
    {
        var data = GameSharedData.Instance;
        var aircraft = Aircraft;
        if (aircraft == null || data == null || aircraft.Mode == PlayerController.PLAYERMODE.PLAYER_MODE_FLYING) return;
        Globals.averageBulletDistance = Vector2.Zero;
        var best = Globals.DesignToWorld(HEAD_ON_RANGE_DESIGN);
        var p = aircraft.Transform.Position;
        var enemies = data.enemyList;
        for (var i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (!IsAlive(e) || !e.isDestructable) continue;
            var at = e.Transform.Position;
            var d = Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(at.X, at.Y) + e.offset);
            if (!(d < best)) continue;
            Globals.nearestAliveEnemy = new Vector2(at.X, at.Y);
            best = d;
        }
    }

    private static Vector2 Body(PlayerController aircraft)
    {
        var t = aircraft.skeletonAnimationTran != null ? aircraft.skeletonAnimationTran : aircraft.Transform;
        var v = t.Position;
        return new Vector2(v.X, v.Y);
    }
}
