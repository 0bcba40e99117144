using System.Numerics;
using Engine;
using Game.Enemies;
using Game.Foundation;
using Game.Player;

namespace Game.Tests.Player;

/// <summary>
/// A kill the player-bullet step tells the grid of is taken in without looking at every enemy only when nothing
/// else changed; whatever else happened with it, the grid answers every query as one built afresh.
/// </summary>
[Collection("Game")]
public sealed class EnemyGridKillTests : IDisposable
{
    public EnemyGridKillTests()
    {
        ResetRegistry.ResetAll();
        Runtime.Initialize();
    }

    public void Dispose() => ResetRegistry.ResetAll();

    /// <summary>What happens beside the kill before the next query.</summary>
    public enum Beside
    {
        Nothing,
        KilledWidened,
        AnotherForgotten,
        AnotherWidened,
        AnothersPointSwapped,
        AnotherMarkedDestroyed,
        AnotherDestroyedAtOnce,
        SlotReplaced,
        SecondKill,
        AnotherMovedUnreported,
    }

    private const int Count = 40;

    [Theory]
    [InlineData(Beside.Nothing, true)]
    [InlineData(Beside.KilledWidened, true)]
    [InlineData(Beside.AnotherForgotten, true)]
    [InlineData(Beside.AnotherWidened, false)]
    [InlineData(Beside.AnothersPointSwapped, false)]
    [InlineData(Beside.AnotherMarkedDestroyed, false)]
    [InlineData(Beside.AnotherDestroyedAtOnce, false)]
    [InlineData(Beside.SlotReplaced, false)]
    [InlineData(Beside.SecondKill, false)]
    [InlineData(Beside.AnotherMovedUnreported, false)]
    public void A_kill_told_of_leaves_the_grid_as_one_built_afresh(Beside beside, bool alone)
    {
        var random = new RandomSource(7);
        var enemies = new List<Enemy>();
        var others = new Transform[Count];
        for (var i = 0; i < Count; i++)
        {
            var go = new GameObject("e" + i);
            var e = go.AddComponent<Enemy>();
            // The hit point is an object of its own under the enemy, which may be destroyed alone.
            var point = new GameObject("point" + i).Transform;
            point.SetParent(go.Transform, false);
            e.enemyPoint = point;
            // The first is the widest: its kill narrows the reach of every query.
            e.enemyCollisionRadius = i == 0 ? 4f : random.Range(0.3f, 1.5f);
            go.Transform.Position = new Vector3(random.Range(-10f, 10f), random.Range(-5f, 5f), 0f);
            others[i] = new GameObject("beside" + i).Transform;
            others[i].SetParent(go.Transform, false);
            others[i].LocalPosition = new Vector3(2.5f, 0f, 0f);
            enemies.Add(e);
        }
        // Enemies to put in the list later, made (their radius and point written) before the grid first matches it.
        var spare = new Enemy[6];
        for (var r = 0; r < spare.Length; r++)
        {
            spare[r] = new GameObject("new" + r).AddComponent<Enemy>();
            spare[r].enemyPoint = spare[r].Transform;
            spare[r].enemyCollisionRadius = 1f;
            spare[r].Transform.Position = new Vector3(random.Range(-10f, 10f), random.Range(-5f, 5f), 0f);
        }
        Enemy.BeginHitPass();
        var grid = new EnemyGrid();
        grid.Build(enemies);
        for (var round = 0; round < 6; round++)
        {
            var k = round == 0 ? 0 : Live(enemies, random, -1);
            // As the step does it: the enemy is marked destroyed, forgotten, a new pass begins and the grid is told.
            enemies[k].isDestroyed = true;
            enemies[k].ForgetPassPoint();
            Enemy.BeginHitPass();
            grid.Killed(k);
            var j = Live(enemies, random, k);
            var other = enemies[j];
            switch (beside)
            {
                case Beside.KilledWidened:
                    enemies[k].enemyCollisionRadius = 6f;
                    break;
                case Beside.AnotherForgotten:
                    other.ForgetPassPoint();
                    break;
                case Beside.AnotherWidened:
                    other.enemyCollisionRadius = 3f;
                    break;
                case Beside.AnothersPointSwapped:
                    other.enemyPoint = others[j];
                    break;
                case Beside.AnotherMarkedDestroyed:
                    other.isDestroyed = true;
                    break;
                case Beside.AnotherDestroyedAtOnce:
                    EngineObject.DestroyImmediate(other.enemyPoint!.GameObject);
                    break;
                case Beside.SlotReplaced:
                    enemies[j] = spare[round];
                    break;
                case Beside.SecondKill:
                    other.isDestroyed = true;
                    other.ForgetPassPoint();
                    Enemy.BeginHitPass();
                    grid.Killed(j);
                    break;
                case Beside.AnotherMovedUnreported:
                    other.Transform.Position += new Vector3(0.75f, 0f, 0f);
                    break;
            }
            var (walks, builds) = (grid.Walks, grid.Builds);
            grid.Prepare(enemies);
            Assert.Equal(alone, grid.Walks == walks && grid.Builds == builds);
            var built = new EnemyGrid();
            built.Build(enemies);
            for (var q = 0; q < 200; q++)
            {
                var point = new Vector2(random.Range(-13f, 13f), random.Range(-7f, 7f));
                var radius = q % 4 == 0 ? random.Range(0f, 1f) : 0f;
                var near = grid.Near(point, radius).ToArray();
                Assert.Equal(built.Near(point, radius), near);
            }
        }
    }

    // A live enemy other than the one at except.
    private static int Live(List<Enemy> enemies, RandomSource random, int except)
    {
        var i = random.Range(0, enemies.Count);
        while (i == except || enemies[i] is not { isDestroyed: false } e || !EngineObject.IsAlive(e.enemyPoint)) i = (i + 1) % enemies.Count;
        return i;
    }
}
