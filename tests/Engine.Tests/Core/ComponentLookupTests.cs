/*
 * Compares a ComponentLookup with a fresh GetComponent call, which serves as the truth throughout.
 * Each test lets the lookup answer once, then changes something that answer depended on and asks
 * again, so a stale answer shows up as a different reference. The changes cover adding,
 * destroying, switching to another object, replacing the transform and copying a template whose
 * lookup is already filled.
 */
namespace Engine.Tests.Core;

internal sealed class Probe : Behaviour
{
}

// Keeps a lookup of the probe on its own object, as a component that asks for it again and again would.
internal sealed class ProbeKeeper : Behaviour
{
    /// <summary>
    /// Nothing assigns this field and Find uses it straight away, so a default lookup has to work
    /// without any setup.
    /// </summary>
    public ComponentLookup<Probe> Lookup;

    public Probe? Find() => Lookup.Get(GameObject);
}

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which matters here because Runtime is
/// static and shared.
/// </summary>
[Collection("Engine")]
public sealed class ComponentLookupTests : IDisposable
{
    public ComponentLookupTests() => Runtime.Reset();

    public void Dispose() => Runtime.Reset();

    // Each change is made after the lookup has answered once; it must then answer as GetComponent does.
    [Theory]
    [InlineData("add to an object without one", 0)]
    [InlineData("add behind the first", 1)]
    [InlineData("destroy the one kept", 2)]
    [InlineData("destroy the only one", 1)]
    [InlineData("destroy it at once", 2)]
    [InlineData("destroy the object", 1)]
    [InlineData("destroy another kind", 1)]
    [InlineData("ask for another object", 1)]
    public void The_kept_answer_follows_the_objects_components(string change, int probes)
    {
        var go = new GameObject("a");
        for (var i = 0; i < probes; i++) go.AddComponent<Probe>();
        var other = go.AddComponent<ProbeKeeper>();
        var lookup = new ComponentLookup<Probe>();
        // Fills the lookup before the change. With zero probes both sides are null, so the first
        // case also checks that a kept "none" gives way to a component added later.
        Assert.Same(go.GetComponent<Probe>(), lookup.Get(go));

        var asked = go;
        switch (change)
        {
            case "add to an object without one":
            case "add behind the first":
                go.AddComponent<Probe>();
                break;
            case "destroy the one kept":
            case "destroy the only one":
                // Destroy takes effect only in the next Step, so the lookup is compared once while
                // the removal is pending and again after it.
                EngineObject.Destroy(go.GetComponent<Probe>()!);
                Assert.Same(go.GetComponent<Probe>(), lookup.Get(go));
                Runtime.Step();
                break;
            case "destroy it at once":
                EngineObject.DestroyImmediate(go.GetComponent<Probe>()!);
                break;
            case "destroy the object":
                EngineObject.Destroy(go);
                Runtime.Step();
                break;
            case "destroy another kind":
                EngineObject.Destroy(other);
                Runtime.Step();
                break;
            case "ask for another object":
                // as many components added as the first had: only the object tells them apart
                asked = new GameObject("b");
                asked.AddComponent<Probe>();
                asked.AddComponent<ProbeKeeper>();
                break;
        }

        Assert.Same(asked.GetComponent<Probe>(), lookup.Get(asked));
        // The first call may have to search anew; the second checks what that search left behind.
        Assert.Same(asked.GetComponent<Probe>(), lookup.Get(asked));
    }

    [Fact]
    public void A_replaced_transform_is_found_in_its_place()
    {
        var go = new GameObject("ui");
        var lookup = new ComponentLookup<Transform>();
        Assert.Same(go.Transform, lookup.Get(go));

        var rect = go.AddComponent<RectTransform>();

        Assert.Same(rect, lookup.Get(go));
    }

    [Fact]
    public void A_copy_finds_its_own_component_not_the_originals()
    {
        var template = Templates.Create("Kept");
        var probe = template.AddComponent<Probe>();
        var keeper = template.AddComponent<ProbeKeeper>();
        // Fills the template's lookup before it is registered, so that a copy answering from the
        // template's state would return the template's probe.
        Assert.Same(probe, keeper.Find());
        Templates.Register("Kept", template);

        var copy = Templates.Instantiate("Kept")!;

        var found = copy.GetComponent<ProbeKeeper>()!.Find();
        Assert.NotNull(found);
        Assert.Same(copy.GetComponent<Probe>(), found);
    }
}
