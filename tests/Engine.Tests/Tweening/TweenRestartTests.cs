/*
 * Checks restarts by running a restarted tween or sequence beside one newly made at the same
 * moment and demanding exactly equal values after every frame, so any difference in start value,
 * timing or callback order shows. The kill tests make tweens that share an id or target, kill
 * around one kept handle, and check both the returned count and which handles are still active.
 * The last test repeats kills and restarts under an allocation check. Frames advance only through
 * Steps, on the runtime the base class resets around each test.
 */
namespace Engine.Tests.Tweening;

/// <summary>Starting a running tween over in place, and killing by id or target while keeping one tween.</summary>
[Collection("Engine")]
public sealed class TweenRestartTests : TweenTestBase
{
    /// <summary>
    /// A class, so the tween's setter and the test see the same object; it is also the target by
    /// which KillTargetExcept finds the tween.
    /// </summary>
    private sealed class Holder
    {
        public float Value;
    }

    /// <summary>
    /// The lambdas are static and get the holder as an argument, so they capture nothing and one
    /// pair serves every holder.
    /// </summary>
    private static TweenHandle Move(Holder h, float end, float duration) =>
        Tween.To(h, static x => x.Value, static (x, v) => x.Value = v, end, duration);

    [Fact]
    public void A_restarted_tween_plays_frame_by_frame_as_one_made_at_that_moment()
    {
        // A 0.2 s tween takes 6 frames at 1/30 s, so 4 steps leave it running with its completion
        // callback not yet called.
        var restarted = new Holder();
        var made = new Holder();
        var log = new List<string>();
        var t = Move(restarted, 1f, 0.2f).OnComplete(() => log.Add("restarted done"));
        Steps(4);
        Assert.True(restarted.Value > 0f);
        // Both start again from a value set just before, as a hit sets its red before the flash.
        restarted.Value = made.Value = -2f;
        Assert.True(t.Restart());
        Move(made, 1f, 0.2f).OnComplete(() => log.Add("made done"));
        // 20 frames go well past the 6 needed, so the comparison also covers the completing frame
        // and those after it.
        for (var frame = 0; frame < 20; frame++)
        {
            Steps(1);
            Assert.Equal(made.Value, restarted.Value);
        }
        Assert.Equal(1f, restarted.Value);
        // One entry each: the interrupted first run never completed, and the restarted tween still
        // steps ahead of the one made after it.
        Assert.Equal(new[] { "restarted done", "made done" }, log);
        Assert.False(t.IsActive);
        Assert.False(t.Restart());
    }

    [Fact]
    public void A_restarted_sequence_plays_its_callbacks_and_nested_tweens_again_from_the_start()
    {
        var restarted = new Holder();
        var made = new Holder();
        var log = new List<string>();
        // The move takes 3 frames and the interval 6, so after 6 steps the callback has run once
        // while the sequence is still active and can be restarted.
        TweenSequence Build(Holder h, string name) =>
            Tween.Sequence().Append(Move(h, 1f, 0.1f)).AppendCallback(() => log.Add(name)).AppendInterval(0.2f);
        var s = Build(restarted, "restarted");
        Steps(6);
        Assert.Equal(new[] { "restarted" }, log);
        log.Clear();
        restarted.Value = made.Value = 0.5f;
        Assert.True(s.Restart());
        Build(made, "made");
        var frames = new List<string>();
        for (var frame = 0; frame < 30; frame++)
        {
            Steps(1);
            Assert.Equal(made.Value, restarted.Value);
            // The log is never cleared inside the loop, so each entry holds everything logged up
            // to that frame. The first entry starting with "restarted" must therefore already read
            // "restarted,made".
            frames.Add(string.Join(",", log));
        }
        Assert.Equal(new[] { "restarted", "made" }, log);
        // Both callbacks ran in the same frame.
        Assert.Equal(frames.IndexOf("restarted,made"), frames.FindIndex(f => f.StartsWith("restarted", StringComparison.Ordinal)));
        Assert.False(s.IsActive);
    }

    [Fact]
    public void Restarted_inside_the_tween_pass_it_waits_for_the_next_pass_like_a_tween_made_there()
    {
        var restarted = new Holder();
        var made = new Holder();
        // Declared before the delayed call because its callback captures the variable; the real
        // handle is assigned below, before any frame runs.
        TweenHandle later = default;
        var called = false;
        Tween.DelayedCall(0.1f, () =>
        {
            called = true;
            restarted.Value = made.Value = 0f;
            later.Restart();
            Move(made, 1f, 0.2f);
        });
        // Made after the delayed call, so the pass reaches it after the callback has run.
        later = Move(restarted, 1f, 0.2f);
        while (!called) Steps(1);
        // The pass reached this tween after the callback restarted it; had it been stepped in that
        // same pass, the value would have left 0.
        Assert.Equal(0f, restarted.Value);
        for (var frame = 0; frame < 30; frame++)
        {
            Steps(1);
            Assert.Equal(made.Value, restarted.Value);
        }
        Assert.Equal(1f, restarted.Value);
    }

    [Fact]
    public void Kill_except_keeps_one_tween_of_the_id_or_target_and_a_nested_tween_is_not_restarted()
    {
        var h = new Holder();
        var keep = Move(h, 1f, 1f).SetId("x");
        var other = Move(h, 2f, 1f).SetId("x");
        var third = Move(h, 3f, 1f);
        // Only two tweens carry the id "x" and one is kept, so the count is 1; the third has no id
        // and survives.
        Assert.Equal(1, Tween.KillExcept("x", keep));
        Assert.True(keep.IsActive && third.IsActive);
        Assert.False(other.IsActive);
        // All three were made on the same holder, but one is already dead and one is kept, which
        // leaves one to kill.
        Assert.Equal(1, Tween.KillTargetExcept(h, keep));
        Assert.True(keep.IsActive);
        Assert.False(third.IsActive);
        keep.Kill();
        // A stale handle keeps nothing.
        var fresh = Move(h, 1f, 1f).SetId("x");
        // The old handle's tween was killed above, so it shields nothing and the new tween with
        // the same id is killed.
        Assert.Equal(1, Tween.KillExcept("x", keep));
        Assert.False(fresh.IsActive);

        // With only the kept tween left, or none, nothing is killed.
        var alone = new Holder();
        var only = Move(alone, 1f, 1f).SetId("alone");
        Assert.Equal(0, Tween.KillExcept("alone", only));
        Assert.Equal(0, Tween.KillTargetExcept(alone, only));
        Assert.True(only.IsActive);
        Assert.Equal(0, Tween.Kill("none"));
        Assert.Equal(0, Tween.KillTarget(new Holder()));

        var nested = Move(h, 1f, 1f);
        Tween.Sequence().Append(nested);
        // A tween taken into a sequence can't be restarted by itself: the call returns false and
        // logs a warning naming Restart.
        Assert.False(nested.Restart());
        Assert.Contains(Logs.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("Restart", StringComparison.Ordinal));
    }

    // The kept tween alone under its own id or target must not hide the other tweens a kill reaches, and an id
    // spelled by another string of the same text names the same tweens.
    [Theory]
    [InlineData(false, "a", 0, "b", 0, false, "b", -1, 1)]
    [InlineData(false, "a", 0, null, 1, false, null, 1, 1)]
    [InlineData(false, "a", 0, "a", 1, false, "a", -1, 1)]
    [InlineData(false, "a", 0, "b", 1, false, "a", -1, 0)]
    [InlineData(false, "a", 0, "b", 1, false, null, 0, 0)]
    [InlineData(false, null, 0, null, 0, true, null, 0, 0)]
    [InlineData(false, "a", 0, "a", 0, true, "a", -1, 0)]
    [InlineData(true, "a", 0, "b", 0, false, "b", -1, 1)]
    [InlineData(true, null, 0, null, 1, false, null, 1, 1)]
    [InlineData(true, null, 0, null, 0, false, null, 0, 1)]
    [InlineData(true, "a", 0, "b", 1, false, null, 0, 0)]
    [InlineData(true, null, 0, null, 0, true, null, 0, 0)]
    public void Kill_except_reaches_every_other_tween_of_the_id_or_target(bool engineObjects, string? keepId, int keepOn,
        string? otherId, int otherOn, bool otherKilledFirst, string? killId, int killOn, int killed)
    {
        // keepOn, otherOn and killOn index this array. For example, keep "a" on 0 and other "b" on
        // 0, killed by id "b", gives 1, although the kept tween doesn't carry that id.
        object[] targets = engineObjects ? [NewTransform("a"), NewTransform("b")] : [new Holder(), new Holder()];
        // Makes a new string instance with the same text, so an id compared by reference would
        // fail to match.
        static string? Copy(string? id) => id == null ? null : new string(id.AsSpan());
        TweenHandle On(object target, string? id)
        {
            // The getter and setter do nothing because no frame is stepped here; only the tween's
            // id and target matter.
            var t = Tween.To(target, static _ => 0f, static (_, _) => { }, 1f, 1f);
            return id == null ? t : t.SetId(Copy(id)!);
        }
        var keep = On(targets[keepOn], keepId);
        var other = On(targets[otherOn], otherId);
        if (otherKilledFirst) other.Kill();
        // A non-null killId selects the kill by id, and killOn, -1 in those rows, is then not
        // read.
        var n = killId != null ? Tween.KillExcept(Copy(killId)!, keep) : Tween.KillTargetExcept(targets[killOn], keep);
        Assert.Equal(killed, n);
        Assert.True(keep.IsActive);
        // The other tween lives on only if this kill counted nothing and it wasn't killed
        // beforehand.
        Assert.Equal(killed == 0 && !otherKilledFirst, other.IsActive);
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void Restarting_and_killing_around_a_kept_tween_allocate_nothing()
    {
        var holders = Enumerable.Range(0, 20).Select(_ => new Holder()).ToArray();
        var flashes = holders.Select(h => Move(h, 1f, 0.2f)).ToArray();
        var hides = holders.Select((_, i) => Tween.Sequence().AppendInterval(1f).SetId("hide" + i)).ToArray();
        var ids = Enumerable.Range(0, 20).Select(i => "hide" + i).ToArray();
        // Each kept tween is the only one on its holder or id, so the kills find nothing else and
        // the restarts act on the same 40 tweens every frame.
        void Cycle()
        {
            for (var f = 0; f < 5; f++)
            {
                for (var i = 0; i < holders.Length; i++)
                {
                    Tween.KillTargetExcept(holders[i], flashes[i]);
                    flashes[i].Restart();
                    Tween.KillExcept(ids[i], hides[i]);
                    hides[i].Restart();
                }
                Steps(1);
            }
        }
        // Runs once outside the measurement, so one-time costs of the first cycle don't count.
        Cycle();
        AllocationRuns.Of(Cycle).AssertClean();
        // A flash lasts 6 frames but is restarted before every step, so none ever gets to finish.
        Assert.All(flashes, t => Assert.True(t.IsActive));
    }
}
