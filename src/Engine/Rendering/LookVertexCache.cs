using System.Numerics;

namespace Engine;

/// <summary>
/// What a renderer last drew a look with (look, matrix, tint) and, once it has drawn it twice alike, the world
/// vertices, copied while it stands still. Moving renderers never fill the buffer, so they allocate nothing; the
/// buffer goes back to <see cref="LookVertexBuffers"/> when the renderer is switched off or destroyed, for the next
/// one to keep.
/// </summary>
internal struct LookVertexCache
{
    private Look? look;
    private Matrix4x4 matrix;
    private Color tint;
    private DrawVertex[]? vertices;
    private bool filled;

    // The frame list's build that the kept vertices were last written into (counted from 1; 0: none), and where they
    // start in its vertex list.
    private int placedBuild;
    private int placedAt;

    /// <summary>
    /// Copies the kept vertices when they were made from the same look, matrix and tint, into the vertex list of build
    /// <paramref name="build"/> from <paramref name="at"/>; left as they are when the build before wrote them there.
    /// A list's build writes its vertices from the start on, each item into its own room, so nothing written since
    /// reached that room.
    /// </summary>
    public bool TryCopy(Look l, in Matrix4x4 m, Color t, Span<DrawVertex> into, int build, int at)
    {
        if (!filled || !Matches(l, m, t)) return false;
        if (placedBuild == 0 || placedBuild != build - 1 || placedAt != at) vertices.AsSpan(0, into.Length).CopyTo(into);
        placedBuild = build;
        placedAt = at;
        return true;
    }

    /// <summary>
    /// Notes what was just drawn (written into the vertex list of build <paramref name="build"/> from
    /// <paramref name="at"/>, or, with no vertices given, left to be written later); keeps the vertices when it is the
    /// second time alike.
    /// </summary>
    public void Note(Look l, in Matrix4x4 m, Color t, ReadOnlySpan<DrawVertex> drawn, int build, int at)
    {
        placedBuild = drawn.IsEmpty ? 0 : build;
        placedAt = at;
        if (Matches(l, m, t))
        {
            // Grows only; a renderer switching between looks keeps one buffer.
            if (vertices == null || vertices.Length < drawn.Length)
            {
                LookVertexBuffers.Return(vertices);
                vertices = LookVertexBuffers.Rent(drawn.Length);
            }
            drawn.CopyTo(vertices);
            filled = true;
            return;
        }
        look = l;
        matrix = m;
        tint = t;
        filled = false;
    }

    /// <summary>Whether the look, matrix and tint are those last noted.</summary>
    public readonly bool Matches(Look l, in Matrix4x4 m, Color t) => ReferenceEquals(look, l) && matrix == m && tint == t;

    /// <summary>Takes a buffer for <paramref name="length"/> vertices now, unless the one held is large enough.</summary>
    public void Hold(int length)
    {
        if (vertices != null && vertices.Length >= length) return;
        LookVertexBuffers.Return(vertices);
        vertices = LookVertexBuffers.Rent(length);
        filled = false;
    }

    /// <summary>Forgets what was drawn and keeps the buffer (the renderer is switched off and holds its room).</summary>
    public void Forget()
    {
        look = null;
        filled = false;
    }

    /// <summary>Gives the buffer back and forgets what was drawn (the renderer is switched off or going away).</summary>
    public void Release()
    {
        LookVertexBuffers.Return(vertices);
        vertices = null;
        look = null;
        filled = false;
    }
}

/// <summary>
/// Kept-vertex buffers of renderers switched off or gone, by size (powers of two), for the next renderers that
/// stand still: markers, debris and pooled missiles come and go all through a battle, and each would otherwise
/// make its buffer anew.
/// </summary>
internal static class LookVertexBuffers
{
    private const int SmallestShift = 7;
    private const int Sizes = 12;

    // At most this many buffers of one size wait for reuse; more are left to the collector.
    private const int KeptPerSize = 512;

    private static readonly Stack<DrawVertex[]>[] Free = MakeFree();

    private static Stack<DrawVertex[]>[] MakeFree()
    {
        var free = new Stack<DrawVertex[]>[Sizes];
        for (var i = 0; i < Sizes; i++) free[i] = new Stack<DrawVertex[]>();
        return free;
    }

    private static int SizeIndex(int length)
    {
        var shift = SmallestShift;
        while ((1 << shift) < length) shift++;
        return shift - SmallestShift;
    }

    /// <summary>A buffer of at least <paramref name="length"/> vertices, a freed one when there is one.</summary>
    public static DrawVertex[] Rent(int length)
    {
        var i = SizeIndex(length);
        if (i >= Sizes) return new DrawVertex[length];
        return Free[i].TryPop(out var kept) ? kept : new DrawVertex[1 << (i + SmallestShift)];
    }

    /// <summary>Makes buffers of the size that holds <paramref name="length"/> vertices until <paramref name="count"/> of them wait.</summary>
    public static void Reserve(int length, int count)
    {
        var i = SizeIndex(length);
        if (i >= Sizes) return;
        var free = Free[i];
        count = Math.Min(count, KeptPerSize);
        while (free.Count < count) free.Push(new DrawVertex[1 << (i + SmallestShift)]);
    }

    /// <summary>Forgets every waiting buffer.</summary>
    public static void Clear()
    {
        foreach (var free in Free) free.Clear();
    }

    /// <summary>Keeps <paramref name="buffer"/> (from <see cref="Rent"/>) for the next renter of its size.</summary>
    public static void Return(DrawVertex[]? buffer)
    {
        if (buffer == null) return;
        var i = SizeIndex(buffer.Length);
        if (i >= Sizes || buffer.Length != 1 << (i + SmallestShift)) return;
        var free = Free[i];
        if (free.Count < KeptPerSize) free.Push(buffer);
    }
}
