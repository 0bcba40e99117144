using System.Numerics;
using System.Runtime.CompilerServices;

namespace Game.Player;

// The grid's cells: a plain table over the box of cells the enemies were filed in at the last build, each cell the
// head of a chain through the enemies' indices. An enemy whose cell lies outside the box (a hit pushed it out, or the
// enemies spread wider than the largest box) goes to one chain of its own beside the table; every entry keeps its own
// cell, so a query takes exactly the enemies of the cells its square covers, wherever the box lies. A cell of the
// table holds only entries of that very cell, so a query walks only the cells of its square inside the box, and the
// outside chain when it holds any.
public sealed partial class EnemyGrid
{
    /// <summary>The box of cells is at most this many cells high, and holds at most <see cref="MaxCells"/> cells;
    /// enemies beyond it go to the outside chain.</summary>
    public const int MaxCellsPerSide = 64;

    /// <summary>The most cells the box holds: a crowd spread wide along the battle keeps its enemies in the table.</summary>
    public const int MaxCells = 8192;

    private const int None = -1;

    // The slot of the chain of entries whose cell lies outside the box.
    private const int Outside = MaxCells;

    // Made once at its largest, so that no build allocates however the box changes; the last slot is the outside chain.
    private readonly int[] head = new int[Outside + 1];
    private int boxX;
    private int boxY;
    private int cols;
    private int rows;

    // What a query reads of an index, side by side: its filed point and radius, its cell's column and row, and the
    // next and the previous index of its cell's chain (so that an index leaves its chain without a walk).
    private struct Entry
    {
        public Vector2 Point;
        public float Radius;
        public int X;
        public int Y;
        public int Next;
        public int Previous;
    }

    private Entry[] filed = [];
    // Per index: its slot in the table (None when it is not filed).
    private int[] slot = [];
    private int filedCount;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Cell(float v) => (int)MathF.Floor(Math.Clamp(v, -1e8f, 1e8f) / CellSize);

    private void GrowCells(int size)
    {
        filed = new Entry[size];
        slot = new int[size];
    }

    // Empties the table and sets its box to the cells from (x0, y0) to (x1, y1), cut to the largest box kept.
    private void ClearCells(int x0, int x1, int y0, int y1, int count)
    {
        boxX = x0;
        boxY = y0;
        rows = (int)Math.Clamp((long)y1 - y0 + 1, 1, MaxCellsPerSide);
        cols = (int)Math.Clamp((long)x1 - x0 + 1, 1, MaxCells / rows);
        Array.Fill(head, None, 0, cols * rows);
        head[Outside] = None;
        Array.Fill(slot, None, 0, count);
        filedCount = 0;
    }

    // The table's slot of a cell, or the outside chain's.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Slot(int x, int y)
    {
        long c = (long)x - boxX, r = (long)y - boxY;
        return c >= 0 && c < cols && r >= 0 && r < rows ? (int)c + (int)r * cols : Outside;
    }

    private bool IsFiled(int i) => slot[i] != None;

    private void FileCell(int i, Vector2 point)
    {
        int x = Cell(point.X), y = Cell(point.Y);
        var s = Slot(x, y);
        ref var entry = ref filed[i];
        entry.Point = point;
        entry.X = x;
        entry.Y = y;
        entry.Next = head[s];
        entry.Previous = None;
        if (entry.Next != None) filed[entry.Next].Previous = i;
        slot[i] = s;
        head[s] = i;
        filedCount++;
    }

    private void UnfileCell(int i)
    {
        var s = slot[i];
        if (s == None) return;
        slot[i] = None;
        filedCount--;
        ref readonly var entry = ref filed[i];
        if (entry.Previous == None) head[s] = entry.Next;
        else filed[entry.Previous].Next = entry.Next;
        if (entry.Next != None) filed[entry.Next].Previous = entry.Previous;
    }

    // Adds every filed index of a cell that a square of half side reach around the point overlaps (every filed index
    // when the square is not finite or spans more cells than there are indices) whose filed point passes the
    // filter by filed point (see DropFar).
    private void GatherCells(Vector2 point, float reach, float radius)
    {
        if (filedCount == 0) return;
        if (!float.IsFinite(reach) || !float.IsFinite(point.X) || !float.IsFinite(point.Y))
        {
            GatherAllCells(point, radius);
            return;
        }
        int x0 = Cell(point.X - reach), x1 = Cell(point.X + reach), y0 = Cell(point.Y - reach), y1 = Cell(point.Y + reach);
        // A reach wider than the filed spread walks every filed index instead of every empty cell.
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > filedCount * 2L)
        {
            GatherAllCells(point, radius);
            return;
        }
        var entries = filed;
        // The square's part inside the box: every entry of those cells lies in the square.
        int c0 = (int)Math.Max((long)x0 - boxX, 0), c1 = (int)Math.Min((long)x1 - boxX, cols - 1);
        int r0 = (int)Math.Max((long)y0 - boxY, 0), r1 = (int)Math.Min((long)y1 - boxY, rows - 1);
        for (var r = r0; r <= r1; r++)
            for (var c = c0; c <= c1; c++)
                for (var i = head[c + r * cols]; i != None;)
                {
                    ref readonly var entry = ref entries[i];
                    if (Keeps(entry, point, radius)) candidates.Add(i);
                    i = entry.Next;
                }
        for (var i = head[Outside]; i != None;)
        {
            ref readonly var entry = ref entries[i];
            if (entry.X >= x0 && entry.X <= x1 && entry.Y >= y0 && entry.Y <= y1 && Keeps(entry, point, radius)) candidates.Add(i);
            i = entry.Next;
        }
    }

    private void GatherAllCells(Vector2 point, float radius)
    {
        var n = Math.Min(builtCount, slot.Length);
        for (var i = 0; i < n; i++)
            if (slot[i] != None && Keeps(filed[i], point, radius)) candidates.Add(i);
    }
}
