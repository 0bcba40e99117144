/*
 * Checks how tweens are controlled from outside: killing, completing and pausing by handle, id or
 * target, and what happens on destroyed targets, exceptions, full capacities and reused slots.
 * Tests create tweens, move the engine on with Steps at 30 steps a second, and then compare the
 * tweened values, callback logs, log counts and the runner's own counts. Tweens are pooled, and a
 * killed one gives up its place only when the engine steps, so several tests step once between a
 * kill and the next creation. The last tests measure allocated bytes and need a warm-up first.
 */
using System.Numerics;

namespace Engine.Tests.Tweening;

[Collection("Engine")]
public sealed class TweenControlTests : TweenTestBase
{
    /// <summary>
    /// A component with one plain value to tween. Passing it to Tween.To ahead of the getter and
    /// setter also makes it the tween's target, which KillTarget and destruction then go by.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        public float Value;
    }

    [Fact]
    public void Kill_by_id_stops_where_it_is_or_completes_and_leaves_other_ids()
    {
        var a = 0f;
        var b = 0f;
        var c = 0f;
        var log = new List<string>();
        Tween.To(() => a, v => a = v, 1f, 1f).SetEase(Ease.Linear).SetId("x").OnComplete(() => log.Add("a done")).OnKill(() => log.Add("a killed"));
        Tween.To(() => b, v => b = v, 1f, 1f).SetEase(Ease.Linear).SetId("x");
        Tween.To(() => c, v => c = v, 1f, 1f).SetEase(Ease.Linear).SetId("y").OnComplete(() => log.Add("c done"));
        Steps(15);
        Assert.True(Tween.IsTweening("x"));
        // Without complete, both tweens stay at the 0.5 reached after 15 steps, and OnKill runs
        // but OnComplete does not.
        Assert.Equal(2, Tween.Kill("x"));
        Assert.False(Tween.IsTweening("x"));
        Near(0.5f, a);
        Near(0.5f, b);
        Assert.Equal(new[] { "a killed" }, log);
        // Completing sets the end value and runs OnComplete inside the call, with no step in
        // between.
        Assert.Equal(1, Tween.Kill("y", complete: true));
        Assert.Equal(1f, c);
        Assert.Equal(new[] { "a killed", "c done" }, log);
        Assert.Equal(0, Tween.Kill("nobody"));
        // Further steps show that a killed tween no longer writes its value.
        Steps(20);
        Near(0.5f, a);
    }

    [Fact]
    public void Kill_by_id_or_target_follows_the_tweens_current_id_target_and_making_order()
    {
        var log = new List<string>();
        var holder = new GameObject("holder").AddComponent<Holder>();
        var other = new GameObject("other").AddComponent<Holder>();
        // This one is made first but gets its id last, so an index ordered by when ids were given
        // would kill "second" before it.
        var first = Tween.To(holder, static h => h.Value, static (h, v) => h.Value = v, 1f, 1f).OnKill(() => log.Add("first"));
        var second = Tween.To(holder, static h => h.Value, static (h, v) => h.Value = v, 1f, 1f).SetId("x").OnKill(() => log.Add("second"));
        // Given its id after a newer tween had it: killed in the order the tweens were made all the same.
        first.SetId("x");
        // Starts with the id and target the others have, then trades both, so a lookup by either
        // old key must miss it.
        var moved = Tween.To(holder, static h => h.Value, static (h, v) => h.Value = v, 1f, 1f).SetId("x").OnKill(() => log.Add("moved"));
        moved.SetId("y").SetTarget(other);
        // Carries the id "x" as well, but once appended it belongs to the sequence, and the kill
        // by id below must pass it over.
        var nested = Tween.To(holder, static h => h.Value, static (h, v) => h.Value = v, 1f, 1f).SetId("x");
        Tween.Sequence().Append(nested).SetId("seq");
        Steps(2);
        // Two are counted: "first" and "second". The moved tween now answers to "y", and the
        // nested one is left to its sequence.
        Assert.Equal(2, Tween.Kill("x"));
        Assert.Equal(new[] { "first", "second" }, log);
        Assert.False(Tween.IsTweening("x"));
        Assert.True(Tween.IsTweening("y"));
        // The moved tween has left the holder's tweens; the sequence plays the nested one, which only it controls.
        Assert.Equal(0, Tween.KillTarget(holder));
        Assert.True(Tween.IsTweeningTarget(other));
        Assert.Equal(1, Tween.KillTarget(other));
        Assert.Equal(new[] { "first", "second", "moved" }, log);
        Assert.True(Tween.IsTweening("seq"));
        // Steps let the runner take back the killed tweens before a new one is made. The sequence
        // lasts 1 s and is still playing, so the nested "x" is present for the last kill too.
        Steps(2);
        // Recycled tweens leave the index: a new tween with the old id is the only one found.
        Tween.To(holder, static h => h.Value, static (h, v) => h.Value = v, 1f, 1f).SetId("x");
        Assert.Equal(1, Tween.Kill("x"));
    }

    [Fact]
    public void A_copy_of_a_tweened_object_and_the_object_after_a_reset_have_no_tweens_of_their_own()
    {
        var holder = new GameObject("holder").AddComponent<Holder>();
        Tween.To(holder, static h => h.Value, static (h, v) => h.Value = v, 1f, 1f);
        holder.Transform.TweenMoveX(1f, 1f);
        // The copy is made while both the component and its transform have running tweens, so
        // anything carried over by the cloning would be found on the copy.
        var copy = EngineObject.Instantiate(holder.GameObject).GetComponent<Holder>()!;
        Assert.False(Tween.IsTweeningTarget(copy));
        Assert.False(Tween.IsTweeningTarget(copy.Transform));
        Assert.Equal(0, Tween.KillTarget(copy));
        Assert.True(Tween.IsTweeningTarget(holder));
        Assert.True(Tween.IsTweeningTarget(holder.Transform));
        // Killed and recycled, the tweens leave the object's own list: a new tween is the only one found.
        Assert.Equal(1, Tween.KillTarget(holder));
        Steps(1);
        Tween.To(holder, static h => h.Value, static (h, v) => h.Value = v, 1f, 1f);
        Assert.Equal(1, Tween.KillTarget(holder));
        Assert.Equal(1, Tween.KillTarget(holder.Transform));
        // An older tween given the object as its target late is met in making order, before the newer ones.
        var log = new List<string>();
        var x = 0f;
        // Starts without the holder as target and gets it only after two newer tweens have it. Its
        // kill must still be logged first.
        var older = Tween.To(() => x, v => x = v, 1f, 1f).OnKill(() => log.Add("older"));
        Tween.To(holder, static h => h.Value, static (h, v) => h.Value = v, 1f, 1f).OnKill(() => log.Add("newer"));
        Tween.To(holder, static h => h.Value, static (h, v) => h.Value = v, 1f, 1f).OnKill(() => log.Add("newest"));
        older.SetTarget(holder);
        Assert.Equal(3, Tween.KillTarget(holder));
        Assert.Equal(new[] { "older", "newer", "newest" }, log);
        // The three tweens are already dead here, so this checks that asking about a target from
        // before the reset gives a plain false.
        Runtime.Reset();
        Assert.False(Tween.IsTweeningTarget(holder));
    }

    [Fact]
    public void Kill_by_target_kill_all_and_complete_all()
    {
        var t1 = NewTransform("one");
        var t2 = NewTransform("two");
        t1.TweenMoveX(1f, 1f);
        t1.TweenScale(2f, 1f);
        t2.TweenMoveX(1f, 1f);
        var x = 0f;
        // A target need not be an engine object: any reference given to SetTarget can serve as the
        // key.
        var holder = new object();
        Tween.To(() => x, v => x = v, 5f, 1f).SetTarget(holder);
        Steps(3);
        Assert.True(Tween.IsTweeningTarget(t1));
        Assert.Equal(2, Tween.KillTarget(t1));
        Assert.False(Tween.IsTweeningTarget(t1));
        Assert.True(Tween.IsTweeningTarget(t2));
        // Two remain after the kill on t1, the move of t2 and the one on x. Both stand at their
        // end values as soon as the call returns.
        Assert.Equal(2, Tween.KillAll(complete: true));
        Assert.Equal(1f, t2.Position.X);
        Assert.Equal(5f, x);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void A_stale_handle_does_nothing_to_the_tween_that_reuses_its_slot()
    {
        var a = 0f;
        var old = Tween.To(() => a, v => a = v, 1f, 1f);
        old.Kill();
        // The step returns the killed tween to the pool, so that the next one made can take over
        // its slot while the old handle still points there.
        Steps(1);
        var b = 0f;
        var fresh = Tween.To(() => b, v => b = v, 1f, 1f).SetEase(Ease.Linear);
        Assert.False(old.IsActive);
        // Each of these would show on the new tween if the old handle reached it: finished,
        // paused, or given an id.
        old.Kill(true);
        old.Pause();
        old.SetId("stolen");
        Assert.NotEqual(old, fresh);
        Steps(15);
        Assert.True(fresh.IsPlaying);
        Assert.Null(fresh.Id);
        Near(0.5f, b);
    }

    [Fact]
    public void Pause_and_play_hold_a_tween_in_place()
    {
        var x = 0f;
        var h = Tween.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear).SetId("p");
        Steps(6);
        h.Pause();
        Assert.False(h.IsPlaying);
        Assert.True(h.IsActive);
        // A whole second passes while paused. After Play, 6 more steps must lead from 0.2 to 0.4,
        // with the paused time not caught up.
        Steps(30);
        Near(0.2f, x);
        Assert.Equal(1, Tween.Play("p"));
        Steps(6);
        Near(0.4f, x);
    }

    [Fact]
    public void Time_scale_zero_stops_scaled_tweens_while_unscaled_ones_run()
    {
        var t = NewTransform();
        var scaled = t.TweenMoveX(1f, 0.5f).SetEase(Ease.Linear);
        var u = 0f;
        var unscaled = Tween.To(() => u, v => u = v, 1f, 0.5f).SetUpdate(true);
        var scaledCall = false;
        var realCall = false;
        Tween.DelayedCall(0.2f, () => scaledCall = true);
        Tween.DelayedCall(0.2f, () => realCall = true, unscaled: true);
        // Three steps are 0.1 s, a fifth of the 0.5 s move, so x must still be 0.2 after the 30
        // frames with time stopped.
        Steps(3);
        Time.TimeScale = 0f;
        Steps(30);
        Near(0.2f, t.Position.X);
        Assert.True(scaled.IsActive);
        Assert.Equal(1f, u);
        Assert.False(unscaled.IsActive);
        Assert.True(realCall);
        Assert.False(scaledCall);
        Time.TimeScale = 1f;
        // Twelve steps add 0.4 s to the 0.1 s played before the stop, which just completes the
        // move and passes the 0.2 s of the scaled call.
        Steps(12);
        Assert.Equal(1f, t.Position.X);
        Assert.True(scaledCall);
    }

    [Fact]
    public void A_destroyed_target_kills_its_tweens_silently()
    {
        var t = NewTransform();
        var completed = false;
        var move = t.TweenMoveX(1f, 1f).OnComplete(() => completed = true);
        var holder = new GameObject("holder").AddComponent<Holder>();
        var byTarget = Tween.To(holder, static h => h.Value, static (h, v) => h.Value = v, 3f, 1f);
        // The closures alone do not tell the runner which object they write to. SetTarget ties
        // this tween to the holder, so that it dies with it.
        var bySetTarget = Tween.To(() => holder.Value, v => holder.Value = v, 3f, 1f).SetTarget(holder);
        var sequenceCalls = 0;
        var other = NewTransform("other");
        // One entry moves the transform about to be destroyed, the other a transform that lives
        // on. Only the first may be lost: the sequence must still finish the second and run its
        // callback.
        var seq = Tween.Sequence()
            .Append(t.TweenMoveY(1f, 0.2f))
            .Join(other.TweenMoveY(1f, 0.2f))
            .AppendCallback(() => sequenceCalls++);
        Steps(2);
        EngineObject.Destroy(t.GameObject);
        EngineObject.Destroy(holder.GameObject);
        Steps(10);
        Assert.False(move.IsActive);
        Assert.False(byTarget.IsActive);
        Assert.False(bySetTarget.IsActive);
        Assert.False(completed);
        Assert.False(seq.IsActive);
        Assert.Equal(1, sequenceCalls);
        Assert.Equal(1f, other.Position.Y);
        Assert.Equal(0, Logs.Problems);
        // A tween asked for on a destroyed transform comes back as an inactive handle, and nothing
        // is logged as a problem.
        Assert.False(t.TweenMoveX(2f, 1f).IsActive);
        Assert.Equal(0, Logs.Problems);
    }

    [Fact]
    public void Passing_the_capacity_warns_once_and_keeps_working()
    {
        Tween.Capacity = 5;
        var done = 0;
        // Twelve calls go past the room of 5, yet all twelve must run. The warning comes once, not
        // once for each tween over the limit.
        for (var i = 0; i < 12; i++) Tween.DelayedCall(0.1f, () => done++);
        for (var i = 0; i < 3; i++) Tween.Sequence().AppendInterval(0.1f);
        Assert.Equal(1, Logs.Count(LogLevel.Warning));
        Assert.Contains("5", Logs.Lines[0].Message);
        Steps(3);
        Assert.Equal(12, done);
        // The limit is passed a second time in the same session, and the warning count must stay
        // at one.
        for (var i = 0; i < 12; i++) Tween.DelayedCall(0.1f, () => done++);
        Assert.Equal(1, Logs.Count(LogLevel.Warning));
        Assert.Equal(2000, new Func<int>(() =>
        {
            Runtime.Reset();
            return Tween.Capacity;
        })());
    }

    [Fact]
    public void Tweens_and_sequences_are_counted_against_their_own_capacities()
    {
        Tween.SetCapacity(3, 2);
        Assert.Equal((3, 2), (Tween.Capacity, Tween.SequenceCapacity));
        for (var i = 0; i < 2; i++) Tween.Sequence().AppendInterval(0.1f);
        // An interval of a sequence is no tween of its own; three delayed calls fill the tween room.
        for (var i = 0; i < 3; i++) Tween.DelayedCall(0.1f, () => { });
        Assert.Equal(0, Logs.Count(LogLevel.Warning));

        // The third sequence is one over its room of 2. The fourth delayed call below then goes
        // over the tween room of 3, and each kind gives its own warning.
        Tween.Sequence().AppendInterval(0.1f);
        Assert.Equal(1, Logs.Count(LogLevel.Warning));
        Assert.Contains("more than 2 tween sequences", Logs.Lines[0].Message);
        Tween.DelayedCall(0.1f, () => { });
        Assert.Equal(2, Logs.Count(LogLevel.Warning));
        Assert.Contains("more than 3 tweens", Logs.Lines[1].Message);

        // Finished ones leave room again.
        Steps(5);
        Tween.SetCapacity(3, 2);
        for (var i = 0; i < 2; i++) Tween.Sequence().AppendInterval(0.1f);
        for (var i = 0; i < 3; i++) Tween.DelayedCall(0.1f, () => { });
        Assert.Equal(2, Logs.Count(LogLevel.Warning));
        // Zero is not taken as a capacity, and the 2 set before stays in force.
        Tween.SequenceCapacity = 0;
        Assert.Equal(2, Tween.SequenceCapacity);
        Runtime.Reset();
        Assert.Equal((2000, 2000), (Tween.Capacity, Tween.SequenceCapacity));
    }

    [Fact]
    public void A_throwing_setter_is_logged_and_kills_only_its_tween()
    {
        var good = 0f;
        // Throws on its first step and is killed there. Were it kept, it would log again on each
        // of the following steps and the exception count would pass 2.
        var bad = Tween.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f);
        var fine = Tween.To(() => good, v => good = v, 1f, 1f);
        var callbackThrows = Tween.DelayedCall(0.1f, () => throw new InvalidOperationException("callback"));
        Steps(5);
        Assert.False(bad.IsActive);
        Assert.False(callbackThrows.IsActive);
        Assert.True(fine.IsActive);
        Assert.Equal(2, Logs.Count(LogLevel.Exception));
        // Completes the 30 steps of the healthy tween, which must lose no frame to the two
        // failures beside it.
        Steps(25);
        Assert.Equal(1f, good);
    }

    /// <summary>
    /// The number says how many tweens stand ahead of the throwing one, so it is tried first in the
    /// pass, second, and after several others.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void A_tween_whose_step_throws_goes_back_to_the_pool_and_the_rest_step_in_order(int before)
    {
        var order = new List<int>();
        for (var i = 0; i < before; i++)
        {
            // A copy per turn, because the closures would otherwise share the loop variable and
            // all add its final value.
            var n = i;
            Tween.Value(0f, 1f, 1f, _ => order.Add(n));
        }
        Tween.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f);
        Tween.Value(0f, 1f, 1f, _ => order.Add(before));
        Steps(1);
        // With 3 ahead the list must be 0, 1, 2, 3: the tween behind the throwing one is neither
        // skipped nor stepped twice.
        Assert.Equal(Enumerable.Range(0, before + 1), order);
        Assert.Equal(1, Logs.Count(LogLevel.Exception));
        Assert.Equal(before + 1, Tween.ActiveCount);
        // ActiveCount alone could fall while the pooled object stayed taken, so the number in use
        // is checked too.
        Assert.Equal(before + 1, TweenRunner.InUse);
        order.Clear();
        // A second pass shows that taking out the failed tween left the order of the others
        // unchanged.
        Steps(1);
        Assert.Equal(Enumerable.Range(0, before + 1), order);
    }

    [Fact]
    public void Callbacks_may_kill_and_create_tweens_during_the_pass()
    {
        var x = 0f;
        var chained = 0;
        // Assigned before the real tween is made, because the callback captures the variable and
        // reads the handle from it later.
        TweenHandle self = default;
        self = Tween.To(() => x, v => x = v, 1f, 1f).OnUpdate(() =>
        {
            self.Kill();
            Tween.DelayedCall(0.05f, () => chained++);
        });
        Steps(1);
        Assert.False(self.IsActive);
        // The delayed call needs 0.05 s, which three steps cover. A count of one also shows that
        // the update callback did not run again after the kill.
        Steps(3);
        Assert.Equal(1, chained);
        Assert.Equal(0, Logs.Problems);
    }

    [Fact]
    public void Completing_from_inside_its_own_callbacks_finishes_once()
    {
        var x = 0f;
        var completes = 0;
        TweenHandle h = default;
        // The first update completes the tween well before its 1 s is over, and OnComplete then
        // asks for completion again. That inner call must find nothing left to do.
        h = Tween.To(() => x, v => x = v, 1f, 1f).OnUpdate(() => h.Complete()).OnComplete(() =>
        {
            completes++;
            h.Complete();
        });
        var y = 0f;
        var yCompletes = 0;
        TweenHandle k = default;
        // The same case reached by running out: after 3 steps the tween completes by itself, and
        // its callback asks for a completing kill.
        k = Tween.To(() => y, v => y = v, 1f, 0.1f).OnComplete(() =>
        {
            yCompletes++;
            k.Kill(complete: true);
        });
        Steps(5);
        Assert.Equal(1f, x);
        Assert.Equal(1, completes);
        Assert.Equal(1, yCompletes);
        Assert.False(h.IsActive);
        Assert.False(k.IsActive);
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void Tweens_are_pooled_so_a_warm_run_allocates_nothing_for_them()
    {
        var transforms = Enumerable.Range(0, 20).Select(i => NewTransform($"t{i}")).ToArray();
        // Uses an id, a looping tween, a sequence and a target, so each of these paths is covered
        // by the measured run.
        static void Cycle(Transform[] ts)
        {
            foreach (var t in ts)
            {
                t.TweenMove(new Vector3(1f, 2f, 0f), 0.1f).SetId("warm");
                t.TweenScale(2f, 0.1f).SetLoops(2, LoopMode.Yoyo);
                t.TweenRotateZBy(90f, 0.1f);
                Tween.Sequence().Append(t.TweenPunchPosition(Vector3.UnitX, 0.1f)).AppendInterval(0.05f).SetTarget(t);
            }
            // Ten steps are about 0.33 s, longer than the 0.2 s of the two-loop scale tween, so
            // everything is back in the pools before the next cycle.
            for (var i = 0; i < 10; i++) Runtime.Step();
        }
        // Warm-up: the pools fill and each pooled sequence's entry list reaches its size.
        Cycle(transforms);
        AllocationRuns.Of(() => Cycle(transforms)).AssertClean();
        Assert.Equal(0, Tween.ActiveCount);
    }

    // As many tweens and sequences as the pools were filled with, all alive at once: the runner's own lists must
    // already have room for them, so a crowd this size allocates nothing from its first frame.
    //
    // Under load the thread's allocation count can jump by the unused rest of its allocation buffer (up to a few
    // kilobytes, in one lump) when the runtime retires that buffer, with no allocation made. So the crowd is made and
    // played up to three times and one clean run is enough, but only because nothing else may differ between runs:
    // the runner's lists and tables must not grow in any of them (growth would make the first run the only one that
    // allocates), and every run starts from the same pools, so an allocation of the runner's shows in every run.
    [Theory]
    [Trait("Kind", "Allocation")]
    [InlineData(TweenRunner.PreparedTweens, TweenRunner.PreparedSequences)]
    [InlineData(3 * TweenRunner.PreparedTweens, TweenRunner.PreparedSequences)]
    public void A_crowd_as_large_as_the_pools_allocates_nothing_in_the_runner(int tweens, int sequences)
    {
        // Room for exactly this crowd, so that making it does not go over the capacity and log a
        // warning inside the measured stretch.
        Tween.SetCapacity(tweens, sequences);
        var transforms = Enumerable.Range(0, 64).Select(i => NewTransform($"t{i}")).ToArray();
        // Warm-up with a few, which the lists hold however they are sized.
        transforms[0].TweenMove(Vector3.One, 0.1f);
        Tween.Sequence().AppendInterval(0.05f).SetTarget(transforms[0]);
        Steps(5);
        // Taken before the first crowd and compared after each run: any growth of the runner's
        // room fails the test at once, even if a later run would be clean.
        var room = TweenRunner.Room;
        // The results live on the stack, so keeping them adds nothing to the byte counts being
        // measured.
        Span<long> made = stackalloc long[3];
        Span<long> played = stackalloc long[3];
        Span<int> compiled = stackalloc int[3];
        Span<int> collections = stackalloc int[3];
        var runs = 0;
        while (runs < 3)
        {
            // Besides the bytes, what else happened on this thread meanwhile, so that a failure says where to look.
            var compiledBefore = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            var collectionsBefore = GC.CollectionCount(0);
            // Read after the other counters, so whatever reading those may allocate is left out of
            // the count.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < tweens; i++) transforms[i % transforms.Length].TweenMove(new Vector3(i, 1f, 0f), 0.1f);
            for (var i = 0; i < sequences; i++) Tween.Sequence().AppendInterval(0.05f).SetTarget(transforms[i % transforms.Length]);
            var afterMaking = GC.GetAllocatedBytesForCurrentThread();
            // Five steps are about 0.17 s, enough to finish the 0.1 s moves and the 0.05 s
            // sequences and give them back for the next run.
            Steps(5);
            var after = GC.GetAllocatedBytesForCurrentThread();
            made[runs] = afterMaking - before;
            played[runs] = after - afterMaking;
            compiled[runs] = (int)(System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - compiledBefore);
            collections[runs] = GC.CollectionCount(0) - collectionsBefore;
            // The checks stand after the last byte count, so their own allocations are not charged
            // to the run.
            Assert.Equal(0, Tween.ActiveCount);
            Assert.Equal(room, TweenRunner.Room);
            var clean = made[runs] + played[runs] == 0;
            runs++;
            if (clean) return;
        }
        // Reached only when all three runs allocated. The split into making and playing tells
        // which phase to look at.
        var said = "";
        for (var r = 0; r < runs; r++)
            said += $"run {r + 1}: {made[r]} B making the crowd, {played[r]} B playing it, {compiled[r]} methods compiled " +
                    $"on this thread, {collections[r]} collections; ";
        Assert.Fail($"every run allocated: {said}");
    }
}
