namespace Engine.Tests.Core;

/// <summary>The stamp a transform's children list takes whenever a child comes, goes or is replaced.</summary>
[Collection("Engine")]
public sealed class ChildListStampTests : IDisposable
{
    public ChildListStampTests() => Runtime.Reset();

    public void Dispose() => Runtime.Reset();

    private static GameObject Parent(int children)
    {
        var parent = new GameObject("p");
        for (var i = 0; i < children; i++) new GameObject("c" + i).Transform.SetParent(parent.Transform);
        return parent;
    }

    // Changes the children list of the parent the given way; answers the transforms whose list changed.
    private static Transform[] Change(GameObject parent, GameObject other, string how)
    {
        var first = parent.Transform.GetChild(0);
        switch (how)
        {
            case "parented":
                new GameObject("late").Transform.SetParent(parent.Transform);
                return [parent.Transform];
            case "moved to another parent":
                first.SetParent(other.Transform);
                return [parent.Transform, other.Transform];
            case "unparented":
                first.SetParent(null);
                return [parent.Transform];
            case "destroyed":
                EngineObject.DestroyImmediate(first.GameObject);
                return [parent.Transform];
            case "instantiated under":
                EngineObject.Instantiate(new GameObject("original"), parent.Transform);
                return [parent.Transform];
            case "template child":
                Templates.CreateChild(parent, "made");
                return [parent.Transform];
            default:
                // A child's transform replaced by one of another kind: the parent's list holds the new one.
                first.GameObject.AddComponent<RectTransform>();
                return [parent.Transform];
        }
    }

    public static TheoryData<string> Changes => new()
    {
        "parented", "moved to another parent", "unparented", "destroyed", "instantiated under", "template child", "transform replaced",
    };

    // Every change gives the lists it changed a stamp no transform held before; switching children on and off, and
    // changing the other lists, leave a stamp as it is.
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_of_the_children_gives_a_stamp_no_transform_had(string how)
    {
        var parent = Parent(3);
        var other = Parent(2);
        var bystander = Parent(2);
        var before = new[] { parent, other, bystander }.Select(g => g.Transform.ChildListStamp).ToList();
        parent.Transform.GetChild(1).GameObject.SetActive(false);
        parent.Transform.GetChild(1).GameObject.SetActive(true);
        parent.Transform.DeactivateChildren();
        Assert.Equal(before[0], parent.Transform.ChildListStamp);

        var changed = Change(parent, other, how);

        foreach (var t in changed)
        {
            Assert.NotEqual(0, t.ChildListStamp);
            Assert.DoesNotContain(t.ChildListStamp, before);
        }
        Assert.Equal(before[2], bystander.Transform.ChildListStamp);
        Assert.Equal(changed.Length, changed.Select(t => t.ChildListStamp).Distinct().Count());
    }
}
