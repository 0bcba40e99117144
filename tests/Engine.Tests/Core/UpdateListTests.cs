namespace Engine.Tests.Core;

[Collection("Engine")]
public sealed class UpdateListTests : IDisposable
{
    public UpdateListTests()
    {
        Runtime.Reset();
        Recorder.Calls.Clear();
    }

    public void Dispose() => Runtime.Reset();

    private static List<Recorder> Make(int count)
    {
        var list = new List<Recorder>();
        for (var i = 0; i < count; i++)
        {
            var r = new GameObject("r" + i).AddComponent<Recorder>();
            r.Id = "r" + i;
            list.Add(r);
        }
        return list;
    }

    private static List<string> UpdatesOfNextFrame()
    {
        Recorder.Calls.Clear();
        Runtime.Step();
        return Recorder.Calls.Where(c => c.EndsWith(".Update", StringComparison.Ordinal)).Select(c => c[..c.IndexOf('.')]).ToList();
    }

    // Behaviours switched off leave gaps in the update list that are closed up only now and then; the order of the
    // rest, and of those switched on again (at the end, in the order they came back), must not depend on when.
    [Theory]
    [InlineData(3, 1)]
    [InlineData(40, 3)]
    [InlineData(40, 15)]
    [InlineData(200, 60)]
    public void Update_order_survives_switching_behaviours_off_and_on(int count, int off)
    {
        var all = Make(count);
        Runtime.Step();
        var expected = all.Select(r => r.Id).ToList();
        for (var round = 0; round < 6; round++)
        {
            // Every few behaviours from a moving start go off; those switched off the round before come back.
            var back = all.Where(r => !r.GameObject.ActiveSelf).ToList();
            foreach (var r in back) r.GameObject.SetActive(true);
            expected.AddRange(back.Select(r => r.Id));
            var live = expected.ToList();
            for (var k = 0; k < off; k++)
            {
                var id = live[(round * 7 + k * 3) % live.Count];
                all.First(r => r.Id == id).GameObject.SetActive(false);
                expected.Remove(id);
            }
            Assert.Equal(expected, UpdatesOfNextFrame());
        }
    }

    // A paused after-frame step stays paused at its place while the list closes up around it; one switched off and
    // on comes back stepping, at the end; one resumed steps again at its place. Behaviours listed before them that
    // only update keep the two lists' places apart.
    [Theory]
    [InlineData(12, 2, 0)]
    [InlineData(60, 25, 0)]
    [InlineData(60, 25, 7)]
    public void Paused_after_frame_steps_keep_their_places_while_the_list_closes_up(int count, int off, int updateOnly)
    {
        for (var i = 0; i < updateOnly; i++) new GameObject("u" + i).AddComponent<StepCounter>();
        var all = Make(count);
        Runtime.Step();
        var order = all.Select(r => r.Id).ToList();
        var paused = new HashSet<string>();
        for (var round = 0; round < 6; round++)
        {
            var back = all.Where(r => !r.GameObject.ActiveSelf).ToList();
            foreach (var r in back)
            {
                r.GameObject.SetActive(true);
                order.Remove(r.Id);
                order.Add(r.Id);
                paused.Remove(r.Id);
            }
            for (var k = round % 3; k < order.Count; k += 3)
            {
                var r = all.First(x => x.Id == order[k]);
                if (paused.Add(r.Id)) Assert.True(Runtime.PauseLateUpdates(r));
                else
                {
                    Runtime.ResumeLateUpdates(r);
                    paused.Remove(r.Id);
                }
            }
            var live = order.Where(id => !paused.Contains(id)).ToList();
            for (var k = 0; k < off; k++) all.First(r => r.Id == live[(round * 5 + k * 7) % live.Count]).GameObject.SetActive(false);
            var expected = order.Where(id => !paused.Contains(id) && all.First(r => r.Id == id).GameObject.ActiveSelf).ToList();
            Recorder.Calls.Clear();
            Runtime.Step();
            var lates = Recorder.Calls.Where(c => c.EndsWith(".LateUpdate", StringComparison.Ordinal)).Select(c => c[..c.IndexOf('.')]).ToList();
            Assert.Equal(expected, lates);
            Assert.All(all, r => Assert.Equal(paused.Contains(r.Id) && r.GameObject.ActiveSelf, Runtime.LateUpdatesPaused(r)));
        }
    }

    [Fact]
    public void A_behaviour_switched_off_and_on_during_the_walk_updates_once_that_frame()
    {
        var all = Make(10);
        Runtime.Step();
        // The first behaviour switches the fifth off and on while the walk runs: it moves to the end of the list.
        all[0].OnUpdate = _ =>
        {
            all[4].GameObject.SetActive(false);
            all[4].GameObject.SetActive(true);
        };
        var first = UpdatesOfNextFrame();
        Assert.Equal(["r0", "r1", "r2", "r3", "r5", "r6", "r7", "r8", "r9"], first.Where(id => id != "r4"));
        Assert.Single(first, "r4");
        all[0].OnUpdate = null;
        Assert.Equal(["r0", "r1", "r2", "r3", "r5", "r6", "r7", "r8", "r9", "r4"], UpdatesOfNextFrame());
    }

    // One behaviour switches others (or itself) off and on during the walk: each updates once that frame, those the
    // walk had passed at their old place, the others at the end in the order they came back.
    [Theory]
    [InlineData(6, new[] { 2 })]
    [InlineData(5, new[] { 5 })]
    [InlineData(3, new[] { 8, 1, 3 })]
    [InlineData(4, new[] { 7, 7, 0 })]
    public void Behaviours_switched_off_and_on_during_the_walk_each_update_once_that_frame(int switcher, int[] targets)
    {
        var all = Make(10);
        Runtime.Step();
        all[switcher].OnUpdate = _ =>
        {
            foreach (var t in targets)
            {
                all[t].GameObject.SetActive(false);
                all[t].GameObject.SetActive(true);
            }
        };
        var back = targets.Distinct().ToList();
        var ahead = back.Where(t => t > switcher).ToList();
        var first = Enumerable.Range(0, 10).Where(i => !ahead.Contains(i)).Concat(ahead).Select(i => "r" + i);
        Assert.Equal(first, UpdatesOfNextFrame());
        all[switcher].OnUpdate = null;
        var later = Enumerable.Range(0, 10).Where(i => !back.Contains(i)).Concat(back).Select(i => "r" + i);
        Assert.Equal(later, UpdatesOfNextFrame());
    }

    // A type of its own for every run, so that each run meets a type that has never started before.
    private sealed class Warm : StepCounter;

    private class StepCounter : Behaviour
    {
        public int Steps;

        protected internal override void Update() => Steps++;
    }

    private sealed class Stepper<T> : StepCounter;

    [Fact]
    [Trait("Kind", "Allocation")]
    public void The_first_start_of_a_behaviour_type_allocates_nothing_once_one_of_it_is_made()
    {
        // The update list and the start queue have room for more before the measured frames (behaviours that
        // allocate nothing in their steps).
        for (var i = 0; i < 8; i++) Made<Warm>().GameObject.SetActive(true);
        for (var i = 0; i < 3; i++) Runtime.Step();
        var steppers = new Func<StepCounter>[]
        {
            () => Made<Stepper<string>>(), () => Made<Stepper<Uri>>(), () => Made<Stepper<Version>>(),
        };
        var run = 0;
        AllocationRuns.Fresh(() =>
        {
            var b = steppers[run++]();
            b.GameObject.SetActive(true);
            var before = GC.GetAllocatedBytesForCurrentThread();
            Runtime.Step();
            Runtime.Step();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(2, b.Steps);
            return bytes;
        }).AssertClean("a new type's first start and steps allocated");
    }

    // A behaviour on an object that is off, so that it has been made but not started.
    private static T Made<T>() where T : Behaviour, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.SetActive(false);
        return go.AddComponent<T>();
    }

    [Fact]
    public void RemoveFrom_takes_out_the_first_entry_that_is_the_object_as_List_Remove_does()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        var c = new GameObject("c");
        var list = new List<GameObject> { a, b, c, b };
        Assert.True(EngineObject.RemoveFrom(list, b));
        Assert.Equal([a, c, b], list);
        Assert.False(EngineObject.RemoveFrom(list, new GameObject("d")));
        Assert.Equal([a, c, b], list);

        // A destroyed object equals every destroyed one: the first destroyed entry goes, as with List.Remove.
        EngineObject.DestroyImmediate(c);
        EngineObject.DestroyImmediate(b);
        var copy = list.ToList();
        Assert.Equal(copy.Remove(b), EngineObject.RemoveFrom(list, b));
        Assert.Equal(copy, list);
        Assert.Equal([a, b], list);
    }
}
