/*
 * Drives a CustomButton through pointer events, submits and frame steps, and checks its colours,
 * labels, face height, materials, sprites and actions. Most tests build a button, step a frame and
 * then send events, where a press, a drag or an exit decides whether the release runs the action
 * of the current state. The attention bounce is a repeating sequence held in seq, so its tests
 * watch that field change as well as the face move. Time is reckoned at 30 frames a second.
 */
using System.Numerics;
using Engine;
using Game.BattleUI;
using Game.Foundation;

namespace Game.Tests.Widgets;

/// <summary>
/// Tests that share a collection name do not run in parallel with each other, which matters here
/// because Globals holds static state that the tests read and change.
/// </summary>
[Collection("Game")]
public sealed class ToggleButtonTests : WidgetTestBase
{
    /// <summary>
    /// Compares each channel to four decimal places, because the darkened colours are float
    /// products and need not match the written decimals exactly.
    /// </summary>
    private static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 4);
        Assert.Equal(expected.G, actual.G, 4);
        Assert.Equal(expected.B, actual.B, 4);
        Assert.Equal(expected.A, actual.A, 4);
    }

    [Fact]
    public void The_off_state_paints_red_over_a_base_darkened_in_all_four_channels_and_swaps_the_labels()
    {
        var button = FlatButton();
        button.RED = new Color(1f, 0.2f, 0.2f, 1f);
        button.GREEN = new Color(0.2f, 1f, 0.4f, 1f);

        button.SetIsOn(false);
        AssertColor(new Color(1f, 0.2f, 0.2f, 1f), button.mainImage!.Color);
        // The base takes 0.7 of each channel of the face colour, alpha included: 1 becomes 0.7 and
        // 0.2 becomes 0.14.
        AssertColor(new Color(0.7f, 0.14f, 0.14f, 0.7f), button.baseImage!.Color);
        Assert.False(button.isOn);
        Assert.False(button.defaultLabel!.Enabled || button.btn_txt!.Enabled);
        Assert.True(button.offLabel!.Enabled);

        button.SetIsOn(true);
        AssertColor(new Color(0.14f, 0.7f, 0.28f, 0.7f), button.baseImage.Color);
        Assert.True(button.defaultLabel.Enabled && button.btn_txt!.Enabled && !button.offLabel.Enabled);

        // A colour set directly follows the same 0.7 rule, so a half-transparent face with alpha
        // 0.5 gets a base with alpha 0.35.
        button.SetButtonColor(new Color(0.5f, 0.5f, 1f, 0.5f));
        AssertColor(new Color(0.5f, 0.5f, 1f, 0.5f), button.mainImage.Color);
        AssertColor(new Color(0.35f, 0.35f, 0.7f, 0.35f), button.baseImage.Color);
    }

    /// <summary>
    /// The steps are pointer events in order. A lone "up" has no press to complete, and both a drag
    /// and an exit cancel the press. The fourth case shows that the cancel does not last: once the
    /// drag has ended, a new press and release runs the action.
    /// </summary>
    [Theory]
    [InlineData("down up", 1)]
    [InlineData("up", 0)]
    [InlineData("down drag up enddrag", 0)]
    [InlineData("down drag up enddrag down up", 1)]
    [InlineData("down exit up", 0)]
    public void A_release_runs_the_action_only_after_a_press_without_a_drag(string steps, int runs)
    {
        var button = FlatButton();
        var ran = 0;
        button.defaultAction = () => ran++;
        Frames();
        foreach (var step in steps.Split(' '))
        {
            switch (step)
            {
                case "down": Send(button, ExecuteEvents.PointerDownHandler); break;
                case "up": Send(button, ExecuteEvents.PointerUpHandler); break;
                case "exit": Send(button, ExecuteEvents.PointerExitHandler); break;
                case "drag": Send(button, ExecuteEvents.BeginDragHandler); break;
                case "enddrag": Send(button, ExecuteEvents.EndDragHandler); break;
            }
        }
        Assert.Equal(runs, ran);
    }

    [Fact]
    public void Submit_presses_and_releases_at_once_and_runs_the_action_of_the_state()
    {
        var button = FlatButton();
        var log = new List<string>();
        button.defaultAction = () => log.Add("on");
        button.offAction = () => log.Add("off");
        Frames();
        // The action has run by the time Submit returns, with no frame stepped in between. The on
        // state runs defaultAction and the off state runs offAction, which gives the log its
        // order.
        button.Submit();
        button.SetIsOn(false);
        button.Submit();
        Assert.Equal(["on", "off"], log);

        // Without an action for the state nothing runs and nothing breaks.
        button.offAction = null;
        button.Submit();
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void Hover_lifts_the_face_press_dips_it_and_release_jumps_it_back_while_the_map_flag_follows()
    {
        var button = FlatButton();
        button.fontColor = new Color(1f, 1f, 0f, 1f);
        var ran = 0;
        button.defaultAction = () => ran++;
        Frames();

        Send(button, ExecuteEvents.PointerEnterHandler);
        Assert.Equal(3f, FaceY(button));
        // The map flag goes down while the pointer is over the button, and comes back on release
        // or exit.
        Assert.False(CanBePressed);
        Assert.Equal(button.fontColor, button.defaultLabel!.Color);
        Assert.Equal(button.fontColor, button.btn_txt!.Color);

        Send(button, ExecuteEvents.PointerDownHandler);
        // The dip is animated, so two frames are needed before the face reaches -7.5.
        Frames(2);
        Assert.Equal(-7.5f, FaceY(button), 3);
        Assert.True(button.isMouseDown);

        Send(button, ExecuteEvents.PointerUpHandler);
        // The flag and the action are both settled inside the release event itself; only the jump
        // of the face needs frames.
        Assert.True(CanBePressed);
        Assert.Equal(1, ran);
        // The jump goes above the hover height of 3 and then settles at 0, so the peak has to be
        // sampled frame by frame; the end position alone would not show it.
        var highest = float.MinValue;
        for (var i = 0; i < 5; i++)
        {
            Frames();
            highest = MathF.Max(highest, FaceY(button));
        }
        Assert.True(highest > 3f, $"the release jump rose to {highest}");
        Assert.Equal(0f, FaceY(button), 3);

        Send(button, ExecuteEvents.PointerExitHandler);
        Assert.Equal(Color.White, button.defaultLabel.Color);
        // Only the state label returns to white on exit; btn_txt keeps the font colour.
        Assert.Equal(button.fontColor, button.btn_txt.Color);

        // In the off state only the off label takes the hover colour.
        button.SetIsOn(false);
        Send(button, ExecuteEvents.PointerEnterHandler);
        Assert.Equal(button.fontColor, button.offLabel!.Color);
        Send(button, ExecuteEvents.PointerExitHandler);
        Assert.Equal(Color.White, button.offLabel.Color);
        Assert.True(CanBePressed);
    }

    [Fact]
    public void A_greyed_button_ignores_the_pointer_but_takes_its_state_and_colours_with_one_grey_material()
    {
        var button = FlatButton();
        // The face gets its own material so that the test can tell a restored material from a
        // cleared one. The base has none, so it must go back to null.
        var faceMaterial = new Material();
        button.mainImage!.Material = faceMaterial;
        button.greyScaleShader = Shader.Greyscale;
        var ran = 0;
        button.defaultAction = () => ran++;
        Frames();

        button.SetInteractable(false);
        Assert.False(button.GetInteractable());
        // Face and base share this one instance, so a single _EffectAmount value greys both.
        var grey = button.imageMat;
        Assert.NotNull(grey);
        Assert.Same(grey, button.mainImage.Material);
        Assert.Same(grey, button.baseImage!.Material);
        Assert.Equal(1f, grey!.GetFloat("_EffectAmount"));
        Assert.Equal(1f, grey.GreyscaleAmount);

        Send(button, ExecuteEvents.PointerEnterHandler);
        Send(button, ExecuteEvents.PointerDownHandler);
        // Three frames give a wrongly started press animation time to show up in the face height.
        Frames(3);
        Send(button, ExecuteEvents.PointerUpHandler);
        button.Submit();
        Assert.Equal(0, ran);
        Assert.Equal(0f, FaceY(button));
        Assert.True(CanBePressed);

        // Greying blocks input only: state and colour changes from code still reach the images.
        button.SetIsOn(false);
        Assert.Equal(button.RED, button.mainImage.Color);
        button.SetButtonColor(button.PURPLE);
        Assert.Equal(button.PURPLE, button.mainImage.Color);

        button.SetInteractable(true);
        Assert.Same(faceMaterial, button.mainImage.Material);
        Assert.Null(button.baseImage.Material);
        Assert.Equal(0f, grey.GetFloat("_EffectAmount"));
        // Greying again reuses the material made the first time, so repeated switching does not
        // create new ones.
        button.SetInteractable(false);
        Assert.Same(grey, button.imageMat);
        button.SetInteractable(true);
        // The button was switched off while grey and has no offAction, so it must be on again
        // before Submit can run anything.
        button.SetIsOn(true);
        button.Submit();
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Without_a_grey_shader_interactability_changes_no_material_and_a_touch_drag_of_the_map_blocks_the_pointer()
    {
        // With the labels left out, hover and exit must also cope without them, which the check
        // for logged errors at the end covers.
        var button = FlatButton(labels: false);
        var ran = 0;
        button.defaultAction = () => ran++;
        Frames();
        button.SetInteractable(false);
        Assert.Null(button.imageMat);
        Assert.Null(button.mainImage!.Material);
        button.SetInteractable(true);

        // During a map drag the enter, press and release events are all ignored. The flag is
        // static, so it is cleared again before the same events are sent a second time and run the
        // action once.
        Globals.isTouchDragging = true;
        Send(button, ExecuteEvents.PointerEnterHandler);
        Send(button, ExecuteEvents.PointerDownHandler);
        Send(button, ExecuteEvents.PointerUpHandler);
        Assert.Equal(0, ran);
        Assert.Equal(0f, FaceY(button));
        Globals.isTouchDragging = false;
        Send(button, ExecuteEvents.PointerEnterHandler);
        Send(button, ExecuteEvents.PointerDownHandler);
        Send(button, ExecuteEvents.PointerUpHandler);
        Send(button, ExecuteEvents.PointerExitHandler);
        Assert.Equal(1, ran);
        Assert.DoesNotContain(Logs, l => l.Level >= LogLevel.Error);
    }

    [Fact]
    public void While_the_attention_bounce_runs_hover_press_and_release_leave_the_face_to_it()
    {
        // Two equal buttons start the same bounce in the same frame, and only one gets pointer
        // events. The untouched one gives the expected height for each frame, so the test needs no
        // numbers of its own for the curve.
        var touched = FlatButton("touched");
        var untouched = FlatButton("untouched");
        Frames();
        touched.CallForAttention(1f);
        untouched.CallForAttention(1f);
        Frames(2);
        var ys = new List<(float, float)>();
        Send(touched, ExecuteEvents.PointerEnterHandler);
        ys.Add((FaceY(touched), FaceY(untouched)));
        Send(touched, ExecuteEvents.PointerDownHandler);
        for (var i = 0; i < 4; i++)
        {
            Frames();
            ys.Add((FaceY(touched), FaceY(untouched)));
        }
        Send(touched, ExecuteEvents.PointerUpHandler);
        Send(touched, ExecuteEvents.PointerExitHandler);
        for (var i = 0; i < 6; i++)
        {
            Frames();
            ys.Add((FaceY(touched), FaceY(untouched)));
        }
        Assert.All(ys, y => Assert.Equal(y.Item2, y.Item1));
        // Without this check, two faces that never moved would pass the comparison as well.
        Assert.Contains(ys, y => y.Item1 != 0f);

        // Once stopped, the face goes back to rest and the pointer moves it again.
        touched.StopAttention();
        Frames(5);
        Assert.Equal(0f, FaceY(touched), 3);
        Send(touched, ExecuteEvents.PointerEnterHandler);
        Assert.Equal(3f, FaceY(touched));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.01f)]
    [InlineData(5f)]
    public void The_bounce_rearms_every_4_speed_plus_2_steps_and_a_second_call_replaces_the_loop(float speed)
    {
        var button = FlatButton();
        Frames();
        button.CallForAttention(speed);
        // One cycle lasts (4 * speed + 2) steps of 0.04 s: 0.24 s at speed 1, 0.0816 s at 0.01 and
        // 0.88 s at 5.
        var period = (4f * speed + 2f) * 0.04f;
        Assert.Equal(period, button.seq.Duration, 4);
        Assert.True(button.isAttentive);

        var first = button.seq;
        button.CallForAttention(speed);
        Assert.False(first.IsActive);
        Assert.True(button.seq.IsActive);

        // Count the re-arms over a few seconds: one loop, not two, however the frames cut the period.
        var rearms = 0;
        var last = button.seq;
        const int frames = 90;
        for (var i = 0; i < frames; i++)
        {
            Frames();
            // Each re-arm puts a new sequence in seq, so a changed value marks one; at most one
            // can be seen per frame.
            if (button.seq != last) rearms++;
            last = button.seq;
        }
        var seconds = frames / 30f;
        // A cycle can only be seen to end on a frame, so its length is rounded up: 0.24 s is 7.2
        // frames and counts as 8. The small subtraction keeps float error from pushing a whole
        // number up by one.
        var framesPerPeriod = MathF.Ceiling(period * 30f - 0.001f);
        // The lower bound allows one extra frame per cycle and the upper bound allows no frame
        // loss. At speed 1, 90 frames give 90 / 9 = 10 to 3 / 0.24 = 12.5, rounded up to 13.
        Assert.InRange(rearms, (int)(frames / (framesPerPeriod + 1f)), (int)MathF.Ceiling(seconds / period));

        button.StopAttention();
        Assert.False(button.isAttentive);
        Assert.False(button.seq.IsActive);
        last = button.seq;
        // 40 frames are about 1.33 s, longer than the longest cycle of 0.88 s, so a loop still
        // alive would have replaced seq by now.
        Frames(40);
        Assert.Equal(last, button.seq);
    }

    [Fact]
    public void The_bounce_dips_waits_and_rises_to_five()
    {
        var button = FlatButton();
        Frames();
        button.CallForAttention(5f);
        var ys = new List<float>();
        // 20 frames are about 0.67 s and stay inside the first cycle of 0.88 s, so the lowest and
        // highest points belong to the same bounce and their order can be compared.
        for (var i = 0; i < 20; i++)
        {
            Frames();
            ys.Add(FaceY(button));
        }
        Assert.Equal(-0.75f, ys.Min(), 3);
        Assert.Equal(5f, ys.Max(), 3);
        Assert.True(ys.IndexOf(ys.Min()) < ys.IndexOf(ys.Max()));
    }

    [Fact]
    public void A_skeleton_button_grows_and_loops_its_hover_animation_and_shows_its_pressed_sprite()
    {
        var data = SkeletonLibrary.LoadJson(File.ReadAllText(RepositoryFile("content", "skeletons", "ui_button.json")), "ui_button.json");
        Assert.NotNull(data);
        Assert.Empty(Problems);
        // The button plays these two animations by name, "animation" on hover and "none" at rest,
        // so the real content file must contain both.
        Assert.True(data!.HasAnimation("animation") && data.HasAnimation("none"));

        var button = FlatButton();
        button.isSkeletonButton = true;
        button.fontColor = new Color(0f, 1f, 1f, 1f);
        var holder = Box(button.Transform, "holder", Vector2.Zero, new Vector2(100f, 100f));
        button.parent = holder;
        var skeleton = Box(holder, "skeleton", Vector2.Zero, new Vector2(100f, 100f)).GameObject.AddComponent<UIAnimatedSkeleton>();
        skeleton.SkeletonData = data;
        button.skeletonObject = skeleton;
        var rest = Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        var pressed = Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        button.mainImage!.Sprite = rest;
        button.pressedSprite = pressed;
        var ran = 0;
        button.defaultAction = () => ran++;
        Frames();
        // After the first frame the button has kept the face's sprite as the one to return to
        // after a press.
        Assert.Same(rest, button.defaultSprite);
        Assert.Same(button.GetSkeletonObject(), skeleton);

        Send(button, ExecuteEvents.PointerEnterHandler);
        // A skeleton button answers hover by scaling its parent to 1.1 on each axis, while the
        // face stays at height 0.
        Assert.Equal(new Vector3(1.1f), holder.LocalScale);
        Assert.Equal("animation", skeleton.GetCurrent(0)!.Animation.Name);
        Assert.True(skeleton.GetCurrent(0)!.Loop);
        Assert.Equal(button.fontColor, button.defaultLabel!.Color);
        Assert.Equal(0f, FaceY(button));

        Send(button, ExecuteEvents.PointerDownHandler);
        Assert.Same(pressed, button.mainImage.Sprite);
        Send(button, ExecuteEvents.PointerUpHandler);
        Assert.Same(rest, button.mainImage.Sprite);
        Assert.Equal(1, ran);

        Send(button, ExecuteEvents.PointerDownHandler);
        // Leaving while pressed must undo both effects at once: the pressed sprite and the hover
        // scale.
        Send(button, ExecuteEvents.PointerExitHandler);
        Assert.Same(rest, button.mainImage.Sprite);
        Assert.Equal(Vector3.One, holder.LocalScale);
        Assert.Equal("none", skeleton.GetCurrent(0)!.Animation.Name);
        Assert.Equal(Color.White, button.defaultLabel.Color);
        Assert.Equal(button.fontColor, button.btn_txt!.Color);
        Frames(5);
        Assert.Equal(0f, FaceY(button));
    }

    [Fact]
    public void A_button_with_nothing_but_its_component_goes_through_every_step()
    {
        // The object has no images, labels, parent or skeleton, so each step below meets null
        // references. The handlers are called directly, without going through the event system.
        var button = new GameObject("bare", true).AddComponent<CustomButton>();
        button.greyScaleShader = Shader.Greyscale;
        var ran = 0;
        button.defaultAction = () => ran++;
        Frames();
        button.isSkeletonButton = true;
        button.OnMouseEnter();
        button.OnMouseDown();
        button.OnMouseUp();
        button.OnMouseExit();
        button.isSkeletonButton = false;
        button.OnMouseEnter();
        button.OnMouseDown();
        button.OnMouseUp();
        button.OnMouseExit();
        button.SetIsOn(false);
        button.SetButtonColor(button.BLUE);
        button.SetInteractable(false);
        button.SetInteractable(true);
        button.CallForAttention(1f);
        // Ten frames are about 0.33 s, longer than the 0.24 s cycle at speed 1, so the bounce also
        // re-arms with no face to move.
        Frames(10);
        button.StopAttention();
        button.ShowPopUp(null);
        // One run comes from the press and release in skeleton mode and one from the plain mode.
        Assert.Equal(2, ran);
        Assert.DoesNotContain(Logs, l => l.Level >= LogLevel.Error);
    }
}
