using System.Numerics;
using Engine;
using Game.Enemies;
using Game.Foundation;
using Game.Presentation;

namespace Game.Player;

// The screen-wide strikes: a pending damage to every enemy, the skill's full-screen strike and the clearing of
// enemy shots, with the removal of one enemy missile.
public partial class PhysicsManager
{
    /// <summary>Seconds after a strike at which each destructible enemy missile is removed.</summary>
    public const float MissileRemovalDelay = 0.2f;

    /// <summary>The camera shake requested per destructible missile of a strike: its intensity in design units, and count.</summary>
    public const float StrikeShakeDesign = 70f;
    public const int StrikeShakes = 10;

    /// <summary>A missile removed this near the player (squared, design units as written) explodes.</summary>
    public const float MissileRemovalExplodeDesign = 640000f;

    /// <summary>The explosion scale of a removed missile: 0.5 for the small alternate-art kind, else 1.3.</summary>
    public const float SmallMissileExplosionScale = 0.5f;

    /// <summary>The skill's full-screen strike takes this share of an enemy's maximum health.</summary>
    public const double SkillStrikeShare = 0.02;

    /// <summary>Enemies whose brush row has this type die outright in the skill's full-screen strike.</summary>
    public const int OutrightKillRowType = 0;

    /// <summary>
    /// The pending strikes: a damage above 5 hits every enemy at once and again 0.75 s later (with what is pending
    /// then, normally 0, which only sweeps the missiles); the skill's full-screen strike.
    /// </summary>
    public void AreaDamage()
    {
        if (Globals.allDamage > AllDamageThreshold)
        {
            DoAllEnemyDamage(Globals.allDamage);
            Tween.Sequence().AppendInterval(LateStrikeDelay).AppendCallback(() => DoAllEnemyDamage(Globals.allDamage)).SetId(schedulerId);
            Globals.allDamage = 0f;
        }
        if (Globals.skillallDamage)
        {
            DoAllEnemyDamage();
            Globals.skillallDamage = false;
        }
    }

    /// <summary>
    /// A strike of <paramref name="damage"/> on every enemy: each destructible enemy missile is removed 0.2 s later
    /// under its own owner id, with a camera shake request each; every enemy killed goes through the kill step.
    /// </summary>
    public void DoAllEnemyDamage(float damage)
    {
        var data = GameSharedData.Instance;
        if (data == null) return;
        var missiles = data.enemyMissilesInUse;
        for (var i = 0; i < missiles.Count; i++)
        {
            var m = missiles[i];
            if (m == null || !m.isDestructable) continue;
            Tween.Sequence().AppendInterval(MissileRemovalDelay).AppendCallback(() => RemoveMissileFromScene(m)).SetId(m.schedulerId);
            Shake(Globals.DesignToWorld(StrikeShakeDesign), StrikeShakes);
        }
        var enemies = data.enemyList;
        for (var i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (e == null) continue;
            if (e.TakeHit(damage)) Kill(e);
        }
    }

    /// <summary>
    /// The skill's full-screen strike: an enemy whose brush row has type 0 dies outright, every other loses 2 % of
    /// its maximum health; then the enemy missiles are shot down and the enemy bullets cleared.
    /// </summary>
    public void DoAllEnemyDamage()
    {
        var data = GameSharedData.Instance;
        if (data == null) return;
        var enemies = data.enemyList;
        for (var i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (e == null) continue;
            bool killed;
            if (e.monsterData != null && e.monsterData.Type == OutrightKillRowType) killed = true;
            else killed = e.TakeHit((e.stats != null ? e.stats.maxHealth.Value : 0) * SkillStrikeShare);
            if (killed) Kill(e);
        }
        ClearEnemyShots(data, true);
    }

    /// <summary>Clears the enemy shots: the missiles shot down (without camera shakes) and the bullets reset.</summary>
    public void DoClearAllBullet()
    {
        var data = GameSharedData.Instance;
        if (data != null) ClearEnemyShots(data, false);
    }

    // A missile already marked as hit is passed over (its own removal is under way), so one spent missile at the
    // head of the list does not keep the others and the enemy bullets on the field.
    private static void ClearEnemyShots(GameSharedData data, bool shake)
    {
        var missiles = data.enemyMissilesInUse;
        for (var i = 0; i < missiles.Count; i++)
        {
            var m = missiles[i];
            if (m == null || m.hasHit) continue;
            Explode(data, ExplosionType.ExplosionTypeZulEnemy1, m.Transform.Position, MissileShotDownScale);
            m.hasHit = true;
            m.RemoveMissile();
            if (shake) Shake(MissileShotDownShake, MissileShotDownShakes);
        }
        var bullets = data.enemyBulletInUse;
        for (var i = 0; i < bullets.Count; i++)
        {
            var b = bullets[i];
            if (b == null || b.hasHit || !b.GameObject.ActiveInHierarchy) continue;
            b.ResetBullet();
        }
    }

    /// <summary>
    /// Removes one enemy missile that has not hit: near the player (within the squared distance as written, which
    /// reaches across the play field) it explodes, then its end action runs and it is removed.
    /// </summary>
    public void RemoveMissileFromScene(EnemyMissile missile)
    {
        if (missile == null || missile.hasHit) return;
        var aircraft = Aircraft;
        var at = missile.Transform.Position;
        if (aircraft != null)
        {
            var p = aircraft.Transform.Position;
            if (Vector2.DistanceSquared(new Vector2(at.X, at.Y), new Vector2(p.X, p.Y)) < Globals.DesignToWorld(MissileRemovalExplodeDesign))
            {
                missile.hasHit = true;
                var data = GameSharedData.Instance;
                var scale = missile.explosionType == ExplosionType.ExplosionTypeZulEnemy1 ? SmallMissileExplosionScale : MissileShotDownScale;
                if (data != null) Explode(data, missile.explosionType, at, scale);
            }
        }
        missile.endFunc?.Invoke();
        missile.hasHit = true;
        missile.RemoveMissile();
    }

    // A killed enemy not yet marked is marked and passed to the kill step.
    private void Kill(Enemy e)
    {
        if (e.isDestroyed) return;
        e.isDestroyed = true;
        DestroyEnemy(e);
    }
}
