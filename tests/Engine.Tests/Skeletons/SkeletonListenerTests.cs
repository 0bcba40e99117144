/*
 * Checks that event subscriptions on an animation state do not pile up. Every test plays the
 * fixture's walk animation without looping, steps the runtime for one second and counts what was
 * heard. Since a walk yields two events, a doubled subscription would show up as four and a lost
 * one as zero.
 */
namespace Engine.Tests.Skeletons;

[Collection("Engine")]
public sealed class SkeletonListenerTests
{
    private readonly SkeletonData data;

    public SkeletonListenerTests()
    {
        Runtime.Reset();
        Log.ResetOnce();
        data = SkeletonFixture.Load();
    }

    private AnimatedSkeleton Walking()
    {
        var skel = new GameObject("rig").AddComponent<AnimatedSkeleton>();
        skel.SkeletonData = data;
        skel.SetAnimation(0, "walk", false);
        return skel;
    }

    // The walk raises two events in its first second.
    private static void WalkOneSecond()
    {
        // Thirty steps of 1/30 s reach both event times, 0.263 and 0.763, but not the end at
        // 1.013.
        for (var i = 0; i < 30; i++) Runtime.Step();
    }

    [Fact]
    public void A_handler_hooked_up_again_still_hears_each_event_once()
    {
        var skel = Walking();
        var heard = 0;
        SkeletonEventHandler h = (_, _) => heard++;
        skel.AnimationState!.Listen(h);
        skel.AnimationState!.Listen(h);
        WalkOneSecond();
        Assert.Equal(2, heard);
    }

    [Fact]
    public void A_listener_hears_only_the_state_it_listens_to_last_and_nothing_once_stopped()
    {
        var first = Walking();
        var second = Walking();
        var heard = new List<string>();
        var listener = new SkeletonListener((_, e) => heard.Add(e.Name));
        listener.ListenTo(first.AnimationState!);
        listener.ListenTo(first.AnimationState!);
        WalkOneSecond();
        Assert.Equal(2, heard.Count);

        // Both skeletons play again, yet the count rises only from 2 to 4: listening to the second
        // state drops the first one, whose two new events go unheard.
        first.SetAnimation(0, "walk", false);
        second.SetAnimation(0, "walk", false);
        listener.ListenTo(second.AnimationState!);
        WalkOneSecond();
        Assert.Equal(4, heard.Count);
        Assert.Same(second.AnimationState, listener.Listened);

        second.SetAnimation(0, "walk", false);
        listener.Stop();
        WalkOneSecond();
        Assert.Equal(4, heard.Count);
        Assert.Null(listener.Listened);
    }
}
