using System.Numerics;
using Engine;
using Game.Enemies;
using Game.Foundation;
using Game.LuaBridge;
using Game.Presentation;
using Vell;
using Vell.Extension;
using Game.Weapons;

namespace Game.Player;

// The hits of missiles, sky-fire areas, damaging explosions and lasers, and the area queries that skills may ask.
public partial class PhysicsManager
{
    /// <summary>A player missile hits an enemy or an enemy missile closer than this (world units).</summary>
    public const float MissileHitDistance = 1f;

    /// <summary>The critical factor of missiles, explosions and lasers, whatever the target.</summary>
    public const double SkillCriticalFactor = 1.5;

    /// <summary>Damage kinds reported for sky fire and lasers.</summary>
    public const int SkyFireDamageKind = 14;
    public const int LaserDamageKind = 3;

    /// <summary>A damaging explosion reaches its skill row's radius times this (world units).</summary>
    public const float ExplosionRadiusFactor = 0.00004f;

    /// <summary>A missile that ends on a hit explodes at this scale and spread.</summary>
    public const float MissileEndScale = 0.5f;
    public const float MissileEndSpread = 1.5f;

    /// <summary>The laser's critical text shows again once its timer is above this many seconds.</summary>
    public const float LaserTextInterval = 1f;

    /// <summary>The beam query: its edge lines are this fraction of the height from the centre; its step (design units).</summary>
    public const float BeamHalfHeightDivisor = 5f;
    public const float BeamStepDesign = 35f;

    // ---------------- step 3: player missiles ----------------

    /// <summary>
    /// At most one player missile hits one enemy per frame; when none does, at most one meets an enemy missile,
    /// which leaves the missiles in flight and stays on screen until its own removal.
    /// </summary>
    public void PlayerCollisionMissileUpdate()
    {
        var data = GameSharedData.Instance;
        if (data == null) return;
        var missiles = data.playerMissilesInUse;
        var enemies = data.enemyList;
        for (var i = 0; i < missiles.Count; i++)
        {
            var missile = missiles[i];
            if (missile == null) continue;
            var mp = missile.Transform.Position;
            for (var j = 0; j < enemies.Count; j++)
            {
                var enemy = enemies[j];
                if (enemy == null || !enemy.canCheckDistance) continue;
                var ep = enemy.Transform.Position;
                if (!(Vector2.Distance(new Vector2(mp.X, mp.Y), new Vector2(ep.X, ep.Y) + enemy.offset) < MissileHitDistance)) continue;
                var row = missile.skillData;
                if (row != null) LuaBattleBridge.Instance.AddSkillDamageCount(row.Type, missile.damage);
                _bulletOrMissileDamage = missile.damage;
                if (missile.canCheckIsCriticalHit && RollCritical())
                {
                    _bulletOrMissileDamage *= SkillCriticalFactor;
                    ShowCriticalText(enemy, _bulletOrMissileDamage);
                }
                Strike(enemy, _bulletOrMissileDamage);
                RemovingMissile(missile);
                return;
            }
        }
        var enemyMissiles = data.enemyMissilesInUse;
        for (var i = 0; i < missiles.Count; i++)
        {
            var missile = missiles[i];
            if (missile == null) continue;
            var mp = missile.Transform.Position;
            for (var j = 0; j < enemyMissiles.Count; j++)
            {
                var other = enemyMissiles[j];
                if (other == null) continue;
                var op = other.Transform.Position;
                if (!(Vector2.Distance(new Vector2(mp.X, mp.Y), new Vector2(op.X, op.Y)) < MissileHitDistance)) continue;
                var row = missile.skillData;
                if (row != null) LuaBattleBridge.Instance.AddSkillDamageCount(row.Type, missile.damage);
                if (other.isDestructable) enemyMissiles.RemoveAt(j);
                RemovingMissile(missile);
                return;
            }
        }
    }

    /// <summary>Ends a player missile after a hit: its explosion and sound when it ends on a hit, then its reset (a parabola flies on).</summary>
    public void RemovingMissile(PlayerMissile playerMissile)
    {
        if (playerMissile == null) return;
        if (playerMissile.isDestroyAfterCollision)
        {
            var data = GameSharedData.Instance;
            if (data != null && data.explosions != null)
                data.explosions.GenerateParticlesAt(ExplosionType.ExplosionTypeZulEnemy1, playerMissile.Transform.Position, false, 1, MissileEndScale, MissileEndSpread);
            if (playerMissile.removeSoundID > 0) HostSound(playerMissile.removeSoundID);
        }
        playerMissile.ResetMissile();
    }

    // ---------------- step 7: sky fire ----------------

    /// <summary>
    /// Ages every sky-fire area; an area whose interval has run down strikes every enemy in its radius. The first
    /// area past its life is removed with its object and ends the step for this frame.
    /// </summary>
    public void SkyFireBoomUpdate()
    {
        var data = GameSharedData.Instance;
        if (data == null) return;
        var areas = data.skyFireBoomPool;
        var enemies = data.enemyList;
        var dt = Time.DeltaTime;
        for (var i = 0; i < areas.Count; i++)
        {
            var area = areas[i];
            if (area == null) continue;
            area._currentTime += dt;
            area._damageCount += dt;
            if (area._currentTime >= area._injuryInterval && area._damageCount < area._totleTime)
            {
                area._currentTime = 0f;
                var go = area._go;
                if (go == null)
                {
                    Log.WarningOnce("PhysicsManager.skyfire.noobject", "PhysicsManager: a sky-fire area whose object is gone strikes nothing");
                    continue;
                }
                var p = go.Transform.Position;
                var at = new Vector2(p.X, p.Y);
                for (var j = 0; j < enemies.Count; j++)
                {
                    var enemy = enemies[j];
                    if (enemy == null || !enemy.CheckCollision(at, area._skyFireRadius)) continue;
                    LuaBattleBridge.Instance.AddSkillDamageCount(SkyFireDamageKind, area._damage);
                    Strike(enemy, area._damage);
                }
                continue;
            }
            if (area._damageCount < area._totleTime) continue;
            if (area._go != null && !BattleSkillManager.TakeBackMultiCanonCopy(area._go)) EngineObject.Destroy(area._go);
            areas.RemoveAt(i);
            return;
        }
    }

    // ---------------- step 8: damaging explosions ----------------

    /// <summary>
    /// The first enemy (in list order, distance checks on) within an explosion's reach takes its damage, and the
    /// step ends for this frame; the explosion stays in its list and may hit again next frame.
    /// </summary>
    public void PlayerCollisionExplosionAttackUpdate()
    {
        var data = GameSharedData.Instance;
        if (data == null) return;
        var explosions = data.zulExplosionsAttackInUse;
        var enemies = data.enemyList;
        for (var i = 0; i < explosions.Count; i++)
        {
            var explosion = explosions[i];
            if (explosion == null) continue;
            var row = explosion.skillData;
            var reach = row != null ? row.DamageRadius * ExplosionRadiusFactor : 0f;
            var xp = explosion.Transform.Position;
            for (var j = 0; j < enemies.Count; j++)
            {
                var enemy = enemies[j];
                if (enemy == null || !enemy.canCheckDistance) continue;
                var ep = enemy.Transform.Position;
                if (!(Vector2.Distance(new Vector2(xp.X, xp.Y), new Vector2(ep.X, ep.Y)) < reach)) continue;
                if (row != null) LuaBattleBridge.Instance.AddSkillDamageCount(row.Type, explosion.damage);
                _bulletOrMissileDamage = explosion.damage;
                Strike(enemy, _bulletOrMissileDamage);
                return;
            }
        }
    }

    // ---------------- hits that weapons and skills call ----------------

    /// <summary>
    /// One frame of laser contact: the damage per second times the frame time, maybe critical (not for a companion's
    /// laser), reported under kind 3. True when the enemy is missing or killed (the beam's target is gone).
    /// </summary>
    public bool LaserHitEnemy(double damage, Enemy? enemy)
    {
        if (enemy == null) return true;
        var dt = Time.DeltaTime;
        _bulletOrMissileDamage = dt * damage;
        var aircraft = Aircraft;
        if (aircraft != null && !aircraft.isWhiteCatType && RollCritical())
        {
            _bulletOrMissileDamage *= SkillCriticalFactor;
            if (enemy.lasterTime == 0f) ShowCriticalText(enemy, _bulletOrMissileDamage);
            enemy.lasterTime += dt;
            if (enemy.lasterTime > LaserTextInterval) enemy.lasterTime = 0f;
        }
        LuaBattleBridge.Instance.AddSkillDamageCount(LaserDamageKind, _bulletOrMissileDamage);
        if (!enemy.TakeHit(_bulletOrMissileDamage)) return false;
        if (!enemy.isDestroyed)
        {
            enemy.isDestroyed = true;
            DestroyEnemy(enemy);
        }
        return true;
    }

    /// <summary>One hit on an enemy, with a critical roll when allowed.</summary>
    public void EnemyTakeHit(Enemy enemy, double damage, bool canCriticalHit)
    {
        if (enemy == null) return;
        if (canCriticalHit && RollCritical())
        {
            damage *= SkillCriticalFactor;
            ShowCriticalText(enemy, damage);
        }
        Strike(enemy, damage);
    }

    // The critical roll of these hits: a positive rate and a uniform u in 0..1 with u × 10000 below it.
    private bool RollCritical()
    {
        var aircraft = Aircraft;
        if (aircraft == null) return false;
        var rate = aircraft.Stats.criticalHitRate;
        if (!(rate > 0f)) return false;
        return RandomSource.Shared.Value * 10000f < rate;
    }

    // The damage; a kill of an enemy not yet marked goes through the kill step.
    private void Strike(Enemy enemy, double damage)
    {
        if (!enemy.TakeHit(damage) || enemy.isDestroyed) return;
        enemy.isDestroyed = true;
        DestroyEnemy(enemy);
    }

    // ---------------- queries no step calls ----------------

    /// <summary>
    /// The beam from <paramref name="laserOrigin"/> along the player's heading: the enemy its edge lines reach first
    /// takes one frame of laser damage. Answers the shared array: the distance along the beam (a float) and the
    /// enemy (or null).
    /// </summary>
    public object?[] CheckLaserForEnemies(Vector3 laserOrigin, float laserLength, float laserHeight, float damage, PlayerController player) =>
        Shared(LaserContactOf(laserOrigin, laserLength, laserHeight, damage, player));

    /// <summary>The beam query's answer: the distance along the beam (or to the enemy) and the enemy, if any.</summary>
    public readonly record struct LaserContact(float Distance, Enemy? Enemy);

    /// <summary>The beam query of <see cref="CheckLaserForEnemies(Vector3, float, float, float, PlayerController)"/>, answered as a value.</summary>
    public LaserContact LaserContactOf(Vector3 laserOrigin, float laserLength, float laserHeight, float damage, PlayerController player)
    {
        var r = (player != null ? player.RotationInDegrees : 0f) * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(r), MathF.Sin(r));
        var h = laserHeight / BeamHalfHeightDivisor;
        var origin = new Vector2(laserOrigin.X, laserOrigin.Y);
        var up = origin + h * new Vector2(MathF.Cos(r + MathF.PI / 2f), MathF.Sin(r + MathF.PI / 2f));
        var low = origin + h * new Vector2(MathF.Cos(r + 3f * MathF.PI / 2f), MathF.Sin(r + 3f * MathF.PI / 2f));
        var step = Globals.DesignToWorld(BeamStepDesign);
        var n = (int)(laserLength / step);
        var best = laserLength;
        Enemy? target = null;
        var data = GameSharedData.Instance;
        if (data != null && n >= 2)
        {
            var enemies = data.enemyList;
            for (var e = 0; e < enemies.Count; e++)
            {
                var enemy = enemies[e];
                if (enemy == null || enemy.isDestroyed) continue;
                var cut = laserLength;
                for (var i = 1; i < n; i++)
                {
                    var t = step * i;
                    if (enemy.CheckCollision(up + t * d) && t < cut) cut = t;
                    if (enemy.CheckCollision(low + t * d) && t < cut) cut = t;
                }
                if (!(cut < best)) continue;
                best = cut;
                target = enemy;
            }
        }
        if (target != null) LaserHitEnemy(damage, target);
        return new LaserContact(best, target);
    }

    /// <summary>One frame of laser damage on a given enemy; answers the shared array: the player's distance to it and the enemy.</summary>
    public object?[] CheckLaserForEnemies(Vector3 laserOrigin, float laserLength, float laserHeight, float damage, PlayerController player, Enemy enemy) =>
        Shared(LaserContactOf(damage, player, enemy));

    /// <summary>One frame of laser damage on a given enemy, answered as a value: the player's distance to it and the enemy.</summary>
    public LaserContact LaserContactOf(float damage, PlayerController player, Enemy enemy)
    {
        LaserHitEnemy(damage, enemy);
        var distance = player != null && enemy != null ? Vector3.Distance(player.Transform.Position, enemy.Transform.Position) : 0f;
        return new LaserContact(distance, enemy);
    }

    // The shared array holds one box for the distance, written in place, so an answer boxes nothing.
    private readonly object laserDistanceBox = 0f;

    private object?[] Shared(LaserContact contact)
    {
        System.Runtime.CompilerServices.Unsafe.Unbox<float>(laserDistanceBox) = contact.Distance;
        _lasterReturnResult[0] = laserDistanceBox;
        _lasterReturnResult[1] = contact.Enemy;
        return _lasterReturnResult;
    }

    /// <summary>
    /// Up to <paramref name="num"/> live, targetable untagged enemies whose circle's edge lies within
    /// <paramref name="distance"/> of the player's, in random order, in the shared list (refilled by every call).
    /// </summary>
    public List<Enemy> GetForEnemies(PlayerController player, int num, float distance)
    {
        var result = randomTargets;
        result.Clear();
        var data = GameSharedData.Instance;
        if (data == null || player == null) return result;
        var picked = randomTargetCandidates;
        picked.Clear();
        var p = player.Transform.Position;
        var enemies = data.enemyList;
        for (var i = 0; i < enemies.Count; i++)
        {
            var enemy = enemies[i];
            if (enemy == null || enemy.isDestroyed || !enemy.canCheckDistance || enemy.Tag != 0) continue;
            var ep = enemy.Transform.Position;
            var edge = Ext_Geometry.CalcDistance2D_PointToCircle(p, new Vector2(ep.X, ep.Y), enemy.enemyCollisionRadius).DistanceToEdge;
            if (edge - player.CollisionRadius <= distance) picked.Add((RandomNum.RandomInt(0, int.MaxValue), enemy));
        }
        picked.Sort(ByRandomKey);
        for (var i = 0; i < picked.Count && i < num; i++) result.Add(picked[i].Enemy);
        // The candidates hold no enemy past the call.
        picked.Clear();
        return result;
    }

    private readonly List<Enemy> randomTargets = new();
    private readonly List<(int Key, Enemy Enemy)> randomTargetCandidates = new();
    private static readonly Comparison<(int Key, Enemy Enemy)> ByRandomKey = static (a, b) => a.Key.CompareTo(b.Key);

    /// <summary>Damage to every enemy within the area, and the shooting down of the enemy missiles in it up to the first that has hit.</summary>
    public void DamageInsideArea(Vector2 center, float area, float damage)
    {
        var data = GameSharedData.Instance;
        if (data == null) return;
        var enemies = data.enemyList;
        for (var i = 0; i < enemies.Count; i++)
        {
            var enemy = enemies[i];
            if (enemy == null) continue;
            var ep = enemy.Transform.Position;
            if (Vector2.Distance(new Vector2(ep.X, ep.Y) + enemy.offset, center) <= area) Strike(enemy, damage);
        }
        var missiles = data.enemyMissilesInUse;
        for (var i = 0; i < missiles.Count; i++)
        {
            var m = missiles[i];
            if (m == null) continue;
            var mp = m.Transform.Position;
            if (!(Vector2.Distance(new Vector2(mp.X, mp.Y), center) <= area)) continue;
            if (m.hasHit) break;
            if (!m.isDestructable) continue;
            Explode(data, ExplosionType.ExplosionTypeZulEnemy1, mp, MissileShotDownScale);
            m.hasHit = true;
            m.RemoveMissile();
            Shake(MissileShotDownShake, MissileShotDownShakes);
        }
    }
}
