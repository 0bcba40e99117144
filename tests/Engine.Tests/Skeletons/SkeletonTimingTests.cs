/*
 * Checks when animations start, raise events, complete, mix and end. Some tests drive an
 * AnimatedSkeleton through Runtime.Step and compare frame numbers, others call Update and Apply on
 * a bare state with times of their own. A step is 1/30 s, and something due at time t lands on the
 * first frame whose summed time reaches t, so 0.263 s falls on frame 8. The constructor resets the
 * static runtime before each test, which lets Time.FrameCount start from zero.
 */
namespace Engine.Tests.Skeletons;

[Collection("Engine")]
public sealed class SkeletonTimingTests
{
    private readonly SkeletonData data;

    public SkeletonTimingTests()
    {
        Runtime.Reset();
        Log.ResetOnce();
        data = SkeletonFixture.Load();
    }

    private AnimatedSkeleton Spawn()
    {
        var go = new GameObject("rig");
        var skel = go.AddComponent<AnimatedSkeleton>();
        skel.SkeletonData = data;
        return skel;
    }

    // First frame at which the accumulated track time reaches t.
    private static int FrameReaching(double t, double step) => (int)Math.Ceiling(t / step - 1e-9);

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.5f, 1f, 1f)]
    [InlineData(1f, 2f, 1f)]
    [InlineData(1f, 1f, 0.5f)]
    [InlineData(2f, 1.5f, 0.5f)]
    public void Looping_events_and_completes_land_on_the_frames_their_times_are_crossed(float globalScale, float skeletonScale, float entryScale)
    {
        var skel = Spawn();
        var fired = new List<(string What, int Frame)>();
        var entry = skel.SetAnimation(0, "walk", true)!;
        // Global, skeleton and entry scale multiply into one speed. In the last row 2 × 1.5 × 0.5
        // gives 1.5, so each frame advances the track by 0.05 s.
        entry.TimeScale = entryScale;
        skel.TimeScale = skeletonScale;
        Time.TimeScale = globalScale;
        entry.Event += (_, e) => fired.Add(($"{e.Name}{e.Int}", Time.FrameCount));
        entry.Complete += _ => fired.Add(("complete", Time.FrameCount));

        for (var i = 0; i < 100; i++) Runtime.Step();

        var step = 1.0 / 30 * globalScale * skeletonScale * entryScale;
        var expected = new List<(string, int)>();
        // Expected frames are computed in double from the absolute time of each pass, not by
        // adding frame steps, so time lost or gained at a loop's seam would show. FrameReaching
        // takes off 1e-9 before rounding up, which keeps an exact multiple on its own frame. Ten
        // passes are more than 100 frames can hold even at the fastest row, and the surplus is
        // removed below.
        for (var loop = 0; loop < 10; loop++)
        {
            var b = loop * 1.013;
            expected.Add(("step1", FrameReaching(b + 0.263, step)));
            expected.Add(("step2", FrameReaching(b + 0.763, step)));
            expected.Add(("complete", FrameReaching(b + 1.013, step)));
        }
        expected.RemoveAll(x => x.Item2 > 100);
        Assert.Equal(expected, fired);
    }

    [Fact]
    public void Zero_time_scale_holds_the_animation_and_its_events()
    {
        var skel = Spawn();
        var count = 0;
        skel.SetAnimation(0, "walk", true)!.Event += (_, _) => count++;
        // The scale is set after the animation has started, so the entry exists and is current but
        // its track time must not move.
        Time.TimeScale = 0f;
        for (var i = 0; i < 60; i++) Runtime.Step();
        Assert.Equal(0, count);
        Assert.Equal(0f, skel.GetCurrent(0)!.TrackTime);
    }

    [Fact]
    public void Event_values_come_from_the_key_or_the_event_defaults()
    {
        var skel = Spawn();
        var seen = new List<SkeletonEvent>();
        skel.AnimationState!.Event += (_, e) => seen.Add(e);
        skel.SetAnimation(0, "walk", false);
        skel.SetAnimation(1, "shoot", false);
        for (var i = 0; i < 30; i++) Runtime.Step();

        // The "fire" key holds only a time and a name, so its string comes from the skeleton's
        // events section. The second "step" key carries values of its own, and those must arrive
        // unchanged.
        var fire = Assert.Single(seen, e => e.Name == "fire");
        Assert.Equal("default", fire.String);
        var second = Assert.Single(seen, e => e.Int == 2);
        Assert.Equal((0.763f, 0.5f, "right"), (second.Time, second.Float, second.String));
    }

    [Fact]
    public void While_mixing_out_an_animation_raises_no_more_events_and_ends_when_the_mix_is_done()
    {
        var skel = Spawn();
        var state = skel.AnimationState!;
        // The mix time belongs to the ordered pair, from walk to shoot. The event lines below
        // include the frame, so the list checks order and timing together.
        state.SetMix("walk", "shoot", 0.49f);
        var log = new List<string>();
        state.Event += (e, ev) => log.Add($"{e.Animation.Name}:{ev.Name}@{Time.FrameCount}");
        state.End += e => log.Add($"end {e.Animation.Name}@{Time.FrameCount}");

        skel.SetAnimation(0, "walk", true);
        for (var i = 0; i < 15; i++) Runtime.Step(); // walk at 0.5 s: its 0.263 event has fired
        var shoot = skel.SetAnimation(0, "shoot", false)!;
        Assert.Same(state.GetCurrent(0)!.MixingFrom!.Animation, data.FindAnimation("walk"));
        for (var i = 0; i < 30; i++) Runtime.Step();

        // walk would have raised its 0.763 event at frame 23; shoot's 0.1 event comes at frame 18;
        // the 0.49 s mix is over 15 frames after the switch.
        Assert.Equal(new[] { "walk:step@8", "shoot:fire@18", "end walk@30" }, log);
        Assert.Null(shoot.MixingFrom);
    }

    [Fact]
    public void A_mix_blends_bone_values_over_its_duration()
    {
        var state = new SkeletonAnimationState(data);
        var skeleton = new Skeleton(data);
        state.SetMix("aimUp", "aimSide", 1f);
        state.SetAnimation(0, "aimUp", true);
        state.Update(0.1f);
        state.Apply(skeleton);
        Assert.Equal(0f, skeleton.FindBone("hand")!.Rotation, 3);

        // The hand is keyed to 0 in the old animation and to 90 in the new one. Half a second into
        // a mix of one second gives 45; after 1.1 s the mix is over, the value is 90 and the old
        // entry is let go.
        state.SetAnimation(0, "aimSide", true);
        state.Update(0.5f);
        state.Apply(skeleton);
        Assert.Equal(45f, skeleton.FindBone("hand")!.Rotation, 3);

        state.Update(0.6f);
        state.Apply(skeleton);
        Assert.Equal(90f, skeleton.FindBone("hand")!.Rotation, 3);
        Assert.Null(state.GetCurrent(0)!.MixingFrom);
    }

    [Fact]
    public void Queued_animations_start_when_the_previous_ends_or_after_their_delay()
    {
        var skel = Spawn();
        var starts = new List<(string, int)>();
        skel.AnimationState!.Start += e => starts.Add((e.Animation.Name, Time.FrameCount));

        // A delay of zero means "when the one before ends", while a positive delay counts from
        // that entry's start. This is what lets "hide" follow a looping walk, which has no end of
        // its own.
        skel.SetAnimation(0, "shoot", false);                  // 0.51 s
        skel.AddAnimation(0, "walk", true, 0f);                // when shoot ends: frame 16
        var idle = skel.AddAnimation(0, "hide", false, 0.3f)!; // 0.3 s into walk: 0.81 s, frame 25
        Assert.Equal(0.3f, idle.Delay);
        for (var i = 0; i < 30; i++) Runtime.Step();

        Assert.Equal(new[] { ("shoot", 0), ("walk", 16), ("hide", 25) }, starts);
        // The part of the frame left over after the switch is played by the new entry.
        Assert.Equal(30 / 30f - 0.81f, skel.GetCurrent(0)!.TrackTime, 3);
    }

    [Fact]
    public void A_queued_animation_starts_early_by_the_mix_and_a_delayed_first_entry_waits()
    {
        var skel = Spawn();
        var state = skel.AnimationState!;
        state.SetMix("shoot", "walk", 0.1f);
        var starts = new List<(string, int)>();
        state.Start += e => starts.Add((e.Animation.Name, Time.FrameCount));
        state.SetAnimation(0, "shoot", false);
        state.AddAnimation(0, "walk", true, 0f); // 0.51 - 0.1 = 0.41 s: frame 13
        var waiting = state.AddAnimation(1, "aimSide", true, 0.2f)!;
        // Five steps make 0.167 s, short of the 0.2 s delay, so the entry on track 1 has not begun
        // and the hand keeps its setup angle. Ten steps later it is playing and has turned the
        // hand to 90.
        for (var i = 0; i < 5; i++) Runtime.Step();
        Assert.Equal(0f, waiting.TrackTime);
        Assert.Equal(0f, skel.FindBone("hand")!.Rotation);
        for (var i = 0; i < 10; i++) Runtime.Step();

        Assert.Contains(("walk", 13), starts);
        Assert.True(waiting.TrackTime > 0f);
        Assert.Equal(90f, skel.FindBone("hand")!.Rotation, 3);
    }

    [Fact]
    public void Completes_fire_every_pass_of_a_loop_and_once_for_a_single_play()
    {
        var skel = Spawn();
        var loops = new List<int>();
        var once = new List<int>();
        skel.SetAnimation(0, "walk", true)!.Complete += _ => loops.Add(Time.FrameCount);
        skel.SetAnimation(1, "shoot", false)!.Complete += _ => once.Add(Time.FrameCount);
        for (var i = 0; i < 100; i++) Runtime.Step();

        // Passes of 1.013 s end at 30.39, 60.78 and 91.17 frames, rounded up to 31, 61 and 92. The
        // single play of 0.51 s completes at frame 16 and then stays current, marked complete,
        // without firing again.
        Assert.Equal(new[] { 31, 61, 92 }, loops);
        Assert.Equal(new[] { 16 }, once);
        Assert.True(skel.GetCurrent(1)!.IsComplete);
    }

    [Fact]
    public void Emptying_a_track_ends_its_entry_at_once_or_after_the_mix()
    {
        var state = new SkeletonAnimationState(data);
        var ended = new List<string>();
        state.End += e => ended.Add(e.Animation.Name);
        state.SetAnimation(0, "walk", true);
        state.SetAnimation(1, "shoot", true);
        state.Update(0.1f);

        // With no mix time the walk ends inside this call, before any update.
        state.SetEmptyAnimation(0, 0f);
        Assert.Equal(new[] { "walk" }, ended);
        state.SetEmptyAnimation(1, 0.2f);
        state.Update(0.1f); // the empty entry of track 0 has nothing to blend from and is cleared
        Assert.Equal(new[] { "walk", "<empty>" }, ended);
        // Now 0.25 s have passed since track 1 was emptied, more than its mix of 0.2 s. First the
        // faded-out shoot ends, then the empty entry that replaced it, and the track is left with
        // nothing.
        state.Update(0.15f);
        Assert.Equal(new[] { "walk", "<empty>", "shoot", "<empty>" }, ended);
        Assert.Null(state.GetCurrent(0));
        Assert.Null(state.GetCurrent(1));
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void Setting_an_animation_every_frame_reuses_entries_without_allocating()
    {
        var state = new SkeletonAnimationState(data);
        var skeleton = new Skeleton(data);
        void Frame()
        {
            // The same animation replaces itself each frame, so an entry is given up and another
            // needed every time. The ten warm-up frames let the supply of reusable entries settle
            // before counting begins.
            state.SetAnimation(0, "shoot", false);
            state.Update(1 / 30f);
            state.Apply(skeleton);
            skeleton.UpdateWorldTransform();
        }
        AllocationRuns.Steady(Frame, warmup: 10, frames: 200).AssertClean();
    }

    // A skeleton made in play (a spawned enemy's): its first animations, one mixing into the next with a third
    // queued, take entries made with the state.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_new_states_first_animations_mixing_and_queued_take_entries_made_with_it()
    {
        void Play(SkeletonAnimationState s)
        {
            s.SetAnimation(0, "walk", true);
            s.Update(1 / 30f);
            s.SetAnimation(0, "shoot", false);
            s.AddAnimation(0, "walk", true, 0f);
            s.Update(1 / 30f);
        }
        // A first play on another state gets one-time costs, such as compiling the methods, out of
        // the way, so they are not charged to the measured runs.
        var warm = new SkeletonAnimationState(data) { DefaultMix = 0.2f };
        Play(warm);
        // Each run plays a state of its own, made anew.
        AllocationRuns.Fresh(() =>
        {
            var state = new SkeletonAnimationState(data) { DefaultMix = 0.2f };
            // Counting begins after the state is built, so the entries made along with it are not
            // included, only what playing adds. The difference is taken before the asserts, whose
            // own allocations would spoil it.
            var before = GC.GetAllocatedBytesForCurrentThread();
            Play(state);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // Confirms that the run reached the intended situation: shoot is current, walk is
            // still fading out within the 0.2 s mix, and the second walk waits in the queue.
            Assert.Equal("shoot", state.GetCurrent(0)?.Animation.Name);
            Assert.Equal("walk", state.GetCurrent(0)?.MixingFrom?.Animation.Name);
            return bytes;
        }).AssertClean();
    }
}
