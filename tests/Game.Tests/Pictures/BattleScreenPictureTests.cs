using Engine;
using Game.BattleUI;
using Game.Foundation;
using Game.Tests.Battle;
using Game.Tests.Content;

namespace Game.Tests.Pictures;

/// <summary>What the battle screen shows over play: the story faces, the markers, the HUD's texts, no stray cover.</summary>
[Collection("Game")]
public sealed class BattleScreenPictureTests : BattleTestBase, IClassFixture<BuiltTables>
{
    // The looks and skeletons of the content, as the boot scene loads them.
    public BattleScreenPictureTests(BuiltTables content) : base(content)
    {
        Looks.LoadFolder(Path.Combine(content.ContentDir, Game.Scenes.BootScene.LooksFolder));
        SkeletonLibrary.LoadDirectory(Path.Combine(content.ContentDir, "skeletons"));
    }

    private static DialoguePopup Popup => EngineObject.FindObjectsOfType<DialoguePopup>().Single();

    private static IEnumerable<RectTransform> Faces(DialoguePopup p) =>
        new[] { p.enemyDialogueRect, p.playerDialogueRect, p.merlinDialogueRect, p.sidekickDialogueRect, p.rocketeerDialogueRect }
            .Where(r => r != null).Select(r => r!);

    [Theory]
    [InlineData(4)]
    [InlineData(5701)]
    public void A_spoken_line_shows_its_whole_face_and_after_the_story_no_face_is_on_screen(int stage)
    {
        Globals.DONTDIE = true;
        GoToBattle(stage);
        // The first line up, its face slid in.
        Dialogue? box = null;
        for (var i = 0; i < 300 && box == null; i++)
        {
            Frames();
            box = EngineObject.FindObjectsOfType<Dialogue>().FirstOrDefault(d => d.dialogueShowing);
        }
        Assert.NotNull(box);
        Seconds(1f);
        var popup = Popup;
        var speaking = popup.currentRect;
        Assert.NotNull(speaking);
        var frame = DrawnFrame.Capture();
        Assert.True(frame.VisibleShare(speaking!) > 0.95f, frame.Describe(i => i.Object != null && i.Object.Transform.IsChildOf(speaking!)));
        foreach (var other in Faces(popup).Where(f => f != speaking))
            Assert.False(frame.OnScreen(other), $"{other.GameObject.Name} shows while {speaking!.GameObject.Name} speaks");

        ClickThroughStory();
        Seconds(1.5f);
        frame = DrawnFrame.Capture();
        foreach (var face in Faces(popup))
            Assert.False(frame.OnScreen(face), frame.Describe(i => i.Object != null && i.Object.Transform.IsChildOf(face)));
        Assert.Empty(Errors);
    }
}
