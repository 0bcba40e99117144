/*
 * Checks two pointer-driven buttons by sending them pointer events and stepping frames. The first
 * kind does not click on release: a release while pressed only marks the click as triggered, and
 * the animator completes it when it enters the state that carries the hook. Those tests therefore
 * build a small animator and button by hand and step frames between the events. The second kind,
 * the battle's skip button, is tested in a real battle and acts in the release itself.
 */
using System.Numerics;
using Engine;
using Game.BattleUI;
using Game.Foundation;
using Game.Tests.Battle;
using Game.Tests.Content;

namespace Game.Tests.Widgets;

[Collection("Game")]
public sealed class RectButtonTests : WidgetTestBase
{
    /// <summary>
    /// Counts the pointer-up events that reach the button's object. In the rows below the count
    /// equals ups plus exits, because leaving the button raises an up as well.
    /// </summary>
    private sealed class UpRecorder : Behaviour, IPointerUpHandler
    {
        public int ups;

        public void OnPointerUp(PointerEventData eventData) => ups++;
    }

    // Normal, Highlighted (carrying the click hook) and Pressed, each entered from any state by its parameter.
    private static AnimatorController Controller()
    {
        var controller = new AnimatorController("rect button");
        foreach (var p in new[] { "Highlighted", "Normal", "Pressed" }) controller.AddParameter(p, AnimatorParameterType.Bool);
        controller.AddState("Normal", 0.2f, true);
        // The hook sits on Highlighted, so a click completes only when the animator arrives there,
        // not when the pointer is released.
        controller.AddState("Highlighted", 0.2f, true).AddHook(new CustomButtonStateManager());
        controller.AddState("Pressed", 0.2f, true);
        foreach (var p in new[] { "Highlighted", "Normal", "Pressed" })
            controller.BaseLayer.AddAnyStateTransition(p).When(p, AnimatorConditionMode.If);
        return controller;
    }

    /// <summary>
    /// The animator sits on the root while the button and the recorder share the child, so the
    /// button must be given its animator explicitly.
    /// </summary>
    private static (CustomRectButton Button, Animator Animator, UpRecorder Ups) RectButton()
    {
        var root = Box(null, "rect button", Vector2.Zero, new Vector2(200f, 80f));
        var animator = root.GameObject.AddComponent<Animator>();
        animator.Controller = Controller();
        var child = Box(root, "hit area", Vector2.Zero, new Vector2(200f, 80f));
        var button = child.GameObject.AddComponent<CustomRectButton>();
        button.buttonAnim = animator;
        var ups = child.GameObject.AddComponent<UpRecorder>();
        return (button, animator, ups);
    }

    /// <summary>
    /// A click needs a release that comes while the button is still pressed. In "down exit up" the
    /// exit has already cancelled the press, so the late up clicks nothing, yet it is counted along
    /// with the exit's: two ups.
    /// </summary>
    [Theory]
    [InlineData("enter down exit", 0, 1)]
    [InlineData("enter down up exit", 1, 2)]
    [InlineData("down exit up", 0, 2)]
    [InlineData("enter down up", 1, 1)]
    [InlineData("enter exit", 0, 1)]
    public void The_click_completes_when_the_animator_enters_the_hooked_state_and_leaving_a_pressed_button_cancels_it(string steps, int clicks, int ups)
    {
        var (button, animator, recorder) = RectButton();
        var clicked = 0;
        button.onClick.AddListener(() => clicked++);
        Frames();
        foreach (var step in steps.Split(' '))
        {
            switch (step)
            {
                case "enter": Send(button, ExecuteEvents.PointerEnterHandler); break;
                case "down": Send(button, ExecuteEvents.PointerDownHandler); break;
                case "up": Send(button, ExecuteEvents.PointerUpHandler); break;
                case "exit": Send(button, ExecuteEvents.PointerExitHandler); break;
            }
            Frames();
        }
        // Leaves the animator time for its last transition, so a click still on its way would be
        // counted.
        Frames(3);
        Assert.Equal(clicks, clicked);
        Assert.Equal(ups, recorder.ups);
        Assert.False(button.isTriggered);
        Assert.False(button.isPressed);
    }

    [Fact]
    public void Release_and_exit_within_one_frame_still_click_once_the_animator_gets_there()
    {
        var (button, animator, _) = RectButton();
        var clicked = 0;
        button.onClick.AddListener(() => clicked++);
        Frames();
        // All three events arrive before the animator can move. The release has already triggered
        // the click, so the exit that follows must not cancel it.
        Send(button, ExecuteEvents.PointerDownHandler);
        Send(button, ExecuteEvents.PointerUpHandler);
        Send(button, ExecuteEvents.PointerExitHandler);
        // The click is pending: the parameter is set and the trigger is up, but the listener waits
        // for the animator's next step.
        Assert.True(button.isTriggered);
        Assert.True(animator.GetBool("Highlighted"));
        Assert.Equal(0, clicked);
        Frames();
        Assert.Equal(1, clicked);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Highlighted"));

        // Checking again does nothing: the click ran once.
        button.CheckOnClick();
        Assert.Equal(1, clicked);
    }
}

[Collection("Game")]
public sealed class SkipButtonTests(BuiltTables content) : BattleTestBase(content), IClassFixture<BuiltTables>
{
    [Fact]
    public void The_battles_skip_button_skips_the_intro_on_a_press_and_release()
    {
        GoToBattle(1);
        LeaveOverlay();
        var skip = Gm.skipButton!;
        skip.GameObject.SetActive(true);
        Frames();
        // The button's action is the battle's own skip call, so the events below test the real
        // path.
        Assert.Equal((Action)Gm.SkipButtonCall, skip.defaultAction);
        ExecuteEvents.Execute(skip.GameObject, new PointerEventData(null), ExecuteEvents.PointerDownHandler);
        // The press alone must not skip; the release does so at once, with no frame in between.
        Assert.False(Globals.skipFTUX);
        ExecuteEvents.Execute(skip.GameObject, new PointerEventData(null), ExecuteEvents.PointerUpHandler);
        Assert.True(Globals.skipFTUX && Globals.introComplete);
        Assert.Empty(Errors);
    }
}
