/*
 * Covers the life of game objects and the arithmetic of transforms. Recorder writes each hook it
 * receives into one static list, and the lifecycle tests compare that list with an exact order
 * after activating, stepping or destroying objects. Runtime.Step advances one frame, so what must
 * happen at once is asserted before a step and what is deferred after it. The transform tests need
 * no steps: they set a pose through one property and read it back through others, within a
 * rounding tolerance.
 */
using System.Numerics;

namespace Engine.Tests.Core;

internal sealed class Recorder : Behaviour
{
    /// <summary>
    /// One list for all recorders, so it shows the order of hooks across objects. Being static it
    /// outlives a test, hence the clearing in the constructors of the test classes.
    /// </summary>
    public static readonly List<string> Calls = new();
    public string Id = "";
    public Action<Recorder>? OnUpdate;

    /// <summary>
    /// Falls back to the object's name while Id is empty. On an active object Awake and OnEnable
    /// run inside AddComponent, before the caller can set Id.
    /// </summary>
    private void Add(string hook) => Calls.Add($"{(Id.Length > 0 ? Id : Name)}.{hook}");

    protected internal override void Awake() => Add("Awake");
    protected internal override void OnEnable() => Add("OnEnable");
    protected internal override void Start() => Add("Start");
    protected internal override void Update()
    {
        // Recorded before the callback, so an Update that throws still appears in the list.
        Add("Update");
        OnUpdate?.Invoke(this);
    }
    protected internal override void LateUpdate() => Add("LateUpdate");
    protected internal override void OnDisable() => Add("OnDisable");
    protected internal override void OnDestroy() => Add("OnDestroy");
}

/// <summary>
/// The runtime and Recorder.Calls are static, so these tests share a collection that xUnit does not
/// run in parallel.
/// </summary>
[Collection("Engine")]
public sealed class LifecycleTests : IDisposable
{
    public LifecycleTests()
    {
        Runtime.Reset();
        // Cleared after the reset, so anything recorded during it is dropped too.
        Recorder.Calls.Clear();
    }

    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// Names a new object after the id, so hooks that run before Id is set are listed under the
    /// same name. A given object should carry that name as well if those early hooks are to be
    /// compared.
    /// </summary>
    private static Recorder Make(string id, GameObject? go = null)
    {
        go ??= new GameObject(id);
        var r = go.AddComponent<Recorder>();
        r.Id = id;
        return r;
    }

    [Fact]
    public void Hooks_run_in_order_and_start_waits_for_the_first_frame()
    {
        var go = new GameObject("a");
        // Switched off before the component is added, which holds back Awake and OnEnable until
        // the object is activated.
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        r.Id = "a";
        Assert.Empty(Recorder.Calls);

        go.SetActive(true);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Recorder.Calls);

        Runtime.Step();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" }, Recorder.Calls);

        Recorder.Calls.Clear();
        // Going off and on again repeats only OnDisable and OnEnable; Awake and Start belong to
        // the first time.
        go.SetActive(false);
        go.SetActive(true);
        Runtime.Step();
        Assert.Equal(new[] { "a.OnDisable", "a.OnEnable", "a.Update", "a.LateUpdate" }, Recorder.Calls);
    }

    [Fact]
    public void Object_created_during_update_wakes_at_once_and_starts_next_frame()
    {
        Recorder? spawned = null;
        var spawner = Make("s");
        spawner.OnUpdate = _ =>
        {
            // Update runs again in the second step, so the check keeps it to one spawned object.
            if (spawned == null) spawned = Make("n");
        };
        Runtime.Step();
        // The new object wakes inside the spawner's Update but gets no Update or LateUpdate in
        // this frame. In the next one its Start comes before any Update, even that of the older
        // spawner.
        Assert.Equal(new[] { "s.Awake", "s.OnEnable", "s.Start", "s.Update", "n.Awake", "n.OnEnable", "s.LateUpdate" }, Recorder.Calls);
        Recorder.Calls.Clear();
        Runtime.Step();
        Assert.Equal(new[] { "n.Start", "s.Update", "n.Update", "s.LateUpdate", "n.LateUpdate" }, Recorder.Calls);
    }

    [Fact]
    public void Inactive_parent_keeps_children_asleep_until_activated()
    {
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        // Added only after the child hangs under the inactive parent; on an active object Awake
        // would run at once.
        Make("c", child);
        Assert.Empty(Recorder.Calls);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, Recorder.Calls);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_then_compares_to_null()
    {
        var r = Make("d");
        Runtime.Step();
        Recorder.Calls.Clear();
        // Destroyed in the middle of its own Update, the object still gets this frame's
        // LateUpdate, and only then OnDisable and OnDestroy.
        r.OnUpdate = self => EngineObject.Destroy(self.GameObject);
        var go = r.GameObject;
        Runtime.Step();
        Assert.Equal(new[] { "d.Update", "d.LateUpdate", "d.OnDisable", "d.OnDestroy" }, Recorder.Calls);
        // The == operator and the conversion to bool treat a destroyed object as null, whereas "is
        // null" looks only at the reference.
        Assert.True(go == null);
        Assert.True(r == null);
        Assert.False(go);
        Assert.Null(GameObject.Find("d"));
        Assert.False(go is null); // the raw reference stays
    }

    [Fact]
    public void Delayed_destroy_waits_game_time()
    {
        var go = new GameObject("x");
        EngineObject.Destroy(go, 0.5f);
        // The test depends on the step length: 14 steps must stay short of 0.5 seconds and 16 must
        // reach it, which for equal steps means about 0.031 to 0.036 seconds each. The exact frame
        // in between is left open.
        for (var i = 0; i < 14; i++) Runtime.Step();
        Assert.True(go != null);
        for (var i = 0; i < 2; i++) Runtime.Step();
        Assert.True(go == null);
    }

    [Fact]
    public void Exception_in_one_hook_is_logged_with_the_object_name_and_the_frame_goes_on()
    {
        var bad = Make("bad");
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        var good = Make("good");
        var lines = LoggedDuring(Runtime.Step);
        Assert.Contains("good.Update", Recorder.Calls);
        Assert.Contains("good.LateUpdate", Recorder.Calls);
        Assert.Contains(lines, l => l.Contains("bad") && l.Contains("boom"));
    }

    private static List<string> LoggedDuring(Action act)
    {
        var lines = new List<string>();
        Log.MessageLogged += Capture;
        try
        {
            act();
        }
        finally
        {
            // The event is static, so the handler must come off even when the action throws, or it
            // would go on collecting from later tests.
            Log.MessageLogged -= Capture;
        }
        return lines;

        void Capture(LogLevel level, string message, string stack) => lines.Add(message);
    }

    [Fact]
    public void Steps_that_throw_are_each_logged_by_name_and_every_other_behaviour_steps_once()
    {
        var a = Make("a");
        a.OnUpdate = _ => throw new InvalidOperationException("first");
        // One that leaves the update list before throwing is still named.
        var b = Make("b");
        b.OnUpdate = r =>
        {
            // Disabling runs OnDisable right here, so it is listed between b.Update and c.Update,
            // and b gets no LateUpdate. The first recorder throws but stays enabled and therefore
            // keeps its LateUpdate.
            r.Enabled = false;
            throw new InvalidOperationException("second");
        };
        Make("c");
        var lines = LoggedDuring(Runtime.Step);
        Assert.Equal(new[] { "a.Update", "b.Update", "b.OnDisable", "c.Update" },
            Recorder.Calls.Where(c => c.EndsWith(".Update") || c.EndsWith(".OnDisable")));
        Assert.Equal(new[] { "a.LateUpdate", "c.LateUpdate" }, Recorder.Calls.Where(c => c.EndsWith(".LateUpdate")));
        // The log line must carry both the object's name and the type and hook that threw, as well
        // as the exception's text.
        Assert.Contains(lines, l => l.Contains("a: Recorder.Update") && l.Contains("first"));
        Assert.Contains(lines, l => l.Contains("b: Recorder.Update") && l.Contains("second"));
    }

    [Fact]
    public void Destroyed_owner_and_missing_keys_are_safe_no_ops()
    {
        var go = new GameObject("gone");
        var r = Make("r", go);
        // The object is gone at once, while r still holds the raw reference. The calls below must
        // then do nothing: no routine, no pending invoke and no exception.
        EngineObject.DestroyImmediate(go);
        EngineObject.Destroy(go);
        Assert.Null(r.StartRoutine(Noop()));
        r.Invoke("x", () => { }, 0f);
        Assert.False(r.IsInvoking("x"));
        Assert.Null(Templates.Instantiate("no-such-template"));
        SceneManager.LoadScene("no-such-scene");
        Runtime.Step();
        // The failed load must leave the active scene as it was.
        Assert.Equal("Untitled", SceneManager.ActiveScene.Name);

        static System.Collections.IEnumerator Noop()
        {
            yield break;
        }
    }

    [Fact]
    public void Find_and_component_lookups_respect_activity()
    {
        var root = new GameObject("root");
        var a = new GameObject("a");
        a.Transform.SetParent(root.Transform);
        var b = new GameObject("b");
        b.Transform.SetParent(a.Transform);
        var r = Make("b", b);
        Assert.Same(b, GameObject.Find("b"));
        Assert.Same(b, GameObject.Find("root/a/b"));
        Assert.Same(b.Transform, root.Transform.Find("a/b"));
        Assert.Same(r, root.GetComponentInChildren<Recorder>());
        Assert.Same(r, EngineObject.FindObjectOfType<Recorder>());
        // Only the middle object goes off; b is still on itself but inactive through its parent.
        // Lookups by activity now miss it, while includeInactive and FindDeep still reach it.
        a.SetActive(false);
        Assert.Null(GameObject.Find("b"));
        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.Same(r, root.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Same(b.Transform, root.Transform.FindDeep("b"));
        Assert.Same(root.Transform, b.Transform.Root);
    }
}

[Collection("Engine")]
public sealed class TransformTests
{
    public TransformTests() => Runtime.Reset();

    [Fact]
    public void World_pose_follows_parent_rotation_scale_and_flip()
    {
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(10, 0, 5);
        parent.ZRotation = 90;
        parent.LocalScale = new Vector3(-2, 2, 0);
        var child = new GameObject("c").Transform;
        child.SetParent(parent, worldPositionStays: false);
        // Scaling (1, 0, 3) gives (-2, 0, 0), the 90 degree turn makes that (0, -2, 0), and adding
        // the parent's position gives (10, -2, 5).
        child.LocalPosition = new Vector3(1, 0, 3);

        var world = child.Position;
        // x scale -2 flips and doubles, the 90 degree turn maps x to y, z scale 0 drops local depth.
        Assert.Equal(10f, world.X, 3);
        Assert.Equal(-2f, world.Y, 3);
        Assert.Equal(5f, world.Z, 3);

        // Undoes the steps in reverse, but the depth of 3 was lost to the zero scale. The inverse
        // must answer 0 for z, not the infinity or NaN a plain division would give.
        var back = parent.InverseTransformPoint(world);
        Assert.Equal(1f, back.X, 3);
        Assert.Equal(0f, back.Y, 3);
        Assert.Equal(0f, back.Z, 3);
    }

    [Fact]
    public void Reparenting_keeps_world_pose_when_asked()
    {
        var a = new GameObject("a").Transform;
        a.Position = new Vector3(3, 4, 0);
        a.ZRotation = 30;
        var p = new GameObject("p").Transform;
        p.Position = new Vector3(-1, 2, 0);
        p.ZRotation = 45;
        p.LocalScale = new Vector3(2, 2, 1);
        // Keeping the world pose means new local values: the parent's scale of 2 turns the local
        // scale of 1 into 0.5, and the local angle becomes 30 - 45 = -15 degrees.
        a.SetParent(p, true);
        Assert.Equal(3f, a.Position.X, 3);
        Assert.Equal(4f, a.Position.Y, 3);
        Assert.Equal(30f, a.ZRotation, 2);
        Assert.Equal(0.5f, a.LocalScale.X, 3);
        a.SetParent(null, false);
        Assert.Null(a.Parent);
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 90f)]
    [InlineData(-1f, 0f, 0f, 180f)]
    [InlineData(0f, -1f, 0f, 270f)]
    [InlineData(1f, 1f, 0f, 45f)]
    public void Right_sets_the_z_angle(float x, float y, float z, float expected)
    {
        var t = new GameObject("t").Transform;
        // Takes a direction of any length: (1, 1, 0) gives 45 degrees and reads back as a unit
        // vector with x near 0.707. Pointing down reads as 270, not -90.
        t.Right = new Vector3(x, y, z);
        Assert.Equal(expected, t.ZRotation, 2);
        Assert.Equal(Vector3.Normalize(new Vector3(x, y, z)).X, t.Right.X, 3);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 0f, 350f)]
    [InlineData(45f, 300f, 120f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var t = new GameObject("t").Transform;
        t.LocalRotation = Transform.EulerToQuaternion(new Vector3(x, y, z));
        // The angles are compared one by one, so an equal rotation written differently, such as
        // -10 for 350, would fail.
        var e = t.LocalEulerAngles;
        Assert.Equal(x, e.X, 2);
        Assert.Equal(y, e.Y, 2);
        Assert.Equal(z, e.Z, 2);
    }

    // The world z angle of a child is kept between reads; every turn of the child or of any transform above it,
    // by any setter, shows in the next read, and the local angles read back after a quaternion was set.
    [Fact]
    public void World_z_angle_and_local_angles_follow_every_turn()
    {
        var root = new GameObject("root").Transform;
        var mid = new GameObject("mid").Transform;
        mid.SetParent(root, false);
        var t = new GameObject("t").Transform;
        t.SetParent(mid, false);
        t.LocalZRotation = 10f;
        Assert.Equal(10f, t.ZRotation, 2);
        // Read twice on purpose: the second read can come from the kept angle, and the turns that
        // follow must make that one invalid.
        Assert.Equal(10f, t.ZRotation, 2);
        root.ZRotation = 20f;
        Assert.Equal(30f, t.ZRotation, 2);
        // Sets the middle transform through a quaternion: 20 + 90 + 10 = 120 degrees for the
        // lowest one.
        mid.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        Assert.Equal(120f, t.ZRotation, 2);
        t.Rotate(5f);
        Assert.Equal(125f, t.ZRotation, 2);
        // Replaces the local angle of 15 by 180, so the world angle becomes 20 + 90 + 180 = 290.
        t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        Assert.Equal(180f, t.LocalZRotation, 2);
        Assert.Equal(290f, t.ZRotation, 2);
        // Setting the world rotation has to cancel the 110 degrees of the parents, so the local
        // angle is -110, read as 250.
        t.Rotation = Quaternion.Identity;
        Assert.Equal(0f, t.ZRotation, 2);
        Assert.Equal(250f, t.LocalEulerAngles.Z, 2);
        // The copy has no parent, so its local 250 is its world angle too; the 0 kept for the
        // source must not carry over.
        var copy = EngineObject.Instantiate(t.GameObject);
        Assert.Equal(250f, copy.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(250f, copy.Transform.ZRotation, 2);
    }

    [Fact]
    public void Rotate_around_a_point_moves_and_turns()
    {
        var t = new GameObject("t").Transform;
        t.Position = new Vector3(2, 0, 0);
        // The offset from the pivot is (1, 0, 0); turned by 90 degrees it is (0, 1, 0), which puts
        // the object at (1, 1, 0). Its own angle turns by the same amount.
        t.RotateAround(new Vector3(1, 0, 0), Vector3.UnitZ, 90);
        Assert.Equal(1f, t.Position.X, 3);
        Assert.Equal(1f, t.Position.Y, 3);
        Assert.Equal(90f, t.ZRotation, 2);
    }
}
