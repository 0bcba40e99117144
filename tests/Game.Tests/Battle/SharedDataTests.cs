/*
 * Checks the shared data of a running battle: how its pools are filled and reused, which live
 * enemies its ring, beam and sector queries return, and what a player bullet does when it is
 * removed. The constructor brings up a battle for mission 1, and the tests then work on Shared,
 * the battle's own lists, by placing targets with EnemyAt and bullets with Rocket or by hand.
 * Removal has two steps that many tests rely on: RemovePlayerBullet or ClearEnemyBullets deals the
 * effect and marks the bullet, and only a later Frames or Seconds call deactivates it or takes it
 * off its list. Assertions placed before and after that call are therefore not interchangeable.
 */
using System.Numerics;
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.Player;
using Game.Presentation;
using Game.Scenes;
using Game.Tests.Content;
using Game.Weapons;

namespace Game.Tests.Battle;

/// <summary>The battle's pools, its area queries over the live enemies and the end of a player bullet that hit.</summary>
[Collection("Game")]
public sealed class SharedDataTests : BattleTestBase, IClassFixture<BuiltTables>
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so this runs before each of
    /// them and the battle is loaded anew. The battle has to exist before the overlay can be left.
    /// </summary>
    public SharedDataTests(BuiltTables content)
        : base(content)
    {
        GoToBattle(1);
        LeaveOverlay();
    }

    /// <summary>
    /// Maximum and current health get the same value, so a test reads the damage dealt as the
    /// difference from the number it passed in. The radius is the collision circle that the ring
    /// and beam expectations are calculated with.
    /// </summary>
    private static Enemy EnemyAt(float x, float y, float radius = 0.5f, double health = 100)
    {
        Enemy e = StandingTarget.Spawn(new Vector2(x, y));
        e.enemyCollisionRadius = radius;
        e.stats.maxHealth.Value = health;
        e.stats.health = health;
        return e;
    }

    [Fact]
    public void The_template_pools_taken_early_in_every_battle_are_made_at_its_load()
    {
        var pools = ObjectPoolManager.Instance.AllObjectPool;
        // A pool's key is the name of the first configured template of its kind that has a
        // template object, or the folder plus model name for drops. The same lookup finds the
        // bullet pool below.
        var expected = PoolsScenePart.PreparedKinds.Select(k => Shared.templateConfig.First(e => e.Type == k && e.template != null).template!.Name)
            .Concat(DropModels.Models.Select(m => DropModels.Folder + m.Name));
        foreach (var key in expected)
        {
            Assert.True(pools.TryGetValue(key, out var pool), key);
            Assert.True(pool.copies.Count >= 20, key);
        }
        // The sidekicks' first bullet comes out of the pool made at the load.
        var bulletPool = pools[Shared.templateConfig.First(e => e.Type == DefaultObjectType.Bullet && e.template != null).template!.Name];
        // Taking a bullet must leave the number of copies as it was: a pool that had to make a new
        // one would show a higher count.
        var copies = bulletPool.copies.Count;
        Assert.NotNull(Shared.GetBulletTemplate(DefaultObjectType.Bullet));
        Assert.Equal(copies, bulletPool.copies.Count);
    }

    [Fact]
    public void The_pools_are_built_from_the_scene_sizes_hand_out_and_take_back_and_never_grow()
    {
        var data = Shared;
        Assert.Equal(PoolsScenePart.PlayerBulletPoolSize, data.playerBulletPool.Count);
        Assert.Equal(PoolsScenePart.EnemyBulletPoolSize, data.enemyBulletPool.Count);
        Assert.Equal(PoolsScenePart.CoinPoolSize, data.coinsPool.Count);
        Assert.Equal(PoolsScenePart.ExplosionPoolSize, data.zulExplosionsAttackList.Count);
        // The drawing order of an enemy bullet equals its index in the pool, so no two share one.
        Assert.Equal(Enumerable.Range(0, data.enemyBulletPool.Count), data.enemyBulletPool.Select(b => b.orderInLayer));
        Assert.All(data.enemyBulletPool, b => Assert.Equal("EnemyBullet", b.layerName));
        Assert.All(data.enemyMinePool, m => Assert.Equal("EnemyBullet", m.missileSprite!.SortingLayerName));
        Assert.All(data.playerBulletPool, b => Assert.True(b.isRemovable && !b.GameObject.ActiveSelf));
        Assert.All(data.waterExplosionsList, e => Assert.False(e.IsInUse || e.GameObject.ActiveSelf));

        // Shoot every bullet, twice over: each flight takes the first free bullet and its reset gives it back.
        for (var round = 0; round < 2; round++)
        {
            // The bullets are put in flight by hand with the state a shot leaves behind. hasHit
            // must be true, because a machine gun bullet that has not hit anything is not ended by
            // RemovePlayerBullet.
            foreach (var b in data.playerBulletPool)
            {
                b.GameObject.SetActive(true);
                b.isInUse = true;
                b.hasHit = true;
                b.SetBulletType(Bullet.BulletType.FrontMachineGun);
                data.playerBulletInUse.Add(b);
            }
            Assert.DoesNotContain(data.playerBulletPool, b => !b.isInUse);
            foreach (var b in data.playerBulletPool) data.RemovePlayerBullet(b);
            Assert.Equal(data.playerBulletPool.Count, data.playerBulletInUse.Count);
            // Each plays its splash and leaves the list at the end of the frame the splash ends in.
            Frames();
            // One frame is too short for the splash, so the whole pool is still listed as in use
            // here.
            Assert.Equal(data.playerBulletPool.Count, data.playerBulletInUse.Count);
            Seconds(Bullet.SplashSeconds);
            Assert.Empty(data.playerBulletInUse);
            Assert.All(data.playerBulletPool, b => Assert.False(b.isInUse || b.GameObject.ActiveSelf));
        }
        // After two full rounds the pool and its container still hold the starting number, so the
        // second round reused the bullets of the first.
        Assert.Equal(PoolsScenePart.PlayerBulletPoolSize, data.playerBulletPool.Count);
        Assert.Equal(PoolsScenePart.PlayerBulletPoolSize, data.bulletPoolProperties.playerBulletContainer!.ChildCount);
    }

    [Fact]
    public void Water_splashes_each_take_a_free_splash_and_none_is_taken_when_all_are_in_use()
    {
        var pool = Shared.waterExplosionsList;
        // Exactly as many hits as there are splashes, each at its own x, so the distinct positions
        // checked below prove that no splash was taken twice.
        for (var i = 0; i < pool.Count; i++) Gm.HitWater(new Vector3(i, 0f, 0f), 1.5f);
        Assert.All(pool, s => Assert.True(s.IsInUse && s.GameObject.ActiveSelf));
        Assert.Equal(pool.Count, pool.Select(s => s.Transform.Position.X).Distinct().Count());
        var first = pool[0];
        // The first hit was at x = 0, so what is left is a fixed shift of 10 design units. The
        // height depends on the scale: at 1.5 the splash sits 0.3 + 0.375 = 0.675 below the lower
        // boundary.
        Assert.Equal(Globals.DesignToWorld(10f), first.Transform.Position.X, 4);
        Assert.Equal(Globals.LOWERBOUNDARY - 0.3f - 0.25f * 1.5f, first.Transform.Position.Y, 4);
        Assert.Equal(("Foreground", -1), (first.explosionRenderer!.SortingLayerName, first.explosionRenderer.SortingOrder));

        // With no splash free the call must change nothing. The check for x above 40 can tell this
        // splash from the others only while the pool is small enough that its own splashes, one
        // unit apart from 0, stay below 40.
        Gm.SpawnSplash(new Vector3(50f, 0f, 0f), 1f);
        Assert.DoesNotContain(pool, s => s.Transform.Position.X > 40f);
        Seconds(0.6f);
        Assert.All(pool, s => Assert.False(s.IsInUse || s.GameObject.ActiveSelf));
        Assert.All(Gm.waters, w => Assert.Contains(w.springs, s => s.height != w.targetHeight));
    }

    [Fact]
    public void Templates_by_kind_are_looked_up_once_and_a_kind_the_list_lacks_gives_nothing()
    {
        var data = Shared;
        var bullet = data.GetBulletTemplate(DefaultObjectType.Bullet, false)!;
        Assert.False(bullet.ActiveSelf);
        Assert.Equal("EnemyBullet", bullet.GetComponent<Bullet>()!.layerName);
        Assert.True(bullet.GetComponent<Bullet>()!.isRemovable);

        // With the list emptied, the bullet kind can only come from the earlier lookup. Hammer
        // must not have been looked up before this point, or it would be found too. Its second
        // miss adds no second error line.
        data.templateConfig = [];
        Assert.NotNull(data.GetTemplateByType(DefaultObjectType.Bullet));
        Assert.Null(data.GetTemplateByType(DefaultObjectType.Hammer));
        Assert.Null(data.GetTemplateByType(DefaultObjectType.Hammer));
        Assert.Single(Errors, e => e.Contains("Hammer"));
    }

    /// <summary>
    /// The columns are centre distance, enemy radius, ring minimum, ring maximum and the expected
    /// answer. Both limits count as inside, as the row with 2 to 2 shows. In the last row the edge
    /// distance is 0.5 - 1 = -0.5, below the minimum of 0.
    /// </summary>
    public static TheoryData<float, float, float, float, bool> Rings => new()
    {
        // distance 3, radius 1: the edge is 2 from the point
        { 3f, 1f, 1f, 2f, true },
        { 3f, 1f, 2.5f, 4f, false },
        { 3f, 1f, 2f, 2f, true },
        // a circle that covers the point has a negative edge distance
        { 0.5f, 1f, 0f, 10f, false },
    };

    [Theory]
    [MemberData(nameof(Rings))]
    public void The_ring_query_measures_to_each_enemys_edge(float distance, float radius, float min, float max, bool inRing)
    {
        var e = EnemyAt(10f + distance, 2f, radius);
        Assert.Equal(inRing, Shared.GetEnemiesTouchRing(new Vector2(10f, 2f), min, max).Contains(e));
        // The range from -100 to 100 would take the enemy at any of these distances, so only the
        // destroyed mark can keep it out.
        e.isDestroyed = true;
        Assert.DoesNotContain(e, Shared.GetEnemiesTouchRing(new Vector2(10f, 2f), -100f, 100f));
    }

    /// <summary>
    /// Across the beam the limit is half the width plus the radius, 0.5 + 0.5 = 1, so y = 0.9
    /// touches and 1.1 does not. Along it the circle may reach over either end by 0.5: 10.4
    /// touches, -0.6 does not. The last row lies in the middle but has canCheckDistance off.
    /// </summary>
    public static TheoryData<float, float, float, bool, bool> Beams => new()
    {
        // x, y of the enemy (radius 0.5) against a beam from the origin along x, 10 long and 1 wide
        { 5f, 0f, 0.5f, true, true },
        { 5f, 0.9f, 0.5f, true, true },
        { 5f, 1.1f, 0.5f, true, false },
        { 10.4f, 0f, 0.5f, true, true },
        { -0.6f, 0f, 0.5f, true, false },
        { 5f, 0f, 0.5f, false, false },
    };

    [Theory]
    [MemberData(nameof(Beams))]
    public void The_beam_query_touches_the_circles_of_live_enemies_that_take_distance_tests(float x, float y, float radius, bool checks, bool touched)
    {
        // The beam starts away from the world origin, so the rows hold only if the query measures
        // from the beam's transform.
        var beam = new GameObject("beam").Transform;
        beam.Position = new Vector3(20f, -1f, 0f);
        var e = EnemyAt(20f + x, -1f + y, radius);
        e.canCheckDistance = checks;
        Assert.Equal(touched, Shared.GetEnemiesTouchLaser(beam, 10f, 1f).Contains(e));
        // The same beam turned a quarter turn misses the enemies along x.
        beam.ZRotation = 90f;
        // The turned beam covers x within 1 of its origin, radius included. The condition leaves
        // out the row at x = -0.6, which the turned beam would touch.
        if (y == 0f && x > 2f) Assert.DoesNotContain(e, Shared.GetEnemiesTouchLaser(beam, 10f, 1f));
    }

    [Fact]
    public void The_sector_query_takes_the_first_triangle_of_the_mesh_in_world_space_and_skips_destroyed_enemies()
    {
        var sector = new GameObject("sector");
        sector.Transform.Position = new Vector3(30f, 0f, 0f);
        var mesh = new Mesh();
        // In world space the first three vertices give the corners (30, 0), (34, 2) and (34, -2).
        // The fourth lies at x = 21, so the enemy at x = 25 would be caught if later vertices
        // counted.
        mesh.SetVertices((Vector3[])[Vector3.Zero, new Vector3(4f, 2f, 0f), new Vector3(4f, -2f, 0f), new Vector3(-9f, 0f, 0f)]);
        var inside = EnemyAt(33f, 0.5f);
        // At x = 32 the upper side of the triangle is at y = 1, so this enemy's centre lies
        // exactly on the edge and must count.
        var edge = EnemyAt(32f, 1f);
        var outside = EnemyAt(33f, 2.5f);
        var behind = EnemyAt(25f, 0f);
        var dead = EnemyAt(33f, -0.5f);
        dead.isDestroyed = true;

        // Without a MeshFilter the query gives an empty result instead of failing.
        Assert.Empty(Shared.GetEnemiesTouchLaser(sector.Transform));
        sector.AddComponent<MeshFilter>().SharedMesh = mesh;
        var hit = Shared.GetEnemiesTouchLaser(sector.Transform);
        Assert.Equal([inside, edge], hit);
        Assert.DoesNotContain(outside, hit);
        Assert.DoesNotContain(behind, hit);

        // A flat mesh holds nobody, rather than dividing by zero.
        mesh.SetVertices((Vector3[])[Vector3.Zero, new Vector3(2f, 0f, 0f), new Vector3(4f, 0f, 0f)]);
        Assert.Empty(Shared.GetEnemiesTouchLaser(sector.Transform));
        mesh.SetVertices((Vector3[])[Vector3.Zero, Vector3.UnitX]);
        Assert.Empty(Shared.GetEnemiesTouchLaser(sector.Transform));
    }

    [Theory]
    [InlineData(1f, 1f, true)]
    [InlineData(0f, 0f, true)]
    [InlineData(2f, 0f, true)]
    [InlineData(1f, 0f, true)]
    [InlineData(2.1f, 0f, false)]
    [InlineData(1f, -0.01f, false)]
    [InlineData(float.NaN, 1f, false)]
    public void The_triangle_test_counts_edges_and_corners_as_inside(float x, float y, bool inside)
    {
        // The triangle has its corners at (0, 0), (2, 0) and (0, 2), so (1, 1) lies on the slanted
        // side. The point comes last here but first in IsINTriangle, which also ignores its z of
        // 5.
        Assert.Equal(inside, GameSharedData.pointInTriangle(0f, 0f, 2f, 0f, 0f, 2f, x, y));
        Assert.Equal(inside, GameSharedData.IsINTriangle(new Vector3(x, y, 5f), Vector3.Zero, new Vector3(2f, 0f, 0f), new Vector3(0f, 2f, 0f)));
        // Corners on one line, or all in one place, enclose no area and hold no point, not even
        // one that lies on them.
        Assert.False(GameSharedData.pointInTriangle(0f, 0f, 1f, 1f, 2f, 2f, x, y));
        Assert.False(GameSharedData.pointInTriangle(1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f));
    }

    /// <summary>
    /// Gives an active rocket resting at the point. It deals nothing until the caller passes it to
    /// RemovePlayerBullet, which is where the splash damage is done.
    /// </summary>
    private static Bullet Rocket(double damage, Vector2 at)
    {
        var go = Shared.GetBulletTemplate(DefaultObjectType.Bullet)!;
        var b = go.GetComponent<Bullet>()!;
        b.SetBulletType(Bullet.BulletType.FrontRocket);
        b.setDamage(damage);
        go.Transform.Position = new Vector3(at, 0f);
        go.SetActive(true);
        return b;
    }

    [Theory]
    [InlineData(0, 0.35f, true)]
    [InlineData(0, 0.36f, false)]
    [InlineData(2, 0.86f, true)]
    [InlineData(2, 0.87f, false)]
    public void A_rockets_splash_reaches_by_the_saved_rocket_level(int level, float distance, bool hit)
    {
        // The level is read from the save data, so it is set before the rocket ends. The reach
        // lies between 0.35 and 0.36 at level 0 and between 0.86 and 0.87 at level 2. A single
        // enemy inside takes the full 10, leaving 90.
        GameData.instance!.fileHandler!.rocketLevel = level;
        var e = EnemyAt(40f + distance, 0f);
        Shared.RemovePlayerBullet(Rocket(10, new Vector2(40f, 0f)));
        Assert.Equal(hit ? 90 : 100, e.stats.health, 6);
    }

    [Fact]
    public void A_rocket_hits_at_most_four_enemies_inside_with_a_falling_share_of_its_damage()
    {
        var enemies = Enumerable.Range(0, 6).Select(i => EnemyAt(40f + 0.01f * i, 0f, health: 1000)).ToList();
        var bullet = Rocket(120, new Vector2(40f, 0f));
        Shared.RemovePlayerBullet(bullet);
        // The nth enemy hit takes the damage divided by n: 120, 60, 40 and 30. The last two stand
        // inside as well but come after the fourth hit. The shares follow the order in which the
        // enemies were spawned.
        Assert.Equal([880, 940, 960, 970, 1000, 1000], enemies.Select(e => e.stats.health));
        Frames();
        Assert.False(bullet.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_rocket_kill_walks_the_list_again_so_a_survivor_inside_is_hit_again()
    {
        var first = EnemyAt(40f, 0f, health: 1000);
        var second = EnemyAt(40.1f, 0f, health: 50);
        var third = EnemyAt(40.2f, 0f, health: 1000);
        var kills = Gm.killsThisRun;

        Shared.RemovePlayerBullet(Rocket(120, new Vector2(40f, 0f)));

        // first: 120/1; second: 120/2 kills it; first again: 120/3; second again (marked, takes no hit); third: none left.
        Assert.Equal(1000 - 120 - 40, first.stats.health, 6);
        Assert.True(second.isDestroyed);
        Assert.Equal(1000, third.stats.health);
        Assert.Equal(kills + 1, Gm.killsThisRun);
        Frames();
        // The variable still holds its reference, but the engine's == treats a destroyed object as
        // null. Assert.Null compares plain references and would fail here.
        Assert.True(second == null);
        Assert.DoesNotContain(second, Shared.enemyList);
    }

    [Fact]
    public void Machine_gun_bullets_end_only_after_a_hit_and_proton_and_hammer_bullets_end_at_once()
    {
        var go = Shared.GetBulletTemplate(DefaultObjectType.Bullet)!;
        var b = go.GetComponent<Bullet>()!;
        go.SetActive(true);
        b.SetBulletType(Bullet.BulletType.FrontMultiCanon);
        b.hasHit = false;
        Shared.RemovePlayerBullet(b);
        Frames();
        Assert.True(go.ActiveSelf);

        // hasHit is still false from the step above, so it is the bullet type alone that ends this
        // one and the hammer bullet.
        b.SetBulletType(Bullet.BulletType.ProtonCanon);
        Shared.RemovePlayerBullet(b);
        Frames();
        Assert.False(go.ActiveSelf);

        go.SetActive(true);
        b.SetBulletType(Bullet.BulletType.HammerBullet);
        Shared.RemovePlayerBullet(b);
        Frames();
        Assert.False(go.ActiveSelf);
        // The hit effect shows and hides itself half a second later, with no timer made for the hit.
        Assert.False(Tween.IsTweening("ex"));
    }

    /// <summary>
    /// The first piece keeps the bullet's heading of 30 degrees and the others step out by
    /// AttackAngle in turn, minus before plus: 30 - 15, 30 + 15, then 30 - 2 * 15 = 0. The order of
    /// the headings is part of the check.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 30f })]
    [InlineData(4, new[] { 30f, 15f, 45f, 0f })]
    public void A_plasma_bullet_that_hits_bursts_into_a_fan_of_pieces_one_unit_ahead_which_end_without_bursting_again(int count, float[] headings)
    {
        var row = new CatSkill.Types.Item
        {
            Id = 1101, Type = 4, Level = 2, AttackCount = count, AttackAngle = 15, AttackSpeed = 100000, AttackTime = 5000,
            BulletScale = 10000, AttackValue = 40, DamageCoe = 12000,
        };
        // The burst is made here, not inside the collision pass, which would take over its list.
        StopCollisionPass();
        var go = Shared.GetBulletTemplate(DefaultObjectType.Bullet)!;
        var b = go.GetComponent<Bullet>()!;
        go.SetActive(true);
        b.SetBulletType(Bullet.BulletType.FrontPlasma);
        b.skillData = row;
        // One generation is left to split. The pieces come out with 0, which is what stops them
        // from bursting in turn.
        b.canSplitNum = 1;
        b.Transform.Position = new Vector3(3f, 1f, 0f);
        b.Transform.ZRotation = 30f;
        Shared.RemovePlayerBullet(b);
        // The copy keeps the pieces at hand after the battle has emptied its own list.
        var pieces = Shared.tempPlayerBulletInUse.ToList();
        Assert.Equal(headings, pieces.Select(p => MathF.Round(p.Transform.ZRotation, 3)));
        var ahead = new Vector3(3f + MathF.Cos(MathF.PI / 6f), 1f + MathF.Sin(MathF.PI / 6f), 0f);
        Assert.All(pieces, p =>
        {
            Assert.True(p.canSplitNum == 0 && !p.isDestroyAfterCollision && p.isInUse && p.GameObject.ActiveSelf);
            // DamageCoe counts in ten-thousandths, so 12000 is the factor 1.2 applied to the
            // AttackValue of 40.
            Assert.Equal((Bullet.BulletType.FrontPlasma, Game.LuaBridge.Helper.GetPlayerBulletRealDamage(40, 1.2f)), (p.Type, p.getDamage()));
            Assert.True(Vector3.Distance(ahead, p.Transform.Position) < 1e-4f);
            Assert.Equal(new Vector3(1f, 1f, 0f), p.Transform.LocalScale);
        });
        // New pieces are held in a list of their own, not among the player bullets in use.
        Assert.DoesNotContain(pieces, Shared.playerBulletInUse.Contains);
        Frames();
        Assert.False(go.ActiveSelf);

        // A piece that hits has no generation left: it ends without a burst and leaves the split list.
        foreach (var p in pieces) Shared.RemovePlayerBullet(p);
        Assert.Equal(count, Shared.tempPlayerBulletInUse.Count);
        Frames();
        Assert.Empty(Shared.tempPlayerBulletInUse);
    }

    [Fact]
    public void Clearing_the_enemy_bullets_lets_them_leave_the_list_at_the_end_of_the_frame()
    {
        var data = Shared;
        foreach (var b in data.enemyBulletPool.Take(5))
        {
            b.GameObject.SetActive(true);
            data.enemyBulletInUse.Add(b);
        }
        data.ClearEnemyBullets();
        // The count is still 5 straight after the clearing, since the bullets leave only when the
        // frame runs. It also relies on no enemy having fired before this point.
        Assert.Equal(5, data.enemyBulletInUse.Count);
        Frames();
        Assert.Empty(data.enemyBulletInUse);
    }
}
