/*
 * Checks that switching a parent on or off, or switching its children off one by one, reaches the
 * later children when a hook changes the child list mid-walk. Each test builds a parent with four
 * recorded children, puts a TakeOut on the second, clears the shared call list, and then triggers
 * the walk. TakeOut removes its victim from inside OnEnable or OnDisable, and the tests read
 * Recorder.Calls and the activity flags afterwards. The list is static, so it must be emptied
 * after the set-up, whose own switching would otherwise be counted.
 */
namespace Engine.Tests.Core;

// A parent switching on or off walks its children; a child's hook on the way may take a child out of the list
// (moved elsewhere or destroyed at once). The children after it must still follow the parent and get their hooks.
[Collection("Engine")]
public sealed class ActivityWalkChangeTests : IDisposable
{
    public ActivityWalkChangeTests()
    {
        Runtime.Reset();
        Recorder.Calls.Clear();
    }

    public void Dispose() => Runtime.Reset();

    private sealed class TakeOut : Behaviour
    {
        public GameObject? Victim;
        public bool AtOnce;
        public bool OnSwitchOn;

        protected internal override void OnEnable()
        {
            if (OnSwitchOn) Act();
        }

        protected internal override void OnDisable()
        {
            if (!OnSwitchOn) Act();
        }

        /// <summary>
        /// Acts once: the victim is cleared before it is removed, because the removal can itself
        /// run the hooks of this component again. A null victim afterwards is also the tests' proof
        /// that the hook ran.
        /// </summary>
        private void Act()
        {
            var victim = Victim;
            if (victim == null) return;
            Victim = null;
            if (AtOnce) DestroyImmediate(victim);
            else victim.Transform.SetParent(null);
        }
    }

    /// <summary>
    /// Two values for each of four parameters give 16 rows.
    /// </summary>
    public static TheoryData<string, bool, bool, bool> Cases()
    {
        var data = new TheoryData<string, bool, bool, bool>();
        foreach (var victim in new[] { "itself", "the child before it" })
        foreach (var destroy in new[] { false, true })
        foreach (var counted in new[] { false, true })
        foreach (var switchOn in new[] { false, true })
            data.Add(victim, destroy, counted, switchOn);
        return data;
    }

    private static GameObject[] Children(GameObject parent, bool counted)
    {
        var kids = new GameObject[4];
        for (var i = 0; i < kids.Length; i++)
        {
            kids[i] = new GameObject("c" + i);
            kids[i].Transform.SetParent(parent.Transform);
            kids[i].AddComponent<Recorder>().Id = "c" + i;
        }
        // A full walk lets the parent count its switched-on children; the next walk goes by that count.
        if (counted)
        {
            parent.SetActive(false);
            parent.SetActive(true);
        }
        return kids;
    }

    /// <summary>
    /// The hook sits on c1, so its victim is c1 or c0. With c0 taken out while the walk stands at
    /// index 1, c2 slides down to index 1, and a walk that simply went on to index 2 would miss it.
    /// </summary>
    private static TakeOut Hook(GameObject[] kids, string victim, bool destroy, bool switchOn)
    {
        var hook = kids[1].AddComponent<TakeOut>();
        hook.Victim = victim == "itself" ? kids[1] : kids[0];
        hook.AtOnce = destroy;
        hook.OnSwitchOn = switchOn;
        return hook;
    }

    public static TheoryData<string, bool, bool> OffCases()
    {
        var data = new TheoryData<string, bool, bool>();
        foreach (var victim in new[] { "itself", "the child before it" })
        foreach (var destroy in new[] { false, true })
        foreach (var counted in new[] { false, true })
            data.Add(victim, destroy, counted);
        return data;
    }

    [Theory]
    [MemberData(nameof(OffCases))]
    public void Switching_the_children_off_one_by_one_reaches_those_after_one_a_hook_takes_out(string victim, bool destroy, bool counted)
    {
        var parent = new GameObject("p");
        var kids = Children(parent, counted);
        var hook = Hook(kids, victim, destroy, false);
        Recorder.Calls.Clear();

        parent.Transform.DeactivateChildren();

        Assert.Null(hook.Victim);
        foreach (var child in parent.Transform) Assert.False(child.GameObject.ActiveSelf);
        // Starts at 2 because c0 and c1 may be the victim. Single fails both on a skipped child
        // and on one notified twice.
        for (var i = 2; i < kids.Length; i++) Assert.Single(Recorder.Calls, "c" + i + ".OnDisable");
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Children_after_one_a_hook_takes_out_still_follow_the_parent(string victim, bool destroy, bool counted, bool switchOn)
    {
        var parent = new GameObject("p");
        var kids = Children(parent, counted);
        // The parent has to be off beforehand, or switching it on would change nothing and run no
        // hooks.
        if (switchOn) parent.SetActive(false);
        var hook = Hook(kids, victim, destroy, switchOn);
        Recorder.Calls.Clear();

        parent.SetActive(switchOn);

        Assert.Null(hook.Victim);
        var expected = switchOn ? "OnEnable" : "OnDisable";
        for (var i = 2; i < kids.Length; i++)
        {
            Assert.Equal(switchOn, kids[i].ActiveInHierarchy);
            Assert.Single(Recorder.Calls, "c" + i + "." + expected);
        }
        // And the walk back the other way still meets every child left.
        Recorder.Calls.Clear();
        // The hook's victim is already null, so this second walk removes nobody.
        parent.SetActive(!switchOn);
        foreach (var child in parent.Transform)
            Assert.Equal(!switchOn, child.GameObject.ActiveInHierarchy);
    }
}
