using System.Numerics;
using Game.Weapons;

namespace Game.Player;

/// <summary>
/// The enemy bullets in flight by place, for the player bullets that cancel enemy shots: filed by their position
/// on the first query of a step, and again whenever the list's length has changed. It only narrows which bullets
/// are tested and hands them back in list order; the caller's own distance test decides.
/// </summary>
public sealed class ShotGrid
{
    /// <summary>The side of a cell (world units).</summary>
    public const float CellSize = 2f;

    private readonly GridCells cells = new(CellSize);
    private readonly List<int> found = new();
    private int builtCount = -1;

    /// <summary>The next query files the bullets afresh.</summary>
    public void MarkDirty() => builtCount = -1;

    /// <summary>
    /// The indices of the bullets of <paramref name="bullets"/> whose squared distance to <paramref name="at"/> may be
    /// below <paramref name="squaredReach"/>, lowest first; the list is reused by the next query.
    /// </summary>
    public List<int> Near(List<Bullet> bullets, Vector3 at, float squaredReach)
    {
        found.Clear();
        // No distance is below a reach of 0 or less, or below one that is not a number.
        if (!(squaredReach > 0f)) return found;
        if (builtCount != bullets.Count) Build(bullets);
        var reach = MathF.Sqrt(squaredReach);
        cells.Gather(new Vector2(at.X, at.Y), reach + reach * 1e-4f + 1e-4f, found);
        if (found.Count > 1) found.Sort();
        return found;
    }

    private void Build(List<Bullet> bullets)
    {
        cells.Clear();
        for (var i = 0; i < bullets.Count; i++)
        {
            FetchAhead.Bullets(bullets, i, false);
            var b = bullets[i];
            if (b is null) continue;
            var p = b.Transform.Position;
            // A bullet at no finite place is never within reach.
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) continue;
            cells.File(i, new Vector2(p.X, p.Y));
        }
        builtCount = bullets.Count;
    }
}
