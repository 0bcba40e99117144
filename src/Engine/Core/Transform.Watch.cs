using System.Numerics;

namespace Engine;

// Watch groups: a user that keeps what it read of some transforms (a hit point, a world position) joins them to a
// group, and then tells from one number whether any of them may have changed since, instead of walking each one's
// chain. A transform in a group keeps everything above it in the group too, so a change anywhere up a member's chain
// is a change of a member. A group's number moves on when a member's pose or parent changes, when a member or its
// object is switched on or off, and when a member is destroyed; being in a group is never undone, and costs a
// member's changes only the moving on of a number.
public partial class Transform
{
    /// <summary>How many watch groups there are; a group is a number from 0 below this.</summary>
    public const int WatchGroups = 8;

    // The groups this transform is in, a bit each.
    [CloneSkip] private byte watchGroups;

    // One clock for every group's changes, and each group's number: the clock's value at its latest change.
    private static long watchClock;
    private static readonly long[] groupChanged = new long[WatchGroups];

    /// <summary>The watch clock now: a user that read its members now compares <see cref="LastChangeIn"/> with it later.</summary>
    public static long WatchClock => watchClock;

    /// <summary>
    /// The watch clock at the latest change in the group: nothing in it changed after a moment the clock read at
    /// least this.
    /// </summary>
    public static long LastChangeIn(int group) => groupChanged[group];

    /// <summary>Puts this transform and every one above it in the group.</summary>
    public void Watch(int group) => JoinGroups((byte)(1 << group));

    // The walk up ends at the first transform already in them, as everything above it is.
    private void JoinGroups(byte groups)
    {
        for (var t = this; t is not null && (t.watchGroups & groups) != groups; t = t.parentField) t.watchGroups |= groups;
    }

    // A change of a member: each of its groups takes the clock's next value.
    private void NoteWatchedChange()
    {
        var c = ++watchClock;
        for (uint bits = watchGroups; bits != 0; bits &= bits - 1) groupChanged[BitOperations.TrailingZeroCount(bits)] = c;
    }

    // The object of this transform was switched on or off.
    internal void NoteSwitched()
    {
        if (watchGroups != 0) NoteWatchedChange();
    }

    // This transform is destroyed.
    internal void NoteDestroyed()
    {
        if (watchGroups != 0) NoteWatchedChange();
    }
}
