using System.Numerics;
using Engine;
using Game.Enemies;

namespace Game.Player;

/// <summary>
/// The enemy missiles as the player-bullet step meets them: which ones may be met (present, active, not yet hit)
/// and their world positions, taken once and reused by every bullet until the step reports that something may
/// have moved, switched off or ended a missile (a hit on an enemy, a cancelled enemy shot, a water splash). Between
/// two such events nothing changes a missile, so each bullet sees exactly what it would read from the missiles.
/// </summary>
public sealed class MissilePoints
{
    private Vector3[] points = [];
    private bool[] open = [];
    private int taken = -1;

    /// <summary>The next <see cref="Prepare"/> takes the missiles afresh.</summary>
    public void MarkDirty() => taken = -1;

    /// <summary>Takes the missiles of <paramref name="missiles"/> when marked or when the list's length changed; answers their count.</summary>
    public int Prepare(List<EnemyMissile> missiles)
    {
        var n = missiles.Count;
        if (taken == n) return n;
        if (points.Length < n)
        {
            points = new Vector3[Math.Max(n, points.Length * 2)];
            open = new bool[points.Length];
        }
        for (var i = 0; i < n; i++)
        {
            var m = missiles[i];
            var meetable = EngineObject.IsAlive(m) && m.GameObject.ActiveInHierarchy && !m.hasHit;
            open[i] = meetable;
            points[i] = meetable ? m.Transform.Position : default;
        }
        taken = n;
        return n;
    }

    /// <summary>Whether the missile at <paramref name="index"/> may be met (it was present, active and not hit when taken).</summary>
    public bool Open(int index) => open[index];

    /// <summary>The world position of the missile at <paramref name="index"/> when taken.</summary>
    public Vector3 Point(int index) => points[index];
}
