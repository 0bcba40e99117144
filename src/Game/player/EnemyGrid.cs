using System.Numerics;
using System.Runtime.InteropServices;
using Game.Enemies;

namespace Game.Player;

/// <summary>
/// A uniform grid over the live enemies for the player-bullet step: it only narrows which enemies a bullet is
/// tested against, and hands them back in the step's own order (from the last index of the enemy list to the
/// first). Enemies whose kind replaces the point-and-radius test are always handed back. The grid is rebuilt
/// whenever the list may have changed (a new hit pass after a kill, or another length); an enemy that a hit may
/// have pushed back is filed again at the next query, so a moved or removed enemy is never missed.
/// </summary>
public sealed class EnemyGrid
{
    /// <summary>The side of a cell (world units).</summary>
    public const float CellSize = 4f;

    private readonly GridCells cells = new(CellSize);
    private readonly List<int> always = new();
    private readonly List<int> candidates = new();
    private readonly List<int> moved = new();
    // The cell each index is filed in (NotFiled for none), the hit pass and the list length of the last build.
    private long[] filedIn = [];
    private int builtPass;
    private int builtCount;
    private float largestReach;

    private const long NotFiled = long.MinValue;

    /// <summary>Whether the grid must be rebuilt before its next query.</summary>
    public bool Dirty { get; private set; } = true;

    /// <summary>The next query rebuilds the grid from the list.</summary>
    public void MarkDirty() => Dirty = true;

    /// <summary>The enemy at <paramref name="index"/> may have moved: it is filed again from its hit point before the next query.</summary>
    public void Moved(int index) => moved.Add(index);

    /// <summary>
    /// Makes the grid match <paramref name="enemies"/> for a query: rebuilt when marked, when a new hit pass began
    /// (a kill) or the list's length changed; otherwise only the enemies reported moved are filed again.
    /// </summary>
    public void Prepare(List<Enemy> enemies)
    {
        if (Dirty || builtPass != Enemy.HitPass || builtCount != enemies.Count)
        {
            Build(enemies);
            return;
        }
        for (var k = 0; k < moved.Count; k++) Refile(enemies, moved[k]);
        moved.Clear();
    }

    private void Refile(List<Enemy> enemies, int i)
    {
        var old = filedIn[i];
        if (old != NotFiled)
        {
            cells.Unfile(i, old);
            filedIn[i] = NotFiled;
        }
        var e = enemies[i];
        if (e is null || e.isDestroyed || !e.TryGetPassPoint(out var point, out _)) return;
        File(i, e, point);
    }

    private void File(int i, Enemy e, Vector2 point)
    {
        largestReach = MathF.Max(largestReach, e.enemyCollisionRadius);
        filedIn[i] = cells.File(i, point);
    }

    /// <summary>Files every live enemy of <paramref name="enemies"/> by its hit point.</summary>
    public void Build(List<Enemy> enemies)
    {
        cells.Clear();
        always.Clear();
        moved.Clear();
        largestReach = 0f;
        if (filedIn.Length < enemies.Count) filedIn = new long[Math.Max(enemies.Count, filedIn.Length * 2)];
        for (var i = 0; i < enemies.Count; i++)
        {
            filedIn[i] = NotFiled;
            var e = enemies[i];
            if (e is null || e.isDestroyed) continue;
            if (!e.TryGetPassPoint(out var point, out var filed))
            {
                if (!filed) always.Add(i);
                continue;
            }
            File(i, e, point);
        }
        builtPass = Enemy.HitPass;
        builtCount = enemies.Count;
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
        cells.Gather(point, largestReach + radius + Enemy.PassPointSlack, candidates);
        var span = CollectionsMarshal.AsSpan(candidates);
        if (span.Length > 16)
        {
            // The default order sorts without a comparer object (a comparer would cost a delegate a sort).
            candidates.Sort();
            candidates.Reverse();
            return candidates;
        }
        // A query mostly hands back a few indices: an insertion sort puts them highest first in place.
        for (var i = 1; i < span.Length; i++)
        {
            var v = span[i];
            var j = i - 1;
            for (; j >= 0 && span[j] < v; j--) span[j + 1] = span[j];
            span[j + 1] = v;
        }
        return candidates;
    }
}
