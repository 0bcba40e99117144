using Game.Enemies;
using Game.Foundation;

namespace Game.Player;

// After a kill, or a change of a hit point that nobody reported (a script run from a hit may move any enemy):
// instead of filing every enemy again, the enemies that went leave their cells, once every other enemy is found
// exactly as it was filed (the same object at its index, its hit point not read afresh since, the same point and
// radius). Any difference asks for a build, so the grid always ends as a build would leave it.
// A kill the step tells of is taken in without that walk when nothing else can have changed since the grid last
// matched the list: the list is as it was, no object was destroyed, no hit point's chain moved unreported, and no
// enemy but the killed one had its hit radius, hit point or destroyed flag written.
public sealed partial class EnemyGrid
{
    // Per index: the enemy filed there at the last build, and how often its hit point had been read when the grid
    // last read it.
    private Enemy?[] builtOf = [];
    private int[] reads = [];

    /// <summary>How many times the grid was filed from the whole list.</summary>
    internal int Builds { get; private set; }

    /// <summary>How many times every enemy was looked at again in place of a build.</summary>
    internal int Walks { get; private set; }

    /// <summary>Every kill is taken in by looking at every enemy again: a check that a kill taken in alone leaves
    /// the grid as the walk does.</summary>
    internal static bool WalkAfterEveryKill;

    // What the list, the destroyed objects and the enemies' written shapes stood at when the grid last matched the
    // list; and the kill told of since, with the pass it began (None when none was, Many for more than one).
    private List<Enemy>? matchedList;
    private int matchedVersion;
    private long matchedDestroys;
    private Enemy.ShapeMark matchedShapes;
    private int killedAt = None;
    private int killedPass;
    private const int Many = -3;

    /// <summary>The enemy at <paramref name="index"/> was killed and a new hit pass begun for it.</summary>
    public void Killed(int index)
    {
        killedAt = killedAt == None ? index : Many;
        killedPass = Enemy.HitPass;
    }

    // The grid matches the list as it stands now.
    private void Matched(List<Enemy> enemies)
    {
        builtPass = Enemy.HitPass;
        seen = Engine.Transform.WatchClock;
        matchedList = enemies;
        matchedVersion = ListVersion<Enemy>.Of(enemies);
        matchedDestroys = Engine.EngineObject.Destroys;
        matchedShapes = Enemy.MarkShapes();
        killedAt = None;
    }

    // The kill told of takes its enemy out of its cell, when it is the only change since the grid matched the list.
    private bool TakeKill(List<Enemy> enemies)
    {
        var i = killedAt;
        if (i < 0 || WalkAfterEveryKill || killedPass != Enemy.HitPass || builtPass + 1 != killedPass || !SeenAll) return false;
        if (!ReferenceEquals(enemies, matchedList) || !ListVersion<Enemy>.Readable || ListVersion<Enemy>.Of(enemies) != matchedVersion || Engine.EngineObject.Destroys != matchedDestroys) return false;
        if ((uint)i >= (uint)enemies.Count || enemies[i] is not { isDestroyed: true } e || !IsFiled(i) || !e.OnlyWriterSince(matchedShapes)) return false;
        UnfileCell(i);
        // The reach of the filed enemies as the walk finds it.
        var reach = 0f;
        var n = enemies.Count;
        for (var k = 0; k < n; k++)
            if (slot[k] != None) reach = MathF.Max(reach, filed[k].Radius);
        largestReach = reach;
        Matched(enemies);
        return true;
    }

    // Takes the enemies that went out of their cells; false when anything else changed since they were filed.
    private bool DropGone(List<Enemy> enemies)
    {
        var n = enemies.Count;
        var reach = 0f;
        Walks++;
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
        Matched(enemies);
        return true;
    }
}
