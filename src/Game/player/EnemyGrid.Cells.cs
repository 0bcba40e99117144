using System.Numerics;
using System.Runtime.CompilerServices;

namespace Game.Player;

// The grid's cells: a plain table over the box of cells the enemies were filed in at the last build. A build lays the
// entries out cell after cell, a row's cells one after the other, so that a query walks each row of its square as one
// run of side-by-side entries. An enemy filed after the build (a hit pushed it into another cell), or whose cell lies
// outside the box (the enemies spread wider than the largest box), goes to one loose chain beside the table instead;
// an enemy that leaves its cell leaves a gap in the run. Every entry keeps its own cell, so a query takes exactly the
// enemies of the cells its square covers, wherever the box lies.
public sealed partial class EnemyGrid
{
    /// <summary>The box of cells is at most this many cells high, and holds at most <see cref="MaxCells"/> cells;
    /// enemies beyond it go to the loose chain.</summary>
    public const int MaxCellsPerSide = 64;

    /// <summary>The most cells the box holds: a crowd spread wide along the battle keeps its enemies in the table.</summary>
    public const int MaxCells = 8192;

    private const int None = -1;

    // The slot of an index filed in the loose chain.
    private const int Loose = -2;

    // Per cell of the box, where its run of entries begins (the next cell's start ends it; the last start is the end
    // of all runs); made once at its largest, so that no build allocates however the box changes.
    private readonly int[] start = new int[MaxCells + 1];
    private int looseHead = None;
    // The box's edges (world units), while the box lies where they are exact: a query's square wholly beyond them
    // finds nothing in the table.
    private bool edgesExact;
    private Edges boxEdges;
    // The cells the loose chain's indices were filed in since the build (an index leaving the chain leaves them as
    // they are), and their edges while exact: a query's square wholly beyond them finds nothing in the chain.
    private int looseX0, looseX1, looseY0, looseY1;
    private bool looseExact;
    private Edges looseEdges;
    private int boxX;
    private int boxY;
    private int cols;
    private int rows;

    // What the grid keeps of an index: its filed point and radius, its cell's column and row, and, in the loose chain,
    // the next and the previous index (so that an index leaves the chain without a walk).
    private struct Entry
    {
        public Vector2 Point;
        public float Radius;
        public int X;
        public int Y;
        public int Next;
        public int Previous;
    }

    // An entry of a cell's run: what the filter reads, and the index it stands for (None once the index left it).
    private struct Placed
    {
        public Vector2 Point;
        public float Radius;
        public int Index;
    }

    private Entry[] filed = [];
    private Placed[] placed = [];
    // Per index: its place in the runs, Loose, or None when it is not filed.
    private int[] slot = [];
    private int filedCount;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Cell(float v) => (int)MathF.Floor(Math.Clamp(v, -1e8f, 1e8f) / CellSize);

    private void GrowCells(int size)
    {
        filed = new Entry[size];
        placed = new Placed[size];
        slot = new int[size];
        spans = new int[size];
    }

    // The cells of the pending indices along one side, sorted, for placing a box that cannot hold them all.
    private int[] spans = [];

    // The enemies spread wider than the largest box: the box goes where it holds the most of them (rows first, then
    // columns among the enemies of those rows), cut to the cells they fill, so that a few far enemies rather than the
    // crowd go to the loose chain. Where the box lies changes no answer, only how many indices the chain holds.
    private void PlaceBox(ref int x0, ref int x1, ref int y0, ref int y1)
    {
        if ((long)y1 - y0 + 1 > MaxCellsPerSide) Window(false, int.MinValue, int.MaxValue, MaxCellsPerSide, ref y0, ref y1);
        var across = MaxCells / (int)Math.Clamp((long)y1 - y0 + 1, 1, MaxCellsPerSide);
        if ((long)x1 - x0 + 1 > across) Window(true, y0, y1, across, ref x0, ref x1);
    }

    // The window of at most width cells along the rows, or the columns, that holds the most pending indices whose
    // rows lie from fromRow to toRow; low and high become its first and last filled cells.
    private void Window(bool columns, int fromRow, int toRow, int width, ref int low, ref int high)
    {
        var count = 0;
        for (var k = 0; k < pending.Count; k++)
        {
            ref readonly var point = ref filed[pending[k]].Point;
            var y = Cell(point.Y);
            if (y >= fromRow && y <= toRow) spans[count++] = columns ? Cell(point.X) : y;
        }
        if (count == 0) return;
        Array.Sort(spans, 0, count);
        int best = 0, bestEnd = 0;
        for (int first = 0, end = 0; first < count; first++)
        {
            while (end < count && (long)spans[end] - spans[first] < width) end++;
            if (end - first <= bestEnd - best) continue;
            best = first;
            bestEnd = end;
        }
        low = spans[best];
        high = spans[bestEnd - 1];
    }

    // Empties the table and sets its box to the cells from (x0, y0) to (x1, y1), cut to the largest box kept.
    private void ClearCells(int x0, int x1, int y0, int y1, int count)
    {
        boxX = x0;
        boxY = y0;
        rows = (int)Math.Clamp((long)y1 - y0 + 1, 1, MaxCellsPerSide);
        cols = (int)Math.Clamp((long)x1 - x0 + 1, 1, MaxCells / rows);
        looseHead = None;
        edgesExact = Math.Abs((long)x0) <= EdgeRange && Math.Abs((long)y0) <= EdgeRange;
        boxEdges = new Edges(boxX, boxX + cols, boxY, boxY + rows);
        looseX0 = looseY0 = int.MaxValue;
        looseX1 = looseY1 = int.MinValue;
        looseExact = false;
        Array.Fill(slot, None, 0, count);
        filedCount = 0;
    }

    // The table's slot of a cell, or None outside the box.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Slot(int x, int y)
    {
        long c = (long)x - boxX, r = (long)y - boxY;
        return c >= 0 && c < cols && r >= 0 && r < rows ? (int)c + (int)r * cols : None;
    }

    private bool IsFiled(int i) => slot[i] != None;

    // Files the indices of a build (their points and radii set) cell by cell: a count of each cell's entries, the
    // runs' starts from the counts, and each entry put in its cell's run.
    private void FileAll(List<int> indices)
    {
        var cells = cols * rows;
        Array.Clear(start, 0, cells + 1);
        var inRuns = 0;
        for (var k = 0; k < indices.Count; k++)
        {
            var i = indices[k];
            ref var entry = ref filed[i];
            entry.X = Cell(entry.Point.X);
            entry.Y = Cell(entry.Point.Y);
            filedCount++;
            var s = Slot(entry.X, entry.Y);
            if (s == None)
            {
                Link(i);
                continue;
            }
            slot[i] = s;
            start[s]++;
            inRuns++;
        }
        // Each start at its run's end first; every entry put in then moves it back by one, to the run's beginning.
        for (var s = 1; s < cells; s++) start[s] += start[s - 1];
        start[cells] = inRuns;
        for (var k = indices.Count - 1; k >= 0; k--)
        {
            var i = indices[k];
            var s = slot[i];
            if (s == Loose) continue;
            var p = --start[s];
            ref readonly var entry = ref filed[i];
            placed[p] = new Placed { Point = entry.Point, Radius = entry.Radius, Index = i };
            slot[i] = p;
        }
    }

    /// <summary>How many indices the loose chain beside the table holds now.</summary>
    internal int LooseCount
    {
        get
        {
            var count = 0;
            for (var i = looseHead; i != None; i = filed[i].Next) count++;
            return count;
        }
    }

    // Files an index after the build, in the loose chain.
    private void FileCell(int i, Vector2 point)
    {
        ref var entry = ref filed[i];
        entry.Point = point;
        entry.X = Cell(point.X);
        entry.Y = Cell(point.Y);
        filedCount++;
        Link(i);
    }

    private void Link(int i)
    {
        ref var entry = ref filed[i];
        entry.Next = looseHead;
        entry.Previous = None;
        if (entry.Next != None) filed[entry.Next].Previous = i;
        slot[i] = Loose;
        looseHead = i;
        looseX0 = Math.Min(looseX0, entry.X);
        looseX1 = Math.Max(looseX1, entry.X);
        looseY0 = Math.Min(looseY0, entry.Y);
        looseY1 = Math.Max(looseY1, entry.Y);
        looseExact = Math.Max(Math.Abs((long)looseX0), Math.Abs((long)looseX1)) < EdgeRange
            && Math.Max(Math.Abs((long)looseY0), Math.Abs((long)looseY1)) < EdgeRange;
        looseEdges = new Edges(looseX0, looseX1 + 1, looseY0, looseY1 + 1);
    }

    // The edges (world units) of the cells from column x0 and row y0 up to, not including, column x1 and row y1.
    private readonly struct Edges(int x0, int x1, int y0, int y1)
    {
        private readonly float left = x0 * CellSize;
        private readonly float right = x1 * CellSize;
        private readonly float bottom = y0 * CellSize;
        private readonly float top = y1 * CellSize;

        // Whether a square of half side reach around the point lies wholly beyond one of the edges.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Beyond(Vector2 point, float reach) =>
            point.X + reach < left || point.X - reach >= right || point.Y + reach < bottom || point.Y - reach >= top;
    }

    // A filed index whose point moved within its cell: its entry changes where it stands.
    private void Restate(int i, Vector2 point, float radius)
    {
        ref var entry = ref filed[i];
        entry.Point = point;
        entry.Radius = radius;
        var s = slot[i];
        if (s < 0) return;
        placed[s].Point = point;
        placed[s].Radius = radius;
    }

    private void UnfileCell(int i)
    {
        var s = slot[i];
        if (s == None) return;
        slot[i] = None;
        filedCount--;
        if (s != Loose)
        {
            placed[s].Index = None;
            return;
        }
        ref readonly var entry = ref filed[i];
        if (entry.Previous == None) looseHead = entry.Next;
        else filed[entry.Previous].Next = entry.Next;
        if (entry.Next != None) filed[entry.Next].Previous = entry.Previous;
    }

    // The box's edges are exact while its corner cell lies within this many cells of the origin.
    private const int EdgeRange = 1 << 20;

    // A square of half side below QuickReach around a point within QuickSpan of the origin covers at most 6 × 6
    // cells: with QuickFiled indices filed, its query never walks every filed index instead of its cells.
    private const float QuickReach = 4f;
    private const int QuickFiled = 18;
    private const float QuickSpan = 1e6f;

    // Whether a query's square (half side reach) surely finds nothing: the square lies wholly beyond one of the box's
    // edges and, while the loose chain holds any index, beyond one of the chain's cells' edges as well, which its
    // cells, worked out as the walk does, would show too.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool MissesAll(Vector2 point, float reach) =>
        edgesExact && filedCount >= QuickFiled && reach >= 0f && reach < QuickReach
        && MathF.Abs(point.X) < QuickSpan && MathF.Abs(point.Y) < QuickSpan && boxEdges.Beyond(point, reach)
        && (looseHead == None || looseExact && looseEdges.Beyond(point, reach));

    // Writes to the front of into (room for every filed index) every filed index of a cell that a square of half side
    // reach around the point overlaps (every filed index when the square is not finite or spans more cells than there
    // are indices) whose filed point passes the filter by filed point (see Keeps); answers how many it wrote.
    private int GatherCells(Span<int> into, Vector2 point, float reach, float radius, float margin)
    {
        if (filedCount == 0) return 0;
        if (!float.IsFinite(reach) || !float.IsFinite(point.X) || !float.IsFinite(point.Y)) return GatherAllCells(into, point, radius, margin);
        int x0 = Cell(point.X - reach), x1 = Cell(point.X + reach), y0 = Cell(point.Y - reach), y1 = Cell(point.Y + reach);
        // A reach wider than the filed spread walks every filed index instead of every empty cell.
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > filedCount * 2L) return GatherAllCells(into, point, radius, margin);
        // The square's part inside the box: every entry of those cells lies in the square; a row's cells are one run.
        int c0 = (int)Math.Max((long)x0 - boxX, 0), c1 = (int)Math.Min((long)x1 - boxX, cols - 1);
        int r0 = (int)Math.Max((long)y0 - boxY, 0), r1 = (int)Math.Min((long)y1 - boxY, rows - 1);
        var count = 0;
        if (c0 <= c1)
        {
            var runs = placed;
            for (var r = r0; r <= r1; r++)
            {
                var row = r * cols;
                // Every entry is written and the count moves on only for the ones kept: whether an entry is kept
                // follows no pattern, and a branch on it would be guessed wrong about half the time.
                for (int p = start[row + c0], end = start[row + c1 + 1]; p < end; p++)
                {
                    ref readonly var entry = ref runs[p];
                    var keep = (entry.Index != None) & KeepsWithoutBranch(entry.Point, entry.Radius, point, radius, margin);
                    if ((uint)count < (uint)into.Length) into[count] = entry.Index;
                    count += keep ? 1 : 0;
                }
            }
        }
        var entries = filed;
        for (var i = looseHead; i != None;)
        {
            ref readonly var entry = ref entries[i];
            if (entry.X >= x0 && entry.X <= x1 && entry.Y >= y0 && entry.Y <= y1 && Keeps(entry.Point, entry.Radius, point, radius, margin)) into[count++] = i;
            i = entry.Next;
        }
        return count;
    }

    private int GatherAllCells(Span<int> into, Vector2 point, float radius, float margin)
    {
        var n = Math.Min(builtCount, slot.Length);
        var count = 0;
        for (var i = 0; i < n; i++)
            if (slot[i] != None && Keeps(filed[i].Point, filed[i].Radius, point, radius, margin)) into[count++] = i;
        return count;
    }
}
