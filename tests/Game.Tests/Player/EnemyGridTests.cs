using System.Numerics;
using Engine;
using Game.Enemies;
using Game.Foundation;
using Game.Player;
using Game.Weapons;

namespace Game.Tests.Player;

/// <summary>The player-bullet step's grids never leave out an enemy or an enemy shot a bullet reaches, and keep the walk's order.</summary>
[Collection("Game")]
public sealed class EnemyGridTests : IDisposable
{
    public EnemyGridTests()
    {
        ResetRegistry.ResetAll();
        Runtime.Initialize();
    }

    public void Dispose() => ResetRegistry.ResetAll();

    // An enemy kind that replaces the point-and-radius test: far from its point it still says yes.
    private sealed class Everywhere : Enemy
    {
        public override bool CheckCollision(Vector2 point, float radius) => true;
    }

    [Theory]
    [InlineData(1, 40)]
    [InlineData(2, 300)]
    [InlineData(3, 5)]
    public void Every_enemy_a_point_touches_is_handed_back_in_descending_order(int seed, int count)
    {
        var random = new RandomSource(seed);
        var enemies = new List<Enemy>();
        for (var i = 0; i < count; i++)
        {
            var go = new GameObject("e" + i);
            var e = i % 17 == 5 ? go.AddComponent<Everywhere>() : go.AddComponent<Enemy>();
            e.enemyPoint = i % 23 == 7 ? null : go.Transform;
            e.enemyCollisionRadius = random.Range(0.2f, 3f);
            go.Transform.Position = new Vector3(random.Range(-60f, 60f), random.Range(-5f, 20f), 0f);
            enemies.Add(e);
        }
        enemies.Add(null!);
        Enemy.BeginHitPass();
        var grid = new EnemyGrid();
        grid.Build(enemies);
        Check(grid, enemies, random);
        // Pushed-back enemies are filed again at the next query without a rebuild; a kill's new pass rebuilds.
        for (var round = 0; round < 3; round++)
        {
            for (var i = round; i < count; i += 3)
            {
                var t = enemies[i].Transform;
                t.Position += new Vector3(random.Range(-9f, 9f), random.Range(-4f, 4f), 0f);
                enemies[i].ForgetPassPoint();
                grid.Moved(i);
            }
            if (round == 2)
            {
                enemies[0].isDestroyed = true;
                Enemy.BeginHitPass();
            }
            grid.Prepare(enemies);
            Check(grid, enemies, random);
        }
    }

    // Enemies spread far wider than the grid's table of cells, a few far out, and pushed further out after the build:
    // the chain outside the table holds them, and still no enemy a point touches is left out.
    [Theory]
    [InlineData(12, 300, 2000f)]
    [InlineData(13, 60, 5e6f)]
    public void Enemies_far_beyond_the_table_of_cells_are_still_handed_back(int seed, int count, float spread)
    {
        var random = new RandomSource(seed);
        var enemies = new List<Enemy>();
        for (var i = 0; i < count; i++)
        {
            var e = new GameObject("e" + i).AddComponent<Enemy>();
            e.enemyPoint = e.Transform;
            e.enemyCollisionRadius = random.Range(0.2f, 3f);
            var wide = i % 3 == 0 ? spread : 60f;
            e.Transform.Position = new Vector3(random.Range(-wide, wide), random.Range(-wide / 4f, wide / 4f), 0f);
            enemies.Add(e);
        }
        Enemy.BeginHitPass();
        var grid = new EnemyGrid();
        grid.Build(enemies);
        Check(grid, enemies, random, spread);
        for (var i = 0; i < count; i += 4)
        {
            enemies[i].Transform.Position += new Vector3(random.Range(-2f, 2f) * spread, random.Range(-1f, 1f) * spread, 0f);
            enemies[i].ForgetPassPoint();
            grid.Moved(i);
        }
        grid.Prepare(enemies);
        Check(grid, enemies, random, spread);
    }

    // The step's one-call test answers as the quick test followed by the enemy's own test, for every kind, for a
    // hit point that moved, went or was taken away, and for points just inside and just outside the reach.
    [Theory]
    [InlineData(14)]
    [InlineData(15)]
    public void The_one_call_test_answers_as_the_quick_test_and_the_enemy_test(int seed)
    {
        var random = new RandomSource(seed);
        var enemies = new List<Enemy>();
        for (var i = 0; i < 60; i++)
        {
            var go = new GameObject("e" + i);
            var e = i % 13 == 5 ? go.AddComponent<Everywhere>() : go.AddComponent<Enemy>();
            go.Transform.Position = new Vector3(random.Range(-30f, 30f), random.Range(-5f, 20f), 0f);
            e.enemyPoint = i % 11 == 7 ? null : i % 11 == 3 ? Child(go.Transform, new Vector3(0.5f, -0.25f, 0f)) : go.Transform;
            e.enemyCollisionRadius = random.Range(0.2f, 3f);
            enemies.Add(e);
        }
        Enemy.BeginHitPass();
        for (var round = 0; round < 3; round++)
        {
            if (round == 1)
                for (var i = 0; i < enemies.Count; i += 3) enemies[i].Transform.Position += new Vector3(random.Range(-2f, 2f), random.Range(-2f, 2f), 0f);
            // The hit point of enemy 3 hangs under it; in the last round it is gone.
            if (round == 2) EngineObject.DestroyImmediate(enemies[3].enemyPoint!.GameObject);
            foreach (var e in enemies)
            {
                if (!EngineObject.IsAlive(e)) continue;
                var at = e.enemyPoint is { } t && EngineObject.IsAlive(t) ? new Vector2(t.Position.X, t.Position.Y) : Vector2.Zero;
                for (var q = 0; q < 40; q++)
                {
                    var radius = q % 4 == 0 ? random.Range(0f, 2f) : 0f;
                    var a = random.Range(0f, MathF.PI * 2f);
                    var d = (e.enemyCollisionRadius + radius) * (q % 2 == 0 ? random.Range(0.999f, 1.001f) : random.Range(0f, 2f));
                    var point = at + d * new Vector2(MathF.Cos(a), MathF.Sin(a));
                    Assert.Equal(e.MayTouch(point, radius) && e.CheckCollision(point, radius), e.Touches(point, radius));
                }
            }
        }
    }

    // Kills leave the grid in place: hits and kills in random order, and after each kill every query hands back
    // exactly what a grid built afresh from the list hands back. A kill that also moves another enemy unreported,
    // or one that swaps an enemy of the list for another, is met by a build, with the same answers.
    [Theory]
    [InlineData(21, 80)]
    [InlineData(22, 300)]
    [InlineData(23, 30)]
    public void After_kills_the_grid_answers_as_one_built_afresh(int seed, int count)
    {
        var random = new RandomSource(seed);
        var enemies = new List<Enemy>();
        for (var i = 0; i < count; i++)
        {
            var go = new GameObject("e" + i);
            var e = i % 19 == 5 ? go.AddComponent<Everywhere>() : go.AddComponent<Enemy>();
            go.Transform.Position = new Vector3(random.Range(-40f, 40f), random.Range(-5f, 20f), 0f);
            e.enemyPoint = i % 23 == 7 ? null : i % 11 == 3 ? Child(go.Transform, new Vector3(0.5f, -0.25f, 0f)) : go.Transform;
            e.enemyCollisionRadius = random.Range(0.2f, i % 29 == 0 ? 6f : 2f);
            // Every tenth rides on the one before it.
            if (i % 10 == 9) go.Transform.SetParent(enemies[i - 1].Transform, true);
            enemies.Add(e);
        }
        enemies.Add(null!);
        Enemy.BeginHitPass();
        var grid = new EnemyGrid();
        grid.Build(enemies);
        var builds = 1;
        for (var round = 0; round < 40; round++)
        {
            // A few hits push enemies back; one of them may kill.
            var hit = new HashSet<int>();
            for (var h = 0; h < 3; h++)
            {
                var i = random.Range(0, count);
                hit.Add(i);
                var e = enemies[i];
                if (e.isDestroyed) continue;
                e.Transform.Position += new Vector3(random.Range(-2f, 2f), random.Range(-1f, 1f), 0f);
                e.ForgetPassPoint();
                grid.Moved(i);
            }
            var victim = enemies[random.Range(0, count)];
            victim.isDestroyed = true;
            var unreported = round % 9 == 4;
            var swapped = round % 13 == 6;
            if (unreported)
            {
                // A live enemy whose hit point the grid files, not hit in this round (a hit files it again anyway).
                var k = random.Range(0, count);
                while (enemies[k].isDestroyed || enemies[k].enemyPoint == null || enemies[k] is Everywhere || hit.Contains(k)) k = (k + 1) % count;
                enemies[k].Transform.Position += new Vector3(0.75f, 0f, 0f);
            }
            if (swapped)
            {
                var j = random.Range(0, count);
                var other = new GameObject("new" + round).AddComponent<Enemy>();
                other.enemyPoint = other.Transform;
                other.enemyCollisionRadius = 1f;
                other.Transform.Position = enemies[j].Transform.Position;
                enemies[j] = other;
            }
            Enemy.BeginHitPass();
            grid.Prepare(enemies);
            if (unreported || swapped) builds++;
            Assert.Equal(builds, grid.Builds);
            var fresh = new EnemyGrid();
            fresh.Build(enemies);
            for (var q = 0; q < 300; q++)
            {
                var point = new Vector2(random.Range(-45f, 45f), random.Range(-8f, 24f));
                var radius = q % 10 == 0 ? random.Range(0f, 12f) : q % 3 == 0 ? random.Range(0f, 1f) : 0f;
                var near = grid.Near(point, radius).ToArray();
                Assert.Equal(fresh.Near(point, radius), near);
            }
        }
    }

    // Enemies packed in one cell, one of them killed: it leaves a gap in the cell's run, which a query may reach after
    // it has found every enemy still filed; the others come back highest first, without a rebuild.
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    public void A_cell_that_lost_an_enemy_hands_back_the_others_highest_first(int killed)
    {
        var enemies = new List<Enemy>();
        for (var i = 0; i < 5; i++)
        {
            var e = new GameObject("e" + i).AddComponent<Enemy>();
            e.enemyPoint = e.Transform;
            e.enemyCollisionRadius = 0.5f;
            e.Transform.Position = new Vector3(0.2f + i * 0.3f, 0.5f, 0f);
            enemies.Add(e);
        }
        Enemy.BeginHitPass();
        var grid = new EnemyGrid();
        grid.Build(enemies);
        enemies[killed].isDestroyed = true;
        Enemy.BeginHitPass();
        grid.Prepare(enemies);
        Assert.Equal(1, grid.Builds);
        Assert.Equal(Enumerable.Range(0, 5).Reverse().Where(i => i != killed), grid.Near(new Vector2(0.8f, 0.5f), 0.5f));
    }

    // Every query hands back exactly the filed enemies of the cells its square covers (all of them when the square
    // spans more cells than twice the enemies filed) that pass the filter by filed point, highest index first: for
    // points inside the box of filed cells, just beyond each of its edges and far out, with a few enemies or many,
    // before and after hits push enemies into other cells.
    [Theory]
    [InlineData(41, 60)]
    [InlineData(42, 5)]
    [InlineData(43, 300)]
    [InlineData(44, 20)]
    public void Queries_hand_back_exactly_the_enemies_of_the_cells_their_square_covers(int seed, int count)
    {
        var random = new RandomSource(seed);
        var enemies = Crowd(random, count, new Vector2(2f, -4f), new Vector2(30f, 8f));
        Enemy.BeginHitPass();
        var grid = new EnemyGrid();
        grid.Build(enemies);
        for (var round = 0; round < 2; round++)
        {
            if (round == 1)
                for (var i = 0; i < count; i += 4)
                {
                    enemies[i].Transform.Position += new Vector3(random.Range(-3f, 3f), random.Range(-3f, 3f), 0f);
                    enemies[i].ForgetPassPoint();
                    grid.Moved(i);
                }
            grid.Prepare(enemies);
            // The box's edges, and the enemy nearest to each (left, right, bottom, top).
            float left = float.MaxValue, right = float.MinValue, bottom = float.MaxValue, top = float.MinValue;
            var at = enemies.Select(e => e.Transform.Position).ToList();
            Vector3[] outer = [at.MinBy(p => p.X), at.MaxBy(p => p.X), at.MinBy(p => p.Y), at.MaxBy(p => p.Y)];
            foreach (var p in at)
            {
                left = MathF.Min(left, Edge(p.X, 0));
                right = MathF.Max(right, Edge(p.X, 1));
                bottom = MathF.Min(bottom, Edge(p.Y, 0));
                top = MathF.Max(top, Edge(p.Y, 1));
            }
            for (var q = 0; q < 2000; q++)
            {
                var radius = q % 7 == 0 ? random.Range(0f, 2f) : q % 11 == 0 ? random.Range(2f, 8f) : q % 31 == 0 ? random.Range(8f, 14f) : 0f;
                // The square's side just clear of an edge, on it, just over it, or anywhere; beside an enemy.
                var reach = Reach(enemies, radius) + (q % 3 - 1) * random.Range(0f, 0.02f);
                var beside = q % 5 < 4 ? outer[q % 5] : enemies[q % count].Transform.Position;
                var x = q % 2 == 0 ? beside.X + random.Range(-1f, 1f) : random.Range(left - 6f, right + 6f);
                var y = q % 2 == 0 ? beside.Y + random.Range(-1f, 1f) : random.Range(bottom - 6f, top + 6f);
                var point = (q % 5) switch
                {
                    0 => new Vector2(left - reach, y),
                    1 => new Vector2(right + reach, y),
                    2 => new Vector2(x, bottom - reach),
                    3 => new Vector2(x, top + reach),
                    _ => new Vector2(x, y),
                };
                Assert.Equal(Reference(enemies, point, radius), grid.Near(point, radius));
            }
        }
    }

    // A crowd with a few enemies far off, on one side or on both: the table stays over the crowd, at most the far ones
    // go to the loose chain, and every query still hands back exactly what the cells its square covers hold.
    [Theory]
    [InlineData(51, 200, -2000f, 5f, 1)]
    [InlineData(52, 300, 0f, -600f, 1)]
    [InlineData(53, 150, 3000f, 900f, 2)]
    [InlineData(54, 250, 1200f, 8f, 3)]
    [InlineData(55, 100, 20f, 200f, 4)]
    public void A_crowd_keeps_its_cells_when_a_few_enemies_fly_far_off(int seed, int count, float farX, float farY, int far)
    {
        var random = new RandomSource(seed);
        var enemies = Crowd(random, count, new Vector2(-45f, -1f), new Vector2(45f, 16f));
        // The far ones stand among the crowd's indices, every second one on the other side.
        for (var k = 0; k < far; k++)
        {
            var at = new Vector3(k % 2 == 0 ? farX : -farX, farY, 0f) + new Vector3(random.Range(-3f, 3f), random.Range(-3f, 3f), 0f);
            enemies[(k + 1) * count / (far + 1)].Transform.Position = at;
        }
        Enemy.BeginHitPass();
        var grid = new EnemyGrid();
        grid.Build(enemies);
        Assert.InRange(grid.LooseCount, 0, far);
        for (var q = 0; q < 1000; q++)
        {
            var radius = q % 7 == 0 ? random.Range(0f, 2f) : 0f;
            var aim = enemies[q % count].Transform.Position;
            var point = q % 2 == 0
                ? new Vector2(aim.X + random.Range(-2f, 2f), aim.Y + random.Range(-2f, 2f))
                : new Vector2(random.Range(-50f, 50f), random.Range(-6f, 22f));
            Assert.Equal(Reference(enemies, point, radius), grid.Near(point, radius));
        }
    }

    // Enemies of the base test, their hit points on their own objects, with radii up to the crowd's largest, spread
    // over the box from low to high.
    private static List<Enemy> Crowd(RandomSource random, int count, Vector2 low, Vector2 high)
    {
        var enemies = new List<Enemy>();
        for (var i = 0; i < count; i++)
        {
            var e = new GameObject("e" + i).AddComponent<Enemy>();
            e.enemyPoint = e.Transform;
            e.enemyCollisionRadius = random.Range(0.2f, 1.65f);
            e.Transform.Position = new Vector3(random.Range(low.X, high.X), random.Range(low.Y, high.Y), 0f);
            enemies.Add(e);
        }
        return enemies;
    }

    // The side of the cell a coordinate lies in: its low edge (side 0) or its high edge (side 1).
    private static float Edge(float v, int side) => (MathF.Floor(v / EnemyGrid.CellSize) + side) * EnemyGrid.CellSize;

    private static float Reach(List<Enemy> enemies, float radius)
    {
        var largest = 0f;
        foreach (var e in enemies) largest = MathF.Max(largest, e.enemyCollisionRadius);
        return largest + radius + Enemy.PassPointSlack;
    }

    // What a query hands back, worked out from every enemy's own point: the enemies of the square's cells, or all of
    // them when the square spans more than twice their number of cells, that lie within their radius, the query's,
    // the slack and the filter's margin of the point.
    private static List<int> Reference(List<Enemy> enemies, Vector2 point, float radius)
    {
        var reach = Reach(enemies, radius);
        int Cell(float v) => (int)MathF.Floor(v / EnemyGrid.CellSize);
        int x0 = Cell(point.X - reach), x1 = Cell(point.X + reach), y0 = Cell(point.Y - reach), y1 = Cell(point.Y + reach);
        var all = (long)(x1 - x0 + 1) * (y1 - y0 + 1) > enemies.Count * 2L;
        var near = new List<int>();
        for (var i = enemies.Count - 1; i >= 0; i--)
        {
            var p = enemies[i].Transform.Position;
            var at = new Vector2(p.X, p.Y);
            int x = Cell(at.X), y = Cell(at.Y);
            if (!all && (x < x0 || x > x1 || y < y0 || y > y1)) continue;
            var keep = enemies[i].enemyCollisionRadius + radius + Enemy.PassPointSlack + EnemyGrid.FiledPointMargin;
            if (Vector2.DistanceSquared(point, at) < keep * keep) near.Add(i);
        }
        return near;
    }

    private static Transform Child(Transform parent, Vector3 local)
    {
        var t = new GameObject("point").Transform;
        t.SetParent(parent, false);
        t.LocalPosition = local;
        return t;
    }

    private static void Check(EnemyGrid grid, List<Enemy> enemies, RandomSource random, float spread = 60f)
    {
        for (var q = 0; q < 500; q++)
        {
            // Most points lie among the enemies; with a wide spread, some at an enemy far out.
            var point = spread > 60f && q % 2 == 0 && enemies[q % enemies.Count] is { } aim && !aim.isDestroyed
                ? new Vector2(aim.Transform.Position.X, aim.Transform.Position.Y) + new Vector2(random.Range(-3f, 3f), random.Range(-3f, 3f))
                : new Vector2(random.Range(-65f, 65f), random.Range(-8f, 24f));
            var radius = q % 10 == 0 ? random.Range(0f, 12f) : 0f;
            var near = grid.Near(point, radius);
            for (var k = 1; k < near.Count; k++) Assert.True(near[k - 1] > near[k]);
            for (var i = 0; i < enemies.Count; i++)
            {
                var e = enemies[i];
                if (e == null || e.isDestroyed || !e.CheckCollision(point, radius)) continue;
                Assert.Contains(i, near);
                Assert.True(e.MayTouch(point, radius));
            }
        }
    }

    [Theory]
    [InlineData(4, 600, 0.5f)]
    [InlineData(5, 40, 30f)]
    [InlineData(6, 200, 0f)]
    public void Every_enemy_shot_within_reach_is_handed_back_in_list_order(int seed, int count, float squaredReach)
    {
        var random = new RandomSource(seed);
        var bullets = new List<Bullet>();
        for (var i = 0; i < count; i++)
        {
            var b = new GameObject("b" + i).AddComponent<Bullet>();
            b.Transform.Position = new Vector3(random.Range(-50f, 50f), random.Range(-5f, 20f), i % 9 == 4 ? random.Range(-1f, 1f) : 0f);
            bullets.Add(b);
        }
        bullets.Add(null!);
        var grid = new ShotGrid();
        for (var q = 0; q < 400; q++)
        {
            // Half-way, the list grows: the grid files the new bullet before it answers.
            if (q == 200)
            {
                var late = new GameObject("late").AddComponent<Bullet>();
                late.Transform.Position = new Vector3(1f, 1f, 0f);
                bullets.Add(late);
            }
            var at = q == 201 ? new Vector3(1.2f, 1f, 0f) : new Vector3(random.Range(-55f, 55f), random.Range(-8f, 24f), 0f);
            var near = grid.Near(bullets, at, squaredReach);
            for (var k = 1; k < near.Count; k++) Assert.True(near[k - 1] < near[k]);
            for (var i = 0; i < bullets.Count; i++)
            {
                var b = bullets[i];
                if (b != null && Vector3.DistanceSquared(at, b.Transform.Position) < squaredReach) Assert.Contains(i, near);
            }
        }
    }

    [Theory]
    [InlineData(7, 30, false)]
    [InlineData(8, 200, false)]
    [InlineData(9, 12, true)]
    public void Every_enemy_missile_whose_reach_holds_a_point_is_handed_back_in_list_order(int seed, int count, bool odd)
    {
        var random = new RandomSource(seed);
        var missiles = new List<EnemyMissile>();
        for (var i = 0; i < count; i++)
        {
            var m = new GameObject("m" + i).AddComponent<EnemyMissile>();
            m.radiusSQ = i % 5 == 0 ? random.Range(0f, 40f) : random.Range(0f, 2f);
            m.Transform.Position = new Vector3(random.Range(-40f, 40f), random.Range(-5f, 20f), i % 7 == 3 ? random.Range(-1f, 1f) : 0f);
            // Points and reaches that are no plain figures, and ones far out where a cell is coarse.
            if (odd && i == 4) m.radiusSQ = float.NaN;
            if (odd && i == 6) m.radiusSQ = -1f;
            if (odd && i == 8) m.Transform.Position = new Vector3(3e7f, -2e7f, 0f);
            if (odd && i == 10) m.radiusSQ = float.PositiveInfinity;
            if (i % 11 == 2) m.hasHit = true;
            missiles.Add(m);
        }
        var points = new MissilePoints();
        for (var round = 0; round < 4; round++)
        {
            // Between rounds some missiles move, one changes its reach, one hits: taken again, they are met where they are.
            if (round > 0)
            {
                for (var i = round; i < count; i += 4) missiles[i].Transform.Position += new Vector3(random.Range(-6f, 6f), random.Range(-3f, 3f), 0f);
                missiles[(round * 5) % count].radiusSQ = random.Range(0.5f, 9f);
                if (round == 3) missiles[1].hasHit = true;
                points.MarkDirty();
            }
            // Round 2 takes them again with nothing changed.
            if (round == 2) points.MarkDirty();
            var open = points.Prepare(missiles);
            for (var q = 0; q < 1500; q++)
            {
                var at = q % 100 == 7 ? new Vector3(3e7f + random.Range(-3f, 3f), -2e7f, 0f)
                    : q % 3 == 0 && open > 0 ? NearOne(points, missiles, open, random)
                    : new Vector3(random.Range(-50f, 50f), random.Range(-10f, 25f), 0f);
                var near = points.Near(at).ToArray();
                for (var c = 1; c < near.Length; c++) Assert.True(near[c - 1] < near[c]);
                for (var k = 0; k < open; k++)
                    if (points.Within(k, at, out _)) Assert.Contains(k, near);
            }
        }
    }

    // Taken again after a change, every open missile stands where its transform puts it now: moved itself, carried
    // by a moving parent, or replaced by a new missile or one that stood elsewhere in the list.
    [Theory]
    [InlineData(16)]
    [InlineData(17)]
    public void Missiles_taken_again_stand_where_they_are_now(int seed)
    {
        var random = new RandomSource(seed);
        var carrier = new GameObject("carrier").Transform;
        var missiles = new List<EnemyMissile>();
        EnemyMissile NewMissile(int i)
        {
            var m = new GameObject("m" + i).AddComponent<EnemyMissile>();
            m.radiusSQ = random.Range(0.2f, 2f);
            if (i % 4 == 1) m.Transform.SetParent(carrier, false);
            m.Transform.LocalPosition = new Vector3(random.Range(-20f, 20f), random.Range(-5f, 20f), 0f);
            return m;
        }
        for (var i = 0; i < 24; i++) missiles.Add(NewMissile(i));
        var points = new MissilePoints();
        for (var round = 0; round < 6; round++)
        {
            if (round % 3 == 1) carrier.Position += new Vector3(random.Range(-3f, 3f), random.Range(-3f, 3f), 0f);
            if (round == 2) missiles[7] = NewMissile(100);
            // Two missiles that have not moved change places in the list.
            if (round == 5) (missiles[3], missiles[10]) = (missiles[10], missiles[3]);
            if (round == 4) missiles[5].Transform.LocalPosition += new Vector3(1.5f, 0f, 0f);
            points.MarkDirty();
            var open = points.Prepare(missiles);
            Assert.Equal(missiles.Count, open);
            for (var k = 0; k < open; k++)
            {
                points.Within(k, Vector3.Zero, out var at);
                Assert.Equal(missiles[points.Index(k)].Transform.Position, at);
            }
        }
    }

    // A point just inside or just outside one open missile's reach.
    private static Vector3 NearOne(MissilePoints points, List<EnemyMissile> missiles, int open, RandomSource random)
    {
        var m = missiles[points.Index(random.Range(0, open))];
        var r = MathF.Sqrt(MathF.Max(0f, m.radiusSQ)) * random.Range(0.98f, 1.02f);
        var a = random.Range(0f, MathF.PI * 2f);
        var p = m.Transform.Position;
        return new Vector3(p.X + r * MathF.Cos(a), p.Y + r * MathF.Sin(a), 0f);
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void Filing_and_queries_of_the_grids_allocate_nothing_once_warmed_up()
    {
        var random = new RandomSource(11);
        var enemies = new List<Enemy>();
        for (var i = 0; i < 120; i++)
        {
            var e = new GameObject("e" + i).AddComponent<Enemy>();
            e.enemyPoint = e.Transform;
            e.enemyCollisionRadius = random.Range(0.3f, 2f);
            e.Transform.Position = new Vector3(random.Range(-40f, 40f), random.Range(-5f, 20f), 0f);
            // Every tenth rides on the one before it.
            if (i % 10 == 9) e.Transform.SetParent(enemies[i - 1].Transform, true);
            enemies.Add(e);
        }
        var missiles = new List<EnemyMissile>();
        for (var i = 0; i < 20; i++)
        {
            var m = new GameObject("m" + i).AddComponent<EnemyMissile>();
            m.radiusSQ = random.Range(0.2f, 2f);
            m.Transform.Position = new Vector3(random.Range(-40f, 40f), random.Range(-5f, 20f), 0f);
            missiles.Add(m);
        }
        var grid = new EnemyGrid();
        var points = new MissilePoints();
        var sum = 0;
        void Round()
        {
            Enemy.BeginHitPass();
            grid.Build(enemies);
            for (var q = 0; q < 200; q++)
            {
                var at = new Vector3(random.Range(-45f, 45f), random.Range(-8f, 24f), 0f);
                sum += grid.Near(new Vector2(at.X, at.Y), 0.1f).Count;
                var moved = q % 20;
                enemies[moved * 5].Transform.Position += new Vector3(0.3f, 0f, 0f);
                grid.Moved(moved * 5);
                grid.Prepare(enemies);
                points.MarkDirty();
                if (q % 7 == 0) missiles[q % 20].Transform.Position += new Vector3(0f, 0.2f, 0f);
                points.Prepare(missiles);
                sum += points.Near(at).Length;
            }
        }
        Round();
        AllocationRuns.Of(() =>
        {
            Round();
            Round();
        }).AssertClean();
        Assert.True(sum > 0);
    }
}
