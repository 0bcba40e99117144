using System.Numerics;

namespace Game.Player;

/// <summary>
/// The cells of a uniform grid over indices into a list: each cell holds the indices filed in it. The cells live in a
/// fixed table of buckets chosen by the cell's coordinates, each bucket a chain of entries that carry their own
/// cell, so a query reads plain arrays and takes exactly the indices of the cells it covers. Refilling the grid every
/// frame allocates nothing once its arrays have grown to the list.
/// </summary>
public sealed class GridCells(float cellSize, int room = GridCells.DefaultRoom)
{
    /// <summary>The entries a grid holds before its arrays first grow.</summary>
    public const int DefaultRoom = 64;

    private const int BucketBits = 10;
    private const int BucketMask = (1 << BucketBits) - 1;
    private const int End = -1;

    // A bucket's chain is valid only while its stamp equals the grid's: a clear just moves the stamp on.
    private readonly int[] head = new int[1 << BucketBits];
    private readonly int[] headStamp = new int[1 << BucketBits];
    private int stamp = 1;

    // The entries filed since the last clear: index (End once taken out), cell and the next entry of the bucket.
    private int[] entryIndex = new int[Math.Max(room, 1)];
    private long[] entryCell = new long[Math.Max(room, 1)];
    private int[] entryNext = new int[Math.Max(room, 1)];
    private int entries;
    private int filed;

    /// <summary>The side of a cell (world units).</summary>
    public float CellSize { get; } = cellSize;

    /// <summary>Indices filed now.</summary>
    public int Count => filed;

    public void Clear()
    {
        entries = 0;
        filed = 0;
        if (stamp == int.MaxValue)
        {
            Array.Clear(headStamp);
            stamp = 0;
        }
        stamp++;
    }

    /// <summary>Files <paramref name="index"/> in the cell of <paramref name="point"/>; answers that cell's key.</summary>
    public long File(int index, Vector2 point) => FileIn(index, Cell(point.X), Cell(point.Y));

    private long FileIn(int index, int x, int y)
    {
        var key = Key(x, y);
        if (entries == entryIndex.Length)
        {
            var size = entries * 2;
            Array.Resize(ref entryIndex, size);
            Array.Resize(ref entryCell, size);
            Array.Resize(ref entryNext, size);
        }
        var b = Bucket(x, y);
        var e = entries++;
        entryIndex[e] = index;
        entryCell[e] = key;
        entryNext[e] = First(b);
        head[b] = e;
        headStamp[b] = stamp;
        filed++;
        return key;
    }

    /// <summary>
    /// Files <paramref name="index"/> in every cell that a square of half side <paramref name="half"/> around
    /// <paramref name="center"/> overlaps; files nothing and answers false when that is more than
    /// <paramref name="maxCells"/> cells.
    /// </summary>
    public bool FileSquare(int index, Vector2 center, float half, int maxCells)
    {
        int x0 = Cell(center.X - half), x1 = Cell(center.X + half), y0 = Cell(center.Y - half), y1 = Cell(center.Y + half);
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > maxCells) return false;
        for (var cx = x0; cx <= x1; cx++)
            for (var cy = y0; cy <= y1; cy++)
                FileIn(index, cx, cy);
        return true;
    }

    /// <summary>Adds to <paramref name="into"/> the indices filed in the cell of <paramref name="point"/>, the last filed first.</summary>
    public void GatherPoint(Vector2 point, List<int> into)
    {
        int x = Cell(point.X), y = Cell(point.Y);
        var key = Key(x, y);
        for (var e = First(Bucket(x, y)); e != End; e = entryNext[e])
            if (entryCell[e] == key) into.Add(entryIndex[e]);
    }

    /// <summary>Takes <paramref name="index"/> out of the cell with <paramref name="key"/>.</summary>
    public void Unfile(int index, long key)
    {
        var b = Bucket((int)(key >> 32), (int)key);
        var previous = End;
        for (var e = First(b); e != End; previous = e, e = entryNext[e])
        {
            if (entryIndex[e] != index || entryCell[e] != key) continue;
            if (previous == End) head[b] = entryNext[e];
            else entryNext[previous] = entryNext[e];
            entryIndex[e] = End;
            filed--;
            return;
        }
    }

    /// <summary>
    /// Adds to <paramref name="into"/> every index filed in a cell that a square of half side
    /// <paramref name="reach"/> around <paramref name="point"/> overlaps (every filed index when the square is not
    /// finite or spans more cells than there are indices), in no particular order.
    /// </summary>
    public void Gather(Vector2 point, float reach, List<int> into)
    {
        if (filed == 0) return;
        if (!float.IsFinite(reach) || !float.IsFinite(point.X) || !float.IsFinite(point.Y))
        {
            GatherAll(into);
            return;
        }
        int x0 = Cell(point.X - reach), x1 = Cell(point.X + reach), y0 = Cell(point.Y - reach), y1 = Cell(point.Y + reach);
        // A reach wider than the filed spread walks every filed index instead of every empty cell.
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > filed * 2L)
        {
            GatherAll(into);
            return;
        }
        for (var cx = x0; cx <= x1; cx++)
            for (var cy = y0; cy <= y1; cy++)
            {
                var key = Key(cx, cy);
                for (var e = First(Bucket(cx, cy)); e != End; e = entryNext[e])
                    if (entryCell[e] == key) into.Add(entryIndex[e]);
            }
    }

    private void GatherAll(List<int> into)
    {
        for (var e = 0; e < entries; e++)
            if (entryIndex[e] != End) into.Add(entryIndex[e]);
    }

    private int First(int bucket) => headStamp[bucket] == stamp ? head[bucket] : End;

    private int Cell(float v) => (int)MathF.Floor(Math.Clamp(v, -1e8f, 1e8f) / CellSize);

    private static long Key(int x, int y) => ((long)x << 32) | (uint)y;

    private static int Bucket(int x, int y) => (int)(((uint)x * 73856093u) ^ ((uint)y * 19349663u)) & BucketMask;
}
