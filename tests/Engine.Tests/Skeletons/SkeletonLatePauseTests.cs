/*
 * Checks that a skeleton which drops out of the after-frame walk looks the same as a twin held in
 * it by keepsLateStep. A script names changes by frame and place, and two Hooks objects, one
 * created before the skeletons and one after, make them from callbacks on either side of the
 * skeletons' own steps. Both twins get each change at the same point. Their state is compared
 * after each of 20 frames, and once more as noted in the last after-frame callback.
 */
namespace Engine.Tests.Skeletons;

/// <summary>
/// A skeleton without path constraints leaves the after-frame walk once its world pass is done, until a bone or its
/// placement changes. It is compared, bone by bone every frame, with a twin that keeps its after-frame step, while
/// game code changes both from steps before and after theirs, in the frame steps and in the after-frame steps.
/// </summary>
[Collection("Engine")]
public sealed class SkeletonLatePauseTests : IDisposable
{
    private sealed class Hooks : Behaviour
    {
        public Action? OnUpdate;
        public Action? OnLate;

        protected internal override void Update() => OnUpdate?.Invoke();

        protected internal override void LateUpdate() => OnLate?.Invoke();
    }

    public SkeletonLatePauseTests()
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
        // Only hand has an x of 2, so the replacement moves that bone alone to 3, and a change of
        // data shows in its world position.
        var other = SkeletonData.FromJson(SkeletonIdleStepTests.Chain.Replace("\"x\": 2", "\"x\": 3"), "chain2.json")!;
        // Creation order matters: first, then the pair, then last, so that the hooks step on both
        // sides of the skeletons.
        var first = new GameObject("first").AddComponent<Hooks>();
        var pair = new[] { SkeletonIdleStepTests.Make(chain), SkeletonIdleStepTests.Make(chain) };
        pair[1].keepsLateStep = true;
        var last = new GameObject("last").AddComponent<Hooks>();
        // The key is frame and place together, so one frame can hold changes at several places,
        // but a script that names the same pair twice throws here.
        var changes = script.Split(',').Select(s => s.Split(':')).ToDictionary(p => (int.Parse(p[0]), p[1]), p => p[2]);
        var frame = 0;
        void At(string place)
        {
            if (!changes.TryGetValue((frame, place), out var change)) return;
            foreach (var sk in pair) Change(sk, change, frame, other);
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
        // Guards against an empty pass, since a skeleton that never left the walk would match its
        // twin too. At least 5 of the 20 frames must end with it paused.
        Assert.InRange(pausedFrames, 5, 20);
    }

    private static void Change(AnimatedSkeleton sk, string change, int frame, SkeletonData other)
    {
        switch (change)
        {
            case "bone":
                sk.FindBone("hand")!.Rotation = frame * 7.5f;
                break;
            case "root":
                sk.Skeleton!.X = frame * 0.25f;
                break;
            // Updates arm's world transform by a direct call, outside the skeleton's own world
            // pass, so both local and world values change at a moment the script picks.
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
        }
    }
}
