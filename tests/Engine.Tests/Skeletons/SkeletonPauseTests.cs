/*
 * Holds skeletons that leave the after-frame walk or, in the second test, the update walk against
 * twins kept in step by keepsLateStep or keepsUpdateStep. Hooks created before and after the pair
 * make scripted changes around the skeletons' steps, and Change applies each one to both twins.
 * Both tests run 20 frames and compare text snapshots from SkeletonIdleStepTests.Look; the second
 * also compares what callbacks wrote to one list per twin. Each ends by checking the count of
 * paused frames, so a skeleton that never paused fails even though it matches.
 */
namespace Engine.Tests.Skeletons;

/// <summary>
/// A skeleton without path constraints leaves the after-frame walk once its world pass is done, until a bone or its
/// placement changes; idle as well, it leaves the update walk too, until a bone or its placement changes, an
/// animation is set or someone listens to its step. Each is compared, bone by bone (and callback by callback) every
/// frame, with a twin that keeps its step, while game code changes both from steps before and after theirs, in the
/// frame steps, in the after-frame steps and from their own callbacks.
/// </summary>
[Collection("Engine")]
public sealed class SkeletonPauseTests : IDisposable
{
    /// <summary>
    /// Runs whatever delegate a test puts in and does nothing while it is null, so one class serves
    /// every place a script can name.
    /// </summary>
    private sealed class Hooks : Behaviour
    {
        public Action? OnUpdate;
        public Action? OnLate;

        protected internal override void Update() => OnUpdate?.Invoke();

        protected internal override void LateUpdate() => OnLate?.Invoke();
    }

    public SkeletonPauseTests()
    {
        Runtime.Reset();
        Log.ResetOnce();
    }

    public void Dispose() => Runtime.Reset();

    // Frame:place:change triples. Places: "before" and "after" the skeletons' frame steps, "late-before" and
    // "late-after" their after-frame steps.
    [Theory]
    [InlineData("2:after:bone,3:late-before:bone,5:late-after:bone,8:after:root,9:late-before:world,12:after:flip")]
    [InlineData("1:after:set,4:after:bone,6:late-before:bone,9:before:clear,11:after:bone,14:late-after:root,17:after:bone")]
    [InlineData("2:after:bone,3:after:off,4:after:bone,5:before:on,6:after:bone,8:after:data,9:late-before:bone,12:after:bone")]
    [InlineData("0:before:set,3:late-after:world,6:after:data,7:late-before:root,10:after:off,11:late-after:on,13:after:bone")]
    public void A_skeleton_out_of_the_after_frame_walk_poses_as_one_that_keeps_its_step(string script)
    {
        var chain = SkeletonData.FromJson(SkeletonIdleStepTests.Chain, "chain.json")!;
        var other = SkeletonData.FromJson(SkeletonIdleStepTests.Chain.Replace("\"x\": 2", "\"x\": 3"), "chain2.json")!;
        var first = new GameObject("first").AddComponent<Hooks>();
        var pair = new[] { SkeletonIdleStepTests.Make(chain), SkeletonIdleStepTests.Make(chain) };
        pair[1].keepsLateStep = true;
        var last = new GameObject("last").AddComponent<Hooks>();
        var changes = script.Split(',').Select(s => s.Split(':')).ToDictionary(p => (int.Parse(p[0]), p[1]), p => p[2]);
        var frame = 0;
        // Reads frame when it is called, not when it is made, so the delegates below follow the
        // loop's counter.
        void At(string place)
        {
            if (!changes.TryGetValue((frame, place), out var change)) return;
            // The list is thrown away: this test's scripts use neither once nor listen, the words
            // that write to it.
            foreach (var sk in pair) Change(sk, change, frame, other, []);
        }
        var seen = new List<string>[] { [], [] };
        var pausedFrames = 0;
        first.OnUpdate = () => At("before");
        last.OnUpdate = () => At("after");
        first.OnLate = () => At("late-before");
        last.OnLate = () =>
        {
            At("late-after");
            for (var i = 0; i < 2; i++) seen[i].Add(SkeletonIdleStepTests.Look(pair[i]));
        };
        for (; frame < 20; frame++)
        {
            Runtime.Step();
            Assert.Equal(SkeletonIdleStepTests.Look(pair[1]), SkeletonIdleStepTests.Look(pair[0]));
            if (Runtime.LateUpdatesPaused(pair[0])) pausedFrames++;
            Assert.False(Runtime.LateUpdatesPaused(pair[1]));
        }
        Assert.Equal(seen[1], seen[0]);
        Assert.InRange(pausedFrames, 5, 20);
    }

    // Frame:place:change triples. Places: "before" and "after" the skeletons' frame steps, "late" after their
    // after-frame steps. "once" plays the animation without a loop, whose end (on the track's clearing) moves a bone
    // from the callback.
    [Theory]
    [InlineData("2:after:bone,3:late:bone,5:before:bone,8:after:root,9:late:world,12:after:flip,14:before:setup")]
    [InlineData("1:after:once,4:after:bone,9:after:clear,11:after:bone,14:late:root,17:before:bone")]
    [InlineData("2:after:bone,3:after:off,4:after:bone,5:before:on,6:after:bone,8:after:data,9:late:bone,12:before:bone")]
    [InlineData("0:before:queue,3:late:clear,6:after:data,7:late:once,10:after:off,11:late:on,13:after:clear,15:before:bone")]
    [InlineData("2:after:listen,4:before:listen,6:late:listen,8:after:once,12:before:clear,16:after:blink")]
    [InlineData("3:before:once,7:before:clear,9:late:queue,14:after:clear,16:late:destroy")]
    public void A_skeleton_out_of_the_update_walk_poses_and_calls_back_as_one_that_keeps_its_step(string script)
    {
        var chain = SkeletonData.FromJson(SkeletonIdleStepTests.Chain, "chain.json")!;
        var other = SkeletonData.FromJson(SkeletonIdleStepTests.Chain.Replace("\"x\": 2", "\"x\": 3"), "chain2.json")!;
        var first = new GameObject("first").AddComponent<Hooks>();
        var pair = new[] { SkeletonIdleStepTests.Make(chain), SkeletonIdleStepTests.Make(chain) };
        pair[1].keepsUpdateStep = true;
        var last = new GameObject("last").AddComponent<Hooks>();
        var calls = new List<string>[] { [], [] };
        var changes = script.Split(',').Select(s => s.Split(':')).ToDictionary(p => (int.Parse(p[0]), p[1]), p => p[2]);
        var frame = 0;
        void At(string place)
        {
            if (!changes.TryGetValue((frame, place), out var change)) return;
            for (var i = 0; i < 2; i++) Change(pair[i], change, frame, other, calls[i]);
        }
        var midFrame = new List<string>[] { [], [] };
        var pausedFrames = 0;
        first.OnUpdate = () => At("before");
        // The snapshot falls between the frame steps and the after-frame steps, so a paused
        // skeleton that is brought up to date only later in the frame would be caught here, though
        // it looks right once the step is over.
        last.OnUpdate = () =>
        {
            At("after");
            for (var i = 0; i < 2; i++) midFrame[i].Add(Look(pair[i]));
        };
        last.OnLate = () => At("late");
        for (; frame < 20; frame++)
        {
            Runtime.Step();
            Assert.Equal(Look(pair[1]), Look(pair[0]));
            // The lists grow over the whole run and are compared every frame, so a callback that
            // comes early, late or not at all fails on the frame where it goes wrong.
            Assert.Equal(calls[1], calls[0]);
            if (Runtime.UpdatesPaused(pair[0])) pausedFrames++;
            Assert.False(Runtime.UpdatesPaused(pair[1]));
        }
        Assert.Equal(midFrame[1], midFrame[0]);
        // An animation playing or waiting, or a listener, holds the skeleton in the update walk,
        // so fewer paused frames are asked for than the 5 of the test above.
        Assert.InRange(pausedFrames, 2, 20);
    }

    /// <summary>
    /// After a destroy at frame 16 the loop still runs to frame 19 and needs something to compare.
    /// If just one twin is gone, the strings differ and the test fails.
    /// </summary>
    private static string Look(AnimatedSkeleton sk) => sk.IsDestroyed || sk.Skeleton is null ? "gone" : SkeletonIdleStepTests.Look(sk);

    private static void Change(AnimatedSkeleton sk, string change, int frame, SkeletonData other, List<string> calls)
    {
        switch (change)
        {
            case "bone":
                sk.FindBone("hand")!.Rotation = frame * 7.5f;
                break;
            case "root":
                sk.Skeleton!.X = frame * 0.25f;
                break;
            case "world":
                var arm = sk.FindBone("arm")!;
                arm.Rotation += 10f;
                arm.UpdateWorldTransform();
                break;
            case "flip":
                sk.FlipX = true;
                break;
            case "set":
                sk.SetAnimation(0, "wave", false);
                break;
            case "setup":
                sk.Skeleton!.SetToSetupPose();
                break;
            case "once":
                // The callbacks hang on this entry, not on the state, so they report this one play
                // and a queued wave stays silent.
                var e = sk.SetAnimation(0, "wave", false)!;
                e.Event += (_, ev) => calls.Add($"event {ev.Data.Name} at {Time.FrameCount}");
                e.Complete += _ => calls.Add($"complete at {Time.FrameCount}");
                // Moves a bone as the track is emptied, just when the skeleton could go idle. The
                // arm is looked up when the callback runs, so it belongs to the skeleton in use
                // then.
                e.End += _ =>
                {
                    calls.Add($"end at {Time.FrameCount}");
                    sk.FindBone("arm")!.Rotation = 45f;
                };
                break;
            // On an empty track the entry has to wait out its 0.2 delay, so time must keep moving
            // for it although nothing plays yet.
            case "queue":
                sk.AddAnimation(0, "wave", false, 0.2f);
                break;
            case "clear":
                sk.AnimationState!.ClearTracks();
                break;
            case "off":
                sk.GameObject.SetActive(false);
                break;
            case "on":
                sk.GameObject.SetActive(true);
                break;
            case "data":
                sk.SkeletonData = other;
                break;
            // Adds one more listener each time and removes none: the script with listen at frames
            // 2, 4 and 6 ends up with three, so a later world pass writes three lines. The R
            // format keeps the float's exact value, so the smallest difference counts.
            case "listen":
                sk.UpdateWorld += s => calls.Add($"world {s.FindBone("hand")!.WorldX:R} at {Time.FrameCount}");
                break;
            // Goes off and on again within one call, so no frame step falls between the two.
            case "blink":
                sk.GameObject.SetActive(false);
                sk.GameObject.SetActive(true);
                break;
            case "destroy":
                EngineObject.Destroy(sk.GameObject);
                break;
        }
    }
}
