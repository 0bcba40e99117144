using System.Numerics;
using System.Runtime.InteropServices;
using Game.Enemies;

namespace Game.Player;

/// <summary>
/// A uniform grid over the live enemies for the player-bullet step: it only narrows which enemies a bullet is
/// tested against, and hands them back in the step's own order (from the last index of the enemy list to the
/// first). Enemies whose kind replaces the point-and-radius test are always handed back. The grid is rebuilt
/// whenever the list may have changed (another length, or other enemies in it); an enemy that a hit may have pushed
/// back is filed again at the next query, and so is every enemy it carried along; after a kill, or a change of any
/// hit point that nobody reported (see <see cref="SeenAll"/>), the enemies that went leave their cells in place once
/// every other enemy is found as it was filed, so a moved or removed enemy is never missed and every query hands
/// back what a build would.
/// </summary>
public sealed partial class EnemyGrid
{
    /// <summary>The side of a cell (world units): about a bullet's square of reach, so that in a dense crowd a query
    /// walks few enemies that lie beyond it.</summary>
    public const float CellSize = 2f;

    private readonly List<int> always = new();
    private readonly List<int> candidates = new();
    private readonly List<int> moved = new();
    // Enemies hanging under something outside themselves (another enemy may carry them): their hit points are
    // checked again after a hit moved an enemy, and the ones that went are filed again.
    private readonly List<int> riders = new();
    // The live enemies with a hit point, gathered by a build before it files them.
    private readonly List<int> pending = new();
    // Which enemies carry a rider (its hit point hangs under their object), found through each enemy's transform.
    private bool[] carries = [];
    private readonly Dictionary<Engine.Transform, int> byTransform = new(ReferenceEqualityComparer.Instance);
    // The hit pass and the list length of the last build.
    private int builtPass;
    private int builtCount;
    private float largestReach;

    /// <summary>A grid with room for <paramref name="enemies"/> enemies made now, so that the first builds of a
    /// battle, and the lists they fill, grow nothing in play.</summary>
    public EnemyGrid(int enemies = 0)
    {
        if (enemies <= 0) return;
        Grow(enemies);
        always.EnsureCapacity(enemies);
        candidates.EnsureCapacity(enemies);
        moved.EnsureCapacity(enemies);
        riders.EnsureCapacity(enemies);
        pending.EnsureCapacity(enemies);
        byTransform.EnsureCapacity(enemies);
    }

    /// <summary>Whether the grid must be rebuilt before its next query.</summary>
    public bool Dirty { get; private set; } = true;

    /// <summary>The next query rebuilds the grid from the list.</summary>
    public void MarkDirty() => Dirty = true;

    /// <summary>The enemy at <paramref name="index"/> may have moved: it is filed again from its hit point before the next query.</summary>
    public void Moved(int index) => moved.Add(index);

    /// <summary>Whether the enemy at <paramref name="index"/> is filed, with <paramref name="radius"/> to the bit.</summary>
    public bool FiledWith(int index, float radius) =>
        (uint)index < (uint)slot.Length && slot[index] != None
        && BitConverter.SingleToInt32Bits(filed[index].Radius) == BitConverter.SingleToInt32Bits(radius);

    // The watch clock up to which every change of a hit point's chain is taken in (or waits among the moved): a
    // later change nobody reported makes the next query look at every enemy again.
    private long seen = -1;

    /// <summary>Whether every change of the enemies' hit points so far is taken in or reported.</summary>
    public bool SeenAll => Engine.Transform.LastChangeIn(Enemy.PointWatch) <= seen;

    /// <summary>
    /// Every change of the enemies' hit points so far is taken in or reported: the caller saw all of them before a
    /// change of its own, which it reports with <see cref="Moved"/>.
    /// </summary>
    public void SeenNow() => seen = Engine.Transform.WatchClock;

    /// <summary>
    /// Makes the grid match <paramref name="enemies"/> for a query: rebuilt when marked or the list's length changed;
    /// otherwise the enemies reported moved are filed again, and when a new hit pass began (a kill) or a hit point
    /// changed that nobody reported, every enemy is looked at again.
    /// </summary>
    public void Prepare(List<Enemy> enemies)
    {
        if (Dirty || builtCount != enemies.Count) Build(enemies);
        else
        {
            RefileMoved(enemies);
            // A kill began a new pass, or something moved a hit point unreported: the killed enemy alone leaves its
            // cell when nothing else can have changed; else the enemies that went leave their cells in place, unless
            // the list or any other enemy's hit point changed, which only a build takes in.
            if ((builtPass != Enemy.HitPass || !SeenAll) && !TakeKill(enemies) && !DropGone(enemies)) Build(enemies);
        }
        NoteFiledAsTheyStand(enemies);
    }

    private void RefileMoved(List<Enemy> enemies)
    {
        if (moved.Count == 0) return;
        var carried = false;
        for (var k = 0; k < moved.Count; k++)
        {
            Refile(enemies, moved[k]);
            carried |= carries[moved[k]];
        }
        moved.Clear();
        if (!carried) return;
        for (var k = 0; k < riders.Count; k++)
        {
            var i = riders[k];
            var e = enemies[i];
            var point = default(Vector2);
            var has = e is not null && !e.isDestroyed && e.TryGetPassPoint(out point, out _);
            if (has) reads[i] = e!.PassPointReads;
            if (has == IsFiled(i) && (!has || point == filed[i].Point)) continue;
            Refile(enemies, i);
        }
    }

    private void MarkCarriers(List<Enemy> enemies)
    {
        byTransform.Clear();
        for (var i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (e is not null && !e.isDestroyed) byTransform.TryAdd(e.Transform, i);
        }
        for (var k = 0; k < riders.Count; k++)
        {
            var r = riders[k];
            for (var t = enemies[r].enemyPoint; t is not null; t = t.Parent)
                if (byTransform.TryGetValue(t, out var j) && j != r) carries[j] = true;
        }
        byTransform.Clear();
    }

    // Whether the enemy's hit point hangs under anything but the enemy's own object, which only its own hits move.
    private static bool IsRider(Enemy e)
    {
        var own = e.Transform;
        for (var t = e.enemyPoint; t is not null; t = t.Parent)
            if (ReferenceEquals(t, own)) return own.Parent is not null;
        return true;
    }

    private void Refile(List<Enemy> enemies, int i)
    {
        var e = enemies[i];
        if (e is null || e.isDestroyed)
        {
            UnfileCell(i);
            return;
        }
        var has = e.TryGetPassPoint(out var point, out _);
        reads[i] = e.PassPointReads;
        // A push mostly leaves an enemy in its cell: only its entry changes.
        if (has && IsFiled(i) && Cell(point.X) == filed[i].X && Cell(point.Y) == filed[i].Y)
        {
            largestReach = MathF.Max(largestReach, e.enemyCollisionRadius);
            Restate(i, point, e.enemyCollisionRadius);
            return;
        }
        UnfileCell(i);
        if (has) File(i, e, point);
    }

    private void File(int i, Enemy e, Vector2 point)
    {
        largestReach = MathF.Max(largestReach, e.enemyCollisionRadius);
        filed[i].Radius = e.enemyCollisionRadius;
        FileCell(i, point);
    }

    private void Grow(int size)
    {
        carries = new bool[size];
        builtOf = new Enemy?[size];
        reads = new int[size];
        GrowCells(size);
    }

    /// <summary>Files every live enemy of <paramref name="enemies"/> by its hit point.</summary>
    public void Build(List<Enemy> enemies)
    {
        always.Clear();
        moved.Clear();
        riders.Clear();
        pending.Clear();
        largestReach = 0f;
        var n = enemies.Count;
        if (filed.Length < n) Grow(Math.Max(n, filed.Length * 2));
        Array.Clear(carries);
        // The points first, for the box of cells they fill; then the filing, in the list's order.
        int x0 = int.MaxValue, x1 = int.MinValue, y0 = int.MaxValue, y1 = int.MinValue;
        for (var i = 0; i < n; i++)
        {
            FetchAhead.Enemies(enemies, i);
            var e = enemies[i];
            // Mostly the same enemy as at the last build: the store, with its type check, is left out.
            if (!ReferenceEquals(builtOf[i], e)) builtOf[i] = e;
            if (e is null || e.isDestroyed) continue;
            var has = e.TryGetPassPoint(out var point, out var kept);
            reads[i] = e.PassPointReads;
            if (!has)
            {
                if (!kept) always.Add(i);
                continue;
            }
            filed[i].Point = point;
            pending.Add(i);
            int x = Cell(point.X), y = Cell(point.Y);
            x0 = Math.Min(x0, x);
            x1 = Math.Max(x1, x);
            y0 = Math.Min(y0, y);
            y1 = Math.Max(y1, y);
        }
        if (pending.Count == 0) x0 = x1 = y0 = y1 = 0;
        if ((long)y1 - y0 + 1 > MaxCellsPerSide || ((long)x1 - x0 + 1) * ((long)y1 - y0 + 1) > MaxCells) PlaceBox(ref x0, ref x1, ref y0, ref y1);
        ClearCells(x0, x1, y0, y1, n);
        for (var k = 0; k < pending.Count; k++)
        {
            var i = pending[k];
            var e = enemies[i];
            largestReach = MathF.Max(largestReach, e.enemyCollisionRadius);
            filed[i].Radius = e.enemyCollisionRadius;
            if (IsRider(e)) riders.Add(i);
        }
        FileAll(pending);
        if (riders.Count > 0) MarkCarriers(enemies);
        // The enemies of the list are kept only while needed: a build for a shorter list lets go of the rest.
        if (n < builtCount) Array.Clear(builtOf, n, builtCount - n);
        builtCount = enemies.Count;
        Matched(enemies);
        Dirty = false;
        Builds++;
    }

    /// <summary>
    /// Extra reach (world units) of the filter by filed point, beyond the quick test's: the filter reads only the
    /// grid's own arrays, and the enemy's quick test, which reads its hit point as it is now, decides after it.
    /// </summary>
    public const float FiledPointMargin = 1f;

    // The filter by filed point: a gathered index whose filed point lies clearly beyond the reach of the quick test
    // is left out, so that the step touches only the enemies near the point; every index whose reach or distance is
    // no plain figure stays.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool Keeps(Vector2 at, float atRadius, Vector2 point, float radius, float margin)
    {
        var reach = atRadius + radius + Enemy.PassPointSlack + margin;
        return !(Vector2.DistanceSquared(point, at) >= reach * reach && float.IsFinite(reach));
    }

    // The same filter worked out whole, without a branch between its two parts.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool KeepsWithoutBranch(Vector2 at, float atRadius, Vector2 point, float radius, float margin)
    {
        var reach = atRadius + radius + Enemy.PassPointSlack + margin;
        return !((Vector2.DistanceSquared(point, at) >= reach * reach) & float.IsFinite(reach));
    }

    /// <summary>Whether the last query left out the enemies their own quick test refuses.</summary>
    public bool Standing { get; private set; }

    /// <summary>
    /// The indices of the enemies a point with <paramref name="radius"/> may touch, from the highest index to the
    /// lowest; the list is reused by the next query. With <paramref name="standingFor"/>, while
    /// <see cref="FiledAsTheyStand"/> holds for it (see <see cref="Standing"/>), an enemy whose entry lies beyond the
    /// reach of its own quick test is left out: that test, reading the same point and radius, would refuse it.
    /// </summary>
    public List<int> Near(Vector2 point, float radius, List<Enemy>? standingFor = null)
    {
        var reach = largestReach + radius + Enemy.PassPointSlack;
        Standing = false;
        // Most bullets fly where no enemy is: a square wholly beyond the box is told from its point and reach alone.
        if (always.Count == 0 && MissesAll(point, reach))
        {
            candidates.Clear();
            return candidates;
        }
        Standing = standingFor is not null && FiledAsTheyStand(standingFor);
        var margin = Standing ? 0f : FiledPointMargin;
        // The list is given room for every index first and cut to what was found: the walk writes in place.
        CollectionsMarshal.SetCount(candidates, always.Count + filedCount);
        var span = CollectionsMarshal.AsSpan(candidates);
        always.CopyTo(span);
        var found = always.Count + GatherCells(span[always.Count..], point, reach, radius, margin);
        CollectionsMarshal.SetCount(candidates, found);
        span = span[..found];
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
