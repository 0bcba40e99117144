using System.Numerics;
using Engine;
using Game.Enemies;
using Game.Foundation;
using Game.Presentation;

namespace Game.Player;

// The laser power-up: every frame the beam finds the first enemy along the heading, hits it and reaches to it, or
// shoots down one destructible enemy missile in a narrow cone ahead, and is clipped at the water line.
public partial class PlayerPowerUp
{
    /// <summary>The beam's lengths, all in design units.</summary>
    public const float LaserSearchStart = 1300f;
    public const float LaserSearchStep = 25f;
    public const float LaserDefaultEnd = 1150f;
    public const float LaserUnderwaterLength = 150f;
    public const float LaserUnderwaterDepth = 100f;
    public const float LaserGap = 50f;
    public const float LaserMinimumReach = 5f;
    public const float LaserMissileReach = 1300f;

    /// <summary>The missile cone's half-width (degrees) and the beam's drawn thickness (world units).</summary>
    public const float LaserConeHalfWidth = 10f;
    public const float LaserThickness = 3f;

    /// <summary>A shot-down missile's explosions: count, scale and spread (design units); and the camera's shake.</summary>
    public const int LaserMissileExplosions = 3;
    public const float LaserMissileExplosionScale = 0.5f;
    public const float LaserMissileExplosionSpread = 150f;
    public const float LaserShakeIntensity = 50f;
    public const int LaserShakes = 8;

    /// <summary>Enemies the beam has killed.</summary>
    public int LaserKills { get; private set; }

    /// <summary>One laser step.</summary>
    public void LaserLogic()
    {
        if (CurrentKind != kPowerUp.PowerUpLaser)
        {
            ShowLaser(false);
            return;
        }
        var theta = player != null ? player.RotationInDegrees : 0f;
        ShowLaser(true);
        if (laserStartImpact != null) laserStartImpact.Transform.SetRotation(theta);
        if (player == null || player.Mode != PlayerController.PLAYERMODE.PLAYER_MODE_FLYING)
        {
            ShowLaser(false);
            CurrentKind = kPowerUp.PowerUpNoGun;
            scheduleLaserLogic = false;
        }
        var damage = PlayerAttack / 4;
        if (laserRenderer == null || laserStartImpact == null || laserEndImpact == null || player == null) return;

        var p3 = player.Transform.Position;
        var p = new Vector2(p3.X, p3.Y);
        var dir = new Vector2(MathF.Cos(theta * MathF.PI / 180f), MathF.Sin(theta * MathF.PI / 180f));
        var beam = laserRenderer.Transform;
        beam.Position = new Vector3(p, 0f);
        beam.SetRotation(theta);
        var length = Globals.DesignToWorld(LaserDefaultEnd);

        if (p.Y < Globals.LOWERBOUNDARY - Globals.DesignToWorld(LaserUnderwaterDepth))
        {
            length = Globals.DesignToWorld(LaserUnderwaterLength);
            SetThickness();
            SetWidth(length);
            PlaceEnd(p, dir, length, theta);
            return;
        }

        var (target, best, found) = SearchAlongBeam(p, dir);
        if (target != null && target.TakeHit(damage))
        {
            if (!target.isDestroyed)
            {
                target.isDestroyed = true;
                Kill(target);
            }
        }
        else if (!ShootDownMissile(p, theta))
        {
            var reach = found ? best - LaserGap : best;
            if (reach < 0f) reach = LaserMinimumReach;
            length = Globals.DesignToWorld(reach);
            SetThickness();
            SetWidth(length);
        }
        PlaceEnd(p, dir, length, theta);
        ClipAtWater(p);
    }

    /// <summary>
    /// The first enemy point along the beam: each enemy in list order is tested at every 25 units up to the best so
    /// far; the first hit point wins, and of two met at the same step the earlier in the list.
    /// </summary>
    internal static (Enemy? Target, float Best, bool Found) SearchAlongBeam(Vector2 p, Vector2 dir)
    {
        var best = LaserSearchStart;
        var found = false;
        Enemy? target = null;
        var data = GameSharedData.Instance;
        if (data == null) return (null, best, false);
        var enemies = data.enemyList;
        for (var e = 0; e < enemies.Count; e++)
        {
            var enemy = enemies[e];
            if (enemy == null) continue;
            var n = (int)(best / LaserSearchStep);
            var hit = best;
            for (var i = 1; i <= n - 1; i++)
            {
                var d = LaserSearchStep * i;
                if (enemy.CheckCollision(p + dir * Globals.DesignToWorld(d))) hit = MathF.Min(hit, d);
            }
            if (!(hit < best)) continue;
            best = hit;
            found = true;
            target = enemy;
        }
        return (target, best, found);
    }

    // A kill by the beam goes through the kill step (drops, counts, the battle's end); without the collision pass
    // the enemy removes itself.
    private void Kill(Enemy enemy)
    {
        LaserKills++;
        var gm = GameManager.instance;
        var physics = gm != null ? gm.physicsManager : null;
        if (physics != null) physics.DestroyEnemy(enemy);
        else enemy.Destroy();
    }

    /// <summary>Whether the direction from P to a point lies within 10 degrees of the heading, the same at every heading.</summary>
    public static bool InMissileCone(Vector2 p, Vector2 point, float heading)
    {
        var to = point - p;
        var a = MathF.Atan2(to.Y, to.X) * (180f / MathF.PI);
        var diff = ((a - heading) % 360f + 540f) % 360f - 180f;
        return MathF.Abs(diff) < LaserConeHalfWidth;
    }

    // The first destructible enemy missile in the cone and in reach is shot down; true when one was.
    private bool ShootDownMissile(Vector2 p, float theta)
    {
        var data = GameSharedData.Instance;
        if (data == null) return false;
        var reach = Globals.DesignToWorld(LaserMissileReach);
        var missiles = data.enemyMissilesInUse;
        for (var i = 0; i < missiles.Count; i++)
        {
            var m = missiles[i];
            if (m == null || !m.isDestructable) continue;
            var at = m.Transform.Position;
            var q = new Vector2(at.X, at.Y);
            if (!InMissileCone(p, q, theta) || !(Vector2.Distance(p, q) < reach)) continue;
            if (data.explosions != null)
                data.explosions.GenerateParticlesAt(ExplosionType.ExplosionTypeAir1, at, false, LaserMissileExplosions,
                    LaserMissileExplosionScale, Globals.DesignToWorld(LaserMissileExplosionSpread));
            var gm = GameManager.instance;
            if (gm != null) gm.ShakeCamera(LaserShakeIntensity, LaserShakes);
            m.hasHit = true;
            m.RemoveMissile();
            return true;
        }
        return false;
    }

    private void PlaceEnd(Vector2 p, Vector2 dir, float length, float theta)
    {
        var end = laserEndImpact!.Transform;
        end.Position = new Vector3(p + dir * length, 0f);
        end.SetRotation(theta);
    }

    // A beam that ends below the water line stops on it; a level beam (end as high as the aircraft) is left as it is.
    private void ClipAtWater(Vector2 p)
    {
        var end = laserEndImpact!.Transform;
        var e = end.Position;
        var water = Globals.LOWERBOUNDARY;
        if (!(e.Y < water)) return;
        var dy = e.Y - p.Y;
        if (MathF.Abs(dy) < 1e-6f) return;
        var n = p.X + (e.X - p.X) * (water - p.Y) / dy;
        SetThickness();
        SetWidth(Vector2.Distance(p, new Vector2(n, water)));
        end.Position = new Vector3(n, water, 0f);
    }

    // The beam's drawn thickness becomes 3 world units, measured from its present scale and its sprite's height.
    private void SetThickness()
    {
        var r = laserRenderer!;
        var sprite = r.Sprite;
        if (sprite == null) return;
        var t = r.Transform;
        var h = t.LocalScale.Y * t.Root.LocalScale.Y * sprite.Rect.Height / sprite.PixelsPerUnit;
        if (!(h > 0f) || !float.IsFinite(h)) return;
        var s = t.LocalScale;
        t.LocalScale = new Vector3(s.X, s.Y * LaserThickness / h, s.Z);
    }

    private void SetWidth(float length)
    {
        var r = laserRenderer!;
        r.Size = new Vector2(length, r.Size.Y);
    }

    private void ShowLaser(bool on)
    {
        if (laserRenderer != null) laserRenderer.GameObject.SetActive(on);
        if (laserStartImpact != null) laserStartImpact.SetActive(on);
        if (laserEndImpact != null) laserEndImpact.SetActive(on);
    }
}
