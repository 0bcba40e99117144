using System.Numerics;
using Game.Enemies;

namespace Game.Player;

/// <summary>
/// A uniform grid over the live enemies for the player-bullet step: it only narrows which enemies a bullet is
/// tested against, and hands them back in the step's own order (from the last index of the enemy list to the
/// first). Enemies whose kind replaces the point-and-radius test are always handed back. The grid is rebuilt
/// whenever the list may have changed (after any hit), so a pushed-back or removed enemy is never missed.
/// </summary>
public sealed class EnemyGrid
{
    /// <summary>The side of a cell (world units).</summary>
    public const float CellSize = 4f;

    private readonly Dictionary<long, List<int>> cells = new();
    private readonly List<List<int>> usedCells = new();
    private readonly Stack<List<int>> spare = new();
    private readonly List<int> always = new();
    private readonly List<int> candidates = new();
    private float largestReach;

    /// <summary>Whether the grid must be rebuilt before its next query.</summary>
    public bool Dirty { get; private set; } = true;

    /// <summary>The next query rebuilds the grid from the list.</summary>
    public void MarkDirty() => Dirty = true;

    /// <summary>Files every live enemy of <paramref name="enemies"/> by its hit point.</summary>
    public void Build(List<Enemy> enemies)
    {
        foreach (var list in usedCells)
        {
            list.Clear();
            spare.Push(list);
        }
        usedCells.Clear();
        cells.Clear();
        always.Clear();
        largestReach = 0f;
        for (var i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (e is null || e.isDestroyed) continue;
            if (!e.TryGetPassPoint(out var point, out var filed))
            {
                if (!filed) always.Add(i);
                continue;
            }
            largestReach = MathF.Max(largestReach, e.enemyCollisionRadius);
            var key = Key(Cell(point.X), Cell(point.Y));
            if (!cells.TryGetValue(key, out var list))
            {
                list = spare.Count > 0 ? spare.Pop() : new List<int>();
                cells[key] = list;
                usedCells.Add(list);
            }
            list.Add(i);
        }
        Dirty = false;
    }

    /// <summary>
    /// The indices of the enemies a point with <paramref name="radius"/> may touch, from the highest index to the
    /// lowest; the list is reused by the next query.
    /// </summary>
    public List<int> Near(Vector2 point, float radius)
    {
        candidates.Clear();
        candidates.AddRange(always);
        var reach = largestReach + radius + Enemy.PassPointSlack;
        if (!float.IsFinite(reach) || !float.IsFinite(point.X) || !float.IsFinite(point.Y))
        {
            foreach (var list in usedCells) candidates.AddRange(list);
        }
        else
        {
            int x0 = Cell(point.X - reach), x1 = Cell(point.X + reach), y0 = Cell(point.Y - reach), y1 = Cell(point.Y + reach);
            // A reach wider than the crowd's spread walks every filed enemy instead of every empty cell.
            if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > usedCells.Count * 2L)
            {
                foreach (var list in usedCells) candidates.AddRange(list);
            }
            else
            {
                for (var cx = x0; cx <= x1; cx++)
                    for (var cy = y0; cy <= y1; cy++)
                        if (cells.TryGetValue(Key(cx, cy), out var list)) candidates.AddRange(list);
            }
        }
        if (candidates.Count > 1) candidates.Sort(DescendingOrder.Instance);
        return candidates;
    }

    // One comparer for every sort: a comparison delegate would be wrapped in a new comparer each time.
    private sealed class DescendingOrder : IComparer<int>
    {
        public static readonly DescendingOrder Instance = new();

        public int Compare(int a, int b) => b.CompareTo(a);
    }

    private static int Cell(float v) => (int)MathF.Floor(Math.Clamp(v, -1e8f, 1e8f) / CellSize);

    private static long Key(int x, int y) => ((long)x << 32) | (uint)y;
}
