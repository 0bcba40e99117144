/*
 * Covers small interface helpers without loading a battle: the cover scale, the two components
 * that fit rects to a canvas, the frame counter, the animated panel and the title button. Tests
 * build bare objects by hand and advance them with Runtime.Step, or call the component directly.
 * The constructor and Dispose reset the global foundation state around each test and attach and
 * detach the log listener. Only the logs list collects messages, for the test that expects a
 * warning.
 */
using System.Numerics;
using Engine;
using Game.Foundation;
using Game.Menus;
using Game.Tests.Foundation;

namespace Game.Tests.Menus;

[Collection("Game")]
public sealed class ScreenFitAndPanelTests : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> logs = new();

    public ScreenFitAndPanelTests()
    {
        // The reset comes before the subscription, so its own messages do not land in the list and
        // a handler cleared by it would not be lost.
        FoundationReset.All();
        Log.MessageLogged += OnLog;
    }

    public void Dispose()
    {
        // The event outlives the test object, so a handler left attached would keep collecting
        // messages from later tests.
        Log.MessageLogged -= OnLog;
        FoundationReset.All();
    }

    private void OnLog(LogLevel level, string text, string stack) => logs.Add((level, text));

    /// <summary>
    /// Cover takes the larger of the two side ratios. It then rounds up to the next tenth only when
    /// the part beyond the last tenth is more than half a tenth. 1000/780 = 1.282 becomes 1.3 and
    /// 800/750 = 1.067 becomes 1.1, while 1080/750 = 1.44 stays. 1.25 and 0.05 sit exactly on the
    /// half and stay too.
    /// </summary>
    [Theory]
    [InlineData(1000f, 600f, 800f, 600f, 1.25f)]
    [InlineData(1000f, 600f, 780f, 600f, 1.3f)]
    [InlineData(1920f, 1080f, 1350f, 750f, 1.44f)]
    [InlineData(1280f, 800f, 1350f, 750f, 1.1f)]
    [InlineData(50f, 50f, 1000f, 1000f, 0.05f)]
    public void The_cover_scale_goes_up_to_the_next_tenth_only_above_one_half(float w, float h, float pw, float ph, float expected)
    {
        Assert.Equal(expected, ScreenFit.Cover(new Vector2(w, h), new Vector2(pw, ph)), 4);
    }

    private static RectTransform Rect(string name, Vector2 size)
    {
        var rt = (RectTransform)new GameObject(name, true).Transform;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>
    /// The expected x is a third of the width by which the scaled background overhangs the canvas:
    /// (1350 x 1.44 - 1920) / 3 = 8, and (1350 x 1.1 - 1280) / 3 = 68.333.
    /// </summary>
    [Theory]
    [InlineData(1920f, 1080f, 1.44f, 8f)]
    [InlineData(1280f, 800f, 1.1f, 68.333f)]
    public void The_rect_scaler_covers_the_canvas_with_its_backgrounds_and_fits_its_screens_inside(float w, float h, float scale, float x)
    {
        var scaler = new GameObject("Scaler").AddComponent<RectScaler>();
        scaler.canvasRect = Rect("Canvas", new Vector2(w, h));
        var bg = Rect("Bg", new Vector2(1350f, 750f));
        var screen = Rect("Screen", new Vector2(960f, 600f));
        scaler.bgRect.Add(bg);
        scaler.screenRect.Add(screen);
        scaler.resizeBG = true;
        scaler.executeInEditMode = true;
        Runtime.Step();
        // The flag works as a one-time request: the step that does the fitting also clears it.
        Assert.False(scaler.executeInEditMode);
        Assert.Equal(scale, bg.LocalScale.X, 4);
        Assert.Equal(x, bg.AnchoredPosition.X, 2);
        // Screens use the smaller ratio and no rounding, so that they fit whole: min(2, 1.8) = 1.8
        // for the first canvas and 1.333 for the second. The z scale stays 1.
        var inside = MathF.Min(w / 960f, h / 600f);
        Assert.Equal(new Vector3(inside, inside, 1f), screen.LocalScale);

        // Without resizeBG the backgrounds stay as they are.
        var other = new GameObject("Other").AddComponent<RectScaler>();
        other.canvasRect = scaler.canvasRect;
        var untouched = Rect("Untouched", new Vector2(10f, 10f));
        other.bgRect.Add(untouched);
        Runtime.Step();
        Assert.Equal(Vector3.One, untouched.LocalScale);
    }

    [Fact]
    public void Resize_ui_element_scales_size_and_position_once_and_a_zero_reference_leaves_them()
    {
        var canvas = Rect("Canvas", new Vector2(1920f, 1080f));
        var go = new GameObject("Item", true);
        var rt = (RectTransform)go.Transform;
        rt.SizeDelta = new Vector2(100f, 50f);
        rt.AnchoredPosition = new Vector2(10f, 20f);
        var resize = go.AddComponent<ResizeUIElement>();
        resize.canvasRect = canvas;
        resize.referenceResolution = new Vector2(960f, 600f);
        Runtime.Step();
        // The side ratios are 1920/960 = 2 and 1080/600 = 1.8. The smaller one is applied to both
        // axes, so 100 x 50 becomes 180 x 90 and the position (10, 20) becomes (18, 36).
        Assert.Equal(new Vector2(180f, 90f), rt.SizeDelta);
        Assert.Equal(new Vector2(18f, 36f), rt.AnchoredPosition);

        // A reference width of 0 would mean dividing by zero. The element keeps the size from the
        // first pass and one warning is logged.
        resize.referenceResolution = new Vector2(0f, 600f);
        resize.ResizeItem();
        Assert.Equal(new Vector2(180f, 90f), rt.SizeDelta);
        Assert.Single(logs, l => l.Level == LogLevel.Warning && l.Text.Contains("zero side", StringComparison.Ordinal));
    }

    [Fact]
    public void The_frame_counter_at_30_a_second_alternates_between_30_and_28_and_a_second_one_removes_itself()
    {
        var label = new GameObject("Fps", true).AddComponent<Text>();
        var counter = label.GameObject.AddComponent<FrameCounter>();
        counter.fpsLabel = label;
        var shown = new List<string>();
        var recomputedAt = new List<int>();
        for (var frame = 1; frame <= 60; frame++)
        {
            counter.Count(1f / 30f);
            // A frame count of 0 right after Count marks a frame on which the label was
            // recomputed.
            if (counter.frameCount == 0)
            {
                shown.Add(label.Content);
                recomputedAt.Add(frame);
            }
        }
        // The figures fit an interval of 0.25 s whose remainder is carried over. Eight frames take
        // 0.267 s and give 8 / 0.267 = 30, leaving 0.017 s; seven more frames bring that to 0.25 s
        // and give 7 / 0.25 = 28.
        Assert.Equal(["FPS : 30", "FPS : 28", "FPS : 30", "FPS : 28"], shown.Take(4));
        Assert.Equal(8, recomputedAt[0]);

        Runtime.Step();
        Assert.Same(counter, FrameCounter.instance);
        // The first counter holds the static instance, so the newcomer is the one to go.
        var second = new GameObject("Fps2").AddComponent<FrameCounter>();
        Runtime.Step();
        Runtime.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(counter, FrameCounter.instance);
    }

    /// <summary>
    /// Builds the least a Menu needs: an animator with the open parameter and both states, and a
    /// canvas group. They sit on the same object as the Menu, which finds them without being
    /// assigned.
    /// </summary>
    private static Menu Panel()
    {
        var controller = new AnimatorController("panel");
        controller.AddParameter(Menu.OpenParameter, AnimatorParameterType.Bool);
        controller.AddState(Menu.CloseState, 0.5f);
        controller.AddState(Menu.OpenState, 0.5f);
        var go = new GameObject("Panel", true);
        go.AddComponent<Animator>().Controller = controller;
        go.AddComponent<CanvasGroup>();
        return go.AddComponent<Menu>();
    }

    [Fact]
    public void A_panel_opened_at_once_shows_the_end_of_open_and_a_closing_panel_lets_the_pointer_through_at_once()
    {
        var menu = Panel();
        // No step runs in this test, so each check sees what the call did by itself, before any
        // animation has advanced.
        menu.CloseImmediately();
        Assert.False(menu.canvasGroup!.Interactable || menu.canvasGroup.BlocksRaycasts);

        menu.OpenImmediately();
        var state = menu.myAnim!.GetCurrentStateInfo(0);
        Assert.True(state.IsName(Menu.OpenState));
        // A normalized time of 1 is the end of the state: the panel jumps to its final look and
        // does not play the opening.
        Assert.Equal(1f, state.NormalizedTime);
        Assert.True(menu.canvasGroup.Interactable && menu.canvasGroup.BlocksRaycasts);
        Assert.True(menu.myAnim.GetBool(Menu.OpenParameter));

        menu.ClosePanel();
        Assert.False(menu.myAnim.GetBool(Menu.OpenParameter));
        // Input is cut off when closing begins, so a panel that is still fading cannot swallow
        // clicks meant for what lies behind it.
        Assert.False(menu.canvasGroup.Interactable || menu.canvasGroup.BlocksRaycasts);
        menu.OpenPanel();
        Assert.True(menu.myAnim.GetBool(Menu.OpenParameter) && menu.canvasGroup.BlocksRaycasts);
    }

    [Fact]
    public void Selecting_a_selected_title_button_neither_restarts_its_pulse_nor_runs_its_action_again()
    {
        var go = new GameObject("Button", true);
        var button = go.AddComponent<MainMenuButtonNew>();
        button.mainLabel = new GameObject("Label", true).AddComponent<Text>();
        var selected = 0;
        var unselected = 0;
        button.InitVariables("开始", null, "font", false, 30);
        button.SetSelectedFunc(() => selected++);
        button.SetUnSelectedFunc(() => unselected++);

        button.SetIsSelected(true);
        // Kept for comparison: a restarted pulse would put a different sequence here.
        var pulse = button.seq;
        Assert.Equal(button.selectedColor, button.mainLabel.Color);
        button.SetIsSelected(true);
        Assert.Equal(1, selected);
        Assert.Equal(pulse, button.seq);
        for (var i = 0; i < 5; i++) Runtime.Step();
        Assert.True(button.mainLabel.Transform.LocalScale.X > 1f);

        button.SetIsSelected(false);
        Assert.Equal((1, 1), (selected, unselected));
        // Deselecting puts scale and colour back at once, without waiting for the pulse to end, so
        // no step is needed before these checks.
        Assert.Equal(Vector3.One, button.mainLabel.Transform.LocalScale);
        Assert.Equal(Color.White, button.mainLabel.Color);
        Assert.False(button.GetIsSelected());
    }
}
