using System.Numerics;
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Player;
using Game.Tests.Content;
using Game.Weapons;

namespace Game.Tests.Player;

/// <summary>
/// The player-bullet step's search against a plain walk: random crowds of enemies, dense and sparse, some spread far
/// beyond the grid's table of cells, some pushed back by the hits (out of the crowd's box, too), and bullets of random
/// reach inside and around them. Every bullet hits exactly the enemies the plain walk over the whole list finds
/// (every enemy from the last to the first, its own hit test at its place as it is then), in the same order, and the
/// pushed enemies end where the walk leaves them.
/// </summary>
[Collection("Game")]
public sealed class BulletSearchTests(BuiltTables content) : CollisionPassTestBase(content), IClassFixture<BuiltTables>
{
    // Far from the aircraft and the battle's own objects, so only the test's bullets and enemies meet.
    private static readonly Vector2 Origin = new(400f, 10f);

    private static readonly List<(int Bullet, int Enemy)> Hits = new();

    // An enemy that notes every hit it takes (the damage names the bullet) and never dies of one.
    private class Noting : Enemy
    {
        public int Id;

        public override bool TakeHit(double damage)
        {
            Hits.Add(((int)damage - 1, Id));
            return false;
        }
    }

    // One that replaces the point-and-radius test by a square around its point.
    private sealed class Square : Noting
    {
        public override bool CheckCollision(Vector2 point, float radius)
        {
            if (enemyPoint == null) return false;
            var p = enemyPoint.Position;
            var half = enemyCollisionRadius + radius;
            return MathF.Abs(point.X - p.X) < half && MathF.Abs(point.Y - p.Y) < half;
        }
    }

    [Theory]
    [InlineData(1, 12f, 300, false)]
    [InlineData(2, 40f, 120, false)]
    [InlineData(3, 8f, 60, true)]
    [InlineData(4, 150f, 300, true)]
    public void Every_bullet_hits_what_a_walk_over_every_enemy_finds_in_the_walks_order(int seed, float spread, int count, bool outliers)
    {
        var random = new RandomSource(seed);
        var free = Shared.playerBulletPool.Where(b => !b.isInUse && !b.GameObject.ActiveSelf).Take(60).ToList();
        Assert.True(free.Count >= 40);
        for (var round = 0; round < 12; round++)
        {
            var enemies = Crowd(random, spread, Math.Max(1, count - round * count / 16), outliers);
            var bullets = Aim(random, free, spread);
            var start = enemies.Select(e => e.Transform.Position).ToArray();
            var expected = Walk(enemies, bullets);
            var ended = enemies.Select(e => e.Transform.Position).ToArray();
            for (var i = 0; i < enemies.Count; i++) enemies[i].Transform.Position = start[i];

            Hits.Clear();
            Shared.enemyList.AddRange(enemies);
            Shared.playerBulletInUse.AddRange(bullets);
            Pass.PlayerBulletCollionUpdate();

            Assert.Equal(expected, Hits);
            Assert.Equal(ended, enemies.Select(e => e.Transform.Position).ToArray());
            foreach (var e in enemies) Shared.enemyList.Remove(e);
            foreach (var b in bullets)
            {
                Shared.playerBulletInUse.Remove(b);
                b.hasHit = false;
                b.isInUse = false;
                b.GameObject.SetActive(false);
            }
            foreach (var e in enemies) EngineObject.DestroyImmediate(e.GameObject);
        }
    }

    // A hit that leaves the enemy where it stands costs no fresh read of its hit point; one that pushes it back reads
    // the point where the push left it, and the next bullet hits it there.
    [Theory]
    [InlineData(false, 0f, false)]
    [InlineData(true, 0f, false)]
    [InlineData(true, 20f, true)]
    public void A_hit_reads_the_enemys_hit_point_again_only_when_it_moved(bool pushes, float pushBack, bool readAgain)
    {
        var free = Shared.playerBulletPool.Where(b => !b.isInUse && !b.GameObject.ActiveSelf).Take(3).ToList();
        Assert.Equal(3, free.Count);
        var go = new GameObject("noting");
        var enemy = go.AddComponent<Noting>();
        enemy.enemyPoint = go.Transform;
        enemy.enemyCollisionRadius = 1f;
        enemy.allowPushBack = pushes;
        go.Transform.Position = new Vector3(Origin, 0f);
        var bullets = Aim(new RandomSource(5), free, 0f);
        foreach (var b in bullets)
        {
            b.skillData = null;
            b.isDestroyAfterCollision = true;
            b.PushBack = pushBack;
            b.isFlipped = false;
            b.Transform.ZRotation = 0f;
        }
        // The second bullet reaches the enemy only where the first one's push leaves it.
        var pushed = pushBack * PhysicsManager.PushBackFactor;
        bullets[1].Transform.Position = new Vector3(Origin.X + pushed + 0.9f, Origin.Y, 0f);
        bullets[2].Transform.Position = new Vector3(Origin.X + 50f, Origin.Y, 0f);
        Shared.enemyList.Add(enemy);
        // A first pass with a bullet far away takes the hit point; the second one's hits find it kept.
        Shared.playerBulletInUse.Add(bullets[2]);
        Pass.PlayerBulletCollionUpdate();
        Shared.playerBulletInUse.Remove(bullets[2]);
        bullets.RemoveAt(2);
        var reads = enemy.PassPointReads;
        Hits.Clear();
        Shared.playerBulletInUse.AddRange(bullets);
        Pass.PlayerBulletCollionUpdate();

        Assert.Equal(readAgain, enemy.PassPointReads != reads);
        Assert.Equal(new[] { (0, 0), (1, 0) }, Hits);
        Assert.Equal(new Vector3(Origin.X + (pushes ? 2f * pushed : 0f), Origin.Y, 0f), go.Transform.Position);
        Shared.enemyList.Remove(enemy);
        foreach (var b in free)
        {
            Shared.playerBulletInUse.Remove(b);
            b.hasHit = false;
            b.isInUse = false;
            b.GameObject.SetActive(false);
        }
        EngineObject.DestroyImmediate(go);
    }

    // Enemies in a few clusters of the spread, radii from small to large, a few without a hit point, a few that push
    // back, a few of their own test; with outliers, some thousands of units out along the battle.
    private static List<Enemy> Crowd(RandomSource random, float spread, int count, bool outliers)
    {
        var enemies = new List<Enemy>();
        var centres = new Vector2[1 + random.Range(0, 4)];
        for (var c = 0; c < centres.Length; c++) centres[c] = Origin + new Vector2(random.Range(-spread, spread), random.Range(-spread / 4f, spread / 4f));
        for (var i = 0; i < count; i++)
        {
            var go = new GameObject("noting" + i);
            Noting e = i % 17 == 3 ? go.AddComponent<Square>() : go.AddComponent<Noting>();
            e.Id = i;
            e.enemyPoint = i % 29 == 11 ? null : go.Transform;
            e.enemyCollisionRadius = i % 5 == 0 ? random.Range(1f, 2.5f) : random.Range(0.2f, 1f);
            e.allowPushBack = i % 3 != 0;
            var centre = centres[i % centres.Length];
            var far = outliers && i % 41 == 7 ? new Vector2(random.Range(-1f, 1f) * 20000f, 0f) : Vector2.Zero;
            var at = centre + far + new Vector2(random.Range(-spread, spread) * 0.3f, random.Range(-spread, spread) * 0.1f);
            go.Transform.Position = new Vector3(at, 0f);
            enemies.Add(e);
        }
        return enemies;
    }

    // The free bullets, each at a random point of the spread (some beyond the crowd), with a damage that names it, a
    // reach of 0 or of its skill row, and a push-back in a random direction.
    private static List<Bullet> Aim(RandomSource random, List<Bullet> free, float spread)
    {
        var bullets = new List<Bullet>();
        for (var k = 0; k < free.Count; k++)
        {
            var b = free[k];
            b.isInUse = true;
            b.GameObject.SetActive(true);
            b.SetBulletType(Bullet.BulletType.FrontMachineGun);
            b.setDamage(k + 1);
            b.isDestroyAfterCollision = k % 4 != 0;
            b.isRemovable = false;
            b.canCheckIsCriticalHit = false;
            b.canCollionWithNormalEnemyBullet = false;
            b.setReactToWater(false);
            b.hasHit = false;
            b.skillData = k % 3 == 0 ? new CatSkill.Types.Item { Id = 9000 + k, Type = 1, DamageRadius = random.Range(0, 25000) } : null;
            b.PushBack = k % 2 == 0 ? random.Range(5f, 40f) : 0f;
            b.isFlipped = k % 5 == 1;
            b.Transform.Position = new Vector3(Origin + new Vector2(random.Range(-spread, spread) * 1.2f, random.Range(-spread, spread) * 0.4f), 0f);
            b.Transform.ZRotation = random.Range(0f, 360f);
            bullets.Add(b);
        }
        return bullets;
    }

    // The plain walk: every bullet, every enemy from the last to the first, the enemy's own hit test at its place as
    // it is now; a hit pushes the enemy back along the bullet when it allows it.
    private static List<(int Bullet, int Enemy)> Walk(List<Enemy> enemies, List<Bullet> bullets)
    {
        var hits = new List<(int, int)>();
        for (var k = 0; k < bullets.Count; k++)
        {
            var b = bullets[k];
            var p = b.Transform.Position;
            var point = new Vector2(p.X, p.Y);
            var radius = b.skillData != null ? b.skillData.DamageRadius / 10000f : 0f;
            for (var i = enemies.Count - 1; i >= 0; i--)
            {
                var e = enemies[i];
                if (!e.CheckCollision(point, radius)) continue;
                hits.Add(((int)b.getDamage() - 1, ((Noting)e).Id));
                if (!e.allowPushBack) continue;
                var theta = b.Transform.ZRotation * MathF.PI / 180f;
                var push = b.PushBack * (b.isFlipped ? -1f : 1f) * PhysicsManager.PushBackFactor;
                var at = e.Transform.Position;
                e.Transform.Position = new Vector3(at.X + push * MathF.Cos(theta), at.Y + push * MathF.Sin(theta), 0f);
            }
        }
        return hits;
    }
}
