using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Game.Enemies;

namespace Game.Player;

/// <summary>
/// The enemy missiles as the player-bullet step meets them: the ones that may be met (present, active, not yet hit),
/// in list order, with their world positions and reach, taken once and reused by every bullet until the step
/// reports that something may have moved, switched off or ended a missile (a hit on an enemy, a cancelled enemy
/// shot, a water splash). Between two such events nothing changes a missile, so each bullet sees exactly what it
/// would read from the missiles themselves. After such an event the missiles are taken again only when the list,
/// a missile's hit state or reach, or anything of a missile's transforms or activity changed (see
/// <see cref="Transform.Watch"/>), or anything was destroyed: otherwise a take would find what the last one did.
/// </summary>
public sealed class MissilePoints
{
    private int[] indices = [];
    private Vector3[] points = [];
    private Transform?[] transforms = [];
    private float[] reaches = [];
    private int open;
    private int taken = -1;
    // The pose clock when the missiles were last taken: a missile whose transforms have not changed since stands
    // where it stood then.
    private long takenAt = -1;

    /// <summary>The side of a cell of the reach filter (world units).</summary>
    public const float CellSize = 2f;

    // A missile whose reach spans more cells than this is tested by every query instead.
    private const int MaxCellsPerMissile = 64;

    private readonly GridCells cells;
    private readonly List<int> found;
    private int[] all = [];
    private bool everyQuery;
    // The box around every filed square: a point outside it lies in no missile's reach, so its query ends there.
    private float boxLeft, boxRight, boxBottom, boxTop;
    private bool filedOnce;

    /// <summary>The watch group of the missiles' transforms, and all above them.</summary>
    public const int MissileWatch = 1;

    // What the last take read, beside what it kept: the list's entries, and the numbers that move on with every
    // change of what it read of them.
    private EnemyMissile?[] listed = [];
    private int listedCount = -1;
    private long takenWatch;
    private long takenDestroys;
    private long takenStates;

    /// <summary>Points with room for <paramref name="missiles"/> missiles made now, so that the first missiles of a
    /// battle grow nothing in play.</summary>
    public MissilePoints(int missiles = 0)
    {
        cells = new GridCells(CellSize, Math.Max(GridCells.DefaultRoom, missiles * 2));
        found = new List<int>(missiles);
        if (missiles <= 0) return;
        Grow(missiles);
        all = new int[missiles];
        for (var k = 0; k < all.Length; k++) all[k] = k;
    }

    private void Grow(int size)
    {
        indices = new int[size];
        points = new Vector3[size];
        transforms = new Transform?[size];
        reaches = new float[size];
        listed = new EnemyMissile?[size];
    }

    /// <summary>The next <see cref="Prepare"/> takes the missiles again unless nothing of them changed.</summary>
    public void MarkDirty() => taken = -1;

    /// <summary>The next <see cref="Prepare"/> reads every missile afresh, keeping nothing of the last take.</summary>
    public void Forget()
    {
        taken = -1;
        takenAt = -1;
        listedCount = -1;
        filedOnce = false;
    }

    /// <summary>
    /// Takes the missiles of <paramref name="missiles"/> when marked or when the list's length changed; answers how
    /// many may be met.
    /// </summary>
    public int Prepare(List<EnemyMissile> missiles)
    {
        var n = missiles.Count;
        if (taken == n) return open;
        if (TakenStands(missiles))
        {
            taken = n;
            return open;
        }
        if (indices.Length < n)
        {
            Grow(Math.Max(n, indices.Length * 2));
            filedOnce = false;
            open = 0;
        }
        var before = open;
        var same = true;
        var since = takenAt;
        takenAt = Transform.PoseClock;
        open = 0;
        for (var i = 0; i < n; i++)
        {
            var m = missiles[i];
            listed[i] = m;
            if (!EngineObject.IsAlive(m)) continue;
            // Every missile alive is watched, one switched off or hit as well: it may come back.
            var t = m.Transform;
            t.Watch(MissileWatch);
            if (!m.GameObject.ActiveInHierarchy || m.hasHit) continue;
            var slot = open < before && indices[open] == i;
            var sameTransform = slot && ReferenceEquals(transforms[open], t);
            var kept = sameTransform && since >= 0 && t.UnchangedSince(since);
            var point = kept ? points[open] : t.Position;
            var reach = m.radiusSQ;
            // Most retakes find every missile as it was (a hit on an enemy that carries none): the filing stands, and
            // what is kept of a missile is written again only where it differs.
            same = same && slot && points[open] == point && reaches[open] == reach;
            indices[open] = i;
            if (!kept) points[open] = point;
            if (!sameTransform) transforms[open] = t;
            reaches[open] = reach;
            open++;
        }
        taken = n;
        if (listedCount > n) Array.Clear(listed, n, listedCount - n);
        listedCount = n;
        takenWatch = Transform.WatchClock;
        takenDestroys = EngineObject.Destroys;
        takenStates = EnemyMissile.StateChanges;
        if (!same || open != before || !filedOnce) FileReaches();
        return open;
    }

    // Whether a take now would find what the last one did: the same entries in the list, and nothing of what it read
    // of them changed since.
    private bool TakenStands(List<EnemyMissile> missiles)
    {
        if (listedCount != missiles.Count || Transform.LastChangeIn(MissileWatch) > takenWatch
            || EngineObject.Destroys != takenDestroys || EnemyMissile.StateChanges != takenStates) return false;
        var now = CollectionsMarshal.AsSpan(missiles);
        var then = listed.AsSpan(0, listedCount);
        for (var i = 0; i < now.Length; i++)
            if (!ReferenceEquals(now[i], then[i])) return false;
        return true;
    }

    // Each open missile's reach is filed in the cells a square around it overlaps, a little wider than the reach, so a
    // point outside all of a missile's cells is surely out of its reach. A missile whose reach or place is not a
    // plain finite figure, or spans too many cells, makes every query test every missile.
    private void FileReaches()
    {
        filedOnce = true;
        cells.Clear();
        everyQuery = false;
        boxLeft = boxBottom = float.PositiveInfinity;
        boxRight = boxTop = float.NegativeInfinity;
        for (var k = 0; k < open; k++)
        {
            var reach = reaches[k];
            // Nothing is nearer than 0: a reach of 0 or less, or not a number, meets no point.
            if (!(reach > 0f)) continue;
            var p = points[k];
            if (!float.IsFinite(reach) || !float.IsFinite(p.X) || !float.IsFinite(p.Y))
            {
                everyQuery = true;
                return;
            }
            var r = MathF.Sqrt(reach) * 1.001f + 0.01f + (MathF.Abs(p.X) + MathF.Abs(p.Y)) * 1e-5f;
            if (!cells.FileSquare(k, new Vector2(p.X, p.Y), r, MaxCellsPerMissile))
            {
                everyQuery = true;
                return;
            }
            boxLeft = MathF.Min(boxLeft, p.X - r);
            boxRight = MathF.Max(boxRight, p.X + r);
            boxBottom = MathF.Min(boxBottom, p.Y - r);
            boxTop = MathF.Max(boxTop, p.Y + r);
        }
    }

    /// <summary>
    /// The positions (in the order of <see cref="Index"/>, lowest first) of the missiles whose reach may hold
    /// <paramref name="at"/>; every other open missile is surely out of reach. The span is reused by the next query.
    /// </summary>
    public ReadOnlySpan<int> Near(Vector3 at)
    {
        if (everyQuery || !float.IsFinite(at.X) || !float.IsFinite(at.Y))
        {
            if (all.Length < open)
            {
                all = new int[Math.Max(open, all.Length * 2)];
                for (var k = 0; k < all.Length; k++) all[k] = k;
            }
            return all.AsSpan(0, open);
        }
        found.Clear();
        // A bullet mostly flies far from every missile: outside the box, no reach can hold it.
        if (!(at.X >= boxLeft && at.X <= boxRight && at.Y >= boxBottom && at.Y <= boxTop)) return default;
        cells.GatherPoint(new Vector2(at.X, at.Y), found);
        var span = CollectionsMarshal.AsSpan(found);
        // A cell hands back the last filed first: turned round, lowest first.
        span.Reverse();
        return span;
    }

    /// <summary>The list index of the <paramref name="k"/>-th missile that may be met.</summary>
    public int Index(int k) => indices[k];

    /// <summary>
    /// Whether <paramref name="at"/> lies within the reach (squared distance below its squared radius) of the
    /// <paramref name="k"/>-th missile that may be met; its position comes back in <paramref name="point"/>.
    /// </summary>
    public bool Within(int k, Vector3 at, out Vector3 point)
    {
        point = points[k];
        return Vector3.DistanceSquared(at, point) < reaches[k];
    }
}
