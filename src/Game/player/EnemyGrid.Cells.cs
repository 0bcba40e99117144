using System.Numerics;
using System.Runtime.CompilerServices;

namespace Game.Player;

// The grid's cells: a plain table over the box of cells the enemies were filed in at the last build, each cell the
// head of a chain through the enemies' indices. An enemy filed later outside the box (a hit pushed it out) goes to
// the nearest border cell; every entry keeps its own cell, so a query takes exactly the enemies of the cells its
// square covers, wherever the box lies.
public sealed partial class EnemyGrid
{
    /// <summary>The box of cells is at most this many cells wide and high; beyond it, enemies share the border cells.</summary>
    public const int MaxCellsPerSide = 64;

    private const int None = -1;

    // Made once at its largest, so that no build allocates however the box changes.
    private readonly int[] head = new int[MaxCellsPerSide * MaxCellsPerSide];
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
        cols = (int)Math.Clamp((long)x1 - x0 + 1, 1, MaxCellsPerSide);
        rows = (int)Math.Clamp((long)y1 - y0 + 1, 1, MaxCellsPerSide);
        Array.Fill(head, None, 0, cols * rows);
        Array.Fill(slot, None, 0, count);
        filedCount = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Column(int x) => (int)Math.Clamp((long)x - boxX, 0, cols - 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Row(int y) => (int)Math.Clamp((long)y - boxY, 0, rows - 1);

    private bool IsFiled(int i) => slot[i] != None;

    private void FileCell(int i, Vector2 point)
    {
        int x = Cell(point.X), y = Cell(point.Y);
        var s = Column(x) + Row(y) * cols;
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
        int c0 = Column(x0), c1 = Column(x1), r1 = Row(y1);
        var entries = filed;
        for (var r = Row(y0); r <= r1; r++)
            for (var c = c0; c <= c1; c++)
                for (var i = head[c + r * cols]; i != None;)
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
