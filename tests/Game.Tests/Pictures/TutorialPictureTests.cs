/*
 * Runs the first battle's tutorial and checks what its captured frames show and what input does to
 * it. Most of the tests begin with ToFirstLesson, which steps frames until the movement lesson's
 * line and the skip button are out; the joystick test walks its own way, as it must set the
 * controller flag before the story is clicked through. Input goes through a scripted source, and
 * positions to press are taken from the drawn rectangles, so a press lands where the picture is.
 * Visibility and overlap are read from a fresh capture after the clock has moved.
 */
using Engine;
using Game.BattleUI;
using Game.Foundation;
using Game.Tests.Battle;
using Game.Tests.Content;

namespace Game.Tests.Pictures;

/// <summary>What the first battle's tutorial leaves on the screen.</summary>
[Collection("Game")]
public sealed class TutorialPictureTests : ControlsTutorialTestBase, IClassFixture<BuiltTables>
{
    public TutorialPictureTests(BuiltTables content) : base(content)
    {
        // The looks must be loaded before a battle is drawn, because the tests measure drawn
        // rectangles and coverage.
        Looks.LoadFolder(Path.Combine(content.ContentDir, Game.Scenes.BootScene.LooksFolder));
    }

    private const string FirstLesson = "欢迎来到海湾";

    // The first lesson's line up, the skip button out.
    private void ToFirstLesson()
    {
        GoToBattle(0);
        // The frame limits keep a stuck tutorial from hanging the run. The second loop captures a
        // frame only once the button is active, as the condition stops at its first false part.
        for (var i = 0; i < 90 && Tm.currentState != TutorialState.Movement; i++) Frames();
        LeaveOverlay();
        for (var i = 0; i < 120 && !(Tm.skipButton!.GameObject.ActiveInHierarchy && DrawnFrame.Capture().TextItems(FirstLesson).Count > 0); i++) Frames();
        Assert.True(Tm.skipButton!.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void After_the_skip_with_M_no_lesson_bubble_is_left_on_the_screen()
    {
        ToFirstLesson();
        Assert.True(DrawnFrame.Capture().Visible(DrawnFrame.Capture().TextItems(FirstLesson)[0].Object!));
        // A scripted source that is already installed is reused; otherwise one is installed now,
        // before the tap.
        var input = Engine.Input.Source as ScriptedInput ?? ScriptedInput.Install();
        input.Tap(Key.M);
        Frames(2);
        Assert.Equal(TutorialState.SkipTutorial, Tm.currentState);
        Seconds(3f);
        var frame = DrawnFrame.Capture();
        // A text may still be listed while faded out or off the screen, so it counts as left over
        // only when its alpha is above the seen limit and its rectangle meets the screen.
        var left = frame.TextItems(FirstLesson).Where(t => t.Alpha > DrawnFrame.SeenAlpha && t.DrawnRect.Overlaps(frame.Screen)).ToList();
        Assert.True(left.Count == 0, string.Join("\n", left));
        // The skip must not leave the game paused.
        Assert.True(Engine.Time.TimeScale > 0f);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_left_click_on_the_skip_button_skips_the_tutorial()
    {
        ToFirstLesson();
        Seconds(1f);
        var frame = DrawnFrame.Capture();
        Assert.True(frame.Visible(Tm.skipButton!));
        var at = frame.Of(Tm.skipButton!).First().DrawnRect.Center;
        var input = Engine.Input.Source as ScriptedInput ?? ScriptedInput.Install();
        input.Click(at);
        Frames(3);
        Assert.Equal(TutorialState.SkipTutorial, Tm.currentState);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_skip_button_covers_no_part_of_the_HUD_nor_the_lesson_bubble()
    {
        ToFirstLesson();
        Seconds(1f);
        var frame = DrawnFrame.Capture();
        var hud = EngineObject.FindObjectsOfType<PlayerHud>().Single();
        Assert.True(frame.Visible(Tm.skipButton!));
        // One object can draw several items, so Distinct has each object checked once. Faded items
        // are dropped first, since covering them hides nothing.
        foreach (var part in frame.Of(hud).Concat(frame.Of(Td)).Where(i => i.Alpha > DrawnFrame.SeenAlpha).Select(i => i.Object!).Distinct())
            Assert.True(frame.Covers(Tm.skipButton!, part) == 0f, $"the skip button covers {part.Name}: {frame.Describe(i => i.Object == part)}");
        Assert.Empty(Errors);
    }

    // The controller's fire hint: out for the shooting lesson, gone when the tower falls, back for aim assist, gone at the skip.
    [Fact]
    public void In_joystick_mode_the_fire_hint_shows_for_its_lessons_and_hides_between_them_and_after_the_skip()
    {
        GoToBattle(0);
        Globals.isJoystickConnected = true;
        ClickThroughStory(2);
        for (var i = 0; i < 90 && Tm.currentState != TutorialState.Movement; i++) Frames();
        LeaveOverlay();
        StopCollisionPass();
        var hint = Tm.fireButton!;
        ReachAndDestroyTower();
        Frames(2);
        Assert.False(DrawnFrame.Capture().Visible(hint), "the fire hint stays after the tower fell");
        Assert.False(hint.isAttentive);
        // The 0.2 seconds beyond the delay put the check after the hint's return instead of on its
        // edge.
        Seconds(ControlsTutorialManager.AutoAimDelay + 0.2f);
        var frame = DrawnFrame.Capture();
        Assert.True(frame.Visible(hint), frame.Describe(i => i.Object != null && i.Object.Transform.IsChildOf(hint.Transform)));
        Assert.True(hint.isAttentive);
        // The state is changed directly, so this checks the hint's reaction to the skip and not
        // the key or button that normally asks for it.
        Tm.ChangeState(TutorialState.SkipTutorial);
        Seconds(1f);
        Assert.False(DrawnFrame.Capture().Visible(hint), "the fire hint stays after the skip");
        Assert.Empty(Errors);
    }

    // The first lesson asks for a drag on the stick while the story's first line is up.
    [Fact]
    public void In_the_first_lesson_the_story_face_clears_the_stick_and_a_drag_on_the_stick_moves_the_aircraft()
    {
        ToFirstLesson();
        Seconds(1f);
        var box = EngineObject.FindObjectsOfType<Dialogue>().Single(d => d.dialogueShowing);
        var face = EngineObject.FindObjectsOfType<DialoguePopup>().Single().currentRect!;
        var pad = EngineObject.FindObjectsOfType<Game.Player.InputController>().Single().movementDpad!;
        var frame = DrawnFrame.Capture();
        Assert.True(frame.VisibleShare(face) > 0.95f, frame.Describe(i => i.Object == face.GameObject));
        Assert.True(frame.Covers(face, pad) == 0f, frame.Describe(i => i.Object == face.GameObject || i.Object == pad.GameObject));
        foreach (var text in frame.TextItems(FirstLesson).Concat(frame.TextItems(BubbleText)).Where(t => t.Alpha > DrawnFrame.SeenAlpha))
            Assert.True(frame.Covers(face, text.Object!) == 0f, $"the face covers {text}");
        // The character need not be on screen at this moment; coverage is checked only when it is.
        if (frame.Visible(Tdp.character!)) Assert.True(frame.Covers(face, Tdp.character!) == 0f, frame.Describe(i => i.Object == face.GameObject || i.Object == Tdp.character!.GameObject));

        var start = Gm.player!.Transform.Position;
        var at = frame.Of(pad).First().DrawnRect.Center;
        var input = Engine.Input.Source as ScriptedInput ?? ScriptedInput.Install();
        // Gathered before the press, so a failure can name the objects that lay under the pointer.
        var hits = string.Join(", ", Globals.PointerOverUIObjects(at).Select(h => h.GameObject?.Name));
        input.MovePointer(at).PointerDown();
        // The press needs a frame of its own for the stick to claim the finger before the pointer
        // moves. The drag of 150 to the right is then held for a second, long enough for the
        // aircraft's X to grow by more than 0.3.
        Frames(1);
        Assert.True(pad.movementFinger != null, "hits " + hits);
        input.MovePointer(at + new System.Numerics.Vector2(150f, 0f));
        Seconds(1f);
        Assert.NotNull(pad.movementFinger);
        Assert.True(Gm.player!.Transform.Position.X > start.X + 0.3f, $"the aircraft went from {start} to {Gm.player!.Transform.Position}");
        // The press also went on to the story's next line.
        Assert.NotEqual(Story("PreBattle", 1), box.dialogueTMP!.Content);
        // Released before the last check, so errors raised by the release are caught too.
        input.PointerUp();
        Frames(2);
        Assert.Empty(Errors);
    }
}
