/*
 * Exercises copying of object templates and live objects, then routines, delayed calls and awaited
 * waits, then scene loading. The small components declared here carry the fields to copy or write
 * down what ran, and the tests compare those records with exact expectations. The engine keeps its
 * state in statics such as Runtime, Time, Templates and SceneManager, so the test classes share
 * one collection and reset the runtime in their constructors. Game time moves when a test calls
 * Runtime.Step, and the expected counts rest on thirty steps making one second.
 */
using System.Collections;

namespace Engine.Tests.Core;

/// <summary>
/// A class held by a component field. The copy test expects a new instance in the copy, with Target
/// pointed at the copied child, so the template and its copies do not share one entry.
/// </summary>
[Serializable]
public sealed class SpawnEntry
{
    public string Key = "";
    public GameObject? Target;
}

/// <summary>
/// Mixes a plain number, an object reference and a string in one struct, so a copier has to
/// redirect Child while leaving Kind and Label as they were.
/// </summary>
public struct KindedChild
{
    public int Kind;
    public GameObject? Child;
    public string? Label;
}

/// <summary>
/// Holds a reference in each shape the copy test checks: bare, inside a struct, in an array, in a
/// list and inside a nested class, along with a dictionary that is not carried over.
/// </summary>
internal sealed class Wiring : Behaviour
{
    public KindedChild[] Kinded = Array.Empty<KindedChild>();
    public KindedChild Single;
    public Transform? Muzzle;
    public GameObject? Outside;
    public Wiring? Self;
    public GameObject[] Parts = Array.Empty<GameObject>();
    public List<Transform> Points = new();
    public SpawnEntry Entry = new();
    public Dictionary<string, int> Counts = new();
    public int Hp;
    public bool Woke;

    /// <summary>
    /// Leaves a trace of having run. The template's own Woke is false, so a true value in its copy
    /// can only come from the copy's Awake and not from copying the field.
    /// </summary>
    protected internal override void Awake() => Woke = true;
}

public enum Stance { Idle, Attack }

/// <summary>
/// Unlike KindedChild it refers to no engine object, only to an ordinary list. The struct is copied
/// whole, so template and copy end up holding the same list instance.
/// </summary>
public struct Pose
{
    public System.Numerics.Vector3 At;
    public List<int>? Shared;
}

#pragma warning disable CS0649 // the copy test sets some of these through reflection and reads the others' defaults
/// <summary>
/// Keeps a private and a read-only field in a base class. Reflection over a derived type does not
/// return the private fields of its bases, so a copier that looked at Numbers alone would lose
/// secret.
/// </summary>
internal class Stats : Behaviour
{
    private int secret;
    public readonly float Fixed;
    public int Secret => secret;

    public void SetSecret(int value) => secret = value;
}

/// <summary>
/// Forty plain number and bool fields, ten of each kind, make the cost of boxing large enough to
/// measure. The enum, struct and decimal cover value types that are not simple primitives.
/// </summary>
internal sealed class Numbers : Stats
{
    public int A0, A1, A2, A3, A4, A5, A6, A7, A8, A9;
    public float B0, B1, B2, B3, B4, B5, B6, B7, B8, B9;
    public double C0, C1, C2, C3, C4, C5, C6, C7, C8, C9;
    public bool D0, D1, D2, D3, D4, D5, D6, D7, D8, D9;
    public Stance Stance;
    public Pose Pose;
    public decimal Money;
}
#pragma warning restore CS0649

/// <summary>
/// The baseline for the allocation comparison: copying it costs the same object and component work
/// without the fields, so subtracting it leaves what the fields of Numbers add.
/// </summary>
internal sealed class NoNumbers : Behaviour
{
}

/// <summary>
/// xUnit makes a new instance for each test case, so the constructor's reset runs before each one
/// and templates registered by an earlier test do not leak in.
/// </summary>
[Collection("Engine")]
public sealed class CloneTests
{
    public CloneTests() => Runtime.Reset();

    [Fact]
    public void Copy_remaps_references_inside_and_keeps_those_outside()
    {
        var outside = new GameObject("world");
        var template = Templates.Create("Ship");
        var muzzle = Templates.CreateChild(template, "Muzzle");
        var w = template.AddComponent<Wiring>();
        w.Muzzle = muzzle.Transform;
        w.Outside = outside;
        w.Self = w;
        // One reference lies inside the template and one outside, so the same array shows both
        // outcomes: element 0 must become the copied Muzzle and element 1 must stay the world
        // object.
        w.Parts = new[] { muzzle, outside };
        w.Points.Add(muzzle.Transform);
        w.Entry = new SpawnEntry { Key = "k", Target = muzzle };
        w.Counts["shared"] = 1;
        w.Hp = 7;
        w.Kinded = [new KindedChild { Kind = 3, Child = muzzle, Label = "m" }, new KindedChild { Kind = 4, Child = outside }];
        w.Single = new KindedChild { Kind = 5, Child = muzzle };
        Templates.Register("Ship", template);
        Assert.False(w.Woke);

        var copy = Templates.Instantiate("Ship")!;
        var cw = copy.GetComponent<Wiring>()!;
        var cm = copy.Transform.Find("Muzzle")!;
        Assert.True(cw.Woke);
        // The checks below mean something only if the copied child is a different transform from
        // the template's; otherwise an untouched reference would pass as a redirected one.
        Assert.NotSame(muzzle.Transform, cm);
        Assert.Same(cm, cw.Muzzle);
        Assert.Same(outside, cw.Outside);
        Assert.Same(cw, cw.Self);
        Assert.Same(cm.GameObject, cw.Parts[0]);
        Assert.Same(outside, cw.Parts[1]);
        Assert.NotSame(w.Parts, cw.Parts);
        Assert.Same(cm, cw.Points[0]);
        Assert.NotSame(w.Entry, cw.Entry);
        Assert.Same(cm.GameObject, cw.Entry.Target);
        Assert.Empty(cw.Counts); // dictionaries keep the new component's own value
        Assert.Equal(7, cw.Hp);
        // Structs keep their values, and their references into the copy point at the copy.
        Assert.Equal([(3, cm.GameObject, "m"), (4, outside, null)], cw.Kinded.Select(k => (k.Kind, k.Child, k.Label)));
        // Redirecting must write to the copy's own array. Had the two shared one, the template's
        // entry would now point into the copy, and the next copy would start from wrong
        // references.
        Assert.Same(muzzle, w.Kinded[0].Child);
        Assert.Equal((5, cm.GameObject), (cw.Single.Kind, cw.Single.Child));
        Assert.False(w.Woke); // the template never runs
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Copy_keeps_plain_values_private_read_only_and_inherited_without_boxing_each(bool preparedAhead)
    {
        var template = Templates.Create("Numbers");
        var n = template.AddComponent<Numbers>();
        n.SetSecret(41);
        // A read-only field cannot be assigned outside its constructor, so the value is planted
        // through reflection. A copy that skipped read-only fields would show 0 instead of 2.5.
        typeof(Stats).GetField(nameof(Stats.Fixed))!.SetValue(n, 2.5f);
        n.A9 = 9;
        n.B3 = 3.5f;
        n.C7 = -7.25;
        n.D5 = true;
        n.Stance = Stance.Attack;
        var shared = new List<int> { 1 };
        n.Pose = new Pose { At = new System.Numerics.Vector3(1f, 2f, 3f), Shared = shared };
        n.Money = 12.5m;
        Templates.Register("Numbers", template);
        var empty = Templates.Create("NoNumbers");
        empty.AddComponent<NoNumbers>();
        Templates.Register("NoNumbers", empty);
        if (preparedAhead)
        {
            // Readying the copy leaves the template as it is.
            Templates.PrepareCopies(template);
            Assert.Equal((41, 2.5f, 9, 3.5f, Stance.Attack, 12.5m), (n.Secret, n.Fixed, n.A9, n.B3, n.Stance, n.Money));
            Assert.Same(shared, n.Pose.Shared);
        }

        var copy = Templates.Instantiate("Numbers")!.GetComponent<Numbers>()!;
        Assert.Equal((41, 2.5f, 9, 3.5f, -7.25, true, Stance.Attack, 12.5m), (copy.Secret, copy.Fixed, copy.A9, copy.B3, copy.C7, copy.D5, copy.Stance, copy.Money));
        Assert.Equal(new System.Numerics.Vector3(1f, 2f, 3f), copy.Pose.At);
        Assert.Same(shared, copy.Pose.Shared); // a struct is copied as it is

        // Warm both copies up, then compare what a copy costs: the 40 number fields and the rest add their own
        // bytes to the component, but no box each.
        Templates.Instantiate("NoNumbers");
        // Counts bytes on the calling thread alone, so allocations made by tests or runtime
        // threads elsewhere do not enter the difference.
        long Bytes(string key)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Templates.Instantiate(key);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Each the least of a few copies: a lump counted on the thread without an allocation only adds.
        var extra = AllocationRuns.Fresh(() => Bytes("Numbers")).Least - AllocationRuns.Fresh(() => Bytes("NoNumbers")).Least;
        // The forty fields themselves take 40 + 40 + 80 + 10 = 170 bytes, well under the limit of
        // 640. A box takes at least 24 bytes in a 64-bit process, so boxing each field would add
        // 960 and fail.
        Assert.True(extra < 40 * 16, $"a copy with 40 more number fields costs {extra} more bytes");
    }

    // A copy's tables of originals and copies are kept for the next copy, so a copy costs only the objects it makes.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_copy_of_a_bare_object_allocates_no_more_than_making_the_object_anew()
    {
        Templates.Register("Bare", Templates.Create("Bare"));
        // One copy and one plain object are made before measuring, so that costs paid on first use
        // do not count in either figure.
        Templates.Instantiate("Bare");
        _ = new GameObject("Bare");
        static long Bytes(Action make)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            make();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        var made = AllocationRuns.Fresh(() => Bytes(() => _ = new GameObject("Bare"))).Least;
        // A measurement of zero would mean the counter saw nothing, and the allowance taken from
        // it below would have no meaning.
        Assert.True(made > 0);
        AllocationRuns.Fresh(() => Bytes(() => Templates.Instantiate("Bare")), allowed: made).AssertClean("a copy of a bare object allocated");
    }

    [Fact]
    public void Copy_of_an_inactive_template_starts_inactive()
    {
        var template = Templates.Create("Bullet");
        template.AddComponent<Wiring>();
        template.SetActive(false);
        Templates.Register("Bullet", template);
        var parent = new GameObject("pool");
        var copy = Templates.Instantiate("Bullet", parent.Transform)!;
        Assert.False(copy.ActiveSelf);
        Assert.False(copy.GetComponent<Wiring>()!.Woke);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // Awake is put off, not dropped: it runs when the inactive copy is first switched on.
        copy.SetActive(true);
        Assert.True(copy.GetComponent<Wiring>()!.Woke);
    }

    [Fact]
    public void Component_copy_returns_the_matching_component()
    {
        var go = new GameObject("live");
        var w = go.AddComponent<Wiring>();
        w.Hp = 3;
        // Passing a component copies the whole object it sits on, and the result is the
        // counterpart on the new object, which the last check confirms by looking it up there.
        var c = EngineObject.Instantiate(w);
        Assert.NotSame(w, c);
        Assert.Equal(3, c.Hp);
        Assert.Same(c, c.GameObject.GetComponent<Wiring>());
    }

    [Fact]
    public void Factory_templates_are_built_once_on_first_use()
    {
        var built = 0;
        Templates.RegisterFactory("Coin", () =>
        {
            built++;
            var go = new GameObject("Coin");
            go.AddComponent<Wiring>();
            return go;
        });
        // The differing case of the two keys is deliberate: both must find the same template, so
        // the factory runs once and not once per spelling.
        var a = Templates.Instantiate("coin")!;
        var b = Templates.Instantiate("Coin")!;
        Assert.Equal(1, built);
        Assert.True(a.GetComponent<Wiring>()!.Woke);
        // The factory builds its object with the ordinary constructor and AddComponent, yet the
        // component must not wake while it serves as a template; only its copies do.
        Assert.False(Templates.Get("Coin")!.GetComponent<Wiring>()!.Woke);
        Assert.NotSame(a, b);
    }
}

internal sealed class Ticker : Behaviour
{
    public readonly List<string> Log = new();

    public IEnumerator Scaled()
    {
        yield return Wait.Seconds(0.5f);
        Log.Add("scaled");
    }

    public IEnumerator Real()
    {
        yield return Wait.RealSeconds(0.5f);
        Log.Add("real");
    }

    /// <summary>
    /// Never ends by itself, so its entries stop only when something stops the routine. It logs
    /// before yielding, which gives one entry at the start and one more per step.
    /// </summary>
    public IEnumerator Frames(string tag)
    {
        while (true)
        {
            Log.Add(tag);
            yield return null;
        }
    }

    public IEnumerator Outer()
    {
        Log.Add("outer-start");
        // Yielding another enumerator hands over to it, and this routine goes on once the inner
        // one has ended.
        yield return Inner();
        Log.Add("outer-end");
    }

    private IEnumerator Inner()
    {
        yield return null;
        Log.Add("inner");
    }

    public IEnumerator EndOfFrame()
    {
        yield return Wait.EndOfFrame;
        Log.Add("eof");
    }

    // At the end of a frame, starts a second routine that waits for the end of the frame.
    public IEnumerator EndOfFrameThenAnother()
    {
        yield return Wait.EndOfFrame;
        Log.Add("first eof " + Time.FrameCount);
        // Runs while the end-of-frame waits are being resumed, so the new routine asks for the end
        // of a frame that is already ending.
        StartRoutine(Later());
    }

    private IEnumerator Later()
    {
        yield return Wait.EndOfFrame;
        Log.Add("second eof " + Time.FrameCount);
    }
}

[Collection("Engine")]
public sealed class RoutineTests
{
    public RoutineTests() => Runtime.Reset();

    private static Ticker Make() => new GameObject("t").AddComponent<Ticker>();

    /// <summary>
    /// Each step is one frame of a thirtieth of a second, so a wait of 0.5 s needs about 15 steps.
    /// </summary>
    private static void Steps(int n)
    {
        for (var i = 0; i < n; i++) Runtime.Step();
    }

    [Fact]
    public void Time_scale_zero_pauses_scaled_waits_and_calls_but_not_real_ones()
    {
        var t = Make();
        t.StartRoutine(t.Scaled());
        t.StartRoutine(t.Real());
        var called = 0;
        t.Invoke("later", () => called++, 0.5f);
        Time.TimeScale = 0f;
        // Thirty steps last twice as long as either wait, so whatever has not fired by now is
        // paused and not merely late.
        Steps(30);
        Assert.Equal(new[] { "real" }, t.Log);
        Assert.Equal(0, called);
        Assert.True(t.IsInvoking("later"));
        Time.TimeScale = 1f;
        // Half a second is 15 frames; the sixteenth leaves room for rounding in the summed frame
        // times.
        Steps(16);
        Assert.Equal(new[] { "real", "scaled" }, t.Log);
        Assert.Equal(1, called);
        Assert.False(t.IsInvoking("later"));
    }

    [Fact]
    public void Named_routine_restart_stops_the_old_one()
    {
        var t = Make();
        t.StartRoutine("loop", t.Frames("a"));
        Steps(2);
        t.StartRoutine("loop", t.Frames("b"));
        Steps(2);
        // Starting a routine runs it to its first yield at once, so each loop logs one entry on
        // starting and two from the steps. A fourth "a" would mean the old loop outlived its
        // replacement.
        Assert.Equal(new[] { "a", "a", "a", "b", "b", "b" }, t.Log);
        Assert.True(t.IsRoutineRunning("loop"));
        t.StopRoutine("loop");
        Steps(2);
        Assert.Equal(6, t.Log.Count);
        Assert.False(t.IsRoutineRunning("loop"));
    }

    [Fact]
    public void Routines_end_when_the_owner_is_disabled_or_deactivated()
    {
        var t = Make();
        t.StartRoutine(t.Frames("x"));
        t.InvokeRepeating("tick", () => t.Log.Add("tick"), 0f, 0.1f);
        t.Enabled = false;
        // Switching back on before any step shows that disabling ended the routine and the
        // repeating call. Had they only been paused, the three steps would have added entries.
        t.Enabled = true;
        Steps(3);
        Assert.Equal(new[] { "x" }, t.Log);
        t.StartRoutine(t.Frames("y"));
        t.GameObject.SetActive(false);
        t.GameObject.SetActive(true);
        Steps(2);
        Assert.Equal(new[] { "x", "y" }, t.Log);
    }

    [Fact]
    public void Nested_routines_and_end_of_frame_waits_run_in_order()
    {
        var t = Make();
        t.StartRoutine(t.Outer());
        t.StartRoutine(t.EndOfFrame());
        Assert.Equal(new[] { "outer-start" }, t.Log);
        Steps(1);
        // One step is enough for all of it: the inner routine resumes, the outer one continues in
        // the same step without losing a frame, and the end-of-frame wait comes last.
        Assert.Equal(new[] { "outer-start", "inner", "outer-end", "eof" }, t.Log);
    }

    [Fact]
    public void A_wait_for_the_end_of_the_frame_asked_for_at_the_end_of_a_frame_waits_for_the_next_one()
    {
        var t = Make();
        t.StartRoutine(t.EndOfFrameThenAnother());
        // The routine is already waiting here, and the coming step raises the frame count before
        // it resumes, hence the one added.
        var first = Time.FrameCount + 1;
        Steps(1);
        Assert.Equal(new[] { "first eof " + first }, t.Log);
        Steps(1);
        Assert.Equal(new[] { "first eof " + first, "second eof " + (first + 1) }, t.Log);
    }

    [Fact]
    public void Repeating_calls_keep_their_period_until_cancelled()
    {
        var t = Make();
        var n = 0;
        t.InvokeRepeating("r", () => n++, 0.1f, 0.2f);
        Steps(30); // one second: 0.1, 0.3, 0.5, 0.7, 0.9
        Assert.Equal(5, n);
        t.CancelInvoke("r");
        Steps(30);
        Assert.Equal(5, n);
    }

    [Fact]
    public void Delayed_calls_are_counted_per_owner_through_their_end_a_cancel_and_a_copy()
    {
        var t = Make();
        var log = new List<string>();
        t.Invoke("soon", () => log.Add("soon"), 0.05f);
        t.Invoke("later", () => log.Add("later"), 0.5f);
        t.InvokeRepeating("r", () => log.Add("r"), 0.2f, 0.2f);
        var copy = EngineObject.Instantiate(t.GameObject).GetComponent<Ticker>()!;
        // The copy is made while three calls are pending on the original; none of them may come
        // along, or they would run twice.
        Assert.False(copy.IsInvoking());
        // Three steps reach 0.1 s, past "soon" at 0.05 but short of "r" at 0.2 and "later" at 0.5.
        Steps(3);
        Assert.Equal(new[] { "soon" }, log);
        Assert.False(t.IsInvoking("soon"));
        Assert.True(t.IsInvoking("later"));
        t.CancelInvoke("later");
        Assert.False(t.IsInvoking("later"));
        // "r" is still pending, so cancelling one name must not clear the owner's whole count.
        Assert.True(t.IsInvoking());
        t.CancelInvoke();
        Assert.False(t.IsInvoking());
        Steps(30);
        Assert.Equal(new[] { "soon" }, log);
        // Everything done or cancelled, a new call is found and cancelled as the first ones were.
        t.Invoke("again", () => log.Add("again"), 0.1f);
        Assert.True(t.IsInvoking());
        t.GameObject.SetActive(false);
        Assert.False(t.IsInvoking("again"));
        t.GameObject.SetActive(true);
        Steps(10);
        Assert.Equal(new[] { "soon" }, log);
    }

    [Fact]
    public async Task Awaitables_complete_on_the_main_loop_and_cancel_with_the_owner()
    {
        // Comes before the waits and the continuation are set up, because the scheduler below
        // captures whatever synchronization context is current on this thread.
        Runtime.Initialize();
        var t = Make();
        var delay = Frames.Delay(0.2f).AsTask();
        var owned = Frames.Delay(10f, t.DestroyCancellationToken).AsTask();
        var mainThread = Environment.CurrentManagedThreadId;
        var continuedOn = -1;
        var chained = delay.ContinueWith(_ => continuedOn = Environment.CurrentManagedThreadId, TaskScheduler.FromCurrentSynchronizationContext());
        // A delay of 0.2 s is six frames, and the seventh is spare. The continuation is posted to
        // the captured context, so one more step is made before checking where it ran.
        Steps(7);
        Assert.True(delay.IsCompletedSuccessfully);
        Steps(1);
        Assert.Equal(mainThread, continuedOn);
        EngineObject.Destroy(t.GameObject);
        Steps(1);
        // The owned wait had almost ten seconds left, so it can end here only through the owner's
        // token.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => owned);
        await chained;
    }

    // A loop that waits game time between steps and notes the frame and phase of each step.
    private static async void WaitLoop(List<(int Frame, FramePhase Phase)> steps, float seconds, int count)
    {
        for (var i = 0; i < count; i++)
        {
            // With async void no task reaches the caller, which sees progress through the list
            // alone. The loop runs up to its first wait before the call returns.
            await Frames.Seconds(seconds);
            steps.Add((Time.FrameCount, Runtime.Phase));
        }
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void Game_time_waits_resume_in_the_routine_step_pause_with_the_time_scale_allocate_nothing_and_go_with_a_reset()
    {
        Runtime.Initialize();
        // The capacity exceeds the loop's 40 entries, so the list never grows and adds no
        // allocation to the measured steps.
        var steps = new List<(int Frame, FramePhase Phase)>(64);
        var start = Time.FrameCount;
        WaitLoop(steps, 0.1f, 40);
        Steps(3);
        Assert.Equal([(start + 3, FramePhase.Routines)], steps);
        // A wait of 0.04 s at 30 frames a second ends in the second frame after it began.
        var quick = new List<(int Frame, FramePhase Phase)>(8);
        WaitLoop(quick, 0.04f, 2);
        Steps(4);
        Assert.Equal([start + 5, start + 7], quick.Select(q => q.Frame));

        Time.TimeScale = 0f;
        var paused = steps.Count;
        Steps(10);
        Assert.Equal(paused, steps.Count);
        Time.TimeScale = 1f;
        // The pause came one frame into a three-frame wait, so the loop resumes after 2, 5 and 8
        // of these nine steps, which gives the three added below.
        Steps(9);
        var allocated = AllocationRuns.Of(() => Steps(30));
        allocated.AssertClean();
        // Thirty steps hold ten waits of three frames. With 2 entries before the pause and 3 after
        // it, the loop's 40 rounds cover at most three measured runs.
        Assert.Equal(paused + 3 + 10 * allocated.Count, steps.Count);

        // The loop still has rounds left at this point, so an unchanged count after ten more steps
        // shows that the reset dropped its pending wait.
        Runtime.Reset();
        Runtime.Initialize();
        var left = steps.Count;
        Steps(10);
        Assert.Equal(left, steps.Count);
    }
}

[Collection("Engine")]
public sealed class SceneTests
{
    public SceneTests() => Runtime.Reset();

    [Fact]
    public void Load_takes_effect_after_the_frame_and_kept_objects_survive()
    {
        var loaded = new List<string>();
        SceneManager.Register("A", _ => new GameObject("a-object"));
        SceneManager.Register("B", _ => new GameObject("b-object"));
        SceneManager.SceneLoaded += s => loaded.Add(s.Name);
        SceneManager.LoadScene("A");
        Runtime.Step();
        Assert.Equal("A", SceneManager.ActiveScene.Name);
        // Scenes are numbered in the order they were registered, so "A" is 0 and the load by index
        // 1 further down means "B".
        Assert.Equal(0, SceneManager.ActiveSceneIndex);
        var kept = new GameObject("kept");
        EngineObject.DontDestroyOnLoad(kept);
        var aObject = GameObject.Find("a-object");
        Assert.NotNull(aObject);

        var seenDuringFrame = "";
        var probe = new GameObject("probe").AddComponent<Probe>();
        probe.OnUpdate = () =>
        {
            SceneManager.LoadScene(1);
            // Read straight after the request and within the same frame, to catch a load that
            // switches scenes at once instead of waiting for the frame to end.
            seenDuringFrame = SceneManager.ActiveScene.Name;
        };
        Runtime.Step();
        Assert.Equal("A", seenDuringFrame);
        Assert.Equal("B", SceneManager.ActiveScene.Name);
        // Compared with == because a destroyed engine object equals null through its operator
        // while the variable still holds a reference, which Assert.Null would see.
        Assert.True(aObject == null);
        Assert.True(probe == null);
        Assert.True(kept != null);
        Assert.NotNull(GameObject.Find("kept"));
        Assert.NotNull(GameObject.Find("b-object"));
        Assert.Equal(new[] { "A", "B" }, loaded);
    }

    [Fact]
    public void Async_load_reports_progress_and_can_hold_activation()
    {
        SceneManager.Register("Menu", _ => { });
        var op = SceneManager.LoadSceneAsync("Menu")!;
        // Set before the first step, since that step would otherwise finish the load. Progress
        // then stops at 0.9 until activation is allowed, and the next step completes it.
        op.AllowSceneActivation = false;
        Runtime.Step();
        Assert.False(op.IsDone);
        Assert.Equal(0.9f, op.Progress);
        op.AllowSceneActivation = true;
        Runtime.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Menu", SceneManager.ActiveScene.Name);
    }

    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Lets a test run its own code inside the frame's update; while it is null, Update does
        /// nothing.
        /// </summary>
        public Action? OnUpdate;

        protected internal override void Update() => OnUpdate?.Invoke();
    }
}
