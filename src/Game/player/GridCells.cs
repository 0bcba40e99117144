using System.Numerics;

namespace Game.Player;

/// <summary>
/// The cells of a uniform grid over indices into a list: each cell holds the indices filed in it. Cells and their
/// lists are kept for reuse, so refilling the grid every frame allocates nothing once it has warmed up.
/// </summary>
public sealed class GridCells(float cellSize)
{
    private readonly Dictionary<long, List<int>> cells = new();
    private readonly List<List<int>> used = new();
    private readonly Stack<List<int>> spare = new();

    /// <summary>The side of a cell (world units).</summary>
    public float CellSize { get; } = cellSize;

    /// <summary>Cells holding or having held an index since the last <see cref="Clear"/>.</summary>
    public int UsedCount => used.Count;

    public void Clear()
    {
        foreach (var list in used)
        {
            list.Clear();
            spare.Push(list);
        }
        used.Clear();
        cells.Clear();
    }

    /// <summary>Files <paramref name="index"/> in the cell of <paramref name="point"/>; answers that cell's key.</summary>
    public long File(int index, Vector2 point)
    {
        var key = Key(Cell(point.X), Cell(point.Y));
        if (!cells.TryGetValue(key, out var list))
        {
            list = spare.Count > 0 ? spare.Pop() : new List<int>();
            cells[key] = list;
            used.Add(list);
        }
        list.Add(index);
        return key;
    }

    /// <summary>Takes <paramref name="index"/> out of the cell with <paramref name="key"/>.</summary>
    public void Unfile(int index, long key)
    {
        if (cells.TryGetValue(key, out var list)) list.Remove(index);
    }

    /// <summary>
    /// Adds to <paramref name="into"/> every index filed in a cell that a square of half side
    /// <paramref name="reach"/> around <paramref name="point"/> overlaps (every filed index when the square is not
    /// finite or spans more cells than are in use), in no particular order.
    /// </summary>
    public void Gather(Vector2 point, float reach, List<int> into)
    {
        if (!float.IsFinite(reach) || !float.IsFinite(point.X) || !float.IsFinite(point.Y))
        {
            GatherAll(into);
            return;
        }
        int x0 = Cell(point.X - reach), x1 = Cell(point.X + reach), y0 = Cell(point.Y - reach), y1 = Cell(point.Y + reach);
        // A reach wider than the filed spread walks every filed index instead of every empty cell.
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > used.Count * 2L)
        {
            GatherAll(into);
            return;
        }
        for (var cx = x0; cx <= x1; cx++)
            for (var cy = y0; cy <= y1; cy++)
                if (cells.TryGetValue(Key(cx, cy), out var list)) into.AddRange(list);
    }

    private void GatherAll(List<int> into)
    {
        foreach (var list in used) into.AddRange(list);
    }

    private int Cell(float v) => (int)MathF.Floor(Math.Clamp(v, -1e8f, 1e8f) / CellSize);

    private static long Key(int x, int y) => ((long)x << 32) | (uint)y;
}
