using Engine;
using Game.Menus;
using Game.Scenes;
using Game.Tests.Content;
using Game.Tests.Menus;

namespace Game.Tests.Pictures;

/// <summary>On the sidekick panel, a slot opened since the last visit plays its lock's opening over the slot.</summary>
[Collection("Game")]
public sealed class SidekickLockPictureTests : ShopTestBase, IClassFixture<BuiltTables>
{
    public SidekickLockPictureTests(BuiltTables content) : base(content) => PictureContent.LoadArt(content);

    private static SidekickButton Slot(int i) => Panel.sidekickButtons[i];

    private static DrawnItem Part(DrawnFrame frame, SkeletonBehaviour skeleton, string look) =>
        frame.Of(skeleton).Single(i => ReferenceEquals(i.Source, skeleton) && i.Look == look);

    [Fact]
    public void The_opening_slot_shows_its_lock_over_it_lifting_the_shackle_and_then_the_open_slot_while_a_locked_slot_keeps_its_lock()
    {
        OpenShop(completed: 3, lastVisit: 2);
        var opening = Slot(2);
        Assert.True(opening.unlockAnimationShown);
        var lockSkeleton = (UIAnimatedSkeleton)opening.lockSkeleton!;
        var slotImage = opening.button!.Image!;
        Frames();
        var first = DrawnFrame.Capture();
        var body = Part(first, lockSkeleton, "unlock_lock_body");
        var shackle = Part(first, lockSkeleton, "unlock_lock_shackle");
        Assert.True(first.Visible(lockSkeleton), first.Describe(i => i.Pass != DrawnPass.World));
        Assert.True(first.Visible(slotImage));
        // Over the slot: drawn after it, inside it, and hiding some of it.
        var slot = first.Of(slotImage).Single(i => ReferenceEquals(i.Source, slotImage));
        Assert.True(body.Order > slot.Order && slot.DrawnRect.Contains(body.DrawnRect.Center), $"{body} over {slot}");
        Assert.True(first.Covers(lockSkeleton, slotImage) > 0.05f);

        Seconds(0.3f);
        var lifted = Part(DrawnFrame.Capture(), lockSkeleton, "unlock_lock_shackle");
        Assert.True(lifted.DrawnRect.Center.Y > shackle.DrawnRect.Center.Y + 3f, $"shackle at {shackle.DrawnRect} then {lifted.DrawnRect}");

        // Once the opening has played, the lock is gone and hides nothing of the slot.
        Seconds(1.2f);
        var open = DrawnFrame.Capture();
        Assert.False(open.OnScreen(lockSkeleton), open.Describe(i => ReferenceEquals(i.Source, lockSkeleton)));
        Assert.True(open.Visible(slotImage));
        Assert.Equal(0f, open.Covers(lockSkeleton, slotImage));

        // A slot still locked keeps its lock, drawn over it.
        var locked = Panel.sidekickButtons.First(b => b.isLocked);
        Assert.True(open.Visible(locked.lockSkeleton!));
        Assert.True(open.Covers(locked.lockSkeleton!, locked.button!.Image!) > 0.05f);
        Assert.Empty(Errors);
    }
}
