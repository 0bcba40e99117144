using Game.Enemies;

namespace Game.Player;

// After a kill, or a change of a hit point that nobody reported (a script run from a hit may move any enemy):
// instead of filing every enemy again, the enemies that went leave their cells, once every other enemy is found
// exactly as it was filed (the same object at its index, its hit point not read afresh since, the same point and
// radius). Any difference asks for a build, so the grid always ends as a build would leave it.
public sealed partial class EnemyGrid
{
    // Per index: the enemy filed there at the last build, and how often its hit point had been read when the grid
    // last read it.
    private Enemy?[] builtOf = [];
    private int[] reads = [];

    /// <summary>How many times the grid was filed from the whole list.</summary>
    internal int Builds { get; private set; }

    // Takes the enemies that went out of their cells; false when anything else changed since they were filed.
    private bool DropGone(List<Enemy> enemies)
    {
        var n = enemies.Count;
        var reach = 0f;
        always.Clear();
        for (var i = 0; i < n; i++)
        {
            FetchAhead.Enemies(enemies, i);
            var e = enemies[i];
            if (!ReferenceEquals(e, builtOf[i])) return false;
            if (e is null) continue;
            if (e.isDestroyed)
            {
                UnfileCell(i);
                continue;
            }
            var has = e.TryGetPassPoint(out var point, out var kept);
            if (e.PassPointReads != reads[i]) return false;
            if (!has)
            {
                if (IsFiled(i)) return false;
                if (!kept) always.Add(i);
                continue;
            }
            ref readonly var entry = ref filed[i];
            if (!IsFiled(i) || entry.Point != point || entry.Radius != e.enemyCollisionRadius) return false;
            reach = MathF.Max(reach, entry.Radius);
        }
        largestReach = reach;
        builtPass = Enemy.HitPass;
        seen = Engine.Transform.WatchClock;
        return true;
    }
}
