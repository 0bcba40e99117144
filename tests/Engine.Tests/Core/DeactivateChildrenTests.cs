namespace Engine.Tests.Core;

[Collection("Engine")]
public sealed class DeactivateChildrenTests : IDisposable
{
    public DeactivateChildrenTests()
    {
        Runtime.Reset();
        Recorder.Calls.Clear();
    }

    public void Dispose() => Runtime.Reset();

    private static GameObject Parent(int children)
    {
        var parent = new GameObject("p");
        for (var i = 0; i < children; i++) new GameObject("c" + i).Transform.SetParent(parent.Transform);
        return parent;
    }

    private static bool AnyOn(GameObject parent)
    {
        foreach (var c in parent.Transform)
            if (c.GameObject.ActiveSelf) return true;
        return false;
    }

    // Brings a child back on, or a new one in, the given way; answers that child.
    private static GameObject BringBack(GameObject parent, string how)
    {
        switch (how)
        {
            case "switched on":
                parent.Transform.GetChild(1).GameObject.SetActive(true);
                return parent.Transform.GetChild(1).GameObject;
            case "last switched on after the first went on and off":
                parent.Transform.GetChild(0).GameObject.SetActive(true);
                parent.Transform.GetChild(0).GameObject.SetActive(false);
                parent.Transform.GetChild(2).GameObject.SetActive(true);
                return parent.Transform.GetChild(2).GameObject;
            case "moved away and back":
                var moved = parent.Transform.GetChild(0);
                moved.SetParent(null);
                moved.GameObject.SetActive(true);
                moved.SetParent(parent.Transform);
                return moved.GameObject;
            case "parented":
                var late = new GameObject("late");
                late.Transform.SetParent(parent.Transform);
                return late;
            case "instantiated under":
                return EngineObject.Instantiate(new GameObject("original"), parent.Transform);
            default:
                return Templates.CreateChild(parent, "made");
        }
    }

    // Ways a child comes back on (or a new one arrives) between two calls; the second call must switch it off.
    public static TheoryData<string> Returns => new()
    {
        "switched on", "last switched on after the first went on and off", "parented", "moved away and back",
        "instantiated under", "template child",
    };

    // Said only while true, and known at least for a child switched on after the children went off.
    [Theory]
    [MemberData(nameof(Returns))]
    public void A_child_is_said_to_be_the_only_one_on_only_while_it_is(string how)
    {
        var parent = Parent(3);
        parent.Transform.DeactivateChildren();
        var back = BringBack(parent, how).Transform;
        var others = parent.Transform.Cast<Transform>().Where(t => !ReferenceEquals(t, back)).ToList();
        var alone = back.GameObject.ActiveSelf && others.All(t => !t.GameObject.ActiveSelf);
        if (how == "switched on") Assert.True(parent.Transform.IsOnlyChildOn(back));
        else if (!alone) Assert.False(parent.Transform.IsOnlyChildOn(back));

        others[0].GameObject.SetActive(true);
        Assert.False(parent.Transform.IsOnlyChildOn(back));
        others[0].GameObject.SetActive(false);
        back.GameObject.SetActive(false);
        Assert.False(parent.Transform.IsOnlyChildOn(back));
        Assert.False(new GameObject("elsewhere").Transform.IsOnlyChildOn(back));
    }

    [Theory]
    [MemberData(nameof(Returns))]
    public void A_child_switched_on_or_added_after_the_children_went_off_goes_off_at_the_next_call(string how)
    {
        var parent = Parent(3);
        parent.Transform.DeactivateChildren();
        Assert.False(AnyOn(parent));
        BringBack(parent, how);
        Assert.True(AnyOn(parent));
        parent.Transform.DeactivateChildren();
        Assert.False(AnyOn(parent));
    }

    [Fact]
    public void Children_go_off_in_order_once_and_a_sibling_switched_on_by_a_callback_is_met_next_time()
    {
        var parent = Parent(0);
        var a = new GameObject("a");
        a.Transform.SetParent(parent.Transform);
        var b = new GameObject("b");
        b.Transform.SetParent(parent.Transform);
        var ra = a.AddComponent<Recorder>();
        ra.Id = "a";
        var rb = b.AddComponent<Recorder>();
        rb.Id = "b";
        parent.Transform.DeactivateChildren();
        Assert.Equal(new[] { "a.OnDisable", "b.OnDisable" }, Recorder.Calls.Where(c => c.EndsWith("OnDisable", StringComparison.Ordinal)));

        // The last child's switch-off brings a back after the walk passed it: the next call meets a again.
        Recorder.Calls.Clear();
        a.SetActive(true);
        var back = new GameObject("back");
        back.Transform.SetParent(parent.Transform);
        back.AddComponent<SwitchOnWhenOff>().Other = a;
        a.SetActive(false);
        parent.Transform.DeactivateChildren();
        Assert.True(a.ActiveSelf);
        parent.Transform.DeactivateChildren();
        Assert.False(AnyOn(parent));
    }

    // Switching a parent with only switched-off children off and on skips those children; one that comes back
    // afterwards, whichever way, must still go off and on with the parent and get its hooks.
    [Theory]
    [MemberData(nameof(Returns))]
    public void A_child_that_came_back_after_its_parent_passed_over_its_switched_off_children_follows_the_parent(string how)
    {
        var parent = Parent(3);
        for (var i = 0; i < 3; i++) parent.Transform.GetChild(i).GameObject.SetActive(false);
        parent.SetActive(false);
        parent.SetActive(true);
        var back = BringBack(parent, how);
        back.AddComponent<Recorder>().Id = "back";
        Assert.True(back.ActiveInHierarchy);
        parent.SetActive(false);
        Assert.False(back.ActiveInHierarchy);
        parent.SetActive(true);
        Assert.True(back.ActiveInHierarchy);
        Assert.Equal(new[] { "back.OnDisable", "back.OnEnable" },
            Recorder.Calls.Where(c => c is "back.OnDisable" or "back.OnEnable"));
    }

    // The parent knows two children are on; the first one's hook switches the one between on while the parent goes
    // off, so the walk meets two children switched on before it reaches the last.
    [Fact]
    public void A_child_switched_on_by_a_sibling_s_hook_does_not_end_the_parent_s_walk_before_the_last_child()
    {
        var parent = Parent(3);
        var first = parent.Transform.GetChild(0).GameObject;
        var middle = parent.Transform.GetChild(1).GameObject;
        var last = parent.Transform.GetChild(2).GameObject;
        middle.SetActive(false);
        parent.SetActive(false);
        parent.SetActive(true);
        first.AddComponent<SwitchOnWhenOff>().Other = middle;
        last.AddComponent<Recorder>().Id = "last";
        parent.SetActive(false);
        Assert.False(last.ActiveInHierarchy);
        Assert.Contains("last.OnDisable", Recorder.Calls);
        parent.SetActive(true);
        Assert.True(middle.ActiveInHierarchy);
        Assert.True(last.ActiveInHierarchy);
    }

    private sealed class SwitchOnWhenOff : Behaviour
    {
        public GameObject? Other;

        protected internal override void OnDisable() => Other?.SetActive(true);
    }
}
