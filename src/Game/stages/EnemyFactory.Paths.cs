using Game.Data;
using Game.Enemies;

namespace Game.Stages;

// Chain enemies: the column a chain brush spawns (one enemy at the tail of every path, all with the same queue
// number) and the paths themselves, a spiral or a zigzag around the player, built by the queue when none exist and
// kept for every later chain brush.
public partial class EnemyFactory
{
    /// <summary>The length of one path step (world units).</summary>
    public const float ChainStep = 0.5f;

    /// <summary>The spiral: at most this many steps, ending once this far from the player (world units).</summary>
    public const int SpiralMaxSteps = 300;
    public const float SpiralMaxDistance = 15f;

    /// <summary>How far the spiral starts lie from the player, at most (world units).</summary>
    public const float SpiralStartOffset = 0.1f;

    /// <summary>Below this distance (world units) a point has no direction to the player.</summary>
    public const float NoDirection = 1e-5f;

    /// <summary>The parameters each path kind needs in <c>MoveParams</c>: the spiral's paths and angle, the zigzag's paths, laps and two leg lengths.</summary>
    public const int SpiralParams = 2;
    public const int ZigzagParams = 4;

    /// <summary>The turn of the zigzag's diagonal direction sets, in degrees.</summary>
    public const float ZigzagDiagonal = 45f;

    private static readonly Vector2 Up = new(0f, 1f);
    private static readonly Vector2 Down = new(0f, -1f);
    private static readonly Vector2 Left = new(-1f, 0f);
    private static readonly Vector2 Right = new(1f, 0f);

    /// <summary>
    /// Rebuilds the chain paths for <paramref name="brush"/>: the queue numbers start again, the paths and chains are
    /// emptied, and <c>MoveType</c> 1 builds spiral paths, 2 zigzag paths (others none) around the player. A
    /// <c>MoveParams</c> too short, or a path count outside 1 to 4, builds no paths (logged).
    /// </summary>
    public void InitZumaPath(BattleBrushEnemy.Types.Item brush)
    {
        ArgumentNullException.ThrowIfNull(brush);
        zumaIndex = 0;
        var data = GameSharedData.Instance;
        if (data == null) return;
        data.ZumaPathsPosList.Clear();
        data.ZumaEnemies.Clear();
        var p = PlayerPosition;
        switch (brush.MoveType)
        {
            case 1:
                if (PathParamsRead(brush, SpiralParams, out var spirals)) BuildSpirals(data, brush, p, spirals);
                break;
            case 2:
                if (PathParamsRead(brush, ZigzagParams, out var zigzags)) BuildZigzags(data, brush, p, zigzags);
                break;
        }
    }

    private bool PathParamsRead(BattleBrushEnemy.Types.Item b, int needed, out int paths)
    {
        paths = 0;
        if (b.MoveParams.Count < needed)
        {
            Report("params." + b.Id, $"EnemyFactory: brush {Invariant(b.Id)} \"{b.EnemyNumber}\" field \"MoveParams\" holds {Invariant(b.MoveParams.Count)} values, {Invariant(needed)} needed for move type {Invariant(b.MoveType)}; no chain paths are built");
            return false;
        }
        if (b.TryGetChainCount(out paths)) return true;
        Report("params." + b.Id, $"EnemyFactory: brush {Invariant(b.Id)} \"{b.EnemyNumber}\" field \"MoveParams\" asks for {b.MoveParams[0].ToString(System.Globalization.CultureInfo.InvariantCulture)} paths, 1 to 4 are possible; no chain paths are built");
        return false;
    }

    // Each path winds away from its start beside the player: a step of 0.5 along the direction to the player turned
    // by 180 - MoveParams[1] degrees, at most 300 steps, until 15 from the player. The whole list is reversed after
    // every point it gains, so the finished path runs in from the outermost point over every second point and back
    // out over the others.
    private static void BuildSpirals(GameSharedData data, BattleBrushEnemy.Types.Item b, Vector2 p, int k)
    {
        var random = RandomSource.Shared;
        var r1 = random.Range(-SpiralStartOffset, SpiralStartOffset);
        var r2 = random.Range(-SpiralStartOffset, SpiralStartOffset);
        var o = SpiralStartOffset;
        Vector2[] starts = k switch
        {
            1 => [new(p.X + r1, p.Y + r2)],
            2 => [new(p.X + r1, p.Y + r2), new(p.X - r1, p.Y - r2)],
            3 => [new(p.X, p.Y - o), new(p.X + o, p.Y + o), new(p.X - o, p.Y + o)],
            _ => [new(p.X, p.Y + o), new(p.X, p.Y - o), new(p.X + o, p.Y), new(p.X - o, p.Y)],
        };
        var turn = (180f - b.MoveParams[1]) * Mathx.Deg2Rad;
        var cos = MathF.Cos(turn);
        var sin = MathF.Sin(turn);
        foreach (var start in starts)
        {
            data.ZumaEnemies.Add(new List<Enemy>());
            var path = new List<Vector2> { start };
            var c = start;
            for (var i = 0; i < SpiralMaxSteps; i++)
            {
                var toPlayer = p - c;
                var length = toPlayer.Length();
                var d = length > NoDirection ? toPlayer / length : Vector2.Zero;
                var turned = new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
                c += turned * ChainStep;
                path.Add(c);
                path.Reverse();
                if (Vector2.Distance(c, p) >= SpiralMaxDistance) break;
            }
            data.ZumaPathsPosList.Add(path);
        }
    }

    // Each path starts at the player and runs MoveParams[1] laps of four legs (the last lap without its fourth),
    // MoveParams[2] steps of 0.5 on the odd legs and MoveParams[3] on the even ones; reversed once, so chain
    // enemies enter at the far end.
    private static void BuildZigzags(GameSharedData data, BattleBrushEnemy.Types.Item b, Vector2 p, int k)
    {
        var sets = ZigzagDirections(k);
        var laps = (int)b.MoveParams[1];
        var oddSteps = (int)b.MoveParams[2];
        var evenSteps = (int)b.MoveParams[3];
        foreach (var set in sets)
        {
            data.ZumaEnemies.Add(new List<Enemy>());
            var path = new List<Vector2> { p };
            var c = p;
            for (var lap = 0; lap < laps; lap++)
            {
                for (var leg = 0; leg < 4; leg++)
                {
                    if (leg == 3 && lap == laps - 1) continue;
                    var steps = leg % 2 == 1 ? oddSteps : evenSteps;
                    for (var s = 0; s < steps; s++)
                    {
                        c += set[leg] * ChainStep;
                        path.Add(c);
                    }
                }
            }
            path.Reverse();
            data.ZumaPathsPosList.Add(path);
        }
    }

    private static Vector2[][] ZigzagDirections(int k)
    {
        Vector2[] a = [Up, Left, Up, Right];
        Vector2[] b = [Down, Left, Down, Right];
        Vector2[] c = [Left, Up, Left, Down];
        Vector2[] d = [Right, Up, Right, Down];
        switch (k)
        {
            case 1:
            {
                var q = RandomSource.Shared.Range(0, 360);
                return [Rotate(a, q)];
            }
            case 2:
            {
                var q = RandomSource.Shared.Range(0, 360);
                return [Rotate(a, q), Rotate(b, q)];
            }
            case 3:
                return [a, Rotate(c, ZigzagDiagonal), Rotate(d, -ZigzagDiagonal)];
            default:
                return [Rotate(a, ZigzagDiagonal), Rotate(b, ZigzagDiagonal), Rotate(c, ZigzagDiagonal), Rotate(d, ZigzagDiagonal)];
        }
    }

    // The directions turned counter-clockwise by the angle in degrees.
    private static Vector2[] Rotate(Vector2[] set, float degrees)
    {
        var r = degrees * Mathx.Deg2Rad;
        var cos = MathF.Cos(r);
        var sin = MathF.Sin(r);
        return set.Select(v => new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos)).ToArray();
    }

    // One column of chain enemies: for each path an enemy of the brush's name at the path's entry, on the chain
    // layer, with the column's queue number, levelled from the brush and appended to its chain. The last enemy is
    // the step's enemy. Paths the brush asks for beyond those that exist are skipped (logged once).
    private Enemy? ChainColumn(BattleBrushEnemy.Types.Item b)
    {
        if (!b.TryGetChainCount(out var columns))
        {
            Report("column." + b.Id, $"EnemyFactory: brush {Invariant(b.Id)} \"{b.EnemyNumber}\" field \"MoveParams\" gives no path count of 1 to 4; its steps spawn no chain enemies");
            return null;
        }
        var data = GameSharedData.Instance;
        if (data == null) return null;
        var paths = data.ZumaPathsPosList;
        Enemy? last = null;
        for (var index = 0; index < columns; index++)
        {
            if (index >= paths.Count || paths[index] == null || paths[index].Count == 0)
            {
                Report("surplus." + b.Id, $"EnemyFactory: brush {Invariant(b.Id)} \"{b.EnemyNumber}\" field \"MoveParams\" asks for {Invariant(columns)} chain paths, {Invariant(paths.Count)} exist; the others are skipped");
                break;
            }
            var e = Spawn(b, b.EnemyName);
            if (e == null) break;
            e.GameObject.SetLayer(EnemiesTemplates.ZumaEnemyLayer, false);
            e.ZumaPathPosIndex = 0;
            e.ZumaQueneIndex = zumaIndex;
            e.zumaPathIndex = index;
            var entry = paths[index][0];
            e.Transform.SetWorldPosition(entry.X, entry.Y);
            e.SetEnemyLevel(1, b.EnemyName, b.Id);
            while (data.ZumaEnemies.Count <= index) data.ZumaEnemies.Add(new List<Enemy>());
            data.ZumaEnemies[index].Add(e);
            last = e;
        }
        if (last != null) zumaIndex += 1;
        return last;
    }
}
