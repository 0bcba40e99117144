using System.Numerics;

namespace Engine.Tests.Core;

/// <summary>
/// A watch group tells of every change that could make what was read of a member wrong (its pose or any pose above
/// it, a new parent, a switch on or off of it or above it, a destroy), also after the member was moved under new
/// parents, and of no change beside or below the chains it watched.
/// </summary>
[Collection("Engine")]
public sealed class WatchGroupTests : IDisposable
{
    public WatchGroupTests() => Runtime.Reset();

    public void Dispose() => Runtime.Reset();

    private const int Group = 3;

    // root / mid / leaf (the member) with a child; a sibling of the leaf; another root with a child.
    private sealed class Tree
    {
        public readonly GameObject Root = new("root"), Mid = new("mid"), Leaf = new("leaf"), Child = new("child"),
            Sibling = new("sibling"), Other = new("other"), OtherChild = new("other child");

        public Tree()
        {
            Mid.Transform.SetParent(Root.Transform);
            Leaf.Transform.SetParent(Mid.Transform);
            Child.Transform.SetParent(Leaf.Transform);
            Sibling.Transform.SetParent(Mid.Transform);
            OtherChild.Transform.SetParent(Other.Transform);
            Root.Transform.Position = new Vector3(1f, 2f, 0f);
            Leaf.Transform.LocalPosition = new Vector3(0.5f, 0f, 0f);
            Leaf.Transform.Watch(Group);
        }
    }

    [Theory]
    // Changes of the member's own chain.
    [InlineData("leaf moved", null, true)]
    [InlineData("mid turned", null, true)]
    [InlineData("root scaled", null, true)]
    [InlineData("leaf under other", null, true)]
    [InlineData("leaf switched off", null, true)]
    [InlineData("root switched off", null, true)]
    [InlineData("mid destroyed", null, true)]
    [InlineData("root destroyed", null, true)]
    // After a new parent, the new chain is watched.
    [InlineData("leaf under other", "other moved", true)]
    [InlineData("mid under other", "other moved", true)]
    [InlineData("leaf under other", "other switched off", true)]
    // What was once watched stays watched: the old chain still tells, a change too many and never one too few.
    [InlineData("leaf under other", "mid moved", true)]
    // Changes beside or below the chain.
    [InlineData("sibling moved", null, false)]
    [InlineData("child moved", null, false)]
    [InlineData("other child moved", null, false)]
    [InlineData("sibling switched off", null, false)]
    [InlineData("other child destroyed", null, false)]
    public void A_group_moves_on_with_every_change_of_its_members_chains_and_not_with_changes_beside_them(string first, string? then, bool moves)
    {
        var tree = new Tree();
        var clock = Transform.PoseClock;
        var watched = Transform.WatchClock;
        Change(tree, first);
        if (then != null)
        {
            clock = Transform.PoseClock;
            watched = Transform.WatchClock;
            Change(tree, then);
        }
        Assert.Equal(moves, Transform.LastChangeIn(Group) > watched);
        // Whatever the pose clock shows as changed up the member's chain, the group shows too.
        if (!tree.Leaf.Transform.UnchangedSince(clock)) Assert.True(moves);
        // Other groups hear nothing of it.
        Assert.True(Transform.LastChangeIn(Group + 1) <= watched);
    }

    private static void Change(Tree t, string change)
    {
        switch (change)
        {
            case "leaf moved": t.Leaf.Transform.LocalPosition += Vector3.UnitX; break;
            case "mid turned": t.Mid.Transform.LocalEulerAngles = new Vector3(0f, 0f, 30f); break;
            case "root scaled": t.Root.Transform.LocalScale = new Vector3(2f, 2f, 1f); break;
            case "leaf under other": t.Leaf.Transform.SetParent(t.Other.Transform); break;
            case "mid under other": t.Mid.Transform.SetParent(t.Other.Transform); break;
            case "leaf switched off": t.Leaf.SetActive(false); break;
            case "root switched off": t.Root.SetActive(false); break;
            case "other switched off": t.Other.SetActive(false); break;
            case "mid destroyed": EngineObject.DestroyImmediate(t.Mid); break;
            case "root destroyed": EngineObject.DestroyImmediate(t.Root); break;
            case "other moved": t.Other.Transform.Position += Vector3.UnitY; break;
            case "mid moved": t.Mid.Transform.Position += Vector3.UnitY; break;
            case "sibling moved": t.Sibling.Transform.Position += Vector3.UnitY; break;
            case "child moved": t.Child.Transform.LocalPosition += Vector3.UnitY; break;
            case "other child moved": t.OtherChild.Transform.LocalPosition += Vector3.UnitY; break;
            case "sibling switched off": t.Sibling.SetActive(false); break;
            case "other child destroyed": EngineObject.DestroyImmediate(t.OtherChild); break;
            default: throw new ArgumentException(change);
        }
    }
}
