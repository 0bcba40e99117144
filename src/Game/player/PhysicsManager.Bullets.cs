using System.Globalization;
using System.Numerics;
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.LuaBridge;
using Game.Presentation;
using Game.Weapons;

namespace Game.Player;

// The player-bullet step: water splashes, hits on enemies with their damage, critical hits and effects, the
// cancelling of enemy bullets and the first enemy missile met; and the critical-hit text.
public partial class PhysicsManager
{
    /// <summary>The skill row of the white-cat gun; its hits are reported under their own kind.</summary>
    public const int WhiteCatGunSkill = 1010;
    public const int WhiteCatGunDamageKind = 19;

    /// <summary>A critical hit on an ordinary enemy multiplies the damage by this plus the critical damage bonus.</summary>
    public const double CriticalBase = 1.5;

    /// <summary>Per-ten-thousand attributes become fractions by this factor.</summary>
    public const double PerTenThousand = 0.0001;

    /// <summary>Push-back moves an enemy by the bullet's push-back times this, along the bullet.</summary>
    public const float PushBackFactor = 0.1f;

    /// <summary>A bullet that may cancel enemy bullets does so within this squared distance (times its row's scale).</summary>
    public const float BulletCancelThreshold = 0.5f;

    /// <summary>A destructible enemy missile shot down: its explosion's scale and the camera shake.</summary>
    public const float MissileShotDownScale = 1.3f;
    public const float MissileShotDownShake = 0.7f;
    public const int MissileShotDownShakes = 10;

    /// <summary>The boomerang's hit sound (played with delay 0 and the flag set).</summary>
    public const int BoomerangHitSound = 6026;

    /// <summary>The critical-hit text starts with this, followed by the whole damage.</summary>
    public const string CriticalPrefix = "暴击+";

    /// <summary>The water splash of a bullet dipping below the water line has this force.</summary>
    public const float BulletWaterForce = 1f;

    // The live enemies by place, for the player-bullet step, with room for a crowded battle's enemies from the start.
    private readonly EnemyGrid enemyGrid = new(GridRoom);

    /// <summary>The enemies the grid has room for before its first build.</summary>
    public const int GridRoom = 512;

    // The enemy bullets in flight by place, for the bullets that cancel them.
    private readonly ShotGrid shotGrid = new();

    // The enemy missiles a bullet may meet, with their places, with room for every missile of the battle's pools.
    private readonly MissilePoints missilePoints = new(MissileRoom);

    /// <summary>The enemy missiles the points have room for before their first take.</summary>
    public const int MissileRoom = 128;

    /// <summary>
    /// The player-bullet step. Bullets made while it runs wait in the list of new bullets, which it empties first
    /// and appends to the bullets in flight last. After the first enemy missile a bullet meets, no further bullet is
    /// tested in this frame.
    /// </summary>
    public void PlayerBulletCollionUpdate()
    {
        var data = GameSharedData.Instance;
        if (data == null) return;
        data.tempPlayerBulletInUse.Clear();
        Enemy.BeginHitPass();
        enemyGrid.MarkDirty();
        shotGrid.MarkDirty();
        missilePoints.MarkDirty();
        var bullets = data.playerBulletInUse;
        Enemy.BeginHitRun();
        try
        {
            TestPlayerBullets(data, bullets);
        }
        finally
        {
            Enemy.EndHitRun();
        }
        bullets.AddRange(data.tempPlayerBulletInUse);
    }

    /// <summary>
    /// Each bullet of the player-bullet step finds the enemies, their hit points, the enemy shots and the missiles
    /// as if nothing were kept from the bullets before it: a check that what the step keeps gives the same hits.
    /// </summary>
    internal static bool ReadAfreshEachBullet;

    /// <summary>Every bullet's walk takes every enemy the grid's filter by filed point hands back, even one whose entry
    /// its own quick test would refuse: a check that leaving those enemies out gives the same hits.</summary>
    internal static bool TestEveryCandidate;

    /// <summary>Every enemy shot a bullet cancels ends the run of hits, whether its end may run anything or not.</summary>
    internal static bool BreakRunAtEveryShot;

    private void TestPlayerBullets(GameSharedData data, List<Bullet> bullets)
    {
        for (var i = 0; i < bullets.Count; i++)
        {
            FetchAhead.Bullets(bullets, i, true);
            var bullet = bullets[i];
            if (!IsAlive(bullet)) continue;
            if (ReadAfreshEachBullet) ForgetKept(data);
            if (TestPlayerBullet(data, bullet)) break;
        }
    }

    // The place of the first index below index in a list ordered from the highest index down (the count when none is).
    private static int Before(List<int> near, int index)
    {
        var k = 0;
        while (k < near.Count && near[k] >= index) k++;
        return k;
    }

    private void ForgetKept(GameSharedData data)
    {
        foreach (var e in data.enemyList) e?.ForgetPassPoint();
        enemyGrid.MarkDirty();
        shotGrid.MarkDirty();
        missilePoints.Forget();
    }

    // One bullet against the water, the enemies, the enemy bullets and the enemy missiles; true when it met a
    // missile, which ends the step for this frame.
    private bool TestPlayerBullet(GameSharedData data, Bullet bullet)
    {
        var at = bullet.Transform.Position;
        if (allowParticles && bullet.getReactToWater() && at.Y < Globals.LOWERBOUNDARY)
        {
            var gm = GameManager.instance;
            if (gm != null) gm.HitWater(at, BulletWaterForce);
            bullet.setReactToWater(false);
            missilePoints.MarkDirty();
        }
        if (bullet.hasHit) return false;

        var point = new Vector2(at.X, at.Y);
        var radius = bullet.skillData != null ? bullet.skillData.DamageRadius / 10000f : 0f;
        var enemies = data.enemyList;
        enemyGrid.Prepare(enemies);
        // The grid hands back only the enemies the bullet may touch, in the walk's order (last index first).
        // While the grid's entries stand as the enemies do, the enemies whose entries their own quick test refuses
        // are left out; a hit that changes anything of the enemies' shapes brings the rest of them back.
        var near = enemyGrid.Near(point, radius, TestEveryCandidate ? null : enemies);
        var standing = enemyGrid.Standing;
        // An enemy near enough may be hit: what the hit reads of the bullet loads while the enemies are tested.
        if (near.Count > 0) bullet.FetchHitFields();
        if (near.Count > 1) FetchAhead.Candidates(enemies, near);
        // A lone enemy's quick test reads its fields at once: only the lines of its hit are asked for before it.
        else if (near.Count == 1 && near[0] < enemies.Count) enemies[near[0]]?.FetchHitLines();
        for (var k = 0; k < near.Count; k++)
        {
            var i = near[k];
            if (i >= enemies.Count) continue;
            var enemy = enemies[i];
            if (!IsAlive(enemy) || enemy.isDestroyed) continue;
            // The quick test only skips pairs that cannot touch; the enemy's own test decides.
            if (!enemy.Touches(point, radius)) continue;
            var watched = Transform.LastChangeIn(Enemy.PointWatch);
            var hitPoint = enemy.enemyPoint;
            HitEnemy(data, enemy, bullet);
            missilePoints.MarkDirty();
            if (standing && !enemyGrid.FiledAsTheyStand(enemies))
            {
                // The walk goes on through every enemy the grid hands back past this one: the ones left out before
                // it were refused while the entries stood.
                standing = false;
                near = enemyGrid.Near(point, radius);
                k = Before(near, i) - 1;
            }
            // A kill may change the list: it starts a new hit pass, which rebuilds the grid. A hit may push the enemy
            // back: it is filed again from its hit point, which is read afresh only when its transforms changed. A
            // hit that changed nothing of any hit point, nor the enemy's radius, leaves its entry as it is.
            if (enemy.isDestroyed)
            {
                enemy.ForgetPassPoint();
                Enemy.BeginHitPass();
                enemyGrid.Killed(i);
            }
            else if (Transform.LastChangeIn(Enemy.PointWatch) != watched || !ReferenceEquals(enemy.enemyPoint, hitPoint)
                || !enemyGrid.FiledWith(i, enemy.enemyCollisionRadius)) enemyGrid.Moved(i);
        }
        if (bullet.hasHit) return false;

        if (bullet.canCollionWithNormalEnemyBullet) CancelEnemyBullets(data, bullet, at);
        if (bullet.hasHit) return false;

        return MeetMissile(data, bullet, at);
    }

    // A hit of step 2.3, in order: push-back, report, damage, hit, kill, hit effects, end of the bullet.
    private void HitEnemy(GameSharedData data, Enemy enemy, Bullet bullet)
    {
        // What the damage, the flash and the bullet's end will read is asked for at once, to load side by side. A
        // bullet that has ended already in this frame (it strikes several enemies at once) ends again with what its
        // first end loaded: its end is not asked for again.
        enemy.FetchHitParts();
        var endedBefore = bullet.hasHit;
        if (bullet.isRemovable && !endedBefore) bullet.FetchHitEnd();
        if (enemy.allowPushBack)
        {
            // The push is the step's own change, reported after the hit: whatever the grid had seen before it, it
            // has seen with it.
            var seen = enemyGrid.SeenAll;
            PushBackEnemy(enemy, bullet);
            if (seen) enemyGrid.SeenNow();
        }
        var row = bullet.skillData;
        var raw = bullet.getDamage();
        if (row != null) LuaBattleBridge.Instance.AddSkillDamageCount(DamageKind(row), raw);

        var critical = RollCritical(bullet);
        _bulletOrMissileDamage = raw * DamageFactor(enemy, critical);

        bool killed;
        var applied = bullet.isDestroyAfterCollision || bullet.PenetrationDetection(enemy);
        if (applied)
        {
            killed = enemy.TakeHit(_bulletOrMissileDamage);
            // The text stands for a hit that was dealt; a contact the penetration test refuses shows none.
            if (critical) ShowCriticalText(enemy, _bulletOrMissileDamage);
        }
        else killed = false;

        if (killed && !enemy.isDestroyed)
        {
            enemy.isDestroyed = true;
            DestroyEnemy(enemy);
        }
        if (bullet.isRemovable && !endedBefore) bullet.FetchHitEndState();
        HandleButtleHitEnemyPerformance(enemy, bullet);

        if (!bullet.isDestroyAfterCollision) return;
        bullet.hasHit = true;
        if (bullet.isRemovable) data.RemovePlayerBullet(bullet);
    }

    private static void PushBackEnemy(Enemy enemy, Bullet bullet)
    {
        var f = bullet.isFlipped ? -1f : 1f;
        var p = enemy.Transform.Position;
        var push = bullet.PushBack * f * PushBackFactor;
        // A bullet without push-back adds a zero step, which leaves a place off zero as it is: the bullet's angle
        // (worked out from its world rotation) and its sine and cosine are not needed.
        if (push == 0f && p.X != 0f && p.Y != 0f)
        {
            // An enemy at the top of the scene already on the plane would be given back its own place: the write
            // is left out, so that its transform does not count as moved and what is worked out from it is kept.
            if (enemy.Transform.Parent is null && BitConverter.SingleToInt32Bits(p.Z) == 0) return;
            enemy.Transform.Position = new Vector3(p.X, p.Y, 0f);
            return;
        }
        var theta = bullet.Transform.ZRotation * MathF.PI / 180f;
        enemy.Transform.Position = new Vector3(p.X + push * MathF.Cos(theta), p.Y + push * MathF.Sin(theta), 0f);
    }

    /// <summary>The kind a skill bullet's damage is reported under: 19 for the white-cat gun, else the row's type.</summary>
    public static int DamageKind(CatSkill.Types.Item row) => row.Id == WhiteCatGunSkill ? WhiteCatGunDamageKind : row.Type;

    // The critical roll: allowed for the bullet, a positive rate, and a uniform u in 0..1 with u × 10000 below the rate.
    private bool RollCritical(Bullet bullet)
    {
        if (!bullet.canCheckIsCriticalHit) return false;
        var aircraft = Aircraft;
        if (aircraft == null) return false;
        var rate = aircraft.Stats.criticalHitRate;
        if (!(rate > 0f)) return false;
        return RandomSource.Shared.Value * 10000f < rate;
    }

    /// <summary>
    /// The damage factor of a bullet hit: a critical hit on an ordinary enemy × (1.5 + critical damage bonus); every
    /// hit on a boss × (1 + boss damage bonus), and a critical one on a boss the critical factor as well.
    /// </summary>
    public double DamageFactor(Enemy enemy, bool critical)
    {
        var aircraft = Aircraft;
        var stats = aircraft != null ? aircraft.Stats : null;
        var criticalFactor = CriticalBase + (stats != null ? stats.damageCritical : 0) * PerTenThousand;
        if (!enemy.isBoss) return critical ? criticalFactor : 1;
        var boss = 1 + (stats != null ? stats.damageBossAddPct : 0) * PerTenThousand;
        return critical ? boss * criticalFactor : boss;
    }

    // Every enemy bullet within reach is hit (and marked, so the enemy-shot test of this frame skips it); the
    // player bullet flies on.
    private void CancelEnemyBullets(GameSharedData data, Bullet bullet, Vector3 at)
    {
        var row = bullet.skillData;
        var threshold = row != null ? row.BulletScale / 10000f * BulletCancelThreshold : BulletCancelThreshold;
        var enemyBullets = data.enemyBulletInUse;
        // Only the bullets filed near enough are tested, in list order.
        var near = shotGrid.Near(enemyBullets, at, threshold);
        for (var k = 0; k < near.Count; k++)
        {
            var i = near[k];
            if (i >= enemyBullets.Count) continue;
            var e = enemyBullets[i];
            if (!IsAlive(e)) continue;
            if (!(Vector3.DistanceSquared(at, e.Transform.Position) < threshold)) continue;
            if (row != null) LuaBattleBridge.Instance.AddSkillDamageCount(DamageKind(row), bullet.getDamage());
            if (e.hasHit) continue;
            e.hasHit = true;
            // The shot's own hit action, or a kill callback of its tweens, may do anything: the hits after it do all
            // their work. A shot with neither stops its tweens, hides its sprite and waits for its reset, which
            // touches no enemy and no tween of theirs: the run goes on.
            if (BreakRunAtEveryShot || !e.HitEndsQuietly) Enemy.BreakHitRun();
            e.HasHit();
            missilePoints.MarkDirty();
        }
    }

    // The first active enemy missile within its reach that is collidable and has not hit: a destructible one is
    // shot down; a bullet that ends on a hit ends. True when a missile was met. The missiles' states and places come
    // from the step's snapshot, taken again after anything that may change them.
    private bool MeetMissile(GameSharedData data, Bullet bullet, Vector3 at)
    {
        var missiles = data.enemyMissilesInUse;
        if (missilePoints.Prepare(missiles) == 0) return false;
        // Only the missiles whose reach may hold the bullet are tested, in list order.
        var near = missilePoints.Near(at);
        for (var c = 0; c < near.Length; c++)
        {
            var k = near[c];
            if (!missilePoints.Within(k, at, out var mp)) continue;
            var m = missiles[missilePoints.Index(k)];
            if (!m.isCollidable) continue;
            if (m.isDestructable)
            {
                Explode(data, ExplosionType.ExplosionTypeZulEnemy1, mp, MissileShotDownScale);
                m.hasHit = true;
                m.RemoveMissile();
                Shake(MissileShotDownShake, MissileShotDownShakes);
            }
            if (bullet.isDestroyAfterCollision)
            {
                bullet.hasHit = true;
                if (bullet.isRemovable) data.RemovePlayerBullet(bullet);
            }
            return true;
        }
        return false;
    }

    /// <summary>
    /// The extra effects of a bullet hit: a boomerang's sound and the end of every boomerang's flight; on a live
    /// enemy the ice buffs of the bullet's row and the main gun's ultimate buff.
    /// </summary>
    public void HandleButtleHitEnemyPerformance(Enemy? enemy, Bullet bullet)
    {
        if (bullet.bulletType == Bullet.BulletType.Boomerang)
        {
            // The sound goes through the Lua layer, which may do anything: the hits after it do all their work.
            Enemy.BreakHitRun();
            HostSound(BoomerangHitSound, 0, true);
            var skills = BattleSkillManager.TryGetInstance;
            var boomerangs = skills != null ? skills.allBoomerangBullet : null;
            if (boomerangs != null && boomerangs.Count > 0)
            {
                for (var i = 0; i < boomerangs.Count; i++)
                    if (boomerangs[i] != null) boomerangs[i].BoomerangMoveSeq?.Kill();
                boomerangs.Clear();
            }
        }
        if (enemy == null || enemy.isDestroyed) return;
        if (bullet.bulletType is Bullet.BulletType.IceBall or Bullet.BulletType.IceBullet) ApplyIceBuff(enemy, bullet);
        var aircraft = Aircraft;
        if (aircraft != null && aircraft.Stats.mainWeaponUltimateSkills != -1 && bullet.bulletType == Bullet.BulletType.FrontMachineGun)
            enemy.ApplyBuff(aircraft.Stats.mainWeaponUltimateSkills);
    }

    private void ApplyIceBuff(Enemy enemy, Bullet bullet)
    {
        var row = bullet.skillData;
        if (row == null)
        {
            Log.WarningOnce("PhysicsManager.ice.norow", "PhysicsManager: an ice bullet without a skill row applies no buff");
            return;
        }
        // The buff text of the last ice hit is read once: the same text names the same buff.
        var text = row.Buff;
        if (text != null && ReferenceEquals(text, iceBuffText))
        {
            enemy.ApplyBuff(iceBuff);
            return;
        }
        if (!RecordText.TryInt(text, out var buff))
        {
            Log.WarningOnce("PhysicsManager.ice." + row.Id.ToString(CultureInfo.InvariantCulture),
                $"PhysicsManager: skill {row.Id.ToString(CultureInfo.InvariantCulture)}: Buff \"{row.Buff}\" is not a buff id; its ice bullets apply no buff");
            return;
        }
        iceBuffText = text;
        iceBuff = buff;
        enemy.ApplyBuff(buff);
    }

    // The buff text the last ice hit read and the buff it named.
    private string? iceBuffText;
    private int iceBuff;

    /// <summary>Shows the critical-hit text "暴击+" and the whole damage at the enemy (its position plus its text offset).</summary>
    public void ShowCriticalText(Enemy enemy, double damage)
    {
        var data = GameSharedData.Instance;
        if (data == null || enemy == null) return;
        var go = data.GetTemplateByType(DefaultObjectType.CriticalText);
        if (go == null) return;
        var p = enemy.Transform.Position;
        var at = new Vector3(p.X + enemy.tmpOffset.X, p.Y + enemy.tmpOffset.Y, 0f);
        var text = go.GetComponent<CriticalText>();
        if (text == null)
        {
            Log.WarningOnce("PhysicsManager.criticaltext", $"PhysicsManager: the critical-text template \"{go.Name}\" has no CriticalText; no text is shown");
            return;
        }
        Span<char> label = stackalloc char[CriticalText.LabelRoom];
        text.Show(at, label[..CriticalLabel((long)damage, label)]);
    }

    /// <summary>
    /// Writes the critical-hit label of an amount (the prefix and the whole amount) into <paramref name="into"/>,
    /// which holds <see cref="CriticalText.LabelRoom"/> characters, and gives its length: no string is made.
    /// </summary>
    internal static int CriticalLabel(long amount, Span<char> into)
    {
        CriticalPrefix.CopyTo(into);
        amount.TryFormat(into[CriticalPrefix.Length..], out var written, default, CultureInfo.InvariantCulture);
        return CriticalPrefix.Length + written;
    }

    /// <summary>Marks a bullet as hit and ends it by its type when it is removable.</summary>
    public void RemovePLayerBulletFromList(Bullet bullet)
    {
        if (bullet == null) return;
        bullet.hasHit = true;
        var data = GameSharedData.Instance;
        if (bullet.isRemovable && data != null) data.RemovePlayerBullet(bullet);
    }

    /// <summary>Asks the HUD to refresh its battle figures.</summary>
    public void ShowBattleUIData()
    {
        var gm = GameManager.instance;
        if (gm != null && gm.playerHud != null) gm.playerHud.UpdateBattleUI();
    }
}
