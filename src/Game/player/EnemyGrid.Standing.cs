using Game.Enemies;
using Game.Foundation;

namespace Game.Player;

// Right after the grid is made to match the list, every filed point and radius is the enemy's hit point and radius as
// they stand: a build or a walk read them, an enemy reported moved was filed again, and nothing else was written
// since. While nothing of any hit point's chain changes, no hit radius, hit point or destroyed flag is written and
// the list stays as it is, an enemy's own quick test reads exactly what its entry holds, and a query may leave out
// the enemies whose entries that test refuses.
public sealed partial class EnemyGrid
{
    // Whether the entries stood as the enemies when the grid was last made to match the list, and what the clocks
    // and the list read then.
    private bool standing;
    private long standingClock;
    private long standingShapes;
    private int standingVersion;
    private List<Enemy>? standingList;

    private void NoteFiledAsTheyStand(List<Enemy> enemies)
    {
        // A radius written since the grid last read every one may be any enemy's: only the next build or walk reads it.
        standing = SeenAll && Enemy.ShapeWrites == matchedShapes.Writes && ListVersion<Enemy>.Readable;
        standingClock = Engine.Transform.WatchClock;
        standingShapes = Enemy.ShapeWrites;
        standingVersion = ListVersion<Enemy>.Of(enemies);
        standingList = enemies;
    }

    /// <summary>
    /// Whether every filed point and radius is still the hit point and radius of the enemy at its index in
    /// <paramref name="enemies"/>, as the enemy's own quick test would read them now (see <see cref="Near"/>).
    /// </summary>
    public bool FiledAsTheyStand(List<Enemy> enemies) =>
        standing && Engine.Transform.LastChangeIn(Enemy.PointWatch) <= standingClock && Enemy.ShapeWrites == standingShapes
        && ReferenceEquals(enemies, standingList) && ListVersion<Enemy>.Of(enemies) == standingVersion;
}
