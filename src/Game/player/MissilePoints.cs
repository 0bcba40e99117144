using System.Numerics;
using Engine;
using Game.Enemies;

namespace Game.Player;

/// <summary>
/// The enemy missiles as the player-bullet step meets them: the ones that may be met (present, active, not yet hit),
/// in list order, with their world positions and reach, taken once and reused by every bullet until the step
/// reports that something may have moved, switched off or ended a missile (a hit on an enemy, a cancelled enemy
/// shot, a water splash). Between two such events nothing changes a missile, so each bullet sees exactly what it
/// would read from the missiles themselves.
/// </summary>
public sealed class MissilePoints
{
    private int[] indices = [];
    private Vector3[] points = [];
    private float[] reaches = [];
    private int open;
    private int taken = -1;

    /// <summary>The next <see cref="Prepare"/> takes the missiles afresh.</summary>
    public void MarkDirty() => taken = -1;

    /// <summary>
    /// Takes the missiles of <paramref name="missiles"/> when marked or when the list's length changed; answers how
    /// many may be met.
    /// </summary>
    public int Prepare(List<EnemyMissile> missiles)
    {
        var n = missiles.Count;
        if (taken == n) return open;
        if (indices.Length < n)
        {
            var size = Math.Max(n, indices.Length * 2);
            indices = new int[size];
            points = new Vector3[size];
            reaches = new float[size];
        }
        open = 0;
        for (var i = 0; i < n; i++)
        {
            var m = missiles[i];
            if (!EngineObject.IsAlive(m) || !m.GameObject.ActiveInHierarchy || m.hasHit) continue;
            indices[open] = i;
            points[open] = m.Transform.Position;
            reaches[open] = m.radiusSQ;
            open++;
        }
        taken = n;
        return open;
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
