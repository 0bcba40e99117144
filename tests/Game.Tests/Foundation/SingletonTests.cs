/*
 * Checks how a Singleton subclass finds, creates and replaces its instance through Instance,
 * TryGetInstance, HasInstance and Current. The tests share static state and the active scene, so
 * the class sits in the "Game" collection and calls FoundationReset.All before and after each
 * test. Objects made on demand are recognised by their "_AutoCreated" name, which ObjectsNamed
 * counts among the scene's root objects.
 */
using Engine;
using Game.Foundation;

namespace Game.Tests.Foundation;

internal sealed class LonelyManager : Singleton<LonelyManager>
{
}

/// <summary>
/// Kept for the one test that never reads Instance, so no other test can create the object it
/// expects to be missing.
/// </summary>
internal sealed class NeverAskedManager : Singleton<NeverAskedManager>
{
}

internal sealed class CountingManager : Singleton<CountingManager>
{
    public static int Initialised;

    protected override void InitializeSingleton()
    {
        Initialised++;
        base.InitializeSingleton();
    }
}

[Collection("Game")]
public sealed class SingletonTests : IDisposable
{
    public SingletonTests() => FoundationReset.All();

    public void Dispose() => FoundationReset.All();

    private static int ObjectsNamed(string name) =>
        SceneManager.ActiveScene.RootObjects.Count(go => go.Name == name);

    [Fact]
    public void First_instance_creates_one_object_named_after_the_type()
    {
        var first = LonelyManager.Instance;
        var second = LonelyManager.Instance;
        Assert.Same(first, second);
        Assert.Equal("LonelyManager_AutoCreated", first.GameObject.Name);
        Assert.Equal(1, ObjectsNamed("LonelyManager_AutoCreated"));
    }

    [Fact]
    public void TryGetInstance_never_creates()
    {
        Assert.Null(NeverAskedManager.TryGetInstance);
        Assert.False(NeverAskedManager.HasInstance);
        Assert.Equal(0, ObjectsNamed("NeverAskedManager_AutoCreated"));
    }

    [Fact]
    public void Destroyed_instance_stays_current_but_is_replaced_on_the_next_request()
    {
        var first = LonelyManager.Instance;
        // The C# reference outlives the engine object, which is how Current can still return it
        // while HasInstance is already false.
        EngineObject.DestroyImmediate(first.GameObject);

        Assert.Same(first, LonelyManager.Current);
        Assert.False(LonelyManager.HasInstance);
        Assert.Null(LonelyManager.TryGetInstance);

        var second = LonelyManager.Instance;
        Assert.NotSame(first, second);
        Assert.True(LonelyManager.HasInstance);
    }

    [Fact]
    public void Instance_finds_a_copy_already_in_the_scene()
    {
        var go = new GameObject("Managers");
        // Deactivated before AddComponent so that the manager does not register itself until
        // SetActive(true).
        go.SetActive(false);
        var placed = go.AddComponent<LonelyManager>();
        Assert.False(LonelyManager.HasInstance || ReferenceEquals(LonelyManager.Current, placed));
        go.SetActive(true);
        Assert.Same(placed, LonelyManager.Instance);
        Assert.Equal(0, ObjectsNamed("LonelyManager_AutoCreated"));
    }

    [Fact]
    public void The_copy_that_woke_last_is_the_instance()
    {
        // The counter is static and would carry over from an earlier run.
        CountingManager.Initialised = 0;
        var a = new GameObject("a").AddComponent<CountingManager>();
        var b = new GameObject("b").AddComponent<CountingManager>();
        Assert.Same(b, CountingManager.Instance);
        Assert.Equal(2, CountingManager.Initialised);
        // The older copy still converts to true, so losing its place as the instance does not
        // destroy it.
        Assert.True(a);
    }
}
